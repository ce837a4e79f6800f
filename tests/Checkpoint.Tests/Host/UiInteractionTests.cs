using System.Numerics;
using Checkpoint.Host;
using Checkpoint.Tests.Scenario;

namespace Checkpoint.Tests.Host;

/// <summary>Counts its button's presses.</summary>
internal sealed class PressCounter : Component
{
    public readonly Dictionary<string, int> Presses = new();
    public void Hit(string name) => Presses[name] = Presses.GetValueOrDefault(name) + 1;
    public int Of(string name) => Presses.GetValueOrDefault(name);
}

/// <summary>Reads the game's view of the input every frame.</summary>
internal sealed class GameInputProbe : Component
{
    public bool UpHeld, SpaceDown, JumpDown, EscapeDown, EDown;
    public float Vertical, Horizontal, MouseX;
    protected override void OnUpdate()
    {
        UpHeld = Input.GetKey(KeyCode.UpArrow);
        SpaceDown |= Input.GetKeyDown(KeyCode.Space);
        JumpDown |= Input.GetButtonDown(InputState.Jump);
        EscapeDown |= Input.GetKeyDown(KeyCode.Escape);
        EDown |= Input.GetKeyDown(KeyCode.E);
        Vertical = Input.GetAxis(InputState.Vertical);
        Horizontal = Input.GetAxis(InputState.Horizontal);
        MouseX = Input.GetAxis(InputState.MouseX);
    }
}

/// <summary>
/// The interface phase through the input model, as the desktop devices and scripts feed it: clicks and taps,
/// covering panels, shortcuts, focus, the back key, the gamepad and the on-screen controls.
/// </summary>
public class UiInteractionTests
{
    // A HUD canvas with two buttons (one with the E shortcut), a touch-controls canvas, and above them a
    // dialog that wants the pointer: a panel with Yes and No, its back button No, hidden at first.
    private sealed class Ui
    {
        public readonly TestWorld W;
        public PressCounter Count = null!;
        public GameInputProbe Probe = null!;
        public Button Use = null!, Other = null!, Yes = null!, No = null!;
        public SceneObject Dialog = null!, Cover = null!;
        public Canvas Touch = null!;

        public Ui()
        {
            W = new TestWorld(ctx =>
            {
                var root = ctx.Create("Root");
                Count = root.AddComponent<PressCounter>();
                Probe = root.AddComponent<GameInputProbe>();
                var hud = ctx.Create("Hud");
                hud.AddComponent(new Canvas { SortOrder = 0 });
                // Under the dialog, between its two buttons, when the dialog shows.
                Use = Make(ctx, hud, "Use", 540, 400, 200, 60);
                Use.Shortcut = KeyCode.E;
                Other = Make(ctx, hud, "Other", 100, 100, 200, 60);
                var touch = ctx.Create("TouchControls");
                Touch = touch.AddComponent(new Canvas { SortOrder = 1 });
                touch.AddComponent<TouchControlsCanvas>();

                var top = ctx.Create("Top");
                top.AddComponent(new Canvas { SortOrder = 10 });
                Dialog = ctx.Create("Dialog", top);
                Dialog.AddComponent(new UiRect { Anchor = new(0.5f, 0.5f), Pivot = new(0.5f, 0.5f), Size = new(500, 300) });
                Dialog.AddComponent(new Image { Color = Color.White });
                var panel = Dialog.AddComponent(new Panel { WantsPointer = true });
                Yes = Make(ctx, Dialog, "Yes", 40, 200, 180, 70);
                No = Make(ctx, Dialog, "No", 280, 200, 180, 70);
                panel.BackButton = No;
                panel.DefaultFocus = No;
                Dialog.SetActive(false);

                // An opaque strip over the Other button, shown on demand.
                Cover = ctx.Create("Cover", top);
                Cover.AddComponent(new UiRect { Anchor = Vector2.Zero, Pivot = Vector2.Zero, Offset = new(0, 80), Size = new(400, 120) });
                Cover.AddComponent(new Image { Color = Color.Black });
                Cover.SetActive(false);
            });
            // The game's actions: these play the game's keys and buttons through the host's mapping.
            Checkpoint.Game.GameActions.Declare(W.Host);
        }

