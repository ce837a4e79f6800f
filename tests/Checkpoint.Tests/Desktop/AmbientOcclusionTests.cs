using System.Numerics;
using Checkpoint.Desktop;

namespace Checkpoint.Tests.Desktop;

/// <summary>The occlusion bake on a floor with a wall standing on it: corners darken, open ground does not.</summary>
public class AmbientOcclusionTests
{
    // A 20 m floor and a 2 m high wall along x = 0, each two triangles, world space.
    private static SubmeshData Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal) => new()
    {
        Positions = new[] { a, b, c, d },
        Normals = new[] { normal, normal, normal, normal },
        Colors = new[] { Checkpoint.Host.Color.White, Checkpoint.Host.Color.White, Checkpoint.Host.Color.White, Checkpoint.Host.Color.White },
        Indices = new[] { 0, 1, 2, 0, 2, 3 },
    };

    private static (BatchBuffer Floor, BatchBuffer Wall) Scene()
    {
        var floor = new BatchBuffer(false);
        floor.Append(Quad(new(-10, 0, -10), new(-10, 0, 10), new(10, 0, 10), new(10, 0, -10), Vector3.UnitY), Matrix4x4.Identity, Matrix4x4.Identity, Checkpoint.Host.Color.White);
        var wall = new BatchBuffer(false);
        wall.Append(Quad(new(0, 0, -3), new(0, 2, -3), new(0, 2, 3), new(0, 0, 3), Vector3.UnitX), Matrix4x4.Identity, Matrix4x4.Identity, Checkpoint.Host.Color.White);
        return (floor, wall);
    }

    [Theory]
    [InlineData(8f, 0f, 0f, 0f, 1f, 0f, 1f, 1f)]          // open floor, far from the wall: untouched
    [InlineData(0.05f, 0f, 0f, 0f, 1f, 0f, 0.55f, 0.85f)] // floor at the wall's foot: the wall hides half its sky
    [InlineData(0f, 0.02f, 0f, 1f, 0f, 0f, 0.45f, 0.8f)]  // the wall's foot: the floor hides its lower half
    [InlineData(0f, 2f, 0f, 1f, 0f, 0f, 0.8f, 1f)]        // the wall's top edge: little around it
    public void A_vertex_darkens_by_how_much_of_its_sky_nearby_geometry_hides(float x, float y, float z, float nx, float ny, float nz, float min, float max)
    {
        var (floor, wall) = Scene();
        var tris = new List<Vector3>();
        foreach (var b in new[] { floor, wall })
        {
            var v = b.View(0);
            for (int i = 0; i < v.IndexCount; i++) tris.Add(v.Positions[v.Indices[i]]);
        }
        float ao = AmbientOcclusion.Occlusion(new TriangleTree(tris.ToArray()), new Vector3(x, y, z), new Vector3(nx, ny, nz));
        Assert.InRange(ao, min, max);
    }

    [Fact]
    public void The_bake_darkens_the_colours_of_the_receivers_in_place()
    {
        var (floor, wall) = Scene();
        var before = wall.View(0).Colors.Take(4).ToArray();
        AmbientOcclusion.Bake(new[] { wall }, new[] { floor, wall });
        var after = wall.View(0).Colors.Take(4).ToArray();
        // The wall's two feet darken, its two top corners hardly; the alpha is kept.
        Assert.True(after[0].R < before[0].R * 0.85f && after[3].R < before[3].R * 0.85f, $"feet {after[0].R}, {after[3].R}");
        Assert.True(after[1].R > after[0].R && after[2].R > after[3].R);
        Assert.All(after, c => Assert.Equal(255, c.A));
    }
}
