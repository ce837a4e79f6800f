/*
 * Checks what ladder volumes do to the player: climbing speed, halved walking, hidden items,
 * blocked running, and the return to normal on leaving. A ladder is a trigger block carrying the
 * ladder tag, placed by the callback that builds the PlayerWorld. Tests set the input axes and
 * look pitch, step frames until isClimbing changes, then compare the player's state with values
 * worked out from the same rules.
 */
using System.Numerics;
using Checkpoint.Game;
using Checkpoint.Host;

namespace Checkpoint.Tests.Player;

public class LadderTests
{
    private const float Dt = PlayerWorld.Dt;

    /// <summary>A ladder volume in front of a 2-unit high block (a ledge), 2 units ahead of the player.</summary>
    private static PlayerWorld LadderAgainstWall(string tag = PlayerController.LadderTag, bool canClimb = true)
        => new(build: ctx =>
        {
            // Spans z 3 to 6 with its top at y 2. Its near face stops the player inside the ladder
            // volume, so forward input turns into climbing without moving ahead.
            PlayerWorld.Block(ctx, "Wall", new Vector3(0f, 1f, 4.5f), new Vector3(4f, 2f, 3f));
            // Spans z 2 to 3, right up to the wall, and reaches y 2.2. The 0.2 above the ledge
            // keeps the player climbing until the feet are higher than the wall's top.
            PlayerWorld.Block(ctx, "Ladder", new Vector3(0f, 1.1f, 2.5f), new Vector3(2f, 2.2f, 1f), tag: tag, trigger: true);
        }, tune: rig => rig.Player.CanClimbing = canClimb);

    [Fact]
    public void Entering_a_ladder_halves_walking_hides_the_items_and_stops_running()
    {
        var w = LadderAgainstWall();
        w.Axes(vertical: 1f);
        w.In.SetKey(KeyCode.LeftShift, true);
        w.RunUntil(() => w.P.isClimbing);
        Assert.False(w.P.CanRunning);
        Assert.Equal(1.5f, w.P.WalkingValue);
        Assert.True(w.Rig.Items.DefinitelyHidden);
        Assert.True(w.Rig.ItemsAnimator.GetBool(ItemSwitcher.HideParameter));
        // Shift is still held, so after one more frame only the cleared CanRunning can be what
        // stops the run.
        w.Run(1);
        Assert.False(w.P.isRunning);
        // Looking level holds still on the ladder: pushing forward only presses into the wall.
        w.Seconds(1f);
        Assert.Equal(0f, w.P.moveDirection.Y);
        Assert.InRange(w.Pos.Y, -0.01f, 0.01f);
        // Full forward input times the halved walking value: 1 × 1.5.
        Assert.Equal(1.5f, w.P.vertical);
    }

    /// <summary>
    /// Looking up climbs with forward input, looking down descends, and a backward axis reverses
    /// the direction.
    /// </summary>
    [Theory]
    [InlineData(-80f, 1f)]
    [InlineData(-40f, 1f)]
    [InlineData(60f, 1f)]
    [InlineData(-80f, -0.5f)]
    public void On_a_ladder_the_vertical_speed_follows_the_forward_axis_and_the_pitch(float pitch, float axis)
    {
        var w = LadderAgainstWall();
        w.Axes(vertical: 1f);
        w.RunUntil(() => w.P.isClimbing);
        w.Run(30); // against the wall
        // Lift off the floor a little so that descending is visible too.
        w.Rig.Body.Transform.Position = w.Pos + new Vector3(0f, 0.8f, 0f);
        w.Rig.Player.SetLook(0f, pitch);
        w.Axes(vertical: axis);
        // One frame puts the new pitch and axis into moveDirection before the starting height is
        // taken.
        w.Run(1);
        // The X part of a pure pitch rotation is the sine of half the angle. For -80 that is
        // sin(-40°) = -0.643, giving 2 × 0.378 = 0.756 up; for 60 it is 0.5, giving about 0.588
        // down.
        float q = MathUtil.FromEuler(pitch, 0f, 0f).X;
        float expected = axis * 2f * (q / -1.7f);
        var y0 = w.Pos.Y;
        w.Run(20);
        Assert.Equal(expected, w.P.moveDirection.Y, 4);
        Assert.Equal(expected * 20f * Dt, w.Pos.Y - y0, 3);
    }

