/*
 * Checks what a player meets in the level: which button answers to E, the document check, pausing,
 * how the seated driver shows, the walls round the site and what becomes of a stored level number.
 * Play boots a host, runs a scenario script against it and hands the host back for direct checks,
 * while other tests register the game and load the scene themselves. Both ways end in reads
 * through static slots such as RaycastFromCamera.Instance, which belong to the scene loaded last,
 * so the scene has to be loaded first.
 */
using System.Numerics;
using Checkpoint.Game;
using Checkpoint.Host;

namespace Checkpoint.Tests.Scenes;

/// <summary>What a mouse-and-keyboard player meets in the level: E, the document check, pause.</summary>
public class LevelPlayTests
{
    /// <summary>
    /// The scenario files are looked up beside the test binaries, so they have to be copied there
    /// by the build.
    /// </summary>
    private static string Folder => Path.Combine(AppContext.BaseDirectory, "Scenarios");

    /// <summary>Boots the game and runs <paramref name="script"/> against it; fails with its output unless every line passed.</summary>
    internal static GameHost Play(string script)
    {
        // No file called inline.scn is needed: the path only gives the script a folder, from which
        // include lines such as _register.scn are found.
        var parsed = ScenarioScript.Parse(script, Path.Combine(Folder, "inline.scn"), File.ReadAllText);
        var output = new StringWriter();
        // Errors are written out before the assert, because the assert's message is whatever the
        // writer holds at that moment.
        if (!parsed.IsValid) ScenarioRunner.WriteErrors(parsed, output);
        Assert.True(parsed.IsValid, output.ToString());
        var host = new GameHost();
        var seen = new CaptureSink();
        // Both sinks are attached before Boot so that lines logged during start-up are caught as
        // well. The first feeds the runner's log expectations, and the second puts the log into
        // the failure message.
        host.Log.AddSink(seen);
        host.Log.AddSink(new ConsoleSink(output));
        GameBoot.Boot(host);
        int code = new ScenarioRunner(new HeadlessFrameDriver(host), output, seen).Run(parsed);
        Assert.True(code == ScenarioRunner.ExitPassed, output.ToString());
        return host;
    }

    private static KeyCode Key(SceneObject o) => o.GetComponent<Button>()!.Shortcut;

    [Fact]
    public void Only_the_button_for_the_current_target_answers_to_E()
    {
        // Raise the barrier, then look at the seated driver: the use button is still showing from the
        // barrier control, yet E must open the document, not press the stale use button.
        var host = Play("""
            pref set CurrentLevel 0
            scene GamePlay
            include _register.scn
            include _barrier.scn
            teleport tag:NearCarParticle
            look LevelManager.Open
            look LevelManager.InCarDriver
            frames 1
            expect RaycastFromCamera.CurrentTag == Document
            expect RaycastFromCamera.DoCumentBtn.active == true
            """);
        var ray = RaycastFromCamera.Instance!;
        Assert.Equal(KeyCode.E, Key(ray.DoCumentBtn));
        Assert.True(ray.DoCumentBtn.GetComponent<Button>()!.CanPress);
        // A stale button loses the key but not its use: E goes to the current target alone, while
        // the others stay interactable.
        foreach (var other in new[] { ray.ActionBtn, ray.DogBtn, ray.ScanBtn, ray.SendToCar })
        {
            Assert.Equal(KeyCode.None, Key(other));
            // Left over from an earlier look, it can still be tapped: its handler acts as it always does.
            Assert.True(other.GetComponent<Button>()!.Interactable, other.Name);
        }

        // Looking at nothing the targeting knows: no button takes E.
        ray.HandleTheGame(SceneObject.Untagged);
        // For is asked with the tag the targeting now holds, and null means that no button takes
        // the key.
        var keys = host.FindAll<ActionKeys>().Single();
        Assert.Null(keys.For(ray.CurrentTag));
    }

