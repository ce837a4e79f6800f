using System.Globalization;

namespace Checkpoint.Game;

/// <summary>How the shift writes its values on the document and says things in the player's words.</summary>
public static class ShiftText
{
    public const string DateFormat = "dd-MM-yyyy";

    /// <summary>Kilograms as the document shows them: "1,295 kg", "905 kg".</summary>
    public static string Weight(int kg) => kg.ToString("#,0", CultureInfo.InvariantCulture) + " kg";

    public static bool TryParseWeight(string? text, out int kg)
    {
        kg = 0;
        if (text is null || !text.EndsWith(" kg", StringComparison.Ordinal)) return false;
        return int.TryParse(text.AsSpan(0, text.Length - 3), NumberStyles.AllowThousands, CultureInfo.InvariantCulture, out kg);
    }

    public static string Date(DateOnly date) => date.ToString(DateFormat, CultureInfo.InvariantCulture);

    public static bool TryParseDate(string? text, out DateOnly date)
        => DateOnly.TryParseExact(text, DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out date);

    public static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>The line's caption on the document panel: "Model year".</summary>
    public static string LineCaption(DocumentLine line) => Checkpoint.Game.Scenes.CarSpec.LineCaptions[(int)line];

    /// <summary>The line as the reasons name it: "the model year read 2016".</summary>
    public static string LineName(DocumentLine line) => line switch
    {
        DocumentLine.CompanyName => "the company",
        DocumentLine.Model => "the model",
        DocumentLine.OwnerName => "the owner",
        DocumentLine.Weight => "the weight",
        DocumentLine.ModelYear => "the model year",
        DocumentLine.Colour => "the colour",
        DocumentLine.DriverName => "the driver's name",
        DocumentLine.DriverAge => "the driver's age",
        DocumentLine.Gender => "the gender",
        DocumentLine.Expiry => "the expiry date",
        _ => "the CNIC",
    };

    /// <summary>A door as the use prompt names it ("Open rear door, driver's side"), so one door has one name.</summary>
    public static string OpeningName(Opening opening) => opening switch
    {
        Opening.DriverDoor => "the driver's door",
        Opening.PassengerDoor => "the passenger door",
        Opening.BackLeft => "the rear door on the driver's side",
        Opening.BackRight => "the rear door on the passenger side",
        _ => "the boot",
    };

    public static string PlaceName(BodyPlace place) => place switch
    {
        BodyPlace.Chest => "the chest",
        BodyPlace.Waist => "the waist",
        BodyPlace.LeftLeg => "the left leg",
        BodyPlace.RightLeg => "the right leg",
        _ => "the back",
    };

    /// <summary>A body style as a word in a sentence: "a pickup", "an SUV".</summary>
    public static string BodyWord(string style) => style switch
    {
        "Suv" => "SUV",
        _ => style.ToLowerInvariant(),
    };

    /// <summary>"The dog sat by the boot": where the dog's sitting is worth a caption.</summary>
    public static string DogSat(Opening at) => "The dog sat by " + OpeningName(at);

    public static string ScannerAlarm(BodyPlace at) => "The scanner alarmed at " + PlaceName(at);

    public static string Package(Opening at) => at == Opening.Boot ? "A package was in the boot" : "A package was behind " + OpeningName(at);

    public static string LowerFirst(string s) => s.Length == 0 || !char.IsUpper(s[0]) ? s : char.ToLowerInvariant(s[0]) + s[1..];
}
