/*
 * Builds the gameplay scene for a chosen level and checks the built objects against LevelData,
 * then steps frames to see how walkers, judged cars, the car window and the camera ray behave in
 * it. Tests begin with Load, which leaves the scene one frame old, and then reach its objects
 * through static slots such as GameManager.Instance and LevelManager.Instance. Those slots speak
 * for the scene loaded last, so nothing may be read from them before Load. Time passes only
 * through RunFrame, and the tests count 60 frames to a second.
 */
using System.Numerics;
using Checkpoint.Game;
using Checkpoint.Game.Scenes;
using Checkpoint.Host;

namespace Checkpoint.Tests.Scenes;

/// <summary>What the game assumes of the level scene's data, checked on the built scene for every level.</summary>
public class GamePlaySceneValidationTests
{
    /// <summary>
    /// Written out by hand, unlike EveryCarEitherWay, which walks LevelData. A level added to the
    /// data needs its number here too, and the count of 5 in the layout test raised.
    /// </summary>
    public static TheoryData<int> LevelNumbers => new() { 0, 1, 2, 3, 4 };

    /// <summary>
    /// Gives each test case its own host. The level number is stored before the scene loads because
    /// the scene picks its level from it, and one frame is run so that start-up code has filled the
    /// slots the tests read.
    /// </summary>
    private static GameHost Load(int level)
    {
        // With exceptions rethrown, a component that throws ends the test there, not later at some
        // check that only shows the consequence.
        var host = new GameHost { RethrowComponentExceptions = true };
        GameBoot.Register(host);
        PlayerPrefsHandler.SetCurrentLevel(level);
        host.Scenes.LoadNow(GameBoot.GamePlayScene);
        host.RunFrame();
        return host;
    }

    [Theory, MemberData(nameof(LevelNumbers))]
    public void Every_level_layout_holds_what_the_game_reads(int levelNo)
    {
        var host = Load(levelNo);
        var game = GameManager.Instance!;
        var level = LevelManager.Instance!;
        var info = LevelData.Level(levelNo);

        // The game manager comes first, so its creation and start-up run before everything they feed.
        Assert.NotNull(host.Scenes.ActiveScene!.Roots[0].GetComponent<GameManager>());
        Assert.Equal(5, game.Level.Length);
        Assert.All(game.Level, Assert.NotNull);
        // Exactly one level object may be active. For level 2, objects 0, 1, 3 and 4 are off, and
        // LevelManager.Instance must be the manager on object 2.
        for (int l = 0; l < 5; l++)
        {
            Assert.NotNull(game.Level[l].GetComponent<LevelManager>());
            Assert.Equal(l == levelNo, game.Level[l].ActiveSelf);
        }
        Assert.Equal(levelNo, game.CurrentLevel);
        Assert.True(game.Path.Length >= 2);
        Assert.Same(game.Level[levelNo].GetComponent<LevelManager>(), level);
        Assert.Equal(info.TotalCars, level.TotalCars);
        foreach (var arr in new[] { level.Car, level.MainDriver, level.DummyDriver })
        {
            // TotalCars is the index of the last car, not the number of cars: with TotalCars at 3
            // the arrays need four entries, 0 to 3. The loops over cars therefore run with <=.
            Assert.True(arr.Length >= level.TotalCars + 1);
            Assert.All(arr, Assert.NotNull);
        }

        // The dog: animator, follower, ten waypoints, its handler on every waypoint.
        Assert.NotNull(game.Dog.GetComponent<Animator>());
        var dog = game.Dog.GetComponent<PathFollower>()!;
        Assert.True(dog.Path!.Count >= 10);
        // Bindings are matched by method name, so a handler that is merely present on the manager
        // does not count; it has to be wired to the path.
        Assert.Contains(dog.WaypointBindings, b => b.Method == nameof(GameManager.ChangeDogDirection));

        // One scanner for the whole site.
        Assert.Same(game.ScanDoor, level.ScanDoor);
        Assert.Same(game.ScanningDoor, level.ScanningDoor);
        Assert.Same(game.Door.Object, game.ScanDoor);

        for (int i = 0; i <= level.TotalCars; i++)
        {
            var car = level.Car[i];
            Assert.NotNull(car.GetComponent<PathFollower>());
            Assert.NotNull(car.GetComponent<TriggerManager>());
            var follower = car.GetComponent<PathFollower>()!;
            Assert.Contains(follower.EndBindings, b => b.Method == nameof(LevelManager.OnEndPoint));
            Assert.True(level.MainDriver[i].Parent == car, "the seated driver rides in its car");

            var walker = level.DummyDriver[i];
            Assert.NotNull(walker.GetComponent<Animator>());
            var wf = walker.GetComponent<PathFollower>()!;
            // The waypoint inside the scanner is 7 for every car of level 1 and for car 0 of level
            // 4, and 8 otherwise, since && binds before ||. Car 1 of level 4 thus gets 8. The path
            // must be longer than that index, so 8 needs at least nine points. The walking test
            // below repeats this rule; change both together.
            int inner = levelNo == 1 || levelNo == 4 && i == 0 ? 7 : 8;
            Assert.True(wf.Path!.Count > inner);
            Assert.Contains(wf.WaypointBindings, b => b.Method == nameof(GameManager.ScanningDoorLogic));
            // The walking figure starts hidden while its double sits in the car.
            Assert.False(walker.ActiveSelf);

            var record = car.GetComponent<CarProperties>()!;
            var s = info.Cars[i];
            Assert.InRange(record.DoorNo, 0, 4);
            // Door tags follow from DoorNo: 3 tags Degi, 4 tags the back door BackLeft, and 0 to 2
            // tag neither. The range check above makes >= 4 mean exactly 4.
            Assert.Equal(record.DoorNo == 3, record.Degi.Tag == "Degi");
            Assert.Equal(record.DoorNo >= 4, record.BackDoor.Tag == "BackLeft");
            Assert.Equal("Untagged", record.OtherDoor.Tag);
            Assert.Equal("Untagged", record.BackDoor2.Tag);
            Assert.Equal("Untagged", record.DriverDoor.Tag);
            // A record fails the document check exactly when its document differs from it.
            Assert.Equal(s.DifferingLines.Count > 0, record.IdentityCheck);
            Assert.Equal(s.Registered.CompanyName, record.realDetails.CompanyName);
            Assert.Equal(s.PresentedDriver.CNIC, record.driverFakeDetails.CNIC);
        }
    }

