using Checkpoint.Host;

namespace Checkpoint.Game;

/// <summary>
/// The registry of named sounds, kept alive across scene loads. Callers name a sound; the first entry
/// of that name is used. Single-name operations ignore unknown names; list operations stop at the first. An
/// unknown name is logged, once per name.
/// </summary>
public class AudioManager : Component
{
    /// <summary>One registry entry, filled in the scene.</summary>
    public class Sound
    {
        public string name = "";
        public AudioClip? clip;
        public float volume = 1f;
        public float pitch = 1f;
        public AudioSource? sources;
        public bool loop;
        public bool playOnAwake;
    }

    public static AudioManager? instance { get => GameSession.Current.AudioManager; set => GameSession.Current.AudioManager = value; }

    public List<string> soundNames = new();
    public List<Sound> sounds = new();

    // The slot must not keep a destroyed object (and through it its whole scene) alive.
    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void OnCreate()
    {
        if (instance != null && !instance.IsDestroyed && instance.Host == Host)
        {
            Host.Destroy(Object);
            return;
        }
        instance = this;
        Host.KeepAcrossSceneLoads(Object);
        foreach (var s in sounds)
        {
            var source = Object.AddComponent(new AudioSource { Clip = s.clip });
            source.Volume = s.volume;
            source.Pitch = s.pitch;
            source.Loop = s.loop;
            // The source is already enabled here, so play-when-enabled has to start it now, once it is set up.
            source.PlayOnEnable = s.playOnAwake;
            if (s.playOnAwake && source.IsActiveAndEnabled) source.Play();
            s.sources = source;
        }
        soundNames = new List<string>(sounds.Count);
        foreach (var s in sounds) soundNames.Add(s.name);
    }

    private Sound? Find(string name)
    {
        foreach (var s in sounds) if (s.name == name) return s;
        // Nothing plays for a name the registry lacks; said once per name, so a misspelt one is found, not heard missing.
        if (_unknown.Add(name)) Log.Error($"No sound named \"{name}\" in the registry: nothing plays");
        return null;
    }

    private readonly HashSet<string> _unknown = new(StringComparer.Ordinal);

    /// <summary>Raised with the name after a sound of the registry was started (muted or not), for the captions.</summary>
    public event Action<string>? Played;

    public void Play(string name) => Play(name, name);

    /// <summary>Starts a sound that stands for another event here: the captions name <paramref name="captionAs"/>.</summary>
    public void Play(string name, string captionAs)
    {
        var s = Find(name);
        if (s?.sources == null) return;
        s.sources.Play();
        Played?.Invoke(ReferenceEquals(name, captionAs) ? s.name : captionAs);
    }
    public void Mute(string name) { var s = Find(name)?.sources; if (s != null) s.Mute = true; }
    public void UnMute(string name) { var s = Find(name)?.sources; if (s != null) s.Mute = false; }
    public void SetVolume(string name, float volume) { var s = Find(name)?.sources; if (s != null) s.Volume = volume; }
    public void StopPlaying(string name) => Find(name)?.sources?.Stop();

    public void SetVolume(List<string> name, float volume)
    {
        foreach (var n in name)
        {
            var s = Find(n);
            if (s == null) return;
            if (s.sources != null) s.sources.Volume = volume;
        }
    }

    public void MuteSounds(List<string> names) => Walk(names, true);
    public void UnMuteSounds(List<string> names) => Walk(names, false);

    private void Walk(List<string> names, bool mute)
    {
        foreach (var n in names)
        {
            var s = Find(n);
            if (s == null) return;
            if (s.sources != null) s.sources.Mute = mute;
        }
    }
}
