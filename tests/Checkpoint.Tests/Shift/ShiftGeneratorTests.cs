/*
 * Builds shift generators from fixed seeds and checks the cars they hand out, both one by one and
 * as large samples. Cars are drawn in sequence with Next or asked for by place with Car, and the
 * two must agree for the same seed. Generator supplies the setup, Fingerprint turns a car into
 * text that can be compared, and CheckKind holds the detailed rules for how a document may differ
 * from its record. Nothing is mocked: the bundled content supplies the tables, so editing those
 * tables can move the pinned queues and the sampled proportions.
 */
using System.Text.RegularExpressions;
using Checkpoint.Game;
using Checkpoint.Host;

namespace Checkpoint.Tests.Shift;

public class ShiftGeneratorTests
{
    /// <summary>
    /// The shift's date unless a test passes another. Model years may not exceed its year, 2027,
    /// and a document counts as expired when its date lies before it.
    /// </summary>
    private static readonly DateOnly Day = new(2027, 1, 1);
    /// <summary>
    /// Asks for the bundled content on every access. The Assert.Same on a car's body below
    /// therefore also needs repeated loads to hand back the same body objects.
    /// </summary>
    private static ShiftContent Content => ShiftContent.LoadBundled();

    /// <summary>
    /// Every call makes its own GameRandom, so two generators built from one seed share no random
    /// state and can agree only through the seed.
    /// </summary>
    private static ShiftGenerator Generator(int seed, ShiftDifficulty difficulty = ShiftDifficulty.Standard, DateOnly? date = null)
        => new(Content, new ShiftSetup(ShiftKind.Timed, difficulty, seed, date ?? Day), new GameRandom());

    /// <summary>
    /// Flattens a car to one string so that arrays are compared by content rather than by
    /// reference. A missing dog, scanner or package finding becomes an empty piece between two
    /// bars, so a finding that appears or vanishes still changes the text.
    /// </summary>
    private static string Fingerprint(ShiftCar c) => string.Join("|", new object?[]
    {
        c.Index, c.BodyStyle, c.DoorNo, c.Plate, c.PaintHex, string.Join(",", c.Registered), string.Join(",", c.Presented),
        string.Join(",", c.Discrepancies), c.DogSmellsAt, c.ScannerAlarmAt, c.ContrabandAt, c.TrueVerdict, c.Why,
    });

    [Fact]
    public void The_same_seed_gives_the_same_cars_and_another_seed_others()
    {
        // Two separate generators with equal setups; comparing one generator with itself would not
        // show that the seed alone decides the queue.
        var a = Generator(424242, ShiftDifficulty.Hard);
        var b = Generator(424242, ShiftDifficulty.Hard);
        var first = Enumerable.Range(0, 60).Select(_ => Fingerprint(a.Next())).ToList();
        Assert.Equal(first, Enumerable.Range(0, 60).Select(_ => Fingerprint(b.Next())).ToList());
        Assert.Equal(a.RulesOfDay, b.RulesOfDay);
        Assert.Equal(a.Rain, b.Rain);

        var other = Generator(424243, ShiftDifficulty.Hard);
        var second = Enumerable.Range(0, 60).Select(_ => Fingerprint(other.Next())).ToList();
        // Compares place by place. Index is part of the fingerprint and is equal within a pair, so
        // some other field has to differ for all 60 pairs, even though the seeds are only one
        // apart.
        Assert.DoesNotContain(first.Zip(second), p => p.First == p.Second);
    }

