using System.Numerics;

namespace Brinewake.Engine;

/// <summary>
/// The root of a screen-space UI. Its rectangles are laid out in reference units and scaled to the
/// window: the scale factor blends the width and height ratios by <see cref="MatchWidthOrHeight"/>.
/// It always covers the whole window. A canvas inside another one is laid out as part of it (its
/// sort order is not used), and switching it off hides what it holds.
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 ReferenceResolution { get; set; } = new(1280, 720);
    /// <summary>0 scales with the width, 1 with the height, in between blends (logarithmically).</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;
    /// <summary>Canvases draw in ascending order; higher ones receive the pointer first.</summary>
    public int SortOrder { get; set; }
    /// <summary>
    /// Width over height below which the canvas stops narrowing: a window narrower than this is laid
    /// out as if it were only as tall as this shape allows, so its rows keep their width and the
    /// layout grows taller instead of squeezing side by side elements together. 0 turns it off.
    /// </summary>
    public float NarrowestAspect { get; set; }
    /// <summary>
    /// The reference units this canvas's layout needs at least. The player's interface scale
    /// (<see cref="EventSystem.InterfaceScale"/>) grows the canvas only as far as the window still
    /// holds this much; it never shrinks it below its usual size on that account. Zero: no limit.
    /// </summary>
    public Vector2 MinimumSize { get; set; }

    /// <summary>Window pixels per reference unit, the player's interface scale included.</summary>
    public float ScaleFactor(float screenWidth, float screenHeight)
    {
        float usual = UsualScaleFactor(screenWidth, screenHeight);
        float wanted = GameObject != null ? Runtime.UI.InterfaceScale : 1f;
        if (!(wanted > 0f) || wanted == 1f) return usual;
        float s = usual * wanted;
        if (wanted > 1f && MinimumSize.X > 0f && MinimumSize.Y > 0f)
        {
            float room = MathF.Min(screenWidth / MinimumSize.X, screenHeight / MinimumSize.Y);
            if (s > room) s = MathF.Max(usual, room);
        }
        return s;
    }

    /// <summary>Window pixels per reference unit as laid out, before the player's interface scale.</summary>
    public float UsualScaleFactor(float screenWidth, float screenHeight)
    {
        if (ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0) return 1f;
        if (NarrowestAspect > 0f && screenHeight > 0f && screenWidth / screenHeight < NarrowestAspect)
            screenHeight = screenWidth / NarrowestAspect;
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
/// Each layout also writes the pivot's place, relative to the parent's pivot, into the transform's
/// local position, and a local position written by the game (or kept by a re-parenting that keeps
/// the world position) moves the element: both views of the position stay one.
/// </summary>
public sealed class RectTransform : Component
{
    private bool _positionSynced;
    private Vector2 _syncedAnchored;
    private Vector3 _syncedLocal;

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

    /// <summary>The axis-aligned bounds in window pixels (origin top left) for the current window size.</summary>
    public Rect GetScreenRect() => UiLayout.ScreenRect(this);

    /// <summary>The rectangle in its own reference units around the pivot (+Y up), before its scale: X and Y are the lower left corner.</summary>
    public Rect GetLocalRect() => UiLayout.LocalRect(this);

    /// <summary>
    /// The pivot's place in the parent's space for a given anchor reference point, reconciling the
    /// anchored position with the transform: whichever of the two changed since the last layout wins
    /// (the anchored position when both did, and on the first layout).
    /// </summary>
    internal Vector2 ResolvePivot(Vector2 anchorRef)
    {
        var t = Transform;
        var lp = t.LocalPosition;
        var anchored = AnchoredPosition;
        if (_positionSynced && anchored == _syncedAnchored && (lp.X != _syncedLocal.X || lp.Y != _syncedLocal.Y))
        {
            anchored = new Vector2(lp.X, lp.Y) - anchorRef;
            AnchoredPosition = anchored;
        }
        var p = anchorRef + anchored;
        if (lp.X != p.X || lp.Y != p.Y)
        {
            lp = new Vector3(p.X, p.Y, lp.Z);
            t.LocalPosition = lp;
        }
        _syncedLocal = lp;
        _syncedAnchored = anchored;
        _positionSynced = true;
        return p;
    }
}

/// <summary>Something drawn in the UI: a colour and whether it catches the pointer.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The widget that last chose this graphic as its target, so the draw list finds its tint without a search.</summary>
    internal Selectable? TintSource;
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
    private Graphic? _targetGraphic;

    /// <summary>The graphic that shows this widget's state tint (a graphic on the widget's own object is tinted too).</summary>
    public Graphic? TargetGraphic
    {
        get => _targetGraphic;
        set
        {
            if (_targetGraphic != null && _targetGraphic.TintSource == this) _targetGraphic.TintSource = null;
            _targetGraphic = value;
            if (value != null) value.TintSource = this;
        }
    }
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

/// <summary>
/// A slider: a value within its range, set by pressing and dragging along it. The fill and handle
/// rectangles follow the value through their anchors, along the slider's direction.
/// </summary>
public sealed class UISlider : Selectable, IPointerDownHandler, IDragHandler
{
    private float _value;
    private float _min;
    private float _max = 1f;
    private bool _wholeNumbers;
    private SliderDirection _direction = SliderDirection.LeftToRight;
    private RectTransform? _fillRect, _handleRect;

    /// <summary>Changing the range or the whole-number flag re-clamps the value (and notifies when it moves).</summary>
    public float MinValue { get => _min; set { _min = value; Set(_value, true); } }
    public float MaxValue { get => _max; set { _max = value; Set(_value, true); } }
    public bool WholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Set(_value, true); } }
    public SliderDirection Direction { get => _direction; set { _direction = value; UpdateVisuals(); } }
    /// <summary>Stretched from the slider's start to the value (may be null).</summary>
    public RectTransform? FillRect { get => _fillRect; set { _fillRect = value; UpdateVisuals(); } }
    /// <summary>Anchored at the value along the slider (may be null).</summary>
    public RectTransform? HandleRect { get => _handleRect; set { _handleRect = value; UpdateVisuals(); } }

    public UIEvent<float> OnValueChanged { get; } = new();

    public float Value
    {
        get => _value;
        set => Set(value, true);
    }

    public float NormalizedValue
    {
        get => MaxValue == MinValue ? 0f : MathUtil.Clamp01((_value - MinValue) / (MaxValue - MinValue));
        set => Value = MinValue + (MaxValue - MinValue) * MathUtil.Clamp01(value);
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    private void Set(float value, bool notify)
    {
        float lo = MathF.Min(MinValue, MaxValue), hi = MathF.Max(MinValue, MaxValue);
        float v = Math.Clamp(value, lo, hi);
        if (WholeNumbers)
        {
            v = MathF.Round(v);
            float wl = MathF.Ceiling(lo), wh = MathF.Floor(hi);
            if (wl <= wh) v = Math.Clamp(v, wl, wh);
        }
        if (v == _value) { UpdateVisuals(); return; }
        _value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    /// <summary>Puts the fill's and the handle's anchors at the value; every setter it depends on calls it.</summary>
    private void UpdateVisuals()
    {
        float t = NormalizedValue;
        bool reverse = _direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        bool vertical = _direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        float p = reverse ? 1f - t : t;
        if (_fillRect != null)
        {
            var min = _fillRect.AnchorMin;
            var max = _fillRect.AnchorMax;
            if (vertical) { min.Y = reverse ? p : 0f; max.Y = reverse ? 1f : p; }
            else { min.X = reverse ? p : 0f; max.X = reverse ? 1f : p; }
            if (min != _fillRect.AnchorMin) _fillRect.AnchorMin = min;
            if (max != _fillRect.AnchorMax) _fillRect.AnchorMax = max;
        }
        if (_handleRect != null)
        {
            var min = _handleRect.AnchorMin;
            var max = _handleRect.AnchorMax;
            if (vertical) { min.Y = p; max.Y = p; }
            else { min.X = p; max.X = p; }
            if (min != _handleRect.AnchorMin) _handleRect.AnchorMin = min;
            if (max != _handleRect.AnchorMax) _handleRect.AnchorMax = max;
        }
    }

    public void OnPointerDown(PointerEventData e) => SetFromPointer(e.Position);
    public void OnDrag(PointerEventData e) => SetFromPointer(e.Position);

    private void SetFromPointer(Vector2 screen)
    {
        if (!IsInteractive) return;
        var input = Runtime.Input;
        // Measured in the slider's own rectangle, so a rotated or scaled slider still follows the pointer.
        if (!Runtime.UI.Layout.TryNormalizedPoint(Transform, screen, input.ScreenWidth, input.ScreenHeight, out var n)) return;
        float t = _direction switch
        {
            SliderDirection.LeftToRight => n.X,
            SliderDirection.RightToLeft => 1f - n.X,
            SliderDirection.BottomToTop => n.Y,
            _ => 1f - n.Y,
        };
        NormalizedValue = t;
    }
}
