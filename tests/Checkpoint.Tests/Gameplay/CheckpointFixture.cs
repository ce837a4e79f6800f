/*
 * Builds a small playable checkpoint in code and offers the steps that tests drive it with. The
 * constructor registers Build as the game scene but creates no scene objects; Load stores the
 * level number, loads the scene, which runs Build, and runs one frame. Build wires the managers,
 * interface, player, dog, scanner and cars together through their public fields, so the game's own
 * rules then run on them frame by frame. Helpers such as DriveCarIn and CheckDocument carry a car
 * through one stage. The manager properties read static instances, so they are of use after Load.
 */
using System.Numerics;
using Checkpoint.Game;
using Checkpoint.Host;

namespace Checkpoint.Tests.Gameplay;

/// <summary>What one car of a fixture level holds.</summary>
public sealed record FixtureCar(bool IdentityCheck = false, bool DogInspection = false, bool BodyScanner = false,
    bool CarSearch = false, int DoorNo = 2, bool Genuine = true);

/// <summary>
/// A small checkpoint: one level layout with its cars on a straight approach road through the two
/// barrier markers, a dog with a ten-point round, one walking figure per car with a nine-point walk to a
/// scanner, and a bare interface. The scanner objects of the game manager and the level manager are
/// separate here so that tests can tell which one a rule touched.
/// </summary>
public sealed class CheckpointFixture
{
    /// <summary>
    /// Build gives these speeds to the path followers of the cars, the dog and the walkers. A test
    /// can compare a follower with them to see whether a rule has changed its speed.
    /// </summary>
    public const float CarSceneSpeed = 20f;
    public const float DogSceneSpeed = 10f;
    public const float WalkSceneSpeed = 10f;

    public GameHost Host { get; }
    public CaptureSink LogLines { get; } = new();
    /// <summary>
    /// Must be 0 to 4, as it picks one of the five layouts made in Build; anything else fails there
    /// with an index error.
    /// </summary>
    public int LevelNumber { get; }
    public IReadOnlyList<FixtureCar> Cars { get; }

    // Set while the scene builds; valid after Load.
    public SceneObject GameObj = null!, LevelObj = null!, Player = null!, DogObj = null!, CarEnter = null!, CarExit = null!;
    public SceneObject GmScanDoor = null!, LmScanDoor = null!, Registration = null!, OpenVolume = null!;
    public SceneObject AcceptVolume = null!, DeclineVolume = null!, BorderVolume = null!;
    public SceneObject AcceptArm = null!, DeclineArm = null!, BorderArm = null!;
    public Material DoorFirst = null!, DoorRed = null!;
    /// <summary>
    /// Build fills these in this fixed order and hands them to the game manager by index. Marker
    /// searches them by their full scene names, such as "NearDogParticle".
    /// </summary>
    public SceneObject[] Markers = null!; // Barrier, NearDog, NearCar, NearScan, NearLeftDoor, NearBack

    public CheckpointFixture(int level, params FixtureCar[] cars) : this(level, 0, cars) { }

    public CheckpointFixture(int level, int startCounter, params FixtureCar[] cars)
    {
        LevelNumber = level;
        // Called without cars, the level gets one genuine car with no checks set and door number
        // 2, so there is always at least one.
        Cars = cars.Length == 0 ? new[] { new FixtureCar() } : cars;
        StartCounter = startCounter;
        // An exception inside a component is passed on and fails the test, where it could
        // otherwise go unnoticed.
        Host = new GameHost { RethrowComponentExceptions = true };
        Host.Log.AddSink(LogLines);
        GameBoot.Register(Host);
        // Registered after GameBoot.Register and under the game scene's own name, so that loading
        // the game scene runs Build. The "Menu" scene is empty and only gives the game somewhere
        // to go.
        Host.Scenes.Register(GameBoot.GamePlayScene, 2, Build);
        Host.Scenes.Register("Menu", 1, _ => { });
    }

    public int StartCounter { get; }

    /// <summary>
    /// These go through static members of the game and not through this fixture's Host, so two
    /// fixtures cannot be used side by side.
    /// </summary>
    public GameManager Game => GameManager.Instance!;
    public LevelManager Level => LevelManager.Instance!;
    public UiManager Ui => UiManager.Instance!;
    public TaskHandler Tasks => TaskHandler.Instance!;
    public RaycastFromCamera Ray => RaycastFromCamera.Instance!;
    public CarProperties Record => CarProperties.Instance!;

