using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>
/// The game's two pieces of music, composed in code: a slow, open theme for the menu and a
/// livelier one with a pulse and a bell line for play. Each is one seamless loop, rendered once per
/// process on a worker thread (a few tenths of a second) so no scene waits for it.
/// </summary>
public static class Music
{
    public const string MenuTheme = "musicMenu";
    public const string PlayTheme = "musicPlay";

    private const int Rate = Sounds.SampleRate;
    private static readonly Dictionary<string, Task<AudioClip>> Jobs = new();

    /// <summary>The piece, rendering it first if no one has asked for it yet.</summary>
    public static Task<AudioClip> Request(string name)
    {
        lock (Jobs)
        {
            if (!Jobs.TryGetValue(name, out var job))
                Jobs[name] = job = System.Threading.Tasks.Task.Run(() => new AudioClip(name, Compose(name), Rate));
            return job;
        }
    }

    // D minor around the sea: i - VI - III - VII, each chord as three tones above a root (MIDI numbers).
    private static readonly int[][] Chords =
    {
        new[] { 50, 57, 62, 65 },   // Dm
        new[] { 46, 58, 62, 65 },   // Bb
        new[] { 53, 57, 60, 65 },   // F
        new[] { 48, 55, 60, 64 },   // C
    };

    // Bell line of the play theme, one note an eighth, as steps into the current chord (-1 rests).
    private static readonly int[] Bells = { 3, -1, 2, 1, -1, 2, 3, -1, 1, -1, 2, 3, 2, -1, 1, -1 };

    public static float[] Compose(string name)
    {
        bool menu = name == MenuTheme;
        if (!menu && name != PlayTheme) throw new ArgumentException($"No such music: {name}", nameof(name));
        float bpm = menu ? 60f : 84f;
        int beatsPerChord = 8;
        float beat = 60f / bpm;
        int chordSamples = (int)(beatsPerChord * beat * Rate);
        int total = chordSamples * Chords.Length;
        var mix = new float[total];

        for (int c = 0; c < Chords.Length; c++)
        {
            var chord = Chords[c];
            int start = c * chordSamples;
            // The pad swells in and lets go into the next chord; written round the loop, so its end
            // flows into its beginning without a seam.
            for (int n = 1; n < chord.Length; n++)
                Pad(mix, start, chordSamples, Hz(chord[n]), menu ? 0.07f : 0.055f);
            // The root, low and soft, on the first and fifth beat.
            for (int b = 0; b < beatsPerChord; b += 4)
                Pluck(mix, start + (int)(b * beat * Rate), Hz(chord[0] - 12), 2.8f * beat, menu ? 0.16f : 0.2f, 1.6f);
            if (menu)
            {
                // Slow open fifths drifting over the pad.
                Pluck(mix, start + (int)(2 * beat * Rate), Hz(chord[2] + 12), 4f * beat, 0.06f, 0.9f);
                Pluck(mix, start + (int)(6 * beat * Rate), Hz(chord[3] + 12), 4f * beat, 0.05f, 0.9f);
                continue;
            }
            // A soft pulse of the root on every beat, and the bell line on the eighths.
            for (int b = 0; b < beatsPerChord; b++)
                Pluck(mix, start + (int)(b * beat * Rate), Hz(chord[0]), 0.6f * beat, b % 2 == 0 ? 0.07f : 0.045f, 6f);
            for (int e = 0; e < beatsPerChord * 2; e++)
            {
                int step = Bells[(e + c * 4) % Bells.Length];
                if (step < 0) continue;
                Pluck(mix, start + (int)(e * beat * 0.5f * Rate), Hz(chord[step] + 12), 1.6f * beat, 0.05f, 3.2f);
            }
        }
        Waves(mix, menu ? 0.05f : 0.035f);
        Normalise(mix, 0.8f);
        return mix;
    }

    private static float Hz(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    /// <summary>Two slightly detuned sines with a slow swell over <paramref name="length"/> samples, plus a release half as long.</summary>
    private static void Pad(float[] mix, int start, int length, float hz, float volume)
    {
        int release = length / 2;
        int n = length + release;
        double p1 = 0, p2 = 0, d1 = hz / Rate, d2 = hz * 1.004 / Rate;
        for (int i = 0; i < n; i++)
        {
            float env = i < length ? MathF.Min(1f, i / (0.35f * length)) : 1f - (i - length) / (float)release;
            env *= env;
            float s = (float)(Math.Sin(2 * Math.PI * p1) + 0.6 * Math.Sin(2 * Math.PI * p2) + 0.15 * Math.Sin(4 * Math.PI * p1));
            mix[(start + i) % mix.Length] += s * env * volume;
            p1 += d1; p2 += d2;
        }
    }

    /// <summary>A plucked or struck note: a sine and its octave dying away at <paramref name="decay"/> per second.</summary>
    private static void Pluck(float[] mix, int start, float hz, float seconds, float volume, float decay)
    {
        int n = (int)(seconds * Rate);
        double p = 0, d = hz / Rate;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float env = MathF.Min(1f, t * 200f) * MathF.Exp(-t * decay) * (1f - i / (float)n);
            float s = (float)(Math.Sin(2 * Math.PI * p) + 0.3 * Math.Sin(4 * Math.PI * p) * Math.Exp(-t * decay * 2));
            mix[(start + i) % mix.Length] += s * env * volume;
            p += d;
        }
    }

    /// <summary>Low filtered noise that rises and falls a few times round the loop, like swell on the hull.</summary>
    private static void Waves(float[] mix, float volume)
    {
        var rng = new Random(5);
        float y = 0f;
        const int swells = 6;
        for (int i = 0; i < mix.Length; i++)
        {
            y = y * 0.985f + (float)(rng.NextDouble() * 2 - 1) * 0.015f;
            float swell = 0.5f - 0.5f * MathF.Cos(2f * MathF.PI * swells * i / mix.Length);
            mix[i] += y * 6f * swell * volume;
        }
    }

    private static void Normalise(float[] mix, float peak)
    {
        float max = 1e-6f;
        foreach (var s in mix) max = MathF.Max(max, MathF.Abs(s));
        float k = peak / max;
        for (int i = 0; i < mix.Length; i++) mix[i] *= k;
    }
}
