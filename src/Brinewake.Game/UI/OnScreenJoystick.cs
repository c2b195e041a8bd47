using System.Numerics;
using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>
/// The on-screen stick. It shows the input axes "Horizontal" and "Vertical" (each -1..1, 0 at rest)
/// by moving its knob, and a drag on its pad drives those axes while it lasts, over the keys and the
/// gamepad, which the input map reads into the same axes.
/// </summary>
public sealed class OnScreenJoystick : Component, ILateUpdate, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public const string HorizontalAxis = InputBindings.Horizontal;
    public const string VerticalAxis = InputBindings.Vertical;

    /// <summary>The knob that follows the stick, moved within <see cref="range"/> reference units of the centre.</summary>
    public RectTransform? knob;
    public float range = 60f;

    private bool _dragging;

    /// <summary>The stick's position this frame.</summary>
    public Vector2 Value => new(Input.GetAxis(HorizontalAxis), Input.GetAxis(VerticalAxis));

    public void OnPointerDown(PointerEventData e) { _dragging = true; FromPointer(e.Position); }
    public void OnDrag(PointerEventData e) { if (_dragging) FromPointer(e.Position); }
    public void OnPointerUp(PointerEventData e) => StopDragging();

    private void FromPointer(Vector2 screen)
    {
        var rt = GetComponent<RectTransform>();
        if (rt == null) return;
        var rect = rt.GetScreenRect();
        float radius = MathF.Max(1f, rect.Width * 0.5f);
        var d = (screen - rect.Center) / radius;
        var v = new Vector2(d.X, -d.Y); // screen y grows downwards, the stick's up is forward
        if (v.LengthSquared() > 1f) v = Vector2.Normalize(v);
        var map = Input.Map;
        map.Point(HorizontalAxis, v.X);
        map.Point(VerticalAxis, v.Y);
    }

    private void StopDragging()
    {
        if (!_dragging) return;
        _dragging = false;
        var map = Input.Map;
        map.StopPointing(HorizontalAxis);
        map.StopPointing(VerticalAxis);
    }

    // Late, so the knob shows what every writer of the axes left in this frame.
    public void LateUpdate()
    {
        if (knob == null) return;
        var v = Value;
        var shown = v.LengthSquared() > 1f ? Vector2.Normalize(v) : v;
        var pos = shown * range;
        if (knob.AnchoredPosition != pos) knob.AnchoredPosition = pos;
    }

    protected override void OnDisable() => StopDragging();
}
