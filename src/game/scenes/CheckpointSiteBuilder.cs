using System.Numerics;
using Checkpoint.Host;

namespace Checkpoint.Game.Scenes;

/// <summary>One level's own objects: its cars and drivers, their paths, and its dressing.</summary>
public sealed record LevelLayout(
    LevelSpec Info,
    SceneObject Root,
    BuiltCar[] Cars,
    BuiltFigure[] Walkers,
    WaypointPath[] ApproachPaths,
    WaypointPath[] WalkPaths,
    WaypointPath AcceptPath,
    WaypointPath RejectPath,
    WaypointPath DogPath,
    SceneObject Dressing)
{
    public SceneObject[] Car => Array.ConvertAll(Cars, c => c.Root);
    public SceneObject[] MainDriver => Array.ConvertAll(Cars, c => c.SeatedDriver);
    public SceneObject[] DummyDriver => Array.ConvertAll(Walkers, w => w.Root);
    public int TotalCars => Info.TotalCars;

    /// <summary>The walking figure's waypoint inside the scanner: 7 on level 1 and for level 4's first car, else 8.</summary>
    public int InnerScanWaypoint(int car) => SiteLayout.InnerScanWaypoint(Info.Index, car);
}

/// <summary>The shared checkpoint and the five level layouts, with every object the game's components are given.</summary>
public sealed record CheckpointSite(
    SceneObject Root,
    Transform PlayerStart,
#pragma warning disable IDE1006 // spelled as LevelManager's field, which scripts address
    SceneObject barrier,
#pragma warning restore IDE1006
    SceneObject Handle,
    SceneObject Open,
    SceneObject OpenPartilce,
    SceneObject AcceptBarrier,
    SceneObject DeclineBarrier,
    SceneObject BorderCross,
    SceneObject AcceptVolume,
    SceneObject DeclineVolume,
    SceneObject BorderCrossVolume,
    SceneObject CarEnter,
    SceneObject CarExit,
    SceneObject Rejister,
    SceneObject ScanDoor,
    Animator ScanningDoor,
    MeshRenderer Door,
    Material DoorRed,
    BuiltFigure Dog,
    Transform PlayerPos,
    SceneObject BarrierParticle,
    SceneObject NearDogParticle,
    SceneObject NearCarParticle,
    SceneObject NearScanParticle,
    SceneObject NearLeftDoorParticle,
    SceneObject NearBackParticle,
    SceneObject[] Path,
    Material LampMaterial,
    LevelLayout[] Levels)
{
    /// <summary>Where the lamps' light comes from (xyz) and how far it reaches (w): the street lamps' heads and the bay canopy's tubes.</summary>
    public Vector4[] LampLights { get; init; } = Array.Empty<Vector4>();
    /// <summary>The booth's window glass: the lit room behind it shows at night.</summary>
    public Material? BoothWindowMaterial { get; init; }
    /// <summary>The light in the booth's ceiling: on while the lamps are.</summary>
    public Material? BoothLightMaterial { get; init; }

    public SceneObject[] Level => Array.ConvertAll(Levels, l => l.Root);

    /// <summary>The marker at the back-right door of a four-door search.</summary>
    public SceneObject NearBackRightParticle { get; init; } = null!;

    /// <summary>Applies level <paramref name="level"/>'s sky, fog and light, and lights the lamps if it is dark.</summary>
    public void ApplyMood(int level, SceneEnvironment env)
    {
        var mood = LevelData.Level(level).Mood;
        mood.ApplyMood(env);
        LampMaterial.Color = mood.LampColor;
        if (BoothWindowMaterial != null)
            BoothWindowMaterial.Color = mood.LampStrength >= 1f ? new Color(1f, 0.84f, 0.55f, 0.3f) : mood.LampsOn ? new Color(0.78f, 0.72f, 0.58f, 0.36f) : Color.FromHex(Palette.BoothGlass);
        if (BoothLightMaterial != null) BoothLightMaterial.Color = Color.FromHex(mood.LampsOn ? Palette.RoomLight : Palette.RoomLightOff);
        int n = mood.LampsOn ? Math.Min(LampLights.Length, SceneEnvironment.MaxLamps) : 0;
        for (int i = 0; i < n; i++) env.Lamps[i] = LampLights[i];
        env.LampCount = n;
        env.RoofCount = Math.Min(SiteLayout.Roofs.Length, SceneEnvironment.MaxRoofs);
        for (int i = 0; i < env.RoofCount; i++) env.Roofs[i] = SiteLayout.Roofs[i];
        var c = mood.LampColor;
        float k = mood.LampStrength;
        env.LampLight = new Color(c.R * k, c.G * k, c.B * k);
    }
}

/// <summary>
/// Where things stand. The road runs along +Z through the barrier at z=0; the inspection bay is at z=16.
/// Right after the bay stands the customs hall: the accept lane goes straight on into its left portal,
/// the reject lane swings right into its right portal. A departing car vanishes behind the portal's
/// curtain about two seconds after the verdict, long before the next car is set up. The booth, the
/// control and the scanner are on the driver's side (-X), the dog's kennel on the other.
/// </summary>
public static class SiteLayout
{
    public static readonly Vector3 BayCar = new(0, 0, 16f);
    /// <summary>Half the size of the box painted round the parked car (across, along).</summary>
    public static readonly Vector2 BayHalf = new(1.7f, 3.5f);
    public const float ApproachStartZ = -60f;
    public const float BarrierZ = 0f, BorderZ = 46f;
    /// <summary>The main arm's pivot beside its housing on the road's edge, and the fork its far end rests in.</summary>
    public const float BarrierPivotX = -3.3f, BarrierForkX = 3.95f;
    /// <summary>The bollard across the footway from the arm's housing: the gap between them is the officers' way past the barrier.</summary>
    public const float FootwayBollardX = -6.1f;
    /// <summary>The hall's front; the accept lane's curtain hangs a metre inside its portal, the reject lane's at the front.</summary>
    public const float HallFrontZ = 20.6f, AcceptCurtainZ = 21.6f, HallBackZ = 34.5f;
    public const float HallLeftX = -2.5f, HallRightX = 5.8f, PortalPillarLeftX = 1.25f, PortalPillarRightX = 2.15f, RejectLaneX = 3.4f;
    public static readonly Vector3 CarEnter = new(0, 0, -3.2f);
    public static readonly Vector3 CarExit = new(0, 0, 7.5f);
    public static readonly Vector3 Booth = new(-7.8f, 0, -5.2f);
    public static readonly Vector3 Control = new(-5.0f, 0, -2.2f);
    public static readonly Vector3 Register = new(-10.8f, 0, -7.6f);
    public static readonly Vector3 PlayerStart = new(-13.5f, 0, -14f);
    public static readonly Vector3 ScannerDoor = new(-8.05f, 0, 16f);
    public static readonly Vector3 DogHome = new(6.6f, 0, 18.6f);
    public static readonly Vector3 Kennel = new(8.6f, 0, 18.9f);
    /// <summary>How far the dog stands from the car at a sniff stop: its nose (0.8 m ahead) stays a body's width (0.3 m) off.</summary>
    public const float DogSniffReach = 1.15f;
    /// <summary>Where the dog ends its round: behind the bay on the kennel's side, clear of the lanes and of the player's stations.</summary>
    public static readonly Vector3 DogRest = new(3.6f, 0, 10.6f);
    /// <summary>How far a dog let go at the verdict walks before the next car's start-up stops it: 1.2 m/s for 3 s.</summary>
    public const float DogReleasedWalk = 3.6f;
    public static readonly Vector3 PlayerPos = new(-4.6f, 0, 20.0f);

    public static readonly Vector3 BarrierMarker = new(-6.0f, 0, -3.3f);
    /// <summary>Beside the bay on the kennel's side, clear of the hall's exit arm: the dog is in sight from here at its place, at the end of its round and wherever a let-go dog stopped.</summary>
    public static readonly Vector3 NearDog = new(4.8f, 0, 14.9f);
    public static readonly Vector3 NearCar = new(-2.7f, 0, 17.8f);
    public static readonly Vector3 NearScan = new(-5.6f, 0, 15.0f);
    public static readonly Vector3 NearLeftDoor = new(2.7f, 0, 16.9f);
    public static readonly Vector3 NearBack = new(-2.5f, 0, 12.6f);
    /// <summary>Behind the car on the far side, from where the back-right door is opened.</summary>
    public static readonly Vector3 NearBackRight = new(2.5f, 0, 12.6f);

    public static int InnerScanWaypoint(int level, int car) => level == 1 || (level == 4 && car == 0) ? 7 : 8;

    /// <summary>The parasol the rain level puts up by the road (declared before the roofs, which take it).</summary>
    public static readonly Vector3 RainParasol = new(-3.9f, 0, -6.9f);

    /// <summary>
    /// The ground under a roof (x min, z min, x max, z max), where no rain falls: the bay's canopy, the customs
    /// hall, the booth, the sign-in awning, the scanner and the kennel.
    /// </summary>
    public static readonly Vector4[] Roofs =
    {
        new(-6.7f, 8.9f, 6.7f, 23.1f),
        new(HallLeftX - 0.2f, HallFrontZ - 0.2f, HallRightX + 0.2f, HallBackZ + 0.2f),
        new(Booth.X - 1.9f, Booth.Z - 1.9f, Booth.X + 1.9f, Booth.Z + 1.9f),
        new(Register.X - 2.25f, Register.Z - 0.9f, Register.X - 0.65f, Register.Z + 1.3f),
        new(ScannerDoor.X - 2.07f, ScannerDoor.Z - 1.0f, ScannerDoor.X + 0.2f, ScannerDoor.Z + 1.0f),
        new(Kennel.X - 0.75f, Kennel.Z - 0.65f, Kennel.X + 0.75f, Kennel.Z + 0.65f),
        // The rain level's parasol by the road.
        new(RainParasol.X - 0.9f, RainParasol.Z - 0.9f, RainParasol.X + 0.9f, RainParasol.Z + 0.9f),
    };

    public static float Yaw(Vector3 from, Vector3 to) => MathF.Atan2(to.X - from.X, to.Z - from.Z) * MathUtil.Rad2Deg;
}

