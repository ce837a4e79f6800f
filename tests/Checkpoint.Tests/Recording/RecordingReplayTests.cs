using System.Text.RegularExpressions;
using Checkpoint.Game;
using Checkpoint.Host;

namespace Checkpoint.Tests.Recording;

/// <summary>Sessions of the real game recorded while a script plays them, replayed headless from their recording alone.</summary>
public class RecordingReplayTests
{
    // Level 0 as a keyboard-and-mouse player plays it: keys, clicks, the use key; teleport and look for walking and aiming.
    private static readonly Lazy<Recorded> s_level0 = new(() => Replays.Record("include _level0_keys.scn\n"));

    [Fact]
    public void A_level_played_while_recording_replays_ten_times_to_the_digest_it_ended_on()
    {
        var recorded = s_level0.Value;
        Assert.Contains("start boot", recorded.Text);
        Assert.EndsWith($"expect digest == {recorded.Digest}\n", recorded.Text);
        for (int i = 0; i < 10; i++)
        {
            var (code, output, _) = Replays.Run(recorded.Text + "print digest\n");
            Assert.True(code == ScenarioRunner.ExitPassed, output);
            Assert.Equal(recorded.Digest, Replays.PrintedDigest(output));
        }
    }

    [Fact]
    public void A_recording_edited_by_one_input_line_ends_on_another_digest()
    {
        var recorded = s_level0.Value;
        // The last click of the level is the one on Accept: moved off the button, the car is never judged.
        var lines = recorded.Text.Split('\n');
        int click = Array.FindLastIndex(lines, l => l.StartsWith("pointer "));
        Assert.True(click > 0, "the recording holds no pointer line");
        lines[click] = "pointer 100 100";
        var (code, output, _) = Replays.Run(string.Join('\n', lines) + "print digest\n");
        Assert.Equal(ScenarioRunner.ExitFailed, code);
        Assert.Matches(new Regex(@"FAIL line \d+: expect digest == [0-9a-f]{16}: expected ""[0-9a-f]{16}"", found ""[0-9a-f]{16}"""), output);
        Assert.NotEqual(recorded.Digest, Replays.PrintedDigest(output));
    }

    [Fact]
    public void Frames_in_which_nothing_enters_are_one_line_however_many_they_are()
    {
        var recorded = Replays.Record("frames 3\nkey W down\nrun 20\nkey W up\nrun 20\n");
        var frames = recorded.Text.Split('\n').Where(l => l.StartsWith("frames ")).ToArray();
        Assert.Equal(new[] { "frames 3", "frames 1200", "frames 1200" }, frames);
        var (code, output, _) = Replays.Run(recorded.Text);
        Assert.True(code == ScenarioRunner.ExitPassed, output);
    }

    [Fact]
    public void A_recording_that_starts_at_a_scene_load_after_the_menu_replays_to_the_same_digest()
    {
        // Through the consent and the menu, with a class-wide choice made there, into level 1; the recording
        // starts at the level's load and plays its first car's barrier.
        const string Menu = """
            include ../Frontend/Scenarios/consent-to-menu.scn
            press button:MainMenuEventListner.OnClickPlayButton
            press button:ModeSelectionEventListener.OnClickNextButton
            frames 2
            press button:LevelSelectionManager.SelectLevel(0)
            key W down
            """;
        const string Level = """
            press button:LevelSelectionManager.OnClickNextPannel
            until scene == GamePlay within 5
            frames 2
            include ../Frontend/Scenarios/_close-ad.scn
            key W up
            include _register.scn
            include _barrier.scn
            axis Horizontal 0.5
            run 1
            """;
        var recorded = Replays.Record(Level, RecordingStart.NextSceneLoad, before: Menu + "\n");
        Assert.Contains("start scene GamePlay", recorded.Text);
        Assert.Contains("through MainMenu", recorded.Text);
        Assert.Contains("set LevelSelectionManager.selectedLevel 0", recorded.Text);
        // W was held when the level loaded: held in the replay too, not pressed anew.
        var header = recorded.Text[..recorded.Text.IndexOf("start scene", StringComparison.Ordinal)];
        Assert.Contains("key W down", header);
        for (int i = 0; i < 3; i++)
        {
            var (code, output, _) = Replays.Run(recorded.Text + "print digest\n");
            Assert.True(code == ScenarioRunner.ExitPassed, output);
            Assert.Equal(recorded.Digest, Replays.PrintedDigest(output));
        }
    }

    // A fresh install into level 1, whose interstitial is closed. The ad overlay lives across scene loads, and
    // the ad manager the menu made first is the one every later menu's copy gives way to.
    private const string FreshInstallIntoLevel1 = """
        include ../Frontend/Scenarios/consent-to-menu.scn
        press button:MainMenuEventListner.OnClickPlayButton
        press button:ModeSelectionEventListener.OnClickNextButton
        frames 2
        press button:LevelSelectionManager.SelectLevel(0)
        press button:LevelSelectionManager.OnClickNextPannel
        until scene == GamePlay within 5
        frames 2
        expect SimulatedAdPanel.Showing == true
        include ../Frontend/Scenarios/_close-ad.scn
        expect SimulatedAdPanel.Showing == false
        """;

