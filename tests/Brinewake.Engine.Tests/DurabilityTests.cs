/*
 * Runs PersistentStore over a real temporary folder, with the Durability under test handed to
 * DiskStoreFileSystem through Open. The mac tests give MacDurability a MacCalls recorder, which
 * answers each sync call with success or a chosen error code. They then check three things: the
 * order of the recorded calls, whether SaveProblem is set, and what a newly opened store reads
 * back. xUnit builds a new instance for each test case, so the folder and the log sink start fresh
 * every time.
 */
using Brinewake.Engine;

namespace Brinewake.Engine.Tests;

/// <summary>
/// Each system's way of making a save last, run here through the store's file system on real files.
/// Windows' calls are .NET's own and run as they are; macOS's C calls are stood in for by a recorder
/// (the same numbers and order the real ones get), since this machine's C library is not macOS's.
/// </summary>
public sealed class DurabilityTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly MemoryLogSink _sink = new();
    private string StorePath => _dir.File(DataPaths.StoreFileName);

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Builds a new store over the same path on each call, so the tests use a second Open to see
    /// what reached the disk.
    /// </summary>
    private PersistentStore Open(Durability durability) =>
        PersistentStore.OpenFile(StorePath, new Log(_sink), new DiskStoreFileSystem(durability));

    private sealed class MacCalls : IMacSyncCalls
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// Zero means the call succeeds. An error set here holds for every call of its kind, on the
        /// file and on the folder alike.
        /// </summary>
        public int FullSyncError, FsyncError, OpenError;
        private int _error;

        public int FullSync(int fd) => Answer($"F_FULLFSYNC {Kind(fd)}", FullSyncError);
        public int Fsync(int fd) => Answer($"fsync {Kind(fd)}", FsyncError);
        /// <summary>
        /// Sets the error itself instead of going through Answer, because success must return a
        /// descriptor and not 0.
        /// </summary>
        public int OpenFolder(string path) { Calls.Add("open folder"); _error = OpenError; return OpenError != 0 ? -1 : FolderFd; }
        public int Close(int fd) { Calls.Add($"close {Kind(fd)}"); return 0; }
        public int LastError => _error;

        private const int FolderFd = 100_000; // no real descriptor is this high here
        /// <summary>
        /// Every descriptor but the folder's reads as "file", so the expected lists don't depend on
        /// the number the system hands out.
        /// </summary>
        private static string Kind(int fd) => fd == FolderFd ? "folder" : "file";

        /// <summary>
        /// Records the call before answering, so refused calls show in the list too. The answer
        /// follows the C convention: -1 with the code left in LastError, or 0.
        /// </summary>
        private int Answer(string call, int error)
        {
            Calls.Add(call);
            _error = error;
            return error != 0 ? -1 : 0;
        }
    }

    [Fact]
    public void The_store_on_this_machine_saves_the_way_of_its_system()
    {
        // The tests run on Linux; elsewhere this says which way that machine takes.
        var expected = OperatingSystem.IsWindows() ? typeof(WindowsDurability) : OperatingSystem.IsMacOS() ? typeof(MacDurability) : typeof(LinuxDurability);
        Assert.IsType(expected, DiskStoreFileSystem.Instance.Durability);
    }

    public static TheoryData<string> Systems => new() { "linux", "windows" };

    [Theory]
    [MemberData(nameof(Systems))]
    public void Saves_made_the_way_of_each_system_load_back_with_their_backup(string system)
    {
        Durability d = system == "windows" ? new WindowsDurability() : new LinuxDurability();
        var store = Open(d);
        store.SetInt("GoldCurrent", 100);
        store.Save();
        // The second save is what makes a backup: 250 becomes the store's value and the 100 saved
        // before it moves to the backup file.
        store.SetInt("GoldCurrent", 250);
        store.Save();
        Assert.Null(store.SaveProblem);
        Assert.Equal(250, Open(d).GetInt("GoldCurrent"));
        Assert.Equal(100, PersistentStore.OpenFile(StorePath + PersistentStore.BackupSuffix, new Log(_sink)).GetInt("GoldCurrent"));
    }

    [Fact]
    public void Windows_syncs_no_folder_and_Linux_refuses_a_folder_it_cannot_open()
    {
        var missing = _dir.File("no-such-folder");
        new WindowsDurability().SyncFolder(missing); // never opens the folder
        // Assert.Throws wants exactly IOException; a derived type such as
        // DirectoryNotFoundException would fail here.
        Assert.Throws<IOException>(() => new LinuxDurability().SyncFolder(missing));
    }

    [Fact]
    public void A_mac_save_fully_syncs_the_file_and_then_the_folder()
    {
        var calls = new MacCalls();
        var store = Open(new MacDurability(calls));
        store.SetInt("GoldCurrent", 480);
        store.Save();
        Assert.Null(store.SaveProblem);
        // The temporary file is synced before it is renamed in; the folder after the renames.
        Assert.Equal(new[] { "F_FULLFSYNC file", "open folder", "F_FULLFSYNC folder", "close folder" }, calls.Calls);
        Assert.Equal(480, Open(new MacDurability(new MacCalls())).GetInt("GoldCurrent"));
    }

    [Theory]
    [InlineData(MacDurability.ENOTSUP)]
    [InlineData(MacDurability.ENOTTY)]
    [InlineData(MacDurability.EINVAL)]
    public void A_mac_volume_without_full_sync_gets_fsync_and_the_save_stands(int error)
    {
        // The error meets both full syncs, so file and folder each fall back to fsync on their
        // own, which gives six calls in place of four.
        var calls = new MacCalls { FullSyncError = error };
        var store = Open(new MacDurability(calls));
        store.SetInt("GoldCurrent", 480);
        store.Save();
        Assert.Null(store.SaveProblem);
        Assert.Equal(new[] { "F_FULLFSYNC file", "fsync file", "open folder", "F_FULLFSYNC folder", "fsync folder", "close folder" }, calls.Calls);
    }

    [Theory]
    [InlineData(MacDurability.EIO, 0, "input/output error")]
    [InlineData(MacDurability.ENOSPC, 0, "no space left")]
    [InlineData(MacDurability.ENOTSUP, MacDurability.EIO, "input/output error")]
    public void A_mac_disk_that_refuses_the_sync_fails_the_save_and_the_last_good_save_loads(int fullSyncError, int fsyncError, string reason)
    {
        // A good save has to exist first, or there would be no 100 to find after the refused one.
        var good = Open(new MacDurability(new MacCalls()));
        good.SetInt("GoldCurrent", 100);
        good.Save();

        // In the first two cases fsync would succeed, so a fallback to it would let the save stand
        // and fail the test. In the third, full sync is unsupported and the fsync after it fails.
        var calls = new MacCalls { FullSyncError = fullSyncError, FsyncError = fsyncError };
        var store = Open(new MacDurability(calls));
        store.SetInt("GoldCurrent", 999);
        store.Save();
        Assert.NotNull(store.SaveProblem);
        Assert.True(_sink.Contains(LogLevel.Error, reason), $"the log does not say \"{reason}\"");
        Assert.DoesNotContain("open folder", calls.Calls); // nothing was renamed in
        Assert.Equal(100, Open(new MacDurability(new MacCalls())).GetInt("GoldCurrent"));
    }

    [Fact]
    public void A_mac_folder_that_cannot_be_opened_fails_the_save()
    {
        // The file's own sync succeeds here and the failure comes at the folder, after the
        // renames, so nothing is asserted about which value loads afterwards.
        var calls = new MacCalls { OpenError = MacDurability.EACCES };
        var store = Open(new MacDurability(calls));
        store.SetInt("GoldCurrent", 5);
        store.Save();
        Assert.NotNull(store.SaveProblem);
        Assert.True(_sink.Contains(LogLevel.Error, "permission denied"));
    }
}
