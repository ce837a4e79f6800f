/*
 * Checks that the built site fits the game played in it: paths, markers, doors, barriers, tags,
 * layers and materials. SiteFixture loads a scene whose builder fills Site and Ui, and each test
 * makes a fixture of its own, because many of them move doors, cars or the dog. Tests then work in
 * one of two ways. Some measure positions and bounds directly, often after ParkInBay has put one
 * car in the bay, and cast camera rays with Look. Others set a trigger or a path going and run
 * frames until the door or car has finished.
 */
using System.Numerics;
using Checkpoint.Game;
using Checkpoint.Game.Scenes;
using Checkpoint.Host;

namespace Checkpoint.Tests.Content;

/// <summary>A host with the checkpoint site built into a live scene.</summary>
public sealed class SiteFixture
{
    /// <summary>
    /// Makes an exception thrown inside a component reach the test that ran the frame, so a broken
    /// component fails the test instead of going unnoticed.
    /// </summary>
    public GameHost Host { get; } = new() { RethrowComponentExceptions = true };
    /// <summary>
    /// Site and Ui are null until the scene's callback has run. LoadNow runs it inside the
    /// constructor, so both are set for whoever holds a finished fixture.
    /// </summary>
    public CheckpointSite Site { get; private set; } = null!;
    public GamePlayUi Ui { get; private set; } = null!;

    public SiteFixture()
    {
        Host.Scenes.Register("KitTest", 50, ctx =>
        {
            var kit = new ContentKit(ctx);
            Site = CheckpointSiteBuilder.Build(kit);
            Ui = GamePlayUiBuilder.Build(ctx);
        });
        Host.Scenes.LoadNow("KitTest");
    }

    /// <summary>Shows a level with one of its cars standing in the bay.</summary>
    public BuiltCar ParkInBay(int level, int car)
    {
        // Only the chosen level stays on, and within it only the chosen car, so no other car can
        // block a ray or touch a trigger. The change lasts: a second call hides the car parked by
        // the first. Both indices must be in range.
        for (int i = 0; i < Site.Levels.Length; i++) Site.Levels[i].Root.SetActive(i == level);
        var layout = Site.Levels[level];
        foreach (var c in layout.Cars) c.Root.SetActive(false);
        var built = layout.Cars[car];
        // Must come before the car is switched on. Otherwise its follower would start along the
        // approach path in the first frame and take the car out of the bay.
        built.Follower.StartOnFirstStart = false;
        built.Root.Transform.Position = SiteLayout.BayCar;
        built.Root.Transform.Rotation = Quaternion.Identity;
        built.Root.SetActive(true);
        return built;
    }

    /// <summary>The object the camera ray hits looking from a standing eye above <paramref name="feet"/> at <paramref name="target"/>.</summary>
    public SceneObject? Look(Vector3 feet, Vector3 target)
    {
        // The ray reaches 10 m and gives the first object on a layer in the camera's mask, or
        // null. A result other than the target therefore means that something stands in front of
        // it, or that it is too far away.
        var eye = feet + new Vector3(0, 1.6f, 0);
        return Host.Physics.Raycast(new Ray(eye, target - eye), 10f, Layers.CameraRayMask, out var hit) ? hit.Object : null;
    }
}

public class SiteContentTests
{
    /// <summary>
    /// Needs a collider on the object itself, not on a child. Aiming at the middle of its bounds
    /// keeps the ray away from edges, where a small shift would change what it hits.
    /// </summary>
    private static Vector3 Centre(SceneObject o) => o.GetComponent<Collider>()!.Bounds.Center;

