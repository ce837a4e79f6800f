using BenchmarkDotNet.Running;
using System.Numerics;
using Checkpoint.Host;
using Checkpoint.Bench;

// "--quick": a few seconds of frames with a stopwatch and the allocation counter, for a fast look while working.
if (args.Length > 0 && args[0] == "--quick")
{
    var host = BusyScene.Create(out var probe);
    if (args.Length > 1 && args[1] == "norays") probe.Enabled = false;
    // "--quick record" and "--quick record-looking": the same frames while the session is recorded in memory.
    SessionRecorder? recorder = args.Length > 1 && args[1].StartsWith("record", StringComparison.Ordinal) ? SessionRecorder.InMemory(host, RecordingStart.Boot) : null;
    bool looking = args.Length > 1 && args[1] == "record-looking";
    if (looking) host.FrameEnded += () => host.Input.AddMouseDelta(new Vector2(2, -1));
    if (args.Length > 1 && args[1] == "warmup")
    {
        // The frame's cost along the first second: the runtime compiles the hot code again, optimised, only
        // after some thousands of frames, so a shorter warm-up measures code still on its way there.
        var w = System.Diagnostics.Stopwatch.StartNew();
        for (int b = 0; b < 20; b++)
        {
            long t0 = w.ElapsedTicks;
            for (int i = 0; i < 2000; i++) host.RunFrame();
            Console.WriteLine($"  {w.Elapsed.TotalMilliseconds,6:F0} ms: {(w.ElapsedTicks - t0) * 1e6 / System.Diagnostics.Stopwatch.Frequency / 2000:F2} us a frame");
        }
        return;
    }
    // About a second of frames first: before that much of the frame still runs unoptimised code.
    for (int i = 0; i < 30000; i++) host.RunFrame();
    const int frames = 20000;
    long before = GC.GetAllocatedBytesForCurrentThread();
    var sw = System.Diagnostics.Stopwatch.StartNew();
    for (int i = 0; i < frames; i++) host.RunFrame();
    sw.Stop();
    long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
    Console.WriteLine($"{sw.Elapsed.TotalMicroseconds / frames:F2} us/frame, {(double)allocated / frames:F1} bytes/frame, hits {probe.Hits}"
        + (recorder != null ? $"; recording {recorder.Size} characters, {recorder.Lines} lines" : ""));
    if (args.Length > 1 && args[1] == "parts")
    {
        // The frame's own 100 casts, timed inside the frame; then with the tree brought up to date apart, before them.
        probe.InFrameTicks = 0;
        for (int i = 0; i < frames; i++) host.RunFrame();
        Console.WriteLine($"  100 ray casts inside the frame: {probe.InFrameTicks * 1e6 / System.Diagnostics.Stopwatch.Frequency / frames:F2} us");
        probe.InFrameTicks = 0;
        probe.FirstApart = true;
        for (int i = 0; i < frames; i++) host.RunFrame();
        probe.FirstApart = false;
        Console.WriteLine($"  ... after the tree's update for moved colliders: {probe.InFrameTicks * 1e6 / System.Diagnostics.Stopwatch.Frequency / frames:F2} us");
        // Parts on their own: the ray casts, then frames without them.
        sw.Restart();
        for (int i = 0; i < frames; i++) probe.CastAll();
        Console.WriteLine($"  100 ray casts: {sw.Elapsed.TotalMicroseconds / frames:F2} us; tree height {host.Physics.TreeHeight}, colliders {host.Physics.Colliders.Count}");
        sw.Restart();
        for (int i = 0; i < frames; i++) probe.CastAll(0);
        Console.WriteLine($"  100 ray casts, mask 0: {sw.Elapsed.TotalMicroseconds / frames:F2} us");
        sw.Restart();
        var farRay = new Ray(new Vector3(1000, 1000, 1000), Vector3.UnitX);
        for (int i = 0; i < frames * 100; i++) host.Physics.Raycast(farRay, 10f, -1, out _);
        Console.WriteLine($"  ray missing the root: {sw.Elapsed.TotalNanoseconds / (frames * 100.0):F2} ns");
        var box = new Aabb(new Vector3(-1), new Vector3(1));
        var inv = new Vector3(1 / 0.3f, 1 / 0.2f, 1 / 0.9f);
        int k = 0;
        sw.Restart();
        for (int i = 0; i < frames * 100; i++) if (box.IntersectRay(new Vector3(i & 3, 0, -5), inv, 100f, out _)) k++;
        Console.WriteLine($"  aabb test: {sw.Elapsed.TotalNanoseconds / (frames * 100.0):F2} ns ({k})");
        probe.Enabled = false;
        sw.Restart();
        for (int i = 0; i < frames; i++) host.RunFrame();
        Console.WriteLine($"  frame without ray casts: {sw.Elapsed.TotalMicroseconds / frames:F2} us");
        foreach (var c in host.FindAll<Component>()) if (c is Pulse) c.Object.SetActive(false);
        sw.Restart();
        for (int i = 0; i < frames; i++) host.RunFrame();
        Console.WriteLine($"  ... and without routines: {sw.Elapsed.TotalMicroseconds / frames:F2} us");
        foreach (var c in host.FindAll<PathFollower>()) c.Enabled = false;
        sw.Restart();
        for (int i = 0; i < frames; i++) host.RunFrame();
        Console.WriteLine($"  ... and without followers: {sw.Elapsed.TotalMicroseconds / frames:F2} us");
        foreach (var t in host.Motion.Tweens) t.Kill();
        sw.Restart();
        for (int i = 0; i < frames; i++) host.RunFrame();
        Console.WriteLine($"  ... and without tweens: {sw.Elapsed.TotalMicroseconds / frames:F2} us");
    }
    return;
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
