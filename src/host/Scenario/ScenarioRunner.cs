using System.Numerics;

namespace Checkpoint.Host;

/// <summary>
/// Runs a parsed scenario against a running game through a frame driver. Time advances only when a
/// command says so, one frame of 1/60 s at a time. Every failure is written as "FAIL line N: ..." and the
/// script goes on; the last line is "N passed, N failed" over the commands that can fail.
/// </summary>
public sealed class ScenarioRunner
{
    public const int ExitPassed = 0;
    public const int ExitFailed = 1;
    public const int ExitUnreadable = 2;
    public const string IncompleteRecording = "FAIL: the recording is incomplete: it does not end with its expect digest line (the session that wrote it was cut short)";

    private readonly IScenarioFrameDriver _driver;
    private readonly TextWriter _out;
    private readonly CaptureSink _seen;
    private readonly AddressResolver _resolver;

    /// <param name="driver">Advances (and in a window, draws) the game.</param>
    /// <param name="output">Where print, FAIL and the closing line go.</param>
    /// <param name="seen">
    /// The diagnostic lines written so far, for log and nolog; attach it to the host's log before the game
    /// boots so the boot's lines count. Without one, the runner attaches its own now.
    /// </param>
    public ScenarioRunner(IScenarioFrameDriver driver, TextWriter output, CaptureSink? seen = null)
    {
        _driver = driver;
        _out = output;
        if (seen == null)
        {
            seen = new CaptureSink();
            driver.Host.Log.AddSink(seen);
        }
        _seen = seen;
        _resolver = new AddressResolver(driver.Host);
    }

    private GameHost Host => _driver.Host;
    public int Passed { get; private set; }
    public int Failed { get; private set; }

    /// <summary>
    /// Replays into a game that was running before (the menu's attract mode): a recording's start loads its
    /// scene and takes the time scale and the step phase, but leaves the running game's clock, store and
    /// services as they are (the caller has put its own store in place).
    /// </summary>
    public bool LiveGame { get; init; }

    // The unscaled time step of the frames, set by dt.
    private float _frameTime = GameClock.FixedDeltaTime;
    // A recording's header, as far as the runner has read it: applied at its start line.
    private readonly Dictionary<string, int> _headerStore = new(StringComparer.Ordinal);
    private ClockStep? _headerClock;
    private ulong? _headerSeed;
    private bool? _headerCursorLocked;
    private bool _stopped;

    /// <summary>Writes why a script cannot run, one line per line that did not parse.</summary>
    public static void WriteErrors(ScenarioScript script, TextWriter output)
    {
        foreach (var e in script.Errors) output.WriteLine("script error " + e);
    }

    /// <summary>Runs every step, writes the closing line and returns the exit status (0, 1, or 2 for a script that did not parse).</summary>
    public int Run(ScenarioScript script)
    {
        if (!script.IsValid)
        {
            WriteErrors(script, _out);
            return ExitUnreadable;
        }
        Execute(script.Steps);
        if (script.Incomplete && !_stopped)
        {
            Failed++;
            _out.WriteLine(IncompleteRecording);
        }
        _out.WriteLine($"{Passed} passed, {Failed} failed");
        _out.Flush();
        return Failed > 0 ? ExitFailed : ExitPassed;
    }

    private void Execute(IReadOnlyList<ScenarioStep> steps)
    {
        foreach (var step in steps)
        {
            if (_stopped) return;
            using var running = Host.Enter();
            try { Execute(step); }
            catch (ScenarioFailure f) { Fail(step, f.Message); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // A command that throws is this script's failure, not the end of the run.
                Fail(step, $"{e.GetType().Name}: {e.Message}");
            }
        }
    }

    private void Pass() => Passed++;

    private void Fail(ScenarioStep step, string message)
    {
        Failed++;
        _out.WriteLine($"FAIL line {step.Location}: {step.Text}: {message}");
        _out.Flush();
    }

    private void Frames(int n)
    {
        for (int i = 0; i < n && !_stopped; i++) Frame();
    }

