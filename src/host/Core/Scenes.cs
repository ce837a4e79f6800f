using System.Numerics;

namespace Checkpoint.Host;

/// <summary>Look of a scene's world: sky, fog, ambient and the directional light.</summary>
public sealed class SceneEnvironment
{
    public Color SkyColor { get; set; } = new(0.55f, 0.7f, 0.9f);
    public Color FogColor { get; set; } = new(0.7f, 0.78f, 0.88f);
    /// <summary>Exponential fog density per world unit; 0 is clear.</summary>
    public float FogDensity { get; set; } = 0.01f;
    public Color AmbientColor { get; set; } = new(0.35f, 0.38f, 0.42f);
    public Vector3 LightDirection { get; set; } = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f));
    public Color LightColor { get; set; } = new(1f, 0.96f, 0.88f);

    /// <summary>The most street lamps the window lights with.</summary>
    public const int MaxLamps = 12;
    /// <summary>Lamps that light what stands near them: their positions (xyz) and reach in metres (w); the first <see cref="LampCount"/> are lit.</summary>
    public System.Numerics.Vector4[] Lamps { get; } = new System.Numerics.Vector4[MaxLamps];
    /// <summary>How many of <see cref="Lamps"/> are lit; 0 by day.</summary>
    public int LampCount { get; set; }
    /// <summary>The lamps' light, brighter than 1 where the night is dark.</summary>
    public Color LampLight { get; set; } = new(1f, 0.86f, 0.55f);
    /// <summary>How much of the sky the clouds cover, 0 clear to 1 overcast.</summary>
    public float CloudCover { get; set; } = 0.3f;
    /// <summary>How wet the ground is, 0 dry to 1 after rain: darker, with a sheen where the sky and the lamps shine in it.</summary>
    public float Wetness { get; set; }

    /// <summary>The most roofs the window keeps the rain's splashes from.</summary>
    public const int MaxRoofs = 8;
    /// <summary>Ground under a roof, as (x min, z min, x max, z max): no rain lands there. The first <see cref="RoofCount"/> count.</summary>
    public System.Numerics.Vector4[] Roofs { get; } = new System.Numerics.Vector4[MaxRoofs];
    public int RoofCount { get; set; }

    /// <summary>Whether a point of the ground (x, z) lies under one of the roofs.</summary>
    public static bool Under(ReadOnlySpan<System.Numerics.Vector4> roofs, float x, float z)
    {
        foreach (var r in roofs)
            if (x >= r.X && x <= r.Z && z >= r.Y && z <= r.W) return true;
        return false;
    }
}

/// <summary>A loaded (or loading) scene: its roots in order and its environment.</summary>
public sealed class Scene
{
    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }
    public int BuildIndex { get; }
    public SceneEnvironment Environment { get; } = new();
    internal readonly List<SceneObject> RootList = new();
    public IReadOnlyList<SceneObject> Roots => RootList;
    /// <summary>True once the scene is the active one; its objects are only live then.</summary>
    public bool IsLive { get; internal set; }

    /// <summary>Object by its path of names from a root, "/Root/Child", active or not.</summary>
    public SceneObject? FindByPath(string path)
    {
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        foreach (var root in RootList)
        {
            if (root.Name != parts[0]) continue;
            var found = parts.Length == 1 ? root : root.Find(string.Join('/', parts, 1, parts.Length - 1));
            if (found != null) return found;
        }
        return null;
    }
}

/// <summary>Builds a scene's objects. Objects created through it belong to the scene being built.</summary>
public sealed class SceneBuildContext
{
    internal SceneBuildContext(GameHost host, Scene scene)
    {
        Host = host;
        Scene = scene;
    }

    public GameHost Host { get; }
    public Scene Scene { get; }
    public SceneObject Create(string name, SceneObject? parent = null) => Host.CreateObjectIn(Scene, name, parent);
}

