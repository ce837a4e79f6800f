using System.Numerics;
using Checkpoint.Host;
using Tone = Checkpoint.Game.Scenes.PanelBuilder.Tone;

namespace Checkpoint.Game.Scenes;

/// <summary>
/// The in-level interface. Members carry the names of the interface component's fields (and of the
/// targeting's button fields) so the wiring copies them across one to one. <see cref="DogButton"/> is the
/// dog button <see cref="DogBtn"/>, <see cref="DocumentButton"/> is <see cref="DoCumentBtn"/>,
/// <see cref="ScanningButton"/> is <see cref="ScanBtn"/> and <see cref="DoorButton"/> is the send-back
/// button <see cref="SendToCar"/>: the handlers hide the button that was just pressed.
/// </summary>
public sealed class GamePlayUi
{
    // Panels.
    public SceneObject IdentityPannel { get; internal set; } = null!;
    public SceneObject FadePannel { get; internal set; } = null!;
    public SceneObject ObjectivePannelDummy { get; internal set; } = null!;
    public SceneObject ObjectivePannel { get; internal set; } = null!;
    /// <summary>Says the scanner found something in an icon and a word, not only in the door's red.</summary>
    public SceneObject ScanAlarm { get; internal set; } = null!;
    public SceneObject DecisionPannel { get; internal set; } = null!;
    public SceneObject PausePannel { get; internal set; } = null!;
    /// <summary>The back key's own menu panel: a dimmed screen that stops clicks, with its dialog.</summary>
    public SceneObject MenuPanel { get; internal set; } = null!;
    public SceneObject WinPannel { get; internal set; } = null!;
    public SceneObject FailPannel { get; internal set; } = null!;
    public SceneObject LoadPannel { get; internal set; } = null!;

    // Decision sheet: the eight marks, all listed in allButton.
    public List<SceneObject> allButton { get; } = new();
    public SceneObject IdentityChecktrue { get; internal set; } = null!;
    public SceneObject IdentityCheckfalse { get; internal set; } = null!;
    public SceneObject DogInspectiontrue { get; internal set; } = null!;
    public SceneObject DogInspectionfalse { get; internal set; } = null!;
    public SceneObject BodyScannertrue { get; internal set; } = null!;
    public SceneObject BodyScannerfalse { get; internal set; } = null!;
    public SceneObject CarSearchtrue { get; internal set; } = null!;
    public SceneObject CarSearchfalse { get; internal set; } = null!;

    // Canvases.
    public Canvas HudCanvas { get; internal set; } = null!;
    public Canvas Cf2Canvas { get; internal set; } = null!;
    public Canvas PanelCanvas { get; internal set; } = null!;
    public Canvas FadeCanvas { get; internal set; } = null!;
    public Canvas LoadCanvas { get; internal set; } = null!;
    public Canvas PauseCanvas { get; internal set; } = null!;
    /// <summary>Holds the pause button over the fade; switched with <see cref="HudCanvas"/>.</summary>
    public Canvas PauseButtonCanvas { get; internal set; } = null!;

    // Action buttons.
    public SceneObject AllButtons { get; internal set; } = null!;
    public SceneObject ActionBtn { get; internal set; } = null!;
    public SceneObject ScanBtn { get; internal set; } = null!;
    public SceneObject DogBtn { get; internal set; } = null!;
    public SceneObject DoCumentBtn { get; internal set; } = null!;
    public SceneObject SendToCar { get; internal set; } = null!;
    public SceneObject DogButton => DogBtn;
    public SceneObject DocumentButton => DoCumentBtn;
    public SceneObject ScanningButton => ScanBtn;
    public SceneObject DoorButton => SendToCar;
    /// <summary>Buttons by targeting state: document 0, dog 1, scan 2, and an empty stand-in for "none" at 3.</summary>
    public SceneObject[] Button { get; internal set; } = Array.Empty<SceneObject>();

