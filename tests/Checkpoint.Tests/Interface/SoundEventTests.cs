/*
 * Drives scripted levels through LevelScript and checks which sounds started and which captions
 * are up at that moment. The long test plays two cars in one unbroken run, so its steps rest on
 * the state the earlier ones left and can't be reordered. Its rhythm is to bring the level up to
 * an event, read the play record to empty it, trigger the event, then let HeardAt check what is
 * new. The other two tests cover sounds that have no caption and the stored caption settings.
 */
using Checkpoint.Game;

namespace Checkpoint.Tests.Interface;

/// <summary>
/// Every game event's sound starts at its event through the registry (the headless backend's play record),
/// and writes its caption while captions are on. Level 2 (index 1) is played through: a mismatched document,
/// a dog that barks, a clear scan and a reject for the first car; an alarming scan, an accept and the win for
/// the second.
/// </summary>
public class SoundEventTests
{
    /// <summary>
    /// Reads the play record once and checks all the named sounds against that one reading, because
    /// reading takes the sounds off the record. A sound whose CaptionOf is null is checked for its
    /// start alone. Captions leave after a few seconds, so this has to be called soon after the
    /// event.
    /// </summary>
    private static void HeardAt(LevelScript run, string step, params string[] sounds)
    {
        var heard = run.Heard();
        var feed = run.Only<CaptionFeed>();
        foreach (var s in sounds)
        {
            Assert.True(heard.Contains(s), $"{step}: {s} not started (heard {string.Join(", ", heard)})");
            var caption = GameSounds.CaptionOf(s);
            if (caption != null) Assert.True(feed.Showing.Contains(caption), $"{step}: no caption \"{caption}\" (showing {string.Join(", ", feed.Showing)})");
        }
    }

