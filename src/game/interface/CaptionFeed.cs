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

    public SceneObject[] Lines = Array.Empty<SceneObject>();
    public Label[] Texts = Array.Empty<Label>();
    /// <summary>Panels that show what their sounds mean themselves and fill the bottom of the screen: no lines over them.</summary>
    public SceneObject[] HideWhile = Array.Empty<SceneObject>();

    private string?[] _text = Array.Empty<string?>();
    private double[] _until = Array.Empty<double>();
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

    /// <summary>Shows a caption line: the newest goes to the bottom, the oldest drops off the top.</summary>
    public void Push(string caption)
    {
        if (_text.Length == 0) return;
        for (int i = _text.Length - 1; i > 0; i--)
        {
            _text[i] = _text[i - 1];
            _until[i] = _until[i - 1];
        }
        _text[0] = caption;
        _until[0] = Clock.UnscaledTime + LineSeconds;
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
        // As many lines as fit under the status line; larger text shows fewer at once.
        int room = edge ? Math.Max(1, (int)((BottomAtEdge - TopAtEdge) / lineHeight)) : Lines.Length;
        int row = 0;
        for (int i = 0; i < Lines.Length && i < _text.Length; i++)
        {
            if (_text[i] != null && (now >= _until[i] || !on)) _text[i] = null;
            var line = Lines[i];
            bool show = _text[i] != null && !covered && row < room;
            if (line.ActiveSelf != show) line.SetActive(show);
            if (!show) continue;
            var label = Texts[i];
            if (!ReferenceEquals(label.Text, _text[i])) label.Text = _text[i]!;
            label.FontSize = BaseFontSize * scale;
            var rect = line.GetComponent<UiRect>();
            if (rect != null)
            {
                rect.Offset = new Vector2(0, bottom - row * lineHeight);
                rect.Size = new Vector2(560f * scale, lineHeight - 2f);
            }
            row++;
        }
    }
}
