/*
 * Reacts to trigger volumes, with the tag on the other object choosing the branch. The car's
 * component and the player's one work through shared state: they change tags, active flags and
 * canvases on objects reached through the LevelManager, GameManager and UiManager instances, which
 * must exist by the time a matching volume is entered, while a missing AudioManager only means
 * silence. A volume that must not fire twice is untagged or switched off by the branch it
 * triggers. The remaining types are small scene helpers that don't depend on these two.
 */
using System.Numerics;
using Checkpoint.Host;

namespace Checkpoint.Game;

/// <summary>
/// On each car: stops it at the barrier, closes the barrier behind it, works the exit barriers' arms and
/// takes the car out of the scene once it has left through the reject or border volume.
/// </summary>
public class TriggerManager : Component
{
    public SceneObject AcceptBarrier = null!;
    public SceneObject DeclineBarrier = null!;
    public SceneObject BorderCross = null!;

    /// <summary>
    /// Angles of a lifted exit arm, 50 about Z; the exit handler returns the arms to Vector3.Zero,
    /// the lowered pose.
    /// </summary>
    private static readonly Vector3 Raised = new(0f, 0f, 50f);

    protected override void OnTriggerEnter(Collider other)
    {
        var marker = other.Object;
        // Read once, before a branch rewrites the marker's tag, so the later tests still compare
        // the tag it had on entry.
        string tag = marker.Tag;
        var motion = Host.Motion;
        if (tag == Tags.Accept) motion.RotateTo(AcceptBarrier.Transform, Raised, 1.3f, true, RotateMode.Shortest);
        if (tag == Tags.Decline)
        {
            motion.RotateTo(DeclineBarrier.Transform, Raised, 1.3f, false, RotateMode.Shortest);
            AudioManager.instance?.Play(GameSounds.BarrierMotor);
        }
        if (tag == Tags.BorderCross) motion.RotateTo(BorderCross.Transform, Raised, 1.3f, false, RotateMode.Shortest);
        if (tag == Tags.CarEnter)
        {
            var level = LevelManager.Instance!;
            level.Open.SetActive(true);
            level.GetSplineMove.Speed = 0f;
            // Without its tag the marker can't stop a car again until something gives the tag
            // back.
            marker.Tag = SceneObject.Untagged;
        }
        if (tag == Tags.CarExit)
        {
            var level = LevelManager.Instance!;
            motion.RotateTo(level.Handle.Transform, new Vector3(-16f, 0f, 0f), 1f, false, RotateMode.Shortest);
            motion.RotateTo(level.barrier.Transform, Vector3.Zero, 1f, false, RotateMode.Shortest);
            AudioManager.instance?.Play(GameSounds.BarrierMotor);
            marker.Tag = SceneObject.Untagged;
            // Makes the driver a document target: ActionKeys.For maps this tag to the Document
            // button, and the prompt offers the document check.
            level.InCarDriver.Tag = Tags.Document;
            level.IsEndPoint = false;
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        var volume = other.Object;
        string tag = volume.Tag;
        var motion = Host.Motion;
        if (tag == Tags.Accept)
        {
            volume.Tag = SceneObject.Untagged;
            motion.RotateTo(AcceptBarrier.Transform, Vector3.Zero, 1.3f, false, RotateMode.Shortest);
        }
        if (tag == Tags.Decline)
        {
            // Object is the car, not the volume; the volume keeps its tag here, unlike the accept
            // volume above, so it still answers the next car.
            Object.SetActive(false);
            motion.RotateTo(DeclineBarrier.Transform, Vector3.Zero, 1.3f, false, RotateMode.Shortest);
        }
        if (tag == Tags.BorderCross)
        {
            motion.RotateTo(BorderCross.Transform, Vector3.Zero, 1.3f, false, RotateMode.Shortest);
            Object.SetActive(false);
        }
    }
}

/// <summary>On the player: the registration point and the guidance markers that lead between stations.</summary>
public class TriggerHandler : Component
{
    protected override void OnTriggerEnter(Collider other)
    {
        var what = other.Object;
        string tag = what.Tag;
        var game = GameManager.Instance!;
        if (tag == Tags.Rejister)
        {
            Play(GameSounds.CheckPoint);
            what.SetActive(false);
            PrefsManager.SetRejister(1);
            game.Path[1].SetActive(true);
            game.Path[0].SetActive(false);
            game.BarrierParticle.SetActive(true);
            var ui = UiManager.Instance!;
            ui.ObjectivePannelDummy.SetActive(true);
            ui.ObjectivePannel.SetActive(false);
            // For 2.2 the dummy panel stands in for the objective panel with the HUD, controls and
            // buttons off. Message undoes exactly these switches, so anything more turned off here
            // needs its counterpart there.
            Invoke(nameof(Message), 2.2f);
            ui.Cf2Canvas.Enabled = false;
            ui.HudCanvas.Enabled = false;
            ui.AllButtons.SetActive(false);
        }
        if (tag == Tags.OpenPartilce)
        {
            Play(GameSounds.CheckPoint);
            // Takes down the two guides that registration turned on: the barrier marker and the
            // second path.
            game.BarrierParticle.SetActive(false);
            game.Path[1].SetActive(false);
        }
        if (tag == Tags.NearCarParticle || tag == Tags.NearDogParticle)
        {
            Play(GameSounds.CheckPoint);
            what.SetActive(false);
        }
        if (tag == Tags.NearScanParticle)
        {
            Play(GameSounds.CheckPoint);
            what.SetActive(false);
            game.NearCarParticle.SetActive(true);
        }
    }

    private static void Play(string sound) => AudioManager.instance?.Play(sound);

    private void Message()
    {
        var ui = UiManager.Instance!;
        ui.ObjectivePannelDummy.SetActive(false);
        ui.ObjectivePannel.SetActive(true);
        // Index 1 is the second objective, so TaskList needs at least two entries; TaskHandler
        // shows index 0 at its start.
        TaskHandler.Instance!.ShowTask(1);
        ui.AllButtons.SetActive(true);
        ui.Cf2Canvas.Enabled = true;
        ui.HudCanvas.Enabled = true;
    }
}

/// <summary>A volume that fires its scene-bound event when an object of one tag enters.</summary>
public class ColliderEvent : Component
{
    public string TriggerTag = Tags.GameController;
    public List<ButtonBinding> Event = new();

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Object.Tag != TriggerTag) return;
        // Runs over a copy, because a binding that adds to or removes from Event would otherwise
        // break the enumeration.
        foreach (var binding in Event.ToArray()) binding.Invoke();
    }
}

/// <summary>Turns towards its target, but only while the target lies within a window of headings.</summary>
public class LookAt : Component
{
    public Transform? target;

    protected override void OnUpdate()
    {
        if (target == null) return;
        var look = MathUtil.LookRotation(target.Position - Transform.Position, Vector3.UnitY);
        // Y is a component of the rotation, not degrees: for a purely level turn it is the sine of
        // half the angle, so 0.3 to 0.7 spans roughly 35 to 89 degrees. Outside that window,
        // bounds included, the last rotation is kept.
        if (look.Y < 0.7f && look.Y > 0.3f) Transform.Rotation = look;
    }
}

/// <summary>Scanner references of a walking driver figure; it has no behaviour of its own.</summary>
public class Driver : Component
{
    public SceneObject? ScanTrigger;
    public SceneObject? ScanOff;
}
