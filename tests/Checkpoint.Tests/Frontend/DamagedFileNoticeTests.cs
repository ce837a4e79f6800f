/*
 * Checks the notice a player sees when the progress store or the configuration could not be read
 * in full at the start. Each run boots through FrontendHarness, either over a real FileStore in a
 * temporary folder or with a configuration text written before the boot. The restart test hands
 * one folder to two runs in turn, so what the first run leaves on disk decides what the second one
 * shows.
 */
using Checkpoint.Game;
using Checkpoint.Host;

namespace Checkpoint.Tests.Frontend;

/// <summary>A damaged file moved aside at the start is told to the player on screen, once, not only in the log.</summary>
public class DamagedFileNoticeTests
{
    private static FrontendHarness Start(string folder)
        => new(new FileStore(Path.Combine(folder, DataDirectory.StoreFileName), new DiagnosticLog()), folder);

    /// <summary>
    /// False both when there is no notice and when there is one that has closed; two notices would
    /// make SingleOrDefault throw.
    /// </summary>
    private static bool Shown(FrontendHarness run) => run.Host.FindAll<DamagedFileNotice>().SingleOrDefault() is { Showing: true };

    [Fact]
    public void A_damaged_store_is_told_on_screen_through_the_splash_and_into_the_menu_until_closed_and_not_on_the_next_start()
    {
        var folder = FrontendHarness.NewFolder();
        try
        {
            // The text is well-formed JSON, but 4000.5 is not a whole number. The consent flag
            // lets the run reach the menu without a press on the consent panel.
            File.WriteAllText(Path.Combine(folder, DataDirectory.StoreFileName), "{\"TotalCoins\": 4000.5, \"CurrentLevel\": 2, \"FakeConsent\": 1, \"isGameFirstTime\": 1}");
            using (var run = Start(folder))
            {
                var notice = run.Host.FindAll<DamagedFileNotice>().Single();
                Assert.True(notice.Showing);
                var aside = Path.GetFileName(Assert.Single(Directory.GetFiles(folder, "progress.json.damaged-*")));
                Assert.Equal($"progress.json could not be read in full. It is kept as {aside} in the data folder.\nThe game goes on with what could be read.", notice.Body!.Text);

                run.Until(() => run.Scene == GameBoot.MainMenuScene, 5, "menu");
                Assert.True(notice.Showing);
                run.Press<DamagedFileNotice>(nameof(DamagedFileNotice.Close));
                Assert.False(notice.Showing);
                // A scene change must not bring a closed notice back.
                run.Host.Scenes.Load(GameBoot.GamePlayScene);
                run.Frames(3);
                Assert.False(notice.Showing);
            }
            // The file is whole again: nothing to tell.
            using (var again = Start(folder))
            {
                again.Frames(2);
                Assert.Empty(again.Host.FindAll<DamagedFileNotice>());
            }
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void A_damaged_configuration_is_told_too_and_the_notice_goes_by_itself_after_half_a_minute()
    {
        using var run = new FrontendHarness(configJson: "[not a configuration");
        Assert.True(Shown(run));
        Assert.StartsWith("checkpoint.json could not be read in full. It is kept as checkpoint.json.damaged-", run.Only<DamagedFileNotice>().Body!.Text);
        run.Run(DamagedFileNotice.ShowSeconds - 1f);
        Assert.True(Shown(run));
        // Together the two steps end half a second past ShowSeconds, so the check does not hang on
        // the exact frame of closing.
        run.Run(1.5f);
        Assert.False(Shown(run));
    }

    [Fact]
    public void Without_damage_there_is_no_notice()
    {
        using var run = new FrontendHarness(configJson: """{ "adAppKey": "fine" }""");
        run.Frames(3);
        Assert.Empty(run.Host.FindAll<DamagedFileNotice>());
    }
}
