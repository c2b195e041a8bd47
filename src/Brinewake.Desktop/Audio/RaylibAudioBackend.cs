using Brinewake.Desktop.Platform;
using Brinewake.Engine;
using Raylib_cs;

namespace Brinewake.Desktop.Audio;

/// <summary>
/// Plays the game's synthesized clips through the sound device. Each clip is loaded once; each
/// source plays a one-shot through its own alias of it, so two sources never cut each other off. A
/// loop (the music, a hum) plays through an audio stream of its own that <see cref="LoopFeed"/>
/// keeps filling across the loop point, so it never stops to be restarted.
/// </summary>
internal sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    private sealed class Voice
    {
        public AudioClip? Clip;
        public Sound Alias;
        /// <summary>The clip <see cref="Alias"/> plays, or null when the voice has no alias.</summary>
        public AudioClip? AliasClip;
        public AudioStream Stream;
        public bool HasStream;
        public int StreamRate;
        public int Cursor;
        public bool Loop;
        public bool Playing;
    }

    /// <summary>
    /// Frames in each of a stream's two buffers: 185 ms at the game's 22,050 Hz, so a frame that
    /// comes late (a scene load) does not starve the card before the next refill.
    /// </summary>
    private const int StreamFrames = 4096;
    private readonly short[] _feed = new short[StreamFrames];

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
        volume = Math.Clamp(volume, 0f, 1f);
        v.Loop = loop;
        v.Playing = true;
        v.Clip = clip;
        if (loop)
        {
            ReleaseAlias(v);
            PlayStream(v, clip, volume);
            return;
        }
        ReleaseStream(v);
        if (!ReferenceEquals(v.AliasClip, clip))
        {
            ReleaseAlias(v);
            v.Alias = Raylib.LoadSoundAlias(Load(clip));
            v.AliasClip = clip;
        }
        if (clip.HostData is LoadedClip lc) lc.LastUsed = _ticks;
        Raylib.SetSoundVolume(v.Alias, volume);
        Raylib.StopSound(v.Alias);
        Raylib.PlaySound(v.Alias);
    }

    private void PlayStream(Voice v, AudioClip clip, float volume)
    {
        if (v.HasStream && v.StreamRate != clip.SampleRate) ReleaseStream(v);
        if (!v.HasStream)
        {
            Raylib.SetAudioStreamBufferSizeDefault(StreamFrames);
            v.Stream = Raylib.LoadAudioStream((uint)clip.SampleRate, 16, 1);
            v.HasStream = Raylib.IsAudioStreamValid(v.Stream);
            v.StreamRate = clip.SampleRate;
            if (!v.HasStream) { v.Playing = false; return; }
        }
        else Raylib.StopAudioStream(v.Stream);
        v.Cursor = 0;
        // Both buffers hold sound before the stream starts.
        Feed(v);
        Raylib.SetAudioStreamVolume(v.Stream, volume);
        Raylib.PlayAudioStream(v.Stream);
    }

    /// <summary>Refills whichever of the stream's buffers the card has finished with.</summary>
    private void Feed(Voice v)
    {
        var samples = v.Clip!.Samples;
        for (int i = 0; i < 2 && Raylib.IsAudioStreamProcessed(v.Stream); i++)
        {
            v.Cursor = LoopFeed.Fill(_feed, samples, v.Cursor);
            fixed (short* p = _feed) Raylib.UpdateAudioStream(v.Stream, p, _feed.Length);
        }
    }

    private static void ReleaseAlias(Voice v)
    {
        if (v.AliasClip == null) return;
        Raylib.StopSound(v.Alias);
        Raylib.UnloadSoundAlias(v.Alias);
        v.AliasClip = null;
    }

    private static void ReleaseStream(Voice v)
    {
        if (!v.HasStream) return;
        Raylib.StopAudioStream(v.Stream);
        Raylib.UnloadAudioStream(v.Stream);
        v.HasStream = false;
    }

    public void Stop(AudioSource source)
    {
        if (!_voices.TryGetValue(source, out var v)) return;
        v.Playing = false;
        if (v.AliasClip != null) Raylib.StopSound(v.Alias);
        if (v.HasStream) Raylib.StopAudioStream(v.Stream);
    }

    public bool IsPlaying(AudioSource source) =>
        _voices.TryGetValue(source, out var v) && v.Playing && (v.HasStream || (v.AliasClip != null && Raylib.IsSoundPlaying(v.Alias)));

    public void SetMasterVolume(float volume) => Raylib.SetMasterVolume(Math.Clamp(volume, 0f, 1f));

    public void SetVolume(AudioSource source, float volume)
    {
        if (!_voices.TryGetValue(source, out var v)) return;
        volume = Math.Clamp(volume, 0f, 1f);
        if (v.AliasClip != null) Raylib.SetSoundVolume(v.Alias, volume);
        if (v.HasStream) Raylib.SetAudioStreamVolume(v.Stream, volume);
    }

    public void Tick(float unscaledDelta)
    {
        foreach (var kv in _voices)
        {
            var v = kv.Value;
            if (!v.Playing) continue;
            if (v.HasStream) Feed(v);
            else if (v.AliasClip == null || !Raylib.IsSoundPlaying(v.Alias)) v.Playing = false; // a one-shot is done
        }
        // Now and then, let go of the voices of sources that were removed.
        if (++_ticks % 300 != 0) return;
        foreach (var kv in _voices) if (kv.Key.IsDestroyed) _gone.Add(kv.Key);
        foreach (var s in _gone)
        {
            var v = _voices[s];
            ReleaseAlias(v);
            ReleaseStream(v);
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
                if (ReferenceEquals(kv.Value.AliasClip, c.Clip)) { held = true; break; }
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
        for (int i = 0; i < samples.Length; i++) pcm[i] = LoopFeed.ToPcm(samples[i]);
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
        foreach (var v in _voices.Values) { ReleaseAlias(v); ReleaseStream(v); }
        _voices.Clear();
        foreach (var c in _clips) Raylib.UnloadSound(c.Sound);
        _clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
