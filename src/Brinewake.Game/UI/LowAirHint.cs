using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>
/// Tells the player to come up while the whale's air runs low under water: how many seconds of air
/// are left, how far up the surface is and the key that rises. Once the air is gone the whale
/// loses health every frame and is lost within a second, so the hint comes well before the red
/// warning flash does, and turns urgent for the last seconds.
/// </summary>
public sealed class LowAirHint : KeyedWords, IUpdate
{
    public GameObject hint = null!;
    public UIText text = null!;
    /// <summary>The hint's words: {s} the seconds of air left, {m} the metres up to the surface, {key} the first key that rises.</summary>
    public string template = "";
    /// <summary>The words for the last seconds, with the same fields.</summary>
    public string urgentTemplate = "";
    /// <summary>Air at or below which the hint shows while the whale is under water.</summary>
    public int threshold = 50;
    /// <summary>Air at or below which the hint is urgent.</summary>
    public int urgent = 25;
    public Color urgentColor = new(1f, 0.5f, 0.32f);

    /// <summary>Seconds one unit of air lasts under water.</summary>
    public const float SecondsPerAir = 0.4f;
    /// <summary>The deepest the hint counts, metres up to the surface.</summary>
    public const int MaxMetres = 60;

    // The words are made when the level starts, and made again only after a rebinding.
    private string[] _words = Array.Empty<string>();
    // PERF: the last table made, for the next level's hint with the same words and key: 2,562 lines
    // (about 260 kB) are not made again at every level. Texts only, so any world may share them.
    // Held in one object, made whole before it is published, as worlds on other threads may read it.
    private sealed record Made(string Key, string Template, string Urgent, int Threshold, string[] Words);
    private static Made? s_made;
    private Color _calmColor;
    private bool _late;

    /// <summary>Whole seconds of air left at <paramref name="air"/> units, rounded up: 0 only once it is gone.</summary>
    public static int SecondsLeft(int air) => air <= 0 ? 0 : (int)MathF.Ceiling(air * SecondsPerAir - 1e-3f);

    /// <summary>Metres the whale must still rise, from height <paramref name="y"/>, until air comes back at <paramref name="surface"/> − 2.</summary>
    public static int MetresUp(float y, float surface) => Math.Clamp((int)MathF.Ceiling(surface - 2f - y), 1, MaxMetres);

    protected override void Start()
    {
        if (KeysChanged()) MakeWords();
    }

    public void Update()
    {
        var gm = GameManager.Instance;
        var pc = PlayerController.Instance;
        if (gm == null || pc == null || pc.player == null) return;
        float y = pc.player.Transform.Position.Y;
        bool show = gm.gameState == GameManager.GameState.Play
                    && pc.airCurrent <= threshold
                    && y < pc.h - 2f;
        if (show)
        {
            if (KeysChanged()) MakeWords();
            bool late = pc.airCurrent <= urgent;
            int s = Math.Min(SecondsLeft(pc.airCurrent), SecondsLeft(threshold));
            string words = _words[Index(late, s, MetresUp(y, pc.h))];
            if (!ReferenceEquals(text.Text, words)) text.Text = words;
            if (late != _late)
            {
                // The calm colour is whatever the line had (a theme may have set it) when it turned urgent.
                if (late) _calmColor = text.Color;
                text.Color = late ? urgentColor : _calmColor;
                _late = late;
            }
        }
        if (hint.ActiveSelf != show) hint.SetActive(show);
    }

    private int Index(bool late, int seconds, int metres) =>
        ((late ? 1 : 0) * (SecondsLeft(threshold) + 1) + seconds) * (MaxMetres + 1) + metres;

    // Every line the hint can say, made at once, so that none is made while the air runs out.
    private void MakeWords()
    {
        // One key keeps the line short enough to stay clear of the gold line beside it.
        string key = FirstKey.Of(Input.Map, InputBindings.Depth);
        var m = s_made;
        if (m != null && m.Key == key && m.Template == template && m.Urgent == urgentTemplate && m.Threshold == threshold)
        {
            _words = m.Words;
            return;
        }
        int seconds = SecondsLeft(threshold) + 1;
        var words = new string[2 * seconds * (MaxMetres + 1)];
        for (int late = 0; late < 2; late++)
        {
            var t = (late == 1 && urgentTemplate.Length > 0 ? urgentTemplate : template).Replace("{key}", key, StringComparison.Ordinal);
            for (int s = 0; s < seconds; s++)
            {
                var ts = t.Replace("{s}", Numbers.Of(s), StringComparison.Ordinal);
                for (int metres = 0; metres <= MaxMetres; metres++)
                    words[Index(late == 1, s, metres)] = ts.Replace("{m}", Numbers.Of(metres), StringComparison.Ordinal);
            }
        }
        _words = words;
        s_made = new Made(key, template, urgentTemplate, threshold, words);
    }
}

/// <summary>
/// The seconds of air left, on the oxygen bar while the whale is under water: the bar alone does
/// not say that a full one lasts 40 seconds.
/// </summary>
public sealed class AirClock : Component, IUpdate
{
    public PlayerController player = null!;
    public UIText text = null!;

    private static readonly string[] Words = MakeWords(LowAirHint.SecondsLeft(100) + 1);
    private int _shown = -1;

    public void Update()
    {
        var gm = player.gm;
        bool under = player.player != null && player.player.Transform.Position.Y < player.h - 2f
                     && gm != null && gm.gameState != GameManager.GameState.Lose;
        int s = under ? Math.Clamp(LowAirHint.SecondsLeft(player.airCurrent), 0, Words.Length - 1) : -1;
        if (s == _shown) return;
        _shown = s;
        bool on = s >= 0;
        if (on) text.Text = Words[s];
        if (text.GameObject.ActiveSelf != on) text.GameObject.SetActive(on);
    }

    private static string[] MakeWords(int n)
    {
        var a = new string[n];
        for (int i = 0; i < n; i++) a[i] = i + " s left";
        return a;
    }
}
