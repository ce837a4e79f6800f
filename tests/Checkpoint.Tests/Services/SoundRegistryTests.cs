/*
 * Checks the sound registry, the AudioManager that outlives scene changes, by calling it by sound
 * name on a host with a headless audio backend. Each class holds a ServiceScenes, whose two scenes
 * both build a registry; loading the first scene creates the one that the tests then reach through
 * AudioManager.instance. Tests run frames to let game time pass and read the result from the
 * matching AudioSource or from the backend's history. The first class uses the game's own sounds,
 * while the other two pass in short lists to set up duplicate names and play on awake.
 */
using Checkpoint.Game;
using Checkpoint.Host;

namespace Checkpoint.Tests.Services;

public sealed class SoundRegistryTests : IDisposable
{
    private readonly ServiceScenes _scenes = new();

    /// <summary>
    /// xUnit builds a new instance for each test case, so each starts with its own host and a
    /// registry fresh from SceneA, with no mute, volume or playback carried over.
    /// </summary>
    public SoundRegistryTests() => _scenes.Load(ServiceScenes.SceneA);
    public void Dispose() => _scenes.Dispose();

    private AudioManager Registry => _scenes.Registry;
    private AudioSource Source(string name) => _scenes.Source(name);
    /// <summary>
    /// The cast holds only while the host runs on the headless backend. Its History holds pairs of
    /// name and action, such as ("GamePlay", "play"), so a test can count starts as well as see the
    /// current state.
    /// </summary>
    private HeadlessAudioBackend Audio => (HeadlessAudioBackend)_scenes.Host.Audio;

    [Theory]
    [InlineData("Click", 0.08f, false, 0.9f)]
    [InlineData("MainMenu", 16f, true, 0.5f)]
    [InlineData("GamePlay", 16f, true, 0.5f)]
    [InlineData("DogSmell", 1.2f, true, 0.8f)]
    [InlineData("DogBark", 0.5f, false, 1f)]
    [InlineData("CheckPoint", 0.9f, false, 0.8f)]
    [InlineData("BarrierMotor", 1.9f, false, 0.8f)]
    [InlineData("DoorOpen", 0.55f, false, 1f)]
    [InlineData("DoorClose", 0.45f, false, 1f)]
    [InlineData("MatchChime", 0.8f, false, 0.8f)]
    [InlineData("MismatchBuzz", 0.45f, false, 0.8f)]
    [InlineData("ScannerHum", 1f, true, 0.7f)]
    [InlineData("ScannerAlarm", 1.3f, false, 0.8f)]
    [InlineData("ScannerClear", 0.6f, false, 0.8f)]
    [InlineData("AcceptStamp", 0.4f, false, 1f)]
    [InlineData("RejectBuzzer", 0.75f, false, 0.8f)]
    [InlineData("Coins", 0.9f, false, 0.8f)]
    [InlineData("LevelComplete", 1.8f, false, 0.9f)]
    [InlineData("UiHover", 0.03f, false, 0.5f)]
    [InlineData("Footstep", 0.16f, false, 0.45f)]
    public void The_scene_registry_gives_each_game_sound_a_source_with_a_clip_of_the_same_name(string name, float seconds, bool loop, float volume)
    {
        var source = Source(name);
        // The source must sit on the registry's own object, since that object is what survives a
        // scene change.
        Assert.Same(Registry.Object, source.Object);
        Assert.Equal(name, source.Clip!.Name);
        Assert.Equal(seconds, source.Clip.Length, 3);
        Assert.Equal(loop, source.Loop);
        Assert.Equal(volume, source.Volume, 3);
        Assert.Equal(1f, source.Pitch);
        Assert.False(source.PlayOnEnable);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void The_name_list_holds_every_entry_in_registry_order_and_the_registry_survives_the_scene()
    {
        // Order counts here, so a sound that is added, renamed or moved in the registry needs the
        // same change in this list.
        Assert.Equal(new[]
        {
            "Click", "MainMenu", "GamePlay", "DogSmell", "DogBark", "CheckPoint", "BarrierMotor", "DoorOpen", "DoorClose", "MatchChime", "MismatchBuzz", "ScannerHum", "ScannerAlarm", "ScannerClear", "AcceptStamp", "RejectBuzzer", "Citation", "Coins", "LevelComplete", "UiHover", "Footstep",
        }, Registry.soundNames);
        Assert.Null(Registry.Object.Scene);
        Assert.Equal(Registry.soundNames.Count, Registry.Object.GetComponents<AudioSource>().Count);
    }

    [Fact]
    public void Operations_on_a_name_without_an_entry_change_nothing_and_each_such_name_is_logged_once()
    {
        var log = new CaptureSink();
        _scenes.Host.Log.AddSink(log);
        Registry.Play("GamePlay");
        // Counted after the valid Play, so that its own history entry is not taken for an effect
        // of the bad names.
        var before = Audio.History.Count;

        // Names are case-sensitive: this differs from "GamePlay" in the case of one letter and
        // finds no entry.
        Registry.Play("Gameplay");
        Registry.StopPlaying("Gameplay");
        Registry.Mute("Gameplay");
        Registry.UnMute("");
        Registry.SetVolume("Gameplay", 0.1f);

        Assert.Equal(before, Audio.History.Count);
        Assert.All(Registry.sounds, s => Assert.False(s.sources!.Mute));
        Assert.True(Source("GamePlay").IsPlaying);
        Assert.Equal(0.5f, Source("GamePlay").Volume);
        // Five calls give two lines: the four with "Gameplay" share one, although the last of them
        // comes after the empty name, and the empty name gets its own.
        Assert.Equal(new[] { "No sound named \"Gameplay\" in the registry: nothing plays", "No sound named \"\" in the registry: nothing plays" },
            log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text));
    }

