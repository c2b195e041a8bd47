using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>
/// The survival mission's own score: the time survived in play and the creatures killed (plankton
/// eaten does not count). Its request of 9999 bears is never met, so a count against it says
/// nothing; this shows how long the run has lasted instead, and keeps the best run in the store.
/// </summary>
public sealed class SurvivalRun : Component, IUpdate
{
    public const string BestTimeKey = "SurvivalBestTime";
    public const string BestKillsKey = "SurvivalBestKills";

    public UIText time = null!;
    public UIText kills = null!;
    public UIText best = null!;
    /// <summary>On the lose screen: how the run went against the best one.</summary>
    public UIText? summary;

    private float _seconds;
    private int _shownSeconds = -1;
    private int _kills;
    private int _shownKills = -1;
    private bool _ended;

    public int SecondsSurvived => (int)_seconds;
    public int Kills => _kills;

    protected override void Start()
    {
        foreach (var bot in Runtime.FindObjectsOfType<BotController>()) bot.OnDeath += OnDeath;
        best.Text = BestText(Runtime.Store);
    }

    private void OnDeath(NPCType type)
    {
        if (type != NPCType.fish) _kills++;
    }

    public void Update()
    {
        var gm = GameManager.Instance;
        if (gm == null || _ended) return;
        if (gm.gameState == GameManager.GameState.Lose) { End(); return; }
        if (gm.gameState != GameManager.GameState.Play) return;
        _seconds += Time.DeltaTime;
        int s = (int)_seconds;
        if (s != _shownSeconds) { _shownSeconds = s; time.Text = Clock(s); }
        if (_kills != _shownKills) { _shownKills = _kills; kills.Text = Numbers.Of(_kills); }
    }

    /// <summary>The run is over: the best run is kept when this one lasted longer.</summary>
    private void End()
    {
        _ended = true;
        var store = Runtime.Store;
        int bestSeconds = store.GetInt(BestTimeKey);
        int s = SecondsSurvived;
        bool record = s > bestSeconds;
        if (record)
        {
            store.SetInt(BestTimeKey, s);
            store.SetInt(BestKillsKey, _kills);
            store.Save();
        }
        if (summary == null) return;
        summary.Text = $"You survived {Clock(s)} and took {_kills} {(_kills == 1 ? "creature" : "creatures")}. " +
                       (record ? "A new best run!" : $"Best run: {Clock(bestSeconds)}.");
        summary.GameObject.SetActive(true);
    }

    /// <summary>"Best 4:10" with its kills, or a dash before the first run.</summary>
    public static string BestText(PersistentStore store)
    {
        if (!store.HasKey(BestTimeKey)) return "-";
        return $"{Clock(store.GetInt(BestTimeKey))} ({store.GetInt(BestKillsKey)} kills)";
    }

    // Minutes and seconds; an hour's worth made once, so the running clock does not allocate.
    private static readonly string[] Clocks = MakeClocks(3600);

    public static string Clock(int seconds) =>
        seconds >= 0 && seconds < Clocks.Length ? Clocks[seconds] : $"{seconds / 60}:{seconds % 60:00}";

    private static string[] MakeClocks(int n)
    {
        var a = new string[n];
        for (int i = 0; i < n; i++) a[i] = $"{i / 60}:{i % 60:00}";
        return a;
    }
}
