using System.Diagnostics;
using Checkpoint.Tests.Scenario;

namespace Checkpoint.Tests.Desktop;

/// <summary>
/// Switching to another window mid-level, in the real window on a display of its own: once with a window
/// manager (openbox) running, as on a desktop, and once without one, as under a bare Xvfb.
/// </summary>
public sealed class FocusWindowTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Switching_to_another_window_mid_level_pauses_the_game(bool windowManager)
    {
        using var display = DisplayFixture.Own();
        using var dir = new TempDir();
        var data = Directory.CreateDirectory(dir.Path("data")).FullName;
        File.WriteAllText(Path.Combine(data, "progress.json"), "{\n  \"FakeConsent\": 1,\n  \"FakeConsentAccepted\": 1,\n  \"isGameFirstTime\": 1\n}\n");
        // No advert before the level: nothing but the switch can pause it.
        File.WriteAllText(Path.Combine(data, "checkpoint.json"), "{\n  \"ads\": \"off\"\n}\n");
        using var wm = windowManager ? Start(display, "openbox", "the Debian package openbox") : null;
        var end = dir.Path("end.png");
        WindowProcess.Result? result = null;
        var run = Task.Run(() => result = WindowProcess.Run(display, new[] { "--data-dir", data, "--fps", "60", "--screenshot", end, "--after", "30" },
            program: WindowProcess.GamePath, timeoutSeconds: 90));
        var game = WindowProcess.Xdotool(display, "search", "--sync", "--name", "^Checkpoint$").Split('\n')[0].Trim();
        Thread.Sleep(5000);
        // Play, the mode, the level and Next: into the first level by keyboard.
        foreach (int wait in new[] { 1500, 1500, 1500, 6000 })
        {
            Key(display, "Return");
            Thread.Sleep(wait);
        }
        using (var other = Start(display, "xmessage", "the Debian package x11-utils", "another window"))
        {
            var window = WindowProcess.Xdotool(display, "search", "--sync", "--classname", "xmessage").Split('\n')[0].Trim();
            WindowProcess.Xdotool(display, "windowfocus", window);
            Thread.Sleep(2000);
            WindowProcess.Xdotool(display, "windowfocus", game);
            Thread.Sleep(1000);
        }
        Assert.True(Finished(run), "the window did not finish");
        Assert.True(result!.ExitCode == 0, result.Output);
        Assert.Contains("Current Level0", result.Output);
        Assert.Contains("The window lost the focus: the level is paused", result.Output);
        // Back in the window, the pause panel's yellow title stands in the middle of the top.
        var shot = PngImage.Load(end);
        var title = shot.Find((r, g, b) => r > 220 && g > 160 && g < 220 && b < 90, 520, 130, 760, 190);
        Assert.True(title.Count > 150, $"no pause panel after the switch ({title})");
    }

    private static bool Finished(Task run) => run.Wait(TimeSpan.FromSeconds(100));

    private static void Key(DisplayFixture display, string key)
    {
        WindowProcess.Xdotool(display, "keydown", key);
        Thread.Sleep(90);
        WindowProcess.Xdotool(display, "keyup", key);
    }

    /// <summary>A program on the test's display, ended when disposed.</summary>
    private sealed class Running(Process process) : IDisposable
    {
        public void Dispose()
        {
            try { if (!process.HasExited) process.Kill(); process.WaitForExit(5000); }
            catch (InvalidOperationException) { }
            process.Dispose();
        }
    }

    private static Running Start(DisplayFixture display, string program, string package, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display.Display;
        try
        {
            var p = Process.Start(psi)!;
            p.OutputDataReceived += (_, _) => { };
            p.ErrorDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            Thread.Sleep(500);
            return new Running(p);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            Assert.Fail($"{program} could not be started ({e.Message}): install {package}, or run tools/test, which installs what the tests need");
            throw;
        }
    }
}
