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
        foreach (var (key, code) in s_keys)
        {
            bool down = Raylib.IsKeyDown(key);
            if (!down && _quick[(int)key]) input.SetKey(code, true);
            input.SetKey(code, down);
        }

        // Pointer and its buttons, in reference pixels.
        input.SetPointer(host.Screen.ToReference(Raylib.GetMousePosition()));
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

    private static void Button(InputState input, PointerButton button, MouseButton mouse, int quickClicks)
    {
        bool down = Raylib.IsMouseButtonDown(mouse);
        // A click that went down and up between two frames never shows as held: report it as a press and a release.
        if (!down && quickClicks > 0 && !Raylib.IsMouseButtonReleased(mouse)) input.SetPointerButton(button, true);
        input.SetPointerButton(button, down);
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
