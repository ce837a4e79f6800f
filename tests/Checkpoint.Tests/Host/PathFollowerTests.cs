/*
 * Drives a PathFollower along a WaypointPath in simulated time and checks where it stands, where
 * it faces and which bound handlers it calls. Each test calls Make, which builds one path, one
 * walker and a WaypointListener on that walker, then runs a frame. A test then usually starts the
 * follower, lets time pass with Seconds or Frames, and compares the listener's Events with the
 * expected order. With waypoints one unit apart, speed times seconds gives the waypoint reached,
 * so the waits follow from the path's length.
 */
using System.Numerics;
using Checkpoint.Host;

namespace Checkpoint.Tests.Host;

/// <summary>Stands in for the game's bound handlers: records the follower's current waypoint at each event.</summary>
internal sealed class WaypointListener : Component
{
    /// <summary>
    /// Must be set before the first event is raised, because OnWaypoint reads the index from it.
    /// </summary>
    public PathFollower Follower = null!;
    public readonly List<string> Events = new();
    /// <summary>
    /// Waypoint indexes start at 0, so -1 matches none and the listener stops nothing by default.
    /// </summary>
    public int StopAt = -1;
    /// <summary>
    /// The handler gets no index and reads CurrentWaypoint instead, so the recorded numbers also
    /// show that the follower updates its index before it calls out.
    /// </summary>
    public void OnWaypoint()
    {
        Events.Add(Follower.CurrentWaypoint.ToString());
        if (Follower.CurrentWaypoint == StopAt) Follower.Speed = 0f;
    }
    public void OnEnd() => Events.Add("end");
    public void AtTwo() => Events.Add("two!");
}

public class PathFollowerTests
{
    /// <summary>A path of waypoints one unit apart along +X (waypoint i at x = i), given as child objects.</summary>
    private static (TestWorld World, PathFollower F, WaypointListener L, WaypointPath Path) Make(int waypoints = 5, float speed = 2f)
    {
        // Filled in by the build callback below, which has to run before the tuple is returned.
        PathFollower f = null!;
        WaypointListener l = null!;
        WaypointPath path = null!;
        var world = new TestWorld(ctx =>
        {
            var p = ctx.Create("Path");
            path = p.AddComponent<WaypointPath>();
            for (int i = 0; i < waypoints; i++) ctx.Create("W" + i, p).Transform.Position = new Vector3(i, 0, 0);
            var walker = ctx.Create("Walker");
            f = walker.AddComponent<PathFollower>();
            f.Path = path;
            f.Speed = speed;
            l = walker.AddComponent<WaypointListener>();
            l.Follower = f;
            f.BindWaypoint(l, nameof(WaypointListener.OnWaypoint)).BindEnd(l, nameof(WaypointListener.OnEnd));
        });
        // The follower must stay silent in this frame: the first test expects nothing but "0" once
        // it has called Start.
        world.Frames(1);
        return (world, f, l, path);
    }

    [Fact]
    public void Start_raises_every_waypoint_with_its_index_then_the_end_in_game_time()
    {
        var (world, f, l, _) = Make(speed: 2f);
        f.BindWaypoint(2, l, nameof(WaypointListener.AtTwo));
        f.Start();
        // Waypoint 0 is raised inside Start itself, before another frame runs.
        Assert.Equal(new[] { "0" }, l.Events);
        Assert.Equal(Vector3.Zero, f.Transform.Position);
        world.Seconds(1f); // 2 units
        // At waypoint 2 the handler bound to all waypoints comes before the one bound to that
        // index alone.
        Assert.Equal(new[] { "0", "1", "2", "two!" }, l.Events);
        Assert.Equal(2f, f.Transform.Position.X, 3);
        // 1.5 s at speed 2 would cover 3 units, but only 2 are left from x = 2, so the follower
        // must stop at the last waypoint.
        world.Seconds(1.5f);
        Assert.Equal(new[] { "0", "1", "2", "two!", "3", "4", "end" }, l.Events);
        Assert.True(f.AtEnd);
        Assert.False(f.IsMoving);
        Assert.Equal(4, f.CurrentWaypoint);
        f.Resume(); // nothing ahead
        world.Seconds(1f);
        // Seven is the five indexes, "two!" and one "end": Resume at the end must not raise "end"
        // again.
        Assert.Equal(7, l.Events.Count);
    }

