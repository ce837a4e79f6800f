using System.Numerics;
using Checkpoint.Game.Scenes;
using Checkpoint.Host;

namespace Checkpoint.Tests.Content;

/// <summary>
/// Z-fighting is two opaque surfaces of different colours facing the same way in (nearly) the same plane:
/// the depth buffer cannot tell which is in front, so they flicker in stripes. These tests look for such pairs
/// among the triangles that are drawn: the site of every level with each of its cars parked in the bay.
/// </summary>
public class ZFightingTests
{
    /// <summary>Surfaces closer than this along their normal fight at the distances the site is seen from.</summary>
    private const float Gap = 0.004f;
    private const float MinOverlap = 1e-4f;

    private readonly record struct Tri(Vector3 A, Vector3 B, Vector3 C, Vector3 N, float D, Color Colour, string Owner);

    public static TheoryData<int, int> EveryCar()
    {
        var data = new TheoryData<int, int>();
        foreach (var l in LevelData.Levels)
            for (int c = 0; c < l.Cars.Length; c++) data.Add(l.Index, c);
        return data;
    }

    [Theory]
    [MemberData(nameof(EveryCar))]
    public void No_two_drawn_surfaces_of_different_colours_share_a_plane(int level, int car)
    {
        var f = new SiteFixture();
        f.ParkInBay(level, car);
        f.Host.RunFrame();
        var tris = new List<Tri>();
        foreach (var r in f.Host.FindAll<MeshRenderer>())
        {
            if (!r.IsActiveAndEnabled || r.RenderMesh is not { } mesh) continue;
            var world = r.Transform.LocalToWorld;
            var v = mesh.Vertices;
            var normals = mesh.Normals;
            for (int s = 0; s < mesh.SubMeshCount && s < r.SharedMaterials.Length; s++)
            {
                var m = r.SharedMaterials[s];
                if (m == null || m.IsOutline || m.Shading == ShadingKind.Transparent || m.Color.A < 0.999f) continue;
                var t = mesh.GetTriangles(s);
                for (int i = 0; i + 2 < t.Length; i += 3)
                {
                    var a = Vector3.Transform(v[t[i]], world);
                    var b = Vector3.Transform(v[t[i + 1]], world);
                    var c = Vector3.Transform(v[t[i + 2]], world);
                    var n = Vector3.Cross(b - a, c - a);
                    if (n.LengthSquared() < 1e-12f) continue;
                    n = Vector3.Normalize(n);
                    // The side a face shows is the one its normals give (builders wind either way).
                    if (normals.Length == v.Length)
                    {
                        var sum = Vector3.TransformNormal(normals[t[i]] + normals[t[i + 1]] + normals[t[i + 2]], world);
                        if (Vector3.Dot(sum, n) < 0) n = -n;
                    }
                    // The eye never goes below knee height: undersides near the ground are never seen.
                    if (n.Y < -0.5f && MathF.Max(a.Y, MathF.Max(b.Y, c.Y)) < 0.6f) continue;
                    tris.Add(new Tri(a, b, c, n, Vector3.Dot(n, a), m.Color, r.Object.Path + " " + m.Name));
                }
            }
        }

        // Bucket by direction and by distance along it, so only near-coplanar candidates are compared.
        var buckets = new Dictionary<(int, int, int, long), List<int>>();
        (int, int, int) Dir(Vector3 n) => ((int)MathF.Round(n.X * 200), (int)MathF.Round(n.Y * 200), (int)MathF.Round(n.Z * 200));
        for (int i = 0; i < tris.Count; i++)
        {
            var (x, y, z) = Dir(tris[i].N);
            long d = (long)MathF.Floor(tris[i].D / Gap);
            var key = (x, y, z, d);
            if (!buckets.TryGetValue(key, out var list)) buckets[key] = list = new List<int>();
            list.Add(i);
        }
        var fights = new List<string>();
        foreach (var ((x, y, z, d), list) in buckets)
        {
            // The same bucket and the next one along the normal.
            var others = new List<int>(list);
            if (buckets.TryGetValue((x, y, z, d + 1), out var next)) others.AddRange(next);
            foreach (int i in list)
                foreach (int j in others)
                {
                    if (j <= i && list.Contains(j)) continue;
                    var p = tris[i]; var q = tris[j];
                    if (p.Colour == q.Colour || MathF.Abs(p.D - q.D) > Gap || Vector3.Dot(p.N, q.N) < 0.9999f) continue;
                    float area = OverlapArea(p, q);
                    if (area > MinOverlap && fights.Count < 12)
                        fights.Add($"{p.Owner} and {q.Owner} at {p.A.X:0.00},{p.A.Y:0.00},{p.A.Z:0.00} facing {p.N.X:0.0},{p.N.Y:0.0},{p.N.Z:0.0} ({area * 1e4:0} cm2)");
                }
        }
        Assert.True(fights.Count == 0, $"level {level} car {car}: surfaces fight:\n" + string.Join("\n", fights));
    }

    /// <summary>Area of the overlap of two coplanar triangles, in the first one's plane.</summary>
    private static float OverlapArea(Tri p, Tri q)
    {
        var u = Vector3.Normalize(p.B - p.A);
        var w = Vector3.Cross(p.N, u);
        Vector2 P(Vector3 x) => new(Vector3.Dot(x - p.A, u), Vector3.Dot(x - p.A, w));
        var poly = new List<Vector2> { P(p.A), P(p.B), P(p.C) };
        var clip = new[] { P(q.A), P(q.B), P(q.C) };
        // Both wound the same way in this basis; make the clipper counter-clockwise.
        if (Cross(clip[1] - clip[0], clip[2] - clip[0]) < 0) (clip[1], clip[2]) = (clip[2], clip[1]);
        for (int e = 0; e < 3 && poly.Count > 0; e++)
        {
            var a = clip[e]; var b = clip[(e + 1) % 3];
            var input = poly;
            poly = new List<Vector2>();
            for (int k = 0; k < input.Count; k++)
            {
                var cur = input[k]; var prev = input[(k + input.Count - 1) % input.Count];
                bool inCur = Cross(b - a, cur - a) >= 0, inPrev = Cross(b - a, prev - a) >= 0;
                if (inCur)
                {
                    if (!inPrev) poly.Add(Cut(prev, cur, a, b));
                    poly.Add(cur);
                }
                else if (inPrev) poly.Add(Cut(prev, cur, a, b));
            }
        }
        float area = 0f;
        for (int k = 0; k < poly.Count; k++) area += Cross(poly[k], poly[(k + 1) % poly.Count]);
        return MathF.Abs(area) * 0.5f;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static Vector2 Cut(Vector2 p, Vector2 q, Vector2 a, Vector2 b)
    {
        float dp = Cross(b - a, p - a), dq = Cross(b - a, q - a);
        float t = dp / (dp - dq);
        return p + (q - p) * t;
    }
}