    /// <summary>One frame at the current time step, unless the driver says the run is over.</summary>
    private void Frame()
    {
        if (_stopped) return;
        if (_driver.StopReason is { } why)
        {
            _stopped = true;
            throw new ScenarioFailure($"the script was stopped: {why}");
        }
        try { _driver.RunFrame(_frameTime); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A fault that escapes the game's frame stops the game, as it would stop a player's.
            _stopped = true;
            Fault = e;
            throw new ScenarioFailure($"the game stopped on a fault: {e.GetType().Name}: {e.Message}");
        }
    }

    /// <summary>The fault that escaped a frame and stopped the run, if one did.</summary>
    public Exception? Fault { get; private set; }

    /// <summary>Tells the recordings being made that the script did this (a state change that is no device input).</summary>
    private void Recorded(ScenarioStep step, bool runsFrame = false) => Host.Recording.ScriptAction(step.Text, runsFrame);

    private void Execute(ScenarioStep step)
    {
        switch (step)
        {
            case SceneStep s:
                if (Host.Scenes.Find(s.SceneName) == null) throw new ScenarioFailure($"no scene named \"{s.SceneName}\" is registered");
                Recorded(s);
                Host.Scenes.LoadNow(s.SceneName);
                Pass();
                break;
            case FramesStep f:
                Frames(f.Frames);
                break;
            case UntilStep u:
                Until(u);
                break;
            case LookStep l:
                Look(l);
                Pass();
                break;
            case TeleportStep t:
            {
                var player = Player("teleport");
                var target = ObjectOf(_resolver.Resolve(t.Target).Value, t.Target);
                Recorded(t, runsFrame: true);
                player.Teleport(target.Transform.Position);
                Frame();
                Pass();
                break;
            }
            case PressStep p:
                Press(p);
                Pass();
                break;
            case KeyStep k:
                Key(k);
                break;
            case PadStep pad:
                Hold(pad.Action, down => Host.Input.SetPadButton(pad.Button, down));
                break;
            case AxisStep a:
                Host.Input.SetAxis(a.Axis, a.Value);
                break;
            case PadAxisStep pa:
                Host.Input.SetPadAxis(pa.Axis, pa.Value);
                break;
            case PointerStep ps:
                Host.Input.SetPointer(new Vector2(ps.X, ps.Y));
                break;
            case ClickStep c:
                Click(c);
                Pass();
                break;
            case SetStep s:
                if (_inHeader)
                {
                    // A header's values carried across scene loads belong to the recorded session, not to a running
                    // game; they are put back at the start, after what the boot still owes has run.
                    if (!LiveGame) _headerSets.Add(s);
                    break;
                }
                Set(s);
                break;
            case PrefSetStep ps:
                Recorded(ps);
                Host.Store.SetInt(ps.Key, ps.Value);
                break;
            case PrefDeleteStep pd:
                Recorded(pd);
                Host.Store.DeleteKey(pd.Key);
                break;
            case PrintDigestStep:
                _out.WriteLine("digest = " + StateDigest.Compute(Host));
                Pass();
                break;
            case FrameTimeStep ft:
                _frameTime = ft.Seconds;
                break;
            case MouseStep m:
                Host.Input.AddMouseDelta(new Vector2(m.X, m.Y));
                break;
            case WheelStep w:
                Host.Input.AddWheel(w.Notches);
                break;
            case ButtonStep b:
                Hold(b.Action, down => Host.Input.SetPointerButton(b.Button, down));
                break;
            case TouchStep t:
                if (t.Up) Host.Input.EndTouch(t.Id);
                else Host.Input.SetTouch(t.Id, new Vector2(t.X, t.Y));
                break;
            case FocusStep f:
                _driver.SetFocus(f.Focused);
                break;
            case WindowStep w:
                _driver.SetScreenSize(w.Width, w.Height);
                break;
            case OnlineStep o:
                _driver.SetOnline(o.Online);
                break;
            case PadConnectedStep pc:
                Host.Input.PadConnected = pc.Connected;
                break;
            case SeedStep sd:
                // In a header the boot has taken the seed already; the start puts it back after the scenes passed through.
                if (_inHeader) { _headerSeed = sd.State; break; }
                Recorded(sd);
                Host.Random.State = sd.State;
                break;
            case RecordingStep:
                _inHeader = true;
                break;
            case VersionStep or ConfigStep or FaultStep or DamagedStep:
                // Read before the boot by whoever started the game for this replay.
                break;
            case StoreStep st:
                _headerStore[st.Key] = st.Value;
                break;
            case ClockStep c:
                _headerClock = c;
                break;
            case CursorStep cs:
                _headerCursorLocked = cs.Locked;
                break;
            case ThroughStep th:
                if (Host.Scenes.Find(th.SceneName) == null) throw new ScenarioFailure($"no scene named \"{th.SceneName}\" is registered");
                Host.Scenes.LoadNow(th.SceneName);
                break;
            case StartStep st:
                Start(st);
                break;
            case ExpectStep e:
            {
                var r = Evaluate(e.Condition);
                if (r.Holds) Pass();
                else Fail(e, $"expected {r.Expected}, found {r.Found}");
                break;
            }
            case PrintStep p:
            {
                var v = _resolver.Resolve(p.Target).Value;
                _out.WriteLine($"{p.Target.Text} = {ScenarioValues.Format(v)}");
                Pass();
                break;
            }
            case LogClearStep:
                _seen.Clear();
                break;
            case ScreenshotStep sc:
            {
                // The driver says why it cannot (headless: there is no window).
                if (!_driver.Screenshot(sc.Path, out var error))
                    throw new ScenarioFailure(error ?? "the screenshot could not be written");
                Pass();
                break;
            }
            case IfStep i:
                // A condition that cannot be evaluated is a failure; its block is skipped.
                if (Evaluate(i.Condition).Holds) Execute(i.Body);
                break;
            default:
                throw new ScenarioFailure($"unknown step {step.GetType().Name}");
        }
    }

