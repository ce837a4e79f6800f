namespace Checkpoint.Host;

/// <summary>
/// Runs the component lifecycle: creation and enable on activation, queued first starts, the update
/// lists, disable on deactivation and queued destruction at the end of the frame.
/// </summary>
public sealed class Lifecycle
{
    private readonly GameHost _host;
    private readonly List<Component> _pendingStarts = new();
    internal readonly List<Component?> Updatables = new();
    internal readonly List<Component?> FixedUpdatables = new();
    private readonly List<SceneObject> _destroyQueue = new();
    private int _holes;

    internal Lifecycle(GameHost host) => _host = host;

    /// <summary>
    /// Creations (first activations) and first starts of components so far: the frame benchmark tells a frame
    /// that brings in new parts from a steady one by it.
    /// </summary>
    public long FirstStepCount { get; private set; }

    /// <summary>
    /// Counts changes to what is live and how it draws: components enabled or disabled (objects shown, hidden,
    /// created or destroyed with them), a renderer's mesh, materials or static flag set. A renderer keeps its
    /// lists of what to draw while the count stays.
    /// </summary>
    public int Changes { get; private set; }

    internal void NoteChange() => Changes++;

    /// <summary>
    /// Whether first starts wait for the next start phase: right after a scene switched in at a frame's end, all
    /// of its objects' do, and what they set up (the level shown, objects switched on) is not there yet.
    /// </summary>
    public bool StartsPending => _pendingStarts.Count > 0;

    /// <summary>
    /// Counts changes to the tree of objects: an object's active flag set, an object put under another, added to
    /// or taken from a scene's roots. With <see cref="Changes"/> it tells the interface when to look for its
    /// canvases again.
    /// </summary>
    internal int TreeChanges;

    /// <summary>Fired after a component has been enabled or disabled (physics and motion listen).</summary>
    internal event Action<Component, bool>? LiveChanged;

