using System.Numerics;
using Checkpoint.Game;
using Checkpoint.Game.Scenes;
using Checkpoint.Host;

namespace Checkpoint.Tests.Content;

/// <summary>
/// What an opened door or boot shows: a package behind it must be in plain sight of a player standing at the
/// opening, through the opening, not hidden inside the car's body (the camera ray alone passes through paint).
/// </summary>
public class CarInsideTests
{
    private static readonly GameHost s_host = new() { RethrowComponentExceptions = true };
    private static readonly BuiltCar[] s_cars = BuildPool();

    private static BuiltCar[] BuildPool()
    {
        LevelLayout pool = null!;
        s_host.Scenes.Register("CarInside", 51, ctx =>
        {
            var kit = new ContentKit(ctx);
            var site = CheckpointSiteBuilder.Build(kit);
            pool = ShiftScene.BuildPool(kit, site, new ShiftSetup(ShiftKind.Timed, ShiftDifficulty.Standard, 1, new DateOnly(2027, 1, 1)));
            foreach (var car in pool.Cars)
                for (int k = 0; k < 5; k++) CarBuilder.Package(kit, car.Root, car.Info.Style, k, "Package" + k);
        });
        s_host.Scenes.LoadNow("CarInside");
        return pool.Cars;
    }

    public static IEnumerable<object[]> Openings()
    {
        foreach (var style in Enum.GetValues<CarStyle>())
            for (int opening = 0; opening < 5; opening++)
                yield return new object[] { style, opening };
    }

    [Theory]
    [MemberData(nameof(Openings))]
    public void A_package_behind_an_opened_opening_is_seen_from_where_the_player_stands(CarStyle style, int opening)
    {
        var car = s_cars.Single(c => c.Info.Style == style);
        var root = car.Root.Transform;
        var parts = new[] { car.DriverDoor, car.OtherDoor, car.BackDoor, car.BackDoor2, car.Degi };
        // The angles the search turns each part to.
        var open = new[] { new Vector3(0, 50, 0), new Vector3(0, -50, 0), new Vector3(0, 35, 0), Vector3.Zero, new Vector3(270, 0, 0) };
        var rest = parts.Select(p => p.Transform.LocalEulerAngles).ToArray();
        try
        {
            parts[opening].Transform.LocalEulerAngles = open[opening];
            var spot = CarBuilder.PackageSpot(style, opening);
            var package = (opening == 0 ? car.DriverDoor : car.Root).Find("Package" + opening)!.Transform;
            float halfW = CarBuilder.WidthOf(style) * 0.5f, halfL = CarBuilder.LengthOf(style) * 0.5f;
            float behindFrontDoor = CarBuilder.ShapeOf(style).BackHinge - 0.1f;
            // Outside the car's room, where a player's body stops, at eye height: behind an opened front door, beside
            // a back door's opening, behind the boot. A low car's opened hatch lies level under the eye, over its
            // opening: its load is seen from beside the car, through the quarter glass.
            var eye = opening < 2 ? new Vector3((opening == 0 ? -1 : 1) * (halfW + 0.7f), 1.6f, behindFrontDoor)
                : opening < 4 ? new Vector3((opening == 2 ? -1 : 1) * (halfW + 0.7f), 1.6f, spot.Z)
                : style == CarStyle.Hatchback ? new Vector3(halfW + 0.7f, 1.6f, spot.Z)
                : new Vector3(0, 1.6f, -halfL - 0.7f);
            var triangles = Occluders(car.Root).ToArray();
            Assert.True(triangles.Length > 1000, $"{style}: only {triangles.Length} triangles drawn");
            var eyeWorld = root.TransformPoint(eye);
            // The top face and the face turned to the player, on a 3 by 3 grid each, in the package's own frame.
            var size = CarBuilder.PackageSize;
            var h = size * 0.5f * 0.8f;
            var toEye = package.InverseTransformPoint(eyeWorld);
            var side = MathF.Abs(toEye.X) / size.X > MathF.Abs(toEye.Z) / size.Z ? new Vector3(MathF.Sign(toEye.X), 0, 0) : new Vector3(0, 0, MathF.Sign(toEye.Z));
            var samples = new List<Vector3>();
            for (int a = -1; a <= 1; a++)
                for (int b = -1; b <= 1; b++)
                {
                    samples.Add(new Vector3(a * h.X, size.Y * 0.5f, b * h.Z));
                    samples.Add(side * size * 0.5f + (side.X != 0 ? new Vector3(0, a * h.Y, b * h.Z) : new Vector3(a * h.X, b * h.Y, 0)));
                }
            int seen = samples.Count(p => Clear(eyeWorld, package.TransformPoint(p), triangles));
            Assert.True(seen >= samples.Count / 3, $"{style}, opening {opening}: only {seen} of {samples.Count} points of the package are in sight");
        }
        finally
        {
            for (int i = 0; i < parts.Length; i++) parts[i].Transform.LocalEulerAngles = rest[i];
        }
    }

    // Every drawn triangle of the car in the world: body, doors, boot, glass, seats, the seated driver.
    private static IEnumerable<(Vector3, Vector3, Vector3)> Occluders(SceneObject o, bool root = true)
    {
        // The pool's cars wait inactive; what is switched off inside one is not drawn.
        if (!root && !o.ActiveSelf || o.Name.StartsWith("Package")) yield break;
        if (o.GetComponent<MeshFilter>()?.SharedMesh is { } mesh && o.GetComponent<MeshRenderer>() is { } renderer)
        {
            var m = o.Transform.LocalToWorld;
            var v = mesh.Vertices;
            for (int sub = 0; sub < mesh.SubMeshCount; sub++)
            {
                // Glass is seen through.
                if (sub < renderer.SharedMaterials.Length && renderer.SharedMaterials[sub].Shading == ShadingKind.Transparent) continue;
                var t = mesh.GetTriangles(sub);
                for (int i = 0; i + 2 < t.Length; i += 3)
                    yield return (Vector3.Transform(v[t[i]], m), Vector3.Transform(v[t[i + 1]], m), Vector3.Transform(v[t[i + 2]], m));
            }
        }
        foreach (var c in o.Children)
            foreach (var tri in Occluders(c, false)) yield return tri;
    }

    private static bool Clear(Vector3 from, Vector3 to, (Vector3, Vector3, Vector3)[] triangles)
    {
        var d = to - from;
        float len = d.Length();
        d /= len;
        foreach (var (a, b, c) in triangles)
        {
            var e1 = b - a; var e2 = c - a;
            var p = Vector3.Cross(d, e2);
            float det = Vector3.Dot(e1, p);
            if (MathF.Abs(det) < 1e-9f) continue;
            float inv = 1f / det;
            var s = from - a;
            float u = Vector3.Dot(s, p) * inv;
            if (u < 0 || u > 1) continue;
            var q = Vector3.Cross(s, e1);
            float w = Vector3.Dot(d, q) * inv;
            if (w < 0 || u + w > 1) continue;
            float dist = Vector3.Dot(e2, q) * inv;
            if (dist > 1e-4f && dist < len - 1e-3f) return false;
        }
        return true;
    }
}
