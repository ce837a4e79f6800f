using System.Numerics;
using Checkpoint.Host;
using Raylib_cs;

namespace Checkpoint.Desktop;

/// <summary>
/// Reads the keyboard, mouse, gamepad and touch points into the host's device state before each frame.
/// It only reports what the devices do; what a click or a key means is the host's interface phase.
/// </summary>
internal sealed class InputDevices
{
    private static readonly (KeyboardKey Key, KeyCode Code)[] s_keys = BuildKeyTable();
    private static readonly KeyCode[] s_byRaylibKey = BuildReverseTable();
    private static readonly (GamepadButton Raylib, PadButton Pad)[] s_pad =
    {
        (GamepadButton.RightFaceDown, PadButton.A), (GamepadButton.RightFaceRight, PadButton.B),
        (GamepadButton.RightFaceLeft, PadButton.X), (GamepadButton.RightFaceUp, PadButton.Y),
        (GamepadButton.MiddleRight, PadButton.Start), (GamepadButton.MiddleLeft, PadButton.Back),
        (GamepadButton.LeftFaceUp, PadButton.DpadUp), (GamepadButton.LeftFaceDown, PadButton.DpadDown),
        (GamepadButton.LeftFaceLeft, PadButton.DpadLeft), (GamepadButton.LeftFaceRight, PadButton.DpadRight),
        (GamepadButton.LeftTrigger1, PadButton.LeftShoulder), (GamepadButton.RightTrigger1, PadButton.RightShoulder),
    };

    private readonly bool[] _quick = new bool[s_byRaylibKey.Length];
    private readonly X11QuickClicks? _quickClicks = X11QuickClicks.TryOpen();
    private int _junkLookFrames = 2;
    private readonly List<int> _touchIds = new();
    private readonly List<int> _touchGone = new();

    /// <summary>The next frames' mouse delta is junk (the cursor was just captured or freed).</summary>
    public void IgnoreLookFor(int frames) => _junkLookFrames = Math.Max(_junkLookFrames, frames);

