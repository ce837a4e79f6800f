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
/// What the game keeps across scene loads, read from a session and its host. A recording that starts at a
/// scene load writes it into its header as set lines (their addresses are what a replay sets back).
/// </summary>
public sealed record Carried(int CurrentIdentity, int SelectedLevel, string? AdSnapshot, string? ConsentSnapshot,
    float? NoticeShownFor, bool? NoticeCardShown, string HeldShift)
{
    public static Carried Of(GameSession session)
    {
        var host = session.Host;
        var notice = host == null ? null : Only<DamagedFileNotice>(host);
        return new Carried(
            session.CurrentIdentity,
            session.SelectedLevel,
            host == null ? null : Only<SimulatedAdPanel>(host)?.Service?.Snapshot,
            host == null ? null : Only<SimulatedConsentForm>(host)?.Service?.Snapshot,
            notice?.ShownFor,
            notice?.Card?.ActiveSelf,
            session.HeldShift);
    }

    // The one live component of the type, as a script's address finds it; none when there are several.
    private static T? Only<T>(GameHost host) where T : Component
    {
        var all = host.FindAll<T>();
        return all.Count == 1 ? all[0] : null;
    }

    /// <summary>The set lines' addresses and values, in the order a header writes them; an absent value has no line.</summary>
    public IEnumerable<(string Address, object? Value)> Lines()
    {
        yield return ("UiManager.CurrentIdentity", CurrentIdentity);
        yield return ("LevelSelectionManager.selectedLevel", SelectedLevel);
        // The simulated services and the notice live across scene loads too.
        if (AdSnapshot != null) yield return ("SimulatedAdPanel.Service.Snapshot", AdSnapshot);
        if (ConsentSnapshot != null) yield return ("SimulatedConsentForm.Service.Snapshot", ConsentSnapshot);
        if (NoticeShownFor is { } shownFor) yield return ("DamagedFileNotice._shownFor", shownFor);
        if (NoticeCardShown is { } shown) yield return ("DamagedFileNotice.Card.activeSelf", shown);
        yield return ("ShiftManager.HeldShift", HeldShift);
    }
}
