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

    public ViewCone(Runtime rt) => _rt = rt;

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
        // Half the angle across the frustum's diagonal: every corner of the view is inside the cone.
        float half = MathF.Atan(halfTan * MathF.Sqrt(1f + aspect * aspect)) * MathUtil.Rad2Deg + MarginDegrees;
        _cos = half >= 180f ? -1f : MathF.Cos(half * MathUtil.Deg2Rad);
        _cosSquared = _cos * _cos;
    }
}
