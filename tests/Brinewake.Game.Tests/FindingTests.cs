/*
 * Checks what the player sees of a mission's wanted creatures: the count line for each kind, the
 * radar's dots and rings, and the pointer on the play screen. The tests start a level through
 * GameHost, put creatures at chosen offsets from the whale, step frames so that the scene's
 * components react, and then read the UI objects. Positions have to be set before the stepping,
 * because the assertions read what was last drawn. Completing a mission leaves the play state, so
 * a test that looks at the screen afterwards has to bring it back through PlayOn before stepping
 * again.
 */
using System.Numerics;
using Brinewake.Engine;

namespace Brinewake.Game.Tests;

public class FindingTests
{
    /// <summary>
    /// Walks MissionLine / Kind{slot} / Count by name. The null-forgiving marks check nothing at
    /// run time, so a missing child ends the test with an exception, not a failed comparison.
    /// </summary>
    private static UIText Count(GameHost host, int slot) =>
        host.Object("MissionLine").Transform.Find("Kind" + slot)!.Find("Count")!.GameObject.GetComponent<UIText>()!;

    /// <summary>
    /// The array order is the slot order: level 7 expects the bear in slot 0 and the sharks in slot
    /// 1. The wording follows the number asked for, so one gives "Orca 0 / 1" and five give "Orcas
    /// 0 / 5".
    /// </summary>
    [Theory]
    [InlineData(2, new[] { "Orca 0 / 1" })]
    [InlineData(3, new[] { "Sharks 0 / 2" })]
    [InlineData(7, new[] { "Bear 0 / 1", "Sharks 0 / 2" })]
    [InlineData(10, new[] { "Orcas 0 / 5", "Bears 0 / 5", "Sharks 0 / 2" })]
    [InlineData(4, new[] { "Plankton clouds 0 / 3" })]
    public void The_mission_line_counts_each_kind_the_mission_asks_for(int missionLevel, string[] lines)
    {
        var host = GameHost.StartGame(missionLevel);
        host.Step();
        for (int i = 0; i < lines.Length; i++)
        {
            Assert.Equal(lines[i], Count(host, i).Text);
            Assert.True(Count(host, i).GameObject.ActiveInHierarchy);
        }
        Assert.Null(host.Runtime.Find("HudProgress")); // the single total gives way to the line per kind
    }

    [Fact]
    public void Each_kind_counts_on_its_own_and_stops_at_the_number_asked_for()
    {
        var host = GameHost.StartGame(7).CalmSea();
        host.Step();
        var tasks = host.Player.tasks;
        // No frame is stepped between a report and the read that follows, so Report itself has to
        // bring the text up to date.
        tasks.Report(NPCType.shark);
        Assert.Equal("Bear 0 / 1", Count(host, 0).Text);
        Assert.Equal("Sharks 1 / 2", Count(host, 1).Text);
        tasks.Report(NPCType.orca); // not asked for: nothing moves
        tasks.Report(NPCType.shark);
        // This is the third shark against two asked for. The line must hold at 2 / 2, and
        // StillWanted must give 0, not -1.
        tasks.Report(NPCType.shark);
        Assert.Equal("Sharks 2 / 2", Count(host, 1).Text);
        Assert.Equal(0, tasks.StillWanted(NPCType.shark));
        Assert.Equal(1, tasks.StillWanted(NPCType.bear));
        // A kind the mission does not ask for answers 0, the same as a kind that is finished.
        Assert.Equal(0, tasks.StillWanted(NPCType.orca));
    }

    [Fact]
    public void Survival_has_no_line_per_kind_and_no_pointer()
    {
        var host = GameHost.StartGame(0);
        host.Step();
        Assert.Null(host.Runtime.Find("MissionLine"));
        Assert.Null(host.Runtime.Find("TargetPointer"));
    }