    [Fact]
    public void Each_event_of_a_level_starts_its_sound_with_its_caption()
    {
        var run = new LevelScript();
        run.Do("""
            pref set CurrentLevel 1
            pref set CompletedLevelForMode_1 1
            scene GamePlay
            frames 2
            teleport tag:Rejister
            """);
        HeardAt(run, "registration", GameSounds.CheckPoint);
        run.Do("""
            run 2.5
            until LevelManager.Open.active == true within 40
            teleport tag:OpenPartilce
            look LevelManager.Open
            """);
        // Called for its effect: what sounded on the way here is dropped, so the next check can't
        // pass on an older sound.
        run.Heard();
        run.Do("key E tap");
        // Click has no caption, so its start alone is checked; the motor must show its caption
        // too.
        HeardAt(run, "the barrier rises", GameSounds.Click, GameSounds.BarrierMotor);
        run.Do("until GameManager.CarExit.tag == Untagged within 30");
        // The same motor sound again. The check above has used up the first start, so this one
        // needs a second.
        HeardAt(run, "the barrier closes behind the car", GameSounds.BarrierMotor);

        run.Do("""
            until LevelManager.GetSplineMove.AtEnd == true within 30
            teleport GameManager.NearLeftDoorParticle
            look LevelManager.InCarDriver
            key E tap
            """);
        run.Heard();
        run.Do("press button:UiManager.CheckIDentity(5)");
        HeardAt(run, "a line differs", GameSounds.MismatchBuzz);
        run.Do("press button:UiManager.CheckIDentity(1)");
        HeardAt(run, "a line matches", GameSounds.MatchChime);
        Assert.DoesNotContain(GameSounds.MismatchBuzz, run.Heard());

        run.Do("""
            press button:UiManager.CheckIDentity(2)
            press button:UiManager.CheckIDentity(3)
            """);
        // Matching line after matching line: one caption that stays up, not a stack of copies of it.
        var chime = GameSounds.CaptionOf(GameSounds.MatchChime);
        Assert.Single(run.Only<CaptionFeed>().Showing, c => c == chime);
        run.Do("""
            press button:UiManager.CheckIDentity(4)
            press button:UiManager.CheckIDentity(6)
            press button:UiManager.CheckIDentity(7)
            press button:UiManager.CheckIDentity(8)
            press button:UiManager.CheckIDentity(9)
            press button:UiManager.CheckIDentity(10)
            press button:UiManager.CheckIDentity(11)
            run 1.1
            teleport tag:NearDogParticle
            look GameManager.Dog
            """);
        run.Heard();
        run.Do("key E tap");
        HeardAt(run, "the dog sets off", GameSounds.DogSmell);
        // Waits on the animator's parameter instead of a fixed time, so the check falls at the
        // bark however long the dog takes, up to the limit of 60.
        run.Do("until GameManager.Dog.component:Animator.param:Bark == true within 60");
        HeardAt(run, "the dog finds something", GameSounds.DogBark);

        run.Do("""
            teleport GameManager.NearLeftDoorParticle
            look LevelManager.InCarDriver
            key E tap
            run 2.5
            teleport tag:NearScanParticle
            """);
        run.Heard();
        run.Do("until GameManager.ScanDoor.tag == Scanning within 20");
        HeardAt(run, "the scanner closes on the driver", GameSounds.ScannerHum);
        run.Do("until GameManager.ScanFinished == true within 5");
        HeardAt(run, "a clear scan", GameSounds.ScannerClear);
        // The history pairs a sound with what was done to it, so it can show that the hum was
        // stopped, which a list of started sounds can't.
        Assert.Contains((GameSounds.ScannerHum, "stop"), run.Audio.History);

        // The value after @ is read from the game, so the wait ends when the objective shows the
        // task at index 5, whatever its wording.
        run.Do("""
            look GameManager.ScanDoor
            key E tap
            until TaskHandler.ObjectiveText.text == @TaskHandler.TaskList[5] within 30
            until UiManager.FadePannel.active == false within 2
            teleport tag:NearCarParticle
            look CarProperties.DriverDoor
            """);
        run.Heard();
        run.Do("key E tap");
        HeardAt(run, "a door opens", GameSounds.DoorOpen);
        run.Do("""
            run 2
            look CarProperties.DriverDoor
            key E tap
            """);
        // No clearing read is needed before this one: the check of the opening door has already
        // emptied the record.
        HeardAt(run, "a door shuts", GameSounds.DoorClose);
        run.Do("""
            run 2
            teleport GameManager.NearLeftDoorParticle
            look CarProperties.OtherDoor
            key E tap
            run 2
            look CarProperties.OtherDoor
            key E tap
            run 1.7
            expect UiManager.DecisionPannel.active == true
            """);
        run.Heard();
        run.Do("press button:UiManager.RejectCar");
        HeardAt(run, "the car is rejected", GameSounds.RejectBuzzer);
        // The motor is looked for after another 1.5 seconds of play, in a reading separate from
        // the buzzer's.
        run.Do("run 1.5");
        HeardAt(run, "the reject lane's arm rises", GameSounds.BarrierMotor);

        // The second car: an alarming scan, then the accept and the win.
        run.Do("""
            run 2
            include _barrier.scn
            teleport GameManager.NearLeftDoorParticle
            include _document.scn
            include _dog.scn
            include _dog_clear.scn
            teleport GameManager.NearLeftDoorParticle
            look LevelManager.InCarDriver
            key E tap
            run 2.5
            teleport tag:NearScanParticle
            until GameManager.ScanDoor.tag == Scanning within 20
            """);
        run.Heard();
        run.Do("until GameManager.ScanFinished == true within 5");
        HeardAt(run, "an alarming scan", GameSounds.ScannerAlarm);
        run.Do("""
            look GameManager.ScanDoor
            key E tap
            until TaskHandler.ObjectiveText.text == @TaskHandler.TaskList[5] within 30
            include _search.scn
            """);
        run.Heard();
        // This car's search ends at its boot: the boot's own caption, the same sound as a door's.
        Assert.Equal(3, CarProperties.Instance!.DoorNo);
        Assert.Contains("[boot shuts]", run.Only<CaptionFeed>().Showing);
        // HeardAt would look up the door's caption for this sound, so the boot's caption is
        // checked by hand, along with the absence of the door's.
        Assert.DoesNotContain(GameSounds.CaptionOf(GameSounds.DoorClose)!, run.Only<CaptionFeed>().Showing);
        run.Do("press button:UiManager.AcceptCar");
        HeardAt(run, "the car is accepted", GameSounds.AcceptStamp);
        run.Do("until UiManager.WinPannel.active == true within 5");
        // Two sounds belong to this one event, and both must be in the same reading.
        HeardAt(run, "the level is won", GameSounds.LevelComplete, GameSounds.Coins);
    }

