using System.Numerics;

namespace Checkpoint.Host;

/// <summary>Where a recording starts.</summary>
public enum RecordingStart
{
    /// <summary>At the boot: made before the game boots, its header is the boot's starting facts.</summary>
    Boot,
    /// <summary>At the next scene load: its header is the state that load starts from.</summary>
    NextSceneLoad,
}

/// <summary>
/// Writes a session as a script the runner replays: a header of the facts it started from, then frame by
/// frame what entered the host: the frame's time step, the device input (keys, pointer and its buttons,
/// wheel, mouse movement, pads, touches, window focus), the window's size and the internet's reachability,
/// and what a script did that is no device input (look, teleport, press, set, ...). Only changes are
/// written; a run of frames in which nothing changed is one <c>frames N</c> line. In steady state a frame
/// allocates nothing: lines go straight into the text's chunks.
/// </summary>
public sealed class SessionRecorder : IDisposable
{
    // Room kept under the script's line limit for the closing lines.
    private const int LineReserve = 64;

    private readonly GameHost _host;
    private readonly RecordingText _text;
    private readonly bool _rolling;
    private readonly Action<SceneDefinition>? _onSwitch;
    private bool _writing;
    private bool _headerPending;
    private bool _full;
    private bool _stopped;
    private bool _framesSeen;
    private int _pendingFrames;
    private string? _pendingAction;

    // The state as of the last frame: a frame writes what differs from it.
    private readonly HashSet<KeyCode> _keys = new();
    private readonly HashSet<PointerButton> _buttons = new();
    private readonly HashSet<PadButton> _pad = new();
    private readonly HashSet<string> _virtual = new();
    private readonly float[] _padAxes = new float[4];
    private readonly float[] _axes = new float[4];
    private readonly List<TouchPoint> _touches = new();
    private Vector2 _pointer;
    private bool _padConnected, _focused, _paused, _online, _fingerSeen;
    private int _width, _height;
    private float _dt = GameClock.FixedDeltaTime;

    // The boot's starting facts, taken before the boot; written with the first frame, when the game's own facts are known.
    private Dictionary<string, int>? _bootStore;
    private readonly ulong _bootSeed;

    private SessionRecorder(GameHost host, RecordingText text, RecordingStart start, bool rolling, string? path)
    {
        _host = host;
        _text = text;
        _rolling = rolling;
        Path = path;
        Start = start;
        FollowState();
        if (start == RecordingStart.Boot)
        {
            _bootStore = new Dictionary<string, int>(host.Store.Snapshot(), StringComparer.Ordinal);
            _bootSeed = host.Random.State;
            _writing = true;
            _headerPending = true;
        }
        if (start == RecordingStart.NextSceneLoad || rolling)
        {
            _onSwitch = OnSceneSwitching;
            host.Scenes.SceneSwitching += _onSwitch;
        }
        host.Recording.Add(this);
    }

    /// <summary>
    /// Streams the recording into a file, created (or emptied) now; with <paramref name="createNew"/> a file
    /// already there (or a link planted at its name) is an error, never written over.
    /// </summary>
    public static SessionRecorder ToFile(GameHost host, string path, RecordingStart start, bool createNew = false)
    {
        var full = System.IO.Path.GetFullPath(path);
        var stream = new FileStream(full, createNew ? FileMode.CreateNew : FileMode.Create, FileAccess.Write, FileShare.Read);
        return new SessionRecorder(host, new RecordingText(stream), start, rolling: false, full);
    }

    /// <summary>
    /// Keeps the recording in memory. With <paramref name="sinceLastSceneLoad"/> it begins again at every
    /// scene load, so it always holds the session since the last one (what a crash report replays).
    /// </summary>
    public static SessionRecorder InMemory(GameHost host, RecordingStart start, bool sinceLastSceneLoad = false)
        => new(host, new RecordingText(), start, sinceLastSceneLoad, null);

