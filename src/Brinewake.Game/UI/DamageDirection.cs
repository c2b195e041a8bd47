using System.Numerics;
using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>
/// Where the pain comes from. When a bite or a harpoon hurts the whale, a large mark lights at the
/// edge of the screen on the side it came from (left, right, above, or below and behind at the
/// bottom, each with its own chevron and a word), held long enough to be read; the creature or boat
/// that did it is bracketed on screen while in view, and its radar dot ringed. Hunger and drowning
/// come from nowhere and mark nothing.
/// </summary>
public sealed class DamageDirection : Component, IUpdate, ILateUpdate
{
    /// <summary>Where a hit came from, as the player sees it: the whale at the centre, the view's heading ahead.</summary>
    public enum Side { Ahead = 0, Left = 1, Right = 2, Above = 3, Below = 4, Behind = 5 }

    /// <summary>The four screen edges a mark can light.</summary>
    public enum Edge { Left = 0, Right = 1, Top = 2, Bottom = 3 }

    /// <summary>One edge's mark: a band along the edge, a chevron pointing out, a word.</summary>
    public sealed class Mark
    {
        public UIImage band = null!;
        public UIImage shape = null!;
        public UIText word = null!;
        internal float left;
    }

    public PlayerController? player;
    /// <summary>The view the sides are told from.</summary>
    public Transform view = null!;
    /// <summary>The camera and canvas for the bracket over the attacker; without them only the edges light.</summary>
    public Camera? camera;
    public Canvas? canvas;
    /// <summary>By <see cref="Edge"/>.</summary>
    public Mark[] marks = Array.Empty<Mark>();
    public RectTransform? attackerMark;
    public UIImage? attackerImage;
    /// <summary>The radar whose dot of the attacker is ringed, and the ring (on the radar's panel).</summary>
    public Radar? radar;
    public RectTransform? radarMark;
    public UIImage? radarImage;

    /// <summary>Within this angle of the view's heading a hit is ahead, in sight: no edge lights.</summary>
    public float inSightAngle = 35f;
    /// <summary>Steeper than this above or below the whale, a hit is from above or below rather than a side.</summary>
    public float steepAngle = 50f;
    /// <summary>A hit counts as from behind within this angle of straight back.</summary>
    public float behindAngle = 45f;
    /// <summary>The mark stays at full strength this long, then fades over <see cref="fadeSeconds"/>.</summary>
    public float holdSeconds = 1.4f;
    public float fadeSeconds = 0.8f;
    public Color color = new(0.95f, 0.1f, 0.08f);

    // The words, made once: by bite (0) or harpoon (1), then by side.
    private static readonly string[,] Words =
    {
        { "", "Bite from the left", "Bite from the right", "Bite from above", "Bite from below", "Bite from behind" },
        { "", "Harpoon from the left", "Harpoon from the right", "Harpoon from above", "Harpoon from below", "Harpoon from behind" },
    };

    private Action<Vector3, Transform?>? _onHurt;
    private Transform? _attacker;
    private Collider? _attackerBody;
    private float _attackerLeft;
    private UIImage? _attackerDot;
    private Transform? _attackerDotTransform;

    /// <summary>The side the last hit was marked on (for tests and the bench).</summary>
    public Side LastSide { get; private set; } = Side.Ahead;

    protected override void Start()
    {
        // PERF: both marks' pictures are painted with the level, not at the first hit in play.
        _ = Sprites.DamageChevron;
        _ = Sprites.DamageChevrons;
        foreach (var m in marks) Paint(m, 0f);
        attackerMark?.GameObject.SetActive(false);
        radarMark?.GameObject.SetActive(false);
        if (player != null)
        {
            _onHurt ??= Hurt;
            player.Hurt += _onHurt;
        }
    }

    protected override void OnDestroy()
    {
        if (player != null && _onHurt != null) player.Hurt -= _onHurt;
    }

    /// <summary>
    /// The side a hit from <paramref name="from"/> comes from for a whale at <paramref name="whale"/>
    /// seen along <paramref name="viewForward"/>.
    /// </summary>
    public static Side SideOf(Vector3 whale, Vector3 from, Vector3 viewForward, float inSight = 35f, float steep = 50f, float behind = 45f)
    {
        var to = from - whale;
        float flat = MathF.Sqrt(to.X * to.X + to.Z * to.Z);
        float elevation = MathF.Atan2(to.Y, flat) * MathUtil.Rad2Deg;
        if (elevation >= steep) return Side.Above;
        if (elevation <= -steep) return Side.Below;
        if (flat < 1e-4f) return to.Y >= 0f ? Side.Above : Side.Below;
        float yawTo = MathF.Atan2(to.X, to.Z) * MathUtil.Rad2Deg;
        float yawView = MathF.Atan2(viewForward.X, viewForward.Z) * MathUtil.Rad2Deg;
        float delta = MathUtil.DeltaAngle(yawView, yawTo);
        if (MathF.Abs(delta) <= inSight) return Side.Ahead;
        if (MathF.Abs(delta) >= 180f - behind) return Side.Behind;
        // A positive yaw turns right.
        return delta > 0f ? Side.Right : Side.Left;
    }

    /// <summary>The edge a side lights; none for a hit ahead, which is in sight.</summary>
    public static Edge? EdgeOf(Side side) => side switch
    {
        Side.Left => Edge.Left,
        Side.Right => Edge.Right,
        Side.Above => Edge.Top,
        Side.Below or Side.Behind => Edge.Bottom,
        _ => null,
    };

