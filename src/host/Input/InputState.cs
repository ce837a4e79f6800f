using System.Numerics;

namespace Checkpoint.Host;

/// <summary>Key codes the game and the scenario language name. Values follow the classic desktop key codes.</summary>
public enum KeyCode
{
    None = 0,
    Backspace = 8, Tab = 9, Return = 13, Escape = 27, Space = 32,
    Alpha0 = 48, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    A = 97, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    UpArrow = 273, DownArrow = 274, RightArrow = 275, LeftArrow = 276,
    F1 = 282, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    RightShift = 303, LeftShift = 304, RightControl = 305, LeftControl = 306, RightAlt = 307, LeftAlt = 308,
    Mouse0 = 323, Mouse1 = 324, Mouse2 = 325,
}

public enum PointerButton { Left, Right, Middle }

/// <summary>Gamepad buttons by position (A is the bottom face button, B the right one, X the left, Y the top).</summary>
public enum PadButton { A, B, X, Y, Start, Back, DpadUp, DpadDown, DpadLeft, DpadRight, LeftShoulder, RightShoulder }

/// <summary>Gamepad sticks, each -1..1 with up and right positive.</summary>
public enum PadAxis { LeftX, LeftY, RightX, RightY }

/// <summary>A finger on the screen, in reference pixels.</summary>
public readonly record struct TouchPoint(int Id, Vector2 Position);

/// <summary>
/// The input model, in two halves.
/// <para>Device state is written before each frame by the desktop devices, by a scenario or by a test: keys,
/// the pointer (in reference pixels) and its buttons, the raw mouse movement, gamepad buttons and sticks,
/// touches, window focus, and axes or virtual buttons held by a script. A button that went down and up
/// again between two frames still counts as pressed (and released) in the next frame, so a quick click or
/// tap is never lost.</para>
/// <para>The game view is what components read (<see cref="GetAxis"/>, <see cref="GetKey"/>, ...). The host
/// derives it each frame, after the interface has had the input: a key the interface used (the back key, a
/// shortcut, a navigation key while a panel has focus) does not reach the game.</para>
/// </summary>
public sealed class InputState
{
    public const string Horizontal = "Horizontal";
    public const string Vertical = "Vertical";
    public const string MouseX = "Mouse X";
    public const string MouseY = "Mouse Y";
    public const string Jump = "Jump";

    // Device state.
    internal readonly Digital<KeyCode> Keys = new();
    internal readonly Digital<PointerButton> PointerButtons = new();
    internal readonly Digital<PadButton> PadButtons = new();
    private readonly Digital<string> _virtualButtons = new();
    private readonly Dictionary<string, float> _heldAxes = new()
    {
        [Horizontal] = 0f, [Vertical] = 0f, [MouseX] = 0f, [MouseY] = 0f,
    };
    private readonly float[] _padAxes = new float[4];
    private readonly List<TouchPoint> _touches = new();
    private Vector2 _mouseDeltaQueued;
    private float _wheelQueued;

    // Game view, derived each frame.
    private readonly HashSet<KeyCode> _gameHeld = new();
    private readonly HashSet<KeyCode> _gamePressed = new();
    private readonly HashSet<KeyCode> _gameReleased = new();
    private readonly HashSet<KeyCode> _consumed = new();
    private readonly Dictionary<string, float> _deviceAxes = new()
    {
        [Horizontal] = 0f, [Vertical] = 0f, [MouseX] = 0f, [MouseY] = 0f,
    };
    private bool _jumpHeld, _jumpPressed;

    /// <summary>The game wants the cursor locked to the window centre (mouse look).</summary>
    public bool CursorLocked { get; set; }
    public bool CursorVisible { get; set; } = true;
    /// <summary>Whether the cursor is captured for looking right now: the game locks it, no panel wants the
    /// pointer and the window has focus. The desktop applies it; while captured a click is the use action.</summary>
    public bool CursorCaptured { get; internal set; }

    // ---- device state ----

