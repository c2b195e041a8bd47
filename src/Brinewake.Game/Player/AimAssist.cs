using System.Numerics;
using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>Why a press of Bite found nothing to bite, for the line that tells the player.</summary>
public enum BiteMiss
{
    None,
    /// <summary>Nothing that can be bitten anywhere near.</summary>
    NothingNear,
    /// <summary>The creature is to the side or behind: the whale must turn.</summary>
    TurnLeft,
    TurnRight,
    /// <summary>The creature is ahead but well below or above the whale.</summary>
    Below,
    Above,
    /// <summary>Ahead and level, but further than the assist reaches, or the whale never swam to it.</summary>
    TooFar,
}

/// <summary>
/// Helps a bite land. A bite only lands on what touches the whale, and a player presses Bite when a
/// creature looks close, 15 to 35 m off, swimming past beside or below; at full speed the whale
/// then crosses it in under half a second, long after the press. So when Bite is pressed with a
/// creature in a narrow cone ahead and within reach, the whale turns onto it and rises or sinks to
/// its height over about a fifth of a second, keeps on it while the player swims closer, and the
/// press bites once the creature touches the whale (one press, one bite). A press that finds
/// nothing says why: the creature is to the side, below, above or too far.
/// </summary>
public sealed class AimAssist : Component, IUpdate
{
    public PlayerController player = null!;
    /// <summary>Half the cone's angle around the whale's heading, seen from above, degrees.</summary>
    public float coneDegrees = 35f;
    /// <summary>From the whale's centre to the creature, world units.</summary>
    public float reach = 38f;
    /// <summary>
    /// Closer than this, seen from above, a creature beside the whale is taken too, up to
    /// <see cref="closeConeDegrees"/> off the heading: after a bite's lunge the whale would
    /// otherwise swim round it without ever touching it again. Further out the cone stays narrow;
    /// once taken, the whale keeps on a creature that circles it.
    /// </summary>
    public float closeRange = 12f;
    public float closeConeDegrees = 90f;
    /// <summary>The most the creature may be above or below the whale.</summary>
    public float maxClimb = 12f;
    /// <summary>How long the turn and the first climb or dive take.</summary>
    public float seconds = 0.2f;
    /// <summary>How long a press waits for the creature to come into contact.</summary>
    public float holdSeconds = 2.5f;
    /// <summary>Turn rate while keeping on the creature after the first turn, degrees a second.</summary>
    public float followDegreesPerSecond = 200f;
    /// <summary>Past this angle off the heading the creature has been passed or lost: the assist lets go.</summary>
    public float letGoDegrees = 80f;
    /// <summary>How far around the whale a miss looks for the creature the player meant.</summary>
    public float missRange = 60f;

    private BotController[] _creatures = Array.Empty<BotController>();
    private BotController? _target;
    private float _t;
    private float _startYaw;
    private float _startY;
    private float _firstClimbTo;
    private bool _pending;
    private int _bitFrame = -1;

    /// <summary>The creature the whale is being kept on, while it is.</summary>
    public BotController? Target => _target;
    /// <summary>Whether a press is waiting for <see cref="Target"/> to come into contact.</summary>
    public bool Pending => _target != null && _pending;

    /// <summary>The last press's miss, the creature it was about and how far off (metres of height for below and above).</summary>
    public BiteMiss Miss { get; private set; }
    public BotController? MissCreature { get; private set; }
    public float MissAmount { get; private set; }
    /// <summary>Counts up at each new miss, so a reader sees a second miss of the same kind.</summary>
    public int MissCount { get; private set; }

    protected override void Start()
    {
        player.attack?.OnClick.AddListener(NoteBite);
        var all = Runtime.FindObjectsOfType<BotController>();
        int n = 0;
        foreach (var b in all) if (b.type != NPCType.fish) n++;
        _creatures = new BotController[n];
        n = 0;
        foreach (var b in all) if (b.type != NPCType.fish) _creatures[n++] = b;
    }

    private void NoteBite() => _bitFrame = Time.FrameCount;
    private bool _pointerPressed;

    /// <summary>
    /// The on-screen Bite button pressed with the pointer. While nothing is in reach the button
    /// takes no click, so a mouse or touch player would get neither the aim nor the reason.
    /// </summary>
    public void PointerPressed()
    {
        var gm = player.gm;
        if (_pointerPressed || gm == null || gm.gameState != GameManager.GameState.Play || player.player == null) return;
        if (player.jumping || player.eatf != 0f) return;
        _pointerPressed = true;
        Pressed();
    }

    public void Update()
    {
        var gm = player.gm;
        if (gm == null || gm.gameState != GameManager.GameState.Play || player.player == null)
        {
            _target = null;
            return;
        }
        if (Input.GetButtonDown(InputBindings.Attack) && !player.jumping && player.eatf == 0f)
            Pressed();
        _pointerPressed = false;
        if (_target == null) return;
        if (!Usable(_target) || player.jumping || player.eatf > 0f)
        {
            _target = null;
            return;
        }
        Steer();
    }

