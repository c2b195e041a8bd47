/*
 * Plays short stretches of a started mission and checks how the screen tells the player where harm
 * came from: a lit edge with its word and chevron, a bracket over the attacker and a ring on the
 * radar. The tests before the last start from WhaleFacingNorth, so an offset from the whale in
 * world axes is also a direction on screen. They place an attacker or take away the air, step
 * until the whale is hurt, and only then read the marks. The last test needs no attacker and
 * measures where the marks are laid out.
 */
using System.Numerics;
using Brinewake.Engine;

namespace Brinewake.Game.Tests;

public class DamageDirectionTests
{
    /// <summary>
    /// Mission 3 with the sea stilled, the whale under water at <paramref name="depth"/> facing +Z
    /// and the chase camera settled behind it: +X is the whale's right on screen.
    /// </summary>
    private static GameHost WhaleFacingNorth(float depth = 20f)
    {
        var host = GameHost.StartGame(mission: 3).CalmSea();
        host.Step(2);
        var whale = host.Player.player.Transform;
        whale.Position = new Vector3(whale.Position.X, depth, whale.Position.Z);
        whale.Rotation = Quaternion.Identity;
        // The depth asked for is set to the height just written to the transform, so the two agree
        // while the 90 frames (a second and a half at 60 a second) run.
        host.SetDepth(depth);
        host.Step(90);
        return host;
    }

    private static BotController First(GameHost host, NPCType kind)
    {
        // Takes the first match in the order the runtime lists them, not the nearest, and throws
        // when there is none so that a level without the kind fails by name.
        foreach (var b in host.Runtime.FindObjectsOfType<BotController>()) if (b.type == kind) return b;
        throw new InvalidOperationException($"no {kind} in the level");
    }

    /// <summary>
    /// These are object names, and the parts of an edge are found by adding to them: "HitLeft" has
    /// its text in "HitLeftWord" and its chevron in "HitLeftShape".
    /// </summary>
    private static readonly string[] Edges = { "HitLeft", "HitRight", "HitTop", "HitBottom" };

    /// <summary>
    /// The whale faces +Z, so a negative z is behind it. The rows for above and below are 4.5 off
    /// in height against 0.8 sideways, so height decides. Behind and below share the bottom edge
    /// and differ by word.
    /// </summary>
    [Theory]
    [InlineData(-5f, 0f, 0f, "HitLeft", "Bite from the left")]
    [InlineData(5f, 0f, 0f, "HitRight", "Bite from the right")]
    [InlineData(0f, 0f, -5f, "HitBottom", "Bite from behind")]
    [InlineData(0.8f, -4.5f, 0.8f, "HitBottom", "Bite from below")]
    [InlineData(0.8f, 4.5f, 0.8f, "HitTop", "Bite from above")]
    public void A_bite_lights_the_edge_it_came_from_with_its_word_and_rings_the_biter_on_the_radar(float x, float y, float z, string lit, string word)
    {
        var host = WhaleFacingNorth();
        var shark = First(host, NPCType.shark);
        shark.Transform.Position = host.WhalePosition + new Vector3(x, y, z);
        shark.agressive = true;
        shark.Enabled = true;
        // Health is read after the shark is placed and before any further frame, so the first drop
        // seen below comes after the set-up.
        int health = host.Player.healthCurrent;
        Assert.True(host.StepUntil(() => host.Player.healthCurrent < health, 2f), $"no bite from {shark.Transform.Position - host.WhalePosition}");
        // The shark may have moved before it bit, so the failure messages give where it is now and
        // not the offset it was put at.
        var at = shark.Transform.Position - host.WhalePosition;
        host.Step();

        var damage = SignalPalette.For(ColourVision.Usual).Damage;
        foreach (var edge in Edges)
        {
            var band = host.Component<UIImage>(edge).Color;
            // Red, green and blue must equal the palette's damage colour, while the alpha need
            // only pass 0.3. The other edges must be at exactly 0, so a bite that lights two edges
            // fails.
            if (edge == lit) Assert.True(band.A > 0.3f && (band.R, band.G, band.B) == (damage.R, damage.G, damage.B), $"{edge} {band} after a bite from {at}");
            else Assert.True(band.A == 0f, $"{edge} lit ({band.A}) by a bite from {at}, which should light {lit}");
        }
        Assert.Equal(word, host.Component<UIText>(lit + "Word").Text);
        // Behind has two chevrons ("turn round"), below one ("dive"): the bottom edge says which.
        var shape = host.Component<UIImage>(lit + "Shape").Sprite;
        Assert.Same(word.EndsWith("behind") ? Sprites.DamageChevrons : Sprites.DamageChevron, shape);

        // The biter's own dot on the radar is ringed where it is drawn.
        var ring = host.Object("RadarAttacker");
        Assert.True(ring.ActiveInHierarchy, "the biter's radar dot is not ringed");
        var radar = host.Runtime.FindObjectOfType<Radar>()!;
        // plc and gr run in parallel: the shark's place in plc is also the place of its dot in gr.
        int index = Array.IndexOf(radar.plc, shark);
        // Ten frames on, the ring must still sit on the dot, so a ring placed once and left behind
        // would fail if the dot moves.
        host.Step(10);
        Assert.Equal(radar.gr[index].Transform.LocalPosition, ring.Transform.LocalPosition);
    }

