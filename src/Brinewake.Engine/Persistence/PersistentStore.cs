using System.Buffers;
using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Brinewake.Engine;

/// <summary>
/// The persistent integer key-value store. Values live in memory; changes are written to the file
/// by the end of the frame that made them (and at quit). A write goes to a temporary file that is
/// synced (and the sync checked), the previous save becomes the backup "NAME.bak", the temporary
/// file is renamed into place and the folder synced: a save that returns without a problem is on
/// the disk, and at every moment a whole save is there to load.
/// <para>
/// A damaged file (unparsable, failing its integrity check, oversized, not a regular file) is kept
/// aside under a name of its own and the backup is loaded in its place, else the store starts empty.
/// A file that exists but cannot be read (an I/O error, no permission) is left where it is and
/// nothing is saved over it for the rest of the run.
/// </para>
/// </summary>
public sealed class PersistentStore
{
    /// <summary>The key under which a save carries its integrity check; files without one still load.</summary>
    internal const string IntegrityKey = "#integrity";
    public const string BackupSuffix = ".bak";

    /// <summary>A save is a few hundred bytes; anything past this is not one of ours.</summary>
    internal const int DefaultMaxFileBytes = 1 << 20;

    private static readonly JsonSerializerOptions WriteOptions = new() { WriteIndented = true };
    private static readonly JsonSerializerOptions CompactOptions = new() { WriteIndented = false };
    private static readonly JsonSerializerOptions ReadOptions = new() { AllowDuplicateProperties = false };
    private static ReadOnlySpan<byte> Utf8ByteOrderMark => [0xEF, 0xBB, 0xBF];
    private static ReadOnlySpan<byte> IntegritySalt => "brinewake store v1\n"u8;
    private const int ReadAttempts = 3;

    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly string? _path;
    private readonly Log? _log;
    private readonly IStoreFileSystem _fs;
    private readonly int _maxFileBytes;
    private bool _dirty;
    private bool _mainIsOurs;       // the file at _path is a save this store read whole or wrote itself
    private string? _refusal;       // why saving is off for this run; null while saves may be tried
    private bool _refusalLogged;
    private long _retryAt;

    // PERF: the game saves at every gold change in play. A save's keys in order, its bytes, the
    // checksum's input and the file names are kept between saves, so one allocates nothing of its own.
    private readonly List<string> _sorted = new();
    private bool _keysChanged = true;
    private readonly ArrayBufferWriter<byte> _bytes = new(1024);
    private Utf8JsonWriter? _indented, _compact;
    private byte[] _hashInput = new byte[512];
    private readonly string? _backupPath, _temporaryPath, _folder;

    private PersistentStore(string? path, Log? log, IStoreFileSystem fs, int maxFileBytes)
    {
        _path = path;
        _log = log;
        _fs = fs;
        _maxFileBytes = maxFileBytes;
        if (path != null)
        {
            _backupPath = path + BackupSuffix;
            _temporaryPath = TemporaryPath(path);
            _folder = Path.GetDirectoryName(path);
        }
    }

    /// <summary>A store that never touches the disk (tests, headless runs).</summary>
    public static PersistentStore InMemory() => new(null, null, DiskStoreFileSystem.Instance, DefaultMaxFileBytes);

    /// <summary>
    /// Opens (or starts) the store file at <paramref name="path"/>. Given <paramref name="readOnlyBecause"/>
    /// (another running copy owns the folder) the file is read but never written, moved or cleaned
    /// up, and that reason is the <see cref="SaveProblem"/> from the start.
    /// </summary>
    public static PersistentStore OpenFile(string path, Log log, string? readOnlyBecause = null) =>
        OpenFile(path, log, DiskStoreFileSystem.Instance, readOnlyBecause);

