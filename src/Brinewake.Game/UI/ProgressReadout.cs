using System.Numerics;
using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>
/// The player's long-term progress at a glance: spendable gold, the player level and how far the
/// gold gathered has come towards the next level. It rewrites its texts only when they change, and
/// as it is shown, since a window opened mid-frame is drawn before its first update.
/// </summary>
public sealed class ProgressReadout : Component, IUpdate
{
    public UIText gold = null!;
    public UIText level = null!;
    /// <summary>Scaled across by the share of the next level's threshold gathered so far.</summary>
    public RectTransform? toNextLevel;

    private int _gold = int.MinValue, _level = int.MinValue, _total = int.MinValue, _barLevel = int.MinValue;

    // A readout added outside a scene build gets its texts after it is enabled.
    protected override void OnEnable()
    {
        if (gold != null && level != null) Update();
    }

    public void Update()
    {
        int g = StaticData.GoldCurrent, l = StaticData.PlayerLevel, t = StaticData.GoldTotal;
        // A new number is a new text; formatted in place, so the text is the only thing made.
        if (g != _gold) { _gold = g; gold.Text = string.Create(null, stackalloc char[32], $"{g} gold"); }
        if (l != _level) { _level = l; level.Text = LevelText(l); }
        if (toNextLevel == null || (t == _total && l == _barLevel)) return;
        _total = t;
        _barLevel = l;
        float share = MathUtil.Clamp01(t / (float)NextThreshold(l));
        if (toNextLevel.LocalScale.X != share) toNextLevel.LocalScale = new Vector3(share, 1f, 1f);
    }

    /// <summary>Gold to gather before the level after <paramref name="level"/>; the last threshold past the curve's end.</summary>
    public static int NextThreshold(int level)
    {
        var curve = StaticData.GoldToLevel;
        return curve[Math.Clamp(level - 1, 0, curve.Length - 1)];
    }

    private static readonly string[] LevelTexts = MakeLevelTexts(40);

    public static string LevelText(int level) =>
        level >= 0 && level < LevelTexts.Length ? LevelTexts[level] : "Level " + level;

    private static string[] MakeLevelTexts(int n)
    {
        var a = new string[n];
        for (int i = 0; i < n; i++) a[i] = "Level " + i;
        return a;
    }
}

/// <summary>
/// The moment gold lifts the player level: a banner with the new level and a sound. It watches
/// the level itself, so a level gained from a kill, a plankton cloud or a mission reward all show;
/// it keeps time unscaled, since a reward's level-up comes while the win screen holds the game still.
/// </summary>
public sealed class LevelUpNotice : Component, IUpdate
{
    public GameObject banner = null!;
    public UIText detail = null!;
    public AudioSource? sound;
    public float showSeconds = 3.5f;
    /// <summary>Under the mission texts while playing; below the end screen's panel once the level is over.</summary>
    public RectTransform bannerRect = null!;
    public Vector2 playPosition = new(0f, -214f);
    public Vector2 endScreenPosition = new(0f, 40f);

    /// <summary>What holds the same place first (the banner naming the mission as a level opens); the level-up waits for it.</summary>
    public GameObject? waitFor;
    public const string StartBannerName = "StartBanner";

    private int _level = int.MinValue;
    private int _pending;
    private float _left;

    protected override void Start()
    {
        waitFor ??= Runtime.Find(StartBannerName);
        _ = DetailTexts.Length;
    }

    public void Update()
    {
        int level = StaticData.PlayerLevel;
        if (_level != int.MinValue && level > _level) _pending = level;
        _level = level;
        if (_pending > 0 && (waitFor == null || waitFor.IsDestroyed || !waitFor.ActiveInHierarchy))
        {
            Show(_pending);
            _pending = 0;
        }
        if (_left <= 0f) return;
        Place();
        _left -= Time.UnscaledDeltaTime;
        if (_left <= 0f) banner.SetActive(false);
    }

    private void Place()
    {
        var gm = GameManager.Instance;
        bool playing = gm == null || gm.gameState == GameManager.GameState.Play;
        var anchor = playing ? new Vector2(0.5f, 1f) : new Vector2(0.5f, 0f);
        if (bannerRect.AnchorMin == anchor) return;
        bannerRect.Anchor(anchor);
        bannerRect.Pivot = anchor;
        bannerRect.AnchoredPosition = playing ? playPosition : endScreenPosition;
    }

    // PERF: the lines of the levels the curve has, made once (and asked for as a level starts), so a level-up makes no text.
    private static readonly string[] DetailTexts = MakeDetails(StaticData.GoldToLevel.Length + 2);

    private static string[] MakeDetails(int n)
    {
        var a = new string[n];
        for (int i = 0; i < n; i++) a[i] = Detail(i);
        return a;
    }

    private static string Detail(int level) => "You are now level " + level + UnlockText(level);

    private void Show(int level)
    {
        detail.Text = level >= 0 && level < DetailTexts.Length ? DetailTexts[level] : Detail(level);
        banner.SetActive(true);
        _left = showSeconds;
        sound?.Play();
        Captions.Say(Runtime, "Level up", null);
    }

    /// <summary>What the new level opens up, where it opens something.</summary>
    public static string UnlockText(int level) => level switch
    {
        5 => " - male whales can now join your herd",
        10 => " - you can now raise a baby with a female whale",
        15 => " - room for another baby and a third companion",
        20 => " - room for a third baby",
        _ => "",
    };
}
