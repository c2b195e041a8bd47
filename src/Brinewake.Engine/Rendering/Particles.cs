using System.Numerics;

namespace Brinewake.Engine;

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
}

/// <summary>
/// A small particle system: emits camera-facing sprites from a box around its object, at a rate
/// while playing and in bursts on request, moves them under gravity and drag in scaled time, and
/// lets them fade from <see cref="StartColor"/> to <see cref="EndColor"/>. Storage is fixed at
/// <see cref="MaxParticles"/>, so a running system allocates nothing. The host draws the live
/// particles with <see cref="Material"/> (its colour tints them, its queue orders them).
/// </summary>
public sealed class ParticleSystem : Component, IUpdate
{
    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    private float _emitDebt;
    private GameRandom? _random;

    public int MaxParticles { get; set; } = 200;
    /// <summary>Particles per second while playing.</summary>
    public float EmissionRate { get; set; } = 10f;
    public bool PlayOnStart { get; set; } = true;
    public float MinLifetime { get; set; } = 1f;
    public float MaxLifetime { get; set; } = 1f;
    public float MinSpeed { get; set; } = 1f;
    public float MaxSpeed { get; set; } = 1f;
    public float MinSize { get; set; } = 0.3f;
    public float MaxSize { get; set; } = 0.3f;
    /// <summary>Size at the end of a particle's life relative to its start.</summary>
    public float EndSizeFactor { get; set; } = 1f;
    /// <summary>Direction of the start velocity in the object's space.</summary>
    public Vector3 Direction { get; set; } = Vector3.UnitY;
    /// <summary>0: every particle along <see cref="Direction"/>; 1: anywhere in the hemisphere around it.</summary>
    public float Spread { get; set; } = 0.2f;
    /// <summary>Half extents of the box, in the object's space, that particles start in.</summary>
    public Vector3 EmitBox { get; set; } = Vector3.Zero;
    /// <summary>Acceleration in world units per second squared (negative Y falls, positive rises).</summary>
    public Vector3 Gravity { get; set; } = Vector3.Zero;
    /// <summary>Fraction of the velocity lost per second.</summary>
    public float Drag { get; set; }
    /// <summary>Side-to-side sway of each particle, in units per second (bubbles wobble as they rise).</summary>
    public float Wobble { get; set; }
    /// <summary>Particles that go above this height die there (bubbles at the surface).</summary>
    public float MaxHeight { get; set; } = float.PositiveInfinity;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = new(1f, 1f, 1f, 0f);
    public Material? Material { get; set; }

    public bool IsPlaying { get; private set; }
    public int ParticleCount => _count;
    /// <summary>The live particles; valid until the next update.</summary>
    public ReadOnlySpan<Particle> Particles => new(_particles, 0, _count);

    // PERF: storage and the random stream are made when the system wakes, not at a first burst in
    // play; a scene can wake what it shows only later (under water) while it loads.
    protected internal override void Awake()
    {
        EnsureStorage();
        _random ??= Runtime.NewRandomStream(GameObject.Id);
    }

    protected internal override void Start()
    {
        if (PlayOnStart && !IsPlaying) Play(false);
    }

    /// <summary>Starts emitting at <see cref="EmissionRate"/>, with the systems on child objects too unless told otherwise.</summary>
    public void Play(bool withChildren = true)
    {
        IsPlaying = true;
        if (withChildren) ForChildren(play: true);
    }

    /// <summary>Stops emitting; live particles finish their lives.</summary>
    public void Stop(bool withChildren = true)
    {
        IsPlaying = false;
        _emitDebt = 0f;
        if (withChildren) ForChildren(play: false);
    }

    public void Clear() => _count = 0;

