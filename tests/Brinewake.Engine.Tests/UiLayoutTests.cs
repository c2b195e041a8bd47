/*
 * Checks how UiLayout turns anchors, pivots, positions, sizes, scales and rotations into window
 * rectangles, and back from window points to local ones. Canvas values are in reference units with
 * Y up, while screen rectangles are in pixels with Y down from the top left, so signs flip between
 * input and expected output. Layout is worked out when asked for: GetScreenRect and DrawList pick
 * up the current values without a frame step. The later tests cover the two-way link between
 * AnchoredPosition and the transform's LocalPosition.
 */
using System.Numerics;
using Brinewake.Engine;

namespace Brinewake.Engine.Tests;

public class UiLayoutTests
{
    // A 1280x720 reference canvas matching width and height by half: the window 1920x1080 scales
    // by 1.5, the square 1000x1000 window by sqrt(1000/1280 * 1000/720) = 1000/960.
    [Theory]
    [InlineData("centred box", 1280, 720, .5f, .5f, .5f, .5f, .5f, .5f, 0f, 0f, 100f, 50f, 590f, 335f, 100f, 50f)]
    [InlineData("centred box, larger window", 1920, 1080, .5f, .5f, .5f, .5f, .5f, .5f, 0f, 0f, 100f, 50f, 885f, 502.5f, 150f, 75f)]
    [InlineData("centred box, square window", 1000, 1000, .5f, .5f, .5f, .5f, .5f, .5f, 0f, 0f, 100f, 50f, 447.9167f, 473.9583f, 104.1667f, 52.0833f)]
    [InlineData("positive Y moves up", 1280, 720, .5f, .5f, .5f, .5f, .5f, .5f, 0f, 100f, 100f, 100f, 590f, 210f, 100f, 100f)]
    [InlineData("pivot bottom left sits on the anchor", 1280, 720, .5f, .5f, .5f, .5f, 0f, 0f, 0f, 0f, 100f, 100f, 640f, 260f, 100f, 100f)]
    [InlineData("top left corner", 1280, 720, 0f, 1f, 0f, 1f, 0f, 1f, 10f, -20f, 200f, 100f, 10f, 20f, 200f, 100f)]
    [InlineData("top left corner, larger window", 1920, 1080, 0f, 1f, 0f, 1f, 0f, 1f, 10f, -20f, 200f, 100f, 15f, 30f, 300f, 150f)]
    [InlineData("top left corner, square window", 1000, 1000, 0f, 1f, 0f, 1f, 0f, 1f, 10f, -20f, 200f, 100f, 10.4167f, 20.8333f, 208.3333f, 104.1667f)]
    [InlineData("bottom right corner", 1280, 720, 1f, 0f, 1f, 0f, 1f, 0f, -5f, 5f, 50f, 50f, 1225f, 665f, 50f, 50f)]
    [InlineData("bottom right corner, square window", 1000, 1000, 1f, 0f, 1f, 0f, 1f, 0f, -5f, 5f, 50f, 50f, 942.7083f, 942.7083f, 52.0833f, 52.0833f)]
    [InlineData("full stretch with margins", 1280, 720, 0f, 0f, 1f, 1f, .5f, .5f, 0f, 0f, -20f, -40f, 10f, 20f, 1260f, 680f)]
    [InlineData("full stretch with margins, square window", 1000, 1000, 0f, 0f, 1f, 1f, .5f, .5f, 0f, 0f, -20f, -40f, 10.4167f, 20.8333f, 979.1667f, 958.3333f)]
    [InlineData("top bar stretched across", 1920, 1080, 0f, 1f, 1f, 1f, .5f, 1f, 0f, 0f, 0f, 80f, 0f, 0f, 1920f, 120f)]
    [InlineData("partial stretch offset from the pivot-weighted anchor point", 1280, 720, .25f, 0f, .75f, 1f, 0f, .5f, 10f, 0f, 0f, 0f, 330f, 0f, 640f, 720f)]
    [InlineData("panel hidden far to the right", 1280, 720, .5f, .5f, .5f, .5f, .5f, .5f, 10000f, 0f, 400f, 300f, 10440f, 210f, 400f, 300f)]
    public void A_rectangle_lands_where_its_anchors_pivot_position_and_size_say(
        string name, int w, int h,
        float aMinX, float aMinY, float aMaxX, float aMaxY, float pivX, float pivY,
        float posX, float posY, float sdX, float sdY,
        float x, float y, float width, float height)
    {
        // In the partial stretch row the anchors span 0.25 to 0.75 of 1280, which is 320 to 960
        // and so 640 wide. Pivot X 0 picks the left end, and the offset of 10 gives 330.
        var ui = new UiFixture(w, h);
        // Offsets and size deltas scale with the canvas. Full stretch in the square window has
        // 1000 / 1.0416667 = 960 units across; less 20 that is 940 units, or 979.1667 pixels.
        var rt = ui.Rect(name, null, new(aMinX, aMinY), new(aMaxX, aMaxY), new(pivX, pivY), new(posX, posY), new(sdX, sdY));
        UiAssert.Near(new Rect(x, y, width, height), rt.GetScreenRect(), $"{name} at {w}x{h}");
    }

