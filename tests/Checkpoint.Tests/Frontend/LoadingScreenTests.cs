/*
 * Tests the loading panel alone, without the real menu: how its label follows the animation, and
 * when the load it started may switch scenes. Panel builds a small host whose active scene holds
 * the label, the animator and the LoadingScreen, with the animation's end event bound to Loading.
 * A first frame of zero seconds starts the panel; later frames move the animation by chosen
 * amounts. The scene changes only once Loading has released the load and the load itself is done.
 */
using Checkpoint.Game;
using Checkpoint.Host;

namespace Checkpoint.Tests.Frontend;

public class LoadingScreenTests
{
    // A panel in a scene of its own, its animation `length` seconds long, started and advanced by whole frames.
    private static (GameHost host, LoadingScreen loading, Label label) Panel(float length, string active = "MainMenu", bool instead = false)
    {
        var host = new GameHost { RethrowComponentExceptions = true };
        host.Scenes.Register(active, 1, ctx =>
        {
            var o = ctx.Create("LoadingPanel");
            var label = ctx.Create("Percent", o).AddComponent<Label>();
            var animator = o.AddComponent<Animator>();
            animator.AddState(new AnimatorStateDef("Loading", length, loop: false)).Events.Add((1f, "End"));
            var l = o.AddComponent(new LoadingScreen { sceneName = "GamePlay", loadingText = label, loadObjectInstead = instead });
            animator.BindEvent("End", l, nameof(LoadingScreen.Loading));
        });
        // When the active scene is itself GamePlay its name is already registered, so the empty
        // level is added only for the other cases.
        if (active != "GamePlay") host.Scenes.Register("GamePlay", 2, ctx => ctx.Create("Level"));
        host.Scenes.LoadNow(active);
        var loading = host.FindAll<LoadingScreen>().Single();
        return (host, loading, loading.loadingText!);
    }

    [Theory]
    [InlineData(1f, "12 %")]   // t = 1/8, p = 12.5 goes to the even 12
    [InlineData(3f, "38 %")]   // t = 3/8, p = 37.5 goes to 38
    [InlineData(8f, "100 %")]
    public void The_label_shows_the_animation_progress_rounded_half_to_even(float seconds, string expected)
    {
        var (host, _, label) = Panel(8f, "Splash");
        host.RunFrame(0f); // start: the load begins, the animation has not moved
        Assert.Equal("0 %", label.Text);
        host.RunFrame(seconds);
        Assert.Equal(expected, label.Text);
    }

    [Fact]
    public void Past_its_end_the_label_holds_and_the_level_loads_afresh_from_the_level_itself()
    {
        var (host, loading, label) = Panel(1f, "GamePlay");
        host.RunFrame(0f);
        Assert.NotNull(loading.async);
        host.RunFrame(0.5f);
        Assert.Equal("50 %", label.Text);
        host.RunFrame(0.7f); // t = 1.2: the end event has released the load, the label keeps 50
        Assert.Equal("50 %", label.Text);
        // Old and new scene share the name GamePlay, so only comparing the scene objects can show
        // that the level was loaded again.
        var before = host.Scenes.ActiveScene;
        for (int i = 0; i < 10 && host.Scenes.ActiveScene == before; i++) host.RunFrame(1 / 60f);
        Assert.NotSame(before, host.Scenes.ActiveScene);
        Assert.Equal("GamePlay", host.Scenes.ActiveScene!.Name);
    }

    [Fact]
    public void Released_before_the_load_is_done_the_switch_waits_for_the_load()
    {
        var (host, loading, _) = Panel(100f);
        host.RunFrame(0f);
        // Calling Loading by hand stands in for the end event, which a 100-second animation would
        // not reach here. One frame later the menu is still active; ten more let the load finish.
        loading.Loading();
        host.RunFrame(1 / 60f);
        Assert.Equal("MainMenu", host.Scenes.ActiveScene!.Name);
        for (int i = 0; i < 10; i++) host.RunFrame(1 / 60f);
        Assert.Equal("GamePlay", host.Scenes.ActiveScene!.Name);
    }

    [Theory]
    [InlineData("Elsewhere", false)]
    [InlineData("MainMenu", true)]
    public void Outside_the_game_scenes_or_loading_an_object_instead_nothing_loads(string active, bool instead)
    {
        var (host, loading, label) = Panel(1f, active, instead);
        host.RunFrame(0f);
        host.RunFrame(0.25f);
        Assert.Equal("25 %", label.Text);
        Assert.Null(loading.async);
        // Sixty more frames bring the animation to 1.25 s, past its one-second end, so reaching
        // the end starts no load here either.
        for (int i = 0; i < 60; i++) host.RunFrame(1 / 60f);
        Assert.Equal(active, host.Scenes.ActiveScene!.Name);
    }
}
