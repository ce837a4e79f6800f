/*
 * Checks how verdicts turn into pay, streaks, citations and hints, when each kind of shift ends,
 * and what the closing report writes to the store. Most tests feed ShiftScore.Record with a few
 * fixed cars and a PlayerFindings built by Found, then read the outcome and the running totals.
 * The end of a shift is asked with IsOver, which takes the clock's minutes as an argument, so
 * clock and mistakes can be tested apart. ShiftReport.Close then combines a finished score with
 * what the store already holds.
 */
using Checkpoint.Game;
using Checkpoint.Host;
using static Checkpoint.Tests.Shift.ShiftJudgeTests;

namespace Checkpoint.Tests.Shift;

public class ShiftScoreTests
{
    private static ShiftSetup Setup(ShiftKind kind, ShiftDifficulty difficulty = ShiftDifficulty.Standard) => new(kind, difficulty, 1234, Day);

    /// <summary>
    /// Stands for a player who did the checks and found nothing: document checked, dog sent round,
    /// driver scanned. A test names only what differs, so each citation can be traced to the one
    /// finding that was changed.
    /// </summary>
    private static PlayerFindings Found(IEnumerable<DocumentLine>? marked = null, bool dog = true, bool dogSat = false, bool scan = true,
        bool alarmed = false, IEnumerable<Opening>? opened = null, IEnumerable<Opening>? seized = null)
        => new(new HashSet<DocumentLine>(marked ?? Array.Empty<DocumentLine>()), true, dog, dogSat, scan, alarmed,
            new HashSet<Opening>(opened ?? Array.Empty<Opening>()), new HashSet<Opening>(seized ?? Array.Empty<Opening>()));

    private static readonly ShiftCar Clean = Car();
    /// <summary>
    /// The document says 2016 and the record 2015, so the right verdict is Reject and the slip can
    /// quote both values.
    /// </summary>
    private static readonly ShiftCar YearOff = Car(document: d => d[4] = "2016", record: r => r[4] = "2015");
    private static readonly ShiftCar Package = Car(package: Opening.BackLeft);

    [Fact]
    public void Right_verdicts_pay_fifty_and_ten_more_per_car_of_the_streak_and_a_citation_costs_a_hundred_never_below_nought()
    {
        var score = new ShiftScore(Setup(ShiftKind.Timed));
        // verdict, pay after, streak after
        var steps = new (ShiftCar car, Verdict v, int delta, int pay, int streak)[]
        {
            (Clean, Verdict.Accept, 50, 50, 1),
            (YearOff, Verdict.Reject, 60, 110, 2),
            (Package, Verdict.Reject, 70, 180, 3),
            (Clean, Verdict.Accept, 80, 260, 4),
            (YearOff, Verdict.Accept, -100, 160, 0),
            (Clean, Verdict.Accept, 50, 210, 1),
            (Clean, Verdict.Reject, -100, 110, 0),
            (Package, Verdict.Accept, -100, 10, 0),
            (Clean, Verdict.Reject, -10, 0, 0),
            (Clean, Verdict.Reject, 0, 0, 0),
            (Clean, Verdict.Accept, 50, 50, 1),
        };
        foreach (var (car, v, delta, pay, streak) in steps)
        {
            // The same car objects are recorded several times, so the result depends on the order
            // of verdicts and not on having distinct cars.
            var o = score.Record(car, v, Found());
            Assert.Equal(delta, o.PayDelta);
            Assert.Equal(pay, score.Pay);
            Assert.Equal(streak, score.Streak);
            Assert.Equal(v == car.TrueVerdict, o.Right);
            Assert.Equal(o.Right, o.Citation is null);
        }
        // The first four right verdicts set the longest streak, and the later resets leave it
        // alone. The other totals split the eleven steps into five wrong and six right.
        Assert.Equal(4, score.LongestStreak);
        Assert.Equal(5, score.Citations);
        Assert.Equal(5, score.Mistakes);
        Assert.Equal(6, score.RightVerdicts);
        Assert.Equal(steps.Length, score.Outcomes.Count);
    }

