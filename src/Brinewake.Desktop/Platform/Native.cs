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
            var d = OpenDisplay();
            if (d == IntPtr.Zero) return $"no display: cannot open X display \"{name}\"";
            XCloseDisplay(d);
            return null;
        }
        catch (DllNotFoundException)
        {
            return "no display: the X11 client library (libX11.so.6) is not installed";
        }
    }

    /// <summary>
    /// A connection to the X display, or zero. A busy X server now and then turns a connection away
    /// and takes the next: a check that believed one refusal called a working display broken, or
    /// passed over the OpenGL check and let the window library die making its context.
    /// </summary>
    public static IntPtr OpenDisplay()
    {
        for (int attempt = 0; ; attempt++)
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d != IntPtr.Zero || attempt == DisplayAttempts - 1) return d;
            Thread.Sleep(20);
        }
    }

    private const int DisplayAttempts = 10;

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
    [LibraryImport("libc", EntryPoint = "dup")] private static partial int dup(int fd);
    [LibraryImport("libc", EntryPoint = "dup2")] private static partial int dup2(int fd, int fd2);
    [LibraryImport("libc", EntryPoint = "close")] private static partial int close(int fd);
    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)] private static partial int open(string path, int flags);
    [LibraryImport("libX11.so.6")] private static partial IntPtr XOpenDisplay(IntPtr name);
    [LibraryImport("libX11.so.6")] private static partial int XCloseDisplay(IntPtr display);
}
