using Checkpoint.Host;

namespace Checkpoint.Game;

/// <summary>
/// The ad mediation the game ships with: no network, no servers. Loads succeed while the host reports
/// the internet as reachable and fail otherwise. Every request is queued and answered from the frame of
/// the <see cref="SimulatedAdPanel"/> that shows the ads, never from inside the call, and on unscaled
/// time, so ads work while the game is paused.
/// </summary>
public sealed class SimulatedAdService : IAdService
{
    public enum Showing { None, Interstitial, RewardedVideo }

    private static readonly AdInfo s_interstitialInfo = new("interstitial", "simulated", "Default");
    private static readonly AdInfo s_rewardedInfo = new("rewarded_video", "simulated", "Default");
    public static readonly AdPlacement RewardPlacement = new("DefaultRewardedVideo", "Virtual Item", 1);
    private static readonly AdError s_offline = new(520, "No internet connection");
    private static readonly AdError s_notLoaded = new(509, "No ads to show");
    private static readonly AdError s_turnedOff = new(510, "Ads are turned off");

    private readonly GameHost _host;
    private readonly List<Action> _queue = new();
    private readonly List<string> _calls = new();
    private const int MaxCallsKept = 2048;
    private bool _initCompletedSent;
    private bool _bannerLoaded, _bannerWanted;
    private bool _interstitialLoaded, _rewardedLoaded;
    // A rewarded video was asked for and could not load yet; with network tracking it loads once online.
    private bool _rewardedWanted;
    private bool _trackNetwork;
    private bool _lastReachable;
    private float _elapsed;

    public SimulatedAdService(GameHost host)
    {
        _host = host;
        _lastReachable = host.Services.IsInternetReachable;
    }

    public AdGeneralEvents Events { get; } = new();
    public InterstitialAdEvents InterstitialEvents { get; } = new();
    public RewardedVideoAdEvents RewardedVideoEvents { get; } = new();

    /// <summary>Seconds the rewarded video takes to earn its reward.</summary>
    public float RewardedVideoSeconds { get; set; } = 5f;
    /// <summary>Seconds before an interstitial can be closed.</summary>
    public float InterstitialCloseSeconds { get; set; } = 3f;

    /// <summary>Every operation asked of the service, in order ("Init(key)", "LoadInterstitial", ...).</summary>
    public IReadOnlyList<string> Calls => _calls;
    public string? AppKey { get; private set; }
    public bool BannerVisible => _bannerLoaded && _bannerWanted;
    public Showing Current { get; private set; }
    /// <summary>Seconds the current full-screen ad has been up (unscaled).</summary>
    public float Elapsed => _elapsed;
    public bool CanClose => Current == Showing.RewardedVideo || Current == Showing.Interstitial && _elapsed >= InterstitialCloseSeconds;
    public float RewardProgress => Current == Showing.RewardedVideo ? Math.Min(1f, _elapsed / Math.Max(0.01f, RewardedVideoSeconds)) : 0f;
    public bool Rewarded { get; private set; }
    public int PendingDeliveries => _queue.Count;

    /// <summary>
    /// Ads turned off in the configuration: every load and show fails as it does offline, so no banner or
    /// interstitial shows and no rewarded video is ever available.
    /// </summary>
    public bool TurnedOff { get; init; }

    private bool Online => !TurnedOff && _host.Services.IsInternetReachable;
    private AdError Unavailable => TurnedOff ? s_turnedOff : s_offline;

    /// <summary>
    /// The service's state in one text, so that a recording that starts at a scene load can set it back: what
    /// is on screen and for how long, what is loaded and wanted. Setting it drops the answers not yet
    /// delivered (a replay's own boot queued them; the recorded session had them long ago).
    /// </summary>
    public string Snapshot
    {
        get => string.Join(' ', Current.ToString(), F(_elapsed), B(Rewarded), B(_initCompletedSent), B(_bannerLoaded), B(_bannerWanted),
            B(_interstitialLoaded), B(_rewardedLoaded), B(_rewardedWanted), B(_trackNetwork), B(_lastReachable));
        set
        {
            var f = value.Split(' ');
            if (f.Length != 11 || !Enum.TryParse<Showing>(f[0], out var current)
                || !float.TryParse(f[1], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var elapsed))
                throw new FormatException($"\"{value}\" is not a state of the simulated ad service");
            Current = current;
            _elapsed = elapsed;
            Rewarded = f[2] == "1"; _initCompletedSent = f[3] == "1"; _bannerLoaded = f[4] == "1"; _bannerWanted = f[5] == "1";
            _interstitialLoaded = f[6] == "1"; _rewardedLoaded = f[7] == "1"; _rewardedWanted = f[8] == "1";
            _trackNetwork = f[9] == "1"; _lastReachable = f[10] == "1";
            _queue.Clear();
        }
    }

