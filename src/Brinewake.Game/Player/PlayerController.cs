using System.Numerics;
using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>
/// The player's whale: its four vitals and their bars, the set-up of a level, and the one per-frame
/// step that also swims the whale and handles what it touches. It sits on the object "GameManager"
/// beside the <see cref="GameManager"/>.
/// </summary>
public sealed partial class PlayerController : Component, IUpdate
{
    /// <summary>The whale controller of the game whose runtime is stepping.</summary>
    public static PlayerController Instance { get => GameWorld.Current.Player!; set => GameWorld.Current.Player = value; }

    public GameObject player = null!;
    public float h = 40f;
    public TaskController tasks = null!;
    public float attack_delay = 1f;
    public int attack_damage = 20;
    public int healthMax, energyMax, foodMax, airMax = 100;
    public int healthCurrent, energyCurrent, foodCurrent, airCurrent = 100;
    public Bar barHealth = null!, barEnergy = null!, barFood = null!, barAir = null!;
    public float eattimer;
    public float attacktimer;
    public OverlayTimer? attack_timer;
    public MissionBox? mission_box;
    /// <summary>What the whale is doing, as <see cref="Motion"/>; kept as the number the design gives it.</summary>
    public int animstate;

    /// <summary>The values of <see cref="animstate"/>.</summary>
    public enum Motion { Idle = 0, Swimming = 1, Attacking = 2, Eating = 3 }
    public Transform L1TR = null!, L2TR = null!;
    public bool mission_text_shown;
    /// <summary>Played by biting enemies.</summary>
    public AudioSource? on_hit;
    public GameManager gm = null!;
    private float t;
    private float airc;
    private float ft;
    public UIText? TEXTMISS;
    public GameObject? TextOOO;
    public GameObject? fader;

    // Movement, depth and jump.
    public GameObject whale = null!;
    public float runSpeed;
    public float turnSpeed = 2f;
    public float eatf;
    public float attackf;
    public bool jumping;
    public UIButton? jump;
    public UISlider height_slider = null!;
    public Animation? anim;
    public AnimationCurve jumpTraectoryY = new((0f, 0f));
    public AnimationCurve jumpTraectoryX = new((0f, 0f));
    public AnimationCurve jumpTraectoryRot = new((0f, 0f));

    private FadeRed? _fadeRed;
    private UIImage? _faderImage;

    public void Init()
    {
        GameWorld.Of(Runtime).Player = this;
        StaticData.Init();
        _fadeRed = fader?.GetComponent<FadeRed>();
        _faderImage = fader?.GetComponent<UIImage>();
        gm = GameObject.GetComponent<GameManager>()!;
        eattimer = 1.0f;
        animstate = (int)Motion.Idle;
        attacktimer = 0.5f;
        tasks.Init();
        tasks.OnMissionComplited += WINWIN;
        mission_box?.Init(tasks);

        SetBarMax(barHealth, healthMax + StatLevelForBar(StatType.health));
        SetBarMax(barEnergy, energyMax + StatLevelForBar(StatType.energy));
        SetBarMax(barFood, foodMax + StatLevelForBar(StatType.hunger));
        SetBarMax(barAir, airMax + StatLevelForBar(StatType.o2));

        gm.LoadPlayerData();
        if (gm.playerInfo.PHEALTH <= 0)
        {
            gm.playerInfo.PHEALTH = 50;
            gm.playerInfo.PENERGY = 70;
            gm.playerInfo.PFOOD = 50;
        }
        healthCurrent = gm.playerInfo.PHEALTH;
        energyCurrent = gm.playerInfo.PENERGY;
        foodCurrent = gm.playerInfo.PFOOD;

        // The run's values at once, not full bars until the first frame of play: the first-play
        // tutorial holds the level paused before that frame, and the bars must not read 100 meanwhile.
        barHealth.SetCurrent(healthCurrent);
        barEnergy.SetCurrent(energyCurrent);
        barFood.SetCurrent(foodCurrent);

        gm.playerInfo.XP = 0;

        barAir.SetCurrent(airCurrent);
        airMax = 100;
        airCurrent = 100;

        if (attack_timer != null) attack_timer.time = attack_delay;
        if (TEXTMISS != null) TEXTMISS.Text = StaticData.MissionTasks[StaticData.MissionLevel].Text;

        var start = gm.playerInfo.LevelCurrent % 2 == 1 ? L1TR : L2TR;
        player.Transform.Position = start.Position;
    }


