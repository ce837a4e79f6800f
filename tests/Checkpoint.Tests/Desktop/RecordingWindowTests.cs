using Checkpoint.Tests.Scenario;

namespace Checkpoint.Tests.Desktop;

/// <summary>
/// Recordings and the attract mode in the real window, driven from outside as a player would: F9 and its mark,
/// a replay in the window with its pause key, the menu playing itself when left alone.
/// </summary>
[Collection("Window")]
public sealed class RecordingWindowTests
{
    private readonly DisplayFixture _display;
    public RecordingWindowTests(DisplayFixture display) => _display = display;

    private void Key(string key)
    {
        WindowProcess.Xdotool(_display, "keydown", key);
        Thread.Sleep(90);
        WindowProcess.Xdotool(_display, "keyup", key);
    }

    /// <summary>The game's window on a data folder of its own; <paramref name="play"/> drives it once it is up.</summary>
    private WindowProcess.Result Play(string data, string[] options, Action play, int seconds = 90, string? workingDirectory = null)
    {
        WindowProcess.Result? result = null;
        var run = Task.Run(() => result = WindowProcess.Run(_display, new[] { "--data-dir", data, "--fps", "60" }.Concat(options),
            program: WindowProcess.GamePath, timeoutSeconds: seconds, workingDirectory: workingDirectory));
        WindowProcess.Xdotool(_display, "search", "--sync", "--name", "^Checkpoint$");
        play();
        Assert.True(run.Wait(TimeSpan.FromSeconds(seconds + 10)), "the window did not finish");
        return result!;
    }

    private static string[] Shots(string data) => Directory.GetFiles(data, "screenshot-*.png").OrderBy(f => f, StringComparer.Ordinal).ToArray();

    private static bool MarkRed(byte r, byte g, byte b) => r > 200 && g < 70 && b < 70;