    /// <summary>Stores the level, loads the scene and runs the first frame (first starts).</summary>
    public CheckpointFixture Load()
    {
        // The number is stored before loading because Build leaves the layouts inactive and the
        // game has to choose one. It must be the layout that Build filled, which is why both use
        // LevelNumber.
        PlayerPrefsHandler.SetCurrentLevel(LevelNumber);
        Host.Scenes.LoadNow(GameBoot.GamePlayScene);
        Host.RunFrame();
        return this;
    }

    public void Frames(int n) { for (int i = 0; i < n; i++) Host.RunFrame(); }
    /// <summary>
    /// Turns seconds into frames at 60 a second, rounding up. Taking off a thousandth stops a small
    /// float excess from costing an extra frame: 1.1 s gives 65.999, so 66 frames, and 0 s gives
    /// none.
    /// </summary>
    public void Run(float seconds) => Frames((int)MathF.Ceiling(seconds * 60f - 1e-3f));

    /// <summary>Runs frames until the condition holds; false when it does not within the time given.</summary>
    public bool RunUntil(Func<bool> condition, float seconds = 60f)
    {
        // The condition is tested before each frame, so one that already holds costs no frame. The
        // last test after the loop catches a change made by the final frame.
        for (int i = 0; i < (int)(seconds * 60f); i++)
        {
            if (condition()) return true;
            Host.RunFrame();
        }
        return condition();
    }

    /// <summary>Places the player's body without sweeping through the volumes in between, as a teleport does.</summary>
    public void Teleport(Vector3 position)
    {
        var body = Player.GetComponent<BoxCollider>()!;
        // With the collider off during the move, the body does not touch what lies between. It is
        // switched on again at the destination, and the frame that follows lets a volume there
        // notice it.
        body.Enabled = false;
        Player.Transform.Position = position;
        body.Enabled = true;
        Host.RunFrame();
    }

    public SceneObject Marker(string name) => Array.Find(Markers, m => m.Name == name)!;

    public bool Has(string line) => LogLines.Contains(line);

    /// <summary>Presses the action button on a target tag, as the targeting would have recorded it.</summary>
    public void Target(string tag) => Ray.HandleTheGame(tag);

    /// <summary>Lets the current car drive to the barrier, through it, and to its parking spot.</summary>
    public void DriveCarIn()
    {
        // The Open object is built inactive and appears once the car waits at the barrier. The
        // results of both waits are dropped, so a car that gets stuck shows up in the test's later
        // checks and not here.
        RunUntil(() => Level.Open.ActiveSelf, 20f);
        Target("Open");
        Ray.OnActionClick();
        RunUntil(() => Level.GetSplineMove.AtEnd, 20f);
    }

    /// <summary>Eleven comparisons and the automatic close a second later.</summary>
    public void CheckDocument()
    {
        Ui.DocumentPannelOpen();
        // The numbers 1 to 11 match the count of document lines: six about the car and five about
        // the driver.
        for (int i = 1; i <= 11; i++) Ui.CheckIDentity(i);
        // 66 frames, just past the second after which the panel closes.
        Run(1.1f);
    }

