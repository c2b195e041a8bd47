using System.Numerics;
using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>
/// Something the follow camera must not sit in or look through: a box in its object's own axes.
/// A floe or a boat holds still, so the camera comes in closer in front of it; a creature swims
/// across the view, so the camera fades it while it stands between (pulling in and out for every
/// passing shark would jerk the view).
/// </summary>
public sealed class CameraObstacle : Component
{
    /// <summary>Centre and size of the box, in the object's own units and axes.</summary>
    public Vector3 center;
    public Vector3 size = Vector3.One;
    /// <summary>The camera comes in closer rather than fading it.</summary>
    public bool pullIn;
    /// <summary>Only faded, never kept out of: a loose school of fish the camera may pass through (coming in for each would jerk the view).</summary>
    public bool fadeOnly;
    /// <summary>How much of it still shows while it is in the way.</summary>
    public float fadedTo = 0.25f;
    /// <summary>Seconds to fade out or back in.</summary>
    public float fadeTime = 0.15f;
    /// <summary>What it stands on (a bear's floe): faded whenever that is, so a bear is not left floating over a faded floe.</summary>
    public CameraObstacle? fadesWith;

    private readonly List<MeshRenderer> _renderers = new();
    private bool _gathered;
    private float _shown = 1f;

    /// <summary>In the camera's short list of obstacles near the whale.</summary>
    internal bool Listed;

    private BotController? _bot;
    private bool _botLooked;

    /// <summary>The creature it belongs to, if any (not a floe or a boat); looked up once.</summary>
    internal BotController? Bot
    {
        get
        {
            if (!_botLooked) { _bot = GetComponent<BotController>(); _botLooked = true; }
            return _bot;
        }
    }

    /// <summary>The middle of the box in the world.</summary>
    public Vector3 Centre => Transform.TransformPoint(center);

    /// <summary>Whether the camera found it in the way at its last look.</summary>
    internal bool InTheWay;

    /// <summary>How much of it shows now, 1 when nothing fades it.</summary>
    public float Shown => _shown;

    /// <summary>
    /// Where along the segment from <paramref name="from"/> to <paramref name="to"/> it first enters
    /// the box grown by <paramref name="margin"/> (0 when <paramref name="from"/> is inside), as a
    /// share of the segment; -1 when the segment misses.
    /// </summary>
    public float Entry(Vector3 from, Vector3 to, float margin)
    {
        Frame(out var position, out var inverse, out var scale);
        return Entry(from, to, position, inverse, scale, center, size * 0.5f + new Vector3(margin));
    }

    /// <summary>
    /// The same for any box: placed at <paramref name="position"/>, turned by the conjugate of
    /// <paramref name="inverse"/>, scaled, with its middle at <paramref name="middle"/> and half its
    /// size <paramref name="half"/> in its own units.
    /// </summary>
    public static float Entry(Vector3 from, Vector3 to, Vector3 position, Quaternion inverse, Vector3 scale, Vector3 middle, Vector3 half)
    {
        var a = ToLocal(from, position, inverse, scale, middle);
        var b = ToLocal(to, position, inverse, scale, middle);
        var d = b - a;
        float t0 = 0f, t1 = 1f;
        if (!Slab(a.X, d.X, half.X, ref t0, ref t1) || !Slab(a.Y, d.Y, half.Y, ref t0, ref t1) || !Slab(a.Z, d.Z, half.Z, ref t0, ref t1))
            return -1f;
        return t0;
    }

    /// <summary>Whether a point lies in the box grown by <paramref name="margin"/>.</summary>
    public bool Contains(Vector3 point, float margin)
    {
        Frame(out var position, out var inverse, out var scale);
        var p = ToLocal(point, position, inverse, scale, center);
        var half = size * 0.5f + new Vector3(margin);
        return MathF.Abs(p.X) <= half.X && MathF.Abs(p.Y) <= half.Y && MathF.Abs(p.Z) <= half.Z;
    }

    /// <summary>Radius of a sphere round its object's origin that holds the whole box, in world units.</summary>
    public float Reach
    {
        get
        {
            var s = Transform.LossyScale;
            float k = MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
            return ((size * 0.5f).Length() + center.Length()) * k;
        }
    }

    // The box's own axes without inverting its matrix: the camera asks a few times a frame for each obstacle near the whale.
    private void Frame(out Vector3 position, out Quaternion inverse, out Vector3 scale)
    {
        position = Transform.Position;
        inverse = Quaternion.Conjugate(Transform.Rotation);
        scale = Transform.LossyScale;
    }

    private static Vector3 ToLocal(Vector3 world, Vector3 position, Quaternion inverse, Vector3 scale, Vector3 middle)
    {
        var local = Vector3.Transform(world - position, inverse);
        return new Vector3(
            scale.X != 0f ? local.X / scale.X : 0f,
            scale.Y != 0f ? local.Y / scale.Y : 0f,
            scale.Z != 0f ? local.Z / scale.Z : 0f) - middle;
    }

    private static bool Slab(float a, float d, float half, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-7f) return a >= -half && a <= half;
        float inv = 1f / d;
        float near = (-half - a) * inv, far = (half - a) * inv;
        if (near > far) (near, far) = (far, near);
        if (near > t0) t0 = near;
        if (far < t1) t1 = far;
        return t0 <= t1;
    }

    /// <summary>Moves the fade toward faded (in the way) or shown; false once it is fully shown again.</summary>
    internal bool StepFade(bool inTheWay, float dt)
    {
        InTheWay = inTheWay;
        float goal = inTheWay ? fadedTo : 1f;
        if (_shown == goal) return inTheWay;
        float step = fadeTime > 0f ? dt * (1f - fadedTo) / fadeTime : 1f;
        _shown = _shown < goal ? MathF.Min(goal, _shown + step) : MathF.Max(goal, _shown - step);
        Apply();
        return inTheWay || _shown < 1f;
    }

    /// <summary>Shows it whole again at once (the camera lost sight of it, or it was switched off).</summary>
    internal void ShowWhole()
    {
        InTheWay = false;
        if (_shown == 1f) return;
        _shown = 1f;
        Apply();
    }

    // PERF: its parts are made with it, so they are gathered when it starts: gathered at the first
    // fade, a crowded sea allocated a little in most frames of play.
    protected override void Start() => Gather();

    private void Gather()
    {
        if (_gathered) return;
        GameObject.GetComponentsInChildren(_renderers, includeInactive: true);
        _renderers.TrimExcess();
        _gathered = true;
    }

    private void Apply()
    {
        Gather();
        for (int i = 0; i < _renderers.Count; i++)
            _renderers[i].Fade = _shown;
    }

    protected override void OnDisable() => ShowWhole();
}
