/*
 * Checks the low-air line and the seconds on the oxygen bar. Diving places the whale at a chosen
 * height in a stilled sea, and Hint finds the line under the game screen. One test sets the air by
 * hand and compares the exact wording; the others let it drain in real steps and compare the shown
 * seconds with the time that passes.
 */
using System.Numerics;
using Brinewake.Engine;

namespace Brinewake.Game.Tests;

/// <summary>How the screen tells a diving player about its air: seconds left, the way up, how far.</summary>
public class AirTests
{
    private static GameHost Diving(float height)
    {
        var host = GameHost.StartGame(1).CalmSea();
        host.Step();
        host.Player.player.Transform.Position = new Vector3(0f, height, 0f);
        // Position and depth control are set to the same height, so the whale stays where the
        // expected metres were worked out.
        host.SetDepth(height);
        host.Step();
        return host;
    }

    private static GameObject Hint(GameHost host) => host.Object("screenGame").Transform.Find("LowAirHint")!.GameObject;

    /// <summary>
    /// The expected numbers fit 0.4 s per unit of air, rounded up, and a climb to height 38. Air 38
    /// at height 6 gives 15.2, shown as 16 s, and 32 m. The line starts between 51 and 50 units and
    /// has turned urgent by 25.
    /// </summary>
    public static TheoryData<int, float, string?, bool> Lines => new()
    {
        { 51, 20f, null, false },
        { 50, 20f, "20 s of air left. Swim up 18 m to the surface (R)", false },
        { 38, 6f, "16 s of air left. Swim up 32 m to the surface (R)", false },
        { 25, 10f, "Only 10 s of air! Swim up 28 m to the surface (R)", true },
        { 3, 36.5f, "Only 2 s of air! Swim up 2 m to the surface (R)", true },
        { 10, 38.5f, null, false }, // at the surface the air comes back
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void The_low_air_line_gives_the_seconds_left_and_the_metres_up(int air, float height, string? words, bool urgent)
    {
        var host = Diving(height);
        host.Player.airCurrent = air;
        host.Step();
        var hint = Hint(host);
        if (words == null)
        {
            Assert.False(hint.ActiveSelf, $"air {host.Player.airCurrent} at height {height}: \"{hint.GetComponent<UIText>()!.Text}\"");
            return;
        }
        Assert.True(hint.ActiveSelf, $"no line with air {host.Player.airCurrent} at height {height}");
        var text = hint.GetComponent<UIText>()!;
        Assert.Equal(words, text.Text);
        // Comparing two booleans checks both directions: a calm line in the urgent colour fails
        // too.
        Assert.Equal(urgent, text.Color == hint.GetComponentInParent<LowAirHint>()!.urgentColor);
    }

    [Fact]
    public void The_seconds_shown_never_promise_more_air_than_there_is()
    {
        var host = Diving(12f);
        var hint = Hint(host);
        Assert.True(host.StepUntil(() => hint.ActiveSelf, 40f), "the line never came");
        // From the first line to the last breath, every line's seconds must still be there to use.
        int lastShown = int.MaxValue;
        float t = 0f;
        var lines = new List<(float At, int Seconds)>();
        while (host.Player.airCurrent > 0 && t < 40f)
        {
            var text = hint.GetComponent<UIText>()!.Text;
            // The number is the second word after "Only" and the first word otherwise.
            int s = int.Parse(text.Split(' ')[text.StartsWith("Only") ? 1 : 0]);
            // Only changes are stored, so each entry holds the moment its number first appeared.
            if (s != lastShown) { lines.Add((t, s)); lastShown = s; }
            host.Step();
            t += GameHost.FrameTime;
        }
        Assert.True(lines[0].Seconds >= 19, $"the first line gave {lines[0].Seconds} s");
        // Time shown plus seconds promised must meet the moment the air ran out, from 0.05 s early
        // to 0.45 s late. If the air ends at 20.0, "10 s" first shown at 10.2 passes, and at 10.5
        // it fails.
        foreach (var (at, s) in lines)
            Assert.True(at + s <= t + 0.45f && at + s >= t - 0.05f, $"\"{s} s\" shown at {at:0.00} s, the air ran out at {t:0.00} s");
    }

    [Fact]
    public void The_oxygen_bar_counts_the_seconds_under_water_and_not_at_the_surface()
    {
        var host = Diving(20f);
        var seconds = host.Object("barAir").Transform.Find("AirSeconds")!.GameObject;
        Assert.True(seconds.ActiveSelf);
        Assert.Equal("40 s left", seconds.GetComponent<UIText>()!.Text);
        // The extra 0.1 s carries the reading past the change of number at four seconds.
        host.StepSeconds(4.1f);
        Assert.Equal("36 s left", seconds.GetComponent<UIText>()!.Text);
        host.SetDepth(GameScene.SliderMax);
        Assert.True(host.StepUntil(() => !seconds.ActiveSelf, 4f), $"still counting at {host.WhalePosition}");
        Assert.True(host.WhalePosition.Y >= GameScene.SeaLevel - 2f);
    }
}
