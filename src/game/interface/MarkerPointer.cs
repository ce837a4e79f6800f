using System.Numerics;
using Checkpoint.Host;

namespace Checkpoint.Game;

/// <summary>
/// Points the way to a guidance marker the player cannot see: while the next step's shown marker (the
/// control post, the driver, the dog, the scanner, a door), or the scanner's door while the driver waits
/// behind it, or the next part of the search once its marker is passed, lies outside the view, an arrow at
/// the left or right edge of the screen says which way to turn. It goes once the marker is in view or
/// reached, and while the HUD is off or a panel is up. A marker in the view but hidden behind a building (the
/// control post behind the booth, seen from the sign-in desk) gets a pin over its place instead, so the player
/// walks round to it.
/// </summary>
public sealed class MarkerPointer : Component
{
    public SceneObject? Left;
    public SceneObject? Right;
    /// <summary>The pin stood over a marker hidden behind a building; its rectangle is moved to the marker's place.</summary>
    public SceneObject? Behind;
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
    /// <summary>Whether the pin over a marker hidden behind a building shows now.</summary>
    public bool Hidden { get; private set; }

    // Buildings and props: what hides a marker. Cars, people and the player do not.
    private const int HidingMask = 1 << Scenes.Layers.Default;
    private UiRect? _pin;
    private Vector3 _hiddenAt;

    protected override void OnUpdate()
    {
        Hidden = false;
        int side = Side();
        Showing = side;
        if (Left != null && Left.ActiveSelf != (side < 0)) Left.SetActive(side < 0);
        if (Right != null && Right.ActiveSelf != (side > 0)) Right.SetActive(side > 0);
        if (Behind == null) return;
        if (Behind.ActiveSelf != Hidden) Behind.SetActive(Hidden);
        if (Hidden) PlacePin();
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
        bool onScreen = MathF.Abs(angle) - MathF.Atan2(MarkerRadius, across) < halfX;
        // What the marker leads to is in sight (the dog beside its marker): the arrow would only cover it.
        if (LeadsTo(gm, marker) is { } station && InView(cam, eye, station, halfX)) return 0;
        if (onScreen)
        {
            Hidden = Ahead(cam, eye, target) && HiddenFrom(eye, target);
            _hiddenAt = target;
            return 0;
        }
        return angle < 0 ? -1 : 1;
    }

    // Ahead of the camera: a point behind it has no place on the screen.
    private static bool Ahead(Camera cam, Vector3 eye, Vector3 point)
        => Vector3.Transform(point - eye, Quaternion.Inverse(cam.Transform.Rotation)).Z > 0.1f;

    private bool HiddenFrom(Vector3 eye, Vector3 target)
    {
        var d = target - eye;
        float length = d.Length();
        // A marker inside a room's walls stands clear of them: only what lies between hides it.
        return length > 0.5f && Host.Physics.Raycast(new Ray(eye, d), length - 0.3f, HidingMask, out _, hitTriggers: false);
    }

    // The pin's tip on the hidden marker's place on the screen, kept inside the window.
    private void PlacePin()
    {
        var cam = RaycastFromCamera.Instance?.mainCamera;
        _pin ??= Behind!.GetComponent<UiRect>();
        if (cam == null || _pin == null) return;
        var local = Vector3.Transform(_hiddenAt - cam.Transform.Position, Quaternion.Inverse(cam.Transform.Rotation));
        float aspect = Host.Screen.Height > 0 ? (float)Host.Screen.Width / Host.Screen.Height : 16f / 9f;
        float tanY = MathF.Tan(cam.FieldOfView * 0.5f * MathUtil.Deg2Rad);
        float nx = local.X / local.Z / (tanY * aspect), ny = local.Y / local.Z / tanY;
        var (fx, fy, fw, fh) = Host.Screen.ReferenceFrame;
        var size = _pin.Size;
        float x = Math.Clamp(fx + (nx + 1f) * 0.5f * fw, fx + size.X * 0.5f, fx + fw - size.X * 0.5f);
        float y = Math.Clamp(fy + (1f - ny) * 0.5f * fh, fy + size.Y, fy + fh);
        _pin.Offset = new Vector2(x - EdgeShift(x, ScreenInfo.ReferenceWidth, fx, fw), y - EdgeShift(y - size.Y * 0.5f, ScreenInfo.ReferenceHeight, fy, fh));
    }

    // A rectangle at the top keeps to the window's nearest edge (see UiRect): the pin is placed in the window, so undo it.
    private static float EdgeShift(float centre, float reference, float start, float span)
    {
        if (centre >= reference / 3f && centre <= reference * 2f / 3f) return 0f;
        return centre < reference / 3f ? start : start + span - reference;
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
