using System.Numerics;

namespace Brinewake.Engine;

/// <summary>
/// How a surface or a full-screen pass is shaded. Built-in shaders are known to the host by name;
/// a shader with <see cref="FragmentPasses"/> carries its own GLSL (version 330) fragment programs,
/// one per pass, whose uniforms are the material's properties by name (plus "texture0", the source
/// image, and "resolution", its size in pixels). A pass reads its texture coordinate from
/// <c>in vec2 fragTexCoord;</c> (0..1, v up) and may read <c>in vec4 fragColor;</c>; it declares its
/// own <c>out vec4</c> result. Float properties bind to float uniforms, vector and colour properties to vec4.
/// </summary>
public sealed class Shader
{
    public static readonly Shader Lit = new("Lit");
    public static readonly Shader Unlit = new("Unlit");
    public static readonly Shader Water = new("Water");

    public Shader(string name, params string[] fragmentPasses)
    {
        Name = name;
        FragmentPasses = fragmentPasses;
    }

    public string Name { get; }
    public IReadOnlyList<string> FragmentPasses { get; }
    public int PassCount => FragmentPasses.Count;

    /// <summary>Host-side handle (compiled programs); the engine never reads it.</summary>
    public object? HostData { get; set; }
}

/// <summary>Render queues: opaque geometry draws first, then transparent back to front.</summary>
public static class RenderQueue
{
    public const int Background = 1000;
    public const int Geometry = 2000;
    public const int AlphaTest = 2450;
    public const int Transparent = 3000;
    public const int Overlay = 4000;
}

/// <summary>A shader, a colour, a render queue and named properties.</summary>
public sealed class Material
{
    private readonly Dictionary<string, Vector4> _vectors = new();
    private readonly Dictionary<string, float> _floats = new();
    private readonly Dictionary<string, Texture2D> _textures = new();

    public Material(Shader? shader = null, Color? color = null)
    {
        Shader = shader ?? Shader.Lit;
        Color = color ?? Color.White;
    }

    public Material(Material other)
    {
        Shader = other.Shader;
        Color = other.Color;
        RenderQueue = other.RenderQueue;
        MainTexture = other.MainTexture;
        DoubleSided = other.DoubleSided;
        MaximumLod = other.MaximumLod;
        ClipBelow = other.ClipBelow;
        foreach (var kv in other._textures) _textures[kv.Key] = kv.Value;
        foreach (var kv in other._vectors) _vectors[kv.Key] = kv.Value;
        foreach (var kv in other._floats) _floats[kv.Key] = kv.Value;
    }

    public Shader Shader { get; set; }
    public Color Color { get; set; }
    public int RenderQueue { get; set; } = Engine.RenderQueue.Geometry;
    public Texture2D? MainTexture { get; set; }
    public bool DoubleSided { get; set; }

    /// <summary>
    /// The highest level of detail the shader may use on this material (built-in water: 100 and up
    /// draws every ripple and the sun's glint, below 100 a plainer surface). Unlimited by default.
    /// </summary>
    public int MaximumLod { get; set; } = int.MaxValue;

    /// <summary>
    /// A world height below which the surface is not drawn (null: drawn whole). Rain streaks use it
    /// to stop at the sea surface, wherever along a streak the surface falls.
    /// </summary>
    public float? ClipBelow { get; set; }

    /// <summary>Drawn in the transparent pass (back to front, blended).</summary>
    public bool IsTransparent => RenderQueue > Engine.RenderQueue.AlphaTest;

    public void SetFloat(string name, float value) => _floats[name] = value;
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;
    public void SetVector(string name, Vector4 value) => _vectors[name] = value;
    public Vector4 GetVector(string name) => _vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;
    public void SetColor(string name, Color value) => _vectors[name] = value.ToVector4();
    public Color GetColor(string name) { var v = GetVector(name); return new Color(v.X, v.Y, v.Z, v.W); }
    public bool HasProperty(string name) => _floats.ContainsKey(name) || _vectors.ContainsKey(name) || _textures.ContainsKey(name);

    public void SetTexture(string name, Texture2D? value)
    {
        if (value == null) _textures.Remove(name);
        else _textures[name] = value;
    }

    public Texture2D? GetTexture(string name) => _textures.TryGetValue(name, out var t) ? t : null;

    public IReadOnlyDictionary<string, float> Floats => _floats;
    public IReadOnlyDictionary<string, Vector4> Vectors => _vectors;
}

/// <summary>CPU-side RGBA8 pixels; the host uploads them once per <see cref="Version"/>.</summary>
public sealed class Texture2D
{
    public Texture2D(string name, int width, int height, byte[]? rgba = null)
    {
        Name = name;
        Width = width;
        Height = height;
        Pixels = rgba ?? new byte[width * height * 4];
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }
    public int Version { get; private set; }
    public object? HostData { get; set; }
    public int HostVersion { get; set; } = -1;

    public void SetPixel(int x, int y, Color c)
    {
        int i = (y * Width + x) * 4;
        Pixels[i] = (byte)(MathUtil.Clamp01(c.R) * 255);
        Pixels[i + 1] = (byte)(MathUtil.Clamp01(c.G) * 255);
        Pixels[i + 2] = (byte)(MathUtil.Clamp01(c.B) * 255);
        Pixels[i + 3] = (byte)(MathUtil.Clamp01(c.A) * 255);
    }

    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void Apply() => Version++;
}

/// <summary>A picture for the UI: a texture (or a region of one). Row 0 of the texture is the top.</summary>
public sealed class Sprite
{
    public Sprite(string name, Texture2D texture)
    {
        Name = name;
        Texture = texture;
    }

    public string Name { get; }
    public Texture2D Texture { get; }
}
