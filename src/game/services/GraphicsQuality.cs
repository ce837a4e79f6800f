using Checkpoint.Host;

namespace Checkpoint.Game;

/// <summary>How much the window draws: Low is what a software renderer carries in its frame budget.</summary>
public enum QualityPreset { Low = 0, Medium = 1, High = 2 }

/// <summary>
/// The quality preset in force. The player's choice is kept under "GameQuality" (0 Low, 1 Medium, 2 High)
/// and written only when the player picks one; until then each start picks from the GL renderer the window
/// reports: a software rasteriser gets Low, a graphics card High. A headless run has no renderer and so no
/// preset, unless a recording's header gives the one its session was drawn with.
/// </summary>
public static class GraphicsQuality
{
    public const string Key = "GameQuality";

    // Names in renderer strings of the rasterisers that draw on the CPU.
    private static readonly string[] s_software = { "llvmpipe", "softpipe", "swrast", "swiftshader", "software rasterizer", "software rasteriser" };

    /// <summary>The GL renderer string of this run's window; null without one.</summary>
    public static string? Renderer { get => GameSession.Current.Renderer; set => GameSession.Current.Renderer = value; }

    /// <summary>The preset a recording's session was drawn with, set by its header; -1 when none was given.</summary>
    public static int Recorded { get => PlayerPrefsHandler.recordedQuality; set => PlayerPrefsHandler.recordedQuality = value; }

    /// <summary>A preset for this run only (the command line's), over the player's choice; never stored. Null for none.</summary>
    public static QualityPreset? ThisRun { get => GameSession.Current.ThisRun; set => GameSession.Current.ThisRun = value; }

    public static bool IsSoftware(string renderer)
    {
        foreach (var name in s_software)
            if (renderer.Contains(name, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>The preset a renderer gets while the player has chosen none.</summary>
    public static QualityPreset ForRenderer(string renderer) => IsSoftware(renderer) ? QualityPreset.Low : QualityPreset.High;

    /// <summary>The preset in force with <paramref name="store"/> and <paramref name="renderer"/>, and why; null for a run without a window.</summary>
    public static (QualityPreset Preset, string Reason)? InForce(IKeyValueStore store, string? renderer, int recorded = -1, QualityPreset? thisRun = null)
    {
        if (thisRun is { } run) return (run, "for this run: " + run);
        if (store.HasKey(Key))
        {
            var p = (QualityPreset)GameSettings.Def(Key).Valid(store.GetInt(Key));
            return (p, "your choice: " + p);
        }
        if (recorded is >= 0 and <= 2) return ((QualityPreset)recorded, "as recorded: " + (QualityPreset)recorded);
        if (renderer == null) return null;
        var auto = ForRenderer(renderer);
        return (auto, (auto == QualityPreset.Low ? "software renderer: " : "graphics card: ") + auto);
    }

    /// <summary>The preset in force in this run, and why; null headless.</summary>
    public static (QualityPreset Preset, string Reason)? Current => InForce(PlayerPrefsHandler.Store, Renderer, Recorded, ThisRun);

    /// <summary>The preset the window draws at now, Low when there is none; builds no text, so a frame may ask.</summary>
    public static QualityPreset Drawn
    {
        get
        {
            if (ThisRun is { } run) return run;
            var store = PlayerPrefsHandler.Store;
            if (store.HasKey(Key)) return (QualityPreset)GameSettings.Def(Key).Valid(store.GetInt(Key));
            if (Recorded is >= 0 and <= 2) return (QualityPreset)Recorded;
            return Renderer == null ? QualityPreset.Low : ForRenderer(Renderer);
        }
    }

    /// <summary>The samples a pixel of this run's window has (1 without multisampling); 0 without a window.</summary>
    public static int WindowSamples { get => GameSession.Current.WindowSamples; set => GameSession.Current.WindowSamples = value; }

    /// <summary>The Display section's line under the anti-aliasing switch: what this run's window has, and what the next start brings.</summary>
    public static string DescribeAntiAliasing(DisplaySettings stored)
    {
        string next = stored.Multisampled ? "4x" : "OFF";
        if (WindowSamples <= 0) return $"No window now; anti-aliasing from the next start: {next}.";
        string now = WindowSamples > 1 ? WindowSamples + "x" : "OFF";
        return now == next ? $"Anti-aliasing in force: {now}." : $"Anti-aliasing in force: {now}; from the next start: {next}.";
    }

    /// <summary>The Display section's line: the preset in force and why.</summary>
    public static string Describe()
        => Current is { } c ? $"Quality in force: {c.Reason}." : "No window, so no quality preset.";
}