    [Fact]
    public void Every_level_has_its_lists_filled_for_each_car_index()
    {
        var f = new SiteFixture();
        Assert.Equal(5, f.Site.Level.Length);
        foreach (var layout in f.Site.Levels)
        {
            // The lists have one slot more than the level's count of cars: a level with 3 cars
            // needs a length of 4. Code that indexes them by car number relies on that length.
            int n = layout.TotalCars + 1;
            Assert.Equal(n, layout.Car.Length);
            Assert.Equal(n, layout.MainDriver.Length);
            Assert.Equal(n, layout.DummyDriver.Length);
            // Levels are built switched off, so a test that wants a level's cars to move or be
            // seen has to activate its root first, as ParkInBay does.
            Assert.False(layout.Root.ActiveSelf);
            foreach (var car in layout.Cars)
            {
                Assert.NotNull(car.Root.GetComponent<PathFollower>());
                Assert.Same(car.Root, car.SeatedDriver.Parent);
                Assert.Same(car.DriverDoor, car.CarWindow.Parent);
            }
            foreach (var w in layout.Walkers)
            {
                Assert.NotNull(w.Root.GetComponent<PathFollower>());
                Assert.True(w.Animator.Bools.ContainsKey("Idle"));
                foreach (var part in FigureBuilder.WalkerParts) Assert.NotNull(w.Root.Find(part));
            }
        }
        Assert.Equal(2, f.Site.Path.Length);
        foreach (var part in FigureBuilder.DogParts) Assert.NotNull(f.Site.Dog.Root.Find(part));
        foreach (var b in FigureBuilder.DogBools) Assert.True(f.Site.Dog.Animator.Bools.ContainsKey(b));
    }

    [Fact]
    public void Dog_walks_ten_stops_round_the_car_and_faces_it_at_the_sniff_stops()
    {
        var f = new SiteFixture();
        foreach (var layout in f.Site.Levels)
        {
            var path = layout.DogPath;
            Assert.Equal(10, path.Count);
            // Longest and widest are taken separately and may come from different cars. Together
            // they make a box that every car of the level fits inside.
            float hl = layout.Cars.Max(c => CarBuilder.LengthOf(c.Info.Style)) * 0.5f;
            float hw = layout.Cars.Max(c => CarBuilder.WidthOf(c.Info.Style)) * 0.5f;
            var car = SiteLayout.BayCar;
            // Stops 1 (facing 180°), 5 (0°) and 7 (90°): the car lies straight ahead, within a few metres.
            foreach (var (i, yaw) in new[] { (1, 180f), (5, 0f), (7, 90f) })
            {
                // Yaw 0 looks along +Z, so stop 5 is behind the car, stop 1 (180°) in front of it
                // and stop 7 (90°, along +X) on the driver's side. Height is dropped so that only
                // the heading counts. A dot product above 0.7 allows about 45° to either side.
                var p = path.GetWorldPoint(i);
                var ahead = MathUtil.Rotate(MathUtil.FromEuler(0, yaw, 0), Vector3.UnitZ);
                var toCar = car - p; toCar.Y = 0;
                Assert.True(Vector3.Dot(Vector3.Normalize(toCar), ahead) > 0.7f, $"level {layout.Info.Index} stop {i}");
            }
            // No stop stands inside the biggest car of the level.
            for (int i = 0; i < 10; i++)
            {
                var p = path.GetWorldPoint(i) - car;
                // Being clear along one axis is enough to be outside the box. With half-sizes 0.9
                // and 2.2, a stop at (1.3, 0) passes on X alone, since 1.3 > 1.2.
                Assert.True(MathF.Abs(p.X) > hw + 0.3f || MathF.Abs(p.Z) > hl + 0.3f, $"level {layout.Info.Index} waypoint {i}");
            }
            // At a sniff stop the nose, 0.8 m ahead of the dog's feet, stays a body's width off the car.
            foreach (var (i, yaw) in new[] { (1, 180f), (5, 0f), (7, 90f) })
            {
                var nose = path.GetWorldPoint(i) + MathUtil.Rotate(MathUtil.FromEuler(0, yaw, 0), Vector3.UnitZ) * 0.8f - car;
                // The larger of the two overhangs is the gap, and it is negative when the nose is
                // inside the box. With half-sizes 0.9 and 2.2, a nose at (0, 2.6) gives max(-0.9,
                // 0.4) = 0.4 and passes; at (0, 2.4) it gives 0.2 and fails.
                float gap = MathF.Max(MathF.Abs(nose.X) - hw, MathF.Abs(nose.Z) - hl);
                Assert.True(gap >= 0.3f, $"level {layout.Info.Index} stop {i}: the nose is {gap:0.00} m off the car");
            }
        }
    }

