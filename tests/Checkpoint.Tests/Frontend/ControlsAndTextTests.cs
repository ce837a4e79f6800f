/*
 * Drives the booted game without a window through FrontendHarness, to check that control
 * remapping, reduced motion, field of view and text size reach what the player sees and does. Each
 * test builds its own harness, passes consent to the menu, changes a setting there or in a level,
 * then steps frames and reads back input, captions, camera or layout. The remapping tests go
 * through OpenControls, CaptureFor and Listen, in that order, because a capture takes a key only
 * while it listens. Script runs scenario text on the same host, so bindings and scene carry over
 * between calls. The text test walks the menu and level panels and gathers what TextProblems
 * reports, failing once at the end with the whole list.
 */
using System.Numerics;
using Checkpoint.Game;
using Checkpoint.Game.Scenes;
using Checkpoint.Host;
using static Checkpoint.Tests.Frontend.SettingsTests;

namespace Checkpoint.Tests.Frontend;

/// <summary>Remapped keys in a level, reduced motion, and large text in every panel.</summary>
public sealed class ControlsAndTextTests
{
    /// <summary>
    /// Leaves the menu's settings panel open on section 1, the Controls tab. The frame after each
    /// step lets the game process it before the captures are looked up.
    /// </summary>
    private static SettingsPanel OpenControls(FrontendHarness run)
    {
        run.ThroughConsentToMenu();
        run.Press<MainMenuEventListner>(nameof(MainMenuEventListner.OnClickSettingsButton));
        run.Frames(1);
        var panel = run.Only<SettingsPanel>();
        panel.ShowSection(1);
        run.Frames(1);
        return panel;
    }

    /// <summary>
    /// Single makes the lookup strict: a missing row, or two rows for the same action and device,
    /// throws here instead of testing the wrong one.
    /// </summary>
    private static (KeyCapture Capture, Label Caption) CaptureFor(SettingsPanel panel, GameAction a, CaptureDevice d)
        => panel.Captures.Single(c => c.Capture.GameAction == a && c.Capture.Device == d);

    /// <summary>Focuses the capture's button (the list scrolls to it) and presses Return: it listens.</summary>
    private static void Listen(FrontendHarness run, KeyCapture capture)
    {
        // Return acts on the focused button, so focus comes first, with a frame for it to take
        // effect.
        run.Host.Ui.SetFocus(capture.Object.GetComponent<Button>()!);
        run.Frames(1);
        Key(run, KeyCode.Return);
        Assert.True(capture.Listening);
    }

    /// <summary>
    /// Holds the button for one frame and releases it for another, so a second call is seen as a
    /// new press and not as one long hold.
    /// </summary>
    private static void Pad(FrontendHarness run, PadButton b)
    {
        run.Host.Input.SetPadButton(b, true);
        run.Frames(1);
        run.Host.Input.SetPadButton(b, false);
        run.Frames(1);
    }

    /// <summary>
    /// Loads the level scene directly, skipping shift setup. The frames run before the lookup,
    /// which needs exactly one PlayerController.
    /// </summary>
    private static PlayerController IntoLevel(FrontendHarness run)
    {
        run.Host.Scenes.LoadNow(GameBoot.GamePlayScene);
        run.Frames(3);
        return run.Only<PlayerController>();
    }

