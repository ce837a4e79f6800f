using Checkpoint.Host;

namespace Checkpoint.Game;

/// <summary>
/// The shift being played, held in memory from the set-up's Start to the menu; no stored key holds it. Its text
/// form (<see cref="ShiftManager.HeldShift"/>) is what a recording's header sets back, seed and date included.
/// </summary>
public static class ShiftSession
{
    /// <summary>The shift the next "GamePlay" load plays, or null for the stored level.</summary>
    public static ShiftSetup? Current
    {
        get => Parse(ShiftManager.HeldShift);
        set => ShiftManager.HeldShift = value == null ? "" : Format(value);
    }

    public static string Format(ShiftSetup s)
        => $"{s.Kind} {s.Difficulty} {s.Seed.ToString(System.Globalization.CultureInfo.InvariantCulture)} {s.Date.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture)}";

    /// <summary>The set-up of a held text, or null for none (or a text that is not one).</summary>
    public static ShiftSetup? Parse(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        var w = text.Split(' ');
        if (w.Length != 4 || !Enum.TryParse<ShiftKind>(w[0], out var kind) || !Enum.TryParse<ShiftDifficulty>(w[1], out var difficulty)
            || !int.TryParse(w[2], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int seed)
            || !DateOnly.TryParseExact(w[3], "yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.None, out var date))
            return null;
        return new ShiftSetup(kind, difficulty, seed, date);
    }
}

/// <summary>
/// Every shift is recorded in memory from its start (the load of its level scene), so its end report can save
/// it as a replay. A new shift's recording replaces the last one; the menu ends it.
/// </summary>
public static class ShiftRecording
{
    public const string FilePrefix = "shift-";

    public static SessionRecorder? Current { get => GameSession.Current.ShiftRecorder; private set => GameSession.Current.ShiftRecorder = value; }

    /// <summary>Starts recording at the next scene load, the shift's.</summary>
    public static void Begin(GameHost host)
    {
        End();
        Current = SessionRecorder.InMemory(host, RecordingStart.NextSceneLoad);
    }

    public static void End()
    {
        Current?.Stop(checkDigest: false);
        Current = null;
    }

    /// <summary>
    /// Writes the shift's recording into the data folder under a name of its own, with the report it must end on;
    /// returns what the report says about it.
    /// </summary>
    public static string Save(GameHost host, ShiftManager shift)
    {
        var folder = host.Contracts.Config?.DataFolder;
        if (Current == null || !Current.Recording) return "This shift was not recorded";
        if (folder == null) return "No data folder: the replay cannot be saved";
        var report = shift.Report;
        var text = new StringWriter();
        Current.WriteTo(text, Closing(report, StateDigest.Compute(host)));
        string code = ShiftCode.Encode(shift.Setup.Seed);
        for (int n = 1; n < 1000; n++)
        {
            string name = $"{FilePrefix}{shift.Setup.Kind}-{shift.Setup.Difficulty}-{code}-{n}.scn".ToLowerInvariant();
            var path = Path.Combine(folder, name);
            if (DataFiles.Occupied(path)) continue;
            try
            {
                DataFiles.WriteReplacing(path, System.Text.Encoding.UTF8.GetBytes(text.ToString()));
                host.Log.Info("Shift replay saved to " + path);
                return "Replay saved as " + name;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                host.Log.Error($"The shift replay could not be written to {path}: {e.Message}");
                return "The replay could not be saved: " + e.Message;
            }
        }
        return "The replay could not be saved: too many replays of this shift";
    }

    // Saved at the end of the frame of the click: the replay ends on this report and this state.
    private static IEnumerable<string> Closing(ShiftReport? report, string digest)
    {
        yield return "# The shift's end report and state, which its replay ends on:";
        if (report != null)
        {
            yield return "expect ShiftManager.Over == true";
            yield return $"expect ShiftManager.Report.CarsJudged == {report.CarsJudged}";
            yield return $"expect ShiftManager.Report.Pay == {report.Pay}";
            yield return $"expect ShiftManager.Report.Citations == {report.Citations}";
            yield return $"expect ShiftManager.Report.LongestStreak == {report.LongestStreak}";
        }
        yield return "expect digest == " + digest;
    }
}

/// <summary>
/// The shift's set-up on the mode panel: kind, difficulty and seed (today's, a new one, or a typed code), and
/// Start, which holds the shift in memory and goes through the loading panel as a level does. The kind and
/// difficulty buttons show the choice by their colour; Relaxed is for the timed shift only.
/// </summary>
public sealed class ShiftSetupPanel : Component
{
    public Button[] KindButtons = Array.Empty<Button>();
    public Button[] DifficultyButtons = Array.Empty<Button>();
    public Button? TodayButton, NewButton, CodeButton;
    public Label? CodeText;
    public Label? Summary;
    /// <summary>The code field's characters, picked with the d-pad or typed.</summary>
    public CharacterPicker? Picker
    {
        get => _picker;
        set
        {
            _picker = value;
            if (value == null) return;
            value.Changed += _ => Show();
            value.Completed += _ => AcceptTyped();
        }
    }
    private CharacterPicker? _picker;

    public ShiftKind Kind { get; private set; } = ShiftKind.Timed;
    public ShiftDifficulty Difficulty { get; private set; } = ShiftDifficulty.Standard;
    /// <summary>0 today's shift, 1 a new random seed, 2 the typed code.</summary>
    public int SeedSource { get; private set; }
    public int Seed { get; private set; }
    /// <summary>The code as typed so far (up to six characters).</summary>
    public string Typed => Picker?.Text ?? "";
    /// <summary>Keys typed (or characters picked) go into the code.</summary>
    public bool Typing => Picker is { Editing: true };
    // Whether the summary was last written for the pad, so a change of device rewrites it.
    private bool _summaryForPad;

    private static readonly Color Chosen = Color.FromHex("#F2B233");
    private static readonly Color ChosenHover = Color.FromHex("#F7C65A");
    private static readonly Color Normal = Color.FromHex("#2F6FAE");
    private static readonly Color NormalHover = Color.FromHex("#3B82C6");

    protected override void OnEnable()
    {
        // Back from a shift to the menu: the set-up shows what was played.
        if (ShiftSession.Current is { } last)
        {
            Kind = last.Kind;
            Difficulty = last.Difficulty;
        }
        SeedToday();
    }

    public void SetKind(int kind)
    {
        Kind = (ShiftKind)Math.Clamp(kind, 0, 2);
        if (Kind != ShiftKind.Timed && Difficulty == ShiftDifficulty.Relaxed) Difficulty = ShiftDifficulty.Standard;
        Click();
        Show();
    }

    public void SetDifficulty(int difficulty)
    {
        var d = (ShiftDifficulty)Math.Clamp(difficulty, 0, 2);
        if (d == ShiftDifficulty.Relaxed && Kind != ShiftKind.Timed) return;
        Difficulty = d;
        Click();
        Show();
    }

    public void SeedToday()
    {
        SeedSource = 0;
        Picker?.Stop();
        Seed = ShiftCode.ForDate(Host.LocalDate);
        Show();
    }

    public void SeedNew()
    {
        SeedSource = 1;
        Picker?.Stop();
        Seed = ShiftCode.NewSeed(Host.Random);
        Click();
        Show();
    }

    /// <summary>The code field: typing starts (or stops, keeping a whole code).</summary>
    public void TypeCode()
    {
        if (Typing) Picker!.Stop(); else Picker?.Begin();
        Click();
        Show();
    }

    public void StartShift()
    {
        if (Typing && !AcceptTyped()) return;
        ShiftSession.Current = new ShiftSetup(Kind, Difficulty, Seed, Host.LocalDate);
        ShiftRecording.Begin(Host);
        FrontendCalls.Click(Host);
        FrontendCalls.Canvas(Host)?.ChangeState(MenuCanvasState.LoadingScreen);
    }

    private bool AcceptTyped()
    {
        if (!ShiftCode.TryParse(Typed, out int seed)) return false;
        Seed = seed;
        SeedSource = 2;
        Picker?.Stop();
        Show();
        return true;
    }

    private static readonly KeyCode[] s_codeKeys = BuildCodeKeys();

    private static KeyCode[] BuildCodeKeys()
    {
        var keys = new List<KeyCode>();
        for (var k = KeyCode.Alpha0; k <= KeyCode.Alpha9; k++) keys.Add(k);
        for (var k = KeyCode.A; k <= KeyCode.Z; k++) keys.Add(k);
        return keys.ToArray();
    }

    protected override void OnUpdate()
    {
        if (!Typing) return;
        var picker = Picker!;
        var input = Host.Input;
        if (input.DeviceKeyDown(KeyCode.Backspace) && Typed.Length > 0) picker.Erase();
        foreach (var k in s_codeKeys)
        {
            if (!input.DeviceKeyDown(k) || !picker.Editing) continue;
            char c = k <= KeyCode.Alpha9 ? (char)('0' + (k - KeyCode.Alpha0)) : (char)('A' + (k - KeyCode.A));
            // The alphabet's lookalikes read as their digits; U is no character of it.
            picker.Type(c switch { 'I' or 'L' => '1', 'O' => '0', _ => c });
        }
        if (Typing && BoundKeys.OnPad(Host) != _summaryForPad) Show();
    }

    public const string TypeHint = "Type six characters, or pick each with Up/Down";

    private void Click() => FrontendCalls.Click(Host);

    private void Show()
    {
        for (int i = 0; i < KindButtons.Length; i++) Paint(KindButtons[i], (int)Kind == i);
        for (int i = 0; i < DifficultyButtons.Length; i++)
        {
            Paint(DifficultyButtons[i], (int)Difficulty == i);
            if (i == (int)ShiftDifficulty.Relaxed) DifficultyButtons[i].Interactable = Kind == ShiftKind.Timed;
        }
        if (TodayButton != null) Paint(TodayButton, SeedSource == 0 && !Typing);
        if (NewButton != null) Paint(NewButton, SeedSource == 1 && !Typing);
        if (CodeButton != null) Paint(CodeButton, SeedSource == 2 || Typing);
        if (CodeText != null)
            CodeText.Text = Typing ? Typed + "[" + Picker!.Candidate + "]" + new string('_', ShiftCode.Length - 1 - Typed.Length) : ShiftCode.Encode(Seed);
        _summaryForPad = BoundKeys.OnPad(Host);
        if (Summary != null)
            Summary.Text = !Typing ? $"{Kind} shift, {Difficulty}, code {ShiftCode.Encode(Seed)}"
                : _summaryForPad ? $"D-pad: character {Typed.Length + 1} of 6. A takes it, B goes back"
                : TypeHint;
    }

    private static void Paint(Button b, bool chosen)
    {
        b.Normal = chosen ? Chosen : Normal;
        b.Hover = chosen ? ChosenHover : NormalHover;
        var image = b.Object.GetComponent<Image>();
        if (image != null) image.Color = b.Normal;
    }
}
