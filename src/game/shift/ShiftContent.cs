/*
 * Turns four JSON tables embedded in the assembly into one checked ShiftContent, which the shift
 * generator draws its cars and rules from. ReadBundled gathers the texts by file name, Parse opens
 * each one, and the Read methods walk it through Node, a cursor that remembers its file and path
 * so that a failure can name the place. The first problem ends the parse with a
 * ShiftContentException, so a caller gets a complete object or none. Colours and vehicles have to
 * be read before rules, because rules are checked against them. LoadBundled keeps one shared
 * result for the process, and TryLoadBundled turns the exception into a message.
 */
using System.Buffers;
using System.Text.Json;
using Checkpoint.Game.Scenes;

namespace Checkpoint.Game;

/// <summary>A content table that cannot be used; the message names the file and the problem in one line.</summary>
public sealed class ShiftContentException : Exception
{
    public ShiftContentException(string file, string problem) : base($"{file}: {problem}")
    {
        File = file;
        Problem = problem;
    }

    /// <summary>
    /// File and Problem hold the two halves of the message separately. When Node raises the
    /// exception, Problem already begins with the place inside the table.
    /// </summary>
    public string File { get; }
    public string Problem { get; }
}

/// <summary>
/// A body style and the searches a car of it may have: 2 (the front doors), 3 (the front doors and the boot) or 4
/// (four doors), as the levels count them.
/// </summary>
public sealed record ShiftBody(string Style, CarStyle CarStyle, IReadOnlyList<int> Searches);

/// <summary>A model of a company, of one body, with its weight range in kilograms and the model years it was made.</summary>
public sealed record ShiftModel(string Company, string Name, ShiftBody Body, int MinWeight, int MaxWeight, int FirstYear, int LastYear);

/// <summary>
/// Name is what documents print and what a BannedColour rule compares; Paint is the "#" and six hex
/// digits handed to the car.
/// </summary>
public sealed record ShiftColour(string Name, string Paint);

/// <summary>
/// The tables the shift's cars are made from (src/game/content/*.json): bodies and companies with their models,
/// plate prefixes, colours, first names by gender, surnames, identity-card regions and the rules of the day.
/// Every table is checked when it is read: a bad one throws <see cref="ShiftContentException"/>.
/// </summary>
public sealed class ShiftContent
{
    /// <summary>
    /// Each name is both the key in the dictionary given to Parse and the end of the embedded
    /// resource's name.
    /// </summary>
    public const string VehiclesFile = "vehicles.json", ColoursFile = "colours.json", PeopleFile = "people.json", RulesFile = "rules.json";
    /// <summary>
    /// ReadBundled loops over this list, but Parse names each table itself, so a new table needs an
    /// entry here and a read there.
    /// </summary>
    public static readonly IReadOnlyList<string> Files = new[] { VehiclesFile, ColoursFile, PeopleFile, RulesFile };

    /// <summary>
    /// These lists start empty and are filled only by the Read methods while Parse runs; the
    /// setters are private so that nothing outside replaces a checked table.
    /// </summary>
    public IReadOnlyList<ShiftBody> Bodies { get; private set; } = Array.Empty<ShiftBody>();
    public IReadOnlyList<string> Companies { get; private set; } = Array.Empty<string>();
    public IReadOnlyList<ShiftModel> Models { get; private set; } = Array.Empty<ShiftModel>();
    public IReadOnlyList<string> PlatePrefixes { get; private set; } = Array.Empty<string>();
    public IReadOnlyList<ShiftColour> Colours { get; private set; } = Array.Empty<ShiftColour>();
    public IReadOnlyList<string> MaleNames { get; private set; } = Array.Empty<string>();
    public IReadOnlyList<string> FemaleNames { get; private set; } = Array.Empty<string>();
    public IReadOnlyList<string> Surnames { get; private set; } = Array.Empty<string>();
    public IReadOnlyList<string> CnicRegions { get; private set; } = Array.Empty<string>();
    public IReadOnlyList<RuleOfDay> Rules { get; private set; } = Array.Empty<RuleOfDay>();

    /// <summary>
    /// The factory runs at the first use of Value, once even with several threads. Lazy also
    /// remembers an exception thrown by this factory, so a bad table gives the same failure on each
    /// later call instead of being read again.
    /// </summary>
    private static readonly Lazy<ShiftContent> Bundled = new(() => Parse(ReadBundled()));

