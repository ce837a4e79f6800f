/*
 * Tests the document panel, the decision sheet and the fades behind which the driver is swapped.
 * Most tests build a CheckpointFixture, call the UiManager handlers directly and step time with
 * Run; the number-key tests play a LevelScript, so that real key and pad input reaches the panel.
 * The rule behind many of them is a count of compares: the eleventh schedules a close one second
 * later, and that close resets the count, while a manual close or a level restart does not. Waits
 * are chosen just before and just after a deadline to pin the moment down.
 */
using Checkpoint.Game;
using Checkpoint.Host;
using Checkpoint.Tests.Gameplay;

namespace Checkpoint.Tests.Interface;

public class DocumentCheckTests
{
    /// <summary>
    /// A flag that is set gives a mark ending in "false", a clear one a mark ending in "true". In
    /// the second row only scan is set, so only BodyScanner reads false. Joining the active names
    /// also catches an extra mark, a missing one or a wrong order.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, false, "IdentityChecktrue,DogInspectiontrue,BodyScannertrue,CarSearchtrue")]
    [InlineData(false, false, true, false, "IdentityChecktrue,DogInspectiontrue,BodyScannerfalse,CarSearchtrue")]
    [InlineData(true, true, false, true, "IdentityCheckfalse,DogInspectionfalse,BodyScannertrue,CarSearchfalse")]
    public void The_decision_sheet_shows_one_mark_per_check_from_the_flags(bool id, bool dog, bool scan, bool search, string marks)
    {
        var f = new CheckpointFixture(0, new FixtureCar(id, dog, scan, search)).Load();
        var shown = f.Ui.allButton.Where(o => o.ActiveSelf).Select(o => o.Name);
        Assert.Equal(marks, string.Join(",", shown));
        // The level index starts at 0, the number shown at 1; index 3 reads as level 4 in the next
        // test.
        Assert.Equal("Level No: 1", f.Ui.levelNo.Text);
    }

    [Fact]
    public void Opening_fills_both_sides_and_comparisons_show_match_or_mismatch_exactly()
    {
        var f = new CheckpointFixture(3, new FixtureCar(Genuine: false)).Load();
        Assert.Equal("Level No: 4", f.Ui.levelNo.Text);
        // The records are changed before the panel opens, because opening copies them; a later
        // change shows only after another opening.
        f.Record.fakeDetails.Colour = "Red ";
        f.Record.driverFakeDetails.Expiry = null;
        f.Record.driverRealDetails.Expiry = null;
        f.Ui.DocumentPannelOpen();
        Assert.True(f.Ui.IdentityPannel.ActiveSelf);
        // Joined with "or" inside Assert.False, this demands that all three are off while the
        // panel is open.
        Assert.False(f.Ui.AllButtons.ActiveSelf || f.Ui.HudCanvas.Enabled || f.Ui.Cf2Canvas.Enabled);
        Assert.Equal("owner0", f.Ui.OwnerName.Text);
        Assert.Equal("Owner0", f.Ui.RealOwnerName.Text);
        // An absent text is shown as an empty one and does not fail.
        Assert.Equal("", f.Ui.Expiry.Text);

        // Exactly one of the two marks must show after a compare, so a mark left over from the
        // previous line fails the check as well.
        void Compare(float line, bool match)
        {
            f.Ui.CheckIDentity(line);
            Assert.Equal(match, f.Ui.Match.ActiveSelf);
            Assert.Equal(!match, f.Ui.UnMatch.ActiveSelf);
        }
        Compare(1, true);
        Compare(3, false);  // letter case
        Compare(2, true);
        Compare(6, false);  // trailing space
        Compare(10, true);  // two absent texts
        f.Record.driverRealDetails.CNIC = null;
        // The handler toggles: the first call closes the panel, the second opens it with the
        // changed record.
        f.Ui.DocumentPannelOpen(); f.Ui.DocumentPannelOpen(); // copies the records again
        Compare(11, false); // absent against present
    }

