/*
 * Builds small scenes in code, each chosen by name through Find, which hands back a builder that
 * fills the SceneBuildContext it is given. The builders put objects together from private helpers
 * for boxes, ground, camera, canvas and text, and set positions, colours and sizes by hand so that
 * a picture of the scene can be judged. A few components live here too: some write input, clicks
 * or the look direction to the log, where another process can read them, and Circler keeps the
 * cars of the dense scene moving.
 */
using System.Numerics;
using Checkpoint.Host;

namespace Checkpoint.WindowRunner;

/// <summary>Small scenes that show one thing each for the window tests and the frame benchmark.</summary>
public static class Fixtures
{
    /// <summary>
    /// Magenta is far from the grey, brown and green of the other materials in the outline scene,
    /// so outline pixels can be told apart by colour.
    /// </summary>
    public static readonly Color OutlineColor = new(1f, 0f, 1f);

    /// <summary>
    /// Only picks the builder and builds nothing. Names are case-sensitive, and an unknown one
    /// gives null, which the caller has to handle.
    /// </summary>
    public static Action<SceneBuildContext>? Find(string name) => name switch
    {
        "axes" => Axes,
        "outline" => ctx => OutlinedCube(ctx, outlined: true, occluder: false),
        "outline-off" => ctx => OutlinedCube(ctx, outlined: false, occluder: false),
        "outline-hidden" => ctx => OutlinedCube(ctx, outlined: true, occluder: true),
        "dense" => Dense,
        "ui" => UiSheet,
        "figure" => Figure,
        "touch" => Touch,
        "look" => Look,
        _ => null,
    };

    /// <summary>
    /// Kept by hand in step with the switch in Find: a scene added there has to be added here as
    /// well.
    /// </summary>
    public static readonly string[] Names = { "axes", "outline", "outline-off", "outline-hidden", "dense", "ui", "figure", "touch", "look" };

    /// <summary>
    /// Makes a new material on each call; to share one between objects, keep the result in a
    /// variable as Dense does with its palette.
    /// </summary>
    private static Material Lit(string name, Color c) => new(name) { Color = c };

    /// <summary>
    /// The position is the box's centre, relative to the parent if there is one. A box standing on
    /// the ground therefore needs half its height as Y, such as 0.75 for a 1.5 cube. Leave isStatic
    /// false for anything that moves or hangs under something that does.
    /// </summary>
    private static SceneObject Box(SceneBuildContext ctx, string name, Vector3 pos, Vector3 size, Material m, SceneObject? parent = null, bool isStatic = false)
    {
        var o = ctx.Create(name, parent);
        o.Transform.LocalPosition = pos;
        o.AddComponent(new MeshFilter { SharedMesh = MeshFactory.Box(size) });
        o.AddComponent(new MeshRenderer { SharedMaterials = new[] { m }, IsStatic = isStatic });
        return o;
    }

    private static Camera CameraAt(SceneBuildContext ctx, Vector3 pos, Vector3 euler, float fov = 60f)
    {
        var cam = ctx.Create("Camera");
        cam.Transform.LocalPosition = pos;
        cam.Transform.LocalEulerAngles = euler;
        return cam.AddComponent(new Camera { FieldOfView = fov });
    }

    private static void Ground(SceneBuildContext ctx, float size = 60f)
    {
        var g = ctx.Create("Ground");
        g.AddComponent(new MeshFilter { SharedMesh = MeshFactory.Plane(size, size) });
        g.AddComponent(new MeshRenderer { SharedMaterials = new[] { Lit("Ground", new Color(0.45f, 0.47f, 0.42f)) }, IsStatic = true });
    }

    private static SceneObject Canvas(SceneBuildContext ctx, string name = "Canvas", int order = 0)
    {
        var c = ctx.Create(name);
        c.AddComponent(new Canvas { SortOrder = order });
        return c;
    }

