using Checkpoint.Host;

namespace Checkpoint.Game;

/// <summary>
/// Which guidance marker leads to the inspection's next step, read from the level's state (tags, the
/// barrier, the walking driver, the search list) every time it is asked. Markers stay shown as the level
/// leaves them; this only says which of the shown ones the player should go to now.
/// </summary>
public static class NextStep
{
    /// <summary>The shown marker of the next step, or null when no shown marker leads there (waits, panels).</summary>
    public static SceneObject? Marker()
    {
        var gm = GameManager.Instance;
        var lm = LevelManager.Instance;
        var ui = UiManager.Instance;
        var record = CarProperties.Instance;
        if (gm == null || lm == null || ui == null || record == null || lm.InCarDriver == null) return null;
        var marker = Step(gm, lm, ui, record, RaycastFromCamera.Instance);
        return marker is { IsDestroyed: false } && marker.ActiveInHierarchy ? marker : null;
    }

    private static SceneObject? Step(GameManager gm, LevelManager lm, UiManager ui, CarProperties record, RaycastFromCamera? ray)
    {
        if (ui.DecisionPannel.ActiveInHierarchy || ui.WinPannel.ActiveInHierarchy) return null;
        bool rising = ray != null && ray.BarrierRising;
        // The car has not passed the barrier yet: the control, until it is worked; then the driver.
        if (gm.CarExit.Tag == Tags.CarExit)
        {
            if (rising) return null;
            bool waiting = lm.Open.ActiveSelf || gm.CarEnter.Tag == Tags.CarEnter;
            return waiting ? gm.BarrierParticle : AtDriver(gm);
        }
        var driver = lm.InCarDriver;
        if (driver.Tag == Tags.Document) return AtDriver(gm);
        if (gm.Dog.Tag == Tags.Dog) return gm.NearDogParticle;
        // Out of the car the driver keeps the tag "Scan" until seated again: the walk decides first.
        int n = gm.CounterForCar;
        var walker = n >= 0 && n < lm.DummyDriver.Length ? lm.DummyDriver[n] : null;
        if (walker != null && walker.ActiveSelf && !driver.ActiveSelf)
            return gm.ManSplineMove != null && gm.ManSplineMove.Reversed ? null : gm.NearScanParticle;
        if (driver.Tag == Tags.Scan) return AtDriver(gm);
        if (record.DriverDoor.Tag == Tags.DriverDoor) return gm.NearCarParticle;
        if (record.OtherDoor.Tag == Tags.LeftDoor) return gm.NearLeftDoorParticle;
        var door = ui.door;
        if (record.DoorNo > 2 && door.Count > 2 && door[0] && door[1] && !lm.IsEndPoint)
            return record.BackDoor2.Tag == Tags.BackRight ? gm.NearBackRightParticle : gm.NearBackParticle;
        return null;
    }

    // Where the driver is dealt with: the far door on the levels that park the driver there.
    private static SceneObject AtDriver(GameManager gm) => gm.LeftDoorLevel ? gm.NearLeftDoorParticle : gm.NearCarParticle;
}