    private bool _inHeader;
    private readonly List<SetStep> _headerSets = new();

    private void Set(SetStep s)
    {
        var r = _resolver.Resolve(s.Target);
        if (r.Setter == null) throw new ScenarioFailure($"{s.Target} cannot be set (it is read-only)");
        var type = r.ValueType ?? r.Value?.GetType() ?? throw new ScenarioFailure($"{s.Target} has no known type to set");
        var value = ScenarioValues.ConvertFor(type, s.Value);
        Recorded(s);
        r.Setter(value);
        Pass();
    }

    /// <summary>
    /// The end of a recording's header. At a boot start the booted game is the start. At a scene start the
    /// objects kept across scene loads run the first starts they still owe (the recorded session ran them long
    /// before its load), the store, the chance and the clock go back to where they were at that load, the values
    /// carried across loads are set, the scene loads, and what the header's input lines hold counts as held
    /// before the first frame, not as pressed in it.
    /// </summary>
    private void Start(StartStep step)
    {
        _inHeader = false;
        if (step.SceneName is { } scene)
        {
            if (Host.Scenes.Find(scene) == null) throw new ScenarioFailure($"no scene named \"{scene}\" is registered");
            if (!LiveGame)
            {
                Host.Lifecycle.RunPendingStartsOfSurvivors();
                foreach (var key in Host.Store.Snapshot().Keys)
                    if (!_headerStore.ContainsKey(key)) Host.Store.DeleteKey(key);
                foreach (var (key, value) in _headerStore) Host.Store.SetInt(key, value);
                if (_headerSeed is { } seed) Host.Random.State = seed;
            }
            if (_headerClock is { } c)
            {
                if (!LiveGame) Host.Clock.Restore(c.Time, c.UnscaledTime, c.Frames);
                Host.FixedStepPhase = c.Phase;
                Host.Clock.TimeScale = c.TimeScale;
            }
            CarriedSets();
            // The lock the left scene's player set lives on into the new scene's first frame, which looks with it.
            if (_headerCursorLocked is { } locked) Host.Input.CursorLocked = locked;
            Host.Scenes.LoadNow(scene);
            Host.Ui.Refresh();
        }
        else CarriedSets();
        Host.Input.ForgetEdges();
    }

    /// <summary>
    /// The header's set lines, read by the game's session as its record of what it keeps across scene loads (a
    /// bare host's are set by their addresses); a line it cannot read is the failure of that line.
    /// </summary>
    private void CarriedSets()
    {
        var sets = _headerSets.ToArray();
        _headerSets.Clear();
        if (sets.Length == 0) return;
        if (Host.Session is not { } session) { Execute(sets); return; }
        try { session.RestoreCarried(sets); }
        catch (CarriedLineException e) { Fail(e.Line, e.Message); return; }
        foreach (var s in sets) { Recorded(s); Pass(); }
    }

