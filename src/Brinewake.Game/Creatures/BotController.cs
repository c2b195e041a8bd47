using System.Numerics;
using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>
/// Drives every creature the whale can fight or eat: sharks, orcas, bears, wild whales and plankton
/// clouds, told apart by <see cref="type"/>. It wanders, turns hostile when hurt, chases and bites the
/// whale, dies, pays gold and announces every death through <see cref="OnDeath"/>.
/// </summary>
public sealed class BotController : Component, IUpdate
{
    public const string IdleClip = "idle4Legs";
    public const string GetHitClip = "4LegsGetHit";
    public const string BiteClip = "4LegsBiteAttack";
    public const string DeathClip = "4LegsDeath";

    /// <summary>Raised with <see cref="type"/> when the creature dies or is eaten.</summary>
    public event Action<NPCType>? OnDeath;

    /// <summary>Movement: 0 still, 1 swim and turn (speed factor 6), 2 swim and turn (factor 4), 7 still after a bite.</summary>
    public int state;

    /// <summary>The values of <see cref="state"/>, which is kept as the number the scene values use.</summary>
    public enum Movement { Still = 0, SwimFast = 1, SwimSlow = 2, StillAfterBite = 7 }
    /// <summary>What kind of creature this is; a plankton cloud's update has nothing to do (see <see cref="Start"/>).</summary>
    public NPCType type
    {
        get => _type;
        set
        {
            _type = value;
            if (value != NPCType.fish) ResumeUpdates();
        }
    }
    private NPCType _type;
    public float runSpeed = 1f;
    public float turnSpeed;
    /// <summary>The health as stored; <see cref="healthCurrent"/> is the way damage goes (this skips its reactions).</summary>
    public int _healthCurrent
    {
        get => _health;
        set { _health = value; ResumeUpdates(); }
    }
    private int _health;
    public int healthMax
    {
        get => _healthMax;
        set { _healthMax = value; ResumeUpdates(); }
    }
    private int _healthMax = 100;
    public bool isded;
    /// <summary>Point from which the bite range is measured.</summary>
    public GameObject? head;
    /// <summary>Set on a wild whale that already gave the player a baby.</summary>
    public bool baby_created;
    public float attack_delay_max = 1f;
    public float attack_range = 21f;
    /// <summary>
    /// Scene value: a bite lands only while the whale could bite this creature back (see
    /// <see cref="PlayerController.CanBite"/>). Distance alone cannot promise that: head-on, a head
    /// is in reach before the snout meets the whale's contact volume; a touch made by this frame's
    /// moves reaches the whale's sensor only in this frame's physics and its bite button the frame
    /// after; and of several things touching, the button hits only the one remembered.
    /// </summary>
    public bool biteNeedsContact;
    private float attack_delay = 0f;
    private Animation? anim = null;
    private float dedtimer = 25f;
    /// <summary>Hostile; once true it never becomes false.</summary>
    public bool agressive
    {
        get => _agressive;
        set { _agressive = value; if (value) ResumeUpdates(); }
    }
    private bool _agressive;
    /// <summary>This creature has a state machine <see cref="sharkanim"/> that starts in "swim".</summary>
    public bool shark;
    public Animator? sharkanim;
    private Quaternion tq = Quaternion.Identity;
    public bool male;

    /// <summary>All damage goes through here; at 0 or below the creature dies.</summary>
    public int healthCurrent
    {
        get => _healthCurrent;
        set
        {
            _healthCurrent = value;
            if (value <= 0)
            {
                isded = true;
                OnDeath?.Invoke(type);
                StopAllRoutines();
                (_deaths.Free() ?? _deaths.Keep(new Death(this))).Start(this, "death");
                return;
            }
            if (type != NPCType.bear) return;
            anim ??= FindAnimation();
            StopAllRoutines();
            bear_anim_state_machine(GetHitClip);
        }
    }

    // PERF: hits, bites and deaths start these routines in play; each is a kept body, made with the
    // creature, not a new iterator at each start (a bite may start a clip while the last one runs: a second body).
    private readonly RoutinePool<Death> _deaths;
    private readonly RoutinePool<ClipThenIdle> _clips;

    public BotController()
    {
        _deaths = new RoutinePool<Death>(new Death(this));
        _clips = new RoutinePool<ClipThenIdle>(new ClipThenIdle(this));
    }

    internal float AttackDelay => attack_delay;

    protected override void Start()
    {
        // A bear's bite may start its clip while its last hit's clip still runs: a second body, made now.
        if (type == NPCType.bear && _clips.Count == 1) _clips.Keep(new ClipThenIdle(this));
        if (shark) sharkanim?.Play(SharkModel.Swim);
        healthCurrent = healthMax;
        if (type == NPCType.bear)
        {
            anim = FindAnimation();
            anim?.Play(IdleClip);
        }
        male = Random.Value > 0.5f;
        // PERF: a plankton cloud only waits to be eaten, which comes as a message: its update returns
        // at once, so the loop passes it by (a quarter of a crowd; bench/README.md, "Only what moved looks").
        if (_type == NPCType.fish) PauseUpdates();
    }

