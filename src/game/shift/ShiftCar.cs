using Checkpoint.Game.Scenes;

namespace Checkpoint.Game;

/// <summary>
/// One generated car of a shift: its body and openings, the registered record and the document its driver presents
/// (both as the eleven texts the document panel shows, in line order), the evidence the stations will give and the
/// one true verdict under the shift's rules, with the reasons in the player's words.
/// </summary>
public sealed class ShiftCar
{
    public const int LineCount = 11;
    private static readonly Opening[] FourDoors = { Opening.DriverDoor, Opening.PassengerDoor, Opening.BackLeft, Opening.BackRight };
    private static readonly Opening[] TwoDoorsAndBoot = { Opening.DriverDoor, Opening.PassengerDoor, Opening.Boot };
    private static readonly Opening[] TwoDoors = { Opening.DriverDoor, Opening.PassengerDoor };

    private readonly string[] _registered, _presented;

    /// <summary>The openings a search of this size covers, as in the levels: the front doors, and the boot or the back doors.</summary>
    public static IReadOnlyList<Opening> OpeningsOf(int doorNo) => doorNo switch { 4 => FourDoors, 3 => TwoDoorsAndBoot, _ => TwoDoors };

    /// <summary>
    /// A car from its parts; the verdict is judged here from the texts themselves, so a car built by hand is judged
    /// as a generated one is.
    /// </summary>
    public ShiftCar(int index, ShiftBody body, int doorNo, string plate, string paintHex,
        IReadOnlyList<string> registered, IReadOnlyList<string> presented, IReadOnlyList<Discrepancy> discrepancies,
        Opening? dogSmellsAt, BodyPlace? scannerAlarmAt, Opening? contrabandAt,
        IReadOnlyList<RuleOfDay> rules, DateOnly date)
    {
        if (registered.Count != LineCount || presented.Count != LineCount)
            throw new ArgumentException($"a record has {LineCount} lines");
        if (doorNo is < 2 or > 4) throw new ArgumentOutOfRangeException(nameof(doorNo), doorNo, "a search covers 2, 3 or 4 openings");
        Index = index;
        Body = body;
        DoorNo = doorNo;
        Plate = plate;
        PaintHex = paintHex;
        _registered = registered.ToArray();
        _presented = presented.ToArray();
        Discrepancies = discrepancies;
        Openings = OpeningsOf(doorNo);
        if (dogSmellsAt is { } d && !Openings.Contains(d)) throw new ArgumentException($"the car has no opening {d} for the dog to sit by");
        if (contrabandAt is { } c && !Openings.Contains(c)) throw new ArgumentException($"the car has no opening {c} to hide a package behind");
        DogSmellsAt = dogSmellsAt;
        ScannerAlarmAt = scannerAlarmAt;
        ContrabandAt = contrabandAt;
        Date = date;
        Faults = ShiftJudge.Faults(this, rules);
        var reasons = new string[Math.Max(1, Faults.Count)];
        if (Faults.Count == 0) reasons[0] = CleanReason;
        for (int i = 0; i < Faults.Count; i++) reasons[i] = Faults[i].Text;
        Reasons = reasons;
    }

    public const string CleanReason = "The document matched the record and the car was clean";

    /// <summary>The car's place in the shift, from 0.</summary>
    public int Index { get; }
    public ShiftBody Body { get; }
    /// <summary>"Sedan", "Hatchback", "Suv" or "Pickup".</summary>
    public string BodyStyle => Body.Style;
    public CarStyle Style => Body.CarStyle;
    /// <summary>The search's size in the levels' terms: 2 for the front doors, 3 for them and the boot, 4 for four doors.</summary>
    public int DoorNo { get; }
    /// <summary>The doors the search opens: 4, or 2 (the front ones).</summary>
    public int DoorCount => DoorNo == 4 ? 4 : 2;
    /// <summary>Whether the search opens the boot: a search of three.</summary>
    public bool HasBoot => DoorNo == 3;
    /// <summary>Every opening the search covers, in the order it goes round the car.</summary>
    public IReadOnlyList<Opening> Openings { get; }
    /// <summary>The number plate, e.g. "LEB-4821".</summary>
    public string Plate { get; }
    /// <summary>The paint of the registered colour, "#RRGGBB".</summary>
    public string PaintHex { get; }
    /// <summary>The shift's date, against which the expiry is read.</summary>
    public DateOnly Date { get; }

