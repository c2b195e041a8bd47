/*
 * These tests drive the player's contact actions (bite, eat, recruit, make a baby) and check the
 * buttons, messages, counters and bodies that result. Each test builds its own CreaturesStage,
 * adds creatures, steps once so they are running, and usually reports a contact through Touch.
 * CatEvents then reads that contact and refreshes the buttons, and PlayerFood, PlayerAttack or
 * MakeBaby acts on it. Eating is split: PlayerFood only starts it, and the next CatEvents applies
 * it. Player level and gold live in the static StaticData, so they outlast a stage and tests set
 * or read them beforehand.
 */
using System.Numerics;
using Brinewake.Engine;
using Brinewake.Game;

namespace Brinewake.Game.Tests;

public sealed class ActionsTests
{
    /// <summary>
    /// Females use these three texts and males the Pod texts below. Assert.Equal compares them with
    /// the label character for character, so any change to wording or spacing must be made in the
    /// game and here together.
    /// </summary>
    private const string Baby10 = "You must be at least 10 level to to make a baby";
    private const string Baby15 = "You must be at least 15 level to make a baby";
    private const string Baby20 = "You must be at least 20 level to make a baby";
    private const string Pod5 = "You must be at least 5 level to recruit new whale to your herd";
    private const string Pod10 = "You must be at least 10 level to recruit new whale to your herd";
    private const string Pod15 = "You must be at least 15 level to recruit new whale to your herd";

    // male, player level, babies, recruits -> message (null: the action button is offered)
    public static TheoryData<bool, int, int, int, string?> Gates => new()
    {
        { false, 1, 0, 0, Baby10 },
        { false, 9, 0, 0, Baby10 },
        { false, 10, 0, 0, null },
        { false, 10, 1, 0, Baby15 },
        { false, 14, 1, 0, Baby15 },
        { false, 15, 1, 0, null },
        { false, 15, 2, 0, Baby20 },
        { false, 19, 5, 0, Baby20 },
        { false, 20, 5, 0, null },
        { false, 9, 0, 3, Baby10 },
        { true, 4, 0, 0, Pod5 },
        { true, 5, 0, 0, null },
        { true, 5, 1, 0, null },
        { true, 9, 0, 1, Pod10 },
        { true, 10, 0, 1, null },
        { true, 10, 0, 2, Pod15 },
        { true, 14, 0, 3, Pod15 },
        { true, 15, 0, 3, null },
    };

    /// <summary>
    /// The required level depends on how many the player already has. For a female it is 10 with no
    /// babies, 15 with one and 20 from two up; for a male it is 5, 10 and 15 by recruits. The rows
    /// also cross the counts: a male at level 5 with one baby still passes, and three recruits
    /// leave a female's first gate at 10.
    /// </summary>
    [Theory]
    [MemberData(nameof(Gates))]
    public void The_level_gates_show_the_first_matching_requirement_or_offer_the_action(bool male, int level, int babies, int recruits, string? message)
    {
        var s = new CreaturesStage();
        var whale = CreatureBodies.WildWhale(s.Rt, new Vector3(0, 20, 5), 0f);
        s.Step();
        // Set after the first step, so nothing that step does to the whale can replace the row's
        // value before CatEvents reads it.
        whale.male = male;
        StaticData.PlayerLevel = level;
        s.Pc.childs_count = babies;
        s.Pc.pod_count = recruits;
        // With this flag false the text would be filled in but its object would stay hidden, and
        // the visibility check for the failing rows could not pass.
        s.Pc.mission_text_shown = true;
        // Cleared so that a matching message must have been written by the contact handling that
        // follows.
        s.NeedLevel.Text = "";
        s.Touch(whale.GameObject);
        s.Pc.CatEvents();

        var action = male ? s.BtnPod : s.BtnBaby;
        string where = $"male {male}, level {level}, babies {babies}, recruits {recruits}";
        // Biting has no level gate: the attack button is live in every row, whether or not the
        // other action is offered.
        Assert.True(s.Attack.Interactable, where);
        if (message == null)
        {
            Assert.True(action.ActiveSelf, $"no action button for {where}");
        }
        else
        {
            Assert.False(action.ActiveSelf, $"action button shown for {where}");
            Assert.Equal(message, s.NeedLevel.Text);
            Assert.True(s.NeedLevel.GameObject.ActiveSelf, where);
        }
    }

