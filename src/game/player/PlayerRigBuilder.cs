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
    public static readonly Vector3 HandsOffset = new(0f, -0.3f, 0.5f);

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
        var clipboard = BuildClipboard(ctx, itemsObject);
        var scanner = BuildScanner(ctx, itemsObject);
        itemsObject.AddComponent<HeldItemsFit>().Hold(clipboard.Transform, scanner.Transform);

        // Components that read each other are added once the hierarchy stands.
        var player = body.AddComponent(new PlayerController { Camera = cameraObject.Transform, Items = items });
        var menu = body.AddComponent(new MENU { Player = player, MenuPanel = menuPanel, ani = menuAnimator });
        var effects = tilt.AddComponent(new MovementEffects { Player = player });
        var handsSmooth = hands.AddComponent(new HandsSmooth { CharakterC = controller });

        return new PlayerRig(body, controller, player, menu, tilt, effects, cameraObject, camera,
            hands, handsSmooth, itemsObject, items, itemsAnimator);
    }

    // The items sit low in the corners of the view, the clipboard in the left hand and the scanner in the
    // right, each mostly below the frame's edge: they say what the officer holds without covering the
    // middle of the view or lying under the on-screen buttons.
    private static SceneObject BuildClipboard(SceneBuildContext ctx, SceneObject itemsObject)
    {
        var clipboard = ctx.Create("Clipboard", itemsObject);
        clipboard.Transform.LocalPosition = new Vector3(-0.38f, -0.01f, 0.02f);
        // Tilted up and turned in, as held to be read.
        clipboard.Transform.LocalRotation = MathUtil.FromEuler(34f, -28f, 4f);
        var board = new Color(0.52f, 0.36f, 0.2f);
        var paper = new Color(0.96f, 0.96f, 0.93f);
        var ink = new Color(0.25f, 0.28f, 0.33f);
        Part(ctx, clipboard, "Board", MeshFactory.Box(0.17f, 0.24f, 0.012f, "ClipboardBoard"), Vector3.Zero, board);
        Part(ctx, clipboard, "Paper", MeshFactory.Box(0.15f, 0.19f, 0.004f, "ClipboardPaper"), new Vector3(0f, -0.015f, -0.008f), paper);
        Part(ctx, clipboard, "Clip", MeshFactory.Box(0.07f, 0.028f, 0.02f, "ClipboardClip"), new Vector3(0f, 0.105f, -0.012f), new Color(0.72f, 0.74f, 0.78f));
        // A photo and lines of writing: a form, not a plank.
        Part(ctx, clipboard, "Photo", MeshFactory.Box(0.035f, 0.045f, 0.002f, "ClipboardPhoto"), new Vector3(-0.045f, 0.045f, -0.0112f), new Color(0.38f, 0.55f, 0.75f));
        for (int i = 0; i < 5; i++)
        {
            float w = i < 2 ? 0.06f : 0.12f;
            float x = i < 2 ? 0.028f : 0f;
            Part(ctx, clipboard, $"Line{i + 1}", MeshFactory.Box(w, 0.007f, 0.002f, "ClipboardLine"), new Vector3(x, 0.055f - i * 0.026f - (i >= 2 ? 0.02f : 0f), -0.0112f), ink);
        }
        return clipboard;
    }

    private static SceneObject BuildScanner(SceneBuildContext ctx, SceneObject itemsObject)
    {
        var scanner = ctx.Create("Scanner", itemsObject);
        // Far enough out and down that it stays clear of the captions and prompts at the foot of the screen.
        scanner.Transform.LocalPosition = new Vector3(0.37f, -0.035f, 0.04f);
        // Pointing ahead and a little in, its screen turned up to the eye.
        scanner.Transform.LocalRotation = MathUtil.FromEuler(-18f, -12f, 6f);
        var body = new Color(0.2f, 0.22f, 0.25f);
        Part(ctx, scanner, "Grip", MeshFactory.Box(0.035f, 0.11f, 0.045f, "ScannerGrip"), new Vector3(0f, -0.06f, -0.02f), new Color(0.12f, 0.12f, 0.14f));
        Part(ctx, scanner, "Head", MeshFactory.Box(0.055f, 0.045f, 0.15f, "ScannerHead"), new Vector3(0f, 0.01f, 0.02f), body);
        Part(ctx, scanner, "Band", MeshFactory.Box(0.057f, 0.012f, 0.05f, "ScannerBand"), new Vector3(0f, -0.006f, 0.075f), new Color(0.95f, 0.72f, 0.1f));
        Part(ctx, scanner, "Screen", MeshFactory.Box(0.04f, 0.004f, 0.05f, "ScannerScreen"), new Vector3(0f, 0.0345f, -0.02f), new Color(0.35f, 0.85f, 0.55f));
        Part(ctx, scanner, "Window", MeshFactory.Box(0.04f, 0.026f, 0.004f, "ScannerWindow"), new Vector3(0f, 0.01f, 0.097f), new Color(0.9f, 0.15f, 0.1f));
        return scanner;
    }

    private static void Part(SceneBuildContext ctx, SceneObject parent, string name, Mesh mesh, Vector3 localPosition, Color color)
    {
        var o = ctx.Create(name, parent);
        o.Transform.LocalPosition = localPosition;
        o.AddComponent(new MeshFilter { SharedMesh = mesh });
        // In front of the world: walking up to a wall never pushes the items into it.
        var r = o.AddComponent(new MeshRenderer { CastShadows = false, DrawnOverWorld = true });
        r.SharedMaterials = new[] { new Material(name) { Color = color } };
    }
}
