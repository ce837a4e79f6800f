using Checkpoint.Host;
using Raylib_cs;

namespace Checkpoint.Desktop;

/// <summary>
/// The surfaces' textures, made from noise when first needed (no image files): asphalt with grain, worn road
/// paint, concrete slabs with seams, painted metal, grass and wood planks, side by side in one texture a square
/// tile each. Every tile wraps at its edges, so it repeats without a seam. Texels are multipliers of the
/// material's colour stored at half strength (128 leaves the colour as it is), so the palette stays the palette.
/// </summary>
internal static class SurfaceTextures
{
    public const int TileSize = 256;
    /// <summary>The surfaces in atlas order: tile i holds <see cref="SurfaceKind"/> i + 1.</summary>
    public static readonly SurfaceKind[] Tiles =
        { SurfaceKind.Asphalt, SurfaceKind.RoadPaint, SurfaceKind.Concrete, SurfaceKind.PaintedMetal, SurfaceKind.Grass, SurfaceKind.Wood };
    public static int AtlasWidth => TileSize * Tiles.Length;

    /// <summary>The atlas as RGBA bytes, <see cref="AtlasWidth"/> by <see cref="TileSize"/>.</summary>
    public static byte[] Build()
    {
        int w = AtlasWidth, n = TileSize;
        var rgba = new byte[w * n * 4];
        Parallel.For(0, Tiles.Length * n, row =>
        {
            int tile = row / n, y = row % n;
            var kind = Tiles[tile];
            for (int x = 0; x < n; x++)
            {
                var (r, g, b) = Texel(kind, (x + 0.5f) / n, (y + 0.5f) / n, x, y);
                int o = ((y * w) + tile * n + x) * 4;
                rgba[o] = Store(r); rgba[o + 1] = Store(g); rgba[o + 2] = Store(b); rgba[o + 3] = 255;
            }
        });
        return rgba;
    }

    private static byte Store(float multiplier) => (byte)Math.Clamp((int)MathF.Round(multiplier * 127.5f), 0, 255);

    /// <summary>The colour multiplier of one texel of a surface at (u, v) in its tile, both in [0, 1).</summary>
    public static (float R, float G, float B) Texel(SurfaceKind kind, float u, float v, int px, int py)
    {
        switch (kind)
        {
            case SurfaceKind.Asphalt:
            {
                // Fine grain, pale stones in it, darker patches where oil and repairs sit, and hairline cracks.
                float grain = Fbm(u, v, 64, 3, 11);
                float stone = Hash(px, py, 12) > 0.94f ? 0.22f : 0f;
                float patch = Fbm(u, v, 3, 3, 13);
                float crack = Edge(u, v, 4, 14) < 0.0035f && Fbm(u, v, 4, 2, 15) > 0.6f ? -0.3f : 0f;
                float m = 0.9f + (grain - 0.5f) * 0.38f + stone + (patch - 0.5f) * 0.22f + crack;
                return Grey(m + 0.04f);
            }
            case SurfaceKind.RoadPaint:
            {
                // White over asphalt: worn through in patches and speckled where the road's grain shows.
                float wear = Fbm(u, v, 5, 4, 21);
                float through = Smooth(0.64f, 0.76f, wear) * 0.8f;
                float speck = Hash(px, py, 22) > 0.9f ? 0.12f : 0f;
                float m = 1.04f - speck - (Fbm(u, v, 48, 2, 23) - 0.5f) * 0.1f;
                return Grey(m * (1f - through) + 0.45f * through);
            }
            case SurfaceKind.Concrete:
            {
                // Slabs a tile wide with a sunken seam round each, mottled, with pits.
                float seam = MathF.Min(Wrap(u), Wrap(v));
                float seamDark = seam < 0.006f ? 0.55f : seam < 0.011f ? 0.8f : 1f;
                float mottle = (Fbm(u, v, 6, 4, 31) - 0.5f) * 0.2f;
                float fine = (Fbm(u, v, 64, 2, 32) - 0.5f) * 0.1f;
                float pit = Hash(px, py, 33) > 0.985f ? -0.18f : 0f;
                return Grey((1.02f + mottle + fine + pit) * seamDark);
            }
            case SurfaceKind.PaintedMetal:
            {
                // Nearly smooth: faint streaks along the sheet, a soft orange peel and a scratch or two.
                float streak = (Fbm(u, v * 0.02f + 0.3f, 96, 2, 41) - 0.5f) * 0.02f;
                float peel = (Fbm(u, v, 24, 2, 42) - 0.5f) * 0.05f;
                float scratch = Edge(u, v, 3, 43) < 0.0025f && Fbm(u, v, 3, 2, 44) > 0.7f ? 0.05f : 0f;
                return Grey(1.0f + streak + peel + scratch);
            }
            case SurfaceKind.Grass:
            {
                // Tufts and clumps, greener in some, drier in others.
                float blades = Fbm(u, v, 80, 2, 51);
                float clump = Fbm(u, v, 6, 3, 52);
                float dry = Fbm(u, v, 3, 3, 53) - 0.5f;
                float m = 0.84f + (blades - 0.5f) * 0.45f + (clump - 0.5f) * 0.3f + (Hash(px, py, 54) - 0.5f) * 0.08f;
                return (m * (1f + dry * 0.22f), m * (1f + 0.08f - dry * 0.1f), m * (1f - 0.05f - dry * 0.2f));
            }
            case SurfaceKind.Wood:
            {
                // Planks across the tile, each its own shade, with a dark gap between them and grain along them.
                const int planks = 6;
                float pv = v * planks;
                int plank = (int)MathF.Floor(pv);
                float across = pv - plank;
                float gap = across < 0.05f || across > 0.96f ? 0.5f : 1f;
                float shade = (Hash(plank, 0, 61) - 0.5f) * 0.18f;
                float warp = Fbm(u, v, 4, 3, 62 + plank) * 3f;
                float grain = MathF.Sin((across * 7f + warp) * MathF.Tau) * 0.07f + (Fbm(u, v, 40, 2, 63) - 0.5f) * 0.1f;
                float knot = Edge(u, v, 2, 64 + plank) > 0.42f ? -0.12f : 0f;
                return Grey((1.0f + shade + grain + knot) * gap);
            }
            default:
                return (1f, 1f, 1f);
        }
    }

