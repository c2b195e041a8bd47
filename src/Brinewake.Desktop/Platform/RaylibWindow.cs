using Brinewake.Engine;
using Raylib_cs;

namespace Brinewake.Desktop.Platform;

/// <summary>
/// The game's window requests, carried out between frames on the main thread. Before the window
/// opens they only decide how it opens. Fullscreen is a borderless window over the whole screen,
/// which switches quickly and leaves the desktop's resolution alone.
/// </summary>
internal sealed class RaylibWindow : IWindowControl
{
    private bool _open;
    private bool? _fullscreen;
    private bool _resize;
    private (int Width, int Height)? _forThisRun;

    public bool Fullscreen { get; private set; }
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;

    public void RequestFullscreen(bool on)
    {
        if (_open) _fullscreen = on; else Fullscreen = on;
    }

    public void RequestSize(int width, int height)
    {
        if (!WindowLimits.Fits(width, height)) return;
        Width = width;
        Height = height;
        _resize = _open;
        _forThisRun = null;
    }

    /// <summary>
    /// Opens the window at this size without making it the size to keep (--size): <see cref="Width"/>
    /// and <see cref="Height"/> go on saying the kept size, so the settings do not take it over.
    /// </summary>
    public void OpenForThisRun(int width, int height)
    {
        if (_open || !WindowLimits.Fits(width, height)) return;
        _forThisRun = (width, height);
    }

    /// <summary>The size the window opens at.</summary>
    public (int Width, int Height) OpeningSize => _forThisRun ?? (Width, Height);

    /// <summary>The window is up at its first size: a fullscreen asked for before goes on now.</summary>
    public void Opened()
    {
        _open = true;
        if (Fullscreen) _fullscreen = true;
        Fullscreen = false;
    }

    /// <summary>
    /// The window now has this size, not by the game's asking: a size the player dragged it to is
    /// kept; coming back to this run's own size (after fullscreen, say) is not a choice to keep.
    /// </summary>
    internal void Resized(int width, int height)
    {
        if (_forThisRun == (width, height)) return;
        _forThisRun = null;
        Width = width;
        Height = height;
    }

    public void Apply()
    {
        // A window dragged to a new size is the size to come back to.
        if (_open && !Fullscreen && !_resize && Raylib.IsWindowResized())
            Resized(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (_fullscreen is bool on)
        {
            _fullscreen = null;
            if (on != Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) Raylib.ToggleBorderlessWindowed();
            Fullscreen = on;
        }
        if (_resize && !Fullscreen)
        {
            _resize = false;
            Raylib.SetWindowSize(Width, Height);
        }
    }
}
