using System.Numerics;
using Checkpoint.Game;
using Checkpoint.Host;

namespace Checkpoint.Tests.Interface;

/// <summary>
/// The action buttons are the touch player's: while the mouse looks around they are not drawn and the prompt
/// by the crosshair stands for them; once a finger has touched, they are drawn with the targeting's rules (shown
/// when targeted, left up after the view moves on to something that is no target, each doing what its handler
/// does) and the prompt is gone.
/// </summary>
public class ActionPromptTests
{
    internal static LevelScript AtTheDriver(Action<GameHost>? beforeBoot = null)
    {
        var run = new LevelScript(beforeBoot);
        run.Do("""
            pref set CurrentLevel 0
            scene GamePlay
            include _register.scn
            include _barrier.scn
            teleport tag:NearCarParticle
            look LevelManager.InCarDriver
            """);
        return run;
    }

    private static bool Drawn(LevelScript run, SceneObject o) => run.Host.Ui.Elements.Any(e => e.Object == o);

    [Fact]
    public void Looking_around_the_prompt_stands_for_the_buttons_which_are_not_drawn()
    {
        var run = AtTheDriver();
        var ray = RaycastFromCamera.Instance!;
        var prompt = run.Only<ActionPrompt>();
        Assert.True(run.Host.Ui.Looking);
        Assert.Equal("Check document", prompt.Shown);
        Assert.True(Drawn(run, prompt.Panel!));
        Assert.True(ray.DoCumentBtn.ActiveSelf);
        Assert.False(Drawn(run, ray.DoCumentBtn));
        Assert.Equal("E", prompt.KeyLabel!.Text);
        // A pad plugged in: its X is named beside the key.
        run.Host.Input.PadConnected = true;
        run.Do("frames 1");
        Assert.Equal(ActionPrompt.WithPadKey, prompt.KeyLabel.Text);

        var outline = LevelManager.Instance!.InCarDriver.GetComponent<OutlineNew>()!;
        Assert.True(outline.Enabled);

        // Down at the ground at one's feet: the ray meets nothing, so the outline and the buttons go.
        run.Do("look GameManager.NearCarParticle");
        Assert.Equal("", ray.LiveTag);
        Assert.False(outline.Enabled);
        Assert.Null(prompt.Shown);
        Assert.False(prompt.Panel!.ActiveSelf);
        Assert.False(ray.DoCumentBtn.ActiveSelf);
        Assert.Equal("Document", ray.CurrentTag);
        run.Do("""
            key E tap
            expect UiManager.IdentityPannel.active == false
            """);

        // Up at the sky: the same.
        run.Do("""
            look LevelManager.InCarDriver
            frames 1
            """);
        Assert.True(outline.Enabled);
        var eye = ray.mainCamera!.Transform.Position;
        run.Do(FormattableString.Invariant($"look {eye.X:F2},{eye.Y + 60f:F2},{eye.Z + 20f:F2}"));
        Assert.Equal("", ray.LiveTag);
        Assert.False(outline.Enabled);
        Assert.Null(prompt.Shown);
    }

    [Fact]
    public void For_a_touch_player_the_buttons_are_drawn_as_the_targeting_leaves_them_and_no_prompt_shows()
    {
        var run = AtTheDriver();
        var ray = RaycastFromCamera.Instance!;
        var prompt = run.Only<ActionPrompt>();
        var input = run.Host.Input;
        // A finger somewhere harmless: the on-screen controls and buttons stay up for it from now on.
        input.SetTouch(7, new Vector2(640, 300));
        run.Do("frames 1");
        input.EndTouch(7);
        run.Do("frames 1");
        Assert.False(run.Host.Ui.Looking);
        Assert.True(Drawn(run, ray.DoCumentBtn));
        Assert.Null(prompt.Shown);
        var document = ray.DoCumentBtn.GetComponent<Button>()!;
        Assert.True(document.Interactable);

        // Turned to the boot, which this car does not let be searched: the ray meets a part that is no target, so
        // the targeting leaves the document's button up, and a tap on it opens the document wherever the view is,
        // as its handler does.
        run.Do("look CarProperties.Degi");
        Assert.Equal(SceneObject.Untagged, ray.CurrentTag);
        Assert.True(ray.DoCumentBtn.ActiveSelf);
        Assert.True(Drawn(run, ray.DoCumentBtn));
        Assert.True(document.Interactable);
        var box = run.Host.Ui.BoxOf(document)!.Value;
        input.SetTouch(8, box.Centre);
        run.Do("frames 1");
        input.EndTouch(8);
        run.Do("""
            frames 1
            expect UiManager.IdentityPannel.active == true
            """);
    }

