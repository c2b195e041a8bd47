/*
 * Checks how pointer input becomes UI events: which object lies under a point, and when a press,
 * drag and release add up to a click. Input is queued on Rt.Input and handled during the next
 * Step, so the fixture's Press, Move and Release each take one frame; RaycastUI instead answers
 * straight away from the current layout. Counters on buttons and the Recorder component note what
 * was delivered. Points are window pixels with Y pointing down, and at the fixture's default size
 * one pixel equals one canvas unit.
 */
using System.Numerics;
using Brinewake.Engine;

namespace Brinewake.Engine.Tests;

public class UiEventTests
{
    /// <summary>
    /// The middle of the default window, where elements made without a position are centred.
    /// </summary>
    private static readonly Vector2 Centre = new(640, 360);

    // ---- hit testing ----------------------------------------------------------------------

    [Fact]
    public void The_later_sibling_is_hit_where_two_images_overlap()
    {
        var ui = new UiFixture();
        var back = ui.Image("Back", null, new(200, 200));
        var front = ui.Image("Front", null, new(100, 100));
        Assert.Same(front.GameObject, ui.Rt.UI.RaycastUI(Centre));
        // 80 to the right is past the front image's half width of 50 but inside the back image's
        // 100.
        Assert.Same(back.GameObject, ui.Rt.UI.RaycastUI(Centre + new Vector2(80, 0)));

        // Once it is the first sibling, the smaller image is drawn below the larger one and can no
        // longer be hit.
        front.Transform.SetAsFirstSibling();
        Assert.Same(back.GameObject, ui.Rt.UI.RaycastUI(Centre));
    }

    [Fact]
    public void Inactive_disabled_and_non_target_graphics_let_the_pointer_through()
    {
        var ui = new UiFixture();
        var back = ui.Image("Back", null, new(200, 200));
        var front = ui.Image("Front", null, new(100, 100));

        // Each switch is restored before the next is tried, so each has to be enough by itself to
        // let the pointer reach the image behind.
        front.GameObject.SetActive(false);
        Assert.Same(back.GameObject, ui.Rt.UI.RaycastUI(Centre));
        front.GameObject.SetActive(true);

        front.RaycastTarget = false;
        Assert.Same(back.GameObject, ui.Rt.UI.RaycastUI(Centre));
        front.RaycastTarget = true;

        front.Enabled = false;
        Assert.Same(back.GameObject, ui.Rt.UI.RaycastUI(Centre));
        front.Enabled = true;

        // An inactive canvas takes its whole subtree out of the hit test, leaving nothing to find.
        ui.Canvas.GameObject.SetActive(false);
        Assert.Null(ui.Rt.UI.RaycastUI(Centre));
    }

    [Fact]
    public void A_rotated_element_is_hit_along_its_turned_shape()
    {
        var ui = new UiFixture();
        var needle = ui.Image("Needle", null, new(200, 20));
        needle.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        // After a quarter turn the shape reaches 100 up and down but only 10 to the sides, so 80
        // above hits and 80 to the right misses. Testing against the unturned rectangle would give
        // the opposite answers.
        Assert.Same(needle.GameObject, ui.Rt.UI.RaycastUI(Centre + new Vector2(0, -80)));
        Assert.Null(ui.Rt.UI.RaycastUI(Centre + new Vector2(80, 0)));
    }

    [Fact]
    public void A_scaled_element_is_hit_at_its_scaled_size()
    {
        var ui = new UiFixture();
        var image = ui.Image("Image", null, new(100, 100));
        image.Transform.LocalScale = new Vector3(2, 1, 1);
        // Doubled in X, the half width is 100 and 90 is inside; Y keeps its half height of 50, so
        // 60 is outside.
        Assert.Same(image.GameObject, ui.Rt.UI.RaycastUI(Centre + new Vector2(90, 0)));
        Assert.Null(ui.Rt.UI.RaycastUI(Centre + new Vector2(0, 60)));
        // An element scaled to nothing has no area to hit, even exactly at its pivot, and the hit
        // test has to cope with a scale that cannot be inverted.
        image.Transform.LocalScale = Vector3.Zero;
        Assert.Null(ui.Rt.UI.RaycastUI(Centre));
    }

