using System.Numerics;
using Checkpoint.Host;

namespace Checkpoint.Game.Scenes.Models;

/// <summary>
/// Closed, flat-shaded shapes for the models made in code: outlines pushed out into bevelled slabs,
/// profiles turned about an axis, and flat decals. Every solid is closed and wound as the primitive box
/// is, its normals facing out, so the models light, outline and cull as the boxes they replace did.
/// </summary>
public sealed class ShapeKit
{
    private readonly List<Vector3> _v = new();
    private readonly List<Vector3> _n = new();
    private readonly List<int> _t = new();

    public bool IsEmpty => _v.Count == 0;

    /// <summary>The shapes so far as one mesh with one submesh.</summary>
    public Mesh Build(string name)
    {
        var mesh = new Mesh(name) { Vertices = _v.ToArray(), Normals = _n.ToArray() };
        mesh.SetUVs(0, MeshFactory.PlanarUvs(_v, _n));
        mesh.Triangles = _t.ToArray();
        return mesh;
    }

    /// <summary>
    /// One flat triangle whose face points along <paramref name="outward"/>; the winding is the box's
    /// (its cross product points inward), so culling keeps it from the outside.
    /// </summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 outward)
    {
        var cr = Vector3.Cross(b - a, c - a);
        if (cr.LengthSquared() < 1e-14f) return;
        if (Vector3.Dot(cr, outward) > 0) (b, c) = (c, b);
        var n = Vector3.Normalize(-Vector3.Cross(b - a, c - a));
        int k = _v.Count;
        _v.Add(a); _v.Add(b); _v.Add(c);
        _n.Add(n); _n.Add(n); _n.Add(n);
        _t.Add(k); _t.Add(k + 1); _t.Add(k + 2);
    }

    /// <summary>A flat quad a, b, c, d (in order round its edge) facing <paramref name="outward"/>.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward)
    {
        Triangle(a, b, c, outward);
        Triangle(a, c, d, outward);
    }

    /// <summary>
    /// A slab: <paramref name="outline"/> (a simple polygon in the frame's XY plane, either way round) pushed
    /// out along the frame's Z from -<paramref name="halfDepth"/> to +<paramref name="halfDepth"/>, its edges
    /// bevelled by <paramref name="bevel"/>, then placed by <paramref name="frame"/>.
    /// </summary>
    public ShapeKit Slab(IReadOnlyList<Vector2> outline, float halfDepth, float bevel, Matrix4x4 frame)
    {
        var p = Ccw(outline);
        bevel = MathF.Min(bevel, halfDepth * 0.9f);
        if (bevel > 0 && !InsetStaysSimple(p, bevel)) bevel = 0f;
        var inset = bevel > 0 ? Inset(p, bevel) : p;
        // Layers along Z: the inset face, the full outline twice, the inset face again.
        var layers = bevel > 0
            ? new[] { (inset, -halfDepth), (p, -halfDepth + bevel), (p, halfDepth - bevel), (inset, halfDepth) }
            : new[] { (p, -halfDepth), (p, halfDepth) };
        int n = p.Length;
        for (int l = 0; l + 1 < layers.Length; l++)
        {
            var (pa, za) = layers[l];
            var (pb, zb) = layers[l + 1];
            float zOut = l == 0 && layers.Length == 4 ? -1f : l == layers.Length - 2 && layers.Length == 4 ? 1f : 0f;
            for (int i = 0; i < n; i++)
            {
                int j = (i + 1) % n;
                var e = p[j] - p[i];
                var side = new Vector3(e.Y, -e.X, 0);
                var outward = Vector3.TransformNormal(Vector3.Normalize(side) + new Vector3(0, 0, zOut), frame);
                Quad(At(pa[i], za, frame), At(pa[j], za, frame), At(pb[j], zb, frame), At(pb[i], zb, frame), outward);
            }
        }
        var front = layers[^1]; var back = layers[0];
        foreach (var (a, b, c) in EarClip(front.Item1))
        {
            Triangle(At(front.Item1[a], front.Item2, frame), At(front.Item1[b], front.Item2, frame), At(front.Item1[c], front.Item2, frame),
                Vector3.TransformNormal(Vector3.UnitZ, frame));
            Triangle(At(back.Item1[a], back.Item2, frame), At(back.Item1[b], back.Item2, frame), At(back.Item1[c], back.Item2, frame),
                Vector3.TransformNormal(-Vector3.UnitZ, frame));
        }
        return this;
    }

