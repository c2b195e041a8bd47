namespace Brinewake.Engine;

/// <summary>Draws a mesh with a material at its object's transform.</summary>
public sealed class MeshRenderer : Component
{
    private Material[]? _materials;

    public Mesh? Mesh { get; set; }

    /// <summary>The main material: the first of <see cref="SharedMaterials"/>.</summary>
    public Material? Material
    {
        get => _materials is { Length: > 0 } m ? m[0] : null;
        set
        {
            if (value == null) _materials = null;
            else if (_materials is { Length: > 0 }) _materials[0] = value;
            else _materials = new[] { value };
        }
    }

    /// <summary>Every material of the renderer; each draws the mesh once, in its own queue. Shared: changing one changes every renderer that uses it.</summary>
    public Material[]? SharedMaterials
    {
        get => _materials;
        set => _materials = value;
    }

    /// <summary>Whether the sea's planar reflection shows this renderer.</summary>
    public bool Reflected { get; set; } = true;

    /// <summary>Beyond this distance from the camera the host skips it (0: the camera's far plane).</summary>
    public float CullDistance { get; set; }

    /// <summary>Whether <see cref="Projector"/>s draw onto this renderer (each one draws it once more).</summary>
    public bool ReceiveProjectors { get; set; }

    /// <summary>
    /// The mesh this renderer had when it was merged into its group's <see cref="RenderGroup.Speck"/>,
    /// or null when it is not merged: while the speck stands in, the renderer is not drawn on its own.
    /// </summary>
    public Mesh? SpeckMesh { get; set; }

    /// <summary>Whether this renderer is merged into its group's speck.</summary>
    public bool InSpeck => SpeckMesh != null;

    private RenderGroup? _group;
    private int _groupAt = int.MinValue;

    /// <summary>The <see cref="RenderGroup"/> this renderer is drawn with (the nearest on its object or above it), or null; looked up again only after a change of parents or groups.</summary>
    public RenderGroup? Group
    {
        get
        {
            int version = Runtime.HierarchyVersion;
            if (_groupAt != version)
            {
                _group = RenderGroup.Of(this);
                _groupAt = version;
            }
            return _group is { Removed: false } g ? g : null;
        }
    }

    private float _fade = 1f;

    /// <summary>
    /// How much of the renderer shows, 0 to 1: below 1 the host draws it blended at that share of its
    /// material's opacity (the camera fades what stands between it and what it follows).
    /// </summary>
    public float Fade
    {
        get => _fade;
        set => _fade = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>
    /// Drawn after the camera's image filters, at the window's full size, over the filtered picture
    /// (depth-tested against what is nearer): the thing the player follows stays sharp under a blur.
    /// Without filters it is drawn with everything else.
    /// </summary>
    public bool DrawAfterFilters { get; set; }
}

public enum CameraClear { Sky, SolidColor }

/// <summary>
/// A view into the scene. The main camera is the one tagged "MainCamera". Components on the
/// camera's object that implement <see cref="IImageFilter"/> post-process its picture, in order.
/// </summary>
public sealed class Camera : Component
{
    public const string MainTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;
    public CameraClear Clear { get; set; } = CameraClear.Sky;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    public static Camera? Main(Runtime runtime) => runtime.FindWithTag(MainTag)?.GetComponent<Camera>();

    /// <summary>The camera's active image filters in component order.</summary>
    public void GetFilters(List<IImageFilter> results)
    {
        var comps = GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IImageFilter f && comps[i].IsActiveAndEnabled) results.Add(f);
    }
}

public enum LightType { Directional, Point }

/// <summary>A light. The first active directional light is the sun unless the render settings name one.</summary>
public sealed class Light : Component
{
    public LightType Type { get; set; } = LightType.Directional;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public float Range { get; set; } = 10f;
}

public enum FogMode { Linear, Exponential, ExponentialSquared }

/// <summary>Per-scene light, fog and sky; reset to these defaults on every scene load.</summary>
public sealed class RenderSettings
{
    public bool Fog { get; set; }
    public FogMode FogMode { get; set; } = FogMode.Exponential;
    public Color FogColor { get; set; } = new(0.5f, 0.5f, 0.5f);
    public float FogDensity { get; set; } = 0.01f;
    public float FogStart { get; set; } = 0f;
    public float FogEnd { get; set; } = 300f;
    public Color AmbientLight { get; set; } = new(0.2f, 0.2f, 0.2f);
    public Color SkyTopColor { get; set; } = new(0.25f, 0.45f, 0.8f);
    public Color SkyHorizonColor { get; set; } = new(0.7f, 0.8f, 0.9f);
    /// <summary>The sun; when null the first active directional light is used.</summary>
    public Light? Sun { get; set; }
    /// <summary>How the light of the hour tints <see cref="FogColor"/> (white: as authored); the fog's own colour stays the scene's.</summary>
    public Color FogLight { get; set; } = Color.White;

