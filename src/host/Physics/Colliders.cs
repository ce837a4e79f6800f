using System.Numerics;
using System.Runtime.Intrinsics;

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
    public bool Contains(in Aabb o) => Min.X <= o.Min.X && Min.Y <= o.Min.Y && Min.Z <= o.Min.Z && Max.X >= o.Max.X && Max.Y >= o.Max.Y && Max.Z >= o.Max.Z;
    public Aabb Union(in Aabb o) => new(Vector3.Min(Min, o.Min), Vector3.Max(Max, o.Max));
    public Aabb Expanded(float margin) => new(Min - new Vector3(margin), Max + new Vector3(margin));
    public Vector3 Center => (Min + Max) * 0.5f;
    public Vector3 Extents => (Max - Min) * 0.5f;

    /// <summary>
    /// Slab test; entry distance along the ray (0 when the origin is inside). Pass an inverse direction from
    /// <see cref="SafeInverse"/> so no component is infinite.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public bool IntersectRay(Vector3 origin, Vector3 invDir, float maxDistance, out float tEnter)
    {
        // Branch-free: ray casts run this for every tree node they visit.
        var a = (Min - origin) * invDir;
        var b = (Max - origin) * invDir;
        var lo = Vector3.MinNative(a, b);
        var hi = Vector3.MaxNative(a, b);
        float tmin = float.MaxNative(float.MaxNative(lo.X, lo.Y), float.MaxNative(lo.Z, 0f));
        float tmax = float.MinNative(float.MinNative(hi.X, hi.Y), float.MinNative(hi.Z, maxDistance));
        tEnter = tmin;
        return tmax >= tmin;
    }

    /// <summary>1 / direction per component, with components near 0 kept finite so slab tests never see 0 × ∞.</summary>
    public static Vector3 SafeInverse(Vector3 d)
    {
        // Components below a tiny size become that size: the slab test takes min and max of both ends,
        // so the sign of a near-zero component does not matter.
        var v = d.AsVector128();
        var tiny = Vector128.Create(1e-12f);
        var small = Vector128.LessThan(Vector128.Abs(v), tiny);
        v = Vector128.ConditionalSelect(small, tiny, v);
        return (Vector128<float>.One / v).AsVector3();
    }

    /// <summary>Point of the box nearest to <paramref name="p"/> (p itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 p) => Vector3.Clamp(p, Min, Max);
}

/// <summary>
/// A collision shape on an object. Solid colliders block rays and the character controller; trigger
/// enter, stay and exit are reported between a moving body's collider and any collider it overlaps when at
/// least one of the two is a trigger (see <see cref="PhysicsWorld"/>). A ray that starts inside a shape does
/// not hit that shape, so a camera inside its own player's capsule sees past it. Changing the shape
/// (centre, size, radius, height) or moving the object updates the bounds the world keeps.
/// </summary>
public abstract class Collider : Component
{
    private Vector3 _center;
    private bool _isTrigger;

    public bool IsTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger == value) return; _isTrigger = value; if (WorldIndex >= 0) Host.Physics.Refresh(this); }
    }

    /// <summary>Centre in the object's local space.</summary>
    public Vector3 Center { get => _center; set { _center = value; MarkShapeChanged(); } }
    /// <summary>Whether this collider takes part in trigger overlaps (rays still hit it).</summary>
    public bool ReportsTriggers { get; set; } = true;

    internal int CachedVersion = -1;
    internal Aabb CachedBounds;
    internal Aabb PreviousBounds;
    internal bool HasPrevious;
    internal int WorldIndex = -1;
    internal int Proxy = -1;
    internal Aabb FatBounds;
    internal Vector3 SyncCentre;
    internal bool MovedQueued;
    internal bool IsMover;
    internal bool ListedTrigger;
    internal KinematicBody? CachedBody;
    /// <summary>Order of first entry into the world; keeps trigger reports in a stable order.</summary>
    internal int Id = -1;

    /// <summary>World bounds, cached until the transform or the shape changes.</summary>
    public Aabb Bounds
    {
        get
        {
            int v = Transform.Version;
            if (v != CachedVersion || ShapeDirty) { ShapeDirty = false; CachedVersion = v; CachedBounds = ComputeBounds(); }
            return CachedBounds;
        }
    }

    internal bool ShapeDirty = true;
    protected void MarkShapeChanged()
    {
        ShapeDirty = true;
        if (WorldIndex >= 0) Host.Physics.QueueMoved(this);
    }

    /// <summary>Recomputes the world bounds (and any cached world shape) from the transform.</summary>
    protected abstract Aabb ComputeBounds();
    /// <summary>Exact ray test against the shape; a ray starting inside misses.</summary>
    public abstract bool Raycast(in Ray ray, float maxDistance, out RaycastHit hit);
    /// <summary>Closest point of the shape to a world point (the point itself when inside).</summary>
    public abstract Vector3 ClosestPoint(Vector3 world);
    /// <summary>Whether the shape overlaps a world box (used for trigger overlaps).</summary>
    public virtual bool Overlaps(in Aabb box) => Bounds.Overlaps(box);

    /// <summary>The enabled moving body this collider is part of (on its object or a parent), if any.</summary>
    public KinematicBody? Body
    {
        get
        {
            for (var o = Object; o != null; o = o.Parent)
            {
                var b = o.GetComponent<KinematicBody>();
                if (b != null && b.Enabled) return b;
            }
            return null;
        }
    }

    protected internal override void OnEnable() => Host.Physics.Add(this);
    protected internal override void OnDisable() => Host.Physics.Remove(this);
}

