namespace Checkpoint.Tests.Desktop;

/// <summary>
/// What only the window shows of this level's picture and guidance: the prompt by the crosshair instead of the
/// action buttons, a fade that darkens over the crosshair, the soft shadow a mover stands on, the sky's gradient.
/// </summary>
[Collection("Window")]
public sealed class PictureWindowTests
{
    private readonly DisplayFixture _display;
    public PictureWindowTests(DisplayFixture display) => _display = display;

    private static string Scenarios => Path.Combine(AppContext.BaseDirectory, "Scenarios");

    private string RunScript(string script, params string[] includes) => RunScript(script, null, out _, includes);

    private string RunScriptAt(string quality, string script) => RunScriptWith(script, null, quality, [], out _);

    private string RunScript(string script, IDictionary<string, string>? env, out string output, params string[] includes)
        => RunScriptWith(script, env, null, includes, out output);

    private string RunScriptWith(string script, IDictionary<string, string>? env, string? quality, string[] includes, out string output)
    {
        var dir = Directory.CreateTempSubdirectory("checkpoint-picture-").FullName;
        foreach (var inc in includes) File.Copy(Path.Combine(Scenarios, inc), Path.Combine(dir, inc));
        File.WriteAllText(Path.Combine(dir, "run.scn"), script);
        var args = new[] { "--script", "run.scn", "--data-dir", Path.Combine(dir, "data"), "--size", "1280x720" };
        if (quality != null) args = [.. args, "--quality", quality];
        var r = WindowProcess.Run(_display, args, env, timeoutSeconds: 240, program: WindowProcess.GamePath, workingDirectory: dir);
        var summary = string.Join('\n', r.Output.Split('\n').Where(l => l.StartsWith("FAIL") || l.Contains(" passed, ") || l.StartsWith("script error")));
        Assert.True(r.ExitCode == 0, $"the script failed (exit {r.ExitCode}):\n{summary}");
        output = r.Output;
        return dir;
    }

    /// <summary>
    /// The weights 3, 6 and 1 add up to 10 and roughly follow how bright red, green and blue look:
    /// white gives 255, pure green 1530 / 10 = 153.
    /// </summary>
    private static int Brightness((byte R, byte G, byte B) c) => (c.R * 3 + c.G * 6 + c.B) / 10;

