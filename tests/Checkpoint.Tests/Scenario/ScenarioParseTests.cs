/*
 * Tests how scenario text becomes steps or errors. The first class mostly runs whole scripts
 * through ScenarioRun.Of and checks the exit code, the printed lines and the panel's state, while
 * the limit tests call ScenarioScript.Parse directly and supply included files from functions in
 * memory. Together they hold the parser to reporting errors by line, or by file and line inside an
 * include, and the runner to running nothing when a script is invalid. TempDir gives the include
 * tests real files and removes them when disposed.
 */
using Checkpoint.Host;

namespace Checkpoint.Tests.Scenario;

public class ScenarioParseTests
{
    [Theory]
    [InlineData("frobnicate", "unknown command \"frobnicate\"")]
    [InlineData("frames x", "whole number")]
    [InlineData("frames -1", "whole number")]
    [InlineData("run soon", "seconds")]
    [InlineData("until FixturePanel.Count == 1 within -2", "seconds")]
    [InlineData("key Hyper tap", "unknown key \"Hyper\"")]
    [InlineData("key E press", "down, up or tap")]
    [InlineData("axis Wheel 1", "unknown axis")]
    [InlineData("axis Horizontal lots", "number")]
    [InlineData("pref set Coins many", "32-bit")]
    [InlineData("pref wipe", "pref needs")]
    [InlineData("set FixturePanel.Count", "set ADDRESS VALUE")]
    [InlineData("expect FixturePanel.Count", "LEFT OP RIGHT")]
    [InlineData("expect FixturePanel.Count =~ 3", "not a comparison")]
    [InlineData("expect \"text\" == 3", "left side")]
    [InlineData("print \"unclosed", "closing quote")]
    [InlineData("print \"bad \\n escape\"", "unknown escape")]
    [InlineData("print FixturePanel.Names[x]", "not an index")]
    [InlineData("print button:FixturePanel", "button:Type.Method")]
    [InlineData("log forget", "log clear")]
    [InlineData("end", "end without an if")]
    [InlineData("dt 2", "dt needs the seconds of a frame, from 0 to 1")]
    [InlineData("mouse 3", "expected mouse DX DY")]
    [InlineData("mouse 3 far", "mouse needs the movement DX DY")]
    [InlineData("wheel up", "wheel needs a number of notches")]
    [InlineData("button Back down", "unknown mouse button \"Back\"")]
    [InlineData("button Left hold", "down, up or tap")]
    [InlineData("touch one 10 10", "touch needs a finger number")]
    [InlineData("touch 1 10", "expected touch ID X Y or touch ID up")]
    [InlineData("focus maybe", "focus needs true or false")]
    [InlineData("online yes", "online needs true or false")]
    [InlineData("window 0 720", "window needs a width and a height")]
    [InlineData("seed -4", "seed needs a whole number")]
    [InlineData("store TotalCoins 5", "is a line of a recording's header")]
    [InlineData("start boot", "is a line of a recording's header")]
    [InlineData("recording 1", "recording must be the first command")]
    public void A_line_that_does_not_parse_stops_the_script_before_anything_runs(string badLine, string message)
    {
        var run = ScenarioRun.Of("pref set Touched 1\nframes 3\n\n# a comment\n" + badLine + "\nframes 1\n");

        Assert.Equal(ScenarioRunner.ExitUnreadable, run.ExitCode);
        var line = Assert.Single(run.Lines);
        Assert.StartsWith("script error line 5: ", line);
        Assert.Contains(message, line);
        // Nothing ran: no frame, no store write, no closing line.
        Assert.Equal(0, run.Panel.Frames);
        Assert.False(run.Host.Store.HasKey("Touched"));
    }

    [Fact]
    public void Every_bad_line_is_reported_and_an_unclosed_if_names_its_own_line()
    {
        var run = ScenarioRun.Of("jump\nframes 1\nif scene == FixtureMain\nframes x\n");
        Assert.Equal(2, run.ExitCode);
        Assert.Equal(new[] { "line 1", "line 4", "line 3" }, run.Lines.Select(l => l.Split(':')[0].Replace("script error ", "")).ToArray());
        Assert.Contains("if without a matching end", run.Lines[2]);
    }

    [Fact]
    public void Quoted_words_keep_spaces_and_unescape_quote_and_backslash()
    {
        // Runs of spaces separate words only outside quotes, and the trailing ones add no empty
        // word. The Quoted flag keeps text apart from an address once the quotes are gone.
        var words = ScenarioScript.Tokenize("set  FixturePanel.Title   \"say \\\"hi\\\" \\\\ now\"  ");
        Assert.Equal(new[] { "set", "FixturePanel.Title", "say \"hi\" \\ now" }, words.Select(w => w.Text).ToArray());
        Assert.Equal(new[] { false, false, true }, words.Select(w => w.Quoted).ToArray());

        var run = ScenarioRun.Of("set FixturePanel.Title \"say \\\"hi\\\" \\\\ now\"\nexpect FixturePanel.Title == \"say \\\"hi\\\" \\\\ now\"\n");
        Assert.Equal(0, run.ExitCode);
        Assert.Equal("say \"hi\" \\ now", run.Panel.Title);
    }