    // Reference units across the window: what a row of elements side by side has to fit in.
    [Theory]
    [InlineData("a square window is as wide as 4:3", 900, 900, 1108.51f)]
    [InlineData("a tall window is as wide as 4:3", 600, 1000, 1108.51f)]
    [InlineData("4:3 itself is untouched", 1200, 900, 1108.51f)]
    [InlineData("a wide window is untouched", 1280, 720, 1280f)]
    public void A_canvas_stops_narrowing_at_its_narrowest_aspect(string name, int w, int h, float unitsAcross)
    {
        // The canvas is attached to no object, as ScaleFactor needs just its settings and the
        // window size.
        var canvas = new Canvas { NarrowestAspect = 4f / 3f };
        // At 900x900 the plain rule would give 0.9375 and 960 units across. The limit treats the
        // window as 900x675, which is 4:3, so the scale drops to about 0.8119 and 1108.51 units
        // fit.
        Assert.True(MathF.Abs(w / canvas.ScaleFactor(w, h) - unitsAcross) < 0.05f, $"{name}: {w / canvas.ScaleFactor(w, h)} units across at {w}x{h}");
    }

    [Fact]
    public void Children_are_laid_out_inside_their_parents_rectangle()
    {
        var ui = new UiFixture();
        var panel = ui.Rect("Panel", null, new(0, 1), new(0, 1), new(0, 1), new(100, -50), new(400, 300));
        // The panel covers 100 to 500 across and 50 to 350 down, so its centre is (300,200) and
        // the child starts at (250,150). The grandchild stretches over that and loses 5 on each
        // side.
        var child = ui.Rect("Child", panel.GameObject, new(100, 100));
        var grandchild = ui.Rect("Grandchild", child.GameObject, Vector2.Zero, Vector2.One, new(.5f, .5f), Vector2.Zero, new(-10, -10));
        // An object without a rectangle passes its parent's rectangle on unchanged.
        var container = ui.Rt.CreateObject("Container", panel.Transform);
        // Anchored to the top right through the container: 500 - 20 = 480 across, at the panel's
        // top edge of 50.
        var corner = ui.Rect("Corner", container, Vector2.One, Vector2.One, Vector2.One, Vector2.Zero, new(20, 20));

        UiAssert.Near(new Rect(100, 50, 400, 300), panel.GetScreenRect(), "panel");
        UiAssert.Near(new Rect(250, 150, 100, 100), child.GetScreenRect(), "child at the panel's centre");
        UiAssert.Near(new Rect(255, 155, 90, 90), grandchild.GetScreenRect(), "grandchild stretched inside the child");
        UiAssert.Near(new Rect(480, 50, 20, 20), corner.GetScreenRect(), "corner through a container");

        panel.AnchoredPosition = new Vector2(10000, 0);
        Assert.True(grandchild.GetScreenRect().X > 1280, $"moving the panel away takes its children along: {grandchild.GetScreenRect()}");
    }

    [Theory]
    [InlineData("uniform scale about a centred pivot", .5f, .5f, 2f, 2f, 540f, 310f, 200f, 100f)]
    [InlineData("non-uniform scale", .5f, .5f, 2f, .5f, 540f, 347.5f, 200f, 25f)]
    [InlineData("a bar scaled from its left edge", 0f, .5f, .25f, 1f, 590f, 335f, 25f, 50f)]
    [InlineData("scaled to nothing", .5f, .5f, 0f, 0f, 640f, 360f, 0f, 0f)]
    public void Local_scale_scales_about_the_pivot(string name, float pivX, float pivY, float sx, float sy, float x, float y, float width, float height)
    {
        var ui = new UiFixture();
        // The pivot sits on the window's centre whatever it is.
        var rt = ui.Rect(name, null, new(.5f, .5f), new(.5f, .5f), new(pivX, pivY), new((pivX - .5f) * 100f, (pivY - .5f) * 50f), new(100, 50));
        // The offset above cancels the pivot, so the unscaled box covers 590 to 690 across for
        // each row. With pivot X 0 the fixed point is the left edge at 590, and a quarter scale
        // leaves 590 to 615.
        rt.LocalScale = new Vector3(sx, sy, 1);
        UiAssert.Near(new Rect(x, y, width, height), rt.GetScreenRect(), name);
    }

