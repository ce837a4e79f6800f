using System.Numerics;
using Checkpoint.Host;

namespace Checkpoint.Game.Scenes;

public enum CarStyle { Sedan, Hatchback, Suv, Pickup }

/// <summary>The look and weather of a level; the site is shared, the mood and the dressing are not.</summary>
public enum LevelTheme { Morning, DustyNoon, Sunset, Rain, Night }

/// <summary>The six vehicle lines of a record, as text (weights and years as shown, not numbers).</summary>
public sealed record VehicleLines(string CompanyName, string Model, string OwnerName, string weight, string ModelYear, string Colour);

/// <summary>The five driver lines of a record, as text.</summary>
public sealed record DriverLines(string DriverName, string DriverAge, string Gender, string Expiry, string CNIC);

/// <summary>
/// One car of a level: its look, the openings its search covers, the registered record, the document the
/// driver presents and the checks it fails. The registered colour and model decide the paint and the body.
/// </summary>
public sealed record CarSpec(
    string Id,
    string OutfitHex,
    int DoorNo,
    VehicleLines Registered,
    DriverLines RegisteredDriver,
    VehicleLines Presented,
    DriverLines PresentedDriver,
    bool IdentityCheck,
    bool DogInspection,
    bool BodyScanner,
    bool CarSearch)
{
    /// <summary>Captions of the eleven document lines, in comparison order (line 1 first).</summary>
    public static readonly string[] LineCaptions =
    {
        "Company", "Model", "Owner", "Weight", "Model year", "Colour",
        "Driver", "Age", "Gender", "Expiry", "CNIC",
    };

    public string[] RegisteredLines => Lines(Registered, RegisteredDriver);
    public string[] PresentedLines => Lines(Presented, PresentedDriver);

    /// <summary>Line numbers (1..11) where the document differs from the record.</summary>
    public IReadOnlyList<int> DifferingLines
    {
        get
        {
            var r = RegisteredLines; var p = PresentedLines;
            var list = new List<int>();
            for (int i = 0; i < r.Length; i++) if (!string.Equals(r[i], p[i], StringComparison.Ordinal)) list.Add(i + 1);
            return list;
        }
    }

    private readonly string? _plate;

    /// <summary>The registration on the car's number plates: given in the table, else made from the car's id. No document line shows it.</summary>
    public string Plate { get => _plate ?? Models.NumberPlates.For(Id); init => _plate = value; }

    /// <summary>The body follows the registered model.</summary>
    public CarStyle Style => LevelData.StyleOf(Registered.Model);
    /// <summary>The paint follows the registered colour.</summary>
    public string PaintHex => LevelData.PaintOf(Registered.Colour);

    public bool PassesEverything => !IdentityCheck && !DogInspection && !BodyScanner && !CarSearch;
    public bool FailsEverything => IdentityCheck && DogInspection && BodyScanner && CarSearch;

    private static string[] Lines(VehicleLines v, DriverLines d) => new[]
    {
        v.CompanyName, v.Model, v.OwnerName, v.weight, v.ModelYear, v.Colour,
        d.DriverName, d.DriverAge, d.Gender, d.Expiry, d.CNIC,
    };
}

/// <summary>Sky, fog, ambient and sun of a level, applied to the scene when the level is the one played.</summary>
public sealed record LevelMood(
    string Name,
    Color Sky,
    Color Fog,
    float FogDensity,
    Color Ambient,
    Vector3 LightDirection,
    Color LightColor,
    bool LampsOn,
    float Clouds = 0.3f,
    float Wetness = 0f)
{
    /// <summary>How strongly the lit lamps light the ground: full at night, less where the day's light is still strong.</summary>
    public float LampStrength => !LampsOn ? 0f : Ambient.R + Ambient.G + Ambient.B < 0.8f ? 1.25f : Ambient.R + Ambient.G + Ambient.B < 1.2f ? 0.7f : 0.35f;

    public void ApplyMood(SceneEnvironment env)
    {
        env.SkyColor = Sky;
        env.FogColor = Fog;
        env.FogDensity = FogDensity;
        env.AmbientColor = Ambient;
        env.LightDirection = Vector3.Normalize(LightDirection);
        env.LightColor = LightColor;
        env.CloudCover = Clouds;
        env.Wetness = Wetness;
    }

    /// <summary>Colour of the lamp heads: glowing when the lamps are on, dull glass by day.</summary>
    public Color LampColor => LampsOn ? new Color(1f, 0.86f, 0.55f) : new Color(0.78f, 0.8f, 0.78f);
}

