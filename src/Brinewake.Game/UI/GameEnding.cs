using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>
/// The end of the game: when the last mission is won, its win screen gives way to a screen that
/// says every mission is done, with the player's totals, and leads back to the menu.
/// </summary>
public sealed class GameEnding : Component, IUpdate
{
    public GameManager gm = null!;
    public GameObject screen = null!;
    public UIText totals = null!;

    private bool _shown;

    public static bool IsLastMission(int mission) => mission == StaticData.MissionTasks.Length - 1;

    public void Update()
    {
        // A frame after the win, so the totals include the last mission's reward.
        if (_shown || gm.gameState != GameManager.GameState.Win || !IsLastMission(StaticData.MissionLevel)) return;
        _shown = true;
        totals.Text = Totals();
        gm.screenWin?.SetActive(false);
        screen.SetActive(true);
    }

    /// <summary>
    /// All the gold earned so far: the thresholds of every level passed, and what has been gathered
    /// towards the next (the store keeps only that last part, as <see cref="StaticData.GoldTotal"/>).
    /// </summary>
    public static long GoldGathered()
    {
        long sum = Math.Max(0, StaticData.GoldTotal);
        var curve = StaticData.GoldToLevel;
        for (int i = 0; i < StaticData.PlayerLevel - 1 && i < curve.Length; i++) sum += curve[i];
        return sum;
    }

    public static string Totals()
    {
        int upgrades = 0;
        foreach (var stat in StaticData.Stats) upgrades += StaticData.StatLevel(stat) - 1;
        return "Gold gathered: " + GoldGathered() +
               "\nPlayer level: " + StaticData.PlayerLevel +
               "\nUpgrades bought: " + upgrades;
    }
}
