/*
 * Checks that a UISlider turns pointer positions and assigned numbers into the right value, and
 * that its fill and handle follow that value. Build makes a slider in the middle of a UiFixture
 * window, and Along turns a fraction of its length into a window point, so the same expectations
 * serve all four directions. The tests press, move and release at such points, or assign values
 * directly, then read the value, the screen rectangles or the draw list. Window y grows downward,
 * which is why the bottom-to-top cases subtract from the larger y.
 */
using System.Numerics;
using Brinewake.Engine;

namespace Brinewake.Engine.Tests;

public class UiSliderTests
{
    // The slider sits at the window's centre: 200x20 lying down (x 540..740), 20x200 standing (y 260..460).
    private static (UiFixture ui, UISlider slider, RectTransform fill, RectTransform handle) Build(SliderDirection direction)
    {
        var ui = new UiFixture();
        bool vertical = direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        var back = ui.Image("Slider", null, vertical ? new(20, 200) : new(200, 20));
        var slider = back.GameObject.AddComponent<UISlider>();
        slider.Direction = direction;
        var area = ui.Rect("Fill Area", back.GameObject, Vector2.Zero, Vector2.One, new(.5f, .5f), Vector2.Zero, Vector2.Zero);
        var fill = ui.Rect("Fill", area.GameObject, Vector2.Zero, Vector2.One, new(.5f, .5f), Vector2.Zero, Vector2.Zero);
        // The fill's image is taken out of pointer hits, so a press over the filled part is left
        // to the slider's other graphics.
        fill.GameObject.AddComponent<UIImage>().RaycastTarget = false;
        // The last vector gives the handle 10 units along the axis the slider runs on and nothing
        // across it, so it has to swap with the direction.
        var handle = ui.Rect("Handle", back.GameObject, Vector2.Zero, Vector2.One, new(.5f, .5f), Vector2.Zero, vertical ? new(0, 10) : new(10, 0));
        handle.GameObject.AddComponent<UIImage>();
        slider.FillRect = fill;
        slider.HandleRect = handle;
        slider.TargetGraphic = handle.GetComponent<UIImage>();
        return (ui, slider, fill, handle);
    }

    /// <summary>The window point a given fraction along the slider, in its direction.</summary>
    private static Vector2 Along(SliderDirection d, float f) => d switch
    {
        SliderDirection.LeftToRight => new(540 + 200 * f, 360),
        SliderDirection.RightToLeft => new(740 - 200 * f, 360),
        SliderDirection.BottomToTop => new(640, 460 - 200 * f),
        _ => new(640, 260 + 200 * f),
    };

    /// <summary>
    /// The expected value is min + fraction * (max - min), clamped to the range and rounded when
    /// whole is true. For 1..3 whole, .2 gives 1.4 and so 1, while .8 gives 2.6 and so 3. Drag
    /// fractions outside 0..1 put the pointer past an end: 1.5 left to right is x 840, and a 10..20
    /// slider stops at 20.
    /// </summary>
    [Theory]
    [InlineData(SliderDirection.LeftToRight, 0f, 10f, true, .33f, 3f, .77f, 8f)]
    [InlineData(SliderDirection.RightToLeft, 0f, 10f, true, .33f, 3f, .77f, 8f)]
    [InlineData(SliderDirection.BottomToTop, 0f, 10f, true, .33f, 3f, .77f, 8f)]
    [InlineData(SliderDirection.TopToBottom, 0f, 10f, true, .33f, 3f, .77f, 8f)]
    [InlineData(SliderDirection.LeftToRight, 10f, 20f, false, .25f, 12.5f, 1.5f, 20f)]
    [InlineData(SliderDirection.RightToLeft, 10f, 20f, false, .25f, 12.5f, -.5f, 10f)]
    [InlineData(SliderDirection.BottomToTop, 10f, 20f, false, .6f, 16f, 2f, 20f)]
    [InlineData(SliderDirection.TopToBottom, -1f, 1f, false, .5f, 0f, -3f, -1f)]
    [InlineData(SliderDirection.LeftToRight, 1f, 3f, true, .2f, 1f, .8f, 3f)]
    public void Pressing_and_dragging_sets_the_value_within_its_range(
        SliderDirection direction, float min, float max, bool whole, float pressAt, float afterPress, float dragTo, float afterDrag)
    {
        var (ui, slider, _, _) = Build(direction);
        // The maximum goes first because a new slider starts at minimum 0: setting minimum 10
        // before maximum 20 could put the range upside down for a moment.
        slider.MaxValue = max;
        slider.MinValue = min;
        slider.WholeNumbers = whole;
        var seen = new List<float>();
        // Listening starts after the range is set, so seen holds only what the pointer caused.
        slider.OnValueChanged.AddListener(seen.Add);

        ui.Press(Along(direction, pressAt));
        UiAssert.Near(afterPress, slider.Value, $"{direction} {min}..{max} whole={whole} pressed at {pressAt}", 1e-4f);
        ui.Move(Along(direction, dragTo));
        UiAssert.Near(afterDrag, slider.Value, $"{direction} {min}..{max} whole={whole} dragged to {dragTo}", 1e-4f);
        ui.Release(Along(direction, dragTo));

        // The drag ends on a value different from the press in each case, so it has to raise its
        // own notification. An exact comparison works because the final values are all range ends
        // or rounded numbers.
        Assert.Equal(afterDrag, seen[^1]);
        if (whole) Assert.All(seen, v => Assert.Equal(MathF.Round(v), v));
    }

