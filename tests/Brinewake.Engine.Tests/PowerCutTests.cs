/*
 * Simulates saves cut short by a power failure and checks that what was acknowledged can still be
 * loaded. The test runs a store over StepLimit, which counts the disk steps and throws when they
 * run out, and otherwise passes them to PowerCutFolder, which keeps the live names, the durable
 * names and the ordered changes between them. For each cut it then rebuilds the folder with each
 * possible prefix of those changes and opens a new store on the result.
 */
using System.Text.RegularExpressions;
using Brinewake.Engine;

namespace Brinewake.Engine.Tests;

/// <summary>
/// A folder in memory that knows what would survive a power cut: file contents only once synced,
/// names (creations, renames, removals) only once the folder is synced, with the journal keeping
/// any prefix of the changes since then, as an ordered-metadata file system does.
/// </summary>
internal sealed class PowerCutFolder : IStoreFileSystem
{
    private sealed class Inode
    {
        public byte[] Data = Array.Empty<byte>();
        /// <summary>
        /// Null until the contents are synced; a file whose name survives while this is still null
        /// comes back empty.
        /// </summary>
        public byte[]? Synced;
    }

    private Dictionary<string, Inode> _names = new(StringComparer.Ordinal);
    private Dictionary<string, Inode> _durable = new(StringComparer.Ordinal);
    /// <summary>
    /// Name changes since the last folder sync, oldest first, kept as functions so that they can be
    /// run again on a copy of the durable names.
    /// </summary>
    private readonly List<Action<Dictionary<string, Inode>>> _pending = new();

    public int PendingChanges => _pending.Count;

    /// <summary>The folder after the power comes back, with the first <paramref name="kept"/> unsynced name changes.</summary>
    public PowerCutFolder AfterPowerCut(int kept)
    {
        var names = new Dictionary<string, Inode>(_durable, StringComparer.Ordinal);
        // Changes survive as a prefix, not as a free choice: with a write and then a rename
        // pending, kept = 1 gives the new file under its first name only.
        foreach (var change in _pending.Take(kept)) change(names);
        var after = new PowerCutFolder();
        foreach (var (name, inode) in names)
        {
            var survivor = new Inode { Data = inode.Synced ?? Array.Empty<byte>() };
            survivor.Synced = survivor.Data;
            after._names[name] = survivor;
        }
        after._durable = new Dictionary<string, Inode>(after._names, StringComparer.Ordinal);
        return after;
    }

    private void Change(Action<Dictionary<string, Inode>> change)
    {
        change(_names);
        _pending.Add(change);
    }

    public StoreFileKind Read(string path, int maxBytes, out byte[] bytes)
    {
        bytes = Array.Empty<byte>();
        if (!_names.TryGetValue(path, out var inode)) return StoreFileKind.Missing;
        // An oversized file comes back as maxBytes + 1 bytes, enough for the caller to see that it
        // is over the limit without its full contents.
        bytes = inode.Data.Length > maxBytes ? inode.Data[..(maxBytes + 1)] : (byte[])inode.Data.Clone();
        return StoreFileKind.Regular;
    }

    public void WriteAndSync(string path, ReadOnlySpan<byte> bytes)
    {
        WriteUnsynced(path, bytes);
        _names[path].Synced = _names[path].Data;
    }

    /// <summary>The write without its sync: what a cut between the two leaves.</summary>
    public void WriteUnsynced(string path, ReadOnlySpan<byte> bytes)
    {
        // A fresh inode per write leaves the old one, with its synced contents, to the durable
        // names; changing it in place would lose the earlier save in a cut.
        var inode = new Inode { Data = bytes.ToArray() };
        Change(n => n[path] = inode);
    }

    public void Replace(string from, string to)
    {
        if (!_names.ContainsKey(from)) throw new FileNotFoundException(from);
        Change(n => { if (n.Remove(from, out var i)) n[to] = i; });
    }

    public void MoveAside(string from, string to)
    {
        if (_names.ContainsKey(to)) throw new IOException($"{to} exists");
        Replace(from, to);
    }

    public void SyncFolder(string folder)
    {
        _durable = new Dictionary<string, Inode>(_names, StringComparer.Ordinal);
        _pending.Clear();
    }

    public bool Exists(string path) => _names.ContainsKey(path);
    public void Delete(string path) => Change(n => n.Remove(path));
    public void CreateFolder(string folder) { }

    public IEnumerable<string> List(string folder, string pattern)
    {
        // Escape turns the pattern's * into \*, which then becomes .*, so the rest of the path
        // matches literally.
        var regex = new Regex("^" + Regex.Escape(Path.Combine(folder, pattern)).Replace(@"\*", ".*") + "$");
        return _names.Keys.Where(k => regex.IsMatch(k)).ToArray();
    }
}

