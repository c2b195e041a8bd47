/*
 * Plays missions in a full game scene to check which creatures the sea holds, where they start,
 * and what eating, biting, recruiting and having a baby do. Each test starts a GameHost and steps
 * it before looking up creatures through Creatures. Contact comes from placing the whale beside a
 * creature and stepping, after which the matching button can be pressed. Results are read from the
 * game state, StaticData and the scene's objects.
 */
using System.Numerics;
using Brinewake.Engine;
using Brinewake.Game;

namespace Brinewake.Game.Tests;

public sealed class CreaturesSceneTests
{
    private static List<BotController> Creatures(GameHost host, NPCType type)
    {
        var list = new List<BotController>();
        foreach (var b in host.Runtime.FindObjectsOfType<BotController>())
            if (b.type == type) list.Add(b);
        return list;
    }

    /// <summary>
    /// Each minimum is checked on its own, so a failure names the kind that is short. Fish are
    /// exempt from the health indicator, and orcas, bears and sharks share the tag "enemy".
    /// </summary>
    [Fact]
    public void The_sea_holds_enough_of_every_kind_for_the_largest_mission_each_with_a_head_and_a_health_indicator()
    {
        var host = GameHost.StartGame(mission: 15);
        host.Step();
        var needs = new Dictionary<NPCType, int> { [NPCType.fish] = 20, [NPCType.orca] = 17, [NPCType.bear] = 15, [NPCType.shark] = 12, [NPCType.whale] = 4 };
        foreach (var (type, least) in needs)
        {
            var all = Creatures(host, type);
            Assert.True(all.Count >= least, $"{all.Count} of {type}, need {least}");
            foreach (var b in all)
            {
                Assert.NotNull(b.head);
                if (type != NPCType.fish) Assert.NotNull(b.GameObject.GetComponentInChildren<HealthIndicator>());
                string tag = type switch { NPCType.fish => "food", NPCType.whale => "botwhale", _ => "enemy" };
                Assert.Equal(tag, b.GameObject.Tag);
            }
        }
        var whales = Creatures(host, NPCType.whale);
        // Both sexes must be present: the male is the one that can be recruited and the female the
        // one that can have a baby.
        Assert.Contains(whales, w => w.male);
        Assert.Contains(whales, w => !w.male);
    }

    [Fact]
    public void Some_sharks_and_orcas_start_hostile_far_from_the_whale_and_bears_stand_on_floes_at_the_surface()
    {
        var host = GameHost.StartGame(mission: 3);
        host.Step();
        var start = host.WhalePosition;
        foreach (var type in new[] { NPCType.shark, NPCType.orca })
        {
            var hostile = Creatures(host, type).FindAll(b => b.agressive);
            Assert.True(hostile.Count >= 2, $"{hostile.Count} hostile {type}");
            // Measured from the whale's position after the first step, in all three dimensions.
            Assert.All(hostile, b => Assert.True(Vector3.Distance(b.Transform.Position, start) > 80f, $"hostile {type} at {b.Transform.Position}"));
        }
        foreach (var bear in Creatures(host, NPCType.bear))
        {
            var p = bear.Transform.Position;
            Assert.InRange(p.Y, GameScene.SeaLevel, GameScene.SeaLevel + 1f);
        }
        Assert.True(host.Runtime.FindAllWithTag("food").Count >= 20);
    }

