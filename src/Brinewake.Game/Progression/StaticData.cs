using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>
/// The player's long-term progress by its fixed names: gold, player level, missions unlocked, the
/// mission being played, the tutorial flag and the stat levels, plus the fixed level curve, price
/// lists and mission table. The values belong to the <see cref="GameWorld"/> of the runtime that
/// is stepping (<see cref="GameWorld.Current"/>); these names read and write its
/// <see cref="PlayerProgress"/>, so two runtimes never share a game.
/// </summary>
public static class StaticData
{
    private static PlayerProgress P => GameWorld.Current.Progress;

    public static Dictionary<StatType, int>? StatLevels { get => P.StatLevels; set => P.StatLevels = value; }
    public static Dictionary<StatType, int[]>? StatUpgradePrices { get => P.StatUpgradePrices; set => P.StatUpgradePrices = value; }
    public static int GoldTotal { get => P.GoldTotal; set => P.GoldTotal = value; }
    public static int GoldCurrent { get => P.GoldCurrent; set => P.GoldCurrent = value; }
    public static int PlayerLevel { get => P.PlayerLevel; set => P.PlayerLevel = value; }
    public static int MissionLevel { get => P.MissionLevel; set => P.MissionLevel = value; }
    public static int HigestLevel { get => P.HigestLevel; set => P.HigestLevel = value; }
    public static bool TutorialCompleted { get => P.TutorialCompleted; set => P.TutorialCompleted = value; }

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

    internal static readonly int[] Prices = { 200, 300, 400, 500, 600, 700, 800, 900, 1000, 1100 };

    internal static readonly StatType[] Stats = { StatType.health, StatType.energy, StatType.hunger, StatType.o2 };

    /// <summary>Makes <paramref name="persistentStore"/> the home of the progress from now on; warnings go to <paramref name="runtimeLog"/>.</summary>
    public static void Bind(PersistentStore persistentStore, Log? runtimeLog = null) => P.Bind(persistentStore, runtimeLog);

    /// <summary>The store progress is read from and written to.</summary>
    public static PersistentStore Store => P.Store;

    public static void Init() => P.Init();

    public static void Load() => P.Load();

    public static void LoadDefault() => P.LoadDefault();

    public static void Save() => P.Save();

    public static void AddGold(int value) => P.AddGold(value);

    public static void CompleteLevel() => P.CompleteLevel();

    /// <inheritdoc cref="PlayerProgress.PlayableHigestLevel"/>
    public static int PlayableHigestLevel => P.PlayableHigestLevel;

    public static Task GetMission(int missionID) => MissionTasks[missionID];

    public static Task GetMission() => P.GetMission();

    /// <inheritdoc cref="PlayerProgress.GetUpgradePrice"/>
    public static int GetUpgradePrice(StatType type) => P.GetUpgradePrice(type);

    /// <summary>The highest level a stat can be bought to: the length of its price list.</summary>
    public static int MaxStatLevel => Prices.Length;

    /// <summary>One of the four upgradable stats (a stat index from outside may be anything).</summary>
    public static bool IsStat(StatType type) => type >= StatType.health && type <= StatType.o2;

    /// <summary>A stat level brought into 1..<see cref="MaxStatLevel"/>.</summary>
    public static int ClampStatLevel(int level) => Math.Clamp(level, 1, MaxStatLevel);

    /// <inheritdoc cref="PlayerProgress.StatLevel"/>
    public static int StatLevel(StatType type) => P.StatLevel(type);
}