    private void Hurt(Vector3 from, Transform? by)
    {
        var pc = player;
        if (pc == null || pc.player == null || view == null) return;
        // The player's colour vision decides the red, as for the flash.
        color = SignalPalette.Of(Runtime).Damage;
        var whale = pc.player.Transform.Position;
        var side = SideOf(whale, from, view.Forward, inSightAngle, steepAngle, behindAngle);
        _attackerBody = by?.GameObject.GetComponent<Collider>();
        var seen = by != null && camera != null && canvas != null ? ScreenPoint.Of(camera, canvas, Middle(by)) : default;
        // Ahead but out of the picture: it is above or below what the camera shows.
        if (side == Side.Ahead && !seen.InView && by != null) side = from.Y >= whale.Y ? Side.Above : Side.Below;
        // Behind the whale but in the picture clearly to one side of it (between the camera and the
        // whale): the player sees it on that side, and turns that way.
        if (side == Side.Behind && seen.InView)
        {
            float beside = seen.Position.X - ScreenPoint.Of(camera!, canvas!, whale).Position.X;
            if (MathF.Abs(beside) > 0.12f * seen.Half.X) side = beside > 0f ? Side.Right : Side.Left;
        }
        LastSide = side;

        if (EdgeOf(side) is Edge edge && (int)edge < marks.Length)
        {
            var m = marks[(int)edge];
            bool bite = by != null && by.GameObject.GetComponent<BotController>() != null;
            m.word.Text = Words[bite || by == null ? 0 : 1, (int)side];
            // Below and behind share the bottom edge: two chevrons say "turn round", one says "dive".
            var shape = side == Side.Behind ? Sprites.DamageChevrons : Sprites.DamageChevron;
            if (m.shape.Sprite != shape) m.shape.Sprite = shape;
            m.left = holdSeconds + fadeSeconds;
            Paint(m, 1f);
        }

        if (by != null)
        {
            _attacker = by;
            _attackerLeft = holdSeconds + fadeSeconds;
            FindDot(by);
        }
    }

    private void FindDot(Transform by)
    {
        _attackerDot = null;
        _attackerDotTransform = null;
        if (radar == null) return;
        var creatures = radar.plc;
        for (int i = 0; i < creatures.Length && i < radar.gr.Length; i++)
        {
            var c = creatures[i];
            if (c == null || c.IsDestroyed || c.Transform != by) continue;
            _attackerDotTransform = radar.gr[i].Transform;
            _attackerDot = radar.gr[i].GetComponent<UIImage>();
            return;
        }
    }

    public void Update()
    {
        var gm = GameManager.Instance;
        if (gm == null || gm.gameState != GameManager.GameState.Play) return;
        float dt = Time.DeltaTime;
        for (int i = 0; i < marks.Length; i++)
        {
            var m = marks[i];
            if (m.left <= 0f) continue;
            m.left -= dt;
            Paint(m, Strength(m.left));
        }
    }

    // After the camera has moved for this frame, so the bracket stands where the attacker is drawn.
    public void LateUpdate()
    {
        var gm = GameManager.Instance;
        if (gm == null || gm.gameState != GameManager.GameState.Play || _attackerLeft <= 0f) return;
        FollowAttacker(Time.DeltaTime);
    }

    // The middle of the body where it has one: a bear stands on its root, far below its body.
    private Vector3 Middle(Transform t) => _attackerBody != null && _attackerBody.Transform == t ? _attackerBody.WorldCenter : t.Position;

    private float Strength(float left) => left <= 0f ? 0f : left >= fadeSeconds ? 1f : left / fadeSeconds;

    private void FollowAttacker(float dt)
    {
        _attackerLeft -= dt;
        var a = _attacker;
        bool gone = _attackerLeft <= 0f || a == null || a.GameObject.IsDestroyed || !a.GameObject.ActiveInHierarchy;
        float strength = Strength(_attackerLeft);

        bool shown = false;
        if (!gone && attackerMark != null && camera != null && canvas != null)
        {
            // Bracketed where it is, drawn over the whale's body when it hides behind it.
            var p = ScreenPoint.Of(camera, canvas, Middle(a!));
            if (p.InView)
            {
                attackerMark.AnchoredPosition = p.Position;
                shown = true;
                if (attackerImage != null) attackerImage.Color = new Color(color.R, color.G, color.B, 0.95f * strength);
            }
        }
        if (attackerMark != null && attackerMark.GameObject.ActiveSelf != shown) attackerMark.GameObject.SetActive(shown);

        bool ringed = false;
        if (!gone && radarMark != null && _attackerDotTransform != null && _attackerDot != null && _attackerDot.Color.A > 0f)
        {
            var at = _attackerDotTransform.LocalPosition;
            if (radarMark.Transform.LocalPosition != at) radarMark.Transform.LocalPosition = at;
            ringed = true;
            if (radarImage != null) radarImage.Color = new Color(color.R, color.G, color.B, strength);
        }
        if (radarMark != null && radarMark.GameObject.ActiveSelf != ringed) radarMark.GameObject.SetActive(ringed);
        if (gone) _attacker = null;
    }

    private void Paint(Mark m, float strength)
    {
        m.band.Color = new Color(color.R, color.G, color.B, 0.55f * strength);
        // White on the band: the chevron reads in every colour vision, and by its shape.
        m.shape.Color = new Color(1f, 1f, 1f, 0.95f * strength);
        m.word.Color = new Color(1f, 1f, 1f, strength);
        bool on = strength > 0f;
        if (m.shape.GameObject.ActiveSelf != on) m.shape.GameObject.SetActive(on);
        if (m.word.GameObject.ActiveSelf != on) m.word.GameObject.SetActive(on);
    }
}
