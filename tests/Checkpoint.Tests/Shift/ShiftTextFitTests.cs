/*
 * Measures the shift's longest texts against the rectangles they are drawn in. LongestCitation
 * searches many generated cars for the widest case, which is pushed into the captions at two
 * sizes, and a score is driven up to five digits for the clock box. Two frames are run after each
 * change before anything is measured, and AssertInside compares a label's text with its own
 * rectangle.
 */
using Checkpoint.Game;
using Checkpoint.Host;

namespace Checkpoint.Tests.Shift;

/// <summary>The shift's own texts stay inside their boxes: the longest citation in the captions, a big pay on the clock.</summary>
public sealed class ShiftTextFitTests
{
    private static readonly PlayerFindings Nothing = new(new HashSet<DocumentLine>(), false, false, false, false, false, new HashSet<Opening>(), new HashSet<Opening>());

    /// <summary>The longest citation many shifts write for a player who checked nothing (each check named as skipped).</summary>
    private static string LongestCitation()
    {
        var content = ShiftContent.LoadBundled();
        // Every document line is marked and the document counts as checked, but dog and scanner
        // were not used. This brings out other wordings than a player who did nothing.
        var all = new PlayerFindings(new HashSet<DocumentLine>(Enum.GetValues<DocumentLine>()), true, false, false, false, false, new HashSet<Opening>(), new HashSet<Opening>());
        string longest = "";
        // Relaxed is left out because a Timed shift then writes hints and not citations. Two
        // difficulties, 60 seeds, 30 cars and two sets of findings make 7200 slips to compare.
        foreach (var difficulty in new[] { ShiftDifficulty.Standard, ShiftDifficulty.Hard })
            for (int seed = 0; seed < 60; seed++)
            {
                // The factor spreads the 60 seeds from 0 to 467221 instead of using neighbouring
                // numbers.
                var g = new ShiftGenerator(content, new ShiftSetup(ShiftKind.Timed, difficulty, seed * 7919, new DateOnly(2027, 1, 1)), new GameRandom());
                for (int i = 0; i < 30; i++)
                {
                    var car = g.Car(i);
                    foreach (var f in new[] { Nothing, all })
                    {
                        string c = "Citation: " + ShiftScore.Explain(car, f);
                        if (c.Length > longest.Length) longest = c;
                    }
                }
            }
        return longest;
    }

    private static void AssertInside(Label label)
    {
        var (_, _, w, h) = label.Object.GetComponent<UiRect>()!.ReferenceRect;
        // A label without a draw size of its own is measured at its font size.
        float size = label.DrawSize > 0 ? label.DrawSize : label.FontSize;
        float height = size * (1f + 1.15f * (Math.Max(1, label.LineCount) - 1));
        // Checked apart from the size, because a text that was cut short could fit its box and
        // still have lost words.
        Assert.False(label.Cut, $"\"{label.Text}\" is cut ({label.TextWidth:0} x {height:0} in {w:0} x {h:0})");
        Assert.True(label.TextWidth <= w + 0.5f && height <= h + 0.5f, $"\"{label.Text}\" is {label.TextWidth:0} x {height:0} in {w:0} x {h:0}");
    }

    [Theory]
    [InlineData(100)]
    [InlineData(150)]
    public void The_longest_citation_wraps_inside_its_caption_box_at_the_chosen_size_above_nothing_it_overlaps(int percent)
    {
        string citation = LongestCitation();
        // Makes sure that the search found a slip of several parts; a plain one might not wrap and
        // would test little.
        Assert.Contains("; ", citation);
        var s = ShiftBot.StartShift();
        Captions.SetOn(true);
        Captions.SetSizePercent(percent);
        var feed = s.Only<CaptionFeed>();
        // The short caption goes first, so the citation becomes the newest at index 0 and the
        // short one has to move up above it.
        feed.Push("[short]");
        feed.Push(citation);
        s.Do("frames 2");

        Assert.Equal(new[] { citation, "[short]" }, feed.Showing.Take(2));
        var newest = feed.Texts[0];
        Assert.Equal(CaptionFeed.BaseFontSize * percent / 100f, newest.FontSize, 2);
        Assert.True(newest.LineCount >= 2, $"\"{citation}\" on {newest.LineCount} line");
        AssertInside(newest);
        var low = feed.Lines[0].GetComponent<UiRect>()!.ReferenceRect;
        // Older lines stack above it without overlapping, as many as fit under the status line.
        float top = low.Y;
        for (int i = 1; i < feed.Lines.Length && feed.Lines[i].ActiveSelf; i++)
        {
            AssertInside(feed.Texts[i]);
            var r = feed.Lines[i].GetComponent<UiRect>()!.ReferenceRect;
            Assert.True(r.Y + r.H <= top + 0.5f, $"\"{feed.Texts[i].Text}\" ({r.Y:0}..{r.Y + r.H:0}) overlaps the line under it (from {top:0})");
            top = r.Y;
        }
        Assert.True(low.Y + low.H <= 720f, "the citation's box runs off the screen");
    }

    [Fact]
    public void A_five_digit_pay_and_a_long_streak_fit_the_clock_box()
    {
        var s = ShiftBot.StartShift();
        var shift = ShiftManager.Instance!;
        var car = shift.Car!;
        var right = new PlayerFindings(new HashSet<DocumentLine>(), true, true, car.TrueVerdict == Verdict.Reject, true, false, new HashSet<Opening>(), new HashSet<Opening>());
        while (shift.Score.Pay < 10000) shift.Score.Record(car, car.TrueVerdict, right);
        shift.Ui.ShowScore(shift);
        s.Do("frames 2");

        Assert.Matches(@"^Pay \d{5} Streak \d{2} Cit\. 0$", shift.Ui.Pay.Text);
        AssertInside(shift.Ui.Pay);
        var line = shift.Ui.Pay.Object.GetComponent<UiRect>()!.ReferenceRect;
        var box = shift.Ui.Pay.Object.Parent!.GetComponent<UiRect>()!.ReferenceRect;
        // The end of the text is taken as the line's left edge plus its width, and must stay 4
        // units clear of the surrounding box.
        Assert.True(line.X + shift.Ui.Pay.TextWidth <= box.X + box.W - 4f, $"the pay line ends at {line.X + shift.Ui.Pay.TextWidth:0}, its box at {box.X + box.W:0}");
    }
}