    /// <summary>
    /// Each start point is tried at two heights, because creatures near the surface and deeper down
    /// could reach a waiting whale differently.
    /// </summary>
    [Theory]
    [InlineData(0, 39.5f)]
    [InlineData(1, 39.5f)]
    [InlineData(0, 20f)]
    [InlineData(1, 20f)]
    public void A_new_whale_that_waits_at_either_start_point_is_left_alone_for_its_first_half_minute(int levelCurrent, float depth)
    {
        var store = PersistentStore.InMemory();
        // The start point follows from LevelCurrent, so it has to be in the store before the game
        // starts.
        store.SetInt("LevelCurrent", levelCurrent);
        var host = GameHost.StartGame(mission: 1, store: store);
        host.Step();
        var start = host.WhalePosition;
        foreach (var b in host.Runtime.FindObjectsOfType<BotController>())
        {
            if (b.type is NPCType.fish or NPCType.whale) continue;
            // Height is dropped from both points, so a hunter straight below the start counts as
            // distance 0 rather than as far away.
            float d = Vector3.Distance(b.Transform.Position with { Y = 0 }, start with { Y = 0 });
            Assert.True(d >= SeaLife.CalmRadius, $"{b.type} {d:F0} units from the start at {start}");
        }

        // SetDepth takes a world height, not a distance below the surface: other tests pass it a
        // creature's Y.
        host.SetDepth(depth);
        host.StepSeconds(30f);
        Assert.Equal(GameManager.GameState.Play, host.Gm.gameState);
        // Health must be exactly 40, so even one small bite in the 30 seconds fails the test.
        Assert.True(host.Player.healthCurrent == 40, $"health {host.Player.healthCurrent} after 30 s at {start}, depth {depth}");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_new_whale_that_swims_straight_ahead_from_either_start_point_meets_a_plankton_cloud_without_diving(int levelCurrent)
    {
        var store = PersistentStore.InMemory();
        store.SetInt("LevelCurrent", levelCurrent);
        var host = GameHost.StartGame(mission: 1, store: store);
        host.Step();
        var start = host.WhalePosition;
        host.SetStick(0f, 1f);
        var eat = host.Player.btnFood!;
        // Stepping ends as soon as the eat button appears, so the height checked below is the
        // whale's height at the moment of contact.
        bool offered = host.StepUntil(() => eat.ActiveSelf, 4f);
        Assert.True(offered, $"no cloud to eat within 4 s straight ahead of {start}; the whale got to {host.WhalePosition}");
        Assert.True(host.WhalePosition.Y >= GameScene.SeaLevel - 2f, $"the whale left the surface: {host.WhalePosition}");
    }

    [Fact]
    public void Swimming_into_a_plankton_cloud_offers_eat_and_eating_it_wins_mission_1()
    {
        var host = GameHost.StartGame(mission: 1);
        host.Step();
        var cloud = Creatures(host, NPCType.fish)[0];
        // Stops 3 units short of the cloud along Z; SetDepth then brings the whale to the cloud's
        // height, and two frames let the contact and its button appear.
        host.Player.player.Transform.Position = cloud.Transform.Position - new Vector3(0, 0, 3);
        host.SetDepth(cloud.Transform.Position.Y);
        host.Step(2);
        Assert.Same(cloud.GameObject, host.Player.PTC!.colobj);
        Assert.True(host.Object("btnFood").ActiveSelf);
        // Food is offered for eating only, so the bite button must stay off during this contact.
        Assert.False(host.Player.attack!.Interactable);
        int gold = StaticData.GoldCurrent;
        Assert.True(host.Press("btnFood"));
        host.Step();
        Assert.Equal(GameManager.GameState.Win, host.Gm.gameState);
        Assert.True(cloud.GameObject.IsDestroyed);
        // The gain is 120 in two sums, whereas the mission 2 test below expects the creature's pay
        // alone.
        Assert.Equal(gold + 20 + 100, StaticData.GoldCurrent);
        Assert.Contains("soundEat", host.Audio.Played);
        Assert.Contains("soundWin", host.Audio.Played);
    }

    [Fact]
    public void A_mission_won_with_health_above_the_bar_maximum_carries_the_bar_maximum()
    {
        var host = GameHost.StartGame(mission: 1);
        host.Step();
        var pc = host.Player;
        // With a maximum of 120 and health of 150, the next step must cap the bar at 120. Winning
        // must then carry that 120 on, not the raw 150.
        pc.barHealth.SetMax(120);
        pc.healthCurrent = 150;
        host.Step();
        Assert.Equal(120, pc.barHealth.pcur);
        var cloud = Creatures(host, NPCType.fish)[0];
        // Sends the eat message straight to the cloud, which wins mission 1 without swimming there
        // or pressing a button.
        cloud.GameObject.SendMessage("TryEat");
        Assert.Equal(GameManager.GameState.Win, host.Gm.gameState);
        Assert.Equal(120, host.Gm.playerInfo.PHEALTH);
    }

    [Fact]
    public void Biting_an_orca_three_times_kills_it_counts_it_for_mission_2_and_pays_its_45_gold()
    {
        var host = GameHost.StartGame(mission: 2);
        host.Step();
        // Picks a calm orca so that the check after the first bite proves the bite itself made it
        // hostile.
        var orca = Creatures(host, NPCType.orca).Find(o => !o.agressive)!;
        int gold = StaticData.GoldCurrent;
        for (int bite = 0; bite < 3; bite++)
        {
            // Back at the orca (it swims on between bites, and the lunge carries the whale away).
            var whale = host.Player.player.Transform;
            // Four units back along the whale's own forward direction leaves the orca straight
            // ahead of it, whichever way the last lunge turned the whale.
            whale.Position = orca.Transform.Position - whale.Forward * 4f;
            host.SetDepth(orca.Transform.Position.Y);
            host.Step(2);
            Assert.True(host.Player.attack!.Interactable, $"bite {bite}: contact {host.Player.PTC!.coltag}");
            Assert.True(host.Press("AttackButton"), $"bite {bite} not pressed");
            // Gives the bite time to land and the button time to come back before the orca is
            // checked and bitten again.
            host.StepSeconds(1.1f);
            if (bite == 0) Assert.True(orca.agressive);
        }
        Assert.True(orca.isded);
        Assert.Equal(GameManager.GameState.Win, host.Gm.gameState);
        // Mission 2 was not the newest unlocked one here, so only the orca pays.
        Assert.Equal(gold + 45, StaticData.GoldCurrent);
    }

    /// <summary>
    /// Places the whale rather than swimming it: 4 units behind the creature along the whale's
    /// forward direction, at the creature's height. The two steps let the contact register, so
    /// callers can press or read the buttons straight away.
    /// </summary>
    private static void SwimTo(GameHost host, BotController c)
    {
        var whale = host.Player.player.Transform;
        whale.Position = c.Transform.Position - whale.Forward * 4f;
        host.SetDepth(c.Transform.Position.Y);
        host.Step(2);
    }

    [Fact]
    public void At_level_1_a_wild_whale_shows_the_level_requirement_and_no_recruit_or_baby_button()
    {
        var host = GameHost.StartGame(mission: 0);
        // The requirement shows once the level's opening banner has gone.
        host.StepSeconds(TutorSc.GoneAfter + 0.1f);
        Assert.Null(host.Runtime.Find("StartBanner"));
        // Whichever whale comes first will do; the expected message depends on its sex, level 5
        // for a male and level 10 for a female.
        var whale = Creatures(host, NPCType.whale)[0];
        SwimTo(host, whale);
        var text = host.Player.need_lvl_text!;
        Assert.True(text.GameObject.ActiveInHierarchy, "no requirement message");
        Assert.Equal(whale.male ? "You must be at least 5 level to recruit new whale to your herd" : "You must be at least 10 level to to make a baby", text.Text);
        Assert.False(host.Runtime.Find("btnPod") != null || host.Runtime.Find("btnBaby") != null);
        Assert.True(host.Player.attack!.Interactable);
    }

    [Fact]
    public void At_level_10_the_recruit_and_baby_buttons_add_a_companion_and_a_baby_that_follow_the_whale()
    {
        var host = GameHost.StartGame(mission: 0);
        // Level 10 meets both requirements, 5 for recruiting and 10 for a baby, so one game covers
        // both buttons.
        StaticData.PlayerLevel = 10;
        host.Step();
        var whales = Creatures(host, NPCType.whale);
        var male = whales.Find(w => w.male)!;
        var female = whales.Find(w => !w.male)!;

        SwimTo(host, male);
        Assert.True(host.Press("btnPod"), "recruit button not offered");
        host.Step();
        // Recruiting converts the wild whale in place: the same object gains an allyScript and
        // loses its BotController, so no second whale is created.
        var companion = male.GameObject;
        Assert.Equal("ally", companion.Tag);
        Assert.True(companion.GetComponent<allyScript>()!.isAlly);
        Assert.Null(companion.GetComponent<BotController>());
        Assert.True(host.Player.statistic!.pod[0].ActiveSelf);

        SwimTo(host, female);
        Assert.True(host.Press("btnBaby"), "baby button not offered");
        host.Step();
        Assert.True(female.baby_created);
        var herd = host.Object("herd").Transform;
        // Only the baby is placed under "herd"; the recruited companion is counted separately in
        // pod_count.
        Assert.Equal(1, herd.ChildCount);
        Assert.True(host.Player.statistic.herd[0].ActiveSelf);
        Assert.Equal((1, 1), (host.Player.pod_count, host.Player.childs_count));

        // Swim off: both follow (beyond their follow distance they close in at 10.2 units a second).
        var baby = herd.GetChild(0);
        // Jumps the whale 60 units off before the distances are taken. In 2 seconds at 10.2 units
        // a second a follower closes about 20 units, so asking for 15 leaves room for turning and
        // speeding up.
        host.Player.player.Transform.Position += new Vector3(0, 0, 60);
        float before = Vector3.Distance(baby.Position, host.WhalePosition);
        float companionBefore = Vector3.Distance(companion.Transform.Position, host.WhalePosition);
        host.StepSeconds(2f);
        Assert.True(Vector3.Distance(baby.Position, host.WhalePosition) < before - 15f, "the baby did not follow");
        Assert.True(Vector3.Distance(companion.Transform.Position, host.WhalePosition) < companionBefore - 15f, "the companion did not follow");
    }
}
