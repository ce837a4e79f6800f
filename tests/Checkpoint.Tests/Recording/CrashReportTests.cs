/*
 * Runs the game as a separate process with a fault set for a chosen frame, then inspects its exit
 * code, its output and the crash folder left in the data directory. The report's recording is
 * given back to the game as a script, and the replay must meet the same fault without the fault
 * options. Each test works in a temporary directory of its own. Further runs on the same data
 * folder show what carries over: the notice of a waiting report, the limit on kept reports and the
 * absence of new ones.
 */
using System.Text.Json;
using Checkpoint.Host;
using Checkpoint.Tests.Scenario;

namespace Checkpoint.Tests.Recording;

/// <summary>Faults injected into the real game at a chosen frame: the report they leave, and its replay.</summary>
public class CrashReportTests
{
    /// <summary>
    /// The log text for a fault at frame 200; the number must agree with the --fault-at-frame value
    /// of the test that uses it.
    /// </summary>
    private const string Fault = "FaultInjector.OnUpdate on FaultInjector: InjectedFaultException: a fault injected at frame 200";

    private static (int Code, string Out, string Err) Game(params string[] args) => HeadlessProcessTests.RunCheckpoint(args);

    /// <summary>
    /// Fails on no report as well as on two, so a fault reported twice is caught here.
    /// </summary>
    private static string OnlyReport(string data)
    {
        var reports = Directory.GetDirectories(data, "crash-*");
        return Assert.Single(reports);
    }

