/*
 * Decodes a PNG file into one array of RGBA bytes, row by row from the top, so that tests can
 * count and compare colours. Load walks the file's chunks, inflates the joined image data, undoes
 * the filter of each row and only then builds the object. The indexer, Alpha, DominantShare and
 * Find all read that array and do not change it. Interlaced files and formats other than 8-bit RGB
 * or RGBA end in an InvalidDataException.
 */
using System.IO.Compression;

namespace Checkpoint.Tests.Desktop;

/// <summary>Reads the 8-bit RGB and RGBA PNG files the window writes, without any imaging library.</summary>
public sealed class PngImage
{
    private readonly byte[] _rgba;

    private PngImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        _rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }

    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            // Four bytes per pixel: in a picture 1280 wide, pixel (2, 1) starts at (1280 + 2) * 4
            // = 5128. An x of Width or more would land in a later row.
            int o = (y * Width + x) * 4;
            return (_rgba[o], _rgba[o + 1], _rgba[o + 2]);
        }
    }

    public byte Alpha(int x, int y) => _rgba[(y * Width + x) * 4 + 3];

    public static PngImage Load(string path)
    {
        var data = File.ReadAllBytes(path);
        if (data.Length < 8 || data[0] != 0x89 || data[1] != (byte)'P') throw new InvalidDataException($"{path} is not a PNG file");
        int pos = 8, width = 0, height = 0, colorType = 0, bitDepth = 0;
        // The compressed stream may be split across several IDAT chunks at any byte, so the pieces
        // are joined before inflating.
        using var idat = new MemoryStream();
        while (pos + 8 <= data.Length)
        {
            // A chunk is a four-byte big-endian length, a four-byte type, the body and a four-byte
            // checksum; the length counts the body alone.
            int len = (data[pos] << 24) | (data[pos + 1] << 16) | (data[pos + 2] << 8) | data[pos + 3];
            var type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            int body = pos + 8;
            if (type == "IHDR")
            {
                width = BigEndian(data, body);
                height = BigEndian(data, body + 4);
                bitDepth = data[body + 8];
                colorType = data[body + 9];
                if (data[body + 12] != 0) throw new InvalidDataException("interlaced PNG files are not read here");
            }
            else if (type == "IDAT") idat.Write(data, body, len);
            else if (type == "IEND") break;
            // Steps over the body and its checksum, which is not verified.
            pos = body + len + 4;
        }
        if (bitDepth != 8 || (colorType != 2 && colorType != 6)) throw new InvalidDataException($"PNG colour type {colorType}, depth {bitDepth} is not read here");
        int bpp = colorType == 6 ? 4 : 3;
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var bytes = raw.ToArray();
        int stride = width * bpp;
        // Starts as zeros, which the format prescribes as the row above the first. The two buffers
        // swap after each row, so this one holds the restored previous row.
        var prev = new byte[stride];
        var cur = new byte[stride];
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            // Each row is preceded by one filter byte. For 1280 RGB pixels the stride is 3840, so
            // row 2 starts at 7682.
            int row = y * (stride + 1);
            byte filter = bytes[row];
            Array.Copy(bytes, row + 1, cur, 0, stride);
            for (int i = 0; i < stride; i++)
            {
                // The neighbours to the left, above and above left, zero beyond the left edge.
                // Rows are restored in place from left to right, so the left one is already final.
                // The byte casts below wrap modulo 256, as the filters need: 250 + 10 becomes 4.
                int a = i >= bpp ? cur[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                cur[i] = filter switch
                {
                    0 => cur[i],
                    1 => (byte)(cur[i] + a),
                    2 => (byte)(cur[i] + b),
                    3 => (byte)(cur[i] + ((a + b) >> 1)),
                    4 => (byte)(cur[i] + Paeth(a, b, c)),
                    _ => throw new InvalidDataException($"PNG filter {filter}"),
                };
            }
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4;
                rgba[o] = cur[x * bpp]; rgba[o + 1] = cur[x * bpp + 1]; rgba[o + 2] = cur[x * bpp + 2];
                rgba[o + 3] = bpp == 4 ? cur[x * bpp + 3] : (byte)255;
            }
            (prev, cur) = (cur, prev);
        }
        return new PngImage(width, height, rgba);
    }

    /// <summary>Share of the picture taken by its most common colour (1 means a single colour).</summary>
    public double DominantShare()
    {
        var counts = new Dictionary<int, int>();
        for (int i = 0; i < _rgba.Length; i += 4)
        {
            // Packs the colour into one integer and leaves alpha out, so pixels that differ only
            // in alpha count as the same colour.
            int key = (_rgba[i] << 16) | (_rgba[i + 1] << 8) | _rgba[i + 2];
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        return counts.Values.Max() / (double)(Width * Height);
    }

    /// <summary>Pixels matching a test in a region, with their bounding box.</summary>
    public (int Count, int MinX, int MinY, int MaxX, int MaxY) Find(Func<byte, byte, byte, bool> match, int x0 = 0, int y0 = 0, int x1 = int.MaxValue, int y1 = int.MaxValue)
    {
        // Without a match the box stays inverted, with minima at int.MaxValue and maxima at -1, so
        // a check for a minimum width fails too.
        int n = 0, minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1;
        // The region is clipped to the picture. Its right and lower bounds are exclusive, while
        // the box returned includes its maxima.
        for (int y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
            {
                var (r, g, b) = this[x, y];
                if (!match(r, g, b)) continue;
                n++;
                minX = Math.Min(minX, x); minY = Math.Min(minY, y); maxX = Math.Max(maxX, x); maxY = Math.Max(maxY, y);
            }
        return (n, minX, minY, maxX, maxY);
    }

    private static int BigEndian(byte[] d, int o) => (d[o] << 24) | (d[o + 1] << 16) | (d[o + 2] << 8) | d[o + 3];

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour closest to a + b - c, ties going to a, then b. For a = 10, b = 20, c
        // = 12 the estimate is 18, the distances are 8, 2 and 6, and b is returned.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
