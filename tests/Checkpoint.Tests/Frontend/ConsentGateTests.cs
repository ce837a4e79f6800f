/*
 * Follows the consent gate from the splash scene to the main menu under the behaviours the
 * simulated service can be given: no form, a form, an error, or a failure at a chosen step. The
 * tests advance the game by frames, press the buttons of the game's own panel or of the service's
 * form, and read the scene, the store and the log. Restarts are played by a second harness on the
 * same store, and on the same folder where the service's consent or the install's salt must last.
 * Further tests cover the request sent to the service and the salted device line in the log.
 */
using System.Security.Cryptography;
using System.Text;
using Checkpoint.Game;
using Checkpoint.Host;

namespace Checkpoint.Tests.Frontend;

public class ConsentGateTests
{
    /// <summary>
    /// Given as configJson, this reaches the service through the configuration file, as a player's
    /// setting would. Runs without it, on a new folder or none, use the default "noForm".
    /// </summary>
    private static string Config(string behaviour) => $$"""{ "consentService": "{{behaviour}}" }""";

    /// <summary>
    /// Judged by whether the accept button can be pressed, so the panel counts as gone once the
    /// player can no longer use it.
    /// </summary>
    private static bool OwnPanelShown(FrontendHarness run) => run.CanPress<GDPR>(nameof(GDPR.OnAcceptFakeConsent));

    [Fact]
    public void Without_a_service_form_the_own_panel_asks_once_and_later_starts_go_straight_on()
    {
        var store = new MemoryStore();
        using (var run = new FrontendHarness(store))
        {
            run.Frames(3);
            Assert.Equal(GameBoot.SplashScene, run.Scene);
            Assert.True(OwnPanelShown(run));
            Assert.False(run.ConsentForm.Showing);
            run.Frames(30);
            Assert.Equal(GameBoot.SplashScene, run.Scene); // waits for the player
            run.Press<GDPR>(nameof(GDPR.OnAcceptFakeConsent));
            Assert.False(OwnPanelShown(run));
            // The literal pins the name under which the answer is saved: a game that stored it
            // under another name would not find answers given earlier.
            Assert.Equal(1, store.GetInt("FakeConsent"));
            run.Frames(2);
            Assert.Equal(GameBoot.MainMenuScene, run.Scene);
        }
        using (var again = new FrontendHarness(store))
        {
            // Looks before each of at most three frames, so a panel that appeared at the start of
            // one would be noticed. The loop stops once the scene changes, and the assertion after
            // it fails if three frames were not enough.
            for (int i = 0; i < 3 && again.Scene == GameBoot.SplashScene; i++)
            {
                Assert.False(OwnPanelShown(again));
                again.Frames(1);
            }
            Assert.Equal(GameBoot.MainMenuScene, again.Scene);
        }
    }

    [Fact]
    public void An_ordinary_acceptance_of_the_own_panel_is_not_taken_for_one_given_while_the_service_failed()
    {
        var store = new MemoryStore();
        using (var run = new FrontendHarness(store))
        {
            run.Frames(3);
            run.Press<GDPR>(nameof(GDPR.OnAcceptFakeConsent));
            run.Frames(2);
            Assert.Equal(GameBoot.MainMenuScene, run.Scene);
            Assert.Equal(1, store.GetInt(GDPR.FakeConsentKey));
            // Two keys are in play: FakeConsentKey is written by an ordinary acceptance,
            // FakeConsentAcceptedKey by one given while the service failed. With the second
            // absent, the failing run below has to ask.
            Assert.False(store.HasKey(GDPR.FakeConsentAcceptedKey));
        }
        // The service fails in a later run: consent is asked again rather than assumed.
        using var again = new FrontendHarness(store, configJson: Config("error"));
        again.Frames(4);
        Assert.True(OwnPanelShown(again));
        Assert.Equal(GameBoot.SplashScene, again.Scene);
        again.Press<GDPR>(nameof(GDPR.OnAcceptFakeConsent));
        again.Frames(2);
        Assert.Equal(GameBoot.MainMenuScene, again.Scene);
        Assert.Equal(1, store.GetInt(GDPR.FakeConsentAcceptedKey));
    }

