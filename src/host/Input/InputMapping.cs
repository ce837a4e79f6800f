using System.Numerics;

namespace Checkpoint.Host;

/// <summary>
/// One action the game declares to the input mapping: the key the game's components read for it (its game
/// key, also its default key), its default pad button, and what the host does with it beyond mapping keys.
/// </summary>
public sealed record InputAction(string Name, KeyCode GameKey, PadButton? DefaultPad = null)
{
    /// <summary>The way it walks along the "Horizontal" and "Vertical" axes while held (zero: it does not walk).</summary>
    public Vector2 Walk { get; init; }
    /// <summary>An arrow key that walks that way too, unless an action has taken it.</summary>
    public KeyCode WalkArrow { get; init; }
    /// <summary>The mapping may make a press latch it on and the next one off (<see cref="InputMapping.SetToggles"/>).</summary>
    public bool CanToggle { get; init; }
    /// <summary>While the mouse looks around, a left click is this action's game key.</summary>
    public bool ClickWhileLooking { get; init; }
}

/// <summary>
/// How device input becomes the game's input: the actions the game declares (<see cref="Declare"/>), which key
/// and which pad button does each, which of them toggle instead of being held, mouse and stick look speed,
/// inverted looks, the sticks' dead zone. The game's components keep reading the same keys and axes whatever
/// is bound here: an action's game key is what they see held when its bound key or button is. Escape, the
/// back key, always does the action whose game key it is as well. Keys no action takes pass through as
/// themselves. One place, so the window, scripts and recordings agree.
/// </summary>
public sealed class InputMapping
{
    /// <summary>"Mouse X"/"Mouse Y" per window pixel of look movement at sensitivity 1.</summary>
    public const float BaseMouseSensitivity = 0.1f;
    /// <summary>Window pixels per second of look that a fully tilted right stick stands for at sensitivity 1.</summary>
    public const float BaseStickLookSpeed = 900f;

    private InputAction[] _actions = Array.Empty<InputAction>();
    private KeyCode[] _keys = Array.Empty<KeyCode>();
    private PadButton?[] _pad = Array.Empty<PadButton?>();
    private bool[] _toggles = Array.Empty<bool>();

    /// <summary>The game's actions, by index, as declared.</summary>
    public IReadOnlyList<InputAction> Actions => _actions;
    public int ActionCount => _actions.Length;

    /// <summary>Sets the game's actions; every binding goes to its default and nothing toggles.</summary>
    public void Declare(IReadOnlyList<InputAction> actions)
    {
        _actions = actions.ToArray();
        _keys = new KeyCode[_actions.Length];
        _pad = new PadButton?[_actions.Length];
        _toggles = new bool[_actions.Length];
        ResetBindings();
        Revision++;
    }

    /// <summary>Counts declarations, so whoever keeps per-action state sizes it again.</summary>
    internal int Revision { get; private set; }

    /// <summary>"Mouse X"/"Mouse Y" per window pixel of look movement.</summary>
    public float MouseSensitivity { get; set; } = BaseMouseSensitivity;
    /// <summary>Window pixels per second of look that a fully tilted right stick stands for.</summary>
    public float StickLookSpeed { get; set; } = BaseStickLookSpeed;
    /// <summary>Stick tilts shorter than this read as centred.</summary>
    public float StickDeadZone { get; set; } = 0.15f;
    /// <summary>Moving the mouse forward looks down.</summary>
    public bool InvertMouseY { get; set; }
    /// <summary>Pushing the look stick up looks down.</summary>
    public bool InvertStickY { get; set; }
    /// <summary>The right stick walks and the left one looks.</summary>
    public bool MoveWithRightStick { get; set; }

    /// <summary>The key the game's components read for an action.</summary>
    public KeyCode GameKey(int action) => _actions[action].GameKey;

    /// <summary>The game key a click stands for while the mouse looks around, or none.</summary>
    public KeyCode ClickKey
    {
        get
        {
            foreach (var a in _actions) if (a.ClickWhileLooking) return a.GameKey;
            return KeyCode.None;
        }
    }

    /// <summary>
    /// Keys that can be given to an action: not Escape (the back key, always), F9, F11 and F12 (the window's
    /// own), nor the mouse buttons.
    /// </summary>
    public static bool IsBindable(KeyCode key)
        => key != KeyCode.None && Enum.IsDefined(key) && key is not (KeyCode.Escape or KeyCode.F9 or KeyCode.F11 or KeyCode.F12 or KeyCode.Mouse0 or KeyCode.Mouse1 or KeyCode.Mouse2);

    /// <summary>Pad buttons that can be given to an action: all but Back, which cancels taking a button.</summary>
    public static bool IsBindable(PadButton button) => Enum.IsDefined(button) && button != PadButton.Back;

    /// <summary>The key bound to an action. The action of Escape keeps Escape as well, so this may only be another one.</summary>
    public KeyCode KeyFor(int action) => _keys[action];
    public PadButton? PadFor(int action) => _pad[action];

    public void SetKey(int action, KeyCode key) => _keys[action] = key;
    public void SetPad(int action, PadButton? button) => _pad[action] = button;

    /// <summary>Whether a press of the action latches it on and the next one off, instead of holding it while held.</summary>
    public bool Toggles(int action) => _toggles[action];
    /// <summary>Makes an action that can toggle do so (or be held again); others are always held.</summary>
    public void SetToggles(int action, bool toggles) => _toggles[action] = toggles && _actions[action].CanToggle;

    /// <summary>Every binding back to its default; the look and hold settings stay.</summary>
    public void ResetBindings()
    {
        for (int i = 0; i < _actions.Length; i++)
        {
            _keys[i] = _actions[i].GameKey;
            _pad[i] = _actions[i].DefaultPad;
        }
    }

    /// <summary>The action whose game key <paramref name="key"/> is, or -1.</summary>
    internal int ActionOfGameKey(KeyCode key)
    {
        for (int i = 0; i < _actions.Length; i++) if (_actions[i].GameKey == key) return i;
        return -1;
    }

    /// <summary>Some action is done by this key (so the game does not also see it as itself).</summary>
    internal bool IsBoundKey(KeyCode key)
    {
        for (int i = 0; i < _keys.Length; i++) if (_keys[i] == key) return true;
        return false;
    }

    public Vector2 Stick(Vector2 v) => v.Length() < StickDeadZone ? Vector2.Zero : v;
}
