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

        var run = ScenarioRun.Of(main, path: dir.Path("main.txt"));

        Assert.Equal(2, run.ExitCode);
        Assert.Collection(run.Lines,
            l => Assert.StartsWith("script error line 1: include \"missing.txt\" cannot be read", l),
            l => Assert.StartsWith("script error line loop.txt:2: include \"loop.txt\" includes itself", l),
            l => Assert.StartsWith("script error line bad.txt:2: unknown command \"wobble\"", l));
    }
}

/// <summary>A temporary folder removed at the end of the test.</summary>
public sealed class TempDir : IDisposable
{
    public TempDir() => Root = Directory.CreateTempSubdirectory("checkpoint-test-").FullName;
    public string Root { get; }
    public string Path(string relative) => System.IO.Path.Combine(Root, relative);

    public string Write(string relative, string text)
    {
        var p = Path(relative);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(p)!);
        File.WriteAllText(p, text);
        return p;
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