    /// <summary>The window has the keyboard and mouse (always true headless).</summary>
    public bool WindowFocused { get; set; } = true;
    /// <summary>Where the pointer is, in reference pixels (1280x720, origin top left).</summary>
    public Vector2 Pointer { get; private set; } = new(-1f, -1f);
    /// <summary>Raw mouse movement of the frame, in window pixels.</summary>
    public Vector2 MouseDelta { get; private set; }
    /// <summary>Wheel movement of the frame, in notches (positive away from the player).</summary>
    public float Wheel { get; private set; }
    public bool PadConnected { get; set; }
    public IReadOnlyList<TouchPoint> Touches => _touches;
    /// <summary>A finger (not the mouse) has touched the screen in this run: the on-screen controls stay up for it.</summary>
    public bool FingerSeen { get; private set; }

    public void SetKey(KeyCode key, bool down) => Keys.Set(key, down);
    public void SetPointer(Vector2 reference) => Pointer = reference;
    public void SetPointerButton(PointerButton button, bool down) => PointerButtons.Set(button, down);
    public void AddMouseDelta(Vector2 windowPixels) { if (float.IsFinite(windowPixels.X) && float.IsFinite(windowPixels.Y)) _mouseDeltaQueued += windowPixels; }
    public void AddWheel(float notches) { if (float.IsFinite(notches)) _wheelQueued += notches; }
    public void SetPadButton(PadButton button, bool down) => PadButtons.Set(button, down);
    public void SetPadAxis(PadAxis axis, float value) => _padAxes[(int)axis] = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;
    public float GetPadAxis(PadAxis axis) => _padAxes[(int)axis];

    /// <summary>Puts a finger down or moves it.</summary>
    public void SetTouch(int id, Vector2 reference)
    {
        FingerSeen = true;
        for (int i = 0; i < _touches.Count; i++)
            if (_touches[i].Id == id) { _touches[i] = new TouchPoint(id, reference); return; }
        _touches.Add(new TouchPoint(id, reference));
    }

    public void EndTouch(int id)
    {
        for (int i = _touches.Count - 1; i >= 0; i--) if (_touches[i].Id == id) _touches.RemoveAt(i);
    }

    /// <summary>Holds a game axis at a value until changed (scripts and tests); the devices add to it.</summary>
    public void SetAxis(string name, float value) => _heldAxes[name] = float.IsFinite(value) ? value : 0f;

    /// <summary>Holds or releases a named virtual button ("Jump") as a script or test would.</summary>
    public void SetButton(string name, bool down) => _virtualButtons.Set(name, down);

    /// <summary>Releases every key, button, stick, touch and held axis (focus lost, scenario reset).</summary>
    public void ReleaseAll()
    {
        Keys.ReleaseAll();
        PointerButtons.ReleaseAll();
        PadButtons.ReleaseAll();
        _virtualButtons.ReleaseAll();
        Array.Clear(_padAxes);
        _touches.Clear();
        _mouseDeltaQueued = Vector2.Zero;
        foreach (var k in AxisNames) _heldAxes[k] = 0f;
        ClearToggles();
    }

    private static readonly string[] AxisNames = { Horizontal, Vertical, MouseX, MouseY };
    /// <summary>The game axes a script can hold, in a fixed order.</summary>
    internal static IReadOnlyList<string> HeldAxisNames => AxisNames;

    // ---- what a recording reads and a replay restores ----

    internal Digital<string> VirtualButtons => _virtualButtons;
    internal float HeldAxis(string name) => _heldAxes.TryGetValue(name, out var v) ? v : 0f;
    internal Vector2 QueuedMouseDelta => _mouseDeltaQueued;
    internal float QueuedWheel => _wheelQueued;

    /// <summary>
    /// Forgets the presses and releases queued since the last frame, keeping what is held: the state a replay
    /// starts from was held before its first frame, not pressed in it.
    /// </summary>
    internal void ForgetEdges()
    {
        Keys.ForgetQueued();
        PointerButtons.ForgetQueued();
        PadButtons.ForgetQueued();
        _virtualButtons.ForgetQueued();
        _mouseDeltaQueued = Vector2.Zero;
        _wheelQueued = 0f;
    }

    // ---- game view ----

    public float GetAxis(string name)
    {
        float held = _heldAxes.TryGetValue(name, out var v) ? v : 0f;
        return _deviceAxes.TryGetValue(name, out var d) ? held + d : held;
    }

    public IReadOnlyDictionary<string, float> Axes => _heldAxes;

