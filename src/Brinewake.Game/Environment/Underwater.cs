using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>
/// On the sea surface: when the main camera goes under it, the fog, the side the surface mirrors
/// from, the surface's detail, the underwater decorations and the bubbles' tint switch to the
/// underwater look, and the camera's blue blur comes on; surfacing switches them back. It is
/// decided right before each frame is drawn, from where the camera ended up, so the frame that
/// crosses is drawn with the look of the side it is on.
/// </summary>
public sealed class Underwater : Component, IPreRender
{
    public const int DetailedLod = 100;
    public const int UnderwaterLod = 50;

    public float m_UnderwaterCheckOffset;
    public Color envFogColor;
    public Color underwaterFogColor;
    public GameObject? underwaterStuff;
    public Material? waterBubblesMat;
    public float skyFogDensity;
    public float waterFogDensity;
    public Color mUnderWaterBubblesColor;
    public Color mUpWaterBubblesColor;
    /// <summary>
    /// The fog's falloff on each side, when set: under water it stays clear near the whale and closes
    /// in quickly beyond, so what is close reads sharply and what is far is gone.
    /// </summary>
    public FogMode? skyFogMode;
    public FogMode? waterFogMode;

    private bool wasUnderwater;
    private MirrorReflection? _mirror;
    private Material? _surface;

    public bool IsUnderwater => wasUnderwater;

    protected override void Start()
    {
        // PERF: what shows only under water wakes with the level (its particles' storage, their
        // streams), not the first time the camera dips under in play.
        if (underwaterStuff is { ActiveSelf: false } stuff && !wasUnderwater)
        {
            stuff.SetActive(true);
            stuff.SetActive(false);
        }
    }

    protected override void Awake()
    {
        _mirror = GetComponent<MirrorReflection>();
        _surface = GetComponent<MeshRenderer>()?.Material;
    }

    /// <summary>
    /// Strictly below: a camera exactly at the surface (less the offset) is above water. The camera's
    /// drawn position counts, between its last two steps, since that is where the picture is taken from.
    /// </summary>
    public bool IsCameraUnderwater(Camera camera)
    {
        camera.Transform.GetInterpolatedPose(out var eye, out _);
        return eye.Y + m_UnderwaterCheckOffset < Transform.Position.Y;
    }

    public void OnPreRender(Camera camera)
    {
        var effect = camera.GetComponent<UnderwaterEffect>();
        if (IsCameraUnderwater(camera))
        {
            effect ??= camera.AddComponent<UnderwaterEffect>();
            effect.Enabled = true;
            if (_surface != null) _surface.MaximumLod = UnderwaterLod;
            if (wasUnderwater) return;
            wasUnderwater = true;
            var s = Runtime.RenderSettings;
            s.FogDensity = waterFogDensity;
            s.FogColor = underwaterFogColor;
            if (waterFogMode is FogMode under) s.FogMode = under;
            if (_mirror != null) _mirror.ReflectFromUnderside = true;
            underwaterStuff?.SetActive(true);
            waterBubblesMat?.SetColor("_TintColor", mUnderWaterBubblesColor);
        }
        else
        {
            if (effect != null && effect.Enabled) effect.Enabled = false;
            if (_surface != null) _surface.MaximumLod = DetailedLod;
            if (!wasUnderwater) return;
            var s = Runtime.RenderSettings;
            s.FogDensity = skyFogDensity;
            s.FogColor = envFogColor;
            if (skyFogMode is FogMode above) s.FogMode = above;
            wasUnderwater = false;
            if (_mirror != null) _mirror.ReflectFromUnderside = false;
            underwaterStuff?.SetActive(false);
            waterBubblesMat?.SetColor("_TintColor", mUpWaterBubblesColor);
        }
    }
}