    [Theory, MemberData(nameof(LevelNumbers))]
    public void Every_walking_figure_stops_inside_the_scanner_at_the_waypoint_of_its_level_rule(int levelNo)
    {
        var host = Load(levelNo);
        var game = GameManager.Instance!;
        var level = LevelManager.Instance!;
        for (int i = 0; i <= level.TotalCars; i++)
        {
            // As the game stands for car i once its driver has got out.
            game.CounterForCar = i;
            var walker = level.DummyDriver[i];
            // The managers are pointed at this walker before it is switched on, so that the
            // waypoint handlers that fire on its way act on this figure and not on the previous
            // car's.
            game.ManSplineMove = walker.GetComponent<PathFollower>()!;
            level.DriverAnim = walker.GetComponent<Animator>()!;
            walker.SetActive(true);
            var f = game.ManSplineMove;
            // Gives the walker at most 1800 frames, or 30 s. The first two frames run whatever its
            // speed, because a walker that has not set off yet also has speed 0 and would look as
            // if it had arrived. Running to the end of the path stops the loop too, and the checks
            // below then decide.
            for (int frame = 0; frame < 60 * 30 && (frame < 2 || !(f.Speed == 0f || f.AtEnd)); frame++) host.RunFrame();
            int inner = levelNo == 1 || levelNo == 4 && i == 0 ? 7 : 8;
            Assert.Equal(inner, f.CurrentWaypoint);
            Assert.Equal(0f, f.Speed);
            Assert.True(level.DriverAnim.GetBool("Idle"));
            Assert.Equal("Scanning", game.ScanDoor.Tag);
            // All cars of the level share one loaded scene, so the walker, the scanner's tag and
            // the door flags are put back for the next pass.
            walker.SetActive(false);
            game.ScanDoor.Tag = "Untagged";
            game.OpenDoor = true; game.CloseDoor = true; game.GetInCar = false;
        }
    }

    /// <summary>
    /// Yields two rows for each car in LevelData, one accepted and one rejected, so a level with
    /// three cars adds six cases.
    /// </summary>
    public static TheoryData<int, int, bool> EveryCarEitherWay()
    {
        var data = new TheoryData<int, int, bool>();
        foreach (var l in LevelData.Levels)
            for (int c = 0; c < l.Cars.Length; c++) { data.Add(l.Index, c, true); data.Add(l.Index, c, false); }
        return data;
    }

