using System.Numerics;
using Checkpoint.Host;
using Raylib_cs;

namespace Checkpoint.Desktop;

/// <summary>
/// Keyboard, mouse, gamepad and the on-screen controls, written into the host's input model before each
/// frame. E, a left click while looking around, and the gamepad's X press the on-screen button whose
/// shortcut is E (the action buttons of the HUD).
/// </summary>
internal sealed class InputDevices
{
    /// <summary>"Mouse X"/"Mouse Y" per pixel of mouse movement.</summary>
    public const float MouseSensitivity = 0.1f;
    /// <summary>Pixels per second of look that a fully tilted right stick stands for.</summary>
    private const float StickLookSpeed = 900f;
    private const float StickDeadZone = 0.15f;

    private static readonly (KeyboardKey Key, KeyCode Code)[] s_keys = BuildKeyTable();

    private readonly TouchControls _touch = new();
    private readonly List<(int, Vector2)> _pointers = new();
    private Button? _pressedButton;
    private int _junkLookFrames = 2;
    private bool _gamepadAction;

    public TouchControls Touch => _touch;
    /// <summary>A finger (not the mouse standing in for one) has touched the screen since the window opened.</summary>
    public bool FingerSeen { get; private set; }

    /// <summary>The next frames' mouse delta is junk (the cursor was just captured or freed).</summary>
    public void IgnoreLookFor(int frames) => _junkLookFrames = Math.Max(_junkLookFrames, frames);

