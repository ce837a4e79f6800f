using System.Numerics;
using Checkpoint.Host;
using Checkpoint.Game.Scenes.Models;

namespace Checkpoint.Game.Scenes;

/// <summary>A walking figure or the dog: its root, its animator, its follower and its named parts.</summary>
public sealed record BuiltFigure(SceneObject Root, Animator Animator, PathFollower Follower, IReadOnlyDictionary<string, SceneObject> Parts);

/// <summary>
/// People and the dog, each a few boxes per part. Limbs and the head have their origin at their joint
/// (shoulder, hip, neck, tail root), so whatever poses them turns a part about its own origin.
/// </summary>
public static class FigureBuilder
{
    public static readonly string[] WalkerParts = { "Head", "Body", "ArmL", "ArmR", "LegL", "LegR" };
    public static readonly string[] DogParts = { "Head", "Body", "Tail", "LegFL", "LegFR", "LegBL", "LegBR" };
    public static readonly string[] DogBools = { "Idle", "Walk", "Smell", "Bark" };

    internal static string SkinOf(CarSpec info)
    {
        // A stable pick from the driver's name, so the seated and the walking driver always match.
        string[] tones = { "#C99268", "#A8704A", "#D8A982", "#8E5A3A" };
        int h = 0;
        foreach (char c in info.RegisteredDriver.DriverName) h = h * 31 + c;
        return tones[(h & 0x7fffffff) % tones.Length];
    }

    // The waistcoat, scarf or collar of each driver: a stable pick as the skin is.
    internal static string AccentOf(CarSpec info)
    {
        string[] accents = { "#3A3F47", "#6B2E2E", "#C9B27C", "#2E5A4E", "#D9D4C7", "#7A4E8E" };
        int h = 7;
        foreach (char c in info.Id) h = h * 17 + c;
        return accents[(h & 0x7fffffff) % accents.Length];
    }

    /// <summary>Top of the seated driver's hair above the seat.</summary>
    public const float SeatedHeight = 0.97f + 0.045f;

    /// <summary>
    /// The driver behind the wheel: one object with one mesh and a box the camera ray can hit through the
    /// driver's window. <paramref name="seat"/> is the seat's position in the car's frame.
    /// </summary>
    public static SceneObject SeatedDriver(ContentKit kit, SceneObject car, CarSpec info, Vector3 seat)
    {
        var o = FigureModels.OutfitOf(info);
        var mesh = kit.Mesh($"seated {o}", () => FigureModels.Seated(o));
        var mats = new[] { kit.Mat(info.OutfitHex), kit.Mat(SkinOf(info)), kit.Mat(Palette.Hair), kit.Mat(Palette.Trousers), kit.Mat(AccentOf(info)), kit.Mat(Palette.Face) };
        var driver = kit.Visual("Driver", car, mesh, mats, seat);
        driver.Layer = Layers.Interact;
        driver.AddComponent(new BoxCollider { Size = new Vector3(0.46f, 0.8f, 0.5f), Center = new Vector3(0, 0.6f, 0.05f), ReportsTriggers = false });
        return driver;
    }