    /// <summary>
    /// The fault is caught at the component, so the script runs on and passes with exit code 0, yet
    /// a report is written.
    /// </summary>
    [Fact]
    public void A_fault_the_game_survives_leaves_one_report_whose_recording_meets_it_again()
    {
        using var dir = new TempDir();
        var data = Directory.CreateDirectory(dir.Path("data")).FullName;
        // The file has neither CurrentLevel nor PLayerRejister. Both are written during the run,
        // before and after the level's load, which lets the test date the stores in the report.
        var progress = dir.Write("data/progress.json", "{\n  \"FakeConsent\": 1,\n  \"TotalCoins\": 1000,\n  \"isGameFirstTime\": 1\n}\n");
        // The menu first, then the level: the report's recording starts at the level's load.
        var script = dir.Write("play.scn", "frames 30\npref set CurrentLevel 0\nscene GamePlay\nframes 2\nteleport tag:Rejister\nrun 4\nexpect scene == GamePlay\n");
        var (code, stdout, stderr) = Game("--headless", "--script", script, "--data-dir", data, "--fault-at-frame", "200");

        // The game went on: the script passed, and the fault was reported once.
        Assert.True(code == 0, stdout + stderr);
        Assert.Contains("error: " + Fault, stdout);
        var report = OnlyReport(data);
        // The name ends in eight digits and six, a date and a time, so names sort by age.
        Assert.Matches(@"crash-\d{8}-\d{6}$", report);
        Assert.Contains($"checkpoint: a crash report was written to {report}", stderr);
        Assert.Contains("error: A crash report was written to " + report, stdout);

        var fault = File.ReadAllText(Path.Combine(report, CrashReporter.FaultFile));
        Assert.Contains("Where: FaultInjector.OnUpdate on FaultInjector", fault);
        Assert.Contains("Frame: 200, scene GamePlay", fault);
        Assert.Contains("InjectedFaultException: a fault injected at frame 200", fault);
        Assert.Contains("   at ", fault);
        Assert.Contains("error: " + Fault, File.ReadAllText(Path.Combine(report, CrashReporter.LogFile)));
        // The store now, as the game holds it; the progress file itself is the game's own save, not a copy of the report's.
        var now = JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(Path.Combine(report, CrashReporter.StoreFile)))!;
        Assert.Equal(0, now["CurrentLevel"]);
        Assert.Equal(1, now["PLayerRejister"]);
        var saved = JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(progress))!;
        // The report's store and the saved progress agree: the fault cost the player nothing that
        // the game held.
        Assert.Equal(now, saved);

        // The recording starts at the level's load with the store as it was then, and replays to the same fault.
        var recording = File.ReadAllText(Path.Combine(report, CrashReporter.RecordingFile));
        Assert.Contains("start scene GamePlay", recording);
        Assert.Contains("store CurrentLevel 0", recording);
        // This value was set after the level loaded. It is in the report's store, but must not be
        // in the recording's header, or the replay would start from a later state.
        Assert.DoesNotContain("store PLayerRejister", recording);
        Assert.Contains("fault 200", recording);
        // No fault option and no data folder are passed; the fault comes from the recording's own
        // fault line.
        var replay = Game("--headless", "--script", Path.Combine(report, CrashReporter.RecordingFile));
        Assert.True(replay.Code == 0, replay.Out + replay.Err);
        Assert.Contains("error: " + Fault, replay.Out);

        // The next start tells of the report once; the one after it no more.
        var next = Game("--headless", "--script", dir.Write("one.scn", "frames 1\n"), "--data-dir", data);
        Assert.Contains($"a crash report of an earlier run is waiting in {report}", next.Err);
        Assert.Contains($"info: A crash report of an earlier run is waiting in {report}", next.Out);
        // The same script and folder again, now silent, though the report is still there, as the
        // last assertion shows.
        var after = Game("--headless", "--script", dir.Path("one.scn"), "--data-dir", data);
        Assert.DoesNotContain("crash report", after.Err + after.Out);
        Assert.Single(Directory.GetDirectories(data, "crash-*"));
    }

    /// <summary>
    /// With --fault-unhandled the fault escapes the game, the process ends with code 3, and the
    /// report must still be complete enough to replay.
    /// </summary>
    [Fact]
    public void A_fault_that_stops_the_game_leaves_a_report_too_and_its_replay_stops_on_it()
    {
        using var dir = new TempDir();
        var data = Directory.CreateDirectory(dir.Path("data")).FullName;
        var script = dir.Write("play.scn", "run 5\n");
        var (code, stdout, stderr) = Game("--headless", "--script", script, "--data-dir", data, "--fault-at-frame", "120", "--fault-unhandled");
        Assert.True(code == 3, $"exit {code}\n{stdout}\n{stderr}");
        Assert.Contains("checkpoint: the game stopped on a fault: Checkpoint.Host.InjectedFaultException: a fault injected at frame 120", stderr);
        var report = OnlyReport(data);
        Assert.Contains("A fault escaped the game; the game stopped.", File.ReadAllText(Path.Combine(report, CrashReporter.FaultFile)));
        var recording = File.ReadAllText(Path.Combine(report, CrashReporter.RecordingFile));
        // No scene was loaded by the script, and the recording starts from boot, unlike the one
        // that starts at a level's load.
        Assert.Contains("start boot", recording);
        Assert.Contains("fault 120 unhandled", recording);
        var replay = Game("--headless", "--script", Path.Combine(report, CrashReporter.RecordingFile));
        // The replay has to end as the run did, with code 3, so a passing replay would be a
        // failure here.
        Assert.Equal(3, replay.Code);
        Assert.Contains("the game stopped on a fault: InjectedFaultException: a fault injected at frame 120", replay.Out);
        Assert.Contains("checkpoint: the game stopped on a fault: Checkpoint.Host.InjectedFaultException: a fault injected at frame 120", replay.Err);
    }

    /// <summary>
    /// Without --data-dir the game works in a temporary folder. The fault is still logged, but a
    /// report there would be lost with the folder, so none is written.
    /// </summary>
    [Fact]
    public void A_run_on_a_temporary_folder_keeps_no_report()
    {
        using var dir = new TempDir();
        var tmp = Directory.CreateDirectory(dir.Path("tmp")).FullName;
        var (code, stdout, stderr) = HeadlessProcessTests.RunCheckpoint(new[] { "--headless", "--script", "-", "--fault-at-frame", "10" }, "run 1\n", tmp);
        Assert.True(code == 0, stdout + stderr);
        Assert.Contains("error: FaultInjector.OnUpdate on FaultInjector: InjectedFaultException: a fault injected at frame 10", stdout);
        Assert.DoesNotContain("crash report", stdout + stderr);
        // The process was given this folder as its temporary one, and it must leave nothing
        // behind, neither a report nor its own working folder.
        Assert.Empty(Directory.GetFileSystemEntries(tmp));
    }

    [Fact]
    public void The_newest_ten_reports_are_kept_and_a_replay_of_a_report_writes_none()
    {
        using var dir = new TempDir();
        var data = Directory.CreateDirectory(dir.Path("data")).FullName;
        // Twelve reports of earlier runs, told of already.
        for (int i = 0; i < 12; i++)
        {
            // Gives the names crash-20200110-120000 to crash-20200121-120000, twelve days in order
            // of age.
            var old = Directory.CreateDirectory(Path.Combine(data, $"crash-202001{i + 10:00}-120000")).FullName;
            // The marker file stands for a report already told of, so these folders raise no
            // notice.
            File.WriteAllText(Path.Combine(old, CrashReporter.ToldMarker), "");
        }
        var (code, stdout, stderr) = Game("--headless", "--script", dir.Write("play.scn", "run 5\n"), "--data-dir", data, "--fault-at-frame", "100");
        Assert.True(code == 0, stdout + stderr);
        var reports = Directory.GetDirectories(data, "crash-*").Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(CrashReporter.Kept, reports.Length);
        // Twelve old reports and a new one make thirteen. Ten are kept, so the 10th, 11th and 12th
        // go and the 13th is now the oldest.
        Assert.Equal("crash-20200113-120000", reports[0]);
        Assert.DoesNotContain("2020", reports[^1]);

        // Its replay, in the same data folder, meets the fault, prints it, and writes no report of its own.
        var recording = Path.Combine(data, reports[^1]!, CrashReporter.RecordingFile);
        var replay = Game("--headless", "--script", recording, "--data-dir", data);
        Assert.True(replay.Code == 0, replay.Out + replay.Err);
        Assert.Contains("error: FaultInjector.OnUpdate on FaultInjector: InjectedFaultException: a fault injected at frame 100", replay.Out);
        Assert.DoesNotContain("crash report was written", replay.Out + replay.Err);
        // The same names as before the replay: nothing was added, and nothing was removed to make
        // room.
        Assert.Equal(reports, Directory.GetDirectories(data, "crash-*").Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray());
        // The same check for a fault that ends the process, whose report is written on another way
        // out.
        var stopped = Game("--headless", "--script", dir.Write("stop.scn", "run 5\n"), "--data-dir", data, "--fault-at-frame", "60", "--fault-unhandled");
        Assert.True(stopped.Code == 3, stopped.Out + stopped.Err);
        var stoppedReport = Directory.GetDirectories(data, "crash-*").Select(Path.GetFileName).Order(StringComparer.Ordinal).Last();
        var stoppedReplay = Game("--headless", "--script", Path.Combine(data, stoppedReport!, CrashReporter.RecordingFile), "--data-dir", data);
        Assert.Equal(3, stoppedReplay.Code);
        Assert.Contains("checkpoint: the game stopped on a fault: Checkpoint.Host.InjectedFaultException: a fault injected at frame 60", stoppedReplay.Err);
        // The stopped run added one report and pushed out the oldest, and its replay added none,
        // so the count is still at the limit.
        Assert.Equal(CrashReporter.Kept, Directory.GetDirectories(data, "crash-*").Length);
    }

    [Fact]
    public void A_report_the_disk_cannot_take_leaves_nothing_and_is_not_told_of()
    {
        using var dir = new TempDir();
        var data = Directory.CreateDirectory(dir.Path("data")).FullName;
        // An ordinary run first, with no size limit, so the data folder is already in use when the
        // limited run starts.
        var first = HeadlessProcessTests.RunCheckpoint(new[] { "--headless", "--data-dir", data, "--script", "-" }, "frames 1\n");
        Assert.True(first.Code == 0, first.Out + first.Err);
        // Files of at most 512 bytes: the store fits, the report's fault does not.
        var (code, stdout, stderr) = HeadlessProcessTests.RunCheckpoint(
            new[] { "--headless", "--data-dir", data, "--script", dir.Write("play.scn", "run 5\n"), "--fault-at-frame", "100" },
            shellRedirect: "", shellPrefix: HeadlessProcessTests.FileSizeLimit(1));
        // Failing to write the report must not fail the game: the script still passes, and the
        // failure is logged as an error.
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        Assert.Contains($"error: A crash report could not be written in {data}", stdout);
        Assert.DoesNotContain("crash report was written", stdout + stderr);
        // A report folder begun and then given up must be removed, or later starts would take it
        // for a report.
        Assert.Empty(Directory.GetDirectories(data));
        // The same script without the fault and without the limit; with no folder left there is
        // nothing to tell of.
        var next = Game("--headless", "--script", dir.Path("play.scn"), "--data-dir", data);
        Assert.DoesNotContain("waiting", next.Out + next.Err);
    }
}
