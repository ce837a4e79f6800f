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
        return CheckpointSiteBuilder.BuildLevel(kit, site.Root, layout);
    }

    public static void Wire(SceneBuildContext ctx, GameManager game, LevelLayout pool, GamePlayUi ui,
        ShiftSetup setup, CaptionFeed? captions, ActionKeys keys)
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