    // A stored level outside what the shop sells (1..10) would overflow or empty the bar's maximum;
    // play uses the nearest level it can sell and leaves the stored one alone.
    private int StatLevelForBar(StatType stat)
    {
        int stored = StaticData.StatLevels!.TryGetValue(stat, out var l) ? l : 1;
        int level = StaticData.ClampStatLevel(stored);
        var world = GameWorld.Of(Runtime);
        if (level != stored && !world.WarnedStatLevel)
        {
            world.WarnedStatLevel = true;
            Log.Warning($"Stored {stat} level {stored} is outside 1..{StaticData.MaxStatLevel}; its bar uses {level}.");
        }
        return level;
    }

    private static void SetBarMax(Bar bar, int max)
    {
        if (max >= 1) bar.SetMax(max);
    }

    public void Update()
    {
        if (gm == null || gm.gameState != GameManager.GameState.Play) return;
        float dt = Time.DeltaTime;

        ChangeWhaleHeight();
        if (jump != null) jump.Interactable = player.Transform.Position.Y >= 39f;

        if (gm.JoyPos == Vector2.Zero) ft += dt;
        if (ft > 3f)
        {
            ft = 0f;
            energyCurrent++;
        }

        Oxygen(dt);
        Hunger(dt);

        barHealth.SetCurrent(healthCurrent);
        barEnergy.SetCurrent(energyCurrent);
        barFood.SetCurrent(foodCurrent);

        AnimUpdate();
        HandleContact();
        if (gm.JoyPos != Vector2.Zero) RotatePlayer();
        CorrectPitch();
        HideJoystickBackground();
        if (gm.JoyPos == Vector2.Zero && eatf == 0f) animstate = (int)Motion.Idle;
        ApplyGravity();
        SwimForward(dt);
        LowAirWarning();
        DeathCheck();
    }

    /// <summary>What the whale does with its contact this frame; the actions file supplies it.</summary>
    partial void HandleContact();

    private void Oxygen(float dt)
    {
        if (player.Transform.Position.Y < h - 2f)
        {
            airc += dt;
            if (airc > 0.4f)
            {
                airc = 0f;
                airCurrent--;
                if (airCurrent <= 0 && Random.Range(1, 250) == 3) healthCurrent--;
            }
            if (airCurrent <= 0)
            {
                airCurrent = 0;
                healthCurrent--;
            }
        }
        else
        {
            airCurrent = Math.Min(100, airCurrent + 1);
        }
        barAir.SetCurrent(airCurrent);
    }

    private void Hunger(float dt)
    {
        t += dt;
        if (t > 6f)
        {
            t = 0f;
            foodCurrent--;
            if (foodCurrent <= 0)
            {
                foodCurrent = 0;
                healthCurrent -= 4;
            }
        }
    }

    private void LowAirWarning()
    {
        if (_fadeRed == null) return;
        if (airCurrent > 14)
        {
            _fadeRed.speed = 0.3f;
            barAir.StopFade();
        }
        else if (_faderImage == null || _faderImage.Color.A <= 0.05f)
        {
            _fadeRed.speed = 1.1f;
            _fadeRed.StartFade();
            barAir.StartFade();
            Captions.Say(Runtime, "Low air: swim up", null);
        }
    }

    private void DeathCheck()
    {
        if (healthCurrent > 0) return;
        gm.playerInfo.PHEALTH = gm.playerInfo.PENERGY = gm.playerInfo.PFOOD = 25;
        healthCurrent = foodCurrent = energyCurrent = 25;
        if (airCurrent <= 1) TextOOO?.SetActive(true);
        gm.Lose();
    }

    /// <summary>The mission is complete: carry what the bars show into the next level and end this one as won.</summary>
    public void WINWIN()
    {
        gm.playerInfo.PHEALTH = barHealth.pcur;
        gm.playerInfo.PENERGY = barEnergy.pcur;
        gm.playerInfo.PFOOD = barFood.pcur;
        SoundPlay("soundWin");
        gm.Win();
    }

    /// <summary>The red flash of a hit, when the scene has one.</summary>
    internal void FlashRed() => _fadeRed?.StartFade();

    /// <summary>
    /// Raised when a bite or a harpoon hurts the whale, after the damage: where it came from, and the
    /// creature or boat it came from. Hunger and drowning come from nowhere and raise nothing.
    /// </summary>
    public event Action<Vector3, Transform?>? Hurt;

    internal void HurtFrom(Vector3 from, Transform? by) => Hurt?.Invoke(from, by);

    /// <summary>Plays the sound source of the scene object named <paramref name="s"/> from the start.</summary>
    public void SoundPlay(string s)
    {
        var source = Runtime.Find(s)?.GetComponent<AudioSource>();
        if (source == null)
        {
            Log.Warning($"No sound object \"{s}\" in this scene.");
            return;
        }
        source.Play();
    }
}