        private Button Make(SceneBuildContext ctx, SceneObject parent, string name, float x, float y, float w, float h)
        {
            var o = ctx.Create(name, parent);
            o.AddComponent(new UiRect { Anchor = Vector2.Zero, Pivot = Vector2.Zero, Offset = new(x, y), Size = new(w, h) });
            var b = o.AddComponent(new Button());
            b.Bind(Count, nameof(PressCounter.Hit), name);
            return b;
        }

        public GameHost Host => W.Host;
        public InputState In => W.Host.Input;
        public void Frame() => W.Frames(1);
        public void Tap(KeyCode k) { In.SetKey(k, true); Frame(); In.SetKey(k, false); Frame(); }
        public void Pad(PadButton b) { In.SetPadButton(b, true); Frame(); In.SetPadButton(b, false); Frame(); }
    }

    [Fact]
    public void A_click_is_a_press_and_a_release_on_one_button_within_a_frame_or_across_frames()
    {
        var ui = new Ui();
        ui.Frame();
        // Down and up before the same frame: a quick click.
        ui.In.SetPointer(new Vector2(200, 130));
        ui.In.SetPointerButton(PointerButton.Left, true);
        ui.In.SetPointerButton(PointerButton.Left, false);
        ui.Frame();
        Assert.Equal(1, ui.Count.Of("Other"));
        Assert.Equal(ui.Other, ui.Host.Ui.LastClicked);
        // Held across frames; the pressed look while held over it.
        ui.In.SetPointerButton(PointerButton.Left, true);
        ui.Frame();
        Assert.Equal(ui.Other, ui.Host.Ui.PointerDownOn);
        ui.Frame();
        ui.In.SetPointerButton(PointerButton.Left, false);
        ui.Frame();
        Assert.Equal(2, ui.Count.Of("Other"));
        // Down on one button, up elsewhere: no click.
        ui.In.SetPointerButton(PointerButton.Left, true);
        ui.Frame();
        ui.In.SetPointer(new Vector2(640, 600));
        ui.Frame();
        ui.In.SetPointerButton(PointerButton.Left, false);
        ui.Frame();
        Assert.Equal(2, ui.Count.Of("Other"));
    }

    [Fact]
    public void A_button_under_something_drawn_over_it_is_reached_neither_by_a_click_nor_by_its_shortcut()
    {
        var ui = new Ui();
        ui.Cover.SetActive(true);
        ui.Frame();
        Assert.StartsWith("covered by /Top/Cover", ui.Host.Ui.WhyNotClickable(ui.Other));
        ui.In.SetPointer(new Vector2(200, 130));
        ui.In.SetPointerButton(PointerButton.Left, true);
        ui.In.SetPointerButton(PointerButton.Left, false);
        ui.Frame();
        Assert.Equal(0, ui.Count.Of("Other"));

        // The dialog covers the E button: E does not press it.
        ui.Cover.SetActive(false);
        ui.Dialog.SetActive(true);
        ui.Frame();
        Assert.StartsWith("covered by /Top/Dialog", ui.Host.Ui.WhyNotClickable(ui.Use));
        ui.Tap(KeyCode.E);
        Assert.Equal(0, ui.Count.Of("Use"));
        ui.Dialog.SetActive(false);
        ui.Frame();
        ui.Probe.EDown = false;
        ui.Tap(KeyCode.E);
        Assert.Equal(1, ui.Count.Of("Use"));
        // A shortcut that pressed its button is used up: the game does not see the key.
        Assert.False(ui.Probe.EDown);
    }

