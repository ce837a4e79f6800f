using System.Numerics;
using Checkpoint.Host;
using Raylib_cs;
using HostColor = Checkpoint.Host.Color;
using RlColor = Raylib_cs.Color;

namespace Checkpoint.Desktop;

/// <summary>
/// Draws the host's interface layout over the 3D view, element by element in the host's draw order,
/// scaled uniformly from the 1280x720 reference frame and centred in the window. What a click hits is
/// the host's business; this only paints, with the hover, pressed and focus looks the host reports.
/// </summary>
internal sealed class UiPainter
{
    // White with a dark edge: it reads on any colour and unlike the yellow frames that mark a choice (the selected
    // level, the sound setting in force, the open tab).
    private static readonly RlColor FocusRing = new(255, 255, 255, 255);
    private static readonly RlColor FocusEdge = new(11, 20, 29, 255);

    private readonly UiFonts _fonts;
    private readonly TextDraw _text;
    private readonly Dictionary<string, float> _wordWidths = new();

    public UiPainter(UiFonts fonts)
    {
        _fonts = fonts;
        _text = new TextDraw(fonts);
    }

    private bool _prepareLabels = true;

    /// <summary>A new scene: its labels get their places for their lines at the next frame, shown yet or not.</summary>
    public void OnSceneLoaded() => _prepareLabels = true;

    private void PrepareLabels(GameHost host)
    {
        _prepareLabels = false;
        var scene = host.Scenes.ActiveScene;
        if (scene != null) for (int i = 0; i < scene.Roots.Count; i++) PrepareLabels(scene.Roots[i]);
        var persistent = host.PersistentRoots;
        for (int i = 0; i < persistent.Count; i++) PrepareLabels(persistent[i]);
    }

