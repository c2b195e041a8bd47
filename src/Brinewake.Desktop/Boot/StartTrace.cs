using System.Diagnostics;

namespace Brinewake.Desktop;

/// <summary>
/// With BRINEWAKE_START_TRACE=1, where the launch's time goes: each mark says the time since the
/// process started and since the mark before on its thread (marks of drawing wait for the GL driver
/// first, so their share is their own), on standard error. Off, a mark costs one test. A thread's
/// first mark counts from the main thread's mark before it, and a mark made off the main thread
/// says so. The launch's marks are kept until <see cref="Flush"/> (the third frame) or the end of
/// the process and printed then: the console and the process's start time are read off the
/// launch's path, so the trace does not add their first use to what it measures.
/// </summary>
internal static class StartTrace
{
    private static readonly bool On = Environment.GetEnvironmentVariable("BRINEWAKE_START_TRACE") == "1";
    private static readonly int MainThread = Environment.CurrentManagedThreadId;
    private static readonly List<(long At, double Since, string What)> Kept = new();
    [ThreadStatic] private static long t_last;
    private static long _lastOnMain;
    private static bool _flushed, _hooked;

    public static void Mark(string what, bool gl = false)
    {
        if (!On) return;
        if (gl)
        {
            Raylib_cs.Rlgl.DrawRenderBatchActive();
            Rendering.RenderProfile.Finish();
        }
        long now = Stopwatch.GetTimestamp();
        bool main = Environment.CurrentManagedThreadId == MainThread;
        long before = main || t_last != 0 ? t_last : Volatile.Read(ref _lastOnMain);
        double since = before == 0 ? double.NaN : Stopwatch.GetElapsedTime(before, now).TotalMilliseconds;
        t_last = now;
        if (main) Volatile.Write(ref _lastOnMain, now);
        string line = main ? what : $"{what} (on \"{Thread.CurrentThread.Name}\")";
        lock (Kept)
        {
            if (!_flushed)
            {
                Kept.Add((now, since, line));
                if (!_hooked)
                {
                    _hooked = true;
                    AppDomain.CurrentDomain.ProcessExit += (_, _) => Flush();
                }
                return;
            }
        }
        Print(now, since, line, ProcessStartTimestamp());
    }

    /// <summary>Prints the kept marks; marks from now on are printed as they come.</summary>
    public static void Flush()
    {
        if (!On) return;
        lock (Kept)
        {
            if (_flushed) return;
            _flushed = true;
            long start = ProcessStartTimestamp();
            foreach (var (at, since, what) in Kept) Print(at, since, what, start);
            Kept.Clear();
        }
    }

    // The process's start on the stopwatch's clock.
    private static long ProcessStartTimestamp()
    {
        long now = Stopwatch.GetTimestamp();
        double sinceStart = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        return now - (long)(sinceStart * Stopwatch.Frequency / 1000.0);
    }

    private static void Print(long at, double since, string what, long start)
    {
        double t = (at - start) * 1000.0 / Stopwatch.Frequency;
        if (double.IsNaN(since)) since = t;
        try { Console.Error.WriteLine($"START {t,7:F0} ms (+{since,5:F0}) {what}"); }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { }
    }
}
