using Checkpoint.Host;

namespace Checkpoint.Game;

/// <summary>
/// Makes a shift's cars from its seed. Each car is drawn from the game's random source started afresh from the seed
/// and the car's index, so car n is the same whatever else drew numbers before it, and a replay or Play again gets
/// the same queue. Documents grow subtler as the shift goes on: whole fields first, then ages and out-of-date
/// documents, then a year off by one or a changed character, then two letters swapped.
/// </summary>
public sealed class ShiftGenerator
{
    public const int YoungestDriver = 18, OldestDriver = 72;
    /// <summary>The longest a document stays valid ahead of the shift's date, in days.</summary>
    public const int LongestValidity = 5 * 365;

    // Shares of a queue: about four cars in ten are clean.
    private const float CleanShare = 0.42f, SecondFaultShare = 0.22f, RuleShare = 0.2f;
    private const float OwnerIsDriverShare = 0.6f, DogFindsPackageShare = 0.55f, RainShare = 0.3f;

    private static readonly DocumentLine[] AllLines = Enum.GetValues<DocumentLine>();
    private static readonly DocumentLine[] CharacterLines =
        { DocumentLine.CompanyName, DocumentLine.Model, DocumentLine.OwnerName, DocumentLine.Weight, DocumentLine.Colour, DocumentLine.DriverName, DocumentLine.Cnic };
    private static readonly DocumentLine[] SwapLines =
        { DocumentLine.CompanyName, DocumentLine.Model, DocumentLine.OwnerName, DocumentLine.Colour, DocumentLine.DriverName, DocumentLine.Cnic };

    private readonly ShiftContent _content;
    private readonly GameRandom _random;
    private readonly RuleOfDay[] _rules;
    private readonly string[] _registered = new string[ShiftCar.LineCount];
    private readonly string[] _presented = new string[ShiftCar.LineCount];
    private readonly List<Discrepancy> _changes = new(4);
    private readonly DocumentLine[] _lineOrder = new DocumentLine[ShiftCar.LineCount];

    public ShiftGenerator(ShiftContent content, ShiftSetup setup, GameRandom? random = null)
    {
        if ((uint)setup.Seed >= ShiftCode.SeedCount) throw new ArgumentOutOfRangeException(nameof(setup), setup.Seed, "a shift seed lies in [0, 2^30)");
        _content = content;
        Setup = setup;
        _random = random ?? new GameRandom();
        _rules = setup.Difficulty == ShiftDifficulty.Hard ? PickRules() : Array.Empty<RuleOfDay>();
        Start(ulong.MaxValue - 1);
        Rain = _random.NextFloat() < RainShare;
    }

    public ShiftSetup Setup { get; }

    /// <summary>The rules of the day: one or two on Hard, none otherwise.</summary>
    public IReadOnlyList<RuleOfDay> RulesOfDay => _rules;

    /// <summary>Whether it rains on this shift.</summary>
    public bool Rain { get; }

    /// <summary>The index the next <see cref="Next"/> makes.</summary>
    public int NextIndex { get; private set; }

    public ShiftCar Next() => Car(NextIndex++);