    [Theory]
    [InlineData(SliderDirection.LeftToRight)]
    [InlineData(SliderDirection.RightToLeft)]
    [InlineData(SliderDirection.BottomToTop)]
    [InlineData(SliderDirection.TopToBottom)]
    public void The_fill_runs_from_the_start_to_the_value_and_the_handle_sits_on_it(SliderDirection direction)
    {
        var (ui, slider, fill, handle) = Build(direction);
        // No range is set here, so a press at .3 reading .3 also relies on the default range being
        // 0 to 1.
        ui.Press(Along(direction, .3f));
        UiAssert.Near(.3f, slider.Value, $"{direction} value", 1e-4f);

        var start = Along(direction, 0f);
        var at = Along(direction, .3f);
        var f = fill.GetScreenRect();
        // The far edge is the one that moves with the value. For bottom to top that is the
        // smallest y, because y grows downward.
        var fillFar = direction switch
        {
            SliderDirection.LeftToRight => new Vector2(f.XMax, f.Center.Y),
            SliderDirection.RightToLeft => new Vector2(f.X, f.Center.Y),
            SliderDirection.BottomToTop => new Vector2(f.Center.X, f.Y),
            _ => new Vector2(f.Center.X, f.YMax),
        };
        // Mirrors the far edge through the centre to get the fixed edge. Left to right at .3 the
        // fill covers x 540..600, so 2 * 570 - 600 gives 540, the slider's start.
        var fillNear = 2 * f.Center - fillFar;
        UiAssert.Near(start, fillNear, $"{direction} fill starts at the slider's start");
        UiAssert.Near(at, fillFar, $"{direction} fill ends at the value");
        UiAssert.Near(at, handle.GetScreenRect().Center, $"{direction} handle centre");

        // Set from code, the layout keeps the pieces in step too.
        slider.Value = 1f;
        // Nothing is drawn or stepped between the assignment and this read, so the screen
        // rectangle must already reflect the new value.
        UiAssert.Near(Along(direction, 1f), handle.GetScreenRect().Center, $"{direction} handle at the end");
        var items = ui.DrawList();
        // The draw list also holds the other images, so the fill's entry is found by its game
        // object.
        var fillItem = items.Find(i => i.Graphic.GameObject == fill.GameObject);
        bool vertical = direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        UiAssert.Near(vertical ? new Vector2(20, 200) : new Vector2(200, 20), fillItem.Size, $"{direction} full fill drawn");
    }

    [Fact]
    public void A_slider_that_is_not_interactable_ignores_the_pointer()
    {
        var (ui, slider, _, _) = Build(SliderDirection.LeftToRight);
        slider.Value = .5f;
        slider.Interactable = false;
        // The press and the drag land on opposite sides of .5, so reacting to either one would
        // show in the value.
        ui.Press(Along(SliderDirection.LeftToRight, .9f));
        ui.Move(Along(SliderDirection.LeftToRight, .1f));
        ui.Release(Along(SliderDirection.LeftToRight, .1f));
        Assert.Equal(.5f, slider.Value);
    }

    [Fact]
    public void A_rotated_slider_follows_the_pointer_along_its_own_axis()
    {
        var (ui, slider, _, _) = Build(SliderDirection.LeftToRight);
        slider.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        // Turned counter-clockwise, its start is at the bottom.
        ui.Press(new Vector2(640, 360 + 100 - 200 * .25f));
        // The point is y 410, a quarter of the way up from 460. Its x of 640 is the middle of the
        // unrotated slider, so ignoring the rotation would give .5 instead.
        UiAssert.Near(.25f, slider.Value, "rotated slider", 1e-4f);
    }

    [Fact]
    public void Values_set_from_code_are_clamped_and_notify_only_on_change()
    {
        var (_, slider, _, _) = Build(SliderDirection.LeftToRight);
        slider.MaxValue = 40;
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);

        slider.Value = 55;
        slider.Value = 40;
        slider.SetValueWithoutNotify(10);
        slider.Value = -5;
        slider.NormalizedValue = .5f;

        // 55 is clamped to 40 and reported, the second 40 is no change, and 10 is set silently.
        // Then -5 becomes 0, and the normalized .5 becomes 20 on the 0..40 range.
        Assert.Equal(new[] { 40f, 0f, 20f }, seen);
        // Lowering the maximum below the current 20 pulls the value down to 10 with it, which is
        // the new end of the range.
        slider.MaxValue = 10;
        Assert.Equal(10f, slider.Value);
        Assert.Equal(1f, slider.NormalizedValue);
    }
}
