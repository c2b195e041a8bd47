using System.Numerics;
using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>
/// Lets the keyboard and the gamepad pick a button of a grid (the menu's missions): the arrows,
/// WASD, the d-pad or the left stick move a highlight, Enter, Space or the gamepad's A press the
/// button under it. It works only while its panel is in view. A locked tile can be looked at but
/// not started: the frame turns grey and a line says what opens it.
/// </summary>
public sealed class GridNavigator : Component, IUpdate
{
    public RectTransform panel = null!;
    public UIButton[] buttons = Array.Empty<UIButton>();
    public int columns = 5;
    /// <summary>Placed over the chosen button.</summary>
    public RectTransform highlight = null!;
    public UIImage? highlightImage;
    public Color openColor = new(1f, 1f, 1f, 0.9f);
    public Color lockedColor = new(0.55f, 0.58f, 0.62f, 0.9f);
    /// <summary>Says why the chosen tile cannot be started; empty while it can.</summary>
    public UIText? hint;
    /// <summary>Hidden while the hint shows, which takes its place.</summary>
    public GameObject? title;
    /// <summary>The line for a locked tile, by index; made once per tile, when it is first chosen.</summary>
    public Func<int, string>? lockedText;
    public Color hintColor = new(0.85f, 0.93f, 1f);
    public Color refusedColor = new(1f, 0.55f, 0.4f);

    private string?[] _lockedLines = Array.Empty<string?>();
    private int _hintFor = -1;
    private bool _hintLocked;
    private float _refused;

    private int _selected;
    private bool _shownBefore;

    public int Selected
    {
        get => _selected;
        set => _selected = buttons.Length == 0 ? 0 : Math.Clamp(value, 0, buttons.Length - 1);
    }

    public void Update()
    {
        bool shown = panel.AnchoredPosition == Vector2.Zero && buttons.Length > 0;
        if (highlight.GameObject.ActiveSelf != shown) highlight.GameObject.SetActive(shown);
        // The key that brought the panel in (Enter on "Play") must not also press a tile.
        bool justShown = shown && !_shownBefore;
        _shownBefore = shown;
        if (!shown) return;
        if (justShown) { PlaceHighlight(); return; }

        var input = Input;
        int dx = 0, dy = 0;
        if (input.GetButtonDown(InputBindings.NavLeft)) dx--;
        if (input.GetButtonDown(InputBindings.NavRight)) dx++;
        if (input.GetButtonDown(InputBindings.NavUp)) dy--;
        if (input.GetButtonDown(InputBindings.NavDown)) dy++;

        int count = buttons.Length;
        int rows = (count + columns - 1) / columns;
        int col = _selected % columns, row = _selected / columns;
        col = Math.Clamp(col + dx, 0, columns - 1);
        row = Math.Clamp(row + dy, 0, rows - 1);
        Selected = row * columns + col;

        PlaceHighlight();

        if (_refused > 0f)
        {
            _refused -= Time.UnscaledDeltaTime;
            if (hint != null && _refused <= 0f) hint.Color = hintColor;
        }
        if (input.GetButtonDown(InputBindings.Choose))
        {
            var b = buttons[_selected];
            if (b.IsInteractive) b.OnClick.Invoke();
            else if (hint != null)
            {
                // Pressed on a locked tile: the line lights up, so the press is seen to be refused.
                hint.Color = refusedColor;
                _refused = 0.6f;
            }
        }
    }

    private void ShowState()
    {
        bool locked = !buttons[_selected].Interactable;
        if (_hintFor == _selected && _hintLocked == locked) return;
        _hintFor = _selected;
        _hintLocked = locked;
        if (highlightImage != null) highlightImage.Color = locked ? lockedColor : openColor;
        title?.SetActive(!locked);
        if (hint == null) return;
        if (_lockedLines.Length != buttons.Length) _lockedLines = new string?[buttons.Length];
        hint.Text = locked ? _lockedLines[_selected] ??= lockedText?.Invoke(_selected) ?? "Locked" : "";
    }

    private void PlaceHighlight()
    {
        ShowState();
        var target = buttons[_selected].GameObject.GetComponent<RectTransform>();
        if (target != null && highlight.AnchoredPosition != target.AnchoredPosition) highlight.AnchoredPosition = target.AnchoredPosition;
    }
}
