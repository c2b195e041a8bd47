using System.Text.Json;

namespace Brinewake.Engine;

/// <summary>
/// The persistent integer key-value store. Values live in memory; changes are written to the file
/// by the end of the frame that made them (and at quit). A write replaces the file atomically
/// (temporary file, flush to disk, rename), so an interrupted save never loses the previous one;
/// a file that cannot be read is kept aside under another name, logged, and the store starts empty.
/// </summary>
public sealed class PersistentStore
{
    private static readonly JsonSerializerOptions WriteOptions = new() { WriteIndented = true };
    private static ReadOnlySpan<byte> Utf8ByteOrderMark => [0xEF, 0xBB, 0xBF];

    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly string? _path;
    private readonly Log? _log;
    private bool _dirty;
    private bool _failing; // the last write failed: log the next failure only once it has worked again

    private PersistentStore(string? path, Log? log)
    {
        _path = path;
        _log = log;
    }

    /// <summary>A store that never touches the disk (tests, headless runs).</summary>
    public static PersistentStore InMemory() => new(null, null);

    /// <summary>Opens (or starts) the store file at <paramref name="path"/>.</summary>
    public static PersistentStore OpenFile(string path, Log log)
    {
        var store = new PersistentStore(Path.GetFullPath(path), log);
        store.LoadFromDisk();
        return store;
    }

    /// <summary>The file behind the store, or null for an in-memory store.</summary>
    public string? FilePath => _path;

    /// <summary>Where an unreadable file was moved when the store opened; null when it read fine.</summary>
    public string? DamagedFileKeptAs { get; private set; }

    /// <summary>Number of times the file has been written.</summary>
    public int Writes { get; private set; }

    /// <summary>True while changes wait to be written.</summary>
    public bool IsDirty => _dirty;

    /// <summary>
    /// Test seam: runs after the temporary file is written and flushed, before it replaces the store
    /// file. Throwing from it stands for a crash or a failing disk at the worst moment.
    /// </summary>
    internal Action<string>? AfterTemporaryFileWritten { get; set; }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        if (_values.TryGetValue(key, out var old) && old == value) return;
        _values[key] = value;
        _dirty = true;
    }

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) _dirty = true;
    }

    public void DeleteAll()
    {
        if (_values.Count == 0) return;
        _values.Clear();
        _dirty = true;
    }

    public IReadOnlyDictionary<string, int> Snapshot() => new Dictionary<string, int>(_values);

    /// <summary>Writes the file now when something changed since the last write.</summary>
    public void FlushIfDirty()
    {
        if (_dirty) Save();
    }

    /// <summary>Writes the whole store to its file now (the full contents, never a partial file).</summary>
    public void Save()
    {
        if (_path == null) { _dirty = false; return; }
        var tmp = TemporaryPath(_path);
        try
        {
            var dir = Path.GetDirectoryName(_path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var sorted = new SortedDictionary<string, int>(_values, StringComparer.Ordinal);
            var bytes = JsonSerializer.SerializeToUtf8Bytes(sorted, WriteOptions);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            AfterTemporaryFileWritten?.Invoke(tmp);
            File.Move(tmp, _path, overwrite: true);
            _dirty = false;
            Writes++;
            if (_failing)
            {
                _failing = false;
                _log?.Info($"Saved progress to {_path} again.");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Keep the changes and try again at the next flush; the previous file is untouched.
            _dirty = true;
            TryDelete(tmp);
            if (!_failing) _log?.Error($"Could not save progress to {_path}: {e.Message}");
            _failing = true;
        }
    }

    private void LoadFromDisk()
    {
        if (_path == null) return;
        RemoveLeftoverTemporaryFiles(_path);
        if (!File.Exists(_path)) return;
        try
        {
            ReadOnlySpan<byte> bytes = File.ReadAllBytes(_path);
            if (bytes.StartsWith(Utf8ByteOrderMark)) bytes = bytes[Utf8ByteOrderMark.Length..]; // an editor's mark
            var data = JsonSerializer.Deserialize<Dictionary<string, int>>(bytes)
                       ?? throw new JsonException("the file holds null");
            foreach (var kv in data)
            {
                if (kv.Key == null) throw new JsonException("a key is null");
                _values[kv.Key] = kv.Value;
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            _values.Clear();
            var aside = KeepAside(_path);
            DamagedFileKeptAs = aside;
            _log?.Warning(aside != null
                ? $"Saved progress in {_path} could not be read ({e.Message}); kept it as {aside} and started from defaults."
                : $"Saved progress in {_path} could not be read ({e.Message}) nor moved aside; started from defaults.");
        }
    }

    /// <summary>Moves an unreadable file to a name of its own, never over an earlier one.</summary>
    private static string? KeepAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        for (int n = 0; n < 100; n++)
        {
            var aside = n == 0 ? $"{path}.damaged-{stamp}" : $"{path}.damaged-{stamp}-{n}";
            if (File.Exists(aside)) continue;
            try
            {
                File.Move(path, aside, overwrite: false);
                return aside;
            }
            catch (IOException) when (File.Exists(aside)) { /* taken meanwhile: next name */ }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        }
        return null;
    }

    // One temporary name per process, so two running copies never write into each other's file.
    private static string TemporaryPath(string path) => $"{path}.{Environment.ProcessId}.tmp";

    /// <summary>A temporary file left by an interrupted save is never newer than the finished file: drop it.</summary>
    private static void RemoveLeftoverTemporaryFiles(string path)
    {
        var dir = Path.GetDirectoryName(path);
        if (string.IsNullOrEmpty(dir) || !Directory.Exists(dir)) return;
        try
        {
            foreach (var f in Directory.EnumerateFiles(dir, Path.GetFileName(path) + ".*.tmp")) TryDelete(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static void TryDelete(string file)
    {
        try { if (File.Exists(file)) File.Delete(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
