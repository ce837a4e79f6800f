namespace Checkpoint.Tests.Desktop;

/// <summary>
/// The built game drawn at each quality preset (chosen for the run on the command line): the rain's wet
/// ground shows from Medium up, the same scene at Low is as it was, and the run says which preset it drew at.
/// </summary>
[Collection("Window")]
public sealed class QualityPresetWindowTests
{
    private readonly DisplayFixture _display;
    public QualityPresetWindowTests(DisplayFixture display) => _display = display;

    private (PngImage Picture, string Output) Draw(string dir, string preset)
    {
        File.WriteAllText(Path.Combine(dir, "run.scn"), $"""
            pref set CurrentLevel 3
            pref set CompletedLevelForMode_1 4
            scene GamePlay
            run 0.5
            look -4,1,-12
            screenshot {preset}.png
            """);
        var args = new[] { "--script", "run.scn", "--data-dir", Path.Combine(dir, "data-" + preset), "--size", "1280x720", "--quality", preset };
        var r = WindowProcess.Run(_display, args, timeoutSeconds: 240, program: WindowProcess.GamePath, workingDirectory: dir);
        Assert.True(r.ExitCode == 0, r.Output);
        return (PngImage.Load(Path.Combine(dir, preset + ".png")), r.Output);
    }

    // Pixels of the ground in view (below the horizon, clear of the hands and the panels) that differ plainly.
    private static int Differing(PngImage a, PngImage b)
    {
        int n = 0;
        for (int y = 420; y < 560; y += 2)
            for (int x = 320; x < 960; x += 2)
            {
                var p = a[x, y]; var q = b[x, y];
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 12) n++;
            }
        return n;
    }

    [Fact]
    public void The_wet_look_of_the_rain_shows_from_Medium_up_and_the_run_names_its_preset()
    {
        var dir = Directory.CreateTempSubdirectory("checkpoint-quality-").FullName;
        var (low, lowOut) = Draw(dir, "low");
        var (medium, mediumOut) = Draw(dir, "medium");
        var (high, highOut) = Draw(dir, "high");
        Assert.Contains("Quality preset: for this run: Low", lowOut);
        Assert.Contains("Quality preset: for this run: Medium", mediumOut);
        Assert.Contains("Quality preset: for this run: High", highOut);
        const int samples = 70 * 320;
        int medVsLow = Differing(low, medium), highVsLow = Differing(low, high);
        Assert.True(medVsLow > samples / 20, $"Medium's ground looks as Low's: {medVsLow} of {samples} samples differ");
        Assert.True(highVsLow > samples / 20, $"High's ground looks as Low's: {highVsLow} of {samples} samples differ");
        // The same preset twice draws the same picture: the differences are the preset's, not the frame's.
        var (lowAgain, _) = Draw(dir, "low");
        Assert.True(Differing(low, lowAgain) < samples / 200, "two pictures at Low differ");
    }
}