    /// <summary>The tables built into the game, read and checked once.</summary>
    public static ShiftContent LoadBundled() => Bundled.Value;

    /// <summary>
    /// The bundled tables, or false with the one-line problem: for a menu that offers the shift only when its tables
    /// are sound, and keeps the rest of the game running when they are not.
    /// </summary>
    public static bool TryLoadBundled(out ShiftContent? content, out string? problem)
    {
        // Only a content problem becomes false; any other exception still reaches the caller.
        try
        {
            content = LoadBundled();
            problem = null;
            return true;
        }
        catch (ShiftContentException e)
        {
            content = null;
            problem = e.Message;
            return false;
        }
    }

    /// <summary>The text of each bundled table, by file name.</summary>
    public static IReadOnlyDictionary<string, string> ReadBundled()
    {
        var asm = typeof(ShiftContent).Assembly;
        var texts = new Dictionary<string, string>();
        foreach (var file in Files)
        {
            using var stream = asm.GetManifestResourceStream("content/" + file);
            if (stream is null) continue; // named as missing by Parse
            using var reader = new StreamReader(stream);
            texts[file] = reader.ReadToEnd();
        }
        return texts;
    }

    /// <summary>Reads and checks the four tables; throws <see cref="ShiftContentException"/> on the first problem.</summary>
    public static ShiftContent Parse(IReadOnlyDictionary<string, string> jsonByFile)
    {
        var content = new ShiftContent();
        // Each JsonDocument is disposed as soon as its table is read, after which its elements
        // can't be used. The Read methods therefore copy out strings and numbers and must not keep
        // a Node.
        using (var doc = Open(jsonByFile, ColoursFile)) content.ReadColours(new Node(ColoursFile, "", doc.RootElement));
        using (var doc = Open(jsonByFile, VehiclesFile)) content.ReadVehicles(new Node(VehiclesFile, "", doc.RootElement));
        using (var doc = Open(jsonByFile, PeopleFile)) content.ReadPeople(new Node(PeopleFile, "", doc.RootElement));
        using (var doc = Open(jsonByFile, RulesFile)) content.ReadRules(new Node(RulesFile, "", doc.RootElement));
        return content;
    }

    /// <summary>
    /// An exact, case-sensitive match, or null when there is none. ReadRules relies on the null to
    /// reject a ban on an unknown colour.
    /// </summary>
    public ShiftColour? Colour(string name)
    {
        foreach (var c in Colours) if (c.Name == name) return c;
        return null;
    }

    /// <summary>
    /// The caller owns the returned document and must dispose it. Comments and trailing commas are
    /// accepted, so the tables can be annotated by hand.
    /// </summary>
    private static JsonDocument Open(IReadOnlyDictionary<string, string> texts, string file)
    {
        if (!texts.TryGetValue(file, out var text)) throw new ShiftContentException(file, "the table is missing");
        try
        {
            return JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new ShiftContentException(file, $"not valid JSON at line {(e.LineNumber ?? 0) + 1}: {FirstLine(e.Message)}");
        }
    }

    private static readonly SearchValues<char> LineEnds = SearchValues.Create("\r\n");

    /// <summary>
    /// Keeps the parser's reason and drops its position: "Bad value. LineNumber: 3 |
    /// BytePositionInLine: 5." becomes "Bad value."
    /// </summary>
    private static string FirstLine(string message)
    {
        int cut = message.AsSpan().IndexOfAny(LineEnds);
        message = cut < 0 ? message : message[..cut];
        // The parser appends its own position (counted from 0); ours is already in front.
        foreach (var tail in new[] { " Path:", " LineNumber:" })
        {
            int at = message.IndexOf(tail, StringComparison.Ordinal);
            if (at >= 0) message = message[..at];
        }
        return message;
    }

    private void ReadColours(Node root)
    {
        var list = new List<ShiftColour>();
        // With two different names at least, a car can always be given another colour when one is
        // banned, and a falsified colour line has another value to show.
        foreach (var item in root.Items(min: 2))
        {
            item.Fields("name", "paint");
            string name = item.Name("name");
            string paint = item.Text("paint");
            // The length is tested first, so "#FFF" fails there, and the digits after "#" may be
            // in either case.
            if (paint.Length != 7 || paint[0] != '#' || !paint.AsSpan(1).ToString().All(Uri.IsHexDigit))
                throw item.Fail($"paint \"{paint}\" is not a colour like \"#A0B1C2\"");
            if (list.Exists(c => c.Name == name)) throw item.Fail($"colour \"{name}\" is listed twice");
            list.Add(new ShiftColour(name, paint));
        }
        Colours = list;
    }

