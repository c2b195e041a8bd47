using System.Numerics;
using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>
/// Keeps the whale in view from behind and a little above. The camera stays on the whale's side of
/// the sea surface (under it while the whale swims, above it while the whale is in the air) so the
/// view never sits in the plane of the water. The player can swing the view round the whale (the
/// right stick, or a drag on the open sea with the mouse); let go, it swings back behind the whale.
/// It never sits inside a floe or a boat (it comes in closer in front of one) and fades a creature
/// that stands between it and the whale.
/// </summary>
public sealed class FollowCamera : Component, ILateUpdate
{
    public Transform target = null!;
    public float distance = 26f;
    public float height = 10f;
    public float lookAhead = 12f;
    /// <summary>How quickly the camera catches up, per second; quick enough that the view turns with the whale and a target ahead stays ahead.</summary>
    public float stiffness = 6f;
    public float seaSurface = 40f;
    public float seaFloor = 0f;
    /// <summary>Closest the camera comes to the surface plane.</summary>
    public float surfaceClearance = 1.5f;

    /// <summary>
    /// The whale counts as at the surface (camera above the water) from this far below the surface
    /// up; it has to sink a further unit before the camera goes under again, so a whale bobbing at
    /// the surface does not flip the view.
    /// </summary>
    public float surfaceBand = 1.5f;

    /// <summary>Degrees per second of swing at full stick, round the whale and up or down.</summary>
    public float lookSpeed = 140f;
    /// <summary>Degrees of swing for a drag across the whole height of the window.</summary>
    public float dragDegrees = 180f;
    /// <summary>Furthest the view tilts from its usual angle: up (the camera below) and down (the camera above).</summary>
    public float maxLookUp = 35f;
    public float maxLookDown = 45f;
    /// <summary>Seconds after the last look before the view swings back, and how quickly it does (per second).</summary>
    public float recentreDelay = 0.5f;
    public float recentreRate = 4f;

    /// <summary>Closest the camera comes to the whale when something is behind it.</summary>
    public float minDistance = 8f;
    /// <summary>How far from an obstacle's box the camera keeps (a little more than its near plane).</summary>
    public float cameraRadius = 1f;
    /// <summary>Anything this close to the lens fades too, on the line of sight or not: it would fill half the view.</summary>
    public float lensMargin = 4f;
    /// <summary>Obstacles within this distance of the whale are tested each frame; others are looked at a few a frame.</summary>
    public float nearRadius = 70f;
    public int scanPerFrame = 128;

    private bool _placed;
    private bool _above;
    private float _yaw, _pitch;
    private float _idle;
    private bool _dragging;
    private GameSettings? _settings;
    private Vector2 _lastPointer;
    private readonly List<CameraObstacle> _near = new();
    private int _scan;

    /// <summary>The look-around swing now, degrees: round the whale (+ right) and the tilt (+ up).</summary>
    public Vector2 Look => new(_yaw, _pitch);

    public void LateUpdate()
    {
        float dt = Time.UnscaledDeltaTime;
        ReadLook(dt);

        var targetPos = target.Position;
        var forward = target.Forward;
        var flat = new Vector3(forward.X, 0f, forward.Z);
        flat = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.UnitZ;
        // The swing turns the view; with none it is straight behind the whale as it always was.
        var dir = _yaw == 0f ? flat : Vector3.Transform(flat, MathUtil.FromEuler(0f, _yaw, 0f));

        if (!_placed) _above = targetPos.Y >= seaSurface - surfaceBand;
        else if (_above && targetPos.Y < seaSurface - surfaceBand - 1f) _above = false;
        else if (!_above && targetPos.Y >= seaSurface - surfaceBand) _above = true;
        bool whaleUnder = !_above;
        // Above the water the camera keeps to the surface's height and only turns to follow a leap,
        // so the whale is seen to rise out of the sea instead of the sea dropping away.
        var anchor = _above && targetPos.Y > seaSurface ? targetPos with { Y = seaSurface } : targetPos;
        var desired = anchor + Arm(dir);
        desired.Y = whaleUnder
            ? Math.Clamp(desired.Y, seaFloor + 2f, seaSurface - surfaceClearance)
            : MathF.Max(desired.Y, seaSurface + surfaceClearance);

        UpdateNearList(targetPos);
        desired = PullIn(anchor, desired);

        Vector3 pos;
        if (!_placed) { pos = desired; _placed = true; }
        else
        {
            float k = 1f - MathF.Exp(-stiffness * dt);
            pos = Vector3.Lerp(Transform.Position, desired, k);
            // Smoothing must not carry the camera through the surface, nor into a floe or a boat.
            if (whaleUnder && pos.Y > seaSurface - surfaceClearance) pos.Y = seaSurface - surfaceClearance;
            if (!whaleUnder && pos.Y < seaSurface + surfaceClearance) pos.Y = seaSurface + surfaceClearance;
            pos = PullIn(anchor, pos);
        }
        Transform.Position = pos;
        var look = targetPos + dir * lookAhead - pos;
        if (look.LengthSquared() > 1e-6f) Transform.Rotation = MathUtil.LookRotation(look, Vector3.UnitY);

        FadeWhatIsInTheWay(pos, targetPos, dt);
    }

