using System.Numerics;
using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>
/// Keeps the whale over the sea floor: past the floor's edge there was only empty water to the
/// horizon (and the minimap's marker left its frame). A line warns as the whale nears the edge,
/// and at the edge itself the whale goes no further out, sliding along it.
/// </summary>
public sealed class SeaBounds : Component, ILateUpdate
{
    /// <summary>Farthest the whale goes from the sea's centre along x or z.</summary>
    public const float Limit = 760f;
    /// <summary>From this far out along x or z the warning shows.</summary>
    public const float WarnFrom = 660f;
    public const string WarningText = "The edge of the hunting grounds: turn back";

    public Transform whale = null!;
    public GameObject warning = null!;

    protected override void Start() => warning.SetActive(false);

    public void LateUpdate()
    {
        if (whale == null || whale.GameObject.IsDestroyed) return;
        var p = whale.Position;
        float outX = MathF.Abs(p.X), outZ = MathF.Abs(p.Z);
        bool near = outX > WarnFrom || outZ > WarnFrom;
        if (warning.ActiveSelf != near) warning.SetActive(near);
        if (outX <= Limit && outZ <= Limit) return;
        whale.Position = new Vector3(Math.Clamp(p.X, -Limit, Limit), p.Y, Math.Clamp(p.Z, -Limit, Limit));
        // No speed carries on outwards (a lunge, the glide after a leap).
        if (whale.GameObject.GetComponent<Rigidbody>() is { } body)
        {
            var v = body.Velocity;
            if (outX > Limit && v.X * p.X > 0f) v.X = 0f;
            if (outZ > Limit && v.Z * p.Z > 0f) v.Z = 0f;
            body.Velocity = v;
        }
    }
}
