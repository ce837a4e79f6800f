namespace Checkpoint.Host;

/// <summary>One state of an animator layer: a clip of a length that loops or holds its last pose.</summary>
public sealed class AnimatorStateDef
{
    public AnimatorStateDef(string name, float length = 1f, bool loop = true)
    {
        Name = name;
        Length = Math.Max(1e-3f, length);
        Loop = loop;
    }

    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; }
    public float Speed { get; set; } = 1f;
    public List<AnimatorTransition> Transitions { get; } = new();
    /// <summary>Events at normalized times within the clip (1 = its end), raised once per pass.</summary>
    public List<(float NormalizedTime, string Name)> Events { get; } = new();
}

/// <summary>Moves to another state when a bool has a value, a trigger is set, or (with neither) when the clip ends.</summary>
public sealed class AnimatorTransition
{
    public required string To { get; init; }
    public string? Bool { get; init; }
    public bool BoolValue { get; init; } = true;
    public string? Trigger { get; init; }
    /// <summary>With no condition, leave when the clip has played once.</summary>
    public bool OnEnd { get; init; }
}

/// <summary>
/// Parameters and a simple state machine per object, stepped in the frame's update phase. The game sets
/// bools and triggers; the first state added is the starting one. Each update the current state's time
/// advances by the frame's game time (or unscaled time) times the state's speed, its events are raised for
/// every pass through their normalized times, then its transitions are tried in order: a trigger transition
/// fires when the trigger is set and consumes it; a bool transition when the bool has its value; an end
/// transition when the clip has played once. A trigger that no transition of the current state takes stays
/// set until one does (or <see cref="ResetTrigger"/>). Events call bound public handlers, which never throw
/// into the animator. The desktop reads the current state and its normalized time to pose procedural models.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, bool> _bools = new();
    private readonly HashSet<string> _triggers = new();
    private readonly Dictionary<string, AnimatorStateDef> _states = new();
    private readonly List<(string Event, ButtonBinding Binding)> _eventBindings = new();
    private float _time;

    /// <summary>Count states in unscaled time (menus that animate while the game is paused).</summary>
    public bool UnscaledTime { get; set; }
    public AnimatorStateDef? CurrentState { get; private set; }
    public string CurrentStateName => CurrentState?.Name ?? "";
    /// <summary>Time in the current state divided by its length: 1 at the end of the first pass, 2 at the second...</summary>
    public float NormalizedTime => CurrentState == null ? 0f : _time / CurrentState.Length;

    public AnimatorStateDef AddState(AnimatorStateDef state)
    {
        _states[state.Name] = state;
        CurrentState ??= state;
        return state;
    }

    /// <summary>Calls a public method of <paramref name="target"/> when the named event of a clip is reached.</summary>
    public void BindEvent(string eventName, Component target, string method) => _eventBindings.Add((eventName, new ButtonBinding(target, method, on: Object)));

    public void SetBool(string name, bool value) => _bools[name] = value;
    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;
    public void SetTrigger(string name) => _triggers.Add(name);
    public void ResetTrigger(string name) => _triggers.Remove(name);
    /// <summary>A trigger that is set and not yet consumed by a transition.</summary>
    public bool IsTriggerSet(string name) => _triggers.Contains(name);
    public IReadOnlyDictionary<string, bool> Bools => _bools;
    public bool HasParameter(string name) => _bools.ContainsKey(name) || _triggers.Contains(name);

    /// <summary>Normalized time of the current state; this animator has one layer.</summary>
    public float GetNormalizedTime() => NormalizedTime;

    public void Play(string state)
    {
        if (_states.TryGetValue(state, out var s)) { CurrentState = s; _time = 0f; }
    }

    protected internal override void OnUpdate()
    {
        var s = CurrentState;
        if (s == null) return;
        float dt = UnscaledTime ? Clock.UnscaledDeltaTime : Clock.DeltaTime;
        if (dt <= 0f && _triggers.Count == 0) return;
        float before = _time;
        _time += dt * s.Speed;
        RaiseEvents(s, before, _time);
        foreach (var t in s.Transitions)
        {
            bool go;
            if (t.Trigger != null) go = _triggers.Contains(t.Trigger);
            else if (t.Bool != null) go = GetBool(t.Bool) == t.BoolValue;
            else go = t.OnEnd && _time >= s.Length;
            if (!go || !_states.TryGetValue(t.To, out var next)) continue;
            if (t.Trigger != null) _triggers.Remove(t.Trigger);
            CurrentState = next;
            _time = 0f;
            break;
        }
    }

    private void RaiseEvents(AnimatorStateDef s, float from, float to)
    {
        if (s.Events.Count == 0 || to <= from) return;
        float nFrom = from / s.Length, nTo = to / s.Length;
        foreach (var (at, name) in s.Events)
        {
            // Every pass through `at` (looping clips raise it once per loop, held clips once).
            int firstPass = (int)MathF.Floor(nFrom - at) + 1;
            int lastPass = (int)MathF.Floor(nTo - at);
            if (!s.Loop) { firstPass = Math.Max(firstPass, 0); lastPass = Math.Min(lastPass, 0); }
            for (int k = Math.Max(firstPass, 0); k <= lastPass; k++) Raise(name);
        }
    }

    private void Raise(string name)
    {
        int n = _eventBindings.Count;
        for (int i = 0; i < n && i < _eventBindings.Count; i++)
            if (_eventBindings[i].Event == name) _eventBindings[i].Binding.Invoke();
    }
}
