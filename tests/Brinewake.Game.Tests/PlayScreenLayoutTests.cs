/*
 * Lays out the play screen and the menu in windows of several sizes and at several interface
 * scales, and checks the rectangles that come of it. PlayScreenLayoutTests covers the keep-out
 * zones and the clock's mark, PlayScreenSizesTests the play screen, its windows and the tutorial,
 * and MenuSizesTests the menu and the mission grid. Window size and scale are set on the host
 * before a step, and rectangles are read only after it. MenuSizesTests borrows AssertSize from
 * PlayScreenSizesTests, so a change to that rule reaches both.
 */
using System.Numerics;
using Brinewake.Engine;
using Brinewake.Game;

namespace Brinewake.Game.Tests;

public sealed class PlayScreenLayoutTests
{
    /// <summary>
    /// Starts a mission in the given window and steps once, so that the layout has taken in the
    /// size and the scale before a test reads a rectangle. The fixed pixel positions used further
    /// down count on the default 1280 by 720.
    /// </summary>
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

    /// <summary>
    /// A hundredth of a pixel of slack absorbs rounding, so a part that itself sets the zone's edge
    /// still counts as inside.
    /// </summary>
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
        // Height 20 puts the whale under water, which the hint needs besides the low air; the zone
        // then has to equal the hint's own rectangle.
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
        // Starts 30 pixels left of the slider and is 40 wide, so just 10 pixels reach into it:
        // touching a block is enough, the box need not lie inside.
        Assert.True(keepOut.Overlaps(new Rect(slider.X - 30f, slider.Center.Y, 40f, 40f), out zone));
        Assert.Equal(HudZone.Slider, zone);
        // Pixels 600 to 660 across and 480 to 540 down are open sea in the default window at 100
        // %.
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
        // The window grows by half, from 1280 to 1920 across, and the zone should widen about as
        // much; 1.4 leaves some slack.
        Assert.True(large.Width > small.Width * 1.4f);
    }

    [Theory]
    [InlineData(100)]
    [InlineData(200)]
    public void The_clock_has_the_sun_beside_it_by_day_and_the_moon_by_night(int scale)
    {
        var host = Game(scale: scale);
        var day = host.Component<DayNight>("DayNight");
        var mark = day.mark!;
        Assert.Same(Sprites.Sun, mark.Sprite);
        // Just before the clock's text, on its row: it reads as the hour of the day, not a countdown.
        var clock = RectOf(host, "Clock");
        var at = RectOf(host, "DayMark");
        // The mark's right edge may pass the clock's left by half a pixel at most, and the gap has
        // to be smaller than the clock is high.
        Assert.True(at.XMax <= clock.X + 0.5f && clock.X - at.XMax < clock.Height, $"the mark {at} is not just before the clock {clock}");
        Assert.InRange(at.Center.Y, clock.Y, clock.YMax);

        // Two game minutes a second: from 19:58 the evening comes within a second and a half, and the night's end as soon.
        foreach (var (hour, night) in new[] { (19, true), (5, false) })
        {
            day.hour = hour;
            day.min = 58;
            // Three game minutes pass: 19:58 becomes 20:01 and 5:58 becomes 6:01, so the moon has
            // to show once 20 is reached and the sun again from 6.
            host.StepSeconds(1.5f);
            Assert.Equal(hour + 1, day.hour);
            Assert.Same(night ? Sprites.Moon : Sprites.Sun, mark.Sprite);
            Assert.Equal(night ? day.moonColor : day.sunColor, mark.Color);
        }
    }
}

public sealed class PlayScreenSizesTests
{
    /// <summary>
    /// MemberData looks the name up in the test's own class, so the shared list is passed on here.
    /// </summary>
    public static TheoryData<int, int, int> WindowsAndScales() => AccessTests.WindowsAndScales();

    /// <summary>
    /// The default mission 10 asks for three kinds of creature, so each of the three MissionLine
    /// entries has something to show.
    /// </summary>
    private static GameHost Game(int width, int height, int scale, int mission = 10, bool tutorial = false)
    {
        var host = GameHost.StartGame(mission, tutorial: tutorial).CalmSea();
        host.Input.ScreenWidth = width;
        host.Input.ScreenHeight = height;
        GameSettings.For(host.Runtime).UiScalePercent = scale;
        host.Step();
        return host;
    }

