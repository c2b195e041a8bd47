using Brinewake.Engine;
using EShader = Brinewake.Engine.Shader;

namespace Brinewake.Desktop.Rendering;

/// <summary>The built-in programs and the compiled passes of custom shaders.</summary>
internal sealed class ShaderCache
{
    private readonly Log _log;
    /// <summary>
    /// A fallback only reuses a reference and adds nothing here, so a program shared by several
    /// properties is listed once and unloaded once. Sky, screen passes and CompileExtra programs
    /// land here too.
    /// </summary>
    private readonly List<ShaderProgram> _all = new();

    public ShaderCache(Log log, SurfaceShaders? sources = null)
    {
        _log = log;
        Sources = sources ?? SurfaceShaders.Tuned;
    }

    /// <summary>Where the surface programs' sources come from.</summary>
    public SurfaceShaders Sources { get; }

    /// <summary>Called with each program as it is built, so one built in the middle of a frame gets that frame's uniforms.</summary>
    public Action<ShaderProgram>? Built { get; set; }

    private ShaderProgram? _litClip, _unlit, _unlitClip, _litPlain, _litPlainClip, _unlitPlain, _unlitPlainClip;
    private ShaderProgram? _water, _waterPlain, _waterBelow, _waterPlainBelow, _sky;
    private bool _skyTried;

    private ShaderProgram? _lit;

    // Every program is built at its first use or by the warm-up behind the menu; the one every
    // surface falls back to, at the first 3D frame (the launch's second: its first draws no 3D
    // view, and building this took 17-19 ms of it), where a driver that cannot build it says so.
    public ShaderProgram Lit => _lit ??= Need("Lit", ShaderSources.MeshVertex, Sources.Lit(false, true));
    public ShaderProgram LitClip => _litClip ??= Compile("Lit (clipped)", ShaderSources.MeshVertex, Sources.Lit(true, true)) ?? Lit;
    public ShaderProgram Unlit => _unlit ??= Compile("Unlit", ShaderSources.MeshVertex, Sources.Unlit(false, true)) ?? Lit;
    public ShaderProgram UnlitClip => _unlitClip ??= Compile("Unlit (clipped)", ShaderSources.MeshVertex, Sources.Unlit(true, true)) ?? Unlit;
    public ShaderProgram LitPlain => _litPlain ??= Compile("Lit (untextured)", ShaderSources.MeshVertex, Sources.Lit(false, false)) ?? Lit;
    public ShaderProgram LitPlainClip => _litPlainClip ??= Compile("Lit (untextured, clipped)", ShaderSources.MeshVertex, Sources.Lit(true, false)) ?? LitClip;
    public ShaderProgram UnlitPlain => _unlitPlain ??= Compile("Unlit (untextured)", ShaderSources.MeshVertex, Sources.Unlit(false, false)) ?? Unlit;
    public ShaderProgram UnlitPlainClip => _unlitPlainClip ??= Compile("Unlit (untextured, clipped)", ShaderSources.MeshVertex, Sources.Unlit(true, false)) ?? UnlitClip;
    public ShaderProgram Water => _water ??= WaterProgram(Compile("Water", ShaderSources.MeshVertex, Sources.Water(false, false)) ?? Lit);
    /// <summary>The sea at a level of detail below <see cref="WaterDetailLod"/>.</summary>
    public ShaderProgram WaterPlain => _waterPlain ??= WaterProgram(Compile("Water (plain)", ShaderSources.MeshVertex, Sources.Water(true, false)) ?? Water);
    public const int WaterDetailLod = 100;
    // From below the sea is a program of its own where the sources make one.
    public ShaderProgram WaterBelow => _waterBelow ??= Sources.Water(false, true) == Sources.Water(false, false) ? Water
        : WaterProgram(Compile("Water (from below)", ShaderSources.MeshVertex, Sources.Water(false, true)) ?? Water);
    public ShaderProgram WaterPlainBelow => _waterPlainBelow ??= Sources.Water(true, true) == Sources.Water(true, false) ? WaterPlain
        : WaterProgram(Compile("Water (plain, from below)", ShaderSources.MeshVertex, Sources.Water(true, true)) ?? WaterPlain);

