/*
 * Turns the text of a scenario script into a list of typed steps for a runner to carry out. Parse
 * makes one Parser and calls ParseFile, which splits each line with Tokenize, hands it to
 * ParseHeader or ParseCommand and adds the resulting step to the current list; an include calls
 * ParseFile again and splices its steps in place. A line that does not parse adds an error and
 * reading goes on, while a passed limit ends the whole parse. Names of scenes and addressed
 * objects are not looked up here, so callers check IsValid before running Steps and meet unknown
 * names at run time.
 */
using System.Globalization;

namespace Checkpoint.Host;

/// <summary>A word of a script line; quoted words are always text, never a keyword or an address.</summary>
public readonly record struct ScriptWord(string Text, bool Quoted)
{
    /// <summary>
    /// Writes the word in the form Tokenize reads. Backslashes are doubled before quotes are
    /// escaped; in the other order the backslash added for a quote would be doubled too and the
    /// word would not read back. The text a"b comes out as "a\"b".
    /// </summary>
    public override string ToString() => Quoted ? "\"" + Text.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"" : Text;

    /// <summary>The word a recording writes for <paramref name="text"/>: quoted when it would not read back as itself.</summary>
    public static ScriptWord Of(string text) => new(text, RecordingText.NeedsQuotes(text));
}

/// <summary>One command of a script, where it came from (a line number, or FILE:N inside an include) and its text.</summary>
public abstract record ScenarioStep(string Location, string Text);

/// <summary>
/// The name is kept as written; whether such a scene is registered is found out when the step runs,
/// so a wrong name is a failed step and not a script error.
/// </summary>
public sealed record SceneStep(string Location, string Text, string SceneName) : ScenarioStep(Location, Text);
/// <summary>
/// Made by both frames N and run SECONDS, the latter already turned into frames. The parser keeps
/// Frames between 0 and MaxFrames, and 0 runs no frame.
/// </summary>
public sealed record FramesStep(string Location, string Text, int Frames) : ScenarioStep(Location, Text);
/// <summary>
/// Seconds is 60 unless the line ends in within SECONDS. The runner tests the condition before its
/// first frame, so 0 seconds means one test and no waiting.
/// </summary>
public sealed record UntilStep(string Location, string Text, ScenarioCondition Condition, double Seconds) : ScenarioStep(Location, Text);
/// <summary>Aims at an object (<see cref="Target"/>) or at a point of the world (<see cref="Point"/>).</summary>
public sealed record LookStep(string Location, string Text, ScenarioAddress? Target, System.Numerics.Vector3 Point = default) : ScenarioStep(Location, Text);
/// <summary>
/// Moves the player to the position the target has when the step runs, then runs one frame, so
/// later lines see the world after the move.
/// </summary>
public sealed record TeleportStep(string Location, string Text, ScenarioAddress Target) : ScenarioStep(Location, Text);
/// <summary>
/// Presses the button directly once the interface says it could be clicked, and runs no frame.
/// ClickStep goes through the pointer and a frame instead.
/// </summary>
public sealed record PressStep(string Location, string Text, ScenarioAddress Target) : ScenarioStep(Location, Text);
/// <summary>
/// Down and Up change what is held and run no frame, so a Down lasts until its Up. Tap holds, runs
/// one frame and releases, so it also moves time on.
/// </summary>
public enum KeyAction { Down, Up, Tap }
/// <summary>A key by its code, or the virtual button "Jump" when <see cref="Key"/> is null.</summary>
public sealed record KeyStep(string Location, string Text, KeyCode? Key, string Name, KeyAction Action) : ScenarioStep(Location, Text);
/// <summary>
/// Axis is one of the four names InputState defines; the parser turns the pad stick names into
/// PadAxisStep instead.
/// </summary>
public sealed record AxisStep(string Location, string Text, string Axis, float Value) : ScenarioStep(Location, Text);
/// <summary>
/// Value stays a word, with its quoting, because the type to convert it to is known only once the
/// target is resolved. In a recording's header the runner holds these back until the start line.
/// </summary>
public sealed record SetStep(string Location, string Text, ScenarioAddress Target, ScriptWord Value) : ScenarioStep(Location, Text);
/// <summary>
/// Writes to the store as soon as it runs, unlike StoreStep, whose values are collected and applied
/// at the start line.
/// </summary>
public sealed record PrefSetStep(string Location, string Text, string Key, int Value) : ScenarioStep(Location, Text);
public sealed record PrefDeleteStep(string Location, string Text, string Key) : ScenarioStep(Location, Text);
/// <summary>
/// When the condition has the digest on its left and the line stands at the top level of the script
/// itself, the parser also takes it as the closing line of a recording.
/// </summary>
public sealed record ExpectStep(string Location, string Text, ScenarioCondition Condition) : ScenarioStep(Location, Text);
/// <summary>
/// Reads the address when it runs. The bare word digest after print gives PrintDigestStep and never
/// reaches this type.
/// </summary>
public sealed record PrintStep(string Location, string Text, ScenarioAddress Target) : ScenarioStep(Location, Text);
/// <summary>
/// Forgets the diagnostic lines captured so far, so that later log conditions see just those
/// written after this step.
/// </summary>
public sealed record LogClearStep(string Location, string Text) : ScenarioStep(Location, Text);
/// <summary>
/// Path is passed on as written; it is not resolved against the script's folder as the file of an
/// include is.
/// </summary>
public sealed record ScreenshotStep(string Location, string Text, string Path) : ScenarioStep(Location, Text);
/// <summary>A click at a button's centre (<see cref="Target"/>) or at a point in reference pixels.</summary>
public sealed record ClickStep(string Location, string Text, ScenarioAddress? Target, float X, float Y) : ScenarioStep(Location, Text);
/// <summary>
/// Moves the pointer without clicking and without running a frame; the game sees the new position
/// in the next frame that runs.
/// </summary>
public sealed record PointerStep(string Location, string Text, float X, float Y) : ScenarioStep(Location, Text);
public sealed record PadStep(string Location, string Text, PadButton Button, KeyAction Action) : ScenarioStep(Location, Text);
/// <summary>A gamepad stick held at a value until changed.</summary>
public sealed record PadAxisStep(string Location, string Text, PadAxis Axis, float Value) : ScenarioStep(Location, Text);
/// <summary>
/// Location and Text are those of the if line, though the step is built at the matching end. Body
/// may hold further IfSteps, and the condition is tested once, when the step is reached.
/// </summary>
public sealed record IfStep(string Location, string Text, ScenarioCondition Condition, IReadOnlyList<ScenarioStep> Body) : ScenarioStep(Location, Text);
/// <summary>Writes the state digest.</summary>
public sealed record PrintDigestStep(string Location, string Text) : ScenarioStep(Location, Text);

