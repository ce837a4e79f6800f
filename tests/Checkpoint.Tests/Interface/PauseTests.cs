/*
 * Checks that pausing freezes the level's waits, and that play goes on correctly after a resume, a
 * restart or a return to the menu. Make builds a loaded fixture for a named wait, together with
 * the action that starts it and the test for its end. The theory starts that wait, pauses for
 * longer than it lasts, then resumes and expects it to finish. A second class plays one car from
 * registration to the win and follows the objective line on the way.
 */
using Checkpoint.Game;
using Checkpoint.Tests.Gameplay;

namespace Checkpoint.Tests.Interface;

public class PauseTests
{
    /// <summary>
    /// A wait under test. Begin starts it, Done tells that it has ended and must still be false
    /// during the pause, and Seconds is about how long it takes; the theory derives both of its
    /// running times from Seconds.
    /// </summary>
    private sealed record Timer(CheckpointFixture F, Action Begin, Func<bool> Done, float Seconds);

    /// <summary>
    /// Brings the level to the point just before the wait, so that Done is still false when the
    /// Timer is returned. Names without a case of their own fall to the default, which is how "car
    /// approach" is reached.
    /// </summary>
    private static Timer Make(string which)
    {
        switch (which)
        {
            case "fade":
            {
                var f = new CheckpointFixture(2, new FixtureCar()).Load();
                return new Timer(f, f.Ui.ScanDriver, () => f.Level.DummyDriver[0].ActiveSelf, 1.4f);
            }
            case "identity close":
            {
                var f = new CheckpointFixture(2, new FixtureCar()).Load();
                // The eleven checks complete the identity panel, which then closes by itself after
                // a delay.
                return new Timer(f, () => { f.Ui.DocumentPannelOpen(); for (int i = 1; i <= 11; i++) f.Ui.CheckIDentity(i); },
                    () => !f.Ui.IdentityPannel.ActiveSelf, 1f);
            }
            case "next car":
            {
                // Two cars, so that the verdict on the first leads to a next car and not to the
                // win.
                var f = new CheckpointFixture(2, new FixtureCar(), new FixtureCar()).Load();
                return new Timer(f, f.Ui.AcceptCar, () => f.Game.CounterForCar == 1, 3f);
            }
            case "win":
            {
                var f = new CheckpointFixture(0, new FixtureCar()).Load();
                return new Timer(f, f.Ui.RejectCar, () => f.Ui.WinPannel.ActiveSelf, 4f);
            }
            case "registration message":
            {
                var f = new CheckpointFixture(0, new FixtureCar()).Load();
                return new Timer(f, () => f.Teleport(f.Registration.Transform.Position), () => f.Tasks.ObjectiveText.Text == "task 1", 2.2f);
            }
            case "dog round":
            {
                var f = new CheckpointFixture(2, new FixtureCar()).Load();
                return new Timer(f, f.Game.DogInspectionTrue, () => f.Game.DogSplineMove.CurrentWaypoint == 9, 17f);
            }
            case "barrier tween":
            {
                var f = new CheckpointFixture(2, new FixtureCar()).Load();
                // Open is inactive until the car has driven up. Without this wait Done would be
                // true from the start, as it looks for Open being inactive again.
                f.RunUntil(() => f.Level.Open.ActiveSelf, 10f);
                return new Timer(f, () => { f.Target("Open"); f.Ray.OnActionClick(); }, () => !f.Level.Open.ActiveSelf, 1.7f);
            }
            case "send back":
            {
                var f = new CheckpointFixture(2, new FixtureCar()).Load();
                f.Ui.ScanDriver();
                // Waits until the driver stands still at speed 0, so the 1.5 that Done looks for
                // can come only from SendCar.
                f.RunUntil(() => f.Game.ManSplineMove.IsActiveAndEnabled && f.Game.ManSplineMove.Speed == 0f, 10f);
                return new Timer(f, f.Ray.SendCar, () => f.Game.ManSplineMove.Speed == 1.5f, 1.5f);
            }
            case "scanner red":
            {
                var f = new CheckpointFixture(2, new FixtureCar(BodyScanner: true)).Load();
                f.Ui.ScanDriver();
                f.RunUntil(() => f.Game.ManSplineMove.IsActiveAndEnabled && f.Game.ManSplineMove.CurrentWaypoint == 7, 10f);
                // Nothing to begin: the wait for the red door is already under way once the driver
                // heads for waypoint 7.
                return new Timer(f, () => { }, () => f.Game.Door.Material == f.DoorRed, 2.6f);
            }
            case "search delay":
            {
                var f = new CheckpointFixture(0, new FixtureCar(DoorNo: 0)).Load();
                // With DoorNo 0 the list of doors to search is empty, so opening and closing the
                // boot ends the search and starts the delay before the decision panel.
                return new Timer(f, () => { f.Target("Degi"); f.Ui.OpenGate(); f.Ui.OpenGate(); }, () => f.Ui.DecisionPannel.ActiveSelf, 1.6f);
            }
            default: // "car approach"
            {
                var f = new CheckpointFixture(2, new FixtureCar()).Load();
                // The car drives up by itself after loading, so there is nothing to begin.
                return new Timer(f, () => { }, () => f.Level.Open.ActiveSelf, 1f);
            }
        }
    }

