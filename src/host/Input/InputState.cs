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

/// <summary>
/// What the player is pressing, written by the desktop devices or by a scenario before each frame and
/// read by the game. Axes hold their value until changed; a key's "pressed" is true only in the frame in
/// which it went down (a tap held for one frame counts).
/// </summary>
public sealed class InputState
{
    public const string Horizontal = "Horizontal";
    public const string Vertical = "Vertical";
    public const string MouseX = "Mouse X";
    public const string MouseY = "Mouse Y";
    public const string Jump = "Jump";

    private readonly Dictionary<string, float> _axes = new()
    {
        [Horizontal] = 0f, [Vertical] = 0f, [MouseX] = 0f, [MouseY] = 0f,
    };
    private readonly HashSet<KeyCode> _held = new();
    private readonly HashSet<KeyCode> _downQueued = new();
    private readonly HashSet<KeyCode> _pressed = new();
    private readonly HashSet<KeyCode> _released = new();
    private readonly HashSet<string> _buttonsHeld = new();
    private readonly HashSet<string> _buttonsDownQueued = new();
    private readonly HashSet<string> _buttonsPressed = new();
    private readonly HashSet<KeyCode> _upQueued = new();

    /// <summary>Cursor locked to the window centre (mouse look).</summary>
    public bool CursorLocked { get; set; }
    public bool CursorVisible { get; set; } = true;

    public float GetAxis(string name) => _axes.TryGetValue(name, out var v) ? v : 0f;
    public void SetAxis(string name, float value) => _axes[name] = float.IsFinite(value) ? value : 0f;
    public IReadOnlyDictionary<string, float> Axes => _axes;

    public bool GetKey(KeyCode key) => _held.Contains(key);
    public bool GetKeyDown(KeyCode key) => _pressed.Contains(key);
    public bool GetKeyUp(KeyCode key) => _released.Contains(key);

    /// <summary>Named virtual button ("Jump") held.</summary>
    public bool GetButton(string name) => _buttonsHeld.Contains(name);
    public bool GetButtonDown(string name) => _buttonsPressed.Contains(name);

    public void SetKey(KeyCode key, bool down)
    {
        if (down)
        {
            if (_held.Add(key)) _downQueued.Add(key);
        }
        else if (_held.Remove(key)) _upQueued.Add(key);
    }

    public void SetButton(string name, bool down)
    {
        if (down) { if (_buttonsHeld.Add(name)) _buttonsDownQueued.Add(name); }
        else _buttonsHeld.Remove(name);
    }

    /// <summary>Releases every key, button and axis (focus lost, scenario reset).</summary>
    public void ReleaseAll()
    {
        foreach (var k in _held) _upQueued.Add(k);
        _held.Clear();
        _buttonsHeld.Clear();
        foreach (var k in _axes.Keys.ToList()) _axes[k] = 0f;
    }

    internal void BeginFrame()
    {
        _pressed.Clear();
        _released.Clear();
        _buttonsPressed.Clear();
        foreach (var k in _downQueued) _pressed.Add(k);
        foreach (var k in _upQueued) _released.Add(k);
        foreach (var b in _buttonsDownQueued) _buttonsPressed.Add(b);
        _downQueued.Clear();
        _upQueued.Clear();
        _buttonsDownQueued.Clear();
    }

    internal void EndFrame() { }
}