    /// <summary>Car <paramref name="index"/> of the shift, the same on every call.</summary>
    public ShiftCar Car(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        Start((ulong)index);
        int stage = Stage(index);

        // What this car is to be turned back for, if anything.
        bool document = false, dog = false, scanner = false, package = false;
        RuleOfDay? broken = null;
        if (_random.NextFloat() >= CleanShare)
        {
            int faults = _random.NextFloat() < SecondFaultShare ? 2 : 1;
            for (int f = 0; f < faults; f++)
            {
                if (_rules.Length > 0 && broken is null && _random.NextFloat() < RuleShare) { broken = _rules[_random.Range(0, _rules.Length)]; continue; }
                float roll = _random.NextFloat();
                if (roll < 0.46f) document = true;
                else if (roll < 0.64f) dog = true;
                else if (roll < 0.82f) scanner = true;
                else package = true;
            }
        }

        // The vehicle: drawn again until it keeps every rule it is not meant to break.
        ShiftModel model = null!;
        int weight = 0, year = 0;
        ShiftColour colour = null!;
        for (int attempt = 0; attempt < 24; attempt++)
        {
            model = ModelFor(broken);
            int lightest = model.MinWeight, last = Math.Max(model.FirstYear, Math.Min(model.LastYear, Setup.Date.Year));
            // A rule the car is meant to break is broken within what the model really is.
            if (broken is { Kind: RuleKind.MaxWeight } heavy) lightest = Math.Min(model.MaxWeight, Math.Max(lightest, heavy.Limit + 5));
            if (broken is { Kind: RuleKind.MinModelYear } old) last = Math.Max(model.FirstYear, Math.Min(last, old.Limit - 1));
            weight = RoundTo5(_random.Range(lightest, model.MaxWeight + 1));
            if (broken is { Kind: RuleKind.MaxWeight } && weight <= broken.Limit) weight += 5;
            year = _random.Range(model.FirstYear, last + 1);
            colour = broken is { Kind: RuleKind.BannedColour } banned ? _content.Colour(banned.Value) ?? Pick(_content.Colours) : Pick(_content.Colours);
            if (VehicleKeepsRules(model, weight, year, colour, broken)) break;
        }
        ForceVehicleRules(model, ref weight, ref year, ref colour, broken);
        int doorNo = Pick(model.Body.Searches);

        // The driver.
        bool male = _random.NextFloat() < 0.5f;
        string surname = Pick(_content.Surnames);
        string driver = Pick(male ? _content.MaleNames : _content.FemaleNames) + " " + surname;
        int minAge = YoungestDriver, maxAge = OldestDriver;
        foreach (var rule in _rules)
            if (rule.Kind == RuleKind.MinDriverAge)
            {
                if (rule == broken) maxAge = rule.Limit - 1;
                else minAge = Math.Max(minAge, rule.Limit);
            }
        int age = _random.Range(minAge, maxAge + 1);
        int minDays = 0;
        int? maxDays = null;
        foreach (var rule in _rules)
            if (rule.Kind == RuleKind.ExpiryMargin)
            {
                if (rule == broken) maxDays = rule.Limit - 1;
                else minDays = Math.Max(minDays, rule.Limit);
            }
        var expiry = Setup.Date.AddDays(_random.Range(minDays, (maxDays ?? LongestValidity) + 1));
        string owner = driver;
        if (_random.NextFloat() >= OwnerIsDriverShare)
            owner = Pick(_random.NextFloat() < 0.5f ? _content.MaleNames : _content.FemaleNames) + " " + (_random.NextFloat() < 0.5f ? surname : Pick(_content.Surnames));

        _registered[0] = model.Company;
        _registered[1] = model.Name;
        _registered[2] = owner;
        _registered[3] = ShiftText.Weight(weight);
        _registered[4] = ShiftText.Number(year);
        _registered[5] = colour.Name;
        _registered[6] = driver;
        _registered[7] = ShiftText.Number(age);
        _registered[8] = male ? "Male" : "Female";
        _registered[9] = ShiftText.Date(expiry);
        _registered[10] = Cnic(male);
        Array.Copy(_registered, _presented, ShiftCar.LineCount);

        _changes.Clear();
        if (document)
        {
            int count = stage == 0 && _random.NextFloat() < 0.3f ? 2 : 1;
            for (int i = 0; i < count; i++) Falsify(PickKind(stage), stage);
        }

        string plate = Pick(_content.PlatePrefixes) + "-" + ShiftText.Number(_random.Range(100, 10000));
        var openings = ShiftCar.OpeningsOf(doorNo);
        Opening? packageAt = package ? Pick(openings) : null;
        Opening? dogAt = dog ? Pick(openings)
            : packageAt is { } p && _random.NextFloat() < DogFindsPackageShare ? p : null;
        BodyPlace? alarmAt = scanner ? (BodyPlace)_random.Range(0, 5) : null;

        return new ShiftCar(index, model.Body, doorNo, plate, colour.Paint, _registered, _presented,
            _changes.Count == 0 ? Array.Empty<Discrepancy>() : _changes.ToArray(), dogAt, alarmAt, packageAt, _rules, Setup.Date);
    }

    /// <summary>How subtle the documents are at this point of the shift: 0 for the first cars, up to 3.</summary>
    public static int Stage(int index) => index < 4 ? 0 : index < 10 ? 1 : index < 18 ? 2 : 3;

    /// <summary>The first stage at which a kind of discrepancy appears.</summary>
    public static int StageOf(DiscrepancyKind kind) => kind switch
    {
        DiscrepancyKind.WholeField => 0,
        DiscrepancyKind.Expired or DiscrepancyKind.AgeNotInRecord => 1,
        DiscrepancyKind.YearOffByOne or DiscrepancyKind.OneCharacter => 2,
        _ => 3,
    };

