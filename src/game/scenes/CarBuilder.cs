using System.Numerics;
using Checkpoint.Host;
using Checkpoint.Game.Scenes.Models;

namespace Checkpoint.Game.Scenes;

/// <summary>Everything of one built car that the wiring and the tests reach for.</summary>
public sealed record BuiltCar(
    CarSpec Info,
    SceneObject Root,
    SceneObject Body,
    SceneObject Wheels,
    SceneObject DriverDoor,
    SceneObject OtherDoor,
    SceneObject BackDoor,
    SceneObject BackDoor2,
    SceneObject Degi,
    SceneObject CarWindow,
    Transform Window_Target,
    SceneObject SeatedDriver,
    PathFollower Follower,
    BoxCollider Shell);

/// <summary>
/// Builds a car from a handful of parts: a body (paint, trim, glass and lamps in one mesh), the wheels,
/// four hinged doors, a boot lid and the seated driver. The car faces +Z; the driver sits on the left
/// (-X), behind <see cref="BuiltCar.DriverDoor"/>. Every door's origin is its hinge, so the search's
/// local Y turns open it outward: the front doors rest at 0°, the back-left door at -90°, the back-right
/// door at 90°. The boot lid rests at 0° and a pitch of 270° lifts it.
/// </summary>
public static class CarBuilder
{
    private const float DoorThickness = CarModels.DoorThickness;
    /// <summary>How much wider than the body the car's solid shell is: past the mirrors, with room to spare.</summary>
    public const float ShellMargin = 0.6f;

    internal static CarShape ShapeOf(CarStyle style) => style switch
    {
        CarStyle.Sedan => new(4.5f, 1.76f, 0.32f, 0.95f, 1.45f, 0.85f, -1.2f, 0.45f, 0.72f, 1.05f, 0.85f, CarBoot.Lid, -1.28f, 0.95f, 0.92f, 0.33f, 1.35f),
        CarStyle.Hatchback => new(3.7f, 1.6f, 0.3f, 0.93f, 1.48f, 0.6f, -1.83f, 0.45f, 0.5f, 0.95f, 0.8f, CarBoot.Hatch, -1.85f, 1.44f, 0.89f, 0.3f, 1.15f),
        CarStyle.Suv => new(4.6f, 1.86f, 0.45f, 1.12f, 1.8f, 0.95f, -2.28f, 0.4f, 0.82f, 1.1f, 0.95f, CarBoot.Hatch, -2.3f, 1.74f, 1.02f, 0.4f, 1.4f),
        _ => new(5.2f, 1.85f, 0.45f, 1.1f, 1.78f, 1.05f, -0.65f, 0.4f, 0.92f, 1.0f, 0.6f, CarBoot.Lid, -0.72f, 1.24f, 1.85f, 0.4f, 1.6f, IsPickup: true),
    };

    /// <summary>Length of the car's shell, for paths and markers that must clear it.</summary>
    public static float LengthOf(CarStyle style) => ShapeOf(style).Length;
    public static float WidthOf(CarStyle style) => ShapeOf(style).Width;

    /// <summary>
    /// Where a package lies behind an opening, in the car's own frame: 0 driver's door, 1 passenger door,
    /// 2 back left, 3 back right, 4 boot.
    /// </summary>
    public static Vector3 PackageSpot(CarStyle style, int opening)
    {
        var s = ShapeOf(style);
        float half = PackageSize.Y * 0.5f;
        // Inside the sills and the arches' housings: in the footwell behind the passenger door, on the bench behind a back door.
        float inner = s.Width * 0.5f - CarModels.SkinDepth - PackageSize.X * 0.5f - 0.02f;
        float bench = CarModels.CushionTop(s) + half;
        float back = MathF.Min((CarModels.RearSeatZ(s) + 0.07f + CarModels.BenchFront(s)) * 0.5f, CarModels.BenchFront(s) - PackageSize.Z * 0.5f);
        return opening switch
        {
            // The driver's feet fill that footwell: this one stands on its end in the door's pocket, and swings out with it.
            0 => new Vector3(-s.Width * 0.5f + PackageSize.Z * 0.5f + 0.01f, s.Belt - 0.22f, s.FrontHinge - 0.3f),
            1 => new Vector3(inner, CarModels.CabinFloor(s) + half, s.FrontHinge - 0.27f),
            2 => new Vector3(-inner, bench, back),
            3 => new Vector3(inner, bench, back),
            // A hatch hinges at the back of the roof: its space lies ahead of the hinge, a lid's and a bed's behind it.
            _ => s.Boot == CarBoot.Hatch
                ? new Vector3(0f, s.Belt + 0.16f, s.BootHingeZ + 0.45f)
                : new Vector3(0f, CarModels.BootFloor(s) + half, (s.BootHingeZ - s.Length * 0.5f) * 0.5f),
        };
    }

