/*
 * Builds and fills the interface of one shift. ShiftUiBuilder.Build creates the objects on two
 * canvases, stores them in a ShiftUi and hides the panels that wait for an event; callers then use
 * ShiftUi's methods to push state into them. Those methods read the ShiftManager and write labels,
 * sizes and colours, but change nothing in the shift. The ones that open a panel write its text
 * first and activate it last. ShiftUi has no method that closes a panel, so the caller deactivates
 * the object itself.
 */
using System.Text;
using Checkpoint.Host;
using Tone = Checkpoint.Game.Scenes.PanelBuilder.Tone;

namespace Checkpoint.Game.Scenes;

/// <summary>The shift's own interface: the clock and pay, the Q hint, the decision sheet, the stamp, the citation slip, the rulebook and the end report.</summary>
public sealed class ShiftUi
{
    /// <summary>
    /// The null! initialisers only quiet the compiler: these fields are real objects once Build has
    /// assigned them, so a ShiftUi made any other way throws on first use.
    /// </summary>
    public Label Clock = null!;
    public Label Pay = null!;
    public SceneObject DecideHint = null!;
    public Label DecideKey = null!;
    /// <summary>
    /// Nullable, unlike the key label: without it FitHint still writes the key's name but leaves
    /// the sizes alone.
    /// </summary>
    public Label? DecideText;
    /// <summary>The run key's hint over the decide hint: the walks between the stations are a shift's cost in time.</summary>
    public SceneObject RunHint = null!;
    public Label RunKey = null!;
    public Label? RunText;
    public SceneObject Sheet = null!;
    public Label SheetTitle = null!;
    public Label SheetFindings = null!;
    public Button SheetAccept = null!, SheetReject = null!, SheetBack = null!;
    /// <summary>The sheet's way back to the document, whatever the driver is doing meanwhile.</summary>
    public Button SheetDocument = null!;
    public SceneObject StampPanel = null!;
    public Label StampText = null!;
    public Image StampImage = null!;
    public SceneObject Slip = null!;
    public Label SlipTitle = null!;
    public Label SlipText = null!;
    public Button SlipClose = null!;
    public SceneObject Rulebook = null!;
    public Label RulesText = null!;
    public Button RulesClose = null!;
    public SceneObject Report = null!;
    public Label ReportTitle = null!;
    public Label ReportSummary = null!;
    public Label ReportLines = null!;
    /// <summary>
    /// Its Content is the object that carries ReportLines, so resizing that label's rectangle
    /// changes how far the view can scroll.
    /// </summary>
    public ScrollView ReportView = null!;
    public Button PlayAgain = null!, NewShift = null!, Menu = null!, SaveReplay = null!;
    public Label SaveNote = null!;
    /// <summary>The document's marks: a line the player marked as differing.</summary>
    public SceneObject[] LineMarks = Array.Empty<SceneObject>();

    /// <summary>
    /// Lower-case captions for use in the middle of a sentence. ShowSheet indexes them with the
    /// number of a DocumentLine, so the captions must keep that enum's order.
    /// </summary>
    private static readonly string[] s_lines = Array.ConvertAll(CarSpec.LineCaptions, c => c.ToLowerInvariant());

    /// <summary>The score and the rulebook, which names the key (or pad button) that decides and the one that opens it.</summary>
    public void Show(ShiftManager shift, string decideKey, string rulebookKey, string runKey = "Left Shift")
    {
        // The score is refreshed here too, so one call sets both the pay line and the rulebook.
        ShowScore(shift);
        var sb = new StringBuilder();
        sb.Append("Turn a car back when a document line differs from the record, the document has expired, the dog sits, the scanner alarms or a package is behind an opening.");
        // With no rules of the day the heading is left out as well, and the general paragraph runs
        // straight on to the advice about the clock.
        if (shift.Rules.Count > 0)
        {
            sb.Append("\n\nRules of the day:");
            foreach (var r in shift.Rules) sb.Append("\n- ").Append(r.Text);
        }
        // The key names are baked into the text, so after a rebinding Show has to run again for
        // the book to name the new keys.
        sb.Append("\n\nThe clock does not wait: ").Append(runKey).Append(" runs between the stations, and the sheet shows the document again.");
        sb.Append("\n\n").Append(decideKey).Append(" decides at any moment from the document check on; ").Append(rulebookKey).Append(" opens this book.");
        RulesText.Text = sb.ToString();
    }