    // Identity panel.
    public SceneObject Match { get; internal set; } = null!;
    public SceneObject UnMatch { get; internal set; } = null!;
    public Label CompanyName { get; internal set; } = null!;
    public Label Model { get; internal set; } = null!;
    public Label OwnerName { get; internal set; } = null!;
    public Label Weight { get; internal set; } = null!;
    public Label ModelYear { get; internal set; } = null!;
    public Label Colour { get; internal set; } = null!;
    public Label DriverName { get; internal set; } = null!;
    public Label DriverAge { get; internal set; } = null!;
    public Label Gender { get; internal set; } = null!;
    public Label Expiry { get; internal set; } = null!;
    public Label CNIC { get; internal set; } = null!;
    public Label RealCompanyName { get; internal set; } = null!;
    public Label RealModel { get; internal set; } = null!;
    public Label RealOwnerName { get; internal set; } = null!;
    public Label RealWeight { get; internal set; } = null!;
    public Label RealModelYear { get; internal set; } = null!;
    public Label RealColour { get; internal set; } = null!;
    public Label RealDriverName { get; internal set; } = null!;
    public Label RealDriverAge { get; internal set; } = null!;
    public Label RealGender { get; internal set; } = null!;
    public Label RealExpiry { get; internal set; } = null!;
    public Label RealCNIC { get; internal set; } = null!;
    /// <summary>The eleven compare buttons; entry i compares line i + 1.</summary>
    public Button[] CompareButtons { get; internal set; } = Array.Empty<Button>();
    /// <summary>The buttons made interactable again when the identity panel closes by itself: the compare buttons.</summary>
    public List<Button> AllButton { get; } = new();
    public Button IdentityCloseButton { get; internal set; } = null!;

    // Labels.
    public Label levelNo { get; internal set; } = null!;
    public Label ObjectiveText { get; internal set; } = null!;
    public Label CoinsText { get; internal set; } = null!;
    /// <summary>The win panel's list of the level's cars and their verdicts.</summary>
    public WinTally Tally { get; internal set; } = null!;
    public Label LoadingText { get; internal set; } = null!;

    // Other buttons, all unbound.
    public Button PauseButton { get; internal set; } = null!;
    public Button AcceptButton { get; internal set; } = null!;
    public Button RejectButton { get; internal set; } = null!;
    public Button ResumeButton { get; internal set; } = null!;
    public Button PauseRestartButton { get; internal set; } = null!;
    public Button PauseHomeButton { get; internal set; } = null!;
    public Button PauseSettingsButton { get; internal set; } = null!;
    public Button MenuResumeButton { get; internal set; } = null!;
    public Button MenuRestartButton { get; internal set; } = null!;
    public Button MenuHomeButton { get; internal set; } = null!;
    public Button MenuSettingsButton { get; internal set; } = null!;
    public Button NextButton { get; internal set; } = null!;
    public Button WinRestartButton { get; internal set; } = null!;
    public Button WinHomeButton { get; internal set; } = null!;
    public Button FailRestartButton { get; internal set; } = null!;
    public Button FailHomeButton { get; internal set; } = null!;

    /// <summary>The loading panel's animator: one held state of 2.5 s whose end raises the event "End".</summary>
    public Animator LoadAnimator { get; internal set; } = null!;
    public ProgressBar LoadingBar { get; internal set; } = null!;
    public const string LoadEndEvent = "End";

    /// <summary>The prompt, the status line and the captions.</summary>
    public GuidanceUi Guidance { get; internal set; } = null!;
    /// <summary>Each compare row's own marks, kept until the check ends: entry i is line i + 1.</summary>
    public SceneObject[] RowMatchMarks { get; internal set; } = Array.Empty<SceneObject>();
    public SceneObject[] RowMismatchMarks { get; internal set; } = Array.Empty<SceneObject>();

    /// <summary>The presented-document labels in comparison order (line 1 first).</summary>
    public Label[] PresentedLabels => new[] { CompanyName, Model, OwnerName, Weight, ModelYear, Colour, DriverName, DriverAge, Gender, Expiry, CNIC };
    public Label[] RegisteredLabels => new[] { RealCompanyName, RealModel, RealOwnerName, RealWeight, RealModelYear, RealColour, RealDriverName, RealDriverAge, RealGender, RealExpiry, RealCNIC };
}