/// <summary>Marks an object (and the colliders below it) as a moving body: its colliders enter and leave triggers.</summary>
public sealed class KinematicBody : Component
{
    protected internal override void OnEnable() => Host.Physics.RefreshBelow(Object);
    protected internal override void OnDisable() => Host.Physics.RefreshBelow(Object);
}

/// <summary>A box of <see cref="Size"/> around <see cref="Collider.Center"/>, rotated and scaled with its object.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;
    private Matrix4x4 _toWorld, _toBox;
    private bool _invertible;

    public Vector3 Size { get => _size; set { _size = value; MarkShapeChanged(); } }

    protected override Aabb ComputeBounds()
    {
        // The box's own part (size and centre) is a scale and a shift: apply it to the rows directly.
        var w = Transform.LocalToWorld;
        var m = w;
        m.M11 *= _size.X; m.M12 *= _size.X; m.M13 *= _size.X;
        m.M21 *= _size.Y; m.M22 *= _size.Y; m.M23 *= _size.Y;
        m.M31 *= _size.Z; m.M32 *= _size.Z; m.M33 *= _size.Z;
        var t = Vector3.Transform(Center, w);
        m.M41 = t.X; m.M42 = t.Y; m.M43 = t.Z;
        _toWorld = m;
        _inverseVersion = -1; // the inverse is worked out when a ray or a closest point needs it
        var c = m.Translation;
        // Extents of a transformed unit cube (-0.5..0.5): sum of absolute basis vectors / 2.
        var e = new Vector3(
            (MathF.Abs(m.M11) + MathF.Abs(m.M21) + MathF.Abs(m.M31)) * 0.5f,
            (MathF.Abs(m.M12) + MathF.Abs(m.M22) + MathF.Abs(m.M32)) * 0.5f,
            (MathF.Abs(m.M13) + MathF.Abs(m.M23) + MathF.Abs(m.M33)) * 0.5f);
        return new Aabb(c - e, c + e);
    }

    private int _inverseVersion = -1;

    private bool EnsureInverse()
    {
        _ = Bounds;
        if (_inverseVersion != CachedVersion)
        {
            _invertible = Matrix4x4.Invert(_toWorld, out _toBox);
            _inverseVersion = CachedVersion;
        }
        return _invertible;
    }

    public override bool Raycast(in Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (!EnsureInverse()) return false;
        var inv = _toBox;
        var o = Vector3.Transform(ray.Origin, inv);
        if (MathF.Abs(o.X) <= 0.5f && MathF.Abs(o.Y) <= 0.5f && MathF.Abs(o.Z) <= 0.5f) return false; // starts inside
        // Box space is an affine image of world space, so the ray parameter is the same world distance.
        var d = Vector3.TransformNormal(ray.Direction, inv);
        if (d.LengthSquared() < 1e-24f) return false;
        var invD = Aabb.SafeInverse(d);
        var unit = new Aabb(new Vector3(-0.5f), new Vector3(0.5f));
        if (!unit.IntersectRay(o, invD, maxDistance, out float t)) return false;
        var lp = o + d * t;
        float ax = MathF.Abs(lp.X), ay = MathF.Abs(lp.Y), az = MathF.Abs(lp.Z);
        Vector3 ln = ax >= ay && ax >= az ? new Vector3(MathF.Sign(lp.X), 0, 0)
                   : ay >= az ? new Vector3(0, MathF.Sign(lp.Y), 0) : new Vector3(0, 0, MathF.Sign(lp.Z));
        hit = new RaycastHit
        {
            Collider = this, Distance = t, Point = ray.GetPoint(t),
            Normal = SphereCollider.SafeNormal(Vector3.TransformNormal(ln, Matrix4x4.Transpose(inv))),
        };
        return true;
    }

    public override Vector3 ClosestPoint(Vector3 world)
    {
        if (!EnsureInverse()) return _toWorld.Translation;
        var l = Vector3.Clamp(Vector3.Transform(world, _toBox), new Vector3(-0.5f), new Vector3(0.5f));
        return Vector3.Transform(l, _toWorld);
    }

    /// <summary>Separating-axis test of this (oriented) box against a world box.</summary>
    public override bool Overlaps(in Aabb box)
    {
        var bounds = Bounds;
        if (!bounds.Overlaps(box)) return false;
        var m = _toWorld;
        // Half axes of this box in world space: rows of its matrix, halved.
        Span<Vector3> u = stackalloc Vector3[3];
        Span<float> e = stackalloc float[3];
        var r0 = new Vector3(m.M11, m.M12, m.M13); var r1 = new Vector3(m.M21, m.M22, m.M23); var r2 = new Vector3(m.M31, m.M32, m.M33);
        e[0] = r0.Length() * 0.5f; e[1] = r1.Length() * 0.5f; e[2] = r2.Length() * 0.5f;
        if (e[0] < 1e-9f || e[1] < 1e-9f || e[2] < 1e-9f) return true; // flat box: its bounds decide
        u[0] = r0 / (2 * e[0]); u[1] = r1 / (2 * e[1]); u[2] = r2 / (2 * e[2]);
        var a = box.Extents;
        var t = m.Translation - box.Center;
        Span<float> ta = stackalloc float[3] { t.X, t.Y, t.Z };
        Span<float> aa = stackalloc float[3] { a.X, a.Y, a.Z };
        // R[i,j] = component i of this box's axis j (the world box's axes are the unit axes).
        Span<float> R = stackalloc float[9];
        Span<float> A = stackalloc float[9];
        for (int j = 0; j < 3; j++)
        {
            R[0 * 3 + j] = u[j].X; R[1 * 3 + j] = u[j].Y; R[2 * 3 + j] = u[j].Z;
        }
        for (int k = 0; k < 9; k++) A[k] = MathF.Abs(R[k]) + 1e-6f;
        for (int i = 0; i < 3; i++)
        {
            float rb = e[0] * A[i * 3 + 0] + e[1] * A[i * 3 + 1] + e[2] * A[i * 3 + 2];
            if (MathF.Abs(ta[i]) > aa[i] + rb) return false;
        }
        for (int j = 0; j < 3; j++)
        {
            float ra = aa[0] * A[0 * 3 + j] + aa[1] * A[1 * 3 + j] + aa[2] * A[2 * 3 + j];
            float d = ta[0] * R[0 * 3 + j] + ta[1] * R[1 * 3 + j] + ta[2] * R[2 * 3 + j];
            if (MathF.Abs(d) > ra + e[j]) return false;
        }
        for (int i = 0; i < 3; i++)
        {
            int i1 = (i + 1) % 3, i2 = (i + 2) % 3;
            for (int j = 0; j < 3; j++)
            {
                int j1 = (j + 1) % 3, j2 = (j + 2) % 3;
                float ra = aa[i1] * A[i2 * 3 + j] + aa[i2] * A[i1 * 3 + j];
                float rb = e[j1] * A[i * 3 + j2] + e[j2] * A[i * 3 + j1];
                float d = ta[i2] * R[i1 * 3 + j] - ta[i1] * R[i2 * 3 + j];
                if (MathF.Abs(d) > ra + rb) return false;
            }
        }
        return true;
    }
}

