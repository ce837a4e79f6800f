/*
 * Presses a link on the main menu with page opening made to fail or to work, and follows the
 * notice from hidden to shown to hidden again. The failure switch is set before the press. The
 * address is recorded either way, so the notice alone tells the two cases apart.
 */
using Checkpoint.Game;

namespace Checkpoint.Tests.Frontend;

/// <summary>"Rate us" and the other links on a machine without a browser say so on screen, for a few seconds.</summary>
public class PageOpenNoticeTests
{
    [Theory]
    [InlineData(nameof(MainMenuEventListner.OnClickRateUsButton), true)]
    [InlineData(nameof(MainMenuEventListner.OnClickMoreGames), true)]
    [InlineData(nameof(MainMenuEventListner.OnClickPrivacyPolicyButton), true)]
    [InlineData(nameof(MainMenuEventListner.OnClickRateUsButton), false)]
    public void A_page_that_cannot_be_opened_is_told_on_the_menu(string link, bool noBrowser)
    {
        using var run = new FrontendHarness();
        run.ThroughConsentToMenu();
        run.Services.FailPageOpens = noBrowser;
        var notice = run.Only<PageOpenNotice>();
        Assert.False(notice.Showing);
        run.Press<MainMenuEventListner>(link);
        run.Frames(1);
        Assert.Single(run.Services.OpenedUrls);
        Assert.Equal(noBrowser, notice.Showing);
        if (!noBrowser) return;
        Assert.Equal(PageOpenNotice.Message, notice.Text!.Text);
        // One frame has already run since the press, so the two waits end roughly 0.2 s before and
        // 0.2 s after the notice's time is up.
        run.Run(PageOpenNotice.Seconds - 0.2f);
        Assert.True(notice.Showing);
        run.Run(0.4f);
        Assert.False(notice.Showing);
    }
}