/// <summary>
/// Builds the checkpoint: the shared site (road, barrier and control, booth, registration, bay, scanner,
/// dog and kennel, exit lanes, lamps, props), the guidance markers and trails, and one inactive layout per
/// level. No gameplay component is attached; the returned <see cref="CheckpointSite"/> holds the references.
/// </summary>
public static class CheckpointSiteBuilder
{
    public static CheckpointSite Build(ContentKit kit)
    {
        var root = kit.Node("Checkpoint", null, Vector3.Zero);
        var world = kit.Node("Site", root, Vector3.Zero);
        var lamp = new Material("Lamp glow", ShadingKind.Unlit) { Color = LevelData.MorningMood.LampColor };

        var statics = new StaticGroup(kit, world, "Site");
        Ground(kit, world, statics);
        Roads(kit, statics);
        var lampLights = Lamps(kit, statics, lamp);
        Props(kit, statics);

        var (barrierArm, handle, open, openVolume) = MainBarrier(kit, world, statics);
        BorderGate(kit, statics);
        var (acceptArm, borderArm, declineArm) = CustomsHall(kit, world, statics);
        // The booth's windows glow at night: their colour is set with the level's mood.
        var boothGlass = new Material("Booth window", ShadingKind.Transparent) { Color = Color.FromHex(Palette.BoothGlass) };
        var roomLight = new Material("Booth light", ShadingKind.Unlit) { Color = Color.FromHex(Palette.RoomLightOff) };
        Booth(kit, statics, boothGlass, roomLight);
        var register = Registration(kit, world, statics);
        var (scanDoor, scanAnim, doorRenderer, doorRed) = Scanner(kit, world, statics);
        Bay(kit, statics);
        Kennel(kit, statics);
        statics.Finish();

        var markers = kit.Node("Markers", root, Vector3.Zero);
        var carEnter = kit.Volume("CarEnter", markers, SiteLayout.CarEnter, new Vector3(3.4f, 2.0f, 0.6f), Tags.CarEnter);
        var carExit = kit.Volume("CarExit", markers, SiteLayout.CarExit, new Vector3(3.4f, 2.0f, 0.6f), Tags.CarExit);
        // The exit volumes sit at the hall's portals. The accept and border volumes cover only the left part
        // of the straight lane, where a rejected car, already swung right, never reaches; the accept volume
        // is entered first and left first, so its exit is seen before the border volume takes the car away.
        // Each car has left its removing volume, and so is behind the curtain, about two seconds after it sets off.
        var accept = kit.Volume("AcceptVolume", markers, new Vector3(-1.36f, 0, 21.25f), new Vector3(1.28f, 2.2f, 0.5f), Tags.Accept);
        var border = kit.Volume("BorderCrossVolume", markers, new Vector3(-1.36f, 0, 21.375f), new Vector3(1.28f, 2.2f, 0.65f), Tags.BorderCross);
        // The decline volume starts just beyond the nose of the longest parked car and ends at the right portal's curtain.
        var decline = kit.Volume("DeclineVolume", markers, new Vector3(3.8f, 0, 19.725f), new Vector3(3.6f, 2.2f, 1.95f), Tags.Decline);

        var barrierBeacon = Marker(kit, markers, "BarrierParticle", SiteLayout.BarrierMarker, withVolume: false);
        var nearDog = Marker(kit, markers, "NearDogParticle", SiteLayout.NearDog);
        var nearCar = Marker(kit, markers, "NearCarParticle", SiteLayout.NearCar);
        var nearScan = Marker(kit, markers, "NearScanParticle", SiteLayout.NearScan);
        var nearLeft = Marker(kit, markers, "NearLeftDoorParticle", SiteLayout.NearLeftDoor);
        var nearBack = Marker(kit, markers, "NearBackParticle", SiteLayout.NearBack);
        var nearBackRight = Marker(kit, markers, "NearBackRightParticle", SiteLayout.NearBackRight);

        var guide0 = Trail(kit, markers, "Path0", new[] { SiteLayout.PlayerStart, new Vector3(-12.2f, 0, -10.5f), SiteLayout.Register }, Palette.TrailAlt);
        var guide1 = Trail(kit, markers, "Path1", new[]
        {
            SiteLayout.Register, new Vector3(-10.9f, 0, -2.2f), new Vector3(-7.2f, 0, -1.5f), SiteLayout.BarrierMarker + new Vector3(0.3f, 0, 0.5f),
        }, Palette.Trail);
        guide0.SetActive(false);
        guide1.SetActive(false);

        var playerStart = kit.Node("PlayerStart", root, SiteLayout.PlayerStart,
            new Vector3(0, SiteLayout.Yaw(SiteLayout.PlayerStart, SiteLayout.Register), 0));
        var playerPos = kit.Node("PlayerPos", root, SiteLayout.PlayerPos,
            new Vector3(0, SiteLayout.Yaw(SiteLayout.PlayerPos, SiteLayout.BayCar), 0));

        var levelsRoot = kit.Node("Levels", root, Vector3.Zero);
        var levels = new LevelLayout[LevelData.Levels.Count];
        for (int i = 0; i < levels.Length; i++) levels[i] = BuildLevel(kit, levelsRoot, LevelData.Levels[i]);

        var dog = FigureBuilder.Dog(kit, world, levels[0].DogPath);

        return new CheckpointSite(root, playerStart.Transform, barrierArm, handle, open, openVolume,
            acceptArm, declineArm, borderArm, accept, decline, border, carEnter, carExit, register,
            scanDoor, scanAnim, doorRenderer, doorRed, dog, playerPos.Transform,
            barrierBeacon, nearDog, nearCar, nearScan, nearLeft, nearBack, new[] { guide0, guide1 }, lamp, levels)
        {
            NearBackRightParticle = nearBackRight,
            LampLights = lampLights.Append(new Vector4(SiteLayout.Booth + new Vector3(2.6f, 1.7f, 0.8f), 4.5f))
                .Append(new Vector4(SiteLayout.Booth + new Vector3(0.2f, 2.3f, 0), 3.2f)).ToArray(),
            BoothWindowMaterial = boothGlass,
            BoothLightMaterial = roomLight,
        };
    }

    // ---- Level layouts -------------------------------------------------------------------------

    /// <summary>A level's cars with their drivers and paths, its dog path and dressing; built inactive.</summary>
    public static LevelLayout BuildLevel(ContentKit kit, SceneObject parent, LevelSpec info)
    {
        var root = kit.Node($"Level{info.Index}", parent, Vector3.Zero);
        var paths = kit.Node("Paths", root, Vector3.Zero);

        // Both exits end inside the hall; a car is taken out of the scene long before it gets there.
        var accept = PathOf(kit, paths, "AcceptPath", new Vector3[]
        {
            SiteLayout.BayCar, new(0, 0, 22), new(0, 0, 27), new(0, 0, 33),
        });
        // The reject lane swings right at once, so the car is clear of the straight lane's volumes.
        var reject = PathOf(kit, paths, "RejectPath", new Vector3[]
        {
            SiteLayout.BayCar, new(2.8f, 0, 19.6f), new(SiteLayout.RejectLaneX, 0, 20.6f), new(SiteLayout.RejectLaneX, 0, 27), new(SiteLayout.RejectLaneX, 0, 33),
        });

        float maxLen = 0f, maxWidth = 0f;
        foreach (var c in info.Cars) { maxLen = MathF.Max(maxLen, CarBuilder.LengthOf(c.Style)); maxWidth = MathF.Max(maxWidth, CarBuilder.WidthOf(c.Style)); }
        var dogPath = PathOf(kit, paths, "DogPath", DogWaypoints(maxLen * 0.5f, maxWidth * 0.5f));

        var cars = new BuiltCar[info.Cars.Length];
        var walkers = new BuiltFigure[info.Cars.Length];
        var approaches = new WaypointPath[info.Cars.Length];
        var walks = new WaypointPath[info.Cars.Length];
        for (int i = 0; i < info.Cars.Length; i++)
        {
            var car = info.Cars[i];
            approaches[i] = PathOf(kit, paths, $"ApproachPath{i}", new Vector3[]
            {
                new(0, 0, SiteLayout.ApproachStartZ), new(0, 0, -30), new(0, 0, -10), new(0, 0, SiteLayout.BarrierZ), new(0, 0, 8), SiteLayout.BayCar,
            });
            walks[i] = PathOf(kit, paths, $"WalkPath{i}", WalkWaypoints(car.Style));
            cars[i] = CarBuilder.Build(kit, root, car, $"Car{i}", approaches[i]);
            walkers[i] = FigureBuilder.WalkingDriver(kit, root, car, $"WalkingDriver{i}", walks[i]);
        }

        var dressing = kit.Node("Dressing", root, Vector3.Zero);
        Dress(kit, dressing, info.Theme);

        root.SetActive(false);
        return new LevelLayout(info, root, cars, walkers, approaches, walks, accept, reject, dogPath, dressing);
    }

    private static WaypointPath PathOf(ContentKit kit, SceneObject parent, string name, Vector3[] points)
    {
        var o = kit.Node(name, parent, Vector3.Zero);
        var p = o.AddComponent<WaypointPath>();
        p.LocalPoints.AddRange(points);
        return p;
    }

    /// <summary>
    /// Ten stops round the car in the bay: 0 at the dog's place, sniffs at 1 (front, facing 180°), 5 (back,
    /// facing 0°) and 7 (driver's side behind the doors, facing 90°), the end at 9 behind the bay.
    /// From 7 the dog first walks straight back beside the lane, further than a barking dog let go at the
    /// verdict walks before the next car stops it, and only then crosses behind the bay to 9: wherever it
    /// stops, the next car neither drives nor parks on it.
    /// </summary>
    public static Vector3[] DogWaypoints(float halfLength, float halfWidth)
    {
        var c = SiteLayout.BayCar;
        float hl = halfLength, hw = halfWidth, reach = SiteLayout.DogSniffReach;
        return new[]
        {
            SiteLayout.DogHome,
            c + new Vector3(0.35f, 0, hl + reach),
            c + new Vector3(hw + 0.95f, 0, hl + 0.7f),
            c + new Vector3(hw + 1.0f, 0, 0),
            c + new Vector3(hw + 0.95f, 0, -hl - 0.7f),
            c + new Vector3(0, 0, -hl - reach),
            c + new Vector3(-hw - 0.95f, 0, -hl - 0.7f),
            c + new Vector3(-hw - reach, 0, -hl * 0.6f),
            c + new Vector3(-hw - 1.9f, 0, -hl * 0.6f - SiteLayout.DogReleasedWalk - 0.3f),
            SiteLayout.DogRest,
        };
    }

    /// <summary>
    /// Nine points from the driver's door to the scanner: 0 at the car, 4 in front of the scanner door,
    /// 5 and 6 through the doorway, 7 and 8 inside, so an inner waypoint of 7 or of 8 both stand inside.
    /// </summary>
    public static Vector3[] WalkWaypoints(CarStyle style)
    {
        var door = SiteLayout.ScannerDoor;
        var start = SiteLayout.BayCar + CarBuilder.DriverStandPoint(style);
        return new[]
        {
            start,
            new Vector3(-3.2f, 0, 16.5f),
            new Vector3(-4.7f, 0, 16.7f),
            new Vector3(-6.1f, 0, 16.3f),
            door + new Vector3(0.8f, 0, 0),
            door + new Vector3(0.05f, 0, 0),
            door + new Vector3(-0.35f, 0, 0),
            door + new Vector3(-0.85f, 0, 0),
            door + new Vector3(-1.05f, 0, 0),
        };
    }

    // ---- Shared site ---------------------------------------------------------------------------

