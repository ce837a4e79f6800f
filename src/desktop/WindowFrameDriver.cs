using System.Diagnostics;
using Checkpoint.Host;
using Raylib_cs;

namespace Checkpoint.Desktop;

/// <summary>
/// Lets a scenario step the windowed game: each frame is drawn and presented. A recording is replayed at the
/// speed it was recorded (each frame waits out its time step), and P pauses it and N runs one frame while
/// paused. The attract mode's driver also ends the run as soon as someone touches a device, and leaves the
/// real window's size, focus and reachability alone.
/// </summary>
internal sealed class WindowFrameDriver : IScenarioFrameDriver
{
    private readonly DesktopSession _session;
    private readonly bool _paced;
    private readonly bool _attract;
    private readonly Stopwatch _since = new();
    private string? _stop;

    /// <param name="paced">Frames take their time step of wall time (a recording's replay, the attract mode).</param>
    /// <param name="attract">The attract mode: any input stops it; the window's own world stays as it is.</param>
    public WindowFrameDriver(GameHost host, DesktopSession session, bool paced = false, bool attract = false)
    {
        Host = host;
        _session = session;
        _paced = paced;
        _attract = attract;
    }

    public GameHost Host { get; }
    public string? StopReason => _stop ?? ExitSignals.StopReason;

    public void RunFrame(float unscaledDelta)
    {
        // Closing the window ends a scenario the way it ends play.
        if (_session.ShouldClose)
        {
            Host.RequestQuit();
            _stop = "the window was closed";
            return;
        }
        if (!_attract && !Paused()) return;
        if (_paced)
        {
            // The rest of the step in a short sleep, the last bit spun, so the pace holds to the millisecond.
            double wait = unscaledDelta - _since.Elapsed.TotalSeconds;
            if (wait > 0.002) Thread.Sleep(TimeSpan.FromSeconds(wait - 0.0015));
            while (_since.IsRunning && _since.Elapsed.TotalSeconds < unscaledDelta) Thread.SpinWait(64);
            _since.Restart();
        }
        _session.Frame(unscaledDelta, pollDevices: false);
        if (_attract && _session.Devices.AnyInput(Raylib.IsWindowFocused())) _stop = "a key was pressed";
    }

    private bool _paused;

    /// <summary>P pauses and resumes; while paused the frame is drawn again until P, or N for one frame. False once the window closes.</summary>
    private bool Paused()
    {
        if (Raylib.IsKeyPressed(KeyboardKey.P)) _paused = !_paused;
        if (!_paused) return true;
        _session.ReplayPaused = true;
        try
        {
            while (true)
            {
                _session.Redraw();
                if (_session.ShouldClose)
                {
                    Host.RequestQuit();
                    _stop = "the window was closed";
                    return false;
                }
                if (Raylib.IsKeyPressed(KeyboardKey.P)) { _paused = false; return true; }
                if (Raylib.IsKeyPressed(KeyboardKey.N)) return true;
            }
        }
        finally
        {
            _session.ReplayPaused = false;
            _since.Reset();
        }
    }

    public bool CanScreenshot => true;
    public bool Screenshot(string path, out string? error) => _session.Screenshot(path, out error);

    public void SetScreenSize(int width, int height)
    {
        if (_attract) return;
        // The window takes the recorded size; the session reads it back before the next frame.
        if (Raylib.GetScreenWidth() != width || Raylib.GetScreenHeight() != height) Raylib.SetWindowSize(width, height);
        Host.Screen.Width = width;
        Host.Screen.Height = height;
    }

    public void SetOnline(bool online)
    {
        if (!_attract) Host.Services.OverrideInternetReachable(online);
    }

    public void SetFocus(bool focused)
    {
        if (_attract) return;
        Host.Input.WindowFocused = focused;
        Host.SetApplicationPaused(!focused);
    }
}
