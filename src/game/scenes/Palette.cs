/*
 * Holds the colours of the site, the cars, the figures and the interface as hex strings, which
 * PanelBuilder.C turns into Color values through Color.FromHex. Six digits are red, green and
 * blue; eight add the alpha as the last pair. The values have to stay const, because PanelBuilder
 * uses UiText as a default argument and C# accepts only compile-time constants there.
 */
namespace Checkpoint.Game.Scenes;

/// <summary>The checkpoint's colours in one place, so the site, the cars and the interface agree.</summary>
public static class Palette
{
    // World.
    public const string Ground = "#8C8A6E", Asphalt = "#3A3D42", Concrete = "#A9A69C", ConcreteDark = "#7E7B73";
    public const string LineWhite = "#F2F2EA", LineYellow = "#F0C419", Kerb = "#C9C5BA";
    public const string BarrierRed = "#D32F2F", BarrierWhite = "#F5F5F5", Metal = "#8D939A", MetalDark = "#4B5057";
    public const string BoothWall = "#E8E0CC", BoothTrim = "#2F5D3A", BoothRoof = "#3E4A3F", Window = "#9CC3D9", BoothGlass = "#6F93A86E";
    public const string Sandbag = "#B59F73", Cone = "#F26A1B", Wood = "#7A5232", Leaf = "#4E7D3A", LeafDark = "#3A6130";
    public const string Hill = "#8E8468", HillDark = "#77705A", FlagGreen = "#11612F", FlagWhite = "#F4F4F4";
    public const string ScannerBody = "#D9DDE2", ScannerGlow = "#35C6F2", ScanDoor = "#7FB6D680", ScanDoorRed = "#E0262BA8";
    public const string ControlGreen = "#2FD15A", Knob = "#E53935", Kennel = "#9A6A3F", KennelRoof = "#5B3A22";
    /// <summary>
    /// BeaconRing is Beacon's own colour with alpha B0, 176 of 255 or about 69 %, so a change of
    /// hue has to be made in both.
    /// </summary>
    public const string Beacon = "#FFC83D", BeaconRing = "#FFC83DB0", Trail = "#FFD54A", TrailAlt = "#6FE3FF", RegisterPad = "#4FC3F7C0";
    public const string Paving = "#B8B2A3", PavingSeam = "#6E6A60", DeskTop = "#C9B79A", Screen = "#4FA8E0", ScreenOff = "#1E2A33";
    public const string RoomLight = "#FFF1C9", RoomLightOff = "#C9C6BC", StopRed = "#C62828", Chair = "#2B3440";
    public const string Puddle = "#3C5A7A90", Rain = "#C8D6E2A0", Sand = "#D8C08E", Searchlight = "#FFF3C040";

    // Cars and people.
    public const string Trim = "#1C1F23", Glass = "#A8C8DA70", HeadLamp = "#FFF6D5", TailLamp = "#E0202A";
    public const string Tyre = "#17181A", Hub = "#B8BDC2", Plate = "#F4F4EE", Seat = "#8A7A66";
    public const string Face = "#2A1C16";
    public const string Hair = "#1B1410", Trousers = "#2C3340", Shoes = "#151515";
    public const string DogCoat = "#B07A3E", DogSaddle = "#33251A";

    // Interface.
    public const string UiPanel = "#14202CE6", UiPanelSolid = "#14202CFF", UiPanelLight = "#22354AF0", UiRow = "#FFFFFF14", UiText = "#F3F6F9", UiMuted = "#A9B8C6";
    public const string UiAccent = "#FFC83D", UiBlue = "#2979D8", UiBlueHover = "#3D8EEA", UiBluePressed = "#1C5BA8";
    /// <summary>
    /// Green and red have no pressed shade here: PanelBuilder.Button writes those two as literals,
    /// so a new hue needs changing there too.
    /// </summary>
    public const string UiGreen = "#2E9E57", UiGreenHover = "#39B768", UiRed = "#C8393B", UiRedHover = "#DD4D4F", UiGrey = "#5A6570";
    public const string UiFade = "#000000FF";
}