    [Fact]
    public void A_biter_in_view_is_bracketed_where_it_is_drawn_until_the_mark_has_faded()
    {
        var host = WhaleFacingNorth();
        var shark = First(host, NPCType.shark);
        // Between the chase camera and the whale: in the picture, where the whale's body can hide it.
        shark.Transform.Position = host.WhalePosition + new Vector3(0f, 0f, -5f);
        shark.agressive = true;
        shark.Enabled = true;
        int health = host.Player.healthCurrent;
        Assert.True(host.StepUntil(() => host.Player.healthCurrent < health, 2f), "no bite");
        // Stopped after one bite, the shark cannot renew the mark, which the end of the test needs
        // to see fade.
        shark.Enabled = false;
        host.Step();
        var bracket = host.Object("AttackerMark");
        var camera = host.Runtime.FindWithTag(Camera.MainTag)!.GetComponent<Camera>()!;
        var canvas = bracket.GetComponentInParent<Canvas>()!;
        // The expected place is the centre of the shark's collider projected onto the bracket's
        // own canvas, so both positions compared below are in the same units.
        var seen = ScreenPoint.Of(camera, canvas, shark.GameObject.GetComponent<Collider>()!.WorldCenter);
        Assert.True(seen.InView, "the test's biter is out of view");
        Assert.True(Vector2.Distance(seen.Position, bracket.GetComponent<RectTransform>()!.AnchoredPosition) < 1f,
            $"bracket at {bracket.GetComponent<RectTransform>()!.AnchoredPosition}, biter drawn at {seen.Position}");
        Assert.True(bracket.GetComponent<UIImage>()!.Color.A > 0.5f);

        host.StepSeconds(2.5f);
        Assert.Null(host.Runtime.Find("AttackerMark"));
        Assert.Null(host.Runtime.Find("RadarAttacker"));
    }

    [Fact]
    public void A_harpoon_from_a_boat_on_the_left_lights_the_left_edge_as_a_harpoon()
    {
        var host = WhaleFacingNorth(GameScene.SliderMax);
        var boat = host.Runtime.FindObjectsOfType<BotAttack>()[0];
        // With its circling off, the boat is not carried away from the spot 50 to the left where
        // the next line puts it.
        boat.GetComponent<CirclingSwimmer>()!.Enabled = false;
        boat.Transform.Position = host.WhalePosition + new Vector3(-50f, 0f, 0f);
        int health = host.Player.healthCurrent;
        Assert.True(host.StepUntil(() => host.Player.healthCurrent < health, 2f), "no harpoon struck");
        host.Step();
        Assert.True(host.Component<UIImage>("HitLeft").Color.A > 0.3f, "the left edge is dark after a harpoon from the left");
        Assert.Equal("Harpoon from the left", host.Component<UIText>("HitLeftWord").Text);
        Assert.Equal(0f, host.Component<UIImage>("HitRight").Color.A);
        // A boat has no radar dot to ring.
        Assert.Null(host.Runtime.Find("RadarAttacker"));
    }