    private void Pressed()
    {
        var attack = player.attack;
        var contact = player.PTC?.colobj;
        // This press bit already (the button took it first this frame), or the button takes it now.
        if (_bitFrame == Time.FrameCount || (attack != null && attack.IsInteractive && player.attackf == 0f)) return;
        bool touching = attack != null && attack.Interactable && contact != null && !contact.IsDestroyed;
        // Touching but the last bite is still cooling down: this press bites the contact once it may.
        // Turning onto another creature instead would lose the one it touches.
        var best = touching ? contact!.GetComponent<BotController>() : GameSettings.For(Runtime).AimAssist ? Choose() : null;
        if (best != null && !Usable(best)) best = null;
        // Hunting sharks with one above and an orca ahead, a press means the shark: say how to
        // reach it rather than take the whale to the orca.
        if (best != null && !touching && !IsWanted(best.type) && WantedNear()) best = null;
        if (best == null)
        {
            _target = null;
            Missed();
            return;
        }
        var whale = player.player.Transform;
        _target = best;
        _t = 0f;
        _startYaw = whale.EulerAngles.Y;
        _startY = whale.Position.Y;
        float goal = best.Transform.Position.Y;
        _firstClimbTo = touching ? _startY : Math.Clamp(goal, _startY - 10f, _startY + 10f);
        // The press waits for the creature to touch the whale, or for the cooldown to end.
        _pending = true;
    }

    /// <summary>The creature a press means: in the cone, within reach and height, the mission's kinds first.</summary>
    private BotController? Choose()
    {
        var whale = player.player.Transform;
        var here = whale.Position;
        var forward = Flat(whale.Forward);
        float cos = MathF.Cos(coneDegrees * MathUtil.Deg2Rad);
        float closeCos = MathF.Cos(closeConeDegrees * MathUtil.Deg2Rad);
        BotController? best = null;
        float bestWeighted = float.MaxValue;
        for (int i = 0; i < _creatures.Length; i++)
        {
            var b = _creatures[i];
            if (!Usable(b)) continue;
            var to = b.Transform.Position - here;
            if (MathF.Abs(to.Y) > maxClimb) continue;
            var flat = new Vector2(to.X, to.Z);
            float d = flat.LengthSquared();
            if (d >= reach * reach || d < 1e-4f) continue;
            // The cone is taken from above: a creature a little below is still ahead.
            float along = flat.X * forward.X + flat.Y * forward.Z;
            if (along < (d < closeRange * closeRange ? closeCos : cos) * MathF.Sqrt(d) - 1e-4f) continue;
            // What the mission wants comes first, then other hunters; a wild whale only when alone.
            // Nearer the heading counts too: a player aims with the whale's nose.
            float off = 1f - along / MathF.Sqrt(d);
            float weighted = (d + to.Y * to.Y) * (1f + 4f * off) * Preference(b.type);
            if (weighted >= bestWeighted) continue;
            best = b;
            bestWeighted = weighted;
        }
        return best;
    }

    private void Steer()
    {
        var whale = player.player.Transform;
        float dt = Time.DeltaTime;
        _t += dt;
        var target = _target!;
        var to = target.Transform.Position - whale.Position;
        float goalYaw = MathF.Atan2(to.X, to.Z) * MathUtil.Rad2Deg;
        var e = whale.EulerAngles;
        float yaw;
        if (_t <= seconds)
        {
            // Smooth in and out, so the turn reads as the whale's own.
            float k = MathUtil.Clamp01(_t / seconds);
            float ease = k * k * (3f - 2f * k);
            yaw = _startYaw + MathUtil.DeltaAngle(_startYaw, goalYaw) * ease;
            var p = whale.Position;
            float y = _startY + (_firstClimbTo - _startY) * ease;
            if (player.height_slider != null) y = Math.Clamp(y, player.height_slider.MinValue, player.height_slider.MaxValue);
            whale.Position = new Vector3(p.X, y, p.Z);
        }
        else
        {
            float off = MathUtil.DeltaAngle(e.Y, goalYaw);
            float flat = new Vector2(to.X, to.Z).Length();
            // Passed, lost behind, or the player steers away from it: the whale is the player's again.
            bool steeredAway = MathF.Abs(off) > 4f && player.gm.JoyPos.X * off < -0.05f;
            if ((MathF.Abs(off) > letGoDegrees && flat > 3f) || steeredAway || flat > reach * 1.4f)
            {
                LetGo(steeredAway);
                return;
            }
            float most = followDegreesPerSecond * dt;
            yaw = e.Y + Math.Clamp(off, -most, most);
        }
        whale.EulerAngles = new Vector3(e.X, yaw, e.Z);
        // The depth control takes the whale on to the creature's height and holds it there.
        var slider = player.height_slider;
        if (slider != null) slider.Value = Math.Clamp(_t <= seconds ? whale.Position.Y : target.Transform.Position.Y, slider.MinValue, slider.MaxValue);

        var attack = player.attack;
        if (_pending && attack != null && attack.IsInteractive && player.attackf == 0f && player.eatf == 0f && InContactWithQuarry())
        {
            _pending = false;
            attack.OnClick.Invoke();
        }
        if (!_pending && _t >= seconds) _target = null;
        else if (_t >= holdSeconds) LetGo(false);
    }

