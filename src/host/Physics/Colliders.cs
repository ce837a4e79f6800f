using System.Numerics;

namespace Checkpoint.Host;

public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

public struct RaycastHit
{
    public Collider Collider;
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public readonly SceneObject Object => Collider.Object;
}

/// <summary>World-space axis-aligned box.</summary>
public readonly record struct Aabb(Vector3 Min, Vector3 Max)
{
    public bool Overlaps(in Aabb o) => Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y && Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;
    public Aabb Union(in Aabb o) => new(Vector3.Min(Min, o.Min), Vector3.Max(Max, o.Max));
    public Vector3 Center => (Min + Max) * 0.5f;
    public Vector3 Extents => (Max - Min) * 0.5f;

    /// <summary>Slab test; entry distance along the ray (0 when the origin is inside).</summary>
    public bool IntersectRay(Vector3 origin, Vector3 invDir, float maxDistance, out float tEnter)
    {
        float t1 = (Min.X - origin.X) * invDir.X, t2 = (Max.X - origin.X) * invDir.X;
        float tmin = MathF.Min(t1, t2), tmax = MathF.Max(t1, t2);
        t1 = (Min.Y - origin.Y) * invDir.Y; t2 = (Max.Y - origin.Y) * invDir.Y;
        tmin = MathF.Max(tmin, MathF.Min(t1, t2)); tmax = MathF.Min(tmax, MathF.Max(t1, t2));
        t1 = (Min.Z - origin.Z) * invDir.Z; t2 = (Max.Z - origin.Z) * invDir.Z;
        tmin = MathF.Max(tmin, MathF.Min(t1, t2)); tmax = MathF.Min(tmax, MathF.Max(t1, t2));
        tEnter = MathF.Max(tmin, 0f);
        return tmax >= tEnter && tEnter <= maxDistance && !float.IsNaN(tmin) && !float.IsNaN(tmax);
    }
}

/// <summary>
/// A collision shape on an object. Solid colliders block rays and the character controller; triggers
/// report enter, stay and exit with the colliders of moving bodies that overlap them.
/// </summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
    /// <summary>Centre in the object's local space.</summary>
    public Vector3 Center { get; set; }
    /// <summary>Whether this collider takes part in trigger overlaps (rays still hit it).</summary>
    public bool ReportsTriggers { get; set; } = true;

    internal int CachedVersion = -1;
    internal Aabb CachedBounds;
    internal Aabb PreviousBounds;
    internal bool HasPrevious;
    internal int WorldIndex = -1;

    /// <summary>World bounds, cached until the transform changes.</summary>
    public Aabb Bounds
    {
        get
        {
            int v = Transform.Version;
            if (v != CachedVersion || ShapeDirty) { CachedBounds = ComputeBounds(); CachedVersion = v; ShapeDirty = false; }
            return CachedBounds;
        }
    }

    internal bool ShapeDirty = true;
    protected void MarkShapeChanged() => ShapeDirty = true;

    protected abstract Aabb ComputeBounds();
    /// <summary>Exact ray test against the shape.</summary>
    public abstract bool Raycast(in Ray ray, float maxDistance, out RaycastHit hit);
    /// <summary>Closest point of the shape to a world point (the point itself when inside).</summary>
    public abstract Vector3 ClosestPoint(Vector3 world);

    /// <summary>The moving body this collider is part of (itself or a parent), if any.</summary>
    public KinematicBody? Body => Object.GetComponentInParent<KinematicBody>();

    protected internal override void OnEnable() => Host.Physics.Add(this);
    protected internal override void OnDisable() => Host.Physics.Remove(this);
}

/// <summary>Marks an object (and the colliders below it) as a moving body: its colliders enter and leave triggers.</summary>
public sealed class KinematicBody : Component
{
    protected internal override void OnEnable()
    {
        // Colliders enabled before the body was added become movers now.
        foreach (var c in Object.GetComponentsInChildren<Collider>()) Host.Physics.Refresh(c);
    }
}

