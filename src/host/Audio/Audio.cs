namespace Checkpoint.Host;

/// <summary>Which volume of the mix a sound answers to, beside the master volume.</summary>
public enum SoundCategory { Effects, Music }

/// <summary>
/// The player's volumes, each 0..1, applied by the audio backend on top of every source's own volume: a
/// source sounds at its volume × <see cref="Master"/> × its category's volume. Muting a source silences it
/// whatever these say.
/// </summary>
public sealed class AudioMix
{
    private float _master = 1f, _music = 1f, _effects = 1f;

    public float Master { get => _master; set => Set(ref _master, value); }
    public float Music { get => _music; set => Set(ref _music, value); }
    public float Effects { get => _effects; set => Set(ref _effects, value); }
    /// <summary>Counts changes, so a backend re-applies volumes only when one happened.</summary>
    public int Revision { get; private set; }

    public float Gain(SoundCategory category) => _master * (category == SoundCategory.Music ? _music : _effects);

    private void Set(ref float field, float value)
    {
        float v = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
        if (v == field) return;
        field = v;
        Revision++;
    }
}

/// <summary>A sound by name and length, and how it is made: the desktop makes its samples from the recipe.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float lengthSeconds, SoundRecipe? recipe = null, SoundCategory category = SoundCategory.Effects)
    {
        Name = name;
        Length = lengthSeconds;
        Recipe = recipe;
        Category = category;
    }

    public SoundCategory Category { get; }

    public string Name { get; }
    public float Length { get; }
    /// <summary>How the samples are made; a clip without one sounds as a short neutral blip.</summary>
    public SoundRecipe? Recipe { get; }
    public override string ToString() => Name;
}

/// <summary>Plays sources. The headless backend only keeps time; the desktop one plays through the sound device.</summary>
public interface IAudioBackend
{
    void Play(AudioSource source);
    void Stop(AudioSource source);
    /// <summary>Volume, pitch, mute or loop changed on a source.</summary>
    void Changed(AudioSource source);
    bool IsPlaying(AudioSource source);
    /// <summary>Playback position in seconds.</summary>
    float Position(AudioSource source);
    /// <summary>The source's object is gone.</summary>
    void Release(AudioSource source);
}

/// <summary>
/// Keeps playback state without a device: a source plays from its start for its clip's length divided by
/// its pitch (for ever when looping), in unscaled time, so muting never stops it.
/// </summary>
public sealed class HeadlessAudioBackend : IAudioBackend
{
    private readonly Dictionary<AudioSource, double> _started = new();
    public List<(string Clip, string Event)> History { get; } = new();

    public void Play(AudioSource source)
    {
        _started[source] = source.Host.Clock.UnscaledTime;
        History.Add((source.Clip?.Name ?? "", "play"));
    }

    public void Stop(AudioSource source)
    {
        if (_started.Remove(source)) History.Add((source.Clip?.Name ?? "", "stop"));
    }

    public void Changed(AudioSource source) { }

    public bool IsPlaying(AudioSource source)
    {
        if (!_started.TryGetValue(source, out _)) return false;
        if (source.Loop || source.Clip == null) return source.Clip != null;
        return Position(source) < source.Clip.Length;
    }

    public float Position(AudioSource source)
    {
        if (!_started.TryGetValue(source, out var t0) || source.Clip == null) return 0f;
        float elapsed = (float)(source.Host.Clock.UnscaledTime - t0) * Math.Max(0.01f, source.Pitch);
        return source.Loop ? elapsed % Math.Max(1e-3f, source.Clip.Length) : Math.Min(elapsed, source.Clip.Length);
    }

    public void Release(AudioSource source) => _started.Remove(source);
}

/// <summary>
/// A playback source on an object: clip, volume (0..1), pitch, loop, mute, play when enabled. Playback runs
/// in unscaled time (a paused game keeps its music); muting silences without stopping; disabling or
/// deactivating stops it; <see cref="Play"/> on a source without a clip, or not active and enabled, does nothing.
/// Settings can be made before the source is attached.
/// </summary>
public sealed class AudioSource : Component
{
    private float _volume = 1f, _pitch = 1f;
    private bool _mute, _loop;

    public AudioClip? Clip { get; set; }
    public float Volume { get => _volume; set { _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f; Changed(); } }
    public float Pitch { get => _pitch; set { _pitch = float.IsFinite(value) ? value : 1f; Changed(); } }
    public bool Loop { get => _loop; set { _loop = value; Changed(); } }
    /// <summary>Silences the source; playback goes on.</summary>
    public bool Mute { get => _mute; set { _mute = value; Changed(); } }

    // Settings may be made before the source is attached to an object.
    private void Changed() { if (Object != null) Host.Audio.Changed(this); }
    public bool PlayOnEnable { get; set; }

    public bool IsPlaying => Object != null && Host.Audio.IsPlaying(this);
    /// <summary>How loud it sounds: silent when muted, else its volume through the host's mix for its clip's category.</summary>
    public float EffectiveVolume => Mute ? 0f : Volume * (Object != null ? Host.AudioMix.Gain(Clip?.Category ?? SoundCategory.Effects) : 1f);
    public float Time => Object != null ? Host.Audio.Position(this) : 0f;

    /// <summary>Starts from the beginning (restarts when already playing). Needs a clip and an active, enabled source.</summary>
    public void Play()
    {
        if (Clip == null || !IsActiveAndEnabled) return;
        Host.Audio.Stop(this);
        Host.Audio.Play(this);
    }

    public void Stop() { if (Object != null) Host.Audio.Stop(this); }

    protected internal override void OnEnable()
    {
        if (PlayOnEnable) Play();
    }

    protected internal override void OnDisable() => Host.Audio.Stop(this);
    protected internal override void OnDestroy() => Host.Audio.Release(this);
}