    [Fact]
    public void List_operations_stop_at_the_first_name_without_an_entry()
    {
        // The unknown name sits between two real ones, so GamePlay shows that work done before it
        // is kept, and Click shows that nothing after it is touched.
        var names = new List<string> { "GamePlay", "NoSuchSound", "Click" };

        Registry.MuteSounds(names);
        Assert.True(Source("GamePlay").Mute);
        Assert.False(Source("Click").Mute);

        // Muting everything first gives the unmute something to leave undone: GamePlay becomes
        // audible, and Click stays muted.
        Registry.MuteSounds(Registry.soundNames);
        Registry.UnMuteSounds(names);
        Assert.False(Source("GamePlay").Mute);
        Assert.True(Source("Click").Mute);

        Registry.SetVolume(names, 0.25f);
        Assert.Equal(0.25f, Source("GamePlay").Volume);
        Assert.Equal(0.9f, Source("Click").Volume);
    }

    /// <summary>
    /// Mute and playback are separate states: Play starts the source without clearing Mute, so a
    /// caller who wants the sound heard must also call UnMute.
    /// </summary>
    [Fact]
    public void A_muted_sound_played_again_plays_silently_until_unmuted()
    {
        Registry.Mute("Click");
        Registry.Play("Click");

        Assert.True(Source("Click").IsPlaying);
        Assert.True(Source("Click").Mute);
        Registry.UnMute("Click");
        Assert.False(Source("Click").Mute);
    }

    [Fact]
    public void Unmuting_a_looping_track_that_kept_playing_makes_it_audible_where_it_has_got_to()
    {
        Registry.Play("GamePlay");
        Registry.Mute("GamePlay");
        // Three seconds is well inside the 16-second clip, so the loop has not wrapped and Time
        // can be compared directly with the time run.
        _scenes.RunSeconds(3f);

        Registry.UnMute("GamePlay");

        var music = Source("GamePlay");
        Assert.True(music.IsPlaying);
        Assert.False(music.Mute);
        Assert.InRange(music.Time, 2.9f, 3.1f);
        // A single play entry shows that UnMute did not start the track again.
        Assert.Single(Audio.History, h => h == ("GamePlay", "play"));
    }

    [Fact]
    public void Play_restarts_a_sound_from_its_beginning_and_StopPlaying_stops_it()
    {
        Registry.Play("DogSmell");
        // Half a second is short of the 1.2-second clip, so the loop has not wrapped and the 0
        // read below comes from the restart.
        _scenes.RunSeconds(0.5f);
        Registry.Play("DogSmell");
        Assert.Equal(0f, Source("DogSmell").Time, 3);

        Registry.StopPlaying("DogSmell");
        Assert.False(Source("DogSmell").IsPlaying);
    }

