/*
 * Checks the flat list of items that UiLayout.BuildDrawList produces for a renderer: which
 * graphics are in it, in what order, and with what centre, size, rotation, scale and tint.
 * UiFixture sets up the canvas and widgets, and its DrawList builds a new list from the current
 * state, so a test can change something and ask again without stepping a frame. Later items are
 * painted over earlier ones, which makes the order part of the result.
 */
using System.Numerics;
using Brinewake.Engine;

namespace Brinewake.Engine.Tests;

public class UiDrawListTests
{
    /// <summary>
    /// Joins the object names in list order, so one string comparison covers both which items are
    /// present and their sequence.
    /// </summary>
    private static string Names(List<UiDrawItem> items)
    {
        var names = new List<string>();
        foreach (var i in items) names.Add(i.Graphic.GameObject.Name);
        return string.Join(" ", names);
    }

    [Fact]
    public void Canvases_draw_by_sort_order_and_their_elements_depth_first_by_sibling_index()
    {
        var ui = new UiFixture();
        // Overlay is created later but has the lower order 0, so its image comes first; creation
        // order alone would put it last.
        ui.Canvas.SortOrder = 1;
        var a = ui.Image("a", null, new(100, 100));
        ui.Image("a.child", a.GameObject, new(50, 50));
        ui.Image("b", null, new(100, 100));
        var overlay = ui.NewCanvas("Overlay", 0);
        ui.Image("overlay.image", overlay.GameObject, new(100, 100));

        Assert.Equal("overlay.image a a.child b", Names(ui.DrawList()));

        overlay.SortOrder = 2;
        // Moving a to the end takes its child along, since a subtree is listed directly after its
        // root.
        a.Transform.SetAsLastSibling();
        Assert.Equal("b a a.child overlay.image", Names(ui.DrawList()));
    }