    // The press meant this creature, or any hunter that got in the way; never a wild whale it did not mean.
    private bool InContactWithQuarry()
    {
        var contact = player.PTC?.colobj;
        if (contact == null || contact.IsDestroyed) return false;
        return contact == _target!.GameObject || contact.CompareTag(CreatureBodies.EnemyTag);
    }

    private void LetGo(bool byPlayer)
    {
        var target = _target;
        _target = null;
        if (!_pending || byPlayer || target == null) return;
        _pending = false;
        Missed();
    }

    private bool IsWanted(NPCType type) => player.tasks != null && player.tasks.StillWanted(type) > 0;

    // A creature the mission wants within the miss range, in front of the whale.
    private bool WantedNear()
    {
        var whale = player.player.Transform;
        var here = whale.Position;
        var forward = Flat(whale.Forward);
        for (int i = 0; i < _creatures.Length; i++)
        {
            var b = _creatures[i];
            if (!Usable(b) || !IsWanted(b.type)) continue;
            var to = b.Transform.Position - here;
            if (to.LengthSquared() <= missRange * missRange && to.X * forward.X + to.Z * forward.Z > 0f) return true;
        }
        return false;
    }

    /// <summary>Works out why a press found nothing to bite: the nearest creature the player may have meant, and what was wrong.</summary>
    private void Missed()
    {
        var whale = player.player.Transform;
        var here = whale.Position;
        var forward = Flat(whale.Forward);
        BotController? best = null;
        float bestScore = missRange * missRange * 4f;
        for (int i = 0; i < _creatures.Length; i++)
        {
            var b = _creatures[i];
            if (!Usable(b)) continue;
            var to = b.Transform.Position - here;
            float d = to.LengthSquared();
            if (d > missRange * missRange) continue;
            // Ahead counts double against behind: a player bites at what it swims towards.
            var flat = Vector3.Normalize(new Vector3(to.X, 0f, to.Z) + forward * 1e-3f);
            float score = d * (Vector3.Dot(flat, forward) > 0f ? 1f : 2f) * Preference(b.type);
            if (score >= bestScore) continue;
            best = b;
            bestScore = score;
        }
        MissCreature = best;
        MissCount++;
        if (best == null)
        {
            Miss = BiteMiss.NothingNear;
            MissAmount = 0f;
            return;
        }
        var off = best.Transform.Position - here;
        Miss = Classify(forward, off, coneDegrees, maxClimb);
        MissAmount = Miss is BiteMiss.Below or BiteMiss.Above ? MathF.Abs(off.Y) : off.Length();
    }

    /// <summary>What keeps a creature at <paramref name="offset"/> from a whale heading <paramref name="forward"/> from a bite.</summary>
    internal static BiteMiss Classify(Vector3 forward, Vector3 offset, float coneDegrees, float maxClimb)
    {
        var f = Flat(forward);
        var flat = new Vector2(offset.X, offset.Z);
        float len = flat.Length();
        if (len > 1e-3f)
        {
            float cos = (flat.X * f.X + flat.Y * f.Z) / len;
            if (cos < MathF.Cos(coneDegrees * MathUtil.Deg2Rad))
            {
                // Positive yaw turns right: the side is the sign of forward x offset, seen from above.
                float side = f.Z * flat.X - f.X * flat.Y;
                return side >= 0f ? BiteMiss.TurnRight : BiteMiss.TurnLeft;
            }
        }
        // Contact reaches about the whale's radius up and down; further off, the depth is what missed.
        if (offset.Y < -4f) return BiteMiss.Below;
        if (offset.Y > 4f) return BiteMiss.Above;
        return BiteMiss.TooFar;
    }

    /// <summary>
    /// How much less a kind is meant, as a factor on the squared distance: a creature the mission
    /// does not want must be about three times nearer than a wanted one to be taken, so a bear on
    /// its floe ahead does not take the whale off the orca the player swims at.
    /// </summary>
    private float Preference(NPCType type)
    {
        if (IsWanted(type)) return 1f;
        return type == NPCType.whale ? 30f : 8f;
    }

    private static bool Usable(BotController b) =>
        b != null && !b.IsDestroyed && !b.GameObject.IsDestroyed && !b.isded && b.GameObject.ActiveInHierarchy;

    private static Vector3 Flat(Vector3 v)
    {
        var f = new Vector3(v.X, 0f, v.Z);
        return f.LengthSquared() > 1e-8f ? Vector3.Normalize(f) : Vector3.UnitZ;
    }
}

/// <summary>Hands a pointer press on the Bite button to the aim, lit or not (a lit one still bites by its click).</summary>
public sealed class BiteButtonPress : Component, IPointerDownHandler
{
    public AimAssist aim = null!;

    public void OnPointerDown(PointerEventData e) => aim.PointerPressed();
}