    /// <summary>The registered record's eleven texts, in document line order.</summary>
    public IReadOnlyList<string> Registered => _registered;
    /// <summary>The presented document's eleven texts, in document line order.</summary>
    public IReadOnlyList<string> Presented => _presented;
    /// <summary>What the generator changed on the document (empty for a genuine one).</summary>
    public IReadOnlyList<Discrepancy> Discrepancies { get; }

    public string RegisteredLine(DocumentLine line) => _registered[(int)line];
    public string PresentedLine(DocumentLine line) => _presented[(int)line];
    public bool LineDiffers(DocumentLine line) => !string.Equals(_registered[(int)line], _presented[(int)line], StringComparison.Ordinal);

    /// <summary>Where the dog sits and barks, or null when it smells nothing.</summary>
    public Opening? DogSmellsAt { get; }
    /// <summary>Where on the driver the scanner alarms, or null when the scan is clear.</summary>
    public BodyPlace? ScannerAlarmAt { get; }
    /// <summary>The opening with a package behind it, or null.</summary>
    public Opening? ContrabandAt { get; }

    /// <summary>Everything this car must be turned back for, in the order the checks come; empty for a car to accept.</summary>
    public IReadOnlyList<ShiftFault> Faults { get; }
    public Verdict TrueVerdict => Faults.Count == 0 ? Verdict.Accept : Verdict.Reject;
    /// <summary>Why the true verdict is right, one sentence per reason (a clean car has one saying so).</summary>
    public IReadOnlyList<string> Reasons { get; }
    public string Why => _why ??= string.Join(". ", Reasons) + ".";
    private string? _why;

    /// <summary>"Toyota Corolla, White": the car as the report names it.</summary>
    public string Title => $"{RegisteredLine(DocumentLine.CompanyName)} {RegisteredLine(DocumentLine.Model)}, {RegisteredLine(DocumentLine.Colour)}";

    /// <summary>
    /// Writes the car into a level record: the four detail blocks, the checks' flags (the document fails on a differing
    /// or expired line, the dog on a smell, the scanner on an alarm, the search on a package) and the search size.
    /// </summary>
    public void WriteTo(CarProperties record)
    {
        var r = _registered; var p = _presented;
        record.realDetails = new CarProperties.RealDetails
        { CompanyName = r[0], Model = r[1], OwnerName = r[2], weight = r[3], ModelYear = r[4], Colour = r[5] };
        record.fakeDetails = new CarProperties.FakeDetails
        { CompanyName = p[0], Model = p[1], OwnerName = p[2], weight = p[3], ModelYear = p[4], Colour = p[5] };
        record.driverRealDetails = new CarProperties.DriverRealDetails
        { DriverName = r[6], DriverAge = r[7], Gender = r[8], Expiry = r[9], CNIC = r[10] };
        record.driverFakeDetails = new CarProperties.DriverFakeDetails
        { DriverName = p[6], DriverAge = p[7], Gender = p[8], Expiry = p[9], CNIC = p[10] };
        bool document = false;
        foreach (var f in Faults) document |= f.Kind is FaultKind.Line or FaultKind.Expired;
        record.IdentityCheck = document;
        record.DogInspection = DogSmellsAt.HasValue;
        record.BodyScanner = ScannerAlarmAt.HasValue;
        record.CarSearch = ContrabandAt.HasValue;
        record.DoorNo = DoorNo;
    }
}

