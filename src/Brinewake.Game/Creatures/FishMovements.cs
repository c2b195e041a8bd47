using System.Numerics;
using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>
/// A background fish (or a school swimming as one) that roams at random round the point where it
/// started, always at that depth, at <see cref="Speed"/>, turning smoothly toward its target. When
/// it bumps into something it heads for the side of its area away from the bump.
/// </summary>
public sealed class FishMovements : Component, IUpdate, ICollisionHandler
{
    public const float Speed = 1f;
    public const float ArriveDistance = 0.1f;

    /// <summary>A fish pressed against a rock bumps it again and again; the log hears of it this often at most.</summary>
    public const float CollisionLogIntervalSeconds = 10f;

    // Cosine of a tenth of a degree or so: closer than that the turn is done.
    private const float AlignedCosine = 0.999999f;

    /// <summary>The fish's home point.</summary>
    public Vector3 startingPoint;
    /// <summary>Radius of the roaming area round <see cref="startingPoint"/>.</summary>
    public float maxDist = 10f;
    /// <summary>The current target.</summary>
    public Vector3 rndShift;

    private double _lastCollisionLog = double.NegativeInfinity;
    // Scenery draws from a sequence of its own, seeded by where the fish lives, so adding or moving
    // fish leaves the creatures' draws, and so a seeded game, as they were.
    private GameRandom? _random;

    protected override void Start()
    {
        startingPoint = Transform.Position;
        _random = new GameRandom(BitConverter.SingleToInt32Bits(startingPoint.X) * 73856093
            ^ BitConverter.SingleToInt32Bits(startingPoint.Y) * 19349663 ^ BitConverter.SingleToInt32Bits(startingPoint.Z) * 83492791);
        if (!(maxDist >= 0f) || float.IsPositiveInfinity(maxDist))
        {
            Log.Warning($"Fish {Name}: roaming radius {maxDist} makes no sense; it stays at its starting point.");
            maxDist = 0f;
        }
        PickTarget();
    }

    public void Update()
    {
        var here = Transform.Place();
        var toTarget = rndShift - here;
        float distance = toTarget.Length();
        if (!(distance > ArriveDistance))
        {
            PickTarget();
            return;
        }

        float step = Speed * Time.DeltaTime;
        var next = step >= distance ? rndShift : here + toTarget * (step / distance);
        Transform.Place(next);

        // Arriving exactly on the target leaves no direction to face; keep the heading then.
        var look = rndShift - next;
        float lookLength = look.Length();
        if (lookLength < 1e-5f) return;
        var heading = Transform.Heading();
        // Most of a long leg is swum already facing the target: leave the rotation alone then.
        if (Vector3.Dot(Vector3.Transform(Vector3.UnitZ, heading), look) > lookLength * AlignedCosine) return;
        var facing = MathUtil.LookRotation(look, Vector3.UnitY);
        Transform.Heading(Quaternion.Lerp(heading, facing, MathUtil.Clamp01(Time.DeltaTime)));
    }

    public void OnCollisionEnter(Collision collision)
    {
        double now = Time.TimeAsDouble;
        if (now - _lastCollisionLog >= CollisionLogIntervalSeconds)
        {
            _lastCollisionLog = now;
            Log.DebugOnce("fish collision", "Collision");
        }
        // Measured from home, not from where the bump happened, so a fish never drifts out of its area.
        var contacts = collision.Contacts;
        for (int i = 0; i < contacts.Length; i++)
        {
            var n = contacts[i].Normal;
            rndShift = new Vector3(startingPoint.X + maxDist * n.X, startingPoint.Y, startingPoint.Z + maxDist * n.Z);
        }
    }

    private void PickTarget()
    {
        var p = startingPoint + (_random ?? Random).InsideUnitSphere * maxDist;
        rndShift = new Vector3(p.X, startingPoint.Y, p.Z);
    }
}
