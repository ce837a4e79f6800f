/*
 * Checks the tweens that Host.Motion runs on rotation and position: where they pass at half time,
 * where they end and how often they complete. Make places an arm under a pivot turned by 90°, so
 * local and world values differ and a mix-up of the two shows. Tests start a tween, let game time
 * pass with Seconds, then read the transform and a completion counter.
 */
using System.Numerics;
using Checkpoint.Host;

namespace Checkpoint.Tests.Host;

public class TweenTests
{
    private static (TestWorld World, SceneObject Arm) Make()
    {
        SceneObject arm = null!;
        var world = new TestWorld(ctx =>
        {
            var pivot = ctx.Create("Pivot");
            pivot.Transform.EulerAngles = new Vector3(0, 90, 0);
            arm = ctx.Create("Arm", pivot);
        });
        world.Frames(1);
        return (world, arm);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Rotate_to_local_or_world_angles_ends_exactly_there_and_completes_once(bool world)
    {
        var (w, arm) = Make();
        int completed = 0;
        w.Host.Motion.RotateTo(arm.Transform, new Vector3(0, 0, 50), 1.3f, world).OnComplete(() => completed++);
        w.Seconds(0.65f);
        var mid = world ? arm.Transform.EulerAngles.Z : arm.Transform.LocalEulerAngles.Z;
        Assert.InRange(mid, 30f, 45f); // ease-out: past half way at half time
        // Brings the total to 1.65 s for a tween of 1.3 s; the surplus would expose a second
        // completion or a drift after the end.
        w.Seconds(1f);
        var end = world ? arm.Transform.EulerAngles : arm.Transform.LocalEulerAngles;
        Assert.Equal(0f, MathUtil.DeltaAngle(0, end.X), 2);
        Assert.Equal(0f, MathUtil.DeltaAngle(0, end.Y), 2);
        Assert.Equal(50f, end.Z, 2);
        Assert.Equal(1, completed);
        // The pivot's yaw of 90° separates the two frames.
        var other = world ? arm.Transform.LocalEulerAngles : arm.Transform.EulerAngles;
        // A local yaw of 0 is a world yaw of 90, and a world yaw of 0 is a local yaw of -90; the
        // absolute value lets one check serve both cases.
        Assert.Equal(90f, MathF.Abs(MathUtil.DeltaAngle(0, other.Y)), 1);
    }

    /// <summary>
    /// From 350 to 10, Shortest turns +20 and is at 0 half way, while FullDifference turns by 10 -
    /// 350 = -340 and is at 180.
    /// </summary>
    [Theory]
    [InlineData(RotateMode.Shortest, 350f, 10f, 0f)]         // through 0°
    [InlineData(RotateMode.FullDifference, 350f, 10f, 180f)] // the long way round, through 180°
    [InlineData(RotateMode.FullDifference, 10f, 350f, 180f)]
    [InlineData(RotateMode.Shortest, 0f, 120f, 60f)]
    public void Shortest_and_full_difference_rotations_take_their_ways(RotateMode mode, float from, float to, float halfway)
    {
        var (w, arm) = Make();
        arm.Transform.LocalEulerAngles = new Vector3(0, from, 0);
        var tween = w.Host.Motion.RotateTo(arm.Transform, new Vector3(0, to, 0), 1f, world: false, mode);
        // Set before a frame has run, so the whole tween is linear and half the time means half
        // the angle.
        tween.Ease = Ease.Linear;
        w.Seconds(0.5f);
        Assert.Equal(0f, MathUtil.DeltaAngle(halfway, arm.Transform.LocalEulerAngles.Y), 1);
        w.Seconds(0.6f);
        Assert.Equal(0f, MathUtil.DeltaAngle(to, arm.Transform.LocalEulerAngles.Y), 2);
    }

    [Fact]
    public void Move_to_starts_from_the_current_position_and_holds_at_time_scale_0()
    {
        var (w, arm) = Make();
        arm.Transform.Position = new Vector3(1, 0, 0);
        int done = 0;
        var t = w.Host.Motion.MoveTo(arm.Transform, new Vector3(1, 0, 10), 1f).OnComplete(() => done++);
        t.Ease = Ease.Linear;
        w.Seconds(0.5f);
        Assert.Equal(5f, arm.Transform.Position.Z, 2);
        w.Host.Clock.TimeScale = 0f;
        // Frames go on but game time does not, so neither the position nor the completion count
        // may change.
        w.Seconds(5f);
        Assert.Equal(5f, arm.Transform.Position.Z, 2);
        Assert.Equal(0, done);
        w.Host.Clock.TimeScale = 1f;
        w.Seconds(1f);
        // Exact equality: the tween must land on the target itself, not on a value close to it.
        Assert.Equal(new Vector3(1, 0, 10), arm.Transform.Position);
        Assert.Equal(1, done);
        Assert.Equal(0, w.Host.Motion.ActiveTweenCount);
    }

    [Fact]
    public void A_tween_dies_with_its_target_and_never_calls_back()
    {
        var (w, arm) = Make();
        int done = 0;
        w.Host.Motion.RotateTo(arm.Transform, new Vector3(0, 0, 90), 1f).OnComplete(() => done++);
        w.Seconds(0.2f);
        // Destroys the pivot, not the arm, so the tween must also notice a target that goes with
        // its parent. The 2 s that follow outlast the 0.8 s left, so a surviving tween would have
        // completed.
        w.Host.Destroy(arm.Parent!);
        w.Seconds(2f);
        Assert.Equal(0, done);
        Assert.Equal(0, w.Host.Motion.ActiveTweenCount);
        Assert.Empty(w.Errors);
    }
}
