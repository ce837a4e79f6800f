using Checkpoint.Game;
using Checkpoint.Host;

namespace Checkpoint.Tests.Services;

/// <summary>
/// A booted host with two small scenes that both carry the surviving services, as the game's scenes
/// do, so a test can switch between them and see which copy survives.
/// </summary>
public sealed class ServiceScenes : IDisposable
{
    public const string SceneA = "ServicesA";
    public const string SceneB = "ServicesB";

    public ServiceScenes(IKeyValueStore? store = null, Func<List<AudioManager.Sound>>? sounds = null)
    {
        Host = new GameHost(store) { RethrowComponentExceptions = true };
        GameBoot.Register(Host);
        Host.Scenes.Register(SceneA, 10, ctx => Build(ctx, sounds));
        Host.Scenes.Register(SceneB, 11, ctx => Build(ctx, sounds));
    }

    public GameHost Host { get; }
    /// <summary>Registry and settings objects of every scene built, in build order.</summary>
    public List<SceneObject> BuiltRegistries { get; } = new();
    public List<SceneObject> BuiltPrefsHandlers { get; } = new();

    private void Build(SceneBuildContext ctx, Func<List<AudioManager.Sound>>? sounds)
    {
        BuiltPrefsHandlers.Add(ServiceObjects.AddPrefsHandler(ctx));
        if (sounds == null) BuiltRegistries.Add(ServiceObjects.AddAudioManager(ctx));
        else
        {
            var obj = ctx.Create("AudioManager");
            obj.AddComponent(new AudioManager { sounds = sounds() });
            BuiltRegistries.Add(obj);
        }
        ctx.Create(ctx.Scene.Name + "Floor");
    }

    /// <summary>Loads a scene the way the game does (switch at the end of a frame) and runs that frame.</summary>
    public void Load(string scene)
    {
        Assert.True(Host.Scenes.Load(scene));
        Host.RunFrame();
        Assert.Equal(scene, Host.Scenes.ActiveScene?.Name);
    }

    public void RunSeconds(float seconds)
    {
        int frames = (int)Math.Round(seconds / GameClock.FixedDeltaTime);
        for (int i = 0; i < frames; i++) Host.RunFrame();
    }

    public AudioManager Registry => AudioManager.instance ?? throw new InvalidOperationException("no sound registry");
    public AudioSource Source(string name) => Registry.sounds.First(s => s.name == name).sources!;

    // The host's session goes with the host: nothing is left for the next test to clear.
    public void Dispose() { }
}
