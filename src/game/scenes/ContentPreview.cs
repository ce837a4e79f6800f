using Checkpoint.Host;

namespace Checkpoint.Game.Scenes;

/// <summary>
/// A scene for looking at the content without the game: the site, the level layouts, the UI, a camera.
/// Keys: 1-5 show a level's layout and mood, C moves the camera to the next viewpoint, U cycles the
/// in-level panels, B raises and lowers the barrier, D opens the car's doors and boot, O the scanner door.
/// </summary>
public static class ContentPreview
{
    public const string SceneName = "ContentPreview";
    public const int BuildIndex = 9;

    public static void Build(SceneBuildContext ctx) => Build(ctx, 0, 0, 0);

    /// <summary>Builds the preview showing <paramref name="level"/> from viewpoint <paramref name="view"/> with panel <paramref name="panel"/>.</summary>
    public static void Build(SceneBuildContext ctx, int level, int view, int panel)
    {
        var kit = new ContentKit(ctx);
        var site = CheckpointSiteBuilder.Build(kit);
        var ui = GamePlayUiBuilder.Build(ctx);

        var cam = ctx.Create("PreviewCamera");
        cam.AddComponent(new Camera { FieldOfView = 60f });

        var director = ctx.Create("PreviewDirector").AddComponent(new PreviewDirector { Site = site, Ui = ui, CameraObject = cam });
        director.Show(level, view, panel, ctx.Scene.Environment);
    }
}
