/*
 * Puts the progress store through damaged files, failing disks, crashes and folders in its way. A
 * test typically saves a few generations with SaveGenerations, then changes the files behind the
 * store's back or injects failures through a FaultyFileSystem, and opens the store again as the
 * next start of the game would. The main file holds the latest save and the .bak file the one
 * before. Opening is not passive: unless read-only, it may finish an interrupted save or move a
 * damaged file aside, so the order of opens and file checks matters.
 */
using System.Diagnostics;
using System.Text;
using Brinewake.Engine;

namespace Brinewake.Engine.Tests;

/// <summary>
/// What the store does when the disk, the file or another copy works against it: every save that
/// returned is loadable afterwards, and nothing is written over progress it could not read.
/// </summary>
public sealed class StoreSafetyTests : IDisposable
{
    private readonly TempFolder _dir = new();
    /// <summary>
    /// The sink keeps the entries of the stores opened in one test, reopened ones included, so the
    /// log counts cover the whole test. xUnit makes a new instance, with its own folder, for each
    /// case.
    /// </summary>
    private readonly MemoryLogSink _sink = new();
    private readonly Log _log;

    public StoreSafetyTests() => _log = new Log(_sink);
    public void Dispose() => _dir.Dispose();

    private string StorePath => _dir.File(DataPaths.StoreFileName);
    private string BackupPath => StorePath + PersistentStore.BackupSuffix;
    /// <summary>
    /// Stands for a fresh start of the game: nothing is carried over from an earlier store except
    /// what is on disk. A non-null readOnlyBecause opens it for reading only.
    /// </summary>
    private PersistentStore Open(IStoreFileSystem? fs = null, string? readOnlyBecause = null) =>
        PersistentStore.OpenFile(StorePath, _log, fs ?? DiskStoreFileSystem.Instance, readOnlyBecause);

    private static readonly Dictionary<string, int> Progress = new()
    {
        ["GoldCurrent"] = 1234, ["GoldTotal"] = 56, ["PlayerLevel"] = 7, ["HigestLevel"] = 9,
        ["TutorialCompleted"] = 1, ["HealthLevel"] = 3, ["EnergyLevel"] = 2, ["HungerLevel"] = 4,
        ["O2Level"] = 1, ["LevelCurrent"] = 12, ["PHEALTH"] = 80,
    };

    /// <summary>
    /// Makes one save per value, so the last value ends up in the main file and the one before it
    /// in the backup: 100, 200, 300 leaves 300 and 200. A single value leaves no backup.
    /// </summary>
    private PersistentStore SaveGenerations(params int[] golds)
    {
        var store = Open();
        foreach (var kv in Progress) store.SetInt(kv.Key, kv.Value);
        foreach (var g in golds)
        {
            store.SetInt("GoldCurrent", g);
            store.Save();
        }
        return store;
    }

    // ---- backup generation and integrity --------------------------------------------------------

    [Fact]
    public void Each_save_keeps_the_one_before_as_the_backup_and_a_damaged_file_falls_back_to_it()
    {
        SaveGenerations(100, 200, 300);
        Assert.Equal(200, PersistentStore.OpenFile(BackupPath, _log).GetInt("GoldCurrent"));

        // Written past the store and cut off in the middle, so only the backup with 200 is left to
        // load.
        File.WriteAllText(StorePath, "{\"GoldCurrent\": 3");
        var store = Open();
        Assert.True(store.LoadedFromBackup);
        Assert.Equal(200, store.GetInt("GoldCurrent"));
        Assert.Equal(Progress["HigestLevel"], store.GetInt("HigestLevel"));
        Assert.Equal("{\"GoldCurrent\": 3", File.ReadAllText(store.DamagedFileKeptAs!));
        Assert.True(_sink.Contains(LogLevel.Warning, BackupPath), "the warning does not say the backup was used");

        // The next save must not turn the backup into the damaged file's successor and lose it.
        store.SetInt("GoldCurrent", 250);
        // The damaged file has been moved aside, so this save finds no main file to rotate and the
        // backup stays at 200. Only the save after it moves 250 there.
        store.Save();
        Assert.Equal(200, PersistentStore.OpenFile(BackupPath, _log).GetInt("GoldCurrent"));
        store.SetInt("GoldCurrent", 260);
        store.Save();
        Assert.Equal(250, PersistentStore.OpenFile(BackupPath, _log).GetInt("GoldCurrent"));
        Assert.Equal(260, Open().GetInt("GoldCurrent"));
    }

