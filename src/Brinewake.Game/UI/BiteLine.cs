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
        if (KeysChanged())
        {
            _inReach = "In reach: bite now (" + Key(InputBindings.Attack, true) + ")";
            _waitingKind = (NPCType)(-1);
        }
        if (aim.MissCount != _seenMisses)
        {
            _seenMisses = aim.MissCount;
            _missText = MissText(aim.Miss, aim.MissCreature, aim.MissAmount);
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
                _waiting = "Swim at the " + MissionLine.OneName(kind) + " (" + Key(InputBindings.Vertical, true) + "): the bite lands as it touches you";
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

    /// <summary>The words for a miss, with the key that mends it.</summary>
    public string MissText(BiteMiss miss, BotController? creature, float amount)
    {
        if (miss == BiteMiss.NothingNear || creature == null) return NothingNear;
        string it = "the " + MissionLine.OneName(creature.type);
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