    /// <summary>
    /// The driver on foot: parts "Head", "Body", "ArmL", "ArmR", "LegL", "LegR" in its pose rig, an animator
    /// with the bool "Idle" (states "Walk" and "Idle") and a follower on <paramref name="path"/> that sets off
    /// when the figure is first shown. Built hidden.
    /// </summary>
    public static BuiltFigure WalkingDriver(ContentKit kit, SceneObject parent, CarSpec info, string name, WaypointPath path, float speed = 1.3f)
    {
        var o = FigureModels.OutfitOf(info);
        var outfit = kit.Mat(info.OutfitHex);
        var skin = kit.Mat(SkinOf(info));
        var hair = kit.Mat(Palette.Hair);
        var trousers = kit.Mat(Palette.Trousers);
        var shoes = kit.Mat(Palette.Shoes);
        var accent = kit.Mat(AccentOf(info));
        var face = kit.Mat(Palette.Face);

        var root = kit.Node(name, parent, path.GetWorldPoint(0));
        root.AddComponent(new ContactShadow { Size = new Vector2(0.75f, 0.6f), Darkness = 0.45f, Softness = 0.25f });
        var parts = new Dictionary<string, SceneObject>();

        var bodyMesh = kit.Mesh($"walker body {o}", () => FigureModels.WalkerBody(o));
        parts["Body"] = kit.Visual("Body", root, bodyMesh, new[] { outfit, skin, accent }, new Vector3(0, 0.92f, 0));
        var headMesh = kit.Mesh($"walker head {o}", () => FigureModels.Head(o));
        parts["Head"] = kit.Visual("Head", root, headMesh, new[] { skin, hair, face }, new Vector3(0, 1.54f, 0));
        var armMesh = kit.Mesh("walker arm", FigureModels.Arm);
        parts["ArmL"] = kit.Visual("ArmL", root, armMesh, new[] { outfit, skin }, new Vector3(-0.255f, 1.45f, 0));
        parts["ArmR"] = kit.Visual("ArmR", root, armMesh, new[] { outfit, skin }, new Vector3(0.255f, 1.45f, 0));
        var legMesh = kit.Mesh("walker leg", FigureModels.Leg);
        parts["LegL"] = kit.Visual("LegL", root, legMesh, new[] { trousers, shoes }, new Vector3(-0.1f, 0.92f, 0));
        parts["LegR"] = kit.Visual("LegR", root, legMesh, new[] { trousers, shoes }, new Vector3(0.1f, 0.92f, 0));

        var anim = root.AddComponent<Animator>();
        var walk = anim.AddState(new AnimatorStateDef("Walk", 1.0f, loop: true));
        var idle = anim.AddState(new AnimatorStateDef("Idle", 2.0f, loop: true));
        walk.Transitions.Add(new AnimatorTransition { To = "Idle", Bool = "Idle", BoolValue = true });
        idle.Transitions.Add(new AnimatorTransition { To = "Walk", Bool = "Idle", BoolValue = false });
        anim.SetBool("Idle", false);
        // Walks whenever its follower moves; no bool of its own makes it walk.
        root.AddComponent(new PoseRig { Animator = anim })
            .Add(PoseRole.Head, parts["Head"]).Add(PoseRole.Body, parts["Body"])
            .Add(PoseRole.ArmLeft, parts["ArmL"]).Add(PoseRole.ArmRight, parts["ArmR"])
            .Add(PoseRole.LegLeft, parts["LegL"]).Add(PoseRole.LegRight, parts["LegR"]);

        var follower = root.AddComponent(new PathFollower { Path = path, Speed = speed, StartOnFirstStart = true });
        root.SetActive(false);
        return new BuiltFigure(root, anim, follower, parts);
    }

