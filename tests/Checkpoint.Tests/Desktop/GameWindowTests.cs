using Checkpoint.Game;
using Checkpoint.Host;

namespace Checkpoint.Tests.Desktop;

/// <summary>
/// The built game executable in a window, driven by scenario scripts as a player would play: every scene
/// and every level draws a picture with its interface text, and the driver's outline shows exactly while
/// the driver is under the crosshair.
/// </summary>
[Collection("Window")]
public sealed class GameWindowTests
{
    private readonly DisplayFixture _display;
    public GameWindowTests(DisplayFixture display) => _display = display;

    private static string Scenarios => Path.Combine(AppContext.BaseDirectory, "Scenarios");

    /// <summary>Runs a script in the game's window from a fresh folder; the scripts it includes are copied beside it.</summary>
    private string RunScript(string script, params string[] includes) => RunScript(script, includes, Array.Empty<string>()).Dir;

    private (string Dir, string Output) RunScript(string script, string[] includes, string[] options)
    {
        var dir = Directory.CreateTempSubdirectory("checkpoint-game-").FullName;
        foreach (var inc in includes) File.Copy(Path.Combine(Scenarios, inc), Path.Combine(dir, inc));
        File.WriteAllText(Path.Combine(dir, "run.scn"), script);
        var args = new[] { "--script", "run.scn", "--data-dir", Path.Combine(dir, "data"), "--size", "1280x720" }.Concat(options);
        var r = WindowProcess.Run(_display, args, timeoutSeconds: 240, program: WindowProcess.GamePath, workingDirectory: dir);
        var summary = string.Join('\n', r.Output.Split('\n').Where(l => l.StartsWith("FAIL") || l.Contains(" passed, ") || l.StartsWith("script error") || l.Contains("rror:")));
        Assert.True(r.ExitCode == 0, $"the script failed (exit {r.ExitCode}):\n{summary}");
        return (dir, r.Output);
    }

    [Fact]
    public void A_damaged_progress_file_is_told_once_on_screen_and_goes_when_closed()
    {
        var dir = Directory.CreateTempSubdirectory("checkpoint-game-").FullName;
        var data = Directory.CreateDirectory(Path.Combine(dir, "data")).FullName;
        File.WriteAllText(Path.Combine(data, "progress.json"), "{\"TotalCoins\": 4000.5, \"CurrentLevel\": 2, \"FakeConsent\": 1, \"isGameFirstTime\": 1}");
        File.WriteAllText(Path.Combine(dir, "run.scn"), """
            until scene == MainMenu within 5
            run 1
            expect DamagedFileNotice.Showing == true
            screenshot told.png
            press button:DamagedFileNotice.Close
            frames 2
            expect DamagedFileNotice.Showing == false
            screenshot closed.png
            """);
        var args = new[] { "--script", "run.scn", "--data-dir", data, "--size", "1280x720" };
        var r = WindowProcess.Run(_display, args, timeoutSeconds: 120, program: WindowProcess.GamePath, workingDirectory: dir);
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.Single(Directory.GetFiles(data, "progress.json.damaged-*"));

        // The card (light, edged in red) across the bottom of the menu, with its lines of text.
        static bool CardColour(byte r, byte g, byte b) => Math.Abs(r - 0xF4) < 8 && Math.Abs(g - 0xF1) < 8 && Math.Abs(b - 0xEA) < 8;
        var told = PngImage.Load(Path.Combine(dir, "told.png"));
        var card = told.Find(CardColour, 0, 560, 1280, 720);
        Assert.True(card.Count > 60_000 && card.MinX < 160 && card.MaxX > 1120, $"no notice card at the bottom ({card})");
        Assert.True(SharpEdges(told, 200, 580, 1000, 715) > 300, "the notice has no readable text");
        var closed = PngImage.Load(Path.Combine(dir, "closed.png"));
        Assert.True(closed.Find(CardColour, 0, 560, 1280, 720).Count < 2_000, "the notice is still drawn after OK");
    }

