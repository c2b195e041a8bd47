using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Brinewake.Engine;

/// <summary>What <see cref="IStoreFileSystem.Read"/> found at a path.</summary>
internal enum StoreFileKind { Missing, Regular, NotRegular }

/// <summary>
/// The file operations a save is made of, one call per step, so tests and the reliability harness
/// can fail or interrupt any single step. Every method throws <see cref="IOException"/> (or
/// <see cref="UnauthorizedAccessException"/>) when the step did not happen.
/// </summary>
internal interface IStoreFileSystem
{
    /// <summary>
    /// Reads at most <paramref name="maxBytes"/> + 1 bytes of a regular file (one more, so a file over
    /// the cap shows it). Returns the kind; bytes only for a regular file. Never blocks on a pipe.
    /// </summary>
    StoreFileKind Read(string path, int maxBytes, out byte[] bytes);

    /// <summary>Creates or truncates the file, writes every byte and syncs it to the disk, checking the sync.</summary>
    void WriteAndSync(string path, ReadOnlySpan<byte> bytes);

    /// <summary>Renames, replacing <paramref name="to"/>.</summary>
    void Replace(string from, string to);

    /// <summary>Renames only when <paramref name="to"/> does not exist.</summary>
    void MoveAside(string from, string to);

    /// <summary>Syncs the folder itself, so a rename in it survives a power cut.</summary>
    void SyncFolder(string folder);

    bool Exists(string path);

    /// <summary>Whether a folder itself (not a link to one) is at the path: nothing can be renamed over it.</summary>
    bool IsFolder(string path) => false;

    void Delete(string path);
    IEnumerable<string> List(string folder, string pattern);
    void CreateFolder(string folder);
}

/// <summary>
/// The real disk. How a write and a rename are made to last is each system's own (<see cref="Durability"/>):
/// on Linux direct, checked fsync calls.
/// </summary>
internal sealed class DiskStoreFileSystem : IStoreFileSystem
{
    public static readonly DiskStoreFileSystem Instance = new(Durability.ForThisSystem());

    private readonly Durability _durability;

    internal DiskStoreFileSystem(Durability durability) => _durability = durability;

    /// <summary>This system's way of making saves last.</summary>
    internal Durability Durability => _durability;

    public StoreFileKind Read(string path, int maxBytes, out byte[] bytes)
    {
        bytes = Array.Empty<byte>();
        if (Directory.Exists(path)) return StoreFileKind.NotRegular;
        if (!File.Exists(path) && !IsDanglingLink(path)) return StoreFileKind.Missing;
        if (OperatingSystem.IsLinux() && LinuxKind(path) is { } kind && kind != StoreFileKind.Regular) return kind;

        using var handle = OpenForRead(path);
        using var fs = new FileStream(handle, FileAccess.Read, bufferSize: 0);
        var buffer = new byte[Math.Min(maxBytes + 1, 64 * 1024)];
        int total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (buffer.Length > maxBytes) break;
                Array.Resize(ref buffer, Math.Min(buffer.Length * 2, maxBytes + 1));
            }
            int n = fs.Read(buffer, total, buffer.Length - total);
            if (n == 0) break;
            total += n;
        }
        bytes = total == buffer.Length ? buffer : buffer.AsSpan(0, total).ToArray();
        return StoreFileKind.Regular;
    }

    public void WriteAndSync(string path, ReadOnlySpan<byte> bytes)
    {
        using var fs = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
        fs.Write(bytes);
        _durability.SyncFile(fs, path);
    }

    public void Replace(string from, string to) => File.Move(from, to, overwrite: true);

    public void MoveAside(string from, string to)
    {
        if (Directory.Exists(from)) Directory.Move(from, to); // a folder, or a link to one: moves the link itself
        else File.Move(from, to, overwrite: false);
    }

    public void SyncFolder(string folder) => _durability.SyncFolder(folder);

    /// <summary>Linux: fsync of the folder itself, so a rename in it survives a power cut.</summary>
    internal static void FsyncFolder(string folder)
    {
        int fd = open(folder, O_RDONLY | O_CLOEXEC);
        if (fd < 0) throw Failure("open the folder", folder, Marshal.GetLastPInvokeError());
        try
        {
            if (fsync(fd) != 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                if (errno != EINVAL) throw Failure("sync the folder", folder, errno);
            }
        }
        finally { _ = close(fd); } // a read-only descriptor: nothing is lost if closing it fails
    }

    public bool Exists(string path) => File.Exists(path) || Directory.Exists(path) || IsDanglingLink(path);

    public bool IsFolder(string path)
    {
        try { return Directory.Exists(path) && new DirectoryInfo(path).LinkTarget == null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    public void Delete(string path) => File.Delete(path);

    public IEnumerable<string> List(string folder, string pattern) =>
        Directory.Exists(folder) ? Directory.EnumerateFiles(folder, pattern) : Array.Empty<string>();

    // Asked at every save: looked at first, as making it returns a new description of the folder each time.
    public void CreateFolder(string folder)
    {
        if (!Directory.Exists(folder)) Directory.CreateDirectory(folder);
    }

    private static bool IsDanglingLink(string path)
    {
        try { return new FileInfo(path).LinkTarget != null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    private static SafeFileHandle OpenForRead(string path)
    {
        if (!OperatingSystem.IsLinux()) return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        // Non-blocking, so a pipe put in place of the file between the check and the open cannot hang the start.
        int fd = open(path, O_RDONLY | O_NONBLOCK | O_CLOEXEC);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno == EACCES || errno == EPERM) throw new UnauthorizedAccessException($"Access to {path} is denied.");
            if (errno == ENOENT) throw new FileNotFoundException($"{path} is gone.", path);
            throw Failure("open", path, errno);
        }
        return new SafeFileHandle(fd, ownsHandle: true);
    }

    /// <summary>The file type from stat(2), or null where the layout of its result is not known.</summary>
    private static StoreFileKind? LinuxKind(string path)
    {
        if (StatLayout.ModeOffset is not int modeOffset) return null;
        var buf = new byte[256];
        try
        {
            if (stat(path, buf) != 0)
                return Marshal.GetLastPInvokeError() == ENOENT ? StoreFileKind.Missing : null;
        }
        catch (EntryPointNotFoundException) { return null; } // a C library older than stat's export
        int mode = BitConverter.ToInt32(buf, modeOffset);
        return (mode & S_IFMT) == S_IFREG ? StoreFileKind.Regular : StoreFileKind.NotRegular;
    }

    /// <summary>Linux: a checked fsync of the file.</summary>
    internal static void Fsync(SafeFileHandle handle, string path)
    {
        // FileStream.Flush(true) can let a failed write-back pass unseen; a save must not be taken
        // for done when the disk said no.
        bool added = false;
        handle.DangerousAddRef(ref added);
        try
        {
            if (fsync((int)handle.DangerousGetHandle()) != 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                if (errno != EINVAL) throw Failure("sync", path, errno);
            }
        }
        finally { if (added) handle.DangerousRelease(); }
    }

    private static IOException Failure(string what, string path, int errno) => SystemErrors.Linux.Failure(what, path, errno);

    private const int O_RDONLY = 0, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
    private const int EPERM = 1, ENOENT = 2, EACCES = 13, EINVAL = 22;
    private const int S_IFMT = 0xF000, S_IFREG = 0x8000;

    [DllImport("libc", SetLastError = true)] private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
    [DllImport("libc", SetLastError = true)] private static extern int close(int fd);
    [DllImport("libc", SetLastError = true)] private static extern int fsync(int fd);
    [DllImport("libc", SetLastError = true)] private static extern int stat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] buf);
}
