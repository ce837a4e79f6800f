using System.Diagnostics;
using Checkpoint.Host;
using Raylib_cs;

namespace Checkpoint.Desktop;

/// <summary>
/// Plays audio sources through the sound device. Each clip's recipe is synthesised once; each source plays
/// its own sound made from that wave so volume and pitch stay per source (raylib's sound aliases do not
/// play here). Looping sources are restarted by <see cref="Update"/> when their sound ends.
/// </summary>
internal sealed class RaylibAudioBackend : IAudioBackend, IDisposable
{
    private sealed class Voice
    {
        public required SoundRecipe Recipe;
        public Sound Sound;
        public bool Playing;
        public double StartedAt;
        public float Length;
    }

    private readonly Dictionary<SoundRecipe, (Wave Wave, float Length)> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioSource, Voice> _voices = new(ReferenceEqualityComparer.Instance);
    private readonly Stopwatch _clock = Stopwatch.StartNew();

    /// <summary>Times a looping sound was started again at its end.</summary>
    public int Restarts { get; private set; }

    // The sounds of the sources there are when the backend starts are synthesised on workers, so the first
    // frame does not wait for the music; a sound asked for before its samples are ready waits for them.
    private readonly Dictionary<SoundRecipe, Task<float[]>> _synth = new(ReferenceEqualityComparer.Instance);

    /// <summary>Opens nothing itself: call once the audio device is ready. Starts making the sounds of the host's sources.</summary>
    private readonly AudioMix _mix;
    private int _mixRevision;

    public RaylibAudioBackend(GameHost host)
    {
        _mix = host.AudioMix;
        _mixRevision = _mix.Revision;
        foreach (var source in host.FindAll<AudioSource>()) Prepare(source.Clip);
    }

    /// <summary>Starts making a clip's samples on a worker, unless they are made or being made.</summary>
    public void Prepare(AudioClip? clip)
    {
        var recipe = RecipeOf(clip);
        if (!_clips.ContainsKey(recipe) && !_synth.ContainsKey(recipe)) _synth[recipe] = Task.Run(() => SoundSynth.Make(recipe));
    }

    private static SoundRecipe RecipeOf(AudioClip? clip) => clip?.Recipe ?? SoundSynth.Blip;

    private (Wave Wave, float Length) Base(SoundRecipe recipe)
    {
        if (_clips.TryGetValue(recipe, out var c)) return c;
        var samples = _synth.Remove(recipe, out var job) ? job.GetAwaiter().GetResult() : SoundSynth.Make(recipe);
        var wave = Raylib.LoadWaveFromMemory(".wav", SoundSynth.ToWav(samples));
        c = (wave, samples.Length / (float)SoundSynth.SampleRate);
        _clips[recipe] = c;
        return c;
    }

    private Voice? VoiceOf(AudioSource source)
    {
        if (source.Clip == null) return null;
        var recipe = RecipeOf(source.Clip);
        if (_voices.TryGetValue(source, out var v) && v.Recipe == recipe) return v;
        if (v != null) Unload(v);
        var (wave, length) = Base(recipe);
        var sound = Raylib.IsWaveValid(wave) ? Raylib.LoadSoundFromWave(wave) : default;
        v = new Voice { Recipe = recipe, Sound = sound, Length = length };
        _voices[source] = v;
        return v;
    }

    /// <summary>Whether the device is playing the source's sound right now (not just our bookkeeping).</summary>
    public bool DeviceIsPlaying(AudioSource source)
        => _voices.TryGetValue(source, out var v) && Valid(v) && Raylib.IsSoundPlaying(v.Sound);

    private static bool Valid(Voice v) => Raylib.IsSoundValid(v.Sound);

    private void Apply(AudioSource s, Voice v)
    {
        if (!Valid(v)) return;
        Raylib.SetSoundVolume(v.Sound, s.Mute ? 0f : s.Volume * _mix.Gain(s.Clip?.Category ?? SoundCategory.Effects));
        Raylib.SetSoundPitch(v.Sound, Math.Clamp(s.Pitch, 0.05f, 4f));
    }

    public void Play(AudioSource source)
    {
        var v = VoiceOf(source);
        if (v == null) return;
        Apply(source, v);
        if (Valid(v)) Raylib.PlaySound(v.Sound);
        v.Playing = true;
        v.StartedAt = _clock.Elapsed.TotalSeconds;
    }

    public void Stop(AudioSource source)
    {
        if (!_voices.TryGetValue(source, out var v)) return;
        if (Valid(v)) Raylib.StopSound(v.Sound);
        v.Playing = false;
    }

    public void Changed(AudioSource source)
    {
        if (_voices.TryGetValue(source, out var v)) Apply(source, v);
    }

    public bool IsPlaying(AudioSource source)
    {
        if (!_voices.TryGetValue(source, out var v) || !v.Playing) return false;
        if (source.Loop) return true;
        return Elapsed(source, v) < v.Length;
    }

    public float Position(AudioSource source)
    {
        if (!_voices.TryGetValue(source, out var v) || !v.Playing) return 0f;
        float t = Elapsed(source, v);
        return source.Loop ? t % Math.Max(1e-3f, v.Length) : Math.Min(t, v.Length);
    }

    private float Elapsed(AudioSource s, Voice v) => (float)(_clock.Elapsed.TotalSeconds - v.StartedAt) * Math.Clamp(s.Pitch, 0.05f, 4f);

    public void Release(AudioSource source)
    {
        if (_voices.Remove(source, out var v)) Unload(v);
    }

    /// <summary>Once a frame: restart looping sounds that reached their end; forget finished one-shots.</summary>
    public void Update()
    {
        bool remix = _mix.Revision != _mixRevision;
        _mixRevision = _mix.Revision;
        foreach (var (source, v) in _voices)
        {
            if (remix) Apply(source, v);
            if (!v.Playing) continue;
            if (source.Loop)
            {
                if (Valid(v) && !Raylib.IsSoundPlaying(v.Sound))
                {
                    Raylib.PlaySound(v.Sound);
                    v.StartedAt = _clock.Elapsed.TotalSeconds;
                    Restarts++;
                }
            }
            else if (Elapsed(source, v) >= v.Length) v.Playing = false;
        }
    }

    private static void Unload(Voice v)
    {
        if (!Valid(v)) return;
        Raylib.StopSound(v.Sound);
        Raylib.UnloadSound(v.Sound);
        v.Sound = default;
    }

    public void Dispose()
    {
        foreach (var v in _voices.Values) Unload(v);
        _voices.Clear();
        foreach (var c in _clips.Values) if (Raylib.IsWaveValid(c.Wave)) Raylib.UnloadWave(c.Wave);
        _clips.Clear();
    }
}
