using Checkpoint.Host;

namespace Checkpoint.Game;

/// <summary>Puts the game into a host: resources, scenes, and the first scene.</summary>
public static class GameBoot
{
    public const string SplashScene = "Splash";
    public const string MainMenuScene = "MainMenu";
    public const string GamePlayScene = "GamePlay";

    /// <summary>
    /// Registers everything the game needs, on a new session of <paramref name="host"/>: nothing of an earlier
    /// run of this host is remembered, save the window's renderer and this run's preset, which the window set.
    /// The configuration is read from the data folder's file, or is <paramref name="config"/> when given (a replay).
    /// </summary>
    public static void Register(GameHost host, GameConfig? config = null, IEnumerable<MovedAsideFile>? replayedDamage = null)
    {
        var before = host.Session as GameSession;
        host.Session = new GameSession(host) { Store = host.Store, Renderer = before?.Renderer, ThisRun = before?.ThisRun };
        using var running = host.Enter();
        GameActions.Declare(host);
        GameSettings.Load(host);
        if (config != null) GameConfig.Current = config;
        else LoadConfig(host);
        // A recording's header holds the configuration; its start at a scene load sets the class-wide state back.
        host.Recording.GameFacts = () => RecordingFacts(host);
        InstallSalt.Load(host);
        SimulatedServices.Install(host, GameConfig.Current);
        // Every file the boot read has been read by now: a damaged one moved aside is told on screen too.
        DamagedFileNotice.Install(host, replayedDamage);
        SavingStoppedNotice.Watch(host);
        // The level's win and pause panels ask for their interstitial through this hook.
        InterstitialHook.Live = AdsManagerIron.ShowInterstitialPlacement;
        ShiftManager.ReplaySaver = shift => ShiftRecording.Save(host, shift);
        GameResources.Register(host);
        SceneCatalog.Register(host);
    }

    /// <summary>The game's lines of a recording's header: its configuration, and the damaged files its boot told of.</summary>
    private static IEnumerable<string> RecordingFacts(GameHost host)
    {
        foreach (var line in GameConfig.Current.RecordingLines()) yield return line;
        // The preset the session was drawn with and the consent of an earlier run, among the carried values.
        foreach (var line in Carried.Of(GameSession.Of(host)).BootFactLines()) yield return line;
        if (DamagedFileNotice.Of(host) is { } notice)
            foreach (var m in notice.Moved)
                yield return $"damaged {Quoted(Path.GetFileName(m.Path))} {Quoted(Path.GetFileName(m.MovedTo))}";
    }

    private static string Quoted(string text) => "\"" + text.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";

    /// <summary>
    /// Reads "checkpoint.json" through the host's <see cref="ConfigFile"/> contract (set by whoever
    /// knows the data folder); without one the defaults stay in memory.
    /// </summary>
    public static void LoadConfig(GameHost host) => GameConfig.Current = GameConfig.Load(host);

    /// <summary>As <see cref="Boot(GameHost)"/>, with the game's configuration file kept in <paramref name="dataFolder"/>.</summary>
    public static void Boot(GameHost host, string? dataFolder)
    {
        if (dataFolder != null) host.Contracts.Config = new ConfigFile(dataFolder);
        Boot(host);
    }

    /// <summary>Registers the game and opens the first scene (build index 0), as a player's run starts.</summary>
    public static void Boot(GameHost host) => Boot(host, config: null);

    private static void Boot(GameHost host, GameConfig? config, IEnumerable<MovedAsideFile>? replayedDamage = null)
    {
        Register(host, config, replayedDamage);
        var first = host.Scenes.Find(0) ?? throw new InvalidOperationException("no scene at build index 0");
        host.Scenes.LoadNow(first.Name);
    }

    /// <summary>
    /// Boots the game as the recorded session booted: the recording's store (in memory: a replay never touches
    /// the player's files), configuration, reachability, window size, seed and injected fault. The runner does
    /// the rest of the header when it reaches its start line.
    /// </summary>
    public static void BootRecording(GameHost host, RecordingHeader header)
    {
        PrepareRecording(host, header);
        BootPrepared(host, header);
    }

    /// <summary>The recorded session's facts that come before its boot (a recorder made for the replay starts from them).</summary>
    public static void PrepareRecording(GameHost host, RecordingHeader header)
    {
        host.Store = new MemoryStore(header.Store);
        host.Contracts.Config = null;
        host.Screen.Width = header.Width;
        host.Screen.Height = header.Height;
        host.Services.OverrideInternetReachable(header.Online);
        host.Random.State = header.Seed;
        if (header.FaultFrame >= 0) host.Faults.Arm(host, header.FaultFrame, header.FaultUnhandled);
    }

    /// <summary>The boot of a replay whose facts <see cref="PrepareRecording"/> has put in place.</summary>
    public static void BootPrepared(GameHost host, RecordingHeader header)
    {
        var damaged = header.Damaged.Select(d => new MovedAsideFile(d.File, d.KeptAs, "the recorded session's boot found it damaged"));
        Boot(host, GameConfig.FromRecording(header.Config, host.Log), damaged);
    }
}

/// <summary>The game's scenes by name and build index.</summary>
public static class SceneCatalog
{
    public static void Register(GameHost host)
    {
        host.Scenes.Register(GameBoot.SplashScene, 0, Scenes.SplashScene.Build);
        host.Scenes.Register(GameBoot.MainMenuScene, 1, Scenes.MainMenuScene.Build);
        host.Scenes.Register(GameBoot.GamePlayScene, 2, Scenes.GamePlayScene.Build);
        host.Scenes.Register(Scenes.ContentPreview.SceneName, Scenes.ContentPreview.BuildIndex, Scenes.ContentPreview.Build);
    }
}

/// <summary>Assets the code names by resource path.</summary>
public static class GameResources
{
    public static void Register(GameHost host)
    {
        OutlineMaterials.Register(host);
        // Meshes of the scene just left that nothing draws any more are forgotten, so loads do not pile them up.
        host.Scenes.SceneLoaded += _ => OutlineNew.ForgetUnusedMeshes(host);
    }
}