// The device input and the world around the game, as a recording writes it frame by frame (any script may use them).
/// <summary>The unscaled time step of every later frame, seconds.</summary>
public sealed record FrameTimeStep(string Location, string Text, float Seconds) : ScenarioStep(Location, Text);
/// <summary>Raw mouse movement for the next frame, window pixels.</summary>
public sealed record MouseStep(string Location, string Text, float X, float Y) : ScenarioStep(Location, Text);
/// <summary>
/// Adds to the wheel movement waiting for the next frame; the step itself runs none.
/// </summary>
public sealed record WheelStep(string Location, string Text, float Notches) : ScenarioStep(Location, Text);
public sealed record ButtonStep(string Location, string Text, PointerButton Button, KeyAction Action) : ScenarioStep(Location, Text);
/// <summary>A finger down or moved (<see cref="Up"/> false), or lifted.</summary>
public sealed record TouchStep(string Location, string Text, int Id, float X, float Y, bool Up) : ScenarioStep(Location, Text);
/// <summary>
/// Losing focus also pauses the game and gaining it resumes, because the driver changes both
/// together.
/// </summary>
public sealed record FocusStep(string Location, string Text, bool Focused) : ScenarioStep(Location, Text);
public sealed record WindowStep(string Location, string Text, int Width, int Height) : ScenarioStep(Location, Text);
public sealed record OnlineStep(string Location, string Text, bool Online) : ScenarioStep(Location, Text);
public sealed record PadConnectedStep(string Location, string Text, bool Connected) : ScenarioStep(Location, Text);
/// <summary>
/// Inside a header the state is kept and put back at the start line, after scenes passed through
/// may have drawn from it; elsewhere it replaces the random state at once.
/// </summary>
public sealed record SeedStep(string Location, string Text, ulong State) : ScenarioStep(Location, Text);

// A recording's header: the facts its session started from (see RecordingHeader).
public sealed record RecordingStep(string Location, string Text, int Format) : ScenarioStep(Location, Text);
/// <summary>
/// Nothing is left to do when this runs: the parser has already compared the version with the
/// game's own and stopped the parse if they differ.
/// </summary>
public sealed record VersionStep(string Location, string Text, string Version) : ScenarioStep(Location, Text);
/// <summary>
/// Key and value are not checked by the parser, and the runner passes over the step, since
/// configuration is read before the boot.
/// </summary>
public sealed record ConfigStep(string Location, string Text, string Key, ScriptWord Value) : ScenarioStep(Location, Text);
/// <summary>
/// One stored value the session began with. At a scene start the runner deletes stored keys that
/// have no such line, so the set of these lines is the whole store and not a list of changes; a
/// live game keeps its own store.
/// </summary>
public sealed record StoreStep(string Location, string Text, string Key, int Value) : ScenarioStep(Location, Text);
/// <summary>
/// Frame is the number given on the line; Unhandled is true when the word unhandled follows it.
/// </summary>
public sealed record FaultStep(string Location, string Text, long Frame, bool Unhandled) : ScenarioStep(Location, Text);
/// <summary>A damaged file the session's boot had moved aside (the player was told on screen).</summary>
public sealed record DamagedStep(string Location, string Text, string File, string KeptAs) : ScenarioStep(Location, Text);
/// <summary>The clock where a recording that starts at a scene load started.</summary>
public sealed record ClockStep(string Location, string Text, double Time, double UnscaledTime, long Frames, float Phase, float TimeScale) : ScenarioStep(Location, Text);
/// <summary>A scene the session had passed through before the recording started (the objects it left behind).</summary>
public sealed record ThroughStep(string Location, string Text, string SceneName) : ScenarioStep(Location, Text);
/// <summary>The game had the cursor locked for mouse look (or free) at the load a recording starts at.</summary>
public sealed record CursorStep(string Location, string Text, bool Locked) : ScenarioStep(Location, Text);
/// <summary>The end of the header: the session starts at the boot (<see cref="SceneName"/> null) or at that scene's load.</summary>
public sealed record StartStep(string Location, string Text, string? SceneName) : ScenarioStep(Location, Text);

/// <summary>A script that parsed: its steps with includes in place, or the lines that did not parse.</summary>
public sealed class ScenarioScript
{
    // Limits, so that no script can overflow the stack, fill the memory or run for ever. Each admits far
    // more than a recorded hour of play (about one line and one frame per frame at 60 frames a second).
    /// <summary>Most if blocks open inside one another, includes counted.</summary>
    public const int MaxNesting = 100;
    /// <summary>Most files open inside one another through include, the script itself counted.</summary>
    public const int MaxIncludeDepth = 32;
    /// <summary>Most lines of the script and every file it includes, counted each time a file is included.</summary>
    public const int MaxTotalLines = 1_000_000;
    /// <summary>Longest wait of one frames, run or within: four hours of frames.</summary>
    public const int MaxFrames = 4 * 3600 * 60;
    /// <summary>
    /// MaxFrames is 4 * 3600 * 60 = 864000, so this is 14400 seconds. Deriving it keeps the limit
    /// for waits in seconds and the limit for waits in frames the same.
    /// </summary>
    public const double MaxSeconds = MaxFrames / 60.0;

    /// <summary>
    /// Private so that scripts come from Parse, which fills in Recording and Incomplete after
    /// construction.
    /// </summary>
    private ScenarioScript(IReadOnlyList<ScenarioStep> steps, IReadOnlyList<string> errors)
    {
        Steps = steps;
        Errors = errors;
    }

    /// <summary>
    /// Empty after a passed limit. After ordinary errors it still holds the lines that did parse,
    /// so it is fit to run only when IsValid is true.
    /// </summary>
    public IReadOnlyList<ScenarioStep> Steps { get; }
    /// <summary>"line N: what is wrong" for every line that did not parse; empty when the script is good.</summary>
    public IReadOnlyList<string> Errors { get; }
    /// <summary>
    /// Depends on the errors alone: an empty script is valid, and so is a recording that is
    /// Incomplete.
    /// </summary>
    public bool IsValid => Errors.Count == 0;