    [Fact]
    public void Scripts_click_and_press_only_what_a_player_could_and_say_what_covers_the_rest()
    {
        var run = ScenarioRun.Of("""
            click 140 210
            expect FixturePanel.LastChoice == 1
            click /Canvas/Choose2Live
            expect FixturePanel.LastChoice == 2
            set /Cover.activeSelf true
            click /Canvas/Open
            press /Canvas/Open
            key E tap
            """, host =>
            {
                var top = host.CreateObject("Cover");
                top.AddComponent(new Canvas { SortOrder = 5 });
                top.AddComponent(new UiRect { Fill = true });
                top.AddComponent(new Image { Color = Color.Black });
                top.SetActive(false);
                var open = host.FindAll<Button>().Single(b => b.Object.Name == "Open");
                open.Shortcut = KeyCode.E;
            });
        Assert.Contains(run.Lines, l => l.StartsWith("FAIL line 6: click /Canvas/Open: /Canvas/Open cannot be clicked: covered by /Cover"));
        Assert.Contains(run.Lines, l => l.StartsWith("FAIL line 7: press /Canvas/Open: expected a button that can be pressed, found /Canvas/Open covered by /Cover"));
        Assert.DoesNotContain("info: Door opened", run.Lines);
        Assert.Equal("5 passed, 2 failed", run.LastLine);
    }

    [Fact]
    public void A_click_while_the_cursor_is_captured_is_the_use_key_and_a_script_click_on_a_button_says_so()
    {
        var ui = new Ui();
        ui.In.CursorLocked = true;
        ui.Frame();
        Assert.True(ui.In.CursorCaptured);
        ui.In.SetPointer(new Vector2(200, 130));
        ui.In.SetPointerButton(PointerButton.Left, true);
        ui.In.SetPointerButton(PointerButton.Left, false);
        ui.Frame();
        Assert.Equal(0, ui.Count.Of("Other"));
        Assert.Equal(1, ui.Count.Of("Use"));
        // A panel that wants the pointer frees it.
        ui.Dialog.SetActive(true);
        ui.Frame();
        Assert.False(ui.In.CursorCaptured);

        var run = ScenarioRun.Of("""
            click /Canvas/Open
            """, host => host.Input.CursorLocked = true);
        Assert.Contains(run.Lines, l => l.Contains("cannot be clicked: the cursor is captured for looking, where a click is the use action"));
    }

    [Fact]
    public void Focus_starts_on_the_default_moves_with_tab_arrows_and_the_dpad_and_owns_the_navigation_keys()
    {
        var ui = new Ui();
        ui.Dialog.SetActive(true);
        ui.Frame();
        Assert.Equal(ui.No, ui.Host.Ui.Focused);
        ui.Tap(KeyCode.Tab);
        Assert.Equal(ui.Yes, ui.Host.Ui.Focused);
        ui.Tap(KeyCode.Tab);
        Assert.Equal(ui.No, ui.Host.Ui.Focused);
        ui.In.SetKey(KeyCode.LeftShift, true);
        ui.Tap(KeyCode.Tab);
        ui.In.SetKey(KeyCode.LeftShift, false);
        Assert.Equal(ui.Yes, ui.Host.Ui.Focused);
        ui.Tap(KeyCode.RightArrow);
        Assert.Equal(ui.No, ui.Host.Ui.Focused);
        ui.Pad(PadButton.DpadLeft);
        Assert.Equal(ui.Yes, ui.Host.Ui.Focused);

        // Held arrows and Space do not walk or jump while the dialog has focus; W still walks.
        ui.In.SetKey(KeyCode.UpArrow, true);
        ui.In.SetKey(KeyCode.W, true);
        ui.Frame();
        Assert.False(ui.Probe.UpHeld);
        Assert.Equal(1f, ui.Probe.Vertical);
        ui.In.SetKey(KeyCode.W, false);
        ui.In.SetKey(KeyCode.UpArrow, false);
        ui.Tap(KeyCode.Space);
        Assert.False(ui.Probe.SpaceDown);
        Assert.False(ui.Probe.JumpDown);
        Assert.Equal(1, ui.Count.Of("Yes"));
        ui.Pad(PadButton.A);
        Assert.Equal(2, ui.Count.Of("Yes"));
        Assert.False(ui.Probe.JumpDown);

        // Without focus the same keys are the game's.
        ui.Dialog.SetActive(false);
        ui.Frame();
        Assert.Null(ui.Host.Ui.Focused);
        ui.Tap(KeyCode.Space);
        Assert.True(ui.Probe.SpaceDown);
        Assert.True(ui.Probe.JumpDown);
    }

