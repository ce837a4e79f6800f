using System.Collections;
using System.Numerics;
using Checkpoint.Host;

namespace Checkpoint.Game;

public enum ButtonState
{
    DocumentButton = 0,
    DogButton = 1,
    ScanButton = 2,
    None = 3,
}

/// <summary>
/// Casts a ray from the centre of the screen every frame, outlines what it hits and shows the button that
/// acts on the hit object's tag. Also carries the barrier control and the scanner's send-back button.
/// </summary>
public class RaycastFromCamera : Component
{
    public static RaycastFromCamera? Instance { get => GameSession.Current.RaycastFromCamera; set => GameSession.Current.RaycastFromCamera = value; }

    private static readonly HashSet<string> s_outlinedTags = new()
    {
        Tags.Document, Tags.Scan, Tags.Dog, Tags.DriverDoor, Tags.LeftDoor, Tags.Degi, Tags.BackLeft, Tags.BackRight, Tags.Package,
    };

    public ButtonState CurrentButton;
    public SceneObject[] Button = Array.Empty<SceneObject>();
    public float raycastLength = 10f;
    public int layerMask = PhysicsWorld.AllLayers;
    public Camera? mainCamera;
    public SceneObject ActionBtn = null!;
    public SceneObject ScanBtn = null!;
    public SceneObject DogBtn = null!;
    public SceneObject DoCumentBtn = null!;
    public SceneObject SendToCar = null!;
    public int TaskCounter;
#pragma warning disable CS0169, IDE0044, IDE0051 // part of the component's data; nothing reads it
    private bool isOpenBarrier;
#pragma warning restore CS0169, IDE0044, IDE0051
    private OutlineNew? outlinex;
    public string CurrentTag = "";

    /// <summary>
    /// The tag of what the ray hit this frame, or empty when it hit nothing. Unlike <see cref="CurrentTag"/> it
    /// follows the crosshair off a target at once: the prompt and the use key go by it.
    /// </summary>
    public string LiveTag { get; private set; } = "";

    // The slot must not keep a destroyed object (and through it its whole scene) alive.
    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnStart() => Instance = this;

    protected override void OnUpdate()
    {
        if (mainCamera == null) return;
        var screen = Host.Screen;
        var ray = mainCamera.ScreenPointToRay(new Vector2(screen.Width / 2, screen.Height / 2));
        if (Host.Physics.Raycast(ray, raycastLength, layerMask, out var hit))
        {
            var target = hit.Object;
            var tag = TagOf(target);
            var outline = target.GetComponent<OutlineNew>();
            // An outline switched on stays on until the ray meets nothing: turning from one target straight to
            // another leaves both lit.
            if (outline != null && s_outlinedTags.Contains(tag))
            {
                outlinex = outline;
                outline.Enabled = true;
            }
            LiveTag = tag;
            HandleTheGame(tag);
            return;
        }
        LiveTag = "";
        if (outlinex != null) outlinex.Enabled = false;
        ActionBtn.SetActive(false);
        DoCumentBtn.SetActive(false);
        DogBtn.SetActive(false);
        ScanBtn.SetActive(false);
        SendToCar.SetActive(false);
    }

    // In a shift the driver hands the document over again once it was read, whenever nothing else is asked of him.
    private string TagOf(SceneObject target)
    {
        var tag = target.Tag;
        // On a shift every opening is searchable at once: one across the car, seen through its windows, is not in reach.
        if (ShiftManager.Instance != null && IsFarSide(target, tag)) return SceneObject.Untagged;
        // Nor is anything of a car that has not pulled up in the bay: its checks wait for the barrier and the bay.
        if (ShiftManager.Instance != null && tag != SceneObject.Untagged && OfCarOnTheWay(target)) return SceneObject.Untagged;
        if (tag == SceneObject.Untagged && ShiftManager.Instance is { CanReread: true } && LevelManager.Instance?.InCarDriver == target) return Tags.Document;
        return tag;
    }