    [Fact]
    public void At_the_default_pitch_limit_full_forward_climbs_about_three_quarters_of_a_unit_per_second()
    {
        var w = LadderAgainstWall();
        w.In.CursorLocked = true;
        // Pushes the mouse far enough to reach the pitch limit through real input instead of
        // SetLook.
        w.Axes(vertical: 1f, mouseY: 100f);
        w.RunUntil(() => w.P.isClimbing);
        w.Axes(vertical: 1f);
        w.Run(1);
        Assert.Equal(-80f, w.P.rotationX);
        Assert.Equal(0.756f, w.P.moveDirection.Y, 3);
    }

    [Fact]
    public void Climbing_over_the_top_leaves_the_ladder_and_restores_everything()
    {
        var w = LadderAgainstWall();
        w.Rig.Player.SetLook(0f, -80f);
        w.Axes(vertical: 1f);
        w.RunUntil(() => w.P.isClimbing);
        // Rising 2 units at 0.756 per second takes about 2.6 seconds, or some 160 frames, well
        // within 600.
        w.RunUntil(() => !w.P.isClimbing, 600);
        Assert.True(w.P.CanRunning);
        Assert.Equal(3f, w.P.WalkingValue);
        Assert.False(w.Rig.Items.DefinitelyHidden);
        Assert.False(w.Rig.ItemsAnimator.GetBool(ItemSwitcher.HideParameter));
        // Forward input carries the player over the top and away from the volume; gravity puts it on the ledge.
        w.Seconds(0.3f);
        w.Axes();
        w.Seconds(1f);
        Assert.True(w.CC.IsGrounded);
        Assert.False(w.P.isClimbing);
        Assert.Equal(2f, w.Pos.Y, 1);
        Assert.InRange(w.Pos.Z, 3.5f, 5.5f);
    }

    /// <summary>
    /// One row has a trigger volume without the ladder tag, the other a real ladder with climbing
    /// turned off. Looking up with forward held for two seconds would raise the player clearly if
    /// either were climbed.
    /// </summary>
    [Theory]
    [InlineData("Untagged", true)]
    [InlineData(PlayerController.LadderTag, false)]
    public void Volumes_that_are_not_ladders_or_a_player_that_cannot_climb_change_nothing(string tag, bool canClimb)
    {
        var w = LadderAgainstWall(tag, canClimb);
        w.Rig.Player.SetLook(0f, -80f);
        w.Axes(vertical: 1f);
        w.Seconds(2f);
        Assert.False(w.P.isClimbing);
        Assert.True(w.P.CanRunning);
        Assert.Equal(3f, w.P.WalkingValue);
        Assert.False(w.Rig.Items.DefinitelyHidden);
        Assert.InRange(w.Pos.Y, -0.01f, 0.01f);
    }

    /// <summary>
    /// The volumes cover z 2 to 4 and 3 to 5, so the player is in both between 3 and 4. Each entry
    /// halves the walking value and each exit doubles it.
    /// </summary>
    [Fact]
    public void Two_overlapping_ladders_quarter_walking_and_leaving_both_restores_it()
    {
        var w = new PlayerWorld(build: ctx =>
        {
            PlayerWorld.Block(ctx, "LadderA", new Vector3(0f, 1f, 3f), new Vector3(2f, 2f, 2f), tag: PlayerController.LadderTag, trigger: true);
            PlayerWorld.Block(ctx, "LadderB", new Vector3(0f, 1f, 4f), new Vector3(2f, 2f, 2f), tag: PlayerController.LadderTag, trigger: true);
        });
        w.Axes(vertical: 1f);
        var seen = new List<float> { w.P.WalkingValue };
        // Z 7 lies beyond both volumes; the frame cap ends the loop if the player gets stuck, and
        // the sequence check then fails.
        for (int i = 0; i < 600 && w.Pos.Z < 7f; i++)
        {
            w.Run(1);
            // Records changes only. Exact comparison works because halving and doubling 3 loses
            // nothing in a float.
            if (w.P.WalkingValue != seen[^1]) seen.Add(w.P.WalkingValue);
        }
        Assert.Equal(new[] { 3f, 1.5f, 0.75f, 1.5f, 3f }, seen);
        Assert.False(w.P.isClimbing);
        Assert.True(w.P.CanRunning);
    }
}
