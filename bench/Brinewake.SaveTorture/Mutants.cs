/*
 * Stands in for the disk's file system with one fault, chosen by name in the constructor. Only
 * WriteAndSync and SyncFolder depend on the mutant; the other operations go straight to the disk's
 * implementation, so a fault the harness finds comes from these two steps.
 */
using System.Runtime.InteropServices;
using Brinewake.Engine;

namespace Brinewake.SaveTorture;

/// <summary>
/// Deliberately broken saves, each a fault the harness must catch: a sync whose error is ignored,
/// a temporary file that is created and synced but never written, and a rename that is never made
/// durable by syncing the folder. Only the harness's workers use them.
/// </summary>
internal sealed class MutantFileSystem : IStoreFileSystem
{
    /// <summary>
    /// Scenarios.Mutations runs through All and passes each name to its workers as an argument.
    /// </summary>
    public const string SwallowedFsync = "swallowed-fsync", SkippedWrite = "skipped-write", NoFolderSync = "no-folder-sync";
    public static readonly string[] All = { SwallowedFsync, SkippedWrite, NoFolderSync };

    private readonly IStoreFileSystem _disk = DiskStoreFileSystem.Instance;
    private readonly string _mutant;

    public MutantFileSystem(string mutant)
    {
        if (Array.IndexOf(All, mutant) < 0) throw new ArgumentException($"no mutant \"{mutant}\"", nameof(mutant));
        _mutant = mutant;
    }

    public StoreFileKind Read(string path, int maxBytes, out byte[] bytes) => _disk.Read(path, maxBytes, out bytes);

    public void WriteAndSync(string path, ReadOnlySpan<byte> bytes)
    {
        // This mutant's fault lies in SyncFolder alone, so its write is the disk's own.
        if (_mutant == NoFolderSync) { _disk.WriteAndSync(path, bytes); return; }
        // With no buffer the bytes reach the system in Write itself, before the fsync on the bare
        // handle.
        using var fs = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
        if (_mutant != SkippedWrite) fs.Write(bytes);
        int result = fsync((int)fs.SafeFileHandle.DangerousGetHandle());
        // SetLastError on the import keeps errno for this message. The swallowed-fsync mutant
        // passes over the failure as if the file were synced.
        if (result != 0 && _mutant != SwallowedFsync) throw new IOException($"Could not sync {path}: error {Marshal.GetLastPInvokeError()}.");
    }

    public void SyncFolder(string folder)
    {
        if (_mutant == NoFolderSync) return;
        // The swallowing mutant still makes the fsync call, so the number of calls looks right and
        // only an injected error gives it away.
        if (_mutant != SwallowedFsync) { _disk.SyncFolder(folder); return; }
        int fd = open(folder, 0);
        if (fd < 0) return;
        _ = fsync(fd);
        _ = close(fd);
    }

    public void Replace(string from, string to) => _disk.Replace(from, to);
    public void MoveAside(string from, string to) => _disk.MoveAside(from, to);
    public bool Exists(string path) => _disk.Exists(path);
    public bool IsFolder(string path) => _disk.IsFolder(path);
    public void Delete(string path) => _disk.Delete(path);
    public IEnumerable<string> List(string folder, string pattern) => _disk.List(folder, pattern);
    public void CreateFolder(string folder) => _disk.CreateFolder(folder);

    [DllImport("libc", SetLastError = true)] private static extern int fsync(int fd);
    [DllImport("libc", SetLastError = true)] private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
    [DllImport("libc", SetLastError = true)] private static extern int close(int fd);
}
