/*
 * Provides two small scenes, with their components and session, for scenario scripts to act on by
 * name, path, tag and reflected member. Register has to run before a scene is loaded: it gives the
 * host its session and the scene builders. Loading the main scene runs BuildMain, which binds the
 * buttons to FixturePanel's handlers and hands the player to the host's hooks. Object names, tags
 * and creation order are part of what scripts can see, so changing them can change what a script
 * finds.
 */
using System.Numerics;
using Checkpoint.Host;

namespace Checkpoint.Tests.Scenario;

public enum FixtureMode { Idle, Busy, Done }

public sealed record FixtureRecord(string Plate, int Seats);

public struct FixtureStats
{
    /// <summary>
    /// The struct sits in a field of the panel, so reflection reads it as a boxed copy. Setting
    /// Visits from a script takes effect only if the changed struct is written back to Stats.
    /// </summary>
    public int Visits;
}

/// <summary>The fixture's manager: fields of every kind, handlers the buttons bind, and a frame counter.</summary>
public sealed class FixturePanel : Component
{
    public int Count;
    public float Speed = 4.2f;
    public bool Ready;
    public string Title = "start";
    public FixtureMode Mode = FixtureMode.Idle;
    public List<string> Names = new() { "Alpha", "Bravo" };
    public float[] Scores = { 0.5f, 1.5f, 2.5f };
    public FixtureRecord Record = new("AB 123", 4);
    public FixtureStats Stats;
    public SceneObject? Door;
    /// <summary>
    /// BuildMain leaves this unset, so a script has a null reference to read.
    /// </summary>
    public SceneObject? Nothing;
    public Material? DoorMaterial;
    public Label? Caption;
    public int Frames;
    public int LastChoice;
    public int KeyDownFrames;
    public int KeyHeldFrames;
    public float MouseX;
    /// <summary>
    /// Has no setter and reads Count anew each time, so it follows Count but cannot be assigned.
    /// </summary>
    public int ReadOnlyCount => Count;
#pragma warning disable CS0414, IDE0044, IDE0051, IDE1006 // read and set by scripts through reflection, under this name
    private int secret = 7;
#pragma warning restore CS0414, IDE0044, IDE0051, IDE1006

    /// <summary>
    /// Counts the frames in which E went down apart from those in which it is held, so that a press
    /// can be told from a hold. MouseX is overwritten on every update and shows only the latest
    /// value.
    /// </summary>
    protected override void OnUpdate()
    {
        Frames++;
        if (Input.GetKeyDown(KeyCode.E)) KeyDownFrames++;
        if (Input.GetKey(KeyCode.E)) KeyHeldFrames++;
        MouseX = Input.GetAxis(InputState.MouseX);
        // Tests for exactly 20, so the door's inactive child is switched on once, at the twentieth
        // update. A script can wait for this change.
        if (Frames == 20 && Door != null) Door.Find("Late")?.SetActive(true);
    }

    public void OpenDoor() => Log.Info("Door opened");
    public void Choose(int choice)
    {
        LastChoice = choice;
        // Leaves an entry at error level besides setting LastChoice, so Choose(2) can be checked
        // by the field or by the message "Chose 2".
        Log.Error($"Chose {choice}");
    }
}

/// <summary>A component with a class-wide slot, as the game's managers have.</summary>
public sealed class FixtureSlotted : Component
{
    /// <summary>The slot of the fixture's session of the host running on this flow.</summary>
    public static FixtureSlotted? Instance
    {
        // Goes through the current host's session, so hosts do not share the slot. Without a host,
        // or with another kind of session, reading gives null and setting does nothing.
        get => (GameHost.Current?.Session as FixtureSession)?.Slotted;
        set { if (GameHost.Current?.Session is FixtureSession s) s.Slotted = value; }
    }
    public int Id;
}

