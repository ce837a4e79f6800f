using Checkpoint.Desktop;
using Checkpoint.Host;

namespace Checkpoint.Tests.Desktop;

/// <summary>The surfaces' noise textures: each tile repeats without a seam, keeps its material's colour on average, and shows what it is.</summary>
public sealed class SurfaceTextureTests
{
    private static readonly byte[] s_atlas = SurfaceTextures.Build();
    private const int N = SurfaceTextures.TileSize;

    private static float Lum(int tile, int x, int y)
    {
        int o = ((y * SurfaceTextures.AtlasWidth) + tile * N + x) * 4;
        return (s_atlas[o] + s_atlas[o + 1] + s_atlas[o + 2]) / 3f;
    }

    private static int TileOf(SurfaceKind kind) => Array.IndexOf(SurfaceTextures.Tiles, kind);

    public static TheoryData<SurfaceKind> Kinds() => new(SurfaceTextures.Tiles);

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_tile_repeats_without_a_seam_keeps_its_colour_on_average_and_is_not_flat(SurfaceKind kind)
    {
        int t = TileOf(kind);
        Assert.True(t >= 0, $"{kind} has no tile");
        // Across the wrap (last column to first) the step is no bigger than between neighbours inside the tile.
        double wrap = 0, inside = 0, sum = 0, sq = 0;
        for (int y = 0; y < N; y++)
        {
            wrap += Math.Abs(Lum(t, N - 1, y) - Lum(t, 0, y)) + Math.Abs(Lum(t, y, N - 1) - Lum(t, y, 0));
            inside += Math.Abs(Lum(t, N / 2, y) - Lum(t, N / 2 + 1, y)) + Math.Abs(Lum(t, y, N / 2) - Lum(t, y, N / 2 + 1));
        }
        for (int y = 0; y < N; y++)
            for (int x = 0; x < N; x++) { double l = Lum(t, x, y); sum += l; sq += l * l; }
        double mean = sum / (N * N), sd = Math.Sqrt(sq / (N * N) - mean * mean);
        // Concrete's seams run along the tile's edges, on both sides of the wrap alike.
        Assert.True(wrap <= inside * 1.6 + N * 2, $"{kind}: a seam at the wrap ({wrap / N:0.0} a row against {inside / N:0.0} inside)");
        // 128 leaves the material's colour as it is: the palette stays the palette.
        Assert.InRange(mean, 104, 140);
        // Painted metal is meant to be nearly smooth; the rest show their grain plainly.
        Assert.True(sd > (kind == SurfaceKind.PaintedMetal ? 0.8 : 2.5), $"{kind} is flat (sd {sd:0.00})");
    }

    [Fact]
    public void Concrete_has_seams_paint_wears_through_and_wood_has_gaps_between_planks()
    {
        int concrete = TileOf(SurfaceKind.Concrete), paint = TileOf(SurfaceKind.RoadPaint), wood = TileOf(SurfaceKind.Wood);
        double seam = 0, slab = 0, gap = 0, plank = 0;
        for (int i = 0; i < N; i++)
        {
            seam += Lum(concrete, 0, i);
            slab += Lum(concrete, N / 3, i);
            gap += Lum(wood, i, 0);
            plank += Lum(wood, i, N / 12);
        }
        Assert.True(seam < slab * 0.8, $"the slabs' seam ({seam / N:0}) is not darker than the slab ({slab / N:0})");
        Assert.True(gap < plank * 0.7, $"the planks' gap ({gap / N:0}) is not darker than a plank ({plank / N:0})");
        int worn = 0;
        for (int y = 0; y < N; y++)
            for (int x = 0; x < N; x++) if (Lum(paint, x, y) < 100) worn++;
        // Worn through in places, but still mostly paint.
        Assert.InRange(worn, N * N / 50, N * N / 3);
    }
}
