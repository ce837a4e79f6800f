/*
 * Runs the menu's attract mode on a booted game without a window and checks that the player's
 * store, session, settings and pending recording come through it untouched. Script brings the host
 * to the menu with scenario text; AttractMode.Play then runs the bundled recording through a
 * KeyAfter driver, which counts frames, samples the host after each and ends the play when its
 * count is reached. The tests compare what was sampled during play with the host before and after.
 * The first test differs: it makes the bundled recording again from its scenario and compares the
 * two.
 */
using Checkpoint.Game;
using Checkpoint.Host;
using Checkpoint.Tests.Tools;

namespace Checkpoint.Tests.Recording;

/// <summary>The menu's attract mode: when it starts, what it plays, and that it leaves the player's files alone.</summary>
public class AttractModeTests
{
    /// <summary>
    /// Run ahead of the scenario when the recording is made, so the recorded level starts from
    /// fixed progress. The 1000 coins and level 1 show up again in the test that samples the store
    /// during play.
    /// </summary>
    private const string Store = """
        pref set FakeConsent 1
        pref set FakeConsentAccepted 1
        pref set isGameFirstTime 1
        pref set TotalCoins 1000
        pref set CompletedLevelForMode_1 1
        pref set CurrentLevel 1
        """;

    /// <summary>
    /// The copy in the source tree. AttractMode.Text() gives what the build holds, so a change to
    /// this file counts after the next build.
    /// </summary>
    private static string BundledPath => Path.Combine(Repo.Root, "src", "game", "frontend", AttractMode.ResourceName);

    // The attract mode's recording is made here, from its scenario: the game bundles exactly this recording.
    [Fact]
    public void The_bundled_recording_is_its_scenario_recorded_and_replays_to_where_the_scenario_ended()
    {
        // Recording starts at the next scene load, so the recorded text opens in GamePlay and
        // leaves out the store set-up before it.
        var recorded = Replays.Record("include attract/level1.scn\n", RecordingStart.NextSceneLoad, before: Store + "\n");
        Assert.Contains("start scene GamePlay", recorded.Text);
        Assert.DoesNotContain("through ", recorded.Text);

        // The added line makes the replay print a digest of its final state, which must equal the
        // one taken when the scenario was recorded.
        var (code, output, _) = Replays.Run(recorded.Text + "print digest\n");
        Assert.True(code == ScenarioRunner.ExitPassed, output);
        Assert.Equal(recorded.Digest, Replays.PrintedDigest(output));

        // The source tree is written to when the variable is exactly 1; an ordinary test run
        // leaves it alone.
        if (Environment.GetEnvironmentVariable("CHECKPOINT_WRITE_ATTRACT") == "1") File.WriteAllText(BundledPath, recorded.Text);
        var fresh = Path.Combine(AppContext.BaseDirectory, AttractMode.ResourceName + ".new");
        // A differing recording is saved beside the test binaries before the assertion fails, so
        // the message can point to a file that exists.
        if (AttractMode.Text() != recorded.Text) File.WriteAllText(fresh, recorded.Text);
        Assert.True(AttractMode.Text() == recorded.Text,
            $"the bundled {AttractMode.ResourceName} is not the recording of Scenarios/attract/level1.scn any more (the new one is {fresh}); " +
            $"make it again with CHECKPOINT_WRITE_ATTRACT=1 dotnet test --filter {nameof(AttractModeTests)}, then build again");
    }

    /// <summary>Plays frames as the window would, and ends the attract mode after a number of them, as a key would.</summary>
    private sealed class KeyAfter : IScenarioFrameDriver
    {
        private readonly int _frames;
        private readonly Action<GameHost>? _each;
        public KeyAfter(GameHost host, int frames, Action<GameHost>? each = null) { Host = host; _frames = frames; _each = each; }
        public GameHost Host { get; }
        public int Frames { get; private set; }
        /// <summary>
        /// Stays null until the count is reached, then gives the reason to stop. With int.MaxValue
        /// it stays null in practice, and the recording plays to its own end.
        /// </summary>
        public string? StopReason => Frames >= _frames ? "a key was pressed" : null;
        public void RunFrame(float unscaledDelta)
        {
            // The host's frame comes first, so the callback sees the state that the frame left,
            // with Frames already counting it.
            Host.RunFrame(unscaledDelta);
            Frames++;
            _each?.Invoke(Host);
        }
        public bool CanScreenshot => false;
        public bool Screenshot(string path, out string? error) { error = "no window"; return false; }
        // The window's own size, focus and reachability are not the recording's business.
        public void SetScreenSize(int width, int height) { }
        public void SetOnline(bool online) { }
        public void SetFocus(bool focused) { }
    }

