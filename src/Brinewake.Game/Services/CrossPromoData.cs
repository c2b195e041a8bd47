namespace Brinewake.Game;

/// <summary>What the cross-promotion banner remembers for the whole run of the game.</summary>
public static class CrossPromoData
{
    /// <summary>A banner limited to one showing per run has had its turn.</summary>
    public static bool isCrossShowed;

    internal static void ResetForTests() => isCrossShowed = false;
}
