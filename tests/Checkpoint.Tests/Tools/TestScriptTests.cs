/*
 * Checks which packages the script asks for, which commands it issues and how it exits, by
 * comparing a log the fakes write with an expected list. The constructor builds a fresh sandbox
 * for each test case, since xunit creates a new instance per case. A test first states what the
 * machine has through Installed and, where it matters, Known, then calls Run, then reads the exit
 * code, the output and Log. The fakes and the C# helpers share state only through the files in the
 * state folder and the FAKE variables, so a second Run in the same test sees what the first one
 * installed.
 */
using Checkpoint.Tests.Scenario;

namespace Checkpoint.Tests.Tools;

/// <summary>
/// tools/test, the README's set-up-and-test command, run from a copy of it against stand-in apt-get, apt-cache,
/// sudo, dpkg-query, id and dotnet: the PATH holds nothing else, so no real package is installed and the real
/// test suite is never started from inside itself.
/// </summary>
public sealed class TestScriptTests : IDisposable
{
    /// <summary>
    /// Must cover every package the script checks for: a name missing here would make the tests
    /// that start from a complete machine fail.
    /// </summary>
    private static readonly string[] Needed =
        { "xvfb", "xauth", "xdotool", "openbox", "x11-utils", "libx11-6", "libgl1", "libglx-mesa0", "libgl1-mesa-dri", "fontconfig", "fonts-dejavu-core", "libasound2" };

    private readonly TempDir _dir = new();
    private readonly string _bin, _script, _state;

    public TestScriptTests()
    {
        _state = Directory.CreateDirectory(_dir.Path("state")).FullName;
        _bin = Directory.CreateDirectory(_dir.Path("bin")).FullName;
        // A copy, so the results folder it clears is its own and not the one of the run these tests are part of.
        _script = _dir.Path("repo/tools/test");
        // File.Copy does not create missing folders, so the target folder has to exist first.
        Directory.CreateDirectory(Path.GetDirectoryName(_script)!);
        File.Copy(Path.Combine(Repo.Root, "tools", "test"), _script);
        // The fakes get an absolute interpreter path because the PATH they run under has no bash
        // to look up.
        var bash = Repo.Which("bash") ?? "/bin/bash";
        void Fake(string name, string body)
        {
            Repo.WriteExecutable(Path.Combine(_bin, name), "#!" + bash + "\n" + body);
        }
        // Every call is logged; dpkg-query answers from the "installed" list, which apt-get install adds to.
        Fake("dpkg-query", """
            for a in "$@"; do
              case "$a" in -*) continue ;; esac
              while IFS= read -r p; do if [ "$p" = "$a" ]; then echo "$a installed"; fi; done <"$FAKE/installed"
            done
            exit 0
            """);
        // The call is logged before the status check, so a failing call still shows in the log but
        // leaves the installed list alone. For install, arguments starting with a dash are skipped
        // and the rest are appended as package names.
        Fake("apt-get", """
            echo "apt-get $*" >>"$FAKE/log"
            if [ "${FAKE_APT_STATUS:-0}" != 0 ]; then exit "$FAKE_APT_STATUS"; fi
            if [ "$1" = install ]; then
              for a in "${@:2}"; do case "$a" in -*) ;; *) echo "$a" >>"$FAKE/installed" ;; esac; done
            fi
            exit 0
            """);
        // Succeeds only if the second argument is in the known list. Lookups are not logged, so
        // they never disturb the exact log comparisons.
        Fake("apt-cache", """
            while IFS= read -r p; do if [ "$p" = "$2" ]; then exit 0; fi; done <"$FAKE/known"
            exit 100
            """);
        Fake("id", "echo \"$FAKE_UID\"\n");
        // Finds the results folder in its own arguments and leaves a result file there with the
        // counts Run passed in. The total stays 9 whatever was executed, yet the tests expect 0
        // skipped, so skipped cannot be total minus executed.
        Fake("dotnet", """
            echo "dotnet $*" >>"$FAKE/log"
            while [ $# -gt 0 ]; do if [ "$1" = --results-directory ]; then dir=$2; fi; shift; done
            mkdir -p "$dir"
            echo "<TestRun><ResultSummary outcome=\"x\"><Counters total=\"9\" executed=\"$FAKE_EXECUTED\" passed=\"$FAKE_PASSED\" failed=\"$FAKE_FAILED\" error=\"0\" timeout=\"0\" aborted=\"0\" notExecuted=\"0\" /></ResultSummary></TestRun>" >"$dir/fake.trx"
            exit "$FAKE_DOTNET_STATUS"
            """);
        // The few real tools the script itself uses outside the set-up.
        foreach (var tool in new[] { "rm", "mkdir" })
            if (Repo.Which(tool) is { } real) File.CreateSymbolicLink(Path.Combine(_bin, tool), real);
        // Created empty so that Log can read it when no fake has been called; reading a missing
        // file would throw.
        File.WriteAllText(Path.Combine(_state, "log"), "");
        Known("libasound2");
    }

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Replaces the whole list. Call it before Run, because the fake dpkg-query reads this file.
    /// </summary>
    private void Installed(params string[] names) => File.WriteAllLines(Path.Combine(_state, "installed"), names);
    private void Known(params string[] names) => File.WriteAllLines(Path.Combine(_state, "known"), names);
    private string[] Log() => File.ReadAllLines(Path.Combine(_state, "log"));

