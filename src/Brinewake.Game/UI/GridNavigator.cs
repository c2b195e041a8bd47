using System.Numerics;
using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>
/// Lets the keyboard and the gamepad pick a button of a grid (the menu's missions): the arrows,
/// WASD, the d-pad or the left stick move a highlight, Enter, Space or the gamepad's A press the
/// button under it. It works only while its panel is in view.
/// </summary>
public sealed class GridNavigator : Component, IUpdate
{
    public RectTransform panel = null!;
    public UIButton[] buttons = Array.Empty<UIButton>();
    public int columns = 5;
    /// <summary>Placed over the chosen button.</summary>
    public RectTransform highlight = null!;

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

        if (input.GetButtonDown(InputBindings.Choose))
        {
            var b = buttons[_selected];
            if (b.IsInteractive) b.OnClick.Invoke();
        }
    }

    private void PlaceHighlight()
    {
        var target = buttons[_selected].GameObject.GetComponent<RectTransform>();
        if (target != null && highlight.AnchoredPosition != target.AnchoredPosition) highlight.AnchoredPosition = target.AnchoredPosition;
    }
}
