using System.Numerics;

namespace Brinewake.Engine;

public enum ForceMode { Force, Acceleration, Impulse, VelocityChange }

/// <summary>
/// A physics body: velocity, gravity, a kinematic flag and forces. It moves its whole object, so
/// colliders on the object and on its children move with it.
/// </summary>
public sealed class Rigidbody : Component
{
    public Vector3 Velocity { get; set; }
    /// <summary>World-space angular velocity in radians per second.</summary>
    public Vector3 AngularVelocity { get; set; }
    public float Mass { get; set; } = 1f;
    /// <summary>Linear damping per second.</summary>
    public float Drag { get; set; }
    public float AngularDrag { get; set; } = 0.05f;
    public bool UseGravity { get; set; } = true;
    /// <summary>Moved only by code; pushes others but is never pushed, and nothing integrates it.</summary>
    public bool IsKinematic
    {
        get => _kinematic;
        set
        {
            _kinematic = value;
            if (!value) Wake();
        }
    }
    public bool FreezeRotation { get; set; }
    /// <summary>When false the body's colliders take part in no trigger or collision contact (ray casts still see them).</summary>
    public bool DetectCollisions
    {
        get => _detect;
        set
        {
            if (_detect == value) return;
            _detect = value;
            GameObject?.Runtime.Physics.TakingPartChanged();
        }
    }
    private bool _detect = true;

    internal Vector3 AccumulatedForce;  // mass-scaled, applied over the next step
    internal Vector3 PendingShift;      // separation gathered during a step, applied at its end
    internal bool Movable;              // set per step: active, enabled and not kinematic
    internal bool Stirring;             // in the world's list of bodies a step must visit
    private bool _kinematic;

    // A body at rest in the world's eyes (kinematic or switched off, no force waiting) is not
    // visited by the step at all; these are the ways it can start to need one.
    private void Wake() => GameObject?.Runtime.Physics.Stir(this);

    protected internal override void OnEnable()
    {
        Runtime.Physics.TakingPartChanged();
        Wake();
    }

    protected internal override void OnDisable() => Runtime.Physics.TakingPartChanged();

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        Wake();
        switch (mode)
        {
            case ForceMode.Force: AccumulatedForce += force / MathF.Max(Mass, 1e-6f); break;
            case ForceMode.Acceleration: AccumulatedForce += force; break;
            case ForceMode.Impulse: Velocity += force / MathF.Max(Mass, 1e-6f); break;
            case ForceMode.VelocityChange: Velocity += force; break;
        }
    }

    /// <summary>The body's world position, which is its object's.</summary>
    public Vector3 Position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    public Quaternion Rotation
    {
        get => Transform.Rotation;
        set => Transform.Rotation = value;
    }

    public void MovePosition(Vector3 position) => Transform.Position = position;
    public void MoveRotation(Quaternion rotation) => Transform.Rotation = rotation;
}

/// <summary>A collision shape. Triggers report overlaps; solid colliders also push bodies apart.</summary>
public abstract class Collider : Component
{
    internal int PhysicsId; // 0 until the world first sees it; pairs are keyed by it
    internal int Contacts;  // pairs the world tracks with this collider in them

    // The world shape is cached and rebuilt only when the transform (or an ancestor) or a shape value changes.
    private Vector3 _center;
    private int _shapeEdits;
    private int _cachedEdits = -1;
    private int _cachedTransformVersion;
    private WorldShape _shape;
    private Vector3 _boundsMin, _boundsMax;
    private Transform? _transform;

    public bool IsTrigger
    {
        get => _trigger;
        set
        {
            if (_trigger == value) return;
            _trigger = value;
            GameObject?.Runtime.Physics.TakingPartChanged();
        }
    }
    private bool _trigger;

    /// <summary>Shape centre in the object's local space.</summary>
    public Vector3 Center { get => _center; set { _center = value; ShapeChanged(); } }

    /// <summary>The body this collider moves with: on its object or an ancestor.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            // Asked for every collider in every physics step; the answer changes only with the hierarchy.
            int structure = Runtime.Registry.Structure;
            if (_bodyStructure != structure)
            {
                _body = GameObject.GetComponentInParent<Rigidbody>();
                _bodyStructure = structure;
            }
            return _body;
        }
    }

    private Rigidbody? _body;
    private int _bodyStructure = -1;

    /// <summary>The body found last, without looking again (for prefetching).</summary>
    internal Rigidbody? LastBody => _body;

    public Vector3 WorldCenter => Transform.TransformPoint(Center);

    protected void ShapeChanged()
    {
        _shapeEdits++;
        // The world keeps each collider's bounds from step to step and looks again only at what moved.
        GameObject?.Runtime.Physics.TakingPartChanged();
    }

    internal ref readonly WorldShape Shape
    {
        get
        {
            Refresh();
            return ref _shape;
        }
    }

    internal void Bounds(out Vector3 min, out Vector3 max)
    {
        Refresh();
        min = _boundsMin;
        max = _boundsMax;
    }

    internal void Bounds(out Vector3 min, out Vector3 max, out WorldShape shape)
    {
        Refresh();
        min = _boundsMin;
        max = _boundsMax;
        shape = _shape;
    }

    private void Refresh()
    {
        // The object's transform never changes; kept here so a step does not go through the object for it.
        var t = _transform ??= Transform;
        int version = t.Version;
        if (version == _cachedTransformVersion && _shapeEdits == _cachedEdits) return;
        _shape = WorldShape.Of(this, t.LocalToWorld);
        _shape.Bounds(out _boundsMin, out _boundsMax);
        _cachedTransformVersion = version;
        _cachedEdits = _shapeEdits;
    }

    // A contact whose collider goes away is dropped without an exit; re-enabling starts afresh.
    protected internal override void OnEnable() => Runtime.Physics.TakingPartChanged();

    protected internal override void OnDisable()
    {
        Runtime.Physics.TakingPartChanged();
        Runtime.Physics.ColliderGone(this);
    }
}

