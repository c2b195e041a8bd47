using System.Runtime.InteropServices;
using Brinewake.Desktop.Platform;

namespace Brinewake.Desktop;

/// <summary>
/// The window library dies inside window creation (a segfault, no message) when the display cannot
/// give an OpenGL 3.3 core context. Ask GLX for one first, and when it says no, find out which
/// version it does offer so the player can be told what is missing.
/// </summary>
internal static unsafe partial class GlCheck
{
    public const int Major = 3, Minor = 3;

    /// <summary>Null when a 3.3 core context can be made (or this is not an X11 system); else the reason.</summary>
    public static string? Check()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        IntPtr display;
        try { display = Native.OpenHeldDisplay(); }
        catch (DllNotFoundException) { return null; } // the display check reports it
        if (display == IntPtr.Zero) return null;
        var previous = XSetErrorHandler(&IgnoreError);
        try
        {
            return CheckOn(display);
        }
        catch (DllNotFoundException)
        {
            return "the OpenGL library (libGL.so.1) is not installed";
        }
        catch (EntryPointNotFoundException e)
        {
            return $"the OpenGL library lacks {e.Message}";
        }
        finally
        {
            XSync(display, 0);
            XSetErrorHandler(previous);
        }
    }

    private static string? CheckOn(IntPtr display)
    {
        int glxMajor, glxMinor;
        if (glXQueryVersion(display, &glxMajor, &glxMinor) == 0) return "the display has no OpenGL (GLX) support";

        int* attribs = stackalloc int[]
        {
            GLX_X_RENDERABLE, 1, GLX_DRAWABLE_TYPE, GLX_WINDOW_BIT | GLX_PBUFFER_BIT, GLX_RENDER_TYPE, GLX_RGBA_BIT,
            GLX_DOUBLEBUFFER, 1, 0,
        };
        int count;
        var configs = glXChooseFBConfig(display, XDefaultScreen(display), attribs, &count);
        if (configs == null || count == 0) return "the display offers no OpenGL frame buffer for a window";
        var config = configs[0];
        XFree(configs);

        var create = (delegate* unmanaged<IntPtr, IntPtr, IntPtr, int, int*, IntPtr>)glXGetProcAddressARB("glXCreateContextAttribsARB");
        if (create != null)
        {
            int* wanted = stackalloc int[]
            {
                GLX_CONTEXT_MAJOR_VERSION_ARB, Major, GLX_CONTEXT_MINOR_VERSION_ARB, Minor,
                GLX_CONTEXT_PROFILE_MASK_ARB, GLX_CONTEXT_CORE_PROFILE_BIT_ARB, 0,
            };
            var context = create(display, config, IntPtr.Zero, 1, wanted);
            XSync(display, 0);
            if (context != IntPtr.Zero)
            {
                // A driver held to an older version by its settings can still hand out a context for
                // 3.3 core, and the window library then dies making its own: trust the version the
                // context itself reports, when it can be read.
                var made = VersionOf(display, config, context);
                glXDestroyContext(display, context);
                if (made == null || AtLeast(made.Value.version, Major, Minor)) return null;
                return Refusal($"OpenGL {made.Value.version} ({made.Value.renderer})");
            }
        }
        return Refusal(OfferedVersion(display, config));
    }

    private static string Refusal(string? offered) =>
        $"OpenGL {Major}.{Minor} is needed, but this display offers {offered ?? "an older version"}" +
        " (update the graphics driver, or try LIBGL_ALWAYS_SOFTWARE=1)";

    /// <summary>Whether a GL_VERSION string ("3.0 Mesa 22.3.6", "4.6.0 NVIDIA ...") names at least major.minor.</summary>
    internal static bool AtLeast(string version, int major, int minor)
    {
        int dot = version.IndexOf('.');
        if (dot <= 0 || !int.TryParse(version.AsSpan(0, dot), out int ma)) return true;
        int end = dot + 1;
        while (end < version.Length && char.IsAsciiDigit(version[end])) end++;
        if (!int.TryParse(version.AsSpan(dot + 1, end - dot - 1), out int mi)) return true;
        return ma > major || (ma == major && mi >= minor);
    }

    /// <summary>What a plain context reports as its version and renderer, or null.</summary>
    private static string? OfferedVersion(IntPtr display, IntPtr config)
    {
        var context = glXCreateNewContext(display, config, GLX_RGBA_TYPE, IntPtr.Zero, 1);
        if (context == IntPtr.Zero) return null;
        try
        {
            var made = VersionOf(display, config, context);
            return made == null ? null : $"OpenGL {made.Value.version}{(made.Value.renderer.Length > 0 ? $" ({made.Value.renderer})" : "")}";
        }
        finally
        {
            glXDestroyContext(display, context);
        }
    }

    /// <summary>The version and renderer a context reports once current on a 1x1 buffer, or null when it cannot be made current.</summary>
    private static (string version, string renderer)? VersionOf(IntPtr display, IntPtr config, IntPtr context)
    {
        int* size = stackalloc int[] { GLX_PBUFFER_WIDTH, 1, GLX_PBUFFER_HEIGHT, 1, 0 };
        var buffer = glXCreatePbuffer(display, config, size);
        try
        {
            if (buffer == IntPtr.Zero || glXMakeContextCurrent(display, buffer, buffer, context) == 0) return null;
            var version = Marshal.PtrToStringUTF8(glGetString(GL_VERSION));
            var renderer = Marshal.PtrToStringUTF8(glGetString(GL_RENDERER));
            glXMakeContextCurrent(display, IntPtr.Zero, IntPtr.Zero, IntPtr.Zero);
            return version == null ? null : (version, renderer ?? "");
        }
        finally
        {
            if (buffer != IntPtr.Zero) glXDestroyPbuffer(display, buffer);
        }
    }

    // A refused context arrives as an X error, whose default handler ends the process.
    [UnmanagedCallersOnly]
    private static int IgnoreError(IntPtr display, IntPtr error) => 0;

    private const int GLX_X_RENDERABLE = 0x8012, GLX_DRAWABLE_TYPE = 0x8010, GLX_WINDOW_BIT = 1, GLX_PBUFFER_BIT = 4;
    private const int GLX_RENDER_TYPE = 0x8011, GLX_RGBA_BIT = 1, GLX_DOUBLEBUFFER = 5, GLX_RGBA_TYPE = 0x8014;
    private const int GLX_PBUFFER_WIDTH = 0x8041, GLX_PBUFFER_HEIGHT = 0x8040;
    private const int GLX_CONTEXT_MAJOR_VERSION_ARB = 0x2091, GLX_CONTEXT_MINOR_VERSION_ARB = 0x2092;
    private const int GLX_CONTEXT_PROFILE_MASK_ARB = 0x9126, GLX_CONTEXT_CORE_PROFILE_BIT_ARB = 1;
    private const uint GL_VERSION = 0x1F02, GL_RENDERER = 0x1F01;

    private const string X11 = "libX11.so.6", GL = "libGL.so.1";

    [LibraryImport(X11)] private static partial int XDefaultScreen(IntPtr display);
    [LibraryImport(X11)] private static partial int XSync(IntPtr display, int discard);
    [LibraryImport(X11)] private static partial int XFree(void* data);
    [LibraryImport(X11)] private static partial delegate* unmanaged<IntPtr, IntPtr, int> XSetErrorHandler(delegate* unmanaged<IntPtr, IntPtr, int> handler);
    [LibraryImport(GL)] private static partial int glXQueryVersion(IntPtr display, int* major, int* minor);
    [LibraryImport(GL)] private static partial IntPtr* glXChooseFBConfig(IntPtr display, int screen, int* attribs, int* count);
    [LibraryImport(GL, StringMarshalling = StringMarshalling.Utf8)] private static partial IntPtr glXGetProcAddressARB(string name);
    [LibraryImport(GL)] private static partial IntPtr glXCreateNewContext(IntPtr display, IntPtr config, int renderType, IntPtr share, int direct);
    [LibraryImport(GL)] private static partial void glXDestroyContext(IntPtr display, IntPtr context);
    [LibraryImport(GL)] private static partial IntPtr glXCreatePbuffer(IntPtr display, IntPtr config, int* attribs);
    [LibraryImport(GL)] private static partial void glXDestroyPbuffer(IntPtr display, IntPtr buffer);
    [LibraryImport(GL)] private static partial int glXMakeContextCurrent(IntPtr display, IntPtr draw, IntPtr read, IntPtr context);
    [LibraryImport(GL)] private static partial IntPtr glGetString(uint name);
}
