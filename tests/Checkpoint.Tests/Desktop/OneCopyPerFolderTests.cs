/*
 * Puts two holders on one data folder and checks that the second is turned away. The lock tests
 * call DataFolderLock.TryAcquire directly, while the start tests run the game against a folder
 * held by the test process or by another game process. A refusal is recognised by exit code 1
 * together with the AlreadyRunning sentence, and progress.json shows whether the refused script
 * changed anything. The class belongs to the "Window" collection, so its tests do not run in
 * parallel with the others that use the same display.
 */
using System.Diagnostics;
using Checkpoint.Host;
using Checkpoint.Tests.Scenario;
using Checkpoint.Tests.Store;

namespace Checkpoint.Tests.Desktop;

/// <summary>
/// Two copies of the game on one data folder would each save their own progress over the other's: the
/// second start is refused, plainly, windowed or headless, and nothing of the first is touched.
/// </summary>
[Collection("Window")]
public sealed class OneCopyPerFolderTests
{
    private readonly DisplayFixture _display;
    public OneCopyPerFolderTests(DisplayFixture display) => _display = display;

    /// <summary>
    /// The folder is matched as text inside the quotes, so callers pass its full path.
    /// </summary>
    private static string AlreadyRunning(string data) => $"checkpoint: the game is already running with the data folder \"{data}\"";

    [Fact]
    public void The_lock_is_held_once_and_free_again_when_let_go()
    {
        using var dir = new TempFolder();
        Assert.Equal(DataFolderLock.Outcome.Acquired, DataFolderLock.TryAcquire(dir.Path, out var first, out _));
        // This second attempt comes from the same process, so the lock has to refuse another
        // holder there too, not only across processes.
        Assert.Equal(DataFolderLock.Outcome.HeldElsewhere, DataFolderLock.TryAcquire(dir.Path, out var second, out _));
        Assert.Null(second);
        first!.Dispose();
        Assert.Equal(DataFolderLock.Outcome.Acquired, DataFolderLock.TryAcquire(dir.Path, out var third, out _));
        third!.Dispose();
    }

    /// <summary>
    /// Takes the lock and releases it within one call, so the test can run it as a single piece of
    /// work on another thread. The lock object is null when the folder was refused, hence the
    /// conditional Dispose.
    /// </summary>
    private static DataFolderLock.Outcome AcquireAndLetGo(string folder)
    {
        var outcome = DataFolderLock.TryAcquire(folder, out var held, out _);
        held?.Dispose();
        return outcome;
    }

    [Theory]
    [InlineData("link to a file outside")]
    [InlineData("fifo")]
    public async Task Something_planted_at_the_lock_name_is_removed_never_followed(string kind)
    {
        using var dir = new TempFolder();
        using var outside = new TempFolder();
        var victim = outside.File("victim.txt");
        File.WriteAllText(victim, "not the game's");
        TempFolder.Plant(kind, dir.File(DataFolderLock.FileName), victim);

        // Opening a fifo can block until something opens its other end. The attempt therefore runs
        // on a pool thread, and a hang becomes a timeout after 20 seconds instead of stalling the
        // test run.
        var outcome = await Task.Run(() => AcquireAndLetGo(dir.Path)).WaitAsync(TimeSpan.FromSeconds(20));

        Assert.Equal(DataFolderLock.Outcome.Acquired, outcome);
        // The lock has already been released here, so its file stays in the folder afterwards, now
        // as a regular file.
        Assert.True(DataFiles.IsRegularFile(dir.File(DataFolderLock.FileName)));
        Assert.Equal("not the game's", File.ReadAllText(victim));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_start_on_a_folder_another_copy_holds_says_so_and_exits_1_without_touching_it(bool headless)
    {
        using var dir = new TempDir();
        var data = Directory.CreateDirectory(dir.Path("data")).FullName;
        File.WriteAllText(Path.Combine(data, "progress.json"), "{\n  \"TotalCoins\": 3000\n}\n");
        // Had the refused start run this script, TotalCoins would be 1 in the saved file instead
        // of 3000.
        var script = dir.Write("win.scn", "pref set TotalCoins 1\nframes 2\n");
        Assert.Equal(DataFolderLock.Outcome.Acquired, DataFolderLock.TryAcquire(data, out var other, out _));
        // The test process plays the first copy and must keep the lock until the started game has
        // exited.
        using (other)
        {
            var args = new List<string> { "--data-dir", data, "--script", script };
            if (headless) args.Add("--headless");
            WindowProcess.Result r;
            if (headless)
            {
                var (code, stdout, stderr) = HeadlessProcessTests.RunCheckpoint(args);
                // Joins both headless streams into the windowed result type, so the same
                // assertions serve both cases.
                r = new WindowProcess.Result(code, stdout + stderr);
            }
            else r = WindowProcess.Run(_display, args, program: WindowProcess.GamePath);
            Assert.True(r.ExitCode == 1, $"exit {r.ExitCode}\n{r.Output}");
            Assert.Contains(AlreadyRunning(data), r.Output);
            Assert.DoesNotContain("passed", r.Output);
        }
        Assert.Equal("{\n  \"TotalCoins\": 3000\n}\n", File.ReadAllText(Path.Combine(data, "progress.json")));
    }

    [Fact]
    public async Task Of_two_real_copies_the_second_is_refused_and_the_folder_is_free_once_the_first_has_gone()
    {
        using var dir = new TempDir();
        var data = dir.Path("data");
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        var psi = new ProcessStartInfo(dotnet) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // A long session: it plays on until it is ended below.
        foreach (var a in new[] { WindowProcess.GamePath, "--headless", "--data-dir", data, "--script",
            dir.Write("long.scn", "pref set FirstCopy 1\nframes 2\nscene GamePlay\nrun 3000\n") })
            psi.ArgumentList.Add(a);
        using var first = Process.Start(psi)!;
        // Both pipes are read from the start, because a child process blocks once it fills a pipe
        // nobody empties.
        var drained = Task.WhenAll(first.StandardOutput.ReadToEndAsync(), first.StandardError.ReadToEndAsync());
        try
        {
            // The folder is new, so progress.json appearing means the first copy is up and has
            // saved. The wait also ends if that copy exits or 60 seconds pass.
            var clock = Stopwatch.StartNew();
            while (!File.Exists(Path.Combine(data, "progress.json")) && !first.HasExited && clock.Elapsed.TotalSeconds < 60) await Task.Delay(20);
            Assert.False(first.HasExited, "the first copy ended early");

            var second = HeadlessProcessTests.RunCheckpoint(new[] { "--headless", "--data-dir", data, "--script", "-" }, "pref set FirstCopy 2\nframes 2\n");
            Assert.True(second.Code == 1, $"exit {second.Code}\n{second.Out}{second.Err}");
            Assert.Contains(AlreadyRunning(Path.GetFullPath(data)), second.Err);
        }
        finally
        {
            // Runs even when an assertion above fails; otherwise the long session would play on
            // and keep the folder.
            if (!first.HasExited) first.Kill();
            await first.WaitForExitAsync();
            await drained;
        }
        // Killed, not closed: the system let the lock go with the process.
        var third = HeadlessProcessTests.RunCheckpoint(new[] { "--headless", "--data-dir", data, "--script", "-" }, "expect pref FirstCopy == 1\n");
        // Finding 1 proves two things: the third copy got the folder, and the refused copy's value
        // 2 was not saved.
        Assert.True(third.Code == 0, third.Out + third.Err);
    }
}
