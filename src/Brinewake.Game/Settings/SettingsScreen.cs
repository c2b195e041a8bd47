using System.Numerics;
using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>
/// The settings screen over the menu or the pause screen: pages of rows (a label and its control),
/// chosen by the tabs at the top; every change takes effect and is saved at once. The screen lays
/// itself out for the window and the interface size: as many rows as fit show, and the list scrolls
/// (the mouse wheel, or the keys moving past the last row shown). A control's key, gamepad button,
/// stick or trigger is rebound by pressing its button and then the new one; Esc gives up; one that
/// another control already uses is refused, and the message line says which control has it.
/// Without a mouse, the arrows, WASD or the d-pad move a frame over the controls (left and right
/// turn a slider, or change the page on the tabs), Page Up and Page Down or the shoulder buttons
/// change the page, and Enter, Space or the gamepad's A press what is framed. Esc, Backspace or
/// the gamepad's B close the screen.
/// </summary>
public sealed class SettingsScreen : Component, IUpdate
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    private static readonly int PadButtonCount = Enum.GetValues<GamepadButton>().Length;
    private static readonly int PadAxisCount = Enum.GetValues<GamepadAxis>().Length;

    /// <summary>
    /// One focusable thing of a row: a button or a slider. A button that steps a setting through its
    /// values (<paramref name="Steps"/>) is also stepped by left and right, back by <paramref name="Previous"/> where it has one.
    /// </summary>
    public readonly record struct Item(RectTransform Rect, UIButton? Button, UISlider? Slider, float Step = 10f, bool Steps = false, Action? Previous = null);

    /// <summary>A line of a page: its label, and its controls laid out from the row's right edge.</summary>
    public sealed class Row
    {
        public RectTransform Rect = null!;
        public UIText Label = null!;
        public readonly List<Item> Items = new();
        /// <summary>Width the controls take at the right of the row, in reference units.</summary>
        public float ControlsWidth;
    }

    public sealed class Page
    {
        public string Name = "";
        public UIButton Tab = null!;
        public readonly List<Row> Rows = new();
    }

    // The screen's measures, in reference units.
    public const float RowHeight = 38f, RowPitch = 46f, WindowMargin = 12f, Padding = 20f;
    public const float MaxPanelWidth = 920f, MaxPanelHeight = 660f;
    private const float TitleHeight = 40f, TabsTop = 50f, TabHeight = 36f, ListTopUnits = 98f, BottomBand = 96f;
    public const float TabHeightUnits = TabHeight;
    public static float ListTop() => ListTopUnits;

    public GameObject screen = null!;
    /// <summary>Hidden while the settings are up (the pause screen), shown again when they close.</summary>
    public GameObject? under;
    public UIText message = null!;
    /// <summary>Texts that say a setting's state, rewritten whenever something changes.</summary>
    public readonly List<(UIText Text, Func<string> Say)> readouts = new();
    public readonly List<Page> pages = new();
    public Canvas canvas = null!;
    public RectTransform panel = null!, list = null!, title = null!, close = null!;
    public UIText? scrollHint;
    /// <summary>The frame over the control the keys would press.</summary>
    public RectTransform? focus;

    private GameSettings _settings = null!;
    private int _page, _first;
    // The focused row of the page (-1: the tabs, -2: the close button) and the item within it.
    private int _row = -1, _item;
    private int _capture = -1;
    private bool _capturePad;
    private readonly float[] _axisRest = new float[Enum.GetValues<GamepadAxis>().Length];
    private GameObject? _hidden;
    private int _laidWidth = -1, _laidHeight = -1;
    private float _laidScale = -1f;
    private int _visible = 1;

    public GameSettings Settings => _settings;
    public bool IsOpen => screen.ActiveSelf;
    /// <summary>The control waiting for its new key or button, or -1.</summary>
    public int Capturing => _capture;
    public int CurrentPage => _page;
    /// <summary>The first row of the page in view and how many rows fit.</summary>
    public int FirstRow => _first;
    public int VisibleRows => _visible;
    public int FocusedRow => _row;

    protected override void Awake() => _settings = GameSettings.For(Runtime);

    public void Open() => OpenOver(under);

    /// <summary>Opens the screen over <paramref name="over"/> (hidden meanwhile) instead of the usual screen under it.</summary>
    public void OpenOver(GameObject? over)
    {
        if (screen.ActiveSelf) return;
        screen.SetActive(true);
        if (over != null && over.ActiveSelf) { over.SetActive(false); _hidden = over; }
        message.Text = "";
        _capture = -1;
        _row = -1;
        _page = Math.Clamp(_settings.LastSettingsPage, 0, Math.Max(0, pages.Count - 1));
        _item = _page;
        ShowPage(_page);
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

    /// <summary>Shows page <paramref name="index"/> from its first row.</summary>
    public void ShowPage(int index)
    {
        if (pages.Count == 0) return;
        _page = Math.Clamp(index, 0, pages.Count - 1);
        if (screen.ActiveSelf) _settings.LastSettingsPage = _page;
        _first = 0;
        if (_row >= 0) { _row = 0; _item = 0; }
        Layout(force: true);
    }

    /// <summary>Waits for the next key (or gamepad button, stick or trigger) for control <paramref name="index"/> of <see cref="GameSettings.Controls"/>.</summary>
    public void Capture(int index, bool pad)
    {
        var control = GameSettings.Controls[index];
        _capture = index;
        _capturePad = pad || control.Kind != ControlKind.Button;
        // Where the sticks and triggers rest now, so only a real movement is taken.
        for (int i = 0; i < PadAxisCount; i++) _axisRest[i] = Input.GetGamepadAxis((GamepadAxis)i);
        string what = control.Kind switch
        {
            ControlKind.Stick => "Move a stick",
            ControlKind.Trigger => "Pull a trigger",
            _ => _capturePad ? "Press a gamepad button" : "Press a key",
        };
        message.Text = $"{what} for \"{control.Label}\" (Esc keeps it)";
    }

    public void Update()
    {
        // Brought back a frame after closing, so the key that closed the settings does not also resume.
        if (_hidden != null && !screen.ActiveSelf)
        {
            _hidden.SetActive(true);
            _hidden = null;
            return;
        }
        if (!screen.ActiveSelf) return;
        Layout(force: false);
        var input = Input;
        // A volume dragged with the pointer is written the moment it is let go; one held still
        // mid-drag is written once it has rested for the settings' short delay.
        _settings.Tick(Time.UnscaledDeltaTime, now: input.PointerReleased);
        if (_capture >= 0)
        {
            if (input.GetKeyDown(Key.Escape)) { _capture = -1; message.Text = ""; return; }
            var pressed = Pressed(input, GameSettings.Controls[_capture].Kind, _capturePad);
            if (pressed is InputBinding b) Bind(b);
            return;
        }
        if (input.GetButtonDown(InputBindings.Back)) { Close(); return; }
        if (input.ScrollDelta != 0f && !PointerOverSlider()) Scroll(input.ScrollDelta > 0f ? -1 : 1);
        if (input.GetButtonDown(InputBindings.SettingsPagePrev)) Turn(-1);
        if (input.GetButtonDown(InputBindings.SettingsPageNext)) Turn(1);
        Navigate(input);
    }

    private bool PointerOverSlider() => Runtime.UI.PressTarget?.GetComponent<UISlider>() != null;

    private void Turn(int by)
    {
        if (pages.Count == 0) return;
        int next = (_page + by + pages.Count) % pages.Count;
        if (_row == -1) _item = next;
        ShowPage(next);
    }

    private void Scroll(int by)
    {
        var rows = pages[_page].Rows;
        int most = Math.Max(0, rows.Count - _visible);
        int first = Math.Clamp(_first + by, 0, most);
        if (first == _first) return;
        _first = first;
        if (_row >= 0) _row = Math.Clamp(_row, _first, _first + _visible - 1);
        Layout(force: true);
    }

    private void Navigate(InputState input)
    {
        if (pages.Count == 0) return;
        int dx = 0, dy = 0;
        if (input.GetButtonDown(InputBindings.NavLeft)) dx--;
        if (input.GetButtonDown(InputBindings.NavRight)) dx++;
        if (input.GetButtonDown(InputBindings.NavUp)) dy--;
        if (input.GetButtonDown(InputBindings.NavDown)) dy++;
        var rows = pages[_page].Rows;
        bool moved = false;
        if (dx != 0)
        {
            if (_row == -1) { Turn(dx); return; }
            if (_row >= 0 && _row < rows.Count)
            {
                var row = rows[_row];
                var here = row.Items[Math.Clamp(_item, 0, row.Items.Count - 1)];
                if (here.Steps && here.Button != null && here.Button.IsInteractive)
                {
                    if (dx > 0 || here.Previous == null) here.Button.OnClick.Invoke();
                    else { here.Previous(); Refresh(); }
                }
                else if (here.Slider != null)
                {
                    here.Slider.Value += dx * here.Step;
                    _settings.Tick(0f, now: true); // a step by a key is a rest already
                }
                else { _item = Math.Clamp(_item + dx, 0, row.Items.Count - 1); moved = true; }
            }
        }
        if (dy != 0)
        {
            moved = true;
            if (_row == -1) { if (dy > 0) { _row = rows.Count > 0 ? _first : -2; _item = 0; } }
            else if (_row == -2) { if (dy < 0) _row = rows.Count > 0 ? Math.Min(rows.Count - 1, _first + _visible - 1) : -1; }
            else _row += dy;
            // Rows with nothing to press (a heading) are passed over.
            while (_row >= 0 && _row < rows.Count && rows[_row].Items.Count == 0) _row += dy != 0 ? dy : 1;
            if (_row >= rows.Count) _row = -2;
            if (_row < -1 && dy < 0) _row = -1;
            if (_row >= 0)
            {
                _item = Math.Clamp(_item, 0, rows[_row].Items.Count - 1);
                if (_row < _first) _first = _row;
                if (_row >= _first + _visible) _first = _row - _visible + 1;
                Layout(force: true);
            }
            else if (_row == -1) _item = _page;
        }
        if (moved) PlaceFocus();
        if (input.GetButtonDown(InputBindings.Choose) && FocusedButton() is { } button && button.IsInteractive) button.OnClick.Invoke();
    }

    private UIButton? FocusedButton()
    {
        if (_row == -1) return _item >= 0 && _item < pages.Count ? pages[_item].Tab : null;
        if (_row == -2) return close.GameObject.GetComponent<UIButton>();
        var rows = pages[_page].Rows;
        if (_row >= rows.Count) return null;
        var items = rows[_row].Items;
        return items.Count > 0 ? items[Math.Clamp(_item, 0, items.Count - 1)].Button : null;
    }

    private RectTransform? FocusedRect()
    {
        if (_row == -1) return _item >= 0 && _item < pages.Count ? pages[_item].Tab.GameObject.GetComponent<RectTransform>() : null;
        if (_row == -2) return close;
        var rows = pages[_page].Rows;
        if (_row >= rows.Count || rows[_row].Items.Count == 0) return null;
        return rows[_row].Items[Math.Clamp(_item, 0, rows[_row].Items.Count - 1)].Rect;
    }

    /// <summary>The frame sits behind the focused control, under the same parent, a little larger.</summary>
    private void PlaceFocus()
    {
        if (focus == null) return;
        var target = FocusedRect();
        if (target == null) { focus.GameObject.SetActive(false); return; }
        focus.GameObject.SetActive(true);
        var parent = target.Transform.Parent;
        if (focus.Transform.Parent != parent) focus.Transform.SetParent(parent, false);
        // Just behind the control: moved in front of it only when it is not already behind.
        int at = target.Transform.GetSiblingIndex();
        if (focus.Transform.GetSiblingIndex() > at) focus.Transform.SetSiblingIndex(at);
        focus.AnchorMin = target.AnchorMin;
        focus.AnchorMax = target.AnchorMax;
        focus.Pivot = target.Pivot;
        focus.AnchoredPosition = target.AnchoredPosition + (target.Pivot - new Vector2(0.5f, 0.5f)) * 8f;
        focus.SizeDelta = target.SizeDelta + new Vector2(8f, 8f);
    }

    /// <summary>The panel's size for a window, in reference units: the largest that keeps its margin, at most the usual size.</summary>
    public static Vector2 PanelSize(Vector2 room) =>
        new(MathF.Max(200f, MathF.Min(MaxPanelWidth, room.X - 2f * WindowMargin)), MathF.Max(200f, MathF.Min(MaxPanelHeight, room.Y - 2f * WindowMargin)));

    /// <summary>Places the panel, the tabs and the page's rows in view for the window and the interface size.</summary>
    public void Layout(bool force)
    {
        int w = Input.ScreenWidth, h = Input.ScreenHeight;
        if (w <= 0 || h <= 0) return;
        float scale = canvas.ScaleFactor(w, h);
        if (!force && w == _laidWidth && h == _laidHeight && scale == _laidScale) return;
        _laidWidth = w;
        _laidHeight = h;
        _laidScale = scale;
        var size = PanelSize(new Vector2(w / scale, h / scale));
        panel.SizeDelta = size;
        title.SizeDelta = new Vector2(size.X - 2f * Padding, TitleHeight);
        var line = message.GameObject.GetComponent<RectTransform>();
        if (line != null) line.SizeDelta = new Vector2(size.X - 2f * Padding, line.SizeDelta.Y);

        float inner = size.X - 2f * Padding;
        const float gap = 6f;
        float tabWidth = (inner - gap * (pages.Count - 1)) / Math.Max(1, pages.Count);
        for (int i = 0; i < pages.Count; i++)
        {
            var tab = pages[i].Tab;
            var r = tab.GameObject.GetComponent<RectTransform>()!;
            r.AnchoredPosition = new Vector2(Padding + i * (tabWidth + gap), -TabsTop);
            r.SizeDelta = new Vector2(tabWidth, TabHeight);
            bool on = i == _page;
            var image = tab.TargetGraphic as UIImage;
            if (image != null) image.Color = on ? UiKit.AccentColor : UiKit.ButtonColor;
        }

        float listHeight = MathF.Max(RowHeight, size.Y - ListTopUnits - BottomBand);
        list.AnchoredPosition = new Vector2(0f, -ListTopUnits);
        list.SizeDelta = new Vector2(inner, listHeight);
        _visible = Math.Max(1, (int)((listHeight - RowHeight) / RowPitch) + 1);
        for (int p = 0; p < pages.Count; p++)
        {
            var rows = pages[p].Rows;
            if (p == _page) _first = Math.Clamp(_first, 0, Math.Max(0, rows.Count - _visible));
            for (int i = 0; i < rows.Count; i++)
            {
                var row = rows[i];
                bool show = p == _page && i >= _first && i < _first + _visible;
                if (row.Rect.GameObject.ActiveSelf != show) row.Rect.GameObject.SetActive(show);
                if (!show) continue;
                row.Rect.AnchoredPosition = new Vector2(0f, -(i - _first) * RowPitch);
                row.Rect.SizeDelta = new Vector2(inner, RowHeight);
                var label = row.Label.GameObject.GetComponent<RectTransform>()!;
                label.SizeDelta = new Vector2(MathF.Max(40f, inner - row.ControlsWidth - 12f), RowHeight);
            }
        }
        if (scrollHint != null)
        {
            int count = pages.Count > 0 ? pages[_page].Rows.Count : 0;
            bool above = _first > 0, below = _first + _visible < count;
            scrollHint.Text = above && below ? "More above and below" : above ? "More above" : below ? "More below" : "";
        }
        PlaceFocus();
    }

    private InputBinding? Pressed(InputState input, ControlKind kind, bool pad)
    {
        if (kind != ControlKind.Button)
        {
            for (int i = 0; i < PadAxisCount; i++)
            {
                var axis = (GamepadAxis)i;
                bool trigger = axis is GamepadAxis.LeftTrigger or GamepadAxis.RightTrigger;
                if (trigger != (kind == ControlKind.Trigger)) continue;
                float moved = input.GetGamepadAxis(axis) - _axisRest[i];
                if (MathF.Abs(moved) < 0.6f) continue;
                return trigger ? InputBinding.Trigger(axis) : InputBinding.Of(axis, MathF.Sign(moved));
            }
            return null;
        }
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
            message.Text = $"{BindingName(binding)} is used by \"{conflict?.Label}\": choose another, or rebind that first";
        Refresh();
    }

    public static string BindingName(InputBinding? b) => b is not InputBinding x ? "-" : x.Source switch
    {
        BindingSource.Key => InputMap.KeyLabel(x.Key),
        BindingSource.GamepadButton => PadName((GamepadButton)x.Code),
        _ => AxisName((GamepadAxis)x.Code),
    };

    private static string AxisName(GamepadAxis a) => a switch
    {
        GamepadAxis.LeftX => "Left stick X",
        GamepadAxis.LeftY => "Left stick Y",
        GamepadAxis.RightX => "Right stick X",
        GamepadAxis.RightY => "Right stick Y",
        GamepadAxis.LeftTrigger => "LT",
        _ => "RT",
    };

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