    /// <summary>
    /// Car <paramref name="carNo"/> of the level is judged in the bay by the real verdict handler. It must be
    /// taken away by its lane's volume, all of it behind the portal's curtain, within 2.2 s: well before the
    /// next car is set up 3 s after the verdict. A rejected car never touches the accept volume nor lifts
    /// the accept lane's arms; an accepted one is out of the accept volume before it is taken away.
    /// </summary>
    [Theory, MemberData(nameof(EveryCarEitherWay))]
    public void A_judged_car_vanishes_into_the_hall_through_its_lane_volume_well_before_the_next_car(int levelNo, int carNo, bool accepted)
    {
        var host = Load(levelNo);
        var game = GameManager.Instance!;
        var level = LevelManager.Instance!;
        // The counter is set before CarSetUp so that the car set up is carNo; CurrentCar and the
        // follower are read only afterwards.
        game.CounterForCar = carNo;
        level.CarSetUp();
        host.RunFrame();
        var car = level.CurrentCar;
        var follower = level.GetSplineMove;
        // Parked in the bay, as the approach path leaves it.
        follower.Pause();
        car.Transform.SetPositionAndRotation(SiteLayout.BayCar, Quaternion.Identity);
        host.RunFrame();

        var volumes = host.FindAll<BoxCollider>().Where(c => c.IsTrigger).ToList();
        // Single also demands that there is just one trigger volume of this name.
        var acceptVolume = volumes.Single(c => c.Object.Name == "AcceptVolume").Object;
        var trigger = car.GetComponent<TriggerManager>()!;
        Assert.Equal("Accept", acceptVolume.Tag);
        float halfLength = CarBuilder.LengthOf(LevelData.Level(levelNo).Cars[carNo].Style) * 0.5f;
        float Roll(SceneObject arm)
        {
            // Folds the arm's angle into 0 to 180 degrees, so that a lift in either direction
            // counts alike: -90 becomes 270 and then 90, and 370 becomes 10.
            float z = ((MathUtil.ToEuler(arm.Transform.LocalRotation).Z % 360f) + 360f) % 360f;
            return MathF.Min(z, 360f - z);
        }

        if (accepted) UiManager.Instance!.AcceptCar(); else UiManager.Instance!.RejectCar();
        float seconds = 0f, acceptRoll = 0f, borderRoll = 0f, declineRoll = 0f;
        Vector3 last = car.Transform.Position;
        while (car.ActiveSelf && seconds < 3f)
        {
            // Taken before the frame runs, so once the car is gone this still holds where it stood
            // one frame earlier.
            last = car.Transform.Position;
            host.RunFrame();
            seconds += 1f / 60f;
            // The largest roll is kept, since an arm may have come down again by the time the car
            // is gone.
            acceptRoll = MathF.Max(acceptRoll, Roll(trigger.AcceptBarrier));
            borderRoll = MathF.Max(borderRoll, Roll(trigger.BorderCross));
            declineRoll = MathF.Max(declineRoll, Roll(trigger.DeclineBarrier));
        }

        Assert.False(car.ActiveSelf, $"still in the scene {seconds:0.00} s after the verdict");
        Assert.True(seconds <= 2.2f, $"taken away only {seconds:0.00} s after the verdict");
        // The car must not have run its path out: it is the lane's volume that takes it away, not
        // the end of the path.
        Assert.False(follower.AtEnd);
        // Gone behind its portal's curtain, not in the open.
        float curtain = accepted ? SiteLayout.AcceptCurtainZ : SiteLayout.HallFrontZ;
        // The hall lies towards greater Z, so the car's back is its centre less half its length.
        // With a curtain at 40 and a car 4 long, the centre must have reached 41.7.
        Assert.True(last.Z - halfLength >= curtain - 0.3f, $"vanished with its back at z={last.Z - halfLength:0.00}, in front of the curtain");
        if (accepted)
        {
            // The volume's tag tells whether it was used: an accepted car's passage turns Accept
            // into Untagged, while after a rejection it must still read Accept.
            Assert.Equal(SceneObject.Untagged, acceptVolume.Tag);
            Assert.True(acceptRoll > 5f && borderRoll > 5f && declineRoll < 0.01f);
            Assert.True(MathF.Abs(last.X) < 0.01f);
        }
        else
        {
            Assert.Equal("Accept", acceptVolume.Tag);
            Assert.True(acceptRoll < 0.01f && borderRoll < 0.01f && declineRoll > 5f);
            Assert.True(MathF.Abs(last.X - SiteLayout.RejectLaneX) < 0.01f);
        }
    }

