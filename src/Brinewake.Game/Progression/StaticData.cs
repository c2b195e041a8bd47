using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>
/// The player's long-term progress for the life of the process: gold, player level, missions
/// unlocked, the mission being played, the tutorial flag and the stat levels, plus the fixed level
/// curve, price lists and mission table. It survives scene loads; the store of the runtime that
/// boots the game (see <see cref="Bind"/>) keeps it between runs.
/// </summary>
public static class StaticData
{
    public static Dictionary<StatType, int>? StatLevels;
    public static Dictionary<StatType, int[]>? StatUpgradePrices;
    public static int GoldTotal = 0;
    public static int GoldCurrent = 1000;
    public static int PlayerLevel = 1;
    public static int MissionLevel = 1;
    public static int HigestLevel = 1;
    public static bool TutorialCompleted = false;
    private static bool loaded = false;

    public static readonly int[] GoldToLevel =
    {
        100, 130, 156, 187, 225, 270, 323, 388, 466, 559,
        671, 805, 966, 1159, 1391, 1669, 2003, 2403, 2884, 3461,
        4153, 4984, 7177, 8612, 10335, 12402, 14882, 17858, 21430,
    };

    public static readonly Task[] MissionTasks =
    {
        new(NPCType.bear, 9999, "Survive", 0),
        new(NPCType.fish, 1, "Find plankton cloud and eat all of it", 100),
        new(NPCType.orca, 1, "Kill the orca", 100),
        new(NPCType.shark, 2, "Kill 2 sharks", 100),
        new(NPCType.fish, 3, "Find and eat 3 plankton clouds", 100),
        new(NPCType.bear, 2, "Kill 2 white bears", 100),
        new(NPCType.orca, 3, "Kill 3 orcas", 100),
        new(new[] { NPCType.bear, NPCType.shark }, new[] { 1, 2 }, "Kill 1 bear and 2 sharks", 100),
        new(NPCType.shark, 6, "Kill 6 sharks", 100),
        new(NPCType.orca, 10, "Kill 10 orcas", 100),
        new(new[] { NPCType.orca, NPCType.bear, NPCType.shark }, new[] { 5, 5, 2 }, "Kill 5 orcas, 5 bears and 2 sharks", 100),
        new(NPCType.fish, 10, "Find and eat 10 plankton clouds", 100),
        new(NPCType.shark, 12, "Kill 12 sharks", 100),
        new(NPCType.bear, 15, "Kill 15 bears", 100),
        new(NPCType.orca, 17, "Kill 17 orcas", 100),
        new(NPCType.fish, 20, "Find and eat 20 plankton clouds", 100),
    };

    private static readonly int[] Prices = { 200, 300, 400, 500, 600, 700, 800, 900, 1000, 1100 };

    private static readonly StatType[] Stats = { StatType.health, StatType.energy, StatType.hunger, StatType.o2 };

    // The store is a service of the runtime that boots the game; until one is bound, progress
    // lives in memory only.
    private static PersistentStore store = PersistentStore.InMemory();

    private static Log? log;

    /// <summary>Makes <paramref name="persistentStore"/> the home of the progress from now on; warnings go to <paramref name="runtimeLog"/>.</summary>
    public static void Bind(PersistentStore persistentStore, Log? runtimeLog = null)
    {
        store = persistentStore;
        log = runtimeLog;
    }

    /// <summary>The store progress is read from and written to.</summary>
    public static PersistentStore Store => store;

    public static void Init()
    {
        if (loaded) return;
        StatLevels = NewLevels();
        StatUpgradePrices = new Dictionary<StatType, int[]>();
        foreach (var stat in Stats) StatUpgradePrices[stat] = (int[])Prices.Clone();
        Load();
        loaded = true;
    }

    public static void Load()
    {
        if (!store.HasKey("GoldCurrent"))
        {
            if (!HasAnyProgressKey())
            {
                LoadDefault();
                return;
            }
            // One lost key must not cost the rest: keep what is stored, and write nothing now.
            log?.Warning("Stored progress has no \"GoldCurrent\"; it reads as 0 and the other progress keys are kept.");
        }
        GoldCurrent = store.GetInt("GoldCurrent");
        GoldTotal = store.GetInt("GoldTotal");
        PlayerLevel = store.GetInt("PlayerLevel");
        HigestLevel = store.GetInt("HigestLevel");
        TutorialCompleted = store.GetInt("TutorialCompleted") == 1;
        // Kept as stored; readers that need a level in range use StatLevel.
        var levels = Levels;
        levels[StatType.health] = store.GetInt("HealthLevel");
        levels[StatType.energy] = store.GetInt("EnergyLevel");
        levels[StatType.hunger] = store.GetInt("HungerLevel");
        levels[StatType.o2] = store.GetInt("O2Level");
    }

    private static readonly string[] ProgressKeys =
        { "GoldTotal", "PlayerLevel", "HigestLevel", "TutorialCompleted", "HealthLevel", "EnergyLevel", "HungerLevel", "O2Level" };

