using System.Diagnostics;
using Checkpoint.Game;
using Checkpoint.Host;
using Raylib_cs;

namespace Checkpoint.Desktop;

/// <summary>Frame-time figures of a --bench-frames run, in milliseconds.</summary>
public sealed record DesktopBenchResult(int Frames, double BareMedianMs, double BareP99Ms, double MedianMs, double P99Ms,
    int DrawCalls, int Triangles, int UiElements, int Width, int Height, string Split, int ShadowTriangles = 0);

/// <summary>The game in a window.</summary>
public static class DesktopWindow
{
    /// <summary>
    /// Opens the window and runs the game until quit. With a <paramref name="scenario"/>, the window's frame
    /// driver is handed to it instead of the player's loop, and its result is the exit status.
    /// The caller has registered the game and loaded its first scene; sounds already playing move to the
    /// sound device here.
    /// </summary>
    /// <param name="pacedScenario">The script is a recording: its frames keep their recorded pace.</param>
    /// <param name="windowOpen">The caller has opened the window already (<see cref="DesktopSession.OpenWindow"/>), while the game booted.</param>
    public static int Run(DesktopOptions options, GameHost host, Func<IScenarioFrameDriver, int>? scenario = null,
        bool pacedScenario = false, DesktopRecordings? recordings = null, bool windowOpen = false)
    {
        if (options.BenchFrames > 0) options = options with { Fps = 0 };
        using var session = windowOpen ? DesktopSession.Create(host, options, recordings) : DesktopSession.Open(host, options, recordings);
        if (session == null) return 1;
        if (scenario != null)
        {
            int code = scenario(new WindowFrameDriver(host, session, paced: pacedScenario));
            // The scenario brings the game to the moment to measure; a failed one measures nothing.
            if (code != 0 || options.BenchFrames <= 0 || host.QuitRequested) return code;
            Console.Out.WriteLine(Describe(Measure(session, host, options.BenchFrames)));
            return 0;
        }
        if (options.BenchFrames > 0)
        {
            Console.Out.WriteLine(Describe(Measure(session, host, options.BenchFrames)));
            return 0;
        }

        var wall = Stopwatch.StartNew();
        while (!host.QuitRequested)
        {
            if (session.ShouldClose || ExitSignals.Received != null)
            {
                host.RequestQuit();
                break;
            }
            session.Frame(session.NextDelta());
            if (Checkpoint.Game.AttractMode.Due(host)) Attract(session, host);
            if (options.Screenshot != null && wall.Elapsed.TotalSeconds >= options.After)
            {
                bool ok = session.Screenshot(options.Screenshot, out var error);
                if (ok) host.Log.Info("Screenshot saved: " + Path.GetFullPath(options.Screenshot));
                else host.Log.Error("Screenshot failed: " + error);
                host.RequestQuit();
                return ok ? 0 : 1;
            }
        }
        return 0;
    }

    /// <summary>The menu was left alone: the attract mode plays in the window until someone touches a device.</summary>
    private static void Attract(DesktopSession session, GameHost host)
    {
        var recording = Checkpoint.Game.AttractMode.Recording(host);
        if (recording == null)
        {
            // Told once; the menu then stays as it is.
            Checkpoint.Game.AttractMode.IdleSeconds = float.PositiveInfinity;
            return;
        }
        session.Attract = true;
        try { Checkpoint.Game.AttractMode.Play(host, new WindowFrameDriver(host, session, paced: true, attract: true), recording); }
        finally
        {
            session.Attract = false;
            session.Devices.Swallow();
        }
    }

    /// <summary>Frames run before the measured ones, in the window and headless alike, so both measure the same moment.</summary>
    public const int WarmUpFrames = 120;

