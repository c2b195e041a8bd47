using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Brinewake.Engine;

namespace Brinewake.Desktop;

/// <summary>
/// What a fault nobody caught leaves behind: "crash-TIME.txt" in the data folder with the build, the
/// system, the GL driver, the log's last lines and the stack, so a player can send one file. Nothing
/// is saved on the way out: a half-finished frame is no state to keep, and the saves already on the
/// disk are whole (every save replaces its file in one rename).
/// </summary>
internal static class CrashReport
{
    /// <summary>The GL driver, once the window is open (a fault before that has none to name).</summary>
    public static string? GlRenderer { get; set; }

    /// <summary>The text of a report.</summary>
    public static string Compose(Exception fault, IReadOnlyList<string> recentLines, DateTime when)
    {
        var b = new StringBuilder();
        b.AppendLine("Brinewake stopped because of a fault. Sending this file with a description of what you were doing helps to mend it.");
        b.AppendLine();
        b.AppendLine(CultureInfo.InvariantCulture, $"When:     {when:yyyy-MM-dd HH:mm:ss zzz}");
        b.AppendLine(CultureInfo.InvariantCulture, $"Version:  Brinewake {BuildInfo.Describe}");
        b.AppendLine(CultureInfo.InvariantCulture, $"System:   {RuntimeInformation.OSDescription} ({RuntimeInformation.OSArchitecture}), {RuntimeInformation.FrameworkDescription}, {Environment.ProcessorCount} cores");
        b.AppendLine(CultureInfo.InvariantCulture, $"Graphics: {GlRenderer ?? "not known (the window was not open yet)"}");
        b.AppendLine();
        b.AppendLine(CultureInfo.InvariantCulture, $"The last {recentLines.Count} lines of the log:");
        foreach (var line in recentLines) b.Append("  ").AppendLine(line);
        b.AppendLine();
        b.AppendLine("The fault:");
        b.AppendLine(fault.ToString());
        return b.ToString();
    }

    /// <summary>
    /// Writes a report into <paramref name="folder"/>, or into the system's temporary folder when that
    /// one cannot be written. Returns the file's path, or null when neither could be written.
    /// </summary>
    public static string? TryWrite(string folder, Exception fault, IReadOnlyList<string> recentLines, DateTime when)
    {
        var text = Compose(fault, recentLines, when);
        foreach (var dir in new[] { folder, Path.GetTempPath() })
        {
            try
            {
                Directory.CreateDirectory(dir);
                var stamp = when.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
                for (int n = 1; n < 100; n++)
                {
                    var path = Path.Combine(dir, n == 1 ? $"crash-{stamp}.txt" : $"crash-{stamp}-{n}.txt");
                    try
                    {
                        // CreateNew: two faults in one second, or an old report, are never written over.
                        using var f = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
                        f.Write(Encoding.UTF8.GetBytes(text));
                        f.Flush(flushToDisk: true);
                        return path;
                    }
                    catch (IOException) when (File.Exists(path)) { }
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { }
        }
        return null;
    }

    /// <summary>What the player is told, on the terminal and on the crash screen.</summary>
    public static string Message(string? reportPath) => reportPath != null
        ? $"Brinewake stopped because of a fault. A report was written to {reportPath}; your saved progress is safe."
        : "Brinewake stopped because of a fault, and no report could be written; your saved progress is safe.";

    /// <summary>
    /// Runs the game; a fault that escapes it is reported (file, log, the player) and ends the run
    /// with <see cref="DesktopHost.ExitFailure"/>.
    /// </summary>
    public static int Guard(Func<int> run, string folder, RecentLogSink recent, ILogSink? fileLog, Action<string>? tellPlayer = null)
    {
        try
        {
            return run();
        }
        catch (Exception e)
        {
            var path = TryWrite(folder, e, recent.Lines(), DateTime.Now);
            var message = Message(path);
            try { Console.Error.WriteLine(message); }
            catch (Exception ce) when (ce is IOException or ObjectDisposedException) { }
            fileLog?.Write(LogLevel.Error, $"{message}\n{e}");
            tellPlayer?.Invoke(message);
            return DesktopHost.ExitFailure;
        }
    }
}
