using System.Numerics;
using System.Reflection;

namespace Checkpoint.Host;

/// <summary>
/// A group of UI elements drawn over the 3D view. Disabling the component hides and disarms the whole canvas,
/// canvases nested inside it included.
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>Higher draws on top.</summary>
    public int SortOrder { get; set; }
}

public enum TextAlign { Left, Center, Right }

/// <summary>
/// A rectangle in the 1280x720 reference frame (origin top left, y down), anchored to its parent rectangle
/// (the nearest ancestor with a <see cref="UiRect"/>, else the whole frame). <see cref="Anchor"/> and
/// <see cref="Pivot"/> are fractions of the parent's and of this rectangle's size.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 Anchor { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 Offset { get; set; }
    public Vector2 Size { get; set; } = new(100, 40);
    /// <summary>Stretch to fill the parent (minus <see cref="Offset"/> as a margin) instead of using <see cref="Size"/>.</summary>
    public bool Fill { get; set; }
    /// <summary>Stretch across the parent's width (the window's, at the top), keeping the height of <see cref="Size"/>.</summary>
    public bool FillWidth { get; set; }

    /// <summary>
    /// x, y, width, height in reference pixels. A rectangle at the top (its parent is the window, or a
    /// rectangle filling the window) is laid out in the 1280x720 frame and then keeps to the window's nearest
    /// edges at any shape of window: one in the outer third of the frame across (or down) moves with that
    /// edge, one in the middle third stays centred, and a filling one fills the whole window.
    /// </summary>
    public (float X, float Y, float W, float H) ReferenceRect => Resolve(out _);

    /// <summary>Fills the whole window: its children are placed as rectangles at the top are.</summary>
    public bool FillsWindow
    {
        get
        {
            Resolve(out bool fills);
            return fills;
        }
    }

    // One walk up the rectangles above, each asked once: the layout reads every element's rectangle every frame.
    private (float X, float Y, float W, float H) Resolve(out bool fillsWindow)
    {
        var parent = Object.Parent?.GetComponentInParent<UiRect>();
        bool parentFills = true;
        (float X, float Y, float W, float H) p = default;
        if (parent != null) p = parent.Resolve(out parentFills);
        fillsWindow = Fill && Offset == Vector2.Zero && parentFills;
        if (parentFills) return InWindow(Object.Host.Screen.ReferenceFrame);
        var (px, py, pw, ph) = p;
        if (Fill) return (px + Offset.X, py + Offset.Y, pw - 2 * Offset.X, ph - 2 * Offset.Y);
        float ax = px + Anchor.X * pw + Offset.X, ay = py + Anchor.Y * ph + Offset.Y;
        if (FillWidth) return (px, ay - Pivot.Y * Size.Y, pw, Size.Y);
        return (ax - Pivot.X * Size.X, ay - Pivot.Y * Size.Y, Size.X, Size.Y);
    }

    private (float X, float Y, float W, float H) InWindow((float X, float Y, float W, float H) window)
    {
        if (Fill) return (window.X + Offset.X, window.Y + Offset.Y, window.W - 2 * Offset.X, window.H - 2 * Offset.Y);
        const float rw = ScreenInfo.ReferenceWidth, rh = ScreenInfo.ReferenceHeight;
        float x = Anchor.X * rw + Offset.X - Pivot.X * Size.X, y = Anchor.Y * rh + Offset.Y - Pivot.Y * Size.Y;
        if (FillWidth) return (window.X, y + EdgeShift(y, Size.Y, rh, window.Y, window.H), window.W, Size.Y);
        return (x + EdgeShift(x, Size.X, rw, window.X, window.W), y + EdgeShift(y, Size.Y, rh, window.Y, window.H), Size.X, Size.Y);
    }

    // How far a span of the reference frame moves to keep to the window's nearest edge along one axis.
    private static float EdgeShift(float start, float size, float reference, float windowStart, float windowSize)
    {
        float centre = start + size * 0.5f;
        if (size >= reference * 0.98f || (centre >= reference / 3f && centre <= reference * 2f / 3f)) return 0f;
        return centre < reference / 3f ? windowStart : windowStart + windowSize - reference;
    }

    public bool Contains(Vector2 referencePoint)
    {
        var (x, y, w, h) = ReferenceRect;
        return referencePoint.X >= x && referencePoint.X <= x + w && referencePoint.Y >= y && referencePoint.Y <= y + h;
    }
}

