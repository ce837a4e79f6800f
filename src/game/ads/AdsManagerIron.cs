using Checkpoint.Host;

namespace Checkpoint.Game;

/// <summary>
/// The game's one way to the ad mediation: initialises it with the application key, keeps an
/// interstitial and a rewarded video loaded, shows the banner, and runs a rewarded video's action when
/// the mediation reports the reward. The first instance survives scene loads; later ones remove themselves.
/// </summary>
public class AdsManagerIron : Component
{
    public const string Placement = "PLACEMENT";
    private static readonly AdUnit[] s_allUnits = { AdUnit.RewardedVideo, AdUnit.Interstitial, AdUnit.Offerwall, AdUnit.Banner };

    public static AdsManagerIron? Instance { get => GameSession.Current.AdsManagerIron; set => GameSession.Current.AdsManagerIron = value; }

    public string Appkey = "";
    public Action? watchVideo;

    private static bool IsLive(AdsManagerIron? m) => m != null && !m.IsDestroyed && !m.Object.IsDestroyed;

    /// <summary>The mediation of the registered ad manager's host; null (calls skipped) while none is registered.</summary>
    private static IAdService? Service => IsLive(Instance) ? Instance!.Host.Contracts.Ads : null;

    private IAdService? OwnService => Host.Contracts.Ads;

    // The slot must not keep a destroyed object (and through it its whole scene) alive.
    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnCreate()
    {
        if (!IsLive(Instance) || Instance!.Host != Host)
        {
            Instance = this;
            Host.KeepAcrossSceneLoads(Object);
        }
        else
        {
            // Queued for destruction, this newcomer is never enabled, so it adds no interstitial handlers: one
            // more set per return to the menu would make every close request one more load. Kept so on purpose.
            Host.Destroy(Object);
        }
        var service = OwnService;
        if (service == null) return;
        // A declined consent holds before the first request.
        service.SetPersonalisedAds(!GDPR.Declined(Host.Store));
        service.ShouldTrackNetworkState(true);
        service.Init(Appkey);
    }

    /// <summary>Tells the mediation the player's consent answer as it stands now (after a change in the settings).</summary>
    public static void ApplyConsent()
    {
        if (IsLive(Instance)) Instance!.OwnService?.SetPersonalisedAds(!GDPR.Declined(Instance.Host.Store));
    }

    protected override void OnEnable()
    {
        var service = OwnService;
        if (service == null) return;
        var g = service.Events;
        g.InterstitialAdReady += InterstitialAdReadyEvent;
        g.InterstitialAdLoadFailed += InterstitialAdLoadFailedEvent;
        g.InterstitialAdShowSucceeded += InterstitialAdShowSucceededEvent;
        g.InterstitialAdShowFailed += InterstitialAdShowFailedEvent;
        g.InterstitialAdClicked += InterstitialAdClickedEvent;
        g.InterstitialAdOpened += InterstitialAdOpenedEvent;
        g.InterstitialAdClosed += InterstitialAdClosedEvent;
        var i = service.InterstitialEvents;
        i.OnAdReady += InterstitialOnAdReadyEvent;
        i.OnAdLoadFailed += InterstitialOnAdLoadFailed;
        i.OnAdOpened += InterstitialOnAdOpenedEvent;
        i.OnAdClicked += InterstitialOnAdClickedEvent;
        i.OnAdShowSucceeded += InterstitialOnAdShowSucceededEvent;
        i.OnAdShowFailed += InterstitialOnAdShowFailedEvent;
        i.OnAdClosed += InterstitialOnAdClosedEvent;
    }

    protected override void OnStart()
    {
        var service = OwnService;
        if (service == null) return;
        LoadBanner();
        LoadInterstitialAd();
        LoadRewardedAds();

        var g = service.Events;
        g.BannerAdLoaded += BannerAdLoadedEvent;
        g.BannerAdLoadFailed += BannerAdLoadFailedEvent;
        g.BannerAdClicked += BannerAdClickedEvent;
        g.BannerAdScreenPresented += BannerAdScreenPresentedEvent;
        g.BannerAdScreenDismissed += BannerAdScreenDismissedEvent;
        g.BannerAdLeftApplication += BannerAdLeftApplicationEvent;

        g.RewardedVideoAdOpened += RewardedVideoAdOpenedEvent;
        g.RewardedVideoAdClicked += RewardedVideoAdClickedEvent;
        g.RewardedVideoAdClosed += RewardedVideoAdClosedEvent;
        g.RewardedVideoAvailabilityChanged += RewardedVideoAvailabilityChangedEvent;
        g.RewardedVideoAdStarted += RewardedVideoAdStartedEvent;
        g.RewardedVideoAdEnded += RewardedVideoAdEndedEvent;
        g.RewardedVideoAdRewarded += RewardedVideoAdRewardedEvent;
        g.RewardedVideoAdShowFailed += RewardedVideoAdShowFailedEvent;

        var r = service.RewardedVideoEvents;
        r.OnAdOpened += RewardedVideoOnAdOpenedEvent;
        r.OnAdClosed += RewardedVideoOnAdClosedEvent;
        r.OnAdAvailable += RewardedVideoOnAdAvailable;
        r.OnAdUnavailable += RewardedVideoOnAdUnavailable;
        r.OnAdShowFailed += RewardedVideoOnAdShowFailedEvent;
        r.OnAdRewarded += RewardedVideoOnAdRewardedEvent;
        r.OnAdClicked += RewardedVideoOnAdClickedEvent;

        service.Init(Appkey, s_allUnits);
        service.Init(Appkey, AdUnit.RewardedVideo);
        service.Init(Appkey, AdUnit.Interstitial);
        service.Init(Appkey, AdUnit.Offerwall);
        service.Init(Appkey, AdUnit.Banner);

        g.SdkInitializationCompleted += SdkInitializationCompletedEvent;

        service.ValidateIntegration();
        service.SetMetaData("Facebook_IS_CacheFlag", "IMAGE");
        service.SetAdaptersDebug(true);
        ShowBanner();
    }

