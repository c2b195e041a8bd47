namespace Brinewake.Game;

/// <summary>Kinds of creature that missions count and that creatures report when they die.</summary>
public enum NPCType
{
    fish = 0,
    orca = 1,
    shark = 2,
    bear = 3,
    whale = 4,
}