public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    /// <summary>Radius in local units; scaled by the largest axis of the object's world scale.</summary>
    public float Radius { get => _radius; set { _radius = value; ShapeChanged(); } }
}

/// <summary>An oriented box: it turns and scales with its object.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size { get => _size; set { _size = value; ShapeChanged(); } }
}

public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f, _height = 2f;
    private int _direction = 1;

    /// <summary>Radius in local units; scaled by the larger of the two axes across the capsule.</summary>
    public float Radius { get => _radius; set { _radius = value; ShapeChanged(); } }
    /// <summary>Total height including the two caps.</summary>
    public float Height { get => _height; set { _height = value; ShapeChanged(); } }
    /// <summary>Axis in local space: 0 X, 1 Y, 2 Z.</summary>
    public int Direction { get => _direction; set { _direction = value; ShapeChanged(); } }
}

/// <summary>One contact. <see cref="Normal"/> points from the other collider towards this one; <see cref="Separation"/> is negative while they overlap.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation, Collider ThisCollider, Collider OtherCollider);

/// <summary>
/// What a collision-enter callback receives about the other side of the contact. The physics layer
/// refills one record for each contact it reports, so a contact costs no allocation: the record and
/// its <see cref="Contacts"/> hold only during the callback. A handler that keeps anything for later
/// copies it (<see cref="Copy"/>, or the values it needs).
/// </summary>
public sealed class Collision
{
    private readonly ContactPoint[] _one = new ContactPoint[1];

    public Collision(Collider collider, ContactPoint[] contacts, Vector3 relativeVelocity, Vector3 impulse)
    {
        Collider = collider;
        Contacts = contacts;
        RelativeVelocity = relativeVelocity;
        Impulse = impulse;
    }

    internal Collision() : this(null!, Array.Empty<ContactPoint>(), default, default) { }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; private set; }
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    /// <summary>Contact points; their normals point from the other collider towards the receiving one.</summary>
    public ContactPoint[] Contacts { get; private set; }
    /// <summary>Velocity of the other side relative to the receiving side, as they met.</summary>
    public Vector3 RelativeVelocity { get; private set; }
    /// <summary>
    /// The impulse the receiving side exerted on the other to stop the approach and separate them.
    /// It points from the receiver towards the other side, so adding its reverse to the receiver
    /// pushes the two apart.
    /// </summary>
    public Vector3 Impulse { get; private set; }

    /// <summary>A record of its own with the same values, to keep past the callback.</summary>
    public Collision Copy() => new(Collider, (ContactPoint[])Contacts.Clone(), RelativeVelocity, Impulse);

    internal void Fill(Collider collider, in ContactPoint contact, Vector3 relativeVelocity, Vector3 impulse)
    {
        Collider = collider;
        _one[0] = contact;
        Contacts = _one;
        RelativeVelocity = relativeVelocity;
        Impulse = impulse;
    }

    // Nothing outside the callback keeps the other side alive through the record.
    internal void Clear()
    {
        Collider = null!;
        _one[0] = default;
    }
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

    /// <summary>Share of the tangential velocity removed per contact (0 = frictionless), limited by the normal impulse.</summary>
    public float Friction { get; set; }

    /// <summary>Fixed steps taken in the last frame.</summary>
    public int StepsLastFrame { get; private set; }

    /// <summary>Fixed steps taken since the runtime started.</summary>
    public long StepCount { get; private set; }

    internal void Advance(float scaledDelta)
    {
        _accumulator += scaledDelta;
        int steps = 0;
        while (_accumulator + 1e-6f >= EngineTime.FixedDeltaTime && steps < MaxStepsPerFrame)
        {
            _accumulator -= EngineTime.FixedDeltaTime;
            StepOnce(EngineTime.FixedDeltaTime);
            steps++;
            StepCount++;
        }
        if (_accumulator + 1e-6f >= EngineTime.FixedDeltaTime) _accumulator = 0f; // a long stall's debt is dropped
        if (_accumulator < 0f) _accumulator = 0f;
        StepsLastFrame = steps;
    }

    internal void SceneUnloaded()
    {
        _accumulator = 0f;
        // The roots that moved in the level just unloaded are gone, or listed afresh by the next step.
        ForgetMovedRoots();
    }
}
