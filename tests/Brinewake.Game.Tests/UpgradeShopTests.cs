/*
 * Checks buying whale upgrades with gold, from the stored progress to the labels, colours and
 * sounds of the shop. A test normally fills a PersistentStore through Progress, opens the menu's
 * shop on it with MenuShop, acts by button, key or direct call, and then compares StaticData with
 * what the row shows. StaticData is reached statically, so a test must build its host on its own
 * store before reading gold or levels. Row and Need read one stat's row by name, such as "Health"
 * or "Energy".
 */
using Brinewake.Engine;

namespace Brinewake.Game.Tests;

public class UpgradeShopTests
{
    /// <summary>
    /// Writes a complete set of values, with each level at 1 unless given, so no test depends on
    /// defaults for missing keys. Key names must match the game's exactly, odd spelling included.
    /// Without a store it uses one in memory, which leaves no file behind.
    /// </summary>
    private static PersistentStore Progress(int gold, int healthLevel = 1, int playerLevel = 1, PersistentStore? store = null)
    {
        store ??= PersistentStore.InMemory();
        store.SetInt("GoldCurrent", gold);
        store.SetInt("PlayerLevel", playerLevel);
        store.SetInt("HigestLevel", 1);
        store.SetInt("HealthLevel", healthLevel);
        store.SetInt("EnergyLevel", 1);
        store.SetInt("HungerLevel", 1);
        store.SetInt("O2Level", 1);
        return store;
    }

    /// <summary>The menu with its shop open.</summary>
    private static GameHost MenuShop(PersistentStore store)
    {
        var host = new GameHost(store: store);
        host.Load(GameScenes.Menu);
        // One step runs before the press, so the menu has had a frame to set itself up. Both
        // assertions make a shop that fails to open stop the test here, not later in a misleading
        // place.
        host.Step();
        Assert.True(host.Press("UpgradesButton"));
        Assert.True(host.Object("UpgradeBox").ActiveInHierarchy);
        return host;
    }

    private static (string Level, string Price, float Slider, bool Buyable) Row(GameHost host, string stat)
    {
        var item = host.Component<UpgradeItem>("Upgrade" + stat);
        return (item.level_label!.Text, item.price_label.Text, item.slider.Value, item.button.ActiveSelf);
    }