    [Fact]
    public void The_back_key_goes_to_the_top_panel_and_what_the_interface_uses_never_reaches_the_game()
    {
        var ui = new Ui();
        ui.Dialog.SetActive(true);
        ui.Frame();
        ui.Tap(KeyCode.Escape);
        Assert.Equal(1, ui.Count.Of("No"));
        Assert.False(ui.Probe.EscapeDown);
        ui.Pad(PadButton.B);
        Assert.Equal(2, ui.Count.Of("No"));
        ui.Pad(PadButton.Start);
        Assert.Equal(3, ui.Count.Of("No"));
        ui.Dialog.GetComponent<Panel>()!.BlocksBack = true;
        ui.Tap(KeyCode.Escape);
        Assert.Equal(3, ui.Count.Of("No"));
        Assert.False(ui.Probe.EscapeDown);
        // With no panel that wants it, the back key is the game's.
        ui.Dialog.SetActive(false);
        ui.Frame();
        ui.Tap(KeyCode.Escape);
        Assert.True(ui.Probe.EscapeDown);
    }

    [Fact]
    public void The_gamepad_moves_looks_and_uses_through_the_same_mapping()
    {
        var ui = new Ui();
        ui.Frame();
        ui.In.SetPadAxis(PadAxis.LeftY, 0.1f);
        ui.Frame();
        Assert.Equal(0f, ui.Probe.Vertical);
        ui.In.SetPadAxis(PadAxis.LeftY, 0.8f);
        ui.In.SetPadAxis(PadAxis.RightX, 1f);
        ui.Frame();
        Assert.Equal(0.8f, ui.Probe.Vertical, 3);
        // 900 px/s of look for a full tilt, at 0.1 per pixel, over one frame of 1/60 s.
        Assert.Equal(900f / 60f * 0.1f, ui.Probe.MouseX, 3);
        ui.In.SetPadAxis(PadAxis.LeftY, 0f);
        ui.In.SetPadAxis(PadAxis.RightX, 0f);
        // X is the use key, A jumps while nothing has focus.
        ui.Pad(PadButton.X);
        Assert.Equal(1, ui.Count.Of("Use"));
        ui.Pad(PadButton.A);
        Assert.True(ui.Probe.JumpDown);
    }

    [Fact]
    public void Touches_tap_buttons_and_drive_the_on_screen_controls_which_hide_while_the_mouse_looks()
    {
        var ui = new Ui();
        ui.Frame();
        Assert.True(ui.Host.Ui.TouchControlsShown);
        // A tap on a button.
        ui.In.SetTouch(3, new Vector2(200, 130));
        ui.Frame();
        ui.In.EndTouch(3);
        ui.Frame();
        Assert.Equal(1, ui.Count.Of("Other"));
        // A finger on the stick walks; one that came down on a button does not drive the stick as it slides.
        ui.In.SetTouch(4, TouchControls.StickCentre + new Vector2(0, -TouchControls.StickRadius));
        ui.Frame();
        Assert.Equal(1f, ui.Probe.Vertical, 3);
        ui.In.EndTouch(4);
        ui.In.SetTouch(5, new Vector2(200, 130));
        ui.Frame();
        ui.In.SetTouch(5, TouchControls.StickCentre + new Vector2(TouchControls.StickRadius, 0));
        ui.Frame();
        Assert.Equal(0f, ui.Probe.Horizontal);
        ui.In.EndTouch(5);
        ui.Frame();

        // The mouse looking around cannot reach the controls: hidden, unless a finger has touched in this run.
        var mouseOnly = new Ui();
        mouseOnly.In.CursorLocked = true;
        mouseOnly.Frame();
        Assert.False(mouseOnly.Host.Ui.TouchControlsShown);
        ui.In.CursorLocked = true;
        ui.Frame();
        Assert.True(ui.Host.Ui.TouchControlsShown);
        // Off with their canvas.
        ui.Touch.Enabled = false;
        ui.Frame();
        Assert.False(ui.Host.Ui.TouchControlsShown);
    }
}
