/*
 * Plays checkpoint scenarios in simulated time and checks what trigger volumes do to cars, barrier
 * arms, markers and task texts, plus when a LookAt turns. Each game test loads its own
 * CheckpointFixture, brings about a situation with DriveCarIn, Teleport or a flag set by hand, and
 * lets time pass with Run or RunUntil before it reads the state. Steps inside a test depend on
 * each other: a car marker that has been used carries the tag Untagged, and the later steps count
 * on that. Arms are judged by the angle to an expected pose, with a tolerance in degrees.
 */
using System.Numerics;
using Checkpoint.Game;
using Checkpoint.Host;

namespace Checkpoint.Tests.Gameplay;

public class TriggerManagerTests
{
    /// <summary>
    /// Gives the angle between two rotations in degrees. The dot product is the cosine of half that
    /// angle, hence the doubling; Abs makes q and -q, which are the same rotation, compare equal,
    /// and the clamp keeps a rounded 1.0000001 from turning Acos into NaN. Identity against 50°
    /// about one axis gives a dot of about 0.906, so 25°, doubled to 50.
    /// </summary>
    private static float Angle(Quaternion a, Quaternion b) => MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(a, b)), 0f, 1f)) * 2f * MathUtil.Rad2Deg;

    [Fact]
    public void Car_stops_at_the_entry_marker_once_and_the_exit_marker_closes_the_barrier_in_a_second()
    {
        var f = new CheckpointFixture(2, new FixtureCar(), new FixtureCar()).Load();
        Assert.Equal("CarEnter", f.CarEnter.Tag);
        Assert.Equal("CarExit", f.CarExit.Tag);
        Assert.True(f.RunUntil(() => f.Level.Open.ActiveSelf, 10f));
        Assert.Equal(0f, f.Level.GetSplineMove.Speed);
        // The lost tag is what marks the entry marker as spent; the second car below drives over
        // it and must not stop anything or reopen the panel.
        Assert.Equal("Untagged", f.CarEnter.Tag);

        // Another car touching the spent marker changes nothing.
        f.Level.Open.SetActive(false);
        f.Level.Car[1].SetActive(true);
        f.Run(0.5f); // over the entry marker, short of the exit marker
        Assert.False(f.Level.Open.ActiveSelf);
        Assert.Equal(0f, f.Level.GetSplineMove.Speed);
        f.Level.Car[1].SetActive(false);

        // Both values are set to the opposite of what the exit marker should leave behind, so the
        // later checks for "Document" and a cleared IsEndPoint can't pass on leftovers.
        f.Level.InCarDriver.Tag = "Untagged";
        f.Level.IsEndPoint = true;
        f.Target("Open");
        f.Ray.OnActionClick();
        f.Run(1.8f);
        Assert.True(Angle(f.Level.barrier.Transform.LocalRotation, MathUtil.FromEuler(0, 0, 50)) < 0.5f);
        Assert.True(f.RunUntil(() => f.CarExit.Tag == "Untagged", 10f));
        Assert.Equal("Document", f.Level.InCarDriver.Tag);
        Assert.False(f.Level.IsEndPoint);
        // Counted from the frame in which the exit marker lost its tag: one second later the
        // barrier must be level again and the handle back at -16° about X.
        f.Run(1f);
        Assert.True(Angle(f.Level.barrier.Transform.LocalRotation, Quaternion.Identity) < 0.5f);
        Assert.True(Angle(f.Level.Handle.Transform.LocalRotation, MathUtil.FromEuler(-16, 0, 0)) < 0.5f);

        // The approach path's end with the flag clear leaves the car where it stands.
        Assert.True(f.RunUntil(() => f.Level.GetSplineMove.AtEnd, 10f));
        // The text proves the path-end step did run, so the car is still active because the flag
        // was clear and not because the step was missed.
        Assert.True(f.Has("IsEndPoint False"));
        Assert.True(f.Level.CurrentCar.ActiveSelf);
    }

    [Fact]
    public void Accepted_cars_open_the_accept_arm_once_and_leave_through_the_border()
    {
        var f = new CheckpointFixture(2, new FixtureCar(), new FixtureCar(), new FixtureCar()).Load();
        f.DriveCarIn();
        var first = f.Level.CurrentCar;
        f.Ui.AcceptCar();
        // The 5° tolerance accepts the arm while it is still swinging up; an exact match could
        // fall between two frames.
        Assert.True(f.RunUntil(() => Angle(f.AcceptArm.Transform.Rotation, MathUtil.FromEuler(0, 0, 50)) < 5f, 5f));
        Assert.True(f.RunUntil(() => f.AcceptVolume.Tag == "Untagged", 5f));
        Assert.True(f.RunUntil(() => !first.ActiveSelf, 5f));
        // When the car vanishes the border arm must still be more than 1° away from its raised 50°
        // pose, so the car does not wait for it to open fully.
        Assert.True(Angle(f.BorderArm.Transform.LocalRotation, MathUtil.FromEuler(0, 0, 50)) > 1f);
        Assert.True(f.RunUntil(() => f.Game.CounterForCar == 1, 5f));
        f.Run(1.5f);
        Assert.True(Angle(f.AcceptArm.Transform.LocalRotation, Quaternion.Identity) < 0.5f);

        f.DriveCarIn();
        var second = f.Level.CurrentCar;
        Assert.NotSame(first, second);
        f.Ui.AcceptCar();
        Assert.True(f.RunUntil(() => !second.ActiveSelf, 10f));
        // Unlike the first pass there is no extra run for the arm to sink: it must already be at
        // rest when the second car goes, since the first car used up AcceptVolume's tag.
        Assert.True(Angle(f.AcceptArm.Transform.LocalRotation, Quaternion.Identity) < 0.5f);
    }

    [Fact]
    public void A_rejected_car_raises_the_decline_arm_and_is_gone_once_it_leaves_the_volume()
    {
        var f = new CheckpointFixture(2, new FixtureCar(), new FixtureCar()).Load();
        f.DriveCarIn();
        var car = f.Level.CurrentCar;
        f.Ui.RejectCar();
        Assert.True(f.Has("Reject callhora hai"));
        Assert.True(f.RunUntil(() => Angle(f.DeclineArm.Transform.LocalRotation, MathUtil.FromEuler(0, 0, 50)) < 5f, 5f));
        Assert.True(f.RunUntil(() => !car.ActiveSelf, 5f));
        Assert.Equal(0, f.Game.CounterForCar); // gone well before the next car
        f.Run(1.4f);
        Assert.True(Angle(f.DeclineArm.Transform.LocalRotation, Quaternion.Identity) < 0.5f);
    }

    /// <summary>
    /// Calls OnEndPoint directly instead of driving the path, and covers the other outcome of the
    /// flag: set, the current car is switched off; clear, it stays, as the entry and exit test
    /// shows.
    /// </summary>
    [Fact]
    public void A_searched_car_reaching_its_path_end_is_removed()
    {
        var f = new CheckpointFixture(2, new FixtureCar()).Load();
        f.Level.IsEndPoint = true;
        f.Level.OnEndPoint();
        Assert.True(f.Has("IsEndPoint True"));
        Assert.False(f.Level.CurrentCar.ActiveSelf);
    }
}

