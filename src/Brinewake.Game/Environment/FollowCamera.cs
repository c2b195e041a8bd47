using System.Numerics;
using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>
/// Keeps the whale in view from behind and a little above. The camera stays on the whale's side of
/// the sea surface (under it while the whale swims, above it while the whale is in the air) so the
/// view never sits in the plane of the water. The player can swing the view round the whale (the
/// right stick, or a drag on the open sea with the mouse); let go, it swings back behind the whale.
/// The view turns with the whale's heading closely enough that a player who stops turning when a
/// creature is ahead finds it still ahead. It never sits inside a floe, a boat, a creature or a
/// cloud (it comes in closer in front of one) and fades what stands between it and the whale or
/// fills the near view. It tilts to show what lies ahead of the mouth: down as the whale dives,
/// and over or under the whale's own body toward a creature about to be bitten. Blows on the whale
/// and its own bites that land shake it a little, unless the player has turned that off.
/// </summary>
public sealed class FollowCamera : Component, ILateUpdate
{
    public Transform target = null!;
    /// <summary>The whale's controller: its contact, its bites and the blows it takes. Optional (the camera follows without it).</summary>
    public PlayerController? player;
    /// <summary>The whale's model (it pitches with a dive) and its body's box in the model's units: what must not hide the creature ahead.</summary>
    public Transform? body;
    // The head and the shoulders, snout to the root of the tail; the tail behind is too thin to hide a creature.
    public Vector3 bodyCenter = new(0f, 0.05f, 2.05f);
    public Vector3 bodySize = new(3.8f, 3.1f, 8.5f);

    public float distance = 26f;
    public float height = 10f;
    public float lookAhead = 12f;
    /// <summary>How quickly the camera's pivot catches up with the whale's place, per second.</summary>
    public float stiffness = 6f;
    /// <summary>
    /// How quickly the camera swings after the whale's heading, per second. At the whale's full turn
    /// (108 degrees a second) the view trails the heading by under three degrees and settles within
    /// a tenth of a second once the turn stops, so the player can stop on what they see ahead.
    /// </summary>
    public float turnFollow = 30f;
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
    /// <summary>Something in front of the lens and nearer than the whale whose size over its distance passes this covers a large part of the view: it fades.</summary>
    public float nearViewShare = 0.45f;
    /// <summary>A creature this close to where the camera would be starts to bring it in, before it reaches the lens.</summary>
    public float anticipation = 3f;
    /// <summary>How quickly the camera goes back out once nothing holds it in, per second.</summary>
    public float pullOutRate = 3f;
    /// <summary>Obstacles within this distance of the whale are tested each frame; others are looked at a few a frame.</summary>
    public float nearRadius = 70f;
    public int scanPerFrame = 128;

    /// <summary>Extra tilt down (the camera higher) at a full dive, and how far below the usual point the view then looks.</summary>
    public float diveTilt = 16f;
    public float diveLookDrop = 7f;
    /// <summary>The same, up, while the whale climbs toward the surface.</summary>
    public float riseTilt = 6f;
    public float riseLookLift = 4f;
    /// <summary>Climb or dive speed (units a second) at which the tilt is full; the depth control moves the whale at 10.</summary>
    public float fullTiltSpeed = 8f;
    /// <summary>A creature within this of the whale's mouth, ahead of its middle, is framed.</summary>
    public float focusReach = 16f;
    /// <summary>A creature the mission still wants is framed from this far from the whale, ahead of its middle (below it included).</summary>
    public float wantedReach = 32f;
    /// <summary>From the whale's centre forward to its mouth.</summary>
    public float mouthAhead = 5.5f;
    /// <summary>How quickly the framing tilt and the point looked at follow, per second.</summary>
    public float frameRate = 4f;

    /// <summary>Degrees the view turns at a full shake (it only turns, so the camera never crosses the surface or enters a box).</summary>
    public float shakeDegrees = 3f;
    /// <summary>How much of a full shake goes per second.</summary>
    public float shakeDecay = 2.5f;
    /// <summary>Shakes for a creature's bite, a harpoon and the whale's own bite that lands (0..1 of full).</summary>
    public float shakeBitten = 0.6f, shakeHarpooned = 0.8f, shakeBiteLanded = 0.4f;

    // Extra tilts tried, in order, when the whale's body stands between the camera and the creature it frames.
    private static readonly float[] FramingTilts = { -10f, 10f, -20f, 20f };

