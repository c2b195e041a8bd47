using System.Numerics;

namespace Brinewake.Engine;

/// <summary>
/// One UI graphic to draw this frame, in window pixels: its centre, unrotated size, rotation
/// (degrees, counter-clockwise on screen), pixels per reference unit (for font sizes and corner
/// radii) and the tint to multiply into its colour (a button's pressed or disabled look).
/// </summary>
public readonly record struct UiDrawItem(Graphic Graphic, Vector2 Center, Vector2 Size, float RotationDegrees, float Scale, Color Tint);

/// <summary>Lays out rectangles against the window and lists what the host draws, in draw order.</summary>
public static class UiLayout
{
    /// <summary>The element's axis-aligned bounds in window pixels (origin top left).</summary>
    public static Rect ScreenRect(RectTransform rt) => default;

    /// <summary>
    /// Every active graphic of every canvas, in draw order (canvases by sort order, then depth first by
    /// sibling index), laid out for a window of the given size.
    /// </summary>
    public static void BuildDrawList(Runtime runtime, int screenWidth, int screenHeight, List<UiDrawItem> items) { }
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