    /// <summary>A box with bevelled edges (the bevel runs round the Z faces' rims and down the Z edges).</summary>
    public ShapeKit RoundedBox(Vector3 size, Vector3 centre, float bevel, Vector3? euler = null)
    {
        float hx = size.X * 0.5f, hy = size.Y * 0.5f;
        // The corners are rounded twice as far as the rims are bevelled, so the bevelled face keeps round corners.
        bevel = MathF.Min(bevel, MathF.Min(MathF.Min(hx, hy) * 0.3f, size.Z * 0.45f));
        var outline = Rounded(hx, hy, bevel * 2f, 1);
        return Slab(outline, size.Z * 0.5f, bevel, Frame(centre, euler));
    }

    /// <summary>
    /// A solid of revolution about the frame's Y: <paramref name="profile"/> gives (radius, height) points
    /// round a closed loop; points on the axis (radius 0) close the solid there.
    /// </summary>
    public ShapeKit Lathe(IReadOnlyList<Vector2> profile, int segments, Matrix4x4 frame)
    {
        int m = profile.Count;
        for (int s = 0; s < segments; s++)
        {
            float a0 = s * MathF.Tau / segments, a1 = (s + 1) * MathF.Tau / segments;
            float mid = (a0 + a1) * 0.5f;
            for (int i = 0; i < m; i++)
            {
                var p = profile[i]; var q = profile[(i + 1) % m];
                if (p.X <= 0 && q.X <= 0) continue;
                // Outward in the profile plane for a loop taken counter-clockwise in (radius, height).
                var e = q - p;
                var n2 = new Vector2(e.Y, -e.X) * (Area(profile) >= 0 ? 1f : -1f);
                var outward = Vector3.TransformNormal(new Vector3(n2.X * MathF.Sin(mid), n2.Y, n2.X * MathF.Cos(mid)), frame);
                Vector3 R(Vector2 pt, float a) => Vector3.Transform(new Vector3(pt.X * MathF.Sin(a), pt.Y, pt.X * MathF.Cos(a)), frame);
                Quad(R(p, a0), R(p, a1), R(q, a1), R(q, a0), outward);
            }
        }
        return this;
    }

    /// <summary>An upright tapered cylinder (a limb) from <paramref name="bottom"/> up <paramref name="height"/>, radii at each end.</summary>
    public ShapeKit Taper(Vector3 bottom, float height, float rBottom, float rTop, int segments, Vector3? euler = null, float squashZ = 1f)
    {
        var frame = Matrix4x4.CreateScale(1f, 1f, squashZ) * Frame(bottom, euler);
        return Lathe(new[] { new Vector2(0, 0), new Vector2(rBottom, 0), new Vector2(rTop, height), new Vector2(0, height) }, segments, frame);
    }

    /// <summary>A tapered cylinder from <paramref name="from"/> to <paramref name="to"/>, radius <paramref name="r0"/> at the start and <paramref name="r1"/> at the end.</summary>
    public ShapeKit TaperAlong(Vector3 from, Vector3 to, float r0, float r1, int segments = 8)
    {
        var y = to - from;
        float h = y.Length();
        if (h < 1e-5f) return this;
        y /= h;
        var x = Vector3.Normalize(Vector3.Cross(MathF.Abs(y.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, y));
        var z = Vector3.Cross(x, y);
        var frame = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, from.X, from.Y, from.Z, 1);
        return Lathe(new[] { new Vector2(0, 0), new Vector2(r0, 0), new Vector2(r1, h), new Vector2(0, h) }, segments, frame);
    }