/// <summary>A filled rectangle, optionally with a rounded look and an icon name the desktop draws.</summary>
public sealed class Image : Component
{
    public Color Color { get; set; } = Color.White;
    /// <summary>Name of a drawn icon ("lock", "check", "cross", "star", "play", "pause", "arrow", ...) or null for a plain fill.</summary>
    public string? Icon { get; set; }
    public Color IconColor { get; set; } = Color.White;
    public float CornerRadius { get; set; } = 0.15f;
    public Color? BorderColor { get; set; }
}

/// <summary>
/// A panel: an image that may stop clicks from reaching the view and free the cursor while shown. A panel
/// that wants the pointer is also a focus scope: while it is the topmost such panel, the keyboard and the
/// pad move a focus over its buttons, starting at <see cref="DefaultFocus"/>. The back key (Escape, the
/// pad's B or Start) goes to the topmost panel that says what it does: <see cref="BackButton"/> presses
/// that button, <see cref="BlocksBack"/> swallows the key; a panel with neither lets it through.
/// </summary>
public sealed class Panel : Component
{
    /// <summary>While active, the cursor is free and mouse look stops so its buttons can be clicked.</summary>
    public bool WantsPointer { get; set; }
    /// <summary>The button the back key presses while this panel is up (a close, a resume, a "no").</summary>
    public Button? BackButton { get; set; }
    /// <summary>The back key does nothing while this panel is up (a level's outcome, loading, an ad, consent).</summary>
    public bool BlocksBack { get; set; }
    /// <summary>Where the focus starts when this panel becomes the focus scope; else its first button in reading order.</summary>
    public Button? DefaultFocus { get; set; }
    /// <summary>Stops clicks whatever its colour's alpha: a fade stops them from its first see-through frame.</summary>
    public bool StopsClicks { get; set; }
    /// <summary>
    /// Only tells something (a status line, a caption): clicks, taps and shortcuts reach what lies under it,
    /// however opaque it is drawn.
    /// </summary>
    public bool PassesClicks { get; set; }
}

/// <summary>Marks the canvas in whose turn the on-screen touch controls are drawn (and while which they work).</summary>
public sealed class TouchControlsCanvas : Component { }

/// <summary>
/// Marks the canvas in whose turn the crosshair is drawn (while the game locks the cursor and no panel wants
/// the pointer), so that what lies above it, a fade or a panel, covers it.
/// </summary>
public sealed class CrosshairCanvas : Component { }

public sealed class Label : Component
{
    public string Text { get; set; } = "";
    public Color Color { get; set; } = Color.White;
    public float FontSize { get; set; } = 24f;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public bool Wrap { get; set; }

    /// <summary>
    /// The size the text is drawn at, as of the last layout: <see cref="FontSize"/> times the interface's text
    /// scale, made smaller where the box leaves no room, never below <see cref="FontSize"/>.
    /// </summary>
    public float DrawSize { get; internal set; }
    /// <summary>The text does not fit its box even at <see cref="FontSize"/>: part of it would be cut.</summary>
    public bool Cut { get; internal set; }
    /// <summary>Lines the text takes at <see cref="DrawSize"/>, and the width of the widest (reference pixels).</summary>
    public int LineCount { get; internal set; }
    public float TextWidth { get; internal set; }

    // What the last fit was made for; the fit is redone only when one of these changes.
    internal string? FitText;
    internal float FitW = -1, FitH = -1, FitScale, FitFont;
    internal bool FitWrap;
    internal int FitMeasure = -1;
}

