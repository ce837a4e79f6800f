/*
 * Lays out the settings card with its tabs, a scrolling list and a dialog for keeping a new
 * display mode, and connects the controls to GameSettings and SettingsPanel. Build creates the two
 * listening components first, so controls can be bound to them while the card takes shape. Each
 * section method then writes through its own Rows, which places rows downwards and registers
 * sliders, toggles and key captures with the shared SettingsPanel. Last, Build hands over the
 * sections, tabs and labels and attaches both components to the panel.
 */
using System.Globalization;
using System.Numerics;
using Checkpoint.Host;

namespace Checkpoint.Game.Scenes;

/// <summary>Builds the settings panel in the menu's look, for the main menu and for a level's pause.</summary>
public static class SettingsPanelBuilder
{
    /// <summary>
    /// The position here is the index given to ShowSection, so the sections array in Build has to
    /// keep the same order. It must also stay above TabW: static initialisers run from top to
    /// bottom, and TabW reads its length.
    /// </summary>
    public static readonly string[] SectionNames = { "Sound", "Controls", "Display", "Accessibility", "Privacy" };
    private const float CardW = 1060, CardH = 640, RowH = 66, LabelW = 430, ControlX = 470, Font = 26;
    // The value beside a slider starts clear of the slider's focus ring.
    private const float ValueX = 366;
    // The tabs share the card's width, one per section.
    private const float TabLeft = 30, TabGap = 10;
    /// <summary>
    /// With five sections: (1060 - 2 * 30 - 4 * 10) / 5 = 192. A further section narrows every tab,
    /// and its name still has to fit at size 24.
    /// </summary>
    private static readonly float TabW = (CardW - 2 * TabLeft - (SectionNames.Length - 1) * TabGap) / SectionNames.Length;

    /// <summary>What was built: the full-screen panel, its component, the close and sound buttons.</summary>
    public sealed record Built(SceneObject Panel, SettingsPanel Settings, Button Close, Button SoundOn, Button SoundOff, SettingPannelEventListener Sound);

