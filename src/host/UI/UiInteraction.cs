using System.Numerics;

namespace Checkpoint.Host;

/// <summary>
/// The interface's interaction, run in the frame's interface phase (see <see cref="GameHost"/>): it lays the
/// enabled canvases out in draw order (by sort order, then scene order; a canvas nested in another is drawn
/// in its own turn), hit-tests the pointer and touches against that layout, keeps hover, the pressed button
/// and the keyboard/pad focus, and resolves the back key and key shortcuts. A click is a press and a release
/// on the same button, within one frame or across many. Nothing under a higher element that stops clicks
/// can be hit, and a shortcut never presses a button a click could not reach at that moment. Handlers of
/// what was pressed run here, before the frame's fixed steps.
/// </summary>
public sealed partial class UiSystem
{
    private readonly GameHost _host;
    private readonly Dictionary<int, Button?> _touchTargets = new();
    private readonly List<int> _touchGone = new();
    private readonly List<TouchPoint> _controlPointers = new();
    private readonly HashSet<KeyCode> _shortcutDone = new();
    private readonly Func<Vector2, bool> _startsOnUi;
    private Button? _pressTarget;
    private Vector2 _lastPointer = new(float.NaN, float.NaN);
    private Scene? _lastScene;

    public UiSystem(GameHost host)
    {
        _host = host;
        _startsOnUi = p => HitTest(p) >= 0;
        host.Input.Bindings = Mapping;
    }

    /// <summary>The button under the pointer.</summary>
    public Button? Hovered { get; private set; }
    /// <summary>The button the pointer went down on while it is still held over it (its pressed look).</summary>
    public Button? PointerDownOn { get; private set; }
    /// <summary>The last button pressed by a click or a tap, and the frame it was in (frames completed before it).</summary>
    public Button? LastClicked { get; private set; }
    public long LastClickFrame { get; private set; } = -1;
    public TouchControls Touch { get; } = new();
    public InputMapping Mapping { get; } = new();

    // ---- hit-testing ----

    /// <summary>Index in <see cref="Elements"/> of the topmost element a click at <paramref name="reference"/> reaches, or -1.</summary>
    public int HitTest(Vector2 reference)
    {
        for (int i = _elements.Count - 1; i >= 0; i--)
        {
            var e = _elements[i];
            if (e.Kind != UiElementKind.Visual) continue;
            if (e.HitButton == null && !e.Blocks) continue;
            if (e.ClippedOut || (e.Clip is { } clip && !clip.Contains(reference))) continue;
            if (e.CoversWindow || e.Box.Contains(reference)) return i;
        }
        return -1;
    }

    /// <summary>The button a click at <paramref name="reference"/> presses, or null.</summary>
    public Button? ButtonAt(Vector2 reference)
    {
        int i = HitTest(reference);
        return i >= 0 ? _elements[i].HitButton : null;
    }

    /// <summary>The drawn rectangle of a button, if it is laid out now (or would be, for one hidden while looking).</summary>
    public UiBox? BoxOf(Button button)
    {
        for (int i = _elements.Count - 1; i >= 0; i--)
            if (_elements[i].Button == button) return _elements[i].Box;
        int h = HiddenIndex(button);
        return h >= 0 ? _hidden[h].Box : null;
    }

    private int HiddenIndex(Button button)
    {
        for (int i = 0; i < _hidden.Count; i++) if (_hidden[i].Button == button) return i;
        return -1;
    }

    /// <summary>The topmost element drawn after <paramref name="from"/> in the draw order that stops a click at <paramref name="p"/>, or -1.</summary>
    private int CoverFrom(int from, Vector2 p)
    {
        int top = HitTest(p);
        return top >= from ? top : -1;
    }

    /// <summary>
    /// Why a click on <paramref name="button"/> could not press it now (not shown, not pressable, or covered by
    /// something drawn over it), or null when it could. Refreshes the layout first.
    /// </summary>
    public string? WhyNotClickable(Button button)
    {
        Refresh();
        var why = button.WhyNotPressable();
        if (why != null) return why;
        int hidden = HiddenIndex(button);
        if (hidden >= 0)
        {
            // Not drawn while looking: its shortcut reaches it where a click on its place would have.
            var h = _hidden[hidden];
            int cover = CoverFrom(h.DrawIndex, h.Box.Centre);
            return cover < 0 ? null : $"covered by {_elements[cover].Object.Path}";
        }
        if (BoxOf(button) is not { } box) return "not drawn (no shown canvas holds it)";
        int top = HitTest(box.Centre);
        if (top >= 0 && _elements[top].HitButton == button) return null;
        return top >= 0 ? $"covered by {_elements[top].Object.Path}" : "not reachable by a click";
    }

