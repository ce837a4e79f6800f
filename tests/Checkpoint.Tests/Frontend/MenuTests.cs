/*
 * Plays the main menu through the booted game and checks its panels, coin balance, sound, links,
 * exit and Continue button. Most tests take a FrontendHarness through the consent panel, press
 * buttons by the handler they call, and then read the stored values, the simulated services or the
 * audio history. MainMenuCanvasManager.Instance and AudioManager.instance are static and stand for
 * the running game, so they are read again after a restart. Tests about restarts pass one store to
 * two harnesses, the first disposed before the second begins.
 */
using Checkpoint.Game;
using Checkpoint.Host;

namespace Checkpoint.Tests.Frontend;

public class MenuTests
{
    /// <summary>
    /// Looks up the first registered sound of that name; an unknown name throws instead of passing
    /// as unmuted.
    /// </summary>
    private static bool Muted(string name) => AudioManager.instance!.sounds.First(s => s.name == name).sources!.Mute;
    private static AudioSource Source(string name) => AudioManager.instance!.sounds.First(s => s.name == name).sources!;

    /// <summary>
    /// The panel array is indexed by the enum's number, so the order of MenuCanvasState and that of
    /// mainMenuPanel must match. Checking every slot catches a panel left open as well as one that
    /// failed to open.
    /// </summary>
    private static void OnlyPanelShown(MainMenuCanvasManager menu, MenuCanvasState state)
    {
        Assert.Equal(state, menu.currentState);
        for (int i = 0; i < menu.mainMenuPanel.Length; i++)
            Assert.Equal(i == (int)state, menu.mainMenuPanel[i]!.ActiveSelf);
    }

    [Fact]
    public void First_entry_grants_1000_coins_once_and_every_label_shows_the_balance()
    {
        var store = new MemoryStore();
        using (var run = new FrontendHarness(store))
        {
            run.ThroughConsentToMenu();
            var menu = MainMenuCanvasManager.Instance!;
            Assert.Equal(1000, run.Pref("TotalCoins"));
            Assert.Equal(1, run.Pref("isGameFirstTime"));
            Assert.Equal(3, menu.coinsText.Length);
            Assert.All(menu.coinsText, l => Assert.Equal("1000", l!.Text));
            OnlyPanelShown(menu, MenuCanvasState.MainMenu);
            Assert.True(run.Services.KeepScreenAwake);
            // The log line carries the balance read before the grant, which is 0 on a fresh store.
            Assert.True(run.Log.Contains("currentcash0"));
        }
        // A second run from the same data: no consent panel, no second grant.
        using (var again = new FrontendHarness(store))
        {
            again.Frames(2);
            // A stored consent means the accept button must not be pressable, even in the first
            // frames.
            Assert.False(again.CanPress<GDPR>(nameof(GDPR.OnAcceptFakeConsent)));
            again.Until(() => again.Scene == GameBoot.MainMenuScene, 2, "menu");
            again.Frames(2);
            Assert.Equal(1000, again.Pref("TotalCoins"));
            Assert.All(MainMenuCanvasManager.Instance!.coinsText, l => Assert.Equal("1000", l!.Text));
        }
    }