    [Fact]
    public void A_save_stopped_between_its_two_renames_is_finished_at_the_next_start()
    {
        SaveGenerations(100, 200);
        // Rebuilds the folder as a stop between the renames leaves it: the old save already moved
        // to .bak, no main file, and the new save whole but still under its temporary name.
        File.Move(StorePath, BackupPath, overwrite: true);
        File.WriteAllBytes(StorePath + ".4242.tmp", PersistentStore.Serialize(new Dictionary<string, int>(Progress) { ["GoldCurrent"] = 300 }));
        File.WriteAllText(StorePath + ".4243.tmp", "{\"GoldCurrent\": 9"); // an older, torn one

        var store = Open();
        // 300 and not 200: with the main file missing, a whole temporary file is newer than the
        // backup and takes the main file's place, while a torn one is dropped.
        Assert.Equal(300, store.GetInt("GoldCurrent"));
        Assert.False(store.LoadedFromBackup);
        Assert.Equal(200, PersistentStore.OpenFile(BackupPath, _log).GetInt("GoldCurrent"));
        Assert.Equal(new[] { DataPaths.StoreFileName, DataPaths.StoreFileName + ".bak" }, _dir.Files());
    }

    [Fact]
    public void A_save_stopped_between_its_renames_is_finished_where_wildcards_read_differently()
    {
        SaveGenerations(100, 200);
        File.Move(StorePath, BackupPath, overwrite: true);
        File.WriteAllBytes(StorePath + ".32.tmp", PersistentStore.Serialize(new Dictionary<string, int>(Progress) { ["GoldCurrent"] = 300 }));
        File.WriteAllText(StorePath + ".33.tmp", "{\"GoldCurrent\": 9"); // torn: dropped, not loaded

        // Looking for leftovers with a pattern such as store.json.*.tmp would find none here, and
        // the store would start from the backup with 200.
        var store = Open(new WineListing());
        Assert.Equal(300, store.GetInt("GoldCurrent"));
        Assert.False(store.LoadedFromBackup);
        Assert.Equal(new[] { DataPaths.StoreFileName, DataPaths.StoreFileName + ".bak" }, _dir.Files());
    }

    /// <summary>
    /// The disk, listed as .NET's Windows build lists it under Wine 8: a name pattern with ".*" in it
    /// ("store.json.*.tmp", "store.json.*") finds nothing, while "*", "*.tmp" or "store*.tmp" find the files.
    /// </summary>
    private sealed class WineListing : IStoreFileSystem
    {
        private readonly DiskStoreFileSystem _disk = DiskStoreFileSystem.Instance;
        public StoreFileKind Read(string path, int maxBytes, out byte[] bytes) => _disk.Read(path, maxBytes, out bytes);
        public void WriteAndSync(string path, ReadOnlySpan<byte> bytes) => _disk.WriteAndSync(path, bytes);
        public void Replace(string from, string to) => _disk.Replace(from, to);
        public void MoveAside(string from, string to) => _disk.MoveAside(from, to);
        public void SyncFolder(string folder) => _disk.SyncFolder(folder);
        public bool Exists(string path) => _disk.Exists(path);
        public bool IsFolder(string path) => _disk.IsFolder(path);
        public void Delete(string path) => _disk.Delete(path);
        public void CreateFolder(string folder) => _disk.CreateFolder(folder);
        /// <summary>
        /// Such a pattern gives an empty list and not an error, so a caller cannot tell it from a
        /// folder without leftovers. The other members go straight to the real disk.
        /// </summary>
        public IEnumerable<string> List(string folder, string pattern) =>
            pattern.Contains(".*", StringComparison.Ordinal) ? [] : _disk.List(folder, pattern);
    }

    [Fact]
    public void A_key_that_looks_like_the_integrity_check_is_refused_so_the_file_still_loads()
    {
        var store = Open();
        store.SetInt("#integrity", 5);
        // Names beginning with # are kept for the check, so this key is refused like the one
        // above, with a warning for each.
        store.SetInt("#notes", 1);
        store.SetInt("gold", 2);
        store.Save();
        var reopened = Open();
        Assert.Null(reopened.DamagedFileKeptAs);
        Assert.Equal(new Dictionary<string, int> { ["gold"] = 2 }, reopened.Snapshot());
        Assert.Equal(2, _sink.Count(LogLevel.Warning));
    }

