/*
 * Paints the interface's pictures pixel by pixel and keeps them in the current GameWorld's
 * dictionary, so a picture costs its painting on first use and a lookup afterwards. A property
 * passes a key and a painter to Get, which runs the painter under a lock if the key is missing,
 * applies the texture and wraps it as a Sprite. Painters turn a shape into a coverage from 0 to 1
 * for the middle of each pixel and lay colours down in order through Blend, later ones over
 * earlier. In all of them y grows downwards.
 */
using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>The interface's pictures, painted in code once per game (see <see cref="GameWorld"/>): rounded tiles, symbols, circles and the whale icon.</summary>
public static partial class Sprites
{
    /// <summary>
    /// The string is the cache key, not a caption: two pictures sharing one would both show
    /// whichever was painted first.
    /// </summary>
    public static Sprite LevelComplete => Get("lvl_comlete", () => Tile(new Color(0.18f, 0.62f, 0.36f), Symbol.Check));
    public static Sprite LevelUnlock => Get("lvl_unlock", () => Tile(new Color(0.95f, 0.66f, 0.16f), Symbol.Play));
    public static Sprite LevelLock => Get("lvl_lock", () => Tile(new Color(0.36f, 0.39f, 0.44f), Symbol.Lock));
    public static Sprite Blocked => Get("blocked", () => Tile(new Color(0.5f, 0.2f, 0.2f), Symbol.Lock));
    public static Sprite StarOn => Get("star_on", () => Star(new Color(1f, 0.84f, 0.2f)));
    public static Sprite StarOff => Get("star_off", () => Star(new Color(0.4f, 0.4f, 0.45f)));
    public static Sprite Circle => Get("circle", () => Disc(64, 1f, 0f));
    public static Sprite Ring => Get("ring", () => Disc(96, 1f, 0.86f));
    public static Sprite WhaleIcon => Get("whale_icon", () => Whale(new Color(0.85f, 0.93f, 1f)));
    public static Sprite BabyIcon => Get("baby_icon", () => Whale(new Color(1f, 0.86f, 0.72f)));
    public static Sprite Panel => Get("panel", () => Rounded(64, 64, 14, Color.White));

    private enum Symbol { Check, Play, Lock }

    /// <summary>
    /// GameWorld.Current is read on each call, so another world with its own dictionary paints its
    /// own set. The lock is held while painting, so callers racing for one name get the same
    /// Sprite. If the painter throws, nothing is stored and the next call tries again.
    /// </summary>
    private static Sprite Get(string name, Func<Texture2D> paint)
    {
        var made = GameWorld.Current.Sprites;
        lock (made)
        {
            if (!made.TryGetValue(name, out var s))
            {
                var tex = paint();
                tex.Apply();
                made[name] = s = new Sprite(name, tex);
            }
            return s;
        }
    }

    // Coverage of a pixel by a shape given by a signed distance (negative inside), for soft edges.
    private static float Cover(float distance) => Math.Clamp(0.5f - distance, 0f, 1f);

    /// <summary>
    /// Measures from a box shrunk by r on each side, then takes r off, which rounds the corners.
    /// For a 96 by 96 box with r = 18, the pixel at (0.5, 0.5) gives about 24.7 - 18 = 6.7,
    /// outside; the one at (0.5, 48) gives 17.5 - 18 = -0.5, just inside and fully covered.
    /// </summary>
    private static float RoundedBoxDistance(float x, float y, float w, float h, float r)
    {
        float qx = MathF.Abs(x - w / 2) - (w / 2 - r);
        float qy = MathF.Abs(y - h / 2) - (h / 2 - r);
        float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - r;
    }

    private static void Blend(Texture2D tex, int x, int y, Color c, float a)
    {
        if (a <= 0f) return;
        var d = tex.GetPixel(x, y);
        // Source-over blending with colours not multiplied by alpha. Half coverage of an opaque
        // colour over an opaque pixel gives outA = 1 and k = 0.5, an even mix; over a pixel of
        // alpha 0, k is 1, so that pixel's hidden colour never tints the edge. The return below
        // keeps k from dividing by zero.
        float outA = a * c.A + d.A * (1 - a * c.A);
        if (outA <= 0f) return;
        float k = a * c.A / outA;
        tex.SetPixel(x, y, new Color(d.R + (c.R - d.R) * k, d.G + (c.G - d.G) * k, d.B + (c.B - d.B) * k, outA));
    }

