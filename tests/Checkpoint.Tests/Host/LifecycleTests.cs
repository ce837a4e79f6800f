/*
 * Pins down the order in which the host runs component steps: create, enable, start, update,
 * disable and destroy. Most tests attach Journal components that write "label.Step" into one
 * shared list, and compare that list with the exact expected sequence, clearing it between phases.
 * Creation and enabling happen during the scene load or activation itself, starts and updates only
 * inside a frame, and destruction at a frame's end. The last test uses Keeper, whose static
 * instance has to outlive a scene change.
 */
using Checkpoint.Host;

namespace Checkpoint.Tests.Host;

public class LifecycleTests
{
    [Fact]
    public void Scene_load_creates_and_enables_in_scene_order_and_starts_before_the_first_frame()
    {
        var lines = new List<string>();
        var world = new TestWorld(ctx =>
        {
            var a = ctx.Create("A");
            Journal.On(a, lines, "a1");
            Journal.On(a, lines, "a2");
            Journal.On(ctx.Create("B", a), lines, "b");
            var c = ctx.Create("C");
            Journal.On(c, lines, "c");
            // Switched off only after its journal was attached, and still no "c" line appears: the
            // creation steps wait until the build callback has finished.
            c.SetActive(false);
            Journal.On(ctx.Create("D"), lines, "d", enabled: false);
        });

        // Order follows the scene tree, with child b before the next root. The journal d is
        // created because its object is active, but gets no Enable as the component itself is off.
        Assert.Equal(new[] { "a1.Create", "a1.Enable", "a2.Create", "a2.Enable", "b.Create", "b.Enable", "d.Create" }, lines);
        lines.Clear();
        world.Frames(1);
        // All starts come before the first update, so an update may rely on every component
        // enabled by then having started.
        Assert.Equal(new[] { "a1.Start", "a2.Start", "b.Start", "a1.Update", "a2.Update", "b.Update" }, lines);
        lines.Clear();
        world.Frames(1);
        Assert.Equal(new[] { "a1.Update", "a2.Update", "b.Update" }, lines);
    }

    [Fact]
    public void An_object_activated_later_is_created_at_once_and_starts_in_the_next_frame()
    {
        var lines = new List<string>();
        SceneObject c = null!;
        var world = new TestWorld(ctx =>
        {
            c = ctx.Create("C");
            Journal.On(c, lines, "c");
            c.SetActive(false);
        });
        world.Frames(2);
        Assert.Empty(lines);

        c.SetActive(true);
        // Both steps have run by the time SetActive returns, without any frame.
        Assert.Equal(new[] { "c.Create", "c.Enable" }, lines);
        world.Frames(1);
        Assert.Equal(new[] { "c.Create", "c.Enable", "c.Start", "c.Update" }, lines);
    }

    [Fact]
    public void Activation_inside_a_creation_or_start_step_creates_the_other_components_immediately()
    {
        var lines = new List<string>();
        SceneObject hidden = null!, hidden2 = null!;
        var world = new TestWorld(ctx =>
        {
            hidden = ctx.Create("Hidden");
            Journal.On(hidden, lines, "h");
            hidden.SetActive(false);
            hidden2 = ctx.Create("Hidden2");
            Journal.On(hidden2, lines, "h2");
            hidden2.SetActive(false);
            var a = ctx.Create("A");
            var j = Journal.On(a, lines, "a");
            // The line added after SetActive shows the nesting: h must be created and enabled
            // inside the call, while a itself has not been enabled yet.
            j.OnCreateDo = _ => { hidden.SetActive(true); lines.Add("after-activate"); };
            j.OnStartDo = _ => { hidden2.SetActive(true); lines.Add("after-activate2"); };
        });
        Assert.Equal(new[] { "a.Create", "h.Create", "h.Enable", "after-activate", "a.Enable" }, lines);
        lines.Clear();
        world.Frames(1);
        // Starts and updates go in the order of enabling (h before a); h2, enabled during the start phase,
        // starts in that same phase, before the first updates.
        Assert.Equal(new[] { "h.Start", "a.Start", "h2.Create", "h2.Enable", "after-activate2", "h2.Start", "h.Update", "a.Update", "h2.Update" }, lines);
    }

