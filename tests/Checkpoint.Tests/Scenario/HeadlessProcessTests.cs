/*
 * Runs the built game in child processes and judges it from outside, by exit status, printed text
 * and the files it leaves. RunCheckpoint waits for the game to end and returns all its output,
 * while StartCheckpoint hands back a running game; both get their command from Executable. In
 * these tests status 0 means that everything passed, 1 that an expectation failed, and 2 that the
 * script or the command line could not be used. Tests that need files work in a TempDir of their
 * own, so runs share a data folder only where a test passes the same one twice.
 */
using System.Diagnostics;

namespace Checkpoint.Tests.Scenario;

/// <summary>The built executable, run as a player or a CI job would run it.</summary>
public class HeadlessProcessTests
{
    /// <param name="shellRedirect">Run through /bin/sh with these redirections of the game's own descriptors (for example "1&gt;&amp;-").</param>
    /// <param name="shellPipe">Run through /bin/sh with this command's output as the game's standard input.</param>
    /// <param name="shellPrefix">Run through /bin/sh after these commands (limits, variables).</param>
    public static (int Code, string Out, string Err) RunCheckpoint(IEnumerable<string> args, string? stdin = null, string? tempDir = null,
        string? shellRedirect = null, string? shellPipe = null, string? shellPrefix = null)
    {
        var (exe, prefix) = Executable();
        // Null means no shell. An empty string still goes through the shell, with nothing added to
        // the command.
        if (shellRedirect != null || shellPipe != null || shellPrefix != null)
        {
            var pipe = shellPipe != null ? shellPipe + " | " : "";
            // The word after the -c script becomes $0 and the rest become "$@", so the game's
            // arguments reach it unchanged and need no quoting. With the redirection "1>&-" the
            // script reads: exec "$@" 1>&-. The exec puts the game in the shell's place, so no
            // shell is left waiting around it.
            prefix = new[] { "-c", $"{shellPrefix} {pipe}exec \"$@\" {shellRedirect}", "sh", exe }.Concat(prefix).ToArray();
            exe = "/bin/sh";
        }
        var psi = new ProcessStartInfo(exe)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        // ArgumentList passes each entry as one argument, so a path with spaces stays whole.
        foreach (var a in prefix.Concat(args)) psi.ArgumentList.Add(a);
        // On Unix, .NET takes its temporary folder from TMPDIR, so this moves the game's temporary
        // files to where the test can look at them.
        if (tempDir != null) psi.Environment["TMPDIR"] = tempDir;
        using var p = Process.Start(psi)!;
        // Both reads start before the wait. A child that fills an unread pipe blocks on its next
        // write and would never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (stdin != null) p.StandardInput.Write(stdin);
        // Closing gives the game the end of its input. Without it, a script read from "-" would
        // keep waiting for more lines until the time limit.
        p.StandardInput.Close();
        // The limit is 120,000 ms. The whole tree is killed because a run through the shell may
        // have other processes in it, such as the command that feeds the pipe.
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("checkpoint did not finish within two minutes");
        }
        // The process has ended here, and Result waits until each stream has been read to its end.
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>Starts the game for a session that runs on beside the test; the output task ends with it (standard output, then error).</summary>
    public static (Process Game, Task<string> Output) StartCheckpoint(IEnumerable<string> args)
    {
        var (exe, prefix) = Executable();
        // Standard input is not redirected, so the game inherits the test's own.
        var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in prefix.Concat(args)) psi.ArgumentList.Add(a);
        var game = Process.Start(psi)!;
        // Reading begins at once, so the running game cannot stall on a full pipe while the test
        // does other things.
        var stdout = game.StandardOutput.ReadToEndAsync();
        var stderr = game.StandardError.ReadToEndAsync();
        // The continuation runs after both reads have finished, so its Result calls do not block.
        // The Process is not disposed here: the caller owns it and has to see that it ends.
        return (game, Task.WhenAll(stdout, stderr).ContinueWith(_ => stdout.Result + stderr.Result));
    }

    /// <summary>
    /// Shell commands (for <c>shellPrefix</c>) that let each file the game writes grow to <paramref name="blocks"/>
    /// of 512 bytes, with the signal the limit would send ignored, so that a write past it fails as on a full disk.
    /// </summary>
    public static string FileSizeLimit(int blocks) => $"trap '' XFSZ; ulimit -f {blocks}; export DOTNET_EnableWriteXorExecute=0;";

    /// <summary>The game's executable, which the test project's reference to the desktop project copies beside the tests.</summary>
    private static (string Exe, string[] Prefix) Executable()
    {
        // The dotnet command line sets DOTNET_HOST_PATH to the host it runs on, so the game uses
        // the same one. If it is unset or empty, "dotnet" is looked up on the PATH.
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        return (dotnet, new[] { Checkpoint.Tests.Desktop.WindowProcess.GamePath });
    }

    /// <summary>
    /// One row for each exit status. The third script has a sound first line and an unknown command
    /// on its second, and its last output line is the error instead of a count.
    /// </summary>
    [Theory]
    [InlineData("expect scene == Splash\nexpect timescale == 1\n", 0, "2 passed, 0 failed")]
    [InlineData("expect scene == Splash\nexpect scene == Nowhere\n", 1, "1 passed, 1 failed")]
    [InlineData("frames 1\nwarp 9\n", 2, "script error line 2: unknown command \"warp\"")]
    public void The_exit_status_says_passed_failed_or_unreadable(string script, int code, string lastLine)
    {
        using var dir = new TempDir();
        var file = dir.Write("check.txt", script);
        var (exit, stdout, stderr) = RunCheckpoint(new[] { "--headless", "--script", file });
        Assert.True(exit == code, $"exit {exit}\n{stdout}\n{stderr}");
        // Takes the last line that is not blank and drops a carriage return, so either style of
        // line ending passes.
        Assert.Equal(lastLine, stdout.TrimEnd().Split('\n')[^1].TrimEnd('\r'));
        if (code == 1) Assert.Contains("FAIL line 2: expect scene == Nowhere: expected \"Nowhere\", found \"Splash\"", stdout);
    }

    [Fact]
    public void Without_a_data_folder_a_run_starts_fresh_and_removes_its_temporary_folder()
    {
        using var dir = new TempDir();
        var tmp = Directory.CreateDirectory(dir.Path("tmp")).FullName;
        var script = "expect haspref Probe == false\npref set Probe 1\nframes 1\nexpect pref Probe == 1\n";
        // Both rounds use the same temporary folder. The script first expects no Probe and then
        // sets it, so the second round would fail if it found the first round's store.
        for (int i = 0; i < 2; i++)
        {
            var (code, stdout, stderr) = RunCheckpoint(new[] { "--headless", "--script", "-" }, script, tmp);
            Assert.True(code == 0, stdout + stderr);
        }
        Assert.Empty(Directory.GetFileSystemEntries(tmp, "checkpoint-*"));
    }

    [Fact]
    public void A_script_from_standard_input_runs_and_a_missing_script_file_is_unreadable()
    {
        var fromStdin = RunCheckpoint(new[] { "--headless", "--script", "-" }, "expect scene == Splash\n");
        Assert.Equal(0, fromStdin.Code);

        // The name is relative and no such file is made, so the run must stop with status 2 and
        // name the script as it was given.
        var missing = RunCheckpoint(new[] { "--headless", "--script", "no-such-script.txt" });
        Assert.Equal(2, missing.Code);
        Assert.StartsWith("script error: the script \"no-such-script.txt\" cannot be read", missing.Out);
    }

    /// <summary>A script from somewhere that never ends, or holds too much: refused at once, in one line naming why.</summary>
    [Theory]
    [InlineData("--script /dev/zero", null, null, 2, "script error: the script \"/dev/zero\" cannot be read: it is a character device, not a regular file")]
    [InlineData("--script @FIFO", null, null, 2, "script error: the script \"@FIFO\" cannot be read: it is a named pipe (FIFO), not a regular file")]
    [InlineData("--script @FOLDER", null, null, 2, "script error: the script \"@FOLDER\" cannot be read: it is a folder, not a regular file")]
    [InlineData("--script -", "< /dev/zero", null, 2, "script error line 1: the line is longer than 64 KiB (the limit of one line)")]
    [InlineData("--script -", null, "yes 'frames 1'", 2, "script error line 1000001: the script holds more than 1000000 lines (the limit of lines in all)")]
    [InlineData("--script -", null, "yes \"#$(head -c 60000 /dev/zero | tr '\\0' x)\"", 2, "script error line 1119: the script is longer than 64 MiB (the limit of a script's text)")]
    [InlineData("--script @INCLUDER", null, null, 2, "script error line 1: include \"/dev/zero\" cannot be read: it is a character device, not a regular file")]
    [InlineData("--script -", "<&-", null, 0, "0 passed, 0 failed")]
    [InlineData("--script - --record @FIFO", "< /dev/null", null, 2, "checkpoint: the recording \"@FIFO\" cannot be written: it is a named pipe (FIFO), not a regular file")]
    [InlineData("--script - --record /dev/full", "< /dev/null", null, 2, "checkpoint: the recording \"/dev/full\" cannot be written: it is a character device, not a regular file")]
    [InlineData("--script - --record @FOLDER", "< /dev/null", null, 2, "checkpoint: the recording \"@FOLDER\" cannot be written: it is a folder, not a regular file")]
    public void A_script_or_recording_that_is_no_file_or_passes_a_limit_is_refused_at_once(string args, string? redirect, string? pipe, int code, string line)
    {
        using var dir = new TempDir();
        var fifo = dir.Path("fifo");
        Checkpoint.Tests.Store.TempFolder.Plant("fifo", fifo);
        var folder = Directory.CreateDirectory(dir.Path("folder")).FullName;
        var includer = dir.Write("includer.scn", "include /dev/zero\n");
        // The placeholders are filled in before the text is split at spaces, so the temporary
        // paths must not contain any.
        var words = args.Replace("@FIFO", fifo).Replace("@FOLDER", folder).Replace("@INCLUDER", includer).Split(' ').Prepend("--headless");
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The empty string in place of a null redirection sends every row through the shell, so
        // all of them start the same way.
        var (exit, stdout, stderr) = RunCheckpoint(words, shellRedirect: redirect ?? "", shellPipe: pipe);
        Assert.True(exit == code, $"exit {exit}\n{stdout}\n{stderr}");
        Assert.Contains(line.Replace("@FIFO", fifo).Replace("@FOLDER", folder), stdout + stderr);
        // A line of a .NET stack trace begins with "   at ", so this demands a plain message in
        // place of a dumped exception.
        Assert.DoesNotContain("   at ", stdout + stderr);
        // Half of RunCheckpoint's own time limit, so a refusal that is merely slow fails here and
        // reports the time it took.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), $"took {clock.Elapsed}");
    }

    [Fact]
    public void The_data_folder_keeps_the_store_between_runs()
    {
        using var dir = new TempDir();
        // Only the path is made up here. The folder does not exist yet, and the first run has to
        // create it.
        var data = dir.Path("data");
        var first = RunCheckpoint(new[] { "--headless", "--data-dir", data, "--script", "-" }, "pref set ScenarioProbe 41\nframes 1\n");
        Assert.True(first.Code == 0, first.Out + first.Err);
        Assert.True(File.Exists(Path.Combine(data, "progress.json")));

        // The two processes have only the data folder in common, so the 41 must have been read
        // back from disk.
        var second = RunCheckpoint(new[] { "--headless", "--data-dir", data, "--script", "-" }, "expect pref ScenarioProbe == 41\n");
        Assert.True(second.Code == 0, second.Out + second.Err);
    }

    [Theory]
    [InlineData("1>&-")]
    [InlineData("2>&-")]
    [InlineData("1>&- 2>&-")]
    public void A_closed_standard_output_or_error_neither_stops_the_run_nor_loses_its_progress(string redirect)
    {
        using var dir = new TempDir();
        var data = dir.Path("data");
        // The script fails an expectation first, then stores a value, and prints at the end. The
        // game thus has something to write while the stream is closed, and progress to lose if
        // that stopped it.
        var script = dir.Write("probe.scn", "expect scene == Nowhere\npref set ClosedOutputProbe 7\nframes 2\nprint PlayerPrefsHandler.instance\n");
        var (code, stdout, stderr) = RunCheckpoint(new[] { "--headless", "--data-dir", data, "--script", script }, shellRedirect: redirect);
        // The failed expectation still sets the status; nothing else is lost with the output.
        Assert.True(code == 1, $"exit {code}\n{stdout}\n{stderr}");
        Assert.DoesNotContain("Unhandled exception", stdout + stderr);
        Assert.Contains("\"ClosedOutputProbe\": 7", File.ReadAllText(Path.Combine(data, "progress.json")));
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_is_a_bad_value()
    {
        using var dir = new TempDir();
        var file = dir.Write("occupied", "a file, not a folder");
        // The path goes through a regular file, so no folder can be created there. The message
        // must contain that file's path, which is the start of the value given.
        var (code, _, stderr) = RunCheckpoint(new[] { "--headless", "--data-dir", Path.Combine(file, "data"), "--script", "-" }, "frames 1\n");
        Assert.Equal(2, code);
        Assert.Contains(file, stderr);
    }

    /// <summary>
    /// Each row is split at spaces into arguments, so a value containing a space cannot be tested
    /// this way. Every mistake must give status 2 and its own message, followed or preceded by the
    /// usage text.
    /// </summary>
    [Theory]
    [InlineData("--headless", "--headless needs --script FILE")]
    [InlineData("--fps 0", "--fps \"0\" is not a frame rate")]
    [InlineData("--size 1280by720", "--size \"1280by720\" is not a window size WxH")]
    [InlineData("--after soon --screenshot a.png", "--after \"soon\" is not a number of seconds")]
    [InlineData("--headless --script - --screenshot a.png", "--screenshot needs a window")]
    [InlineData("--sizes 800x600", "Unrecognized command or argument '--sizes'")]
    [InlineData("--version --fullscreen", "--version option cannot be combined with other arguments")]
    [InlineData("--headless --script - --bench-start", "--bench-start needs a window")]
    [InlineData("--headless --script", "--script needs a value")]
    [InlineData("--data-dir a --data-dir b --headless --script -", "--data-dir is given more than once")]
    [InlineData("--offline --headless --script - --offline", "--offline is given more than once")]
    [InlineData("--headless --headless --script -", "--headless is given more than once")]
    [InlineData("--size 1x1", "--size \"1x1\" is smaller than the smallest window, 320x180")]
    [InlineData("--size 1280x179", "--size \"1280x179\" is smaller than the smallest window, 320x180")]
    public void A_bad_command_line_says_what_is_wrong_and_shows_the_usage(string args, string message)
    {
        var (code, _, stderr) = RunCheckpoint(args.Split(' '));
        Assert.Equal(2, code);
        Assert.Contains(message, stderr);
        Assert.Contains("Usage:", stderr);
        Assert.Contains("--data-dir", stderr);
    }

    [Fact]
    public void Version_prints_the_one_version_number_of_the_build()
    {
        var (code, stdout, stderr) = RunCheckpoint(new[] { "--version" });
        Assert.True(code == 0, stderr);
        var props = File.ReadAllText(Path.Combine(Checkpoint.Tests.Tools.Repo.Root, "Directory.Build.props"));
        // If the element is missing, the group is an empty string, and the pattern check that
        // follows fails on it. That pattern has no end anchor, so a suffix after the three numbers
        // is allowed.
        var number = System.Text.RegularExpressions.Regex.Match(props, "<Version>([^<]+)</Version>").Groups[1].Value;
        Assert.Matches(@"^\d+\.\d+\.\d+", number);
        Assert.Equal("checkpoint " + number + "\n", stdout.Replace("\r", ""));
        // Closes the circle: the build file, the executable's output and the constant seen by the
        // tests must all agree.
        Assert.Equal(number, Checkpoint.Host.GameVersion.Number);
    }

    [Fact]
    public void Help_lists_the_options_and_exits_zero()
    {
        var (code, stdout, _) = RunCheckpoint(new[] { "--help" });
        Assert.Equal(0, code);
        // Names are looked for anywhere in the text, in no set order. A new option is covered once
        // it is added to this array.
        foreach (var option in new[] { "--data-dir", "--size", "--fullscreen", "--fps", "--offline", "--headless", "--script", "--screenshot", "--after", "--version" })
            Assert.Contains(option, stdout);
    }
}
