using System.Diagnostics;
using Checkpoint.Game;
using Checkpoint.Host;
using Raylib_cs;

namespace Checkpoint.Desktop;

/// <summary>
/// The open window and everything that lives as long as it: renderer, UI painter, input devices, audio.
/// One <see cref="Frame"/> polls the devices into the host's device state, runs one host frame (whose
/// interface phase decides what the input means), draws the 3D view and the UI, and presents.
/// </summary>
internal sealed class DesktopSession : IDisposable
{
    public const float MaxFrameDelta = 0.1f;

    private readonly GameHost _host;
    private readonly DesktopOptions _options;
    private readonly SceneRenderer _renderer;
    private readonly UiFonts _fonts;
    private readonly UiPainter _ui;
    private readonly InputDevices _devices = new();
    private RaylibAudioBackend? _audio;
    private bool _audioDevice;
    private bool _audioStarted;
    private readonly Action<Scene> _onSceneLoaded;
    private readonly Action _drawTouch;
    private bool _cursorCaptured;
    private bool _focused = true;
    private string? _pendingScreenshot;
    private readonly LibraryCaptures _libraryCaptures;
    private string DataDir => (_host.Services as DesktopAppServices)?.DataDir ?? _options.DataDir ?? DefaultDataDir();
    private bool _screenshotOk;
    // The display settings as stored when last looked at: only a change of the stored value is applied, so
    // a --size, --fullscreen or --fps of this run stands until the player changes that setting.
    private DisplaySettings _storedDisplay;
    private int _settingsSeen;

    private readonly DesktopRecordings? _recordings;
    private FrameTime _frameTime;
    private readonly Stopwatch _clock = Stopwatch.StartNew();

    private DesktopSession(GameHost host, DesktopOptions options, DesktopRecordings? recordings)
    {
        _host = host;
        _options = options;
        _recordings = recordings;
        _libraryCaptures = new LibraryCaptures(LibraryCaptures.OpenedIn, () => DataDir, host.Log.Info);
        _frameTime = new FrameTime(NominalRate(StartDisplay(options, GameSettings.Display).Fps));
        _renderer = new SceneRenderer(stencilAvailable: true);
        // The quality preset follows the renderer until the player picks one.
        GraphicsQuality.Renderer = GlNative.RendererName();
        // What the window was made with, asked of GL: the hint may not be honoured.
        GraphicsQuality.WindowSamples = GlNative.WindowSamples();
        GraphicsQuality.ThisRun = options.Quality;
        if (GraphicsQuality.InForce(host.Store, GraphicsQuality.Renderer, thisRun: options.Quality) is { } quality)
            host.Log.Info($"Quality preset: {quality.Reason} (renderer \"{GraphicsQuality.Renderer}\")");
        host.Log.Info(_renderer.WritesMapped ? "Moving geometry: written straight into mapped GPU memory"
            : "Moving geometry: uploaded as it changes (the driver offers no buffer storage)");
        if (!_renderer.ShadersValid) host.Log.Error("The 3D shaders did not compile: the view is drawn with raylib's default shader");
        _fonts = new UiFonts(host.Log.Info);
        _ui = new UiPainter(_fonts);
        // The host says when the on-screen controls show (not while the mouse looks around, unless a finger touched).
        _drawTouch = () => TouchControlsPainter.Draw(_host.Ui.Touch, _ui);

        _onSceneLoaded = _ =>
        {
            _renderer.OnSceneLoaded();
            _ui.OnSceneLoaded();
        };
        host.Scenes.SceneLoaded += _onSceneLoaded;
        host.Ui.TextMeasure = _fonts.Measure;
        _storedDisplay = GameSettings.Display;
        _settingsSeen = GameSettings.Revision;
        UpdateScreenSize();
    }

