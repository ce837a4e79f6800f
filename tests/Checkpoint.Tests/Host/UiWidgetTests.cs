/*
 * Drives the interface widgets and the key mapping by setting raw input on a test host, running
 * whole frames and reading the state they leave. World builds one canvas for the widget tests; its
 * constructor fills the fields through the scene callback and runs a frame, so a test can use the
 * widgets and the focus at once. Layout numbers matter here: the pointer positions in the tests
 * are worked out from the offsets given in that constructor. The mapping test uses a bare
 * TestWorld instead and reads input through a GameKeys component, as a game would.
 */
using System.Numerics;
using Checkpoint.Host;

namespace Checkpoint.Tests.Host;

/// <summary>The slider, the switch, the key capture and the scroll view through the interface phase, and the mapping of bound keys.</summary>
public class UiWidgetTests
{
    // A pointer panel with a slider at the top, a switch and a capture below it, and a scroll view of
    // twelve 60-pixel buttons in a 200-pixel view.
    private sealed class World
    {
        public readonly TestWorld W;
        public Slider Slider = null!;
        public Toggle Toggle = null!;
        public KeyCapture Capture = null!;
        public ScrollView View = null!;
        public readonly List<Button> Rows = new();
        /// <summary>
        /// Keys the capture reported through its event, in order; a refused key must not appear
        /// here.
        /// </summary>
        public readonly List<KeyCode> Taken = new();
        /// <summary>
        /// Counts Changed events rather than presses, so a press that leaves the value where it was
        /// can be told apart.
        /// </summary>
        public int Changes;

        public World()
        {
            W = new TestWorld(ctx =>
            {
                var canvas = ctx.Create("Canvas");
                canvas.AddComponent(new Canvas());
                var panel = ctx.Create("Panel", canvas);
                panel.AddComponent(new UiRect { Fill = true });
                panel.AddComponent(new Panel { WantsPointer = true });
                // The slider runs from 0 to 100 in steps of 10, so one arrow press is worth 10.
                Slider = UiWidgets.MakeSlider(Make(ctx, panel, "Slider", 100, 50, 400, 40), 0, 100, 10);
                Slider.Changed += _ => Changes++;
                var toggle = Make(ctx, panel, "Toggle", 100, 110, 200, 40);
                Toggle = UiWidgets.MakeToggle(toggle);
                Capture = UiWidgets.MakeKeyCapture(Make(ctx, panel, "Capture", 100, 170, 200, 40), 0, CaptureDevice.Keyboard);
                Capture.CapturedKey += (_, k) => Taken.Add(k);
                var view = ctx.Create("View", panel);
                view.AddComponent(new UiRect { Anchor = Vector2.Zero, Pivot = Vector2.Zero, Offset = new Vector2(700, 100), Size = new Vector2(300, 200) });
                var content = ctx.Create("Content", view);
                // 720 is twelve rows of 60 pixels. With the view 200 high, 520 pixels are left to
                // scroll.
                content.AddComponent(new UiRect { Anchor = Vector2.Zero, Pivot = Vector2.Zero, Size = new Vector2(300, 720) });
                View = view.AddComponent(new ScrollView { Content = content });
                // Rows are 50 high at a pitch of 60, which leaves a 10-pixel gap: row 1 covers 60
                // to 110 of the content, row 11 covers 660 to 710.
                for (int i = 0; i < 12; i++) Rows.Add(Make(ctx, content, "Row" + i, 0, i * 60, 300, 50));
            });
            // The slider test reads the focus straight after construction, so the interface must
            // have run once by then.
            W.Frames(1);
        }

        /// <summary>
        /// Anchor and pivot at zero make x and y the distance from the parent's top left corner to
        /// the button's, so positions add up simply down the tree.
        /// </summary>
        private static Button Make(SceneBuildContext ctx, SceneObject parent, string name, float x, float y, float w, float h)
        {
            var o = ctx.Create(name, parent);
            o.AddComponent(new UiRect { Anchor = Vector2.Zero, Pivot = Vector2.Zero, Offset = new Vector2(x, y), Size = new Vector2(w, h) });
            return o.AddComponent(new Button());
        }

        public InputState Input => W.Host.Input;
        public UiSystem Ui => W.Host.Ui;

        /// <summary>
        /// The key is held for one frame and up for the next, so two taps of the same key in a row
        /// count as two presses.
        /// </summary>
        public void Tap(KeyCode k) { Input.SetKey(k, true); W.Frames(1); Input.SetKey(k, false); W.Frames(1); }
    }