    [Fact]
    public void Eleven_presses_of_one_line_close_the_panel_a_second_later_and_send_the_player_to_the_dog()
    {
        var f = new CheckpointFixture(0, new FixtureCar()).Load();
        f.Ui.DocumentPannelOpen();
        for (int i = 0; i < 11; i++) f.Ui.CheckIDentity(4);
        // The panel is still open at 0.95 seconds and closed at 1.05, which puts the close at one
        // second.
        f.Run(0.95f);
        Assert.True(f.Ui.IdentityPannel.ActiveSelf);
        f.Run(0.1f);
        Assert.False(f.Ui.IdentityPannel.ActiveSelf);
        Assert.False(f.Ui.DocumentButton.ActiveSelf);
        Assert.False(f.Ui.Match.ActiveSelf || f.Ui.UnMatch.ActiveSelf);
        Assert.True(f.Ui.AllButtons.ActiveSelf && f.Ui.HudCanvas.Enabled && f.Ui.Cf2Canvas.Enabled);
        Assert.Equal("task 3", f.Tasks.ObjectiveText.Text);
        Assert.True(f.Marker("NearDogParticle").ActiveSelf);
        // The tags move the player's target on: the dog can now be targeted and the driver no
        // longer can.
        Assert.Equal("Dog", f.DogObj.Tag);
        Assert.Equal("Untagged", f.Level.InCarDriver.Tag);
        Assert.True(f.Ui.AllButton.All(b => b.Interactable));
        f.Ui.DocumentPannelOpen(); // the next press opens again
        Assert.True(f.Ui.IdentityPannel.ActiveSelf);
    }

    [Fact]
    public void The_count_carries_over_a_manual_close()
    {
        var f = new CheckpointFixture(0, new FixtureCar()).Load();
        f.Ui.DocumentPannelOpen();
        // Four compares before the manual close and six after it make ten, so the panel stays open
        // until one more is made.
        for (int i = 1; i <= 4; i++) f.Ui.CheckIDentity(i);
        // Closing by hand hides the marks and brings the HUD back, but does not clear the count.
        f.Ui.DocumentPannelOpen();
        Assert.False(f.Ui.IdentityPannel.ActiveSelf || f.Ui.Match.ActiveSelf || f.Ui.UnMatch.ActiveSelf);
        Assert.True(f.Ui.HudCanvas.Enabled && f.Ui.AllButtons.ActiveSelf);
        f.Ui.DocumentPannelOpen();
        for (int i = 5; i <= 10; i++) f.Ui.CheckIDentity(i);
        f.Run(1.5f);
        Assert.True(f.Ui.IdentityPannel.ActiveSelf);
        f.Ui.CheckIDentity(11);
        f.Run(1.1f);
        Assert.False(f.Ui.IdentityPannel.ActiveSelf);
    }

    [Fact]
    public void The_count_carries_over_a_restart_of_the_level()
    {
        var f = new CheckpointFixture(0, new FixtureCar()).Load();
        f.Ui.DocumentPannelOpen();
        for (int i = 1; i <= 4; i++) f.Ui.CheckIDentity(i);
        // The count outlives the scene: four compares before the reload and six after it make ten,
        // and the seventh is the eleventh in all.
        f.Ui.RestartGame();
        f.Host.Scenes.LoadNow(GameBoot.GamePlayScene);
        f.Host.RunFrame();
        f.Ui.DocumentPannelOpen();
        for (int i = 1; i <= 6; i++) f.Ui.CheckIDentity(i);
        f.Run(1.1f);
        Assert.True(f.Ui.IdentityPannel.ActiveSelf);
        f.Ui.CheckIDentity(7);
        f.Run(1.1f);
        Assert.False(f.Ui.IdentityPannel.ActiveSelf);
    }

