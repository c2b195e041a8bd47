using System.Numerics;
using Brinewake.Engine;

namespace Brinewake.Game.Tests;

/// <summary>
/// A new player's bite at an orca: the whale swims on with the forward key held and Bite is tapped
/// once, as a player taps it, with the orca where a play-test met it (ahead, beside, a little
/// below, 15 to 35 m away). The bite's rules stay: it lands only on what touches the whale.
/// </summary>
public class BiteAimTests
{
    /// <summary>Mission 2 (the orca), the sea stilled, the whale at mid depth heading north, one orca placed relative to it.</summary>
    internal static (GameHost Host, BotController Orca) OrcaAt(float degreesRight, float flat, float below, float orcaYaw = 90f, bool wanders = false)
    {
        var host = GameHost.StartGame(2).CalmSea();
        host.Step();
        var whale = host.Player.player.Transform;
        whale.Position = new Vector3(0f, 25f, 0f);
        whale.EulerAngles = Vector3.Zero;
        host.SetDepth(25f);
        BotController? orca = null;
        foreach (var b in host.Runtime.FindObjectsOfType<BotController>())
        {
            if (b.type == NPCType.fish) continue;
            if (orca == null && b.type == NPCType.orca) { orca = b; continue; }
            b.Transform.Position = new Vector3(3000f, 20f, 3000f); // nothing else near
        }
        Assert.NotNull(orca);
        float a = degreesRight * MathUtil.Deg2Rad;
        orca.Transform.Position = new Vector3(MathF.Sin(a) * flat, 25f - below, MathF.Cos(a) * flat);
        orca.Transform.EulerAngles = new Vector3(0f, orcaYaw, 0f);
        // Its first frame gives it its health; a still orca then stays where it was put.
        orca.Enabled = true;
        host.Step();
        orca.Enabled = wanders;
        Assert.Equal(orca.healthMax, orca.healthCurrent);
        return (host, orca);
    }

