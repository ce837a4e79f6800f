using Checkpoint.Host;

namespace Checkpoint.Game;

/// <summary>The menu's panels; a state's value is its panel's index in <see cref="MainMenuCanvasManager.mainMenuPanel"/>.</summary>
public enum MenuCanvasState
{
    MainMenu = 0,
    ModesSelection = 1,
    LevelSelection = 2,
    Settings = 3,
    Exit = 4,
    LoadingScreen = 5,
}

/// <summary>
/// Shows exactly one of the menu's six panels. Entering the menu grants the first-run coins once,
/// refreshes the coin labels, opens the main panel and asks for the banner.
/// </summary>
public class MainMenuCanvasManager : Component
{
    public const int FirstRunCoins = 1000;

    public static MainMenuCanvasManager? Instance { get => GameSession.Current.MainMenuCanvasManager; set => GameSession.Current.MainMenuCanvasManager = value; }

    public MenuCanvasState currentState = MenuCanvasState.MainMenu;
    public SceneObject?[] mainMenuPanel = Array.Empty<SceneObject?>();
    public Label?[] coinsText = Array.Empty<Label?>();

    // The slot must not keep a destroyed object (and through it its whole scene) alive.
    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnCreate()
    {
        if (!FrontendCalls.IsLive(Instance, Host)) Instance = this;
        SoundCheck();
    }

    protected override void OnEnable()
    {
        Clock.TimeScale = 1f;
        foreach (var panel in mainMenuPanel) panel?.SetActive(false);
        if (PlayerPrefsHandler.OnGetISGameFirstTime() == 0)
        {
            // A damaged store that lost its flag but kept the progress of earlier runs: the grant was made
            // then, and making it again would hand out free coins. Otherwise the flag alone decides.
            if (StoreReportedDamage(Host) && PlayerPrefsHandler.HasProgress())
                Log.Info("The first-run flag is missing but progress is stored: the first-run coins are not granted again");
            else PlayerPrefsHandler.AddCoins(FirstRunCoins);
            PlayerPrefsHandler.OnSetIsGameFirstTime(1);
        }
        OnUpdateCoinsText();
        ChangeState(MenuCanvasState.MainMenu);
        AdsManagerIron.ShowBanner();
    }

    /// <summary>Whether this run's store was found damaged and moved aside at the start (a replay carries that in its notice).</summary>
    public static bool StoreReportedDamage(GameHost host)
    {
        if (host.Store is FileStore { MovedAside: not null }) return true;
        var notice = DamagedFileNotice.Of(host);
        if (notice == null) return false;
        foreach (var moved in notice.Moved)
            if (Path.GetFileName(moved.Path) == DataDirectory.StoreFileName) return true;
        return false;
    }

    public void ChangeState(MenuCanvasState newState)
    {
        var old = currentState;
        currentState = newState;
        Panel(old)?.SetActive(false);
        Panel(newState)?.SetActive(true);
    }

    private SceneObject? Panel(MenuCanvasState state)
    {
        int i = (int)state;
        return i >= 0 && i < mainMenuPanel.Length ? mainMenuPanel[i] : null;
    }

    /// <summary>Menu music on, level music silent; or every sound muted when the stored setting is off.</summary>
    public void SoundCheck()
    {
        var sounds = FrontendCalls.Sounds(Host);
        if (sounds == null) return;
        if (PlayerPrefsHandler.OnGetGameSound())
        {
            sounds.Play(GameSounds.MainMenu);
            sounds.UnMute(GameSounds.MainMenu);
            sounds.Mute(GameSounds.GamePlay);
        }
        else
        {
            sounds.MuteSounds(sounds.soundNames);
        }
    }

    public void OnUpdateCoinsText()
    {
        foreach (var label in coinsText)
            if (label != null) label.Text = PlayerPrefsHandler.OnGetTotalCoins().ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
