using System.Numerics;
using Checkpoint.Host;
using Raylib_cs;
using HostColor = Checkpoint.Host.Color;
using Image = Checkpoint.Host.Image;
using RlColor = Raylib_cs.Color;

namespace Checkpoint.Desktop;

/// <summary>
/// Draws the host's UI model over the 3D view: canvases by sort order, their active elements in scene order,
/// scaled uniformly from the 1280x720 reference frame and centred in the window. Remembers what it drew
/// so clicks hit what the player saw.
/// </summary>
internal sealed class UiPainter
{
    public readonly record struct Hit(Rectangle Rect, Button? Button, bool Blocks);

    private readonly UiFonts _fonts;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Hit> _hits = new();
    private readonly List<string> _lines = new();
    private readonly List<Button> _shortcutButtons = new();

    public UiPainter(UiFonts fonts) => _fonts = fonts;

    public float Scale { get; private set; } = 1f;
    public Vector2 Origin { get; private set; }
    /// <summary>A panel that wants the pointer was shown in the last frame.</summary>
    public bool PointerWanted { get; private set; }
    /// <summary>The touch-controls canvas was shown in the last frame.</summary>
    public bool TouchControlsShown { get; private set; }
    /// <summary>Buttons with a keyboard shortcut drawn in the last frame, topmost first.</summary>
    public IReadOnlyList<Button> ShortcutButtons => _shortcutButtons;
    /// <summary>Button under the pointer and whether the mouse is down on it (for the pressed look).</summary>
    public Button? HoverButton { get; set; }
    public bool PointerDown { get; set; }
    public int DrawCalls { get; private set; }

    public void Layout(int width, int height)
    {
        Scale = Math.Min(width / (float)ScreenInfo.ReferenceWidth, height / (float)ScreenInfo.ReferenceHeight);
        if (Scale <= 0f) Scale = 1f;
        Origin = new Vector2((width - ScreenInfo.ReferenceWidth * Scale) * 0.5f, (height - ScreenInfo.ReferenceHeight * Scale) * 0.5f);
    }

    public Vector2 ToReference(Vector2 screen) => (screen - Origin) / Scale;
    public Vector2 ToScreen(Vector2 reference) => Origin + reference * Scale;

    /// <summary>The topmost element under a screen point: a button to press, or something that swallows the click.</summary>
    public Hit? HitTest(Vector2 screen)
    {
        for (int i = _hits.Count - 1; i >= 0; i--)
        {
            var h = _hits[i];
            if (screen.X >= h.Rect.X && screen.X <= h.Rect.X + h.Rect.Width && screen.Y >= h.Rect.Y && screen.Y <= h.Rect.Y + h.Rect.Height)
            {
                if (h.Button != null || h.Blocks) return h;
            }
        }
        return null;
    }

    /// <summary>Draws every enabled canvas; <paramref name="touchControls"/> draws the on-screen controls in the
    /// turn of their canvas, so an ad or dialog on a higher canvas covers them.</summary>
    public void Draw(GameHost host, int width, int height, Action? touchControls = null)
    {
        Layout(width, height);
        _hits.Clear();
        _shortcutButtons.Clear();
        PointerWanted = false;
        TouchControlsShown = false;
        DrawCalls = 0;
        _canvases.Clear();
        var scene = host.Scenes.ActiveScene;
        if (scene != null) foreach (var r in scene.Roots) FindCanvases(r);
        foreach (var r in host.PersistentRoots) FindCanvases(r);
        // Stable by scene order within a sort order.
        var ordered = _canvases.Select((c, i) => (c, i)).OrderBy(t => t.c.SortOrder).ThenBy(t => t.i).Select(t => t.c).ToList();
        foreach (var canvas in ordered)
        {
            DrawTree(canvas.Object, width, height, isCanvasRoot: true);
            if (canvas.Object.Name == "TouchControls")
            {
                TouchControlsShown = true;
                touchControls?.Invoke();
            }
        }
        _shortcutButtons.Reverse();
    }