    [Fact]
    public void The_frame_benchmark_measures_the_moment_the_script_reaches()
    {
        var (_, output) = RunScript("pref set CurrentLevel 2\nscene GamePlay\nrun 0.5\n", Array.Empty<string>(), new[] { "--bench-frames", "40" });
        var line = output.Split('\n').SingleOrDefault(l => l.StartsWith("frames 40 at 1280x720: bare median "));
        Assert.True(line != null, "no figures line:\n" + output);
        var draws = System.Text.RegularExpressions.Regex.Match(line, @"3D draw calls (\d+), (\d+) triangles");
        Assert.True(draws.Success && int.Parse(draws.Groups[1].Value) > 0 && int.Parse(draws.Groups[2].Value) > 1000, line);

        var bad = WindowProcess.Run(_display, new[] { "--bench-frames", "0" }, program: WindowProcess.GamePath);
        Assert.Equal(2, bad.ExitCode);
        Assert.Contains("--bench-frames \"0\" is not a number of frames", bad.Output);
    }

    public static TheoryData<string> MenuScenes()
    {
        var host = new GameHost();
        GameBoot.Register(host);
        var data = new TheoryData<string>();
        foreach (var d in host.Scenes.Definitions.OrderBy(d => d.BuildIndex))
            if (d.Name != GameBoot.GamePlayScene) data.Add(d.Name);
        return data;
    }

