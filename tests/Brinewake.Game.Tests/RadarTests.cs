/*
 * Checks the radar's dots and the map's marker against creatures and a whale put at known places.
 * Radar keeps its creatures in plc and their dots in gr, and one index means the same creature in
 * both. A test gets the scene from Level, moves a creature relative to the whale, lets Refreshed
 * run long enough for the radar to update, and reads the dot's colour and place. Two tests do
 * without Level: one builds a small scene by hand to run short of dots, the other drives MapScript
 * on a chart of its own.
 */
using System.Numerics;
using Brinewake.Engine;

namespace Brinewake.Game.Tests;

public class RadarTests
{
    /// <summary>
    /// The level with every creature still, and the radar with its dot for the first creature of a
    /// kind; the radar's own rules, without the mission's sizing and dimming over them.
    /// </summary>
    private static (GameHost Host, Radar Radar, int Index) Level(NPCType kind)
    {
        var host = GameHost.StartGame(1).CalmSea();
        var radar = host.Component<Radar>("Radar");
        host.Component<RadarWanted>("Radar").Enabled = false;
        int index = Array.FindIndex(radar.plc, b => b.type == kind);
        // FindIndex gives -1 when nothing matches, so a level without this kind fails here with a
        // clear message and not later with an index error.
        Assert.True(index >= 0, $"no {kind} in the level");
        return (host, radar, index);
    }

    private static UIImage Dot(Radar radar, int i) => radar.gr[i].GetComponent<UIImage>()!;

    /// <summary>
    /// The radar updates on every tenth frame, so ten steps in a row contain exactly one update,
    /// wherever in its cycle the radar stands.
    /// </summary>
    private static void Refreshed(GameHost host) => host.Step(10);

    [Fact]
    public void The_level_has_a_dot_for_every_creature_it_begins_with()
    {
        var host = GameHost.StartGame(1);
        var radar = host.Component<Radar>("Radar");
        Assert.Equal(host.Runtime.FindObjectsOfType<BotController>().Count, radar.plc.Length);
        // Spare dots are allowed; too few would leave creatures off the radar.
        Assert.True(radar.gr.Length >= radar.plc.Length);
        Assert.Same(host.Object("Player").Transform, radar.pltr);
        Assert.True(host.LogSink.Contains(LogLevel.Debug, $"Radar creatures: {radar.plc.Length}"));
    }

    /// <summary>
    /// The creature's offset of (30, 5, -60) has a squared length of 4525. It shows at a dist of
    /// 10000 and not at 4000, so dist is compared with the squared distance: the plain distance of
    /// about 67 would be within both.
    /// </summary>
    [Theory]
    [InlineData(NPCType.shark, 10000f, true)]
    [InlineData(NPCType.shark, 4000f, false)]
    [InlineData(NPCType.orca, 10000f, true)]
    [InlineData(NPCType.bear, 10000f, true)]
    [InlineData(NPCType.whale, 10000f, true)]
    [InlineData(NPCType.fish, 10000f, true)]
    public void A_near_creature_shows_in_its_kinds_colour_six_units_to_one(NPCType kind, float dist, bool shown)
    {
        var (host, radar, i) = Level(kind);
        radar.dist = dist;
        var creature = radar.plc[i];
        creature.Transform.Position = host.WhalePosition + new Vector3(30f, 5f, -60f);
        Refreshed(host);
        var expected = kind switch
        {
            NPCType.whale => new Color(0f, 1f, 0f, 1f),
            NPCType.fish => new Color(1f, 235f / 255f, 4f / 255f, 1f),
            // The hunted kinds apart by colour as well as shape.
            NPCType.shark => new Color(1f, 0x30 / 255f, 0x30 / 255f, 1f),
            NPCType.orca => new Color(1f, 0x9A / 255f, 0x1F / 255f, 1f),
            _ => new Color(0xC0 / 255f, 0x70 / 255f, 1f, 1f),
        };
        // A creature out of range keeps its dot object, turned to fully transparent white.
        Assert.Equal(shown ? expected : new Color(1f, 1f, 1f, 0f), Dot(radar, i).Color);
        var at = radar.gr[i].Transform.LocalPosition;
        // Six units of water make one on the radar: 30 becomes 5 and -60 becomes -10, with the
        // height dropped. The place is checked for the hidden dot too, so it has to be updated
        // even out of range.
        Assert.True(Vector3.Distance(new Vector3(5f, -10f, 0f), at) < 1e-3f, $"dot at {at}");
    }

