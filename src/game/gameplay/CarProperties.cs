using Checkpoint.Host;

namespace Checkpoint.Game;

/// <summary>
/// One car's vehicle and driver record: the details as registered and as the document presents them,
/// the checks this car fails, and the parts the search opens. The record of the car activated last is current.
/// </summary>
public class CarProperties : Component
{
    public static CarProperties? Instance { get => GameSession.Current.CarProperties; set => GameSession.Current.CarProperties = value; }

    public class RealDetails
    {
        public string? CompanyName = "";
        public string? Model = "";
        public string? OwnerName = "";
        public string? weight = "";
        public string? ModelYear = "";
        public string? Colour = "";
    }

    public class FakeDetails
    {
        public string? CompanyName = "";
        public string? Model = "";
        public string? OwnerName = "";
        public string? weight = "";
        public string? ModelYear = "";
        public string? Colour = "";
    }

    public class DriverRealDetails
    {
        public string? DriverName = "";
        public string? DriverAge = "";
        public string? Gender = "";
        public string? Expiry = "";
        public string? CNIC = "";
    }

    public class DriverFakeDetails
    {
        public string? DriverName = "";
        public string? DriverAge = "";
        public string? Gender = "";
        public string? Expiry = "";
        public string? CNIC = "";
    }

    public RealDetails realDetails = new();
    public FakeDetails fakeDetails = new();
    public DriverRealDetails driverRealDetails = new();
    public DriverFakeDetails driverFakeDetails = new();
    public bool IdentityCheck;
    public bool DogInspection;
    public bool BodyScanner;
    public bool CarSearch;
    public Transform? Window_Target;
    public SceneObject? CarWindow;
    public SceneObject DriverDoor = null!;
    public SceneObject OtherDoor = null!;
    public SceneObject Degi = null!;
    public SceneObject BackDoor = null!;
    public SceneObject BackDoor2 = null!;
    public int DoorNo;

    // The slot must not keep a destroyed object (and through it its whole scene) alive.
    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnCreate() => Instance = this;

    protected override void OnStart() => UiManager.Instance!.door = new List<bool>(new bool[DoorNo]);

    public void WindowDown() => Host.Motion.MoveTo(CarWindow!.Transform, Window_Target!.Position, 4f);
}

/// <summary>Marks a document prop; it has no behaviour.</summary>
public class PassPortMatch : Component
{
}
