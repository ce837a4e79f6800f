/*
 * Builds three minimal scenes through one shared helper, which creates a canvas object and then a
 * centre-piece label under it. The canvas comes first because the label's object takes it as
 * parent; the scenes differ only in their text.
 */
using System.Numerics;
using Checkpoint.Host;

namespace Checkpoint.Game.Scenes;

/// <summary>Stand-in scenes until the real ones are built: a title and nothing else.</summary>
public static class PlaceholderScenes
{
    public static void BuildSplash(SceneBuildContext ctx) => Title(ctx, "Checkpoint");
    public static void BuildMainMenu(SceneBuildContext ctx) => Title(ctx, "Main menu");
    public static void BuildGamePlay(SceneBuildContext ctx) => Title(ctx, "Checkpoint level");

    private static void Title(SceneBuildContext ctx, string text)
    {
        var canvas = ctx.Create("Canvas");
        canvas.AddComponent<Canvas>();
        var label = ctx.Create("Title", canvas);
        label.AddComponent(new UiRect { Size = new Vector2(800, 100) });
        label.AddComponent(new Label { Text = text, FontSize = 64 });
    }
}
