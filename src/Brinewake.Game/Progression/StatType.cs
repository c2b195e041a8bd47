namespace Brinewake.Game;

/// <summary>The whale's upgradable vitals.</summary>
public enum StatType
{
    health = 0,
    energy = 1,
    hunger = 2,
    o2 = 3,
}
