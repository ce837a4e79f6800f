namespace Checkpoint.Game;

/// <summary>
/// Names of the game's event sounds in the registry, and the caption line each of them writes while captions
/// are on. Music, footsteps and the interface's clicks and hovers have no caption: they tell nothing a player
/// without sound would miss.
/// </summary>
public static class GameSounds
{
    public const string Click = "Click";
    /// <summary>The two music tracks, named after the scenes they loop in.</summary>
    public const string MainMenu = "MainMenu", GamePlay = "GamePlay";
    public const string DogSmell = "DogSmell";
    public const string DogBark = "DogBark";
    public const string CheckPoint = "CheckPoint";
    public const string BarrierMotor = "BarrierMotor";
    public const string DoorOpen = "DoorOpen";
    public const string DoorClose = "DoorClose";
    public const string MatchChime = "MatchChime";
    public const string MismatchBuzz = "MismatchBuzz";
    public const string ScannerHum = "ScannerHum";
    public const string ScannerAlarm = "ScannerAlarm";
    public const string ScannerClear = "ScannerClear";
    public const string AcceptStamp = "AcceptStamp";
    public const string RejectBuzzer = "RejectBuzzer";
    public const string Coins = "Coins";
    public const string LevelComplete = "LevelComplete";
    public const string UiHover = "UiHover";
    public const string Footstep = "Footstep";
    public const string Citation = "Citation";
    /// <summary>The boot opening and shutting: the door sounds, captioned as the boot's.</summary>
    public const string BootOpen = "BootOpen", BootClose = "BootClose";
    /// <summary>A package lifted out of a car: the door's thud, captioned as what it is.</summary>
    public const string PackageLifted = "PackageLifted";

    private static readonly Dictionary<string, string> s_captions = new(StringComparer.Ordinal)
    {
        [DogSmell] = "[dog sniffing]",
        [DogBark] = "[dog barking]",
        [CheckPoint] = "[chime: marker reached]",
        [BarrierMotor] = "[barrier motor whirring]",
        [DoorOpen] = "[door opens]",
        [DoorClose] = "[door shuts]",
        [BootOpen] = "[boot opens]",
        [BootClose] = "[boot shuts]",
        [PackageLifted] = "[package lifted out]",
        [MatchChime] = "[chime: the lines match]",
        [MismatchBuzz] = "[buzz: the lines differ]",
        [ScannerHum] = "[scanner humming]",
        [ScannerAlarm] = "[scanner alarm]",
        [ScannerClear] = "[scanner beeps: clear]",
        [AcceptStamp] = "[stamp: car accepted]",
        [RejectBuzzer] = "[buzzer: car rejected]",
        [Coins] = "[coins jingle]",
        [LevelComplete] = "[fanfare: level complete]",
        [Citation] = "[stamp and buzz: citation]",
    };

    /// <summary>The caption of a sound, or null for a sound that has none.</summary>
    public static string? CaptionOf(string name) => s_captions.TryGetValue(name, out var c) ? c : null;

    /// <summary>The sounds that have a caption.</summary>
    public static IEnumerable<string> Captioned => s_captions.Keys;
}
