/*
 * Plays the ad manager inside the frontend harness and checks it by three traces: the call strings
 * recorded by the ad service, the state of the simulated ad panel, and the log. Start-up already
 * makes many calls, so tests that measure a reaction take a count first and compare the difference
 * afterwards. Shows and closes take effect as frames pass, so the harness has to be advanced
 * between an action and its check. The manager is reached through a static instance, and every
 * test disposes the harness it created.
 */
using Checkpoint.Game;
using Checkpoint.Host;

namespace Checkpoint.Tests.Frontend;

public class AdsManagerTests
{
    /// <summary>
    /// Brings a new harness to the menu; the caller disposes it. The consent value is stored before
    /// the harness gets the store, and the three extra frames let the menu's start-up calls happen
    /// before a test begins counting.
    /// </summary>
    private static FrontendHarness InMenu(bool online = true)
    {
        var store = new MemoryStore();
        store.SetInt("FakeConsent", 1);
        var run = new FrontendHarness(store, online: online);
        run.Until(() => run.Scene == GameBoot.MainMenuScene, 5, "menu");
        run.Frames(3);
        return run;
    }

    /// <summary>
    /// Compares the whole string, so counting "Init(key)" leaves out "Init(key,RewardedVideo)".
    /// </summary>
    private static int Count(FrontendHarness run, string call) => run.Ads.Calls.Count(c => c == call);

    [Fact]
    public void Start_up_initialises_with_the_key_loads_every_format_and_shows_the_banner()
    {
        using var run = InMenu();
        string key = GameConfig.Current.AdAppKey;
        var calls = run.Ads.Calls.ToList();
        int created = calls.IndexOf($"Init({key})");
        // Network tracking has to be requested directly before the first plain Init. If that Init
        // is missing, the index is -1 and the lookup throws, which fails the test as well.
        Assert.Equal("ShouldTrackNetworkState(True)", calls[created - 1]);
        // The first start, in its order: loads, initialisations, checks, then the banner.
        int started = calls.IndexOf("LoadInterstitial") - 1;
        // Compares 13 calls in a row, beginning one before the first LoadInterstitial: found at
        // index 4, the slice covers 3 to 15. Later calls are not looked at, but an extra call in
        // between breaks the match.
        Assert.Equal(new[]
        {
            "LoadBanner(Smart,Top)", "LoadInterstitial", "LoadRewardedVideo",
            $"Init({key},RewardedVideo,Interstitial,Offerwall,Banner)",
            $"Init({key},RewardedVideo)", $"Init({key},Interstitial)", $"Init({key},Offerwall)", $"Init({key},Banner)",
            "ValidateIntegration", "SetMetaData(Facebook_IS_CacheFlag,IMAGE)", "SetAdaptersDebug(True)",
            "LoadBanner(Smart,Top)", "DisplayBanner",
        }, calls.Skip(started).Take(13));
        // One success line, although the sequence above contains five Init calls.
        Assert.Single(run.Log.Lines, l => l.Text == "Your SDk Has Been Successfully Initialized");
        Assert.True(run.AdPanel.BannerShown);
        Assert.True(run.Log.Contains(LogLevel.Information, "BANNER LOADED"));
        Assert.True(run.Log.Contains(LogLevel.Information, "BANNER SHOW"));
        Assert.True(run.Ads.IsRewardedVideoAvailable());
    }

    [Fact]
    public void A_closed_interstitial_is_reloaded_by_both_close_events()
    {
        using var run = InMenu();
        AdsManagerIron.ShowInterstitialPlacement();
        Assert.False(run.AdPanel.Showing); // asked only; shown from the next frame
        run.Frames(1);
        Assert.True(run.AdPanel.Showing);
        Assert.Equal(1, Count(run, "IsInterstitialPlacementCapped(PLACEMENT)"));
        // Counted after the ad is on screen, so the difference below holds just the loads caused
        // by closing.
        int loads = Count(run, "LoadInterstitial");

        Assert.False(run.CanPress<SimulatedAdPanel>(nameof(SimulatedAdPanel.Close)));
        run.Host.Clock.TimeScale = 0f; // a paused level: the ad still counts down
        // Brackets the moment the ad may be closed: not yet after 2.9 s, but after 3.1 s in all.
        run.Run(2.9f);
        Assert.False(run.CanPress<SimulatedAdPanel>(nameof(SimulatedAdPanel.Close)));
        run.Run(0.2f);
        run.Press<SimulatedAdPanel>(nameof(SimulatedAdPanel.Close));
        run.Frames(1);
        Assert.False(run.AdPanel.Showing);
        // One load from each of the two close events. A lost subscription would give 1, a doubled
        // set of handlers 4.
        Assert.Equal(loads + 2, Count(run, "LoadInterstitial"));
        Assert.True(run.Log.Contains(LogLevel.Error, "InterstitialOnAdClosedEvent"));
    }

    [Fact]
    public void Offline_nothing_loads_and_a_failed_show_requests_one_load_without_a_retry_loop()
    {
        using var run = InMenu(online: false);
        Assert.False(run.Ads.IsRewardedVideoAvailable());
        Assert.False(run.AdPanel.BannerShown);
        int loads = Count(run, "LoadInterstitial");
        AdsManagerIron.ShowInterstitialPlacement();
        // Ten frames give a retry loop time to show itself: a load that failed and asked again
        // would push the count past the single one expected below.
        run.Frames(10);
        Assert.False(run.AdPanel.Showing);
        Assert.True(run.Log.Contains(LogLevel.Error, "InterstitialOnAdShowFailedEvent"));
        Assert.Equal(loads + 1, Count(run, "LoadInterstitial"));
    }

