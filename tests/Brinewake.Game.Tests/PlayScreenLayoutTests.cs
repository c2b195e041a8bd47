using System.Numerics;
using Brinewake.Engine;
using Brinewake.Game;

namespace Brinewake.Game.Tests;

public sealed class PlayScreenLayoutTests
{
    private static GameHost Game(int width = 1280, int height = 720, int scale = 100, int mission = 1)
    {
        var host = GameHost.StartGame(mission).CalmSea();
        host.Input.ScreenWidth = width;
        host.Input.ScreenHeight = height;
        GameSettings.For(host.Runtime).UiScalePercent = scale;
        host.Step();
        return host;
    }

    private static Rect RectOf(GameHost host, string path) =>
        UiLayout.ScreenRect(host.Object("screenGame").Transform.Find(path)!.GameObject.GetComponent<RectTransform>()!);

    private static bool Covers(Rect outer, Rect inner) =>
        inner.X >= outer.X - 0.01f && inner.Y >= outer.Y - 0.01f && inner.XMax <= outer.XMax + 0.01f && inner.YMax <= outer.YMax + 0.01f;

    [Fact]
    public void Each_keep_out_zone_bounds_the_parts_that_show_and_is_empty_while_none_does()
    {
        var host = Game();
        var keepOut = host.Component<HudKeepOut>("screenGame");
        foreach (var (zone, parts) in PlayScreenLayout.Zones)
        {
            var box = keepOut.Zone(zone);
            foreach (var part in keepOut.Parts(zone))
            {
                if (!part.GameObject.ActiveInHierarchy) continue;
                Assert.True(Covers(box, UiLayout.ScreenRect(part)), $"{zone} {box} leaves out {part.GameObject.Name} {UiLayout.ScreenRect(part)}");
            }
        }
        // Every block the pointer must keep off has its parts.
        foreach (var zone in new[] { HudZone.Vitals, HudZone.Corner, HudZone.Mission, HudZone.Slider, HudZone.Stick, HudZone.Actions })
            Assert.True(keepOut.Zone(zone).Width > 0f, $"{zone} is empty");

        // The low-air line is a zone only while it shows.
        Assert.Equal(default, keepOut.Zone(HudZone.LowAir));
        // Low on air under water.
        host.Player.airCurrent = 30;
        host.Player.player.Transform.Position = new Vector3(0f, 20f, 0f);
        host.Step();
        Assert.Equal(RectOf(host, "LowAirHint"), keepOut.Zone(HudZone.LowAir));
    }

    [Fact]
    public void A_box_over_a_block_is_told_which_block_and_one_over_the_open_sea_is_clear()
    {
        var host = Game();
        var keepOut = host.Component<HudKeepOut>("screenGame");
        var bite = RectOf(host, "AttackButton");
        Assert.True(keepOut.Overlaps(new Rect(bite.Center.X - 10f, bite.Center.Y - 10f, 20f, 20f), out var zone));
        Assert.Equal(HudZone.Actions, zone);
        var slider = RectOf(host, "HeightSlider");
        Assert.True(keepOut.Overlaps(new Rect(slider.X - 30f, slider.Center.Y, 40f, 40f), out zone));
        Assert.Equal(HudZone.Slider, zone);
        Assert.False(keepOut.Overlaps(new Rect(600f, 480f, 60f, 60f)));
    }

    [Fact]
    public void The_zones_follow_the_window_when_it_changes_size()
    {
        var host = Game();
        var keepOut = host.Component<HudKeepOut>("screenGame");
        var small = keepOut.Zone(HudZone.Actions);
        host.Input.ScreenWidth = 1920;
        host.Input.ScreenHeight = 1080;
        host.Step();
        var large = keepOut.Zone(HudZone.Actions);
        Assert.Equal(RectOf(host, "JumpButton").XMax, large.XMax, 2);
        Assert.True(large.Width > small.Width * 1.4f);
    }
}