public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;
    private Vector3 _worldCenter;
    private float _worldRadius;

    public float Radius { get => _radius; set { _radius = value; MarkShapeChanged(); } }

    protected override Aabb ComputeBounds()
    {
        var s = Transform.LossyScale;
        _worldRadius = _radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        _worldCenter = Transform.TransformPoint(Center);
        var r = new Vector3(_worldRadius);
        return new Aabb(_worldCenter - r, _worldCenter + r);
    }

    public override bool Raycast(in Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        _ = Bounds;
        var c = _worldCenter; float r = _worldRadius;
        if (Vector3.DistanceSquared(ray.Origin, c) <= r * r) return false; // starts inside
        if (!Geometry.RaySphere(ray.Origin, ray.Direction, c, r, out float t) || t > maxDistance) return false;
        var p = ray.GetPoint(t);
        hit = new RaycastHit { Collider = this, Distance = t, Point = p, Normal = SafeNormal(p - c) };
        return true;
    }

    public override Vector3 ClosestPoint(Vector3 world)
    {
        _ = Bounds;
        var c = _worldCenter; float r = _worldRadius;
        var d = world - c;
        return d.LengthSquared() <= r * r ? world : c + Vector3.Normalize(d) * r;
    }

    public override bool Overlaps(in Aabb box)
    {
        _ = Bounds;
        return Vector3.DistanceSquared(box.ClosestPoint(_worldCenter), _worldCenter) <= _worldRadius * _worldRadius;
    }

    internal static Vector3 SafeNormal(Vector3 v) => v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : Vector3.UnitY;
}

