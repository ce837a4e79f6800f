/*
 * Judges hand-made cars and compares the verdict, the reasons and their joined text with what each
 * case expects. Car starts from one valid record, applies a case's edits and builds a ShiftCar;
 * Rule makes the day's rules to pass along with it. Cases feeds these cars to the theory, mostly
 * in pairs on either side of a limit. The remaining tests cover which openings a car has and how
 * those openings are named.
 */
using Checkpoint.Game;

namespace Checkpoint.Tests.Shift;

/// <summary>Cars built by hand, judged under the shift's rules.</summary>
public class ShiftJudgeTests
{
    internal static readonly DateOnly Day = new(2027, 1, 1);

    /// <summary>
    /// Lines stand in DocumentLine order, and the cases edit them by index: 3 is the weight, 4 the
    /// model year, 7 the age, 9 the expiry. The array is shared, so it must be cloned before
    /// editing.
    /// </summary>
    internal static readonly string[] Record =
    {
        "Toyota", "Corolla", "Ahmed Raza", "1,295 kg", "2019", "White",
        "Ahmed Raza", "41", "Male", "14-03-2029", "35202-4817263-5",
    };

    internal static ShiftBody Body(string style) => ShiftContent.LoadBundled().Bodies.Single(b => b.Style == style);

    /// <summary>
    /// Builds a car that is clean unless told otherwise. A record edit shows on both sides, while a
    /// document edit shows only on the presented one.
    /// </summary>
    internal static ShiftCar Car(Action<string[]>? record = null, Action<string[]>? document = null, Opening? dog = null,
        BodyPlace? scanner = null, Opening? package = null, IReadOnlyList<RuleOfDay>? rules = null, string body = "Sedan", int doorNo = 4, int index = 0)
    {
        var registered = (string[])Record.Clone();
        record?.Invoke(registered);
        // Cloned after the record edit and before the document edit. With the weight set to 2,080
        // kg in the record and 1,080 kg on the document, the car gets exactly those two texts;
        // cloning earlier would make every record edit look like a forgery.
        var presented = (string[])registered.Clone();
        document?.Invoke(presented);
        // The discrepancy list stays empty even for forged documents, so the judge has to find
        // differences by comparing the lines themselves.
        return new ShiftCar(index, Body(body), doorNo, "LEB-4821", "#E9ECEE", registered, presented, Array.Empty<Discrepancy>(),
            dog, scanner, package, rules ?? Array.Empty<RuleOfDay>(), Day);
    }

    /// <summary>
    /// Numeric kinds use the limit and leave the value empty; banned kinds use the value and set
    /// the limit to 0. The text matters, as the expected reasons begin with it.
    /// </summary>
    private static RuleOfDay Rule(RuleKind kind, int limit = 0, string value = "") => kind switch
    {
        RuleKind.MaxWeight => new(kind, limit, "", $"No vehicle over {ShiftText.Weight(limit)} may pass"),
        RuleKind.MinDriverAge => new(kind, limit, "", $"Drivers must be {limit} or older"),
        RuleKind.MinModelYear => new(kind, limit, "", $"No vehicle older than model year {limit}"),
        RuleKind.ExpiryMargin => new(kind, limit, "", $"Documents must be valid for {limit} more days"),
        RuleKind.BannedBody => new(kind, 0, value, $"No {value} may pass"),
        _ => new(kind, 0, value, $"No {value} vehicles may pass"),
    };

    private static RuleOfDay[] Rules(params RuleOfDay[] r) => r;

