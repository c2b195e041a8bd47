/*
 * Checks the on-screen pointer that leads the player to a wanted creature, along with the second
 * one that leads to food. OrcaOff builds the scene for most tests: a single orca at a known offset
 * from the whale, with rivals moved out of the way. Tests then read the label's text or compare
 * the screen rectangles of arrow, ring and distance with the window, the HUD and the hints. After
 * moving a creature or changing the whale's state they must step the game, because the pointer
 * only updates as frames run.
 */
using System.Numerics;
using Brinewake.Engine;

namespace Brinewake.Game.Tests;

/// <summary>The pointer to the wanted creature: what its words say, and where it may stand.</summary>
public class PointerTests
{
    /// <summary>Mission 2 in a window of the given size, the whale at height 20 heading north, one orca at an offset from it.</summary>
    private static (GameHost Host, BotController Orca) OrcaOff(Vector3 offset, int width = 1280, int height = 720)
    {
        var host = GameHost.StartGame(2).CalmSea();
        host.Input.ScreenWidth = width;
        host.Input.ScreenHeight = height;
        host.Step(2);
        var whale = host.Player.player.Transform;
        whale.Position = new Vector3(0f, 20f, 0f);
        whale.EulerAngles = Vector3.Zero;
        host.SetDepth(20f);
        BotController? orca = null;
        // Keeps the first orca found and sends the other creatures thousands of units away, so the
        // pointer has one candidate. Fish, which these tests treat as clouds, stay where they are;
        // tests that need one in a certain place move it themselves.
        foreach (var b in host.Runtime.FindObjectsOfType<BotController>())
        {
            if (b.type == NPCType.fish) continue;
            if (orca == null && b.type == NPCType.orca) { orca = b; continue; }
            b.Transform.Position = new Vector3(4000f, 20f, 4000f);
        }
        orca!.Transform.Position = whale.Position + offset;
        host.Step(40); // the camera settles behind the whale
        // The orca and the whale may both have moved while the camera settled, so the offset is
        // applied again from the whale's present position.
        orca.Transform.Position = host.WhalePosition + offset;
        host.Step(16); // the pointer chooses again
        return (host, orca);
    }

    private static string Words(GameHost host) => host.Component<UIText>("PointerDistance").Text;

    /// <summary>
    /// The endings cover three wordings. A small height difference is left out (3 down gives just
    /// metres), a larger one is added to the distance (8 down at 24 ahead), and a creature more
    /// under or over than away gets "below" or "above": 15 down against about 9.5 across.
    /// </summary>
    public static TheoryData<string, Vector3, string> Depths => new()
    {
        { "straight ahead", new Vector3(0f, 0f, 60f), " m" },
        { "ahead and a little below", new Vector3(10f, -3f, 30f), " m" },
        { "ahead, 8 m down", new Vector3(4f, -8f, 24f), " m, 8 m down" },
        { "ahead, 6 m up", new Vector3(-6f, 6f, 30f), " m, 6 m up" },
        { "under the whale", new Vector3(2f, -18f, 4f), " m below" },
        { "below and behind", new Vector3(-3f, -15f, -9f), " m below" },
        { "over the whale", new Vector3(0f, 16f, 6f), " m above" },
    };

    [Theory]
    [MemberData(nameof(Depths))]
    public void The_distance_says_below_or_above_when_the_creature_lies_mostly_under_or_over_the_whale(string where, Vector3 offset, string ending)
    {
        var (host, _) = OrcaOff(offset);
        var words = Words(host);
        Assert.True(words.EndsWith(ending, StringComparison.Ordinal) && char.IsDigit(words[0]), $"orca {where}: \"{words}\"");
        // The label shows the straight-line distance, height included, rounded to steps of five.
        // For (4, -8, 24) the length is 25.6, so the text starts with "25 m"; for (2, -18, 4) it
        // is 18.5, which gives "20 m".
        int metres = (int)MathF.Round(offset.Length() / 5f) * 5;
        Assert.StartsWith(metres + " m", words);
    }

    /// <summary>
    /// Pairs twelve directions with two window sizes, 24 cases in all. The offsets reach below,
    /// above, both sides and behind, to push the pointer towards different edges of the window.
    /// </summary>
    public static TheoryData<Vector3, int, int> Around()
    {
        var data = new TheoryData<Vector3, int, int>();
        var offsets = new[]
        {
            new Vector3(0f, -20f, 3f), new Vector3(0f, -30f, 20f), new Vector3(40f, -25f, 10f), new Vector3(-40f, -25f, 10f),
            new Vector3(60f, 0f, 20f), new Vector3(-60f, 0f, 20f), new Vector3(25f, -12f, 18f), new Vector3(0f, 18f, 10f),
            new Vector3(30f, 0f, -40f), new Vector3(-5f, 0f, -50f), new Vector3(18f, -9f, 30f), new Vector3(-14f, -10f, 22f),
        };
        foreach (var (w, h) in new[] { (1280, 720), (1920, 1080) })
            foreach (var o in offsets) data.Add(o, w, h);
        return data;
    }

