using Brinewake.Engine;
using Brinewake.Game;

namespace Brinewake.PlayerBench;

/// <summary>The radar's legend: the colour and shape a dot of each kind is drawn with, in the player's colour vision.</summary>
internal static class RadarLook
{
    public static (Color, Sprite?) Of(Runtime rt, NPCType kind) => (SignalPalette.Of(rt).Kind(kind), SignalPalette.KindShape(kind));
}