    /// <summary>
    /// The whole size asked for where a layout has room for it (the usual one, or the compact one at
    /// the largest sizes); in between, the usual layout as large as its room allows, and never
    /// smaller than at 100 %.
    /// </summary>
    internal static void AssertSize(GameHost host, int width, int height, int scale)
    {
        var canvas = host.Component<Canvas>("Canvas");
        var layout = host.Component<PlayScreenSwitch>("Canvas");
        float usual = canvas.UsualScaleFactor(width, height), asked = usual * scale / 100f;
        // With a usual factor of 1 at 150 %, 1.5 is asked for. If the usual layout does not hold
        // that, and the window is 1.05 times its room in width and 1.11 times in height, the
        // smaller 1.05 is expected; were the window smaller than the room, the outer Max would
        // keep 1. Below 100 % the asked size is taken as it is.
        float expected = layout.Compact || layout.Holds(width, height, scale / 100f) || scale < 100
            ? asked
            : MathF.Max(usual, MathF.Min(width / layout.UsualRoomNow.X, height / layout.UsualRoomNow.Y));
        Assert.Equal(expected, canvas.ScaleFactor(width, height), 3);
        if (scale == GameSettings.MaxUiScale) Assert.True(layout.Compact, $"the largest size is not laid out compact in {width}x{height}");
    }

    // Edges that meet are not an overlap, whatever the rounding.
    private static Rect Inner(Rect r) => new(r.X + 0.5f, r.Y + 0.5f, r.Width - 1f, r.Height - 1f);

    /// <summary>
    /// Scales about the centre, so a bar of 100 by 20 grown by 1.1 covers 110 by 22 and sticks out
    /// 5 pixels left and right and 1 above and below.
    /// </summary>
    private static Rect Grown(Rect r, float k) => new(r.Center.X - r.Width * k / 2f, r.Center.Y - r.Height * k / 2f, r.Width * k, r.Height * k);

    private static void AssertInside(Rect r, int width, int height, string what) =>
        Assert.True(r.X >= -0.5f && r.Y >= -0.5f && r.XMax <= width + 0.5f && r.YMax <= height + 0.5f, $"{what} {r} leaves the {width}x{height} window");

    /// <summary>
    /// Compares each pair of parts once. Both rectangles are drawn in by half a pixel a side, so an
    /// overlap of up to one pixel passes; a pair in mayShare is let off in whichever order it is
    /// given.
    /// </summary>
    private static void AssertApart(List<(string, Rect)> parts, string where, params (string, string)[] mayShare)
    {
        for (int i = 0; i < parts.Count; i++)
            for (int j = i + 1; j < parts.Count; j++)
            {
                var (a, ra) = parts[i];
                var (b, rb) = parts[j];
                if (mayShare.Contains((a, b)) || mayShare.Contains((b, a))) continue;
                Assert.False(Inner(ra).Overlaps(Inner(rb)), $"{a} {ra} runs into {b} {rb} {where}");
            }
    }

    /// <summary>
    /// Paths below screenGame. A part is measured whether or not it is showing, so two that share a
    /// place but are not seen together need an entry among the pairs allowed to share.
    /// </summary>
    private static readonly string[] PlayParts =
    {
        "barHealth", "barEnergy", "barFood", "barAir", "ProgressLine", "RadarFrame", "MiniMap", "TEXTMISS",
        "MissionLine/Kind0", "MissionLine/Kind1", "MissionLine/Kind2", "Clock", "DayMark", "InfoButton", "PauseButton",
        "HeightSlider", "HeightSlider/Handle", "HeightSlider/SurfaceLabel", "HeightSlider/DepthLabel", "SingleJoyBack",
        "AttackButton", "JumpButton", "btnFood", "btnPod", "Captions", "LowAirHint", "SeaEdgeWarning", "need_lvl_text",
        "HarpoonWarning", "StartBanner", "BiteLine", "barAir/AirSeconds",
    };

    /// <summary>
    /// These have a Bar component whose pulse makes them larger for a moment; a bar missing here
    /// would be checked only at its resting size.
    /// </summary>
    private static readonly string[] Bars = { "barHealth", "barEnergy", "barFood", "barAir" };

