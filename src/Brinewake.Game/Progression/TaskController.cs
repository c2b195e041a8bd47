using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>
/// Counts the creatures killed (and plankton eaten) for the mission being played and says when the
/// mission is complete. It only counts; ending the level is the player's business.
/// </summary>
public sealed class TaskController : Component
{
    private static readonly NPCType[] Kinds = { NPCType.fish, NPCType.shark, NPCType.orca, NPCType.bear, NPCType.whale };

    public event Action? OnMissionComplited;
    public event Action<Dictionary<NPCType, int>>? OnProgress;

    private Dictionary<NPCType, int> killed = new();
    private Dictionary<NPCType, int> request_to_kill = new();

    internal IReadOnlyDictionary<NPCType, int> Killed => killed;
    internal IReadOnlyDictionary<NPCType, int> Requested => request_to_kill;

    public void Init()
    {
        killed = new Dictionary<NPCType, int>();
        request_to_kill = new Dictionary<NPCType, int>();
        foreach (var kind in Kinds)
        {
            killed.Add(kind, 0);
            request_to_kill.Add(kind, 0);
        }
        foreach (var bot in Runtime.FindObjectsOfType<BotController>())
            bot.OnDeath += OnKill;
        AceptMission();
    }

    private void AceptMission()
    {
        var mission = StaticData.MissionTasks[StaticData.MissionLevel];
        foreach (var kv in mission.amount) request_to_kill[kv.Key] = kv.Value;
    }

    private void OnKill(NPCType type)
    {
        if (request_to_kill.TryGetValue(type, out int wanted) && wanted >= 1) killed[type]++;
        OnProgress?.Invoke(killed);
        CheckWin();
    }

    private void CheckWin()
    {
        foreach (var kv in request_to_kill)
            if (killed[kv.Key] < kv.Value) return;
        OnMissionComplited?.Invoke();
    }

    /// <summary>How many more of <paramref name="type"/> the mission asks for (0 when it asks for none, or has them all).</summary>
    public int StillWanted(NPCType type) =>
        request_to_kill.TryGetValue(type, out int wanted) && killed.TryGetValue(type, out int got) && got < wanted ? wanted - got : 0;

    /// <summary>Whether the mission counts <paramref name="type"/> at all.</summary>
    public bool Asks(NPCType type) => request_to_kill.TryGetValue(type, out int wanted) && wanted >= 1;

    /// <summary>Reports a death as a creature would; for tests that have no creatures to kill.</summary>
    internal void Report(NPCType type) => OnKill(type);
}
