/*
 * Checks what the camera's ray does to the tag, the five buttons and the outlines of the boxes it
 * meets. TargetingFixture builds a small scene; a test adds boxes with Box, turns the camera and
 * runs one frame with Look, then reads Shown, CurrentTag and the outlines. State carries over from
 * one Look to the next, and several tests depend on that order. The last test uses a loaded level
 * in place of the small scene, to follow a click on the action button through to the barrier.
 */
using System.Numerics;
using Checkpoint.Game;
using Checkpoint.Host;

namespace Checkpoint.Tests.Gameplay;

/// <summary>A camera at the origin looking along +Z with the five buttons, and boxes to look at.</summary>
public sealed class TargetingFixture
{
    /// <summary>
    /// With this flag a scene build that fails throws into the test; without it the failure would
    /// only leave an error line.
    /// </summary>
    public GameHost Host { get; } = new() { RethrowComponentExceptions = true };
    /// <summary>
    /// These three fields are filled by the scene build, which LoadNow runs before the constructor
    /// returns.
    /// </summary>
    public RaycastFromCamera Ray = null!;
    public Transform Camera = null!;
    public SceneObject[] Buttons = null!; // Action, Scan, Dog, Document, SendToCar

    public TargetingFixture(bool withCamera = true)
    {
        GameBoot.Register(Host);
        Host.Scenes.Register("Targeting", 5, ctx =>
        {
            var cam = ctx.Create("Camera");
            Camera = cam.Transform;
            Ray = cam.AddComponent<RaycastFromCamera>();
            if (withCamera) Ray.mainCamera = cam.AddComponent<Camera>();
            Buttons = new[] { "ActionBtn", "ScanBtn", "DogBtn", "DoCumentBtn", "SendToCar" }.Select(n => ctx.Create(n)).ToArray();
            // The buttons start hidden, so one that is shown later was shown by the ray or by the
            // test itself.
            foreach (var b in Buttons) b.SetActive(false);
            Ray.ActionBtn = Buttons[0]; Ray.ScanBtn = Buttons[1]; Ray.DogBtn = Buttons[2]; Ray.DoCumentBtn = Buttons[3]; Ray.SendToCar = Buttons[4];
        });
        Host.Scenes.LoadNow("Targeting");
    }

    /// <summary>
    /// Adds a tagged box after the scene has loaded. The outline returned is null when the box is
    /// made without one.
    /// </summary>
    public (SceneObject Obj, OutlineNew? Outline) Box(string tag, Vector3 at, bool outline = true)
    {
        var o = Host.CreateObject("Box " + tag);
        o.Tag = tag;
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>();
        OutlineNew? ol = null;
        // Starts switched off, so an enabled outline proves that the ray lit it.
        if (outline) { ol = o.AddComponent<OutlineNew>(); ol.Enabled = false; }
        return (o, ol);
    }

    public void Look(Vector3 at)
    {
        // The direction is taken from the camera's own position. The ray acts during the frame
        // that follows, so results may be read only after that frame.
        Camera.Rotation = MathUtil.LookRotation(at - Camera.Position, Vector3.UnitY);
        Host.RunFrame();
    }

    /// <summary>
    /// The names come in the order of Buttons, not in the order in which they were shown.
    /// </summary>
    public string[] Shown() => Buttons.Where(b => b.ActiveSelf).Select(b => b.Name).ToArray();
}

public class TargetingTests
{
    [Theory]
    [InlineData("Document", "DoCumentBtn", true)]
    [InlineData("Dog", "DogBtn", true)]
    [InlineData("Scan", "ScanBtn", true)]
    [InlineData("Scanning", "SendToCar", false)]
    [InlineData("Open", "ActionBtn", false)]
    [InlineData("DriverDoor", "ActionBtn", true)]
    [InlineData("LeftDoor", "ActionBtn", true)]
    [InlineData("Degi", "ActionBtn", true)]
    [InlineData("BackLeft", "ActionBtn", true)]
    [InlineData("BackRight", "ActionBtn", true)]
    [InlineData("Untagged", null, false)]
    [InlineData("CarEnter", null, false)]
    public void A_hit_records_the_tag_shows_its_button_and_outlines_the_inspectable(string tag, string? button, bool outlined)
    {
        var f = new TargetingFixture();
        var (_, outline) = f.Box(tag, new Vector3(0, 0, 3));
        f.Look(new Vector3(0, 0, 3));
        Assert.Equal(tag, f.Ray.CurrentTag);
        // A null button stands for a tag that shows none, so the expected list is empty.
        Assert.Equal(button == null ? Array.Empty<string>() : new[] { button }, f.Shown());
        Assert.Equal(outlined, outline!.Enabled);
    }

