using System.Numerics;
using Checkpoint.Host;

namespace Checkpoint.Game.Scenes.Models;

public enum CarBoot { Lid, Hatch }

/// <summary>Proportions of a body style, in metres, the car's centre at the origin, ground at y=0.</summary>
public sealed record CarShape(
    float Length, float Width, float Bottom, float Belt, float Roof,
    float CabinFront, float CabinBack, float Slope,
    float FrontHinge, float FrontDoor, float BackDoor,
    CarBoot Boot, float BootHingeZ, float BootHingeY, float BootLength,
    float WheelRadius, float Axle, bool IsPickup = false)
{
    /// <summary>The wheel arch's radius: the tyre with a finger's room round it.</summary>
    public float ArchRadius => WheelRadius + 0.06f;
    public float BackHinge => FrontHinge - FrontDoor;
}

/// <summary>
/// The car's meshes: a bevelled body with its wheel arches cut out, round tyres on rims, bumpers,
/// lamps, glass and the cabin's inside, the doors and the boot, and the lettering of the number plates.
/// The slots are the body's materials, in <see cref="CarModels"/>' order.
/// </summary>
public static class CarModels
{
    public const int Paint = 0, Trim = 1, Glass = 2, HeadLamp = 3, TailLamp = 4, Plate = 5, PlateBand = 6, Seat = 7, SlotCount = 8;
    public const float DoorThickness = 0.05f;
    /// <summary>Height of the number plates' centres above the body's bottom.</summary>
    public const float PlateRise = 0.12f;

    public static Mesh Body(CarShape s)
    {
        var k = Kits(SlotCount);
        float L = s.Length, W = s.Width, hl = L * 0.5f;

        // The lower body is hollow where the doors and a lid open: a core between the wheels with the cabin's and
        // the boot's wells sunk into it, and a skin down each side, cut for the arches, open behind the doors.
        float skin = SkinDepth * 0.5f;
        foreach (float x in new[] { -1f, 1f })
            k[Paint].Slab(LowerOutline(s, arches: true), skin, 0.06f, ShapeKit.SideOn(x * (W * 0.5f - skin)));
        k[Paint].Slab(LowerOutline(s, arches: false), CoreHalfWidth(s), 0f, ShapeKit.SideOn());
        // Dark liners inside the arches, so the cut reads as a wheel well.
        foreach (float z in new[] { s.Axle, -s.Axle })
            k[Trim].Slab(ArchRing(s, z), W * 0.5f - 0.04f, 0f, ShapeKit.SideOn());

        // Bumpers wrap the corners; the plates stand on them.
        foreach (float end in new[] { 1f, -1f })
        {
            k[Trim].RoundedBox(new Vector3(W + 0.04f, 0.2f, 0.18f), new Vector3(0, s.Bottom + 0.12f, end * (hl + 0.02f)), 0.06f);
            k[Plate].Box(new Vector3(0.52f, 0.13f, 0.02f), new Vector3(0, s.Bottom + PlateRise, end * (hl + 0.115f)));
            k[PlateBand].Box(new Vector3(0.09f, 0.12f, 0.03f), new Vector3(0.205f * end, s.Bottom + PlateRise, end * (hl + 0.115f)));
        }
        // The sills stand proud of the closed doors, whose outer faces would otherwise share their plane.
        k[Trim].RoundedBox(new Vector3(W + 0.14f, 0.08f, 2f * s.Axle - 2f * s.ArchRadius - 0.04f), new Vector3(0, s.Bottom + 0.03f, 0), 0.03f);
        // Grille, head lamps and tail lamps.
        k[Trim].Box(new Vector3(W * 0.46f, 0.15f, 0.04f), new Vector3(0, s.Belt - 0.22f, hl + 0.005f));
        foreach (float x in new[] { -1f, 1f })
        {
            k[HeadLamp].RoundedBox(new Vector3(0.34f, 0.12f, 0.05f), new Vector3(x * (W * 0.5f - 0.24f), s.Belt - 0.19f, hl + 0.005f), 0.03f);
            if (s.Boot == CarBoot.Lid)
                k[TailLamp].RoundedBox(new Vector3(0.3f, 0.13f, 0.05f), new Vector3(x * (W * 0.5f - 0.22f), s.Belt - 0.18f, -hl - 0.005f), 0.03f);
            k[TailLamp].Box(new Vector3(0.05f, 0.14f, 0.26f), new Vector3(x * (W * 0.5f - 0.01f), s.Belt - 0.18f, -hl + 0.17f));
            // Mirror on its arm at the foot of the windscreen pillar.
            k[Trim].RoundedBox(new Vector3(0.16f, 0.1f, 0.07f), new Vector3(x * (W * 0.5f + 0.12f), s.Belt + 0.08f, s.FrontHinge - 0.08f), 0.025f);
            k[Trim].Box(new Vector3(0.14f, 0.03f, 0.03f), new Vector3(x * (W * 0.5f + 0.03f), s.Belt + 0.05f, s.FrontHinge - 0.08f));
        }

        Cabin(s, k);
        Interior(s, k);
        return Join("Car body", k);
    }

