using System.Numerics;
using Checkpoint.Game;
using Checkpoint.Host;

namespace Checkpoint.Tests.Outline;

public class SmoothNormalTests
{
    private static Mesh MeshOf(Vector3[] positions, Vector3[] normals)
        => new("Points") { Vertices = positions, Normals = normals, Triangles = Array.Empty<int>() };

    /// <summary>Straightforward grouping by position, to compare the hashed pass with.</summary>
    private static Vector3[] Reference(Vector3[] positions, Vector3[] normals)
    {
        var result = (Vector3[])normals.Clone();
        var groups = new List<List<int>>();
        for (int i = 0; i < positions.Length; i++)
        {
            var p = positions[i];
            var g = groups.Find(g => positions[g[0]].X == p.X && positions[g[0]].Y == p.Y && positions[g[0]].Z == p.Z);
            if (g == null) groups.Add(new List<int> { i }); else g.Add(i);
        }
        foreach (var g in groups)
        {
            if (g.Count == 1) continue;
            var sum = Vector3.Zero;
            foreach (var i in g) sum += normals[i];
            float len = sum.Length();
            var n = len > 1e-5f ? sum / len : Vector3.Zero;
            foreach (var i in g) result[i] = n;
        }
        return result;
    }

    [Fact]
    public void A_split_cube_gets_the_corner_diagonals()
    {
        var cube = MeshFactory.Box(2f, 2f, 2f);
        Assert.Equal(24, cube.VertexCount);
        var smooth = OutlineNew.SmoothNormals(cube);
        for (int i = 0; i < 24; i++)
        {
            var p = cube.Vertices[i];
            var diagonal = Vector3.Normalize(new Vector3(MathF.Sign(p.X), MathF.Sign(p.Y), MathF.Sign(p.Z)));
            Assert.True(Vector3.Distance(diagonal, smooth[i]) < 1e-6f, $"vertex {i}: {smooth[i]}");
        }
    }