    protected override void OnApplicationPause(bool paused) => OwnService?.OnApplicationPause(paused);

    public static void LoadBanner()
    {
        var service = Service;
        if (service == null) return;
        service.LoadBanner(BannerSize.Smart, BannerPosition.Top);
        Instance!.Log.Info("BANNER LOADED");
    }

    public static void ShowBanner()
    {
        var service = Service;
        if (service == null) return;
        LoadBanner();
        service.DisplayBanner();
        Instance!.Log.Info("BANNER SHOW");
    }

    public static void HideBanner() => Service?.HideBanner();
    public static void DestroyBanner() => Service?.DestroyBanner();
    private static void LoadInterstitialAd() => Service?.LoadInterstitial();
    private static void LoadRewardedAds() => Service?.LoadRewardedVideo();
    public static void ShowInterstitialAd() => Service?.ShowInterstitial();

    /// <summary>Shows the loaded interstitial. The cap answer is asked for and not used: a capped placement is the mediation's to suppress.</summary>
    public static void ShowInterstitialPlacement()
    {
        var service = Service;
        if (service == null) return;
        service.IsInterstitialPlacementCapped(Placement);
        service.ShowInterstitial();
    }

    /// <summary>Shows the loaded rewarded video; <paramref name="watchVideoX"/> runs when the mediation reports the reward.</summary>
    public void ShowRewardedVideoAd(Action watchVideoX)
    {
        OwnService?.ShowRewardedVideo();
        watchVideo = watchVideoX;
    }

    // Interstitial, general family (rows 1 to 7).
    private void InterstitialAdReadyEvent() { }
    private void InterstitialAdLoadFailedEvent(AdError error) { }
    private void InterstitialAdShowSucceededEvent() { }
    private void InterstitialAdShowFailedEvent(AdError error) { }
    private void InterstitialAdClickedEvent() { }
    private void InterstitialAdOpenedEvent() { }
    private void InterstitialAdClosedEvent() => OwnService?.LoadInterstitial();

    // Interstitial family (rows 8 to 14).
    private void InterstitialOnAdReadyEvent(AdInfo info) { }
    private void InterstitialOnAdLoadFailed(AdError error) { }
    private void InterstitialOnAdOpenedEvent(AdInfo info) { }
    private void InterstitialOnAdClickedEvent(AdInfo info) { }
    private void InterstitialOnAdShowSucceededEvent(AdInfo info) { }

    private void InterstitialOnAdShowFailedEvent(AdError error, AdInfo info)
    {
        OwnService?.LoadInterstitial();
        Log.Error("InterstitialOnAdShowFailedEvent");
    }

    private void InterstitialOnAdClosedEvent(AdInfo info)
    {
        OwnService?.LoadInterstitial();
        Log.Error("InterstitialOnAdClosedEvent");
    }

    // Banner (rows 15 to 20).
    private void BannerAdLoadedEvent() { }
    private void BannerAdLoadFailedEvent(AdError error) { }
    private void BannerAdClickedEvent() { }
    private void BannerAdScreenPresentedEvent() { }
    private void BannerAdScreenDismissedEvent() { }
    private void BannerAdLeftApplicationEvent() { }

    // Rewarded video, general family (rows 21 to 28).
    private void RewardedVideoAdOpenedEvent() { }
    private void RewardedVideoAdClickedEvent(AdPlacement placement) { }

    private void RewardedVideoAdClosedEvent()
    {
        var service = OwnService;
        if (service == null) return;
        service.Init(Appkey, AdUnit.RewardedVideo);
        service.ShouldTrackNetworkState(true);
        service.LoadRewardedVideo();
    }

    private void RewardedVideoAvailabilityChangedEvent(bool available) { }
    private void RewardedVideoAdStartedEvent() { }
    private void RewardedVideoAdEndedEvent() { }
    private void RewardedVideoAdRewardedEvent(AdPlacement placement) => watchVideo?.Invoke();
    private void RewardedVideoAdShowFailedEvent(AdError error) { }

    // Rewarded-video family (rows 29 to 35): the reward is taken from the general family only, so it runs once.
    private void RewardedVideoOnAdOpenedEvent(AdInfo info) { }
    private void RewardedVideoOnAdClosedEvent(AdInfo info) { }
    private void RewardedVideoOnAdAvailable(AdInfo info) { }
    private void RewardedVideoOnAdUnavailable() { }
    private void RewardedVideoOnAdShowFailedEvent(AdError error, AdInfo info) { }
    private void RewardedVideoOnAdRewardedEvent(AdPlacement placement, AdInfo info) { }
    private void RewardedVideoOnAdClickedEvent(AdPlacement placement, AdInfo info) { }

    private void SdkInitializationCompletedEvent() => Log.Info("Your SDk Has Been Successfully Initialized");
}
