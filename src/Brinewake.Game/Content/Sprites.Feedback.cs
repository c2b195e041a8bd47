using Brinewake.Engine;

namespace Brinewake.Game;

public static partial class Sprites
{
    /// <summary>Four short strokes on the diagonals round an empty centre: a bite that landed.</summary>
    public static Sprite HitMarker => Get("hit_marker", () => Symbol32(Color.White, HitMarkerShape));

    /// <summary>A thick chevron pointing up (turned to point elsewhere): the side a bite or harpoon came from.</summary>
    public static Sprite DamageChevron => Get("damage_chevron", () => Symbol64(Color.White, (x, y) => Chevron(x, y, 0.52f)));

    /// <summary>Two chevrons one over the other, pointing up: a hit from behind (turned to point down).</summary>
    public static Sprite DamageChevrons => Get("damage_chevrons", () => Symbol64(Color.White, (x, y) => MathF.Max(Chevron(x, y, 0.34f), Chevron(x, y, 0.74f))));

    /// <summary>Four corner brackets round an empty centre: the creature or boat that just hurt the whale.</summary>
    public static Sprite AttackerMark => Get("attacker_mark", () => Symbol64(Color.White, AttackerShape));

    private static float HitMarkerShape(float px, float py)
    {
        float dx = MathF.Abs(px - 0.5f), dy = MathF.Abs(py - 0.5f);
        float along = (dx + dy) * 0.70710678f;
        float across = MathF.Abs(dx - dy) * 0.70710678f;
        return along >= 0.16f && along <= 0.46f && across <= 0.055f ? 1f : 0f;
    }

    // A chevron with its point at (0.5, apex - 0.3) and its arms down to either side; y grows downwards.
    private static float Chevron(float px, float py, float apex)
    {
        float tip = apex - 0.3f, foot = apex + 0.06f;
        float d = MathF.Min(SegmentDistance(px, py, 0.1f, foot, 0.5f, tip), SegmentDistance(px, py, 0.5f, tip, 0.9f, foot));
        return d <= 0.085f ? 1f : 0f;
    }

    private static float AttackerShape(float px, float py)
    {
        float dx = MathF.Abs(px - 0.5f), dy = MathF.Abs(py - 0.5f);
        // The outer square's corners only: each arm a third of a side long.
        bool onX = dx >= 0.38f && dx <= 0.47f && dy <= 0.47f && dy >= 0.2f;
        bool onY = dy >= 0.38f && dy <= 0.47f && dx <= 0.47f && dx >= 0.2f;
        return onX || onY ? 1f : 0f;
    }

    private static float SegmentDistance(float px, float py, float ax, float ay, float bx, float by)
    {
        float vx = bx - ax, vy = by - ay;
        float t = Math.Clamp(((px - ax) * vx + (py - ay) * vy) / (vx * vx + vy * vy), 0f, 1f);
        float qx = ax + vx * t - px, qy = ay + vy * t - py;
        return MathF.Sqrt(qx * qx + qy * qy);
    }

    // As Symbol32, at twice the size, for marks drawn large.
    private static Texture2D Symbol64(Color c, Func<float, float, float> shape) => SampledSymbol(c, shape, 64, 3);
}
