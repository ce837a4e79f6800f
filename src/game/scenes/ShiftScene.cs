using System.Numerics;
using Checkpoint.Host;

namespace Checkpoint.Game.Scenes;

/// <summary>
/// What a shift adds to the level scene: a pool of four cars, one of each body, repainted and re-recorded
/// for every generated car; packages behind their openings; the scanner's screen; the shift's interface.
/// Built only while a shift runs, so the five levels' scene is as it was.
/// </summary>
public static class ShiftScene
{
    public const int PoolLevelIndex = 5;

    /// <summary>
    /// A shift starts signed in, at the booth's door beside the control post, looking at the control and the arm:
    /// a shift is about the cars, and the walk from the car park to the desk is the levels' first lesson.
    /// </summary>
    public static readonly Vector3 PlayerStart = new(-5.6f, 0, -5.2f);
    public static float PlayerStartYaw => SiteLayout.Yaw(PlayerStart, new Vector3(-3.0f, 0, -1.0f));

    /// <summary>Where the next car waits its turn on the road, and how fast it comes up to the barrier from there.</summary>
    public const float QueueZ = -45f, ApproachSpeed = 8f;

    /// <summary>Whether it rains on this shift: the seed decides.</summary>
    public static bool RainsOn(ShiftSetup setup) => new ShiftGenerator(ShiftContent.LoadBundled(), setup).Rain;

    public static LevelLayout BuildPool(ContentKit kit, CheckpointSite site, ShiftSetup setup)
    {
        var driver = new DriverLines("Pool Driver", "30", "Male", "01-01-2030", "00000-0000000-0");
        // Distinct paints, so each pool car's paint is its own material to recolour.
        CarSpec PoolCar(string id, string company, string model, string colour, int doors) =>
            new(id, "#3B6EA8", doors, new VehicleLines(company, model, "Pool", "1,000 kg", "2020", colour), driver,
                new VehicleLines(company, model, "Pool", "1,000 kg", "2020", colour), driver, false, false, false, false);
        var layout = new LevelSpec(PoolLevelIndex, "Shift", RainsOn(setup) ? LevelTheme.Rain : LevelTheme.Morning, LevelData.MorningMood, new[]
        {
            PoolCar("Shift-Sedan", "Toyota", "Corolla", "Beige", 3),
            PoolCar("Shift-Hatchback", "Suzuki", "Alto", "Maroon", 3),
            PoolCar("Shift-Suv", "Kia", "Sportage", "Green", 4),
            PoolCar("Shift-Pickup", "Toyota", "Hilux", "Yellow", 4),
        });
        var built = CheckpointSiteBuilder.BuildLevel(kit, site.Root, layout);
        // The next car waits nearer the barrier than a level's, and comes up a little quicker.
        foreach (var path in built.ApproachPaths) path.LocalPoints[0] = new Vector3(0, 0, QueueZ);
        foreach (var car in built.Cars)
        {
            car.Root.Transform.Position = car.Follower.Path!.GetWorldPoint(0);
            car.Follower.Speed = ApproachSpeed;
        }
        return built;
    }

    /// <summary>
    /// The pool car's driver as a man and as a woman, each seated where the pool's own driver sits and on foot on its
    /// walk to the scanner, with materials of their own to dress each car's driver in. The pool's own figures stay
    /// hidden: the generated driver's gender picks which of these two drives.
    /// </summary>
    private static ShiftDriverFigure[] DriversOf(SceneBuildContext ctx, GameManager game, LevelLayout pool, int i)
    {
        var built = pool.Cars[i];
        var seat = built.SeatedDriver.Transform.LocalPosition;
        built.SeatedDriver.SetActive(false);
        var drivers = new ShiftDriverFigure[2];
        for (int g = 0; g < 2; g++)
        {
            bool female = g == 1;
            // Its own kit: the figure's materials are its own, not the levels' drivers'.
            var kit = new ContentKit(ctx);
            var figureCar = built.Info with
            {
                Id = $"Shift-Driver-{i}-{g}",
                // A colour no other part of the figure has, so the outfit's material is the outfit's alone.
                OutfitHex = "#0A0B" + (i * 2 + g).ToString("X2"),
                RegisteredDriver = built.Info.RegisteredDriver with { DriverName = DriverName(built.Info, female, i), Gender = female ? "Female" : "Male" },
            };
            var seated = FigureBuilder.SeatedDriver(kit, built.Root, figureCar, seat);
            seated.Name = "Driver" + (female ? "F" : "M");
            GamePlayScene.AddOutline(seated);
            seated.SetActive(false);
            var walker = FigureBuilder.WalkingDriver(kit, pool.Root, figureCar, $"ShiftWalker{i}{(female ? "F" : "M")}", pool.WalkPaths[i]);
            walker.Follower.BindWaypoint(game, nameof(GameManager.ScanningDoorLogic));
            walker.Follower.BindWaypoint(pool.InnerScanWaypoint(i), game, nameof(GameManager.DriverScanning));
            drivers[g] = new ShiftDriverFigure
            {
                Female = female,
                Seated = seated,
                Walker = walker.Root,
                Outfit = kit.Mat(figureCar.OutfitHex),
                Skin = kit.Mat(FigureBuilder.SkinOf(figureCar)),
                Accent = kit.Mat(FigureBuilder.AccentOf(figureCar)),
            };
        }
        return drivers;
    }