    private static readonly DiscrepancyKind[] Kinds = Enum.GetValues<DiscrepancyKind>();

    private DiscrepancyKind PickKind(int stage)
    {
        // Half the time one of the newest kinds (the last stage keeps the previous one's too), else any seen so far.
        int newestFrom = _random.NextFloat() < 0.5f ? Math.Min(stage, 2) : 0;
        int count = 0;
        foreach (var k in Kinds) if (StageOf(k) >= newestFrom && StageOf(k) <= stage) count++;
        int pick = _random.Range(0, count);
        foreach (var k in Kinds)
            if (StageOf(k) >= newestFrom && StageOf(k) <= stage && pick-- == 0) return k;
        return DiscrepancyKind.WholeField;
    }

    private void Falsify(DiscrepancyKind kind, int stage)
    {
        switch (kind)
        {
            case DiscrepancyKind.YearOffByOne:
                if (Taken(DocumentLine.ModelYear)) { WholeField(); return; }
                int year = int.Parse(_registered[4]);
                int shown = year == Setup.Date.Year || _random.NextFloat() < 0.5f ? year - 1 : year + 1;
                Change(DocumentLine.ModelYear, kind, ShiftText.Number(shown));
                return;
            case DiscrepancyKind.Expired:
                if (Taken(DocumentLine.Expiry)) { WholeField(); return; }
                // The record agrees: the document is genuine, only out of date. Later in the shift it is only just out.
                int daysAgo = stage >= 2 ? _random.Range(1, 46) : _random.Range(30, 700);
                string past = ShiftText.Date(Setup.Date.AddDays(-daysAgo));
                _registered[9] = past;
                _presented[9] = past;
                _changes.Add(new Discrepancy(DocumentLine.Expiry, kind, past, past));
                return;
            case DiscrepancyKind.AgeNotInRecord:
                if (Taken(DocumentLine.DriverAge)) { WholeField(); return; }
                int age = int.Parse(_registered[7]);
                int step = _random.Range(1, 5) * (_random.NextFloat() < 0.5f ? -1 : 1);
                if (age + step < YoungestDriver || age + step > OldestDriver + 4) step = -step;
                Change(DocumentLine.DriverAge, kind, ShiftText.Number(age + step));
                return;
            case DiscrepancyKind.OneCharacter:
            case DiscrepancyKind.SwappedLetters:
                var lines = kind == DiscrepancyKind.OneCharacter ? CharacterLines : SwapLines;
                int start = _random.Range(0, lines.Length);
                for (int i = 0; i < lines.Length; i++)
                {
                    var line = lines[(start + i) % lines.Length];
                    if (Taken(line)) continue;
                    string? edited = kind == DiscrepancyKind.OneCharacter ? OneCharacter(_registered[(int)line], line) : Swapped(_registered[(int)line]);
                    if (edited is null) continue;
                    Change(line, kind, edited);
                    return;
                }
                WholeField();
                return;
            default:
                WholeField();
                return;
        }
    }

    private bool Taken(DocumentLine line)
    {
        foreach (var c in _changes) if (c.Line == line) return true;
        return false;
    }

    private void Change(DocumentLine line, DiscrepancyKind kind, string presented)
    {
        _presented[(int)line] = presented;
        _changes.Add(new Discrepancy(line, kind, _registered[(int)line], presented));
    }

    /// <summary>A whole line replaced by another plausible value.</summary>
    private void WholeField()
    {
        int n = 0;
        foreach (var l in AllLines) if (!Taken(l)) _lineOrder[n++] = l;
        if (n == 0) return;
        var line = _lineOrder[_random.Range(0, n)];
        string was = _registered[(int)line];
        string shown = was;
        for (int attempt = 0; attempt < 16 && shown == was; attempt++)
        {
            shown = line switch
            {
                DocumentLine.CompanyName => Pick(_content.Companies),
                DocumentLine.Model => _content.Models[_random.Range(0, _content.Models.Count)].Name,
                DocumentLine.OwnerName or DocumentLine.DriverName =>
                    Pick(_registered[8] == "Male" ? _content.MaleNames : _content.FemaleNames) + " " + Pick(_content.Surnames),
                DocumentLine.Weight => ShiftText.Weight(Math.Max(300, ParseWeight(was) + (_random.NextFloat() < 0.5f ? -1 : 1) * RoundTo5(_random.Range(150, 600)))),
                DocumentLine.ModelYear => ShiftText.Number(Math.Min(Setup.Date.Year, int.Parse(was) + (_random.NextFloat() < 0.5f ? -1 : 1) * _random.Range(3, 10))),
                DocumentLine.Colour => Pick(_content.Colours).Name,
                DocumentLine.DriverAge => ShiftText.Number(Math.Max(YoungestDriver, int.Parse(was) + (_random.NextFloat() < 0.5f ? -1 : 1) * _random.Range(6, 20))),
                DocumentLine.Gender => was == "Male" ? "Female" : "Male",
                // Another date still in force: the document is forged, not out of date.
                DocumentLine.Expiry => ShiftText.Date(Setup.Date.AddDays(_random.Range(Math.Max(1, MarginDays()), LongestValidity + 1))),
                _ => Cnic(_registered[8] == "Male"),
            };
        }
        if (shown == was) return;
        Change(line, DiscrepancyKind.WholeField, shown);
    }

