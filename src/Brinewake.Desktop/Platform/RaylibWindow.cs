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

    public bool Fullscreen { get; private set; }
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;

    public void RequestFullscreen(bool on)
    {
        if (_open) _fullscreen = on; else Fullscreen = on;
    }

    public void RequestSize(int width, int height)
    {
        if (width < 320 || height < 200 || width > 16384 || height > 16384) return;
        Width = width;
        Height = height;
        _resize = _open;
    }

    /// <summary>The window is up at its first size: a fullscreen asked for before goes on now.</summary>
    public void Opened()
    {
        _open = true;
        if (Fullscreen) _fullscreen = true;
        Fullscreen = false;
    }

    public void Apply()
    {
        // A window dragged to a new size is the size to come back to.
        if (_open && !Fullscreen && !_resize && Raylib.IsWindowResized())
        {
            Width = Raylib.GetScreenWidth();
            Height = Raylib.GetScreenHeight();
        }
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