    /// <summary>
    /// An undamaged store without the flag gets 1000 coins on top of what it holds, so 3000 becomes
    /// 4000. A damaged one gets them only if no progress survived: a sound setting does not count
    /// as progress and gives 1000, while coins or level keys do, leaving 3000 or 0.
    /// </summary>
    [Theory]
    // stored before the first menu (no first-run flag), whether the store's file was found damaged at this start,
    // then the balance the menu shows: the flag alone decides, unless a damaged store kept progress of earlier runs
    [InlineData("", false, 1000)]
    [InlineData("GameSound=1", false, 1000)]
    [InlineData("TotalCoins=3000", false, 4000)]
    [InlineData("TotalCoins=0", false, 1000)]
    [InlineData("CompletedLevelForMode_1=2", false, 1000)]
    [InlineData("CurrentLevel=3", false, 1000)]
    [InlineData("GameSound=1", true, 1000)]
    [InlineData("TotalCoins=3000", true, 3000)]
    [InlineData("CompletedLevelForMode_1=2", true, 0)]
    [InlineData("CurrentLevel=3", true, 0)]
    public void The_first_run_grant_follows_its_flag_except_after_a_damaged_store_kept_progress(string stored, bool damaged, int balance)
    {
        // Each row works in a folder with a fresh name, so rows cannot read each other's store
        // file.
        var folder = Path.Combine(Path.GetTempPath(), "checkpoint-grant-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // Consent is stored in every row, so the boot reaches the menu without anyone pressing
            // the consent panel.
            var values = new List<string> { "\"FakeConsent\": 1" };
            foreach (var pair in stored.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                values.Add($"\"{pair.Split('=')[0]}\": {pair.Split('=')[1]}");
            // The flag is what a damaged store loses with its bad value; the rest of the progress survives.
            if (damaged) values.Add("\"isGameFirstTime\": \"yes\"");
            var path = Path.Combine(folder, DataDirectory.StoreFileName);
            File.WriteAllText(path, "{" + string.Join(", ", values) + "}");
            var store = new FileStore(path, new DiagnosticLog());
            // Confirms the setup before the game runs: the text in place of a whole number must
            // have made the store move its file aside, and the good rows must not.
            Assert.Equal(damaged, store.MovedAside != null);
            using var run = new FrontendHarness(store);
            run.Until(() => run.Scene == GameBoot.MainMenuScene, 5, "menu");
            run.Frames(2);
            Assert.Equal(balance, run.Pref("TotalCoins"));
            // The flag is set whether or not coins were granted, so the grant cannot come at a
            // later start.
            Assert.Equal(1, run.Pref("isGameFirstTime"));
            Assert.All(MainMenuCanvasManager.Instance!.coinsText, l => Assert.Equal(balance.ToString(), l!.Text));
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void Coins_added_while_the_menu_is_live_refresh_its_labels_and_a_negative_balance_shows_its_sign()
    {
        using var run = new FrontendHarness();
        run.ThroughConsentToMenu();
        // The first entry granted 1000, so taking 2500 leaves -1500. No frame runs before the
        // check: the labels must change within the call itself.
        PlayerPrefsHandler.AddCoins(-2500);
        Assert.All(MainMenuCanvasManager.Instance!.coinsText, l => Assert.Equal("-1500", l!.Text));
    }

    [Fact]
    public void Entering_the_menu_from_a_paused_level_runs_at_normal_speed()
    {
        using var run = new FrontendHarness();
        run.ThroughConsentToMenu();
        // A time scale of zero is what a paused level leaves behind; the menu has to set it back
        // to 1 itself.
        run.Host.Clock.TimeScale = 0f;
        run.Host.Scenes.Load(GameBoot.MainMenuScene);
        run.Frames(2);
        Assert.Equal(1f, run.Host.Clock.TimeScale);
        Assert.Equal(MenuCanvasState.MainMenu, MainMenuCanvasManager.Instance!.currentState);
    }

    [Fact]
    public void Play_next_and_close_walk_the_states_with_only_the_current_panel_shown()
    {
        using var run = new FrontendHarness();
        run.ThroughConsentToMenu();
        var menu = MainMenuCanvasManager.Instance!;
        run.Press<MainMenuEventListner>(nameof(MainMenuEventListner.OnClickPlayButton));
        OnlyPanelShown(menu, MenuCanvasState.ModesSelection);
        run.Press<ModeSelectionEventListener>(nameof(ModeSelectionEventListener.OnClickNextButton));
        OnlyPanelShown(menu, MenuCanvasState.LevelSelection);
        // Closing steps back one state at a time, from levels to modes and from there to the main
        // menu, not straight to the start.
        run.Press<LevelSelectionManager>(nameof(LevelSelectionManager.OnClickClosePannel));
        OnlyPanelShown(menu, MenuCanvasState.ModesSelection);
        run.Press<ModeSelectionEventListener>(nameof(ModeSelectionEventListener.ClosePanel));
        OnlyPanelShown(menu, MenuCanvasState.MainMenu);
        run.Press<MainMenuEventListner>(nameof(MainMenuEventListner.OnClickSettingsButton));
        OnlyPanelShown(menu, MenuCanvasState.Settings);
        run.Press<SettingPannelEventListener>(nameof(SettingPannelEventListener.OnClickClosePannel));
        OnlyPanelShown(menu, MenuCanvasState.MainMenu);
        run.Press<MainMenuEventListner>(nameof(MainMenuEventListner.OnClickExitButton));
        OnlyPanelShown(menu, MenuCanvasState.Exit);
        run.Press<ExitPanelEventListner>(nameof(ExitPanelEventListner.OnClickExitNoButton));
        OnlyPanelShown(menu, MenuCanvasState.MainMenu);
        Assert.False(run.Services.QuitCalled);
    }

    [Fact]
    public void Exit_yes_asks_to_quit_before_the_click_plays()
    {
        using var run = new FrontendHarness();
        run.ThroughConsentToMenu();
        var audio = (HeadlessAudioBackend)run.Host.Audio;
        // The headless backend keeps a history of sound names and actions, which lets the test
        // count clicks at a given moment.
        int clicksAtQuit = -1;
        // The count is taken inside the quit callback. Starting from -1, it cannot equal a real
        // count if the callback never runs.
        run.Services.OnQuit = () => clicksAtQuit = audio.History.Count(h => h == ("Click", "play"));
        run.Press<MainMenuEventListner>(nameof(MainMenuEventListner.OnClickExitButton));
        // Opening the exit panel has already played a click, so the baseline is taken after it.
        // The Yes button's own click must be missing at the quit and present once the handler
        // returns.
        int clicksBefore = audio.History.Count(h => h == ("Click", "play"));
        run.Press<ExitPanelEventListner>(nameof(ExitPanelEventListner.OnClickExitYesButton));
        Assert.True(run.Services.QuitCalled);
        Assert.True(run.Host.QuitRequested);
        Assert.Equal(clicksBefore, clicksAtQuit);
        Assert.Equal(clicksBefore + 1, audio.History.Count(h => h == ("Click", "play")));
    }

    [Fact]
    public void The_three_links_open_the_configured_pages()
    {
        using var run = new FrontendHarness();
        run.ThroughConsentToMenu();
        run.Press<MainMenuEventListner>(nameof(MainMenuEventListner.OnClickRateUsButton));
        run.Press<MainMenuEventListner>(nameof(MainMenuEventListner.OnClickMoreGames));
        run.Press<MainMenuEventListner>(nameof(MainMenuEventListner.OnClickPrivacyPolicyButton));
        var c = GameConfig.Current;
        // The list is compared in order, so each button must open its own page exactly once.
        Assert.Equal(new[] { c.StorePageUrl, c.DeveloperPageUrl, c.PrivacyPolicyUrl }, run.Services.OpenedUrls);
    }

    [Fact]
    public void Sound_off_is_stored_and_applied_after_a_restart_and_sound_on_starts_the_menu_music()
    {
        var store = new MemoryStore();
        using (var run = new FrontendHarness(store))
        {
            run.ThroughConsentToMenu();
            Assert.True(Source("MainMenu").IsPlaying);
            Assert.False(Muted("MainMenu"));
            // Muting is also used to choose the music: with sound on in the menu, the level's
            // track stays muted while the menu's plays.
            Assert.True(Muted("GamePlay"));
            run.Press<MainMenuEventListner>(nameof(MainMenuEventListner.OnClickSettingsButton));
            run.Frames(1);
            run.Press<SettingPannelEventListener>(nameof(SettingPannelEventListener.GameSoundOffBtn));
            // The stored value is inverted from what the name suggests: 1 means sound off and 0
            // means sound on.
            Assert.Equal(1, run.Pref("GameSound"));
            Assert.All(AudioManager.instance!.sounds, s => Assert.True(s.sources!.Mute));
        }
        using (var again = new FrontendHarness(store))
        {
            again.Until(() => again.Scene == GameBoot.MainMenuScene, 2, "menu");
            again.Frames(2);
            // The sound's name is passed as the message, so a failure tells which one came back
            // unmuted.
            Assert.All(AudioManager.instance!.sounds, s => Assert.True(s.sources!.Mute, s.name));
            again.Press<MainMenuEventListner>(nameof(MainMenuEventListner.OnClickSettingsButton));
            again.Frames(1);
            var settings = again.Only<SettingPannelEventListener>();
            Assert.False(settings._soundOnHighlighter!.ActiveSelf);
            Assert.True(settings._soundOffHighlighter!.ActiveSelf);

            var audio = (HeadlessAudioBackend)again.Host.Audio;
            // Entering the menu may already have put plays in the history, so the test compares
            // against this count and expects one more.
            int plays = audio.History.Count(h => h == ("MainMenu", "play"));
            again.Press<SettingPannelEventListener>(nameof(SettingPannelEventListener.GameSoundOnBtn));
            Assert.Equal(0, again.Pref("GameSound"));
            Assert.True(settings._soundOnHighlighter.ActiveSelf);
            Assert.False(settings._soundOffHighlighter.ActiveSelf);
            Assert.False(Muted("Click"));
            Assert.False(Muted("MainMenu"));
            // Sound on must not unmute everything: the level's music stays silent in the menu.
            Assert.True(Muted("GamePlay"));
            Assert.Equal(plays + 1, audio.History.Count(h => h == ("MainMenu", "play")));
        }
    }

    [Fact]
    public void A_video_offer_shown_while_offline_hides_and_stays_hidden_when_the_connection_returns()
    {
        using var run = new FrontendHarness();
        run.ThroughConsentToMenu();
        var offer = run.Host.CreateObject("Offer");
        // The object is inactive while the component is added, so the later SetActive(true), made
        // offline, is its first activation.
        offer.SetActive(false);
        offer.AddComponent<InternetAvail>();
        // Shows that a rewarded video was ready, so the lost connection is what hides the offer
        // below.
        Assert.True(run.Ads.IsRewardedVideoAvailable());
        run.Services.IsInternetReachable = false;
        offer.SetActive(true);
        Assert.False(offer.ActiveSelf);
        run.Services.IsInternetReachable = true;
        run.Frames(5);
        // The offer hides by deactivating its own object and does not come back by itself;
        // something else must activate it again.
        Assert.False(offer.ActiveSelf);
    }

    [Fact]
    public void Handlers_without_a_canvas_manager_skip_the_state_change_but_still_click()
    {
        // The harness does not boot, so the test can register the scenes and load only the splash,
        // leaving MainMenuCanvasManager without an instance.
        using var run = new FrontendHarness(boot: false);
        GameBoot.Register(run.Host);
        run.Host.Scenes.LoadNow(GameBoot.SplashScene); // carries the sound registry, no menu
        var listener = run.Host.CreateObject("L").AddComponent<MainMenuEventListner>();
        var audio = (HeadlessAudioBackend)run.Host.Audio;
        listener.OnClickPlayButton();
        var mode = run.Host.CreateObject("M").AddComponent<ModeSelectionEventListener>();
        mode.ClosePanel(); // without a canvas it does not even click
        // The one click in the history comes from OnClickPlayButton; ClosePanel adds none.
        Assert.Equal(1, audio.History.Count(h => h == ("Click", "play")));
    }

    /// <summary>
    /// Stored levels count from zero and the button's text from one: stored 0 reads "Continue:
    /// level 1" and stored 2 reads "Continue: level 3".
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void Continue_starts_the_stored_level_through_the_loading_panel_and_its_interstitial_while_Play_keeps_its_panels(int level)
    {
        var store = new MemoryStore();
        // The level is stored before the harness starts, so the menu finds it as progress from an
        // earlier run.
        store.SetInt("CurrentLevel", level);
        store.SetInt("CompletedLevelForMode_1", level);
        using var run = new FrontendHarness(store);
        run.ThroughConsentToMenu();
        var menu = MainMenuCanvasManager.Instance!;
        var resume = run.ButtonFor<MainMenuEventListner>(nameof(MainMenuEventListner.OnClickContinueButton));
        Assert.Equal($"Continue: level {level + 1}", resume.Object.GetComponentInChildren<Label>()!.Text);
        // Play still goes to the mode panel, and back.
        SettingsTests.Click(run, run.ButtonFor<MainMenuEventListner>(nameof(MainMenuEventListner.OnClickPlayButton)));
        OnlyPanelShown(menu, MenuCanvasState.ModesSelection);
        run.Press<ModeSelectionEventListener>(nameof(ModeSelectionEventListener.ClosePanel));
        OnlyPanelShown(menu, MenuCanvasState.MainMenu);

        // This button was looked up before the detour through the mode panel, so the click also
        // shows that it is still drawn and usable afterwards.
        SettingsTests.Click(run, resume);
        OnlyPanelShown(menu, MenuCanvasState.LoadingScreen);
        run.Frames(3);
        Assert.True(run.AdPanel.Showing); // the interstitial on the way to the level
        run.Until(() => run.Scene == GameBoot.GamePlayScene, 4f, "GamePlay");
        run.Frames(2);
        // Both the running level and the stored key are checked, since Continue must neither
        // advance nor reset the progress.
        Assert.Equal(level, GameManager.Instance!.CurrentLevel);
        Assert.Equal(level, run.Pref("CurrentLevel"));
    }
}
