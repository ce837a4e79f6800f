/*
 * Drives a booted level with scenario lines and checks the pause that a loss of window focus
 * causes. Each test loads level 0, registers the player, then sends focus changes and compares the
 * time scale, the pause panel and the HUD. One starts from a running level, the other from a level
 * already paused by its button. In both, the return of focus leaves the pause standing, and the
 * resume button ends it.
 */
namespace Checkpoint.Tests.Interface;

/// <summary>Switching to another window in a level, through the window's focus as the desktop reports it.</summary>
public class FocusPauseTests
{
    [Fact]
    public void A_switch_away_pauses_the_level_hides_the_touch_controls_and_the_player_comes_back_to_the_pause_panel()
    {
        var run = new LevelScript();
        run.Do("""
            pref set CurrentLevel 0
            scene GamePlay
            include _register.scn
            run 1
            expect timescale == 1
            focus false
            frames 1
            expect timescale == 0
            expect UiManager.PausePannel.active == true
            expect UiManager.HudCanvas.enabled == false
            """);
        // Read from the host directly, at the point where the script has stopped with the focus
        // still away.
        Assert.False(run.Host.Ui.TouchControlsShown);
        // Back in the window: still paused, until the player resumes.
        run.Do("""
            focus true
            run 1
            expect timescale == 0
            expect UiManager.PausePannel.active == true
            press button:UiManager.ResumePause
            expect timescale == 1
            expect UiManager.PausePannel.active == false
            expect UiManager.HudCanvas.enabled == true
            """);
    }

    [Fact]
    public void A_switch_away_from_a_paused_level_keeps_the_pause_the_player_made()
    {
        var run = new LevelScript();
        // The button pauses first, so the focus goes away and returns with the time scale already
        // 0. One press of resume must then be enough to set it back to 1.
        run.Do("""
            pref set CurrentLevel 0
            scene GamePlay
            include _register.scn
            run 1
            press button:UiManager.GamePause
            expect timescale == 0
            focus false
            frames 1
            focus true
            frames 1
            expect UiManager.PausePannel.active == true
            press button:UiManager.ResumePause
            expect timescale == 1
            expect UiManager.HudCanvas.enabled == true
            """);
    }
}