    /// <summary>
    /// Whether a press through <paramref name="button"/>'s shortcut would reach it in the layout as it stands
    /// (the last refresh): it can be pressed and nothing that stops clicks lies over its place.
    /// A button shown since that refresh is judged by its own rectangle against what higher canvases draw there.
    /// </summary>
    public bool ShortcutReaches(Button button)
    {
        if (!button.CanPress) return false;
        if (HiddenIndex(button) >= 0 || BoxOf(button) != null) return Reachable(button);
        var rect = button.Object.GetComponentInParent<UiRect>();
        var canvas = button.Object.GetComponentInParent<Canvas>();
        if (rect == null || canvas == null) return false;
        var (x, y, w, h) = rect.ReferenceRect;
        var centre = new Vector2(x + w * 0.5f, y + h * 0.5f);
        for (int i = _elements.Count - 1; i >= 0; i--)
        {
            var e = _elements[i];
            if (e.Kind != UiElementKind.Visual || e.Canvas.SortOrder <= canvas.SortOrder) continue;
            if ((e.HitButton != null || e.Blocks) && (e.CoversWindow || e.Box.Contains(centre))) return false;
        }
        return true;
    }

    private bool Reachable(Button b)
    {
        if (!b.CanPress) return false;
        int hidden = HiddenIndex(b);
        if (hidden >= 0) return CoverFrom(_hidden[hidden].DrawIndex, _hidden[hidden].Box.Centre) < 0;
        if (BoxOf(b) is not { } box) return false;
        return ButtonAt(box.Centre) == b;
    }

    // ---- the interface phase ----

    internal void Update(float unscaledDelta)
    {
        var input = _host.Input;
        if (_host.Scenes.ActiveScene != _lastScene)
        {
            // Run or crouch toggled on in one scene does not carry into the next.
            _lastScene = _host.Scenes.ActiveScene;
            input.ClearToggles();
        }
        Refresh();
        LastClicked = null;
        if (Capture(input))
        {
            UpdateTouchControls(input);
            input.MapForGame(Mapping, Touch, _host.Screen, 0f, true, PointerWanted);
            return;
        }

        if (input.CursorCaptured)
        {
            Hovered = null;
            PointerDownOn = null;
            _pressTarget = null;
        }
        else if (Pointer(input)) Refresh();
        if (Touches(input)) Refresh();
        if (input.Wheel != 0f && !input.CursorCaptured) Wheel(input);

        bool back = input.DeviceKeyPressed(KeyCode.Escape) || input.PadButtons.Pressed(PadButton.B);
        if (back && Back()) { input.Consume(KeyCode.Escape); Refresh(); }

        UpdateFocus(input);
        if (_scrolled) { _scrolled = false; Refresh(); }

        // While looking around, a click is the use key.
        bool useClick = input.CursorCaptured && input.PointerButtons.Pressed(PointerButton.Left);
        if (useClick) input.Consume(KeyCode.Mouse0);
        if (Focused == null) Shortcuts(input, useClick);

        UpdateTouchControls(input);
        float dt = float.IsFinite(unscaledDelta) && unscaledDelta > 0f ? unscaledDelta : 0f;
        input.MapForGame(Mapping, Touch, _host.Screen, dt, Focused != null, PointerWanted);
    }

    /// <summary>Hover and mouse clicks; true when a click pressed something.</summary>
    private bool Pointer(InputState input)
    {
        var p = input.Pointer;
        Hovered = ButtonAt(p);
        bool moved = p != _lastPointer;
        _lastPointer = p;
        if (moved && Hovered != null && _scope != null && _focusables.Contains(Hovered)) SetFocus(Hovered);

        bool clicked = false;
        if (input.PointerButtons.Pressed(PointerButton.Left)) _pressTarget = Hovered;
        // A slider follows the pointer for as long as the press that started on it lasts.
        if (_pressTarget != null && input.PointerButtons.Held(PointerButton.Left) || input.PointerButtons.Pressed(PointerButton.Left))
            DragSlider(_pressTarget, p);
        if (input.PointerButtons.Released(PointerButton.Left))
        {
            if (_pressTarget != null && _pressTarget == Hovered && !_pressTarget.IsDestroyed) clicked = Click(_pressTarget);
            _pressTarget = null;
        }
        PointerDownOn = input.PointerButtons.Held(PointerButton.Left) && _pressTarget != null && _pressTarget == Hovered ? _pressTarget : null;
        return clicked;
    }

