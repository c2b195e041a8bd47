using System.Runtime.InteropServices;

namespace Brinewake.Desktop.Platform;

/// <summary>The GL driver's own name for itself, read once the window's context is current, for the log and crash reports.</summary>
internal static unsafe class GlInfo
{
    private const uint GL_VENDOR = 0x1F00, GL_RENDERER = 0x1F01, GL_VERSION = 0x1F02;

    /// <summary>"renderer, OpenGL version (vendor)", or null when the system's GL library cannot be asked.</summary>
    public static string? Describe()
    {
        // glGetString is in every system GL library since 1.1; raylib does not pass it on.
        var name = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        if (!NativeLibrary.TryLoad(name, out var lib) || !NativeLibrary.TryGetExport(lib, "glGetString", out var export)) return null;
        var glGetString = (delegate* unmanaged<uint, IntPtr>)export;
        string? Get(uint what) => Marshal.PtrToStringUTF8(glGetString(what));
        var renderer = Get(GL_RENDERER);
        if (renderer == null) return null;
        return $"{renderer}, OpenGL {Get(GL_VERSION) ?? "?"} ({Get(GL_VENDOR) ?? "?"})";
    }
}
