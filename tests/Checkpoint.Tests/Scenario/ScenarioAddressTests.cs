/*
 * Checks how a scenario script's addresses find things in a running game and how "set" writes
 * through them. Each test hands a script to ScenarioRun.Of, optionally with a setup that changes
 * the host before the first line runs, then reads the exit code, the output lines and the fixture
 * objects. An address starts at a component type, an object path, a tag or a button's action, and
 * goes on through members, indexes and steps such as component: or param:. A failed line is
 * reported with its number and reason, and the script goes on to the next.
 */
using System.Numerics;
using Checkpoint.Host;

namespace Checkpoint.Tests.Scenario;

public class ScenarioAddressTests
{
    /// <summary>
    /// The right side is a literal unless it begins with @, which makes it a second address; a text
    /// with a space needs quotes. In "/Car.001.name" only the last dot starts a step, since a split
    /// at the first dot would look for an object /Car. A button address also finds buttons that
    /// cannot be pressed, such as Choose(3), Choose(4) and Choose(9): finding is kept apart from
    /// pressing.
    /// </summary>
    [Theory]
    // Fields and properties, public and private, and the steps after them.
    [InlineData("FixturePanel.Count == 0")]
    [InlineData("FixturePanel.secret == 7")]
    [InlineData("FixturePanel.ReadOnlyCount == 0")]
    [InlineData("FixturePanel.Names[1] == Bravo")]
    [InlineData("FixturePanel.Scores[2] == 2.5")]
    [InlineData("FixturePanel.Record.Plate == \"AB 123\"")]
    [InlineData("FixturePanel.Record.Seats >= 4")]
    [InlineData("FixturePanel.Mode == Idle")]
    [InlineData("FixturePanel.Mode < Done")]
    [InlineData("FixturePanel.Nothing == null")]
    [InlineData("FixturePanel.Door != null")]
    [InlineData("FixturePanel.Door.name == Door")]
    [InlineData("FixturePanel.Door.Transform.Position == 1,0,5")]
    [InlineData("FixturePanel.Caption.text == Welcome")]
    [InlineData("FixturePanel.Caption.active == true")]
    [InlineData("FixturePanel.enabled == true")]
    [InlineData("FixturePanel.Door.component:FixtureSpin.enabled == false")]
    [InlineData("FixturePanel.Door.component:Animator == @/Door.component:Animator")]
    [InlineData("/Door.component:Renderer.material == @FixturePanel.DoorMaterial")]
    // A static member is read without an instance (here the empty slot).
    [InlineData("FixtureSlotted.Instance == null")]
    // The object's own values.
    [InlineData("/Door.position == 1,0,5")]
    [InlineData("/Door.tag == Untagged")]
    [InlineData("/Door/Late.activeSelf == false")]
    [InlineData("/Door/Late.tag == LateTag")]
    [InlineData("/Door.param:Walk == true")]
    [InlineData("/Door.param:Open == true")]
    [InlineData("/Door.param:Run == false")]
    [InlineData("/Door.material == @FixturePanel.DoorMaterial")]
    [InlineData("/Door/Model.material == @/Door.material")]
    [InlineData("/Canvas.enabled == true")]
    [InlineData("/OffCanvas.enabled == false")]
    [InlineData("/Canvas/Panel/Title.text == Welcome")]
    [InlineData("/Canvas/Locked.interactable == false")]
    [InlineData("/Canvas/Hidden.active == false")]
    // Object names may contain dots.
    [InlineData("/Car.001.tag == Special")]
    [InlineData("/Car.001.name == Car.001")]
    // Tags: the first object, in scene order, that is active in the hierarchy.
    [InlineData("tag:Marker.name == MarkerActive")]
    [InlineData("tag:Marker == @/MarkerActive")]
    // Buttons by what they do.
    [InlineData("button:FixturePanel.OpenDoor.name == Open")]
    [InlineData("button:FixturePanel.Choose(1).name == Choose1")]
    [InlineData("button:FixturePanel.Choose(2).name == Choose2Live")]
    [InlineData("button:FixturePanel.Choose(3).interactable == false")]
    [InlineData("button:FixturePanel.Choose(9).name == OnlyOff")]
    [InlineData("button:FixturePanel.Choose(4).active == false")]
    // Other left sides.
    [InlineData("scene == FixtureMain")]
    [InlineData("timescale == 1")]
    [InlineData("pref Absent == 0")]
    [InlineData("haspref Absent == false")]
    public void Each_address_form_reads_what_it_names(string condition)
    {
        var run = ScenarioRun.Of("expect " + condition + "\n");
        Assert.True(run.ExitCode == 0, run.Output);
        // The tally guards against a condition that is skipped rather than evaluated, which would
        // also exit with 0.
        Assert.Equal("1 passed, 0 failed", run.LastLine);
    }

