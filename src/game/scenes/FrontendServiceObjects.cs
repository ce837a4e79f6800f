/*
 * Creates two service objects through the build context: an audio manager filled with named
 * sounds, and a stored-settings handler with nothing to configure.
 */
using Checkpoint.Host;

namespace Checkpoint.Game.Scenes;

/// <summary>The sound registry and the stored-settings object that every front-end scene carries.</summary>
public static class FrontendServiceObjects
{
    public static AudioManager AddAudioManager(SceneBuildContext ctx)
    {
        var o = ctx.Create("AudioManager");
        var registry = new AudioManager();
        registry.sounds.Add(Sound("Click", 0.12f));
        registry.sounds.Add(Sound("MainMenu", 32f, loop: true, volume: 0.6f));
        registry.sounds.Add(Sound("GamePlay", 40f, loop: true, volume: 0.5f));
        registry.sounds.Add(Sound("DogSmell", 2f, loop: true));
        registry.sounds.Add(Sound("DogBark", 0.8f));
        registry.sounds.Add(Sound("CheckPoint", 0.9f));
        // The registry is attached only after its list is filled, so code that runs on attachment
        // already finds the sounds.
        return o.AddComponent(registry);
    }

    public static PlayerPrefsHandler AddPrefsHandler(SceneBuildContext ctx)
        => ctx.Create("PlayerPrefsHandler").AddComponent<PlayerPrefsHandler>();

    /// <summary>
    /// One name serves both the entry and its clip; DogSmell, for instance, loops at the default
    /// volume of 1.
    /// </summary>
    private static AudioManager.Sound Sound(string name, float length, bool loop = false, float volume = 1f)
        => new() { name = name, clip = new AudioClip(name, length), loop = loop, volume = volume };
}