    [Fact]
    public void A_focused_slider_takes_left_and_right_and_the_pointer_drags_it()
    {
        var w = new World();
        Assert.Equal(w.Slider.Object, w.Ui.Focused!.Object);
        w.Tap(KeyCode.RightArrow);
        w.Tap(KeyCode.RightArrow);
        Assert.Equal(20, w.Slider.Value);
        // The focus stayed: left and right moved the value, not the focus.
        Assert.Equal(w.Slider.Object, w.Ui.Focused!.Object);
        // The pad's left does the same as the left arrow: 20 goes down to 10, the third change.
        w.Input.SetPadButton(PadButton.DpadLeft, true); w.W.Frames(1); w.Input.SetPadButton(PadButton.DpadLeft, false); w.W.Frames(1);
        Assert.Equal(10, w.Slider.Value);
        Assert.Equal(3, w.Changes);
        // The first press takes 10 to 0 and the other four meet the lower end. They raise no
        // event, so the count goes from 3 to 4 only.
        for (int i = 0; i < 5; i++) w.Tap(KeyCode.LeftArrow);
        Assert.Equal(0, w.Slider.Value);
        Assert.Equal(4, w.Changes);

        // Press at 70 % of the track, drag to the end and beyond.
        w.Input.SetPointer(new Vector2(373.3f, 70));
        w.Input.SetPointerButton(PointerButton.Left, true);
        w.W.Frames(1);
        Assert.Equal(70, w.Slider.Value);
        // x = 900 is well past the slider's right edge at 500. The drag goes on outside the box,
        // and the value stops at the maximum.
        w.Input.SetPointer(new Vector2(900, 70));
        w.W.Frames(1);
        Assert.Equal(100, w.Slider.Value);
        w.Input.SetPointerButton(PointerButton.Left, false);
        w.W.Frames(1);
        // Once the button is up, moving the pointer back to the left edge must not drag the value
        // down.
        w.Input.SetPointer(new Vector2(100, 70));
        w.W.Frames(1);
        Assert.Equal(100, w.Slider.Value);
    }

    [Fact]
    public void A_switch_flips_on_each_press_of_its_button()
    {
        var w = new World();
        // The slider keeps only left and right for itself; down still moves the focus, here to the
        // switch below it.
        w.Tap(KeyCode.DownArrow);
        Assert.Equal(w.Toggle.Object, w.Ui.Focused!.Object);
        w.Tap(KeyCode.Return);
        Assert.True(w.Toggle.On);
        Assert.Equal("ON", w.Toggle.Text);
        // Space presses the focused button just as Return does, so this second press turns the
        // switch off again.
        w.Tap(KeyCode.Space);
        Assert.False(w.Toggle.On);
    }

    [Fact]
    public void A_listening_capture_takes_the_next_key_refuses_window_keys_and_nothing_else_sees_the_key()
    {
        var w = new World();
        w.Ui.SetFocus(w.Capture.Object.GetComponent<Button>()!);
        // Return only starts the listening. The capture is still listening after the tap, so the
        // key that opened it is not taken as the binding.
        w.Tap(KeyCode.Return);
        Assert.True(w.Capture.Listening);
        foreach (var k in new[] { KeyCode.F9, KeyCode.F11, KeyCode.F12 })
        {
            w.Tap(k);
            Assert.True(w.Capture.Listening);
            Assert.Equal(k, w.Capture.Refused);
        }
        // Down would move the focus; while listening it is the key taken.
        w.Tap(KeyCode.DownArrow);
        Assert.False(w.Capture.Listening);
        // The exact list also shows that the three refused keys and the opening Return raised no
        // event.
        Assert.Equal(new[] { KeyCode.DownArrow }, w.Taken);
        Assert.Equal(w.Capture.Object, w.Ui.Focused!.Object);

        w.Tap(KeyCode.Return);
        // A click away from the widgets ends the listening without a key, so the list still holds
        // only the down arrow.
        w.Input.SetPointer(new Vector2(900, 900));
        w.Input.SetPointerButton(PointerButton.Left, true); w.W.Frames(1); w.Input.SetPointerButton(PointerButton.Left, false); w.W.Frames(1);
        Assert.False(w.Capture.Listening);
        Assert.Single(w.Taken);
    }

