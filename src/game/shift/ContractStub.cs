// Stand-in for the shift's core model until the core branch is merged; removed at that merge.
using Checkpoint.Host;

namespace Checkpoint.Game;

public enum ShiftKind { Timed, Perfection, Endurance }
public enum ShiftDifficulty { Relaxed, Standard, Hard }

public static class ShiftCode
{
    /// <summary>
    /// A digit's position in this string is its five-bit value, so the order and the length of 32
    /// are part of the code format. Reordering it would make existing codes parse to other seeds.
    /// </summary>
    private const string Alphabet = "0123456789ABCDEFGHJKMNPQRSTVWXYZ";
    /// <summary>
    /// Writes the low 30 bits of the seed as six base-32 digits, filled from the right and padded
    /// with zeros: 33 leaves 1, then 1 after the shift, giving "000011". Higher bits are dropped,
    /// so only seeds from 0 to 2^30 - 1 survive a round trip through TryParse.
    /// </summary>
    public static string Encode(int seed)
    {
        var c = new char[6];
        for (int i = 5; i >= 0; i--) { c[i] = Alphabet[seed & 31]; seed >>= 5; }
        return new string(c);
    }
    /// <summary>
    /// Reverses Encode, ignoring case. Use the seed only when this returns true: a bad character
    /// partway through leaves the digits read so far in it.
    /// </summary>
    public static bool TryParse(string text, out int seed)
    {
        seed = 0;
        if (text == null || text.Length != 6) return false;
        foreach (char ch in text.ToUpperInvariant())
        {
            // I, L and O are not in the alphabet, so they are read as the digits they resemble. U
            // has no such mapping and fails the parse.
            char k = ch == 'I' || ch == 'L' ? '1' : ch == 'O' ? '0' : ch;
            int v = Alphabet.IndexOf(k);
            if (v < 0) return false;
            seed = seed << 5 | v;
        }
        return true;
    }
    /// <summary>
    /// Multiplies the day number in 64 bits, keeps the low 32 and masks them to 30, so a date gives
    /// the same seed each time and that seed fits Encode's six digits.
    /// </summary>
    public static int ForDate(DateOnly date) => (int)((uint)(date.DayNumber * 2654435761u) & ((1u << 30) - 1));
}

public sealed record ShiftSetup(ShiftKind Kind, ShiftDifficulty Difficulty, int Seed, DateOnly Date);

public sealed class ShiftContent
{
    public static ShiftContent LoadBundled() => new();
}

/// <summary>
/// The order matters: a line's numeric value is its index in the registered and presented texts, so
/// ModelYear is entry 4.
/// </summary>
public enum DocumentLine { CompanyName, Model, OwnerName, Weight, ModelYear, Colour, DriverName, DriverAge, Gender, Expiry, Cnic }
public enum DiscrepancyKind { WholeField, OneCharacter, SwappedLetters, YearOffByOne, Expired, AgeNotInRecord }
public sealed record Discrepancy(DocumentLine Line, DiscrepancyKind Kind, string Registered, string Presented);
public enum Opening { DriverDoor, PassengerDoor, BackLeft, BackRight, Boot }
public enum BodyPlace { Chest, Waist, LeftLeg, RightLeg, Back }
public enum Verdict { Accept, Reject }

public sealed class ShiftCar
{
    public int Index;
    public string BodyStyle = "Sedan";
    public int DoorCount = 2;
    public bool HasBoot = true;
    public string Plate = "";
    public IReadOnlyList<string> Registered = Array.Empty<string>();
    public IReadOnlyList<string> Presented = Array.Empty<string>();
    public IReadOnlyList<Discrepancy> Discrepancies = Array.Empty<Discrepancy>();
    public Opening? DogSmellsAt;
    public BodyPlace? ScannerAlarmAt;
    public Opening? ContrabandAt;
    public int PaintIndex;
    public Verdict TrueVerdict;
    public IReadOnlyList<string> Reasons = Array.Empty<string>();
}

public sealed record RuleOfDay(string Id, string Text);

public sealed class ShiftGenerator
{
    private readonly ShiftSetup _setup;
    private readonly GameRandom _random;
    private int _index;
    /// <summary>
    /// Styles and Models are paired by index, and Next draws that index from a literal range of
    /// four; a new style needs an entry in both, a wider range and a door count.
    /// </summary>
    private static readonly string[] Styles = { "Sedan", "Hatchback", "Suv", "Pickup" };
    private static readonly string[][] Models = { new[] { "Toyota", "Corolla" }, new[] { "Suzuki", "Alto" }, new[] { "Kia", "Sportage" }, new[] { "Toyota", "Hilux" } };
    private static readonly string[] Names = { "Ahmed Raza", "Sana Malik", "Bilal Hussain", "Hina Aslam", "Omar Farooq" };
    private static readonly string[] Colours = { "White", "Silver", "Black", "Red", "Blue" };

    public ShiftGenerator(ShiftContent content, ShiftSetup setup, GameRandom random) { _setup = setup; _random = random; }
    public IReadOnlyList<RuleOfDay> RulesOfDay => _setup.Difficulty == ShiftDifficulty.Hard
        ? new[] { new RuleOfDay("MaxWeight", "No vehicle over 2,000 kg may pass") } : Array.Empty<RuleOfDay>();