    [Fact]
    public void A_save_written_before_the_integrity_check_existed_loads_as_it_did()
    {
        // No integrity entry at all, as opposed to a wrong one: a missing check is accepted, or
        // progress from such files would be set aside as damaged.
        const string older = "{\n  \"GoldCurrent\": 40,\n  \"HigestLevel\": 3,\n  \"PHEALTH\": 50\n}";
        File.WriteAllText(StorePath, older);
        var store = Open();
        Assert.Null(store.DamagedFileKeptAs);
        Assert.False(store.LoadedFromBackup);
        Assert.Equal(new Dictionary<string, int> { ["GoldCurrent"] = 40, ["HigestLevel"] = 3, ["PHEALTH"] = 50 }, store.Snapshot());
        Assert.False(store.HasKey(PersistentStore.IntegrityKey));
    }

    [Fact]
    public void No_single_flipped_bit_of_a_save_is_accepted_with_changed_values()
    {
        var bytes = PersistentStore.Serialize(Progress);
        int accepted = 0;
        for (int i = 0; i < bytes.Length; i++)
            for (int bit = 0; bit < 8; bit++)
            {
                // Each of the eight bits of a byte is flipped in turn, on a fresh copy. Parse
                // answers null for contents it refuses, and a flip that it lets through must leave
                // the values as they were.
                var copy = (byte[])bytes.Clone();
                copy[i] ^= (byte)(1 << bit);
                var values = PersistentStore.Parse(copy, out _);
                if (values == null) continue;
                accepted++;
                Assert.True(Same(Progress, values), $"byte {i} bit {bit}: accepted with other values: {Encoding.UTF8.GetString(copy)}");
            }
        Assert.True(accepted < bytes.Length, $"{accepted} flips accepted: only whitespace flips may pass");
    }

    [Fact]
    public void No_replaced_byte_of_a_save_is_accepted_with_changed_values()
    {
        var bytes = PersistentStore.Serialize(Progress);
        // The fixed seed repeats the same 3000 replacements on each run. A byte may be replaced by
        // itself, so an accepted copy is no failure as long as its values are equal.
        var random = new Random(14);
        for (int n = 0; n < 3000; n++)
        {
            var copy = (byte[])bytes.Clone();
            int i = random.Next(copy.Length);
            copy[i] = (byte)random.Next(256);
            var values = PersistentStore.Parse(copy, out _);
            Assert.True(values == null || Same(Progress, values), $"byte {i} = {copy[i]}: accepted with other values");
        }
    }

    private static bool Same(Dictionary<string, int> a, Dictionary<string, int> b) =>
        a.Count == b.Count && a.All(kv => b.TryGetValue(kv.Key, out var v) && v == kv.Value);

    // ---- damaged and hostile files ----------------------------------------------------------------

    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// The result is still well-formed JSON with an int in range, so only the check can find the
    /// change. The search text must match the layout of Serialize, space included: with no match
    /// the save stays intact and the case fails for want of damage.
    /// </summary>
    private static byte[] WithChangedDigit()
    {
        var s = Encoding.UTF8.GetString(PersistentStore.Serialize(Progress));
        return Utf8(s.Replace("\"GoldCurrent\": 1234", "\"GoldCurrent\": 9234"));
    }

    /// <summary>
    /// The values stay as they were, so this is caught only if the check covers the key names too.
    /// </summary>
    private static byte[] WithRenamedKey()
    {
        var s = Encoding.UTF8.GetString(PersistentStore.Serialize(Progress));
        return Utf8(s.Replace("\"GoldCurrent\"", "\"GoldCurrenu\""));
    }

