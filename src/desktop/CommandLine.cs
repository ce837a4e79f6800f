/*
 * Turns the program's arguments into one DesktopOptions value, or into an exit status when nothing
 * should run. Parse drives the work: it lets System.CommandLine read the arguments against a
 * Definition, answers help and version requests at once, then runs CheckValueCounts and Build in
 * that order. These steps share one list of problem texts, and a single entry left in it makes
 * Parse print the problems with the usage text and return ExitUsage. Build must come last, because
 * it reads values that only a clean list makes readable.
 */
using System.CommandLine;
using System.CommandLine.Invocation;
using System.Globalization;

namespace Checkpoint.Desktop;

/// <summary>The command line: options into <see cref="DesktopOptions"/>, or the exit status when there is nothing to run.</summary>
public static class CommandLine
{
    /// <summary>Exit status of a bad option or value.</summary>
    public const int ExitUsage = 2;

    /// <summary>Options to run with, or null with the exit status (help shown, or a bad command line).</summary>
    public readonly record struct Outcome(DesktopOptions? Options, int ExitCode);

    /// <summary>
    /// The option objects are also the keys by which values are looked up in a ParseResult, so
    /// parsing and reading must use the same instance. Number options are declared as text so that
    /// Build can check the range and word the message itself. HelpName appears in the help and
    /// again in the "needs a value" messages of CheckValueCounts.
    /// </summary>
    private sealed class Definition
    {
        public readonly Option<string?> DataDir = new("--data-dir") { HelpName = "DIR", Description = "Folder of the saved progress and settings (default: $XDG_DATA_HOME/checkpoint, else ~/.local/share/checkpoint; headless: a fresh temporary folder)" };
        public readonly Option<string?> Size = new("--size") { HelpName = "WxH", Description = "Window size in pixels for this run, for example 1280x720 (default: the size chosen in the settings)" };
        public readonly Option<bool> Fullscreen = new("--fullscreen") { Description = "Open full screen for this run (default: as chosen in the settings)" };
        public readonly Option<string?> Fps = new("--fps") { HelpName = "N", Description = "Frame cap (frames per second) for this run; default: the settings' cap, else the display's refresh" };
        public readonly Option<bool> Offline = new("--offline") { Description = "Behave as if the internet were unreachable" };
        public readonly Option<bool> Headless = new("--headless") { Description = "Run without a window; needs --script" };
        public readonly Option<string?> Script = new("--script") { HelpName = "FILE", Description = "Run a scenario script (- for standard input); the exit status is 0 passed, 1 failed, 2 unreadable" };
        public readonly Option<string?> Screenshot = new("--screenshot") { HelpName = "FILE", Description = "Windowed: save the frame as PNG after --after seconds, then quit" };
        public readonly Option<string?> After = new("--after") { HelpName = "SECONDS", Description = "Seconds to run before --screenshot (default 1)" };
        public readonly Option<string?> Record = new("--record") { HelpName = "FILE", Description = "Record the session from the boot as a script that replays it (--script FILE replays it)" };
        // Not for players: frame-time figures of the moment a script reaches.
        public readonly Option<string?> BenchFrames = new("--bench-frames") { HelpName = "N", Hidden = true };
        public readonly Option<string?> Quality = new("--quality") { HelpName = "low|medium|high", Description = "Draw this run at a quality preset, whatever the settings say (the setting is left as it is)" };
        // Not for players: quit right after the first presented frame, to time the start.
        public readonly Option<bool> BenchStart = new("--bench-start") { Hidden = true };
        // Not for players: a fault at a chosen frame, so that crash reports can be tested on the real game.
        public readonly Option<string?> FaultAtFrame = new("--fault-at-frame") { HelpName = "N", Hidden = true };
        public readonly Option<bool> FaultUnhandled = new("--fault-unhandled") { Hidden = true };
        // Not for players: the menu's idle time before the attract mode, for the window tests.
        public readonly Option<string?> AttractAfter = new("--attract-after") { HelpName = "SECONDS", Hidden = true };
        /// <summary>
        /// Assigned in the constructor because a field initializer cannot refer to the other
        /// instance fields.
        /// </summary>
        public readonly RootCommand Root;

        /// <summary>The options without a value, each of which must be given at most once too.</summary>
        public IEnumerable<Option> Flags => new Option[] { Fullscreen, Offline, Headless, FaultUnhandled, BenchStart };

