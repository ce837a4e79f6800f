using System.Numerics;

namespace Checkpoint.Host;

/// <summary>A waypoint path: its children's positions, in child order (or explicit points when it has none).</summary>
public sealed class WaypointPath : Component
{
    private readonly List<Vector3> _points = new();

    /// <summary>Local points, used when the path object has no children.</summary>
    public List<Vector3> LocalPoints => _points;

    public int Count => Object.ChildCount > 0 ? Object.ChildCount : _points.Count;

    public Vector3 GetWorldPoint(int index)
        => Object.ChildCount > 0 ? Object.GetChild(index).Transform.Position : Transform.TransformPoint(_points[index]);
}

/// <summary>
/// Moves its object along a <see cref="WaypointPath"/> in game time.
/// <see cref="Start"/> places the object on waypoint 0, raises waypoint 0's event and sets off. Each arrival
/// sets <see cref="CurrentWaypoint"/> and raises that waypoint's event once; the last waypoint (the first,
/// when reversed) raises its event, then the end event, and the follower stops there.
/// <see cref="Reverse"/> turns around where it stands and heads for the previous waypoint without raising
/// the current one again. <see cref="SetPath"/> then <see cref="Resume"/> sets off from where it stands
/// towards the new path's first waypoint. Speed 0 or disabled: no motion and no events. The object faces
/// its direction of travel only while it moves.
/// </summary>
public sealed class PathFollower : Component
{
    private readonly List<ButtonBinding> _onWaypoint = new();
    private readonly List<ButtonBinding> _onEnd = new();
    private readonly Dictionary<int, List<ButtonBinding>> _onIndex = new();
    private int _target = -1;
    private int _direction = 1;
    private bool _atEnd = true;
    private bool _everStarted;
    private int _stateVersion;

    public WaypointPath? Path { get; set; }
    /// <summary>Units per second; 0 stops.</summary>
    public float Speed { get; set; } = 4f;
    /// <summary>Start along the path when the component first starts.</summary>
    public bool StartOnFirstStart { get; set; }
    /// <summary>Turn to face the direction of travel while moving.</summary>
    public bool FaceDirection { get; set; } = true;
    /// <summary>Face only the horizontal part of the direction (figures and cars stay upright).</summary>
    public bool KeepUpright { get; set; } = true;

    /// <summary>Index of the waypoint reached last.</summary>
    public int CurrentWaypoint { get; private set; }
    /// <summary>Enabled, speed above 0 and not at the path's end.</summary>
    public bool IsMoving => IsActiveAndEnabled && Speed > 0f && !_atEnd && Path != null;
    public bool Reversed => _direction < 0;
    public bool AtEnd => _atEnd;
    /// <summary>The waypoint it is heading for, or -1.</summary>
    public int TargetWaypoint => _atEnd ? -1 : _target;

    /// <summary>Binds a handler to every waypoint arrival.</summary>
    public PathFollower BindWaypoint(Component target, string method) { _onWaypoint.Add(new ButtonBinding(target, method)); return this; }
    /// <summary>Binds a handler to arrivals at one waypoint index.</summary>
    public PathFollower BindWaypoint(int index, Component target, string method)
    {
        if (!_onIndex.TryGetValue(index, out var list)) _onIndex[index] = list = new List<ButtonBinding>();
        list.Add(new ButtonBinding(target, method));
        return this;
    }
    public PathFollower BindEnd(Component target, string method) { _onEnd.Add(new ButtonBinding(target, method)); return this; }
    public IReadOnlyList<ButtonBinding> WaypointBindings => _onWaypoint;
    public IReadOnlyList<ButtonBinding> EndBindings => _onEnd;

    protected internal override void OnStart()
    {
        if (StartOnFirstStart && !_everStarted) Start();
    }

    protected internal override void OnEnable() => Host.Motion.Add(this);
    protected internal override void OnDisable() => Host.Motion.Remove(this);

    /// <summary>Switches the follower on, places it on waypoint 0, raises that waypoint's event and sets off forward.</summary>
    public void Start()
    {
        _stateVersion++;
        _everStarted = true;
        if (!Enabled) Enabled = true;
        if (Path == null || Path.Count == 0) return;
        _direction = 1;
        _atEnd = false;
        CurrentWaypoint = 0;
        Transform.Position = Path.GetWorldPoint(0);
        _target = Path.Count > 1 ? 1 : 0;
        Raise(0);
        if (Path.Count == 1 && !_atEnd) Finish();
    }

    /// <summary>Carries on towards the waypoint it was heading for (or the path's first after <see cref="SetPath"/>).</summary>
    public void Resume()
    {
        _stateVersion++;
        _everStarted = true;
        if (Path == null || Path.Count == 0) return;
        if (_target < 0 || _target >= Path.Count) return;
        _atEnd = false;
    }

    /// <summary>Turns around where it stands and heads for the previous waypoint.</summary>
    public void Reverse()
    {
        _stateVersion++;
        if (Path == null || Path.Count == 0) return;
        _direction = -_direction;
        bool atCurrent = CurrentWaypoint < Path.Count
            && Vector3.DistanceSquared(Transform.Position, Path.GetWorldPoint(CurrentWaypoint)) < 1e-8f;
        // Standing on a waypoint: the next one back. Between two: the one it came from.
        int next = atCurrent ? CurrentWaypoint + _direction : CurrentWaypoint;
        if (next < 0 || next >= Path.Count) { _atEnd = true; return; }
        _target = next;
        _atEnd = false;
    }

    /// <summary>Follows another path; <see cref="Resume"/> sets off towards its first waypoint.</summary>
    public void SetPath(WaypointPath path)
    {
        _stateVersion++;
        Path = path;
        _direction = 1;
        _target = 0;
        CurrentWaypoint = 0;
        _atEnd = true;
    }

    /// <summary>Stops where it is; <see cref="Resume"/> carries on.</summary>
    public void Pause() => _atEnd = true;

    internal void Step(float dt)
    {
        if (!IsMoving || dt <= 0f) return;
        float travel = Speed * dt;
        int guard = 0;
        while (travel > 0f && IsMoving && guard++ < 64)
        {
            var path = Path!;
            var goal = path.GetWorldPoint(_target);
            var pos = Transform.Position;
            var to = goal - pos;
            float dist = to.Length();
            if (dist > 1e-6f && FaceDirection)
            {
                var face = KeepUpright ? new Vector3(to.X, 0, to.Z) : to;
                if (face.LengthSquared() > 1e-10f) Transform.Rotation = MathUtil.LookRotation(face, Vector3.UnitY);
            }
            if (travel < dist)
            {
                Transform.Position = pos + to * (travel / dist);
                return;
            }
            travel -= dist;
            Transform.Position = goal;
            Arrive(_target);
        }
    }

    private void Arrive(int index)
    {
        CurrentWaypoint = index;
        int next = index + _direction;
        bool last = Path == null || next < 0 || next >= Path.Count;
        if (!last) _target = next;
        int version = ++_stateVersion;
        Raise(index);
        // A handler that restarted, reversed or re-pathed the follower has decided what happens next.
        if (last && version == _stateVersion && !_atEnd) Finish();
    }

    private void Finish()
    {
        _atEnd = true;
        foreach (var b in _onEnd.ToArray()) b.Invoke();
    }

    private void Raise(int index)
    {
        foreach (var b in _onWaypoint.ToArray()) b.Invoke();
        if (_onIndex.TryGetValue(index, out var list)) foreach (var b in list.ToArray()) b.Invoke();
    }
}
