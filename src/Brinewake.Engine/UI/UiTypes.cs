using System.Numerics;

namespace Brinewake.Engine;

/// <summary>An axis-aligned rectangle; in screen space X grows right and Y grows down.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public Vector2 Size => new(Width, Height);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
    /// <summary>Whether the two share any area; rectangles that only touch along an edge do not.</summary>
    public bool Overlaps(Rect o) => X < o.XMax && o.X < XMax && Y < o.YMax && o.Y < YMax;
}

/// <summary>A list of listeners that can be added and removed.</summary>
public sealed class UIEvent
{
    private Action[] _listeners = Array.Empty<Action>();

    public void AddListener(Action listener) => ListenerArray.Add(ref _listeners, listener);
    public void RemoveListener(Action listener) => ListenerArray.Remove(ref _listeners, listener);

    public void RemoveAllListeners() => _listeners = Array.Empty<Action>();

    /// <summary>Calls every listener; a listener added or removed meanwhile counts from the next call.</summary>
    public void Invoke()
    {
        var snapshot = _listeners;
        for (int i = 0; i < snapshot.Length; i++) snapshot[i]();
    }
}

/// <summary>Listeners that take one value.</summary>
public sealed class UIEvent<T>
{
    private Action<T>[] _listeners = Array.Empty<Action<T>>();

    public void AddListener(Action<T> listener) => ListenerArray.Add(ref _listeners, listener);
    public void RemoveListener(Action<T> listener) => ListenerArray.Remove(ref _listeners, listener);

    public void RemoveAllListeners() => _listeners = Array.Empty<Action<T>>();

    public void Invoke(T value)
    {
        var snapshot = _listeners;
        for (int i = 0; i < snapshot.Length; i++) snapshot[i](value);
    }
}

/// <summary>
/// Listener lists are replaced, never changed in place, so an invocation keeps walking the list it
/// started with while a listener adds or removes others.
/// </summary>
internal static class ListenerArray
{
    public static void Add<T>(ref T[] listeners, T listener)
    {
        var a = new T[listeners.Length + 1];
        listeners.CopyTo(a, 0);
        a[^1] = listener;
        listeners = a;
    }

    public static void Remove<T>(ref T[] listeners, T listener)
    {
        int i = Array.IndexOf(listeners, listener);
        if (i < 0) return;
        var a = new T[listeners.Length - 1];
        Array.Copy(listeners, 0, a, 0, i);
        Array.Copy(listeners, i + 1, a, i, listeners.Length - i - 1);
        listeners = a;
    }
}

/// <summary>Where the pointer is and where it went down, in window pixels.</summary>
public sealed class PointerEventData
{
    public Vector2 Position { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public Vector2 Delta { get; internal set; }
    /// <summary>The object that received the press.</summary>
    public GameObject? PressTarget { get; internal set; }
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

public enum ImageType { Simple, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }
public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>One label drawn by the immediate-mode GUI this frame.</summary>
public readonly record struct GuiLabel(Rect Rect, string Text, int FontSize, Color Color);

/// <summary>The immediate-mode GUI: handlers add labels while the host draws, and the host shows them over everything.</summary>
public sealed class ImmediateGui
{
    private readonly List<GuiLabel> _labels = new();

    public IReadOnlyList<GuiLabel> Labels => _labels;
    public Color Color { get; set; } = Color.White;
    public int FontSize { get; set; } = 14;

    public void Label(Rect rect, string text) => _labels.Add(new GuiLabel(rect, text, FontSize, Color));
    public void Label(Rect rect, string text, int fontSize, Color color) => _labels.Add(new GuiLabel(rect, text, fontSize, color));

    public void Clear() => _labels.Clear();
}