    public static TheoryData<string, byte[], bool> DamagedContents()
    {
        var data = new TheoryData<string, byte[], bool>();
        // The first kinds are not usable JSON, the next are JSON of the wrong shape or type, and
        // the rest are well-formed but break a rule, such as the check. The last is padded with as
        // many spaces as the cap has bytes, so its length alone puts it over.
        var kinds = new (string, byte[])[]
        {
            ("empty", Array.Empty<byte>()),
            ("truncated", Utf8("{\n  \"HigestLevel\": 4,\n  \"go")),
            ("truncated save", PersistentStore.Serialize(Progress)[..40]),
            ("garbage", new byte[] { 0xFF, 0xFE, 0x00, 0x13, 0x37, 0xC3, 0x28, 0x7B, 0x00 }),
            ("zeros", new byte[4096]),
            ("not an object", Utf8("[1, 2, 3]")),
            ("null", Utf8("null")),
            ("a fraction", Utf8("{\"gold\": 1.5}")),
            ("a text value", Utf8("{\"gold\": \"5\"}")),
            ("a nested object", Utf8("{\"gold\": {\"a\": 1}}")),
            ("out of the int range", Utf8("{\"gold\": 99999999999}")),
            ("a key twice", Utf8("{\"gold\": 1, \"gold\": 2}")),
            ("a changed digit", WithChangedDigit()),
            ("a renamed key", WithRenamedKey()),
            ("a damaged check name", Utf8("{\"#integritx\": 5, \"gold\": 1}")),
            ("a wrong check", Utf8("{\"#integrity\": 5, \"gold\": 1}")),
            ("over the size cap", Utf8("{\"gold\": 1" + new string(' ', PersistentStore.DefaultMaxFileBytes) + "}")),
        };
        foreach (var (kind, bytes) in kinds)
        {
            data.Add(kind, bytes, false);
            data.Add(kind, bytes, true);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(DamagedContents))]
    public void A_damaged_file_is_kept_aside_and_the_backup_or_else_the_defaults_load(string kind, byte[] contents, bool withBackup)
    {
        // After saves of 100 and 200 the backup holds 100. The main file with 200 is overwritten
        // next, so 100 is the best that can load.
        if (withBackup) SaveGenerations(100, 200);
        File.WriteAllBytes(StorePath, contents);

        var store = Open();
        var expected = withBackup ? new Dictionary<string, int>(Progress) { ["GoldCurrent"] = 100 } : new Dictionary<string, int>();
        Assert.True(Same(expected, store.Snapshot().ToDictionary()), $"{kind}: loaded {string.Join(", ", store.Snapshot())}");
        Assert.True(store.DamagedFileKeptAs != null, $"{kind}: the damaged file was not kept aside");
        Assert.Equal(contents, File.ReadAllBytes(store.DamagedFileKeptAs!));
        Assert.True(_sink.Contains(LogLevel.Warning, store.DamagedFileKeptAs!), $"{kind}: no warning naming where the file went");
        // Saving is allowed again because the damaged file is out of the way; when it cannot be
        // moved, saving stays off.
        Assert.True(store.CanSave, kind);

        store.SetInt("HigestLevel", 2);
        store.Save();
        var reopened = Open();
        Assert.True(reopened.GetInt("HigestLevel") == 2, $"{kind}: the save after recovery did not read back");
        Assert.Null(reopened.DamagedFileKeptAs);
    }

    public static TheoryData<string> HostileKinds => new() { "folder", "pipe", "endless device", "link to a folder", "dangling link" };

