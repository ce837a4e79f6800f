/*
 * Builds the whole menu scene from code: service objects first, then one canvas with a backdrop
 * and six panels, and last the components that drive them. Build calls one method per panel; each
 * creates its objects, binds its buttons to handler methods and returns the panel's root, which
 * Build stores at the index its MenuCanvasState value names. Coin labels and page notices travel
 * back through lists that Build passes in, as they are handed over only once the panels exist. A
 * handler instance has to exist before a button can bind to it, so handlers are created or
 * attached ahead of their buttons, while the references they need to the finished objects are
 * filled in afterwards.
 */
using System.Numerics;
using Checkpoint.Host;

namespace Checkpoint.Game.Scenes;

/// <summary>
/// The menu: six panels in the order of <see cref="MenuCanvasState"/> (main, mode, level selection,
/// settings, exit, loading), the coin labels, and the ad manager.
/// </summary>
public static class MainMenuScene
{
    /// <summary>
    /// Sizes the arrays and the loop in LevelPanel. The grid's spacing is made for five: the
    /// anchors run 0.1, 0.3, 0.5, 0.7 and 0.9, and a sixth card would land at 1.1, outside the
    /// grid.
    /// </summary>
    public const int LevelCount = 5;
    /// <summary>Length of the loading animation, seconds; its end lets the next scene in.</summary>
    public const float LoadingSeconds = 2.5f;

    /// <summary>
    /// Anchors are fractions of the parent counted from its top left corner, with y growing
    /// downwards, so (0.5, 1) is the middle of the bottom edge and a negative y offset moves up
    /// from there.
    /// </summary>
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    /// <summary>
    /// Measured from the panel's top right corner: 24 to the left and 76 down. The three panels
    /// with a coin chip share it, so the chip keeps its place when the player moves between them.
    /// </summary>
    private static readonly Vector2 CoinOffset = new(-24, 76);

    /// <summary>
    /// Fills the scene that ctx stands for. GameConfig.Current is read here and supplies the ad
    /// key, the page addresses and the scene to load, so it must be set before this runs.
    /// </summary>
    public static void Build(SceneBuildContext ctx)
    {
        var config = GameConfig.Current;
        ServiceObjects.AddAudioManager(ctx);
        ServiceObjects.AddPrefsHandler(ctx);
        ctx.Create("AdsManager").AddComponent(new AdsManagerIron { Appkey = config.AdAppKey });

        var ui = new UiKit(ctx);
        var canvas = ui.Canvas("MenuCanvas");
        var manager = new MainMenuCanvasManager();
        // Created now but attached to the canvas only at the end, because MainPanel needs the
        // instance to bind its buttons and to set ContinueLabel.
        var listener = new MainMenuEventListner
        {
            RateUsUrl = config.StorePageUrl,
            MoreGamesUrl = config.DeveloperPageUrl,
            PrivacyPolicyUrl = config.PrivacyPolicyUrl,
        };
        MenuArt.Backdrop(ui, canvas);

        // Gets one label each from the main, mode and level panels, in that order; the other three
        // panels show no balance.
        var coins = new List<Label?>();
        var canvasNotices = new List<PageOpenNotice>();
        // Position is meaning here: the entries must follow the numeric order of MenuCanvasState,
        // since the idle timer below picks its panel by casting that enum to an index. The
        // initializer runs from top to bottom, so both lists are complete when it ends.
        var panels = new SceneObject?[]
        {
            MainPanel(ui, canvas, listener, coins, canvasNotices),
            ModePanel(ui, canvas, coins),
            LevelPanel(ui, canvas, coins),
            SettingsPanel(ui, canvas),
            ExitPanel(ui, canvas),
            LoadingPanel(ui, canvas, config),
        };
        manager.mainMenuPanel = panels;
        // ToArray takes a snapshot, so a label added to the list after this line would not reach
        // the manager.
        manager.coinsText = coins.ToArray();
        // Components of the canvas come after its children are built, so the panels exist when the manager enables.
        canvas.AddComponent(manager);
        canvas.AddComponent(listener);
        // The notice objects start inactive, so their components sit on the canvas instead of on
        // the objects they show.
        foreach (var n in canvasNotices) canvas.AddComponent(n);
        canvas.AddComponent<UiSounds>();
        canvas.AddComponent(new MenuIdleTimer { MainPanel = panels[(int)MenuCanvasState.MainMenu] });
    }

