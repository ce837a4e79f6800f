/*
 * Checks that the simulated advertisement and consent services hold their answers until they are
 * pumped, which is the order that callers have to cope with. Each test makes a bare GameHost,
 * calls the service, confirms that nothing has arrived, then pumps by hand and looks at what was
 * delivered.
 */
using Checkpoint.Game;
using Checkpoint.Host;

namespace Checkpoint.Tests.Frontend;

/// <summary>The simulated services answer from the game loop, never from inside the call that asked.</summary>
public class SimulatedServiceTests
{
    [Fact]
    public void Ad_events_wait_for_the_next_pump()
    {
        var host = new GameHost();
        var ads = new SimulatedAdService(host);
        var seen = new List<string>();
        ads.Events.SdkInitializationCompleted += () => seen.Add("init");
        ads.Events.InterstitialAdReady += () => seen.Add("ready");
        ads.InterstitialEvents.OnAdReady += _ => seen.Add("ready (family)");
        ads.Init("key");
        ads.LoadInterstitial();
        Assert.Empty(seen);
        ads.Pump(0f);
        // Answers come in the order of the calls, and the general event fires before the one of
        // the interstitial family.
        Assert.Equal(new[] { "init", "ready", "ready (family)" }, seen);
        ads.Init("key", AdUnit.Interstitial);
        ads.Pump(0f);
        Assert.Equal(3, seen.Count); // initialisation completes once
    }

    [Fact]
    public void Answers_queued_while_delivering_wait_for_the_following_pump()
    {
        var host = new GameHost();
        var ads = new SimulatedAdService(host);
        int loads = 0;
        // The handler asks for another load during delivery. Three pumps must give exactly three
        // loads; delivering the new answer within the same pump would never finish.
        ads.Events.InterstitialAdReady += () => { loads++; ads.LoadInterstitial(); };
        ads.LoadInterstitial();
        ads.Pump(0f);
        ads.Pump(0f);
        ads.Pump(0f);
        Assert.Equal(3, loads);
    }

    [Fact]
    public void Consent_answers_wait_for_the_next_pump()
    {
        var host = new GameHost();
        var consent = new SimulatedConsentService(host, ConsentServiceBehaviour.Form, null);
        // Starts as a real error, so that null later proves the callback ran with no error.
        ConsentFormError? error = new(0, "unset");
        consent.Update(new ConsentRequestParameters(false, null), e => error = e);
        Assert.Equal(ConsentStatus.Unknown, consent.Status);
        Assert.NotNull(error);
        consent.Pump();
        Assert.Null(error);
        Assert.Equal(ConsentStatus.Required, consent.Status);
        Assert.True(consent.IsConsentFormAvailable);

        IConsentForm? form = null;
        consent.LoadConsentForm((f, _) => form = f);
        consent.Pump();
        bool dismissed = false;
        form!.Show(_ => dismissed = true);
        consent.Pump();
        Assert.True(consent.FormShowing);
        consent.Accept();
        // Accepting is queued as well: the dismissal reaches the caller with the next pump.
        Assert.False(dismissed);
        consent.Pump();
        Assert.True(dismissed);
        Assert.Equal(ConsentStatus.Obtained, consent.Status);
        consent.Reset();
        Assert.Equal(ConsentStatus.Unknown, consent.Status);
    }
}