    private static void Ground(ContentKit kit, SceneObject world, StaticGroup g)
    {
        // The ground's top only, cut fine round the road where the lamps throw their pools.
        g.Grid(kit.Mat(Palette.Ground, surface: SurfaceKind.Grass), MeshBuilder.Lines(-18, 18, 3, -130, -60, -30), MeshBuilder.Lines(-51, 63, 3, -130, -90, -65, 80, 130), 0f);
        // One slab the player stands on; the road markings sit a hair above it.
        kit.Solid("GroundCollider", world, new Vector3(0, -0.5f, 0), new Vector3(260, 1f, 260));
        // Walls at the slab's edge: a player who wanders down the road never walks off the world.
        foreach (var (centre, size) in new[]
        {
            (new Vector3(0, 5f, 130.5f), new Vector3(262, 10f, 1f)), (new Vector3(0, 5f, -130.5f), new Vector3(262, 10f, 1f)),
            (new Vector3(130.5f, 5f, 0), new Vector3(1f, 10f, 262)), (new Vector3(-130.5f, 5f, 0), new Vector3(1f, 10f, 262)),
        })
            kit.Solid("EdgeWall", world, centre, size);
        var hill = kit.Mat(Palette.Hill, surface: SurfaceKind.Grass);
        // Low ridges all round: a wide mound with a smaller peak on it, turned so no two read alike.
        var hillDark = kit.Mat(Palette.HillDark, surface: SurfaceKind.Grass);
        var ridges = new[] { (-70f, 95f, 60f, 11f), (-15f, 118f, 80f, 14f), (48f, 104f, 66f, 12f), (100f, 58f, 60f, 10f), (-100f, 30f, 70f, 12f), (86f, -44f, 56f, 9f), (-88f, -74f, 64f, 11f), (20f, -110f, 70f, 10f) };
        for (int i = 0; i < ridges.Length; i++)
        {
            var (x, z, w, h) = ridges[i];
            g.Sphere(i % 2 == 0 ? hill : hillDark, new Vector3(w, h * 1.6f, w * 0.55f), new Vector3(x, -h * 0.35f, z));
            g.Pyramid(i % 2 == 0 ? hillDark : hill, new Vector3(w * 0.45f, h * 1.3f, w * 0.35f), new Vector3(x + w * 0.12f, 0f, z), new Vector3(0, x * 0.7f, 0));
        }
    }

    private static void Roads(ContentKit kit, StaticGroup g)
    {
        var asphalt = kit.Mat(Palette.Asphalt, surface: SurfaceKind.Asphalt);
        var white = kit.Mat(Palette.LineWhite, ShadingKind.Unlit, "Road white", SurfaceKind.RoadPaint);
        var yellow = kit.Mat(Palette.LineYellow, ShadingKind.Unlit, "Road yellow", SurfaceKind.RoadPaint);
        var kerb = kit.Mat(Palette.Kerb, surface: SurfaceKind.Concrete);
        const float y = 0.01f;
        // Main road: approach, through the bay, on to the border.
        g.Grid(asphalt, new[] { -3.7f, -2.5f, -1.25f, 0f, 1.25f, 2.5f, 3.7f }, MeshBuilder.Lines(-52, 62, 1.5f, -95, -70, 75), y + 0.01f);
        // Edge lines and kerbs along the main road, broken where the bay and the reject lane open.
        foreach (float side in new[] { -1f, 1f })
        {
            g.Box(white, new Vector3(0.14f, 0.01f, 80), new Vector3(side * 3.35f, 0.025f, -52));
            g.Box(kerb, new Vector3(0.3f, 0.16f, 80), new Vector3(side * 3.85f, 0.08f, -52));
            g.Box(white, new Vector3(0.14f, 0.01f, 40), new Vector3(side * 3.35f, 0.025f, 55));
        }
        // Dashed centre line on the approach, stopping short of the speed bump: painted marks never overlap,
        // since two colours in one plane flicker in stripes.
        for (float z = -88f; z < -24f; z += 6f) g.Box(yellow, new Vector3(0.14f, 0.01f, 3f), new Vector3(0, 0.025f, z));
        // Stop line before the barrier and a zebra for the officers.
        g.Box(white, new Vector3(6.6f, 0.01f, 0.45f), new Vector3(0, 0.026f, -2.4f));
        for (float x = -3f; x <= 3.01f; x += 1.0f) g.Box(white, new Vector3(0.5f, 0.01f, 2.4f), new Vector3(x, 0.026f, -9.5f));
        // Painted arrows on the lanes.
        ArrowMark(g, white, new Vector3(0, 0.027f, -18), 0f);
        ArrowMark(g, white, new Vector3(0, 0.027f, 38.5f), 0f);
        // Short arrows before the hall: straight on into the accept lane, off to the right for the reject lane.
        // They sit above the bay's own paint where they cross it.
        ArrowMark(g, white, new Vector3(-0.2f, 0.046f, 19.35f), 0f, 0.45f);
        ArrowMark(g, white, new Vector3(1.85f, 0.046f, 18.55f), 40f, 0.45f);
        // A speed bump on the approach, yellow and black.
        var black = kit.Mat(Palette.Trim);
        for (int i = 0; i < 7; i++)
            g.Box(i % 2 == 0 ? yellow : black, new Vector3(1.0f, 0.08f, 0.5f), new Vector3(-3f + i * 1.0f, 0.04f, -22));
        // The lanes into the hall: green in front of the accept portal, red hatching before the reject portal.
        var red = kit.Mat(Palette.BarrierRed, ShadingKind.Unlit, "Road red");
        var green = kit.Mat(Palette.ControlGreen, ShadingKind.Unlit, "Road green");
        g.Box(green, new Vector3(2.4f, 0.01f, 0.3f), new Vector3(-0.2f, 0.034f, SiteLayout.HallFrontZ - 0.3f));
        for (int i = 0; i < 4; i++)
            g.Box(red, new Vector3(0.35f, 0.01f, 1.2f), new Vector3(SiteLayout.RejectLaneX - 1.1f + i * 0.75f, 0.034f, SiteLayout.HallFrontZ - 0.8f), new Vector3(0, 35, 0));
    }

    private static void ArrowMark(StaticGroup g, Material m, Vector3 at, float yaw, float scale = 1f)
    {
        var rot = Matrix4x4.CreateRotationY(yaw * MathUtil.Deg2Rad);
        Vector3 P(float x, float z) => at + Vector3.Transform(new Vector3(x, 0, z) * scale, rot);
        g.Box(m, new Vector3(0.35f * scale, 0.01f, 2.4f * scale), P(0, -0.6f), new Vector3(0, yaw, 0));
        g.Box(m, new Vector3(0.3f * scale, 0.01f, 1.3f * scale), P(-0.35f, 0.75f), new Vector3(0, yaw + 35, 0));
        g.Box(m, new Vector3(0.3f * scale, 0.01f, 1.3f * scale), P(0.35f, 0.75f), new Vector3(0, yaw - 35, 0));
    }

    private static Vector4[] Lamps(ContentKit kit, StaticGroup g, Material glow)
    {
        var lights = new List<Vector4>();
        var pole = kit.Mat(Palette.MetalDark, surface: SurfaceKind.PaintedMetal);
        var spots = new (Vector3 Base, float Yaw)[]
        {
            (new(-4.8f, 0, -40), 90), (new(-4.8f, 0, -24), 90), (new(4.8f, 0, -12), -90), (new(-6.4f, 0, 3.5f), 90),
            // Clear of the bay slab's edge at x = ±10, so the bases' faces do not meet the slab's sides.
            (new(-9.7f, 0, 20.5f), 90), (new(9.7f, 0, 12f), -90),
            (new(-4.8f, 0, 38), 90), (new(-4.8f, 0, 54), 90),
        };
        foreach (var (b, yaw) in spots)
        {
            var rot = Matrix4x4.CreateRotationY(yaw * MathUtil.Deg2Rad);
            var reach = Vector3.Transform(new Vector3(0, 0, 1.4f), rot);
            g.Cylinder(pole, 0.09f, 6.2f, b + new Vector3(0, 3.1f, 0), null, 8);
            g.Box(pole, new Vector3(0.08f, 0.08f, 1.5f), b + new Vector3(0, 6.1f, 0) + reach * 0.5f, new Vector3(0, yaw, 0));
            g.Box(pole, new Vector3(0.42f, 0.14f, 0.7f), b + new Vector3(0, 6.05f, 0) + reach, new Vector3(0, yaw, 0));
            g.Box(glow, new Vector3(0.34f, 0.05f, 0.6f), b + new Vector3(0, 5.96f, 0) + reach, new Vector3(0, yaw, 0));
            g.Box(pole, new Vector3(0.4f, 0.3f, 0.4f), b + new Vector3(0, 0.15f, 0));
            kit.Solid("LampPost", g.Parent, b + new Vector3(0, 1.5f, 0), new Vector3(0.4f, 3f, 0.4f));
            lights.Add(new Vector4(b + new Vector3(0, 5.9f, 0) + reach, 11f));
        }
        // The bay canopy's two light tubes.
        foreach (float x in new[] { -3f, 3f }) lights.Add(new Vector4(x, 5.0f, 16f, 7f));
        return lights.ToArray();
    }

    private static (SceneObject Arm, SceneObject Handle, SceneObject Open, SceneObject Volume) MainBarrier(ContentKit kit, SceneObject world, StaticGroup g)
    {
        var metal = kit.Mat(Palette.Metal, surface: SurfaceKind.PaintedMetal);
        var yellow = kit.Mat(Palette.LineYellow);
        var black = kit.Mat(Palette.Trim);
        // Housing of the arm's motor, striped, on the road's edge, and the fork that the far end rests in.
        float pivot = SiteLayout.BarrierPivotX, fork = SiteLayout.BarrierForkX;
        var housing = new Vector3(pivot - 0.25f, 0, 0);
        g.SolidBox(yellow, new Vector3(0.55f, 1.0f, 0.55f), housing + new Vector3(0, 0.5f, 0));
        g.Box(black, new Vector3(0.57f, 0.12f, 0.57f), housing + new Vector3(0, 0.35f, 0));
        g.Box(black, new Vector3(0.57f, 0.12f, 0.57f), housing + new Vector3(0, 0.75f, 0));
        g.Box(metal, new Vector3(0.12f, 0.95f, 0.12f), new Vector3(fork, 0.47f, 0));
        g.Box(metal, new Vector3(0.3f, 0.06f, 0.12f), new Vector3(fork, 0.95f, 0));
        float length = fork - pivot;
        var arm = StripedArm(kit, world, "BarrierArm", new Vector3(pivot, 1.02f, 0), Vector3.Zero, length);
        // Solid to the player, so the view never ends up inside the arm; the camera ray and the triggers pass it.
        arm.Layer = Layers.IgnoreRay;
        arm.AddComponent(new BoxCollider { Size = new Vector3(length, 0.14f, 0.12f), Center = new Vector3(length * 0.5f, 0, 0), ReportsTriggers = false });
        Footway(kit, g, housing.X - 0.275f);

        // The control post: a pedestal with the lever and the console that raises the arm.
        var pedestal = kit.Mat(Palette.MetalDark, surface: SurfaceKind.PaintedMetal);
        g.SolidBox(pedestal, new Vector3(0.5f, 1.0f, 0.42f), SiteLayout.Control + new Vector3(0, 0.5f, 0));
        g.Box(yellow, new Vector3(0.52f, 0.08f, 0.44f), SiteLayout.Control + new Vector3(0, 0.9f, 0));
        var handle = kit.Node("Handle", world, SiteLayout.Control + new Vector3(0.14f, 1.02f, 0), new Vector3(-16, 0, 0));
        var leverMesh = kit.Mesh("lever", () =>
        {
            var b = new MeshBuilder(2);
            b.Box(new Vector3(0.1f, 0.08f, 0.16f), new Vector3(0, 0.02f, 0), 0);
            b.Cylinder(0.03f, 0.55f, new Vector3(0, 0.3f, 0), 0, null, 8);
            b.Sphere(new Vector3(0.12f, 0.12f, 0.12f), new Vector3(0, 0.6f, 0), 1);
            return b.Build("Lever");
        });
        ContentKit.AddVisual(handle, leverMesh, new[] { metal, kit.Mat(Palette.Knob) });

        var open = kit.Visual("Open", world, kit.Box(new Vector3(0.22f, 0.16f, 0.3f)),
            new[] { kit.Mat(Palette.ControlGreen, ShadingKind.Unlit, "Control glow") }, SiteLayout.Control + new Vector3(-0.12f, 1.05f, 0));
        open.Tag = Tags.Open;
        open.Layer = Layers.Interact;
        // Bigger than the console so the control is easy to aim at.
        open.AddComponent(new BoxCollider { Size = new Vector3(0.6f, 0.5f, 0.6f), Center = new Vector3(0.1f, 0.05f, 0) });
        open.SetActive(false);

        var volume = kit.Volume("OpenPartilce", world, SiteLayout.Control + new Vector3(-0.9f, 0, -0.6f), new Vector3(2.6f, 2.2f, 2.4f), Tags.OpenPartilce);
        return (arm, handle, open, volume);
    }