    /// <summary>
    /// Sets which button has focus when the panel opens and which one the back key stands for. The
    /// panel must carry a Panel component, as those from ui.Screen do here; without one the
    /// null-forgiving access throws on the next line.
    /// </summary>
    private static void Focus(SceneObject panel, Button first, Button back)
    {
        var p = panel.GetComponent<Panel>()!;
        p.DefaultFocus = first;
        p.BackButton = back;
    }

    /// <summary>
    /// Returns the panel it was given, so a caller can wrap it round ui.Screen and keep the result
    /// in one expression.
    /// </summary>
    private static SceneObject Header(UiKit ui, SceneObject panel, string title)
    {
        ui.Text("Heading", panel, title, new Vector2(0.5f, 0f), new Vector2(0, 130), new Vector2(900, 80), 60, Color.White);
        return panel;
    }

    /// <summary>
    /// Besides returning the panel, it adds one label to coins and one notice to canvasNotices, and
    /// sets ContinueLabel on the listener.
    /// </summary>
    private static SceneObject MainPanel(UiKit ui, SceneObject canvas, MainMenuEventListner listener, List<Label?> coins, List<PageOpenNotice> canvasNotices)
    {
        var panel = ui.Screen("MainMenuPanel", canvas);
        MenuArt.Title(ui, panel, new Vector2(0, 150));
        coins.Add(MenuArt.CoinChip(ui, panel, CoinOffset));
        var play = ui.Button("Play", panel, "Play", Centre, new Vector2(-200, -10), new Vector2(300, 84), UiKit.Style.Go, "play", 38)
            .Bind(listener, nameof(MainMenuEventListner.OnClickPlayButton));
        // Beside Play: the stored level at once, without the mode and level panels.
        var resume = ui.Button("Continue", panel, MainMenuEventListner.ContinueText(0), Centre, new Vector2(190, -10), new Vector2(380, 84), UiKit.Style.Go, "next", 30)
            .Bind(listener, nameof(MainMenuEventListner.OnClickContinueButton));
        // The text built above is only ContinueText(0), not a value read from progress, so the
        // listener gets the label itself in order to replace it. The search includes inactive
        // objects, so it does not depend on the button being shown yet.
        listener.ContinueLabel = resume.Object.GetComponentInChildren<Label>(includeInactive: true);
        ui.Button("Settings", panel, "Settings", Centre, new Vector2(-100, 95), new Vector2(220, 64), UiKit.Style.Plain, "gear")
            .Bind(listener, nameof(MainMenuEventListner.OnClickSettingsButton));
        var exit = ui.Button("Exit", panel, "Exit", Centre, new Vector2(135, 95), new Vector2(170, 64), UiKit.Style.Stop, "close")
            .Bind(listener, nameof(MainMenuEventListner.OnClickExitButton));
        // The back key on the main menu asks whether to leave.
        Focus(panel, play, back: exit);
        // The width is exactly that of its row: three buttons of 280 with two gaps of 30 make 900.
        // The buttons therefore stand 310 apart, and a wider button or a fourth one needs a new
        // layout.
        var links = ui.Rect("Links", panel, new Vector2(0.5f, 1f), new Vector2(0, -60), new Vector2(900, 60));
        ui.Button("RateUs", links, "Rate us", Centre, new Vector2(-310, 0), new Vector2(280, 54), UiKit.Style.Plain, "star", 24)
            .Bind(listener, nameof(MainMenuEventListner.OnClickRateUsButton));
        ui.Button("MoreGames", links, "More games", Centre, new Vector2(0, 0), new Vector2(280, 54), UiKit.Style.Plain, "arrow", 24)
            .Bind(listener, nameof(MainMenuEventListner.OnClickMoreGames));
        ui.Button("PrivacyPolicy", links, "Privacy policy", Centre, new Vector2(310, 0), new Vector2(280, 54), UiKit.Style.Plain, "check", 24)
            .Bind(listener, nameof(MainMenuEventListner.OnClickPrivacyPolicyButton));
        // A page that cannot be opened (no browser) says so above the links.
        canvasNotices.Add(MenuArt.PageNotice(ui, panel));
        return panel;
    }

