using System.Numerics;

namespace Brinewake.Engine;

/// <summary>
/// Where the main camera can see this frame, for work that only matters on screen (posing a far
/// creature's tail). Deliberately generous: a cone around the view that holds the whole frustum at
/// the window's shape plus a margin for the camera's turn within a frame, out to the far plane or
/// the fog's reach (whichever is nearer), and everything close to the camera whatever the direction
/// (reflections, the player's surroundings). Worked out once per frame, when first asked.
/// </summary>
internal sealed class ViewCone
{
    /// <summary>Within this distance of the camera everything counts as seen.</summary>
    public const float NearRadius = 60f;
    private const float MarginDegrees = 20f;

    private readonly Runtime _rt;
    private int _frame = -1;
    private bool _camera;
    private Vector3 _eye, _forward;
    private float _reachSquared, _cos, _cosSquared;
    // Pixels across the screen's height that one unit covers at distance one.
    private float _pixelsPerUnit;
    private int _nextPhase;

    // A model's radius on screen, in pixels, from which it is posed every frame, every second frame,
    // or (below the second) every fourth: a tail's swing on a model a dozen pixels across changes a
    // pixel or two a frame, so posing it at 15 or 30 a second shows the same picture.
    internal const float EveryFramePixels = 20f;
    internal const float EverySecondFramePixels = 6f;

    /// <summary>How often a speck on screen is posed, in frames.</summary>
    public const int SpeckPoseEvery = 4;

    /// <summary>
    /// How often a model beyond the camera's surroundings and out of view is looked at, in frames:
    /// the cone's margin holds a turn of 20 degrees, so only a camera swung faster than 150 degrees
    /// a second shows one posed a few frames late.
    /// </summary>
    public const int UnseenLookEvery = 8;

    public ViewCone(Runtime rt) => _rt = rt;

    /// <summary>
    /// A new model's place in the round of frames when models that are posed now and then take
    /// their turn: handed out in turn, so each frame poses its share of a crowd.
    /// </summary>
    public int NextPhase() => _nextPhase++ & (UnseenLookEvery - 1);

    /// <summary>
    /// How often a model of <paramref name="radius"/> at <paramref name="p"/> needs posing: every
    /// frame (1) when close, large on screen or with no camera; every 2nd frame when small; every
    /// 4th for a speck; every 8th for what the camera cannot see (then <paramref name="seen"/> is false).
    /// </summary>
    public int PoseEvery(Vector3 p, float radius, out bool seen)
    {
        seen = Sees(p);
        if (!seen) return UnseenLookEvery;
        if (!_camera) return 1;
        float d2 = (p - _eye).LengthSquared();
        if (d2 <= NearRadius * NearRadius) return 1;
        // radius * pixelsPerUnit / distance against the thresholds, without the square root.
        float size = radius * _pixelsPerUnit;
        float size2 = size * size;
        if (size2 >= EveryFramePixels * EveryFramePixels * d2) return 1;
        if (size2 >= EverySecondFramePixels * EverySecondFramePixels * d2) return 2;
        return SpeckPoseEvery;
    }

    /// <summary>The first frame after <paramref name="frame"/> that is a turn of a model in <paramref name="phase"/> posed <paramref name="every"/> frames (1, 2, 4 or 8).</summary>
    public static int NextTurn(int frame, int every, int phase) => frame + 1 + (-(frame + 1 + phase) & (every - 1));

    public bool Sees(Vector3 p)
    {
        int frame = _rt.Time.FrameCount;
        if (frame != _frame) Look(frame);
        if (!_camera) return true;
        var d = p - _eye;
        float d2 = d.LengthSquared();
        if (d2 <= NearRadius * NearRadius) return true;
        if (!(d2 <= _reachSquared)) return false;
        float along = Vector3.Dot(d, _forward);
        // along / |d| >= cos, without the square root.
        if (_cos >= 0f) return along >= 0f && along * along >= _cosSquared * d2;
        return along >= 0f || along * along <= _cosSquared * d2;
    }

    private void Look(int frame)
    {
        _frame = frame;
        var cam = Camera.Main(_rt);
        _camera = cam != null && cam.IsActiveAndEnabled;
        if (!_camera) return;
        _eye = cam!.Transform.Position;
        _forward = cam.Transform.Forward;
        float reach = MathF.Min(cam.FarClip, _rt.RenderSettings.FogVisibleDistance) * 1.1f + 10f;
        _reachSquared = reach * reach;
        float aspect = _rt.Input.ScreenHeight > 0 ? _rt.Input.ScreenWidth / (float)_rt.Input.ScreenHeight : 16f / 9f;
        float halfTan = MathF.Tan(Math.Clamp(cam.FieldOfView, 1f, 179f) * 0.5f * MathUtil.Deg2Rad);
        _pixelsPerUnit = Math.Max(_rt.Input.ScreenHeight, 1) * 0.5f / halfTan;
        // Half the angle across the frustum's diagonal: every corner of the view is inside the cone.
        float half = MathF.Atan(halfTan * MathF.Sqrt(1f + aspect * aspect)) * MathUtil.Rad2Deg + MarginDegrees;
        _cos = half >= 180f ? -1f : MathF.Cos(half * MathUtil.Deg2Rad);
        _cosSquared = _cos * _cos;
    }
}