/// <summary>What the fixture remembers for a host: one registration slot.</summary>
public sealed class FixtureSession : IGameSession
{
    public FixtureSlotted? Slotted;
    public Component? Registered(Type type) => type == typeof(FixtureSlotted) ? Slotted : null;
    public IEnumerable<(string Address, object? Value)> CarriedAcrossScenes() => Array.Empty<(string, object?)>();
    public void RestoreCarried(IReadOnlyList<SetStep> lines)
    {
        // An empty list is fine, as nothing is carried. Any line at all is refused, and the first
        // is passed along so the error can say which one it was.
        if (lines.Count > 0) throw new CarriedLineException(lines[0], "the fixture keeps nothing across scene loads");
    }
}

/// <summary>
/// Has no behaviour of its own. The door gets one that is disabled, which gives scripts a component
/// to test for being switched off.
/// </summary>
public sealed class FixtureSpin : Component
{
}

/// <summary>The player as the runner needs it: a body that turns (yaw) and a camera above it that pitches.</summary>
public sealed class FixturePlayer : Component, IScenarioPlayer
{
    /// <summary>
    /// Null until BuildMain has made the camera, and SetLook uses it without a check, so it must be
    /// set before the first look.
    /// </summary>
    public Camera CameraComponent = null!;
    public int Teleports;
    public float Yaw, Pitch;

    public SceneObject Body => Object;
    public Camera Camera => CameraComponent;

    /// <summary>
    /// Yaw turns the body and pitch only the camera. The camera is a child of the body and so turns
    /// with it: SetLook(90, 10) gives the body (0, 90, 0) and the camera a local (10, 0, 0).
    /// </summary>
    public void SetLook(float yawDegrees, float pitchDegrees)
    {
        Yaw = yawDegrees;
        Pitch = pitchDegrees;
        Transform.EulerAngles = new Vector3(0, yawDegrees, 0);
        CameraComponent.Transform.LocalEulerAngles = new Vector3(pitchDegrees, 0, 0);
    }

    public void Teleport(Vector3 position)
    {
        // Counted so that a test can tell a teleport from a position that was set directly.
        Teleports++;
        Transform.Position = position;
    }
}

/// <summary>Two small scenes: a canvas with bound buttons, a door with an animator and a renderer, tags, a player.</summary>
public static class ScenarioFixture
{
    public const string MainScene = "FixtureMain";
    public const string OtherScene = "FixtureOther";

    public static void Register(GameHost host)
    {
        host.Session = new FixtureSession();
        host.Scenes.Register(MainScene, 0, BuildMain);
        host.Scenes.Register(OtherScene, 1, ctx => ctx.Create("OtherRoot"));
    }