    private static (float, float, float) Grey(float m) => (m, m, m);

    // Distance to the nearest tile edge along one axis.
    private static float Wrap(float t) => MathF.Min(t, 1f - t);

    private static float Smooth(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    private static float Hash(int x, int y, int seed)
    {
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 982451653);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / 16777216f;
    }

    /// <summary>Value noise in [0, 1] over a lattice of <paramref name="period"/> cells per tile, wrapping at the tile's edges.</summary>
    private static float Noise(float u, float v, int period, int seed)
    {
        float x = u * period, y = v * period;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3f - 2f * fx);
        fy = fy * fy * (3f - 2f * fy);
        int xa = Mod(x0, period), xb = Mod(x0 + 1, period), ya = Mod(y0, period), yb = Mod(y0 + 1, period);
        float a = Hash(xa, ya, seed), b = Hash(xb, ya, seed), c = Hash(xa, yb, seed), d = Hash(xb, yb, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    /// <summary>Octaves of <see cref="Noise"/>, each twice as fine and half as strong; still tiles.</summary>
    private static float Fbm(float u, float v, int period, int octaves, int seed)
    {
        float sum = 0f, amp = 0.5f, norm = 0f;
        for (int o = 0; o < octaves; o++)
        {
            sum += Noise(u, v, period << o, seed + o * 101) * amp;
            norm += amp;
            amp *= 0.5f;
        }
        return sum / norm;
    }

    /// <summary>Cellular noise: how far (u, v) is from the border between its two nearest cells, in tiles; wraps.</summary>
    private static float Edge(float u, float v, int period, int seed)
    {
        float x = u * period, y = v * period;
        int cx = (int)MathF.Floor(x), cy = (int)MathF.Floor(y);
        float f1 = float.MaxValue, f2 = float.MaxValue;
        for (int j = -1; j <= 1; j++)
            for (int i = -1; i <= 1; i++)
            {
                int gx = cx + i, gy = cy + j;
                int wx = Mod(gx, period), wy = Mod(gy, period);
                float px = gx + Hash(wx, wy, seed), py = gy + Hash(wx, wy, seed + 7);
                float d = MathF.Sqrt((px - x) * (px - x) + (py - y) * (py - y));
                if (d < f1) { f2 = f1; f1 = d; }
                else if (d < f2) f2 = d;
            }
        return (f2 - f1) * 0.5f / period;
    }

    private static int Mod(int a, int m) => ((a % m) + m) % m;

    /// <summary>The atlas uploaded with mipmaps, bilinear within a level; zero id when the upload failed.</summary>
    public static unsafe Texture2D Upload()
    {
        var rgba = Build();
        var image = Raylib.GenImageColor(AtlasWidth, TileSize, Raylib_cs.Color.White);
        fixed (byte* p = rgba) Buffer.MemoryCopy(p, image.Data, rgba.Length, rgba.Length);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        if (texture.Id == 0) return texture;
        Raylib.GenTextureMipmaps(ref texture);
        // Bilinear within the nearest mip level: trilinear filtering costs software GL a third more.
        GlNative.glBindTexture(GlNative.GL_TEXTURE_2D, texture.Id);
        GlNative.glTexParameteri(GlNative.GL_TEXTURE_2D, GlNative.GL_TEXTURE_MIN_FILTER, GlNative.GL_LINEAR_MIPMAP_NEAREST);
        GlNative.glTexParameteri(GlNative.GL_TEXTURE_2D, GlNative.GL_TEXTURE_MAG_FILTER, GlNative.GL_LINEAR);
        GlNative.glBindTexture(GlNative.GL_TEXTURE_2D, 0);
        return texture;
    }
}
