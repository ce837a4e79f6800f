namespace Checkpoint.Desktop;

/// <summary>
/// The time step of a window frame from the time the last frame took. A frame within half a millisecond of
/// a whole number of display frames (the refresh, or the --fps cap) counts as exactly that: a steady 60 Hz
/// window then steps exactly 1/60 s, one physics step a frame with no judder, the same step as a script's
/// frames, and a recording of it repeats one time step instead of writing a new one every frame. Any other
/// frame keeps its time, to the microsecond, so that a recording can write it exactly.
/// </summary>
public sealed class FrameTime
{
    /// <summary>How far from a whole number of display frames a frame may be and still count as one.</summary>
    public const float SnapTolerance = 0.0005f;
    /// <summary>Longest step: a stall does not teleport cars through trigger volumes.</summary>
    public const float MaxDelta = 0.1f;
    private const int MaxSnapFrames = 4;

    private readonly float[] _periods = new float[MaxSnapFrames];

    /// <param name="framesPerSecond">The display's refresh or the frame cap; 0 or less when unknown (nothing snaps).</param>
    public FrameTime(int framesPerSecond)
    {
        if (framesPerSecond <= 0) return;
        for (int k = 1; k <= MaxSnapFrames; k++) _periods[k - 1] = k / (float)framesPerSecond;
    }

    /// <summary>The step for a frame that took <paramref name="seconds"/> of wall time.</summary>
    public float Step(float seconds)
    {
        if (!(seconds > 0f) || !float.IsFinite(seconds)) return _periods[0] > 0f ? _periods[0] : 1f / 60f;
        seconds = Math.Min(seconds, MaxDelta);
        foreach (var period in _periods)
            if (period > 0f && Math.Abs(seconds - period) <= SnapTolerance) return period;
        float micro = MathF.Round(seconds * 1_000_000f) / 1_000_000f;
        return micro > 0f ? micro : 1e-6f;
    }
}