    [Fact]
    public void Deactivation_disables_without_frames_and_reactivation_enables_without_a_second_creation_or_start()
    {
        var lines = new List<string>();
        SceneObject a = null!;
        var world = new TestWorld(ctx => { a = ctx.Create("A"); Journal.On(ctx.Create("Child", a), lines, "child"); });
        world.Frames(1);
        lines.Clear();

        a.SetActive(false);
        // The parent's state reaches the child only through ActiveInHierarchy; its own flag stays
        // true, which is why reactivating the parent alone brings it back.
        Assert.False(a.GetChild(0).ActiveInHierarchy);
        Assert.True(a.GetChild(0).ActiveSelf);
        world.Frames(3);
        Assert.Equal(new[] { "child.Disable" }, lines);

        a.SetActive(true);
        world.Frames(1);
        Assert.Equal(new[] { "child.Disable", "child.Enable", "child.Update" }, lines);
    }

    [Fact]
    public void A_component_disabled_before_its_first_start_starts_when_enabled_again()
    {
        var lines = new List<string>();
        Journal j = null!;
        var world = new TestWorld(ctx => j = Journal.On(ctx.Create("A"), lines, "a"));
        // The load has already created and enabled the component, but no frame has run, so its
        // start is still outstanding and must be neither lost nor run while disabled.
        j.Enabled = false;
        world.Frames(2);
        Assert.Equal(new[] { "a.Create", "a.Enable", "a.Disable" }, lines);
        j.Enabled = true;
        world.Frames(1);
        Assert.Equal(new[] { "a.Create", "a.Enable", "a.Disable", "a.Enable", "a.Start", "a.Update" }, lines);
        Assert.True(j.HasStarted);
    }

    [Fact]
    public void Destruction_is_queued_to_the_end_of_the_frame_and_takes_the_children()
    {
        var lines = new List<string>();
        SceneObject victim = null!;
        var world = new TestWorld(ctx =>
        {
            var killer = Journal.On(ctx.Create("Killer"), lines, "k");
            victim = ctx.Create("Victim");
            Journal.On(victim, lines, "v");
            Journal.On(ctx.Create("VictimChild", victim), lines, "vc");
            killer.OnUpdateDo = k =>
            {
                // Frame 1 gets the starts out of the way; the destruction is requested in frame 2,
                // the only one whose lines are compared.
                if (k.Host.Clock.FrameCount != 2) return;
                k.Host.Destroy(victim);
                lines.Add($"queued destroyed={victim.IsDestroyed}");
            };
        });
        world.Frames(1);
        lines.Clear();
        world.Frames(1);
        // The victim and its child still get their update in the frame that condemns them. At its
        // end both are disabled before either is destroyed, parent first each time.
        Assert.Equal(new[] { "k.Update", "queued destroyed=False", "v.Update", "vc.Update", "v.Disable", "vc.Disable", "v.Destroy", "vc.Destroy" }, lines);
        Assert.True(victim.IsDestroyed);
        Assert.True(victim.GetChild(0).IsDestroyed);
        Assert.DoesNotContain(victim, world.Host.Scenes.ActiveScene!.Roots);
        lines.Clear();
        world.Frames(1);
        Assert.Equal(new[] { "k.Update" }, lines);
    }

    [Fact]
    public void A_fault_in_one_component_is_an_error_line_and_the_others_keep_running()
    {
        var lines = new List<string>();
        var world = new TestWorld(ctx =>
        {
            var bad = Journal.On(ctx.Create("Bad"), lines, "bad");
            bad.OnUpdateDo = _ => throw new InvalidOperationException("boom");
            Journal.On(ctx.Create("Good"), lines, "good");
        });
        world.Frames(2);
        // Bad throws in both frames, yet Good, which comes after it, is updated in each: the fault
        // neither ends the frame nor stops later ones.
        Assert.Equal(2, lines.Count(l => l == "good.Update"));
        Assert.Contains("Journal.OnUpdate on Bad: InvalidOperationException: boom", world.Errors);
    }

