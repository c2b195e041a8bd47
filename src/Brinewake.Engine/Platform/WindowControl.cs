namespace Brinewake.Engine;

/// <summary>
/// The game's say over its window: fullscreen or not, and the size of the window when it is not.
/// The host carries requests out between frames; headless runs keep them as the new state at once.
/// </summary>
public interface IWindowControl
{
    bool Fullscreen { get; }
    /// <summary>The window's size when not fullscreen, in pixels.</summary>
    int Width { get; }
    int Height { get; }
    void RequestFullscreen(bool on);
    void RequestSize(int width, int height);
}

/// <summary>
/// The sizes a window may have. The smallest keeps the game's screens readable; the largest is an
/// 8K screen, since the drawing buffers take about 20 bytes a pixel (16384x16384 took 5.2 GB).
/// </summary>
public static class WindowLimits
{
    public const int MinWidth = 320, MinHeight = 200, MaxWidth = 7680, MaxHeight = 4320;

    public static bool Fits(int width, int height) =>
        width >= MinWidth && height >= MinHeight && width <= MaxWidth && height <= MaxHeight;
}

/// <summary>No window: what was asked for is simply the state.</summary>
public sealed class HeadlessWindow : IWindowControl
{
    public bool Fullscreen { get; private set; }
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    public void RequestFullscreen(bool on) => Fullscreen = on;

    public void RequestSize(int width, int height)
    {
        if (width < 64 || height < 64) return;
        Width = width;
        Height = height;
    }
}
