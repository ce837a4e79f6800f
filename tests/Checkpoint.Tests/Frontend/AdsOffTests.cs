using Checkpoint.Game;
using Checkpoint.Host;
using Checkpoint.Tests.Interface;

namespace Checkpoint.Tests.Frontend;

/// <summary>
/// "ads": "off" in checkpoint.json: the ad service reports itself unavailable, as offline it does, so the
/// player meets no banner, no interstitial before the pause or over the win, and no video unlock.
/// </summary>
public sealed class AdsOffTests : IDisposable
{
    private readonly string _folder = FrontendHarness.NewFolder();

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    private LevelScript Boot(string? ads)
    {
        if (ads != null) File.WriteAllText(Path.Combine(_folder, GameConfig.FileName), $"{{ \"ads\": \"{ads}\" }}");
        return new LevelScript(h => h.Contracts.Config = new ConfigFile(_folder));
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData("simulated", true)]
    [InlineData("off", false)]
    public void Off_shows_no_banner_no_interstitial_and_offers_no_video(string? setting, bool ads)
    {
        var run = Boot(setting);
        Assert.Equal(ads ? AdsSetting.Simulated : AdsSetting.Off, GameConfig.Current.Ads);
        var service = (SimulatedAdService)run.Host.Contracts.Ads!;
        Assert.Equal(!ads, service.TurnedOff);

        // The menu's level grid: the second level offers a video only while ads are on.
        run.Do("""
            scene MainMenu
            run 1
            press button:MainMenuEventListner.OnClickPlayButton
            press button:ModeSelectionEventListener.OnClickNextButton
            run 3.5
            """);
        var panel = run.Only<SimulatedAdPanel>();
        Assert.Equal(ads, panel.BannerShown);
        Assert.Equal(ads, run.Host.FindAll<Button>().Any(b => b.Object.Name == "WatchVideo" && b.Object.ActiveInHierarchy));
        Assert.Equal(ads, service.IsRewardedVideoAvailable());

        // The level's pause asks for an interstitial first.
        run.Do("""
            pref set CurrentLevel 0
            scene GamePlay
            run 2
            press button:UiManager.GamePause
            frames 2
            expect UiManager.PausePannel.active == true
            """);
        Assert.Equal(ads, panel.Showing);
        run.Do("""
            include ../Frontend/Scenarios/_close-ad.scn
            key Escape tap
            expect UiManager.PausePannel.active == false
            pref set TotalCoins 0
            include _level0_keys.scn
            frames 2
            """);
        // And the win panel asks for one too.
        Assert.Equal(ads, panel.Showing);
        Assert.True(run.Host.FindAll<UiManager>().Single().WinPannel.ActiveInHierarchy);
    }
}
