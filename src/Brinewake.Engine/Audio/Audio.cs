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
    /// <summary>Changes the volume of what <paramref name="source"/> is playing now.</summary>
    void SetVolume(AudioSource source, float volume) { }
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
    private readonly Dictionary<AudioSource, float> _volumes = new();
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
        _volumes[source] = volume;
    }

    public void SetVolume(AudioSource source, float volume) => _volumes[source] = volume;

    /// <summary>The volume <paramref name="source"/> was last played or set at; NaN if it never played.</summary>
    public float VolumeOf(AudioSource source) => _volumes.TryGetValue(source, out var v) ? v : float.NaN;

    public void Stop(AudioSource source)
    {
        _playingUntil.Remove(source);
        _volumes.Remove(source);
    }
    public bool IsPlaying(AudioSource source) => _playingUntil.TryGetValue(source, out var until) && until > _clock;
    public void SetMasterVolume(float volume) => MasterVolume = volume;

    /// <summary>Advances the silent clock, so a played clip counts as playing for its length.</summary>
    public void Tick(float unscaledDelta) => _clock += unscaledDelta;
}

/// <summary>What a sound is, for the player's volume settings.</summary>
public enum AudioChannel { Effects, Music }

/// <summary>
/// The runtime's audio: the backend, the game's own volume (<see cref="Volume"/>), and the
/// player's settings on top of it: a master volume, one volume per channel and a mute.
/// </summary>
public sealed class AudioSystem
{
    private float _volume = 1f, _master = 1f, _music = 1f, _effects = 1f;
    private bool _suspended, _muted;
    private readonly List<AudioSource> _enabled = new();

    internal AudioSystem(IAudioBackend backend) => Backend = backend;

    public IAudioBackend Backend { get; }

    /// <summary>Global volume, 0..1.</summary>
    public float Volume
    {
        get => _volume;
        set { _volume = Unit(value); ApplyMaster(); }
    }

    /// <summary>
    /// Set while something outside the game (a full-screen advertisement) has the sound: silent
    /// whatever <see cref="Volume"/> says, which applies again once it is cleared.
    /// </summary>
    public bool Suspended
    {
        get => _suspended;
        set { _suspended = value; ApplyMaster(); }
    }

    /// <summary>The player's master volume, 0..1, under the game's own <see cref="Volume"/>.</summary>
    public float MasterVolume
    {
        get => _master;
        set { _master = Unit(value); ApplyMaster(); }
    }

    public bool Muted
    {
        get => _muted;
        set { _muted = value; ApplyMaster(); }
    }

    public float MusicVolume
    {
        get => _music;
        set { _music = Unit(value); ApplyChannels(); }
    }

    public float EffectsVolume
    {
        get => _effects;
        set { _effects = Unit(value); ApplyChannels(); }
    }

    /// <summary>What the backend plays a source at: its own volume under its channel's.</summary>
    public float VolumeOf(AudioSource source) =>
        source.Volume * (source.Channel == AudioChannel.Music ? _music : _effects);

    private static float Unit(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);

    private void ApplyMaster() => Backend.SetMasterVolume(_suspended || _muted ? 0f : _volume * _master);

    // A channel's new volume reaches what is already sounding, the music's loop above all.
    private void ApplyChannels()
    {
        for (int i = 0; i < _enabled.Count; i++)
            if (_enabled[i].IsPlaying) Backend.SetVolume(_enabled[i], VolumeOf(_enabled[i]));
    }

    internal void SourceEnabled(AudioSource s) => _enabled.Add(s);
    internal void SourceDisabled(AudioSource s) => _enabled.Remove(s);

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
    public AudioChannel Channel { get; set; } = AudioChannel.Effects;

    public bool IsPlaying => Runtime.Audio.Backend.IsPlaying(this);

    protected internal override void OnEnable()
    {
        Runtime.Audio.SourceEnabled(this);
        if (PlayOnAwake) Play();
    }

    protected internal override void OnDisable()
    {
        Runtime.Audio.SourceDisabled(this);
        Runtime.Audio.Backend.Stop(this);
    }

    /// <summary>Plays the clip from its beginning; nothing when there is no clip.</summary>
    public void Play()
    {
        if (Clip == null) return;
        Runtime.Audio.Backend.Play(this, Clip, Runtime.Audio.VolumeOf(this), Loop);
    }

    public void PlayOneShot(AudioClip clip) => Runtime.Audio.Backend.Play(this, clip, Runtime.Audio.VolumeOf(this), false);

    public void Stop() => Runtime.Audio.Backend.Stop(this);
}
