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

/// <summary>What a follower does on reaching the last waypoint of its way.</summary>
public enum PathLoop
{
    /// <summary>Raise the last waypoint's event, then the end event, and stop there.</summary>
    Once,
    /// <summary>Raise the end event and carry on towards waypoint 0 (or the last, when reversed).</summary>
    Loop,
    /// <summary>Raise the end event and turn back along the path.</summary>
    PingPong,
}

/// <summary>
/// Moves its object along a <see cref="WaypointPath"/> in scaled game time, in the frame's motion phase.
/// <list type="bullet">
/// <item><see cref="Start"/> switches the follower on (a disabled one too), places the object on waypoint 0,
/// raises waypoint 0's event and sets off forward.</item>
/// <item>Each arrival sets <see cref="CurrentWaypoint"/> and then raises that waypoint's events once (handlers
/// bound to every waypoint first, then those bound to that index), so a handler reads the index it was called
/// for. The last waypoint (the first, when reversed) raises its event, then the end event, and the follower
/// stops there (see <see cref="Loop"/> for other endings). A handler that starts, reverses or re-paths the
/// follower decides what happens next, and no end event follows.</item>
/// <item><see cref="Reverse"/> turns around where the follower stands: standing on a waypoint it heads for the
/// one before without raising the current one again; between two it heads back to the one it came from.</item>
/// <item><see cref="SetPath"/> then <see cref="Resume"/> sets off from where the object stands towards the new
/// path's first waypoint. <see cref="Resume"/> after the end does nothing.</item>
/// <item>Speed 0 (or less), disabled, or an inactive object: no motion and no events; the follower carries on
/// towards the same waypoint when it can move again.</item>
/// <item>With <see cref="FaceDirection"/> the object turns to face its direction of travel only while it moves,
/// so a facing the game sets at a stop stays.</item>
/// </list>
/// </summary>
public sealed class PathFollower : Component
{
    private const float ArrivalTolerance = 1e-4f;
    private readonly List<ButtonBinding> _onWaypoint = new();
    private readonly List<ButtonBinding> _onEnd = new();
    private readonly Dictionary<int, List<ButtonBinding>> _onIndex = new();
    private int _target = -1;
    private int _direction = 1;
    private bool _stopped = true;  // paused, at the end, or never set off
    private bool _finished;
    private bool _everStarted;
    private int _stateVersion;
    private Vector3 _faceDir;
    private Quaternion _faceRot = Quaternion.Identity;

    public WaypointPath? Path { get; set; }
    /// <summary>Units per second; 0 stops.</summary>
    public float Speed { get; set; } = 4f;
    /// <summary>Start along the path when the component first starts.</summary>
    public bool StartOnFirstStart { get; set; }
    /// <summary>Turn to face the direction of travel while moving.</summary>
    public bool FaceDirection { get; set; } = true;
    /// <summary>Face only the horizontal part of the direction (figures and cars stay upright).</summary>
    public bool KeepUpright { get; set; } = true;
    /// <summary>What happens at the end of the way; <see cref="PathLoop.Once"/> stops there.</summary>
    public PathLoop Loop { get; set; } = PathLoop.Once;
    /// <summary>
    /// Asked before each step: while it answers true the follower waits where it is, as at speed 0, without
    /// touching <see cref="Speed"/> (something stands in its way). It still counts as <see cref="IsMoving"/>.
    /// </summary>
    public Func<bool>? WaitWhile { get; set; }
    /// <summary>Whether the last step was waited out for <see cref="WaitWhile"/>.</summary>
    public bool Held { get; private set; }

    /// <summary>Index of the waypoint reached last (0 after <see cref="Start"/> and <see cref="SetPath"/>).</summary>
    public int CurrentWaypoint { get; private set; }
    /// <summary>Active, enabled, speed above 0, with somewhere to go.</summary>
    public bool IsMoving => !_stopped && Speed > 0f && Path != null && IsActiveAndEnabled;
    public bool Reversed => _direction < 0;
    /// <summary>Stopped at the end of its way.</summary>
    public bool AtEnd => _finished;
    /// <summary>The waypoint it is heading for, or -1 when it is stopped.</summary>
    public int TargetWaypoint => _stopped ? -1 : _target;

