using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>
/// The game's controls: every named axis and button and the keys and gamepad controls bound to it.
/// Components read actions by these names; settings may rebind them.
/// </summary>
public static class InputBindings
{
    public const string Horizontal = "Horizontal";
    public const string Vertical = "Vertical";
    /// <summary>Rise (+) and dive (-): moves the height slider.</summary>
    public const string Depth = "Depth";
    /// <summary>Looking around the whale: right (+) / left, and up (+) / down; the camera swings back behind the whale when let go.</summary>
    public const string LookX = "LookX";
    public const string LookY = "LookY";
    public const string Jump = "Jump";
    public const string Attack = "Attack";
    public const string Eat = "Eat";
    public const string Recruit = "Recruit";
    public const string Pause = "Pause";
    public const string Info = "Info";
    /// <summary>Closes a window that is open over the game.</summary>
    public const string Cancel = "Cancel";
    /// <summary>The main button of a screen: resume, next level, play.</summary>
    public const string Submit = "Submit";
    public const string Restart = "Restart";
    /// <summary>Closes a full-screen panel that covers the game (an advertisement).</summary>
    public const string Dismiss = "Dismiss";
    public const string Menu = "Menu";
    public const string Survival = "Survival";
    public const string Back = "Back";
    public const string NavLeft = "NavLeft";
    public const string NavRight = "NavRight";
    public const string NavUp = "NavUp";
    public const string NavDown = "NavDown";
    /// <summary>Presses the highlighted tile of a grid.</summary>
    public const string Choose = "Choose";
    /// <summary>Opens the upgrade shop (in the whale window it switches between its pages).</summary>
    public const string Upgrades = "Upgrades";
    /// <summary>The whale window's page of the mission and the statistics.</summary>
    public const string Statistics = "Statistics";
    /// <summary>Buy one level of health, energy, hunger or oxygen while the shop is open, in <see cref="StatType"/> order.</summary>
    /// <summary>Opens the settings from the menu or the pause screen.</summary>
    public const string Settings = "Settings";
    /// <summary>The settings' previous and next page.</summary>
    public const string SettingsPagePrev = "SettingsPagePrev";
    public const string SettingsPageNext = "SettingsPageNext";
    /// <summary>Fullscreen on and off, in every scene.</summary>
    public const string Fullscreen = "Fullscreen";
    public static readonly string[] BuyStat = { "BuyHealth", "BuyEnergy", "BuyHunger", "BuyOxygen" };

