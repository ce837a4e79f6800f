/*
 * Plays scripts against the booted game: Scripts lists the .scn files beside the test binaries,
 * Script_passes runs each as its own case, and a further test builds its script from a press
 * count. Both go through Run, which parses first, then boots a new host and steps it with a
 * headless driver. A script passes only if it parses and the runner returns ExitPassed.
 */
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
        // Ordinal order does not depend on the machine's culture. Names starting with an
        // underscore, such as _level0_keys.scn, are left out as cases but can still be included by
        // other scripts.
        foreach (var f in Directory.GetFiles(Folder, "*.scn").OrderBy(f => f, StringComparer.Ordinal))
            if (!Path.GetFileName(f).StartsWith('_')) data.Add(Path.GetFileName(f));
        return data;
    }

    [Theory, MemberData(nameof(Scripts))]
    public void Script_passes(string name)
    {
        var path = Path.Combine(Folder, name);
        Run(File.ReadAllText(path), path);
    }

    // Once Next is pressed the loading panel covers the win panel: more presses reach nothing.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(10)]
    public void Return_on_the_win_panel_advances_exactly_one_level_however_often_it_is_pressed(int presses)
    {
        var text = "include _level0_keys.scn\n"
            + string.Concat(Enumerable.Repeat("key Return tap\n", presses))
            + "expect pref CurrentLevel == 1\n"
            + "until GameManager.CurrentLevel == 1 within 15\n"
            + "run 1\n"
            + "expect pref CurrentLevel == 1\n"
            + "expect scene == GamePlay\n";
        // No file of this name is read; its folder is what lets the include find _level0_keys.scn.
        Run(text, Path.Combine(Folder, "return-presses.scn"));
    }

    private static void Run(string text, string path)
    {
        var script = ScenarioScript.Parse(text, path, File.ReadAllText);
        var output = new StringWriter();
        if (!script.IsValid) ScenarioRunner.WriteErrors(script, output);
        Assert.True(script.IsValid, output.ToString());

        var host = new GameHost();
        // Both sinks are added before Boot so that messages logged while booting are captured.
        var seen = new CaptureSink();
        host.Log.AddSink(seen);
        host.Log.AddSink(new ConsoleSink(output));
        GameBoot.Boot(host);
        int code = new ScenarioRunner(new HeadlessFrameDriver(host), output, seen).Run(script);
        var printed = output.ToString();
        Assert.True(code == ScenarioRunner.ExitPassed, string.Join('\n', printed.Split('\n').Where(l => l.StartsWith("FAIL") || l.Contains(" passed, "))));
    }
}
