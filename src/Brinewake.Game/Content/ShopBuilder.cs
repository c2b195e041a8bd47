/*
 * Builds the upgrade shop's objects and wires them to the components that run it. Build makes the
 * panel, calls Row for each entry of the Rows table, then hands the results to UpgradeBox and
 * UpgradeKeys. A buy button only passes its stat's number to the box's IncreaseType; no price or
 * level is worked out here. BuildScreen puts the same panel into a dimmed screen with a title and
 * a close button. Both methods return their result switched off.
 */
using System.Numerics;
using Brinewake.Engine;
using static Brinewake.Game.UiKit;

namespace Brinewake.Game;

/// <summary>
/// The upgrade shop's panel: the gold and the level-21 marker on top, then one row per stat with
/// its key, name, level bar, price and buy button. The game's whale window and the menu both hold one.
/// </summary>
public static class ShopBuilder
{
    /// <summary>
    /// The height has to hold the rows: 56 above them, three pitches of 70 and a last row of 62
    /// come to 328, which leaves 16 below. A fifth row would need a taller panel.
    /// </summary>
    public static readonly Vector2 Size = new(712f, 344f);
    private const float RowTop = -56f;
    /// <summary>
    /// Top edge to top edge, so 70 - 62 = 8 stays clear between rows.
    /// </summary>
    private const float RowPitch = 70f;
    private const float RowHeight = 62f;

    /// <summary>
    /// The order matters: an entry's index sets its place, its number key and its slot in the items
    /// array, which Build assigns to the box's fields by position.
    /// </summary>
    private static readonly (StatType Stat, string Name, Color Color)[] Rows =
    {
        (StatType.health, "Health", new Color(0.86f, 0.2f, 0.22f)),
        (StatType.energy, "Energy", new Color(0.96f, 0.78f, 0.2f)),
        (StatType.hunger, "Hunger", new Color(0.35f, 0.78f, 0.3f)),
        (StatType.o2, "Oxygen", new Color(0.3f, 0.8f, 0.95f)),
    };

    /// <summary>Builds the shop, inactive, under <paramref name="parent"/> with its top left corner at <paramref name="position"/>.</summary>
    public static UpgradeBox Build(Runtime rt, Transform parent, Vector2 position)
    {
        var panel = Panel(rt, "UpgradeBox", parent, TopLeft, position, Size, new Color(0.1f, 0.25f, 0.38f, 0.9f));
        var p = panel.Transform;
        var box = panel.GameObject.AddComponent<UpgradeBox>();

        // ---- gold and the level-21 marker ----
        Image(rt, "GoldCoin", p, TopLeft, new Vector2(16f, -12f), new Vector2(30f, 30f), Color.White, Sprites.Coin).RaycastTarget = false;
        Text(rt, "GoldCaption", p, "Gold", TopLeft, new Vector2(54f, -8f), new Vector2(70f, 38f), 22, TextAnchor.MiddleLeft, bold: true);
        box.gold = Text(rt, "Gold", p, "", TopLeft, new Vector2(124f, -8f), new Vector2(110f, 38f), 26, TextAnchor.MiddleLeft, AccentColor, bold: true);
        Text(rt, "Hint", p, "Each level adds 1 to its bar's maximum, from the next mission on", Top, new Vector2(30f, -8f), new Vector2(280f, 38f), 15,
            color: new Color(0.8f, 0.88f, 0.95f));
        // Begins with the locked picture and the caption for level 1. The box gets both pictures
        // below, so it can change from one to the other.
        box.crit = Image(rt, "Crit", p, TopRight, new Vector2(-140f, -6f), new Vector2(40f, 40f), Color.White, Sprites.LevelLock);
        box.crit.RaycastTarget = false;
        box.crit_locked = Sprites.LevelLock;
        box.crit_unlocked = Sprites.LevelComplete;
        box.crit_caption = Text(rt, "CritCaption", p, UpgradeBox.CritText(1), TopRight, new Vector2(-16f, -6f), new Vector2(118f, 40f), 13, TextAnchor.MiddleLeft);
        var refuse = rt.CreateObject("soundRefuse", p).AddComponent<AudioSource>();
        // Sounds.Get makes the clip on the first request and returns the same one later, so a
        // second shop in the same game world does not synthesise it again.
        refuse.Clip = Sounds.Get("soundRefuse");
        box.refuse = refuse;

        // The row chosen by the keyboard or the gamepad, behind the rows.
        var highlight = Image(rt, "RowHighlight", p, TopLeft, new Vector2(6f, RowTop), new Vector2(Size.X - 12f, RowHeight),
            new Color(1f, 1f, 1f, 0.12f), corner: 10f);
        // Starts exactly on the first row, with the place and size Row gives index 0, and takes no
        // pointer hits, so the buy buttons stay clickable.
        highlight.RaycastTarget = false;

        var rows = new RectTransform[Rows.Length];
        var items = new UpgradeItem[Rows.Length];
        for (int i = 0; i < Rows.Length; i++)
        {
            var (row, item) = Row(rt, p, i, box);
            rows[i] = row;
            items[i] = item;
        }
        // Matched by position with the Rows table: reordering the table without these lines would
        // put a stat's item in the wrong field.
        box.health = items[0];
        box.energy = items[1];
        box.hunger = items[2];
        box.o2 = items[3];

        var keys = panel.GameObject.AddComponent<UpgradeKeys>();
        keys.shop = box;
        // The same order as the table, so a row's index here is also its stat's index there.
        keys.rows = rows;
        keys.highlight = highlight.GameObject.GetComponent<RectTransform>();

        // Switched off only after every reference is set.
        panel.GameObject.SetActive(false);
        return box;
    }