    [Fact]
    public void F9_records_from_a_fresh_load_of_the_scene_with_a_mark_on_screen_and_the_recording_replays_headless()
    {
        using var dir = new TempDir();
        var data = Directory.CreateDirectory(dir.Path("data")).FullName;
        File.WriteAllText(Path.Combine(data, "progress.json"), "{\n  \"FakeConsent\": 1,\n  \"FakeConsentAccepted\": 1,\n  \"isGameFirstTime\": 1\n}\n");
        var r = Play(data, new[] { "--screenshot", dir.Path("end.png"), "--after", "11" }, () =>
        {
            Thread.Sleep(3500);
            // Shift F9: at once, by loading the menu again.
            WindowProcess.Xdotool(_display, "keydown", "shift");
            Key("F9");
            WindowProcess.Xdotool(_display, "keyup", "shift");
            Thread.Sleep(800);
            Key("F12");
            Thread.Sleep(300);
            WindowProcess.Xdotool(_display, "mousemove", "440", "350");
            Thread.Sleep(200);
            WindowProcess.Xdotool(_display, "mousedown", "1");
            Thread.Sleep(90);
            WindowProcess.Xdotool(_display, "mouseup", "1");
            Thread.Sleep(800);
            Key("F9");
            Thread.Sleep(500);
            Key("F12");
        });
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.Contains("the scene MainMenu starts again", r.Output);
        var recording = Assert.Single(Directory.GetFiles(data, "recording-*.scn"));
        Assert.Contains("Recording saved: " + recording, r.Output);

        var shots = Shots(data);
        Assert.Equal(2, shots.Length);
        var mark = PngImage.Load(shots[0]).Find(MarkRed, 0, 0, 60, 45);
        Assert.True(mark.Count > 80, $"no recording mark at the top left while recording ({mark})");
        Assert.True(PngImage.Load(shots[1]).Find(MarkRed, 0, 0, 60, 45).Count < 10, "the mark stays after F9 stopped the recording");

        // The click on Play went into the recording: its replay opens the mode panel and ends on the recorded digest.
        var text = File.ReadAllText(recording);
        Assert.Contains("start scene MainMenu", text);
        var replay = dir.Write("replay.scn", text + "expect MainMenuCanvasManager.currentState == ModesSelection\n");
        var (code, stdout, stderr) = HeadlessProcessTests.RunCheckpoint(new[] { "--headless", "--script", replay });
        Assert.True(code == 0, stdout + stderr);
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    [Fact]
    public void SIGTERM_ends_a_window_s_recording_with_its_digest_and_the_signal_s_status()
    {
        using var dir = new TempDir();
        var data = Directory.CreateDirectory(dir.Path("data")).FullName;
        File.WriteAllText(Path.Combine(data, "progress.json"), "{\n  \"FakeConsent\": 1,\n  \"FakeConsentAccepted\": 1,\n  \"isGameFirstTime\": 1\n}\n");
        var recording = dir.Path("session.scn");
        var r = Play(data, new[] { "--record", recording }, () =>
        {
            Thread.Sleep(3000);
            WindowProcess.Xdotool(_display, "mousemove", "640", "350");
            Thread.Sleep(1500);
            var pid = int.Parse(WindowProcess.Xdotool(_display, "search", "--name", "^Checkpoint$", "getwindowpid").Trim().Split('\n')[0]);
            Assert.Equal(0, kill(pid, 15));
        });
        Assert.True(r.ExitCode == 143, $"exit {r.ExitCode}\n{r.Output}");
        var text = File.ReadAllText(recording);
        Assert.Matches(@"\nexpect digest == [0-9a-f]{16}\n$", text);
        var (code, stdout, stderr) = HeadlessProcessTests.RunCheckpoint(new[] { "--headless", "--script", recording });
        Assert.True(code == 0, stdout + stderr);
    }

    private void Click(int x, int y)
    {
        WindowProcess.Xdotool(_display, "mousemove", x.ToString(), y.ToString());
        Thread.Sleep(150);
        WindowProcess.Xdotool(_display, "mousedown", "1");
        Thread.Sleep(80);
        WindowProcess.Xdotool(_display, "mouseup", "1");
    }

    private void Turn(int times, int dx, int dy)
    {
        for (int i = 0; i < times; i++)
        {
            WindowProcess.Xdotool(_display, "mousemove_relative", "--", dx.ToString(), dy.ToString());
            Thread.Sleep(40);
        }
    }

    [Fact]
    public void Shift_F9_in_level_1_after_its_interstitial_records_a_session_whose_replay_ends_on_its_digest()
    {
        // A fresh install played as a player met it: consent, level 1, its interstitial closed, then shift F9
        // loads the level again while the player walks and turns. The ad overlay and the cursor's lock live on
        // across that load; the replay builds the overlay afresh and boots with the cursor free.
        using var dir = new TempDir();
        var data = Directory.CreateDirectory(dir.Path("data")).FullName;
        var r = Play(data, new[] { "--screenshot", dir.Path("end.png"), "--after", "30" }, () =>
        {
            Thread.Sleep(4000);
            Click(810, 530); // Accept
            Thread.Sleep(2500);
            Click(440, 350); // Play
            Thread.Sleep(1500);
            Click(640, 630); // Next: the duty
            Thread.Sleep(1500);
            Click(175, 380); // Level 1
            Thread.Sleep(500);
            Click(640, 640); // Next: the level loads and its interstitial shows
            Thread.Sleep(5500);
            Click(1040, 150); // the interstitial's close button, once it offers one
            Thread.Sleep(1000);
            WindowProcess.Xdotool(_display, "keydown", "w");
            Turn(5, 15, 3);
            WindowProcess.Xdotool(_display, "keydown", "shift");
            WindowProcess.Xdotool(_display, "keydown", "F9");
            // Turning on through the load: the first frames of the new level look with the lock the old one set.
            Turn(3, 10, 2);
            WindowProcess.Xdotool(_display, "keyup", "F9");
            WindowProcess.Xdotool(_display, "keyup", "shift");
            Turn(8, -12, 1);
            Thread.Sleep(500);
            WindowProcess.Xdotool(_display, "keyup", "w");
            Thread.Sleep(2000);
            Key("F9");
        });
        Assert.True(r.ExitCode == 0, r.Output);
        int closed = r.Output.IndexOf("InterstitialOnAdClosedEvent", StringComparison.Ordinal);
        int again = r.Output.IndexOf("the scene GamePlay starts again", StringComparison.Ordinal);
        Assert.True(closed >= 0 && again > closed, "the interstitial was not closed before shift F9 loaded the level again:\n" + r.Output);
        var recording = Assert.Single(Directory.GetFiles(data, "recording-*.scn"));
        Assert.Contains("Recording saved: " + recording, r.Output);
        var text = File.ReadAllText(recording);
        var header = text[..text.IndexOf("start scene GamePlay", StringComparison.Ordinal)];
        Assert.Contains("key W down", header);
        Assert.Contains("cursor locked", header);
        Assert.Contains("\nmouse ", text);

        var (code, stdout, stderr) = HeadlessProcessTests.RunCheckpoint(new[] { "--headless", "--script", recording });
        Assert.True(code == 0, stdout + stderr);
    }

    [Fact]
    public void F12_and_Ctrl_F12_leave_their_files_in_the_data_folder_and_none_in_the_working_directory()
    {
        using var dir = new TempDir();
        var data = Directory.CreateDirectory(dir.Path("data")).FullName;
        var work = Directory.CreateDirectory(dir.Path("work")).FullName;
        var r = Play(data, new[] { "--screenshot", dir.Path("end.png"), "--after", "7" }, () =>
        {
            Thread.Sleep(3000);
            Key("F12");
            Thread.Sleep(600);
            // Ctrl F12 twice: the window library's own GIF recording, started and finished.
            WindowProcess.Xdotool(_display, "keydown", "ctrl");
            Key("F12");
            WindowProcess.Xdotool(_display, "keyup", "ctrl");
            Thread.Sleep(1200);
            WindowProcess.Xdotool(_display, "keydown", "ctrl");
            Key("F12");
            WindowProcess.Xdotool(_display, "keyup", "ctrl");
        }, workingDirectory: work);
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.Empty(Directory.GetFiles(work));
        Assert.Equal(3, Shots(data).Length);
        Assert.Single(Directory.GetFiles(data, "recording-*.gif"));
        Assert.Empty(Directory.GetFiles(data, "screenshot0*.png"));
    }

    [Fact]
    public void A_recording_replays_in_the_window_at_its_pace_and_P_pauses_it()
    {
        using var dir = new TempDir();
        // Six seconds of the splash and the menu, recorded headless; its last line checks the digest.
        var session = dir.Write("session.scn", "run 1\nkey Return tap\nrun 5\n");
        var recordingFile = dir.Path("recording.scn");
        var made = HeadlessProcessTests.RunCheckpoint(new[] { "--headless", "--script", session, "--record", recordingFile });
        Assert.True(made.Code == 0, made.Out + made.Err);
        var data = Directory.CreateDirectory(dir.Path("data")).FullName;
        var started = DateTime.UtcNow;
        var r = Play(data, new[] { "--script", recordingFile, "--size", "1280x720" }, () =>
        {
            Thread.Sleep(2000);
            Key("p");
            Thread.Sleep(700);
            Key("F12");
            Thread.Sleep(300);
            Key("n");
            Key("n");
            Thread.Sleep(1500);
            Key("p");
        });
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.Contains("0 failed", r.Output);
        // The pace of the recording, and the pause on top of it.
        Assert.True(DateTime.UtcNow - started > TimeSpan.FromSeconds(8), "the replay ran faster than it was recorded");
        var shot = PngImage.Load(Assert.Single(Shots(data)));
        var pauseLine = shot.Find((r, g, b) => r > 235 && g > 235 && b > 235, 300, 60, 980, 110);
        Assert.True(pauseLine.Count > 300, $"no line saying the replay is paused ({pauseLine})");
    }

    [Fact]
    public void The_menu_left_alone_plays_itself_with_press_any_key_and_a_key_brings_the_menu_back_with_the_progress_untouched()
    {
        using var dir = new TempDir();
        var data = Directory.CreateDirectory(dir.Path("data")).FullName;
        var progress = Path.Combine(data, "progress.json");
        File.WriteAllText(progress, "{\n  \"CurrentLevel\": 3,\n  \"FakeConsent\": 1,\n  \"FakeConsentAccepted\": 1,\n  \"TotalCoins\": 2500,\n  \"isGameFirstTime\": 1\n}\n");
        var before = File.ReadAllBytes(progress);
        // Four seconds of the menu alone start it; the run ends before four more could start it again.
        var r = Play(data, new[] { "--attract-after", "4", "--screenshot", dir.Path("end.png"), "--after", "14" }, () =>
        {
            Thread.Sleep(10500);
            Key("F12");
            Thread.Sleep(500);
            Key("space");
            Thread.Sleep(1000);
            Key("F12");
        });
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.Contains("Attract mode: the menu was left alone; playing a recorded level until a key is pressed", r.Output);
        Assert.Contains("Attract mode: back to the menu", r.Output);
        Assert.Equal(before, File.ReadAllBytes(progress));

        var shots = Shots(data);
        Assert.Equal(2, shots.Length);
        // A dark band across the lower third with the white words on it, over the level's picture.
        // The words pulse between two thirds and full white: any light grey counts, whenever the shot was taken.
        static bool White(byte r, byte g, byte b) => r > 165 && g > 165 && b > 165 && Math.Max(r, Math.Max(g, b)) - Math.Min(r, Math.Min(g, b)) < 24;
        var attract = PngImage.Load(shots[0]);
        // "any key", the right half of the words, where the menu has nothing white.
        var words = attract.Find(White, 640, 490, 810, 550);
        Assert.True(words.Count > 400, $"no \"Press any key\" over the attract mode ({words})");
        Assert.True(attract.DominantShare() < 0.6, "the attract mode shows no level behind its words");
        var menu = PngImage.Load(shots[1]);
        var after = menu.Find(White, 640, 490, 810, 550);
        Assert.True(after.Count < 40, $"the words stay on the menu ({after})");
        Assert.True(menu.Find((r, g, b) => r < 80 && g > 150 && b < 130, 460, 310, 820, 390).Count > 5000, "no Play button: the key did not bring the menu back");
    }
}
