using System.Diagnostics;

namespace Checkpoint.Tests.Desktop;

/// <summary>
/// A display for window tests: the one in DISPLAY, or an Xvfb started for this test run. Window tests
/// never skip quietly: without a display they fail, so a CI run cannot pass without drawing anything.
/// </summary>
public sealed class DisplayFixture : IDisposable
{
    private readonly Process? _xvfb;

    public DisplayFixture() : this(useExisting: true, Array.Empty<string>()) { }

    /// <summary>A display of its own, whatever DISPLAY says, its Xvfb started with <paramref name="serverOptions"/>.</summary>
    public static DisplayFixture Own(params string[] serverOptions) => new(useExisting: false, serverOptions);

    private DisplayFixture(bool useExisting, string[] serverOptions)
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (useExisting && !string.IsNullOrEmpty(existing)) { Display = existing; return; }
        for (int n = 91; n < 160 && Display == null; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            Process p;
            try
            {
                var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
                foreach (var a in new[] { ":" + n, "-screen", "0", "1280x720x24", "-nolisten", "tcp" }.Concat(serverOptions)) psi.ArgumentList.Add(a);
                p = Process.Start(psi)!;
            }
            catch (System.ComponentModel.Win32Exception e)
            {
                Error = $"Xvfb could not be started ({e.Message}): install the Debian package xvfb, or run tools/test, which installs what the tests need";
                return;
            }
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed.TotalSeconds < 10 && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(20);
            if (p.HasExited) continue;
            if (!File.Exists($"/tmp/.X11-unix/X{n}")) { p.Kill(); continue; }
            _xvfb = p;
            Display = ":" + n;
        }
        if (Display == null) Error ??= "no free display number for Xvfb";
    }

    public string? Display { get; }
    public string? Error { get; }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    public void Dispose()
    {
        if (_xvfb is { HasExited: false })
        {
            // A terminated Xvfb removes its lock and socket; a killed one leaves them behind.
            _ = kill(_xvfb.Id, 15);
            if (!_xvfb.WaitForExit(5000)) _xvfb.Kill();
        }
        _xvfb?.Dispose();
    }
}

// One display for all, and window tests are timed: they run one at a time, after the tests that run side by side.
[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<DisplayFixture> { }

/// <summary>Runs the window runner (the real desktop window on a game or fixture scene) and collects its output.</summary>
public static class WindowProcess
{
    public sealed record Result(int ExitCode, string Output);

    public static string RunnerPath => Path.Combine(AppContext.BaseDirectory, "checkpoint-window-runner.dll");

    /// <summary>The game's own executable, as built from the desktop project.</summary>
    public static string GamePath => Path.Combine(AppContext.BaseDirectory, "checkpoint.dll");

    public static Result Run(DisplayFixture display, IEnumerable<string> args, IDictionary<string, string>? env = null, int timeoutSeconds = 90,
        string? program = null, string? workingDirectory = null)
    {
        Assert.True(display.Display != null, "window tests need a display: " + display.Error);
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (workingDirectory != null) psi.WorkingDirectory = workingDirectory;
        psi.ArgumentList.Add(program ?? RunnerPath);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display.Display;
        if (env != null) foreach (var kv in env) psi.Environment[kv.Key] = kv.Value;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"the window did not finish within {timeoutSeconds} s");
        }
        return new Result(p.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>Runs xdotool on the display and returns what it printed; fails naming the package when xdotool is missing.</summary>
    public static string Xdotool(DisplayFixture display, params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display.Display;
        Process p;
        try { p = Process.Start(psi)!; }
        catch (System.ComponentModel.Win32Exception e)
        {
            Assert.Fail($"xdotool could not be started ({e.Message}): install the Debian package xdotool, or run tools/test, which installs what the tests need");
            throw;
        }
        using (p)
        {
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(10000)) p.Kill();
            return stdout.Result + stderr.Result;
        }
    }

    /// <summary>Screenshot of a scene or fixture after some seconds; fails with the window's output when none is written.</summary>
    public static PngImage Screenshot(DisplayFixture display, string what, string name, float after = 1.5f)
    {
        var dir = Directory.CreateTempSubdirectory("checkpoint-window-");
        var file = Path.Combine(dir.FullName, "shot.png");
        var r = Run(display, new[] { what, name, "--screenshot", file, "--after", after.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", dir.FullName });
        Assert.True(r.ExitCode == 0 && File.Exists(file), $"no screenshot of {name} (exit {r.ExitCode}):\n{r.Output}");
        return PngImage.Load(file);
    }
}
