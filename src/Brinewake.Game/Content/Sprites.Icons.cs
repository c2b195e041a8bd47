using Brinewake.Engine;

namespace Brinewake.Game;

// Small symbols for the vitals, gold, the radar and the tutorial's pointer.
public static partial class Sprites
{
    public static Sprite Coin => Get("coin", Coin32);
    public static Sprite Heart => Get("heart", () => Symbol32(Color.White, HeartShape));
    public static Sprite Bolt => Get("bolt", () => Symbol32(Color.White, BoltShape));
    public static Sprite Fish => Get("fish", () => Symbol32(Color.White, FishShape));
    public static Sprite Bubble => Get("bubble", () => Symbol32(Color.White, BubbleShape));
    /// <summary>A thick arrow pointing up; turned about the screen axis to point elsewhere.</summary>
    public static Sprite Arrow => Get("arrow", ArrowPicture);
    /// <summary>The time-of-day marks beside the clock.</summary>
    public static Sprite Sun => Get("sun", () => Symbol32(Color.White, SunShape));
    public static Sprite Moon => Get("moon", () => Symbol32(Color.White, MoonShape));
    /// <summary>A small triangle pointing up: the whale's own place on the radar.</summary>
    public static Sprite Heading => Get("heading", () => Symbol32(Color.White, HeadingShape));
    // Radar dots of the kinds, so that a kind reads by its shape as well as its colour.
    public static Sprite DotTriangle => Get("dot_triangle", () => Symbol32(Color.White, (x, y) => InPolygon(TriangleOutline, x, y) ? 1f : 0f));
    public static Sprite DotDiamond => Get("dot_diamond", () => Symbol32(Color.White, (x, y) => MathF.Abs(x - 0.5f) + MathF.Abs(y - 0.5f) <= 0.5f ? 1f : 0f));
    public static Sprite DotSquare => Get("dot_square", () => Symbol32(Color.White, (x, y) => MathF.Abs(x - 0.5f) <= 0.4f && MathF.Abs(y - 0.5f) <= 0.4f ? 1f : 0f));
    public static Sprite DotRing => Get("dot_ring", () => Symbol32(Color.White, (x, y) =>
    {
        float d = MathF.Sqrt((x - 0.5f) * (x - 0.5f) + (y - 0.5f) * (y - 0.5f));
        return d <= 0.48f && d >= 0.26f ? 1f : 0f;
    }));
    private static readonly float[] TriangleOutline = { 0.5f, 0.02f, 0.98f, 0.92f, 0.02f, 0.92f };

    /// <summary>The sea seen from above: water inside a rim, with a faint grid.</summary>
    public static Sprite SeaChart => Get("sea_chart", SeaChartPicture);

    // Shapes take a point in 0..1 (y down) and give its coverage.
    private static Texture2D Symbol32(Color c, Func<float, float, float> shape) => SampledSymbol(c, shape, 32, 4);

