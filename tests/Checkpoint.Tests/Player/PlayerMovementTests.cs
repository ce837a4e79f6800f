/*
 * Drives the player controller with scripted input and checks walking, running, crouching,
 * jumping, falling and looking. Each test builds its own PlayerWorld, sets axes, keys or buttons,
 * advances frames, then reads the position, the controller's fields, the capsule and the camera.
 * Input stays set until it is changed, so a test must set it before the frames it should affect.
 * Building the world already runs a few settling frames, so the player has been simulated before
 * the first assertion. Several tests repeat the controller's arithmetic beside the simulation,
 * which ties them to the order of steps within a frame.
 */
using System.Numerics;
using Checkpoint.Host;

namespace Checkpoint.Tests.Player;

/// <summary>
/// The literals mirror the controller's settings: speeds 3 walking, 4 running and 1 crouched,
/// heights 1.8 and 1, jump speed 6, gravity 20, pitch limit 80. Changing one of those settings
/// means changing the numbers here as well.
/// </summary>
public class PlayerMovementTests
{
    private const float Dt = PlayerWorld.Dt;

    [Theory]
    [InlineData(1f, 0f, 3f)]
    [InlineData(-1f, 0f, 3f)]
    [InlineData(0f, 1f, 3f)]
    [InlineData(0.5f, 0f, 1.5f)]
    // Axes are not normalised together: the full diagonal is √2 times the walking speed.
    [InlineData(1f, 1f, 4.2426407f)]
    public void Walking_moves_at_axis_times_walking_speed_without_normalising(float v, float h, float expectedSpeed)
    {
        var w = new PlayerWorld(yaw: 90f);
        w.Axes(vertical: v, horizontal: h);
        w.Run(1);
        var start = w.Pos;
        w.Run(60);
        // The measured stretch is 60 frames of 1/60 s, so the distance covered equals the speed:
        // an axis of 0.5 gives 1.5 units.
        var moved = w.Pos - start;
        var flat = new Vector2(moved.X, moved.Z);
        Assert.Equal(expectedSpeed, flat.Length(), 2);
        // Yaw 90 faces +X, so forward input moves along +X and right input along -Z.
        Assert.Equal(v * 3f, moved.X, 2);
        Assert.Equal(-h * 3f, moved.Z, 2);
        Assert.Equal(3f * v, w.P.vertical, 4);
        Assert.Equal(3f * h, w.P.horizontal, 4);
        Assert.True(w.P.Moving);
        Assert.Equal(0f, moved.Y, 3);
    }

    [Fact]
    public void Run_ramps_from_walking_speed_toward_running_speed_and_widens_the_view()
    {
        var w = new PlayerWorld();
        var p = w.P;
        Assert.Equal(3f, p.RunningValue); // the walking frames left it at the walking speed
        float fov = w.Rig.Camera.FieldOfView;
        Assert.Equal(60f, fov);

        w.In.CursorLocked = true;
        w.Axes(vertical: 1f);
        w.In.SetKey(KeyCode.LeftShift, true);
        // Local copy of the ramp, advanced only after the frame's assertions. The first frame
        // therefore covers 3 / 60 = 0.05 units, although RunningValue is already higher when it
        // ends.
        float running = 3f;
        for (int frame = 0; frame < 120; frame++)
        {
            float z0 = w.Pos.Z;
            w.Run(1);
            Assert.True(p.isRunning);
            // The frame moves at the value the previous frame left, then the ramp advances.
            Assert.Equal(running, p.vertical, 5);
            Assert.Equal(running * Dt, w.Pos.Z - z0, 4);
            running = PlayerWorld.Blend(running, 4f, 2f * Dt);
            Assert.Equal(running, p.RunningValue, 5);
            fov = PlayerWorld.Blend(fov, 65f, 4f * Dt);
            Assert.Equal(fov, w.Rig.Camera.FieldOfView, 4);
        }
        Assert.InRange(p.RunningValue, 3.9f, 4f);

        // Letting go: the ramp drops to the walking speed at once, the view eases back.
        w.In.SetKey(KeyCode.LeftShift, false);
        // One frame is enough to tell the two apart: the speed is back at exactly 3 from nearly 4,
        // while the view has only begun to narrow and needs the seconds that follow.
        w.Run(1);
        Assert.False(p.isRunning);
        Assert.Equal(3f, p.RunningValue);
        Assert.True(w.Rig.Camera.FieldOfView < fov);
        w.Seconds(3f);
        Assert.Equal(60f, w.Rig.Camera.FieldOfView, 1);
    }

