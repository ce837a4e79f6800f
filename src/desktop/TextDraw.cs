using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;
using Checkpoint.Host;
using Raylib_cs;

namespace Checkpoint.Desktop;

/// <summary>
/// Text for the painter without garbage: a label's lines are broken and measured once, when its text, size
/// or box width changes, and kept with the label; each frame only encodes the lines into one reused UTF-8
/// buffer for raylib.
/// </summary>
internal sealed unsafe class TextDraw
{
    private readonly UiFonts _fonts;
    private readonly ConditionalWeakTable<Label, LabelLines> _layouts = new();
    private byte[] _utf8 = new byte[256];

    public TextDraw(UiFonts fonts) => _fonts = fonts;

    /// <summary>A label's text broken into the lines it is drawn in, with their widths, for one size and box width.</summary>
    public sealed class LabelLines
    {
        public string? Text;
        public float Size, BoxWidth;
        public bool Wrap;
        public readonly List<string> Lines = new();
        public readonly List<float> Widths = new();
    }

    public LabelLines Lines(Label label, float size, float boxWidth)
    {
        var text = label.Text;
        if (_layouts.TryGetValue(label, out var cached)
            && ReferenceEquals(cached.Text, text) && cached.Size == size && cached.Wrap == label.Wrap && (!label.Wrap || cached.BoxWidth == boxWidth))
            return cached;
        if (cached == null) { cached = new LabelLines(); _layouts.Add(label, cached); }
        Break(cached, text, size, boxWidth, label.Wrap);
        return cached;
    }

    private void Break(LabelLines into, string text, float size, float boxWidth, bool wrap)
    {
        into.Text = text;
        into.Size = size;
        into.BoxWidth = boxWidth;
        into.Wrap = wrap;
        into.Lines.Clear();
        into.Widths.Clear();
        foreach (var para in text.Replace("\r", "").Split('\n'))
        {
            if (!wrap || boxWidth <= 0) { Add(into, para, size); continue; }
            var line = "";
            foreach (var w in para.Split(' '))
            {
                var attempt = line.Length == 0 ? w : line + " " + w;
                if (line.Length > 0 && Width(attempt, size) > boxWidth)
                {
                    Add(into, line, size);
                    line = w;
                }
                else line = attempt;
            }
            Add(into, line, size);
        }
    }

    private void Add(LabelLines into, string line, float size)
    {
        into.Lines.Add(line);
        into.Widths.Add(Width(line, size));
    }

    /// <summary>Width of a text at a size, in window pixels (allocates: for layouts, not for every frame).</summary>
    public float Width(string text, float size) => text.Length == 0 ? 0f : Raylib.MeasureTextEx(_fonts.Font, text, size, _fonts.Spacing(size)).X;

    /// <summary>Draws one line at a position, through the reused buffer.</summary>
    public void Draw(string text, Vector2 position, float size, Raylib_cs.Color colour)
    {
        int needed = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (_utf8.Length < needed) _utf8 = new byte[Math.Max(needed, _utf8.Length * 2)];
        int n = Encoding.UTF8.GetBytes(text, 0, text.Length, _utf8, 0);
        _utf8[n] = 0;
        fixed (byte* p = _utf8) Raylib.DrawTextEx(_fonts.Font, (sbyte*)p, position, size, _fonts.Spacing(size), colour);
    }
}
