using System.Numerics;

namespace Checkpoint.Host;

/// <summary>A rectangle in reference pixels (1280x720, origin top left, y down).</summary>
public readonly record struct UiBox(float X, float Y, float W, float H)
{
    public Vector2 Centre => new(X + W * 0.5f, Y + H * 0.5f);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + W && p.Y >= Y && p.Y <= Y + H;
}

public enum UiElementKind
{
    /// <summary>An object with something to draw (image, panel, label, button, bar).</summary>
    Visual,
    /// <summary>The place of the on-screen touch controls in the draw order.</summary>
    TouchControls,
    /// <summary>The place of the crosshair in the draw order.</summary>
    Crosshair,
}

/// <summary>One drawn piece of the interface, in draw order (later ones are drawn over earlier ones).</summary>
public readonly struct UiElement
{
    public SceneObject Object { get; init; }
    public Canvas Canvas { get; init; }
    public UiElementKind Kind { get; init; }
    public UiBox Box { get; init; }
    /// <summary>A full-frame rectangle at the top of its tree: it covers the window's bars too.</summary>
    public bool CoversWindow { get; init; }
    public Image? Image { get; init; }
    public Panel? Panel { get; init; }
    public Label? Label { get; init; }
    /// <summary>The element's own button.</summary>
    public Button? Button { get; init; }
    public ProgressBar? Bar { get; init; }
    public Slider? Slider { get; init; }
    public Toggle? Toggle { get; init; }
    public KeyCapture? Capture { get; init; }
    public ScrollView? ScrollView { get; init; }
    /// <summary>The view of the scroll view this element scrolls in: it is drawn and hit only inside it.</summary>
    public UiBox? Clip { get; init; }
    /// <summary>Wholly outside its scroll view: not drawn, not hit, but still reachable by the focus.</summary>
    public bool ClippedOut { get; init; }
    public ScrollView? ScrollOwner { get; init; }
    /// <summary>What a click here presses: its own button, or the button it is drawn inside (an icon).</summary>
    public Button? HitButton { get; init; }
    /// <summary>A click here stops here (a button, an opaque image, a panel that wants the pointer).</summary>
    public bool Blocks { get; init; }
    /// <summary>The button hidden while looking that this element belongs to (the button itself or its icon and caption).</summary>
    public Button? HiddenWith { get; init; }
}

/// <summary>A button left out of the layout while the mouse looks around, with the place it would have had.</summary>
public readonly record struct HiddenButton(Button Button, UiBox Box, int DrawIndex);

/// <summary>
/// The interface's interaction, run in the frame's interface phase (see <see cref="GameHost"/>): it lays the
/// enabled canvases out in draw order (by sort order, then scene order; a canvas nested in another is drawn
/// in its own turn), hit-tests the pointer and touches against that layout, keeps hover, the pressed button
/// and the keyboard/pad focus, and resolves the back key and key shortcuts. A click is a press and a release
/// on the same button, within one frame or across many. Nothing under a higher element that stops clicks
/// can be hit, and a shortcut never presses a button a click could not reach at that moment. Handlers of
/// what was pressed run here, before the frame's fixed steps.
/// </summary>
public sealed class UiSystem
{
    private readonly GameHost _host;
    private readonly List<UiElement> _elements = new();
    private readonly List<Canvas> _canvases = new();
    private readonly List<int> _canvasScene = new();
    private readonly List<Button> _focusables = new();
    private readonly List<Vector2> _focusCentres = new();
    private readonly Dictionary<int, Button?> _touchTargets = new();
    private readonly List<int> _touchGone = new();
    private readonly List<TouchPoint> _controlPointers = new();
    private readonly HashSet<KeyCode> _shortcutDone = new();
    private readonly List<HiddenButton> _hidden = new();
    private readonly Func<Vector2, bool> _startsOnUi;
    private Button? _pressTarget;
    private Vector2 _lastPointer = new(float.NaN, float.NaN);
    private Panel? _scope;
    private int _focusIndex = -1;
    private bool _touchCanvasShown;
    private KeyCapture? _capture;
    private long _captureFrame;
    private bool _scrolled;
    private Scene? _lastScene;
    private ITextMeasure _measure = new ApproximateTextMeasure();
    private int _measureRevision;
    private float _textScale = 1f;

