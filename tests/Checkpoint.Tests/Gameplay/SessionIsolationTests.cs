/*
 * Runs whole scenario scripts on separate hosts and checks that the hosts share no state. Play
 * boots a fresh host, runs one script on it and returns the exit code, the printed text, the host
 * and the digest line. The first test plays two scripts alone, then at the same time on two
 * threads kept in step by a Barrier, and compares the results pair by pair. The second test has no
 * script: it switches between two booted hosts and checks which session the static names read.
 */
using Checkpoint.Game;
using Checkpoint.Host;

namespace Checkpoint.Tests.Gameplay;

/// <summary>Each host has a game session of its own: two in one process play side by side without meeting.</summary>
public class SessionIsolationTests
{
    private static string Scenarios => Path.Combine(AppContext.BaseDirectory, "Scenarios");

    /// <summary>Runs the host's frames in turn with another driver's: neither runs two frames while the other runs none.</summary>
    private sealed class Lockstep : IScenarioFrameDriver
    {
        private readonly Barrier? _turns;
        public Lockstep(GameHost host, Barrier? turns) { Host = host; _turns = turns; }
        public GameHost Host { get; }
        public void RunFrame(float unscaledDelta)
        {
            // Blocks until the other participants have also reached their next frame, then the
            // frames are released together and may overlap in time. With no barrier, as in a solo
            // run, the frame starts at once.
            _turns?.SignalAndWait();
            Host.RunFrame(unscaledDelta);
        }
        public bool CanScreenshot => false;
        public bool Screenshot(string path, out string? error) { error = "no window"; return false; }
    }

    private sealed record Played(int Code, string Output, GameHost Host, string? Digest);

    private static Played Play(string scriptName, int mouseSensitivity, Barrier? turns)
    {
        try
        {
            var host = new GameHost();
            // The two scripts get different sensitivities, so a value leaking from one host to the
            // other shows up in the comparison at the end.
            host.Store.SetInt(GameSettings.MouseSensitivity, mouseSensitivity);
            var output = new StringWriter();
            var seen = new CaptureSink();
            host.Log.AddSink(seen);
            host.Log.AddSink(new ConsoleSink(output));
            GameBoot.Boot(host);
            var path = Path.Combine(Scenarios, scriptName);
            // The added command makes the run end by printing its digest. The newline before it
            // keeps it off the script's last line if that line has no line end.
            var script = ScenarioScript.Parse(File.ReadAllText(path) + "\nprint digest\n", path, File.ReadAllText);
            int code = new ScenarioRunner(new Lockstep(host, turns), output, seen).Run(script);
            var text = output.ToString();
            // Takes the last match, so a digest printed earlier by the script itself does not
            // count. Stays null when no line matches.
            var digest = text.Split('\n').Select(l => l.TrimEnd('\r')).LastOrDefault(l => l.StartsWith("digest = "));
            return new Played(code, text, host, digest);
        }
        finally
        {
            // A script that ends or throws leaves the barrier; otherwise the longer one would wait
            // for ever at its next frame.
            turns?.RemoveParticipant();
        }
    }

    private static string Failures(Played p) => string.Join('\n', p.Output.Split('\n').Where(l => l.StartsWith("FAIL") || l.Contains(" passed, ")));

    [Fact]
    public async Task Two_hosts_playing_levels_frame_by_frame_in_turn_each_end_as_they_end_alone()
    {
        var levels = new[] { ("level0.scn", 50), ("level2.scn", 300) };
        var alone = levels.Select(l => Play(l.Item1, l.Item2, null)).ToArray();

        using var turns = new Barrier(levels.Length);
        // LongRunning asks for a thread apart from the pool, since each run blocks at the barrier
        // on every frame.
        var together = await Task.WhenAll(levels
            .Select(l => Task.Factory.StartNew(() => Play(l.Item1, l.Item2, turns), TaskCreationOptions.LongRunning)));

        for (int i = 0; i < levels.Length; i++)
        {
            var (solo, side) = (alone[i], together[i]);
            Assert.True(solo.Code == ScenarioRunner.ExitPassed, Failures(solo));
            Assert.True(side.Code == ScenarioRunner.ExitPassed, levels[i].Item1 + " beside the other: " + Failures(side));
            // Without this check two missing digests would compare as equal.
            Assert.NotNull(side.Digest);
            Assert.Equal(solo.Digest, side.Digest);

            // Each host's slots hold its own components; its settings and counters are its own.
            var session = GameSession.Of(side.Host);
            var soloSession = GameSession.Of(solo.Host);
            Assert.Same(side.Host, session.UiManager!.Host);
            Assert.Same(side.Host, session.GameManager!.Host);
            Assert.Same(side.Host, session.AudioManager!.Host);
            // A setting of 50 gives half the base sensitivity and 300 gives three times it.
            Assert.Equal(InputMapping.BaseMouseSensitivity * levels[i].Item2 / 100f, side.Host.Ui.Mapping.MouseSensitivity);
            Assert.Equal(soloSession.SettingsRevision, session.SettingsRevision);
            Assert.Equal(Carried.Of(soloSession), Carried.Of(session));
        }
        Assert.NotSame(GameSession.Of(together[0].Host), GameSession.Of(together[1].Host));
    }

    [Fact]
    public void The_class_wide_names_read_the_session_of_the_host_running_on_this_flow()
    {
        var a = new GameHost();
        GameBoot.Boot(a);
        var b = new GameHost();
        GameBoot.Boot(b);
        // B booted last here: the names read its session until A runs again.
        LevelSelectionManager.selectedLevel = 3;
        Assert.Equal(3, GameSession.Of(b).SelectedLevel);
        // Running a frame makes its host the current one, so the static name now reads A's
        // untouched 0 and not the 3 written to B.
        a.RunFrame();
        Assert.Equal(0, LevelSelectionManager.selectedLevel);
        Assert.Same(a.Store, PlayerPrefsHandler.Store);
        Assert.Same(a, GameHost.Current);
        Assert.NotEqual(Convert.ToHexString(GameSession.Of(a).Salt), Convert.ToHexString(GameSession.Of(b).Salt));
        b.RunFrame();
        Assert.Equal(3, LevelSelectionManager.selectedLevel);
        Assert.Same(b.Store, PlayerPrefsHandler.Store);
    }
}
