/*
 * Plays the dog's round and the driver's scanner pass on level 2 by advancing game time in a
 * CheckpointFixture and checking state at set moments. A test loads the fixture, starts an action
 * through its game or UI object, then uses RunUntil to reach a waypoint and Run to step over a
 * delay. The checks build on one another: what a later one expects depends on the time already
 * spent and the waypoint already reached.
 */
using Checkpoint.Host;

namespace Checkpoint.Tests.Gameplay;

public class DogTests
{
    [Fact]
    public void Dog_sniffs_at_1_5_7_for_three_seconds_and_ignores_other_waypoints()
    {
        var f = new CheckpointFixture(2, new FixtureCar()).Load();
        var dog = f.Game.DogSplineMove;
        Assert.False(dog.Enabled); // start-up keeps the dog waiting
        f.Game.DogInspectionTrue();
        Assert.Equal("Untagged", f.DogObj.Tag);
        Assert.False(f.Ui.DogButton.ActiveSelf);
        Assert.False(f.Ui.HudCanvas.Enabled || f.Ui.Cf2Canvas.Enabled);
        Assert.Equal(f.Game.PlayerPos.Position, f.Player.Transform.Position);

        // First car: the scene's speed up to the first stop.
        Assert.True(f.RunUntil(() => dog.CurrentWaypoint == 1));
        Assert.Equal(0f, dog.Speed);
        Assert.Equal(180f, f.DogObj.Transform.EulerAngles.Y, 2);
        // The animator flags are read one frame after the stop, and that frame already counts
        // towards the sniff.
        f.Frames(1);
        Assert.True(f.Game.DogAnimation.GetBool("Smell"));
        Assert.False(f.Game.DogAnimation.GetBool("Walk"));
        // The delay is bracketed: the dog still stands 2.9 s on and walks by 3.1 s, so the sniff
        // must end between the two.
        f.Run(2.9f);
        Assert.Equal(0f, dog.Speed);
        f.Run(0.2f);
        Assert.Equal(1.2f, dog.Speed);

        // Waypoint 3 changes nothing.
        Assert.True(f.RunUntil(() => dog.CurrentWaypoint == 3));
        Assert.Equal(1.2f, dog.Speed);
        Assert.True(f.Game.DogAnimation.GetBool("Walk"));

        Assert.True(f.RunUntil(() => dog.CurrentWaypoint == 5));
        Assert.Equal(0f, f.DogObj.Transform.EulerAngles.Y, 2);
        Assert.True(f.RunUntil(() => dog.CurrentWaypoint == 7));
        Assert.Equal(90f, f.DogObj.Transform.EulerAngles.Y, 2);
        // The document step was skipped, so the driver still has the starting tag; the change to
        // Scan must come during the sniff that follows.
        Assert.Equal("Document", f.Level.InCarDriver.Tag);

        // No finding: the driver is a scan target after the last sniff, the controls stay hidden until 9.
        f.Run(3.1f);
        Assert.Equal("Scan", f.Level.InCarDriver.Tag);
        Assert.False(f.Ui.HudCanvas.Enabled);
        Assert.True(f.RunUntil(() => dog.CurrentWaypoint == 9));
        Assert.True(f.Ui.HudCanvas.Enabled && f.Ui.Cf2Canvas.Enabled);
        Assert.True(f.Game.DogAnimation.GetBool("Idle"));
        Assert.Equal(180f, f.DogObj.Transform.EulerAngles.Y, 2);
    }