    private void Until(UntilStep u)
    {
        int maxFrames = (int)Math.Ceiling(u.Seconds * 60.0 - 1e-9);
        string? lastError;
        Condition last = default;
        for (int frame = 0; ; frame++)
        {
            try
            {
                last = Evaluate(u.Condition);
                lastError = null;
                if (last.Holds) { Pass(); return; }
            }
            catch (ScenarioFailure f)
            {
                // Until waits for things to exist too: an address that does not resolve yet is "not yet".
                lastError = f.Message;
            }
            if (frame >= maxFrames || _stopped) break;
            Frame();
        }
        string within = $"not met within {ScenarioValues.Format(u.Seconds)} s ({maxFrames} frames)";
        Fail(u, lastError != null ? $"{within}; {lastError}" : $"{within}; expected {last.Expected}, found {last.Found}");
    }

    private IScenarioPlayer Player(string command)
        => Host.Hooks.Player ?? throw new ScenarioFailure($"{command} needs a player, and the scene has registered none");

    private static SceneObject ObjectOf(object? value, ScenarioAddress address) => value switch
    {
        SceneObject { IsDestroyed: false } o => o,
        Component { IsDestroyed: false } c => c.Object,
        SceneObject or Component => throw new ScenarioFailure($"{address} is destroyed"),
        null => throw new ScenarioFailure($"{address} is null"),
        _ => throw new ScenarioFailure($"{address} is a {ScenarioValues.TypeName(value)}, not an object or a component"),
    };

    private void Look(LookStep step)
    {
        var player = Player("look");
        var centre = step.Target is { } address ? BoundsCentre(ObjectOf(_resolver.Resolve(address).Value, address)) : step.Point;
        Recorded(step, runsFrame: true);
        // Turning the body can move a camera that sits off its axis; a few passes settle it.
        for (int pass = 0; pass < 4; pass++)
        {
            var d = centre - player.Camera.Transform.Position;
            float len = d.Length();
            if (len < 1e-5f) break;
            float yaw = MathF.Atan2(d.X, d.Z) * MathUtil.Rad2Deg;
            float pitch = -MathF.Asin(Math.Clamp(d.Y / len, -1f, 1f)) * MathUtil.Rad2Deg;
            player.SetLook(yaw, pitch);
        }
        Frame();
    }

    /// <summary>Centre of what is drawn of the object, else of its colliders, else its position.</summary>
    public static Vector3 BoundsCentre(SceneObject obj)
    {
        // A renderer with nothing to draw has no extent; it would pull the centre to its origin.
        var renderers = obj.GetComponentsInChildren<Renderer>().FindAll(r => r.RenderMesh is { VertexCount: > 0 });
        if (renderers.Count > 0)
        {
            var (min, max) = renderers[0].WorldBounds;
            for (int i = 1; i < renderers.Count; i++)
            {
                var (a, b) = renderers[i].WorldBounds;
                min = Vector3.Min(min, a);
                max = Vector3.Max(max, b);
            }
            return (min + max) * 0.5f;
        }
        var colliders = obj.GetComponentsInChildren<Collider>();
        if (colliders.Count > 0)
        {
            var box = colliders[0].Bounds;
            for (int i = 1; i < colliders.Count; i++) box = box.Union(colliders[i].Bounds);
            return box.Center;
        }
        return obj.Transform.Position;
    }

    private static Button? ButtonOf(object? value)
        => value as Button ?? (value as SceneObject)?.GetComponent<Button>() ?? (value as Component)?.Object?.GetComponent<Button>();

    private void Press(PressStep step)
    {
        var value = _resolver.Resolve(step.Target).Value;
        var button = ButtonOf(value);
        if (button == null || button.IsDestroyed)
            throw new ScenarioFailure($"expected a button, found {ScenarioValues.Format(value)}");
        // A player could click it: shown, pressable, and nothing drawn over it.
        var why = Host.Ui.WhyNotClickable(button);
        if (why != null) throw new ScenarioFailure($"expected a button that can be pressed, found {button.Object.Path} {why}");
        Recorded(step);
        button.Press();
    }

