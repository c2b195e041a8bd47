using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>
/// One line under the whale about the bite: that a creature is in reach now, that a press is
/// waiting for the creature to touch the whale, or why the last press missed (to the side, below,
/// above, too far) with the key that mends it. A bite needs contact, which the view rarely makes
/// plain; without this a miss looks like a bite that did nothing.
/// </summary>
public sealed class BiteLine : KeyedWords, IUpdate
{
    public PlayerController player = null!;
    public AimAssist aim = null!;
    public GameObject line = null!;
    public UIText text = null!;
    /// <summary>How long a miss stays up, seconds of play.</summary>
    public float missSeconds = 2.5f;

    public const string NothingNear = "Missed: nothing in reach to bite";

    private int _seenMisses;
    private float _missLeft;
    private string _missText = "";
    private string _inReach = "";
    private string _waiting = "";
    private NPCType _waitingKind = (NPCType)(-1);

    /// <summary>What the line says now, "" when hidden.</summary>
    public string Shown => line.ActiveSelf ? text.Text : "";

    public void Update()
    {
        var gm = player.gm;
        if (gm == null || gm.gameState != GameManager.GameState.Play)
        {
            Show(null);
            return;
        }
        if (KeysChanged()) MakeWords();
        if (aim.MissCount != _seenMisses)
        {
            _seenMisses = aim.MissCount;
            _missText = Said(aim.Miss, aim.MissCreature, aim.MissAmount);
            _missLeft = missSeconds;
        }
        if (_missLeft > 0f) _missLeft -= Time.DeltaTime;

        if (InReach()) { _missLeft = 0f; Show(_inReach); return; }
        if (aim.Pending)
        {
            var kind = aim.Target!.type;
            if (kind != _waitingKind)
            {
                _waitingKind = kind;
                _waiting = (uint)kind < (uint)_words.Waiting.Length ? _words.Waiting[(int)kind] : Waiting(kind);
            }
            Show(_waiting);
            return;
        }
        Show(_missLeft > 0f ? _missText : null);
    }

    // A hunter the Bite button would hit now. A wild whale can be bitten too, but the line does not
    // urge it: a bitten whale turns hostile, and a player may mean to befriend it later.
    private bool InReach()
    {
        var contact = player.PTC?.colobj;
        if (player.attack == null || !player.attack.Interactable || contact == null || contact.IsDestroyed) return false;
        return contact.CompareTag(CreatureBodies.EnemyTag);
    }

    private string Waiting(NPCType kind) =>
        "Swim at the " + MissionLine.OneName(kind) + " (" + Key(InputBindings.Vertical, true) + "): the bite lands as it touches you";

    /// <summary>Misses told in whole metres up to this; farther ones are made as they come.</summary>
    public const int TabledMetres = 99;

    // PERF: every line it can say, made when the level starts (and after a rebinding), so a miss or
    // a new target makes no text; kept for the next level while the keys are the same.
    private sealed record Words(string Keys, string InReach, string[] Waiting, string[] Misses);
    private static Words? s_words;
    private Words _words = new("", "", Array.Empty<string>(), Array.Empty<string>());

    protected override void Start()
    {
        if (KeysChanged()) MakeWords();
    }

    private void MakeWords()
    {
        string keys = Key(InputBindings.Attack, true) + "\n" + Key(InputBindings.Vertical, true) + "\n" + Key(InputBindings.Horizontal, false)
                      + "\n" + Key(InputBindings.Horizontal, true) + "\n" + Key(InputBindings.Depth, false) + "\n" + Key(InputBindings.Depth, true);
        var made = s_words;
        if (made == null || made.Keys != keys)
        {
            var waiting = new string[Kinds];
            var misses = new string[Kinds * MissesPerKind];
            for (int k = 0; k < Kinds; k++)
            {
                waiting[k] = Waiting((NPCType)k);
                misses[k * MissesPerKind] = MissText(BiteMiss.TurnLeft, (NPCType)k, 0);
                misses[k * MissesPerKind + 1] = MissText(BiteMiss.TurnRight, (NPCType)k, 0);
                for (int m = 0; m <= TabledMetres; m++)
                {
                    misses[Slot(k, BiteMiss.Below, m)] = MissText(BiteMiss.Below, (NPCType)k, m);
                    misses[Slot(k, BiteMiss.Above, m)] = MissText(BiteMiss.Above, (NPCType)k, m);
                    misses[Slot(k, BiteMiss.TooFar, m)] = MissText(BiteMiss.TooFar, (NPCType)k, m);
                }
            }
            made = s_words = new Words(keys, "In reach: bite now (" + Key(InputBindings.Attack, true) + ")", waiting, misses);
        }
        _words = made;
        _inReach = made.InReach;
        _waitingKind = (NPCType)(-1);
    }

    private const int Kinds = (int)NPCType.whale + 1;
    private const int MissesPerKind = 2 + 3 * (TabledMetres + 1);

    private static int Slot(int kind, BiteMiss miss, int metres) =>
        kind * MissesPerKind + 2 + (miss == BiteMiss.Below ? 0 : miss == BiteMiss.Above ? 1 : 2) * (TabledMetres + 1) + metres;

    /// <summary>The line for a miss, from the words made at the start where they hold it.</summary>
    private string Said(BiteMiss miss, BotController? creature, float amount)
    {
        if (miss == BiteMiss.NothingNear || creature == null) return NothingNear;
        int k = (int)creature.type, m = (int)MathF.Round(amount);
        if ((uint)k >= Kinds || _words.Misses.Length == 0) return MissText(miss, creature, amount);
        if (miss == BiteMiss.TurnLeft) return _words.Misses[k * MissesPerKind];
        if (miss == BiteMiss.TurnRight) return _words.Misses[k * MissesPerKind + 1];
        return m >= 0 && m <= TabledMetres ? _words.Misses[Slot(k, miss, m)] : MissText(miss, creature, amount);
    }

    /// <summary>The words for a miss, with the key that mends it.</summary>
    public string MissText(BiteMiss miss, BotController? creature, float amount) =>
        miss == BiteMiss.NothingNear || creature == null ? NothingNear : MissText(miss, creature.type, amount);

    private string MissText(BiteMiss miss, NPCType kind, float amount)
    {
        string it = "the " + MissionLine.OneName(kind);
        int m = (int)MathF.Round(amount);
        return miss switch
        {
            BiteMiss.TurnLeft => "Missed: " + it + " is to your left. Turn left (" + Key(InputBindings.Horizontal, false) + ")",
            BiteMiss.TurnRight => "Missed: " + it + " is to your right. Turn right (" + Key(InputBindings.Horizontal, true) + ")",
            BiteMiss.Below => "Missed: " + it + " is " + m + " m below you. Dive (" + Key(InputBindings.Depth, false) + ")",
            BiteMiss.Above => "Missed: " + it + " is " + m + " m above you. Rise (" + Key(InputBindings.Depth, true) + ")",
            _ => "Missed: " + it + " is " + m + " m away. Swim closer (" + Key(InputBindings.Vertical, true) + ")",
        };
    }

    private string Key(string action, bool positive) => FirstKey.Of(Input.Map, action, positive);

    private void Show(string? words)
    {
        bool on = words != null;
        if (on && !ReferenceEquals(text.Text, words)) text.Text = words!;
        if (line.ActiveSelf != on) line.SetActive(on);
    }
}