    /// <summary>
    /// Offers the two duties side by side. The checkpoint card is only a description, with the
    /// panel's Next button leading on from it, whereas the shift card carries its own controls.
    /// </summary>
    private static SceneObject ModePanel(UiKit ui, SceneObject canvas, List<Label?> coins)
    {
        var panel = Header(ui, ui.Screen("ModeSelectionPanel", canvas), "Choose your duty");
        var handler = panel.AddComponent<ModeSelectionEventListener>();
        coins.Add(MenuArt.CoinChip(ui, panel, CoinOffset));
        // This card and the shift card are offset 600 from each other, no less than the width of
        // either, so they do not overlap.
        var card = ui.CardBox("CheckpointMode", panel, new Vector2(520, 300), new Vector2(-300, 0));
        ui.Icon("Badge", card, "star", new Vector2(0.5f, 0f), new Vector2(0, 60), 64, Color.White, UiKit.Accent);
        ui.Text("Name", card, "Border checkpoint", new Vector2(0.5f, 0f), new Vector2(0, 130), new Vector2(500, 50), 38);
        var about = ui.Text("About", card, "Check documents, send the dog round, scan the driver and search the car.",
            new Vector2(0.5f, 0f), new Vector2(0, 210), new Vector2(480, 90), 23);
        about.Wrap = true;
        ShiftCard(ui, panel);
        var close = ui.IconButton("Close", panel, "home", new Vector2(0f, 0f), new Vector2(70, 110), 72, UiKit.Style.Stop)
            .Bind(handler, nameof(ModeSelectionEventListener.ClosePanel));
        // Next leads to the levels, where it always stood; the shift's card has its own Start.
        var next = ui.Button("Next", panel, "Next", new Vector2(0.5f, 1f), new Vector2(0, -90), new Vector2(300, 76), UiKit.Style.Go, "next", 34)
            .Bind(handler, nameof(ModeSelectionEventListener.OnClickNextButton));
        Focus(panel, next, back: close);
        return panel;
    }

    /// <summary>The second duty: a shift of generated cars, its kind, difficulty and seed chosen on the card itself.</summary>
    private static void ShiftCard(UiKit ui, SceneObject panel)
    {
        // Attached to the card before the buttons are made, because each of them binds to this
        // instance.
        var card = ui.CardBox("ShiftMode", panel, new Vector2(600, 420), new Vector2(300, 20));
        var setup = card.AddComponent<ShiftSetupPanel>();
        ui.Icon("Badge", card, "search", new Vector2(0.5f, 0f), new Vector2(-190, 46), 52, Color.White, UiKit.Plain);
        ui.Text("Name", card, "Shift", new Vector2(0.5f, 0f), new Vector2(0, 46), new Vector2(300, 50), 38);
        // One size for the three rows of buttons. Columns are 190 apart and rows 64 apart, which
        // leaves gaps of 10 and 12 round a button of 180 by 52.
        var row = new Vector2(180, 52);
        // The index in these arrays is the argument passed to SetKind and SetDifficulty, so
        // reordering the words changes what a button selects, not just where it stands.
        string[] kinds = { "Timed", "Perfection", "Endurance" };
        string[] levels = { "Relaxed", "Standard", "Hard" };
        var kindButtons = new Button[3];
        var difficultyButtons = new Button[3];
        // Builds one column per pass. For i = 1 the x offset is -190 + 190 = 0, so Perfection and
        // Standard stand in the middle, one above the other, and pass 1 to their handlers.
        for (int i = 0; i < 3; i++)
        {
            kindButtons[i] = ui.Button("Kind" + kinds[i], card, kinds[i], new Vector2(0.5f, 0f), new Vector2(-190 + 190 * i, 112), row, UiKit.Style.Plain, null, 24)
                .Bind(setup, nameof(ShiftSetupPanel.SetKind), i);
            difficultyButtons[i] = ui.Button("Difficulty" + levels[i], card, levels[i], new Vector2(0.5f, 0f), new Vector2(-190 + 190 * i, 176), row, UiKit.Style.Plain, null, 24)
                .Bind(setup, nameof(ShiftSetupPanel.SetDifficulty), i);
        }
        var today = ui.Button("SeedToday", card, "Today's shift", new Vector2(0.5f, 0f), new Vector2(-190, 240), row, UiKit.Style.Plain, null, 22)
            .Bind(setup, nameof(ShiftSetupPanel.SeedToday));
        var fresh = ui.Button("SeedNew", card, "New", new Vector2(0.5f, 0f), new Vector2(0, 240), row, UiKit.Style.Plain, null, 24)
            .Bind(setup, nameof(ShiftSetupPanel.SeedNew));
        // Has no caption of its own: the separate Code label placed inside it shows the text, so
        // the setup panel can change it through CodeText.
        var code = ui.Button("SeedCode", card, "", new Vector2(0.5f, 0f), new Vector2(190, 240), row, UiKit.Style.Plain, null, 24)
            .Bind(setup, nameof(ShiftSetupPanel.TypeCode));
        var codeText = ui.Text("Code", code.Object, "", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(160, 48), 28, Color.White);
        var summary = ui.Text("Summary", card, "", new Vector2(0.5f, 0f), new Vector2(0, 296), new Vector2(560, 36), 22);
        ui.Button("Start", card, "Start shift", new Vector2(0.5f, 1f), new Vector2(0, -50), new Vector2(300, 68), UiKit.Style.Go, "play", 30)
            .Bind(setup, nameof(ShiftSetupPanel.StartShift));
        // From here the setup panel receives the controls it works on. It was attached earlier, so
        // code in it that ran at that moment would find these members unset.
        setup.KindButtons = kindButtons;
        setup.DifficultyButtons = difficultyButtons;
        setup.TodayButton = today;
        setup.NewButton = fresh;
        setup.CodeButton = code;
        setup.CodeText = codeText;
        // Alphabet and length come from ShiftCode, so the picker offers just the characters and
        // the number of places that a shift code has.
        setup.Picker = UiWidgets.MakeCharacterPicker(code, ShiftCode.Alphabet, ShiftCode.Length);
        setup.Summary = summary;
    }

