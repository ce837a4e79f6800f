/*
 * Checks the text that a recording is made of: which headers are refused, how input and window
 * changes become lines, and how a recording must close for its replay to pass. Some tests only
 * parse and run text in this process, on a bare GameHost or on the booted game through Replays.
 * Others start the game as a child process, because exit codes, output streams, signals and file
 * limits can only be seen from outside. The in-process recording tests keep one order: attach the
 * recorder before the first frame, run frames, stop it, write its text, then replay that text on a
 * fresh host.
 */
using System.Runtime.InteropServices;
using System.Numerics;
using Checkpoint.Host;
using Checkpoint.Tests.Scenario;

namespace Checkpoint.Tests.Recording;

/// <summary>What a recording writes of the input and the world, and what its header accepts.</summary>
public class RecordingFormatTests
{
    [Theory]
    [InlineData("recording 2\nversion V\nstart boot\nframes 1\nwarp 3\n", "script error line 1: this is a recording of format 2; Checkpoint V replays recordings of format 1 only")]
    [InlineData("# made elsewhere\nrecording 1\nversion 0.0.1-old\nstart boot\nwarp 3\n", "script error line 3: this recording was made by Checkpoint 0.0.1-old; this is Checkpoint V, which replays only recordings of its own version")]
    [InlineData("recording 1\nversion V\nframes 3\n", "script error line 1: the recording's header has no start line (start boot, or start scene NAME)")]
    [InlineData("recording 1\nversion V\nstart boot\nstore TotalCoins 4\n", "script error line 4: store is a line of a recording's header: it belongs between recording 1 at the top and start")]
    [InlineData("recording 1\nversion V\nclock 1 1 9 1.5 1\nstart boot\n", "script error line 3: clock needs the game time, the unscaled time, the frames run, the step phase and the time scale")]
    [InlineData("recording 1\nversion V\nstart later\n", "script error line 3: start needs boot or scene NAME")]
    [InlineData("recording 1\nversion V\ncursor maybe\nstart scene GamePlay\n", "script error line 3: cursor needs locked or free, not \"maybe\"")]
    [InlineData("recording 1\nversion V\nstart boot\ncursor locked\n", "script error line 4: cursor is a line of a recording's header: it belongs between recording 1 at the top and start")]
    public void A_recording_of_another_format_or_version_or_with_a_bad_header_is_refused_with_one_clear_line(string text, string line)
    {
        // V becomes the running version, so the version line is accepted and the fault under test
        // is the only one left. The 0.0.1-old case has no "version V" to replace and keeps its
        // foreign version.
        text = text.Replace("version V", "version " + GameVersion.Number);
        line = line.Replace("Checkpoint V", "Checkpoint " + GameVersion.Number);
        var script = ScenarioScript.Parse(text);
        Assert.False(script.IsValid);
        var output = new StringWriter();
        ScenarioRunner.WriteErrors(script, output);
        // A recording of another kind stops at its first strange line: nothing after it is read, or listed.
        var error = Assert.Single(output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // Only the beginning is compared, so the message may go on after the expected words.
        Assert.StartsWith(line, error);
    }

    [Fact]
    public void The_game_refuses_a_recording_of_another_version_before_it_starts()
    {
        using var dir = new TempDir();
        var file = dir.Write("old.scn", "recording 1\nversion 0.0.1\nstart boot\nframes 60\n");
        var (code, stdout, _) = HeadlessProcessTests.RunCheckpoint(new[] { "--headless", "--script", file });
        Assert.Equal(ScenarioRunner.ExitUnreadable, code);
        // The refusal is compared with the whole of standard output, not searched for in it: a
        // single line printed by a started game would break the equality.
        Assert.Equal($"script error line 2: this recording was made by Checkpoint 0.0.1; this is Checkpoint {GameVersion.Number}, which replays only recordings of its own version",
            stdout.Trim());
    }

    [Fact]
    public void A_recording_that_cannot_be_written_stops_the_run_before_it_starts()
    {
        using var dir = new TempDir();
        var script = dir.Write("one.scn", "frames 1\n");
        // The script itself is valid, so the missing folder in the record path is the only reason
        // to stop.
        var (code, stdout, stderr) = HeadlessProcessTests.RunCheckpoint(new[] { "--headless", "--script", script, "--record", dir.Path("no/such/folder/r.scn") });
        Assert.Equal(2, code);
        Assert.Contains($"checkpoint: the recording \"{dir.Path("no/such/folder/r.scn")}\" cannot be written", stderr);
        // The runner's closing summary contains "passed", so its absence shows that the script did
        // not run to its end.
        Assert.DoesNotContain("passed", stdout);
    }

    /// <summary>
    /// Process.Kill sends a signal on Unix that a program cannot handle, so the C library's kill is
    /// called to send a chosen one. It returns 0 when the signal was sent, and it ties this test to
    /// systems that have libc.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    /// <summary>A recording in progress when the game is told to end: every frame and the closing digest are written, then the signal's status.</summary>
    [Theory]
    [InlineData(15)]
    [InlineData(1)]
    public async Task A_signal_ends_a_recording_as_quitting_does_and_the_recording_replays_to_its_digest(int signal)
    {
        using var dir = new TempDir();
        var recording = dir.Path("session.scn");
        // A run of 20 records as 1200 frames, which is 60 frames a unit, so fifty runs of 3000 ask
        // for 9,000,000 frames. That keeps the session busy long after the signal is due.
        var script = dir.Write("long.scn", "scene GamePlay\nkey W down\nrun 2\nkey W up\n" + string.Concat(Enumerable.Repeat("run 3000\n", 50)));
        var (game, output) = HeadlessProcessTests.StartCheckpoint(new[] { "--headless", "--script", script, "--record", recording });
        using var _ = game;
        try
        {
            // Into the level's long wait: the recording's header and first frames are written by now.
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (!File.Exists(recording) && clock.Elapsed.TotalSeconds < 60) await Task.Delay(20);
            await Task.Delay(2000);
            // Without this check a session that ended early would show up as a failed kill, which
            // says much less about the cause.
            Assert.False(game.HasExited, "the session ended before the signal");
            Assert.Equal(0, kill(game.Id, signal));
            Assert.True(game.WaitForExit(60_000), "the game did not end on the signal");
        }
        finally
        {
            // A failed assertion above leaves the game running. It is killed here so that no child
            // process outlives the test and the files in the temporary folder are no longer in
            // use.
            if (!game.HasExited) game.Kill();
            await game.WaitForExitAsync();
        }
        var said = await output;
        // A process ended by a signal reports 128 plus its number by shell convention: 143 for
        // signal 15 and 129 for signal 1.
        Assert.True(game.ExitCode == 128 + signal, $"exit {game.ExitCode}\n{said}");
        var text = File.ReadAllText(recording);
        // The digest must be the very last line and end in a newline, which shows the file was
        // closed and not cut off in the middle of a write.
        Assert.Matches(@"\nexpect digest == [0-9a-f]{16}\n$", text);
        var (code, replayed, _) = Replays.Run(text);
        Assert.True(code == ScenarioRunner.ExitPassed, replayed);
    }

    [Fact]
    public void A_recording_the_disk_cannot_take_is_one_line_and_the_run_keeps_its_own_status()
    {
        using var dir = new TempDir();
        var data = Directory.CreateDirectory(dir.Path("data")).FullName;
        // The data folder's files are made first, so that only the recording passes the size the system allows.
        var first = HeadlessProcessTests.RunCheckpoint(new[] { "--headless", "--data-dir", data, "--script", "-" }, "frames 1\n");
        Assert.True(first.Code == 0, first.Out + first.Err);
        // The 300 taps make the recording outgrow the limit. The lone expect gives the summary its
        // "1 passed", proof that the script went on to its end after the writes failed.
        var script = dir.Write("taps.scn", string.Concat(Enumerable.Repeat("key Space tap\n", 300)) + "expect scene != Nowhere\n");
        var recording = dir.Path("session.scn");
        // Files of at most 2 KiB: writes past it fail.
        var (code, stdout, stderr) = HeadlessProcessTests.RunCheckpoint(new[] { "--headless", "--data-dir", data, "--script", script, "--record", recording },
            shellRedirect: "", shellPrefix: HeadlessProcessTests.FileSizeLimit(4));
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        Assert.Contains("1 passed, 0 failed", stdout);
        Assert.StartsWith($"checkpoint: the recording could not be written: {recording}: ", stderr);
        // Many writes come after the limit is reached, but the failure is reported once.
        Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.DoesNotContain("Recording saved", stdout);
    }

    /// <summary>A recording cut short fails its replay; one that closes (its digest, or a crash report's lines) does not.</summary>
    [Theory]
    [InlineData("whole", ScenarioRunner.ExitPassed)]
    [InlineData("without its last line", ScenarioRunner.ExitFailed)]
    [InlineData("cut in half", ScenarioRunner.ExitFailed)]
    [InlineData("closed as a crash report's", ScenarioRunner.ExitPassed)]
    [InlineData("with a check added after its digest", ScenarioRunner.ExitPassed)]
    public void A_recording_cut_short_fails_its_replay_saying_it_is_incomplete(string cut, int exit)
    {
        var recorded = Replays.Record("frames 3\nkey W down\nrun 1\nkey W up\nrun 1\n");
        // The final newline is trimmed before splitting. Otherwise the last element would be
        // empty, and dropping it would leave the digest line in place.
        var lines = recorded.Text.TrimEnd('\n').Split('\n');
        // The half cut ends just before "key W up", on a line boundary, so the text still parses
        // and fails only for lacking a close. In the crash case a comment takes the digest's place
        // and counts as the close. The last case shows that the digest need not be the final line.
        var text = cut switch
        {
            "whole" => recorded.Text,
            "without its last line" => string.Join('\n', lines[..^1]) + "\n",
            "cut in half" => recorded.Text[..(recorded.Text.IndexOf("key W up", StringComparison.Ordinal))],
            "closed as a crash report's" => string.Join('\n', lines[..^1]) + "\n" + CrashReporter.ClosingComment + ", in frame 90, the recording's last:\n# The game stopped on a fault: X\n",
            _ => recorded.Text + "expect scene == Splash\n",
        };
        var (code, output, _) = Replays.Run(text);
        Assert.True(code == exit, output);
        // The message must appear in the failing cases and be absent from the passing ones, so a
        // failure for some other reason does not satisfy the test.
        Assert.Equal(exit == ScenarioRunner.ExitFailed, output.Contains(ScenarioRunner.IncompleteRecording, StringComparison.Ordinal));
    }

    /// <summary>A bare host, recorded from its start, that a step of input is done to; its recording replayed on another.</summary>
    private static (GameHost Played, GameHost Replayed, string Text) PlayAndReplay(params Action<InputState>[] frames)
    {
        var played = new GameHost();
        var recorder = SessionRecorder.InMemory(played, RecordingStart.Boot);
        foreach (var input in frames)
        {
            input(played.Input);
            played.RunFrame();
        }
        // Stopping comes before writing, because it is what closes the recording with the digest
        // that the replay then checks.
        recorder.Stop();
        var text = new StringWriter();
        recorder.WriteTo(text);
        var replayed = new GameHost();
        var script = ScenarioScript.Parse(text.ToString());
        Assert.True(script.IsValid, string.Join('\n', script.Errors) + "\n" + text);
        var output = new StringWriter();
        Assert.Equal(0, new ScenarioRunner(new HeadlessFrameDriver(replayed), output).Run(script));
        return (played, replayed, text.ToString());
    }

    /// <summary>
    /// Puts the held state and both edges in one string, so a single comparison covers them and a
    /// failure shows which one differs.
    /// </summary>
    private static string View(GameHost h, KeyCode k) => $"held {h.Input.GetKey(k)}, down {h.Input.GetKeyDown(k)}, up {h.Input.GetKeyUp(k)}";

    // Between two frames a key may go down and up, or up and down, or thrice: the next frame sees every edge.
    [Theory]
    [InlineData(false, "d")]
    [InlineData(false, "du")]
    [InlineData(false, "dud")]
    [InlineData(true, "u")]
    [InlineData(true, "ud")]
    [InlineData(true, "udu")]
    public void Every_press_and_release_between_two_frames_reaches_the_replay_as_it_reached_the_game(bool heldBefore, string edges)
    {
        // The first frame runs in both variants, with or without E going down, so the edges always
        // fall between two frames. For "udu" the text holds "key E down", "frames 1", then "key E
        // up" and the rest.
        void Before(InputState i) { if (heldBefore) i.SetKey(KeyCode.E, true); }
        void Edges(InputState i) { foreach (char c in edges) i.SetKey(KeyCode.E, c == 'd'); }
        var (played, replayed, text) = PlayAndReplay(Before, Edges);
        Assert.Equal(View(played, KeyCode.E), View(replayed, KeyCode.E));
        Assert.Contains("frames 1\nkey E " + (edges[0] == 'd' ? "down" : "up"), text);
    }

    [Fact]
    public void A_quick_click_a_wheel_a_finger_and_the_pad_are_written_and_replayed()
    {
        var (played, replayed, text) = PlayAndReplay(
            i => i.SetPointer(new Vector2(100.25f, 200.5f)),
            i => { i.SetPointerButton(PointerButton.Left, true); i.SetPointerButton(PointerButton.Left, false); i.AddWheel(-1.5f); },
            i => { i.SetTouch(3, new Vector2(900, 500)); i.PadConnected = true; i.SetPadButton(PadButton.A, true); i.SetPadAxis(PadAxis.LeftY, 0.75f); },
            i => { i.SetTouch(3, new Vector2(950, 480)); i.AddMouseDelta(new Vector2(4, -2)); },
            i => { i.EndTouch(3); i.SetPadButton(PadButton.A, false); i.SetAxis(InputState.MouseX, 0.5f); i.SetButton(InputState.Jump, true); });
        // The button's down and up are matched as one string, since a click within a single frame
        // survives only if both edges are written in order.
        foreach (var line in new[] { "pointer 100.25 200.5", "button Left down\nbutton Left up", "wheel -1.5", "touch 3 900 500", "pad connected",
                     "pad A down", "axis PadLeftY 0.75", "touch 3 950 480", "mouse 4 -2", "touch 3 up", "pad A up", "axis \"Mouse X\" 0.5", "key Jump down" })
            Assert.Contains(line, text);
        Assert.Equal(played.Input.Pointer, replayed.Input.Pointer);
        Assert.Equal(played.Input.FingerSeen, replayed.Input.FingerSeen);
        Assert.Equal(played.Input.GetButton(InputState.Jump), replayed.Input.GetButton(InputState.Jump));
        Assert.Equal(played.Input.GetAxis(InputState.MouseX), replayed.Input.GetAxis(InputState.MouseX));
        Assert.Equal(played.Ui.LastClickFrame, replayed.Ui.LastClickFrame);
    }

    [Fact]
    public void The_time_step_the_window_size_focus_and_reachability_are_written_when_they_change()
    {
        var played = new GameHost();
        var recorder = SessionRecorder.InMemory(played, RecordingStart.Boot);
        played.RunFrame();
        played.RunFrame(0.0215f);
        played.RunFrame(0.0215f);
        played.Screen.Width = 1600;
        played.Screen.Height = 900;
        played.Input.WindowFocused = false;
        played.SetApplicationPaused(true);
        ((HeadlessAppServices)played.Services).IsInternetReachable = false;
        // The step returns to the default, yet needs its own dt line, because the replay would
        // otherwise stay at 0.0215.
        played.RunFrame(GameClock.FixedDeltaTime);
        recorder.Stop();
        var text = new StringWriter();
        recorder.WriteTo(text);
        // Keeps only the lines after the header, without comments, blanks and the closing digest,
        // so the comparison covers exactly what the frames produced.
        var lines = text.ToString().Split('\n').SkipWhile(l => l != "start boot").Skip(1).Where(l => l.Length > 0 && l[0] != '#' && !l.StartsWith("expect digest")).ToArray();
        // The two equal steps share one dt line and one frames line, and width and height share
        // one window line. Changes made between the same two frames come out in the recorder's
        // order, not the order they were made in: focus precedes window here. The pause has no
        // line of its own, though the replay must end paused.
        Assert.Equal(new[] { "frames 1", "dt 0.0215", "frames 2", "focus false", "window 1600 900", "online false", "dt 0.016666668", "frames 1" }, lines);

        var replayed = new GameHost();
        Assert.Equal(0, new ScenarioRunner(new HeadlessFrameDriver(replayed), new StringWriter()).Run(ScenarioScript.Parse(text.ToString())));
        // The times are compared exactly, so the steps must survive being written as text and read
        // back.
        Assert.Equal(played.Clock.UnscaledTime, replayed.Clock.UnscaledTime);
        Assert.Equal((1600, 900), (replayed.Screen.Width, replayed.Screen.Height));
        Assert.True(replayed.ApplicationPaused);
        Assert.False(replayed.Services.IsInternetReachable);
    }

    [Fact]
    public void A_wait_longer_than_a_script_allows_is_split_and_an_idle_frame_costs_nothing()
    {
        var host = new GameHost();
        var recorder = SessionRecorder.InMemory(host, RecordingStart.Boot);
        host.RunFrame();
        // Measured after one frame, so that what the recording's opening takes is already counted.
        long size = recorder.Size;
        for (int i = 0; i < ScenarioScript.MaxFrames + 10; i++) host.RunFrame();
        Assert.Equal(size, recorder.Size);
        recorder.Stop();
        var text = new StringWriter();
        recorder.WriteTo(text);
        // One frame before the measurement and MaxFrames + 10 after it make MaxFrames + 11, which
        // is written as one full line and a remainder of 11.
        Assert.Contains($"frames {ScenarioScript.MaxFrames}\nframes 11\n", text.ToString());
        Assert.True(ScenarioScript.Parse(text.ToString()).IsValid);
    }
}
