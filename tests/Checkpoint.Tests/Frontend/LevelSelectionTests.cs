/*
 * Drives the level selection panel of the booted game: which levels are open, which one is offered
 * for a watched video, and what choosing a level stores. ToLevelSelection seeds a memory store,
 * boots and presses its way to the panel; the tests then step frames and compare the panel's
 * objects with the stored values. Levels are counted from 0 to 4, and CompletedLevelForMode_1
 * holds the highest open one. The panel is reached through the static
 * LevelSelectionManager.instance, which is read only after the menu has loaded.
 */
using Checkpoint.Game;
using Checkpoint.Host;

namespace Checkpoint.Tests.Frontend;

public class LevelSelectionTests
{
    /// <summary>
    /// The values must be in the store before the harness is built, because its constructor boots
    /// the game. With consent already stored, the menu comes without a press on the consent panel.
    /// </summary>
    private static FrontendHarness ToLevelSelection(int unlock = 0, int current = 0, bool online = true)
    {
        var store = new MemoryStore();
        store.SetInt("FakeConsent", 1);
        store.SetInt("CompletedLevelForMode_1", unlock);
        store.SetInt("CurrentLevel", current);
        var run = new FrontendHarness(store, online: online);
        run.Until(() => run.Scene == GameBoot.MainMenuScene, 5, "menu");
        run.Frames(2);
        run.Press<MainMenuEventListner>(nameof(MainMenuEventListner.OnClickPlayButton));
        run.Press<ModeSelectionEventListener>(nameof(ModeSelectionEventListener.OnClickNextButton));
        run.Frames(2);
        return run;
    }

    /// <summary>
    /// A level counts as open only if its lock is hidden and its button is interactable, so a grid
    /// that updates just one of the two fails.
    /// </summary>
    private static bool Open(LevelSelectionManager m, int i)
        => !m.allLevelLocks[i]!.ActiveSelf && m.allLevelBtns[i]!.GetComponent<Button>()!.Interactable;

    /// <summary>
    /// With unlock 2, levels 0, 1 and 2 must be open with their completed image shown, and 3 and 4
    /// must be closed without it. The highest open level carries the image too, whether or not it
    /// has been played.
    /// </summary>
    private static void GridIs(LevelSelectionManager m, int unlock)
    {
        for (int i = 0; i < m.allLevelBtns.Length; i++)
        {
            Assert.Equal(i <= unlock, Open(m, i));
            Assert.Equal(i <= unlock, m.CompletedImages[i]!.ActiveSelf);
        }
    }

    /// <summary>
    /// Looks at the whole hierarchy, so an offer under a hidden parent does not count as shown.
    /// </summary>
    private static int[] OffersShown(LevelSelectionManager m)
        => Enumerable.Range(0, m.WatchVideoImages.Length).Where(i => m.WatchVideoImages[i]!.ActiveInHierarchy).ToArray();

    [Fact]
    public void Fresh_install_opens_the_first_level_and_offers_the_second_by_video_again_after_it_is_hidden()
    {
        using var run = ToLevelSelection();
        var m = LevelSelectionManager.instance!;
        GridIs(m, 0);
        Assert.True(m.allLevelHovers[0]!.ActiveSelf);
        Assert.Single(m.allLevelHovers, h => h!.ActiveSelf);
        Assert.Equal(new[] { 1 }, OffersShown(m));
        Assert.False(run.CanPress<LevelSelectionManager>(nameof(LevelSelectionManager.SelectLevel), 1));

        m.WatchVideoImages[1]!.SetActive(false);
        // 3.05 s comes to 183 frames, a little over three seconds, which is long enough for the
        // repeating check to show the offer again.
        run.Run(3.05f);
        Assert.Equal(new[] { 1 }, OffersShown(m));
    }