    private static string B(bool b) => b ? "1" : "0";
    private static string F(float v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);

    // A long session keeps only the latest calls; they are for tests and diagnosis.
    private void Record(string call)
    {
        if (_calls.Count >= MaxCallsKept) _calls.RemoveRange(0, MaxCallsKept / 2);
        _calls.Add(call);
    }

    public void Init(string appKey)
    {
        Record($"Init({appKey})");
        Initialised(appKey);
    }

    public void Init(string appKey, params AdUnit[] adUnits)
    {
        Record($"Init({appKey},{string.Join(",", adUnits)})");
        Initialised(appKey);
    }

    private void Initialised(string appKey)
    {
        AppKey = appKey;
        if (_initCompletedSent) return;
        _initCompletedSent = true;
        _queue.Add(Events.RaiseSdkInitializationCompleted);
    }

    /// <summary>Requests may use the player's data; false once the player declined consent.</summary>
    public bool Personalised { get; private set; } = true;

    public void SetPersonalisedAds(bool allowed)
    {
        if (allowed == Personalised) return;
        Record($"SetPersonalisedAds({allowed})");
        Personalised = allowed;
        _host.Log.Info(allowed ? "Simulated ads: personalised ads allowed" : "Simulated ads: non-personalised ads only");
    }

    // Says which kind every request asks for once the player declined; an accepted consent logs nothing new.
    private void Asking(string what)
    {
        if (!Personalised) _host.Log.Info($"Simulated ads: asking for a non-personalised {what}");
    }

    public void ShouldTrackNetworkState(bool track) { Record($"ShouldTrackNetworkState({track})"); _trackNetwork = track; }
    public void ValidateIntegration() => Record("ValidateIntegration");
    public void SetMetaData(string key, string value) => Record($"SetMetaData({key},{value})");
    public void SetAdaptersDebug(bool enabled) => Record($"SetAdaptersDebug({enabled})");
    public void OnApplicationPause(bool paused) => Record($"OnApplicationPause({paused})");

    public void LoadBanner(BannerSize size, BannerPosition position)
    {
        Record($"LoadBanner({size},{position})");
        Asking("banner");
        _queue.Add(() =>
        {
            if (!Online) { _bannerLoaded = false; Events.RaiseBannerAdLoadFailed(Unavailable); return; }
            _bannerLoaded = true;
            Events.RaiseBannerAdLoaded();
        });
    }

    public void DisplayBanner() { Record("DisplayBanner"); _queue.Add(() => _bannerWanted = true); }
    public void HideBanner() { Record("HideBanner"); _queue.Add(() => _bannerWanted = false); }
    public void DestroyBanner() { Record("DestroyBanner"); _queue.Add(() => { _bannerWanted = false; _bannerLoaded = false; }); }

    public void LoadInterstitial()
    {
        Record("LoadInterstitial");
        Asking("interstitial");
        _queue.Add(() =>
        {
            if (!Online)
            {
                Events.RaiseInterstitialAdLoadFailed(Unavailable);
                InterstitialEvents.RaiseAdLoadFailed(Unavailable);
                return;
            }
            _interstitialLoaded = true;
            Events.RaiseInterstitialAdReady();
            InterstitialEvents.RaiseAdReady(s_interstitialInfo);
        });
    }

    public void ShowInterstitial()
    {
        Record("ShowInterstitial");
        _queue.Add(() =>
        {
            if (!_interstitialLoaded || !Online || Current != Showing.None)
            {
                var error = Online ? s_notLoaded : Unavailable;
                Events.RaiseInterstitialAdShowFailed(error);
                InterstitialEvents.RaiseAdShowFailed(error, s_interstitialInfo);
                return;
            }
            _interstitialLoaded = false;
            Open(Showing.Interstitial);
            Events.RaiseInterstitialAdOpened();
            Events.RaiseInterstitialAdShowSucceeded();
            InterstitialEvents.RaiseAdOpened(s_interstitialInfo);
            InterstitialEvents.RaiseAdShowSucceeded(s_interstitialInfo);
        });
    }

