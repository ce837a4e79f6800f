/*
 * Assembles the checkpoint level: Build creates the game manager, the site, the interface and the
 * player rig, and the private helpers then join them by filling component fields and binding
 * handlers. No game rule runs here; the code only decides which object calls which method later.
 * The helpers share state through the game manager, the site and the interface object, so a helper
 * that reads a field must run after the one that sets it. When a shift is current, an extra pool
 * layout is built and wired by the same WireLevel as the site's own levels. Every handler is bound
 * by method name.
 */
using Checkpoint.Host;

namespace Checkpoint.Game.Scenes;

/// <summary>
/// The checkpoint level: the content kit's site, cars, figures and interface, with the game's components
/// put on them and their buttons and follower events bound. The game manager is the first object, so its
/// creation and start come first; each level layout carries its own level manager and stays inactive until
/// the game manager's start-up switches on the stored level.
/// </summary>
public static class GamePlayScene
{
    /// <summary>
    /// The order of the steps matters. Objects come first, because the later steps take them as
    /// references, and the shift's own wiring comes last, because it builds on the finished game
    /// manager, captions and keys.
    /// </summary>
    public static void Build(SceneBuildContext ctx)
    {
        // The stored level picks the sky and the dog's round; the game manager reads it again when it is created.
        // A shift reads no stored level: it plays on a pool of its own.
        var shift = ShiftSession.Current;
        // In a shift the index is 0, so the sky is the first level's; the dog's path then comes
        // from the pool and not from this index.
        int levelShown = shift != null ? 0 : GameManager.StoredLevelInRange(ctx.Host, LevelData.Levels.Count);

        // Its references are still unset here. WireGameManager fills most of them once the site
        // and the rig exist, and the scan alarm, the scanner screen and the pool follow near the
        // end of Build.
        var game = ctx.Create("GameManager").AddComponent<GameManager>();
        ServiceObjects.AddPrefsHandler(ctx);
        ServiceObjects.AddAudioManager(ctx);

        var kit = new ContentKit(ctx);
        var site = CheckpointSiteBuilder.Build(kit);
        site.ApplyMood(levelShown, ctx.Scene.Environment);
        var ui = GamePlayUiBuilder.Build(ctx);

        var start = site.PlayerStart;
        // A shift starts the player at its own fixed place and yaw. Otherwise the site's start is
        // used, and only the Y angle is passed on, so a tilt in the start marker has no effect.
        var rig = shift != null ? PlayerRigBuilder.Build(ctx, ShiftScene.PlayerStart, ShiftScene.PlayerStartYaw)
            : PlayerRigBuilder.Build(ctx, start.Position, start.EulerAngles.Y);
        rig.Menu.MenuPanel = ui.MenuPanel;
        rig.Body.AddComponent<TriggerHandler>();
        // Created before the action keys, the interface and the button bindings, since all three
        // take this component. Its Button array is read by targeting state, so the order set in
        // the interface builder must stay document, dog, scan, none.
        var ray = rig.CameraObject.AddComponent(new RaycastFromCamera
        {
            mainCamera = rig.Camera,
            layerMask = Layers.CameraRayMask,
            Button = ui.Button,
            ActionBtn = ui.ActionBtn,
            ScanBtn = ui.ScanBtn,
            DogBtn = ui.DogBtn,
            DoCumentBtn = ui.DoCumentBtn,
            SendToCar = ui.SendToCar,
        });
        var keys = GamePlayUiBuilder.AddActionKeys(ui, ray);
        // After the keys, on the same object: the prompt names what the keys decided this frame.
        var g = ui.Guidance;
        var prompt = rig.CameraObject.AddComponent(new ActionPrompt { Keys = keys, Panel = g.PromptPanel, KeyLabel = g.PromptKey, Text = g.PromptText });
        rig.Body.AddComponent(new Footsteps { Controller = rig.Controller, Player = rig.Player });

        var uiManager = WireInterface(ctx, ui, ray);
        // The texts are cloned so that a write to this component's TaskList cannot change the
        // shared array in LevelData, from which the objective bar also takes its first line.
        ctx.Create("TaskHandler").AddComponent(new TaskHandler
        {
            ObjectiveText = ui.ObjectiveText,
            TaskList = (string[])LevelData.ObjectiveTexts.Clone(),
        });

        var guidance = ctx.Create("Guidance");
        guidance.AddComponent(new StatusLine
        {
            Panel = g.StatusPanel, Text = g.StatusText, Icon = g.StatusIcon, Frame = g.StatusPanel.GetComponent<Image>(),
        });
        // Takes the prompt made above, so the prompt must exist before the guidance object is
        // filled.
        guidance.AddComponent(new MarkerPointer { Left = g.PointLeft, Right = g.PointRight, Behind = g.PointBehind, Prompt = prompt });
        guidance.AddComponent<MarkerEmphasis>();
        guidance.AddComponent(new CaptionFeed { Lines = g.CaptionLines, Texts = g.CaptionTexts, HideWhile = new[] { ui.IdentityPannel } });
        guidance.AddComponent<UiSounds>();

        // Must come before WireGiveWay, which reads game.Player, and before the shift block, which
        // replaces game.Level.
        WireGameManager(game, site, rig);
        // Null outside a shift. The steps below use that null to choose between the site's levels
        // alone and the levels plus the pool.
        LevelLayout? pool = shift != null ? ShiftScene.BuildPool(kit, site, shift) : null;
        WireDog(game, site, (pool ?? site.Levels[levelShown]).DogPath);
        // Every layout is wired, not only levelShown, because the choice of the active level is
        // made later, by the game manager's start-up.
        foreach (var layout in site.Levels) WireLevel(kit, game, site, layout);
        if (pool != null) WireLevel(kit, game, site, pool);
        WireGiveWay(game, site, pool);
        // True without a shift and in a Relaxed shift, false at any other difficulty; false leaves
        // the compare buttons without a handler here.
        BindButtons(ui, ray, uiManager, game, compareLines: shift == null || shift.Difficulty == ShiftDifficulty.Relaxed);
        BindMenu(ui, rig.Menu, uiManager);
        AddSettings(ctx, ui);
        game.ScanAlarm = ui.ScanAlarm;
        game.ScanScreen = BuildScannerScreen(kit, site);
        if (shift != null && pool != null)
        {
            // The pool goes after the existing levels, so their indices do not move: with five
            // levels they keep 0 to 4 and the pool is 5. A new array is made, and site.Level stays
            // as it was.
            game.Level = site.Level.Append(pool.Root).ToArray();
            ShiftScene.Wire(ctx, game, pool, ui, shift, guidance.GetComponent<CaptionFeed>(), keys, site.Rejister);
        }
    }