    /// <summary>A tap is a finger down and up on the same button; true when one pressed something.</summary>
    private bool Touches(InputState input)
    {
        bool clicked = false;
        var touches = input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if (!_touchTargets.ContainsKey(t.Id)) _touchTargets[t.Id] = ButtonAt(t.Position);
        }
        _touchGone.Clear();
        foreach (var (id, _) in _touchTargets)
        {
            bool still = false;
            for (int i = 0; i < touches.Count; i++) if (touches[i].Id == id) { still = true; break; }
            if (!still) _touchGone.Add(id);
        }
        foreach (var id in _touchGone)
        {
            var target = _touchTargets[id];
            _touchTargets.Remove(id);
            if (target != null && !target.IsDestroyed && ButtonAt(_lastTouch.GetValueOrDefault(id, new Vector2(-1, -1))) == target) clicked |= Click(target);
            _lastTouch.Remove(id);
        }
        for (int i = 0; i < touches.Count; i++) _lastTouch[touches[i].Id] = touches[i].Position;
        return clicked;
    }

    private readonly Dictionary<int, Vector2> _lastTouch = new();

    private bool Click(Button b)
    {
        if (!b.Press()) return false;
        LastClicked = b;
        LastClickFrame = _host.Clock.FrameCount;
        return true;
    }

    /// <summary>The back key goes to the topmost shown panel that says what it does with it.</summary>
    private bool Back()
    {
        // A code being picked takes the back key first: one character back, then out of the field.
        if (EditingPicker() is { } picker) { picker.Erase(); return true; }
        for (int i = _elements.Count - 1; i >= 0; i--)
        {
            var panel = _elements[i].Panel;
            if (panel == null) continue;
            if (panel.BlocksBack) return true;
            if (panel.BackButton is { } b)
            {
                if (!b.IsDestroyed && b.CanPress) b.Press();
                return true;
            }
        }
        return false;
    }

    private void Shortcuts(InputState input, bool useClick)
    {
        var clickKey = Mapping.ClickKey;
        _shortcutDone.Clear();
        for (int i = _elements.Count - 1; i >= 0; i--)
        {
            var b = _elements[i].Button;
            if (b == null || b.Shortcut == KeyCode.None) continue;
            var key = b.Shortcut;
            if (_shortcutDone.Contains(key) || input.IsConsumed(key)) continue;
            bool pressed = input.DeviceKeyPressed(key) || (useClick && key == clickKey);
            if (!pressed || b.IsDestroyed || !Reachable(b)) continue;
            _shortcutDone.Add(key);
            input.Consume(key);
            b.Press();
            Refresh();
            // The layout changed under the loop: start again from the new top.
            i = _elements.Count;
        }
        // Buttons hidden while looking answer to their shortcuts too (the use key for the one the prompt names).
        for (int i = 0; i < _hidden.Count; i++)
        {
            var b = _hidden[i].Button;
            var key = b.Shortcut;
            if (key == KeyCode.None || _shortcutDone.Contains(key) || input.IsConsumed(key)) continue;
            bool pressed = input.DeviceKeyPressed(key) || (useClick && key == clickKey);
            if (!pressed || b.IsDestroyed || !Reachable(b)) continue;
            _shortcutDone.Add(key);
            input.Consume(key);
            b.Press();
            Refresh();
            i = -1;
        }
    }

    // ---- touch controls ----

    private void UpdateTouchControls(InputState input)
    {
        bool shown = TouchControlsShown;
        _controlPointers.Clear();
        var touches = input.Touches;
        for (int i = 0; i < touches.Count; i++) _controlPointers.Add(touches[i]);
        // The mouse stands in for a finger while the cursor is free.
        if (touches.Count == 0 && !input.CursorCaptured && input.PointerButtons.Held(PointerButton.Left))
            _controlPointers.Add(new TouchPoint(TouchControls.MousePointerId, input.Pointer));
        Touch.Update(shown, _controlPointers, _startsOnUi);
    }

    /// <summary>
    /// Whether the touch controls are drawn and work now: their canvas is shown, the window has the focus (no
    /// finger reaches a window the player switched away from), and the mouse is not looking, unless a finger has touched.
    /// </summary>
    public bool TouchControlsShown => _touchCanvasShown && _host.Input.WindowFocused
        && (!_host.Input.CursorCaptured || _host.Input.FingerSeen);
}