    [Fact]
    public void The_reward_runs_the_stored_action_once_per_reward_and_a_close_reloads_the_video()
    {
        using var run = InMenu();
        var ads = AdsManagerIron.Instance!;
        int runs = 0;
        ads.ShowRewardedVideoAd(() => runs++);
        // Long enough for the reward to arrive while the ad is still open, so the counts taken
        // next separate what the reward does from what the close does.
        run.Run(5.2f);
        Assert.Equal(1, runs);
        int inits = Count(run, $"Init({ads.Appkey},RewardedVideo)");
        int loads = Count(run, "LoadRewardedVideo");
        run.AdPanel.Close();
        run.Frames(2);
        // Closing must not pay the reward a second time.
        Assert.Equal(1, runs);
        Assert.Equal(inits + 1, Count(run, $"Init({ads.Appkey},RewardedVideo)"));
        Assert.Equal(loads + 1, Count(run, "LoadRewardedVideo"));
        Assert.True(run.Ads.IsRewardedVideoAvailable());

        // A later reward without a new request runs the same action again.
        run.Ads.ShowRewardedVideo();
        // The action was handed over once, at the first request, and stays stored: the counter
        // goes from 1 to 2 although this show came straight from the service.
        run.Run(5.2f);
        Assert.Equal(2, runs);
    }

    [Fact]
    public void A_second_ad_manager_removes_itself_after_initialising_once_and_the_first_stays()
    {
        using var run = InMenu();
        var first = AdsManagerIron.Instance!;
        int inits = Count(run, $"Init({first.Appkey})");
        // Loading the menu again brings a second manager. It gets as far as one plain Init before
        // giving way, hence one more Init below but still a single manager, the first.
        run.Host.Scenes.Load(GameBoot.MainMenuScene);
        run.Frames(3);
        Assert.Same(first, AdsManagerIron.Instance);
        Assert.Single(run.Host.FindAll<AdsManagerIron>());
        Assert.Equal(inits + 1, Count(run, $"Init({first.Appkey})"));
        // The newcomer never got enabled, so a close still requests exactly two loads.
        AdsManagerIron.ShowInterstitialPlacement();
        // Past the 3 seconds before an ad can be closed; the count is taken after the show so that
        // it does not include it.
        run.Run(3.1f);
        int loads = Count(run, "LoadInterstitial");
        run.AdPanel.Close();
        run.Frames(1);
        Assert.Equal(loads + 2, Count(run, "LoadInterstitial"));
    }

    [Fact]
    public void Returning_to_the_menu_again_and_again_adds_no_handlers_so_a_close_always_requests_two_loads()
    {
        // Deliberately not as the first design had it: there every newcomer subscribed one more set of
        // interstitial handlers before removing itself, so closes requested more and more loads.
        using var run = InMenu();
        var first = AdsManagerIron.Instance!;
        // Several rounds, because leaked handlers add up: with one more set left behind per
        // return, the first close would already request 4 loads and the next 6.
        for (int round = 0; round < 4; round++)
        {
            run.Host.Scenes.Load(GameBoot.GamePlayScene);
            run.Frames(3);
            run.Host.Scenes.Load(GameBoot.MainMenuScene);
            run.Frames(3);
            Assert.Same(first, AdsManagerIron.Instance);

            AdsManagerIron.ShowInterstitialPlacement();
            run.Run(3.1f);
            int loads = Count(run, "LoadInterstitial");
            // Counts the handler's own log line beside the loads, so a handler that runs twice is
            // noticed even if the number of loads happens to fit.
            int closedLines = run.Log.Lines.Count(l => l.Text == "InterstitialOnAdClosedEvent");
            run.AdPanel.Close();
            run.Frames(1);
            Assert.Equal(loads + 2, Count(run, "LoadInterstitial"));
            Assert.Equal(closedLines + 1, run.Log.Lines.Count(l => l.Text == "InterstitialOnAdClosedEvent"));
        }
    }

    [Fact]
    public void Going_to_the_background_and_back_reaches_the_service()
    {
        using var run = InMenu();
        run.Host.SetApplicationPaused(true);
        run.Host.SetApplicationPaused(false);
        // No frame passes in between, so both calls must reach the service at once. The filter
        // keeps just the pause calls, which makes this a check of their number and order too.
        Assert.Equal(new[] { "OnApplicationPause(True)", "OnApplicationPause(False)" }, run.Ads.Calls.Where(c => c.StartsWith("OnApplicationPause")));
    }

    [Fact]
    public void Class_level_calls_without_an_ad_manager_are_skipped()
    {
        using var run = new FrontendHarness();
        run.Frames(2); // splash: no ad manager
        AdsManagerIron.ShowBanner();
        AdsManagerIron.ShowInterstitialPlacement();
        // A show is carried out on a later frame, so without these frames a wrongly accepted
        // request would go unnoticed.
        run.Frames(2);
        Assert.DoesNotContain(run.Ads.Calls, c => c.StartsWith("LoadBanner") || c == "ShowInterstitial");
        Assert.False(run.Log.Contains("BANNER SHOW"));
    }
}
