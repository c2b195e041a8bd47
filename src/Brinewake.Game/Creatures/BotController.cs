using System.Numerics;
using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>
/// Drives every creature the whale can fight or eat: sharks, orcas, bears, wild whales and plankton
/// clouds, told apart by <see cref="type"/>. It wanders, turns hostile when hurt, chases and bites the
/// whale, dies, pays gold and announces every death through <see cref="OnDeath"/>.
/// </summary>
public sealed class BotController : Component
{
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
                return;
            }
        }
    }

    internal float AttackDelay => attack_delay;
    internal float DeadTimer => dedtimer;
    internal Quaternion LastFacing => tq;
    internal Animation? BearAnimation => anim;
}