    /// <summary>
    /// The anchor serves as the pivot too, so the label's own matching point is placed. With anchor
    /// (0, 1) and offset (640, -30) its (0, 1) corner lies 640 across and 30 inwards from the
    /// parent's. Offsets from anchor Y 1 are negative to point inwards, those from Y 0 positive.
    /// </summary>
    private static SceneObject Text(SceneBuildContext ctx, SceneObject parent, string text, Vector2 anchor, Vector2 offset, Vector2 size, float fontSize, TextAlign align = TextAlign.Center)
    {
        var l = ctx.Create("Label", parent);
        l.AddComponent(new UiRect { Anchor = anchor, Pivot = anchor, Offset = offset, Size = size });
        l.AddComponent(new Label { Text = text, FontSize = fontSize, Align = align });
        return l;
    }

    /// <summary>A red cube to the right (+X), a blue one straight ahead (+Z), seen from behind the origin.</summary>
    public static void Axes(SceneBuildContext ctx)
    {
        // Without fog the cubes keep their own colours at any distance, so a check can look for
        // red, blue and yellow.
        ctx.Scene.Environment.FogDensity = 0f;
        Ground(ctx);
        CameraAt(ctx, new Vector3(0, 2f, -6f), new Vector3(10f, 0, 0));
        // Each axis has a colour of its own, so a mirrored or swapped axis shows up as a cube in
        // the wrong place.
        Box(ctx, "PlusX", new Vector3(3f, 0.75f, 0), new Vector3(1.5f), Lit("Red", new Color(0.9f, 0.1f, 0.1f)));
        Box(ctx, "PlusZ", new Vector3(0, 0.75f, 4f), new Vector3(1.5f), Lit("Blue", new Color(0.1f, 0.2f, 0.95f)));
        Box(ctx, "PlusY", new Vector3(0, 3.5f, 0), new Vector3(0.6f), Lit("Yellow", new Color(0.95f, 0.85f, 0.1f)), isStatic: true);
    }

    /// <summary>A grey cube under the crosshair carrying (or not) the two outline materials, optionally half behind a wall.</summary>
    public static void OutlinedCube(SceneBuildContext ctx, bool outlined, bool occluder)
    {
        ctx.Scene.Environment.FogDensity = 0f;
        Ground(ctx);
        // Camera and cube share the height 1.5 and the camera is not turned, so the cube sits in
        // the middle of the view.
        CameraAt(ctx, new Vector3(0, 1.5f, -5f), Vector3.Zero);
        var cube = Box(ctx, "Target", new Vector3(0, 1.5f, 0), new Vector3(1.2f), Lit("Grey", new Color(0.55f, 0.55f, 0.58f)));
        // Channel 3 gets one direction per vertex, taken from the centre: the corner (0.6, 0.6,
        // 0.6) gives about (0.58, 0.58, 0.58) for each face that meets there, so faces do not part
        // at the edges. It is filled even when outlined is false, which leaves the materials as
        // the only difference between the two scenes.
        var mesh = cube.GetComponent<MeshFilter>()!.SharedMesh!;
        // Smooth normals of a centred box point from its centre through each corner.
        mesh.SetUVs(3, Array.ConvertAll(mesh.Vertices, v => Vector3.Normalize(v)));
        if (outlined)
        {
            var mask = new Material("OutlineMask (Instance)", ShadingKind.OutlineMask);
            var fill = new Material("OutlineFill (Instance)", ShadingKind.OutlineFill);
            mask.SetFloat("_ZTest", 8);
            fill.SetColor("_OutlineColor", OutlineColor);
            fill.SetFloat("_OutlineWidth", 6);
            // Only the fill's _ZTest depends on the wall; the mask has 8 in both cases.
            fill.SetFloat("_ZTest", occluder ? 5 : 8);
            var r = cube.GetComponent<MeshRenderer>()!;
            // A new array is assigned with the cube's own material still first, so the grey
            // surface stays and the mask comes before the fill.
            r.SharedMaterials = new[] { r.SharedMaterials[0], mask, fill };
        }
        // The wall spans X from -1.7 to -0.1 and stands between the camera and the cube, which
        // spans -0.6 to 0.6. The left part of the cube is hidden and the right part stays in view.
        if (occluder) Box(ctx, "Wall", new Vector3(-0.9f, 1.5f, -1.5f), new Vector3(1.6f, 3f, 0.2f), Lit("Wall", new Color(0.7f, 0.5f, 0.3f)), isStatic: true);
        ctx.Host.Input.CursorLocked = true;
    }