    /// <summary>
    /// The next level costs 100 times its number: going from 1 to 2 costs 200, and 9 to 10 costs
    /// 1000. After a purchase the row shows the price that follows, so level 2 shows 300, and level
    /// 10 still shows 1100 although it cannot be bought. The slider is the level divided by 10.
    /// </summary>
    [Theory]
    [InlineData(200, 1, 0, 2, "300", 0.2f, true)]
    [InlineData(199, 1, 199, 1, "200", 0.1f, true)]
    [InlineData(1000, 9, 0, 10, "1100", 1f, false)]
    [InlineData(5000, 10, 5000, 10, "1100", 1f, false)]
    // Stored levels out of range are shown and sold as the nearest real level, never past the top.
    [InlineData(1000, 0, 800, 2, "300", 0.2f, true)]
    [InlineData(1000, -4, 800, 2, "300", 0.2f, true)]
    [InlineData(5000, 15, 5000, 10, "1100", 1f, false)]
    public void A_press_on_buy_spends_the_price_and_raises_the_level_up_to_ten(
        int gold, int stored, int goldAfter, int levelAfter, string price, float slider, bool buyable)
    {
        var host = MenuShop(Progress(gold, stored));
        // A whale stored at level 9 ends up not buyable but still has to be pressed once, hence
        // the second condition. Rows stored at 10 or above skip the press, as their button is
        // hidden.
        if (buyable || stored < 10) host.Press("BuyHealth");
        Assert.Equal(goldAfter, StaticData.GoldCurrent);
        Assert.Equal(goldAfter.ToString(), host.Component<UIText>("Gold").Text);
        Assert.Equal(levelAfter, StaticData.StatLevel(StatType.health));
        Assert.Equal(($"Level {levelAfter} / 10", price, slider, buyable), Row(host, "Health"));
        Assert.Equal(buyable, host.Object("UpgradeHealth").Transform.Find("BuyHealth")!.GameObject.ActiveSelf);
        // The buy button and the Max sign must swap: exactly one of them is active.
        Assert.Equal(!buyable, host.Object("UpgradeHealth").Transform.Find("Max")!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Buying_at_the_top_level_changes_nothing_whatever_the_gold()
    {
        var host = MenuShop(Progress(100000, 10));
        // Calls the purchase directly, because the hidden button cannot be pressed; the limit must
        // hold in the method itself and not only in the display.
        host.Component<UpgradeBox>("UpgradeBox").IncreaseType((int)StatType.health);
        Assert.Equal((100000, 10), (StaticData.GoldCurrent, StaticData.StatLevel(StatType.health)));
    }

    [Theory]
    [InlineData(7)]
    [InlineData(-1)]
    public void An_unknown_stat_is_a_warning_and_changes_nothing(int stat)
    {
        var host = MenuShop(Progress(1000));
        host.Component<UpgradeBox>("UpgradeBox").IncreaseType(stat);
        Assert.True(host.LogSink.Contains(LogLevel.Warning, $"no stat {stat}"));
        Assert.Equal(1000, StaticData.GoldCurrent);
        // C# lets any integer be cast to an enum, so the price lookup can meet an undefined stat
        // too, and it must answer zero.
        Assert.Equal(0, StaticData.GetUpgradePrice((StatType)stat));
    }

    /// <summary>
    /// Player level 20 is still locked and 21 is open, which pins the limit from both sides.
    /// </summary>
    [Theory]
    [InlineData(20, false)]
    [InlineData(21, true)]
    public void The_level_21_marker_unlocks_above_player_level_20(int playerLevel, bool unlocked)
    {
        var host = MenuShop(Progress(0, playerLevel: playerLevel));
        var crit = host.Component<UIImage>("Crit");
        Assert.Same(unlocked ? Sprites.LevelComplete : Sprites.LevelLock, crit.Sprite);
    }

    [Fact]
    public void Two_health_levels_bought_survive_quitting_and_raise_the_next_levels_bar()
    {
        // A new GUID gives each run its own folder, so runs side by side cannot read each other's
        // store.
        var dir = Path.Combine(Path.GetTempPath(), "brinewake-shop-" + Guid.NewGuid().ToString("N"));
        var path = Path.Combine(dir, "store.json");
        try
        {
            var store = Progress(1000, store: PersistentStore.OpenFile(path, new Log(new MemoryLogSink())));
            store.Save();
            var before = GameHost.StartGame(1, store);
            // Kept as a number before buying, to be compared with the bar of a later host.
            int barBefore = before.Player.barHealth.pmax;

            // In the level's whale window: open it, go to the upgrades and press 1 twice.
            before.Tap(Key.Tab);
            before.Tap(Key.U);
            before.Tap(Key.D1);
            before.Tap(Key.D1);
            // Level 2 costs 200 and level 3 costs 300, so 1000 gold becomes 500.
            Assert.Equal(500, StaticData.GoldCurrent);
            // Quit without any other save: the file is all that is left.

            var again = MenuShop(PersistentStore.OpenFile(path, new Log(new MemoryLogSink())));
            Assert.Equal(500, StaticData.GoldCurrent);
            Assert.Equal("500", again.Component<UIText>("Gold").Text);
            Assert.Equal("Level 3 / 10", Row(again, "Health").Level);
            again.Load(GameScenes.Game);
            // Two levels bought add two to the bar's maximum, one for each.
            Assert.Equal(barBefore + 2, again.Player.barHealth.pmax);
        }
        finally
        {
            // Runs after a failed assertion too. The check is needed because deleting a missing
            // folder throws.
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void The_keyboard_and_the_gamepad_choose_a_row_and_buy_it()
    {
        var host = MenuShop(Progress(1000));
        var keys = host.Component<UpgradeKeys>("UpgradeBox");
        // A gamepad button stays down until it is cleared, so it is held for one step and then
        // released; leaving it down would carry it into later steps.
        host.Input.SetGamepadButton(GamepadButton.DpadDown, true);
        host.Step();
        host.Input.SetGamepadButton(GamepadButton.DpadDown, false);
        host.Tap(Key.Down);
        // One move by gamepad and one by keyboard take the selection from 0 to 2, the hunger row,
        // so both devices share one selection.
        Assert.Equal(2, keys.Selected);
        Assert.Equal(host.Component<RectTransform>("UpgradeHunger").AnchoredPosition, host.Component<RectTransform>("RowHighlight").AnchoredPosition);
        host.Input.SetGamepadButton(GamepadButton.South, true);
        host.Step();
        host.Input.SetGamepadButton(GamepadButton.South, false);
        host.Step();
        Assert.Equal(2, StaticData.StatLevel(StatType.hunger));
        host.Tap(Key.D4);
        // The number key buys its row without selecting it first. Two purchases at 200 each leave
        // 600 of the 1000 gold.
        Assert.Equal((2, 600), (StaticData.StatLevel(StatType.o2), StaticData.GoldCurrent));
        // Closed, the shop takes no keys.
        host.Tap(Key.Escape);
        Assert.Null(host.Runtime.Find("ShopScreen"));
        // Health would be affordable with 600 gold, so an unchanged level shows that the key was
        // ignored and not that money ran short.
        host.Tap(Key.D1);
        Assert.Equal(1, StaticData.StatLevel(StatType.health));
    }

    [Fact]
    public void The_whale_window_switches_between_statistics_and_upgrades()
    {
        var host = GameHost.StartGame(1);
        host.Step();
        Assert.True(host.Press("InfoButton"));
        Assert.True(host.Object("MissionBox").ActiveInHierarchy);
        // Find giving null is taken to mean that the box is not showing, so each switch is checked
        // for the opened box and for the closed ones.
        Assert.Null(host.Runtime.Find("UpgradeBox"));
        Assert.True(host.Press("UpgradesButton"));
        Assert.True(host.Object("UpgradeBox").ActiveInHierarchy);
        Assert.Null(host.Runtime.Find("MissionBox"));
        Assert.Null(host.Runtime.Find("StatisticBox"));
        Assert.True(host.Press("StatisticsTab"));
        Assert.True(host.Object("StatisticBox").ActiveInHierarchy);
        Assert.Null(host.Runtime.Find("UpgradeBox"));
        // The keys of the play screen are out of reach behind the window.
        host.Tap(Key.Space);
        Assert.False(host.Player.jumping);
    }

    [Fact]
    public void A_gold_label_follows_the_gold()
    {
        var host = MenuShop(Progress(300));
        var label = host.Component<UIText>("Gold").GameObject.AddComponent<MoneyWiew>();
        label.text = host.Component<UIText>("Gold");
        host.Step();
        StaticData.AddGold(45);
        host.Step();
        Assert.Equal("345", label.text.Text);

        // A label on a window that opens mid-frame shows the gold before its first update.
        var window = label.GameObject;
        window.SetActive(false);
        // Emptied so that the old 345 cannot be mistaken for a refresh. No step follows SetActive,
        // so the text must be filled while the window is being activated.
        label.text.Text = "";
        StaticData.AddGold(5);
        window.SetActive(true);
        Assert.Equal("350", label.text.Text);
    }

    private static (bool Shown, string Text) Need(GameHost host, string stat)
    {
        var need = host.Component<UpgradeItem>("Upgrade" + stat).need_label!;
        return (need.GameObject.ActiveSelf, need.Text);
    }

    /// <summary>
    /// Level 2 costs 200, so 150 gold lacks 50, and exactly 200 is enough. The null means the text
    /// is not compared, since the label is hidden then.
    /// </summary>
    [Theory]
    [InlineData(150, true, "50 more gold")]
    [InlineData(199, true, "1 more gold")]
    [InlineData(200, false, null)]
    public void A_row_out_of_reach_says_how_much_gold_it_lacks_and_its_buy_looks_it(int gold, bool shortOf, string? text)
    {
        var host = MenuShop(Progress(gold));
        var (shown, line) = Need(host, "Health");
        Assert.Equal(shortOf, shown);
        if (text != null) Assert.Equal(text, line);
        var buy = host.Component<UpgradeItem>("UpgradeHealth");
        // A row out of reach keeps its button and only changes its colour, so that a press can
        // still be answered with a refusal.
        Assert.Equal(shortOf ? buy.shortColor : buy.buyColor, buy.button_image!.Color);
    }

    [Fact]
    public void A_refused_buy_plays_the_refusal_and_changes_nothing_and_buying_one_row_updates_the_others()
    {
        var host = MenuShop(Progress(350));
        host.Press("BuyHealth"); // 200: affordable
        Assert.Equal(150, StaticData.GoldCurrent);
        // Checked before the refused press, so the sound found at the end can only come from that
        // press.
        Assert.DoesNotContain("soundRefuse", host.Audio.Played);
        // Every other row's 200 is out of reach now, without a press on it.
        Assert.Equal((true, "50 more gold"), Need(host, "Energy"));
        Assert.Equal((true, "150 more gold"), Need(host, "Health"));

        // Energy costs 200 and only 150 gold is left, so the press must leave gold and level as
        // they were.
        host.Press("BuyEnergy");
        Assert.Equal(150, StaticData.GoldCurrent);
        Assert.Equal(1, StaticData.StatLevel(StatType.energy));
        Assert.Contains("soundRefuse", host.Audio.Played);
    }

    [Fact]
    public void Gold_gained_while_the_shop_is_open_brings_a_row_into_reach()
    {
        var host = MenuShop(Progress(190));
        Assert.True(Need(host, "Health").Shown);
        // Brings 190 up to exactly 200. The row is refreshed by the next step, with no press or
        // purchase to trigger it.
        StaticData.AddGold(10);
        host.Step();
        Assert.False(Need(host, "Health").Shown);
    }

    /// <summary>
    /// The locked caption includes the player's current level, while the opened one leaves it out.
    /// </summary>
    [Theory]
    [InlineData(7, "Opens at player\nlevel 21 (you: 7)")]
    [InlineData(21, "Opened at\nplayer level 21")]
    public void The_level_21_padlock_says_what_opens_it(int playerLevel, string text)
    {
        var host = MenuShop(Progress(0, playerLevel: playerLevel));
        Assert.Equal(text, host.Component<UIText>("CritCaption").Text);
    }
}
