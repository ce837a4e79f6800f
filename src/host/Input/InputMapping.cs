using System.Numerics;

namespace Checkpoint.Host;

/// <summary>What the player does, whatever key or pad button does it.</summary>
public enum GameAction { Forward, Back, Left, Right, Run, Crouch, Jump, Use, Pause, Decide, Rulebook }

/// <summary>
/// How device input becomes the game's input: which key and which pad button does each action, run and
/// crouch held or toggled, mouse and stick look speed, inverted looks, the sticks' dead zone. The game's
/// components keep reading the same keys and axes whatever is bound here: an action's <see cref="GameKey"/>
/// (W, S, A, D, LeftShift, LeftControl, Space, E, Escape) is what they see held when its bound key or
/// button is. One place, so the window, scripts and recordings agree.
/// </summary>
public sealed class InputMapping
{
    /// <summary>"Mouse X"/"Mouse Y" per window pixel of look movement at sensitivity 1.</summary>
    public const float BaseMouseSensitivity = 0.1f;
    /// <summary>Window pixels per second of look that a fully tilted right stick stands for at sensitivity 1.</summary>
    public const float BaseStickLookSpeed = 900f;

    public static readonly int ActionCount = Enum.GetValues<GameAction>().Length;

    private static readonly KeyCode[] s_gameKeys =
    {
        KeyCode.W, KeyCode.S, KeyCode.A, KeyCode.D, KeyCode.LeftShift, KeyCode.LeftControl, KeyCode.Space, KeyCode.E, KeyCode.Escape, KeyCode.Q, KeyCode.R,
    };

    private static readonly PadButton?[] s_defaultPad =
    {
        null, null, null, null, PadButton.LeftShoulder, PadButton.RightShoulder, PadButton.A, PadButton.X, PadButton.Start, PadButton.Y, PadButton.Back,
    };

    private readonly KeyCode[] _keys = (KeyCode[])s_gameKeys.Clone();
    private readonly PadButton?[] _pad = (PadButton?[])s_defaultPad.Clone();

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
    /// <summary>A press of the run key starts running and the next stops it, instead of running while held.</summary>
    public bool RunToggles { get; set; }
    public bool CrouchToggles { get; set; }
    /// <summary>The right stick walks and the left one looks.</summary>
    public bool MoveWithRightStick { get; set; }

    /// <summary>The key the game's components read for an action.</summary>
    public static KeyCode GameKey(GameAction action) => s_gameKeys[(int)action];
    public static KeyCode DefaultKey(GameAction action) => s_gameKeys[(int)action];
    public static PadButton? DefaultPad(GameAction action) => s_defaultPad[(int)action];

    /// <summary>
    /// Keys that can be given to an action: not Escape (the back key, always), F9, F11 and F12 (the window's
    /// own), nor the mouse buttons.
    /// </summary>
    public static bool IsBindable(KeyCode key)
        => key != KeyCode.None && Enum.IsDefined(key) && key is not (KeyCode.Escape or KeyCode.F9 or KeyCode.F11 or KeyCode.F12 or KeyCode.Mouse0 or KeyCode.Mouse1 or KeyCode.Mouse2);

    /// <summary>Pad buttons that can be given to an action: all but Back, which cancels taking a button.</summary>
    public static bool IsBindable(PadButton button) => Enum.IsDefined(button) && button != PadButton.Back;

    /// <summary>The pause action keeps Escape as well, so the key bound to it may only be another one.</summary>
    public KeyCode KeyFor(GameAction action) => _keys[(int)action];
    public PadButton? PadFor(GameAction action) => _pad[(int)action];

    public void SetKey(GameAction action, KeyCode key) => _keys[(int)action] = key;
    public void SetPad(GameAction action, PadButton? button) => _pad[(int)action] = button;

    /// <summary>Every binding back to its default; the look and hold settings stay.</summary>
    public void ResetBindings()
    {
        Array.Copy(s_gameKeys, _keys, _keys.Length);
        Array.Copy(s_defaultPad, _pad, _pad.Length);
    }

    /// <summary>The action whose game key <paramref name="key"/> is, or -1.</summary>
    internal static int ActionOfGameKey(KeyCode key)
    {
        for (int i = 0; i < s_gameKeys.Length; i++) if (s_gameKeys[i] == key) return i;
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