    /// <summary>
    /// The scanner doors given here are the same objects that WireLevel gives to each level
    /// manager, so the game manager and the level managers act on one set of doors. The player is
    /// the rig's body, the object that also carries the TriggerHandler.
    /// </summary>
    private static void WireGameManager(GameManager game, CheckpointSite site, PlayerRig rig)
    {
        game.Player = rig.Body;
        game.Dog = site.Dog.Root;
        game.CarEnter = site.CarEnter;
        game.CarExit = site.CarExit;
        game.Level = site.Level;
        game.Path = site.Path;
        game.ScanningDoor = site.ScanningDoor;
        game.ScanDoor = site.ScanDoor;
        game.Door = site.Door;
        game.DoorRed = site.DoorRed;
        game.BarrierParticle = site.BarrierParticle;
        game.NearDogParticle = site.NearDogParticle;
        game.NearCarParticle = site.NearCarParticle;
        game.NearScanParticle = site.NearScanParticle;
        game.NearLeftDoorParticle = site.NearLeftDoorParticle;
        game.NearBackParticle = site.NearBackParticle;
        game.NearBackRightParticle = site.NearBackRightParticle;
        game.PlayerPos = site.PlayerPos;
    }

    // Every car and the dog wait for a player standing in their way.
    private static void WireGiveWay(GameManager game, CheckpointSite site, LevelLayout? pool)
    {
        // The player is read from the game manager once, at this point, so WireGameManager has to
        // have set it.
        var way = game.Object.AddComponent(new GiveWay { Player = game.Player });
        // Each car is added with half its width plus a 0.05 margin, and half its length. A car 1.8
        // wide and 4.4 long gives (0.95, 2.2). The pool's cars are included only when there is a
        // pool.
        foreach (var layout in pool == null ? site.Levels : site.Levels.Append(pool))
            foreach (var car in layout.Cars)
                way.Add(car.Follower, new System.Numerics.Vector2(CarBuilder.WidthOf(car.Info.Style) * 0.5f + 0.05f, CarBuilder.LengthOf(car.Info.Style) * 0.5f));
        // The dog has fixed half sizes in the same order as the cars, 0.2 across and 0.5 along, so
        // it counts as 0.4 wide and 1 long.
        way.Add(site.Dog.Follower, new System.Numerics.Vector2(0.2f, 0.5f));
    }