    /// <summary>
    /// Runs when the scene loads. The game manager comes first because the later parts are assigned
    /// to its fields or bind their path events to it.
    /// </summary>
    private void Build(SceneBuildContext ctx)
    {
        GameObj = ctx.Create("GameManager");
        var game = GameObj.AddComponent<GameManager>();
        // The index of the car to begin with, which lets a test start at a later car without
        // playing the earlier ones.
        game.CounterForCar = StartCounter;

        // Interface
        var uiObj = ctx.Create("Ui");
        var ui = uiObj.AddComponent<UiManager>();
        var hud = ctx.Create("Hud", uiObj);
        ui.HudCanvas = hud.AddComponent<Canvas>();
        var cf2 = ctx.Create("Cf2", uiObj);
        ui.Cf2Canvas = cf2.AddComponent<Canvas>();
        // Panels start hidden unless told otherwise, so a test that finds one active knows that a
        // rule opened it.
        SceneObject Panel(string name, SceneObject parent, bool active = false)
        {
            var o = ctx.Create(name, parent);
            o.SetActive(active);
            return o;
        }
        Label Text(string name, SceneObject parent) => ctx.Create(name, parent).AddComponent<Label>();
        ui.IdentityPannel = Panel("IdentityPannel", hud);
        ui.FadePannel = Panel("FadePannel", hud);
        ui.ObjectivePannelDummy = Panel("ObjectivePannelDummy", hud);
        ui.ObjectivePannel = Panel("ObjectivePannel", hud);
        ui.DecisionPannel = Panel("DecisionPannel", hud);
        ui.PausePannel = Panel("PausePannel", hud);
        ui.WinPannel = Panel("WinPannel", hud);
        ui.FailPannel = Panel("FailPannel", hud);
        ui.LoadPannel = Panel("LoadPannel", hud);
        ui.IdentityChecktrue = Panel("IdentityChecktrue", ui.DecisionPannel);
        ui.IdentityCheckfalse = Panel("IdentityCheckfalse", ui.DecisionPannel);
        ui.DogInspectiontrue = Panel("DogInspectiontrue", ui.DecisionPannel);
        ui.DogInspectionfalse = Panel("DogInspectionfalse", ui.DecisionPannel);
        ui.BodyScannertrue = Panel("BodyScannertrue", ui.DecisionPannel);
        ui.BodyScannerfalse = Panel("BodyScannerfalse", ui.DecisionPannel);
        ui.CarSearchtrue = Panel("CarSearchtrue", ui.DecisionPannel);
        ui.CarSearchfalse = Panel("CarSearchfalse", ui.DecisionPannel);
        // Holds the eight marks of the decision panel, a true and a false one for each of the four
        // checks. AllButton, filled further down, is a different list and holds the comparison
        // button.
        ui.allButton = new List<SceneObject> { ui.IdentityChecktrue, ui.IdentityCheckfalse, ui.DogInspectiontrue, ui.DogInspectionfalse,
            ui.BodyScannertrue, ui.BodyScannerfalse, ui.CarSearchtrue, ui.CarSearchfalse };
        ui.AllButtons = Panel("AllButtons", hud, true);
        ui.DogButton = Panel("DogButton", ui.AllButtons, true);
        ui.DocumentButton = Panel("DocumentButton", ui.AllButtons, true);
        ui.ScanningButton = Panel("ScanningButton", ui.AllButtons, true);
        ui.DoorButton = Panel("DoorButton", ui.AllButtons, true);
        ui.Match = Panel("Match", ui.IdentityPannel);
        ui.UnMatch = Panel("UnMatch", ui.IdentityPannel);
        var lines = ui.IdentityPannel;
        ui.CompanyName = Text("CompanyName", lines); ui.Model = Text("Model", lines); ui.OwnerName = Text("OwnerName", lines);
        ui.Weight = Text("Weight", lines); ui.ModelYear = Text("ModelYear", lines); ui.Colour = Text("Colour", lines);
        ui.DriverName = Text("DriverName", lines); ui.DriverAge = Text("DriverAge", lines); ui.Gender = Text("Gender", lines);
        ui.Expiry = Text("Expiry", lines); ui.CNIC = Text("CNIC", lines);
        ui.RealCompanyName = Text("RealCompanyName", lines); ui.RealModel = Text("RealModel", lines); ui.RealOwnerName = Text("RealOwnerName", lines);
        ui.RealWeight = Text("RealWeight", lines); ui.RealModelYear = Text("RealModelYear", lines); ui.RealColour = Text("RealColour", lines);
        ui.RealDriverName = Text("RealDriverName", lines); ui.RealDriverAge = Text("RealDriverAge", lines); ui.RealGender = Text("RealGender", lines);
        ui.RealExpiry = Text("RealExpiry", lines); ui.RealCNIC = Text("RealCNIC", lines);
        ui.levelNo = Text("LevelNo", hud);
        var compare = ctx.Create("Compare", lines).AddComponent<Button>();
        // Starts switched off, so that a rule which enables the comparison buttons has a visible
        // effect.
        compare.Interactable = false;
        ui.AllButton = new List<Button> { compare };

        var tasksObj = ctx.Create("Tasks", hud);
        var tasks = tasksObj.AddComponent<TaskHandler>();
        tasks.ObjectiveText = Text("ObjectiveText", ui.ObjectivePannel);
        // The texts carry their own index, so the objective on screen tells which task was set.
        tasks.TaskList = new[] { "task 0", "task 1", "task 2", "task 3", "task 4", "task 5" };

        // Player and targeting
        Player = ctx.Create("Player");
        // Clear of the volumes: those on the road lie at x from -10 to 0 and the others at x from
        // 40 to 50. Nothing is triggered until a test moves the player.
        Player.Transform.Position = new Vector3(30, 0, 30);
        Player.AddComponent<PlayerController>();
        Player.AddComponent<KinematicBody>();
        // The box is raised by half its height, so the player's position is at the feet and the
        // body reaches from 0 to 1.8.
        Player.AddComponent(new BoxCollider { Size = new Vector3(0.5f, 1.8f, 0.5f), Center = new Vector3(0, 0.9f, 0) });
        Player.AddComponent<TriggerHandler>();
        Player.Layer = 1;
        var cam = ctx.Create("Camera", Player);
        cam.Transform.LocalPosition = new Vector3(0, 1.6f, 0);
        var ray = cam.AddComponent<RaycastFromCamera>();
        ray.mainCamera = cam.AddComponent<Camera>();
        // The mask has just the bit of layer 0. The player is on layer 1 and the volumes on layer
        // 2, so neither can block the targeting ray.
        ray.layerMask = 1 << 0;
        ray.ActionBtn = Panel("ActionBtn", ui.AllButtons);
        ray.ScanBtn = Panel("ScanBtn", ui.AllButtons);
        ray.DogBtn = Panel("DogBtn", ui.AllButtons);
        ray.DoCumentBtn = Panel("DoCumentBtn", ui.AllButtons);
        ray.SendToCar = Panel("SendToCar", ui.AllButtons);
        ray.Button = new[] { ray.DoCumentBtn, ray.DogBtn, ray.ScanBtn, ray.ActionBtn };
        ui.Raycast = ray;

        // Markers, paths, volumes
        SceneObject Volume(string name, string tag, Vector3 at, Vector3 size, bool active = true)
        {
            var o = ctx.Create(name);
            o.Tag = tag;
            o.Layer = 2;
            o.Transform.Position = at;
            o.AddComponent(new BoxCollider { IsTrigger = true, Size = size });
            o.SetActive(active);
            return o;
        }
        // Both barrier volumes lie across the approach road, which runs from z = -20 to 0. The car
        // reaches 2 units ahead of its centre, so it touches this one, whose near face is at
        // -10.25, when its centre is at about -12.25, and CarExit at about -7.25.
        CarEnter = Volume("CarEnter", "Untagged", new Vector3(0, 0.5f, -10), new Vector3(4, 2, 0.5f));
        CarExit = Volume("CarExit", "Untagged", new Vector3(0, 0.5f, -5), new Vector3(4, 2, 0.5f));
        Registration = Volume("Registration", "Rejister", new Vector3(40, 0.5f, 40), Vector3.One);
        OpenVolume = Volume("OpenVolume", "OpenPartilce", new Vector3(45, 0.5f, 40), Vector3.One);
        // The accept road runs along z from 5 to 30 and meets this volume at 10 and the border
        // volume at 20.
        AcceptVolume = Volume("AcceptVolume", "Accept", new Vector3(0, 0.5f, 10), new Vector3(4, 2, 0.5f));
        BorderVolume = Volume("BorderVolume", "BorderCross", new Vector3(0, 0.5f, 20), new Vector3(4, 2, 0.5f));
        // The reject road runs along x, from -5 to -30, so this box is thin in x and wide in z.
        DeclineVolume = Volume("DeclineVolume", "Decline", new Vector3(-10, 0.5f, 0), new Vector3(0.5f, 2, 4));
        game.CarEnter = CarEnter;
        game.CarExit = CarExit;
        // Built inactive, since the game shows them as the tasks come up. The unit cubes stand 2
        // apart, so a player placed on one does not touch its neighbour.
        Markers = new[]
        {
            Volume("BarrierParticle", "Untagged", new Vector3(50, 0.5f, 40), Vector3.One, false),
            Volume("NearDogParticle", "NearDogParticle", new Vector3(50, 0.5f, 42), Vector3.One, false),
            Volume("NearCarParticle", "NearCarParticle", new Vector3(50, 0.5f, 44), Vector3.One, false),
            Volume("NearScanParticle", "NearScanParticle", new Vector3(50, 0.5f, 46), Vector3.One, false),
            Volume("NearLeftDoorParticle", "Untagged", new Vector3(50, 0.5f, 48), Vector3.One, false),
            Volume("NearBackParticle", "Untagged", new Vector3(50, 0.5f, 50), Vector3.One, false),
        };
        game.BarrierParticle = Markers[0]; game.NearDogParticle = Markers[1]; game.NearCarParticle = Markers[2];
        game.NearScanParticle = Markers[3]; game.NearLeftDoorParticle = Markers[4]; game.NearBackParticle = Markers[5];
        game.Path = new[] { Panel("Path0", GameObj), Panel("Path1", GameObj) };
        var playerPos = ctx.Create("PlayerPos");
        playerPos.Transform.Position = new Vector3(12, 0, 12);
        game.PlayerPos = playerPos.Transform;
        game.Player = Player;

        // Dog
        DogObj = ctx.Create("Dog");
        DogObj.AddComponent<Animator>();
        // Ten points, one unit apart, from x = 10 to 19.
        var dogPath = PathOf(ctx, "DogPath", Enumerable.Range(0, 10).Select(i => new Vector3(10 + i, 0, 10)));
        var dogFollower = DogObj.AddComponent(new PathFollower { Path = dogPath, Speed = DogSceneSpeed, StartOnFirstStart = true });
        // The follower calls this method of the game manager by name as the dog passes waypoints.
        // nameof keeps the binding correct if the method is renamed.
        dogFollower.BindWaypoint(game, nameof(GameManager.ChangeDogDirection));
        game.Dog = DogObj;

        // Scanner: the game manager's and the level manager's doors are distinct here.
        DoorFirst = new Material("DoorFirst");
        DoorRed = new Material("DoorRed");
        GmScanDoor = ctx.Create("GmScanDoor");
        // Animator, door object and renderer all sit on the one GmScanDoor. Its renderer starts
        // with DoorFirst, so a test can see whether DoorRed has taken its place.
        game.ScanningDoor = GmScanDoor.AddComponent<Animator>();
        game.ScanDoor = GmScanDoor;
        game.Door = GmScanDoor.AddComponent<MeshRenderer>();
        game.Door.SharedMaterials = new[] { DoorFirst };
        game.DoorRed = DoorRed;
        LmScanDoor = ctx.Create("LmScanDoor");
        LmScanDoor.AddComponent<Animator>();

        // Exit barriers
        AcceptArm = ctx.Create("AcceptArm");
        DeclineArm = ctx.Create("DeclineArm");
        BorderArm = ctx.Create("BorderArm");

        // Level layouts: only the level played has content.
        var levels = new SceneObject[5];
        for (int l = 0; l < 5; l++)
        {
            levels[l] = ctx.Create("Level" + l, GameObj);
            levels[l].SetActive(false);
        }
        game.Level = levels;
        LevelObj = levels[LevelNumber];
        var level = LevelObj.AddComponent<LevelManager>();
        level.barrier = ctx.Create("Barrier", LevelObj);
        level.Handle = ctx.Create("Handle", LevelObj);
        level.Open = ctx.Create("Open", LevelObj);
        level.Open.Tag = "Open";
        level.Open.SetActive(false);
        level.ScanningDoor = LmScanDoor.GetComponent<Animator>()!;
        level.ScanDoor = LmScanDoor;
        // The index of the last car, not the number of cars: three cars give 2 and a single car
        // gives 0.
        level.TotalCars = Cars.Count - 1;
        level.AcceptPath = PathOf(ctx, "AcceptPath", new[] { new Vector3(0, 0, 5), new Vector3(0, 0, 30) }, LevelObj);
        level.RejectPath = PathOf(ctx, "RejectPath", new[] { new Vector3(-5, 0, 0), new Vector3(-30, 0, 0) }, LevelObj);

        int n = Cars.Count;
        // The three arrays run in step: index i is the same car, its seated driver and its walking
        // figure.
        level.Car = new SceneObject[n];
        level.MainDriver = new SceneObject[n];
        level.DummyDriver = new SceneObject[n];
        // All the cars share this road. They start at its first point and park at its end, the
        // origin.
        var approach = PathOf(ctx, "Approach", new[] { new Vector3(0, 0, -20), new Vector3(0, 0, 0) }, LevelObj);
        for (int i = 0; i < n; i++)
        {
            var info = Cars[i];
            var car = ctx.Create("Car" + i, LevelObj);
            // Cars stay inactive until the level brings them on. The follower begins with the
            // object's first start, so a waiting car does not drive off early.
            car.SetActive(false);
            car.Transform.Position = new Vector3(0, 0, -20);
            car.AddComponent<KinematicBody>();
            car.AddComponent(new BoxCollider { Size = new Vector3(2, 1.5f, 4), Center = new Vector3(0, 0.75f, 0) });
            var follower = car.AddComponent(new PathFollower { Path = approach, Speed = CarSceneSpeed, StartOnFirstStart = true });
            // Passing waypoints and reaching the end are reported to the level manager, which is
            // how it learns that the car has parked.
            follower.BindWaypoint(level, nameof(LevelManager.ChangeCarDirection));
            follower.BindEnd(level, nameof(LevelManager.OnEndPoint));
            var trig = car.AddComponent<TriggerManager>();
            trig.AcceptBarrier = AcceptArm; trig.DeclineBarrier = DeclineArm; trig.BorderCross = BorderArm;
            var record = car.AddComponent<CarProperties>();
            record.IdentityCheck = info.IdentityCheck; record.DogInspection = info.DogInspection;
            record.BodyScanner = info.BodyScanner; record.CarSearch = info.CarSearch; record.DoorNo = info.DoorNo;
            FillRecord(record, i, info.Genuine);
            record.DriverDoor = ctx.Create("DriverDoor", car);
            record.OtherDoor = ctx.Create("OtherDoor", car);
            // The tags let Target pick these parts by name, as a player would by looking at them.
            record.Degi = ctx.Create("Degi", car); record.Degi.Tag = "Degi";
            record.BackDoor = ctx.Create("BackDoor", car); record.BackDoor.Tag = "BackLeft";
            record.BackDoor2 = ctx.Create("BackDoor2", car);
            level.Car[i] = car;
            level.MainDriver[i] = ctx.Create("MainDriver" + i, car);

            // The walking figure is a child of the level and not of the car, so it does not move
            // or vanish with the car. It stays hidden until the driver is sent to the scanner.
            var walker = ctx.Create("DummyDriver" + i, LevelObj);
            walker.SetActive(false);
            walker.AddComponent<Animator>();
            var walk = PathOf(ctx, "Walk" + i, Enumerable.Range(0, 9).Select(k => new Vector3(-20 - k, 0, -20)), LevelObj);
            var wf = walker.AddComponent(new PathFollower { Path = walk, Speed = WalkSceneSpeed, StartOnFirstStart = true });
            wf.BindWaypoint(game, nameof(GameManager.ScanningDoorLogic));
            // The "and" binds tighter than the "or": all the walkers of level 1 use waypoint 7,
            // but in level 4 only the first one does. The second walker of level 4, and those of
            // levels 0, 2 and 3, are scanned at waypoint 8.
            bool inner7 = LevelNumber == 1 || LevelNumber == 4 && i == 0;
            wf.BindWaypoint(inner7 ? 7 : 8, game, nameof(GameManager.DriverScanning));
            level.DummyDriver[i] = walker;
        }
    }

