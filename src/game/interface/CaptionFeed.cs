using System.Numerics;
using Checkpoint.Host;

namespace Checkpoint.Game;

/// <summary>
/// The captions: each game event's sound, as the registry starts it, is written as a line at the bottom of
/// the screen while captions are on (<see cref="Captions"/>), the newest lowest; a line stays a few seconds of
/// real time. The lines sit above the on-screen buttons while those are drawn, at the bottom edge otherwise.
/// A fixed set of lines and fixed texts: a caption allocates nothing.
/// </summary>
public sealed class CaptionFeed : Component
{
    public const float LineSeconds = 3.5f;
    public const float BaseFontSize = 20f;
    /// <summary>
    /// Bottom of the lowest line: at the screen's edge, under the status line, while looking around; for a
    /// touch player above the status line, which sits above the action buttons.
    /// </summary>
    public const float BottomAtEdge = 704f, BottomOverButtons = StatusLine.TopTouch - 6f;
    /// <summary>The lowest top the lines may reach while looking around: the status line's bottom.</summary>
    public const float TopAtEdge = StatusLine.TopLooking + 52f + 4f;

    /// <summary>Width of a caption's box at the normal caption size, reference pixels.</summary>
    public const float BoxWidth = 560f;

    public SceneObject[] Lines = Array.Empty<SceneObject>();
    public Label[] Texts = Array.Empty<Label>();
    /// <summary>Panels that show what their sounds mean themselves and fill the bottom of the screen: no lines over them.</summary>
    public SceneObject[] HideWhile = Array.Empty<SceneObject>();

    private string?[] _text = Array.Empty<string?>();
    private double[] _until = Array.Empty<double>();
    // Lines each caption wraps to, measured once per text and size.
    private int[] _wraps = Array.Empty<int>();
    private string?[] _wrapText = Array.Empty<string?>();
    private float[] _wrapSize = Array.Empty<float>();
    private AudioManager? _registry;
    private Action<string>? _onPlayed;

    /// <summary>The captions on screen, newest first.</summary>
    public IEnumerable<string> Showing
    {
        get
        {
            for (int i = 0; i < _text.Length; i++)
                if (_text[i] is { } t) yield return t;
        }
    }

    /// <summary>The newest caption on screen, or null.</summary>
    public string? Last => _text.Length > 0 ? _text[0] : null;

    protected override void OnCreate()
    {
        _text = new string?[Lines.Length];
        _until = new double[Lines.Length];
        _wraps = new int[Lines.Length];
        _wrapText = new string?[Lines.Length];
        _wrapSize = new float[Lines.Length];
        _onPlayed = OnPlayed;
    }

    protected override void OnStart() => Attach();

    protected override void OnDestroy()
    {
        if (_registry != null && _onPlayed != null) _registry.Played -= _onPlayed;
        _registry = null;
    }

    // The registry outlives scenes and may come after this feed; follow the live one.
    private void Attach()
    {
        var live = AudioManager.instance;
        if (live == _registry) return;
        if (_registry != null && _onPlayed != null) _registry.Played -= _onPlayed;
        _registry = live;
        if (_registry != null && _onPlayed != null) _registry.Played += _onPlayed;
    }

    private void OnPlayed(string sound)
    {
        var caption = GameSounds.CaptionOf(sound);
        if (caption == null || !Captions.On) return;
        Push(caption);
    }

    /// <summary>
    /// Shows a caption line: the newest goes to the bottom, the oldest drops off the top. The same sound again
    /// while its line is up keeps that line longer instead of filling the lines with copies of it.
    /// </summary>
    public void Push(string caption)
    {
        if (_text.Length == 0) return;
        if (_text[0] == caption && _until[0] > Clock.UnscaledTime)
        {
            _until[0] = Clock.UnscaledTime + LineSeconds;
            return;
        }
        for (int i = _text.Length - 1; i > 0; i--)
        {
            _text[i] = _text[i - 1];
            _until[i] = _until[i - 1];
        }
        _text[0] = caption;
        _until[0] = Clock.UnscaledTime + LineSeconds;
    }

    private int LinesOf(int i, string text, float size, float width)
    {
        if (!ReferenceEquals(_wrapText[i], text) || _wrapSize[i] != size)
        {
            _wrapText[i] = text;
            _wrapSize[i] = size;
            // Measured as the label is drawn: its size times the text scale.
            _wraps[i] = Host.Ui.MeasureLines(text, size * Host.Ui.TextScale, width).Lines;
        }
        return _wraps[i];
    }

    protected override void OnUpdate()
    {
        Attach();
        double now = Clock.UnscaledTime;
        bool on = Captions.On;
        bool covered = false;
        for (int i = 0; i < HideWhile.Length; i++) covered |= HideWhile[i] != null && HideWhile[i].ActiveInHierarchy;
        float scale = Captions.SizePercent / 100f;
        float lineHeight = 30f * scale + 4f;
        float bottom = Host.Ui.Looking || !Host.Ui.TouchControlsShown ? BottomAtEdge : BottomOverButtons;
        bool edge = bottom == BottomAtEdge;
        float size = BaseFontSize * scale;
        // As much as fits under the status line; larger text shows fewer lines at once. A caption longer than
        // its box wraps onto more lines and its box grows upwards with them.
        float used = 0f;
        int row = 0;
        bool full = false;
        for (int i = 0; i < Lines.Length && i < _text.Length; i++)
        {
            if (_text[i] != null && (now >= _until[i] || !on)) _text[i] = null;
            var line = Lines[i];
            var label = Texts[i];
            int wraps = _text[i] == null ? 1 : LinesOf(i, _text[i]!, size, BoxWidth * scale);
            float height = lineHeight + (wraps - 1) * size * 1.15f;
            full |= _text[i] != null && edge && row > 0 && used + height > BottomAtEdge - TopAtEdge;
            bool show = _text[i] != null && !covered && !full;
            if (line.ActiveSelf != show) line.SetActive(show);
            if (!show) continue;
            if (!ReferenceEquals(label.Text, _text[i])) label.Text = _text[i]!;
            label.FontSize = size;
            var rect = line.GetComponent<UiRect>();
            if (rect != null)
            {
                rect.Offset = new Vector2(0, bottom - used);
                rect.Size = new Vector2(BoxWidth * scale, height - 2f);
            }
            used += height;
            row++;
        }
    }
}