    public ShaderProgram? Sky
    {
        get
        {
            if (_skyTried) return _sky;
            _skyTried = true;
            return _sky = Compile("Sky", ShaderSources.SkyVertex, ShaderSources.SkyFragment);
        }
    }

    private readonly List<ShaderProgram> _waters = new();

    private ShaderProgram WaterProgram(ShaderProgram p)
    {
        if (!_waters.Contains(p)) _waters.Add(p);
        return p;
    }

    // What the warm-up builds ahead, in order: the surfaces the game draws most first.
    private Func<object?>[]? _ahead;
    private int _aheadNext;

    /// <summary>Builds the next program not yet built (the surfaces, then their instanced twins), one per call; false once all are.</summary>
    public bool PrepareNext()
    {
        _ahead ??= new Func<object?>[]
        {
            () => Water, () => LitPlain, () => Unlit, () => UnlitPlain, () => Sky, () => LitClip, () => LitPlainClip, () => UnlitClip,
            () => UnlitPlainClip, () => WaterPlain, () => WaterBelow, () => WaterPlainBelow,
        };
        if (_aheadNext < _ahead.Length) { _ahead[_aheadNext++](); return true; }
        return PrepareNextInstanced();
    }

    /// <summary>The distinct sea programs built so far, for their per-frame uniforms.</summary>
    public IReadOnlyList<ShaderProgram> WaterPrograms => _waters;

    /// <summary>The sea's program for its level of detail and the side the camera sees it from.</summary>
    public ShaderProgram WaterFor(int maximumLod, bool fromBelow) => maximumLod < WaterDetailLod
        ? (fromBelow ? WaterPlainBelow : WaterPlain)
        : (fromBelow ? WaterBelow : Water);

    /// <summary>Every compiled mesh program, for per-pass uniforms.</summary>
    public IReadOnlyList<ShaderProgram> All => _all;

    private ShaderProgram? Compile(string name, string vs, string fs, bool instanced = false)
    {
        var p = ShaderProgram.Compile(name, vs, fs, _log, instanced);
        if (p != null)
        {
            _all.Add(p);
            Built?.Invoke(p);
        }
        return p;
    }

    // The built-in surface programs' instanced twins, indexed as InstancedSlot; built on first use or
    // by the warm-up behind the menu, so launch does not wait for them.
    private readonly ShaderProgram?[] _instanced = new ShaderProgram?[8];
    private readonly bool[] _instancedTried = new bool[8];

    private bool PrepareNextInstanced()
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
        // Against what is built: a program handed in has been built (or is the one it fell back to).
        int slot = ReferenceEquals(plain, Lit) ? 0 : ReferenceEquals(plain, _litClip) ? 1 : ReferenceEquals(plain, _litPlain) ? 2
            : ReferenceEquals(plain, _litPlainClip) ? 3 : ReferenceEquals(plain, _unlit) ? 4 : ReferenceEquals(plain, _unlitClip) ? 5
            : ReferenceEquals(plain, _unlitPlain) ? 6 : ReferenceEquals(plain, _unlitPlainClip) ? 7 : -1;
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
        // A shader without passes that is none of the known instances is matched by name: a
        // separate object named "Unlit" still draws unlit, and an unknown name draws lit.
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
            // Set before compiling, so a failure is remembered and not compiled and logged again
            // at each draw.
            host.MeshTried = true;
            host.Mesh = Compile($"{shader.Name} (surface)", ShaderSources.MeshVertex, shader.FragmentPasses[0]);
        }
        // A custom program is used whatever clipped and textured say; clipped only chooses between
        // the fallbacks.
        return host.Mesh ?? (clipped ? LitClip : Lit);
    }

    /// <summary>One pass of a custom shader for full-screen use; null (a plain copy) when it has no such pass or it did not compile.</summary>
    public ShaderProgram? ScreenPass(EShader shader, int pass)
    {
        if (pass < 0 || pass >= shader.PassCount) return null;
        var host = shader.HostData as CustomShaderPrograms ?? new CustomShaderPrograms();
        shader.HostData = host;
        // Both arrays are created on first use with one slot per pass. A null program can mean
        // untried or failed, and ScreenTried tells the two apart.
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
