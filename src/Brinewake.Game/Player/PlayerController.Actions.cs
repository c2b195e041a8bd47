using System.Numerics;
using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>
/// What the whale does with what it touches: the contact decides each frame which action buttons are
/// offered (eat, attack, recruit a male wild whale, make a baby with a female) and whether a level
/// requirement shows; the buttons then eat, bite, recruit or breed.
/// </summary>
public sealed partial class PlayerController
{
    public const string MessageBaby10 = "You must be at least 10 level to to make a baby";
    public const string MessageBaby15 = "You must be at least 15 level to make a baby";
    public const string MessageBaby20 = "You must be at least 20 level to make a baby";
    public const string MessagePod5 = "You must be at least 5 level to recruit new whale to your herd";
    public const string MessagePod10 = "You must be at least 10 level to recruit new whale to your herd";
    public const string MessagePod15 = "You must be at least 15 level to recruit new whale to your herd";

    /// <summary>Babies made so far; each baby counts, so the later baby gates apply.</summary>
    public int childs_count;
    /// <summary>Whales recruited so far; each recruit counts, so the later recruit gates apply.</summary>
    public int pod_count;
    /// <summary>The baby whale; carries an <see cref="allyScript"/>.</summary>
    public Template? ally_prefub;
    public Transform? ally_parent;
    public UIText? need_lvl_text;
    /// <summary>Lunge speed factor of an attack.</summary>
    public float attackSpeed = 1f;
    public PlayerTriggerCollider? PTC;
    public UIButton? attack;
    public GameObject? btnFood, btnBaby, btnPod;
    public StatisticBox? statistic;

    /// <summary>Raised when a press of the bite button hurts a creature, after the damage is dealt.</summary>
    public event Action<BotController>? BiteLanded;

    private static bool Exists(GameObject? o) => o != null && !o.IsDestroyed;

    private BotController? ContactCreature()
    {
        var o = PTC?.colobj;
        return Exists(o) ? o!.GetComponent<BotController>() : null;
    }

    partial void HandleContact() => CatEvents();

    /// <summary>
    /// Whether a press of the bite button now would land on <paramref name="creature"/>: it is the
    /// remembered contact and the contact handling has lit the button for it. Both are read as they
    /// stand, so the answer holds whether a creature asks before or after this frame's handling.
    /// </summary>
    public bool CanBite(GameObject creature) =>
        attack != null && attack.Interactable && PTC?.colobj == creature && !creature.IsDestroyed;

    /// <summary>Contact handling, once per frame of play.</summary>
    public void CatEvents()
    {
        var colobj = PTC?.colobj;
        var coltag = PTC?.coltag;
        var c = ContactCreature();

        if (coltag == "food" && Exists(colobj))
        {
            btnFood?.SetActive(true);
            btnBaby?.SetActive(false);
            btnPod?.SetActive(false);
            if (attack != null) attack.Interactable = false;
            HideLevelMessage();
            if (eatf > 0.2f)
            {
                healthCurrent += 5;
                energyCurrent += 5;
                foodCurrent += 10;
                SoundPlay("soundEat");
                colobj!.SendMessage("TryEat");
                Runtime.Destroy(colobj);
                btnFood?.SetActive(false);
            }
            return;
        }

        if (coltag == "botwhale" && c != null && !c.isded)
        {
            if (c.baby_created) return;
            if (attack != null) attack.Interactable = true;
            btnFood?.SetActive(false);
            ApplyLevelGates(c);
            return;
        }

        if (attack != null) attack.Interactable = coltag == "enemy" && c != null && !c.isded;
        btnFood?.SetActive(false);
        btnBaby?.SetActive(false);
        btnPod?.SetActive(false);
        HideLevelMessage();
    }

    /// <summary>The level a player needs before recruiting or breeding, first matching row first.</summary>
    internal static string? LevelRequirement(bool male, int level, int childs, int pods)
    {
        if (!male)
        {
            if (level <= 9) return MessageBaby10;
            if (level <= 14 && childs >= 1) return MessageBaby15;
            if (level <= 19 && childs >= 2) return MessageBaby20;
            return null;
        }
        if (level < 5) return MessagePod5;
        if (level <= 9 && pods >= 1) return MessagePod10;
        if (level <= 14 && pods >= 2) return MessagePod15;
        return null;
    }

    private void ApplyLevelGates(BotController c)
    {
        var button = c.male ? btnPod : btnBaby;
        var message = LevelRequirement(c.male, StaticData.PlayerLevel, childs_count, pod_count);
        if (message != null)
        {
            if (need_lvl_text != null)
            {
                need_lvl_text.Text = message;
                if (mission_text_shown) need_lvl_text.GameObject.SetActive(true);
            }
            button?.SetActive(false);
            return;
        }
        button?.SetActive(!c.agressive);
    }

    // The requirement only means something while a wild whale is the contact.
    private void HideLevelMessage()
    {
        if (need_lvl_text != null && need_lvl_text.GameObject.ActiveSelf) need_lvl_text.GameObject.SetActive(false);
    }

    /// <summary>The eat button: starts an eating action; the next contact handling eats the food.</summary>
    public void PlayerFood()
    {
        if (btnFood == null || !btnFood.ActiveSelf || eatf != 0f || attackf != 0f) return;
        animstate = (int)Motion.Eating;
        eatf = eattimer;
    }

    /// <summary>The attack button: bites whatever the trigger volume remembers, and lunges.</summary>
    public void PlayerAttack()
    {
        if (eatf != 0f || attackf != 0f) return;
        if (Random.Range(1, 4) == 2) energyCurrent -= 1;
        if (energyCurrent < 0) energyCurrent = 0;
        attackf = attacktimer;
        if (attacktimer > 0.2f)
        {
            // A body already dead is not killed twice (that would pay and count it again).
            var c = ContactCreature();
            if (c != null && !c.isded)
            {
                c.healthCurrent = c.healthCurrent - attack_damage;
                BiteLanded?.Invoke(c);
            }
            SoundPlay("soundPunch");
        }
        animstate = (int)Motion.Attacking;
        if (player != null && Body is { } body) body.Velocity = player.Transform.Forward * (10f * attackSpeed);
    }

    /// <summary>The recruit and baby buttons: a male joins the herd, a female gives a baby.</summary>
    public void MakeBaby()
    {
        var c = ContactCreature();
        if (c == null) return;
        var whale = c.GameObject;
        bool male = c.male;
        if (male)
        {
            var ally = whale.AddComponent<allyScript>();
            ally.isAlly = true;
            whale.Tag = "ally";
            if (PTC != null) PTC.coltag = "ally";
            Runtime.Destroy(c);
            btnPod?.SetActive(false);
            pod_count++;
        }
        else
        {
            c.baby_created = true;
            if (ally_prefub != null && player != null)
                Runtime.Instantiate(ally_prefub, player.Transform.Position + new Vector3(2f, 0f, 2f), Quaternion.Identity, ally_parent);
            btnBaby?.SetActive(false);
            childs_count++;
        }

        if (statistic == null) return;
        var icons = male ? statistic.pod : statistic.herd;
        var message = male ? statistic.message_pod : statistic.message_herd;
        for (int i = 0; i < 3 && i < icons.Length; i++)
        {
            if (icons[i] == null || icons[i].ActiveSelf) continue;
            message?.GameObject.SetActive(false);
            icons[i].SetActive(true);
            break;
        }
    }
}