    /// <summary>
    /// Each row holds a car, the wrong verdict given to it, what the player had found, and the
    /// exact slip expected.
    /// </summary>
    public static IEnumerable<object[]> Citations()
    {
        object[] C(ShiftCar car, Verdict v, PlayerFindings f, string citation) => new object[] { car, v, f, citation };
        yield return C(YearOff, Verdict.Accept, Found(), "Citation: the model year read 2016; the record says 2015");
        // Opening the driver's door does not find a package behind the door at the back, so the
        // slip still names the place that was missed.
        yield return C(Package, Verdict.Accept, Found(opened: new[] { Opening.DriverDoor }), "Citation: a package was behind the rear door on the driver's side");
        yield return C(Clean, Verdict.Reject, Found(), "Citation: this car was clean");
        // Two lines were marked on a clean car, and the slip adds a remark about the owner only.
        yield return C(Clean, Verdict.Reject, Found(marked: new[] { DocumentLine.Cnic, DocumentLine.OwnerName }), "Citation: this car was clean; the owner matched the record");
        yield return C(Car(package: Opening.Boot, doorNo: 3), Verdict.Accept, Found(), "Citation: a package was in the boot");
        // The slip names what the player had not found, before what was found and waved through.
        var two = Car(document: d => d[0] = "Honda", scanner: BodyPlace.LeftLeg);
        // This car has two faults. The company was marked, so the slip passes over it and names
        // the alarm the player did not get.
        yield return C(two, Verdict.Accept, Found(marked: new[] { DocumentLine.CompanyName }), "Citation: the scanner alarmed at the left leg");
        // Without a scan there was no alarm to miss, so the wording turns to what would have
        // happened and names the skipped check.
        yield return C(two, Verdict.Accept, Found(marked: new[] { DocumentLine.CompanyName }, scan: false), "Citation: the scanner would have alarmed at the left leg; the driver was not scanned");
        // Both faults were found and the car was still accepted; with nothing missed, the slip
        // falls back to the company, the first of the two.
        yield return C(two, Verdict.Accept, Found(marked: new[] { DocumentLine.CompanyName }, alarmed: true), "Citation: the company read Honda; the record says Toyota");
        var dog = Car(dog: Opening.BackRight);
        yield return C(dog, Verdict.Accept, Found(dog: false), "Citation: the dog would have sat by the rear door on the passenger side; it was not sent round");
        // The dog sat and the player saw it, so the slip states it as a fact, unlike the row above
        // where the dog stayed behind.
        yield return C(dog, Verdict.Accept, Found(dogSat: true), "Citation: the dog sat by the rear door on the passenger side");
        yield return C(Car(record: r => r[9] = "20-12-2026"), Verdict.Accept, Found(), "Citation: the document expired on 20-12-2026");
        // With no findings at all the slip names the fault first and then adds that the check
        // which would have shown it was skipped.
        yield return C(YearOff, Verdict.Accept, PlayerFindings.None, "Citation: the model year read 2016; the record says 2015; the document was not checked");
        // The rule's own text is used in the slip with its first letter in lower case, as it
        // follows the prefix, and the driver's age from the record is added: 22 against the 25
        // required.
        var rule = new RuleOfDay(RuleKind.MinDriverAge, 25, "25", "Drivers must be 25 or older");
        yield return C(Car(record: r => r[7] = "22", rules: new[] { rule }), Verdict.Accept, Found(), "Citation: drivers must be 25 or older; the driver is 22");
    }

    [Theory]
    [MemberData(nameof(Citations))]
    public void A_wrong_verdict_gets_a_citation_that_names_what_was_missed_or_wrong(ShiftCar car, Verdict verdict, PlayerFindings findings, string citation)
    {
        // Endurance is a kind that hands out citations at this difficulty, so the hint must be
        // null here.
        var score = new ShiftScore(Setup(ShiftKind.Endurance));
        var o = score.Record(car, verdict, findings);
        Assert.False(o.Right);
        Assert.Equal(citation, o.Citation);
        Assert.Null(o.Hint);
        // The outcome keeps the car's full list of reasons, whatever single point the slip picked.
        Assert.Equal(car.Why, o.Why);
    }

