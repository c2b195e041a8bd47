using System.Text;
using Brinewake.Engine;

namespace Brinewake.Engine.Tests;

/// <summary>
/// The game saves at every gold change in play: a save writes the very bytes it always wrote, loads
/// back, and makes nothing of its own once warm (its keys in order, bytes and checksum input are kept).
/// </summary>
[Collection(QuietCollection.Name)]
public sealed class SaveAllocationTests
{
    private const string Path = "/saves/store.json";

    public static TheoryData<string, string[]> KeySets => new()
    {
        { "the game's own keys", new[] { "GoldCurrent", "GoldTotal", "PlayerLevel", "HigestLevel", "TutorialCompleted", "HealthLevel", "O2Level", "param_level" } },
        // '!' and ' ' sort before the check's '#'; '+', '<' and non-ASCII are written escaped.
        { "keys on both sides of the check", new[] { "!first", " space", "a+b", "<tag>", "Zebra", "zebra", "\u00e9t\u00e9", "\u9cb8" } },
        { "one key", new[] { "x" } },
        { "no keys", Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(KeySets))]
    public void A_save_writes_what_Serialize_writes_and_loads_back(string what, string[] keys)
    {
        var disk = new MemoryDisk();
        var store = PersistentStore.OpenFile(Path, new Log(new MemoryLogSink()), disk);
        var values = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < keys.Length; i++)
        {
            values[keys[i]] = i * 1000 - 7;
            store.SetInt(keys[i], values[keys[i]]);
        }
        store.SetInt("GoldCurrent", 42);
        values["GoldCurrent"] = 42;
        store.Save();
        // A key dropped and another changed: the kept order and bytes follow.
        store.DeleteKey("GoldCurrent");
        values.Remove("GoldCurrent");
        store.SetInt("later", 5);
        values["later"] = 5;
        store.Save();

        var written = disk.Bytes(Path);
        Assert.True(PersistentStore.Serialize(values).AsSpan().SequenceEqual(written),
            $"{what}: wrote\n{Encoding.UTF8.GetString(written)}\nwhere Serialize writes\n{Encoding.UTF8.GetString(PersistentStore.Serialize(values))}");
        var back = PersistentStore.OpenFile(Path, new Log(new MemoryLogSink()), disk);
        Assert.False(back.LoadedFromBackup, what);
        foreach (var kv in values) Assert.Equal(kv.Value, back.GetInt(kv.Key, int.MinValue));
        Assert.Equal(values.Count, back.Snapshot().Count);
    }

    [Fact]
    public void Saves_of_a_changed_value_allocate_nothing_of_the_stores_own_once_warm()
    {
        var disk = new MemoryDisk();
        var store = PersistentStore.OpenFile(Path, new Log(new MemoryLogSink()), disk);
        foreach (var k in new[] { "GoldCurrent", "GoldTotal", "PlayerLevel", "HigestLevel", "HealthLevel", "EnergyLevel", "HungerLevel", "O2Level" })
            store.SetInt(k, 3);
        int gold = 100;
        for (int i = 0; i < 5; i++) { store.SetInt("GoldCurrent", ++gold); store.FlushIfDirty(); }
        int writes = store.Writes;

        long bytes = FewestBytes(() =>
        {
            for (int i = 0; i < 50; i++) { store.SetInt("GoldCurrent", ++gold); store.FlushIfDirty(); }
        });

        Assert.Equal(writes + 150, store.Writes);
        Assert.Equal(0, bytes);
    }

    /// <summary>The fewest bytes this thread allocates over three runs (see <see cref="EventAllocationTests"/>).</summary>
    private static long FewestBytes(Action run)
    {
        long fewest = long.MaxValue;
        for (int i = 0; i < 3; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            run();
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return fewest;
    }

    /// <summary>Files in memory, each in a buffer kept from its first write, so the disk's side of a save allocates nothing.</summary>
    private sealed class MemoryDisk : IStoreFileSystem
    {
        private readonly Dictionary<string, (byte[] Buffer, int Length)> _files = new(StringComparer.Ordinal);
        private readonly HashSet<string> _folders = new(StringComparer.Ordinal);

        public byte[] Bytes(string path) => _files[path].Buffer.AsSpan(0, _files[path].Length).ToArray();

        public StoreFileKind Read(string path, int maxBytes, out byte[] bytes)
        {
            bytes = Array.Empty<byte>();
            if (!_files.ContainsKey(path)) return StoreFileKind.Missing;
            bytes = Bytes(path);
            return StoreFileKind.Regular;
        }

        public void WriteAndSync(string path, ReadOnlySpan<byte> bytes)
        {
            // The buffers move between names with the renames; any one big enough is taken.
            var buffer = _files.Remove(path, out var old) && old.Buffer.Length >= bytes.Length ? old.Buffer : Spare(bytes.Length);
            bytes.CopyTo(buffer);
            _files[path] = (buffer, bytes.Length);
        }

        private byte[] _spare = Array.Empty<byte>();

        private byte[] Spare(int length)
        {
            var s = _spare.Length >= length ? _spare : new byte[Math.Max(length, 4096)];
            _spare = Array.Empty<byte>();
            return s;
        }

        public void Replace(string from, string to)
        {
            if (!_files.Remove(from, out var moved)) throw new FileNotFoundException(from);
            if (_files.Remove(to, out var replaced) && replaced.Buffer.Length > _spare.Length) _spare = replaced.Buffer;
            _files[to] = moved;
        }

        public void MoveAside(string from, string to) => Replace(from, to);
        public void SyncFolder(string folder) { }
        public bool Exists(string path) => _files.ContainsKey(path) || _folders.Contains(path);
        public void Delete(string path) => _files.Remove(path);
        public IEnumerable<string> List(string folder, string pattern) => _files.Keys.Where(k => k.StartsWith(folder + "/", StringComparison.Ordinal)).ToList();
        public void CreateFolder(string folder) => _folders.Add(folder);
    }
}
