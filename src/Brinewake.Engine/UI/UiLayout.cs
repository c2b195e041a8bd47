using System.Numerics;

namespace Brinewake.Engine;

/// <summary>Placeholder layout: the UI layer replaces it with the full anchor layout.</summary>
internal static class UiLayout
{
    public static Rect ScreenRect(RectTransform rt) => default;
}

/// <summary>Turns the pointer into UI events: press, drag, release and click.</summary>
public sealed class EventSystem
{
    private readonly Runtime _rt;
    internal EventSystem(Runtime rt) => _rt = rt;

    /// <summary>True when the pointer is over a UI element that catches it.</summary>
    public bool IsPointerOverUI { get; private set; }

    internal void ProcessInput() { }

    /// <summary>The top-most UI object under a window point that catches the pointer.</summary>
    public GameObject? RaycastUI(Vector2 screenPoint) => null;
}
