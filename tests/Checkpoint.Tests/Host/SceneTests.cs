/*
 * Drives GameHost scene loading through its public surface and checks when a switch becomes
 * visible. Make registers three scenes whose builders note their names in a shared list, then
 * loads Splash, and the tests request another scene and step the host with RunFrame. A request
 * alone leaves the active scene in place; the frame that follows performs the switch, destroys the
 * old roots and enables the new ones. Background loads add a handle whose flag can hold the switch
 * back.
 */
using Checkpoint.Host;

namespace Checkpoint.Tests.Host;

public class SceneTests
{
    /// <summary>
    /// LoadNow switches without a frame, so callers start with Splash active and "Splash" already
    /// in Built. Each builder run appends its name again, which lets a test detect a scene built
    /// twice.
    /// </summary>
    private static (GameHost Host, CaptureSink Log, List<string> Built) Make()
    {
        var host = new GameHost();
        var log = new CaptureSink();
        host.Log.AddSink(log);
        var built = new List<string>();
        foreach (var (name, index) in new[] { ("Splash", 0), ("MainMenu", 1), ("GamePlay", 2) })
        {
            host.Scenes.Register(name, index, ctx =>
            {
                built.Add(name);
                ctx.Create(name + "Root");
                // Created through the host while building: still belongs to the scene being built.
                ctx.Host.CreateObject(name + "Extra");
            });
        }
        host.Scenes.LoadNow("Splash");
        return (host, log, built);
    }

    private static string[] RootNames(GameHost host) => host.Scenes.ActiveScene!.Roots.Select(r => r.Name).ToArray();

    [Theory]
    [InlineData("MainMenu", -1)]
    [InlineData(null, 1)]
    [InlineData(null, 2)]
    public void Loading_by_name_or_build_index_switches_at_the_end_of_the_frame(string? name, int index)
    {
        var (host, _, _) = Make();
        var old = host.Scenes.ActiveScene!.Roots[0];
        // The case picks the overload: a non-null name loads by name and its index of -1 goes
        // unused, otherwise the build index is used. Index 2, for example, must end in GamePlay.
        Assert.True(name != null ? host.Scenes.Load(name) : host.Scenes.Load(index));
        Assert.Equal("Splash", host.Scenes.ActiveScene!.Name);
        Assert.False(old.IsDestroyed);
        host.RunFrame();
        string expected = name ?? host.Scenes.Find(index)!.Name;
        Assert.Equal(expected, host.Scenes.ActiveScene!.Name);
        Assert.True(old.IsDestroyed);
        Assert.Equal(new[] { expected + "Root", expected + "Extra" }, RootNames(host));
        Assert.All(host.Scenes.ActiveScene.Roots, r => Assert.True(r.ActiveInHierarchy));
    }

    [Theory]
    [InlineData("Nowhere", -1)]
    [InlineData(null, 7)]
    public void An_unknown_scene_is_an_error_line_and_nothing_switches(string? name, int index)
    {
        var (host, log, _) = Make();
        Assert.False(name != null ? host.Scenes.Load(name) : host.Scenes.Load(index));
        Assert.Null(name != null ? host.Scenes.LoadInBackground(name) : host.Scenes.LoadInBackground(index));
        host.RunFrame();
        host.RunFrame();
        Assert.Equal("Splash", host.Scenes.ActiveScene!.Name);
        // Load and LoadInBackground each owe one error line quoting the name or index asked for.
        // The count is exact, so a repeated report from the two frames run above would fail it
        // too.
        Assert.Equal(2, log.Lines.Count(l => l.Level == LogLevel.Error && l.Text.Contains(name ?? index.ToString())));
    }

    [Fact]
    public void A_background_load_holds_at_0_9_until_activation_is_allowed_then_switches_at_the_frame_end()
    {
        var (host, _, built) = Make();
        var op = host.Scenes.LoadInBackground("GamePlay")!;
        op.AllowSceneActivation = false;
        var progress = new List<float>();
        for (int i = 0; i < 20; i++) { host.RunFrame(); progress.Add(op.Progress); }

        Assert.Equal("Splash", host.Scenes.ActiveScene!.Name);
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        // Pairs each reading with the next one, so a single drop among the 20 frames fails. The
        // first reading must also lie below 0.9, or a load that jumped straight to the hold would
        // pass.
        Assert.True(progress.Zip(progress.Skip(1)).All(p => p.Second >= p.First), "progress never falls");
        Assert.True(progress[0] < 0.9f, "progress is seen rising");
        Assert.Equal(new[] { "Splash", "GamePlay" }, built); // built once, while held
        // The held scene's objects are not live yet.
        Assert.DoesNotContain(host.AllObjects(), o => o.Name == "GamePlayRoot");

        // Setting the flag only permits the switch: Splash is still active on the next line, and
        // it takes one more RunFrame to change scene, set IsDone and move progress from 0.9 to 1.
        op.AllowSceneActivation = true;
        Assert.Equal("Splash", host.Scenes.ActiveScene!.Name);
        host.RunFrame();
        Assert.Equal("GamePlay", host.Scenes.ActiveScene!.Name);
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal(new[] { "GamePlayRoot", "GamePlayExtra" }, RootNames(host));
        // Activation reuses the objects built during the hold; a second "GamePlay" here would mean
        // the builder ran again.
        Assert.Equal(new[] { "Splash", "GamePlay" }, built);
    }

    [Fact]
    public void Objects_of_the_new_scene_start_in_the_frame_after_the_switch()
    {
        var host = new GameHost();
        var lines = new List<string>();
        host.Scenes.Register("One", 0, _ => { });
        host.Scenes.Register("Two", 1, ctx => Journal.On(ctx.Create("X"), lines, "x"));
        host.Scenes.LoadNow("One");
        host.Scenes.Load("Two");
        host.RunFrame();
        // The frame that switches runs only the create and enable steps. Start and the first
        // Update come together in the next frame, so code in the new scene cannot rely on Start
        // having run at the switch.
        Assert.Equal(new[] { "x.Create", "x.Enable" }, lines);
        host.RunFrame();
        Assert.Equal(new[] { "x.Create", "x.Enable", "x.Start", "x.Update" }, lines);
    }
}