    /// <summary>
    /// The round is the pool's path in a shift and otherwise the path of the level shown. The site
    /// has one dog, so it gets one path here, while cars get theirs per layout.
    /// </summary>
    private static void WireDog(GameManager game, CheckpointSite site, WaypointPath round)
    {
        var dog = site.Dog;
        // The dog waits where it stands until the first command switches its follower on.
        dog.Follower.Path = round;
        dog.Follower.StartOnFirstStart = true;
        // nameof ties the bound name to the method, so a rename that misses this line fails to
        // compile instead of leaving a dead binding.
        dog.Follower.BindWaypoint(game, nameof(GameManager.ChangeDogDirection));
        AddOutline(dog.Root);
    }

    /// <summary>The scanner's screen beside its door, which shows the scan's reading as a picture.</summary>
    private static ScannerScreen BuildScannerScreen(ContentKit kit, CheckpointSite site)
    {
        // The box starts with the idle material; all three are handed to the ScannerScreen so that
        // it can change the face.
        var idle = new Material("Scanner screen idle", ShadingKind.Unlit) { Color = Color.FromHex("#1B2A38") };
        var clear = new Material("Scanner screen clear", ShadingKind.Unlit) { Color = Color.FromHex("#2E9E57") };
        var alarm = new Material("Scanner screen alarm", ShadingKind.Unlit) { Color = Color.FromHex("#C8393B") };
        var at = SiteLayout.ScannerDoor + new System.Numerics.Vector3(1.3f, 1.9f, -0.9f);
        // The box is thin along X, so its face lies in Y and Z. The layers stack along X: the face
        // ends at 0.025, the figure, 0.02 thick at 0.03, reaches 0.04, and the spots at 0.045
        // reach 0.055. Each layer must stay in front of the last or it disappears inside it.
        var screen = kit.Visual("ScannerScreen", site.Root, kit.Box(new System.Numerics.Vector3(0.05f, 0.6f, 0.45f)), new[] { idle }, at);
        screen.Layer = Layers.IgnoreRay;
        var figure = kit.Mat("#F3F6F9", ShadingKind.Unlit, "Scanner figure");
        kit.Visual("Figure", screen, kit.Box(new System.Numerics.Vector3(0.02f, 0.42f, 0.1f)), new[] { figure }, new System.Numerics.Vector3(0.03f, -0.02f, 0));
        var spotMat = kit.Mat("#FFC83D", ShadingKind.Unlit, "Scanner spot");
        // Chest, waist, left leg, right leg, back: where on the drawn figure the alarm is.
        var spotAt = new System.Numerics.Vector3[] { new(0.045f, 0.1f, 0), new(0.045f, 0f, 0), new(0.045f, -0.14f, -0.04f), new(0.045f, -0.14f, 0.04f), new(0.045f, 0.08f, 0.1f) };
        // The array keeps the order of spotAt, so index 0 is the chest and 4 the back. Reordering
        // the positions would move the light for a given index to another part of the body.
        var spots = new SceneObject[spotAt.Length];
        for (int i = 0; i < spots.Length; i++)
        {
            spots[i] = kit.Visual("Spot" + i, screen, kit.Box(new System.Numerics.Vector3(0.02f, 0.07f, 0.07f)), new[] { spotMat }, spotAt[i]);
            // The spots start hidden, so the screen first shows the figure with no mark on it.
            spots[i].SetActive(false);
        }
        return screen.AddComponent(new ScannerScreen { Face = screen.GetComponent<MeshRenderer>(), Idle = idle, Clear = clear, Alarm = alarm, Spots = spots });
    }

