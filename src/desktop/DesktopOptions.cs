namespace Checkpoint.Desktop;

/// <summary>What the command line asked for.</summary>
public sealed record DesktopOptions
{
    /// <summary>The smallest window, on the command line and when resized: the game's text needs at least this.</summary>
    public const int MinWidth = 320, MinHeight = 180;

    /// <summary>Folder of the store, settings and screenshots; null for the default data folder (or a temporary one headless).</summary>
    public string? DataDir { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    /// <summary>--size was given: it stands for this run instead of the stored window size (and full screen).</summary>
    public bool SizeGiven { get; init; }
    public bool Fullscreen { get; init; }
    /// <summary>Frame cap; null for vsync only.</summary>
    public int? Fps { get; init; }
    /// <summary>Report the internet as unreachable whatever the machine says.</summary>
    public bool Offline { get; init; }
    public bool Headless { get; init; }
    /// <summary>Scenario script to run ("-" for standard input).</summary>
    public string? Script { get; init; }
    /// <summary>Windowed: run <see cref="After"/> seconds, save the frame here, quit.</summary>
    public string? Screenshot { get; init; }
    public float After { get; init; } = 1f;
    /// <summary>Record the session from the boot into this file.</summary>
    public string? Record { get; init; }
    /// <summary>Throw on purpose at this frame (the crash report's test); unhandled with <see cref="FaultUnhandled"/>.</summary>
    public long? FaultAtFrame { get; init; }
    public bool FaultUnhandled { get; init; }
    /// <summary>The menu's idle seconds before the attract mode; null for the game's own.</summary>
    public float? AttractAfter { get; init; }
    /// <summary>Measure this many uncapped frames (after the script, if any) beside as many bare ones, print the figures, quit.</summary>
    public int BenchFrames { get; init; }
    /// <summary>The quality preset for this run only (not stored); null for the player's or the renderer's.</summary>
    public Checkpoint.Game.QualityPreset? Quality { get; init; }
    /// <summary>Quit right after the first presented frame (for timing the start).</summary>
    public bool BenchStart { get; init; }
}
