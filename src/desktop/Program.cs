using Checkpoint.Game;
using Checkpoint.Host;

namespace Checkpoint.Desktop;

public static class Program
{
    /// <summary>Exit status when the window cannot be opened.</summary>
    public const int ExitNoWindow = 1;
    /// <summary>Exit status of a start on a data folder that another running copy of the game holds.</summary>
    public const int ExitAlreadyRunning = 1;

    public static int Main(string[] args)
    {
        // A closed or broken standard output or error costs the messages, never the run (or its saves).
        Console.SetOut(new FailSafeWriter(Console.Out));
        Console.SetError(new FailSafeWriter(Console.Error));
        var outcome = CommandLine.Parse(args, Console.Out, Console.Error);
        if (outcome.Options is not { } options) return outcome.ExitCode;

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
                    // A folder that cannot hold a lock file cannot hold saves either: nothing to protect, so play on.
                    Console.Error.WriteLine($"checkpoint: the data folder \"{dataDir}\" cannot be locked against a second copy of the game ({lockProblem})");
                    break;
            }
            using (folderLock)
                return options.Headless ? RunHeadless(options, dataDir, script!) : RunWindowed(options, dataDir, script);
        }
        finally
        {
            if (temporary) RemoveTemporary(dataDir);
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
            text = file == "-" ? Console.In.ReadToEnd() : File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Out.WriteLine($"script error: the script \"{file}\" cannot be read: {e.Message}");
            return null;
        }
        var script = ScenarioScript.Parse(text, file == "-" ? null : file, File.ReadAllText);
        if (script.IsValid) return script;
        ScenarioRunner.WriteErrors(script, Console.Out);
        return null;
    }

    /// <summary>A host over a file store in <paramref name="dataDir"/>, its lines on standard output.</summary>
    private static GameHost CreateHost(DesktopOptions options, string dataDir, out CaptureSink seen)
    {
        var services = new HeadlessAppServices { IsInternetReachable = !options.Offline };
        var host = new GameHost(services: services);
        host.Log.AddSink(new ConsoleSink(Console.Out));
        seen = new CaptureSink();
        host.Log.AddSink(seen);
        // The store reports a damaged file through the log, so it is opened once the sinks are in place.
        host.Store = new FileStore(Path.Combine(dataDir, DataDirectory.StoreFileName), host.Log);
        return host;
    }

    private static int RunHeadless(DesktopOptions options, string dataDir, ScenarioScript script)
    {
        var host = CreateHost(options, dataDir, out var seen);
        GameBoot.Boot(host, dataDir);
        var runner = new ScenarioRunner(new HeadlessFrameDriver(host), Console.Out, seen);
        int code = runner.Run(script);
        // The same moment without a window, for comparing the game's share of a window frame.
        if (code == ScenarioRunner.ExitPassed && options.BenchFrames > 0) Console.Out.WriteLine(DesktopWindow.MeasureHeadless(host, options.BenchFrames));
        // As on quit: whatever the last frame changed is written.
        if (host.Store.IsDirty) host.Store.Save();
        return code;
    }

    private static int RunWindowed(DesktopOptions options, string dataDir, ScenarioScript? script)
    {
        // Without a display or an OpenGL driver the window cannot open. The check loads the OpenGL driver, which
        // takes a while, so it runs beside the game's boot.
        var windowCheck = Task.Run(DisplayProbe.Check);
        UiFonts.FindLater();
        // The game boots on a worker while this thread opens the window, which needs only the stored display
        // settings: the window shows its first frame as soon as it can, and the game's first frame follows.
        var display = new TaskCompletionSource<DisplaySettings>(TaskCreationOptions.RunContinuationsAsynchronously);
        var booting = Task.Run(() =>
        {
            try
            {
                var host = CreateHost(options, dataDir, out var seen);
                display.SetResult(GameSettings.DisplayIn(host.Store));
                // In a window the links open in the browser and quitting closes the window.
                host.Services = new DesktopAppServices(host, options.Offline, dataDir);
                GameBoot.Boot(host, dataDir);
                return (Host: host, Seen: seen);
            }
            catch (Exception e)
            {
                display.TrySetException(e);
                throw;
            }
        });

        // The check silences standard error while the driver loads; whatever boot throws is reported after it.
        var noWindow = windowCheck.GetAwaiter().GetResult();
        bool open = false;
        string? openError = noWindow;
        if (noWindow == null)
        {
            // A boot that fails before the settings are read leaves the window unopened; its fault is told below.
            try { display.Task.Wait(); } catch (AggregateException) { }
            if (display.Task.IsCompletedSuccessfully) open = DesktopSession.OpenWindow(options, display.Task.Result, out openError);
        }
        // A boot that throws is reported as it would be without a window.
        var (host, seen) = booting.GetAwaiter().GetResult();
        if (!open)
        {
            Console.Error.WriteLine("checkpoint: " + openError);
            if (host.Store.IsDirty) host.Store.Save();
            return ExitNoWindow;
        }
        if (options.BenchStart)
        {
            if (host.Store.IsDirty) host.Store.Save();
            Raylib_cs.Raylib.CloseWindow();
            return 0;
        }
        Func<IScenarioFrameDriver, int>? scenario = script == null
            ? null
            : driver => new ScenarioRunner(driver, Console.Out, seen).Run(script);
        int code = DesktopWindow.Run(options, host, scenario, windowOpen: true);
        if (host.Store.IsDirty) host.Store.Save();
        return code;
    }
}