    /// <summary>Mission 2 with one orca placed near the whale and every other one far away.</summary>
    private static (GameHost Host, BotController Orca, Radar Radar) OneOrcaNear(Vector3 offset)
    {
        var host = GameHost.StartGame(2).CalmSea();
        host.Step(2);
        BotController? orca = null;
        foreach (var b in host.Runtime.FindObjectsOfType<BotController>())
        {
            if (b.type != NPCType.orca) continue;
            // The first orca found is kept and placed after the loop. Which one it is does not
            // matter, since its position is overwritten. The others go thousands of units away so
            // that they cannot compete for the ring or the pointer.
            if (orca == null) orca = b;
            else b.Transform.Position = new Vector3(4000f, 20f, 4000f);
        }
        orca!.Transform.Position = host.WhalePosition + offset;
        // Twenty frames span two radar refreshes, so the dots and rings have caught up with the
        // moved orcas.
        host.Step(20);
        return (host, orca, host.Component<Radar>("Radar"));
    }

    // The orca completes the mission; the play screen is brought back to see what it shows with nothing wanted.
    private static void PlayOn(GameHost host)
    {
        host.Gm.ChangeState("Play");
        host.Gm.screenGame!.SetActive(true);
    }

    [Fact]
    public void The_radar_rings_the_wanted_creature_until_the_mission_has_it()
    {
        var (host, orca, radar) = OneOrcaNear(new Vector3(20f, 0f, 30f));
        // plc, gr and RadarWanted.rings run in parallel: the index of a creature in plc is also
        // the index of its dot and of its ring.
        int i = Array.IndexOf(radar.plc, orca);
        int shark = Array.FindIndex(radar.plc, b => b.type == NPCType.shark);
        var wanted = host.Component<RadarWanted>("Radar");
        Assert.True(wanted.rings[i].ActiveSelf, "the orca's dot has no ring");
        Assert.True(radar.gr[i].Transform.LocalScale.X > 1.2f);
        Assert.False(wanted.rings[shark].ActiveSelf, "a shark's dot is ringed in an orca mission");
        Assert.True(radar.gr[shark].Transform.LocalScale.X < 1f, "a shark's dot is not drawn smaller in an orca mission");

        // Mission 2 asks for a single orca, so this one report completes it. The orca itself stays
        // where it is, which shows that the ring follows the mission's count and not the
        // creature's presence.
        host.Player.tasks.Report(NPCType.orca);
        PlayOn(host);
        host.Step(20);
        Assert.False(wanted.rings[i].ActiveSelf, "the ring stays once the mission has its orca");
    }

    [Fact]
    public void Only_the_three_nearest_wanted_dots_are_ringed_and_every_wanted_dot_is_larger()
    {
        var host = GameHost.StartGame(6).CalmSea();
        host.Step(2);
        var radar = host.Component<Radar>("Radar");
        var wanted = host.Component<RadarWanted>("Radar");
        var orcas = new List<int>();
        for (int i = 0; i < radar.plc.Length; i++)
        {
            // Other kinds keep their places. The indexes are collected in the order of placing, so
            // a later entry among the first five is also farther from the whale.
            if (radar.plc[i].type != NPCType.orca) continue;
            // Five orcas in a line ahead at 20, 30 ... 60; the rest out of the radar's range.
            float d = orcas.Count < 5 ? 20f + 10f * orcas.Count : 3000f;
            radar.plc[i].Transform.Position = host.WhalePosition + new Vector3(0f, 0f, d);
            orcas.Add(i);
        }
        host.Step(20);
        // Entry k stands 20 + 10k ahead: k = 0, 1 and 2 (at 20, 30 and 40) are ringed, while k = 3
        // and 4 (at 50 and 60) are enlarged without a ring. A level with fewer than five orcas
        // would throw here.
        for (int k = 0; k < 5; k++)
        {
            Assert.Equal(k < 3, wanted.rings[orcas[k]].ActiveSelf);
            Assert.True(radar.gr[orcas[k]].Transform.LocalScale.X > 1.2f);
        }
    }