    private static void Bind(GameHost host, string key, int code) => host.Store.SetInt(key, code);

    [Fact]
    public void The_prompt_names_the_bound_use_key_which_alone_acts_and_the_pad_button_while_the_pad_is_in_hand()
    {
        var run = AtTheDriver(h => { Bind(h, "KeyUse", (int)KeyCode.F); Bind(h, "PadDecide", -1); Bind(h, "PadUse", (int)PadButton.Y); });
        var prompt = run.Only<ActionPrompt>();
        Assert.Equal("Check document", prompt.Shown);
        Assert.Equal("F", prompt.KeyLabel!.Text);
        // E is no longer the use key: it presses nothing.
        run.Do("""
            key E tap
            frames 1
            expect UiManager.IdentityPannel.active == false
            """);

        // A pad plugged in: its button beside the key; used last, the button alone; the mouse again, both.
        run.Host.Input.PadConnected = true;
        run.Do("frames 1");
        Assert.Equal("F / Y", prompt.KeyLabel.Text);
        run.Do("""
            pad LeftShoulder tap
            frames 1
            """);
        Assert.Equal("Y", prompt.KeyLabel.Text);
        run.Do("""
            mouse 3 0
            frames 1
            look LevelManager.InCarDriver
            """);
        Assert.Equal("F / Y", prompt.KeyLabel.Text);
        // The pad's old X is no use button either.
        run.Do("""
            pad X tap
            frames 1
            expect UiManager.IdentityPannel.active == false
            key F tap
            frames 1
            expect UiManager.IdentityPannel.active == true
            """);
    }

    [Theory]
    [InlineData(false, "press F to return")]
    [InlineData(true, "press Y to return")]
    public void The_status_line_at_the_scanner_names_the_bound_use_key_or_the_pad_button(bool pad, string names)
    {
        var run = AtTheDriver(h => { Bind(h, "KeyUse", (int)KeyCode.F); Bind(h, "PadDecide", -1); Bind(h, "PadUse", (int)PadButton.Y); });
        run.Do("""
            include _document.scn
            include _dog.scn
            include _dog_clear.scn
            teleport tag:NearCarParticle
            look LevelManager.InCarDriver
            key F tap
            run 2.5
            teleport tag:NearScanParticle
            until GameManager.ScanFinished == true within 30
            """);
        if (pad)
        {
            run.Host.Input.PadConnected = true;
            run.Do("pad LeftShoulder tap");
        }
        run.Do("frames 2");
        var status = run.Only<StatusLine>();
        Assert.Contains(names, status.Shown);
        Assert.StartsWith("Scanner: ", status.Shown);
    }

    [Fact]
    public void A_long_bound_key_name_widens_the_key_cap_and_the_prompt_so_nothing_is_cut()
    {
        var run = AtTheDriver(h => { Bind(h, "KeyUse", (int)KeyCode.RightControl); Bind(h, "PadUse", (int)PadButton.DpadUp); });
        var prompt = run.Only<ActionPrompt>();
        run.Host.Input.PadConnected = true;
        run.Do("frames 2");
        Assert.Equal("Right Ctrl / D-pad up", prompt.KeyLabel!.Text);
        run.Host.Ui.Refresh();
        var cap = prompt.KeyLabel.Object.GetComponent<UiRect>()!.ReferenceRect;
        var text = prompt.Text!.Object.GetComponent<UiRect>()!.ReferenceRect;
        var panel = prompt.Panel!.GetComponent<UiRect>()!.ReferenceRect;
        Assert.False(prompt.KeyLabel.Cut, $"the key cap's \"{prompt.KeyLabel.Text}\" is cut");
        Assert.False(prompt.Text.Cut);
        Assert.True(cap.X + cap.W <= text.X, "the key cap runs into the prompt's text");
        Assert.True(text.X + text.W <= panel.X + panel.W, "the text runs out of the prompt");
        Assert.Equal(640f, panel.X + panel.W / 2f, 1);
    }
}