    [Fact]
    public void A_registry_arriving_with_a_new_scene_is_destroyed_and_the_first_keeps_its_sounds_state()
    {
        // Kept before the switch, because Registry is looked up anew through AudioManager.instance
        // at each use and would hide a replacement.
        var first = Registry;
        Registry.Play("GamePlay");
        Registry.Mute("Click");
        Registry.SetVolume("DogBark", 0.2f);
        _scenes.RunSeconds(1f);

        _scenes.Load(ServiceScenes.SceneB);
        _scenes.RunSeconds(1f);

        Assert.Same(first, AudioManager.instance);
        Assert.False(first.IsDestroyed);
        // Index 0 is the registry built by SceneA and index 1 the one built by SceneB.
        Assert.True(_scenes.BuiltRegistries[1].IsDestroyed);
        Assert.Single(_scenes.Host.FindAll<AudioManager>());
        // The sources of the destroyed registry must go with it, or they would be counted here on
        // top of the first one's.
        Assert.Equal(first.soundNames.Count, _scenes.Host.FindAll<AudioSource>().Count);
        Assert.True(Source("GamePlay").IsPlaying);
        // One second before the switch and one after it, with the switching frame between, give
        // about 2; a restart at the switch would give about 1.
        Assert.InRange(Source("GamePlay").Time, 1.9f, 2.1f);
        Assert.True(Source("Click").Mute);
        Assert.Equal(0.2f, Source("DogBark").Volume);
    }
}

public sealed class DuplicateSoundNameTests : IDisposable
{
    /// <summary>
    /// The lambda makes new entries each time a scene is built. The clip names tell the two entries
    /// apart, and neither sets a volume, so both start at the default of 1.
    /// </summary>
    private readonly ServiceScenes _scenes = new(sounds: () => new()
    {
        new AudioManager.Sound { name = "Click", clip = new AudioClip("Click", 0.08f) },
        new AudioManager.Sound { name = "Click", clip = new AudioClip("ClickAgain", 0.08f) },
    });

    public DuplicateSoundNameTests() => _scenes.Load(ServiceScenes.SceneA);
    public void Dispose() => _scenes.Dispose();

    [Fact]
    public void Every_operation_reaches_only_the_first_of_two_entries_with_the_same_name()
    {
        var registry = _scenes.Registry;
        var first = registry.sounds[0].sources!;
        var second = registry.sounds[1].sources!;
        Assert.Equal(new[] { "Click", "Click" }, registry.soundNames);

        registry.Play("Click");
        registry.Mute("Click");
        registry.SetVolume("Click", 0.3f);
        // The list holds Click twice, and both lookups land on the first entry, so the second
        // stays unmuted even here.
        registry.MuteSounds(registry.soundNames);

        Assert.True(first.IsPlaying);
        Assert.True(first.Mute);
        Assert.Equal(0.3f, first.Volume);
        Assert.False(second.IsPlaying);
        Assert.False(second.Mute);
        Assert.Equal(1f, second.Volume);

        registry.StopPlaying("Click");
        Assert.False(first.IsPlaying);
    }
}

public sealed class PlayOnAwakeTests : IDisposable
{
    /// <summary>
    /// No constructor loads a scene in this class: the test does it itself, because the creation of
    /// the registry is the event under test.
    /// </summary>
    private readonly ServiceScenes _scenes = new(sounds: () => new()
    {
        new AudioManager.Sound { name = "Ambience", clip = new AudioClip("Ambience", 4f), volume = 0.3f, loop = true, playOnAwake = true },
        new AudioManager.Sound { name = "Click", clip = new AudioClip("Click", 0.08f) },
    });

    public void Dispose() => _scenes.Dispose();

    [Fact]
    public void An_entry_set_to_play_on_awake_starts_with_its_own_settings_when_the_registry_is_created()
    {
        _scenes.Load(ServiceScenes.SceneA);

        var ambience = _scenes.Source("Ambience");
        // Nothing has called Play, so the sound can only have been started by the registry's
        // set-up. Click, which lacks the flag, is the contrasting case.
        Assert.True(ambience.IsPlaying);
        Assert.True(ambience.PlayOnEnable);
        Assert.Equal(0.3f, ambience.Volume);
        Assert.False(_scenes.Source("Click").IsPlaying);
    }
}