    [Fact]
    public void A_parents_scale_and_rotation_carry_down_to_its_children()
    {
        var ui = new UiFixture();
        var parent = ui.Rect("Parent", null, new(200, 200));
        var child = ui.Rect("Child", parent.GameObject, new(40, 20), new(50, 0));

        // The child's centre moves from 50 to 100 units right of the parent, to X = 740, and its
        // 40x20 grows to 80x40, so the left edge is at 700.
        parent.LocalScale = new Vector3(2, 2, 1);
        UiAssert.Near(new Rect(700, 340, 80, 40), child.GetScreenRect(), "scaled parent doubles the offset and the size");

        // The scale is reset first so the rotation is checked by itself. The child's centre then
        // lies 50 above the middle, at (640,310).
        parent.LocalScale = Vector3.One;
        parent.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        // Counter-clockwise on screen: the offset to the right now points up, the child stands upright.
        UiAssert.Near(new Rect(630, 290, 20, 40), child.GetScreenRect(), "rotated parent");
    }

    [Fact]
    public void A_rotated_rectangles_bounds_cover_its_turned_corners()
    {
        var ui = new UiFixture();
        var rt = ui.Rect("Needle", null, new(200, 20));
        rt.Transform.LocalEulerAngles = new Vector3(0, 0, 45);
        // The bounds of a rectangle turned by 45 degrees reach (width + height) / 2 * cos 45 from
        // the centre, here 110 / 1.4142, about 77.8, the same in both directions.
        float half = (200 + 20) / 2f / MathF.Sqrt(2);
        UiAssert.Near(new Rect(640 - half, 360 - half, 2 * half, 2 * half), rt.GetScreenRect(), "45 degrees");
    }

    [Fact]
    public void The_layout_follows_the_window_size()
    {
        var ui = new UiFixture();
        var rt = ui.Rect("Corner", null, Vector2.One, Vector2.One, Vector2.One, Vector2.Zero, new(100, 100));
        UiAssert.Near(new Rect(1180, 0, 100, 100), rt.GetScreenRect(), "1280x720");
        // No frame is stepped after the resize: the next query has to use the new size, not a
        // rectangle kept from the old one.
        ui.Rt.Input.ScreenWidth = 1920;
        ui.Rt.Input.ScreenHeight = 1080;
        UiAssert.Near(new Rect(1770, 0, 150, 150), rt.GetScreenRect(), "after resizing to 1920x1080");
    }

    [Fact]
    public void An_element_outside_any_canvas_has_no_rectangle()
    {
        var rt = new Runtime(new RuntimeOptions { RethrowCallbackExceptions = true });
        var loose = rt.CreateObject("Loose").AddComponent<RectTransform>();
        // Without a canvas there is no scale or root rectangle to measure from, so the answer is
        // an empty rectangle and the image is left out of the draw list; neither call throws.
        Assert.Equal(default, loose.GetScreenRect());
        var items = new List<UiDrawItem>();
        loose.GameObject.AddComponent<UIImage>();
        UiLayout.BuildDrawList(rt, 1280, 720, items);
        Assert.Empty(items);
    }

