using System.Numerics;

namespace Checkpoint.Host;

public enum Ease { Linear, OutQuad, InOutQuad }

/// <summary>
/// How a rotation tween reaches its target: the shortest way (quaternion interpolation) or by the full
/// difference of the Euler angles themselves (a turn from 350° to 10° goes the long way through 180°).
/// </summary>
public enum RotateMode { Shortest, FullDifference }

/// <summary>
/// A change of a transform over time. Starts from the current value when created, runs on scaled game
/// time in the frame's motion phase (so a time scale of 0 holds it; a tween created before that phase takes
/// its first step in the same frame), ends exactly on its target value, calls its completion callback once
/// (after every tween of the frame has stepped), and dies with its target object without calling back.
/// The default easing is <see cref="Ease.OutQuad"/>. Several tweens on one transform all run; the last to
/// step in a frame wins.
/// </summary>
public sealed class Tween
{
    internal enum Kind { Rotate, Move }

    internal Kind What;
    internal bool World;
    internal RotateMode Mode;
    internal Quaternion FromQ, ToQ;
    internal Vector3 FromV, ToV;
    private Action? _onComplete;

    internal Tween(Transform target, float duration)
    {
        Target = target;
        Duration = Math.Max(0f, duration);
    }

    public Transform Target { get; }
    public float Duration { get; }
    public float Elapsed { get; private set; }
    public Ease Ease { get; set; } = Ease.OutQuad;
    public bool IsComplete { get; private set; }
    public bool IsKilled { get; private set; }
    public bool IsActive => !IsComplete && !IsKilled;

    /// <summary>Sets the callback that runs once when the tween completes.</summary>
    public Tween OnComplete(Action callback) { _onComplete = callback; return this; }

    /// <summary>Stops it where it is; the completion callback does not run.</summary>
    public void Kill() => IsKilled = true;

    internal static float Apply(Ease e, float t) => e switch
    {
        Ease.Linear => t,
        Ease.InOutQuad => t < 0.5f ? 2f * t * t : 1f - MathF.Pow(-2f * t + 2f, 2f) / 2f,
        _ => 1f - (1f - t) * (1f - t),
    };

    /// <summary>Advances; true when it has just completed.</summary>
    internal bool Advance(float dt)
    {
        if (!IsActive) return false;
        if (Target.Object.IsDestroyed) { IsKilled = true; return false; }
        Elapsed = Math.Min(Duration, Elapsed + dt);
        float t = Duration <= 0f ? 1f : Elapsed / Duration;
        float k = Apply(Ease, t);
        switch (What)
        {
            case Kind.Rotate:
                Quaternion q = Mode == RotateMode.Shortest
                    ? Slerp(k)
                    : MathUtil.FromEuler(Vector3.Lerp(FromV, ToV, k));
                if (t >= 1f) q = Mode == RotateMode.Shortest ? ToQ : MathUtil.FromEuler(ToV);
                if (World) Target.Rotation = q; else Target.LocalRotation = q;
                break;
            case Kind.Move:
                var p = t >= 1f ? ToV : Vector3.Lerp(FromV, ToV, k);
                if (World) Target.Position = p; else Target.LocalPosition = p;
                break;
        }
        if (t >= 1f)
        {
            IsComplete = true;
            return true;
        }
        return false;
    }

    private float _angle = -1f, _invSin;

    // Spherical blend with the angle between the two ends worked out once per tween.
    private Quaternion Slerp(float k)
    {
        if (_angle < 0f)
        {
            float cos = Math.Clamp(Quaternion.Dot(FromQ, ToQ), -1f, 1f);
            _angle = MathF.Acos(cos);
            float sin = MathF.Sin(_angle);
            _invSin = sin > 1e-5f ? 1f / sin : 0f;
        }
        if (_invSin == 0f) return Quaternion.Normalize(Quaternion.Lerp(FromQ, ToQ, k));
        float a = MathF.Sin((1f - k) * _angle) * _invSin, b = MathF.Sin(k * _angle) * _invSin;
        return new Quaternion(FromQ.X * a + ToQ.X * b, FromQ.Y * a + ToQ.Y * b, FromQ.Z * a + ToQ.Z * b, FromQ.W * a + ToQ.W * b);
    }