    public static void Apply(InputMap map)
    {
        map.Define(Horizontal,
            InputBinding.Of(Key.A, -1f), InputBinding.Of(Key.Left, -1f), InputBinding.Of(Key.D), InputBinding.Of(Key.Right),
            InputBinding.Of(GamepadAxis.LeftX), InputBinding.Of(GamepadButton.DpadLeft, -1f), InputBinding.Of(GamepadButton.DpadRight));
        map.Define(Vertical,
            InputBinding.Of(Key.W), InputBinding.Of(Key.Up), InputBinding.Of(Key.S, -1f), InputBinding.Of(Key.Down, -1f),
            // The pad's stick reads +1 pulled towards the player.
            InputBinding.Of(GamepadAxis.LeftY, -1f), InputBinding.Of(GamepadButton.DpadUp), InputBinding.Of(GamepadButton.DpadDown, -1f));
        map.Define(Depth,
            InputBinding.Of(Key.R), InputBinding.Of(Key.PageUp), InputBinding.Of(Key.F, -1f), InputBinding.Of(Key.PageDown, -1f),
            // The right stick looks around; on the pad the triggers rise and dive.
            InputBinding.Trigger(GamepadAxis.RightTrigger), InputBinding.Trigger(GamepadAxis.LeftTrigger, -1f));
        map.Define(LookX, InputBinding.Of(GamepadAxis.RightX));
        // Pushed up (which reads -1) looks up.
        map.Define(LookY, InputBinding.Of(GamepadAxis.RightY, -1f));
        map.Define(Jump, InputBinding.Of(Key.Space), InputBinding.Of(GamepadButton.South));
        map.Define(Attack, InputBinding.Of(Key.K), InputBinding.Of(Key.LeftControl), InputBinding.Of(GamepadButton.West));
        map.Define(Eat, InputBinding.Of(Key.E), InputBinding.Of(GamepadButton.North));
        map.Define(Recruit, InputBinding.Of(Key.B), InputBinding.Of(GamepadButton.East));
        map.Define(Pause, InputBinding.Of(Key.Escape), InputBinding.Of(Key.P), InputBinding.Of(GamepadButton.Start));
        map.Define(Info, InputBinding.Of(Key.Tab), InputBinding.Of(Key.I), InputBinding.Of(GamepadButton.Select));
        map.Define(Cancel, InputBinding.Of(Key.Escape));
        map.Define(Submit, InputBinding.Of(Key.Enter), InputBinding.Of(GamepadButton.South));
        map.Define(Dismiss, InputBinding.Of(Key.Escape), InputBinding.Of(Key.Enter), InputBinding.Of(GamepadButton.East));
        // Not R: R rises, and "Air is running out! (R)" has a drowning player pressing it as the lose
        // screen opens, which restarted the mission before the player could read why it was lost.
        map.Define(Restart, InputBinding.Of(Key.Enter), InputBinding.Of(GamepadButton.South));
        map.Define(Menu, InputBinding.Of(Key.M), InputBinding.Of(GamepadButton.East));
        map.Define(Survival, InputBinding.Of(Key.V), InputBinding.Of(GamepadButton.North));
        map.Define(Back, InputBinding.Of(Key.Escape), InputBinding.Of(Key.Backspace), InputBinding.Of(GamepadButton.East));
        map.Define(NavLeft, InputBinding.Of(Key.Left), InputBinding.Of(Key.A), InputBinding.Of(GamepadButton.DpadLeft), InputBinding.Of(GamepadAxis.LeftX, -1f));
        map.Define(NavRight, InputBinding.Of(Key.Right), InputBinding.Of(Key.D), InputBinding.Of(GamepadButton.DpadRight), InputBinding.Of(GamepadAxis.LeftX));
        map.Define(NavUp, InputBinding.Of(Key.Up), InputBinding.Of(Key.W), InputBinding.Of(GamepadButton.DpadUp), InputBinding.Of(GamepadAxis.LeftY, -1f));
        map.Define(NavDown, InputBinding.Of(Key.Down), InputBinding.Of(Key.S), InputBinding.Of(GamepadButton.DpadDown), InputBinding.Of(GamepadAxis.LeftY));
        map.Define(Choose, InputBinding.Of(Key.Enter), InputBinding.Of(Key.Space), InputBinding.Of(GamepadButton.South));
        map.Define(Upgrades, InputBinding.Of(Key.U), InputBinding.Of(GamepadButton.RightShoulder));
        map.Define(Statistics, InputBinding.Of(GamepadButton.LeftShoulder));
        map.Define(Fullscreen, InputBinding.Of(Key.F11));
        map.Define(Settings, InputBinding.Of(Key.O), InputBinding.Of(GamepadButton.Select));
        map.Define(SettingsPagePrev, InputBinding.Of(Key.PageUp), InputBinding.Of(GamepadButton.LeftShoulder));
        map.Define(SettingsPageNext, InputBinding.Of(Key.PageDown), InputBinding.Of(GamepadButton.RightShoulder));
        map.Define(BuyStat[0], InputBinding.Of(Key.D1));
        map.Define(BuyStat[1], InputBinding.Of(Key.D2));
        map.Define(BuyStat[2], InputBinding.Of(Key.D3));
        map.Define(BuyStat[3], InputBinding.Of(Key.D4));
    }
}