    /// <summary>
    /// Follows a binding from caption and store to actual movement. After both captures Run is on
    /// Z, Jump on W and Walk forward on Space; the second half holds those keys in a level to prove
    /// that the old meanings are gone.
    /// </summary>
    [Fact]
    public void A_remapped_run_key_runs_and_the_old_one_no_longer_does_and_a_taken_key_is_swapped_and_told()
    {
        using var run = new FrontendHarness();
        var panel = OpenControls(run);
        var (run_, runCaption) = CaptureFor(panel, GameAction.Run, CaptureDevice.Keyboard);
        Listen(run, run_);
        Assert.Equal("Press a key", runCaption.Text);
        // A key no action has (Q and R decide and open the rulebook on a shift).
        Key(run, KeyCode.Z);
        Assert.False(run_.Listening);
        Assert.Equal("Z", runCaption.Text);
        // The binding is stored as the key's integer code, already at this point, with the
        // settings panel still open.
        Assert.Equal((int)KeyCode.Z, run.Store.GetInt("KeyRun"));
        Assert.Equal("Run is now on Z", panel.Note!.Text);

        // Jump takes W, which walked forward: walking forward takes Space, and the note says so.
        var (jump, jumpCaption) = CaptureFor(panel, GameAction.Jump, CaptureDevice.Keyboard);
        Listen(run, jump);
        Key(run, KeyCode.W);
        Assert.Equal("W", jumpCaption.Text);
        Assert.Equal("Space", CaptureFor(panel, GameAction.Forward, CaptureDevice.Keyboard).Caption.Text);
        Assert.Equal("W was Walk forward's: Walk forward is now on Space", panel.Note.Text);
        Assert.Equal((int)KeyCode.Space, run.Store.GetInt("KeyForward"));
        // The note is the Controls tab's: another tab does not carry it, nor does coming back to Controls.
        Click(run, panel.Tabs[2]);
        Assert.Equal("", panel.Note.Text);
        Click(run, panel.Tabs[1]);
        Assert.Equal("", panel.Note.Text);

        var player = IntoLevel(run);
        var input = run.Host.Input;
        // Space and Z together must walk and run. Space was the jump key before the swap, so the
        // jump button has to stay up while it is held.
        input.SetKey(KeyCode.Space, true);
        input.SetKey(KeyCode.Z, true);
        run.Frames(5);
        Assert.True(player.isRunning);
        Assert.True(player.vertical > 0f);
        Assert.False(input.GetButton(InputState.Jump));
        // Space stays down through this step, so the player still has a walking key and only the
        // run key changes.
        input.SetKey(KeyCode.Z, false);
        input.SetKey(KeyCode.LeftShift, true);
        run.Frames(5);
        Assert.False(player.isRunning);
        // LeftShift is physically held here, yet GetKey must answer false: once Run has moved
        // away, code asking for the old key by name does not see it.
        Assert.False(input.GetKey(KeyCode.LeftShift));
        input.SetKey(KeyCode.LeftShift, false);
        // Space must be up before W goes down, otherwise the zero vertical axis checked below
        // would prove nothing about W.
        input.SetKey(KeyCode.Space, false);
        input.SetKey(KeyCode.W, true);
        run.Frames(1);
        Assert.True(input.GetButton(InputState.Jump));
        Assert.Equal(0f, input.GetAxis(InputState.Vertical));
    }

    [Fact]
    public void Escape_cancels_taking_a_key_the_window_keys_are_refused_and_the_pad_takes_buttons()
    {
        using var run = new FrontendHarness();
        var panel = OpenControls(run);
        var (use, caption) = CaptureFor(panel, GameAction.Use, CaptureDevice.Keyboard);
        Listen(run, use);
        // A refused key leaves the capture listening, which is why F9 can be tried next without
        // another Listen.
        Key(run, KeyCode.F12);
        Assert.True(use.Listening);
        Assert.Equal("F12 cannot be used", caption.Text);
        Key(run, KeyCode.F9);
        Assert.Equal("F9 cannot be used", caption.Text);
        Key(run, KeyCode.Escape);
        Assert.False(use.Listening);
        Assert.Equal("E", caption.Text);
        // The Escape that cancelled did not also close the panel.
        Assert.True(panel.Object.ActiveInHierarchy);
        Assert.Equal(KeyCode.E, run.Host.Ui.Mapping.KeyFor(GameAction.Use));

        // Jump starts on A and Use on X. Giving X to Jump hands A to Use, so neither action is
        // left without a button.
        var (padJump, padCaption) = CaptureFor(panel, GameAction.Jump, CaptureDevice.Pad);
        Listen(run, padJump);
        Assert.Equal("Press a button", padCaption.Text);
        Pad(run, PadButton.X);
        Assert.Equal(PadButton.X, run.Host.Ui.Mapping.PadFor(GameAction.Jump));
        Assert.Equal(PadButton.A, run.Host.Ui.Mapping.PadFor(GameAction.Use));
        Assert.Equal("X was Use's: Use is now on A", panel.Note!.Text);
        Listen(run, padJump);
        // Back ends the listening without being taken as the new button, so Jump must still be on
        // X afterwards.
        Pad(run, PadButton.Back);
        Assert.False(padJump.Listening);
        Assert.Equal(PadButton.X, run.Host.Ui.Mapping.PadFor(GameAction.Jump));

        run.Press<SettingsPanel>(nameof(SettingsPanel.ResetControls));
        Assert.Equal(PadButton.A, run.Host.Ui.Mapping.PadFor(GameAction.Jump));
        // The label fetched before the reset is read again, so the reset has to update the open
        // panel's captions as well as the mapping.
        Assert.Equal("A", padCaption.Text);
    }

