using System.Collections;
using System.Reflection;

namespace Checkpoint.Host;

/// <summary>Yield from a routine to wait this many seconds (game time, or unscaled time in an unscaled routine).</summary>
public sealed class WaitSeconds
{
    public WaitSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Yield from a routine to resume in the first frame in which the condition holds.</summary>
public sealed class WaitUntil
{
    public WaitUntil(Func<bool> condition) => Condition = condition;
    public Func<bool> Condition { get; }
}

/// <summary>Handle of a running timed routine.</summary>
public sealed class Routine
{
    internal Routine(Component owner, IEnumerator body, bool unscaled)
    {
        Owner = owner;
        Body = body;
        Unscaled = unscaled;
    }

    public Component Owner { get; }
    internal IEnumerator Body;
    internal bool Unscaled;
    internal double ResumeAt;       // game or unscaled time
    internal long ResumeAfterFrame; // resume only in a later frame than this
    internal WaitUntil? Until;
    internal Routine? Inner;        // waiting for this routine to end
    public bool Running { get; internal set; } = true;
}

/// <summary>
/// Delayed calls of a component's own method by name, and timed routines.
/// <list type="bullet">
/// <item>A delayed call names a method of the component itself (public or private, no parameters, looked up
/// through base classes). The name is resolved when the call is scheduled; a name the component does not have
/// writes an error line naming the component and the method, and nothing is scheduled.</item>
/// <item>Due times are absolute (game time, or unscaled time for unscaled entries). Ties go by due time, then
/// by scheduling order. A call scheduled while due calls run waits at least for the next frame.</item>
/// <item>A repeating call first runs after its delay, then every period; it runs at most once per frame, and its
/// next due time is the previous due time plus the period, so a long frame is caught up over the following
/// frames rather than in a burst.</item>
/// <item>A routine runs at once up to its first yield. It then resumes in the routine phase of a later frame:
/// <c>null</c> (or any other value) resumes next frame; <see cref="WaitSeconds"/> when that much time has passed
/// (0 seconds means next frame); <see cref="WaitUntil"/> in the first frame its condition holds; a yielded
/// <see cref="Routine"/> or nested iterator when that routine has ended.</item>
/// <item>Game-timed entries are held entirely while the time scale is 0 (conditions are not even asked).</item>
/// <item>Calls and routines belong to their component: destroying its object cancels both; deactivating the
/// object stops its routines (not its delayed calls); disabling only the component stops neither.
/// A routine can only be started while its object is active; otherwise an error line is written.</item>
/// </list>
/// </summary>
public sealed class Scheduler
{
    private struct Call
    {
        public Component Owner;
        public string Name;
        public Action Action;
        public double Due;
        public float Period; // < 0: one-shot
        public long Seq;
        public bool Unscaled;
        public long AddedFrame;
        public bool Dead;
    }

    private readonly GameHost _host;
    private readonly List<Call> _scaled = new();
    private readonly List<Call> _unscaled = new();
    private readonly List<Routine> _routines = new();
    private readonly Dictionary<(Type, string), MethodInfo?> _methodCache = new();
    private long _seq;

    internal Scheduler(GameHost host) => _host = host;

    public int PendingCallCount
    {
        get
        {
            int n = 0;
            foreach (var c in _scaled) if (!c.Dead) n++;
            foreach (var c in _unscaled) if (!c.Dead) n++;
            return n;
        }
    }

    public int RoutineCount => _routines.Count;

    internal void ScheduleByName(Component owner, string name, float delay, float period, bool unscaled)
    {
        var method = Resolve(owner.GetType(), name);
        if (method == null)
        {
            _host.Log.Error($"{owner.GetType().Name} has no method \"{name}\" to call (on {owner.Object?.Name})");
            return;
        }
        var action = (Action)Delegate.CreateDelegate(typeof(Action), owner, method);
        Schedule(owner, name, action, delay, period, unscaled);
    }