    /// <summary>A plain box (no bevel): twelve triangles, for the small features.</summary>
    public ShapeKit Box(Vector3 size, Vector3 centre, Vector3? euler = null) => RoundedBox(size, centre, 0f, euler);

    /// <summary>An ellipsoid of radii <paramref name="radii"/> at <paramref name="centre"/>.</summary>
    public ShapeKit Ellipsoid(Vector3 radii, Vector3 centre, int rings = 6, int segments = 10, Vector3? euler = null)
    {
        var profile = new Vector2[rings + 1];
        for (int i = 0; i <= rings; i++)
        {
            float phi = MathF.PI * i / rings;
            profile[i] = new Vector2(MathF.Sin(phi), -MathF.Cos(phi));
        }
        profile[0].X = 0; profile[rings].X = 0;
        return Lathe(profile, segments, Matrix4x4.CreateScale(radii) * Frame(centre, euler));
    }

    /// <summary>A flat decal quad of <paramref name="size"/> centred at <paramref name="centre"/>, facing <paramref name="normal"/> (±X, ±Y or ±Z).</summary>
    public ShapeKit Decal(Vector2 size, Vector3 centre, Vector3 normal)
    {
        var (u, v) = Axes(normal);
        u *= size.X * 0.5f; v *= size.Y * 0.5f;
        Quad(centre - u - v, centre + u - v, centre + u + v, centre - u + v, normal);
        return this;
    }