    internal void Activate(SceneObject obj)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (!obj.ActiveInHierarchy) return; // a creation step deactivated or destroyed it
            ActivateComponent(comps[i]);
        }
        var children = obj.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            if (!obj.ActiveInHierarchy) return;
            var child = children[i];
            if (child.ActiveSelf) Activate(child);
        }
    }

    internal void ActivateComponent(Component c)
    {
        if (c.IsDestroyed) return;
        if (!c.Created)
        {
            c.Created = true;
            FirstStepCount++;
            Guard(c, Step.Create);
        }
        if (c.Enabled && !c.Live && !c.IsDestroyed && !c.Object.DestroyQueued && c.Object.ActiveInHierarchy) Enable(c);
    }

    internal void Enable(Component c)
    {
        if (c.Live) return;
        c.Live = true;
        Changes++;
        var (u, f) = c.Overrides();
        if (u) { c.UpdateSlot = Updatables.Count; Updatables.Add(c); }
        if (f) { c.FixedSlot = FixedUpdatables.Count; FixedUpdatables.Add(c); }
        LiveChanged?.Invoke(c, true);
        Guard(c, Step.Enable);
        if (!c.Started && !c.StartQueued && c.Live)
        {
            c.StartQueued = true;
            _pendingStarts.Add(c);
        }
    }

    internal void Disable(Component c)
    {
        if (!c.Live) return;
        c.Live = false;
        Changes++;
        if (c.UpdateSlot >= 0) { Updatables[c.UpdateSlot] = null; c.UpdateSlot = -1; _holes++; }
        if (c.FixedSlot >= 0) { FixedUpdatables[c.FixedSlot] = null; c.FixedSlot = -1; _holes++; }
        LiveChanged?.Invoke(c, false);
        Guard(c, Step.Disable);
    }

    // Deactivation disables the components and stops their routines; disabling one component alone does not.
    internal void Deactivate(SceneObject obj)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            _host.Scheduler.StopRoutines(c);
            if (c.Live) Disable(c);
        }
        var children = obj.ChildList;
        for (int i = 0; i < children.Count; i++) if (children[i].ActiveSelf) Deactivate(children[i]);
    }

    /// <summary>First starts of every component enabled since the last start phase, in the order they were enabled.</summary>
    internal void RunPendingStarts()
    {
        for (int i = 0; i < _pendingStarts.Count; i++)
        {
            var c = _pendingStarts[i];
            c.StartQueued = false;
            if (c.Started || c.IsDestroyed || !c.Live) continue;
            c.Started = true;
            FirstStepCount++;
            Guard(c, Step.Start);
        }
        _pendingStarts.Clear();
    }

    /// <summary>
    /// The first starts owed by objects kept across scene loads, now; the rest stay queued for the start phase.
    /// A replay that begins at a scene load runs them before it puts back the state of the session it replays,
    /// which ran them long before that load.
    /// </summary>
    internal void RunPendingStartsOfSurvivors()
    {
        for (int i = 0; i < _pendingStarts.Count;)
        {
            var c = _pendingStarts[i];
            if (c.IsDestroyed || c.Object.Scene != null)
            {
                i++;
                continue;
            }
            _pendingStarts.RemoveAt(i);
            c.StartQueued = false;
            if (c.Started || !c.Live) continue;
            c.Started = true;
            Guard(c, Step.Start);
        }
    }

    internal void RunUpdates()
    {
        int n = Updatables.Count;
        for (int i = 0; i < n; i++)
        {
            var c = Updatables[i];
            if (c == null || !c.Started) continue;
            try { c.OnUpdate(); }
            catch (Exception e) { Report(c, "OnUpdate", e); }
        }
    }

    internal void RunFixedUpdates()
    {
        int n = FixedUpdatables.Count;
        for (int i = 0; i < n; i++)
        {
            var c = FixedUpdatables[i];
            if (c == null || !c.Started) continue;
            try { c.OnFixedUpdate(); }
            catch (Exception e) { Report(c, "OnFixedUpdate", e); }
        }
    }

    internal void QueueDestroy(SceneObject obj)
    {
        if (obj.IsDestroyed || obj.DestroyQueued) return;
        obj.DestroyQueued = true;
        _destroyQueue.Add(obj);
    }

    internal void FlushDestroyed()
    {
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            var obj = _destroyQueue[i];
            if (obj.IsDestroyed) continue;
            DestroyNow(obj);
        }
        _destroyQueue.Clear();
    }

    internal void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        if (obj.ActiveInHierarchy) Deactivate(obj);
        DestroyTree(obj);
        obj.Detach();
    }

    private void DestroyTree(SceneObject obj)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            if (c.Live) Disable(c);
            _host.Scheduler.CancelAll(c);
            if (c.Created) Guard(c, Step.Destroy);
            c.IsDestroyed = true;
        }
        obj.IsDestroyed = true;
        _host.NotifyDestroyed(obj);
        var children = obj.ChildList;
        for (int i = 0; i < children.Count; i++) DestroyTree(children[i]);
    }

    /// <summary>Drops the holes that disabled components left in the update lists.</summary>
    internal void Compact()
    {
        if (_holes == 0) return;
        CompactList(Updatables, true);
        CompactList(FixedUpdatables, false);
        _holes = 0;
    }

    private static void CompactList(List<Component?> list, bool update)
    {
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            var c = list[r];
            if (c == null) continue;
            if (update) c.UpdateSlot = w; else c.FixedSlot = w;
            list[w++] = c;
        }
        list.RemoveRange(w, list.Count - w);
    }

    private enum Step { Create, Enable, Disable, Start, Destroy }

    // A fault in one component's step is logged and the loop goes on, so one bad object never stops the game.
    // The step is named, not passed as a delegate: switching a marker on or off allocates nothing.
    private void Guard(Component c, Step step)
    {
        try
        {
            switch (step)
            {
                case Step.Create: c.OnCreate(); break;
                case Step.Enable: c.OnEnable(); break;
                case Step.Disable: c.OnDisable(); break;
                case Step.Start: c.OnStart(); break;
                default: c.OnDestroy(); break;
            }
        }
        catch (Exception e)
        {
            Report(c, step switch
            {
                Step.Create => "OnCreate",
                Step.Enable => "OnEnable",
                Step.Disable => "OnDisable",
                Step.Start => "OnStart",
                _ => "OnDestroy",
            }, e);
        }
    }

    internal void Report(Component c, string step, Exception e)
    {
        _host.ReportError($"{c.GetType().Name}.{step} on {c.Object?.Name}", e);
        if (_host.RethrowComponentExceptions) throw new ComponentException(c, step, e);
    }
}

/// <summary>A component step threw while the host was set to rethrow (tests).</summary>
public sealed class ComponentException : Exception
{
    public ComponentException(Component c, string step, Exception inner)
        : base($"{c.GetType().Name}.{step} on {c.Object?.Name} threw: {inner.Message}", inner) { }
}
