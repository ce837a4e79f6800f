namespace Checkpoint.Tests.Desktop;

/// <summary>The window driven from outside, as a player would: clicks and keys through the X server; sound through ALSA.</summary>
[Collection("Window")]
public sealed class DevicesTests
{
    private readonly DisplayFixture _display;
    public DevicesTests(DisplayFixture display) => _display = display;

    private void Xdotool(params string[] args) => WindowProcess.Xdotool(_display, args);

    [Fact]
    public async Task A_mouse_click_and_the_E_key_press_the_button_on_screen()
    {
        var dir = Directory.CreateTempSubdirectory("checkpoint-click-").FullName;
        WindowProcess.Result? result = null;
        var run = Task.Run(() => result = WindowProcess.Run(_display,
            new[] { "--fixture", "ui", "--screenshot", Path.Combine(dir, "end.png"), "--after", "5", "--data-dir", dir }));
        // The window is up once it has a name on the X server.
        Xdotool("search", "--sync", "--name", "^Checkpoint$");
        Thread.Sleep(700);
        // The play button sits at the bottom left of the 1280x720 frame; a press and release on it is a click.
        Xdotool("mousemove", "170", "640");
        Thread.Sleep(150);
        Xdotool("mousedown", "1");
        Thread.Sleep(80);
        Xdotool("mouseup", "1");
        Thread.Sleep(200);
        // A press that starts elsewhere and ends on the button is not a click.
        Xdotool("mousemove", "900", "200");
        Thread.Sleep(100);
        Xdotool("mousedown", "1");
        Thread.Sleep(80);
        Xdotool("mousemove", "170", "640");
        Thread.Sleep(80);
        Xdotool("mouseup", "1");
        Thread.Sleep(200);
        Xdotool("keydown", "e");
        Thread.Sleep(80);
        Xdotool("keyup", "e");
        await run.WaitAsync(TimeSpan.FromSeconds(60));
        Assert.NotNull(result);
        Assert.Contains("clicked 1", result!.Output);
        Assert.Contains("clicked 2", result.Output);
        Assert.DoesNotContain("clicked 3", result.Output);
    }

    [Fact]
    public async Task A_click_that_goes_down_and_up_between_two_frames_still_presses()
    {
        var dir = Directory.CreateTempSubdirectory("checkpoint-quick-").FullName;
        WindowProcess.Result? result = null;
        var run = Task.Run(() => result = WindowProcess.Run(_display,
            new[] { "--fixture", "ui", "--screenshot", Path.Combine(dir, "end.png"), "--after", "4", "--data-dir", dir }));
        Xdotool("search", "--sync", "--name", "^Checkpoint$");
        Thread.Sleep(700);
        Xdotool("mousemove", "170", "640");
        Thread.Sleep(150);
        // xdotool's click sends the press and the release at once, as a touchpad tap does.
        Xdotool("click", "1");
        Thread.Sleep(300);
        Xdotool("click", "1");
        await run.WaitAsync(TimeSpan.FromSeconds(60));
        Assert.NotNull(result);
        Assert.Contains("clicked 2", result!.Output);
    }

    [Fact]
    public async Task The_on_screen_stick_look_pad_and_jump_work_with_mouse_drags()
    {
        var dir = Directory.CreateTempSubdirectory("checkpoint-touch-").FullName;
        WindowProcess.Result? result = null;
        var run = Task.Run(() => result = WindowProcess.Run(_display,
            new[] { "--fixture", "touch", "--screenshot", Path.Combine(dir, "end.png"), "--after", "5", "--data-dir", dir }));
        Xdotool("search", "--sync", "--name", "^Checkpoint$");
        Thread.Sleep(700);
        void Drag(int x0, int y0, int x1, int y1)
        {
            Xdotool("mousemove", x0.ToString(), y0.ToString());
            Thread.Sleep(80);
            Xdotool("mousedown", "1");
            Thread.Sleep(80);
            for (int k = 1; k <= 4; k++)
            {
                Xdotool("mousemove", (x0 + (x1 - x0) * k / 4).ToString(), (y0 + (y1 - y0) * k / 4).ToString());
                Thread.Sleep(60);
            }
            Thread.Sleep(100);
            Xdotool("mouseup", "1");
            Thread.Sleep(100);
        }
        Drag(170, 560, 255, 560);   // stick to the right
        Drag(170, 560, 170, 470);   // stick forward
        Drag(900, 500, 1100, 500);  // look pad to the right
        Drag(1150, 600, 1150, 600); // jump button
        await run.WaitAsync(TimeSpan.FromSeconds(60));
        Assert.NotNull(result);
        foreach (var what in new[] { "move right", "move forward", "look right", "jump" })
            Assert.Contains("input: " + what, result!.Output);
    }

    private static string AlsaHome(string config)
    {
        var home = Directory.CreateTempSubdirectory("checkpoint-alsa-").FullName;
        File.WriteAllText(Path.Combine(home, ".asoundrc"), config);
        return home;
    }

    [Fact]
    public void With_a_sound_device_every_sound_plays_and_loops_start_again()
    {
        var home = AlsaHome("pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        var r = WindowProcess.Run(_display, new[] { "--sound-check" }, new Dictionary<string, string> { ["HOME"] = home });
        Assert.Equal(0, r.ExitCode);
        Assert.Contains("audio device: ready", r.Output);
        // The null device drains sounds faster than real time, so only some are caught playing at once.
        Assert.Contains("device=True", r.Output);
        // One-shots have ended, loops go on.
        foreach (var name in new[] { "Click", "DogBark" }) Assert.Contains($"sound {name} playing=False", r.Output);
        foreach (var name in new[] { "DogSmell", "MainMenu", "GamePlay" }) Assert.Contains($"sound {name} playing=True", r.Output);
        Assert.DoesNotContain("restarts 0", r.Output);
    }

    [Fact]
    public void Without_a_sound_device_the_game_runs_silently()
    {
        var home = AlsaHome("pcm.!default { type hw card 97 }\nctl.!default { type hw card 97 }\n");
        var dir = Directory.CreateTempSubdirectory("checkpoint-silent-").FullName;
        var file = Path.Combine(dir, "shot.png");
        var r = WindowProcess.Run(_display, new[] { "--fixture", "ui", "--screenshot", file, "--after", "0.5", "--data-dir", dir },
            new Dictionary<string, string> { ["HOME"] = home });
        Assert.Equal(0, r.ExitCode);
        Assert.Contains("info: Audio device not available: playing silently", r.Output);
        Assert.True(File.Exists(file));
    }
}
