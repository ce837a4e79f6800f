using Checkpoint.Host;

namespace Checkpoint.Game;

/// <summary>A volume that puts the driver back in the car, behind the screen fade, when a "DriveCar" object enters.</summary>
public class DriveIn : Component
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Object.Tag != Tags.DriveCar) return;
        var ui = UiManager.Instance!;
        ui.StartRoutine(ui.FadePannelTrue(ui.GetInCar));
    }
}