    private void ForChildren(bool play)
    {
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var ps = children[i].GameObject.GetComponent<ParticleSystem>();
            if (ps == null) continue;
            if (play) ps.Play(true); else ps.Stop(true);
        }
    }

    /// <summary>Emits <paramref name="count"/> particles at once (as many as there is room for).</summary>
    public void Emit(int count)
    {
        if (!Runtime.RenderSettings.Quality.Particles) return;
        EnsureStorage();
        _random ??= Runtime.NewRandomStream(GameObject.Id);
        var t = Transform;
        var origin = t.Position;
        var rot = t.Rotation;
        var dir = Direction.LengthSquared() > 1e-8f ? Vector3.Normalize(Direction) : Vector3.UnitY;
        for (int i = 0; i < count && _count < _particles.Length; i++)
        {
            var r = _random;
            var local = new Vector3(r.Range(-1f, 1f) * EmitBox.X, r.Range(-1f, 1f) * EmitBox.Y, r.Range(-1f, 1f) * EmitBox.Z);
            var d = dir + r.InsideUnitSphere * Spread * 1.5f;
            d = d.LengthSquared() > 1e-8f ? Vector3.Normalize(d) : dir;
            ref var p = ref _particles[_count++];
            p.Position = origin + Vector3.Transform(local, rot);
            p.Velocity = Vector3.Transform(d, rot) * r.Range(MinSpeed, MaxSpeed);
            p.Age = 0f;
            p.Lifetime = MathF.Max(0.01f, r.Range(MinLifetime, MaxLifetime));
            p.Size = r.Range(MinSize, MaxSize);
        }
    }

    private void EnsureStorage()
    {
        int cap = Math.Max(1, MaxParticles);
        if (_particles.Length == cap) return;
        var next = new Particle[cap];
        _count = Math.Min(_count, cap);
        Array.Copy(_particles, next, _count);
        _particles = next;
    }

    public void Update()
    {
        float dt = Time.DeltaTime;
        if (!Runtime.RenderSettings.Quality.Particles) { _count = 0; return; }
        if (dt <= 0f) return;
        Simulate(dt);
        if (!IsPlaying || EmissionRate <= 0f) return;
        _emitDebt += EmissionRate * dt;
        int n = (int)_emitDebt;
        if (n <= 0) return;
        _emitDebt -= n;
        Emit(n);
    }

    private void Simulate(float dt)
    {
        float keep = Drag > 0f ? MathF.Max(0f, 1f - Drag * dt) : 1f;
        float time = Time.Time;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime || p.Position.Y > MaxHeight)
            {
                // Swap the last one in; order does not matter to the drawing.
                _particles[i] = _particles[--_count];
                i--;
                continue;
            }
            p.Velocity = (p.Velocity + Gravity * dt) * keep;
            var step = p.Velocity * dt;
            if (Wobble > 0f)
            {
                float phase = time * 3.1f + i * 1.7f;
                step += new Vector3(MathF.Sin(phase), 0f, MathF.Cos(phase * 0.8f)) * (Wobble * dt);
            }
            p.Position += step;
        }
    }

    /// <summary>The colour of a particle at its age, before the material's tint.</summary>
    public Color ColorAt(in Particle p)
    {
        float k = p.Lifetime > 0f ? MathUtil.Clamp01(p.Age / p.Lifetime) : 1f;
        return Color.Lerp(StartColor, EndColor, k);
    }

    public float SizeAt(in Particle p)
    {
        float k = p.Lifetime > 0f ? MathUtil.Clamp01(p.Age / p.Lifetime) : 1f;
        return p.Size * (1f + (EndSizeFactor - 1f) * k);
    }
}

public enum ProjectorBlend
{
    /// <summary>Adds light (caustics).</summary>
    Additive,
    /// <summary>Darkens (blob shadows).</summary>
    Multiply,
}

/// <summary>
/// Projects its material's "_ShadowTex" straight along its object's forward axis onto renderers that
/// receive projectors (<see cref="MeshRenderer.ReceiveProjectors"/>), over a square of
/// <see cref="Size"/> units a side. <see cref="Tiling"/> repeats the picture across the square; the
/// material's colour tints it; its strength fades out toward the square's edges.
/// </summary>
public sealed class Projector : Component
{
    public const string TextureProperty = "_ShadowTex";

    public Material? Material { get; set; }
    public float Size { get; set; } = 10f;
    /// <summary>How far along the forward axis it reaches.</summary>
    public float Range { get; set; } = 50f;
    public float Tiling { get; set; } = 1f;
    public ProjectorBlend Blend { get; set; } = ProjectorBlend.Additive;
    /// <summary>Scaled by the sun's light (caustics dim at night, vanish in the dark).</summary>
    public bool SunLit { get; set; }
    /// <summary>A blob shadow: drawn only while shadows are on in <see cref="RenderQuality"/>.</summary>
    public bool IsShadow { get; set; }
}
