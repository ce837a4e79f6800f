/*
 * Checks the on-screen notice for links that cannot be opened, from the main menu and from the
 * consent panel before it. FailPageOpens makes the simulated service refuse a page, a link is
 * pressed, and the single PageOpenNotice is read at once and again after its time has run out.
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
        // The attempt is recorded even when opening fails, so both outcomes must show exactly one
        // address.
        Assert.Single(run.Services.OpenedUrls);
        Assert.Equal(noBrowser, notice.Showing);
        if (!noBrowser) return;
        Assert.Equal(PageOpenNotice.Message, notice.Text!.Text);
        // Checks both sides of the limit: still shown about 0.2 s before PageOpenNotice.Seconds,
        // and gone about 0.2 s after it.
        run.Run(PageOpenNotice.Seconds - 0.2f);
        Assert.True(notice.Showing);
        run.Run(0.4f);
        Assert.False(notice.Showing);
    }

    [Fact]
    public void The_consent_panel_tells_a_privacy_policy_that_cannot_be_opened_as_the_menu_does()
    {
        using var run = new FrontendHarness();
        run.Until(() => run.CanPress<GDPR>(nameof(GDPR.OnAcceptFakeConsent)), 5, "consent panel");
        run.Services.FailPageOpens = true;
        var notice = run.Only<PageOpenNotice>();
        Assert.False(notice.Showing);
        SettingsTests.Click(run, run.ButtonFor<GDPR>(nameof(GDPR.OnPrivacyPolicy)));
        Assert.True(notice.Showing);
        Assert.Equal(PageOpenNotice.Message, notice.Text!.Text);
        // Drawn where the player sees it: over the consent card, covering none of its buttons.
        run.Host.Ui.Refresh();
        // Showing alone does not prove that anything is drawn, so the refreshed interface must
        // list the notice's object among its elements.
        Assert.Contains(run.Host.Ui.Elements, e => e.Object == notice.Notice);
        Assert.True(run.CanPress<GDPR>(nameof(GDPR.OnAcceptFakeConsent)));
        run.Run(PageOpenNotice.Seconds + 0.2f);
        Assert.False(notice.Showing);
    }
}