    [Fact]
    public void A_watched_video_opens_the_next_level_and_moves_the_offer_on()
    {
        using var run = ToLevelSelection();
        var m = LevelSelectionManager.instance!;
        run.Press<LevelSelectionManager>(nameof(LevelSelectionManager.WatchVideoToUnlockLevel));
        run.Frames(2);
        Assert.True(run.AdPanel.Showing);
        Assert.True(run.AdPanel.RewardedVideo!.ActiveSelf);
        run.Run(2.5f);
        // About halfway through the video the bar reads near 0.5 and nothing is stored yet. The
        // reward comes in the 2.6 s that follow, while the panel is still open.
        Assert.InRange(run.AdPanel.RewardBar!.Value, 0.4f, 0.6f);
        Assert.Equal(0, run.Pref("CompletedLevelForMode_1"));
        run.Run(2.6f);
        Assert.Equal(1, run.Pref("CompletedLevelForMode_1"));
        GridIs(m, 1);
        Assert.False(m.WatchVideoImages[1]!.ActiveSelf);

        run.Press<SimulatedAdPanel>(nameof(SimulatedAdPanel.Close));
        run.Frames(2);
        Assert.False(run.AdPanel.Showing);
        // Closing after the reward must not unlock a second level.
        Assert.Equal(1, run.Pref("CompletedLevelForMode_1"));
        // The closed video is replaced; the offer moves to the third level within one check.
        run.Run(3.05f);
        Assert.Equal(new[] { 2 }, OffersShown(m));
        Assert.True(run.CanPress<LevelSelectionManager>(nameof(LevelSelectionManager.SelectLevel), 1));
    }

    [Fact]
    public void A_video_closed_early_opens_nothing()
    {
        using var run = ToLevelSelection();
        var m = LevelSelectionManager.instance!;
        run.Press<LevelSelectionManager>(nameof(LevelSelectionManager.WatchVideoToUnlockLevel));
        run.Frames(2);
        // Four seconds are short of the five or so that earn the reward. The six seconds after
        // closing would reveal a reward that still arrived late.
        run.Run(4f);
        run.Press<SimulatedAdPanel>(nameof(SimulatedAdPanel.Close));
        run.Run(6f);
        Assert.Equal(0, run.Pref("CompletedLevelForMode_1"));
        GridIs(m, 0);
    }

    [Fact]
    public void Offline_the_offer_hides_itself_and_a_press_opens_nothing()
    {
        using var run = ToLevelSelection(online: false);
        var m = LevelSelectionManager.instance!;
        run.Run(3.05f);
        Assert.Empty(OffersShown(m));
        // Calling the method directly gets past the rule in Press that a button must be pressable,
        // so the handler itself has to cope with being offline.
        m.WatchVideoToUnlockLevel();
        run.Run(6f);
        Assert.False(run.AdPanel.Showing);
        Assert.Equal(0, run.Pref("CompletedLevelForMode_1"));
    }

    [Fact]
    public void Started_offline_the_offer_comes_once_the_connection_returns()
    {
        using var run = ToLevelSelection(online: false);
        var m = LevelSelectionManager.instance!;
        run.Run(3.05f);
        Assert.Empty(OffersShown(m));
        // The panel stays open while the connection returns, so it is the repeating check, not a
        // new entry, that has to bring the offer.
        run.Services.IsInternetReachable = true;
        run.Run(3.05f);
        Assert.Equal(new[] { 1 }, OffersShown(m));
        m.WatchVideoToUnlockLevel();
        run.Run(5.2f);
        Assert.Equal(1, run.Pref("CompletedLevelForMode_1"));
    }

    [Fact]
    public void From_unlock_3_the_video_opens_the_last_level_and_no_offer_follows()
    {
        using var run = ToLevelSelection(unlock: 3);
        var m = LevelSelectionManager.instance!;
        Assert.Equal(new[] { 4 }, OffersShown(m));
        m.WatchVideoToUnlockLevel();
        run.Run(5.2f);
        // Unlocking moves the value from 3 to 4, the last index. No fifth index exists to offer,
        // so the list stays empty even after two more check periods.
        Assert.Equal(4, run.Pref("CompletedLevelForMode_1"));
        GridIs(m, 4);
        run.AdPanel.Close();
        run.Run(6.1f);
        Assert.Empty(OffersShown(m));
    }

    [Theory]
    [InlineData(4, 2)]
    [InlineData(7, 0)]
    public void With_every_level_open_no_check_runs_and_the_highlight_starts_on_the_stored_level(int unlock, int current)
    {
        using var run = ToLevelSelection(unlock, current);
        var m = LevelSelectionManager.instance!;
        // A stored 7 lies beyond the last index and must look the same as 4: all five levels open.
        GridIs(m, 4);
        // The string has to match the scheduled method's name exactly, since a name that nothing
        // schedules gives false as well.
        Assert.False(m.IsInvoking("CheakWatchVideoBtn"));
        Assert.Equal(current, Array.FindIndex(m.allLevelHovers, h => h!.ActiveSelf));
        Assert.Single(m.allLevelHovers, h => h!.ActiveSelf);
    }