    /// <summary>
    /// Level 5 with no recruits is enough for a male in the gate table, so the missing recruit
    /// button here comes from agressive and not from the level.
    /// </summary>
    [Fact]
    public void A_hostile_wild_whale_can_be_bitten_but_not_recruited()
    {
        var s = new CreaturesStage();
        var whale = CreatureBodies.WildWhale(s.Rt, new Vector3(0, 20, 5), 0f);
        s.Step();
        whale.male = true;
        whale.agressive = true;
        StaticData.PlayerLevel = 5;
        s.Touch(whale.GameObject);
        s.Pc.CatEvents();
        Assert.False(s.BtnPod.ActiveSelf);
        Assert.True(s.Attack.Interactable);
    }

    /// <summary>
    /// The text and its visibility are decided separately. At level 1 the male gate fails and the
    /// message is written, but its object stays inactive while mission_text_shown is false.
    /// </summary>
    [Fact]
    public void The_requirement_message_waits_for_the_tutorial_mission_slide()
    {
        var s = new CreaturesStage();
        var whale = CreatureBodies.WildWhale(s.Rt, new Vector3(0, 20, 5), 0f);
        s.Step();
        whale.male = true;
        StaticData.PlayerLevel = 1;
        s.Pc.mission_text_shown = false;
        s.Touch(whale.GameObject);
        s.Pc.CatEvents();
        Assert.Equal(Pod5, s.NeedLevel.Text);
        Assert.False(s.NeedLevel.GameObject.ActiveSelf);
    }

    // A plankton cloud just ahead of the whale, touched and its contact handled once.
    private static BotController TouchedCloud(CreaturesStage s)
    {
        var cloud = CreatureBodies.Plankton(s.Rt, new Vector3(0, 20, 2), 0f);
        s.Step();
        s.Touch(cloud.GameObject);
        // This first pass offers the food button for the cloud; callers then start from a contact
        // that has been handled but not eaten.
        s.Pc.CatEvents();
        return cloud;
    }

    /// <summary>
    /// The stage starts at health 100, energy 50 and food 50, so one cloud gives 105, 55 and 60.
    /// </summary>
    [Fact]
    public void Eating_adds_5_health_5_energy_10_food_plays_the_sound_pays_counts_and_removes_the_food()
    {
        var s = new CreaturesStage();
        var cloud = TouchedCloud(s);
        var reports = new List<NPCType>();
        cloud.OnDeath += reports.Add;
        Assert.True(s.BtnFood.ActiveSelf);
        Assert.False(s.Attack.Interactable);

        // Gold is static and may carry over from another test, so the reward is checked as a
        // difference of 20 and not as a total.
        int gold = StaticData.GoldCurrent;
        s.Pc.PlayerFood();
        // The press alone only sets the animation state and the eating timer; the gains are
        // checked after the next CatEvents.
        Assert.Equal(3, s.Pc.animstate);
        Assert.Equal(1f, s.Pc.eatf);
        s.Pc.CatEvents();
        Assert.Equal((105, 55, 60), (s.Pc.healthCurrent, s.Pc.energyCurrent, s.Pc.foodCurrent));
        Assert.Equal(1, s.Played("soundEat"));
        Assert.Equal(new[] { NPCType.fish }, reports);
        Assert.Equal(gold + 20, StaticData.GoldCurrent);
        Assert.False(s.BtnFood.ActiveSelf);
        s.Step();
        Assert.True(cloud.GameObject.IsDestroyed);

        // The removed food no longer counts as the contact: nothing is eaten twice.
        s.Pc.CatEvents();
        Assert.Equal(105, s.Pc.healthCurrent);
        Assert.False(s.BtnFood.ActiveSelf);
    }

    /// <summary>
    /// PlayerAttack starts its timer first, so PlayerFood leaves eatf at 0 and the following
    /// CatEvents has no meal to apply.
    /// </summary>
    [Fact]
    public void Pressing_eat_while_an_attack_runs_does_nothing()
    {
        var s = new CreaturesStage();
        var cloud = TouchedCloud(s);
        s.Pc.PlayerAttack();
        s.Pc.PlayerFood();
        Assert.Equal(0f, s.Pc.eatf);
        s.Pc.CatEvents();
        Assert.Equal(100, s.Pc.healthCurrent);
        Assert.False(cloud.GameObject.IsDestroyed);
    }

    [Fact]
    public void Food_that_stopped_being_the_contact_before_the_bite_is_not_eaten()
    {
        var s = new CreaturesStage();
        var cloud = TouchedCloud(s);
        s.Pc.PlayerFood();
        // The contact ends between the press and the bite, which shows that CatEvents looks at the
        // current contact and not at the one present when eating began.
        s.Ptc.OnTriggerExit(cloud.GameObject.GetComponent<Collider>()!);
        s.Pc.CatEvents();
        Assert.Equal(100, s.Pc.healthCurrent);
        Assert.False(cloud.GameObject.IsDestroyed);
        Assert.Equal(PlayerTriggerCollider.NullTag, s.Ptc.coltag);
        Assert.Null(s.Ptc.colobj);
    }

