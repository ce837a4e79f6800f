/*
 * Tests the host's building blocks one by one: animator, audio source, button bindings, input, log
 * and the tint of a renderer. Most classes build a small world, change a property or an input, run
 * frames and compare the state with exact values. Handlers is shared by the animator and button
 * tests and records each call as text, so that order, arguments and repeats can be compared as a
 * list. Timings rest on frames of 1/60 s, which is how TestWorld turns seconds into frames.
 */
using Checkpoint.Host;

namespace Checkpoint.Tests.Host;

/// <summary>Handlers the scenes bind to buttons and animation events.</summary>
internal sealed class Handlers : Component
{
    /// <summary>
    /// Grows over the whole test and is not cleared between presses.
    /// </summary>
    public readonly List<string> Calls = new();
    public void Loading() => Calls.Add("Loading");
    public void First() => Calls.Add("First");
    public void Second() => Calls.Add("Second");
    public void Level(int n) => Calls.Add($"Level({n})");
    public void Mode(string s) => Calls.Add($"Mode({s})");
    /// <summary>
    /// Leaves no entry in Calls; the test finds it through the error line.
    /// </summary>
    public void Throws() => throw new InvalidOperationException("handler fault");
}

public class AnimatorTests
{
    /// <summary>
    /// Builds a dog with three states and runs one frame, after which Idle, the first state added,
    /// is the current one.
    /// </summary>
    private static (TestWorld World, Animator Anim, Handlers H) Make()
    {
        Animator anim = null!;
        Handlers h = null!;
        var world = new TestWorld(ctx =>
        {
            var dog = ctx.Create("Dog");
            anim = dog.AddComponent<Animator>();
            h = dog.AddComponent<Handlers>();
            var idle = anim.AddState(new AnimatorStateDef("Idle", 1f));
            var walk = anim.AddState(new AnimatorStateDef("Walk", 0.5f));
            // Does not loop, so the clip has an end at which the state can be left.
            var bark = anim.AddState(new AnimatorStateDef("Bark", 2f, loop: false));
            idle.Transitions.Add(new AnimatorTransition { To = "Walk", Bool = "Walk" });
            // Leaves Walk when the bool is false, the reverse of the transition above, so a single
            // bool drives both ways.
            walk.Transitions.Add(new AnimatorTransition { To = "Idle", Bool = "Walk", BoolValue = false });
            idle.Transitions.Add(new AnimatorTransition { To = "Bark", Trigger = "Bark" });
            bark.Transitions.Add(new AnimatorTransition { To = "Idle", OnEnd = true });
            // The 1 is a share of the clip and not a second: in the test below the event has not
            // come after 1.9 s of this 2 s clip.
            bark.Events.Add((1f, "End"));
            anim.BindEvent("End", h, nameof(Handlers.Loading));
        });
        world.Frames(1);
        return (world, anim, h);
    }

    [Fact]
    public void Bools_switch_states_and_normalized_time_counts_passes_of_the_clip()
    {
        var (world, anim, _) = Make();
        Assert.Equal("Idle", anim.CurrentStateName);
        world.Seconds(0.5f);
        Assert.Equal(0.5f, anim.GetNormalizedTime(), 1);
        anim.SetBool("Walk", true);
        Assert.True(anim.GetBool("Walk"));
        world.Frames(1);
        Assert.Equal("Walk", anim.CurrentStateName);
        // 0.75 s is 45 frames, and the 0.5 s clip passes one and a half times. The count goes on
        // past 1 and does not wrap.
        world.Seconds(0.75f);
        Assert.Equal(1.5f, anim.NormalizedTime, 1); // looping: one and a half passes of 0.5 s
        anim.SetBool("Walk", false);
        world.Frames(1);
        Assert.Equal("Idle", anim.CurrentStateName);
    }