    /// <summary>Points along the dog's way from waypoint <paramref name="from"/> on, <paramref name="distance"/> metres further.</summary>
    private static Vector3 Along(WaypointPath path, int from, float distance)
    {
        // Uses up whole segments until the rest fits into one. With segments of 3 m and 4 m, a
        // distance of 5 leaves 2 after the first and ends halfway along the second. A distance
        // longer than the path ends at its last waypoint.
        for (int i = from; i + 1 < path.Count; i++)
        {
            var a = path.GetWorldPoint(i);
            var b = path.GetWorldPoint(i + 1);
            float len = Vector3.Distance(a, b);
            if (distance <= len) return Vector3.Lerp(a, b, distance / len);
            distance -= len;
        }
        return path.GetWorldPoint(path.Count - 1);
    }

    [Fact]
    public void No_station_ring_lies_under_a_barrier_arm()
    {
        var f = new SiteFixture();
        var s = f.Site;
        // Each arm becomes one world box around all its renderers, taken in the position it is
        // built in. Aggregate has no starting value, so an arm without a renderer throws instead
        // of passing unseen.
        var arms = new[] { s.barrier, s.AcceptBarrier, s.DeclineBarrier, s.BorderCross }
            .Select(a => a.GetComponentsInChildren<Renderer>().Select(r => r.WorldBounds).Aggregate((x, y) => (Vector3.Min(x.Min, y.Min), Vector3.Max(x.Max, y.Max))))
            .ToArray();
        var markers = new[] { s.NearCarParticle, s.NearDogParticle, s.NearScanParticle, s.NearLeftDoorParticle, s.NearBackParticle, s.NearBackRightParticle };
        foreach (var m in markers)
        {
            // The ring and the player standing on it.
            var p = m.Transform.Position;
            // Reach is 1.02 m, used as a square round the marker. Height is ignored: an arm
            // passing overhead counts as much as one at ground level. Both axes must overlap, so a
            // marker beside the arm's end is allowed.
            const float reach = 0.62f + 0.4f;
            foreach (var (min, max) in arms)
            {
                bool under = p.X + reach > min.X && p.X - reach < max.X && p.Z + reach > min.Z && p.Z - reach < max.Z;
                Assert.False(under, $"{m.Name} at {p} lies under the arm from {min} to {max}");
            }
        }
    }