    /// <summary>
    /// Wires one layout, whether a site level or the shift's pool. Cars and walkers are paired by
    /// index, so the layout needs a walker for each car; a shorter Walkers would throw while the
    /// scene is built.
    /// </summary>
    internal static void WireLevel(ContentKit kit, GameManager game, CheckpointSite site, LevelLayout layout)
    {
        // The barrier and the scanner doors come from the site and are shared by all layouts,
        // while the paths, drivers and cars belong to this layout. It is created before the loop
        // because the cars' follower events are bound to it.
        var level = layout.Root.AddComponent(new LevelManager
        {
            barrier = site.barrier,
            Handle = site.Handle,
            Open = site.Open,
            // One scanner serves the whole site.
            ScanningDoor = site.ScanningDoor,
            ScanDoor = site.ScanDoor,
            Door = site.Door,
            DoorRed = site.DoorRed,
            TotalCars = layout.TotalCars,
            AcceptPath = layout.AcceptPath,
            RejectPath = layout.RejectPath,
            MainDriver = layout.MainDriver,
            DummyDriver = layout.DummyDriver,
            Car = layout.Car,
        });

        for (int i = 0; i < layout.Cars.Length; i++)
        {
            var car = layout.Cars[i];
            car.Follower.BindWaypoint(level, nameof(LevelManager.ChangeCarDirection));
            car.Follower.BindEnd(level, nameof(LevelManager.OnEndPoint));
            car.Root.AddComponent(new TriggerManager
            {
                AcceptBarrier = site.AcceptBarrier,
                DeclineBarrier = site.DeclineBarrier,
                BorderCross = site.BorderCross,
            });
            // Kept in a variable because the follower's end event is bound to it next, in addition
            // to the level manager's OnEndPoint bound above; both handlers belong to the same
            // stop.
            var record = car.Root.AddComponent(Record(car));
            // The driver winds the window down once the car has pulled up in the bay.
            car.Follower.BindEnd(record, nameof(CarProperties.WindowDown));
            // The five openings outlined here are the same objects that Record puts in the car's
            // CarProperties; the seated driver is outlined too but is not part of that record.
            AddOutline(car.SeatedDriver);
            AddOutline(car.DriverDoor);
            AddOutline(car.OtherDoor);
            AddOutline(car.Degi);
            AddOutline(car.BackDoor);
            AddOutline(car.BackDoor2);

            // CarSearch set means the search has something to find, so only such a car gets the
            // package.
            if (car.Info.CarSearch) LevelPackage(kit, car);

            var walker = layout.Walkers[i];
            walker.Follower.BindWaypoint(game, nameof(GameManager.ScanningDoorLogic));
            // The binding above covers the walker's waypoints in general; this one names a single
            // waypoint, the inner scan point for car i, so DriverScanning is called for that point
            // only.
            walker.Follower.BindWaypoint(layout.InnerScanWaypoint(i), game, nameof(GameManager.DriverScanning));
        }
    }

