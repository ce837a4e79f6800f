using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using Checkpoint.Host;

namespace Checkpoint.Game;

/// <summary>
/// Everything the game remembers during one host's run: the registration slots, the settings and their
/// counters, the configuration, the install salt, the stored keys' names and the values kept across scene
/// loads. The boot makes one per host; the class-wide names (<c>UiManager.Instance</c>,
/// <c>PlayerPrefsHandler.Store</c>, ...) are properties over the session of the host running on this flow
/// (<see cref="Current"/>), so two hosts in one process share nothing.
/// </summary>
public sealed class GameSession : IGameSession
{
    public const int SaltBytes = 32;

    // A flow that never ran a host (a unit test of a rule) still gets a session of its own.
    [ThreadStatic] private static GameSession? s_loose;

    public GameSession(GameHost? host) => Host = host;

    /// <summary>The host this session belongs to; null for a flow without one.</summary>
    public GameHost? Host { get; }

    /// <summary>The session of the host running on this flow (or that ran last on it); one is made for a host that has none.</summary>
    public static GameSession Current
    {
        get
        {
            var host = GameHost.Current;
            if (host == null) return s_loose ??= new GameSession(null);
            return host.Session as GameSession ?? Attach(host);
        }
    }

    /// <summary>The session of <paramref name="host"/>, made now if it has none (a fixture that skipped the boot).</summary>
    public static GameSession Of(GameHost host) => host.Session as GameSession ?? Attach(host);

    private static GameSession Attach(GameHost host)
    {
        var session = new GameSession(host);
        host.Session = session;
        return session;
    }

    // ---- registration slots ----
    public UiManager? UiManager;
    public CarProperties? CarProperties;
    public GameManager? GameManager;
    public LevelManager? LevelManager;
    public RaycastFromCamera? RaycastFromCamera;
    public TaskHandler? TaskHandler;
    public ShiftManager? ShiftManager;
    public AdsManagerIron? AdsManagerIron;
    public MainMenuCanvasManager? MainMenuCanvasManager;
    public MainMenuEventListner? MainMenuEventListner;
    public MenuIdleTimer? MenuIdleTimer;
    public LevelSelectionManager? LevelSelectionManager;
    public PlayerPrefsHandler? PlayerPrefsHandler;
    public AudioManager? AudioManager;

    // ---- values kept across scene loads ----
    /// <summary>Comparisons of the document check, across closes, restarts and scene loads.</summary>
    public int CurrentIdentity;
    public int SelectedLevel;
    /// <summary>The shift held in memory, as text (kind, difficulty, seed, date); empty for none.</summary>
    public string HeldShift = "";

    // ---- the store and its keys ----
    private IKeyValueStore? _store;
    /// <summary>The store the accessors use: the one the boot gave, else the host's own.</summary>
    public IKeyValueStore Store
    {
        get => _store ?? Host?.Store ?? (_store = new MemoryStore());
        set => _store = value;
    }
    public PrefsKeys Keys = new();
    /// <summary>The quality preset a replayed session was drawn with; -1 for none. Never stored.</summary>
    public int RecordedQuality = -1;
    public string? Renderer;
    public QualityPreset? ThisRun;
    /// <summary>The samples a pixel of this run's window has (1 without multisampling); 0 without a window.</summary>
    public int WindowSamples;

    // ---- settings applied ----
    public GameHost? SettingsHost;
    public int SettingsRevision;
    public bool ReducedMotion;
    public int WalkingFieldOfView = GameSettings.SceneFieldOfView;
    public (bool Fullscreen, int Width, int Height)? PendingRevert;
    public double RevertAt;

    // ---- the run's configuration and wiring ----
    public GameConfig Config = new();
    public byte[] Salt = RandomNumberGenerator.GetBytes(SaltBytes);
    public List<Action> ShowForm = new();
    public IConsentService? LastConsentService;
    public Action? Interstitial;
    public Func<ShiftManager, string>? ReplaySaver;
    /// <summary>The key and pad names of each action's binding, made when it changes (see <see cref="BoundKeys"/>).</summary>
    public readonly BoundKeyNames?[] KeyNames = new BoundKeyNames?[GameActions.All.Count];
    public SessionRecorder? ShiftRecorder;
    public float AttractIdleSeconds = 45f;

    /// <summary>
    /// Meshes this host has prepared for outlines. They are the host's content, so a session made for the
    /// attract mode shares them with the player's.
    /// </summary>
    public HashSet<Mesh> RegisteredMeshes = new();
    public ConditionalWeakTable<Mesh, object> PreparedEarlier = new();