    /// <summary>One line of benchmark figures.</summary>
    public static string Describe(DesktopBenchResult r) => FormattableString.Invariant(
        $"frames {r.Frames} at {r.Width}x{r.Height}: bare median {r.BareMedianMs:F2} ms p99 {r.BareP99Ms:F2} ms; scene median {r.MedianMs:F2} ms p99 {r.P99Ms:F2} ms; 3D draw calls {r.DrawCalls}, {r.Triangles} triangles ({r.Triangles - r.ShadowTriangles} in the view, {r.ShadowTriangles} in the sun's shadow pass); UI elements {r.UiElements}; mean split: {r.Split}; preset {GraphicsQuality.Current?.Reason ?? "none"}");

    /// <summary>
    /// Measures frame times, uncapped: <paramref name="frames"/> bare clear-and-present frames and as many full
    /// game frames of the current scene, in turns, in the same window. Draw calls and triangles are the most of any frame.
    /// </summary>
    private static DesktopBenchResult Measure(DesktopSession session, GameHost host, int frames)
    {
        // Bare and game frames take turns in blocks, so a machine whose load drifts weighs on both alike.
        const int Block = 20;
        var bare = new double[frames];
        var game = new double[frames];
        var split = new (long Game, long Scene, long Ui, long Present)[frames];
        var sw = new Stopwatch();
        void BareFrame() { Raylib.BeginDrawing(); Raylib.ClearBackground(Raylib_cs.Color.DarkGray); Raylib.EndDrawing(); }
        // A script's frames leave the devices alone: their code first runs here, and the runtime's first,
        // call-counting versions of it are replaced (which allocates a little) within the warm-up.
        for (int i = 0; i < WarmUpFrames; i++)
        {
            BareFrame();
            session.Frame(GameClock.FixedDeltaTime);
        }
        var t = session.Timings;
        t.Reset();
        var parts = session.Renderer.Parts;
        parts.Reset();
        using var sampler = new AllocSampler();
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        int gcs = GC.CollectionCount(0);
        int drawCalls = 0, triangles = 0, shadowTriangles = 0;
        var kinds = new FrameKinds();
        for (int start = 0; start < frames; start += Block)
        {
            int end = Math.Min(frames, start + Block);
            for (int i = start; i < end; i++)
            {
                sw.Restart();
                BareFrame();
                bare[i] = sw.Elapsed.TotalMilliseconds;
            }
            for (int i = start; i < end; i++)
            {
                sw.Restart();
                long created = host.Lifecycle.FirstStepCount, before = GC.GetAllocatedBytesForCurrentThread();
                long g0 = t.Game, s0 = t.Scene, u0 = t.Ui, p0 = t.Present;
                session.Frame(GameClock.FixedDeltaTime);
                game[i] = sw.Elapsed.TotalMilliseconds;
                split[i] = (t.Game - g0, t.Scene - s0, t.Ui - u0, t.Present - p0);
                kinds.Add(host.Lifecycle.FirstStepCount != created, GC.GetAllocatedBytesForCurrentThread() - before);
                drawCalls = Math.Max(drawCalls, session.Renderer.DrawCalls);
                // The busiest frame's triangles, and how many of them its shadow pass sent.
                if (session.Renderer.Triangles > triangles) (triangles, shadowTriangles) = (session.Renderer.Triangles, session.Renderer.ShadowTriangles);
            }
        }
        allocated = (GC.GetAllocatedBytesForCurrentThread() - allocated) / Math.Max(1, frames);
        gcs = GC.CollectionCount(0) - gcs;
        double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency / Math.Max(1, t.Frames);
        long B(long bytes) => bytes / Math.Max(1, t.Frames);
        var splitText = FormattableString.Invariant($"game {Ms(t.Game):F2} ms (devices {Ms(t.Devices):F3}, host {Ms(t.HostFrame):F3}, audio {Ms(t.Audio):F3}), 3D {Ms(t.Scene):F2} ms (collect {Ms(parts.Collect):F3}, pose {Ms(parts.Pose):F3}, batch {Ms(parts.Batch):F3}, submit {Ms(parts.Submit):F3}), UI {Ms(t.Ui):F2} ms, present {Ms(t.Present):F2} ms; {allocated} bytes allocated a frame (devices {B(t.AllocPoll)}, game {B(t.AllocHost)}, audio {B(t.AllocAudio)}, 3D {B(t.AllocScene)}, UI {B(t.AllocUi)}, present {B(t.AllocPresent)}), {gcs} collections; {kinds}; occlusion bake at the scene's load {session.Renderer.LastOcclusionBakeMs:F0} ms");
        if (sampler.Summary() is { } sampled) splitText += "; allocation samples (one per about 100 KB): " + sampled;
        splitText += "; " + Slowest(game, split);
        // One more frame, outside the measured ones, with each pass's fragments counted.
        session.Renderer.Overdraw.Armed = true;
        session.Frame(GameClock.FixedDeltaTime);
        splitText += "; " + session.Renderer.Overdraw.Read(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Array.Sort(bare);
        Array.Sort(game);
        return new DesktopBenchResult(frames, Percentile(bare, 0.5), Percentile(bare, 0.99), Percentile(game, 0.5), Percentile(game, 0.99),
            drawCalls, triangles, session.Ui.DrawCalls, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), splitText, shadowTriangles);
    }