    [Fact]
    public void A_unique_position_keeps_its_normal_exactly_without_normalising()
    {
        var positions = new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(2, 0, 0) };
        var normals = new[] { new Vector3(2, 0, 0), new Vector3(0, 0.5f, 0), new Vector3(0.1f, 0.2f, 0.3f) };
        Assert.Equal(normals, OutlineNew.SmoothNormals(MeshOf(positions, normals)));
    }

    [Theory]
    // Opposite normals at one position cancel out to zero.
    [InlineData(1f, 0f, -1f, 0f, 0f, 0f)]
    // A sum shorter than 1e-5 is zero too.
    [InlineData(1f, 0f, -0.999995f, 0f, 0f, 0f)]
    // Two unit normals at right angles give the diagonal.
    [InlineData(1f, 0f, 0f, 1f, 0.70710677f, 0.70710677f)]
    // Non-unit normals are summed as stored, then normalised.
    [InlineData(3f, 0f, 0f, 1f, 0.9486833f, 0.31622776f)]
    public void Two_vertices_at_one_position_share_the_normalised_sum(float ax, float ay, float bx, float by, float ex, float ey)
    {
        var p = new Vector3(0.25f, 1f, -3f);
        var smooth = OutlineNew.SmoothNormals(MeshOf(new[] { p, p }, new[] { new Vector3(ax, ay, 0), new Vector3(bx, by, 0) }));
        foreach (var n in smooth)
        {
            Assert.Equal(ex, n.X, 6);
            Assert.Equal(ey, n.Y, 6);
            Assert.Equal(0f, n.Z);
        }
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    [InlineData(-1e-30f)]
    [InlineData(1e30f)]
    public void Positions_one_ulp_apart_stay_in_separate_groups(float x)
    {
        var a = new Vector3(x, 2f, 3f);
        var b = new Vector3(MathF.BitIncrement(x), 2f, 3f);
        Assert.NotEqual(a.X, b.X);
        var normals = new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ };
        var smooth = OutlineNew.SmoothNormals(MeshOf(new[] { a, b, new Vector3(x, 2f, MathF.BitDecrement(3f)) }, normals));
        Assert.Equal(normals, smooth);
    }

    [Fact]
    public void Minus_zero_equals_plus_zero_and_nan_equals_nothing()
    {
        var nan = new Vector3(float.NaN, 0f, 0f);
        var positions = new[] { new Vector3(0f, -0f, 0f), new Vector3(-0f, 0f, -0f), nan, nan, new Vector3(1f, float.NaN, 1f) };
        var normals = new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitX, Vector3.UnitY, new Vector3(0f, 0f, 3f) };
        var smooth = OutlineNew.SmoothNormals(MeshOf(positions, normals));
        var diagonal = Vector3.Normalize(new Vector3(1f, 1f, 0f));
        Assert.Equal(diagonal, smooth[0]);
        Assert.Equal(diagonal, smooth[1]);
        // Vertices with a NaN coordinate keep their own normals, even bit-identical ones.
        Assert.Equal(Vector3.UnitX, smooth[2]);
        Assert.Equal(Vector3.UnitY, smooth[3]);
        Assert.Equal(new Vector3(0f, 0f, 3f), smooth[4]);
    }

    [Theory]
    [InlineData(1, 6)]
    [InlineData(7, 50)]
    [InlineData(42, 3000)]
    public void The_hashed_pass_matches_plain_grouping_bit_for_bit(int seed, int count)
    {
        // Positions on a coarse grid so that many collide, with zeros of both signs; normals of any length.
        var random = new Random(seed);
        var positions = new Vector3[count];
        var normals = new Vector3[count];
        float Coord() { int k = random.Next(-2, 3); return k == 0 && random.Next(2) == 0 ? -0f : k * 0.5f; }
        for (int i = 0; i < count; i++)
        {
            positions[i] = new Vector3(Coord(), Coord(), Coord());
            normals[i] = new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f) * 3f;
        }
        var expected = Reference(positions, normals);
        var actual = OutlineNew.SmoothNormals(MeshOf(positions, normals));
        for (int i = 0; i < count; i++)
            Assert.True(expected[i].Equals(actual[i]), $"vertex {i}: expected {expected[i]}, got {actual[i]}");
    }

    [Fact]
    public void Many_copies_of_one_nan_position_stay_linear()
    {
        // Each copy equals nothing; were they hashed, every one would probe past all the earlier ones.
        const int n = 200_000;
        var positions = Enumerable.Repeat(new Vector3(float.NaN, 1f, 2f), n).ToArray();
        var normals = Enumerable.Range(0, n).Select(i => new Vector3(i, 0f, 0f)).ToArray();
        var smooth = SmoothNormalGrouping.Compute(positions, normals);
        Assert.Equal(normals, smooth);
    }

    [Theory]
    [InlineData(SmoothNormalGrouping.LinkFirstMember)]
    [InlineData(SmoothNormalGrouping.LinkMember)]
    public void Stored_normals_that_look_like_the_passes_own_links_are_not_taken_for_links(int pattern)
    {
        // NaN normals carrying the very bit pattern the grouping marks its links with: on vertices alone at
        // their position, on the first vertex of a group and on a later member (the NaN carries into the sum).
        var odd = new Vector3(BitConverter.Int32BitsToSingle(0), BitConverter.Int32BitsToSingle(pattern), 1f);
        var positions = new[] { Vector3.Zero, Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.UnitY, Vector3.UnitZ, Vector3.UnitZ, new Vector3(5, 5, 5) };
        var normals = new[] { Vector3.UnitX, Vector3.UnitY, odd, odd, Vector3.UnitZ, Vector3.UnitX, odd, odd };
        var smooth = OutlineNew.SmoothNormals(MeshOf(positions, normals));
        foreach (int alone in new[] { 2, 7 })
        {
            Assert.Equal(BitConverter.SingleToInt32Bits(odd.Y), BitConverter.SingleToInt32Bits(smooth[alone].Y));
            Assert.Equal(odd.X, smooth[alone].X);
            Assert.Equal(odd.Z, smooth[alone].Z);
        }
        Assert.Equal(Vector3.Normalize(new Vector3(1, 1, 0)), smooth[0]);
        Assert.Equal(smooth[0], smooth[1]);
        // A NaN sum has a NaN length, which is not longer than 1e-5: the group gets zero.
        foreach (int member in new[] { 3, 4, 5, 6 }) Assert.Equal(Vector3.Zero, smooth[member]);
    }

    [Fact]
    public void A_look_alike_normal_only_on_a_later_member_is_not_taken_for_a_link()
    {
        // The NaN pattern reaches the group's sum through the member; nothing else in the mesh carries it.
        var odd = new Vector3(0f, BitConverter.Int32BitsToSingle(SmoothNormalGrouping.LinkMember), 0f);
        var positions = new[] { Vector3.One, Vector3.One, Vector3.Zero };
        var normals = new[] { Vector3.UnitX, odd, Vector3.UnitY };
        var smooth = SmoothNormalGrouping.Compute(positions, normals);
        Assert.Equal(new[] { Vector3.Zero, Vector3.Zero, Vector3.UnitY }, smooth);
    }

    [Fact]
    public void Normals_that_do_not_match_the_vertices_are_refused_clearly()
    {
        var e = Assert.Throws<ArgumentException>(() => SmoothNormalGrouping.Compute(new Vector3[3], new Vector3[2]));
        Assert.Contains("2 normals for 3 vertices", e.Message);
    }
}