    /// <summary>Binds a handler to every waypoint arrival.</summary>
    public PathFollower BindWaypoint(Component target, string method) { _onWaypoint.Add(new ButtonBinding(target, method, on: Object)); return this; }
    /// <summary>Binds a handler to arrivals at one waypoint index.</summary>
    public PathFollower BindWaypoint(int index, Component target, string method)
    {
        if (!_onIndex.TryGetValue(index, out var list)) _onIndex[index] = list = new List<ButtonBinding>();
        list.Add(new ButtonBinding(target, method, on: Object));
        return this;
    }
    public PathFollower BindEnd(Component target, string method) { _onEnd.Add(new ButtonBinding(target, method, on: Object)); return this; }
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
        int version = ++_stateVersion;
        _everStarted = true;
        if (!Enabled) Enabled = true;
        if (Path == null || Path.Count == 0) return;
        _direction = 1;
        _finished = false;
        _stopped = false;
        CurrentWaypoint = 0;
        Transform.Position = Path.GetWorldPoint(0);
        _target = Path.Count > 1 ? 1 : 0;
        Raise(0);
        if (Path.Count == 1 && version == _stateVersion) Finish();
    }

    /// <summary>Carries on towards the waypoint it was heading for (or the path's first after <see cref="SetPath"/>).</summary>
    public void Resume()
    {
        _stateVersion++;
        _everStarted = true;
        if (Path == null || Path.Count == 0 || _finished) return;
        if (_target < 0 || _target >= Path.Count) { _target = 0; _direction = 1; }
        _stopped = false;
    }

    /// <summary>Turns around where it stands and heads for the previous waypoint.</summary>
    public void Reverse()
    {
        _stateVersion++;
        if (Path == null || Path.Count == 0) return;
        _direction = -_direction;
        int current = Math.Clamp(CurrentWaypoint, 0, Path.Count - 1);
        bool atCurrent = Vector3.DistanceSquared(Transform.Position, Path.GetWorldPoint(current)) < 1e-6f;
        // Standing on a waypoint: the next one back. Between two: the one it came from.
        int next = atCurrent ? current + _direction : current;
        if (next < 0 || next >= Path.Count) { _stopped = true; _finished = true; return; }
        _target = next;
        _finished = false;
        _stopped = false;
    }

    /// <summary>Follows another path; <see cref="Resume"/> sets off towards its first waypoint.</summary>
    public void SetPath(WaypointPath path)
    {
        _stateVersion++;
        Path = path;
        _direction = 1;
        _target = 0;
        CurrentWaypoint = 0;
        _stopped = true;
        _finished = false;
    }

    /// <summary>Stops where it is; <see cref="Resume"/> carries on.</summary>
    public void Pause() { _stateVersion++; _stopped = true; }

    internal void Step(float dt)
    {
        if (dt <= 0f || !IsMoving) return;
        Held = WaitWhile != null && WaitWhile();
        if (Held) return;
        float travel = Speed * dt;
        int guard = 0;
        while (travel > 0f && IsMoving && guard++ < 64)
        {
            var path = Path!;
            if (_target < 0 || _target >= path.Count) { _stopped = true; return; }
            var goal = path.GetWorldPoint(_target);
            var pos = Transform.Position;
            var to = goal - pos;
            float dist = to.Length();
            if (dist > 1e-6f && FaceDirection)
            {
                var face = KeepUpright ? new Vector3(to.X, 0, to.Z) : to;
                if (face.LengthSquared() > 1e-10f) Face(Vector3.Normalize(face));
            }
            // Within a hair of the waypoint counts as there, so float noise never delays an arrival by a frame.
            if (travel < dist - ArrivalTolerance)
            {
                Transform.Position = pos + to * (travel / dist);
                return;
            }
            travel = MathF.Max(0f, travel - dist);
            Transform.Position = goal;
            Arrive(_target);
        }
    }

    // Along a straight stretch the facing does not change: skip the rotation and the pose change it causes.
    private void Face(Vector3 dir)
    {
        if (Vector3.Dot(dir, _faceDir) < 0.9999999f)
        {
            _faceDir = dir;
            _faceRot = MathUtil.LookRotation(dir, Vector3.UnitY);
        }
        if (Quaternion.Dot(Transform.Rotation, _faceRot) < 0.9999999f) Transform.Rotation = _faceRot;
    }

    private void Arrive(int index)
    {
        CurrentWaypoint = index;
        var path = Path!;
        int next = index + _direction;
        bool last = next < 0 || next >= path.Count;
        if (!last) _target = next;
        int version = ++_stateVersion;
        Raise(index);
        // A handler that restarted, reversed or re-pathed the follower has decided what happens next.
        if (last && version == _stateVersion) Finish();
    }

    private void Finish()
    {
        var path = Path;
        _stateVersion++;
        if (Loop == PathLoop.Once || path == null || path.Count < 2)
        {
            _finished = true;
            _stopped = true;
        }
        else if (Loop == PathLoop.Loop) _target = _direction > 0 ? 0 : path.Count - 1;
        else { _direction = -_direction; _target = CurrentWaypoint + _direction; }
        RaiseList(_onEnd);
    }

    private void Raise(int index)
    {
        RaiseList(_onWaypoint);
        if (_onIndex.TryGetValue(index, out var list)) RaiseList(list);
    }

    // Handlers bound while an event is raised are called from the next event on.
    private static void RaiseList(List<ButtonBinding> list)
    {
        int n = list.Count;
        for (int i = 0; i < n && i < list.Count; i++) list[i].Invoke();
    }
}
