using System.Numerics;

namespace Checkpoint.Host;

/// <summary>The keyboard and pad focus over the focus scope's buttons, and the key capture that takes the next key.</summary>
public sealed partial class UiSystem
{
    private readonly List<Button> _focusables = new();
    private readonly List<Vector2> _focusCentres = new();
    private Panel? _scope;
    private int _focusIndex = -1;
    private KeyCapture? _capture;
    private long _captureFrame;
    private bool _scrolled;

    /// <summary>The key capture listening for a key now, if any.</summary>
    public KeyCapture? Capturing => _capture;
    /// <summary>The button with the keyboard and pad focus, if a panel has focus.</summary>
    public Button? Focused { get; private set; }
    /// <summary>The panel whose buttons the focus moves over: the topmost shown panel that wants the pointer.</summary>
    public Panel? FocusScope => _scope;

    // ---- focus ----

    private void UpdateFocus(InputState input)
    {
        Panel? scope = null;
        for (int i = _elements.Count - 1; i >= 0; i--)
            if (_elements[i].Panel is { WantsPointer: true } p) { scope = p; break; }
        CollectFocusables(scope);
        if (scope != _scope)
        {
            _scope = scope;
            int d = scope?.DefaultFocus != null ? _focusables.IndexOf(scope.DefaultFocus) : -1;
            SetFocusIndex(d >= 0 ? d : (_focusables.Count > 0 ? 0 : -1));
        }
        else if (Focused != null)
        {
            int now = _focusables.IndexOf(Focused);
            // The focused button went away (pressed and spent, hidden): the next one in reading order takes over.
            SetFocusIndex(now >= 0 ? now : (_focusables.Count == 0 ? -1 : Math.Min(Math.Max(_focusIndex, 0), _focusables.Count - 1)));
        }
        else SetFocusIndex(_focusables.Count > 0 ? 0 : -1);
        if (Focused == null) return;

        bool shift = input.Keys.Held(KeyCode.LeftShift) || input.Keys.Held(KeyCode.RightShift);
        if (Pressed(input, KeyCode.Tab)) { input.Consume(KeyCode.Tab); Step(shift ? -1 : 1); }
        if (EditingPicker() is { } picker)
        {
            // A code being picked takes the arrows and the submit keys for its characters.
            if (Pressed(input, KeyCode.UpArrow) || input.PadButtons.Pressed(PadButton.DpadUp)) { input.Consume(KeyCode.UpArrow); picker.StepBy(1); }
            if (Pressed(input, KeyCode.DownArrow) || input.PadButtons.Pressed(PadButton.DpadDown)) { input.Consume(KeyCode.DownArrow); picker.StepBy(-1); }
            if (Pressed(input, KeyCode.LeftArrow) || input.PadButtons.Pressed(PadButton.DpadLeft)) { input.Consume(KeyCode.LeftArrow); picker.Erase(); }
            bool take = Pressed(input, KeyCode.RightArrow) || Pressed(input, KeyCode.Return) || Pressed(input, KeyCode.Space)
                || input.PadButtons.Pressed(PadButton.DpadRight) || input.PadButtons.Pressed(PadButton.A);
            if (take)
            {
                input.Consume(KeyCode.RightArrow);
                input.Consume(KeyCode.Return);
                input.Consume(KeyCode.Space);
                picker.Confirm();
                Refresh();
            }
            return;
        }
        if (Pressed(input, KeyCode.UpArrow) || input.PadButtons.Pressed(PadButton.DpadUp)) { input.Consume(KeyCode.UpArrow); Move(0, -1); }
        if (Pressed(input, KeyCode.DownArrow) || input.PadButtons.Pressed(PadButton.DpadDown)) { input.Consume(KeyCode.DownArrow); Move(0, 1); }
        var slider = Focused?.Object.GetComponent<Slider>();
        if (slider != null && !slider.IsDestroyed && slider.Enabled && Focused!.CanPress)
        {
            // A focused slider takes left and right for its value.
            if (Pressed(input, KeyCode.LeftArrow) || input.PadButtons.Pressed(PadButton.DpadLeft)) { input.Consume(KeyCode.LeftArrow); slider.StepBy(-1); }
            if (Pressed(input, KeyCode.RightArrow) || input.PadButtons.Pressed(PadButton.DpadRight)) { input.Consume(KeyCode.RightArrow); slider.StepBy(1); }
        }
        else
        {
            if (Pressed(input, KeyCode.LeftArrow) || input.PadButtons.Pressed(PadButton.DpadLeft)) { input.Consume(KeyCode.LeftArrow); Move(-1, 0); }
            if (Pressed(input, KeyCode.RightArrow) || input.PadButtons.Pressed(PadButton.DpadRight)) { input.Consume(KeyCode.RightArrow); Move(1, 0); }
        }
        bool submit = Pressed(input, KeyCode.Return) || Pressed(input, KeyCode.Space) || input.PadButtons.Pressed(PadButton.A);
        if (submit && Focused != null)
        {
            input.Consume(KeyCode.Return);
            input.Consume(KeyCode.Space);
            var f = Focused;
            if (f.CanPress) f.Press();
            Refresh();
        }
    }