    [Fact]
    public void Steps_on_the_road_and_the_pointer_on_a_button_are_heard_but_not_captioned()
    {
        var run = new LevelScript();
        run.Do("""
            pref set CurrentLevel 0
            scene GamePlay
            frames 2
            teleport tag:Rejister
            run 2.5
            """);
        run.Heard();
        run.Do("""
            axis Vertical 1
            run 2
            axis Vertical 0
            """);
        // The walk lasts 2 seconds, so four strides a second give about 8, with room on both sides
        // in the range.
        var steps = run.Heard().Count(s => s == GameSounds.Footstep);
        // About four strides a second at a walk.
        Assert.InRange(steps, 5, 12);
        Assert.Null(GameSounds.CaptionOf(GameSounds.Footstep));
        Assert.DoesNotContain(run.Only<CaptionFeed>().Showing, c => c.Contains("step"));

        // The pointer is first parked away from the button and given two frames there, so that the
        // click below has to move it onto the button, which is what starts the hover sound.
        run.Do("""
            scene MainMenu
            run 1
            pointer 10 700
            frames 2
            """);
        run.Heard();
        run.Do("""
            click button:MainMenuEventListner.OnClickSettingsButton
            """);
        Assert.Contains(GameSounds.UiHover, run.Heard());
        Assert.Null(GameSounds.CaptionOf(GameSounds.UiHover));
        Assert.Null(GameSounds.CaptionOf(GameSounds.Click));
    }

    /// <summary>
    /// A null leaves that setting untouched, so the first row checks the defaults: captions on, at
    /// size 20. The percentage scales that 20, so 150 gives 30 and 125 gives 25. In the last row
    /// captions are off and the size is not compared.
    /// </summary>
    [Theory]
    [InlineData(null, null, true, 20f)]
    [InlineData(1, 150, true, 30f)]
    [InlineData(1, 125, true, 25f)]
    [InlineData(0, 100, false, 20f)]
    public void Captions_follow_the_stored_switch_and_size(int? on, int? size, bool shown, float fontSize)
    {
        var run = new LevelScript();
        run.Do("""
            pref set CurrentLevel 0
            scene GamePlay
            frames 2
            """);
        // Set once the scene is running and before the teleport that starts the sound, so the live
        // feed has to take up the change without a reload.
        if (on is { } o) Captions.SetOn(o != 0);
        if (size is { } s) Captions.SetSizePercent(s);
        run.Do("""
            teleport tag:Rejister
            frames 1
            """);
        // This holds for the row with captions off as well: the switch hides the text and leaves
        // the sound alone.
        Assert.Contains(GameSounds.CheckPoint, run.Heard());
        var feed = run.Only<CaptionFeed>();
        Assert.Equal(shown, feed.Showing.Contains(GameSounds.CaptionOf(GameSounds.CheckPoint)));
        var line = feed.Lines[0];
        Assert.Equal(shown, line.ActiveSelf);
        if (shown) Assert.Equal(fontSize, feed.Texts[0].FontSize, 2);
        // A line stays a few seconds, then goes.
        run.Do("run 4");
        Assert.Empty(feed.Showing);
        Assert.False(line.ActiveSelf);
    }
}
