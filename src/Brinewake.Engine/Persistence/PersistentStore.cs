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
    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly string? _path;
    private Log? _log;
    private bool _dirty;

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
        var store = new PersistentStore(path, log);
        store.LoadFromDisk();
        return store;
    }

    /// <summary>The file behind the store, or null for an in-memory store.</summary>
    public string? FilePath => _path;

    /// <summary>Number of times the file has been written.</summary>
    public int Writes { get; private set; }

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

    /// <summary>Writes the whole store to its file now.</summary>
    public void Save()
    {
        _dirty = false;
        if (_path == null) return;
        var tmp = _path + ".tmp";
        try
        {
            var dir = Path.GetDirectoryName(_path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var sorted = new SortedDictionary<string, int>(_values, StringComparer.Ordinal);
            var bytes = JsonSerializer.SerializeToUtf8Bytes(sorted, new JsonSerializerOptions { WriteIndented = true });
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(true);
            }
            File.Move(tmp, _path, overwrite: true);
            Writes++;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _dirty = true; // try again at the next flush
            _log?.Error($"Could not save {_path}: {e.Message}");
        }
    }

    private void LoadFromDisk()
    {
        if (_path == null) return;
        // A temporary file left by an interrupted save is never newer than a finished one.
        try { if (File.Exists(_path + ".tmp")) File.Delete(_path + ".tmp"); } catch (IOException) { }
        if (!File.Exists(_path)) return;
        try
        {
            var bytes = File.ReadAllBytes(_path);
            var data = JsonSerializer.Deserialize<Dictionary<string, int>>(bytes)
                       ?? throw new JsonException("the file holds null");
            foreach (var kv in data) _values[kv.Key] = kv.Value;
        }
        catch (Exception e) when (e is JsonException or IOException or NotSupportedException)
        {
            _values.Clear();
            var aside = $"{_path}.damaged-{DateTime.UtcNow:yyyyMMddHHmmss}";
            try { File.Move(_path, aside, overwrite: true); } catch (IOException) { aside = "(could not move it)"; }
            _log?.Warning($"Saved progress in {_path} could not be read ({e.Message}); kept it as {aside} and started from defaults.");
        }
    }
}