    /// <summary>
    /// The order is: the instance in the static slot if it is live in this host, else the single
    /// live component, else a failure that gives the count. The four runs below take these cases in
    /// turn.
    /// </summary>
    [Fact]
    public void A_type_resolves_to_its_registered_instance_when_set_and_live_else_to_the_only_live_one()
    {
        // Two live components and an empty slot: ambiguous.
        var none = ScenarioRun.Of("print FixtureSlotted.Id\n");
        Assert.Contains("2 live components of type FixtureSlotted and none registered", none.Output);

        // The slot names the second one.
        var slotted = ScenarioRun.Of("expect FixtureSlotted.Id == 2\n", host => FixtureSlotted.Instance = host.FindAll<FixtureSlotted>()[1]);
        Assert.Equal(0, slotted.ExitCode);

        // A slot left over from a destroyed instance does not count: the only live one is used.
        var stale = ScenarioRun.Of("frames 1\nexpect FixtureSlotted.Id == 2\n", host =>
        {
            var list = host.FindAll<FixtureSlotted>();
            // The slot is set to the first component and that one is then destroyed, so the slot
            // is not null but points to something dead. Finding Id 2 shows that it was passed
            // over.
            FixtureSlotted.Instance = list[0];
            host.Destroy(list[0].Object);
        });
        Assert.True(stale.ExitCode == 0, stale.Output);

        // A slot of another host is not live either.
        var other = new GameHost();
        // The slot is static and so shared between hosts, which is how a component of another host
        // can end up in it. Id 9 occurs only there.
        var foreign = other.CreateObject("Foreign").AddComponent(new FixtureSlotted { Id = 9 });
        var foreignRun = ScenarioRun.Of("frames 1\nexpect FixtureSlotted.Id == 9\n", host =>
        {
            host.Destroy(host.FindAll<FixtureSlotted>()[0].Object);
            FixtureSlotted.Instance = foreign;
        });
        // The expectation for 9 is meant to fail, and "found 2" is the proof: the foreign instance
        // was ignored and the one left in this host was used.
        Assert.Contains("FAIL line 2: expect FixtureSlotted.Id == 9: expected 9, found 2", foreignRun.Lines);
    }

    [Fact]
    public void A_survivor_is_found_by_its_path_after_the_scene_changes()
    {
        // Keeper is not part of FixtureOther, so its path resolves only if the search also covers
        // objects kept across loads. The successful "scene" line counts as a pass, which gives 4
        // with the three expectations.
        var run = ScenarioRun.Of("scene FixtureOther\nexpect /Keeper.name == Keeper\nexpect /OtherRoot.active == true\nexpect scene == FixtureOther\n",
            host => host.KeepAcrossSceneLoads(host.CreateObject("Keeper")));
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Equal("4 passed, 0 failed", run.LastLine);
    }

    /// <summary>
    /// Each row breaks at a different step, and the reason quotes the address up to that step. For
    /// "/Nowhere.name" it quotes the whole text, because object names may contain dots and no
    /// object matched to show where the path ends.
    /// </summary>
    [Theory]
    [InlineData("NoSuchType.Count", "there is no component type named NoSuchType")]
    [InlineData("FixturePanel.Missing", "FixturePanel has no field or property Missing")]
    [InlineData("FixturePanel.Names[5]", "FixturePanel.Names[5] is out of range (FixturePanel.Names has 2 elements)")]
    [InlineData("FixturePanel.Count[0]", "FixturePanel.Count is not an array or a list")]
    [InlineData("FixturePanel.Nothing.name", "FixturePanel.Nothing is null")]
    [InlineData("FixturePanel.Record.param:Walk", "FixturePanel.Record has no animator")]
    [InlineData("/Canvas.component:Label", "/Canvas has no component Label")]
    [InlineData("/Canvas/Panel.enabled", "/Canvas/Panel is an object without a canvas")]
    [InlineData("/Nowhere.name", "no object at the path /Nowhere.name")]
    [InlineData("tag:Ghost", "no object active in the hierarchy carries the tag \"Ghost\"")]
    [InlineData("button:FixturePanel.Choose(7)", "no button is bound to FixturePanel.Choose with the argument 7")]
    [InlineData("button:FixturePanel.Launch", "no button is bound to FixturePanel.Launch")]
    public void An_address_that_names_nothing_fails_with_the_reason(string address, string reason)
    {
        var run = ScenarioRun.Of("print " + address + "\nframes 1\n");
        Assert.Equal(1, run.ExitCode);
        Assert.Contains($"FAIL line 1: print {address}: {reason}", run.Output);
        // The "frames 1" line adds nothing to the tally, so the one failure stands alone.
        Assert.Equal("0 passed, 1 failed", run.LastLine);
    }