    internal static PersistentStore OpenFile(string path, Log log, IStoreFileSystem fs, string? readOnlyBecause = null, int maxFileBytes = DefaultMaxFileBytes)
    {
        var store = new PersistentStore(Path.GetFullPath(path), log, fs, maxFileBytes);
        store._refusal = readOnlyBecause;
        store.LoadFromDisk(readOnlyBecause != null);
        // Saving is off for the whole run: the player hears of it now, not at the first save.
        if (store._refusal != null) store.SaveProblem = store._refusal;
        return store;
    }

    /// <summary>The file behind the store, or null for an in-memory store.</summary>
    public string? FilePath => _path;

    /// <summary>The previous save, kept beside the file.</summary>
    public string? BackupPath => _backupPath;

    /// <summary>Where an unreadable file was moved when the store opened; null when it read fine.</summary>
    public string? DamagedFileKeptAs { get; private set; }

    /// <summary>True when the main file was damaged or missing and the values came from the backup.</summary>
    public bool LoadedFromBackup { get; private set; }

    /// <summary>Number of times the file has been written.</summary>
    public int Writes { get; private set; }

    /// <summary>True while changes wait to be written.</summary>
    public bool IsDirty => _dirty;

    /// <summary>
    /// Why progress is not being saved, in a few words for the player; null while saves work (or
    /// nothing has been tried yet). Set when a save fails or saving is off for this run; cleared by
    /// the next save that reaches the disk.
    /// </summary>
    public string? SaveProblem { get; private set; }

    /// <summary>False when this run never writes the file (another copy owns the folder, or the file there could not be read).</summary>
    public bool CanSave => _refusal == null;

    /// <summary>Raised when <see cref="SaveProblem"/> changes.</summary>
    public event Action<PersistentStore>? SaveProblemChanged;