    [Theory]
    [MemberData(nameof(Around))]
    public void The_arrow_the_ring_and_the_distance_stay_inside_the_window_and_off_the_HUD(Vector3 offset, int width, int height)
    {
        var (host, _) = OrcaOff(offset, width, height);
        var keepOut = host.Component<HudKeepOut>("screenGame");
        int shown = 0;
        foreach (var name in new[] { "PointerArrow", "PointerRing", "PointerDistance" })
        {
            var o = host.Runtime.Find(name);
            // Arrow and ring needn't show together, so a missing or hidden part is skipped; the
            // count below makes sure the test didn't skip its way to a pass.
            if (o == null || !o.ActiveInHierarchy) continue;
            shown++;
            var r = UiLayout.ScreenRect(o.GetComponent<RectTransform>()!);
            Assert.True(r.X >= 0f && r.Y >= 0f && r.XMax <= width && r.YMax <= height,
                $"{name} for an orca at {offset} at {width}x{height} leaves the window: {r}");
            // The zone that was hit comes back by name, so a failure can say which part of the HUD
            // was covered and where it lies.
            bool covers = keepOut.Overlaps(r, out var zone);
            Assert.False(covers, $"{name} for an orca at {offset} at {width}x{height} sits on the HUD's {zone}: {r}, zone {keepOut.Zone(zone)}");
        }
        Assert.True(shown >= 2, $"orca at {offset}: the pointer shows {shown} parts");
        // The distance never runs across its own arrow.
        var arrow = host.Runtime.Find("PointerArrow");
        if (arrow != null && arrow.ActiveInHierarchy)
        {
            var a = UiLayout.ScreenRect(arrow.GetComponent<RectTransform>()!);
            var l = UiLayout.ScreenRect(host.Component<RectTransform>("PointerDistance"));
            Assert.False(a.Overlaps(l), $"orca at {offset} at {width}x{height}: the distance {l} lies on the arrow {a}");
        }
    }

    [Fact]
    public void The_ring_stays_over_a_close_orca_until_it_touches_the_whale()
    {
        // A play-test met an orca 15 m ahead on screen with neither ring nor reach marker.
        var (host, orca) = OrcaOff(new Vector3(2f, 0f, 14f));
        Assert.True(host.Object("PointerRing").ActiveSelf, "no ring over an orca 14 m ahead");
        // At 9 units ahead the orca becomes the whale's contact, colobj, and from then on the ring
        // has to give way.
        orca.Transform.Position = host.WhalePosition + new Vector3(0f, 0f, 9f);
        host.Step(3);
        Assert.Same(orca.GameObject, host.Player.PTC!.colobj);
        // A ring that can't be found counts as hidden, the same as one that is switched off.
        Assert.False(host.Runtime.Find("PointerRing")?.ActiveSelf ?? false, "the ring stays over the reach marker");
    }

    [Fact]
    public void A_hurt_or_hungry_whale_gets_a_second_pointer_to_the_nearest_cloud_and_a_well_one_does_not()
    {
        var (host, _) = OrcaOff(new Vector3(0f, 0f, 60f));
        var cloud = host.Runtime.FindObjectsOfType<BotController>().First(b => b.type == NPCType.fish);
        // With this cloud placed and the others sent far away, the nearest one is known, so the
        // text can be checked exactly: the offset is about 155.2 long, which rounds to "Food 155
        // m".
        cloud.Transform.Position = host.WhalePosition + new Vector3(-150f, 0f, -40f); // far off the radar, behind on the left
        foreach (var other in host.Runtime.FindObjectsOfType<BotController>())
            if (other.type == NPCType.fish && other != cloud) other.Transform.Position = new Vector3(4000f, 20f, 4000f);
        host.Step(16);
        // Either sign counts as a pointer, since the cloud may be marked by an arrow or by a ring.
        bool Shown() => host.Runtime.Find("FoodPointerArrow")?.ActiveInHierarchy == true || host.Runtime.Find("FoodPointerRing")?.ActiveInHierarchy == true;
        Assert.False(Shown(), "a food pointer for a whale that is well and fed");

        host.Player.healthCurrent = 20;
        host.Step(16);
        Assert.True(Shown(), "no food pointer for a hurt whale");
        Assert.Equal("Food " + (int)MathF.Round(new Vector2(150f, 40f).Length() / 5f) * 5 + " m", host.Component<UIText>("FoodPointerDistance").Text);
        Assert.True(host.Object("FoodPointerArrow").GetComponent<RectTransform>()!.AnchoredPosition.X < -100f, "the arrow is not on the left");
        // The mission's own pointer keeps showing beside it.
        Assert.True(host.Object("PointerRing").ActiveSelf);

        // Health is restored before food is lowered, so hunger alone must bring up the pointer.
        // Raising food again then removes the last reason, and it has to go.
        host.Player.healthCurrent = 90;
        host.Player.foodCurrent = 10; // hungry
        host.Step(2);
        Assert.True(Shown(), "no food pointer for a hungry whale");
        host.Player.foodCurrent = 80;
        host.Step(2);
        Assert.False(Shown());
    }