    public RecordingStart Start { get; }
    /// <summary>The file being written, or null in memory.</summary>
    public string? Path { get; }
    /// <summary>Frames are being written (false while waiting for a scene load).</summary>
    public bool Recording => _writing && !_stopped;
    /// <summary>The scene whose load started the current recording; null for a boot start.</summary>
    public string? StartScene { get; private set; }
    public long Frames { get; private set; }
    /// <summary>Seconds of unscaled time recorded.</summary>
    public double Seconds { get; private set; }
    public int Lines { get; private set; }
    /// <summary>Characters of the recording so far (one byte each but for quoted texts).</summary>
    public long Size => _text.Length;
    /// <summary>The line limit of a script was reached: nothing more is written (until the next restart).</summary>
    public bool Full => _full;
    public bool Stopped => _stopped;
    /// <summary>Why the file could not be written (a full disk, say), once it could not; the session goes on without it.</summary>
    public string? WriteFailure => _text.Failure;

    // ---- the session's frames ----

    /// <summary>Called by the host at the very start of each frame, before the input is latched.</summary>
    internal void CaptureFrame(float dt)
    {
        if (_stopped) return;
        _framesSeen = true;
        bool write = _writing && !_full;
        if (write && _headerPending) WriteBootHeader();
        Compare(write, dt);
        if (!_writing) return;
        Frames++;
        Seconds += dt;
        if (_full) return;
        if (_pendingAction != null)
        {
            Line(_pendingAction);
            _pendingAction = null;
        }
        else _pendingFrames++;
    }

    /// <summary>A script did something that is no device input; <paramref name="runsFrame"/>: the command runs the next frame itself.</summary>
    internal void ScriptAction(string line, bool runsFrame)
    {
        if (!_writing || _stopped || _full) return;
        if (_headerPending) WriteBootHeader();
        if (runsFrame) _pendingAction = line;
        else Line(line);
    }

    /// <summary>Writes what changed since the last frame (or only follows it, while not writing).</summary>
    private void Compare(bool write, float dt)
    {
        var input = _host.Input;
        bool focused = input.WindowFocused, paused = _host.ApplicationPaused;
        if (focused != _focused || paused != _paused)
        {
            if (write) { Begin(ScriptWords.Focus + " "); Bool(focused); End(); }
            _focused = focused;
            _paused = paused;
        }
        int w = _host.Screen.Width, h = _host.Screen.Height;
        if (w != _width || h != _height)
        {
            if (write) { Begin(ScriptWords.Window + " "); _text.Append(w); _text.Append(' '); _text.Append(h); End(); }
            _width = w;
            _height = h;
        }
        bool online = _host.Services.IsInternetReachable;
        if (online != _online)
        {
            if (write) { Begin(ScriptWords.Online + " "); Bool(online); End(); }
            _online = online;
        }
        if (BitConverter.SingleToInt32Bits(dt) != BitConverter.SingleToInt32Bits(_dt))
        {
            if (write) { Begin(ScriptWords.Dt + " "); _text.Append(dt); End(); }
            _dt = dt;
        }

        Digital(input.Keys, _keys, ScriptWords.Key + " ", s_keyName, write);
        Digital(input.VirtualButtons, _virtual, ScriptWords.Key + " ", s_text, write);
        Digital(input.PointerButtons, _buttons, ScriptWords.Button + " ", s_buttonName, write);
        Digital(input.PadButtons, _pad, ScriptWords.Pad + " ", s_padName, write);

        if (input.PadConnected != _padConnected)
        {
            _padConnected = input.PadConnected;
            if (write) Line(_padConnected ? ScriptWords.Pad + " " + ScriptWords.Connected : ScriptWords.Pad + " " + ScriptWords.Disconnected);
        }
        for (int i = 0; i < 4; i++)
        {
            float v = input.GetPadAxis((PadAxis)i);
            if (Same(v, _padAxes[i])) continue;
            _padAxes[i] = v;
            if (write) { Begin(s_padAxisLines[i]); _text.Append(v); End(); }
        }
        var names = InputState.HeldAxisNames;
        for (int i = 0; i < names.Count; i++)
        {
            float v = input.HeldAxis(names[i]);
            if (Same(v, _axes[i])) continue;
            _axes[i] = v;
            if (write) { Begin(s_axisLines[i]); _text.Append(v); End(); }
        }

        var pointer = input.Pointer;
        if (!Same(pointer.X, _pointer.X) || !Same(pointer.Y, _pointer.Y))
        {
            _pointer = pointer;
            if (write) { Begin(ScriptWords.Pointer + " "); _text.Append(pointer.X); _text.Append(' '); _text.Append(pointer.Y); End(); }
        }
        var delta = input.QueuedMouseDelta;
        if (write && (delta.X != 0f || delta.Y != 0f)) { Begin(ScriptWords.Mouse + " "); _text.Append(delta.X); _text.Append(' '); _text.Append(delta.Y); End(); }
        float wheel = input.QueuedWheel;
        if (write && wheel != 0f) { Begin(ScriptWords.Wheel + " "); _text.Append(wheel); End(); }

        Touches(input, write);
        _fingerSeen = input.FingerSeen;
    }

