using System.Collections;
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
    public NPCType type;
    public float runSpeed = 1f;
    public float turnSpeed;
    public int _healthCurrent;
    public int healthMax = 100;
    public bool isded;
    /// <summary>Point from which the bite range is measured.</summary>
    public GameObject? head;
    /// <summary>Set on a wild whale that already gave the player a baby.</summary>
    public bool baby_created;
    public float attack_delay_max = 1f;
    public float attack_range = 21f;
    private float attack_delay = 0f;
    private Animation? anim = null;
    private float dedtimer = 25f;
    /// <summary>Hostile; once true it never becomes false.</summary>
    public bool agressive;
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
                StartRoutine("death", death());
                return;
            }
            if (type != NPCType.bear) return;
            anim ??= FindAnimation();
            StopAllRoutines();
            StartRoutine("bear_anim_state_machine", bear_anim_state_machine(GetHitClip));
        }
    }

    internal float AttackDelay => attack_delay;
    internal float DeadTimer => dedtimer;
    internal Quaternion LastFacing => tq;

    protected override void Start()
    {
        if (shark) sharkanim?.Play(SharkModel.Swim);
        healthCurrent = healthMax;
        if (type == NPCType.bear)
        {
            anim = FindAnimation();
            anim?.Play(IdleClip);
        }
        male = Random.Value > 0.5f;
    }

    private Animation? FindAnimation() => GameObject.GetComponentInChildren<Animation>(true);

    public void Update()
    {
        var gm = GameManager.Instance;
        if (gm == null || gm.gameState != GameManager.GameState.Play || isded) return;
        if (type == NPCType.fish) return;
        var player = gm.PL;
        if (player == null) return;

        if (healthCurrent < healthMax) agressive = true;

        if (type == NPCType.bear)
        {
            if (agressive) AttackState(Vector3.Distance(Transform.Position, player.Transform.Position));
            return;
        }

        float dt = Time.DeltaTime;
        if (state == 1 || state == 2)
        {
            float yaw = Transform.EulerAngles.Y + turnSpeed * dt;
            Transform.Rotation = MathUtil.FromEuler(0f, yaw, 0f);
            Transform.Position += Transform.Forward * (runSpeed * (state == 1 ? 6f : 4f) * dt);
        }

        if (Time.FrameCount % 10 == 0)
        {
            int a = Random.Range(0, 80);
            if (a == 2) ChangeState(2);
            else if (a == 1) ChangeState(1);
            else if (a == 0) ChangeState(0);
        }

        if (type == NPCType.shark)
        {
            float d = Vector3.Distance(Transform.Position, player.Transform.Position);
            if (d < 80f && agressive) AttackState(d);
            else runSpeed = 1f;
            return;
        }

        if (agressive) AttackState(Vector3.Distance(Transform.Position, player.Transform.Position));
    }

    private void ChangeState(int a)
    {
        state = a;
        if (a == 1 || a == 2) turnSpeed = Random.Range(-65f, 65f);
    }

    private void AttackState(float ddd)
    {
        var gm = GameManager.Instance!;
        var target = gm.PL!.Transform.Position;
        runSpeed = 2.5f;

        Transform.Rotation = MathUtil.FromEuler(0f, MathUtil.ToEuler(tq).Y, 0f);
        var here = Transform.Position;
        float dx = target.X - here.X, dz = target.Z - here.Z;
        if (MathF.Abs(target.Y - here.Y) < 4f && dx * dx + dz * dz > 6f) Transform.LookAt(target);
        tq = Transform.Rotation;
        Transform.Rotation = MathUtil.FromEuler(0f, MathUtil.ToEuler(tq).Y, 0f);

        if (type != NPCType.bear)
        {
            float dt = Time.DeltaTime;
            if (here.Y < target.Y - 1f) Transform.Position = here + new Vector3(0f, 2f * dt, 0f);
            else if (here.Y > target.Y + 1f) Transform.Position = here - new Vector3(0f, 2f * dt, 0f);
        }

        if (attack_delay > 0f)
        {
            attack_delay -= Time.DeltaTime;
        }
        else
        {
            attack_delay = attack_delay_max;
            var mouth = head != null ? head.Transform.Position : Transform.Position;
            if (Vector3.Distance(target, mouth) < attack_range) Bite();
        }

        if (ddd < 20f) runSpeed = 0.5f;
        if (ddd < 7f) runSpeed = 0f;
    }

    private void Bite()
    {
        var pc = PlayerController.Instance;
        if (pc != null)
        {
            pc.healthCurrent -= 2;
            PlaySound(type == NPCType.bear ? "soundBearHit" : "soundEnemyHit");
            pc.on_hit?.Play();
        }
        Runtime.Find("FadeRed")?.GetComponent<FadeRed>()?.StartFade();
        if (type == NPCType.bear) StartRoutine("bear_anim_state_machine", bear_anim_state_machine(BiteClip));
        state = 7;
    }

    private void PlaySound(string objectName) => Runtime.Find(objectName)?.GetComponent<AudioSource>()?.Play();

    private IEnumerator bear_anim_state_machine(string anim_name)
    {
        var clip = anim?[anim_name];
        if (anim == null || clip == null) yield break;
        anim.Play(anim_name);
        yield return new WaitSeconds(clip.Length);
        anim.Play(IdleClip);
    }

    private IEnumerator death()
    {
        int gold = type switch
        {
            NPCType.fish => 20,
            NPCType.orca => 45,
            NPCType.shark => 35,
            NPCType.bear => 60,
            _ => 0,
        };
        if (gold > 0) StaticData.AddGold(gold);
        if (type == NPCType.shark) sharkanim?.Play(SharkModel.Death);

        float waited = 0f;
        if (type == NPCType.bear)
        {
            anim ??= FindAnimation();
            anim?.Play(DeathClip);
            PlaySound("soundBearDie");
        }
        else
        {
            // Roll belly-up about the creature's own forward axis over the first second.
            var start = Transform.Rotation;
            const float rollTime = 1f;
            while (waited < rollTime)
            {
                Transform.Rotation = start * ModelKit.Roll(180f * MathUtil.Clamp01(waited / rollTime));
                yield return null;
                waited += Time.DeltaTime;
            }
            Transform.Rotation = start * ModelKit.Roll(180f);
        }
        if (dedtimer - waited > 0f) yield return new WaitSeconds(dedtimer - waited);
        Destroy(GameObject);
    }

    /// <summary>Answers the eat message: a plankton cloud pays and counts for missions; others ignore it.</summary>
    public void TryEat()
    {
        if (type != NPCType.fish) return;
        StaticData.AddGold(20);
        OnDeath?.Invoke(NPCType.fish);
    }
}