    [Fact]
    public void The_radar_refreshes_every_tenth_frame()
    {
        var (host, radar, i) = Level(NPCType.shark);
        var creature = radar.plc[i];
        var dot = radar.gr[i].Transform;
        creature.Transform.Position = host.WhalePosition + new Vector3(6f, 0f, 0f);
        // Waiting for the dot to reach 1 lines the test up with an update, and 11 frames are
        // enough to meet one. From there the count is exact: nine frames leave the dot alone and
        // the tenth moves it to 12 / 6 = 2.
        Assert.True(host.StepUntil(() => MathF.Abs(dot.LocalPosition.X - 1f) < 1e-3f, 11 * GameHost.FrameTime));
        creature.Transform.Position = host.WhalePosition + new Vector3(12f, 0f, 0f);
        host.Step(9);
        Assert.Equal(1f, dot.LocalPosition.X, 3);
        host.Step();
        Assert.Equal(2f, dot.LocalPosition.X, 3);
    }

    [Fact]
    public void A_removed_or_recruited_creature_loses_its_dot_and_a_dead_body_keeps_it()
    {
        var (host, radar, shark) = Level(NPCType.shark);
        int whale = Array.FindIndex(radar.plc, b => b.type == NPCType.whale);
        int bear = Array.FindIndex(radar.plc, b => b.type == NPCType.bear);
        // All three stand equally near the whale, so that distance cannot be what separates their
        // dots.
        foreach (int k in new[] { shark, whale, bear }) radar.plc[k].Transform.Position = host.WhalePosition + new Vector3(10f, 0f, 10f);
        Refreshed(host);
        // A body without health is still an object with its controller, unlike the two destroyed
        // below, and so its dot stays.
        radar.plc[bear].healthCurrent = 0;
        host.Runtime.Destroy(radar.plc[shark].GameObject);
        // Recruiting takes the creature's controller away and leaves its body swimming.
        host.Runtime.Destroy(radar.plc[whale]);
        Refreshed(host);
        // The indexes found at the start still hold after the removals, so a lost creature's entry
        // has to keep its slot without shifting the others.
        Assert.Equal(0f, Dot(radar, shark).Color.A);
        Assert.Equal(0f, Dot(radar, whale).Color.A);
        Assert.Equal(1f, Dot(radar, bear).Color.A);
    }

    [Fact]
    public void The_radar_turns_with_the_whale_so_that_ahead_is_up()
    {
        var (host, radar, i) = Level(NPCType.shark);
        host.Player.player.Transform.EulerAngles = new Vector3(0f, 90f, 0f);
        // Straight ahead of the whale, which now faces +X.
        radar.plc[i].Transform.Position = host.WhalePosition + new Vector3(60f, 0f, 0f);
        Refreshed(host);
        Refreshed(host);
        // The radar panel turns by the whale's heading. The dot's own place is still 60 / 6 = 10
        // to the right, and the quarter turn of its parent carries it to the top.
        Assert.Equal(90f, radar.Transform.LocalEulerAngles.Z, 2);
        var centre = host.ScreenRect("RadarFrame").Center;
        var dot = UiLayout.ScreenRect(radar.gr[i].GetComponent<RectTransform>()!).Center;
        // Screen Y grows downwards, so a dot above the centre has the smaller Y.
        Assert.True(dot.Y < centre.Y - 10f && MathF.Abs(dot.X - centre.X) < 1f, $"dot at {dot}, radar centre {centre}");
    }