    /// <summary>
    /// The right and lower bounds are exclusive. The rectangle must lie inside the picture, since
    /// nothing is clipped here, and must not be empty, or the division gives NaN.
    /// </summary>
    private static double Mean(PngImage png, int x0, int y0, int x1, int y1)
    {
        long sum = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++) sum += Brightness(png[x, y]);
        return sum / (double)((x1 - x0) * (y1 - y0));
    }

    [Fact]
    public void Looking_at_the_driver_the_prompt_shows_by_the_crosshair_and_no_action_button_is_drawn()
    {
        // The script checks the game's state: DoCumentBtn is active there although the picture
        // must not show it, so only the pixels can settle whether it is drawn.
        var dir = RunScript("""
            pref set CurrentLevel 0
            scene GamePlay
            include _register.scn
            include _barrier.scn
            teleport tag:NearCarParticle
            look LevelManager.InCarDriver
            expect ActionPrompt.Shown == "Check document"
            expect RaycastFromCamera.DoCumentBtn.active == true
            screenshot prompt.png
            look GameManager.NearCarParticle
            expect ActionPrompt.Shown == null
            screenshot away.png
            """, "_register.scn", "_barrier.scn");
        var on = PngImage.Load(Path.Combine(dir, "prompt.png"));
        var away = PngImage.Load(Path.Combine(dir, "away.png"));
        // The prompt's yellow key cap and its light text under the crosshair.
        static bool Cap(byte r, byte g, byte b) => r > 230 && g > 180 && g < 215 && b < 90;
        static bool Light(byte r, byte g, byte b) => r > 220 && g > 220 && b > 220;
        // The rectangle holds 90 x 48 = 4320 pixels, so the count asked for below is a little over
        // a quarter of it.
        var cap = on.Find(Cap, 390, 452, 480, 500);
        Assert.True(cap.Count > 1200, $"no key cap by the crosshair ({cap})");
        Assert.True(on.Find(Light, 480, 452, 890, 500).Count > 300, "no prompt text by the crosshair");
        // The same rectangle without yellow also shows that the earlier count came from the key
        // cap and not from the scene behind it.
        Assert.True(away.Find(Cap, 390, 452, 480, 500).Count < 100, "the prompt stays after the crosshair left the driver");
        // The Document button's blue is nowhere in its place.
        static bool ButtonBlue(byte r, byte g, byte b) => Math.Abs(r - 0x29) < 12 && Math.Abs(g - 0x79) < 12 && Math.Abs(b - 0xD8) < 12;
        // The rectangle holds 204 x 70 = 14280 pixels; a drawn button would fill far more than the
        // 200 allowed for stray blues.
        Assert.True(on.Find(ButtonBlue, 330, 548, 534, 618).Count < 200, "the Document button is drawn while the mouse looks around");
    }

    [Fact]
    public void The_hand_off_fades_over_the_crosshair_instead_of_cutting_to_black()
    {
        // The includes play the earlier checks, so that E on the driver now starts the hand-off.
        // After the key, the shots fall at about 0.1, 0.9 and 2 seconds, counting the six frames
        // as a tenth of a second.
        var dir = RunScript("""
            pref set CurrentLevel 0
            scene GamePlay
            include _register.scn
            include _barrier.scn
            teleport tag:NearCarParticle
            include _document.scn
            include _dog.scn
            include _dog_clear.scn
            teleport tag:NearCarParticle
            look LevelManager.InCarDriver
            screenshot before.png
            key E tap
            expect UiManager.FadePannel.active == true
            frames 6
            screenshot early.png
            run 0.8
            screenshot dark.png
            run 1.1
            screenshot clearing.png
            """, "_register.scn", "_barrier.scn", "_document.scn", "_dog.scn", "_dog_clear.scn");
        // Averages a full-width band around the middle row, 360, where the crosshair is.
        double Scene(string f) => Mean(PngImage.Load(Path.Combine(dir, f)), 0, 280, 1280, 440);
        double before = Scene("before.png"), early = Scene("early.png"), dark = Scene("dark.png"), clearing = Scene("clearing.png");
        Assert.True(dark < 12, $"the fade is not dark in its middle ({dark:F0})");
        // Early must lie between the two extremes. With before at 60 and dark at 5, it has to be
        // above 20 and below 50: a cut to black would give about 5, a fade not yet begun about 60.
        Assert.True(early > dark + 15 && early < before - 10, $"the fade cuts instead of darkening: before {before:F0}, a tenth of a second in {early:F0}, dark {dark:F0}");
        Assert.True(clearing > dark + 10, $"the fade does not clear gradually ({clearing:F0})");
        // No crosshair over the dark.
        var mid = PngImage.Load(Path.Combine(dir, "dark.png"));
        Assert.True(mid.Find((r, g, b) => r > 150 && g > 150 && b > 150, 620, 340, 660, 380).Count == 0, "the crosshair is drawn over the fade");
    }

    [Fact]
    public void The_dog_stands_on_a_soft_shadow_and_the_sky_darkens_upwards()
    {
        var dir = RunScript("""
            pref set CurrentLevel 0
            scene GamePlay
            frames 2
            teleport tag:Rejister
            run 2.5
            teleport GameManager.NearDogParticle
            look GameManager.Dog
            run 0.2
            screenshot shadow.png
            set GameManager.Dog.component:ContactShadow.enabled false
            screenshot bare.png
            """);
        var with = PngImage.Load(Path.Combine(dir, "shadow.png"));
        var without = PngImage.Load(Path.Combine(dir, "bare.png"));
        // Below the dog's body at the centre of the view: the ground, darker with the shadow, softly.
        int darker = 0, much = 0;
        for (int y = 380; y < 470; y++)
            for (int x = 540; x < 740; x++)
            {
                int d = Brightness(without[x, y]) - Brightness(with[x, y]);
                if (d > 6) darker++;
                if (d > 60) much++;
            }
        Assert.True(darker > 1500, $"no shadow under the dog ({darker} darker pixels)");
        Assert.True(much < darker / 4, $"the shadow has a hard edge ({much} of {darker} pixels much darker)");

        // The sky right of the customs hall, between the objective bar and the fence: deeper up at the top of the
        // view than near the horizon.
        double top = Mean(with, 860, 8, 940, 28), horizon = Mean(with, 860, 160, 940, 180);
        Assert.True(horizon - top > 8, $"the sky has no gradient (top {top:F0}, near the horizon {horizon:F0})");
    }

    [Theory]
    [InlineData("low")]
    [InlineData("medium")]
    public void The_evening_sun_glows_where_it_stands_and_fades_across_the_sky(string quality)
    {
        // The sunset level's sun stands low in the west-north-west: aimed at from the car's stop, with the sky
        // open round it.
        var dir = RunScriptAt(quality, """
            pref set CurrentLevel 2
            scene GamePlay
            frames 2
            teleport GameManager.NearCarParticle
            look -895,316,-316
            run 0.2
            screenshot sun.png
            """);
        var png = PngImage.Load(Path.Combine(dir, "sun.png"));
        // Beside the crosshair's arms; 130 px off; about 290 px off, up and to the right.
        double disc = Mean(png, 646, 364, 656, 374), glow = Mean(png, 776, 364, 786, 374), sky = Mean(png, 900, 250, 910, 260);
        Assert.True(disc > 235, $"no sun where it stands (brightness {disc:F0})");
        Assert.True(disc - glow > 30 && glow - sky > 10, $"the glow does not fade away from the sun (at it {disc:F0}, 130 px off {glow:F0}, 290 px off {sky:F0})");
    }

    /// <summary>Pixels of the view's middle band (above the prompt, below the objective bar) that differ between two pictures.</summary>
    private static int Changed(PngImage a, PngImage b)
    {
        int n = 0;
        for (int y = 140; y < 440; y++)
            for (int x = 0; x < 1280; x++)
                if (Math.Abs(Brightness(a[x, y]) - Brightness(b[x, y])) > 10) n++;
        return n;
    }

    [Fact]
    public void What_the_game_moves_moves_in_the_picture_while_the_view_stands_still()
    {
        // The view stays put between each pair of pictures: only the game's moving objects can change them.
        var dir = RunScript("""
            pref set CurrentLevel 0
            scene GamePlay
            include _register.scn
            until LevelManager.Open.active == true within 40
            teleport tag:OpenPartilce
            look LevelManager.Open
            run 0.2
            screenshot arm-down.png
            run 0.5
            screenshot arm-still.png
            press RaycastFromCamera.ActionBtn
            run 1.0
            screenshot arm-rising.png
            run 0.8
            screenshot car-starting.png
            run 0.6
            screenshot car-on.png
            until LevelManager.GetSplineMove.AtEnd == true within 30
            teleport tag:NearCarParticle
            include _document.scn
            teleport tag:NearDogParticle
            look GameManager.Dog
            run 0.2
            screenshot dog-standing.png
            press RaycastFromCamera.DogBtn
            run 1.2
            screenshot dog-walking.png
            """, "_register.scn", "_document.scn");
        PngImage Shot(string f) => PngImage.Load(Path.Combine(dir, f));
        var down = Shot("arm-down.png");
        int still = Changed(down, Shot("arm-still.png"));
        Assert.True(still < 200, $"the picture changes while nothing moves ({still} pixels)");
        int arm = Changed(down, Shot("arm-rising.png"));
        Assert.True(arm > 1000, $"the barrier arm does not rise in the picture ({arm} pixels changed)");
        int car = Changed(Shot("car-starting.png"), Shot("car-on.png"));
        Assert.True(car > 1000, $"the car does not drive on in the picture ({car} pixels changed)");
        int dog = Changed(Shot("dog-standing.png"), Shot("dog-walking.png"));
        Assert.True(dog > 1000, $"the dog does not walk off in the picture ({dog} pixels changed)");
    }

    [Fact]
    public void Moving_objects_look_the_same_written_into_mapped_memory_as_uploaded()
    {
        // The same moments twice: as this driver runs it, and with buffer storage hidden from the game, which
        // then uploads what moved as drivers without it need. Every moving thing is in one of the pictures.
        const string Script = """
            seed 7
            pref set CurrentLevel 0
            scene GamePlay
            include _register.scn
            until LevelManager.Open.active == true within 40
            teleport tag:OpenPartilce
            look LevelManager.Open
            press RaycastFromCamera.ActionBtn
            run 1.0
            screenshot arm-rising.png
            run 1.4
            screenshot car-on.png
            until LevelManager.GetSplineMove.AtEnd == true within 30
            teleport tag:NearCarParticle
            include _document.scn
            teleport tag:NearDogParticle
            look GameManager.Dog
            press RaycastFromCamera.DogBtn
            run 1.2
            screenshot dog-walking.png
            """;
        var mapped = RunScript(Script, null, out var mappedLog, "_register.scn", "_document.scn");
        var hidden = new Dictionary<string, string> { ["MESA_GL_VERSION_OVERRIDE"] = "4.3", ["MESA_EXTENSION_OVERRIDE"] = "-GL_ARB_buffer_storage" };
        var uploaded = RunScript(Script, hidden, out var uploadedLog, "_register.scn", "_document.scn");
        Assert.Contains("Moving geometry: written straight into mapped GPU memory", mappedLog);
        Assert.Contains("Moving geometry: uploaded as it changes", uploadedLog);
        foreach (var shot in new[] { "arm-rising.png", "car-on.png", "dog-walking.png" })
        {
            var a = PngImage.Load(Path.Combine(mapped, shot));
            var b = PngImage.Load(Path.Combine(uploaded, shot));
            int differ = 0;
            for (int y = 0; y < 720; y++)
                for (int x = 0; x < 1280; x++)
                    if (a[x, y] != b[x, y]) differ++;
            Assert.True(differ == 0, $"{shot}: {differ} pixels differ between the two ways of sending what moved");
        }
    }

    [Fact]
    public void A_shift_builds_its_static_geometry_once_as_play_starts()
    {
        // The scene switches in at a frame's end and switches its level on at its first start, a frame later:
        // built at the switch, the site would be built again a frame later, a second stall as play starts.
        RunScript("""
            include _shift_start.scn
            frames 3
            """, null, out var output, "_shift_start.scn");
        var builds = output.Split('\n').Where(l => l.Contains("Static geometry of GamePlay built")).ToList();
        Assert.True(builds.Count == 1, $"the static geometry was built {builds.Count} times:\n{string.Join('\n', builds)}");
    }
}
