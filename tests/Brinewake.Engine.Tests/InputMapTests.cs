/*
 * Named actions are tested from device state to the value the game reads. WithAxis defines two
 * axes and a button on a fresh runtime's map; each test then changes devices, bindings or drivers
 * and steps a frame so that the map samples them. Three sources can set an action, and a pointer
 * drag wins over a driver, which wins over the bound controls.
 */
using Brinewake.Engine;

namespace Brinewake.Engine.Tests;

public class InputMapTests
{
    private static Runtime WithAxis(out InputMap map)
    {
        var rt = TestWorld.New();
        map = rt.Input.Map;
        // Each binding adds its control's value times a weight, which is 1 when left out: A and D
        // together give -1 + 1 = 0.
        map.Define("Horizontal",
            InputBinding.Of(Key.A, -1f), InputBinding.Of(Key.Left, -1f), InputBinding.Of(Key.D),
            InputBinding.Of(GamepadAxis.LeftX), InputBinding.Of(GamepadButton.DpadRight));
        // Two triggers form one axis, right minus left: 0.6 and 1 give -0.4.
        map.Define("Rise", InputBinding.Trigger(GamepadAxis.RightTrigger), InputBinding.Trigger(GamepadAxis.LeftTrigger, -1f));
        map.Define("Jump", InputBinding.Of(Key.Space), InputBinding.Of(GamepadButton.South));
        return rt;
    }

    /// <summary>
    /// Sums outside -1 to 1 are cut back: A and Left give -2, read as -1, and half stick plus d-pad
    /// gives 1.5, read as 1. The stick is not rescaled beyond its dead zone, so 0.5 stays 0.5 while
    /// 0.15 reads 0.
    /// </summary>
    public static TheoryData<string, Action<InputState>, float> AxisCases => new()
    {
        { "nothing held", _ => { }, 0f },
        { "A held", s => s.PressKey(Key.A), -1f },
        { "A and Left held: clamped", s => { s.PressKey(Key.A); s.PressKey(Key.Left); }, -1f },
        { "A and D held: they cancel", s => { s.PressKey(Key.A); s.PressKey(Key.D); }, 0f },
        { "stick inside the dead zone", s => s.SetGamepadAxis(GamepadAxis.LeftX, 0.15f), 0f },
        { "stick half right", s => s.SetGamepadAxis(GamepadAxis.LeftX, 0.5f), 0.5f },
        { "stick and d-pad together: clamped", s => { s.SetGamepadAxis(GamepadAxis.LeftX, 0.5f); s.SetGamepadButton(GamepadButton.DpadRight, true); }, 1f },
    };

    [Theory]
    [MemberData(nameof(AxisCases))]
    public void An_axis_is_the_clamped_sum_of_its_bound_controls(string what, Action<InputState> devices, float expected)
    {
        var rt = WithAxis(out var map);
        devices(rt.Input);
        // The devices are sampled during the step; without it the map would not yet show the
        // change.
        rt.Step(TestWorld.Frame);
        Assert.True(MathF.Abs(map.GetAxis("Horizontal") - expected) < 1e-6f, $"{what}: {map.GetAxis("Horizontal")}");
    }

    [Theory]
    [InlineData(-1f, -1f, 0f)]   // pads that rest their triggers at -1
    [InlineData(0f, 0f, 0f)]     // and pads that rest them at 0
    [InlineData(1f, -1f, 1f)]
    [InlineData(0.6f, 1f, -0.4f)]
    public void Triggers_read_zero_at_rest_whichever_way_the_pad_reports_it(float right, float left, float expected)
    {
        // Values below zero count as zero instead of the whole range being remapped. Mapping -1..1
        // onto 0..1 would turn a pad resting at 0 into 0.5.
        var rt = WithAxis(out var map);
        rt.Input.SetGamepadAxis(GamepadAxis.RightTrigger, right);
        rt.Input.SetGamepadAxis(GamepadAxis.LeftTrigger, left);
        rt.Step(TestWorld.Frame);
        Assert.Equal(expected, map.GetAxis("Rise"), 4);
    }

