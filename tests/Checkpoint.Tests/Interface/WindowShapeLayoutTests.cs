using Checkpoint.Game;
using Checkpoint.Host;

namespace Checkpoint.Tests.Interface;

/// <summary>The level's interface in windows of other shapes: edge pieces keep to the window's edges, and clicks land where things are drawn.</summary>
public class WindowShapeLayoutTests
{
    /// <summary>The first level, a second in, in a window of this size.</summary>
    private static LevelScript LevelIn(int width, int height)
    {
        var run = new LevelScript();
        run.Do($"""
            window {width} {height}
            pref set CurrentLevel 0
            scene GamePlay
            run 1
            """);
        return run;
    }

    [Theory]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    public void The_banner_the_hud_and_the_hints_keep_to_the_window_and_clicks_land_on_what_is_drawn(int width, int height)
    {
        var run = LevelIn(width, height);
        var screen = run.Host.Screen;
        var ui = run.Host.Ui;
        // The banner as the ad layer shows it once the player has answered the consent.
        var banner = run.Only<SimulatedAdPanel>().Banner!;
        banner.SetActive(true);
        ui.Refresh();
        var (fx, fy, fw, fh) = screen.ReferenceFrame;
        var problems = new List<string>();
        UiBox BoxOf(SceneObject o) => ui.Elements.First(e => e.Object == o).Box;

        // Everything drawn lies inside the window.
        foreach (var e in ui.Elements)
        {
            if (e.Kind != UiElementKind.Visual || e.CoversWindow || e.ClippedOut) continue;
            var b = e.Box;
            if (b.X < fx - 1 || b.Y < fy - 1 || b.X + b.W > fx + fw + 1 || b.Y + b.H > fy + fh + 1)
                problems.Add($"{e.Object.Path} at {b} is outside the window {(fx, fy, fw, fh)}");
        }

        // The banner across the top edge, the level's badge in the top left corner, the pause button in the top right.
        var bb = BoxOf(banner);
        Assert.True(MathF.Abs(bb.Y - fy) < 0.5f && MathF.Abs(bb.X - fx) < 0.5f && MathF.Abs(bb.W - fw) < 0.5f, $"the banner at {bb} is not across the top of {(fx, fy, fw, fh)}");
        var m = UiManager.Instance!;
        var badge = BoxOf(m.levelNo.Object.Parent!);
        Assert.True(badge.X - fx < 40 && badge.Y - (bb.Y + bb.H) < 40, $"the level badge at {badge} is not in the top left corner");
        var pause = run.Host.FindAll<Button>().Single(b => !b.IsDestroyed && b.Object.Name == "PauseButton");
        var pb = ui.BoxOf(pause)!.Value;
        Assert.True(fx + fw - (pb.X + pb.W) < 40 && pb.Y - (bb.Y + bb.H) < 40, $"the pause button at {pb} is not in the top right corner");

        // What is drawn at a point is what a click there hits: the pause panel's resume button, in window pixels and back.
        run.Do("""
            press button:UiManager.GamePause
            expect UiManager.PausePannel.active == true
            """);
        ui.Refresh();
        var resume = run.Host.FindAll<Button>().Single(b => !b.IsDestroyed && b.Object.ActiveInHierarchy && b.Object.GetComponentInParent<Panel>()?.Object == m.PausePannel && b.Object.Name.Contains("Resume"));
        var rb = ui.BoxOf(resume)!.Value;
        var drawn = screen.ToScreen(rb.Centre);
        Assert.InRange(drawn.X, 0, width);
        Assert.InRange(drawn.Y, 0, height);
        Assert.Same(resume, ui.ButtonAt(screen.ToReference(drawn)));
        run.Do("""
            click button:UiManager.ResumePause
            expect UiManager.PausePannel.active == false
            """);
        Assert.Empty(problems);
    }

    [Theory]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    public void The_held_clipboard_and_scanner_stay_inside_the_view(int width, int height)
    {
        var run = LevelIn(width, height);
        var camera = run.Host.FindAll<Camera>().Single(c => c.IsMain);
        float halfWide = MathF.Tan(camera.FieldOfView * 0.5f * MathUtil.Deg2Rad) * width / height;
        foreach (var name in new[] { "Clipboard", "Scanner" })
        {
            var item = run.Only<HeldItemsFit>().Object.Find(name)!.Transform;
            var local = camera.Transform.InverseTransformPoint(item.Position);
            Assert.True(local.Z > 0 && MathF.Abs(local.X / local.Z) < halfWide * 0.92f, $"the {name} at {local} is out of the view's sides (half width {halfWide:0.00} a metre ahead)");
        }
    }
}