    /// <summary>
    /// Parses <paramref name="text"/>. <paramref name="path"/> is the script's own path (null for standard
    /// input), against whose folder includes are resolved; <paramref name="readFile"/> reads an included
    /// file and throws when it cannot.
    /// </summary>
    public static ScenarioScript Parse(string text, string? path = null, Func<string, string>? readFile = null)
    {
        // One parser serves the script and its includes, because the line count, the errors, the
        // file texts and the header state run across them.
        var parser = new Parser(readFile);
        var stack = new List<string>();
        // The script's own full path goes in first so that an include leading back to it is
        // caught. With no path there is nothing to compare with.
        if (path != null) stack.Add(Path.GetFullPath(path));
        List<ScenarioStep> steps;
        bool stopped = false;
        // The null prefix marks the script itself, whose lines are reported by number alone. The
        // depth starts at 1 because the script counts as one of the MaxIncludeDepth files.
        try { steps = parser.ParseFile(text, path, displayPrefix: null, includeStack: stack, outerNesting: 0, includeDepth: 1); }
        catch (LimitReached) { steps = new List<ScenarioStep>(); stopped = true; } // already reported; nothing after it is read
        // Skipped after a limit: the parse then ended early, perhaps inside the header, and a
        // start line further down may simply not have been read.
        if (!stopped && parser.HeaderOpenAt is { } open) parser.Errors.Add($"line {open}: the recording's header has no start line (start boot, or start scene NAME)");
        var script = new ScenarioScript(steps, parser.Errors);
        // A recording with any error keeps Recording null and Incomplete false, so neither says
        // anything about a script that is not valid.
        if (parser.IsRecording && script.IsValid)
        {
            // Takes the top-level steps, where every header line must be, since ParseHeader
            // refuses them inside includes and if blocks.
            script.Recording = RecordingHeader.Of(steps);
            script.Incomplete = !parser.ClosingSeen;
        }
        return script;
    }

    /// <summary>A limit was passed: reported, and the parse stops there.</summary>
    private sealed class LimitReached : Exception { }

    /// <summary>The header of a recording (the first command is <c>recording</c>); null for other scripts.</summary>
    public RecordingHeader? Recording { get; private set; }

    /// <summary>
    /// A recording without its closing lines (its <c>expect digest</c>, or a crash report's): the session that
    /// wrote it was cut short, and its replay cannot tell whether it reached the recorded state.
    /// </summary>
    public bool Incomplete { get; private set; }

    /// <summary>
    /// Holds the state of one parse. ParseFile calls itself through Include, and the nested calls
    /// add to the same fields, which is how limits and errors cover the script with its includes.
    /// An instance is not meant for a second script, as nothing resets these fields.
    /// </summary>
    private sealed class Parser
    {
        /// <summary>
        /// Null when the caller gives no way to read files; every include line is then an error.
        /// </summary>
        private readonly Func<string, string>? _readFile;
        // A file included many times is read once.
        private readonly Dictionary<string, string> _texts = new();
        /// <summary>
        /// Counts blank lines and comments too, and counts an included file again each time it is
        /// included, even though its text is read once.
        /// </summary>
        private int _totalLines;
        /// <summary>
        /// In the order they are found, across files. Errors of an included file come before those
        /// of the lines after its include.
        /// </summary>
        public readonly List<string> Errors = new();
        // A recording's header runs from its first command, recording N, to start.
        private bool _sawCommand;
        /// <summary>
        /// True from the recording line to the start line; ParseHeader refuses the other header
        /// lines while it is false.
        /// </summary>
        private bool _headerOpen;
        /// <summary>
        /// Where the recording line was, kept for the message about a missing start line.
        /// </summary>
        private string? _recordingAt;
        public bool IsRecording { get; private set; }
        /// <summary>The script itself (not an include) holds a recording's closing: its digest line, or a crash report's closing lines.</summary>
        public bool ClosingSeen { get; private set; }
        /// <summary>
        /// Not null once parsing has ended means that a recording was opened and no start line was
        /// met.
        /// </summary>
        public string? HeaderOpenAt => _headerOpen ? _recordingAt : null;

        public Parser(Func<string, string>? readFile) => _readFile = readFile;

        /// <summary>
        /// Reports the limit and returns the exception for the caller to throw, so that the
        /// compiler sees the path end at the call. The per-line catch takes ScenarioSyntaxException
        /// alone, so this one leaves all nested ParseFile calls and is caught in Parse.
        /// </summary>
        private LimitReached Limit(string loc, string message)
        {
            Errors.Add($"line {loc}: {message}");
            return new LimitReached();
        }

