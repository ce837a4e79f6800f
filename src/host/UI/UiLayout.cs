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

/// <summary>The interface's layout: the shown canvases in draw order, and the fitting of text into its boxes.</summary>
public sealed partial class UiSystem
{
    private readonly List<UiElement> _elements = new();
    private readonly List<Canvas> _canvases = new();
    private readonly List<int> _canvasScene = new();
    private readonly List<HiddenButton> _hidden = new();
    private bool _touchCanvasShown;
    private ITextMeasure _measure = new ApproximateTextMeasure();
    private int _measureRevision;
    private float _textScale = 1f;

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

    /// <summary>The layout in draw order, as of the last refresh (the interface phase and the end of each frame).</summary>
    public IReadOnlyList<UiElement> Elements => _elements;
    /// <summary>A panel that wants the pointer is shown: the cursor is free and looking stops.</summary>
    public bool PointerWanted { get; private set; }
    /// <summary>
    /// The mouse looks around (the cursor is captured) and no finger has touched the screen: buttons marked
    /// <see cref="Button.HiddenWhileLooking"/> are left out of the layout and answer to their shortcuts only.
    /// </summary>
    public bool Looking { get; private set; }
    /// <summary>The buttons left out of the layout while looking, as of the last refresh.</summary>
    public IReadOnlyList<HiddenButton> HiddenButtons => _hidden;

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
        var lifecycle = _host.Lifecycle;
        if (!ReferenceEquals(active, _canvasesOf) || lifecycle.Changes != _canvasesAtChanges || lifecycle.TreeChanges != _canvasesAtTree)
        {
            // The walk of the whole scene is made again only when something was shown, hidden, moved in the tree
            // or switched on or off: a steady frame reuses the canvases found last.
            _canvasesOf = active;
            _canvasesAtChanges = lifecycle.Changes;
            _canvasesAtTree = lifecycle.TreeChanges;
            _sceneCanvases.Clear();
            if (active != null) foreach (var r in active.RootList) FindCanvases(r);
            foreach (var r in _host.PersistentRootList) FindCanvases(r);
        }
        for (int i = 0; i < _sceneCanvases.Count; i++) _canvases.Add(_sceneCanvases[i]);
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
    private readonly List<Canvas> _sceneCanvases = new();
    private Scene? _canvasesOf;
    private int _canvasesAtChanges = -1, _canvasesAtTree = -1;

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
        _sceneCanvases.EnsureCapacity(canvases);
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
            _sceneCanvases.Add(c);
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

}