    public bool GetKey(KeyCode key) => _gameHeld.Contains(key);
    public bool GetKeyDown(KeyCode key) => _gamePressed.Contains(key);
    /// <summary>The device's own key pressed this frame, whatever action it is bound to: for typing text.</summary>
    public bool DeviceKeyDown(KeyCode key) => Keys.Pressed(key);
    public bool GetKeyUp(KeyCode key) => _gameReleased.Contains(key);

    /// <summary>Named button ("Jump") held: the space key, the pad's A, the on-screen jump, or a script.</summary>
    public bool GetButton(string name) => _virtualButtons.Held(name) || (name == Jump && _jumpHeld);
    public bool GetButtonDown(string name) => _virtualButtons.Pressed(name) || (name == Jump && _jumpPressed);

    // ---- frame steps, run by the host ----

    /// <summary>Latches the edges and movement queued since the last frame.</summary>
    internal void BeginFrame()
    {
        Keys.Latch();
        PointerButtons.Latch();
        PadButtons.Latch();
        _virtualButtons.Latch();
        MouseDelta = _mouseDeltaQueued;
        _mouseDeltaQueued = Vector2.Zero;
        Wheel = _wheelQueued;
        _wheelQueued = 0f;
        _consumed.Clear();
        DeviceActive = Keys.Active || PointerButtons.Active || PadButtons.Active || _virtualButtons.Active
            || MouseDelta != Vector2.Zero || Wheel != 0f || _touches.Count > 0 || Pointer != _pointerBefore
            || PadTilted();
        // The prompts name the pad's buttons while the player is on the pad, the keys once they use anything else.
        if (PadButtons.PressedSet.Count > 0 || PadTilted()) LastInputFromPad = true;
        else if (Keys.PressedSet.Count > 0 || PointerButtons.PressedSet.Count > 0 || MouseDelta != Vector2.Zero || _touches.Count > 0) LastInputFromPad = false;
        _pointerBefore = Pointer;
    }

    /// <summary>The latest input came from the gamepad (a button or a stick), not from the keyboard, mouse or a finger.</summary>
    public bool LastInputFromPad { get; private set; }

    private Vector2 _pointerBefore = new(-1f, -1f);

    /// <summary>
    /// Someone touched a device this frame: a key, a button or a finger held or pressed, the pointer or the
    /// mouse moved, the wheel turned, a stick tilted. The menu's idle time runs while nobody does.
    /// </summary>
    public bool DeviceActive { get; private set; }

    private bool PadTilted()
    {
        foreach (var v in _padAxes) if (Math.Abs(v) > 0.25f) return true;
        return false;
    }

    /// <summary>The bindings the device state is read through; the interface sets its own.</summary>
    internal InputMapping Bindings { get; set; } = new();

    // Actions latched on by a press while they toggle, and each action's held state this frame, by action.
    private bool[] _latched = Array.Empty<bool>();
    private bool[] _actionHeld = Array.Empty<bool>();
    private int _sizedFor = -1;

    /// <summary>Forgets actions left toggled on (a new scene, a reset).</summary>
    public void ClearToggles() => Array.Clear(_latched);

    /// <summary>
    /// A key as the interface sees it: an action's game key (E, Escape, ...) is pressed when the key or pad
    /// button bound to that action is, and Escape is always the back key too; a key bound to some other
    /// action is that action's and not itself; any other key is itself.
    /// </summary>
    internal bool DeviceKeyPressed(KeyCode key)
    {
        int a = Bindings.ActionOfGameKey(key);
        if (a >= 0) return ActionPressed(a) || (key == KeyCode.Escape && Keys.Pressed(KeyCode.Escape));
        return !Bindings.IsBoundKey(key) && Keys.Pressed(key);
    }

    private bool ActionPressed(int a)
        => Keys.Pressed(Bindings.KeyFor(a)) || (Bindings.PadFor(a) is { } p && PadButtons.Pressed(p));

    /// <summary>The interface used this press: the game does not see it this frame.</summary>
    internal void Consume(KeyCode key) => _consumed.Add(key);
    internal bool IsConsumed(KeyCode key) => _consumed.Contains(key);