/// <summary>A horizontal bar filled to <see cref="Value"/> (0..1).</summary>
public sealed class ProgressBar : Component
{
    public float Value { get; set; }
    public Color Back { get; set; } = new(0.1f, 0.1f, 0.1f, 0.8f);
    public Color Fill { get; set; } = new(0.3f, 0.8f, 0.3f);
}

/// <summary>
/// One handler bound to a button, an animation event or a path follower's event: a public method of a
/// component, with an optional argument. The method is looked up when the binding is made, that is while the
/// scene is built: a missing method, a wrong signature or an argument the method cannot take throws a
/// <see cref="BindingException"/> naming the scene object and the method, so a broken scene fails its build
/// instead of a player's press. Raising the event then calls a cached delegate and does not allocate. A
/// handler that throws is logged like any component fault.
/// </summary>
public sealed class ButtonBinding
{
    private readonly Action _call;

    /// <param name="on">The scene object the binding belongs to (the button's, the animator's), named when it cannot be made.</param>
    public ButtonBinding(Component target, string method, object? argument = null, bool hasArgument = false, SceneObject? on = null)
    {
        Target = target;
        Method = method;
        Argument = argument;
        HasArgument = hasArgument || argument != null;
        _call = Resolve(on);
    }

    /// <summary>A binding of the host's own widgets: a delegate, addressed by its method's name like any other.</summary>
    public ButtonBinding(Component target, Action call)
    {
        Target = target;
        Method = call.Method.Name;
        _call = call;
    }

    public Component Target { get; }
    public string Method { get; }
    public object? Argument { get; }
    public bool HasArgument { get; }

    /// <summary>Runs the handler, unless its component is gone.</summary>
    public void Invoke()
    {
        if (Target.IsDestroyed) return;
        try { _call(); }
        catch (Exception e) { Target.Host.Lifecycle.Report(Target, Method, e is TargetInvocationException { InnerException: { } inner } ? inner : e); }
    }

    private Action Resolve(SceneObject? on)
    {
        string name = $"{Target.GetType().Name}.{Method}";
        string where = (on ?? Target.Object)?.Path ?? "an object not yet in a scene";
        bool named = false;
        foreach (var m in Target.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            if (m.Name != Method) continue;
            named = true;
            if (m.ReturnType != typeof(void)) continue;
            var ps = m.GetParameters();
            if (!HasArgument && ps.Length == 0) return (Action)Delegate.CreateDelegate(typeof(Action), Target, m);
            if (HasArgument && ps.Length == 1)
            {
                object? arg;
                try { arg = Convert(Argument, ps[0].ParameterType); }
                catch (Exception e) when (e is FormatException or InvalidCastException or ArgumentException or OverflowException)
                {
                    throw new BindingException($"{where}: bound handler {name} cannot take the argument {Argument}: {e.Message}");
                }
                var invoker = (IBoundCall)Activator.CreateInstance(typeof(BoundCall<>).MakeGenericType(ps[0].ParameterType))!;
                invoker.Bind(Target, m, arg);
                return invoker.Call;
            }
        }
        if (!named) throw new BindingException($"{where}: bound handler {name} does not exist");
        throw new BindingException(HasArgument
            ? $"{where}: bound handler {name} has no form that returns nothing and takes one argument (bound with {Argument})"
            : $"{where}: bound handler {name} has no form that returns nothing and takes no argument");
    }

    private interface IBoundCall
    {
        void Bind(object target, MethodInfo method, object? argument);
        void Call();
    }

    private sealed class BoundCall<T> : IBoundCall
    {
        private Action<T>? _action;
        private T _argument = default!;
        public void Bind(object target, MethodInfo method, object? argument)
        {
            _action = (Action<T>)Delegate.CreateDelegate(typeof(Action<T>), target, method);
            _argument = (T)argument!;
        }
        public void Call() => _action!(_argument);
    }

    private static object? Convert(object? value, Type to)
    {
        if (value == null) return to.IsValueType ? Activator.CreateInstance(to) : null;
        if (to.IsInstanceOfType(value)) return value;
        if (to.IsEnum) return value is string s ? Enum.Parse(to, s) : Enum.ToObject(to, value);
        return System.Convert.ChangeType(value, to, System.Globalization.CultureInfo.InvariantCulture);
    }

