using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>
/// The upgrade shop: one row per stat with its level, the price of the next level and a buy button,
/// the spendable gold and the player-level-21 marker. Levels, prices and gold live in <see cref="StaticData"/>.
/// </summary>
public sealed class UpgradeBox : Component, IUpdate
{
    public UpgradeItem health = null!;
    public UpgradeItem energy = null!;
    public UpgradeItem hunger = null!;
    public UpgradeItem o2 = null!;
    public UIText gold = null!;
    /// <summary>Played when a press of Buy is refused for want of gold.</summary>
    public AudioSource? refuse;
    /// <summary>Says what opens the level-21 marker; optional.</summary>
    public UIText? crit_caption;
    public UIImage? crit;
    public Sprite? crit_locked;
    public Sprite? crit_unlocked;
    // PERF: the rows by stat in an array made with the shop, as the shop first wakes mid-level.
    private readonly UpgradeItem?[] _rows = new UpgradeItem?[4];
    private bool _ready;
    private int _goldShown = int.MinValue;

    // Gold gained or spent elsewhere while the shop is open (a kill behind the window) moves the
    // rows between affordable and short; an int compare a frame while it shows.
    public void Update()
    {
        if (!_ready || StaticData.GoldCurrent == _goldShown) return;
        RefreshRows();
    }

    protected override void Awake()
    {
        StaticData.Init();
        Init();
    }

    public void Init()
    {
        _rows[(int)StatType.health] = health;
        _rows[(int)StatType.energy] = energy;
        _rows[(int)StatType.hunger] = hunger;
        _rows[(int)StatType.o2] = o2;
        _ready = true;
        Show();
    }

    public void Show()
    {
        // The first activation wakes the panel, which builds the rows and shows them from Init.
        GameObject.SetActive(true);
        if (!_ready) return;
        gold.Text = Numbers.Of(StaticData.GoldCurrent);
        RefreshRows();
        if (crit != null) crit.Sprite = StaticData.PlayerLevel > 20 ? crit_unlocked : crit_locked;
        if (crit_caption != null) crit_caption.Text = CritText(StaticData.PlayerLevel);
    }

    /// <summary>What the padlock beside the gold says: the player level that opens it, and how far off it is.</summary>
    public static string CritText(int playerLevel) =>
        playerLevel > 20 ? "Opened at\nplayer level 21" : "Opens at player\nlevel 21 (you: " + playerLevel + ")";

    private void RefreshRows()
    {
        if (!_ready) return;
        _goldShown = StaticData.GoldCurrent;
        for (int i = 0; i < _rows.Length; i++)
            if (_rows[i] is { } row) Refresh((StatType)i, row);
    }

    /// <summary>Buys one level of the stat whose <see cref="StatType"/> value is <paramref name="type_val"/>, if the gold is there and the stat is not at its top.</summary>
    public void IncreaseType(int type_val)
    {
        var stat = (StatType)type_val;
        if (!StaticData.IsStat(stat))
        {
            Log.Warning($"The shop has no stat {type_val}.");
            return;
        }
        StaticData.Init();
        int price = StaticData.GetUpgradePrice(stat);
        int level = StaticData.StatLevel(stat);
        if (level >= StaticData.MaxStatLevel) return;
        if (StaticData.GoldCurrent < price)
        {
            // Refused out loud: the row already says how much gold is missing.
            refuse?.Play();
            if (_ready && _rows[(int)stat] is { } poor) poor.Refused();
            return;
        }
        StaticData.GoldCurrent -= price;
        StaticData.StatLevels![stat] = level + 1;
        // Saved at once: gold spent and a level bought must survive quitting straight after.
        StaticData.Save();
        gold.Text = Numbers.Of(StaticData.GoldCurrent);
        // Less gold left may put the other rows out of reach too.
        RefreshRows();
    }

    private static void Refresh(StatType stat, UpgradeItem row)
    {
        int level = StaticData.StatLevel(stat);
        int count = StaticData.StatUpgradePrices != null && StaticData.StatUpgradePrices.TryGetValue(stat, out var prices)
            ? prices.Length
            : StaticData.MaxStatLevel;
        int price = StaticData.GetUpgradePrice(stat);
        row.SetValue(level / (float)count, price);
        row.SetLevel(level, count);
        row.SetShortfall(price - StaticData.GoldCurrent);
    }
}

