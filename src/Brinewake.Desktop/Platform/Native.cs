using System.Runtime.InteropServices;

namespace Brinewake.Desktop.Platform;

/// <summary>The few C library calls the host makes before raylib starts.</summary>
internal static partial class Native
{
    /// <summary>
    /// Software GL frees and refaults its per-frame buffers; glibc hands that memory back to the
    /// kernel every frame. Raising the trim and mmap thresholds keeps it, roughly halving frame time
    /// under Mesa's llvmpipe. Must run before the window (and GL) starts; elsewhere it does nothing.
    /// </summary>
    public static void TuneMalloc()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            const int M_TRIM_THRESHOLD = -1, M_MMAP_THRESHOLD = -3;
            mallopt(M_TRIM_THRESHOLD, 1 << 30);
            // glibc refuses mmap thresholds above its maximum (32 MiB on 64-bit); fall back to that.
            if (mallopt(M_MMAP_THRESHOLD, 256 << 20) == 0) mallopt(M_MMAP_THRESHOLD, 32 << 20);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc: nothing to tune.
        }
    }

    /// <summary>
    /// Hands the C heap's free pages back to the system. The raised trim threshold above keeps them
    /// between frames, which is what a frame wants; after a scene load, what the old scene's meshes
    /// and pictures held would otherwise stay resident for the rest of the run.
    /// </summary>
    public static void TrimMalloc()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { malloc_trim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>
    /// raylib crashes the process when it cannot open a display, so ask X first. Returns null when
    /// a display opens, else the reason in a few words.
    /// </summary>
    public static string? CheckDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name)) return "no display: DISPLAY is not set (run under a desktop session or Xvfb)";
        try
        {
            return OpenHeldDisplay() == IntPtr.Zero ? $"no display: cannot open X display \"{name}\"" : null;
        }
        catch (DllNotFoundException)
        {
            return "no display: the X11 client library (libX11.so.6) is not installed";
        }
    }

    /// <summary>
    /// A connection to the X display, or zero, kept open until <see cref="ReleaseHeldDisplays"/>. An X
    /// server turns a connection away now and then when it comes right after another client's
    /// connection closed (about one in ten under Xvfb): the start-up checks then called a working
    /// display broken, or let the window library's own connection fail and the library die. So the
    /// checks' connections stay open until the window has its own, and a refused one is tried again.
    /// </summary>
    public static IntPtr OpenHeldDisplay()
    {
        for (int attempt = 0; attempt < DisplayAttempts; attempt++)
        {
            if (attempt > 0) Thread.Sleep(20);
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) continue;
            lock (Held) Held.Add(d);
            return d;
        }
        return IntPtr.Zero;
    }

    /// <summary>Closes the connections the start-up checks kept; called once the window is open (or could not be).</summary>
    public static void ReleaseHeldDisplays()
    {
        lock (Held)
        {
            foreach (var d in Held) XCloseDisplay(d);
            Held.Clear();
        }
    }

    private const int DisplayAttempts = 10;
    private static readonly List<IntPtr> Held = new();

    /// <summary>Runs <paramref name="action"/> with the process's standard error sent to /dev/null (the sound library prints dozens of lines when there is no card).</summary>
    public static void WithoutStderr(Action action)
    {
        if (!OperatingSystem.IsLinux()) { action(); return; }
        int saved = -1, devnull = -1;
        try
        {
            saved = dup(2);
            devnull = open("/dev/null", 1);
            if (saved >= 0 && devnull >= 0) dup2(devnull, 2);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { saved = -1; }
        try { action(); }
        finally
        {
            if (saved >= 0) { dup2(saved, 2); close(saved); }
            if (devnull >= 0) close(devnull);
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")] private static partial int mallopt(int param, int value);
    [LibraryImport("libc", EntryPoint = "malloc_trim")] private static partial int malloc_trim(nuint pad);
    [LibraryImport("libc", EntryPoint = "dup")] private static partial int dup(int fd);
    [LibraryImport("libc", EntryPoint = "dup2")] private static partial int dup2(int fd, int fd2);
    [LibraryImport("libc", EntryPoint = "close")] private static partial int close(int fd);
    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)] private static partial int open(string path, int flags);
    [LibraryImport("libX11.so.6")] private static partial IntPtr XOpenDisplay(IntPtr name);
    [LibraryImport("libX11.so.6")] private static partial int XCloseDisplay(IntPtr display);
}