    /// <summary>
    /// Runs scenario text on the given host and fails with the runner's output if a step fails.
    /// Each call has a new runner but the same host, so the game goes on where the last script left
    /// it. The path gives relative include lines a folder to start from.
    /// </summary>
    private static void Script(GameHost host, CaptureSink seen, string text)
    {
        var output = new StringWriter();
        var script = ScenarioScript.Parse(text, Path.Combine(Replays.Scenarios, "attract.scn"), File.ReadAllText);
        int code = new ScenarioRunner(new HeadlessFrameDriver(host), output, seen).Run(script);
        Assert.True(code == 0, output.ToString());
    }

    /// <summary>
    /// The store on disk holds 4321 coins and level 3, and the recording 1000 coins and level 1, so
    /// each sampled value tells which of the two is in use.
    /// </summary>
    [Fact]
    public void The_menu_left_alone_for_45_seconds_plays_level_1_on_a_copy_of_the_store_and_a_key_brings_a_fresh_menu()
    {
        var folder = Frontend.FrontendHarness.NewFolder();
        var progress = Path.Combine(folder, DataDirectory.StoreFileName);
        // The player's own progress, with the sound off.
        File.WriteAllText(progress, "{\n  \"CompletedLevelForMode_1\": 3,\n  \"CurrentLevel\": 3,\n  \"FakeConsent\": 1,\n  \"FakeConsentAccepted\": 1,\n  \"GameSound\": 1,\n  \"TotalCoins\": 4321,\n  \"isGameFirstTime\": 1\n}\n");
        var host = new GameHost();
        var seen = new CaptureSink();
        host.Log.AddSink(seen);
        // The file store is in place before Boot, so the game starts from the player's progress.
        host.Store = new FileStore(progress, host.Log);
        GameBoot.Boot(host, folder);
        // The W tap restarts the idle count. After 30 seconds, the tap and 44 more, 74 have passed
        // since the menu but 44 since the key, so the timer is not due; 1.1 more make 45.1, and it
        // is.
        Script(host, seen, "until scene == MainMenu within 5\nrun 30\nkey W tap\nrun 44\nexpect MenuIdleTimer.Due == false\nrun 1.1\nexpect MenuIdleTimer.Due == true\n");
        Assert.True(AttractMode.Due(host));
        // Taken after the menu has settled, so that writes made by starting the game do not count
        // as changes by the attract mode.
        var bytes = File.ReadAllBytes(progress);
        var ads = host.Contracts.Ads;

        var seenInLevel = new List<string>();
        var driver = new KeyAfter(host, 900, h =>
        {
            // Frames before the level is loaded are skipped, since the level's sound and ad panel
            // are read below.
            if (h.Scenes.ActiveScene?.Name != GameBoot.GamePlayScene) return;
            var sound = AudioManager.instance!.sounds.Find(s => s.name == "GamePlay")!.sources!;
            seenInLevel.Add($"level {h.Store.GetInt("CurrentLevel")}, coins {h.Store.GetInt("TotalCoins")}, file store {h.Store is FileStore}, " +
                $"ads {h.Contracts.Ads != null}, banner {h.FindAll<SimulatedAdPanel>()[0].Banner!.ActiveInHierarchy}, music muted {sound.Mute}");
        });
        AttractMode.Play(host, driver, AttractMode.Recording(host)!);

        // Exactly 900 frames means that the key ended the play, not the end of the recording.
        Assert.Equal(900, driver.Frames);
        // Distinct and Single together demand at least one level frame and the same text from all
        // of them. The music is muted as in the player's store, though the coins and level are the
        // recording's.
        Assert.Equal("level 1, coins 1000, file store False, ads False, banner False, music muted True", seenInLevel.Distinct().Single());
        Assert.Equal(GameBoot.MainMenuScene, host.Scenes.ActiveScene!.Name);
        Assert.Same(ads, host.Contracts.Ads);
        Assert.IsType<FileStore>(host.Store);
        // The game's preferences have their own reference to the store, which must be put back
        // together with the host's.
        Assert.Same(host.Store, PlayerPrefsHandler.Store);
        Script(host, seen, "frames 2\nexpect MainMenuCanvasManager.currentState == MainMenu\nexpect MenuIdleTimer.Due == false\nexpect pref TotalCoins == 4321\n" +
            "expect SimulatedAdPanel.BannerShown == true\nrun 3\n");
        // Compared byte for byte after more menu time, so a late save of the recording's values
        // would show too.
        Assert.Equal(bytes, File.ReadAllBytes(progress));
        Assert.True(seen.Contains("Attract mode: back to the menu"));
    }

