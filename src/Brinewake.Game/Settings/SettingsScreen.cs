using System.Numerics;
using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>
/// The settings screen over the menu or the pause screen: every change takes effect and is saved at
/// once. A control's key or gamepad button is rebound by pressing its button and then the new key
/// or button; Esc gives up. A key another control already uses is refused, and the line under the
/// controls says which control has it. Esc, Backspace or the gamepad's B close the screen. Without
/// a mouse, the arrows, WASD or the d-pad move a frame over the screen's controls (left and right
/// turn a volume), and Enter, Space or the gamepad's A press what is framed.
/// </summary>
public sealed class SettingsScreen : Component, IUpdate
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    private static readonly int PadButtonCount = Enum.GetValues<GamepadButton>().Length;

    public GameObject screen = null!;
    /// <summary>Hidden while the settings are up (the pause screen), shown again when they close.</summary>
    public GameObject? under;
    public UIText message = null!;
    /// <summary>Texts that say a setting's state, rewritten whenever something changes.</summary>
    public readonly List<(UIText Text, Func<string> Say)> readouts = new();

    /// <summary>What the keys can reach, by column and row.</summary>
    public readonly List<(RectTransform Rect, int Col, int Row, UIButton? Button, UISlider? Slider)> items = new();
    /// <summary>The frame over the control the keys would press.</summary>
    public RectTransform? focus;
    public float volumeStep = 10f;

    private GameSettings _settings = null!;
    private int _focused;
    private int _capture = -1;
    private bool _capturePad;
    private bool _showUnder;

    public GameSettings Settings => _settings;
    public bool IsOpen => screen.ActiveSelf;
    /// <summary>The control waiting for its new key or button, or -1.</summary>
    public int Capturing => _capture;

    protected override void Awake() => _settings = GameSettings.For(Runtime);

    public void Open()
    {
        if (screen.ActiveSelf) return;
        screen.SetActive(true);
        if (under != null && under.ActiveSelf) { under.SetActive(false); _showUnder = true; }
        message.Text = "";
        _capture = -1;
        _focused = 0;
        PlaceFocus();
        Refresh();
    }

    public void Close()
    {
        if (!screen.ActiveSelf) return;
        screen.SetActive(false);
        _capture = -1;
        _settings.Tick(0f, now: true);
    }

    public void Refresh()
    {
        for (int i = 0; i < readouts.Count; i++)
        {
            var text = readouts[i].Say();
            if (readouts[i].Text.Text != text) readouts[i].Text.Text = text;
        }
    }

    /// <summary>Waits for the next key (or gamepad button) for control <paramref name="index"/> of <see cref="GameSettings.Controls"/>.</summary>
    public void Capture(int index, bool pad)
    {
        _capture = index;
        _capturePad = pad;
        message.Text = $"{(pad ? "Press a gamepad button" : "Press a key")} for \"{GameSettings.Controls[index].Label}\" (Esc to keep it)";
    }

    public void Update()
    {
        // Brought back a frame after closing, so the key that closed the settings does not also resume.
        if (_showUnder && !screen.ActiveSelf)
        {
            _showUnder = false;
            under?.SetActive(true);
            return;
        }
        if (!screen.ActiveSelf) return;
        var input = Input;
        // A volume dragged with the pointer is written the moment it is let go; one held still
        // mid-drag is written once it has rested for the settings' short delay.
        _settings.Tick(Time.UnscaledDeltaTime, now: input.PointerReleased);
        if (_capture >= 0)
        {
            if (input.GetKeyDown(Key.Escape)) { _capture = -1; message.Text = ""; return; }
            var pressed = Pressed(input, _capturePad);
            if (pressed is InputBinding b) Bind(b);
            return;
        }
        if (input.GetButtonDown(InputBindings.Back)) { Close(); return; }
        Navigate(input);
    }

    public int Focused => _focused;

    private void Navigate(InputState input)
    {
        if (items.Count == 0) return;
        int dx = 0, dy = 0;
        if (input.GetButtonDown(InputBindings.NavLeft)) dx--;
        if (input.GetButtonDown(InputBindings.NavRight)) dx++;
        if (input.GetButtonDown(InputBindings.NavUp)) dy--;
        if (input.GetButtonDown(InputBindings.NavDown)) dy++;
        var here = items[_focused];
        if (dx != 0 && here.Slider != null)
        {
            here.Slider.Value += dx * volumeStep;
            _settings.Tick(0f, now: true); // a step by a key is a rest already
            dx = 0;
        }
        if (dx != 0 || dy != 0)
        {
            int next = Nearest(here.Col + dx, here.Row + dy, dy != 0);
            if (next >= 0) { _focused = next; PlaceFocus(); }
        }
        if (input.GetButtonDown(InputBindings.Choose) && items[_focused].Button is { } button && button.IsInteractive) button.OnClick.Invoke();
    }

    /// <summary>The item in <paramref name="col"/> nearest <paramref name="row"/>; moving up or down it must lie that way.</summary>
    private int Nearest(int col, int row, bool vertical)
    {
        var here = items[_focused];
        int best = -1, bestDistance = int.MaxValue;
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (i == _focused || it.Col != col) continue;
            if (vertical && Math.Sign(it.Row - here.Row) != Math.Sign(row - here.Row)) continue;
            int d = Math.Abs(it.Row - row);
            if (d < bestDistance) { best = i; bestDistance = d; }
        }
        return best;
    }

    private void PlaceFocus()
    {
        if (focus == null || items.Count == 0) return;
        var target = items[_focused].Rect;
        focus.Anchor(target.AnchorMin);
        focus.Pivot = target.Pivot;
        focus.AnchoredPosition = target.AnchoredPosition + (target.Pivot - new Vector2(0.5f, 0.5f)) * 8f;
        focus.SizeDelta = target.SizeDelta + new Vector2(8f, 8f);
    }

    private static InputBinding? Pressed(InputState input, bool pad)
    {
        if (pad)
        {
            for (int i = 0; i < PadButtonCount; i++)
                if (input.GetGamepadButtonDown((GamepadButton)i)) return InputBinding.Of((GamepadButton)i);
            return null;
        }
        for (int k = 1; k < KeyCount; k++)
            if (input.GetKeyDown((Key)k)) return InputBinding.Of((Key)k);
        return null;
    }

    private void Bind(InputBinding binding)
    {
        var control = GameSettings.Controls[_capture];
        _capture = -1;
        if (_settings.Rebind(control, binding, out var conflict))
            message.Text = $"\"{control.Label}\" is now {BindingName(binding)}";
        else
            message.Text = $"{BindingName(binding)} is already used by \"{conflict?.Label}\": choose another, or rebind that first";
        Refresh();
    }

    public static string BindingName(InputBinding? b) => b is not InputBinding x ? "-" :
        x.Source == BindingSource.Key ? InputMap.KeyLabel(x.Key) : PadName((GamepadButton)x.Code);

    private static string PadName(GamepadButton b) => b switch
    {
        GamepadButton.South => "A",
        GamepadButton.East => "B",
        GamepadButton.West => "X",
        GamepadButton.North => "Y",
        GamepadButton.LeftShoulder => "LB",
        GamepadButton.RightShoulder => "RB",
        GamepadButton.LeftTrigger => "LT",
        GamepadButton.RightTrigger => "RT",
        GamepadButton.DpadUp => "D-pad up",
        GamepadButton.DpadDown => "D-pad down",
        GamepadButton.DpadLeft => "D-pad left",
        GamepadButton.DpadRight => "D-pad right",
        _ => b.ToString(),
    };
}

/// <summary>
/// F11 (or what it is bound to) turns fullscreen on and off in every scene, through the settings so
/// it is kept; a window resized by hand is kept too.
/// </summary>
public sealed class FullscreenKey : Component, IUpdate
{
    private GameSettings _settings = null!;
    public SettingsScreen? screen;

    protected override void Awake() => _settings = GameSettings.For(Runtime);

    public void Update()
    {
        _settings.FollowWindow();
        _settings.Tick(Time.UnscaledDeltaTime);
        if (!Input.GetButtonDown(InputBindings.Fullscreen)) return;
        _settings.Fullscreen = !_settings.Fullscreen;
        screen?.Refresh();
    }
}
