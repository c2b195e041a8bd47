using System.Numerics;
using Brinewake.Engine;

namespace Brinewake.Desktop.Rendering;

/// <summary>Visibility tests in the camera's own axes (x right, y up, z forward).</summary>
public static class Culling
{
    /// <summary>Whether a sphere at <paramref name="local"/> (camera space) touches the view frustum.</summary>
    public static bool SphereInFrustum(Vector3 local, float radius, float tanHalfX, float tanHalfY, float near, float far)
    {
        if (local.Z < near - radius || local.Z > far + radius) return false;
        // Side planes through the eye; their outward normals are (±1, 0, -tan) and (0, ±1, -tan), normalised.
        float ix = 1f / MathF.Sqrt(1f + tanHalfX * tanHalfX);
        float iy = 1f / MathF.Sqrt(1f + tanHalfY * tanHalfY);
        if ((local.X - local.Z * tanHalfX) * ix > radius) return false;
        if ((-local.X - local.Z * tanHalfX) * ix > radius) return false;
        if ((local.Y - local.Z * tanHalfY) * iy > radius) return false;
        if ((-local.Y - local.Z * tanHalfY) * iy > radius) return false;
        return true;
    }

    /// <summary>
    /// How far the scene's fog lets anything show: beyond it a surface is within 1/255 of the fog
    /// colour, so drawing it changes nothing visible.
    /// </summary>
    public static float FogVisibleDistance(RenderSettings s) => s.FogVisibleDistance;

    /// <summary>The largest axis scale of a row-vector world matrix, for bounding spheres.</summary>
    public static float MaxScale(in Matrix4x4 m)
    {
        float x = m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13;
        float y = m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23;
        float z = m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33;
        return MathF.Sqrt(MathF.Max(x, MathF.Max(y, z)));
    }
}
