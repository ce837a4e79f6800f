/*
 * Checks the data tables a shift draws on: vehicles, colours, people and rules. The bundled tables
 * are loaded and tested for variety and for links that hold between them. The failure tests copy
 * the bundled texts, break or remove one, and pass the set to ShiftContent.Parse, which must throw
 * a ShiftContentException that names the file and the problem. Since most of them edit the bundled
 * texts, a change to those tables can call for a change here.
 */
using System.Text.RegularExpressions;
using Checkpoint.Game;

namespace Checkpoint.Tests.Shift;

public class ShiftContentTests
{
    [Fact]
    public void The_bundled_tables_load_and_hold_what_a_shift_needs()
    {
        var content = ShiftContent.LoadBundled();
        // Sorted first, so the order in the table is free, but exactly these four styles must be
        // there, each once.
        Assert.Equal(new[] { "Hatchback", "Pickup", "Sedan", "Suv" }, content.Bodies.Select(b => b.Style).Order());
        Assert.True(content.Companies.Count >= 5);
        // The links must hold in both directions: no body without a model that uses it, and no
        // model whose company is absent from the list.
        Assert.All(content.Bodies, b => Assert.Contains(content.Models, m => m.Body == b));
        Assert.All(content.Models, m => Assert.Contains(m.Company, content.Companies));
        Assert.True(content.MaleNames.Count >= 10 && content.FemaleNames.Count >= 10 && content.Surnames.Count >= 10);
        // No first name may be in both lists, so a name alone tells which list it came from.
        Assert.Empty(content.MaleNames.Intersect(content.FemaleNames));
        // Kinds are counted, not rules: two weight limits with different numbers would still be
        // one kind.
        Assert.True(content.Rules.Select(r => r.Kind).Distinct().Count() >= 2);
        // The levels' paints and the shift's agree on every colour they share.
        foreach (var c in content.Colours)
            if (Checkpoint.Game.Scenes.LevelData.Paints.TryGetValue(c.Name, out var hex)) Assert.Equal(hex, c.Paint);
    }

    [Fact]
    public void The_bundled_tables_are_sound_for_the_menu()
    {
        Assert.True(ShiftContent.TryLoadBundled(out var content, out var problem));
        Assert.Null(problem);
        // Both ways of loading hand out the same object, not just an equal one, so a change made
        // to it through one would show through the other.
        Assert.Same(ShiftContent.LoadBundled(), content);
    }

    /// <summary>
    /// A new dictionary for each call lets a test replace or remove a table without altering the
    /// collection that ReadBundled returned.
    /// </summary>
    private static Dictionary<string, string> Bundled() => new(ShiftContent.ReadBundled());

