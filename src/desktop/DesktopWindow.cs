using Checkpoint.Host;

namespace Checkpoint.Desktop;

/// <summary>The game in a window.</summary>
public static class DesktopWindow
{
    /// <summary>
    /// Opens the window and runs the game until quit. With a <paramref name="scenario"/>, the window's frame
    /// driver is handed to it instead of the player's loop, and its result is the exit status.
    /// </summary>
    public static int Run(DesktopOptions options, GameHost host, Func<IScenarioFrameDriver, int>? scenario = null)
    {
        Console.Error.WriteLine("checkpoint: the window is not built yet");
        return 2;
    }
}