/// <summary>The shift's rules: what a car is turned back for.</summary>
public static class ShiftJudge
{
    /// <summary>
    /// A car is turned back when a document line differs from the record, the document has expired on the shift's
    /// date (valid through its expiry day), the dog sat, the scanner alarmed, a package was behind an opening, or it
    /// breaks a rule of the day (read from the registered record).
    /// </summary>
    public static IReadOnlyList<ShiftFault> Faults(ShiftCar car, IReadOnlyList<RuleOfDay> rules)
    {
        List<ShiftFault>? faults = null;
        for (int i = 0; i < ShiftCar.LineCount; i++)
        {
            var line = (DocumentLine)i;
            if (!car.LineDiffers(line)) continue;
            (faults ??= new()).Add(new ShiftFault(FaultKind.Line,
                $"{Capital(ShiftText.LineName(line))} read {car.PresentedLine(line)}; the record says {car.RegisteredLine(line)}", Line: line));
        }
        string shownExpiry = car.PresentedLine(DocumentLine.Expiry);
        bool expired = ShiftText.TryParseDate(shownExpiry, out var expiry) && expiry < car.Date;
        if (expired)
            (faults ??= new()).Add(new ShiftFault(FaultKind.Expired, $"The document expired on {shownExpiry}", Line: DocumentLine.Expiry));
        if (car.DogSmellsAt is { } dog) (faults ??= new()).Add(new ShiftFault(FaultKind.Dog, ShiftText.DogSat(dog), Opening: dog));
        if (car.ScannerAlarmAt is { } place) (faults ??= new()).Add(new ShiftFault(FaultKind.Scanner, ShiftText.ScannerAlarm(place), Place: place));
        if (car.ContrabandAt is { } at) (faults ??= new()).Add(new ShiftFault(FaultKind.Contraband, ShiftText.Package(at), Opening: at));
        foreach (var rule in rules)
        {
            // An expired document already fails on its date; the margin would only say it again.
            if (rule.Kind == RuleKind.ExpiryMargin && expired) continue;
            if (Breaks(car, rule) is { } fact) (faults ??= new()).Add(new ShiftFault(FaultKind.Rule, $"{rule.Text}; {fact}", Rule: rule));
        }
        return faults ?? (IReadOnlyList<ShiftFault>)Array.Empty<ShiftFault>();
    }

    /// <summary>How the car breaks the rule, in words ("this one weighs 2,080 kg"), or null when it keeps it.</summary>
    public static string? Breaks(ShiftCar car, RuleOfDay rule)
    {
        switch (rule.Kind)
        {
            case RuleKind.MaxWeight:
                return ShiftText.TryParseWeight(car.RegisteredLine(DocumentLine.Weight), out int kg) && kg > rule.Limit
                    ? $"this one weighs {car.RegisteredLine(DocumentLine.Weight)}" : null;
            case RuleKind.MinDriverAge:
                return int.TryParse(car.RegisteredLine(DocumentLine.DriverAge), out int age) && age < rule.Limit
                    ? $"the driver is {age}" : null;
            case RuleKind.MinModelYear:
                return int.TryParse(car.RegisteredLine(DocumentLine.ModelYear), out int year) && year < rule.Limit
                    ? $"this one is from {year}" : null;
            case RuleKind.BannedBody:
                return car.BodyStyle == rule.Value ? $"this one is {Article(ShiftText.BodyWord(car.BodyStyle))}" : null;
            case RuleKind.BannedColour:
                return car.RegisteredLine(DocumentLine.Colour) == rule.Value
                    ? $"this one is {car.RegisteredLine(DocumentLine.Colour).ToLowerInvariant()}" : null;
            case RuleKind.ExpiryMargin:
                return ShiftText.TryParseDate(car.PresentedLine(DocumentLine.Expiry), out var expiry)
                       && expiry.DayNumber - car.Date.DayNumber < rule.Limit
                    ? $"this one expires on {car.PresentedLine(DocumentLine.Expiry)}" : null;
            default:
                return null;
        }
    }

    private static string Capital(string s) => char.ToUpperInvariant(s[0]) + s[1..];

    private static string Article(string word) => ("AEIOUaeiou".Contains(word[0]) || word.StartsWith("SUV", StringComparison.Ordinal) ? "an " : "a ") + word;
}