    /// <summary>How far anything shows through the fog: beyond it the fog leaves less than one level of 255.</summary>
    public float FogVisibleDistance
    {
        get
        {
            if (!Fog) return float.PositiveInfinity;
            const float ln255 = 5.5413f;
            return FogMode switch
            {
                FogMode.Linear => FogEnd > FogStart ? FogEnd : float.PositiveInfinity,
                FogMode.Exponential => FogDensity > 0f ? ln255 / FogDensity : float.PositiveInfinity,
                _ => FogDensity > 0f ? MathF.Sqrt(ln255) / FogDensity : float.PositiveInfinity,
            };
        }
    }

    /// <summary>The player's quality choices; the same object for the runtime's whole life, across scene loads.</summary>
    public RenderQuality Quality { get; internal set; } = new();
}

/// <summary>
/// Which costly effects the host draws. Settings code changes and persists these; they outlive scene
/// loads. With a flag off the effect is skipped entirely, not just hidden.
/// </summary>
public sealed class RenderQuality
{
    /// <summary>The sea's planar reflection.</summary>
    public bool Reflections { get; set; } = true;
    /// <summary>Camera image filters (the underwater blur and tint).</summary>
    public bool ImageFilters { get; set; } = true;
    /// <summary>Particle systems are neither simulated nor drawn when off.</summary>
    public bool Particles { get; set; } = true;
    /// <summary>Blob shadows: projectors marked as shadows (the whale's on the sea floor).</summary>
    public bool Shadows { get; set; } = true;
    /// <summary>The frame-rate counters in the bottom-left corner; F3 flips it. Starts on in development builds.</summary>
    public bool FrameCounters { get; set; }

    /// <summary>
    /// When frames miss their time the host draws the 3D view smaller (down to
    /// <see cref="MinRenderScale"/>) and grows it back once there is room; never above <see cref="RenderScale"/>.
    /// </summary>
    public bool DynamicResolution { get; set; } = true;

    public const float MinRenderScale = 0.5f;
    private float _renderScale = 1f;

    /// <summary>
    /// The share of the window's width and height the 3D view is drawn at (then stretched to fill
    /// it), from 0.5 to 1; the UI is always drawn at full size. For machines whose drawing is slow:
    /// at 0.5 the 3D view costs about a quarter of the per-pixel work.
    /// </summary>
    public float RenderScale
    {
        get => _renderScale;
        set => _renderScale = float.IsNaN(value) ? 1f : Math.Clamp(value, MinRenderScale, 1f);
    }
}

/// <summary>
/// The sea surface's planar mirror: the scene is mirrored about the object's plane (its up axis
/// through its position) into a texture that the object's water material samples.
/// </summary>
public sealed class MirrorReflection : Component
{
    /// <summary>Reflect what lies below the plane, seen from below (the underside of the sea).</summary>
    public bool ReflectFromUnderside { get; set; }
    /// <summary>Only renderers within this distance of the camera are reflected.</summary>
    public float ReflectDistance { get; set; } = 120f;
    /// <summary>Size of the reflection texture relative to the screen.</summary>
    public float TextureScale { get; set; } = 0.5f;
    public float ClipPlaneOffset { get; set; } = 0.07f;
}

/// <summary>An off-screen picture the host owns; filters pass them to <see cref="IGraphics.Blit"/>.</summary>
public sealed class RenderTexture
{
    public RenderTexture(int width, int height, object? hostData)
    {
        Width = width;
        Height = height;
        HostData = hostData;
    }

    public int Width { get; }
    public int Height { get; }
    public object? HostData { get; }
}

/// <summary>The host's full-screen drawing, for image filters.</summary>
public interface IGraphics
{
    /// <summary>A render target for this frame; every one not released is released at the end of the frame.</summary>
    RenderTexture GetTemporary(int width, int height);
    void ReleaseTemporary(RenderTexture texture);
    /// <summary>Draws <paramref name="source"/> into <paramref name="destination"/> through one pass of the material's shader (a plain copy when null or negative).</summary>
    void Blit(RenderTexture source, RenderTexture destination, Material? material = null, int pass = -1);
}

/// <summary>A camera component that post-processes the camera's picture.</summary>
public interface IImageFilter
{
    void OnRenderImage(RenderTexture source, RenderTexture destination, IGraphics graphics);

    /// <summary>
    /// The size of the picture this filter wants to be handed, relative to the screen, when it is the
    /// camera's first filter: a blur hides detail, so the scene can be drawn smaller for it.
    /// </summary>
    float SourceScale => 1f;
}
