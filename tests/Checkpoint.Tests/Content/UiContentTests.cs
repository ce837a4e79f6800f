/*
 * Checks the game's built UI through the live object tree, with no input simulated. Four tests
 * each build their own SiteFixture and read its Ui, so panels switched on or events bound in one
 * cannot leak into another. Three of these inspect the UI as built, and the loading test also runs
 * frames on the fixture's host. The last test skips the fixture and registers the game on a bare
 * GameHost to run the preview scene.
 */
using System.Reflection;
using Checkpoint.Game;
using Checkpoint.Game.Scenes;
using Checkpoint.Host;

namespace Checkpoint.Tests.Content;

public class UiContentTests
{
    [Fact]
    public void Every_member_is_built_and_nothing_is_bound_yet()
    {
        var f = new SiteFixture();
        var ui = f.Ui;
        // Reflection picks up a public property added later without editing this test; public
        // fields are not covered.
        foreach (var p in typeof(GamePlayUi).GetProperties(BindingFlags.Public | BindingFlags.Instance))
            Assert.True(p.GetValue(ui) != null, p.Name);
        Assert.Equal(8, ui.allButton.Count);
        Assert.Equal(11, ui.CompareButtons.Length);
        // Compares element by element, so the two may be separate arrays but must hold equal
        // buttons in the same order.
        Assert.Equal(ui.CompareButtons, ui.AllButton);
        // Captions count from one: index 0 reads "1" and index 10 reads "11".
        for (int i = 0; i < 11; i++)
            Assert.Equal((i + 1).ToString(), ui.CompareButtons[i].Object.Find("Caption")!.GetComponent<Label>()!.Text);
        Assert.Equal(KeyCode.E, ui.ActionBtn.GetComponent<Button>()!.Shortcut);
        Assert.Same(ui.DogBtn, ui.DogButton);
        Assert.Same(ui.SendToCar, ui.DoorButton);
        Assert.Equal(4, ui.Button.Length);
        Assert.Equal("TouchControls", ui.Cf2Canvas.Object.Name);
        Assert.All(f.Host.FindAll<Button>(), b => Assert.Empty(b.Bindings));
    }

    [Fact]
    public void Panels_that_take_clicks_with_the_hud_off_have_their_own_canvas_and_free_the_pointer()
    {
        var f = new SiteFixture();
        var ui = f.Ui;
        foreach (var p in new[] { ui.IdentityPannel, ui.DecisionPannel, ui.PausePannel, ui.WinPannel, ui.FailPannel, ui.LoadPannel })
        {
            // The nearest canvas decides: a panel placed under the HUD or touch canvas would
            // vanish when that canvas is switched off.
            var canvas = p.GetComponentInParent<Canvas>()!;
            Assert.NotSame(ui.HudCanvas, canvas);
            Assert.NotSame(ui.Cf2Canvas, canvas);
            Assert.True(p.GetComponent<Panel>()!.WantsPointer, p.Name);
            Assert.False(p.ActiveSelf, p.Name);
        }
        Assert.Same(ui.HudCanvas, ui.ObjectivePannel.GetComponentInParent<Canvas>());
        Assert.Same(ui.HudCanvas, ui.AllButtons.GetComponentInParent<Canvas>());
    }

    [Fact]
    public void Text_is_readable_and_every_rectangle_fits_the_reference_frame()
    {
        var f = new SiteFixture();
        Assert.All(f.Host.FindAll<Label>(), l => Assert.True(l.FontSize >= 20f, l.Object.Path));
        foreach (var r in f.Host.FindAll<UiRect>())
        {
            var (x, y, w, h) = r.ReferenceRect;
            // Half a unit of slack absorbs float rounding on the 1280 by 720 frame: x 1000 with
            // width 280 passes, width 281 fails.
            Assert.True(x >= -0.5f && y >= -0.5f && x + w <= 1280.5f && y + h <= 720.5f, $"{r.Object.Path} at {x},{y} {w}x{h}");
        }
    }

    /// <summary>Stands in for the loading component: counts the loading animation's end events.</summary>
    private sealed class EndCounter : Component
    {
        public int Ends;
        public void Loading() => Ends++;
    }

    [Fact]
    public void Loading_animation_ends_once_after_two_and_a_half_seconds_and_its_bar_follows()
    {
        var f = new SiteFixture();
        var ui = f.Ui;
        var counter = ui.LoadPannel.AddComponent(new EndCounter());
        // Bound by method name, before the panel is activated and any frame runs, so no end event
        // is missed.
        ui.LoadAnimator.BindEvent(GamePlayUi.LoadEndEvent, counter, nameof(EndCounter.Loading));
        ui.LoadPannel.SetActive(true);
        for (int i = 0; i < 140; i++) f.Host.RunFrame();
        Assert.Equal(0, counter.Ends);
        Assert.InRange(ui.LoadingBar.Value, 0.85f, 1f);
        // The end event must fall within frames 141 to 260, and a second one in that span would
        // fail the count.
        for (int i = 0; i < 120; i++) f.Host.RunFrame();
        Assert.Equal(1, counter.Ends);
        Assert.Equal(1f, ui.LoadingBar.Value);
    }

    [Fact]
    public void The_preview_scene_is_registered_and_runs()
    {
        var host = new GameHost { RethrowComponentExceptions = true };
        var log = new CaptureSink();
        // Added before registration so that errors logged while registering are captured too.
        host.Log.AddSink(log);
        GameBoot.Register(host);
        Assert.Equal(ContentPreview.SceneName, host.Scenes.Find(ContentPreview.BuildIndex)!.Name);
        host.Scenes.LoadNow(ContentPreview.SceneName);
        for (int i = 0; i < 120; i++) host.RunFrame();
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
        // SingleOrDefault gives null for no camera and throws for several, so exactly one must
        // exist.
        Assert.NotNull(host.FindAll<Camera>().SingleOrDefault());
    }
}