    [Fact]
    public void While_a_kind_is_wanted_every_other_dot_is_smaller_and_dimmer_yet_still_shown_and_food_smaller_than_hunters()
    {
        // "Kill 2 sharks": one of each kind placed in the radar's range.
        var host = GameHost.StartGame(3).CalmSea();
        host.Step(2);
        var radar = host.Component<Radar>("Radar");
        // Moves the first creature of a kind and returns its index, which also selects its dot in
        // gr. A kind missing from the level gives -1 and throws on the next access.
        int Placed(NPCType kind, Vector3 offset)
        {
            int i = Array.FindIndex(radar.plc, b => b.type == kind);
            radar.plc[i].Transform.Position = host.WhalePosition + offset;
            return i;
        }
        // All three offsets are 50 units long (30, 40, 50 is a right triangle), so a difference in
        // dot size cannot come from distance.
        int shark = Placed(NPCType.shark, new Vector3(30f, 0f, 40f));
        int orca = Placed(NPCType.orca, new Vector3(-30f, 0f, 40f));
        int fish = Placed(NPCType.fish, new Vector3(0f, 0f, -50f));
        UIImage Dot(int i) => radar.gr[i].GetComponent<UIImage>()!;
        float Size(int i) => radar.gr[i].Transform.LocalScale.X;
        // Counts the creatures the radar should show. radar.dist is compared with a squared
        // distance, so it holds the square of the range. Destroyed creatures are passed over
        // before their position is read.
        int InRange()
        {
            int n = 0;
            foreach (var b in radar.plc)
                if (!b.IsDestroyed && Vector3.DistanceSquared(b.Transform.Position, host.WhalePosition) < radar.dist) n++;
            return n;
        }
        // A hidden dot has zero alpha, so this counts the visible ones, dimmed ones included.
        int Lit()
        {
            int n = 0;
            foreach (var d in radar.gr) if (d.GetComponent<UIImage>()!.Color.A > 0f) n++;
            return n;
        }

        host.Step(10);
        // Frame by frame over two refreshes: the others are never drawn at full strength, not even
        // on the frame the radar colours them again.
        for (int f = 0; f < 20; f++)
        {
            host.Step();
            Assert.Equal(1f, Dot(shark).Color.A);
            Assert.InRange(Dot(orca).Color.A, 0.2f, 0.5f);
            Assert.InRange(Dot(fish).Color.A, 0.2f, 0.5f);
            // Equal counts on every frame show that dimming hides no creature in range and that no
            // dot stays lit for one outside it.
            Assert.Equal(InRange(), Lit());
        }
        Assert.True(Size(shark) > 1.2f, $"wanted shark {Size(shark)}");
        Assert.True(Size(orca) < 1f, $"orca {Size(orca)}");
        Assert.True(Size(fish) < Size(orca), $"food {Size(fish)} not smaller than a hunter {Size(orca)}");

        // Nothing wanted any more: every dot back at its kind's full colour, food still the smaller.
        host.Player.tasks.Report(NPCType.shark);
        // Mission 3 asks for two sharks, so the second report is the one that leaves nothing
        // wanted.
        host.Player.tasks.Report(NPCType.shark);
        PlayOn(host);
        host.Step(20);
        Assert.Equal(1f, Dot(orca).Color.A);
        Assert.Equal(1f, Size(orca));
        Assert.True(Size(fish) < 1f);
    }

    [Fact]
    public void In_survival_nothing_is_dimmed_or_ringed_and_food_is_still_smaller_than_a_hunter()
    {
        var host = GameHost.StartGame(0).CalmSea();
        host.Step(2);
        var radar = host.Component<Radar>("Radar");
        int shark = Array.FindIndex(radar.plc, b => b.type == NPCType.shark);
        int fish = Array.FindIndex(radar.plc, b => b.type == NPCType.fish);
        radar.plc[shark].Transform.Position = host.WhalePosition + new Vector3(30f, 0f, 40f);
        radar.plc[fish].Transform.Position = host.WhalePosition + new Vector3(-30f, 0f, 40f);
        host.Step(20);
        Assert.Equal(1f, radar.gr[shark].GetComponent<UIImage>()!.Color.A);
        Assert.Equal(1f, radar.gr[fish].GetComponent<UIImage>()!.Color.A);
        // A hunter's plain size is exactly 1. Food is below that even without a mission, so its
        // smaller size does not depend on a wanted kind.
        Assert.Equal(1f, radar.gr[shark].Transform.LocalScale.X);
        Assert.True(radar.gr[fish].Transform.LocalScale.X < 1f, "survival's food as large as a hunter");
    }