    [Fact]
    public void Only_active_enabled_graphics_of_active_canvases_are_drawn()
    {
        // Sets up one graphic for each reason to be left out, plus two that must stay; a missing
        // check would show up as an extra name in the string.
        var ui = new UiFixture();
        var hidden = ui.Image("hidden", null, new(10, 10));
        var disabled = ui.Image("disabled", null, new(10, 10));
        var parent = ui.Rect("parent", null, new(10, 10));
        ui.Image("under inactive parent", parent.GameObject, new(10, 10));
        ui.Image("shown", null, new(10, 10));
        var label = ui.Rect("label", null, new(10, 10)).GameObject.AddComponent<UIText>();
        var off = ui.NewCanvas("Off", 3);
        ui.Image("on a disabled canvas", off.GameObject, new(10, 10));
        var banner = ui.Rect("Banner", null, new(100, 20));
        // A canvas nested inside the main one: switching it off has to hide the image below it,
        // even though the outer canvas stays on.
        var bannerCanvas = banner.GameObject.AddComponent<Canvas>();
        ui.Image("in a switched-off inner canvas", banner.GameObject, new(10, 10));
        bannerCanvas.Enabled = false;

        hidden.GameObject.SetActive(false);
        disabled.Enabled = false;
        parent.GameObject.SetActive(false);
        off.Enabled = false;
        label.Text = "drawn although it catches no pointer";

        Assert.Equal("shown label", Names(ui.DrawList()));
    }

    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(1920, 1080, 1.5f)]
    [InlineData(1000, 1000, 1.0416667f)]
    public void Items_carry_centre_size_rotation_and_scale_in_window_pixels(int w, int h, float s)
    {
        var ui = new UiFixture(w, h);
        // At 1920x1080 the scale is 1.5, so the offset of 100 units puts the centre at 960 + 150 =
        // 1110 and the size is 300x150. The size is the one before rotation, as the angle travels
        // separately.
        var box = ui.Image("box", null, new(200, 100), new(100, 0));
        box.Transform.LocalEulerAngles = new Vector3(0, 0, 30);
        var label = ui.Rect("label", box.GameObject, new(100, 40)).GameObject.AddComponent<UIText>();
        // The label is centred on the box's own pivot, so turning the box leaves the two centres
        // equal, while its own scale doubles 100x40 to 200x80 before the canvas scale.
        label.Transform.LocalScale = new Vector3(2, 2, 1);

        var items = ui.DrawList();
        var b = items[0];
        var where = $"at {w}x{h}";
        UiAssert.Near(new Vector2(w / 2f + 100 * s, h / 2f), b.Center, $"box centre {where}");
        UiAssert.Near(new Vector2(200 * s, 100 * s), b.Size, $"box size before rotation {where}");
        UiAssert.Near(30f, b.RotationDegrees, $"box rotation {where}");
        UiAssert.Near(s, b.Scale, $"box scale {where}", 1e-4f);

        var l = items[1];
        UiAssert.Near(b.Center, l.Center, $"label centre {where}");
        UiAssert.Near(new Vector2(200 * s, 80 * s), l.Size, $"label size {where}");
        UiAssert.Near(30f, l.RotationDegrees, $"label inherits the rotation {where}");
        UiAssert.Near(2 * s, l.Scale, $"label scale for its font {where}", 1e-4f);
    }

    [Fact]
    public void A_bar_indicator_scaled_along_X_draws_narrower_from_its_pivot()
    {
        var ui = new UiFixture();
        var bar = ui.Rect("Bar", null, new(200, 20));
        // The anchors span the bar's height on its left edge, so a height delta of 0 gives 20 and
        // the width delta gives 200. With the pivot on that edge at X = 540, a quarter scale
        // leaves 50 pixels centred at 565.
        var indicator = ui.Rect("Indicator", bar.GameObject, new(0, 0), new(0, 1), new(0, .5f), Vector2.Zero, new(200, 0));
        indicator.GameObject.AddComponent<UIImage>();
        indicator.LocalScale = new Vector3(.25f, 1, 1);
        var item = ui.DrawList()[0];
        UiAssert.Near(new Vector2(50, 20), item.Size, "quarter bar size");
        UiAssert.Near(new Vector2(540 + 25, 360), item.Center, "quarter bar centre");

        // A pulse scales the whole bar by (s, s, 0); the flat Z must not collapse the drawing.
        bar.LocalScale = new Vector3(1.5f, 1.5f, 0);
        // Both scales multiply: 200 * 0.25 * 1.5 = 75 wide and 20 * 1.5 = 30 high.
        item = ui.DrawList()[0];
        UiAssert.Near(new Vector2(75, 30), item.Size, "pulsing bar size");
    }

    [Fact]
    public void Widgets_tint_their_target_and_own_graphics_by_state()
    {
        var ui = new UiFixture();
        var (button, _) = ui.Button("Attack", null, new(160, 40));
        var icon = ui.Image("Icon", button.GameObject, new(20, 20));
        Color TintOf(List<UiDrawItem> items, string name) => items.Find(i => i.Graphic.GameObject.Name == name).Tint;

        Assert.Equal(button.NormalColor, TintOf(ui.DrawList(), "Attack"));
        // The point lies on the icon in the middle of the button, yet the button is what turns
        // pressed, and its target graphic shows it.
        ui.Press(new Vector2(640, 360));
        Assert.Equal(button.PressedColor, TintOf(ui.DrawList(), "Attack"));
        ui.Release(new Vector2(640, 360));
        button.Enabled = false;
        var items = ui.DrawList();
        Assert.Equal(button.DisabledColor, TintOf(items, "Attack"));
        Assert.Equal(Color.White, TintOf(items, "Icon"));

        // The tint follows TargetGraphic, so the icon, white until now, takes the disabled colour
        // once it becomes the target.
        button.TargetGraphic = icon;
        Assert.Equal(button.DisabledColor, TintOf(ui.DrawList(), "Icon"));
    }

    [Fact]
    public void Building_the_draw_list_again_replaces_the_previous_items()
    {
        var ui = new UiFixture();
        ui.Image("only", null, new(10, 10));
        var items = new List<UiDrawItem>();
        // The same list is filled twice on purpose: the builder has to empty it first, or a caller
        // reusing one list would collect duplicates.
        UiLayout.BuildDrawList(ui.Rt, 1280, 720, items);
        UiLayout.BuildDrawList(ui.Rt, 1280, 720, items);
        Assert.Single(items);
    }
}
