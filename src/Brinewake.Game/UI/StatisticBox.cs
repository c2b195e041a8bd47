using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>The statistics panel: the level counter and the vitals when it is opened, and the icons of companions and babies gained.</summary>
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
        level.Text = "Level: " + GameManager.Instance.playerInfo.LevelCurrent;
        health.Text = "Health: " + p.healthCurrent;
        energy.Text = "Energy: " + p.energyCurrent;
        hunger.Text = "Hunger: " + p.foodCurrent;
        o2.Text = "Oxygen: " + p.airCurrent;
    }
}