    [Fact]
    public void Included_lines_run_in_place_and_report_as_file_and_line()
    {
        using var dir = new TempDir();
        dir.Write("main.txt", "frames 1\ninclude parts/common.txt\nexpect FixturePanel.Count == 2\n");
        // Nested includes are relative to the including script.
        dir.Write("parts/common.txt", "set FixturePanel.Count 2\n\nexpect FixturePanel.Count == 5\ninclude deeper.txt\n");
        dir.Write("parts/deeper.txt", "# deeper\nexpect FixturePanel.Ready == true\n");
        var path = dir.Path("main.txt");

        var run = ScenarioRun.Of(File.ReadAllText(path), path: path);

        // Exit code 1 means the script ran with failures; both FAIL lines appear, so a failed
        // expect does not stop the lines after it.
        Assert.Equal(1, run.ExitCode);
        Assert.Contains("FAIL line parts/common.txt:3: expect FixturePanel.Count == 5: expected 5, found 2", run.Lines);
        Assert.Contains("FAIL line parts/deeper.txt:2: expect FixturePanel.Ready == true: expected true, found false", run.Lines);
        Assert.Equal("2 passed, 2 failed", run.LastLine);
    }

    [Fact]
    public void An_include_that_cannot_be_read_or_includes_itself_is_a_parse_error()
    {
        using var dir = new TempDir();
        dir.Write("loop.txt", "frames 1\ninclude loop.txt\n");
        dir.Write("bad.txt", "frames 1\nwobble\n");
        var main = "include missing.txt\ninclude loop.txt\ninclude bad.txt\n";

        // main.txt is never written: its text is passed in, and the path serves to give the folder
        // from which includes are resolved.
        var run = ScenarioRun.Of(main, path: dir.Path("main.txt"));

        Assert.Equal(2, run.ExitCode);
        // Parsing goes on after each failed include. A missing file is blamed on the including
        // line, while the cycle is found inside loop.txt at its own second line.
        Assert.Collection(run.Lines,
            l => Assert.StartsWith("script error line 1: include \"missing.txt\" cannot be read", l),
            l => Assert.StartsWith("script error line loop.txt:2: include \"loop.txt\" includes itself", l),
            l => Assert.StartsWith("script error line bad.txt:2: unknown command \"wobble\"", l));
    }
}

/// <summary>
/// Limits of a script: none can overflow the stack, fill the memory or run for ever, and each admits far
/// more than a recorded hour of play (one line a frame at 60 frames a second, about 216,000 lines).
/// </summary>
public class ScenarioLimitTests
{
    private static string Repeat(string line, int times) => string.Concat(Enumerable.Repeat(line + "\n", times));

    private static string Nested(int depth) => Repeat("if scene == Main", depth) + "frames 1\n" + Repeat("end", depth);

    /// <summary>Files by name for include: a chain, each including the next, or a fan-out, each including the next twice.</summary>
    private static Func<string, string> Files(int count, int fanOut)
        => name =>
        {
            // "f3.scn" gives 3, with any folder stripped first, and its text includes f4.scn
            // fanOut times; the last file, count - 1, holds one frame and ends the chain.
            int i = int.Parse(Path.GetFileNameWithoutExtension(name)[1..]);
            return i + 1 < count ? Repeat($"include f{i + 1}.scn", fanOut) : "frames 1\n";
        };

    /// <summary>
    /// Reads nothing from disk: without a files function an include throws FileNotFoundException,
    /// and top.scn is just a name for resolving paths.
    /// </summary>
    private static ScenarioScript Parse(string text, Func<string, string>? files = null)
        => ScenarioScript.Parse(text, Path.Combine(Path.GetTempPath(), "top.scn"), files ?? (_ => throw new FileNotFoundException()));

