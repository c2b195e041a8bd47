namespace Brinewake.Engine;

/// <summary>
/// How much a line matters. <see cref="Debug"/> is for the game's developers (counts, what a scene
/// found): it reaches the tests' memory and the crash report's recent lines, not the player's log
/// file or console. It sorts below <see cref="Info"/>.
/// </summary>
public enum LogLevel { Debug = -1, Info = 0, Warning = 1, Error = 2 }

public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>The engine log: info, warnings and errors, written to every sink attached.</summary>
public sealed class Log
{
    private readonly List<ILogSink> _sinks = new();
    private readonly Dictionary<string, int> _repeats = new(StringComparer.Ordinal);

    public Log(params ILogSink[] sinks) => _sinks.AddRange(sinks);

    public void AddSink(ILogSink sink) { lock (_sinks) _sinks.Add(sink); }

    public void Debug(string message) => Write(LogLevel.Debug, message);
    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>
    /// A warning that may come every frame: written the first time its cause is seen, then only
    /// counted, with a line at the 10th, 100th, 1000th... time and the final count from
    /// <see cref="WriteRepeatCounts"/>. The cause is a fixed text naming the place and the reason.
    /// </summary>
    public void WarningOnce(string cause, string message) => Once(LogLevel.Warning, cause, message);

    /// <summary>A developer's line that may come often, written as <see cref="WarningOnce"/> writes warnings.</summary>
    public void DebugOnce(string cause, string message) => Once(LogLevel.Debug, cause, message);

    /// <summary>An information line that may come often, written as <see cref="WarningOnce"/> writes warnings.</summary>
    public void InfoOnce(string cause, string message) => Once(LogLevel.Info, cause, message);

    public void Once(LogLevel level, string cause, string message)
    {
        int n = Repeat(cause);
        if (n == 1) Write(level, message);
        else if (IsPowerOfTen(n)) Write(level, $"{message} (seen {n} times)");
    }

    /// <summary>Counts one more occurrence of a cause and returns the count (1 the first time), for callers that build their text only when it is written.</summary>
    public int Repeat(string cause)
    {
        lock (_repeats)
        {
            _repeats.TryGetValue(cause, out int n);
            _repeats[cause] = ++n;
            return n;
        }
    }

    /// <summary>How often a cause passed to <see cref="Once"/> or <see cref="Repeat"/> was seen.</summary>
    public int RepeatCount(string cause)
    {
        lock (_repeats) return _repeats.TryGetValue(cause, out int n) ? n : 0;
    }

    /// <summary>One line per repeated cause with how often it came; the host calls it when the program ends.</summary>
    public void WriteRepeatCounts()
    {
        List<(string, int)> seen = new();
        lock (_repeats)
            foreach (var (cause, n) in _repeats)
                if (n > 1) seen.Add((cause, n));
        foreach (var (cause, n) in seen) Debug($"{cause}: {n} times in this run.");
    }

    private static bool IsPowerOfTen(int n)
    {
        while (n >= 10 && n % 10 == 0) n /= 10;
        return n == 1;
    }

    public void Write(LogLevel level, string message)
    {
        lock (_sinks)
            foreach (var s in _sinks)
            {
                try { s.Write(level, message); }
                catch (Exception) { /* a full disk or a closed console must not take the game down */ }
            }
    }
}

/// <summary>Keeps every entry in memory; tests read it.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<(LogLevel Level, string Message)> _entries = new();

    public IReadOnlyList<(LogLevel Level, string Message)> Entries
    {
        get { lock (_entries) return _entries.ToArray(); }
    }

    public void Write(LogLevel level, string message)
    {
        lock (_entries) _entries.Add((level, message));
    }

    public bool Contains(LogLevel level, string text)
    {
        lock (_entries)
            foreach (var e in _entries)
                if (e.Level == level && e.Message.Contains(text, StringComparison.Ordinal)) return true;
        return false;
    }

    public int Count(LogLevel level)
    {
        int n = 0;
        lock (_entries)
            foreach (var e in _entries)
                if (e.Level == level) n++;
        return n;
    }

    public void Clear() { lock (_entries) _entries.Clear(); }
}

public sealed class ConsoleLogSink : ILogSink
{
    private bool _outGone, _errorGone;

    public void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Debug) return;
        bool info = level == LogLevel.Info;
        if (info ? _outGone : _errorGone) return;
        try
        {
            (info ? Console.Out : Console.Error).WriteLine(info ? message : $"{level}: {message}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            // Started with the stream closed or its reader gone: the log file still gets the line.
            if (info) _outGone = true; else _errorGone = true;
        }
    }
}

/// <summary>Appends to a log file, flushing every line so a crash loses nothing that was logged.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;
    private bool _closed;

    /// <summary>A log that has grown past this at start-up is moved to "NAME.1" (replacing the one before) and begun afresh.</summary>
    public const long DefaultMaxBytes = 1 << 20;

    public FileLogSink(string path, long maxBytes = DefaultMaxBytes)
    {
        Path = path;
        var dir = System.IO.Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        try
        {
            // Years of play must not fill the disk: keep this run's log and the previous one.
            var existing = new FileInfo(path);
            if (existing.Exists && existing.Length > maxBytes) File.Move(path, path + ".1", overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* keep appending */ }
        // Only a plain file of the folder's own: a link planted in its place would have the game
        // append to another file, and a named pipe would hang the start.
        _writer = new StreamWriter(AppendOnlyFile.Open(path)) { AutoFlush = true };
    }

    /// <summary>A log over a stream of the caller's (tests: a disk that fills up).</summary>
    internal FileLogSink(Stream stream, string path)
    {
        Path = path;
        _writer = new StreamWriter(stream) { AutoFlush = true };
    }

    public string Path { get; }

    public void Write(LogLevel level, string message)
    {
        lock (_writer)
        {
            if (_closed || level == LogLevel.Debug) return; // lines logged while the program shuts down are not worth a crash
            _writer.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} [{level}] {message}");
        }
    }

    public void Dispose()
    {
        lock (_writer)
        {
            if (_closed) return;
            _closed = true;
            // The closing flush fails on a full disk; what it held is lost either way, the exit is not.
            try { _writer.Dispose(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }
}