    // Pinned: a recorded shift and the day's shift are replayed from their seed, so the queue a seed gives must not
    // drift between builds. A change to the generator or the tables that moves these is a change players see.
    public static IEnumerable<object[]> PinnedQueues => new[]
    {
        new object[] { ShiftDifficulty.Standard, new[]
        {
            "BKG-4347 Suzuki Mehran, Yellow, Hatchback 2: The dog sat by the driver's door. The scanner alarmed at the waist. A package was behind the driver's door.",
            "PSH-5150 Honda HR-V, Maroon, Suv 3: The document matched the record and the car was clean.",
            "RIB-1018 Suzuki Cultus, Blue, Hatchback 4: The model read City; the record says Cultus.",
            "HYD-6243 Suzuki Mehran, Blue, Hatchback 4: A package was behind the driver's door.",
            "SGA-7116 Changan Oshan X7, Red, Suv 3: The scanner alarmed at the chest.",
            "LEB-7893 Hyundai Tucson, White, Suv 3: The driver's age read 41; the record says 37.",
            "RIB-6921 Kia Picanto, Silver, Hatchback 4: The driver's age read 19; the record says 21.",
            "HYD-7642 Daihatsu Cuore, Black, Hatchback 4: The document expired on 05-11-2025.",
            "SGA-6274 Toyota Hilux, Silver, Pickup 4: The driver's age read 56; the record says 52. The dog sat by the passenger door. A package was behind the passenger door.",
            "ICT-8792 Suzuki Swift, Silver, Hatchback 3: The scanner alarmed at the back.",
            "BKH-9398 Honda City, Beige, Sedan 3: The dog sat by the driver's door.",
            "MNA-2674 Toyota Land Cruiser, Silver, Suv 4: The document matched the record and the car was clean.",
        } },
        new object[] { ShiftDifficulty.Hard, new[]
        {
            "RIB-4553 Hyundai Tucson, Black, Suv 3: The scanner alarmed at the chest.",
            "PSH-5150 Honda HR-V, Maroon, Suv 3: The document matched the record and the car was clean.",
            "FDA-3444 Suzuki Alto, Grey, Hatchback 4: No vehicle older than model year 2014; this one is from 2012.",
            "PSH-8323 Honda BR-V, Blue, Suv 4: The model read Tucson; the record says BR-V. The driver's age read 48; the record says 32.",
            "BKG-1470 Kia Sportage, Maroon, Suv 3: A package was behind the passenger door.",
            "MNA-5543 Daihatsu Cuore, Maroon, Hatchback 2: No vehicle older than model year 2014; this one is from 2009.",
        } },
    };

    [Theory]
    [MemberData(nameof(PinnedQueues))]
    public void Seed_715_gives_the_queue_it_always_gave(ShiftDifficulty difficulty, string[] queue)
    {
        // Cars are asked for by place, and the text covers plate, title, body, door count and
        // reasons. A change in any of these for seed 715 fails the comparison.
        var g = Generator(715, difficulty);
        Assert.Equal(queue, Enumerable.Range(0, queue.Length).Select(i => g.Car(i)).Select(c => $"{c.Plate} {c.Title}, {c.BodyStyle} {c.DoorNo}: {c.Why}"));
        // The hard queue only makes sense with these rules: its 2012 and 2009 cars are turned away
        // because both years lie below 2014. The order of the rules is pinned as well.
        if (difficulty == ShiftDifficulty.Hard)
            Assert.Equal(new[] { "No vehicle over 2,000 kg may pass", "No vehicle older than model year 2014" }, g.RulesOfDay.Select(r => r.Text));
    }

    [Fact]
    public void A_car_depends_only_on_the_seed_and_its_place_not_on_other_draws_of_the_random_source()
    {
        // This source is seeded apart from the shift and stays in the test's hands, so the loop
        // can disturb it between cars.
        var random = new GameRandom(99);
        var g = new ShiftGenerator(Content, new ShiftSetup(ShiftKind.Endurance, ShiftDifficulty.Standard, 5150, Day), random);
        var queue = new List<string>();
        for (int i = 0; i < 20; i++)
        {
            random.NextULong(); // something else drawing between cars
            queue.Add(Fingerprint(g.Next()));
        }
        // Besides having an undisturbed random source, this generator is a Timed shift while the
        // first was Endurance, so equal queues also show that the kind of shift does not alter the
        // cars.
        var again = Generator(5150);
        Assert.Equal(queue, Enumerable.Range(0, 20).Select(i => Fingerprint(again.Car(i))).ToList());
        // Goes back to place 7 after place 19 was built. Car must work from the place it is given
        // and not from how many cars came before.
        Assert.Equal(queue[7], Fingerprint(again.Car(7)));
    }