    [Fact]
    public void The_transforms_local_position_is_the_pivots_place_from_the_parents_pivot()
    {
        var ui = new UiFixture();
        var panel = ui.Rect("Radar", null, new(0, 0), new(0, 0), new(0, 0), new(20, 20), new(200, 200));
        var dot = ui.Rect("Dot", panel.GameObject, new(.5f, .5f), new(.5f, .5f), new(.5f, .5f), new(10, 0), new(6, 6));
        // Called for its effect, not its result: the layout has to run so that the anchored values
        // reach the transform before it is read.
        dot.GetScreenRect();
        // The dot's anchor is the panel's centre, 100 right and up from the pivot in the panel's
        // corner, plus its own offset of 10 in X.
        Assert.Equal(new Vector3(110, 100, 0), dot.Transform.LocalPosition);

        // Written through the transform, as a radar places its dots around the panel's centre.
        dot.Transform.LocalPosition = new Vector3(5, -10, 0);
        // The panel's corner is at (20,700) in the window, so the pivot lands at (25,710) and the
        // 6x6 rectangle starts 3 before it on both axes.
        UiAssert.Near(new Rect(22, 707, 6, 6), dot.GetScreenRect(), "dot moved by its transform, 5 right and 10 down from the panel's corner");
        UiAssert.Near(new Vector2(5 - 100, -10 - 100), dot.AnchoredPosition, "anchored position follows");

        // Nudged upward a little every frame, as a banner slides out of view.
        var banner = ui.Rect("Banner", null, new(.5f, 1), new(.5f, 1), new(.5f, 1), new(0, -10), new(300, 60));
        float startY = banner.GetScreenRect().Y;
        for (int i = 0; i < 3; i++)
        {
            // Each round adds to the position left by the previous one, and the query in between
            // makes the layout take it over. If layout restored the anchored value instead, the
            // steps would be lost rather than add up to 69.
            banner.Transform.LocalPosition += new Vector3(0, 23, 0);
            banner.GetScreenRect();
        }
        UiAssert.Near(startY - 69, banner.GetScreenRect().Y, "banner rose 69 units");

        // When both change, the anchored position is the one that counts.
        dot.Transform.LocalPosition = new Vector3(50, 50, 0);
        // The panel's centre is (120,600) in the window, so the dot starts at (117,597); the local
        // position written just before is overwritten.
        dot.AnchoredPosition = Vector2.Zero;
        UiAssert.Near(new Rect(117, 597, 6, 6), dot.GetScreenRect(), "anchored position wins");
    }

    [Fact]
    public void Reparenting_with_the_world_position_kept_keeps_the_element_on_screen()
    {
        var ui = new UiFixture();
        var window = ui.Rect("Window", null, new(0, 1), new(0, 1), new(0, 1), new(100, -100), new(400, 300));
        var button = ui.Rect("Whale", window.GameObject, new(1, 0), new(1, 0), new(1, 0), new(-10, 10), new(80, 40));
        var tutorial = ui.Rect("Tutorial", null, Vector2.Zero, Vector2.One, new(.5f, .5f), Vector2.Zero, Vector2.Zero);
        // Measured under the window panel as the reference for both moves: its right edge is 10
        // inside 500 and its bottom 10 above 400, giving (410,350) with size 80x40.
        var before = button.GetScreenRect();
        ui.DrawList();

        int index = button.Transform.GetSiblingIndex();
        // The anchors stay at the bottom right but now refer to the full-screen tutorial, so the
        // anchored position has to change for the button to keep its place on screen.
        button.Transform.SetParent(tutorial.Transform, true);
        UiAssert.Near(before, button.GetScreenRect(), "under the tutorial");
        button.Transform.SetParent(window.Transform, true);
        // The sibling index is put back by hand, since changing parents keeps the placement but
        // not a place among the siblings.
        button.Transform.SetSiblingIndex(index);
        UiAssert.Near(before, button.GetScreenRect(), "back in the window");
        UiAssert.Near(new Vector2(-10, 10), button.AnchoredPosition, "anchored position restored");
    }

    [Fact]
    public void Local_rectangles_and_points_are_in_the_elements_own_reference_units()
    {
        var ui = new UiFixture(1920, 1080);
        var map = ui.Rect("Map", null, new(0, 0), new(0, 1), new(0, .5f), new(10, 0), new(500, -20));
        // Local rectangles are measured from the pivot and leave out the canvas scale of 1.5. The
        // height is 720 - 20 = 700, so a pivot half way up puts the bottom at -350.
        UiAssert.Near(new Rect(0, -350, 500, 700), map.GetLocalRect(), "stretched vertically, pivot on the left");
        UiAssert.Near(new Rect(-640, -360, 1280, 720), ui.Canvas.GetComponent<RectTransform>()!.GetLocalRect(), "the canvas itself");

        // An offset of -300, -100 puts the stick left of and below the centre; in window pixels
        // that is 960 - 450 and 540 + 150.
        var stick = ui.Rect("Stick", null, new(200, 200), new(-300, -100));
        stick.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        // 30 reference units right of the stick's centre on screen is 30 units down its own Y axis once turned.
        var screen = new Vector2(960 + (-300 + 30) * 1.5f, 540 + 100 * 1.5f);
        Assert.True(UiLayout.ScreenPointToLocal(stick, screen, out var local));
        // The quarter turn points the stick's Y axis to the left of the screen, so a point to its
        // right is negative in Y. The 45 pixels divided by 1.5 come back as 30 units.
        UiAssert.Near(new Vector2(0, -30), local, "point in the turned stick", 1e-3f);
    }
}
