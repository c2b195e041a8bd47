using Brinewake.Engine;
using Brinewake.Game;

namespace Brinewake.PlayerBench;

/// <summary>The radar's legend: the colour and shape a dot of each kind is drawn with, in the player's colour vision.</summary>
internal static class RadarLook
{
    public static (Color, Sprite?) Of(Runtime rt, NPCType kind) => (Opaque(SignalPalette.Of(rt).Kind(kind)), SignalPalette.KindShape(kind));

    /// <summary>
    /// A dot as a player reads it against the legend: by its colour and shape, whatever its
    /// brightness (a kind the mission does not want is drawn dimmer while it wants another).
    /// </summary>
    public static (Color, Sprite?) Seen(UIImage dot) => (Opaque(dot.Color), dot.Sprite);

    private static Color Opaque(Color c) => new(c.R, c.G, c.B, 1f);
}