    /// <summary>
    /// Builds the game view from the device state through <paramref name="mapping"/>. Navigation keys are the
    /// interface's while a panel has focus (<paramref name="uiHasFocus"/>): the game sees them neither held nor
    /// pressed, and the pad's buttons then stay with the interface too.
    /// </summary>
    internal void MapForGame(InputMapping mapping, TouchControls touch, ScreenInfo screen, float unscaledDelta, bool uiHasFocus, bool pointerWanted)
    {
        Bindings = mapping;
        _gameHeld.Clear();
        _gamePressed.Clear();
        _gameReleased.Clear();
        // Keys that are no action's pass through as themselves.
        foreach (var k in Keys.HeldSet) if (!Owned(k, uiHasFocus) && PassesThrough(mapping, k)) _gameHeld.Add(k);
        foreach (var k in Keys.PressedSet) if (!Owned(k, uiHasFocus) && !_consumed.Contains(k) && PassesThrough(mapping, k)) _gamePressed.Add(k);
        foreach (var k in Keys.ReleasedSet) if (!Owned(k, uiHasFocus) && PassesThrough(mapping, k)) _gameReleased.Add(k);

        // Each action shows as its game key.
        bool padGame = !uiHasFocus;
        if (_sizedFor != mapping.Revision || _actionHeld.Length != mapping.ActionCount)
        {
            // Sized once per declaration of the game's actions.
            _sizedFor = mapping.Revision;
            _actionHeld = new bool[mapping.ActionCount];
            _latched = new bool[mapping.ActionCount];
        }
        for (int a = 0; a < mapping.ActionCount; a++)
        {
            var bound = mapping.KeyFor(a);
            var gameKey = mapping.GameKey(a);
            bool keyOk = bound != KeyCode.None && !Owned(bound, uiHasFocus);
            var pad = padGame ? mapping.PadFor(a) : null;
            bool held = (keyOk && Keys.Held(bound)) || (pad is { } ph && PadButtons.Held(ph));
            bool pressed = ((keyOk && Keys.Pressed(bound)) || (pad is { } pp && PadButtons.Pressed(pp)))
                && !_consumed.Contains(bound) && !_consumed.Contains(gameKey);
            bool released = (keyOk && Keys.Released(bound)) || (pad is { } pr && PadButtons.Released(pr));
            if (gameKey == KeyCode.Escape && !Owned(KeyCode.Escape, uiHasFocus))
            {
                // Escape is the back key whatever else pauses.
                held |= Keys.Held(KeyCode.Escape);
                pressed |= Keys.Pressed(KeyCode.Escape) && !_consumed.Contains(KeyCode.Escape);
                released |= Keys.Released(KeyCode.Escape);
            }
            if (mapping.Toggles(a))
            {
                ref bool latch = ref _latched[a];
                bool was = latch;
                // A panel that wants the pointer has the keys: no toggling behind it.
                if (pressed && !pointerWanted) latch = !latch;
                held = latch;
                pressed = latch && !was;
                released = was && !latch;
            }
            else _latched[a] = false;
            _actionHeld[a] = held;
            if (held) _gameHeld.Add(gameKey);
            if (pressed) _gamePressed.Add(gameKey);
            if (released) _gameReleased.Add(gameKey);
        }

        if (PointerButtons.Held(PointerButton.Left)) _gameHeld.Add(KeyCode.Mouse0);
        if (PointerButtons.Held(PointerButton.Right)) _gameHeld.Add(KeyCode.Mouse1);
        if (PointerButtons.Held(PointerButton.Middle)) _gameHeld.Add(KeyCode.Mouse2);
        if (PointerButtons.Pressed(PointerButton.Left) && !_consumed.Contains(KeyCode.Mouse0)) _gamePressed.Add(KeyCode.Mouse0);
        if (PointerButtons.Pressed(PointerButton.Right)) _gamePressed.Add(KeyCode.Mouse1);
        if (PointerButtons.Pressed(PointerButton.Middle)) _gamePressed.Add(KeyCode.Mouse2);

        _jumpHeld = _gameHeld.Contains(KeyCode.Space) || touch.Jump;
        _jumpPressed = _gamePressed.Contains(KeyCode.Space) || touch.JumpPressed;

        // The arrows walk too, unless an action has taken one.
        var walk = Vector2.Zero;
        for (int a = 0; a < mapping.ActionCount; a++)
        {
            var action = mapping.Actions[a];
            if (action.Walk != Vector2.Zero && (_actionHeld[a] || (action.WalkArrow != KeyCode.None && _gameHeld.Contains(action.WalkArrow)))) walk += action.Walk;
        }
        float h = walk.X, v = walk.Y;
        var left = new Vector2(_padAxes[(int)PadAxis.LeftX], _padAxes[(int)PadAxis.LeftY]);
        var right = new Vector2(_padAxes[(int)PadAxis.RightX], _padAxes[(int)PadAxis.RightY]);
        var moveStick = mapping.MoveWithRightStick ? right : left;
        var lookStick = mapping.MoveWithRightStick ? left : right;
        var move = new Vector2(h, v) + mapping.Stick(moveStick) + touch.Move;
        _deviceAxes[Horizontal] = Math.Clamp(move.X, -1f, 1f);
        _deviceAxes[Vertical] = Math.Clamp(move.Y, -1f, 1f);

        // Look: the mouse only while captured; a panel that wants the pointer stops it all. Up is positive.
        Vector2 look = Vector2.Zero;
        if (CursorCaptured) look += new Vector2(MouseDelta.X, mapping.InvertMouseY ? MouseDelta.Y : -MouseDelta.Y) * mapping.MouseSensitivity;
        var stick = mapping.Stick(lookStick) * mapping.StickLookSpeed * unscaledDelta * InputMapping.BaseMouseSensitivity;
        if (mapping.InvertStickY) stick.Y = -stick.Y;
        look += stick;
        look += new Vector2(touch.LookDelta.X, -touch.LookDelta.Y) * screen.UiScale * InputMapping.BaseMouseSensitivity;
        if (pointerWanted) look = Vector2.Zero;
        _deviceAxes[MouseX] = look.X;
        _deviceAxes[MouseY] = look.Y;
    }