public sealed record SceneDefinition(string Name, int BuildIndex, Action<SceneBuildContext> Build);

/// <summary>A background load: progress rises to 0.9 and holds there until activation is allowed.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(SceneDefinition definition) => Definition = definition;
    internal SceneDefinition Definition { get; }
    internal Scene? Built;
    public string SceneName => Definition.Name;
    /// <summary>0..1; 0.9 means loaded and waiting for activation.</summary>
    public float Progress { get; internal set; }
    /// <summary>Set true to switch to the loaded scene at the end of a frame.</summary>
    public bool AllowSceneActivation { get; set; } = true;
    public bool IsDone { get; internal set; }
}

/// <summary>
/// Registered scenes by name and build index; loads at once or in the background.
/// <list type="bullet">
/// <item><see cref="Load(string)"/> and <see cref="Load(int)"/> switch at the end of the current frame; an unknown
/// name or index writes an error line and nothing switches. At most one switch happens per frame; the last
/// request of a frame wins.</item>
/// <item><see cref="LoadInBackground(string)"/> builds the scene over a few frames (progress rises to 0.9) and
/// holds it there while <see cref="SceneLoadOperation.AllowSceneActivation"/> is false; once allowed, the switch
/// happens at the end of that frame and progress becomes 1. A later load replaces an unfinished one.</item>
/// <item>A switch destroys the old scene's objects (survivors kept by <see cref="GameHost.KeepAcrossSceneLoads"/>
/// stay, without being created or enabled again), then creates and enables the new scene's active objects in
/// scene order; their first starts run in the next frame's start phase.</item>
/// <item>While a builder runs, objects created through <see cref="GameHost.CreateObject"/> belong to the scene
/// being built. A builder that throws is logged; what it built so far is loaded.</item>
/// </list>
/// </summary>
public sealed class SceneManager
{
    // Frames a background load takes to reach 0.9: long enough for a loading bar to move.
    internal const int BackgroundLoadFrames = 6;

    private readonly GameHost _host;
    private readonly List<SceneDefinition> _definitions = new();
    private SceneDefinition? _requested;
    private SceneLoadOperation? _background;
    private int _backgroundFrames;

    internal SceneManager(GameHost host) => _host = host;

    public Scene? ActiveScene { get; private set; }
    public IReadOnlyList<SceneDefinition> Definitions => _definitions;
    /// <summary>Raised after a scene has become active and its objects have been created.</summary>
    public event Action<Scene>? SceneLoaded;
    /// <summary>Raised when a switch begins, before the old scene's objects go: the state it starts from is still whole.</summary>
    public event Action<SceneDefinition>? SceneSwitching;

    private readonly List<string> _visited = new();
    /// <summary>Every scene that has been active in this run, in the order each first became active.</summary>
    public IReadOnlyList<string> Visited => _visited;

    public void Register(string name, int buildIndex, Action<SceneBuildContext> build)
    {
        _definitions.RemoveAll(d => d.Name == name || d.BuildIndex == buildIndex);
        _definitions.Add(new SceneDefinition(name, buildIndex, build));
    }

    public SceneDefinition? Find(string name) => _definitions.Find(d => d.Name == name);
    public SceneDefinition? Find(int buildIndex) => _definitions.Find(d => d.BuildIndex == buildIndex);

    /// <summary>Switches to the named scene at the end of this frame. An unknown name is logged and nothing switches.</summary>
    public bool Load(string name)
    {
        var def = Find(name);
        if (def == null) { _host.Log.Error($"Scene \"{name}\" cannot be loaded: no scene of that name is registered"); return false; }
        _requested = def;
        return true;
    }

    public bool Load(int buildIndex)
    {
        var def = Find(buildIndex);
        if (def == null) { _host.Log.Error($"Scene with build index {buildIndex} cannot be loaded: none is registered"); return false; }
        _requested = def;
        return true;
    }

