using Checkpoint.Host;

namespace Checkpoint.Game;

/// <summary>Puts the game into a host: resources, scenes, and the first scene.</summary>
public static class GameBoot
{
    public const string SplashScene = "Splash";
    public const string MainMenuScene = "MainMenu";
    public const string GamePlayScene = "GamePlay";

    /// <summary>Registers everything the game needs. Class-wide slots left by an earlier host in this process are cleared.</summary>
    public static void Register(GameHost host)
    {
        GameStatics.Reset();
        PlayerPrefsHandler.Store = host.Store;
        GameSettings.Load(host);
        LoadConfig(host);
        InstallSalt.Load(host);
        SimulatedServices.Install(host, GameConfig.Current);
        // Every file the boot read has been read by now: a damaged one moved aside is told on screen too.
        DamagedFileNotice.Install(host);
        // The level's win and pause panels ask for their interstitial through this hook.
        InterstitialHook.Live = AdsManagerIron.ShowInterstitialPlacement;
        GameResources.Register(host);
        SceneCatalog.Register(host);
    }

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
    public static void Boot(GameHost host)
    {
        Register(host);
        var first = host.Scenes.Find(0) ?? throw new InvalidOperationException("no scene at build index 0");
        host.Scenes.LoadNow(first.Name);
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

/// <summary>
/// Class-wide registration slots live for the process; a new host (a test, a restart of the loop) must
/// not see components of an old one. Each subsystem clears its slots here.
/// </summary>
public static class GameStatics
{
    public static void Reset()
    {
        PlayerPrefsHandler.instance = null;
        AudioManager.instance = null;
        MainMenuCanvasManager.Instance = null;
        MainMenuEventListner.instance = null;
        LevelSelectionManager.instance = null;
        LevelSelectionManager.selectedLevel = 0;
        AdsManagerIron.Instance = null;
        GDPR.ClearStatics();
        GameConfig.Current = new GameConfig();
        InstallSalt.Reset();
        GameManager.Instance = null;
        LevelManager.Instance = null;
        CarProperties.Instance = null;
        RaycastFromCamera.Instance = null;
        TaskHandler.Instance = null;
        UiManager.Instance = null;
        UiManager.ResetClassState();
        InterstitialHook.Live = null;
        OutlineNew.ResetRegisteredMeshes();
        GameSettings.Reset();
    }
}
