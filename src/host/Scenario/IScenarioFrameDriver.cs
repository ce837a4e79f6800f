namespace Checkpoint.Host;

/// <summary>
/// How a scenario advances the game: headless runs call the host's frame directly; windowed runs draw
/// each frame too and can save screenshots.
/// </summary>
public interface IScenarioFrameDriver
{
    GameHost Host { get; }
    /// <summary>Runs one frame of 1/60 s of unscaled time (and draws it, in a window).</summary>
    void RunFrame();
    bool CanScreenshot { get; }
    /// <summary>Writes the current frame as a PNG; false with a reason when it cannot.</summary>
    bool Screenshot(string path, out string? error);
}

/// <summary>Advances the host without drawing.</summary>
public sealed class HeadlessFrameDriver : IScenarioFrameDriver
{
    public HeadlessFrameDriver(GameHost host) => Host = host;
    public GameHost Host { get; }
    public void RunFrame() => Host.RunFrame(GameClock.FixedDeltaTime);
    public bool CanScreenshot => false;
    public bool Screenshot(string path, out string? error)
    {
        error = "screenshots need a window (run without --headless)";
        return false;
    }
}