    [Fact]
    public void A_panel_moved_far_off_screen_catches_nothing()
    {
        var ui = new UiFixture();
        var panel = ui.Image("Panel", null, new(400, 300));
        var (_, clicks) = ui.Button("Play", panel.GameObject, new(160, 40));
        // Moving a panel away is a way to hide it while it stays active, so its button must travel
        // with it and stop catching clicks at the old place.
        panel.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(10000, 0);

        Assert.Null(ui.Rt.UI.RaycastUI(Centre));
        ui.Click(Centre);
        Assert.Equal(0, clicks.Count);
        Assert.False(ui.Rt.UI.IsPointerOverUI);
    }

    [Fact]
    public void The_higher_canvas_takes_the_pointer_first()
    {
        var ui = new UiFixture();
        // Top exists before either image is made, and sort order decides between canvases: 5 beats
        // the main canvas's 0, and -1 then loses to it.
        var top = ui.NewCanvas("Top", 5);
        var low = ui.Image("Low", null, new(100, 100));
        var high = ui.Image("High", top.GameObject, new(100, 100));
        Assert.Same(high.GameObject, ui.Rt.UI.RaycastUI(Centre));
        top.SortOrder = -1;
        Assert.Same(low.GameObject, ui.Rt.UI.RaycastUI(Centre));
    }

    // ---- clicks ---------------------------------------------------------------------------

    [Fact]
    public void A_press_and_release_on_a_button_clicks_it_once()
    {
        var ui = new UiFixture();
        var (button, clicks) = ui.Button("Play", null, new(160, 40));

        ui.Press(Centre);
        // A press alone only marks the button as held; the click waits for the release.
        Assert.True(button.IsPressed, "held down");
        Assert.True(ui.Rt.UI.IsPointerOverUI, "the press landed on the UI");
        Assert.Equal(0, clicks.Count);
        ui.Step();
        ui.Release(Centre);
        Assert.False(button.IsPressed, "released");
        Assert.Equal(1, clicks.Count);

        // Further frames without input must not repeat the click.
        ui.Step();
        ui.Step();
        Assert.Equal(1, clicks.Count);
    }

