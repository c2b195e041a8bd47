/*
 * Checks the progression rules behind StaticData: first start, loading, gold and levels, mission
 * rewards, upgrade prices and reset. StaticData is used through static names but works on the
 * runtime made last on the thread, so a test calls Fresh before Init to get an empty store of its
 * own. It then sets up the case, makes the call, and compares the values in memory, those in the
 * store, or both. Values meant to be loaded must be stored before Init, since a second Init
 * changes nothing.
 */
using Brinewake.Engine;

namespace Brinewake.Game.Tests;

public class ProgressionStoreTests
{
    /// <summary>
    /// The order matters: the defaults in the first-start test are matched to these names by index.
    /// The spelling is that of the stored keys.
    /// </summary>
    private static readonly string[] ProgressKeys =
        { "GoldCurrent", "GoldTotal", "PlayerLevel", "HigestLevel", "TutorialCompleted", "HealthLevel", "EnergyLevel", "HungerLevel", "O2Level" };

    // A fresh game on this thread: the runtime made last is the one the progress names read.
    private static PersistentStore Fresh()
    {
        var store = PersistentStore.InMemory();
        // The runtime itself is not kept, as making it is what points StaticData at this store.
        // The store is returned so that a test can fill it before Init or look into it afterwards.
        _ = new Runtime(new RuntimeOptions { Store = store });
        return store;
    }

    [Fact]
    public void First_start_writes_all_nine_progression_keys_with_the_defaults()
    {
        var store = Fresh();
        StaticData.Init();
        // Gold and the tutorial flag start at 0, the player level, the newest mission and the four
        // stats at 1.
        var expected = new[] { 0, 0, 1, 1, 0, 1, 1, 1, 1 };
        for (int i = 0; i < ProgressKeys.Length; i++)
        {
            // Presence is checked apart from the value because a missing key reads as 0 and would
            // pass for the defaults that are 0.
            Assert.True(store.HasKey(ProgressKeys[i]), $"missing {ProgressKeys[i]}");
            Assert.True(expected[i] == store.GetInt(ProgressKeys[i]), $"{ProgressKeys[i]} = {store.GetInt(ProgressKeys[i])}, expected {expected[i]}");
        }
        Assert.Equal(0, StaticData.GoldCurrent);
        Assert.Equal(1, StaticData.PlayerLevel);
    }

    [Fact]
    public void First_start_of_the_menu_scene_writes_the_progression_keys()
    {
        var host = new GameHost();
        // Shows that making the host writes nothing, so the keys found below come from loading the
        // menu.
        Assert.False(host.Store.HasKey("GoldCurrent"));
        host.Load(GameScenes.Menu);
        foreach (var key in ProgressKeys) Assert.True(host.Store.HasKey(key), $"missing {key}");
    }

    [Fact]
    public void A_second_init_neither_reloads_nor_resets()
    {
        var store = Fresh();
        StaticData.Init();
        StaticData.GoldCurrent = 777;
        // Three different values tell the outcomes apart: 5 would mean that Init had loaded again,
        // 0 that it had reset, and 777 that it left the progress alone.
        store.SetInt("GoldCurrent", 5);
        StaticData.Init();
        Assert.Equal(777, StaticData.GoldCurrent);
    }

    [Fact]
    public void Stored_progress_is_read_back_and_a_tutorial_flag_other_than_one_is_false()
    {
        var store = Fresh();
        store.SetInt("GoldCurrent", 340);
        store.SetInt("GoldTotal", 12);
        store.SetInt("PlayerLevel", 6);
        store.SetInt("HigestLevel", 9);
        // Only a stored 1 counts as true, so 2 has to read as false.
        store.SetInt("TutorialCompleted", 2);
        store.SetInt("HealthLevel", 3);
        StaticData.Init();
        Assert.Equal((340, 12, 6, 9, false), (StaticData.GoldCurrent, StaticData.GoldTotal, StaticData.PlayerLevel, StaticData.HigestLevel, StaticData.TutorialCompleted));
        Assert.Equal(3, StaticData.StatLevels![StatType.health]);
        Assert.Equal(0, StaticData.StatLevels![StatType.o2]); // a missing key reads as 0
    }

    /// <summary>
    /// A level is gained only when the total is above the threshold, which is then taken off: 100
    /// stays at level 1, and 120 gives level 2 with 20 left. A call gives one level at most, so 300
    /// stops at level 2 with 200, although level 2 needs only 130. The next 20 makes 220, and level
    /// 3 begins with 90.
    /// </summary>
    [Theory]
    [InlineData(new[] { 100 }, 1, 100)]
    [InlineData(new[] { 100, 20 }, 2, 20)]
    [InlineData(new[] { 300 }, 2, 200)]
    [InlineData(new[] { 300, 20 }, 3, 90)]
    public void Adding_gold_raises_the_level_at_most_once_per_call(int[] amounts, int level, int goldTotal)
    {
        Fresh();
        StaticData.Init();
        int sum = 0;
        // GoldCurrent must equal the plain sum of the amounts, since gaining a level takes gold
        // off GoldTotal alone.
        foreach (var a in amounts) { StaticData.AddGold(a); sum += a; }
        Assert.True((level, goldTotal, sum) == (StaticData.PlayerLevel, StaticData.GoldTotal, StaticData.GoldCurrent),
            $"after {string.Join("+", amounts)}: level {StaticData.PlayerLevel}, total {StaticData.GoldTotal}, current {StaticData.GoldCurrent}");
    }

