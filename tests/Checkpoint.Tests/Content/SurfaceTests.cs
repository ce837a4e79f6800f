/*
 * Checks surface kinds and texture coordinates at two levels. The first test feeds hand-picked
 * sizes and points to the mesh builders and compares the results with known metre values. The
 * second builds the whole site through SiteFixture, walks the renderers of its active scene, and
 * matches each material's colour to the surface it must name. It gathers the surfaces it meets as
 * it goes, so that the closing checks can prove the walk covered them.
 */
using System.Numerics;
using Checkpoint.Game.Scenes;
using Checkpoint.Host;

namespace Checkpoint.Tests.Content;

/// <summary>The site says what its surfaces are made of and carries texture coordinates in metres for them.</summary>
public sealed class SurfaceTests
{
    [Fact]
    public void A_box_and_the_planar_projection_give_coordinates_in_metres_and_a_copy_keeps_its_surface()
    {
        var box = MeshFactory.Box(new Vector3(4f, 0.5f, 12f));
        var uv = box.GetUVs(0)!;
        var n = box.Normals;
        for (int i = 0; i < uv.Length; i++)
        {
            // Each face spans its own two sides of the box, in metres.
            var a = Vector3.Abs(n[i]);
            // The dominant normal axis picks the two sides the face spans: a top face (Y) allows 4
            // by 12, an X face 12 by 0.5, a Z face 4 by 0.5.
            var (su, sv) = a.Y > 0.5f ? (4f, 12f) : a.X > 0.5f ? (12f, 0.5f) : (4f, 0.5f);
            Assert.True(uv[i].X is >= 0 && uv[i].X <= su + 1e-4f && uv[i].Y >= 0 && uv[i].Y <= sv + 1e-4f, $"vertex {i} at {uv[i]}");
        }
        // The upper bounds alone would also pass for coordinates squeezed into 0 to 1; some vertex
        // must reach the full 12.
        Assert.Contains(uv, p => MathF.Abs(p.X - 12f) < 1e-4f);
        var planar = MeshFactory.PlanarUvs(new[] { new Vector3(3, 2, 7), new Vector3(3, 2, 7), new Vector3(3, 2, 7) },
            new[] { Vector3.UnitY, -Vector3.UnitX, Vector3.UnitZ });
        // Each point drops the axis its normal follows: Y keeps (X, Z), X keeps (Z, Y), Z keeps
        // (X, Y). The negative X normal does not mirror the result.
        Assert.Equal(new[] { new Vector2(3, 7), new Vector2(7, 2), new Vector2(3, 2) }, planar);
        var wood = new Material("Wood") { Surface = SurfaceKind.Wood };
        Assert.Equal(SurfaceKind.Wood, wood.Copy().Surface);
    }

    [Fact]
    public void The_road_ground_concrete_metal_and_wood_of_the_site_name_their_surface_with_uvs_in_metres()
    {
        var f = new SiteFixture();
        var byColour = new Dictionary<string, SurfaceKind>
        {
            [Palette.Asphalt] = SurfaceKind.Asphalt, [Palette.Ground] = SurfaceKind.Grass, [Palette.Concrete] = SurfaceKind.Concrete,
            [Palette.Metal] = SurfaceKind.PaintedMetal, [Palette.Wood] = SurfaceKind.Wood, [Palette.LineWhite] = SurfaceKind.RoadPaint,
        };
        var seen = new HashSet<SurfaceKind>();
        foreach (var r in f.Host.Scenes.ActiveScene!.Roots.SelectMany(o => o.GetComponentsInChildren<MeshRenderer>(true)))
        {
            var mesh = r.GetComponent<MeshFilter>()?.SharedMesh;
            for (int s = 0; s < r.SharedMaterials.Length; s++)
            {
                var m = r.SharedMaterials[s];
                if (m == null) continue;
                // Colour alone does not identify road paint, so white counts only when the
                // material's name starts with "Road"; transparent materials are exempt for every
                // colour.
                foreach (var (hex, kind) in byColour)
                    if (m.Color == Color.FromHex(hex) && m.Shading != ShadingKind.Transparent && (kind != SurfaceKind.RoadPaint || m.Name.StartsWith("Road")))
                        Assert.True(m.Surface == kind, $"{r.Object.Name}'s {m.Name} is {m.Surface}, not {kind}");
                if (m.Surface == SurfaceKind.None || mesh == null) continue;
                seen.Add(m.Surface);
                var uv = mesh.GetUVs(0);
                Assert.True(uv != null && uv.Length == mesh.VertexCount, $"{r.Object.Name} is {m.Surface} without texture coordinates");
            }
        }
        // Without this, a surface absent from the site would pass the loop unchecked.
        Assert.Superset(new HashSet<SurfaceKind>(byColour.Values), seen);
        // The road's coordinates run in metres along it: tens of metres, not one stretched tile.
        var road = f.Host.Scenes.ActiveScene.Roots.SelectMany(o => o.GetComponentsInChildren<MeshRenderer>(true))
            .First(r => r.SharedMaterials.Any(m => m?.Surface == SurfaceKind.Asphalt));
        var ruv = road.GetComponent<MeshFilter>()!.SharedMesh!.GetUVs(0)!;
        Assert.True(ruv.Max(p => p.Y) - ruv.Min(p => p.Y) > 50f, "the road's texture coordinates are not in metres");
    }
}