    /// <summary>Schedules a delegate owned by a component (cancelled with it).</summary>
    public void Schedule(Component owner, string name, Action action, float delay, float period, bool unscaled)
    {
        if (owner.IsDestroyed) return;
        if (period >= 0f && period < 1e-4f) period = 1e-4f; // a zero period would spin; keep it finite
        double now = unscaled ? _host.Clock.UnscaledTime : _host.Clock.Time;
        var call = new Call
        {
            Owner = owner, Name = name, Action = action, Due = now + Math.Max(0f, delay), Period = period,
            Seq = _seq++, Unscaled = unscaled, AddedFrame = -1,
        };
        Insert(unscaled ? _unscaled : _scaled, call);
    }

    // Sorted by (Due, Seq).
    private static void Insert(List<Call> list, Call call)
    {
        int i = list.Count;
        while (i > 0 && (list[i - 1].Due > call.Due || list[i - 1].Due == call.Due && list[i - 1].Seq > call.Seq)) i--;
        list.Insert(i, call);
    }

    private MethodInfo? Resolve(Type type, string name)
    {
        if (_methodCache.TryGetValue((type, name), out var m)) return m;
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var t = type; t != null && m == null; t = t.BaseType)
        {
            foreach (var candidate in t.GetMethods(flags | BindingFlags.DeclaredOnly))
                if (candidate.Name == name && candidate.GetParameters().Length == 0 && candidate.ReturnType == typeof(void)) { m = candidate; break; }
        }
        _methodCache[(type, name)] = m;
        return m;
    }

    internal void Cancel(Component owner, string? name)
    {
        CancelIn(_scaled, owner, name);
        CancelIn(_unscaled, owner, name);
    }

