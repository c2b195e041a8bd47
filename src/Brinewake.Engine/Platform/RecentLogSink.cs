namespace Brinewake.Engine;

/// <summary>
/// The last lines the log wrote, kept in memory so a crash report can say what led up to the fault
/// (the log file may be the other copy's, or not writable).
/// </summary>
public sealed class RecentLogSink : ILogSink
{
    private readonly string[] _lines;
    private int _next, _count;

    public RecentLogSink(int capacity = 40)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        _lines = new string[capacity];
    }

    public void Write(LogLevel level, string message)
    {
        var line = $"{DateTime.Now:HH:mm:ss.fff} [{level}] {message}";
        lock (_lines)
        {
            _lines[_next] = line;
            _next = (_next + 1) % _lines.Length;
            if (_count < _lines.Length) _count++;
        }
    }

    /// <summary>The kept lines, oldest first.</summary>
    public string[] Lines()
    {
        lock (_lines)
        {
            var result = new string[_count];
            int first = (_next - _count + _lines.Length) % _lines.Length;
            for (int i = 0; i < _count; i++) result[i] = _lines[(first + i) % _lines.Length];
            return result;
        }
    }
}