    /// <summary>
    /// The officers' way past the barrier: a paved footway from the control post, through a gap between the
    /// arm's housing and a bollard, to the bay. A player who follows the car in walks beside the arm, not into it.
    /// </summary>
    private static void Footway(ContentKit kit, StaticGroup g, float housingWest)
    {
        var paving = kit.Mat(Palette.Paving, name: "Footway", surface: SurfaceKind.Concrete);
        var seam = kit.Mat(Palette.PavingSeam, name: "Footway seam");
        var white = kit.Mat(Palette.LineWhite, ShadingKind.Unlit, "Road white", SurfaceKind.RoadPaint);
        float x1 = housingWest - 0.05f, x0 = SiteLayout.FootwayBollardX + 0.1f, mid = (x0 + x1) * 0.5f, w = x1 - x0;
        const float z0 = -3.7f, z1 = 7.95f;
        // Slabs a metre long with dark joints between them, a hair above the ground.
        for (float z = z0; z < z1 - 0.01f; z += 1f)
        {
            float e = MathF.Min(z1, z + 1f);
            g.Box(paving, new Vector3(w, 0.014f, e - z - 0.04f), new Vector3(mid, 0.013f, (z + e) * 0.5f));
            if (e < z1) g.Box(seam, new Vector3(w, 0.01f, 0.04f), new Vector3(mid, 0.011f, e));
        }
        // Crossing stripes where the footway passes the arm, so the gap reads as a way through.
        for (int i = 0; i < 4; i++)
            g.Box(white, new Vector3(w - 0.3f, 0.01f, 0.22f), new Vector3(mid, 0.025f, -0.9f + i * 0.5f + (i >= 2 ? 0.8f : 0f)));
        // The bollard on the far side of the gap, striped like the housing.
        var b = new Vector3(SiteLayout.FootwayBollardX, 0, 0);
        g.SolidBox(kit.Mat(Palette.LineYellow), new Vector3(0.18f, 0.95f, 0.18f), b + new Vector3(0, 0.475f, 0));
        g.Box(kit.Mat(Palette.Trim), new Vector3(0.2f, 0.1f, 0.2f), b + new Vector3(0, 0.6f, 0));
        g.Box(kit.Mat(Palette.Trim), new Vector3(0.2f, 0.1f, 0.2f), b + new Vector3(0, 0.85f, 0));
    }

    /// <summary>A red and white arm whose origin is its pivot; it reaches along its local +X and a roll of 50° lifts it.</summary>
    private static SceneObject StripedArm(ContentKit kit, SceneObject parent, string name, Vector3 pivot, Vector3 euler, float length)
    {
        var mesh = kit.Mesh($"arm {length}", () =>
        {
            var b = new MeshBuilder(3);
            const float seg = 0.6f;
            int n = (int)MathF.Ceiling(length / seg);
            for (int i = 0; i < n; i++)
            {
                float a = i * seg, e = MathF.Min(length, a + seg);
                b.Box(new Vector3(e - a, 0.12f, 0.09f), new Vector3((a + e) * 0.5f, 0, 0), i % 2);
            }
            b.Box(new Vector3(0.5f, 0.3f, 0.3f), new Vector3(-0.15f, 0, 0), 2);
            return b.Build("Barrier arm");
        });
        return kit.Visual(name, parent, mesh, new[] { kit.Mat(Palette.BarrierRed, surface: SurfaceKind.PaintedMetal), kit.Mat(Palette.BarrierWhite, surface: SurfaceKind.PaintedMetal), kit.Mat(Palette.MetalDark, surface: SurfaceKind.PaintedMetal) }, pivot, euler);
    }

    /// <summary>
    /// An exit barrier whose arm rests at local (0,0,0) under a mount turned by <paramref name="yaw"/>;
    /// the accept arm's mount is not turned, so its world and local rotations agree.
    /// </summary>
    private static SceneObject ExitBarrier(ContentKit kit, SceneObject world, StaticGroup g, string name, Vector3 post, float yaw, float length)
    {
        var yellow = kit.Mat(Palette.LineYellow);
        var metal = kit.Mat(Palette.Metal, surface: SurfaceKind.PaintedMetal);
        var rot = Matrix4x4.CreateRotationY(yaw * MathUtil.Deg2Rad);
        g.SolidBox(yellow, new Vector3(0.5f, 1.0f, 0.5f), post + new Vector3(0, 0.5f, 0));
        var far = post + Vector3.Transform(new Vector3(length + 0.25f, 0, 0), rot);
        g.Box(metal, new Vector3(0.12f, 0.95f, 0.12f), far + new Vector3(0, 0.47f, 0));
        var mount = kit.Node(name + "Mount", world, post + new Vector3(0, 1.02f, 0), yaw == 0f ? null : new Vector3(0, yaw, 0));
        var arm = StripedArm(kit, mount, name, new Vector3(0.2f, 0, 0), Vector3.Zero, length);
        // Solid to the player as the main arm is: walking up to it stops short of it, never inside it.
        arm.Layer = Layers.IgnoreRay;
        arm.AddComponent(new BoxCollider { Size = new Vector3(length, 0.14f, 0.12f), Center = new Vector3(length * 0.5f, 0, 0), ReportsTriggers = false });
        return arm;
    }

    /// <summary>The border gate beyond the hall: a frame over the road with the crossing's sign and flags.</summary>
    private static void BorderGate(ContentKit kit, StaticGroup g)
    {
        var concrete = kit.Mat(Palette.Concrete, surface: SurfaceKind.Concrete);
        var green = kit.Mat(Palette.FlagGreen);
        var white = kit.Mat(Palette.FlagWhite);
        float z = SiteLayout.BorderZ;
        g.SolidBox(concrete, new Vector3(0.9f, 6f, 0.9f), new Vector3(-5.2f, 3f, z + 1.5f));
        g.SolidBox(concrete, new Vector3(0.9f, 6f, 0.9f), new Vector3(5.2f, 3f, z + 1.5f));
        g.Box(concrete, new Vector3(11.3f, 1.2f, 1.0f), new Vector3(0, 6.4f, z + 1.5f));
        g.Box(green, new Vector3(8.0f, 0.8f, 0.06f), new Vector3(0, 6.4f, z + 0.97f));
        g.Box(white, new Vector3(1.98f, 0.78f, 0.065f), new Vector3(-3.0f, 6.4f, z + 0.96f));
        var pole = kit.Mat(Palette.Metal, surface: SurfaceKind.PaintedMetal);
        foreach (float x in new[] { -7.5f, 7.5f })
        {
            g.Cylinder(pole, 0.06f, 8f, new Vector3(x, 4f, z + 1.5f), null, 8);
            g.Box(green, new Vector3(1.6f, 1.05f, 0.03f), new Vector3(x + (x < 0 ? 0.85f : -0.85f), 7.3f, z + 1.5f));
            g.Box(white, new Vector3(0.38f, 1.03f, 0.04f), new Vector3(x + (x < 0 ? 0.25f : -0.25f), 7.3f, z + 1.5f));
        }
    }

    /// <summary>
    /// The customs hall that swallows departing cars: two portals, each closed by a dark strip curtain, an
    /// enclosed dark inside, a green sign over the accept portal and a red one over the reject portal.
    /// The reject lane's arm stands in front of its portal, pivoted far enough out that it is well up
    /// before a car reaches it. The accept and border arms stand inside the hall behind the accept
    /// curtain, where a car has already been taken away: the first accepted car of a visit lifts the accept
    /// arm, later ones leave it down, and no car is ever seen passing through a closed arm.
    /// </summary>
    private static (SceneObject Accept, SceneObject Border, SceneObject Decline) CustomsHall(ContentKit kit, SceneObject world, StaticGroup g)
    {
        var wall = kit.Mat(Palette.BoothWall);
        var trim = kit.Mat(Palette.BoothTrim);
        var roof = kit.Mat(Palette.BoothRoof);
        var inside = kit.Mat("#0E1013", ShadingKind.Unlit, "Hall inside");
        var curtain = kit.Mat("#1A1E24", ShadingKind.Unlit, "Hall curtain");
        var strip = kit.Mat("#2A3038", ShadingKind.Unlit, "Hall curtain strip");
        float front = SiteLayout.HallFrontZ, back = SiteLayout.HallBackZ, len = back - front, mid = (front + back) * 0.5f;
        float lx = SiteLayout.HallLeftX, rx = SiteLayout.HallRightX, pl = SiteLayout.PortalPillarLeftX, pr = SiteLayout.PortalPillarRightX;
        const float height = 4.4f, portalTop = 3.0f, wallT = 0.85f;

        // Outer walls, the pillar between the portals, the back, the roof and the lintel over both portals.
        g.SolidBox(wall, new Vector3(wallT, height, len), new Vector3(lx + wallT * 0.5f, height * 0.5f, mid));
        g.SolidBox(wall, new Vector3(wallT, height, len), new Vector3(rx - wallT * 0.5f, height * 0.5f, mid));
        g.SolidBox(wall, new Vector3(pr - pl, height, len), new Vector3((pl + pr) * 0.5f, height * 0.5f, mid));
        g.SolidBox(wall, new Vector3(rx - lx, height, 0.3f), new Vector3((lx + rx) * 0.5f, height * 0.5f, back - 0.15f));
        g.Box(roof, new Vector3(rx - lx + 0.4f, 0.3f, len + 0.4f), new Vector3((lx + rx) * 0.5f, height + 0.15f, mid));
        g.Box(wall, new Vector3(rx - lx, height - portalTop, 0.4f), new Vector3((lx + rx) * 0.5f, (height + portalTop) * 0.5f, front + 0.2f));
        g.Box(trim, new Vector3(rx - lx + 0.1f, 0.12f, 0.45f), new Vector3((lx + rx) * 0.5f, portalTop + 0.05f, front + 0.2f));
        // Dark inside: floor, ceiling and lining, so nothing beyond a curtain catches the light.
        float inL = lx + wallT, inR = rx - wallT;
        g.Box(inside, new Vector3(inR - inL - 0.02f, 0.02f, len - 0.02f), new Vector3((inL + inR) * 0.5f, 0.03f, mid));
        g.Box(inside, new Vector3(inR - inL - 0.02f, 0.02f, len - 0.02f), new Vector3((inL + inR) * 0.5f, portalTop - 0.02f, mid));
        // The curtains: an opaque sheet across each portal with hanging strips in front of it.
        void Curtain(float x0, float x1, float z)
        {
            g.SolidBox(curtain, new Vector3(x1 - x0 - 0.04f, portalTop, 0.06f), new Vector3((x0 + x1) * 0.5f, portalTop * 0.5f, z));
            for (float x = x0 + 0.18f; x < x1 - 0.1f; x += 0.36f)
                g.Box(strip, new Vector3(0.26f, portalTop - 0.08f, 0.02f), new Vector3(x, portalTop * 0.5f + 0.02f, z - 0.05f));
        }
        Curtain(lx + wallT, pl, SiteLayout.AcceptCurtainZ);
        Curtain(pr, rx - wallT, front + 0.05f);
        // Signs over the portals: a green arrow for the way on, a red bar for the way back.
        float ax = (lx + wallT + pl) * 0.5f, dx = (pr + rx - wallT) * 0.5f;
        g.Box(kit.Mat(Palette.FlagGreen, ShadingKind.Unlit, "Sign green"), new Vector3(2.2f, 0.8f, 0.06f), new Vector3(ax, 3.7f, front - 0.03f));
        var signWhite = kit.Mat(Palette.FlagWhite, ShadingKind.Unlit, "Sign white");
        g.Box(signWhite, new Vector3(0.18f, 0.5f, 0.07f), new Vector3(ax - 0.75f, 3.62f, front - 0.04f));
        g.Pyramid(signWhite, new Vector3(0.5f, 0.25f, 0.07f), new Vector3(ax - 0.75f, 3.87f, front - 0.04f));
        Lettering(g, signWhite, "ACCEPT", new Vector3(ax + 0.25f, 3.7f, front - 0.068f), -Vector3.UnitZ, 0.055f);
        g.Box(kit.Mat(Palette.BarrierRed, ShadingKind.Unlit, "Sign red"), new Vector3(2.2f, 0.8f, 0.06f), new Vector3(dx, 3.7f, front - 0.03f));
        g.Box(signWhite, new Vector3(0.5f, 0.16f, 0.07f), new Vector3(dx - 0.72f, 3.7f, front - 0.04f));
        Lettering(g, signWhite, "REJECT", new Vector3(dx + 0.25f, 3.7f, front - 0.068f), -Vector3.UnitZ, 0.055f);

        // The reject lane's arm reaches from a post beyond the hall's right wall across the right portal.
        var declineArm = ExitBarrier(kit, world, g, "DeclineBarrier", new Vector3(7.6f, 0, front - 0.35f), 180f, 5.3f);
        // The accept and border arms, out of sight behind the accept curtain.
        var acceptArm = ExitBarrier(kit, world, g, "AcceptBarrier", new Vector3(lx + wallT + 0.25f, 0, 28.5f), 0f, 2.6f);
        var borderArm = ExitBarrier(kit, world, g, "BorderCross", new Vector3(lx + wallT + 0.25f, 0, 31.5f), 0f, 2.6f);
        return (acceptArm, borderArm, declineArm);
    }

