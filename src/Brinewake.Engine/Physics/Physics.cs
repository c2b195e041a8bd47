using System.Numerics;

namespace Brinewake.Engine;

public enum ForceMode { Force, Acceleration, Impulse, VelocityChange }

/// <summary>A physics body: velocity, gravity, a kinematic flag and forces.</summary>
public sealed class Rigidbody : Component
{
    public Vector3 Velocity { get; set; }
    public Vector3 AngularVelocity { get; set; }
    public float Mass { get; set; } = 1f;
    /// <summary>Linear damping per second.</summary>
    public float Drag { get; set; }
    public float AngularDrag { get; set; } = 0.05f;
    public bool UseGravity { get; set; } = true;
    /// <summary>Moved only by code; pushes others but is never pushed.</summary>
    public bool IsKinematic { get; set; }
    public bool FreezeRotation { get; set; }

    internal Vector3 AccumulatedForce;     // mass-scaled, applied over the next step
    internal Vector3 AccumulatedVelocity;  // applied at the next step

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        switch (mode)
        {
            case ForceMode.Force: AccumulatedForce += force / MathF.Max(Mass, 1e-6f); break;
            case ForceMode.Acceleration: AccumulatedForce += force; break;
            case ForceMode.Impulse: Velocity += force / MathF.Max(Mass, 1e-6f); break;
            case ForceMode.VelocityChange: Velocity += force; break;
        }
    }

    public Vector3 Position => Transform.Position;
}

/// <summary>A collision shape. Triggers report overlaps; solid colliders also push bodies apart.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
    /// <summary>Shape centre in the object's local space.</summary>
    public Vector3 Center { get; set; }

    /// <summary>The body this collider moves with: on its object or an ancestor.</summary>
    public Rigidbody? AttachedRigidbody => GameObject.GetComponentInParent<Rigidbody>();

    public Vector3 WorldCenter => Transform.TransformPoint(Center);
}

public sealed class SphereCollider : Collider
{
    public float Radius { get; set; } = 0.5f;
}

public sealed class BoxCollider : Collider
{
    public Vector3 Size { get; set; } = Vector3.One;
}

public sealed class CapsuleCollider : Collider
{
    public float Radius { get; set; } = 0.5f;
    /// <summary>Total height including the two caps.</summary>
    public float Height { get; set; } = 2f;
    /// <summary>Axis in local space: 0 X, 1 Y, 2 Z.</summary>
    public int Direction { get; set; } = 1;
}

public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation, Collider ThisCollider, Collider OtherCollider);

/// <summary>What a collision-enter callback receives: the other side, the contacts (normals point from the other side towards this one) and the impulse.</summary>
public sealed class Collision
{
    public Collision(Collider collider, ContactPoint[] contacts, Vector3 relativeVelocity, Vector3 impulse)
    {
        Collider = collider;
        Contacts = contacts;
        RelativeVelocity = relativeVelocity;
        Impulse = impulse;
    }

    public Collider Collider { get; }
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    public ContactPoint[] Contacts { get; }
    public Vector3 RelativeVelocity { get; }
    public Vector3 Impulse { get; }
}

public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider Collider;
    public readonly Transform Transform => Collider.Transform;
    public readonly Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}

/// <summary>
/// The light physics layer: fixed 1/60 s steps (at most five a frame, the rest of the debt dropped),
/// integration, trigger enter/exit and collision enter events, separation of solid bodies, ray casts.
/// </summary>
public sealed partial class PhysicsWorld
{
    public const int MaxStepsPerFrame = 5;

    private readonly Runtime _rt;
    private float _accumulator;

    internal PhysicsWorld(Runtime rt) => _rt = rt;

    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    /// <summary>Fixed steps taken in the last frame.</summary>
    public int StepsLastFrame { get; private set; }

    internal void Advance(float scaledDelta)
    {
        _accumulator += scaledDelta;
        int steps = 0;
        while (_accumulator + 1e-6f >= EngineTime.FixedDeltaTime && steps < MaxStepsPerFrame)
        {
            _accumulator -= EngineTime.FixedDeltaTime;
            StepOnce(EngineTime.FixedDeltaTime);
            steps++;
        }
        if (_accumulator >= EngineTime.FixedDeltaTime) _accumulator = 0f; // a long stall's debt is dropped
        if (_accumulator < 0f) _accumulator = 0f;
        StepsLastFrame = steps;
    }

    internal void SceneUnloaded() => _accumulator = 0f;
}