public class TriggerHandlerTests
{
    [Fact]
    public void Registration_hides_the_controls_for_2_2_seconds_then_shows_task_1()
    {
        var f = new CheckpointFixture(0, new FixtureCar()).Load();
        Assert.Equal("task 0", f.Tasks.ObjectiveText.Text);
        Assert.True(f.Game.Path[0].ActiveSelf);
        f.Teleport(f.Registration.Transform.Position);
        Assert.False(f.Registration.ActiveSelf);
        Assert.Equal(1, PrefsManager.GetRejister());
        Assert.True(f.Game.Path[1].ActiveSelf);
        Assert.False(f.Game.Path[0].ActiveSelf);
        Assert.True(f.Marker("BarrierParticle").ActiveSelf);
        Assert.True(f.Ui.ObjectivePannelDummy.ActiveSelf);
        Assert.False(f.Ui.ObjectivePannel.ActiveSelf);
        Assert.False(f.Ui.AllButtons.ActiveSelf || f.Ui.HudCanvas.Enabled || f.Ui.Cf2Canvas.Enabled);
        // The two runs bracket the 2.2 second delay: at 2.1 s the old task and hidden HUD must
        // still hold, at 2.3 s everything must have switched back.
        f.Run(2.1f);
        Assert.Equal("task 0", f.Tasks.ObjectiveText.Text);
        Assert.False(f.Ui.HudCanvas.Enabled);
        f.Run(0.2f);
        Assert.Equal("task 1", f.Tasks.ObjectiveText.Text);
        Assert.False(f.Ui.ObjectivePannelDummy.ActiveSelf);
        Assert.True(f.Ui.ObjectivePannel.ActiveSelf && f.Ui.AllButtons.ActiveSelf && f.Ui.HudCanvas.Enabled && f.Ui.Cf2Canvas.Enabled);
    }

