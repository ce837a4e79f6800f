using System.Numerics;
using Checkpoint.Game.Scenes;
using Checkpoint.Host;

namespace Checkpoint.Tests.Content;

/// <summary>
/// The seated driver seen from where the player stands: every surface of the car between the eye and the
/// driver's head and chest is glass, so the driver is drawn whole behind see-through windows on every car.
/// </summary>
public class CarGlassTests
{
    // Points of the seated driver in its own frame: round the head, and the chest above the belt line.
    private static readonly Vector3[] Head =
        { new(0, 0.84f, 0.02f), new(0, 0.84f, 0.12f), new(-0.09f, 0.84f, 0.02f), new(0.09f, 0.84f, 0.02f), new(0, 0.94f, 0.02f), new(0, 0.75f, 0.1f) };
    private static readonly Vector3[] Chest = { new(0, 0.64f, 0.12f), new(-0.15f, 0.64f, 0.0f), new(0.15f, 0.64f, 0.0f) };

    public static TheoryData<int> Levels() => new() { 0, 1, 2, 3, 4 };

    [Theory]
    [MemberData(nameof(Levels))]
    public void Only_glass_stands_between_the_player_and_the_seated_driver(int level)
    {
        var f = new SiteFixture();
        for (int c = 0; c < f.Site.Levels[level].Cars.Length; c++)
        {
            var car = f.ParkInBay(level, c);
            float hl = CarBuilder.LengthOf(car.Info.Style) * 0.5f;
            var eyeUp = new Vector3(0, 1.6f, 0);
            var sights = new (string From, Vector3 Eye, string Part, Vector3[] Points)[]
            {
                ("the driver's side", SiteLayout.NearCar + eyeUp, "head", Head),
                ("the driver's side", SiteLayout.NearCar + eyeUp, "chest", Chest),
                ("the far door", SiteLayout.NearLeftDoor + eyeUp, "head", Head),
                ("the far door", SiteLayout.NearLeftDoor + eyeUp, "chest", Chest),
                ("in front", SiteLayout.BayCar + new Vector3(0.6f, 1.6f, hl + 4f), "head", Head),
            };
            foreach (var (from, eye, part, points) in sights)
            {
                // A pillar may hide a corner of the head: most of the part must be in sight.
                var blockers = points.Select(p => FirstOpaqueBetween(car, eye, car.SeatedDriver.Transform.TransformPoint(p))).Where(b => b != null).ToList();
                Assert.True(blockers.Count * 2 < points.Length,
                    $"level {level} car {c} ({car.Info.Style}) from {from}: the driver's {part} is hidden by {string.Join(", ", blockers)}");
            }
        }
    }

    /// <summary>The first opaque part of the car (not the driver) the segment crosses, as "object, material".</summary>
    private static string? FirstOpaqueBetween(BuiltCar car, Vector3 from, Vector3 to)
    {
        foreach (var r in car.Root.GetComponentsInChildren<MeshRenderer>())
        {
            if (r.Object == car.SeatedDriver) continue;
            var mesh = r.RenderMesh;
            if (mesh == null) continue;
            var world = r.Transform.LocalToWorld;
            var v = mesh.Vertices;
            var mats = r.SharedMaterials;
            for (int s = 0; s < mesh.SubMeshCount && s < mats.Length; s++)
            {
                var m = mats[s];
                if (m == null || m.IsOutline || m.Shading == ShadingKind.Transparent || m.Color.A < 0.999f) continue;
                var tris = mesh.GetTriangles(s);
                for (int i = 0; i + 2 < tris.Length; i += 3)
                    if (Crosses(from, to, Vector3.Transform(v[tris[i]], world), Vector3.Transform(v[tris[i + 1]], world), Vector3.Transform(v[tris[i + 2]], world)))
                        return $"{r.Object.Name} ({m.Name})";
            }
        }
        return null;
    }

    // Segment against triangle, either side facing.
    private static bool Crosses(Vector3 p, Vector3 q, Vector3 a, Vector3 b, Vector3 c)
    {
        var d = q - p;
        var e1 = b - a; var e2 = c - a;
        var h = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, h);
        if (MathF.Abs(det) < 1e-9f) return false;
        float inv = 1f / det;
        var s = p - a;
        float u = inv * Vector3.Dot(s, h);
        if (u < 0f || u > 1f) return false;
        var qv = Vector3.Cross(s, e1);
        float w = inv * Vector3.Dot(d, qv);
        if (w < 0f || u + w > 1f) return false;
        float t = inv * Vector3.Dot(e2, qv);
        return t > 1e-4f && t < 1f - 1e-4f;
    }
}