    public void ShowClock(string text) => Clock.Text = text;

    /// <summary>Width of the decide hint's key cap at its default binding, reference pixels.</summary>
    public const float DecideCapWidth = 40f;

    /// <summary>The decide hint's key cap; a long name ("Right Ctrl / RB") widens the cap and the hint with it.</summary>
    public void ShowDecideKey(string key) => FitHint(DecideHint, DecideKey, DecideText, key);

    /// <summary>The run hint's key cap, widened for a long name as the decide hint's is.</summary>
    public void ShowRunKey(string key) => FitHint(RunHint, RunKey, RunText, key);

    /// <summary>
    /// Lays a hint out from left to right: the cap grows with the key's name, the caption moves to
    /// 10 past the cap, and the panel ends 10 past the caption. Only widths and the caption's X
    /// change. Each size is computed from the cap's offset and the caption's width, which stay
    /// fixed, so repeated calls do not add up and a shorter name shrinks the hint again.
    /// </summary>
    private static void FitHint(SceneObject hint, Label keyLabel, Label? textLabel, string key)
    {
        keyLabel.Text = key;
        var cap = keyLabel.Object.GetComponent<UiRect>();
        var panel = hint.GetComponent<UiRect>();
        var text = textLabel?.Object.GetComponent<UiRect>();
        // The key's name is already written at this point; a missing rectangle only skips the
        // resizing.
        if (cap == null || panel == null || text == null) return;
        // An estimate of 12 per character plus 14 of padding, not a measurement of the text. "Q"
        // gives 26 and is raised to 40; two characters give 38 and are raised too; "Right Ctrl /
        // RB" has 15 characters and gives 194.
        float w = MathF.Max(DecideCapWidth, 12f * key.Length + 14f);
        cap.Size = new System.Numerics.Vector2(w, cap.Size.Y);
        text.Offset = new System.Numerics.Vector2(cap.Offset.X + w + 10f, text.Offset.Y);
        // With the cap at 10 and a caption 120 wide, "Q" puts the caption at 60 and makes the
        // panel 190, the sizes Build starts with. "Left Shift" gives a cap of 134, a caption at
        // 154 and a panel of 284.
        panel.Size = new System.Numerics.Vector2(text.Offset.X + text.Size.X + 10f, panel.Size.Y);
    }

    /// <summary>
    /// Rewrites the whole pay line from the current score, so it has to be called after each change
    /// that should be seen.
    /// </summary>
    public void ShowScore(ShiftManager shift)
    {
        var s = shift.Score;
        // Endurance counts towards the third citation, which ends the shift, so the limit is
        // shown. Perfection ends at the first mistake, so a running count would tell nothing.
        // Other kinds show the bare number.
        string tail = shift.Setup.Kind switch
        {
            ShiftKind.Endurance => $" Cit. {s.Citations}/3",
            ShiftKind.Perfection => "",
            _ => $" Cit. {s.Citations}",
        };
        Pay.Text = $"Pay {s.Pay} Streak {s.Streak}{tail}";
    }

