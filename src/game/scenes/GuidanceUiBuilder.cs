using System.Numerics;
using Checkpoint.Host;

namespace Checkpoint.Game.Scenes;

/// <summary>What the level tells the player besides the objective: the prompt by the crosshair, the status line and the captions.</summary>
public sealed class GuidanceUi
{
    /// <summary>The crosshair's canvas: it holds the prompt, under the panels and the fade.</summary>
    public Canvas CrosshairCanvas { get; internal set; } = null!;
    public SceneObject PromptPanel { get; internal set; } = null!;
    public Label PromptKey { get; internal set; } = null!;
    public Label PromptText { get; internal set; } = null!;

    public SceneObject StatusPanel { get; internal set; } = null!;
    public Label StatusText { get; internal set; } = null!;
    public Image StatusIcon { get; internal set; } = null!;

    /// <summary>The arrows at the screen's edges that point to a marker out of view.</summary>
    public SceneObject PointLeft { get; internal set; } = null!;
    public SceneObject PointRight { get; internal set; } = null!;
    /// <summary>The pin over a marker that is in the view but hidden behind a building.</summary>
    public SceneObject PointBehind { get; internal set; } = null!;

    public SceneObject[] CaptionLines { get; internal set; } = Array.Empty<SceneObject>();
    public Label[] CaptionTexts { get; internal set; } = Array.Empty<Label>();
}

/// <summary>
/// Builds the prompt, the status line and the caption lines for the 1280x720 reference frame. Each has a canvas
/// of its own: the status line and the captions stay while the HUD is off (the dog's round, the hand-offs), and
/// everything here lies under the panels and the fade.
/// </summary>
public static class GuidanceUiBuilder
{
    public const float StatusWidth = 720f, StatusHeight = 52f;
    public const int CaptionLineCount = 3;
    public const float PromptTop = 452f;

    public static GuidanceUi Build(PanelBuilder pb)
    {
        var g = new GuidanceUi();
        Status(pb, g);
        Crosshair(pb, g);
        Captions(pb, g);
        return g;
    }

    private static void Status(PanelBuilder pb, GuidanceUi g)
    {
        var (canvas, _) = pb.Canvas("StatusCanvas", 3);
        // Under the prompt while looking around, above the action buttons for a touch player (the line moves itself).
        var p = pb.Panel(pb.Rect("StatusPanel", canvas, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, StatusLine.TopLooking), new Vector2(StatusWidth, StatusHeight)),
            "#0B141DD9", false, 0.35f, Palette.UiMuted);
        g.StatusPanel = p;
        p.GetComponent<Panel>()!.PassesClicks = true;
        var icon = pb.At("Icon", p, 14, 8, 36, 36);
        g.StatusIcon = icon.AddComponent(new Image { Color = Color.Clear, Icon = "info", IconColor = PanelBuilder.C(Palette.UiText) });
        g.StatusText = pb.Text(p, "StatusText", "", 60, 0, StatusWidth - 72, StatusHeight, 21, wrap: true);
        p.SetActive(false);

        g.PointLeft = Pointer(pb, canvas, "PointLeft", -1);
        g.PointRight = Pointer(pb, canvas, "PointRight", 1);
        g.PointBehind = BehindPin(pb, canvas);
    }

    // Stood over the hidden marker's place (moved there each frame): the word over an arrow that points down at it.
    private static SceneObject BehindPin(PanelBuilder pb, SceneObject canvas)
    {
        var p = pb.Panel(pb.Rect("PointBehind", canvas, Vector2.Zero, new Vector2(0.5f, 1f), new Vector2(640, 360), new Vector2(110, 92)),
            "#0B141DC8", false, 0.3f, Palette.UiAccent);
        p.GetComponent<Panel>()!.PassesClicks = true;
        pb.Text(p, "Label", "Marker", 0, 6, 110, 30, 18, Palette.UiText, TextAlign.Center);
        pb.Image(pb.At("Arrow", p, 31, 38, 48, 48), "#00000000", "arrow-down", Palette.UiAccent);
        p.SetActive(false);
        return p;
    }

    // Mid-height at the edge, clear of the level and pause boxes above and of the touch pads below.
    private static SceneObject Pointer(PanelBuilder pb, SceneObject canvas, string name, int side)
    {
        var anchor = new Vector2(side < 0 ? 0f : 1f, 0.5f);
        var p = pb.Panel(pb.Rect(name, canvas, anchor, anchor, new Vector2(side * -20f, 0), new Vector2(110, 92)),
            "#0B141DC8", false, 0.3f, Palette.UiAccent);
        p.GetComponent<Panel>()!.PassesClicks = true;
        pb.Image(pb.At("Arrow", p, 31, 6, 48, 48), "#00000000", side < 0 ? "arrow-left" : "arrow", Palette.UiAccent);
        pb.Text(p, "Label", "Marker", 0, 56, 110, 30, 18, Palette.UiText, TextAlign.Center);
        p.SetActive(false);
        return p;
    }

    private static void Crosshair(PanelBuilder pb, GuidanceUi g)
    {
        var (canvas, c) = pb.Canvas("CrosshairCanvas", 5);
        canvas.AddComponent<CrosshairCanvas>();
        g.CrosshairCanvas = c;
        // Below the crosshair, where the eye already is, and clear of the target around it.
        var p = pb.Panel(pb.Rect("Prompt", canvas, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, PromptTop), new Vector2(500, 48)),
            "#0B141DC8", false, 0.45f);
        g.PromptPanel = p;
        p.GetComponent<Panel>()!.PassesClicks = true;
        var cap = pb.Image(pb.At("KeyCap", p, 8, 7, 74, 34), Palette.UiAccent, corner: 0.35f);
        g.PromptKey = pb.TextIn(cap, "E", 22, "#14202C");
        g.PromptText = pb.Text(p, "PromptText", "", 94, 0, 396, 48, 24);
        p.SetActive(false);
    }

    private static void Captions(PanelBuilder pb, GuidanceUi g)
    {
        // Over the panels and the fade, so a sound during a hand-off or on the win panel is still read.
        var (canvas, _) = pb.Canvas("CaptionCanvas", 22);
        var lines = new SceneObject[CaptionLineCount];
        var texts = new Label[CaptionLineCount];
        // A caption never covers a button's place: clicks pass through it.
        for (int i = 0; i < CaptionLineCount; i++)
        {
            var line = pb.Panel(pb.Rect($"Caption{i + 1}", canvas, new Vector2(0.5f, 0f), new Vector2(0.5f, 1f), new Vector2(0, CaptionFeed.BottomAtEdge - i * 34), new Vector2(560, 32)),
                "#000000A8", false, 0.3f);
            line.GetComponent<Panel>()!.PassesClicks = true;
            texts[i] = pb.TextIn(line, "", 20, Palette.UiText);
            line.SetActive(false);
            lines[i] = line;
        }
        g.CaptionLines = lines;
        g.CaptionTexts = texts;
    }
}