    [Theory]
    [MemberData(nameof(WindowsAndScales))]
    public void Every_part_of_the_play_screen_stays_in_the_window_and_off_every_other_at_each_interface_size(int width, int height, int scale)
    {
        var host = Game(width, height, scale);
        AssertSize(host, width, height, scale);
        var g = host.Object("screenGame").Transform;
        var parts = new List<(string, Rect)>();
        foreach (var name in PlayParts)
        {
            var part = g.Find(name) ?? throw new InvalidOperationException($"no {name} on the play screen");
            var r = UiLayout.ScreenRect(part.GameObject.GetComponent<RectTransform>()!);
            // A bar as large as its low-air pulse makes it.
            if (Bars.Contains(name)) r = Grown(r, 1f + part.GameObject.GetComponent<Bar>()!.pulse);
            AssertInside(r, width, height, $"{name} at {scale} %");
            parts.Add((name, r));
        }
        AssertApart(parts, $"at {scale} % in {width}x{height}",
            // The banner is gone ten seconds into a level, long before air runs low, and a level starts far from the sea's edge.
            ("StartBanner", "LowAirHint"), ("StartBanner", "SeaEdgeWarning"),
            // The handle stands on its slider, the seconds of air on the oxygen bar.
            ("HeightSlider", "HeightSlider/Handle"), ("barAir", "barAir/AirSeconds"));

        // The marks of where a hit came from stay inside the window too, and the side words off the controls and the radar.
        foreach (var mark in g.Find("DamageMarks")!.Children)
        {
            var r = UiLayout.ScreenRect(mark.GameObject.GetComponent<RectTransform>()!);
            AssertInside(r, width, height, $"{mark.GameObject.Name} at {scale} %");
            // Only the two side words are held against the controls; the other marks need only
            // stay inside the window.
            if (mark.GameObject.Name is not ("HitLeftWord" or "HitRightWord")) continue;
            foreach (var (name, other) in parts)
                if (name is "RadarFrame" or "MiniMap" or "SingleJoyBack" or "HeightSlider" or "AttackButton" or "JumpButton" or "btnFood" or "btnPod" or "barAir" or "ProgressLine")
                    Assert.False(Inner(r).Overlaps(Inner(other)), $"{mark.GameObject.Name} {r} covers {name} {other} at {scale} % in {width}x{height}");
        }

        // The banner naming the mission, lifted as it fades, keeps off the lines above it.
        host.StepSeconds(TutorSc.FadeAfter + TutorSc.FadeSeconds * 0.95f);
        // Only the banner is measured again, late in its fade; the other rectangles are the ones
        // taken at the start. The low-air and sea-edge lines are left out, as they may share its
        // place.
        var lifted = host.ScreenRect("StartBanner");
        foreach (var (name, r) in parts)
            if (name is not ("StartBanner" or "LowAirHint" or "SeaEdgeWarning"))
                Assert.False(Inner(lifted).Overlaps(Inner(r)), $"the fading banner {lifted} runs into {name} {r} at {scale} % in {width}x{height}");
    }

    // Text by its drawn size in pixels, buttons by their smaller side in pixels.
    private static readonly (string Path, bool Text)[] Readable =
    {
        ("TEXTMISS", true), ("barHealth/Label", true), ("barAir/Value", true), ("Clock", true), ("need_lvl_text", true),
        ("LowAirHint", true), ("AttackButton", false), ("JumpButton", false), ("InfoButton", false), ("PauseButton", false),
    };

    /// <summary>
    /// Gives pixels for each path. A text's font size is scaled by how much taller its box is drawn
    /// than its own height: size 24 in a box 40 high that is drawn 60 high comes to 36. The box
    /// needs a height of its own in SizeDelta, or the division is by zero.
    /// </summary>
    private static Dictionary<string, float> ReadableSizes(GameHost host)
    {
        var g = host.Object("screenGame").Transform;
        var sizes = new Dictionary<string, float>();
        foreach (var (path, text) in Readable)
        {
            var rect = (g.Find(path) ?? throw new InvalidOperationException($"no {path} on the play screen")).GameObject.GetComponent<RectTransform>()!;
            var r = UiLayout.ScreenRect(rect);
            sizes[path] = text
                ? rect.GameObject.GetComponent<UIText>()!.FontSize * r.Height / rect.SizeDelta.Y
                : MathF.Min(r.Width, r.Height);
        }
        return sizes;
    }

