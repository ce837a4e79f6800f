/*
 * Checks the visual effects that follow the player, namely hand sway, crouch roll and camera tilt,
 * and the pause menu's grip on time, cursor and movement. The effect tests hold an input long
 * enough for the easing to settle, compare the pose with the expected target, then usually release
 * the input and expect the rest pose. The menu tests press Escape for a frame and read the panel,
 * clock, cursor and player together. Most tests start from StillWorld, where look input cannot
 * turn the body.
 */
using System.Numerics;
using Checkpoint.Game;
using Checkpoint.Host;

namespace Checkpoint.Tests.Player;

public class ViewEffectsTests
{
    private static void AssertRotation(Quaternion expected, Quaternion actual, float tolerance = 1e-4f)
    {
        // A quaternion and its negative describe the same rotation, hence the absolute value. The
        // dot product is the cosine of half the angle between them, so the default tolerance of
        // 1e-4 allows about 1.6 degrees and 1e-6 about 0.16.
        float dot = MathF.Abs(Quaternion.Dot(expected, actual));
        Assert.True(dot > 1f - tolerance, $"expected {MathUtil.ToEuler(expected)}, got {MathUtil.ToEuler(actual)}");
    }

    private static PlayerWorld StillWorld()
    {
        var w = new PlayerWorld();
        // Keep the look input from turning the body; the hands read the axes all the same.
        w.In.CursorLocked = false;
        return w;
    }

