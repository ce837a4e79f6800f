/*
 * Plays one scripted shift, then replays its recording and checks that the replay ends in the same
 * state and with the same report. The first test takes the recording from Replays as text, and the
 * second presses the game's own save button and replays the file it writes. Both build on the Menu
 * and Shift scripts, so a change to either also touches the expected header, file name and report
 * figures. State is compared by digest, which stands for the whole session in one value.
 */
using Checkpoint.Game;
using Checkpoint.Host;
using Checkpoint.Tests.Scenario;

namespace Checkpoint.Tests.Recording;

/// <summary>A shift's recording carries its set-up in its header and replays to the same state and report.</summary>
public class ShiftReplayTests
{
    /// <summary>
    /// The literal ends without a line break, so both tests put "\n" after it before more script
    /// follows. Without that, the first line of Shift would run on from the last button press.
    /// </summary>
    private const string Menu = """
        scene MainMenu
        frames 2
        press button:MainMenuEventListner.OnClickPlayButton
        frames 2
        press button:ShiftSetupPanel.SetKind(1)
        press button:ShiftSetupPanel.SetDifficulty(1)
        """;

    // Perfection on code 0000PB: the first car is waved through wrongly and the shift ends on its report.
    private const string Shift = """
        include _shift_code715.scn
        include _shift_car.scn
        press button:ShiftManager.AcceptCar
        run 5
        expect ShiftManager.Over == true
        """;

    [Fact]
    public void A_shift_replays_from_its_header_to_its_digest_and_report()
    {
        // The menu presses go in as the part before the recording, which starts only at the next
        // scene load. What they chose must therefore reach the replay through the header.
        var recorded = Replays.Record(Shift, RecordingStart.NextSceneLoad, before: Menu + "\n");
        Assert.Contains("start scene GamePlay", recorded.Text);
        // Cuts the text off at the first "start scene", so a set-up line that came after the
        // scene's start would not count. The assertion before it ensures that IndexOf finds
        // something, as a result of -1 would make the range throw.
        var header = recorded.Text[..recorded.Text.IndexOf("start scene", StringComparison.Ordinal)];
        Assert.Contains("set ShiftManager.HeldShift \"Perfection Standard 715 2027-01-01\"", header);
        // None would mean the shift is not being recorded, and two that it was registered twice.
        Assert.Equal(1, recorded.Host.Recording.Recorders.Count(r => r == ShiftRecording.Current));

        // The added expectations check the report inside the replay itself, and the printed digest
        // gives the end state to compare with the recorded one.
        var (code, output, host) = Replays.Run(recorded.Text + "expect ShiftManager.Report.CarsJudged == 1\nexpect ShiftManager.Report.Citations == 1\nprint digest\n");
        Assert.True(code == ScenarioRunner.ExitPassed, output);
        Assert.Equal(recorded.Digest, Replays.PrintedDigest(output));
        Assert.Equal(0, host.Store.GetInt("ShiftBestPerfectionStandard"));
    }

    [Fact]
    public void Save_replay_writes_the_shift_into_the_data_folder_and_the_file_replays_to_its_report()
    {
        using var dir = new TempDir();
        var host = new GameHost();
        var output = new StringWriter();
        // This sink is given to the log and to the runner, and is added before Boot so that it
        // also receives what start-up logs.
        var seen = new CaptureSink();
        host.Log.AddSink(seen);
        host.Log.AddSink(new ConsoleSink(output));
        GameBoot.Boot(host, dir.Root);
        // The script text is passed in directly; the path places it in the scenarios folder, which
        // gives its relative includes a folder to start from.
        var script = ScenarioScript.Parse(Menu + "\n" + Shift + "\ninclude ../Frontend/Scenarios/_close-ad.scn\npress button:ShiftManager.SaveReplay\nframes 1\n",
            Path.Combine(Replays.Scenarios, "save.scn"), File.ReadAllText);
        Assert.True(script.IsValid, string.Join('\n', script.Errors));
        int ran = new ScenarioRunner(new HeadlessFrameDriver(host), output, seen).Run(script);
        Assert.True(ran == ScenarioRunner.ExitPassed, output.ToString());

        // Fails on no file as well as on two, so one press must save exactly one replay.
        var file = Assert.Single(Directory.GetFiles(dir.Root, "shift-*.scn"));
        Assert.Equal("shift-perfection-standard-0000pb-1.scn", Path.GetFileName(file));
        Assert.Equal("Replay saved as shift-perfection-standard-0000pb-1.scn", ShiftManager.Instance!.Ui.SaveNote.Text);

        var (code, replayed, _) = Replays.Run(File.ReadAllText(file), file);
        Assert.True(code == ScenarioRunner.ExitPassed, replayed);
        var saved = File.ReadAllText(file);
        Assert.Contains("expect ShiftManager.Report.Pay == 0", saved);
        // It closes on the state the session was in when it was saved, and its replay reaches that state.
        Assert.EndsWith("expect digest == " + StateDigest.Compute(host) + "\n", saved);
    }
}