    /// <summary>
    /// The close button comes back without a handler, since what closing means depends on who
    /// opened the panel; the caller binds it. The sound buttons are bound already.
    /// </summary>
    public static Built Build(UiKit ui, SceneObject parent)
    {
        var panel = ui.Screen("SettingsPanel", parent, UiKit.Shade);
        // Below the ad banner, which stays over every canvas.
        var card = ui.CardBox("Card", panel, new Vector2(CardW, CardH), new Vector2(0, (SimulatedServices.BannerHeight + 8f) / 2f));
        // Both components exist before they are attached, because Bind and Rows need the instances
        // while the controls are being made.
        var settings = new SettingsPanel();
        var sound = new SettingPannelEventListener();
        ui.Text("Title", card, "Settings", new Vector2(0f, 0f), new Vector2(190, 42), new Vector2(340, 60), 44);
        var close = ui.IconButton("Close", card, "close", new Vector2(1f, 0f), new Vector2(-42, 42), 60, UiKit.Style.Stop);

        var tabs = new Button[SectionNames.Length];
        for (int i = 0; i < tabs.Length; i++)
        {
            // The offset is the tab's centre, hence the half width: 126, 328, 530, 732 and 934.
            // The last tab ends at 934 + 96 = 1030, which leaves the same 30 on the right as on
            // the left.
            tabs[i] = ui.Button("Tab" + SectionNames[i], card, SectionNames[i], new Vector2(0f, 0f),
                new Vector2(TabLeft + TabW / 2 + i * (TabW + TabGap), 112), new Vector2(TabW, 56), UiKit.Style.Plain, null, 24);
            // The tab's index travels as the handler's argument, so the "Display" tab calls
            // ShowSection with 2.
            tabs[i].Bind(settings, nameof(SettingsPanel.ShowSection), i);
            // An underline for the chosen tab, 15 shorter than the tab at each end: 192 - 30 =
            // 162.
            var mark = ui.Rect("Selected", tabs[i].Object, new Vector2(0.5f, 1f), new Vector2(0, 6), new Vector2(TabW - 30, 6));
            mark.AddComponent(new Image { Color = UiKit.Ink, CornerRadius = 0.5f });
        }

        // The view hangs from its top edge, from 150 to 580 down the card. The tabs end at 140 and
        // the note starts at 586, so a taller view would run into the note.
        var viewObj = ui.Rect("View", card, new Vector2(0.5f, 0f), new Vector2(0, 150), new Vector2(CardW - 40, 430), new Vector2(0.5f, 0f));
        // The content shares the view's top centre and is taller than it, 2000 against 430, which
        // gives the ScrollView something to move.
        var content = ui.Rect("Content", viewObj, new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(CardW - 60, 2000), new Vector2(0.5f, 0f));
        var view = viewObj.AddComponent(new ScrollView { Content = content });
        var note = ui.Text("Note", card, "", new Vector2(0.5f, 1f), new Vector2(0, -32), new Vector2(CardW - 80, 44), 22, UiKit.Plain);

        // One writer of rows per section: each lays its own rows down from its own top.
        Rows Section(string name) => new(ui, settings, content, name);
        // All sections start at the same place in the content and overlap, so they are readable
        // only with one shown at a time.
        var soundRows = Section("SoundSection");
        var (soundOn, soundOff) = SoundSection(soundRows, sound);
        var controlsRows = Section("ControlsSection");
        ControlsSection(controlsRows);
        var displayRows = Section("DisplaySection");
        DisplaySection(displayRows);
        var accessRows = Section("AccessibilitySection");
        AccessibilitySection(accessRows);
        var privacyRows = Section("PrivacySection");
        PrivacySection(privacyRows);
        // Same order as SectionNames and tabs: ShowSection gets one index for both.
        var sections = new[] { soundRows.Section, controlsRows.Section, displayRows.Section, accessRows.Section, privacyRows.Section };

        var confirm = ConfirmDialog(ui, panel, settings, out var countdown);

        // By now the section methods have filled SliderRows, ToggleRows and Captures. The
        // remaining references are set before AddComponent below, so the component is complete
        // when it joins the panel.
        settings.Sections = sections;
        settings.Tabs = tabs;
        settings.View = view;
        settings.Note = note;
        settings.Confirm = confirm;
        settings.ConfirmCountdown = countdown;
        var p = panel.GetComponent<Panel>()!;
        p.BackButton = close;
        // The focus starts on a control of the first section, so that section has to be the one on
        // show when the panel opens.
        p.DefaultFocus = soundOn;
        panel.AddComponent(sound);
        panel.AddComponent(settings);
        return new Built(panel, settings, close, soundOn, soundOff, sound);
    }

    /// <summary>One section of the list and the rows laid down it, one below another.</summary>
    private sealed class Rows
    {
        private readonly UiKit _ui;
        /// <summary>
        /// One instance is shared by the Rows of all sections, so its lists collect the controls of
        /// the whole panel.
        /// </summary>
        public readonly SettingsPanel Settings;
        /// <summary>The section's object, shown by its tab.</summary>
        public readonly SceneObject Section;
        // Where the next row goes, from the section's top.
        private float _y = 8;

        /// <summary>
        /// Creates the section's object straight away, as wide as the content, with the first row
        /// starting 8 below its top.
        /// </summary>
        public Rows(UiKit ui, SettingsPanel settings, SceneObject content, string name)
        {
            _ui = ui;
            Settings = settings;
            Section = ui.Rect(name, content, new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(CardW - 60, 2000), new Vector2(0.5f, 0f));
        }
        public UiKit Ui => _ui;