    /// <summary>Counts presses of its button into the log, so a test driving the real window can see them.</summary>
    public sealed class ClickCounter : Component
    {
        public int Clicks;
        /// <summary>
        /// Counts before logging, so the first press writes "clicked 1". UiSheet binds this method
        /// to its button by name.
        /// </summary>
        public void Count() => Host.Log.Info("clicked " + ++Clicks);
    }

    /// <summary>Logs the movement and look input once each direction shows up, so a test can see the devices work.</summary>
    public sealed class InputProbe : Component
    {
        /// <summary>
        /// Reports already written; it is never cleared, so each text is logged at most once in the
        /// life of the component.
        /// </summary>
        private readonly HashSet<string> _seen = new();
        protected override void OnUpdate()
        {
            var i = Host.Input;
            // Only the positive side of each axis is reported: moving left or back, or looking
            // left, logs nothing. The 0.5 threshold keeps a slight deflection from counting.
            Report(i.GetAxis(InputState.Horizontal) > 0.5f, "move right");
            Report(i.GetAxis(InputState.Vertical) > 0.5f, "move forward");
            Report(i.GetAxis(InputState.MouseX) > 0.5f, "look right");
            Report(i.GetButton(InputState.Jump), "jump");
        }
        private void Report(bool condition, string what)
        {
            // Add is reached only when the condition holds, and returns false for a text already
            // in the set.
            if (condition && _seen.Add(what)) Host.Log.Info("input: " + what);
        }
    }

    /// <summary>The on-screen controls over a plain view, with the cursor free.</summary>
    public static void Touch(SceneBuildContext ctx)
    {
        Ground(ctx);
        CameraAt(ctx, new Vector3(0, 1.6f, -5f), Vector3.Zero);
        Canvas(ctx, "TouchControls", 5).AddComponent<TouchControlsCanvas>();
        // The probe reads the shared input state, so it needs no tie to the canvas and sits on an
        // object of its own.
        ctx.Create("Probe").AddComponent(new InputProbe());
    }

    /// <summary>The player's rig on open ground: the mouse looks around through the stored settings.</summary>
    public static void Look(SceneBuildContext ctx)
    {
        Ground(ctx);
        var rig = Checkpoint.Game.PlayerRigBuilder.Build(ctx, new Vector3(0, 1f, 0), 0f);
        // LookReport stays silent until Player is set, so it is handed over here along with the
        // component.
        rig.Player.Object.AddComponent(new LookReport { Player = rig.Player });
    }

    /// <summary>Writes where the player looks twice a second: "look yaw=Y pitch=P".</summary>
    public sealed class LookReport : Component
    {
        public Checkpoint.Game.PlayerController? Player;
        private int _frames;
        protected override void OnUpdate()
        {
            // The null test comes first, so frames without a player are not counted. Reports
            // follow the frame count: every 30th frame is twice a second at 60 frames per second,
            // and once at 30.
            if (Player == null || ++_frames % 30 != 0) return;
            float yaw = MathUtil.ToEuler(Player.Transform.Rotation).Y;
            // Brings angles above 180 into the negative range, so a small turn to the left reads
            // as -10 and not 350; exactly 180 stays as it is.
            if (yaw > 180f) yaw -= 360f;
            // Invariant formatting keeps a decimal point in every locale, so a reader of the log
            // can parse the numbers.
            Log.Info(FormattableString.Invariant($"look yaw={yaw:F1} pitch={Player.Pitch:F1}"));
        }
    }

    /// <summary>Moves its object round a circle: stands in for a car on a path.</summary>
    public sealed class Circler : Component
    {
        /// <summary>
        /// Speed is in radians per second and Phase in radians; the Phase set at creation is the
        /// starting point on the circle.
        /// </summary>
        public float Radius = 10f, Speed = 0.3f, Phase;
        protected override void OnUpdate()
        {
            Phase += Speed * Clock.DeltaTime;
            Transform.LocalPosition = new Vector3(MathF.Cos(Phase) * Radius, 0, MathF.Sin(Phase) * Radius);
            // The minus sign keeps the object facing along its path. At phase 0 it is at +X moving
            // towards +Z with no turn; a quarter circle later it is at +Z moving towards -X,
            // turned by -90 degrees.
            Transform.LocalEulerAngles = new Vector3(0, -Phase * MathUtil.Rad2Deg, 0);
        }
    }

