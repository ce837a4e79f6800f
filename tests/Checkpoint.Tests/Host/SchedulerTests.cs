/*
 * Checks calls scheduled by method name and iterator routines, both run by the host's scheduler in
 * game time. Ticker is the component they act on: its methods write to Calls, mostly with the
 * frame number they ran in. Make runs one frame first, so tests schedule at frame 1, and at 60
 * frames a second a delay of 0.5 s lands on frame 31. The tests then run a number of frames and
 * compare Calls with the exact frames expected.
 */
using System.Collections;
using Checkpoint.Host;

namespace Checkpoint.Tests.Host;

internal sealed class Ticker : Component
{
    public readonly List<string> Calls = new();
    /// <summary>
    /// FrameCount goes on rising while the time scale is 0, so stamps count frames run and not game
    /// time passed.
    /// </summary>
    private string Stamp(string what) => $"{what}@{Host.Clock.FrameCount}";
#pragma warning disable IDE0051 // private on purpose: called by name only
    private void Ping() => Calls.Add(Stamp("Ping"));
    /// <summary>
    /// These three carry no frame stamp, since the test that uses them runs them all in one frame
    /// and looks only at their order.
    /// </summary>
    private void A() => Calls.Add("A");
    private void B() => Calls.Add("B");
    private void C() => Calls.Add("C");
    public void Pong() => Calls.Add(Stamp("Pong"));
    private void Boom() => throw new InvalidOperationException("bad call");
#pragma warning restore IDE0051

    /// <summary>
    /// Nothing here runs until the scheduler steps the iterator. The same wait object is yielded in
    /// every round, so a WaitSeconds must be timed afresh each time it is yielded.
    /// </summary>
    public IEnumerator Waits(object? wait, int rounds)
    {
        Calls.Add(Stamp("begin"));
        for (int i = 0; i < rounds; i++)
        {
            yield return wait;
            Calls.Add(Stamp("resume"));
        }
    }

    public IEnumerator Outer()
    {
        Calls.Add(Stamp("outer"));
        // Yielding an iterator makes the scheduler run it as a nested routine and hold this one
        // until it ends.
        yield return Waits(new WaitSeconds(0.1f), 1);
        Calls.Add(Stamp("outer-done"));
    }
}

public class SchedulerTests
{
    private static (TestWorld World, Ticker Ticker) Make()
    {
        Ticker t = null!;
        var world = new TestWorld(ctx => t = ctx.Create("Clock").AddComponent<Ticker>());
        world.Frames(1);
        return (world, t);
    }

    [Theory]
    [InlineData(0f, 2)]      // a delay of 0 runs in the next frame's call phase
    [InlineData(0.5f, 31)]   // scheduled at frame 1: due at 0.5 s + 1/60
    [InlineData(1f, 61)]
    public void A_delayed_call_by_name_reaches_a_private_method_when_its_game_time_is_due(float delay, int frame)
    {
        var (world, t) = Make();
        t.Invoke("Ping", delay);
        Assert.True(t.IsInvoking("Ping"));
        // The five extra frames would show a second call if the entry were not removed after
        // running.
        world.Frames(frame + 5);
        Assert.Equal(new[] { $"Ping@{frame}" }, t.Calls);
        Assert.False(t.IsInvoking("Ping"));
    }

    [Fact]
    public void A_repeating_call_runs_after_its_first_delay_then_every_period()
    {
        var (world, t) = Make();
        t.InvokeRepeating("Pong", 1f, 0.5f);
        // Ends at frame 152, just after the fourth call: 1 s is 60 frames after frame 1, then 30
        // frames for each period.
        world.Frames(151);
        Assert.Equal(new[] { "Pong@61", "Pong@91", "Pong@121", "Pong@151" }, t.Calls);
        t.CancelInvoke("Pong");
        // Two more calls, at frames 181 and 211, would fall in this span without the cancel.
        world.Frames(60);
        Assert.Equal(4, t.Calls.Count);
    }

    [Fact]
    public void Calls_and_routines_hold_while_the_time_scale_is_0_and_carry_on_after()
    {
        var (world, t) = Make();
        t.Invoke("Ping", 0.5f);
        t.StartRoutine(t.Waits(null, 3));
        world.Host.Clock.TimeScale = 0f;
        world.Frames(120);
        Assert.Equal(new[] { "begin@1" }, t.Calls);
        world.Host.Clock.TimeScale = 1f;
        world.Frames(31);
        // The pause ends after frame 121. A null wait then resumes in the next frame, and Ping
        // still needs its full 30 frames: 121 + 30 = 151.
        Assert.Equal(new[] { "begin@1", "resume@122", "resume@123", "resume@124", "Ping@151" }, t.Calls);
    }

    [Fact]
    public void Unscaled_calls_run_while_the_game_is_paused()
    {
        var (world, t) = Make();
        world.Host.Clock.TimeScale = 0f;
        t.InvokeUnscaled("Ping", 0.5f);
        world.Frames(40);
        // The same frame as a scaled call would reach with the clock running, although game time
        // stands still here.
        Assert.Equal(new[] { "Ping@31" }, t.Calls);
    }

    [Fact]
    public void Due_calls_go_by_due_time_then_by_the_order_they_were_scheduled()
    {
        var (world, t) = Make();
        t.Invoke("B", 0.5f);
        t.Invoke("A", 0.5f);
        t.Invoke("C", 0.4f);
        world.Host.RunFrame(1f); // one long frame makes all three due together
        // C has the earliest due time. B and A are due together, and B goes first because it was
        // scheduled first, not by name.
        Assert.Equal(new[] { "C", "B", "A" }, t.Calls);
    }