    [Fact]
    public void An_attack_with_energy_0_never_takes_energy_below_0()
    {
        var s = new CreaturesStage(seed: 5);
        int drops = 0;
        for (int i = 0; i < 60; i++)
        {
            // A running attack makes PlayerAttack return without effect, so the timer is cleared
            // before each press in the loop.
            s.Pc.attackf = 0f;
            s.Pc.energyCurrent = 0;
            s.Pc.PlayerAttack();
            Assert.Equal(0, s.Pc.energyCurrent);
            s.Pc.attackf = 0f;
            // The second press starts from 10, where a drop to 9 shows that the energy cost was
            // drawn; from 0 the same draw would be invisible.
            s.Pc.energyCurrent = 10;
            s.Pc.PlayerAttack();
            if (s.Pc.energyCurrent == 9) drops++;
        }
        // About one attack in three draws the 2 that costs energy.
        Assert.InRange(drops, 8, 35);
    }

    /// <summary>
    /// The shark has 20 health left after the first bite and dies on the second. Four presses give
    /// three punch sounds, because the one made during a running attack is ignored, and OnDeath
    /// fires once although the last press comes after the death.
    /// </summary>
    [Fact]
    public void An_attack_bites_the_contact_for_attack_damage_lunges_and_never_kills_a_body_twice()
    {
        var s = new CreaturesStage();
        var shark = CreatureBodies.Shark(s.Rt, new Vector3(0, 20, 3), 0f, hostile: false);
        s.Step();
        int reports = 0;
        shark.OnDeath += _ => reports++;
        s.Touch(shark.GameObject);
        s.Pc.attackSpeed = 2f;
        s.Pc.PlayerAttack();
        Assert.Equal(20, shark.healthCurrent);
        Assert.Equal(2, s.Pc.animstate);
        // With attackSpeed 2 the timer starts at 0.5, so a higher speed means a shorter wait
        // before the next bite.
        Assert.Equal(0.5f, s.Pc.attackf);
        Assert.Equal(1, s.Played("soundPunch"));
        var v = s.Player.GetComponent<Rigidbody>()!.Velocity;
        // The lunge is 20 units per second along the player's forward direction; the small
        // tolerance absorbs floating-point rounding.
        Assert.True(Vector3.Distance(v, s.Player.Transform.Forward * 20f) < 1e-4f, $"lunge velocity {v}");

        s.Pc.PlayerAttack(); // still attacking: ignored
        Assert.Equal(20, shark.healthCurrent);
        s.Pc.attackf = 0f;
        s.Pc.PlayerAttack();
        Assert.True(shark.isded);
        s.Pc.CatEvents();
        Assert.False(s.Attack.Interactable);
        s.Pc.attackf = 0f;
        s.Pc.PlayerAttack();
        // No step runs between the kill and the last press, so this covers a press made right
        // after the death.
        Assert.Equal(1, reports);
        Assert.Equal(3, s.Played("soundPunch"));
    }

    /// <summary>
    /// Three contacts are tried in turn: none, a live orca, then an ally that replaces it. The
    /// button must follow the latest one and switch off again for the ally.
    /// </summary>
    [Fact]
    public void The_attack_button_is_pressable_only_while_a_live_enemy_or_wild_whale_is_the_contact()
    {
        var s = new CreaturesStage();
        var orca = CreatureBodies.Orca(s.Rt, new Vector3(0, 20, 3), 0f, hostile: false);
        var ally = s.Rt.CreateObject("friend");
        ally.Tag = "ally";
        s.Step();
        s.Pc.CatEvents();
        Assert.False(s.Attack.Interactable);
        s.Touch(orca.GameObject);
        s.Pc.CatEvents();
        Assert.True(s.Attack.Interactable);
        s.Touch(ally);
        s.Pc.CatEvents();
        Assert.False(s.Attack.Interactable);
    }