    [Fact]
    public void Markers_vanish_when_walked_into_and_the_scanner_marker_leads_to_the_car()
    {
        var f = new CheckpointFixture(0, new FixtureCar()).Load();
        // Registration would normally switch these two on, as the test above shows; it is skipped
        // here, so they are activated by hand.
        f.Marker("BarrierParticle").SetActive(true);
        f.Game.Path[1].SetActive(true);
        f.Teleport(f.OpenVolume.Transform.Position);
        Assert.False(f.Marker("BarrierParticle").ActiveSelf);
        Assert.False(f.Game.Path[1].ActiveSelf);
        Assert.True(f.OpenVolume.ActiveSelf);

        foreach (var name in new[] { "NearDogParticle", "NearCarParticle" })
        {
            var m = f.Marker(name);
            m.SetActive(true);
            f.Teleport(m.Transform.Position);
            Assert.False(m.ActiveSelf);
        }
        var scan = f.Marker("NearScanParticle");
        scan.SetActive(true);
        f.Teleport(scan.Transform.Position);
        Assert.False(scan.ActiveSelf);
        // The loop above left this marker inactive, so only the scanner marker can have switched
        // it on again.
        Assert.True(f.Marker("NearCarParticle").ActiveSelf);
    }

    [Fact]
    public void ColliderEvent_fires_only_for_its_tag()
    {
        var f = new CheckpointFixture(0, new FixtureCar()).Load();
        var vol = f.Host.CreateObject("EventVolume");
        vol.Transform.Position = new System.Numerics.Vector3(-30, 0.5f, 30);
        vol.AddComponent(new BoxCollider { IsTrigger = true });
        var ev = vol.AddComponent<ColliderEvent>();
        Assert.Equal("GameController", ev.TriggerTag);
        ev.TriggerTag = "Player";
        ev.Event.Add(new ButtonBinding(f.Tasks, nameof(TaskHandler.ShowTask), 3));
        f.Teleport(vol.Transform.Position);
        Assert.Equal("task 0", f.Tasks.ObjectiveText.Text);
        // Moves the player clear of the volume first, so the next teleport is a fresh entry, this
        // time with the matching tag.
        f.Teleport(new System.Numerics.Vector3(30, 0, 30));
        f.Player.Tag = "Player";
        f.Teleport(vol.Transform.Position);
        Assert.Equal("task 3", f.Tasks.ObjectiveText.Text);
    }
}

public class LookAtTests
{
    [Theory]
    [InlineData(20f, false)]
    [InlineData(36f, true)]
    [InlineData(60f, true)]
    [InlineData(88f, true)]
    [InlineData(90f, false)]
    [InlineData(180f, false)]
    [InlineData(-60f, false)]
    public void Turns_only_towards_a_target_within_the_window(float yaw, bool turns)
    {
        // With rethrowing on, an exception inside LookAt fails the test at once; by default it
        // would become an error line in the log and the angle check would report something
        // misleading.
        var host = new GameHost { RethrowComponentExceptions = true };
        GameBoot.Register(host);
        host.Scenes.Register("Fixture", 5, ctx =>
        {
            var target = ctx.Create("Target");
            target.Transform.Position = Vector3.Transform(new Vector3(0, 0, 5), MathUtil.FromEuler(0, yaw, 0));
            // The looker starts at a yaw of 10, so a case that must not turn is expected to read
            // 10 afterwards, while a turn to 36 reads 36. The cases place the window's edges
            // between 20 and 36 and between 88 and 90.
            var looker = ctx.Create("Looker");
            looker.Transform.Rotation = MathUtil.FromEuler(0, 10, 0);
            looker.AddComponent<LookAt>().target = target.Transform;
        });
        host.Scenes.LoadNow("Fixture");
        host.RunFrame();
        var obj = host.Scenes.ActiveScene!.FindByPath("/Looker")!;
        Assert.Equal(turns ? MathUtil.Wrap360(yaw) : 10f, obj.Transform.EulerAngles.Y, 1);
    }
}