    /// <summary>Whether a door or the boot of the current car faces away from the camera: its side of the car is the other one.</summary>
    private bool IsFarSide(SceneObject target, string tag)
    {
        if (tag is not (Tags.DriverDoor or Tags.LeftDoor or Tags.BackLeft or Tags.BackRight or Tags.Degi) || mainCamera == null) return false;
        var car = CarProperties.Instance;
        if (car == null || car.IsDestroyed) return false;
        var frame = car.Object.Transform;
        var eye = frame.InverseTransformPoint(mainCamera.Transform.Position);
        var part = frame.InverseTransformPoint(target.Transform.Position);
        // The boot is out of reach from the car's front half; a door from the other flank.
        if (tag == Tags.Degi) return MathF.Sign(eye.Z) != MathF.Sign(part.Z);
        return MathF.Sign(eye.X) != MathF.Sign(part.X);
    }

    /// <summary>Whether the object belongs to the current car (its driver, a door, the boot, a package) while the car is not parked in the bay.</summary>
    private static bool OfCarOnTheWay(SceneObject target)
    {
        var level = LevelManager.Instance;
        var car = CarProperties.Instance;
        if (level == null || car == null || car.IsDestroyed || level.GetSplineMove == null || level.GetSplineMove.AtEnd) return false;
        for (var o = target; o != null; o = o.Parent)
            if (o == car.Object) return true;
        return false;
    }

    /// <summary>Records the target tag and shows its button; never hides one.</summary>
    public void HandleTheGame(string Tag)
    {
        CurrentTag = Tag;
        switch (Tag)
        {
            case Tags.Document: DoCumentBtn.SetActive(true); break;
            case Tags.Dog: DogBtn.SetActive(true); break;
            case Tags.Scan: ScanBtn.SetActive(true); break;
            case Tags.Scanning: SendToCar.SetActive(true); break;
            case Tags.Open:
            case Tags.DriverDoor:
            case Tags.LeftDoor:
            case Tags.Degi:
            case Tags.BackLeft:
            case Tags.BackRight:
            case Tags.Package:
                ActionBtn.SetActive(true);
                break;
        }
    }

    /// <summary>The barrier control: raises lever and arm, then lets the waiting car drive in.</summary>
    public void OnActionClick()
    {
        if (CurrentTag != Tags.Open) return;
        AudioManager.instance?.Play(GameSounds.Click);
        AudioManager.instance?.Play(GameSounds.BarrierMotor);
        var game = GameManager.Instance!;
        var level = LevelManager.Instance!;
        game.Path[1].SetActive(false);
        _rising++;
        Host.Motion.RotateTo(level.Handle.Transform, new Vector3(20f, 0f, 0f), 1.7f, false, RotateMode.Shortest);
        Host.Motion.RotateTo(level.barrier.Transform, new Vector3(0f, 0f, 50f), 1.7f, false, RotateMode.Shortest)
            .OnComplete(() =>
            {
                _rising--;
                var gm = GameManager.Instance!;
                var lm = LevelManager.Instance!;
                if (gm.LeftDoorLevel) gm.NearLeftDoorParticle.SetActive(true);
                else gm.NearCarParticle.SetActive(true);
                lm.GetSplineMove.Speed = 4.2f;
                lm.Open.SetActive(false);
                TaskHandler.Instance!.ShowTask(2);
            });
    }

    // Barrier tweens started and not yet complete: a second press during the rise starts another.
    private int _rising;

    /// <summary>The arm is rising from a press of the control: the prompt offers nothing more for it meanwhile.</summary>
    public bool BarrierRising => _rising > 0;

    /// <summary>Opens the scanner door and, 1.5 s later, walks the driver back to the car.</summary>
    public void SendCar()
    {
        AudioManager.instance?.Play(GameSounds.Click);
        var level = LevelManager.Instance!;
        level.ScanDoor.Tag = SceneObject.Untagged;
        level.ScanningDoor.SetTrigger("OpenDoor");
        UiManager.Instance!.DoorButton.SetActive(false);
        // On a shift the search may go on while the driver walks back.
        if (ShiftManager.Instance != null) TaskHandler.Instance?.ShowTask(5);
        StartRoutine(WaitForDoor());
    }

    private IEnumerator WaitForDoor()
    {
        yield return new WaitSeconds(1.5f);
        var level = LevelManager.Instance!;
        level.ManSplineMove.Speed = ShiftManager.Instance != null ? ShiftManager.DriverWalkSpeed : 1.5f;
        level.DriverAnim.SetBool("Idle", false);
        level.ManSplineMove.Reverse();
        GameManager.Instance!.CloseDoor = true;
    }

    public void ChangeState(ButtonState CurrentState) => Button[(int)CurrentState].SetActive(true);
}