    /// <summary>
    /// Here the contact comes from the engine's own trigger detection as the player moves, not from
    /// Touch. This covers the link between the collider and the remembered creature.
    /// </summary>
    [Fact]
    public void The_trigger_volume_remembers_the_creature_it_swims_into_and_forgets_it_when_it_leaves()
    {
        var s = new CreaturesStage();
        var sensor = s.Ptc.GameObject.AddComponent<SphereCollider>();
        sensor.IsTrigger = true;
        sensor.Radius = 3f;
        var shark = CreatureBodies.Shark(s.Rt, new Vector3(0, 20, 30), 0f, hostile: false);
        s.Step(2);
        Assert.Null(s.Ptc.colobj);

        // This puts the player 4 units short of where the shark was placed; the later move to z
        // -30 puts 60 units between them.
        s.Player.Transform.Position = new Vector3(0, 20, 26);
        s.Step(2);
        Assert.Same(shark.GameObject, s.Ptc.colobj);
        Assert.Equal("enemy", s.Ptc.coltag);

        s.Player.Transform.Position = new Vector3(0, 20, -30);
        s.Step(2);
        Assert.Null(s.Ptc.colobj);
        // After a contact ends the tag is the text "null", the same as NullTag, while before any
        // contact it is a real null reference. Code that tests coltag has to handle both.
        Assert.Equal("null", s.Ptc.coltag);
    }

    /// <summary>
    /// Several contacts can be open at once and the newest is current. Ending an older one must not
    /// clear the current one, and when the current one is eaten the contact falls back to a
    /// creature that has not left.
    /// </summary>
    [Fact]
    public void Leaving_a_cloud_beside_a_shark_keeps_the_shark_and_eating_a_cloud_hands_the_contact_to_the_shark()
    {
        var s = new CreaturesStage();
        var shark = CreatureBodies.Shark(s.Rt, new Vector3(0, 20, 40), 0f, hostile: false);
        var cloud = CreatureBodies.Plankton(s.Rt, new Vector3(0, 20, 60), 0f);
        var other = CreatureBodies.Plankton(s.Rt, new Vector3(0, 20, 80), 0f);
        s.Step();
        s.Touch(cloud.GameObject);
        s.Touch(shark.GameObject);
        s.Ptc.OnTriggerExit(cloud.GameObject.GetComponent<Collider>()!);
        Assert.Same(shark.GameObject, s.Ptc.colobj);
        Assert.Equal("enemy", s.Ptc.coltag);

        s.Touch(other.GameObject);
        s.Pc.CatEvents();
        s.Pc.PlayerFood();
        s.Pc.CatEvents();
        // The eaten cloud is checked as destroyed after this step, and by then the contact must
        // have moved to the shark.
        s.Step();
        Assert.True(other.GameObject.IsDestroyed);
        Assert.Same(shark.GameObject, s.Ptc.colobj);
        s.Pc.CatEvents();
        Assert.True(s.Attack.Interactable);
    }

    [Fact]
    public void Untagged_contacts_are_ignored_and_a_car_kills_the_whale_at_once()
    {
        var s = new CreaturesStage();
        var rock = s.Rt.CreateObject("rock");
        s.Touch(rock);
        Assert.Null(s.Ptc.colobj);
        Assert.Null(s.Ptc.coltag);

        var car = s.Rt.CreateObject("car");
        car.Tag = "car";
        s.Touch(car);
        Assert.Equal("car", s.Ptc.coltag);
        // Health is already 0 when Touch returns; no CatEvents call is needed for the car to kill.
        Assert.Equal(0, s.Pc.healthCurrent);
    }

    /// <summary>
    /// The panel has three icon slots and all are lit, so a fourth recruit has no slot. The count
    /// must still rise to 4 without indexing past the array.
    /// </summary>
    [Fact]
    public void Recruiting_a_fourth_male_adds_it_to_the_herd_and_leaves_the_full_panel_as_it_is()
    {
        var s = new CreaturesStage();
        var panel = Panel(s, podIcons: 3);
        var whale = CreatureBodies.WildWhale(s.Rt, new Vector3(0, 20, 4), 0f);
        s.Step();
        whale.male = true;
        // Level 20 clears the male gate of 15 that applies from two recruits up, so the button is
        // offered.
        StaticData.PlayerLevel = 20;
        s.Pc.pod_count = 3;
        s.Touch(whale.GameObject);
        s.Pc.CatEvents();
        Assert.True(s.BtnPod.ActiveSelf);

        s.Pc.MakeBaby();
        var go = whale.GameObject;
        Assert.Equal("ally", go.Tag);
        Assert.Equal("ally", s.Ptc.coltag);
        Assert.True(go.GetComponent<allyScript>()!.isAlly);
        Assert.False(s.BtnPod.ActiveSelf);
        Assert.Equal(4, s.Pc.pod_count);
        // The tag, the ally flag and the count change at once, but the BotController is checked as
        // gone only after a step.
        s.Step();
        Assert.Null(go.GetComponent<BotController>());
        Assert.All(panel.pod, icon => Assert.True(icon.ActiveSelf));
        // A first recruit into an empty panel hides this message, so finding it still active shows
        // that the full panel was skipped.
        Assert.True(panel.message_pod!.GameObject.ActiveSelf, "the full panel was touched");
    }