    /// <summary>How deep the lower body's side skins are: past the tyres' inner walls.</summary>
    public const float SkinDepth = 0.31f;
    internal static float CoreHalfWidth(CarShape s) => s.Width * 0.5f - 0.25f;
    /// <summary>The cabin's floor, on which the front seats stand and a package behind a front door lies.</summary>
    public static float CabinFloor(CarShape s) => s.Bottom + 0.14f;
    /// <summary>The top of the front seats' and the back bench's cushions.</summary>
    public static float CushionTop(CarShape s) => s.Belt - 0.38f;
    /// <summary>The boot's floor under a lid, or the pickup's bed.</summary>
    public static float BootFloor(CarShape s) => s.Bottom + (s.IsPickup ? 0.4f : 0.2f);
    private static float Tail(CarShape s) => MathF.Max(s.CabinBack, -s.Length * 0.5f + 0.2f);
    /// <summary>The cabin's well along the car: from the front door's hinge to the back door's end (the pickup's cab wall).</summary>
    public static (float Front, float Back) CabinWell(CarShape s) => (s.FrontHinge, MathF.Max(s.BackHinge - s.BackDoor, Tail(s) + 0.03f));
    /// <summary>The boot's well under a lid, along the car.</summary>
    public static (float Front, float Back) BootWell(CarShape s) => (s.BootHingeZ - 0.02f, -s.Length * 0.5f + 0.18f);

    // The side view of the lower body: bumper to bumper under the belt line. The skins have an arch over each
    // axle and the cabin's well between the arches (what the doors cover); the core, between the wheels, has
    // the cabin's whole well and the boot's under a lid.
    private static Vector2[] LowerOutline(CarShape s, bool arches)
    {
        float hl = s.Length * 0.5f, b = s.Bottom, belt = s.Belt;
        var pts = new List<Vector2> { new(-hl + 0.06f, b) };
        if (arches) foreach (float z in new[] { -s.Axle, s.Axle }) pts.AddRange(Arch(s, z));
        pts.Add(new(hl - 0.06f, b));
        pts.Add(new(hl, b + 0.1f));
        pts.Add(new(hl, belt - 0.16f));
        pts.Add(new(hl - 0.1f, belt - 0.03f));
        // The bonnet rises a little to the windscreen's foot.
        pts.Add(new(hl - 0.35f, belt));
        pts.Add(new(s.CabinFront + 0.02f, belt + 0.03f));
        var (front, back) = CabinWell(s);
        if (arches)
        {
            // The arches' housings stay solid to the belt: the skin's well keeps clear of them.
            front = MathF.Min(front, s.Axle - s.ArchRadius - 0.1f);
            back = MathF.Max(back, -s.Axle + s.ArchRadius + 0.1f);
        }
        // The skins' sills stand above the floor: thick enough to keep their bevel.
        float floor = arches ? CabinFloor(s) + 0.06f : CabinFloor(s);
        pts.Add(new(front, belt + 0.03f));
        pts.Add(new(front, floor));
        pts.Add(new(back, floor));
        pts.Add(new(back, belt + 0.03f));
        // A hatch's cabin runs to the tail: the deck then ends just short of it.
        float tail = Tail(s);
        pts.Add(new(tail, belt + 0.03f));
        if (!arches && s.Boot == CarBoot.Lid)
        {
            var (bf, bb) = BootWell(s);
            float DeckAt(float z) => belt + 0.03f * (z - (-hl + 0.12f)) / (tail - (-hl + 0.12f));
            pts.Add(new(bf, DeckAt(bf)));
            pts.Add(new(bf, BootFloor(s)));
            pts.Add(new(bb, BootFloor(s)));
            pts.Add(new(bb, DeckAt(bb)));
        }
        pts.Add(new(-hl + 0.12f, belt));
        pts.Add(new(-hl, belt - 0.1f));
        pts.Add(new(-hl, b + 0.1f));
        return ShapeKit.Dedupe(pts);
    }

