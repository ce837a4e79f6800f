namespace Checkpoint.Host;

/// <summary>
/// The engine: one per run (or per test). One frame, in order:
/// <list type="number">
/// <item>input: the devices or the scenario have written the device state before the frame; its edges are latched;</item>
/// <item>interface: <see cref="UiSystem"/> lays the canvases out, hit-tests the pointer and touches, moves the
/// focus, resolves the back key and shortcuts and runs the handlers of what was pressed; then the device state
/// not used by the interface is mapped to the game's axes, keys and buttons;</item>
/// <item>the clock: delta time and time scale of the frame (after the interface, so a pause pressed now holds this frame);</item>
/// <item>fixed steps of 1/60 s of game time: fixed updates, then physics triggers (enter, stay, exit);</item>
/// <item>first starts of components enabled since the last frame;</item>
/// <item>every-frame updates (animators included);</item>
/// <item>due delayed calls, then timed routines;</item>
/// <item>path followers and tweens, with their events and completion callbacks;</item>
/// <item>end of frame: queued destruction, a background load's progress, a requested scene switch, the store
/// written if it changed, and the interface laid out again for drawing (and the cursor capture decided).</item>
/// </list>
/// </summary>
public sealed partial class GameHost
{
    private const int MaxFixedStepsPerFrame = 8;
    private float _fixedAccumulator;
    internal readonly List<SceneObject> PersistentRootList = new();

    public GameHost(IKeyValueStore? store = null, IAppServices? services = null, IAudioBackend? audio = null)
    {
        Lifecycle = new Lifecycle(this);
        Scheduler = new Scheduler(this);
        Scenes = new SceneManager(this);
        Physics = new PhysicsWorld(this);
        Motion = new MotionSystem(this);
        Store = store ?? new MemoryStore();
        Services = services ?? new HeadlessAppServices();
        Audio = audio ?? new HeadlessAudioBackend();
        Resources = new ResourceLibrary();
        Ui = new UiSystem(this);
        Recording = new RecordingHub();
        MakeCurrent();
    }

    public GameClock Clock { get; } = new();
    public DiagnosticLog Log { get; } = new();
    public InputState Input { get; } = new();
    /// <summary>The interface's layout and interaction (hit-testing, focus, back key, shortcuts).</summary>
    public UiSystem Ui { get; }
    public ScreenInfo Screen { get; } = new();
    public Lifecycle Lifecycle { get; }
    public Scheduler Scheduler { get; }
    public SceneManager Scenes { get; }
    public PhysicsWorld Physics { get; }
    public MotionSystem Motion { get; }
    public IKeyValueStore Store { get; set; }
    public IAppServices Services { get; set; }
    public IAudioBackend Audio { get; set; }
    /// <summary>The player's master, music and effects volumes, applied by the backend.</summary>
    public AudioMix AudioMix { get; } = new();
    public ResourceLibrary Resources { get; }
    /// <summary>Hooks through which the scenario runner reaches the player; the game's scenes register them.</summary>
    public ScenarioHooks Hooks { get; } = new();
    /// <summary>The outside services the game talks to (ads, consent, its configuration file), each optional.</summary>
    public ServiceContracts Contracts { get; } = new();
    /// <summary>The game's one source of chance; a recording carries its state.</summary>
    public GameRandom Random { get; } = new();
    /// <summary>The player's local date, set by the window at start; headless runs and replays give it themselves.</summary>
    public DateOnly LocalDate { get; set; } = new(2027, 1, 1);
    /// <summary>The recordings of this session being written (to a file, or kept for a crash report).</summary>
    public RecordingHub Recording { get; }

    /// <summary>Game time not yet stepped by the fixed steps (under one step): a replay starts from the same phase.</summary>
    public float FixedStepPhase { get => _fixedAccumulator; internal set => _fixedAccumulator = value; }

    /// <summary>Raised after a fault has been logged by the host's error report (where it happened, and the exception).</summary>
    public event Action<string, Exception>? ErrorReported;

    /// <summary>Tests set this so a throwing component fails the test instead of only logging.</summary>
    public bool RethrowComponentExceptions { get; set; }
    public bool QuitRequested { get; private set; }
    public bool ApplicationPaused { get; private set; }
    public IReadOnlyList<SceneObject> PersistentRoots => PersistentRootList;

    /// <summary>Raised at the very end of every frame (the desktop draws after it).</summary>
    public event Action? FrameEnded;
    /// <summary>Raised when a scene object is destroyed (renderer caches drop it).</summary>
    public event Action<SceneObject>? ObjectDestroyed;

    /// <summary>Creates an object in the active scene (or under <paramref name="parent"/>).</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
        => CreateObjectIn(parent != null ? parent.Scene : Scenes.Building ?? Scenes.ActiveScene, name, parent);

    internal SceneObject CreateObjectIn(Scene? scene, string name, SceneObject? parent)
    {
        var obj = new SceneObject(this, name, parent != null ? parent.Scene : scene);
        if (parent != null) obj.SetParentOnCreate(parent);
        else if (obj.Scene != null) obj.Scene.RootList.Add(obj);
        else PersistentRootList.Add(obj);
        Lifecycle.TreeChanges++;
        return obj;
    }

