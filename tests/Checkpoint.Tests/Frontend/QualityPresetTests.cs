/*
 * Tests how the quality preset is chosen, shown, stored and recorded, and how it drives the
 * anti-aliasing switch. A preset stored by the player comes first; without one the renderer's name
 * decides, and without a renderer there is none unless a recording supplies it. GraphicsQuality
 * keeps the renderer, the recorded preset and the window's sample count in static members, so
 * tests set them by hand in place of a real window and the class resets them around each test.
 * Panel tests go through OpenDisplay, which finds the quality row's section first.
 */
using Checkpoint.Desktop;
using Checkpoint.Game;
using Checkpoint.Host;

namespace Checkpoint.Tests.Frontend;

/// <summary>The quality preset: picked from the renderer until the player picks one, and only then stored.</summary>
public sealed class QualityPresetTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so this runs before every one and drops a
    /// renderer that another class may have left in the static state.
    /// </summary>
    public QualityPresetTests() => GraphicsQuality.Renderer = null;

    /// <summary>
    /// Puts back the values that mean no window: no renderer, no recorded preset and no samples.
    /// Without this, later tests in the process would see the last window described here.
    /// </summary>
    public void Dispose()
    {
        GraphicsQuality.Renderer = null;
        GraphicsQuality.Recorded = -1;
        GraphicsQuality.WindowSamples = 0;
    }

    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", QualityPreset.Low)]
    [InlineData("softpipe", QualityPreset.Low)]
    [InlineData("Mesa X11 swrast", QualityPreset.Low)]
    [InlineData("Google SwiftShader", QualityPreset.Low)]
    [InlineData("ANGLE (Google, Vulkan 1.3.0 (SwiftShader Device (Subzero) (0x0000C0DE)), SwiftShader driver)", QualityPreset.Low)]
    [InlineData("Software Rasterizer", QualityPreset.Low)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", QualityPreset.High)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", QualityPreset.High)]
    // A card whose driver names LLVM is still a card.
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6, DRM 3.49, 6.1.0-13-amd64)", QualityPreset.High)]
    [InlineData("Apple M2", QualityPreset.High)]
    public void The_renderer_picks_the_preset_while_the_player_has_chosen_none(string renderer, QualityPreset expected)
    {
        var store = new MemoryStore();
        var chosen = GraphicsQuality.InForce(store, renderer)!.Value;
        Assert.Equal(expected, chosen.Preset);
        // The reason text names the kind of renderer as well as the preset, for example "software
        // renderer: Low" for llvmpipe.
        Assert.Equal((expected == QualityPreset.Low ? "software renderer: " : "graphics card: ") + expected, chosen.Reason);
        // A choice the player made wins over the renderer, whichever it is.
        store.SetInt(GraphicsQuality.Key, 1);
        Assert.Equal((QualityPreset.Medium, "your choice: Medium"), GraphicsQuality.InForce(store, renderer));
    }

    [Fact]
    public void Headless_there_is_no_preset_unless_a_recording_brings_one()
    {
        Assert.Null(GraphicsQuality.InForce(new MemoryStore(), null));
        // A recorded 0 is Low, the first preset; 1 is Medium and 2 is High, the same numbers the
        // store and the slider use.
        Assert.Equal((QualityPreset.Low, "as recorded: Low"), GraphicsQuality.InForce(new MemoryStore(), null, recorded: 0));
    }

    private static SettingsPanel OpenDisplay(FrontendHarness run)
    {
        run.Press<MainMenuEventListner>(nameof(MainMenuEventListner.OnClickSettingsButton));
        run.Frames(1);
        var panel = run.Only<SettingsPanel>();
        var row = panel.SliderRows.Single(r => r.Key == GameSettings.GameQuality);
        // Finds the section holding the quality row by walking up from its slider, so the helper
        // does not depend on the section's position.
        panel.ShowSection(Array.FindIndex(panel.Sections, s => Under(row.Slider.Object, s)));
        run.Frames(1);
        return panel;
    }

    /// <summary>
    /// Climbs the parents from the object itself, so an object counts as being under itself.
    /// </summary>
    private static bool Under(SceneObject o, SceneObject root)
    {
        for (var x = o; x != null; x = x.Parent) if (x == root) return true;
        return false;
    }

    [Fact]
    public void The_display_section_says_the_preset_and_why_and_the_key_is_written_only_when_the_player_picks()
    {
        var store = new MemoryStore();
        using var run = new FrontendHarness(store);
        // The window tells its renderer once the game has booted.
        GraphicsQuality.Renderer = "llvmpipe (LLVM 15.0.6, 256 bits)";
        run.ThroughConsentToMenu();
        var panel = OpenDisplay(run);
        var row = panel.SliderRows.Single(r => r.Key == GameSettings.GameQuality);
        Assert.Equal("Low", row.Value.Text);
        // The slider shows Low although nothing is stored: it follows the preset in force, not the
        // key.
        Assert.Equal(0, row.Slider.Value);
        Assert.StartsWith("Quality in force: software renderer: Low.", panel.QualityNote!.Text);
        // Looking at the panel, changing other settings and closing it write no preset.
        GameSettings.Set(GameSettings.MasterVolume, 70);
        run.Frames(3);
        Assert.False(store.HasKey("GameQuality"));

        // Only this move of the slider counts as a choice; it writes 2 and overrides the software
        // renderer's Low.
        row.Slider.Set(2);
        run.Frames(1);
        Assert.Equal(2, store.GetInt("GameQuality"));
        Assert.Equal("High", row.Value.Text);
        Assert.StartsWith("Quality in force: your choice: High.", panel.QualityNote!.Text);
        Assert.Equal(QualityPreset.High, GraphicsQuality.Current!.Value.Preset);
    }

    [Fact]
    public void A_recording_made_in_a_window_carries_the_preset_it_was_drawn_with_and_a_headless_one_none()
    {
        // With no renderer and nothing stored there is no preset, so the recording must not
        // mention one.
        using (var headless = new FrontendHarness(new MemoryStore()))
            Assert.DoesNotContain(headless.Host.Recording.GameFacts!(), l => l.Contains("recordedQuality"));
        using var run = new FrontendHarness(new MemoryStore());
        GraphicsQuality.Renderer = "NVIDIA GeForce RTX 3060/PCIe/SSE2";
        // A recorded preset is written as its number: the graphics card picks High, which is 2.
        Assert.Contains("set PlayerPrefsHandler.recordedQuality 2", run.Host.Recording.GameFacts!());
        // A chosen preset rides in the store's lines instead.
        run.Host.Store.SetInt(GraphicsQuality.Key, 1);
        Assert.DoesNotContain(run.Host.Recording.GameFacts!(), l => l.Contains("recordedQuality"));
    }

    /// <summary>
    /// Asks for the window the next start would open with the current settings and no command-line
    /// options. The switch on the panel is compared with this, so the two cannot drift apart.
    /// </summary>
    private static bool NextStartMultisampled() => DesktopSession.StartDisplay(new DesktopOptions(), GameSettings.Display).Msaa;

    [Fact]
    public void A_chosen_High_from_an_earlier_run_shows_its_anti_aliasing_on_where_the_switch_said_off()
    {
        var store = new MemoryStore();
        store.SetInt(GraphicsQuality.Key, 2);
        using var run = new FrontendHarness(store);
        GraphicsQuality.Renderer = "llvmpipe (LLVM 15.0.6, 256 bits)";
        // Four samples describe the window already open, so the note has no change to announce for
        // the next start.
        GraphicsQuality.WindowSamples = 4;
        run.ThroughConsentToMenu();
        var panel = OpenDisplay(run);
        Assert.True(NextStartMultisampled());
        Assert.True(panel.AntiAliasingToggle!.On);
        Assert.Equal("4x", panel.AntiAliasingToggle.Text);
        Assert.Equal("Anti-aliasing in force: 4x.", panel.AntiAliasingNote!.Text);
    }

    [Fact]
    public void The_anti_aliasing_switch_follows_the_chosen_preset_and_says_what_the_next_start_brings()
    {
        var store = new MemoryStore();
        using var run = new FrontendHarness(store);
        GraphicsQuality.Renderer = "llvmpipe (LLVM 15.0.6, 256 bits)";
        GraphicsQuality.WindowSamples = 1;
        run.ThroughConsentToMenu();
        var panel = OpenDisplay(run);
        var quality = panel.SliderRows.Single(r => r.Key == GameSettings.GameQuality).Slider;
        var aa = panel.AntiAliasingToggle!;
        var button = aa.Object.GetComponent<Button>()!;
        // Focus comes first because it scrolls the switch into view; a click needs the button to
        // be drawn.
        void Flip()
        {
            run.Host.Ui.SetFocus(button);
            run.Frames(1);
            SettingsTests.Click(run, button);
        }
        Assert.False(aa.On);
        Assert.Equal("Anti-aliasing in force: OFF.", panel.AntiAliasingNote!.Text);

        // High brings it: the switch and the window from the next start agree, and the line tells both.
        quality.Set(2);
        run.Frames(1);
        Assert.True(aa.On);
        Assert.True(NextStartMultisampled());
        Assert.Equal("Anti-aliasing in force: OFF; from the next start: 4x.", panel.AntiAliasingNote.Text);

        // Switched off by hand, High stays and the next window comes without it.
        Flip();
        Assert.False(aa.On);
        Assert.False(NextStartMultisampled());
        Assert.Equal(QualityPreset.High, GraphicsQuality.Current!.Value.Preset);
        Assert.Equal("Anti-aliasing in force: OFF.", panel.AntiAliasingNote.Text);

        // Leaving High takes it away; a switch set by hand below High stays as set.
        Flip();
        quality.Set(1);
        run.Frames(1);
        Assert.False(aa.On);
        Assert.False(NextStartMultisampled());
        // Now it is turned on under Medium. Going on to Low leaves it on, since only leaving High
        // clears it, and the stored value is 4, the sample count.
        Flip();
        quality.Set(0);
        run.Frames(1);
        Assert.True(aa.On);
        Assert.True(NextStartMultisampled());
        Assert.Equal(4, store.GetInt(GameSettings.AntiAliasing));
    }
}