    /// <summary>
    /// Test seam: runs after the temporary file is written and synced, before it replaces the store
    /// file. Throwing from it stands for a crash or a failing disk at the worst moment.
    /// </summary>
    internal Action<string>? AfterTemporaryFileWritten { get; set; }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        if (IsReservedKey(key))
        {
            // The file would not load back: names like these mark its integrity check.
            _log?.Warning($"The store key \"{key}\" is reserved; the value is not kept.");
            return;
        }
        if (_values.TryGetValue(key, out var old))
        {
            if (old == value) return;
        }
        else _keysChanged = true;
        _values[key] = value;
        _dirty = true;
    }

    public void DeleteKey(string key)
    {
        if (!_values.Remove(key)) return;
        _dirty = true;
        _keysChanged = true;
    }

    public void DeleteAll()
    {
        if (_values.Count == 0) return;
        _values.Clear();
        _dirty = true;
        _keysChanged = true;
    }

    public IReadOnlyDictionary<string, int> Snapshot() => new Dictionary<string, int>(_values);

    /// <summary>How long the end-of-frame flush waits after a failed save before it tries again.</summary>
    internal const int RetryAfterFailureMs = 3000;

    /// <summary>
    /// Writes the file now when something changed since the last write. After a failed save it waits
    /// <see cref="RetryAfterFailureMs"/> before trying again, so a full disk is not hit every frame.
    /// </summary>
    public void FlushIfDirty()
    {
        if (!_dirty) return;
        if (SaveProblem != null && _refusal == null && Environment.TickCount64 < _retryAt) return;
        Save();
    }

    /// <summary>
    /// Writes the whole store to its file when something changed since the last write (the full
    /// contents, never a partial file). When it returns with <see cref="IsDirty"/> false the save is on the disk.
    /// </summary>
    public void Save()
    {
        if (!_dirty) return;
        if (_path == null) { _dirty = false; return; }
        if (_refusal != null)
        {
            if (!_refusalLogged) _log?.Warning($"Progress is not saved to {_path} in this run: {_refusal}.");
            _refusalLogged = true;
            SetProblem(_refusal);
            return;
        }
        var tmp = _temporaryPath!;
        try
        {
            var dir = _folder!;
            _fs.CreateFolder(dir);
            var bytes = Loadable();
            ClearTheWay(tmp);
            _fs.WriteAndSync(tmp, bytes.Span);
            AfterTemporaryFileWritten?.Invoke(tmp);
            // What took our save's place since (a folder) is not a save to keep as the backup.
            if (ClearTheWay(_path)) _mainIsOurs = false;
            if (_mainIsOurs)
            {
                ClearTheWay(BackupPath!);
                _fs.Replace(_path, BackupPath!);
                _mainIsOurs = false; // until the new file is in place, the backup is the save
            }
            _fs.Replace(tmp, _path);
            _mainIsOurs = true;
            _fs.SyncFolder(dir);
            _dirty = false;
            Writes++;
            if (SaveProblem != null) _log?.Info($"Saved progress to {_path} again.");
            SetProblem(null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Keep the changes and try again at the next flush; the last good save stays loadable.
            _dirty = true;
            TryDelete(tmp);
            if (SaveProblem == null) _log?.Error($"Could not save progress to {_path}: {e.Message}");
            SetProblem(Describe(e));
            _retryAt = Environment.TickCount64 + RetryAfterFailureMs;
        }
    }

    /// <summary>
    /// The file's bytes, checked to load back as these values: a save the next start would set
    /// aside as damaged must never be taken for done. Written indented for a reader; compact when
    /// that would not fit under the size cap.
    /// </summary>
    private ReadOnlyMemory<byte> Loadable()
    {
        if (_keysChanged)
        {
            _sorted.Clear();
            _sorted.AddRange(_values.Keys);
            _sorted.Sort(StringComparer.Ordinal);
            _keysChanged = false;
        }
        int check = SortedChecksum();
        var bytes = Write(check, indented: true);
        if (bytes.Length > _maxFileBytes) bytes = Write(check, indented: false);
        if (bytes.Length > _maxFileBytes)
            throw new UnloadableSaveException($"the save would be {bytes.Length / 1024} KB, larger than the {_maxFileBytes / 1024} KB a save may be");
        if (ReadBackProblem(bytes.Span, check) is { } reason)
            throw new UnloadableSaveException($"the save would not load back ({reason})");
        return bytes;
    }

    /// <summary>The values in key order with their integrity check, as <see cref="Serialize"/> writes them (the same bytes), into the kept buffer.</summary>
    private ReadOnlyMemory<byte> Write(int check, bool indented)
    {
        _bytes.ResetWrittenCount();
        var w = indented
            ? _indented ??= new Utf8JsonWriter(_bytes, new JsonWriterOptions { Indented = true })
            : _compact ??= new Utf8JsonWriter(_bytes, new JsonWriterOptions());
        w.Reset(_bytes);
        w.WriteStartObject();
        bool checkWritten = false;
        foreach (var key in _sorted)
        {
            if (!checkWritten && string.CompareOrdinal(key, IntegrityKey) > 0)
            {
                w.WriteNumber(IntegrityKey, check);
                checkWritten = true;
            }
            w.WriteNumber(key, _values[key]);
        }
        if (!checkWritten) w.WriteNumber(IntegrityKey, check);
        w.WriteEndObject();
        w.Flush();
        return _bytes.WrittenMemory;
    }

    /// <summary>
    /// Why <paramref name="bytes"/> would not load back as the values (the keys in order, each with its
    /// value, the check in its place, nothing else), or null when they would: a save the next start
    /// would set aside as damaged must never be taken for done. Reads in place, allocating nothing.
    /// </summary>
    private string? ReadBackProblem(ReadOnlySpan<byte> bytes, int check)
    {
        try
        {
            var r = new Utf8JsonReader(bytes);
            if (!r.Read() || r.TokenType != JsonTokenType.StartObject) return "no object";
            int next = 0;
            bool checkRead = false;
            while (true)
            {
                if (!r.Read()) return "cut short";
                if (r.TokenType == JsonTokenType.EndObject) break;
                if (r.TokenType != JsonTokenType.PropertyName) return "not a name";
                string key;
                int expected;
                if (!checkRead && (next == _sorted.Count || string.CompareOrdinal(_sorted[next], IntegrityKey) > 0))
                {
                    key = IntegrityKey;
                    expected = check;
                    checkRead = true;
                }
                else if (next < _sorted.Count)
                {
                    key = _sorted[next++];
                    expected = _values[key];
                }
                else return "values added";
                if (!r.ValueTextEquals(key)) return $"\"{key}\" changes";
                if (!r.Read() || r.TokenType != JsonTokenType.Number || !r.TryGetInt32(out int v) || v != expected)
                    return $"\"{key}\" changes";
            }
            if (next != _sorted.Count || !checkRead) return "values lost";
            return r.Read() ? "more after the values" : null;
        }
        catch (JsonException e)
        {
            return e.Message;
        }
    }

    /// <summary><see cref="Checksum"/> of the store's values, from the kept key order and input buffer.</summary>
    private int SortedChecksum()
    {
        int length = IntegritySalt.Length;
        foreach (var k in _sorted) length += Encoding.UTF8.GetMaxByteCount(k.Length) + 5;
        if (_hashInput.Length < length) _hashInput = new byte[Math.Max(length, 2 * _hashInput.Length)];
        var input = _hashInput.AsSpan();
        IntegritySalt.CopyTo(input);
        int at = IntegritySalt.Length;
        foreach (var k in _sorted)
        {
            at += Encoding.UTF8.GetBytes(k, input[at..]);
            input[at++] = 0;
            BinaryPrimitives.WriteInt32LittleEndian(input[at..], _values[k]);
            at += 4;
        }
        Span<byte> digest = stackalloc byte[32];
        SHA256.HashData(input[..at], digest);
        return BinaryPrimitives.ReadInt32LittleEndian(digest);
    }

    private sealed class UnloadableSaveException(string message) : IOException(message);

    /// <summary>
    /// A folder where a save renames a file (left by hand or by another program) would block every
    /// save: it is kept aside as a damaged file is, and the save goes on.
    /// </summary>
    private bool ClearTheWay(string path)
    {
        if (!_fs.IsFolder(path)) return false;
        var aside = KeepAside(path);
        if (aside == null) return false; // the save fails at the rename and says so
        _log?.Warning($"A folder was in the way of the save at {path}; kept it as {aside}.");
        return true;
    }

    /// <summary>A failed save in the player's words.</summary>
    private static string Describe(Exception e) => e switch
    {
        UnloadableSaveException => "the progress is too large to save",
        UnauthorizedAccessException => "the save folder cannot be written",
        { HResult: 28 or 122 or unchecked((int)0x80070070) or unchecked((int)0x80070027) } => "the disk is full",
        { HResult: 30 } => "the save folder is read-only",
        _ => "the disk reported an error",
    };

    private void SetProblem(string? problem)
    {
        if (problem == SaveProblem) return;
        SaveProblem = problem;
        SaveProblemChanged?.Invoke(this);
    }

    // ---- reading ------------------------------------------------------------------------------

    private enum ReadOutcome { Missing, Loaded, Damaged, Unreadable }

    private void LoadFromDisk(bool readOnly)
    {
        if (_path == null) return;
        var main = TryLoad(_path, out var values, out var reason);
        if (main == ReadOutcome.Missing && !readOnly && FinishInterruptedSave(out values)) main = ReadOutcome.Loaded;
        if (!readOnly) RemoveLeftoverTemporaryFiles(_path);
        if (main == ReadOutcome.Loaded)
        {
            Take(values!);
            _mainIsOurs = true;
            return;
        }

        string? what = null;
        if (main == ReadOutcome.Unreadable)
        {
            // Not damage: the file may hold newer progress than anything else, so nothing replaces it.
            _refusal ??= "the saved progress could not be read";
            what = $"Saved progress in {_path} could not be read ({reason}); it is left as it is and nothing is saved over it in this run.";
        }
        else if (main == ReadOutcome.Damaged)
        {
            var aside = readOnly ? null : KeepAside(_path);
            DamagedFileKeptAs = aside;
            if (aside == null && !readOnly) _refusal ??= "the damaged save could not be moved aside";
            what = aside != null
                ? $"Saved progress in {_path} is damaged ({reason}); kept it as {aside}."
                : $"Saved progress in {_path} is damaged ({reason}) and could not be moved aside.";
        }

        var backup = TryLoad(BackupPath!, out var backupValues, out var backupReason);
        if (backup == ReadOutcome.Loaded)
        {
            Take(backupValues!);
            LoadedFromBackup = true;
            _log?.Warning(what == null
                ? $"Saved progress in {_path} is missing (a save was interrupted); loaded the previous save from {BackupPath}."
                : $"{what} Loaded the previous save from {BackupPath}.");
            return;
        }
        if (backup == ReadOutcome.Damaged && !readOnly)
        {
            var aside = KeepAside(BackupPath!);
            _log?.Warning($"The backup {BackupPath} is damaged too ({backupReason}){(aside != null ? $"; kept it as {aside}" : "")}.");
        }
        else if (backup == ReadOutcome.Unreadable) _log?.Warning($"The backup {BackupPath} could not be read ({backupReason}).");
        if (what != null) _log?.Warning($"{what} Started from defaults.");
    }

    /// <summary>
    /// A save stopped between moving the old file to the backup and renaming the new one into place
    /// leaves a whole, checked temporary file and no main file: put it in place.
    /// </summary>
    private bool FinishInterruptedSave(out Dictionary<string, int>? values)
    {
        values = null;
        var dir = Path.GetDirectoryName(_path)!;
        try
        {
            foreach (var tmp in TemporaryFilesOf(_path!))
            {
                if (TryLoad(tmp, out values, out _) != ReadOutcome.Loaded) continue;
                _fs.Replace(tmp, _path!);
                _fs.SyncFolder(dir);
                _log?.Warning($"A save to {_path} was interrupted just before its end; finished it from {tmp}.");
                return true;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        values = null;
        return false;
    }

    private void Take(Dictionary<string, int> values)
    {
        foreach (var kv in values) _values[kv.Key] = kv.Value;
        _keysChanged = true;
    }

    private ReadOutcome TryLoad(string path, out Dictionary<string, int>? values, out string? reason)
    {
        values = null;
        reason = null;
        byte[] bytes = Array.Empty<byte>();
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                var kind = _fs.Read(path, _maxFileBytes, out bytes);
                if (kind == StoreFileKind.Missing) return ReadOutcome.Missing;
                if (kind == StoreFileKind.NotRegular) { reason = "it is not a regular file"; return ReadOutcome.Damaged; }
                break;
            }
            catch (FileNotFoundException) { return ReadOutcome.Missing; }
            catch (DirectoryNotFoundException) { return ReadOutcome.Missing; }
            catch (UnauthorizedAccessException e) { reason = e.Message; return ReadOutcome.Unreadable; }
            catch (IOException e)
            {
                // A read error can pass (a busy network drive, a disk waking up): try again before giving up.
                reason = e.Message;
                if (attempt == ReadAttempts) return ReadOutcome.Unreadable;
                Thread.Sleep(20 * attempt);
            }
        }
        if (bytes.Length > _maxFileBytes)
        {
            reason = $"it is larger than {_maxFileBytes / 1024} KB";
            return ReadOutcome.Damaged;
        }
        values = Parse(bytes, out reason);
        return values != null ? ReadOutcome.Loaded : ReadOutcome.Damaged;
    }

    /// <summary>The values of a file's contents, or null (and why) when they are not a save.</summary>
    internal static Dictionary<string, int>? Parse(ReadOnlySpan<byte> bytes, out string? reason)
    {
        reason = null;
        if (bytes.StartsWith(Utf8ByteOrderMark)) bytes = bytes[Utf8ByteOrderMark.Length..]; // an editor's mark
        Dictionary<string, int>? data;
        try
        {
            data = JsonSerializer.Deserialize<Dictionary<string, int>>(bytes, ReadOptions);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException)
        {
            reason = e.Message;
            return null;
        }
        if (data == null) { reason = "the file holds null"; return null; }
        int? check = null;
        var values = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var kv in data)
        {
            if (kv.Key == IntegrityKey) { check = kv.Value; continue; }
            // A damaged name of the check must not pass for a file written before there was one.
            if (IsReservedKey(kv.Key))
            {
                reason = $"unknown key \"{kv.Key}\"";
                return null;
            }
            values[kv.Key] = kv.Value;
        }
        if (check is int stored && stored != Checksum(values))
        {
            reason = "its contents do not match their integrity check";
            return null;
        }
        return values;
    }

    private static bool IsReservedKey(string key) =>
        key.StartsWith('#') || key.Contains("integrity", StringComparison.OrdinalIgnoreCase);

    internal static byte[] Serialize(IReadOnlyDictionary<string, int> values, bool indented = true)
    {
        var sorted = new SortedDictionary<string, int>(StringComparer.Ordinal);
        foreach (var kv in values) sorted[kv.Key] = kv.Value;
        sorted[IntegrityKey] = Checksum(values);
        return JsonSerializer.SerializeToUtf8Bytes(sorted, indented ? WriteOptions : CompactOptions);
    }

    /// <summary>A hash of the keys and values in key order: a changed digit or name shows.</summary>
    internal static int Checksum(IReadOnlyDictionary<string, int> values)
    {
        var keys = new List<string>(values.Keys);
        keys.Sort(StringComparer.Ordinal);
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(IntegritySalt);
        Span<byte> number = stackalloc byte[4];
        foreach (var k in keys)
        {
            hash.AppendData(Encoding.UTF8.GetBytes(k));
            number[0] = 0;
            hash.AppendData(number[..1]);
            BinaryPrimitives.WriteInt32LittleEndian(number, values[k]);
            hash.AppendData(number);
        }
        Span<byte> digest = stackalloc byte[32];
        hash.GetHashAndReset(digest);
        return BinaryPrimitives.ReadInt32LittleEndian(digest);
    }

    /// <summary>Moves an unreadable file to a name of its own, never over an earlier one.</summary>
    private string? KeepAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        for (int n = 0; n < 100; n++)
        {
            var aside = n == 0 ? $"{path}.damaged-{stamp}" : $"{path}.damaged-{stamp}-{n}";
            if (_fs.Exists(aside)) continue;
            try
            {
                _fs.MoveAside(path, aside);
                return aside;
            }
            catch (IOException) when (_fs.Exists(aside)) { /* taken meanwhile: next name */ }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        }
        return null;
    }

    // One temporary name per process, so two running copies never write into each other's file.
    private static string TemporaryPath(string path) => $"{path}.{Environment.ProcessId}.tmp";

    /// <summary>A temporary file left by an interrupted save is never the save to keep: drop it.</summary>
    private void RemoveLeftoverTemporaryFiles(string path)
    {
        if (string.IsNullOrEmpty(Path.GetDirectoryName(path))) return;
        try
        {
            foreach (var f in TemporaryFilesOf(path).ToList()) TryDelete(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>
    /// The temporary files of saves to <paramref name="path"/> ("NAME.PID.tmp"), any process's. The
    /// folder is listed whole and the names are matched here: a system's directory query reads a
    /// wildcard its own way (under Wine, "NAME.*.tmp" finds nothing), and a missed file is a lost save.
    /// </summary>
    private IEnumerable<string> TemporaryFilesOf(string path)
    {
        var prefix = Path.GetFileName(path) + ".";
        const string suffix = ".tmp";
        foreach (var f in _fs.List(Path.GetDirectoryName(path)!, "*"))
        {
            var name = Path.GetFileName(f);
            if (name.Length > prefix.Length + suffix.Length
                && name.StartsWith(prefix, StringComparison.Ordinal)
                && name.EndsWith(suffix, StringComparison.Ordinal))
                yield return f;
        }
    }

    private void TryDelete(string file)
    {
        try { if (_fs.Exists(file)) _fs.Delete(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