/// <summary>Builds the HUD, the touch controls and every in-level panel for the 1280x720 reference frame.</summary>
public static class GamePlayUiBuilder
{
    /// <summary>
    /// The objective bar runs along the top beside the level badge, above where the guidance arrows over the
    /// markers round a parked car show (they rise into the upper middle of the view when the car is looked at).
    /// </summary>
    public const float ObjectiveTop = SimulatedServices.BannerHeight + 20f;
    public const float ObjectiveLeft = 262f, ObjectiveWidth = 920f, ObjectiveHeight = 54f;

    public static GamePlayUi Build(SceneBuildContext ctx)
    {
        var ui = new GamePlayUi();
        var pb = new PanelBuilder(ctx);
        Hud(pb, ui);
        Touch(pb, ui);
        ui.Guidance = GuidanceUiBuilder.Build(pb);
        var (panels, panelCanvas) = pb.Canvas("PanelCanvas", 10);
        ui.PanelCanvas = panelCanvas;
        Identity(pb, panels, ui);
        Decision(pb, panels, ui);
        Win(pb, panels, ui);
        Fail(pb, panels, ui);
        var (fade, fadeCanvas) = pb.Canvas("FadeCanvas", 20);
        ui.FadeCanvas = fadeCanvas;
        ui.FadePannel = pb.Panel(pb.Fill("FadePannel", fade), Palette.UiFade, wantsPointer: false, corner: 0f);
        // Nothing can be pressed under the fade, from its first see-through frame on.
        ui.FadePannel.GetComponent<Panel>()!.StopsClicks = true;
        ui.FadePannel.AddComponent(new FadeRamp { Image = ui.FadePannel.GetComponent<Image>() });
        ui.FadePannel.SetActive(false);
        // The pause button sits over the fade too, so a fade can be paused; it is on and off with the HUD.
        var (pauseButton, pauseButtonCanvas) = pb.Canvas("PauseButtonCanvas", 21);
        ui.PauseButtonCanvas = pauseButtonCanvas;
        pauseButton.AddComponent(new CanvasFollower { Source = ui.HudCanvas, Target = pauseButtonCanvas });
        PauseButton(pb, pauseButton, ui);
        // The pause and menu panels sit over the fade: the menu key can pause in the middle of one.
        var (pause, pauseCanvas) = pb.Canvas("PauseCanvas", 25);
        ui.PauseCanvas = pauseCanvas;
        Pause(pb, pause, ui);
        Loading(pb, ui);
        return ui;
    }