    private bool _placed;
    private bool _above;
    private float _yaw, _pitch;
    private float _idle;
    private bool _dragging;
    private GameSettings? _settings;
    private Vector2 _lastPointer;
    // Sized for a crowded sea, so it does not grow in play.
    private readonly List<CameraObstacle> _near = new(512);
    private int _scan;

    private float _armYaw;
    private Vector3 _pivot;
    private float _pull = 1f;
    private float _lastY, _climb;
    private float _autoPitch, _lookLift;
    private float _framingTilt;
    private CameraObstacle? _focus;
    private AimAssist? _aim;
    private bool _aimLooked;
    private float _shake;
    private PlayerController? _listening;

    /// <summary>The look-around swing now, degrees: round the whale (+ right) and the tilt (+ up).</summary>
    public Vector2 Look => new(_yaw, _pitch);

    /// <summary>The creature the view frames now, if any.</summary>
    public CameraObstacle? Focus => _focus;

    /// <summary>How much shake is left (0..1).</summary>
    public float ShakeLeft => _shake;

    /// <summary>Where the view looks, before any shake: a little ahead of the whale, lifted or lowered by the framing.</summary>
    public Vector3 AimPoint { get; private set; }

    protected override void OnEnable() => Listen(player);

    protected override void OnDisable() => Listen(null);

    private void Listen(PlayerController? to)
    {
        if (ReferenceEquals(to, _listening)) return;
        if (_listening != null)
        {
            _listening.Hurt -= OnHurt;
            _listening.BiteLanded -= OnBiteLanded;
        }
        _listening = to;
        if (to != null)
        {
            to.Hurt += OnHurt;
            to.BiteLanded += OnBiteLanded;
        }
    }

    // A harpoon comes from a boat's gun; anything else that hurts the whale is a creature's bite.
    private void OnHurt(Vector3 _, Transform? by) =>
        Shake(by != null && by.GameObject.GetComponent<BotAttack>() != null ? shakeHarpooned : shakeBitten);

    private void OnBiteLanded(BotController _) => Shake(shakeBiteLanded);

    /// <summary>Starts a shake of <paramref name="amount"/> (0..1 of full), unless the player has turned shaking off.</summary>
    public void Shake(float amount)
    {
        _settings ??= GameSettings.For(Runtime);
        if (!_settings.CameraShake) return;
        _shake = Math.Clamp(MathF.Max(_shake, amount), 0f, 1f);
    }

    public void LateUpdate()
    {
        // A controller handed over after the camera was enabled.
        if (!ReferenceEquals(player, _listening)) Listen(player);
        float dt = Time.UnscaledDeltaTime;
        ReadLook(dt);

        var targetPos = target.Position;
        var forward = target.Forward;
        var flat = new Vector3(forward.X, 0f, forward.Z);
        flat = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.UnitZ;
        float heading = MathF.Atan2(flat.X, flat.Z) * MathUtil.Rad2Deg;
        // The swing turns the view; with none it is straight behind the whale as it always was.
        var dir = _yaw == 0f ? flat : Vector3.Transform(flat, MathUtil.FromEuler(0f, _yaw, 0f));

        if (!_placed) _above = targetPos.Y >= seaSurface - surfaceBand;
        else if (_above && targetPos.Y < seaSurface - surfaceBand - 1f) _above = false;
        else if (!_above && targetPos.Y >= seaSurface - surfaceBand) _above = true;
        bool whaleUnder = !_above;
        // Above the water the camera keeps to the surface's height and only turns to follow a leap,
        // so the whale is seen to rise out of the sea instead of the sea dropping away.
        var anchor = _above && targetPos.Y > seaSurface ? targetPos with { Y = seaSurface } : targetPos;

        // The arm swings after the heading on its own, quickly: a position that trails through the
        // turn would cut the corner and leave the view pointing where the whale was heading.
        if (!_placed) _armYaw = heading;
        else _armYaw = Wrap(_armYaw + MathUtil.DeltaAngle(_armYaw, heading) * (1f - MathF.Exp(-turnFollow * dt)));
        var armDir = Direction(_armYaw + _yaw);

        if (!_placed) _pivot = anchor;
        else _pivot = Vector3.Lerp(_pivot, anchor, 1f - MathF.Exp(-stiffness * dt));

        UpdateNearList(targetPos);
        Frame(targetPos, anchor, armDir, flat, whaleUnder, dt);

        var desired = OnWaterSide(_pivot + Arm(armDir, _pitch + _autoPitch), whaleUnder);
        var pos = KeepOut(anchor, desired, dt);
        _placed = true;
        Transform.Position = pos;

        var aim = targetPos + dir * lookAhead + Vector3.UnitY * _lookLift;
        AimPoint = aim;
        var look = aim - pos;
        if (look.LengthSquared() > 1e-6f)
        {
            var rotation = MathUtil.LookRotation(look, Vector3.UnitY);
            Transform.Rotation = ShakeTurn(rotation);
        }

        FadeWhatIsInTheWay(pos, targetPos, dt);
    }

