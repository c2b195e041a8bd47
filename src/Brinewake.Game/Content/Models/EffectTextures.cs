using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>Pictures of the sea's effects, painted in code once per process: the caustics' flip-book, a bubble and a blob shadow.</summary>
public static class EffectTextures
{
    public const int CausticFrames = 16;
    private const int CausticSize = 64;

    private static Texture2D[]? _caustics;
    private static Texture2D? _bubble;
    private static Texture2D? _blob;
    private static readonly object Gate = new();

    /// <summary>
    /// Bright lines of light focused by the waves, tileable, looping over the frames: thin lines
    /// where a sum of waves of whole-number frequencies crosses zero.
    /// </summary>
    public static Texture2D[] Caustics()
    {
        lock (Gate)
        {
            if (_caustics != null) return _caustics;
            var frames = new Texture2D[CausticFrames];
            const float tau = MathF.PI * 2f;
            for (int f = 0; f < CausticFrames; f++)
            {
                float t = f / (float)CausticFrames;
                var tex = new Texture2D($"caustics_{f}", CausticSize, CausticSize);
                for (int y = 0; y < CausticSize; y++)
                    for (int x = 0; x < CausticSize; x++)
                    {
                        float u = x / (float)CausticSize, v = y / (float)CausticSize;
                        float wu = u + 0.06f * MathF.Sin(tau * (2 * v + t)), wv = v + 0.06f * MathF.Sin(tau * (2 * u - t));
                        float a = MathF.Sin(tau * (3 * wu + 1 * wv + t)) + MathF.Sin(tau * (-1 * wu + 3 * wv - t))
                                + MathF.Sin(tau * (2 * wu - 2 * wv + 2 * t));
                        float line = MathF.Max(0f, 1f - MathF.Abs(a) * 1.4f);
                        line *= line;
                        float b = line * 0.85f + 0.05f;
                        tex.SetPixel(x, y, new Color(b, b, b, 1f));
                    }
                tex.Apply();
                frames[f] = tex;
            }
            return _caustics = frames;
        }
    }

    /// <summary>A bubble: a thin bright rim, a faint body and a highlight.</summary>
    public static Texture2D Bubble()
    {
        lock (Gate)
            return _bubble ??= WhiteWithAlpha("bubble", (dx, dy) =>
            {
                float r = MathF.Sqrt(dx * dx + dy * dy);
                float rim = Math.Clamp(1f - MathF.Abs(r - 0.82f) * 7f, 0f, 1f);
                float body = r < 0.85f ? 0.18f : 0f;
                float hx = dx + 0.35f, hy = dy + 0.35f;
                float spot = Math.Clamp(1f - MathF.Sqrt(hx * hx + hy * hy) * 4f, 0f, 1f);
                return Math.Clamp(MathF.Max(rim, body) + spot, 0f, 1f) * Math.Clamp((1f - r) * 8f, 0f, 1f);
            });
    }

    /// <summary>A soft dark oval, longer than wide, for the shadow under the whale.</summary>
    public static Texture2D Blob()
    {
        lock (Gate)
            return _blob ??= WhiteWithAlpha("blob_shadow", (dx, dy) =>
            {
                float a = Math.Clamp(1f - MathF.Sqrt(dx * dx + dy * dy * 2.2f), 0f, 1f);
                return a * a * (3f - 2f * a);
            });
    }

    /// <summary>A 32-pixel white picture whose coverage is a function of the point from -1 to 1 across it.</summary>
    private static Texture2D WhiteWithAlpha(string name, Func<float, float, float> alpha)
    {
        const int n = 32;
        var tex = new Texture2D(name, n, n);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
                tex.SetPixel(x, y, new Color(1f, 1f, 1f, alpha((x + 0.5f) / n * 2f - 1f, (y + 0.5f) / n * 2f - 1f)));
        tex.Apply();
        return tex;
    }
}