    /// <summary>
    /// Lines are the whole numbers 1 to 11. These values lie below, above and between them; eleven
    /// presses of a valid line would have closed the panel.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(12f)]
    [InlineData(2.5f)]
    public void Other_line_numbers_compare_and_count_nothing(float value)
    {
        var f = new CheckpointFixture(0, new FixtureCar()).Load();
        f.Ui.DocumentPannelOpen();
        for (int i = 0; i < 11; i++) f.Ui.CheckIDentity(value);
        f.Run(1.5f);
        Assert.True(f.Ui.IdentityPannel.ActiveSelf);
        Assert.False(f.Ui.Match.ActiveSelf || f.Ui.UnMatch.ActiveSelf);
    }

    [Fact]
    public void Presses_during_the_wait_close_again_to_the_same_state()
    {
        var f = new CheckpointFixture(0, new FixtureCar()).Load();
        f.Ui.DocumentPannelOpen();
        for (int i = 1; i <= 11; i++) f.Ui.CheckIDentity(i);
        f.Run(0.5f);
        f.Ui.CheckIDentity(0);
        f.Ui.CheckIDentity(3); // counts again from 11, schedules another close
        // The first close falls due 0.5 seconds into this wait and the second at 1.0, so both have
        // run when the state is checked.
        f.Run(1.1f);
        Assert.False(f.Ui.IdentityPannel.ActiveSelf);
        Assert.Equal("Dog", f.DogObj.Tag);
        f.Ui.DocumentPannelOpen();
        // Ten compares leave the panel open only if the count began again at 0.
        for (int i = 1; i <= 10; i++) f.Ui.CheckIDentity(i);
        f.Run(1.1f);
        Assert.True(f.Ui.IdentityPannel.ActiveSelf); // the count was reset by the last close
    }
}

/// <summary>
/// The first two tests time the fades through the fixture. Those after them play the panel's number
/// keys through a level script opened by DocumentOpen.
/// </summary>
public class FadeTests
{
    [Theory]
    [InlineData(0, 10f)]
    [InlineData(1, 1.2f)]
    public void The_scan_button_swaps_the_driver_behind_the_fade(int car, float walkSpeed)
    {
        // Makes just enough cars for the index: for car 1 there are two, and the last one is the
        // car under test.
        var cars = Enumerable.Range(0, car + 1).Select(_ => new FixtureCar()).ToArray();
        var f = new CheckpointFixture(2, car, cars).Load();
        var walker = f.Level.DummyDriver[car];
        f.Ui.ScanDriver();
        Assert.True(f.Ui.FadePannel.ActiveSelf);
        // The swap falls between 1.35 and 1.45 seconds, while the screen is covered: the seated
        // driver goes and the walking one appears.
        f.Run(1.35f);
        Assert.False(walker.ActiveSelf);
        Assert.True(f.Level.InCarDriver.ActiveSelf);
        f.Run(0.1f);
        Assert.True(walker.ActiveSelf);
        Assert.False(f.Level.InCarDriver.ActiveSelf);
        Assert.True(f.Marker("NearScanParticle").ActiveSelf);
        Assert.Equal(walkSpeed, f.Game.ManSplineMove.Speed);
        // This brings the time to 2.1 seconds with the fade still up; the next step to 2.2 must
        // find it gone.
        f.Run(0.65f);
        Assert.True(f.Ui.FadePannel.ActiveSelf);
        f.Run(0.1f);
        Assert.False(f.Ui.FadePannel.ActiveSelf);
    }

