using Checkpoint.Host;

namespace Checkpoint.Game;

/// <summary>
/// The objects of the surviving services, as every scene that carries them builds them. Only the first
/// of each survives; the copies later scenes bring remove themselves.
/// </summary>
public static class ServiceObjects
{
    public const string AudioManagerName = "AudioManager";
    public const string PrefsHandlerName = "PlayerPrefsHandler";

    /// <summary>
    /// The sound registry with the game's sounds. Clip names equal sound names; each clip carries the
    /// recipe the desktop makes its samples from.
    /// </summary>
    public static SceneObject AddAudioManager(SceneBuildContext ctx)
    {
        var obj = ctx.Create(AudioManagerName);
        obj.AddComponent(new AudioManager { sounds = GameSounds() });
        return obj;
    }

    public static SceneObject AddPrefsHandler(SceneBuildContext ctx)
    {
        var obj = ctx.Create(PrefsHandlerName);
        obj.AddComponent<PlayerPrefsHandler>();
        return obj;
    }

    /// <summary>A fresh list each time: each registry owns its entries and their sources.</summary>
    public static List<AudioManager.Sound> GameSounds() => new()
    {
        Entry(Checkpoint.Game.GameSounds.Click, 0.08f, SoundRecipes.Click, volume: 0.9f),
        // Music loops until the sound checks mute it; quieter so effects stay clear over it.
        Entry(Checkpoint.Game.GameSounds.MainMenu, 16f, SoundRecipes.MainMenu, volume: 0.5f, loop: true, SoundCategory.Music),
        Entry(Checkpoint.Game.GameSounds.GamePlay, 16f, SoundRecipes.GamePlay, volume: 0.5f, loop: true, SoundCategory.Music),
        // The sniff runs for as long as the dog walks; the inspection stops it.
        Entry(Checkpoint.Game.GameSounds.DogSmell, 1.2f, SoundRecipes.DogSmell, volume: 0.8f, loop: true),
        Entry(Checkpoint.Game.GameSounds.DogBark, 0.5f, SoundRecipes.DogBark),
        Entry(Checkpoint.Game.GameSounds.CheckPoint, 0.9f, SoundRecipes.CheckPoint, volume: 0.8f),
        Entry(Checkpoint.Game.GameSounds.BarrierMotor, 1.9f, SoundRecipes.BarrierMotor, volume: 0.8f),
        Entry(Checkpoint.Game.GameSounds.DoorOpen, 0.55f, SoundRecipes.DoorOpen),
        Entry(Checkpoint.Game.GameSounds.DoorClose, 0.45f, SoundRecipes.DoorClose),
        Entry(Checkpoint.Game.GameSounds.MatchChime, 0.8f, SoundRecipes.MatchChime, volume: 0.8f),
        Entry(Checkpoint.Game.GameSounds.MismatchBuzz, 0.45f, SoundRecipes.MismatchBuzz, volume: 0.8f),
        // The hum runs until the scan's result is in; the scanner stops it.
        Entry(Checkpoint.Game.GameSounds.ScannerHum, 1f, SoundRecipes.ScannerHum, volume: 0.7f, loop: true),
        Entry(Checkpoint.Game.GameSounds.ScannerAlarm, 1.3f, SoundRecipes.ScannerAlarm, volume: 0.8f),
        Entry(Checkpoint.Game.GameSounds.ScannerClear, 0.6f, SoundRecipes.ScannerClear, volume: 0.8f),
        Entry(Checkpoint.Game.GameSounds.AcceptStamp, 0.4f, SoundRecipes.AcceptStamp),
        Entry(Checkpoint.Game.GameSounds.RejectBuzzer, 0.75f, SoundRecipes.RejectBuzzer, volume: 0.8f),
        Entry(Checkpoint.Game.GameSounds.Citation, 0.8f, SoundRecipes.Citation, volume: 0.8f),
        Entry(Checkpoint.Game.GameSounds.Coins, 0.9f, SoundRecipes.Coins, volume: 0.8f),
        Entry(Checkpoint.Game.GameSounds.LevelComplete, 1.8f, SoundRecipes.LevelComplete, volume: 0.9f),
        Entry(Checkpoint.Game.GameSounds.UiHover, 0.03f, SoundRecipes.UiHover, volume: 0.5f),
        Entry(Checkpoint.Game.GameSounds.Footstep, 0.16f, SoundRecipes.Footstep, volume: 0.45f),
    };

    private static AudioManager.Sound Entry(string name, float seconds, SoundRecipe recipe, float volume = 1f, bool loop = false, SoundCategory category = SoundCategory.Effects)
        => new() { name = name, clip = new AudioClip(name, seconds, recipe, category), volume = volume, loop = loop };
}