    private static void BuildMain(SceneBuildContext ctx)
    {
        // Starts the rows again for each build, so a reloaded scene has its buttons in the same
        // places.
        s_buttonRow = 0;
        var manager = ctx.Create("Manager");
        var panel = manager.AddComponent<FixturePanel>();

        var door = ctx.Create("Door");
        door.Transform.Position = new Vector3(1, 0, 5);
        var animator = door.AddComponent<Animator>();
        animator.SetBool("Walk", true);
        animator.SetTrigger("Open");
        var mat = new Material("DoorPaint");
        // The mesh sits above the door's origin, so its bounds centre is (1, 2, 5), not its position.
        var model = ctx.Create("Model", door);
        model.Transform.LocalPosition = new Vector3(0, 2, 0);
        model.AddComponent(new MeshFilter { SharedMesh = MeshFactory.Box(1, 1, 1) });
        var doorRenderer = door.AddComponent(new MeshRenderer());
        doorRenderer.SharedMaterials = new[] { mat };
        model.AddComponent(new MeshRenderer { SharedMaterials = new[] { mat } });
        door.AddComponent(new FixtureSpin { Enabled = false });
        var late = ctx.Create("Late", door);
        late.Tag = "LateTag";
        late.SetActive(false);
        panel.Door = door;
        // The same object that both renderers use, so a change made through the panel's field
        // shows on the door.
        panel.DoorMaterial = mat;

        // Shares its tag with the active marker and comes first, so a lookup that ignored the
        // active state would return this one.
        var hiddenMarker = ctx.Create("MarkerHidden");
        hiddenMarker.Tag = "Marker";
        hiddenMarker.SetActive(false);
        var marker = ctx.Create("MarkerActive");
        marker.Tag = "Marker";
        marker.Transform.Position = new Vector3(-3, 0, 2);
        // With the object at (-3, 0, 2), the box reaches from (-4, 0, 1) to (-2, 2, 3).
        marker.AddComponent(new BoxCollider { Size = new Vector3(2, 2, 2), Center = new Vector3(0, 1, 0) });

        // The dot in the name is also what separates members in a script's paths, so this object
        // tests names that contain one. The tag offers another way to reach it.
        var dotted = ctx.Create("Car.001");
        dotted.Tag = "Special";

        // A disabled canvas first in scene order, so button: must look past it.
        var offCanvas = ctx.Create("OffCanvas");
        offCanvas.AddComponent(new Canvas { Enabled = false });
        // Has the same handler and argument as Choose2Live further down, so choosing the wrong one
        // of the two can be noticed. The 9 of OnlyOff is bound on no other button.
        Button(ctx, offCanvas, "Choose2Off").Bind(panel, nameof(FixturePanel.Choose), 2);
        Button(ctx, offCanvas, "OnlyOff").Bind(panel, nameof(FixturePanel.Choose), 9);

        var canvas = ctx.Create("Canvas");
        canvas.AddComponent<Canvas>();
        var panelObj = ctx.Create("Panel", canvas);
        var title = ctx.Create("Title", panelObj);
        panel.Caption = title.AddComponent(new Label { Text = "Welcome" });
        Button(ctx, canvas, "Open").Bind(panel, nameof(FixturePanel.OpenDoor));
        Button(ctx, canvas, "Choose1").Bind(panel, nameof(FixturePanel.Choose), 1);
        Button(ctx, canvas, "Choose2Live").Bind(panel, nameof(FixturePanel.Choose), 2);
        // Bound like the others but not interactable, while the next one is bound and then hidden:
        // two different reasons why a press should not go through.
        Button(ctx, canvas, "Locked").Bind(panel, nameof(FixturePanel.Choose), 3).Interactable = false;
        var hiddenButton = Button(ctx, canvas, "Hidden");
        hiddenButton.Bind(panel, nameof(FixturePanel.Choose), 4);
        hiddenButton.Object.SetActive(false);

        // Two components of one type, told apart by Id. Neither is put into the slot here.
        var a = ctx.Create("SlotA");
        a.AddComponent(new FixtureSlotted { Id = 1 });
        var b = ctx.Create("SlotB");
        b.AddComponent(new FixtureSlotted { Id = 2 });

        var player = ctx.Create("Player");
        var fp = player.AddComponent<FixturePlayer>();
        var cam = ctx.Create("Camera", player);
        // Raised and set to one side, so the camera's position cannot be mistaken for the body's.
        cam.Transform.LocalPosition = new Vector3(0.3f, 1.6f, 0);
        fp.CameraComponent = cam.AddComponent<Camera>();
        ctx.Host.Hooks.Player = fp;
    }

    private static int s_buttonRow;

    // Each button gets its own row so none is drawn over another.
    private static Button Button(SceneBuildContext ctx, SceneObject parent, string name)
    {
        var o = ctx.Create(name, parent);
        // The buttons are 40 high and 50 apart, which leaves a gap of 10. Offsets run from 40 for
        // row 0 to 590 for row 11, and a thirteenth button would return to 40. BuildMain makes
        // seven, so its last is at 340.
        o.AddComponent(new UiRect { Anchor = Vector2.Zero, Pivot = Vector2.Zero, Offset = new Vector2(40, 40 + 50 * (s_buttonRow++ % 12)), Size = new Vector2(200, 40) });
        return o.AddComponent<Button>();
    }
}