    private static bool Pressed(InputState input, KeyCode k) => input.Keys.Pressed(k) && !input.IsConsumed(k);

    /// <summary>The character picker on the focused button, while it is editing.</summary>
    private CharacterPicker? EditingPicker()
    {
        var f = Focused;
        if (f == null || f.IsDestroyed || !f.CanPress) return null;
        var p = f.Object.GetComponent<CharacterPicker>();
        return p is { IsDestroyed: false, Enabled: true, Editing: true } ? p : null;
    }

    /// <summary>Moves the focus to <paramref name="button"/> if it is one of the focus scope's buttons.</summary>
    public void SetFocus(Button button)
    {
        int i = _focusables.IndexOf(button);
        if (i >= 0) SetFocusIndex(i);
    }

    private void SetFocusIndex(int i)
    {
        _focusIndex = i;
        var was = Focused;
        Focused = i >= 0 && i < _focusables.Count ? _focusables[i] : null;
        if (Focused != null && Focused != was) ScrollIntoView(Focused);
    }

    /// <summary>Scrolls the scroll view a button sits in so the whole button shows.</summary>
    private void ScrollIntoView(Button b)
    {
        for (int i = _elements.Count - 1; i >= 0; i--)
        {
            var e = _elements[i];
            if (e.Button != b) continue;
            if (e.ScrollOwner is not { } view || e.Clip is not { } clip) return;
            const float margin = 10f;
            float scroll = view.Scroll;
            if (e.Box.Y < clip.Y) scroll -= clip.Y - e.Box.Y + margin;
            else if (e.Box.Y + e.Box.H > clip.Y + clip.H) scroll += e.Box.Y + e.Box.H - (clip.Y + clip.H) + margin;
            scroll = Math.Clamp(scroll, 0f, view.MaxScroll);
            if (scroll != view.Scroll) { view.Scroll = scroll; _scrolled = true; }
            return;
        }
    }

    private void Wheel(InputState input)
    {
        for (int i = _elements.Count - 1; i >= 0; i--)
        {
            var e = _elements[i];
            if (e.ScrollView is not { } view || !e.Box.Contains(input.Pointer)) continue;
            view.Scroll = Math.Clamp(view.Scroll - input.Wheel * 48f, 0f, view.MaxScroll);
            Refresh();
            return;
        }
    }

    private void DragSlider(Button? target, Vector2 p)
    {
        if (target == null || target.IsDestroyed || !target.CanPress) return;
        var slider = target.Object.GetComponent<Slider>();
        if (slider == null || !slider.Enabled || BoxOf(target) is not { } box || box.W <= 0f) return;
        float inset = box.H * Slider.KnobInset, run = box.W - 2f * inset;
        slider.SetFraction(run > 0f ? (p.X - box.X - inset) / run : 0.5f);
    }

    // ---- key capture ----

    /// <summary>Starts <paramref name="capture"/> listening; another one listening stops.</summary>
    internal void BeginCapture(KeyCapture capture)
    {
        if (_capture != null && _capture != capture) { _capture.Listening = false; _capture.Notify(); }
        _capture = capture;
        capture.Listening = true;
        _captureFrame = _host.Clock.FrameCount;
    }

    /// <summary>Stops a capture without a key (its panel closed, the player cancelled).</summary>
    public void CancelCapture()
    {
        var c = _capture;
        _capture = null;
        if (c == null) return;
        c.Listening = false;
        if (!c.IsDestroyed) c.Notify();
    }