        /// <summary>
        /// Parses one file and returns its top-level steps. displayPrefix is the name shown for an
        /// included file and null for the script itself; outerNesting is how many if blocks are
        /// open in the files that led here; includeDepth counts this file. A line that does not
        /// parse is reported and left out, and an if must end in the file that opened it.
        /// </summary>
        public List<ScenarioStep> ParseFile(string text, string? path, string? displayPrefix, List<string> includeStack, int outerNesting, int includeDepth)
        {
            var root = new List<ScenarioStep>();
            // Open if-blocks: the list being filled and the if line that opened it.
            var stack = new Stack<(List<ScenarioStep> Body, string Location, string Text, ScenarioCondition Condition, List<ScenarioStep> Parent)>();
            // The list that receives the next step: root, or the body of the innermost open if.
            var current = root;
            if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..]; // a byte-order mark from standard input
            var lines = text.Split('\n');
            // The empty piece after a last newline is no line.
            int count = lines.Length > 0 && lines[^1].Length == 0 ? lines.Length - 1 : lines.Length;
            for (int i = 0; i < count; i++)
            {
                string loc = displayPrefix == null ? (i + 1).ToString(CultureInfo.InvariantCulture) : $"{displayPrefix}:{i + 1}";
                // Counted before blank lines and comments are skipped, so a file made of nothing
                // else still reaches the limit.
                if (++_totalLines > MaxTotalLines)
                    throw Limit(loc, $"the script and its includes hold more than {MaxTotalLines} lines (the limit of lines in all)");
                var raw = lines[i].TrimEnd('\r');
                var trimmed = raw.Trim();
                if (trimmed.Length == 0) continue;
                // A comment needs # as the first character after any spaces; further along a line
                // it is an ordinary character. Comments do not count as commands, which is why
                // they may stand above the recording line.
                if (trimmed[0] == '#')
                {
                    // A crash report closes its recording with a comment, not with a digest line.
                    // An included file cannot close the recording that includes it, hence the test
                    // of the prefix.
                    if (displayPrefix == null && trimmed.StartsWith(CrashReporter.ClosingComment, StringComparison.Ordinal)) ClosingSeen = true;
                    continue;
                }
                // Each line has its own try, so one bad line does not hide the errors of the lines
                // after it.
                try
                {
                    var words = Tokenize(trimmed);
                    var head = words[0];
                    // A quoted first word is text and is not matched against the command names;
                    // head still carries its text for the error message.
                    string cmd = head.Quoted ? "" : head.Text;
                    var args = words.Skip(1).ToList();
                    if (cmd == ScriptWords.If)
                    {
                        // Set before the condition is parsed, so even an if that turns out wrong
                        // counts as a command before a later recording line.
                        _sawCommand = true;
                        // Blocks open in the including files count too. With 100 blocks open in
                        // all, the next if is refused, so 100 is the deepest allowed; this bounds
                        // the recursion of whatever walks the nested bodies.
                        if (outerNesting + stack.Count >= MaxNesting)
                            throw Limit(loc, $"if blocks nest more than {MaxNesting} deep (the limit of nesting)");
                        // Parsed before the block is opened. If it throws, nothing is pushed, the
                        // lines of the body go to the enclosing list, and the matching end is
                        // matched against the blocks that did open.
                        var cond = ScenarioCondition.Parse(args);
                        var body = new List<ScenarioStep>();
                        // The list in use now is saved as the parent, to be gone back to at the
                        // matching end.
                        stack.Push((body, loc, trimmed, cond, current));
                        current = body;
                        continue;
                    }
                    if (cmd == ScriptWords.End)
                    {
                        if (args.Count != 0) throw new ScenarioSyntaxException("end takes no words");
                        if (stack.Count == 0) throw new ScenarioSyntaxException("end without an if");
                        // The finished IfStep joins its parent here and not at the if line, so a
                        // block that is never closed leaves no step behind.
                        var open = stack.Pop();
                        open.Parent.Add(new IfStep(open.Location, open.Text, open.Condition, open.Body));
                        current = open.Parent;
                        continue;
                    }
                    if (cmd == ScriptWords.Include)
                    {
                        _sawCommand = true;
                        Expect(args, 1, "include FILE");
                        // The script is depth 1, so the file at depth 32 may still be read but may
                        // not include another.
                        if (includeDepth >= MaxIncludeDepth)
                            throw Limit(loc, $"include \"{args[0].Text}\" goes more than {MaxIncludeDepth} files deep (the limit of include depth)");
                        // The steps are spliced into the current list, so an include inside an if
                        // runs under that condition. The blocks open here are passed on, so that
                        // the nesting limit holds across files.
                        current.AddRange(Include(args[0].Text, path, displayPrefix, includeStack, outerNesting + stack.Count, includeDepth + 1));
                        continue;
                    }
                    // True for lines of the script itself outside if blocks. Header lines and the
                    // closing digest line count in no other place.
                    bool top = displayPrefix == null && stack.Count == 0;
                    // Header words go to ParseHeader even where no header is open, so that the
                    // error can say where they belong. Lines such as set and seed are ordinary
                    // commands and take the other branch inside a header as well.
                    if (RecordingHeader.IsHeaderCommand(cmd))
                        current.Add(ParseHeader(cmd, args, loc, trimmed, top));
                    else
                        current.Add(ParseCommand(cmd, head, args, loc, trimmed));
                    // A recording's own last line: the digest its session reached.
                    if (top && current[^1] is ExpectStep { Condition: CompareCondition { Left: DigestOperand } }) ClosingSeen = true;
                    // Set after the line is parsed because the recording line needs it still false
                    // for itself. A second recording line then finds it true and is refused.
                    _sawCommand = true;
                }
                catch (ScenarioSyntaxException e)
                {
                    // The exception carries no position, so the location is added here. The loop
                    // then goes on with the next line.
                    Errors.Add($"line {loc}: {e.Message}");
                }
            }
            // Blocks still open at the end of this file are reported at their if lines, innermost
            // first.
            while (stack.Count > 0)
            {
                var open = stack.Pop();
                Errors.Add($"line {open.Location}: if without a matching end");
            }
            return root;
        }

        /// <summary>
        /// Finds, reads and parses an included file and returns its steps. A missing or unreadable
        /// file, or one that includes itself, is an error of the include line; errors within the
        /// file are reported at their own lines by ParseFile.
        /// </summary>
        private List<ScenarioStep> Include(string file, string? includerPath, string? includerDisplay, List<string> includeStack,
            int nesting, int depth)
        {
            if (_readFile == null) throw new ScenarioSyntaxException($"include \"{file}\": this script cannot include files");
            // An include is relative to the file that names it, not to the script at the top.
            // Without a path the folder is empty and the name is taken from the current directory.
            string dir = includerPath == null ? "" : Path.GetDirectoryName(includerPath) ?? "";
            // Path.Combine returns the second part alone when it is rooted, so an absolute name
            // ignores the folder.
            string full = Path.Combine(dir, file);
            // The name reported for the included lines: relative to the top script's folder.
            string displayDir = includerDisplay == null ? "" : Path.GetDirectoryName(includerDisplay) ?? "";
            // If the script includes parts/a.txt and that file includes b.txt, the folder is
            // "parts" and the name shown is parts/b.txt. Backslashes become slashes so that
            // messages read the same on each platform.
            string display = Path.Combine(displayDir, file).Replace('\\', '/');
            // The full path has its . and .. parts resolved, so two spellings such as a.txt and
            // parts/../a.txt meet in one key.
            string key = Path.GetFullPath(full);
            // The stack holds just the files open at this moment. Including a file twice in a row
            // is allowed; including one from within itself is not, and would otherwise go on until
            // the depth limit.
            if (includeStack.Contains(key)) throw new ScenarioSyntaxException($"include \"{file}\" includes itself");
            if (!_texts.TryGetValue(key, out var text))
            {
                // Whatever the reader throws becomes an error of this line. Nothing is cached
                // then, so a later include of the same file tries to read it again.
                try { text = _readFile(full); }
                catch (Exception e) { throw new ScenarioSyntaxException($"include \"{file}\" cannot be read: {e.Message}"); }
                _texts[key] = text;
            }
            // Added before the parse so that the file's own includes can be checked against it,
            // and taken off in the finally even when a limit ends the parse.
            includeStack.Add(key);
            try { return ParseFile(text, full, display, includeStack, nesting, depth); }
            finally { includeStack.RemoveAt(includeStack.Count - 1); }
        }