    private void PrepareLabels(SceneObject o)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is Label label) _text.Prepare(label);
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) PrepareLabels(children[i]);
    }

    public float Scale { get; private set; } = 1f;
    public Vector2 Origin { get; private set; }
    public int DrawCalls { get; private set; }

    public void Layout(ScreenInfo screen)
    {
        Scale = screen.UiScale;
        Origin = screen.UiOrigin;
    }

    public Vector2 ToScreen(Vector2 reference) => Origin + reference * Scale;

    /// <summary>Whether the last <see cref="Draw"/> met a crosshair canvas and drew the crosshair in its turn.</summary>
    public bool CrosshairPlaced { get; private set; }

    /// <summary>Draws the layout; <paramref name="drawTouchControls"/> draws the on-screen sticks in the place of the
    /// touch-controls canvas, and the crosshair is drawn in the place of the crosshair canvas, so panels and
    /// fades above them cover them.</summary>
    public void Draw(GameHost host, int width, int height, Action? drawTouchControls = null)
    {
        if (_prepareLabels) PrepareLabels(host);
        Layout(host.Screen);
        DrawCalls = 0;
        CrosshairPlaced = false;
        var ui = host.Ui;
        var elements = ui.Elements;
        for (int i = 0; i < elements.Count; i++)
        {
            var e = elements[i];
            if (e.Kind == UiElementKind.TouchControls)
            {
                if (ui.TouchControlsShown) drawTouchControls?.Invoke();
                continue;
            }
            if (e.Kind == UiElementKind.Crosshair)
            {
                CrosshairPlaced = true;
                if (WantsCrosshair(host)) DrawCrosshair(width, height, Scale);
                continue;
            }
            if (e.Object.IsDestroyed || e.ClippedOut) continue;
            var rect = e.CoversWindow ? new Rectangle(0, 0, width, height) : ScreenRect(e.Box);
            if (e.Clip is { } clip)
            {
                // Inside a scroll view: what lies outside the view is not drawn.
                var c = ScreenRect(clip);
                Raylib.BeginScissorMode((int)MathF.Floor(c.X), (int)MathF.Floor(c.Y), (int)MathF.Ceiling(c.Width), (int)MathF.Ceiling(c.Height));
                DrawElement(e, rect, ui);
                Raylib.EndScissorMode();
            }
            else DrawElement(e, rect, ui);
        }
    }

    private Rectangle ScreenRect(UiBox box)
    {
        var p = ToScreen(new Vector2(box.X, box.Y));
        return new Rectangle(p.X, p.Y, box.W * Scale, box.H * Scale);
    }

    private void DrawElement(in UiElement e, Rectangle rect, UiSystem ui)
    {
        var image = e.Image;
        var button = e.Button;
        if (e.Slider is { } slider && button != null) DrawSlider(slider, button, rect, ui);
        else if (e.Toggle is { } toggle && button != null) DrawToggle(toggle, button, rect, ui);
        else if (button != null)
        {
            var state = !button.Interactable ? button.Disabled
                : ui.Hovered == button ? (ui.PointerDownOn == button ? button.Pressed : button.Hover) : button.Normal;
            float alpha = image != null ? image.Color.A : 1f;
            FillRounded(rect, image?.CornerRadius ?? 0.2f, state.WithAlpha(state.A * alpha));
            if (image?.BorderColor is { } border) Border(rect, image.CornerRadius, border);
            if (image?.Icon != null) Icons.Draw(image.Icon, rect, Convert(image.IconColor));
        }
        else if (image != null)
        {
            if (image.Color.A > 0f) FillRounded(rect, image.CornerRadius, image.Color);
            if (image.BorderColor is { } border) Border(rect, image.CornerRadius, border);
            if (image.Icon != null) { Icons.Draw(image.Icon, rect, Convert(image.IconColor)); DrawCalls++; }
        }

        if (e.Bar is { } bar)
        {
            FillRounded(rect, 0.5f, bar.Back);
            float v = Math.Clamp(float.IsFinite(bar.Value) ? bar.Value : 0f, 0f, 1f);
            if (v > 0f) FillRounded(new Rectangle(rect.X, rect.Y, rect.Width * v, rect.Height), 0.5f, bar.Fill);
        }

        if (e.ScrollView is { } view && view.MaxScroll > 0f) DrawScrollBar(view, rect);
        if (e.Label is { } label && !string.IsNullOrEmpty(label.Text)) DrawLabel(label, rect);
        // Just outside the button, so its caption and icon stay clear.
        if (button != null && ui.Focused == button) Ring(rect, image?.CornerRadius ?? 0.2f);
    }

    private static readonly RlColor TrackColour = new(58, 72, 88, 255);
    private static readonly RlColor FillColour = new(242, 178, 51, 255);
    private static readonly RlColor KnobColour = new(255, 255, 255, 255);
    private static readonly RlColor OnColour = new(46, 158, 91, 255);
    private static readonly RlColor OffColour = new(110, 120, 132, 255);

    /// <summary>A track filled to the value, with a round knob (larger while hovered or held).</summary>
    private void DrawSlider(Slider slider, Button button, Rectangle rect, UiSystem ui)
    {
        float h = rect.Height * 0.34f;
        float inset = rect.Height * Slider.KnobInset;
        float knob = inset * (ui.Hovered == button || ui.Focused == button ? 1f : 0.86f);
        // The values run between the ends less the knob, as the interface measures a press on it.
        var track = new Rectangle(rect.X + inset, rect.Y + (rect.Height - h) * 0.5f, Math.Max(1f, rect.Width - 2f * inset), h);
        Raylib.DrawRectangleRounded(track, 1f, 8, TrackColour);
        float x = track.X + track.Width * Math.Clamp(slider.Fraction, 0f, 1f);
        if (x > track.X) Raylib.DrawRectangleRounded(new Rectangle(track.X, track.Y, x - track.X, track.Height), 1f, 8, FillColour);
        var centre = new Vector2(x, rect.Y + rect.Height * 0.5f);
        Raylib.DrawCircleV(centre, knob, new RlColor(27, 42, 56, 255));
        Raylib.DrawCircleV(centre, knob - Math.Max(2f, 2f * Scale), KnobColour);
        DrawCalls += 4;
    }

    /// <summary>A switch: its word says the state (colour alone never does), the knob sits on the word's other side.</summary>
    private void DrawToggle(Toggle toggle, Button button, Rectangle rect, UiSystem ui)
    {
        var back = toggle.On ? OnColour : OffColour;
        if (ui.Hovered == button) back = new RlColor((byte)Math.Min(255, back.R + 20), (byte)Math.Min(255, back.G + 20), (byte)Math.Min(255, back.B + 20), back.A);
        Raylib.DrawRectangleRounded(rect, 1f, 12, back);
        float d = rect.Height - 8f * Scale;
        float kx = toggle.On ? rect.X + rect.Width - 4f * Scale - d : rect.X + 4f * Scale;
        Raylib.DrawCircleV(new Vector2(kx + d * 0.5f, rect.Y + rect.Height * 0.5f), d * 0.5f, KnobColour);
        var word = toggle.Text;
        float size = Math.Max(1f, rect.Height * 0.46f);
        float room = rect.Width - d - 16f * Scale;
        // The switch's two words are measured once each; the width grows with the size.
        if (!_wordWidths.TryGetValue(word, out float perSize))
        {
            perSize = _fonts.Width(word, 100f) / 100f;
            _wordWidths[word] = perSize;
        }
        var w = perSize * size;
        if (w > room && w > 0) { size *= room / w; w = room; }
        float left = toggle.On ? rect.X + 8f * Scale : kx + d + 8f * Scale;
        float tx = left + (room - w) * 0.5f;
        _text.Draw(word, new Vector2(MathF.Round(tx), MathF.Round(rect.Y + (rect.Height - size) * 0.5f)), size, RlColor.White);
        DrawCalls += 3;
    }

    private void DrawScrollBar(ScrollView view, Rectangle rect)
    {
        float w = Math.Max(4f, 6f * Scale);
        var track = new Rectangle(rect.X + rect.Width - w - 2f * Scale, rect.Y + 4f * Scale, w, rect.Height - 8f * Scale);
        Raylib.DrawRectangleRounded(track, 1f, 6, new RlColor(27, 42, 56, 60));
        float total = view.ContentHeight <= 0f ? 1f : view.ContentHeight;
        float thumbH = Math.Max(24f * Scale, track.Height * Math.Min(1f, view.ViewHeight / total));
        float t = view.MaxScroll > 0f ? view.Scroll / view.MaxScroll : 0f;
        var thumb = new Rectangle(track.X, track.Y + (track.Height - thumbH) * t, w, thumbH);
        Raylib.DrawRectangleRounded(thumb, 1f, 6, new RlColor(27, 42, 56, 200));
        DrawCalls += 2;
    }

    private static float RingPad(float scale) => Math.Max(3f, 4f * scale);
    private static float RingLine(float scale) => Math.Max(2f, 3f * scale);

    /// <summary>How far the focus ring reaches past its widget, in reference units: what sits beside a control keeps clear of this.</summary>
    internal static float FocusRingReach(float scale) => (RingPad(scale) + RingLine(scale) * 3.5f) / scale;

    private void Ring(Rectangle r, float roundness)
    {
        float pad = RingPad(Scale);
        float line = RingLine(Scale);
        float round = Math.Clamp(roundness, 0.05f, 1f);
        var edge = new Rectangle(r.X - pad - line, r.Y - pad - line, r.Width + 2 * (pad + line), r.Height + 2 * (pad + line));
        Raylib.DrawRectangleRoundedLinesEx(edge, round, 8, line * 2.5f, FocusEdge);
        var outer = new Rectangle(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad);
        Raylib.DrawRectangleRoundedLinesEx(outer, round, 8, line, FocusRing);
        DrawCalls += 2;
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
        // The size the interface fitted the text to (its text scale, as far as the box leaves room).
        float size = Math.Max(1f, (label.DrawSize > 0f ? label.DrawSize : label.FontSize) * Scale);
        var layout = _text.Lines(label, size, rect.Width);
        float lineHeight = size * 1.15f;
        float total = lineHeight * layout.Count;
        float y = rect.Y + (rect.Height - total) * 0.5f + (lineHeight - size) * 0.5f;
        var colour = Convert(label.Color);
        for (int i = 0; i < layout.Count; i++)
        {
            float w = layout.Widths[i];
            float x = label.Align switch
            {
                TextAlign.Left => rect.X,
                TextAlign.Right => rect.X + rect.Width - w,
                _ => rect.X + (rect.Width - w) * 0.5f,
            };
            _text.Draw(layout.Line(i), new Vector2(MathF.Round(x), MathF.Round(y)), size, colour);
            y += lineHeight;
        }
        DrawCalls++;
    }

    /// <summary>The crosshair shows while the game locks the cursor for looking and no panel wants the pointer.</summary>
    public static bool WantsCrosshair(GameHost host) => host.Input.CursorLocked && !host.Ui.PointerWanted;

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