    // Points of one arch, taken forwards (rear foot first) over the top.
    private static IEnumerable<Vector2> Arch(CarShape s, float z)
    {
        float r = s.ArchRadius;
        float d = MathF.Asin(Math.Clamp((s.WheelRadius - s.Bottom) / r, -0.9f, 0.9f));
        return ShapeKit.Arc(new Vector2(z, s.WheelRadius), r, MathF.PI + d, -d, 7);
    }

    // A thin band just inside an arch's edge.
    private static Vector2[] ArchRing(CarShape s, float z)
    {
        float r = s.ArchRadius;
        float d = MathF.Asin(Math.Clamp((s.WheelRadius - s.Bottom) / r, -0.9f, 0.9f)) + 0.05f;
        var c = new Vector2(z, s.WheelRadius);
        var outer = ShapeKit.Arc(c, r - 0.004f, MathF.PI + d, -d, 7);
        var inner = ShapeKit.Arc(c, r - 0.03f, -d, MathF.PI + d, 7);
        return ShapeKit.Dedupe(outer.Concat(inner));
    }

    // Roof, pillars, windscreen and rear glass. Side glass belongs to the doors.
    private static void Cabin(CarShape s, ShapeKit[] k)
    {
        float W = s.Width, hl = s.Length * 0.5f;
        float cabinH = s.Roof - s.Belt;
        float roofFront = s.CabinFront - s.Slope, roofBack = s.CabinBack + (s.Boot == CarBoot.Lid && !s.IsPickup ? s.Slope * 0.8f : 0.02f);
        float roofLen = roofFront - roofBack;
        // A thin roof and thin window frames: a standing player sees the far side's driver under them.
        k[Paint].RoundedBox(new Vector3(W - 0.1f, 0.04f, roofLen + 0.05f), new Vector3(0, s.Roof - 0.02f, (roofFront + roofBack) * 0.5f), 0.015f);
        float shieldLen = MathF.Sqrt(s.Slope * s.Slope + cabinH * cabinH);
        float shieldPitch = MathF.Atan2(cabinH, s.Slope) * MathUtil.Rad2Deg;
        var shieldAt = new Vector3(0, s.Belt + cabinH * 0.5f, s.CabinFront - s.Slope * 0.5f);
        k[Glass].Box(new Vector3(W - 0.2f, 0.03f, shieldLen), shieldAt, new Vector3(shieldPitch, 0, 0));
        foreach (float x in new[] { -1f, 1f })
        {
            k[Paint].RoundedBox(new Vector3(0.07f, 0.06f, shieldLen), new Vector3(x * (W * 0.5f - 0.07f), shieldAt.Y, shieldAt.Z), 0.02f,
                new Vector3(shieldPitch, 0, 0));
            // The pillar stops under the roof's top, which would otherwise share its plane.
            k[Trim].Box(new Vector3(0.06f, cabinH - 0.02f, 0.08f), new Vector3(x * (W * 0.5f - 0.03f), s.Belt + cabinH * 0.5f - 0.01f, s.BackHinge));
        }
        float backDoorEnd = s.BackHinge - s.BackDoor;
        if (s.IsPickup)
        {
            // The cab's upright back wall with its small window; the bed and its cover sit behind it.
            k[Paint].RoundedBox(new Vector3(W - 0.1f, cabinH + 0.02f, 0.08f), new Vector3(0, s.Belt + cabinH * 0.5f - 0.01f, s.CabinBack + 0.02f), 0.02f);
            k[Glass].Box(new Vector3(W - 0.6f, cabinH * 0.45f, 0.02f), new Vector3(0, s.Belt + cabinH * 0.6f, s.CabinBack - 0.03f));
            foreach (float x in new[] { -1f, 1f })
                k[Paint].RoundedBox(new Vector3(0.08f, 0.17f, hl + s.CabinBack), new Vector3(x * (W * 0.5f - 0.04f), s.Belt + 0.055f, (s.CabinBack - hl) * 0.5f), 0.025f);
            k[Paint].RoundedBox(new Vector3(W - 0.01f, 0.17f, 0.08f), new Vector3(0, s.Belt + 0.055f, -hl + 0.045f), 0.025f);
        }
        else if (s.Boot == CarBoot.Lid)
        {
            float rearLen = MathF.Sqrt(s.Slope * 0.8f * s.Slope * 0.8f + cabinH * cabinH);
            float rearPitch = -MathF.Atan2(cabinH, s.Slope * 0.8f) * MathUtil.Rad2Deg;
            k[Glass].Box(new Vector3(W - 0.2f, 0.03f, rearLen), new Vector3(0, s.Belt + cabinH * 0.5f, s.CabinBack + s.Slope * 0.4f),
                new Vector3(rearPitch, 0, 0));
            // C pillars from the back doors to the rear glass.
            float cLen = MathF.Max(0.1f, backDoorEnd - s.CabinBack);
            foreach (float x in new[] { -1f, 1f })
                k[Paint].Box(new Vector3(0.06f, cabinH - 0.05f, cLen), new Vector3(x * (W * 0.5f - 0.03f), s.Belt + cabinH * 0.5f - 0.02f, s.CabinBack + cLen * 0.5f));
        }
        else
        {
            // Quarter glass between the back doors and the hatch.
            float qLen = MathF.Max(0.1f, backDoorEnd - s.BootHingeZ - 0.05f);
            foreach (float x in new[] { -1f, 1f })
            {
                k[Glass].Box(new Vector3(0.03f, cabinH - 0.12f, qLen), new Vector3(x * (W * 0.5f - 0.01f), s.Belt + cabinH * 0.5f, s.BootHingeZ + 0.05f + qLen * 0.5f));
                k[Paint].Box(new Vector3(0.07f, cabinH, 0.1f), new Vector3(x * (W * 0.5f - 0.04f), s.Belt + cabinH * 0.5f, s.BootHingeZ + 0.05f));
            }
        }
    }

