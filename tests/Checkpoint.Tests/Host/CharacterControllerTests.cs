/*
 * Moves a capsule-shaped character controller through a small room and checks where it ends up.
 * Room builds a floor, a wall, a trigger volume and the player, then runs one frame so that each
 * test starts from a settled scene. The tests call Move themselves with the distance for one
 * frame, gravity included, and in the longer walks run a host frame after each step. Positions are
 * then compared with values worked out from the sizes of the boxes.
 */
using System.Numerics;
using Checkpoint.Host;

namespace Checkpoint.Tests.Host;

public class CharacterControllerTests
{
    private static (TestWorld World, CharacterController Cc) Room()
    {
        CharacterController cc = null!;
        var world = new TestWorld(ctx =>
        {
            var floor = ctx.Create("Floor");
            // The floor is 1 thick with its centre at -0.5, so its top is at y = 0.
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
            var wall = ctx.Create("Wall");
            wall.Transform.Position = new Vector3(0, 1.5f, 3);
            wall.AddComponent<BoxCollider>().Size = new Vector3(20, 3, 1); // its face at z = 2.5
            var volume = ctx.Create("Volume");
            volume.Transform.Position = new Vector3(0, 1, -3);
            volume.AddComponent<BoxCollider>().IsTrigger = true;
            cc = ctx.Create("Player").AddComponent<CharacterController>();
        });
        world.Frames(1);
        return (world, cc);
    }

    [Fact]
    public void Falling_onto_the_floor_lands_grounded_and_stays_there()
    {
        var (world, cc) = Room();
        cc.Transform.Position = new Vector3(0, 3, 0);
        float vy = 0f;
        bool landed = false;
        for (int i = 0; i < 120; i++)
        {
            // Gravity for one frame of 1/60 s; the move below turns the speed into a distance the
            // same way. A fall from 3 takes about 0.8 s, well inside the 120 frames.
            vy -= 9.81f / 60f;
            cc.Move(new Vector3(0, vy / 60f, 0));
            // A small downward speed is kept after landing, so the controller goes on touching the
            // floor and stays grounded.
            if (cc.IsGrounded) { landed = true; vy = -1f; }
            world.Frames(1);
        }
        Assert.True(landed);
        Assert.True(cc.IsGrounded);
        Assert.Equal(0f, cc.Transform.Position.Y, 2);
        Assert.InRange(cc.Velocity.Y, -0.1f, 0.1f);
    }

    [Fact]
    public void Walking_into_a_wall_slides_along_it()
    {
        var (world, cc) = Room();
        var diagonal = Vector3.Normalize(new Vector3(1, 0, 1)) * 4f / 60f; // 4 units/s at 45° into the wall
        for (int i = 0; i < 120; i++)
        {
            cc.Move(diagonal + new Vector3(0, -0.01f, 0));
            world.Frames(1);
        }
        var p = cc.Transform.Position;
        Assert.InRange(p.Z, 2.5f - 0.4f - 0.02f, 2.5f - 0.4f + 0.01f); // pressed against the face, radius 0.4
        // In 2 s the sideways part of the walk is 4 × 0.707 × 2, about 5.7. More than 4 shows that
        // the wall took little of it.
        Assert.True(p.X > 4f, $"slid along the wall, x = {p.X}");
        Assert.True(cc.IsGrounded);
    }

    [Theory]
    // A body-high box (a car) moved onto the capsule pushes it out sideways by the shorter way; a kerb-high
    // one is climbed.
    [InlineData(1.5f, 0.3f, false)]
    [InlineData(1.5f, -0.6f, false)]
    [InlineData(0.3f, 0.3f, true)]
    public void A_box_that_ends_up_round_the_capsule_lifts_it_only_when_step_high(float height, float offsetX, bool climbs)
    {
        var (world, cc) = Room();
        // The box covers x from -7 to -5. A start at -5.7 is nearer the right side and one at -6.6
        // nearer the left; the long sides in z are further off.
        cc.Transform.Position = new Vector3(-6 + offsetX, 0, -6);
        var box = world.Host.CreateObject("Car");
        box.Transform.Position = new Vector3(-6, height / 2, -6);
        box.AddComponent<BoxCollider>().Size = new Vector3(2, height, 4.5f);
        world.Frames(1);
        cc.Move(new Vector3(0, -0.01f, 0));
        var p = cc.Transform.Position;
        if (climbs)
        {
            Assert.InRange(p.Y, height - 0.01f, height + 0.05f);
        }
        else
        {
            Assert.InRange(p.Y, -0.05f, 0.05f);
            // Half the box's width and the radius make 1.4, less 0.01 of tolerance. The next check
            // tells which side the capsule left by.
            Assert.True(MathF.Abs(p.X + 6) >= 1f + 0.4f - 0.01f, $"still inside the box at x = {p.X}");
            Assert.Equal(offsetX > 0, p.X > -6);
        }
    }

    [Fact]
    public void Trigger_volumes_do_not_block_the_controller()
    {
        var (world, cc) = Room();
        // Sixty steps of 3/60 cover 3 units and end at the centre of the trigger volume. A solid
        // box there would have stopped the walk short.
        for (int i = 0; i < 60; i++) { cc.Move(new Vector3(0, -0.01f, -3f / 60f)); world.Frames(1); }
        Assert.Equal(-3f, cc.Transform.Position.Z, 1);
    }

    [Fact]
    public void Changing_the_height_keeps_the_centre()
    {
        var (_, cc) = Room();
        cc.Transform.Position = new Vector3(1, 0, 1);
        var centre = cc.Transform.TransformPoint(cc.Center);
        cc.Height = 1f;
        var (a, b, r) = cc.WorldSegment;
        Assert.Equal(centre, (a + b) / 2);
        // The distance between the segment's ends and a radius at each end make up the full height
        // of 1.
        Assert.Equal(1f, Vector3.Distance(a, b) + 2 * r, 4);
        Assert.Equal(centre.Y + 0.5f, cc.Bounds.Max.Y, 4);
    }
}