    [Theory]
    [InlineData("fade")]
    [InlineData("identity close")]
    [InlineData("next car")]
    [InlineData("win")]
    [InlineData("registration message")]
    [InlineData("dog round")]
    [InlineData("barrier tween")]
    [InlineData("send back")]
    [InlineData("scanner red")]
    [InlineData("search delay")]
    [InlineData("car approach")]
    public void Pause_holds_the_timer_until_resume(string which)
    {
        var t = Make(which);
        var f = t.F;
        t.Begin();
        // Paused straight after Begin, with no frames run in between by the test, so the wait is
        // held from its beginning.
        f.Ui.GamePause();
        Assert.Equal(0f, f.Host.Clock.TimeScale);
        Assert.True(f.Ui.PausePannel.ActiveSelf);
        // Longer than the wait itself: "fade" runs 1.4 + 3 = 4.4 seconds here. A timer that
        // ignored the time scale would have ended.
        f.Run(t.Seconds + 3f);
        Assert.False(t.Done());
        f.Ui.ResumePause();
        Assert.False(f.Ui.PausePannel.ActiveSelf);
        Assert.True(f.Ui.HudCanvas.Enabled);
        // The wait must pick up again and end within its own length plus 2 seconds, 3.4 for
        // "fade".
        Assert.True(f.RunUntil(t.Done, t.Seconds + 2f));
    }

    [Fact]
    public void Every_pause_asks_for_an_interstitial_before_the_game_stops()
    {
        var f = new CheckpointFixture(0, new FixtureCar()).Load();
        var scales = new List<float>();
        // Notes the time scale at the moment the advert is asked for. A request made after the
        // stop would record 0.
        InterstitialHook.Live = () => scales.Add(f.Host.Clock.TimeScale);
        f.Ui.Cf2Canvas.Enabled = true;
        f.Ui.GamePause();
        Assert.False(f.Ui.HudCanvas.Enabled);
        // Pausing turns off the HUD canvas but leaves this canvas as it was.
        Assert.True(f.Ui.Cf2Canvas.Enabled);
        f.Ui.ResumePause();
        f.Ui.GamePause();
        // Two entries for two pauses: the resume between them asks for no advert and puts the
        // scale back to 1.
        Assert.Equal(new[] { 1f, 1f }, scales);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Home_and_restart_leave_the_game_running(bool home)
    {
        var f = new CheckpointFixture(2, new FixtureCar()).Load();
        PlayerPrefsHandler.AddCoins(70);
        PlayerPrefsHandler.SetLevelUnlock(2);
        f.Ui.GamePause();
        if (home) f.Ui.Home(); else f.Ui.RestartGame();
        // Read before any frame runs: the call itself must lift the pause, or the next scene would
        // start frozen.
        Assert.Equal(1f, f.Host.Clock.TimeScale);
        f.Frames(1);
        if (home) Assert.Equal("Menu", f.Host.Scenes.ActiveScene!.Name);
        else Assert.True(f.Ui.LoadPannel.ActiveSelf);
        // Coins, unlocked level and current level must outlive both ways out.
        Assert.Equal(70, PlayerPrefsHandler.OnGetTotalCoins());
        Assert.Equal(2, PlayerPrefsHandler.GetLevelUnlock());
        Assert.Equal(2, PlayerPrefsHandler.GetCurrentLevel());
    }
}

/// <summary>
/// Follows the objective text from "task 0" to "task 5" in the order of play; each step relies on
/// the state the one before it left.
/// </summary>
public class ObjectiveLineTests
{
    [Fact]
    public void One_car_of_level_0_moves_the_objective_line_through_its_six_tasks()
    {
        var f = new CheckpointFixture(0, new FixtureCar(DoorNo: 2)).Load();
        Assert.Equal("task 0", f.Tasks.ObjectiveText.Text);
        f.Teleport(f.Registration.Transform.Position);
        // The text changes about 2.2 seconds after the player reaches the registration, hence the
        // slightly longer run.
        f.Run(2.3f);
        Assert.Equal("task 1", f.Tasks.ObjectiveText.Text);
        f.DriveCarIn();
        Assert.Equal("task 2", f.Tasks.ObjectiveText.Text);
        f.CheckDocument();
        Assert.Equal("task 3", f.Tasks.ObjectiveText.Text);
        f.Game.DogInspectionTrue();
        Assert.True(f.RunUntil(() => f.Tasks.ObjectiveText.Text == "task 4", 30f));
        f.Ui.ScanDriver();
        // SendCar belongs to the stage where the driver stands in the scanner, so the test waits
        // for the "Scanning" tag first.
        Assert.True(f.RunUntil(() => f.GmScanDoor.Tag == "Scanning", 20f));
        f.Ray.SendCar();
        Assert.True(f.RunUntil(() => f.Tasks.ObjectiveText.Text == "task 5", 20f));
        Assert.Equal("DriverDoor", f.Record.DriverDoor.Tag);
        // Each door is pressed twice, to open and to close, with 1.9 seconds for the turn to end.
        // Closing the second door completes the search of a two-door car.
        foreach (var tag in new[] { "DriverDoor", "DriverDoor", "LeftDoor", "LeftDoor" }) { f.Target(tag); f.Ui.OpenGate(); f.Run(1.9f); }
        Assert.True(f.Ui.DecisionPannel.ActiveSelf);
        f.Ui.AcceptCar();
        // The verdict sets the line back to "task 1" at once, even though this was the level's
        // last car.
        Assert.Equal("task 1", f.Tasks.ObjectiveText.Text);
        f.Run(4.1f);
        Assert.True(f.Ui.WinPannel.ActiveSelf);
    }
}
