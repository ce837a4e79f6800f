using System.Diagnostics;
using System.Runtime.CompilerServices;
using Checkpoint.Game;
using Checkpoint.Host;
using Checkpoint.Tests.Frontend;
using Xunit.Abstractions;

namespace Checkpoint.Tests.Scenes;

/// <summary>
/// Loading a level again and again must not keep the levels before it: class-wide slots let go of what a
/// load destroyed, and the memory of the game stays flat however many levels a player plays.
/// </summary>
public class LevelLoadMemoryTests
{
    private readonly ITestOutputHelper _output;
    public LevelLoadMemoryTests(ITestOutputHelper output) => _output = output;

    private static void Frames(GameHost host, int n)
    {
        for (int i = 0; i < n; i++) host.RunFrame();
    }

    // Kept out of the test method, so that no local of the test holds the level it looks at.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference[] LoadAndWatch(GameHost host)
    {
        host.Scenes.LoadNow(GameBoot.GamePlayScene);
        Frames(host, 3);
        return new WeakReference[]
        {
            new(GameManager.Instance), new(LevelManager.Instance), new(CarProperties.Instance), new(UiManager.Instance),
            new(TaskHandler.Instance), new(RaycastFromCamera.Instance), new(host.Scenes.ActiveScene),
        };
    }

    [Fact]
    public void A_level_load_lets_every_part_of_the_level_before_it_go()
    {
        var host = new GameHost();
        GameBoot.Boot(host);
        host.Store.SetInt(PlayerPrefsHandler.CurrentLevel, 2);
        var first = LoadAndWatch(host);
        Assert.All(first, w => Assert.True(w.IsAlive));
        for (int i = 0; i < 2; i++)
        {
            host.Scenes.LoadNow(GameBoot.GamePlayScene);
            Frames(host, 3);
        }
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var kept = first.Select((w, i) => (w, i)).Where(p => p.w.IsAlive).Select(p => p.w.Target?.ToString() ?? p.i.ToString()).ToList();
        Assert.True(kept.Count == 0, "still held after two more loads: " + string.Join(", ", kept));
    }

    [Fact]
    public void A_level_won_after_the_menu_has_gone_writes_no_label_of_the_gone_menu()
    {
        using var run = new FrontendHarness();
        run.ThroughConsentToMenu();
        var menu = MainMenuCanvasManager.Instance!;
        var label = menu.coinsText.First(l => l != null)!;
        string shown = label.Text;
        run.Host.Scenes.Load(GameBoot.GamePlayScene);
        run.Frames(3);

        Assert.True(menu.IsDestroyed);
        Assert.Null(MainMenuCanvasManager.Instance);
        PlayerPrefsHandler.AddCoins(1000);
        Assert.Equal(shown, label.Text);
        Assert.Equal(int.Parse(shown) + 1000, run.Pref("TotalCoins"));
    }

    /// <summary>The highest resident memory of a headless run of <paramref name="script"/>, in MiB, read while it runs.</summary>
    private static async Task<double> PeakMiB(string script)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        var psi = new ProcessStartInfo(dotnet) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Checkpoint.Tests.Desktop.WindowProcess.GamePath, "--headless", "--script", script }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        long peakKb = 0;
        var clock = Stopwatch.StartNew();
        while (!p.HasExited && clock.Elapsed < TimeSpan.FromMinutes(3))
        {
            try
            {
                foreach (var line in File.ReadLines($"/proc/{p.Id}/status"))
                    if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                        peakKb = Math.Max(peakKb, long.Parse(line[6..].Trim().Split(' ')[0]));
            }
            catch (IOException) { } // it ended between the test and the read
            await Task.Delay(10);
        }
        await p.WaitForExitAsync();
        string output = await stdout + await stderr;
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}\n{output}");
        Assert.True(peakKb > 0, "no memory figure was read\n" + output);
        return peakKb / 1024.0;
    }

    [Fact]
    public async Task Peak_memory_is_flat_from_ten_to_a_hundred_and_twenty_level_loads()
    {
        using var dir = new Checkpoint.Tests.Scenario.TempDir();
        string Script(int loads) => dir.Write($"loads{loads}.scn",
            "pref set FakeConsent 1\npref set CurrentLevel 2\n"
            + string.Concat(Enumerable.Repeat("scene GamePlay\nframes 3\nscene MainMenu\nframes 3\n", loads / 2))
            // A moment of play after the last load, so the figure read while it runs is the run's peak.
            + "scene GamePlay\nrun 4\n");
        double ten = await PeakMiB(Script(10));
        double many = await PeakMiB(Script(120));
        _output.WriteLine($"peak resident memory: {ten:F1} MiB after 10 level loads, {many:F1} MiB after 120");
        // About 5 MB a load was kept before: 120 loads took the peak up by some 500 MB.
        Assert.True(many - ten < 60, $"peak {ten:F0} MiB after 10 loads, {many:F0} MiB after 120");
    }
}