    /// <summary>
    /// Builds the next car from a fixed sequence of draws: style, name, colour, altered year, dog,
    /// scanner, package. Adding or reordering a draw changes the cars that a given random sequence
    /// produces.
    /// </summary>
    public ShiftCar Next()
    {
        int s = _random.Range(0, 4);
        string name = Names[_random.Range(0, Names.Length)];
        string colour = Colours[_random.Range(0, Colours.Length)];
        var reg = new[] { Models[s][0], Models[s][1], name, "1,200 kg", "2019", colour, name, "35", "Male", "14-03-2029", "35202-4817263-5" };
        // The clone keeps the altered year out of the registered texts.
        var pres = (string[])reg.Clone();
        var disc = new List<Discrepancy>();
        if (_random.Range(0, 3) == 0) { pres[4] = "2018"; disc.Add(new Discrepancy(DocumentLine.ModelYear, DiscrepancyKind.YearOffByOne, "2019", "2018")); }
        int doors = s == 0 || s == 1 ? 2 : 4;
        // Initialisers run in written order, so Index takes the old counter and Plate the raised
        // one: the first car has Index 0 and plate "LEA-1".
        var car = new ShiftCar
        {
            Index = _index++, BodyStyle = Styles[s], DoorCount = doors, HasBoot = doors == 2, Plate = "LEA-" + _index,
            Registered = reg, Presented = pres, Discrepancies = disc, PaintIndex = 0,
            DogSmellsAt = _random.Range(0, 5) == 0 ? Opening.Boot : null,
            ScannerAlarmAt = _random.Range(0, 6) == 0 ? BodyPlace.Waist : null,
            ContrabandAt = _random.Range(0, 5) == 0 ? Opening.PassengerDoor : null,
        };
        // The smell is drawn as the boot before the body is considered; a four-door car has no
        // boot, so it moves to the back right door.
        if (car.DogSmellsAt == Opening.Boot && !car.HasBoot) car.DogSmellsAt = Opening.BackRight;
        // Any one reason makes the verdict Reject. Their order counts too, because ShiftScore
        // quotes the first in a citation.
        var reasons = new List<string>();
        if (disc.Count > 0) reasons.Add("the model year read 2018; the record says 2019");
        if (car.DogSmellsAt != null) reasons.Add("the dog sat");
        if (car.ScannerAlarmAt != null) reasons.Add("the scanner alarmed");
        if (car.ContrabandAt != null) reasons.Add("a package was behind the passenger door");
        car.Reasons = reasons;
        car.TrueVerdict = reasons.Count > 0 ? Verdict.Reject : Verdict.Accept;
        return car;
    }
}

public sealed record PlayerFindings(IReadOnlySet<DocumentLine> MarkedLines, bool DocumentChecked,
    bool DogDone, bool DogSat, bool ScanDone, bool ScannerAlarmed, IReadOnlySet<Opening> Opened,
    IReadOnlySet<Opening> PackagesSeized);

public sealed record CarOutcome(ShiftCar Car, Verdict Player, bool Right, int PayDelta, string? Citation, string Why);

public sealed class ShiftScore
{
    private readonly ShiftSetup _setup;
    private readonly List<CarOutcome> _outcomes = new();
    public ShiftScore(ShiftSetup setup) => _setup = setup;
    public int Pay, Streak, LongestStreak, Citations, Mistakes;
    public IReadOnlyList<CarOutcome> Outcomes => _outcomes;

    /// <summary>
    /// Scores one decision and changes the running totals, so call it once per car.
    /// </summary>
    public CarOutcome Record(ShiftCar car, Verdict player, PlayerFindings findings)
    {
        bool right = player == car.TrueVerdict;
        int delta;
        string? citation = null;
        string why = car.Reasons.Count > 0 ? string.Join("; ", car.Reasons) : "this car was clean";
        if (right)
        {
            Streak++;
            LongestStreak = Math.Max(LongestStreak, Streak);
            // The streak already includes this car: the first right answer pays 50, the third in a
            // row 70.
            delta = 50 + 10 * (Streak - 1);
        }
        else
        {
            Streak = 0;
            Mistakes++;
            Citations++;
            // The fine stops at what has been earned: with Pay at 60 the delta is -60, leaving 0.
            delta = -Math.Min(100, Pay);
            citation = "Citation: " + (car.Reasons.Count > 0 ? car.Reasons[0] : "this car was clean");
        }
        Pay += delta;
        var o = new CarOutcome(car, player, right, delta, citation, why);
        _outcomes.Add(o);
        return o;
    }

    /// <summary>
    /// Only a Timed shift looks at the clock. Perfection ends at the first mistake, and the default
    /// arm, which serves Endurance, at the third citation.
    /// </summary>
    public bool IsOver(int clockMinutes) => _setup.Kind switch
    {
        ShiftKind.Timed => clockMinutes >= 720,
        ShiftKind.Perfection => Mistakes >= 1,
        _ => Citations >= 3,
    };
}
