using Checkpoint.Host;

namespace Checkpoint.Game;

/// <summary>
/// The level being played: its barrier, its cars with their seated and walking drivers, and the exit
/// paths. Car set-up puts car <c>CounterForCar</c> on its approach path.
/// </summary>
public class LevelManager : Component
{
    public static LevelManager? Instance { get => GameSession.Current.LevelManager; set => GameSession.Current.LevelManager = value; }

    public SceneObject barrier = null!;
    public SceneObject Handle = null!;
    public SceneObject? Dog;
    public SceneObject Open = null!;
    public Animator ScanningDoor = null!;
    public SceneObject ScanDoor = null!;
    public MeshRenderer? Door;
    public Material? DoorRed;
    public int TotalCars;
    public Animator DriverAnim = null!;
    public PathFollower ManSplineMove = null!;
#pragma warning disable CS0169, CS0414, IDE0044, IDE0051, IDE0052 // kept for the scene's data layout; nothing reads them
    private int GetCurrentCarIndex;
    private int DogCurrentPoint;
    private int ManCurrentPoint;
#pragma warning restore CS0169, CS0414, IDE0044, IDE0051, IDE0052
    public bool isBarrierOpen;
    public WaypointPath AcceptPath = null!;
    public WaypointPath RejectPath = null!;
    public SceneObject? DriverWindow;
    public SceneObject CurrentCar = null!;
    public PathFollower GetSplineMove = null!;
    public SceneObject[] MainDriver = Array.Empty<SceneObject>();
    public SceneObject[] DummyDriver = Array.Empty<SceneObject>();
    public SceneObject InCarDriver = null!;
    public SceneObject? OutCarDriver;
    public SceneObject[] Car = Array.Empty<SceneObject>();
#pragma warning disable CS0414, IDE0044, IDE0051 // part of the component's data; nothing reads it
    private bool isCurrentCarLogic = true;
#pragma warning restore CS0414, IDE0044, IDE0051
    public bool IsEndPoint;

    // The slot must not keep a destroyed object (and through it its whole scene) alive.
    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnCreate() => CarSetUp();

    /// <summary>Makes car <c>GameManager.CounterForCar</c> the current one and sends it up its approach path.</summary>
    public void CarSetUp()
    {
        var game = GameManager.Instance!;
        int n = game.CounterForCar;
        Instance = this;
        DriverAnim = DummyDriver[n].GetComponent<Animator>()!;
        ManSplineMove = DummyDriver[n].GetComponent<PathFollower>()!;
        game.Path[0].SetActive(true);
        game.RestoreScannerDoor();
        CurrentCar = Car[n];
        CurrentCar.SetActive(true);
        InCarDriver = MainDriver[n];
        GetSplineMove = CurrentCar.GetComponent<PathFollower>()!;
        InCarDriver.Tag = Tags.Document;
    }

    public void ChangeCarDirection() => GetCurrentCarIndex = GetSplineMove.CurrentWaypoint;

    public void OnEndPoint()
    {
        Log.Info("IsEndPoint " + (IsEndPoint ? "True" : "False"));
        if (IsEndPoint) CurrentCar.SetActive(false);
    }
}