    private static void Hud(PanelBuilder pb, GamePlayUi ui)
    {
        var (hud, canvas) = pb.Canvas("HudCanvas", 0);
        ui.HudCanvas = canvas;
        // The ad banner holds the top strip of the screen; the top controls sit below it.
        const float top = SimulatedServices.BannerHeight + 20f;

        var level = pb.Panel(pb.At("LevelBadge", hud, 20, top, 230, 54), Palette.UiPanel, false, 0.3f);
        pb.Image(pb.At("Icon", level, 12, 11, 32, 32), "#00000000", "star", Palette.UiAccent);
        ui.levelNo = pb.Text(level, "levelNo", "Level No: 1", 52, 0, 170, 54, 24);

        ui.ObjectivePannel = pb.Panel(pb.At("ObjectivePannel", hud, ObjectiveLeft, ObjectiveTop, ObjectiveWidth, ObjectiveHeight),
            Palette.UiPanel, false, 0.25f, Palette.UiAccent);
        pb.Image(pb.At("Icon", ui.ObjectivePannel, 14, 9, 36, 36), "#00000000", "arrow", Palette.UiAccent);
        ui.ObjectiveText = pb.Text(ui.ObjectivePannel, "ObjectiveText", LevelData.ObjectiveTexts[0], 60, 0, ObjectiveWidth - 70, ObjectiveHeight, 22, wrap: true);

        // The stand-in line shows while the registration has the HUD switched off, so it has a canvas of its own.
        var (notice, _) = pb.Canvas("NoticeCanvas", 2);
        ui.ObjectivePannelDummy = pb.Panel(pb.At("ObjectivePannelDummy", notice, ObjectiveLeft, ObjectiveTop, ObjectiveWidth, ObjectiveHeight),
            Palette.UiPanel, false, 0.25f, Palette.UiMuted);
        pb.Image(pb.At("Icon", ui.ObjectivePannelDummy, 14, 9, 36, 36), "#00000000", "check", Palette.UiGreenHover);
        pb.Text(ui.ObjectivePannelDummy, "Text", "Signed in. Your shift begins...", 60, 0, ObjectiveWidth - 70, ObjectiveHeight, 22, Palette.UiMuted);
        ui.ObjectivePannelDummy.SetActive(false);

        ui.ScanAlarm = pb.Mark("ScanAlarm", hud, 420, top + 82, 440, 48, Palette.UiRed, "alert", "ALARM: SCAN POSITIVE");
        ui.ScanAlarm.SetActive(false);

        // The action buttons, shown one by one by the targeting; the group is shown and hidden as a whole.
        // They are the touch player's controls: while the mouse looks around they are not drawn, and the
        // prompt by the crosshair names the one the use key (E, a click, the pad's X) presses.
        // The four station buttons sit bottom centre between the move stick and the look pad, the use
        // button on the right above the jump button.
        ui.AllButtons = pb.Fill("AllButtons", hud);
        SceneObject Action(string name, string caption, string icon, float x, float y, float w, float h, Tone tone)
        {
            var o = pb.At(name, ui.AllButtons, x, y, w, h);
            pb.Button(o, caption, icon, tone, 24).HiddenWhileLooking = true;
            o.SetActive(false);
            return o;
        }
        ui.DoCumentBtn = Action("DoCumentBtn", "Document", "check", 330, 548, 204, 70, Tone.Blue);
        ui.DogBtn = Action("DogBtn", "Send dog", "paw", 546, 548, 204, 70, Tone.Blue);
        ui.ScanBtn = Action("ScanBtn", "Scan driver", "gear", 330, 630, 204, 70, Tone.Blue);
        ui.SendToCar = Action("SendToCar", "Send back", "restart", 546, 630, 204, 70, Tone.Blue);
        ui.ActionBtn = Action("ActionBtn", "Use", "arrow", 1010, 440, 250, 84, Tone.Green);
        ui.ActionBtn.GetComponent<Button>()!.Shortcut = InputMapping.GameKey(GameAction.Use);
        var none = pb.At("NoButton", ui.AllButtons, 0, 0, 1, 1);
        none.SetActive(false);
        ui.Button = new[] { ui.DoCumentBtn, ui.DogBtn, ui.ScanBtn, none };
    }

