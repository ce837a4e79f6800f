namespace Checkpoint.Host;

/// <summary>
/// What a game keeps for one host's run (its registration slots, settings, counters), held by the host it belongs
/// to. The host knows it only through this: the scenario addresses find a type's registered component here.
/// </summary>
public interface IGameSession
{
    /// <summary>The component registered in the class-wide slot of <paramref name="type"/>, if the game has such a slot.</summary>
    Component? Registered(Type type);

    /// <summary>
    /// The values the game keeps across scene loads, as addresses and their values in order: a recording that
    /// starts at a load sets them back in its header, since the replay's boot starts them afresh.
    /// </summary>
    IEnumerable<(string Address, object? Value)> CarriedAcrossScenes();

    /// <summary>
    /// Sets back, as one step, the values a recording's header carried: its set lines, in order. A line naming no
    /// value the game keeps, or a value that does not fit, throws a <see cref="CarriedLineException"/> naming it.
    /// </summary>
    void RestoreCarried(IReadOnlyList<SetStep> lines);
}

/// <summary>A carried set line of a recording's header that the game cannot read.</summary>
public sealed class CarriedLineException(SetStep line, string message) : Exception(message)
{
    public SetStep Line { get; } = line;
}

public sealed partial class GameHost
{
    // The host running a frame, a scene load or a script step on this thread; outside of those the host that ran
    // last on this flow. The thread slot is the cheap one the frame reads; the flow slot survives awaits.
    [ThreadStatic] private static GameHost? s_running;
    private static readonly AsyncLocal<GameHost?> s_flow = new();

    /// <summary>The host running on this flow now, else the one that ran last on it; null before any.</summary>
    public static GameHost? Current => s_running ?? s_flow.Value;

    /// <summary>What the game keeps for this host's run; the game sets it at its boot.</summary>
    public IGameSession? Session { get; set; }

    /// <summary>Makes this the host of this flow until another runs on it (a caller about to work on it outside a frame).</summary>
    public void MakeCurrent()
    {
        if (s_flow.Value != this) s_flow.Value = this;
    }

    /// <summary>This host runs on this thread until the scope ends; then the one that ran before it (if any) again.</summary>
    public RunScope Enter()
    {
        var before = s_running;
        s_running = this;
        MakeCurrent();
        return new RunScope(before);
    }

    /// <summary>Ends what <see cref="Enter"/> began.</summary>
    public readonly struct RunScope : IDisposable
    {
        private readonly GameHost? _before;
        internal RunScope(GameHost? before) => _before = before;
        public void Dispose() => s_running = _before;
    }
}
