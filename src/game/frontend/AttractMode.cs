using Checkpoint.Host;

namespace Checkpoint.Game;

/// <summary>
/// Counts how long the main menu's main panel has been left alone: no key, button, finger, pointer or stick
/// moved, with nothing over the panel. Past <see cref="AttractMode.IdleSeconds"/> the window plays the
/// attract mode.
/// </summary>
public class MenuIdleTimer : Component
{
    public static MenuIdleTimer? Instance { get => GameSession.Current.MenuIdleTimer; set => GameSession.Current.MenuIdleTimer = value; }

    /// <summary>Unscaled seconds the main panel has been idle.</summary>
    public float IdleFor;
    public SceneObject? MainPanel;

    public bool Due => IdleFor >= AttractMode.IdleSeconds;

    protected override void OnCreate()
    {
        if (!FrontendCalls.IsLive(Instance, Host)) Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnEnable() => IdleFor = 0f;

    protected override void OnUpdate()
    {
        // Only the main panel on top counts: a panel, an ad or a notice over it is someone's business.
        bool alone = MainMenuCanvasManager.Instance is { currentState: MenuCanvasState.MainMenu }
            && MainPanel != null && Host.Ui.FocusScope?.Object == MainPanel;
        if (Host.Input.DeviceActive || !alone) IdleFor = 0f;
        else IdleFor += Clock.UnscaledDeltaTime;
    }
}

/// <summary>
/// The menu's attract mode: a bundled recording of level 1, replayed in the running game, until any input or
/// the recording's end; then the menu is entered afresh. The replay runs on a session of its own over a copy
/// of the recording's store in memory with the player's own sound setting, so it never writes the player's
/// progress, settings or anything else the player's session remembers, and with the ads switched off. The recording is made from a scenario by a test, which fails when a change of
/// the game makes the recording stale.
/// </summary>
public static class AttractMode
{
    public const string ResourceName = "attract-level1.scn";

    /// <summary>Idle seconds of the main menu before the attract mode plays.</summary>
    public static float IdleSeconds { get => GameSession.Current.AttractIdleSeconds; set => GameSession.Current.AttractIdleSeconds = value; }

    /// <summary>
    /// Store keys of the player's that the attract mode keeps over the recording's: the sound, and the display
    /// (the window stays as the player set it). Controls, text size and the view stay the recording's, or its
    /// keys, clicks and looks would land elsewhere.
    /// </summary>
    public static readonly string[] PlayerKeys =
    {
        PlayerPrefsHandler.gameSound, GameSettings.MasterVolume, GameSettings.MusicVolume, GameSettings.EffectsVolume,
        GameSettings.Fullscreen, GameSettings.WindowWidth, GameSettings.WindowHeight, GameSettings.VSync, GameSettings.FrameCap,
        GameSettings.AntiAliasing, GameSettings.GameQuality,
    };

    public static bool Due(GameHost host) => MenuIdleTimer.Instance is { } t && t.Host == host && !t.IsDestroyed && t.Due;

    private static string? s_text;

    /// <summary>The bundled recording's text.</summary>
    public static string Text()
    {
        if (s_text != null) return s_text;
        using var stream = typeof(AttractMode).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException($"the game holds no {ResourceName}");
        using var reader = new StreamReader(stream);
        return s_text = reader.ReadToEnd();
    }

    /// <summary>The bundled recording, parsed; null (and an error line) if it cannot be replayed by this game.</summary>
    public static ScenarioScript? Recording(GameHost host)
    {
        var script = ScenarioScript.Parse(Text());
        if (script.IsValid && script.Recording?.StartScene != null) return script;
        host.Log.Error("The attract mode's recording cannot be played: " + (script.Errors.Count > 0 ? script.Errors[0] : "it does not start at a scene load"));
        return null;
    }

    /// <summary>
    /// Plays <paramref name="recording"/> through <paramref name="driver"/> (which ends it when someone touches
    /// a device) and enters the menu afresh. The player's store, ads and session are as they were.
    /// </summary>
    public static void Play(GameHost host, IScenarioFrameDriver driver, ScenarioScript recording)
    {
        using var running = host.Enter();
        var header = recording.Recording ?? throw new ArgumentException("not a recording", nameof(recording));
        var real = host.Store;
        var copy = new MemoryStore(header.Store);
        foreach (var key in PlayerKeys)
        {
            if (real.HasKey(key)) copy.SetInt(key, real.GetInt(key));
            else copy.DeleteKey(key);
        }
        var ads = host.Contracts.Ads;
        var adPanel = AdPanel(host);
        bool adPanelShown = adPanel?.ActiveSelf ?? false;
        var player = GameSession.Of(host);

        host.Log.Info("Attract mode: the menu was left alone; playing a recorded level until a key is pressed");
        host.Store = copy;
        // The level starts as a fresh run's would, whatever the player left half done.
        host.Session = player.ForAttract(copy);
        GameSettings.Apply();
        host.Contracts.Ads = null;
        adPanel?.SetActive(false);
        host.Input.ReleaseAll();
        // A recording the player asked for (F9) starts at the player's own next load, not at the attract mode's.
        host.Recording.HoldStarts = true;
        try
        {
            new ScenarioRunner(driver, TextWriter.Null) { LiveGame = true }.Run(recording);
        }
        finally
        {
            host.Store = real;
            host.Session = player;
            // The host's mapping and volumes follow the player's settings again; the player's session counts nothing.
            GameSettings.ApplyToHost();
            host.Contracts.Ads = ads;
            adPanel?.SetActive(adPanelShown);
            host.Input.ReleaseAll();
            if (!host.QuitRequested)
            {
                host.Scenes.LoadNow(GameBoot.MainMenuScene);
                host.Log.Info("Attract mode: back to the menu");
            }
            host.Recording.HoldStarts = false;
        }
    }

    private static SceneObject? AdPanel(GameHost host)
    {
        foreach (var root in host.PersistentRoots)
            if (root.Name == SimulatedServices.OverlayName && !root.IsDestroyed)
                return root.Find("AdPanel");
        return null;
    }
}
