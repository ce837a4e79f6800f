namespace Checkpoint.Host;

/// <summary>
/// The game's one source of chance: a small generator (SplitMix64) whose whole state is one 64-bit number.
/// The window seeds it anew each run; headless runs start from seed 0; a recording's header carries the state
/// at its start, so a replay draws the same numbers. Nothing else in the game may be random.
/// </summary>
public sealed class GameRandom
{
    public GameRandom(ulong seed = 0) => State = seed;

    /// <summary>The whole state: set it to start the same sequence again.</summary>
    public ulong State { get; set; }

    public ulong NextULong()
    {
        ulong z = State += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>A number in [0, 1).</summary>
    public float NextFloat() => (NextULong() >> 40) * (1f / (1 << 24));

    /// <summary>A number in [min, max).</summary>
    public float Range(float min, float max) => min + (max - min) * NextFloat();

    /// <summary>A whole number in [min, max); min when the range is empty.</summary>
    public int Range(int min, int max) => max <= min ? min : min + (int)(NextULong() % (ulong)(max - min));
}
