using System.Diagnostics;
using System.Numerics;
using RlColor = Raylib_cs.Color;

namespace Checkpoint.Desktop;

/// <summary>
/// Bakes ambient occlusion into the vertex colours of the static batches when they are built (a scene load):
/// from each vertex, rays over the hemisphere of its normal look for static geometry within
/// <see cref="Reach"/>; what they find darkens the vertex, so walls darken towards the ground, props where
/// they stand and corners where they meet. It costs nothing per frame. The rays run against a bounding
/// volume hierarchy of the static triangles, the vertices in parallel.
/// </summary>
internal static class AmbientOcclusion
{
    public const int Rays = 16;
    public const float Reach = 2.2f;
    /// <summary>How much a fully enclosed vertex darkens, and the darkest a vertex gets.</summary>
    public const float Strength = 0.7f, Floor = 0.4f;

    // Cosine-weighted directions over the hemisphere about +Z, spread by the golden angle.
    private static readonly Vector3[] s_directions = Directions();

    private static Vector3[] Directions()
    {
        var d = new Vector3[Rays];
        float golden = MathF.PI * (3f - MathF.Sqrt(5f));
        for (int i = 0; i < Rays; i++)
        {
            float u = (i + 0.5f) / Rays;
            float r = MathF.Sqrt(u), a = i * golden;
            d[i] = new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), MathF.Sqrt(1f - u));
        }
        return d;
    }

    /// <summary>Darkens the vertices of <paramref name="receivers"/> by what the triangles of <paramref name="occluders"/> hide of their sky; returns milliseconds taken.</summary>
    public static double Bake(IReadOnlyList<BatchBuffer> receivers, IReadOnlyList<BatchBuffer> occluders)
    {
        var clock = Stopwatch.StartNew();
        var tris = new List<Vector3>();
        foreach (var b in occluders)
            for (int c = 0; c < b.ChunkCount; c++)
            {
                var v = b.View(c);
                for (int i = 0; i + 2 < v.IndexCount; i += 3)
                {
                    tris.Add(v.Positions[v.Indices[i]]);
                    tris.Add(v.Positions[v.Indices[i + 1]]);
                    tris.Add(v.Positions[v.Indices[i + 2]]);
                }
            }
        if (tris.Count == 0) return 0;
        var bvh = new TriangleTree(tris.ToArray());
        foreach (var b in receivers)
            for (int c = 0; c < b.ChunkCount; c++)
            {
                var v = b.View(c);
                if (v.Vertices == 0) continue;
                Parallel.For(0, v.Vertices, i =>
                {
                    float ao = Occlusion(bvh, v.Positions[i], v.Normals[i]);
                    var col = v.Colors[i];
                    v.Colors[i] = new RlColor((byte)(col.R * ao), (byte)(col.G * ao), (byte)(col.B * ao), col.A);
                });
                b.ColorsChanged(c);
            }
        return clock.Elapsed.TotalMilliseconds;
    }

    /// <summary>1 for a vertex open to the sky, down to <see cref="Floor"/> for one enclosed close by.</summary>
    public static float Occlusion(TriangleTree tree, Vector3 p, Vector3 n)
    {
        if (n.LengthSquared() < 1e-8f) return 1f;
        n = Vector3.Normalize(n);
        var t = MathF.Abs(n.Y) < 0.9f ? Vector3.Normalize(Vector3.Cross(Vector3.UnitY, n)) : Vector3.Normalize(Vector3.Cross(Vector3.UnitX, n));
        var bt = Vector3.Cross(n, t);
        // Off the surface a little, so the ray does not find the face it starts on.
        var origin = p + n * 0.02f;
        float occluded = 0f;
        foreach (var d in s_directions)
        {
            var dir = t * d.X + bt * d.Y + n * d.Z;
            float hit = tree.Nearest(origin, dir, Reach);
            if (hit < Reach) occluded += 1f - hit / Reach * 0.5f;
        }
        return MathF.Max(Floor, 1f - Strength * occluded / Rays);
    }
}

/// <summary>A bounding volume hierarchy over triangles (three positions each), for nearest-hit rays of a limited length.</summary>
internal sealed class TriangleTree
{
    private const int LeafSize = 4;
    private readonly Vector3[] _v;
    private readonly int[] _order;
    private readonly List<Node> _nodes = new();