    public override string ToString() => HasArgument ? $"{Target.GetType().Name}.{Method}({Argument})" : $"{Target.GetType().Name}.{Method}";
}

/// <summary>
/// A clickable element with an ordered list of bound handlers. A press runs them in the order they were
/// bound, each with its argument if it has one, when the button can be pressed: its object active in the
/// hierarchy, the button component enabled, every canvas above it enabled and <see cref="Interactable"/>;
/// <see cref="WhyNotPressable"/> names the first of these that fails. A throwing handler writes an error line
/// and the others still run.
/// </summary>
public sealed class Button : Component
{
    private readonly List<ButtonBinding> _bindings = new();

    public bool Interactable { get; set; } = true;
    public IReadOnlyList<ButtonBinding> Bindings => _bindings;
    public Color Normal { get; set; } = new(0.16f, 0.45f, 0.8f);
    public Color Hover { get; set; } = new(0.24f, 0.55f, 0.92f);
    public Color Pressed { get; set; } = new(0.1f, 0.32f, 0.62f);
    public Color Disabled { get; set; } = new(0.4f, 0.4f, 0.42f);
    /// <summary>Keyboard or gamepad key that also presses this button while it can be pressed (desktop).</summary>
    public KeyCode Shortcut { get; set; }
    /// <summary>
    /// Not drawn while the mouse looks around (the cursor captured and no finger seen): a look-and-press
    /// player presses it through its <see cref="Shortcut"/> (a click while looking is the use key), which
    /// then reaches it wherever a click on its place would have. With a free cursor or a finger it is drawn
    /// and clicked as any button.
    /// </summary>
    public bool HiddenWhileLooking { get; set; }

    /// <summary>Binds a public method of <paramref name="target"/> by name; throws a <see cref="BindingException"/> naming this button's object when there is none that fits.</summary>
    public Button Bind(Component target, string method) { _bindings.Add(new ButtonBinding(target, method, on: Object)); return this; }
    public Button Bind(Component target, string method, object argument) { _bindings.Add(new ButtonBinding(target, method, argument, true, Object)); return this; }
    /// <summary>Binds a delegate of <paramref name="target"/> (the host's own widgets).</summary>
    public Button Bind(Component target, Action call) { _bindings.Add(new ButtonBinding(target, call)); return this; }

    /// <summary>Active in the hierarchy, the button component enabled, every canvas above it enabled, and interactable.</summary>
    public bool CanPress => WhyNotPressable() == null;

    /// <summary>Every canvas on this object and above it is enabled (a disabled outer canvas hides inner ones).</summary>
    public bool CanvasEnabled
    {
        get
        {
            for (var o = Object; o != null; o = o.Parent)
            {
                var comps = o.Components;
                for (int i = 0; i < comps.Count; i++)
                    if (comps[i] is Canvas c && !c.IsDestroyed && !c.Enabled) return false;
            }
            return true;
        }
    }

    /// <summary>What stops a press, or null when it can be pressed.</summary>
    public string? WhyNotPressable()
    {
        if (IsDestroyed) return "destroyed";
        if (!Object.ActiveInHierarchy) return "not active in the hierarchy";
        if (!Enabled) return "the button component is disabled";
        if (!CanvasEnabled) return "its canvas is disabled";
        if (!Interactable) return "not interactable";
        return null;
    }

    /// <summary>Runs the bound handlers in the order they were bound when the button can be pressed; returns whether it could.</summary>
    public bool Press()
    {
        if (!CanPress) return false;
        // Handlers bound by a handler during this press run from the next press on.
        int n = _bindings.Count;
        for (int i = 0; i < n && i < _bindings.Count; i++) _bindings[i].Invoke();
        return true;
    }
}

/// <summary>A handler bound by name that cannot be bound: no such method, a wrong signature or an argument it cannot take.</summary>
public sealed class BindingException : InvalidOperationException
{
    public BindingException(string message) : base(message) { }
}
