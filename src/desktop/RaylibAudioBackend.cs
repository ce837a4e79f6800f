using System.Diagnostics;
using Checkpoint.Host;
using Raylib_cs;

namespace Checkpoint.Desktop;

/// <summary>
/// Plays audio sources through the sound device. Each clip name is synthesised once; each source plays
/// its own sound made from that wave so volume and pitch stay per source (raylib's sound aliases do not
/// play here). Looping sources are restarted by <see cref="Update"/> when their sound ends.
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

    private readonly Dictionary<string, (Wave Wave, float Length)> _clips = new();
    private readonly Dictionary<AudioSource, Voice> _voices = new(ReferenceEqualityComparer.Instance);
    private readonly Stopwatch _clock = Stopwatch.StartNew();

    /// <summary>Times a looping sound was started again at its end.</summary>
    public int Restarts { get; private set; }

    // The known sounds are synthesised on a worker at start-up so the first frame does not wait for the
    // music; a sound asked for before its samples are ready waits for them.
    private readonly Dictionary<string, Task<float[]>> _synth = new();

    /// <summary>Opens nothing itself: call once the audio device is ready.</summary>
    public RaylibAudioBackend()
    {
        foreach (var name in SoundSynth.Known)
        {
            var n = name;
            _synth[n] = Task.Run(() => SoundSynth.Make(n));
        }
    }

    private (Wave Wave, float Length) Base(string name)
    {
        if (_clips.TryGetValue(name, out var c)) return c;
        var samples = _synth.TryGetValue(name, out var job) ? job.GetAwaiter().GetResult() : SoundSynth.Make(name);
        var wave = Raylib.LoadWaveFromMemory(".wav", SoundSynth.ToWav(samples));
        c = (wave, samples.Length / (float)SoundSynth.SampleRate);
        _clips[name] = c;
        return c;
    }

    private Voice? VoiceOf(AudioSource source)
    {
        var name = source.Clip?.Name;
        if (name == null) return null;
        if (_voices.TryGetValue(source, out var v) && v.ClipName == name) return v;
        if (v != null) Unload(v);
        var (wave, length) = Base(name);
        var sound = Raylib.IsWaveValid(wave) ? Raylib.LoadSoundFromWave(wave) : default;
        v = new Voice { ClipName = name, Sound = sound, Length = length };
        _voices[source] = v;
        return v;
    }

    /// <summary>Whether the device is playing the source's sound right now (not just our bookkeeping).</summary>
    public bool DeviceIsPlaying(AudioSource source)
        => _voices.TryGetValue(source, out var v) && Valid(v) && Raylib.IsSoundPlaying(v.Sound);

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