    /// <summary>
    /// The shop as a screen of its own over everything under <paramref name="root"/>, with a title
    /// and a close button (Esc, Backspace, gamepad B); inactive until <see cref="ShopScreen.Open"/>.
    /// </summary>
    public static ShopScreen BuildScreen(Runtime rt, Transform root)
    {
        var screen = Stretched(rt, "ShopScreen", root).GameObject;
        screen.AddComponent<UIImage>().Color = new Color(0f, 0.04f, 0.08f, 0.62f);
        // 48 wider than the shop, which at x = 24 leaves 24 on either side. Starting 62 down, the
        // shop ends at 406 of the 480, with the close button in what remains.
        var panel = Panel(rt, "ShopPanel", screen.Transform, Center, Vector2.Zero, new Vector2(Size.X + 48f, 480f), new Color(0.05f, 0.12f, 0.2f, 0.95f));
        Text(rt, "Title", panel.Transform, "Upgrades", Top, new Vector2(0f, -12f), new Vector2(600f, 44f), 32, bold: true);
        // This panel comes back switched off in its own right, so showing the shop takes both it
        // and the screen around it being active.
        var box = Build(rt, panel.Transform, new Vector2(24f, -62f));
        // Made before the close button, whose handler is this component's Close.
        var control = screen.AddComponent<ShopScreen>();
        control.shop = box;
        var close = Button(rt, "CloseShop", panel.Transform, "Close", Bottom, new Vector2(0f, 16f), new Vector2(180f, 52f), control.Close);
        Shortcut(rt, close, InputBindings.Back);
        screen.SetActive(false);
        return control;
    }

    private static (RectTransform, UpgradeItem) Row(Runtime rt, Transform panel, int index, UpgradeBox box)
    {
        var (stat, name, color) = Rows[index];
        // The enum's number, not the row index, is what the buy button sends, so the table's order
        // does not affect which stat is bought.
        int typeValue = (int)stat;
        // Each row lies one pitch lower: index 0 at -56, index 3 at -56 - 210 = -266.
        var row = Rect(rt, "Upgrade" + name, panel, TopLeft, new Vector2(6f, RowTop - index * RowPitch), new Vector2(Size.X - 12f, RowHeight));
        var r = row.Transform;
        var item = row.GameObject.AddComponent<UpgradeItem>();

        var key = Image(rt, "Key", r, Left, new Vector2(10f, 0f), new Vector2(30f, 30f), new Color(1f, 1f, 1f, 0.15f), corner: 6f);
        key.RaycastTarget = false;
        // Counts from 1 for the player, so index 0 shows "1"; the hint on the buy button uses the
        // same number.
        Text(rt, "Text", key.Transform, (index + 1).ToString(), Center, Vector2.Zero, new Vector2(30f, 30f), 18, bold: true);
        Text(rt, "Name", r, name, Left, new Vector2(52f, 0f), new Vector2(130f, 40f), 24, TextAnchor.MiddleLeft, color, bold: true);

        // The level as a bar: display only, the pointer never drags it.
        var track = Image(rt, "Level", r, Left, new Vector2(186f, 8f), new Vector2(220f, 16f), new Color(0f, 0f, 0f, 0.45f), corner: 8f);
        track.RaycastTarget = false;
        var slider = track.GameObject.AddComponent<UISlider>();
        var fill = Image(rt, "Fill", track.Transform, Left, Vector2.Zero, Vector2.Zero, color, corner: 8f);
        fill.RaycastTarget = false;
        var fillRect = fill.GameObject.GetComponent<RectTransform>()!;
        // Both anchors are at x = 0 and the size delta is zero, so the bar begins empty but at the
        // track's full height.
        fillRect.AnchorMin = Vector2.Zero;
        fillRect.AnchorMax = new Vector2(0f, 1f);
        fillRect.SizeDelta = Vector2.Zero;
        slider.FillRect = fillRect;
        // The range is 0 to 1, so the bar takes a fraction and not a level number.
        slider.MinValue = 0f;
        slider.MaxValue = 1f;
        item.slider = slider;
        item.level_label = Text(rt, "LevelText", r, "", Left, new Vector2(186f, -15f), new Vector2(220f, 22f), 15, TextAnchor.MiddleLeft,
            new Color(0.85f, 0.92f, 1f));

        Image(rt, "Coin", r, Left, new Vector2(428f, 0f), new Vector2(26f, 26f), Color.White, Sprites.Coin).RaycastTarget = false;
        item.price_label = Text(rt, "Price", r, "", Left, new Vector2(460f, 6f), new Vector2(90f, 34f), 24, TextAnchor.MiddleLeft, AccentColor, bold: true);
        item.need_label = Text(rt, "Need", r, "", Left, new Vector2(428f, -18f), new Vector2(140f, 20f), 15, TextAnchor.MiddleLeft, bold: true);
        // Hidden at first, as is the "Max" text below, so a new row starts with only its buy
        // button showing.
        item.need_label.GameObject.SetActive(false);

        var buy = Button(rt, "Buy" + name, r, "Buy", Right, new Vector2(-10f, 0f), new Vector2(120f, 48f), () => box.IncreaseType(typeValue),
            color: new Color(0.2f, 0.55f, 0.3f), fontSize: 24);
        KeyHint(rt, buy, (index + 1).ToString());
        item.button = buy.GameObject;
        item.button_image = buy.GameObject.GetComponent<UIImage>();
        // Has the same place and size as the buy button, so only one of the two should be visible
        // at a time; the item gets both objects to switch between them.
        var max = Text(rt, "Max", r, "Max", Right, new Vector2(-10f, 0f), new Vector2(120f, 48f), 22, color: new Color(0.7f, 0.9f, 0.7f), bold: true);
        max.GameObject.SetActive(false);
        item.max_label = max.GameObject;
        return (row, item);
    }
}