    /// <summary>
    /// The run key alone sets isRunning, even with no axis input. The view must not widen on that
    /// flag alone, so it stays at exactly 60.
    /// </summary>
    [Fact]
    public void Running_in_place_keeps_the_walking_view()
    {
        var w = new PlayerWorld();
        w.In.SetKey(KeyCode.LeftShift, true);
        w.Seconds(1f);
        Assert.True(w.P.isRunning);
        Assert.False(w.P.Moving);
        Assert.Equal(60f, w.Rig.Camera.FieldOfView);
    }

    [Theory]
    [InlineData(true, true)]   // crouched
    [InlineData(false, false)] // running not allowed (on a ladder)
    public void Run_key_does_nothing_while_crouched_or_not_allowed(bool crouch, bool canRun)
    {
        var w = new PlayerWorld();
        w.P.CanRunning = canRun;
        if (crouch) w.In.SetKey(KeyCode.LeftControl, true);
        // The crouch gets half a second's head start, so the player is already down when the run
        // key arrives.
        w.Seconds(0.5f);
        w.In.SetKey(KeyCode.LeftShift, true);
        w.Axes(vertical: 1f);
        w.Seconds(1f);
        Assert.False(w.P.isRunning);
        // The ramp follows the walking speed (as it stood before this frame's crouch blend), and the movement uses it.
        Assert.Equal(w.P.vertical, w.P.RunningValue);
        // Without the crouch both bounds are 3, which makes this an exact check. The crouched
        // speed only closes in on 1 over the 90 frames, so it gets a small margin above.
        Assert.InRange(w.P.vertical, crouch ? 1f : 3f, crouch ? 1.01f : 3f);
    }

    [Fact]
    public void Crouch_shrinks_the_capsule_and_slows_down_then_stands_up_in_the_open()
    {
        var w = new PlayerWorld();
        float height = w.CC.Height, walking = w.P.WalkingValue;
        Assert.Equal(1.8f, height);
        float camY = w.Rig.Camera.Transform.Position.Y;

        w.In.SetKey(KeyCode.LeftControl, true);
        // Height and walking speed are blended separately at rates 5 and 6 and compared in each
        // frame, so a wrong rate shows at once and not only in the settled values.
        for (int i = 0; i < 90; i++)
        {
            w.Run(1);
            height = PlayerWorld.Blend(height, 1f, Dt * 5f);
            walking = PlayerWorld.Blend(walking, 1f, Dt * 6f);
            Assert.Equal(height, w.CC.Height, 5);
            Assert.Equal(walking, w.P.WalkingValue, 5);
        }
        Assert.True(w.P.isCrough);
        // Only the height changes, so the body sinks until the shorter capsule rests on the floor.
        Assert.InRange(camY - w.Rig.Camera.Transform.Position.Y, 0.35f, 0.42f);
        // The fixed centre explains the sink: standing, the capsule's bottom is at 0.9 - 1.8 / 2 =
        // 0, and crouched it is at 0.9 - 1 / 2 = 0.4 above the body's origin. The body drops by
        // about 0.4 to touch the floor again.
        Assert.Equal(new Vector3(0f, 0.9f, 0f), w.CC.Center);

        w.In.SetKey(KeyCode.LeftControl, false);
        // With nothing overhead the flag clears in the first frame after release, but the height
        // and speed still need time to ease back.
        w.Run(1);
        Assert.False(w.P.isCrough);
        w.Seconds(2f);
        Assert.Equal(1.8f, w.CC.Height, 3);
        Assert.Equal(3f, w.P.WalkingValue, 2);
        Assert.Equal(camY, w.Rig.Camera.Transform.Position.Y, 2);
    }