    [Fact]
    public void The_driver_winds_the_window_down_once_the_car_has_pulled_up_in_the_bay()
    {
        var host = Load(0);
        var level = LevelManager.Instance!;
        var record = CarProperties.Instance!;
        var pane = record.CarWindow!.Transform;
        for (int i = 0; i < 60 * 40 && !level.Open.ActiveSelf; i++) host.RunFrame();
        // Stands in for looking at the barrier control and clicking. The target has to be set
        // first, because the click acts on the current one.
        RaycastFromCamera.Instance!.HandleTheGame("Open");
        RaycastFromCamera.Instance.OnActionClick();
        // Height is measured in the pane's local space, so the car's own movement does not enter
        // into it.
        float shutY = pane.LocalPosition.Y;
        for (int i = 0; i < 60 * 30 && !level.GetSplineMove.AtEnd; i++)
        {
            host.RunFrame();
            // Up all the way in.
            if (!level.GetSplineMove.AtEnd) Assert.Equal(shutY, pane.LocalPosition.Y, 3);
        }
        Assert.True(level.GetSplineMove.AtEnd);
        // Allows 4 s and two spare frames, 242 in all, for the pane to reach its target.
        for (int i = 0; i < 60 * 4 + 2; i++) host.RunFrame();
        Assert.True(Vector3.Distance(record.Window_Target!.Position, pane.Position) < 0.01f);
        Assert.True(pane.LocalPosition.Y < shutY - 0.3f);
    }

    [Fact]
    public void The_camera_ray_passes_through_the_player_and_the_guidance_volumes()
    {
        var host = Load(0);
        var ray = host.FindAll<RaycastFromCamera>().Single();
        var player = host.FindAll<PlayerController>().Single().Object;
        // Each layer is one bit of the mask, so layer 3 is the value 8. A result of 0 means the
        // ray ignores that layer; otherwise it would stop at the player's own body.
        Assert.Equal(0, ray.layerMask & (1 << player.Layer));
        foreach (var c in host.FindAll<BoxCollider>().Where(c => c.IsTrigger))
            Assert.True((ray.layerMask & (1 << c.Object.Layer)) == 0, c.Object.Name + " would block the camera ray");
        Assert.Same(ray, UiManager.Instance!.Raycast);
    }

    [Theory, MemberData(nameof(LevelNumbers))]
    public void The_dog_and_every_walking_driver_are_posed_through_a_rig_of_their_own_parts(int levelNo)
    {
        Load(levelNo);
        var level = LevelManager.Instance!;
        PoseRole[] walker = { PoseRole.Head, PoseRole.Body, PoseRole.ArmLeft, PoseRole.ArmRight, PoseRole.LegLeft, PoseRole.LegRight };
        var figures = new List<(SceneObject Figure, PoseRole[] Roles)> { (GameManager.Instance!.Dog,
            // The dog's legs step in diagonal pairs; its hind legs fold at the knee when it sits.
            new[] { PoseRole.Head, PoseRole.Body, PoseRole.Tail, PoseRole.LegLeft, PoseRole.HindLegLeft, PoseRole.LegRight, PoseRole.HindLegRight, PoseRole.Hock, PoseRole.Hock }) };
        for (int i = 0; i <= level.TotalCars; i++) figures.Add((level.DummyDriver[i], walker));
        foreach (var (figure, roles) in figures)
        {
            var rig = figure.GetComponent<PoseRig>();
            Assert.True(rig != null, $"{figure.Path} has no pose rig: the window would draw it standing still");
            Assert.Same(figure.GetComponent<Animator>(), rig.Source);
            // Both lists are sorted, so order does not matter but number does: the dog needs two
            // hocks, and a missing or extra part fails.
            Assert.Equal(roles.OrderBy(r => r), rig.Parts.Select(p => p.Role).OrderBy(r => r));
            foreach (var part in rig.Parts)
            {
                // A hock hangs from its hind leg, every other part from the figure.
                var from = part.Role == PoseRole.Hock ? rig.Parts.FirstOrDefault(p => p.Part == part.Part.Parent && p.Role is PoseRole.HindLegLeft or PoseRole.HindLegRight).Part : figure;
                Assert.True(from != null && part.Part.Parent == from && !part.Part.IsDestroyed, $"{figure.Path}: the {part.Role} is not one of its parts");
            }
            // A bool the animator does not have would never pose anything.
            foreach (var name in new[] { rig.WalkBool, rig.SniffBool, rig.BarkBool })
                if (name != null) Assert.True(rig.Source!.Bools.ContainsKey(name), $"{figure.Path}: its animator has no bool {name}");
        }
        // The loop above skips bool names that are null, which a walker may have. The dog must
        // have all three.
        var dog = GameManager.Instance!.Dog.GetComponent<PoseRig>()!;
        Assert.All(new[] { dog.WalkBool, dog.SniffBool, dog.BarkBool }, Assert.NotNull);
    }
}