/// <summary>A level: its mood and dressing and its queue of cars. <see cref="TotalCars"/> is the highest car index.</summary>
public sealed record LevelSpec(int Index, string Title, LevelTheme Theme, LevelMood Mood, CarSpec[] Cars)
{
    public int TotalCars => Cars.Length - 1;
}

/// <summary>
/// Every level and every car of the game in one table. To add a car, add a line to a level's list:
/// the builders size the level's car, driver and walking-figure lists from it.
/// </summary>
public static class LevelData
{
    /// <summary>The objective line's texts, by task index (0: the level begins ... 5: the car search).</summary>
    public static readonly string[] ObjectiveTexts =
    {
        "Sign in at the registration desk beside the booth",
        "A car is waiting: raise the barrier at the control post",
        "Look at the driver and check the document",
        "Send the sniffer dog around the car",
        "Send the driver through the body scanner",
        "Search the car: open and close each marked door or boot",
    };

    /// <summary>Paint of each registered colour name.</summary>
    public static readonly IReadOnlyDictionary<string, string> Paints = new Dictionary<string, string>
    {
        ["White"] = "#E9ECEE", ["Silver"] = "#AEB4BA", ["Black"] = "#1E2226", ["Red"] = "#B3202A", ["Blue"] = "#2458A6",
        ["Grey"] = "#6B7178", ["Maroon"] = "#6E1E2B", ["Green"] = "#2F6B3C", ["Yellow"] = "#E3B52B", ["Beige"] = "#CDBB94",
    };

    /// <summary>Body of each registered model.</summary>
    public static readonly IReadOnlyDictionary<string, CarStyle> ModelStyles = new Dictionary<string, CarStyle>
    {
        ["Corolla"] = CarStyle.Sedan, ["Civic"] = CarStyle.Sedan, ["City"] = CarStyle.Sedan,
        ["Mehran"] = CarStyle.Hatchback, ["Cultus"] = CarStyle.Hatchback, ["Alto"] = CarStyle.Hatchback, ["Swift"] = CarStyle.Hatchback,
        ["Sportage"] = CarStyle.Suv, ["Land Cruiser"] = CarStyle.Suv, ["Tucson"] = CarStyle.Suv,
        ["Hilux"] = CarStyle.Pickup,
    };

    public static string PaintOf(string colour)
        => Paints.TryGetValue(colour, out var hex) ? hex
           : throw new ArgumentException($"registered colour \"{colour}\" has no paint in LevelData.Paints");

    public static CarStyle StyleOf(string model)
        => ModelStyles.TryGetValue(model, out var style) ? style
           : throw new ArgumentException($"registered model \"{model}\" has no body in LevelData.ModelStyles");

    public static readonly LevelMood MorningMood = new("Clear morning",
        Sky: new(0.56f, 0.74f, 0.94f), Fog: new(0.76f, 0.84f, 0.92f), FogDensity: 0.006f,
        Ambient: new(0.42f, 0.45f, 0.5f), LightDirection: new(-0.5f, -0.75f, 0.45f), LightColor: new(1f, 0.95f, 0.86f), LampsOn: false, Clouds: 0.35f);

    public static readonly LevelMood DustyNoonMood = new("Dusty noon",
        Sky: new(0.86f, 0.78f, 0.6f), Fog: new(0.84f, 0.74f, 0.56f), FogDensity: 0.018f,
        Ambient: new(0.5f, 0.45f, 0.38f), LightDirection: new(-0.15f, -1f, 0.2f), LightColor: new(1f, 0.93f, 0.78f), LampsOn: false, Clouds: 0.12f);

