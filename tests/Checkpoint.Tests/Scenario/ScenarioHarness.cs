/*
 * Takes one script from a fresh host to a finished result: Of attaches the log sinks, loads the
 * main fixture scene, applies the optional setup, then parses and runs the script. The log and the
 * runner share one writer, so Output holds both in the order written. An invalid script still goes
 * to the runner, which turns it into an exit code.
 */
using Checkpoint.Host;

namespace Checkpoint.Tests.Scenario;

/// <summary>Runs a script against the fixture scenes the way the headless command does, capturing standard output.</summary>
public sealed class ScenarioRun
{
    public required int ExitCode { get; init; }
    public required string Output { get; init; }
    public required GameHost Host { get; init; }
    public string[] Lines => Output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToArray();
    public string LastLine => Lines.Length == 0 ? "" : Lines[^1];
    /// <summary>
    /// Single throws unless the host holds exactly one panel.
    /// </summary>
    public FixturePanel Panel => Host.FindAll<FixturePanel>().Single();
    public FixturePlayer Player => Host.FindAll<FixturePlayer>().Single();

    public static ScenarioRun Of(string script, Action<GameHost>? setup = null, string? path = null, Func<string, string>? readFile = null)
    {
        var host = new GameHost();
        var output = new StringWriter();
        host.Log.AddSink(new ConsoleSink(output));
        var seen = new CaptureSink();
        host.Log.AddSink(seen);
        ScenarioFixture.Register(host);
        host.Scenes.LoadNow(ScenarioFixture.MainScene);
        // Runs after the load, so setup can reach the scene's objects, and before parsing.
        setup?.Invoke(host);
        var parsed = ScenarioScript.Parse(script, path, readFile ?? File.ReadAllText);
        int code = new ScenarioRunner(new HeadlessFrameDriver(host), output, seen).Run(parsed);
        return new ScenarioRun { ExitCode = code, Output = output.ToString(), Host = host };
    }
}
