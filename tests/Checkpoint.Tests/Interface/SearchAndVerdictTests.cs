/*
 * Checks the search of a car and what follows the verdict on it. Search presses open and close
 * doors by tag, and a closing press ends the search once the car's whole list of doors has been
 * opened; the decision panel follows after a delay. The verdict then either brings the next car
 * after about 3 seconds or wins the level after about 4. Winning pays coins, may unlock a level
 * and stops the clock until NextLevel is called. The tests run to just before and just after these
 * moments to pin them down.
 */
using Checkpoint.Game;
using Checkpoint.Host;
using Checkpoint.Tests.Gameplay;

namespace Checkpoint.Tests.Interface;

/// <summary>
/// The array door holds one flag per door to search, set when that door opens. A closing press
/// tests the flags and sets IsEndPoint if none is false.
/// </summary>
public class CarSearchTests
{
    /// <summary>
    /// Aims at the object with this tag and presses the gate button. The same call opens a closed
    /// door and closes an open one.
    /// </summary>
    private static void Press(CheckpointFixture f, string tag) { f.Target(tag); f.Ui.OpenGate(); }

    private static float Yaw(SceneObject o) => o.Transform.LocalEulerAngles.Y;

    [Fact]
    public void Two_door_car_the_chain_runs_through_both_front_doors_then_the_decision_panel()
    {
        var f = new CheckpointFixture(0, new FixtureCar(DoorNo: 2)).Load();
        f.Frames(1);
        Assert.Equal(new[] { false, false }, f.Ui.door);
        var rec = f.Record;
        // Tagged by hand, which skips the document, dog and scanner stages that come before the
        // search in play.
        rec.DriverDoor.Tag = "DriverDoor";
        Press(f, "DriverDoor");
        Assert.Equal(new[] { true, false }, f.Ui.door);
        Assert.Equal("DriverDoor", rec.DriverDoor.Tag);
        // 1.9 seconds is enough for a door to finish turning, so the yaw read next is its final
        // one.
        f.Run(1.9f);
        Assert.Equal(50f, Yaw(rec.DriverDoor), 1);
        Press(f, "DriverDoor");
        // Closing moves the search on: the driver's door loses its tag, the other door gains one
        // and its marker lights up. The flags are then { true, false }, so the search is not over.
        Assert.Equal("Untagged", rec.DriverDoor.Tag);
        Assert.Equal("LeftDoor", rec.OtherDoor.Tag);
        Assert.True(f.Marker("NearLeftDoorParticle").ActiveSelf);
        Assert.False(f.Level.IsEndPoint);
        f.Run(1.9f);
        Assert.Equal(0f, Yaw(rec.DriverDoor), 1);

        Press(f, "DriverDoor"); // the tag has moved on; the old row still answers to its tag only
        Press(f, "Untagged");
        Press(f, "LeftDoor");
        Assert.Equal(new[] { true, true }, f.Ui.door);
        f.Run(1.9f);
        // Angles read from 0 to 360, so 310 is a turn of -50, the mirror of the driver's door.
        Assert.Equal(310f, Yaw(rec.OtherDoor), 1);
        Press(f, "LeftDoor");
        Assert.True(f.Level.IsEndPoint);
        // A two-door car has no back doors to search, so the marker that leads to them stays off.
        Assert.False(f.Marker("NearBackParticle").ActiveSelf);
        // Brackets the delay, counted from the closing press: no panel at 1.55 seconds, open at
        // 1.65.
        f.Run(1.55f);
        Assert.False(f.Ui.DecisionPannel.ActiveSelf);
        f.Run(0.1f);
        Assert.True(f.Ui.DecisionPannel.ActiveSelf);
        Assert.False(f.Ui.ObjectivePannel.ActiveSelf || f.Ui.AllButtons.ActiveSelf || f.Ui.HudCanvas.Enabled || f.Ui.Cf2Canvas.Enabled);
    }

    [Fact]
    public void Four_door_car_the_panel_waits_for_the_back_right_door()
    {
        var f = new CheckpointFixture(0, new FixtureCar(DoorNo: 4)).Load();
        f.Frames(1);
        var rec = f.Record;
        foreach (var tag in new[] { "DriverDoor", "DriverDoor", "LeftDoor", "LeftDoor" }) { Press(f, tag); f.Run(1.9f); }
        // With the front doors done, two of the four flags are still false, so the marker leads on
        // to the back and no panel is due.
        Assert.True(f.Marker("NearBackParticle").ActiveSelf);
        Press(f, "BackLeft"); f.Run(1.9f);
        Assert.Equal(35f, Yaw(rec.BackDoor), 1);
        Press(f, "BackLeft"); f.Run(1.9f);
        Assert.Equal(270f, Yaw(rec.BackDoor), 1); // closes by the full difference to -90
        Assert.Equal("BackRight", rec.BackDoor2.Tag);
        Assert.Equal("Untagged", rec.BackDoor.Tag);
        Assert.False(f.Level.IsEndPoint);
        Press(f, "BackRight"); f.Run(1.9f);
        Assert.Equal(new[] { true, true, true, true }, f.Ui.door);
        Press(f, "BackRight");
        // The end is set by the press itself, before the door has finished closing. The 1.9
        // seconds that follow cover both the turn and the panel's delay.
        Assert.True(f.Level.IsEndPoint);
        f.Run(1.9f);
        Assert.Equal(90f, Yaw(rec.BackDoor2), 1);
        Assert.True(f.Ui.DecisionPannel.ActiveSelf);
    }

