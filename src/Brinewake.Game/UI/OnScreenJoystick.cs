using System.Numerics;
using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>
/// The on-screen stick. Dragging on its pad, the keys WASD or the arrows, or the gamepad's left
/// stick move it; it publishes its position as the input axes "Horizontal" and "Vertical" (each
/// -1..1, 0 at rest). Axes are written only when they change, so other writers are not overridden
/// by a stick at rest.
/// </summary>
public sealed class OnScreenJoystick : Component, IUpdate, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public const string HorizontalAxis = "Horizontal";
    public const string VerticalAxis = "Vertical";

    /// <summary>The knob that follows the stick, moved within <see cref="range"/> reference units of the centre.</summary>
    public RectTransform? knob;
    public float range = 60f;
    public float gamepadDeadZone = 0.2f;

    private Vector2 _pointerValue;
    private bool _dragging;
    private Vector2 _published;

    /// <summary>The stick's position this frame.</summary>
    public Vector2 Value { get; private set; }

    public void OnPointerDown(PointerEventData e) { _dragging = true; FromPointer(e.Position); }
    public void OnDrag(PointerEventData e) { if (_dragging) FromPointer(e.Position); }
    public void OnPointerUp(PointerEventData e) { _dragging = false; _pointerValue = Vector2.Zero; }

    private void FromPointer(Vector2 screen)
    {
        var rt = GetComponent<RectTransform>();
        if (rt == null) return;
        var rect = rt.GetScreenRect();
        float radius = MathF.Max(1f, rect.Width * 0.5f);
        var d = (screen - rect.Center) / radius;
        var v = new Vector2(d.X, -d.Y); // screen y grows downwards, the stick's up is forward
        if (v.LengthSquared() > 1f) v = Vector2.Normalize(v);
        _pointerValue = v;
    }

    public void Update()
    {
        Vector2 v;
        if (_dragging)
        {
            v = _pointerValue;
        }
        else
        {
            var input = Input;
            float x = 0f, y = 0f;
            if (input.GetKey(Key.A) || input.GetKey(Key.Left)) x -= 1f;
            if (input.GetKey(Key.D) || input.GetKey(Key.Right)) x += 1f;
            if (input.GetKey(Key.W) || input.GetKey(Key.Up)) y += 1f;
            if (input.GetKey(Key.S) || input.GetKey(Key.Down)) y -= 1f;
            if (x == 0f && y == 0f && input.GamepadConnected)
            {
                float gx = input.GetGamepadAxis(GamepadAxis.LeftX);
                float gy = -input.GetGamepadAxis(GamepadAxis.LeftY);
                if (MathF.Abs(gx) > gamepadDeadZone) x = gx;
                if (MathF.Abs(gy) > gamepadDeadZone) y = gy;
                if (input.GetGamepadButton(GamepadButton.DpadLeft)) x = -1f;
                if (input.GetGamepadButton(GamepadButton.DpadRight)) x = 1f;
                if (input.GetGamepadButton(GamepadButton.DpadUp)) y = 1f;
                if (input.GetGamepadButton(GamepadButton.DpadDown)) y = -1f;
            }
            v = new Vector2(Math.Clamp(x, -1f, 1f), Math.Clamp(y, -1f, 1f));
        }
        Value = v;
        if (knob != null)
        {
            var shown = v.LengthSquared() > 1f ? Vector2.Normalize(v) : v;
            knob.AnchoredPosition = shown * range;
        }
        if (v != _published)
        {
            _published = v;
            Input.SetAxis(HorizontalAxis, v.X);
            Input.SetAxis(VerticalAxis, v.Y);
        }
    }

    protected override void OnDisable()
    {
        _dragging = false;
        _pointerValue = Vector2.Zero;
        if (_published != Vector2.Zero)
        {
            _published = Vector2.Zero;
            Input.SetAxis(HorizontalAxis, 0f);
            Input.SetAxis(VerticalAxis, 0f);
        }
    }
}
