using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>
/// How a creature's kind looks wherever the screen marks it (radar dot, mission line, pointer): one
/// place to read it, so every mark of a kind agrees with the radar.
/// </summary>
public static class KindLook
{
    public static Color Colour(Runtime rt, NPCType kind) => SignalPalette.Of(rt).Kind(kind);

    public static Sprite Shape(NPCType kind) => SignalPalette.KindShape(kind);
}
