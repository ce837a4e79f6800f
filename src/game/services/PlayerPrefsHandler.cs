using Checkpoint.Host;

namespace Checkpoint.Game;

/// <summary>
/// Named accessors for the stored progress and settings. Every accessor reads or writes the store at
/// once; nothing is cached. As a component it only keeps one live instance across scene loads.
/// </summary>
public class PlayerPrefsHandler : Component
{
    public static string isGameFirstTime { get => GameSession.Current.Keys.isGameFirstTime; set => GameSession.Current.Keys.isGameFirstTime = value; }
    public static string _coinsPlayerPrefs { get => GameSession.Current.Keys._coinsPlayerPrefs; set => GameSession.Current.Keys._coinsPlayerPrefs = value; }
    public static string playerUnlockPlayerPrefs { get => GameSession.Current.Keys.playerUnlockPlayerPrefs; set => GameSession.Current.Keys.playerUnlockPlayerPrefs = value; }
    public static string CurrentMode { get => GameSession.Current.Keys.CurrentMode; set => GameSession.Current.Keys.CurrentMode = value; }
    public static string completedLevelForMode_1 { get => GameSession.Current.Keys.completedLevelForMode_1; set => GameSession.Current.Keys.completedLevelForMode_1 = value; }
    public static string completedLevelForMode_2 { get => GameSession.Current.Keys.completedLevelForMode_2; set => GameSession.Current.Keys.completedLevelForMode_2 = value; }
    public static string completedLevelForMode_3 { get => GameSession.Current.Keys.completedLevelForMode_3; set => GameSession.Current.Keys.completedLevelForMode_3 = value; }
    public static string gameSound { get => GameSession.Current.Keys.gameSound; set => GameSession.Current.Keys.gameSound = value; }
    public static string gameQuality { get => GameSession.Current.Keys.gameQuality; set => GameSession.Current.Keys.gameQuality = value; }
    public static string GameControl { get => GameSession.Current.Keys.GameControl; set => GameSession.Current.Keys.GameControl = value; }
    public static string Graphics { get => GameSession.Current.Keys.Graphics; set => GameSession.Current.Keys.Graphics = value; }
    public static string PrivacyPolicy { get => GameSession.Current.Keys.PrivacyPolicy; set => GameSession.Current.Keys.PrivacyPolicy = value; }
    public const string TrafficRule = "TrafficRule";
    public const string LeftRule = "LeftRule";
    public const string CurrentLevel = "CurrentLevel";

    public static PlayerPrefsHandler? instance { get => GameSession.Current.PlayerPrefsHandler; set => GameSession.Current.PlayerPrefsHandler = value; }

    /// <summary>The quality preset a replayed session was drawn with (its header sets it); -1 for none. Never stored.</summary>
    public static int recordedQuality { get => GameSession.Current.RecordedQuality; set => GameSession.Current.RecordedQuality = value; }

    /// <summary>The store the accessors use; the boot sets it to the running host's store.</summary>
    public static IKeyValueStore Store { get => GameSession.Current.Store; set => GameSession.Current.Store = value; }

    // The slot must not keep a destroyed object (and through it its whole scene) alive.
    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void OnCreate()
    {
        if (instance != null && !instance.IsDestroyed && instance.Host == Host)
        {
            Host.Destroy(Object);
            return;
        }
        instance = this;
        Host.KeepAcrossSceneLoads(Object);
    }

    public static void OnSetIsGameFirstTime(int _index) => Store.SetInt(isGameFirstTime, _index);
    public static int OnGetISGameFirstTime() => Store.GetInt(isGameFirstTime);

    public static void AddCoins(int _amount)
    {
        Store.SetInt(_coinsPlayerPrefs, unchecked(Store.GetInt(_coinsPlayerPrefs) + _amount));
        MainMenuCanvasManager.Instance?.OnUpdateCoinsText();
    }

    public static void SubtractCoins(int _amount) => Store.SetInt(_coinsPlayerPrefs, unchecked(Store.GetInt(_coinsPlayerPrefs) - _amount));
    public static int OnGetTotalCoins() => Store.GetInt(_coinsPlayerPrefs);

    public static void OnSetGameSound(bool _GameSound) => Store.SetInt(gameSound, _GameSound ? 0 : 1);
    public static bool OnGetGameSound() => Store.GetInt(gameSound) == 0;

    public static int GetMode() => Store.GetInt(CurrentMode);
    public static void SetMode(int mode) => Store.SetInt(CurrentMode, mode);
    public static int GetCurrentLevel() => Store.GetInt(CurrentLevel);
    public static void SetCurrentLevel(int value) => Store.SetInt(CurrentLevel, value);
    public static int GetLevelUnlock() => Store.GetInt(completedLevelForMode_1);

    /// <summary>Whether anything a run earns is stored: a coin balance, an unlocked level or a chosen level.</summary>
    public static bool HasProgress()
        => Store.HasKey(_coinsPlayerPrefs) || Store.HasKey(completedLevelForMode_1) || Store.HasKey(CurrentLevel);
    public static void SetLevelUnlock(int Value) => Store.SetInt(completedLevelForMode_1, Value);
}

/// <summary>The checkpoint registration flag.</summary>
public static class PrefsManager
{
    public const string PlayerRejister = "PLayerRejister";
    public static int GetRejister() => PlayerPrefsHandler.Store.GetInt(PlayerRejister);
    public static void SetRejister(int Value) => PlayerPrefsHandler.Store.SetInt(PlayerRejister, Value);
}
