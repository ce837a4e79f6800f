/*
 * Checks the player rig through PlayerWorld, which builds it in a small scene, runs the start-up
 * frames and then advances the host frame by frame. A test acts through the host's player hook or
 * the input axes, runs frames so that the controller can respond, and reads back transforms and
 * controller fields. The last test builds a bare host instead, because it needs a player that the
 * rig builder has not wired.
 */
using System.Numerics;
using Checkpoint.Game;
using Checkpoint.Host;

namespace Checkpoint.Tests.Player;

public class PlayerRigTests
{
    [Fact]
    public void The_rig_registers_a_scenario_player_whose_look_keeps_the_controller_pitch()
    {
        // A start and yaw other than zero mean that the values asserted later come from SetLook
        // and not from an untouched default.
        var w = new PlayerWorld(start: new Vector3(1f, 0f, 2f), yaw: 30f);
        var hook = w.Host.Hooks.Player;
        Assert.NotNull(hook);
        Assert.Same(w.Rig.Body, hook!.Body);
        Assert.Same(w.Rig.Camera, hook.Camera);
        Assert.True(w.In.CursorLocked);
        Assert.False(w.In.CursorVisible);

        hook.SetLook(135f, 25f);
        // A frame of look input with no movement must not snap the pitch back.
        w.Run(3);
        // The exact comparison holds because frames without mouse movement add nothing to the
        // pitch; a controller with its own stale pitch would overwrite 25 here.
        Assert.Equal(25f, w.P.rotationX);
        Assert.Equal(135f, w.Rig.Body.Transform.EulerAngles.Y, 2);
        var forward = w.Rig.Camera.Transform.Forward;
        // Positive pitch looks down: 25 degrees gives a forward Y of about -0.423.
        Assert.Equal(-MathF.Sin(25f * MathUtil.Deg2Rad), forward.Y, 4);

        // Look input goes on from the set pitch.
        w.Axes(mouseY: -2f);
        w.Run(1);
        // One frame with mouseY -2 adds 4 degrees, so 25 becomes 29. Counting from zero would have
        // given 4.
        Assert.Equal(29f, w.P.rotationX);

        hook.SetLook(0f, 200f);
        // The pitch is clamped at 80 at once, with no frame run in between.
        Assert.Equal(80f, w.P.rotationX);
    }

    [Fact]
    public void Teleport_places_the_body_and_the_controller_runs_on_from_there()
    {
        var w = new PlayerWorld();
        var hook = w.Host.Hooks.Player!;
        hook.Teleport(new Vector3(10f, 0f, -4f));
        Assert.True(w.P.Enabled);
        Assert.Equal(new Vector3(10f, 0f, -4f), w.Pos);
        w.Axes(vertical: 1f);
        w.Run(60);
        Assert.Equal(10f, w.Pos.X, 3);
        // Sixty frames are one second, and Z goes from -4 to -1, so the walking speed is 3 units
        // per second. X stays at 10 because yaw is zero.
        Assert.Equal(-1f, w.Pos.Z, 2);
    }

    [Fact]
    public void The_hook_is_dropped_with_the_player()
    {
        var w = new PlayerWorld();
        w.Host.Destroy(w.Rig.Body);
        // The hook is read after a further frame, so the test does not ask for it to go at the
        // moment of Destroy.
        w.Run(1);
        Assert.Null(w.Host.Hooks.Player);
    }

    [Fact]
    public void Rig_parts_are_wired_and_the_body_stays_off_the_headroom_layer()
    {
        var w = new PlayerWorld();
        var rig = w.Rig;
        Assert.Same(rig.CameraObject.Transform, rig.Player.Camera);
        Assert.Same(rig.Items, rig.Player.Items);
        Assert.Same(rig.Controller, rig.Player.characterController);
        Assert.Same(rig.Controller, rig.HandsSmooth.CharakterC);
        Assert.Same(rig.Player, rig.Menu.Player);
        Assert.Same(rig.Camera, rig.Player.cam);
        // A layer is a bit in the mask, so a zero result means that the controller's own headroom
        // check cannot meet its body.
        Assert.Equal(0, PlayerController.HeadroomLayerMask & (1 << rig.Body.Layer));
        Assert.Equal(0, rig.Player.LayerMaskInt & (1 << rig.Body.Layer));
        Assert.NotEmpty(rig.ItemsObject.GetComponentsInChildren<MeshRenderer>());
        // The camera ray of the scene's targeting must not stop at the player's own capsule.
        var cam = rig.Camera.Transform;
        Assert.False(w.Host.Physics.Raycast(cam.Position, cam.Forward, 5f, 1));
    }

    [Fact]
    public void A_player_object_without_a_capsule_gets_one()
    {
        // Component exceptions are not set to rethrow here, and the error is looked for in the
        // captured log.
        var host = new GameHost();
        var log = new CaptureSink();
        host.Log.AddSink(log);
        var body = host.CreateObject("Bare");
        var player = body.AddComponent(new PlayerController());
        host.RunFrame(PlayerWorld.Dt);
        Assert.NotNull(player.characterController);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("no character controller"));
    }
}
