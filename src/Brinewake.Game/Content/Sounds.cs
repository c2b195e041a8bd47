using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>
/// A small synthesiser for the game's sounds: tones with pitch sweeps, noise, envelopes and a mix,
/// so every sound is made in code. Each clip is made once per game (see <see cref="GameWorld"/>).
/// </summary>
public static class Sounds
{
    public const int SampleRate = 22050;

    public enum Wave { Sine, Triangle, Square, Saw }

    /// <summary>The names of the scene's sound objects, each with its own clip.</summary>
    public static readonly string[] SceneSounds = { "soundPunch", "soundEat", "soundWin", "soundEnemyHit", "soundBearHit", "soundBearDie", "soundLevelUp" };

    public static AudioClip Get(string name)
    {
        var made = GameWorld.Current.Sounds;
        lock (made)
        {
            if (made.TryGetValue(name, out var clip)) return clip;
            clip = new AudioClip(name, Make(name), SampleRate);
            made[name] = clip;
            return clip;
        }
    }

    private static float[] Make(string name) => name switch
    {
        // A heavy thud of the whale's bite: a falling low tone under a short burst of noise.
        "soundPunch" => Mix(Tone(0.28f, 95f, 45f, Wave.Sine, 0.9f, Decay(0.002f, 9f)),
                            Noise(0.28f, 0.5f, Decay(0.001f, 30f), 7, 0.35f)),
        // A gulp with bubbles.
        "soundEat" => Mix(Tone(0.45f, 320f, 140f, Wave.Sine, 0.6f, Swell, vibratoHz: 14f, vibratoDepth: 0.12f),
                          Noise(0.45f, 0.2f, Decay(0.01f, 6f), 11, 0.6f)),
        // A rising fanfare.
        "soundWin" => Sequence(
            Tone(0.16f, 523f, 523f, Wave.Triangle, 0.5f, Decay(0.005f, 4f)),
            Tone(0.16f, 659f, 659f, Wave.Triangle, 0.5f, Decay(0.005f, 4f)),
            Tone(0.16f, 784f, 784f, Wave.Triangle, 0.5f, Decay(0.005f, 4f)),
            Tone(0.55f, 1047f, 1047f, Wave.Triangle, 0.55f, Decay(0.005f, 3f), vibratoHz: 6f, vibratoDepth: 0.01f)),
        // A snapping bite of a shark or an orca.
        "soundEnemyHit" => Mix(Noise(0.2f, 0.7f, Decay(0.001f, 22f), 3, 0.15f),
                               Tone(0.2f, 220f, 120f, Wave.Square, 0.25f, Decay(0.001f, 18f))),
        // A bear's angry growl.
        "soundBearHit" => Mix(Tone(0.4f, 120f, 95f, Wave.Saw, 0.45f, Swell, vibratoHz: 23f, vibratoDepth: 0.08f),
                              Noise(0.4f, 0.25f, Swell, 5, 0.5f)),
        // A long falling growl.
        "soundBearDie" => Mix(Tone(1.1f, 150f, 55f, Wave.Saw, 0.5f, Decay(0.02f, 2.2f), vibratoHz: 17f, vibratoDepth: 0.1f),
                              Noise(1.1f, 0.2f, Decay(0.02f, 3f), 9, 0.55f)),
        // The whale's cry when a harpoon strikes: a moan that rises and falls.
        "soundWhale" => Sequence(
            Tone(0.35f, 170f, 330f, Wave.Sine, 0.7f, Swell, vibratoHz: 5f, vibratoDepth: 0.03f),
            Tone(0.55f, 330f, 130f, Wave.Triangle, 0.6f, Decay(0.01f, 3.5f), vibratoHz: 5f, vibratoDepth: 0.04f)),
        // A harpoon gun: a sharp report, the twang of the line and the rush of the shaft.
        "harpoon" => Mix(Noise(0.5f, 0.8f, Decay(0.001f, 28f), 13, 0.2f),
                         Tone(0.5f, 640f, 560f, Wave.Saw, 0.12f, Decay(0.002f, 9f)),
                         Noise(0.5f, 0.3f, Swell, 17, 0.85f)),
        // A bright rising arpeggio over a held chord: brighter than the win fanfare, and shorter.
        "soundLevelUp" => Mix(Sequence(
                Tone(0.09f, 784f, 784f, Wave.Sine, 0.4f, Decay(0.003f, 6f)),
                Tone(0.09f, 988f, 988f, Wave.Sine, 0.4f, Decay(0.003f, 6f)),
                Tone(0.09f, 1175f, 1175f, Wave.Sine, 0.4f, Decay(0.003f, 6f)),
                Tone(0.5f, 1568f, 1568f, Wave.Triangle, 0.45f, Decay(0.003f, 3.5f), vibratoHz: 7f, vibratoDepth: 0.008f)),
            Tone(0.77f, 392f, 392f, Wave.Triangle, 0.25f, Swell)),
        // A bite that landed: a bright crunch over the thud, so a hit sounds unlike a snap at water.
        "soundBiteHit" => Mix(Noise(0.16f, 0.75f, Decay(0.001f, 26f), 19, 0.05f),
                              Tone(0.16f, 900f, 520f, Wave.Square, 0.18f, Decay(0.001f, 30f))),
        // A refused purchase: two low buzzes falling.
        "soundRefuse" => Sequence(
            Tone(0.11f, 220f, 210f, Wave.Square, 0.22f, Decay(0.004f, 10f)),
            Tone(0.16f, 165f, 150f, Wave.Square, 0.22f, Decay(0.004f, 9f))),
        _ => throw new ArgumentException($"No such sound: {name}", nameof(name)),
    };

