/*
 * Checks what each scenario command does to the game, how many frames it runs and which lines it
 * writes. Most tests pass a short script to ScenarioRun.Of and compare the result with the fixture
 * scene, where the panel counts frames, choices and key states. The clock is stepped at 60 frames
 * a second, so times in a script turn into exact frame counts. Commands that act or check add to
 * the passed or failed tally, while "frames" and "run" only let time go by. The screenshot test
 * drives ScenarioRunner directly with its own driver, because the headless one refuses the
 * command.
 */
using System.Numerics;
using Checkpoint.Host;

namespace Checkpoint.Tests.Scenario;

public class ScenarioCommandTests
{
    /// <summary>
    /// Seconds become frames at 60 a second: 0.1 s is 6 frames and 2.5 s is 150. 0.01 s is only 0.6
    /// of a frame and still runs 1, while 0 runs none.
    /// </summary>
    [Theory]
    [InlineData("frames 3", 3)]
    [InlineData("frames 0", 0)]
    [InlineData("run 0.1", 6)]
    [InlineData("run 0.01", 1)]
    [InlineData("run 2.5", 150)]
    [InlineData("run 0", 0)]
    public void Frames_and_run_advance_exactly_that_many_frames(string line, int frames)
    {
        var run = ScenarioRun.Of(line + "\n");
        Assert.Equal(0, run.ExitCode);
        Assert.Equal(frames, run.Panel.Frames);
        // The panel's count and the clock's must agree, which also shows that no frame ran before
        // the script began.
        Assert.Equal(frames, run.Host.Clock.FrameCount);
        Assert.Equal("0 passed, 0 failed", run.LastLine);
    }

    /// <summary>
    /// A limit becomes a frame budget: 0.1 s allows 6 frames and 0.2 s allows 12. The LateTag rows
    /// wait for an object that carries its tag from frame 20, so 1 s (60 frames) is enough and 12
    /// frames are not.
    /// </summary>
    [Theory]
    // Checked before each frame: it stops on the frame the condition first holds.
    [InlineData("until FixturePanel.Frames >= 30 within 1", 0, 30, null)]
    [InlineData("until FixturePanel.Frames >= 30 within 0.1", 1, 6, "not met within 0.1 s (6 frames); expected >= 30, found 6")]
    // An address that does not resolve yet is waited for, and named if it never does.
    [InlineData("until tag:LateTag.name == Late within 1", 0, 20, null)]
    [InlineData("until tag:LateTag.name == Late within 0.2", 1, 12, "not met within 0.2 s (12 frames); no object active in the hierarchy carries the tag \"LateTag\"")]
    // Sixty seconds when no limit is given.
    [InlineData("until FixturePanel.Ready == true", 1, 3600, "not met within 60 s (3600 frames); expected true, found false")]
    public void Until_runs_frames_until_the_condition_holds_or_the_time_is_up(string line, int exit, int frames, string? failure)
    {
        var run = ScenarioRun.Of(line + "\n");
        Assert.Equal(exit, run.ExitCode);
        Assert.Equal(frames, run.Panel.Frames);
        // The failure text ends with the last value found, or with the reason the address did not
        // resolve on the last try.
        if (failure != null) Assert.Contains($"FAIL line 1: {line}: {failure}", run.Lines);
        Assert.Equal(exit == 0 ? "1 passed, 0 failed" : "0 passed, 1 failed", run.LastLine);
    }

    [Fact]
    public void Until_counts_unscaled_time_so_a_paused_game_still_ends_the_wait()
    {
        // With a time scale of 0, scaled time stands still and a wait measured by it would never
        // end. Unscaled, 0.5 s is 30 frames; the wait fails and the second line passes.
        var run = ScenarioRun.Of("until FixturePanel.Ready == true within 0.5\nexpect timescale == 0\n", host => host.Clock.TimeScale = 0f);
        Assert.Equal(1, run.ExitCode);
        Assert.Equal(30, run.Panel.Frames);
        Assert.Equal("1 passed, 1 failed", run.LastLine);
    }

