using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>
/// One game's long-term progress: gold, player level, missions unlocked, the mission being played,
/// the tutorial flag and the stat levels. It survives scene loads; the store it is bound to (the
/// runtime's, see <see cref="GameWorld"/>) keeps it between runs. <see cref="StaticData"/> reads
/// and writes the progress of the runtime that is stepping through the same names.
/// </summary>
public sealed class PlayerProgress
{
    public Dictionary<StatType, int>? StatLevels;
    public Dictionary<StatType, int[]>? StatUpgradePrices;
    public int GoldTotal = 0;
    public int GoldCurrent = 1000;
    public int PlayerLevel = 1;
    public int MissionLevel = 1;
    public int HigestLevel = 1;
    public bool TutorialCompleted = false;
    private bool loaded = false;
    private bool warnedHigestLevel;

    private PersistentStore store;
    private Log? log;

    /// <param name="persistentStore">Where the progress is read from and written to.</param>
    /// <param name="runtimeLog">Where warnings about stored values go; none when null.</param>
    public PlayerProgress(PersistentStore persistentStore, Log? runtimeLog = null)
    {
        store = persistentStore;
        log = runtimeLog;
    }

    /// <summary>Makes <paramref name="persistentStore"/> the home of the progress from now on; warnings go to <paramref name="runtimeLog"/>.</summary>
    public void Bind(PersistentStore persistentStore, Log? runtimeLog = null)
    {
        store = persistentStore;
        log = runtimeLog;
    }

    /// <summary>The store progress is read from and written to.</summary>
    public PersistentStore Store => store;

    public void Init()
    {
        if (loaded) return;
        StatLevels = NewLevels();
        StatUpgradePrices = new Dictionary<StatType, int[]>();
        foreach (var stat in StaticData.Stats) StatUpgradePrices[stat] = (int[])StaticData.Prices.Clone();
        Load();
        loaded = true;
    }

    public void Load()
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

    private bool HasAnyProgressKey()
    {
        foreach (var key in ProgressKeys)
            if (store.HasKey(key)) return true;
        return false;
    }

    public void LoadDefault()
    {
        GoldCurrent = 0;
        GoldTotal = 0;
        PlayerLevel = 1;
        HigestLevel = 1;
        var levels = Levels;
        foreach (var stat in StaticData.Stats) levels[stat] = 1;
        Save();
    }

    public void Save()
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

    public void AddGold(int value)
    {
        // Saturate: a stored value near the int range must not wrap round to a debt.
        GoldTotal = SaturatingAdd(GoldTotal, value);
        GoldCurrent = SaturatingAdd(GoldCurrent, value);
        // The curve ends at level 30: gold still counts there, the level simply stays.
        var curve = StaticData.GoldToLevel;
        if (PlayerLevel >= 1 && PlayerLevel - 1 < curve.Length)
        {
            int threshold = curve[PlayerLevel - 1];
            if (GoldTotal > threshold)
            {
                GoldTotal -= threshold;
                PlayerLevel++;
            }
        }
        Save();
    }

    public void CompleteLevel()
    {
        int highest = PlayableHigestLevel;
        if (MissionLevel == highest && highest != StaticData.MissionTasks.Length)
        {
            AddGold(StaticData.GetMission(MissionLevel).Reward);
            HigestLevel = highest + 1;
        }
        Save();
    }

    /// <summary>
    /// <see cref="HigestLevel"/> as play uses it: 1 to the number of missions. A stored 0 would lock
    /// every mission, the first too; the stored value itself is left alone (one warning says so).
    /// </summary>
    public int PlayableHigestLevel
    {
        get
        {
            int missions = StaticData.MissionTasks.Length;
            int h = Math.Clamp(HigestLevel, 1, missions);
            if (h != HigestLevel && !warnedHigestLevel)
            {
                warnedHigestLevel = true;
                log?.Warning($"Stored HigestLevel {HigestLevel} is outside 1..{missions}; playing as {h}.");
            }
            return h;
        }
    }

    private static int SaturatingAdd(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);

    public Task GetMission() => StaticData.MissionTasks[MissionLevel];

    /// <summary>The price of the stat's next level; at the top level, the last price of the list (shown, never charged).</summary>
    public int GetUpgradePrice(StatType type)
    {
        if (!StaticData.IsStat(type)) return 0;
        var prices = StatUpgradePrices != null && StatUpgradePrices.TryGetValue(type, out var list) ? list : StaticData.Prices;
        return prices[Math.Clamp(StatLevel(type), 1, prices.Length) - 1];
    }

    /// <summary>The stat's level in 1..<see cref="StaticData.MaxStatLevel"/>, whatever was written into <see cref="StatLevels"/>; 1 for an unknown stat.</summary>
    public int StatLevel(StatType type) =>
        StaticData.IsStat(type) && Levels.TryGetValue(type, out var level) ? StaticData.ClampStatLevel(level) : 1;

    // Callers that reach the maps before Init (a reset pressed in a test scene) still find them.
    private Dictionary<StatType, int> Levels => StatLevels ??= NewLevels();

    // Every stat starts at level 1.
    private static Dictionary<StatType, int> NewLevels()
    {
        var levels = new Dictionary<StatType, int>();
        foreach (var stat in StaticData.Stats) levels[stat] = 1;
        return levels;
    }
}