    // The HUD's pause button; Escape is the menu's key, not this button's.
    private static void PauseButton(PanelBuilder pb, SceneObject canvas, GamePlayUi ui)
    {
        const float top = SimulatedServices.BannerHeight + 20f;
        var pause = pb.Rect("PauseButton", canvas, new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-20, top), new Vector2(64, 64));
        ui.PauseButton = pb.Button(pause, null, "pause", Tone.Dark);
    }

    /// <summary>E answers to the action button of whatever the targeting sees.</summary>
    public static ActionKeys AddActionKeys(GamePlayUi ui, RaycastFromCamera ray) => ray.Object.AddComponent(new ActionKeys
    {
        Ray = ray,
        Use = ui.ActionBtn.GetComponent<Button>(),
        Document = ui.DoCumentBtn.GetComponent<Button>(),
        Dog = ui.DogBtn.GetComponent<Button>(),
        Scan = ui.ScanBtn.GetComponent<Button>(),
        SendBack = ui.SendToCar.GetComponent<Button>(),
        Pause = ui.PauseButton,
        LevelOver = new[] { ui.WinPannel, ui.FailPannel },
    });

    /// <summary>
    /// The touch-controls canvas. The stick, the look pad and the jump button are the host's own, drawn and
    /// working whenever this marked canvas is enabled, so the canvas only has to exist and be switched.
    /// </summary>
    private static void Touch(PanelBuilder pb, GamePlayUi ui)
    {
        var (o, canvas) = pb.Canvas("TouchControls", 1);
        o.AddComponent<TouchControlsCanvas>();
        ui.Cf2Canvas = canvas;
    }

    private static void Identity(PanelBuilder pb, SceneObject canvas, GamePlayUi ui)
    {
        // The panel sits below the ad banner, which stays on top of every in-level canvas.
        const float banner = SimulatedServices.BannerHeight;
        var p = pb.Panel(pb.Rect("IdentityPannel", canvas, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, banner / 2f), new Vector2(1060, 720 - banner - 8)),
            Palette.UiPanel, true, 0.03f, Palette.UiAccent);
        ui.IdentityPannel = p;
        pb.Text(p, "Title", "DOCUMENT CHECK", 30, 10, 600, 44, 32, Palette.UiAccent);
        var hint = pb.Text(p, "Hint", DocumentLineKeys.KeyboardHint, 30, 50, 900, 30, 20, Palette.UiMuted);
        ui.IdentityCloseButton = pb.Button(pb.At("CloseButton", p, 990, 12, 54, 54), null, "close", Tone.Red);
        var identity = p.GetComponent<Panel>()!;
        identity.BackButton = ui.IdentityCloseButton;

        pb.Text(p, "PresentedHeader", "Driver's document", 30, 84, 440, 30, 22, Palette.UiAccent);
        pb.Text(p, "RegisteredHeader", "Registered record", 590, 84, 440, 30, 22, Palette.UiAccent);

        var presented = new Label[11];
        var registered = new Label[11];
        var buttons = new Button[11];
        var matchMarks = new SceneObject[11];
        var mismatchMarks = new SceneObject[11];
        for (int i = 0; i < 11; i++)
        {
            float y = 118 + i * 39 + (i >= 6 ? 12 : 0);
            var row = pb.Image(pb.At($"Row{i + 1}", p, 20, y, 1020, 36), i % 2 == 0 ? Palette.UiRow : "#FFFFFF08", corner: 0.2f);
            string caption = CarSpec.LineCaptions[i];
            pb.Text(row, "Caption", caption, 12, 0, 150, 36, 20, Palette.UiMuted);
            presented[i] = pb.Text(row, "Value", "", 162, 0, 300, 36, 22);
            var btn = pb.At("Compare", row, 476, 2, 68, 32);
            buttons[i] = pb.Button(btn, (i + 1).ToString(), null, Tone.Blue, 20);
            // The row's own result, over its spent button: it stays while later lines are compared.
            matchMarks[i] = pb.Mark("RowMatch", row, 476, 2, 68, 32, Palette.UiGreen, "check", "");
            mismatchMarks[i] = pb.Mark("RowMismatch", row, 476, 2, 68, 32, Palette.UiRed, "cross", "");
            var frame = pb.At("Differs", mismatchMarks[i], -476, -2, 1020, 36);
            frame.AddComponent(new Image { Color = PanelBuilder.C("#C8393B30"), CornerRadius = 0.2f, BorderColor = PanelBuilder.C(Palette.UiRedHover) });
            matchMarks[i].SetActive(false);
            mismatchMarks[i].SetActive(false);
            pb.Text(row, "RealCaption", caption, 570, 0, 150, 36, 20, Palette.UiMuted);
            registered[i] = pb.Text(row, "RealValue", "", 720, 0, 290, 36, 22);
        }
        ui.RowMatchMarks = matchMarks;
        ui.RowMismatchMarks = mismatchMarks;
        pb.Image(pb.At("Divider", p, 30, 118 + 6 * 39 + 4, 1000, 3), "#FFC83D55", corner: 0f);

        ui.CompanyName = presented[0]; ui.Model = presented[1]; ui.OwnerName = presented[2]; ui.Weight = presented[3];
        ui.ModelYear = presented[4]; ui.Colour = presented[5]; ui.DriverName = presented[6]; ui.DriverAge = presented[7];
        ui.Gender = presented[8]; ui.Expiry = presented[9]; ui.CNIC = presented[10];
        ui.RealCompanyName = registered[0]; ui.RealModel = registered[1]; ui.RealOwnerName = registered[2]; ui.RealWeight = registered[3];
        ui.RealModelYear = registered[4]; ui.RealColour = registered[5]; ui.RealDriverName = registered[6]; ui.RealDriverAge = registered[7];
        ui.RealGender = registered[8]; ui.RealExpiry = registered[9]; ui.RealCNIC = registered[10];
        ui.CompareButtons = buttons;
        p.AddComponent(new DocumentLineKeys { Lines = buttons, Hint = hint });
        identity.DefaultFocus = buttons[0];
        ui.AllButton.AddRange(buttons);

        ui.Match = pb.Mark("Match", p, 360, 578, 340, 52, Palette.UiGreen, "check", "LINE MATCHES");
        ui.UnMatch = pb.Mark("UnMatch", p, 360, 578, 340, 52, Palette.UiRed, "cross", "LINE DIFFERS");
        ui.Match.SetActive(false);
        ui.UnMatch.SetActive(false);
        p.SetActive(false);
    }

    private static void Decision(PanelBuilder pb, SceneObject canvas, GamePlayUi ui)
    {
        var p = pb.Panel(pb.Rect("DecisionPannel", canvas, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(660, 560)),
            Palette.UiPanel, true, 0.04f, Palette.UiAccent);
        ui.DecisionPannel = p;
        pb.Text(p, "Title", "DECISION SHEET", 0, 22, 660, 44, 34, Palette.UiAccent, TextAlign.Center);
        pb.Text(p, "Hint", "Results of this car's four checks", 0, 66, 660, 30, 20, Palette.UiMuted, TextAlign.Center);
        string[] checks = { "Document check", "Dog inspection", "Body scan", "Car search" };
        var marks = new SceneObject[8];
        for (int i = 0; i < 4; i++)
        {
            var row = pb.Image(pb.At($"Check{i + 1}", p, 40, 116 + i * 72, 580, 60), Palette.UiRow, corner: 0.2f);
            pb.Text(row, "Caption", checks[i], 20, 0, 300, 60, 26);
            marks[i * 2] = pb.Mark("Passed", row, 380, 8, 184, 44, Palette.UiGreen, "check", "PASSED");
            marks[i * 2 + 1] = pb.Mark("Failed", row, 380, 8, 184, 44, Palette.UiRed, "cross", "FAILED");
        }
        ui.IdentityChecktrue = marks[0]; ui.IdentityCheckfalse = marks[1];
        ui.DogInspectiontrue = marks[2]; ui.DogInspectionfalse = marks[3];
        ui.BodyScannertrue = marks[4]; ui.BodyScannerfalse = marks[5];
        ui.CarSearchtrue = marks[6]; ui.CarSearchfalse = marks[7];
        foreach (var m in marks) { m.SetActive(false); ui.allButton.Add(m); }

        ui.AcceptButton = pb.Button(pb.At("AcceptButton", p, 60, 440, 250, 80), "ACCEPT", "check", Tone.Green, 28);
        ui.RejectButton = pb.Button(pb.At("RejectButton", p, 350, 440, 250, 80), "REJECT", "cross", Tone.Red, 28);
        // No back: the back key pauses over the sheet.
        p.GetComponent<Panel>()!.DefaultFocus = ui.AcceptButton;
        p.SetActive(false);
    }

    private static SceneObject Dialog(PanelBuilder pb, SceneObject canvas, string name, string title, Vector2 size, string titleHex)
    {
        // Solid: a dialog opens over the document or the decision sheet, whose text must not show through.
        var p = pb.Panel(pb.Rect(name, canvas, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, size),
            Palette.UiPanelSolid, true, 0.05f, titleHex);
        pb.Text(p, "Title", title, 0, 26, size.X, 50, 40, titleHex, TextAlign.Center);
        p.SetActive(false);
        return p;
    }

    private static void Pause(PanelBuilder pb, SceneObject canvas, GamePlayUi ui)
    {
        var p = Dialog(pb, canvas, "PausePannel", "PAUSED", new Vector2(460, 500), Palette.UiAccent);
        ui.PausePannel = p;
        ui.ResumeButton = pb.Button(pb.At("ResumeButton", p, 80, 110, 300, 70), "Resume", "play", Tone.Green, 26);
        ui.PauseSettingsButton = pb.Button(pb.At("SettingsButton", p, 80, 200, 300, 70), "Settings", "gear", Tone.Blue, 26);
        ui.PauseRestartButton = pb.Button(pb.At("RestartButton", p, 80, 290, 300, 70), "Restart", "restart", Tone.Blue, 26);
        ui.PauseHomeButton = pb.Button(pb.At("HomeButton", p, 80, 380, 300, 70), "Home", "home", Tone.Grey, 26);
        var panel = p.GetComponent<Panel>()!;
        panel.BackButton = ui.ResumeButton;
        panel.DefaultFocus = ui.ResumeButton;

        // The menu key's panel: over a HUD left as it was, so the screen behind it is dimmed and takes no click.
        // It leaves the back key to the menu component, which closes it.
        var menu = pb.Panel(pb.Fill("MenuPanel", canvas), "#0000007A", false, 0f);
        menu.GetComponent<Panel>()!.StopsClicks = true;
        ui.MenuPanel = menu;
        var d = Dialog(pb, menu, "MenuDialog", "PAUSED", new Vector2(460, 500), Palette.UiAccent);
        d.SetActive(true);
        ui.MenuResumeButton = pb.Button(pb.At("ResumeButton", d, 80, 110, 300, 70), "Resume", "play", Tone.Green, 26);
        ui.MenuSettingsButton = pb.Button(pb.At("SettingsButton", d, 80, 200, 300, 70), "Settings", "gear", Tone.Blue, 26);
        ui.MenuRestartButton = pb.Button(pb.At("RestartButton", d, 80, 290, 300, 70), "Restart", "restart", Tone.Blue, 26);
        ui.MenuHomeButton = pb.Button(pb.At("HomeButton", d, 80, 380, 300, 70), "Home", "home", Tone.Grey, 26);
        d.GetComponent<Panel>()!.DefaultFocus = ui.MenuResumeButton;
        menu.SetActive(false);
    }

    /// <summary>Rows of the win panel's tally: as many as the longest level has cars.</summary>
    public const int TallyRows = 4;

    private static void Win(PanelBuilder pb, SceneObject canvas, GamePlayUi ui)
    {
        var p = Dialog(pb, canvas, "WinPannel", "LEVEL COMPLETE", new Vector2(940, 500), Palette.UiAccent);
        ui.WinPannel = p;
        // Left: the stars, the coins and the way on; right: what happened to each car.
        for (int i = 0; i < 3; i++)
            pb.Image(pb.At($"Star{i + 1}", p, 50 + i * 80, i == 1 ? 92 : 102, 70, 70), "#00000000", "star", Palette.UiAccent);
        var coins = pb.Image(pb.At("Coins", p, 40, 190, 250, 60), Palette.UiPanelLight, corner: 0.5f);
        pb.Image(pb.At("CoinIcon", coins, 14, 10, 40, 40), "#00000000", "coin", Palette.UiAccent);
        ui.CoinsText = pb.Text(coins, "CoinsText", "+1000", 64, 0, 170, 60, 30, Palette.UiAccent);
        ui.NextButton = pb.Button(pb.At("NextButton", p, 25, 290, 280, 76), "Next level", "next", Tone.Green, 28);
        ui.WinRestartButton = pb.Button(pb.At("RestartButton", p, 65, 392, 84, 76), null, "restart", Tone.Blue);
        ui.WinHomeButton = pb.Button(pb.At("HomeButton", p, 181, 392, 84, 76), null, "home", Tone.Grey);
        ui.Tally = Tally(pb, p);
        ui.NextButton.Shortcut = KeyCode.Return;
        var panel = p.GetComponent<Panel>()!;
        panel.BlocksBack = true;
        panel.DefaultFocus = ui.NextButton;
    }

    private static WinTally Tally(PanelBuilder pb, SceneObject p)
    {
        pb.Text(p, "TallyTitle", "This shift", 330, 84, 590, 30, 22, Palette.UiMuted);
        var rows = new WinTally.Row[TallyRows];
        for (int i = 0; i < rows.Length; i++)
        {
            var root = pb.Image(pb.At($"Car{i + 1}", p, 330, 118 + i * 92, 590, 84), Palette.UiRow, corner: 0.15f);
            var row = new WinTally.Row { Root = root };
            row.Car = pb.Text(root, "Car", "", 12, 2, 400, 38, 22);
            row.Accepted = pb.Mark("Accepted", root, 422, 6, 158, 32, Palette.UiGreen, "check", "Accepted");
            row.Rejected = pb.Mark("Rejected", root, 422, 6, 158, 32, Palette.UiRed, "cross", "Rejected");
            row.FailedLabel = pb.Text(root, "Failed", "Failed:", 8, 44, 84, 34, 20, Palette.UiMuted).Object;
            row.AllPassed = pb.Mark("AllPassed", root, 12, 46, 270, 30, Palette.UiGreen, "check", "Passed every check");
            row.Failed = new SceneObject[WinTally.CheckWords.Length];
            for (int c = 0; c < row.Failed.Length; c++)
                row.Failed[c] = pb.Mark(WinTally.CheckWords[c], root, WinTally.ChipLeft, 46, WinTally.ChipWidths[c], 30,
                    Palette.UiRed, WinTally.CheckIcons[c], WinTally.CheckWords[c]);
            root.SetActive(false);
            rows[i] = row;
        }
        return p.AddComponent(new WinTally { Rows = rows });
    }

    private static void Fail(PanelBuilder pb, SceneObject canvas, GamePlayUi ui)
    {
        var p = Dialog(pb, canvas, "FailPannel", "LEVEL FAILED", new Vector2(500, 380), Palette.UiRedHover);
        ui.FailPannel = p;
        pb.Text(p, "Hint", "A wrong call at the border. Try again?", 20, 96, 460, 40, 22, Palette.UiMuted, TextAlign.Center);
        ui.FailRestartButton = pb.Button(pb.At("RestartButton", p, 90, 170, 320, 70), "Try again", "restart", Tone.Blue, 26);
        ui.FailHomeButton = pb.Button(pb.At("HomeButton", p, 90, 260, 320, 70), "Home", "home", Tone.Grey, 26);
        var panel = p.GetComponent<Panel>()!;
        panel.BlocksBack = true;
        panel.DefaultFocus = ui.FailRestartButton;
    }

    private static void Loading(PanelBuilder pb, GamePlayUi ui)
    {
        var (load, canvas) = pb.Canvas("LoadCanvas", 30);
        ui.LoadCanvas = canvas;
        var p = pb.Panel(pb.Fill("LoadPannel", load), "#0E1720FF", true, 0f);
        p.GetComponent<Panel>()!.BlocksBack = true;
        ui.LoadPannel = p;
        pb.Text(p, "Title", "CHECKPOINT", 0, 250, 1280, 70, 56, Palette.UiAccent, TextAlign.Center);
        pb.Text(p, "Hint", "Next shift starting...", 0, 326, 1280, 36, 24, Palette.UiMuted, TextAlign.Center);
        var bar = pb.At("LoadingBar", p, 340, 400, 600, 22);
        ui.LoadingBar = bar.AddComponent(new ProgressBar { Back = PanelBuilder.C("#FFFFFF22"), Fill = PanelBuilder.C(Palette.UiAccent) });
        ui.LoadingText = pb.Text(p, "LoadingText", "0 %", 0, 436, 1280, 40, 28, Palette.UiText, TextAlign.Center);
        var anim = p.AddComponent(new Animator { UnscaledTime = true });
        var state = anim.AddState(new AnimatorStateDef("Loading", 2.5f, loop: false));
        state.Events.Add((1f, GamePlayUi.LoadEndEvent));
        ui.LoadAnimator = anim;
        p.AddComponent(new AnimatorProgress { Bar = ui.LoadingBar });
        p.SetActive(false);
    }
}
