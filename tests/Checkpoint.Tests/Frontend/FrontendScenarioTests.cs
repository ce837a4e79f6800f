/*
 * Runs scripted play sessions through the whole front end and fails with the script's own output
 * when a step goes wrong. Each test builds a FrontendHarness in the starting state it needs, then
 * hands it to RunScript, which parses a .scn file from the test output folder and plays it with
 * ScenarioRunner over a headless frame driver. State passes from one session to another only
 * through a MemoryStore given to both harnesses.
 */
using Checkpoint.Host;

namespace Checkpoint.Tests.Frontend;

/// <summary>The front end's scenario scripts, run against the real game as the headless command runs them.</summary>
public class FrontendScenarioTests
{
    internal static string ScriptPath(string name) => Path.Combine(AppContext.BaseDirectory, "Frontend", "Scenarios", name);

    internal static void RunScript(FrontendHarness run, string name)
    {
        // The parser also gets a file reader beside the text and path.
        var script = ScenarioScript.Parse(File.ReadAllText(ScriptPath(name)), ScriptPath(name), File.ReadAllText);
        var output = new StringWriter();
        int code = new ScenarioRunner(new HeadlessFrameDriver(run.Host), output, run.Log).Run(script);
        // The runner's output becomes the assertion message, so a failing script shows what it
        // printed and not just an exit code.
        Assert.True(code == ScenarioRunner.ExitPassed, name + ":\n" + output);
    }

    [Theory]
    [InlineData("consent-to-menu.scn")]
    [InlineData("rewarded-unlock.scn")]
    [InlineData("whole-game.scn")]
    [InlineData("backkey-menu.scn")]
    [InlineData("keys-menu.scn")]
    [InlineData("locked-card.scn")]
    [InlineData("settings-keys.scn")]
    public void Fresh_install(string script)
    {
        using var run = new FrontendHarness();
        RunScript(run, script);
    }

    [Fact]
    public void Sound_off_is_kept_by_the_next_start()
    {
        var store = new MemoryStore();
        // The first harness is disposed before the second starts, so the muted sound can reach the
        // restart only through the shared store.
        using (var run = new FrontendHarness(store)) RunScript(run, "sound-off.scn");
        using (var again = new FrontendHarness(store)) RunScript(again, "sound-off-restart.scn");
    }

    [Fact]
    public void Exit_yes_quits()
    {
        using var run = new FrontendHarness();
        RunScript(run, "exit-yes.scn");
        Assert.True(run.Services.QuitCalled);
    }

    [Fact]
    public void Offline_start()
    {
        using var run = new FrontendHarness(online: false);
        RunScript(run, "offline-start.scn");
    }

    [Theory]
    [InlineData("form", "consent-form.scn")]
    [InlineData("error", "consent-error.scn")]
    public void Consent_service_answers(string behaviour, string script)
    {
        using var run = new FrontendHarness(configJson: $$"""{ "consentService": "{{behaviour}}" }""");
        RunScript(run, script);
    }
}