    [Theory]
    // Shift F9: the level loads again at once, and its first car is registered.
    [InlineData("scene GamePlay\ninclude _register.scn\nrun 1", "GamePlay")]
    // Shift F9 while the mouse turns: the lock the left level's player set turns the new level's view in its first frame.
    [InlineData("mouse 40 10\nscene GamePlay\nframes 1\nmouse -25 4\nframes 1\nkey W down\nrun 1\nkey W up\nrun 0.5", "GamePlay")]
    // F9, then the pause's interstitial and Home: the recording starts at the menu's load, the menu's second.
    [InlineData("include _register.scn\npress button:UiManager.GamePause\nframes 2\ninclude ../Frontend/Scenarios/_close-ad.scn\npress button:UiManager.Home\nframes 1\nrun 1\npress button:MainMenuEventListner.OnClickPlayButton\nrun 1", "MainMenu")]
    public void A_recording_that_starts_at_a_later_load_of_a_scene_replays_to_the_session_s_state(string session, string scene)
    {
        var recorded = Replays.Record(session + "\n", RecordingStart.NextSceneLoad, before: FreshInstallIntoLevel1 + "\n");
        Assert.Contains("start scene " + scene, recorded.Text);
        var (code, output, host) = Replays.Run(recorded.Text + "print digest\n");
        Assert.True(code == ScenarioRunner.ExitPassed, output);
        Assert.Equal(recorded.Digest, Replays.PrintedDigest(output));
        // What the digest does not see: the ad service's own state, which the next ads depend on.
        static string Ads(GameHost h) => ((SimulatedAdService)h.Contracts.Ads!).Snapshot;
        Assert.Equal(Ads(recorded.Host), Ads(host));
    }

    [Theory]
    // Shift F9 while the pause's interstitial shows at time scale 0, in a window whose frames take 17.3 ms.
    [InlineData("include _register.scn\npress button:UiManager.GamePause\nframes 2\n")]
    // Shift F9 while the level walks on.
    [InlineData("include _register.scn\nkey W down\nframes 2\n")]
    public void A_recording_that_starts_at_a_load_between_window_frames_of_another_length_replays_exactly(string before)
    {
        var host = new GameHost();
        var output = new StringWriter();
        Checkpoint.Game.GameBoot.Boot(host);
        var driver = new HeadlessFrameDriver(host);
        int Run(string text) => new ScenarioRunner(driver, output).Run(ScenarioScript.Parse(text, Path.Combine(Replays.Scenarios, "recorded.scn"), File.ReadAllText));
        Assert.True(Run(FreshInstallIntoLevel1 + "\n" + before + "dt 0.0173\nframes 3\n") == 0, output.ToString());
        var recorder = SessionRecorder.InMemory(host, RecordingStart.NextSceneLoad);
        // As shift F9 does: the scene loads again at the end of the next frame.
        host.Scenes.Load(host.Scenes.ActiveScene!.Name);
        Assert.True(Run("dt 0.0173\nrun 4\ninclude ../Frontend/Scenarios/_close-ad.scn\nrun 1\n") == 0, output.ToString());
        recorder.Stop();
        var text = new StringWriter();
        recorder.WriteTo(text);
        Assert.Contains("start scene GamePlay", text.ToString());
        var (code, replayed, _) = Replays.Run(text.ToString());
        Assert.True(code == ScenarioRunner.ExitPassed, replayed + "\n" + text);
    }

    [Fact]
    public void Consent_given_in_an_earlier_run_is_part_of_a_recording_that_starts_at_the_boot()
    {
        // A consent service with a form; the first run gives consent in it, which the service keeps in the data folder.
        var folder = Frontend.FrontendHarness.NewFolder();
        File.WriteAllText(Path.Combine(folder, Checkpoint.Game.GameConfig.FileName), """{ "consentService": "form" }""");
        var store = new MemoryStore();
        using (var first = new Frontend.FrontendHarness(store, folder)) Frontend.FrontendScenarioTests.RunScript(first, "consent-form.scn");

        // The next run goes straight to the menu; its replay, which reads no data folder, must too.
        var host = new GameHost(store);
        host.Contracts.Config = new ConfigFile(folder);
        var recorder = SessionRecorder.InMemory(host, RecordingStart.Boot);
        Checkpoint.Game.GameBoot.Boot(host);
        var output = new StringWriter();
        Assert.Equal(0, new ScenarioRunner(new HeadlessFrameDriver(host), output).Run(ScenarioScript.Parse("until scene == MainMenu within 3\nrun 1\n")));
        recorder.Stop();
        var text = new StringWriter();
        recorder.WriteTo(text);
        Assert.Contains("set SimulatedConsentForm.Service.Obtained true", text.ToString());
        var (code, replayed, _) = Replays.Run(text.ToString());
        Assert.True(code == ScenarioRunner.ExitPassed, replayed);
    }

    [Fact]
    public void A_replay_never_touches_the_store_of_the_folder_it_runs_in()
    {
        var recorded = s_level0.Value;
        using var dir = new Checkpoint.Tests.Scenario.TempDir();
        var progress = dir.Write("progress.json", "{\n  \"TotalCoins\": 77\n}\n");
        var before = File.ReadAllBytes(progress);
        var file = dir.Write("session.scn", recorded.Text);
        var (code, stdout, stderr) = Checkpoint.Tests.Scenario.HeadlessProcessTests.RunCheckpoint(
            new[] { "--headless", "--script", file, "--data-dir", dir.Path("") });
        Assert.True(code == 0, stdout + stderr);
        Assert.Equal(before, File.ReadAllBytes(progress));
    }
}
