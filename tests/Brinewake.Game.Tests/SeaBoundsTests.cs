/*
 * Checks that the edge of the sea holds the whale in, warns it beforehand, and keeps its minimap
 * marker inside the map. Both tests start a calm game and step it by hand.
 */
using System.Numerics;
using Brinewake.Engine;

namespace Brinewake.Game.Tests;

public class SeaBoundsTests
{
    [Theory]
    [InlineData(0f)]    // north
    [InlineData(90f)]   // east
    [InlineData(225f)]  // south-west, into a corner
    public void Swimming_on_and_on_warns_before_the_edge_and_stops_at_it(float yaw)
    {
        var host = GameHost.StartGame(1).CalmSea();
        host.Step();
        var whale = host.Player.player.Transform;
        whale.EulerAngles = new Vector3(0f, yaw, 0f);
        host.SetStick(0f, 1f);
        bool warned = false;
        float warnedAt = 0f;
        // Forty seconds of swimming straight ahead, with the limit checked after every step.
        for (int i = 0; i < 60 * 40; i++)
        {
            host.Step();
            var p = host.WhalePosition;
            // The sea is a square, so the larger of the two distances counts: at (-300, -200) the
            // whale is 300 out.
            float out_ = MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Z));
            if (!warned && host.Runtime.Find("SeaEdgeWarning") != null) { warned = true; warnedAt = out_; }
            Assert.True(out_ <= SeaBounds.Limit + 0.01f, $"heading {yaw}: the whale reached {p}");
            host.Player.airCurrent = 100; // no drowning on the long swim
        }
        Assert.True(warned, $"heading {yaw}: no warning before the edge");
        // The warning has to come at least 50 units before the limit, which leaves time to turn.
        Assert.True(warnedAt < SeaBounds.Limit - 50f, $"heading {yaw}: warned only at {warnedAt}");
        // Back towards the middle the warning goes.
        whale.EulerAngles = new Vector3(0f, yaw + 180f, 0f);
        host.StepSeconds(6f);
        Assert.Null(host.Runtime.Find("SeaEdgeWarning"));
    }

    [Fact]
    public void The_minimap_marker_stays_inside_its_frame_at_the_edge()
    {
        var host = GameHost.StartGame(1).CalmSea();
        host.Step();
        // A position far outside in both directions puts the marker to the test at a corner of the
        // map.
        host.Player.player.Transform.Position = new Vector3(5000f, 30f, -5000f);
        host.Step(2);
        var frame = host.ScreenRect("MiniMap");
        var marker = host.ScreenRect("MapMarker");
        Assert.True(frame.Contains(marker.Center), $"marker {marker} outside the map {frame}");
    }
}
