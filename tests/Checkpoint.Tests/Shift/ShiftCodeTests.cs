/*
 * Pins down ShiftCode, which turns a shift's seed into a six-character code that a player can
 * type, and back into the same seed. Encoding is strict about its range and gives one canonical
 * spelling, while parsing accepts several spellings of it and reports failure through its return
 * value. The last test covers seeds derived from a calendar date.
 */
using Checkpoint.Game;
using Checkpoint.Host;

namespace Checkpoint.Tests.Shift;

public class ShiftCodeTests
{
    /// <summary>
    /// Each character carries five bits, the most significant first, so six cover 30 bits: 32 gives
    /// "000010", and 1 &lt;&lt; 29 is 16 times 32 to the fifth power, whose leading digit 16 is
    /// written G.
    /// </summary>
    [Theory]
    [InlineData(0, "000000")]
    [InlineData(1, "000001")]
    [InlineData(31, "00000Z")]
    [InlineData(32, "000010")]
    [InlineData(1 << 29, "G00000")]
    [InlineData((1 << 30) - 1, "ZZZZZZ")]
    [InlineData(346368330, "AAAAAA")]
    public void Codes_are_six_characters_of_crockford_base_32_and_read_back(int seed, string code)
    {
        Assert.Equal(code, ShiftCode.Encode(seed));
        Assert.True(ShiftCode.TryParse(code, out int back));
        Assert.Equal(seed, back);
    }

    [Fact]
    public void Every_seed_of_a_sweep_round_trips_and_no_code_uses_a_left_out_letter()
    {
        var random = new GameRandom(7);
        for (int i = 0; i < 5000; i++)
        {
            int seed = ShiftCode.NewSeed(random);
            Assert.InRange(seed, 0, ShiftCode.SeedCount - 1);
            string code = ShiftCode.Encode(seed);
            Assert.Equal(6, code.Length);
            Assert.DoesNotContain(code, c => c is 'I' or 'L' or 'O' or 'U');
            Assert.True(ShiftCode.TryParse(code.ToLowerInvariant(), out int back));
            Assert.Equal(seed, back);
        }
    }

    [Theory]
    [InlineData("abcdef", "ABCDEF")]
    [InlineData("  7K3M9Q ", "7K3M9Q")]
    [InlineData("7K3-M9Q", "7K3M9Q")]
    [InlineData("I0L0O1", "101001")]   // I and L read as 1, O as 0
    [InlineData("i0l0o1", "101001")]
    public void Reading_forgives_case_lookalike_letters_hyphens_and_spaces(string typed, string canonical)
    {
        Assert.True(ShiftCode.TryParse(typed, out int seed));
        Assert.Equal(canonical, ShiftCode.Encode(seed));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("     ")]
    [InlineData("12345")]       // too short
    [InlineData("1234567")]     // too long
    [InlineData("12345U")]      // U is not in the alphabet
    [InlineData("12 345")]      // a space inside
    [InlineData("1234!6")]
    [InlineData("12345\u0131")] // a dotless i is not an I
    [InlineData("12345\uFF11")] // a full-width one is not a digit of the code
    [InlineData("------")]
    public void Anything_else_is_refused(string? typed)
    {
        Assert.False(ShiftCode.TryParse(typed, out int seed));
        // Zero is also the seed of "000000", so only the return value tells a failure from that
        // code.
        Assert.Equal(0, seed);
    }

    /// <summary>
    /// The largest seed is (1 &lt;&lt; 30) - 1, "ZZZZZZ"; one more would need a seventh character.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(1 << 30)]
    [InlineData(int.MaxValue)]
    public void A_seed_beyond_thirty_bits_has_no_code(int seed)
        => Assert.Throws<ArgumentOutOfRangeException>(() => ShiftCode.Encode(seed));

    [Fact]
    public void Todays_shift_depends_on_the_date_alone_and_neighbouring_days_differ()
    {
        var day = new DateOnly(2027, 1, 1);
        Assert.Equal(ShiftCode.ForDate(day), ShiftCode.ForDate(new DateOnly(2027, 1, 1)));
        // The run of 366 days reaches the same calendar day one year on, so the year has to count
        // as well as the day and month.
        var seeds = Enumerable.Range(0, 366).Select(i => ShiftCode.ForDate(day.AddDays(i))).ToList();
        Assert.All(seeds, s => Assert.InRange(s, 0, ShiftCode.SeedCount - 1));
        Assert.Equal(seeds.Count, seeds.Distinct().Count());
        Assert.Equal(ShiftCode.ForDate(DateOnly.FromDateTime(DateTime.Now)), ShiftCode.Today());
    }
}
