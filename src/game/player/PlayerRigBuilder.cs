using System.Numerics;
using Checkpoint.Host;

namespace Checkpoint.Game;

/// <summary>The objects and components of a built player.</summary>
public sealed record PlayerRig(
    SceneObject Body,
    CharacterController Controller,
    PlayerController Player,
    MENU Menu,
    SceneObject CameraTilt,
    MovementEffects MovementEffects,
    SceneObject CameraObject,
    Camera Camera,
    SceneObject Hands,
    HandsSmooth HandsSmooth,
    SceneObject ItemsObject,
    ItemSwitcher Items,
    Animator ItemsAnimator);

/// <summary>
/// Builds the first-person player: the body (capsule, controller, menu key), a tilt object at eye height
/// that takes the movement tilt, the camera below it that takes the pitch, and the hands with a
/// clipboard and a hand scanner below the camera.
/// </summary>
public static class PlayerRigBuilder
{
    /// <summary>
    /// The body's physics layer. The camera sits inside the standing capsule, so the body must stay off
    /// the layers that the headroom check and the targeting rays look at.
    /// </summary>
    public const int PlayerLayer = 2;
    public const float EyeHeight = 1.6f;
    public static readonly Vector3 HandsOffset = new(0.22f, -0.28f, 0.45f);

    public static PlayerRig Build(SceneBuildContext ctx, Vector3 position, float yawDegrees, SceneObject? parent = null)
        => Build(ctx, position, yawDegrees, parent, null, null);

    /// <summary>As above, with the in-level menu panel and its animator for the menu key (both may come later: set them on <see cref="PlayerRig.Menu"/>).</summary>
    public static PlayerRig Build(SceneBuildContext ctx, Vector3 position, float yawDegrees, SceneObject? parent, SceneObject? menuPanel, Animator? menuAnimator)
    {
        var body = ctx.Create("Player", parent);
        body.Layer = PlayerLayer;
        body.Transform.Position = position;
        body.Transform.Rotation = MathUtil.FromEuler(0f, yawDegrees, 0f);
        var controller = body.AddComponent(new CharacterController());

        var tilt = ctx.Create("CameraTilt", body);
        tilt.Transform.LocalPosition = new Vector3(0f, EyeHeight, 0f);

        var cameraObject = ctx.Create("Camera", tilt);
        var camera = cameraObject.AddComponent(new Camera { FieldOfView = 60f, IsMain = true });

        var hands = ctx.Create("Hands", cameraObject);
        hands.Transform.LocalPosition = HandsOffset;

        var itemsObject = ctx.Create("Items", hands);
        var itemsAnimator = itemsObject.AddComponent(new Animator());
        var shown = itemsAnimator.AddState(new AnimatorStateDef("Shown"));
        var hidden = itemsAnimator.AddState(new AnimatorStateDef("Hidden"));
        shown.Transitions.Add(new AnimatorTransition { To = "Hidden", Bool = ItemSwitcher.HideParameter, BoolValue = true });
        hidden.Transitions.Add(new AnimatorTransition { To = "Shown", Bool = ItemSwitcher.HideParameter, BoolValue = false });
        var items = itemsObject.AddComponent(new ItemSwitcher { animator = itemsAnimator });
        BuildClipboard(ctx, itemsObject);
        BuildScanner(ctx, itemsObject);

        // Components that read each other are added once the hierarchy stands.
        var player = body.AddComponent(new PlayerController { Camera = cameraObject.Transform, Items = items });
        var menu = body.AddComponent(new MENU { Player = player, MenuPanel = menuPanel, ani = menuAnimator });
        var effects = tilt.AddComponent(new MovementEffects { Player = player });
        var handsSmooth = hands.AddComponent(new HandsSmooth { CharakterC = controller });

        return new PlayerRig(body, controller, player, menu, tilt, effects, cameraObject, camera,
            hands, handsSmooth, itemsObject, items, itemsAnimator);
    }

    private static void BuildClipboard(SceneBuildContext ctx, SceneObject itemsObject)
    {
        var clipboard = ctx.Create("Clipboard", itemsObject);
        clipboard.Transform.LocalRotation = MathUtil.FromEuler(-55f, -10f, 0f);
        Part(ctx, clipboard, "Board", MeshFactory.Box(0.22f, 0.30f, 0.012f, "ClipboardBoard"), new Vector3(0f, 0f, 0f), new Color(0.45f, 0.3f, 0.17f));
        Part(ctx, clipboard, "Paper", MeshFactory.Box(0.19f, 0.25f, 0.004f, "ClipboardPaper"), new Vector3(0f, -0.015f, -0.008f), new Color(0.95f, 0.95f, 0.92f));
        Part(ctx, clipboard, "Clip", MeshFactory.Box(0.08f, 0.03f, 0.02f, "ClipboardClip"), new Vector3(0f, 0.14f, -0.01f), new Color(0.7f, 0.72f, 0.75f));
    }

    private static void BuildScanner(SceneBuildContext ctx, SceneObject itemsObject)
    {
        var scanner = ctx.Create("Scanner", itemsObject);
        scanner.Transform.LocalPosition = new Vector3(-0.36f, 0.02f, 0.05f);
        scanner.Transform.LocalRotation = MathUtil.FromEuler(-10f, 8f, 0f);
        Part(ctx, scanner, "Grip", MeshFactory.Box(0.04f, 0.12f, 0.05f, "ScannerGrip"), new Vector3(0f, -0.05f, 0f), new Color(0.15f, 0.15f, 0.17f));
        Part(ctx, scanner, "Head", MeshFactory.Box(0.07f, 0.05f, 0.14f, "ScannerHead"), new Vector3(0f, 0.03f, 0.04f), new Color(0.95f, 0.75f, 0.1f));
        Part(ctx, scanner, "Window", MeshFactory.Box(0.05f, 0.03f, 0.005f, "ScannerWindow"), new Vector3(0f, 0.03f, 0.112f), new Color(0.9f, 0.15f, 0.1f));
    }

    private static void Part(SceneBuildContext ctx, SceneObject parent, string name, Mesh mesh, Vector3 localPosition, Color color)
    {
        var o = ctx.Create(name, parent);
        o.Transform.LocalPosition = localPosition;
        o.AddComponent(new MeshFilter { SharedMesh = mesh });
        var r = o.AddComponent(new MeshRenderer { CastShadows = false });
        r.SharedMaterials = new[] { new Material(name) { Color = color } };
    }
}