    [Fact]
    public void Fewer_dots_than_creatures_show_the_first_ones_and_warn()
    {
        var sink = new MemoryLogSink();
        var rt = new Runtime(new RuntimeOptions { RethrowCallbackExceptions = true, Log = new Log(sink) });
        // The batch stays open until the dot has its tag and the radar its player, so the scene is
        // complete before the first step.
        rt.BeginBatch();
        var player = rt.CreateObject("Player");
        for (int k = 0; k < 3; k++) rt.CreateObject("shark" + k, new Vector3(k + 1f, 0f, 0f)).AddComponent<BotController>().type = NPCType.shark;
        var canvas = UiKit.Canvas(rt, "Canvas");
        var panel = UiKit.Rect(rt, "Radar", canvas.Transform, UiKit.Center, Vector2.Zero, new Vector2(100f, 100f));
        var dot = UiKit.Image(rt, "RadarDot", panel.Transform, UiKit.Center, Vector2.Zero, new Vector2(4f, 4f), new Color(1f, 1f, 1f, 0f));
        // The dot is not handed to the radar. The tag and its place under the panel are what tie
        // the two together here.
        dot.GameObject.Tag = "RE";
        var radar = panel.GameObject.AddComponent<Radar>();
        radar.pltr = player.Transform;
        rt.EndBatch();
        // Ten frames are needed to be sure of one update.
        for (int f = 0; f < 10; f++) rt.Step(1f / 60f);
        Assert.Equal(3, radar.plc.Length);
        // The single dot starts transparent, so full alpha shows that it was given to a creature
        // despite the shortage.
        Assert.Equal(1f, dot.Color.A);
        Assert.True(sink.Contains(LogLevel.Warning, "1 dots for 3 creatures"));
    }

    /// <summary>
    /// The marker's offset is the whale's offset times picture over map size, divided by 1.7: 100 *
    /// 500 / 1000 / 1.7 is 29.4118, and -50 gives -14.7059.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1000f, 500f, 0f, 0f)]
    [InlineData(100f, -50f, 1000f, 500f, 29.4118f, -14.7059f)]
    // A map without an extent has no scale: the marker stays in the middle, never NaN.
    [InlineData(100f, -50f, 0f, 500f, 0f, 0f)]
    [InlineData(100f, -50f, 1000f, 0f, 0f, 0f)]
    public void The_map_marker_follows_the_whale_at_a_1_7th_of_the_maps_scale(float x, float z, float mapSize, float picture, float mx, float my)
    {
        var host = GameHost.StartGame(1).CalmSea();
        var chart = UiKit.Rect(host.Runtime, "TestMap", host.Object("Canvas").Transform, UiKit.Center, Vector2.Zero, new Vector2(picture, picture));
        var map = chart.GameObject.AddComponent<MapScript>();
        map.borders = chart;
        // The marker starts away from the middle, so the cases that expect (0, 0) show that it was
        // put there and not just left alone.
        map.handler = UiKit.Rect(host.Runtime, "TestMarker", chart.Transform, UiKit.Center, new Vector2(7f, 7f), new Vector2(4f, 4f));
        map.player = host.Player.player.Transform;
        map.map_centre = new Vector2(20f, 30f);
        map.map_size = new Vector2(mapSize, mapSize);
        // The map's centre is added back so that x and z are offsets from it. World Z becomes the
        // marker's Y, and the height of 30 must have no effect.
        host.Player.player.Transform.Position = new Vector3(20f + x, 30f, 30f + z);
        host.Step();
        var at = map.handler!.AnchoredPosition;
        Assert.True(float.IsFinite(at.X) && float.IsFinite(at.Y), $"marker at {at}");
        Assert.Equal(mx, at.X, 2);
        Assert.Equal(my, at.Y, 2);
    }
}
