namespace Checkpoint.Tests.Desktop;

/// <summary>The clipboard and the scanner the player holds stay whole however close a wall is.</summary>
[Collection("Window")]
public sealed class HeldItemsWindowTests
{
    private readonly DisplayFixture _display;
    public HeldItemsWindowTests(DisplayFixture display) => _display = display;

    [Fact]
    public void Pressed_against_a_wall_the_scanner_in_hand_is_drawn_whole()
    {
        var dir = Directory.CreateTempSubdirectory("checkpoint-held-").FullName;
        // The booth's back wall, walked into head on, and the same view from a few steps back.
        File.WriteAllText(Path.Combine(dir, "run.scn"), """
            pref set CurrentLevel 0
            scene GamePlay
            frames 30
            set /Player.position -7.0,0,-10
            frames 2
            look -7.0,1.6,-4
            screenshot free.png
            key W down
            run 3
            key W up
            frames 3
            screenshot pressed.png
            """);
        var args = new[] { "--script", "run.scn", "--data-dir", Path.Combine(dir, "data"), "--size", "1280x720" };
        var r = WindowProcess.Run(_display, args, timeoutSeconds: 240, program: WindowProcess.GamePath, workingDirectory: dir);
        Assert.True(r.ExitCode == 0, string.Join('\n', r.Output.Split('\n').Where(l => l.StartsWith("FAIL") || l.Contains(" passed, "))));
        // The scanner's green screen in the lower right corner.
        static bool Screen(byte red, byte g, byte b) => g > 140 && g > red + 60 && g > b + 30;
        var free = PngImage.Load(Path.Combine(dir, "free.png")).Find(Screen, 900, 600, 1280, 720);
        var pressed = PngImage.Load(Path.Combine(dir, "pressed.png")).Find(Screen, 900, 600, 1280, 720);
        Assert.True(free.Count > 100, $"no scanner screen in the open ({free})");
        Assert.True(pressed.Count > free.Count * 0.7, $"against the wall the scanner's screen is cut: {pressed.Count} pixels against {free.Count} in the open");
    }
}
