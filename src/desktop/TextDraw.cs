using System.Numerics;
using System.Runtime.CompilerServices;
using Checkpoint.Host;

namespace Checkpoint.Desktop;

/// <summary>
/// Text for the painter without garbage: a label's lines are broken and measured when its text, size or box
/// width changes, as ranges of its text kept with the label; each frame only encodes the lines into the
/// fonts' reused UTF-8 buffer for raylib. Breaking a new text allocates nothing either.
/// </summary>
internal sealed class TextDraw
{
    private readonly UiFonts _fonts;
    private readonly ConditionalWeakTable<Label, LabelLines> _layouts = new();

    public TextDraw(UiFonts fonts) => _fonts = fonts;

    /// <summary>A label's text broken into the lines it is drawn in, with their widths, for one size and box width.</summary>
    public sealed class LabelLines
    {
        public string? Text;
        /// <summary>What the lines are ranges of: the text without its carriage returns.</summary>
        public string Source = "";
        public float Size, BoxWidth;
        public bool Wrap;
        private readonly List<(int Start, int Length)> _ranges = new(8);
        public readonly List<float> Widths = new(8);

        public int Count => _ranges.Count;
        public ReadOnlySpan<char> Line(int i) => Source.AsSpan(_ranges[i].Start, _ranges[i].Length);
        internal void Clear() { _ranges.Clear(); Widths.Clear(); }
        internal void Add(int start, int length, float width) { _ranges.Add((start, length)); Widths.Add(width); }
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

    /// <summary>Makes the label's place for its lines now (a new scene's labels), so its first showing allocates nothing.</summary>
    public void Prepare(Label label)
    {
        if (!_layouts.TryGetValue(label, out _)) _layouts.Add(label, new LabelLines());
    }

    private void Break(LabelLines into, string text, float size, float boxWidth, bool wrap)
    {
        into.Text = text;
        into.Source = TextLines.WithoutReturns(text);
        into.Size = size;
        into.BoxWidth = boxWidth;
        into.Wrap = wrap;
        into.Clear();
        var sink = new Sink { Into = into, Fonts = _fonts, Size = size };
        TextLines.Break(into.Source, boxWidth, wrap && boxWidth > 0, ref sink);
    }

    private struct Sink : TextLines.ISink
    {
        public LabelLines Into;
        public UiFonts Fonts;
        public float Size;
        public readonly float Width(ReadOnlySpan<char> text) => Fonts.Width(text, Size);
        public readonly void Line(int start, int length) => Into.Add(start, length, Fonts.Width(Into.Source.AsSpan(start, length), Size));
    }

    /// <summary>Width of a text at a size, in window pixels.</summary>
    public float Width(ReadOnlySpan<char> text, float size) => _fonts.Width(text, size);

    /// <summary>Draws one line at a position, through the reused buffer.</summary>
    public void Draw(ReadOnlySpan<char> text, Vector2 position, float size, Raylib_cs.Color colour) => _fonts.Draw(text, position, size, colour);
}