        /// <summary>A row with its caption on the left; returns the row to put the control in.</summary>
        public SceneObject Row(string name, string caption, float height = RowH)
        {
            // Placed by its top-left corner at the running height: with standard rows the tops are
            // 8, 74, 140 and so on.
            var row = _ui.Rect(name, Section, new Vector2(0f, 0f), new Vector2(0, _y), new Vector2(CardW - 60, height), Vector2.Zero);
            // Headings, hints and the reset row pass an empty caption and get no label. UiKit's
            // text is placed by its centre, so the pivot is moved to the left middle; otherwise a
            // 430 wide caption at 20 would begin at -195. It ends at 450, 20 short of the control
            // column.
            if (caption.Length > 0)
                _ui.Text("Caption", row, caption, new Vector2(0f, 0.5f), new Vector2(20, 0), new Vector2(LabelW, height - 8), Font, UiKit.Ink, TextAlign.Left)
                    .Object.GetComponent<UiRect>()!.Pivot = new Vector2(0f, 0.5f);
            // Only Row moves the position on, so anything that needs its own height in the list
            // has to go through it.
            _y += height;
            return row;
        }

        public void Heading(string name, string text)
        {
            var row = Row(name, "", 56);
            var l = _ui.Text("Heading", row, text, new Vector2(0f, 0.5f), new Vector2(20, 4), new Vector2(CardW - 100, 48), 28, UiKit.Plain, TextAlign.Left);
            l.Object.GetComponent<UiRect>()!.Pivot = new Vector2(0f, 0.5f);
        }

        /// <summary>
        /// The height is the caller's estimate: the text wraps inside height - 8, but the row does
        /// not grow with it, so a longer text needs a larger number. The label is returned for
        /// hints whose text is replaced later.
        /// </summary>
        public Label Hint(string name, string text, float height = 84)
        {
            var row = Row(name, "", height);
            var l = _ui.Text("Hint", row, text, new Vector2(0f, 0.5f), new Vector2(20, 0), new Vector2(CardW - 100, height - 8), 22, UiKit.Plain, TextAlign.Left);
            l.Object.GetComponent<UiRect>()!.Pivot = new Vector2(0f, 0.5f);
            l.Wrap = true;
            return l;
        }

        public static Vector2 At(float x) => new(x, 0);

        /// <summary>A plain button in a row's control column.</summary>
        public Button ControlButton(SceneObject row, string name, string caption, float x, float w, UiKit.Style style = UiKit.Style.Plain, string? icon = null)
        {
            // Here x is the button's left edge within the control column, and w / 2 turns it into
            // the centre. Sound "Off" with x 190 and w 170 is centred at 745 and covers 660 to
            // 830.
            var b = _ui.Button(name, row, caption, new Vector2(0f, 0.5f), new Vector2(ControlX + x + w / 2, 0), new Vector2(w, 50), style, icon, Font);
            return b;
        }

        /// <summary>A slider over 0..100 (or an index into <paramref name="values"/>) and the value shown beside it.</summary>
        public Slider Slider(string name, string caption, string key, int min, int max, int step, Func<int, string> text, int[]? values = null, Action<int>? chosen = null)
        {
            var row = Row(name, caption);
            // With a values array the slider runs over its indexes in steps of 1, and min, max and
            // step are ignored; such callers pass 0, 0, 1.
            var (slider, value) = SliderIn(row, values == null ? min : 0, values == null ? max : values.Length - 1, values == null ? step : 1);
            // The saved value is not read here and the label starts empty. The entry gives
            // SettingsPanel what it needs to show it: the slider, its key, the array that turns an
            // index into a value, and the text format.
            Settings.SliderRows.Add((slider, key, values, value, text));
            // Without a handler of its own the row stores the value under its key. Quality passes
            // ChooseQuality instead, and then nothing else is stored from here.
            chosen ??= v => GameSettings.Set(key, v);
            // The handler receives the setting's value, not the slider's index: at index 2 it gets
            // values[2].
            slider.Changed += s => chosen(values == null ? s.Value : values[s.Value]);
            return slider;
        }

