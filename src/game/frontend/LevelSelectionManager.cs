/*
 * Opens, locks and highlights the cells of a level grid from the stored unlock index, where index
 * 0 is the first level. OnStart runs LevelUnlockingLogic, which also starts a repeating check that
 * shows the video offer on the first locked cell. The reward callback raises the stored index and
 * runs the same set-up again, so the grid is redrawn from storage. LevelsAtStart is a separate
 * entry that works on the buttons' children and the session's selectedLevel, with a repeating
 * check of its own.
 */
using Checkpoint.Host;

namespace Checkpoint.Game;

/// <summary>
/// The level grid: levels up to the stored unlock index are open, the rest locked; the level after the
/// highest open one can be opened by a rewarded video. Two set-ups over the same objects: the first runs
/// at the first start; the second (<see cref="LevelsAtStart"/>) is for a grid the scene binds to it.
/// </summary>
public class LevelSelectionManager : Component
{
    /// <summary>
    /// Highest unlock index that still gets an offer in the first set-up: at 3 the video can open
    /// index 4, and from 4 on the check does nothing.
    /// </summary>
    public const int LastOfferedUnlock = 3;
    public const float OfferCheckPeriod = 3f;

    public static LevelSelectionManager? instance { get => GameSession.Current.LevelSelectionManager; set => GameSession.Current.LevelSelectionManager = value; }

    public SceneObject?[] allLevelHovers = Array.Empty<SceneObject?>();
    public SceneObject?[] allLevelLocks = Array.Empty<SceneObject?>();
    public SceneObject?[] allLevelBtns = Array.Empty<SceneObject?>();
    public SceneObject?[] allLevelNumber = Array.Empty<SceneObject?>();
    public SceneObject?[] CompletedImages = Array.Empty<SceneObject?>();
    public SceneObject?[] WatchVideoImages = Array.Empty<SceneObject?>();
    public static int selectedLevel { get => GameSession.Current.SelectedLevel; set => GameSession.Current.SelectedLevel = value; }
    /// <summary>
    /// Copy of the stored index taken by LevelUnlockingLogic. The offer check and the reward find
    /// the offer's cell through it, so the set-up must run again after the stored index moves.
    /// </summary>
    public int LevelUnlockValue;
    public int completedLevelsMode1;

    private static readonly Color s_white = new(1, 1, 1, 1);
    private static readonly Color s_green = new(0, 1, 0, 1);

    /// <summary>
    /// The button array sets the grid's size; the other arrays may be shorter, because they are
    /// read through At.
    /// </summary>
    private int N => allLevelBtns.Length;

    // The slot must not keep a destroyed object (and through it its whole scene) alive.
    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void OnCreate() => instance = this;

    protected override void OnStart() => LevelUnlockingLogic();

    /// <summary>
    /// An index outside the array gives null instead of throwing, so callers can pass -1 or the
    /// index after the last level.
    /// </summary>
    private static SceneObject? At(SceneObject?[] array, int i) => i >= 0 && i < array.Length ? array[i] : null;
    private static void Show(SceneObject?[] array, int i, bool value) => At(array, i)?.SetActive(value);

    private void SetInteractable(int i, bool value)
    {
        var button = At(allLevelBtns, i)?.GetComponent<Button>();
        if (button != null) button.Interactable = value;
    }

    private void SetNumberColour(int i, Color colour)
    {
        var label = At(allLevelNumber, i)?.GetComponent<Label>();
        if (label != null) label.Color = colour;
    }

    private static SceneObject? ChildOf(SceneObject? o, int index) => o != null && index < o.ChildCount ? o.GetChild(index) : null;

    private void LevelUnlockingLogic()
    {
        int u = PlayerPrefsHandler.GetLevelUnlock();
        LevelUnlockValue = u;
        if (u >= 0)
        {
            // The second bound matters when the stored index lies beyond the grid: with 9 stored
            // and 5 buttons, cells 0 to 4 open and the loop stops.
            for (int i = 0; i <= u && i < N; i++) Show(CompletedImages, i, true);
            for (int i = 0; i <= u && i < N; i++)
            {
                Show(allLevelLocks, i, false);
                SetInteractable(i, true);
            }
        }
        // With u = 2 and 5 buttons this locks 3 and 4. A negative u locks the whole grid, and Max
        // keeps the start from falling below 0.
        for (int i = Math.Max(0, u + 1); i < N; i++)
        {
            Show(allLevelLocks, i, true);
            SetInteractable(i, false);
        }
        // An offer needs a level after the highest open one: with 5 buttons, u = 3 still offers
        // index 4, while u = 4 starts no check.
        if (u < N - 1 && PlayerPrefsHandler.GetLevelUnlock() <= LastOfferedUnlock)
            InvokeRepeating(nameof(CheakWatchVideoBtn), 0f, OfferCheckPeriod);
        foreach (var hover in allLevelHovers) hover?.SetActive(false);
        Show(allLevelHovers, PlayerPrefsHandler.GetCurrentLevel(), true);
    }