    [Fact]
    public void Relaxed_gives_a_hint_in_place_of_a_citation_and_costs_nothing()
    {
        // One right verdict comes first, so that there is pay to lose and a streak to break when
        // the mistake follows.
        var score = new ShiftScore(Setup(ShiftKind.Timed, ShiftDifficulty.Relaxed));
        score.Record(Clean, Verdict.Accept, Found());
        var o = score.Record(YearOff, Verdict.Accept, Found());
        Assert.Null(o.Citation);
        Assert.Equal("Hint: the model year read 2016; the record says 2015", o.Hint);
        Assert.Equal(0, o.PayDelta);
        Assert.Equal(50, score.Pay);
        Assert.Equal(0, score.Citations);
        // The mistake is still counted and still breaks the streak; only the citation and its cost
        // are left out.
        Assert.Equal(1, score.Mistakes);
        Assert.Equal(0, score.Streak);
        // Relaxed belongs to the timed shift: elsewhere it judges as Standard, so an endless shift still ends.
        var endurance = new ShiftScore(Setup(ShiftKind.Endurance, ShiftDifficulty.Relaxed));
        for (int i = 0; i < 3; i++) Assert.NotNull(endurance.Record(Clean, Verdict.Reject, Found()).Citation);
        // Asked at minute 0, so the three citations alone must have ended the shift.
        Assert.True(endurance.IsOver(0));
    }

    [Fact]
    public void Perfection_ends_at_the_first_mistake()
    {
        var score = new ShiftScore(Setup(ShiftKind.Perfection));
        for (int i = 0; i < 12; i++)
        {
            score.Record(i % 2 == 0 ? Clean : Package, i % 2 == 0 ? Verdict.Accept : Verdict.Reject, Found());
            // The clock is given twice the length of a shift, which shows that time does not end a
            // Perfection shift.
            Assert.False(score.IsOver(ShiftClock.Length * 2));
        }
        score.Record(Package, Verdict.Accept, Found());
        Assert.True(score.IsOver(0));
    }

    [Fact]
    public void Endurance_ends_at_the_third_citation()
    {
        var score = new ShiftScore(Setup(ShiftKind.Endurance));
        // Two of these five verdicts are wrong, with right ones between them: citations add up
        // over the shift and need not follow one another.
        var verdicts = new[] { (Clean, Verdict.Reject), (Clean, Verdict.Accept), (YearOff, Verdict.Reject), (Package, Verdict.Accept), (Clean, Verdict.Accept) };
        foreach (var (car, v) in verdicts) score.Record(car, v, Found());
        Assert.Equal(2, score.Citations);
        // Even a full clock leaves an Endurance shift open while there are fewer than three
        // citations.
        Assert.False(score.IsOver(ShiftClock.Length));
        score.Record(YearOff, Verdict.Accept, Found());
        Assert.True(score.IsOver(0));
    }

    [Fact]
    public void A_timed_shift_ends_when_the_clock_reaches_six_in_the_evening_and_not_on_mistakes()
    {
        var score = new ShiftScore(Setup(ShiftKind.Timed));
        // Five citations would have closed an Endurance or a Perfection shift; here the shift must
        // run on until minute 720.
        for (int i = 0; i < 5; i++) score.Record(Clean, Verdict.Reject, Found());
        Assert.False(score.IsOver(719));
        Assert.True(score.IsOver(720));
        // Seconds become whole minutes by cutting the fraction and are held between 0 and 720:
        // 0.99 gives 0, 61.5 gives 61 and a million gives 720.
        Assert.Equal(0, ShiftClock.MinutesAt(-1));
        Assert.Equal(0, ShiftClock.MinutesAt(0.99));
        Assert.Equal(61, ShiftClock.MinutesAt(61.5));
        Assert.Equal(720, ShiftClock.MinutesAt(1e6));
        Assert.Equal("06:00", ShiftClock.Text(0));
        Assert.Equal("07:01", ShiftClock.Text(61));
        Assert.Equal("12:00", ShiftClock.Text(360));
        Assert.Equal("17:59", ShiftClock.Text(719));
        // The text is capped as well, so minutes past the end still read 18:00.
        Assert.Equal("18:00", ShiftClock.Text(5000));
    }