    [Fact]
    public void Health_lost_to_drowning_comes_from_nowhere_and_lights_no_edge()
    {
        var host = WhaleFacingNorth();
        // A hostile shark near, but out of reach: it is not what hurts the whale.
        var shark = First(host, NPCType.shark);
        shark.Transform.Position = host.WhalePosition + new Vector3(20f, 0f, 0f);
        shark.agressive = true;
        shark.Enabled = true;
        int health = host.Player.healthCurrent;
        host.Player.airCurrent = 0;
        host.Step(20);
        // Without this check the test would also pass if nothing had hurt the whale at all.
        Assert.True(host.Player.healthCurrent < health, "no health lost without air");
        foreach (var edge in Edges) Assert.Equal(0f, host.Component<UIImage>(edge).Color.A);
        Assert.Null(host.Runtime.Find("AttackerMark"));
    }

    /// <summary>
    /// The third row is only about 15 degrees off straight back (3 across, 11 behind) and still
    /// counts as left; the first two are about 39 degrees off.
    /// </summary>
    [Theory]
    // Behind by its heading, but drawn well to one side of the picture: the side the player sees it on.
    [InlineData(-9f, -11f, DamageDirection.Side.Left)]
    [InlineData(9f, -11f, DamageDirection.Side.Right)]
    [InlineData(-3f, -11f, DamageDirection.Side.Left)] // a little aside, and still plainly beside the whale's body
    // Straight behind, in the middle of the picture: behind.
    [InlineData(0f, -11f, DamageDirection.Side.Behind)]
    public void A_biter_behind_the_whale_but_in_view_beside_it_is_marked_on_the_side_it_is_seen(float x, float z, DamageDirection.Side side)
    {
        var host = WhaleFacingNorth();
        var shark = First(host, NPCType.shark);
        shark.Transform.Position = host.WhalePosition + new Vector3(x, 0f, z);
        // The hurt is reported directly instead of waiting for a bite, so the shark can stand over
        // 14 units away in the outer rows.
        host.Player.HurtFrom(shark.Transform.Position, shark.Transform);
        host.Step();
        var marks = host.Component<DamageDirection>("screenGame");
        Assert.Equal(side, marks.LastSide);
        Assert.True(host.Object("AttackerMark").ActiveInHierarchy, $"the biter at {x}, {z} is not bracketed");
    }

    [Theory]
    [InlineData(1280, 720, 100)]
    [InlineData(1280, 720, 200)] // the compact layout
    [InlineData(1024, 768, 100)]
    public void Every_edge_mark_with_its_chevron_and_word_lies_inside_the_window(int width, int height, int scale)
    {
        var host = GameHost.StartGame(3).CalmSea();
        // Window size and scale are set before the frames are stepped, so the layout measured
        // below is the one for this row.
        host.Input.ScreenWidth = width;
        host.Input.ScreenHeight = height;
        GameSettings.For(host.Runtime).UiScalePercent = scale;
        host.Step(2);
        var window = new Rect(0f, 0f, width, height);
        foreach (var edge in Edges)
            foreach (var part in new[] { edge, edge + "Shape", edge + "Word" })
            {
                // The chevrons and words show only while lit: placed all the same.
                var r = UiLayout.ScreenRect(host.Object("DamageMarks").Transform.Find(part)!.GameObject.GetComponent<RectTransform>()!);
                // Half a pixel of slack on each side allows for rounding in the layout.
                Assert.True(r.X >= -0.5f && r.Y >= -0.5f && r.XMax <= width + 0.5f && r.YMax <= height + 0.5f, $"{part} at {r} leaves the {window}");
            }
    }
}