    [Fact]
    public void A_mission_that_asks_for_clouds_has_no_second_pointer()
    {
        var host = GameHost.StartGame(4).CalmSea();
        host.Step(2);
        // The object must not exist at all in this mission; a hidden one would fail too.
        Assert.Null(host.Runtime.Find("FoodPointer"));
    }

    [Fact]
    public void The_ring_and_its_distance_keep_off_the_harpoon_warning_while_it_shows()
    {
        // A play-test saw the ring's "50 m" drawn on "Harpoons! Keep moving ...".
        var (host, orca) = OrcaOff(new Vector3(0f, 0f, 60f));
        var warning = host.Object("screenGame").Transform.Find("HarpoonWarning")!.GameObject;
        // The warning lies across the middle of the view: an orca far ahead and somewhat below is drawn there.
        warning.SetActive(true);
        // Measured once, while the warning is on; the loop compares each pointer part with this
        // rectangle.
        var w = UiLayout.ScreenRect(warning.GetComponent<RectTransform>()!);
        // Sweeps the orca from 30 below to 4 above in steps of two, so its spot on screen travels
        // through the warning's band and a single lucky height can't pass the test.
        for (float up = -30f; up <= 4f; up += 2f)
        {
            orca.Transform.Position = host.WhalePosition + new Vector3(0f, up, 80f);
            // The game may switch the warning off during a frame, so it is turned on before each
            // Step, and a pass where it went off anyway is left out.
            warning.SetActive(true);
            host.Step();
            if (!warning.ActiveSelf) continue;
            foreach (var name in new[] { "PointerRing", "PointerArrow", "PointerDistance" })
            {
                var o = host.Runtime.Find(name);
                if (o == null || !o.ActiveInHierarchy) continue;
                var r = UiLayout.ScreenRect(o.GetComponent<RectTransform>()!);
                Assert.False(r.Overlaps(w), $"{name} {r} lies on the harpoon warning {w} (orca {up} m up, 80 m ahead)");
            }
        }
    }

    [Theory]
    [InlineData(0f, -22f, -6f)]  // under and a little behind: the arrow goes to the bottom middle
    [InlineData(5f, -30f, 12f)]
    public void The_arrow_keeps_off_the_eating_hint_while_it_shows(float x, float y, float z)
    {
        var (host, _) = OrcaOff(new Vector3(x, y, z));
        // A cloud near the whale but not touching it: the hint under the whale says how to eat.
        var cloud = host.Runtime.FindObjectsOfType<BotController>().First(b => b.type == NPCType.fish);
        // About 24 units from the whale: near enough to bring up the hint, which is asserted below
        // so that the overlap checks compare against something on screen.
        cloud.Transform.Position = host.WhalePosition + new Vector3(18f, 6f, 14f);
        host.Step(20);
        var hint = host.Object("EatingHint");
        Assert.True(hint.ActiveInHierarchy, "no eating hint beside a cloud");
        var arrow = host.Object("PointerArrow");
        // Here the arrow is required, not optional: an orca this far underneath is expected to be
        // marked by the arrow, and the overlap check would mean nothing without it.
        Assert.True(arrow.ActiveInHierarchy);
        var a = UiLayout.ScreenRect(arrow.GetComponent<RectTransform>()!);
        var h = UiLayout.ScreenRect(hint.GetComponent<RectTransform>()!);
        Assert.False(a.Overlaps(h), $"the arrow {a} sits on the eating hint {h}");
        var label = UiLayout.ScreenRect(host.Component<RectTransform>("PointerDistance"));
        Assert.False(label.Overlaps(h), $"the distance {label} sits on the eating hint {h}");
    }
}