    private static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    private void Touches(InputState input, bool write)
    {
        var now = input.Touches;
        if (now.Count == 0 && _touches.Count == 0) return;
        for (int i = 0; i < _touches.Count; i++)
        {
            int id = _touches[i].Id;
            if (IndexOf(now, id) >= 0) continue;
            if (write) { Begin(ScriptWords.Touch + " "); _text.Append(id); _text.Append(" " + ScriptWords.Up); End(); }
        }
        for (int i = 0; i < now.Count; i++)
        {
            var t = now[i];
            int was = IndexOf(_touches, t.Id);
            if (was >= 0 && Same(_touches[was].Position.X, t.Position.X) && Same(_touches[was].Position.Y, t.Position.Y)) continue;
            if (write) WriteTouch(t);
        }
        _touches.Clear();
        for (int i = 0; i < now.Count; i++) _touches.Add(now[i]);
    }

    private void WriteTouch(TouchPoint t)
    {
        Begin(ScriptWords.Touch + " ");
        _text.Append(t.Id); _text.Append(' ');
        _text.Append(t.Position.X); _text.Append(' ');
        _text.Append(t.Position.Y);
        End();
    }

    private static int IndexOf(IReadOnlyList<TouchPoint> list, int id)
    {
        for (int i = 0; i < list.Count; i++) if (list[i].Id == id) return i;
        return -1;
    }

    /// <summary>
    /// The presses and releases queued since the last frame, in an order that queues the same again: a button
    /// that went down and up between two frames (a quick click) is written down then up.
    /// </summary>
    private void Digital<T>(InputState.Digital<T> d, HashSet<T> before, string command, Func<T, string> name, bool write) where T : notnull
    {
        var down = d.DownQueued;
        var up = d.UpQueued;
        if (down.Count == 0 && up.Count == 0) return;
        var held = d.HeldSet;
        if (write)
        {
            foreach (var k in down) Edges(command, name(k), before.Contains(k), true, up.Contains(k), held.Contains(k));
            foreach (var k in up) if (!down.Contains(k)) Edges(command, name(k), before.Contains(k), false, true, held.Contains(k));
        }
        foreach (var k in down) { if (held.Contains(k)) before.Add(k); else before.Remove(k); }
        foreach (var k in up) { if (held.Contains(k)) before.Add(k); else before.Remove(k); }
    }

    private void Edges(string command, string name, bool wasHeld, bool wentDown, bool wentUp, bool isHeld)
    {
        if (wentDown && wentUp)
        {
            // Up then down from held; down then up from released; the last one again if it ends the other way.
            Hold(command, name, !wasHeld);
            Hold(command, name, wasHeld);
            if (isHeld != wasHeld) Hold(command, name, isHeld);
        }
        else Hold(command, name, wentDown);
    }

    private void Hold(string command, string name, bool down)
    {
        Begin(command);
        _text.AppendWord(name);
        _text.Append(down ? " " + ScriptWords.Down : " " + ScriptWords.Up);
        End();
    }