    /// <summary>
    /// Where the driver sits along the car: far enough back that the windscreen pillar, seen from beside the
    /// front of the car, passes in front of the driver's face, and the wheel and dashboard ahead of the chest.
    /// </summary>
    public static float DriverSeatZ(CarShape s) => s.FrontHinge - 0.82f;

    /// <summary>Where the back bench's back stands along the car: a bench half a metre deep where the cabin has room for one, inside the cabin's well.</summary>
    public static float RearSeatZ(CarShape s)
        => MathF.Max(MathF.Min(s.BackHinge - s.BackDoor * 0.6f, BenchFront(s) - 0.5f), CabinWell(s).Back + 0.1f);
    /// <summary>The front edge of the back bench's cushion, clear of the front seats' backs.</summary>
    public static float BenchFront(CarShape s) => DriverSeatZ(s) - 0.31f;

    // Seen through the glass: dashboard, steering wheel, seats.
    private static void Interior(CarShape s, ShapeKit[] k)
    {
        float W = s.Width;
        // The wheel is at the driver's hands and the dashboard ahead of it, both clear of the driver's chest and
        // head; the front seats stand right behind the driver's back.
        float wheelZ = DriverSeatZ(s) + 0.42f;
        float dashZ = MathF.Min(wheelZ + 0.22f, s.CabinFront - 0.2f);
        k[Trim].Box(new Vector3(W - 0.2f, 0.16f, 0.35f), new Vector3(0, s.Belt + 0.02f, dashZ));
        var wheelFrame = Matrix4x4.CreateRotationX(MathF.PI / 2) * ShapeKit.Frame(new Vector3(-W * 0.24f, s.Belt + 0.06f, wheelZ), new Vector3(-25, 0, 0));
        k[Trim].Lathe(Ring(0.16f, 0.13f, 0.03f), 10, wheelFrame);
        float frontSeatZ = DriverSeatZ(s) - 0.23f;
        float floor = CabinFloor(s), cushion = CushionTop(s);
        foreach (float x in new[] { -1f, 1f })
        {
            // Backs down to the cushions, cushions down to the floor: an opened door shows whole seats.
            k[Seat].Box(new Vector3(0.48f, s.Belt + 0.43f - cushion, 0.14f), new Vector3(x * W * 0.24f, (s.Belt + 0.43f + cushion) * 0.5f, frontSeatZ), new Vector3(-8, 0, 0));
            k[Seat].Box(new Vector3(0.26f, 0.14f, 0.1f), new Vector3(x * W * 0.24f, s.Belt + 0.5f, frontSeatZ - 0.04f), new Vector3(-8, 0, 0));
            k[Seat].Box(new Vector3(0.48f, cushion - floor, 0.55f), new Vector3(x * W * 0.24f, (cushion + floor) * 0.5f, frontSeatZ + 0.3f));
        }
        float rearSeatZ = RearSeatZ(s);
        var (_, wellBack) = CabinWell(s);
        k[Seat].Box(new Vector3(W - 0.3f, s.Belt + 0.2f - cushion, 0.14f), new Vector3(0, (s.Belt + 0.2f + cushion) * 0.5f, rearSeatZ), new Vector3(-8, 0, 0));
        // The bench's cushion, and under it to the well's back wall.
        float benchFront = BenchFront(s);
        k[Seat].Box(new Vector3(W - 0.3f, cushion - floor, benchFront - wellBack), new Vector3(0, (cushion + floor) * 0.5f, (benchFront + wellBack) * 0.5f));
    }