    [Fact]
    public void A_scroll_view_hides_what_is_outside_it_and_the_focus_scrolls_the_hidden_into_view()
    {
        var w = new World();
        w.Ui.Refresh();
        Assert.True(w.View.MaxScroll > 500f);
        var last = w.Rows[^1];
        // Row 11 lies at 660..710 of the content, far below the 200-pixel view: not hit where it would be drawn.
        Assert.NotEqual(last, w.Ui.ButtonAt(new Vector2(850, 100 + 685)));
        // y = 330 is 30 pixels below the view's bottom edge at 300, where content continues but
        // must not be hit.
        Assert.Null(w.Ui.ButtonAt(new Vector2(850, 330)));
        w.Ui.SetFocus(w.Rows[0]);
        // Eleven steps lead from row 0 to row 11; each move of the focus may have to scroll the
        // view.
        for (int i = 0; i < 11; i++) w.Tap(KeyCode.DownArrow);
        Assert.Equal(last, w.Ui.Focused);
        var box = w.Ui.BoxOf(last)!.Value;
        // The view spans 100 to 300 on the screen, and the whole row must lie inside it, not just
        // its top edge.
        Assert.True(box.Y >= 100f && box.Y + box.H <= 300f, $"row 11 at {box.Y}");
        Assert.Equal(last, w.Ui.ButtonAt(box.Centre));
        // The wheel over the view scrolls it back up.
        w.Input.SetPointer(new Vector2(850, 200));
        // More wheel than needed: the offset must stop at exactly 0 instead of running past the
        // top.
        w.Input.AddWheel(20f);
        w.W.Frames(1);
        Assert.Equal(0f, w.View.Scroll);
        // With no scroll, y = 185 is 85 into the content, inside row 1's 60 to 110.
        Assert.Equal(w.Rows[1], w.Ui.ButtonAt(new Vector2(850, 185)));
    }

    /// <summary>Reads the keys and axes the game's components read.</summary>
    private sealed class GameKeys : Component
    {
        public bool Shift, Ctrl, Jump, EPressed;
        public float MouseY;
        protected override void OnUpdate()
        {
            Shift = Input.GetKey(KeyCode.LeftShift);
            Ctrl = Input.GetKey(KeyCode.LeftControl);
            Jump = Input.GetButton(InputState.Jump);
            // GetKeyDown holds for a single frame, so the flag is latched to let the test look at
            // it later.
            EPressed |= Input.GetKeyDown(KeyCode.E);
            MouseY = Input.GetAxis(InputState.MouseY);
        }
    }

    [Fact]
    public void Bound_keys_reach_the_game_as_the_keys_it_reads_toggles_latch_and_looks_invert()
    {
        GameKeys probe = null!;
        var w = new TestWorld(ctx => probe = ctx.Create("Probe").AddComponent<GameKeys>());
        var m = w.Host.Ui.Mapping;
        // Actions of a game of its own: the host knows none but what it is told.
        const int run = 0, crouch = 1, use = 2;
        m.Declare(new InputAction[]
        {
            new("Run", KeyCode.LeftShift) { CanToggle = true },
            new("Crouch", KeyCode.LeftControl) { CanToggle = true },
            new("Use", KeyCode.E),
        });
        var input = w.Host.Input;
        m.SetKey(run, KeyCode.Q);
        m.SetKey(use, KeyCode.F);
        m.SetPad(crouch, PadButton.B);
        // Q now stands for Run, so the game sees it as LeftShift. E is held too, but Use has moved
        // to F, so the raw E must not get through.
        input.SetKey(KeyCode.Q, true);
        input.SetKey(KeyCode.E, true);
        w.Frames(1);
        Assert.True(probe.Shift);
        Assert.False(probe.EPressed);
        input.SetKey(KeyCode.Q, false);
        input.SetKey(KeyCode.F, true);
        input.SetPadButton(PadButton.B, true);
        w.Frames(1);
        Assert.False(probe.Shift);
        Assert.True(probe.EPressed);
        Assert.True(probe.Ctrl);
        input.SetPadButton(PadButton.B, false);

        // As a toggle, one press keeps Ctrl down through five frames with the button up, and the
        // next press lets it go.
        m.SetToggles(crouch, true);
        input.SetPadButton(PadButton.B, true); w.Frames(1); input.SetPadButton(PadButton.B, false); w.Frames(5);
        Assert.True(probe.Ctrl);
        input.SetPadButton(PadButton.B, true); w.Frames(1); input.SetPadButton(PadButton.B, false); w.Frames(1);
        Assert.False(probe.Ctrl);

        input.CursorLocked = true;
        w.Frames(1);
        // A delta of 10 reads as -1: a tenth of the movement with its sign turned. Inverting makes
        // the same movement read +1.
        input.AddMouseDelta(new Vector2(0, 10));
        w.Frames(1);
        Assert.Equal(-1f, probe.MouseY, 4);
        m.InvertMouseY = true;
        input.AddMouseDelta(new Vector2(0, 10));
        w.Frames(1);
        Assert.Equal(1f, probe.MouseY, 4);
    }
}
