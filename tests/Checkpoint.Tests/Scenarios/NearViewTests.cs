using System.Numerics;
using Checkpoint.Game;
using Checkpoint.Host;
using Checkpoint.Tests.Scenes;

namespace Checkpoint.Tests.Scenarios;

/// <summary>
/// The player walks into the barrier arms and the parked car, and past the main barrier to the car, with the
/// keys and the mouse as a new player does; the view never ends up inside what is walked into.
/// </summary>
public class NearViewTests
{
    /// <summary>A hand's width: what the view keeps between its near plane and anything the player walks into.</summary>
    private const float HandWidth = 0.1f;

    // Level 1's car through the barrier and parked in the bay, the arm shut behind it.
    private const string CarParked = """
        pref set CurrentLevel 0
        scene GamePlay
        frames 2
        teleport tag:Rejister
        run 2.5
        until LevelManager.Open.active == true within 40
        teleport tag:OpenPartilce
        look LevelManager.Open
        press RaycastFromCamera.ActionBtn
        until GameManager.CarExit.tag == Untagged within 30
        until LevelManager.GetSplineMove.AtEnd == true within 30
        run 1.5
        """;

    private static Vector3 Eye(GameHost host) => host.FindAll<Camera>().Single(c => c.IsMain).Transform.Position;

    // Across the ground: standing over a low arm or beside a car's roof line is standing in it, whatever the eye's height.
    private static float Distance((Vector3 Min, Vector3 Max) box, Vector3 p)
    {
        var q = Vector3.Clamp(p, box.Min, box.Max);
        return new Vector2(p.X - q.X, p.Z - q.Z).Length();
    }

    private static (Vector3 Min, Vector3 Max) Bounds(SceneObject o)
        => o.GetComponentsInChildren<Renderer>().Select(r => r.WorldBounds).Aggregate((a, b) => (Vector3.Min(a.Min, b.Min), Vector3.Max(a.Max, b.Max)));

    public static TheoryData<string, string, string, string> WalksInto() => new()
    {
        // What is walked into, where from, the point looked at while walking, the object's path.
        { "the main arm from the road", "0.6,0,-3", "0.6,1.0,0", "/Checkpoint/Site/BarrierArm" },
        { "the main arm from the bay side", "1.5,0,3", "1.5,1.0,0", "/Checkpoint/Site/BarrierArm" },
        { "the reject lane's arm from the dog's side", "4.6,0,17.2", "4.6,1.0,20.3", "/Checkpoint/Site/DeclineBarrierMount/DeclineBarrier" },
        { "the parked car's driver side", "-3.2,0,15.4", "0,1.0,15.4", "/Checkpoint/Levels/Level0/Car0/Body" },
        { "the parked car's nose", "0.3,0,21", "0.3,0.8,16", "/Checkpoint/Levels/Level0/Car0/Body" },
    };

    [Theory]
    [MemberData(nameof(WalksInto))]
    public void Walking_into_an_arm_or_a_car_stops_the_view_a_hand_short_of_it(string what, string from, string lookAt, string path)
    {
        var host = LevelPlayTests.Play(CarParked + $"""

            set /Player.position {from}
            frames 2
            look {lookAt}
            key W down
            run 4
            key W up
            frames 2
            """);
        var eye = Eye(host);
        var obstacle = host.Scenes.ActiveScene!.FindByPath(path) ?? throw new InvalidOperationException("no object at " + path);
        float near = host.FindAll<Camera>().Single(c => c.IsMain).NearClip;
        float gap = Distance(Bounds(obstacle), eye);
        Assert.True(gap >= near + HandWidth, $"{what}: the eye at {eye} is {gap:0.###} m from it");
        // And the walk did reach it: the player pressed up against it, not stopped by something else far off.
        Assert.True(gap < 0.9f, $"{what}: the eye at {eye} stopped {gap:0.###} m short of it");
    }

    public static TheoryData<string, string> ControlPostSpots() => new()
    {
        { "the marker at the control", "tag:OpenPartilce" },
        // Where a player who came up the road's edge to the lever stands.
        { "the control's road side", "-4.3,0,-1.6" },
        { "in front of the control", "-5.0,0,-1.2" },
    };

    [Theory]
    [MemberData(nameof(ControlPostSpots))]
    public void From_the_control_post_a_straight_walk_at_the_car_passes_the_shut_barrier(string what, string spot)
    {
        string place = spot.StartsWith("tag:", StringComparison.Ordinal) ? $"teleport {spot}" : $"set /Player.position {spot}\nframes 2";
        LevelPlayTests.Play($"# the walk from {what}\n" + CarParked + $"""

            {place}
            expect GameManager.NearCarParticle.active == true
            look GameManager.NearCarParticle
            key W down
            until GameManager.NearCarParticle.active == false within 12
            key W up
            """);
    }
}

/// <summary>What a car's first appearance leaves to the frame it appears in.</summary>
public class CarArrivalTests
{
    [Fact]
    public void Every_cars_outlined_parts_are_prepared_with_the_scene_before_the_car_first_appears()
    {
        var host = LevelPlayTests.Play("pref set CurrentLevel 4\nscene GamePlay\nframes 2\n");
        var later = host.Scenes.ActiveScene!.FindByPath("/Checkpoint/Levels/Level4")!.Children.Where(c => c.Name.StartsWith("Car") && c.Name != "Car0").ToList();
        Assert.NotEmpty(later);
        foreach (var car in later)
        {
            Assert.False(car.ActiveSelf, $"{car.Name} is out already");
            foreach (var outline in car.GetComponentsInChildren<OutlineNew>(includeInactive: true))
                foreach (var filter in outline.Object.GetComponentsInChildren<MeshFilter>(includeInactive: true))
                {
                    var mesh = filter.SharedMesh!;
                    Assert.True(mesh.GetUVs(OutlineNew.SmoothNormalChannel)?.Length == mesh.VertexCount,
                        $"{car.Name}/{filter.Object.Name}: \"{mesh.Name}\" is left to be prepared when the car appears");
                }
        }
    }
}
