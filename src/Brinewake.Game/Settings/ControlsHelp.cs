using System.Text;
using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>
/// The pause screen's list of controls, written from the keys and buttons bound now each time the
/// screen opens, so a rebound key reads right.
/// </summary>
public sealed class ControlsHelp : Component
{
    public UIText text = null!;

    protected override void OnEnable() => text.Text = Describe(Input.Map);

    public static string Describe(InputMap map)
    {
        var b = new StringBuilder(512);
        // Swimming names three directions, each with keys and pad buttons: one line for each device
        // keeps either from wrapping.
        b.Append("Swim: ").Append(Keys(map, InputBindings.Vertical, 1f, pad: false)).Append(" forward, ")
            .Append(Keys(map, InputBindings.Horizontal, -1f, pad: false)).Append(" and ").Append(Keys(map, InputBindings.Horizontal, 1f, pad: false))
            .Append(" to turn\n");
        b.Append("Swim on a gamepad: the left stick, or ").Append(Keys(map, InputBindings.Vertical, 1f, keys: false)).Append(" forward, ")
            .Append(Keys(map, InputBindings.Horizontal, -1f, keys: false)).Append(" and ").Append(Keys(map, InputBindings.Horizontal, 1f, keys: false))
            .Append(" to turn\n");
        b.Append("Rise and dive: ").Append(Keys(map, InputBindings.Depth, 1f)).Append(" and ").Append(Keys(map, InputBindings.Depth, -1f))
            .Append(", the mouse wheel, or the pad's triggers\n");
        b.Append("Look around: drag the open sea with the mouse, or the right stick\n");
        b.Append("Leap at the surface: ").Append(Keys(map, InputBindings.Jump, 1f))
            .Append("      Bite: ").Append(Keys(map, InputBindings.Attack, 1f)).Append('\n');
        b.Append("Eat: ").Append(Keys(map, InputBindings.Eat, 1f))
            .Append("      Recruit or make a baby: ").Append(Keys(map, InputBindings.Recruit, 1f)).Append('\n');
        b.Append("Mission and statistics: ").Append(Keys(map, InputBindings.Info, 1f))
            .Append("      Pause: ").Append(Keys(map, InputBindings.Pause, 1f)).Append('\n');
        b.Append("Mouse: drag the stick at the bottom left and the height slider at the right, click the buttons");
        return b.ToString();
    }

    /// <summary>The keys, then the gamepad buttons, bound to one direction of an action: "K / Ctrl / pad X".</summary>
    private static string Keys(InputMap map, string action, float sign, bool keys = true, bool pad = true)
    {
        var a = map.Find(action);
        if (a == null) return "-";
        var b = new StringBuilder();
        foreach (var binding in a.Bindings)
        {
            if (MathF.Sign(binding.Scale) != MathF.Sign(sign)) continue;
            if (keys && binding.Source == BindingSource.Key) Add(b, InputMap.KeyLabel(binding.Key));
        }
        foreach (var binding in a.Bindings)
        {
            if (!pad || MathF.Sign(binding.Scale) != MathF.Sign(sign) || binding.Source != BindingSource.GamepadButton) continue;
            Add(b, keys ? "pad " + SettingsScreen.BindingName(binding) : SettingsScreen.BindingName(binding));
        }
        return b.Length > 0 ? b.ToString() : "-";
    }

    private static void Add(StringBuilder b, string part)
    {
        if (b.Length > 0) b.Append(" / ");
        b.Append(part);
    }
}

/// <summary>A button's key hint that follows its action's first key when the controls are rebound.</summary>
public sealed class KeyHintText : Component
{
    public string action = "";
    public UIText text = null!;

    private GameSettings? _settings;
    // Made with the hint: an end screen's hints first wake mid-level.
    private readonly Action _refresh;

    public KeyHintText() => _refresh = Refresh;

    protected override void Awake()
    {
        _settings = GameSettings.For(Runtime);
        _settings.ControlsChanged += _refresh;
    }

    protected override void OnDestroy()
    {
        if (_settings != null) _settings.ControlsChanged -= _refresh;
    }

    private void Refresh() => text.Text = Input.Map.KeyHint(action);
}