    public static IEnumerable<object[]> Cases()
    {
        // Reasons are given without a closing full stop, since Why adds those. Passing none means
        // that the car should be accepted.
        object[] C(string name, ShiftCar car, params string[] reasons) => new object[] { name, car, reasons };

        yield return C("genuine and clean", Car());
        yield return C("model year one off", Car(document: d => d[4] = "2020"), "The model year read 2020; the record says 2019");
        yield return C("one letter of the owner", Car(document: d => d[2] = "Ahmad Raza"), "The owner read Ahmad Raza; the record says Ahmed Raza");
        yield return C("two digits of the CNIC swapped", Car(document: d => d[10] = "35202-4812763-5"), "The CNIC read 35202-4812763-5; the record says 35202-4817263-5");
        yield return C("letter case counts", Car(document: d => d[5] = "white"), "The colour read white; the record says White");
        // Texts are compared exactly, without trimming, and the reason repeats the space, which is
        // why it stands before the semicolon.
        yield return C("a trailing space counts", Car(document: d => d[1] = "Corolla "), "The model read Corolla ; the record says Corolla");
        yield return C("gender", Car(document: d => d[8] = "Female"), "The gender read Female; the record says Male");
        // The age is edited before the company, yet the company is expected first: reasons follow
        // the lines, not the edits.
        yield return C("two lines, in line order", Car(document: d => { d[7] = "43"; d[0] = "Honda"; }),
            "The company read Honda; the record says Toyota", "The driver's age read 43; the record says 41");
        yield return C("expires on the shift's day: still valid", Car(r => r[9] = "01-01-2027"));
        yield return C("expired the day before", Car(r => r[9] = "31-12-2026"), "The document expired on 31-12-2026");
        // One edit gives two reasons. The text differs from the record, and the presented date is
        // past as well, so expiry is judged by the document even though the record runs to 2029.
        yield return C("a forged expiry in the past", Car(document: d => d[9] = "14-03-2026"),
            "The expiry date read 14-03-2026; the record says 14-03-2029", "The document expired on 14-03-2026");
        yield return C("dog", Car(dog: Opening.Boot, doorNo: 3), "The dog sat by the boot");
        yield return C("scanner", Car(scanner: BodyPlace.Waist), "The scanner alarmed at the waist");
        yield return C("package in a back door", Car(package: Opening.BackLeft), "A package was behind the rear door on the driver's side");
        yield return C("package in the boot, found by the dog", Car(dog: Opening.Boot, package: Opening.Boot, doorNo: 3), "The dog sat by the boot", "A package was in the boot");
        // Fixes the order across checks: document lines, dog, scanner, then package.
        yield return C("everything", Car(document: d => d[3] = "1,259 kg", dog: Opening.DriverDoor, scanner: BodyPlace.Chest, package: Opening.PassengerDoor),
            "The weight read 1,259 kg; the record says 1,295 kg", "The dog sat by the driver's door", "The scanner alarmed at the chest", "A package was behind the passenger door");

        // The limit equals the base record's 1,295 kg, so the unedited car sits exactly on it and
        // must pass.
        var weight = Rule(RuleKind.MaxWeight, 1295);
        yield return C("weight exactly at the limit", Car(rules: Rules(weight)));
        yield return C("weight over the limit", Car(r => r[3] = "1,300 kg", rules: Rules(weight)), "No vehicle over 1,295 kg may pass; this one weighs 1,300 kg");
        // The rule reads the record; the document's weight is a line of its own.
        yield return C("a light weight on the document does not hide a heavy car", Car(r => r[3] = "2,080 kg", d => d[3] = "1,080 kg", rules: Rules(weight)),
            "The weight read 1,080 kg; the record says 2,080 kg", "No vehicle over 1,295 kg may pass; this one weighs 2,080 kg");
        var age = Rule(RuleKind.MinDriverAge, 21);
        yield return C("driver exactly the minimum age", Car(r => r[7] = "21", rules: Rules(age)));
        yield return C("driver too young", Car(r => r[7] = "20", rules: Rules(age)), "Drivers must be 21 or older; the driver is 20");
        var year = Rule(RuleKind.MinModelYear, 2019);
        yield return C("model year exactly the first allowed", Car(rules: Rules(year)));
        yield return C("model year too old", Car(r => r[4] = "2018", rules: Rules(year)), "No vehicle older than model year 2019; this one is from 2018");
        var pickups = Rule(RuleKind.BannedBody, value: "Pickup");
        yield return C("a sedan on a no-pickup day", Car(rules: Rules(pickups)));
        yield return C("a pickup on a no-pickup day", Car(body: "Pickup", rules: Rules(pickups)), "No Pickup may pass; this one is a pickup");
        var black = Rule(RuleKind.BannedColour, value: "Black");
        yield return C("a white car on a no-black day", Car(rules: Rules(black)));
        yield return C("a black car on a no-black day", Car(r => r[5] = "Black", rules: Rules(black)), "No Black vehicles may pass; this one is black");
        // Sixty days after 01-01-2027 is 02-03-2027: 30 days reach 31 January, 28 more reach 28
        // February, and two remain. That date passes and the day before fails.
        var margin = Rule(RuleKind.ExpiryMargin, 60);
        yield return C("valid for exactly the margin", Car(r => r[9] = "02-03-2027", rules: Rules(margin)));
        yield return C("valid for a day less than the margin", Car(r => r[9] = "01-03-2027", rules: Rules(margin)), "Documents must be valid for 60 more days; this one expires on 01-03-2027");
        yield return C("expired: the margin says nothing more", Car(r => r[9] = "01-12-2026", rules: Rules(margin)), "The document expired on 01-12-2026");
        // The edits touch age first, but the weight reason comes first, as in the list of rules
        // handed over.
        yield return C("two rules broken, in the rulebook's order", Car(r => { r[7] = "19"; r[3] = "1,500 kg"; }, rules: Rules(weight, age)),
            "No vehicle over 1,295 kg may pass; this one weighs 1,500 kg", "Drivers must be 21 or older; the driver is 19");
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_car_has_one_true_verdict_with_its_reasons(string name, ShiftCar car, string[] reasons)
    {
        Assert.False(string.IsNullOrEmpty(name));
        // The expected verdict follows from the reasons alone, so a case cannot ask for a
        // rejection without saying why.
        Assert.Equal(reasons.Length == 0 ? Verdict.Accept : Verdict.Reject, car.TrueVerdict);
        Assert.Equal(reasons.Length == 0 ? new[] { ShiftCar.CleanReason } : reasons, car.Reasons);
        // Two reasons become one text with a full stop after each, as in "The dog sat by the boot.
        // A package was in the boot."
        Assert.Equal(string.Join(". ", car.Reasons) + ".", car.Why);
    }

    [Fact]
    public void A_car_refuses_evidence_behind_an_opening_it_does_not_have()
    {
        // Three openings on a hatchback are the front doors and the boot, so a rear door is
        // refused. Assert.Throws wants the exact type, so the bad door number below has to raise
        // its own, more specific exception.
        Assert.Throws<ArgumentException>(() => Car(package: Opening.BackLeft, body: "Hatchback", doorNo: 3));
        Assert.Throws<ArgumentException>(() => Car(dog: Opening.Boot, body: "Pickup", doorNo: 2));
        Assert.Throws<ArgumentException>(() => Car(package: Opening.Boot, doorNo: 4));
        Assert.Throws<ArgumentOutOfRangeException>(() => Car(doorNo: 5));
        var three = Car(body: "Hatchback", doorNo: 3);
        Assert.Equal(new[] { Opening.DriverDoor, Opening.PassengerDoor, Opening.Boot }, three.Openings);
        // DoorCount leaves out the boot, so door number 3 gives two doors plus a boot, while 4
        // gives four doors and none.
        Assert.Equal((2, true), (three.DoorCount, three.HasBoot));
        Assert.Equal(new[] { Opening.DriverDoor, Opening.PassengerDoor, Opening.BackLeft, Opening.BackRight }, Car().Openings);
        Assert.Equal((4, false), (Car().DoorCount, Car().HasBoot));
        Assert.Equal(new[] { Opening.DriverDoor, Opening.PassengerDoor }, Car(body: "Pickup", doorNo: 2).Openings);
    }

    // The status line, the caption and the slip name a door as the use prompt on that door does: a player never
    // has to turn "back-right" into "passenger side".
    [Theory]
    [InlineData(Opening.DriverDoor, Tags.DriverDoor, "the driver's door")]
    [InlineData(Opening.PassengerDoor, Tags.LeftDoor, "the passenger door")]
    [InlineData(Opening.BackLeft, Tags.BackLeft, "the rear door on the driver's side")]
    [InlineData(Opening.BackRight, Tags.BackRight, "the rear door on the passenger side")]
    [InlineData(Opening.Boot, Tags.Degi, "the boot")]
    public void An_opening_is_named_as_its_prompt_names_it(Opening opening, string tag, string name)
    {
        Assert.Equal(name, ShiftText.OpeningName(opening));
        string prompt = ActionPrompt.TextFor(tag, null)!;
        Assert.StartsWith("Open ", prompt);
        // Cuts off "Open " and splits the rest at its commas. Each piece must occur somewhere in
        // the name, so wording is shared while order and joining words may differ.
        foreach (var part in prompt["Open ".Length..].Split(", "))
            Assert.Contains(part, name);
    }
}