    private static bool HasAnyProgressKey()
    {
        foreach (var key in ProgressKeys)
            if (store.HasKey(key)) return true;
        return false;
    }

    public static void LoadDefault()
    {
        GoldCurrent = 0;
        GoldTotal = 0;
        PlayerLevel = 1;
        HigestLevel = 1;
        var levels = Levels;
        foreach (var stat in Stats) levels[stat] = 1;
        Save();
    }

    public static void Save()
    {
        var levels = Levels;
        store.SetInt("GoldCurrent", GoldCurrent);
        store.SetInt("GoldTotal", GoldTotal);
        store.SetInt("PlayerLevel", PlayerLevel);
        store.SetInt("HigestLevel", HigestLevel);
        store.SetInt("TutorialCompleted", TutorialCompleted ? 1 : 0);
        store.SetInt("HealthLevel", levels[StatType.health]);
        store.SetInt("EnergyLevel", levels[StatType.energy]);
        store.SetInt("HungerLevel", levels[StatType.hunger]);
        store.SetInt("O2Level", levels[StatType.o2]);
    }

    public static void AddGold(int value)
    {
        // Saturate: a stored value near the int range must not wrap round to a debt.
        GoldTotal = SaturatingAdd(GoldTotal, value);
        GoldCurrent = SaturatingAdd(GoldCurrent, value);
        // The curve ends at level 30: gold still counts there, the level simply stays.
        if (PlayerLevel >= 1 && PlayerLevel - 1 < GoldToLevel.Length)
        {
            int threshold = GoldToLevel[PlayerLevel - 1];
            if (GoldTotal > threshold)
            {
                GoldTotal -= threshold;
                PlayerLevel++;
            }
        }
        Save();
    }

    public static void CompleteLevel()
    {
        int highest = PlayableHigestLevel;
        if (MissionLevel == highest && highest != MissionTasks.Length)
        {
            AddGold(GetMission(MissionLevel).Reward);
            HigestLevel = highest + 1;
        }
        Save();
    }

    private static bool warnedHigestLevel;

    /// <summary>
    /// <see cref="HigestLevel"/> as play uses it: 1 to the number of missions. A stored 0 would lock
    /// every mission, the first too; the stored value itself is left alone (one warning says so).
    /// </summary>
    public static int PlayableHigestLevel
    {
        get
        {
            int h = Math.Clamp(HigestLevel, 1, MissionTasks.Length);
            if (h != HigestLevel && !warnedHigestLevel)
            {
                warnedHigestLevel = true;
                log?.Warning($"Stored HigestLevel {HigestLevel} is outside 1..{MissionTasks.Length}; playing as {h}.");
            }
            return h;
        }
    }

    private static int SaturatingAdd(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);

    public static Task GetMission(int missionID) => MissionTasks[missionID];

    public static Task GetMission() => MissionTasks[MissionLevel];

    /// <summary>The price of the stat's next level; at the top level, the last price of the list (shown, never charged).</summary>
    public static int GetUpgradePrice(StatType type)
    {
        if (!IsStat(type)) return 0;
        var prices = StatUpgradePrices != null && StatUpgradePrices.TryGetValue(type, out var list) ? list : Prices;
        return prices[Math.Clamp(StatLevel(type), 1, prices.Length) - 1];
    }

    /// <summary>The highest level a stat can be bought to: the length of its price list.</summary>
    public static int MaxStatLevel => Prices.Length;

    /// <summary>One of the four upgradable stats (a stat index from outside may be anything).</summary>
    public static bool IsStat(StatType type) => type >= StatType.health && type <= StatType.o2;

    /// <summary>A stat level brought into 1..<see cref="MaxStatLevel"/>.</summary>
    public static int ClampStatLevel(int level) => Math.Clamp(level, 1, MaxStatLevel);

    /// <summary>The stat's level in 1..<see cref="MaxStatLevel"/>, whatever was written into <see cref="StatLevels"/>; 1 for an unknown stat.</summary>
    public static int StatLevel(StatType type) =>
        IsStat(type) && Levels.TryGetValue(type, out var level) ? ClampStatLevel(level) : 1;

    // Callers that reach the maps before Init (a reset pressed in a test scene) still find them.
    private static Dictionary<StatType, int> Levels => StatLevels ??= NewLevels();

    // Every stat starts at level 1.
    private static Dictionary<StatType, int> NewLevels()
    {
        var levels = new Dictionary<StatType, int>();
        foreach (var stat in Stats) levels[stat] = 1;
        return levels;
    }

    /// <summary>Back to the values of a fresh process, with an in-memory store; for tests.</summary>
    internal static void ResetForTests()
    {
        StatLevels = null;
        StatUpgradePrices = null;
        GoldTotal = 0;
        GoldCurrent = 1000;
        PlayerLevel = 1;
        MissionLevel = 1;
        HigestLevel = 1;
        TutorialCompleted = false;
        loaded = false;
        store = PersistentStore.InMemory();
        log = null;
        warnedHigestLevel = false;
    }
}