        /// <summary>A line of a recording's header; a recording of another format or version stops the parse here.</summary>
        private ScenarioStep ParseHeader(string cmd, List<ScriptWord> args, string loc, string text, bool top)
        {
            if (cmd == ScriptWords.Recording)
            {
                // Refused after any command, in an include and in an if block, because the header
                // must describe the session before anything in the script can act on it.
                if (_sawCommand || !top) throw new ScenarioSyntaxException("recording must be the first command of the script itself (comments may come before it)");
                Expect(args, 1, "recording FORMAT");
                // NumberStyles.None takes digits alone: no sign, no spaces, no decimal point.
                if (!int.TryParse(args[0].Text, NumberStyles.None, CultureInfo.InvariantCulture, out int format))
                    throw new ScenarioSyntaxException($"recording needs its format number, not \"{args[0].Text}\"");
                // A limit and not a plain error: the lines below belong to another format, so
                // reading them by this format's rules would just add misleading errors.
                if (format != RecordingHeader.FormatVersion)
                    throw Limit(loc, $"this is a recording of format {format}; Checkpoint {GameVersion.Number} replays recordings of format {RecordingHeader.FormatVersion} only");
                // These three are set together once the line is accepted. IsRecording stays true
                // for the rest of the parse, while _headerOpen ends at the start line.
                IsRecording = true;
                _headerOpen = true;
                _recordingAt = loc;
                return new RecordingStep(loc, text, format);
            }
            // Also covers a header line after start, since the header is closed by then.
            if (!_headerOpen || !top)
                throw new ScenarioSyntaxException($"{cmd} is a line of a recording's header: it belongs between recording {RecordingHeader.FormatVersion} at the top and start");
            switch (cmd)
            {
                case ScriptWords.Version:
                    Expect(args, 1, "version VERSION");
                    // Compared as exact text, with no notion of older or newer. A difference stops
                    // the parse.
                    if (args[0].Text != GameVersion.Number)
                        throw Limit(loc, $"this recording was made by Checkpoint {args[0].Text}; this is Checkpoint {GameVersion.Number}, which replays only recordings of its own version");
                    return new VersionStep(loc, text, args[0].Text);
                case ScriptWords.Config:
                    Expect(args, 2, "config KEY VALUE");
                    return new ConfigStep(loc, text, args[0].Text, args[1]);
                case ScriptWords.Store:
                    Expect(args, 2, "store KEY N");
                    // A sign is allowed here, unlike in the format and frame numbers; a value
                    // beyond 32 bits is refused, not cut.
                    if (!int.TryParse(args[1].Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value))
                        throw new ScenarioSyntaxException($"store needs a 32-bit whole number, not \"{args[1].Text}\"");
                    return new StoreStep(loc, text, args[0].Text, value);
                case ScriptWords.Fault:
                {
                    // Accepts the two-word form and does nothing more; any other shape goes to
                    // Expect, which reports the usage unless there is exactly one word. "fault 120
                    // unhandled" gives frame 120 with Unhandled true.
                    if (args.Count == 2 && args[1].Text == ScriptWords.Unhandled && !args[1].Quoted) { }
                    else Expect(args, 1, "fault FRAME [unhandled]");
                    if (!long.TryParse(args[0].Text, NumberStyles.None, CultureInfo.InvariantCulture, out long frame))
                        throw new ScenarioSyntaxException($"fault needs a frame number, not \"{args[0].Text}\"");
                    // Two words get this far only when the second is unhandled, so the count alone
                    // decides the flag.
                    return new FaultStep(loc, text, frame, args.Count == 2);
                }
                case ScriptWords.Clock:
                {
                    Expect(args, 5, "clock TIME UNSCALED FRAMES PHASE TIMESCALE");
                    // Both times must be finite and not negative, the frame count digits alone,
                    // the phase at least 0 and below 1, and the scale finite and not negative; a
                    // scale of 0 is a stopped game and allowed. The negated phase test also turns
                    // away NaN, for which both comparisons are false. "clock 12.5 13 780 0.25 1"
                    // passes.
                    if (!double.TryParse(args[0].Text, NumberStyles.Float, CultureInfo.InvariantCulture, out double time) || !double.IsFinite(time) || time < 0
                        || !double.TryParse(args[1].Text, NumberStyles.Float, CultureInfo.InvariantCulture, out double unscaled) || !double.IsFinite(unscaled) || unscaled < 0
                        || !long.TryParse(args[2].Text, NumberStyles.None, CultureInfo.InvariantCulture, out long frames)
                        || !float.TryParse(args[3].Text, NumberStyles.Float, CultureInfo.InvariantCulture, out float phase) || !(phase >= 0 && phase < 1)
                        || !float.TryParse(args[4].Text, NumberStyles.Float, CultureInfo.InvariantCulture, out float scale) || !float.IsFinite(scale) || scale < 0)
                        throw new ScenarioSyntaxException($"clock needs the game time, the unscaled time, the frames run, the step phase and the time scale, not \"{string.Join(' ', args.Select(a => a.Text))}\"");
                    return new ClockStep(loc, text, time, unscaled, frames, phase, scale);
                }
                case ScriptWords.Damaged:
                    Expect(args, 2, "damaged FILE KEPT-AS");
                    return new DamagedStep(loc, text, args[0].Text, args[1].Text);
                case ScriptWords.Through:
                    // The name is not checked here; the runner loads these scenes one after
                    // another in the order of their lines.
                    Expect(args, 1, "through SCENE");
                    return new ThroughStep(loc, text, args[0].Text);
                case ScriptWords.Cursor:
                    Expect(args, 1, "cursor locked|free");
                    if (args[0].Quoted || args[0].Text is not (ScriptWords.Locked or ScriptWords.Free))
                        throw new ScenarioSyntaxException($"cursor needs locked or free, not \"{args[0].Text}\"");
                    return new CursorStep(loc, text, args[0].Text == ScriptWords.Locked);
                case ScriptWords.Start:
                    // Closed before the words are checked, so that a malformed start line gives
                    // its own error and not a second one about a missing start.
                    _headerOpen = false;
                    // Boot takes no name, and the null SceneName is how the runner tells a boot
                    // start from a scene start. With neither form matched, the line falls through
                    // to the error below.
                    if (args.Count == 1 && args[0].Text == ScriptWords.Boot && !args[0].Quoted) return new StartStep(loc, text, null);
                    if (args.Count == 2 && args[0].Text == ScriptWords.Scene && !args[0].Quoted) return new StartStep(loc, text, args[1].Text);
                    throw new ScenarioSyntaxException("start needs boot or scene NAME");
                // Reached by a word that counts as a header command but has no case above.
                default:
                    throw new ScenarioSyntaxException($"unknown command \"{cmd}\"");
            }
        }

