using Brinewake.Engine;

namespace Brinewake.Game;

public static partial class Sprites
{
    /// <summary>Four short strokes on the diagonals round an empty centre: a bite that landed.</summary>
    public static Sprite HitMarker => Get("hit_marker", () => Symbol32(Color.White, HitMarkerShape));

    private static float HitMarkerShape(float px, float py)
    {
        float dx = MathF.Abs(px - 0.5f), dy = MathF.Abs(py - 0.5f);
        float along = (dx + dy) * 0.70710678f;
        float across = MathF.Abs(dx - dy) * 0.70710678f;
        return along >= 0.16f && along <= 0.46f && across <= 0.055f ? 1f : 0f;
    }
}