    /// <summary>
    /// Composes the findings as one line per check, in the order document, dog, scanner, search,
    /// and then opens the sheet. It is a snapshot: a check that finishes while the sheet is open
    /// appears only when this runs again.
    /// </summary>
    public void ShowSheet(ShiftManager shift)
    {
        SheetTitle.Text = $"Car {shift.CarsSeen}: your findings";
        var sb = new StringBuilder();
        // An empty set of marks has two meanings, and DocumentChecked tells them apart: the player
        // looked and marked nothing, or has not finished the check. Once a line is marked, the
        // marks are listed whether or not the check is done.
        if (shift.Marked.Count == 0) sb.Append(shift.DocumentChecked ? "Document: no line marked as differing" : "Document: check not done");
        else
        {
            sb.Append("Document: marked as differing: ");
            bool first = true;
            // Walks the enum's values 0 to 10 rather than the set, so the lines are listed in
            // document order whatever order they were marked in. A twelfth document line would
            // need this bound, the captions and the LineMarks loop in Build changed together.
            for (int i = 0; i < 11; i++)
            {
                if (!shift.Marked.Contains((DocumentLine)i)) continue;
                if (!first) sb.Append(", ");
                sb.Append(s_lines[i]);
                first = false;
            }
        }
        // Read as a chain: not done splits into started or not started, and done splits into sat
        // or walked. DogSat is consulted only after DogDone, so an unfinished round never shows a
        // result.
        sb.Append('\n').Append(!shift.DogDone ? shift.DogStarted ? "Dog: round not finished" : "Dog: check not done" : shift.DogSat ? "Dog: sat down" : "Dog: walked its round");
        // The same chain as for the dog, with one more step on an alarm: the shift's Status
        // replaces the plain "Scanner: alarm" if it begins with "Scanner". The prefix test matters
        // because any other status text would otherwise land on the scanner's line.
        sb.Append('\n').Append(!shift.ScanDone ? shift.ScanStarted ? "Scanner: scan not finished" : "Scanner: check not done" : shift.ScanAlarmed ? shift.Status != null && shift.Status.StartsWith("Scanner", StringComparison.Ordinal) ? shift.Status : "Scanner: alarm" : "Scanner: clear");
        sb.Append('\n');
        if (shift.Opened.Count == 0) sb.Append("Search: check not done");
        else
        {
            // Without a current car the total falls back to the number opened, so two openings
            // read "2 of 2" instead of failing on null.
            sb.Append("Search: opened ").Append(shift.Opened.Count).Append(" of ").Append(shift.Car?.Openings.Count ?? shift.Opened.Count);
            sb.Append(shift.Seized.Count == 0 ? ", no package seized" : shift.Seized.Count == 1 ? ", 1 package seized" : $", {shift.Seized.Count} packages seized");
        }
        SheetFindings.Text = sb.ToString();
        Sheet.SetActive(true);
    }

    /// <summary>
    /// Build leaves the seal green and accepted, so word, border and text colour are all set on
    /// each call; otherwise a rejection could keep part of the last verdict.
    /// </summary>
    public void Stamp(Verdict verdict)
    {
        StampText.Text = verdict == Verdict.Accept ? "ACCEPTED" : "REJECTED";
        StampImage.BorderColor = PanelBuilder.C(verdict == Verdict.Accept ? Palette.UiGreen : Palette.UiRed);
        // Takes the colour from the border just assigned, which keeps the two equal. BorderColor
        // is nullable, so this line must stay after the assignment.
        StampText.Color = StampImage.BorderColor.Value;
        StampPanel.SetActive(true);
    }

    /// <summary>
    /// One panel serves both uses, and only the title changes with the flag; the red edge from
    /// Build stays for a hint too.
    /// </summary>
    public void ShowSlip(string text, bool citation)
    {
        SlipTitle.Text = citation ? "CITATION" : "HINT";
        SlipText.Text = text;
        Slip.SetActive(true);
    }

