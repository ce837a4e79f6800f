using Checkpoint.Host;

namespace Checkpoint.Game;

/// <summary>
/// A shift being played, as a model: the queue of cars, the car at the checkpoint, the clock and the score. The scene
/// feeds it game time (paused time is not fed, so a pause stops the clock) and the player's verdicts.
/// </summary>
public sealed class ShiftRun
{
    private ShiftReport? _report;

    public ShiftRun(ShiftContent content, ShiftSetup setup)
    {
        Setup = setup;
        Generator = new ShiftGenerator(content, setup, new GameRandom());
        Score = new ShiftScore(setup);
    }

    public ShiftSetup Setup { get; }
    public ShiftGenerator Generator { get; }
    public ShiftScore Score { get; }

    /// <summary>Game seconds since the shift began.</summary>
    public double Seconds { get; private set; }
    /// <summary>Minutes on the shift's clock since 06:00 (one a second), at most 720.</summary>
    public int Minutes => ShiftClock.MinutesAt(Seconds);

    /// <summary>The car being inspected, or null between cars.</summary>
    public ShiftCar? Current { get; private set; }

    public bool IsOver => Score.IsOver(Minutes);

    /// <summary>The report once <see cref="Finish"/> has run.</summary>
    public ShiftReport? Report => _report;

    /// <summary>Moves the clock on by this much game time (0 or less does nothing).</summary>
    public void Advance(double gameSeconds)
    {
        if (gameSeconds > 0 && !double.IsNaN(gameSeconds)) Seconds += gameSeconds;
    }

    /// <summary>Brings the next car of the queue to the checkpoint; the one there before must have been judged.</summary>
    public ShiftCar NextCar()
    {
        if (Current is not null) throw new InvalidOperationException($"car {Current.Index} has not been judged");
        if (_report is not null) throw new InvalidOperationException("the shift has ended");
        return Current = Generator.Next();
    }

    /// <summary>Judges the car at the checkpoint; the lane is free for the next one after.</summary>
    public CarOutcome Decide(Verdict verdict, PlayerFindings findings)
    {
        var car = Current ?? throw new InvalidOperationException("no car is waiting for a verdict");
        if (_report is not null) throw new InvalidOperationException("the shift has ended");
        Current = null;
        return Score.Record(car, verdict, findings);
    }

    /// <summary>
    /// Ends the shift: the pay goes to the coins and the best is raised, once. Later calls give the same report and
    /// store nothing more, so a second press of a button cannot pay twice.
    /// </summary>
    public ShiftReport Finish(IKeyValueStore store) => _report ??= ShiftReport.Close(Score, store);
}