    /// <summary>
    /// Builds five level cards and hands their parts to LevelSelectionManager. The state set here
    /// is only a start, with the first card open and the rest locked.
    /// </summary>
    private static SceneObject LevelPanel(UiKit ui, SceneObject canvas, List<Label?> coins)
    {
        var panel = Header(ui, ui.Screen("LevelSelectionPanel", canvas), "Select a level");
        coins.Add(MenuArt.CoinChip(ui, panel, CoinOffset));
        var grid = ui.Rect("Grid", panel, Centre, new Vector2(0, 20), new Vector2(1160, 270));
        // Six parallel arrays with one slot per level: slot i of each belongs to the same card,
        // and i counts from 0 while the captions count from 1.
        var hovers = new SceneObject?[LevelCount];
        var locks = new SceneObject?[LevelCount];
        var buttons = new SceneObject?[LevelCount];
        var numbers = new SceneObject?[LevelCount];
        var completed = new SceneObject?[LevelCount];
        var offers = new SceneObject?[LevelCount];
        // Kept off the panel until its arrays are filled, yet needed now because the card buttons
        // bind to it inside the loop.
        var manager = new LevelSelectionManager();
        for (int i = 0; i < LevelCount; i++)
        {
            // The anchors are 0.2 of the 1160 wide grid apart, that is 232, which leaves 32
            // between cells of 200. For i = 2 the anchor is 0.5, so Level3 stands in the middle.
            var cell = ui.Rect($"Level{i + 1}", grid, new Vector2(0.1f + 0.2f * i, 0.5f), Vector2.Zero, new Vector2(200, 240));
            // Is 20 larger than the card in both directions, so its edge shows round the card when
            // it is switched on. It is created before the button to lie beneath it.
            var hover = ui.Rect("Hover", cell, Centre, Vector2.Zero, new Vector2(220, 260));
            hover.AddComponent(new Image { Color = UiKit.Accent.WithAlpha(0.35f), CornerRadius = 0.12f, BorderColor = UiKit.Accent });
            hover.SetActive(false);

            var buttonObject = ui.Rect("Button", cell, Centre, Vector2.Zero, new Vector2(200, 240));
            buttonObject.AddComponent(new Image { Color = UiKit.Card, CornerRadius = 0.1f, BorderColor = UiKit.CardEdge });
            var button = buttonObject.AddComponent(new Button { Normal = UiKit.Card, Hover = Color.White, Pressed = UiKit.CardEdge });
            // Passes the index from 0, so the card captioned Level 3 calls SelectLevel with 2.
            button.Bind(manager, nameof(LevelSelectionManager.SelectLevel), i);
            // Children by position for the second set-up: 0 open face, 1 frame, 2 closed face, 3 badge.
            var open = ui.Fill("OpenFace", buttonObject, 10);
            open.AddComponent(new Image { Color = Color.FromHex("#DCEBF7"), CornerRadius = 0.1f });
            var frame = ui.Fill("Frame", buttonObject, 4);
            // The fill is clear, so only the border is seen and the faces are not hidden by it.
            frame.AddComponent(new Image { Color = Color.Clear, CornerRadius = 0.1f, BorderColor = UiKit.CardEdge });
            var closed = ui.Fill("ClosedFace", buttonObject, 10);
            closed.AddComponent(new Image { Color = Color.FromHex("#9AA3AD"), CornerRadius = 0.1f });
            closed.SetActive(false);
            var badge = ui.Icon("Badge", buttonObject, "star", new Vector2(1f, 0f), new Vector2(-26, 26), 40, Color.White, UiKit.Accent).Object;
            badge.SetActive(false);

            var number = ui.Text("Number", cell, (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), Centre, new Vector2(0, -25), new Vector2(160, 100), 84);
            ui.Text("Caption", cell, $"Level {i + 1}", Centre, new Vector2(0, 45), new Vector2(180, 36), 26);

            // Shown on every open level: an open padlock says "you may play this", not "done".
            var done = ui.Icon("Completed", cell, "unlocked", new Vector2(0f, 0f), new Vector2(26, 26), 40, Color.White, UiKit.Go).Object;
            done.SetActive(false);

            // Comes after the button, number and caption among the cell's children so that it
            // covers them. The video offer is created later still, and as a child of the cell, so
            // it can be shown or hidden apart from the lock.
            var lockShade = ui.Fill("Lock", cell);
            var shade = new Color(0.2f, 0.24f, 0.3f, 0.94f);
            lockShade.AddComponent(new Image { Color = shade, CornerRadius = 0.1f, BorderColor = UiKit.CardEdge });
            // A locked card answers a click: it shakes and says what opens it.
            var lockButton = lockShade.AddComponent(new Button { Normal = shade, Hover = new Color(0.26f, 0.31f, 0.38f, 0.96f), Pressed = shade, Disabled = shade });
            ui.Icon("Padlock", lockShade, "lock", Centre, new Vector2(0, -35), 80, Color.White);
            // The hint shows under the card, on a dark slip of its own.
            var hintBox = ui.Rect("HintBox", lockShade, new Vector2(0.5f, 1f), new Vector2(0, 48), new Vector2(236, 76));
            hintBox.AddComponent(new Image { Color = new Color(0.08f, 0.1f, 0.14f, 0.95f), CornerRadius = 0.25f, BorderColor = UiKit.Accent });
            var hint = ui.Text("Hint", hintBox, "", Centre, Vector2.Zero, new Vector2(220, 70), 20, Color.White);
            hint.Wrap = true;
            hintBox.SetActive(false);
            // Index 0, the first level, starts without a lock; indexes 1 to 4 start locked.
            lockShade.SetActive(i > 0);

            var offer = ui.Button("WatchVideo", cell, "Unlock", new Vector2(0.5f, 1f), new Vector2(0, -30), new Vector2(176, 50), UiKit.Style.Go, "play", 24);
            // Bound without an index, unlike SelectLevel, so the click itself does not tell the
            // manager which card it came from.
            offer.Bind(manager, nameof(LevelSelectionManager.WatchVideoToUnlockLevel));
            offer.Object.AddComponent<InternetAvail>();
            offer.Object.SetActive(false);

            hovers[i] = hover; locks[i] = lockShade; buttons[i] = buttonObject; numbers[i] = number.Object;
            completed[i] = done; offers[i] = offer.Object;
            // Made last because it refers to the hint, its box and the offer. It sits on the lock,
            // so it is inactive along with it, as on the first card from the start.
            var answer = lockShade.AddComponent(new LockedLevelCard { LevelIndex = i, Card = cell.GetComponent<UiRect>(), Hint = hint, HintBox = hintBox, VideoOffer = offer.Object });
            lockButton.Bind(answer, nameof(LockedLevelCard.Clicked));
        }
        manager.allLevelHovers = hovers;
        manager.allLevelLocks = locks;
        manager.allLevelBtns = buttons;
        manager.allLevelNumber = numbers;
        manager.CompletedImages = completed;
        manager.WatchVideoImages = offers;
        // Attached only after the six arrays are set, so the manager does not come alive with them
        // missing.
        panel.AddComponent(manager);

        var close = ui.IconButton("Close", panel, "close", new Vector2(0f, 0f), new Vector2(70, 110), 72, UiKit.Style.Stop)
            .Bind(manager, nameof(LevelSelectionManager.OnClickClosePannel));
        var next = ui.Button("Next", panel, "Next", new Vector2(0.5f, 1f), new Vector2(0, -80), new Vector2(300, 76), UiKit.Style.Go, "next", 34)
            .Bind(manager, nameof(LevelSelectionManager.OnClickNextPannel));
        // Back goes one step, to the mode panel.
        Focus(panel, next, back: close);
        return panel;
    }