    [Fact]
    public void A_DriveCar_object_entering_the_volume_seats_the_driver_behind_a_fade()
    {
        var f = new CheckpointFixture(0, new FixtureCar()).Load();
        var volume = f.Host.CreateObject("DriveInVolume");
        volume.Transform.Position = new System.Numerics.Vector3(-40, 0.5f, 40);
        volume.AddComponent(new BoxCollider { IsTrigger = true });
        volume.AddComponent<DriveIn>();
        // The driver starts out of the car, so that finding him active later proves the volume
        // seated him.
        f.Level.InCarDriver.SetActive(false);
        // The player enters without the DriveCar tag first, and no fade may start.
        f.Teleport(volume.Transform.Position);
        Assert.False(f.Ui.FadePannel.ActiveSelf);
        // Leaving the volume before the tag is set makes the next teleport a fresh entry, which
        // the trigger needs in order to fire again.
        f.Teleport(new System.Numerics.Vector3(30, 0, 30));
        f.Player.Tag = "DriveCar";
        f.Teleport(volume.Transform.Position);
        Assert.True(f.Ui.FadePannel.ActiveSelf);
        f.Run(1.45f);
        Assert.True(f.Level.InCarDriver.ActiveSelf);
        Assert.Equal("task 5", f.Tasks.ObjectiveText.Text);
    }

    /// <summary>
    /// Opens the panel the way a player does, with the use key while looking at the driver, and
    /// stops the test there if it did not open. Key bindings have to be stored in beforeBoot.
    /// </summary>
    private static LevelScript DocumentOpen(Action<GameHost>? beforeBoot = null)
        => ActionPromptTests.AtTheDriver(beforeBoot).Do("""
            key E tap
            expect UiManager.IdentityPannel.active == true
            """);

    [Fact]
    public void Number_keys_compare_lines_1_to_10_line_11_is_reached_by_focus_and_the_hint_says_so()
    {
        var run = DocumentOpen();
        var ui = UiManager.Instance!;
        var keys = run.Only<DocumentLineKeys>();
        Assert.Equal(DocumentLineKeys.KeyboardHint, keys.Hint!.Text);
        run.Do("""
            key Alpha5 tap
            frames 1
            expect UiManager.AllButton[4].interactable == false
            key Alpha0 tap
            frames 1
            expect UiManager.AllButton[9].interactable == false
            key Alpha5 tap
            frames 1
            """);
        // Line 5 once, line 10 once: a spent line's key presses nothing.
        Assert.Equal(2, ui.AllButton.Count(b => !b.Interactable));
        // The eight keys not yet used bring the compares to ten, one short of closing; the
        // repeated 5 did not count.
        run.Do("""
            key Alpha1 tap
            key Alpha2 tap
            key Alpha3 tap
            key Alpha4 tap
            key Alpha6 tap
            key Alpha7 tap
            key Alpha8 tap
            key Alpha9 tap
            frames 1
            """);
        Assert.Equal(10, ui.AllButton.Count(b => !b.Interactable));
        Assert.True(ui.AllButton[10].Interactable);
        // Line 11 by the focus: the one button left takes it; Return compares, and the panel closes a second later.
        Assert.Equal(ui.AllButton[10], run.Host.Ui.Focused);
        // Return on the focused line makes the eleventh compare, and 1.1 seconds is enough for the
        // delayed close.
        run.Do("""
            key Return tap
            run 1.1
            expect UiManager.IdentityPannel.active == false
            """);
    }

    [Fact]
    public void A_number_key_given_to_an_action_does_not_compare_and_on_the_pad_the_hint_names_the_pad()
    {
        var run = DocumentOpen(h => h.Store.SetInt("KeyJump", (int)KeyCode.Alpha3));
        var ui = UiManager.Instance!;
        run.Do("""
            key Alpha3 tap
            frames 1
            """);
        Assert.True(ui.AllButton[2].Interactable);
        var keys = run.Only<DocumentLineKeys>();
        run.Host.Input.PadConnected = true;
        // The hint follows the device used last: a pad press changes it to the pad's text, and the
        // key press below changes it back.
        run.Do("""
            pad DpadDown tap
            frames 1
            """);
        Assert.Equal(DocumentLineKeys.PadHint, keys.Hint!.Text);
        run.Do("""
            key Alpha4 tap
            frames 1
            """);
        // Key 4 is bound to no action here, so it still compares its line; only the key that was
        // given away is lost.
        Assert.False(ui.AllButton[3].Interactable);
        Assert.Equal(DocumentLineKeys.KeyboardHint, keys.Hint.Text);
    }
}