        /// <summary>
        /// Builds the step of one ordinary command from its words alone, without reading or
        /// changing the parser's state. Each case checks the number of words before it indexes
        /// them, and anything wrong throws ScenarioSyntaxException for ParseFile to report.
        /// </summary>
        private static ScenarioStep ParseCommand(string cmd, ScriptWord head, List<ScriptWord> args, string loc, string text)
        {
            switch (cmd)
            {
                case ScriptWords.Scene:
                    Expect(args, 1, "scene NAME");
                    return new SceneStep(loc, text, args[0].Text);
                case ScriptWords.Frames:
                    Expect(args, 1, "frames N");
                    // Read as a long so that a number too big for an int, such as 3000000000, gets
                    // the message about the limit and not the one about whole numbers.
                    if (!long.TryParse(args[0].Text, NumberStyles.None, CultureInfo.InvariantCulture, out long n))
                        throw new ScenarioSyntaxException($"frames needs a whole number of frames, not \"{args[0].Text}\"");
                    if (n > MaxFrames)
                        throw new ScenarioSyntaxException($"frames {args[0].Text} is more than {MaxFrames} frames (the limit of a wait, {MaxSeconds / 3600:0} hours)");
                    // The cast loses nothing, since n is at most 864000 here.
                    return new FramesStep(loc, text, (int)n);
                case ScriptWords.Run:
                {
                    Expect(args, 1, "run SECONDS");
                    // At most 14400 seconds, so the frame count below stays within an int.
                    double s = Seconds(args[0].Text, "run");
                    // Ceiling with a little slack so 0.1 s is 6 frames, not 7 from rounding noise.
                    int frames = (int)Math.Ceiling(s * 60.0 - 1e-9);
                    // 0.02 s is 1.2 frames and becomes 2; 0 s becomes 0 frames. A wait is thus
                    // never shorter than asked for, apart from the slack.
                    return new FramesStep(loc, text, Math.Max(0, frames));
                }
                case ScriptWords.Until:
                {
                    // The wait when the line has no within, in seconds.
                    double within = 60;
                    var condWords = args;
                    // Looks at the word before the last, unquoted, so the text of a log condition
                    // can be the word within if it is quoted. "until log "done" within 5" leaves
                    // log "done" as the condition and 5 as the wait.
                    if (args.Count >= 2 && !args[^2].Quoted && args[^2].Text == ScriptWords.Within)
                    {
                        within = Seconds(args[^1].Text, "within");
                        condWords = args.Take(args.Count - 2).ToList();
                    }
                    return new UntilStep(loc, text, ScenarioCondition.Parse(condWords), within);
                }
                case ScriptWords.Look:
                    Expect(args, 1, "look ADDRESS");
                    // A point is tried first, and what does not read as a vector is parsed as an
                    // address. Target is null in the first case, and that is how the runner tells
                    // them apart.
                    if (ScenarioValues.TryParseVector(args[0].Text, out var point)) return new LookStep(loc, text, null, point);
                    return new LookStep(loc, text, ScenarioAddress.Parse(args[0].Text));
                case ScriptWords.Teleport:
                    Expect(args, 1, "teleport ADDRESS");
                    return new TeleportStep(loc, text, ScenarioAddress.Parse(args[0].Text));
                case ScriptWords.Press:
                    Expect(args, 1, "press ADDRESS");
                    return new PressStep(loc, text, ScenarioAddress.Parse(args[0].Text));
                case ScriptWords.Key:
                {
                    Expect(args, 2, "key NAME down|up|tap");
                    var action = Action(args[1].Text, "key");
                    string name = args[0].Text;
                    // Jump is a virtual button and not a key: Key stays null and the runner sets
                    // the button by its name.
                    if (name == InputState.Jump) return new KeyStep(loc, text, null, name, action);
                    // Tried before the enum, so the short names in the table win over any KeyCode
                    // member spelled the same.
                    if (KeyAliases.TryGetValue(name, out var alias)) return new KeyStep(loc, text, alias, name, action);
                    // Enum.TryParse also accepts numbers such as "13" or "-1", which would give a
                    // key by its value, so a leading digit or minus is refused first. The length
                    // test comes before the indexing, and None is refused because it is no key.
                    if (name.Length == 0 || char.IsDigit(name[0]) || name[0] == '-'
                        || !Enum.TryParse<KeyCode>(name, ignoreCase: false, out var key) || key == KeyCode.None)
                        throw new ScenarioSyntaxException($"unknown key \"{name}\" (key names are Escape, Return, Tab, LeftShift, LeftControl, Space, E, W, A, S, D, Up, Down, Left, Right, ...)");
                    return new KeyStep(loc, text, key, name, action);
                }
                case ScriptWords.Pad:
                {
                    // One bare word reports the gamepad plugged in or pulled out; two words are a
                    // button and its action.
                    if (args.Count == 1 && !args[0].Quoted && args[0].Text is ScriptWords.Connected or ScriptWords.Disconnected)
                        return new PadConnectedStep(loc, text, args[0].Text == ScriptWords.Connected);
                    Expect(args, 2, "pad BUTTON down|up|tap");
                    var action = Action(args[1].Text, "pad");
                    string name = args[0].Text;
                    // The same guard against numeric text as for keys.
                    if (name.Length == 0 || char.IsDigit(name[0]) || name[0] == '-' || !Enum.TryParse<PadButton>(name, ignoreCase: false, out var button))
                        throw new ScenarioSyntaxException($"unknown pad button \"{name}\" (A, B, X, Y, Start, Back, DpadUp, DpadDown, DpadLeft, DpadRight, LeftShoulder, RightShoulder)");
                    return new PadStep(loc, text, button, action);
                }
                case ScriptWords.Click:
                    // The number of words picks the form: two are a point, one is an address.
                    if (args.Count == 2)
                    {
                        var (x, y) = Point(args, "click");
                        return new ClickStep(loc, text, null, x, y);
                    }
                    Expect(args, 1, "click ADDRESS or click X Y");
                    // The zeros are unused, because the runner takes the position from the target
                    // when there is one.
                    return new ClickStep(loc, text, ScenarioAddress.Parse(args[0].Text), 0, 0);
                case ScriptWords.Pointer:
                {
                    Expect(args, 2, "pointer X Y");
                    var (x, y) = Point(args, "pointer");
                    return new PointerStep(loc, text, x, y);
                }
                case ScriptWords.Axis:
                {
                    // "Mouse X" may also be written as two bare words.
                    var a = args;
                    // "axis Mouse X 0.5" becomes the two words "Mouse X" and 0.5. The middle word
                    // is not checked here, so "axis Mouse Z 1" goes on to the unknown axis error.
                    if (a.Count == 3 && !a[0].Quoted && a[0].Text == "Mouse") a = new List<ScriptWord> { new("Mouse " + a[1].Text, true), a[2] };
                    Expect(a, 2, "axis NAME VALUE");
                    string axis = a[0].Text;
                    // A pad stick has its own step type and its own range, so these names are
                    // picked out before the other axes are checked.
                    if (PadAxes.TryGetValue(axis, out var padAxis))
                    {
                        // Both ends are allowed; NaN and infinities are not.
                        if (!float.TryParse(a[1].Text, NumberStyles.Float, CultureInfo.InvariantCulture, out float pv) || !float.IsFinite(pv) || pv < -1f || pv > 1f)
                            throw new ScenarioSyntaxException($"a pad stick needs a number from -1 to 1, not \"{a[1].Text}\"");
                        return new PadAxisStep(loc, text, padAxis, pv);
                    }
                    if (axis is not (InputState.Horizontal or InputState.Vertical or InputState.MouseX or InputState.MouseY))
                        throw new ScenarioSyntaxException($"unknown axis \"{axis}\" (axes are Horizontal, Vertical, \"Mouse X\", \"Mouse Y\", PadLeftX, PadLeftY, PadRightX, PadRightY)");
                    // Any finite value will do: unlike a stick, these axes get no range here.
                    if (!float.TryParse(a[1].Text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v))
                        throw new ScenarioSyntaxException($"axis needs a number, not \"{a[1].Text}\"");
                    return new AxisStep(loc, text, axis, v);
                }
                case ScriptWords.Set:
                    Expect(args, 2, "set ADDRESS VALUE");
                    // The value stays unconverted until the runner knows the type of the target.
                    return new SetStep(loc, text, ScenarioAddress.Parse(args[0].Text), args[1]);
                case ScriptWords.Pref:
                    // The second word picks the form, and each form then checks its own count, so
                    // "pref set A" is told the usage of pref set. No word, or another one, ends at
                    // the error below.
                    if (args.Count >= 1 && args[0].Text == ScriptWords.Set && !args[0].Quoted)
                    {
                        Expect(args, 3, "pref set KEY N");
                        if (!int.TryParse(args[2].Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value))
                            throw new ScenarioSyntaxException($"pref set needs a 32-bit whole number, not \"{args[2].Text}\"");
                        return new PrefSetStep(loc, text, args[1].Text, value);
                    }
                    if (args.Count >= 1 && args[0].Text == ScriptWords.Delete && !args[0].Quoted)
                    {
                        Expect(args, 2, "pref delete KEY");
                        return new PrefDeleteStep(loc, text, args[1].Text);
                    }
                    throw new ScenarioSyntaxException("pref needs set KEY N or delete KEY");
                case ScriptWords.Expect:
                    return new ExpectStep(loc, text, ScenarioCondition.Parse(args));
                case ScriptWords.Print:
                    Expect(args, 1, "print ADDRESS");
                    // Quoting the word makes it an address like any other.
                    if (!args[0].Quoted && args[0].Text == ScriptWords.Digest) return new PrintDigestStep(loc, text);
                    return new PrintStep(loc, text, ScenarioAddress.Parse(args[0].Text));
                case ScriptWords.Dt:
                {
                    Expect(args, 1, "dt SECONDS");
                    // Written as a negated range so that NaN is refused too. 0 is allowed and
                    // gives frames in which no time passes.
                    if (!float.TryParse(args[0].Text, NumberStyles.Float, CultureInfo.InvariantCulture, out float dt) || !(dt >= 0f && dt <= 1f))
                        throw new ScenarioSyntaxException($"dt needs the seconds of a frame, from 0 to 1, not \"{args[0].Text}\"");
                    return new FrameTimeStep(loc, text, dt);
                }
                case ScriptWords.Mouse:
                {
                    Expect(args, 2, "mouse DX DY");
                    // Negative movement is allowed and there is no range; both numbers must be
                    // finite.
                    if (!float.TryParse(args[0].Text, NumberStyles.Float, CultureInfo.InvariantCulture, out float dx) || !float.IsFinite(dx)
                        || !float.TryParse(args[1].Text, NumberStyles.Float, CultureInfo.InvariantCulture, out float dy) || !float.IsFinite(dy))
                        throw new ScenarioSyntaxException($"mouse needs the movement DX DY in window pixels, not \"{args[0].Text} {args[1].Text}\"");
                    return new MouseStep(loc, text, dx, dy);
                }
                case ScriptWords.Wheel:
                {
                    Expect(args, 1, "wheel NOTCHES");
                    if (!float.TryParse(args[0].Text, NumberStyles.Float, CultureInfo.InvariantCulture, out float notches) || !float.IsFinite(notches))
                        throw new ScenarioSyntaxException($"wheel needs a number of notches, not \"{args[0].Text}\"");
                    return new WheelStep(loc, text, notches);
                }
                case ScriptWords.Button:
                {
                    Expect(args, 2, "button Left|Right|Middle down|up|tap");
                    var action = Action(args[1].Text, "button");
                    // Just these three spellings reach Enum.Parse below, so a number or another
                    // case is turned away with this message and not by an exception from the enum.
                    if (args[0].Quoted || args[0].Text is not ("Left" or "Right" or "Middle"))
                        throw new ScenarioSyntaxException($"unknown mouse button \"{args[0].Text}\" (Left, Right, Middle)");
                    return new ButtonStep(loc, text, Enum.Parse<PointerButton>(args[0].Text), action);
                }
                case ScriptWords.Touch:
                {
                    // "touch 0 up" lifts finger 0; its position is unused and set to 0. A finger
                    // put down or moved takes three words.
                    if (args.Count == 2 && !args[1].Quoted && args[1].Text == ScriptWords.Up)
                        return new TouchStep(loc, text, TouchId(args[0].Text), 0, 0, true);
                    // Expect knows one count and this command has two forms, so the message is
                    // built here in the same wording.
                    if (args.Count != 3) throw new ScenarioSyntaxException($"expected touch ID X Y or touch ID up, found {args.Count} word{(args.Count == 1 ? "" : "s")} after the command");
                    int id = TouchId(args[0].Text);
                    // Drops the finger number so that X and Y are the first two words, where Point
                    // looks for them.
                    var (x, y) = Point(args.Skip(1).ToList(), "touch");
                    return new TouchStep(loc, text, id, x, y, false);
                }
                case ScriptWords.Focus:
                    Expect(args, 1, "focus true|false");
                    return new FocusStep(loc, text, Bool(args[0], "focus"));
                case ScriptWords.Online:
                    Expect(args, 1, "online true|false");
                    return new OnlineStep(loc, text, Bool(args[0], "online"));
                case ScriptWords.Window:
                {
                    Expect(args, 2, "window WIDTH HEIGHT");
                    // Zero and negative sizes are refused along with those above 16384, so the
                    // driver gets a surface with some area.
                    if (!int.TryParse(args[0].Text, NumberStyles.None, CultureInfo.InvariantCulture, out int w) || w is < 1 or > 16384
                        || !int.TryParse(args[1].Text, NumberStyles.None, CultureInfo.InvariantCulture, out int h) || h is < 1 or > 16384)
                        throw new ScenarioSyntaxException($"window needs a width and a height in pixels, 1 to 16384 each, not \"{args[0].Text} {args[1].Text}\"");
                    return new WindowStep(loc, text, w, h);
                }
                case ScriptWords.Seed:
                    Expect(args, 1, "seed STATE");
                    // The whole unsigned 64-bit range is taken, 0 included, since the number is
                    // the random state itself.
                    if (!ulong.TryParse(args[0].Text, NumberStyles.None, CultureInfo.InvariantCulture, out ulong seed))
                        throw new ScenarioSyntaxException($"seed needs a whole number from 0 to {ulong.MaxValue}, not \"{args[0].Text}\"");
                    return new SeedStep(loc, text, seed);
                case ScriptWords.Log:
                    if (args.Count == 1 && args[0].Text == ScriptWords.Clear && !args[0].Quoted) return new LogClearStep(loc, text);
                    throw new ScenarioSyntaxException("log as a command is only log clear (log \"TEXT\" is a condition)");
                case ScriptWords.Screenshot:
                    Expect(args, 1, "screenshot FILE");
                    return new ScreenshotStep(loc, text, args[0].Text);
                default:
                    // Uses the text of the first word and not cmd, which is blank when that word
                    // was quoted.
                    throw new ScenarioSyntaxException($"unknown command \"{head.Text}\"");
            }
        }