    private void FindCanvases(SceneObject o)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var c = o.GetComponent<Canvas>();
        if (c != null && c.Enabled && !c.IsDestroyed) _canvases.Add(c);
        foreach (var child in o.Children) FindCanvases(child);
    }

    private void DrawTree(SceneObject o, int width, int height, bool isCanvasRoot)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        // A nested canvas is drawn in its own turn.
        if (!isCanvasRoot && o.GetComponent<Canvas>() != null) return;
        DrawElement(o, width, height);
        foreach (var child in o.Children) DrawTree(child, width, height, false);
    }

    private Rectangle ScreenRect(SceneObject o, int width, int height)
    {
        var rect = o.GetComponentInParent<UiRect>();
        if (rect == null) return new Rectangle(0, 0, width, height);
        // A full-frame rectangle at the top covers the letterbox bars too.
        if (rect.Fill && rect.Offset == Vector2.Zero && rect.Object.Parent?.GetComponentInParent<UiRect>() == null)
            return new Rectangle(0, 0, width, height);
        var (x, y, w, h) = rect.ReferenceRect;
        var p = ToScreen(new Vector2(x, y));
        return new Rectangle(p.X, p.Y, w * Scale, h * Scale);
    }

    private void DrawElement(SceneObject o, int width, int height)
    {
        Image? image = null; Panel? panel = null; Label? label = null; Button? button = null; ProgressBar? bar = null;
        foreach (var c in o.Components)
        {
            if (c.IsDestroyed || !c.Enabled) continue;
            switch (c)
            {
                case Image i: image = i; break;
                case Panel p: panel = p; break;
                case Label l: label = l; break;
                case Button b: button = b; break;
                case ProgressBar pb: bar = pb; break;
            }
        }
        if (image == null && panel == null && label == null && button == null && bar == null) return;
        var rect = ScreenRect(o, width, height);
        if (panel != null && panel.WantsPointer) PointerWanted = true;

        if (button != null)
        {
            var state = !button.Interactable ? button.Disabled
                : HoverButton == button ? (PointerDown ? button.Pressed : button.Hover) : button.Normal;
            float alpha = image != null ? image.Color.A : 1f;
            FillRounded(rect, image?.CornerRadius ?? 0.2f, state.WithAlpha(state.A * alpha));
            if (image?.BorderColor is { } border) Border(rect, image.CornerRadius, border);
            if (image?.Icon != null) Icons.Draw(image.Icon, rect, Convert(image.IconColor));
            _hits.Add(new Hit(rect, button, true));
            if (button.Shortcut != KeyCode.None) _shortcutButtons.Add(button);
        }
        else if (image != null)
        {
            if (image.Color.A > 0f) FillRounded(rect, image.CornerRadius, image.Color);
            if (image.BorderColor is { } border) Border(rect, image.CornerRadius, border);
            if (image.Icon != null) { Icons.Draw(image.Icon, rect, Convert(image.IconColor)); DrawCalls++; }
            // Opaque images and pointer panels stop clicks from reaching what lies under them.
            bool blocks = image.Color.A >= 0.5f || (panel != null && panel.WantsPointer);
            var owner = o.Parent?.GetComponentInParent<Button>();
            _hits.Add(new Hit(rect, owner, blocks));
        }
        else if (panel != null && panel.WantsPointer)
        {
            _hits.Add(new Hit(rect, null, true));
        }

        if (bar != null)
        {
            FillRounded(rect, 0.5f, bar.Back);
            float v = Math.Clamp(float.IsFinite(bar.Value) ? bar.Value : 0f, 0f, 1f);
            if (v > 0f) FillRounded(new Rectangle(rect.X, rect.Y, rect.Width * v, rect.Height), 0.5f, bar.Fill);
        }

        if (label != null && !string.IsNullOrEmpty(label.Text)) DrawLabel(label, rect);
    }

    private void FillRounded(Rectangle r, float roundness, HostColor c)
    {
        if (c.A <= 0f || r.Width <= 0 || r.Height <= 0) return;
        if (roundness <= 0.001f) Raylib.DrawRectangleRec(r, Convert(c));
        else Raylib.DrawRectangleRounded(r, Math.Clamp(roundness, 0f, 1f), 8, Convert(c));
        DrawCalls++;
    }

    private void Border(Rectangle r, float roundness, HostColor c)
    {
        Raylib.DrawRectangleRoundedLinesEx(r, Math.Clamp(roundness, 0f, 1f), 8, Math.Max(1f, 2f * Scale), Convert(c));
        DrawCalls++;
    }

    private void DrawLabel(Label label, Rectangle rect)
    {
        var font = _fonts.Font;
        float size = Math.Max(1f, label.FontSize * Scale);
        float spacing = _fonts.Spacing(size);
        _lines.Clear();
        foreach (var para in label.Text.Replace("\r", "").Split('\n'))
        {
            if (!label.Wrap || rect.Width <= 0) { _lines.Add(para); continue; }
            var words = para.Split(' ');
            var line = "";
            foreach (var w in words)
            {
                var attempt = line.Length == 0 ? w : line + " " + w;
                if (line.Length > 0 && Raylib.MeasureTextEx(font, attempt, size, spacing).X > rect.Width)
                {
                    _lines.Add(line);
                    line = w;
                }
                else line = attempt;
            }
            _lines.Add(line);
        }
        float lineHeight = size * 1.15f;
        float total = lineHeight * _lines.Count;
        float y = rect.Y + (rect.Height - total) * 0.5f + (lineHeight - size) * 0.5f;
        var colour = Convert(label.Color);
        foreach (var line in _lines)
        {
            var w = Raylib.MeasureTextEx(font, line, size, spacing).X;
            float x = label.Align switch
            {
                TextAlign.Left => rect.X,
                TextAlign.Right => rect.X + rect.Width - w,
                _ => rect.X + (rect.Width - w) * 0.5f,
            };
            Raylib.DrawTextEx(font, line, new Vector2(MathF.Round(x), MathF.Round(y)), size, spacing, colour);
            y += lineHeight;
        }
        DrawCalls++;
    }

    /// <summary>A small cross with a dark rim at the window centre, so it reads on sky and asphalt.</summary>
    public static void DrawCrosshair(int width, int height, float scale)
    {
        var c = new Vector2(width * 0.5f, height * 0.5f);
        float len = 9f * Math.Max(0.6f, scale), th = Math.Max(2f, 2f * scale);
        var rim = new RlColor(0, 0, 0, 140);
        Raylib.DrawLineEx(c - new Vector2(len + 1, 0), c + new Vector2(len + 1, 0), th + 2, rim);
        Raylib.DrawLineEx(c - new Vector2(0, len + 1), c + new Vector2(0, len + 1), th + 2, rim);
        Raylib.DrawLineEx(c - new Vector2(len, 0), c + new Vector2(len, 0), th, RlColor.White);
        Raylib.DrawLineEx(c - new Vector2(0, len), c + new Vector2(0, len), th, RlColor.White);
    }

    public static RlColor Convert(HostColor c) => MeshCache.Convert(c);
}
