/*
 * Pins down the rotation convention, the parent and child arithmetic and the camera's screen rays.
 * Expected values are small enough to work out by hand, and the comparisons allow for float
 * rounding through AssertNear or a number of decimals. Angles that may differ by a full turn are
 * compared through DeltaAngle.
 */
using System.Numerics;
using Checkpoint.Host;

namespace Checkpoint.Tests.Host;

public class TransformTests
{
    /// <summary>
    /// The pitches stay well away from 90° up or down (344 is the same as -16), where yaw and roll
    /// can no longer be told apart and a round trip need not return the same three angles.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(30f, 0f, 0f)]
    [InlineData(0f, 270f, 0f)]
    [InlineData(0f, 0f, 50f)]
    [InlineData(344f, 90f, 0f)]
    [InlineData(10f, 200f, 30f)]
    public void Euler_angles_survive_a_round_trip_through_a_rotation(float x, float y, float z)
    {
        var e = MathUtil.ToEuler(MathUtil.FromEuler(x, y, z));
        Assert.Equal(0f, MathUtil.DeltaAngle(x, e.X), 2);
        Assert.Equal(0f, MathUtil.DeltaAngle(y, e.Y), 2);
        Assert.Equal(0f, MathUtil.DeltaAngle(z, e.Z), 2);
    }

    [Fact]
    public void The_axes_follow_the_convention_y_up_z_forward_x_right_and_positive_pitch_looks_down()
    {
        var world = new TestWorld();
        var t = world.Create("T").Transform;
        t.EulerAngles = new Vector3(30, 0, 0);
        // A pitch of 30° gives a forward Y of -sin 30° = -0.5, just past the limit.
        Assert.True(t.Forward.Y < -0.49f, "positive pitch looks down");
        t.EulerAngles = new Vector3(0, 90, 0);
        AssertNear(Vector3.UnitX, t.Forward);
        AssertNear(-Vector3.UnitZ, t.Right);
        t.Rotation = MathUtil.LookRotation(new Vector3(-1, 0, 0));
        AssertNear(-Vector3.UnitX, t.Forward);
        AssertNear(Vector3.UnitY, t.Up);
        // Facing -X is a yaw of -90°, and the getter is expected to report it as 270.
        Assert.Equal(270f, t.EulerAngles.Y, 2);
    }

    [Fact]
    public void World_values_go_through_the_parent_and_setting_them_converts_to_local()
    {
        var world = new TestWorld();
        var parent = world.Create("Parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = world.Create("Child", parent);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        // Scale, then rotation, then offset: (0, 0, 1) doubles to (0, 0, 2), the yaw of 90° turns
        // it to (2, 0, 0), and the parent's position makes it (12, 0, 0).
        AssertNear(new Vector3(12, 0, 0), child.Transform.Position);
        child.Transform.Position = new Vector3(10, 4, 0);
        // The same steps backwards: (10, 4, 0) less the parent's position is (0, 4, 0), the yaw
        // leaves Y alone, and halving gives (0, 2, 0).
        AssertNear(new Vector3(0, 2, 0), child.Transform.LocalPosition);
        child.Transform.Rotation = Quaternion.Identity;
        Assert.Equal(270f, child.Transform.LocalEulerAngles.Y, 2);
        // Moving the parent moves the child's world pose.
        parent.Transform.Position = Vector3.Zero;
        AssertNear(new Vector3(0, 4, 0), child.Transform.Position);
        // Re-parenting can keep the world pose.
        child.SetParent(null, keepWorldPose: true);
        // With no parent the scale of 2 no longer applies, so the local position has to change
        // from (0, 2, 0) to (0, 4, 0) for the child to stay put.
        AssertNear(new Vector3(0, 4, 0), child.Transform.Position);
    }

    [Fact]
    public void The_screen_centre_ray_runs_along_the_camera_and_the_top_of_the_screen_looks_up()
    {
        var world = new TestWorld();
        var cam = world.Create("Cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(1, 2, 3);
        cam.Transform.EulerAngles = new Vector3(0, 90, 0);
        var ray = cam.ScreenPointToRay(new Vector2(640, 360));
        AssertNear(new Vector3(1, 2, 3), ray.Origin);
        AssertNear(Vector3.UnitX, ray.Direction);
        var top = cam.ScreenPointToRay(new Vector2(640, 720)); // origin of pixels at the bottom left
        // The top edge lies 30° above the view axis; the camera's yaw does not affect Y, so the
        // direction's Y is sin 30° = 0.5.
        Assert.Equal(MathF.Sin(30f * MathUtil.Deg2Rad), top.Direction.Y, 3);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
