namespace Brinewake.Game;

/// <summary>What the cross-promotion banner remembers for the whole run of the game.</summary>
public static class CrossPromoData
{
    /// <summary>A banner limited to one showing per run has had its turn (in the game whose runtime is stepping).</summary>
    public static bool isCrossShowed { get => GameWorld.Current.CrossPromoShown; set => GameWorld.Current.CrossPromoShown = value; }
}