        /// <summary>
        /// Makes the track and its value label without registering them or storing anything, for a
        /// slider that no single key stands behind, such as the window size.
        /// </summary>
        public (Slider, Label) SliderIn(SceneObject row, int min, int max, int step)
        {
            // Centred at 640 and 340 wide, the track covers 470 to 810. The value's left edge is
            // at 470 + 366 = 836, 26 further on.
            var track = _ui.Rect("Slider", row, new Vector2(0f, 0.5f), new Vector2(ControlX + 170, 0), new Vector2(340, 44));
            var button = track.AddComponent(new Button { Normal = UiKit.CardEdge, Hover = UiKit.Accent, Pressed = UiKit.Accent });
            var slider = UiWidgets.MakeSlider(button, min, max, step);
            var value = _ui.Text("Value", row, "", new Vector2(0f, 0.5f), new Vector2(ControlX + ValueX + 88, 0), new Vector2(176, 50), Font, UiKit.Ink, TextAlign.Left);
            return (slider, value);
        }

        public Toggle Toggle(string name, string caption, string key, string on = "ON", string off = "OFF", Action<bool>? changed = null)
        {
            var row = Row(name, caption);
            var box = _ui.Rect("Toggle", row, new Vector2(0f, 0.5f), new Vector2(ControlX + 100, 0), new Vector2(200, 48));
            var button = box.AddComponent(new Button { Normal = UiKit.Plain, Hover = UiKit.PlainHover, Pressed = UiKit.PlainPressed });
            var toggle = UiWidgets.MakeToggle(button);
            toggle.OnText = on;
            toggle.OffText = off;
            Settings.ToggleRows.Add((toggle, key));
            toggle.Changed += t =>
            {
                // A given handler replaces the plain 1 or 0 and is not called in addition to it,
                // so it has to store the choice itself.
                if (changed != null) changed(t.On);
                else GameSettings.Set(key, t.On ? 1 : 0);
            };
            return toggle;
        }

        /// <summary>
        /// Makes a row whose button waits for a new key or pad button. The capture reports what was
        /// pressed, GameSettings binds it, and the note under the list tells the player the
        /// outcome.
        /// </summary>
        public KeyCapture Capture(string name, GameAction action, CaptureDevice device)
        {
            var row = Row(name, GameSettings.ActionName(action));
            var b = ControlButton(row, "Key", "", 0, 300);
            // The button gets an empty caption and a separate label on top, so ShowCapture can
            // rewrite the text as the capture's state changes.
            var caption = _ui.Rect("Caption", b.Object, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(284, 50));
            var label = caption.AddComponent(new Label { FontSize = Font, Color = Color.White });
            var capture = UiWidgets.MakeKeyCapture(b, (int)action, device);
            var settings = Settings;
            settings.Captures.Add((capture, label));
            capture.StateChanged += c => settings.ShowCapture(c, label);
            capture.CapturedKey += (c, key) =>
            {
                // BindKey returns the action that held the key before, or null if there was none.
                // The message reads that action's new key from the settings, so it must be built
                // after the binding. If A on J takes K from B, it says that K was B's and that B
                // is now on J.
                var swapped = GameSettings.BindKey(c.GameAction, key);
                settings.SetNote(swapped is { } o
                    ? $"{GameSettings.KeyName(key)} was {GameSettings.ActionName(o)}'s: {GameSettings.ActionName(o)} is now on {GameSettings.KeyName((KeyCode)GameSettings.Get(GameSettings.KeyOf(o)))}"
                    : $"{GameSettings.ActionName(c.GameAction)} is now on {GameSettings.KeyName(key)}");
                // A swap changes two rows, so all shown values are refreshed and not just this
                // caption.
                settings.ShowValues();
            };
            capture.CapturedPad += (c, pad) =>
            {
                // The same exchange for the pad. PadName takes the stored number as it is, while
                // KeyName needs it cast to KeyCode.
                var swapped = GameSettings.BindPad(c.GameAction, pad);
                settings.SetNote(swapped is { } o
                    ? $"{GameSettings.PadName((int)pad)} was {GameSettings.ActionName(o)}'s: {GameSettings.ActionName(o)} is now on {GameSettings.PadName(GameSettings.Get(GameSettings.PadOf(o)))}"
                    : $"{GameSettings.ActionName(c.GameAction)} is now on {GameSettings.PadName((int)pad)}");
                settings.ShowValues();
            };
            return capture;
        }
    }