    /// <summary>
    /// The officers' booth: walls round a furnished room (a desk under the road window with a screen, a chair,
    /// a shelf and a light in the ceiling, lit at night), seen through clear windows. The player stays outside.
    /// </summary>
    private static void Booth(ContentKit kit, StaticGroup g, Material glass, Material roomLight)
    {
        var wall = kit.Mat(Palette.BoothWall);
        var trim = kit.Mat(Palette.BoothTrim);
        var roof = kit.Mat(Palette.BoothRoof);
        var c = SiteLayout.Booth;
        const float h = 2.7f, t = 0.12f, o = 1.5f, i = o - t;
        kit.Solid("Booth", g.Parent, c + new Vector3(0, h * 0.5f, 0), new Vector3(3.0f, h, 3.0f));
        // A wall with a window cut out: the pieces below, above and to each side of the opening.
        // along: the wall's direction (X or Z), span: its extent along that axis, fixed: where it stands across.
        void WallWithWindow(bool alongZ, float fixedAt, float from, float to, float w0, float w1, float y0, float y1)
        {
            Vector3 Box(float a0, float a1, float b0, float b1, out Vector3 size)
            {
                size = alongZ ? new Vector3(t, b1 - b0, a1 - a0) : new Vector3(a1 - a0, b1 - b0, t);
                float ma = (a0 + a1) * 0.5f, mb = (b0 + b1) * 0.5f;
                return c + (alongZ ? new Vector3(fixedAt, mb, ma) : new Vector3(ma, mb, fixedAt));
            }
            foreach (var (a0, a1, b0, b1) in new[] { (from, to, 0f, y0), (from, to, y1, h), (from, w0, y0, y1), (w1, to, y0, y1) })
            {
                if (a1 - a0 < 1e-3f || b1 - b0 < 1e-3f) continue;
                var at = Box(a0, a1, b0, b1, out var size);
                g.Box(wall, size, at);
            }
            var pane = Box(w0, w1, y0, y1, out var paneSize);
            g.Box(glass, alongZ ? new Vector3(0.02f, paneSize.Y, paneSize.Z) : new Vector3(paneSize.X, paneSize.Y, 0.02f), pane);
        }
        float m = o - t * 0.5f;
        // Towards the road and towards the barrier the big windows, a small one at the side, none at the back.
        WallWithWindow(true, m, -o, o, -1.1f, 1.1f, 1.2f, 2.2f);
        WallWithWindow(false, m, -o, i, -1.1f, 1.1f, 1.2f, 2.2f);
        WallWithWindow(true, -m, -i, i, 0.1f, 1.1f, 1.4f, 2.2f);
        g.Box(wall, new Vector3(o + i, h, t), c + new Vector3((i - o) * 0.5f, h * 0.5f, -m));
        g.Box(trim, new Vector3(3.06f, 0.35f, 3.06f), c + new Vector3(0, 0.17f, 0));
        g.Box(roof, new Vector3(3.8f, 0.22f, 3.8f), c + new Vector3(0, 2.82f, 0));
        g.Box(trim, new Vector3(3.84f, 0.1f, 3.84f), c + new Vector3(0, 2.68f, 0));
        g.Box(trim, new Vector3(0.9f, 2.05f, 0.05f), c + new Vector3(-0.6f, 1.02f, -1.52f));
        // Frames round the two big windows: sills, heads and a mullion each.
        foreach (float dy in new[] { -0.53f, 0.53f })
        {
            g.Box(trim, new Vector3(0.08f, 0.07f, 2.34f), c + new Vector3(1.55f, 1.7f + dy, 0));
            g.Box(trim, new Vector3(2.34f, 0.07f, 0.08f), c + new Vector3(0, 1.7f + dy, 1.55f));
        }
        foreach (float d in new[] { -1.13f, 0f, 1.13f })
        {
            g.Box(trim, new Vector3(0.08f, 1.1f, 0.07f), c + new Vector3(1.555f, 1.7f, d));
            g.Box(trim, new Vector3(0.07f, 1.1f, 0.08f), c + new Vector3(d, 1.7f, 1.555f));
        }
        // The roof's edge: a fascia board round the overhang.
        foreach (float s in new[] { -1f, 1f })
        {
            g.Box(trim, new Vector3(3.9f, 0.16f, 0.06f), c + new Vector3(0, 2.8f, s * 1.93f));
            g.Box(trim, new Vector3(0.06f, 0.16f, 3.9f), c + new Vector3(s * 1.93f, 2.8f, 0));
        }
        // The sign band over the road window names the post.
        g.Box(trim, new Vector3(0.06f, 0.45f, 2.8f), c + new Vector3(1.54f, 2.4f, 0));
        Lettering(g, kit.Mat(Palette.LineYellow, ShadingKind.Unlit, "Road yellow", SurfaceKind.RoadPaint), "CONTROL", c + new Vector3(1.578f, 2.4f, 0), Vector3.UnitX, 0.05f);

        // The room: floor, ceiling with its light, and the officer's desk, screen and chair.
        var floor = kit.Mat(Palette.MetalDark, surface: SurfaceKind.PaintedMetal);
        g.Box(floor, new Vector3(2 * i, 0.015f, 2 * i), c + new Vector3(0, 0.3525f, 0));
        g.Box(wall, new Vector3(2 * i, 0.02f, 2 * i), c + new Vector3(0, 2.62f, 0));
        g.Box(roomLight, new Vector3(1.2f, 0.03f, 0.45f), c + new Vector3(0.2f, 2.595f, 0));
        var desk = kit.Mat(Palette.DeskTop, name: "Desk", surface: SurfaceKind.Wood);
        var dark = kit.Mat(Palette.Chair, surface: SurfaceKind.PaintedMetal);
        const float top = 1.11f;
        g.Box(desk, new Vector3(0.62f, 0.04f, 2.5f), c + new Vector3(i - 0.31f, top - 0.02f, 0));
        g.Box(dark, new Vector3(0.04f, top - 0.4f, 2.4f), c + new Vector3(i - 0.58f, 0.36f + (top - 0.4f) * 0.5f, 0));
        foreach (float z in new[] { -1.2f, 1.2f }) g.Box(dark, new Vector3(0.56f, top - 0.4f, 0.04f), c + new Vector3(i - 0.31f, 0.36f + (top - 0.4f) * 0.5f, z));
        g.Box(dark, new Vector3(0.16f, 0.1f, 0.22f), c + new Vector3(i - 0.22f, top + 0.05f, -0.55f));
        g.Box(dark, new Vector3(0.06f, 0.38f, 0.56f), c + new Vector3(i - 0.2f, top + 0.33f, -0.55f), new Vector3(0, -20, 0));
        g.Box(kit.Mat(Palette.Screen, ShadingKind.Unlit, "Booth screen"), new Vector3(0.012f, 0.32f, 0.5f),
            c + new Vector3(i - 0.2f, top + 0.33f, -0.55f) + Vector3.Transform(new Vector3(-0.036f, 0, 0), Matrix4x4.CreateRotationY(-20f * MathUtil.Deg2Rad)), new Vector3(0, -20, 0));
        g.Box(kit.Mat(Palette.LineWhite), new Vector3(0.24f, 0.01f, 0.32f), c + new Vector3(i - 0.35f, top + 0.005f, 0.45f), new Vector3(0, 12, 0));
        g.Box(dark, new Vector3(0.14f, 0.05f, 0.2f), c + new Vector3(i - 0.2f, top + 0.025f, 0.95f));
        var chair = c + new Vector3(0.25f, 0.36f, -0.2f);
        g.Box(dark, new Vector3(0.46f, 0.07f, 0.46f), chair + new Vector3(0, 0.46f, 0));
        g.Box(dark, new Vector3(0.07f, 0.5f, 0.44f), chair + new Vector3(-0.22f, 0.8f, 0));
        g.Cylinder(floor, 0.03f, 0.4f, chair + new Vector3(0, 0.22f, 0), null, 6);
        g.Box(floor, new Vector3(0.5f, 0.04f, 0.07f), chair + new Vector3(0, 0.02f, 0));
        g.Box(floor, new Vector3(0.07f, 0.04f, 0.5f), chair + new Vector3(0, 0.02f, 0));
        // A shelf of files on the side wall.
        g.Box(desk, new Vector3(0.3f, 0.03f, 1.1f), c + new Vector3(-i + 0.15f, 1.55f, -0.65f));
        var files = new[] { kit.Mat(Palette.UiBlue), kit.Mat(Palette.FlagGreen), kit.Mat(Palette.BarrierRed) };
        for (int k = 0; k < 6; k++)
            g.Box(files[k % 3], new Vector3(0.24f, 0.3f, 0.07f), c + new Vector3(-i + 0.15f, 1.715f, -1.1f + k * 0.11f));
    }