    /// <summary>
    /// Each expected text gives the path to the fault, with places counted from zero: bodies[2] is
    /// the third body. Where the text to find is longer than what changes, as in the "Coupe" row,
    /// the extra characters pick out the right entry. An expected text may stop early, because only
    /// the start of the message is matched; the invalid JSON row stops before the line number.
    /// </summary>
    public static IEnumerable<object[]> BadTables => new[]
    {
        // file, text to find, its replacement, the words the one-line problem must hold
        new object[] { "vehicles.json", "\"style\": \"Suv\"", "\"style\": \"Van\"", "vehicles.json: bodies[2]: style \"Van\" is not one of" },
        new object[] { "vehicles.json", "\"weight\": [1220, 1340]", "\"weight\": [1340, 1220]", "vehicles.json: companies[0].models[0].weight: the range [1340, 1220] runs backwards" },
        new object[] { "vehicles.json", "\"weight\": [1220, 1340]", "\"weigth\": [1220, 1340]", "vehicles.json: companies[0].models[0]: unknown field \"weigth\"" },
        new object[] { "vehicles.json", "\"body\": \"Sedan\", \"weight\": [1220", "\"body\": \"Coupe\", \"weight\": [1220", "vehicles.json: companies[0].models[0]: body \"Coupe\" is not in \"bodies\"" },
        new object[] { "vehicles.json", "\"searches\": [3, 4]", "\"searches\": [3, 5]", "vehicles.json: bodies[0].searches[1]: a search covers 2 (front doors), 3 (and the boot) or 4 (four doors) openings, not 5" },
        new object[] { "vehicles.json", "\"years\": [2004, 2026]", "\"years\": [2004]", "vehicles.json: companies[0].models[0].years: the list needs at least 2 entries, it has 1" },
        new object[] { "vehicles.json", "\"LEA\"", "\"lea\"", "vehicles.json: platePrefixes[0]: plate prefix \"lea\" is not two to four capital letters" },
        new object[] { "vehicles.json", "\"name\": \"Honda\"", "\"name\": \"Toyota\"", "vehicles.json: companies[1]: company \"Toyota\" is listed twice" },
        new object[] { "vehicles.json", "\"companies\": [", "\"companies\": [[", "vehicles.json: not valid JSON at line" },
        new object[] { "colours.json", "\"#E9ECEE\"", "\"white\"", "colours.json: [0]: paint \"white\" is not a colour like" },
        new object[] { "colours.json", "\"name\": \"Silver\"", "\"name\": \"White\"", "colours.json: [1]: colour \"White\" is listed twice" },
        new object[] { "people.json", "\"Ahmed\",", "\"\",", "people.json: male[0]: is empty" },
        new object[] { "people.json", "\"Bilal\",", "\"Bilal  \",", "people.json: male[1]: \"Bilal  \" has spaces at an end" },
        new object[] { "people.json", "\"35202\",", "\"3520\",", "people.json: cnicRegions[0]: region \"3520\" is not five digits" },
        new object[] { "people.json", "\"surnames\"", "\"surname\"", "people.json: the table: unknown field \"surname\"" },
        new object[] { "rules.json", "\"kind\": \"MaxWeight\", \"limit\": 2000", "\"kind\": \"MaxLength\", \"limit\": 2000", "rules.json: [0]: kind \"MaxLength\" is not one of" },
        new object[] { "rules.json", "\"kind\": \"MaxWeight\", \"limit\": 2000", "\"kind\": \"MaxWeight\", \"limit\": 90000", "rules.json: [0]: a weight limit of 90000 kg leaves no car on one side of it" },
        new object[] { "rules.json", "\"limit\": 21", "\"limit\": 12", "rules.json: [2]: a minimum age of 12 must lie in 19 to 72" },
        new object[] { "rules.json", "\"limit\": 60", "\"limit\": 0", "rules.json: [8]: a margin of 0 days must lie in 1 to 912" },
        new object[] { "rules.json", "\"kind\": \"BannedBody\", \"body\"", "\"kind\": \"BannedBody\", \"limit\": 3, \"body\"", "rules.json: [6]: unknown field \"limit\"" },
        new object[] { "rules.json", "\"body\": \"Pickup\"", "\"body\": \"Tractor\"", "rules.json: [6]: body \"Tractor\" is not in vehicles.json" },
        new object[] { "rules.json", "\"colour\": \"Black\"", "\"colour\": \"Pink\"", "rules.json: [7]: colour \"Pink\" is not in colours.json" },
        new object[] { "rules.json", "\"limit\": 2000, \"text\"", "\"limit\": \"2000\", \"text\"", "rules.json: [0].limit: should be a whole number" },
        new object[] { "rules.json", "\"limit\": 2000, \"text\"", "\"text\"", "rules.json: [0]: field \"limit\" is missing" },
    };

    [Theory]
    [MemberData(nameof(BadTables))]
    public void A_bad_table_is_named_in_one_line_with_its_problem(string file, string find, string replace, string expected)
    {
        var texts = Bundled();
        // Fails clearly if an edit to the bundled table has removed the text; otherwise IndexOf
        // would give -1 and the slice below would throw an unrelated range error.
        Assert.Contains(find, texts[file]);
        int at = texts[file].IndexOf(find, StringComparison.Ordinal);
        // Only the first occurrence is replaced, so the path in the expected text must point to
        // the first match, such as companies[0].models[0] for the years range.
        texts[file] = texts[file][..at] + replace + texts[file][(at + find.Length)..];
        var e = Assert.Throws<ShiftContentException>(() => ShiftContent.Parse(texts));
        Assert.StartsWith(expected, e.Message);
        Assert.Equal(file, e.File);
        Assert.DoesNotMatch(new Regex("[\r\n]"), e.Message);
    }

    [Fact]
    public void A_missing_table_is_named()
    {
        var texts = Bundled();
        texts.Remove("people.json");
        var e = Assert.Throws<ShiftContentException>(() => ShiftContent.Parse(texts));
        // Parse works only from the texts it is given: it reports the missing table and does not
        // fill it in from the bundled copy.
        Assert.Equal("people.json: the table is missing", e.Message);
    }

    [Fact]
    public void Broken_json_is_named_with_its_line_once()
    {
        var texts = Bundled();
        // The comma after the first entry is missing, which shows only at the next opening brace,
        // on the third line. The second entry also lacks its paint, but the syntax error is the
        // one reported.
        texts["colours.json"] = "[\n  { \"name\": \"White\", \"paint\": \"#E9ECEE\" }\n  { \"name\": \"Red\" }\n]";
        var e = Assert.Throws<ShiftContentException>(() => ShiftContent.Parse(texts));
        Assert.StartsWith("colours.json: not valid JSON at line 3: ", e.Message);
        // The line is told once, in the message's own words; a LineNumber label must not repeat
        // it.
        Assert.DoesNotContain("LineNumber", e.Message);
        texts["colours.json"] = "";
        Assert.StartsWith("colours.json: not valid JSON at line 1", Assert.Throws<ShiftContentException>(() => ShiftContent.Parse(texts)).Message);
        texts["colours.json"] = "{}";
        Assert.Equal("colours.json: the table: should be a list", Assert.Throws<ShiftContentException>(() => ShiftContent.Parse(texts)).Message);
    }
}