    public UiSystem(GameHost host)
    {
        _host = host;
        _startsOnUi = p => HitTest(p) >= 0;
        host.Input.Bindings = Mapping;
    }

    /// <summary>How text is measured for fitting it into its box: the desktop sets its font's; headless a fixed table.</summary>
    public ITextMeasure TextMeasure
    {
        get => _measure;
        set { _measure = value ?? new ApproximateTextMeasure(); _measureRevision++; }
    }

    /// <summary>Every label's text is drawn this much larger (1, 1.25, 1.5), as far as its box leaves room.</summary>
    public float TextScale
    {
        get => _textScale;
        set => _textScale = float.IsFinite(value) ? Math.Clamp(value, 0.5f, 3f) : 1f;
    }

    /// <summary>The key capture listening for a key now, if any.</summary>
    public KeyCapture? Capturing => _capture;

    /// <summary>The layout in draw order, as of the last refresh (the interface phase and the end of each frame).</summary>
    public IReadOnlyList<UiElement> Elements => _elements;
    /// <summary>The button under the pointer.</summary>
    public Button? Hovered { get; private set; }
    /// <summary>The button the pointer went down on while it is still held over it (its pressed look).</summary>
    public Button? PointerDownOn { get; private set; }
    /// <summary>The button with the keyboard and pad focus, if a panel has focus.</summary>
    public Button? Focused { get; private set; }
    /// <summary>The panel whose buttons the focus moves over: the topmost shown panel that wants the pointer.</summary>
    public Panel? FocusScope => _scope;
    /// <summary>A panel that wants the pointer is shown: the cursor is free and looking stops.</summary>
    public bool PointerWanted { get; private set; }
    /// <summary>
    /// The mouse looks around (the cursor is captured) and no finger has touched the screen: buttons marked
    /// <see cref="Button.HiddenWhileLooking"/> are left out of the layout and answer to their shortcuts only.
    /// </summary>
    public bool Looking { get; private set; }
    /// <summary>The buttons left out of the layout while looking, as of the last refresh.</summary>
    public IReadOnlyList<HiddenButton> HiddenButtons => _hidden;
    /// <summary>The last button pressed by a click or a tap, and the frame it was in (frames completed before it).</summary>
    public Button? LastClicked { get; private set; }
    public long LastClickFrame { get; private set; } = -1;
    public TouchControls Touch { get; } = new();
    public InputMapping Mapping { get; } = new();

    // ---- layout ----

