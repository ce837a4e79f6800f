using System.Numerics;
using Checkpoint.Host;

namespace Checkpoint.Game.Scenes;

/// <summary>The front end's backdrop and title: a night road with a striped barrier arm.</summary>
public static class MenuArt
{
    public static void Backdrop(UiKit ui, SceneObject canvas)
    {
        var back = ui.Fill("Backdrop", canvas);
        back.AddComponent(new Image { Color = UiKit.Backdrop, CornerRadius = 0f });
        // The last argument is the pivot: with anchor and pivot both at the bottom middle, the
        // band stands on the lower edge. The road, 120 high, then covers its lower part and leaves
        // 130 showing.
        var band = ui.Rect("Horizon", back, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(1280, 250), new Vector2(0.5f, 1f));
        band.AddComponent(new Image { Color = UiKit.BackdropBand, CornerRadius = 0f });
        var road = ui.Rect("Road", back, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(1280, 120), new Vector2(0.5f, 1f));
        road.AddComponent(new Image { Color = Color.FromHex("#2A2F36"), CornerRadius = 0f });
        for (int i = 0; i < 8; i++)
        {
            var dash = ui.Rect($"Dash{i}", road, new Vector2(0f, 0.5f), new Vector2(60 + i * 165, 0), new Vector2(90, 10));
            dash.AddComponent(new Image { Color = Color.FromHex("#E8E2CF"), CornerRadius = 0.5f });
        }
        // The barrier: a post and a red and white arm across the road.
        var post = ui.Rect("BarrierPost", back, new Vector2(0f, 1f), new Vector2(90, -120), new Vector2(34, 100), new Vector2(0.5f, 1f));
        post.AddComponent(new Image { Color = Color.FromHex("#D9D4C7"), CornerRadius = 0.2f });
        // Each stripe is placed by its left end and is as wide as the step, so they join without
        // gaps. The arm runs from 110 to 110 + 9 × 58 = 632, with the Stop colour at both ends.
        for (int i = 0; i < 9; i++)
        {
            var stripe = ui.Rect($"Arm{i}", back, new Vector2(0f, 1f), new Vector2(110 + i * 58, -200), new Vector2(58, 22), new Vector2(0f, 0.5f));
            stripe.AddComponent(new Image { Color = i % 2 == 0 ? UiKit.Stop : Color.White, CornerRadius = 0.1f });
        }
    }

    /// <summary>
    /// The centre is an offset from the top middle of the parent; with (0, 150) the subtitle sits
    /// at 225.
    /// </summary>
    public static void Title(UiKit ui, SceneObject parent, Vector2 centre)
    {
        ui.Text("Title", parent, "CHECKPOINT", new Vector2(0.5f, 0f), centre, new Vector2(900, 110), 96, UiKit.Accent);
        ui.Text("Subtitle", parent, "Border control, one car at a time", new Vector2(0.5f, 0f), centre + new Vector2(0, 75), new Vector2(900, 40), 28, Color.White);
    }

    /// <summary>A coin chip: coin icon and the balance label.</summary>
    public static Label CoinChip(UiKit ui, SceneObject parent, Vector2 offsetFromTopRight)
    {
        // Pivoted on its own top right corner, so the offset is the distance from that corner to
        // the parent's.
        var chip = ui.Rect("Coins", parent, new Vector2(1f, 0f), offsetFromTopRight, new Vector2(210, 56), new Vector2(1f, 0f));
        chip.AddComponent(new Image { Color = new Color(0f, 0f, 0f, 0.45f), CornerRadius = 0.5f, BorderColor = UiKit.Accent });
        ui.Icon("Coin", chip, "coin", new Vector2(0f, 0.5f), new Vector2(32, 0), 40, UiKit.Accent);
        // Shows 0 until someone sets it, so the caller must pass the label on to whatever updates
        // the balance.
        return ui.Text("Amount", chip, "0", new Vector2(0.5f, 0.5f), new Vector2(24, 0), new Vector2(140, 50), 30, Color.White);
    }

    /// <summary>
    /// The notice of a page that could not be opened (no browser), above the bottom edge of <paramref name="parent"/>;
    /// the returned component goes on a canvas object that is always enabled while the scene runs.
    /// </summary>
    public static PageOpenNotice PageNotice(UiKit ui, SceneObject parent, float fromBottom = 128)
    {
        var notice = ui.Rect("PageNotice", parent, new Vector2(0.5f, 1f), new Vector2(0, -fromBottom), new Vector2(760, 48));
        notice.AddComponent(new Image { Color = new Color(0.1f, 0.12f, 0.16f, 0.92f), CornerRadius = 0.4f, BorderColor = UiKit.Stop });
        var text = ui.Text("Text", notice, "", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(740, 44), 22, Color.White);
        notice.SetActive(false);
        return new PageOpenNotice { Notice = notice, Text = text };
    }
}
