using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>Clicks its button when one of its keys or its gamepad button is pressed, as long as the button is shown and takes presses.</summary>
public sealed class KeyShortcut : Component, IUpdate
{
    public UIButton button = null!;
    public Key key = Key.None;
    public Key altKey = Key.None;
    public bool useGamepad;
    public GamepadButton gamepadButton;

    public void Update()
    {
        var input = Input;
        bool pressed = (key != Key.None && input.GetKeyDown(key))
                       || (altKey != Key.None && input.GetKeyDown(altKey))
                       || (useGamepad && input.GetGamepadButtonDown(gamepadButton));
        if (pressed && button.IsInteractive) button.OnClick.Invoke();
    }

    /// <summary>Adds a shortcut to <paramref name="button"/> on the button's own object.</summary>
    public static KeyShortcut Add(UIButton button, Key key, Key altKey = Key.None, GamepadButton? pad = null)
    {
        var s = button.GameObject.AddComponent<KeyShortcut>();
        s.button = button;
        s.key = key;
        s.altKey = altKey;
        s.useGamepad = pad.HasValue;
        if (pad.HasValue) s.gamepadButton = pad.Value;
        return s;
    }
}