    /// <summary>
    /// The two values are one below zero and 1 &lt;&lt; 30, which is 1,073,741,824. Assert.Throws
    /// wants exactly ArgumentOutOfRangeException, but either the setup or the generator may raise
    /// it, since both are built inside the lambda.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(1 << 30)]
    public void A_seed_no_code_can_carry_is_refused(int seed)
        => Assert.Throws<ArgumentOutOfRangeException>(() => Generator(seed));

    [Fact]
    public void Seeds_spread_rain_and_the_rules_of_the_day_come_only_on_hard()
    {
        var rains = Enumerable.Range(0, 200).Select(s => Generator(s * 7919).Rain).ToList();
        // Of 200 seeds, between 30 and 90 must bring rain, that is 15 to 45 percent. The band is
        // wide because only the spread matters, not an exact chance.
        Assert.InRange(rains.Count(r => r), 30, 90);
        for (int s = 0; s < 100; s++)
        {
            Assert.Empty(Generator(s).RulesOfDay);
            Assert.Empty(Generator(s, ShiftDifficulty.Relaxed).RulesOfDay);
            var rules = Generator(s, ShiftDifficulty.Hard).RulesOfDay;
            Assert.InRange(rules.Count, 1, 2);
            // Two rules on one day must be of different kinds, so a day cannot carry, say, two
            // weight limits.
            Assert.Equal(rules.Count, rules.Select(r => r.Kind).Distinct().Count());
            Assert.All(rules, r => Assert.Contains(r, Content.Rules));
        }
    }

    /// <summary>
    /// One to three digits without a leading zero, then at most one comma group: "950 kg" and
    /// "1,295 kg" match, "1295 kg" does not.
    /// </summary>
    private static readonly Regex WeightLine = new(@"^[1-9]\d{0,2}(,\d{3})? kg$");
    /// <summary>
    /// Groups of five, seven and one digits, as in 35202-4817263-5. The last digit is checked
    /// against the gender further down.
    /// </summary>
    private static readonly Regex CnicLine = new(@"^\d{5}-\d{7}-\d$");

    [Fact]
    public void Registered_records_fit_their_tables_and_the_document_lines()
    {
        for (int seed = 0; seed < 200; seed++)
        {
            var g = Generator(seed * 104729, ShiftDifficulty.Hard);
            for (int i = 0; i < 60; i++)
            {
                var c = g.Next();
                // Single fails both when no model has this company and name and when two do, so
                // the pair has to identify one model in the tables.
                var model = Content.Models.Single(m => m.Company == c.RegisteredLine(DocumentLine.CompanyName) && m.Name == c.RegisteredLine(DocumentLine.Model));
                Assert.Same(model.Body, c.Body);
                Assert.Contains(c.DoorNo, model.Body.Searches);
                Assert.True(ShiftText.TryParseWeight(c.RegisteredLine(DocumentLine.Weight), out int kg));
                Assert.Matches(WeightLine, c.RegisteredLine(DocumentLine.Weight));
                // Weights come in steps of 5 kg, which is why the range check below leaves 5 kg of
                // slack: a model starting at 1,297 kg may show 1,295 kg.
                Assert.Equal(0, kg % 5);
                int year = int.Parse(c.RegisteredLine(DocumentLine.ModelYear));
                // Within what the model really is, also when a rule of the day had to be kept or broken.
                Assert.InRange(year, model.FirstYear, Math.Min(model.LastYear, Day.Year));
                Assert.InRange(kg, model.MinWeight - 5, model.MaxWeight + 5);
                var colour = Content.Colour(c.RegisteredLine(DocumentLine.Colour));
                Assert.NotNull(colour);
                // The painted colour has to be the one the record names, or a clean car would look
                // wrong to the player.
                Assert.Equal(colour!.Paint, c.PaintHex);

                string gender = c.RegisteredLine(DocumentLine.Gender);
                Assert.Contains(gender, new[] { "Male", "Female" });
                string first = c.RegisteredLine(DocumentLine.DriverName).Split(' ')[0];
                Assert.Contains(first, gender == "Male" ? Content.MaleNames : Content.FemaleNames);
                Assert.InRange(int.Parse(c.RegisteredLine(DocumentLine.DriverAge)), ShiftGenerator.YoungestDriver, ShiftGenerator.OldestDriver);
                Assert.True(ShiftText.TryParseDate(c.RegisteredLine(DocumentLine.Expiry), out _));
                string cnic = c.RegisteredLine(DocumentLine.Cnic);
                Assert.Matches(CnicLine, cnic);
                // An odd last digit goes with Male and an even one with Female. For
                // 35202-4817263-5 the digit is 5 and 5 % 2 is 1, so the record must say Male.
                Assert.Equal(gender == "Male", (cnic[^1] - '0') % 2 == 1);

                Assert.Matches(new Regex(@"^[A-Z]{2,4}-[1-9]\d{2,3}$"), c.Plate);
                // The door number counts openings, the boot included: 2 is the two front doors, 3
                // adds the boot, and 4 adds both rear doors instead of the boot.
                Assert.Equal(c.DoorNo, c.Openings.Count);
                Assert.Equal(c.DoorNo == 3, c.Openings.Contains(Opening.Boot));
                Assert.Equal(c.DoorNo == 4, c.Openings.Contains(Opening.BackLeft) && c.Openings.Contains(Opening.BackRight));
                // A finding has to sit at an opening this car really has, otherwise the player
                // could not reach it.
                if (c.DogSmellsAt is { } d) Assert.Contains(d, c.Openings);
                if (c.ContrabandAt is { } p) Assert.Contains(p, c.Openings);
            }
        }
    }

