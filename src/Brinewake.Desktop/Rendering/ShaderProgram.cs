using System.Numerics;
using Brinewake.Engine;
using Raylib_cs;
using Texture2D = Raylib_cs.Texture2D;
using RlShader = Raylib_cs.Shader;
using RlMaterial = Raylib_cs.Material;

namespace Brinewake.Desktop.Rendering;

/// <summary>A compiled program with its uniform locations cached by name and a raylib material to draw meshes with.</summary>
internal sealed unsafe class ShaderProgram
{
    private readonly Dictionary<string, int> _locations = new(StringComparer.Ordinal);

    private ShaderProgram(string name, RlShader shader, bool valid, bool instanced)
    {
        Name = name;
        Shader = shader;
        Valid = valid;
        Instanced = instanced;
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = shader;
        DefaultTexture = Material.Maps[(int)MaterialMapIndex.Albedo].Texture;
        if (valid)
        {
            shader.Locs[(int)ShaderLocationIndex.MapMetalness] = Raylib.GetShaderLocation(shader, "texture1");
            // raylib 5.5 feeds the per-instance model matrices to the attribute at the model matrix's slot.
            if (instanced) shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
            ViewPos = Loc("viewPos"); FogColor = Loc("fogColor"); FogParams = Loc("fogParams"); FogCurve = Loc("fogCurve"); ClipPlane = Loc("clipPlane");
            SunDir = Loc("sunDir"); SunColor = Loc("sunColor"); Ambient = Loc("ambient"); TwoSided = Loc("twoSided");
            Resolution = Loc("resolution");
            SeaParams = Loc("seaParams"); SeaColor = Loc("seaColor");
        }
    }

    public string Name { get; }
    public RlShader Shader { get; }
    public bool Valid { get; }
    /// <summary>Draws with DrawMeshInstanced only: its model matrices are a per-instance attribute.</summary>
    public bool Instanced { get; }
    /// <summary>
    /// A field and not a property, because the material is a struct: its members can only be
    /// changed in place through a variable.
    /// </summary>
    public RlMaterial Material;
    public Texture2D DefaultTexture { get; }

    public readonly int ViewPos = -1, FogColor = -1, FogParams = -1, FogCurve = -1, ClipPlane = -1, SunDir = -1, SunColor = -1, Ambient = -1, TwoSided = -1, Resolution = -1, SeaParams = -1, SeaColor = -1;

    /// <summary>Compiles; a program that fails logs the compiler's complaint and returns null so the caller falls back (drawing with it would crash).</summary>
    public static ShaderProgram? Compile(string name, string vertex, string fragment, Log log, bool instanced = false)
    {
        var shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
        {
            log.Error($"Shader \"{name}\" did not compile; falling back to a built-in one.");
            return null;
        }
        return new ShaderProgram(name, shader, true, instanced);
    }

    public int Loc(string uniform)
    {
        if (_locations.TryGetValue(uniform, out var l)) return l;
        l = Raylib.GetShaderLocation(Shader, uniform);
        // A missing uniform is cached as -1 too, so the driver is asked only once per name.
        _locations[uniform] = l;
        return l;
    }

    public void Set(int loc, float v)
    {
        if (loc < 0) return;
        Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Float);
        // The recorder takes one Vector4 for all sizes, padded with zeros, and the type tells how
        // much of it counts: 0.5 is recorded as (0.5, 0, 0, 0) with Float.
        FrameCapture.Recording?.Uniform(Shader, loc, new Vector4(v, 0, 0, 0), ShaderUniformDataType.Float);
    }

    public void Set(int loc, Vector2 v)
    {
        if (loc < 0) return;
        Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec2);
        FrameCapture.Recording?.Uniform(Shader, loc, new Vector4(v, 0, 0), ShaderUniformDataType.Vec2);
    }

    public void Set(int loc, Vector3 v)
    {
        if (loc < 0) return;
        Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec3);
        FrameCapture.Recording?.Uniform(Shader, loc, new Vector4(v, 0), ShaderUniformDataType.Vec3);
    }

    public void Set(int loc, Vector4 v)
    {
        if (loc < 0) return;
        Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec4);
        FrameCapture.Recording?.Uniform(Shader, loc, v, ShaderUniformDataType.Vec4);
    }

    /// <summary>Every float and vector property of the material, by uniform name.</summary>
    public void SetProperties(Engine.Material m)
    {
        // The concrete dictionaries enumerate without allocating.
        if (m.Floats is Dictionary<string, float> floats)
            foreach (var kv in floats) Set(Loc(kv.Key), kv.Value);
        // Vectors are sent as vec4, so the shader must declare them so. A property the program
        // does not use resolves to -1 and is skipped.
        if (m.Vectors is Dictionary<string, Vector4> vectors)
            foreach (var kv in vectors) Set(Loc(kv.Key), kv.Value);
    }

    public void Unload()
    {
        if (Valid) Raylib.UnloadShader(Shader);
    }
}

/// <summary>Host data of a custom engine shader: its passes compiled for full-screen use and for meshes.</summary>
internal sealed class CustomShaderPrograms
{
    /// <summary>
    /// Indexed by pass number, parallel to ScreenTried; both stay null until the first valid
    /// ScreenPass call.
    /// </summary>
    public ShaderProgram?[]? ScreenPasses;
    public bool[]? ScreenTried;
    public bool MeshTried;
    public ShaderProgram? Mesh;
}
