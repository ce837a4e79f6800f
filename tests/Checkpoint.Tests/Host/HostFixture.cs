using Checkpoint.Host;

namespace Checkpoint.Tests.Host;

/// <summary>A headless host with a captured log and a one-scene world built by the test.</summary>
internal sealed class TestWorld
{
    public GameHost Host { get; }
    public CaptureSink Log { get; } = new();

    public TestWorld(Action<SceneBuildContext>? build = null, string scene = "Test")
    {
        Host = new GameHost();
        Host.Log.AddSink(Log);
        Host.Scenes.Register(scene, 0, build ?? (_ => { }));
        Host.Scenes.LoadNow(scene);
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Host.RunFrame();
    }

    /// <summary>Runs frames until game time has advanced by <paramref name="seconds"/> (at time scale 1).</summary>
    public void Seconds(float seconds) => Frames((int)MathF.Round(seconds * 60f));

    public SceneObject Create(string name, SceneObject? parent = null) => Host.CreateObject(name, parent);

    public IEnumerable<string> Errors => Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);
}

/// <summary>Writes every lifecycle step it gets to a shared journal as "name.Step".</summary>
internal sealed class Journal : Component
{
    public List<string> Lines = null!;
    public string Label = "";
    public Action<Journal>? OnCreateDo, OnStartDo, OnUpdateDo;

    private void Note(string step) => Lines.Add(Label + "." + step);
    protected override void OnCreate() { Note("Create"); OnCreateDo?.Invoke(this); }
    protected override void OnEnable() => Note("Enable");
    protected override void OnStart() { Note("Start"); OnStartDo?.Invoke(this); }
    protected override void OnUpdate() { Note("Update"); OnUpdateDo?.Invoke(this); }
    protected override void OnDisable() => Note("Disable");
    protected override void OnDestroy() => Note("Destroy");

    public static Journal On(SceneObject obj, List<string> lines, string label, bool enabled = true)
    {
        var j = new Journal { Lines = lines, Label = label };
        j.Enabled = enabled;
        obj.AddComponent(j);
        return j;
    }
}