public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;
    public Vector3 Size { get => _size; set { _size = value; MarkShapeChanged(); } }

    private Matrix4x4 BoxToWorld => Matrix4x4.CreateScale(_size) * Matrix4x4.CreateTranslation(Center) * Transform.LocalToWorld;

    protected override Aabb ComputeBounds()
    {
        var m = BoxToWorld;
        var c = Vector3.Transform(Vector3.Zero, m);
        // Extents of a transformed unit cube (-0.5..0.5): sum of absolute basis vectors / 2.
        var e = new Vector3(
            (MathF.Abs(m.M11) + MathF.Abs(m.M21) + MathF.Abs(m.M31)) * 0.5f,
            (MathF.Abs(m.M12) + MathF.Abs(m.M22) + MathF.Abs(m.M32)) * 0.5f,
            (MathF.Abs(m.M13) + MathF.Abs(m.M23) + MathF.Abs(m.M33)) * 0.5f);
        return new Aabb(c - e, c + e);
    }

    public override bool Raycast(in Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var m = BoxToWorld;
        if (!Matrix4x4.Invert(m, out var inv)) return false;
        var o = Vector3.Transform(ray.Origin, inv);
        var d = Vector3.TransformNormal(ray.Direction, inv);
        var invD = new Vector3(1f / d.X, 1f / d.Y, 1f / d.Z);
        var unit = new Aabb(new Vector3(-0.5f), new Vector3(0.5f));
        // Distances in box space scale with d's length; compare in world units.
        float len = d.Length();
        if (len < 1e-12f) return false;
        if (!unit.IntersectRay(o, invD, float.MaxValue, out float t)) return false;
        float world = t; // t is in units of the world ray's parameter since d = inv * dir
        if (world > maxDistance) return false;
        var lp = o + d * t;
        Vector3 ln = MathF.Abs(lp.X) > MathF.Abs(lp.Y) && MathF.Abs(lp.X) > MathF.Abs(lp.Z) ? new Vector3(MathF.Sign(lp.X), 0, 0)
                   : MathF.Abs(lp.Y) > MathF.Abs(lp.Z) ? new Vector3(0, MathF.Sign(lp.Y), 0) : new Vector3(0, 0, MathF.Sign(lp.Z));
        hit = new RaycastHit
        {
            Collider = this, Distance = world, Point = ray.GetPoint(world),
            Normal = Vector3.Normalize(Vector3.TransformNormal(ln, Matrix4x4.Transpose(inv))),
        };
        return true;
    }

    public override Vector3 ClosestPoint(Vector3 world)
    {
        var m = BoxToWorld;
        Matrix4x4.Invert(m, out var inv);
        var l = Vector3.Clamp(Vector3.Transform(world, inv), new Vector3(-0.5f), new Vector3(0.5f));
        return Vector3.Transform(l, m);
    }
}

public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;
    public float Radius { get => _radius; set { _radius = value; MarkShapeChanged(); } }

    private float WorldRadius { get { var s = Transform.LossyScale; return _radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z))); } }
    private Vector3 WorldCenter => Transform.TransformPoint(Center);

    protected override Aabb ComputeBounds()
    {
        var c = WorldCenter; var r = new Vector3(WorldRadius);
        return new Aabb(c - r, c + r);
    }

    public override bool Raycast(in Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var c = WorldCenter; float r = WorldRadius;
        if (!Geometry.RaySphere(ray.Origin, ray.Direction, c, r, out float t) || t > maxDistance) return false;
        var p = ray.GetPoint(t);
        hit = new RaycastHit { Collider = this, Distance = t, Point = p, Normal = SafeNormal(p - c) };
        return true;
    }

    public override Vector3 ClosestPoint(Vector3 world)
    {
        var c = WorldCenter; float r = WorldRadius;
        var d = world - c;
        return d.Length() <= r ? world : c + Vector3.Normalize(d) * r;
    }

    internal static Vector3 SafeNormal(Vector3 v) => v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : Vector3.UnitY;
}

/// <summary>A capsule standing along the object's local Y axis.</summary>
public class CapsuleCollider : Collider
{
    private float _radius = 0.5f, _height = 2f;
    public float Radius { get => _radius; set { _radius = value; MarkShapeChanged(); } }
    /// <summary>Total height including the two half-spheres.</summary>
    public float Height { get => _height; set { _height = value; MarkShapeChanged(); } }

    /// <summary>World end points of the inner segment and the world radius.</summary>
    public (Vector3 A, Vector3 B, float R) WorldSegment
    {
        get
        {
            var s = Transform.LossyScale;
            float r = _radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z));
            float half = MathF.Max(0f, _height * MathF.Abs(s.Y) * 0.5f - r);
            var c = Transform.TransformPoint(Center);
            var up = Transform.Up;
            return (c - up * half, c + up * half, r);
        }
    }

    protected override Aabb ComputeBounds()
    {
        var (a, b, r) = WorldSegment;
        var e = new Vector3(r);
        return new Aabb(Vector3.Min(a, b) - e, Vector3.Max(a, b) + e);
    }

    public override bool Raycast(in Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var (a, b, r) = WorldSegment;
        if (!Geometry.RayCapsule(ray.Origin, ray.Direction, a, b, r, out float t) || t > maxDistance) return false;
        var p = ray.GetPoint(t);
        var onSeg = Geometry.ClosestOnSegment(a, b, p);
        hit = new RaycastHit { Collider = this, Distance = t, Point = p, Normal = SphereCollider.SafeNormal(p - onSeg) };
        return true;
    }

    public override Vector3 ClosestPoint(Vector3 world)
    {
        var (a, b, r) = WorldSegment;
        var c = Geometry.ClosestOnSegment(a, b, world);
        var d = world - c;
        return d.Length() <= r ? world : c + Vector3.Normalize(d) * r;
    }
}