    /// <summary>
    /// A session for the attract mode on the same host: the player's values to start from, its own store, its
    /// own counters; what it changes never reaches this one.
    /// </summary>
    public GameSession ForAttract(IKeyValueStore store)
    {
        var copy = (GameSession)MemberwiseClone();
        copy._store = store;
        copy.Keys = Keys with { };
        copy.ShowForm = new List<Action>(ShowForm);
        // A shift's recording is the player's: the attract mode neither ends nor replaces it.
        copy.ShiftRecorder = null;
        // Ahead of the player's count, so whoever compares the count with the one it applied applies again on return.
        copy.SettingsRevision = SettingsRevision + 1;
        copy.CurrentIdentity = 0;
        return copy;
    }

    public Component? Registered(Type type)
    {
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
            if (SlotOf(t) is { } c && type.IsInstanceOfType(c)) return c;
        return null;
    }

    private Component? SlotOf(Type t)
    {
        if (t == typeof(UiManager)) return UiManager;
        if (t == typeof(CarProperties)) return CarProperties;
        if (t == typeof(GameManager)) return GameManager;
        if (t == typeof(LevelManager)) return LevelManager;
        if (t == typeof(RaycastFromCamera)) return RaycastFromCamera;
        if (t == typeof(TaskHandler)) return TaskHandler;
        if (t == typeof(ShiftManager)) return ShiftManager;
        if (t == typeof(AdsManagerIron)) return AdsManagerIron;
        if (t == typeof(MainMenuCanvasManager)) return MainMenuCanvasManager;
        if (t == typeof(MainMenuEventListner)) return MainMenuEventListner;
        if (t == typeof(MenuIdleTimer)) return MenuIdleTimer;
        if (t == typeof(LevelSelectionManager)) return LevelSelectionManager;
        if (t == typeof(PlayerPrefsHandler)) return PlayerPrefsHandler;
        if (t == typeof(AudioManager)) return AudioManager;
        return null;
    }

    public IEnumerable<(string Address, object? Value)> CarriedAcrossScenes() => Carried.Of(this).Lines();

    public void RestoreCarried(IReadOnlyList<SetStep> lines) => Carried.Read(lines).ApplyTo(this);

    /// <summary>
    /// A text of every value this session holds, slots by the name of their object: two sessions that print
    /// the same remember the same.
    /// </summary>
    public string Describe()
    {
        var b = new System.Text.StringBuilder();
        void Line(string name, object? value) => b.Append(name).Append(" = ").Append(value switch
        {
            null => "null",
            Component c => c.Object == null ? c.GetType().Name : $"{c.GetType().Name} on {c.Object.Name}{(c.IsDestroyed ? " (destroyed)" : "")}",
            byte[] bytes => Convert.ToHexString(bytes),
            _ => ScenarioValues.Format(value),
        }).Append('\n');
        Line(nameof(UiManager), UiManager); Line(nameof(CarProperties), CarProperties); Line(nameof(GameManager), GameManager);
        Line(nameof(LevelManager), LevelManager); Line(nameof(RaycastFromCamera), RaycastFromCamera); Line(nameof(TaskHandler), TaskHandler);
        Line(nameof(ShiftManager), ShiftManager); Line(nameof(AdsManagerIron), AdsManagerIron); Line(nameof(MainMenuCanvasManager), MainMenuCanvasManager);
        Line(nameof(MainMenuEventListner), MainMenuEventListner); Line(nameof(MenuIdleTimer), MenuIdleTimer);
        Line(nameof(LevelSelectionManager), LevelSelectionManager); Line(nameof(PlayerPrefsHandler), PlayerPrefsHandler); Line(nameof(AudioManager), AudioManager);
        Line(nameof(CurrentIdentity), CurrentIdentity); Line(nameof(SelectedLevel), SelectedLevel); Line(nameof(HeldShift), HeldShift);
        Line(nameof(Store), RuntimeHelpers.GetHashCode(Store));
        foreach (var (key, value) in Store.Snapshot().OrderBy(p => p.Key, StringComparer.Ordinal)) Line("store " + key, value);
        Line(nameof(Keys), Keys.ToString());
        Line(nameof(RecordedQuality), RecordedQuality); Line(nameof(Renderer), Renderer); Line(nameof(ThisRun), ThisRun?.ToString());
        Line(nameof(WindowSamples), WindowSamples);
        Line(nameof(SettingsHost), SettingsHost == null ? null : RuntimeHelpers.GetHashCode(SettingsHost));
        Line(nameof(SettingsRevision), SettingsRevision); Line(nameof(ReducedMotion), ReducedMotion);
        Line(nameof(WalkingFieldOfView), WalkingFieldOfView); Line(nameof(PendingRevert), PendingRevert?.ToString()); Line(nameof(RevertAt), RevertAt);
        Line(nameof(Config), string.Join("; ", Config.RecordingLines()));
        Line(nameof(Salt), Salt);
        Line(nameof(ShowForm), ShowForm.Count); Line(nameof(LastConsentService), LastConsentService?.GetType().Name);
        Line(nameof(Interstitial), Interstitial?.Method.Name); Line(nameof(ReplaySaver), ReplaySaver?.Method.Name);
        Line(nameof(ShiftRecorder), ShiftRecorder == null ? null : RuntimeHelpers.GetHashCode(ShiftRecorder));
        Line(nameof(AttractIdleSeconds), AttractIdleSeconds);
        return b.ToString();
    }
}

