using System.Runtime.InteropServices;

namespace Brinewake.Engine;

/// <summary>
/// How a written file and a rename are made to last through a power cut: each system has its own
/// calls for it, and a save is acknowledged only once they said yes.
/// </summary>
internal abstract class Durability
{
    public static Durability ForThisSystem() =>
        OperatingSystem.IsWindows() ? new WindowsDurability()
        : OperatingSystem.IsMacOS() ? new MacDurability(MacSyncCalls.System)
        : new LinuxDurability();

    /// <summary>Pushes the file's written bytes to the disk itself; throws <see cref="IOException"/> when the disk said no.</summary>
    public abstract void SyncFile(FileStream file, string path);

    /// <summary>Makes the renames done in the folder last; throws <see cref="IOException"/> when it cannot.</summary>
    public abstract void SyncFolder(string folder);
}

/// <summary>Linux: checked fsync of the file, then of the folder.</summary>
internal sealed class LinuxDurability : Durability
{
    public override void SyncFile(FileStream file, string path) => DiskStoreFileSystem.Fsync(file.SafeFileHandle, path);

    public override void SyncFolder(string folder) => DiskStoreFileSystem.FsyncFolder(folder);
}

/// <summary>
/// Windows: FlushFileBuffers on the file (what a flush to disk is there; a failure throws). There is
/// no folder to sync: NTFS journals the rename itself, and a folder cannot be opened for flushing.
/// The data folder's lock is an exclusive open of the lock file (no sharing), released by the
/// system when the process ends.
/// </summary>
internal sealed class WindowsDurability : Durability
{
    public override void SyncFile(FileStream file, string path) => file.Flush(flushToDisk: true);

    public override void SyncFolder(string folder) { }
}

/// <summary>The few C library calls a macOS save makes, apart so their use can be tested on any system.</summary>
internal interface IMacSyncCalls
{
    /// <summary>fcntl(F_FULLFSYNC): the drive writes its own cache out too (fsync alone leaves it there on macOS).</summary>
    int FullSync(int fd);
    int Fsync(int fd);
    int OpenFolder(string path);
    int Close(int fd);
    int LastError { get; }
}

/// <summary>
/// macOS: a full sync (F_FULLFSYNC) of the file and of its folder, since a plain fsync there stops at
/// the drive's cache. File systems that do not offer it (some network and FAT volumes) get fsync.
/// </summary>
internal sealed class MacDurability : Durability
{
    // macOS's own numbers.
    internal const int ENOTSUP = 45, ENOTTY = 25, EINVAL = 22, EIO = 5, ENOSPC = 28, EACCES = 13;

    private readonly IMacSyncCalls _calls;

    public MacDurability(IMacSyncCalls calls) => _calls = calls;

    public override void SyncFile(FileStream file, string path)
    {
        var handle = file.SafeFileHandle;
        bool added = false;
        handle.DangerousAddRef(ref added);
        try { Sync((int)handle.DangerousGetHandle(), "sync", path); }
        finally { if (added) handle.DangerousRelease(); }
    }

    public override void SyncFolder(string folder)
    {
        int fd = _calls.OpenFolder(folder);
        if (fd < 0) throw Failure("open the folder", folder, _calls.LastError);
        try { Sync(fd, "sync the folder", folder); }
        finally { _ = _calls.Close(fd); } // read-only: nothing is lost if closing it fails
    }

    private void Sync(int fd, string what, string path)
    {
        if (_calls.FullSync(fd) == 0) return;
        int errno = _calls.LastError;
        if (errno is not (ENOTSUP or ENOTTY or EINVAL)) throw Failure(what, path, errno);
        if (_calls.Fsync(fd) != 0) throw Failure(what, path, _calls.LastError);
    }

    private static IOException Failure(string what, string path, int errno) => SystemErrors.Mac.Failure(what, path, errno);
}

/// <summary>The real calls, in macOS's C library.</summary>
internal sealed class MacSyncCalls : IMacSyncCalls
{
    public static readonly MacSyncCalls System = new();

    private const int F_FULLFSYNC = 51, O_RDONLY = 0, O_CLOEXEC = 0x01000000;

    // fcntl is variadic, which Apple silicon passes differently; F_FULLFSYNC ignores its third argument.
    public int FullSync(int fd) => fcntl(fd, F_FULLFSYNC, 0);
    public int Fsync(int fd) => fsync(fd);
    public int OpenFolder(string path) => open(path, O_RDONLY | O_CLOEXEC);
    public int Close(int fd) => close(fd);
    public int LastError => Marshal.GetLastPInvokeError();

    [DllImport("libc", SetLastError = true)] private static extern int fcntl(int fd, int cmd, int arg);
    [DllImport("libc", SetLastError = true)] private static extern int fsync(int fd);
    [DllImport("libc", SetLastError = true)] private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
    [DllImport("libc", SetLastError = true)] private static extern int close(int fd);
}

/// <summary>A system's numbers for the errors a save can meet, and the words the log gives them.</summary>
internal sealed record SystemErrors(int Perm, int Io, int Access, int NoSpace, int ReadOnly, int Quota)
{
    public static readonly SystemErrors Linux = new(Perm: 1, Io: 5, Access: 13, NoSpace: 28, ReadOnly: 30, Quota: 122);
    public static readonly SystemErrors Mac = new(Perm: 1, Io: 5, Access: 13, NoSpace: 28, ReadOnly: 30, Quota: 69);

    /// <summary>"Could not WHAT PATH: REASON." as an <see cref="IOException"/> carrying the number.</summary>
    public IOException Failure(string what, string path, int errno)
    {
        string reason =
            errno == Io ? "input/output error"
            : errno == NoSpace ? "no space left on the disk"
            : errno == Quota ? "disk quota exceeded"
            : errno == ReadOnly ? "read-only file system"
            : errno == Access || errno == Perm ? "permission denied"
            : $"error {errno}";
        return new IOException($"Could not {what} {path}: {reason}.", errno);
    }
}
