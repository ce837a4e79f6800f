/*
 * Holds the front end's colours and turns short calls into scene objects with their components
 * attached. Each builder gets its object from the one creation function given to the constructor,
 * so the kit itself keeps no list of what it made. Rect and Fill place an object; cards, texts,
 * icons and buttons start from Rect, screens from Fill, and IconButton from Button. Builders of a
 * label, image or button return that component, and its Object leads back to the scene object.
 */
using System.Numerics;
using Checkpoint.Host;

namespace Checkpoint.Game.Scenes;

/// <summary>The front end's look in one place, and small builders for rectangles, panels, labels and buttons.</summary>
public sealed class UiKit
{
    public static readonly Color Backdrop = Color.FromHex("#16324F");
    public static readonly Color BackdropBand = Color.FromHex("#1F4568");
    public static readonly Color Card = Color.FromHex("#F4F1EA");
    public static readonly Color CardEdge = Color.FromHex("#C9B98F");
    public static readonly Color Ink = Color.FromHex("#1B2A38");
    public static readonly Color Accent = Color.FromHex("#F2B233");
    /// <summary>
    /// Go, Stop and Plain each come as three shades, which Button hands over as the normal, hover
    /// and pressed colours.
    /// </summary>
    public static readonly Color Go = Color.FromHex("#2E9E5B");
    public static readonly Color GoHover = Color.FromHex("#38B56A");
    public static readonly Color GoPressed = Color.FromHex("#237A46");
    public static readonly Color Stop = Color.FromHex("#C8463D");
    public static readonly Color StopHover = Color.FromHex("#DB5A50");
    public static readonly Color StopPressed = Color.FromHex("#9E352E");
    public static readonly Color Plain = Color.FromHex("#2F6FAE");
    public static readonly Color PlainHover = Color.FromHex("#3B82C6");
    public static readonly Color PlainPressed = Color.FromHex("#24578A");
    /// <summary>
    /// Black at 0.55 opacity, for a screen that dims what lies behind a card.
    /// </summary>
    public static readonly Color Shade = new(0f, 0f, 0f, 0.55f);

    /// <summary>
    /// Takes a name and a parent, and must accept a null parent, which Canvas passes to make a root
    /// object.
    /// </summary>
    private readonly Func<string, SceneObject?, SceneObject> _create;

    public UiKit(Func<string, SceneObject?, SceneObject> create) => _create = create;
    public UiKit(SceneBuildContext ctx) : this(ctx.Create) { }

    public SceneObject Object(string name, SceneObject? parent) => _create(name, parent);

    /// <summary>A rectangle anchored at a fraction of its parent, placed by its centre unless a pivot is given.</summary>
    public SceneObject Rect(string name, SceneObject? parent, Vector2 anchor, Vector2 offset, Vector2 size, Vector2? pivot = null)
    {
        var o = _create(name, parent);
        o.AddComponent(new UiRect { Anchor = anchor, Offset = offset, Size = size, Pivot = pivot ?? new Vector2(0.5f, 0.5f) });
        return o;
    }

    /// <summary>
    /// With Fill set, Offset serves as the margin, and no size or anchor is given because the
    /// parent decides both.
    /// </summary>
    public SceneObject Fill(string name, SceneObject? parent, float margin = 0f)
    {
        var o = _create(name, parent);
        o.AddComponent(new UiRect { Fill = true, Offset = new Vector2(margin, margin) });
        return o;
    }

    public SceneObject Canvas(string name, int sortOrder = 0)
    {
        var o = _create(name, null);
        o.AddComponent(new Canvas { SortOrder = sortOrder });
        o.AddComponent(new UiRect { Fill = true });
        return o;
    }

    /// <summary>A full-size panel (clickable) with an optional fill colour.</summary>
    public SceneObject Screen(string name, SceneObject parent, Color? color = null)
    {
        var o = Fill(name, parent);
        o.AddComponent(new Panel { WantsPointer = true });
        // Without a colour there is no image at all, but the panel above still wants the pointer,
        // so an invisible screen takes clicks as well.
        if (color != null) o.AddComponent(new Image { Color = color.Value, CornerRadius = 0f });
        return o;
    }