    private void ReadVehicles(Node root)
    {
        root.Fields("bodies", "companies", "platePrefixes");
        var bodies = new List<ShiftBody>();
        foreach (var item in root.Field("bodies").Items(min: 1))
        {
            item.Fields("style", "searches");
            string style = item.Text("style");
            // Enum.TryParse also accepts digits, so "0" could parse as a style. Comparing with the
            // parsed value's own name leaves only the exact spelling.
            if (!Enum.TryParse<CarStyle>(style, ignoreCase: false, out var carStyle) || !Enum.IsDefined(carStyle) || style != carStyle.ToString())
                throw item.Fail($"style \"{style}\" is not one of {string.Join(", ", Enum.GetNames<CarStyle>())}");
            if (bodies.Exists(b => b.Style == style)) throw item.Fail($"style \"{style}\" is listed twice");
            // Repeats are kept, and the generator picks an entry from this list by position: [2,
            // 4, 4] offers 4 in two places out of three.
            var searches = new List<int>();
            foreach (var d in item.Field("searches").Items(min: 1))
            {
                int n = d.Int();
                if (n is < 2 or > 4) throw d.Fail($"a search covers 2 (front doors), 3 (and the boot) or 4 (four doors) openings, not {n}");
                searches.Add(n);
            }
            bodies.Add(new ShiftBody(style, carStyle, searches));
        }

        var companies = new List<string>();
        var models = new List<ShiftModel>();
        // A forged company line is drawn until it differs from the true one, which takes a second
        // company.
        foreach (var item in root.Field("companies").Items(min: 2))
        {
            item.Fields("name", "models");
            string company = item.Name("name");
            if (companies.Contains(company)) throw item.Fail($"company \"{company}\" is listed twice");
            companies.Add(company);
            foreach (var m in item.Field("models").Items(min: 1))
            {
                m.Fields("name", "body", "weight", "years");
                string name = m.Name("name");
                // A model name has to be unique only within its company; two companies may share
                // one.
                if (models.Exists(x => x.Company == company && x.Name == name)) throw m.Fail($"model \"{name}\" is listed twice");
                string bodyName = m.Text("body");
                // The model holds the same ShiftBody object as the bodies list, which is why
                // bodies are read first. The check after this loop depends on it too: record
                // equality compares Searches by reference.
                var body = bodies.Find(b => b.Style == bodyName) ?? throw m.Fail($"body \"{bodyName}\" is not in \"bodies\"");
                // Both ends are inclusive and may be equal, so [900, 900] is a model of one fixed
                // weight.
                var (minW, maxW) = m.Field("weight").Range(100, 9999, "kilograms");
                var (first, last) = m.Field("years").Range(1950, 2100, "model years");
                models.Add(new ShiftModel(company, name, body, minW, maxW, first, last));
            }
        }
        // A car meant to break a BannedBody rule is drawn from the models with that body, so a
        // body without a model would leave nothing to draw from.
        foreach (var body in bodies)
            if (!models.Exists(m => m.Body == body)) throw root.Field("bodies").Fail($"no model has the body \"{body.Style}\"");

        var prefixes = new List<string>();
        foreach (var p in root.Field("platePrefixes").Items(min: 1))
        {
            string prefix = p.String();
            if (prefix.Length is < 2 or > 4 || !prefix.All(c => c is >= 'A' and <= 'Z'))
                throw p.Fail($"plate prefix \"{prefix}\" is not two to four capital letters");
            prefixes.Add(prefix);
        }

        // The properties are set only once the whole table has passed.
        Bodies = bodies;
        Companies = companies;
        Models = models;
        PlatePrefixes = prefixes;
    }