    /// <summary>
    /// What a level's car that fails the search hides: a package behind the last opening its search opens (the boot
    /// where the car has one). A picture only: no tag, no collider.
    /// </summary>
    private static void LevelPackage(ContentKit kit, BuiltCar car)
    {
        // DoorNo is not itself the opening's number. A DoorNo of 2 gives opening 1, 3 gives 4, and
        // 4 or 5 gives 3. Anything below 3, zero included, falls to the last case.
        int opening = car.Info.DoorNo switch { 3 => 4, >= 4 => 3, _ => 1 };
        CarBuilder.Package(kit, car.Root, car.Info.Style, opening, "Package").Layer = Layers.IgnoreRay;
    }

    /// <summary>
    /// Turns a car's specification into the component that play reads. The registered values go to
    /// the real sets and the presented ones to the fake sets, whether or not the two differ, so a
    /// car with honest papers has fake sets with equal values.
    /// </summary>
    private static CarProperties Record(BuiltCar car)
    {
        var s = car.Info;
        // The values and check flags come from the specification, the doors and window from the
        // built car. A new specification field has to be copied here by hand, or it stays at its
        // default.
        return new CarProperties
        {
            realDetails = new CarProperties.RealDetails
            {
                CompanyName = s.Registered.CompanyName, Model = s.Registered.Model, OwnerName = s.Registered.OwnerName,
                weight = s.Registered.weight, ModelYear = s.Registered.ModelYear, Colour = s.Registered.Colour,
            },
            fakeDetails = new CarProperties.FakeDetails
            {
                CompanyName = s.Presented.CompanyName, Model = s.Presented.Model, OwnerName = s.Presented.OwnerName,
                weight = s.Presented.weight, ModelYear = s.Presented.ModelYear, Colour = s.Presented.Colour,
            },
            driverRealDetails = new CarProperties.DriverRealDetails
            {
                DriverName = s.RegisteredDriver.DriverName, DriverAge = s.RegisteredDriver.DriverAge, Gender = s.RegisteredDriver.Gender,
                Expiry = s.RegisteredDriver.Expiry, CNIC = s.RegisteredDriver.CNIC,
            },
            driverFakeDetails = new CarProperties.DriverFakeDetails
            {
                DriverName = s.PresentedDriver.DriverName, DriverAge = s.PresentedDriver.DriverAge, Gender = s.PresentedDriver.Gender,
                Expiry = s.PresentedDriver.Expiry, CNIC = s.PresentedDriver.CNIC,
            },
            IdentityCheck = s.IdentityCheck,
            DogInspection = s.DogInspection,
            BodyScanner = s.BodyScanner,
            CarSearch = s.CarSearch,
            Window_Target = car.Window_Target,
            CarWindow = car.CarWindow,
            DriverDoor = car.DriverDoor,
            OtherDoor = car.OtherDoor,
            Degi = car.Degi,
            BackDoor = car.BackDoor,
            BackDoor2 = car.BackDoor2,
            DoorNo = s.DoorNo,
        };
    }

    // Outlines start switched off; the targeting switches them on. Their meshes are prepared with the scene,
    // so a car's first appearance does not compute them in a frame of play.
    internal static void AddOutline(SceneObject target)
    {
        var outline = target.AddComponent(new OutlineNew());
        outline.Enabled = false;
        outline.PrepareAhead();
    }

