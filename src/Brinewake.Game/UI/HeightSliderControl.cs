using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>
/// Moves the height slider from the keyboard (R or Page Up to rise, F or Page Down to dive), the
/// mouse wheel and the gamepad's triggers, while the level is played.
/// </summary>
public sealed class HeightSliderControl : Component, IUpdate
{
    public UISlider slider = null!;
    /// <summary>Slider units per second at full deflection.</summary>
    public float rate = 12f;
    /// <summary>Slider units per notch of the mouse wheel.</summary>
    public float wheelStep = 2f;

    private GameSettings? _settings;

    protected override void Awake() => _settings = GameSettings.For(Runtime);

    public void Update()
    {
        var gm = GameManager.Instance;
        if (gm == null || gm.gameState != GameManager.GameState.Play || !slider.IsInteractive) return;
        var input = Input;
        float dir = input.GetAxis(InputBindings.Depth);
        float delta = dir * rate * Time.UnscaledDeltaTime + input.ScrollDelta * wheelStep * (_settings?.MouseSensitivity ?? 1f);
        if (delta != 0f) slider.Value += delta;
    }
}
