/*
 * Gives the player tests a running game in miniature, driven at a fixed 60 frames per second. The
 * constructor registers a scene, loads it, and runs ten frames, so a test starts with a rig that
 * stands still. From there a test sets input with Axes, advances time with Run, Seconds or
 * RunUntil, and reads the result through the shortcuts to the rig. Input and scene state live in
 * the one Host, so they carry over from one call to the next.
 */
using System.Numerics;
using Checkpoint.Game;
using Checkpoint.Host;

namespace Checkpoint.Tests.Player;

/// <summary>A host with one small scene: a floor, whatever the test adds, and the player rig.</summary>
internal sealed class PlayerWorld
{
    public const float Dt = 1f / 60f;

    /// <summary>
    /// The floor and the test's own objects are created before the rig, and tune gets the finished
    /// rig before its first frame runs. A test that needs other settings at start-up must therefore
    /// pass them here.
    /// </summary>
    public PlayerWorld(Action<SceneBuildContext>? build = null, Vector3? start = null, float yaw = 0f, bool floor = true,
        Action<PlayerRig>? tune = null)
    {
        // A component that throws fails the test at that frame instead of leaving a log line.
        Host = new GameHost { RethrowComponentExceptions = true };
        Host.Scenes.Register("PlayerFixture", 0, ctx =>
        {
            // The box is 1 high and centred at -0.5, so its top lies at height 0, where the
            // default start puts the player.
            if (floor) Block(ctx, "Floor", new Vector3(0f, -0.5f, 0f), new Vector3(200f, 1f, 200f));
            build?.Invoke(ctx);
            Rig = PlayerRigBuilder.Build(ctx, start ?? Vector3.Zero, yaw);
            tune?.Invoke(Rig);
        });
        // The load runs the callback before it returns, and Rig is set there; Run and the
        // shortcuts depend on it.
        Host.Scenes.LoadNow("PlayerFixture");
        // Start-up, then let the capsule settle on the floor.
        Run(10);
    }

    public GameHost Host { get; }
    public PlayerRig Rig { get; private set; } = null!;
    public PlayerController P => Rig.Player;
    public CharacterController CC => Rig.Controller;
    public InputState In => Host.Input;
    public Vector3 Pos => Rig.Body.Transform.Position;

    /// <summary>
    /// Static and given the context, so a build callback can use it while the scene is still being
    /// made.
    /// </summary>
    public static SceneObject Block(SceneBuildContext ctx, string name, Vector3 center, Vector3 size, string? tag = null, bool trigger = false)
    {
        var o = ctx.Create(name);
        o.Transform.Position = center;
        if (tag != null) o.Tag = tag;
        o.AddComponent(new BoxCollider { Size = size, IsTrigger = trigger });
        return o;
    }

    /// <summary>A solid box added to the running scene.</summary>
    public SceneObject AddBlock(string name, Vector3 center, Vector3 size, string? tag = null, bool trigger = false)
    {
        var o = Host.CreateObject(name);
        o.Transform.Position = center;
        if (tag != null) o.Tag = tag;
        o.AddComponent(new BoxCollider { Size = size, IsTrigger = trigger });
        return o;
    }

    public void Run(int frames)
    {
        for (int i = 0; i < frames; i++) Host.RunFrame(Dt);
    }

    /// <summary>
    /// Rounds to whole frames: 0.5 seconds is 30 frames, and 0.01 seconds, 0.6 of a frame, is one.
    /// </summary>
    public void Seconds(float seconds) => Run((int)MathF.Round(seconds * 60f));

    /// <summary>Runs frames until <paramref name="done"/> holds; fails after <paramref name="maxFrames"/>.</summary>
    public int RunUntil(Func<bool> done, int maxFrames = 1200)
    {
        // The condition is read before each frame, so one that already holds returns 0, and the
        // result is the number of frames run. With maxFrames 3 it is read after 0, 1 and 2 frames.
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return i;
            Host.RunFrame(Dt);
        }
        Assert.Fail($"condition not reached within {maxFrames} frames");
        return maxFrames;
    }

    /// <summary>
    /// Sets all four axes, so an axis left out goes back to zero. The values hold over later frames
    /// until the next call.
    /// </summary>
    public void Axes(float vertical = 0f, float horizontal = 0f, float mouseX = 0f, float mouseY = 0f)
    {
        In.SetAxis(InputState.Vertical, vertical);
        In.SetAxis(InputState.Horizontal, horizontal);
        In.SetAxis(InputState.MouseX, mouseX);
        In.SetAxis(InputState.MouseY, mouseY);
    }

    /// <summary>The clamped blend the controller uses, in the same float order.</summary>
    public static float Blend(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);
}
