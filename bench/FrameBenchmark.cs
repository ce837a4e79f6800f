using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Checkpoint.Host;

namespace Checkpoint.Bench;

/// <summary>
/// One headless frame of a busy synthetic scene: 500 objects, 200 colliders probed by 100 ray casts a frame,
/// 50 timed routines, 20 long tweens, 10 path followers driving bodies through trigger volumes, and an
/// animator per follower. Steady state must not allocate.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmark
{
    private GameHost _host = null!;
    private RayProbe _probe = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = BusyScene.Create(out _probe);
        // Run long enough that every list, tree and pair table has reached its working size.
        for (int i = 0; i < 1200; i++) _host.RunFrame();
    }

    [Benchmark]
    public void Frame() => _host.RunFrame();

    [GlobalCleanup]
    public void Check()
    {
        if (_probe.Hits == 0) throw new InvalidOperationException("the ray casts never hit anything");
    }
}

/// <summary>Builds the synthetic scene (shared with the allocation check in the tests).</summary>
public static class BusyScene
{
    public static GameHost Create(out RayProbe probe)
    {
        var host = new GameHost();
        RayProbe? made = null;
        host.Scenes.Register("Busy", 0, ctx => made = Build(ctx));
        host.Scenes.LoadNow("Busy");
        probe = made!;
        return host;
    }

    private static RayProbe Build(SceneBuildContext ctx)
    {
        var rng = new Random(42);
        float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        int objects = 0;

        // 200 colliders: 180 static shapes on a 60 x 60 site, 10 thin trigger volumes across the followers'
        // paths, and the 10 followers' own bodies.
        var statics = ctx.Create("Statics"); objects++;
        for (int i = 0; i < 180; i++)
        {
            var o = ctx.Create("Static" + i, statics); objects++;
            o.Transform.Position = new Vector3(R(-30, 30), R(0, 3), R(-30, 30));
            o.Transform.EulerAngles = new Vector3(0, R(0, 360), 0);
            o.Layer = i % 3;
            switch (i % 3)
            {
                case 0: o.AddComponent<BoxCollider>().Size = new Vector3(R(0.5f, 3), R(0.5f, 3), R(0.5f, 3)); break;
                case 1: o.AddComponent<SphereCollider>().Radius = R(0.3f, 1.5f); break;
                default: o.AddComponent<CapsuleCollider>(); break;
            }
        }
        for (int i = 0; i < 10; i++)
        {
            var v = ctx.Create("Volume" + i); objects++;
            v.Tag = "CarEnter";
            v.Transform.Position = new Vector3(-20 + i * 4, 0.5f, 0);
            var box = v.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(1, 2, 0.05f);
            v.AddComponent<TriggerCounter>();
        }

        // 10 followers, each a car with a body, a collider and a looping path across the volumes.
        for (int i = 0; i < 10; i++)
        {
            var pathObj = ctx.Create("Path" + i); objects++;
            var path = pathObj.AddComponent<WaypointPath>();
            float x = -20 + i * 4;
            for (int w = 0; w < 6; w++)
            {
                var wp = ctx.Create("W" + w, pathObj); objects++;
                wp.Transform.Position = new Vector3(x + (w % 2) * 0.5f, 0.5f, -10 + w * 4);
            }
            var car = ctx.Create("Car" + i); objects++;
            car.AddComponent<KinematicBody>();
            car.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 1f);
            car.AddComponent<TriggerCounter>();
            var f = car.AddComponent<PathFollower>();
            f.Path = path;
            f.Speed = 4.2f;
            f.Loop = PathLoop.PingPong;
            f.StartOnFirstStart = true;
            var h = car.AddComponent<WaypointCounter>();
            f.BindWaypoint(h, nameof(WaypointCounter.OnWaypoint)).BindEnd(h, nameof(WaypointCounter.OnWaypoint));
            var anim = car.AddComponent<Animator>();
            anim.AddState(new AnimatorStateDef("Drive", 0.7f));
            for (int c = 0; c < 2; c++) { ctx.Create("Wheel" + c, car); objects++; }
        }

        // 50 routines waiting on cached waits.
        var timers = ctx.Create("Timers"); objects++;
        for (int i = 0; i < 50; i++)
        {
            var t = ctx.Create("Timer" + i, timers); objects++;
            t.AddComponent<Pulse>().Period = 0.05f + 0.01f * (i % 10);
        }

        // 20 long tweens, re-armed when they end.
        for (int i = 0; i < 20; i++)
        {
            var arm = ctx.Create("Arm" + i); objects++;
            arm.AddComponent<Swing>();
        }

        var probeObj = ctx.Create("Camera"); objects++;
        var probe = probeObj.AddComponent<RayProbe>();

        // Scenery without behaviour makes up the rest.
        var scenery = ctx.Create("Scenery"); objects++;
        while (objects < 500) { ctx.Create("Prop" + objects, scenery); objects++; }
        return probe;
    }
}

/// <summary>
/// 100 ray casts a frame from fixed points in fixed directions, with the lengths the game uses: the camera's
/// targeting ray (10), the wall probe (1.5) and the headroom check (0.8).
/// </summary>
public sealed class RayProbe : Component
{
    private static readonly float[] Lengths = { 10f, 1.5f, 0.8f };
    private readonly Ray[] _rays = new Ray[100];
    public int Hits;

    protected override void OnCreate()
    {
        var rng = new Random(7);
        for (int i = 0; i < _rays.Length; i++)
        {
            var o = new Vector3((float)rng.NextDouble() * 60 - 30, 1.6f, (float)rng.NextDouble() * 60 - 30);
            var d = new Vector3((float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 0.4f - 0.2f, (float)rng.NextDouble() * 2 - 1);
            _rays[i] = new Ray(o, Vector3.Normalize(d));
        }
    }

    /// <summary>Stopwatch ticks spent in the frame's own casts (the parts figures read them).</summary>
    public long InFrameTicks;
    public bool FirstApart;

    protected override void OnUpdate()
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        if (FirstApart) { Host.Physics.Raycast(_rays[0], 0.001f, 0, out _); t0 = System.Diagnostics.Stopwatch.GetTimestamp(); }
        CastAll();
        InFrameTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
    }

    public void CastAll() => CastAll(-1);

    public void CastAll(int mask)
    {
        var physics = Host.Physics;
        for (int i = 0; i < _rays.Length; i++)
            if (physics.Raycast(_rays[i], Lengths[i % 3], mask == -1 ? (i % 2 == 0 ? PhysicsWorld.AllLayers : 0b011) : mask, out _)) Hits++;
    }
}

public sealed class Pulse : Component
{
    public float Period = 0.1f;
    public int Count;
    private WaitSeconds _wait = null!;

    protected override void OnStart()
    {
        _wait = new WaitSeconds(Period);
        StartRoutine(Run());
    }

    private IEnumerator Run()
    {
        while (true)
        {
            yield return _wait;
            Count++;
        }
    }
}

public sealed class Swing : Component
{
    private bool _up;
    protected override void OnStart() => Arm();
    private void Arm()
    {
        _up = !_up;
        Host.Motion.RotateTo(Transform, new Vector3(0, 0, _up ? 50 : 0), 10_000f).OnComplete(Arm);
    }
}

public sealed class WaypointCounter : Component
{
    public int Count;
    public void OnWaypoint() => Count++;
}

public sealed class TriggerCounter : Component
{
    public int Enters, Exits;
    protected override void OnTriggerEnter(Collider other) => Enters++;
    protected override void OnTriggerExit(Collider other) => Exits++;
}