    private Animation? FindAnimation() => GameObject.GetComponentInChildren<Animation>(true);

    // The level this creature swims in: its own world, found once, whatever runtime stepped last on the thread.
    private GameWorld? _world;

    public void Update()
    {
        var gm = (_world ??= GameWorld.Of(Runtime)).GameManager;
        if (gm == null || gm.gameState != GameManager.GameState.Play || isded) return;
        if (type == NPCType.fish) return;
        var player = gm.PL;
        if (player == null) return;

        if (healthCurrent < healthMax) agressive = true;

        var target = player.Transform.Position;
        if (type == NPCType.bear)
        {
            if (agressive) AttackState(Vector3.Distance(Here, target), target);
            // PERF: a calm bear at full health does nothing until it is hurt, made hostile or given
            // another maximum (each of which resumes it), so the loop passes it by meanwhile.
            else PauseUpdates();
            return;
        }

        float dt = Time.DeltaTime;
        var moving = (Movement)state;
        if (moving is Movement.SwimFast or Movement.SwimSlow)
        {
            // Creatures only ever yaw while alive, so the heading is the rotation's yaw alone.
            SetYaw(Yaw + turnSpeed * dt, out var forward);
            Here += forward * (runSpeed * (moving == Movement.SwimFast ? 6f : 4f) * dt);
        }

        if (Time.FrameCount % 10 == 0)
        {
            int a = Random.Range(0, 80);
            if (a == 2) ChangeState((int)Movement.SwimSlow);
            else if (a == 1) ChangeState((int)Movement.SwimFast);
            else if (a == 0) ChangeState((int)Movement.Still);
        }

        if (type == NPCType.shark)
        {
            float d = Vector3.Distance(Here, target);
            if (d < 80f && agressive) AttackState(d, target);
            else runSpeed = 1f;
            return;
        }

        if (agressive) AttackState(Vector3.Distance(Here, target), target);
    }

    // The creature's own placement; creatures are scene roots, so the local values are the world ones.
    private Vector3 Here
    {
        get => Transform.Parent == null ? Transform.LocalPosition : Transform.Position;
        set { if (Transform.Parent == null) Transform.LocalPosition = value; else Transform.Position = value; }
    }

    /// <summary>Heading in degrees, read from a rotation that is a pure turn about the vertical.</summary>
    private float Yaw
    {
        get
        {
            var q = Transform.Parent == null ? Transform.LocalRotation : Transform.Rotation;
            return YawOf(q);
        }
    }

    private static float YawOf(Quaternion q) => 2f * MathF.Atan2(q.Y, q.W) * MathUtil.Rad2Deg;

    private static Quaternion YawRotation(float degrees, out Vector3 forward)
    {
        var (s, c) = MathF.SinCos(degrees * MathUtil.Deg2Rad * 0.5f);
        forward = new Vector3(2f * s * c, 0f, c * c - s * s);
        return new Quaternion(0f, s, 0f, c);
    }

    /// <summary>Pitch 0, the given yaw, roll 0.</summary>
    private void SetYaw(float degrees, out Vector3 forward)
    {
        var q = YawRotation(degrees, out forward);
        if (Transform.Parent == null) Transform.LocalRotation = q; else Transform.Rotation = q;
    }

    private void ChangeState(int a)
    {
        state = a;
        if ((Movement)a is Movement.SwimFast or Movement.SwimSlow) turnSpeed = Random.Range(-65f, 65f);
    }

    private void AttackState(float ddd, Vector3 target)
    {
        runSpeed = 2.5f;

        // Turn only about the vertical: towards the whale when it is about level with the creature and
        // not right on top of it, otherwise keep the facing of the last attack frame.
        var here = Here;
        float yaw = YawOf(tq);
        float dx = target.X - here.X, dz = target.Z - here.Z;
        if (MathF.Abs(target.Y - here.Y) < 4f && dx * dx + dz * dz > 6f) yaw = MathF.Atan2(dx, dz) * MathUtil.Rad2Deg;
        tq = YawRotation(yaw, out _);
        SetYaw(yaw, out _);

        if (type != NPCType.bear)
        {
            float dt = Time.DeltaTime;
            if (here.Y < target.Y - 1f) Here = here + new Vector3(0f, 2f * dt, 0f);
            else if (here.Y > target.Y + 1f) Here = here - new Vector3(0f, 2f * dt, 0f);
        }

        if (attack_delay > 0f)
        {
            attack_delay -= Time.DeltaTime;
        }
        else
        {
            attack_delay = attack_delay_max;
            var mouth = head != null ? head.Transform.Position : Here;
            if (Vector3.Distance(target, mouth) < attack_range && (!biteNeedsContact || WhaleCanBiteBack())) Bite();
        }

        if (ddd < 20f) runSpeed = 0.5f;
        if (ddd < 7f) runSpeed = 0f;
    }

