using Checkpoint.Host;

namespace Checkpoint.Game;

/// <summary>The ad mediation's own identifiers for its four formats.</summary>
public enum AdUnit { RewardedVideo, Interstitial, Offerwall, Banner }

/// <summary>Banner sizes; smart adapts to the screen's width.</summary>
public enum BannerSize { Banner, Large, Rectangle, Smart }

public enum BannerPosition { Top, Bottom }

/// <summary>A failure the mediation reports through an event.</summary>
public sealed record AdError(int Code, string Description)
{
    public override string ToString() => $"{Code}: {Description}";
}

/// <summary>What the mediation tells about the ad an event concerns.</summary>
public sealed record AdInfo(string AdUnit, string AdNetwork, string InstanceName);

/// <summary>A rewarded-video placement and its reward.</summary>
public sealed record AdPlacement(string PlacementName, string RewardName, int RewardAmount);

/// <summary>The mediation's common event source.</summary>
public sealed class AdGeneralEvents
{
    public event Action? InterstitialAdReady;
    public event Action<AdError>? InterstitialAdLoadFailed;
    public event Action? InterstitialAdShowSucceeded;
    public event Action<AdError>? InterstitialAdShowFailed;
    public event Action? InterstitialAdClicked;
    public event Action? InterstitialAdOpened;
    public event Action? InterstitialAdClosed;
    public event Action? BannerAdLoaded;
    public event Action<AdError>? BannerAdLoadFailed;
    public event Action? BannerAdClicked;
    public event Action? BannerAdScreenPresented;
    public event Action? BannerAdScreenDismissed;
    public event Action? BannerAdLeftApplication;
    public event Action? RewardedVideoAdOpened;
    public event Action<AdPlacement>? RewardedVideoAdClicked;
    public event Action? RewardedVideoAdClosed;
    public event Action<bool>? RewardedVideoAvailabilityChanged;
    public event Action? RewardedVideoAdStarted;
    public event Action? RewardedVideoAdEnded;
    public event Action<AdPlacement>? RewardedVideoAdRewarded;
    public event Action<AdError>? RewardedVideoAdShowFailed;
    public event Action? SdkInitializationCompleted;

    // Raised by the service implementation, always from the game loop.
    public void RaiseInterstitialAdReady() => InterstitialAdReady?.Invoke();
    public void RaiseInterstitialAdLoadFailed(AdError e) => InterstitialAdLoadFailed?.Invoke(e);
    public void RaiseInterstitialAdShowSucceeded() => InterstitialAdShowSucceeded?.Invoke();
    public void RaiseInterstitialAdShowFailed(AdError e) => InterstitialAdShowFailed?.Invoke(e);
    public void RaiseInterstitialAdClicked() => InterstitialAdClicked?.Invoke();
    public void RaiseInterstitialAdOpened() => InterstitialAdOpened?.Invoke();
    public void RaiseInterstitialAdClosed() => InterstitialAdClosed?.Invoke();
    public void RaiseBannerAdLoaded() => BannerAdLoaded?.Invoke();
    public void RaiseBannerAdLoadFailed(AdError e) => BannerAdLoadFailed?.Invoke(e);
    public void RaiseBannerAdClicked() => BannerAdClicked?.Invoke();
    public void RaiseBannerAdScreenPresented() => BannerAdScreenPresented?.Invoke();
    public void RaiseBannerAdScreenDismissed() => BannerAdScreenDismissed?.Invoke();
    public void RaiseBannerAdLeftApplication() => BannerAdLeftApplication?.Invoke();
    public void RaiseRewardedVideoAdOpened() => RewardedVideoAdOpened?.Invoke();
    public void RaiseRewardedVideoAdClicked(AdPlacement p) => RewardedVideoAdClicked?.Invoke(p);
    public void RaiseRewardedVideoAdClosed() => RewardedVideoAdClosed?.Invoke();
    public void RaiseRewardedVideoAvailabilityChanged(bool available) => RewardedVideoAvailabilityChanged?.Invoke(available);
    public void RaiseRewardedVideoAdStarted() => RewardedVideoAdStarted?.Invoke();
    public void RaiseRewardedVideoAdEnded() => RewardedVideoAdEnded?.Invoke();
    public void RaiseRewardedVideoAdRewarded(AdPlacement p) => RewardedVideoAdRewarded?.Invoke(p);
    public void RaiseRewardedVideoAdShowFailed(AdError e) => RewardedVideoAdShowFailed?.Invoke(e);
    public void RaiseSdkInitializationCompleted() => SdkInitializationCompleted?.Invoke();
}