    [Fact]
    public void A_name_the_component_does_not_have_is_an_error_line_naming_component_and_method()
    {
        var (world, t) = Make();
        // An unknown name does not throw at the caller; it ends up as an error line and leaves
        // nothing pending.
        t.Invoke("NoSuchMethod", 0.1f);
        t.InvokeRepeating("AlsoMissing", 0.1f, 0.1f);
        world.Frames(20);
        Assert.Contains(world.Errors, e => e.Contains("Ticker") && e.Contains("\"NoSuchMethod\""));
        Assert.Contains(world.Errors, e => e.Contains("Ticker") && e.Contains("\"AlsoMissing\""));
        Assert.False(t.IsInvoking());
        Assert.Empty(t.Calls);
    }

    [Fact]
    public void A_call_that_throws_is_logged_and_does_not_stop_the_others()
    {
        var (world, t) = Make();
        // Boom has the same due time and is scheduled first, so it throws before Ping has its
        // turn.
        t.Invoke("Boom", 0.1f);
        t.Invoke("Ping", 0.1f);
        world.Frames(10);
        Assert.Single(t.Calls);
        Assert.Contains(world.Errors, e => e.Contains("Ticker.Boom") && e.Contains("bad call"));
    }

    /// <summary>
    /// The first value only labels the case and the test ignores it. The half-second case resumes
    /// at 31 and 61, so the second wait counts from the first resume.
    /// </summary>
    public static TheoryData<string, object?, string[]> Waits => new()
    {
        // The routine starts in frame 1, runs at once up to its first wait.
        { "one frame", null, new[] { "begin@1", "resume@2", "resume@3" } },
        { "zero seconds", new WaitSeconds(0f), new[] { "begin@1", "resume@2", "resume@3" } },
        { "half a second", new WaitSeconds(0.5f), new[] { "begin@1", "resume@31", "resume@61" } },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void A_routine_resumes_after_its_wait(string _, object? wait, string[] expected)
    {
        var (world, t) = Make();
        t.StartRoutine(t.Waits(wait, 2));
        world.Frames(80);
        Assert.Equal(expected, t.Calls);
    }

    [Fact]
    public void Wait_until_resumes_in_the_first_frame_its_condition_holds()
    {
        var (world, t) = Make();
        bool open = false;
        t.StartRoutine(t.Waits(new WaitUntil(() => open), 1));
        world.Frames(10);
        Assert.Equal(new[] { "begin@1" }, t.Calls);
        open = true;
        world.Frames(1);
        // Ten frames after frame 1 end at 11, so the condition is first seen true in frame 12.
        Assert.Equal(new[] { "begin@1", "resume@12" }, t.Calls);
    }

    [Fact]
    public void A_routine_waits_for_a_nested_routine()
    {
        var (world, t) = Make();
        t.StartRoutine(t.Outer());
        world.Frames(20);
        // Both routines begin within frame 1. The nested wait of 0.1 s is 6 frames, giving 7, and
        // the outer routine goes on one frame after the nested one ends.
        Assert.Equal(new[] { "outer@1", "begin@1", "resume@7", "outer-done@8" }, t.Calls);
    }

    [Fact]
    public void Deactivating_the_object_stops_its_routines_but_not_its_delayed_calls()
    {
        var (world, t) = Make();
        var r = t.StartRoutine(t.Waits(null, 100));
        t.Invoke("Ping", 0.2f);
        world.Frames(2);
        t.Object.SetActive(false);
        // Stopped at once, without a frame in between. Showing the object again later does not
        // restart it, while Ping still comes at its due frame, 13, on the inactive object.
        Assert.False(r.Running);
        world.Frames(20);
        t.Object.SetActive(true);
        world.Frames(5);
        Assert.Equal(new[] { "begin@1", "resume@2", "resume@3", "Ping@13" }, t.Calls);
    }

    [Fact]
    public void Disabling_only_the_component_keeps_its_routine_running()
    {
        var (world, t) = Make();
        var r = t.StartRoutine(t.Waits(null, 3));
        t.Enabled = false;
        world.Frames(5);
        Assert.Equal(new[] { "begin@1", "resume@2", "resume@3", "resume@4" }, t.Calls);
        // Not running because its three rounds are done, not because it was stopped.
        Assert.False(r.Running);
    }

    [Fact]
    public void Destroying_the_object_cancels_its_calls_and_routines()
    {
        var (world, t) = Make();
        t.StartRoutine(t.Waits(new WaitSeconds(0.1f), 10));
        t.InvokeRepeating("Pong", 0.1f, 0.1f);
        world.Host.Destroy(t.Object);
        // Lets the destruction take effect before the calls are counted; from here on the count
        // must not change.
        world.Frames(1);
        int after = t.Calls.Count;
        world.Frames(60);
        Assert.Equal(after, t.Calls.Count);
        Assert.Equal(0, world.Host.Scheduler.RoutineCount);
        Assert.Equal(0, world.Host.Scheduler.PendingCallCount);
    }

    [Fact]
    public void A_routine_cannot_start_on_an_inactive_object()
    {
        var (world, t) = Make();
        t.Object.SetActive(false);
        // A handle comes back even when the start is refused, so callers can read Running. Not
        // even the part before the first wait has run.
        var r = t.StartRoutine(t.Waits(null, 1));
        Assert.False(r.Running);
        Assert.Empty(t.Calls);
        Assert.Contains(world.Errors, e => e.Contains("Ticker") && e.Contains("routine"));
    }
}