/// <summary>One row of the shop: the level as a filled bar, the price of the next level and the buy button.</summary>
public sealed class UpgradeItem : Component
{
    public UISlider slider = null!;
    public UIText price_label = null!;
    public GameObject button = null!;
    /// <summary>"Level 3 / 10"; optional.</summary>
    public UIText? level_label;
    /// <summary>Shown in place of the buy button once the stat is at its top; optional.</summary>
    public GameObject? max_label;

    public void SetValue(float percentage, int price)
    {
        // Only the top level gives exactly 1.
        bool canBuy = percentage != 1f;
        button.SetActive(canBuy);
        max_label?.SetActive(!canBuy);
        slider.Value = percentage;
        price_label.Text = Numbers.Of(price);
    }

    // PERF: the shop rewrites its rows at each opening and each gold change; texts already shown are
    // kept, and the lines a row can show are made once (with the first shop a level builds), so the
    // shop first opened mid-level, a buy or a kill behind it makes no text.
    private int _levelShown = -1, _countShown = -1, _missingShown = int.MinValue;
    private const int TabledLevels = 16, TabledShortfall = 1999;
    private static readonly string[][] LevelLines = MakeLevelLines();
    private static readonly string[] NeedLines = MakeNeedLines();

    public UpgradeItem()
    {
        _ = LevelLines.Length + NeedLines.Length;
    }

    private static string[][] MakeLevelLines()
    {
        var t = new string[TabledLevels + 1][];
        for (int count = 0; count <= TabledLevels; count++)
        {
            t[count] = new string[count + 1];
            for (int level = 0; level <= count; level++) t[count][level] = LevelLine(level, count);
        }
        return t;
    }

    private static string[] MakeNeedLines()
    {
        var t = new string[TabledShortfall + 1];
        for (int i = 1; i <= TabledShortfall; i++) t[i] = NeedLine(i);
        return t;
    }

    private static string LevelLine(int level, int count) => $"Level {level} / {count}";
    private static string NeedLine(int missing) => missing + " more gold";

    public void SetLevel(int level, int count)
    {
        if (level_label == null || (level == _levelShown && count == _countShown)) return;
        _levelShown = level;
        _countShown = count;
        level_label.Text = count >= 0 && count <= TabledLevels && level >= 0 && level <= count ? LevelLines[count][level] : LevelLine(level, count);
    }

    /// <summary>Says "N more gold" under the price; optional.</summary>
    public UIText? need_label;
    /// <summary>The buy button's picture, greyed while the gold is short; optional.</summary>
    public UIImage? button_image;
    public Color buyColor = new(0.2f, 0.55f, 0.3f);
    public Color shortColor = new(0.32f, 0.36f, 0.4f);
    public Color needColor = new(1f, 0.62f, 0.5f);
    public Color refusedColor = new(1f, 0.3f, 0.25f);

    /// <summary>How much gold the next level lacks (0 or less: affordable); the button looks it.</summary>
    public void SetShortfall(int missing)
    {
        bool poor = missing > 0 && button.ActiveSelf;
        if (button_image != null) button_image.Color = poor ? shortColor : buyColor;
        if (need_label == null) return;
        need_label.GameObject.SetActive(poor);
        if (poor)
        {
            if (missing != _missingShown)
            {
                _missingShown = missing;
                need_label.Text = missing <= TabledShortfall ? NeedLines[missing] : NeedLine(missing);
            }
            need_label.Color = needColor;
        }
    }

    /// <summary>A refused press: the shortfall line turns red, so the eye finds why.</summary>
    public void Refused()
    {
        if (need_label != null && need_label.GameObject.ActiveSelf) need_label.Color = refusedColor;
    }
}

/// <summary>A label that always shows the spendable gold.</summary>
public sealed class MoneyWiew : Component, IUpdate
{
    public UIText text = null!;
    private int _shown = int.MinValue;

    // Also as it is shown: a window opened mid-frame is drawn before the label's first update.
    // A label added outside a scene build gets its text after it is enabled.
    protected override void OnEnable()
    {
        if (text != null) Update();
    }

    public void Update()
    {
        // Rewritten only when the amount changes, so the label costs nothing while it holds still.
        int gold = StaticData.GoldCurrent;
        if (gold == _shown && text.Text.Length > 0) return;
        _shown = gold;
        text.Text = Numbers.Of(gold);
    }
}

/// <summary>The shop shown as a screen of its own (the menu's): opening it brings the rows up to date.</summary>
public sealed class ShopScreen : Component
{
    public UpgradeBox shop = null!;

    public void Open()
    {
        GameObject.SetActive(true);
        shop.Show();
    }

    public void Close() => GameObject.SetActive(false);
}
