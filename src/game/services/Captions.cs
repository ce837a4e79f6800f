namespace Checkpoint.Game;

/// <summary>
/// The captions setting in the persistent store: whether every game event's sound is also written on screen,
/// and how large. The settings panel writes it; the caption feed reads it each time it shows a line, so a
/// change takes effect at once. Its keys, defaults and sizes are the settings table's ("Captions",
/// "CaptionSize"); a size that is not one of them reads as the nearest.
/// </summary>
public static class Captions
{
    private static SettingDef OnSetting => GameSettings.Def(GameSettings.Captions);
    private static SettingDef SizeSetting => GameSettings.Def(GameSettings.CaptionSize);

    public static bool On => PlayerPrefsHandler.Store.GetInt(GameSettings.Captions, OnSetting.Default) != 0;

    public static void SetOn(bool on) => PlayerPrefsHandler.Store.SetInt(GameSettings.Captions, on ? 1 : 0);

    /// <summary>The caption text size in percent of the normal size: 100, 125 or 150.</summary>
    public static int SizePercent => SizeSetting.Valid(PlayerPrefsHandler.Store.GetInt(GameSettings.CaptionSize, SizeSetting.Default));

    public static void SetSizePercent(int percent) => PlayerPrefsHandler.Store.SetInt(GameSettings.CaptionSize, SizeSetting.Valid(percent));
}