    /// <summary>300 static boxes, 10 moving cars of 10 parts, a HUD of 20 rectangles and 10 labels.</summary>
    public static void Dense(SceneBuildContext ctx)
    {
        Ground(ctx, 120f);
        CameraAt(ctx, new Vector3(0, 9f, -32f), new Vector3(16f, 0, 0), 65f);
        // The fixed seed gives the same scene on every run, so measurements can be compared. The
        // order of the draws counts: one more or one less shifts all later blocks and the car
        // colours.
        var rnd = new Random(7);
        var palette = new[] { Lit("Concrete", new Color(0.6f, 0.6f, 0.6f)), Lit("Brick", new Color(0.6f, 0.3f, 0.2f)), Lit("Hedge", new Color(0.2f, 0.5f, 0.2f)), Lit("Paint", new Color(0.9f, 0.9f, 0.85f)) };
        for (int i = 0; i < 300; i++)
        {
            var size = new Vector3(0.5f + (float)rnd.NextDouble() * 2f, 0.5f + (float)rnd.NextDouble() * 3f, 0.5f + (float)rnd.NextDouble() * 2f);
            // Half the block's own height as Y stands it on the ground. X runs from -40 to 40 and
            // Z from -5 to 55.
            var pos = new Vector3((float)rnd.NextDouble() * 80f - 40f, size.Y / 2, (float)rnd.NextDouble() * 60f - 5f);
            Box(ctx, "Block" + i, pos, size, palette[i % palette.Length], isStatic: true);
        }
        // Body, cabin and wheel meshes are created once and shared by the ten cars, while doors,
        // boot and bumper ask MeshFactory again for each car.
        var body = MeshFactory.Box(1.8f, 0.8f, 4f);
        var cabin = MeshFactory.Box(1.6f, 0.6f, 2f);
        var wheel = MeshFactory.Cylinder(0.35f, 0.25f, 12);
        var glass = new Material("Glass", ShadingKind.Transparent) { Color = new Color(0.6f, 0.8f, 0.9f, 0.4f) };
        var tyre = Lit("Tyre", new Color(0.1f, 0.1f, 0.1f));
        for (int c = 0; c < 10; c++)
        {
            var car = ctx.Create("Car" + c);
            // Radius, speed and phase all grow with the index, from 12, 0.2 and 0 for the first
            // car to 25.5, 0.47 and 5.4 for the last, so the cars are spread round circles of
            // their own.
            car.AddComponent(new Circler { Radius = 12f + c * 1.5f, Speed = 0.2f + 0.03f * c, Phase = c * 0.6f });
            var paint = Lit("Paint" + c, new Color((float)rnd.NextDouble(), (float)rnd.NextDouble(), (float)rnd.NextDouble()));
            Part(car, "Body", body, paint, new Vector3(0, 0.75f, 0));
            // Cars 0, 3, 6 and 9 get the glass cabin, which puts transparent surfaces among the
            // moving parts.
            Part(car, "Cabin", cabin, c % 3 == 0 ? glass : paint, new Vector3(0, 1.45f, -0.2f));
            Part(car, "DoorL", MeshFactory.Box(0.08f, 0.6f, 1.1f), paint, new Vector3(-0.92f, 0.8f, 0.3f));
            Part(car, "DoorR", MeshFactory.Box(0.08f, 0.6f, 1.1f), paint, new Vector3(0.92f, 0.8f, 0.3f));
            Part(car, "Boot", MeshFactory.Box(1.6f, 0.1f, 0.8f), paint, new Vector3(0, 1.2f, -1.6f));
            Part(car, "Bumper", MeshFactory.Box(1.8f, 0.25f, 0.2f), tyre, new Vector3(0, 0.45f, 2.05f));
            int w = 0;
            foreach (var (x, z) in new[] { (-0.9f, 1.3f), (0.9f, 1.3f), (-0.9f, -1.3f), (0.9f, -1.3f) })
            {
                var p = Part(car, "Wheel" + w++, wheel, tyre, new Vector3(x, 0.35f, z));
                // A quarter turn about Z brings the cylinder's own Y axis onto the car's X axis,
                // across the direction of travel.
                p.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
            }
        }
        var hud = Canvas(ctx, "Hud");
        for (int i = 0; i < 20; i++)
        {
            var r = ctx.Create("Rect" + i, hud);
            // Two rows of ten: the remainder picks the column and the quotient the row, so
            // rectangle 13 has the offset (392, 90).
            r.AddComponent(new UiRect { Anchor = new Vector2(0, 0), Pivot = new Vector2(0, 0), Offset = new Vector2(20 + (i % 10) * 124, 20 + (i / 10) * 70), Size = new Vector2(110, 56) });
            r.AddComponent(new Image { Color = new Color(0.1f, 0.12f, 0.15f, 0.7f), Icon = i % 4 == 0 ? "star" : null });
        }
        // Two rows of five, counted down from the other edge: label 7 has the offset (520, -60).
        for (int i = 0; i < 10; i++)
            Text(ctx, hud, "Label " + i + ": 1000 coins", new Vector2(0, 1), new Vector2(20 + (i % 5) * 250, -20 - (i / 5) * 40), new Vector2(240, 36), 22, TextAlign.Left);
    }