    /// <summary>The size of a package hidden in a car.</summary>
    public static readonly Vector3 PackageSize = new(0.44f, 0.3f, 0.36f);

    /// <summary>A taped cardboard package behind opening <paramref name="opening"/> of a car (see <see cref="PackageSpot"/>).</summary>
    public static SceneObject Package(ContentKit kit, SceneObject car, CarStyle style, int opening, string name)
    {
        var spot = PackageSpot(style, opening);
        var door = opening == 0 ? car.Find("DriverDoor") : null;
        var package = door == null
            ? kit.Visual(name, car, kit.Box(PackageSize), new[] { kit.Mat("#9A7447", name: "Cardboard") }, spot)
            : kit.Visual(name, door, kit.Box(PackageSize), new[] { kit.Mat("#9A7447", name: "Cardboard") }, spot - door.Transform.LocalPosition, new Vector3(0, 90, 0));
        kit.Visual("Tape", package, kit.Box(new Vector3(PackageSize.X + 0.02f, 0.06f, 0.09f)), new[] { kit.Mat("#D8C9A0", name: "Parcel tape") },
            new Vector3(0, PackageSize.Y * 0.5f, 0));
        return package;
    }

    /// <summary>Where the driver stands beside the open driver door, in the car's own frame.</summary>
    public static Vector3 DriverStandPoint(CarStyle style)
    {
        var s = ShapeOf(style);
        return new Vector3(-s.Width * 0.5f - 0.75f, 0f, s.FrontHinge - s.FrontDoor * 0.75f);
    }

    /// <summary>
    /// Letters a built car's plates with <paramref name="registration"/> in place: a shift's pool car is reused
    /// for every generated car, each with its own registration. The renderer sees the mesh change and
    /// replaces its copy.
    /// </summary>
    public static void SetPlate(SceneObject carRoot, CarStyle style, string registration)
    {
        var plates = carRoot.Find("Plates");
        var number = plates?.GetComponent<NumberPlate>();
        var mesh = plates?.GetComponent<MeshFilter>()?.SharedMesh;
        if (number == null || mesh == null || number.Registration == registration) return;
        var lettering = CarModels.PlateLettering(ShapeOf(style), registration);
        mesh.Vertices = lettering.Vertices;
        mesh.Normals = lettering.Normals;
        mesh.Triangles = lettering.Triangles;
        number.Registration = registration;
    }