    [Fact]
    public void Every_discrepancy_kind_shows_on_the_line_it_names_and_nowhere_else()
    {
        var seen = new HashSet<DiscrepancyKind>();
        for (int seed = 0; seed < 30; seed++)
        {
            var g = Generator(seed * 31 + 3);
            for (int i = 0; i < 40; i++)
            {
                var c = g.Next();
                var named = c.Discrepancies.Select(d => d.Line).ToHashSet();
                // The set drops repeated lines, so equal counts mean that no line carries two
                // discrepancies. The Single lookup by line further down relies on this.
                Assert.Equal(named.Count, c.Discrepancies.Count);
                foreach (var d in c.Discrepancies)
                {
                    seen.Add(d.Kind);
                    Assert.Equal(d.Registered, c.RegisteredLine(d.Line));
                    Assert.Equal(d.Presented, c.PresentedLine(d.Line));
                    // A discrepancy must also reach the judge's faults, or the car would show an
                    // error that its verdict ignores.
                    Assert.Contains(c.Faults, f => f.Line == d.Line);
                    CheckKind(c, d);
                }
                // Only the named lines differ.
                for (int l = 0; l < ShiftCar.LineCount; l++)
                    Assert.Equal(named.Contains((DocumentLine)l) && c.Discrepancies.Single(d => d.Line == (DocumentLine)l).Kind != DiscrepancyKind.Expired,
                        c.LineDiffers((DocumentLine)l));
            }
        }
        // Guards the sample itself: if some kind never came up in these 1,200 cars, its branch in
        // CheckKind would have gone untested.
        Assert.Equal(Enum.GetValues<DiscrepancyKind>().ToHashSet(), seen);
    }