    /// <summary>
    /// Takes a finished mesh, unlike Box, so several parts can share one. The renderer is not
    /// marked static because the car moves.
    /// </summary>
    private static SceneObject Part(SceneObject car, string name, Mesh mesh, Material m, Vector3 pos)
    {
        var o = car.Host.CreateObject(name, car);
        o.Transform.LocalPosition = pos;
        o.AddComponent(new MeshFilter { SharedMesh = mesh });
        o.AddComponent(new MeshRenderer { SharedMaterials = new[] { m } });
        return o;
    }

    /// <summary>Every drawn icon, buttons in their states, a progress bar and wrapped text.</summary>
    public static void UiSheet(SceneBuildContext ctx)
    {
        var canvas = Canvas(ctx);
        var bg = ctx.Create("Background", canvas);
        bg.AddComponent(new UiRect { Fill = true });
        bg.AddComponent(new Image { Color = new Color(0.12f, 0.14f, 0.18f), CornerRadius = 0 });
        string[] icons = { "lock", "check", "cross", "star", "play", "pause", "arrow", "coin", "gear", "home", "restart", "next", "close" };
        for (int i = 0; i < icons.Length; i++)
        {
            var b = ctx.Create("Icon " + icons[i], canvas);
            // Seven icons to a row: icon 9, the home icon, falls in the second row at (380, 210).
            b.AddComponent(new UiRect { Anchor = new Vector2(0, 0), Pivot = new Vector2(0, 0), Offset = new Vector2(40 + (i % 7) * 170, 40 + (i / 7) * 170), Size = new Vector2(140, 140) });
            b.AddComponent(new Image { Icon = icons[i], Color = new Color(0.2f, 0.45f, 0.8f), IconColor = Color.White, BorderColor = Color.White });
            // The offset equals the label's height of 24, so the name sits just outside the icon's
            // edge and does not cover the drawing.
            Text(ctx, b, icons[i], new Vector2(0.5f, 1f), new Vector2(0, 24), new Vector2(140, 24), 18);
        }
        var play = ctx.Create("PlayButton", canvas);
        play.AddComponent(new UiRect { Anchor = new Vector2(0, 1), Pivot = new Vector2(0, 1), Offset = new Vector2(40, -40), Size = new Vector2(260, 80) });
        play.AddComponent(new Image { CornerRadius = 0.4f });
        var counter = play.AddComponent(new ClickCounter());
        // Bind looks the method up by name on the counter; nameof lets the compiler catch a
        // rename.
        play.AddComponent(new Button { Shortcut = KeyCode.E }).Bind(counter, nameof(ClickCounter.Count));
        Text(ctx, play, "Play", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(260, 80), 40);
        var off = ctx.Create("DisabledButton", canvas);
        off.AddComponent(new UiRect { Anchor = new Vector2(0, 1), Pivot = new Vector2(0, 1), Offset = new Vector2(330, -40), Size = new Vector2(260, 80) });
        off.AddComponent(new Image { CornerRadius = 0.4f });
        off.AddComponent(new Button { Interactable = false });
        Text(ctx, off, "Disabled", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(260, 80), 40);
        var bar = ctx.Create("Progress", canvas);
        bar.AddComponent(new UiRect { Anchor = new Vector2(0, 1), Pivot = new Vector2(0, 1), Offset = new Vector2(640, -130), Size = new Vector2(580, 30) });
        bar.AddComponent(new ProgressBar { Value = 0.62f });
        var wrap = Text(ctx, canvas, "Compare the driver's document with the registered record, line by line, then accept or reject the car.",
            new Vector2(0, 1), new Vector2(640, -30), new Vector2(580, 90), 24, TextAlign.Left);
        // Set afterwards because the Text helper has no parameter for it; the sentence is too long
        // for one line of 580 at this font size.
        wrap.GetComponent<Label>()!.Wrap = true;
    }

