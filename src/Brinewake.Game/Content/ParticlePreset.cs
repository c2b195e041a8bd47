using System.Numerics;
using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>
/// A particle system's whole set-up as one value, each field defaulting to the engine's own default,
/// so a builder writes out only what its effect changes and a variant is a <c>with</c> of another.
/// </summary>
public sealed record ParticlePreset
{
    public int MaxParticles { get; init; } = 200;
    /// <summary>Particles per second while playing.</summary>
    public float EmissionRate { get; init; } = 10f;
    public bool PlayOnStart { get; init; } = true;
    public float MinLifetimeSeconds { get; init; } = 1f;
    public float MaxLifetimeSeconds { get; init; } = 1f;
    /// <summary>Start speed range, in units per second.</summary>
    public float MinSpeed { get; init; } = 1f;
    public float MaxSpeed { get; init; } = 1f;
    public float MinSize { get; init; } = 0.3f;
    public float MaxSize { get; init; } = 0.3f;
    public float EndSizeFactor { get; init; } = 1f;
    public Vector3 Direction { get; init; } = Vector3.UnitY;
    public float Spread { get; init; } = 0.2f;
    /// <summary>Half extents of the box the particles start in.</summary>
    public Vector3 EmitBox { get; init; } = Vector3.Zero;
    /// <summary>Acceleration in units per second squared.</summary>
    public Vector3 Gravity { get; init; } = Vector3.Zero;
    /// <summary>Fraction of the velocity lost per second.</summary>
    public float Drag { get; init; }
    /// <summary>Side-to-side sway, in units per second.</summary>
    public float Wobble { get; init; }
    public float MaxHeight { get; init; } = float.PositiveInfinity;
    public Color StartColor { get; init; } = Color.White;
    public Color EndColor { get; init; } = new(1f, 1f, 1f, 0f);
    public Material? Material { get; init; }

    /// <summary>A plain see-through material for specks, sprays and splashes.</summary>
    public static Material Translucent() => new(Shader.Unlit, Color.White) { RenderQueue = RenderQueue.Transparent };

    /// <summary>Adds a particle system set up with these values to <paramref name="target"/>.</summary>
    public ParticleSystem AddTo(GameObject target)
    {
        var ps = target.AddComponent<ParticleSystem>();
        ps.MaxParticles = MaxParticles;
        ps.EmissionRate = EmissionRate;
        ps.PlayOnStart = PlayOnStart;
        ps.MinLifetime = MinLifetimeSeconds;
        ps.MaxLifetime = MaxLifetimeSeconds;
        ps.MinSpeed = MinSpeed;
        ps.MaxSpeed = MaxSpeed;
        ps.MinSize = MinSize;
        ps.MaxSize = MaxSize;
        ps.EndSizeFactor = EndSizeFactor;
        ps.Direction = Direction;
        ps.Spread = Spread;
        ps.EmitBox = EmitBox;
        ps.Gravity = Gravity;
        ps.Drag = Drag;
        ps.Wobble = Wobble;
        ps.MaxHeight = MaxHeight;
        ps.StartColor = StartColor;
        ps.EndColor = EndColor;
        ps.Material = Material;
        return ps;
    }
}
