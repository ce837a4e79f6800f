using System.Numerics;
using Checkpoint.Game;
using Checkpoint.Host;

namespace Checkpoint.Tests.Player;

/// <summary>
/// One run over a small course, driven through the input the way a player plays: walk, run, climb a ladder
/// onto a ledge, drop off its far side, crouch under a low ceiling, stand up beyond it and jump.
/// Expected values come from the controller's rules, worked out here frame by frame.
/// </summary>
public class PlayerCourseTests
{
    private const float Dt = PlayerWorld.Dt;
    private const float LedgeStart = 14f, LedgeEnd = 20f, LedgeTop = 2f;
    private const float CeilingStart = 26f, CeilingEnd = 30f, CeilingBottom = 1.5f;

    private static PlayerWorld Course() => new(build: ctx =>
    {
        PlayerWorld.Block(ctx, "Ledge", new Vector3(0f, LedgeTop / 2f, (LedgeStart + LedgeEnd) / 2f), new Vector3(6f, LedgeTop, LedgeEnd - LedgeStart));
        PlayerWorld.Block(ctx, "Ladder", new Vector3(0f, 1.1f, LedgeStart - 0.5f), new Vector3(2f, 2.2f, 1f), tag: PlayerController.LadderTag, trigger: true);
        PlayerWorld.Block(ctx, "Ceiling", new Vector3(0f, CeilingBottom + 0.25f, (CeilingStart + CeilingEnd) / 2f), new Vector3(6f, 0.5f, CeilingEnd - CeilingStart));
    });