    [Fact]
    public void A_press_and_release_within_one_frame_still_clicks()
    {
        var ui = new UiFixture();
        var (button, clicks) = ui.Button("Play", null, new(160, 40));
        // Both events are queued before the one step. Reading only the final pointer state would
        // show it up and miss the click, so the events have to be replayed in order.
        ui.Rt.Input.PointerDown(Centre);
        ui.Rt.Input.PointerUp(Centre);
        ui.Step();
        Assert.Equal(1, clicks.Count);
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void A_release_away_from_the_button_does_not_click_it_or_the_one_under_the_release()
    {
        var ui = new UiFixture();
        var (_, left) = ui.Button("Left", null, new(100, 40), new(-100, 0));
        var (_, right) = ui.Button("Right", null, new(100, 40), new(100, 0));

        // The first gesture ends over empty space, the second over the other button. A click needs
        // the press and the release on the same button, so neither counter moves.
        ui.Press(Centre + new Vector2(-100, 0));
        ui.Move(Centre + new Vector2(0, 200));
        ui.Release(Centre + new Vector2(0, 200));
        ui.Press(Centre + new Vector2(-100, 0));
        ui.Release(Centre + new Vector2(100, 0));

        Assert.Equal(0, left.Count);
        Assert.Equal(0, right.Count);
    }

    [Fact]
    public void Dragging_out_and_back_before_the_release_still_clicks()
    {
        var ui = new UiFixture();
        var (_, clicks) = ui.Button("Play", null, new(160, 40));
        ui.Press(Centre);
        // Leaving the button does not cancel the gesture; only the place of the release counts,
        // and (30,5) is within the half size of 80x20.
        ui.Move(Centre + new Vector2(0, 200));
        ui.Move(Centre + new Vector2(30, 5));
        ui.Release(Centre + new Vector2(30, 5));
        Assert.Equal(1, clicks.Count);
    }

    [Fact]
    public void A_press_on_the_buttons_label_or_a_child_image_clicks_the_button()
    {
        var ui = new UiFixture();
        var (button, clicks) = ui.Button("Play", null, new(160, 40));
        // The icon is added after the label and sits 60 left of the middle, still inside the
        // button's half width of 80.
        var icon = ui.Image("Icon", button.GameObject, new(20, 20), new(-60, 0));

        ui.Click(Centre);
        ui.Click(Centre + new Vector2(-60, 0));
        // Confirms that the second click really landed on the icon, so the button can only have
        // got it through its child.
        Assert.Same(icon.GameObject, ui.Rt.UI.RaycastUI(Centre + new Vector2(-60, 0)));
        Assert.Equal(2, clicks.Count);
    }

    [Theory]
    [InlineData("not interactable")]
    [InlineData("component disabled")]
    [InlineData("disabled during the press")]
    public void A_button_that_is_not_interactive_does_not_click(string how)
    {
        var ui = new UiFixture();
        var (button, clicks) = ui.Button("Attack", null, new(160, 40));
        if (how == "not interactable") button.Interactable = false;
        if (how == "component disabled") button.Enabled = false;

        ui.Press(Centre);
        // The button was interactive at the press, so this case proves that the state is looked at
        // again on release.
        if (how == "disabled during the press") button.Enabled = false;
        ui.Release(Centre);
        Assert.Equal(0, clicks.Count);

        // A refused press must leave nothing behind that blocks the next normal click.
        button.Interactable = true;
        button.Enabled = true;
        ui.Click(Centre);
        Assert.Equal(1, clicks.Count);
    }

    [Fact]
    public void A_removed_listener_is_no_longer_called()
    {
        var ui = new UiFixture();
        var (button, first) = ui.Button("Play", null, new(160, 40));
        var second = new UiFixture.Counter();
        button.OnClick.AddListener(second.Hit);

        ui.Click(Centre);
        // The counts after the three clicks are 1 and 1, then 1 and 2, then unchanged. Passing
        // first.Hit again works because delegates with the same target and method are equal.
        button.OnClick.RemoveListener(first.Hit);
        ui.Click(Centre);
        button.OnClick.RemoveAllListeners();
        ui.Click(Centre);

        Assert.Equal(1, first.Count);
        Assert.Equal(2, second.Count);
    }

    [Fact]
    public void A_listener_that_removes_itself_during_a_click_finishes_the_click()
    {
        var ui = new UiFixture();
        var (button, clicks) = ui.Button("Once", null, new(160, 40));
        int once = 0;
        // Declared before it is assigned, since the lambda has to name itself in order to be
        // removed.
        Action? self = null;
        self = () => { once++; button.OnClick.RemoveListener(self!); };
        button.OnClick.AddListener(self);
        // The first click changes the listener list while it is being called; the second shows
        // that the removal took hold and that the counter is still registered.
        ui.Click(Centre);
        ui.Click(Centre);
        Assert.Equal(1, once);
        Assert.Equal(2, clicks.Count);
    }

    /// <summary>
    /// Writes down the pointer callbacks in the order they arrive. The press data is copied into
    /// fields at click time so a test can check it after the gesture has ended.
    /// </summary>
    private sealed class Recorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IDragHandler
    {
        public readonly List<string> Calls = new();
        public Vector2 ClickPressPosition;
        public GameObject? ClickPressTarget;
        public void OnPointerDown(PointerEventData e) => Calls.Add("down");
        public void OnPointerUp(PointerEventData e) => Calls.Add("up");
        public void OnDrag(PointerEventData e) => Calls.Add($"drag {e.Position.X},{e.Position.Y}");

        public void OnPointerClick(PointerEventData e)
        {
            Calls.Add("click");
            ClickPressPosition = e.PressPosition;
            ClickPressTarget = e.PressTarget;
        }
    }

    [Fact]
    public void A_gesture_delivers_down_drag_up_and_click_in_order_to_the_pressed_object()
    {
        var ui = new UiFixture();
        var pad = ui.Image("Pad", null, new(200, 200));
        var rec = pad.GameObject.AddComponent<Recorder>();

        ui.Press(Centre);
        // A frame without movement while the button is held must not produce a drag entry.
        ui.Step();
        ui.Move(Centre + new Vector2(10, 0));
        // 300 to the right is well outside the pad's half width of 100, yet the drag still goes to
        // the pad, because the pressed object owns the gesture until the release.
        ui.Move(Centre + new Vector2(300, 0));
        Assert.True(ui.Rt.UI.IsPointerOverUI, "a drag that started on the UI stays on it");
        // The release is back inside the pad, so a click follows the up. Its jump from 940 to 660
        // adds no drag, and the press position stays at the centre.
        ui.Release(Centre + new Vector2(20, 0));

        Assert.Equal(new[] { "down", "drag 650,360", "drag 940,360", "up", "click" }, rec.Calls);
        Assert.Equal(Centre, rec.ClickPressPosition);
        Assert.Same(pad.GameObject, rec.ClickPressTarget);
    }

    [Fact]
    public void The_press_target_hears_the_release_even_when_it_happens_elsewhere()
    {
        var ui = new UiFixture();
        var pad = ui.Image("Pad", null, new(100, 100));
        var rec = pad.GameObject.AddComponent<Recorder>();
        ui.Press(Centre);
        // The up goes to the pressed object so it can drop its held state, but no click follows
        // because the pointer is no longer over it.
        ui.Release(new Vector2(5, 5));
        Assert.Equal(new[] { "down", "up" }, rec.Calls);
        Assert.False(ui.Rt.UI.IsPointerOverUI, "released over the world");
    }

    [Fact]
    public void Handlers_are_found_up_the_hierarchy_from_the_hit_object()
    {
        var ui = new UiFixture();
        var window = ui.Image("Window", null, new(400, 400));
        var rec = window.GameObject.AddComponent<Recorder>();
        // Inner has a rectangle but neither a graphic nor a handler, so the search from Leaf has
        // to pass through it to reach the recorder on Window.
        var inner = ui.Rect("Inner", window.GameObject, new(100, 100));
        ui.Image("Leaf", inner.GameObject, new(50, 50));
        ui.Click(Centre);
        Assert.Equal(new[] { "down", "up", "click" }, rec.Calls);
    }

    [Fact]
    public void Pressing_the_world_leaves_the_pointer_off_the_UI()
    {
        var ui = new UiFixture();
        ui.Button("Play", null, new(160, 40));
        ui.Press(new Vector2(10, 700));
        Assert.False(ui.Rt.UI.IsPointerOverUI);
        ui.Release(new Vector2(10, 700));
        // No button is held here: a plain hover is enough to put the pointer over the UI.
        ui.Move(Centre);
        Assert.True(ui.Rt.UI.IsPointerOverUI, "hovering the button");
    }

    /// <summary>
    /// Notes in its update whether a click had already been counted by then, which reveals the
    /// order of the two within a frame.
    /// </summary>
    private sealed class Clicker : Component, IUpdate
    {
        public bool ClickedBeforeUpdate;
        public int SeenClicks;
        public void Update() => ClickedBeforeUpdate = SeenClicks > 0;
    }

    [Fact]
    public void Clicks_are_delivered_before_this_frames_updates()
    {
        var ui = new UiFixture();
        var (button, _) = ui.Button("Play", null, new(160, 40));
        var probe = ui.Rt.CreateObject("Probe").AddComponent<Clicker>();
        button.OnClick.AddListener(() => probe.SeenClicks++);
        ui.Rt.Input.PointerDown(Centre);
        ui.Rt.Input.PointerUp(Centre);
        // Exactly one step: if updates ran before the pointer events, the flag would stay false,
        // and a second step would hide that.
        ui.Step();
        Assert.True(probe.ClickedBeforeUpdate);
    }

    [Fact]
    public void An_exception_in_a_click_listener_is_logged_and_the_next_click_still_works()
    {
        // Rethrowing is off, so the runtime counts the exception instead of letting it fail the
        // test.
        var ui = new UiFixture(rethrow: false);
        var (button, clicks) = ui.Button("Broken", null, new(160, 40));
        bool thrown = false;
        button.OnClick.AddListener(() => { if (!thrown) { thrown = true; throw new InvalidOperationException("boom"); } });

        // The counter is registered ahead of the throwing listener, so it sees both clicks. The
        // button must also be released despite the exception, or it would stay held.
        ui.Click(Centre);
        Assert.Equal(1, ui.Rt.CallbackExceptions);
        Assert.False(button.IsPressed);
        ui.Click(Centre);
        Assert.Equal(2, clicks.Count);
        Assert.Equal(1, ui.Rt.CallbackExceptions);
    }

    [Fact]
    public void A_button_removed_while_held_is_not_clicked()
    {
        var ui = new UiFixture();
        var (button, clicks) = ui.Button("Play", null, new(160, 40));
        ui.Press(Centre);
        // The press target is gone before the release arrives, so the event system must not
        // deliver a click to an object it remembers from the press.
        ui.Rt.Destroy(button.GameObject);
        ui.Release(Centre);
        Assert.Equal(0, clicks.Count);
    }
}