    private int MarginDays()
    {
        int days = 0;
        foreach (var r in _rules) if (r.Kind == RuleKind.ExpiryMargin) days = Math.Max(days, r.Limit);
        return days;
    }

    /// <summary>One letter or digit changed for another of its kind; null when the text has none to change.</summary>
    private string? OneCharacter(string text, DocumentLine line)
    {
        Span<char> chars = stackalloc char[text.Length];
        text.AsSpan().CopyTo(chars);
        int candidates = 0;
        for (int i = 0; i < chars.Length; i++) if (Editable(chars, i, line)) candidates++;
        if (candidates == 0) return null;
        int pick = _random.Range(0, candidates);
        for (int i = 0; i < chars.Length; i++)
        {
            if (!Editable(chars, i, line) || pick-- != 0) continue;
            char c = chars[i];
            char first = char.IsAsciiDigit(c) ? '0' : char.IsUpper(c) ? 'A' : 'a';
            int span = char.IsAsciiDigit(c) ? 10 : 26;
            // Another character of the same kind: an offset of 1..span-1 never lands back on it.
            chars[i] = (char)(first + (c - first + _random.Range(1, span)) % span);
            // A weight never starts with a nought.
            if (line == DocumentLine.Weight && i == 0 && chars[i] == '0') chars[i] = c == '1' ? '2' : '1';
            break;
        }
        return new string(chars);
    }

    private static bool Editable(ReadOnlySpan<char> chars, int i, DocumentLine line)
    {
        char c = chars[i];
        if (line == DocumentLine.Weight) return char.IsAsciiDigit(c);
        return char.IsAsciiDigit(c) || char.IsAsciiLetter(c);
    }

    /// <summary>Two neighbouring letters (or digits) swapped; null when no two neighbours differ.</summary>
    private string? Swapped(string text)
    {
        int candidates = 0;
        for (int i = 0; i + 1 < text.Length; i++) if (Swappable(text, i)) candidates++;
        if (candidates == 0) return null;
        int pick = _random.Range(0, candidates);
        for (int i = 0; i + 1 < text.Length; i++)
        {
            if (!Swappable(text, i) || pick-- != 0) continue;
            return string.Create(text.Length, (text, i), static (span, s) =>
            {
                s.text.AsSpan().CopyTo(span);
                (span[s.i], span[s.i + 1]) = (span[s.i + 1], span[s.i]);
            });
        }
        return null;
    }

    // Neighbours of one kind that differ; a capital stays first in its word.
    private static bool Swappable(string t, int i)
    {
        char a = t[i], b = t[i + 1];
        if (a == b) return false;
        if (char.IsAsciiDigit(a) && char.IsAsciiDigit(b)) return true;
        return char.IsAsciiLetterLower(a) && char.IsAsciiLetterLower(b) || char.IsAsciiLetterUpper(a) && char.IsAsciiLetterUpper(b);
    }

    private bool VehicleKeepsRules(ShiftModel model, int weight, int year, ShiftColour colour, RuleOfDay? broken)
    {
        foreach (var rule in _rules)
        {
            bool breaks = rule.Kind switch
            {
                RuleKind.MaxWeight => weight > rule.Limit,
                RuleKind.MinModelYear => year < rule.Limit,
                RuleKind.BannedBody => model.Body.Style == rule.Value,
                RuleKind.BannedColour => colour.Name == rule.Value,
                _ => rule == broken,
            };
            if (breaks != (rule == broken)) return false;
        }
        return true;
    }

