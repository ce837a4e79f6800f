using Checkpoint.Game;
using Checkpoint.Host;

namespace Checkpoint.Tests.Recording;

/// <summary>A recording made of a scripted session of the booted game, and what it ended on.</summary>
public sealed record Recorded(string Text, string Digest, string Output, GameHost Host);

/// <summary>Runs and records scripts against the booted game in this process, as the headless command does.</summary>
public static class Replays
{
    public static string Scenarios => Path.Combine(AppContext.BaseDirectory, "Scenarios");

    /// <summary>
    /// Boots the game as the command line boots it for this script (a recording as its session booted, on its
    /// store in memory) and runs it.
    /// </summary>
    public static (int Code, string Output, GameHost Host) Run(string text, string? path = null)
    {
        var script = ScenarioScript.Parse(text, path ?? Path.Combine(Scenarios, "replay.scn"), File.ReadAllText);
        var output = new StringWriter();
        var host = new GameHost();
        if (!script.IsValid)
        {
            ScenarioRunner.WriteErrors(script, output);
            return (ScenarioRunner.ExitUnreadable, output.ToString(), host);
        }
        var seen = new CaptureSink();
        host.Log.AddSink(seen);
        host.Log.AddSink(new ConsoleSink(output));
        if (script.Recording is { } header) GameBoot.BootRecording(host, header);
        else GameBoot.Boot(host);
        int code = new ScenarioRunner(new HeadlessFrameDriver(host), output, seen).Run(script);
        return (code, output.ToString(), host);
    }

    /// <summary>
    /// Runs <paramref name="before"/> (unrecorded) and then <paramref name="script"/> while a recorder that
    /// starts as <paramref name="start"/> says writes the session; every command must pass.
    /// </summary>
    public static Recorded Record(string script, RecordingStart start = RecordingStart.Boot, string? before = null, bool checkDigest = true)
    {
        var host = new GameHost();
        var output = new StringWriter();
        var seen = new CaptureSink();
        host.Log.AddSink(seen);
        host.Log.AddSink(new ConsoleSink(output));
        SessionRecorder? recorder = start == RecordingStart.Boot ? SessionRecorder.InMemory(host, RecordingStart.Boot) : null;
        GameBoot.Boot(host);
        var driver = new HeadlessFrameDriver(host);
        if (before != null) Pass(new ScenarioRunner(driver, output, seen), before, output);
        recorder ??= SessionRecorder.InMemory(host, start);
        Pass(new ScenarioRunner(driver, output, seen), script, output);
        string digest = StateDigest.Compute(host);
        recorder.Stop(checkDigest);
        var text = new StringWriter();
        recorder.WriteTo(text);
        return new Recorded(text.ToString(), digest, output.ToString(), host);
    }

    private static void Pass(ScenarioRunner runner, string text, StringWriter output)
    {
        var script = ScenarioScript.Parse(text, Path.Combine(Scenarios, "recorded.scn"), File.ReadAllText);
        Assert.True(script.IsValid, string.Join('\n', script.Errors));
        int code = runner.Run(script);
        Assert.True(code == ScenarioRunner.ExitPassed, string.Join('\n', output.ToString().Split('\n').Where(l => l.StartsWith("FAIL") || l.Contains(" passed, "))));
    }

    /// <summary>The digest a run printed last (print digest).</summary>
    public static string? PrintedDigest(string output)
        => output.Split('\n').Select(l => l.TrimEnd('\r')).LastOrDefault(l => l.StartsWith("digest = "))?["digest = ".Length..];
}
