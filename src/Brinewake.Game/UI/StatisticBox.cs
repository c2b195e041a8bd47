using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>
/// The statistics panel: the level counter and the vitals when it is opened, and the icons of
/// companions and babies gained. The counter counts the levels moved on through; its label says so,
/// since the player level is a different number shown beside the gold.
/// </summary>
public sealed class StatisticBox : Component
{
    public UIText level = null!;
    public UIText health = null!;
    public UIText energy = null!;
    public UIText hunger = null!;
    public UIText o2 = null!;
    public GameObject[] pod = Array.Empty<GameObject>();
    public GameObject[] herd = Array.Empty<GameObject>();
    public UIText? message_pod;
    public UIText? message_herd;

    public void Show()
    {
        GameObject.SetActive(true);
        var p = PlayerController.Instance;
        level.Text = LevelCounterLabel + GameManager.Instance.playerInfo.LevelCurrent;
        // The numbers the bars show, so the window never reads 102 beside a full bar of 100.
        health.Text = "Health: " + Shown(p.healthCurrent, p.barHealth);
        energy.Text = "Energy: " + Shown(p.energyCurrent, p.barEnergy);
        hunger.Text = "Hunger: " + Shown(p.foodCurrent, p.barFood);
        o2.Text = "Oxygen: " + Shown(p.airCurrent, p.barAir);
    }

    public const string LevelCounterLabel = "Levels moved on: ";

    private static int Shown(int value, Bar? bar) => bar == null ? value : Math.Clamp(value, 0, bar.pmax);
}