    /// <summary>
    /// The tests tuple only matters when setupOnly is false; executed is derived as passed plus
    /// failed, so (6, 1, 1) reports 7 executed and dotnet exits with 1.
    /// </summary>
    private Repo.Result Run(int uid, bool setupOnly = true, string aptStatus = "0", (int Passed, int Failed, int Status)? tests = null)
    {
        var t = tests ?? (0, 0, 0);
        var env = new Dictionary<string, string?>
        {
            ["PATH"] = _bin, ["FAKE"] = _state, ["FAKE_UID"] = uid.ToString(), ["FAKE_APT_STATUS"] = aptStatus,
            ["FAKE_PASSED"] = t.Passed.ToString(), ["FAKE_FAILED"] = t.Failed.ToString(), ["FAKE_EXECUTED"] = (t.Passed + t.Failed).ToString(),
            ["FAKE_DOTNET_STATUS"] = t.Status.ToString(), ["DISPLAY"] = ":fake",
        };
        return Repo.Run(Repo.Which("bash") ?? "/bin/bash", setupOnly ? new[] { _script, "--setup-only" } : new[] { _script }, env);
    }

    private static string[] Lines(string output) => output.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    [Theory]
    [InlineData(0, false)]
    [InlineData(1000, true)]
    public void Missing_packages_are_installed_once_and_the_second_run_touches_nothing(int uid, bool sudo)
    {
        if (sudo)
        {
            // Logs itself and then becomes the given command, so each elevated call leaves two log
            // lines: the sudo one, then the apt-get one.
            Repo.WriteExecutable(Path.Combine(_bin, "sudo"), "#!" + (Repo.Which("bash") ?? "/bin/bash") + "\necho \"sudo $*\" >>\"$FAKE/log\"\nexec \"$@\"\n");
        }
        Installed(Needed.Except(new[] { "xvfb", "xdotool", "libasound2" }).ToArray());

        var first = Run(uid);
        // Asserted this way, rather than with Equal, so that a failure shows the script's output.
        Assert.True(first.ExitCode == 0, first.Output);
        var install = "apt-get install -y -q --no-install-recommends xvfb xdotool libasound2";
        var expected = sudo
            ? new[] { "sudo apt-get update -q", "apt-get update -q", "sudo " + install, install }
            : new[] { "apt-get update -q", install };
        Assert.Equal(expected, Log());
        Assert.Contains("== installing the missing system packages: xvfb xdotool libasound2", first.Output);

        // The first run's fake install added the three names to the installed list, so an
        // unchanged log proves nothing was requested again.
        var second = Run(uid);
        Assert.True(second.ExitCode == 0, second.Output);
        Assert.Equal(expected, Log());
        Assert.StartsWith("== system packages: all present", second.Output);
    }

    [Fact]
    public void A_machine_that_has_everything_needs_neither_root_nor_sudo()
    {
        Installed(Needed);
        var r = Run(uid: 1000);
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.Empty(Log());
        Assert.Single(Lines(r.Output));
    }

    [Fact]
    public void Without_root_or_sudo_it_stops_before_the_tests_with_one_line_naming_the_packages_and_the_command()
    {
        Installed(Needed.Except(new[] { "xdotool", "fonts-dejavu-core" }).ToArray());
        // The tests would pass if started, so exit code 1 can only come from the set-up.
        var r = Run(uid: 1000, setupOnly: false, tests: (5, 0, 0));
        Assert.Equal(1, r.ExitCode);
        Assert.Equal(new[] { "tools/test: missing Debian packages: xdotool fonts-dejavu-core; install them as root with: " +
            "apt-get update && apt-get install -y --no-install-recommends xdotool fonts-dejavu-core" }, Lines(r.Output));
        // Neither an install nor the tests were tried.
        Assert.Empty(Log());
    }

    [Fact]
    public void The_sound_library_is_installed_under_the_name_the_release_has()
    {
        Installed(Needed.Except(new[] { "libasound2" }).ToArray());
        // Both names are known here, and the t64 one is expected to win.
        Known("libasound2", "libasound2t64");
        var r = Run(uid: 0);
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.Equal(new[] { "apt-get update -q", "apt-get install -y -q --no-install-recommends libasound2t64" }, Log());
        // Either name satisfies the next run.
        Assert.Equal(0, Run(uid: 0).ExitCode);
        Assert.Equal(2, Log().Length);
    }

    [Fact]
    public void A_failed_install_stops_before_the_tests()
    {
        Installed(Needed.Except(new[] { "xvfb" }).ToArray());
        // The status applies to every apt-get call, so the update, which comes first, is the one
        // that fails.
        var r = Run(uid: 0, setupOnly: false, aptStatus: "100", tests: (5, 0, 0));
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("tools/test: apt-get update failed", r.Output);
        Assert.DoesNotContain(Log(), l => l.StartsWith("dotnet"));
    }

    /// <summary>
    /// The last case has dotnet exit with 0 but no test executed, and the script must still exit
    /// with 1.
    /// </summary>
    [Theory]
    [InlineData(7, 0, 0, 0, "7 passed, 0 failed, 0 skipped")]
    [InlineData(6, 1, 1, 1, "6 passed, 1 failed, 0 skipped")]
    [InlineData(0, 0, 0, 1, "0 passed, 0 failed, 0 skipped")]
    public void After_the_set_up_it_runs_dotnet_test_and_closes_with_the_counts(int passed, int failed, int dotnetStatus, int exit, string closing)
    {
        Installed(Needed);
        var r = Run(uid: 1000, setupOnly: false, tests: (passed, failed, dotnetStatus));
        Assert.True(r.ExitCode == exit, r.Output);
        Assert.Equal(new[] { "dotnet test Checkpoint.sln --logger trx;LogFilePrefix=run --results-directory TestResults/tools-test" }, Log());
        Assert.Contains(closing, Lines(r.Output));
    }
}
