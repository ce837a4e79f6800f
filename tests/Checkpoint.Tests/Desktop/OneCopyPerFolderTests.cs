/*
 * Checks that one data folder serves one running game, first inside the test process through
 * DataFolderLock and FileStore, then with real game processes. The in-process tests take the lock,
 * disturb the lock file or try a second acquire, and read the outcome. Where a store is involved,
 * its WriteGuard asks the lock for its standing, so a save can take back a missing lock or be
 * stopped. The process tests judge by exit code, printed text and what progress.json holds
 * afterwards, since that is the file two copies would fight over.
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
    /// <summary>
    /// Needed only by the windowed case of the refused start; the other tests run headless or in
    /// process.
    /// </summary>
    private readonly DisplayFixture _display;
    public OneCopyPerFolderTests(DisplayFixture display) => _display = display;

    /// <summary>
    /// The folder appears in the message as an absolute path, so callers pass a full path or the
    /// match fails.
    /// </summary>
    private static string AlreadyRunning(string data) => $"checkpoint: the game is already running with the data folder \"{data}\"";

    [Fact]
    public void The_lock_is_held_once_and_free_again_when_let_go()
    {
        using var dir = new TempFolder();
        Assert.Equal(DataFolderLock.Outcome.Acquired, DataFolderLock.TryAcquire(dir.Path, out var first, out _));
        // The lock refuses a second taker even within the same process, and the refused caller
        // gets null, so it has nothing to dispose.
        Assert.Equal(DataFolderLock.Outcome.HeldElsewhere, DataFolderLock.TryAcquire(dir.Path, out var second, out _));
        Assert.Null(second);
        first!.Dispose();
        Assert.Equal(DataFolderLock.Outcome.Acquired, DataFolderLock.TryAcquire(dir.Path, out var third, out _));
        third!.Dispose();
    }

    /// <summary>
    /// Acquires and releases in one call, so that it can run whole on a worker thread. A refused
    /// acquire leaves held null, hence the conditional dispose.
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
    [InlineData("folder")]
    public async Task Something_planted_at_the_lock_name_is_moved_aside_never_followed(string kind)
    {
        using var dir = new TempFolder();
        using var outside = new TempFolder();
        var victim = outside.File("victim.txt");
        File.WriteAllText(victim, "not the game's");
        TempFolder.Plant(kind, dir.File(DataFolderLock.FileName), victim);

        // Opening a fifo with nobody at the other end can block forever. The acquire therefore
        // runs on a worker with a 20 second limit, which turns a hang into a failed test.
        var outcome = await Task.Run(() => AcquireAndLetGo(dir.Path)).WaitAsync(TimeSpan.FromSeconds(20));

        Assert.Equal(DataFolderLock.Outcome.Acquired, outcome);
        // The lock was already let go above, so this also expects the lock file to stay on disk
        // after release.
        Assert.True(DataFiles.IsRegularFile(dir.File(DataFolderLock.FileName)));
        // Had the link been followed, the file outside the folder would have been changed or
        // moved.
        Assert.Equal("not the game's", File.ReadAllText(victim));
        // Exactly one entry is set aside, under the lock's name plus a ".damaged-" suffix; a
        // planted folder keeps its contents there.
        var aside = Assert.Single(Directory.GetFileSystemEntries(dir.Path, DataFolderLock.FileName + ".damaged-*"));
        if (kind == "folder") Assert.Equal("kept", File.ReadAllText(Path.Combine(aside, "inside.txt")));
    }

    [Fact]
    public void A_lock_file_deleted_while_the_game_runs_is_taken_again_before_the_next_save()
    {
        using var dir = new TempFolder();
        var log = new DiagnosticLog();
        Assert.Equal(DataFolderLock.Outcome.Acquired, DataFolderLock.TryAcquire(dir.Path, out var held, out _));
        using (held)
        {
            // The guard returns null to let a write go ahead and the lock's Lost value to stop it.
            // Check does more than look: it takes a missing lock file again when nobody else has.
            var store = new FileStore(dir.File("progress.json"), log) { WriteGuard = () => held!.Check() == DataFolderLock.Standing.Lost ? held.Lost : null };
            File.Delete(dir.File(DataFolderLock.FileName));
            // The save has to come before the next acquire, because it is the save's guard that
            // takes the lock back. Without it the newcomer would succeed, as the next test relies
            // on.
            store.SetInt("TotalCoins", 10);
            store.Save();
            Assert.Contains("\"TotalCoins\": 10", File.ReadAllText(dir.File("progress.json")));
            // Held again: a second game is refused, and the first saves on.
            Assert.Equal(DataFolderLock.Outcome.HeldElsewhere, DataFolderLock.TryAcquire(dir.Path, out _, out _));
            Assert.Equal(DataFolderLock.Standing.Held, held!.Check());
            Assert.Null(store.SavingStopped);
        }
    }

    [Fact]
    public void A_game_whose_lock_another_game_took_saves_no_more_and_says_so_once()
    {
        using var dir = new TempFolder();
        var log = new DiagnosticLog();
        var errors = new CaptureSink();
        log.AddSink(errors);
        Assert.Equal(DataFolderLock.Outcome.Acquired, DataFolderLock.TryAcquire(dir.Path, out var first, out _));
        using (first)
        {
            var store = new FileStore(dir.File("progress.json"), log) { WriteGuard = () => first!.Check() == DataFolderLock.Standing.Lost ? first.Lost : null };
            int told = 0;
            store.StoppedSaving += _ => told++;
            // One save under an intact lock first, so that the later refusals can only come from
            // the takeover.
            store.SetInt("TotalCoins", 10);
            store.Save();
            // The lock file goes; a second game starts, takes a fresh one and saves its win.
            File.Delete(dir.File(DataFolderLock.FileName));
            Assert.Equal(DataFolderLock.Outcome.Acquired, DataFolderLock.TryAcquire(dir.Path, out var second, out _));
            using (second)
            {
                // Stands in for the second game's own save; this exact text must survive
                // everything the first store tries.
                File.WriteAllText(dir.File("progress.json"), "{\"TotalCoins\": 3000}");
                // A new value each round (20, 21, 22) gives every save something to write, while
                // the event and the log line must still come only once.
                for (int i = 0; i < 3; i++)
                {
                    store.SetInt("TotalCoins", 20 + i);
                    store.Save();
                }
                Assert.Equal("{\"TotalCoins\": 3000}", File.ReadAllText(dir.File("progress.json")));
                Assert.Equal(1, told);
                Assert.Single(errors.Lines, l => l.Text.Contains("is no longer saved", StringComparison.Ordinal));
                Assert.Contains("another copy of the game has taken the data folder", store.SavingStopped);
            }
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_start_on_a_folder_another_copy_holds_says_so_and_exits_1_without_touching_it(bool headless)
    {
        using var dir = new TempDir();
        var data = Directory.CreateDirectory(dir.Path("data")).FullName;
        File.WriteAllText(Path.Combine(data, "progress.json"), "{\n  \"TotalCoins\": 3000\n}\n");
        // The script would set TotalCoins to 1, so a start that wrongly went ahead would show in
        // the 3000 stored above.
        var script = dir.Write("win.scn", "pref set TotalCoins 1\nframes 2\n");
        // The test process plays the other copy, so the game started below meets a lock held by a
        // different process.
        Assert.Equal(DataFolderLock.Outcome.Acquired, DataFolderLock.TryAcquire(data, out var other, out _));
        using (other)
        {
            var args = new List<string> { "--data-dir", data, "--script", script };
            if (headless) args.Add("--headless");
            WindowProcess.Result r;
            if (headless)
            {
                // The headless runner returns its two streams apart; joined into one result, both
                // modes go through the same checks.
                var (code, stdout, stderr) = HeadlessProcessTests.RunCheckpoint(args);
                r = new WindowProcess.Result(code, stdout + stderr);
            }
            else r = WindowProcess.Run(_display, args, program: WindowProcess.GamePath);
            Assert.True(r.ExitCode == 1, $"exit {r.ExitCode}\n{r.Output}");
            Assert.Contains(AlreadyRunning(data), r.Output);
            // A finished script prints a summary with "passed", so its absence shows the script
            // was not played.
            Assert.DoesNotContain("passed", r.Output);
        }
        Assert.Equal("{\n  \"TotalCoins\": 3000\n}\n", File.ReadAllText(Path.Combine(data, "progress.json")));
    }

    [Fact]
    public async Task Of_two_real_copies_the_second_is_refused_and_the_folder_is_free_once_the_first_has_gone()
    {
        using var dir = new TempDir();
        var data = dir.Path("data");
        // A long session: it plays on until it is ended below.
        var (first, drained) = HeadlessProcessTests.StartCheckpoint(new[] { "--headless", "--data-dir", data, "--script",
            dir.Write("long.scn", "pref set FirstCopy 1\nframes 2\nscene GamePlay\nrun 3000\n") });
        using var _ = first;
        try
        {
            // The first copy's stored progress is the sign that it is up and holds the folder. The
            // wait polls every 20 ms for at most 60 seconds and ends early if the process exits.
            var clock = Stopwatch.StartNew();
            while (!File.Exists(Path.Combine(data, "progress.json")) && !first.HasExited && clock.Elapsed.TotalSeconds < 60) await Task.Delay(20);
            Assert.False(first.HasExited, "the first copy ended early");

            var second = HeadlessProcessTests.RunCheckpoint(new[] { "--headless", "--data-dir", data, "--script", "-" }, "pref set FirstCopy 2\nframes 2\n");
            Assert.True(second.Code == 1, $"exit {second.Code}\n{second.Out}{second.Err}");
            Assert.Contains(AlreadyRunning(Path.GetFullPath(data)), second.Err);
        }
        finally
        {
            // The third start needs the folder free, so the exit is awaited after the kill, and
            // the output reader is left to finish.
            if (!first.HasExited) first.Kill();
            await first.WaitForExitAsync();
            await drained;
        }
        // Killed, not closed: the system let the lock go with the process.
        var third = HeadlessProcessTests.RunCheckpoint(new[] { "--headless", "--data-dir", data, "--script", "-" }, "expect pref FirstCopy == 1\n");
        // Exit code 0 shows two things: the folder could be locked again, and FirstCopy is still
        // 1, so the refused copy's 2 was not stored.
        Assert.True(third.Code == 0, third.Out + third.Err);
    }

    [Fact]
    public void A_folder_that_cannot_be_locked_is_not_played_on()
    {
        // Nothing can be made in it, the superuser included.
        var (code, stdout, stderr) = HeadlessProcessTests.RunCheckpoint(new[] { "--headless", "--data-dir", "/proc/self", "--script", "-" }, "frames 2\n");
        Assert.True(code == 1, $"exit {code}\n{stdout}{stderr}");
        Assert.StartsWith("checkpoint: the data folder \"/proc/self\" cannot be locked against a second copy of the game", stderr);
        // One line only: the player gets a plain message, not a stack trace.
        Assert.Single(stderr.TrimEnd().Split('\n'));
        Assert.DoesNotContain("passed", stdout);
    }

    [Fact]
    public async Task A_game_whose_lock_file_was_deleted_does_not_write_over_the_progress_of_a_second_game_started_meanwhile()
    {
        using var dir = new TempDir();
        var data = dir.Path("data");
        // A first game idles on the menu, then makes progress of its own and quits.
        var (first, output) = HeadlessProcessTests.StartCheckpoint(new[] { "--headless", "--data-dir", data, "--script",
            dir.Write("idle.scn", "pref set FirstCopy 1\nframes 2\nrun 3000\npref set Late 1\nframes 2\nexpect SavingStoppedNotice.Showing == true\n") });
        using var _ = first;
        try
        {
            var clock = Stopwatch.StartNew();
            while (!File.Exists(Path.Combine(data, "progress.json")) && !first.HasExited && clock.Elapsed.TotalSeconds < 60) await Task.Delay(20);
            // Deleted only after the first save, while the first game idles with nothing new to
            // store. A save between this and the second start would take the lock back and the
            // second game would be refused.
            File.Delete(Path.Combine(data, DataFolderLock.FileName));

            // With the lock file gone, a second game can start on the folder, and wins.
            var second = HeadlessProcessTests.RunCheckpoint(new[] { "--headless", "--data-dir", data, "--script", "-" }, "pref set TotalCoins 3000\nframes 2\n");
            Assert.True(second.Code == 0, second.Out + second.Err);
            // The first game must outlive the second, or its late save would not meet a folder
            // that had changed hands.
            Assert.False(first.HasExited, "the first game ended before the second did its part");
            Assert.True(first.WaitForExit(180_000), "the first game did not finish");
        }
        finally
        {
            if (!first.HasExited) first.Kill();
            await first.WaitForExitAsync();
        }
        var said = await output;
        Assert.True(first.ExitCode == 0, said);
        // Told on screen too, where the player looks.
        Assert.Contains("1 passed, 0 failed", said);
        // The second game's 3000 stands and the first game's Late never reached the file, though
        // setting it did not fail the first game's script.
        var progress = File.ReadAllText(Path.Combine(data, "progress.json"));
        Assert.Contains("\"TotalCoins\": 3000", progress);
        Assert.DoesNotContain("Late", progress);
        Assert.Single(said.Split('\n'), l => l.Contains("Stored progress is no longer saved to", StringComparison.Ordinal)
            && l.Contains("another copy of the game has taken the data folder", StringComparison.Ordinal));
    }
}
