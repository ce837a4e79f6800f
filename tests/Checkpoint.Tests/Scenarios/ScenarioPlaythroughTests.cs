using Checkpoint.Game;
using Checkpoint.Host;

namespace Checkpoint.Tests.Scenarios;

/// <summary>Runs the scenario scripts of this folder headless against the booted game, as the command line does.</summary>
public class ScenarioPlaythroughTests
{
    private static string Folder => Path.Combine(AppContext.BaseDirectory, "Scenarios");

    public static TheoryData<string> Scripts()
    {
        var data = new TheoryData<string>();
        foreach (var f in Directory.GetFiles(Folder, "*.scn").OrderBy(f => f, StringComparer.Ordinal))
            if (!Path.GetFileName(f).StartsWith('_')) data.Add(Path.GetFileName(f));
        return data;
    }

    [Theory, MemberData(nameof(Scripts))]
    public void Script_passes(string name)
    {
        var path = Path.Combine(Folder, name);
        var script = ScenarioScript.Parse(File.ReadAllText(path), path, File.ReadAllText);
        var output = new StringWriter();
        if (!script.IsValid) ScenarioRunner.WriteErrors(script, output);
        Assert.True(script.IsValid, output.ToString());

        var host = new GameHost();
        var seen = new CaptureSink();
        host.Log.AddSink(seen);
        host.Log.AddSink(new ConsoleSink(output));
        GameBoot.Boot(host);
        int code = new ScenarioRunner(new HeadlessFrameDriver(host), output, seen).Run(script);
        var text = output.ToString();
        Assert.True(code == ScenarioRunner.ExitPassed, string.Join('\n', text.Split('\n').Where(l => l.StartsWith("FAIL") || l.Contains(" passed, "))));
    }
}