    /// <summary>
    /// The coordinates are the point that must be aimed at. The door stands at (1, 0, 5) but its
    /// aim point is (1, 2, 5), and the marker at (-3, 0, 2) is aimed at 1 unit up, so using the
    /// plain position would miss both.
    /// </summary>
    [Theory]
    [InlineData("/Door", 1f, 2f, 5f)]            // the renderers' bounds, not the object's position
    [InlineData("FixturePanel.Door", 1f, 2f, 5f)]
    [InlineData("tag:Marker", -3f, 1f, 2f)]      // no renderer: the colliders' bounds
    [InlineData("/Car.001", 0f, 0f, 8f)]         // neither: the position
    public void Look_turns_body_and_camera_so_the_screen_centre_points_at_the_target(string target, float x, float y, float z)
    {
        var run = ScenarioRun.Of($"look {target}\n", host =>
        {
            // Put the bare object ahead so the camera is not standing on it.
            host.Scenes.ActiveScene!.FindByPath("/Car.001")!.Transform.Position = new Vector3(0, 0, 8);
            // Start turned away, so the result does not depend on where the player faced.
            host.FindAll<FixturePlayer>()[0].SetLook(140f, -30f);
        });

        Assert.True(run.ExitCode == 0, run.Output);
        var cam = run.Player.Camera;
        // Half the screen width and height is the middle of the view, where the player's aim lies.
        var centreRay = cam.ScreenPointToRay(new Vector2(run.Host.Screen.Width / 2f, run.Host.Screen.Height / 2f));
        var toTarget = Vector3.Normalize(new Vector3(x, y, z) - cam.Transform.Position);
        // The dot product of two unit vectors can come out slightly above 1 through rounding, and
        // Acos would then give NaN, so it is clamped first.
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(centreRay.Direction, toTarget), -1f, 1f)) * MathUtil.Rad2Deg;
        Assert.True(angle < 0.05f, $"the screen centre is {angle} degrees off the target");
        // Yaw went on the body, pitch on the camera; then one frame ran.
        Assert.Equal(0f, run.Player.Transform.EulerAngles.X, 3);
        Assert.Equal(1, run.Panel.Frames);
    }

    /// <summary>
    /// With no player registered, both commands report a failure instead of throwing, and the
    /// second line still runs after the first has failed.
    /// </summary>
    [Fact]
    public void Look_and_teleport_without_a_player_fail_and_say_so()
    {
        var run = ScenarioRun.Of("look /Door\nteleport /Door\n", host => host.Hooks.Player = null);
        Assert.Contains("FAIL line 1: look /Door: look needs a player, and the scene has registered none", run.Lines);
        Assert.Contains("FAIL line 2: teleport /Door: teleport needs a player, and the scene has registered none", run.Lines);
        Assert.Equal("0 passed, 2 failed", run.LastLine);
    }

    [Fact]
    public void Teleport_places_the_body_at_the_object_and_runs_one_frame()
    {
        // The script compares the two positions after the frame that teleport runs, so the body
        // must still be at the marker by then.
        var run = ScenarioRun.Of("teleport tag:Marker\nexpect /Player.position == @tag:Marker.position\n");
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Equal(new Vector3(-3, 0, 2), run.Player.Transform.Position);
        // The counter on the fixture player shows that the move went through the player's own
        // teleport, once, and not by writing the transform alone.
        Assert.Equal(1, run.Player.Teleports);
        Assert.Equal(1, run.Panel.Frames);
    }

    [Fact]
    public void Press_runs_the_handlers_and_the_diagnostic_lines_are_written_and_checked()
    {
        var run = ScenarioRun.Of("""
            press button:FixturePanel.OpenDoor
            expect log "Door opened"
            press button:FixturePanel.Choose(2)
            expect FixturePanel.LastChoice == 2
            expect log "Chose 2"
            log clear
            expect nolog "Door opened"
            expect log "Door opened"
            press /Canvas/Choose1
            expect FixturePanel.LastChoice == 2
            print FixturePanel.LastChoice
            expect nolog "Chose 1"
            """);

        Assert.Equal(1, run.ExitCode);
        Assert.Equal(new[]
        {
            "info: Door opened",
            "error: Chose 2",
            "FAIL line 8: expect log \"Door opened\": expected a line \"Door opened\", found none",
            "error: Chose 1",
            "FAIL line 10: expect FixturePanel.LastChoice == 2: expected 2, found 1",
            "FixturePanel.LastChoice = 1",
            "FAIL line 12: expect nolog \"Chose 1\": expected no line \"Chose 1\", found one",
            "8 passed, 3 failed",
        }, run.Lines);
        // Pressing does not run a frame.
        Assert.Equal(0, run.Panel.Frames);
    }

    /// <summary>
    /// These addresses do resolve to a button; it is the press that is refused. The reason names
    /// the button's path, so a button found through its action can be told apart from others.
    /// </summary>
    [Theory]
    [InlineData("press /Canvas/Hidden", "found /Canvas/Hidden not active in the hierarchy")]
    [InlineData("press /OffCanvas/OnlyOff", "found /OffCanvas/OnlyOff its canvas is disabled")]
    [InlineData("press button:FixturePanel.Choose(9)", "found /OffCanvas/OnlyOff its canvas is disabled")]
    [InlineData("press /Canvas/Locked", "found /Canvas/Locked not interactable")]
    [InlineData("press button:FixturePanel.Choose(3)", "found /Canvas/Locked not interactable")]
    public void A_button_that_cannot_be_pressed_fails_with_which_condition_stopped_it(string line, string found)
    {
        var run = ScenarioRun.Of(line + "\n");
        Assert.Equal(1, run.ExitCode);
        Assert.Equal($"FAIL line 1: {line}: expected a button that can be pressed, {found}", run.Lines[0]);
        // LastChoice is still 0, so the handler did not run before the refusal.
        Assert.Equal(0, run.Panel.LastChoice);
    }

    [Fact]
    public void Press_on_something_that_is_not_a_button_fails()
    {
        // The path is valid and finds the door, so the message says what was found instead of
        // reporting a missing object.
        var run = ScenarioRun.Of("press /Door\n");
        Assert.Equal("FAIL line 1: press /Door: expected a button, found /Door", run.Lines[0]);
    }

    /// <summary>
    /// Frames by command: 3 held, 2 released, 1 for the tap, then 2 and 1 for the axes, 9 in all. E
    /// is seen going down twice, at the press and at the tap, and is held for 3 + 1 = 4 frames. An
    /// axis name with a space works with or without quotes.
    /// </summary>
    [Fact]
    public void Keys_are_held_released_and_tapped_for_one_frame_and_axes_hold_their_value()
    {
        var run = ScenarioRun.Of("""
            key E down
            frames 3
            key E up
            frames 2
            key E tap
            expect FixturePanel.KeyDownFrames == 2
            expect FixturePanel.KeyHeldFrames == 4
            axis "Mouse X" 0.5
            frames 2
            expect FixturePanel.MouseX == 0.5
            axis Mouse X -1
            frames 1
            expect FixturePanel.MouseX == -1
            key Jump down
            """);
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Equal(9, run.Panel.Frames);
        // Jump is pressed on the last line with no frame after it, and stays held when the script
        // ends.
        Assert.True(run.Host.Input.GetButton(InputState.Jump));
        Assert.False(run.Host.Input.GetKey(KeyCode.E));
    }

    /// <summary>
    /// A deleted key reads as 0, just like one that was never set, so only "haspref" can tell that
    /// it is gone.
    /// </summary>
    [Fact]
    public void Pref_writes_and_deletes_store_keys_and_conditions_read_them()
    {
        var run = ScenarioRun.Of("""
            pref set Coins 5
            expect pref Coins == 5
            expect haspref Coins == true
            pref delete Coins
            expect haspref Coins == false
            expect pref Coins == 0
            pref set Debt -3
            expect pref Debt < 0
            expect pref Debt == @FixturePanel.Count
            """);
        Assert.Equal(1, run.ExitCode);
        Assert.Equal(-3, run.Host.Store.GetInt("Debt"));
        Assert.False(run.Host.Store.HasKey("Coins"));
        // When the right side is an address, the message gives both the address and the value it
        // had, here 0, so that the failure can be understood without another run.
        Assert.Contains("FAIL line 9: expect pref Debt == @FixturePanel.Count: expected @FixturePanel.Count (0), found -3", run.Lines);
    }

    /// <summary>
    /// Each kind of value has its own text: a list in brackets, a bool in lower case, a component
    /// as its type and path, an object as its path alone. The last address is quoted in the script
    /// and printed without the quotes. Each print counts as a pass.
    /// </summary>
    [Fact]
    public void Print_writes_address_equals_value()
    {
        var run = ScenarioRun.Of("""
            print FixturePanel.Names
            print FixturePanel.Speed
            print FixturePanel.Mode
            print FixturePanel.Ready
            print /Door.position
            print FixturePanel.Caption
            print tag:Marker
            print FixturePanel.Nothing
            print "/Door.material"
            """);
        Assert.Equal(new[]
        {
            "FixturePanel.Names = [Alpha, Bravo]",
            "FixturePanel.Speed = 4.2",
            "FixturePanel.Mode = Idle",
            "FixturePanel.Ready = false",
            "/Door.position = 1,0,5",
            "FixturePanel.Caption = Label on /Canvas/Panel/Title",
            "tag:Marker = /MarkerActive",
            "FixturePanel.Nothing = null",
            "/Door.material = DoorPaint",
            "9 passed, 0 failed",
        }, run.Lines);
    }

    /// <summary>
    /// Numbers compare with a small tolerance, and the ordering operators respect it. Speed is 4.2,
    /// so 4.20005 and 4.20009 count as equal but 4.2002 does not; hence "&lt; 4.20005" is false and
    /// "&gt;= 4.20009" is true. Positions have a tolerance as well, while text must match in case.
    /// </summary>
    [Theory]
    [InlineData("FixturePanel.Speed == 4.20005", true)]
    [InlineData("FixturePanel.Speed == 4.2002", false)]
    [InlineData("FixturePanel.Speed != 4.20005", false)]
    [InlineData("FixturePanel.Speed < 4.20005", false)]
    [InlineData("FixturePanel.Speed <= 4.20005", true)]
    [InlineData("FixturePanel.Speed > 4.19995", false)]
    [InlineData("FixturePanel.Speed >= 4.20009", true)]
    [InlineData("FixturePanel.Count == @FixturePanel.secret", false)]
    [InlineData("FixturePanel.Count < @FixturePanel.secret", true)]
    [InlineData("FixturePanel.Door == @/Door", true)]
    [InlineData("FixturePanel.Door != @/Canvas", true)]
    [InlineData("FixturePanel.Door == @tag:Marker", false)]
    [InlineData("FixturePanel.Mode == @FixturePanel.Mode", true)]
    [InlineData("FixturePanel.Mode != Busy", true)]
    [InlineData("FixturePanel.Title == start", true)]
    [InlineData("FixturePanel.Title == \"start\"", true)]
    [InlineData("FixturePanel.Title == Start", false)]
    [InlineData("FixturePanel.Ready == false", true)]
    [InlineData("/Door.position == 1.00001,0,5", true)]
    [InlineData("/Door.position == 1.001,0,5", false)]
    public void Comparisons_follow_the_value_kinds(string condition, bool holds)
    {
        var run = ScenarioRun.Of($"expect {condition}\n");
        Assert.True(run.ExitCode == (holds ? 0 : 1), run.Output);
    }

    /// <summary>
    /// A comparison that makes no sense is a failure with its own reason, not a condition that is
    /// merely false, so a mistake in a script does not look like a wrong value.
    /// </summary>
    [Theory]
    [InlineData("FixturePanel.Ready < true", "these values have no order; use == or !=, not <")]
    [InlineData("FixturePanel.Count == three", "a number (0) cannot be compared with the text \"three\"")]
    [InlineData("FixturePanel.Door == Door", "/Door is an object; compare it with @ADDRESS or null")]
    public void Values_that_cannot_be_compared_fail_with_the_reason(string condition, string reason)
    {
        var run = ScenarioRun.Of($"expect {condition}\n");
        Assert.Equal($"FAIL line 1: expect {condition}: {reason}", run.Lines[0]);
    }

    [Fact]
    public void If_blocks_run_only_when_their_condition_holds_and_nest()
    {
        var run = ScenarioRun.Of("""
            if FixturePanel.Count == 0
              set FixturePanel.Title outer
              if FixturePanel.Ready == true
                set FixturePanel.Title inner
              end
              set FixturePanel.Count 1
            end
            if FixturePanel.Count == 0
              set FixturePanel.Title never
            end
            if FixturePanel.Missing == 1
              set FixturePanel.Title never
            end
            expect FixturePanel.Title == outer
            """);
        Assert.Equal(1, run.ExitCode);
        Assert.Equal(("outer", 1), (run.Panel.Title, run.Panel.Count));
        Assert.Contains("FAIL line 11: if FixturePanel.Missing == 1: FixturePanel has no field or property Missing", run.Lines);
        // The passes are the two "set" lines that ran and the final expectation. An "if" that is
        // merely true or false adds nothing to the tally.
        Assert.Equal("3 passed, 1 failed", run.LastLine);
    }

    [Fact]
    public void Scene_loads_a_registered_scene_at_once_and_an_unknown_one_fails()
    {
        var run = ScenarioRun.Of("scene FixtureOther\nexpect scene == FixtureOther\nexpect /OtherRoot.active == true\nscene Nowhere\nexpect scene == FixtureOther\n");
        Assert.Equal(1, run.ExitCode);
        Assert.Contains("FAIL line 4: scene Nowhere: no scene named \"Nowhere\" is registered", run.Lines);
        Assert.Equal("4 passed, 1 failed", run.LastLine);
    }

    [Fact]
    public void Screenshot_is_a_failure_headless_and_goes_to_the_driver_in_a_window()
    {
        var headless = ScenarioRun.Of("screenshot shot.png\n");
        Assert.Equal("FAIL line 1: screenshot shot.png: screenshots need a window (run without --headless)", headless.Lines[0]);

        var host = new GameHost();
        var driver = new RecordingDriver(host);
        var output = new StringWriter();
        // The quotes keep the space in the file name and are not part of the path that the driver
        // receives.
        int code = new ScenarioRunner(driver, output).Run(ScenarioScript.Parse("frames 2\nscreenshot \"my shot.png\"\n"));
        Assert.Equal(0, code);
        Assert.Equal(new[] { "my shot.png" }, driver.Shots);
        // Only the "frames 2" line advanced the game; the screenshot asked for no frame of its
        // own.
        Assert.Equal(2, driver.Frames);
    }

    [Fact]
    public void Timescale_reads_the_clock()
    {
        // The script reads the value set on the host's clock beforehand, and it can be ordered
        // like any other number.
        var run = ScenarioRun.Of("expect timescale == 0.5\nexpect timescale < 1\n", host => host.Clock.TimeScale = 0.5f);
        Assert.Equal(0, run.ExitCode);
    }

    /// <summary>
    /// Takes the place of a driver with a window: it says that screenshots are possible, notes each
    /// path and reports success without writing a file. Frames are counted and passed on to the
    /// real host, so the game still advances.
    /// </summary>
    private sealed class RecordingDriver : IScenarioFrameDriver
    {
        public RecordingDriver(GameHost host) => Host = host;
        public GameHost Host { get; }
        public int Frames;
        public List<string> Shots { get; } = new();
        public void RunFrame(float unscaledDelta) { Frames++; Host.RunFrame(unscaledDelta); }
        public bool CanScreenshot => true;
        public bool Screenshot(string path, out string? error) { Shots.Add(path); error = null; return true; }
    }
}