    /// <summary>
    /// Small inputs scale linearly and large ones hit a limit. A mouse X of 0.5 shifts the hands by
    /// 0.5 × 0.03 = 0.015 against the motion, while 100 would ask for 3 and is cut to 0.04. The
    /// roll is cut to 5 degrees in the same way.
    /// </summary>
    [Theory]
    // mouse X, mouse Y, vertical, horizontal -> position offset x, y; target Euler X, Z
    [InlineData(100f, 0f, 0f, 0f, -0.04f, 0f, 0f, -5f)]
    [InlineData(-100f, 0f, 0f, 0f, 0.04f, 0f, 0f, 5f)]
    [InlineData(0f, 100f, 0f, 0f, 0f, -0.04f, 5f, 0f)]
    [InlineData(0f, -100f, 0f, 0f, 0f, 0.04f, -5f, 0f)]
    [InlineData(0.5f, 0f, 0f, 0f, -0.015f, 0f, 0f, -0.5f)]
    // The pitch sway is scaled by the rotation smoothing (4), not the rotation amount (1).
    [InlineData(0f, 0.5f, 0f, 0f, 0f, -0.015f, 2f, 0f)]
    [InlineData(0f, 0f, 1f, 0f, 0f, 0f, 0.4f, 0f)]
    // Backward input does not lean.
    [InlineData(0f, 0f, -1f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(0f, 0f, 0f, 1f, 0f, 0f, 0f, -1f)]
    public void Hands_sway_toward_the_clamped_target_and_return_to_their_start_pose(
        float mx, float my, float v, float h, float dx, float dy, float ex, float ez)
    {
        var w = StillWorld();
        var hands = w.Rig.Hands.Transform;
        var install = w.Rig.HandsSmooth.InstallPosition;
        Assert.Equal(PlayerRigBuilder.HandsOffset, install);

        w.Axes(vertical: v, horizontal: h, mouseX: mx, mouseY: my);
        // The hands ease toward their target, so three seconds are allowed before the pose is
        // compared.
        w.Seconds(3f);
        var offset = hands.LocalPosition - install;
        Assert.Equal(dx, offset.X, 3);
        Assert.Equal(dy, offset.Y, 3);
        Assert.Equal(0f, offset.Z, 4);
        AssertRotation(MathUtil.FromEuler(ex, 0f, ez), hands.LocalRotation);

        // Zero input makes the start pose the target again. The offset must disappear completely
        // and not build up from one sway to the next.
        w.Axes();
        w.Seconds(4f);
        Assert.Equal(install.X, hands.LocalPosition.X, 4);
        Assert.Equal(install.Y, hands.LocalPosition.Y, 3);
        AssertRotation(Quaternion.Identity, hands.LocalRotation, 1e-6f);
    }

    [Fact]
    public void A_fall_lifts_the_hands_beyond_the_sway_limit()
    {
        // Without a floor the player falls throughout. About 100 frames, including the settling
        // ones, bring the speed to roughly -33.
        var w = new PlayerWorld(start: new Vector3(0f, 60f, 0f), floor: false);
        w.Seconds(1.5f);
        float vy = w.CC.Velocity.Y;
        Assert.True(vy < -25f);
        float rise = w.Rig.Hands.Transform.LocalPosition.Y - w.Rig.HandsSmooth.InstallPosition.Y;
        Assert.True(rise > 0.3f, $"hands rose {rise}");
        // At a fall speed of 33 this upper bound is 0.55. Together with the lower bound of 0.3 it
        // shows a lift that follows the fall speed and far exceeds the 0.04 limit of mouse sway.
        Assert.True(rise < -vy / 60f);
    }

    [Theory]
    [InlineData(true, 18f)]
    [InlineData(false, 0f)]
    public void Crouch_roll_only_when_enabled(bool enabled, float expectedRoll)
    {
        var w = StillWorld();
        w.Rig.HandsSmooth.EnabledCroughRotation = enabled;
        w.In.SetKey(KeyCode.LeftControl, true);
        w.Seconds(3f);
        // Both the stored roll and the resulting hand rotation are checked, so a value that is
        // computed but not applied would fail.
        Assert.Equal(expectedRoll, w.Rig.HandsSmooth.CroughRotation, 3);
        AssertRotation(MathUtil.FromEuler(0f, 0f, expectedRoll), w.Rig.Hands.Transform.LocalRotation);
    }

    /// <summary>
    /// The tilt is 0.2 degrees per unit of speed, so walking at 3 gives 0.6. Forward movement tilts
    /// about positive X and movement to the right about negative Z.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0.6f, 0f)]
    [InlineData(0f, 1f, 0f, -0.6f)]
    [InlineData(-1f, -1f, -0.6f, 0.6f)]
    public void Movement_tilts_the_camera_holder_by_speed_and_eases_back(float v, float h, float ex, float ez)
    {
        var w = StillWorld();
        var tilt = w.Rig.CameraTilt.Transform;
        Assert.Same(w.P, w.Rig.MovementEffects.Player);
        w.Axes(vertical: v, horizontal: h);
        w.Seconds(2f);
        // The vector eases toward its target, so it is compared by distance within 0.01 and not
        // exactly.
        Assert.Equal(new Vector3(ex, 0f, ez), w.Rig.MovementEffects.MovementVector, new Vector3Tolerance(0.01f));
        AssertRotation(MathUtil.FromEuler(ex, 0f, ez), tilt.LocalRotation, 1e-6f);
        w.Axes();
        w.Seconds(2f);
        AssertRotation(Quaternion.Identity, tilt.LocalRotation, 1e-7f);
    }

    [Fact]
    public void Rising_after_a_jump_tilts_forward_with_the_vertical_speed()
    {
        var w = StillWorld();
        w.In.SetButton(InputState.Jump, true);
        w.Run(1);
        // The button is held for a single frame, which gives one take-off at speed 6. The tilt
        // about X is then half of that, 3.
        w.In.SetButton(InputState.Jump, false);
        Assert.Equal(6f, w.CC.Velocity.Y, 3);
        Assert.Equal(3f, w.Rig.MovementEffects.MovementVector.X, 2);
        // Switching the effect off must clear the vector within one frame, without easing,
        // although the player is still rising.
        w.Rig.MovementEffects.CanMovementFX = false;
        w.Run(1);
        Assert.Equal(0f, w.Rig.MovementEffects.MovementVector.X);
    }

    [Fact]
    public void Menu_key_pauses_frees_the_cursor_and_freezes_the_player_then_restores_all()
    {
        var w = StillWorld();
        var panel = w.Host.CreateObject("MenuPanel");
        // The panel starts hidden, because its active state decides whether a key press opens or
        // closes the menu.
        panel.SetActive(false);
        var animatorObject = w.Host.CreateObject("MenuAnimator");
        var animator = animatorObject.AddComponent(new Animator());
        w.Rig.Menu.MenuPanel = panel;
        w.Rig.Menu.ani = animator;
        w.In.CursorLocked = true;
        w.In.CursorVisible = false;

        w.In.SetKey(KeyCode.Escape, true);
        w.Run(1);
        // The key is released here so that pressing it again further down counts as a new press.
        w.In.SetKey(KeyCode.Escape, false);
        Assert.True(panel.ActiveSelf);
        Assert.Equal(0f, w.Host.Clock.TimeScale);
        Assert.False(w.P.canMove);
        Assert.True(w.In.CursorVisible);
        Assert.False(w.In.CursorLocked);
        Assert.True(animator.GetBool(MENU.StartParameter));

        // Held keys do not repeat: only a new press toggles.
        w.Run(5);
        Assert.True(panel.ActiveSelf);
        w.Axes(vertical: 1f);
        // Forward input is held while the menu is open, and the position must stay exactly the
        // same until it closes.
        var pos = w.Pos;
        w.Run(5);
        Assert.Equal(pos, w.Pos);

        w.In.SetKey(KeyCode.Escape, true);
        w.Run(1);
        Assert.False(panel.ActiveSelf);
        Assert.Equal(1f, w.Host.Clock.TimeScale);
        Assert.True(w.P.canMove);
        Assert.False(w.In.CursorVisible);
        Assert.True(w.In.CursorLocked);
        Assert.False(animator.GetBool(MENU.StartParameter));
        // Escape stays down during these frames. The player moves forward only if the held key
        // does not open the menu again.
        w.Run(5);
        Assert.True(w.Pos.Z > pos.Z);
    }

    [Fact]
    public void Closing_the_menu_always_resumes_at_full_speed_with_the_player_free()
    {
        var w = StillWorld();
        var panel = w.Host.CreateObject("MenuPanel");
        w.Rig.Menu.MenuPanel = panel; // shown already
        // Time scale and canMove are set to unusual values beforehand, to show that closing writes
        // 1 and true and does not bring back what was there before.
        w.Host.Clock.TimeScale = 0.5f;
        w.P.canMove = false;
        w.In.SetKey(KeyCode.Escape, true);
        w.Run(1);
        Assert.False(panel.ActiveSelf);
        Assert.Equal(1f, w.Host.Clock.TimeScale);
        Assert.True(w.P.canMove);
    }

    [Fact]
    public void Without_a_menu_panel_the_back_key_never_pauses()
    {
        // No panel is assigned in this world, so the key press must leave time and movement alone
        // and log exactly one error.
        var w = StillWorld();
        var log = new CaptureSink();
        w.Host.Log.AddSink(log);
        w.In.SetKey(KeyCode.Escape, true);
        w.Run(1);
        Assert.Equal(1f, w.Host.Clock.TimeScale);
        Assert.True(w.P.canMove);
        Assert.Single(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("no menu panel"));
    }

    /// <summary>
    /// Lets Assert.Equal accept vectors whose distance is at most the tolerance, measured over the
    /// whole vector and not per component.
    /// </summary>
    private sealed class Vector3Tolerance(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors that count as equal must share a hash code, and with a tolerance a constant is
        /// the simple way to guarantee that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