    [Fact]
    public void A_component_added_to_an_active_object_is_created_at_once_and_starts_next_frame()
    {
        var lines = new List<string>();
        var world = new TestWorld();
        var obj = world.Create("Live");
        world.Frames(1);
        Journal.On(obj, lines, "late");
        Assert.Equal(new[] { "late.Create", "late.Enable" }, lines);
        world.Frames(1);
        Assert.Equal(new[] { "late.Create", "late.Enable", "late.Start", "late.Update" }, lines);
    }
}

/// <summary>The "keep the first instance" pattern of the game's surviving managers.</summary>
internal sealed class Keeper : Component
{
    /// <summary>
    /// Static, so it lives on from one host to the next; a test must reset it and Lines before use.
    /// </summary>
    public static Keeper? Instance;
    public static List<string> Lines = new();
    public string Label = "";

    protected override void OnCreate()
    {
        // A stored instance counts only if it is alive and belongs to this host. One left by
        // another host is replaced instead of making the new object a duplicate.
        if (Instance != null && !Instance.IsDestroyed && Instance.Host == Host)
        {
            Lines.Add(Label + ".duplicate");
            // Returning here keeps the duplicate from taking over Instance or being kept across
            // loads. The survivor test also expects no Enable or Start from it, only Destroy.
            Host.Destroy(Object);
            return;
        }
        Instance = this;
        Host.KeepAcrossSceneLoads(Object);
    }

    protected override void OnEnable() => Lines.Add(Label + ".Enable");
    protected override void OnStart() => Lines.Add(Label + ".Start");
    protected override void OnDestroy() => Lines.Add(Label + ".Destroy");
}

public class SurvivorTests
{
    [Fact]
    public void The_first_instance_survives_scene_loads_and_the_object_of_a_later_one_is_destroyed()
    {
        Keeper.Instance = null;
        Keeper.Lines = new();
        int built = 0;
        var host = new GameHost();
        var log = new CaptureSink();
        host.Log.AddSink(log);
        void Build(SceneBuildContext ctx)
        {
            built++;
            // The label is set before the component is attached, because OnCreate already writes
            // it. The counter makes the two loads distinguishable as k1 and k2.
            var k = ctx.Create("Manager").AddComponent(new Keeper { Label = "k" + built });
            ctx.Create("Manager/Child", k.Object);
            ctx.Create("Scenery");
        }
        host.Scenes.Register("Menu", 0, Build);
        host.Scenes.Register("Level", 1, Build);
        host.Scenes.LoadNow("Menu");
        var first = Keeper.Instance!;
        host.RunFrame();

        // Load only queues the switch and returns true if it was accepted, unlike LoadNow, which
        // has the scene ready on return.
        Assert.True(host.Scenes.Load("Level"));
        host.RunFrame(); // the switch happens at the end of this frame
        Assert.Equal("Level", host.Scenes.ActiveScene!.Name);
        host.RunFrame();

        Assert.Same(first, Keeper.Instance);
        Assert.False(first.IsDestroyed);
        Assert.True(first.Object.ActiveInHierarchy);
        // A surviving object belongs to no scene any more, so unloading the Menu scene can't take
        // it along.
        Assert.Null(first.Object.Scene);
        Assert.Single(host.FindAll<Keeper>());
        // Both scenes create a Scenery object; finding just one shows that ordinary objects of the
        // old scene are gone.
        Assert.Single(host.AllObjects(), o => o.Name == "Scenery");
        Assert.Equal(new[] { "k1.Enable", "k1.Start", "k2.duplicate", "k2.Destroy" }, Keeper.Lines);
        // The survivor's child went with it.
        Assert.Equal("Manager/Child", first.Object.GetChild(0).Name);
        // Keeping an object has to cover its whole subtree, although only the parent was passed to
        // KeepAcrossSceneLoads.
        Assert.False(first.Object.GetChild(0).IsDestroyed);
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
    }
}