    /// <summary>Where the slowest hundredth of the game frames (those above the 99th percentile and it) spent their time, as means.</summary>
    private static string Slowest(double[] times, (long Game, long Scene, long Ui, long Present)[] split)
    {
        var order = new int[times.Length];
        for (int i = 0; i < order.Length; i++) order[i] = i;
        Array.Sort(order, (a, b) => times[b].CompareTo(times[a]));
        int n = Math.Max(1, times.Length - (int)Math.Ceiling(0.99 * times.Length) + 1);
        long g = 0, s = 0, u = 0, p = 0;
        for (int k = 0; k < n; k++) { var x = split[order[k]]; g += x.Game; s += x.Scene; u += x.Ui; p += x.Present; }
        double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency / n;
        return FormattableString.Invariant($"the slowest {n} frames: game {Ms(g):F2} ms, 3D {Ms(s):F2} ms, UI {Ms(u):F2} ms, present {Ms(p):F2} ms");
    }

    /// <summary>Frame times of the host alone (no window, no devices) from the moment a script reached, as one line.</summary>
    public static string MeasureHeadless(GameHost host, int frames)
    {
        var times = new double[frames];
        var sw = new Stopwatch();
        for (int i = 0; i < WarmUpFrames; i++) host.RunFrame(GameClock.FixedDeltaTime);
        var kinds = new FrameKinds();
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            long created = host.Lifecycle.FirstStepCount, before = GC.GetAllocatedBytesForCurrentThread();
            host.RunFrame(GameClock.FixedDeltaTime);
            times[i] = sw.Elapsed.TotalMilliseconds;
            kinds.Add(host.Lifecycle.FirstStepCount != created, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        allocated = (GC.GetAllocatedBytesForCurrentThread() - allocated) / frames;
        // The mean as well: the window's split is of means, and the two are compared.
        double mean = times.Average();
        Array.Sort(times);
        return FormattableString.Invariant($"headless frames {frames}: median {Percentile(times, 0.5):F3} ms p99 {Percentile(times, 0.99):F3} ms mean {mean:F3} ms; {allocated} bytes allocated a frame; {kinds}");
    }

    /// <summary>
    /// The measured frames in two kinds: steady ones, and those in which components were created or first
    /// started (a car's parts on its first appearance), which make their parts' data as a scene load does.
    /// </summary>
    private sealed class FrameKinds
    {
        private int _steady, _creating;
        private long _steadyBytes, _creatingBytes;

        public void Add(bool created, long bytes)
        {
            if (created) { _creating++; _creatingBytes += bytes; }
            else { _steady++; _steadyBytes += bytes; }
        }

        public override string ToString() => FormattableString.Invariant(
            $"steady frames {_steady}, {_steadyBytes} bytes allocated in all; frames bringing in new components {_creating}, {_creatingBytes} bytes");
    }

    private static double Percentile(double[] sorted, double p)
        => sorted.Length == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
}