    [Fact]
    public void Pressing_again_before_the_opening_ends_closes_at_once_and_tests_at_that_press()
    {
        // One door means one flag, so its first closing can end the search.
        var f = new CheckpointFixture(0, new FixtureCar(DoorNo: 1)).Load();
        f.Frames(1);
        var door = f.Record.DriverDoor;
        Press(f, "DriverDoor");
        f.Run(0.5f);
        float midway = Yaw(door);
        // Makes sure the second press really falls in mid-swing, away from both the closed 0 and
        // the open 50.
        Assert.InRange(midway, 5f, 45f);
        Press(f, "DriverDoor");
        // The flag was set by the opening press, so an unfinished turn does not hold the search
        // back.
        Assert.True(f.Level.IsEndPoint);
        f.Run(0.3f);
        Assert.True(Yaw(door) < midway); // already turning back
        f.Run(1.6f);
        // Taken as the shortest difference, because a door that ends a hair below 0 reads as
        // nearly 360.
        Assert.Equal(0f, MathUtil.DeltaAngle(0f, Yaw(door)), 1);
        Assert.True(f.Ui.DecisionPannel.ActiveSelf);
    }

    [Fact]
    public void The_boot_turns_past_the_list_of_a_two_door_car_and_an_empty_list_passes_at_the_first_closing()
    {
        var f = new CheckpointFixture(0, new FixtureCar(DoorNo: 2)).Load();
        f.Frames(1);
        Press(f, "Degi");
        // The boot has no flag in the list, so opening it leaves both false and closing it cannot
        // end the search.
        Assert.Equal(new[] { false, false }, f.Ui.door);
        f.Run(1.9f);
        Assert.Equal(270f, f.Record.Degi.Transform.LocalEulerAngles.X, 1);
        Press(f, "Degi");
        Assert.False(f.Level.IsEndPoint);

        // An empty list holds no false flag, so the test passes at the first closing. It is made
        // on closing alone: the opening press leaves IsEndPoint false.
        var g = new CheckpointFixture(0, new FixtureCar(DoorNo: 0)).Load();
        g.Frames(1);
        Assert.Empty(g.Ui.door);
        Press(g, "Degi");
        Assert.False(g.Level.IsEndPoint);
        Press(g, "Degi");
        Assert.True(g.Level.IsEndPoint);
    }
}

/// <summary>
/// Follows the verdict through its timers to the next car, the win and the next level, with the
/// coins, unlocks and log lines they leave.
/// </summary>
public class VerdictTests
{
    [Fact]
    public void Level_0_is_won_four_seconds_after_its_only_verdict_whatever_TotalCars_says()
    {
        // Two cars are supplied, yet level 0 counts one, so the first verdict is also the last.
        var f = new CheckpointFixture(0, new FixtureCar(), new FixtureCar()).Load();
        Assert.Equal(1, f.Level.TotalCars);
        f.Ui.DecisionPannel.SetActive(true);
        f.Ui.AcceptCar();
        Assert.False(f.Ui.DecisionPannel.ActiveSelf);
        Assert.Equal("task 1", f.Tasks.ObjectiveText.Text);
        Assert.Same(f.Level.AcceptPath, f.Level.GetSplineMove.Path);
        Assert.Equal(4.2f, f.Level.GetSplineMove.Speed);
        Assert.True(f.Level.GetSplineMove.IsMoving);
        // Brackets the 4 seconds: no win at 3.95, won at 4.05. The car counter stays 0, so the
        // second car was not called.
        f.Run(3.95f);
        Assert.False(f.Ui.WinPannel.ActiveSelf);
        Assert.Equal(0, f.Game.CounterForCar);
        f.Run(0.1f);
        Assert.True(f.Ui.WinPannel.ActiveSelf);
        Assert.Equal(0f, f.Host.Clock.TimeScale);
        Assert.Equal(1000, PlayerPrefsHandler.OnGetTotalCoins());
        Assert.Equal(1, PlayerPrefsHandler.GetLevelUnlock());
        Assert.True(f.LogLines.Contains(LogLevel.Error, "Level Unlock"));
    }