    // A key the game sees as itself: neither an action's game key nor bound to an action.
    private static bool PassesThrough(InputMapping mapping, KeyCode k)
        => mapping.ActionOfGameKey(k) < 0 && !mapping.IsBoundKey(k);

    /// <summary>Keys the interface navigates with while a panel has focus.</summary>
    internal static bool IsNavigationKey(KeyCode k)
        => k is KeyCode.Tab or KeyCode.Return or KeyCode.Space or KeyCode.UpArrow or KeyCode.DownArrow or KeyCode.LeftArrow or KeyCode.RightArrow;

    private static bool Owned(KeyCode k, bool uiHasFocus) => uiHasFocus && IsNavigationKey(k);

    /// <summary>
    /// One kind of digital input: what is held, and the edges queued since the last frame. A down and an up
    /// queued before the same frame both show in it (pressed and released).
    /// </summary>
    internal sealed class Digital<T> where T : notnull
    {
        private readonly HashSet<T> _held = new();
        private readonly HashSet<T> _downQueued = new();
        private readonly HashSet<T> _upQueued = new();
        private readonly HashSet<T> _pressed = new();
        private readonly HashSet<T> _released = new();

        public HashSet<T> HeldSet => _held;
        public HashSet<T> PressedSet => _pressed;
        public HashSet<T> ReleasedSet => _released;
        /// <summary>Went down (and up) since the last frame: the edges the next frame will show.</summary>
        public HashSet<T> DownQueued => _downQueued;
        public HashSet<T> UpQueued => _upQueued;

        public void ForgetQueued()
        {
            _downQueued.Clear();
            _upQueued.Clear();
        }

        public void Set(T item, bool down)
        {
            if (down) { if (_held.Add(item)) _downQueued.Add(item); }
            else if (_held.Remove(item)) _upQueued.Add(item);
        }

        /// <summary>Something held, or pressed or released this frame.</summary>
        public bool Active => _held.Count > 0 || _pressed.Count > 0 || _released.Count > 0;

        public bool Held(T item) => _held.Contains(item);
        public bool Pressed(T item) => _pressed.Contains(item);
        public bool Released(T item) => _released.Contains(item);

        public void Latch()
        {
            _pressed.Clear();
            _released.Clear();
            foreach (var k in _downQueued) _pressed.Add(k);
            foreach (var k in _upQueued) _released.Add(k);
            _downQueued.Clear();
            _upQueued.Clear();
        }

        public void ReleaseAll()
        {
            foreach (var k in _held) _upQueued.Add(k);
            _held.Clear();
        }
    }
}
