using System.Diagnostics;
using System.Globalization;
using Checkpoint.Desktop;
using Checkpoint.Game;
using Checkpoint.Host;
using Raylib_cs;

namespace Checkpoint.WindowRunner;

/// <summary>
/// Opens the desktop window on a fixture scene for the window tests that need a scene the game does not
/// have; also the bare raylib window that start-up is measured against, and the sound check. Game scenes
/// are tested through the game executable itself.
/// <code>
/// checkpoint-window-runner --fixture NAME [--screenshot FILE --after SECONDS | --scenario-shot FILE]
///                          [--width W --height H] [--data-dir DIR] [--pref KEY=N ...]
/// checkpoint-window-runner --bare | --sound-check
/// </code>
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string? fixture = null, screenshot = null, dataDir = null;
        float after = 1f;
        int width = 1280, height = 720;
        bool bare = false;
        string? scenarioShot = null;
        var prefs = new MemoryStore();
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            try
            {
                switch (args[i])
                {
                    case "--fixture": fixture = Next(); break;
                    case "--screenshot": screenshot = Next(); break;
                    case "--after": after = float.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--width": width = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--height": height = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--data-dir": dataDir = Next(); break;
                    case "--scenario-shot": scenarioShot = Next(); break;
                    case "--bare": bare = true; break;
                    case "--pref":
                    {
                        // KEY=N, stored before the game registers, as a saved setting would be.
                        var kv = Next().Split('=', 2);
                        prefs.SetInt(kv[0], int.Parse(kv.Length == 2 ? kv[1] : throw new FormatException("--pref needs KEY=N"), CultureInfo.InvariantCulture));
                        break;
                    }
                    case "--sound-check": return SoundCheck();
                    default: Console.Error.WriteLine($"checkpoint-window-runner: unknown option {args[i]}"); return 2;
                }
            }
            catch (Exception e) when (e is FormatException or ArgumentException or OverflowException)
            {
                Console.Error.WriteLine("checkpoint-window-runner: " + e.Message);
                return 2;
            }
        }
        if (bare) return Bare(width, height);

        dataDir ??= Path.Combine(Path.GetTempPath(), "checkpoint-window-runner-" + Environment.ProcessId);
        var host = new GameHost(prefs);
        host.Log.AddSink(new ConsoleSink());
        host.Services = new DesktopAppServices(host, offline: true, dataDir);
        GameBoot.Register(host);
        var build = fixture == null ? null : Fixtures.Find(fixture);
        if (build == null) { Console.Error.WriteLine($"checkpoint-window-runner: --fixture NAME needed, one of {string.Join(", ", Fixtures.Names)}"); return 2; }
        host.Scenes.Register("Fixture", 100, build);
        host.Scenes.LoadNow("Fixture");

        var options = new DesktopOptions { Width = width, Height = height, DataDir = dataDir, Screenshot = screenshot, After = after };
        if (scenarioShot != null)
        {
            // Stands in for a scenario script: half a second of frames, a screenshot, a status of its own.
            return DesktopWindow.Run(options, host, driver =>
            {
                long start = driver.Host.Clock.FrameCount;
                for (int i = 0; i < 30; i++) driver.RunFrame(GameClock.FixedDeltaTime);
                bool ok = driver.CanScreenshot && driver.Screenshot(scenarioShot, out _);
                Console.WriteLine($"scenario ran {driver.Host.Clock.FrameCount - start} frames, {driver.Host.Clock.UnscaledTime:F3} s; screenshot {(ok ? "written" : "failed")}");
                return ok ? 3 : 1;
            });
        }
        return DesktopWindow.Run(options, host);
    }

    /// <summary>Plays every sound of the game's registry for a second and a half and reports what is still playing.</summary>
    private static int SoundCheck()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady()) { Console.WriteLine("audio device: none"); return 0; }
        Console.WriteLine("audio device: ready");
        var host = new GameHost();
        var scene = "Sounds";
        var sources = new List<AudioSource>();
        host.Scenes.Register(scene, 0, ctx =>
        {
            foreach (var sound in ServiceObjects.GameSounds())
                sources.Add(ctx.Create(sound.name).AddComponent(new AudioSource { Clip = sound.clip, Loop = sound.loop }));
        });
        host.Scenes.LoadNow(scene);
        var backend = new RaylibAudioBackend(host);
        host.Audio = backend;
        foreach (var s in sources)
        {
            s.Play();
            Console.WriteLine($"started {s.Clip!.Name} device={backend.DeviceIsPlaying(s)}");
        }
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < 1.6) { backend.Update(); Thread.Sleep(5); }
        foreach (var s in sources) Console.WriteLine($"sound {s.Clip!.Name} playing={s.IsPlaying} device={backend.DeviceIsPlaying(s)}");
        Console.WriteLine($"restarts {backend.Restarts}");
        backend.Dispose();
        Raylib.CloseAudioDevice();
        return 0;
    }

    /// <summary>A raylib window with one cleared frame and nothing else: the start-up floor.</summary>
    private static int Bare(int width, int height)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(width, height, "bare");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.DarkGray);
        Raylib.EndDrawing();
        Raylib.CloseWindow();
        return 0;
    }
}
