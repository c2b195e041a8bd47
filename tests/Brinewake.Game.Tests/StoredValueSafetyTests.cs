/*
 * Starts the game on stores with missing, extreme or damaged contents and checks that it still
 * plays. Stored fills a store in memory for tests about single values, while tests about files
 * work in a temporary folder that they delete at the end. A GameHost on the store loads the menu
 * or a level, which fills the static StaticData, and the tests compare that with the store and the
 * log. An out-of-range value is corrected where it is used and reported, but the stored number is
 * left alone.
 */
using Brinewake.Engine;

namespace Brinewake.Game.Tests;

/// <summary>Stored values that would break play, and stored files that would stop the game: play goes on.</summary>
public class StoredValueSafetyTests
{
    private static PersistentStore Stored(params (string Key, int Value)[] values)
    {
        var store = PersistentStore.InMemory();
        foreach (var (k, v) in values) store.SetInt(k, v);
        store.Save();
        return store;
    }

    [Fact]
    public void Progress_without_its_gold_key_keeps_every_other_key_and_writes_no_defaults()
    {
        // GoldCurrent is left out on purpose: its absence must not make the save look like a new
        // player's, so gold reads 0 and the other keys keep their values.
        var store = Stored(("GoldTotal", 40), ("PlayerLevel", 6), ("HigestLevel", 9), ("HealthLevel", 4), ("TutorialCompleted", 1));
        var host = new GameHost(store: store);
        host.Load(GameScenes.Menu);
        Assert.Equal((0, 40, 6, 9, true), (StaticData.GoldCurrent, StaticData.GoldTotal, StaticData.PlayerLevel, StaticData.HigestLevel, StaticData.TutorialCompleted));
        Assert.Equal(4, StaticData.StatLevels![StatType.health]);
        Assert.Equal(9, store.GetInt("HigestLevel"));
        Assert.False(store.HasKey("GoldCurrent")); // nothing written until the game saves for its own reasons
        Assert.True(host.LogSink.Contains(LogLevel.Warning, "GoldCurrent"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-7)]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    public void A_highest_level_out_of_range_never_locks_the_first_mission_and_is_not_rewritten(int stored)
    {
        var store = Stored(("GoldCurrent", 0), ("HigestLevel", stored), ("PlayerLevel", 1));
        var host = new GameHost(store: store);
        host.Load(GameScenes.Menu);
        var menu = host.Runtime.FindObjectOfType<MenuManager>()!;
        Assert.True(menu.lvlButton[0].GetComponent<UIButton>()!.Interactable, $"{stored}: the first mission is locked");
        Assert.Equal(stored, store.GetInt("HigestLevel"));
        // One message for the whole load, however often the value is read.
        Assert.Equal(1, host.LogSink.Entries.Count(e => e.Message.Contains("HigestLevel", StringComparison.Ordinal)));

        // Values of 0 or less count as 1, so winning mission 1 must move the player on to 2,
        // exactly as from a fresh save.
        if (stored <= 0)
        {
            // Winning mission 1 unlocks mission 2, as for a new player.
            StaticData.MissionLevel = 1;
            StaticData.CompleteLevel();
            Assert.Equal(2, StaticData.HigestLevel);
            Assert.Equal(100, StaticData.GoldCurrent);
        }
    }

    [Theory]
    [InlineData(int.MaxValue, 10)]
    [InlineData(int.MaxValue - 50, 10)]
    [InlineData(0, 1)]
    [InlineData(int.MinValue, 1)]
    public void A_stat_level_out_of_range_gives_a_bar_the_nearest_level_the_shop_sells(int stored, int used)
    {
        // The stored level is added to the player's base maximum, so int.MaxValue used as it
        // stands would overflow to a negative bar. The shop's range is 1 to 10, and the nearer end
        // is used.
        var store = Stored(("GoldCurrent", 0), ("HigestLevel", 1), ("PlayerLevel", 1), ("HealthLevel", stored), ("EnergyLevel", stored),
            ("HungerLevel", 1), ("O2Level", 1), ("TutorialCompleted", 1));
        var host = GameHost.StartGame(store: store);
        var p = host.Player;
        Assert.Equal(p.healthMax + used, p.barHealth.pmax);
        Assert.Equal(p.energyMax + used, p.barEnergy.pmax);
        // The limit applies to the bar only; the level in StaticData stays as stored.
        Assert.Equal(stored, StaticData.StatLevels![StatType.health]);
        // Health and energy are both out of range here, yet only one warning is expected.
        Assert.Equal(1, host.LogSink.Entries.Count(e => e.Message.Contains("level", StringComparison.Ordinal) && e.Level == LogLevel.Warning));
        host.Step(30);
    }

    [Fact]
    public void Gold_near_the_int_range_stops_at_its_top_instead_of_turning_negative()
    {
        var store = Stored(("GoldCurrent", int.MaxValue - 10), ("GoldTotal", int.MaxValue - 10), ("PlayerLevel", 30), ("HigestLevel", 16));
        new GameHost(store: store).Load(GameScenes.Menu);
        // Only 10 below the top, adding 100 would wrap round to a negative number; both the gold
        // in play and the saved gold stop at int.MaxValue.
        StaticData.AddGold(100);
        Assert.Equal(int.MaxValue, StaticData.GoldCurrent);
        Assert.Equal(int.MaxValue, store.GetInt("GoldCurrent"));
    }

    /// <summary>
    /// Each row is a name for the failure message and the raw text of the save. The first four
    /// cannot be used and send the game to the backup; the last opens as a valid file and brings
    /// its bad values into play.
    /// </summary>
    public static TheoryData<string, string> DamagedSaves => new()
    {
        { "truncated", "{\n  \"GoldCurrent\": 5" },
        { "garbage", "\u0000\u0013PK\u0003" },
        { "wrong types", "{\"GoldCurrent\": \"lots\", \"HigestLevel\": [1]}" },
        { "a changed digit", "{\"#integrity\": 1, \"GoldCurrent\": 900}" },
        { "values that break play", "{\"GoldCurrent\": -5, \"HigestLevel\": 0, \"PlayerLevel\": -1, \"HealthLevel\": 2147483647, \"PHEALTH\": -2147483648}" },
    };

    [Theory]
    [MemberData(nameof(DamagedSaves))]
    public void The_game_starts_and_plays_from_the_backup_whatever_the_save_holds(string kind, string contents)
    {
        var dir = Directory.CreateTempSubdirectory("brinewake-game-test-").FullName;
        try
        {
            var path = Path.Combine(dir, DataPaths.StoreFileName);
            var log = new Log(new MemoryLogSink());
            var first = PersistentStore.OpenFile(path, log);
            foreach (var (k, v) in new[] { ("GoldCurrent", 300), ("GoldTotal", 20), ("PlayerLevel", 3), ("HigestLevel", 4), ("TutorialCompleted", 1) })
                first.SetInt(k, v);
            first.Save();
            // The second save turns the first into the backup. That is why 300 is expected after
            // the damage and not 350, which was only in the file overwritten below.
            first.SetInt("GoldCurrent", 350);
            first.Save();
            File.WriteAllText(path, contents);

            var store = PersistentStore.OpenFile(path, log);
            var host = new GameHost(store: store);
            host.Load(GameScenes.Menu);
            host.Step(5);
            // This save is read as it is, so the backup's 300 gold and level 4 do not apply; it
            // only has to start and play.
            bool fromBackup = kind != "values that break play";
            if (fromBackup) Assert.True((300, 4) == (StaticData.GoldCurrent, StaticData.HigestLevel), $"{kind}: gold {StaticData.GoldCurrent}, highest {StaticData.HigestLevel}");
            StaticData.MissionLevel = 1;
            host.Load(GameScenes.Game);
            host.Step(120);
            Assert.True(host.Player.barHealth.pmax > 0, kind);
            // The runtime counts exceptions thrown in callbacks, so a level that merely seems to
            // run would still fail here.
            Assert.Equal(0, host.Runtime.CallbackExceptions);
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Single fails unless exactly one notice is alive; destroyed ones are skipped, as a scene
    /// change can leave them in the list.
    /// </summary>
    private static GameObject Notice(GameHost host) => host.Runtime.Objects.Single(o => o.Name == "SaveNotice" && !o.IsDestroyed);

    [Fact]
    public void The_play_screen_and_the_menu_say_so_while_progress_is_not_being_saved()
    {
        var dir = Directory.CreateTempSubdirectory("brinewake-game-test-").FullName;
        try
        {
            var path = Path.Combine(dir, DataPaths.StoreFileName);
            var normal = GameHost.StartGame(store: PersistentStore.OpenFile(path, new Log()));
            normal.Step(3);
            Assert.False(Notice(normal).ActiveSelf);

            // The third argument is the reason why this store does not save, and the notice
            // repeats it word for word after "Not saving:".
            var second = PersistentStore.OpenFile(path, new Log(), "another copy of the game has this save folder");
            var host = GameHost.StartGame(store: second);
            host.Step(3);
            var notice = Notice(host);
            Assert.True(notice.ActiveSelf);
            Assert.Equal("Not saving: another copy of the game has this save folder.", notice.GetComponent<UIText>()!.Text);
            // The menu is another scene with its own notice, so the message has to appear again
            // after the change.
            host.Load(GameScenes.Menu);
            host.Step(2);
            Assert.True(Notice(host).ActiveSelf);
        }
        finally { Directory.Delete(dir, true); }
    }
}