    /// <summary>Block letters standing on a face that looks along <paramref name="normal"/>, centred at <paramref name="centre"/>.</summary>
    private static void Lettering(StaticGroup g, Material m, string text, Vector3 centre, Vector3 normal, float cell)
    {
        var k = new Models.ShapeKit();
        var right = Vector3.Normalize(Vector3.Cross(normal, Vector3.UnitY));
        Models.PlateFont.Lay(k, text, centre, normal, right, cell);
        g.For(m).Add(k.Build("Lettering " + text), Matrix4x4.Identity);
    }

    private static SceneObject Registration(ContentKit kit, SceneObject world, StaticGroup g)
    {
        var r = SiteLayout.Register;
        // The sign-in counter under an awning, facing the pad where the officer signs in.
        var wood = kit.Mat(Palette.Wood, surface: SurfaceKind.Wood);
        var trim = kit.Mat(Palette.BoothTrim);
        var desk = r + new Vector3(-1.6f, 0, 0.2f);
        g.SolidBox(wood, new Vector3(0.7f, 1.0f, 1.6f), desk + new Vector3(0, 0.5f, 0));
        g.Box(kit.Mat(Palette.DeskTop, name: "Desk", surface: SurfaceKind.Wood), new Vector3(0.86f, 0.05f, 1.76f), desk + new Vector3(0.04f, 1.025f, 0));
        g.Box(trim, new Vector3(0.02f, 0.12f, 1.6f), desk + new Vector3(0.36f, 0.86f, 0));
        // The sign-in book lies open towards the pad, with a pen on a cord.
        var paper = kit.Mat(Palette.LineWhite);
        g.Box(kit.Mat(Palette.BoothTrim), new Vector3(0.34f, 0.02f, 0.5f), desk + new Vector3(0.12f, 1.06f, -0.15f), new Vector3(0, 0, -8));
        g.Box(paper, new Vector3(0.3f, 0.012f, 0.22f), desk + new Vector3(0.12f, 1.076f, -0.27f), new Vector3(0, 0, -8));
        g.Box(paper, new Vector3(0.3f, 0.012f, 0.22f), desk + new Vector3(0.12f, 1.076f, -0.03f), new Vector3(0, 0, -8));
        g.Box(kit.Mat(Palette.UiBlue), new Vector3(0.14f, 0.014f, 0.014f), desk + new Vector3(0.2f, 1.09f, 0.25f), new Vector3(0, 30, 0));
        g.Box(kit.Mat(Palette.Window), new Vector3(0.3f, 0.22f, 0.4f), desk + new Vector3(-0.1f, 1.16f, 0.45f), new Vector3(0, 0, -20));
        var pole = kit.Mat(Palette.MetalDark, surface: SurfaceKind.PaintedMetal);
        foreach (float dz in new[] { -0.9f, 0.9f }) g.Cylinder(pole, 0.05f, 2.5f, desk + new Vector3(-0.3f, 1.25f, dz), null, 8);
        g.Box(kit.Mat(Palette.BoothRoof), new Vector3(1.6f, 0.08f, 2.2f), desk + new Vector3(0.15f, 2.5f, 0));
        // Its board under the awning's edge says what the pad is for.
        g.Box(trim, new Vector3(0.05f, 0.36f, 1.7f), desk + new Vector3(0.9f, 2.28f, 0));
        Lettering(g, kit.Mat(Palette.FlagWhite, ShadingKind.Unlit, "Sign white"), "SIGN IN", desk + new Vector3(0.933f, 2.28f, 0), Vector3.UnitX, 0.05f);

        var pad = kit.Volume("RegistrationPoint", world, r, new Vector3(1.6f, 2.0f, 1.6f), Tags.Rejister);
        var ringMesh = kit.Mesh("register ring", () => new MeshBuilder(1).Cylinder(0.75f, 0.03f, new Vector3(0, 0.02f, 0), 0, null, 24).Build("Register pad"));
        var ring = kit.Visual("Pad", pad, ringMesh, new[] { kit.Mat(Palette.RegisterPad[..7], ShadingKind.Unlit, "Register pad") }, Vector3.Zero);
        ring.Layer = Layers.IgnoreRay;
        var arrow = ArrowVisual(kit, pad, Palette.RegisterPad);
        pad.AddComponent(new Beacon { Ring = ring.Transform, Arrow = arrow.Transform });
        return pad;
    }

    private static (SceneObject Door, Animator Anim, MeshRenderer Renderer, Material Red) Scanner(ContentKit kit, SceneObject world, StaticGroup g)
    {
        var body = kit.Mat(Palette.ScannerBody, surface: SurfaceKind.PaintedMetal);
        var glow = kit.Mat(Palette.ScannerGlow, ShadingKind.Unlit, "Scanner glow");
        var dark = kit.Mat(Palette.MetalDark, surface: SurfaceKind.PaintedMetal);
        var d = SiteLayout.ScannerDoor;
        float cz = d.Z;
        // Walls: back, two sides, roof; the entrance faces the bay (+X).
        g.SolidBox(body, new Vector3(0.12f, 2.5f, 1.8f), new Vector3(d.X - 1.95f, 1.25f, cz));
        g.SolidBox(body, new Vector3(1.95f, 2.5f, 0.12f), new Vector3(d.X - 0.97f, 1.25f, cz - 0.84f));
        g.SolidBox(body, new Vector3(1.95f, 2.5f, 0.12f), new Vector3(d.X - 0.97f, 1.25f, cz + 0.84f));
        g.Box(body, new Vector3(2.2f, 0.2f, 2.0f), new Vector3(d.X - 0.97f, 2.58f, cz));
        g.Box(dark, new Vector3(2.2f, 0.1f, 2.0f), new Vector3(d.X - 0.97f, 0.05f, cz));
        // The door slides into a pocket beside the entrance.
        g.SolidBox(body, new Vector3(0.3f, 2.5f, 1.5f), new Vector3(d.X + 0.05f, 1.25f, cz - 1.55f));
        g.Box(body, new Vector3(0.34f, 0.4f, 3.3f), new Vector3(d.X + 0.05f, 2.3f, cz - 0.7f));
        g.Box(glow, new Vector3(0.38f, 0.08f, 3.1f), new Vector3(d.X + 0.05f, 2.2f, cz - 0.7f));
        // Scanning plates inside.
        foreach (float y in new[] { 0.5f, 1.1f, 1.7f })
        {
            g.Box(glow, new Vector3(1.2f, 0.05f, 0.02f), new Vector3(d.X - 1.0f, y, cz - 0.77f));
            g.Box(glow, new Vector3(1.2f, 0.05f, 0.02f), new Vector3(d.X - 1.0f, y, cz + 0.77f));
        }
        g.Box(glow, new Vector3(0.02f, 1.6f, 0.05f), new Vector3(d.X - 1.88f, 1.2f, cz));

        var doorMat = kit.Mat(Palette.ScanDoor, ShadingKind.Transparent, "Scanner door");
        var red = new Material("Scanner door red", ShadingKind.Transparent) { Color = Color.FromHex(Palette.ScanDoorRed) };
        var doorMesh = kit.Mesh("scanner door", () =>
        {
            var b = new MeshBuilder(1);
            b.Box(new Vector3(1.5f, 2.1f, 0.06f), new Vector3(0, 1.07f, 0), 0);
            return b.Build("Scanner door");
        });
        // Turned so the door's local X runs along the wall: sliding by +X tucks it into the pocket.
        var door = kit.Visual("ScanDoor", world, doorMesh, new[] { doorMat }, new Vector3(d.X + 0.02f, 0, cz), new Vector3(0, 90, 0));
        door.Layer = Layers.Interact;
        door.AddComponent(new BoxCollider { Size = new Vector3(1.5f, 2.1f, 0.2f), Center = new Vector3(0, 1.07f, 0) });
        var anim = door.AddComponent<Animator>();
        var closed = anim.AddState(new AnimatorStateDef("Closed", 0.7f, loop: false));
        var opened = anim.AddState(new AnimatorStateDef("Open", 0.7f, loop: false));
        closed.Transitions.Add(new AnimatorTransition { To = "Open", Trigger = "OpenDoor" });
        // Stray triggers are used up where they change nothing, so a later one is not acted on late.
        closed.Transitions.Add(new AnimatorTransition { To = "Closed", Trigger = "CloseDoor" });
        closed.Transitions.Add(new AnimatorTransition { To = "Closed", Trigger = "Empty" });
        opened.Transitions.Add(new AnimatorTransition { To = "Closed", Trigger = "CloseDoor" });
        opened.Transitions.Add(new AnimatorTransition { To = "Open", Trigger = "Empty" });
        opened.Transitions.Add(new AnimatorTransition { To = "Open", Trigger = "OpenDoor" });
        door.AddComponent(new SlidingDoor { Animator = anim, SlideDistance = 1.45f });
        return (door, anim, door.GetComponent<MeshRenderer>()!, red);
    }

    private static void Bay(ContentKit kit, StaticGroup g)
    {
        var concrete = kit.Mat(Palette.Concrete, surface: SurfaceKind.Concrete);
        var yellow = kit.Mat(Palette.LineYellow, ShadingKind.Unlit, "Road yellow", SurfaceKind.RoadPaint);
        var pillar = kit.Mat(Palette.ConcreteDark, surface: SurfaceKind.Concrete);
        var roof = kit.Mat(Palette.BoothRoof);
        g.Grid(concrete, MeshBuilder.Lines(-10, 10, 1.25f), MeshBuilder.Lines(8, 24, 1.25f), 0.027f);
        // The bay's box around the car and a hatched strip for the dog's walk.
        var c = SiteLayout.BayCar;
        var bay = SiteLayout.BayHalf;
        g.Box(yellow, new Vector3(0.15f, 0.01f, bay.Y * 2f), c + new Vector3(-bay.X, 0.03f, 0));
        g.Box(yellow, new Vector3(0.15f, 0.01f, bay.Y * 2f), c + new Vector3(bay.X, 0.03f, 0));
        g.Box(yellow, new Vector3(bay.X * 2f + 0.15f, 0.01f, 0.15f), c + new Vector3(0, 0.03f, bay.Y));
        g.Box(yellow, new Vector3(bay.X * 2f + 0.15f, 0.01f, 0.15f), c + new Vector3(0, 0.03f, -bay.Y));
        g.Box(kit.Mat(Palette.LineWhite, ShadingKind.Unlit, "Road white", SurfaceKind.RoadPaint), new Vector3(0.12f, 0.01f, 3.2f), c + new Vector3(-5.3f, 0.03f, 0));
        // Canopy over the bay.
        foreach (var (x, z) in new[] { (-6.2f, 9.4f), (6.2f, 9.4f), (-6.2f, 22.6f), (6.2f, 22.6f) })
        {
            g.SolidBox(pillar, new Vector3(0.45f, 5.2f, 0.45f), new Vector3(x, 2.6f, z));
            g.Box(kit.Mat(Palette.LineYellow), new Vector3(0.47f, 0.8f, 0.47f), new Vector3(x, 0.4f, z));
        }
        g.Box(roof, new Vector3(13.4f, 0.35f, 14.2f), new Vector3(0, 5.35f, 16));
        g.Box(kit.Mat(Palette.BoothTrim), new Vector3(13.5f, 0.5f, 0.1f), new Vector3(0, 5.2f, 9.0f));
        // The post's name over the bay, read by every driver coming in.
        g.Box(kit.Mat(Palette.BoothTrim), new Vector3(5.4f, 0.5f, 0.06f), new Vector3(0, 4.72f, 8.86f));
        Lettering(g, kit.Mat(Palette.FlagWhite, ShadingKind.Unlit, "Sign white"), "BORDER CHECKPOINT", new Vector3(0, 4.72f, 8.822f), -Vector3.UnitZ, 0.07f);
        g.Box(kit.Mat(Palette.BoothTrim), new Vector3(13.5f, 0.5f, 0.1f), new Vector3(0, 5.2f, 23.0f));
        foreach (float x in new[] { -3f, 3f })
            g.Box(kit.Mat(Palette.LineWhite, ShadingKind.Unlit, "Road white", SurfaceKind.RoadPaint), new Vector3(0.3f, 0.05f, 10f), new Vector3(x, 5.15f, 16));
    }