    [Theory]
    [InlineData("Open", "ActionBtn")]
    [InlineData("DriverDoor", "ActionBtn")]
    [InlineData("LeftDoor", "ActionBtn")]
    [InlineData("Degi", "ActionBtn")]
    [InlineData("BackLeft", "ActionBtn")]
    [InlineData("BackRight", "ActionBtn")]
    [InlineData("Document", "DoCumentBtn")]
    [InlineData("Dog", "DogBtn")]
    [InlineData("Scan", "ScanBtn")]
    [InlineData("Scanning", "SendToCar")]
    public void Each_tag_maps_to_the_button_the_targeting_shows_for_it(string tag, string button)
    {
        var host = new GameHost { RethrowComponentExceptions = true };
        GameBoot.Register(host);
        PlayerPrefsHandler.SetCurrentLevel(0);
        host.Scenes.LoadNow(GameBoot.GamePlayScene);
        host.RunFrame();
        var ray = RaycastFromCamera.Instance!;
        var keys = host.FindAll<ActionKeys>().Single();
        // Targeting leaves buttons from an earlier look showing, so all five are hidden first;
        // otherwise Single below could find more than one.
        foreach (var b in new[] { ray.ActionBtn, ray.DoCumentBtn, ray.DogBtn, ray.ScanBtn, ray.SendToCar }) b.SetActive(false);
        ray.HandleTheGame(tag);
        var shown = new[] { ray.ActionBtn, ray.DoCumentBtn, ray.DogBtn, ray.ScanBtn, ray.SendToCar }.Single(b => b.ActiveSelf);
        Assert.Equal(button, shown.Name);
        // The tag is mapped to a button twice, by the targeting and by ActionKeys. A new tag has
        // to be added to both, or E would press a button other than the one shown.
        Assert.Same(shown.GetComponent<Button>(), keys.For(tag));
    }

    /// <summary>
    /// Brings the player to the open document panel of the first car in level 0. The last line
    /// makes Play fail if the panel did not open, before a test's own checks begin.
    /// </summary>
    private const string ToTheDocument = """
        pref set CurrentLevel 0
        scene GamePlay
        include _register.scn
        include _barrier.scn
        teleport tag:NearCarParticle
        look LevelManager.InCarDriver
        press RaycastFromCamera.DoCumentBtn
        expect UiManager.IdentityPannel.active == true
        """;

    [Fact]
    public void A_compared_line_greys_out_and_eleven_presses_of_one_line_do_not_finish_the_check()
    {
        var host = Play(ToTheDocument);
        var ui = UiManager.Instance!;
        var lines = ui.AllButton;
        Assert.Equal(11, lines.Count);
        // Only the first press of a line counts. With the ten refused ones below, that makes
        // eleven presses, as many as there are lines, so a check that counted presses and not
        // lines would finish here.
        Assert.True(lines[0].Press());
        Assert.False(lines[0].CanPress);
        for (int i = 0; i < 10; i++) Assert.False(lines[0].Press());
        // Waits 90 frames, 1.5 s, because the panel closes with a delay; looking at once would
        // prove nothing.
        for (int i = 0; i < 90; i++) host.RunFrame();
        Assert.True(ui.IdentityPannel.ActiveSelf);

        // The ten lines still open bring the count of different lines to eleven, and the same wait
        // must now see the panel closed.
        for (int i = 1; i < 11; i++) Assert.True(lines[i].Press());
        for (int i = 0; i < 90; i++) host.RunFrame();
        Assert.False(ui.IdentityPannel.ActiveSelf);
        // Ready for the next car's check.
        Assert.All(lines, b => Assert.True(b.Interactable));
    }

    [Fact]
    public void The_document_check_sits_below_the_ad_banner()
    {
        Play(ToTheDocument);
        var rect = UiManager.Instance!.IdentityPannel.GetComponent<UiRect>()!;
        // Y grows downwards on a reference screen 720 high, so the panel's top must be at or below
        // the banner's height and its bottom no further than 720.
        var (_, y, _, h) = rect.ReferenceRect;
        Assert.True(y >= SimulatedServices.BannerHeight, $"top at {y}");
        Assert.True(y + h <= 720f, $"bottom at {y + h}");
        foreach (var r in UiManager.Instance.IdentityPannel.GetComponentsInChildren<UiRect>())
        {
            var (_, cy, _, ch) = r.ReferenceRect;
            // Only the vertical extent is compared: in a panel from 100 to 600, each child must
            // start at 100 or later and end by 600.
            Assert.True(cy >= y && cy + ch <= y + h, $"{r.Object.Path} leaves the panel");
        }
    }