    /// <summary>Neighbouring pixels that differ sharply in brightness, as the edges of drawn glyphs do.</summary>
    private static int SharpEdges(PngImage png, int x0, int y0, int x1, int y1)
    {
        static int L((byte R, byte G, byte B) c) => (c.R * 3 + c.G * 6 + c.B) / 10;
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x + 1 < x1; x++)
                if (Math.Abs(L(png[x, y]) - L(png[x + 1, y])) > 100) n++;
        return n;
    }

    private static double MeanBrightness(PngImage png, int x0, int y0, int x1, int y1)
    {
        long sum = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++) { var (r, g, b) = png[x, y]; sum += (r * 3 + g * 6 + b) / 10; }
        return sum / (double)((x1 - x0) * (y1 - y0));
    }

    [Theory]
    [MemberData(nameof(MenuScenes))]
    public void Every_scene_draws_a_picture_with_text(string scene)
    {
        var dir = RunScript($"scene {scene}\nrun 1.5\nscreenshot shot.png\n");
        var png = PngImage.Load(Path.Combine(dir, "shot.png"));
        Assert.Equal((1280, 720), (png.Width, png.Height));
        // A title on a plain background already differs in a few thousand pixels.
        Assert.True(png.DominantShare() < 0.999, $"{scene} is drawn in a single colour");
        int edges = SharpEdges(png, 0, 0, png.Width, png.Height);
        Assert.True(edges > 200, $"{scene}: only {edges} sharp edges, no readable text");
    }

    public static TheoryData<int> Levels => new() { 0, 1, 2, 3, 4 };

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_level_draws_the_checkpoint_under_its_hud(int level)
    {
        var dir = RunScript($"pref set CurrentLevel {level}\npref set CompletedLevelForMode_1 4\nscene GamePlay\nrun 3\n" +
            $"expect UiManager.levelNo.text == \"Level No: {level + 1}\"\nscreenshot shot.png\n");
        var png = PngImage.Load(Path.Combine(dir, "shot.png"));
        Assert.True(png.DominantShare() < 0.6, $"level {level}: one colour covers most of the picture");
        // Night is dark, but the booth and the road stay visible.
        double light = MeanBrightness(png, 0, 100, png.Width, 460);
        Assert.True(light > 15, $"level {level}: the view is black (mean brightness {light:F0})");
        Assert.True(SharpEdges(png, 0, 100, png.Width, 720) > 300, $"level {level}: the view has no shapes");
        // The level label in the top-left corner and the objective beside it along the top, in light text; both
        // sit below the strip an ad banner may take, above where guidance arrows rise in the view.
        static bool Light(byte r, byte g, byte b) => r > 200 && g > 200 && b > 200;
        var label = png.Find(Light, 20, 20, 250, 140);
        Assert.True(label.Count > 150 && label.MaxX - label.MinX > 80, $"level {level}: no level label ({label})");
        var objective = png.Find(Light, 262, 70, 1180, 136);
        Assert.True(objective.Count > 400 && objective.MaxX - objective.MinX > 250, $"level {level}: no objective text ({objective})");
    }

    private static Color DriverOutlineColour()
    {
        var host = new GameHost();
        GameBoot.Register(host);
        PlayerPrefsHandler.SetCurrentLevel(0);
        host.Scenes.LoadNow(GameBoot.GamePlayScene);
        host.RunFrame();
        var outline = LevelManager.Instance!.InCarDriver.GetComponent<OutlineNew>()!;
        outline.Enabled = true;
        host.RunFrame();
        var fill = outline.FillMaterial!;
        Assert.True(fill.HasProperty(OutlineNew.OutlineColorProperty));
        return fill.GetColor(OutlineNew.OutlineColorProperty);
    }

    [Fact]
    public void The_driver_is_outlined_while_looked_at_and_not_once_the_player_looks_away()
    {
        var c = DriverOutlineColour();
        var (or, og, ob) = ((int)MathF.Round(c.R * 255), (int)MathF.Round(c.G * 255), (int)MathF.Round(c.B * 255));
        bool IsOutline(byte r, byte g, byte b) => Math.Abs(r - or) <= 3 && Math.Abs(g - og) <= 3 && Math.Abs(b - ob) <= 3;

        // The first car of level 0 on its way to the document check, the player beside it.
        var dir = RunScript("""
            pref set CurrentLevel 0
            scene GamePlay
            include _register.scn
            include _barrier.scn
            teleport tag:NearCarParticle
            look LevelManager.InCarDriver
            expect RaycastFromCamera.CurrentTag == Document
            expect LevelManager.InCarDriver.component:OutlineNew.enabled == true
            screenshot on.png
            set LevelManager.InCarDriver.component:OutlineNew.enabled false
            screenshot same-view-without.png
            look LevelManager.InCarDriver
            expect LevelManager.InCarDriver.component:OutlineNew.enabled == true
            look GameManager.CarExit
            expect LevelManager.InCarDriver.component:OutlineNew.enabled == false
            screenshot away.png
            set LevelManager.InCarDriver.component:OutlineNew.enabled true
            screenshot away-forced.png
            """, "_register.scn", "_barrier.scn");

        // The same view with and without the outline: what differs is the ring, in the outline colour, round the centre.
        // The prompt under the crosshair is drawn over the ring's foot, so the ring is counted above it.
        var (changed, coloured, box) = Ring(dir, "on.png", "same-view-without.png", IsOutline, belowY: (int)Checkpoint.Game.Scenes.GuidanceUiBuilder.PromptTop);
        Assert.True(changed > 400, $"the outline changed only {changed} pixels");
        Assert.True(coloured > changed * 0.9, $"{coloured} of {changed} outline pixels are in the outline colour");
        Assert.True(box.MinX < 630 && box.MaxX > 650 && box.MinY < 350 && box.MaxY > 370, $"the outline {box} is not round the driver at the centre");
        Assert.True(box.MaxX - box.MinX < 500 && box.MaxY - box.MinY < 400, "the outline spreads far beyond the driver");

        // Looking down the road past the car: the ray meets nothing and the outline goes. The driver is still in
        // view at the left edge: a frame with the outline switched back on differs by a ring, so none was drawn.
        var away = Ring(dir, "away-forced.png", "away.png", IsOutline);
        Assert.True(away.Changed > 100 && away.Coloured > away.Changed * 0.5,
            $"an outline left on would not show in this view ({away.Changed} pixels, {away.Coloured} in the colour)");
        Assert.True(away.Box.MaxX < 600, $"the driver's outline {away.Box} should sit left of the centre");
    }

    [Fact]
    public void The_on_screen_controls_stay_off_the_picture_while_the_mouse_looks_around()
    {
        // Captured for looking, then paused with the pause button: the pause frees the cursor and keeps the
        // touch-controls canvas, so the stick shows there, over the same (now frozen) view.
        var dir = RunScript("""
            pref set CurrentLevel 0
            scene GamePlay
            run 2
            screenshot looking.png
            press button:UiManager.GamePause
            expect UiManager.PausePannel.active == true
            frames 2
            screenshot paused.png
            """);
        var looking = PngImage.Load(Path.Combine(dir, "looking.png"));
        var paused = PngImage.Load(Path.Combine(dir, "paused.png"));
        // The stick's knob sits at (170, 560) of the 1280x720 frame.
        double knobLooking = MeanBrightness(looking, 150, 540, 190, 580), knobPaused = MeanBrightness(paused, 150, 540, 190, 580);
        Assert.True(knobPaused - knobLooking > 40, $"the stick shows as much while looking ({knobLooking:F0}) as while paused ({knobPaused:F0})");
    }

    /// <summary>Pixels that differ between two frames of one view, how many of them have the outline colour in the first, and their box.</summary>
    private static (int Changed, int Coloured, (int MinX, int MinY, int MaxX, int MaxY) Box) Ring(string dir, string with, string without, Func<byte, byte, byte, bool> isOutline, int belowY = int.MaxValue)
    {
        var a = PngImage.Load(Path.Combine(dir, with));
        var b = PngImage.Load(Path.Combine(dir, without));
        int changed = 0, coloured = 0, minX = int.MaxValue, maxX = -1, minY = int.MaxValue, maxY = -1;
        for (int y = 0; y < Math.Min(a.Height, belowY); y++)
            for (int x = 0; x < a.Width; x++)
            {
                if (a[x, y] == b[x, y]) continue;
                changed++;
                var (r, g, bl) = a[x, y];
                if (isOutline(r, g, bl)) coloured++;
                minX = Math.Min(minX, x); maxX = Math.Max(maxX, x); minY = Math.Min(minY, y); maxY = Math.Max(maxY, y);
            }
        return (changed, coloured, (minX, minY, maxX, maxY));
    }

    [Fact]
    public void A_page_opened_by_an_opener_that_succeeds_at_once_is_never_told_as_failed()
    {
        // A stand-in for xdg-open that takes the page and exits at once, as a quick desktop's does.
        var dir = Directory.CreateTempSubdirectory("checkpoint-game-").FullName;
        var bin = Directory.CreateDirectory(Path.Combine(dir, "bin")).FullName;
        var opened = Path.Combine(dir, "opened.txt");
        var opener = Path.Combine(bin, "xdg-open");
        Checkpoint.Tests.Tools.Repo.WriteExecutable(opener, "#!/bin/sh\necho \"$1\" >> \"$OPENED\"\nexit 0\n");
        var data = Directory.CreateDirectory(Path.Combine(dir, "data")).FullName;
        File.WriteAllText(Path.Combine(data, "progress.json"), "{\"FakeConsent\": 1, \"FakeConsentAccepted\": 1, \"isGameFirstTime\": 1}");
        var script = new System.Text.StringBuilder("until scene == MainMenu within 5\n");
        for (int i = 0; i < 10; i++)
            script.Append("press button:MainMenuEventListner.OnClickRateUsButton\nrun 0.5\nexpect PageOpenNotice.Showing == false\n");
        File.WriteAllText(Path.Combine(dir, "run.scn"), script.ToString());
        var env = new Dictionary<string, string> { ["PATH"] = bin + ":" + Environment.GetEnvironmentVariable("PATH"), ["OPENED"] = opened };
        var r = WindowProcess.Run(_display, new[] { "--script", "run.scn", "--data-dir", data, "--fps", "60" }, env, timeoutSeconds: 120,
            program: WindowProcess.GamePath, workingDirectory: dir);
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.Contains("21 passed, 0 failed", r.Output);
        Assert.DoesNotContain("Could not open", r.Output);
        Assert.Equal(10, File.ReadAllLines(opened).Length);
    }
}
