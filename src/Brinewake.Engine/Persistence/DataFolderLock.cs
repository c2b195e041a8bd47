using System.Runtime.InteropServices;

namespace Brinewake.Engine;

/// <summary>
/// One running copy owns a data folder: it holds an exclusive lock on "brinewake.lock" inside it for
/// as long as it runs, and on Linux and macOS one on the folder itself too, so a lock file that
/// cannot be opened (a folder in its place, a file of another user's) does not leave the folder
/// unguarded. The system drops the locks when the process ends, however it ends, so a crash never
/// leaves the folder locked.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "brinewake.lock";

    private readonly FileStream? _file;
    private int _folderFd;

    private DataFolderLock(FileStream? file, int folderFd)
    {
        _file = file;
        _folderFd = folderFd;
    }

    /// <summary>
    /// Takes the folder's lock. Returns null when another running copy holds it, with
    /// <paramref name="heldByAnother"/> true and <paramref name="problem"/> saying so; also null (and
    /// why) when the folder cannot be locked at all. Either way the caller must not save: without
    /// the lock nothing keeps a second copy from saving over this one's progress.
    /// </summary>
    public static DataFolderLock? TryAcquire(string folder, out string? problem, out bool heldByAnother)
    {
        problem = null;
        heldByAnother = false;
        int folderFd = LockFolder(folder, out bool folderHeld);
        if (folderHeld)
        {
            heldByAnother = true;
            problem = AnotherCopy(folder);
            return null;
        }
        var path = Path.Combine(folder, FileName);
        try
        {
            // FileShare.None is an exclusive lock: flock(2) on Unix, a share mode on Windows.
            // Earlier builds lock only this file, so it is still taken.
            var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 1);
            return new DataFolderLock(file, folderFd);
        }
        catch (IOException e) when (File.Exists(path) && e is not FileNotFoundException and not DirectoryNotFoundException && IsSharingViolation(e))
        {
            ReleaseFolder(folderFd);
            heldByAnother = true;
            problem = AnotherCopy(folder);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The lock on the folder itself guards it alone.
            if (folderFd >= 0) return new DataFolderLock(null, folderFd);
            problem = $"The data folder {folder} cannot be locked ({e.Message})";
            return null;
        }
    }

    private static string AnotherCopy(string folder) => $"Another copy of the game is already using the data folder {folder}";

    // .NET reports a held lock as a sharing violation (HResult 0x80070020, or EWOULDBLOCK's 11 on Unix).
    private static bool IsSharingViolation(IOException e) =>
        e.HResult is unchecked((int)0x80070020) or 11 || e.Message.Contains("being used by another process", StringComparison.Ordinal);

    /// <summary>An exclusive flock on the folder, or -1 (where there is none, or it could not be had; <paramref name="held"/> when another process has it).</summary>
    private static int LockFolder(string folder, out bool held)
    {
        held = false;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS() && !OperatingSystem.IsFreeBSD()) return -1;
        try
        {
            int fd = open(folder, O_RDONLY | (OperatingSystem.IsLinux() ? O_CLOEXEC_LINUX : 0));
            if (fd < 0) return -1;
            if (flock(fd, LOCK_EX | LOCK_NB) == 0) return fd;
            int errno = Marshal.GetLastPInvokeError();
            _ = close(fd);
            held = errno == EWOULDBLOCK_LINUX && OperatingSystem.IsLinux() || errno == EWOULDBLOCK_BSD && !OperatingSystem.IsLinux();
            return -1;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return -1;
        }
    }

    private static void ReleaseFolder(int fd)
    {
        if (fd >= 0) _ = close(fd);
    }

    public void Dispose()
    {
        _file?.Dispose();
        // Once only: the number may belong to another file afterwards.
        ReleaseFolder(_folderFd);
        _folderFd = -1;
    }

    private const int O_RDONLY = 0, O_CLOEXEC_LINUX = 0x80000, LOCK_EX = 2, LOCK_NB = 4, EWOULDBLOCK_LINUX = 11, EWOULDBLOCK_BSD = 35;

    [DllImport("libc", SetLastError = true)] private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
    [DllImport("libc", SetLastError = true)] private static extern int flock(int fd, int operation);
    [DllImport("libc", SetLastError = true)] private static extern int close(int fd);
}
