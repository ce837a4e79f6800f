/*
 * Checks the level tables as plain data: the number of cars and openings, how a forged document
 * may differ from the registered record, and that checks and moods vary between cars and levels.
 * AllCars flattens the levels afresh on each use and feeds most of the tests. The identity theory
 * receives car ids from Cars and finds each record again through Car. No scene is built here; the
 * mood test just fills a bare SceneEnvironment.
 */
using Checkpoint.Game.Scenes;

namespace Checkpoint.Tests.Content;

public class LevelDataTests
{
    private static IEnumerable<CarSpec> AllCars => LevelData.Levels.SelectMany(l => l.Cars);

    public static IEnumerable<object[]> Cars => AllCars.Select(c => new object[] { c.Id });
    /// <summary>
    /// Single throws on a missing or repeated id, so the theory depends on ids being unique across
    /// the levels.
    /// </summary>
    private static CarSpec Car(string id) => AllCars.Single(c => c.Id == id);

    [Fact]
    public void Levels_have_one_then_two_three_three_and_four_cars()
    {
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, LevelData.Levels.Select(l => l.Index));
        Assert.Single(LevelData.Levels[0].Cars);
        // TotalCars is the index of the last car, one less than the count: a level with two cars
        // gives 1, one with four gives 3.
        Assert.Equal(new[] { 1, 2, 2, 3 }, LevelData.Levels.Skip(1).Select(l => l.TotalCars));
        Assert.Equal(AllCars.Count(), AllCars.Select(c => c.Id).Distinct().Count());
    }

    [Fact]
    public void Searches_mix_two_three_and_four_openings()
    {
        Assert.All(AllCars, c => Assert.InRange(c.DoorNo, 2, 4));
        Assert.Equal(new[] { 2, 3, 4 }, AllCars.Select(c => c.DoorNo).Distinct().Order());
    }

    [Theory]
    [MemberData(nameof(Cars))]
    public void Identity_flag_is_set_exactly_where_the_document_differs_and_a_forgery_changes_one_to_three_lines(string id)
    {
        var car = Car(id);
        int differing = car.DifferingLines.Count;
        // The flag is true for a mismatch, not for a pass, so a car whose lines all agree must
        // have it false.
        Assert.Equal(differing > 0, car.IdentityCheck);
        if (car.IdentityCheck) Assert.InRange(differing, 1, 3);
        // The body and paint follow the registered record, never the forged one.
        Assert.Equal(LevelData.PaintOf(car.Registered.Colour), car.PaintHex);
        Assert.Equal(LevelData.StyleOf(car.Registered.Model), car.Style);
        Assert.All(car.RegisteredLines.Concat(car.PresentedLines), line => Assert.False(string.IsNullOrWhiteSpace(line)));
    }

    [Fact]
    public void Every_check_is_failed_by_some_cars_and_passed_by_others_and_both_extremes_exist()
    {
        var flags = new Func<CarSpec, bool>[] { c => c.IdentityCheck, c => c.DogInspection, c => c.BodyScanner, c => c.CarSearch };
        // Both answers must occur for each flag, otherwise a player could learn a fixed reply to
        // that check.
        foreach (var flag in flags)
        {
            Assert.Contains(AllCars, c => flag(c));
            Assert.Contains(AllCars, c => !flag(c));
        }
        Assert.Contains(AllCars, c => c.PassesEverything);
        Assert.Contains(AllCars, c => c.FailsEverything);
    }

    [Fact]
    public void Forgeries_are_the_kinds_a_careful_player_can_spot()
    {
        var forged = AllCars.Where(c => c.IdentityCheck).ToList();
        // A forged identity-card number is two neighbouring digits swapped.
        foreach (var c in forged.Where(c => c.RegisteredDriver.CNIC != c.PresentedDriver.CNIC))
        {
            string a = c.RegisteredDriver.CNIC, b = c.PresentedDriver.CNIC;
            Assert.Equal(a.Length, b.Length);
            // Holds the positions where the numbers differ. For 1234 against 1324 it is 1 and 2:
            // neighbours, and the 2 at position 1 of the first stands at position 2 of the second.
            var diff = Enumerable.Range(0, a.Length).Where(i => a[i] != b[i]).ToArray();
            Assert.Equal(2, diff.Length);
            Assert.Equal(diff[0] + 1, diff[1]);
            Assert.Equal(a[diff[0]], b[diff[1]]);
        }
        // A forged expiry date lies in the past of the registered one.
        foreach (var c in forged.Where(c => c.RegisteredDriver.Expiry != c.PresentedDriver.Expiry))
            Assert.True(Year(c.PresentedDriver.Expiry) < Year(c.RegisteredDriver.Expiry), c.Id);
        // Each kind of forgery appears somewhere.
        Assert.Contains(forged, c => c.Registered.ModelYear != c.Presented.ModelYear);
        Assert.Contains(forged, c => c.Registered.Colour != c.Presented.Colour);
        Assert.Contains(forged, c => c.RegisteredDriver.CNIC != c.PresentedDriver.CNIC);
        Assert.Contains(forged, c => c.RegisteredDriver.Expiry != c.PresentedDriver.Expiry);

        // Reads the last four characters as the year, so a date has to end in four digits or the
        // parse throws.
        static int Year(string date) => int.Parse(date[^4..]);
    }

    [Fact]
    public void Unknown_model_or_colour_is_named_in_the_error()
    {
        var e = Assert.Throws<ArgumentException>(() => LevelData.PaintOf("Purple"));
        Assert.Contains("Purple", e.Message);
        Assert.Contains("Zen", Assert.Throws<ArgumentException>(() => LevelData.StyleOf("Zen")).Message);
    }

    [Fact]
    public void Moods_differ_per_level_and_apply_to_the_scene()
    {
        Assert.Equal(5, LevelData.Levels.Select(l => l.Mood).Distinct().Count());
        Assert.Equal(5, LevelData.Levels.Select(l => l.Theme).Distinct().Count());
        var env = new Checkpoint.Host.SceneEnvironment();
        // Index 4 is the last level, whose mood must carry the sky and fog values of NightMood
        // into the environment.
        LevelData.Levels[4].Mood.ApplyMood(env);
        Assert.Equal(LevelData.NightMood.Sky, env.SkyColor);
        Assert.Equal(LevelData.NightMood.FogDensity, env.FogDensity);
        Assert.True(LevelData.ObjectiveTexts.Length >= 6);
    }
}