    /// <summary>
    /// Checks one discrepancy against the rule for its kind. The caller has already matched both
    /// texts to the car's lines, so only their relation to each other and to the day is left.
    /// </summary>
    private static void CheckKind(ShiftCar c, Discrepancy d)
    {
        string r = d.Registered, p = d.Presented;
        switch (d.Kind)
        {
            case DiscrepancyKind.WholeField:
                Assert.NotEqual(r, p);
                break;
            case DiscrepancyKind.OneCharacter:
                Assert.Equal(r.Length, p.Length);
                Assert.Single(Enumerable.Range(0, r.Length), i => r[i] != p[i]);
                // The differing character keeps its class: a digit is replaced by a digit and a
                // capital by a capital, so the forgery does not stand out by its shape.
                int at = Enumerable.Range(0, r.Length).Single(i => r[i] != p[i]);
                Assert.Equal(char.IsAsciiDigit(r[at]), char.IsAsciiDigit(p[at]));
                Assert.Equal(char.IsUpper(r[at]), char.IsUpper(p[at]));
                break;
            case DiscrepancyKind.SwappedLetters:
                Assert.Equal(r.Length, p.Length);
                // Exactly two neighbouring places differ and hold each other's characters.
                // "Corolla" shown as "Croolla" differs at 1 and 2, with o and r exchanged.
                // Swapping a double letter would give no difference and fail the count.
                var diff = Enumerable.Range(0, r.Length).Where(i => r[i] != p[i]).ToList();
                Assert.Equal(2, diff.Count);
                Assert.Equal(diff[0] + 1, diff[1]);
                Assert.Equal(r[diff[0]], p[diff[1]]);
                Assert.Equal(r[diff[1]], p[diff[0]]);
                break;
            case DiscrepancyKind.YearOffByOne:
                Assert.Equal(DocumentLine.ModelYear, d.Line);
                Assert.Equal(1, Math.Abs(int.Parse(r) - int.Parse(p)));
                // The shown year may be one up or down but not in the future: a 2027 record can
                // only be shown as 2026.
                Assert.True(int.Parse(p) <= Day.Year);
                break;
            case DiscrepancyKind.Expired:
                Assert.Equal(DocumentLine.Expiry, d.Line);
                // Here both texts are equal, because the record itself has run out. That is why
                // the caller expects LineDiffers to be false for this kind although the line is
                // named.
                Assert.Equal(r, p);
                Assert.True(ShiftText.TryParseDate(p, out var expiry));
                Assert.True(expiry < Day);
                Assert.Contains(c.Faults, f => f.Kind == FaultKind.Expired && f.Text == $"The document expired on {p}");
                break;
            case DiscrepancyKind.AgeNotInRecord:
                Assert.Equal(DocumentLine.DriverAge, d.Line);
                // The age is off by one to four years either way, so 37 may be shown as 41 but not
                // as 42.
                Assert.InRange(Math.Abs(int.Parse(r) - int.Parse(p)), 1, 4);
                break;
        }
    }

    [Fact]
    public void Documents_get_subtler_as_the_shift_goes_on()
    {
        var byStage = new Dictionary<int, List<DiscrepancyKind>>();
        for (int seed = 0; seed < 60; seed++)
        {
            var g = Generator(seed * 977);
            for (int i = 0; i < 30; i++)
            {
                var c = g.Next();
                int stage = ShiftGenerator.Stage(c.Index);
                foreach (var d in c.Discrepancies)
                {
                    // A kind may appear from its own stage onwards, so early kinds can still turn
                    // up late but subtle ones cannot come early.
                    Assert.True(ShiftGenerator.StageOf(d.Kind) <= stage, $"car {c.Index} has {d.Kind} before its time");
                    (byStage.TryGetValue(stage, out var l) ? l : byStage[stage] = new()).Add(d.Kind);
                }
            }
        }
        // Cars of the first stage have whole fields wrong and nothing subtler. For the last check,
        // multiplying by 4 means under a quarter: 24 of 100 passes, 25 of 100 does not.
        Assert.All(byStage[0], k => Assert.Equal(DiscrepancyKind.WholeField, k));
        // Late in the shift whole fields are the exception.
        Assert.True(byStage[3].Count(k => k == DiscrepancyKind.WholeField) * 4 < byStage[3].Count);
    }

    [Fact]
    public void A_queue_mixes_clean_cars_with_each_kind_of_fault()
    {
        // A thousand cars, 50 from each of 20 seeds. The setting is Hard because broken rules of
        // the day are among the fault kinds counted below, and other settings have no such rules.
        var cars = Enumerable.Range(0, 20).SelectMany(s => { var g = Generator(s * 65537, ShiftDifficulty.Hard); return Enumerable.Range(0, 50).Select(g.Car); }).ToList();
        double clean = cars.Count(c => c.TrueVerdict == Verdict.Accept) / (double)cars.Count;
        Assert.InRange(clean, 0.3, 0.55);
        foreach (var kind in Enum.GetValues<FaultKind>())
            Assert.True(cars.Count(c => c.Faults.Any(f => f.Kind == kind)) > 20, $"few cars fail for {kind}");
        // The dog often leads to the package: both at the same opening.
        Assert.Contains(cars, c => c.ContrabandAt is { } p && c.DogSmellsAt == p);
        // A quiet dog must not prove that a car is empty, so some packages have to go unannounced.
        Assert.Contains(cars, c => c.ContrabandAt is not null && c.DogSmellsAt is null);
        // Every body and door count comes up.
        Assert.Equal(Content.Bodies.Count, cars.Select(c => c.BodyStyle).Distinct().Count());
        Assert.Equal(new[] { 2, 3, 4 }, cars.Select(c => c.DoorNo).Distinct().Order());
    }

