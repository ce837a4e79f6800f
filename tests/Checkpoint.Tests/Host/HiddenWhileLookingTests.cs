/*
 * Checks when a button marked HiddenWhileLooking is drawn, and what presses it. The nested Ui
 * class builds a canvas with the Use button and a higher one with a fade and a status panel, both
 * switched off at first. Each test changes the cursor, the touches or the covers, runs a frame so
 * that the layout is worked out again, and then reads the layout and the press counter. The last
 * test leaves that frame out on purpose, to ask about a button the layout has not seen yet.
 */
using System.Numerics;
using Checkpoint.Host;

namespace Checkpoint.Tests.Host;

/// <summary>
/// Buttons hidden while the mouse looks around: left out of the layout (so not drawn and not hit) while the
/// cursor is captured and no finger has touched, pressed through their shortcut where a click on their place
/// would have reached them, and ordinary buttons for a free cursor or a touch player.
/// </summary>
public class HiddenWhileLookingTests
{
    private sealed class Ui
    {
        public readonly TestWorld W;
        public PressCounter Count = null!;
        public Button Use = null!;
        public SceneObject Fade = null!, Label = null!, Info = null!;

        public Ui()
        {
            W = new TestWorld(ctx =>
            {
                var root = ctx.Create("Root");
                Count = root.AddComponent<PressCounter>();
                var hud = ctx.Create("Hud");
                hud.AddComponent(new Canvas { SortOrder = 0 });
                // The button covers x 1000 to 1250 and y 440 to 520, so the point (1100, 480) used
                // by the tests lies inside it.
                var o = ctx.Create("Use", hud);
                o.AddComponent(new UiRect { Anchor = Vector2.Zero, Pivot = Vector2.Zero, Offset = new(1000, 440), Size = new(250, 80) });
                Use = o.AddComponent(new Button { HiddenWhileLooking = true, Shortcut = KeyCode.E });
                Use.Bind(Count, nameof(PressCounter.Hit), "Use");
                // A child of the button, so that the tests can see the caption hidden and drawn
                // along with it.
                Label = ctx.Create("Caption", o);
                Label.AddComponent(new UiRect { Fill = true });
                Label.AddComponent(new Label { Text = "Use" });

                // A fade over everything: see-through at first, yet it stops clicks from its first frame.
                var top = ctx.Create("Top");
                // The higher sort order puts the fade and the status panel above the button's
                // canvas, which has 0.
                top.AddComponent(new Canvas { SortOrder = 20 });
                Fade = ctx.Create("Fade", top);
                Fade.AddComponent(new UiRect { Fill = true });
                // An alpha of 0.1 hardly hides anything, so it is StopsClicks and not the look of
                // the image that has to block.
                Fade.AddComponent(new Image { Color = new Color(0, 0, 0, 0.1f) });
                Fade.AddComponent(new Panel { StopsClicks = true });
                Fade.SetActive(false);

                // A status line over the button's place: opaque, with an opaque icon, but only information.
                Info = ctx.Create("Info", top);
                // The panel covers x 900 to 1300 and y 420 to 540 and so encloses the whole
                // button.
                Info.AddComponent(new UiRect { Anchor = Vector2.Zero, Pivot = Vector2.Zero, Offset = new(900, 420), Size = new(400, 120) });
                Info.AddComponent(new Image { Color = Color.Black });
                Info.AddComponent(new Panel { PassesClicks = true });
                var icon = ctx.Create("Icon", Info);
                // The icon has no Panel of its own; it must let clicks through because its parent
                // does.
                icon.AddComponent(new UiRect { Fill = true });
                icon.AddComponent(new Image { Color = Color.White });
                Info.SetActive(false);
            });
            // The game's actions: these play the game's keys and buttons through the host's mapping.
            Checkpoint.Game.GameActions.Declare(W.Host);
            // Every test starts with the cursor captured and so with the button hidden; tests of
            // the other cases undo this.
            In.CursorLocked = true;
        }

        public GameHost Host => W.Host;
        public UiSystem Layout => W.Host.Ui;
        public InputState In => W.Host.Input;
        public void Frame() => W.Frames(1);
        /// <summary>
        /// Holds the key for one frame and runs another after the release, so a second tap counts
        /// as a new press.
        /// </summary>
        public void Tap(KeyCode k) { In.SetKey(k, true); Frame(); In.SetKey(k, false); Frame(); }
        /// <summary>
        /// Looks the object up in the last layout, so a change shows only after a frame has run.
        /// </summary>
        public bool Drawn(SceneObject o) => Layout.Elements.Any(e => e.Object == o);
    }

