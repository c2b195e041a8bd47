using System.Numerics;
using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>
/// World placement of things that swim as scene roots: there the local values are the world ones,
/// read and written without working a matrix out, which a swimmer does every frame.
/// </summary>
internal static class RootPlacement
{
    public static Vector3 Place(this Transform t) => t.Parent == null ? t.LocalPosition : t.Position;

    public static void Place(this Transform t, Vector3 position)
    {
        if (t.Parent == null) t.LocalPosition = position;
        else t.Position = position;
    }

    public static Quaternion Heading(this Transform t) => t.Parent == null ? t.LocalRotation : t.Rotation;

    public static void Heading(this Transform t, Quaternion rotation)
    {
        if (t.Parent == null) t.LocalRotation = rotation;
        else t.Rotation = rotation;
    }
}