    /// <summary>Lays out what is shown now.</summary>
    public void Refresh()
    {
        var active = _host.Scenes.ActiveScene;
        if (!ReferenceEquals(active, _sizedFor)) SizeFor(active);
        _elements.Clear();
        _canvases.Clear();
        _canvasScene.Clear();
        PointerWanted = false;
        _touchCanvasShown = false;
        _hidden.Clear();
        var scene = _host.Scenes.ActiveScene;
        if (scene != null) foreach (var r in scene.RootList) FindCanvases(r);
        foreach (var r in _host.PersistentRootList) FindCanvases(r);
        // Stable insertion sort by sort order; scene order breaks ties. Few canvases, and no allocation.
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && _canvases[j].SortOrder > c.SortOrder) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = c;
        }
        foreach (var canvas in _canvases)
        {
            AddTree(canvas.Object, canvas, isCanvasRoot: true, null, null, hiddenWith: null, passes: false);
            var (fx, fy, fw, fh) = _host.Screen.ReferenceFrame;
            var frame = new UiBox(fx, fy, fw, fh);
            if (canvas.GetComponent<TouchControlsCanvas>() is { IsDestroyed: false, Enabled: true } && !_touchCanvasShown)
            {
                _touchCanvasShown = true;
                _elements.Add(new UiElement { Object = canvas.Object, Canvas = canvas, Kind = UiElementKind.TouchControls, Box = frame });
            }
            if (canvas.GetComponent<CrosshairCanvas>() is { IsDestroyed: false, Enabled: true })
                _elements.Add(new UiElement { Object = canvas.Object, Canvas = canvas, Kind = UiElementKind.Crosshair, Box = frame });
        }
        var input = _host.Input;
        input.CursorCaptured = input.CursorLocked && !PointerWanted && input.WindowFocused;
        Looking = input.CursorCaptured && !input.FingerSeen;
        if (Looking) LeaveOutHidden();
    }

    private Scene? _sizedFor;

    /// <summary>
    /// A new scene: the layout's lists get room for every object under its canvases, shown or not, so the
    /// frame in which a panel first shows allocates nothing.
    /// </summary>
    private void SizeFor(Scene? scene)
    {
        _sizedFor = scene;
        int objects = 0, canvases = 0;
        void Count(SceneObject o, bool underCanvas)
        {
            bool canvas = o.GetComponent<Canvas>() != null;
            if (canvas) canvases++;
            underCanvas |= canvas;
            if (underCanvas) objects++;
            var children = o.ChildList;
            for (int i = 0; i < children.Count; i++) Count(children[i], underCanvas);
        }
        if (scene != null) foreach (var r in scene.RootList) Count(r, false);
        foreach (var r in _host.PersistentRootList) Count(r, false);
        // Each object gives at most one element, and a canvas two more (its touch controls or crosshair).
        _elements.EnsureCapacity(objects + 2 * canvases);
        _canvases.EnsureCapacity(canvases);
        _canvasScene.EnsureCapacity(canvases);
        _hidden.EnsureCapacity(objects);
        _focusables.EnsureCapacity(objects);
        _focusCentres.EnsureCapacity(objects);
    }

    /// <summary>Takes the buttons hidden while looking (and what they hold) out of the layout, remembering their places.</summary>
    private void LeaveOutHidden()
    {
        int kept = 0;
        for (int i = 0; i < _elements.Count; i++)
        {
            var e = _elements[i];
            if (e.HiddenWith != null)
            {
                if (e.Button == e.HiddenWith) _hidden.Add(new HiddenButton(e.Button, e.Box, kept));
                continue;
            }
            _elements[kept++] = e;
        }
        if (kept < _elements.Count) _elements.RemoveRange(kept, _elements.Count - kept);
    }

    private void FindCanvases(SceneObject o)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var c = o.GetComponent<Canvas>();
        if (c != null && !c.IsDestroyed)
        {
            // A disabled canvas hides the canvases inside it too.
            if (!c.Enabled) return;
            _canvases.Add(c);
        }
        var children = o.ChildList;
        for (int i = 0; i < children.Count; i++) FindCanvases(children[i]);
    }

    private void AddTree(SceneObject o, Canvas canvas, bool isCanvasRoot, ScrollView? owner, UiBox? clip, Button? hiddenWith, bool passes)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        if (!isCanvasRoot && o.GetComponent<Canvas>() != null) return;
        var view = o.GetComponent<ScrollView>();
        if (view != null && (view.IsDestroyed || !view.Enabled)) view = null;
        UiBox viewBox = default;
        if (view != null)
        {
            // The content moves before anything under it is laid out.
            var rect = o.GetComponent<UiRect>();
            var (vx, vy, vw, vh) = rect?.ReferenceRect ?? _host.Screen.ReferenceFrame;
            viewBox = new UiBox(vx, vy, vw, vh);
            view.ViewHeight = vh;
            view.Scroll = Math.Clamp(float.IsFinite(view.Scroll) ? view.Scroll : 0f, 0f, view.MaxScroll);
            if (view.Content?.GetComponent<UiRect>() is { } content) content.Offset = new Vector2(content.Offset.X, -view.Scroll);
        }
        hiddenWith = AddElement(o, canvas, owner, clip, view, hiddenWith, ref passes);
        int first = _elements.Count;
        var children = o.ChildList;
        for (int i = 0; i < children.Count; i++)
            AddTree(children[i], canvas, false, view ?? owner, view != null ? Intersect(viewBox, clip) : clip, hiddenWith, passes);
        if (view != null)
        {
            float bottom = viewBox.Y;
            for (int i = first; i < _elements.Count; i++)
                if (_elements[i].ScrollOwner == view) bottom = Math.Max(bottom, _elements[i].Box.Y + _elements[i].Box.H);
            // Measured from the content's top, so scrolling does not change it.
            view.ContentHeight = bottom - (viewBox.Y - view.Scroll) + 12f;
        }
    }

    private static UiBox Intersect(UiBox a, UiBox? b)
    {
        if (b is not { } c) return a;
        float x = Math.Max(a.X, c.X), y = Math.Max(a.Y, c.Y);
        float r = Math.Min(a.X + a.W, c.X + c.W), btm = Math.Min(a.Y + a.H, c.Y + c.H);
        return new UiBox(x, y, Math.Max(0f, r - x), Math.Max(0f, btm - y));
    }

    /// <summary>
    /// Adds the object's element; returns the hidden-while-looking button its children belong to, and sets
    /// <paramref name="passes"/> for children of a panel that lets clicks through.
    /// </summary>
    private Button? AddElement(SceneObject o, Canvas canvas, ScrollView? owner, UiBox? clip, ScrollView? view, Button? hiddenWith, ref bool passes)
    {
        Image? image = null; Panel? panel = null; Label? label = null; Button? button = null; ProgressBar? bar = null;
        Slider? slider = null; Toggle? toggle = null; KeyCapture? capture = null;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed || !c.Enabled) continue;
            switch (c)
            {
                case Image im: image = im; break;
                case Panel p: panel = p; break;
                case Label l: label = l; break;
                case Button b: button = b; break;
                case ProgressBar pb: bar = pb; break;
                case Slider sl: slider = sl; break;
                case Toggle tg: toggle = tg; break;
                case KeyCapture kc: capture = kc; break;
            }
        }
        if (button != null && hiddenWith == null && button.HiddenWhileLooking) hiddenWith = button;
        if (image == null && panel == null && label == null && button == null && bar == null && view == null) return hiddenWith;
        if (panel != null && panel.WantsPointer) PointerWanted = true;

        var rect = o.GetComponentInParent<UiRect>();
        UiBox box;
        bool covers;
        if (rect == null) { var (fx, fy, fw, fh) = _host.Screen.ReferenceFrame; box = new UiBox(fx, fy, fw, fh); covers = true; }
        else
        {
            var (x, y, w, h) = rect.ReferenceRect;
            box = new UiBox(x, y, w, h);
            covers = rect.Fill && rect.Offset == Vector2.Zero && rect.Object.Parent?.GetComponentInParent<UiRect>() == null;
        }

        Button? hit = null;
        bool blocks = false;
        if (button != null) { hit = button; blocks = true; }
        else if (image != null)
        {
            // An icon inside a button presses it; opaque images and pointer panels stop clicks.
            hit = o.Parent?.GetComponentInParent<Button>();
            blocks = image.Color.A >= 0.5f || (panel != null && (panel.WantsPointer || panel.StopsClicks));
        }
        else if (panel != null && (panel.WantsPointer || panel.StopsClicks)) blocks = true;
        if (panel != null && panel.PassesClicks && !panel.WantsPointer) passes = true;
        if (passes) { blocks = false; hit = null; }

        if (label != null) Fit(label, box);
        bool clippedOut = clip is { } cl && (box.Y >= cl.Y + cl.H || box.Y + box.H <= cl.Y || box.X >= cl.X + cl.W || box.X + box.W <= cl.X);
        _elements.Add(new UiElement
        {
            Object = o, Canvas = canvas, Kind = UiElementKind.Visual, Box = box, CoversWindow = covers && clip == null,
            Image = image, Panel = panel, Label = label, Button = button, Bar = bar, HitButton = hit, Blocks = blocks,
            HiddenWith = hiddenWith,
            Slider = slider, Toggle = toggle, Capture = capture, ScrollView = view, Clip = clip, ClippedOut = clippedOut, ScrollOwner = owner,
        });
        return hiddenWith;
    }

    // ---- text fitting ----

    /// <summary>
    /// The size a label is drawn at: its font size times the text scale, stepped down until the text fits its
    /// box (wrapped over lines where it wraps), never below its font size. Redone only when the text, the
    /// box, the scale or the measure changed.
    /// </summary>
    private void Fit(Label l, UiBox box)
    {
        if (ReferenceEquals(l.FitText, l.Text) && l.FitW == box.W && l.FitH == box.H && l.FitScale == _textScale
            && l.FitFont == l.FontSize && l.FitWrap == l.Wrap && l.FitMeasure == _measureRevision) return;
        l.FitText = l.Text; l.FitW = box.W; l.FitH = box.H; l.FitScale = _textScale; l.FitFont = l.FontSize;
        l.FitWrap = l.Wrap; l.FitMeasure = _measureRevision;
        float min = Math.Max(1f, l.FontSize);
        float size = Math.Max(min, l.FontSize * _textScale);
        while (true)
        {
            var (lines, widest) = MeasureLines(l.Text, size, l.Wrap ? box.W : float.PositiveInfinity);
            float height = size * (1f + 1.15f * (lines - 1));
            bool fits = widest <= box.W + 0.5f && height <= box.H + 0.5f;
            if (fits || size <= min)
            {
                l.DrawSize = size;
                l.LineCount = lines;
                l.TextWidth = widest;
                l.Cut = !fits;
                return;
            }
            size = Math.Max(min, size - Math.Max(1f, min * 0.05f));
        }
    }

    /// <summary>Lines and widest line of a text at a size, wrapped at word breaks to <paramref name="width"/>.</summary>
    public (int Lines, float Widest) MeasureLines(string text, float size, float width)
    {
        var source = TextLines.WithoutReturns(text);
        var sink = new LineCounter { Text = source, Size = size, Measure = _measure };
        TextLines.Break(source, width, wrap: true, ref sink);
        return (Math.Max(1, sink.Lines), sink.Widest);
    }

    private struct LineCounter : TextLines.ISink
    {
        public string Text;
        public float Size;
        public ITextMeasure Measure;
        public int Lines;
        public float Widest;
        public readonly float Width(ReadOnlySpan<char> text) => Measure.Width(text, Size);
        public void Line(int start, int length)
        {
            Lines++;
            Widest = Math.Max(Widest, Measure.Width(Text.AsSpan(start, length), Size));
        }
    }

    /// <summary>Where a label's text is drawn inside its element's box (reference pixels), as the painter places it.</summary>
    public static UiBox TextExtent(in UiElement e)
    {
        var l = e.Label!;
        float size = l.DrawSize > 0 ? l.DrawSize : l.FontSize;
        float h = size * (1f + 1.15f * (Math.Max(1, l.LineCount) - 1));
        float w = l.TextWidth;
        float x = l.Align switch
        {
            TextAlign.Left => e.Box.X,
            TextAlign.Right => e.Box.X + e.Box.W - w,
            _ => e.Box.X + (e.Box.W - w) * 0.5f,
        };
        return new UiBox(x, e.Box.Y + (e.Box.H - h) * 0.5f, w, h);
    }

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
        _shortcutDone.Clear();
        for (int i = _elements.Count - 1; i >= 0; i--)
        {
            var b = _elements[i].Button;
            if (b == null || b.Shortcut == KeyCode.None) continue;
            var key = b.Shortcut;
            if (_shortcutDone.Contains(key) || input.IsConsumed(key)) continue;
            bool pressed = input.DeviceKeyPressed(key) || (useClick && key == InputMapping.GameKey(GameAction.Use));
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
            bool pressed = input.DeviceKeyPressed(key) || (useClick && key == InputMapping.GameKey(GameAction.Use));
            if (!pressed || b.IsDestroyed || !Reachable(b)) continue;
            _shortcutDone.Add(key);
            input.Consume(key);
            b.Press();
            Refresh();
            i = -1;
        }
    }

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