    [Fact]
    public void While_looking_it_is_not_drawn_and_its_shortcut_a_click_and_the_pads_X_press_it()
    {
        var ui = new Ui();
        ui.Frame();
        Assert.True(ui.Layout.Looking);
        Assert.False(ui.Drawn(ui.Use.Object));
        Assert.False(ui.Drawn(ui.Label));
        Assert.Contains(ui.Layout.HiddenButtons, h => h.Button == ui.Use);
        // Hidden is not the same as blocked: no reason is given against a click, and the button is
        // listed among the hidden ones.
        Assert.Null(ui.Layout.WhyNotClickable(ui.Use));
        Assert.True(ui.Layout.ShortcutReaches(ui.Use));

        ui.Tap(KeyCode.E);
        Assert.Equal(1, ui.Count.Of("Use"));
        // A click while looking is the use key.
        ui.In.SetPointerButton(PointerButton.Left, true);
        // Down and up fall between two frames, and the click must still count as one press.
        ui.In.SetPointerButton(PointerButton.Left, false);
        ui.Frame();
        Assert.Equal(2, ui.Count.Of("Use"));
        ui.In.SetPadButton(PadButton.X, true);
        ui.Frame();
        ui.In.SetPadButton(PadButton.X, false);
        ui.Frame();
        // One press each from the key, the click and the pad makes three; a source that fired
        // twice would break the count.
        Assert.Equal(3, ui.Count.Of("Use"));
    }

    [Fact]
    public void Under_a_fade_the_shortcut_reaches_nothing_even_while_the_fade_is_still_see_through()
    {
        var ui = new Ui();
        ui.Fade.SetActive(true);
        ui.Frame();
        // The reason names the path of the object on top, so a failing script can tell what is in
        // the way.
        Assert.StartsWith("covered by /Top/Fade", ui.Layout.WhyNotClickable(ui.Use));
        Assert.False(ui.Layout.ShortcutReaches(ui.Use));
        ui.Tap(KeyCode.E);
        Assert.Equal(0, ui.Count.Of("Use"));
        ui.Fade.SetActive(false);
        ui.Frame();
        ui.Tap(KeyCode.E);
        // The tap made under the fade is lost and not saved up, so the count is 1 and not 2.
        Assert.Equal(1, ui.Count.Of("Use"));
    }

    [Theory]
    [InlineData("finger")]
    [InlineData("free cursor")]
    [InlineData("window not focused")]
    public void A_touch_player_or_a_free_cursor_gets_the_button_drawn_and_clickable(string how)
    {
        var ui = new Ui();
        switch (how)
        {
            case "finger":
                // This touch is far from the button. One touch is enough to make this a touch
                // player, even after the finger is lifted and with the cursor still captured.
                ui.In.SetTouch(1, new Vector2(40, 40));
                ui.Frame();
                ui.In.EndTouch(1);
                break;
            case "free cursor": ui.In.CursorLocked = false; break;
            // Stands for the case "window not focused": the cursor stays captured, yet an
            // unfocused window does not count as looking around.
            default: ui.In.WindowFocused = false; break;
        }
        ui.Frame();
        Assert.False(ui.Layout.Looking);
        Assert.True(ui.Drawn(ui.Use.Object));
        Assert.True(ui.Drawn(ui.Label));
        Assert.Empty(ui.Layout.HiddenButtons);
        if (how == "finger")
        {
            // A tap on its place presses it.
            ui.In.SetTouch(2, new Vector2(1100, 480));
            ui.Frame();
            ui.In.EndTouch(2);
            ui.Frame();
            Assert.Equal(1, ui.Count.Of("Use"));
        }
        else if (how == "free cursor")
        {
            ui.In.SetPointer(new Vector2(1100, 480));
            ui.In.SetPointerButton(PointerButton.Left, true);
            ui.In.SetPointerButton(PointerButton.Left, false);
            ui.Frame();
            Assert.Equal(1, ui.Count.Of("Use"));
        }
    }

    [Fact]
    public void A_panel_that_only_tells_lets_clicks_and_shortcuts_through_to_what_lies_under_it()
    {
        var ui = new Ui();
        ui.Info.SetActive(true);
        ui.Frame();
        Assert.True(ui.Drawn(ui.Info));
        Assert.Null(ui.Layout.WhyNotClickable(ui.Use));
        ui.Tap(KeyCode.E);
        Assert.Equal(1, ui.Count.Of("Use"));
        // With a free cursor the click lands on the button, not on the panel or its icon drawn over it.
        ui.In.CursorLocked = false;
        ui.Frame();
        ui.In.SetPointer(new Vector2(1100, 480));
        ui.In.SetPointerButton(PointerButton.Left, true);
        ui.In.SetPointerButton(PointerButton.Left, false);
        ui.Frame();
        Assert.Equal(2, ui.Count.Of("Use"));
    }

    [Fact]
    public void A_button_shown_since_the_last_layout_is_judged_by_its_own_place()
    {
        var ui = new Ui();
        ui.Use.Object.SetActive(false);
        ui.Frame();
        Assert.DoesNotContain(ui.Layout.HiddenButtons, h => h.Button == ui.Use);
        // No frame runs between this line and the check, so the last layout has no place for the
        // button and its place has to be worked out on demand.
        ui.Use.Object.SetActive(true);
        Assert.True(ui.Layout.ShortcutReaches(ui.Use));
        ui.Fade.SetActive(true);
        ui.Frame();
        // Hidden again for one frame, so that the last layout holds the fade but not the button.
        ui.Use.Object.SetActive(false);
        ui.Frame();
        ui.Use.Object.SetActive(true);
        // The answer is now no, because the button's own place lies under the fade. An answer that
        // only looked for the button in the old layout would miss this.
        Assert.False(ui.Layout.ShortcutReaches(ui.Use));
    }
}