    /// <summary>From the whale to the camera: behind along <paramref name="dir"/> and up, tilted by the look.</summary>
    private Vector3 Arm(Vector3 dir)
    {
        if (_pitch == 0f) return -dir * distance + Vector3.UnitY * height;
        float length = MathF.Sqrt(distance * distance + height * height);
        float elevation = MathF.Atan2(height, distance) - _pitch * (MathF.PI / 180f);
        return -dir * (length * MathF.Cos(elevation)) + Vector3.UnitY * (length * MathF.Sin(elevation));
    }

    private void ReadLook(float dt)
    {
        float yawIn = 0f, pitchIn = 0f;
        bool looking = false;
        // Paused, on an end screen or in the tutorial the pointer belongs to the screens.
        bool playing = Time.TimeScale > 0f;
        if (playing)
        {
            float x = Input.GetAxis(InputBindings.LookX), y = Input.GetAxis(InputBindings.LookY);
            if (x != 0f || y != 0f)
            {
                yawIn += x * lookSpeed * dt;
                pitchIn += y * lookSpeed * 0.6f * dt;
                looking = true;
            }
        }

        // A drag that starts on the open sea (not on a button, the stick or the slider) looks around.
        var pointer = Input.PointerPosition;
        bool held = playing && Input.PointerHeld && !Runtime.UI.IsPointerOverUI;
        if (held && _dragging)
        {
            var d = pointer - _lastPointer;
            // The player's mouse sensitivity weighs the drag.
            _settings ??= GameSettings.For(Runtime);
            float perPixel = dragDegrees * _settings.MouseSensitivity / MathF.Max(1f, Input.ScreenHeight);
            yawIn += d.X * perPixel;
            pitchIn -= d.Y * perPixel;
            looking = true;
        }
        _dragging = held;
        _lastPointer = pointer;
        // Held still, the view stays where the drag left it.
        if (held) looking = true;

        if (looking)
        {
            _idle = 0f;
            _yaw = Wrap(_yaw + yawIn);
            _pitch = Math.Clamp(_pitch + pitchIn, -maxLookDown, maxLookUp);
            return;
        }
        _idle += dt;
        if (_idle < recentreDelay || (_yaw == 0f && _pitch == 0f)) return;
        float keep = MathF.Exp(-recentreRate * dt);
        _yaw *= keep;
        _pitch *= keep;
        if (MathF.Abs(_yaw) < 0.05f) _yaw = 0f;
        if (MathF.Abs(_pitch) < 0.05f) _pitch = 0f;
    }

    private static float Wrap(float degrees)
    {
        degrees %= 360f;
        if (degrees > 180f) degrees -= 360f;
        if (degrees < -180f) degrees += 360f;
        return degrees;
    }

    /// <summary>
    /// Looks at a few obstacles of the whole sea each frame and keeps those near the whale in a
    /// short list, so the per-frame tests cost what the whale's surroundings hold, not the sea's.
    /// </summary>
    private void UpdateNearList(Vector3 whale)
    {
        var all = Runtime.ComponentsOfType(typeof(CameraObstacle));
        int n = all.Count;
        if (n == 0) return;
        int count = Math.Min(scanPerFrame, n);
        for (int i = 0; i < count; i++)
        {
            if (_scan >= n) _scan = 0;
            var o = (CameraObstacle)all[_scan++];
            if (o.Listed || !o.IsActiveAndEnabled) continue;
            float r = nearRadius + o.Reach;
            if (Vector3.DistanceSquared(o.Transform.Position, whale) > r * r) continue;
            o.Listed = true;
            _near.Add(o);
        }
    }

    /// <summary>The camera position moved in toward the whale in front of any floe or boat on the way.</summary>
    private Vector3 PullIn(Vector3 pivot, Vector3 camera)
    {
        float length = Vector3.Distance(pivot, camera);
        if (length < 1e-3f) return camera;
        float best = 1f;
        for (int i = 0; i < _near.Count; i++)
        {
            var o = _near[i];
            if (!o.pullIn || !o.IsActiveAndEnabled) continue;
            float t = o.Entry(pivot, camera, cameraRadius);
            if (t >= 0f && t < best) best = t;
        }
        if (best >= 1f) return camera;
        // Too close to the whale to come in further: it stays there and the obstacle is faded instead.
        best = MathF.Max(best, MathF.Min(1f, minDistance / length));
        return pivot + (camera - pivot) * best;
    }

    private void FadeWhatIsInTheWay(Vector3 camera, Vector3 whale, float dt)
    {
        for (int i = _near.Count - 1; i >= 0; i--)
        {
            var o = _near[i];
            float r = nearRadius + o.Reach;
            if (!o.IsActiveAndEnabled || Vector3.DistanceSquared(o.Transform.Position, whale) > r * r)
            {
                o.ShowWhole();
                o.Listed = false;
                _near.RemoveAt(i);
                continue;
            }
            // The sight line stops short of the whale, so a creature the whale is touching is not faded.
            // Too far from the camera to touch the sight line or the lens: no box test.
            float sight = Vector3.Distance(camera, whale) + r - nearRadius + lensMargin;
            bool inTheWay = Vector3.DistanceSquared(o.Transform.Position, camera) <= sight * sight &&
                (o.Contains(camera, lensMargin) || o.Entry(camera, Vector3.Lerp(camera, whale, 0.85f), 0f) >= 0f);
            o.StepFade(inTheWay, dt);
        }
    }
}
