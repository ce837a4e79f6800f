/*
 * Checks that the interface's MeasureLines breaks text just as a plain version built on split
 * strings does, and that it does so without allocating. BySplitting is that plain version, and
 * Texts pairs every sample text with every width for the comparison.
 */
using Checkpoint.Host;

namespace Checkpoint.Tests.Host;

public class TextLinesTests
{
    /// <summary>The breaking as it was done with split strings, which the ranges must repeat exactly.</summary>
    private static (int Lines, float Widest) BySplitting(ApproximateTextMeasure measure, string text, float size, float width)
    {
        int lines = 0;
        float widest = 0f;
        // A trailing newline leaves an empty last paragraph, which counts as a line:
        // "line\r\nnext\r\n" gives 3.
        foreach (var para in text.Replace("\r", "").Split('\n'))
        {
            if (float.IsPositiveInfinity(width)) { lines++; widest = Math.Max(widest, measure.Width(para, size)); continue; }
            string line = "";
            foreach (var w in para.Split(' '))
            {
                // Split yields empty words for repeated spaces. At the start of a line they
                // vanish, while inside one they are kept: "double", "", "space" becomes "double
                // space".
                var attempt = line.Length == 0 ? w : line + " " + w;
                // The first word is taken whatever its width, so a long word gets a line of its
                // own and widest may exceed width.
                if (line.Length > 0 && measure.Width(attempt, size) > width)
                {
                    lines++;
                    widest = Math.Max(widest, measure.Width(line, size));
                    line = w;
                }
                else line = attempt;
            }
            lines++;
            widest = Math.Max(widest, measure.Width(line, size));
        }
        return (Math.Max(1, lines), widest);
    }

    public static TheoryData<string, float> Texts()
    {
        var data = new TheoryData<string, float>();
        var texts = new[]
        {
            "", "one", "two words here", "  leading spaces", "double  space  between", "trailing space ", "a\nb", "line\r\nnext\r\n",
            "\n\n", "Walk round to the driver's side and open the rear door to search the car",
            "averyveryverylongwordthatfitsnowhere and then some", " ", "x \n y",
        };
        foreach (var t in texts)
            foreach (var w in new[] { 0f, 40f, 120f, 300f, float.PositiveInfinity })
                data.Add(t, w);
        return data;
    }

    [Theory]
    [MemberData(nameof(Texts))]
    public void Lines_are_broken_as_splitting_the_text_broke_them(string text, float width)
    {
        var host = new GameHost();
        // Tuple equality is exact, so the widths must match to the last bit.
        Assert.Equal(BySplitting(new ApproximateTextMeasure(), text, 20f, width), host.Ui.MeasureLines(text, 20f, width));
    }

    [Fact]
    public void Measuring_a_new_text_allocates_nothing()
    {
        var host = new GameHost();
        const string text = "Walk round to the driver's side\nand open the rear door";
        // An uncounted first call, so that one-time costs such as compiling the method stay out of
        // the figure. The counter covers this thread only, which keeps tests running in parallel
        // out of it.
        host.Ui.MeasureLines(text, 20f, 150f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var (lines, widest) = host.Ui.MeasureLines(text, 20f, 150f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(lines >= 4 && widest <= 150f, $"{lines} lines, widest {widest}");
    }
}