    [Fact]
    public void No_live_component_of_a_type_is_a_failure()
    {
        var run = ScenarioRun.Of("expect FixtureSpin.enabled == false\nscene FixtureOther\nexpect FixtureSpin.enabled == false\n");
        Assert.Equal(1, run.ExitCode);
        Assert.Contains("FAIL line 3: expect FixtureSpin.enabled == false: no live component of type FixtureSpin", run.Lines);
    }

    /// <summary>
    /// The results are read from the objects themselves instead of through the script, so a value
    /// written into a copy, for example in Stats.Visits or a list element, would be noticed. The
    /// exception is the member secret, which the script's last line reads back.
    /// </summary>
    [Fact]
    public void Set_writes_each_kind_of_value_and_the_objects_own_values()
    {
        var run = ScenarioRun.Of("""
            set FixturePanel.Count 12
            set FixturePanel.Speed -0.25
            set FixturePanel.Ready true
            set FixturePanel.Title "two words"
            set FixturePanel.Mode Done
            set FixturePanel.Names[0] Zulu
            set FixturePanel.Scores[1] 9
            set FixturePanel.secret 8
            set FixturePanel.Stats.Visits 3
            set /Door.position 4,5,6
            set /Door.tag Opened
            set /Canvas/Panel/Title.text "Hello there"
            set /Canvas/Locked.interactable true
            set /Canvas.enabled false
            set /Door/Late.active true
            set /Door.param:Run true
            set FixturePanel.Door.component:FixtureSpin.enabled true
            expect FixturePanel.secret == 8
            """);
        Assert.True(run.ExitCode == 0, run.Output);
        var p = run.Panel;
        Assert.Equal((12, -0.25f, true, "two words", FixtureMode.Done), (p.Count, p.Speed, p.Ready, p.Title, p.Mode));
        Assert.Equal("Zulu", p.Names[0]);
        Assert.Equal(9f, p.Scores[1]);
        Assert.Equal(3, p.Stats.Visits);
        var door = p.Door!;
        Assert.Equal(new Vector3(4, 5, 6), door.Transform.Position);
        Assert.Equal("Opened", door.Tag);
        Assert.Equal("Hello there", p.Caption!.Text);
        // Setting "active" on a child writes its own flag, so ActiveSelf is what shows the change.
        Assert.True(door.Find("Late")!.ActiveSelf);
        Assert.True(door.GetComponent<Animator>()!.GetBool("Run"));
        Assert.True(door.GetComponent<FixtureSpin>()!.Enabled);
        var canvas = run.Host.Scenes.ActiveScene!.FindByPath("/Canvas")!;
        Assert.False(canvas.GetComponent<Canvas>()!.Enabled);
        Assert.True(canvas.Find("Locked")!.GetComponent<Button>()!.Interactable);
    }

    /// <summary>
    /// A value is refused, not bent to fit: 1.5 is not rounded for a whole number, an enum takes
    /// member names but not their numbers, and a position needs three parts.
    /// </summary>
    [Theory]
    [InlineData("set FixturePanel.Count 1.5", "\"1.5\" is not a whole number for a Int32")]
    [InlineData("set FixturePanel.Ready yes", "\"yes\" is not a bool (true or false)")]
    [InlineData("set FixturePanel.Mode Sleeping", "\"Sleeping\" is not a member of FixtureMode (Idle, Busy, Done)")]
    [InlineData("set FixturePanel.Mode 1", "\"1\" is not a member of FixtureMode")]
    [InlineData("set FixturePanel.ReadOnlyCount 3", "FixturePanel.ReadOnlyCount cannot be set (it is read-only)")]
    [InlineData("set FixturePanel.Record Something", "a FixtureRecord cannot be set from a script")]
    [InlineData("set /Door.position 1,2", "\"1,2\" is not a position x,y,z")]
    public void Set_refuses_a_value_that_does_not_fit(string line, string reason)
    {
        // The second line passes in each row. It shows that the script carries on after a refusal
        // and, for the Count row, that the old value 0 was left in place.
        var run = ScenarioRun.Of(line + "\nexpect FixturePanel.Count == 0\n");
        Assert.Equal(1, run.ExitCode);
        Assert.Contains($"FAIL line 1: {line}: {reason}", run.Output);
        Assert.Equal("1 passed, 1 failed", run.LastLine);
    }
}