    /// <summary>Takes the device state as the last frame left it, without writing (a recorder made between frames).</summary>
    private void FollowState()
    {
        var input = _host.Input;
        Follow(input.Keys, _keys);
        Follow(input.VirtualButtons, _virtual);
        Follow(input.PointerButtons, _buttons);
        Follow(input.PadButtons, _pad);
        for (int i = 0; i < 4; i++) _padAxes[i] = input.GetPadAxis((PadAxis)i);
        var names = InputState.HeldAxisNames;
        for (int i = 0; i < names.Count; i++) _axes[i] = input.HeldAxis(names[i]);
        _pointer = input.Pointer;
        _padConnected = input.PadConnected;
        _focused = input.WindowFocused;
        _paused = _host.ApplicationPaused;
        _touches.Clear();
        _touches.AddRange(input.Touches);
        _fingerSeen = input.FingerSeen;
        _width = _host.Screen.Width;
        _height = _host.Screen.Height;
        _online = _host.Services.IsInternetReachable;
    }

    private static void Follow<T>(InputState.Digital<T> d, HashSet<T> into) where T : notnull
    {
        into.Clear();
        foreach (var k in d.HeldSet) if (!d.DownQueued.Contains(k)) into.Add(k);
        foreach (var k in d.UpQueued) if (!d.DownQueued.Contains(k)) into.Add(k);
    }

    // ---- lines ----

    private void Begin(string start)
    {
        FlushFrames();
        _text.Append(start);
    }

    private void End()
    {
        _text.Append('\n');
        Lines++;
        if (Lines >= ScenarioScript.MaxTotalLines - LineReserve) Overflow();
    }

    private void Line(string line)
    {
        Begin(line);
        End();
    }

    private void Bool(bool b) => _text.Append(b ? ScriptWords.True : ScriptWords.False);

    private void FlushFrames()
    {
        while (_pendingFrames > 0)
        {
            int n = Math.Min(_pendingFrames, ScenarioScript.MaxFrames);
            _pendingFrames -= n;
            _text.Append(ScriptWords.Frames + " ");
            _text.Append(n);
            _text.Append('\n');
            Lines++;
        }
    }

    /// <summary>A script holds at most a million lines: the recording stops short of them.</summary>
    private void Overflow()
    {
        if (_full) return;
        _full = true;
        FlushFrames();
        _text.Append("# The recording stops here: it has reached the most lines a script may hold.\n");
        Lines++;
        _host.Log.Error($"The recording{(Path != null ? " " + Path : "")} has reached {Lines} lines, the most a script may hold: it stops here");
    }

    // ---- the header ----

    private void WriteBootHeader()
    {
        _headerPending = false;
        HeaderFacts(_bootStore!, _bootSeed);
        _bootStore = null;
        _text.Append(ScriptWords.Start + " " + ScriptWords.Boot + "\n");
        Lines++;
    }

    private void OnSceneSwitching(SceneDefinition next)
    {
        if (_stopped || (_writing && !_rolling)) return;
        if (!_writing && !_rolling && _host.Recording.HoldStarts) return;
        // The boot's own loads, before its first frame, are part of the boot.
        if (Start == RecordingStart.Boot && !_framesSeen) return;
        if (_writing)
        {
            // Only the session since the last scene load is kept.
            _text.Clear();
            Lines = 0;
            Frames = 0;
            Seconds = 0;
            _pendingFrames = 0;
            _pendingAction = null;
            _full = false;
        }
        _writing = true;
        StartScene = next.Name;
        HeaderFacts(_host.Store.Snapshot(), _host.Random.State);
        var c = _host.Clock;
        _text.Append(ScriptWords.Clock + " "); _text.Append(c.Time); _text.Append(' '); _text.Append(c.UnscaledTime); _text.Append(' ');
        _text.Append(c.FrameCount); _text.Append(' '); _text.Append(_host.FixedStepPhase); _text.Append(' '); _text.Append(c.TimeScale);
        _text.Append('\n'); Lines++;
        // The objects earlier scenes left behind exist in the replay only if it passes through those scenes too, in
        // the order the session first entered them; the scene loading now among them when the session had been in
        // it, since what it left behind then (the menu's ad manager) is what its new copy finds and gives way to.
        var visited = _host.Scenes.Visited;
        for (int i = 1; i < visited.Count; i++)
        {
            _text.Append(ScriptWords.Through + " "); _text.AppendWord(visited[i]); _text.Append('\n'); Lines++;
        }
        CarriedState();
        HeldInput();
        _text.Append(ScriptWords.Start + " " + ScriptWords.Scene + " "); _text.AppendWord(next.Name); _text.Append('\n'); Lines++;
        // A replay starts at a script's time step: the window's own, if it differs, is written with the first frame.
        _dt = GameClock.FixedDeltaTime;
    }