    /// <summary>
    /// Fills the real details and the shown ones. They agree in all eleven lines for a genuine car;
    /// otherwise the owner's name alone differs, and just in its first letter: "Owner0" against
    /// "owner0". A comparison that ignores case would miss it. The index in the names keeps the
    /// records of different cars apart.
    /// </summary>
    public static void FillRecord(CarProperties record, int i, bool genuine)
    {
        record.realDetails = new CarProperties.RealDetails { CompanyName = "Make" + i, Model = "Model" + i, OwnerName = "Owner" + i, weight = "1200", ModelYear = "2019", Colour = "Red" };
        record.fakeDetails = new CarProperties.FakeDetails { CompanyName = "Make" + i, Model = "Model" + i, OwnerName = genuine ? "Owner" + i : "owner" + i, weight = "1200", ModelYear = "2019", Colour = "Red" };
        record.driverRealDetails = new CarProperties.DriverRealDetails { DriverName = "Driver" + i, DriverAge = "40", Gender = "Male", Expiry = "2030", CNIC = "12345-" + i };
        record.driverFakeDetails = new CarProperties.DriverFakeDetails { DriverName = "Driver" + i, DriverAge = "40", Gender = "Male", Expiry = "2030", CNIC = "12345-" + i };
    }

    /// <summary>
    /// Makes a path whose points are its child objects P0, P1 and so on, in the order given. The
    /// path component is added before the points and is not told of them, so it has to find them
    /// among its children. World positions are set after parenting, so a parent's own place does
    /// not shift them.
    /// </summary>
    private static WaypointPath PathOf(SceneBuildContext ctx, string name, IEnumerable<Vector3> points, SceneObject? parent = null)
    {
        var o = ctx.Create(name, parent);
        var path = o.AddComponent<WaypointPath>();
        int k = 0;
        foreach (var p in points) ctx.Create("P" + k++, o).Transform.Position = p;
        return path;
    }
}
