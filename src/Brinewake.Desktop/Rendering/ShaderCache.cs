using Brinewake.Engine;
using EShader = Brinewake.Engine.Shader;

namespace Brinewake.Desktop.Rendering;

/// <summary>The built-in programs and the compiled passes of custom shaders.</summary>
internal sealed class ShaderCache
{
    private readonly Log _log;
    private readonly List<ShaderProgram> _all = new();

    public ShaderCache(Log log, SurfaceShaders? sources = null)
    {
        _log = log;
        Sources = sources ?? SurfaceShaders.Tuned;
        var src = Sources;
        Lit = Need("Lit", ShaderSources.MeshVertex, src.Lit(false, true));
        LitClip = Compile("Lit (clipped)", ShaderSources.MeshVertex, src.Lit(true, true)) ?? Lit;
        Unlit = Compile("Unlit", ShaderSources.MeshVertex, src.Unlit(false, true)) ?? Lit;
        UnlitClip = Compile("Unlit (clipped)", ShaderSources.MeshVertex, src.Unlit(true, true)) ?? Unlit;
        LitPlain = Compile("Lit (untextured)", ShaderSources.MeshVertex, src.Lit(false, false)) ?? Lit;
        LitPlainClip = Compile("Lit (untextured, clipped)", ShaderSources.MeshVertex, src.Lit(true, false)) ?? LitClip;
        UnlitPlain = Compile("Unlit (untextured)", ShaderSources.MeshVertex, src.Unlit(false, false)) ?? Unlit;
        UnlitPlainClip = Compile("Unlit (untextured, clipped)", ShaderSources.MeshVertex, src.Unlit(true, false)) ?? UnlitClip;
        Water = Compile("Water", ShaderSources.MeshVertex, src.Water(false, false)) ?? Lit;
        WaterPlain = Compile("Water (plain)", ShaderSources.MeshVertex, src.Water(true, false)) ?? Water;
        // From below the sea is a program of its own where the sources make one.
        WaterBelow = src.Water(false, true) == src.Water(false, false) ? Water
            : Compile("Water (from below)", ShaderSources.MeshVertex, src.Water(false, true)) ?? Water;
        WaterPlainBelow = src.Water(true, true) == src.Water(true, false) ? WaterPlain
            : Compile("Water (plain, from below)", ShaderSources.MeshVertex, src.Water(true, true)) ?? WaterPlain;
        foreach (var w in new[] { Water, WaterPlain, WaterBelow, WaterPlainBelow })
            if (!_water.Contains(w)) _water.Add(w);
        Sky = Compile("Sky", ShaderSources.SkyVertex, ShaderSources.SkyFragment);
    }

    /// <summary>Where the surface programs' sources come from.</summary>
    public SurfaceShaders Sources { get; }
    public ShaderProgram Lit { get; }
    public ShaderProgram LitClip { get; }
    public ShaderProgram Unlit { get; }
    public ShaderProgram UnlitClip { get; }
    public ShaderProgram LitPlain { get; }
    public ShaderProgram LitPlainClip { get; }
    public ShaderProgram UnlitPlain { get; }
    public ShaderProgram UnlitPlainClip { get; }
    public ShaderProgram Water { get; }
    /// <summary>The sea at a level of detail below <see cref="WaterDetailLod"/>.</summary>
    public ShaderProgram WaterPlain { get; }
    public const int WaterDetailLod = 100;
    public ShaderProgram WaterBelow { get; }
    public ShaderProgram WaterPlainBelow { get; }
    private readonly List<ShaderProgram> _water = new();

    /// <summary>The distinct sea programs, for their per-frame uniforms.</summary>
    public IReadOnlyList<ShaderProgram> WaterPrograms => _water;

    /// <summary>The sea's program for its level of detail and the side the camera sees it from.</summary>
    public ShaderProgram WaterFor(int maximumLod, bool fromBelow) => maximumLod < WaterDetailLod
        ? (fromBelow ? WaterPlainBelow : WaterPlain)
        : (fromBelow ? WaterBelow : Water);
    public ShaderProgram? Sky { get; }

    /// <summary>Every compiled mesh program, for per-pass uniforms.</summary>
    public IReadOnlyList<ShaderProgram> All => _all;

    private ShaderProgram? Compile(string name, string vs, string fs, bool instanced = false)
    {
        var p = ShaderProgram.Compile(name, vs, fs, _log, instanced);
        if (p != null) _all.Add(p);
        return p;
    }

    // The built-in surface programs' instanced twins, indexed as InstancedSlot; built on first use or
    // by the warm-up behind the menu, so launch does not wait for them.
    private readonly ShaderProgram?[] _instanced = new ShaderProgram?[8];
    private readonly bool[] _instancedTried = new bool[8];

