using Checkpoint.Host;

namespace Checkpoint.Game;

/// <summary>
/// A shift's seed as six characters of Crockford's base 32 (0-9 and A-Z without I, L, O, U): 30 bits, short enough
/// to read out to a friend. Reading is forgiving as that alphabet intends: any case, I and L read as 1, O as 0,
/// hyphens and surrounding spaces ignored.
/// </summary>
public static class ShiftCode
{
    public const int Length = 6;
    public const int SeedCount = 1 << 30;
    /// <summary>The 32 characters of a code, in the order of their values.</summary>
    public const string Alphabet = "0123456789ABCDEFGHJKMNPQRSTVWXYZ";

    /// <summary>The code of a seed in [0, 2^30).</summary>
    public static string Encode(int seed)
    {
        if ((uint)seed >= SeedCount) throw new ArgumentOutOfRangeException(nameof(seed), seed, "a shift seed lies in [0, 2^30)");
        return string.Create(Length, seed, static (span, s) =>
        {
            for (int i = Length - 1; i >= 0; i--) { span[i] = Alphabet[s & 31]; s >>= 5; }
        });
    }

    /// <summary>The seed of a typed code; false for anything that is not six symbols of the alphabet (U included).</summary>
    public static bool TryParse(string? text, out int seed)
    {
        seed = 0;
        if (text is null) return false;
        int count = 0, value = 0;
        foreach (char c in text.AsSpan().Trim())
        {
            if (c == '-') continue;
            int digit = ValueOf(c);
            if (digit < 0 || ++count > Length) { seed = 0; return false; }
            value = (value << 5) | digit;
        }
        if (count != Length) return false;
        seed = value;
        return true;
    }

    /// <summary>Today's shift: a seed that depends only on the date, so every player gets the same one that day.</summary>
    public static int ForDate(DateOnly date)
    {
        // A few rounds of mixing so that neighbouring days give unrelated shifts.
        ulong z = (ulong)date.DayNumber * 0x9E3779B97F4A7C15UL + 0x5DEECE66DUL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        z ^= z >> 31;
        return (int)(z & (SeedCount - 1));
    }

    /// <summary>The local date's shift.</summary>
    public static int Today() => ForDate(DateOnly.FromDateTime(DateTime.Now));

    /// <summary>A new seed from the game's one source of chance.</summary>
    public static int NewSeed(GameRandom random) => (int)(random.NextULong() & (SeedCount - 1));

    private static int ValueOf(char c)
    {
        if (c >= '0' && c <= '9') return c - '0';
        if (c >= 'a' && c <= 'z') c = (char)(c - 'a' + 'A');
        if (c is 'I' or 'L') return 1;
        if (c == 'O') return 0;
        if (c < 'A' || c > 'Z') return -1;
        return Alphabet.IndexOf(c);
    }
}
