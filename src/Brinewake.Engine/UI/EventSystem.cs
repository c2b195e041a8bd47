using System.Numerics;

namespace Brinewake.Engine;

/// <summary>
/// Turns the pointer into UI events: press, drag, release and click. A press goes to the top-most
/// pointer target under the pointer; from there the first down, up, drag and click handlers up the
/// hierarchy receive the gesture. A click needs the release over the click handler's object (or a
/// descendant). Widgets decide themselves whether they react (interactable, enabled).
/// </summary>
public sealed class EventSystem
{
    private readonly Runtime _rt;
    private readonly PointerEventData _data = new();
    internal readonly UiLayouter Layout;

    private bool _pressing;
    private Component? _downHandler, _upHandler, _dragHandler, _clickHandler;
    private Selectable? _pressedSelectable;
    private Vector2 _lastPosition;
    private bool _hoverKnown;

    internal EventSystem(Runtime rt)
    {
        _rt = rt;
        Layout = new UiLayouter(rt);
    }

    /// <summary>
    /// The player's interface scale (1 as laid out), multiplied into every canvas's scale factor
    /// as far as each canvas's <see cref="Canvas.MinimumSize"/> allows.
    /// </summary>
    public float InterfaceScale { get; set; } = 1f;

    /// <summary>True when the pointer was over a UI element that catches it at the last hit test (held presses keep the press's answer).</summary>
    public bool IsPointerOverUI { get; private set; }

    /// <summary>The object the pointer pressed, while it is held.</summary>
    public GameObject? PressTarget => _pressing ? _data.PressTarget : null;

    internal void ProcessInput()
    {
        var input = _rt.Input;
        var pos = input.PointerPosition;
        bool pressed = input.PointerPressed, released = input.PointerReleased, held = input.PointerHeld;
        bool moved = pos != _lastPosition;
        _data.Delta = pos - _lastPosition;
        _lastPosition = pos;

        if (pressed && released && held)
        {
            // Released and pressed again within one frame: finish the old gesture first.
            if (_pressing) Release(pos, !input.FocusLost);
            Press(pos);
        }
        else
        {
            if (pressed) Press(pos);
            else if (_pressing && held && moved) Drag(pos);
            if (_pressing && released) Release(pos, !input.FocusLost);
            else if (_pressing && !held) Release(pos, false);
        }

        if (!pressed && !released && !_pressing && (moved || !_hoverKnown))
        {
            IsPointerOverUI = Raycast(pos) != null;
            _hoverKnown = true;
        }
    }

    /// <summary>The top-most UI object under a window point that catches the pointer.</summary>
    public GameObject? RaycastUI(Vector2 screenPoint) => Raycast(screenPoint);

    private GameObject? Raycast(Vector2 point) =>
        Layout.Raycast(point, _rt.Input.ScreenWidth, _rt.Input.ScreenHeight);

    private void Press(Vector2 pos)
    {
        var hit = Raycast(pos);
        IsPointerOverUI = hit != null;
        _hoverKnown = true;
        _pressing = true;
        _downHandler = _upHandler = _dragHandler = _clickHandler = null;
        _pressedSelectable = null;

        for (var t = hit?.Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c.Removed) continue;
                if (_downHandler == null && c is IPointerDownHandler) _downHandler = c;
                if (_upHandler == null && c is IPointerUpHandler) _upHandler = c;
                if (_dragHandler == null && c is IDragHandler) _dragHandler = c;
                if (_clickHandler == null && c is IPointerClickHandler) _clickHandler = c;
                if (_pressedSelectable == null && c is Selectable s) _pressedSelectable = s;
            }
        }

        _data.Position = pos;
        _data.PressPosition = pos;
        _data.PressTarget = _downHandler?.GameObject ?? _clickHandler?.GameObject ?? hit;
        if (_pressedSelectable != null) _pressedSelectable.IsPressed = true;

        if (Alive(_downHandler))
        {
            try { ((IPointerDownHandler)_downHandler!).OnPointerDown(_data); }
            catch (Exception e) { _rt.ReportException(e, $"pointer down of {_downHandler}"); }
        }
    }

    private void Drag(Vector2 pos)
    {
        _data.Position = pos;
        if (!Alive(_dragHandler)) return;
        try { ((IDragHandler)_dragHandler!).OnDrag(_data); }
        catch (Exception e) { _rt.ReportException(e, $"drag of {_dragHandler}"); }
    }

    private void Release(Vector2 pos, bool mayClick)
    {
        _data.Position = pos;
        var up = _upHandler;
        var click = _clickHandler;
        if (_pressedSelectable != null) _pressedSelectable.IsPressed = false;
        _pressing = false;
        _downHandler = _upHandler = _dragHandler = _clickHandler = null;
        _pressedSelectable = null;

        try
        {
            if (Alive(up))
            {
                try { ((IPointerUpHandler)up!).OnPointerUp(_data); }
                catch (Exception e) { _rt.ReportException(e, $"pointer up of {up}"); }
            }

            var over = Raycast(pos);
            IsPointerOverUI = over != null;
            if (mayClick && Alive(click) && over != null && IsSelfOrDescendant(over.Transform, click!.Transform))
            {
                try { ((IPointerClickHandler)click).OnPointerClick(_data); }
                catch (Exception e) { _rt.ReportException(e, $"click of {click}"); }
            }
        }
        finally
        {
            _data.PressTarget = null;
        }
    }

    private static bool Alive(Component? c) => c != null && !c.Removed && c.GameObject.ActiveInHierarchy;

    private static bool IsSelfOrDescendant(Transform t, Transform ancestor)
    {
        for (var p = t; p != null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }
}