    // The mission's line between the corners bounds the growth: a short one leaves the height as the
    // limit (about 111 %), "Kill 5 orcas, 5 bears and 2 sharks" about 105 %, the first mission's, the
    // longest, barely any, and none is ever drawn smaller than at 100 %.
    [Theory]
    [InlineData(1280, 720, 2, 1.10f)]
    [InlineData(1920, 1080, 2, 1.10f)]
    [InlineData(1280, 720, 10, 1.04f)]
    [InlineData(1920, 1080, 10, 1.04f)]
    [InlineData(1280, 720, 1, 1f)]
    [InlineData(1920, 1080, 1, 1f)]
    public void The_play_screen_text_and_buttons_grow_past_100_percent_and_never_shrink_a_step_up(int width, int height, int mission, float growth)
    {
        // The first scale from 100 % up becomes the yardstick, and each later one is also held
        // against the step before it, so UiScales has to run upwards and include 100.
        Dictionary<string, float>? below = null, usual = null;
        int belowScale = 0;
        foreach (int scale in GameSettings.UiScales)
        {
            if (scale < 100) continue;
            var sizes = ReadableSizes(Game(width, height, scale, mission));
            usual ??= sizes;
            foreach (var (path, _) in Readable)
            {
                // Growth is asked for at 125 and 150 only. The comparison is strict, so even with
                // a growth of 1 the sizes must come out larger than at 100 %.
                if (scale is 125 or 150)
                    Assert.True(sizes[path] > usual[path] * growth, $"{path} at {scale} % ({sizes[path]:0.0} px) is not {growth} times its size at 100 % ({usual[path]:0.0} px) in mission {mission}, {width}x{height}");
                if (below != null)
                    Assert.True(sizes[path] >= below[path] - 0.05f, $"{path} at {scale} % ({sizes[path]:0.0} px) is smaller than at {belowScale} % ({below[path]:0.0} px) in mission {mission}, {width}x{height}");
            }
            below = sizes;
            belowScale = scale;
        }
    }

    private static readonly string[] Windows = { "screenPause", "screenWin", "screenLose", "InfoWindow", "RateUs" };

    [Theory]
    [MemberData(nameof(WindowsAndScales))]
    public void Every_window_over_the_play_screen_fits_with_its_parts_apart(int width, int height, int scale)
    {
        var host = Game(width, height, scale);
        foreach (var name in Windows)
        {
            // A closed window may not be found by the first lookup, so the second goes through the
            // Canvas, whose Find reaches inactive children too.
            var window = host.Runtime.Find(name) ?? host.Object("Canvas").Transform.Find(name)!.GameObject;
            window.SetActive(true);
            host.Step();
            // The backdrop still covers the whole window.
            var back = UiLayout.ScreenRect(window.GetComponent<RectTransform>()!);
            Assert.True(back.X <= 0.5f && back.Y <= 0.5f && back.XMax >= width - 0.5f && back.YMax >= height - 0.5f, $"{name}'s backdrop {back} at {scale} %");
            var holder = name == "InfoWindow" ? window.Transform.Find("InfoPanel")! : window.Transform;
            var parts = new List<(string, Rect)>();
            foreach (var child in holder.Children)
            {
                // The panel lies behind the parts and would overlap them, so it is left out here
                // and checked by itself further on.
                if (!child.GameObject.ActiveSelf || child.GameObject.Name is "Panel" or "InfoPanel") continue;
                // A text switched off for this layout is not drawn.
                if (child.GameObject.GetComponent<UIText>() is { Enabled: false }) continue;
                var r = UiLayout.ScreenRect(child.GameObject.GetComponent<RectTransform>()!);
                AssertInside(r, width, height, $"{name}/{child.GameObject.Name} at {scale} %");
                parts.Add((child.GameObject.Name, r));
            }
            var panel = UiLayout.ScreenRect((name == "InfoWindow" ? holder : holder.Find("Panel") ?? holder.Find("Panel"))!.GameObject.GetComponent<RectTransform>()!);
            AssertInside(panel, width, height, $"{name}'s panel at {scale} %");
            // Outside the tutorial the compact whale window keeps no room for its popup: it stands in the middle, as large as it fits.
            if (name == "InfoWindow" && host.Component<PlayScreenSwitch>("Canvas").Compact)
            {
                Assert.Equal(height / 2f, panel.Center.Y, 0);
                // Filling 85 % of either the height or the width is enough, as a window of another
                // shape leaves room on the other side.
                Assert.True(panel.Height >= height * 0.85f || panel.Width >= width * 0.85f, $"the whale window {panel} is smaller than it need be at {scale} %");
            }
            AssertApart(parts, $"in {name} at {scale} % in {width}x{height}",
                // The statistics and the shop are two pages of one place, shown in turn.
                ("StatisticBox", "UpgradeBox"), ("MissionBox", "UpgradeBox"));
            window.SetActive(false);
        }

        // Where the pause screen has no room for its list of controls, it says where they are listed.
        bool compact = host.Component<PlayScreenSwitch>("Canvas").Compact;
        var pause = host.Object("Canvas").Transform.Find("screenPause")!;
        // The two texts are switched by their Enabled flag, which can be read although the pause
        // screen is closed again by now.
        Assert.Equal(!compact, pause.Find("Controls")!.GameObject.GetComponent<UIText>()!.Enabled);
        Assert.Equal(compact, pause.Find("ControlsWhere")!.GameObject.GetComponent<UIText>()!.Enabled);
    }

