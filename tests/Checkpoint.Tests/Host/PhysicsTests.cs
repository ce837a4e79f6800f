/*
 * Checks ray casts against box, sphere and capsule colliders, and the enter, stay and exit reports
 * that trigger volumes produce. The ray tests build a bare GameHost and query its physics without
 * running a frame; the trigger tests step a TestWorld, since reports arise as bodies move.
 * Expected ray distances are worked out from the shapes, or found by testing the colliders one by
 * one. TriggerLog and Echo write down the reports they receive, and RemoveOnEnter reacts to one by
 * switching the other object off in the middle of the report.
 */
using System.Numerics;
using Checkpoint.Host;

namespace Checkpoint.Tests.Host;

internal sealed class TriggerLog : Component
{
    public readonly List<string> Events = new();
    /// <summary>
    /// The frame number is put after "@", so tests can check it exactly or cut it off.
    /// </summary>
    protected override void OnTriggerEnter(Collider other) => Events.Add($"enter {other.Object.Name} tag={other.Tag}@{Host.Clock.FrameCount}");
    /// <summary>
    /// Has no frame number, so all stays with one object are equal strings and can be counted.
    /// </summary>
    protected override void OnTriggerStay(Collider other) => Events.Add($"stay {other.Object.Name}");
    protected override void OnTriggerExit(Collider other) => Events.Add($"exit {other.Object.Name}@{Host.Clock.FrameCount}");
    /// <summary>
    /// Evaluated anew on each read, so it follows Events as they grow. Tests use it because the
    /// number of stays depends on speed and depth, while enters and exits do not.
    /// </summary>
    public IEnumerable<string> NoStays => Events.Where(e => !e.StartsWith("stay"));
}

public class RaycastTests
{
    /// <summary>
    /// Loads an empty scene first so that there is somewhere to create objects, then lets the test
    /// build into it. No frame is run, so colliders have to be visible to ray casts as soon as they
    /// are added.
    /// </summary>
    private static GameHost World(Action<GameHost> build)
    {
        var host = new GameHost();
        host.Scenes.Register("P", 0, _ => { });
        host.Scenes.LoadNow("P");
        build(host);
        return host;
    }

    /// <summary>
    /// Sets the transform before adding the collider, so the shape goes live in its final place.
    /// Sizes are left at the collider's defaults unless scaled.
    /// </summary>
    private static T Shape<T>(GameHost host, string name, Vector3 pos, Vector3? euler = null, Vector3? scale = null, int layer = 0) where T : Collider, new()
    {
        var o = host.CreateObject(name);
        o.Layer = layer;
        o.Transform.Position = pos;
        if (euler != null) o.Transform.EulerAngles = euler.Value;
        if (scale != null) o.Transform.LocalScale = scale.Value;
        return o.AddComponent<T>();
    }

