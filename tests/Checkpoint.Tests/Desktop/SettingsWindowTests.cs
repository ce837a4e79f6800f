using System.Globalization;
using System.Text.RegularExpressions;

namespace Checkpoint.Tests.Desktop;

/// <summary>Settings seen only in the window: the mouse through the stored sensitivity and invert, the stored window size.</summary>
[Collection("Window")]
public sealed partial class SettingsWindowTests
{
    private readonly DisplayFixture _display;
    public SettingsWindowTests(DisplayFixture display) => _display = display;

    [GeneratedRegex(@"look yaw=(-?[\d.]+) pitch=(-?[\d.]+)")]
    private static partial Regex LookLine();

    /// <summary>Moves the captured mouse right 100 and up 200 pixels, in two steps, and reads where the player looks.</summary>
    private (float Yaw, float Pitch) LookAfterMouse(params string[] prefs)
    {
        var dir = Directory.CreateTempSubdirectory("checkpoint-look-").FullName;
        var args = new List<string> { "--fixture", "look", "--screenshot", Path.Combine(dir, "end.png"), "--after", "4", "--data-dir", dir };
        foreach (var p in prefs) { args.Add("--pref"); args.Add(p); }
        WindowProcess.Result? result = null;
        var run = Task.Run(() => result = WindowProcess.Run(_display, args));
        WindowProcess.Xdotool(_display, "search", "--sync", "--name", "^Checkpoint$");
        Thread.Sleep(1200);
        WindowProcess.Xdotool(_display, "mousemove_relative", "--", "50", "-100");
        Thread.Sleep(400);
        WindowProcess.Xdotool(_display, "mousemove_relative", "--", "50", "-100");
        Assert.True(run.Wait(TimeSpan.FromSeconds(60)));
        var last = LookLine().Matches(result!.Output).Last();
        return (float.Parse(last.Groups[1].Value, CultureInfo.InvariantCulture), float.Parse(last.Groups[2].Value, CultureInfo.InvariantCulture));
    }

    [Fact]
    public void The_mouse_turns_the_view_by_the_stored_sensitivity_and_inverted_looks_down()
    {
        // 100 pixels right at 0.1 a pixel and 2 degrees a unit: 20 degrees; 200 pixels up: 40 degrees up (negative pitch).
        var (yaw, pitch) = LookAfterMouse();
        Assert.Equal(20f, yaw, 0.6f);
        Assert.Equal(-40f, pitch, 0.6f);
        // Twice as sensitive and inverted: twice the turn, and moving the mouse up looks down (to the 80-degree limit).
        (yaw, pitch) = LookAfterMouse("MouseSensitivity=200", "InvertMouseY=1");
        Assert.Equal(40f, yaw, 0.6f);
        Assert.Equal(80f, pitch, 0.6f);
    }

    [Fact]
    public void The_game_opens_at_the_stored_window_size_unless_the_command_line_gives_one()
    {
        var dir = Directory.CreateTempSubdirectory("checkpoint-size-").FullName;
        var data = Directory.CreateDirectory(Path.Combine(dir, "data")).FullName;
        File.WriteAllText(Path.Combine(data, "progress.json"), "{\"WindowWidth\": 800, \"WindowHeight\": 600, \"FakeConsent\": 1}");
        string shot = Path.Combine(dir, "stored.png");
        var r = WindowProcess.Run(_display, new[] { "--data-dir", data, "--screenshot", shot, "--after", "1" }, program: WindowProcess.GamePath);
        Assert.Equal(0, r.ExitCode);
        var png = PngImage.Load(shot);
        Assert.Equal((800, 600), (png.Width, png.Height));

        string given = Path.Combine(dir, "given.png");
        r = WindowProcess.Run(_display, new[] { "--data-dir", data, "--screenshot", given, "--after", "1", "--size", "1024x576" }, program: WindowProcess.GamePath);
        Assert.Equal(0, r.ExitCode);
        png = PngImage.Load(given);
        Assert.Equal((1024, 576), (png.Width, png.Height));
        // For that run only: the stored size is still 800x600.
        Assert.Contains("\"WindowWidth\": 800", File.ReadAllText(Path.Combine(data, "progress.json")));
    }
}