    [Fact]
    public void The_pause_button_has_no_key_of_its_own_and_its_panel_frees_the_pointer()
    {
        var host = Play("""
            pref set CurrentLevel 0
            scene GamePlay
            frames 2
            """);
        var ui = UiManager.Instance!;
        var pause = host.FindAll<Button>().Single(b => b.Object.Name == "PauseButton");
        // Escape is the menu's key, not the pause button's.
        Assert.Equal(KeyCode.None, pause.Shortcut);
        Assert.True(pause.Press());
        Assert.True(ui.PausePannel.ActiveSelf);
        Assert.True(ui.PausePannel.GetComponent<Panel>()!.WantsPointer);
        Assert.Equal(0f, host.Clock.TimeScale);
        // The resume button is picked by its parent as well as its name, which ties it to this
        // panel. Pressing it ends the pause before the win panel is tried.
        Assert.True(host.FindAll<Button>().Single(b => b.Object.Name == "ResumeButton" && b.Object.Parent == ui.PausePannel).Press());

        // Over the win panel the pause button would pause and then resume a finished level.
        ui.WinPannel.SetActive(true);
        // A frame is run after each switch of the win panel, since the pause button takes notice
        // of it only as the game updates.
        host.RunFrame();
        Assert.False(pause.CanPress);
        ui.WinPannel.SetActive(false);
        host.RunFrame();
        Assert.True(pause.CanPress);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void The_seated_driver_stays_under_the_roof_yet_shows_above_the_door(int levelNo)
    {
        var host = new GameHost { RethrowComponentExceptions = true };
        GameBoot.Register(host);
        PlayerPrefsHandler.SetCurrentLevel(levelNo);
        host.Scenes.LoadNow(GameBoot.GamePlayScene);
        host.RunFrame();
        var level = LevelManager.Instance!;
        for (int i = 0; i <= level.TotalCars; i++)
        {
            var driver = level.MainDriver[i];
            var car = driver.Parent!;
            var shell = car.GetComponent<BoxCollider>()!;
            // The roof comes from the collider in the car's own space, so the driver's world
            // height is reduced by the car's to match. With a centre at 0.7 and a height of 1.4
            // the roof is at 1.4, and the driver's top must lie between 1.0 and 1.4.
            float roof = shell.Center.Y + shell.Size.Y * 0.5f;
            var (_, max) = driver.GetComponent<MeshRenderer>()!.WorldBounds;
            float top = max.Y - car.Transform.Position.Y;
            Assert.True(top < roof, $"level {levelNo} car {i}: driver top {top:0.00} above the roof {roof:0.00}");
            Assert.True(top > roof - 0.4f, $"level {levelNo} car {i}: driver sunk to {top:0.00} under a roof at {roof:0.00}");
        }
    }

    [Fact]
    public void Walking_out_along_any_side_ends_at_a_wall_before_the_ground_does()
    {
        var host = new GameHost { RethrowComponentExceptions = true };
        GameBoot.Register(host);
        PlayerPrefsHandler.SetCurrentLevel(0);
        host.Scenes.LoadNow(GameBoot.GamePlayScene);
        host.RunFrame();
        foreach (var dir in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ })
        {
            // From just inside the ground's edge, a step outward meets a wall; a step down still meets ground.
            var origin = dir * 128f + new Vector3(0, 1f, 0);
            // The ray starts 128 from the centre at height 1, so a wall must stand within 132. The
            // second ray looks for ground down to 2 below zero.
            Assert.True(host.Physics.Raycast(new Ray(origin, dir), 4f, PhysicsWorld.AllLayers, out _), $"no wall towards {dir}");
            Assert.True(host.Physics.Raycast(new Ray(origin, -Vector3.UnitY), 3f, PhysicsWorld.AllLayers, out _), $"no ground towards {dir}");
        }
    }

    [Theory]
    [InlineData(8, 2, 2)]
    [InlineData(5, 4, 4)]
    [InlineData(-1, 3, 0)]
    [InlineData(int.MaxValue, 0, 0)]
    [InlineData(100, 9, 4)]
    public void A_stored_level_outside_the_levels_plays_the_highest_unlocked_one_with_its_car(int stored, int unlocked, int played)
    {
        // A number above the range gives way to the highest unlocked level, capped at 4: 8 with 2
        // unlocked plays 2, and 100 with 9 plays 4. A negative one plays 0 even with 3 unlocked.
        // The level played is also stored back, and the label counts from one, so level 2 reads
        // "Level No: 3".
        var host = Play($"""
            pref set CurrentLevel {stored}
            pref set CompletedLevelForMode_1 {unlocked}
            scene GamePlay
            frames 3
            expect GameManager.CurrentLevel == {played}
            expect pref CurrentLevel == {played}
            expect UiManager.levelNo.text == "Level No: {played + 1}"
            expect LevelManager.CurrentCar.active == true
            expect log "Stored level {stored} is not one of the 5 levels (0 to 4); level {played} is played instead"
            """);
        Assert.True(host.FindAll<GameManager>().Single().Level[played].ActiveSelf);
    }

    [Fact]
    public void A_stored_level_inside_the_levels_is_played_as_stored_even_above_the_unlocked_ones()
    {
        // Only the range 0 to 4 is tested, not what is unlocked, so 3 is kept although just level
        // 0 is open. The nolog line repeats the replacement message word for word; if that wording
        // changes, this line would pass without checking anything.
        Play("""
            pref set CurrentLevel 3
            pref set CompletedLevelForMode_1 0
            scene GamePlay
            frames 3
            expect GameManager.CurrentLevel == 3
            expect nolog "Stored level 3 is not one of the 5 levels (0 to 4); level 0 is played instead"
            """);
    }
}