    /// <summary>The window the run starts with: the stored display settings, with the command line's over them.</summary>
    public static (int Width, int Height, bool Fullscreen, int? Fps, bool VSync, bool Msaa) StartDisplay(DesktopOptions options, DisplaySettings stored)
    {
        int w = options.SizeGiven ? options.Width : stored.Width;
        int h = options.SizeGiven ? options.Height : stored.Height;
        bool full = options.Fullscreen || (!options.SizeGiven && stored.Fullscreen);
        int? fps = options.Fps ?? (stored.FrameCap > 0 ? stored.FrameCap : null);
        bool vsync = options.Fps == null && stored.VSync;
        // A preset given for one run (--quality) changes the drawing, not the window.
        return (w, h, full, fps, vsync, stored.Multisampled);
    }

    /// <summary>Opens the window; null (with an error line) when no window can be opened.</summary>
    public static DesktopSession? Open(GameHost host, DesktopOptions options, DesktopRecordings? recordings = null)
    {
        if (!OpenWindow(options, GameSettings.Display, out var error))
        {
            host.Log.Error("Could not open a window: " + error);
            return null;
        }
        return Create(host, options, recordings);
    }

    /// <summary>The colour of the frame the window first shows, while the game is still getting ready: the splash's night sky.</summary>
    public static readonly Raylib_cs.Color FirstFrameColour = new(11, 22, 35, 255);