    private void CheakWatchVideoBtn()
    {
        // The stored index is read again on each tick because the repeating check outlives an
        // unlock that passes the limit.
        if (PlayerPrefsHandler.GetLevelUnlock() > LastOfferedUnlock) return;
        var offer = At(WatchVideoImages, LevelUnlockValue + 1);
        if (offer != null && !offer.ActiveInHierarchy) offer.SetActive(true);
    }

    public void SelectLevel(int Value)
    {
        foreach (var hover in allLevelHovers) hover?.SetActive(false);
        Show(allLevelHovers, Value, true);
        FrontendCalls.Click(Host);
        PlayerPrefsHandler.SetCurrentLevel(Value);
    }

    public void WatchVideoToUnlockLevel()
    {
        var ads = AdsManagerIron.Instance;
        if (!FrontendCalls.IsLive(ads, Host)) return;
        ads!.ShowRewardedVideoAd(UnlockNextLevelReward);
    }

    /// <summary>The reward: the level after the highest open one opens and the offer moves on.</summary>
    private void UnlockNextLevelReward()
    {
        // A menu that has been left has nothing to open; the last level has no level after it.
        if (IsDestroyed || Object.IsDestroyed) return;
        if (PlayerPrefsHandler.GetLevelUnlock() >= N - 1) return;
        // The old offer must be hidden before LevelUnlockingLogic refreshes LevelUnlockValue. With
        // 2 cached, this hides offer 3, the store goes to 3, and the set-up opens cell 3 and may
        // offer 4.
        Show(WatchVideoImages, LevelUnlockValue + 1, false);
        PlayerPrefsHandler.SetLevelUnlock(PlayerPrefsHandler.GetLevelUnlock() + 1);
        LevelUnlockingLogic();
        FrontendCalls.Click(Host);
    }

    public void OnClickClosePannel()
    {
        FrontendCalls.Canvas(Host)?.ChangeState(MenuCanvasState.ModesSelection);
        FrontendCalls.Click(Host);
    }

    public void OnClickNextPannel()
    {
        FrontendCalls.Canvas(Host)?.ChangeState(MenuCanvasState.LoadingScreen);
        // Without a sound manager the panel has already changed, but neither the click nor the
        // interstitial follows.
        if (FrontendCalls.Sounds(Host) == null) return;
        FrontendCalls.Click(Host);
        AdsManagerIron.ShowInterstitialPlacement();
    }

    public void ShowInterstitial() => AdsManagerIron.ShowInterstitialPlacement();

    public void LevelsAtStart()
    {
        int u = PlayerPrefsHandler.GetLevelUnlock();
        completedLevelsMode1 = u;
        for (int i = Math.Max(0, u + 1); i < N; i++)
        {
            SetInteractable(i, false);
            Show(allLevelLocks, i, true);
            Show(allLevelNumber, i, false);
        }
        if (u >= 0)
        {
            for (int i = 0; i <= u && i < N; i++)
            {
                Show(allLevelNumber, i, true);
                Show(allLevelHovers, i, false);
                // On an open button child 2 is hidden and child 0 shown; ChildOf skips a button
                // with too few children.
                ChildOf(At(allLevelBtns, i), 2)?.SetActive(false);
                ChildOf(At(allLevelBtns, i), 0)?.SetActive(true);
            }
        }
        // The loop above cleared the open cells' hovers, so this has to come after it to leave
        // just the highest open level marked. With u = -1 these lookups find nothing.
        Show(allLevelHovers, u, true);
        ChildOf(At(allLevelBtns, u), 3)?.SetActive(true);
        SetNumberColour(u, s_green);
        selectedLevel = u;
        if (u < N - 1) InvokeRepeating(nameof(UnlockLevelMode1), 0f, OfferCheckPeriod);
    }

    private void UnlockLevelMode1()
    {
        var badge = ChildOf(At(allLevelBtns, completedLevelsMode1 + 1), 3);
        // The visible badge doubles as the record that this work is done, so later ticks leave the
        // button alone.
        if (badge == null || badge.ActiveInHierarchy) return;
        SetInteractable(selectedLevel + 1, true);
        badge.SetActive(true);
    }

    /// <summary>
    /// Moves the highlight and the session's selectedLevel; unlike SelectLevel it does not write
    /// the stored current level. A press on a level above the unlock index is ignored.
    /// </summary>
    public void LevelBtnPress(int index)
    {
        if (index > PlayerPrefsHandler.GetLevelUnlock()) return;
        for (int i = 0; i < allLevelHovers.Length; i++)
        {
            Show(allLevelHovers, i, false);
            SetNumberColour(i, s_white);
        }
        Show(allLevelHovers, index, true);
        SetNumberColour(index, s_green);
        selectedLevel = index;
    }
}
