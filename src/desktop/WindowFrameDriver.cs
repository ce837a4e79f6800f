using Checkpoint.Host;

namespace Checkpoint.Desktop;

/// <summary>Lets a scenario step the windowed game: each frame is 1/60 s of game time, drawn and presented.</summary>
internal sealed class WindowFrameDriver : IScenarioFrameDriver
{
    private readonly DesktopSession _session;

    public WindowFrameDriver(GameHost host, DesktopSession session)
    {
        Host = host;
        _session = session;
    }

    public GameHost Host { get; }
    public void RunFrame()
    {
        // Closing the window ends a scenario the way it ends play.
        if (_session.ShouldClose) Host.RequestQuit();
        _session.Frame(GameClock.FixedDeltaTime, pollDevices: false);
    }
    public bool CanScreenshot => true;
    public bool Screenshot(string path, out string? error) => _session.Screenshot(path, out error);
}
