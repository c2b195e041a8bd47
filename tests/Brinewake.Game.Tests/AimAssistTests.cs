/*
 * Checks what the aim assist does when the player presses Bite (K) near a shark. SharkAt builds
 * the scene for the tests: it stills the sea, points the whale along +Z at height 25, sets one
 * shard of the scene, a shark, by bearing and distance, and moves the other non-fish creatures far
 * off. The tests then press the key, step the host, and read heading, height or shark health.
 * YawTo supplies the heading that the whale should end up with.
 */
using System.Numerics;
using Brinewake.Engine;

namespace Brinewake.Game.Tests;

public class AimAssistTests
{
    /// <summary>Mission 3 (sharks), the sea stilled, the whale at mid depth heading north, one shark placed relative to it.</summary>
    private static (GameHost Host, BotController Shark) SharkAt(float degreesRight, float distance, float below)
    {
        var host = GameHost.StartGame(3).CalmSea();
        host.Step();
        var whale = host.Player.player.Transform;
        whale.Position = new Vector3(0f, 25f, 0f);
        whale.EulerAngles = Vector3.Zero;
        // The depth control gets the same height as the whale; otherwise it would pull the whale
        // away from 25 while a test is measuring.
        host.SetDepth(25f);
        BotController? shark = null;
        foreach (var b in host.Runtime.FindObjectsOfType<BotController>())
        {
            if (b.type == NPCType.fish) continue;
            if (shark == null && b.type == NPCType.shark) { shark = b; continue; }
            b.Transform.Position = new Vector3(3000f, 20f, 3000f); // nothing else near
        }
        Assert.NotNull(shark);
        float a = degreesRight * MathUtil.Deg2Rad;
        // Distance is the straight line, so the horizontal part comes from Pythagoras: 16 away and
        // 4 below gives sqrt(256 - 16), about 15.5. The Max keeps a depth greater than the
        // distance from producing NaN.
        float flat = MathF.Sqrt(MathF.Max(0f, distance * distance - below * below));
        shark.Transform.Position = new Vector3(MathF.Sin(a) * flat, 25f - below, MathF.Cos(a) * flat);
        host.Step();
        return (host, shark);
    }

    private static float YawTo(GameHost host, Vector3 p)
    {
        // X goes first into Atan2 so that 0 is along +Z and positive angles lie towards +X, the
        // same convention SharkAt uses to place the shark.
        var to = p - host.WhalePosition;
        return MathF.Atan2(to.X, to.Z) * MathUtil.Rad2Deg;
    }

    [Theory]
    [InlineData(20f, 16f, 4f)]
    [InlineData(-18f, 14f, -4f)] // to the left and above
    public void A_bite_with_a_creature_just_ahead_turns_and_lifts_the_whale_onto_it_in_a_fifth_of_a_second(float right, float distance, float below)
    {
        var (host, shark) = SharkAt(right, distance, below);
        host.Tap(Key.K);
        host.StepSeconds(0.2f);
        // DeltaAngle takes the shorter way round, so headings of 342 and -18 count as equal in the
        // left-hand case.
        float off = MathUtil.DeltaAngle(host.Player.player.Transform.EulerAngles.Y, YawTo(host, shark.Transform.Position));
        Assert.True(MathF.Abs(off) < 3f, $"still {off} degrees off the shark");
        Assert.True(MathF.Abs(host.WhalePosition.Y - shark.Transform.Position.Y) < 0.7f,
            $"whale at height {host.WhalePosition.Y}, shark at {shark.Transform.Position.Y}");
        host.StepSeconds(1f);
        Assert.True(MathF.Abs(host.WhalePosition.Y - shark.Transform.Position.Y) < 0.7f, "the depth control pulled the whale back");
    }

    [Theory]
    [InlineData(60f, 14f, 0f)]  // well to the side
    [InlineData(5f, 40f, 0f)]   // ahead but out of reach
    [InlineData(180f, 10f, 0f)] // behind
    public void Nothing_turns_for_a_creature_outside_the_narrow_cone_or_reach(float right, float distance, float below)
    {
        var (host, _) = SharkAt(right, distance, below);
        host.Tap(Key.K);
        host.StepSeconds(0.3f);
        // Compared to two decimals, so even a slight turn fails the test.
        Assert.Equal(0f, MathUtil.DeltaAngle(0f, host.Player.player.Transform.EulerAngles.Y), 2);
        Assert.Null(host.Player.GameObject.GetComponent<AimAssist>()!.Target);
    }

    [Fact]
    public void The_assist_is_a_setting_on_by_default_and_off_turns_nothing()
    {
        var (host, _) = SharkAt(20f, 16f, 4f);
        var settings = GameSettings.For(host.Runtime);
        Assert.True(settings.AimAssist);
        settings.AimAssist = false;
        host.Tap(Key.K);
        host.StepSeconds(0.3f);
        Assert.Equal(0f, MathUtil.DeltaAngle(0f, host.Player.player.Transform.EulerAngles.Y), 2);
        // The shark is 4 below, so a lift onto it would have brought this near 21.
        Assert.Equal(25f, host.WhalePosition.Y, 1);
    }

    [Fact]
    public void A_held_bite_lands_once_the_turn_brings_the_creature_into_contact()
    {
        var (host, shark) = SharkAt(20f, 16f, 4f);
        int health = shark.healthCurrent;
        host.Hold(Key.K);
        host.Step(3);
        Assert.Equal(health, shark.healthCurrent); // nothing in contact yet
        // The contact handler is called directly while K is still held, so the test does not
        // depend on when the bodies really touch.
        host.Player.PTC!.OnTriggerEnter(shark.GameObject.GetComponent<Collider>()!);
        host.Step(3);
        host.Release(Key.K);
        Assert.True(shark.healthCurrent < health, "the held bite did not land when the shark came into contact");
        host.StepSeconds(1f);
        Assert.Equal(health - host.Player.attack_damage, shark.healthCurrent); // one bite for one press
    }
}
