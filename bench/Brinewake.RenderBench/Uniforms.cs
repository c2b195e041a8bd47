/*
 * Sets float and vector uniforms by name. Each overload gets its location from Loc, which asks
 * raylib the first time and answers from a shared dictionary afterwards.
 */
using System.Numerics;
using Raylib_cs;
using Shader = Raylib_cs.Shader;

namespace Brinewake.RenderBench;

/// <summary>Uniform setters by name for the bench's hand-driven shaders, with each location looked up once.</summary>
internal static unsafe class Uniforms
{
    /// <summary>
    /// Keyed by program id as well as name, since one name can have different locations in two
    /// programs. The -1 for an unknown uniform is remembered too.
    /// </summary>
    private static readonly Dictionary<(uint, string), int> Locations = new();

    private static int Loc(Shader s, string name)
    {
        if (!Locations.TryGetValue((s.Id, name), out var l)) Locations[(s.Id, name)] = l = Raylib.GetShaderLocation(s, name);
        return l;
    }

    public static void Set(Shader s, string name, float v) => Raylib.SetShaderValue(s, Loc(s, name), &v, ShaderUniformDataType.Float);
    public static void Set(Shader s, string name, Vector2 v) => Raylib.SetShaderValue(s, Loc(s, name), &v, ShaderUniformDataType.Vec2);
    public static void Set(Shader s, string name, Vector3 v) => Raylib.SetShaderValue(s, Loc(s, name), &v, ShaderUniformDataType.Vec3);
    public static void Set(Shader s, string name, Vector4 v) => Raylib.SetShaderValue(s, Loc(s, name), &v, ShaderUniformDataType.Vec4);
}