/// <summary>A capsule standing along the object's local Y axis.</summary>
public class CapsuleCollider : Collider
{
    private float _radius = 0.5f, _height = 2f;
    private Vector3 _a, _b;
    private float _r;

    public float Radius { get => _radius; set { _radius = value; MarkShapeChanged(); } }
    /// <summary>Total height including the two half-spheres; changing it keeps <see cref="Collider.Center"/> where it is.</summary>
    public float Height { get => _height; set { _height = value; MarkShapeChanged(); } }

    /// <summary>World end points of the inner segment and the world radius.</summary>
    public (Vector3 A, Vector3 B, float R) WorldSegment
    {
        get { _ = Bounds; return (_a, _b, _r); }
    }

    protected override Aabb ComputeBounds()
    {
        var s = Transform.LossyScale;
        float r = _radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z));
        float half = MathF.Max(0f, _height * MathF.Abs(s.Y) * 0.5f - r);
        var c = Transform.TransformPoint(Center);
        var up = Transform.Up;
        _a = c - up * half; _b = c + up * half; _r = r;
        var e = new Vector3(r);
        return new Aabb(Vector3.Min(_a, _b) - e, Vector3.Max(_a, _b) + e);
    }

    public override bool Raycast(in Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        _ = Bounds;
        var (a, b, r) = (_a, _b, _r);
        if (Vector3.DistanceSquared(ray.Origin, Geometry.ClosestOnSegment(a, b, ray.Origin)) <= r * r) return false; // starts inside
        if (!Geometry.RayCapsule(ray.Origin, ray.Direction, a, b, r, out float t) || t > maxDistance) return false;
        var p = ray.GetPoint(t);
        var onSeg = Geometry.ClosestOnSegment(a, b, p);
        hit = new RaycastHit { Collider = this, Distance = t, Point = p, Normal = SphereCollider.SafeNormal(p - onSeg) };
        return true;
    }

    public override Vector3 ClosestPoint(Vector3 world)
    {
        _ = Bounds;
        var c = Geometry.ClosestOnSegment(_a, _b, world);
        var d = world - c;
        return d.LengthSquared() <= _r * _r ? world : c + Vector3.Normalize(d) * _r;
    }

    public override bool Overlaps(in Aabb box)
    {
        var bounds = Bounds;
        if (!bounds.Overlaps(box)) return false;
        // Alternate projections between the segment and the box converge on their closest pair.
        var p = (_a + _b) * 0.5f;
        for (int i = 0; i < 4; i++) p = Geometry.ClosestOnSegment(_a, _b, box.ClosestPoint(p));
        return Vector3.DistanceSquared(p, box.ClosestPoint(p)) <= _r * _r;
    }
}