    private static UiManager WireInterface(SceneBuildContext ctx, GamePlayUi ui, RaycastFromCamera ray)
    {
        // allButton and AllButton differ only in the case of one letter: the first holds the eight
        // marks of the decision sheet, the second the eleven compare buttons. Both lists are
        // copied, so adding or removing entries here does not alter the interface's own lists,
        // though the entries are the same objects.
        var m = ctx.Create("UiManager").AddComponent(new UiManager
        {
            IdentityPannel = ui.IdentityPannel,
            FadePannel = ui.FadePannel,
            ObjectivePannelDummy = ui.ObjectivePannelDummy,
            ObjectivePannel = ui.ObjectivePannel,
            DecisionPannel = ui.DecisionPannel,
            AcceptButton = ui.AcceptButton,
            RejectButton = ui.RejectButton,
            PausePannel = ui.PausePannel,
            WinPannel = ui.WinPannel,
            FailPannel = ui.FailPannel,
            LoadPannel = ui.LoadPannel,
            allButton = new List<SceneObject>(ui.allButton),
            IdentityChecktrue = ui.IdentityChecktrue,
            IdentityCheckfalse = ui.IdentityCheckfalse,
            DogInspectiontrue = ui.DogInspectiontrue,
            DogInspectionfalse = ui.DogInspectionfalse,
            BodyScannertrue = ui.BodyScannertrue,
            BodyScannerfalse = ui.BodyScannerfalse,
            CarSearchtrue = ui.CarSearchtrue,
            CarSearchfalse = ui.CarSearchfalse,
            HudCanvas = ui.HudCanvas,
            Cf2Canvas = ui.Cf2Canvas,
            AllButtons = ui.AllButtons,
            DogButton = ui.DogButton,
            DocumentButton = ui.DocumentButton,
            ScanningButton = ui.ScanningButton,
            DoorButton = ui.DoorButton,
            Match = ui.Match,
            UnMatch = ui.UnMatch,
            CompanyName = ui.CompanyName,
            Model = ui.Model,
            OwnerName = ui.OwnerName,
            Weight = ui.Weight,
            ModelYear = ui.ModelYear,
            Colour = ui.Colour,
            DriverName = ui.DriverName,
            DriverAge = ui.DriverAge,
            Gender = ui.Gender,
            Expiry = ui.Expiry,
            CNIC = ui.CNIC,
            RealCompanyName = ui.RealCompanyName,
            RealModel = ui.RealModel,
            RealOwnerName = ui.RealOwnerName,
            RealWeight = ui.RealWeight,
            RealModelYear = ui.RealModelYear,
            RealColour = ui.RealColour,
            RealDriverName = ui.RealDriverName,
            RealDriverAge = ui.RealDriverAge,
            RealGender = ui.RealGender,
            RealExpiry = ui.RealExpiry,
            RealCNIC = ui.RealCNIC,
            AllButton = new List<Button>(ui.AllButton),
            levelNo = ui.levelNo,
            Raycast = ray,
        });

        // The in-level loading panel reloads the level scene behind its animation.
        var loading = ui.LoadPannel.AddComponent(new LoadingScreen { sceneName = GameConfig.Current.LevelLoadingScene, loadingText = ui.LoadingText });
        // The animator has one state of 2.5 seconds on unscaled time and raises this event at its
        // end, so Loading is called even if game time is stopped. The shared constant keeps the
        // name equal to the one the interface builder registers.
        ui.LoadAnimator.BindEvent(GamePlayUi.LoadEndEvent, loading, nameof(LoadingScreen.Loading));
        return m;
    }

    /// <summary>The settings panel over the pause panel: the pause's settings button opens it, its close or the back key shuts it.</summary>
    private static void AddSettings(SceneBuildContext ctx, GamePlayUi ui)
    {
        // Built into the pause canvas after the pause and menu panels, which it has to cover.
        var built = SettingsPanelBuilder.Build(new UiKit(ctx), ui.PauseCanvas.Object);
        built.Close.Bind(built.Settings, nameof(SettingsPanel.Close));
        ui.PauseSettingsButton.Bind(built.Settings, nameof(SettingsPanel.Open));
        // The menu key's panel has a settings button of its own; both buttons open this one
        // settings panel.
        ui.MenuSettingsButton.Bind(built.Settings, nameof(SettingsPanel.Open));
        // Only the panel is switched off, not the canvas, which also holds the pause and menu
        // panels.
        built.Panel.SetActive(false);
    }

