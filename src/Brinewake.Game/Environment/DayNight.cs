using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>
/// The clock on the play screen and the light of a 1440-minute day: the sun's colour and strength
/// and the ambient light follow the minute of the day, dimmer while it rains.
/// </summary>
public sealed class DayNight : Component, IUpdate
{
    /// <summary>Scaled seconds of the game per real second: a clock minute lasts half a second.</summary>
    public const float SPEED = 120f;
    public const int MinutesPerDay = 1440;

    public int min;
    public int hour;
    /// <summary>Minute of the lighting day, 0 to 1439; kept from the scene at creation.</summary>
    public float gt;
    public Light sun = null!;
    public Color col;
    public UIText txt = null!;
    public UIText txtb = null!;
    /// <summary>The sun or the moon beside the clock, so it reads as the hour of the day and not as a time limit.</summary>
    public UIImage? mark;
    public Sprite? sunMark, moonMark;
    public Color sunColor = new(1f, 0.85f, 0.35f), moonColor = new(0.8f, 0.88f, 1f);

    private float t;
    private float lt;
    private float ca;
    /// <summary>The weather the sky follows (the object "Env"); handed over by the scene builder.</summary>
    public Env? env;

    // PERF: every "HH:MM" made once, so the clock never allocates while it runs (0 B a frame, bench/README.md).
    private static readonly string[] ClockTexts = MakeClockTexts();

    protected override void Awake()
    {
        min = 0;
        hour = 14;
        gt = WrapMinute(gt);
        ShowMark();
        if (env == null || sun == null)
        {
            Log.Warning($"DayNight on \"{Name}\" is missing {(env == null ? "the object \"Env\" with its Env" : "its sun light")}; the day stands still.");
            Enabled = false;
        }
    }

    public void Update()
    {
        t += Time.DeltaTime * SPEED;
        // The excess over a minute carries into the next, so the clock keeps the pace of the game
        // whatever the frame rate; a stalled frame catches up several minutes.
        while (t > 60f)
        {
            t -= 60f;
            gt = WrapMinute(gt + 1f);
            min++;
            if (min >= 60)
            {
                min = 0;
                hour = hour + 1 >= 24 ? 0 : hour + 1;
                ShowMark();
            }
            var text = ClockText(hour, min);
            if (txt != null) txt.Text = text;
            if (txtb != null) txtb.Text = txt != null ? txt.Text : text;
        }
        ApplyLight(env!.on);
    }

    /// <summary>Whether the clock's hour counts as day (the sun beside it) or night (the moon): 6:00 to 19:59.</summary>
    public static bool IsDay(int hour) => hour is >= 6 and < 20;

    private void ShowMark()
    {
        if (mark == null) return;
        bool day = IsDay(hour);
        var sprite = day ? sunMark : moonMark;
        if (mark.Sprite != sprite) mark.Sprite = sprite;
        var colour = day ? sunColor : moonColor;
        if (mark.Color != colour) mark.Color = colour;
    }

    /// <summary>Sun colour, sun intensity and ambient level for the current minute of the day.</summary>
    private void ApplyLight(bool raining)
    {
        lt = MathF.Abs(gt - 720f) * 3f;
        float r = lt / 7f + 55f, g = lt / 10f + 55f, b = lt / 12f + 60f;
        float k = raining ? 1f / 450f : 0.00390625f;
        col = new Color(MathF.Min(1f, r * k), MathF.Min(1f, g * k), MathF.Min(1f, b * k), 1f);
        sun.Color = col;
        sun.Intensity = lt / 2000f + 0.17f;
        ca = raining ? 0.1f + lt / 4000f : 0.2f + lt / 3000f;
        Runtime.RenderSettings.AmbientLight = new Color(ca, ca, ca, 1f);
    }

    /// <summary>A minute of the day in 0..1440, whatever the scene or the clock handed in.</summary>
    public static float WrapMinute(float minute)
    {
        if (float.IsNaN(minute) || float.IsInfinity(minute)) return 0f;
        float m = minute % MinutesPerDay;
        if (m < 0f) m += MinutesPerDay;
        return m >= MinutesPerDay ? 0f : m;
    }

    public static string ClockText(int hour, int minute) =>
        hour is >= 0 and < 24 && minute is >= 0 and < 60 ? ClockTexts[hour * 60 + minute] : $"{hour / 10}{hour % 10}:{minute / 10}{minute % 10}";

    private static string[] MakeClockTexts()
    {
        var a = new string[MinutesPerDay];
        for (int h = 0; h < 24; h++)
            for (int m = 0; m < 60; m++)
                a[h * 60 + m] = string.Concat((h / 10).ToString(), (h % 10).ToString(), ":", (m / 10).ToString(), (m % 10).ToString());
        return a;
    }
}
