using System.Numerics;

namespace Brinewake.Engine;

/// <summary>
/// The root of a screen-space UI. Its rectangles are laid out in reference units and scaled to the
/// window: the scale factor blends the width and height ratios by <see cref="MatchWidthOrHeight"/>.
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 ReferenceResolution { get; set; } = new(1280, 720);
    /// <summary>0 scales with the width, 1 with the height, in between blends (logarithmically).</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;
    /// <summary>Canvases draw in ascending order; higher ones receive the pointer first.</summary>
    public int SortOrder { get; set; }

    /// <summary>Window pixels per reference unit.</summary>
    public float ScaleFactor(float screenWidth, float screenHeight)
    {
        if (ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0) return 1f;
        float lw = MathF.Log2(screenWidth / ReferenceResolution.X);
        float lh = MathF.Log2(screenHeight / ReferenceResolution.Y);
        return MathF.Pow(2f, lw + (lh - lw) * Math.Clamp(MatchWidthOrHeight, 0f, 1f));
    }
}

/// <summary>
/// The layout of a UI element: anchors (fractions of the parent rectangle), a pivot (fraction of its
/// own), the anchored position (pivot offset from the anchor point, +Y up as on the reference
/// canvas) and the size delta (size beyond the anchors' span). Local scale and the Z rotation come
/// from the object's transform; the parent is the transform's parent; sibling order is draw order.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    public Vector3 LocalScale { get => Transform.LocalScale; set => Transform.LocalScale = value; }

    /// <summary>Sets both anchors to one point.</summary>
    public void Anchor(Vector2 point) { AnchorMin = point; AnchorMax = point; }

    /// <summary>Stretches over the whole parent.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    /// <summary>The canvas this element belongs to (on it or an ancestor).</summary>
    public Canvas? Canvas => GameObject.GetComponentInParent<Canvas>();

    /// <summary>The rectangle in the parent's reference units, +Y up, relative to the parent's pivot... filled in by the layout.</summary>
    public Rect GetScreenRect() => UiLayout.ScreenRect(this);
}

/// <summary>Something drawn in the UI: a colour and whether it catches the pointer.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;
    public bool RaycastTarget { get; set; } = true;
}

/// <summary>A picture: a sprite (or a plain rectangle) tinted by the colour, optionally filled partway.</summary>
public sealed class UIImage : Graphic
{
    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    private float _fill = 1f;
    public float FillAmount { get => _fill; set => _fill = Math.Clamp(value, 0f, 1f); }
    /// <summary>Corner rounding in reference units, for plain rectangles.</summary>
    public float CornerRadius { get; set; }
}

/// <summary>A text label.</summary>
public sealed class UIText : Graphic
{
    public UIText() => RaycastTarget = false;

    public string Text { get; set; } = "";
    public int FontSize { get; set; } = 24;
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;
    public bool Bold { get; set; }
    /// <summary>Draw a dark outline around the glyphs for legibility over the sea.</summary>
    public bool Outline { get; set; }
}

/// <summary>Base of the interactive widgets: interactable flag and a tint per state.</summary>
public abstract class Selectable : Component
{
    public bool Interactable { get; set; } = true;
    public Graphic? TargetGraphic { get; set; }
    public Color NormalColor { get; set; } = Color.White;
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>Takes pointer input: interactable, enabled and active.</summary>
    public bool IsInteractive => Interactable && IsActiveAndEnabled;

    /// <summary>True while the pointer holds this widget down.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>The tint the host multiplies into the target graphic.</summary>
    public Color CurrentTint => !IsInteractive ? DisabledColor : IsPressed ? PressedColor : NormalColor;
}

/// <summary>A button: a press released over it clicks it, while it is interactable and enabled.</summary>
public sealed class UIButton : Selectable, IPointerClickHandler
{
    public UIEvent OnClick { get; } = new();

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractive) OnClick.Invoke();
    }
}

/// <summary>A slider: a value within its range, set by pressing and dragging along it.</summary>
public sealed class UISlider : Selectable, IPointerDownHandler, IDragHandler
{
    private float _value;

    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1f;
    public bool WholeNumbers { get; set; }
    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;
    /// <summary>Scaled to the value along the slider (may be null).</summary>
    public RectTransform? FillRect { get; set; }
    /// <summary>Moved to the value along the slider (may be null).</summary>
    public RectTransform? HandleRect { get; set; }

    public UIEvent<float> OnValueChanged { get; } = new();

    public float Value
    {
        get => _value;
        set => Set(value, true);
    }

    public float NormalizedValue
    {
        get => MaxValue == MinValue ? 0f : (_value - MinValue) / (MaxValue - MinValue);
        set => Value = MinValue + (MaxValue - MinValue) * MathUtil.Clamp01(value);
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    private void Set(float value, bool notify)
    {
        float lo = MathF.Min(MinValue, MaxValue), hi = MathF.Max(MinValue, MaxValue);
        float v = Math.Clamp(value, lo, hi);
        if (WholeNumbers) v = MathF.Round(v);
        if (v == _value) return;
        _value = v;
        if (notify) OnValueChanged.Invoke(v);
    }

    public void OnPointerDown(PointerEventData e) => SetFromPointer(e.Position);
    public void OnDrag(PointerEventData e) => SetFromPointer(e.Position);

    private void SetFromPointer(Vector2 screen)
    {
        if (!IsInteractive) return;
        var r = GameObject.GetComponent<RectTransform>()?.GetScreenRect();
        if (r == null) return;
        var rect = r.Value;
        float t = Direction switch
        {
            SliderDirection.LeftToRight => (screen.X - rect.X) / MathF.Max(1f, rect.Width),
            SliderDirection.RightToLeft => 1f - (screen.X - rect.X) / MathF.Max(1f, rect.Width),
            SliderDirection.BottomToTop => 1f - (screen.Y - rect.Y) / MathF.Max(1f, rect.Height),
            _ => (screen.Y - rect.Y) / MathF.Max(1f, rect.Height),
        };
        NormalizedValue = t;
    }
}
