namespace Checkpoint.Game;

/// <summary>
/// The tags the stations run on: the targeting reads them off what the crosshair is on, the volumes off what
/// walks or drives into them, and the game moves them from station to station. Spelled as scripts and
/// recordings name them ("Degi", "Rejister", "OpenPartilce" included), so they stay as they are.
/// </summary>
public static class Tags
{
    // What the crosshair acts on.
    public const string Document = "Document";
    public const string Dog = "Dog";
    public const string Scan = "Scan";
    public const string Scanning = "Scanning";
    public const string Open = "Open";
    public const string DriverDoor = "DriverDoor";
    public const string LeftDoor = "LeftDoor";
    /// <summary>The boot.</summary>
    public const string Degi = "Degi";
    public const string BackLeft = "BackLeft";
    public const string BackRight = "BackRight";
    public const string Package = "Package";

    /// <summary>The parts of a car the search opens, in the order the search goes.</summary>
    public static readonly IReadOnlyList<string> CarParts = new[] { DriverDoor, LeftDoor, Degi, BackLeft, BackRight };

    /// <summary>Whether <paramref name="tag"/> is one of <see cref="CarParts"/>.</summary>
    public static bool IsCarPart(string tag)
    {
        for (int i = 0; i < CarParts.Count; i++) if (CarParts[i] == tag) return true;
        return false;
    }

    // Volumes a car drives into.
    public const string CarEnter = "CarEnter";
    public const string CarExit = "CarExit";
    public const string Accept = "Accept";
    public const string Decline = "Decline";
    public const string BorderCross = "BorderCross";

    // Volumes the officer walks into.
    public const string Rejister = "Rejister";
    public const string OpenPartilce = "OpenPartilce";
    public const string NearCarParticle = "NearCarParticle";
    public const string NearDogParticle = "NearDogParticle";
    public const string NearScanParticle = "NearScanParticle";

    /// <summary>What the drive-in volume waits for.</summary>
    public const string DriveCar = "DriveCar";
    /// <summary>What a scene-bound volume waits for unless told otherwise.</summary>
    public const string GameController = "GameController";
    public const string Ladder = "Ladder";
}
