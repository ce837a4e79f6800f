/*
 * Checks the level's drawn layers by setting up a situation with scenario lines and then reading
 * the interface elements or scene objects from the host. The panel and badge tests call Refresh
 * first and then compare element boxes through Overlaps. The alarm test plays a verdict through to
 * the win panel. The arrow test turns the player by known angles from the dog and compares what
 * the pointer shows.
 */
using System.Numerics;
using Checkpoint.Game;
using Checkpoint.Host;

namespace Checkpoint.Tests.Interface;

/// <summary>What is drawn over what in the level: nothing shows through a panel, and no mark outlives its car or covers another.</summary>
public class LayerTests
{
    /// <summary>
    /// Starts a level and lets it run for one second, so UiManager.Instance and
    /// GameManager.Instance can be read by the caller afterwards.
    /// </summary>
    private static LevelScript Level(int level = 0)
    {
        var run = new LevelScript();
        run.Do($"""
            pref set CurrentLevel {level}
            scene GamePlay
            run 1
            """);
        return run;
    }

    [Fact]
    public void The_pause_panel_over_the_decision_sheet_is_solid_where_it_covers_the_sheets_text()
    {
        var run = Level();
        var m = UiManager.Instance!;
        // Opened by hand, without searching a car, so there is text beneath the pause panel.
        m.DecisionPannel.SetActive(true);
        run.Do("""
            press button:UiManager.GamePause
            expect UiManager.PausePannel.active == true
            """);
        var ui = run.Host.Ui;
        ui.Refresh();
        var elements = ui.Elements.ToList();
        // The position in the list stands for the drawing order: elements before the panel lie
        // beneath it. If the panel were missing, FindIndex would give -1 and the next line would
        // throw.
        int pauseAt = elements.FindIndex(e => e.Object == m.PausePannel);
        var pause = elements[pauseAt];
        Assert.True(pause.Image!.Color.A >= 0.999f, $"the pause panel is see-through (alpha {pause.Image.Color.A})");
        int covered = 0;
        // Counts the non-empty labels beneath the panel that its box overlaps. The solid colour
        // proves something only if there is such text, so a count of zero fails the test.
        for (int i = 0; i < pauseAt; i++)
        {
            var e = elements[i];
            if (e.Label == null || string.IsNullOrEmpty(e.Label.Text) || !Overlaps(e.Box, pause.Box)) continue;
            covered++;
        }
        Assert.True(covered > 0, "the pause panel covers none of the sheet's text: nothing is checked");
    }

    [Fact]
    public void The_scan_alarm_mark_leaves_with_its_car()
    {
        var run = Level();
        var m = UiManager.Instance!;
        var alarm = GameManager.Instance!.ScanAlarm!;
        alarm.SetActive(true);
        m.DecisionPannel.SetActive(true);
        // The win panel comes about 4 seconds after the verdict on level 0, so 4.5 seconds reaches
        // the level's end.
        run.Do("""
            press button:UiManager.RejectCar
            run 4.5
            expect UiManager.WinPannel.active == true
            """);
        Assert.False(alarm.ActiveInHierarchy, "the alarm mark of the car sent away stands over the level's end");
    }

    [Fact]
    public void The_banners_advert_badge_stays_clear_of_the_recording_marks_corner()
    {
        var run = Level();
        var banner = run.Only<SimulatedAdPanel>().Banner!;
        banner.SetActive(true);
        var ui = run.Host.Ui;
        ui.Refresh();
        // Matched by parent as well as name, so a badge under another panel is not measured by
        // mistake.
        var badge = ui.Elements.First(e => e.Object.Name == "AdTag" && e.Object.Parent == banner).Box;
        // The window draws its recording mark in the top left corner, about 130 by 45 pixels.
        Assert.False(Overlaps(badge, new UiBox(0, 0, 160, 50)), $"the badge at {badge} lies under the recording mark");
    }

    [Fact]
    public void The_edge_arrow_stays_away_while_the_dog_it_leads_to_is_in_sight()
    {
        // The document checked: the dog is the next step, its marker shown.
        var run = new LevelScript();
        run.Do("""
            pref set CurrentLevel 0
            scene GamePlay
            include _register.scn
            include _barrier.scn
            teleport tag:NearCarParticle
            include _document.scn
            expect GameManager.NearDogParticle.active == true
            """);
        var gm = GameManager.Instance!;
        var pointer = run.Only<MarkerPointer>();
        var from = gm.PlayerPos.Position;
        var dog = gm.Dog.Transform.Position;
        // Turned left of the dog: the dog near the right edge, its marker beyond it.
        var toDog = Vector3.Normalize(new Vector3(dog.X - from.X, 0, dog.Z - from.Z));
        // At 30° the dog is still in view and no arrow may show; at 60° it is out of view and the
        // arrow must.
        foreach (var (turn, expected) in new[] { (30f, 0), (60f, 1) })
        {
            // The negative angle turns the view left. With the dog straight ahead at (0, 0, 1), a
            // turn of 30 gives about (-0.5, 0, 0.87), which leaves the dog to the right.
            var dir = Vector3.Transform(toDog, Quaternion.CreateFromAxisAngle(Vector3.UnitY, -turn * MathUtil.Deg2Rad));
            var at = from + new Vector3(0, 1.6f, 0) + dir * 10f;
            // The coordinates are separated by commas, so they are written in the invariant
            // culture; a decimal comma would split one number in two.
            run.Do($"""
                teleport /Checkpoint/PlayerPos
                look {at.X.ToString(System.Globalization.CultureInfo.InvariantCulture)},{at.Y.ToString(System.Globalization.CultureInfo.InvariantCulture)},{at.Z.ToString(System.Globalization.CultureInfo.InvariantCulture)}
                frames 1
                """);
            Assert.True(pointer.Showing == expected, $"turned {turn}° left of the dog the arrow shows {pointer.Showing}, not {expected}");
        }
    }

    /// <summary>
    /// Boxes overlap when they share more than one unit both across and down. Touching edges do not
    /// count: a box starting at X 159.5 against one ending at 160 shares 0.5 and passes as clear.
    /// </summary>
    private static bool Overlaps(UiBox a, UiBox b)
        => Math.Min(a.X + a.W, b.X + b.W) - Math.Max(a.X, b.X) > 1f && Math.Min(a.Y + a.H, b.Y + b.H) - Math.Max(a.Y, b.Y) > 1f;
}
