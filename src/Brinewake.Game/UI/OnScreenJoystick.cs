using System.Numerics;
using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>
/// The on-screen stick. It shows the input axes "Horizontal" and "Vertical" (each -1..1, 0 at rest)
/// by moving its knob, and a drag on its pad drives those axes while it lasts, over the keys and the
/// gamepad, which the input map reads into the same axes. With swimming forward set to toggle, a
/// stick let go while pushed forward keeps the whale swimming (without turning), so a player with
/// one hand on the mouse can let go to press a button; a new press on the stick, or a swim key or
/// button, ends it.
/// </summary>
public sealed class OnScreenJoystick : Component, ILateUpdate, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public const string HorizontalAxis = InputBindings.Horizontal;
    public const string VerticalAxis = InputBindings.Vertical;

    /// <summary>The knob that follows the stick, moved within <see cref="range"/> reference units of the centre.</summary>
    public RectTransform? knob;
    public float range = 60f;

    private bool _dragging;
    private bool _cruising;
    private GameSettings? _settings;

    /// <summary>True while the stick, let go, keeps the whale swimming forward.</summary>
    public bool Cruising => _cruising;

    /// <summary>The stick's position this frame.</summary>
    public Vector2 Value => new(Input.GetAxis(HorizontalAxis), Input.GetAxis(VerticalAxis));

    public void OnPointerDown(PointerEventData e) { _cruising = false; _dragging = true; FromPointer(e.Position); }
    public void OnDrag(PointerEventData e) { if (_dragging) FromPointer(e.Position); }
    public void OnPointerUp(PointerEventData e) => StopDragging(mayCruise: true);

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

    private void StopDragging(bool mayCruise = false)
    {
        if (!_dragging) return;
        _dragging = false;
        var map = Input.Map;
        float forward = map.GetAxis(VerticalAxis);
        map.StopPointing(HorizontalAxis);
        _settings ??= GameSettings.For(Runtime);
        if (mayCruise && _settings.SwimToggle && forward >= 0.5f)
        {
            _cruising = true;
            map.Point(VerticalAxis, forward);
            return;
        }
        map.StopPointing(VerticalAxis);
    }

    private void StopCruising()
    {
        if (!_cruising) return;
        _cruising = false;
        Input.Map.StopPointing(VerticalAxis);
    }

    // Late, so the knob shows what every writer of the axes left in this frame.
    public void LateUpdate()
    {
        if (_cruising)
        {
            // A swim key or button takes over from the stick, and that press is no toggle of its own.
            var swim = Input.Map.Find(VerticalAxis);
            if (swim != null && swim.Pressed)
            {
                StopCruising();
                swim.ReleaseToggle();
            }
            else if (_settings != null && !_settings.SwimToggle) StopCruising();
        }
        if (knob == null) return;
        var v = Value;
        var shown = v.LengthSquared() > 1f ? Vector2.Normalize(v) : v;
        var pos = shown * range;
        if (knob.AnchoredPosition != pos) knob.AnchoredPosition = pos;
    }

    protected override void OnDisable()
    {
        StopDragging();
        StopCruising();
    }
}