    /// <summary>
    /// The limits count across includes. Sixty ifs in the top script plus 41 in f0.scn make 101,
    /// hence the error at f0.scn:41. In the chain the top script is file 1 and f30.scn is file 32,
    /// so its include of f31.scn is one too many. The fan-out stays within that depth but doubles
    /// at each level: nineteen levels of two-line files already hold 1,048,574 lines.
    /// </summary>
    public static TheoryData<string, string, int, int, string> OverTheLimit => new()
    {
        // what, script, chain length and fan-out of the included files (a negative length: one file of that many
        // nested ifs), then where and what the error says
        { "ifs nested past the limit", Nested(ScenarioScript.MaxNesting + 1), 0, 0, "line 101: if blocks nest more than 100 deep (the limit of nesting)" },
        { "eight thousand nested ifs", Nested(8000), 0, 0, "line 101: if blocks nest more than 100 deep" },
        { "ifs nested across an include", Repeat("if scene == Main", 60) + "include f0.scn\n" + Repeat("end", 60), -60, 0, "line f0.scn:41: if blocks nest more than 100 deep" },
        { "an include chain past the limit", "include f0.scn\n", ScenarioScript.MaxIncludeDepth, 1, "line f30.scn:1: include \"f31.scn\" goes more than 32 files deep (the limit of include depth)" },
        { "a chain of twenty thousand", "include f0.scn\n", 20_000, 1, "goes more than 32 files deep" },
        { "an include fan-out without a cycle", "include f0.scn\n", 30, 2, "hold more than 1000000 lines (the limit of lines in all)" },
        { "frames past the limit", "frames 864001\n", 0, 0, "line 1: frames 864001 is more than 864000 frames (the limit of a wait, 4 hours)" },
        { "frames of the largest whole number", "frames 2147483647\n", 0, 0, "is more than 864000 frames" },
        { "run 1e300", "run 1e300\n", 0, 0, "line 1: run 1e300 is more than 14400 seconds (the limit of a wait, 4 hours)" },
        { "within 1e300", "until scene == Main within 1e300\n", 0, 0, "line 1: within 1e300 is more than 14400 seconds" },
    };

    [Theory]
    [MemberData(nameof(OverTheLimit))]
    public void A_script_past_a_limit_is_a_parse_error_naming_the_limit(string what, string script, int files, int fanOut, string error)
    {
        // The sign of files picks the reader: positive builds a chain or fan-out, negative answers
        // each name with one file of that many nested ifs, and zero leaves includes unreadable.
        var parsed = Parse(script, files > 0 ? Files(files, fanOut) : files < 0 ? _ => Nested(-files) : null);
        Assert.False(parsed.IsValid, what);
        // Other errors may accompany the expected one, so this looks for the text inside any of
        // them.
        Assert.Contains(parsed.Errors, e => e.Contains(error));
    }

    [Fact]
    public void Scripts_at_each_limit_parse()
    {
        Assert.True(Parse(Nested(ScenarioScript.MaxNesting)).IsValid);
        // One less than the limit, because the top script counts as a file: f0 to f30 and the top
        // make 32.
        Assert.True(Parse("include f0.scn\n", Files(ScenarioScript.MaxIncludeDepth - 1, 1)).IsValid);
        var waits = Parse("frames 864000\nrun 14400\nuntil scene == Main within 14400\n");
        Assert.True(waits.IsValid, string.Join("\n", waits.Errors));
        Assert.Equal(864000, ((FramesStep)waits.Steps[1]).Frames);
    }

    [Fact]
    public void A_million_lines_of_recorded_play_parse_and_one_more_does_not()
    {
        // A recording holds input and a frame for every frame: more than four hours of it here.
        var recording = new System.Text.StringBuilder();
        // 250,000 rounds of four lines reach the limit of 1,000,000 exactly, and each line yields
        // one step.
        for (int i = 0; i < ScenarioScript.MaxTotalLines / 4; i++)
            recording.Append("axis Horizontal 0.5\nkey W down\nframes 1\nkey W up\n");
        var parsed = Parse(recording.ToString());
        Assert.True(parsed.IsValid, string.Join("\n", parsed.Errors.Take(3)));
        Assert.Equal(ScenarioScript.MaxTotalLines, parsed.Steps.Count);

        var longer = Parse(recording.Append("frames 1\n").ToString());
        Assert.Equal("line 1000001: the script and its includes hold more than 1000000 lines (the limit of lines in all)", Assert.Single(longer.Errors));
    }
}

/// <summary>A temporary folder removed at the end of the test.</summary>
public sealed class TempDir : IDisposable
{
    public TempDir() => Root = Directory.CreateTempSubdirectory("checkpoint-test-").FullName;
    public string Root { get; }
    /// <summary>
    /// This method hides System.IO.Path inside the class, hence the qualified names here and in
    /// Write.
    /// </summary>
    public string Path(string relative) => System.IO.Path.Combine(Root, relative);

    /// <summary>
    /// Creates missing parent folders, so parts/common.txt needs no setup, and replaces a file that
    /// already exists.
    /// </summary>
    public string Write(string relative, string text)
    {
        var p = Path(relative);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(p)!);
        File.WriteAllText(p, text);
        return p;
    }

    public void Dispose()
    {
        // An IOException, such as from a file still in use, is swallowed so that a folder left
        // behind does not fail the test; other exceptions still escape.
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
