using System.Numerics;
using Brinewake.Engine;
using Brinewake.Game;

namespace Brinewake.Game.Tests;

/// <summary>What the whale can bite is what the player sees touching it, and the marker says so.</summary>
public sealed class ReachTests
{
    private static (GameHost host, BotController shark) SharkBeside(Vector3 offset, float yaw, bool hostile = false, int seed = 7)
    {
        var host = GameHost.StartGame(1, seed: seed).CalmSea();
        host.Step(2);
        var shark = CreatureBodies.Shark(host.Runtime, host.WhalePosition + offset, yaw, hostile);
        if (!hostile) shark.Enabled = false;
        host.Step(3);
        return (host, shark);
    }

    // Offsets from the whale (heading +Z, its snout at z 6.3, its flanks at x 1.9) and the shark's heading.
    public static TheoryData<string, Vector3, float, bool> Placements => new()
    {
        { "alongside the head, flank to flank", new Vector3(4f, 0f, 5f), 0f, true },
        { "snout against the head from the side", new Vector3(7.5f, 0f, 4f), -90f, true },
        { "tail against the head from the side", new Vector3(-7f, 0f, 4f), -90f, true },
        { "crosswise just ahead of the snout", new Vector3(0f, 0f, 9f), 90f, true },
        { "alongside, a little above", new Vector3(4f, 2f, 3f), 180f, true },
        { "alongside with open water between", new Vector3(7f, 0f, 5f), 0f, false },
        { "crosswise well ahead", new Vector3(0f, 0f, 12f), 90f, false },
        { "far off the side", new Vector3(14f, 0f, 0f), -90f, false },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void The_bite_button_lights_when_a_sharks_body_touches_the_whale_and_only_then(string where, Vector3 offset, float yaw, bool touching)
    {
        var (host, _) = SharkBeside(offset, yaw);
        Assert.True(host.Player.attack!.Interactable == touching, $"shark {where}: bite lit {host.Player.attack.Interactable}");
    }

    // The seed decides when the shark's bite attempts fall as it closes in. Seeds 4, 8 and 18 had it
    // bite head-on from just outside the whale's contact volume; 2 and 39 in the very frame its
    // snout first touched, before the whale knew of the touch.
    [Theory]
    [InlineData(2, 1f)]
    [InlineData(2, -1f)]
    [InlineData(4, 1f)]
    [InlineData(4, -1f)]
    [InlineData(7, 1f)]
    [InlineData(7, -1f)]
    [InlineData(8, 1f)]
    [InlineData(8, -1f)]
    [InlineData(18, 1f)]
    [InlineData(18, -1f)]
    [InlineData(39, 1f)]
    [InlineData(39, -1f)]
    public void A_hostile_shark_that_bites_from_beside_the_whale_can_always_be_bitten_back(int seed, float side)
    {
        var (host, shark) = SharkBeside(new Vector3(30f * side, -0.5f, 3f), side > 0 ? -90f : 90f, hostile: true, seed: seed);
        int bites = 0, unanswered = 0, health = host.Player.healthCurrent;
        for (int i = 0; i < 60 * 15; i++)
        {
            host.Step();
            if (host.Player.healthCurrent >= health) continue;
            health = host.Player.healthCurrent;
            bites++;
            if (!host.Player.attack!.Interactable) unanswered++;
        }
        Assert.True(bites >= 3, $"seed {seed}, side {side}: the shark bit {bites} times in 15 s");
        Assert.True(unanswered == 0, $"seed {seed}, side {side}: {unanswered} of {bites} bites came from a shark the whale could not bite; it ended at {shark.Transform.Position}, whale at {host.WhalePosition}");
    }

    [Fact]
    public void A_shark_beside_a_whale_that_can_only_eat_holds_its_bite_until_the_whale_can_answer_it()
    {
        var (host, shark) = SharkBeside(new Vector3(4f, 0f, 5f), 0f, hostile: true);
        // A cloud drifting in is the newer contact: the whale is offered Eat, its bite would find no shark.
        var cloud = CreatureBodies.Plankton(host.Runtime, host.WhalePosition + new Vector3(-2f, 0f, 6f), 0f);
        int health = host.Player.healthCurrent;
        host.Step(2);
        Assert.Same(cloud.GameObject, host.Player.PTC!.colobj);
        Assert.True(host.Player.btnFood!.ActiveSelf && !host.Player.attack!.Interactable);

        for (int i = 0; i < 60 * 3; i++)
        {
            host.Step();
            Assert.True(host.Player.healthCurrent == health, $"frame {i}: bitten while the whale could only eat");
        }

        // Eaten, the cloud gives way to the shark still touching: now the whale can bite, and so can the shark.
        host.Player.PlayerFood();
        Assert.True(host.StepUntil(() => cloud.GameObject.IsDestroyed, 1f), "the cloud was not eaten");
        health = host.Player.healthCurrent;
        Assert.True(host.StepUntil(() => host.Player.healthCurrent < health, 2f), $"the shark never bit; contact {host.Player.PTC.coltag}");
        Assert.True(host.Player.attack.Interactable, "the shark bit while the whale could not bite it");
        Assert.Same(shark.GameObject, host.Player.PTC.colobj);
    }

    [Fact]
    public void The_marker_floats_over_what_an_action_would_land_on_in_its_colour()
    {
        var (host, shark) = SharkBeside(new Vector3(4f, 0f, 5f), 0f);
        var marker = host.Component<ReachMarker>("ReachMarker");
        Assert.True(marker.bite.ActiveSelf);
        Assert.False(marker.eat.ActiveSelf || marker.befriend.ActiveSelf);
        Assert.True(marker.Transform.Position.Y > shark.Transform.Position.Y + 3f, "the marker sits over the shark");
        Assert.True(Vector2.Distance(new Vector2(marker.Transform.Position.X, marker.Transform.Position.Z),
            new Vector2(shark.Transform.Position.X, shark.Transform.Position.Z)) < 0.01f);

        // Dead, the shark cannot be bitten: the marker and its health display both go.
        shark.healthCurrent = 0;
        host.Step(2);
        Assert.False(marker.bite.ActiveSelf, "marker over a dead shark");
        Assert.False(shark.GetComponentInChildren<HealthIndicator>(true)!.GameObject.ActiveSelf, "health display over a dead shark");

        var cloud = CreatureBodies.Plankton(host.Runtime, host.WhalePosition + new Vector3(0f, 0f, 6f), 0f);
        host.Step(2);
        Assert.True(marker.eat.ActiveSelf, "no eat marker over a cloud in reach");
        Assert.False(marker.bite.ActiveSelf);
        cloud.GameObject.Transform.Position += new Vector3(60f, 0f, 0f);
        host.Step(2);
        Assert.False(marker.eat.ActiveSelf || marker.bite.ActiveSelf || marker.befriend.ActiveSelf, "a marker with nothing in reach");
    }
}
