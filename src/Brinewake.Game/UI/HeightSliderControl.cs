using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>
/// Moves the height slider from the keyboard (R or Page Up to rise, F or Page Down to dive), the
/// mouse wheel and the gamepad's right stick or triggers, while the level is played.
/// </summary>
public sealed class HeightSliderControl : Component, IUpdate
{
    public UISlider slider = null!;
    /// <summary>Slider units per second at full deflection.</summary>
    public float rate = 12f;
    /// <summary>Slider units per notch of the mouse wheel.</summary>
    public float wheelStep = 2f;
    public float gamepadDeadZone = 0.2f;

    public void Update()
    {
        var gm = GameManager.Instance;
        if (gm == null || gm.gameState != GameManager.GameState.Play || !slider.IsInteractive) return;
        var input = Input;
        float dir = 0f;
        if (input.GetKey(Key.R) || input.GetKey(Key.PageUp)) dir += 1f;
        if (input.GetKey(Key.F) || input.GetKey(Key.PageDown)) dir -= 1f;
        if (dir == 0f && input.GamepadConnected)
        {
            float stick = -input.GetGamepadAxis(GamepadAxis.RightY);
            if (MathF.Abs(stick) > gamepadDeadZone) dir = stick;
            float triggers = Axis01(input.GetGamepadAxis(GamepadAxis.RightTrigger)) - Axis01(input.GetGamepadAxis(GamepadAxis.LeftTrigger));
            if (MathF.Abs(triggers) > gamepadDeadZone) dir = triggers;
        }
        float delta = dir * rate * Time.UnscaledDeltaTime + input.ScrollDelta * wheelStep;
        if (delta != 0f) slider.Value += delta;
    }

    // Triggers rest at -1 on some pads and at 0 on others.
    private static float Axis01(float v) => v < 0f ? (v + 1f) * 0.5f : v;
}
