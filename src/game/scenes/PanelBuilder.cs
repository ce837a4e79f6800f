using System.Numerics;
using Checkpoint.Host;

namespace Checkpoint.Game.Scenes;

/// <summary>
/// Small helpers for interface objects in the 1280x720 reference frame: canvases, panels, labels,
/// buttons with an icon and a caption, marks. Buttons are created unbound; the scene's wiring binds them.
/// </summary>
public sealed class PanelBuilder
{
    public PanelBuilder(SceneBuildContext ctx) => Ctx = ctx;

    public SceneBuildContext Ctx { get; }

    public static Color C(string hex) => Color.FromHex(hex);

    public (SceneObject Object, Canvas Canvas) Canvas(string name, int sortOrder)
    {
        var o = Ctx.Create(name);
        var c = o.AddComponent(new Canvas { SortOrder = sortOrder });
        return (o, c);
    }

    /// <summary>A rectangle placed by anchor and pivot (fractions) and an offset in reference pixels.</summary>
    public SceneObject Rect(string name, SceneObject parent, Vector2 anchor, Vector2 pivot, Vector2 offset, Vector2 size)
    {
        var o = Ctx.Create(name, parent);
        o.AddComponent(new UiRect { Anchor = anchor, Pivot = pivot, Offset = offset, Size = size });
        return o;
    }

    /// <summary>A rectangle placed by its top-left corner inside its parent.</summary>
    public SceneObject At(string name, SceneObject parent, float x, float y, float w, float h)
        => Rect(name, parent, Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(w, h));

    public SceneObject Fill(string name, SceneObject parent)
    {
        var o = Ctx.Create(name, parent);
        o.AddComponent(new UiRect { Fill = true });
        return o;
    }

    /// <summary>A filled panel; <paramref name="wantsPointer"/> frees the cursor while it is shown so its buttons can be clicked.</summary>
    public SceneObject Panel(SceneObject o, string hex, bool wantsPointer, float corner = 0.06f, string? border = null)
    {
        o.AddComponent(new Image { Color = C(hex), CornerRadius = corner, BorderColor = border == null ? null : C(border) });
        o.AddComponent(new Panel { WantsPointer = wantsPointer });
        return o;
    }

    public SceneObject Image(SceneObject o, string hex, string? icon = null, string iconHex = "#FFFFFF", float corner = 0.15f)
    {
        o.AddComponent(new Image { Color = C(hex), Icon = icon, IconColor = C(iconHex), CornerRadius = corner });
        return o;
    }

    public Label Text(SceneObject parent, string name, string text, float x, float y, float w, float h,
        float size = 22f, string hex = Palette.UiText, TextAlign align = TextAlign.Left, bool wrap = false)
    {
        var o = At(name, parent, x, y, w, h);
        return o.AddComponent(new Label { Text = text, FontSize = Math.Max(20f, size), Color = C(hex), Align = align, Wrap = wrap });
    }

    public Label TextIn(SceneObject o, string text, float size = 22f, string hex = Palette.UiText, TextAlign align = TextAlign.Center, bool wrap = false)
        => o.AddComponent(new Label { Text = text, FontSize = Math.Max(20f, size), Color = C(hex), Align = align, Wrap = wrap });

    public enum Tone { Blue, Green, Red, Grey, Dark }

    /// <summary>
    /// A button: the object holds the rectangle and the <see cref="Host.Button"/>; an "Icon" child draws
    /// the icon on the left (or centred without a caption) and a "Caption" child the text.
    /// </summary>
    public Button Button(SceneObject o, string? caption, string? icon, Tone tone = Tone.Blue, float fontSize = 22f)
    {
        var (normal, hover, pressed) = tone switch
        {
            Tone.Green => (Palette.UiGreen, Palette.UiGreenHover, "#23804A"),
            Tone.Red => (Palette.UiRed, Palette.UiRedHover, "#A02C2E"),
            Tone.Grey => (Palette.UiGrey, "#6C7884", "#48515A"),
            Tone.Dark => ("#1E2E3ECC", "#2A4054E6", "#162330E6"),
            _ => (Palette.UiBlue, Palette.UiBlueHover, Palette.UiBluePressed),
        };
        var b = o.AddComponent(new Button { Normal = C(normal), Hover = C(hover), Pressed = C(pressed), Disabled = C("#4A5158") });
        var rect = o.GetComponent<UiRect>()!;
        float h = rect.Size.Y, w = rect.Size.X;
        if (icon != null)
        {
            float s = MathF.Min(h * 0.62f, 44f);
            var iconObj = caption == null
                ? Rect("Icon", o, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(s, s))
                : Rect("Icon", o, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(h * 0.22f, 0), new Vector2(s, s));
            iconObj.AddComponent(new Image { Color = Color.Clear, Icon = icon, IconColor = C(Palette.UiText) });
        }
        if (caption != null)
        {
            float left = icon != null ? h * 0.22f + MathF.Min(h * 0.62f, 44f) + 6f : 8f;
            // The right end keeps clear of the button's rounding at any text size.
            float right = MathF.Max(8f, 0.1f * MathF.Min(w, h) + 6f);
            var cap = Rect("Caption", o, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(left, 0), new Vector2(w - left - right, h));
            cap.AddComponent(new Label { Text = caption, FontSize = Math.Max(20f, fontSize), Color = C(Palette.UiText), Align = icon != null ? TextAlign.Left : TextAlign.Center });
        }
        return b;
    }

    /// <summary>A pill-shaped mark with an icon and a word, e.g. a green "PASSED" with a check.</summary>
    public SceneObject Mark(string name, SceneObject parent, float x, float y, float w, float h, string hex, string icon, string word)
    {
        var o = At(name, parent, x, y, w, h);
        Image(o, hex, corner: 0.5f);
        var i = Rect("Icon", o, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(10, 0), new Vector2(h - 12, h - 12));
        i.AddComponent(new Image { Color = Color.Clear, Icon = icon, IconColor = Color.White });
        // The pill's round right end: the word stops short of its rounding.
        var t = Rect("Word", o, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(h + 2, 0), new Vector2(w - h - 2 - MathF.Max(8f, h * 0.25f + 2f), h));
        t.AddComponent(new Label { Text = word, FontSize = 22f, Color = Color.White, Align = TextAlign.Left });
        return o;
    }
}
