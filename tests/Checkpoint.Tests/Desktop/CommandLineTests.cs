using Checkpoint.Desktop;

namespace Checkpoint.Tests.Desktop;

/// <summary>The command line as typed: every mistake gets a message, the usage and exit 2, never a stack trace.</summary>
public class CommandLineTests
{
    private static (CommandLine.Outcome Outcome, string Error) Parse(string args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var outcome = CommandLine.Parse(args.Split(' ', StringSplitOptions.RemoveEmptyEntries), output, error);
        return (outcome, error.ToString());
    }

    public static TheoryData<string, string> ValueOptions() => new()
    {
        { "--data-dir", "DIR" },
        { "--size", "1280x720" },
        { "--fps", "30" },
        { "--script", "run.scn" },
        { "--screenshot", "shot.png" },
        { "--after", "2" },
        { "--bench-frames", "10" },
    };

    [Theory]
    [MemberData(nameof(ValueOptions))]
    public void A_value_option_without_its_value_or_given_twice_is_a_usage_error(string option, string value)
    {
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
            Assert.DoesNotContain("   at ", error);
        }
    }

    [Fact]
    public void Good_values_still_parse_and_a_script_from_standard_input_is_no_missing_value()
    {
        var (outcome, error) = Parse("--data-dir saves --size 800x600 --fps 30 --script - --offline");
        Assert.True(outcome.Options != null, error);
        Assert.Equal(("saves", 800, 600, 30, "-"), (outcome.Options.DataDir, outcome.Options.Width, outcome.Options.Height, outcome.Options.Fps, outcome.Options.Script));
        Assert.True(outcome.Options.Offline);
    }
}