/// <summary>The names of the stored progress's keys; they stay settable as they always were.</summary>
public sealed record PrefsKeys
{
    public string isGameFirstTime = "isGameFirstTime";
    public string _coinsPlayerPrefs = "TotalCoins";
    public string playerUnlockPlayerPrefs = "UnlockCharacter";
    public string CurrentMode = "CurrentMode";
    public string completedLevelForMode_1 = "CompletedLevelForMode_1";
    public string completedLevelForMode_2 = "CompletedLevelForMode_2";
    public string completedLevelForMode_3 = "CompletedLevelForMode_3";
    public string gameSound = "GameSound";
    public string gameQuality = "GameQuality";
    public string GameControl = "GameControl";
    public string Graphics = "Graphics";
    public string PrivacyPolicy = "PrivacyPolicy";
}

/// <summary>
/// What the game keeps across scene loads, read from a session and its host. A recording writes it into its
/// header as set lines and its replay reads them back into one of these, which it applies to the new session.
/// A value that is null has no line and is left as the boot made it.
/// </summary>
public sealed record Carried
{
    /// <summary>The preset the session was drawn with, when the player chose none (a choice rides in the store).</summary>
    public int? RecordedQuality { get; init; }
    /// <summary>The consent given in an earlier run, kept in the data folder, which a replay does not read.</summary>
    public bool? ConsentObtained { get; init; }
    public int? CurrentIdentity { get; init; }
    public int? SelectedLevel { get; init; }
    public string? AdSnapshot { get; init; }
    public string? ConsentSnapshot { get; init; }
    public float? NoticeShownFor { get; init; }
    public bool? NoticeCardShown { get; init; }
    public string? HeldShift { get; init; }

    /// <summary>
    /// Every carried value: the address its line sets, its type, and how it is read from a record, put into one
    /// and applied to a session. Writing and reading both go through this list alone. The boot's facts are
    /// written with the configuration, the rest after the clock; their addresses are what older replays set.
    /// </summary>
    private static readonly Field[] s_fields =
    {
        new($"{nameof(PlayerPrefsHandler)}.{nameof(PlayerPrefsHandler.recordedQuality)}", typeof(int), BootFact: true,
            c => c.RecordedQuality, (c, v) => c with { RecordedQuality = (int)v }, (s, v) => s.RecordedQuality = (int)v),
        new("SimulatedConsentForm.Service.Obtained", typeof(bool), BootFact: true,
            c => c.ConsentObtained, (c, v) => c with { ConsentObtained = (bool)v }, (s, v) => ConsentOf(s).Obtained = (bool)v),
        new("UiManager.CurrentIdentity", typeof(int), BootFact: false,
            c => c.CurrentIdentity, (c, v) => c with { CurrentIdentity = (int)v }, (s, v) => s.CurrentIdentity = (int)v),
        new("LevelSelectionManager.selectedLevel", typeof(int), BootFact: false,
            c => c.SelectedLevel, (c, v) => c with { SelectedLevel = (int)v }, (s, v) => s.SelectedLevel = (int)v),
        // The simulated services and the notice live across scene loads too.
        new("SimulatedAdPanel.Service.Snapshot", typeof(string), BootFact: false,
            c => c.AdSnapshot, (c, v) => c with { AdSnapshot = (string)v }, (s, v) => AdOf(s).Snapshot = (string)v),
        new("SimulatedConsentForm.Service.Snapshot", typeof(string), BootFact: false,
            c => c.ConsentSnapshot, (c, v) => c with { ConsentSnapshot = (string)v }, (s, v) => ConsentOf(s).Snapshot = (string)v),
        new("DamagedFileNotice._shownFor", typeof(float), BootFact: false,
            c => c.NoticeShownFor, (c, v) => c with { NoticeShownFor = (float)v }, (s, v) => NoticeOf(s).ShownFor = (float)v),
        new("DamagedFileNotice.Card.activeSelf", typeof(bool), BootFact: false,
            c => c.NoticeCardShown, (c, v) => c with { NoticeCardShown = (bool)v }, (s, v) => CardOf(s).SetActive((bool)v)),
        new("ShiftManager.HeldShift", typeof(string), BootFact: false,
            c => c.HeldShift, (c, v) => c with { HeldShift = (string)v }, (s, v) => s.HeldShift = (string)v),
    };