    /// <summary>
    /// Distances are to the surface, for shapes centred at z=5. The turned box meets the ray with
    /// an edge half a diagonal from its centre: 5 - 0.707 = 4.293. At height 0.8 the ray is 0.3
    /// above the centre of the capsule's top cap, where the sphere is 0.4 deep (0.25 - 0.09 =
    /// 0.16), giving 4.6.
    /// </summary>
    public static TheoryData<string, string, float?> Cases => new()
    {
        // shape, ray (origin → +Z from z=0 unless stated), expected distance (null: no hit)
        { "box", "straight", 4.5f },
        { "box", "short", null },                  // length 4 ends before the face at 4.5
        { "box45", "straight", 5f - MathF.Sqrt(0.5f) }, // rotated 45° about Y: the edge points at the ray
        { "box45", "offset 0.6", 0f },             // the rotated face slopes at 45°: distance set below
        { "scaledbox", "straight", 4f },           // scaled to 2 deep: face at 5 - 1
        { "scaledbox", "offset 0.9", 4f },         // scaled to 2 wide: x=0.9 still hits
        { "sphere", "straight", 4.5f },
        { "sphere", "offset 0.6", null },
        { "capsule", "straight", 4.5f },           // capsule radius 0.5 standing at z=5
        { "capsule", "high 0.4", 4.5f },           // on the cylinder body (height 2, radius 0.5: body from -0.5 to 0.5)
        { "capsule", "high 0.8", 5f - MathF.Sqrt(0.25f - 0.09f) }, // on the top cap
        { "capsule", "high 1.1", null },           // above the top
        { "capsule", "offset 0.6", null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Ray_casts_hit_boxes_spheres_and_capsules_at_their_surface(string shape, string ray, float? expected)
    {
        var host = World(h =>
        {
            switch (shape)
            {
                case "box": Shape<BoxCollider>(h, "S", new Vector3(0, 0, 5)); break;
                case "box45": Shape<BoxCollider>(h, "S", new Vector3(0, 0, 5), new Vector3(0, 45, 0)); break;
                case "scaledbox": Shape<BoxCollider>(h, "S", new Vector3(0, 0, 5), scale: new Vector3(2, 1, 2)); break;
                case "sphere": Shape<SphereCollider>(h, "S", new Vector3(0, 0, 5)); break;
                case "capsule": Shape<CapsuleCollider>(h, "S", new Vector3(0, 0, 5)); break;
            }
        });
        // An unknown ray name throws, so a mistyped row fails loudly and does not test the wrong
        // ray.
        var (origin, length) = ray switch
        {
            "straight" => (Vector3.Zero, 100f),
            "short" => (Vector3.Zero, 4f),
            "offset 0.6" => (new Vector3(0.6f, 0, 0), 100f),
            "offset 0.9" => (new Vector3(0.9f, 0, 0), 100f),
            "high 0.4" => (new Vector3(0, 0.4f, 0), 100f),
            "high 0.8" => (new Vector3(0, 0.8f, 0), 100f),
            "high 1.1" => (new Vector3(0, 1.1f, 0), 100f),
            _ => throw new ArgumentException(ray),
        };
        // Replaces the table's 0. At x = 0.6 the 45° face lies 0.707 - 0.6 = 0.107 in front of the
        // centre plane, so the hit is at about 4.893.
        if (shape == "box45" && ray == "offset 0.6") expected = 5f - (MathF.Sqrt(0.5f) - 0.6f);
        bool hit = host.Physics.Raycast(new Ray(origin, Vector3.UnitZ), length, PhysicsWorld.AllLayers, out var h);
        Assert.Equal(expected != null, hit);
        if (expected != null)
        {
            Assert.Equal(expected.Value, h.Distance, 3);
            Assert.Equal("S", h.Object.Name);
            // Point and distance must describe the same place on the ray.
            Assert.Equal(origin + Vector3.UnitZ * h.Distance, h.Point);
        }
    }

    [Fact]
    public void The_nearest_hit_on_the_masked_layers_wins_and_triggers_can_be_skipped()
    {
        BoxCollider far = null!, near = null!, trigger = null!;
        var host = World(h =>
        {
            // Front faces are at 9.5, 5.5 and 2.5, so the trigger is nearest, then Near, then Far.
            // Far shares layer 1 with the trigger, while Near is alone on layer 2.
            far = Shape<BoxCollider>(h, "Far", new Vector3(0, 0, 10), layer: 1);
            near = Shape<BoxCollider>(h, "Near", new Vector3(0, 0, 6), layer: 2);
            trigger = Shape<BoxCollider>(h, "Volume", new Vector3(0, 0, 3), layer: 1);
            trigger.IsTrigger = true;
        });
        // Distances still come out in world units: the hit on Far is at 9.5, not at half of that.
        var ray = new Ray(Vector3.Zero, new Vector3(0, 0, 2)); // direction need not be unit
        Assert.True(host.Physics.Raycast(ray, 100f, PhysicsWorld.AllLayers, out var h));
        Assert.Same(trigger, h.Collider);
        Assert.True(host.Physics.Raycast(ray, 100f, PhysicsWorld.AllLayers, out h, hitTriggers: false));
        Assert.Same(near, h.Collider);
        // The mask shuts out Near and the flag shuts out the trigger, which leaves the farthest
        // box as the right answer.
        Assert.True(host.Physics.Raycast(ray, 100f, 1 << 1, out h, hitTriggers: false));
        Assert.Same(far, h.Collider);
        Assert.Equal(9.5f, h.Distance, 4);
        // The normal points out of the surface, back towards the ray's origin.
        Assert.Equal(new Vector3(0, 0, -1), h.Normal);
        Assert.False(host.Physics.Raycast(ray, 100f, 1 << 3, out _));
        // Far matches the mask, but its face at 9.5 lies beyond the length of 9.
        Assert.False(host.Physics.Raycast(ray, 9f, 1 << 1, out _, hitTriggers: false));
    }

    [Fact]
    public void A_ray_starting_inside_a_shape_does_not_hit_that_shape()
    {
        CharacterController player = null!;
        BoxCollider wall = null!;
        var host = World(h =>
        {
            player = h.CreateObject("Player").AddComponent<CharacterController>();
            wall = Shape<BoxCollider>(h, "Wall", new Vector3(0, 1.6f, 4));
        });
        var eye = new Vector3(0, 1.6f, 0); // inside the player's own capsule
        Assert.True(host.Physics.Raycast(eye, Vector3.UnitZ, out var hit, 10f));
        Assert.Same(wall, hit.Collider);
        // Looking the other way there is just the player's own capsule, so the ray must find
        // nothing at all.
        Assert.False(host.Physics.Raycast(eye, -Vector3.UnitZ, out _, 10f));
    }

    [Fact]
    public void Shape_and_flag_changes_after_the_collider_is_live_are_seen_by_ray_casts()
    {
        BoxCollider box = null!;
        // No frame is stepped between the changes below, so each one has to take effect on the
        // very next query.
        var host = World(h => box = Shape<BoxCollider>(h, "Box", new Vector3(0, 0, 5)));
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        Assert.True(host.Physics.Raycast(ray, 20f, PhysicsWorld.AllLayers, out var hit));
        // The centre is an offset from the object: 5 + 3 puts the box at z=8 with its face at 7.5.
        box.Center = new Vector3(0, 0, 3);
        Assert.True(host.Physics.Raycast(ray, 20f, PhysicsWorld.AllLayers, out hit));
        Assert.Equal(7.5f, hit.Distance, 4);
        // Half of the new depth is 2.5, which brings the face to 8 - 2.5 = 5.5.
        box.Size = new Vector3(1, 1, 5);
        Assert.True(host.Physics.Raycast(ray, 20f, PhysicsWorld.AllLayers, out hit));
        Assert.Equal(5.5f, hit.Distance, 4);
        box.IsTrigger = true;
        Assert.False(host.Physics.Raycast(ray, 20f, PhysicsWorld.AllLayers, out _, hitTriggers: false));
        box.Enabled = false;
        // The box is still a trigger here, and this call leaves triggers in, so the miss is due to
        // Enabled alone.
        Assert.False(host.Physics.Raycast(ray, 20f, PhysicsWorld.AllLayers, out _));
        box.Enabled = true;
        // Ten units to the side, clear of the ray.
        box.Object.Transform.Position = new Vector3(10, 0, 0);
        Assert.False(host.Physics.Raycast(ray, 20f, PhysicsWorld.AllLayers, out _));
    }

    [Fact]
    public void Ray_casts_stay_exact_while_colliders_move_come_and_go()
    {
        // The fixed seed gives the same shapes, moves and rays on each run, so a failure can be
        // repeated.
        var rng = new Random(1234);
        var host = World(_ => { });
        // Random number between a and b.
        float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        var colliders = new List<Collider>();
        for (int i = 0; i < 120; i++)
        {
            var pos = new Vector3(R(-30, 30), R(-3, 3), R(-30, 30));
            Collider c = (i % 3) switch
            {
                0 => Shape<BoxCollider>(host, "b" + i, pos, new Vector3(R(0, 90), R(0, 360), 0), new Vector3(R(0.2f, 3), R(0.2f, 3), R(0.2f, 3))),
                1 => Shape<SphereCollider>(host, "s" + i, pos),
                _ => Shape<CapsuleCollider>(host, "c" + i, pos),
            };
            // Changes the layer after the collider is live, so the masks below also depend on
            // later layer changes being seen.
            c.Object.Layer = i % 4;
            colliders.Add(c);
        }
        for (int round = 0; round < 30; round++)
        {
            // Move some, switch some off and on, then compare 40 rays with a brute-force search.
            for (int k = 0; k < 15; k++)
            {
                var c = colliders[rng.Next(colliders.Count)];
                c.Transform.Position += new Vector3(R(-2, 2), R(-0.5f, 0.5f), R(-2, 2));
                // One move in four also toggles the object, so colliders leave and come back. The
                // same collider may be picked more than once in a round.
                if (rng.Next(4) == 0) c.Object.SetActive(!c.Object.ActiveSelf);
            }
            // Checks the tree's own consistency before the rays, so a broken structure is reported
            // with its cause and not as a wrong distance.
            Assert.True(host.Physics.ValidateTree(out var problem), problem);
            for (int k = 0; k < 40; k++)
            {
                var ray = new Ray(new Vector3(R(-35, 35), R(-4, 4), R(-35, 35)), new Vector3(R(-1, 1), R(-0.3f, 0.3f), R(-1, 1)));
                float len = R(1, 60);
                // 0b0101 lets through layers 0 and 2, about half of the colliders.
                int mask = rng.Next(2) == 0 ? PhysicsWorld.AllLayers : 0b0101;
                bool hit = host.Physics.Raycast(ray, len, mask, out var h);
                // Colliders are tested directly with a unit direction, so that their distances
                // compare with those of the world query.
                var unit = new Ray(ray.Origin, Vector3.Normalize(ray.Direction));
                float best = len; Collider? bestC = null;
                // There is no check for switched-off objects here; the search relies on the
                // collection or the collider's own Raycast to leave them out.
                foreach (var c in host.Physics.Colliders)
                {
                    if ((mask & (1 << c.Object.Layer)) == 0) continue;
                    // Each hit shortens the reach for the rest, so the nearest one is left at the
                    // end.
                    if (c.Raycast(unit, best, out var bh) && bh.Distance <= best) { best = bh.Distance; bestC = c; }
                }
                Assert.Equal(bestC != null, hit);
                // Distances are compared, not colliders, since two shapes hit at the same distance
                // would be equally right.
                if (hit) Assert.Equal(best, h.Distance, 4);
            }
        }
        // With 120 colliders a limit of 20 allows some imbalance but catches a tree that has grown
        // into a long chain.
        Assert.InRange(host.Physics.TreeHeight, 1, 20);
    }
}

public class TriggerTests
{
    /// <summary>
    /// A 10 unit road along +Z with a trigger volume across it at z=5. Each side has its own log.
    /// The car does not move until the test calls Start, so the volume can still be resized first.
    /// </summary>
    private static (TestWorld World, PathFollower Car, TriggerLog CarLog, TriggerLog VolumeLog, BoxCollider Volume) ThinVolumeRoad(float speed = 4.2f)
    {
        PathFollower car = null!;
        TriggerLog carLog = null!, volumeLog = null!;
        BoxCollider volume = null!;
        var world = new TestWorld(ctx =>
        {
            var path = ctx.Create("Road").AddComponent<WaypointPath>();
            path.LocalPoints.Add(new Vector3(0, 0, 0));
            path.LocalPoints.Add(new Vector3(0, 0, 10));

            var v = ctx.Create("Gate");
            v.Tag = "CarEnter";
            v.Transform.Position = new Vector3(0, 0.5f, 5);
            volume = v.AddComponent<BoxCollider>();
            volume.IsTrigger = true;
            // The volume is 0.05 deep and the hull 0.04, so they overlap over just 0.09 units of
            // travel. At speed 30 the car covers 0.5 in a step and can be on either side without
            // ever resting inside, so the path between steps has to be looked at.
            volume.Size = new Vector3(4, 2, 0.05f);
            volumeLog = v.AddComponent<TriggerLog>();

            var body = ctx.Create("Car");
            body.Tag = "DriveCar";
            body.AddComponent<KinematicBody>();
            carLog = body.AddComponent<TriggerLog>();
            // The car's collider sits on a child: the body object hears about it too.
            var hull = ctx.Create("Hull", body);
            hull.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
            hull.AddComponent<BoxCollider>().Size = new Vector3(0.04f, 0.04f, 0.04f);
            car = body.AddComponent<PathFollower>();
            car.Path = path;
            car.Speed = speed;
        });
        return (world, car, carLog, volumeLog, volume);
    }

    [Theory]
    [InlineData(4.2f)]
    [InlineData(30f)]   // half a unit per step: far more than the volume and the body together
    public void A_body_driven_through_a_thin_volume_enters_once_and_exits_once(float speed)
    {
        var (world, car, carLog, volumeLog, volume) = ThinVolumeRoad(speed);
        car.Start();
        // Travel time for the 10 units plus half a second, so both speeds reach the end of the
        // road.
        world.Seconds(10f / speed + 0.5f);
        Assert.True(car.AtEnd);
        var enters = carLog.NoStays.Where(e => e.StartsWith("enter")).ToList();
        var exits = carLog.NoStays.Where(e => e.StartsWith("exit")).ToList();
        Assert.Single(enters);
        Assert.StartsWith("enter Gate tag=CarEnter", enters[0]);
        Assert.Single(exits);
        Assert.Equal(2, volumeLog.NoStays.Count());
        // The volume is told of the collider's own object: it sees Hull with its tag, not the Car
        // object that carries the body and the DriveCar tag.
        Assert.StartsWith("enter Hull tag=Untagged", volumeLog.Events[0]);
    }

    [Fact]
    public void Enter_stay_exit_reach_both_objects_with_the_other_collider()
    {
        var (world, car, carLog, volumeLog, volume) = ThinVolumeRoad();
        volume.Size = new Vector3(4, 2, 1f); // a deep volume: several steps inside
        car.Start();
        world.Seconds(3f);
        Assert.Equal("enter Gate tag=CarEnter", carLog.Events[0][..carLog.Events[0].IndexOf('@')]);
        Assert.Contains("stay Gate", carLog.Events);
        Assert.StartsWith("exit Gate", carLog.Events[^1]);
        Assert.Equal(carLog.Events.Count, volumeLog.Events.Count);
        // The overlap lasts 1 + 0.04 units, about 0.25 s at speed 4.2, or roughly 15 steps. The
        // range leaves room for where the steps happen to fall.
        Assert.InRange(carLog.Events.Count(e => e == "stay Gate"), 10, 20);
    }

    [Fact]
    public void Deactivating_inside_a_volume_leaves_without_an_exit_and_reactivating_enters_again()
    {
        var (world, car, carLog, volumeLog, volume) = ThinVolumeRoad();
        // Now reaches from z=3 to z=7, so the car is well inside after 1.4 s.
        volume.Size = new Vector3(4, 2, 4f);
        car.Start();
        world.Seconds(1.4f); // inside: z ≈ 5.9
        Assert.Single(volumeLog.NoStays);
        car.Object.SetActive(false);
        world.Frames(5);
        // Still just the enter: switching the object off drops the pair without a report on either
        // side.
        Assert.Single(volumeLog.NoStays);
        Assert.DoesNotContain(carLog.Events, e => e.StartsWith("exit"));
        car.Object.SetActive(true);
        world.Frames(2);
        // The second enter comes without an exit in between, so handlers can't count on the two
        // being balanced.
        Assert.Equal(2, volumeLog.NoStays.Count(e => e.StartsWith("enter")));
    }

    [Fact]
    public void A_reaction_may_switch_the_body_off_during_the_report_without_breaking_the_step()
    {
        var (world, car, carLog, volumeLog, volume) = ThinVolumeRoad();
        // Sits on the gate beside the TriggerLog, so the car is switched off while its enter is
        // being reported.
        var remover = volume.Object.AddComponent<RemoveOnEnter>();
        car.Start();
        world.Seconds(3f);
        Assert.False(car.Object.ActiveSelf);
        // The predicate accepts any line, so this demands an empty error list.
        Assert.DoesNotContain(world.Errors, _ => true);
        Assert.Equal(1, remover.Count);
    }

    [Fact]
    public void Trigger_reports_come_in_the_same_order_on_every_run()
    {
        // Builds a fresh world each time, so nothing but the host's own ordering can make two
        // journals differ.
        static List<string> Run()
        {
            var world = new TestWorld();
            var journal = new List<string>();
            for (int i = 0; i < 6; i++)
            {
                var v = world.Create("Volume" + i);
                // Volumes are 0.5 deep but 0.3 apart, so neighbours overlap and a car is often
                // inside two at once.
                v.Transform.Position = new Vector3(0, 0, 2 + i * 0.3f);
                var box = v.AddComponent<BoxCollider>();
                box.IsTrigger = true;
                box.Size = new Vector3(3, 3, 0.5f);
            }
            for (int i = 0; i < 4; i++)
            {
                var car = world.Create("Car" + i);
                car.Transform.Position = new Vector3(i * 0.2f, 0, 0);
                car.AddComponent<KinematicBody>();
                car.AddComponent<SphereCollider>().Radius = 0.3f;
                car.AddComponent(new Echo { Journal = journal });
                // The cars take from 1.0 to 1.3 s for the same distance, which mixes their
                // reports; all have arrived within the 90 frames.
                world.Host.Motion.MoveTo(car.Transform, new Vector3(i * 0.2f, 0, 6), 1f + i * 0.1f).Ease = Ease.Linear;
            }
            world.Frames(90);
            return journal;
        }
        var first = Run();
        // Makes sure the comparison below has real content: two empty journals would be equal too.
        // Four cars passing six volumes give 48 enters and exits.
        Assert.True(first.Count > 40);
        Assert.Equal(first, Run());
    }

    [Fact]
    public void A_moving_trigger_reports_a_static_solid_collider_and_two_bodies_pair_once()
    {
        var world = new TestWorld();
        var post = world.Create("Post");
        post.Transform.Position = new Vector3(0, 0, 3);
        // Solid and without a body, so a report can come about only through the other object's
        // body and trigger.
        post.AddComponent<BoxCollider>();
        var postLog = post.AddComponent<TriggerLog>();

        var a = world.Create("A");
        a.AddComponent<KinematicBody>();
        var aBox = a.AddComponent<BoxCollider>();
        aBox.IsTrigger = true;
        var aLog = a.AddComponent<TriggerLog>();

        var b = world.Create("B");
        // Half a unit from A, so the two boxes overlap from the first frame.
        b.Transform.Position = new Vector3(0.5f, 0, 0);
        b.AddComponent<KinematicBody>();
        var bBox = b.AddComponent<BoxCollider>();
        bBox.IsTrigger = true;
        var bLog = b.AddComponent<TriggerLog>();

        world.Frames(2);
        // Both are triggers with bodies, so the pair could be found from either side; each log
        // must still hold a single enter.
        Assert.Equal(new[] { "enter B tag=Untagged@1" }, aLog.NoStays);
        Assert.Equal(new[] { "enter A tag=Untagged@1" }, bLog.NoStays);
        // Two frames were run: the first gives the enter, the second the one stay.
        Assert.Equal(1, aLog.Events.Count(e => e == "stay B"));

        // A now spans z 2 to 3 and the post 2.5 to 3.5, so they overlap. The position is set
        // directly, without any motion, and must still be noticed in the next frame.
        a.Transform.Position = new Vector3(0, 0, 2.5f);
        world.Frames(1);
        Assert.Contains("enter Post tag=Untagged@3", aLog.Events);
        Assert.Contains("enter A tag=Untagged@3", postLog.Events);
    }
}

internal sealed class RemoveOnEnter : Component
{
    public int Count;
    protected override void OnTriggerEnter(Collider other)
    {
        Count++;
        // A hull on a child leads to the object that holds the body, so the whole car goes off;
        // without a body the collider's own object is used.
        var body = other.Body;
        (body?.Object ?? other.Object).SetActive(false);
    }
}

internal sealed class Echo : Component
{
    /// <summary>
    /// One list is shared by all the cars of a run, so it keeps the order of reports across objects
    /// and not just within one.
    /// </summary>
    public List<string> Journal = null!;
    protected override void OnTriggerEnter(Collider other) => Journal.Add($"{Host.Clock.FrameCount} {Object.Name} enter {other.Object.Name}");
    protected override void OnTriggerExit(Collider other) => Journal.Add($"{Host.Clock.FrameCount} {Object.Name} exit {other.Object.Name}");
}