    /// <summary>An envelope as a function of seconds since the start and the length.</summary>
    public delegate float Envelope(float t, float length);

    /// <summary>A quick attack, then an exponential fall at <paramref name="rate"/> per second.</summary>
    public static Envelope Decay(float attack, float rate) =>
        (t, _) => t < attack ? t / attack : MathF.Exp(-(t - attack) * rate);

    /// <summary>Rises and falls once over the length of the sound it shapes.</summary>
    public static readonly Envelope Swell = (t, len) => MathF.Sin(MathF.PI * Math.Clamp(t / len, 0f, 1f));

    /// <summary>A tone whose pitch slides from <paramref name="fromHz"/> to <paramref name="toHz"/>.</summary>
    public static float[] Tone(float seconds, float fromHz, float toHz, Wave wave, float volume, Envelope env,
        float vibratoHz = 0f, float vibratoDepth = 0f)
    {
        int n = (int)(seconds * SampleRate);
        var s = new float[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float f = fromHz + (toHz - fromHz) * (t / seconds);
            if (vibratoHz > 0f) f *= 1f + vibratoDepth * MathF.Sin(2f * MathF.PI * vibratoHz * t);
            phase += f / SampleRate;
            float p = (float)(phase - Math.Floor(phase));
            float w = wave switch
            {
                Wave.Sine => MathF.Sin(2f * MathF.PI * p),
                Wave.Triangle => 1f - 4f * MathF.Abs(p - 0.5f),
                Wave.Square => p < 0.5f ? 1f : -1f,
                _ => 2f * p - 1f,
            };
            s[i] = w * volume * env(t, seconds);
        }
        return s;
    }

    /// <summary>Noise, smoothed by a one-pole low-pass (<paramref name="smoothing"/> 0 is white, near 1 a rumble).</summary>
    public static float[] Noise(float seconds, float volume, Envelope env, int seed, float smoothing)
    {
        int n = (int)(seconds * SampleRate);
        var s = new float[n];
        var rng = new Random(seed);
        float y = 0f;
        for (int i = 0; i < n; i++)
        {
            float x = (float)(rng.NextDouble() * 2 - 1);
            y = y * smoothing + x * (1f - smoothing);
            s[i] = y * volume * env(i / (float)SampleRate, seconds) * (1f + smoothing * 2f);
        }
        return s;
    }

    /// <summary>Sounds played together, clipped to -1..1.</summary>
    public static float[] Mix(params float[][] parts)
    {
        int n = 0;
        foreach (var p in parts) n = Math.Max(n, p.Length);
        var s = new float[n];
        foreach (var p in parts)
            for (int i = 0; i < p.Length; i++) s[i] += p[i];
        for (int i = 0; i < n; i++) s[i] = Math.Clamp(s[i], -1f, 1f);
        return s;
    }

    /// <summary>Sounds played one after the other.</summary>
    public static float[] Sequence(params float[][] parts)
    {
        int n = 0;
        foreach (var p in parts) n += p.Length;
        var s = new float[n];
        int at = 0;
        foreach (var p in parts) { p.CopyTo(s, at); at += p.Length; }
        return s;
    }
}