        /// <summary>
        /// Short names for the arrow keys and Return. The lookup is by exact case, so "up" is not
        /// found here.
        /// </summary>
        private static readonly Dictionary<string, KeyCode> KeyAliases = new()
        {
            ["Up"] = KeyCode.UpArrow, ["Down"] = KeyCode.DownArrow, ["Left"] = KeyCode.LeftArrow, ["Right"] = KeyCode.RightArrow,
            ["Enter"] = KeyCode.Return,
        };

        /// <summary>
        /// Being in this table is what makes an axis name a pad stick; the names are matched by
        /// exact case.
        /// </summary>
        private static readonly Dictionary<string, PadAxis> PadAxes = new()
        {
            ["PadLeftX"] = PadAxis.LeftX, ["PadLeftY"] = PadAxis.LeftY, ["PadRightX"] = PadAxis.RightX, ["PadRightY"] = PadAxis.RightY,
        };

        /// <summary>
        /// Shared by key, pad and button; command is there for the message. The words are matched
        /// by exact case.
        /// </summary>
        private static KeyAction Action(string word, string command) => word switch
        {
            ScriptWords.Down => KeyAction.Down,
            ScriptWords.Up => KeyAction.Up,
            ScriptWords.Tap => KeyAction.Tap,
            _ => throw new ScenarioSyntaxException($"{command} needs down, up or tap, not \"{word}\""),
        };