    private static void Kennel(ContentKit kit, StaticGroup g)
    {
        var wood = kit.Mat(Palette.Kennel, surface: SurfaceKind.Wood);
        var roof = kit.Mat(Palette.KennelRoof, surface: SurfaceKind.Wood);
        var k = SiteLayout.Kennel;
        g.SolidBox(wood, new Vector3(1.3f, 0.9f, 1.1f), k + new Vector3(0, 0.45f, 0));
        g.Box(roof, new Vector3(0.85f, 0.08f, 1.3f), k + new Vector3(-0.32f, 1.05f, 0), new Vector3(0, 0, 32));
        g.Box(roof, new Vector3(0.85f, 0.08f, 1.3f), k + new Vector3(0.32f, 1.05f, 0), new Vector3(0, 0, -32));
        g.Box(kit.Mat(Palette.Trim), new Vector3(0.45f, 0.55f, 0.02f), k + new Vector3(0, 0.32f, -0.56f));
        g.Cylinder(kit.Mat(Palette.Metal, surface: SurfaceKind.PaintedMetal), 0.18f, 0.1f, k + new Vector3(-1.1f, 0.05f, -0.6f), null, 12);
    }

    // A round traffic cone on its square foot, and the reflective band round its middle.
    private static readonly Mesh s_coneBody = new Models.ShapeKit()
        .Lathe(new[] { new Vector2(0, 0.04f), new Vector2(0.17f, 0.04f), new Vector2(0.03f, 0.74f), new Vector2(0, 0.74f) }, 12, Matrix4x4.Identity)
        .Build("Cone");
    private static readonly Mesh s_coneBand = new Models.ShapeKit()
        .Lathe(new[] { new Vector2(ConeRadius(0.3f) - 0.01f, 0.3f), new Vector2(ConeRadius(0.3f) + 0.006f, 0.3f),
            new Vector2(ConeRadius(0.4f) + 0.006f, 0.4f), new Vector2(ConeRadius(0.4f) - 0.01f, 0.4f) }, 12, Matrix4x4.Identity)
        .Build("Cone band");

    private static float ConeRadius(float y) => 0.17f - 0.14f * (y - 0.04f) / 0.7f;

    private static void Props(ContentKit kit, StaticGroup g)
    {
        var sand = kit.Mat(Palette.Sandbag);
        var cone = kit.Mat(Palette.Cone);
        var white = kit.Mat(Palette.BarrierWhite);
        var concrete = kit.Mat(Palette.Concrete, surface: SurfaceKind.Concrete);
        // Sandbag bunker beside the approach.
        for (int row = 0; row < 3; row++)
            for (int i = 0; i < 6; i++)
                g.Box(sand, new Vector3(0.62f, 0.26f, 0.36f), new Vector3(-6.0f + (row % 2) * 0.3f, 0.13f + row * 0.26f, -16f + i * 0.64f), new Vector3(0, 90, 0));
        kit.Solid("Sandbags", g.Parent, new Vector3(-6.0f, 0.4f, -14.4f), new Vector3(0.8f, 0.8f, 4f));
        // Cones leading into the lane and round the bay.
        foreach (var p in new Vector3[] { new(-3.0f, 0, -14), new(-2.6f, 0, -11), new(3.0f, 0, -14), new(2.6f, 0, -11), new(-9.5f, 0, 9.5f), new(9.5f, 0, 9.5f), new(9.5f, 0, 22.5f), new(-9.5f, 0, 22.5f) })
        {
            g.For(cone).Add(s_coneBody, Matrix4x4.CreateTranslation(p), 0);
            g.For(white).Add(s_coneBand, Matrix4x4.CreateTranslation(p), 0);
            g.Box(cone, new Vector3(0.44f, 0.04f, 0.44f), p + new Vector3(0, 0.02f, 0));
        }
        // Concrete blocks lining the accept lane and the reject lane.
        for (float z = 36f; z < 44f; z += 2.6f)
        {
            g.SolidBox(concrete, new Vector3(0.6f, 0.8f, 2.2f), new Vector3(-4.4f, 0.4f, z));
            g.SolidBox(concrete, new Vector3(0.6f, 0.8f, 2.2f), new Vector3(4.4f, 0.4f, z));
        }
        // Perimeter fence.
        var post = kit.Mat(Palette.MetalDark, surface: SurfaceKind.PaintedMetal);
        var rail = kit.Mat(Palette.Metal, surface: SurfaceKind.PaintedMetal);
        foreach (var (x, z0, z1) in new[] { (-15f, -30f, 42f), (15f, -30f, 42f) })
        {
            for (float z = z0; z <= z1 + 0.01f; z += 4f) g.Box(post, new Vector3(0.1f, 1.8f, 0.1f), new Vector3(x, 0.9f, z));
            float len = z1 - z0, mid = (z0 + z1) * 0.5f;
            g.Box(rail, new Vector3(0.05f, 0.06f, len), new Vector3(x, 1.7f, mid));
            g.Box(rail, new Vector3(0.05f, 0.06f, len), new Vector3(x, 0.9f, mid));
            kit.Solid("Fence", g.Parent, new Vector3(x, 0.9f, mid), new Vector3(0.2f, 1.8f, len));
        }
        // A flag at the booth and a signboard before the stop line.
        g.Cylinder(post, 0.05f, 7f, new Vector3(-11.6f, 3.5f, 0.5f), null, 8);
        g.Box(kit.Mat(Palette.FlagGreen), new Vector3(0.03f, 1.0f, 1.2f), new Vector3(-11.6f, 6.4f, 1.25f));
        g.Box(kit.Mat(Palette.FlagWhite), new Vector3(0.04f, 0.98f, 0.35f), new Vector3(-11.6f, 6.4f, 0.7f));
        StopSign(kit, g, new Vector3(4.6f, 0, -6f));
        // Trees outside the fence.
        var trunk = kit.Mat(Palette.Wood, surface: SurfaceKind.Wood);
        var leaf = kit.Mat(Palette.Leaf);
        var leafDark = kit.Mat(Palette.LeafDark);
        var trees = new (float X, float Z, float S)[] { (-19, -20, 1f), (-22, 4, 1.3f), (-18, 26, 1.1f), (19, -8, 1.2f), (21, 12, 0.9f), (24, 40, 1.3f), (-24, 45, 1.2f), (18, -32, 1f) };
        for (int i = 0; i < trees.Length; i++)
        {
            var (x, z, s) = trees[i];
            g.Cylinder(trunk, 0.18f * s, 2.4f * s, new Vector3(x, 1.2f * s, z), null, 8);
            g.Sphere(i % 2 == 0 ? leaf : leafDark, new Vector3(2.6f, 2.2f, 2.6f) * s, new Vector3(x, 3.2f * s, z));
        }
    }

    // An octagonal STOP sign on a post, facing the cars that come up the road.
    private static readonly Mesh s_stopPlate = new Models.ShapeKit()
        .Slab(Octagon(0.42f), 0.015f, 0.006f, Models.ShapeKit.Frame(Vector3.Zero)).Build("Stop sign");
    private static readonly Mesh s_stopRim = new Models.ShapeKit()
        .Slab(Octagon(0.46f), 0.01f, 0f, Models.ShapeKit.Frame(new Vector3(0, 0, 0.018f))).Build("Stop sign rim");

