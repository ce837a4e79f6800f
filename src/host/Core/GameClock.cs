namespace Checkpoint.Host;

/// <summary>
/// The single clock of a frame. <see cref="DeltaTime"/> is the frame's duration scaled by
/// <see cref="TimeScale"/>; everything game-timed (delayed calls, routines, tweens, followers,
/// physics steps) advances by it, so a time scale of 0 holds all of them.
/// </summary>
public sealed class GameClock
{
    /// <summary>Physics and trigger step, seconds of game time.</summary>
    public const float FixedDeltaTime = 1f / 60f;

    private float _timeScale = 1f;

    /// <summary>Multiplier of game time; 0 pauses. Negative values are treated as 0.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value > 0f && float.IsFinite(value) ? value : 0f;
    }

    /// <summary>Scaled duration of the current frame in seconds.</summary>
    public float DeltaTime { get; private set; }
    /// <summary>Real duration of the current frame in seconds.</summary>
    public float UnscaledDeltaTime { get; private set; }
    /// <summary>Game time since start (scaled), seconds.</summary>
    public double Time { get; private set; }
    /// <summary>Unscaled time since start, seconds.</summary>
    public double UnscaledTime { get; private set; }
    /// <summary>Frames run so far; the current frame's number during a frame.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Puts the clock where a recording started (its totals and frame count), before the first replayed frame.</summary>
    internal void Restore(double time, double unscaledTime, long frameCount)
    {
        Time = time;
        UnscaledTime = unscaledTime;
        FrameCount = frameCount;
        DeltaTime = 0f;
        UnscaledDeltaTime = 0f;
    }

    internal void BeginFrame(float unscaledDelta)
    {
        if (!(unscaledDelta >= 0f) || !float.IsFinite(unscaledDelta)) unscaledDelta = 0f;
        UnscaledDeltaTime = unscaledDelta;
        DeltaTime = unscaledDelta * _timeScale;
        Time += DeltaTime;
        UnscaledTime += unscaledDelta;
        FrameCount++;
    }
}