        /// <summary>The options that take a value, each of which must be given at most once.</summary>
        public IEnumerable<Option> ValueOptions => new Option[] { DataDir, Size, Fps, Script, Screenshot, After, Record, BenchFrames, FaultAtFrame, AttractAfter, Quality };

        /// <summary>
        /// A new option has to be listed here to be recognised, and also in Flags or ValueOptions
        /// to be checked for repeats and missing values.
        /// </summary>
        public Definition()
        {
            Root = new RootCommand("Checkpoint: staff a road checkpoint, inspect the cars, let them in or turn them back.")
            {
                DataDir, Size, Fullscreen, Fps, Offline, Headless, Script, Screenshot, After, Record, BenchFrames, FaultAtFrame, FaultUnhandled, AttractAfter, BenchStart, Quality,
            };
            // The built-in --version prints the entry assembly's version; ours names the game and its one version number.
            foreach (var version in Root.Options.OfType<VersionOption>()) version.Action = new PrintVersion();
        }
    }

    /// <summary>The line <c>--version</c> prints.</summary>
    public static string VersionLine => "checkpoint " + Checkpoint.Host.GameVersion.Number;

    /// <summary>
    /// Writes to the configured output instead of the console, so the line reaches the writer that
    /// was handed to Parse. The 0 it returns becomes the exit status.
    /// </summary>
    private sealed class PrintVersion : SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            parseResult.InvocationConfiguration.Output.WriteLine(VersionLine);
            return 0;
        }
    }

    /// <summary>
    /// Callers decide by Options and not by ExitCode: after --help both a null Options and status 0
    /// come back, and 0 also accompanies options that are ready to run.
    /// </summary>
    public static Outcome Parse(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        var def = new Definition();
        var result = def.Root.Parse(args);
        // Copied to a list of its own because the later steps add to it and remove from it.
        var problems = result.Errors.Select(e => e.Message).ToList();

        // The root command has no action of its own, so an ordinary command line without errors
        // gets past this test with a null action. A line with errors skips it and is reported
        // below in this class's format.
        if (problems.Count == 0 && result.Action != null)
        {
            // --help (or --version): show it and stop.
            int code = result.Invoke(new InvocationConfiguration { Output = output, Error = error });
            return new Outcome(null, code);
        }

        // A value option without its value, or given twice, is reported with the rest before any value is read:
        // reading such an option's value throws.
        CheckValueCounts(def, args, result, problems);
        // Build adds to the same list, which is why the count is tested again on the next line
        // even when options were built.
        var options = problems.Count == 0 ? Build(def, result, problems) : null;
        if (options == null || problems.Count > 0)
        {
            foreach (var p in problems) error.WriteLine("checkpoint: " + p);
            error.WriteLine();
            WriteUsage(def, error);
            return new Outcome(null, ExitUsage);
        }
        return new Outcome(options, 0);
    }

    /// <summary>
    /// Adds a plainer message for each miscounted option, then drops the parser's message for the
    /// same fault. With a bare "--size" at the end, the result exists but holds no tokens, so
    /// "--size needs a value (WxH)" is added and the parser's "Required argument missing" text is
    /// removed. That removal goes by the wording of the parser's messages; its other errors stay in
    /// the list.
    /// </summary>
    private static void CheckValueCounts(Definition def, IReadOnlyList<string> args, ParseResult result, List<string> problems)
    {
        // A flag given twice is as likely a slip as a value option given twice; neither is guessed at.
        foreach (var flag in def.Flags)
            if (args.Count(a => a == flag.Name) > 1) problems.Add($"{flag.Name} is given more than once; give it once");
        // Words that cannot be meant as a value. Names already listed here may be added again by
        // the loop below, since a set ignores duplicates.
        var names = new HashSet<string>(StringComparer.Ordinal) { "--help", "-h", "-?", "--version" };
        foreach (var o in def.Root.Options) { names.Add(o.Name); foreach (var a in o.Aliases) names.Add(a); }
        foreach (var option in def.ValueOptions)
        {
            // Null means the option was not on the command line, which is fine for all of them at
            // this stage.
            var found = result.GetResult(option);
            if (found == null) continue;
            // Counts both spellings, so "--fps 30 --fps=60" gives 2. The "=" in the prefix keeps a
            // longer option name that merely begins the same way from being counted.
            int given = args.Count(a => a == option.Name || a.StartsWith(option.Name + "=", StringComparison.Ordinal));
            var values = found.Tokens.Select(t => t.Value).ToList();
            if (given > 1 || values.Count > 1)
                problems.Add($"{option.Name} is given more than once; give it once");
            else if (values.Count == 0)
                problems.Add($"{option.Name} needs a value ({option.HelpName})");
            else if (names.Contains(values[0]))
                // "--data-dir --offline": the player forgot the value, the next option is not one.
                problems.Add($"{option.Name} needs a value ({option.HelpName}), not the option {values[0]}");
        }
        // The parser's own words for the same faults would only repeat them.
        problems.RemoveAll(p => def.ValueOptions.Any(o => p.Contains("'" + o.Name + "'", StringComparison.Ordinal)
            && (p.StartsWith("Required argument missing", StringComparison.Ordinal) || p.Contains("expects a single argument", StringComparison.Ordinal))));
    }

    /// <summary>
    /// Call only while problems is empty. It does not stop at the first bad value but collects them
    /// all, so the player sees everything in one go. A refused value leaves its property at the
    /// default, so the result may be used only if problems is still empty afterwards.
    /// </summary>
    private static DesktopOptions Build(Definition def, ParseResult result, List<string> problems)
    {
        var options = new DesktopOptions
        {
            DataDir = result.GetValue(def.DataDir),
            Fullscreen = result.GetValue(def.Fullscreen),
            Offline = result.GetValue(def.Offline),
            Headless = result.GetValue(def.Headless),
            Script = result.GetValue(def.Script),
            Screenshot = result.GetValue(def.Screenshot),
            Record = result.GetValue(def.Record),
            FaultUnhandled = result.GetValue(def.FaultUnhandled),
        };

        // GetResult tells a missing option from a blank one: without --data-dir the value is null
        // and accepted, while --data-dir "" is refused.
        if (result.GetResult(def.DataDir) != null && string.IsNullOrWhiteSpace(options.DataDir))
            problems.Add("--data-dir needs a folder");

        if (result.GetValue(def.Size) is { } size)
        {
            // The format is tested first, so w and h are meaningful when compared with the
            // minimum. "1280x720" sets Width 1280, Height 720 and SizeGiven.
            if (!TryParseSize(size, out int w, out int h))
                problems.Add($"--size \"{size}\" is not a window size WxH (for example 1280x720, each 1 to 16384)");
            // The window cannot be made smaller than this; a smaller size would open at another size than asked.
            else if (w < DesktopOptions.MinWidth || h < DesktopOptions.MinHeight)
                problems.Add($"--size \"{size}\" is smaller than the smallest window, {DesktopOptions.MinWidth}x{DesktopOptions.MinHeight}");
            else options = options with { Width = w, Height = h, SizeGiven = true };
        }

        if (result.GetValue(def.Fps) is { } fpsText)
        {
            // NumberStyles.None takes digits only, so "+60", "60.5" and "1,000" are refused, as is
            // a number too large for an int.
            if (int.TryParse(fpsText, NumberStyles.None, CultureInfo.InvariantCulture, out int fps) && fps is >= 1 and <= 1000)
                options = options with { Fps = fps };
            else problems.Add($"--fps \"{fpsText}\" is not a frame rate (a whole number from 1 to 1000)");
        }

        if (result.GetValue(def.After) is { } afterText)
        {
            // The invariant culture makes "0.5" mean the same on every system. "NaN" parses as a
            // float and "1e99" becomes infinity, hence the IsFinite test. Zero is allowed.
            if (float.TryParse(afterText, NumberStyles.Float, CultureInfo.InvariantCulture, out float after) && float.IsFinite(after) && after >= 0f)
                options = options with { After = after };
            else problems.Add($"--after \"{afterText}\" is not a number of seconds (0 or more)");
            // Reached only when --after was typed, so the default delay never triggers it.
            if (options.Screenshot == null) problems.Add("--after only applies with --screenshot");
        }

        if (result.GetValue(def.BenchFrames) is { } benchText)
        {
            if (int.TryParse(benchText, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n is >= 1 and <= 1_000_000)
                options = options with { BenchFrames = n };
            else problems.Add($"--bench-frames \"{benchText}\" is not a number of frames (1 to 1000000)");
        }

        if (result.GetValue(def.Quality) is { } qualityText)
        {
            // Enum.TryParse also accepts numbers, so "1" is turned away by the digit test even if
            // a preset has that value. An empty text already fails TryParse, so the index is not
            // reached. Case is ignored: "Medium" works.
            if (Enum.TryParse<Checkpoint.Game.QualityPreset>(qualityText, ignoreCase: true, out var q) && Enum.IsDefined(q) && !char.IsDigit(qualityText[0]))
            {
                options = options with { Quality = q };
                if (options.Headless) problems.Add("--quality applies to the window, not to --headless runs");
            }
            else problems.Add($"--quality \"{qualityText}\" is not a preset (low, medium or high)");
        }

        if (result.GetValue(def.BenchStart))
        {
            options = options with { BenchStart = true };
            if (options.Headless) problems.Add("--bench-start needs a window");
        }

        if (result.GetValue(def.FaultAtFrame) is { } faultText)
        {
            if (long.TryParse(faultText, NumberStyles.None, CultureInfo.InvariantCulture, out long frame) && frame >= 1)
                options = options with { FaultAtFrame = frame };
            else problems.Add($"--fault-at-frame \"{faultText}\" is not a frame number (1 or more)");
        }
        // Tests the parsed frame number, so it has to stay below the block that sets it.
        if (options.FaultUnhandled && options.FaultAtFrame == null) problems.Add("--fault-unhandled only applies with --fault-at-frame");

        if (result.GetValue(def.AttractAfter) is { } attractText)
        {
            // Unlike --after, zero is refused here.
            if (float.TryParse(attractText, NumberStyles.Float, CultureInfo.InvariantCulture, out float s) && float.IsFinite(s) && s > 0f)
                options = options with { AttractAfter = s };
            else problems.Add($"--attract-after \"{attractText}\" is not a number of seconds (more than 0)");
        }

        if (result.GetResult(def.Record) != null && string.IsNullOrWhiteSpace(options.Record)) problems.Add("--record needs a file");
        // "-" is standard input and not a file, and GetFullPath throws on an empty path, so both
        // are ruled out first. Full paths are compared so that "run.txt" and "./run.txt" count as
        // the same file.
        if (!string.IsNullOrWhiteSpace(options.Record) && !string.IsNullOrWhiteSpace(options.Script) && options.Script != "-"
            && Path.GetFullPath(options.Record) == Path.GetFullPath(options.Script))
            problems.Add("--record and --script name the same file; the recording would overwrite the script it replays");
        if (result.GetResult(def.Script) != null && string.IsNullOrWhiteSpace(options.Script)) problems.Add("--script needs a file (or - for standard input)");
        if (result.GetResult(def.Screenshot) != null && string.IsNullOrWhiteSpace(options.Screenshot)) problems.Add("--screenshot needs a file");
        // Tests for null and not for blank, so a blank --script gets only the message above.
        if (options.Headless && options.Script == null) problems.Add("--headless needs --script FILE: without a window there is nothing to play");
        if (options.Headless && options.Screenshot != null) problems.Add("--screenshot needs a window; in a headless run there is no frame to save");
        // For --size its presence is asked, so it counts even if its value was refused above; Fps
        // is set only by an accepted value.
        if (options.Headless && (options.Fullscreen || result.GetResult(def.Size) != null || options.Fps != null))
            problems.Add("--size, --fullscreen and --fps apply to the window, not to --headless runs");
        return options;
    }

    /// <summary>
    /// Accepts two whole numbers from 1 to 16384 joined by x or X. "1280x" fails on its empty
    /// second part and "1x2x3" on having three. Use width and height only when the result is true:
    /// "1280xabc" returns false with width already 1280.
    /// </summary>
    public static bool TryParseSize(string text, out int width, out int height)
    {
        // Set up front because the test below can stop before either number is parsed.
        width = height = 0;
        var parts = text.Split('x', 'X');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= 1 and <= 16384 && height is >= 1 and <= 16384;
    }

    private static readonly string[] HelpArguments = { "--help" };

    private static void WriteUsage(Definition def, TextWriter writer)
    {
        // Parsing a lone --help yields the library's help action, so the usage after an error is
        // the same text --help shows. Both streams go to the given writer, and the returned status
        // is ignored because Parse returns ExitUsage.
        var help = def.Root.Parse(HelpArguments);
        help.Invoke(new InvocationConfiguration { Output = writer, Error = writer });
    }
}