    [Fact]
    public void The_first_recruit_shows_the_first_pod_icon_and_hides_the_message()
    {
        var s = new CreaturesStage();
        var panel = Panel(s, podIcons: 0);
        var whale = CreatureBodies.WildWhale(s.Rt, new Vector3(0, 20, 4), 0f);
        s.Step();
        whale.male = true;
        s.Touch(whale.GameObject);
        // MakeBaby serves both sexes: a male is recruited, while a female gives a baby. It is
        // called here without CatEvents, so the button plays no part.
        s.Pc.MakeBaby();
        Assert.Equal(new[] { true, false, false }, Array.ConvertAll(panel.pod, i => i.ActiveSelf));
        Assert.False(panel.message_pod!.GameObject.ActiveSelf);
        Assert.True(panel.message_herd!.GameObject.ActiveSelf);
        Assert.Equal(1, s.Pc.pod_count);
    }

    [Fact]
    public void A_female_gives_one_baby_at_the_whale_under_the_herd_parent_and_is_then_left_alone()
    {
        var s = new CreaturesStage();
        var panel = Panel(s, podIcons: 0);
        // The parent is moved off the origin so that world and local placement give different
        // results.
        var herd = s.Rt.CreateObject("herd", new Vector3(10, 0, 0));
        s.Pc.ally_parent = herd.Transform;
        s.Pc.ally_prefub = CreatureBodies.BabyTemplate();
        var female = CreatureBodies.WildWhale(s.Rt, new Vector3(0, 20, 4), 0f);
        s.Step();
        female.male = false;
        StaticData.PlayerLevel = 10;
        s.Touch(female.GameObject);
        s.Pc.CatEvents();
        Assert.True(s.BtnBaby.ActiveSelf);

        s.Pc.MakeBaby();
        Assert.True(female.baby_created);
        Assert.False(s.BtnBaby.ActiveSelf);
        Assert.Equal(1, s.Pc.childs_count);
        Assert.Equal(1, herd.Transform.ChildCount);
        var baby = herd.Transform.GetChild(0);
        // The baby appears at world offset (2, 0, -2) from the female's (0, 20, 4). Had (2, 20, 2)
        // been used as a local position under the herd parent, it would show as (12, 20, 2).
        Assert.True(Vector3.Distance(baby.Position, new Vector3(2, 20, 2)) < 1e-4f, $"baby at {baby.Position}");
        Assert.True(panel.herd[0].ActiveSelf);
        s.Step();
        Assert.Equal(new Vector3(0.6f), baby.LocalScale);

        // Touching her again changes nothing and shows no message.
        s.BtnBaby.SetActive(false);
        // Button and text are reset by hand so that any change must come from the next CatEvents.
        // With one baby at level 10 the gate would show the level 15 message, so an empty text
        // proves that baby_created stops the check first.
        s.NeedLevel.Text = "";
        s.Pc.CatEvents();
        Assert.False(s.BtnBaby.ActiveSelf);
        Assert.Equal("", s.NeedLevel.Text);
    }

    /// <summary>
    /// Builds a statistics panel with the first podIcons pod icons lit and the herd icons dark,
    /// then hands it to the player. The icons are separate objects and ActiveSelf reads their own
    /// flag, so the inactive holder does not affect the checks.
    /// </summary>
    private static StatisticBox Panel(CreaturesStage s, int podIcons)
    {
        var holder = s.Rt.CreateObject("statistic");
        holder.SetActive(false);
        var panel = holder.AddComponent<StatisticBox>();
        panel.pod = new GameObject[3];
        panel.herd = new GameObject[3];
        for (int i = 0; i < 3; i++)
        {
            panel.pod[i] = s.Rt.CreateObject("pod" + i);
            panel.pod[i].SetActive(i < podIcons);
            panel.herd[i] = s.Rt.CreateObject("herd" + i);
            panel.herd[i].SetActive(false);
        }
        panel.message_pod = s.Rt.CreateObject("message_pod").AddComponent<UIText>();
        panel.message_herd = s.Rt.CreateObject("message_herd").AddComponent<UIText>();
        s.Pc.statistic = panel;
        return panel;
    }
}