    private static string Percent(int v) => v.ToString(CultureInfo.InvariantCulture) + " %";
    /// <summary>
    /// The setting is a whole number of hundredths: 125 reads "1.25 x". Dividing by 100f keeps the
    /// fraction that whole-number division would drop.
    /// </summary>
    private static string Times(int hundredths) => (hundredths / 100f).ToString("0.00", CultureInfo.InvariantCulture) + " x";

    /// <summary>
    /// These buttons act on the sound listener, not on SettingsPanel, and the marks are handed to
    /// that listener too. Build uses the returned On button as the panel's first focus.
    /// </summary>
    private static (Button On, Button Off) SoundSection(Rows rows, SettingPannelEventListener sound)
    {
        var ui = rows.Ui;
        var row = rows.Row("Sound", "Sound");
        var on = rows.ControlButton(row, "SoundOn", "On", 0, 170, UiKit.Style.Go, "speaker");
        on.Bind(sound, nameof(SettingPannelEventListener.GameSoundOnBtn));
        var off = rows.ControlButton(row, "SoundOff", "Off", 190, 170, UiKit.Style.Stop, "speaker-off");
        off.Bind(sound, nameof(SettingPannelEventListener.GameSoundOffBtn));
        sound._soundOnHighlighter = Mark(ui, on.Object);
        sound._soundOffHighlighter = Mark(ui, off.Object);
        rows.Slider("Master", "Master volume", GameSettings.MasterVolume, 0, 100, 5, Percent);
        rows.Slider("Music", "Music volume", GameSettings.MusicVolume, 0, 100, 5, Percent);
        rows.Slider("Effects", "Effects volume", GameSettings.EffectsVolume, 0, 100, 5, Percent);
        rows.Hint("SoundHint", "Sound off silences everything, whatever the volumes say. The check mark shows the choice in force.");
        return (on, off);
    }

    // The mark of the sound button in force: a check badge at the button's corner and a bright frame.
    private static SceneObject Mark(UiKit ui, SceneObject button)
    {
        var mark = ui.Fill("Selected", button, -6);
        // The inside is clear, so the button's icon and caption stay visible through the frame.
        mark.AddComponent(new Image { Color = Color.Clear, CornerRadius = 0.3f, BorderColor = UiKit.Accent });
        ui.Icon("Check", mark, "check", new Vector2(1f, 0f), new Vector2(-4, 4), 30, UiKit.Ink, UiKit.Accent);
        return mark;
    }

    private static void ControlsSection(Rows rows)
    {
        // Sensitivities are in hundredths: 10 to 400 in steps of 5 is 0.10 x to 4.00 x.
        rows.Slider("MouseSensitivity", "Mouse sensitivity", GameSettings.MouseSensitivity, 10, 400, 5, Times);
        rows.Toggle("InvertMouseY", "Invert mouse Y", GameSettings.InvertMouseY);
        rows.Slider("PadLookSensitivity", "Pad look sensitivity", GameSettings.PadLookSensitivity, 10, 400, 5, Times);
        rows.Toggle("InvertPadY", "Invert pad Y", GameSettings.InvertPadY);
        // Both words describe a way of running, so neither means off: TOGGLE is stored as 1 and
        // HOLD as 0.
        rows.Toggle("RunToggle", "Run", GameSettings.RunToggle, "TOGGLE", "HOLD");
        rows.Toggle("CrouchToggle", "Crouch", GameSettings.CrouchToggle, "TOGGLE", "HOLD");
        rows.Heading("KeyboardHeading", "Keyboard (Esc always goes back)");
        // The rows come from the enum, so a new GameAction gets a keyboard row by itself. The pad
        // rows below follow GameSettings.PadActions, where an action has to be listed to appear.
        foreach (var a in Enum.GetValues<GameAction>()) rows.Capture("Key" + a, a, CaptureDevice.Keyboard);
        rows.Heading("PadHeading", "Gamepad (Back cancels)");
        rows.Toggle("PadMoveStick", "Walk with", GameSettings.PadMoveStick, "RIGHT STICK", "LEFT STICK");
        foreach (var a in GameSettings.PadActions) rows.Capture("Pad" + a, a, CaptureDevice.Pad);
        var reset = rows.Row("Reset", "");
        // In the control column, under the keys it resets (and so not in line with a tab above the list).
        rows.ControlButton(reset, "ResetControls", "Reset controls", 0, 340, UiKit.Style.Stop, "restart")
            .Bind(rows.Settings, nameof(SettingsPanel.ResetControls));
    }