    [Fact]
    public void Outlines_go_off_only_when_the_ray_meets_nothing_and_then_only_the_last()
    {
        var f = new TargetingFixture();
        var (_, first) = f.Box("Document", new Vector3(-2, 0, 5));
        var (_, second) = f.Box("Dog", new Vector3(2, 0, 5));
        var (_, scenery) = f.Box("Untagged", new Vector3(0, 2, 5));
        f.Look(new Vector3(-2, 0, 5));
        Assert.True(first!.Enabled);
        // Straight from one target to the next: both stay lit.
        f.Look(new Vector3(2, 0, 5));
        Assert.True(first.Enabled);
        Assert.True(second!.Enabled);
        // The Document button stays on beside the Dog button: a new hit adds its own button and
        // does not clear the earlier one.
        Assert.Equal(new[] { "DogBtn", "DoCumentBtn" }, f.Shown());
        // Onto something hit that is no target: nothing changes but the target tag.
        f.Look(new Vector3(0, 2, 5));
        Assert.True(second.Enabled);
        Assert.False(scenery!.Enabled);
        f.Look(new Vector3(0, 0, -5)); // nothing behind
        // Only the Dog outline, the last one lit, goes off. The Document outline was lit before it
        // and stays on, although all the buttons are hidden.
        Assert.False(second.Enabled);
        Assert.True(first.Enabled);
        Assert.Empty(f.Shown());
        Assert.Equal("Untagged", f.Ray.CurrentTag); // the last hit stays recorded
    }

    [Fact]
    public void An_untabled_tag_keeps_the_buttons_and_an_inspectable_without_outline_still_gets_its_button()
    {
        var f = new TargetingFixture();
        f.Box("Scan", new Vector3(0, 0, 3), outline: false);
        f.Box("Ladder", new Vector3(0, 3, 3));
        f.Look(new Vector3(0, 0, 3));
        Assert.Equal(new[] { "ScanBtn" }, f.Shown());
        f.Look(new Vector3(0, 3, 3));
        Assert.Equal("Ladder", f.Ray.CurrentTag);
        // Ladder has no button of its own, and a hit on it leaves the Scan button from the
        // previous look in place.
        Assert.Equal(new[] { "ScanBtn" }, f.Shown());
    }

    [Fact]
    public void Beyond_the_ray_length_or_off_the_mask_is_a_miss()
    {
        var f = new TargetingFixture();
        // Shown by hand first, so that an empty list afterwards proves the miss hid it.
        f.Buttons[0].SetActive(true);
        var (far, _) = f.Box("Open", new Vector3(0, 0, 11));
        f.Look(new Vector3(0, 0, 11));
        Assert.Empty(f.Shown());
        // At a distance of 5 the box is within reach, since other tests here hit boxes about 5.4
        // away. Only its layer can now make the ray miss.
        far.Transform.Position = new Vector3(0, 0, 5);
        far.Layer = 3;
        // The mask 1 << 0 lets through layer 0 only, and the box is on layer 3.
        f.Ray.layerMask = 1 << 0;
        f.Look(new Vector3(0, 0, 5));
        Assert.Empty(f.Shown());
        Assert.Equal("", f.Ray.CurrentTag);
    }

    [Fact]
    public void Without_a_camera_nothing_is_shown_or_hidden()
    {
        var f = new TargetingFixture(withCamera: false);
        f.Buttons[1].SetActive(true);
        f.Box("Document", new Vector3(0, 0, 3));
        f.Look(new Vector3(0, 0, 3));
        // The Scan button set by hand stays and the Document button does not appear, so the
        // component neither hides nor shows without its camera.
        Assert.Equal(new[] { "ScanBtn" }, f.Shown());
        Assert.Equal("", f.Ray.CurrentTag);
    }

    [Fact]
    public void The_barrier_control_acts_only_on_the_Open_tag()
    {
        var f = new CheckpointFixture(2, new FixtureCar()).Load();
        Assert.True(f.RunUntil(() => f.Level.Open.ActiveSelf, 10f));
        // DriverDoor shows the same action button as Open, so the click has to be told apart by
        // the tag.
        f.Target("DriverDoor");
        f.Ray.OnActionClick();
        // Two seconds is longer than the 1.8 s the barrier needs below, so a rise started by
        // mistake would have finished by now.
        f.Run(2f);
        Assert.True(f.Level.Open.ActiveSelf);
        Assert.Equal(0f, f.Level.GetSplineMove.Speed);

        // Switched on by hand so that the click can be seen to switch it off, at once and before
        // any frame runs.
        f.Game.Path[1].SetActive(true);
        f.Target("Open");
        f.Ray.OnActionClick();
        Assert.False(f.Game.Path[1].ActiveSelf);
        f.Run(1.6f);
        Assert.True(f.Level.Open.ActiveSelf); // the arm is still rising
        // 1.6 s and 0.2 s make 1.8 s: the rise ends between the two checks, and only then does the
        // Open object go off and the speed become 4.2.
        f.Run(0.2f);
        Assert.False(f.Level.Open.ActiveSelf);
        Assert.Equal(4.2f, f.Level.GetSplineMove.Speed);
        Assert.Equal(20f, f.Level.Handle.Transform.LocalEulerAngles.X, 1);
    }
}