    /// <summary>
    /// Builds <paramref name="info"/>'s car under <paramref name="parent"/>, inactive, on its approach path.
    /// Its follower starts along the path when the car is first activated; nothing is bound to its events.
    /// </summary>
    public static BuiltCar Build(ContentKit kit, SceneObject parent, CarSpec info, string name, WaypointPath approach, float speed = 6f)
    {
        var s = ShapeOf(info.Style);
        var paint = kit.Mat(info.PaintHex, name: "Paint " + info.Registered.Colour, surface: SurfaceKind.PaintedMetal);
        var trim = kit.Mat(Palette.Trim);
        var glass = kit.Mat(Palette.Glass, ShadingKind.Transparent, "Car glass");
        var head = kit.Mat(Palette.HeadLamp, ShadingKind.Unlit, "Head lamp");
        var tail = kit.Mat(Palette.TailLamp, ShadingKind.Unlit, "Tail lamp");
        var bodyMats = new[] { paint, trim, glass, head, tail, kit.Mat(Palette.Plate), kit.Mat(Palette.FlagGreen), kit.Mat(Palette.Seat) };

        var root = kit.Node(name, parent, approach.GetWorldPoint(0));
        root.Layer = Layers.Vehicle;
        root.AddComponent<KinematicBody>();
        root.AddComponent(new ContactShadow { Size = new Vector2(s.Width + 0.45f, s.Length + 0.5f), Darkness = 0.6f, Softness = 0.45f });
        var shell = root.AddComponent(new BoxCollider
        {
            Size = new Vector3(s.Width + 0.1f, s.Roof - 0.1f, s.Length),
            Center = new Vector3(0, 0.1f + (s.Roof - 0.1f) * 0.5f, 0),
        });
        // Room round the car that keeps a player pressed against it from looking down through its roof
        // line: a solid the trigger volumes do not see and the camera ray passes.
        var room = kit.Node("Room", root, Vector3.Zero);
        room.Layer = Layers.Vehicle;
        room.AddComponent(new BoxCollider
        {
            Size = new Vector3(s.Width + ShellMargin, s.Roof - 0.1f, s.Length + 0.3f),
            Center = new Vector3(0, 0.1f + (s.Roof - 0.1f) * 0.5f, 0),
            ReportsTriggers = false,
        });
        var follower = root.AddComponent(new PathFollower { Path = approach, Speed = speed, StartOnFirstStart = true });

        var bodyMesh = kit.Mesh($"car body {info.Style}", () => CarModels.Body(s));
        var body = kit.Visual("Body", root, bodyMesh, bodyMats, Vector3.Zero);
        body.Layer = Layers.Vehicle;

        var wheelMesh = kit.Mesh($"car wheels {info.Style}", () => CarModels.Wheels(s));
        // All four tyres in one mesh about one origin, so they are not given to a pose rig to roll.
        var wheels = kit.Visual("Tyres", root, wheelMesh, new[] { kit.Mat(Palette.Tyre), kit.Mat(Palette.Hub) }, Vector3.Zero);
        wheels.Layer = Layers.Vehicle;

        // The lettering is the car's own; the plates it stands on are the body's.
        var plates = kit.Visual("Plates", root, CarModels.PlateLettering(s, info.Plate), new[] { kit.Mat(Palette.Trim) }, Vector3.Zero);
        plates.Layer = Layers.Vehicle;
        plates.AddComponent(new NumberPlate { Registration = info.Plate });

        float halfW = s.Width * 0.5f + DoorThickness * 0.5f;
        float backHinge = s.FrontHinge - s.FrontDoor;
        var doorMats = new[] { paint, glass, trim };

        var driverDoor = Door(kit, root, "DriverDoor", s, side: -1, front: true, withGlass: false, doorMats,
            new Vector3(-halfW, 0, s.FrontHinge), Vector3.Zero);
        var otherDoor = Door(kit, root, "OtherDoor", s, side: 1, front: true, withGlass: true, doorMats,
            new Vector3(halfW, 0, s.FrontHinge), Vector3.Zero);
        var backDoor = Door(kit, root, "BackDoor", s, side: -1, front: false, withGlass: true, doorMats,
            new Vector3(-halfW, 0, backHinge), new Vector3(0, -90, 0));
        var backDoor2 = Door(kit, root, "BackDoor2", s, side: 1, front: false, withGlass: true, doorMats,
            new Vector3(halfW, 0, backHinge), new Vector3(0, 90, 0));

        // The driver's window is its own pane so it can be wound down into the door.
        float glassH = s.Roof - s.Belt - 0.1f;
        var paneMesh = kit.Box(new Vector3(0.025f, glassH, s.FrontDoor - 0.2f));
        var pane = kit.Visual("DriverWindow", driverDoor, paneMesh, new[] { glass },
            new Vector3(0, s.Belt + glassH * 0.5f + 0.02f, -s.FrontDoor * 0.5f - 0.05f));
        var target = kit.Node("Window_Target", driverDoor, pane.Transform.LocalPosition - new Vector3(0, glassH * 0.9f, 0));

        // The lid's mount faces backwards so that the lid's own pitch of 270° swings it up.
        var mount = kit.Node("BootHinge", root, new Vector3(0, s.BootHingeY, s.BootHingeZ), new Vector3(0, 180, 0));
        var degi = Boot(kit, mount, s, paint);

        // Low cabins sit the driver lower, so the hair stays under the roof.
        var driver = FigureBuilder.SeatedDriver(kit, root, info,
            new Vector3(-s.Width * 0.24f, MathF.Min(s.Belt - 0.42f, s.Roof - FigureBuilder.SeatedHeight - 0.04f), CarModels.DriverSeatZ(s)));

        // The search covers the openings the record counts: two means the front doors only.
        if (info.DoorNo == 3) degi.Tag = Tags.Degi;
        if (info.DoorNo >= 4) backDoor.Tag = Tags.BackLeft;

        root.SetActive(false);
        return new BuiltCar(info, root, body, wheels, driverDoor, otherDoor, backDoor, backDoor2, degi, pane, target.Transform, driver, follower, shell);
    }