public class PowerCutTests
{
    private static readonly string StorePath = Path.GetFullPath(Path.Combine("power-cut", DataPaths.StoreFileName));

    [Fact]
    public void A_power_cut_at_any_step_of_a_save_keeps_every_acknowledged_save()
    {
        var log = new Log(new MemoryLogSink());
        int cases = 0;
        for (int saves = 1; saves <= 4; saves++)
        {
            // Cut the power after the given number of completed saves and part of the next one.
            for (int stepsOfNext = 0; stepsOfNext <= 6; stepsOfNext++)
            {
                var disk = new PowerCutFolder();
                var faulty = new StepLimit(disk, int.MaxValue);
                var store = PersistentStore.OpenFile(StorePath, log, faulty);
                int acknowledged = 0;
                for (int gold = 1; gold <= saves; gold++)
                {
                    store.SetInt("GoldCurrent", gold);
                    store.SetInt("GoldTotal", gold * 10);
                    store.Save();
                    Assert.False(store.IsDirty);
                    acknowledged = gold;
                }
                // From here the next save gets this many steps; with 0 it stops before anything is
                // written.
                faulty.Left = stepsOfNext;
                store.SetInt("GoldCurrent", saves + 1);
                store.SetInt("GoldTotal", (saves + 1) * 10);
                try { store.Save(); } catch (PowerCut) { }
                // A save that cleared the dirty flag counts as acknowledged, even if the cut came
                // after.
                if (!store.IsDirty) acknowledged = saves + 1;

                for (int kept = 0; kept <= disk.PendingChanges; kept++)
                {
                    var after = PersistentStore.OpenFile(StorePath, log, disk.AfterPowerCut(kept));
                    int loaded = after.GetInt("GoldCurrent");
                    string what = $"{saves} saves, cut {stepsOfNext} steps into the next, {kept} of {disk.PendingChanges} unsynced changes kept";
                    Assert.True(after.DamagedFileKeptAs == null, $"{what}: a damaged file");
                    // The unacknowledged save may or may not survive: after 2 saves and a cut,
                    // loading 2 or 3 is right and 1 is a loss.
                    Assert.True(loaded >= acknowledged, $"{what}: loaded {loaded}, {acknowledged} was acknowledged");
                    // GoldTotal is written as ten times GoldCurrent, so any other ratio means
                    // values from two different saves.
                    Assert.Equal(loaded * 10, after.GetInt("GoldTotal"));
                    cases++;
                }
            }
        }
        // The 28 pairs of saves and steps give one case each even with nothing pending, so more
        // than 40 shows that partly kept changes were tried too.
        Assert.True(cases > 40, $"only {cases} cases");
    }

    private sealed class PowerCut : Exception { }

    /// <summary>Passes a given number of save steps to the folder, then cuts the power.</summary>
    private sealed class StepLimit : IStoreFileSystem
    {
        private readonly PowerCutFolder _inner;
        public int Left;
        public StepLimit(PowerCutFolder inner, int left) { _inner = inner; Left = left; }

        /// <summary>
        /// Left only goes down, so once it is spent each further step throws as well.
        /// </summary>
        private void Step() { if (Left-- <= 0) throw new PowerCut(); }

        public StoreFileKind Read(string path, int maxBytes, out byte[] bytes) => _inner.Read(path, maxBytes, out bytes);
        public void WriteAndSync(string path, ReadOnlySpan<byte> bytes)
        {
            // A write costs two steps: with Left = 1 the first passes and the second throws,
            // leaving an unsynced file; with Left = 0 nothing is written.
            Step();
            try { Step(); }
            catch (PowerCut) { _inner.WriteUnsynced(path, bytes); throw; } // the cut falls between the write and its sync
            _inner.WriteAndSync(path, bytes);
        }
        public void Replace(string from, string to) { Step(); _inner.Replace(from, to); }
        public void MoveAside(string from, string to) { Step(); _inner.MoveAside(from, to); }
        public void SyncFolder(string folder) { Step(); _inner.SyncFolder(folder); }
        public bool Exists(string path) => _inner.Exists(path);
        public bool IsFolder(string path) => ((IStoreFileSystem)_inner).IsFolder(path);
        public void Delete(string path) => _inner.Delete(path);
        public IEnumerable<string> List(string folder, string pattern) => _inner.List(folder, pattern);
        public void CreateFolder(string folder) => _inner.CreateFolder(folder);
    }
}