    /// <summary>
    /// The rows at 0.78 and 0.82 close in on the reach of the headroom check from both sides; a
    /// change of that reach beyond this gap fails one of them.
    /// </summary>
    [Theory]
    [InlineData(0.7f, true)]
    [InlineData(0.78f, true)]
    [InlineData(0.82f, false)]
    [InlineData(1.2f, false)]
    public void Releasing_crouch_under_an_obstacle_within_headroom_keeps_the_player_down(float gapAboveCamera, bool staysDown)
    {
        var w = new PlayerWorld();
        w.In.SetKey(KeyCode.LeftControl, true);
        w.Seconds(1.5f);
        var cam = w.Rig.Camera.Transform.Position;
        // The block is 0.2 thick, so adding half of that puts its underside exactly gapAboveCamera
        // over the camera. The camera height must be read after the crouch has settled, or the gap
        // would be measured from the wrong place.
        w.AddBlock("Ceiling", new Vector3(0f, cam.Y + gapAboveCamera + 0.1f, 0f), new Vector3(3f, 0.2f, 3f));
        float height = w.CC.Height, walking = w.P.WalkingValue;

        w.In.SetKey(KeyCode.LeftControl, false);
        w.Run(30);
        Assert.Equal(staysDown, w.P.isCrough);
        if (staysDown)
        {
            // Exact equality, because a player held down does not blend at all: neither value
            // moves up toward standing or further down toward 1.
            Assert.Equal(height, w.CC.Height);
            Assert.Equal(walking, w.P.WalkingValue);
        }
        else Assert.True(w.CC.Height > height + 0.01f);
    }

    [Fact]
    public void Moving_out_from_under_a_low_ceiling_stands_the_player_up()
    {
        var w = new PlayerWorld();
        w.In.SetKey(KeyCode.LeftControl, true);
        w.Seconds(1.5f);
        float camY = w.Rig.Camera.Transform.Position.Y;
        // The underside is 0.5 above the crouched camera, close enough to hold the player down,
        // and the box ends at z = 1.5.
        w.AddBlock("Ceiling", new Vector3(0f, camY + 0.5f + 0.1f, 0f), new Vector3(3f, 0.2f, 3f));
        w.In.SetKey(KeyCode.LeftControl, false);
        w.Run(10);
        Assert.True(w.P.isCrough);
        // Kept to bound the overshoot below: the player may pass the edge by at most one frame's
        // travel at this speed, about 1 / 60 of a unit.
        float slow = w.P.WalkingValue;

        w.Axes(vertical: 1f);
        int frames = w.RunUntil(() => !w.P.isCrough, 600);
        // The ray is cast from the camera straight up, so the player stands as soon as the camera leaves the box.
        Assert.InRange(w.Pos.Z, 1.5f, 1.5f + slow * Dt * 1.01f);
        Assert.InRange(frames, 1, 600);
        w.Seconds(2f);
        Assert.Equal(1.8f, w.CC.Height, 3);
    }

    [Fact]
    public void Trigger_volumes_are_not_headroom()
    {
        var w = new PlayerWorld();
        w.In.SetKey(KeyCode.LeftControl, true);
        w.Seconds(1.5f);
        // The volume reaches from height 0 to 3 around the player, so the crouched camera and the
        // space above it are inside the trigger.
        w.AddBlock("Volume", new Vector3(0f, 1.5f, 0f), new Vector3(4f, 3f, 4f), tag: "CarEnter", trigger: true);
        w.In.SetKey(KeyCode.LeftControl, false);
        w.Seconds(2f);
        Assert.False(w.P.isCrough);
        Assert.Equal(1.8f, w.CC.Height, 3);
    }

    [Fact]
    public void Jump_only_from_the_ground_and_again_at_every_landing_while_held()
    {
        var w = new PlayerWorld();
        float ground = w.Pos.Y;
        w.In.SetButton(InputState.Jump, true);

        // One flight: jump speed on the take-off frame, then gravity, computed the controller's way.
        float vy = 6f, y = ground, apex = ground;
        // The take-off frame moves at the full 6, and each later frame loses 20 / 60 = 1/3 first.
        // The speed reaches zero after 18 such steps, about 0.95 above the ground.
        bool first = true;
        while (first || vy > -6f)
        {
            if (!first) vy -= 20f * Dt;
            first = false;
            y += vy * Dt;
            apex = MathF.Max(apex, y);
            if (y < ground) break;
        }

        float maxY = ground;
        int takeOffs = 0;
        bool wasGrounded = true;
        for (int i = 0; i < 180; i++)
        {
            w.Run(1);
            maxY = MathF.Max(maxY, w.Pos.Y);
            // Gravity lowers the speed in the frames after take-off, so a value of exactly 6
            // following a grounded frame marks a new jump.
            if (wasGrounded && w.P.moveDirection.Y == 6f) takeOffs++;
            wasGrounded = w.CC.IsGrounded;
        }
        // Held in mid-air the button never adds speed: no flight goes higher than one jump.
        Assert.Equal(apex, maxY, 2);
        // A flight lasts about 0.6 s, so three seconds of holding give several jumps.
        Assert.InRange(takeOffs, 4, 5);
    }