    /// <summary>
    /// Call it only when the shift has its Report: the null-forgiving mark checks nothing, and a
    /// null report throws before the panel opens.
    /// </summary>
    public void ShowReport(ShiftManager shift)
    {
        var r = shift.Report!;
        // The reason follows from the kind of shift alone; kinds without a rule of their own for
        // ending are taken to have run to the closing time.
        string why = shift.Setup.Kind switch
        {
            ShiftKind.Perfection => "Perfection: the shift ends at the first mistake",
            ShiftKind.Endurance => "Endurance: the shift ends at the third citation",
            _ => "The clock reached 18:00",
        };
        ReportTitle.Text = $"End of shift: {shift.Setup.Kind}, {shift.Setup.Difficulty}, code {r.Code}";
        ReportSummary.Text = $"{why}.  Cars judged {r.CarsJudged}, right {r.RightVerdicts}.  Pay {r.Pay} coins.  Longest streak {r.LongestStreak}.  Citations {r.Citations}.  Best {r.Best}{(r.IsNewBest ? " (new best)" : "")}";
        var sb = new StringBuilder();
        foreach (var row in r.Rows) sb.Append(ShiftManager.ReportLine(row)).Append('\n');
        if (r.Rows.Count == 0) sb.Append("No car was judged.");
        ReportLines.Text = sb.ToString();
        // The list is as tall as its rows (two lines each at most), so it starts at the top of the view.
        if (ReportLines.Object.GetComponent<UiRect>() is { } rect) rect.Size = new System.Numerics.Vector2(rect.Size.X, Math.Max(1, r.Rows.Count) * 50f + 10f);
        // The panel is reused for later shifts, so a position left by scrolling an earlier report
        // is cleared.
        ReportView.Scroll = 0f;
        // Decided at each opening, since the button is of use only while something is registered
        // to save the replay.
        SaveReplay.Object.SetActive(ShiftManager.ReplaySaver != null);
        Report.SetActive(true);
    }
}

public static class ShiftUiBuilder
{
    /// <summary>
    /// Creates everything once and returns it filled. The document must already exist in game,
    /// because the marks are attached to the rows of its compare buttons. Each hidden panel is
    /// deactivated after its children and focus are set up. The clock and the run hint stay visible
    /// from the start, while the decide hint waits for the caller.
    /// </summary>
    public static ShiftUi Build(PanelBuilder pb, GamePlayUi game)
    {
        var ui = new ShiftUi();
        var (canvas, _) = pb.Canvas("ShiftCanvas", 15);
        // The clock and the Q hint sit under the level's panels (the document, the pause), the shift's own panels over them.
        var (hud, _) = pb.Canvas("ShiftHudCanvas", 5);
        // Keeps the clock and the slip below the banner: both are placed from this value, so a
        // change in the banner's height moves them together.
        const float top = SimulatedServices.BannerHeight + 20f;

        // Under the level badge, clear of the objective line.
        var clock = pb.Panel(pb.At("ShiftClock", hud, 20, top + 62, 230, 84), Palette.UiPanel, false, 0.2f, Palette.UiAccent);
        ui.Clock = pb.Text(clock, "Clock", "06:00", 12, 2, 206, 40, 30, Palette.UiAccent);
        ui.Pay = pb.Text(clock, "Pay", "", 12, 42, 210, 40, 20);

        // The positions inside the hint add up to its width: cap 10 to 50, caption 60 to 180, and
        // 10 to spare makes 190. FitHint keeps the same gaps, so change both together.
        ui.DecideHint = pb.Panel(pb.Rect("DecideHint", hud, new(1f, 1f), new(1f, 1f), new(-20, -20), new(190, 50)), Palette.UiPanel, false, 0.3f, Palette.UiAccent);
        ui.DecideKey = pb.Text(ui.DecideHint, "Key", "Q", 10, 7, 40, 36, 24, Palette.UiAccent, TextAlign.Center);
        pb.Image(ui.DecideKey.Object, "#FFFFFF22", corner: 0.25f);
        ui.DecideText = pb.Text(ui.DecideHint, "Text", "Decide", 60, 0, 120, 50, 24);
        ui.DecideHint.SetActive(false);
        // Offset by 60 more than the decide hint, which is that hint's height of 50 and a gap of
        // 10.
        ui.RunHint = pb.Panel(pb.Rect("RunHint", hud, new(1f, 1f), new(1f, 1f), new(-20, -80), new(190, 50)), Palette.UiPanel, false, 0.3f, Palette.UiMuted);
        // The cap is built at the default 40, too narrow for this name, and gets its fitting width
        // when ShowRunKey is called.
        ui.RunKey = pb.Text(ui.RunHint, "Key", "Left Shift", 10, 7, 40, 36, 24, Palette.UiMuted, TextAlign.Center);
        pb.Image(ui.RunKey.Object, "#FFFFFF22", corner: 0.25f);
        ui.RunText = pb.Text(ui.RunHint, "Text", "Run", 60, 0, 120, 50, 24);

        // The decision sheet: what the player found, Accept and Reject with the focus on neither.
        ui.Sheet = pb.Panel(pb.Rect("ShiftSheet", canvas, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 30), new(760, 470)), Palette.UiPanel, true, 0.04f, Palette.UiAccent);
        ui.SheetTitle = pb.Text(ui.Sheet, "Title", "Your findings", 30, 18, 700, 44, 30, Palette.UiAccent);
        ui.SheetFindings = pb.Text(ui.Sheet, "Findings", "", 30, 80, 700, 250, 24, wrap: true);
        ui.SheetAccept = pb.Button(pb.At("Accept", ui.Sheet, 40, 360, 220, 72), "Accept", "check", Tone.Green, 26);
        ui.SheetReject = pb.Button(pb.At("Reject", ui.Sheet, 500, 360, 220, 72), "Reject", "cross", Tone.Red, 26);
        ui.SheetBack = pb.Button(pb.At("Back", ui.Sheet, 290, 372, 180, 50), "Back to car", null, Tone.Grey, 20);
        ui.SheetDocument = pb.Button(pb.At("Document", ui.Sheet, 520, 18, 210, 46), "Read document", null, Tone.Grey, 20);
        var sheet = ui.Sheet.GetComponent<Panel>()!;
        // Backing out is tied to the same button that holds the focus, so neither way of leaving
        // in haste gives a verdict.
        sheet.BackButton = ui.SheetBack;
        // The focus starts on neither answer: Return goes back to the car.
        sheet.DefaultFocus = ui.SheetBack;
        ui.Sheet.SetActive(false);

