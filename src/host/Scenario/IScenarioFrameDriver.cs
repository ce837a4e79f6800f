namespace Checkpoint.Host;

/// <summary>
/// How a scenario advances the game, and the world around it: headless runs call the host's frame directly;
/// windowed runs draw each frame too, can save screenshots and keep a recording's pace.
/// </summary>
public interface IScenarioFrameDriver
{
    GameHost Host { get; }
    /// <summary>Runs one frame of <paramref name="unscaledDelta"/> seconds (and draws it, in a window).</summary>
    void RunFrame(float unscaledDelta);
    bool CanScreenshot { get; }
    /// <summary>Writes the current frame as a PNG; false with a reason when it cannot.</summary>
    bool Screenshot(string path, out string? error);
    /// <summary>Why the run must end before the script does (the window was closed), or null to go on.</summary>
    string? StopReason => null;

    /// <summary>The drawing surface's size in pixels (a recording's window).</summary>
    void SetScreenSize(int width, int height)
    {
        Host.Screen.Width = width;
        Host.Screen.Height = height;
    }

    /// <summary>Whether the internet is reachable from now on, whatever the machine says.</summary>
    void SetOnline(bool online) => Host.Services.OverrideInternetReachable(online);

    /// <summary>The window gains or loses the keyboard and mouse; the game pauses as the application would.</summary>
    void SetFocus(bool focused)
    {
        Host.Input.WindowFocused = focused;
        Host.SetApplicationPaused(!focused);
    }
}

/// <summary>Advances the host without drawing.</summary>
public sealed class HeadlessFrameDriver : IScenarioFrameDriver
{
    private readonly Func<string?>? _stop;

    /// <param name="stop">Asked before each frame: why the run must end now (a signal), or null.</param>
    public HeadlessFrameDriver(GameHost host, Func<string?>? stop = null)
    {
        Host = host;
        _stop = stop;
    }

    public GameHost Host { get; }
    public string? StopReason => _stop?.Invoke();
    public void RunFrame(float unscaledDelta) => Host.RunFrame(unscaledDelta);
    public bool CanScreenshot => false;
    public bool Screenshot(string path, out string? error)
    {
        error = "screenshots need a window (run without --headless)";
        return false;
    }
}