/// <summary>The interstitial format's own event source; its events carry the ad's information.</summary>
public sealed class InterstitialAdEvents
{
    public event Action<AdInfo>? OnAdReady;
    public event Action<AdError>? OnAdLoadFailed;
    public event Action<AdInfo>? OnAdOpened;
    public event Action<AdInfo>? OnAdClicked;
    public event Action<AdInfo>? OnAdShowSucceeded;
    public event Action<AdError, AdInfo>? OnAdShowFailed;
    public event Action<AdInfo>? OnAdClosed;

    public void RaiseAdReady(AdInfo i) => OnAdReady?.Invoke(i);
    public void RaiseAdLoadFailed(AdError e) => OnAdLoadFailed?.Invoke(e);
    public void RaiseAdOpened(AdInfo i) => OnAdOpened?.Invoke(i);
    public void RaiseAdClicked(AdInfo i) => OnAdClicked?.Invoke(i);
    public void RaiseAdShowSucceeded(AdInfo i) => OnAdShowSucceeded?.Invoke(i);
    public void RaiseAdShowFailed(AdError e, AdInfo i) => OnAdShowFailed?.Invoke(e, i);
    public void RaiseAdClosed(AdInfo i) => OnAdClosed?.Invoke(i);
}

/// <summary>The rewarded-video format's own event source.</summary>
public sealed class RewardedVideoAdEvents
{
    public event Action<AdInfo>? OnAdOpened;
    public event Action<AdInfo>? OnAdClosed;
    public event Action<AdInfo>? OnAdAvailable;
    public event Action? OnAdUnavailable;
    public event Action<AdError, AdInfo>? OnAdShowFailed;
    public event Action<AdPlacement, AdInfo>? OnAdRewarded;
    public event Action<AdPlacement, AdInfo>? OnAdClicked;

    public void RaiseAdOpened(AdInfo i) => OnAdOpened?.Invoke(i);
    public void RaiseAdClosed(AdInfo i) => OnAdClosed?.Invoke(i);
    public void RaiseAdAvailable(AdInfo i) => OnAdAvailable?.Invoke(i);
    public void RaiseAdUnavailable() => OnAdUnavailable?.Invoke();
    public void RaiseAdShowFailed(AdError e, AdInfo i) => OnAdShowFailed?.Invoke(e, i);
    public void RaiseAdRewarded(AdPlacement p, AdInfo i) => OnAdRewarded?.Invoke(p, i);
    public void RaiseAdClicked(AdPlacement p, AdInfo i) => OnAdClicked?.Invoke(p, i);
}

/// <summary>
/// The ad-mediation service. Every operation only asks; nothing is returned about success. Results come
/// back as events, and an implementation raises them from the game loop (a component's frame), never from
/// inside one of these calls, because handlers change interface objects and stored values.
/// </summary>
public interface IAdService
{
    AdGeneralEvents Events { get; }
    InterstitialAdEvents InterstitialEvents { get; }
    RewardedVideoAdEvents RewardedVideoEvents { get; }

    void Init(string appKey);
    void Init(string appKey, params AdUnit[] adUnits);
    void ShouldTrackNetworkState(bool track);
    void ValidateIntegration();
    void SetMetaData(string key, string value);
    void SetAdaptersDebug(bool enabled);
    /// <summary>The application went to the background (true) or came back (false).</summary>
    void OnApplicationPause(bool paused);

    void LoadBanner(BannerSize size, BannerPosition position);
    void DisplayBanner();
    void HideBanner();
    void DestroyBanner();

    void LoadInterstitial();
    void ShowInterstitial();
    bool IsInterstitialPlacementCapped(string placementName);

    void LoadRewardedVideo();
    void ShowRewardedVideo();
    bool IsRewardedVideoAvailable();

    /// <summary>
    /// Whether the player allows ads chosen from their data. Declined, every later request is for
    /// non-personalised ads only. A mediation that cannot tell the two apart keeps this default.
    /// </summary>
    void SetPersonalisedAds(bool allowed) { }
}

/// <summary>The game's outside services as the host keeps them, by contract.</summary>
public static class GameContracts
{
    extension(ServiceContracts contracts)
    {
        /// <summary>Ad mediation: banners, interstitials, rewarded videos.</summary>
        public IAdService? Ads
        {
            get => contracts.Get<IAdService>();
            set => contracts.Set(value);
        }

        /// <summary>The consent service the privacy gate asks.</summary>
        public IConsentService? Consent
        {
            get => contracts.Get<IConsentService>();
            set => contracts.Set(value);
        }
    }
}