    [Fact]
    public void The_end_report_lists_every_car_and_stores_only_the_pay_and_the_best()
    {
        var setup = Setup(ShiftKind.Timed);
        var score = new ShiftScore(setup);
        score.Record(Clean, Verdict.Accept, Found());
        score.Record(YearOff, Verdict.Reject, Found());
        score.Record(Package, Verdict.Accept, Found());
        score.Record(Clean, Verdict.Accept, Found());
        // The store starts with coins, a level that belongs to another part of the game, and a
        // best of 40 for the first report to beat.
        var store = new MemoryStore(new Dictionary<string, int> { ["TotalCoins"] = 500, ["CurrentLevel"] = 3, ["ShiftBestTimedStandard"] = 40 });

        var report = ShiftReport.Close(score, store);
        Assert.Equal(4, report.CarsJudged);
        Assert.Equal(new[] { Verdict.Accept, Verdict.Reject, Verdict.Accept, Verdict.Accept }, report.Rows.Select(r => r.Player));
        Assert.Equal(new[] { Verdict.Accept, Verdict.Reject, Verdict.Reject, Verdict.Accept }, report.Rows.Select(r => r.Right));
        // The report has the reason as a sentence with a capital and a full stop, while the slip
        // has it after its prefix without either.
        Assert.Equal("A package was behind the rear door on the driver's side.", report.Rows[2].Why);
        Assert.Equal("Citation: a package was behind the rear door on the driver's side", report.Rows[2].Slip);
        Assert.Equal("Toyota Corolla, White", report.Rows[0].Car);
        Assert.Equal(60, report.Pay); // 50 + 60 - 100 + 50
        Assert.Equal(2, report.LongestStreak);
        Assert.Equal(1, report.Citations);
        // The previous best must be read before the new one is written, or it would show 60 here.
        Assert.Equal(40, report.PreviousBest);
        Assert.True(report.IsNewBest);
        Assert.Equal(60, report.Best);
        Assert.Equal(ShiftCode.Encode(1234), report.Code);
        // The pay is added to the coins, 500 + 60 = 560, the best is replaced, and the level must
        // come through untouched. Comparing the whole snapshot also catches any extra key.
        Assert.Equal(new Dictionary<string, int> { ["TotalCoins"] = 560, ["CurrentLevel"] = 3, ["ShiftBestTimedStandard"] = 60 }, store.Snapshot());

        // A worse shift adds its pay but keeps the best.
        var worse = new ShiftScore(setup);
        // One right verdict pays 50, less than the best of 60, so only the coins grow: 560 + 50 =
        // 610.
        worse.Record(Clean, Verdict.Accept, Found());
        var second = ShiftReport.Close(worse, store);
        Assert.False(second.IsNewBest);
        Assert.Equal(60, second.Best);
        Assert.Equal(60, store.GetInt("ShiftBestTimedStandard"));
        Assert.Equal(610, store.GetInt("TotalCoins"));
    }

    [Theory]
    [InlineData(ShiftKind.Timed, ShiftDifficulty.Standard, "ShiftBestTimedStandard")]
    [InlineData(ShiftKind.Timed, ShiftDifficulty.Relaxed, "ShiftBestTimedRelaxed")]
    [InlineData(ShiftKind.Perfection, ShiftDifficulty.Hard, "ShiftBestPerfectionHard")]
    [InlineData(ShiftKind.Endurance, ShiftDifficulty.Standard, "ShiftBestEnduranceStandard")]
    public void Bests_are_kept_per_kind_and_difficulty(ShiftKind kind, ShiftDifficulty difficulty, string key)
    {
        Assert.Equal(key, ShiftReport.BestKey(kind, difficulty));
        // The setup must build the same key as the report, or a best written under one would not
        // be found under the other.
        Assert.Equal(key, new ShiftSetup(kind, difficulty, 0, Day).BestKey);
    }

    [Fact]
    public void A_shift_with_nothing_earned_writes_nothing()
    {
        var score = new ShiftScore(Setup(ShiftKind.Perfection));
        // A citation with no pay in hand leaves the pay at 0, so neither the coins nor a best of 0
        // may appear in the store.
        score.Record(Clean, Verdict.Reject, Found());
        var store = new MemoryStore();
        var report = ShiftReport.Close(score, store);
        Assert.Equal(0, report.Pay);
        Assert.False(report.IsNewBest);
        Assert.Empty(store.Snapshot());
    }
}