    private static void DisplaySection(Rows rows)
    {
        rows.Slider("FieldOfView", "Field of view", GameSettings.FieldOfView, 50, 100, 1, v => v.ToString(CultureInfo.InvariantCulture) + " deg");
        var settings = rows.Settings;
        // The mode goes through ChangeDisplay with the present width and height, so only full
        // screen changes. AskToKeep follows the change, because the player judges the new picture
        // before keeping it.
        rows.Toggle("Fullscreen", "Full screen", GameSettings.Fullscreen, changed: on =>
        {
            var d = GameSettings.Display;
            GameSettings.ChangeDisplay(on, d.Width, d.Height);
            settings.AskToKeep();
        });
        var row = rows.Row("WindowSize", "Window size");
        // The slider's value is an index into WindowSizes. A size is a width and a height
        // together, which the one key and one number of a Slider row cannot hold.
        var (slider, value) = rows.SliderIn(row, 0, GameSettings.WindowSizes.Length - 1, 1);
        slider.Changed += s =>
        {
            var (w, h) = GameSettings.WindowSizes[s.Value];
            GameSettings.ChangeDisplay(GameSettings.Display.Fullscreen, w, h);
            settings.AskToKeep();
        };
        // This slider is not in SliderRows, so SettingsPanel gets it and its label separately.
        settings.WindowSize = (slider, value);
        rows.Toggle("VSync", "Vertical sync", GameSettings.VSync);
        // The zeros are not a range: FrameCaps supplies the choices. A stored 0 is shown as
        // "none".
        rows.Slider("FrameCap", "Frame cap", GameSettings.FrameCap, 0, 0, 1,
            v => v == 0 ? "none" : v.ToString(CultureInfo.InvariantCulture) + " fps", GameSettings.FrameCaps);
        // Positions 0 to 2 are cast to QualityPreset for their names, so the slider's range has to
        // match the enum's values.
        rows.Slider("Quality", "Quality", GameSettings.GameQuality, 0, 2, 1, v => ((QualityPreset)v).ToString(), chosen: GameSettings.ChooseQuality);
        settings.QualityNote = rows.Hint("QualityHint", GraphicsQuality.Describe() + SettingsPanel.QualityHint, 84);
        // Under the preset, which sets it: the switch shows what the next start brings, the line what is in force.
        settings.AntiAliasingToggle = rows.Toggle("AntiAliasing", "Anti-aliasing", GameSettings.AntiAliasing, "4x", "OFF",
            on => GameSettings.Set(GameSettings.AntiAliasing, on ? 4 : 0));
        // Kept apart from the switch's own text, because the stored choice and the window's
        // present state can differ until the next start.
        settings.AntiAliasingNote = rows.Hint("AntiAliasingHint", GraphicsQuality.DescribeAntiAliasing(GameSettings.Display), 56);
        rows.Hint("DisplayHint", "A new mode or size goes back after 10 s unless kept. Anti-aliasing is set when the window is made, so a change applies at the next start; with software drawing it makes every frame several times dearer.", 110);
    }

