using System.Diagnostics;
using Checkpoint.Host;
using Raylib_cs;

namespace Checkpoint.Desktop;

/// <summary>The UI font: the system's sans TrueType file through fontconfig, else raylib's built-in font.</summary>
internal sealed class UiFonts : IDisposable
{
    private const int BaseSize = 96;
    private readonly bool _owned;

    private static Task<string?>? s_found;

    /// <summary>Starts looking for the system's font now (fontconfig is a process of its own), for the window to load later.</summary>
    public static void FindLater() => s_found ??= Task.Run(FindSans);

    public UiFonts(Action<string> info)
    {
        var path = s_found != null ? s_found.GetAwaiter().GetResult() : FindSans();
        if (path != null && File.Exists(path))
        {
            var codepoints = Codepoints();
            var f = Raylib.LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
            if (Raylib.IsFontValid(f) && f.Texture.Id != 0)
            {
                Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
                Font = f;
                _owned = true;
                return;
            }
        }
        info(path == null ? "No system font found through fontconfig: using the built-in font"
                          : $"Font {path} could not be loaded: using the built-in font");
        Font = Raylib.GetFontDefault();
    }

    public Font Font { get; }

    /// <summary>The interface measures its texts with this font, so what it fits is what is drawn.</summary>
    public ITextMeasure Measure => new FontMeasure(this);

    private sealed class FontMeasure : ITextMeasure
    {
        private readonly UiFonts _fonts;
        public FontMeasure(UiFonts fonts) => _fonts = fonts;
        public float Width(string text, float size) => _fonts.Width(text, size);
        public float Width(ReadOnlySpan<char> text, float size) => _fonts.Width(text, size);
        public float LineHeight(float size) => size * 1.15f;
    }

    // Texts go to raylib as zero-ended UTF-8 in this one buffer (the window's thread is the only one that
    // draws or measures), so measuring and drawing make no garbage.
    private byte[] _utf8 = new byte[256];

    private int Encode(ReadOnlySpan<char> text)
    {
        int needed = System.Text.Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (_utf8.Length < needed) _utf8 = new byte[Math.Max(needed, _utf8.Length * 2)];
        int n = System.Text.Encoding.UTF8.GetBytes(text, _utf8);
        _utf8[n] = 0;
        return n;
    }

    /// <summary>The size of a text at a font size, in window pixels (a line's height for an empty text).</summary>
    public unsafe System.Numerics.Vector2 Size(ReadOnlySpan<char> text, float size)
    {
        Encode(text);
        fixed (byte* p = _utf8) return Raylib.MeasureTextEx(Font, (sbyte*)p, size, Spacing(size));
    }

    /// <summary>Width of a text at a font size, in window pixels.</summary>
    public float Width(ReadOnlySpan<char> text, float size) => text.IsEmpty ? 0f : Size(text, size).X;

    /// <summary>Draws a text with its top left at a position.</summary>
    public unsafe void Draw(ReadOnlySpan<char> text, System.Numerics.Vector2 position, float size, Raylib_cs.Color colour)
    {
        Encode(text);
        fixed (byte* p = _utf8) Raylib.DrawTextEx(Font, (sbyte*)p, position, size, Spacing(size), colour);
    }

    /// <summary>Letter spacing that looks right for a size.</summary>
    public float Spacing(float size) => _owned ? size * 0.01f : size / 10f;

    private static string? FindSans()
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add("sans");
            using var p = Process.Start(psi);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(2000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
            return p.ExitCode == 0 && output.Length > 0 ? output : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return null;
        }
    }

    private static readonly int[] Punctuation = { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2192, 0x2713, 0x2717 };

    // ASCII, Latin-1 and the punctuation game texts use.
    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange(Punctuation);
        return list.ToArray();
    }

    public void Dispose()
    {
        if (_owned) Raylib.UnloadFont(Font);
    }
}
