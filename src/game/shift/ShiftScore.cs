namespace Checkpoint.Game;

/// <summary>The shift's clock: 06:00 to 18:00, one minute of it for every second of game time.</summary>
public static class ShiftClock
{
    public const int StartMinute = 6 * 60, EndMinute = 18 * 60, Length = EndMinute - StartMinute;

    /// <summary>Minutes since 06:00 after this much game time, at most <see cref="Length"/>.</summary>
    public static int MinutesAt(double gameSeconds) => gameSeconds <= 0 ? 0 : (int)Math.Min(Length, Math.Floor(gameSeconds));

    /// <summary>"06:00" .. "18:00" into five characters, for a label that must not allocate.</summary>
    public static void Write(Span<char> into, int minutesSinceStart)
    {
        int m = StartMinute + Math.Clamp(minutesSinceStart, 0, Length);
        into[0] = (char)('0' + m / 600);
        into[1] = (char)('0' + m / 60 % 10);
        into[2] = ':';
        into[3] = (char)('0' + m % 60 / 10);
        into[4] = (char)('0' + m % 10);
    }

    public static string Text(int minutesSinceStart) => string.Create(5, minutesSinceStart, static (span, m) => Write(span, m));
}

/// <summary>
/// The shift's pay and citations. A right verdict pays 50 coins and 10 more for each car of the streak beyond the
/// first; a wrong one gives a citation naming what was missed or wrong and costs 100 from the pay, which never goes
/// below 0. On a Relaxed shift a wrong verdict gives a hint instead and costs nothing.
/// </summary>
public sealed class ShiftScore
{
    public const int RightPay = 50, StreakBonus = 10, CitationCost = 100, EnduranceCitations = 3;

    private readonly List<CarOutcome> _outcomes = new();

    public ShiftScore(ShiftSetup setup) => Setup = setup;

    public ShiftSetup Setup { get; }
    public int Pay { get; private set; }
    public int Streak { get; private set; }
    public int LongestStreak { get; private set; }
    public int Citations { get; private set; }
    /// <summary>Wrong verdicts, hints included.</summary>
    public int Mistakes { get; private set; }
    public int RightVerdicts { get; private set; }
    public IReadOnlyList<CarOutcome> Outcomes => _outcomes;

    /// <summary>Hints in place of citations: Relaxed, which is a Timed shift's difficulty only.</summary>
    public bool GivesHints => Setup.Difficulty == ShiftDifficulty.Relaxed && Setup.Kind == ShiftKind.Timed;

    public CarOutcome Record(ShiftCar car, Verdict player, PlayerFindings findings)
    {
        bool right = player == car.TrueVerdict;
        int delta;
        string? citation = null, hint = null;
        if (right)
        {
            Streak++;
            LongestStreak = Math.Max(LongestStreak, Streak);
            RightVerdicts++;
            delta = RightPay + StreakBonus * (Streak - 1);
            Pay = (int)Math.Min(int.MaxValue, (long)Pay + delta);
        }
        else
        {
            Streak = 0;
            Mistakes++;
            string said = Explain(car, findings);
            if (GivesHints)
            {
                hint = "Hint: " + said;
                delta = 0;
            }
            else
            {
                citation = "Citation: " + said;
                Citations++;
                int before = Pay;
                Pay = Math.Max(0, Pay - CitationCost);
                delta = Pay - before;
            }
        }
        var outcome = new CarOutcome(car, player, right, delta, citation, hint, car.Why);
        _outcomes.Add(outcome);
        return outcome;
    }

    /// <summary>
    /// Whether the shift has ended: Timed when the clock reaches 18:00, Perfection at the first wrong verdict,
    /// Endurance at the third citation.
    /// </summary>
    public bool IsOver(int minutesSinceStart) => Setup.Kind switch
    {
        ShiftKind.Timed => minutesSinceStart >= ShiftClock.Length,
        ShiftKind.Perfection => Mistakes >= 1,
        _ => Citations >= EnduranceCitations,
    };

    /// <summary>
    /// What a wrong verdict missed, in words: the first reason the player had not found (a line not marked, a check
    /// not done, an opening not searched), else the first reason; for a clean car turned back, that it was clean and
    /// which marked line matched after all. A check the player skipped is said to be skipped.
    /// </summary>
    public static string Explain(ShiftCar car, PlayerFindings findings)
    {
        if (car.TrueVerdict == Verdict.Accept)
        {
            foreach (var line in Enum.GetValues<DocumentLine>())
                if (findings.MarkedLines.Contains(line))
                    return $"this car was clean; {ShiftText.LineName(line)} matched the record";
            return "this car was clean";
        }
        ShiftFault cited = car.Faults[0];
        foreach (var f in car.Faults)
            if (!Found(f, findings)) { cited = f; break; }
        return cited.Kind switch
        {
            FaultKind.Dog when !findings.DogDone => $"the dog would have sat by {ShiftText.OpeningName(cited.Opening!.Value)}; it was not sent round",
            FaultKind.Scanner when !findings.ScanDone => $"the scanner would have alarmed at {ShiftText.PlaceName(cited.Place!.Value)}; the driver was not scanned",
            FaultKind.Line or FaultKind.Expired when !findings.DocumentChecked => ShiftText.LowerFirst(cited.Text) + "; the document was not checked",
            _ => ShiftText.LowerFirst(cited.Text),
        };
    }

    /// <summary>Whether the player had established this reason before deciding.</summary>
    public static bool Found(ShiftFault fault, PlayerFindings findings) => fault.Kind switch
    {
        FaultKind.Line or FaultKind.Expired => findings.MarkedLines.Contains(fault.Line!.Value),
        FaultKind.Dog => findings.DogDone && findings.DogSat,
        FaultKind.Scanner => findings.ScanDone && findings.ScannerAlarmed,
        FaultKind.Contraband => findings.PackagesSeized.Contains(fault.Opening!.Value) || findings.Opened.Contains(fault.Opening!.Value),
        // A rule is in the rulebook, not found at a station: breaking it is always worth naming.
        _ => false,
    };
}
