using Checkpoint.Game;

namespace Checkpoint.Tests.Frontend;

/// <summary>Outside services are handed to the game before it boots, and the game talks to the ones it was given.</summary>
public class ServiceContractTests
{
    private sealed class ConsentThatAnswersNothing : IConsentService
    {
        public int Asked;
        public void Update(ConsentRequestParameters request, Action<ConsentFormError?> onUpdated) => Asked++;
        public bool IsConsentFormAvailable => false;
        public ConsentStatus Status => ConsentStatus.Unknown;
        public void LoadConsentForm(Action<IConsentForm?, ConsentFormError?> onLoaded) { }
        public void Reset() { }
    }

    [Fact]
    public void A_consent_service_set_before_boot_is_the_one_the_privacy_gate_asks_and_no_simulated_one_covers_it()
    {
        var consent = new ConsentThatAnswersNothing();
        using var run = new FrontendHarness(beforeBoot: host => host.Contracts.Consent = consent);
        run.Frames(2);
        Assert.Same(consent, run.Host.Contracts.Consent);
        Assert.Equal(1, consent.Asked);
        Assert.Empty(run.Host.FindAll<SimulatedConsentForm>());
        // The ads were not given, so the simulated mediation stands in for them.
        Assert.IsType<SimulatedAdService>(run.Host.Contracts.Ads);
        Assert.Single(run.Host.FindAll<SimulatedAdPanel>());
    }
}