    /// <summary>While a capture listens, every key of the frame is its own; true while it does.</summary>
    private bool Capture(InputState input)
    {
        var c = _capture;
        if (c == null) return false;
        if (c.IsDestroyed || !c.Object.ActiveInHierarchy || !c.Enabled) { CancelCapture(); return false; }
        // The press that started it is not the key it takes.
        if (_host.Clock.FrameCount == _captureFrame) return true;
        Hovered = null;
        PointerDownOn = null;
        foreach (var k in input.Keys.PressedSet) input.Consume(k);
        if (input.Keys.Pressed(KeyCode.Escape) || input.PointerButtons.Pressed(PointerButton.Left)
            || (c.Device == CaptureDevice.Pad && input.PadButtons.Pressed(PadButton.Back)))
        {
            input.Consume(KeyCode.Mouse0);
            _pressTarget = null;
            CancelCapture();
            return true;
        }
        if (c.Device == CaptureDevice.Keyboard)
        {
            foreach (var k in input.Keys.PressedSet)
            {
                if (!InputMapping.IsBindable(k))
                {
                    c.Refused = k;
                    c.Notify();
                    continue;
                }
                _capture = null;
                c.Refused = KeyCode.None;
                c.Deliver(k);
                return true;
            }
        }
        else
        {
            foreach (var b in input.PadButtons.PressedSet)
            {
                if (!InputMapping.IsBindable(b)) continue;
                _capture = null;
                c.Deliver(b);
                return true;
            }
        }
        return true;
    }

    private void Step(int by)
    {
        int n = _focusables.Count;
        if (n == 0) return;
        SetFocusIndex(_focusIndex < 0 ? 0 : ((_focusIndex + by) % n + n) % n);
    }

    /// <summary>Moves to the nearest button in a direction, preferring ones in line with the focused one.</summary>
    private void Move(int dx, int dy)
    {
        if (_focusIndex < 0) { SetFocusIndex(0); return; }
        var from = _focusCentres[_focusIndex];
        var fromBox = BoxOf(_focusables[_focusIndex]) ?? default;
        int best = -1;
        float bestScore = float.MaxValue;
        for (int i = 0; i < _focusables.Count; i++)
        {
            if (i == _focusIndex) continue;
            var c = _focusCentres[i];
            float primary = dx != 0 ? (c.X - from.X) * dx : (c.Y - from.Y) * dy;
            if (primary <= 1f) continue;
            var box = BoxOf(_focusables[i]) ?? default;
            float ortho = dx != 0 ? Gap(fromBox.Y, fromBox.H, box.Y, box.H) : Gap(fromBox.X, fromBox.W, box.X, box.W);
            // A button in line (overlapping across the move) wins over any that is not.
            float score = primary + ortho * 3f + (ortho > 0f ? 100000f : 0f);
            if (score < bestScore) { bestScore = score; best = i; }
        }
        if (best >= 0) SetFocusIndex(best);
    }

    // Distance between two spans on one axis, 0 where they overlap.
    private static float Gap(float a, float aw, float b, float bw) => Math.Max(0f, Math.Max(b - (a + aw), a - (b + bw)));

    /// <summary>The scope's buttons a click could press now, in reading order (rows top to bottom, each left to right).</summary>
    private void CollectFocusables(Panel? scope)
    {
        _focusables.Clear();
        _focusCentres.Clear();
        if (scope == null) return;
        var root = scope.Object;
        for (int i = 0; i < _elements.Count; i++)
        {
            var b = _elements[i].Button;
            if (b == null || !IsUnder(b.Object, root) || !b.CanPress) continue;
            var centre = _elements[i].Box.Centre;
            // A button scrolled out of view is still a stop for the focus, which scrolls it back in.
            bool hidden = _elements[i].Clip is { } clip && !clip.Contains(centre);
            if (!hidden && ButtonAt(centre) != b) continue;
            // Insertion in reading order: a row is a band of half a button's height.
            float rowTol = Math.Max(8f, _elements[i].Box.H * 0.5f);
            int j = _focusables.Count;
            while (j > 0)
            {
                var c = _focusCentres[j - 1];
                bool before = c.Y < centre.Y - rowTol || (Math.Abs(c.Y - centre.Y) <= rowTol && c.X <= centre.X);
                if (before) break;
                j--;
            }
            _focusables.Insert(j, b);
            _focusCentres.Insert(j, centre);
        }
    }

    private static bool IsUnder(SceneObject o, SceneObject root)
    {
        for (var x = o; x != null; x = x.Parent) if (x == root) return true;
        return false;
    }

}