    private static SceneObject SettingsPanel(UiKit ui, SceneObject canvas)
    {
        // The builder returns the panel with its Close button and Sound component. Close is bound
        // here, to the handler on Sound, so this step must stay for the button to leave the panel.
        var built = SettingsPanelBuilder.Build(ui, canvas);
        built.Close.Bind(built.Sound, nameof(SettingPannelEventListener.OnClickClosePannel));
        return built.Panel;
    }

    private static SceneObject ExitPanel(UiKit ui, SceneObject canvas)
    {
        var panel = ui.Screen("ExitPanel", canvas, UiKit.Shade);
        // The handler lives on the panel itself, and both answers call it, so it is attached
        // before the card's buttons are made.
        var handler = panel.AddComponent<ExitPanelEventListner>();
        var card = ui.CardBox("Card", panel, new Vector2(640, 340));
        ui.Text("Title", card, "Leave the checkpoint?", new Vector2(0.5f, 0f), new Vector2(0, 80), new Vector2(580, 60), 44);
        ui.Text("Body", card, "Your progress and coins are kept.", new Vector2(0.5f, 0f), new Vector2(0, 145), new Vector2(580, 40), 26);
        // Leaving is the red way out; staying the green way back to play.
        ui.Button("Yes", card, "Yes, leave", new Vector2(0.5f, 1f), new Vector2(-140, -75), new Vector2(250, 72), UiKit.Style.Stop, "exit", 30)
            .Bind(handler, nameof(ExitPanelEventListner.OnClickExitYesButton));
        var no = ui.Button("No", card, "No, stay", new Vector2(0.5f, 1f), new Vector2(140, -75), new Vector2(250, 72), UiKit.Style.Go, "play", 30)
            .Bind(handler, nameof(ExitPanelEventListner.OnClickExitNoButton));
        // Staying is the safe choice: focus and the back key both land on No.
        Focus(panel, no, back: no);
        return panel;
    }