    // The menu panel's resume is the back key's close; its restart and home are the level's.
    private static void BindMenu(GamePlayUi ui, MENU menu, UiManager m)
    {
        // This resume goes to the menu component, while the pause panel's resume goes to
        // UiManager.ResumePause; the two panels are closed by different code.
        ui.MenuResumeButton.Bind(menu, nameof(MENU.Close));
        ui.MenuRestartButton.Bind(m, nameof(UiManager.RestartGame));
        ui.MenuHomeButton.Bind(m, nameof(UiManager.Home));
    }

    /// <summary>
    /// The action buttons are kept as scene objects, so their Button is looked up here. A missing
    /// one stops the scene build with the object's name instead of failing later on a null.
    /// </summary>
    private static Button ButtonOf(SceneObject o) => o.GetComponent<Button>()
        ?? throw new InvalidOperationException($"{o.Name} has no button");

    private static void BindButtons(GamePlayUi ui, RaycastFromCamera ray, UiManager m, GameManager game, bool compareLines)
    {
        // One press has two handlers, the targeting's click and the interface's OpenGate. Bind
        // returns the button, which is what lets the calls be chained.
        ButtonOf(ui.ActionBtn).Bind(ray, nameof(RaycastFromCamera.OnActionClick)).Bind(m, nameof(UiManager.OpenGate));
        ButtonOf(ui.DoCumentBtn).Bind(m, nameof(UiManager.DocumentPannelOpen));
        ButtonOf(ui.DogBtn).Bind(game, nameof(GameManager.DogInspectionTrue));
        ButtonOf(ui.ScanBtn).Bind(m, nameof(UiManager.ScanDriver));
        ButtonOf(ui.SendToCar).Bind(ray, nameof(RaycastFromCamera.SendCar));
        // On the interface object, which is always active: the marks go the moment the check gives its buttons back.
        var rows = m.Object.AddComponent(new DocumentRowMarks
        {
            Compare = ui.CompareButtons, MatchMarks = ui.RowMatchMarks, MismatchMarks = ui.RowMismatchMarks,
            MatchWord = m.Match.GetComponentInChildren<Label>(true), MismatchWord = m.UnMatch.GetComponentInChildren<Label>(true),
        });
        // A judged shift binds the lines to the player's own marks instead.
        foreach (var (compare, i) in ui.CompareButtons.Select((b, i) => (b, i)))
        {
            // Leaves the loop at the first button, so either all lines are bound or none is.
            if (!compareLines) break;
            var spend = compare.Object.AddComponent(new SpendOnPress { Button = compare });
            // Lines count from 1 and the index from 0, so the first button sends 1 and the
            // eleventh 11. CheckIDentity is given the number as a float and Mark as an int, so the
            // two arguments must keep their types.
            compare.Bind(m, nameof(UiManager.CheckIDentity), (float)(i + 1))
                .Bind(rows, nameof(DocumentRowMarks.Mark), i + 1)
                .Bind(spend, nameof(SpendOnPress.Spend));
        }
        // The close button calls the same method as the document button, and the panel's back
        // action uses this button too, so a change to DocumentPannelOpen affects opening and
        // closing alike.
        ui.IdentityCloseButton.Bind(m, nameof(UiManager.DocumentPannelOpen));
        ui.AcceptButton.Bind(m, nameof(UiManager.AcceptCar));
        ui.RejectButton.Bind(m, nameof(UiManager.RejectCar));
        ui.NextButton.Bind(m, nameof(UiManager.NextLevel));
        ui.PauseButton.Bind(m, nameof(UiManager.GamePause));
        ui.ResumeButton.Bind(m, nameof(UiManager.ResumePause));
        // The pause, win and fail panels share one restart handler, which the menu panel's restart
        // also uses; the home buttons below follow the same pattern.
        foreach (var b in new[] { ui.PauseRestartButton, ui.WinRestartButton, ui.FailRestartButton }) b.Bind(m, nameof(UiManager.RestartGame));
        foreach (var b in new[] { ui.PauseHomeButton, ui.WinHomeButton, ui.FailHomeButton }) b.Bind(m, nameof(UiManager.Home));
    }
}