    [Fact]
    public void Walk_run_climb_drop_crouch_under_a_ceiling_stand_and_jump()
    {
        var w = Course();
        var p = w.P;
        var camera = w.Rig.Camera.Transform;
        w.In.CursorLocked = true;

        // Walk one second: 3 units per second.
        float z = w.Pos.Z;
        w.Axes(vertical: 1f);
        for (int i = 0; i < 60; i++) z += 3f * Dt;
        w.Run(60);
        Assert.Equal(z, w.Pos.Z, 3);

        // Run two seconds: the speed ramps from 3 toward 4 at rate 2 per second; the view widens toward 65.
        w.In.SetKey(KeyCode.LeftShift, true);
        float running = 3f, fov = 60f;
        for (int i = 0; i < 120; i++)
        {
            z += running * Dt;
            running = PlayerWorld.Blend(running, 4f, 2f * Dt);
            fov = PlayerWorld.Blend(fov, 65f, 4f * Dt);
        }
        w.Run(120);
        Assert.Equal(z, w.Pos.Z, 3);
        Assert.Equal(running, p.RunningValue, 4);
        Assert.Equal(fov, w.Rig.Camera.FieldOfView, 3);
        w.In.SetKey(KeyCode.LeftShift, false);

        // Look up to the pitch limit and walk to the ladder.
        w.Axes(vertical: 1f, mouseY: 100f);
        w.Run(1);
        w.Axes(vertical: 1f);
        Assert.Equal(-80f, p.rotationX);
        w.RunUntil(() => p.isClimbing);
        Assert.Equal(1.5f, p.WalkingValue);
        Assert.False(p.CanRunning);
        Assert.True(w.Rig.Items.DefinitelyHidden);

        // Against the ledge's face the player climbs at 2 × sin(-40°) / -1.7 units per second.
        float climb = 2f * (MathUtil.FromEuler(-80f, 0f, 0f).X / -1.7f);
        w.RunUntil(() => w.Pos.Y > 0.3f);
        float y0 = w.Pos.Y;
        w.Run(60);
        Assert.Equal(y0 + climb * 60f * Dt, w.Pos.Y, 3);
        Assert.InRange(w.Pos.Z, LedgeStart - 0.45f, LedgeStart - 0.35f);

        // Over the top and onto the ledge: everything the ladder changed is back.
        w.RunUntil(() => !p.isClimbing, 600);
        Assert.Equal(3f, p.WalkingValue);
        Assert.True(p.CanRunning);
        Assert.False(w.Rig.Items.DefinitelyHidden);
        w.RunUntil(() => w.CC.IsGrounded && w.Pos.Z > LedgeStart + 1f);
        w.Run(5);
        Assert.Equal(LedgeTop, w.Pos.Y, 2);
        float landed = p.moveDirection.Y;
        Assert.True(landed < 0f);

        // Off the far edge: the fall starts from the speed stored at the landing on the ledge.
        float expected = landed;
        w.RunUntil(() => w.Pos.Z > LedgeEnd - 0.5f);
        int airborne = 0;
        while (w.Pos.Y > 0.05f || airborne == 0)
        {
            bool grounded = w.CC.IsGrounded;
            if (!grounded) { expected -= 20f * Dt; airborne++; }
            w.Run(1);
            if (!grounded) Assert.Equal(expected, p.moveDirection.Y, 3);
            Assert.True(airborne < 120, "still falling");
        }
        w.RunUntil(() => w.CC.IsGrounded);
        Assert.Equal(0f, w.Pos.Y, 1);

        // Stop in front of the ceiling and crouch: height and walking speed ease at rates 5 and 6.
        w.RunUntil(() => w.Pos.Z > CeilingStart - 2f);
        w.Axes();
        w.Run(10);
        float height = w.CC.Height, walking = p.WalkingValue;
        Assert.Equal(1.8f, height);
        w.In.SetKey(KeyCode.LeftControl, true);
        for (int i = 0; i < 90; i++)
        {
            height = PlayerWorld.Blend(height, 1f, Dt * 5f);
            walking = PlayerWorld.Blend(walking, 1f, Dt * 6f);
        }
        w.Run(90);
        Assert.Equal(height, w.CC.Height, 5);
        Assert.Equal(walking, p.WalkingValue, 5);
        Assert.True(camera.Position.Y < CeilingBottom - 0.2f);

        // Crouched, walk in under the ceiling at the crouched speed.
        w.Axes(vertical: 1f);
        w.RunUntil(() => w.Pos.Z > CeilingStart + 1.5f, 600);
        Assert.True(w.CC.Height < 1.05f);

        // Let go of the key under the ceiling: the headroom ray hits, so nothing changes.
        w.Axes();
        w.In.SetKey(KeyCode.LeftControl, false);
        height = w.CC.Height;
        walking = p.WalkingValue;
        w.Run(30);
        Assert.True(p.isCrough);
        Assert.Equal(height, w.CC.Height);
        Assert.Equal(walking, p.WalkingValue);

        // Walk on still crouched-slow; the player stands up in the first frame the camera is clear of the ceiling.
        w.Axes(vertical: 1f);
        w.RunUntil(() => !p.isCrough, 900);
        Assert.InRange(camera.Position.Z, CeilingEnd, CeilingEnd + walking * Dt * 1.01f);
        w.Axes();
        w.Seconds(2f);
        Assert.Equal(1.8f, w.CC.Height, 3);
        Assert.Equal(3f, p.WalkingValue, 2);
        Assert.Equal(PlayerRigBuilder.EyeHeight, camera.Position.Y, 2);

        // A few steps away from the ceiling's edge, so the jump goes straight up.
        w.Axes(vertical: 1f);
        float standZ = w.Pos.Z;
        for (int i = 0; i < 30; i++) standZ += p.WalkingValue * Dt;
        w.Run(30);
        w.Axes();
        Assert.Equal(standZ, w.Pos.Z, 2);
        standZ = w.Pos.Z;

        // Jump: jump speed on the take-off frame, then gravity, up to the apex the steps give.
        float ground = w.Pos.Y, vy = 6f, y = ground, apex = ground;
        for (int i = 0; i < 60; i++)
        {
            if (i > 0) vy -= 20f * Dt;
            y += vy * Dt;
            apex = MathF.Max(apex, y);
        }
        w.In.SetButton(InputState.Jump, true);
        w.Run(1);
        w.In.SetButton(InputState.Jump, false);
        float highest = w.Pos.Y;
        int frames = 0;
        while (!w.CC.IsGrounded && frames++ < 120) { w.Run(1); highest = MathF.Max(highest, w.Pos.Y); }
        Assert.Equal(apex, highest, 2);
        Assert.Equal(0.95f, apex - ground, 2);
        Assert.InRange(frames, 34, 38); // about 2 × 6 / 20 seconds in the air

        // The course ends where it should: on the floor past the ceiling, standing, facing on.
        Assert.Equal(0f, w.Pos.Y, 1);
        Assert.Equal(standZ, w.Pos.Z, 3);
        Assert.Equal(0f, w.Pos.X, 3);
        Assert.Equal(-80f, p.rotationX);
    }
}