    private bool WhaleCanBiteBack() => PlayerController.Instance is { } pc && pc.CanBite(GameObject);

    private void Bite()
    {
        var pc = PlayerController.Instance;
        if (pc != null)
        {
            pc.healthCurrent -= 2;
            PlaySound(type == NPCType.bear ? "soundBearHit" : "soundEnemyHit");
            pc.on_hit?.Play();
            Captions.Say(Runtime, BiteCaption(type), Transform.Position);
            pc.HurtFrom(Transform.Position, Transform);
        }
        pc?.FlashRed();
        if (type == NPCType.bear) bear_anim_state_machine(BiteClip);
        state = (int)Movement.StillAfterBite;
    }

    private static string BiteCaption(NPCType type) => type switch
    {
        NPCType.bear => "Bear bites",
        NPCType.orca => "Orca bites",
        NPCType.shark => "Shark bites",
        _ => "Bite",
    };

    private void PlaySound(string objectName) => Runtime.Find(objectName)?.GetComponent<AudioSource>()?.Play();

    /// <summary>Starts the routine "bear_anim_state_machine": the bear plays the clip, then its idle clip once the clip's length has passed.</summary>
    private void bear_anim_state_machine(string anim_name)
    {
        var body = _clips.Free() ?? _clips.Keep(new ClipThenIdle(this));
        body.Clip = anim_name;
        body.Start(this, "bear_anim_state_machine");
    }

    private sealed class ClipThenIdle : RoutineBody
    {
        private readonly BotController _b;
        private readonly WaitSecondsSet _wait = new();
        public string Clip = "";
        public ClipThenIdle(BotController b) => _b = b;

        public override bool MoveNext()
        {
            var anim = _b.anim;
            if (State == 0)
            {
                var clip = anim?[Clip];
                if (anim == null || clip == null) return false;
                anim.Play(Clip);
                _wait.Seconds = clip.Length;
                Current = _wait;
                State = 1;
                return true;
            }
            anim!.Play(IdleClip);
            return false;
        }
    }

    /// <summary>
    /// The routine "death": pays the gold, plays the death (a bear's clip, the others roll belly-up over
    /// a second) and removes the body <see cref="dedtimer"/> seconds after it died.
    /// </summary>
    private sealed class Death : RoutineBody
    {
        private const float RollTime = 1f;
        private readonly BotController _b;
        private readonly WaitSecondsSet _wait = new();
        private float _waited;
        private Quaternion _start;
        public Death(BotController b) => _b = b;

        public override bool MoveNext()
        {
            var b = _b;
            switch (State)
            {
                case 0:
                    int gold = GoldFor(b.type);
                    if (gold > 0) StaticData.AddGold(gold);
                    if (b.type == NPCType.shark) b.sharkanim?.Play(SharkModel.Death);
                    _waited = 0f;
                    if (b.type == NPCType.bear)
                    {
                        b.anim ??= b.FindAnimation();
                        b.anim?.Play(DeathClip);
                        b.PlaySound("soundBearDie");
                        return WaitOut();
                    }
                    // Roll belly-up about the creature's own forward axis over the first second.
                    _start = b.Transform.Rotation;
                    return Roll();
                case 1:
                    _waited += b.Time.DeltaTime;
                    return Roll();
                default:
                    b.Destroy(b.GameObject);
                    return false;
            }
        }

        private bool Roll()
        {
            var b = _b;
            if (_waited < RollTime)
            {
                b.Transform.Rotation = _start * ModelKit.Roll(180f * MathUtil.Clamp01(_waited / RollTime));
                Current = null;
                State = 1;
                return true;
            }
            b.Transform.Rotation = _start * ModelKit.Roll(180f);
            return WaitOut();
        }

        private bool WaitOut()
        {
            var b = _b;
            State = 2;
            if (b.dedtimer - _waited > 0f)
            {
                _wait.Seconds = b.dedtimer - _waited;
                Current = _wait;
                return true;
            }
            b.Destroy(b.GameObject);
            return false;
        }
    }

    /// <summary>The gold a death of this kind pays (a plankton cloud pays as much when eaten).</summary>
    public static int GoldFor(NPCType type) => type switch
    {
        NPCType.fish => 20,
        NPCType.orca => 45,
        NPCType.shark => 35,
        NPCType.bear => 60,
        _ => 0,
    };

    /// <summary>Answers the eat message: a plankton cloud pays and counts for missions; others ignore it.</summary>
    public void TryEat()
    {
        if (type != NPCType.fish) return;
        StaticData.AddGold(GoldFor(NPCType.fish));
        OnDeath?.Invoke(NPCType.fish);
    }
}
