using System.Numerics;
using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>
/// Where the whale breaks the surface, up or down, a burst of spray above it and a cloud of
/// bubbles below it, so a leap reads from the chase camera.
/// </summary>
public sealed class SurfaceSplash : Component, IUpdate
{
    public ParticleSystem? spray;
    public ParticleSystem? bubbles;
    public float seaLevel = 40f;
    public int sprayCount = 70;
    public int bubbleCount = 40;
    /// <summary>Slower crossings (drifting at the surface) make no splash, in units per second.</summary>
    public float minSpeed = 2f;
    public float cooldown = 0.4f;

    private float _lastY;
    private bool _started;
    private float _wait;

    public int Splashes { get; private set; }

    public void Update()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;
        var p = Transform.Position;
        _wait -= dt;
        if (_started && (_lastY - seaLevel) * (p.Y - seaLevel) < 0f && MathF.Abs(p.Y - _lastY) / dt >= minSpeed && _wait <= 0f)
        {
            _wait = cooldown;
            Splashes++;
            var at = new Vector3(p.X, seaLevel, p.Z);
            Burst(spray, at + new Vector3(0f, 0.3f, 0f), sprayCount);
            Burst(bubbles, at - new Vector3(0f, 1.2f, 0f), bubbleCount);
        }
        _lastY = p.Y;
        _started = true;
    }

    private static void Burst(ParticleSystem? ps, Vector3 at, int count)
    {
        if (ps == null || !ps.IsActiveAndEnabled) return;
        ps.Transform.Position = at;
        ps.Emit(count);
    }
}