    [Fact]
    public void A_button_is_pressed_for_one_frame_even_when_tapped_and_released_between_two_frames()
    {
        var rt = WithAxis(out var map);
        rt.Input.PressKey(Key.Space);
        rt.Step(TestWorld.Frame);
        Assert.True(map.GetButtonDown("Jump") && map.GetButton("Jump"));
        rt.Step(TestWorld.Frame);
        Assert.False(map.GetButtonDown("Jump"));
        Assert.True(map.GetButton("Jump"));
        rt.Input.ReleaseKey(Key.Space);
        rt.Step(TestWorld.Frame);
        Assert.True(map.GetButtonUp("Jump") && !map.GetButton("Jump"));

        rt.Input.PressKey(Key.Space);
        // When the frame samples the key it is already up again, so the press must be remembered
        // as an edge and not worked out from the held state.
        rt.Input.ReleaseKey(Key.Space); // both edges before the frame is sampled
        rt.Step(TestWorld.Frame);
        Assert.True(map.GetButtonDown("Jump"));
    }

    [Fact]
    public void A_drag_beats_a_driver_and_a_driver_beats_the_keys_until_it_lets_go()
    {
        var rt = WithAxis(out var map);
        rt.Input.PressKey(Key.A);
        // A driven value stays in force over later frames without being set again: it is still 0.3
        // when the drag ends below.
        map.Drive("Horizontal", 0.3f);
        rt.Step(TestWorld.Frame);
        Assert.Equal(0.3f, map.GetAxis("Horizontal"));
        map.Point("Horizontal", 0.8f);
        Assert.Equal(0.8f, map.GetAxis("Horizontal")); // at once, so a drag in the UI phase reaches this frame's update
        rt.Step(TestWorld.Frame);
        Assert.Equal(0.8f, map.GetAxis("Horizontal"));
        map.StopPointing("Horizontal");
        Assert.Equal(0.3f, map.GetAxis("Horizontal"));
        // Driving zero means letting go, not holding the axis at zero, so the held A key counts
        // again and gives -1.
        map.Drive("Horizontal", 0f);
        rt.Step(TestWorld.Frame);
        Assert.Equal(-1f, map.GetAxis("Horizontal"));
    }

    private sealed class Autopilot : IInputDriver
    {
        /// <summary>
        /// Sets the value on the map like any other caller of Drive; the test only steps frames,
        /// and the map calls the driver.
        /// </summary>
        public void Drive(InputMap map) => map.Drive("Jump", 1f);
    }

    [Fact]
    public void Rebinding_takes_effect_on_the_next_frame_and_a_registered_driver_presses_like_a_player()
    {
        var rt = WithAxis(out var map);
        var jump = map.Find("Jump")!;
        // Index 0 is the Space binding, the first one given to Define. The gamepad button after it
        // stays bound.
        jump.Bindings[0] = InputBinding.Of(Key.J);
        rt.Input.PressKey(Key.Space);
        rt.Step(TestWorld.Frame);
        Assert.False(map.GetButton("Jump"));
        rt.Input.PressKey(Key.J);
        rt.Step(TestWorld.Frame);
        Assert.True(map.GetButtonDown("Jump"));
        // The hint comes from the current bindings, so it names the new key.
        Assert.Equal("J", map.KeyHint("Jump"));

        // Jump has to be up for a frame before the pilot presses it; if it were still held there
        // would be no new press to detect.
        rt.Input.ReleaseKey(Key.J);
        rt.Step(TestWorld.Frame);
        var pilot = new Autopilot();
        map.AddDriver(pilot);
        rt.Step(TestWorld.Frame);
        Assert.True(map.GetButtonDown("Jump"));
        // The pilot goes first, so that it cannot set the value back to 1 after the zero on the
        // next line. The release then shows as an ordinary button-up.
        map.RemoveDriver(pilot);
        map.Drive("Jump", 0f);
        rt.Step(TestWorld.Frame);
        Assert.True(map.GetButtonUp("Jump"));
    }
}