    [Fact]
    public void A_trigger_is_consumed_by_its_transition_and_the_clip_end_event_calls_the_bound_handler_once()
    {
        var (world, anim, h) = Make();
        anim.SetTrigger("Bark");
        Assert.True(anim.IsTriggerSet("Bark"));
        world.Frames(1);
        Assert.Equal("Bark", anim.CurrentStateName);
        // The trigger is cleared once its transition is taken; left set, it would start Bark again
        // on the return to Idle.
        Assert.False(anim.IsTriggerSet("Bark"));
        world.Seconds(1.9f);
        Assert.Empty(h.Calls);
        Assert.InRange(anim.NormalizedTime, 0.9f, 1f);
        // Together 2.1 s, just past the end of the clip. The event and the transition out fall at
        // the same point, and the handler must still be called.
        world.Seconds(0.2f);
        Assert.Equal(new[] { "Loading" }, h.Calls);
        Assert.Equal("Idle", anim.CurrentStateName); // left at the clip's end
        // Three more seconds in Idle show that the event does not repeat after its state has been
        // left.
        world.Seconds(3f);
        Assert.Single(h.Calls);
    }

    [Fact]
    public void A_trigger_without_a_matching_transition_waits_until_one_can_take_it()
    {
        var (world, anim, _) = Make();
        anim.SetBool("Walk", true);
        world.Frames(1);
        anim.SetTrigger("Bark"); // Walk has no Bark transition
        world.Frames(5);
        Assert.True(anim.IsTriggerSet("Bark"));
        anim.SetBool("Walk", false);
        // Two frames leave room for two changes: Walk to Idle because the bool is false, then Idle
        // to Bark through the waiting trigger.
        world.Frames(2);
        Assert.Equal("Bark", anim.CurrentStateName);
    }
}

public class AudioTests
{
    [Fact]
    public void Headless_sources_play_for_the_clip_length_over_pitch_loop_for_ever_and_keep_playing_muted()
    {
        var world = new TestWorld();
        var obj = world.Create("Speaker");
        // The volume of 2 is above the range and reads back as 1. At pitch 2 the 0.5 s clip lasts
        // 0.25 s.
        var src = new AudioSource { Clip = new AudioClip("Click", 0.5f), Volume = 2f, Pitch = 2f };
        obj.AddComponent(src);
        Assert.Equal(1f, src.Volume);
        Assert.False(src.IsPlaying);
        src.Play();
        src.Mute = true;
        // 0.2 s is still inside the 0.25 s, so the source has to be playing although it is muted.
        world.Seconds(0.2f);
        Assert.True(src.IsPlaying);
        world.Seconds(0.1f); // 0.3 s at pitch 2 covers the 0.5 s clip
        Assert.False(src.IsPlaying);

        src.Loop = true;
        src.Play();
        // Twenty times the length of one pass, so only looping can keep it playing.
        world.Seconds(5f);
        Assert.True(src.IsPlaying);
        src.Stop();
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void Play_on_enable_starts_with_the_source_and_disabling_stops_it()
    {
        var world = new TestWorld();
        var obj = world.Create("Music");
        // Switched off before the source is added, so that PlayOnEnable waits for the object to
        // become active.
        obj.SetActive(false);
        var src = obj.AddComponent(new AudioSource { Clip = new AudioClip("MainMenu", 30f), Loop = true, PlayOnEnable = true });
        Assert.False(src.IsPlaying);
        obj.SetActive(true);
        Assert.True(src.IsPlaying);
        src.Enabled = false;
        Assert.False(src.IsPlaying);
        src.Play(); // a disabled source does not play
        Assert.False(src.IsPlaying);
        var history = ((HeadlessAudioBackend)world.Host.Audio).History;
        // One play and one stop make up the whole list: the Play call on the disabled source never
        // reached the backend.
        Assert.Equal(new[] { ("MainMenu", "play"), ("MainMenu", "stop") }, history);
    }
}

public class UiTests
{
    /// <summary>
    /// Nests one canvas in another and puts the button in the inner one, so that each can be
    /// switched off by itself.
    /// </summary>
    private static (TestWorld World, Button Button, Handlers H, Canvas Outer, Canvas Inner) Make()
    {
        Button b = null!; Handlers h = null!; Canvas outer = null!, inner = null!;
        var world = new TestWorld(ctx =>
        {
            h = ctx.Create("Manager").AddComponent<Handlers>();
            var hud = ctx.Create("Hud");
            outer = hud.AddComponent<Canvas>();
            var panel = ctx.Create("Panel", hud);
            inner = panel.AddComponent<Canvas>();
            b = ctx.Create("Play", panel).AddComponent<Button>();
            // Bind returns the button, which lets the calls be chained. Handlers are given by
            // name, with at most one argument.
            b.Bind(h, nameof(Handlers.First)).Bind(h, nameof(Handlers.Level), 3).Bind(h, nameof(Handlers.Mode), "Easy").Bind(h, nameof(Handlers.Second));
        });
        world.Frames(1);
        return (world, b, h, outer, inner);
    }

