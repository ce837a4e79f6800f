namespace Checkpoint.Host;

/// <summary>
/// What a recording's session started from, read from the header lines of its script (the lines from
/// <c>recording</c> to <c>start</c>). Whoever boots the game for a replay applies the facts the boot reads
/// (the store, the configuration, reachability, the window size, the seed, an injected fault) before the
/// boot; the runner does the rest when it reaches <c>start</c>.
/// </summary>
public sealed class RecordingHeader
{
    /// <summary>The format this game writes and replays. Raise it whenever a recording's meaning changes.</summary>
    public const int FormatVersion = 1;

    /// <summary>A command that only a recording's header may hold.</summary>
    public static bool IsHeaderCommand(string command) => ScriptWords.HeaderCommands.Contains(command);

    public int Format { get; private init; }
    public string Version { get; private init; } = "";
    public int Width { get; private set; } = ScreenInfo.ReferenceWidth;
    public int Height { get; private set; } = ScreenInfo.ReferenceHeight;
    public bool Online { get; private set; } = true;
    public ulong Seed { get; private set; }
    /// <summary>The configuration the game started with, by key, in the order written (the game reads them).</summary>
    public IReadOnlyList<(string Key, string Value)> Config => _config;
    /// <summary>The store at the start.</summary>
    public IReadOnlyDictionary<string, int> Store => _store;
    /// <summary>Damaged files the session's boot moved aside, by name and the name each is kept under.</summary>
    public IReadOnlyList<(string File, string KeptAs)> Damaged => _damaged;
    public long FaultFrame { get; private set; } = -1;
    public bool FaultUnhandled { get; private set; }
    /// <summary>The scene whose load started the recording; null when it started at the boot.</summary>
    public string? StartScene { get; private set; }

    private readonly List<(string, string)> _config = new();
    private readonly List<(string, string)> _damaged = new();
    private readonly Dictionary<string, int> _store = new(StringComparer.Ordinal);

    /// <summary>The header of the steps of a recording (the first step is <see cref="RecordingStep"/>); null otherwise.</summary>
    public static RecordingHeader? Of(IReadOnlyList<ScenarioStep> steps)
    {
        if (steps.Count == 0 || steps[0] is not RecordingStep first) return null;
        var header = new RecordingHeader { Format = first.Format, Version = GameVersion.Number };
        foreach (var step in steps)
        {
            switch (step)
            {
                case WindowStep w: header.Width = w.Width; header.Height = w.Height; break;
                case OnlineStep o: header.Online = o.Online; break;
                case SeedStep s: header.Seed = s.State; break;
                case ConfigStep c: header._config.Add((c.Key, c.Value.Text)); break;
                case StoreStep s: header._store[s.Key] = s.Value; break;
                case FaultStep f: header.FaultFrame = f.Frame; header.FaultUnhandled = f.Unhandled; break;
                case DamagedStep d: header._damaged.Add((d.File, d.KeptAs)); break;
                case StartStep s: header.StartScene = s.SceneName; return header;
            }
        }
        return header;
    }

    /// <summary>The first value of a configuration key, or null.</summary>
    public string? ConfigValue(string key)
    {
        foreach (var (k, v) in _config) if (k == key) return v;
        return null;
    }
}