        /// <summary>
        /// Reads the first two words, so the caller must have made sure there are two. Negative
        /// coordinates pass, while NaN and infinities do not.
        /// </summary>
        private static (float X, float Y) Point(List<ScriptWord> args, string command)
        {
            if (!float.TryParse(args[0].Text, NumberStyles.Float, CultureInfo.InvariantCulture, out float x) || !float.IsFinite(x)
                || !float.TryParse(args[1].Text, NumberStyles.Float, CultureInfo.InvariantCulture, out float y) || !float.IsFinite(y))
                throw new ScenarioSyntaxException($"{command} needs X and Y in reference pixels, not \"{args[0].Text} {args[1].Text}\"");
            return (x, y);
        }

        /// <summary>
        /// Takes the bare words true and false and no other spelling; a quoted word is text and is
        /// refused.
        /// </summary>
        private static bool Bool(ScriptWord word, string command) => !word.Quoted && word.Text is ScriptWords.True or ScriptWords.False
            ? word.Text == ScriptWords.True
            : throw new ScenarioSyntaxException($"{command} needs true or false, not \"{word.Text}\"");

        /// <summary>
        /// Any 32-bit number will do, negative ones included; it just has to be the same from the
        /// first touch to the lift.
        /// </summary>
        private static int TouchId(string word)
            => int.TryParse(word, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int id)
                ? id : throw new ScenarioSyntaxException($"touch needs a finger number, not \"{word}\"");

        /// <summary>
        /// Called before the words are indexed, so a missing word is a syntax error with the usage
        /// in it and not an index out of range. One word found reads "1 word", other counts
        /// "words".
        /// </summary>
        private static void Expect(List<ScriptWord> args, int count, string usage)
        {
            if (args.Count != count) throw new ScenarioSyntaxException($"expected {usage}, found {args.Count} word{(args.Count == 1 ? "" : "s")} after the command");
        }

        /// <summary>
        /// Shared by run and within. Returns a finite number from 0 to MaxSeconds, both included,
        /// which the frame counts worked out from it rely on.
        /// </summary>
        private static double Seconds(string word, string what)
        {
            if (!double.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) || !double.IsFinite(s) || s < 0)
                throw new ScenarioSyntaxException($"{what} needs seconds (a number of 0 or more), not \"{word}\"");
            if (s > MaxSeconds)
                throw new ScenarioSyntaxException($"{what} {word} is more than {MaxSeconds} seconds (the limit of a wait, {MaxSeconds / 3600:0} hours)");
            return s;
        }
    }

    /// <summary>Splits a line into words; a quoted word keeps its spaces and knows only the escapes \" and \\.</summary>
    public static List<ScriptWord> Tokenize(string line)
    {
        // Words are added in order with i as the one position in the line. A line of nothing but
        // spaces gives an empty list; ParseFile skips such lines beforehand, so it can take the
        // first word without checking.
        var words = new List<ScriptWord>();
        int i = 0;
        while (i < line.Length)
        {
            if (char.IsWhiteSpace(line[i])) { i++; continue; }
            if (line[i] == '"')
            {
                var sb = new System.Text.StringBuilder();
                i++;
                bool closed = false;
                while (i < line.Length)
                {
                    char c = line[i];
                    if (c == '\\')
                    {
                        // The bound is tested first because the backslash may be the last
                        // character. A lone backslash in quotes is an error, so a path like a\b
                        // has to be written a\\b there.
                        if (i + 1 < line.Length && (line[i + 1] == '"' || line[i + 1] == '\\')) { sb.Append(line[i + 1]); i += 2; continue; }
                        throw new ScenarioSyntaxException($"unknown escape \\{(i + 1 < line.Length ? line[i + 1].ToString() : "")} in a quoted word (only \\\" and \\\\)");
                    }
                    if (c == '"') { closed = true; i++; break; }
                    sb.Append(c);
                    i++;
                }
                // Tells a word that reached its closing quote from one that ran into the end of
                // the line; a quoted word cannot go on to the next line.
                if (!closed) throw new ScenarioSyntaxException("a quoted word has no closing quote");
                // Without this, "a"b would come out as two words with no space between them.
                if (i < line.Length && !char.IsWhiteSpace(line[i])) throw new ScenarioSyntaxException("a closing quote must end its word");
                // Two quotes with nothing between them still make a word, which is how a script
                // can give an empty text.
                words.Add(new ScriptWord(sb.ToString(), true));
                continue;
            }
            int start = i;
            while (i < line.Length && !char.IsWhiteSpace(line[i]))
            {
                // Keeps a forgotten opening quote from passing unnoticed, as in door" or a"b.
                if (line[i] == '"') throw new ScenarioSyntaxException("a quote inside a word; quote the whole word");
                i++;
            }
            // Outside quotes there are no escapes, so a backslash stands for itself.
            words.Add(new ScriptWord(line[start..i], false));
        }
        return words;
    }
}

/// <summary>A line that does not parse.</summary>
public sealed class ScenarioSyntaxException : Exception
{
    /// <summary>
    /// The message says what is wrong without saying where; ParseFile puts the line's location in
    /// front of it.
    /// </summary>
    public ScenarioSyntaxException(string message) : base(message) { }
}