    [Theory]
    [InlineData("speed 0")]
    [InlineData("disabled")]
    [InlineData("inactive")]
    [InlineData("time scale 0")]
    [InlineData("waiting")]
    public void A_held_follower_neither_moves_nor_raises_events_and_later_carries_on(string hold)
    {
        var (world, f, l, _) = Make();
        f.Start();
        world.Seconds(0.75f); // x = 1.5
        // The switch has no default case, so the compiler needs a value here before release can be
        // called.
        Action release = () => { };
        switch (hold)
        {
            case "speed 0": f.Speed = 0f; release = () => f.Speed = 2f; break;
            case "disabled": f.Enabled = false; release = () => f.Enabled = true; break;
            case "inactive": f.Object.SetActive(false); release = () => f.Object.SetActive(true); break;
            case "time scale 0": world.Host.Clock.TimeScale = 0f; release = () => world.Host.Clock.TimeScale = 1f; break;
            case "waiting":
                bool wait = true;
                // The lambda reads the captured local, so setting wait to false later is enough to
                // let the follower go.
                f.WaitWhile = () => wait;
                release = () => wait = false;
                break;
        }
        var held = f.Transform.Position;
        // Long enough to walk the remaining 2.5 units at speed 2, so a hold that leaked would show
        // in both position and events.
        world.Seconds(3f);
        Assert.Equal(held, f.Transform.Position);
        Assert.Equal(new[] { "0", "1" }, l.Events);
        // Held reports only the WaitWhile condition; the other four ways of stopping leave it
        // false.
        Assert.Equal(hold == "waiting", f.Held);
        release();
        world.Seconds(3f);
        Assert.Equal(new[] { "0", "1", "2", "3", "4", "end" }, l.Events);
    }

    [Fact]
    public void Reverse_at_the_end_walks_back_through_the_same_waypoints()
    {
        var (world, f, l, _) = Make(waypoints: 9, speed: 4f);
        f.Start();
        // The 8 units take 2 s at speed 4; the extra second shows that nothing follows "end".
        world.Seconds(3f);
        Assert.Equal(new[] { "0", "1", "2", "3", "4", "5", "6", "7", "8", "end" }, l.Events);
        l.Events.Clear();
        f.Reverse();
        world.Seconds(3f);
        // Waypoint 8 is not raised again, because the follower already stands on it. "end" means
        // the end of the current direction, here waypoint 0.
        Assert.Equal(new[] { "7", "6", "5", "4", "3", "2", "1", "0", "end" }, l.Events);
        Assert.Equal(0f, f.Transform.Position.X, 4);
        Assert.True(f.Reversed);
    }

    [Fact]
    public void A_handler_that_stops_the_follower_at_a_waypoint_can_send_it_back_later()
    {
        // The scanner's figure: stops inside at waypoint 4 of 0..6, later turns back.
        var (world, f, l, _) = Make(waypoints: 7, speed: 4f);
        l.StopAt = 4;
        f.Start();
        // Waypoint 4 is reached after 1 s. Without the stop, 3 s at speed 4 would run past
        // waypoint 6 and raise "end".
        world.Seconds(3f);
        Assert.Equal(new[] { "0", "1", "2", "3", "4" }, l.Events);
        f.Transform.EulerAngles = new Vector3(0, 270, 0); // the game turns it at the stop
        world.Seconds(1f);
        Assert.Equal(270f, f.Transform.EulerAngles.Y, 2);  // facing set at a stop stays
        l.Events.Clear();
        l.StopAt = -1;
        // The handler left the speed at 0, so it has to be set again before Reverse can lead
        // anywhere. The 4 units back take about 2.7 s of the 4 s below.
        f.Speed = 1.5f;
        f.Reverse();
        world.Seconds(4f);
        Assert.Equal(new[] { "3", "2", "1", "0", "end" }, l.Events);
    }

    [Fact]
    public void Reverse_between_two_waypoints_heads_back_to_the_one_it_came_from()
    {
        var (world, f, l, _) = Make(speed: 2f);
        f.Start();
        world.Seconds(0.75f); // between 1 and 2
        f.Reverse();
        world.Seconds(2f);
        // The second "1" is the way back: at x = 1.5 the target changes from waypoint 2 to
        // waypoint 1.
        Assert.Equal(new[] { "0", "1", "1", "0", "end" }, l.Events);
    }