    [Fact]
    public void Hard_cars_keep_the_rules_of_the_day_unless_a_rule_is_their_fault()
    {
        for (int seed = 0; seed < 40; seed++)
        {
            var g = Generator(seed * 13 + 1, ShiftDifficulty.Hard);
            for (int i = 0; i < 40; i++)
            {
                var c = g.Next();
                foreach (var rule in g.RulesOfDay)
                {
                    bool breaks = ShiftJudge.Breaks(c, rule) is not null;
                    bool expired = c.Faults.Any(f => f.Kind == FaultKind.Expired);
                    // Works in both directions: a broken rule must be listed as a fault, and an
                    // unbroken one must not. The exception is a document that has already expired,
                    // which is reported as expired and not a second time for missing the margin.
                    Assert.Equal(breaks && !(expired && rule.Kind == RuleKind.ExpiryMargin), c.Faults.Any(f => f.Rule == rule));
                }
            }
        }
    }

    [Fact]
    public void The_document_lines_are_the_panels_eleven_in_its_order()
    {
        Assert.Equal(Checkpoint.Game.Scenes.CarSpec.LineCaptions.Length, Enum.GetValues<DocumentLine>().Length);
        // The order is spelled out because line values serve as indexes into the registered and
        // presented arrays. Moving one enum member would shift the texts to the wrong captions.
        Assert.Equal(new[] { "Company", "Model", "Owner", "Weight", "Model year", "Colour", "Driver", "Age", "Gender", "Expiry", "CNIC" },
            Enum.GetValues<DocumentLine>().Select(ShiftText.LineCaption));
    }

    [Fact]
    public void A_car_written_into_a_level_record_carries_its_lines_flags_and_search_size()
    {
        var g = Generator(8080);
        for (int i = 0; i < 40; i++)
        {
            var c = g.Next();
            var record = new Checkpoint.Game.CarProperties();
            c.WriteTo(record);
            var r = record.realDetails; var f = record.fakeDetails; var dr = record.driverRealDetails; var df = record.driverFakeDetails;
            // The level record splits the eleven lines into six for the car and five for the
            // driver; listing them in line order catches two fields written crosswise.
            Assert.Equal<string?>(c.Registered, new[] { r.CompanyName, r.Model, r.OwnerName, r.weight, r.ModelYear, r.Colour, dr.DriverName, dr.DriverAge, dr.Gender, dr.Expiry, dr.CNIC });
            Assert.Equal<string?>(c.Presented, new[] { f.CompanyName, f.Model, f.OwnerName, f.weight, f.ModelYear, f.Colour, df.DriverName, df.DriverAge, df.Gender, df.Expiry, df.CNIC });
            // The flags are true when the check has something to find, not when the car passes it.
            Assert.Equal(c.Faults.Any(x => x.Kind is FaultKind.Line or FaultKind.Expired), record.IdentityCheck);
            Assert.Equal(c.DogSmellsAt.HasValue, record.DogInspection);
            Assert.Equal(c.ScannerAlarmAt.HasValue, record.BodyScanner);
            Assert.Equal(c.ContrabandAt.HasValue, record.CarSearch);
            Assert.Equal(c.DoorNo, record.DoorNo);
        }
    }

    [Fact]
    public void A_shift_of_hundreds_of_cars_keeps_every_car_judged_and_explained()
    {
        var g = Generator(1, ShiftDifficulty.Hard);
        for (int i = 0; i < 400; i++)
        {
            var c = g.Next();
            Assert.Equal(i, c.Index);
            // Clean cars need a reason too, so an accepted car is explained just like a rejected
            // one.
            Assert.NotEmpty(c.Reasons);
            Assert.All(c.Reasons, r => Assert.False(string.IsNullOrWhiteSpace(r)));
            Assert.Equal(c.Faults.Count == 0, c.TrueVerdict == Verdict.Accept);
            Assert.EndsWith(".", c.Why);
        }
    }
}