    private static Texture2D Rounded(int w, int h, float r, Color c)
    {
        var tex = new Texture2D("rounded", w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                Blend(tex, x, y, c, Cover(RoundedBoxDistance(x + 0.5f, y + 0.5f, w, h, r)));
        return tex;
    }

    private static Texture2D Tile(Color fill, Symbol symbol)
    {
        const int n = 96;
        var tex = new Texture2D("tile", n, n);
        var rim = new Color(fill.R * 0.6f, fill.G * 0.6f, fill.B * 0.6f);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                Blend(tex, x, y, rim, Cover(RoundedBoxDistance(px, py, n, n, 18)));
                // Runs from about 1.08 at the top row to 0.83 at the bottom, so the face darkens
                // downwards inside its 5-pixel rim.
                float shade = 1.08f - 0.25f * py / n;
                var inner = new Color(fill.R * shade, fill.G * shade, fill.B * shade);
                Blend(tex, x, y, inner, Cover(RoundedBoxDistance(px - 5, py - 5, n - 10, n - 10, 14)));
            }
        var white = new Color(1f, 1f, 1f, 0.95f);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // The symbol sits a little high, leaving the lower band for the tile's number.
                float px = (x + 0.5f) / n, py = (y + 0.5f) / n + 0.1f;
                // The two strokes of the check join by Max, so their shared end at (0.43, 0.68)
                // isn't counted twice. Lock falls to the last arm, as would any symbol added
                // without its own.
                float a = symbol switch
                {
                    Symbol.Check => MathF.Max(Segment(px, py, 0.27f, 0.52f, 0.43f, 0.68f, 0.055f), Segment(px, py, 0.43f, 0.68f, 0.74f, 0.32f, 0.055f)),
                    Symbol.Play => Triangle(px, py),
                    _ => Padlock(px, py),
                };
                Blend(tex, x, y, white, a);
            }
        return tex;
    }

    /// <summary>
    /// Clamping t to the ends gives the stroke round caps. The width is a half-thickness in tile
    /// fractions, and 96 must match the tile's size in pixels for an edge one pixel soft: 0.055 is
    /// about 5.3 pixels to each side. The two ends must differ, or t divides zero by zero.
    /// </summary>
    private static float Segment(float px, float py, float ax, float ay, float bx, float by, float width)
    {
        float vx = bx - ax, vy = by - ay;
        float t = Math.Clamp(((px - ax) * vx + (py - ay) * vy) / (vx * vx + vy * vy), 0f, 1f);
        float dx = px - (ax + vx * t), dy = py - (ay + vy * t);
        return Math.Clamp((width - MathF.Sqrt(dx * dx + dy * dy)) * 96f + 0.5f, 0f, 1f);
    }

    private static float Triangle(float px, float py)
    {
        // Pointing right, centred.
        if (px < 0.36f || px > 0.7f) return 0f;
        // Half the height at px: 0.2 at the left side, 0.1 midway at 0.53, 0 at the tip.
        float half = (0.7f - px) / 0.34f * 0.2f;
        return MathF.Abs(py - 0.5f) <= half ? 1f : 0f;
    }

    private static float Padlock(float px, float py)
    {
        bool body = px > 0.3f && px < 0.7f && py > 0.46f && py < 0.76f;
        float dx = px - 0.5f, dy = py - 0.46f;
        float d = MathF.Sqrt(dx * dx + dy * dy);
        // The upper half of a ring centred on the body's top edge, so that its legs meet the body.
        bool shackle = py < 0.46f && d > 0.1f && d < 0.16f;
        bool keyhole = MathF.Abs(px - 0.5f) < 0.03f && py > 0.56f && py < 0.67f;
        return (body && !keyhole) || shackle ? 1f : 0f;
    }

    private static Texture2D Star(Color c)
    {
        const int n = 64;
        var tex = new Texture2D("star", n, n);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = (x + 0.5f) / n - 0.5f, dy = (y + 0.5f) / n - 0.5f;
                // The angle is taken from straight up, so the cosine of five times it peaks there
                // and every 72 degrees: five points reaching 0.46, with hollows at 0.2 halfway
                // between.
                float ang = MathF.Atan2(dx, -dy);
                float r = MathF.Sqrt(dx * dx + dy * dy);
                float k = MathF.Cos(5f * ang) * 0.5f + 0.5f;
                float edge = 0.2f + 0.26f * k;
                Blend(tex, x, y, c, Math.Clamp((edge - r) * n + 0.5f, 0f, 1f));
            }
        return tex;
    }

    /// <summary>
    /// Radii are fractions of half the picture, hence n * 0.5 to turn them into pixels. Ring's 0.86
    /// to 1 at n = 96 is a band about 6.7 pixels wide; an inner of 0 leaves the disc filled.
    /// </summary>
    private static Texture2D Disc(int n, float outer, float inner)
    {
        var tex = new Texture2D("disc", n, n);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                float a = Math.Clamp((outer - r) * n * 0.5f + 0.5f, 0f, 1f);
                if (inner > 0f) a = MathF.Min(a, Math.Clamp((r - inner) * n * 0.5f + 0.5f, 0f, 1f));
                Blend(tex, x, y, Color.White, a);
            }
        return tex;
    }

    private static Texture2D Whale(Color c)
    {
        const int w = 96, h = 48;
        var tex = new Texture2D("whale", w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float px = (x + 0.5f) / w, py = (y + 0.5f) / h;
                // Body: an ellipse on the left two thirds, narrowing into the tail stock.
                float bx = (px - 0.4f) / 0.34f, by = (py - 0.55f) / 0.3f;
                bool body = bx * bx + by * by <= 1f;
                bool stock = px > 0.6f && px < 0.84f && MathF.Abs(py - 0.5f) < 0.11f - (px - 0.6f) * 0.25f;
                // Flukes: a V at the right end.
                bool flukes = px > 0.78f && px < 0.97f && MathF.Abs(py - 0.5f) < (px - 0.78f) * 1.6f && MathF.Abs(py - 0.5f) > (px - 0.86f) * 1.6f;
                // The eye is left unpainted, a hole showing what lies behind the icon.
                bool eye = (px - 0.2f) * (px - 0.2f) * 9 + (py - 0.5f) * (py - 0.5f) < 0.0012f;
                if ((body || stock || flukes) && !eye) Blend(tex, x, y, c, 1f);
            }
        return tex;
    }
}