    private static void CancelIn(List<Call> list, Component owner, string? name)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.Dead && c.Owner == owner && (name == null || c.Name == name)) { c.Dead = true; list[i] = c; }
        }
    }

    internal bool IsScheduled(Component owner, string? name)
    {
        foreach (var c in _scaled) if (!c.Dead && c.Owner == owner && (name == null || c.Name == name)) return true;
        foreach (var c in _unscaled) if (!c.Dead && c.Owner == owner && (name == null || c.Name == name)) return true;
        return false;
    }

    internal void CancelAll(Component owner)
    {
        Cancel(owner, null);
        StopRoutines(owner);
    }

    internal Routine StartRoutine(Component owner, IEnumerator body, bool unscaled)
    {
        var r = new Routine(owner, body, unscaled);
        if (owner.IsDestroyed || owner.Object == null || !owner.Object.ActiveInHierarchy)
        {
            r.Running = false;
            _host.Log.Error($"{owner.GetType().Name} on {owner.Object?.Name} cannot start a routine: its object is not active");
            return r;
        }
        _routines.Add(r);
        Step(r); // runs up to its first wait now
        return r;
    }

    internal void StopRoutine(Routine r) => r.Running = false;

    internal void StopRoutines(Component owner)
    {
        for (int i = 0; i < _routines.Count; i++) if (_routines[i].Owner == owner) _routines[i].Running = false;
    }

    /// <summary>Runs due calls and resumes waiting routines. Game-timed work is skipped while paused.</summary>
    internal void RunDue()
    {
        bool scaledRuns = _host.Clock.TimeScale > 0f;
        long frame = _host.Clock.FrameCount;
        double gameNow = _host.Clock.Time, realNow = _host.Clock.UnscaledTime;
        long phaseSeq = _seq; // calls scheduled by the calls below wait for a later frame

        if (scaledRuns) RunCalls(_scaled, gameNow, frame, phaseSeq);
        RunCalls(_unscaled, realNow, frame, phaseSeq);

        int n = _routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _routines[i];
            if (!r.Running) continue;
            if (!r.Unscaled && !scaledRuns) continue;
            if (r.ResumeAfterFrame >= frame) continue;
            if (r.Inner != null)
            {
                if (r.Inner.Running) continue;
                r.Inner = null;
            }
            else if (r.Until != null)
            {
                bool ok;
                try { ok = r.Until.Condition(); }
                catch (Exception e) { r.Running = false; _host.Lifecycle.Report(r.Owner, "routine", e); continue; }
                if (!ok) continue;
                r.Until = null;
            }
            else if (r.ResumeAt > (r.Unscaled ? realNow : gameNow) + 1e-9) continue;
            Step(r);
        }
        // Compact only past the first finished routine: rewriting live slots costs a write barrier each.
        int w = 0;
        while (w < _routines.Count && _routines[w].Running) w++;
        for (int i = w + 1; i < _routines.Count; i++)
            if (_routines[i].Running) _routines[w++] = _routines[i];
        if (w < _routines.Count) _routines.RemoveRange(w, _routines.Count - w);
    }

    private void RunCalls(List<Call> list, double now, long frame, long phaseSeq)
    {
        int i = 0;
        while (i < list.Count)
        {
            var c = list[i];
            if (c.Due > now + 1e-9) break; // sorted: nothing later is due
            if (c.Dead || c.Seq >= phaseSeq || c.AddedFrame == frame) { i++; continue; }
            if (c.Owner.IsDestroyed) { c.Dead = true; list[i] = c; i++; continue; }
            bool repeating = c.Period >= 0f;
            if (!repeating) { c.Dead = true; list[i] = c; }
            else { c.AddedFrame = frame; list[i] = c; }
            try { c.Action(); }
            catch (Exception e) { _host.Lifecycle.Report(c.Owner, c.Name, e); }
            if (repeating)
            {
                // The action may have cancelled itself or scheduled others; find it again by its sequence number.
                int at = IndexOfSeq(list, c.Seq);
                if (at >= 0 && !list[at].Dead)
                {
                    var next = list[at];
                    next.Due += next.Period;
                    list.RemoveAt(at);
                    Insert(list, next);
                    continue; // re-examine index i, which now holds a call not yet seen
                }
            }
            i++;
        }
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            if (list[r].Dead) continue;
            if (w != r) list[w] = list[r];
            w++;
        }
        if (w < list.Count) list.RemoveRange(w, list.Count - w);
    }

    private static int IndexOfSeq(List<Call> list, long seq)
    {
        for (int i = 0; i < list.Count; i++) if (list[i].Seq == seq) return i;
        return -1;
    }

    private void Step(Routine r)
    {
        if (!r.Running) return;
        if (r.Owner.IsDestroyed || !r.Owner.Object.ActiveInHierarchy) { r.Running = false; return; }
        bool more;
        try { more = r.Body.MoveNext(); }
        catch (Exception e) { r.Running = false; _host.Lifecycle.Report(r.Owner, "routine", e); return; }
        if (!more) { r.Running = false; return; }
        double now = r.Unscaled ? _host.Clock.UnscaledTime : _host.Clock.Time;
        r.ResumeAfterFrame = _host.Clock.FrameCount;
        r.Until = null;
        r.Inner = null;
        // Most common first: the checks for the rarer kinds (an interface test above all) cost more.
        switch (r.Body.Current)
        {
            case WaitSeconds w:
                r.ResumeAt = now + Math.Max(0f, w.Seconds);
                break;
            case null:
                r.ResumeAt = now;
                break;
            case WaitUntil u:
                r.ResumeAt = now;
                r.Until = u;
                break;
            case Routine inner:
                r.Inner = inner;
                break;
            case IEnumerator nested:
                // A nested iterator runs as a routine of the same owner; this one waits for it to end.
                r.Inner = StartRoutine(r.Owner, nested, r.Unscaled);
                break;
            default: // null or anything else: the next frame
                r.ResumeAt = now;
                break;
        }
    }
}
