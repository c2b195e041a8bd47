namespace Brinewake.Desktop.Rendering;

/// <summary>
/// The fragment programs the host draws its surfaces with, as one set: the game's own, and the
/// plainly written reference that the window's picture test and the pixel benchmark hold them to.
/// </summary>
public sealed class SurfaceShaders
{
    private readonly Func<bool, bool, string> _lit, _unlit;
    private readonly Func<bool, bool, string> _water;
    private readonly Func<string> _projector;

    private SurfaceShaders(string name, Func<bool, bool, string> lit, Func<bool, bool, string> unlit, Func<bool, bool, string> water, Func<string> projector)
    {
        Name = name;
        _lit = lit;
        _unlit = unlit;
        _water = water;
        _projector = projector;
    }

    /// <summary>What the game draws with.</summary>
    public static readonly SurfaceShaders Tuned = new("tuned", ShaderSources.LitFragment, ShaderSources.UnlitFragment,
        (plain, underside) => ShaderSources.WaterFragment(plain, underside), ShaderSources.ProjectorFragment);

    /// <summary>The look the tuned programs keep, written plainly.</summary>
    public static readonly SurfaceShaders Reference = new("reference", ReferenceShaderSources.LitFragment, ReferenceShaderSources.UnlitFragment,
        (plain, _) => ReferenceShaderSources.WaterFragment(plain), ReferenceShaderSources.ProjectorFragment);

    public string Name { get; }
    public string Lit(bool clip, bool textured) => _lit(clip, textured);
    public string Unlit(bool clip, bool textured) => _unlit(clip, textured);
    /// <summary>The sea, in its full or plain detail, for a camera above it or (<paramref name="underside"/>) below it.</summary>
    public string Water(bool plain, bool underside) => _water(plain, underside);
    public string Projector() => _projector();
}
