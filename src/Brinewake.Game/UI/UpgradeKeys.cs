using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>
/// The shop at a desk or with a gamepad: keys 1 to 4 buy a stat at once; the arrows, W and S or
/// the d-pad choose a row and Enter, Space or the gamepad's A buy it. It listens only while the shop
/// is in view and nothing lies over it.
/// </summary>
public sealed class UpgradeKeys : Component, IUpdate
{
    public UpgradeBox shop = null!;
    /// <summary>The rows in <see cref="StatType"/> order; the highlight moves over them.</summary>
    public RectTransform[] rows = Array.Empty<RectTransform>();
    public RectTransform? highlight;

    private int _selected;

    public int Selected => _selected;

    protected override void OnEnable()
    {
        _selected = 0;
        PlaceHighlight();
    }

    public void Update()
    {
        if (KeyShortcut.IsCovered(shop.GameObject.GetComponent<RectTransform>())) return;
        var input = Input;
        var buy = InputBindings.BuyStat;
        for (int i = 0; i < buy.Length; i++)
            if (input.GetButtonDown(buy[i])) { Buy(i); return; }

        int move = 0;
        if (input.GetButtonDown(InputBindings.NavUp)) move--;
        if (input.GetButtonDown(InputBindings.NavDown)) move++;
        if (move != 0 && rows.Length > 0)
        {
            _selected = Math.Clamp(_selected + move, 0, rows.Length - 1);
            PlaceHighlight();
        }
        if (input.GetButtonDown(InputBindings.Choose)) Buy(_selected);
    }

    private void Buy(int row)
    {
        _selected = row;
        PlaceHighlight();
        shop.IncreaseType(row);
    }

    private void PlaceHighlight()
    {
        if (highlight == null || _selected >= rows.Length) return;
        var target = rows[_selected].AnchoredPosition;
        if (highlight.AnchoredPosition != target) highlight.AnchoredPosition = target;
    }
}
