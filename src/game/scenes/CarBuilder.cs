using System.Numerics;
using Checkpoint.Host;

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
    private const int Paint = 0, Trim = 1, Glass = 2, HeadLamp = 3, TailLamp = 4, Plate = 5, PlateBand = 6, Seat = 7;
    private const float DoorThickness = 0.05f;
    /// <summary>How much wider than the body the car's solid shell is: past the mirrors, with room to spare.</summary>
    public const float ShellMargin = 0.6f;

    private enum BootKind { Lid, Hatch }

    /// <summary>Proportions of a body style, in metres, the car's centre at the origin, ground at y=0.</summary>
    private sealed record Shape(
        float Length, float Width, float Bottom, float Belt, float Roof,
        float CabinFront, float CabinBack, float Slope,
        float FrontHinge, float FrontDoor, float BackDoor,
        BootKind Boot, float BootHingeZ, float BootHingeY, float BootLength,
        float WheelRadius, float Axle, bool IsPickup = false);

    private static Shape ShapeOf(CarStyle style) => style switch
    {
        CarStyle.Sedan => new(4.5f, 1.76f, 0.32f, 0.95f, 1.45f, 0.85f, -1.2f, 0.45f, 0.72f, 1.05f, 0.85f, BootKind.Lid, -1.28f, 0.95f, 0.92f, 0.33f, 1.35f),
        CarStyle.Hatchback => new(3.7f, 1.6f, 0.3f, 0.93f, 1.48f, 0.6f, -1.83f, 0.45f, 0.5f, 0.95f, 0.8f, BootKind.Hatch, -1.85f, 1.44f, 0.89f, 0.3f, 1.15f),
        CarStyle.Suv => new(4.6f, 1.86f, 0.45f, 1.12f, 1.8f, 0.95f, -2.28f, 0.4f, 0.82f, 1.1f, 0.95f, BootKind.Hatch, -2.3f, 1.74f, 1.02f, 0.4f, 1.4f),
        _ => new(5.2f, 1.85f, 0.45f, 1.1f, 1.78f, 1.05f, -0.65f, 0.4f, 0.92f, 1.0f, 0.6f, BootKind.Lid, -0.72f, 1.24f, 1.85f, 0.4f, 1.6f, IsPickup: true),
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
        float inner = s.Width * 0.5f - 0.32f;
        // On the seat, where an opened door shows it.
        float floor = s.Belt - 0.28f;
        float back = s.FrontHinge - s.FrontDoor - s.BackDoor * 0.5f;
        return opening switch
        {
            0 => new Vector3(-inner, floor, s.FrontHinge - 0.25f),
            1 => new Vector3(inner, floor, s.FrontHinge - 0.35f),
            2 => new Vector3(-inner, floor, back),
            3 => new Vector3(inner, floor, back),
            // A hatch hinges at the back of the roof: its space lies ahead of the hinge, a lid's and a bed's behind it.
            _ => s.Boot == BootKind.Hatch
                ? new Vector3(0f, s.Belt + 0.16f, s.BootHingeZ + 0.45f)
                : new Vector3(0f, s.IsPickup ? s.Bottom + 0.55f : s.Bottom + 0.35f, (s.BootHingeZ - s.Length * 0.5f) * 0.5f),
        };
    }

    /// <summary>Where the driver stands beside the open driver door, in the car's own frame.</summary>
    public static Vector3 DriverStandPoint(CarStyle style)
    {
        var s = ShapeOf(style);
        return new Vector3(-s.Width * 0.5f - 0.75f, 0f, s.FrontHinge - s.FrontDoor * 0.75f);
    }

    /// <summary>
    /// Builds <paramref name="info"/>'s car under <paramref name="parent"/>, inactive, on its approach path.
    /// Its follower starts along the path when the car is first activated; nothing is bound to its events.
    /// </summary>
    public static BuiltCar Build(ContentKit kit, SceneObject parent, CarSpec info, string name, WaypointPath approach, float speed = 6f)
    {
        var s = ShapeOf(info.Style);
        var paint = kit.Mat(info.PaintHex, name: "Paint " + info.Registered.Colour);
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

        var bodyMesh = kit.Mesh($"car body {info.Style}", () => BodyMesh(s));
        var body = kit.Visual("Body", root, bodyMesh, bodyMats, Vector3.Zero);
        body.Layer = Layers.Vehicle;

        var wheelMesh = kit.Mesh($"car wheels {info.Style}", () => WheelMesh(s));
        // All four tyres in one mesh about one origin, so they are not given to a pose rig to roll.
        var wheels = kit.Visual("Tyres", root, wheelMesh, new[] { kit.Mat(Palette.Tyre), kit.Mat(Palette.Hub) }, Vector3.Zero);
        wheels.Layer = Layers.Vehicle;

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
            new Vector3(-s.Width * 0.24f, MathF.Min(s.Belt - 0.42f, s.Roof - FigureBuilder.SeatedHeight - 0.04f), s.FrontHinge - 0.62f));

        // The search covers the openings the record counts: two means the front doors only.
        if (info.DoorNo == 3) degi.Tag = "Degi";
        if (info.DoorNo >= 4) backDoor.Tag = "BackLeft";

        root.SetActive(false);
        return new BuiltCar(info, root, body, wheels, driverDoor, otherDoor, backDoor, backDoor2, degi, pane, target.Transform, driver, follower, shell);
    }

    private static SceneObject Door(ContentKit kit, SceneObject root, string name, Shape s, int side, bool front, bool withGlass,
        Material[] mats, Vector3 hinge, Vector3 restEuler)
    {
        float len = front ? s.FrontDoor : s.BackDoor;
        var mesh = kit.Mesh($"door {s.Length} {side} {front} {withGlass}", () => DoorMesh(s, len, side, front, withGlass));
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

    /// <summary>
    /// A door in its hinge frame. Front doors run back along -Z; back doors, which rest turned by ∓90°,
    /// run along -X (left) or +X (right), and their outside is +Z.
    /// </summary>
    private static Mesh DoorMesh(Shape s, float len, int side, bool front, bool withGlass)
    {
        var b = new MeshBuilder(3);
        float panelH = s.Belt - s.Bottom - 0.04f;
        float glassH = s.Roof - s.Belt - 0.1f;
        float y = s.Bottom + 0.02f + panelH * 0.5f;
        float gy = s.Belt + glassH * 0.5f + 0.02f;
        float along = len - 0.02f;
        if (front)
        {
            b.Box(new Vector3(DoorThickness, panelH, along), new Vector3(0, y, -len * 0.5f), Paint);
            b.Box(new Vector3(DoorThickness, 0.045f, along - 0.12f), new Vector3(0, s.Roof - 0.05f, -len * 0.5f - 0.06f), Paint);
            if (withGlass) b.Box(new Vector3(0.025f, glassH, along - 0.2f), new Vector3(0, gy, -len * 0.5f - 0.05f), Glass);
            b.Box(new Vector3(0.03f, 0.035f, 0.16f), new Vector3(side * 0.035f, s.Belt - 0.1f, -len + 0.22f), Trim);
        }
        else
        {
            float dir = side < 0 ? -1f : 1f;
            b.Box(new Vector3(along, panelH, DoorThickness), new Vector3(dir * len * 0.5f, y, 0), Paint);
            b.Box(new Vector3(along - 0.1f, 0.045f, DoorThickness), new Vector3(dir * (len * 0.5f + 0.05f), s.Roof - 0.05f, 0), Paint);
            if (withGlass) b.Box(new Vector3(along - 0.16f, glassH, 0.025f), new Vector3(dir * len * 0.5f, gy, 0), Glass);
            b.Box(new Vector3(0.16f, 0.035f, 0.03f), new Vector3(dir * (len - 0.2f), s.Belt - 0.1f, 0.035f), Trim);
        }
        return b.Build("Car door");
    }

    private static SceneObject Boot(ContentKit kit, SceneObject mount, Shape s, Material paint)
    {
        // In the mount's frame +Z points to the back of the car.
        Mesh mesh;
        Vector3 size, centre;
        if (s.Boot == BootKind.Lid)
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
        mesh = kit.Mesh($"boot {s.Length} {s.Boot}", () =>
        {
            var b = new MeshBuilder(3);
            b.Box(size, centre, 0);
            if (s.Boot == BootKind.Hatch)
            {
                // Rear window in the upper part of the hatch.
                b.Box(new Vector3(size.X - 0.2f, s.BootLength * 0.42f, 0.02f), new Vector3(0, -s.BootLength * 0.25f, 0.065f), 1);
                b.Box(new Vector3(0.3f, 0.06f, 0.02f), new Vector3(0, -s.BootLength * 0.7f, 0.065f), 2);
            }
            else
            {
                b.Box(new Vector3(0.3f, 0.02f, 0.06f), new Vector3(0, 0.065f, s.BootLength - 0.12f), 2);
            }
            return b.Build("Boot lid");
        });
        var lid = kit.Visual("Degi", mount, mesh, new[] { paint, kit.Mat(Palette.Glass, ShadingKind.Transparent, "Car glass"), kit.Mat(Palette.Trim) }, Vector3.Zero);
        lid.Layer = Layers.Interact;
        lid.AddComponent(new BoxCollider { Size = size + new Vector3(0, 0.06f, 0.06f), Center = centre, ReportsTriggers = false });
        return lid;
    }

    private static Mesh BodyMesh(Shape s)
    {
        var b = new MeshBuilder(8);
        float L = s.Length, W = s.Width, hl = L * 0.5f;
        // Number plates front and back, white with a green band.
        foreach (float z in new[] { hl + 0.115f, -hl - 0.115f })
        {
            b.Box(new Vector3(0.52f, 0.13f, 0.02f), new Vector3(0, s.Bottom + 0.12f, z), Plate);
            b.Box(new Vector3(0.09f, 0.12f, 0.03f), new Vector3(-0.205f, s.Bottom + 0.12f, z), PlateBand);
        }
        float lowerH = s.Belt - s.Bottom;
        // Lower body, bumpers and sills.
        b.Box(new Vector3(W, lowerH, L), new Vector3(0, s.Bottom + lowerH * 0.5f, 0), Paint);
        b.Box(new Vector3(W + 0.04f, 0.2f, 0.16f), new Vector3(0, s.Bottom + 0.12f, hl + 0.03f), Trim);
        b.Box(new Vector3(W + 0.04f, 0.2f, 0.16f), new Vector3(0, s.Bottom + 0.12f, -hl - 0.03f), Trim);
        // The sills stand proud of the closed doors, whose outer faces would otherwise share their plane.
        b.Box(new Vector3(W + 0.14f, 0.08f, L - 1.0f), new Vector3(0, s.Bottom + 0.02f, 0), Trim);
        // Grille and lamps.
        b.Box(new Vector3(W * 0.5f, 0.16f, 0.04f), new Vector3(0, s.Belt - 0.2f, hl + 0.01f), Trim);
        foreach (float x in new[] { -1f, 1f })
        {
            b.Box(new Vector3(0.34f, 0.12f, 0.05f), new Vector3(x * (W * 0.5f - 0.24f), s.Belt - 0.17f, hl + 0.01f), HeadLamp);
            if (s.Boot == BootKind.Lid)
                b.Box(new Vector3(0.3f, 0.14f, 0.05f), new Vector3(x * (W * 0.5f - 0.22f), s.Belt - 0.16f, -hl - 0.01f), TailLamp);
            b.Box(new Vector3(0.05f, 0.14f, 0.28f), new Vector3(x * (W * 0.5f + 0.01f), s.Belt - 0.16f, -hl + 0.16f), TailLamp);
            // Dark wheel arches.
            // The arches' tops stay clear of the tyres' top facets.
            b.Box(new Vector3(0.06f, s.WheelRadius * 1.3f + 0.03f, s.WheelRadius * 2.5f), new Vector3(x * (W * 0.5f + 0.005f), s.Bottom + 0.135f, s.Axle), Trim);
            b.Box(new Vector3(0.06f, s.WheelRadius * 1.3f + 0.03f, s.WheelRadius * 2.5f), new Vector3(x * (W * 0.5f + 0.005f), s.Bottom + 0.135f, -s.Axle), Trim);
        }
        // Cabin: roof, pillars, windscreen and rear glass. Side glass belongs to the doors.
        float cabinH = s.Roof - s.Belt;
        float roofFront = s.CabinFront - s.Slope, roofBack = s.CabinBack + (s.Boot == BootKind.Lid && !s.IsPickup ? s.Slope * 0.8f : 0.02f);
        float roofLen = roofFront - roofBack;
        b.Box(new Vector3(W - 0.1f, 0.07f, roofLen + 0.05f), new Vector3(0, s.Roof - 0.035f, (roofFront + roofBack) * 0.5f), Paint);
        float shieldLen = MathF.Sqrt(s.Slope * s.Slope + cabinH * cabinH);
        float shieldPitch = MathF.Atan2(cabinH, s.Slope) * MathUtil.Rad2Deg;
        b.Box(new Vector3(W - 0.2f, 0.03f, shieldLen), new Vector3(0, s.Belt + cabinH * 0.5f, s.CabinFront - s.Slope * 0.5f), Glass,
            new Vector3(shieldPitch, 0, 0));
        foreach (float x in new[] { -1f, 1f })
        {
            b.Box(new Vector3(0.07f, 0.06f, shieldLen), new Vector3(x * (W * 0.5f - 0.07f), s.Belt + cabinH * 0.5f, s.CabinFront - s.Slope * 0.5f), Paint,
                new Vector3(shieldPitch, 0, 0));
            // Mirror on its arm at the foot of the windscreen pillar.
            b.Box(new Vector3(0.16f, 0.1f, 0.06f), new Vector3(x * (W * 0.5f + 0.12f), s.Belt + 0.08f, s.FrontHinge - 0.08f), Trim);
            float bPillarZ = s.FrontHinge - s.FrontDoor;
            // The pillar stops under the roof's top, which would otherwise share its plane.
            b.Box(new Vector3(0.06f, cabinH - 0.02f, 0.08f), new Vector3(x * (W * 0.5f - 0.03f), s.Belt + cabinH * 0.5f - 0.01f, bPillarZ), Trim);
        }
        float backDoorEnd = s.FrontHinge - s.FrontDoor - s.BackDoor;
        if (s.IsPickup)
        {
            // The cab's upright back wall with its small window; the bed and its cover sit behind it.
            b.Box(new Vector3(W - 0.1f, cabinH, 0.08f), new Vector3(0, s.Belt + cabinH * 0.5f, s.CabinBack + 0.02f), Paint);
            b.Box(new Vector3(W - 0.6f, cabinH * 0.45f, 0.02f), new Vector3(0, s.Belt + cabinH * 0.6f, s.CabinBack - 0.03f), Glass);
            foreach (float x in new[] { -1f, 1f })
                b.Box(new Vector3(0.08f, 0.14f, -hl - s.CabinBack), new Vector3(x * (W * 0.5f - 0.04f), s.Belt + 0.07f, (s.CabinBack - hl) * 0.5f), Paint);
            b.Box(new Vector3(W, 0.14f, 0.08f), new Vector3(0, s.Belt + 0.07f, -hl + 0.04f), Paint);
        }
        else if (s.Boot == BootKind.Lid)
        {
            float rearLen = MathF.Sqrt(s.Slope * 0.8f * s.Slope * 0.8f + cabinH * cabinH);
            float rearPitch = -MathF.Atan2(cabinH, s.Slope * 0.8f) * MathUtil.Rad2Deg;
            b.Box(new Vector3(W - 0.2f, 0.03f, rearLen), new Vector3(0, s.Belt + cabinH * 0.5f, s.CabinBack + s.Slope * 0.4f), Glass,
                new Vector3(rearPitch, 0, 0));
            // C pillars from the back doors to the rear glass.
            float cLen = MathF.Max(0.1f, backDoorEnd - s.CabinBack);
            foreach (float x in new[] { -1f, 1f })
                b.Box(new Vector3(0.06f, cabinH - 0.05f, cLen), new Vector3(x * (W * 0.5f - 0.03f), s.Belt + cabinH * 0.5f - 0.02f, s.CabinBack + cLen * 0.5f), Paint);
        }
        else
        {
            // Quarter glass between the back doors and the hatch.
            float qLen = MathF.Max(0.1f, backDoorEnd - s.BootHingeZ - 0.05f);
            foreach (float x in new[] { -1f, 1f })
            {
                b.Box(new Vector3(0.03f, cabinH - 0.12f, qLen), new Vector3(x * (W * 0.5f - 0.01f), s.Belt + cabinH * 0.5f, s.BootHingeZ + 0.05f + qLen * 0.5f), Glass);
                b.Box(new Vector3(0.07f, cabinH, 0.1f), new Vector3(x * (W * 0.5f - 0.04f), s.Belt + cabinH * 0.5f, s.BootHingeZ + 0.05f), Paint);
            }
        }
        // Interior seen through the glass: dashboard, wheel, seats.
        float dashZ = s.CabinFront - s.Slope - 0.05f;
        b.Box(new Vector3(W - 0.2f, 0.16f, 0.35f), new Vector3(0, s.Belt + 0.02f, dashZ), Trim);
        b.Box(new Vector3(0.36f, 0.36f, 0.05f), new Vector3(-W * 0.24f, s.Belt + 0.12f, dashZ - 0.3f), Trim, new Vector3(-25, 0, 0));
        float frontSeatZ = s.FrontHinge - 0.85f;
        foreach (float x in new[] { -1f, 1f })
            b.Box(new Vector3(0.48f, 0.62f, 0.14f), new Vector3(x * W * 0.24f, s.Belt + 0.12f, frontSeatZ), Seat, new Vector3(-8, 0, 0));
        float rearSeatZ = s.FrontHinge - s.FrontDoor - s.BackDoor * 0.6f;
        if (rearSeatZ > s.CabinBack + 0.1f)
            b.Box(new Vector3(W - 0.3f, 0.36f, 0.14f), new Vector3(0, s.Belt + 0.02f, rearSeatZ), Seat, new Vector3(-8, 0, 0));
        return b.Build("Car body");
    }

    private static Mesh WheelMesh(Shape s)
    {
        var b = new MeshBuilder(2);
        float x = s.Width * 0.5f - 0.13f;
        foreach (float side in new[] { -1f, 1f })
            foreach (float z in new[] { s.Axle, -s.Axle })
            {
                var c = new Vector3(side * x, s.WheelRadius, z);
                b.Cylinder(s.WheelRadius, 0.24f, c, 0, new Vector3(0, 0, 90), 14);
                b.Cylinder(s.WheelRadius * 0.55f, 0.25f, c + new Vector3(side * 0.01f, 0, 0), 1, new Vector3(0, 0, 90), 10);
            }
        return b.Build("Wheels");
    }
}
