using System.Numerics;

namespace Brinewake.Engine;

/// <summary>
/// Position, rotation and scale relative to a parent. World space is left-handed in the game's
/// convention (+X right, +Y up, +Z forward, positive rotations clockwise looking along the axis);
/// the numbers are the usual quaternion algebra, so System.Numerics types pass straight through.
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private readonly List<Transform> _children = new();

    // World values are worked out when read. A transform knows which version of its parent's world
    // it was computed from, so moving a root costs nothing for its parts until somebody reads them;
    // marking every part of a creature dirty on every move was a tenth of a crowded frame.
    private Matrix4x4 _world = Matrix4x4.Identity;
    private Matrix4x4 _local = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private bool _localDirty = true;
    private int _worldVersion;
    private int _parentWorldVersion = -1;

    // The local pose at the end of the step before the one that last moved it, kept the first time
    // it moves in a step, so the renderer can draw a blend of the last two steps. Only what moves
    // pays for it.
    private Vector3 _prevPosition;
    private Quaternion _prevRotation = Quaternion.Identity;
    private Vector3 _prevScale = Vector3.One;
    private int _poseStep = -1;
    private int _snapStep; // created or re-parented in this step: drawn where it is, never blended

    public GameObject GameObject { get; }
    // The world's clock, kept so a write does not go through the object (a crowd's poses write thousands a frame).
    private readonly EngineTime _time;

    internal Transform(GameObject owner)
    {
        GameObject = owner;
        _time = owner.Runtime.Time;
        _snapStep = _time.FrameCount;
    }

    /// <summary>Increases whenever this transform or an ancestor changes; renderers can cache on it.</summary>
    public int Version
    {
        get { Refresh(); return _worldVersion; }
    }

    public Transform? Parent => _parent;
    public IReadOnlyList<Transform> Children => _children;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { KeepPrevious(); _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { KeepPrevious(); _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { KeepPrevious(); _localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(_localRotation);
        set => LocalRotation = MathUtil.FromEuler(value);
    }

    public Vector3 Position
    {
        get { Refresh(); return new Vector3(_world.M41, _world.M42, _world.M43); }
        set
        {
            if (_parent == null) LocalPosition = value;
            else LocalPosition = _parent.InverseTransformPoint(value);
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        set
        {
            if (_parent == null) LocalRotation = value;
            else LocalRotation = Quaternion.Inverse(_parent.Rotation) * value;
        }
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.FromEuler(value);
    }

    /// <summary>The product of the scales up the hierarchy (ignores skew, as it should for our content).</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = _parent; p != null; p = p._parent) s *= p._localScale;
            return s;
        }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Row-vector world matrix (scale, then rotation, then translation, then the parent's).</summary>
    public Matrix4x4 LocalToWorld
    {
        get { Refresh(); return _world; }
    }

    public Matrix4x4 WorldToLocal
    {
        get
        {
            Matrix4x4.Invert(LocalToWorld, out var inv);
            return inv;
        }
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Moves by <paramref name="delta"/> in world space, or in local axes when <paramref name="self"/> is true.</summary>
    public void Translate(Vector3 delta, bool self = true) =>
        Position += self ? TransformDirection(delta) : delta;

    /// <summary>Rotates by Euler angles (degrees) about the local axes, or the world axes when <paramref name="self"/> is false.</summary>
    public void Rotate(Vector3 eulerDegrees, bool self = true)
    {
        var q = MathUtil.FromEuler(eulerDegrees);
        if (self) LocalRotation = _localRotation * q;
        else Rotation = q * Rotation;
    }

    public void Rotate(Vector3 axis, float degrees, bool self = true)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathUtil.Deg2Rad * degrees);
        if (self) LocalRotation = _localRotation * q;
        else Rotation = q * Rotation;
    }

    /// <summary>Turns so that forward points at <paramref name="target"/>, keeping world up as far as possible.</summary>
    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var dir = target - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathUtil.LookRotation(dir, worldUp);
    }

    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("A transform cannot become its own ancestor.");

        Vector3 pos = default; Quaternion rot = default; Vector3 scale = default;
        if (worldPositionStays) { pos = Position; rot = Rotation; scale = LossyScale; }

        bool wasActive = GameObject.ActiveInHierarchy;
        _snapStep = GameObject.Runtime.Time.FrameCount;
        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        GameObject.Runtime.Registry.Structure++;
        // Renderers keep the group they were last drawn with until this moves on. An object made in
        // this step (a new part, a template placed under its parent) has not been drawn yet, so
        // placing it changes no renderer's group.
        if (GameObject.BornFrame != GameObject.Runtime.Time.FrameCount) GameObject.Runtime.Registry.Hierarchy++;

        if (worldPositionStays)
        {
            var parentScale = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(
                parentScale.X != 0 ? scale.X / parentScale.X : scale.X,
                parentScale.Y != 0 ? scale.Y / parentScale.Y : scale.Y,
                parentScale.Z != 0 ? scale.Z / parentScale.Z : scale.Z);
            _localRotation = parent == null ? rot : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rot);
            _localPosition = parent == null ? pos : parent.InverseTransformPoint(pos);
        }
        MarkDirty();

        GameObject.RefreshActiveInHierarchy();
        bool isActive = GameObject.ActiveInHierarchy;
        if (wasActive != isActive && !GameObject.IsDestroyed)
            GameObject.Runtime.Lifecycle.HierarchyActivationChanged(GameObject, isActive);
    }

    public int GetSiblingIndex() => _parent == null ? 0 : _parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) return;
        var list = _parent._children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by name; a '/' separated path walks several levels.</summary>
    public Transform? Find(string path)
    {
        // Game code looks children up every frame: walk the path without splitting it into new strings.
        var t = this;
        int start = 0;
        while (true)
        {
            int slash = path.IndexOf('/', start);
            var part = slash < 0 ? path.AsSpan(start) : path.AsSpan(start, slash - start);
            Transform? next = null;
            var kids = t._children;
            for (int i = 0; i < kids.Count; i++)
            {
                if (part.SequenceEqual(kids[i].GameObject.Name)) { next = kids[i]; break; }
            }
            if (next == null) return null;
            t = next;
            if (slash < 0) return t;
            start = slash + 1;
        }
    }

    /// <summary>The children in sibling order, for loops that must not allocate an enumerator.</summary>
    internal List<Transform> ChildList => _children;

    internal void DetachFromParentForRemoval()
    {
        _parent?._children.Remove(this);
        _parent = null;
        GameObject.Runtime.Registry.Structure++;
        MarkDirty();
    }

    private void MarkDirty()
    {
        _localDirty = true;
        // The physics world refreshes the bounds of colliders on scene roots only when they moved.
        if (_parent == null && !MovedRootQueued)
        {
            MovedRootQueued = true;
            GameObject.Runtime.Physics.RootMoved(this);
        }
    }

    // Kept by the physics world: whether this root waits in its list of roots moved since its last
    // look, and the first of its colliders in its list of colliders (valid for one listing).
    internal bool MovedRootQueued;
    internal int ProxyListing;
    internal int ProxyHead = -1;

    private void KeepPrevious()
    {
        int step = _time.FrameCount;
        if (_poseStep == step) return;
        _poseStep = step;
        _prevPosition = _localPosition;
        _prevRotation = _localRotation;
        _prevScale = _localScale;
    }

    // ---- drawing between two steps ----------------------------------------------------------

    /// <summary>
    /// The world matrix to draw with: between this step's pose and the last one, by the runtime's
    /// <see cref="EngineTime.InterpolationFactor"/>, for a transform that it or an ancestor moved in
    /// the last step; <see cref="LocalToWorld"/> for everything at rest.
    /// </summary>
    public Matrix4x4 InterpolatedLocalToWorld
    {
        get
        {
            var time = _time;
            float a = time.InterpolationFactor;
            if (a >= 1f || !MovedInChain(time.FrameCount)) return LocalToWorld;
            Blended(time.FrameCount, a, out var world, out _);
            return world;
        }
    }

    /// <summary>The drawn position and rotation (a camera's viewpoint), as <see cref="InterpolatedLocalToWorld"/>.</summary>
    public void GetInterpolatedPose(out Vector3 position, out Quaternion rotation)
    {
        var time = _time;
        float a = time.InterpolationFactor;
        if (a >= 1f || !MovedInChain(time.FrameCount))
        {
            position = Position;
            rotation = Rotation;
            return;
        }
        Blended(time.FrameCount, a, out var world, out rotation);
        position = new Vector3(world.M41, world.M42, world.M43);
    }

    private bool MovedIn(int step) => _poseStep == step && _snapStep != step;

    private bool MovedInChain(int step)
    {
        for (var t = this; t != null; t = t._parent)
            if (t.MovedIn(step)) return true;
        return false;
    }

    private void Blended(int step, float a, out Matrix4x4 world, out Quaternion rotation)
    {
        if (!MovedInChain(step))
        {
            world = LocalToWorld;
            rotation = Rotation;
            return;
        }
        Vector3 pos = _localPosition, scale = _localScale;
        Quaternion rot = _localRotation;
        if (MovedIn(step))
        {
            pos = Vector3.Lerp(_prevPosition, pos, a);
            scale = Vector3.Lerp(_prevScale, scale, a);
            rot = Quaternion.Slerp(_prevRotation, rot, a);
        }
        var local = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rot);
        local.M41 = pos.X; local.M42 = pos.Y; local.M43 = pos.Z;
        if (_parent == null)
        {
            world = local;
            rotation = rot;
            return;
        }
        _parent.Blended(step, a, out var parentWorld, out var parentRotation);
        world = local * parentWorld;
        rotation = Quaternion.Normalize(parentRotation * rot);
    }

    /// <summary>Scale, then rotation, then translation: the rotation's rows scaled, which is what the product of the two matrices gives.</summary>
    private static Matrix4x4 Compose(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        m.M11 *= scale.X; m.M12 *= scale.X; m.M13 *= scale.X;
        m.M21 *= scale.Y; m.M22 *= scale.Y; m.M23 *= scale.Y;
        m.M31 *= scale.Z; m.M32 *= scale.Z; m.M33 *= scale.Z;
        m.M41 = position.X; m.M42 = position.Y; m.M43 = position.Z;
        return m;
    }

    private void Refresh()
    {
        var parent = _parent;
        if (parent != null)
        {
            parent.Refresh();
            if (!_localDirty && parent._worldVersion == _parentWorldVersion) return;
        }
        else if (!_localDirty)
        {
            return;
        }
        // A part whose parent moved keeps its own local matrix: only the product is new.
        if (_localDirty) _local = Compose(_localPosition, _localRotation, _localScale);
        var local = _local;
        if (parent != null)
        {
            _world = local * parent._world;
            _worldRotation = Quaternion.Normalize(parent._worldRotation * _localRotation);
            _parentWorldVersion = parent._worldVersion;
        }
        else
        {
            _world = local;
            _worldRotation = _localRotation;
            _parentWorldVersion = -1;
        }
        _localDirty = false;
        _worldVersion++;
    }
}