    [Fact]
    public void Level_2_with_three_cars_brings_two_next_cars_then_wins()
    {
        // The cars differ in their checks, so the interface has to be refreshed for each one.
        var f = new CheckpointFixture(2, new FixtureCar(), new FixtureCar(BodyScanner: true), new FixtureCar(IdentityCheck: true)).Load();
        for (int car = 0; car < 3; car++)
        {
            Assert.Equal(car, f.Game.CounterForCar);
            Assert.Same(f.Level.Car[car], f.Level.CurrentCar);
            Assert.Same(f.Level.MainDriver[car], f.Level.InCarDriver);
            Assert.Equal("Document", f.Level.InCarDriver.Tag);
            Assert.Same(f.Level.Car[car].GetComponent<CarProperties>(), f.Record);
            Assert.Equal("CarEnter", f.CarEnter.Tag);
            // Accepts the first car and rejects the others, to show that either verdict moves the
            // level on.
            if (car == 0) f.Ui.AcceptCar(); else f.Ui.RejectCar();
            if (car < 2)
            {
                // The next car comes between 2.95 and 3.05 seconds after the verdict. The last car
                // skips this block, so the win is timed from its own verdict.
                f.Run(2.95f);
                Assert.Equal(car, f.Game.CounterForCar);
                f.Run(0.1f);
                Assert.Equal(car + 1, f.Game.CounterForCar);
                // The shared references must move to the new driver; otherwise later steps would
                // still steer and animate the one before.
                Assert.Same(f.Level.DummyDriver[car + 1].GetComponent<PathFollower>(), f.Game.ManSplineMove);
                Assert.Same(f.Level.DummyDriver[car + 1].GetComponent<Animator>(), f.Level.DriverAnim);
                Assert.True(f.Marker("BarrierParticle").ActiveSelf);
                Assert.False(f.Game.Path[0].ActiveSelf || f.Game.Path[1].ActiveSelf);
                Assert.Equal("Make" + (car + 1), f.Ui.CompanyName.Text);
                // True for the second car alone, the one built with BodyScanner.
                Assert.Equal(car + 1 == 1, f.Ui.BodyScannerfalse.ActiveSelf);
            }
        }
        Assert.True(f.Has("Reject callhora haielse"));
        f.Run(4.05f);
        Assert.True(f.Ui.WinPannel.ActiveSelf);
    }

    /// <summary>
    /// An unlock needs the level played to equal the highest unlocked and to be below 4: (1, 1)
    /// gives 2, while (1, 2) and (4, 4) stay as they are.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 2, true)]
    [InlineData(1, 2, 2, false)]
    [InlineData(0, 3, 3, false)]
    [InlineData(3, 3, 4, true)]
    [InlineData(4, 4, 4, false)]
    public void Winning_unlocks_the_next_level_only_from_the_highest_and_always_pays(int level, int unlock, int after, bool logged)
    {
        var f = new CheckpointFixture(level, new FixtureCar()).Load();
        PlayerPrefsHandler.SetLevelUnlock(unlock);
        PlayerPrefsHandler.AddCoins(50);
        f.Ui.AcceptCar();
        f.Run(4.1f);
        Assert.Equal(after, PlayerPrefsHandler.GetLevelUnlock());
        Assert.Equal(logged, f.Has("Level Unlock"));
        // The 50 already held plus 1000 for the win, also when nothing is unlocked.
        Assert.Equal(1050, PlayerPrefsHandler.OnGetTotalCoins());
        Assert.Equal(0f, f.Host.Clock.TimeScale);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(4)]
    public void Next_level_reloads_with_the_next_stored_level_or_goes_home_after_the_last(int level)
    {
        var f = new CheckpointFixture(level, new FixtureCar()).Load();
        f.Ui.AcceptCar();
        f.Run(4.1f);
        // Drops the lines logged up to the win, so the messages found below come from NextLevel.
        f.LogLines.Clear();
        f.Ui.NextLevel();
        // The win left the time scale at 0, so NextLevel has to set it back.
        Assert.Equal(1f, f.Host.Clock.TimeScale);
        Assert.True(f.LogLines.Contains(LogLevel.Error, "Current Level" + level));
        // Levels 0 to 3 store the next number and show the loading panel. Level 4 is the last: its
        // number stays stored, and the menu is active one frame later.
        if (level <= 3)
        {
            Assert.True(f.LogLines.Contains(LogLevel.Error, "If Chla Hai"));
            Assert.True(f.Ui.LoadPannel.ActiveSelf);
            Assert.Equal(level + 1, PlayerPrefsHandler.GetCurrentLevel());
        }
        else
        {
            Assert.True(f.LogLines.Contains(LogLevel.Error, "Else Chla Hai"));
            Assert.Equal(4, PlayerPrefsHandler.GetCurrentLevel());
            f.Frames(1);
            Assert.Equal("Menu", f.Host.Scenes.ActiveScene!.Name);
        }
    }
}