    [Fact]
    public void Wherever_the_dog_waits_for_the_next_car_it_is_out_of_the_lane_and_in_sight_of_its_station()
    {
        var f = new SiteFixture();
        var dog = f.Site.Dog.Root;
        foreach (var layout in f.Site.Levels)
        {
            var path = layout.DogPath;
            int level = layout.Info.Index;
            float hw = layout.Cars.Max(c => CarBuilder.WidthOf(c.Info.Style)) * 0.5f;
            // Length of the two legs from waypoint 7 to 9. The limit below comes to 1.2 × 4 + 0.3
            // = 5.1 m, so a faster dog or a longer wait calls for longer legs.
            float way = 0f;
            for (int i = 7; i < 9; i++) way += Vector3.Distance(path.GetWorldPoint(i), path.GetWorldPoint(i + 1));
            // A barking dog let go at the verdict walks 1.2 m/s until the next car's start-up 3 s later (or
            // the win 4 s later) stops it: it never gets as far as the end of its round.
            Assert.True(way > 1.2f * 4f + 0.3f, $"level {level}: 7 to 9 is only {way:0.00} m");
            // Where the released dog is stopped: DogReleasedWalk metres on from waypoint 7. It may
            // lie between two waypoints, so it is checked as a waiting place of its own.
            var stopped = Along(path, 7, SiteLayout.DogReleasedWalk);
            // Each place comes with a point to look towards, because the dog's collider turns with
            // it and its heading affects what the ray can hit.
            var waits = new (string What, Vector3 At, Vector3 Towards)[]
            {
                ("at its place", path.GetWorldPoint(0), path.GetWorldPoint(0) - Vector3.UnitZ),
                ("at the end of its round", path.GetWorldPoint(9), path.GetWorldPoint(9) - Vector3.UnitZ),
                ("let go at the verdict", stopped, path.GetWorldPoint(8)),
            };
            foreach (var (what, at, towards) in waits)
            {
                // The lane the next car drives in and parks in: its width and the mirrors, with the dog's half-length.
                Assert.True(MathF.Abs(at.X) > hw + 0.2f + 0.65f, $"level {level}: the dog {what} stands in the lane at {at}");
                // BayHalf holds two half-sizes, its Y being the one along world Z. Being outside
                // on either axis is enough.
                var inBay = at - SiteLayout.BayCar;
                Assert.True(MathF.Abs(inBay.X) > SiteLayout.BayHalf.X + 0.65f || MathF.Abs(inBay.Z) > SiteLayout.BayHalf.Y + 0.65f, $"level {level}: the dog {what} stands in the bay at {at}");
                // In sight from the dog's marker, past the biggest car of the level parked in the bay.
                var biggest = Array.FindIndex(layout.Cars, c => CarBuilder.LengthOf(c.Info.Style) == layout.Cars.Max(x => CarBuilder.LengthOf(x.Info.Style)));
                f.ParkInBay(level, biggest);
                dog.Transform.Position = at;
                dog.Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(towards - at), Vector3.UnitY);
                // No frame is run between moving the dog and casting the ray, so the test also
                // relies on rays seeing a transform as soon as it is set.
                Assert.Same(dog, f.Look(SiteLayout.NearDog, Centre(dog)));
            }
        }
    }

    [Fact]
    public void Walking_paths_lead_from_the_car_door_into_the_scanner_with_both_inner_waypoints_inside()
    {
        var f = new SiteFixture();
        var door = SiteLayout.ScannerDoor;
        foreach (var layout in f.Site.Levels)
            for (int c = 0; c < layout.WalkPaths.Length; c++)
            {
                var path = layout.WalkPaths[c];
                // Waypoints 0, 4, 7 and 8 have fixed meanings in these paths: beside the driver's
                // door, still outside the scanner, and the two places inside. Adding or removing a
                // point before 8 shifts them and breaks this test.
                Assert.True(path.Count >= 9);
                var car = layout.Cars[c];
                var stand = SiteLayout.BayCar + CarBuilder.DriverStandPoint(car.Info.Style);
                Assert.True(Vector3.Distance(path.GetWorldPoint(0), stand) < 0.01f);
                Assert.True(path.GetWorldPoint(4).X > door.X + 0.3f, "waypoint 4 stands outside the door");
                int inner = layout.InnerScanWaypoint(c);
                // The whole || expression is the condition of ?:, so 7 is expected for every car
                // of level 1 and for the first car of level 4, and 8 for all others.
                Assert.Equal(layout.Info.Index == 1 || (layout.Info.Index == 4 && c == 0) ? 7 : 8, inner);
                foreach (int i in new[] { 7, 8 })
                {
                    var p = path.GetWorldPoint(i);
                    // The scanner's inside lies towards -X from its door, so both places must be
                    // 0.6 to 1.8 m beyond it and within half a metre of its middle line.
                    Assert.InRange(p.X, door.X - 1.8f, door.X - 0.6f);
                    Assert.InRange(p.Z, door.Z - 0.5f, door.Z + 0.5f);
                }
            }
    }

    [Fact]
    public void Marker_volumes_are_never_hit_by_the_camera_ray_but_are_there_for_other_rays()
    {
        var f = new SiteFixture();
        var s = f.Site;
        var volumes = new[] { s.NearCarParticle, s.NearDogParticle, s.NearScanParticle, s.NearLeftDoorParticle, s.NearBackParticle, s.NearBackRightParticle,
            s.OpenPartilce, s.Rejister, s.CarEnter, s.CarExit, s.AcceptVolume, s.DeclineVolume, s.BorderCrossVolume };
        // All are switched on before any is tested, so a volume that starts hidden is still
        // checked, and with its neighbours present.
        foreach (var m in volumes) m.SetActive(true);
        foreach (var m in volumes)
        {
            var col = m.GetComponent<BoxCollider>()!;
            Assert.True(col.IsTrigger, m.Name);
            Assert.Equal(Layers.IgnoreRay, m.Layer);
            if (m.Name.StartsWith("Near")) Assert.Equal(m.Name, m.Tag);
            var c = col.Bounds.Center;
            // A ray that starts inside a shape does not hit it, so start in front of the volume.
            float depth = col.Bounds.Extents.Z + 0.6f;
            var ray = new Ray(c + new Vector3(0, 0.2f, -depth), Vector3.UnitZ);
            Assert.True(col.Raycast(ray, 2 * depth, out _), m.Name);
            // The same ray has just hit the collider directly, so a miss here can only come from
            // the layer mask. Hitting some other object is allowed; only the volume itself must
            // not be what stops the ray.
            bool hitCamera = f.Host.Physics.Raycast(ray, 2 * depth, Layers.CameraRayMask, out var hit);
            Assert.False(hitCamera && hit.Collider == col, $"{m.Name} blocks the camera ray");
        }
        Assert.Equal("Rejister", s.Rejister.Tag);
        Assert.Equal("Accept", s.AcceptVolume.Tag);
        Assert.Equal("Decline", s.DeclineVolume.Tag);
        Assert.Equal("BorderCross", s.BorderCrossVolume.Tag);
        Assert.Equal("Open", s.Open.Tag);
    }

    /// <summary>
    /// Built from the level data alone, so listing the cases needs no host or scene. Each case then
    /// builds its own site.
    /// </summary>
    public static IEnumerable<object[]> EveryCar =>
        LevelData.Levels.SelectMany(l => Enumerable.Range(0, l.Cars.Length).Select(c => new object[] { l.Index, c }));

    [Theory]
    [MemberData(nameof(EveryCar))]
    public void From_each_marker_the_player_sees_the_next_target_with_nothing_in_the_way(int level, int carIndex)
    {
        var f = new SiteFixture();
        var car = f.ParkInBay(level, carIndex);
        var s = f.Site;
        s.Open.SetActive(true);
        f.Host.RunFrame();

        // Assert.Same on the first hit proves both reach and a free view. The driver and the
        // driver's door are looked at from the same spot, so the door's collider must leave the
        // line to the driver open.
        Assert.Same(s.Open, f.Look(SiteLayout.BarrierMarker, Centre(s.Open)));
        Assert.Same(car.SeatedDriver, f.Look(SiteLayout.NearCar, Centre(car.SeatedDriver)));
        // Levels that guide to the far door check the driver through the glass from there.
        Assert.Same(car.SeatedDriver, f.Look(SiteLayout.NearLeftDoor, Centre(car.SeatedDriver)));
        Assert.Same(car.DriverDoor, f.Look(SiteLayout.NearCar, Centre(car.DriverDoor)));
        Assert.Same(car.OtherDoor, f.Look(SiteLayout.NearLeftDoor, Centre(car.OtherDoor)));
        Assert.Same(s.ScanDoor, f.Look(SiteLayout.NearScan, Centre(s.ScanDoor)));
        Assert.Same(s.Dog.Root, f.Look(SiteLayout.NearDog, Centre(s.Dog.Root)));
        // DoorNo picks the last opening to search: 3 ends at the boot, anything else goes on to
        // the back doors. From 4 up the second back door is checked too.
        var back = car.Info.DoorNo == 3 ? car.Degi : car.BackDoor;
        Assert.Same(back, f.Look(SiteLayout.NearBack, Centre(back)));
        // A four-door search's last door is round the far side, with its own marker.
        if (car.Info.DoorNo >= 4) Assert.Same(car.BackDoor2, f.Look(SiteLayout.NearBackRight, Centre(car.BackDoor2)));
    }

    [Fact]
    public void Doors_swing_outward_and_the_boot_lifts_with_the_search_angles()
    {
        var f = new SiteFixture();
        var car = f.ParkInBay(4, 0);
        (Vector3 Min, Vector3 Max) B(SceneObject o) { var b = o.GetComponent<Collider>()!.Bounds; return (b.Min, b.Max); }

        // Measures how far the door reaches on its own side: -Min.X on the left, Max.X on the
        // right. Reaching from 0.9 out to 1.5 passes, since 1.5 > 0.9 + 0.4. The door is left
        // closed, which the check of the doors at rest further down depends on.
        void Swing(SceneObject door, Vector3 open, Vector3 closed, int side)
        {
            door.Transform.LocalEulerAngles = closed;
            var shut = B(door);
            door.Transform.LocalEulerAngles = open;
            var wide = B(door);
            float outShut = side < 0 ? -shut.Min.X : shut.Max.X;
            float outWide = side < 0 ? -wide.Min.X : wide.Max.X;
            Assert.True(outWide > outShut + 0.4f, $"{door.Name} opens outward");
            door.Transform.LocalEulerAngles = closed;
        }
        Swing(car.DriverDoor, new(0, 50, 0), Vector3.Zero, -1);
        Swing(car.OtherDoor, new(0, -50, 0), Vector3.Zero, 1);
        // The back doors rest a quarter turn from zero, at -90 and 90, unlike the front ones. For
        // the right one zero is therefore the open angle.
        Swing(car.BackDoor, new(0, 35, 0), new(0, -90, 0), -1);
        Swing(car.BackDoor2, Vector3.Zero, new(0, 90, 0), 1);
        // At rest every door lies along the car's side.
        foreach (var d in new[] { car.DriverDoor, car.OtherDoor, car.BackDoor, car.BackDoor2 })
            Assert.True(B(d).Max.Z - B(d).Min.Z > 0.5f && B(d).Max.X - B(d).Min.X < 0.3f, d.Name);

        // A lid or a hatch: either way its middle rises by half its length.
        foreach (var lidCar in new[] { car, f.ParkInBay(0, 0) })
        {
            float shut = lidCar.Degi.GetComponent<Collider>()!.Bounds.Center.Y;
            lidCar.Degi.Transform.LocalEulerAngles = new(270, 0, 0);
            Assert.True(lidCar.Degi.GetComponent<Collider>()!.Bounds.Center.Y > shut + 0.35f, lidCar.Info.Id);
        }

        // The window winds down to its target inside the door.
        Assert.True(car.Window_Target.Position.Y < car.CarWindow.Transform.Position.Y - 0.4f);
    }

    [Fact]
    public void Barrier_arms_rise_with_the_opening_rotations()
    {
        var f = new SiteFixture();
        var s = f.Site;
        float Top(SceneObject arm) => arm.GetComponent<MeshRenderer>()!.WorldBounds.Max.Y;
        foreach (var arm in new[] { s.barrier, s.DeclineBarrier, s.BorderCross })
        {
            float shut = Top(arm);
            Assert.True(shut < 1.4f, arm.Name);
            arm.Transform.LocalEulerAngles = new(0, 0, 50);
            // Raised, the arm stands well clear of the tallest car's roof.
            Assert.True(Top(arm) > 3f, arm.Name);
        }
        // This arm is turned by its world angles, the others by local ones, so a rotation of its
        // parent does not add to the 50°.
        s.AcceptBarrier.Transform.EulerAngles = new(0, 0, 50);
        Assert.True(Top(s.AcceptBarrier) > 3f);
        // The lever's two positions point different ways.
        Assert.Equal(new Vector3(-16, 0, 0), Round(s.Handle.Transform.LocalEulerAngles - new Vector3(360, 0, 0)));
    }

    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z));

    [Fact]
    public void Scanner_door_opens_and_closes_on_its_triggers_and_its_panel_can_turn_red()
    {
        var f = new SiteFixture();
        var s = f.Site;
        var slide = s.ScanDoor.GetComponent<SlidingDoor>()!;
        s.ScanningDoor.SetTrigger("OpenDoor");
        // A trigger only asks for the change; the door moves as frames run. Sixty frames must be
        // enough for it to finish in either direction.
        for (int i = 0; i < 60; i++) f.Host.RunFrame();
        Assert.Equal("Open", s.ScanningDoor.CurrentStateName);
        Assert.Equal(1f, slide.OpenAmount);
        // Open, the panel is tucked into the pocket beside the entrance, out of the walkers' way.
        var open = s.ScanDoor.GetComponent<Collider>()!.Bounds;
        // Walkers pass within 0.5 m of the door's middle line, so a panel that ends 0.6 m to the
        // side leaves their way free.
        Assert.True(open.Max.Z < SiteLayout.ScannerDoor.Z - 0.6f, $"open door at {open}");
        Assert.InRange(open.Center.X, SiteLayout.ScannerDoor.X - 0.3f, SiteLayout.ScannerDoor.X + 0.3f);
        s.ScanningDoor.SetTrigger("CloseDoor");
        s.ScanningDoor.SetTrigger("Empty");
        for (int i = 0; i < 60; i++) f.Host.RunFrame();
        Assert.Equal("Closed", s.ScanningDoor.CurrentStateName);
        Assert.Equal(0f, slide.OpenAmount);
        // The second trigger must have been used up by now. If it stayed set, it could fire a
        // transition the next time the door is used.
        Assert.False(s.ScanningDoor.IsTriggerSet("Empty"));

        s.Door.Material = s.DoorRed;
        Assert.Same(s.DoorRed, s.Door.Materials[0]);
        // Painting the scanner's door must not leak into a material that other objects draw with.
        Assert.NotSame(s.DoorRed, s.Levels[0].Cars[0].Body.GetComponent<MeshRenderer>()!.Materials[0]);
    }

    /// <summary>Records the tags of the volumes its car drives through.</summary>
    private sealed class TagLog : Component
    {
        /// <summary>
        /// Keeps the order of first entry and drops repeats, so the test can compare the whole list
        /// and catch a missing, extra or misplaced volume.
        /// </summary>
        public readonly List<string> Entered = new();
        protected override void OnTriggerEnter(Collider other) { if (!Entered.Contains(other.Object.Tag)) Entered.Add(other.Object.Tag); }
    }

    [Fact]
    public void A_car_drives_its_approach_through_both_markers_into_the_bay_and_leaves_through_its_lane_volumes()
    {
        var f = new SiteFixture();
        var layout = f.Site.Levels[2];
        layout.Root.SetActive(true);
        var car = layout.Cars[0];
        var log = car.Root.AddComponent(new TagLog());
        car.Root.SetActive(true);
        // && binds before ||, so the first two frames run whatever AtEnd says, which gives the
        // follower time to start. After that the loop stops on arrival, or after 1800 frames if
        // the car never gets there.
        for (int i = 0; i < 60 * 30 && !car.Follower.AtEnd || i < 2; i++) f.Host.RunFrame();
        Assert.True(Vector3.Distance(SiteLayout.BayCar, car.Root.Transform.Position) < 0.01f);
        Assert.Equal(new[] { "CarEnter", "CarExit" }, log.Entered);

        foreach (var (path, expected) in new[] { (layout.AcceptPath, new[] { "Accept", "BorderCross" }), (layout.RejectPath, new[] { "Decline" }) })
        {
            car.Root.Transform.Position = SiteLayout.BayCar;
            // This frame lets the jump back to the bay settle, and any volume it touches is
            // logged. The log is cleared only afterwards, so that it holds the drive alone.
            f.Host.RunFrame();
            log.Entered.Clear();
            car.Follower.SetPath(path);
            car.Follower.Resume();
            for (int i = 0; i < 60 * 30 && !car.Follower.AtEnd; i++) f.Host.RunFrame();
            Assert.Equal(expected, log.Entered);
        }
    }

    [Fact]
    public void Static_geometry_is_marked_static_and_moving_parts_are_not()
    {
        var f = new SiteFixture();
        var siteRoot = f.Site.Root.Find("Site")!;
        var statics = siteRoot.Children.Select(c => c.GetComponent<MeshRenderer>()).Where(r => r != null && r.IsStatic).ToList();
        Assert.NotEmpty(statics);
        foreach (var moving in new[] { f.Site.barrier, f.Site.Handle, f.Site.ScanDoor, f.Site.Open, f.Site.AcceptBarrier })
            Assert.False(moving.GetComponent<MeshRenderer>()!.IsStatic, moving.Name);
        // The levels are switched off at this point, so inactive children must be included, or the
        // check could pass over an empty list.
        foreach (var car in f.Site.Levels.SelectMany(l => l.Cars))
            Assert.All(car.Root.GetComponentsInChildren<MeshRenderer>(includeInactive: true), r => Assert.False(r.IsStatic));
        // Cars of one style share their meshes and a car is a handful of renderers.
        var sedans = f.Site.Levels.SelectMany(l => l.Cars).Where(c => c.Info.Style == CarStyle.Sedan).ToList();
        Assert.True(sedans.Count > 1);
        Assert.Same(sedans[0].Body.GetComponent<MeshFilter>()!.SharedMesh, sedans[1].Body.GetComponent<MeshFilter>()!.SharedMesh);
        Assert.InRange(sedans[0].Root.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Count, 5, 12);
    }

    [Fact]
    public void Search_tags_of_the_scene_follow_the_openings_each_car_counts()
    {
        var f = new SiteFixture();
        foreach (var car in f.Site.Levels.SelectMany(l => l.Cars))
        {
            // A search finds its targets by tag, so only the opening this car's count ends with
            // may carry one at the start; a stray tag would offer a wrong target.
            Assert.Equal(car.Info.DoorNo == 3 ? "Degi" : SceneObject.Untagged, car.Degi.Tag);
            Assert.Equal(car.Info.DoorNo == 4 ? "BackLeft" : SceneObject.Untagged, car.BackDoor.Tag);
            Assert.Equal(SceneObject.Untagged, car.DriverDoor.Tag);
            Assert.Equal(Layers.Interact, car.SeatedDriver.Layer);
            Assert.False(car.Root.GetComponent<BoxCollider>()!.IsTrigger);
        }
    }

    [Fact]
    public void Every_renderer_has_a_material_for_each_part_of_its_mesh_and_targets_have_something_to_outline()
    {
        var f = new SiteFixture();
        foreach (var r in f.Host.FindAll<MeshRenderer>())
        {
            var mesh = r.RenderMesh;
            Assert.True(mesh != null && mesh.VertexCount > 0, r.Object.Path);
            // Materials are matched to the parts of a mesh by position, so the counts must agree
            // for each part to be drawn with its own material.
            Assert.Equal(mesh!.SubMeshCount, r.SharedMaterials.Length);
            Assert.All(r.SharedMaterials, m => Assert.NotNull(m));
        }
        // Objects on this layer need a collider for the camera ray to find them and a renderer to
        // outline, even if that renderer is switched off at the start.
        foreach (var o in f.Host.AllObjects().Where(o => o.Layer == Layers.Interact))
        {
            Assert.NotNull(o.GetComponent<Collider>());
            Assert.NotEmpty(o.GetComponentsInChildren<MeshRenderer>(includeInactive: true));
        }
    }
}
