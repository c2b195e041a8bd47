using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Brinewake.Engine;

/// <summary>
/// Opens a file to append to that must be a plain file of the folder's own: never through a
/// symbolic link (a planted link would make the game write into another file), never a named pipe
/// or a device (opening a pipe with no reader waits forever), and never waiting to open.
/// </summary>
internal static class AppendOnlyFile
{
    /// <summary>Opens (or creates) <paramref name="path"/> for appending; throws <see cref="IOException"/> when it is not a plain file.</summary>
    public static FileStream Open(string path)
    {
        if (OperatingSystem.IsLinux() && LinuxFlags() is { } noFollow) return OpenOnLinux(path, noFollow);
        // Elsewhere: no pipes to hang on in a data folder; refuse a link before opening.
        var info = new FileInfo(path);
        if (info.LinkTarget != null || (info.Exists && (info.Attributes & FileAttributes.ReparsePoint) != 0))
            throw NotPlain(path, "a symbolic link");
        return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
    }

    private static FileStream OpenOnLinux(string path, int noFollow)
    {
        // O_NONBLOCK only matters for what is not a plain file: the open returns at once, and the
        // type check below turns it down.
        int fd = open(path, O_WRONLY | O_APPEND | O_CREAT | O_NONBLOCK | O_CLOEXEC | noFollow, 0x1B6 /* 0666, less the umask */);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            throw errno switch
            {
                ELOOP => NotPlain(path, "a symbolic link"),
                ENXIO => NotPlain(path, "a named pipe"),
                EISDIR => NotPlain(path, "a folder"),
                EACCES or EPERM => new UnauthorizedAccessException($"Access to {path} is denied."),
                _ => new IOException($"{path} cannot be opened (error {errno}).", errno),
            };
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            var kind = Kind(fd);
            if (kind != null && kind != S_IFREG)
                throw NotPlain(path, kind switch { S_IFIFO => "a named pipe", S_IFCHR or S_IFBLK => "a device", S_IFSOCK => "a socket", _ => "not a plain file" });
            var stream = new FileStream(handle, FileAccess.Write, bufferSize: 0);
            stream.Seek(0, SeekOrigin.End);
            return stream;
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    private static IOException NotPlain(string path, string what) => new($"{path} is {what}, not a plain file");

    /// <summary>O_NOFOLLOW for this processor, or null where it is not known (then the portable path is taken).</summary>
    private static int? LinuxFlags() => RuntimeInformation.ProcessArchitecture switch
    {
        Architecture.X64 or Architecture.X86 => 0x20000,
        Architecture.Arm64 or Architecture.Arm => 0x8000,
        _ => null,
    };

    /// <summary>The file type bits of an open descriptor, or null where the layout of fstat's result is not known.</summary>
    private static int? Kind(int fd)
    {
        if (StatLayout.ModeOffset is not int modeOffset) return null;
        var buf = new byte[256];
        try
        {
            if (fstat(fd, buf) != 0) return null;
        }
        catch (EntryPointNotFoundException) { return null; } // a C library older than fstat's export
        return BitConverter.ToInt32(buf, modeOffset) & S_IFMT;
    }

    private const int O_WRONLY = 1, O_CREAT = 0x40, O_APPEND = 0x400, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
    private const int EPERM = 1, ENXIO = 6, EACCES = 13, EISDIR = 21, ELOOP = 40;
    private const int S_IFMT = 0xF000, S_IFREG = 0x8000, S_IFIFO = 0x1000, S_IFCHR = 0x2000, S_IFBLK = 0x6000, S_IFSOCK = 0xC000;

    [DllImport("libc", SetLastError = true)] private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);
    [DllImport("libc", SetLastError = true)] private static extern int fstat(int fd, byte[] buf);
}
