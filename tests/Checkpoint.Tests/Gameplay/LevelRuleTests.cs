/*
 * Checks one table of level and car rules against four moments of an inspection: the barrier
 * opening, the dog's last stop, the bark and the scanner closing. The theories draw their rows
 * from Rules, build a fixture that starts at the row's car, play up to the moment and compare
 * markers, tags and waypoints with the row's two flags. The flags are independent: level 4 has car
 * 0 with only the first set and car 1 with only the second.
 */
namespace Checkpoint.Tests.Gameplay;

/// <summary>The rules that depend on the level and the car: which marker shows and where the scanner closes.</summary>
public class LevelRuleTests
{
    // level, car index, left-door rule (barrier, bark, inner waypoint 7), no marker at the dog's last stop
    public static TheoryData<int, int, bool, bool> Rules => new()
    {
        { 0, 0, false, false },
        { 1, 0, true, true },
        { 1, 1, true, true },
        { 2, 0, false, false },
        { 3, 1, false, false },
        { 4, 0, true, false },
        { 4, 1, false, true },
        { 4, 2, false, false },
    };

    private static CheckpointFixture Fixture(int level, int car, bool dogFinds = false, bool scanPositive = false)
    {
        // Index car must exist, so car + 1 identical cars are made: car 2 needs three, at indices
        // 0 to 2.
        var cars = Enumerable.Range(0, car + 1).Select(_ => new FixtureCar(DogInspection: dogFinds, BodyScanner: scanPositive)).ToArray();
        return new CheckpointFixture(level, car, cars).Load();
    }

    [Theory, MemberData(nameof(Rules))]
    public void Opened_barrier_shows_the_left_door_or_the_car_marker(int level, int car, bool leftDoor, bool _)
    {
        var f = Fixture(level, car);
        f.DriveCarIn();
        Assert.Equal(leftDoor, f.Marker("NearLeftDoorParticle").ActiveSelf);
        Assert.Equal(!leftDoor, f.Marker("NearCarParticle").ActiveSelf);
        Assert.Equal("task 2", f.Tasks.ObjectiveText.Text);
    }

    [Theory, MemberData(nameof(Rules))]
    public void Dog_at_its_last_stop_shows_the_car_marker_unless_the_rule_says_none(int level, int car, bool _, bool noMarker)
    {
        var f = Fixture(level, car);
        f.Game.DogInspectionTrue();
        Assert.True(f.RunUntil(() => f.Game.DogSplineMove.CurrentWaypoint == 9, 40f));
        Assert.Equal(!noMarker, f.Marker("NearCarParticle").ActiveSelf);
        // Holds even in rows with the left-door rule: level 4, car 0 shows the far door on a bark
        // but the car marker after a clean round.
        Assert.False(f.Marker("NearLeftDoorParticle").ActiveSelf);
        Assert.Equal("Scan", f.Level.InCarDriver.Tag);
        Assert.True(f.Ui.HudCanvas.Enabled && f.Ui.Cf2Canvas.Enabled);
        Assert.Equal("task 4", f.Tasks.ObjectiveText.Text);
        Assert.Equal(!noMarker, f.Has("Show Task 4"));
    }

    [Theory, MemberData(nameof(Rules))]
    public void Barking_dog_shows_the_left_door_or_the_car_marker(int level, int car, bool leftDoor, bool _)
    {
        var f = Fixture(level, car, dogFinds: true);
        f.Game.DogInspectionTrue();
        Assert.True(f.RunUntil(() => f.Game.DogAnimation.GetBool("Bark"), 40f));
        Assert.Equal(leftDoor, f.Marker("NearLeftDoorParticle").ActiveSelf);
        Assert.Equal(!leftDoor, f.Marker("NearCarParticle").ActiveSelf);
        Assert.Equal(7, f.Game.DogSplineMove.CurrentWaypoint);
        // Longer than the three-second sniff, so a dog that merely paused would have left waypoint
        // 7 by now.
        f.Run(5f);
        Assert.Equal(7, f.Game.DogSplineMove.CurrentWaypoint); // stays barking
        Assert.True(f.Has("Show Task 4"));
    }

    [Theory, MemberData(nameof(Rules))]
    public void Scanner_closes_at_the_inner_waypoint_of_the_rule(int level, int car, bool leftDoor, bool _)
    {
        var f = Fixture(level, car);
        f.Ui.ScanDriver();
        var walker = f.Game.ManSplineMove;
        // Speed 0 alone could match before the walk begins, so the walker must also be enabled.
        Assert.True(f.RunUntil(() => walker.IsActiveAndEnabled && walker.Speed == 0f, 20f));
        Assert.Equal(leftDoor ? 7 : 8, walker.CurrentWaypoint);
        // Just one of the two door objects gets the Scanning tag: LmScanDoor when the walk ends at
        // 7, GmScanDoor when it ends at 8.
        Assert.Equal(leftDoor ? "Scanning" : "Untagged", f.LmScanDoor.Tag);
        Assert.Equal(leftDoor ? "Untagged" : "Scanning", f.GmScanDoor.Tag);
        Assert.False(f.Game.CloseDoor);
        Assert.Equal(!leftDoor, f.Has("Scan Door In IF"));
        Assert.True(f.Game.ScanningDoor.IsTriggerSet("CloseDoor"));
    }
}
