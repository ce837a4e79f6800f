using Checkpoint.Host;

namespace Checkpoint.Game;

/// <summary>
/// Draws what the simulated ad mediation shows: the banner strip at the top, the interstitial with its
/// close button after a countdown, the rewarded video with its progress bar. Its frame is where the
/// mediation's answers are delivered, so it lives for the whole run among the objects that survive
/// scene loads.
/// </summary>
public class SimulatedAdPanel : Component
{
    public SimulatedAdService? Service;
    public SceneObject? Banner;
    public SceneObject? Interstitial;
    public SceneObject? InterstitialClose;
    public Label? CountdownLabel;
    public SceneObject? RewardedVideo;
    public ProgressBar? RewardBar;
    public Label? RewardLabel;

    // The texts change once a second; rebuilding them only then keeps a frame free of allocations.
    private int _shownSeconds = int.MinValue;

    /// <summary>A full-screen ad (interstitial or rewarded video) is on screen.</summary>
    public bool Showing => Service != null && Service.Current != SimulatedAdService.Showing.None;
    public bool CanClose => Service != null && Service.CanClose;
    public bool BannerShown => Banner != null && Banner.ActiveSelf;

    /// <summary>Close button of either full-screen ad.</summary>
    public void Close()
    {
        Service?.Close();
        Refresh();
    }

    protected override void OnUpdate()
    {
        Service?.Pump(Clock.UnscaledDeltaTime);
        Refresh();
    }

    private void Refresh()
    {
        if (Service == null) return;
        var current = Service.Current;
        Banner?.SetActive(Service.BannerVisible);
        if (current == SimulatedAdService.Showing.None) _shownSeconds = int.MinValue;
        Interstitial?.SetActive(current == SimulatedAdService.Showing.Interstitial);
        RewardedVideo?.SetActive(current == SimulatedAdService.Showing.RewardedVideo);
        // Goes with its ad: the overlay outlives scene loads, so what it shows follows from the service's state alone
        // (the state a recording that starts at a load carries), never from the ads shown before.
        InterstitialClose?.SetActive(current == SimulatedAdService.Showing.Interstitial && Service.CanClose);
        if (current == SimulatedAdService.Showing.Interstitial)
        {
            int left = Service.CanClose ? -1 : (int)MathF.Ceiling(Service.InterstitialCloseSeconds - Service.Elapsed);
            if (CountdownLabel != null && left != _shownSeconds)
                CountdownLabel.Text = left < 0 ? "You can close this ad now" : $"You can close this ad in {left}";
            _shownSeconds = left;
        }
        else if (current == SimulatedAdService.Showing.RewardedVideo)
        {
            if (RewardBar != null) RewardBar.Value = Service.RewardProgress;
            int left = Service.Rewarded ? -1 : (int)MathF.Ceiling(Service.RewardedVideoSeconds - Service.Elapsed);
            if (RewardLabel != null && left != _shownSeconds)
                RewardLabel.Text = left < 0 ? "Reward earned! Close the video to collect it" : $"Watch to the end to earn your reward ({left} s)";
            _shownSeconds = left;
        }
    }
}