    // Where the draws did not find a fitting vehicle, its numbers are moved to fit within what the model really is.
    // Two rules can make that impossible (no pickups, and nothing over 1,500 kg): the car then breaks both, and is
    // judged from its texts as it stands.
    private void ForceVehicleRules(ShiftModel model, ref int weight, ref int year, ref ShiftColour colour, RuleOfDay? broken)
    {
        int lastYear = Math.Max(model.FirstYear, Math.Min(model.LastYear, Setup.Date.Year));
        foreach (var rule in _rules)
        {
            bool breaking = rule == broken;
            switch (rule.Kind)
            {
                case RuleKind.MaxWeight:
                    if (breaking && weight <= rule.Limit && model.MaxWeight > rule.Limit) weight = Math.Min(model.MaxWeight, RoundTo5(rule.Limit + 5));
                    else if (!breaking && weight > rule.Limit && model.MinWeight <= rule.Limit) weight = Math.Max(model.MinWeight, rule.Limit - rule.Limit % 5);
                    break;
                case RuleKind.MinModelYear:
                    if (breaking && year >= rule.Limit && model.FirstYear < rule.Limit) year = rule.Limit - 1;
                    else if (!breaking && year < rule.Limit && lastYear >= rule.Limit) year = rule.Limit;
                    break;
                case RuleKind.BannedColour:
                    if (breaking && colour.Name != rule.Value) colour = _content.Colour(rule.Value) ?? colour;
                    else if (!breaking && colour.Name == rule.Value)
                        foreach (var c in _content.Colours) if (c.Name != rule.Value) { colour = c; break; }
                    break;
            }
        }
    }

    /// <summary>"35202-4817263-5": a region, seven digits, and a last digit odd for a man and even for a woman.</summary>
    private string Cnic(bool male)
    {
        string region = Pick(_content.CnicRegions);
        int middle = _random.Range(1000000, 10000000);
        int last = _random.Range(0, 5) * 2 + (male ? 1 : 0);
        return string.Create(15, (region, middle, last), static (span, s) =>
        {
            s.region.AsSpan().CopyTo(span);
            span[5] = '-';
            s.middle.TryFormat(span[6..13], out _, default, System.Globalization.CultureInfo.InvariantCulture);
            span[13] = '-';
            span[14] = (char)('0' + s.last);
        });
    }

    private RuleOfDay[] PickRules()
    {
        var table = _content.Rules;
        if (table.Count == 0) return Array.Empty<RuleOfDay>();
        Start(ulong.MaxValue);
        var first = table[_random.Range(0, table.Count)];
        if (_random.NextFloat() < 0.5f) return new[] { first };
        // A second rule of another kind, where the table has one.
        int others = 0;
        foreach (var r in table) if (r.Kind != first.Kind) others++;
        if (others == 0) return new[] { first };
        int pick = _random.Range(0, others);
        foreach (var r in table)
            if (r.Kind != first.Kind && pick-- == 0) return new[] { first, r };
        return new[] { first };
    }

    private void Start(ulong stream)
        => _random.State = (ulong)Setup.Seed * 0xD1B54A32D192ED03UL ^ (stream + 1) * 0x9E3779B97F4A7C15UL;

    /// <summary>Any model, or one that can break the rule the car is meant to break.</summary>
    private ShiftModel ModelFor(RuleOfDay? broken)
    {
        if (broken is null || broken.Kind is not (RuleKind.BannedBody or RuleKind.MaxWeight or RuleKind.MinModelYear)) return Pick(_content.Models);
        int count = 0;
        foreach (var m in _content.Models) if (CanBreak(m, broken)) count++;
        int pick = _random.Range(0, count);
        foreach (var m in _content.Models) if (CanBreak(m, broken) && pick-- == 0) return m;
        return Pick(_content.Models);
    }

    private static bool CanBreak(ShiftModel m, RuleOfDay rule) => rule.Kind switch
    {
        RuleKind.BannedBody => m.Body.Style == rule.Value,
        RuleKind.MaxWeight => m.MaxWeight > rule.Limit,
        _ => m.FirstYear < rule.Limit,
    };

    private T Pick<T>(IReadOnlyList<T> list) => list[_random.Range(0, list.Count)];

    private static int RoundTo5(int kg) => kg - kg % 5;

    private static int ParseWeight(string text) => ShiftText.TryParseWeight(text, out int kg) ? kg : 1000;
}
