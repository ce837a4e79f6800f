/*
 * Plays a whole shift with a walking bot and holds the number of cars it judges within a range,
 * once for a quick player and once for a careful one. Each test starts a shift, lets the bot play
 * it through, prints the timings with Report and only then checks that the shift ended and how
 * many cars it took.
 */
using Checkpoint.Game;
using Xunit.Abstractions;

namespace Checkpoint.Tests.Shift;

/// <summary>How many cars a Timed shift gives a player who walks it, decisive or thorough.</summary>
public class ShiftPaceTests(ITestOutputHelper output)
{
    private void Report(string who, ShiftBot bot, int cars)
    {
        output.WriteLine($"{who}: {cars} cars judged by 18:00; {ShiftManager.Instance!.Score.RightVerdicts} right; clock {ShiftManager.Instance.Elapsed:F0} s");
        // The divisor is at least 1, so a shift without a single verdict still prints its seconds.
        foreach (var (leg, seconds) in bot.Legs) output.WriteLine($"  {leg}: {seconds / Math.Max(1, cars):F1} s a car");
        output.WriteLine("  seconds a car: " + string.Join(", ", bot.CarSeconds.Select(x => x.ToString("F0"))));
    }

    [Fact]
    public void A_decisive_walker_judges_many_cars_in_a_timed_shift()
    {
        var s = ShiftBot.StartShift();
        var bot = new ShiftBot(s, run: false, thorough: false, readSeconds: 8f);
        int cars = bot.Play();
        Report("decisive, walking", bot, cars);
        Assert.True(ShiftManager.Instance!.Over);
        Assert.InRange(cars, 15, 40);
    }

    [Fact]
    public void A_thorough_walker_judges_about_eight_cars_in_a_timed_shift()
    {
        var s = ShiftBot.StartShift();
        var bot = new ShiftBot(s, run: false, thorough: true, readSeconds: 10f);
        int cars = bot.Play();
        Report("thorough, walking", bot, cars);
        Assert.True(ShiftManager.Instance!.Over);
        Assert.InRange(cars, 6, 14);
    }
}