    [Fact]
    public void Gold_at_the_top_level_still_counts_and_the_level_stays_thirty()
    {
        var store = Fresh();
        StaticData.Init();
        // Level 30 has no threshold, as GoldToLevel ends with the step from 29 to 30. Adding gold
        // here must neither look past the table nor take anything off.
        StaticData.PlayerLevel = 30;
        StaticData.AddGold(50_000);
        Assert.Equal(30, StaticData.PlayerLevel);
        Assert.Equal(50_000, StaticData.GoldTotal);
        Assert.Equal(50_000, store.GetInt("GoldCurrent"));
    }

    [Fact]
    public void Completing_the_newest_mission_pays_once_and_unlocks_the_next()
    {
        var store = Fresh();
        StaticData.Init();
        StaticData.HigestLevel = 3;
        StaticData.MissionLevel = 3;
        StaticData.CompleteLevel();
        Assert.Equal((100, 100, 4), (StaticData.GoldCurrent, StaticData.GoldTotal, StaticData.HigestLevel));
        // MissionLevel is still 3 while the newest mission is now 4, so the second completion
        // neither pays nor unlocks.
        StaticData.CompleteLevel();
        Assert.Equal((100, 4), (StaticData.GoldCurrent, StaticData.HigestLevel));
        Assert.Equal(4, store.GetInt("HigestLevel"));
    }

    /// <summary>
    /// The three cases are winning the newest mission, winning one that was already won, and
    /// survival as mission 0. The last mission is 15, so a highest level of 16 means that all of
    /// them have been won.
    /// </summary>
    [Theory]
    [InlineData(15, 15, 16, 100)]
    [InlineData(16, 15, 16, 0)]
    [InlineData(5, 0, 5, 0)]
    public void Completing_a_mission_unlocks_up_to_sixteen_and_survival_pays_nothing(int highest, int mission, int highestAfter, int gold)
    {
        Fresh();
        StaticData.Init();
        StaticData.HigestLevel = highest;
        StaticData.MissionLevel = mission;
        StaticData.CompleteLevel();
        Assert.True((highestAfter, gold) == (StaticData.HigestLevel, StaticData.GoldCurrent),
            $"highest {highest}, mission {mission}: highest {StaticData.HigestLevel}, gold {StaticData.GoldCurrent}");
    }

    /// <summary>
    /// The prices fit 100 times the level plus one: level 1 costs 200 and level 10 costs 1100.
    /// </summary>
    [Theory]
    [InlineData(1, 200)]
    [InlineData(9, 1000)]
    [InlineData(10, 1100)]
    public void Upgrade_price_follows_the_stat_level(int level, int price)
    {
        Fresh();
        StaticData.Init();
        StaticData.StatLevels![StatType.energy] = level;
        Assert.Equal(price, StaticData.GetUpgradePrice(StatType.energy));
    }

    [Fact]
    public void A_reset_keeps_the_finished_tutorial_and_the_chosen_mission()
    {
        var store = Fresh();
        StaticData.Init();
        StaticData.TutorialCompleted = true;
        StaticData.MissionLevel = 7;
        StaticData.GoldCurrent = 900;
        StaticData.HigestLevel = 8;
        // The reset writes the defaults to the store as well as to memory, which is why gold and
        // the newest mission are read from the store below.
        StaticData.LoadDefault();
        Assert.True(StaticData.TutorialCompleted);
        Assert.Equal(7, StaticData.MissionLevel);
        Assert.Equal((0, 1), (store.GetInt("GoldCurrent"), store.GetInt("HigestLevel")));
        Assert.Equal(1, store.GetInt("TutorialCompleted"));
    }

    [Fact]
    public void The_mission_table_has_sixteen_missions_with_their_counts()
    {
        Assert.Equal(16, StaticData.MissionTasks.Length);
        Assert.Equal("Survive", StaticData.MissionTasks[0].Text);
        Assert.Equal(9999, StaticData.MissionTasks[0].amount[NPCType.bear]);
        Assert.Equal(0, StaticData.MissionTasks[0].Reward);
        // The arrays are compared in order, so the order in which a mission lists its creatures is
        // checked along with the counts.
        Assert.Equal(new[] { NPCType.orca, NPCType.bear, NPCType.shark }, StaticData.MissionTasks[10].amount.Keys.ToArray());
        Assert.Equal(new[] { 5, 5, 2 }, StaticData.MissionTasks[10].amount.Values.ToArray());
        // Thirty levels have 29 steps between them, and index 28 holds the gold needed to leave
        // level 29.
        Assert.Equal(29, StaticData.GoldToLevel.Length);
        Assert.Equal(21430, StaticData.GoldToLevel[28]);
    }
}