    /// <summary>Moves the pointer and clicks (press and release in one frame), as a player's click goes.</summary>
    private void Click(ClickStep step)
    {
        Vector2 at;
        Button? button = null;
        if (step.Target is { } address)
        {
            var value = _resolver.Resolve(address).Value;
            button = ButtonOf(value);
            if (button is { IsDestroyed: false })
            {
                Host.Ui.Refresh();
                if (Host.Input.CursorCaptured) throw new ScenarioFailure($"{button.Object.Path} cannot be clicked: the cursor is captured for looking, where a click is the use action");
                var why = Host.Ui.WhyNotClickable(button);
                if (why != null) throw new ScenarioFailure($"{button.Object.Path} cannot be clicked: {why}");
                at = Host.Ui.BoxOf(button)!.Value.Centre;
            }
            else
            {
                var obj = ObjectOf(value, address);
                var rect = obj.GetComponentInParent<UiRect>() ?? throw new ScenarioFailure($"{address} is not an interface element");
                var (x, y, w, h) = rect.ReferenceRect;
                at = new Vector2(x + w * 0.5f, y + h * 0.5f);
                button = null;
            }
        }
        else at = new Vector2(step.X, step.Y);
        long frame = Host.Clock.FrameCount;
        Host.Input.SetPointer(at);
        Host.Input.SetPointerButton(PointerButton.Left, true);
        Host.Input.SetPointerButton(PointerButton.Left, false);
        Frame();
        if (button != null && (Host.Ui.LastClickFrame != frame || Host.Ui.LastClicked != button))
            throw new ScenarioFailure($"the click at {at.X:0},{at.Y:0} did not press {button.Object.Path}");
    }

    private void Hold(KeyAction action, Action<bool> hold)
    {
        switch (action)
        {
            case KeyAction.Down: hold(true); break;
            case KeyAction.Up: hold(false); break;
            default:
                hold(true);
                Frame();
                hold(false);
                break;
        }
    }

    private void Key(KeyStep k)
    {
        if (k.Key is { } key) Hold(k.Action, down => Host.Input.SetKey(key, down));
        else Hold(k.Action, down => Host.Input.SetButton(k.Name, down));
    }

    private readonly record struct Condition(bool Holds, string Expected, string Found);

    private Condition Evaluate(ScenarioCondition condition)
    {
        switch (condition)
        {
            case LogCondition l:
            {
                bool seen = _seen.Contains(l.Line);
                string quoted = ScenarioValues.Describe(l.Line);
                return l.Negated
                    ? new Condition(!seen, $"no line {quoted}", seen ? "one" : "none")
                    : new Condition(seen, $"a line {quoted}", seen ? "one" : "none");
            }
            case CompareCondition c:
            {
                var left = Value(c.Left);
                object? right;
                string expected;
                bool literal = c.Right is LiteralOperand;
                if (c.Right is LiteralOperand lit)
                {
                    right = lit.Word;
                    // Texts are quoted on both sides so a FAIL line shows where they end.
                    expected = lit.Word.Quoted || left is string ? ScenarioValues.Describe(lit.Word.Text) : lit.Word.Text;
                }
                else
                {
                    var addr = ((AddressOperand)c.Right).Address;
                    right = _resolver.Resolve(addr).Value;
                    expected = $"@{addr.Text} ({ScenarioValues.Describe(right)})";
                }
                if (c.Op != "==") expected = $"{c.Op} {expected}";
                bool holds = ScenarioValues.Compare(left, c.Op, right, literal);
                return new Condition(holds, expected, ScenarioValues.Describe(left));
            }
            default:
                throw new ScenarioFailure("unknown condition");
        }
    }

    private object? Value(Operand operand) => operand switch
    {
        AddressOperand a => _resolver.Resolve(a.Address).Value,
        PrefOperand p => Host.Store.GetInt(p.Key),
        HasPrefOperand h => Host.Store.HasKey(h.Key),
        TimeScaleOperand => Host.Clock.TimeScale,
        DigestOperand => StateDigest.Compute(Host),
        SceneOperand => Host.Scenes.ActiveScene?.Name,
        LiteralOperand l => l.Word.Text,
        _ => throw new ScenarioFailure("unknown operand"),
    };
}