    public void Poll(GameHost host, UiPainter ui, bool cursorCaptured, float dt)
    {
        var input = host.Input;

        // Gamepad.
        Vector2 padMove = Vector2.Zero, padLook = Vector2.Zero;
        bool padJump = false, padAction = false, padStart = false;
        if (Raylib.IsGamepadAvailable(0))
        {
            padMove = Dead(new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY)));
            padLook = Dead(new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY)));
            padJump = Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceDown);
            padAction = Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceLeft);
            padStart = Raylib.IsGamepadButtonDown(0, GamepadButton.MiddleRight);
        }
        bool actionPressed = padAction && !_gamepadAction;
        _gamepadAction = padAction;

        // On-screen controls: fingers, or the mouse while the cursor is free.
        _pointers.Clear();
        int touches = Raylib.GetTouchPointCount();
        if (touches > 0 && !Raylib.IsMouseButtonDown(MouseButton.Left)) FingerSeen = true;
        for (int i = 0; i < touches; i++) _pointers.Add((Raylib.GetTouchPointId(i), ui.ToReference(Raylib.GetTouchPosition(i))));
        if (touches == 0 && !cursorCaptured && Raylib.IsMouseButtonDown(MouseButton.Left))
            _pointers.Add((-1, ui.ToReference(Raylib.GetMousePosition())));
        if (ui.TouchControlsShown) _touch.Update(_pointers, p => ui.HitTest(ui.ToScreen(p)) != null);
        else _touch.Reset();

        // Keys; the gamepad and the on-screen jump hold the keys they stand for.
        foreach (var (key, code) in s_keys)
        {
            bool down = Raylib.IsKeyDown(key)
                || (code == KeyCode.Escape && padStart)
                || (code == KeyCode.Space && (padJump || _touch.Jump))
                || (code == KeyCode.E && padAction);
            if (Raylib.IsKeyPressed(key) && !down) { input.SetKey(code, true); input.SetKey(code, false); }
            else input.SetKey(code, down);
        }
        input.SetKey(KeyCode.Mouse0, Raylib.IsMouseButtonDown(MouseButton.Left));
        input.SetKey(KeyCode.Mouse1, Raylib.IsMouseButtonDown(MouseButton.Right));
        input.SetKey(KeyCode.Mouse2, Raylib.IsMouseButtonDown(MouseButton.Middle));

        // Movement axes.
        float h = Axis(KeyboardKey.D, KeyboardKey.Right) - Axis(KeyboardKey.A, KeyboardKey.Left);
        float v = Axis(KeyboardKey.W, KeyboardKey.Up) - Axis(KeyboardKey.S, KeyboardKey.Down);
        var move = new Vector2(h, v) + padMove + _touch.Move;
        input.SetAxis(InputState.Horizontal, Math.Clamp(move.X, -1f, 1f));
        input.SetAxis(InputState.Vertical, Math.Clamp(move.Y, -1f, 1f));

        // Look: mouse only while captured, and never while a panel wants the pointer.
        Vector2 look = Vector2.Zero;
        var mouse = Raylib.GetMouseDelta();
        if (_junkLookFrames > 0) _junkLookFrames--;
        else if (cursorCaptured) look += new Vector2(mouse.X, -mouse.Y);
        look += padLook * StickLookSpeed * dt;
        look += new Vector2(_touch.LookDelta.X, -_touch.LookDelta.Y) * ui.Scale;
        if (ui.PointerWanted) look = Vector2.Zero;
        input.SetAxis(InputState.MouseX, look.X * MouseSensitivity);
        input.SetAxis(InputState.MouseY, look.Y * MouseSensitivity);

        // The "Jump" button follows the space key, the gamepad's A and the on-screen jump.
        bool jump = Raylib.IsKeyDown(KeyboardKey.Space) || padJump || _touch.Jump;
        if (Raylib.IsKeyPressed(KeyboardKey.Space) && !jump) { input.SetButton(InputState.Jump, true); input.SetButton(InputState.Jump, false); }
        else input.SetButton(InputState.Jump, jump);

        // Buttons on screen.
        if (cursorCaptured)
        {
            ui.HoverButton = null;
            ui.PointerDown = false;
            _pressedButton = null;
            if (Raylib.IsMouseButtonPressed(MouseButton.Left)) actionPressed = true;
        }
        else ClickButtons(ui);
        if (Raylib.IsKeyPressed(KeyboardKey.E)) actionPressed = true;
        PressShortcuts(ui, actionPressed);
    }

    /// <summary>Focus lost: nothing stays held.</summary>
    public void ReleaseAll(GameHost host)
    {
        host.Input.ReleaseAll();
        _touch.Reset();
        _pressedButton = null;
        _junkLookFrames = Math.Max(_junkLookFrames, 2);
    }

    private void ClickButtons(UiPainter ui)
    {
        var mouse = Raylib.GetMousePosition();
        var hit = ui.HitTest(mouse);
        var over = hit?.Button;
        ui.HoverButton = over;
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) _pressedButton = over;
        ui.PointerDown = Raylib.IsMouseButtonDown(MouseButton.Left) && _pressedButton != null && _pressedButton == over;
        if (Raylib.IsMouseButtonReleased(MouseButton.Left))
        {
            // A click is a press and a release on the same button, as players expect.
            if (_pressedButton != null && _pressedButton == over && !over.IsDestroyed) over.Press();
            _pressedButton = null;
        }
    }

    private static void PressShortcuts(UiPainter ui, bool action)
    {
        KeyCode pressedAction = action ? KeyCode.E : KeyCode.None;
        var done = new HashSet<KeyCode>();
        foreach (var b in ui.ShortcutButtons.ToArray())
        {
            var key = b.Shortcut;
            if (done.Contains(key) || b.IsDestroyed || !b.CanPress) continue;
            bool pressed = key == pressedAction || (key != KeyCode.E && IsPressed(key));
            if (!pressed) continue;
            done.Add(key);
            b.Press();
        }
    }

    private static bool IsPressed(KeyCode code)
    {
        foreach (var (key, c) in s_keys) if (c == code) return Raylib.IsKeyPressed(key);
        return false;
    }

    private static float Axis(KeyboardKey a, KeyboardKey b) => Raylib.IsKeyDown(a) || Raylib.IsKeyDown(b) ? 1f : 0f;

    private static Vector2 Dead(Vector2 v) => v.Length() < StickDeadZone ? Vector2.Zero : v;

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
}