    // A ring's cross-section about the lathe's axis: a square tube of radius r, the hole of radius inner.
    private static Vector2[] Ring(float r, float inner, float halfWidth)
        => new[] { new Vector2(inner, -halfWidth), new Vector2(r, -halfWidth), new Vector2(r, halfWidth), new Vector2(inner, halfWidth) };

    /// <summary>All four wheels about one origin: slot 0 the tyres, slot 1 the rims.</summary>
    public static Mesh Wheels(CarShape s)
    {
        var k = Kits(2);
        float x = s.Width * 0.5f - 0.13f;
        float R = s.WheelRadius, w = 0.22f, rim = R * 0.62f;
        var tyre = new[]
        {
            new Vector2(rim, -w * 0.5f), new Vector2(R - 0.04f, -w * 0.5f), new Vector2(R, -w * 0.5f + 0.045f),
            new Vector2(R, w * 0.5f - 0.045f), new Vector2(R - 0.04f, w * 0.5f), new Vector2(rim, w * 0.5f),
        };
        // A rim domed to its hub, standing a little inside the tyre's wall.
        var wheelRim = new[]
        {
            new Vector2(0, -w * 0.5f + 0.02f), new Vector2(rim + 0.005f, -w * 0.5f + 0.02f), new Vector2(rim + 0.005f, w * 0.5f - 0.025f),
            new Vector2(0, w * 0.5f - 0.005f),
        };
        foreach (float side in new[] { -1f, 1f })
            foreach (float z in new[] { s.Axle, -s.Axle })
            {
                // The wheel's axis is the frame's Y, turned to point out of the car's side.
                var frame = ShapeKit.Frame(new Vector3(side * x, R, z), new Vector3(0, 0, side > 0 ? -90 : 90));
                k[0].Lathe(tyre, 10, frame);
                k[1].Lathe(wheelRim, 10, frame);
            }
        return Join("Wheels", k);
    }

    /// <summary>
    /// A door in its hinge frame: slot 0 paint, 1 glass, 2 trim. Front doors run back along -Z; back doors,
    /// which rest turned by ∓90°, run along -X (left) or +X (right), and their outside is +Z.
    /// </summary>
    public static Mesh Door(CarShape s, float len, int side, bool front, bool withGlass)
    {
        var k = Kits(3);
        float panelTop = s.Belt - 0.02f, panelBottom = s.Bottom + 0.02f;
        float glassH = s.Roof - s.Belt - 0.1f;
        float gy = s.Belt + glassH * 0.5f + 0.02f;
        // The door's own frame: x back from the hinge, y up, z out of the car's side.
        var frame = front
            ? new Matrix4x4(0, 0, -1, 0, 0, 1, 0, 0, side, 0, 0, 0, 0, 0, 0, 1)
            : new Matrix4x4(side < 0 ? -1 : 1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1);
        var outline = new List<Vector2> { new(0.01f, panelBottom), new(len - 0.01f, panelBottom) };
        outline.Add(new(len - 0.01f, panelTop));
        outline.Add(new(0.01f, panelTop));
        var panel = DoorOutline(s, len, front, outline);
        k[0].Slab(panel, DoorThickness * 0.5f, 0.018f, frame);
        // The window frame's top rail, the glass and the handle, in the same frame.
        k[0].Slab(ShapeKit.Rounded((len - 0.14f) * 0.5f, 0.015f, 0.008f, 1), DoorThickness * 0.5f, 0f,
            Matrix4x4.CreateTranslation(len * 0.5f + 0.06f, s.Roof - 0.035f, 0) * frame);
        if (withGlass)
            k[1].Slab(ShapeKit.Rounded((len - 0.22f) * 0.5f, glassH * 0.5f, 0.04f, 1), 0.0125f, 0f,
                Matrix4x4.CreateTranslation(len * 0.5f + 0.05f, gy, 0) * frame);
        k[2].Slab(ShapeKit.Rounded(0.08f, 0.0175f, 0.012f, 1), 0.015f, 0f,
            Matrix4x4.CreateTranslation(len - 0.22f, s.Belt - 0.1f, 0.035f) * frame);
        return Join("Car door", k);
    }