    private static (Vector3 U, Vector3 V) Axes(Vector3 n)
    {
        if (MathF.Abs(n.Y) > 0.9f) return (Vector3.UnitX, Vector3.UnitZ);
        var u = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, n));
        return (u, Vector3.UnitY);
    }

    public static Matrix4x4 Frame(Vector3 origin, Vector3? euler = null)
        => (euler is { } e ? Matrix4x4.CreateFromQuaternion(MathUtil.FromEuler(e)) : Matrix4x4.Identity) * Matrix4x4.CreateTranslation(origin);

    /// <summary>The frame whose XY plane is the model's ZY plane: outlines drawn side-on (x along the car, y up), pushed out across it.</summary>
    public static Matrix4x4 SideOn(float x = 0f)
        => new(0, 0, 1, 0,
               0, 1, 0, 0,
               -1, 0, 0, 0,
               x, 0, 0, 1);

    /// <summary>A rectangle of half sizes <paramref name="hx"/>, <paramref name="hy"/> with its corners cut round in <paramref name="steps"/> steps.</summary>
    public static Vector2[] Rounded(float hx, float hy, float r, int steps)
    {
        if (r <= 0) return new[] { new Vector2(-hx, -hy), new Vector2(hx, -hy), new Vector2(hx, hy), new Vector2(-hx, hy) };
        var pts = new List<Vector2>();
        var corners = new[] { new Vector2(hx - r, -hy + r), new Vector2(hx - r, hy - r), new Vector2(-hx + r, hy - r), new Vector2(-hx + r, -hy + r) };
        float start = -MathF.PI / 2;
        for (int c = 0; c < 4; c++)
            for (int i = 0; i <= steps; i++)
            {
                float a = start + c * MathF.PI / 2 + i * (MathF.PI / 2) / steps;
                pts.Add(corners[c] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r);
            }
        return Dedupe(pts);
    }

    /// <summary>Points of an arc about <paramref name="centre"/> from angle <paramref name="from"/> to <paramref name="to"/> (radians), ends included.</summary>
    public static IEnumerable<Vector2> Arc(Vector2 centre, float radius, float from, float to, int steps)
    {
        for (int i = 0; i <= steps; i++)
        {
            float a = from + (to - from) * i / steps;
            yield return centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
        }
    }

    public static Vector2[] Dedupe(IEnumerable<Vector2> pts)
    {
        var list = new List<Vector2>();
        foreach (var p in pts)
            if (list.Count == 0 || Vector2.DistanceSquared(list[^1], p) > 1e-8f) list.Add(p);
        while (list.Count > 1 && Vector2.DistanceSquared(list[0], list[^1]) <= 1e-8f) list.RemoveAt(list.Count - 1);
        return list.ToArray();
    }

    private static Vector3 At(Vector2 p, float z, Matrix4x4 frame) => Vector3.Transform(new Vector3(p, z), frame);

    private static float Area(IReadOnlyList<Vector2> p)
    {
        float a = 0;
        for (int i = 0; i < p.Count; i++) { var q = p[(i + 1) % p.Count]; a += p[i].X * q.Y - q.X * p[i].Y; }
        return a * 0.5f;
    }

    private static Vector2[] Ccw(IReadOnlyList<Vector2> outline)
    {
        var p = Dedupe(outline);
        if (Area(p) < 0) Array.Reverse(p);
        return p;
    }

    // Each corner moved in along its bisector so both edges move in by d (mitre capped at 3d).
    private static Vector2[] Inset(Vector2[] p, float d)
    {
        int n = p.Length;
        var r = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            var a = p[(i + n - 1) % n]; var b = p[i]; var c = p[(i + 1) % n];
            var n1 = Vector2.Normalize(new Vector2(-(b - a).Y, (b - a).X));
            var n2 = Vector2.Normalize(new Vector2(-(c - b).Y, (c - b).X));
            var bis = n1 + n2;
            if (bis.LengthSquared() < 1e-10f) { r[i] = b + n1 * d; continue; }
            bis = Vector2.Normalize(bis);
            float cos = Vector2.Dot(bis, n1);
            r[i] = b + bis * MathF.Min(d / MathF.Max(cos, 0.05f), d * 3f);
        }
        return r;
    }

    // A bevel wider than the outline's narrow parts would fold its inset face over itself.
    private static bool InsetStaysSimple(Vector2[] p, float d)
    {
        var q = Inset(p, d);
        for (int i = 0; i < p.Length; i++)
        {
            var e0 = p[(i + 1) % p.Length] - p[i];
            var e1 = q[(i + 1) % q.Length] - q[i];
            if (Vector2.Dot(e0, e1) <= 0) return false;
        }
        return Area(q) > 0 && EarClip(q).Count == q.Length - 2;
    }

    /// <summary>Triangles of a simple counter-clockwise polygon by ear clipping.</summary>
    public static List<(int, int, int)> EarClip(IReadOnlyList<Vector2> p)
    {
        var idx = Enumerable.Range(0, p.Count).ToList();
        var tris = new List<(int, int, int)>();
        int guard = 0;
        while (idx.Count > 3 && guard++ < 10000)
        {
            bool cut = false;
            for (int i = 0; i < idx.Count; i++)
            {
                int ia = idx[(i + idx.Count - 1) % idx.Count], ib = idx[i], ic = idx[(i + 1) % idx.Count];
                var a = p[ia]; var b = p[ib]; var c = p[ic];
                if (Cross(b - a, c - b) <= 1e-9f) continue;
                bool inside = false;
                foreach (int k in idx)
                    if (k != ia && k != ib && k != ic && InTriangle(p[k], a, b, c)) { inside = true; break; }
                if (inside) continue;
                tris.Add((ia, ib, ic));
                idx.RemoveAt(i);
                cut = true;
                break;
            }
            if (!cut) break;
        }
        if (idx.Count == 3) tris.Add((idx[0], idx[1], idx[2]));
        return tris;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
        => Cross(b - a, p - a) >= 0 && Cross(c - b, p - b) >= 0 && Cross(a - c, p - c) >= 0;
}