    public void Poll(GameHost host, bool windowFocused)
    {
        var input = host.Input;
        input.WindowFocused = windowFocused;

        // Keys; a key that went down and up since the last frame only shows in the pressed queue.
        Array.Clear(_quick);
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            if (k > 0 && k < _quick.Length) _quick[k] = true;
        for (int i = 0; i < s_keys.Length; i++)
        {
            var (key, code) = s_keys[i];
            bool down = Raylib.IsKeyDown(key);
            // A key held when the attract mode ended does nothing until it is let go.
            if (_swallowedKeys[i]) { if (down) continue; _swallowedKeys[i] = false; }
            if (!down && _quick[(int)key]) input.SetKey(code, true);
            input.SetKey(code, down);
        }

        // Pointer and its buttons, in reference pixels. A captured cursor sits at the centre, whatever the
        // window library makes of the movement: looking is the mouse delta.
        input.SetPointer(input.CursorCaptured
            ? new Vector2(ScreenInfo.ReferenceWidth * 0.5f, ScreenInfo.ReferenceHeight * 0.5f)
            : host.Screen.ToReference(Raylib.GetMousePosition()));
        var quickClicks = _quickClicks?.TakeClicks(windowFocused && Raylib.IsCursorOnScreen()) ?? default;
        Button(input, PointerButton.Left, MouseButton.Left, quickClicks.Left);
        Button(input, PointerButton.Right, MouseButton.Right, quickClicks.Right);
        Button(input, PointerButton.Middle, MouseButton.Middle, quickClicks.Middle);
        var delta = Raylib.GetMouseDelta();
        if (_junkLookFrames > 0) _junkLookFrames--;
        else input.AddMouseDelta(delta);
        input.AddWheel(Raylib.GetMouseWheelMove());

        // Gamepad.
        input.PadConnected = Raylib.IsGamepadAvailable(0);
        foreach (var (rl, pad) in s_pad) input.SetPadButton(pad, input.PadConnected && Raylib.IsGamepadButtonDown(0, rl));
        if (input.PadConnected)
        {
            input.SetPadAxis(PadAxis.LeftX, Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX));
            input.SetPadAxis(PadAxis.LeftY, -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
            input.SetPadAxis(PadAxis.RightX, Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX));
            input.SetPadAxis(PadAxis.RightY, -Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY));
        }
        else
        {
            input.SetPadAxis(PadAxis.LeftX, 0f); input.SetPadAxis(PadAxis.LeftY, 0f);
            input.SetPadAxis(PadAxis.RightX, 0f); input.SetPadAxis(PadAxis.RightY, 0f);
        }

        // Fingers. The window library reports the held left mouse as a touch point too: that one is the mouse.
        int touches = Raylib.IsMouseButtonDown(MouseButton.Left) ? 0 : Raylib.GetTouchPointCount();
        _touchGone.Clear();
        _touchGone.AddRange(_touchIds);
        _touchIds.Clear();
        for (int i = 0; i < touches; i++)
        {
            int id = Raylib.GetTouchPointId(i);
            _touchIds.Add(id);
            _touchGone.Remove(id);
            input.SetTouch(id, host.Screen.ToReference(Raylib.GetTouchPosition(i)));
        }
        foreach (var id in _touchGone) input.EndTouch(id);
    }

    private void Button(InputState input, PointerButton button, MouseButton mouse, int quickClicks)
    {
        bool down = Raylib.IsMouseButtonDown(mouse);
        if (_swallowedButtons[(int)button]) { if (down) return; _swallowedButtons[(int)button] = false; quickClicks = 0; }
        // A click that went down and up between two frames never shows as held: report it as a press and a release.
        if (!down && quickClicks > 0 && !Raylib.IsMouseButtonReleased(mouse)) input.SetPointerButton(button, true);
        input.SetPointerButton(button, down);
    }

    private readonly bool[] _swallowedKeys = new bool[s_keys.Length];
    private readonly bool[] _swallowedButtons = new bool[3];

    /// <summary>
    /// The input that ended the attract mode is not the menu's: what is held now does nothing until let go,
    /// and clicks counted meanwhile are dropped.
    /// </summary>
    public void Swallow()
    {
        for (int i = 0; i < s_keys.Length; i++) _swallowedKeys[i] = Raylib.IsKeyDown(s_keys[i].Key);
        _swallowedButtons[0] = Raylib.IsMouseButtonDown(MouseButton.Left);
        _swallowedButtons[1] = Raylib.IsMouseButtonDown(MouseButton.Right);
        _swallowedButtons[2] = Raylib.IsMouseButtonDown(MouseButton.Middle);
        _quickClicks?.TakeClicks(false);
        while (Raylib.GetKeyPressed() != 0) { }
        _junkLookFrames = Math.Max(_junkLookFrames, 2);
    }

    /// <summary>
    /// Someone touched a device since the last frame (the attract mode ends on it): a key or button pressed,
    /// the mouse moved or its wheel turned, a finger down, a stick tilted. Read after the frame's events.
    /// </summary>
    public bool AnyInput(bool windowFocused)
    {
        // The window's own keys (a screenshot of the attract mode, full screen) are not the player's.
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            if (k is not ((int)KeyboardKey.F9 or (int)KeyboardKey.F11 or (int)KeyboardKey.F12)) return true;
        for (var b = MouseButton.Left; b <= MouseButton.Back; b++) if (Raylib.IsMouseButtonPressed(b)) return true;
        var clicks = _quickClicks?.TakeClicks(windowFocused && Raylib.IsCursorOnScreen()) ?? default;
        if (clicks.Left + clicks.Middle + clicks.Right > 0) return true;
        var d = Raylib.GetMouseDelta();
        if (Math.Abs(d.X) + Math.Abs(d.Y) > 3f) return true;
        if (Raylib.GetMouseWheelMove() != 0f || Raylib.GetTouchPointCount() > 0) return true;
        if (!Raylib.IsGamepadAvailable(0)) return false;
        foreach (var (rl, _) in s_pad) if (Raylib.IsGamepadButtonPressed(0, rl)) return true;
        for (var a = GamepadAxis.LeftX; a <= GamepadAxis.RightY; a++)
            if (Math.Abs(Raylib.GetGamepadAxisMovement(0, a)) > 0.5f) return true;
        return false;
    }

    /// <summary>Focus lost: nothing stays held.</summary>
    public void ReleaseAll(GameHost host)
    {
        host.Input.ReleaseAll();
        _touchIds.Clear();
        _junkLookFrames = Math.Max(_junkLookFrames, 2);
    }

    private static (KeyboardKey, KeyCode)[] BuildKeyTable()
    {
        var list = new List<(KeyboardKey, KeyCode)>
        {
            (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Tab, KeyCode.Tab), (KeyboardKey.Enter, KeyCode.Return),
            (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Space, KeyCode.Space),
            (KeyboardKey.Up, KeyCode.UpArrow), (KeyboardKey.Down, KeyCode.DownArrow),
            (KeyboardKey.Right, KeyCode.RightArrow), (KeyboardKey.Left, KeyCode.LeftArrow),
            (KeyboardKey.RightShift, KeyCode.RightShift), (KeyboardKey.LeftShift, KeyCode.LeftShift),
            (KeyboardKey.RightControl, KeyCode.RightControl), (KeyboardKey.LeftControl, KeyCode.LeftControl),
            (KeyboardKey.RightAlt, KeyCode.RightAlt), (KeyboardKey.LeftAlt, KeyCode.LeftAlt),
        };
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, KeyCode.A + i));
        for (int i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        return list.ToArray();
    }

    private static KeyCode[] BuildReverseTable()
    {
        var table = new KeyCode[512];
        foreach (var (key, code) in BuildKeyTable()) if ((int)key < table.Length && table[(int)key] == KeyCode.None) table[(int)key] = code;
        return table;
    }
}