    private void ReadPeople(Node root)
    {
        root.Fields("male", "female", "surnames", "cnicRegions");
        MaleNames = Names(root.Field("male"));
        FemaleNames = Names(root.Field("female"));
        Surnames = Names(root.Field("surnames"));
        var regions = new List<string>();
        foreach (var r in root.Field("cnicRegions").Items(min: 1))
        {
            string region = r.String();
            // The generator writes the region into the first five places of a 15-character card
            // number and a hyphen at index 5, so another length would not fit that layout.
            if (region.Length != 5 || !region.All(char.IsAsciiDigit)) throw r.Fail($"region \"{region}\" is not five digits");
            regions.Add(region);
        }
        CnicRegions = regions;
    }

    /// <summary>
    /// Duplicates are looked for within one list only, so a name may stand in both the male and the
    /// female table.
    /// </summary>
    private static List<string> Names(Node node)
    {
        var names = new List<string>();
        foreach (var n in node.Items(min: 2))
        {
            string name = n.NameValue();
            if (names.Contains(name)) throw n.Fail($"\"{name}\" is listed twice");
            names.Add(name);
        }
        return names;
    }

    private void ReadRules(Node root)
    {
        var rules = new List<RuleOfDay>();
        foreach (var item in root.Items(min: 1))
        {
            // The kind is read before the fields are checked because it decides which fields are
            // allowed.
            string kindName = item.Text("kind");
            if (!Enum.TryParse<RuleKind>(kindName, ignoreCase: false, out var kind) || kindName != kind.ToString())
                throw item.Fail($"kind \"{kindName}\" is not one of {string.Join(", ", Enum.GetNames<RuleKind>())}");
            string text = item.Text("text");
            // Stays 0 for a banned body or colour, where the value holds the banned name instead.
            int limit = 0;
            string value;
            if (kind is RuleKind.BannedBody or RuleKind.BannedColour)
            {
                string field = kind == RuleKind.BannedBody ? "body" : "colour";
                item.Fields("kind", field, "text");
                string banned = value = item.Text(field);
                if (kind == RuleKind.BannedColour && Colour(banned) is null) throw item.Fail($"colour \"{banned}\" is not in {ColoursFile}");
                if (kind == RuleKind.BannedBody && !Bodies.Any(b => b.Style == banned)) throw item.Fail($"body \"{banned}\" is not in {VehiclesFile}");
                // If the banned style were the only one with models, no car could keep the rule.
                if (kind == RuleKind.BannedBody && !Models.Any(m => m.Body.Style != banned)) throw item.Fail($"banning \"{banned}\" leaves no car to pass");
            }
            else
            {
                item.Fields("kind", "limit", "text");
                // With models of 900 to 1200 kg and 1400 to 1800 kg, a limit of 1300 passes; 1800
                // fails because nothing is heavier, and 899 because nothing is light enough. An
                // age limit starts one above the youngest driver so that someone can be too young.
                // A margin of 1 day is broken only by a document expiring on the shift's own date.
                int n = limit = item.Int("limit");
                // A limit that every car keeps, or none can, would make the rule meaningless or the queue impossible.
                string? problem = kind switch
                {
                    RuleKind.MaxWeight when !Models.Any(m => m.MinWeight <= n) || !Models.Any(m => m.MaxWeight > n)
                        => $"a weight limit of {n} kg leaves no car on one side of it",
                    RuleKind.MinDriverAge when n <= ShiftGenerator.YoungestDriver || n > ShiftGenerator.OldestDriver
                        => $"a minimum age of {n} must lie in {ShiftGenerator.YoungestDriver + 1} to {ShiftGenerator.OldestDriver}",
                    RuleKind.MinModelYear when !Models.Any(m => m.FirstYear < n) || !Models.Any(m => m.LastYear >= n)
                        => $"a first model year of {n} leaves no car on one side of it",
                    RuleKind.ExpiryMargin when n is < 1 or > ShiftGenerator.LongestValidity / 2
                        => $"a margin of {n} days must lie in 1 to {ShiftGenerator.LongestValidity / 2}",
                    _ => null,
                };
                if (problem is not null) throw item.Fail(problem);
                // For these kinds the value is the limit as text, while comparisons use the number
                // in limit.
                value = kind == RuleKind.MaxWeight ? ShiftText.Weight(n) : ShiftText.Number(n);
            }
            // Several rules of one kind may be listed; the generator pairs only rules of different
            // kinds on the same day.
            rules.Add(new RuleOfDay(kind, limit, value, text));
        }
        Rules = rules;
    }

