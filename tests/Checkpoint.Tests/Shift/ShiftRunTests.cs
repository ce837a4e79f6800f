/*
 * Plays shifts straight on ShiftRun, without scenes or a bot, and checks the cycle of next car,
 * clock and verdict. A car must be taken with NextCar before Decide, and decided before the next
 * one is taken; the clock moves only through Advance. The tests follow a Timed shift to its
 * report, feed the clock odd amounts, and compare two runs made from one setup.
 */
using Checkpoint.Game;
using Checkpoint.Host;

namespace Checkpoint.Tests.Shift;

public class ShiftRunTests
{
    private static readonly DateOnly Day = new(2027, 1, 1);

    private static Verdict Wrong(Verdict v) => v == Verdict.Accept ? Verdict.Reject : Verdict.Accept;

    [Fact]
    public void A_timed_shift_of_right_and_wrong_verdicts_ends_at_six_with_its_citations_pay_and_report()
    {
        var run = new ShiftRun(ShiftContent.LoadBundled(), new ShiftSetup(ShiftKind.Timed, ShiftDifficulty.Standard, ShiftCode.ForDate(Day), Day));
        int pay = 0, streak = 0, citations = 0;
        var expected = new List<(Verdict player, Verdict right)>();
        while (!run.IsOver)
        {
            var car = run.NextCar();
            run.Advance(25); // the inspection
            Assert.Throws<InvalidOperationException>(() => run.NextCar());
            // Indexes 4, 9 and 14 are judged wrongly, which leaves runs of four right verdicts and
            // so a longest streak of 4.
            bool wrong = car.Index % 5 == 4;
            var verdict = wrong ? Wrong(car.TrueVerdict) : car.TrueVerdict;
            var outcome = run.Decide(verdict, PlayerFindings.None);
            // Pay is worked out here apart from the game: four right verdicts bring 50 + 60 + 70 +
            // 80 = 260, and a citation takes 100 but never goes below 0. Over the 18 cars it
            // stands at 160, 320 and 480 after the three citations and ends at 660.
            if (wrong) { streak = 0; citations++; pay = Math.Max(0, pay - 100); Assert.StartsWith("Citation: ", outcome.Citation); }
            else { streak++; pay += 50 + 10 * (streak - 1); Assert.Null(outcome.Citation); }
            expected.Add((verdict, car.TrueVerdict));
            Assert.Equal(pay, run.Score.Pay);
            run.Advance(15); // the car drives off and the next one comes up
        }
        Assert.Equal(720, run.Minutes);
        Assert.Equal(18, expected.Count); // 40 seconds a car over a 720-minute shift
        var store = new MemoryStore();
        var report = run.Finish(store);
        // Finishing again hands back the same report, and the coins checked below show that the
        // pay was added to the store once.
        Assert.Same(report, run.Finish(store));
        Assert.Equal(expected, report.Rows.Select(r => (r.Player, r.Right)));
        Assert.Equal(citations, report.Citations);
        Assert.Equal(pay, report.Pay);
        Assert.Equal(4, report.LongestStreak);
        Assert.Equal(pay, store.GetInt("TotalCoins"));
        Assert.Equal(pay, store.GetInt("ShiftBestTimedStandard"));
        Assert.Throws<InvalidOperationException>(() => run.NextCar());
    }

    [Fact]
    public void The_clock_moves_only_with_game_time_fed_to_it()
    {
        var run = new ShiftRun(ShiftContent.LoadBundled(), new ShiftSetup(ShiftKind.Timed, ShiftDifficulty.Relaxed, 7, Day));
        run.Advance(0);
        // Negative and not-a-number amounts must leave the clock where it is, or one bad frame
        // time could turn it back or spoil it for good.
        run.Advance(-5);
        run.Advance(double.NaN);
        Assert.Equal(0, run.Minutes);
        run.Advance(90.5);
        // A game second is a shift minute and the fraction is cut off: 90.5 gives 90, which is
        // 07:30 on a clock that starts at 06:00.
        Assert.Equal(90, run.Minutes);
        Assert.Equal("07:30", ShiftClock.Text(run.Minutes));
        Assert.Throws<InvalidOperationException>(() => run.Decide(Verdict.Accept, PlayerFindings.None));
    }

    [Fact]
    public void Play_again_brings_the_same_queue()
    {
        var setup = new ShiftSetup(ShiftKind.Perfection, ShiftDifficulty.Hard, 99, Day);
        var first = new ShiftRun(ShiftContent.LoadBundled(), setup);
        var again = new ShiftRun(ShiftContent.LoadBundled(), setup);
        for (int i = 0; i < 10; i++)
        {
            var a = first.NextCar(); var b = again.NextCar();
            Assert.Equal(a.Registered, b.Registered);
            Assert.Equal(a.Presented, b.Presented);
            Assert.Equal(a.Why, b.Why);
            first.Decide(a.TrueVerdict, PlayerFindings.None);
            again.Decide(b.TrueVerdict, PlayerFindings.None);
        }
        Assert.False(first.IsOver);
        first.NextCar();
        // Car indexes start at 0, so Car(10) is the eleventh car, the one just taken. A wrong
        // verdict on it ends the Perfection shift that ten right ones kept open.
        first.Decide(Wrong(first.Generator.Car(10).TrueVerdict), PlayerFindings.None);
        Assert.True(first.IsOver);
    }
}
