using Checkpoint.Game;
using Checkpoint.Host;

namespace Checkpoint.Desktop;

public static class Program
{
    /// <summary>Exit status when the window cannot be opened.</summary>
    public const int ExitNoWindow = 1;
    /// <summary>Exit status of a start on a data folder that another running copy of the game holds.</summary>
    public const int ExitAlreadyRunning = 1;
    /// <summary>Exit status of a run that a fault stopped (a crash report says more, where the data folder is the player's).</summary>
    public const int ExitFault = 3;

    public static int Main(string[] args)
    {
        // A closed or broken standard output or error costs the messages, never the run (or its saves).
        Console.SetOut(new FailSafeWriter(Console.Out));
        Console.SetError(new FailSafeWriter(Console.Error));
        var outcome = CommandLine.Parse(args, Console.Out, Console.Error);
        if (outcome.Options is not { } options) return outcome.ExitCode;

        // A recording is written as the game runs: into a pipe it would wait for a reader before the game starts,
        // into a device it would go nowhere. Only a file of its own, new or old, holds it.
        if (options.Record != null && DataFiles.NotARegularFile(options.Record) is { } notAFile)
        {
            Console.Error.WriteLine($"checkpoint: the recording \"{options.Record}\" cannot be written: it is {notAFile}, not a regular file");
            return CommandLine.ExitUsage;
        }

        // A script is read and parsed before the game starts, so a bad line stops the run before anything happens.
        ScenarioScript? script = null;
        if (options.Script != null)
        {
            script = ReadScript(options.Script);
            if (script == null) return ScenarioRunner.ExitUnreadable;
        }

        // Headless without a data folder: a fresh temporary one, so a script starts from a fresh install.
        bool temporary = options.Headless && options.DataDir == null;
        string dataDir;
        try
        {
            dataDir = temporary ? Directory.CreateTempSubdirectory("checkpoint-").FullName : DataDirectory.Resolve(options.DataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("checkpoint: " + e.Message);
            return CommandLine.ExitUsage;
        }

        try
        {
            // Two copies on one folder would each save their own progress over the other's.
            switch (DataFolderLock.TryAcquire(dataDir, out var folderLock, out var lockProblem))
            {
                case DataFolderLock.Outcome.HeldElsewhere:
                    Console.Error.WriteLine($"checkpoint: the game is already running with the data folder \"{dataDir}\"; close it first, or give another folder with --data-dir");
                    return ExitAlreadyRunning;
                case DataFolderLock.Outcome.Unavailable:
                    // Unlocked, a second copy could start on the folder and the two would save over each other.
                    Console.Error.WriteLine($"checkpoint: the data folder \"{dataDir}\" cannot be locked against a second copy of the game ({lockProblem}); give another folder with --data-dir");
                    return ExitAlreadyRunning;
            }
            if (folderLock!.MovedAside is { } planted)
                Console.Error.WriteLine($"checkpoint: the lock file \"{planted.Path}\" was not a file ({planted.Reason}); it was moved to \"{planted.MovedTo}\" and a fresh lock taken");
            using (folderLock)
            {
                var run = new Run(options, dataDir, script, temporary) { Lock = folderLock };
                // A fault on another thread ends the process; the report is written first where it can be.
                AppDomain.CurrentDomain.UnhandledException += (_, e) =>
                {
                    if (e.ExceptionObject is Exception fault) run.Reporter?.ReportUnhandled(fault);
                };
                ExitSignals.Listen();
                try
                {
                    int code = options.Headless ? RunHeadless(run) : RunWindowed(run);
                    return ExitSignals.ExitCode ?? code;
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    // Whatever escaped the game stops it; the report keeps what is needed to see it again.
                    var report = run.Reporter?.ReportUnhandled(e);
                    Console.Error.WriteLine("checkpoint: the game stopped on a fault: " + e);
                    if (report == null && run.Reporter == null)
                        Console.Error.WriteLine(run.Script?.Recording != null ? "checkpoint: no crash report is kept for the replay of a recording"
                            : "checkpoint: no crash report is kept for a run on a temporary data folder");
                    return ExitFault;
                }
                finally
                {
                    run.Finish();
                }
            }
        }
        finally
        {
            if (temporary) RemoveTemporary(dataDir);
        }
    }

    /// <summary>What a run is made of, and what it must close whichever way it ends.</summary>
    private sealed class Run
    {
        public Run(DesktopOptions options, string dataDir, ScenarioScript? script, bool temporary)
        {
            Options = options;
            DataDir = dataDir;
            Script = script;
            Temporary = temporary;
        }

        public DesktopOptions Options { get; }
        public string DataDir { get; }
        public ScenarioScript? Script { get; }
        public bool Temporary { get; }
        public GameHost? Host { get; set; }
        public CaptureSink Seen { get; } = new();
        public CrashReporter? Reporter { get; set; }
        public SessionRecorder? FromBoot { get; set; }
        public DesktopRecordings? Recordings { get; set; }
        public DataFolderLock? Lock { get; init; }

        /// <summary>Recordings end with the state they reached; the store is written as on quit.</summary>
        public void Finish()
        {
            Recordings?.Stop();
            if (Recordings == null && FromBoot is { Stopped: false } r)
            {
                r.Stop();
                // A recording the disk could not take costs the recording, never the run's own outcome.
                if (r.WriteFailure is { } why) Console.Error.WriteLine($"checkpoint: the recording could not be written: {r.Path}: {why}");
                else Host?.Log.Info(FormattableString.Invariant($"Recording saved: {r.Path} ({r.Frames} frames, {r.Seconds:0.0} s, {r.Size / 1024.0:0.0} KB)"));
            }
            if (Host is { Store.IsDirty: true } h) h.Store.Save();
        }
    }

    private static void RemoveTemporary(string dir)
    {
        try { Directory.Delete(dir, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"checkpoint: the temporary folder \"{dir}\" could not be removed: {e.Message}");
        }
    }

    private static ScenarioScript? ReadScript(string file)
    {
        string text;
        try
        {
            // A closed standard input is an empty script: the number the system gave it is now one of the runtime's own.
            text = file == "-" ? (StandardInput.IsClosed() ? "" : ScriptText.Read(Console.OpenStandardInput())) : ScriptText.ReadFile(file);
        }
        catch (ScriptLimitException e)
        {
            Console.Out.WriteLine("script error " + e.Message);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Out.WriteLine($"script error: the script \"{file}\" cannot be read: {e.Message}");
            return null;
        }
        var script = ScenarioScript.Parse(text, file == "-" ? null : file, ScriptText.ReadFile);
        if (script.IsValid) return script;
        ScenarioRunner.WriteErrors(script, Console.Out);
        return null;
    }

    /// <summary>
    /// A host over a file store in the data folder, its lines on standard output, booted as the player's run
    /// boots; or, for a recording, booted as its session booted, on the recording's store in memory.
    /// </summary>
    private static GameHost CreateAndBoot(Run run, Func<GameHost, IAppServices>? makeServices = null, Action<IKeyValueStore>? storeReady = null)
    {
        var options = run.Options;
        var host = new GameHost(services: new HeadlessAppServices { IsInternetReachable = !options.Offline });
        if (makeServices != null) host.Services = makeServices(host);
        var services = host.Services;
        run.Host = host;
        host.Log.AddSink(new ConsoleSink(Console.Out));
        host.Log.AddSink(run.Seen);
        if (services is DesktopAppServices)
        {
            host.Screen.Width = options.Width;
            host.Screen.Height = options.Height;
        }
        var header = run.Script?.Recording;
        if (header == null)
        {
            // The store reports a damaged file through the log, so it is opened once the sinks are in place.
            var store = new FileStore(Path.Combine(run.DataDir, DataDirectory.StoreFileName), host.Log);
            if (run.Lock is { } held) store.WriteGuard = () => StillHeld(held, host.Log);
            host.Store = store;
            // Headless runs start from the same chance every time; the window's differs from run to run.
            host.Random.State = services is DesktopAppServices ? (ulong)Random.Shared.NextInt64() : 0UL;
            // Today's shift is the player's local date's; headless runs keep the host's fixed day.
            if (services is DesktopAppServices) host.LocalDate = DateOnly.FromDateTime(DateTime.Now);
            if (options.FaultAtFrame is { } frame) host.Faults.Arm(host, frame, options.FaultUnhandled);
        }
        // A replay's store, seed and fault are the recorded session's, and recordings made of it start from them.
        else GameBoot.PrepareRecording(host, header);
        storeReady?.Invoke(host.Store);
        if (options.Record != null)
        {
            try { run.FromBoot = SessionRecorder.ToFile(host, options.Record, RecordingStart.Boot); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                throw new RecordingFileException($"the recording \"{options.Record}\" cannot be written: {e.Message}");
            }
            host.Log.Info("Recording to " + run.FromBoot.Path);
        }
        // A replayed recording's faults are the recorded session's: its report exists already, and the fault is printed.
        if (!run.Temporary && header == null)
        {
            CrashReporter.TellWaiting(run.DataDir, host.Log, Console.Error);
            run.Reporter = new CrashReporter(host, run.DataDir, Console.Error);
        }
        if (header != null) GameBoot.BootPrepared(host, header);
        else GameBoot.Boot(host, run.DataDir);
        return host;
    }

    /// <summary>A save goes ahead only while this game still holds the folder's lock (taken again if its file was deleted).</summary>
    private static string? StillHeld(DataFolderLock held, DiagnosticLog log)
    {
        switch (held.Check())
        {
            case DataFolderLock.Standing.Held: return null;
            case DataFolderLock.Standing.Retaken:
                log.Info("The data folder's lock file had gone; this game holds a fresh one");
                return null;
            default: return held.Lost;
        }
    }

    private sealed class RecordingFileException : Exception
    {
        public RecordingFileException(string message) : base(message) { }
    }

    private static int RunHeadless(Run run)
    {
        GameHost host;
        try { host = CreateAndBoot(run); }
        catch (RecordingFileException e)
        {
            Console.Error.WriteLine("checkpoint: " + e.Message);
            return CommandLine.ExitUsage;
        }
        var runner = new ScenarioRunner(new HeadlessFrameDriver(host, () => ExitSignals.StopReason), Console.Out, run.Seen);
        int code = Stopped(runner, runner.Run(run.Script!), run);
        // The same moment without a window, for comparing the game's share of a window frame.
        if (code == ScenarioRunner.ExitPassed && run.Options.BenchFrames > 0) Console.Out.WriteLine(DesktopWindow.MeasureHeadless(host, run.Options.BenchFrames));
        return code;
    }

    /// <summary>A fault that escaped the game stopped the script: reported as one that stops a player's game.</summary>
    private static int Stopped(ScenarioRunner runner, int code, Run run)
    {
        if (runner.Fault is not { } fault) return code;
        run.Reporter?.ReportUnhandled(fault);
        Console.Error.WriteLine("checkpoint: the game stopped on a fault: " + fault);
        return ExitFault;
    }

    private static int RunWindowed(Run run)
    {
        var options = run.Options;
        // Without a display or an OpenGL library the window cannot open; the check is quick and runs beside the boot.
        var windowCheck = Task.Run(DisplayProbe.Check);
        UiFonts.FindLater();
        // The game boots on a worker while this thread opens the window, which needs only the stored display
        // settings: the window shows a first frame as soon as it can, and the game's first frame follows. They
        // are read here from the store's file as it stands (the boot opens it and tells of a damaged one), or,
        // for a replay, from the recording's store once the boot has it.
        var display = new TaskCompletionSource<DisplaySettings>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (run.Script?.Recording == null)
            display.SetResult(DisplaySettingDefs.In(new MemoryStore(FileStore.Peek(Path.Combine(run.DataDir, DataDirectory.StoreFileName)))));
        var booting = Task.Run(() =>
        {
            try
            {
                // In a window the links open in the browser and quitting closes the window.
                return CreateAndBoot(run, h => new DesktopAppServices(h, options.Offline, run.DataDir),
                    store => display.TrySetResult(GameSettings.DisplayIn(store)));
            }
            finally
            {
                // A boot that fails before the settings are read leaves the window unopened; its fault is told below.
                display.TrySetCanceled();
            }
        });

        var noWindow = windowCheck.GetAwaiter().GetResult();
        bool open = false;
        string? openError = noWindow;
        if (noWindow == null)
        {
            try { display.Task.Wait(); } catch (AggregateException) { }
            if (display.Task.IsCompletedSuccessfully) open = DesktopSession.OpenWindow(options, display.Task.Result, out openError);
        }
        GameHost host;
        try { host = booting.GetAwaiter().GetResult(); }
        catch (RecordingFileException e)
        {
            Console.Error.WriteLine("checkpoint: " + e.Message);
            return CommandLine.ExitUsage;
        }
        // The game booted on a worker; from here this thread runs it, and what it reads between frames is this host's.
        host.MakeCurrent();
        if (!open)
        {
            Console.Error.WriteLine("checkpoint: " + openError);
            return ExitNoWindow;
        }
        if (options.BenchStart)
        {
            Raylib_cs.Raylib.CloseWindow();
            return 0;
        }
        if (options.AttractAfter is { } idle) AttractMode.IdleSeconds = idle;
        run.Recordings = new DesktopRecordings(host, run.DataDir, run.FromBoot);
        var script = run.Script;
        Func<IScenarioFrameDriver, int>? scenario = script == null
            ? null
            : driver =>
            {
                var runner = new ScenarioRunner(driver, Console.Out, run.Seen);
                return Stopped(runner, runner.Run(script), run);
            };
        return DesktopWindow.Run(options, host, scenario, pacedScenario: script?.Recording != null, run.Recordings, windowOpen: true);
    }
}