    [Fact]
    public void A_press_runs_the_bound_handlers_in_order_with_their_arguments()
    {
        var (_, b, h, _, _) = Make();
        // Pressed twice to show that the bindings stay in place and run again in the same order.
        Assert.True(b.Press());
        Assert.True(b.Press());
        Assert.Equal(new[] { "First", "Level(3)", "Mode(Easy)", "Second", "First", "Level(3)", "Mode(Easy)", "Second" }, h.Calls);
    }

    /// <summary>
    /// Pairs a case for the switch in the test with the exact reason expected. Both canvases give
    /// the same reason, so a disabled canvas blocks the button even when it is not the nearest one.
    /// </summary>
    public static TheoryData<string, string> Blocks => new()
    {
        { "not interactable", "not interactable" },
        { "outer canvas off", "its canvas is disabled" },
        { "inner canvas off", "its canvas is disabled" },
        { "panel hidden", "not active in the hierarchy" },
        { "button off", "the button component is disabled" },
    };

    [Theory]
    [MemberData(nameof(Blocks))]
    public void A_button_that_cannot_be_pressed_says_why_and_runs_nothing(string block, string reason)
    {
        var (_, b, h, outer, inner) = Make();
        // A row of Blocks without a case here would leave the button pressable and fail the checks
        // below.
        switch (block)
        {
            case "not interactable": b.Interactable = false; break;
            case "outer canvas off": outer.Enabled = false; break;
            case "inner canvas off": inner.Enabled = false; break;
            case "panel hidden": b.Object.Parent!.SetActive(false); break;
            case "button off": b.Enabled = false; break;
        }
        // The reason, CanPress and Press are checked together, since all three have to agree about
        // the same state.
        Assert.Equal(reason, b.WhyNotPressable());
        Assert.False(b.CanPress);
        Assert.False(b.Press());
        Assert.Empty(h.Calls);
    }

    [Fact]
    public void A_throwing_handler_is_an_error_line_and_the_rest_still_run()
    {
        var (world, b, h, _, _) = Make();
        // These come after the four bindings from Make, so Loading runs last and only if the fault
        // before it was contained.
        b.Bind(h, nameof(Handlers.Throws)).Bind(h, nameof(Handlers.Loading));
        // The press still counts as done although one of its handlers threw.
        Assert.True(b.Press());
        Assert.Equal("Loading", h.Calls[^1]);
        Assert.Contains(world.Errors, e => e.Contains("Handlers.Throws") && e.Contains("handler fault"));
    }

    /// <summary>
    /// Each row has a method name, an argument and the start of the message. The rows cover a
    /// missing name, a missing argument, an argument too many and one of the wrong type.
    /// </summary>
    public static TheoryData<string, object?, string> BadBindings => new()
    {
        { "Nope", null, "/Hud/Panel/Play: bound handler Handlers.Nope does not exist" },
        { nameof(Handlers.Level), null, "/Hud/Panel/Play: bound handler Handlers.Level has no form that returns nothing and takes no argument" },
        { nameof(Handlers.First), 2, "/Hud/Panel/Play: bound handler Handlers.First has no form that returns nothing and takes one argument (bound with 2)" },
        { nameof(Handlers.Level), "three", "/Hud/Panel/Play: bound handler Handlers.Level cannot take the argument three" },
    };