    private static Vector3 Direction(float yawDegrees)
    {
        float a = yawDegrees * MathUtil.Deg2Rad;
        return new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
    }

    private Vector3 OnWaterSide(Vector3 p, bool whaleUnder)
    {
        p.Y = whaleUnder
            ? Math.Clamp(p.Y, seaFloor + 2f, seaSurface - surfaceClearance)
            : MathF.Max(p.Y, seaSurface + surfaceClearance);
        return p;
    }

    /// <summary>From the whale to the camera: behind along <paramref name="dir"/> and up, tilted by <paramref name="pitch"/> degrees (+ up: the camera lower).</summary>
    private Vector3 Arm(Vector3 dir, float pitch)
    {
        if (pitch == 0f) return -dir * distance + Vector3.UnitY * height;
        float length = MathF.Sqrt(distance * distance + height * height);
        float elevation = MathF.Atan2(height, distance) - pitch * (MathF.PI / 180f);
        return -dir * (length * MathF.Cos(elevation)) + Vector3.UnitY * (length * MathF.Sin(elevation));
    }

    /// <summary>
    /// The tilt and the point looked at that show what is ahead of the mouth: a creature about to be
    /// bitten, clear of the whale's own body; else the water ahead and below in a dive.
    /// </summary>
    private void Frame(Vector3 whale, Vector3 anchor, Vector3 armDir, Vector3 flat, bool whaleUnder, float dt)
    {
        // Paused, the framing holds where it was.
        if (Time.DeltaTime <= 0f) return;
        float climb = _placed ? (whale.Y - _lastY) / Time.DeltaTime : 0f;
        _lastY = whale.Y;
        _climb += (climb - _climb) * (1f - MathF.Exp(-8f * Time.DeltaTime));

        float tiltGoal = 0f, liftGoal = 0f;
        if (whaleUnder)
        {
            float down = MathUtil.Clamp01(-_climb / fullTiltSpeed), up = MathUtil.Clamp01(_climb / fullTiltSpeed);
            tiltGoal = -diveTilt * down + riseTilt * up;
            liftGoal = -diveLookDrop * down + riseLookLift * up;
        }

        // In a leap the camera holds the surface's height and only turns up to the whale.
        _focus = whale.Y > seaSurface ? null : FindFocus(whale, flat);
        if (_focus != null)
        {
            var at = _focus.Centre;
            liftGoal = Math.Clamp((at.Y - whale.Y) * 0.6f, -diveLookDrop - 1f, riseLookLift + 2f);
            // Its back counts as seen too: half a creature over the whale's head is a creature in view.
            var top = at + Vector3.UnitY * (_focus.size.Y * 0.5f * MathF.Abs(_focus.Transform.LossyScale.Y));
            _framingTilt = ClearTilt(anchor, armDir, tiltGoal, at, top, whaleUnder);
        }
        else _framingTilt = 0f;
        tiltGoal += _framingTilt;
        tiltGoal = Math.Clamp(tiltGoal, -maxLookDown - _pitch, maxLookUp - _pitch);

        float k = 1f - MathF.Exp(-frameRate * dt);
        _autoPitch += (tiltGoal - _autoPitch) * k;
        _lookLift += (liftGoal - _lookLift) * k;
    }