    // What each step's arrow shows, on the play screen (the upgrades button is in the whale window).
    private static readonly string?[] ShownBy =
    {
        null, "JoyRing", "HeightSlider", "AttackButton", "JumpButton", "barAir", "barEnergy", "barHealth", "barEnergy",
        "ProgressLine/Coin", "InfoButton", null, null, null, null, "UpgradesButton", null,
    };

    [Theory]
    [MemberData(nameof(WindowsAndScales))]
    public void The_tutorial_keeps_its_popup_off_the_mission_banner_its_arrow_and_what_it_shows_and_under_the_whale_window_off_the_bars(int width, int height, int scale)
    {
        var host = Game(width, height, scale, mission: 1, tutorial: true);
        var tutorial = host.Gm.tutorial!;
        var banner = host.ScreenRect("StartBanner");
        for (int step = 0; step < TutorialController.StepCount; step++)
        {
            // Keeps the loop and the tutorial in step, so a press that failed to move it on shows
            // here and not as a wrong rectangle.
            Assert.Equal(step, tutorial.CurrentStep);
            string where = $"in step {step} at {scale} % in {width}x{height}";
            var popup = tutorial.popup.GetScreenRect();
            AssertInside(popup, width, height, "the popup " + where);
            // Up to step 10 the play screen is in view; the press at step 10 opens the whale
            // window, and from step 11 the popup has to keep off that window and the bars instead.
            if (step <= 10) Assert.False(Inner(popup).Overlaps(Inner(banner)), $"the popup {popup} covers the mission's banner {banner} {where}");
            if (tutorial.arrow.GameObject.ActiveSelf)
            {
                var arrow = tutorial.arrow.GetScreenRect();
                AssertInside(arrow, width, height, "the arrow " + where);
                Assert.False(Inner(popup).Overlaps(Inner(arrow)), $"the popup {popup} covers its arrow {arrow} {where}");
                // Indexed by step, so a tutorial step put in or taken out has to be matched in
                // ShownBy; null means there is no target to check the popup and the arrow against.
                if (ShownBy[step] is { } shown)
                {
                    var target = shown.Contains('/')
                        ? UiLayout.ScreenRect(host.Object("screenGame").Transform.Find(shown)!.GameObject.GetComponent<RectTransform>()!)
                        : host.ScreenRect(shown);
                    Assert.False(Inner(popup).Overlaps(Inner(target)), $"the popup {popup} covers {shown} {target} {where}");
                    Assert.False(Inner(arrow).Overlaps(Inner(target)), $"the arrow {arrow} covers {shown} {target} {where}");
                }
            }
            if (step >= 11)
                foreach (var name in new[] { "InfoPanel", "barHealth", "barAir", "ProgressLine", "Clock", "DayMark", "PauseButton" })
                    Assert.False(Inner(popup).Overlaps(Inner(host.ScreenRect(name))), $"the popup {popup} covers {name} {host.ScreenRect(name)} {where}");
            // Steps 10 and 15 are moved on by pressing the button they point at, the others by
            // Enter; after the last one the tutorial must have ended.
            if (step == 10) Assert.True(host.Press("InfoButton"));
            else if (step == 15) Assert.True(host.Press("UpgradesButton"));
            else host.Tap(Key.Enter);
        }
        Assert.False(tutorial.IsRunning);
    }
}

