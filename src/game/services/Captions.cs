namespace Checkpoint.Game;

/// <summary>
/// The captions setting in the persistent store: whether every game event's sound is also written on screen,
/// and how large. The settings panel writes it; the caption feed reads it each time it shows a line, so a
/// change takes effect at once. An absent key means the default (on, 100 %); a size that is not one of
/// <see cref="Sizes"/> reads as the nearest of them.
/// </summary>
public static class Captions
{
    public const string OnKey = "Captions";
    public const string SizeKey = "CaptionSize";
    public const int DefaultSize = 100;
    public static readonly int[] Sizes = { 100, 125, 150 };

    public static bool On => PlayerPrefsHandler.Store.GetInt(OnKey, 1) != 0;

    public static void SetOn(bool on) => PlayerPrefsHandler.Store.SetInt(OnKey, on ? 1 : 0);

    /// <summary>The caption text size in percent of the normal size: 100, 125 or 150.</summary>
    public static int SizePercent => Nearest(PlayerPrefsHandler.Store.GetInt(SizeKey, DefaultSize));

    public static void SetSizePercent(int percent) => PlayerPrefsHandler.Store.SetInt(SizeKey, Nearest(percent));

    private static int Nearest(int percent)
    {
        int best = Sizes[0];
        foreach (var s in Sizes) if (Math.Abs(s - percent) < Math.Abs(best - percent)) best = s;
        return best;
    }
}