    /// <summary>
    /// The creature to frame: the one the whale touches, else the one the aim turns it onto, else the
    /// nearest ahead of its mouth, else the nearest the mission still wants ahead of the whale (a
    /// hunted creature under the whale sat low behind the buttons, or out of view). Only the
    /// obstacles near the whale are looked at.
    /// </summary>
    private CameraObstacle? FindFocus(Vector3 whale, Vector3 flat)
    {
        if (player == null) return null;
        if (!_aimLooked) { _aim = player.GetComponent<AimAssist>(); _aimLooked = true; }
        var contact = player.PTC?.colobj;
        var aimed = _aim?.Target;
        var mouth = whale + flat * mouthAhead;
        var tasks = player.tasks;
        CameraObstacle? best = null, wanted = null;
        float bestD = focusReach * focusReach, wantedD = wantedReach * wantedReach;
        for (int i = 0; i < _near.Count; i++)
        {
            var o = _near[i];
            var bot = o.Bot;
            if (bot == null || bot.isded || !bot.GameObject.ActiveInHierarchy) continue;
            if (!o.IsActiveAndEnabled || o.GameObject.CompareTag(CreatureBodies.AllyTag)) continue;
            if (ReferenceEquals(o.GameObject, contact) || ReferenceEquals(bot, aimed)) return o;
            // PERF: most of the near list is far from the mouth; the box's middle is worked out only for the rest.
            float r = MathF.Max(focusReach, wantedReach) + o.Reach;
            if (Vector3.DistanceSquared(o.Transform.Position, mouth) > r * r) continue;
            var at = o.Centre;
            // Ahead of the whale's middle (below the head counts): behind it, the bite needs a turn first.
            if (Vector3.Dot(at - whale, flat) < 0f) continue;
            float d = Vector3.DistanceSquared(at, mouth);
            if (d < bestD)
            {
                best = o;
                bestD = d;
            }
            else if (d < wantedD && tasks != null && tasks.StillWanted(bot.type) > 0)
            {
                wanted = o;
                wantedD = d;
            }
        }
        return best ?? wanted;
    }

    /// <summary>
    /// The framing tilt (added to <paramref name="baseTilt"/>) at which the sight line to
    /// <paramref name="at"/> passes clear of the whale's body: the one now if it still does, else the
    /// smallest that does, else none.
    /// </summary>
    private float ClearTilt(Vector3 anchor, Vector3 armDir, float baseTilt, Vector3 at, Vector3 top, bool whaleUnder)
    {
        if (body == null) return 0f;
        // Its middle in sight first; failing that, its back over the whale is enough.
        for (int pass = 0; pass < 2; pass++)
        {
            var point = pass == 0 ? at : top;
            if (SeesPast(anchor, armDir, baseTilt + _framingTilt, point, whaleUnder, _framingTilt == 0f)) return _framingTilt;
            if (_framingTilt != 0f && SeesPast(anchor, armDir, baseTilt, point, whaleUnder, true)) return 0f;
            for (int i = 0; i < FramingTilts.Length; i++)
            {
                float t = FramingTilts[i];
                if (t == _framingTilt) continue;
                if (SeesPast(anchor, armDir, baseTilt + t, point, whaleUnder, false)) return t;
            }
        }
        // Nothing shows it better: the usual view.
        return 0f;
    }

    /// <summary>
    /// Whether a camera tilted by <paramref name="tilt"/> sees <paramref name="at"/> past the whale's body. A tilt that the surface or the floor would cut short does not count (unless it
    /// is the usual view): the camera would come in close and look steeply down or up.
    /// </summary>
    private bool SeesPast(Vector3 anchor, Vector3 armDir, float tilt, Vector3 at, bool whaleUnder, bool usual)
    {
        var free = anchor + Arm(armDir, Math.Clamp(_pitch + tilt, -maxLookDown, maxLookUp));
        var from = OnWaterSide(free, whaleUnder);
        if (!usual && MathF.Abs(from.Y - free.Y) > 1f) return false;
        var b = body!;
        var half = bodySize * 0.5f + new Vector3(0.3f);
        return CameraObstacle.Entry(from, at, b.Position, Quaternion.Conjugate(b.Rotation), b.LossyScale, bodyCenter, half) < 0f;
    }