    /// <summary>
    /// The sniffer dog: parts "Head", "Body", "Tail", "LegFL", "LegFR", "LegBL", "LegBR" (each hind leg with its
    /// "HockBL" or "HockBR" below the knee), a box the camera
    /// ray can hit, an animator with the bools "Idle", "Walk", "Smell", "Bark" (a state of each name) that
    /// also drive its pose rig (head, body, tail), and a follower on <paramref name="path"/>, switched off
    /// until the dog is sent.
    /// </summary>
    public static BuiltFigure Dog(ContentKit kit, SceneObject parent, WaypointPath path, float speed = 1.6f)
    {
        var coat = kit.Mat(Palette.DogCoat);
        var saddle = kit.Mat(Palette.DogSaddle);
        var nose = kit.Mat(Palette.Trim);

        var root = kit.Node("Dog", parent, path.GetWorldPoint(0), new Vector3(0, 180, 0));
        root.AddComponent(new ContactShadow { Size = new Vector2(0.5f, 1.05f), Darkness = 0.45f, Softness = 0.2f });
        root.Layer = Layers.Interact;
        var parts = new Dictionary<string, SceneObject>();

        var bodyMesh = kit.Mesh("dog body", FigureModels.DogBody);
        parts["Body"] = kit.Visual("Body", root, bodyMesh, new[] { coat, saddle }, new Vector3(0, 0.56f, 0));
        var headMesh = kit.Mesh("dog head", FigureModels.DogHead);
        parts["Head"] = kit.Visual("Head", root, headMesh, new[] { coat, saddle, nose }, new Vector3(0, 0.72f, 0.44f));
        var tailMesh = kit.Mesh("dog tail", FigureModels.DogTail);
        parts["Tail"] = kit.Visual("Tail", root, tailMesh, new[] { saddle }, new Vector3(0, 0.64f, -0.36f), new Vector3(-20, 0, 0));
        var foreleg = kit.Mesh("dog foreleg", () => FigureModels.DogLeg(hind: false));
        var thigh = kit.Mesh("dog thigh", FigureModels.DogThigh);
        var hock = kit.Mesh("dog hock", FigureModels.DogHock);
        foreach (var (n, x, z) in new[] { ("LegFL", -0.09f, 0.26f), ("LegFR", 0.09f, 0.26f), ("LegBL", -0.09f, -0.28f), ("LegBR", 0.09f, -0.28f) })
            parts[n] = kit.Visual(n, root, z > 0 ? foreleg : thigh, new[] { coat }, new Vector3(x, 0.44f, z));
        // A hind leg folds at the knee when the dog sits: the part below it is a part of its own.
        parts["HockBL"] = kit.Visual("HockBL", parts["LegBL"], hock, new[] { coat }, FigureModels.DogKnee);
        parts["HockBR"] = kit.Visual("HockBR", parts["LegBR"], hock, new[] { coat }, FigureModels.DogKnee);

        root.AddComponent(new BoxCollider { Size = new Vector3(0.5f, 0.85f, 1.25f), Center = new Vector3(0, 0.45f, 0.05f) });

        var anim = root.AddComponent<Animator>();
        var states = new Dictionary<string, AnimatorStateDef>
        {
            ["Idle"] = anim.AddState(new AnimatorStateDef("Idle", 2f)),
            ["Walk"] = anim.AddState(new AnimatorStateDef("Walk", 0.6f)),
            ["Smell"] = anim.AddState(new AnimatorStateDef("Smell", 1.2f)),
            ["Bark"] = anim.AddState(new AnimatorStateDef("Bark", 0.5f)),
        };
        // A state is left for the first other state whose bool is set, the loudest first.
        string[] priority = { "Bark", "Smell", "Walk", "Idle" };
        foreach (var (name, state) in states)
            foreach (var other in priority)
                if (other != name) state.Transitions.Add(new AnimatorTransition { To = other, Bool = other, BoolValue = true });
        anim.SetBool("Idle", true);
        anim.SetBool("Walk", false);
        anim.SetBool("Smell", false);
        anim.SetBool("Bark", false);
        // It sits by turning its body about the shoulders, where the forelegs stay, so the rump goes down.
        var shoulders = new Vector3(0, 0.44f, 0.26f) - new Vector3(0, 0.56f, 0);
        root.AddComponent(new PoseRig { Animator = anim, WalkBool = "Walk", SniffBool = "Smell", BarkBool = "Bark", SitBool = "Sit", SitPivot = shoulders })
            .Add(PoseRole.Head, parts["Head"]).Add(PoseRole.Body, parts["Body"]).Add(PoseRole.Tail, parts["Tail"])
            // Diagonal pairs step together, as a trotting dog's do.
            .Add(PoseRole.LegLeft, parts["LegFL"]).Add(PoseRole.HindLegLeft, parts["LegBR"])
            .Add(PoseRole.LegRight, parts["LegFR"]).Add(PoseRole.HindLegRight, parts["LegBL"])
            .Add(PoseRole.Hock, parts["HockBL"]).Add(PoseRole.Hock, parts["HockBR"]);

        var follower = root.AddComponent(new PathFollower { Path = path, Speed = speed, StartOnFirstStart = true });
        follower.Enabled = false;
        return new BuiltFigure(root, anim, follower, parts);
    }
}