    // Half the pool's men wear a waistcoat and half its women a scarf: the figure's cut comes from its name.
    private static string DriverName(CarSpec info, bool female, int i)
    {
        bool extra = i % 2 == 0;
        for (int k = 0; ; k++)
        {
            string name = $"Shift driver {i} {k}";
            var o = Models.FigureModels.OutfitOf(info with { RegisteredDriver = info.RegisteredDriver with { DriverName = name, Gender = female ? "Female" : "Male" } });
            if ((female ? o.Scarf : o.Waistcoat) == extra) return name;
        }
    }

    public static void Wire(SceneBuildContext ctx, GameManager game, LevelLayout pool, GamePlayUi ui,
        ShiftSetup setup, CaptionFeed? captions, ActionKeys keys, SceneObject register)
    {
        var kit = new ContentKit(ctx);
        var shiftUi = ShiftUiBuilder.Build(new PanelBuilder(ctx), ui);
        var cars = new ShiftPoolCar[pool.Cars.Length];
        for (int i = 0; i < cars.Length; i++)
        {
            var built = pool.Cars[i];
            var body = built.Body.GetComponent<MeshRenderer>()!;
            var packages = new SceneObject[5];
            for (int k = 0; k < 5; k++)
            {
                var p = CarBuilder.Package(kit, built.Root, built.Info.Style, k, "Package" + k);
                p.Layer = Layers.Interact;
                p.AddComponent(new BoxCollider { Size = CarBuilder.PackageSize, ReportsTriggers = false });
                GamePlayScene.AddOutline(p);
                p.SetActive(false);
                packages[k] = p;
            }
            cars[i] = new ShiftPoolCar
            {
                Style = built.Info.Style,
                Root = built.Root,
                Record = built.Root.GetComponent<CarProperties>()!,
                Follower = built.Follower,
                Approach = pool.ApproachPaths[i],
                Walker = pool.Walkers[i].Root,
                Drivers = DriversOf(ctx, game, pool, i),
                Paint = body.Materials[0],
                Packages = packages,
                WindowRest = built.CarWindow.Transform.LocalPosition,
            };
        }

        var manager = game.Object.AddComponent(new ShiftManager
        {
            Setup = setup,
            Pool = cars,
            Ui = shiftUi,
            Captions = captions,
            Rain = RainsOn(setup),
            Register = register,
            PoolLevel = pool.Root.GetComponent<LevelManager>(),
        });

        if (setup.Difficulty != ShiftDifficulty.Relaxed)
        {
            for (int i = 0; i < ui.CompareButtons.Length; i++) ui.CompareButtons[i].Bind(manager, nameof(ShiftManager.ToggleLine), i + 1);
            var lineKeys = ui.IdentityPannel.GetComponent<DocumentLineKeys>();
            if (lineKeys != null)
            {
                lineKeys.KeyboardText = DocumentLineKeys.ShiftKeyboardHint;
                lineKeys.PadText = DocumentLineKeys.ShiftPadHint;
                if (lineKeys.Hint != null) lineKeys.Hint.Text = lineKeys.KeyboardText;
            }
        }
        shiftUi.SheetAccept.Bind(manager, nameof(ShiftManager.AcceptCar));
        shiftUi.SheetReject.Bind(manager, nameof(ShiftManager.RejectCar));
        shiftUi.SheetBack.Bind(manager, nameof(ShiftManager.CloseSheet));
        shiftUi.SheetDocument.Bind(manager, nameof(ShiftManager.ReadDocument));
        shiftUi.SlipClose.Bind(manager, nameof(ShiftManager.CloseSlip));
        shiftUi.RulesClose.Bind(manager, nameof(ShiftManager.CloseRulebook));
        shiftUi.PlayAgain.Bind(manager, nameof(ShiftManager.PlayAgain));
        shiftUi.NewShift.Bind(manager, nameof(ShiftManager.NewShift));
        shiftUi.Menu.Bind(manager, nameof(ShiftManager.Menu));
        shiftUi.SaveReplay.Bind(manager, nameof(ShiftManager.SaveReplay));
        keys.LevelOver = keys.LevelOver.Append(shiftUi.Report).ToArray();
        // The shift's panels say what they mean themselves: no caption lines over them.
        if (captions != null) captions.HideWhile = captions.HideWhile.Concat(new[] { shiftUi.Rulebook, shiftUi.Sheet, shiftUi.Report }).ToArray();
    }
}