    private sealed record Field(string Address, Type Type, bool BootFact, Func<Carried, object?> Get,
        Func<Carried, object, Carried> With, Action<GameSession, object> Apply);

    public static Carried Of(GameSession session)
    {
        var host = session.Host;
        var notice = host == null ? null : Only<DamagedFileNotice>(host);
        return new Carried
        {
            RecordedQuality = host != null && !host.Store.HasKey(GraphicsQuality.Key)
                && GraphicsQuality.InForce(session.Store, session.Renderer, session.RecordedQuality, session.ThisRun) is { } quality
                ? (int)quality.Preset : null,
            ConsentObtained = host?.Contracts.Consent is SimulatedConsentService { Obtained: true } ? true : null,
            CurrentIdentity = session.CurrentIdentity,
            SelectedLevel = session.SelectedLevel,
            AdSnapshot = host == null ? null : Only<SimulatedAdPanel>(host)?.Service?.Snapshot,
            ConsentSnapshot = host == null ? null : Only<SimulatedConsentForm>(host)?.Service?.Snapshot,
            NoticeShownFor = notice?.ShownFor,
            NoticeCardShown = notice?.Card?.ActiveSelf,
            HeldShift = session.HeldShift,
        };
    }

    /// <summary>The set lines' addresses and values that follow the clock, in the order a header writes them; an absent value has no line.</summary>
    public IEnumerable<(string Address, object? Value)> Lines() => LinesOf(bootFacts: false);

    /// <summary>The set lines written with the boot's configuration.</summary>
    public IEnumerable<string> BootFactLines()
    {
        foreach (var (address, value) in LinesOf(bootFacts: true))
            yield return $"{ScriptWords.Set} {address} {ScriptWord.Of(ScenarioValues.Format(value))}";
    }

    private IEnumerable<(string Address, object? Value)> LinesOf(bool bootFacts)
    {
        foreach (var f in s_fields)
            if (f.BootFact == bootFacts && f.Get(this) is { } value) yield return (f.Address, value);
    }

    /// <summary>
    /// The record a header's set lines hold, later lines over earlier ones. A line naming no carried value, or
    /// a value that does not fit its type, throws naming the line.
    /// </summary>
    public static Carried Read(IReadOnlyList<SetStep> lines)
    {
        var read = new Carried();
        foreach (var line in lines)
        {
            string address = line.Target.ToString();
            var field = Array.Find(s_fields, f => f.Address == address)
                ?? throw new CarriedLineException(line, $"{address} is not a value kept across scene loads");
            object? value;
            try { value = ScenarioValues.ConvertFor(field.Type, line.Value); }
            catch (ScenarioFailure e) { throw new CarriedLineException(line, e.Message); }
            read = field.With(read, value ?? throw new CarriedLineException(line, $"{address} needs a value, not null"));
        }
        return read;
    }

    /// <summary>Puts every value this record holds into <paramref name="session"/> (whose host is running), in the header's order.</summary>
    public void ApplyTo(GameSession session)
    {
        foreach (var f in s_fields)
            if (f.Get(this) is { } value) f.Apply(session, value);
    }

    // The one live component of the type, as a script's address finds it; none when there are several.
    private static T? Only<T>(GameHost host) where T : Component
    {
        var all = host.FindAll<T>();
        return all.Count == 1 ? all[0] : null;
    }

    private static T Required<T>(GameSession session) where T : Component
        => (session.Host == null ? null : Only<T>(session.Host))
            ?? throw new InvalidOperationException($"a carried value needs the one {typeof(T).Name}, and there is none");

    private static SimulatedAdService AdOf(GameSession s)
        => Required<SimulatedAdPanel>(s).Service ?? throw new InvalidOperationException("the SimulatedAdPanel has no service to carry into");

    private static SimulatedConsentService ConsentOf(GameSession s)
        => Required<SimulatedConsentForm>(s).Service ?? throw new InvalidOperationException("the SimulatedConsentForm has no service to carry into");

    private static DamagedFileNotice NoticeOf(GameSession s) => Required<DamagedFileNotice>(s);

    private static SceneObject CardOf(GameSession s)
        => NoticeOf(s).Card ?? throw new InvalidOperationException("the DamagedFileNotice has no card to carry into");
}
