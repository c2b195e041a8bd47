using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>The key a hint names for an action: the first one bound to the side it means, as the player has set it.</summary>
public static class FirstKey
{
    /// <summary>The first key bound to <paramref name="action"/>'s plus side (or minus side), "-" when there is none.</summary>
    public static string Of(InputMap map, string action, bool positive = true)
    {
        var a = map.Find(action);
        if (a == null) return "-";
        foreach (var b in a.Bindings)
            if (b.Source == BindingSource.Key && (b.Scale > 0f) == positive) return InputMap.KeyLabel(b.Key);
        return "-";
    }
}
