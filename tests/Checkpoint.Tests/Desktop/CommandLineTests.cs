/*
 * Turns typed command lines into the outcome of CommandLine.Parse and checks both ways it can end.
 * A refused line must give null Options, the usage exit code and a message on the error writer; an
 * accepted one gives Options holding the parsed values. The tests go through the Parse helper,
 * which has fresh writers per call, so no text carries over from one case to the next. Tests of
 * accepted lines check Options for null first and show the captured error text if parsing failed.
 */
using Checkpoint.Desktop;

namespace Checkpoint.Tests.Desktop;

/// <summary>The command line as typed: every mistake gets a message, the usage and exit 2, never a stack trace.</summary>
public class CommandLineTests
{
    /// <summary>
    /// Splitting on spaces knows no quoting, so a value used in these tests cannot contain a space.
    /// </summary>
    private static (CommandLine.Outcome Outcome, string Error) Parse(string args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var outcome = CommandLine.Parse(args.Split(' ', StringSplitOptions.RemoveEmptyEntries), output, error);
        return (outcome, error.ToString());
    }

    /// <summary>
    /// The values have to be acceptable ones: the repeated case passes them twice and expects the
    /// complaint about repetition, not one about a bad value.
    /// </summary>
    public static TheoryData<string, string> ValueOptions() => new()
    {
        { "--data-dir", "DIR" },
        { "--size", "1280x720" },
        { "--fps", "30" },
        { "--script", "run.scn" },
        { "--screenshot", "shot.png" },
        { "--after", "2" },
        { "--bench-frames", "10" },
        { "--record", "session.scn" },
        { "--fault-at-frame", "300" },
        { "--attract-after", "5" },
        { "--quality", "high" },
    };

    [Theory]
    [MemberData(nameof(ValueOptions))]
    public void A_value_option_without_its_value_or_given_twice_is_a_usage_error(string option, string value)
    {
        // For --size the third line is "--size --offline": the next option must not be swallowed
        // as the missing value.
        var cases = new[]
        {
            ($"{option}", $"checkpoint: {option} needs a value"),
            ($"--offline {option}", $"checkpoint: {option} needs a value"),
            ($"{option} --offline", $"checkpoint: {option} needs a value"),
            ($"{option} {value} {option} {value}", $"checkpoint: {option} is given more than once"),
        };
        foreach (var (args, message) in cases)
        {
            var (outcome, error) = Parse(args);
            Assert.True(outcome.Options == null && outcome.ExitCode == CommandLine.ExitUsage, $"\"{args}\" was accepted");
            Assert.Contains(message, error);
            Assert.Contains("Usage:", error);
            // Lines of a .NET stack trace begin with this indented "at".
            Assert.DoesNotContain("   at ", error);
        }
    }

    /// <summary>
    /// "--quality 2" is here because .NET enum parsing takes numeric text, so a preset has to be
    /// matched by name. "./run.scn" and "run.scn" differ as text but name one file, so comparing
    /// the raw strings would miss the clash.
    /// </summary>
    [Theory]
    [InlineData("--fault-at-frame 0", "--fault-at-frame \"0\" is not a frame number")]
    [InlineData("--fault-at-frame soon", "--fault-at-frame \"soon\" is not a frame number")]
    [InlineData("--fault-unhandled", "--fault-unhandled only applies with --fault-at-frame")]
    [InlineData("--attract-after 0", "--attract-after \"0\" is not a number of seconds")]
    [InlineData("--quality ultra", "--quality \"ultra\" is not a preset (low, medium or high)")]
    [InlineData("--quality 2", "--quality \"2\" is not a preset (low, medium or high)")]
    [InlineData("--headless --script run.scn --quality low", "--quality applies to the window, not to --headless runs")]
    [InlineData("--script run.scn --record ./run.scn", "--record and --script name the same file")]
    public void A_bad_recording_or_fault_option_is_a_usage_error(string args, string message)
    {
        var (outcome, error) = Parse(args);
        Assert.True(outcome.Options == null && outcome.ExitCode == CommandLine.ExitUsage, $"\"{args}\" was accepted");
        Assert.Contains("checkpoint: " + message, error);
    }

    [Fact]
    public void The_recording_and_fault_options_parse()
    {
        var (outcome, error) = Parse("--record out.scn --fault-at-frame 200 --fault-unhandled --attract-after 2.5");
        Assert.True(outcome.Options != null, error);
        Assert.Equal(("out.scn", 200L, true, 2.5f), (outcome.Options.Record, outcome.Options.FaultAtFrame, outcome.Options.FaultUnhandled, outcome.Options.AttractAfter));
    }

    [Fact]
    public void Good_values_still_parse_and_a_script_from_standard_input_is_no_missing_value()
    {
        // A lone "-" starts like an option yet is the value of --script, and the --offline after
        // it must still be read as an option.
        var (outcome, error) = Parse("--data-dir saves --size 800x600 --fps 30 --script - --offline");
        Assert.True(outcome.Options != null, error);
        Assert.Equal(("saves", 800, 600, 30, "-"), (outcome.Options.DataDir, outcome.Options.Width, outcome.Options.Height, outcome.Options.Fps, outcome.Options.Script));
        Assert.True(outcome.Options.Offline);
    }

    /// <summary>
    /// The mixed capitals show that names match whatever their case.
    /// </summary>
    [Theory]
    [InlineData("--quality low", Checkpoint.Game.QualityPreset.Low)]
    [InlineData("--quality Medium", Checkpoint.Game.QualityPreset.Medium)]
    [InlineData("--quality HIGH", Checkpoint.Game.QualityPreset.High)]
    public void A_quality_preset_for_the_run_is_taken_by_name(string args, Checkpoint.Game.QualityPreset expected)
    {
        var (outcome, error) = Parse(args);
        Assert.True(outcome.Options != null, error);
        Assert.Equal(expected, outcome.Options!.Quality);
    }
}