    private void HeaderFacts(IReadOnlyDictionary<string, int> store, ulong seed)
    {
        _text.Append("# A session of Checkpoint, recorded. Replay it: checkpoint --headless --script FILE (without --headless, in the window).\n");
        _text.Append(ScriptWords.Recording + " "); _text.Append(RecordingHeader.FormatVersion); _text.Append('\n');
        _text.Append(ScriptWords.Version + " "); _text.AppendWord(GameVersion.Number); _text.Append('\n');
        _text.Append(ScriptWords.Window + " "); _text.Append(_width); _text.Append(' '); _text.Append(_height); _text.Append('\n');
        _text.Append(ScriptWords.Online + " "); Bool(_online); _text.Append('\n');
        _text.Append(ScriptWords.Seed + " "); _text.Append(seed); _text.Append('\n');
        Lines += 6;
        if (_host.Faults.Armed)
        {
            // The fault the session was started with, so that its replay meets it too.
            _text.Append(ScriptWords.Fault + " "); _text.Append(_host.Faults.Frame); if (_host.Faults.Unhandled) _text.Append(" " + ScriptWords.Unhandled); _text.Append('\n'); Lines++;
        }
        if (_host.Recording.GameFacts is { } facts)
            foreach (var line in facts())
            {
                _text.Append(line); _text.Append('\n'); Lines++;
            }
        foreach (var key in store.Keys.OrderBy(k => k, StringComparer.Ordinal))
        {
            _text.Append(ScriptWords.Store + " "); _text.AppendWord(key); _text.Append(' '); _text.Append(store[key]); _text.Append('\n'); Lines++;
        }
    }

    /// <summary>The values the game's session keeps across scene loads, as set lines.</summary>
    private void CarriedState()
    {
        if (_host.Session is not { } session) return;
        foreach (var (address, value) in session.CarriedAcrossScenes())
        {
            _text.Append(ScriptWords.Set + " "); _text.Append(address); _text.Append(' '); _text.AppendWord(ScenarioValues.Format(value)); _text.Append('\n'); Lines++;
        }
    }

    /// <summary>What the devices held when the recording started: the replay holds it before its first frame.</summary>
    private void HeldInput()
    {
        foreach (var k in _keys) HeaderHold(ScriptWords.Key + " ", s_keyName(k));
        foreach (var k in _virtual) HeaderHold(ScriptWords.Key + " ", k);
        foreach (var b in _buttons) HeaderHold(ScriptWords.Button + " ", s_buttonName(b));
        foreach (var p in _pad) HeaderHold(ScriptWords.Pad + " ", s_padName(p));
        if (_padConnected) { _text.Append(ScriptWords.Pad + " " + ScriptWords.Connected + "\n"); Lines++; }
        for (int i = 0; i < 4; i++)
            if (_padAxes[i] != 0f) { _text.Append(s_padAxisLines[i]); _text.Append(_padAxes[i]); _text.Append('\n'); Lines++; }
        for (int i = 0; i < 4; i++)
            if (_axes[i] != 0f) { _text.Append(s_axisLines[i]); _text.Append(_axes[i]); _text.Append('\n'); Lines++; }
        if (_pointer != new Vector2(-1f, -1f))
        {
            _text.Append(ScriptWords.Pointer + " "); _text.Append(_pointer.X); _text.Append(' '); _text.Append(_pointer.Y); _text.Append('\n'); Lines++;
        }
        if (_fingerSeen && _touches.Count == 0)
        {
            // A finger touched earlier: the on-screen controls stay up for it.
            _text.Append(ScriptWords.Touch + " 0 0 0\n" + ScriptWords.Touch + " 0 " + ScriptWords.Up + "\n"); Lines += 2;
        }
        foreach (var t in _touches)
        {
            _text.Append(ScriptWords.Touch + " "); _text.Append(t.Id); _text.Append(' '); _text.Append(t.Position.X); _text.Append(' '); _text.Append(t.Position.Y);
            _text.Append('\n'); Lines++;
        }
        if (!_focused || _paused) { _text.Append(ScriptWords.Focus + " "); Bool(_focused); _text.Append('\n'); Lines++; }
        // Locked by the scene being left, the cursor stays locked into the new scene's first frame, whose mouse
        // movement turns the view; a replay's boot never locked it.
        if (_host.Input.CursorLocked) { _text.Append(ScriptWords.Cursor + " " + ScriptWords.Locked + "\n"); Lines++; }
    }