    /// <summary>Destroys the object and its children at the end of the frame.</summary>
    public void Destroy(SceneObject obj) => Lifecycle.QueueDestroy(obj);

    /// <summary>Moves a root object (or the root of its hierarchy) out of its scene so it survives scene loads.</summary>
    public void KeepAcrossSceneLoads(SceneObject obj)
    {
        var root = obj;
        while (root.Parent != null) root = root.Parent;
        if (root.Scene == null) return;
        root.MoveToPersistentRoot();
    }

    /// <summary>Every object of the active scene and the survivors, depth first, in scene order.</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        var stack = new Stack<SceneObject>();
        var roots = new List<SceneObject>();
        if (Scenes.ActiveScene != null) roots.AddRange(Scenes.ActiveScene.RootList);
        roots.AddRange(PersistentRootList);
        for (int i = roots.Count - 1; i >= 0; i--) stack.Push(roots[i]);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            if (o.IsDestroyed) continue;
            yield return o;
            for (int i = o.ChildList.Count - 1; i >= 0; i--) stack.Push(o.ChildList[i]);
        }
    }

    /// <summary>Every live (not destroyed) component of type T in scene order, active or not.</summary>
    public List<T> FindAll<T>(bool includeInactive = true) where T : class
    {
        var list = new List<T>();
        foreach (var o in AllObjects())
        {
            if (!includeInactive && !o.ActiveInHierarchy) continue;
            foreach (var c in o.Components) if (c is T t && !c.IsDestroyed) list.Add(t);
        }
        return list;
    }

    /// <summary>Runs one frame of <paramref name="unscaledDelta"/> seconds.</summary>
    public void RunFrame(float unscaledDelta = GameClock.FixedDeltaTime)
    {
        using var running = Enter();
        // What enters the host this frame is written down before anything reads it.
        if (Recording.Any) Recording.CaptureFrame(unscaledDelta);
        Input.BeginFrame();
        // Before the clock: a press that pauses or resumes sets this frame's time scale already.
        Ui.Update(unscaledDelta);
        Clock.BeginFrame(unscaledDelta);
        if (Faults.Unhandled && Clock.FrameCount == Faults.Frame) throw new InjectedFaultException(Faults.Frame);

        _fixedAccumulator += Clock.DeltaTime;
        int steps = 0;
        while (_fixedAccumulator >= GameClock.FixedDeltaTime - 1e-6f && steps < MaxFixedStepsPerFrame)
        {
            _fixedAccumulator -= GameClock.FixedDeltaTime;
            steps++;
            Lifecycle.RunFixedUpdates();
            Physics.Step();
        }
        if (steps == MaxFixedStepsPerFrame) _fixedAccumulator = 0f; // a stall is not caught up

        Lifecycle.RunPendingStarts();
        Lifecycle.RunUpdates();
        Scheduler.RunDue();
        Motion.Update(Clock.DeltaTime);
        EndFrame();
    }

    private void EndFrame()
    {
        Lifecycle.FlushDestroyed();
        Lifecycle.Compact();
        Scenes.AdvanceBackground();
        Scenes.ApplyPendingSwitch();
        Lifecycle.FlushDestroyed();
        if (Store.IsDirty) Store.Save();
        Ui.Refresh();
        FrameEnded?.Invoke();
    }

    /// <summary>Tells every live component that the application lost or regained focus.</summary>
    public void SetApplicationPaused(bool paused)
    {
        if (ApplicationPaused == paused) return;
        ApplicationPaused = paused;
        using var running = Enter();
        foreach (var o in AllObjects().ToList())
        {
            if (!o.ActiveInHierarchy) continue;
            foreach (var c in o.Components.ToList())
            {
                if (!c.IsActiveAndEnabled) continue;
                try { c.OnApplicationPause(paused); }
                catch (Exception e) { Lifecycle.Report(c, "OnApplicationPause", e); }
            }
        }
    }

    /// <summary>Asks the run to end after this frame; the store is written first.</summary>
    public void RequestQuit()
    {
        QuitRequested = true;
        if (Store.IsDirty) Store.Save();
    }

    /// <summary>
    /// The host's error report: writes the error line, then tells whoever listens (a crash report). Every fault a
    /// component's step, a handler or a routine throws comes here; the game goes on.
    /// </summary>
    public void ReportError(string where, Exception e)
    {
        Log.Error($"{where}: {e.GetType().Name}: {e.Message}");
        try { ErrorReported?.Invoke(where, e); }
        catch (Exception inner) when (inner is not OutOfMemoryException)
        {
            Log.Error($"The fault of {where} could not be reported: {inner.GetType().Name}: {inner.Message}");
        }
    }

    /// <summary>A fault injected on purpose (the crash report's own test): see <see cref="FaultInjection"/>.</summary>
    public FaultInjection Faults { get; } = new();

    internal void NotifyDestroyed(SceneObject obj)
    {
        Motion.OnObjectDestroyed(obj);
        ObjectDestroyed?.Invoke(obj);
    }
}