    internal void Complete(GameHost host)
    {
        try { _onComplete?.Invoke(); }
        catch (Exception e) { host.ReportError($"Tween completion on {Target.Object.Name}", e); if (host.RethrowComponentExceptions) throw; }
    }
}

/// <summary>Runs path followers and tweens once per frame on scaled game time.</summary>
public sealed class MotionSystem
{
    private readonly GameHost _host;
    private readonly List<PathFollower?> _followers = new();
    private bool _steppingFollowers;
    private bool _followerHoles;
    private readonly List<Tween> _tweens = new();
    private readonly List<Tween> _completed = new();

    internal MotionSystem(GameHost host) => _host = host;

    public int ActiveTweenCount { get { int n = 0; foreach (var t in _tweens) if (t.IsActive) n++; return n; } }
    public IReadOnlyList<Tween> Tweens => _tweens;

    internal void Add(PathFollower f) { if (!_followers.Contains(f)) _followers.Add(f); }

    // Handlers run while followers step may switch followers off: leave a hole, compact afterwards.
    internal void Remove(PathFollower f)
    {
        int i = _followers.IndexOf(f);
        if (i < 0) return;
        if (_steppingFollowers) { _followers[i] = null; _followerHoles = true; } else _followers.RemoveAt(i);
    }

    /// <summary>Rotates to Euler angles (degrees), world or local, over <paramref name="duration"/> seconds.</summary>
    public Tween RotateTo(Transform target, Vector3 euler, float duration, bool world = false, RotateMode mode = RotateMode.Shortest)
    {
        var t = new Tween(target, duration) { What = Tween.Kind.Rotate, World = world, Mode = mode };
        t.FromQ = world ? target.Rotation : target.LocalRotation;
        t.ToQ = MathUtil.FromEuler(euler);
        // Quaternions q and -q are the same rotation; take the near one so slerp goes the short way.
        if (Quaternion.Dot(t.FromQ, t.ToQ) < 0f) t.ToQ = -t.ToQ;
        t.FromV = MathUtil.ToEuler(t.FromQ);
        t.ToV = euler;
        _tweens.Add(t);
        return t;
    }

    /// <summary>Moves to a position (world by default) over <paramref name="duration"/> seconds.</summary>
    public Tween MoveTo(Transform target, Vector3 position, float duration, bool world = true)
    {
        var t = new Tween(target, duration) { What = Tween.Kind.Move, World = world };
        t.FromV = world ? target.Position : target.LocalPosition;
        t.ToV = position;
        _tweens.Add(t);
        return t;
    }

    /// <summary>Kills every running tween of a transform.</summary>
    public void Kill(Transform target)
    {
        foreach (var t in _tweens) if (t.Target == target) t.Kill();
    }

    internal void Update(float dt)
    {
        if (dt > 0f && _followers.Count > 0)
        {
            _steppingFollowers = true;
            int n = _followers.Count;
            for (int i = 0; i < n; i++) _followers[i]?.Step(dt);
            _steppingFollowers = false;
            if (_followerHoles) { _followers.RemoveAll(static f => f == null); _followerHoles = false; }
        }
        if (_tweens.Count == 0) return;
        if (dt > 0f)
        {
            int n = _tweens.Count;
            for (int i = 0; i < n; i++)
                if (_tweens[i].Advance(dt)) _completed.Add(_tweens[i]);
        }
        for (int i = 0; i < _completed.Count; i++) _completed[i].Complete(_host);
        _completed.Clear();
        int w = 0;
        while (w < _tweens.Count && _tweens[w].IsActive) w++;
        for (int r = w + 1; r < _tweens.Count; r++)
            if (_tweens[r].IsActive) _tweens[w++] = _tweens[r];
        if (w < _tweens.Count) _tweens.RemoveRange(w, _tweens.Count - w);
    }

    internal void OnObjectDestroyed(SceneObject obj)
    {
        foreach (var t in _tweens) if (t.Target.Object == obj) t.Kill();
        for (int i = _followers.Count - 1; i >= 0; i--) if (_followers[i]?.Object == obj) Remove(_followers[i]!);
    }
}