    [Fact]
    public void The_privacy_button_opens_the_configured_page_and_the_panel_stays()
    {
        using var run = new FrontendHarness();
        run.Frames(3);
        run.Press<GDPR>(nameof(GDPR.OnPrivacyPolicy));
        Assert.Equal(new[] { GameConfig.Current.PrivacyPolicyUrl }, run.Services.OpenedUrls);
        Assert.True(OwnPanelShown(run));
    }

    [Fact]
    public void A_service_form_is_shown_while_consent_is_required_and_the_gate_opens_once_it_is_given()
    {
        var folder = FrontendHarness.NewFolder();
        try
        {
            var store = new MemoryStore();
            // The folder is named here because the next run needs it too: that run passes no
            // configJson and reads the "form" setting left in the file. Its count of zero forms
            // therefore comes from remembered consent and not from another setting.
            using (var run = new FrontendHarness(store, folder, configJson: Config("form")))
            {
                run.Frames(3);
                Assert.Equal(1, store.GetInt("FakeConsent"));
                Assert.True(run.Log.Contains(LogLevel.Information, "Available Form"));
                Assert.True(run.Log.Contains(LogLevel.Information, "Show Form"));
                Assert.True(run.ConsentForm.Showing);
                Assert.False(OwnPanelShown(run));

                // Dismissed without consent: a fresh form comes back.
                run.Press<SimulatedConsentForm>(nameof(SimulatedConsentForm.Dismiss));
                // Within these frames the gate must notice that consent is still required, load
                // another form and show it, which brings the count to 2.
                run.Frames(3);
                Assert.True(run.ConsentForm.Showing);
                Assert.Equal(2, run.Consent.FormsShown);
                Assert.Equal(GameBoot.SplashScene, run.Scene);

                run.Press<SimulatedConsentForm>(nameof(SimulatedConsentForm.Accept));
                run.Frames(3);
                Assert.False(run.ConsentForm.Showing);
                Assert.Equal(GameBoot.MainMenuScene, run.Scene);
            }
            // The service remembers the consent: the next start shows no form.
            using (var again = new FrontendHarness(store, folder))
            {
                again.Frames(4);
                Assert.Equal(0, again.Consent.FormsShown);
                Assert.Equal(GameBoot.MainMenuScene, again.Scene);
            }
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void Offline_the_gate_opens_the_menu_at_once_without_panel_or_form()
    {
        using var run = new FrontendHarness(online: false);
        run.Frames(1);
        Assert.Equal(GameBoot.MainMenuScene, run.Scene);
        run.Frames(3);
        // No answer is stored when the gate opens offline, so a later start with a connection
        // still finds the question open.
        Assert.False(run.Store.HasKey("FakeConsent"));
        Assert.False(run.ConsentForm.Showing);
    }

    [Fact]
    public void A_failing_service_is_logged_and_the_own_panel_lets_the_player_go_on()
    {
        var store = new MemoryStore();
        using (var run = new FrontendHarness(store, configJson: Config("error")))
        {
            run.Frames(3);
            Assert.Contains(run.Log.Lines, l => l.Level == LogLevel.Error && l.Text == "The consent service could not be reached");
            Assert.True(OwnPanelShown(run));
            run.Press<GDPR>(nameof(GDPR.OnAcceptFakeConsent));
            run.Frames(2);
            Assert.Equal(GameBoot.MainMenuScene, run.Scene);
        }
        // The same failure again, but with the first run's acceptance in the store, so the menu is
        // reached without a press.
        using (var again = new FrontendHarness(store, configJson: Config("error")))
        {
            again.Frames(4);
            Assert.Equal(GameBoot.MainMenuScene, again.Scene);
        }
    }

    /// <summary>
    /// FormReload differs from the other steps: the first form loads and shows, and the failure
    /// comes when a new one is fetched after a dismissal. It logs the same text as FormLoad, since
    /// both are failures to load.
    /// </summary>
    [Theory]
    [InlineData(SimulatedConsentService.Step.FormLoad, "The consent form could not be loaded")]
    [InlineData(SimulatedConsentService.Step.FormShow, "The consent form could not be shown")]
    [InlineData(SimulatedConsentService.Step.FormReload, "The consent form could not be loaded")]
    public void When_the_service_form_fails_at_any_step_only_accepting_the_own_panel_opens_the_game(SimulatedConsentService.Step step, string error)
    {
        var folder = FrontendHarness.NewFolder();
        try
        {
            var store = new MemoryStore();
            using (var run = new FrontendHarness(store, folder, configJson: Config("form")))
            {
                // Set after the boot but before the first frame, which works because the gate does
                // not reach these steps until frames run.
                run.Consent.FailAt = step;
                run.Frames(3);
                // The form was offered, so the gate's own key is stored before the player has seen anything.
                Assert.Equal(1, store.GetInt("FakeConsent"));
                if (step == SimulatedConsentService.Step.FormReload)
                {
                    Assert.True(run.ConsentForm.Showing);
                    run.Press<SimulatedConsentForm>(nameof(SimulatedConsentForm.Dismiss));
                    run.Frames(3);
                }
                Assert.Contains(run.Log.Lines, l => l.Level == LogLevel.Error && l.Text == error);
                // The status must still be Required: a failed form gives no consent, so the way in
                // has to come from the own panel.
                Assert.Equal(ConsentStatus.Required, run.Consent.Status);
                Assert.False(run.ConsentForm.Showing);
                Assert.True(OwnPanelShown(run));
                run.Frames(60);
                Assert.Equal(GameBoot.SplashScene, run.Scene); // no consent given yet: no way in

                run.Press<GDPR>(nameof(GDPR.OnAcceptFakeConsent));
                run.Frames(2);
                Assert.Equal(GameBoot.MainMenuScene, run.Scene);
                // This key, and not FakeConsent, is what the next start relies on, as FakeConsent
                // was already 1 before the player answered.
                Assert.Equal(1, store.GetInt(GDPR.FakeConsentAcceptedKey));
            }
            // Accepted once: a later start where the service fails again goes straight on.
            using (var again = new FrontendHarness(store, folder))
            {
                again.Consent.FailAt = step;
                // Waits for whichever outcome comes first, so a panel that wrongly reappears is
                // reported by the next assertion and not as a timeout.
                again.Until(() => again.Scene == GameBoot.MainMenuScene || OwnPanelShown(again) || again.ConsentForm.Showing, 5, "menu, panel or form");
                Assert.False(OwnPanelShown(again));
                // With FormReload the first form can load again, since the service itself has no
                // consent on record. Dismissing it brings on the failure, and the acceptance
                // stored earlier then opens the menu without the panel.
                if (step == SimulatedConsentService.Step.FormReload && again.ConsentForm.Showing)
                {
                    again.Press<SimulatedConsentForm>(nameof(SimulatedConsentForm.Dismiss));
                    again.Frames(3);
                }
                again.Until(() => again.Scene == GameBoot.MainMenuScene, 5, "menu");
            }
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void A_reset_forgets_the_acceptance_of_the_own_panel_too()
    {
        var store = new MemoryStore();
        using (var run = new FrontendHarness(store, configJson: Config("error")))
        {
            run.Frames(3);
            run.Press<GDPR>(nameof(GDPR.OnAcceptFakeConsent));
            run.Frames(2);
            // ResetForm takes no store, so it is called while the run whose answers it should
            // clear is still alive.
            GDPR.ResetForm();
        }
        Assert.False(store.HasKey(GDPR.FakeConsentAcceptedKey));
        using var again = new FrontendHarness(store, configJson: Config("error"));
        again.Frames(4);
        Assert.True(OwnPanelShown(again));
        Assert.Equal(GameBoot.SplashScene, again.Scene);
    }

    private static string DeviceLine(FrontendHarness run)
    {
        // Two frames are enough for the line to be logged. Assert.Single also makes a repeated
        // line an error.
        run.Frames(2);
        return Assert.Single(run.Log.Lines, l => l.Text.EndsWith(" Device ID", StringComparison.Ordinal)).Text;
    }

    [Fact]
    public void The_log_carries_a_hash_of_the_device_identifier_salted_per_install_never_the_identifier()
    {
        // The plain SHA-256 of the identifier would be equal on every install and so would link
        // them; it is computed here to prove that the log does not contain it.
        string unsalted = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes("device-1234-secret"))).ToLowerInvariant();
        var one = FrontendHarness.NewFolder();
        var other = FrontendHarness.NewFolder();
        try
        {
            string first, again, elsewhere;
            using (var run = new FrontendHarness(dataFolder: one))
            {
                first = DeviceLine(run);
                // InstallSalt.Hash is static, so the expected text is computed inside this run,
                // before another boot brings in a different salt.
                Assert.Equal(InstallSalt.Hash("device-1234-secret") + " Device ID", first);
                // SHA-256 gives 32 bytes, written as 64 lower-case hex digits.
                Assert.Matches("^[0-9a-f]{64} Device ID$", first);
                Assert.DoesNotContain(run.Log.Lines, l => l.Text.Contains("device-1234-secret") || l.Text.Contains(unsalted));
            }
            // The same folder brings back the saved salt and so the same line; the other folder
            // gets a salt of its own.
            using (var run = new FrontendHarness(dataFolder: one)) again = DeviceLine(run);
            using (var run = new FrontendHarness(dataFolder: other)) elsewhere = DeviceLine(run);
            // The same install keeps its line; another install on the same device cannot be linked to it.
            Assert.Equal(first, again);
            Assert.NotEqual(first, elsewhere);
            Assert.True(File.Exists(Path.Combine(one, InstallSalt.FileName)));
        }
        finally
        {
            Directory.Delete(one, true);
            Directory.Delete(other, true);
        }
    }

    [Fact]
    public void A_damaged_install_file_is_moved_aside_and_a_new_salt_made()
    {
        var folder = FrontendHarness.NewFolder();
        try
        {
            // The JSON is valid and just the value is bad. Unlike a bad setting in the
            // configuration, which leaves its file in place, this moves the whole file aside,
            // because an install cannot fall back on a shared default salt.
            File.WriteAllText(Path.Combine(folder, InstallSalt.FileName), """{ "logSalt": "not hex" }""");
            using var run = new FrontendHarness(dataFolder: folder);
            Assert.Contains(run.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains(InstallSalt.FileName) && l.Text.Contains("moved to"));
            Assert.Equal("""{ "logSalt": "not hex" }""", File.ReadAllText(Assert.Single(Directory.GetFiles(folder, InstallSalt.FileName + ".damaged-*"))));
            // The new file must hold 64 hex digits, and the pattern also expects one space after
            // the colon.
            Assert.Matches("\"logSalt\": \"[0-9a-f]{64}\"", File.ReadAllText(Path.Combine(folder, InstallSalt.FileName)));
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void The_request_names_the_configured_test_device_and_is_not_tagged_under_age()
    {
        using var run = new FrontendHarness();
        run.Frames(2);
        var request = run.Consent.LastRequest!;
        Assert.False(request.TagForUnderAgeOfConsent);
        Assert.True(request.DebugSettings!.DebugGeographyDisabled);
        Assert.Equal(new[] { GameConfig.Current.ConsentTestDeviceId }, request.DebugSettings.TestDeviceHashedIds);
        // showForm is static and outlives a run, so a single entry also means that nothing from
        // earlier gates is left in it.
        Assert.Single(GDPR.showForm);
    }

    [Fact]
    public void After_a_reset_the_next_start_asks_again()
    {
        var store = new MemoryStore();
        using (var run = new FrontendHarness(store))
        {
            run.ThroughConsentToMenu();
            GDPR.ResetForm();
            Assert.False(store.HasKey("FakeConsent"));
        }
        // Uses the same store, so the question returns because the reset removed the key and not
        // because the store is new.
        using var again = new FrontendHarness(store);
        again.Frames(3);
        Assert.True(OwnPanelShown(again));
        Assert.Equal(GameBoot.SplashScene, again.Scene);
    }
}