    /// <summary>A place in a table, for reading a value there and naming it in a problem.</summary>
    private readonly struct Node
    {
        /// <summary>
        /// The path is empty at the root and grows with each step down, as in
        /// "companies[1].models[0].weight".
        /// </summary>
        private readonly string _file, _path;
        private readonly JsonElement _e;

        public Node(string file, string path, JsonElement e) { _file = file; _path = path; _e = e; }

        private string Where => _path.Length == 0 ? "the table" : _path;

        /// <summary>
        /// Returns the exception instead of throwing it, so callers write throw themselves and can
        /// use it after ??.
        /// </summary>
        public ShiftContentException Fail(string problem) => new(_file, $"{Where}: {problem}");

        public List<Node> Items(int min)
        {
            if (_e.ValueKind != JsonValueKind.Array) throw Fail("should be a list");
            int n = _e.GetArrayLength();
            if (n < min) throw Fail(min == 1 ? "the list is empty" : $"the list needs at least {min} entries, it has {n}");
            var items = new List<Node>(n);
            int i = 0;
            // Positions in a path count from 0, unlike the line numbers given for invalid JSON.
            foreach (var child in _e.EnumerateArray()) items.Add(new Node(_file, $"{_path}[{i++}]", child));
            return items;
        }

        /// <summary>Checks that the object holds only these fields (a misspelt field would otherwise be lost).</summary>
        public void Fields(params string[] known)
        {
            if (_e.ValueKind != JsonValueKind.Object) throw Fail("should be an object { ... }");
            // Looks only for unknown names, case-sensitively; a missing field is found later, when
            // Field asks for it.
            foreach (var p in _e.EnumerateObject())
                if (Array.IndexOf(known, p.Name) < 0) throw Fail($"unknown field \"{p.Name}\" (known: {string.Join(", ", known)})");
        }

        public Node Field(string name)
        {
            if (_e.ValueKind != JsonValueKind.Object) throw Fail("should be an object { ... }");
            if (!_e.TryGetProperty(name, out var v)) throw Fail($"field \"{name}\" is missing");
            return new Node(_file, _path.Length == 0 ? name : $"{_path}.{name}", v);
        }

        public string Text(string name) => Field(name).String();
        public string Name(string name) => Field(name).NameValue();
        public int Int(string name) => Field(name).Int();

        public string String()
        {
            if (_e.ValueKind != JsonValueKind.String) throw Fail("should be text in quotes");
            string s = _e.GetString()!;
            if (s.Trim().Length == 0) throw Fail("is empty");
            // Outer spaces are refused, not trimmed, because names are matched exactly between
            // tables.
            if (s != s.Trim()) throw Fail($"\"{s}\" has spaces at an end");
            return s;
        }

        /// <summary>A name: letters, with single spaces, hyphens and apostrophes between them.</summary>
        public string NameValue()
        {
            string s = String();
            for (int i = 0; i < s.Length; i++)
            {
                char c = s[i];
                // A separator can't come first or right after a space: "Al-Nur" passes, "A - B"
                // fails at the hyphen. Testing i first keeps s[i - 1] inside the text.
                bool ok = char.IsLetterOrDigit(c) || ((c is ' ' or '-' or '\'') && i > 0 && s[i - 1] != ' ');
                if (!ok) throw Fail($"\"{s}\" is not a name (letters, digits, single spaces, hyphens)");
            }
            return s;
        }

        public int Int()
        {
            // TryGetInt32 throws on anything but a number, so the kind is tested first. It returns
            // false for 1.5 and for 3000000000, which is too large for an int.
            if (_e.ValueKind != JsonValueKind.Number || !_e.TryGetInt32(out int v)) throw Fail("should be a whole number");
            return v;
        }

        public (int, int) Range(int lowest, int highest, string what)
        {
            // Items refuses fewer than two entries with its own message, so the count test below
            // catches three or more.
            var items = Items(min: 2).ToList();
            if (items.Count != 2) throw Fail($"should be two {what} [lowest, highest]");
            int a = items[0].Int(), b = items[1].Int();
            if (a > b) throw Fail($"the range [{a}, {b}] runs backwards");
            // As a is no greater than b here, testing a against the lower bound and b against the
            // upper covers both.
            if (a < lowest || b > highest) throw Fail($"[{a}, {b}] lies outside {lowest} to {highest} {what}");
            return (a, b);
        }
    }
}
