using System.Numerics;
using Checkpoint.Host;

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

    private static string SkinOf(CarSpec info)
    {
        // A stable pick from the driver's name, so the seated and the walking driver always match.
        string[] tones = { "#C99268", "#A8704A", "#D8A982", "#8E5A3A" };
        int h = 0;
        foreach (char c in info.RegisteredDriver.DriverName) h = h * 31 + c;
        return tones[(h & 0x7fffffff) % tones.Length];
    }

    private static bool IsFemale(CarSpec info) => info.RegisteredDriver.Gender == "Female";

    /// <summary>Top of the seated driver's hair above the seat.</summary>
    public const float SeatedHeight = 0.97f + 0.045f;

    /// <summary>
    /// The driver behind the wheel: one object with one mesh and a box the camera ray can hit through the
    /// driver's window. <paramref name="seat"/> is the seat's position in the car's frame.
    /// </summary>
    public static SceneObject SeatedDriver(ContentKit kit, SceneObject car, CarSpec info, Vector3 seat)
    {
        bool female = IsFemale(info);
        var mesh = kit.Mesh($"seated {(female ? "f" : "m")}", () =>
        {
            var b = new MeshBuilder(4); // outfit, skin, hair, trousers
            b.Box(new Vector3(0.4f, 0.55f, 0.24f), new Vector3(0, 0.42f, 0), 0, new Vector3(-6, 0, 0));
            b.Box(new Vector3(0.34f, 0.16f, 0.4f), new Vector3(0, 0.1f, 0.16f), 3);
            b.Box(new Vector3(0.2f, 0.24f, 0.22f), new Vector3(0, 0.84f, 0.02f), 1);
            b.Box(new Vector3(0.22f, 0.09f, 0.23f), new Vector3(0, 0.97f, 0.0f), 2);
            if (female) b.Box(new Vector3(0.23f, 0.3f, 0.07f), new Vector3(0, 0.82f, -0.1f), 2);
            foreach (float x in new[] { -1f, 1f })
            {
                b.Box(new Vector3(0.1f, 0.1f, 0.42f), new Vector3(x * 0.2f, 0.52f, 0.2f), 0, new Vector3(20, 0, 0));
                b.Box(new Vector3(0.08f, 0.08f, 0.09f), new Vector3(x * 0.15f, 0.46f, 0.42f), 1);
            }
            return b.Build("Seated driver");
        });
        var mats = new[] { kit.Mat(info.OutfitHex), kit.Mat(SkinOf(info)), kit.Mat(Palette.Hair), kit.Mat(Palette.Trousers) };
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
        bool female = IsFemale(info);
        var outfit = kit.Mat(info.OutfitHex);
        var skin = kit.Mat(SkinOf(info));
        var hair = kit.Mat(Palette.Hair);
        var trousers = kit.Mat(Palette.Trousers);
        var shoes = kit.Mat(Palette.Shoes);

        var root = kit.Node(name, parent, path.GetWorldPoint(0));
        root.AddComponent(new ContactShadow { Size = new Vector2(0.75f, 0.6f), Darkness = 0.45f, Softness = 0.25f });
        var parts = new Dictionary<string, SceneObject>();

        var bodyMesh = kit.Mesh($"walker body {(female ? "f" : "m")}", () =>
        {
            var b = new MeshBuilder(2);
            // A long shirt over the hips for both; a little longer for the women's kameez.
            float len = female ? 0.86f : 0.7f;
            b.Box(new Vector3(0.42f, len, 0.24f), new Vector3(0, 0.58f - len * 0.5f, 0), 0);
            b.Box(new Vector3(0.1f, 0.08f, 0.1f), new Vector3(0, 0.62f, 0), 1);
            return b.Build("Walker body");
        });
        parts["Body"] = kit.Visual("Body", root, bodyMesh, new[] { outfit, skin }, new Vector3(0, 0.92f, 0));

        var headMesh = kit.Mesh($"walker head {(female ? "f" : "m")}", () =>
        {
            var b = new MeshBuilder(2);
            b.Box(new Vector3(0.21f, 0.25f, 0.23f), new Vector3(0, 0.13f, 0), 0);
            b.Box(new Vector3(0.23f, 0.08f, 0.245f), new Vector3(0, 0.27f, -0.005f), 1);
            if (female) b.Box(new Vector3(0.24f, 0.34f, 0.07f), new Vector3(0, 0.1f, -0.12f), 1);
            b.Box(new Vector3(0.05f, 0.05f, 0.03f), new Vector3(0, 0.1f, 0.125f), 0);
            return b.Build("Walker head");
        });
        parts["Head"] = kit.Visual("Head", root, headMesh, new[] { skin, hair }, new Vector3(0, 1.54f, 0));

        var armMesh = kit.Mesh("walker arm", () =>
        {
            var b = new MeshBuilder(2);
            b.Box(new Vector3(0.11f, 0.58f, 0.12f), new Vector3(0, -0.29f, 0), 0);
            b.Box(new Vector3(0.09f, 0.1f, 0.1f), new Vector3(0, -0.63f, 0), 1);
            return b.Build("Walker arm");
        });
        parts["ArmL"] = kit.Visual("ArmL", root, armMesh, new[] { outfit, skin }, new Vector3(-0.27f, 1.47f, 0));
        parts["ArmR"] = kit.Visual("ArmR", root, armMesh, new[] { outfit, skin }, new Vector3(0.27f, 1.47f, 0));

        var legMesh = kit.Mesh("walker leg", () =>
        {
            var b = new MeshBuilder(2);
            b.Box(new Vector3(0.15f, 0.86f, 0.17f), new Vector3(0, -0.43f, 0), 0);
            b.Box(new Vector3(0.15f, 0.08f, 0.27f), new Vector3(0, -0.88f, 0.05f), 1);
            return b.Build("Walker leg");
        });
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
    /// The sniffer dog: parts "Head", "Body", "Tail", "LegFL", "LegFR", "LegBL", "LegBR", a box the camera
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

        var bodyMesh = kit.Mesh("dog body", () =>
        {
            var b = new MeshBuilder(2);
            b.Box(new Vector3(0.3f, 0.28f, 0.78f), Vector3.Zero, 0);
            b.Box(new Vector3(0.31f, 0.12f, 0.5f), new Vector3(0, 0.1f, -0.08f), 1);
            b.Box(new Vector3(0.22f, 0.24f, 0.2f), new Vector3(0, 0.08f, 0.38f), 0, new Vector3(-25, 0, 0));
            return b.Build("Dog body");
        });
        parts["Body"] = kit.Visual("Body", root, bodyMesh, new[] { coat, saddle }, new Vector3(0, 0.56f, 0));

        var headMesh = kit.Mesh("dog head", () =>
        {
            var b = new MeshBuilder(3);
            b.Box(new Vector3(0.2f, 0.2f, 0.22f), new Vector3(0, 0.06f, 0.08f), 0);
            b.Box(new Vector3(0.12f, 0.1f, 0.17f), new Vector3(0, 0.0f, 0.26f), 0);
            b.Box(new Vector3(0.05f, 0.036f, 0.03f), new Vector3(0, 0.028f, 0.35f), 2);
            b.Pyramid(new Vector3(0.07f, 0.13f, 0.05f), new Vector3(-0.06f, 0.16f, 0.04f), 1);
            b.Pyramid(new Vector3(0.07f, 0.13f, 0.05f), new Vector3(0.06f, 0.16f, 0.04f), 1);
            return b.Build("Dog head");
        });
        parts["Head"] = kit.Visual("Head", root, headMesh, new[] { coat, saddle, nose }, new Vector3(0, 0.72f, 0.44f));

        var tailMesh = kit.Mesh("dog tail", () => new MeshBuilder(1).Box(new Vector3(0.06f, 0.06f, 0.34f), new Vector3(0, 0, -0.17f), 0, null).Build("Dog tail"));
        parts["Tail"] = kit.Visual("Tail", root, tailMesh, new[] { saddle }, new Vector3(0, 0.64f, -0.38f), new Vector3(-20, 0, 0));

        var legMesh = kit.Mesh("dog leg", () =>
        {
            var b = new MeshBuilder(1);
            b.Box(new Vector3(0.08f, 0.42f, 0.09f), new Vector3(0, -0.21f, 0), 0);
            b.Box(new Vector3(0.09f, 0.04f, 0.12f), new Vector3(0, -0.41f, 0.02f), 0);
            return b.Build("Dog leg");
        });
        foreach (var (n, x, z) in new[] { ("LegFL", -0.1f, 0.28f), ("LegFR", 0.1f, 0.28f), ("LegBL", -0.1f, -0.3f), ("LegBR", 0.1f, -0.3f) })
            parts[n] = kit.Visual(n, root, legMesh, new[] { coat }, new Vector3(x, 0.44f, z));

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
        root.AddComponent(new PoseRig { Animator = anim, WalkBool = "Walk", SniffBool = "Smell", BarkBool = "Bark", SitBool = "Sit" })
            .Add(PoseRole.Head, parts["Head"]).Add(PoseRole.Body, parts["Body"]).Add(PoseRole.Tail, parts["Tail"]);

        var follower = root.AddComponent(new PathFollower { Path = path, Speed = speed, StartOnFirstStart = true });
        follower.Enabled = false;
        return new BuiltFigure(root, anim, follower, parts);
    }
}