    /// <summary>Builds the next instanced program not yet built, one per call (the warm-up's frames); false once all are.</summary>
    public bool PrepareNextInstanced()
    {
        for (int slot = 0; slot < _instanced.Length; slot++)
            if (!_instancedTried[slot]) { InstancedSlot(slot); return true; }
        return false;
    }

    /// <summary>
    /// The instanced twin of a built-in lit or unlit surface program, or null for any other program
    /// (the sea, custom shaders) or when the twin does not compile: those draw one copy per call.
    /// </summary>
    public ShaderProgram? InstancedFor(ShaderProgram plain)
    {
        int slot = ReferenceEquals(plain, Lit) ? 0 : ReferenceEquals(plain, LitClip) ? 1 : ReferenceEquals(plain, LitPlain) ? 2
            : ReferenceEquals(plain, LitPlainClip) ? 3 : ReferenceEquals(plain, Unlit) ? 4 : ReferenceEquals(plain, UnlitClip) ? 5
            : ReferenceEquals(plain, UnlitPlain) ? 6 : ReferenceEquals(plain, UnlitPlainClip) ? 7 : -1;
        return slot < 0 ? null : InstancedSlot(slot);
    }

    private ShaderProgram? InstancedSlot(int slot)
    {
        if (_instancedTried[slot]) return _instanced[slot];
        _instancedTried[slot] = true;
        bool clip = (slot & 1) == 1, textured = (slot & 2) == 0, unlit = slot >= 4;
        string name = $"{(unlit ? "Unlit" : "Lit")} (instanced{(textured ? "" : ", untextured")}{(clip ? ", clipped" : "")})";
        string fs = unlit ? Sources.Unlit(clip, textured) : Sources.Lit(clip, textured);
        return _instanced[slot] = Compile(name, ShaderSources.MeshVertexInstanced, fs, instanced: true);
    }

    /// <summary>A program of the host's own effects, sharing the per-frame uniforms of the built-in ones; null when it does not compile.</summary>
    public ShaderProgram? CompileExtra(string name, string vs, string fs) => Compile(name, vs, fs);

    private ShaderProgram Need(string name, string vs, string fs) =>
        Compile(name, vs, fs) ?? throw new InvalidOperationException($"The built-in {name} shader does not compile on this GL driver.");

    /// <summary>The program a mesh material draws with.</summary>
    public ShaderProgram ForMesh(EShader shader, bool clipped, bool textured)
    {
        if (ReferenceEquals(shader, EShader.Water)) return Water;
        bool unlit = ReferenceEquals(shader, EShader.Unlit);
        if (shader.PassCount == 0 && !ReferenceEquals(shader, EShader.Lit) && !unlit)
        {
            if (shader.Name == "Water") return Water;
            unlit = shader.Name == "Unlit";
        }
        if (shader.PassCount == 0)
        {
            if (unlit) return textured ? (clipped ? UnlitClip : Unlit) : (clipped ? UnlitPlainClip : UnlitPlain);
            return textured ? (clipped ? LitClip : Lit) : (clipped ? LitPlainClip : LitPlain);
        }
        var host = shader.HostData as CustomShaderPrograms ?? new CustomShaderPrograms();
        shader.HostData = host;
        if (!host.MeshTried)
        {
            host.MeshTried = true;
            host.Mesh = Compile($"{shader.Name} (surface)", ShaderSources.MeshVertex, shader.FragmentPasses[0]);
        }
        return host.Mesh ?? (clipped ? LitClip : Lit);
    }

    /// <summary>One pass of a custom shader for full-screen use; null (a plain copy) when it has no such pass or it did not compile.</summary>
    public ShaderProgram? ScreenPass(EShader shader, int pass)
    {
        if (pass < 0 || pass >= shader.PassCount) return null;
        var host = shader.HostData as CustomShaderPrograms ?? new CustomShaderPrograms();
        shader.HostData = host;
        host.ScreenPasses ??= new ShaderProgram?[shader.PassCount];
        host.ScreenTried ??= new bool[shader.PassCount];
        if (!host.ScreenTried[pass])
        {
            // A pass that fails is reported once and then copies plainly.
            host.ScreenTried[pass] = true;
            host.ScreenPasses[pass] = Compile($"{shader.Name} pass {pass}", ShaderSources.ScreenVertex, shader.FragmentPasses[pass]);
        }
        return host.ScreenPasses[pass];
    }

    public void UnloadAll()
    {
        foreach (var p in _all) p.Unload();
        _all.Clear();
    }
}