    private static void AccessibilitySection(Rows rows)
    {
        rows.Toggle("Captions", "Captions", GameSettings.Captions);
        // Caption size and text size offer the same TextSizes but are stored under separate keys,
        // so each can be chosen alone.
        rows.Slider("CaptionSize", "Caption size", GameSettings.CaptionSize, 0, 0, 1, Percent, GameSettings.TextSizes);
        rows.Slider("TextSize", "Text size", GameSettings.TextSize, 0, 0, 1, Percent, GameSettings.TextSizes);
        rows.Toggle("ReducedMotion", "Reduced motion", GameSettings.ReducedMotion);
        rows.Hint("AccessHint", "Reduced motion stops the sway of the hands, the tilt of the view and its widening while running. Every pass, fail, match and alarm shows an icon and a word, never a colour alone.", 110);
    }

    /// <summary>
    /// Consent is two buttons with marks and not a toggle, so neither answer has to look chosen.
    /// Both call SettingsPanel, and nothing is stored from here.
    /// </summary>
    private static void PrivacySection(Rows rows)
    {
        var ui = rows.Ui;
        var row = rows.Row("Consent", "Personalised ads");
        var allow = rows.ControlButton(row, "Allow", "Allow", 0, 200, UiKit.Style.Go, "check");
        allow.Bind(rows.Settings, nameof(SettingsPanel.AllowPersonalisedAds));
        var decline = rows.ControlButton(row, "Decline", "Decline", 220, 200, UiKit.Style.Stop, "close");
        decline.Bind(rows.Settings, nameof(SettingsPanel.DeclinePersonalisedAds));
        rows.Settings.AllowedMark = Mark(ui, allow.Object);
        rows.Settings.DeclinedMark = Mark(ui, decline.Object);
        rows.Hint("PrivacyHint", "Allowed, the ads may be chosen from this device's data; declined, the game asks only for ads that are not. Ads show either way: they keep the game free. The check mark shows the answer in force.", 110);
    }

    /// <summary>
    /// Builds the dialog that AskToKeep relies on after a display change. The countdown label is
    /// passed out empty, for SettingsPanel to write the remaining time into.
    /// </summary>
    private static SceneObject ConfirmDialog(UiKit ui, SceneObject panel, SettingsPanel settings, out Label countdown)
    {
        var dialog = ui.Screen("DisplayConfirm", panel, UiKit.Shade);
        var card = ui.CardBox("Card", dialog, new Vector2(680, 300));
        ui.Text("Title", card, "Keep this display?", new Vector2(0.5f, 0f), new Vector2(0, 60), new Vector2(620, 60), 40);
        countdown = ui.Text("Countdown", card, "", new Vector2(0.5f, 0f), new Vector2(0, 125), new Vector2(620, 44), 26, UiKit.Plain);
        // Bind returns the button, so the chained result can serve as the default focus below. The
        // centres at -150 and 150 with a width of 260 leave 40 between the two buttons.
        var keep = ui.Button("Keep", card, "Keep", new Vector2(0.5f, 1f), new Vector2(-150, -70), new Vector2(260, 70), UiKit.Style.Go, "check", 30)
            .Bind(settings, nameof(SettingsPanel.KeepDisplay));
        var back = ui.Button("GoBack", card, "Go back", new Vector2(0.5f, 1f), new Vector2(150, -70), new Vector2(260, 70), UiKit.Style.Stop, "restart", 30)
            .Bind(settings, nameof(SettingsPanel.RevertDisplay));
        var p = dialog.GetComponent<Panel>()!;
        // Going back means reverting: leaving the dialog that way must not keep a display mode the
        // player has not confirmed.
        p.BackButton = back;
        p.DefaultFocus = keep;
        // Hidden until a display change asks for it; otherwise its shade would lie over the
        // settings as soon as they open.
        dialog.SetActive(false);
        return dialog;
    }
}