    private void HeaderHold(string command, string name)
    {
        _text.Append(command); _text.AppendWord(name); _text.Append(" " + ScriptWords.Down + "\n"); Lines++;
    }

    // ---- the end ----

    /// <summary>
    /// Writes the recording as it stands to <paramref name="writer"/> (a memory recording), with the frames not
    /// yet written and <paramref name="closing"/> lines after them; the recording goes on unchanged.
    /// </summary>
    public void WriteTo(TextWriter writer, IEnumerable<string>? closing = null)
    {
        if (_writing && _headerPending) WriteBootHeader();
        _text.WriteTo(writer);
        if (_pendingFrames > 0) writer.Write($"{ScriptWords.Frames} {_pendingFrames}\n");
        if (closing != null) foreach (var line in closing) writer.Write(line + "\n");
        writer.Flush();
    }

    /// <summary>
    /// Ends the recording: the last frames, a closing comment, and (with <paramref name="checkDigest"/>) the
    /// state digest it reached as an expectation, so that replaying it checks itself.
    /// </summary>
    public void Stop(bool checkDigest = true)
    {
        if (_stopped) return;
        if (_writing)
        {
            if (_headerPending) WriteBootHeader();
            FlushFrames();
            if (_pendingAction != null) { _text.Append(_pendingAction); _text.Append('\n'); Lines++; _pendingAction = null; }
            _text.Append(FormattableString.Invariant($"# {Frames} frames, {Seconds:0.0} s of play.\n"));
            Lines++;
            if (checkDigest)
            {
                _text.Append(ScriptWords.Expect + " " + ScriptWords.Digest + " == "); _text.Append(StateDigest.Compute(_host)); _text.Append('\n');
                Lines++;
            }
        }
        _stopped = true;
        _host.Recording.Remove(this);
        if (_onSwitch != null) _host.Scenes.SceneSwitching -= _onSwitch;
        _text.Flush();
        if (Path != null) _text.Dispose();
    }

    public void Dispose() => Stop(checkDigest: false);

    // ---- names, built once so that a frame formats nothing ----

    private static readonly string[] s_keyNames = BuildKeyNames();
    private static readonly Func<KeyCode, string> s_keyName = k => (int)k >= 0 && (int)k < s_keyNames.Length ? s_keyNames[(int)k] : k.ToString();
    private static readonly Func<string, string> s_text = s => s;
    private static readonly string[] s_buttonNames = Enum.GetNames<PointerButton>();
    private static readonly Func<PointerButton, string> s_buttonName = b => s_buttonNames[(int)b];
    private static readonly string[] s_padNames = Enum.GetNames<PadButton>();
    private static readonly Func<PadButton, string> s_padName = p => s_padNames[(int)p];
    private static readonly string[] s_padAxisLines = { ScriptWords.Axis + " PadLeftX ", ScriptWords.Axis + " PadLeftY ", ScriptWords.Axis + " PadRightX ", ScriptWords.Axis + " PadRightY " };
    private static readonly string[] s_axisLines = BuildAxisLines();

    private static string[] BuildKeyNames()
    {
        var names = new string[512];
        foreach (var k in Enum.GetValues<KeyCode>()) if ((int)k < names.Length) names[(int)k] ??= k.ToString();
        return names;
    }

    private static string[] BuildAxisLines()
    {
        var names = InputState.HeldAxisNames;
        var lines = new string[names.Count];
        for (int i = 0; i < names.Count; i++)
            lines[i] = ScriptWords.Axis + " " + (RecordingText.NeedsQuotes(names[i]) ? "\"" + names[i] + "\"" : names[i]) + " ";
        return lines;
    }
}