    /// <summary>Runs scenario lines on the harness's game; every command must pass.</summary>
    private static void Script(FrontendHarness run, string lines)
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "Scenarios");
        var script = ScenarioScript.Parse(lines, Path.Combine(folder, "inline.scn"), File.ReadAllText);
        var output = new StringWriter();
        // Parse errors go into the same writer that supplies the assertion message, so a bad
        // script line is named in the failure.
        if (!script.IsValid) ScenarioRunner.WriteErrors(script, output);
        Assert.True(script.IsValid, output.ToString());
        // The runner steps this harness's own host, so held state, bindings and the current scene
        // continue from the previous call.
        int code = new ScenarioRunner(new HeadlessFrameDriver(run.Host), output, run.Log).Run(script);
        // Shows just the lines starting with FAIL, leaving passed commands out of the message.
        Assert.True(code == ScenarioRunner.ExitPassed, string.Join('\n', output.ToString().Split('\n').Where(l => l.StartsWith("FAIL"))));
    }

    [Fact]
    public void Decide_and_rulebook_keys_rebound_in_controls_are_the_ones_the_shift_names_and_the_pads_buttons_while_on_the_pad()
    {
        using var run = new FrontendHarness();
        var panel = OpenControls(run);
        Listen(run, CaptureFor(panel, GameAction.Decide, CaptureDevice.Keyboard).Capture);
        Key(run, KeyCode.K);
        Listen(run, CaptureFor(panel, GameAction.Rulebook, CaptureDevice.Keyboard).Capture);
        Key(run, KeyCode.T);
        // No capture is listening now, so this Escape goes to the panel rather than cancelling a
        // key; the script continues from the menu's play button.
        Key(run, KeyCode.Escape);
        Script(run, """
            press button:MainMenuEventListner.OnClickPlayButton
            frames 2
            press button:ShiftSetupPanel.StartShift
            until scene == GamePlay within 10
            frames 2
            expect ShiftManager.Ui.Rulebook.active == false
            key T tap
            frames 1
            expect ShiftManager.Ui.Rulebook.active == true
            """);
        var ui = run.Only<ShiftManager>().Ui;
        Assert.EndsWith("\n\nK decides at any moment from the document check on; T opens this book.", ui.RulesText.Text);
        // T closes the book it opened, then the script plays the shift up to the document check,
        // where the decide hint must name K. The closing tap of Q proves that the former key no
        // longer starts deciding.
        Script(run, """
            key T tap
            frames 1
            expect ShiftManager.Ui.Rulebook.active == false
            until LevelManager.Open.active == true within 60
            teleport tag:OpenPartilce
            look LevelManager.Open
            press RaycastFromCamera.ActionBtn
            until LevelManager.GetSplineMove.AtEnd == true within 30
            teleport GameManager.NearCarParticle
            look LevelManager.InCarDriver
            press RaycastFromCamera.DoCumentBtn
            press button:UiManager.DocumentPannelOpen
            frames 2
            expect ShiftManager.Ui.DecideHint.active == true
            expect ShiftManager.Ui.DecideKey.text == K
            expect StatusLine.Shown == "Document checked: send the dog, or press K to decide"
            # Q is no longer the decide key.
            key Q tap
            frames 1
            expect ShiftManager.Deciding == false
            """);

        // On the pad its buttons are named; a pad plugged in while the keyboard was used last shows both on the hint.
        run.Host.Input.PadConnected = true;
        // Connecting the pad alone gives "K / Y". The LeftShoulder tap makes the pad the device
        // last used, after which the hint and status line name Y alone.
        Script(run, """
            frames 1
            expect ShiftManager.Ui.DecideKey.text == "K / Y"
            pad LeftShoulder tap
            frames 1
            expect ShiftManager.Ui.DecideKey.text == Y
            expect StatusLine.Shown == "Document checked: send the dog, or press Y to decide"
            pad Back tap
            frames 1
            expect ShiftManager.Ui.Rulebook.active == true
            """);
        Assert.EndsWith("\n\nY decides at any moment from the document check on; Back opens this book.", ui.RulesText.Text);
    }

    /// <summary>
    /// The unreduced case is the control: it shows that the same walk does turn and widen the view,
    /// so the near-zero result of the reduced case means something.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Reduced_motion_keeps_the_camera_steady_while_walking_and_running(bool reduced)
    {
        using var run = new FrontendHarness();
        run.ThroughConsentToMenu();
        GameSettings.Set(GameSettings.ReducedMotion, reduced ? 1 : 0);
        var player = IntoLevel(run);
        var camera = run.Host.FindAll<Camera>().Single(c => c.IsMain);
        // Half a second for the view to settle before its rotation and field of view are taken as
        // the baseline.
        run.Frames(30);
        var before = camera.Transform.Rotation;
        float fov = camera.FieldOfView;
        run.Host.Input.SetKey(KeyCode.W, true);
        run.Host.Input.SetKey(KeyCode.LeftShift, true);
        // Keeps the largest deviation over the 90 frames (1.5 s). A swaying camera may be back
        // near its start on the last frame, so comparing only the end could miss the motion.
        float most = 0f, widest = fov;
        for (int i = 0; i < 90; i++)
        {
            run.Frames(1);
            // For unit quaternions the dot product is the cosine of half the angle between them: a
            // dot of 0.5 gives 60, doubled to 120 degrees. Abs is needed because q and -q are the
            // same rotation, and Clamp keeps rounding above 1 from making Acos return NaN.
            float angle = 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(before, camera.Transform.Rotation)), 0f, 1f)) * MathUtil.Rad2Deg;
            most = MathF.Max(most, angle);
            widest = MathF.Max(widest, camera.FieldOfView);
        }
        // Without this check a player who never moved would pass the reduced case.
        Assert.True(player.Moving);
        if (reduced)
        {
            Assert.True(most < 0.01f, $"the view turned by {most} degrees");
            Assert.Equal(fov, widest, 3);
        }
        else
        {
            Assert.True(most > 0.3f, $"the view turned by only {most} degrees");
            Assert.True(widest > fov + 1f);
        }
    }

    /// <summary>
    /// The setting acts as a ratio to the default 60: at 90 the factor is 1.5, so walking goes from
    /// 60 to 90 and running from 65 to 97.5. It must apply within one frame, without reloading the
    /// level.
    /// </summary>
    [Fact]
    public void The_field_of_view_setting_scales_the_walking_and_running_view_in_the_level()
    {
        using var run = new FrontendHarness();
        run.ThroughConsentToMenu();
        var player = IntoLevel(run);
        var camera = run.Host.FindAll<Camera>().Single(c => c.IsMain);
        Assert.Equal(60f, camera.FieldOfView, 3);
        GameSettings.Set(GameSettings.FieldOfView, 90);
        run.Frames(1);
        Assert.Equal(90f, camera.FieldOfView, 3);
        Assert.Equal(65f * 1.5f, player.RunningFOV, 3);
    }

    // ---- text at 150 % ----

    /// <summary>Room a text keeps from the edges of the badge or button drawn behind it, and from a text beside it.</summary>
    private const float TextMargin = 4f;

    /// <summary>
    /// Labels cut, drawn over or against another label of the same panel (a label and its value on one line
    /// need a gap), or touching the edge of the badge or button drawn behind them, in the current layout.
    /// </summary>
    private static List<string> TextProblems(UiSystem ui, string where)
    {
        // Callers switch panels and texts without running a frame, so the layout is refreshed
        // before any box is read.
        ui.Refresh();
        var problems = new List<string>();
        var shown = new List<(UiElement E, UiBox Text, Panel? Panel)>();
        var boxes = new Dictionary<SceneObject, (UiBox Box, float Margin)>();
        // Collects backgrounds in a pass of their own, so a label finds its parent's box whatever
        // the element order. Nearly transparent images (alpha up to 0.05) without a button do not
        // count. The margin grows with the rounding: radius 0.2 on a box 100 high gives 0.2 * 100
        // * 0.5 = 10, while one 30 high gives 3 and is raised to TextMargin.
        foreach (var e in ui.Elements)
            if (e.Kind == UiElementKind.Visual && (e.Button != null || e.Image is { } im && im.Color.A > 0.05f))
                // A rounded box: the text keeps clear of the rounding too, which the window draws with this radius.
                boxes[e.Object] = (e.Box, MathF.Max(TextMargin, (e.Image?.CornerRadius ?? 0.2f) * MathF.Min(e.Box.W, e.Box.H) * 0.5f));
        foreach (var e in ui.Elements)
        {
            if (e.Label is not { } l || string.IsNullOrEmpty(l.Text)) continue;
            if (l.Cut) problems.Add($"{where}: {e.Object.Path} \"{l.Text}\" is cut (box {e.Box.W:0}x{e.Box.H:0})");
            // Measures the text itself, not the label's box, so empty parts of two label boxes may
            // overlap without being reported.
            var text = UiSystem.TextExtent(e);
            shown.Add((e, text, e.Object.GetComponentInParent<Panel>()));
            // The badge or button the text sits on: its own box, else its parent's.
            var back = boxes.TryGetValue(e.Object, out var own) ? own : e.Object.Parent != null && boxes.TryGetValue(e.Object.Parent, out var parent) ? parent : ((UiBox, float)?)null;
            // The pattern fails when no background was found. Boxes 700 or wider are exempt, and
            // only the left and right edges are checked, with half a unit of tolerance: for a box
            // from 100 to 300 with margin 4, text must stay within 103.5 to 296.5.
            if (back is var (bb, margin) && bb.W < 700f && (text.X < bb.X + margin - 0.5f || text.X + text.W > bb.X + bb.W - margin + 0.5f))
                problems.Add($"{where}: {e.Object.Path} \"{l.Text}\" touches the edge of the box behind it (text {text.X:0}..{text.X + text.W:0}, box {bb.X:0}..{bb.X + bb.W:0}, margin {margin:0})");
        }
        for (int i = 0; i < shown.Count; i++)
            for (int j = i + 1; j < shown.Count; j++)
            {
                // Labels are compared only under the same Panel. Two labels with no Panel above
                // them both hold null, so they are compared too.
                if (shown[i].Panel != shown[j].Panel) continue;
                var a = shown[i].Text;
                var b = shown[j].Text;
                // Positive values are the size of the overlap, negative ones the gap. Texts
                // spanning 10..50 and 53..90 on one line give ox = -3, closer than TextMargin, so
                // they run into each other; starting the second at 54 gives -4 and passes.
                float ox = Math.Min(a.X + a.W, b.X + b.W) - Math.Max(a.X, b.X);
                float oy = Math.Min(a.Y + a.H, b.Y + b.H) - Math.Max(a.Y, b.Y);
                if (ox > 1f && oy > 1f)
                    problems.Add($"{where}: \"{shown[i].E.Label!.Text}\" and \"{shown[j].E.Label!.Text}\" overlap");
                else if (oy > 1f && ox > -TextMargin)
                    problems.Add($"{where}: \"{shown[i].E.Label!.Text}\" and \"{shown[j].E.Label!.Text}\" run into each other");
            }
        return problems;
    }

    /// <summary>
    /// Size 100 checks the plain layout and 150 the enlarged one. Problems are collected across
    /// menu and level, so one run lists them all.
    /// </summary>
    [Theory]
    [InlineData(100)]
    [InlineData(150)]
    public void At_every_text_size_no_label_of_any_panel_is_cut_or_overlaps_another(int size)
    {
        using var run = new FrontendHarness();
        run.ThroughConsentToMenu();
        GameSettings.Set(GameSettings.TextSize, size);
        var ui = run.Host.Ui;
        Assert.Equal(size / 100f, ui.TextScale, 3);
        var problems = new List<string>();

        var menu = MainMenuCanvasManager.Instance!;
        // Switches all menu panels off first, so that each is then measured by itself.
        foreach (var p in menu.mainMenuPanel) p!.SetActive(false);
        foreach (var p in menu.mainMenuPanel)
        {
            p!.SetActive(true);
            if (p.GetComponent<SettingsPanel>() is { } settings)
            {
                // The text really is larger where there is room for it.
                ui.Refresh();
                // The caption's base size is 26, so 150 must draw it at 39. This guards against a
                // layout that passes merely because the text was never enlarged.
                var caption = settings.SliderRows[0].Slider.Object.Parent!.Find("Caption")!.GetComponent<Label>()!;
                Assert.Equal(26f * size / 100f, caption.DrawSize, 3);
                for (int s = 0; s < settings.Sections.Length; s++)
                {
                    settings.ShowSection(s);
                    problems.AddRange(TextProblems(ui, p.Name + "/" + SettingsPanelBuilder.SectionNames[s]));
                }
                settings.Confirm!.SetActive(true);
                problems.AddRange(TextProblems(ui, "display confirm"));
                settings.Confirm.SetActive(false);
            }
            else problems.AddRange(TextProblems(ui, p.Name));
            p.SetActive(false);
        }
        // The loop leaves all menu panels off; the first is shown again before the level loads.
        menu.mainMenuPanel[0]!.SetActive(true);

        IntoLevel(run);
        var m = UiManager.Instance!;
        // The alarm and the banner are forced on so that the HUD is measured with both taking up
        // room.
        GameManager.Instance!.ScanAlarm!.SetActive(true);
        run.Only<SimulatedAdPanel>().Banner!.SetActive(true);
        problems.AddRange(TextProblems(ui, "level HUD"));
        // Tries each objective in the same label, since the texts differ in length and a long one
        // may fail where a short one fits.
        foreach (var text in LevelData.ObjectiveTexts)
        {
            TaskHandler.Instance!.ObjectiveText.Text = text;
            problems.AddRange(TextProblems(ui, "objective"));
        }
        m.DocumentPannelOpen();
        m.Match.SetActive(true);
        problems.AddRange(TextProblems(ui, "identity"));
        m.DocumentPannelOpen();
        var panels = new[] { m.DecisionPannel, m.PausePannel, m.WinPannel, m.FailPannel!, m.LoadPannel, m.ObjectivePannelDummy };
        foreach (var p in panels)
        {
            p.SetActive(true);
            // Turns on the marks at indexes 0, 2, 4 and so on, so the decision panel is measured
            // with marks showing.
            if (p == m.DecisionPannel) foreach (var mark in m.allButton.Where((_, i) => i % 2 == 0)) mark.SetActive(true);
            problems.AddRange(TextProblems(ui, p.Name));
            p.SetActive(false);
        }
        // The level has its own settings panel, separate from the menu's, so its sections are
        // measured again here.
        var levelSettings = run.Only<SettingsPanel>();
        levelSettings.Object.SetActive(true);
        for (int s = 0; s < levelSettings.Sections.Length; s++)
        {
            levelSettings.ShowSection(s);
            problems.AddRange(TextProblems(ui, "level settings/" + SettingsPanelBuilder.SectionNames[s]));
        }
        // Distinct is needed because the objective loop measures the rest of the HUD again under
        // the same name, repeating any problem found there.
        Assert.True(problems.Count == 0, string.Join("\n", problems.Distinct()));
    }
}
