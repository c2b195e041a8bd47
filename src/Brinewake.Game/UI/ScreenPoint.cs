using System.Numerics;
using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>
/// Where a point of the sea falls on a canvas: reference units from the canvas's centre, +Y up, for
/// marks that stand over things in the world (the pointer, floating texts, the hit marker).
/// </summary>
public readonly struct ScreenPoint
{
    /// <summary>Reference units from the centre of the canvas, +Y up.</summary>
    public readonly Vector2 Position;
    /// <summary>Half the canvas's size in reference units.</summary>
    public readonly Vector2 Half;
    /// <summary>The view-space offset scaled so that the view's edges are at ±1; valid also behind the camera.</summary>
    public readonly Vector2 Direction;
    /// <summary>In front of the camera and inside the view.</summary>
    public readonly bool InView;
    public readonly bool InFront;

    private ScreenPoint(Vector2 position, Vector2 half, Vector2 direction, bool inView, bool inFront)
    {
        Position = position;
        Half = half;
        Direction = direction;
        InView = inView;
        InFront = inFront;
    }

    public static ScreenPoint Of(Camera view, Canvas canvas, Vector3 world)
    {
        var input = view.Runtime.Input;
        float w = Math.Max(1, input.ScreenWidth), h = Math.Max(1, input.ScreenHeight);
        float scale = canvas.ScaleFactor(w, h);
        var half = new Vector2(w, h) / (2f * scale);
        var cam = view.Transform;
        var local = Vector3.Transform(world - cam.Position, Quaternion.Inverse(cam.Rotation));
        float tanY = MathF.Tan(Math.Clamp(view.FieldOfView, 1f, 179f) * 0.5f * MathUtil.Deg2Rad);
        float tanX = tanY * w / h;
        var direction = new Vector2(local.X / tanX, local.Y / tanY);
        bool front = local.Z > 0.5f;
        if (!front) return new ScreenPoint(Vector2.Zero, half, direction, false, false);
        var n = direction / local.Z;
        bool inView = MathF.Abs(n.X) <= 1f && MathF.Abs(n.Y) <= 1f;
        return new ScreenPoint(n * half, half, direction, inView, true);
    }
}