    private static Vector2[] Octagon(float r)
    {
        var p = new Vector2[8];
        for (int i = 0; i < 8; i++) { float a = (i + 0.5f) * MathF.Tau / 8; p[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * r; }
        return p;
    }

    private static void StopSign(ContentKit kit, StaticGroup g, Vector3 at)
    {
        g.Cylinder(kit.Mat(Palette.MetalDark, surface: SurfaceKind.PaintedMetal), 0.04f, 2.4f, at + new Vector3(0, 1.2f, 0.05f), null, 8);
        kit.Solid("SignPost", g.Parent, at + new Vector3(0, 1.2f, 0.05f), new Vector3(0.12f, 2.4f, 0.12f));
        var face = at + new Vector3(0, 2.35f, 0);
        g.For(kit.Mat(Palette.StopRed, surface: SurfaceKind.PaintedMetal)).Add(s_stopPlate, Matrix4x4.CreateTranslation(face), 0);
        g.For(kit.Mat(Palette.BarrierWhite)).Add(s_stopRim, Matrix4x4.CreateTranslation(face), 0);
        Lettering(g, kit.Mat(Palette.FlagWhite, ShadingKind.Unlit, "Sign white"), "STOP", face + new Vector3(0, 0, -0.022f), -Vector3.UnitZ, 0.045f);
    }

    // ---- Markers and trails --------------------------------------------------------------------

    /// <summary>
    /// A guidance marker: a breathing ring with a bobbing arrow above it. With a volume, the marker's own
    /// object carries the trigger and the tag of its name, so walking into it finds the marker itself.
    /// Built hidden; the game shows it when it is the next station.
    /// </summary>
    public const float MarkerArrowHeight = 1.15f;

    public static SceneObject Marker(ContentKit kit, SceneObject parent, string name, Vector3 at, bool withVolume = true)
    {
        var o = withVolume
            ? kit.Volume(name, parent, at, new Vector3(1.6f, 2.0f, 1.6f), name)
            : kit.Node(name, parent, at);
        o.Layer = Layers.IgnoreRay;
        var ringMesh = kit.Mesh("beacon ring", () =>
        {
            var b = new MeshBuilder(1);
            // A ring of short segments: reads as a circle from any side at this size.
            const int n = 16;
            for (int i = 0; i < n; i++)
            {
                float a = i * MathF.Tau / n;
                b.Box(new Vector3(0.3f, 0.03f, 0.09f), new Vector3(MathF.Sin(a) * 0.62f, 0.03f, MathF.Cos(a) * 0.62f), 0, new Vector3(0, a * MathUtil.Rad2Deg + 90, 0));
            }
            return b.Build("Beacon ring");
        });
        var ring = kit.Visual("Ring", o, ringMesh, new[] { kit.Mat(Palette.Beacon, ShadingKind.Unlit, "Beacon") }, Vector3.Zero);
        ring.Layer = Layers.IgnoreRay;
        var arrow = ArrowVisual(kit, o, Palette.Beacon);
        // At chest height: looked at from close by, an arrow higher up would rise to the top of the view.
        o.AddComponent(new Beacon { Ring = ring.Transform, Arrow = arrow.Transform, ArrowHeight = MarkerArrowHeight, BobHeight = 0.12f });
        o.SetActive(false);
        return o;
    }

    private static SceneObject ArrowVisual(ContentKit kit, SceneObject parent, string hex)
    {
        var mesh = kit.Mesh("beacon arrow", () =>
        {
            var b = new MeshBuilder(1);
            b.Box(new Vector3(0.12f, 0.4f, 0.12f), new Vector3(0, 0.42f, 0), 0);
            b.Pyramid(new Vector3(0.4f, 0.32f, 0.4f), new Vector3(0, 0.22f, 0), 0, new Vector3(180, 0, 0));
            return b.Build("Beacon arrow");
        });
        var arrow = kit.Visual("Arrow", parent, mesh, new[] { kit.Mat(hex, hex.Length > 7 ? ShadingKind.Transparent : ShadingKind.Unlit, "Beacon " + hex) }, new Vector3(0, 1.6f, 0));
        arrow.Layer = Layers.IgnoreRay;
        return arrow;
    }

    /// <summary>Chevrons on the ground along a polyline, pointing the way; one mesh for the whole trail.</summary>
    public static SceneObject Trail(ContentKit kit, SceneObject parent, string name, Vector3[] points, string hex)
    {
        var b = new MeshBuilder(1);
        const float spacing = 1.1f;
        float carry = 0.6f;
        for (int i = 0; i + 1 < points.Length; i++)
        {
            var a = points[i]; var e = points[i + 1];
            var d = e - a; d.Y = 0;
            float len = d.Length();
            if (len < 1e-3f) continue;
            var dir = d / len;
            float yaw = MathF.Atan2(dir.X, dir.Z) * MathUtil.Rad2Deg;
            for (float t = carry; t < len; t += spacing)
            {
                var p = a + dir * t + new Vector3(0, 0.04f, 0);
                var rot = Matrix4x4.CreateRotationY(yaw * MathUtil.Deg2Rad);
                b.Box(new Vector3(0.12f, 0.02f, 0.55f), p + Vector3.Transform(new Vector3(-0.17f, 0, 0), rot), 0, new Vector3(0, yaw + 40, 0));
                b.Box(new Vector3(0.12f, 0.02f, 0.55f), p + Vector3.Transform(new Vector3(0.17f, 0, 0), rot), 0, new Vector3(0, yaw - 40, 0));
                carry = t + spacing - len;
            }
        }
        var trail = kit.Visual(name, parent, b.Build(name), new[] { kit.Mat(hex, ShadingKind.Unlit, "Trail " + hex) }, Vector3.Zero);
        trail.Layer = Layers.IgnoreRay;
        return trail;
    }

    // ---- Level dressing ------------------------------------------------------------------------

    private static void Dress(ContentKit kit, SceneObject dressing, LevelTheme theme)
    {
        var g = new StaticGroup(kit, dressing, "Dressing " + theme);
        switch (theme)
        {
            case LevelTheme.Morning:
                // Planters and a bench by the booth: a tidy first day.
                foreach (var p in new Vector3[] { new(-5.6f, 0, -8.5f), new(-5.6f, 0, -11.5f), new(-12.6f, 0, -4.5f) })
                {
                    g.Box(kit.Mat(Palette.ConcreteDark, surface: SurfaceKind.Concrete), new Vector3(0.9f, 0.5f, 0.9f), p + new Vector3(0, 0.25f, 0));
                    g.Sphere(kit.Mat(Palette.Leaf), new Vector3(0.9f, 0.6f, 0.9f), p + new Vector3(0, 0.7f, 0));
                    g.Sphere(kit.Mat("#E85D75"), new Vector3(0.25f, 0.2f, 0.25f), p + new Vector3(0.2f, 0.95f, 0.1f));
                    g.Sphere(kit.Mat("#F5D547"), new Vector3(0.22f, 0.2f, 0.22f), p + new Vector3(-0.2f, 0.9f, -0.15f));
                }
                g.Box(kit.Mat(Palette.Wood, surface: SurfaceKind.Wood), new Vector3(0.5f, 0.08f, 1.8f), new Vector3(-12.8f, 0.45f, -8f));
                g.Box(kit.Mat(Palette.MetalDark, surface: SurfaceKind.PaintedMetal), new Vector3(0.45f, 0.45f, 0.1f), new Vector3(-12.8f, 0.22f, -7.3f));
                g.Box(kit.Mat(Palette.MetalDark, surface: SurfaceKind.PaintedMetal), new Vector3(0.45f, 0.45f, 0.1f), new Vector3(-12.8f, 0.22f, -8.7f));
                break;
            case LevelTheme.DustyNoon:
                // Sand blown across the shoulders and a water tanker waiting off the road.
                var sand = kit.Mat(Palette.Sand);
                foreach (var (x, z, s) in new[] { (-4.6f, -30f, 1.4f), (4.8f, -20f, 1.1f), (-4.4f, 12f, 0.8f), (5.2f, 36f, 1.2f), (-9f, 30f, 1.6f), (10f, -4f, 1.3f) })
                    g.Sphere(sand, new Vector3(3.2f * s, 0.5f * s, 1.6f * s), new Vector3(x, 0f, z));
                var tank = kit.Mat("#2F6FB0");
                g.SolidBox(kit.Mat("#D9D4C7"), new Vector3(2.3f, 2.0f, 2.0f), new Vector3(10.5f, 1.3f, -14f));
                g.Cylinder(tank, 1.0f, 5.2f, new Vector3(10.5f, 1.6f, -18f), new Vector3(90, 0, 0), 14);
                kit.Solid("Tanker", dressing, new Vector3(10.5f, 1.3f, -17f), new Vector3(2.3f, 2.6f, 7.6f));
                foreach (float z in new[] { -13.5f, -16.5f, -19.5f })
                    foreach (float x in new[] { 9.4f, 11.6f })
                        g.Cylinder(kit.Mat(Palette.Tyre), 0.45f, 0.3f, new Vector3(x, 0.45f, z), new Vector3(0, 0, 90), 12);
                break;
            case LevelTheme.Sunset:
                // Lorries queued on the side lot and bunting over the bay.
                var lorry = new[] { "#B5462F", "#3C6E8F", "#8A8F3C" };
                for (int i = 0; i < 3; i++)
                {
                    var c = new Vector3(-19f, 0, -22f + i * 9f);
                    g.SolidBox(kit.Mat(lorry[i]), new Vector3(2.4f, 2.2f, 2.2f), c + new Vector3(0, 1.4f, 3.2f));
                    g.SolidBox(kit.Mat("#C9C2B0"), new Vector3(2.44f, 2.8f, 6f), c + new Vector3(0, 1.8f, -1.2f));
                    foreach (float z in new[] { 3.2f, -0.5f, -3f })
                        foreach (float x in new[] { -1.1f, 1.1f })
                            g.Cylinder(kit.Mat(Palette.Tyre), 0.5f, 0.3f, c + new Vector3(x, 0.5f, z), new Vector3(0, 0, 90), 12);
                }
                var flags = new[] { kit.Mat(Palette.FlagGreen), kit.Mat(Palette.FlagWhite), kit.Mat(Palette.LineYellow) };
                for (int i = 0; i < 18; i++)
                {
                    float x = -6f + i * (12f / 17f);
                    float sag = 4.7f - 0.5f * MathF.Sin(i / 17f * MathF.PI);
                    g.Pyramid(flags[i % 3], new Vector3(0.3f, 0.42f, 0.02f), new Vector3(x, sag, 9.3f), new Vector3(0, 0, 180));
                }
                break;
            case LevelTheme.Rain:
                // Puddles on the tarmac and the bay, and a tarpaulin over the sandbags.
                var puddle = kit.Mat(Palette.Puddle, ShadingKind.Transparent, "Puddle");
                foreach (var (x, z, w, d) in new[] { (1.2f, -14f, 2.4f, 1.4f), (-1.5f, -5.5f, 1.8f, 1.1f), (2.1f, 11f, 2.0f, 1.5f), (-3.4f, 20f, 2.6f, 1.2f), (0.8f, 28f, 1.6f, 1.0f), (-8f, -9f, 2.2f, 1.6f) })
                {
                    // No rain fills a puddle under a roof.
                    if (SceneEnvironment.Under(SiteLayout.Roofs, x, z)) continue;
                    g.Sphere(puddle, new Vector3(w, 0.02f, d), new Vector3(x, 0.03f, z));
                }
                g.Box(kit.Mat("#2E5A7A"), new Vector3(1.2f, 0.06f, 4.4f), new Vector3(-6.0f, 0.85f, -14.4f), new Vector3(0, 0, 8));
                var rainMesh = RainFall.BuildMesh(new Vector2(-24, -30), new Vector2(24, 40), 12f, 900, SiteLayout.Roofs);
                var rain = kit.Visual("Rain", dressing, rainMesh, new[] { kit.Mat(Palette.Rain, ShadingKind.Transparent, "Rain") }, Vector3.Zero);
                rain.Layer = Layers.IgnoreRay;
                rain.AddComponent(new RainFall { LayerHeight = 12f });
                g.Cylinder(kit.Mat(Palette.Trim), 0.03f, 2.2f, SiteLayout.RainParasol + new Vector3(0, 1.1f, 0), null, 6);
                g.Pyramid(kit.Mat("#2E5A7A"), new Vector3(1.8f, 0.45f, 1.8f), SiteLayout.RainParasol + new Vector3(0, 2.0f, 0));
                break;
            case LevelTheme.Night:
                // The lamps light their own pools now; a searchlight from a watchtower.
                var tower = new Vector3(-13f, 0, 30f);
                foreach (var (x, z) in new[] { (-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f) })
                    g.Box(kit.Mat(Palette.Wood, surface: SurfaceKind.Wood), new Vector3(0.2f, 6f, 0.2f), tower + new Vector3(x, 3f, z));
                g.Box(kit.Mat(Palette.Wood, surface: SurfaceKind.Wood), new Vector3(2.6f, 0.2f, 2.6f), tower + new Vector3(0, 6.1f, 0));
                g.Box(kit.Mat(Palette.BoothRoof), new Vector3(2.8f, 0.2f, 2.8f), tower + new Vector3(0, 8.2f, 0));
                foreach (var (x, z) in new[] { (-1.2f, -1.2f), (1.2f, -1.2f), (-1.2f, 1.2f), (1.2f, 1.2f) })
                    g.Box(kit.Mat(Palette.Wood, surface: SurfaceKind.Wood), new Vector3(0.12f, 2f, 0.12f), tower + new Vector3(x, 7.1f, z));
                g.Pyramid(kit.Mat(Palette.Searchlight, ShadingKind.Transparent, "Searchlight"), new Vector3(3f, 16f, 3f), tower + new Vector3(0, 6.6f, 0), new Vector3(-100, 35, 0));
                break;
        }
        g.Finish();
    }
}