    public static readonly LevelMood SunsetMood = new("Sunset queue",
        Sky: new(0.95f, 0.58f, 0.38f), Fog: new(0.9f, 0.6f, 0.45f), FogDensity: 0.011f,
        Ambient: new(0.42f, 0.32f, 0.34f), LightDirection: new(0.85f, -0.3f, 0.3f), LightColor: new(1f, 0.68f, 0.42f), LampsOn: true, Clouds: 0.45f);

    public static readonly LevelMood RainMood = new("Grey rain",
        Sky: new(0.46f, 0.5f, 0.55f), Fog: new(0.5f, 0.54f, 0.58f), FogDensity: 0.03f,
        Ambient: new(0.36f, 0.39f, 0.43f), LightDirection: new(-0.3f, -1f, -0.2f), LightColor: new(0.72f, 0.76f, 0.82f), LampsOn: true, Clouds: 0.92f, Wetness: 1f);

    public static readonly LevelMood NightMood = new("Night watch",
        Sky: new(0.04f, 0.06f, 0.13f), Fog: new(0.05f, 0.07f, 0.13f), FogDensity: 0.022f,
        Ambient: new(0.16f, 0.18f, 0.27f), LightDirection: new(0.3f, -1f, 0.4f), LightColor: new(0.5f, 0.56f, 0.78f), LampsOn: true, Clouds: 0.25f);

    public static readonly IReadOnlyList<LevelSpec> Levels = BuildTable();

    public static LevelSpec Level(int index) => Levels[Math.Clamp(index, 0, Levels.Count - 1)];

