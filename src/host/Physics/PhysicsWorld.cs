using System.Numerics;

namespace Checkpoint.Host;

/// <summary>
/// Enabled colliders, ray casts and trigger overlaps. Triggers are computed once per fixed step: a trigger
/// and a collider of a moving body (<see cref="KinematicBody"/> or <see cref="CharacterController"/>)
/// that overlap start, keep or stop overlapping, and both objects' components are told with the other's
/// collider. A body's bounds are swept from its previous step, so a fast body cannot skip a thin volume.
/// A collider that is disabled or deactivated inside a volume leaves it without an exit event.
/// </summary>
public sealed class PhysicsWorld
{
    public const int AllLayers = ~0;

    private readonly GameHost _host;
    private readonly List<Collider> _colliders = new();
    private readonly List<Collider> _triggers = new();
    private readonly List<Collider> _movers = new();
    private readonly HashSet<(Collider Trigger, Collider Other)> _overlaps = new();
    private readonly HashSet<(Collider, Collider)> _current = new();
    private readonly List<(Collider, Collider)> _scratch = new();

    internal PhysicsWorld(GameHost host) => _host = host;

    public IReadOnlyList<Collider> Colliders => _colliders;

    internal void Add(Collider c)
    {
        if (c.WorldIndex >= 0) return;
        c.WorldIndex = _colliders.Count;
        _colliders.Add(c);
        c.HasPrevious = false;
        if (c.IsTrigger) _triggers.Add(c);
        if (IsMover(c)) _movers.Add(c);
    }

    internal void Remove(Collider c)
    {
        if (c.WorldIndex < 0) return;
        int i = c.WorldIndex;
        int last = _colliders.Count - 1;
        _colliders[i] = _colliders[last];
        _colliders[i].WorldIndex = i;
        _colliders.RemoveAt(last);
        c.WorldIndex = -1;
        _triggers.Remove(c);
        _movers.Remove(c);
        // Leaving without an exit event.
        _overlaps.RemoveWhere(p => p.Trigger == c || p.Other == c);
    }

    internal void Refresh(Collider c)
    {
        if (c.WorldIndex >= 0 && IsMover(c) && !_movers.Contains(c)) _movers.Add(c);
    }

    private static bool IsMover(Collider c) => c is CharacterController || c.Body != null;

    /// <summary>Nearest hit along the ray within <paramref name="maxDistance"/> on the layers of <paramref name="layerMask"/>.</summary>
    public bool Raycast(Ray ray, float maxDistance, int layerMask, out RaycastHit hit, bool hitTriggers = true)
    {
        hit = default;
        if (ray.Direction.LengthSquared() < 1e-12f || !(maxDistance > 0f)) return false;
        var dir = Vector3.Normalize(ray.Direction);
        var r = new Ray(ray.Origin, dir);
        var inv = new Vector3(1f / dir.X, 1f / dir.Y, 1f / dir.Z);
        float best = maxDistance;
        bool found = false;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if ((layerMask & (1 << (c.Object.Layer & 31))) == 0) continue;
            if (c.IsTrigger && !hitTriggers) continue;
            if (!c.Bounds.IntersectRay(r.Origin, inv, best, out _)) continue;
            if (c.Raycast(r, best, out var h) && h.Distance <= best)
            {
                best = h.Distance;
                hit = h;
                found = true;
            }
        }
        return found;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask = AllLayers)
        => Raycast(new Ray(origin, direction), maxDistance, layerMask, out _);

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask = AllLayers)
        => Raycast(new Ray(origin, direction), maxDistance, layerMask, out hit);

    /// <summary>Solid colliders whose bounds overlap <paramref name="box"/> (the character controller's broad phase).</summary>
    internal void QuerySolids(in Aabb box, Collider exclude, List<Collider> into)
    {
        into.Clear();
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.IsTrigger || c == exclude || c is CharacterController) continue;
            if (c.Bounds.Overlaps(box)) into.Add(c);
        }
    }

    /// <summary>One fixed step of trigger bookkeeping.</summary>
    internal void Step()
    {
        _current.Clear();
        for (int m = 0; m < _movers.Count; m++)
        {
            var mover = _movers[m];
            if (!mover.ReportsTriggers) continue;
            var now = mover.Bounds;
            var swept = mover.HasPrevious ? now.Union(mover.PreviousBounds) : now;
            mover.PreviousBounds = now;
            mover.HasPrevious = true;
            for (int t = 0; t < _triggers.Count; t++)
            {
                var trig = _triggers[t];
                if (trig == mover || !trig.ReportsTriggers) continue;
                if (trig.Body != null && trig.Body == mover.Body) continue;
                if (trig.Bounds.Overlaps(swept)) _current.Add((trig, mover));
            }
        }

        // Exits first, then enters and stays, each in a stable order.
        _scratch.Clear();
        foreach (var p in _overlaps) if (!_current.Contains(p)) _scratch.Add(p);
        foreach (var (trig, other) in _scratch)
        {
            _overlaps.Remove((trig, other));
            Notify(trig, other, 2);
        }
        _scratch.Clear();
        foreach (var p in _current) _scratch.Add(p);
        foreach (var (trig, other) in _scratch)
        {
            if (trig.WorldIndex < 0 || other.WorldIndex < 0) continue; // removed by an earlier reaction
            if (_overlaps.Add((trig, other))) Notify(trig, other, 0);
            else Notify(trig, other, 1);
        }
    }

    private void Notify(Collider trigger, Collider other, int kind)
    {
        Tell(trigger.Object, other, kind);
        Tell(other.Object, trigger, kind);
        var body = other.Body;
        if (body != null && body.Object != other.Object) Tell(body.Object, trigger, kind);
    }

    private void Tell(SceneObject obj, Collider other, int kind)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                if (kind == 0) c.OnTriggerEnter(other);
                else if (kind == 1) c.OnTriggerStay(other);
                else c.OnTriggerExit(other);
            }
            catch (Exception e) { _host.Lifecycle.Report(c, kind == 0 ? "OnTriggerEnter" : kind == 1 ? "OnTriggerStay" : "OnTriggerExit", e); }
        }
    }
}
