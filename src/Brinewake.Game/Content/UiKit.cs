using System.Numerics;
using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>Builders for the interface's elements, so the scene files read as a list of what is on screen.</summary>
public static class UiKit
{
    public static readonly Color PanelColor = new(0.05f, 0.12f, 0.2f, 0.82f);
    public static readonly Color ButtonColor = new(0.14f, 0.42f, 0.62f);
    public static readonly Color AccentColor = new(0.95f, 0.66f, 0.16f);
    public static readonly Color TextColor = new(0.96f, 0.98f, 1f);

    /// <summary>Anchor points by name.</summary>
    public static readonly Vector2 TopLeft = new(0, 1), Top = new(0.5f, 1), TopRight = new(1, 1);
    public static readonly Vector2 Left = new(0, 0.5f), Center = new(0.5f, 0.5f), Right = new(1, 0.5f);
    public static readonly Vector2 BottomLeft = new(0, 0), Bottom = new(0.5f, 0), BottomRight = new(1, 0);

    /// <summary>
    /// What a screen's layout needs at least, in reference units: the play screen's left column (bars,
    /// gold, radar) stays clear of the joystick down to this height, and its top row's centre keeps
    /// room for the mission between the bars and the clock down to this width.
    /// </summary>
    public static readonly Vector2 DefaultMinimumSize = new(1080f, 624f);

    public static Canvas Canvas(Runtime rt, string name, int sortOrder = 0)
    {
        var go = rt.CreateObject(name);
        var canvas = go.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1280, 720);
        canvas.MatchWidthOrHeight = 0.5f;
        // The play screen's top row (bars, mission line, clock, buttons) is laid out to fit 4:3.
        canvas.NarrowestAspect = 4f / 3f;
        // The room the screens are laid out for: a larger interface size grows them only as far as the window keeps this much.
        canvas.MinimumSize = DefaultMinimumSize;
        canvas.SortOrder = sortOrder;
        go.AddComponent<RectTransform>().Stretch();
        return canvas;
    }

    /// <summary>An element placed at an anchor point (pivot at that same point unless given).</summary>
    public static RectTransform Rect(Runtime rt, string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var go = rt.CreateObject(name, parent);
        var r = go.AddComponent<RectTransform>();
        r.Anchor(anchor);
        r.Pivot = pivot ?? anchor;
        r.AnchoredPosition = position;
        r.SizeDelta = size;
        return r;
    }

    /// <summary>An element that covers its whole parent.</summary>
    public static RectTransform Stretched(Runtime rt, string name, Transform parent)
    {
        var go = rt.CreateObject(name, parent);
        var r = go.AddComponent<RectTransform>();
        r.Stretch();
        return r;
    }

    public static UIImage Image(Runtime rt, string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Color color,
        Sprite? sprite = null, Vector2? pivot = null, float corner = 0f)
    {
        var r = Rect(rt, name, parent, anchor, position, size, pivot);
        var img = r.GameObject.AddComponent<UIImage>();
        img.Color = color;
        img.Sprite = sprite;
        img.CornerRadius = corner;
        return img;
    }

    public static UIImage Panel(Runtime rt, string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Color? color = null)
        => Image(rt, name, parent, anchor, position, size, color ?? PanelColor, corner: 14f);

    public static UIText Text(Runtime rt, string name, Transform parent, string text, Vector2 anchor, Vector2 position, Vector2 size,
        int fontSize = 24, TextAnchor align = TextAnchor.MiddleCenter, Color? color = null, bool bold = false, bool outline = true,
        Vector2? pivot = null)
    {
        var r = Rect(rt, name, parent, anchor, position, size, pivot);
        var t = r.GameObject.AddComponent<UIText>();
        t.Text = text;
        t.FontSize = fontSize;
        t.Alignment = align;
        t.Color = color ?? TextColor;
        t.Bold = bold;
        t.Outline = outline;
        return t;
    }

    /// <summary>The line that tells the player their progress is not being saved; hidden while saves work.</summary>
    public static SaveNotice SaveNoticeLine(Runtime rt, Transform parent, Vector2 position)
    {
        var text = Text(rt, "SaveNotice", parent, "", Top, position, new Vector2(560f, 25f), 16, color: new Color(1f, 0.72f, 0.3f), bold: true);
        var notice = text.GameObject.AddComponent<SaveNotice>();
        notice.text = text;
        return notice;
    }

    /// <summary>A button with a picture and a child "Text" label; <paramref name="onClick"/> is its first listener.</summary>
    public static UIButton Button(Runtime rt, string name, Transform parent, string label, Vector2 anchor, Vector2 position, Vector2 size,
        Action? onClick = null, Color? color = null, Sprite? sprite = null, int fontSize = 26)
    {
        var img = Image(rt, name, parent, anchor, position, size, color ?? ButtonColor, sprite, corner: sprite == null ? 12f : 0f);
        var button = img.GameObject.AddComponent<UIButton>();
        button.TargetGraphic = img;
        var text = Text(rt, "Text", img.Transform, label, Center, Vector2.Zero, size, fontSize, bold: true);
        text.GameObject.GetComponent<RectTransform>()!.Stretch();
        if (onClick != null) button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>Gives <paramref name="button"/> a named input action and writes the action's first key in its corner.</summary>
    public static void Shortcut(Runtime rt, UIButton button, string action)
    {
        KeyShortcut.Add(button, action);
        var hint = KeyHint(rt, button, rt.Input.Map.KeyHint(action));
        var follow = hint.GameObject.AddComponent<KeyHintText>();
        follow.action = action;
        follow.text = hint;
    }

    /// <summary>The keyboard key of a button, small in its lower right corner, so players at a desk learn the shortcuts.</summary>
    public static UIText KeyHint(Runtime rt, UIButton button, string key)
    {
        var size = button.GameObject.GetComponent<RectTransform>()!.SizeDelta;
        return Text(rt, "KeyHint", button.Transform, key, BottomRight, new Vector2(-8f, 4f), new Vector2(size.X - 16f, 22f), 15,
            TextAnchor.MiddleRight, new Color(1f, 1f, 1f, 0.75f));
    }
}
