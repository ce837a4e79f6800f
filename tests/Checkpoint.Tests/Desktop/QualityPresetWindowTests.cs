using Checkpoint.Tests.Tools;

namespace Checkpoint.Tests.Desktop;

/// <summary>
/// The built game drawn at each quality preset (chosen for the run on the command line): Medium lays textures on
/// the surfaces, wets the rain's ground and splashes it, High adds the sun's shadows; the same scene at Low is as
/// it was, and the run says which preset it drew at.
/// </summary>
[Collection("Window")]
public sealed class QualityPresetWindowTests
{
    private readonly DisplayFixture _display;
    public QualityPresetWindowTests(DisplayFixture display) => _display = display;

    private static string BenchScenarios => Path.Combine(Repo.Root, "bench", "Scenarios");

    /// <summary>Runs <paramref name="script"/> (its screenshots named after the preset) and loads the pictures it took.</summary>
    private (PngImage[] Pictures, string Output) Draw(string dir, string preset, string script, int pictures)
    {
        var name = Path.Combine(dir, "run-" + preset + ".scn");
        File.WriteAllText(name, script.Replace("{preset}", Path.Combine(dir, preset)));
        var args = new[] { "--script", name, "--data-dir", Path.Combine(dir, "data-" + preset + Guid.NewGuid().ToString("N")[..6]), "--size", "1280x720", "--quality", preset };
        var r = WindowProcess.Run(_display, args, timeoutSeconds: 240, program: WindowProcess.GamePath, workingDirectory: dir);
        Assert.True(r.ExitCode == 0, r.Output);
        var shots = new PngImage[pictures];
        for (int i = 0; i < pictures; i++) shots[i] = PngImage.Load(Path.Combine(dir, preset + i + ".png"));
        return (shots, r.Output);
    }

    private const int Samples = 70 * 320;

    // Pixels of the ground in view (below the horizon, clear of the hands and the panels) that differ plainly.
    private static int Differing(PngImage a, PngImage b, Func<int, int, int, bool>? darker = null)
    {
        int n = 0;
        for (int y = 420; y < 560; y += 2)
            for (int x = 320; x < 960; x += 2)
            {
                var p = a[x, y]; var q = b[x, y];
                int d = Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B);
                if (darker == null ? d > 12 : darker(p.R + p.G + p.B, q.R + q.G + q.B, d)) n++;
            }
        return n;
    }

    [Fact]
    public void The_rain_wets_and_splashes_the_ground_from_Medium_up_and_the_run_names_its_preset()
    {
        var dir = Directory.CreateTempSubdirectory("checkpoint-quality-").FullName;
        const string rain = """
            pref set CurrentLevel 3
            pref set CompletedLevelForMode_1 4
            scene GamePlay
            run 0.5
            look -4,1,-12
            screenshot {preset}0.png
            run 0.3
            screenshot {preset}1.png
            """;
        var (low, lowOut) = Draw(dir, "low", rain, 2);
        var (medium, mediumOut) = Draw(dir, "medium", rain, 2);
        var (high, highOut) = Draw(dir, "high", rain, 2);
        Assert.Contains("Quality preset: for this run: Low", lowOut);
        Assert.Contains("Quality preset: for this run: Medium", mediumOut);
        Assert.Contains("Quality preset: for this run: High", highOut);
        int medVsLow = Differing(low[0], medium[0]), highVsLow = Differing(low[0], high[0]);
        Assert.True(medVsLow > Samples / 20, $"Medium's ground looks as Low's: {medVsLow} of {Samples} samples differ");
        Assert.True(highVsLow > Samples / 20, $"High's ground looks as Low's: {highVsLow} of {Samples} samples differ");
        // The same preset twice draws the same picture: the differences are the preset's, not the frame's.
        var (lowAgain, _) = Draw(dir, "low", rain, 2);
        Assert.True(Differing(low[0], lowAgain[0]) < Samples / 200, "two pictures at Low differ");
        // A moment later the rain has moved on at every preset; from Medium up, splashes spring up on the ground too.
        int lowMoved = Differing(low[0], low[1]), mediumMoved = Differing(medium[0], medium[1]), highMoved = Differing(high[0], high[1]);
        Assert.True(mediumMoved > lowMoved + Samples / 200, $"no splashes at Medium: {mediumMoved} samples changed against Low's {lowMoved}");
        Assert.True(highMoved > lowMoved + Samples / 200, $"no splashes at High: {highMoved} samples changed against Low's {lowMoved}");
    }

    [Fact]
    public void High_readies_its_drawing_programs_behind_the_loading_panel_not_in_the_levels_first_frame()
    {
        var dir = Directory.CreateTempSubdirectory("checkpoint-warm-").FullName;
        var menu = Path.Combine(Repo.Root, "tests", "Checkpoint.Tests", "Frontend", "Scenarios", "consent-to-menu.scn");
        string script = $"""
            include {menu}
            press button:MainMenuEventListner.OnClickPlayButton
            press button:ModeSelectionEventListener.OnClickNextButton
            frames 2
            press button:LevelSelectionManager.SelectLevel(0)
            press button:LevelSelectionManager.OnClickNextPannel
            until scene == GamePlay within 20
            run 0.5
            """;
        var (_, output) = Draw(dir, "high", script, 0);
        Assert.Contains("The High preset's drawing programs were readied behind the loading panel in ", output);
        Assert.DoesNotContain("readied in a drawn frame", output);
    }

    [Fact]
    public void At_the_busiest_moment_Medium_textures_the_ground_and_High_adds_the_suns_shadows()
    {
        var dir = Directory.CreateTempSubdirectory("checkpoint-quality-").FullName;
        var busiest = $"include {Path.Combine(BenchScenarios, "busiest-moment.scn")}\nscreenshot {{preset}}0.png\n";
        var (low, _) = Draw(dir, "low", busiest, 1);
        var (medium, _) = Draw(dir, "medium", busiest, 1);
        var (high, _) = Draw(dir, "high", busiest, 1);
        int medVsLow = Differing(low[0], medium[0]), highVsLow = Differing(low[0], high[0]);
        Assert.True(medVsLow > Samples / 20, $"Medium's road looks as Low's: {medVsLow} of {Samples} samples differ");
        Assert.True(highVsLow > Samples / 20, $"High's road looks as Low's: {highVsLow} of {Samples} samples differ");

        // Shadows want a sun: the dusk level's low sun throws long ones across the bay.
        const string dusk = """
            pref set CurrentLevel 2
            pref set CompletedLevelForMode_1 4
            scene GamePlay
            run 0.5
            look 0,0,16
            screenshot {preset}0.png
            """;
        var (dm, _) = Draw(dir, "medium", dusk, 1);
        var (dh, _) = Draw(dir, "high", dusk, 1);
        // Ground in the sun's shadow at High: plainly darker than the same ground at Medium, and never lighter.
        int shaded = Differing(dm[0], dh[0], (m, h, _) => h < m - 30);
        int lighter = Differing(dm[0], dh[0], (m, h, _) => h > m + 30);
        Assert.True(shaded > Samples / 50, $"no shadow at High: {shaded} of {Samples} samples darker than Medium's");
        Assert.True(lighter < Samples / 100, $"High lights {lighter} samples that Medium leaves darker");
    }
}
