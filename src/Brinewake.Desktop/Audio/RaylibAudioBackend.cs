using Brinewake.Desktop.Platform;
using Brinewake.Engine;
using Raylib_cs;

namespace Brinewake.Desktop.Audio;

/// <summary>
/// Plays the game's synthesized clips through the sound device. Each clip is loaded once; each
/// source plays through its own alias of it, so two sources never cut each other off.
/// </summary>
internal sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    private sealed class Voice
    {
        public AudioClip? Clip;
        public Sound Alias;
        public bool Loop;
        public bool Playing;
    }

    private sealed class LoadedClip
    {
        public Sound Sound;
        public AudioClip Clip = null!;
        public int LastUsed;
    }

    private readonly Dictionary<AudioSource, Voice> _voices = new();
    private readonly List<AudioSource> _gone = new();
    private readonly List<LoadedClip> _clips = new();
    private int _ticks;

    private RaylibAudioBackend() { }

    /// <summary>The device backend, or the silent one (after one log line) when there is no sound device.</summary>
    public static IAudioBackend Open(Log log)
    {
        bool ready = false;
        // With no card the sound library prints dozens of lines; one of ours says it all.
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Native.WithoutStderr(() =>
        {
            Raylib.InitAudioDevice();
            ready = Raylib.IsAudioDeviceReady();
        });
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!ready)
        {
            log.Info("No audio device found; the game runs silent.");
            return new SilentAudioBackend();
        }
        return new RaylibAudioBackend();
    }

    public void Play(AudioSource source, AudioClip clip, float volume, bool loop)
    {
        if (clip.Samples.Length == 0 || clip.SampleRate <= 0) return;
        if (!_voices.TryGetValue(source, out var v)) _voices[source] = v = new Voice();
        if (!ReferenceEquals(v.Clip, clip))
        {
            if (v.Clip != null) Raylib.UnloadSoundAlias(v.Alias);
            v.Alias = Raylib.LoadSoundAlias(Load(clip));
            v.Clip = clip;
        }
        if (clip.HostData is LoadedClip lc) lc.LastUsed = _ticks;
        v.Loop = loop;
        v.Playing = true;
        Raylib.SetSoundVolume(v.Alias, Math.Clamp(volume, 0f, 1f));
        Raylib.StopSound(v.Alias);
        Raylib.PlaySound(v.Alias);
    }

    public void Stop(AudioSource source)
    {
        if (!_voices.TryGetValue(source, out var v)) return;
        v.Playing = false;
        if (v.Clip != null) Raylib.StopSound(v.Alias);
    }

    public bool IsPlaying(AudioSource source) =>
        _voices.TryGetValue(source, out var v) && v.Clip != null && v.Playing && (v.Loop || Raylib.IsSoundPlaying(v.Alias));

    public void SetMasterVolume(float volume) => Raylib.SetMasterVolume(Math.Clamp(volume, 0f, 1f));

    public void SetVolume(AudioSource source, float volume)
    {
        if (_voices.TryGetValue(source, out var v) && v.Clip != null) Raylib.SetSoundVolume(v.Alias, Math.Clamp(volume, 0f, 1f));
    }

    public void Tick(float unscaledDelta)
    {
        foreach (var kv in _voices)
        {
            var v = kv.Value;
            if (!v.Playing || v.Clip == null || Raylib.IsSoundPlaying(v.Alias)) continue;
            // Finished: a loop starts over, a one-shot is done.
            if (v.Loop) Raylib.PlaySound(v.Alias);
            else v.Playing = false;
        }
        // Now and then, let go of the voices of sources that were removed.
        if (++_ticks % 300 != 0) return;
        foreach (var kv in _voices) if (kv.Key.IsDestroyed) _gone.Add(kv.Key);
        foreach (var s in _gone)
        {
            var v = _voices[s];
            if (v.Clip != null) { Raylib.StopSound(v.Alias); Raylib.UnloadSoundAlias(v.Alias); }
            _voices.Remove(s);
        }
        _gone.Clear();
        ForgetIdleClips();
    }

    /// <summary>
    /// Scenes make their sounds afresh when they load; a clip unplayed for a minute that no source
    /// holds any more is let go (it loads again if it is played).
    /// </summary>
    private void ForgetIdleClips()
    {
        for (int i = _clips.Count - 1; i >= 0; i--)
        {
            var c = _clips[i];
            if (_ticks - c.LastUsed < 3600) continue;
            bool held = false;
            foreach (var kv in _voices)
                if (ReferenceEquals(kv.Value.Clip, c.Clip)) { held = true; break; }
            if (held) continue;
            Raylib.UnloadSound(c.Sound);
            c.Clip.HostData = null;
            _clips.RemoveAt(i);
        }
    }

    private Sound Load(AudioClip clip)
    {
        if (clip.HostData is LoadedClip loaded) return loaded.Sound;
        var samples = clip.Samples;
        var pcm = (short*)Raylib.MemAlloc((uint)(samples.Length * sizeof(short)));
        for (int i = 0; i < samples.Length; i++)
        {
            float s = samples[i];
            s = float.IsNaN(s) ? 0f : Math.Clamp(s, -1f, 1f);
            pcm[i] = (short)(s * 32767f);
        }
        var wave = new Wave { SampleCount = (uint)samples.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = pcm };
        var sound = Raylib.LoadSoundFromWave(wave);
        Raylib.MemFree(pcm);
        var entry = new LoadedClip { Sound = sound, Clip = clip, LastUsed = _ticks };
        clip.HostData = entry;
        _clips.Add(entry);
        return sound;
    }

    public void Close()
    {
        foreach (var v in _voices.Values) if (v.Clip != null) Raylib.UnloadSoundAlias(v.Alias);
        _voices.Clear();
        foreach (var c in _clips) Raylib.UnloadSound(c.Sound);
        _clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
