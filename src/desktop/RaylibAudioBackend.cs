using System.Diagnostics;
using Checkpoint.Host;
using Raylib_cs;

namespace Checkpoint.Desktop;

/// <summary>
/// Plays audio sources through the sound device. Each clip name is synthesised once; each source plays
/// its own alias of that sound so volume and pitch stay per source. Looping sources are restarted by
/// <see cref="Update"/> when their sound ends.
/// </summary>
internal sealed class RaylibAudioBackend : IAudioBackend, IDisposable
{
    private sealed class Voice
    {
        public required string ClipName;
        public Sound Sound;
        public bool Playing;
        public double StartedAt;
        public float Length;
    }

    private readonly Dictionary<string, (Sound Sound, float Length)> _clips = new();
    private readonly Dictionary<AudioSource, Voice> _voices = new(ReferenceEqualityComparer.Instance);
    private readonly Stopwatch _clock = Stopwatch.StartNew();

    /// <summary>Opens nothing itself: call once the audio device is ready. Synthesises the known sounds at once.</summary>
    public RaylibAudioBackend()
    {
        foreach (var name in SoundSynth.Known) Base(name);
    }

    private (Sound Sound, float Length) Base(string name)
    {
        if (_clips.TryGetValue(name, out var c)) return c;
        var samples = SoundSynth.Make(name);
        var wave = Raylib.LoadWaveFromMemory(".wav", SoundSynth.ToWav(samples));
        var sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        c = (sound, samples.Length / (float)SoundSynth.SampleRate);
        _clips[name] = c;
        return c;
    }

    private Voice? VoiceOf(AudioSource source)
    {
        var name = source.Clip?.Name;
        if (name == null) return null;
        if (_voices.TryGetValue(source, out var v) && v.ClipName == name) return v;
        if (v != null) Unload(v);
        var (sound, length) = Base(name);
        // An alias of an invalid sound crashes raylib: without a valid base, the voice stays silent.
        var alias = Raylib.IsSoundValid(sound) ? Raylib.LoadSoundAlias(sound) : sound;
        v = new Voice { ClipName = name, Sound = alias, Length = length };
        _voices[source] = v;
        return v;
    }

    private static bool Valid(Voice v) => Raylib.IsSoundValid(v.Sound);

    private static void Apply(AudioSource s, Voice v)
    {
        if (!Valid(v)) return;
        Raylib.SetSoundVolume(v.Sound, s.Mute ? 0f : s.Volume);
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
        foreach (var (source, v) in _voices)
        {
            if (!v.Playing) continue;
            if (source.Loop)
            {
                if (Valid(v) && !Raylib.IsSoundPlaying(v.Sound))
                {
                    Raylib.PlaySound(v.Sound);
                    v.StartedAt = _clock.Elapsed.TotalSeconds;
                }
            }
            else if (Elapsed(source, v) >= v.Length) v.Playing = false;
        }
    }

    private void Unload(Voice v)
    {
        if (!Valid(v)) return;
        if (Raylib.IsSoundPlaying(v.Sound)) Raylib.StopSound(v.Sound);
        bool isBase = false;
        foreach (var c in _clips.Values) if (c.Sound.Stream.Buffer == v.Sound.Stream.Buffer) isBase = true;
        if (!isBase) Raylib.UnloadSoundAlias(v.Sound);
    }

    public void Dispose()
    {
        foreach (var v in _voices.Values) Unload(v);
        _voices.Clear();
        foreach (var c in _clips.Values) if (Raylib.IsSoundValid(c.Sound)) Raylib.UnloadSound(c.Sound);
        _clips.Clear();
    }
}