    /// <summary>A walking figure and a door in its "Open" state, for the procedural poses.</summary>
    public static void Figure(SceneBuildContext ctx)
    {
        ctx.Scene.Environment.FogDensity = 0f;
        Ground(ctx);
        CameraAt(ctx, new Vector3(0, 1.4f, -4f), new Vector3(5f, 0, 0));
        var skin = Lit("Skin", new Color(0.85f, 0.65f, 0.5f));
        var cloth = Lit("Cloth", new Color(0.2f, 0.3f, 0.6f));
        var fig = ctx.Create("Driver");
        fig.Transform.LocalPosition = new Vector3(-0.8f, 0, 0);
        // Turned to face along X, the figure is seen from the side by a camera looking along Z, so
        // the swing of its limbs shows.
        fig.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        var anim = fig.AddComponent(new Animator());
        anim.AddState(new AnimatorStateDef("Walk"));
        // The bool has the same name as the state added just before; the two strings have to
        // match.
        anim.SetBool("Walk", true);
        Box(ctx, "Body", new Vector3(0, 1.15f, 0), new Vector3(0.45f, 0.6f, 0.25f), cloth, fig);
        Box(ctx, "Head", new Vector3(0, 1.6f, 0), new Vector3(0.25f, 0.28f, 0.25f), skin, fig);
        foreach (var (name, x, y, len, m) in new[] { ("LegL", -0.12f, 0.85f, 0.85f, cloth), ("LegR", 0.12f, 0.85f, 0.85f, cloth), ("ArmL", -0.3f, 1.42f, 0.6f, skin), ("ArmR", 0.3f, 1.42f, 0.6f, skin) })
        {
            // Each limb hangs from an empty object at its upper end, with the mesh half a length
            // below, so turning that object swings the limb from the hip or shoulder. LegL starts
            // at 0.85 and is 0.85 long, so its foot just reaches the ground.
            var pivot = ctx.Create(name, fig);
            pivot.Transform.LocalPosition = new Vector3(x, y, 0);
            Box(ctx, name + "Mesh", new Vector3(0, -len / 2, 0), new Vector3(0.14f, len, 0.16f), m, pivot);
        }
        var frame = ctx.Create("Scanner");
        frame.Transform.LocalPosition = new Vector3(1.2f, 0, 1f);
        var doorAnim = frame.AddComponent(new Animator());
        // Does not loop, unlike a walk that repeats, and no bool is set for it: Open is the only
        // state this animator is given.
        doorAnim.AddState(new AnimatorStateDef("Open", 1f, loop: false));
        var hinge = ctx.Create("Door", frame);
        // The hinge lies at the panel's edge: the panel's centre is 0.5 away and its width is 1,
        // so turning the Door object swings it like a door instead of spinning it about its
        // middle.
        hinge.Transform.LocalPosition = new Vector3(-0.5f, 0, 0);
        Box(ctx, "DoorPanel", new Vector3(0.5f, 1f, 0), new Vector3(1f, 2f, 0.08f), Lit("DoorPaint", new Color(0.8f, 0.8f, 0.2f)), hinge);
    }
}
