namespace Brinewake.Engine;

/// <summary>A sound as mono samples in -1..1; the game synthesizes them in code.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public float Length => SampleRate > 0 ? Samples.Length / (float)SampleRate : 0f;

    /// <summary>Host-side handle (the loaded sound); the engine never reads it.</summary>
    public object? HostData { get; set; }
}

/// <summary>Plays clips for the engine. The host implements it over a sound device.</summary>
public interface IAudioBackend
{
    /// <summary>Starts <paramref name="clip"/> from its beginning for <paramref name="source"/>, replacing what it played.</summary>
    void Play(AudioSource source, AudioClip clip, float volume, bool loop);
    void Stop(AudioSource source);
    bool IsPlaying(AudioSource source);
    /// <summary>The global volume, 0..1.</summary>
    void SetMasterVolume(float volume);
    /// <summary>Called once per frame with the unscaled frame time, so the backend can restart loops, update volumes and keep its clock.</summary>
    void Tick(float unscaledDelta);
}

/// <summary>No sound device: plays nothing, remembers what it was asked to play lately.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    /// <summary>
    /// How many of the latest plays <see cref="Played"/> keeps: the host runs on this backend for a
    /// whole session when there is no sound device, and the record must not grow with it.
    /// </summary>
    public const int PlayedLimit = 1024;

    private readonly Dictionary<AudioSource, double> _playingUntil = new();
    private double _clock;

    /// <summary>The clip names played, oldest first; at most <see cref="PlayedLimit"/> of the latest.</summary>
    public List<string> Played { get; } = new();
    public float MasterVolume { get; private set; } = 1f;

    public void Play(AudioSource source, AudioClip clip, float volume, bool loop)
    {
        // Half the record goes at once, so dropping the oldest costs little per play.
        if (Played.Count == PlayedLimit) Played.RemoveRange(0, PlayedLimit / 2);
        Played.Add(clip.Name);
        _playingUntil[source] = loop ? double.MaxValue : _clock + clip.Length;
    }

    public void Stop(AudioSource source) => _playingUntil.Remove(source);
    public bool IsPlaying(AudioSource source) => _playingUntil.TryGetValue(source, out var until) && until > _clock;
    public void SetMasterVolume(float volume) => MasterVolume = volume;

    /// <summary>Advances the silent clock, so a played clip counts as playing for its length.</summary>
    public void Tick(float unscaledDelta) => _clock += unscaledDelta;
}

/// <summary>The runtime's audio: the global volume and the backend.</summary>
public sealed class AudioSystem
{
    private float _volume = 1f;
    private bool _suspended;

    internal AudioSystem(IAudioBackend backend) => Backend = backend;

    public IAudioBackend Backend { get; }

    /// <summary>Global volume, 0..1.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            Backend.SetMasterVolume(_suspended ? 0f : _volume);
        }
    }

    /// <summary>
    /// Set while something outside the game (a full-screen advertisement) has the sound: silent
    /// whatever <see cref="Volume"/> says, which applies again once it is cleared.
    /// </summary>
    public bool Suspended
    {
        get => _suspended;
        set
        {
            _suspended = value;
            Backend.SetMasterVolume(_suspended ? 0f : _volume);
        }
    }

    internal void Tick(float unscaledDelta) => Backend.Tick(unscaledDelta);

    internal void ComponentRemoved(Component c)
    {
        if (c is AudioSource src) Backend.Stop(src);
    }
}

/// <summary>A sound source on an object: one clip, played from the start on request.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip { get; set; }
    public float Volume { get; set; } = 1f;
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; }

    public bool IsPlaying => Runtime.Audio.Backend.IsPlaying(this);

    protected internal override void OnEnable()
    {
        if (PlayOnAwake) Play();
    }

    protected internal override void OnDisable() => Runtime.Audio.Backend.Stop(this);

    /// <summary>Plays the clip from its beginning; nothing when there is no clip.</summary>
    public void Play()
    {
        if (Clip == null) return;
        Runtime.Audio.Backend.Play(this, Clip, Volume, Loop);
    }

    public void PlayOneShot(AudioClip clip) => Runtime.Audio.Backend.Play(this, clip, Volume, false);

    public void Stop() => Runtime.Audio.Backend.Stop(this);
}