    public static TheoryData<string, float, float, float> Placements => new()
    {
        { "ahead, 15 m", 0f, 15f, 0f },
        { "ahead, 20 m", 0f, 20f, 0f },
        { "ahead, 25 m", 0f, 25f, 0f },
        { "ahead, 35 m", 0f, 35f, 0f },
        { "a little right, 20 m", 20f, 20f, 0f },
        { "beside on the left, 18 m", -32f, 18f, 0f },
        { "ahead and 6 m below, 20 m", 0f, 20f, 6f },
        { "below-left, 9 m under, 16 m", -20f, 16f, 9f },
        { "ahead and 7 m above, 25 m", 5f, 25f, -7f },
        { "alongside on the right, 9 m", 70f, 9f, 1f },
        { "beside on the left, 10 m", -85f, 10f, 0f },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void One_tapped_bite_while_swimming_at_an_orca_lands(string where, float right, float flat, float below)
    {
        var (host, orca) = OrcaAt(right, flat, below);
        int health = orca.healthCurrent;
        host.Hold(Key.W);
        host.Tap(Key.K);
        bool landed = host.StepUntil(() => orca.healthCurrent < health, 3f);
        Assert.True(landed, $"orca {where}: no bite landed; whale at {host.WhalePosition} heading {host.Player.player.Transform.EulerAngles.Y:0}, orca at {orca.Transform.Position}");
        host.StepSeconds(1.5f);
        Assert.Equal(health - host.Player.attack_damage, orca.healthCurrent); // one press, one bite
    }

    [Fact]
    public void A_wandering_orca_crossing_ahead_is_bitten_by_one_tap()
    {
        var (host, orca) = OrcaAt(-10f, 22f, 3f, orcaYaw: 90f, wanders: true);
        int health = orca.healthCurrent;
        host.Hold(Key.W);
        host.Tap(Key.K);
        Assert.True(host.StepUntil(() => orca.healthCurrent < health, 3f), $"whale at {host.WhalePosition}, orca at {orca.Transform.Position}");
    }

    [Theory]
    [InlineData(65f)]
    [InlineData(-65f)]
    public void An_orca_circling_tight_across_the_whales_path_is_kept_on_and_bitten(float turn)
    {
        // A play-test met an orca circling 15-25 m off for 40 s, passing to the side and behind.
        var (host, orca) = OrcaAt(15f, 20f, 2f, orcaYaw: turn > 0 ? -90f : 90f, wanders: true);
        orca.state = (int)BotController.Movement.SwimFast;
        orca.turnSpeed = turn;
        int health = orca.healthCurrent;
        host.Hold(Key.W);
        host.Tap(Key.K);
        Assert.True(host.StepUntil(() => orca.healthCurrent < health, 3f), $"whale at {host.WhalePosition}, orca at {orca.Transform.Position}");
    }

    public static TheoryData<string, float, float, float, BiteMiss, string> Misses => new()
    {
        { "to the right", 60f, 18f, 0f, BiteMiss.TurnRight, "Missed: the orca is to your right. Turn right (D)" },
        { "to the left", -75f, 18f, 0f, BiteMiss.TurnLeft, "Missed: the orca is to your left. Turn left (A)" },
        { "behind", 165f, 12f, 0f, BiteMiss.TurnRight, "Turn right (D)" },
        { "far below", 0f, 16f, 18f, BiteMiss.Below, "Missed: the orca is 18 m below you. Dive (F)" },
        { "far above", 0f, 16f, -15f, BiteMiss.Above, "Missed: the orca is 15 m above you. Rise (R)" },
        { "ahead, whale not swimming", 0f, 25f, 0f, BiteMiss.TooFar, "Missed: the orca is 2" },
        { "nowhere near", 0f, 500f, 0f, BiteMiss.NothingNear, BiteLine.NothingNear },
    };

    [Theory]
    [MemberData(nameof(Misses))]
    public void A_press_that_cannot_land_says_why_on_screen_and_bites_nothing(string where, float right, float flat, float below, BiteMiss miss, string words)
    {
        var (host, orca) = OrcaAt(right, flat, below);
        int health = orca.healthCurrent;
        var aim = host.Player.GameObject.GetComponent<AimAssist>()!;
        var line = host.Runtime.FindObjectOfType<BiteLine>()!;
        host.Tap(Key.K);
        // A press that locked on waits for contact; the whale is not swimming, so it never comes.
        Assert.True(host.StepUntil(() => aim.MissCount > 0, 3f), $"orca {where}: no miss was noted");
        host.Step();
        Assert.Equal(miss, aim.Miss);
        Assert.Contains(words, line.Shown);
        Assert.Equal(health, orca.healthCurrent);
        host.StepSeconds(3f);
        Assert.Equal("", line.Shown); // it goes again
    }

    [Fact]
    public void The_line_says_in_reach_while_a_bite_would_land_and_the_bite_then_lands()
    {
        var (host, orca) = OrcaAt(0f, 9f, 0f);
        var line = host.Runtime.FindObjectOfType<BiteLine>()!;
        host.Step(2);
        Assert.True(host.Player.attack!.Interactable, "the orca ahead of the snout is not in contact");
        Assert.StartsWith("In reach: bite now (K)", line.Shown);
        int health = orca.healthCurrent;
        host.Tap(Key.K);
        Assert.Equal(health - host.Player.attack_damage, orca.healthCurrent);

        // A wild whale touching the whale can be bitten, but the line does not urge it.
        orca.Transform.Position = new Vector3(3000f, 20f, 3000f);
        var wild = host.Runtime.FindObjectsOfType<BotController>().First(b => b.type == NPCType.whale);
        wild.Transform.Position = host.WhalePosition + new Vector3(0f, 0f, 11f);
        host.Step(3);
        Assert.Same(wild.GameObject, host.Player.PTC!.colobj);
        Assert.DoesNotContain("In reach", line.Shown);
    }

    [Fact]
    public void A_press_while_the_last_bite_cools_down_bites_again_once_it_may_and_only_once()
    {
        var (host, orca) = OrcaAt(0f, 9f, 0f);
        host.Step(2);
        int health = orca.healthCurrent;
        int damage = host.Player.attack_damage;
        host.Tap(Key.K);
        Assert.Equal(health - damage, orca.healthCurrent);
        // Half a second on the button is still cooling down: the press used to be lost.
        host.StepSeconds(0.5f);
        Assert.False(host.Player.attack!.IsInteractive);
        host.Player.player.Transform.Position = orca.Transform.Position - new Vector3(0f, 0f, 9f); // the lunge carried it on
        host.Tap(Key.K);
        Assert.Equal(health - damage, orca.healthCurrent);
        Assert.True(host.StepUntil(() => orca.healthCurrent < health - damage, 1f), "the press in the cooldown never bit");
        host.StepSeconds(2f);
        Assert.Equal(health - 2 * damage, orca.healthCurrent);
    }

    [Fact]
    public void A_bear_on_its_floe_ahead_does_not_take_the_aim_off_the_wanted_orca()
    {
        // In the window: Bite pressed at the ringed orca 25 m ahead lifted the whale to a bear on a floe nearer by.
        var (host, orca) = OrcaAt(12f, 25f, 0f);
        var whale = host.Player.player.Transform;
        whale.Position = new Vector3(0f, 30f, 0f);
        host.SetDepth(30f);
        orca.Transform.Position = new Vector3(MathF.Sin(12f * MathUtil.Deg2Rad) * 25f, 30f, MathF.Cos(12f * MathUtil.Deg2Rad) * 25f);
        var bear = host.Runtime.FindObjectsOfType<BotController>().First(b => b.type == NPCType.bear);
        bear.Transform.Position = new Vector3(0f, GameScene.SeaLevel + 0.6f, 9f);
        host.Step();
        var aim = host.Player.GameObject.GetComponent<AimAssist>()!;
        host.Tap(Key.K);
        Assert.Same(orca, aim.Target);
        Assert.True(host.WhalePosition.Y < 31f, $"the whale was lifted to {host.WhalePosition.Y}");
    }

    [Fact]
    public void Hunting_sharks_a_press_speaks_of_the_shark_above_not_the_orca_ahead()
    {
        // A play-test in "Kill 2 sharks": the line and the lock picked orcas while the ringed shark was 15 m above.
        var host = GameHost.StartGame(3).CalmSea();
        host.Step();
        var whale = host.Player.player.Transform;
        whale.Position = new Vector3(0f, 20f, 0f);
        whale.EulerAngles = Vector3.Zero;
        host.SetDepth(20f);
        var bots = host.Runtime.FindObjectsOfType<BotController>();
        foreach (var b in bots) if (b.type != NPCType.fish) b.Transform.Position = new Vector3(3000f, 20f, 3000f);
        var orca = bots.First(b => b.type == NPCType.orca);
        var shark = bots.First(b => b.type == NPCType.shark);
        orca.Transform.Position = new Vector3(2f, 20f, 18f);
        shark.Transform.Position = new Vector3(-4f, 35f, 22f);
        host.Step();
        var aim = host.Player.GameObject.GetComponent<AimAssist>()!;
        var line = host.Runtime.FindObjectOfType<BiteLine>()!;
        host.Tap(Key.K);
        Assert.Null(aim.Target);
        Assert.Equal(BiteMiss.Above, aim.Miss);
        Assert.Same(shark, aim.MissCreature);
        Assert.Equal("Missed: the shark is 15 m above you. Rise (R)", line.Shown);
    }

    [Fact]
    public void The_on_screen_bite_button_aims_and_explains_for_a_mouse_player_too()
    {
        // A mouse-only play-test: clicking Bite with the orca 20 m off did nothing and said nothing, while K did.
        var (host, orca) = OrcaAt(0f, 20f, 0f);
        int health = orca.healthCurrent;
        var bite = UiLayout.ScreenRect(host.Component<RectTransform>("AttackButton")).Center;
        host.Hold(Key.W);
        host.PointerPress(bite);
        Assert.True(host.StepUntil(() => orca.healthCurrent < health, 3f), $"no bite: whale at {host.WhalePosition}, orca at {orca.Transform.Position}");
        host.Release(Key.W);

        var (side, _) = OrcaAt(60f, 18f, 0f);
        var line = side.Runtime.FindObjectOfType<BiteLine>()!;
        side.PointerPress(UiLayout.ScreenRect(side.Component<RectTransform>("AttackButton")).Center);
        side.Step();
        Assert.Equal("Missed: the orca is to your right. Turn right (D)", line.Shown);
    }
}
