namespace Checkpoint.Host;

/// <summary>
/// A fault thrown on purpose at a chosen frame, so the crash report and its replay can be tested on the real
/// game: by default from a component's update (the host's error report catches it and the game goes on), or,
/// unhandled, from the frame loop itself. Set before the game boots; a recording's header carries it, so the
/// replay meets the same fault at the same frame.
/// </summary>
public sealed class FaultInjection
{
    public const string ObjectName = "FaultInjector";

    /// <summary>The frame (<see cref="GameClock.FrameCount"/>) that throws; -1 for none.</summary>
    public long Frame { get; private set; } = -1;
    /// <summary>Thrown from the frame loop, past every guard, instead of from a component.</summary>
    public bool Unhandled { get; private set; }
    public bool Armed => Frame >= 0;

    /// <summary>Arms the fault; a handled one lives in a component among the objects that survive scene loads.</summary>
    public void Arm(GameHost host, long frame, bool unhandled)
    {
        if (Armed) throw new InvalidOperationException("a fault is armed already");
        Frame = frame;
        Unhandled = unhandled;
        if (unhandled) return;
        var obj = host.CreateObjectIn(null, ObjectName, null);
        obj.AddComponent(new FaultInjector { Frame = frame });
    }
}

/// <summary>Throws in its update at its frame.</summary>
public sealed class FaultInjector : Component
{
    public long Frame = -1;

    protected internal override void OnUpdate()
    {
        if (Clock.FrameCount == Frame) throw new InjectedFaultException(Frame);
    }
}

public sealed class InjectedFaultException : Exception
{
    public InjectedFaultException(long frame) : base($"a fault injected at frame {frame}") { }
}