    [Theory]
    [InlineData(-60f, 0f, -40f, true)]  // behind on the left
    [InlineData(60f, 0f, -40f, false)]  // behind on the right
    [InlineData(-90f, 0f, 10f, true)]   // far out on the left
    public void An_orca_out_of_view_gets_an_arrow_on_its_side_of_the_screen(float x, float y, float z, bool left)
    {
        var (host, _, _) = OneOrcaNear(new Vector3(x, y, z));
        var arrow = host.Object("PointerArrow");
        Assert.True(arrow.ActiveSelf, "no arrow for an orca out of view");
        // Passes both when the ring is absent and when it exists but is switched off.
        Assert.False(host.Runtime.Find("PointerRing")?.ActiveSelf ?? false);
        var at = arrow.GetComponent<RectTransform>()!.AnchoredPosition;
        Assert.True(left ? at.X < -100f : at.X > 100f, $"arrow at {at} for an orca at ({x}, {y}, {z})");
        // The tip, as drawn, points away from the screen's middle towards the orca's side.
        var items = new List<UiDrawItem>();
        UiLayout.BuildDrawList(host.Runtime, host.Input.ScreenWidth, host.Input.ScreenHeight, items);
        var tipImage = arrow.Transform.Find("Tip")!.GameObject.GetComponent<UIImage>();
        // The draw list holds the rotation as finally drawn. Single throws if the tip is missing
        // from the list or is drawn twice.
        var tip = items.Single(d => ReferenceEquals(d.Graphic, tipImage));
        float ccw = tip.RotationDegrees * MathUtil.Deg2Rad;
        // Turning up (0, 1) counter-clockwise by an angle gives (-sin, cos): 90 degrees gives (-1,
        // 0), which is left.
        var pointing = new Vector2(-MathF.Sin(ccw), MathF.Cos(ccw)); // the picture's up, turned counter-clockwise
        // A dot product above 0.7 allows about 45 degrees between the tip and the line from the
        // middle. The X check above has already ruled out a zero position, which could not be
        // normalised.
        Assert.True(Vector2.Dot(pointing, Vector2.Normalize(at)) > 0.7f, $"arrow at {at} points {pointing}");
        var distance = host.Component<UIText>("PointerDistance").Text;
        // The label is rounded to the nearest 5: (-60, 0, -40) is 72.1 long, 72.1 / 5 rounds to
        // 14, and the text is "70 m".
        int metres = (int)MathF.Round(new Vector3(x, y, z).Length() / 5f) * 5;
        Assert.Equal(metres + " m", distance);
    }

    [Fact]
    public void An_orca_in_view_gets_a_ring_over_it_and_no_arrow()
    {
        var (host, _, _) = OneOrcaNear(new Vector3(0f, 0f, 60f));
        Assert.True(host.Object("PointerRing").ActiveSelf);
        Assert.False(host.Runtime.Find("PointerArrow")?.ActiveSelf ?? false);
        var at = host.Component<RectTransform>("PointerRing").AnchoredPosition;
        Assert.True(MathF.Abs(at.X) < 60f, $"ring at {at} for an orca straight ahead");
    }

    [Fact]
    public void The_pointer_moves_on_to_the_next_orca_once_one_dies_and_goes_when_none_is_wanted()
    {
        var (host, orca, _) = OneOrcaNear(new Vector3(0f, 0f, 60f));
        var pointer = host.Component<TargetPointer>("TargetPointer");
        Assert.Same(orca, pointer.Target);
        // The orca is marked dead without a report, so the mission still wants one. The next
        // target has to be one of the orcas set thousands of units away, so the pointer must reach
        // well beyond the radar.
        orca.isded = true;
        host.Step();
        Assert.NotNull(pointer.Target);
        Assert.NotSame(orca, pointer.Target);

        host.Player.tasks.Report(NPCType.orca);
        PlayOn(host);
        host.Step();
        Assert.Null(pointer.Target);
        Assert.False(host.Runtime.Find("PointerArrow")?.ActiveSelf ?? false);
        Assert.False(host.Runtime.Find("PointerRing")?.ActiveSelf ?? false);
    }
}