    [Fact]
    public void Two_unlocks_in_a_row_leave_three_checks_running()
    {
        using var run = ToLevelSelection(unlock: 1);
        var m = LevelSelectionManager.instance!;
        Assert.Equal(new[] { 2 }, OffersShown(m));
        // Each round lets a video run past its reward before closing it, taking the unlock from 1
        // to 2 and then to 3, and the offer from level 2 to level 4.
        for (int k = 0; k < 2; k++)
        {
            m.WatchVideoToUnlockLevel();
            run.Run(5.2f);
            run.AdPanel.Close();
            run.Frames(3);
        }
        Assert.Equal(3, run.Pref("CompletedLevelForMode_1"));
        run.Run(3.05f);
        Assert.Equal(new[] { 4 }, OffersShown(m));
        // The menu schedules nothing else, so every pending call is one of the offer checks.
        Assert.Equal(3, run.Host.Scheduler.PendingCallCount);
    }

    [Fact]
    public void Selecting_a_level_moves_the_highlight_clicks_and_stores_it_then_next_loads_the_level()
    {
        using var run = ToLevelSelection(unlock: 2);
        var m = LevelSelectionManager.instance!;
        var audio = (HeadlessAudioBackend)run.Host.Audio;
        // The presses that led here have clicked already, so only the difference from this count
        // tells about SelectLevel.
        int clicks = audio.History.Count(h => h == ("Click", "play"));
        run.Press<LevelSelectionManager>(nameof(LevelSelectionManager.SelectLevel), 1);
        Assert.Equal(1, run.Pref("CurrentLevel"));
        Assert.Equal(1, Array.FindIndex(m.allLevelHovers, h => h!.ActiveSelf));
        Assert.Single(m.allLevelHovers, h => h!.ActiveSelf);
        Assert.Equal(clicks + 1, audio.History.Count(h => h == ("Click", "play")));

        run.Press<LevelSelectionManager>(nameof(LevelSelectionManager.OnClickNextPannel));
        Assert.Equal(MenuCanvasState.LoadingScreen, MainMenuCanvasManager.Instance!.currentState);
        run.Frames(3);
        Assert.True(run.AdPanel.Showing); // the interstitial on the way to the level
        var percent = run.Only<LoadingScreen>().loadingText!;
        run.Run(1.25f);
        // Three frames and 1.25 s after the press the label is near half, so the loading panel
        // keeps advancing while the ad is showing.
        Assert.InRange(int.Parse(percent.Text.Split(' ')[0]), 45, 55);
        Assert.EndsWith(" %", percent.Text);
        run.Until(() => run.Scene == GameBoot.GamePlayScene, 2f, "GamePlay");
        Assert.Equal(1, run.Pref("CurrentLevel"));
    }

    [Fact]
    public void The_second_set_up_marks_the_chosen_level_green_and_ignores_closed_levels()
    {
        using var run = ToLevelSelection(unlock: 2);
        var m = LevelSelectionManager.instance!;
        // Called by hand on top of the set-up done on entering. It selects the highest open level,
        // 2 here, although the stored current level is 0.
        m.LevelsAtStart();
        Label Number(int i) => m.allLevelNumber[i]!.GetComponent<Label>()!;
        Assert.Equal(2, LevelSelectionManager.selectedLevel);
        Assert.Equal(Color.Green, Number(2).Color);
        Assert.False(m.allLevelNumber[3]!.ActiveSelf);
        run.Frames(1);
        Assert.True(m.allLevelBtns[3]!.GetChild(3).ActiveSelf); // the badge on the level after the highest open one
        // The button of closed level 3 can be pressed after this set-up, so it is LevelBtnPress
        // that has to turn closed levels away.
        Assert.True(m.allLevelBtns[3]!.GetComponent<Button>()!.Interactable);

        // Level 4 is above the unlock of 2, so the selection stays at 2; level 0 is open and takes
        // the selection and the green colour.
        m.LevelBtnPress(4);
        Assert.Equal(2, LevelSelectionManager.selectedLevel);
        m.LevelBtnPress(0);
        Assert.Equal(0, LevelSelectionManager.selectedLevel);
        Assert.Equal(Color.Green, Number(0).Color);
        Assert.All(new[] { 1, 2, 3, 4 }, i => Assert.Equal(Color.White, Number(i).Color));
        Assert.Equal(0, run.Pref("CurrentLevel")); // stores nothing
    }
}
