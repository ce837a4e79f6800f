namespace Checkpoint.Tests.Desktop;

/// <summary>The desktop window on fixture scenes: the axes are not mirrored, outlines appear only when asked, UI elements draw.</summary>
[Collection("Window")]
public sealed class WindowTests
{
    private readonly DisplayFixture _display;
    public WindowTests(DisplayFixture display) => _display = display;

    [Fact]
    public void Plus_x_is_on_the_right_and_plus_z_straight_ahead()
    {
        var png = WindowProcess.Screenshot(_display, "--fixture", "axes", 0.5f);
        var red = png.Find((r, g, b) => r > 90 && g < 40 && b < 40);
        var blue = png.Find((r, g, b) => b > 90 && r < 40 && g < 60);
        Assert.True(red.Count > 1000 && blue.Count > 1000, $"cubes not drawn (red {red.Count}, blue {blue.Count})");
        Assert.True(red.MinX > png.Width / 2, $"the +X cube starts at x={red.MinX}, left of the centre");
        Assert.InRange((blue.MinX + blue.MaxX) / 2, png.Width / 2 - 60, png.Width / 2 + 60);
        // The small cube above the origin stays above the horizon: the picture is not upside down.
        var yellow = png.Find((r, g, b) => r > 90 && g > 80 && b < 40);
        Assert.True(yellow.Count > 200 && yellow.MaxY < blue.MinY, "the +Y cube is not above the others");
    }

    private static bool IsOutline(byte r, byte g, byte b) => r > 200 && g < 80 && b > 200;

    [Fact]
    public void An_outlined_cube_under_the_crosshair_gets_a_ring_of_the_outline_colour()
    {
        var png = WindowProcess.Screenshot(_display, "--fixture", "outline", 0.5f);
        var ring = png.Find(IsOutline);
        Assert.True(ring.Count > 1500, $"only {ring.Count} outline pixels");
        // Round the cube at the centre, not over it: the centre is the cube's own grey and the crosshair.
        Assert.True(ring.MinX < 600 && ring.MaxX > 680 && ring.MinY < 320 && ring.MaxY > 400, $"outline box {ring}");
        Assert.Equal(0, png.Find(IsOutline, 600, 320, 680, 400).Count);
        var (cr, cg, cb) = png[640, 360];
        Assert.True(cr > 200 && cg > 200 && cb > 200, "no crosshair at the centre while the cursor is locked");

        var plain = WindowProcess.Screenshot(_display, "--fixture", "outline-off", 0.5f);
        Assert.Equal(0, plain.Find(IsOutline).Count);
    }

    [Fact]
    public void A_fill_that_tests_greater_outlines_only_the_part_behind_the_wall()
    {
        var png = WindowProcess.Screenshot(_display, "--fixture", "outline-hidden", 0.5f);
        var ring = png.Find(IsOutline);
        Assert.True(ring.Count > 300, $"only {ring.Count} outline pixels");
        // The wall hides the cube's left part; the visible right part keeps no outline.
        Assert.True(ring.MaxX < 640, $"outline reaches x={ring.MaxX}, into the visible part");
    }

    [Fact]
    public void Ui_elements_draw_with_their_colours_icons_and_text()
    {
        var png = WindowProcess.Screenshot(_display, "--fixture", "ui", 0.5f);
        // The play button in its normal blue, with white "Play" on it.
        var blue = png.Find((r, g, b) => Math.Abs(r - 41) < 12 && Math.Abs(g - 115) < 12 && Math.Abs(b - 204) < 12, 40, 600, 300, 680);
        Assert.True(blue.Count > 10000, $"play button: {blue.Count} pixels");
        Assert.True(png.Find((r, g, b) => r > 220 && g > 220 && b > 220, 40, 600, 300, 680).Count > 200, "no label on the play button");
        // The disabled button in its grey.
        Assert.True(png.Find((r, g, b) => Math.Abs(r - 102) < 12 && Math.Abs(g - 102) < 12 && Math.Abs(b - 107) < 12, 330, 600, 590, 680).Count > 10000);
        // The progress bar filled to 62 %.
        var fill = png.Find((r, g, b) => g > 180 && r < 110 && b < 110, 640, 560, 1220, 590);
        Assert.InRange(fill.MaxX, 640 + 580 * 0.62 - 12, 640 + 580 * 0.62 + 12);
        // The star icon: white inside its blue tile.
        Assert.True(png.Find((r, g, b) => r > 220 && g > 220 && b > 220, 560, 50, 680, 170).Count > 1500, "no star icon");
    }

    [Fact]
    public void A_scenario_steps_the_window_in_sixtieths_and_gets_its_status_back()
    {
        var dir = Directory.CreateTempSubdirectory("checkpoint-scenario-").FullName;
        var file = Path.Combine(dir, "frame.png");
        var r = WindowProcess.Run(_display, new[] { "--fixture", "axes", "--scenario-shot", file, "--data-dir", dir });
        Assert.Equal(3, r.ExitCode);
        Assert.Contains("scenario ran 30 frames, 0.500 s; screenshot written", r.Output);
        var png = PngImage.Load(file);
        Assert.True(png.Find((red, g, b) => red > 90 && g < 40 && b < 40).Count > 1000, "the screenshot misses the scene");
    }
}
