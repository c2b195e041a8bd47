/*
 * Checks how herd members follow the player, choose an enemy and strike, and how a body that is
 * not an ally wanders. Member builds allies by hand in a CreaturesStage, and hostile contacts are
 * supplied through the stage's Touch. Movement is measured over whole seconds of 60 frames.
 */
using System.Numerics;
using Brinewake.Engine;
using Brinewake.Game;

namespace Brinewake.Game.Tests;

public sealed class CreaturesHerdTests
{
    /// <summary>
    /// The defaults describe a recruit: damage 0 and a follow distance of 20. Gravity is off so
    /// that the body keeps its height.
    /// </summary>
    private static allyScript Member(CreaturesStage s, Vector3 at, int damage = 0, float followDist = 20f)
    {
        var go = s.Rt.CreateObject("member", at);
        go.Tag = "ally";
        var body = go.AddComponent<Rigidbody>();
        body.UseGravity = false;
        var ally = go.AddComponent<allyScript>();
        ally.isAlly = true;
        ally.damage = damage;
        ally.follow_dist = followDist;
        return ally;
    }

    [Fact]
    public void A_herd_member_beyond_follow_distance_swims_after_the_player_at_10_2_units_a_second()
    {
        var s = new CreaturesStage();
        var ally = Member(s, new Vector3(0, 20, 60));
        s.Step();
        var before = ally.Transform.Position;
        s.Step(60);
        float moved = Vector3.Distance(before, ally.Transform.Position);
        // One second takes the member from 60 to about 49.8 units away, still beyond its follow
        // distance of 20, so it swims for the whole measurement.
        Assert.InRange(moved, 10.0f, 10.4f);
        Assert.True(ally.Transform.Position.Z < before.Z, "it swims towards the player");
    }

    [Fact]
    public void A_herd_member_within_follow_distance_only_turns_to_face_the_player()
    {
        var s = new CreaturesStage();
        var ally = Member(s, new Vector3(10, 20, 0));
        s.Step(30);
        Assert.Equal(new Vector3(10, 20, 0), ally.Transform.Position);
        // The player lies towards -x, so a dot product near 1 means the member faces it.
        Assert.True(Vector3.Dot(ally.Transform.Forward, -Vector3.UnitX) > 0.999f);
    }

    [Fact]
    public void A_herd_member_takes_only_a_hostile_live_contact_as_its_enemy()
    {
        var s = new CreaturesStage();
        var ally = Member(s, new Vector3(0, 20, -5));
        var calm = CreatureBodies.Orca(s.Rt, new Vector3(0, 20, 30), 0f, hostile: false);
        var far = CreatureBodies.Shark(s.Rt, new Vector3(0, 20, -300), 0f, hostile: true);
        s.Step();
        s.Touch(calm.GameObject);
        s.Step(5);
        Assert.Null(ally.Enemy);
        // The touch made while the orca was calm is still remembered, so hostility alone makes it
        // the enemy on the next frame. The hostile shark, never touched, is not chosen even after
        // the orca dies.
        calm.agressive = true;
        s.Step();
        Assert.Same(calm.GameObject, ally.Enemy);
        calm.healthCurrent = 0;
        s.Step();
        Assert.Null(ally.Enemy);
        Assert.NotSame(far.GameObject, ally.Enemy);
    }

    [Fact]
    public void A_recruit_strikes_with_its_constructed_damage_of_0_and_a_baby_strikes_for_its_damage()
    {
        var s = new CreaturesStage(seed: 3);
        var recruit = Member(s, new Vector3(0, 20, 12));
        var baby = Member(s, new Vector3(2, 20, 12), damage: 5);
        var orca = CreatureBodies.Orca(s.Rt, new Vector3(0, 20, 8), 0f, hostile: true);
        orca.attack_range = 0f; // keep the whale alive; only the herd's strikes matter here
        s.Step();
        s.Touch(orca.GameObject);
        s.StepSeconds(20f);
        Assert.Same(orca.GameObject, recruit.Enemy);
        Assert.True(orca.healthCurrent < orca.healthMax, "the baby never struck in 1200 frames");
        // A loss that is a multiple of 5 fits the baby's strikes alone, with nothing added by the
        // recruit, which does have the same enemy.
        Assert.Equal(0, (orca.healthMax - orca.healthCurrent) % 5);
    }

    [Fact]
    public void A_wanderer_stays_within_reach_of_where_it_started()
    {
        var s = new CreaturesStage(seed: 11);
        var go = s.Rt.CreateObject("wanderer", new Vector3(100, 20, 100));
        var w = go.AddComponent<allyScript>();
        // isAlly is left unset here, so the body wanders instead of following the player.
        w.turnSpeed = 40f;
        s.StepSeconds(60f);
        Assert.InRange(Vector3.Distance(go.Transform.Position, new Vector3(100, 20, 100)), 0f, 25f);
    }
}
