using Checkpoint.Host;

namespace Checkpoint.Game;

/// <summary>One car on the end report: what the player decided, what was right and why.</summary>
public sealed record ShiftReportRow(int Index, string Plate, string Car, Verdict Player, Verdict Right, bool WasRight, string Why, string? Slip);

/// <summary>
/// The end of a shift: every car judged, the pay, the longest streak and the best pay for this kind and difficulty.
/// </summary>
public sealed class ShiftReport
{
    public const string BestKeyPrefix = "ShiftBest";
    public const string CoinsKey = "TotalCoins";

    private ShiftReport(ShiftScore score, int previousBest)
    {
        Setup = score.Setup;
        var rows = new ShiftReportRow[score.Outcomes.Count];
        for (int i = 0; i < rows.Length; i++)
        {
            var o = score.Outcomes[i];
            rows[i] = new ShiftReportRow(o.Car.Index, o.Car.Plate, o.Car.Title, o.Player, o.Car.TrueVerdict, o.Right, o.Why, o.Citation ?? o.Hint);
        }
        Rows = rows;
        Pay = score.Pay;
        LongestStreak = score.LongestStreak;
        RightVerdicts = score.RightVerdicts;
        Citations = score.Citations;
        Mistakes = score.Mistakes;
        PreviousBest = previousBest;
    }

    /// <summary>"ShiftBest" + kind + difficulty, e.g. "ShiftBestTimedStandard".</summary>
    public static string BestKey(ShiftKind kind, ShiftDifficulty difficulty) => BestKeyPrefix + kind + difficulty;

    /// <summary>The report against a best read elsewhere; stores nothing.</summary>
    public static ShiftReport Build(ShiftScore score, int previousBest) => new(score, Math.Max(0, previousBest));

    /// <summary>
    /// Ends the shift in the store: the pay is added to the coins and the best raised when beaten. Only these two keys
    /// are written; the levels' progress is not touched.
    /// </summary>
    public static ShiftReport Close(ShiftScore score, IKeyValueStore store)
    {
        string key = BestKey(score.Setup.Kind, score.Setup.Difficulty);
        var report = Build(score, store.GetInt(key));
        if (report.IsNewBest) store.SetInt(key, report.Pay);
        if (report.Pay > 0) store.SetInt(CoinsKey, (int)Math.Min(int.MaxValue, (long)store.GetInt(CoinsKey) + report.Pay));
        return report;
    }

    public ShiftSetup Setup { get; }
    public IReadOnlyList<ShiftReportRow> Rows { get; }
    public int CarsJudged => Rows.Count;
    public int Pay { get; }
    public int LongestStreak { get; }
    public int RightVerdicts { get; }
    public int Citations { get; }
    public int Mistakes { get; }
    /// <summary>The best pay of this kind and difficulty before this shift (0 when none).</summary>
    public int PreviousBest { get; }
    public int Best => Math.Max(PreviousBest, Pay);
    public bool IsNewBest => Pay > PreviousBest;
    public string Code => ShiftCode.Encode(Setup.Seed);
}
