using System.Text.RegularExpressions;
using Checkpoint.Tests.Tools;

namespace Checkpoint.Tests.Desktop;

/// <summary>
/// The game's frame makes no garbage at the busiest moment of the hardest level (the bench's own script), as
/// the frame benchmark of the built executable counts it: headless for the game alone, and in the window for
/// everything a frame does. Frames that bring in new components (a car's parts on its first appearance) make
/// their data then, as a scene load does; every other frame allocates nothing.
/// </summary>
[Collection("Window")]
public sealed class FrameAllocationTests
{
    private readonly DisplayFixture _display;
    public FrameAllocationTests(DisplayFixture display) => _display = display;

    private static string BenchScenarios => Path.Combine(Repo.Root, "bench", "Scenarios");

    private static readonly Regex Steady = new(@"steady frames (\d+), (\d+) bytes allocated in all; frames bringing in new components (\d+), (\d+) bytes");

    private static (int Frames, long Bytes) SteadyFrames(string output, string line)
    {
        var m = Steady.Match(line);
        Assert.True(m.Success, "no steady frames in the figures:\n" + output);
        return (int.Parse(m.Groups[1].Value), long.Parse(m.Groups[2].Value));
    }

    [Fact]
    public void Steady_frames_of_the_game_allocate_nothing_headless()
    {
        var data = Directory.CreateTempSubdirectory("checkpoint-alloc-").FullName;
        var r = Repo.Run("dotnet", new[] { WindowProcess.GamePath, "--headless", "--script", "busiest-moment.scn", "--bench-frames", "600", "--data-dir", data },
            workingDirectory: BenchScenarios, timeoutSeconds: 120);
        var output = r.Output;
        Assert.True(r.ExitCode == 0, $"the busiest moment did not run (exit {r.ExitCode}):\n{output}");
        var line = output.Split('\n').SingleOrDefault(l => l.StartsWith("headless frames 600: "));
        Assert.True(line != null, "no figures line:\n" + output);
        var (frames, bytes) = SteadyFrames(output, line);
        // The moment is steady play, not a run of loads: the second car drives in, the first drives off.
        Assert.True(frames >= 550, line);
        Assert.True(bytes == 0, line);
    }

    // A shift's frames too: the clock turning its minutes, the light following it, a generated car driving in.
    [Fact]
    public void Steady_frames_of_a_shift_allocate_nothing_headless()
    {
        var data = Directory.CreateTempSubdirectory("checkpoint-alloc-").FullName;
        var r = Repo.Run("dotnet", new[] { WindowProcess.GamePath, "--headless", "--script", "shift-moment.scn", "--bench-frames", "600", "--data-dir", data },
            workingDirectory: BenchScenarios, timeoutSeconds: 120);
        Assert.True(r.ExitCode == 0, $"the shift's moment did not run (exit {r.ExitCode}):\n{r.Output}");
        var line = r.Output.Split('\n').SingleOrDefault(l => l.StartsWith("headless frames 600: "));
        Assert.True(line != null, "no figures line:\n" + r.Output);
        var (frames, bytes) = SteadyFrames(r.Output, line);
        Assert.True(frames >= 550, line);
        Assert.True(bytes == 0, line);
    }

    // High draws the most: textures, the sun's shadow map over a copy each frame, multisampling.
    [Theory]
    [InlineData("low")]
    [InlineData("high")]
    public void The_window_frame_allocates_nothing_in_drawing_painting_devices_sound_or_presenting(string quality)
    {
        var data = Directory.CreateTempSubdirectory("checkpoint-alloc-").FullName;
        var r = WindowProcess.Run(_display, new[] { "--script", "busiest-moment.scn", "--bench-frames", "200", "--size", "1280x720", "--data-dir", data, "--quality", quality },
            timeoutSeconds: 240, program: WindowProcess.GamePath, workingDirectory: BenchScenarios);
        Assert.True(r.ExitCode == 0, $"the busiest moment did not run (exit {r.ExitCode}):\n{r.Output}");
        var line = r.Output.Split('\n').SingleOrDefault(l => l.StartsWith("frames 200 at 1280x720: "));
        Assert.True(line != null, "no figures line:\n" + r.Output);
        var parts = Regex.Match(line, @"bytes allocated a frame \(devices (\d+), game (\d+), audio (\d+), 3D (\d+), UI (\d+), present (\d+)\)");
        Assert.True(parts.Success, line);
        foreach (var (name, group) in new[] { ("devices", 1), ("audio", 3), ("3D", 4), ("UI", 5), ("present", 6) })
            Assert.True(parts.Groups[group].Value == "0", $"{name} allocates {parts.Groups[group].Value} bytes a frame: {line}");
        var (frames, bytes) = SteadyFrames(r.Output, line);
        Assert.True(frames >= 180, line);
        Assert.True(bytes == 0, line);
        Assert.Contains(" 0 collections", line);
    }
}