    public bool IsInterstitialPlacementCapped(string placementName)
    {
        Record($"IsInterstitialPlacementCapped({placementName})");
        return false;
    }

    public void LoadRewardedVideo()
    {
        Record("LoadRewardedVideo");
        Asking("rewarded video");
        _rewardedWanted = true;
        _queue.Add(LoadRewardedNow);
    }

    private void LoadRewardedNow()
    {
        if (!Online || _rewardedLoaded) return;
        _rewardedLoaded = true;
        _rewardedWanted = false;
        Events.RaiseRewardedVideoAvailabilityChanged(true);
        RewardedVideoEvents.RaiseAdAvailable(s_rewardedInfo);
    }

    public void ShowRewardedVideo()
    {
        Record("ShowRewardedVideo");
        _queue.Add(() =>
        {
            if (!IsRewardedVideoAvailable())
            {
                var error = Online ? s_notLoaded : Unavailable;
                Events.RaiseRewardedVideoAdShowFailed(error);
                RewardedVideoEvents.RaiseAdShowFailed(error, s_rewardedInfo);
                return;
            }
            _rewardedLoaded = false;
            Open(Showing.RewardedVideo);
            Events.RaiseRewardedVideoAdOpened();
            RewardedVideoEvents.RaiseAdOpened(s_rewardedInfo);
            Events.RaiseRewardedVideoAdStarted();
            Events.RaiseRewardedVideoAvailabilityChanged(false);
            RewardedVideoEvents.RaiseAdUnavailable();
        });
    }

    /// <summary>Loaded, reachable and not already on screen.</summary>
    public bool IsRewardedVideoAvailable() => _rewardedLoaded && Online && Current == Showing.None;

    private void Open(Showing what)
    {
        Current = what;
        _elapsed = 0f;
        Rewarded = false;
    }

    /// <summary>The player closed the ad on screen. Ignored while it cannot be closed yet.</summary>
    public void Close()
    {
        if (!CanClose) return;
        var was = Current;
        Current = Showing.None;
        _elapsed = 0f;
        _queue.Add(() =>
        {
            if (was == Showing.Interstitial)
            {
                Events.RaiseInterstitialAdClosed();
                InterstitialEvents.RaiseAdClosed(s_interstitialInfo);
            }
            else
            {
                Events.RaiseRewardedVideoAdClosed();
                RewardedVideoEvents.RaiseAdClosed(s_rewardedInfo);
            }
        });
    }

    /// <summary>Runs from the panel's frame: the time on screen moves on, then the answers queued before this frame are delivered.</summary>
    public void Pump(float unscaledDelta)
    {
        if (Current != Showing.None)
        {
            _elapsed += unscaledDelta;
            if (Current == Showing.RewardedVideo && !Rewarded && _elapsed >= RewardedVideoSeconds)
            {
                Rewarded = true;
                _queue.Add(() =>
                {
                    Events.RaiseRewardedVideoAdEnded();
                    Events.RaiseRewardedVideoAdRewarded(RewardPlacement);
                    RewardedVideoEvents.RaiseAdRewarded(RewardPlacement, s_rewardedInfo);
                });
            }
        }
        bool reachable = Online;
        if (_trackNetwork && reachable != _lastReachable)
        {
            if (_rewardedLoaded) _queue.Add(() => Events.RaiseRewardedVideoAvailabilityChanged(IsRewardedVideoAvailable()));
            else if (reachable && _rewardedWanted) _queue.Add(LoadRewardedNow);
        }
        _lastReachable = reachable;

        int n = _queue.Count;
        if (n == 0) return;
        var batch = _queue.GetRange(0, n);
        _queue.RemoveRange(0, n);
        foreach (var deliver in batch)
        {
            try { deliver(); }
            catch (Exception e) { _host.Log.Error($"Ad event handler failed: {e.GetType().Name}: {e.Message}"); if (_host.RethrowComponentExceptions) throw; }
        }
    }
}
