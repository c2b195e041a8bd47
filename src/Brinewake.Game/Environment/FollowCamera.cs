using System.Numerics;
using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>
/// Keeps the whale in view from behind and a little above. The camera stays on the whale's side of
/// the sea surface (under it while the whale swims, above it while the whale is in the air) so the
/// view never sits in the plane of the water.
/// </summary>
public sealed class FollowCamera : Component, ILateUpdate
{
    public Transform target = null!;
    public float distance = 26f;
    public float height = 10f;
    public float lookAhead = 12f;
    /// <summary>How quickly the camera catches up, per second; quick enough that the view turns with the whale and a target ahead stays ahead.</summary>
    public float stiffness = 6f;
    public float seaSurface = 40f;
    public float seaFloor = 0f;
    /// <summary>Closest the camera comes to the surface plane.</summary>
    public float surfaceClearance = 1.5f;

    /// <summary>
    /// The whale counts as at the surface (camera above the water) from this far below the surface
    /// up; it has to sink a further unit before the camera goes under again, so a whale bobbing at
    /// the surface does not flip the view.
    /// </summary>
    public float surfaceBand = 1.5f;

    private bool _placed;
    private bool _above;

    public void LateUpdate()
    {
        var targetPos = target.Position;
        var forward = target.Forward;
        var flat = new Vector3(forward.X, 0f, forward.Z);
        flat = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.UnitZ;

        if (!_placed) _above = targetPos.Y >= seaSurface - surfaceBand;
        else if (_above && targetPos.Y < seaSurface - surfaceBand - 1f) _above = false;
        else if (!_above && targetPos.Y >= seaSurface - surfaceBand) _above = true;
        bool whaleUnder = !_above;
        // Above the water the camera keeps to the surface's height and only turns to follow a leap,
        // so the whale is seen to rise out of the sea instead of the sea dropping away.
        var anchor = _above && targetPos.Y > seaSurface ? targetPos with { Y = seaSurface } : targetPos;
        var desired = anchor - flat * distance + Vector3.UnitY * height;
        desired.Y = whaleUnder
            ? Math.Clamp(desired.Y, seaFloor + 2f, seaSurface - surfaceClearance)
            : MathF.Max(desired.Y, seaSurface + surfaceClearance);

        Vector3 pos;
        if (!_placed) { pos = desired; _placed = true; }
        else
        {
            float k = 1f - MathF.Exp(-stiffness * Time.UnscaledDeltaTime);
            pos = Vector3.Lerp(Transform.Position, desired, k);
            // Smoothing must not carry the camera through the surface.
            if (whaleUnder && pos.Y > seaSurface - surfaceClearance) pos.Y = seaSurface - surfaceClearance;
            if (!whaleUnder && pos.Y < seaSurface + surfaceClearance) pos.Y = seaSurface + surfaceClearance;
        }
        Transform.Position = pos;
        var look = targetPos + flat * lookAhead - pos;
        if (look.LengthSquared() > 1e-6f) Transform.Rotation = MathUtil.LookRotation(look, Vector3.UnitY);
    }
}
