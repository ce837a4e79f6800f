using Checkpoint.Host;

namespace Checkpoint.Game;

/// <summary>Hides an object that offers a rewarded video whenever it is shown while no video can be shown.</summary>
public class InternetAvail : Component
{
    protected override void OnEnable()
    {
        var ads = Host.Contracts.Ads;
        if (!Host.Services.IsInternetReachable || ads == null || !ads.IsRewardedVideoAvailable())
            Object.SetActive(false);
    }
}
