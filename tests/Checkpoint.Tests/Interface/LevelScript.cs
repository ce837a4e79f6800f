using Checkpoint.Game;
using Checkpoint.Host;

namespace Checkpoint.Tests.Interface;

/// <summary>
/// The booted game driven by scenario lines, a few at a time, so a test can look at what happened between
/// them (the sounds started, the captions shown). Lines may include the scripts of the Scenarios folder.
/// </summary>
public sealed class LevelScript
{
    private static string Folder => Path.Combine(AppContext.BaseDirectory, "Scenarios");
    private readonly CaptureSink _seen = new();
    private int _heard;

    public LevelScript(Action<GameHost>? beforeBoot = null)
    {
        Host = new GameHost();
        Host.Log.AddSink(_seen);
        beforeBoot?.Invoke(Host);
        GameBoot.Boot(Host);
    }

    public GameHost Host { get; }
    public HeadlessAudioBackend Audio => (HeadlessAudioBackend)Host.Audio;

    /// <summary>Runs the lines; every command must pass.</summary>
    public LevelScript Do(string lines)
    {
        var script = ScenarioScript.Parse(lines, Path.Combine(Folder, "inline.scn"), File.ReadAllText);
        var output = new StringWriter();
        if (!script.IsValid) ScenarioRunner.WriteErrors(script, output);
        Assert.True(script.IsValid, output.ToString());
        int code = new ScenarioRunner(new HeadlessFrameDriver(Host), output, _seen).Run(script);
        Assert.True(code == ScenarioRunner.ExitPassed, string.Join('\n', output.ToString().Split('\n').Where(l => l.StartsWith("FAIL"))));
        return this;
    }

    /// <summary>The sounds started since the last call, in order.</summary>
    public List<string> Heard()
    {
        var plays = new List<string>();
        for (int i = _heard; i < Audio.History.Count; i++)
            if (Audio.History[i].Event == "play") plays.Add(Audio.History[i].Clip);
        _heard = Audio.History.Count;
        return plays;
    }

    public T Only<T>() where T : Component => Host.FindAll<T>().Single(c => !c.IsDestroyed);
}