    /// <summary>
    /// Opens the window with the stored display settings (the command line's over them) and presents a first
    /// frame of a plain colour, so the window shows at once while the game may still be booting. False with
    /// the reason when no window can be opened.
    /// </summary>
    public static bool OpenWindow(DesktopOptions options, DisplaySettings stored, out string? error)
    {
        // raylib carries on into OpenGL calls after a failed InitWindow, which ends the process.
        if (DisplayProbe.Check() is { } noWindow)
        {
            error = noWindow;
            return false;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var start = StartDisplay(options, stored);
        var flags = ConfigFlags.ResizableWindow;
        if (start.VSync) flags |= ConfigFlags.VSyncHint;
        // Multisampling is chosen when the window is made: a change applies at the next start.
        if (start.Msaa) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        GlNative.PreferDriverThread();
        LibraryCaptures.OpenedIn = Environment.CurrentDirectory;
        RaylibLog.BeginOpening();
        try { Raylib.InitWindow(Math.Max(DesktopOptions.MinWidth, start.Width), Math.Max(DesktopOptions.MinHeight, start.Height), "Checkpoint"); }
        finally { RaylibLog.EndOpening(); }
        if (!Raylib.IsWindowReady())
        {
            error = "the window did not open (is a display available? DISPLAY=" + (Environment.GetEnvironmentVariable("DISPLAY") ?? "unset") + ")";
            return false;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(DesktopOptions.MinWidth, DesktopOptions.MinHeight);
        Raylib.SetTargetFPS(start.Fps is > 0 ? start.Fps.Value : 0);
        if (start.Fullscreen) ToggleFullscreen();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(FirstFrameColour);
        Raylib.EndDrawing();
        // The icon waits behind the first frame: decoding it is not needed to show the window.
        SetIcon();
        error = null;
        return true;
    }

    /// <summary>Everything that lives as long as the open window, for a host whose game has booted.</summary>
    public static DesktopSession Create(GameHost host, DesktopOptions options, DesktopRecordings? recordings = null) => new(host, options, recordings);

    /// <summary>Frames a second the window aims at: the frame cap, else the display's refresh (0 when unknown).</summary>
    private static int NominalRate(int? cap)
    {
        if (cap is > 0) return cap.Value;
        int rate = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        return rate is >= 24 and <= 480 ? rate : 0;
    }

    /// <summary>The game's icon, built into the executable, on the window (task bar, window switcher).</summary>
    private static void SetIcon()
    {
        using var stream = typeof(DesktopSession).Assembly.GetManifestResourceStream(IconResource);
        if (stream == null) return;
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        var image = Raylib.LoadImageFromMemory(".png", bytes);
        if (!Raylib.IsImageValid(image)) return;
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }

    public const string IconResource = "checkpoint.png";

    public SceneRenderer Renderer => _renderer;
    public UiPainter Ui => _ui;
    public bool AudioDeviceReady => _audioDevice;

    /// <summary>The time the last frame took, clamped so a stall does not teleport cars through trigger volumes.</summary>
    public static float ClampDelta(float dt) => !(dt > 0f) || !float.IsFinite(dt) ? 1f / 60f : Math.Min(dt, MaxFrameDelta);

    /// <summary>The time step of the next frame of play: the last frame's time, snapped to the display (see <see cref="FrameTime"/>).</summary>
    public float NextDelta() => _frameTime.Step(Raylib.GetFrameTime());

    /// <summary>The attract mode plays: "Press any key" is drawn over the game and the cursor is never captured.</summary>
    public bool Attract { get; set; }
    /// <summary>A replay in the window is paused: a line says so and which keys go on.</summary>
    public bool ReplayPaused { get; set; }
    public InputDevices Devices => _devices;

    public bool ShouldClose => Raylib.WindowShouldClose();

    /// <summary>
    /// One full frame of <paramref name="dt"/> seconds. A script driving the window writes the device state
    /// itself (<paramref name="pollDevices"/> false), so the real mouse and keyboard do not mix in.
    /// </summary>
    public void Frame(float dt, bool pollDevices = true)
    {
        WindowKeys();
        ApplyDisplaySettings();
        TrackFocus(pollDevices);
        UpdateScreenSize();
        ApplyCursor();
        long t0 = Stopwatch.GetTimestamp();
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        (_host.Services as DesktopAppServices)?.BeginFrame();
        if (pollDevices) _devices.Poll(_host, _focused);
        long a1 = GC.GetAllocatedBytesForCurrentThread();
        long tDevices = Stopwatch.GetTimestamp();
        _host.RunFrame(dt);
        long tHost = Stopwatch.GetTimestamp();
        long a2 = GC.GetAllocatedBytesForCurrentThread();
        _audio?.Update();
        long a3 = GC.GetAllocatedBytesForCurrentThread();
        long t1 = Stopwatch.GetTimestamp();
        Draw();
        if (!_audioStarted) StartAudio();
        Timings.Game += t1 - t0;
        Timings.Devices += tDevices - t0; Timings.HostFrame += tHost - tDevices; Timings.Audio += t1 - tHost;
        Timings.AllocPoll += a1 - a0; Timings.AllocHost += a2 - a1; Timings.AllocAudio += a3 - a2;
    }

    /// <summary>
    /// The sound device, opened once the first frame is on screen: the picture does not wait for it. Sources
    /// that started before (the first scene's music) carry on on the device.
    /// </summary>
    private void StartAudio()
    {
        _audioStarted = true;
        AlsaQuiet.Install();
        // raylib warns about a missing device itself; the one line below says it for the game.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        _audioDevice = Raylib.IsAudioDeviceReady();
        if (_audioDevice)
        {
            _audio = new RaylibAudioBackend(_host);
            var old = _host.Audio;
            _host.Audio = _audio;
            foreach (var source in _host.FindAll<AudioSource>())
                if (!source.IsDestroyed && old.IsPlaying(source)) _audio.Play(source);
        }
        else _host.Log.Info("Audio device not available: playing silently");
    }

    /// <summary>Where the frame time goes, in stopwatch ticks summed over frames, and the bytes each part allocates (for the benchmark).</summary>
    public sealed class FrameTimings
    {
        public long Game, Devices, HostFrame, Audio, Scene, Ui, Present;
        public long AllocPoll, AllocHost, AllocAudio, AllocScene, AllocUi, AllocPresent;
        public int Frames;
        public void Reset()
        {
            Game = Devices = HostFrame = Audio = Scene = Ui = Present = 0;
            AllocPoll = AllocHost = AllocAudio = AllocScene = AllocUi = AllocPresent = 0;
            Frames = 0;
        }
    }
    public FrameTimings Timings { get; } = new();

    /// <summary>Draws the current state again without running the game (a paused replay); the window's events are read.</summary>
    public void Redraw()
    {
        WindowKeys();
        UpdateScreenSize();
        Draw();
    }

    /// <summary>Draws the current state again without running the game, and saves it as a PNG.</summary>
    public bool Screenshot(string path, out string? error)
    {
        _pendingScreenshot = Path.GetFullPath(path);
        _screenshotOk = false;
        try { Directory.CreateDirectory(Path.GetDirectoryName(_pendingScreenshot)!); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"cannot create the folder of {path}: {e.Message}";
            _pendingScreenshot = null;
            return false;
        }
        Draw();
        error = _screenshotOk ? null : $"could not write {path}";
        return _screenshotOk;
    }

    private void Draw()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        Raylib.BeginDrawing();
        long t0 = Stopwatch.GetTimestamp();
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        _renderer.Quality = GraphicsQuality.Drawn;
        _renderer.Draw(_host, w, h);
        if (_renderer.TakeWarmNote() is { } warmed) _host.Log.Info(warmed);
        long a1 = GC.GetAllocatedBytesForCurrentThread();
        long t1 = Stopwatch.GetTimestamp();
        if (_renderer.StaticBuilds != _staticBuildsSeen) TellStaticBuild();
        _renderer.Overdraw.Begin(OverdrawProbe.Pass.Ui);
        _ui.Draw(_host, w, h, _drawTouch);
        _renderer.Overdraw.End();
        // Scenes without a crosshair canvas get it over everything.
        if (!_ui.CrosshairPlaced && UiPainter.WantsCrosshair(_host)) UiPainter.DrawCrosshair(w, h, _ui.Scale);
        if (Attract) SessionMarks.Attract(_fonts, w, h, _ui.Scale, _clock.Elapsed.TotalSeconds);
        else if (_recordings is { Recording: true } or { Armed: true }) SessionMarks.Recording(_fonts, _ui.Scale, _recordings.Armed);
        if (ReplayPaused) SessionMarks.Paused(_fonts, w, _ui.Scale);
        if (_pendingScreenshot != null)
        {
            var path = _pendingScreenshot;
            _pendingScreenshot = null;
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            _screenshotOk = Raylib.ExportImage(image, path);
            Raylib.UnloadImage(image);
        }
        long t2 = Stopwatch.GetTimestamp();
        long a2 = GC.GetAllocatedBytesForCurrentThread();
        Raylib.EndDrawing();
        long a3 = GC.GetAllocatedBytesForCurrentThread();
        long t3 = Stopwatch.GetTimestamp();
        _libraryCaptures.AfterPresent();
        Timings.Scene += t1 - t0; Timings.Ui += t2 - t1; Timings.Present += t3 - t2; Timings.Frames++;
        Timings.AllocScene += a1 - a0; Timings.AllocUi += a2 - a1; Timings.AllocPresent += a3 - a2;
    }

    private int _staticBuildsSeen;

    /// <summary>A build of the static geometry, told once each: a scene that builds it twice stalls its start twice.</summary>
    private void TellStaticBuild()
    {
        _staticBuildsSeen = _renderer.StaticBuilds;
        var (scene, renderers, cells) = _renderer.LastStaticBuild;
        _host.Log.Info(FormattableString.Invariant($"Static geometry of {scene} built: {renderers} renderers in {cells} cells, occlusion baked in {_renderer.LastOcclusionBakeMs:F0} ms"));
    }

    private void WindowKeys()
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) ToggleFullscreen();
        if (Raylib.IsKeyPressed(KeyboardKey.F9) && _recordings != null && !Attract)
            _recordings.Toggle(now: Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift));
        if (Raylib.IsKeyPressed(KeyboardKey.F12))
        {
            var dir = DataDir;
            var file = Path.Combine(dir, "screenshot-" + DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture) + ".png");
            if (Screenshot(file, out var error)) _host.Log.Info("Screenshot saved: " + file);
            else _host.Log.Error("Screenshot failed: " + error);
        }
    }

    /// <summary>Applies a display setting the player changed (the settings panel, or its revert after 10 s).</summary>
    private void ApplyDisplaySettings()
    {
        if (_settingsSeen == GameSettings.Revision) return;
        _settingsSeen = GameSettings.Revision;
        var now = GameSettings.Display;
        var was = _storedDisplay;
        if (now == was) return;
        _storedDisplay = now;
        if (now.Fullscreen != was.Fullscreen && now.Fullscreen != Raylib.IsWindowFullscreen())
        {
            ToggleFullscreen();
            if (!now.Fullscreen) Raylib.SetWindowSize(now.Width, now.Height);
        }
        else if ((now.Width, now.Height) != (was.Width, was.Height) && !Raylib.IsWindowFullscreen())
            Raylib.SetWindowSize(now.Width, now.Height);
        if (now.VSync != was.VSync)
        {
            if (now.VSync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
        if (now.FrameCap != was.FrameCap)
        {
            Raylib.SetTargetFPS(now.FrameCap);
            _frameTime = new FrameTime(NominalRate(now.FrameCap > 0 ? now.FrameCap : null));
        }
        _host.Log.Info($"Display: {(now.Fullscreen ? "full screen" : "window " + now.Width.ToString(System.Globalization.CultureInfo.InvariantCulture) + "x" + now.Height.ToString(System.Globalization.CultureInfo.InvariantCulture))}, vsync {(now.VSync ? "on" : "off")}, frame cap {(now.FrameCap > 0 ? now.FrameCap.ToString(System.Globalization.CultureInfo.InvariantCulture) : "none")}");
    }

    private static void ToggleFullscreen()
    {
        if (!Raylib.IsWindowFullscreen())
        {
            int m = Raylib.GetCurrentMonitor();
            Raylib.SetWindowSize(Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
        }
        Raylib.ToggleFullscreen();
    }

    /// <summary>Where the player's files go when nobody said: $XDG_DATA_HOME/checkpoint or ~/.local/share/checkpoint.</summary>
    public static string DefaultDataDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "checkpoint");
    }

    /// <summary>The window's focus; the game hears of it only from the devices' side (a script says focus itself).</summary>
    private void TrackFocus(bool tellGame)
    {
        bool focused = Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized();
        if (focused == _focused) return;
        _focused = focused;
        if (!tellGame) return;
        if (!focused) _devices.ReleaseAll(_host);
        _host.SetApplicationPaused(!focused);
    }

    private void UpdateScreenSize()
    {
        _host.Screen.Width = Math.Max(1, Raylib.GetScreenWidth());
        _host.Screen.Height = Math.Max(1, Raylib.GetScreenHeight());
    }

    private void ApplyCursor()
    {
        bool want = _host.Input.CursorCaptured && _focused && !Attract;
        if (want == _cursorCaptured) return;
        _cursorCaptured = want;
        if (want) Raylib.DisableCursor(); else Raylib.EnableCursor();
        // The jump to the centre (and back) shows up as a huge mouse delta.
        _devices.IgnoreLookFor(2);
    }

    public void Dispose()
    {
        _host.Scenes.SceneLoaded -= _onSceneLoaded;
        if (_audio != null)
        {
            // Sources outlive the device in tests and tools: hand them a backend that needs no device.
            _host.Audio = new HeadlessAudioBackend();
            _audio.Dispose();
        }
        if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
        _renderer.Dispose();
        _fonts.Dispose();
        Raylib.CloseWindow();
    }
}