    [Fact]
    public void Later_cars_send_the_dog_off_at_1_2_from_the_start()
    {
        var f = new CheckpointFixture(2, 1, new FixtureCar(), new FixtureCar()).Load();
        f.Game.DogInspectionTrue();
        // No time has passed since the start, so the call itself must set this speed, without a
        // first stop.
        Assert.Equal(1.2f, f.Game.DogSplineMove.Speed);
        Assert.True(f.Game.DogSplineMove.IsMoving);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Either_verdict_on_a_barked_car_walks_the_dog_on_to_its_last_stop(bool accept)
    {
        var f = new CheckpointFixture(2, new FixtureCar(DogInspection: true), new FixtureCar()).Load();
        f.Game.DogInspectionTrue();
        Assert.True(f.RunUntil(() => f.Game.DogAnimation.GetBool("Bark")));
        // No frame runs between the verdict and the next checks, so the verdict itself must set
        // the speed and swap Bark for Walk.
        if (accept) f.Ui.AcceptCar(); else f.Ui.RejectCar();
        Assert.Equal(1.2f, f.Game.DogSplineMove.Speed);
        Assert.True(f.Game.DogAnimation.GetBool("Walk"));
        Assert.False(f.Game.DogAnimation.GetBool("Bark"));
        Assert.True(f.RunUntil(() => f.Game.DogSplineMove.CurrentWaypoint == 9));
    }
}

public class ScannerTests
{
    /// <summary>
    /// The order is OpenDoor, CloseDoor, GetInCar. A full pass goes from (true, true, false) at
    /// rest to (false, true, true) at waypoint 4 and (false, false, true) at 8, then back through
    /// (false, true, true) on setting off and (true, true, true) at 4 to (true, true, false) at 0.
    /// </summary>
    private static (bool, bool, bool) Flags(CheckpointFixture f) => (f.Game.OpenDoor, f.Game.CloseDoor, f.Game.GetInCar);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_full_pass_cycles_the_flags_and_turns_the_door_red_only_for_a_positive_scan(bool positive)
    {
        var f = new CheckpointFixture(2, new FixtureCar(BodyScanner: positive)).Load();
        var door = f.Game.Door;
        // The alarm is also told in an icon and a word: a colour alone is lost on some players.
        var alarm = f.Host.CreateObject("ScanAlarm");
        alarm.SetActive(false);
        f.Game.ScanAlarm = alarm;
        Assert.Equal((true, true, false), Flags(f));
        f.Ui.ScanDriver();
        var walker = f.Game.ManSplineMove;
        Assert.True(f.RunUntil(() => walker.IsActiveAndEnabled));
        Assert.Equal("Untagged", f.Record.DriverDoor.Tag); // waypoint 0 before the scan changes nothing
        Assert.True(f.RunUntil(() => walker.CurrentWaypoint == 4));
        Assert.Equal((false, true, true), Flags(f));
        Assert.True(f.Game.ScanningDoor.IsTriggerSet("OpenDoor"));
        Assert.True(f.RunUntil(() => walker.CurrentWaypoint == 8));
        Assert.Equal((false, false, true), Flags(f));
        Assert.True(f.Level.DriverAnim.GetBool("Idle"));
        Assert.Equal(270f, f.Level.DummyDriver[0].Transform.EulerAngles.Y, 2);

        // A second event inside only tags again.
        f.Game.ScanningDoorLogic();
        Assert.Equal(1, f.LogLines.Lines.Count(l => l.Text == "Scan Door In IF"));
        Assert.Equal(2, f.LogLines.Lines.Count(l => l.Text == "Scan Door Out IF" && l.Level == LogLevel.Error));

        // Counted from the arrival at waypoint 8: the door keeps its first material at 2.4 s and
        // is red by 2.6 s after a positive scan. For a negative one the same wait shows that
        // nothing changes.
        f.Run(2.4f);
        Assert.Same(f.DoorFirst, door.Material);
        f.Run(0.2f);
        Assert.Same(positive ? f.DoorRed : f.DoorFirst, door.Material);
        Assert.Equal(positive, alarm.ActiveSelf);
        f.Game.RestoreScannerDoor();
        Assert.False(alarm.ActiveSelf);
        if (positive) door.Material = f.DoorRed;

        // The way back uses the same walker with falling waypoints, 8 to 4 to 0. It stands first:
        // speed 0 at 1.45 s, 1.5 at 1.55 s.
        f.Ray.SendCar();
        Assert.Equal("Untagged", f.LmScanDoor.Tag);
        Assert.True(f.LmScanDoor.GetComponent<Animator>()!.IsTriggerSet("OpenDoor"));
        Assert.False(f.Ui.DoorButton.ActiveSelf);
        f.Run(1.45f);
        Assert.Equal(0f, walker.Speed);
        f.Run(0.1f);
        Assert.Equal(1.5f, walker.Speed);
        Assert.Equal((false, true, true), Flags(f));
        Assert.True(f.RunUntil(() => walker.CurrentWaypoint == 4));
        Assert.Equal((true, true, true), Flags(f));
        Assert.Equal("Untagged", f.GmScanDoor.Tag);
        Assert.True(f.Has("Untagged"));
        Assert.True(f.RunUntil(() => walker.CurrentWaypoint == 0));
        Assert.Equal((true, true, false), Flags(f));
        Assert.Equal("DriverDoor", f.Record.DriverDoor.Tag);
        Assert.True(f.Ui.FadePannel.ActiveSelf);
        f.Run(1.5f);
        Assert.False(f.Level.DummyDriver[0].ActiveSelf);
        Assert.True(f.Level.InCarDriver.ActiveSelf);
        Assert.Equal("Untagged", f.Level.InCarDriver.Tag);
        Assert.Equal("task 5", f.Tasks.ObjectiveText.Text);
    }

    [Fact]
    public void The_next_cars_set_up_puts_the_doors_first_material_back()
    {
        var f = new CheckpointFixture(2, new FixtureCar(BodyScanner: true), new FixtureCar()).Load();
        // Painted by hand, so no scan is needed. The second car's set-up, reached within 3.1 s of
        // the verdict, has to undo it.
        f.Game.Door.Material = f.DoorRed;
        f.Ui.AcceptCar();
        f.Run(3.1f);
        Assert.Equal(1, f.Game.CounterForCar);
        Assert.Same(f.DoorFirst, f.Game.Door.Material);
    }
}
