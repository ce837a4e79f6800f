using System.Numerics;
using Checkpoint.Host;

namespace Checkpoint.Game;

/// <summary>
/// Points the way to a guidance marker the player cannot see: while the next step's shown marker (the
/// control post, the driver, the dog, the scanner, a door), or the scanner's door while the driver waits
/// behind it, or the next part of the search once its marker is passed, lies outside the view, an arrow at
/// the left or right edge of the screen says which way to turn. It goes once the marker is in view or
/// reached, and while the HUD is off or a panel is up.
/// </summary>
public sealed class MarkerPointer : Component
{
    public SceneObject? Left;
    public SceneObject? Right;
    /// <summary>While it names an action the player is at a target already: no arrow away from it.</summary>
    public ActionPrompt? Prompt;
    /// <summary>A marker this close across the ground needs no pointer: the player stands at it.</summary>
    public float NearEnough = 2.2f;
    /// <summary>How far round its centre a marker shows (its ring, its arrow): any of it on screen counts as seen.</summary>
    public float MarkerRadius = 1.2f;

    // The objective line's task of the car search.
    private const int SearchTask = 5;

    /// <summary>Which way the pointer shows now: -1 left, 1 right, 0 none.</summary>
    public int Showing { get; private set; }

    protected override void OnUpdate()
    {
        int side = Side();
        Showing = side;
        if (Left != null && Left.ActiveSelf != (side < 0)) Left.SetActive(side < 0);
        if (Right != null && Right.ActiveSelf != (side > 0)) Right.SetActive(side > 0);
    }

    private int Side()
    {
        var ui = UiManager.Instance;
        var gm = GameManager.Instance;
        var cam = RaycastFromCamera.Instance?.mainCamera;
        if (ui == null || gm == null || cam == null || cam.IsDestroyed) return 0;
        if (!ui.HudCanvas.Enabled || Host.Ui.PointerWanted) return 0;
        if (Prompt != null && Prompt.Shown != null) return 0;
        var eye = cam.Transform.Position;
        // The driver waits in the scanner for the send-back: the way to its door matters, not the next marker.
        var door = LevelManager.Instance?.ScanDoor;
        var marker = door is { IsDestroyed: false } && door.ActiveInHierarchy && door.Tag == Tags.Scanning ? door : NextStep.Marker();
        // Past its marker the search still has a part to open: the way back to it, for a player who wandered off.
        // Only once the search is the task: the boot and a rear door carry their tags from the start.
        if (marker == null && TaskHandler.Instance is { Shown: SearchTask }) marker = SearchPart(CarProperties.Instance);
        if (marker == null) return 0;

        var target = marker.Transform.Position + new Vector3(0, 1f, 0);
        var flat = target - eye;
        float across = MathF.Sqrt(flat.X * flat.X + flat.Z * flat.Z);
        if (across < NearEnough) return 0;
        float aspect = Host.Screen.Height > 0 ? (float)Host.Screen.Width / Host.Screen.Height : 16f / 9f;
        float halfX = MathF.Atan(MathF.Tan(cam.FieldOfView * 0.5f * MathUtil.Deg2Rad) * aspect);
        float angle = Across(cam, eye, target);
        if (MathF.Abs(angle) - MathF.Atan2(MarkerRadius, across) < halfX) return 0;
        // What the marker leads to is in sight (the dog beside its marker): the arrow would only cover it.
        if (LeadsTo(gm, marker) is { } station && InView(cam, eye, station, halfX)) return 0;
        return angle < 0 ? -1 : 1;
    }

    // The angle across the view from its middle to a point, in radians, right positive.
    private static float Across(Camera cam, Vector3 eye, Vector3 point)
    {
        var local = Vector3.Transform(point - eye, Quaternion.Inverse(cam.Transform.Rotation));
        return MathF.Atan2(local.X, local.Z);
    }

    private static bool InView(Camera cam, Vector3 eye, SceneObject station, float halfX)
    {
        if (station.IsDestroyed || !station.ActiveInHierarchy) return false;
        var local = Vector3.Transform(station.Transform.Position + new Vector3(0, 0.5f, 0) - eye, Quaternion.Inverse(cam.Transform.Rotation));
        float halfY = cam.FieldOfView * 0.5f * MathUtil.Deg2Rad;
        return local.Z > 0f && MathF.Abs(MathF.Atan2(local.X, local.Z)) < halfX && MathF.Abs(MathF.Atan2(local.Y, local.Z)) < halfY;
    }

    /// <summary>The thing a station marker stands beside: the dog, the seated driver, the scanner's door.</summary>
    private static SceneObject? LeadsTo(GameManager gm, SceneObject marker)
    {
        if (marker == gm.NearDogParticle) return gm.Dog;
        if (marker == gm.NearCarParticle || marker == gm.NearLeftDoorParticle) return LevelManager.Instance?.InCarDriver;
        if (marker == gm.NearScanParticle) return LevelManager.Instance?.ScanDoor;
        return null;
    }

    private static SceneObject? SearchPart(CarProperties? car)
    {
        if (car == null || car.IsDestroyed) return null;
        return Live(car.DriverDoor) ?? Live(car.OtherDoor) ?? Live(car.Degi) ?? Live(car.BackDoor) ?? Live(car.BackDoor2);
    }

    private static SceneObject? Live(SceneObject? part) =>
        part is { IsDestroyed: false } && part.ActiveInHierarchy && Tags.IsCarPart(part.Tag) ? part : null;

}