    private struct Node
    {
        public Vector3 Min, Max;
        public int Left, Right, First, Count;
    }

    public TriangleTree(Vector3[] corners)
    {
        _v = corners;
        int n = corners.Length / 3;
        _order = new int[n];
        var centres = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            _order[i] = i;
            centres[i] = (corners[i * 3] + corners[i * 3 + 1] + corners[i * 3 + 2]) / 3f;
        }
        Build(0, n, centres);
    }

    private int Build(int first, int count, Vector3[] centres)
    {
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        for (int i = first; i < first + count; i++)
        {
            int t = _order[i];
            for (int k = 0; k < 3; k++) { min = Vector3.Min(min, _v[t * 3 + k]); max = Vector3.Max(max, _v[t * 3 + k]); }
        }
        int index = _nodes.Count;
        _nodes.Add(new Node { Min = min, Max = max, Left = -1, Right = -1, First = first, Count = count });
        if (count <= LeafSize) return index;
        var size = max - min;
        int axis = size.X >= size.Y && size.X >= size.Z ? 0 : size.Y >= size.Z ? 1 : 2;
        Array.Sort(_order, first, count, Comparer<int>.Create((a, b) => Axis(centres[a], axis).CompareTo(Axis(centres[b], axis))));
        int half = count / 2;
        int left = Build(first, half, centres);
        int right = Build(first + half, count - half, centres);
        var node = _nodes[index];
        node.Left = left; node.Right = right; node.Count = 0;
        _nodes[index] = node;
        return index;
    }

    private static float Axis(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    /// <summary>Distance to the nearest triangle along the ray (<paramref name="dir"/> of unit length) within <paramref name="reach"/>, else <paramref name="reach"/>.</summary>
    public float Nearest(Vector3 origin, Vector3 dir, float reach)
    {
        var inv = new Vector3(1f / (MathF.Abs(dir.X) > 1e-9f ? dir.X : 1e-9f), 1f / (MathF.Abs(dir.Y) > 1e-9f ? dir.Y : 1e-9f), 1f / (MathF.Abs(dir.Z) > 1e-9f ? dir.Z : 1e-9f));
        float best = reach;
        Span<int> stack = stackalloc int[64];
        int sp = 0;
        stack[sp++] = 0;
        while (sp > 0)
        {
            var node = _nodes[stack[--sp]];
            if (!HitsBox(origin, inv, node.Min, node.Max, best)) continue;
            if (node.Left < 0)
            {
                for (int i = node.First; i < node.First + node.Count; i++)
                {
                    int t = _order[i] * 3;
                    float d = Triangle(origin, dir, _v[t], _v[t + 1], _v[t + 2]);
                    // A face the ray starts on (a wall's foot on the ground) hides what lies beyond it.
                    if (d >= 0f && d < best) best = d;
                }
                continue;
            }
            if (sp + 2 > stack.Length) continue;
            stack[sp++] = node.Left;
            stack[sp++] = node.Right;
        }
        return best;
    }

    private static bool HitsBox(Vector3 o, Vector3 inv, Vector3 min, Vector3 max, float reach)
    {
        var t0 = (min - o) * inv;
        var t1 = (max - o) * inv;
        var lo = Vector3.Min(t0, t1);
        var hi = Vector3.Max(t0, t1);
        float enter = MathF.Max(MathF.Max(lo.X, lo.Y), MathF.Max(lo.Z, 0f));
        float exit = MathF.Min(MathF.Min(hi.X, hi.Y), MathF.Min(hi.Z, reach));
        return enter <= exit;
    }

    // Möller–Trumbore, both sides.
    private static float Triangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c)
    {
        var e1 = b - a; var e2 = c - a;
        var p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-10f) return -1f;
        float invDet = 1f / det;
        var s = o - a;
        float u = Vector3.Dot(s, p) * invDet;
        if (u < 0f || u > 1f) return -1f;
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(d, q) * invDet;
        if (v < 0f || u + v > 1f) return -1f;
        return Vector3.Dot(e2, q) * invDet;
    }
}
