using System.Numerics;

namespace Brinewake.Desktop.Rendering;

/// <summary>
/// The one place where the game's left-handed world (+Z forward) becomes raylib's right-handed one:
/// Z is negated. Matrices here are System.Numerics row-vector matrices in raylib space; raylib takes
/// them transposed (<see cref="ToRaylib(Matrix4x4)"/>).
/// </summary>
public static class RaylibSpace
{
    public static readonly Matrix4x4 FlipZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    public static Vector3 Point(Vector3 game) => new(game.X, game.Y, -game.Z);

    /// <summary>A game-space transform (row-vector) expressed in raylib space. Mesh vertices are uploaded with Z negated too (and their winding reversed for GL).</summary>
    public static Matrix4x4 Transform(Matrix4x4 game) => FlipZ * game * FlipZ;

    /// <summary>The matrix raylib expects (column-vector layout) for a row-vector matrix.</summary>
    public static Matrix4x4 ToRaylib(Matrix4x4 rowVector) => Matrix4x4.Transpose(rowVector);

    /// <summary>
    /// View matrix (row-vector, raylib space) of a camera at a game position and rotation. The game
    /// camera looks along its +Z; after the flip that is -Z, which is what GL expects.
    /// </summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
    {
        var world = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        Matrix4x4.Invert(Transform(world), out var view);
        return view;
    }

    /// <summary>GL perspective projection (depth -1..1) as a row-vector matrix.</summary>
    public static Matrix4x4 Perspective(float fovYDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovYDegrees * MathF.PI / 360f);
        // The column-vector GL matrix, transposed into row-vector form.
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
    }

    /// <summary>The mirror about a game-space plane (unit normal, a point on it), in raylib space.</summary>
    public static Matrix4x4 Mirror(Vector3 gameNormal, Vector3 gamePoint)
    {
        var n = Vector3.Normalize(Point(gameNormal));
        var p = Point(gamePoint);
        return Matrix4x4.CreateReflection(new Plane(n, -Vector3.Dot(n, p)));
    }

    /// <summary>Where a game-space point lands in normalised device coordinates (x right, y up, z -1 near .. 1 far).</summary>
    public static Vector3 Project(Vector3 gamePoint, Matrix4x4 view, Matrix4x4 projection)
    {
        var clip = Vector4.Transform(new Vector4(Point(gamePoint), 1f), view * projection);
        return new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
    }
}
