/*
 * Changes each setting through the panel, then checks that the game, the store file and the next
 * start agree on it. Start opens a harness on a FileStore in the test's own folder, so a second
 * Start reads what the first run wrote. Choose works the widget and AssertApplied looks for the
 * effect in the input mapping, the sound mix, the interface or the window options. Other tests
 * cover damaged stored values, keyboard use, the window-size countdown, command-line overrides and
 * the panel over a paused level. Click and Key are shared with the other front-end tests.
 */
using Checkpoint.Desktop;
using Checkpoint.Game;
using Checkpoint.Host;

namespace Checkpoint.Tests.Frontend;

/// <summary>The settings panel and the settings it keeps, played through the menu as a player would.</summary>
public sealed class SettingsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so every theory row has its own folder and store
    /// file.
    /// </summary>
    private readonly string _folder = FrontendHarness.NewFolder();
    private string StoreFile => Path.Combine(_folder, DataDirectory.StoreFileName);

    public void Dispose()
    {
        // A folder that cannot be deleted because of an IOException is left behind and does not
        // turn a passing test into a failure.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The sink is attached before the store opens its file, so messages about bad values in it are
    /// captured. Call this only after the store file a test needs has been written.
    /// </summary>
    private FrontendHarness Start(CaptureSink? log = null)
    {
        var sink = log ?? new CaptureSink();
        var l = new DiagnosticLog();
        l.AddSink(sink);
        return new FrontendHarness(new FileStore(StoreFile, l), _folder);
    }

    private static SettingsPanel OpenSettings(FrontendHarness run)
    {
        run.Press<MainMenuEventListner>(nameof(MainMenuEventListner.OnClickSettingsButton));
        run.Frames(1);
        return run.Only<SettingsPanel>();
    }

    /// <summary>Moves a setting's widget as the player would: a slider to the position of the value, a switch flipped.</summary>
    private static void Choose(FrontendHarness run, SettingsPanel panel, string key, int value)
    {
        // Looks through the sliders, then the switches, and falls back to the model for key and
        // pad bindings. The first match returns, so the fallback sees only keys that have no row.
        foreach (var (slider, k, values, _, _) in panel.SliderRows)
        {
            if (k != key) continue;
            panel.ShowSection(Array.FindIndex(panel.Sections, s => Under(slider.Object, s)));
            run.Frames(1);
            // A slider with a values list holds a position in that list, not the value; one
            // without a list holds the value directly. Text size 125, for example, is set by its
            // index among the allowed sizes.
            slider.Set(values == null ? value : Array.IndexOf(values, value));
            run.Frames(1);
            return;
        }
        foreach (var (toggle, k) in panel.ToggleRows)
        {
            if (k != key) continue;
            panel.ShowSection(Array.FindIndex(panel.Sections, s => Under(toggle.Object, s)));
            run.Frames(1);
            var button = toggle.Object.GetComponent<Button>()!;
            // Lower rows are scrolled to first, as the focus or the wheel would.
            run.Host.Ui.SetFocus(button);
            run.Frames(1);
            // Clicking flips the switch, so it is clicked only when its state differs from the
            // wanted one. Anti-aliasing's 4 counts as on, like any value but zero.
            if (toggle.On != (value != 0)) Click(run, button);
            run.Frames(1);
            return;
        }
        // Keys and pad buttons are taken by their capture widgets (tested on their own); here the model's call.
        if (key.StartsWith("Key", StringComparison.Ordinal)) GameSettings.BindKey(Enum.Parse<GameAction>(key[3..]), (KeyCode)value);
        else GameSettings.BindPad(Enum.Parse<GameAction>(key[3..]), (PadButton)value);
    }

    /// <summary>
    /// Starts with the object itself, then climbs its parents; used to find which section a widget
    /// belongs to.
    /// </summary>
    private static bool Under(SceneObject o, SceneObject root)
    {
        for (var x = o; x != null; x = x.Parent) if (x == root) return true;
        return false;
    }

    /// <summary>A click on the button's drawn centre through the interface's hit-testing.</summary>
    internal static void Click(FrontendHarness run, Button button)
    {
        // The layout is refreshed first so the box belongs to what is drawn now. A button that is
        // not drawn throws with its path instead of being clicked blindly.
        run.Host.Ui.Refresh();
        var box = run.Host.Ui.BoxOf(button) ?? throw new InvalidOperationException(button.Object.Path + " is not drawn");
        run.Host.Input.SetPointer(box.Centre);
        // Press and release fall in separate frames, so the interface sees the button go down and
        // then come up over the same point.
        run.Host.Input.SetPointerButton(PointerButton.Left, true);
        run.Frames(1);
        run.Host.Input.SetPointerButton(PointerButton.Left, false);
        run.Frames(1);
    }

    /// <summary>
    /// The volume after the mix has been applied, so a test sees what the player hears and not only
    /// the sound's own setting.
    /// </summary>
    private static float Effective(string sound) => AudioManager.instance!.sounds.First(s => s.name == sound).sources!.EffectiveVolume;

    /// <summary>
    /// One row per setting: its store key, a value to choose, and a text describing the effect.
    /// Each key also needs a case in AssertApplied, whose default branch throws.
    /// </summary>
    public static TheoryData<string, int, string> Settings => new()
    {
        { GameSettings.MasterVolume, 40, "mix master 0.4; click at 0.9 x 0.4" },
        { GameSettings.MusicVolume, 30, "mix music 0.3; menu music at 0.5 x 0.3, click untouched" },
        { GameSettings.EffectsVolume, 20, "mix effects 0.2; click at 0.9 x 0.2, music untouched" },
        { GameSettings.MouseSensitivity, 250, "mouse 0.25 per pixel" },
        { GameSettings.InvertMouseY, 1, "mouse Y inverted" },
        { GameSettings.PadLookSensitivity, 50, "stick 450 px/s" },
        { GameSettings.InvertPadY, 1, "stick Y inverted" },
        { GameSettings.RunToggle, 1, "run toggles" },
        { GameSettings.CrouchToggle, 1, "crouch toggles" },
        { GameSettings.PadMoveStick, 1, "right stick walks" },
        { "KeyJump", (int)KeyCode.Q, "jump on Q" },
        { "PadUse", (int)PadButton.Y, "use on Y" },
        { GameSettings.FieldOfView, 80, "walking field of view 80" },
        { GameSettings.Fullscreen, 1, "window asked full screen" },
        { GameSettings.VSync, 0, "window asked without vsync" },
        { GameSettings.FrameCap, 120, "window capped at 120" },
        { GameSettings.AntiAliasing, 4, "window asked with 4x multisampling" },
        { GameSettings.Captions, 0, "captions off" },
        { GameSettings.CaptionSize, 150, "captions at 150 %" },
        { GameSettings.TextSize, 125, "text at 125 %" },
        { GameSettings.ReducedMotion, 1, "reduced motion" },
    };

    private static void AssertApplied(GameHost host, string key, int value)
    {
        var m = host.Ui.Mapping;
        var mix = host.AudioMix;
        // Tests open no real window, so display settings are checked through the options a start
        // without arguments would use.
        var start = DesktopSession.StartDisplay(new DesktopOptions(), GameSettings.Display);
        // The stored value is checked for every key before the effect that is particular to it.
        Assert.Equal(value, host.Store.GetInt(key));
        switch (key)
        {
            // The click's own volume is 0.9, so a master of 40 gives 0.9 x 0.4 = 0.36.
            case GameSettings.MasterVolume: Assert.Equal(0.4f, mix.Master, 4); Assert.Equal(0.9f * 0.4f, Effective("Click"), 4); break;
            // Music at 30 gives the menu track 0.5 x 0.3 = 0.15, while the click stays at 0.9
            // because it follows the effects volume.
            case GameSettings.MusicVolume: Assert.Equal(0.3f, mix.Music, 4); Assert.Equal(0.5f * 0.3f, Effective("MainMenu"), 4); Assert.Equal(0.9f, Effective("Click"), 4); break;
            case GameSettings.EffectsVolume: Assert.Equal(0.2f, mix.Effects, 4); Assert.Equal(0.9f * 0.2f, Effective("Click"), 4); Assert.Equal(0.5f, Effective("MainMenu"), 4); break;
            case GameSettings.MouseSensitivity: Assert.Equal(0.25f, m.MouseSensitivity, 4); break;
            case GameSettings.InvertMouseY: Assert.True(m.InvertMouseY); break;
            case GameSettings.PadLookSensitivity: Assert.Equal(450f, m.StickLookSpeed, 2); break;
            case GameSettings.InvertPadY: Assert.True(m.InvertStickY); break;
            case GameSettings.RunToggle: Assert.True(m.RunToggles); break;
            case GameSettings.CrouchToggle: Assert.True(m.CrouchToggles); break;
            case GameSettings.PadMoveStick: Assert.True(m.MoveWithRightStick); break;
            case "KeyJump": Assert.Equal(KeyCode.Q, m.KeyFor(GameAction.Jump)); break;
            case "PadUse": Assert.Equal(PadButton.Y, m.PadFor(GameAction.Use)); break;
            case GameSettings.FieldOfView: Assert.Equal(80, GameSettings.WalkingFieldOfView); break;
            case GameSettings.Fullscreen: Assert.True(start.Fullscreen); break;
            case GameSettings.VSync: Assert.False(start.VSync); break;
            case GameSettings.FrameCap: Assert.Equal(120, start.Fps); break;
            case GameSettings.AntiAliasing: Assert.True(start.Msaa); break;
            case GameSettings.Captions: Assert.False(GameSettings.IsOn(GameSettings.Captions)); break;
            case GameSettings.CaptionSize: Assert.Equal(150, GameSettings.Get(GameSettings.CaptionSize)); break;
            case GameSettings.TextSize: Assert.Equal(1.25f, host.Ui.TextScale, 4); break;
            case GameSettings.ReducedMotion: Assert.True(GameSettings.IsReducedMotion); break;
            default: throw new InvalidOperationException(key);
        }
    }

    [Theory]
    [MemberData(nameof(Settings))]
    public void Each_setting_is_applied_at_once_and_again_after_a_restart_on_the_same_data_folder(string key, int value, string what)
    {
        // The description is only there to make the row readable in the test list.
        _ = what;
        using (var run = Start())
        {
            run.ThroughConsentToMenu();
            var panel = OpenSettings(run);
            Choose(run, panel, key, value);
            // A display change can wait for confirmation and would go back once its countdown
            // ended, so it is kept before anything is checked.
            if (GameSettings.PendingRevert != null) panel.KeepDisplay();
            AssertApplied(run.Host, key, value);
            run.Host.RequestQuit();
        }
        // Reads the same folder as the run just disposed, so whatever holds from here on came from
        // the file.
        using var again = Start();
        again.Until(() => again.Scene == GameBoot.MainMenuScene, 3, "menu");
        again.Frames(2);
        AssertApplied(again.Host, key, value);
        // The panel shows what is stored.
        var shown = OpenSettings(again);
        foreach (var (slider, k, values, _, _) in shown.SliderRows)
            if (k == key) Assert.Equal(value, values == null ? slider.Value : values[slider.Value]);
        foreach (var (toggle, k) in shown.ToggleRows)
            if (k == key) Assert.Equal(value != 0, toggle.On);
    }

    [Fact]
    public void The_value_beside_each_slider_stays_clear_of_the_sliders_focus_ring()
    {
        using var run = Start();
        run.ThroughConsentToMenu();
        var panel = OpenSettings(run);
        // How far the focus ring is drawn beyond a widget at scale 1; the value's text must start
        // at least that far from the slider's right edge.
        float reach = UiPainter.FocusRingReach(1f);
        var rows = panel.SliderRows.Select(r => (r.Slider, r.Value)).ToList();
        // The window-size slider is kept apart from SliderRows and may be missing, so it is added
        // by hand when there is one.
        if (panel.WindowSize is { } ws) rows.Add((ws.Slider, ws.Value));
        foreach (var (slider, value) in rows)
        {
            panel.ShowSection(Array.FindIndex(panel.Sections, s => Under(slider.Object, s)));
            run.Frames(1);
            // Focused as the keys would, which also scrolls the row into view.
            run.Host.Ui.SetFocus(slider.Object.GetComponent<Button>()!);
            run.Frames(1);
            run.Host.Ui.Refresh();
            var track = run.Host.Ui.Elements.Single(e => e.Object == slider.Object).Box;
            var text = run.Host.Ui.Elements.Single(e => e.Object == value.Object).Box;
            // The free space between the slider's right edge and the text's left edge; it would be
            // negative if they overlapped.
            float gap = text.X - (track.X + track.W);
            Assert.True(gap >= reach, $"{slider.Object.Parent?.Name}: the value starts {gap:0.#} past the slider, inside its focus ring ({reach:0.#})");
        }
        // Guards against an empty list, with which the loop would check nothing and the test would
        // still pass.
        Assert.NotEmpty(rows);
    }

    [Fact]
    public void Stored_values_out_of_range_are_brought_in_and_named_and_one_of_the_wrong_type_takes_its_default()
    {
        // Each kind of bad value appears once or more: beyond a range, not among the allowed
        // choices, and a string where a number belongs. FieldOfView is valid and must come through
        // untouched.
        File.WriteAllText(StoreFile, """
            { "FakeConsent": 1, "MouseSensitivity": 99999, "MasterVolume": -20, "TextSize": 130, "KeyJump": 27,
              "MusicVolume": "loud", "FieldOfView": 75, "KeyUse": 293 }
            """);
        var log = new CaptureSink();
        using var run = Start(log);
        var lines = run.Log.Lines.Select(l => l.Text).ToList();
        // A number outside its range goes to the nearer end: 99999 becomes 400 and -20 becomes 0.
        Assert.Contains("Setting \"MouseSensitivity\" was 99999, outside 10 to 400: 400 is used", lines);
        Assert.Contains("Setting \"MasterVolume\" was -20, outside 0 to 100: 0 is used", lines);
        Assert.Contains("Setting \"TextSize\" was 130, which it cannot be: 125 is used", lines);
        // A key that cannot be bound falls back to that action's default: 32 is Space for jump and
        // 101 is E for use, as the mapping shows below.
        Assert.Contains("Setting \"KeyJump\" was 27, which it cannot be: 32 is used", lines);
        Assert.Contains("Setting \"KeyUse\" was 293, which it cannot be: 101 is used", lines);
        // The wrong type is reported by the store while it reads the file, so the line is looked
        // for in the sink given to Start, unlike the range messages in the run's own log.
        Assert.Contains(log.Lines, l => l.Text.Contains("\"MusicVolume\" is a string, not a whole number (it takes its default)"));
        // The mended 400 reaches the mouse as 0.4 per pixel, since the stored number is in
        // thousandths.
        Assert.Equal(0.4f, run.Host.Ui.Mapping.MouseSensitivity, 4);
        Assert.Equal(0f, run.Host.AudioMix.Master);
        Assert.Equal(1f, run.Host.AudioMix.Music);
        Assert.Equal(1.25f, run.Host.Ui.TextScale, 4);
        Assert.Equal(KeyCode.Space, run.Host.Ui.Mapping.KeyFor(GameAction.Jump));
        Assert.Equal(KeyCode.E, run.Host.Ui.Mapping.KeyFor(GameAction.Use));
        // A good value stays as it was, and the mended ones are stored mended.
        Assert.Equal(75, GameSettings.WalkingFieldOfView);
        Assert.Equal(400, run.Store.GetInt("MouseSensitivity"));
        Assert.DoesNotContain(run.Log.Lines, l => l.Text.Contains("\"FieldOfView\""));
    }

    [Fact]
    public void Two_actions_given_one_key_by_hand_go_back_to_the_default_keys()
    {
        // Each key would be valid alone; the clash is what resets them both, although the message
        // names only KeyJump.
        File.WriteAllText(StoreFile, """{ "KeyJump": 113, "KeyRun": 113 }""");
        using var run = Start();
        Assert.Contains(run.Log.Lines, l => l.Text == "Setting \"KeyJump\" gives a key that another action has: every key goes back to its default");
        Assert.Equal(KeyCode.LeftShift, run.Host.Ui.Mapping.KeyFor(GameAction.Run));
        Assert.Equal(KeyCode.Space, run.Host.Ui.Mapping.KeyFor(GameAction.Jump));
    }

    [Fact]
    public void Captions_are_turned_off_and_on_and_their_size_chosen_under_the_keys_the_captions_read()
    {
        using var run = Start();
        run.ThroughConsentToMenu();
        // With nothing stored, captions count as on: the default is applied without being written.
        Assert.False(run.Store.HasKey("Captions"));
        Assert.True(GameSettings.IsOn(GameSettings.Captions));
        var panel = OpenSettings(run);
        // Through the keyboard: back from Sound On past the Privacy tab to the Accessibility tab, open it, on
        // past the Privacy tab to the captions switch.
        Key(run, KeyCode.Tab, shift: true);
        Assert.Equal("TabPrivacy", run.Host.Ui.Focused!.Object.Name);
        Key(run, KeyCode.Tab, shift: true);
        Assert.Equal("TabAccessibility", run.Host.Ui.Focused!.Object.Name);
        Key(run, KeyCode.Return);
        // Opening a tab changes the section at once; 3 is the Accessibility section.
        Assert.Equal(3, panel.Section);
        Key(run, KeyCode.Tab);
        Key(run, KeyCode.Tab);
        Assert.Equal("Captions", run.Host.Ui.Focused!.Object.Parent!.Name);
        Key(run, KeyCode.Return);
        Assert.Equal(0, run.Store.GetInt("Captions"));
        Key(run, KeyCode.Space);
        Assert.Equal(1, run.Store.GetInt("Captions"));
        Key(run, KeyCode.DownArrow);
        // The first step right gives 125. Of the next two, one reaches 150 and the other finds
        // nothing larger, so the value stays there; one step left returns to 125.
        Key(run, KeyCode.RightArrow);
        Assert.Equal(125, run.Store.GetInt("CaptionSize"));
        Key(run, KeyCode.RightArrow);
        Key(run, KeyCode.RightArrow);
        Assert.Equal(150, run.Store.GetInt("CaptionSize"));
        Key(run, KeyCode.LeftArrow);
        Assert.Equal(125, run.Store.GetInt("CaptionSize"));
    }

    internal static void Key(FrontendHarness run, KeyCode key, bool shift = false)
    {
        // Shift goes down before the key and is held through the frame that sees the press, so Tab
        // is read as moving backwards.
        if (shift) run.Host.Input.SetKey(KeyCode.LeftShift, true);
        run.Host.Input.SetKey(key, true);
        run.Frames(1);
        run.Host.Input.SetKey(key, false);
        if (shift) run.Host.Input.SetKey(KeyCode.LeftShift, false);
        run.Frames(1);
    }

    [Fact]
    public void A_new_window_size_goes_back_after_ten_seconds_unless_kept()
    {
        using var run = Start();
        run.ThroughConsentToMenu();
        var panel = OpenSettings(run);
        panel.ShowSection(2);
        run.Frames(1);
        // Positions on this slider stand for sizes: 0 is 800x600, 2 is 1280x720 and 4 is 1600x900.
        var (slider, _) = panel.WindowSize!.Value;
        slider.Set(0);
        run.Frames(1);
        Assert.Equal((800, 600), (GameSettings.Display.Width, GameSettings.Display.Height));
        Assert.True(panel.Confirm!.ActiveSelf);
        // The dialog takes the focus and the back key; its countdown runs in real time.
        Assert.Equal("Keep", run.Host.Ui.Focused!.Object.Name);
        // At 9.5 s the new size still holds; 0.6 s more passes the ten-second limit and the old
        // size returns, along with the slider's position.
        run.Run(9.5f);
        Assert.Equal(800, GameSettings.Display.Width);
        run.Run(0.6f);
        Assert.Equal((1280, 720), (GameSettings.Display.Width, GameSettings.Display.Height));
        Assert.False(panel.Confirm.ActiveSelf);
        Assert.Equal(2, slider.Value);

        // Kept: it stays.
        slider.Set(4);
        run.Frames(1);
        // Return presses the focused Keep button. Waiting 11 s, longer than the countdown, shows
        // that it no longer runs.
        Key(run, KeyCode.Return);
        run.Run(11f);
        Assert.Equal((1600, 900), (GameSettings.Display.Width, GameSettings.Display.Height));
        Assert.False(panel.Confirm.ActiveSelf);
    }

    /// <summary>
    /// Each option replaces only what it names, with one exception: a size given without
    /// --fullscreen opens a window even when full screen is stored. So --fps 30 keeps 1600x900 in
    /// full screen, and 800x600 comes windowed.
    /// </summary>
    [Theory]
    [InlineData(new string[0], 1600, 900, true, 120)]
    [InlineData(new[] { "--size", "800x600" }, 800, 600, false, 120)]
    [InlineData(new[] { "--fps", "30" }, 1600, 900, true, 30)]
    [InlineData(new[] { "--size", "1024x576", "--fullscreen" }, 1024, 576, true, 120)]
    public void The_command_line_stands_over_the_stored_display_for_its_run(string[] args, int w, int h, bool full, int fps)
    {
        var outcome = CommandLine.Parse(args, TextWriter.Null, TextWriter.Null);
        var stored = new DisplaySettings(Fullscreen: true, Width: 1600, Height: 900, VSync: true, FrameCap: 120, AntiAliasing: 0);
        var start = DesktopSession.StartDisplay(outcome.Options!, stored);
        Assert.Equal((w, h, full, (int?)fps), (start.Width, start.Height, start.Fullscreen, start.Fps));
        // A frame rate from the command line also rules out vsync, though the stored settings have
        // it on.
        Assert.False(start.VSync && args.Contains("--fps"));
    }

    /// <summary>
    /// An anti-aliasing value of -1 leaves the decision to the stored preset, where only 2, High,
    /// turns multisampling on; 0 or 4 decides by itself. A preset given with --quality does not
    /// count here: high over a stored 0 stays without it, and low over a stored 2 keeps it.
    /// </summary>
    [Theory]
    [InlineData(new string[0], -1, -1, false)]
    [InlineData(new string[0], 2, -1, true)]
    [InlineData(new string[0], 1, -1, false)]
    [InlineData(new string[0], 0, 4, true)]
    // The switch set by hand stands over the preset.
    [InlineData(new string[0], 2, 0, false)]
    [InlineData(new[] { "--quality", "high" }, 0, -1, false)]
    [InlineData(new[] { "--quality", "low" }, 2, -1, true)]
    public void High_chosen_opens_the_window_multisampled_as_the_anti_aliasing_toggle_does(string[] args, int quality, int antiAliasing, bool msaa)
    {
        var outcome = CommandLine.Parse(args, TextWriter.Null, TextWriter.Null);
        var stored = new DisplaySettings(Fullscreen: false, Width: 1280, Height: 720, VSync: true, FrameCap: 0, AntiAliasing: antiAliasing, Quality: quality);
        Assert.Equal(msaa, DesktopSession.StartDisplay(outcome.Options!, stored).Msaa);
    }

    [Fact]
    public void The_settings_open_over_a_paused_level_and_the_back_key_closes_them_to_the_pause()
    {
        using var run = Start();
        run.ThroughConsentToMenu();
        run.Host.Scenes.LoadNow(GameBoot.GamePlayScene);
        run.Frames(3);
        UiManager.Instance!.GamePause();
        run.Frames(2);
        // Pausing can bring up an ad over the panel. It has to be closed before the settings
        // button can be clicked, and that is possible only once CanClose turns true.
        if (run.AdPanel.Showing)
        {
            run.Until(() => run.AdPanel.CanClose, 6, "the ad can be closed");
            run.Press<SimulatedAdPanel>(nameof(SimulatedAdPanel.Close));
        }
        run.Frames(2);
        Assert.True(UiManager.Instance.PausePannel.ActiveSelf);
        Click(run, run.ButtonFor<SettingsPanel>(nameof(SettingsPanel.Open)));
        var panel = run.Only<SettingsPanel>();
        Assert.True(panel.Object.ActiveInHierarchy);
        Assert.Equal("SoundOn", run.Host.Ui.Focused!.Object.Name);
        // The first Escape closes only the settings: the pause panel is still up and time is still
        // stopped. The second one reaches the pause and sets the level running again.
        Key(run, KeyCode.Escape);
        Assert.False(panel.Object.ActiveInHierarchy);
        Assert.True(UiManager.Instance.PausePannel.ActiveSelf);
        Assert.Equal(0f, run.Host.Clock.TimeScale);
        Key(run, KeyCode.Escape);
        Assert.False(UiManager.Instance.PausePannel.ActiveSelf);
        Assert.Equal(1f, run.Host.Clock.TimeScale);
    }
}
