using Checkpoint.Game;
using Checkpoint.Host;

namespace Checkpoint.Tests.Interface;

/// <summary>The win panel lists what happened on the shift: each car, the call made on it and the checks it failed.</summary>
public class WinTallyTests
{
    private static string Scenarios => Path.Combine(AppContext.BaseDirectory, "Scenarios");

    [Fact]
    public void The_win_panel_lists_each_car_with_its_verdict_and_the_checks_it_failed_as_icon_and_word()
    {
        // Level 2 as the screen counts (index 1), played to its win: the first car rejected, the second accepted.
        var script = File.ReadAllText(Path.Combine(Scenarios, "level1.scn"));
        var run = new LevelScript();
        run.Do(script[..script.IndexOf("# ---- Won", StringComparison.Ordinal)]);
        run.Do("expect UiManager.WinPannel.active == true");
        var tally = run.Only<WinTally>();
        var rows = tally.Rows;
        Assert.True(rows[0].Root.ActiveInHierarchy && rows[1].Root.ActiveInHierarchy);
        Assert.All(rows.Skip(2), r => Assert.False(r.Root.ActiveSelf));

        // Car 0: a changed model year and a dog that found something; rejected.
        Assert.Equal("Red Suzuki Mehran", rows[0].Car.Text);
        Assert.True(rows[0].Rejected.ActiveSelf);
        Assert.False(rows[0].Accepted.ActiveSelf);
        Assert.Equal(new[] { "Document", "Dog" }, Shown(rows[0]));
        // Car 1: a scanner alarm and a failed search; accepted.
        Assert.Equal("Black Honda Civic", rows[1].Car.Text);
        Assert.True(rows[1].Accepted.ActiveSelf);
        Assert.Equal(new[] { "Scan", "Search" }, Shown(rows[1]));
        Assert.False(rows[1].AllPassed.ActiveSelf);

        // Each failed check is an icon and a word, laid left to right without overlap, and nothing is cut.
        run.Host.Ui.Refresh();
        foreach (var row in rows.Take(2))
        {
            float right = 0;
            foreach (var mark in row.Failed.Where(m => m.ActiveSelf))
            {
                Assert.NotNull(mark.Find("Icon")!.GetComponent<Image>()!.Icon);
                var word = mark.Find("Word")!.GetComponent<Label>()!;
                Assert.Contains(word.Text, WinTally.CheckWords);
                var (x, _, w, _) = mark.GetComponent<UiRect>()!.ReferenceRect;
                Assert.True(x >= right, $"{word.Text} overlaps the mark before it");
                right = x + w;
            }
            foreach (var label in row.Root.GetComponentsInChildren<Label>())
                Assert.False(label.Cut, $"{label.Object.Path} \"{label.Text}\" is cut ({label.TextWidth} in {label.Object.GetComponent<UiRect>()!.ReferenceRect.W})");
        }
    }

    private static string[] Shown(WinTally.Row row)
        => row.Failed.Where(m => m.ActiveSelf).Select(m => m.Find("Word")!.GetComponent<Label>()!.Text).ToArray();
}