/// <summary>
/// Holds the menu and the mission grid to the same limits as the play screen: at most half a pixel
/// outside the window, and no two listed parts over each other.
/// </summary>
public sealed class MenuSizesTests
{
    public static TheoryData<int, int, int> WindowsAndScales() => AccessTests.WindowsAndScales();

    private static Rect Inner(Rect r) => new(r.X + 0.5f, r.Y + 0.5f, r.Width - 1f, r.Height - 1f);

    /// <summary>
    /// Parts are first checked against the window, then pair by pair with no exceptions, so only
    /// parts meant to stand clear of each other belong in the list.
    /// </summary>
    private static void Check(List<(string Name, Rect Rect)> parts, int width, int height, string where)
    {
        foreach (var (name, r) in parts)
            Assert.True(r.X >= -0.5f && r.Y >= -0.5f && r.XMax <= width + 0.5f && r.YMax <= height + 0.5f, $"{name} {r} leaves the window {where}");
        for (int i = 0; i < parts.Count; i++)
            for (int j = i + 1; j < parts.Count; j++)
                Assert.False(Inner(parts[i].Rect).Overlaps(Inner(parts[j].Rect)), $"{parts[i].Name} {parts[i].Rect} runs into {parts[j].Name} {parts[j].Rect} {where}");
    }

    [Theory]
    [MemberData(nameof(WindowsAndScales))]
    public void The_menu_and_the_mission_grid_keep_their_parts_in_the_window_and_apart_at_each_interface_size(int width, int height, int scale)
    {
        var host = new GameHost().Load(GameScenes.Menu);
        host.Input.ScreenWidth = width;
        host.Input.ScreenHeight = height;
        GameSettings.For(host.Runtime).UiScalePercent = scale;
        host.Step();
        // The menu's Canvas carries a PlayScreenSwitch as well, so the play screen's rule for the
        // size applies here unchanged.
        PlayScreenSizesTests.AssertSize(host, width, height, scale);
        var root = host.Object("Canvas").Transform;
        Rect At(string path) => UiLayout.ScreenRect(root.Find(path)!.GameObject.GetComponent<RectTransform>()!);
        string where = $"at {scale} % in {width}x{height}";

        var main = new List<(string, Rect)>();
        foreach (var path in new[] { "Title", "MainMenu/Subtitle", "MainMenu/ProgressLine", "MainMenu/PlayButton", "MainMenu/SurvivalButton",
                     "MainMenu/UpgradesButton", "MainMenu/ResetButton", "MainMenu/SettingsButton", "MainMenu/QuitButton", "MainMenu/Links", "VersionLabel" })
            main.Add((path, At(path)));
        Check(main, width, height, "on the menu " + where);

        Assert.True(host.Press("PlayButton"));
        host.Step();
        Assert.False(host.Object("Canvas").Transform.Find("Title")!.GameObject.ActiveSelf, "the title stays over the mission grid");
        var grid = new List<(string, Rect)> { ("LevelTitle", At("LevelMenu/LevelTitle")), ("BackButton", At("LevelMenu/BackButton")) };
        // A level's mission text counts as a part of its own and must stand clear of its button,
        // although it is the button's child.
        for (int k = 1; k <= MenuScene.LevelCount; k++)
        {
            grid.Add(($"Level{k}", At($"LevelMenu/Level{k}")));
            grid.Add(($"Level{k}/Mission", At($"LevelMenu/Level{k}/Mission")));
        }
        Check(grid, width, height, "on the mission grid " + where);
        var back = At("LevelMenu/LevelBack");
        Assert.True(back.Y >= -0.5f && back.YMax <= height + 0.5f, $"the grid's pane {back} leaves the window {where}");
        // The back button may stand outside the pane; the rest must lie inside it with no slack at
        // all, unlike the half pixel allowed at the window's edge.
        foreach (var (name, r) in grid)
            Assert.True(name == "BackButton" || (r.X >= back.X && r.XMax <= back.XMax && r.Y >= back.Y && r.YMax <= back.YMax), $"{name} {r} leaves the grid's pane {back} {where}");
    }
}