    // n by n pixels, each the mean of ss by ss samples of the shape.
    private static Texture2D SampledSymbol(Color c, Func<float, float, float> shape, int n, int ss)
    {
        var tex = new Texture2D("symbol", n, n);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float a = 0f;
                for (int sy = 0; sy < ss; sy++)
                    for (int sx = 0; sx < ss; sx++)
                        a += shape((x + (sx + 0.5f) / ss) / n, (y + (sy + 0.5f) / ss) / n);
                Blend(tex, x, y, c, a / (ss * ss));
            }
        return tex;
    }

    // A disc with eight short rays.
    private static float SunShape(float px, float py)
    {
        float x = px - 0.5f, y = py - 0.5f, r = MathF.Sqrt(x * x + y * y);
        if (r <= 0.24f) return 1f;
        if (r < 0.32f || r > 0.48f) return 0f;
        float a = MathF.Atan2(y, x) / (MathF.PI / 4f);
        return MathF.Abs(a - MathF.Round(a)) < 0.16f ? 1f : 0f;
    }

    // A crescent: a disc less a disc moved to its upper right.
    private static float MoonShape(float px, float py)
    {
        float x = px - 0.5f, y = py - 0.5f;
        float cx = px - 0.66f, cy = py - 0.36f;
        return x * x + y * y <= 0.42f * 0.42f && cx * cx + cy * cy > 0.34f * 0.34f ? 1f : 0f;
    }

    private static float HeartShape(float px, float py)
    {
        // Moves the origin near the middle and flips y so that up is positive, as the heart curve
        // (x² + y² - 1)³ = x²y³ expects. The origin gives q = -1 and so -1 <= 0, which is inside.
        float x = (px - 0.5f) * 2.3f, y = (0.45f - py) * 2.3f;
        float q = x * x + y * y - 1f;
        return q * q * q - x * x * y * y * y <= 0f ? 1f : 0f;
    }

    /// <summary>
    /// Six corners as x, y pairs; the last joins back to the first.
    /// </summary>
    private static readonly float[] BoltOutline = { 0.62f, 0.04f, 0.2f, 0.56f, 0.47f, 0.56f, 0.36f, 0.96f, 0.8f, 0.42f, 0.53f, 0.42f };

    private static float BoltShape(float px, float py) => InPolygon(BoltOutline, px, py) ? 1f : 0f;

    // Even-odd test against a polygon given as x, y pairs.
    private static bool InPolygon(float[] xy, float px, float py)
    {
        bool inside = false;
        int n = xy.Length / 2;
        // j trails i by one and starts at the last corner, which closes the outline.
        for (int i = 0, j = n - 1; i < n; j = i++)
        {
            float xi = xy[2 * i], yi = xy[2 * i + 1], xj = xy[2 * j], yj = xy[2 * j + 1];
            // Counts the edges crossed by a ray going right from the point. The first test also
            // rules out level edges, so the division never meets yj == yi. For the bolt, the point
            // (0.5, 0.5) has one crossing to its right, at x of about 0.73, and is therefore
            // inside.
            if ((yi > py) != (yj > py) && px < (xj - xi) * (py - yi) / (yj - yi) + xi) inside = !inside;
        }
        return inside;
    }

    private static float FishShape(float px, float py)
    {
        // An ellipse from 0.10 to 0.74 across. The tail starts at 0.7, inside the body, so that no
        // gap opens between them, and the eye is a hole of radius 0.05 that shows what lies
        // behind.
        float bx = (px - 0.42f) / 0.32f, by = (py - 0.5f) / 0.22f;
        bool body = bx * bx + by * by <= 1f;
        bool tail = px > 0.7f && px < 0.95f && MathF.Abs(py - 0.5f) < (px - 0.7f) * 1.1f;
        bool eye = (px - 0.28f) * (px - 0.28f) + (py - 0.45f) * (py - 0.45f) < 0.0025f;
        return (body || tail) && !eye ? 1f : 0f;
    }

    private static float BubbleShape(float px, float py)
    {
        static float Ring(float px, float py, float cx, float cy, float r, float w)
        {
            float d = MathF.Sqrt((px - cx) * (px - cx) + (py - cy) * (py - cy));
            // w is half the line's thickness: the large bubble, with 0.26 and 0.07, covers
            // distances from 0.19 to 0.33.
            return MathF.Abs(d - r) < w ? 1f : 0f;
        }
        return MathF.Max(Ring(px, py, 0.4f, 0.62f, 0.26f, 0.07f), MathF.Max(Ring(px, py, 0.79f, 0.3f, 0.1f, 0.055f), Ring(px, py, 0.6f, 0.12f, 0.06f, 0.045f)));
    }

    private static float HeadingShape(float px, float py)
    {
        if (py < 0.12f || py > 0.88f) return 0f;
        // Half the width at this height: 0 at the tip, 0.19 at py = 0.5 and 0.38 at the base.
        float half = (py - 0.12f) / 0.76f * 0.38f;
        // A notch in the base makes it read as a heading, not a plain triangle.
        bool notch = py > 0.7f && MathF.Abs(px - 0.5f) < (py - 0.7f) * 1.2f;
        return MathF.Abs(px - 0.5f) <= half && !notch ? 1f : 0f;
    }

    private static Texture2D Coin32()
    {
        const int n = 32;
        var tex = new Texture2D("coin", n, n);
        var rim = new Color(0.8f, 0.55f, 0.1f);
        var face = new Color(1f, 0.8f, 0.25f);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = x + 0.5f - n / 2f, dy = y + 0.5f - n / 2f;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                // The face goes over the rim, so a ring 3 pixels wide, from radius 12 to 15, stays
                // visible.
                Blend(tex, x, y, rim, Cover(d - 15f));
                Blend(tex, x, y, face, Cover(d - 12f));
                // A raised band across the face.
                if (MathF.Abs(dx + dy * 0.2f) < 2.2f && d < 8f) Blend(tex, x, y, rim, 0.8f);
            }
        return tex;
    }

    private static Texture2D ArrowPicture()
    {
        const int w = 48, h = 64;
        var tex = new Texture2D("arrow", w, h);
        var fill = new Color(1f, 0.84f, 0.3f);
        var edge = new Color(0.35f, 0.2f, 0f);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Head in the top 45 %, shaft below; y runs down the picture.
                float px = (x + 0.5f) / w, py = (y + 0.5f) / h;
                // Distance from the vertical axis, so one test serves both halves of the arrow.
                float dx = MathF.Abs(px - 0.5f);
                bool head = py <= 0.47f && dx <= py * 1.05f;
                bool shaft = py > 0.4f && py < 0.97f && dx < 0.17f;
                // The inner shapes are smaller copies painted second, which leaves the darker
                // colour as an outline. Head and shaft overlap between 0.4 and the head's base, so
                // the outline doesn't cut across the join.
                bool headIn = py <= 0.44f && py >= 0.06f && dx <= (py - 0.06f) * 1.05f;
                bool shaftIn = py > 0.4f && py < 0.94f && dx < 0.12f;
                if (head || shaft) Blend(tex, x, y, edge, 1f);
                if (headIn || shaftIn) Blend(tex, x, y, fill, 1f);
            }
        return tex;
    }

    private static Texture2D SeaChartPicture()
    {
        const int n = 96;
        var tex = new Texture2D("sea_chart", n, n);
        var water = new Color(0.08f, 0.32f, 0.48f, 0.85f);
        var grid = new Color(0.5f, 0.8f, 0.95f);
        var rim = new Color(0.85f, 0.93f, 1f);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                Blend(tex, x, y, water, Cover(RoundedBoxDistance(px, py, n, n, 10)));
                // Lines fall on pixels 11, 35, 59 and 83 both ways and stop 4 pixels short of the
                // border. One test covers both directions, so a crossing is blended once and looks
                // no brighter than the lines.
                if ((x % 24 == 11 || y % 24 == 11) && x > 3 && y > 3 && x < n - 4 && y < n - 4) Blend(tex, x, y, grid, 0.25f);
                float d = RoundedBoxDistance(px, py, n, n, 10);
                // Negative distances lie inside the box, so this is the outermost band, 3 pixels
                // deep.
                if (d > -3f && d <= 0f) Blend(tex, x, y, rim, 0.8f);
            }
        return tex;
    }
}