    private static SceneObject Door(ContentKit kit, SceneObject root, string name, CarShape s, int side, bool front, bool withGlass,
        Material[] mats, Vector3 hinge, Vector3 restEuler)
    {
        float len = front ? s.FrontDoor : s.BackDoor;
        var mesh = kit.Mesh($"door {s.Length} {side} {front} {withGlass}", () => CarModels.Door(s, len, side, front, withGlass));
        var door = kit.Visual(name, root, mesh, mats, hinge, restEuler);
        door.Layer = Layers.Interact;
        // Only the panel below the window is solid to the camera ray: the seated driver can be picked
        // through the glass from either side of the car.
        float top = s.Belt + 0.06f;
        float h = top - s.Bottom - 0.02f;
        door.AddComponent(new BoxCollider
        {
            Size = front ? new Vector3(0.14f, h, len) : new Vector3(len, h, 0.14f),
            Center = front ? new Vector3(0, s.Bottom + 0.02f + h * 0.5f, -len * 0.5f)
                           : new Vector3(side < 0 ? -len * 0.5f : len * 0.5f, s.Bottom + 0.02f + h * 0.5f, 0),
            ReportsTriggers = false,
        });
        return door;
    }

    private static SceneObject Boot(ContentKit kit, SceneObject mount, CarShape s, Material paint)
    {
        // In the mount's frame +Z points to the back of the car.
        Mesh mesh;
        Vector3 size, centre;
        if (s.Boot == CarBoot.Lid)
        {
            size = new Vector3(s.Width - 0.12f, 0.06f, s.BootLength);
            centre = new Vector3(0, 0.03f, s.BootLength * 0.5f);
        }
        else
        {
            // A hatch hangs from its top edge down the back of the car.
            size = new Vector3(s.Width - 0.16f, s.BootLength, 0.06f);
            centre = new Vector3(0, -s.BootLength * 0.5f, 0.03f);
        }
        mesh = kit.Mesh($"boot {s.Length} {s.Boot}", () => CarModels.Boot(s, size, centre));
        var lid = kit.Visual("Degi", mount, mesh, new[] { paint, kit.Mat(Palette.Glass, ShadingKind.Transparent, "Car glass"), kit.Mat(Palette.Trim) }, Vector3.Zero);
        lid.Layer = Layers.Interact;
        lid.AddComponent(new BoxCollider { Size = size + new Vector3(0, 0.06f, 0.06f), Center = centre, ReportsTriggers = false });
        return lid;
    }
}