    [LinuxTheory]
    [MemberData(nameof(HostileKinds))]
    public void Something_other_than_a_regular_file_is_refused_at_once_and_kept_aside(string kind)
    {
        SaveGenerations(100, 200);
        // Opening a pipe without a writer blocks, and /dev/zero never comes to an end, so these
        // have to be recognised by their kind and not by reading them.
        switch (kind)
        {
            case "folder": File.Delete(StorePath); Directory.CreateDirectory(StorePath); break;
            case "pipe": File.Delete(StorePath); Run("mkfifo", StorePath); break;
            case "endless device": File.Delete(StorePath); File.CreateSymbolicLink(StorePath, "/dev/zero"); break;
            case "link to a folder": File.Delete(StorePath); File.CreateSymbolicLink(StorePath, _dir.Path); break;
            case "dangling link": File.Delete(StorePath); File.CreateSymbolicLink(StorePath, _dir.File("nowhere")); break;
        }

        var clock = Stopwatch.StartNew();
        var store = Open();
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), $"{kind}: opening hung");
        Assert.True(store.LoadedFromBackup, $"{kind}: the backup was not used");
        Assert.Equal(100, store.GetInt("GoldCurrent"));
        // A dangling link is not required to be kept aside; the recovery from the backup and the
        // next save have to work for it all the same.
        if (kind != "dangling link") Assert.NotNull(store.DamagedFileKeptAs);

        store.SetInt("GoldCurrent", 300);
        store.Save();
        Assert.Equal(300, Open().GetInt("GoldCurrent"));
    }

    private static void Run(string program, string arg)
    {
        using var p = Process.Start(new ProcessStartInfo(program, new[] { arg }) { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    // ---- a save must load back -------------------------------------------------------------------

    /// <summary>A store of <paramref name="keys"/> entries, written compact by hand as an editor might.</summary>
    private static Dictionary<string, int> ManyKeys(int keys)
    {
        var values = new Dictionary<string, int>();
        // Each entry takes 12 bytes compact: nine for the quoted key, a colon, one digit and a
        // comma. So 80,000 keys make 960,001 bytes with the braces, and 100,000 make about 1.2 MB.
        for (int i = 0; i < keys; i++) values[$"k{i:D6}"] = i % 10;
        return values;
    }

    [Fact]
    public void A_store_that_loads_just_under_the_size_cap_is_saved_so_that_it_loads_again()
    {
        // About 0.95 MB written compact, about 1.3 MB once indented.
        var values = ManyKeys(80_000);
        var compact = System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(values);
        Assert.InRange(compact.Length, 900_000, PersistentStore.DefaultMaxFileBytes);
        File.WriteAllBytes(StorePath, compact);

        var store = Open();
        Assert.Null(store.DamagedFileKeptAs);
        store.SetInt("GoldCurrent", 77);
        // A save with indentation would go over the cap and be refused at the next start, so this
        // one has to be written in a form that still fits.
        store.Save();
        Assert.False(store.IsDirty, store.SaveProblem);

        var again = Open();
        Assert.Null(again.DamagedFileKeptAs);
        Assert.False(again.LoadedFromBackup);
        Assert.Equal(77, again.GetInt("GoldCurrent"));
        Assert.Equal(values.Count + 1, again.Snapshot().Count);
    }

    [Fact]
    public void A_store_too_large_to_load_back_is_never_acknowledged_and_the_last_save_stays()
    {
        SaveGenerations(100);
        var store = Open();
        foreach (var kv in ManyKeys(100_000)) store.SetInt(kv.Key, kv.Value);
        // The save is refused and the store stays dirty, while the 100 saved earlier remains in
        // the main file. There is no backup here that could hide its loss.
        store.Save();
        Assert.True(store.IsDirty, "a save that would not load back was taken for done");
        Assert.Equal("the progress is too large to save", store.SaveProblem);
        Assert.Equal(1, _sink.Count(LogLevel.Error));

        var again = Open();
        Assert.Null(again.DamagedFileKeptAs);
        Assert.Equal(100, again.GetInt("GoldCurrent"));
    }

    public static TheoryData<string> InTheWay => new() { DataPaths.StoreFileName + PersistentStore.BackupSuffix, DataPaths.StoreFileName, "temporary" };

    [Theory]
    [MemberData(nameof(InTheWay))]
    public void A_folder_in_the_way_of_a_save_is_kept_aside_and_the_save_goes_on(string name)
    {
        var store = SaveGenerations(100);
        // The three names are those a save writes to: the backup, the main file and the temporary,
        // whose name carries the process id. The store runs in this process, so the id is the
        // same.
        var blocked = name == "temporary" ? $"{StorePath}.{Environment.ProcessId}.tmp" : _dir.File(name);
        if (File.Exists(blocked)) File.Delete(blocked);
        Directory.CreateDirectory(blocked);
        // With something inside, the folder cannot be quietly removed as an empty one, and the
        // text shows later that it was moved whole.
        File.WriteAllText(Path.Combine(blocked, "inside.txt"), "not ours");

        // Twice, so the save after the first one has a backup to rotate too.
        foreach (var gold in new[] { 200, 300 })
        {
            store.SetInt("GoldCurrent", gold);
            store.Save();
            Assert.False(store.IsDirty, $"{name}: {store.SaveProblem}");
        }
        Assert.Equal(300, Open().GetInt("GoldCurrent"));
        Assert.Equal(200, PersistentStore.OpenFile(BackupPath, _log).GetInt("GoldCurrent"));
        var kept = Directory.GetDirectories(_dir.Path, "*.damaged-*");
        Assert.Single(kept);
        Assert.Equal("not ours", File.ReadAllText(Path.Combine(kept[0], "inside.txt")));
        Assert.True(_sink.Contains(LogLevel.Warning, "in the way of the save"), name);
    }

    // ---- read errors are not damage ------------------------------------------------------------

    [Fact]
    public void A_read_error_that_passes_loads_the_file_as_usual()
    {
        SaveGenerations(100, 200);
        int fails = 1;
        // The counter goes down only on reads of the main file, as && stops before it otherwise.
        // The first read fails and the next succeeds, so the result depends on the store trying
        // again before it turns to the backup.
        var fs = new FaultyFileSystem { Fault = (step, _, path) => step == FileStep.Read && path == StorePath && fails-- > 0 ? new IOException("Input/output error") : null };
        var store = Open(fs);
        Assert.Equal(200, store.GetInt("GoldCurrent"));
        Assert.False(store.LoadedFromBackup);
        Assert.True(store.CanSave);
    }

    [Theory]
    [InlineData("I/O error")]
    [InlineData("permission denied")]
    [InlineData("damaged and cannot be moved aside")]
    public void A_file_that_stays_unreadable_is_never_saved_over(string problem)
    {
        SaveGenerations(100, 200);
        if (problem == "damaged and cannot be moved aside") File.WriteAllText(StorePath, "{ damaged");
        var before = File.ReadAllBytes(StorePath);
        // The first two problems hit only the main file's path, so the backup can still be read.
        // The third lets the damaged file be read and refuses each attempt to move it.
        var fs = new FaultyFileSystem
        {
            Fault = (step, _, path) => (problem, step) switch
            {
                ("I/O error", FileStep.Read) when path == StorePath => new IOException("Input/output error"),
                ("permission denied", FileStep.Read) when path == StorePath => new UnauthorizedAccessException("Access denied"),
                ("damaged and cannot be moved aside", FileStep.MoveAside) => new IOException("Operation not permitted"),
                _ => null,
            },
        };

        var store = Open(fs);
        Assert.Equal(100, store.GetInt("GoldCurrent")); // the backup, for this run
        Assert.False(store.CanSave);
        store.SetInt("GoldCurrent", 999);
        store.Save();
        store.FlushIfDirty();
        Assert.True(store.IsDirty, "reported as saved");
        Assert.NotNull(store.SaveProblem);
        // A file that could not be read may hold good progress, so not one byte of it may change.
        Assert.Equal(before, File.ReadAllBytes(StorePath));
        Assert.Equal(100, PersistentStore.OpenFile(BackupPath, _log).GetInt("GoldCurrent"));
        Assert.Equal(1, _sink.Entries.Count(e => e.Message.Contains("not saved", StringComparison.Ordinal)));
    }

    // ---- failing and interrupted saves ---------------------------------------------------------

    public static TheoryData<FileStep, string> SaveSteps => new()
    {
        { FileStep.Write, "" }, { FileStep.Sync, "" }, { FileStep.Replace, ".bak" }, { FileStep.Replace, ".json" }, { FileStep.SyncFolder, "" },
    };

    [Theory]
    [MemberData(nameof(SaveSteps))]
    public void A_failing_step_is_logged_once_never_reported_as_saved_and_the_last_good_save_survives(FileStep failing, string target)
    {
        // Two good saves come first, so that 200 is the acknowledged value, 100 is the backup, and
        // both renames take place in the save that fails.
        var fs = new FaultyFileSystem();
        var store = Open(fs);
        store.SetInt("GoldCurrent", 100);
        store.Save();
        store.SetInt("GoldCurrent", 200);
        store.Save();

        // For a rename the path is the one moved to, so .bak picks the backup rename and .json the
        // one into place; an empty target matches each path.
        fs.Fault = (step, _, path) => step == failing && path.EndsWith(target, StringComparison.Ordinal) ? new IOException("No space left on device", 28) : null;
        store.SetInt("GoldCurrent", 300);
        for (int frame = 0; frame < 5; frame++) store.FlushIfDirty();
        Assert.True(store.IsDirty, $"{failing} {target}: reported as saved");
        Assert.Equal("the disk is full", store.SaveProblem);
        Assert.Equal(1, _sink.Count(LogLevel.Error));
        var onDisk = Open().GetInt("GoldCurrent");
        // The folder sync comes after the rename into place, so 300 may be on disk without having
        // been acknowledged. 100 would mean that the acknowledged 200 was lost.
        Assert.True(onDisk is 200 or 300, $"{failing} {target}: the disk holds {onDisk}");

        fs.Fault = null;
        store.FlushIfDirty(); // too soon after the failure: the frame's flush waits
        Assert.True(store.IsDirty);
        store.Save();
        Assert.False(store.IsDirty);
        Assert.Null(store.SaveProblem);
        Assert.Equal(300, Open().GetInt("GoldCurrent"));
        Assert.DoesNotContain(_dir.Files(), f => f.EndsWith(".tmp", StringComparison.Ordinal));
    }

    [Fact]
    public void A_crash_at_any_step_of_a_save_leaves_a_whole_save_that_holds_every_acknowledged_one()
    {
        // How many steps one save takes, from the second on (the first has no backup to make).
        var counter = new FaultyFileSystem();
        var probe = PersistentStore.OpenFile(_dir.File("probe.json"), _log, counter);
        probe.SetInt("a", 1); probe.Save();
        int before = counter.Steps;
        probe.SetInt("a", 2); probe.Save();
        int stepsPerSave = counter.Steps - before;
        Assert.Equal(5, stepsPerSave); // write, sync, backup rename, rename into place, folder sync

        // Ten crash points. If the backup rename is all that the first save lacks, the first two
        // saves take 4 + 5 = 9 steps and the last point falls on the third save's write.
        for (int crashAt = 1; crashAt <= 2 * stepsPerSave; crashAt++)
        {
            foreach (var f in Directory.GetFiles(_dir.Path)) File.Delete(f);
            var fs = new FaultyFileSystem();
            var store = PersistentStore.OpenFile(StorePath, _log, fs);
            int acknowledged = 0;
            int start = fs.Steps;
            // Steps are counted from after the open. The exception plays the part of the process
            // dying: it has to leave Save without being swallowed, and the store object is then
            // abandoned with what it had in memory.
            fs.Fault = (step, n, _) => n - start == crashAt ? new SimulatedCrash(step) : null;
            try
            {
                for (int gold = 1; gold <= 3; gold++)
                {
                    store.SetInt("GoldCurrent", gold);
                    store.SetInt("GoldTotal", gold * 10);
                    store.Save();
                    if (!store.IsDirty) acknowledged = gold;
                }
            }
            catch (SimulatedCrash) { }

            var after = Open();
            int loaded = after.GetInt("GoldCurrent");
            Assert.True(after.DamagedFileKeptAs == null, $"crash at step {crashAt} ({fs.Log[^1]}): a damaged file");
            // One more than acknowledged is fine: a crash at the folder sync comes after the new
            // file is in place.
            Assert.True(loaded >= acknowledged, $"crash at step {crashAt} ({fs.Log[^1]}): loaded {loaded}, {acknowledged} was acknowledged");
            // Both keys change in the same save, so a mix of two saves would break the factor of
            // ten. When nothing was saved yet, both read as 0.
            Assert.Equal(loaded * 10, after.GetInt("GoldTotal"));
        }
    }

    [Fact]
    public void Saving_when_nothing_changed_writes_nothing_and_keeps_the_older_backup()
    {
        var store = SaveGenerations(100, 200);
        int writes = store.Writes;
        // A write here would rotate 200 into the backup and lose the 100 without saving anything
        // new.
        store.Save();
        store.FlushIfDirty();
        Assert.Equal(writes, store.Writes);
        Assert.Equal(100, PersistentStore.OpenFile(BackupPath, _log).GetInt("GoldCurrent"));
    }

    [Fact]
    public void A_read_only_store_loads_and_never_writes_moves_or_cleans_up()
    {
        SaveGenerations(100, 200);
        // Looks like the temporary file of another running copy. A normal open would finish or
        // drop it, which here could break a save in progress.
        var othersTemporary = StorePath + ".99999.tmp";
        File.WriteAllText(othersTemporary, "in flight");
        var files = _dir.Files();

        var store = Open(readOnlyBecause: "another copy of the game has this save folder");
        Assert.Equal(200, store.GetInt("GoldCurrent"));
        Assert.False(store.CanSave);
        Assert.Contains("another copy", store.SaveProblem);
        store.SetInt("GoldCurrent", 5);
        store.Save();
        Assert.True(store.IsDirty);
        Assert.Equal(files, _dir.Files());
        Assert.Equal(200, Open().GetInt("GoldCurrent"));
    }
}