    [Theory]
    [MemberData(nameof(BadBindings))]
    public void A_binding_that_cannot_be_made_fails_the_scene_build_naming_the_object_and_the_method(string method, object? argument, string message)
    {
        // Used twice below, once on a strict host and once on a plain one, so that both meet the
        // same fault. The object names make up the path /Hud/Panel/Play in the messages.
        void Build(SceneBuildContext ctx)
        {
            var h = ctx.Create("Manager").AddComponent<Handlers>();
            var hud = ctx.Create("Hud");
            hud.AddComponent<Canvas>();
            var b = ctx.Create("Play", ctx.Create("Panel", hud)).AddComponent<Button>();
            // Null stands for binding without an argument, which is a different call from binding
            // with one.
            if (argument == null) b.Bind(h, method); else b.Bind(h, method, argument);
        }

        var strict = new GameHost { RethrowComponentExceptions = true };
        strict.Scenes.Register("Broken", 0, Build);
        // The fault appears when the scene is built and not at the first press, so a wrong name
        // cannot wait unseen behind a button.
        var e = Assert.Throws<BindingException>(() => strict.Scenes.LoadNow("Broken"));
        Assert.StartsWith(message, e.Message);

        // A player's build is not stopped: the error line names the scene, the object and the method.
        var world = new TestWorld(Build, "Broken");
        Assert.Contains(world.Errors, l => l.StartsWith("Scene \"Broken\" failed to build") && l.Contains(message));
    }
}

public class InputTests
{
    [Fact]
    public void Held_lasts_while_down_and_pressed_only_in_the_first_frame()
    {
        var world = new TestWorld();
        var input = world.Host.Input;
        var seen = new List<(bool Held, bool Pressed, bool Jump, bool JumpDown)>();
        var probe = world.Create("Probe").AddComponent<InputProbe>();
        // Has to be set before the first frame, because the probe adds to this list on every
        // update.
        probe.Seen = seen;
        // A frame with nothing pressed gives the first row, all false.
        world.Frames(1);
        input.SetKey(KeyCode.E, true);
        input.SetButton(InputState.Jump, true);
        // Three frames with key and button down: pressed is true in the first of them only, held
        // in all three.
        world.Frames(3);
        input.SetKey(KeyCode.E, false);
        input.SetButton(InputState.Jump, false);
        world.Frames(1);
        // A tap that goes down and up between two frames still counts as pressed.
        input.SetKey(KeyCode.E, true);
        input.SetKey(KeyCode.E, false);
        world.Frames(1);
        // One row for each of the six frames: idle, three held, released, and the tap. In the
        // tap's row held is already false while pressed is still true.
        Assert.Equal(new[]
        {
            (false, false, false, false),
            (true, true, true, true), (true, false, true, false), (true, false, true, false),
            (false, false, false, false),
            (false, true, false, false),
        }, seen);
        input.SetAxis(InputState.Horizontal, 0.5f);
        // Not a number must not reach the game as a movement; it reads back as 0, as an unknown
        // axis name does.
        input.SetAxis(InputState.MouseX, float.NaN);
        Assert.Equal(0.5f, input.GetAxis("Horizontal"));
        Assert.Equal(0f, input.GetAxis("Mouse X"));
        Assert.Equal(0f, input.GetAxis("Unknown"));
    }
}

internal sealed class InputProbe : Component
{
    public List<(bool, bool, bool, bool)> Seen = null!;
    /// <summary>
    /// Reads the input during the update, as a game component would, because pressed holds for one
    /// frame only.
    /// </summary>
    protected override void OnUpdate() => Seen.Add((Input.GetKey(KeyCode.E), Input.GetKeyDown(KeyCode.E), Input.GetButton(InputState.Jump), Input.GetButtonDown(InputState.Jump)));
}

public class LogTests
{
    [Fact]
    public void Every_sink_gets_each_line_with_its_level()
    {
        // Used without a host, so only the log and its sinks are under test.
        var log = new DiagnosticLog();
        var a = new CaptureSink();
        var text = new StringWriter();
        log.AddSink(a);
        log.AddSink(new ConsoleSink(text));
        log.Info("Untagged");
        log.Error("Scan Door Out IF");
        Assert.Equal(new[] { new LogLine(LogLevel.Information, "Untagged"), new LogLine(LogLevel.Error, "Scan Door Out IF") }, a.Lines);
        Assert.True(a.Contains(LogLevel.Error, "Scan Door Out IF"));
        Assert.False(a.Contains(LogLevel.Error, "Untagged"));
        // The console sink puts the level before the text, with "info" as the short form for
        // Information.
        Assert.Equal("info: Untagged" + Environment.NewLine + "error: Scan Door Out IF" + Environment.NewLine, text.ToString());
        log.RemoveSink(a);
        log.Error("later");
        // The count stays at 2, so a removed sink gets nothing more while the log goes on.
        Assert.Equal(2, a.Lines.Count);
    }

