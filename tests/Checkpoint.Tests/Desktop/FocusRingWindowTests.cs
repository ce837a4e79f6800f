namespace Checkpoint.Tests.Desktop;

/// <summary>
/// The keyboard's focus ring is drawn unlike any mark of a choice: on the level selection the focused card wears a
/// white ring with a dark edge, the chosen level its yellow frame, so the two never look alike.
/// </summary>
[Collection("Window")]
public sealed class FocusRingWindowTests
{
    private readonly DisplayFixture _display;
    public FocusRingWindowTests(DisplayFixture display) => _display = display;

    [Fact]
    public void On_the_level_selection_the_focus_ring_is_white_and_the_chosen_card_keeps_its_yellow_frame()
    {
        var dir = Directory.CreateTempSubdirectory("checkpoint-focus-").FullName;
        File.WriteAllText(Path.Combine(dir, "run.scn"), """
            pref set FakeConsent 1
            pref set CompletedLevelForMode_1 2
            pref set CurrentLevel 0
            scene MainMenu
            frames 5
            click button:MainMenuEventListner.OnClickPlayButton
            click button:ModeSelectionEventListener.OnClickNextButton
            frames 3
            # Up from Next to level 4's unlock offer, Left to level 3's card; level 1 stays the chosen one.
            key Up tap
            key Left tap
            frames 3
            expect LevelSelectionManager.allLevelHovers[0].active == true
            expect LevelSelectionManager.allLevelHovers[2].active == false
            screenshot levels.png
            """);
        var args = new[] { "--script", "run.scn", "--data-dir", Path.Combine(dir, "data"), "--size", "1280x720" };
        var r = WindowProcess.Run(_display, args, timeoutSeconds: 240, program: WindowProcess.GamePath, workingDirectory: dir);
        Assert.True(r.ExitCode == 0, $"the script failed (exit {r.ExitCode}):\n{r.Output}");
        var png = PngImage.Load(Path.Combine(dir, "levels.png"));

        static bool Yellow(byte r, byte g, byte b) => r > 220 && g > 170 && g < 230 && b < 110;
        static bool White(byte r, byte g, byte b) => r > 235 && g > 235 && b > 235;
        static bool Dark(byte r, byte g, byte b) => r < 40 && g < 45 && b < 55;
        // Level 3's card is 200 wide about x 640, 240 high about y 380; its ring runs just outside it.
        var leftRing = (x0: 526, x1: 541, y0: 320, y1: 440);
        Assert.True(png.Find(White, leftRing.x0, leftRing.y0, leftRing.x1, leftRing.y1).Count > 150, "no white focus ring beside the focused card");
        Assert.True(png.Find(Dark, leftRing.x0, leftRing.y0, leftRing.x1, leftRing.y1).Count > 150, "the focus ring has no dark edge");
        Assert.True(png.Find(Yellow, leftRing.x0, leftRing.y0, leftRing.x1, leftRing.y1).Count < 20, "the focus ring is yellow like the chosen card's frame");
        // Level 1's card (about x 176) is the chosen one: its yellow frame, no white ring.
        Assert.True(png.Find(Yellow, 62, 320, 80, 440).Count > 150, "the chosen card lost its yellow frame");
        Assert.True(png.Find(White, 62, 320, 74, 440).Count < 20, "the chosen card wears a focus ring");
        Directory.Delete(dir, true);
    }
}