    private static LevelSpec[] BuildTable()
    {
        // Level 0: the first shift, one honest car to learn the stations on.
        var corolla = new VehicleLines("Toyota", "Corolla", "Ahmed Raza", "1,295 kg", "2019", "White");
        var ahmed = new DriverLines("Ahmed Raza", "41", "Male", "14-03-2029", "35202-4817263-5");

        // Level 1.
        var mehran = new VehicleLines("Suzuki", "Mehran", "Bilal Hussain", "680 kg", "2012", "Red");
        var bilal = new DriverLines("Bilal Hussain", "29", "Male", "02-11-2027", "42101-7730158-3");
        var civic = new VehicleLines("Honda", "Civic", "Sana Malik", "1,310 kg", "2021", "Black");
        var sana = new DriverLines("Sana Malik", "34", "Female", "21-06-2030", "61101-2298475-8");

        // Level 2.
        var hilux = new VehicleLines("Toyota", "Hilux", "Imran Qureshi", "2,080 kg", "2017", "Silver");
        var imran = new DriverLines("Imran Qureshi", "47", "Male", "09-01-2028", "17301-5564920-1");
        var cultus = new VehicleLines("Suzuki", "Cultus", "Hina Aslam", "860 kg", "2020", "Blue");
        var hina = new DriverLines("Hina Aslam", "26", "Female", "30-09-2031", "35201-9012347-6");
        var sportage = new VehicleLines("Kia", "Sportage", "Usman Tariq", "1,580 kg", "2022", "Grey");
        var usman = new DriverLines("Usman Tariq", "38", "Male", "17-05-2029", "37405-3381902-7");

        // Level 3.
        var city = new VehicleLines("Honda", "City", "Fatima Noor", "1,110 kg", "2018", "Maroon");
        var fatima = new DriverLines("Fatima Noor", "31", "Female", "11-12-2028", "42201-6645123-0");
        var cruiser = new VehicleLines("Toyota", "Land Cruiser", "Kamran Shah", "2,585 kg", "2016", "Beige");
        var kamran = new DriverLines("Kamran Shah", "52", "Male", "25-07-2027", "13101-8870246-9");
        var alto = new DriverLines("Zainab Iqbal", "44", "Female", "06-04-2030", "33100-1457789-2");
        var altoCar = new VehicleLines("Suzuki", "Alto", "Zainab Iqbal", "720 kg", "2023", "Green");

        // Level 4.
        var tucson = new VehicleLines("Hyundai", "Tucson", "Farhan Ali", "1,640 kg", "2021", "White");
        var farhan = new DriverLines("Farhan Ali", "36", "Male", "19-08-2029", "35202-7726184-4");
        var corolla2 = new VehicleLines("Toyota", "Corolla", "Nadia Butt", "1,270 kg", "2015", "Silver");
        var nadia = new DriverLines("Nadia Butt", "40", "Female", "03-02-2028", "34101-2259931-6");
        var swift = new VehicleLines("Suzuki", "Swift", "Omar Farooq", "905 kg", "2020", "Yellow");
        var omar = new DriverLines("Omar Farooq", "23", "Male", "28-10-2031", "36302-4409157-3");
        var hilux2 = new VehicleLines("Toyota", "Hilux", "Tariq Jamil", "2,100 kg", "2019", "Blue");
        var tariq = new DriverLines("Tariq Jamil", "58", "Male", "12-06-2028", "15602-9934471-8");

        return new[]
        {
            new LevelSpec(0, "Morning Shift", LevelTheme.Morning, MorningMood, new[]
            {
                // id, outfit, openings, registered, registered driver, presented, presented driver, ID, dog, scan, search
                new CarSpec("L0-Corolla", "#3B6EA8", 2, corolla, ahmed, corolla, ahmed, false, false, false, false),
            }),
            new LevelSpec(1, "Dusty Noon", LevelTheme.DustyNoon, DustyNoonMood, new[]
            {
                new CarSpec("L1-Mehran", "#7A5C3A", 2, mehran, bilal,
                    mehran with { ModelYear = "2014" }, bilal, true, true, false, false),
                new CarSpec("L1-Civic", "#8E3B6A", 3, civic, sana, civic, sana, false, false, true, true),
            }),
            new LevelSpec(2, "Sunset Queue", LevelTheme.Sunset, SunsetMood, new[]
            {
                new CarSpec("L2-Hilux", "#4F6B3A", 4, hilux, imran,
                    hilux, imran with { CNIC = "17301-5569420-1" }, true, false, false, true),
                new CarSpec("L2-Cultus", "#C98A2E", 2, cultus, hina, cultus, hina, false, false, false, false),
                new CarSpec("L2-Sportage", "#2E4E7A", 3, sportage, usman,
                    sportage with { Colour = "Silver" }, usman with { Expiry = "17-05-2023" }, true, true, true, false),
            }),
            new LevelSpec(3, "Grey Rain", LevelTheme.Rain, RainMood, new[]
            {
                new CarSpec("L3-City", "#5A5F66", 3, city, fatima, city, fatima, false, false, true, false),
                new CarSpec("L3-LandCruiser", "#3A3A3A", 4, cruiser, kamran,
                    cruiser with { ModelYear = "2010", Colour = "White" }, kamran with { CNIC = "13101-8807246-9" }, true, true, true, true),
                new CarSpec("L3-Alto", "#A04848", 2, altoCar, alto,
                    altoCar, alto with { Expiry = "06-04-2022" }, true, false, false, true),
            }),
            new LevelSpec(4, "Night Watch", LevelTheme.Night, NightMood, new[]
            {
                new CarSpec("L4-Tucson", "#6B4A8E", 4, tucson, farhan, tucson, farhan, false, true, false, true),
                new CarSpec("L4-Corolla", "#2F7A6E", 3, corolla2, nadia,
                    corolla2 with { ModelYear = "2018" }, nadia with { CNIC = "34101-2295931-6" }, true, false, true, false),
                new CarSpec("L4-Swift", "#33507E", 2, swift, omar, swift, omar, false, false, false, false),
                new CarSpec("L4-Hilux", "#7E3A2F", 4, hilux2, tariq,
                    hilux2 with { ModelYear = "2013", Colour = "Black" }, tariq with { Expiry = "12-06-2021" }, true, true, true, true),
            }),
        };
    }
}