    // A door whose foot reaches an arch has the arch cut out of its bottom edge.
    private static Vector2[] DoorOutline(CarShape s, float len, bool front, List<Vector2> rect)
    {
        float hingeZ = front ? s.FrontHinge : s.BackHinge;
        float bottom = rect[0].Y, top = rect[2].Y, t0 = 0.01f, t1 = len - 0.01f;
        float r = s.ArchRadius + 0.015f;
        var pts = new List<Vector2>();
        const int steps = 12;
        for (int i = 0; i <= steps; i++)
        {
            float t = t0 + (t1 - t0) * i / steps;
            float y = bottom;
            foreach (float axle in new[] { s.Axle, -s.Axle })
            {
                // The arch's centre, measured back from the hinge.
                float dt = t - (hingeZ - axle);
                if (MathF.Abs(dt) < r) y = MathF.Max(y, s.WheelRadius + MathF.Sqrt(r * r - dt * dt));
            }
            pts.Add(new Vector2(t, MathF.Min(y, top - 0.08f)));
        }
        // Straight runs need no points between their ends.
        var kept = new List<Vector2> { pts[0] };
        for (int i = 1; i + 1 < pts.Count; i++)
            if (MathF.Abs(pts[i].Y - bottom) > 1e-4f || MathF.Abs(pts[i - 1].Y - bottom) > 1e-4f || MathF.Abs(pts[i + 1].Y - bottom) > 1e-4f) kept.Add(pts[i]);
        kept.Add(pts[^1]);
        kept.Add(new Vector2(t1, top));
        kept.Add(new Vector2(t0, top));
        return ShapeKit.Dedupe(kept);
    }

    /// <summary>The boot lid or hatch in its mount's frame (+Z to the back of the car): slot 0 paint, 1 glass, 2 trim.</summary>
    public static Mesh Boot(CarShape s, Vector3 size, Vector3 centre)
    {
        var k = Kits(3);
        k[0].RoundedBox(size, centre, 0.025f);
        if (s.Boot == CarBoot.Hatch)
        {
            // Rear window in the upper part of the hatch.
            k[1].Box(new Vector3(size.X - 0.2f, s.BootLength * 0.42f, 0.02f), new Vector3(0, -s.BootLength * 0.25f, 0.065f));
            k[2].Box(new Vector3(0.3f, 0.06f, 0.02f), new Vector3(0, -s.BootLength * 0.7f, 0.065f));
        }
        else
        {
            k[2].Box(new Vector3(0.3f, 0.06f, 0.02f), new Vector3(0, 0.065f, s.BootLength - 0.12f));
        }
        return Join("Boot lid", k);
    }

    /// <summary>
    /// The lettering of both plates of a car: <paramref name="registration"/> in dark cells on the front and
    /// the back plate, a hair proud of each. Flat decals, not a solid.
    /// </summary>
    public static Mesh PlateLettering(CarShape s, string registration)
    {
        var k = new ShapeKit();
        float hl = s.Length * 0.5f, y = s.Bottom + PlateRise;
        // The band takes the plate's left end; the lettering fills the rest.
        float cell = MathF.Min(0.013f, 0.39f / (MathF.Max(1, registration.Length) * (PlateFont.Columns + 1)));
        PlateFont.Lay(k, registration, new Vector3(-0.045f, y, hl + 0.131f), Vector3.UnitZ, -Vector3.UnitX, cell);
        PlateFont.Lay(k, registration, new Vector3(0.045f, y, -hl - 0.131f), -Vector3.UnitZ, Vector3.UnitX, cell);
        return k.Build("Number plates");
    }

    internal static ShapeKit[] Kits(int n)
    {
        var k = new ShapeKit[n];
        for (int i = 0; i < n; i++) k[i] = new ShapeKit();
        return k;
    }

    internal static Mesh Join(string name, ShapeKit[] slots)
    {
        var b = new Scenes.MeshBuilder(slots.Length);
        for (int i = 0; i < slots.Length; i++)
            if (!slots[i].IsEmpty) b.Add(slots[i].Build(name), Matrix4x4.Identity, i);
        return b.Build(name);
    }
}