    /// <summary>
    /// The session is what the game keeps across scene loads. The test gives it values other than
    /// the defaults, so a reset or a shared session would change its description.
    /// </summary>
    [Fact]
    public void The_attract_mode_plays_on_a_session_of_its_own_and_leaves_the_player_s_as_it_was()
    {
        var host = new GameHost();
        var seen = new CaptureSink();
        host.Log.AddSink(seen);
        GameBoot.Boot(host);
        // What a player's run leaves in its session: comparisons counted, a level chosen, a setting changed.
        Script(host, seen, "include ../Frontend/Scenarios/consent-to-menu.scn\nset UiManager.CurrentIdentity 4\nset LevelSelectionManager.selectedLevel 2\nrun 46\n");
        GameSettings.Set(GameSettings.MouseSensitivity, 250);
        var player = GameSession.Of(host);
        var before = player.Describe();

        var during = new HashSet<IGameSession?>();
        // Collects the session in use after each frame; the player's must not be among them, not
        // even for one frame.
        var driver = new KeyAfter(host, 600, h => during.Add(h.Session));
        AttractMode.Play(host, driver, AttractMode.Recording(host)!);

        Assert.Same(player, host.Session);
        Assert.DoesNotContain(player, during);
        Assert.Equal(before, player.Describe());
        // The setting 250 is a percentage: 2.5 times the base sensitivity. It must be in force in
        // the mapping again, not just in the store.
        Assert.Equal(InputMapping.BaseMouseSensitivity * 2.5f, host.Ui.Mapping.MouseSensitivity);
    }

    [Fact]
    public void Left_to_its_end_the_attract_mode_plays_the_level_as_recorded_then_enters_the_menu()
    {
        // A player who uses F, looks fast and reads large text: the recording keeps its own controls and layout.
        var host = new GameHost();
        // The settings are stored before Boot, so the game comes up with them already in force.
        host.Store.SetInt(GameSettings.KeyOf(GameAction.Use), (int)KeyCode.F);
        host.Store.SetInt(GameSettings.MouseSensitivity, 300);
        host.Store.SetInt(GameSettings.TextSize, 150);
        var seen = new CaptureSink();
        host.Log.AddSink(seen);
        GameBoot.Boot(host);
        Script(host, seen, "include ../Frontend/Scenarios/consent-to-menu.scn\nrun 46\n");
        string? lastTag = null;
        // Keeps the last tag seen in the level. Once the menu is loaded the old value is carried
        // on, because the door is gone by the time Play returns.
        var driver = new KeyAfter(host, int.MaxValue, h => lastTag = h.Scenes.ActiveScene?.Name == GameBoot.GamePlayScene ? GameManager.Instance?.ScanDoor.Tag : lastTag);
        AttractMode.Play(host, driver, AttractMode.Recording(host)!);
        // The scenario ends with the driver in the scanner, the door ready to send him back.
        Assert.Equal("Scanning", lastTag);
        Assert.Equal(GameBoot.MainMenuScene, host.Scenes.ActiveScene!.Name);
        Assert.Equal(KeyCode.F, host.Ui.Mapping.KeyFor(GameAction.Use));
        // The stored 150 is a percentage, hence the scale 1.5; both settings apply again once the
        // menu is back.
        Assert.Equal(1.5f, host.Ui.TextScale);
    }

    /// <summary>
    /// Playing the attract mode loads scenes as well, and a recorder waiting for the next load must
    /// not take one of those for the player's.
    /// </summary>
    [Fact]
    public void A_recording_asked_for_at_the_menu_waits_past_the_attract_mode_for_the_player_s_next_load()
    {
        var host = new GameHost();
        var seen = new CaptureSink();
        host.Log.AddSink(seen);
        GameBoot.Boot(host);
        Script(host, seen, "include ../Frontend/Scenarios/consent-to-menu.scn\nrun 46\n");
        // F9 at the menu: the recording waits for the next scene load.
        var recorder = SessionRecorder.InMemory(host, RecordingStart.NextSceneLoad);
        // The 600 frames include the attract mode's load of the level and its return to the menu,
        // two chances to start the recorder too early.
        AttractMode.Play(host, new KeyAfter(host, 600), AttractMode.Recording(host)!);
        Assert.False(recorder.Recording, "the attract mode's load started the recording");
        Assert.Equal(GameBoot.MainMenuScene, host.Scenes.ActiveScene!.Name);
        // The player's own load starts it, and its replay ends where the player did.
        Script(host, seen, "press button:MainMenuEventListner.OnClickPlayButton\npress button:ModeSelectionEventListener.OnClickNextButton\nframes 2\n" +
            "press button:LevelSelectionManager.SelectLevel(0)\npress button:LevelSelectionManager.OnClickNextPannel\nuntil scene == GamePlay within 5\nrun 2\n");
        Assert.True(recorder.Recording);
        // The start scene shows that the recorder began at the load of the level, not at the menu
        // steps that led to it.
        Assert.Equal(GameBoot.GamePlayScene, recorder.StartScene);
        recorder.Stop();
        var text = new StringWriter();
        recorder.WriteTo(text);
        // The recording is replayed on a host of its own, and the exit code tells whether the
        // replay reached the recorded state.
        var (code, output, _) = Replays.Run(text.ToString());
        Assert.True(code == ScenarioRunner.ExitPassed, output);
    }
}