    /// <summary>
    /// Fails on every way of writing it overrides and counts each try, so that a second attempt can
    /// be noticed.
    /// </summary>
    private sealed class ClosedWriter : TextWriter
    {
        public int Attempts;
        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;
        public override void Write(char value) { Attempts++; throw new IOException("Bad file descriptor"); }
        public override void Write(string? value) { Attempts++; throw new IOException("Bad file descriptor"); }
        /// <summary>
        /// Throws a type that is not an IOException, so code that catches only that type would let
        /// this one through.
        /// </summary>
        public override void WriteLine(string? value) { Attempts++; throw new UnauthorizedAccessException("Access to the path is denied."); }
    }

    /// <summary>
    /// Fails as a sink itself, where ClosedWriter fails one level lower, inside a ConsoleSink.
    /// </summary>
    private sealed class ThrowingSink : ILogSink
    {
        public int Calls;
        public void Write(LogLevel level, string text) { Calls++; throw new IOException("disk gone"); }
    }

    [Fact]
    public void A_sink_or_writer_that_cannot_write_costs_its_lines_never_the_game()
    {
        var log = new DiagnosticLog();
        var closed = new ClosedWriter();
        var throwing = new ThrowingSink();
        // Added after the two that fail, so it gets its lines only if their exceptions do not stop
        // the round.
        var kept = new CaptureSink();
        log.AddSink(new ConsoleSink(closed));
        log.AddSink(throwing);
        log.AddSink(kept);
        log.Info("first");
        log.Error("second");
        Assert.Equal(new[] { "first", "second" }, kept.Lines.Select(l => l.Text));
        // Given up after the first failure, not tried again on every line.
        Assert.Equal(1, closed.Attempts);
        // Two lines were logged but only one try was made: the log dropped the sink after its
        // first failure.
        Assert.Equal(1, throwing.Calls);

        // Wraps the writer directly, without a log. Neither the line nor the flush may throw, and
        // the failure can be seen only in Broken.
        var output = new FailSafeWriter(closed);
        output.WriteLine("1 passed, 0 failed");
        output.Flush();
        Assert.True(output.Broken);
    }
}

public class RendererEmphasisTests
{
    /// <summary>
    /// Opacity scales alpha and brightness scales the three colours, with results held to 1: 0.9 ×
    /// 2 gives 1. In the fourth row -1 counts as 0, and 9 acts as 4, since 0.2 becomes 0.8. In the
    /// last row values that are not finite act as 1 and leave the colour as it is.
    /// </summary>
    [Theory]
    // opacity, brightness set; the tint a material of (0.5, 0.2, 0.9, 0.8) draws with on that renderer
    [InlineData(1f, 1f, 0.5f, 0.2f, 0.9f, 0.8f)]
    [InlineData(1f / 3f, 1f, 0.5f, 0.2f, 0.9f, 0.8f / 3f)]
    [InlineData(1f, 2f, 1f, 0.4f, 1f, 0.8f)]
    [InlineData(-1f, 9f, 1f, 0.8f, 1f, 0f)]
    [InlineData(float.NaN, float.PositiveInfinity, 0.5f, 0.2f, 0.9f, 0.8f)]
    public void A_renderer_tints_its_materials_without_changing_them(float opacity, float brightness, float r, float g, float b, float a)
    {
        var host = new GameHost();
        var renderer = host.CreateObject("Marker").AddComponent<MeshRenderer>();
        var material = new Material("Ring") { Color = new Color(0.5f, 0.2f, 0.9f, 0.8f) };
        // The material is shared, so a tint written into it would show on other renderers that use
        // it.
        renderer.SharedMaterials = new[] { material };
        renderer.Opacity = opacity;
        renderer.Brightness = brightness;
        var tint = renderer.TintOf(material);
        Assert.Equal(r, tint.R, 4);
        Assert.Equal(g, tint.G, 4);
        Assert.Equal(b, tint.B, 4);
        Assert.Equal(a, tint.A, 4);
        // Compares the whole colour after TintOf has run, to show that the result was worked out
        // apart from the material.
        Assert.Equal(new Color(0.5f, 0.2f, 0.9f, 0.8f), material.Color);
    }
}