    [Fact]
    public void Jump_is_ignored_in_the_air()
    {
        // Three units up is high enough that the player is still falling when the settling frames
        // end.
        var w = new PlayerWorld(start: new Vector3(0f, 3f, 0f));
        // The fixture's settling frames were spent falling.
        Assert.False(w.CC.IsGrounded);
        float vy = w.P.moveDirection.Y;
        w.In.SetButton(InputState.Jump, true);
        w.Run(1);
        // One step of gravity, 1/3, is all that changes; an accepted jump would have set the speed
        // to 6.
        Assert.Equal(vy - 20f * Dt, w.P.moveDirection.Y, 4);
    }

    [Fact]
    public void Walking_off_a_ledge_falls_from_the_vertical_speed_stored_at_the_last_landing()
    {
        // Dropped from a height onto a ledge, the player keeps the landing speed stored; walking off the
        // ledge continues from it instead of from zero.
        var w = new PlayerWorld(floor: false, start: new Vector3(0f, 1.5f, 0f), build: ctx =>
        {
            // The ledge's top is at 0 and its edge at z = 2. The lower floor's top is at -20, far
            // deeper than the player falls in the 20 airborne frames checked, so no second landing
            // disturbs the speeds.
            PlayerWorld.Block(ctx, "Ledge", new Vector3(0f, -0.5f, 0f), new Vector3(4f, 1f, 4f));
            PlayerWorld.Block(ctx, "Below", new Vector3(0f, -20.5f, 0f), new Vector3(100f, 1f, 100f));
        });
        w.RunUntil(() => w.CC.IsGrounded);
        w.Run(30);
        float landed = w.P.moveDirection.Y;
        Assert.True(landed < -5f, $"landing speed {landed}");
        Assert.True(w.CC.IsGrounded);

        w.Axes(vertical: 1f);
        float expected = landed;
        int airborne = 0;
        while (airborne < 20)
        {
            // Grounding is read before the frame runs, since the controller acts on the state the
            // previous frame left. Read afterwards, the expected speed would be one gravity step
            // off at the edge.
            if (!w.CC.IsGrounded) { expected -= 20f * Dt; airborne++; }
            float y0 = w.Pos.Y;
            w.Run(1);
            Assert.Equal(expected, w.P.moveDirection.Y, 4);
            if (airborne > 5) Assert.Equal(expected * Dt, w.Pos.Y - y0, 4);
        }
        // Twenty steps of 1/3 add about 6.7 to the falling speed, which confirms that the loop
        // really covered a fall.
        Assert.True(expected < landed - 6f);
    }

    [Fact]
    public void Pitch_is_clamped_to_the_limit_and_yaw_is_not()
    {
        var w = new PlayerWorld();
        w.In.CursorLocked = true;
        w.Axes(mouseY: -100f);
        w.Run(1);
        Assert.Equal(80f, w.P.rotationX);
        Assert.True(Quaternion.Dot(MathUtil.FromEuler(80f, 0f, 0f), w.Rig.CameraObject.Transform.LocalRotation) > 0.999999f);
        w.Axes(mouseY: 100f);
        w.Run(3);
        Assert.Equal(-80f, w.P.rotationX);
        // DeltaAngle from 0 gives a signed angle, so a reading of 280 counts as -80.
        Assert.Equal(-80f, MathUtil.DeltaAngle(0f, w.Rig.CameraObject.Transform.LocalEulerAngles.X), 3);

        // Yaw turns by axis × look speed per frame about the body's own Y, without limit.
        w.Axes(mouseX: 50f);
        // Ten frames at 50 × 2 degrees make 1000, which reads as 280 after two full turns.
        w.Run(10);
        Assert.Equal(1000f % 360f, w.Rig.Body.Transform.EulerAngles.Y, 1);
        Assert.Equal(0f, MathUtil.DeltaAngle(0f, w.Rig.Body.Transform.EulerAngles.X), 3);
    }

