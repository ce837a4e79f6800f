/*
 * Answers the consent panel or the Privacy settings by clicking, then compares what was stored,
 * what the simulated ads were told and what was logged. A MemoryStore handed to a second
 * FrontendHarness plays the part of a restart, which shows whether the answer lasts. The stored
 * answer is spread over separate keys, so the tests check absent keys as well as present ones.
 */
using Checkpoint.Game;
using Checkpoint.Game.Scenes;
using Checkpoint.Host;
using static Checkpoint.Tests.Frontend.SettingsTests;

namespace Checkpoint.Tests.Frontend;

/// <summary>
/// The game's own consent panel can be refused: declining opens the game as accepting does, the refusal is
/// kept, and the ads then ask only for non-personalised ones. The Privacy settings change the answer.
/// </summary>
public class ConsentDeclineTests
{
    /// <summary>
    /// Must match the text the ad service logs; the tests for declining at the panel and in the
    /// settings both look for it.
    /// </summary>
    private const string NonPersonalised = "Simulated ads: non-personalised ads only";

    private static void Decline(FrontendHarness run)
    {
        // Waits, up to a limit of 5, until the decline button can be pressed, because the panel
        // belongs to the running splash scene and is not assumed to stand there at once.
        run.Until(() => run.CanPress<GDPR>(nameof(GDPR.OnDeclineFakeConsent)), 5, "consent panel");
        Click(run, run.ButtonFor<GDPR>(nameof(GDPR.OnDeclineFakeConsent)));
    }

    [Fact]
    public void Declining_opens_the_game_keeps_the_refusal_and_the_ads_ask_only_for_non_personalised_ones()
    {
        var store = new MemoryStore();
        using (var run = new FrontendHarness(store))
        {
            Decline(run);
            Assert.False(run.CanPress<GDPR>(nameof(GDPR.OnAcceptFakeConsent)));
            Assert.Equal(1, store.GetInt(GDPR.FakeConsentKey));
            // FakeConsentKey says that the question was answered and this key that the answer was
            // no. The accepted key must stay absent, or a refusal would later pass for an
            // acceptance given while the service failed.
            Assert.Equal(1, store.GetInt(GDPR.FakeConsentDeclinedKey));
            Assert.False(store.HasKey(GDPR.FakeConsentAcceptedKey));
            run.Until(() => run.Scene == GameBoot.MainMenuScene, 1, "main menu");
            run.Frames(3);
            Assert.False(run.Ads.Personalised);
            Assert.True(run.Log.Contains(NonPersonalised));
            // Each request says which kind it asks for; the banner's the first.
            Assert.True(run.Log.Contains("Simulated ads: asking for a non-personalised banner"));
            Assert.True(run.Log.Contains("Simulated ads: asking for a non-personalised interstitial"));
            // IndexOf gives -1 for a call that was not made, so the pattern first proves that the
            // setting was sent and then that it came before the banner. Positions 1 and 4 pass; a
            // missing LoadBanner gives -1 and fails.
            Assert.True(run.Ads.Calls.ToList().IndexOf("SetPersonalisedAds(False)") is >= 0 and var at && at < run.Ads.Calls.ToList().IndexOf("LoadBanner(Smart,Top)"));
        }
        // The next start goes straight on, and the refusal still holds.
        using (var again = new FrontendHarness(store))
        {
            again.Until(() => again.Scene == GameBoot.MainMenuScene, 1, "main menu");
            Assert.False(again.CanPress<GDPR>(nameof(GDPR.OnAcceptFakeConsent)));
            again.Frames(3);
            Assert.False(again.Ads.Personalised);
        }
    }

    [Fact]
    public void Accepting_asks_for_ads_as_before_and_says_nothing_new()
    {
        using var run = new FrontendHarness();
        run.ThroughConsentToMenu();
        Assert.True(run.Ads.Personalised);
        Assert.DoesNotContain(run.Log.Lines, l => l.Text.StartsWith("Simulated ads:", StringComparison.Ordinal));
        // Personalised is true although no call set it, so that is the service's starting value
        // and a refusal has to be sent explicitly.
        Assert.DoesNotContain(run.Ads.Calls, c => c.StartsWith("SetPersonalisedAds", StringComparison.Ordinal));
    }

    [Fact]
    public void With_a_failing_service_declining_lets_the_player_in_too()
    {
        var store = new MemoryStore();
        using (var run = new FrontendHarness(store, configJson: """{ "consentService": "error" }"""))
        {
            Decline(run);
            run.Frames(2);
            Assert.Equal(GameBoot.MainMenuScene, run.Scene);
        }
        // Nothing is pressed in this run: the stored refusal counts as an answer even while the
        // service fails.
        using var again = new FrontendHarness(store, configJson: """{ "consentService": "error" }""");
        again.Frames(4);
        Assert.Equal(GameBoot.MainMenuScene, again.Scene);
    }

    [Fact]
    public void The_privacy_settings_change_the_answer_and_the_ads_follow_at_once()
    {
        using var run = new FrontendHarness();
        run.ThroughConsentToMenu();
        run.Press<MainMenuEventListner>(nameof(MainMenuEventListner.OnClickSettingsButton));
        run.Frames(1);
        var panel = run.Only<SettingsPanel>();
        Assert.Equal(5, panel.Tabs.Length);
        // Tabs, Section and SectionNames share one index, so a section inserted before Privacy
        // moves it away from 4 and these checks must follow.
        Click(run, panel.Tabs[4]);
        Assert.Equal(4, panel.Section);
        Assert.Equal("Privacy", SettingsPanelBuilder.SectionNames[4]);
        Assert.True(panel.AllowedMark!.ActiveInHierarchy);
        Assert.False(panel.DeclinedMark!.ActiveInHierarchy);

        Click(run, run.ButtonFor<SettingsPanel>(nameof(SettingsPanel.DeclinePersonalisedAds)));
        // No frame runs between the click and the checks, so the handler itself must store the
        // answer, tell the ads and switch the marks.
        Assert.Equal(1, run.Store.GetInt(GDPR.FakeConsentDeclinedKey));
        Assert.False(run.Ads.Personalised);
        Assert.True(run.Log.Contains(NonPersonalised));
        Assert.True(panel.DeclinedMark.ActiveInHierarchy);
        Assert.False(panel.AllowedMark.ActiveInHierarchy);

        Click(run, run.ButtonFor<SettingsPanel>(nameof(SettingsPanel.AllowPersonalisedAds)));
        // Allowing removes the refusal instead of storing 0, while FakeConsentKey stays 1 so that
        // the question counts as answered.
        Assert.False(run.Store.HasKey(GDPR.FakeConsentDeclinedKey));
        Assert.Equal(1, run.Store.GetInt(GDPR.FakeConsentKey));
        Assert.True(run.Ads.Personalised);
        Assert.True(run.Log.Contains("Simulated ads: personalised ads allowed"));
        Assert.True(panel.AllowedMark.ActiveInHierarchy);
    }
}
