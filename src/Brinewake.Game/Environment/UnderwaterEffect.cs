using System.Numerics;
using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>
/// The camera's picture under water: a soft blur in two passes (along the rows, then the columns,
/// through a temporary picture) that tints toward the deep-water colour.
/// </summary>
public sealed class UnderwaterEffect : Component, IImageFilter
{
    /// <summary>
    /// The built-in filter: a blur along "offsets" over five texels with three fetches (the two
    /// outer ones bilinear, between texels), and on the vertical pass the tint toward "_DepthColor"
    /// by "_UnderwaterColorFade", so the picture is tinted once whichever pass runs first.
    /// </summary>
    public const string BlurFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 resolution;
        uniform vec4 offsets;
        uniform vec4 _DepthColor;
        uniform float _UnderwaterColorFade;
        out vec4 finalColor;
        void main()
        {
            vec2 px = offsets.xy / resolution * 1.4;
            vec3 c = texture(texture0, fragTexCoord).rgb * 0.36
                   + (texture(texture0, fragTexCoord + px).rgb + texture(texture0, fragTexCoord - px).rgb) * 0.32;
            float fade = offsets.y > 0.5 ? _UnderwaterColorFade : 0.0;
            finalColor = vec4(mix(c, _DepthColor.rgb, fade), 1.0);
        }
        """;

    /// <summary>The filter used when the scene sets no shader (the switcher adds this component with none).</summary>
    public static readonly Shader BuiltInShader = new("UnderwaterBlur", BlurFragment);

    public float m_UnderwaterColorFade = 0.125f;
    public Shader? m_UnderwaterShader;
    public Color m_BlendColor = new(0.086f, 0.216f, 0.714f, 1f);

    private Material? m_UnderwaterMaterial;

    /// <summary>The blur hides detail: the scene under water is drawn at half size and widened by the last pass.</summary>
    public float SourceScale => Blurred ? 0.5f : 1f;

    private GameSettings? _settings;

    /// <summary>The player may turn the blur off; the tint stays.</summary>
    private bool Blurred => (_settings ??= GameObject != null ? GameSettings.For(Runtime) : null)?.UnderwaterBlur ?? true;

    protected override void Start() => EnsureMaterial();

    private Material EnsureMaterial() => m_UnderwaterMaterial ??= new Material(m_UnderwaterShader ?? BuiltInShader);

    public void OnRenderImage(RenderTexture source, RenderTexture destination, IGraphics graphics)
    {
        // Added by the switcher just before a draw, it may filter a frame before its first update.
        var material = EnsureMaterial();
        var temp = graphics.GetTemporary(source.Width, source.Height);
        material.SetColor("_DepthColor", m_BlendColor);
        material.SetFloat("_UnderwaterColorFade", m_UnderwaterColorFade);
        // Offsets of 0 fetch the same texel three times: the tint without the blur.
        float spread = Blurred ? 1f : 0f;
        material.SetVector("offsets", new Vector4(spread, 0f, 0f, 0f));
        graphics.Blit(source, temp, material, 0);
        material.SetVector("offsets", new Vector4(0f, spread, 0f, 0f));
        graphics.Blit(temp, destination, material, 0);
        graphics.ReleaseTemporary(temp);
    }
}