    /// <summary>
    /// Shows the title and a percentage while a timed animation runs, and its end event calls
    /// LoadingScreen.Loading. The wait is therefore the fixed LoadingSeconds and does not measure
    /// any real work.
    /// </summary>
    private static SceneObject LoadingPanel(UiKit ui, SceneObject canvas, GameConfig config)
    {
        var panel = ui.Screen("LoadingPanel", canvas);
        // There is no button here for the back key to stand for, so the panel blocks the key
        // instead of going through Focus.
        panel.GetComponent<Panel>()!.BlocksBack = true;
        MenuArt.Backdrop(ui, panel);
        MenuArt.Title(ui, panel, new Vector2(0, 200));
        ui.Text("Loading", panel, "Loading the checkpoint", Centre, new Vector2(0, 60), new Vector2(800, 50), 34, Color.White);
        var percent = ui.Text("Percent", panel, "0 %", Centre, new Vector2(0, 130), new Vector2(300, 70), 56, UiKit.Accent);
        var animator = panel.AddComponent<Animator>();
        // Does not loop, so the state plays through once and its end event is not repeated.
        var state = animator.AddState(new AnimatorStateDef("Loading", LoadingSeconds, loop: false));
        // The time is a fraction of the state's length: 1 means the end, which is 2.5 seconds in.
        // A value of 0.5 would fire at 1.25 seconds.
        state.Events.Add((1f, "LoadingDone"));
        var loading = panel.AddComponent(new LoadingScreen { sceneName = config.MenuLoadingScene, loadingText = percent });
        // The event name must match the one added to the state exactly, as the string is the only
        // link between them; with a mismatch Loading would not be called by the animation.
        animator.BindEvent("LoadingDone", loading, nameof(LoadingScreen.Loading));
        return panel;
    }
}