    /// <summary>Starts loading in the background; null (and an error line) when the name is unknown.</summary>
    public SceneLoadOperation? LoadInBackground(string name)
    {
        var def = Find(name);
        if (def == null) { _host.Log.Error($"Scene \"{name}\" cannot be loaded: no scene of that name is registered"); return null; }
        if (_background != null) DiscardBuilt(_background); // a newer load replaces an unfinished one
        _background = new SceneLoadOperation(def);
        _backgroundFrames = 0;
        return _background;
    }

    /// <summary>Starts loading the scene of a build index in the background; null (and an error line) when none is registered.</summary>
    public SceneLoadOperation? LoadInBackground(int buildIndex)
    {
        var def = Find(buildIndex);
        if (def == null) { _host.Log.Error($"Scene with build index {buildIndex} cannot be loaded: none is registered"); return null; }
        return LoadInBackground(def.Name);
    }

    /// <summary>Whether a scene is loading in the background (behind a loading panel) and not yet switched to.</summary>
    public bool LoadingInBackground => _background is { IsDone: false };

    /// <summary>The scene being built right now, if any: objects created meanwhile belong to it.</summary>
    internal Scene? Building { get; private set; }

    /// <summary>Builds and activates a scene immediately (start-up and tests; the frame loop uses the end-of-frame switch).</summary>
    public void LoadNow(string name)
    {
        var def = Find(name) ?? throw new ArgumentException($"no scene named {name}");
        using var running = _host.Enter();
        Switch(def, null);
    }

    internal void AdvanceBackground()
    {
        var op = _background;
        if (op == null || op.IsDone) return;
        if (op.Built == null)
        {
            _backgroundFrames++;
            op.Progress = Math.Min(0.9f, 0.9f * _backgroundFrames / BackgroundLoadFrames);
            if (_backgroundFrames >= BackgroundLoadFrames)
            {
                op.Built = Build(op.Definition);
                op.Progress = 0.9f;
            }
        }
    }

    /// <summary>End of frame: performs a requested switch, at most one per frame.</summary>
    internal void ApplyPendingSwitch()
    {
        if (_requested != null)
        {
            var def = _requested;
            _requested = null;
            if (_background != null) { DiscardBuilt(_background); _background = null; }
            Switch(def, null);
            return;
        }
        var op = _background;
        if (op != null && op.Built != null && op.AllowSceneActivation && !op.IsDone)
        {
            _background = null;
            Switch(op.Definition, op.Built);
            op.Progress = 1f;
            op.IsDone = true;
        }
    }

    private void DiscardBuilt(SceneLoadOperation op)
    {
        if (op.Built == null) return;
        foreach (var root in op.Built.RootList.ToArray()) _host.Lifecycle.DestroyNow(root);
        op.Built = null;
    }

    private Scene Build(SceneDefinition def)
    {
        var scene = new Scene(def.Name, def.BuildIndex);
        var outer = Building;
        Building = scene;
        try { def.Build(new SceneBuildContext(_host, scene)); }
        catch (Exception e) { _host.ReportError($"Scene \"{def.Name}\" failed to build", e); if (_host.RethrowComponentExceptions) throw; }
        finally { Building = outer; }
        return scene;
    }

    private void Switch(SceneDefinition def, Scene? built)
    {
        SceneSwitching?.Invoke(def);
        var old = ActiveScene;
        if (old != null)
        {
            foreach (var root in old.RootList.ToArray()) _host.Lifecycle.DestroyNow(root);
            old.IsLive = false;
        }
        var scene = built ?? Build(def);
        ActiveScene = scene;
        scene.IsLive = true;
        if (!_visited.Contains(def.Name)) _visited.Add(def.Name);
        foreach (var root in scene.RootList.ToArray())
            if (root.ActiveSelf && !root.IsDestroyed) _host.Lifecycle.Activate(root);
        SceneLoaded?.Invoke(scene);
    }
}
