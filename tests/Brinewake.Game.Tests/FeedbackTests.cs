using System.Numerics;
using Brinewake.Engine;

namespace Brinewake.Game.Tests;

public class FeedbackTests
{
    private static BotController First(GameHost host, NPCType kind)
    {
        foreach (var b in host.Runtime.FindObjectsOfType<BotController>()) if (b.type == kind) return b;
        throw new InvalidOperationException($"no {kind} in the level");
    }

    private static string[] Shown(GameHost host)
    {
        var list = new List<string>();
        var texts = new List<UIText>();
        host.Object("Feedback").GetComponentsInChildren(texts, true);
        foreach (var t in texts)
            if (t.GameObject.ActiveInHierarchy && t.GameObject.Name == "FloatingText") list.Add(t.Text);
        return list.ToArray();
    }

    [Theory]
    [InlineData(3, NPCType.shark, "+35 gold, shark")]
    [InlineData(3, NPCType.orca, "+45 gold, orca - not a mission target")]
    [InlineData(6, NPCType.orca, "+45 gold, orca")]
    [InlineData(6, NPCType.bear, "+60 gold, bear - not a mission target")]
    [InlineData(6, NPCType.whale, "whale - not a mission target")]
    public void A_kill_floats_its_gold_and_kind_and_says_when_the_mission_does_not_count_it(int mission, NPCType kind, string line)
    {
        var host = GameHost.StartGame(mission).CalmSea();
        host.Step(2);
        First(host, kind).healthCurrent = 0;
        host.Step();
        Assert.Contains(line, Shown(host));
        host.StepSeconds(2.5f);
        Assert.Empty(Shown(host));
    }

    [Fact]
    public void A_meal_floats_its_gold()
    {
        var host = GameHost.StartGame(4).CalmSea();
        host.Step(2);
        var cloud = First(host, NPCType.fish);
        host.Player.player.Transform.Position = cloud.Transform.Position - new Vector3(0, 0, 3);
        host.SetDepth(cloud.Transform.Position.Y);
        host.Step(2);
        Assert.True(host.Press("btnFood"));
        host.Step(2);
        Assert.Contains("+20 gold, plankton", Shown(host));
    }

    [Fact]
    public void A_bite_that_lands_shows_the_hit_marker_with_its_sound_and_a_bite_at_nothing_shows_neither()
    {
        var host = GameHost.StartGame(3).CalmSea();
        host.Step(2);
        host.Player.PlayerAttack(); // nothing in reach
        host.Step();
        Assert.Null(host.Runtime.Find("HitMarker"));
        Assert.DoesNotContain("soundBiteHit", host.Audio.Played);

        host.Player.attackf = 0f;
        var shark = First(host, NPCType.shark);
        shark.Transform.Position = host.WhalePosition + new Vector3(0f, 0f, 5f);
        host.Player.PTC!.OnTriggerEnter(shark.GameObject.GetComponent<Collider>()!);
        int health = shark.healthCurrent;
        host.Player.PlayerAttack();
        Assert.True(shark.healthCurrent < health);
        host.Step();
        Assert.NotNull(host.Runtime.Find("HitMarker"));
        Assert.Contains("soundBiteHit", host.Audio.Played);
        host.StepSeconds(0.5f);
        Assert.Null(host.Runtime.Find("HitMarker"));
    }
}