    private Quaternion ShakeTurn(Quaternion rotation)
    {
        if (_shake <= 0f) return rotation;
        // Stopped with the game: a frozen tilt on a pause or an end screen would look like a fault.
        if (Time.TimeScale <= 0f || _settings is { CameraShake: false })
        {
            _shake = 0f;
            return rotation;
        }
        float t = Time.Time;
        float s = _shake * _shake * shakeDegrees;
        // Sums of unrelated sines: a jitter that needs no random numbers, so the game's own draws stay as they were.
        float yaw = s * (MathF.Sin(t * 71f) * 0.6f + MathF.Sin(t * 113f + 1.3f) * 0.4f);
        float pitch = s * (MathF.Sin(t * 89f + 0.7f) * 0.6f + MathF.Sin(t * 131f + 2.1f) * 0.4f);
        float roll = s * 0.5f * MathF.Sin(t * 97f + 4.2f);
        _shake = MathF.Max(0f, _shake - shakeDecay * Time.DeltaTime);
        return rotation * MathUtil.FromEuler(pitch, yaw, roll);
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

    /// <summary>
    /// The camera brought in toward the whale as far as the obstacles ask: at once when one would
    /// hold it (never inside), gradually when a creature is only about to, and out again slowly.
    /// </summary>
    private Vector3 KeepOut(Vector3 pivot, Vector3 camera, float dt)
    {
        float length = Vector3.Distance(pivot, camera);
        if (length < 1e-3f) return camera;
        float hard = 1f, soft = 1f;
        // Nearer than this share of the arm the camera does not come: the whale would fill the view.
        float least = MathF.Min(1f, minDistance / length);
        var middle = (pivot + camera) * 0.5f;
        float half = length * 0.5f + cameraRadius + anticipation;
        for (int i = 0; i < _near.Count; i++)
        {
            var o = _near[i];
            if (!o.IsActiveAndEnabled || o.fadeOnly) continue;
            // PERF: a sphere round the segment first; the box tests are for what is near it.
            float r = half + o.Reach;
            if (Vector3.DistanceSquared(o.Transform.Position, middle) > r * r) continue;
            // The whale is in it (eating a cloud, under a floe's rim): coming in would not get out of it.
            if (o.Contains(pivot, cameraRadius)) continue;
            bool lensIn = o.Contains(camera, cameraRadius);
            if (o.pullIn)
            {
                // A floe or a boat holds still: the camera comes in front of it, if coming in clears
                // the view. One beside the whale (surfacing at a floe's edge) is in the way however
                // close the camera comes: it stays out and the floe is faded instead.
                if (!lensIn)
                {
                    float seen = o.Entry(pivot, camera, 0f);
                    if (seen < least) continue;
                }
                float t = o.Entry(pivot, camera, cameraRadius);
                if (t >= 0f && t < hard) hard = t;
                continue;
            }
            // A creature or a cloud on the way is faded; only the lens must not be in it. One about
            // to reach the lens starts bringing the camera in, to no nearer than it will need.
            if (lensIn || o.Contains(camera, cameraRadius + anticipation))
            {
                float t = o.Entry(pivot, camera, cameraRadius);
                if (t < 0f) continue;
                if (lensIn) { if (t < hard) hard = t; }
                else if (t < soft) soft = t;
            }
        }
        // Too close to the whale to come in further: it stays there and the obstacle is faded instead.
        hard = MathF.Max(hard, least);
        soft = MathF.Max(MathF.Min(soft, hard), least);

        if (!_placed || hard <= _pull) _pull = MathF.Min(hard, soft);
        else
        {
            float rate = soft < _pull ? 3f * pullOutRate : pullOutRate;
            _pull += (soft - _pull) * (1f - MathF.Exp(-rate * dt));
            if (_pull > hard) _pull = hard;
        }
        return pivot + (camera - pivot) * _pull;
    }

    private void FadeWhatIsInTheWay(Vector3 camera, Vector3 whale, float dt)
    {
        var view = Transform.Forward;
        float toWhale = Vector3.Distance(camera, whale);
        for (int i = _near.Count - 1; i >= 0; i--)
        {
            var o = _near[i];
            // Worked out once: it walks the object's parents.
            float reach = o.Reach;
            float r = nearRadius + reach;
            if (!o.IsActiveAndEnabled || Vector3.DistanceSquared(o.Transform.Position, whale) > r * r)
            {
                o.ShowWhole();
                o.Listed = false;
                _near.RemoveAt(i);
                continue;
            }
            // Too far from the camera to touch the sight line or the near view: no box test.
            float sight = toWhale + reach + lensMargin;
            bool inTheWay = false;
            if (Vector3.DistanceSquared(o.Transform.Position, camera) <= sight * sight)
            {
                var centre = o.Centre;
                // The sight line stops short of the whale, so a creature the whale is touching (or a
                // cloud it is eating) is not faded.
                inTheWay = o.Contains(camera, lensMargin) ||
                           (!o.Contains(whale, 0f) && o.Entry(camera, Vector3.Lerp(camera, whale, 0.85f), 0f) >= 0f) ||
                           (Vector3.Dot(centre - camera, view) > 0f && Vector3.Distance(centre, camera) is var d && d < toWhale && reach > d * nearViewShare);
            }
            if (o.fadesWith is { InTheWay: true, Listed: true }) inTheWay = true;
            o.StepFade(inTheWay, dt);
        }
    }
}