    /// <summary>A card: a rounded, edged box in the middle of its parent.</summary>
    public SceneObject CardBox(string name, SceneObject parent, Vector2 size, Vector2? offset = null, Color? color = null)
    {
        var o = Rect(name, parent, new Vector2(0.5f, 0.5f), offset ?? Vector2.Zero, size);
        o.AddComponent(new Image { Color = color ?? Card, CornerRadius = 0.06f, BorderColor = CardEdge });
        return o;
    }

    /// <summary>
    /// The offset places the middle of the box, not its top left corner, because no pivot is passed
    /// on. A title 60 high at offset 60 from its parent's top edge covers 30 to 90.
    /// </summary>
    public Label Text(string name, SceneObject parent, string text, Vector2 anchor, Vector2 offset, Vector2 size, float fontSize, Color? color = null, TextAlign align = TextAlign.Center)
    {
        var o = Rect(name, parent, anchor, offset, size);
        return o.AddComponent(new Label { Text = text, FontSize = fontSize, Color = color ?? Ink, Align = align });
    }

    /// <summary>
    /// Always square. The rounding shows only when a back colour is given, since the default
    /// background is clear.
    /// </summary>
    public Image Icon(string name, SceneObject parent, string icon, Vector2 anchor, Vector2 offset, float size, Color color, Color? back = null)
    {
        var o = Rect(name, parent, anchor, offset, new Vector2(size, size));
        return o.AddComponent(new Image { Icon = icon, IconColor = color, Color = back ?? Color.Clear, CornerRadius = 0.5f });
    }

    /// <summary>
    /// The members share their names with the colours above, so the prefix tells them apart inside
    /// Button. A new member gets the plain colours until the switch there has an arm for it.
    /// </summary>
    public enum Style { Go, Stop, Plain }

    /// <summary>A button with a caption and an optional icon at its left.</summary>
    public Button Button(string name, SceneObject parent, string caption, Vector2 anchor, Vector2 offset, Vector2 size, Style style = Style.Plain, string? icon = null, float fontSize = 28f)
    {
        var o = Rect(name, parent, anchor, offset, size);
        var (normal, hover, pressed) = style switch
        {
            Style.Go => (Go, GoHover, GoPressed),
            Style.Stop => (Stop, StopHover, StopPressed),
            _ => (Plain, PlainHover, PlainPressed),
        };
        // The image starts in the same colour as the button's Normal, so the first look already
        // matches the resting state.
        o.AddComponent(new Image { Color = normal, CornerRadius = 0.3f });
        var button = o.AddComponent(new Button { Normal = normal, Hover = hover, Pressed = pressed });
        float iconSpace = 0f;
        if (icon != null)
        {
            // The icon leaves 8 free above and below, up to a side of 40: a button 54 high gets
            // 38, and one 64 high gets 40.
            float s = Math.Min(size.Y - 16f, 40f);
            Icon("Icon", o, icon, new Vector2(0f, 0.5f), new Vector2(14f + s / 2f, 0f), s, Color.White);
            iconSpace = s + 10f;
        }
        // An empty caption adds no label object, which IconButton relies on.
        if (caption.Length > 0)
        {
            // Clear of the rounded ends at any text size: the rounding's radius and a little more on each side.
            float margin = 0.15f * MathF.Min(size.X, size.Y) + 2f;
            // The caption is centred in what the icon leaves. For 300 by 64 with an icon, the icon
            // takes 50 and the margin is 11.6, so the label is 226.8 wide and its middle moves 25
            // to the right: it runs from 61.6 to 288.4.
            var label = Rect("Caption", o, new Vector2(0.5f, 0.5f), new Vector2(iconSpace / 2f, 0f), new Vector2(size.X - iconSpace - 2f * margin, size.Y));
            label.AddComponent(new Label { Text = caption, FontSize = fontSize, Color = Color.White });
        }
        return button;
    }

    /// <summary>A round icon button.</summary>
    public Button IconButton(string name, SceneObject parent, string icon, Vector2 anchor, Vector2 offset, float size, Style style = Style.Plain)
    {
        // An empty caption and no icon make Button return a bare coloured box, whose corners are
        // then rounded fully. The icon is added here instead, because Button would put it at the
        // left edge.
        var b = Button(name, parent, "", anchor, offset, new Vector2(size, size), style);
        b.Object.GetComponent<Image>()!.CornerRadius = 0.5f;
        Icon("Icon", b.Object, icon, new Vector2(0.5f, 0.5f), Vector2.Zero, size * 0.55f, Color.White);
        return b;
    }
}