        // The verdict stamped on the document.
        ui.StampPanel = pb.Panel(pb.Rect("Stamp", canvas, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 20), new(560, 300)), "#F4F1EAF2", false, 0.04f, Palette.UiAccent);
        pb.Text(ui.StampPanel, "Doc", "DRIVER'S DOCUMENT", 30, 20, 500, 36, 24, "#1B2A38");
        var stamp = pb.At("Seal", ui.StampPanel, 90, 90, 380, 130);
        // A clear fill leaves only the frame, so the seal looks like an ink stamp. The green is a
        // starting value that Stamp overwrites.
        ui.StampImage = stamp.AddComponent(new Image { Color = Color.Clear, CornerRadius = 0.2f, BorderColor = PanelBuilder.C(Palette.UiGreen) });
        ui.StampText = pb.TextIn(stamp, "ACCEPTED", 64, Palette.UiGreen);
        ui.StampPanel.SetActive(false);

        // The citation slip (a hint on Relaxed).
        ui.Slip = pb.Panel(pb.Rect("CitationSlip", canvas, new(0.5f, 0f), new(0.5f, 0f), new(0, top + 70), new(720, 170)), "#FBEFD2F5", true, 0.05f, Palette.UiRed);
        ui.SlipTitle = pb.Text(ui.Slip, "Title", "CITATION", 24, 12, 400, 40, 30, Palette.UiRed);
        ui.SlipText = pb.Text(ui.Slip, "Text", "", 24, 56, 660, 100, 24, "#1B2A38", wrap: true);
        ui.SlipClose = pb.Button(pb.At("Close", ui.Slip, 660, 10, 48, 48), null, "close", Tone.Red);
        ui.Slip.GetComponent<Panel>()!.BackButton = ui.SlipClose;
        ui.Slip.SetActive(false);

        // The rulebook.
        ui.Rulebook = pb.Panel(pb.Rect("Rulebook", canvas, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 30), new(820, 460)), Palette.UiPanel, true, 0.04f, Palette.UiAccent);
        pb.Text(ui.Rulebook, "Title", "RULEBOOK", 30, 16, 600, 44, 32, Palette.UiAccent);
        ui.RulesText = pb.Text(ui.Rulebook, "Rules", "", 30, 76, 760, 360, 24, wrap: true);
        ui.RulesClose = pb.Button(pb.At("Close", ui.Rulebook, 750, 14, 54, 54), null, "close", Tone.Red);
        var book = ui.Rulebook.GetComponent<Panel>()!;
        book.BackButton = ui.RulesClose;
        book.DefaultFocus = ui.RulesClose;
        ui.Rulebook.SetActive(false);

        // The end report.
        ui.Report = pb.Panel(pb.Rect("ShiftReport", canvas, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 30), new(1180, 600)), Palette.UiPanel, true, 0.03f, Palette.UiAccent);
        ui.ReportTitle = pb.Text(ui.Report, "Title", "End of shift", 30, 14, 1120, 44, 30, Palette.UiAccent);
        ui.ReportSummary = pb.Text(ui.Report, "Summary", "", 30, 60, 1120, 60, 22, wrap: true);
        var view = pb.At("Cars", ui.Report, 30, 126, 1120, 370);
        var content = pb.At("Content", view, 0, 0, 1100, 370);
        // The label sits on the content object itself, not on a child, so that ShowReport can
        // reach the scrolled rectangle through ReportLines.Object.
        ui.ReportLines = content.AddComponent(new Label { Text = "", FontSize = 20f, Color = PanelBuilder.C(Palette.UiText), Align = TextAlign.Left, Wrap = true });
        ui.ReportView = view.AddComponent(new ScrollView { Content = content });
        ui.PlayAgain = pb.Button(pb.At("PlayAgain", ui.Report, 30, 514, 250, 64), "Play again", "restart", Tone.Green, 24);
        ui.NewShift = pb.Button(pb.At("NewShift", ui.Report, 300, 514, 250, 64), "New shift", "next", Tone.Blue, 24);
        ui.SaveReplay = pb.Button(pb.At("SaveReplay", ui.Report, 570, 514, 250, 64), "Save replay", null, Tone.Grey, 24);
        ui.Menu = pb.Button(pb.At("Menu", ui.Report, 900, 514, 250, 64), "Menu", "home", Tone.Red, 24);
        ui.SaveNote = pb.Text(ui.Report, "SaveNote", "", 570, 484, 560, 28, 20, Palette.UiMuted);
        var report = ui.Report.GetComponent<Panel>()!;
        report.DefaultFocus = ui.PlayAgain;
        // The report names no BackButton and blocks the back key, so the player leaves it by
        // choosing one of its buttons.
        report.BlocksBack = true;
        ui.Report.SetActive(false);

        // A line the player marks on the document: the row framed in red, over its number.
        ui.LineMarks = new SceneObject[11];
        for (int i = 0; i < 11; i++)
        {
            // The button's parent is the whole row, so the mark spans the line and moves or hides
            // with it. Mark i belongs to compare button i, and callers rely on that index.
            var row = game.CompareButtons[i].Object.Parent!;
            var mark = pb.At("Marked", row, 0, 0, 1020, 36);
            mark.AddComponent(new Image { Color = PanelBuilder.C("#C8393B40"), CornerRadius = 0.2f, BorderColor = PanelBuilder.C(Palette.UiRedHover) });
            pb.Text(mark, "Word", "MARKED", 870, 0, 140, 36, 20, Palette.UiRedHover, TextAlign.Right);
            mark.SetActive(false);
            ui.LineMarks[i] = mark;
        }
        return ui;
    }
}