    [Fact]
    public void Facing_follows_the_direction_of_travel_while_moving()
    {
        var (world, f, _, _) = Make(speed: 2f);
        f.Start();
        // Five frames at speed 2 cover about 0.17 units, so the follower is still on the first
        // stretch when it turns.
        world.Frames(5);
        Assert.Equal(1f, f.Transform.Forward.X, 3); // heading along +X
        f.Reverse();
        world.Frames(5);
        Assert.Equal(-1f, f.Transform.Forward.X, 3);
    }

    [Fact]
    public void SetPath_then_Resume_sets_off_from_where_it_stands_to_the_new_first_waypoint()
    {
        var (world, f, l, _) = Make(speed: 2f);
        var other = world.Create("Other").AddComponent<WaypointPath>();
        // Points can be listed on the path instead of given as child objects. Both have x = 1.5,
        // where the walker will stand, so the way there runs along Z only and a jump back to the
        // old path would show in X.
        other.LocalPoints.Add(new Vector3(1.5f, 0, 2));
        other.LocalPoints.Add(new Vector3(1.5f, 0, 4));
        f.Start();
        world.Seconds(0.75f); // x = 1.5
        f.Enabled = false;      // as the game sends a car off: off, new path, resume, speed, on
        f.SetPath(other);
        f.Resume();
        f.Speed = 4f;
        f.Enabled = true;
        world.Frames(3);
        var p = f.Transform.Position;
        Assert.Equal(1.5f, p.X, 3);
        Assert.True(p.Z > 0f && p.Z < 2f, "moving from where it stood towards the new first waypoint");
        world.Seconds(1.5f);
        // Indexes start again at 0 on the new path.
        Assert.Equal(new[] { "0", "1", "0", "1", "end" }, l.Events);
        Assert.Equal(new Vector3(1.5f, 0, 4), f.Transform.Position);
    }

    [Fact]
    public void Start_on_a_disabled_follower_switches_it_on_and_a_first_start_can_set_it_off()
    {
        var (world, f, l, _) = Make(speed: 4f);
        f.Enabled = false;
        f.Start();
        Assert.True(f.Enabled);
        world.Seconds(2f);
        Assert.Equal(new[] { "0", "1", "2", "3", "4", "end" }, l.Events);

        // Starting when first started: off at creation, set off by enabling it.
        var dogObj = world.Create("Dog");
        var dog = new PathFollower { Path = f.Path, Speed = 4f, StartOnFirstStart = true };
        // Disabled before it is added, so that being added does not already count as its first
        // start.
        dog.Enabled = false;
        dogObj.AddComponent(dog);
        world.Frames(10);
        Assert.Equal(Vector3.Zero, dogObj.Transform.Position);
        dog.Enabled = true;
        world.Seconds(0.5f);
        Assert.Equal(2f, dogObj.Transform.Position.X, 1);
    }

    [Theory]
    [InlineData(PathLoop.Loop, new[] { "0", "1", "2", "end", "0", "1", "2", "end", "0" })]
    [InlineData(PathLoop.PingPong, new[] { "0", "1", "2", "end", "1", "0", "end", "1", "2" })]
    public void Looping_followers_raise_the_end_and_carry_on(PathLoop loop, string[] expected)
    {
        var (world, f, l, _) = Make(waypoints: 3, speed: 4f);
        f.Loop = loop;
        f.Start();
        // Loop: 2 units out, 2 back to the start, repeat; ping-pong: 2 out, 2 back.
        world.Seconds(2.05f);
        Assert.Equal(expected, l.Events.Take(expected.Length));
        Assert.True(f.IsMoving);
    }

    [Fact]
    public void A_handler_that_does_not_exist_cannot_be_bound_and_the_error_names_the_follower_and_the_method()
    {
        var (_, f, l, _) = Make(speed: 4f);
        // The name is checked when binding, not when the waypoint is reached, so a misspelt
        // handler fails early.
        var e = Assert.Throws<BindingException>(() => f.BindWaypoint(l, "NoSuchHandler"));
        Assert.Equal($"{f.Object.Path}: bound handler WaypointListener.NoSuchHandler does not exist", e.Message);
    }
}
