using System.Numerics;
using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>Swims its object round a circle, gently rising and falling; the menu's whale behind the buttons.</summary>
public sealed class CirclingSwimmer : Component, IUpdate
{
    public Vector3 center;
    public float radius = 30f;
    /// <summary>Degrees per second round the circle.</summary>
    public float speed = 12f;
    public float bob = 1.5f;

    private float _angle;

    public void Update()
    {
        _angle += speed * Time.DeltaTime;
        float a = _angle * MathUtil.Deg2Rad;
        var pos = center + new Vector3(MathF.Sin(a) * radius, MathF.Sin(a * 2f) * bob, MathF.Cos(a) * radius);
        // Heading along the circle (clockwise seen from above).
        var tangent = new Vector3(MathF.Cos(a), 0f, -MathF.Sin(a));
        Transform.Position = pos;
        Transform.Rotation = MathUtil.LookRotation(tangent, Vector3.UnitY);
    }
}