    [Fact]
    public void Look_needs_a_locked_cursor()
    {
        var w = new PlayerWorld();
        w.In.CursorLocked = false;
        w.Axes(mouseX: 10f, mouseY: 10f);
        w.Run(5);
        Assert.Equal(0f, w.P.rotationX);
        Assert.Equal(Quaternion.Identity, w.Rig.Body.Transform.Rotation);
    }

    [Fact]
    public void With_can_move_off_input_is_ignored_but_gravity_and_crouching_still_act()
    {
        var w = new PlayerWorld(start: new Vector3(0f, 2f, 0f));
        w.P.canMove = false;
        w.In.CursorLocked = true;
        w.Axes(vertical: 1f, horizontal: 1f, mouseX: 10f, mouseY: 10f);
        w.In.SetKey(KeyCode.LeftShift, true);
        w.In.SetKey(KeyCode.LeftControl, true);
        w.In.SetButton(InputState.Jump, true);
        // Long enough to fall and land with the jump button still held, so the landing is covered
        // as well as the flight.
        w.Seconds(2f);
        Assert.Equal(0f, w.Pos.X, 4);
        Assert.Equal(0f, w.Pos.Z, 4);
        Assert.True(w.Pos.Y < 0f); // fell to the floor and sank into a crouch
        Assert.True(w.P.moveDirection.Y < 0f); // never jumped
        Assert.Equal(0f, w.P.vertical);
        Assert.Equal(0f, w.P.rotationX);
        Assert.Equal(Quaternion.Identity, w.Rig.Body.Transform.Rotation);
        Assert.Equal(60f, w.Rig.Camera.FieldOfView);
        Assert.True(w.CC.Height < 1.1f);
    }

    [Fact]
    public void Nothing_moves_or_blends_at_time_scale_zero()
    {
        var w = new PlayerWorld();
        w.In.CursorLocked = true;
        w.Axes(vertical: 1f);
        w.In.SetKey(KeyCode.LeftShift, true);
        // Stops the blends midway: the view is still between 60 and 65, so any further step at
        // time scale zero would show.
        w.Seconds(0.5f);
        var pos = w.Pos;
        float fov = w.Rig.Camera.FieldOfView, walking = w.P.WalkingValue, height = w.CC.Height;
        var hands = w.Rig.Hands.Transform.LocalPosition;

        w.Host.Clock.TimeScale = 0f;
        w.In.SetKey(KeyCode.LeftControl, true);
        w.In.SetButton(InputState.Jump, true);
        w.Seconds(1f);
        Assert.Equal(pos, w.Pos);
        Assert.Equal(fov, w.Rig.Camera.FieldOfView);
        Assert.Equal(walking, w.P.WalkingValue);
        Assert.Equal(height, w.CC.Height);
        Assert.Equal(hands, w.Rig.Hands.Transform.LocalPosition);
    }

    [Fact]
    public void Switched_off_the_controller_keeps_its_fields_and_resumes_without_a_new_start()
    {
        var w = new PlayerWorld();
        w.In.CursorLocked = true;
        w.Axes(mouseY: -10f);
        // Gives the pitch a value other than zero, so that keeping it can be told from resetting
        // it. The axes are cleared afterwards, or the pitch would go on changing.
        w.Run(1);
        float pitch = w.P.rotationX;
        w.Axes();
        w.P.walkingSpeed = 7f; // a new start-up would copy this into WalkingValue
        w.P.Enabled = false;
        w.Rig.Body.Transform.Position = new Vector3(5f, 0f, 5f);
        w.Run(5);
        // The position set from outside holds exactly, so the disabled controller applies neither
        // gravity nor movement.
        Assert.Equal(new Vector3(5f, 0f, 5f), w.Pos);
        w.P.Enabled = true;
        w.Run(5);
        Assert.Equal(pitch, w.P.rotationX);
        Assert.Equal(3f, w.P.WalkingValue);
        Assert.Equal(5f, w.Pos.X, 4);
    }
}
