using System.Diagnostics;

namespace Brinewake.Desktop;

/// <summary>
/// With BRINEWAKE_START_TRACE=1, where the launch's time goes: each mark prints the time since the
/// process started and since the mark before to standard error (marks of drawing wait for the GL
/// driver first, so their share is their own). Off, a mark costs one test. Each thread counts its
/// share from its own mark before, and a mark made off the main thread says so.
/// </summary>
internal static class StartTrace
{
    private static readonly bool On = Environment.GetEnvironmentVariable("BRINEWAKE_START_TRACE") == "1";
    [ThreadStatic] private static double t_last;
    // A thread's first mark counts from the main thread's mark before it (the one that started it).
    private static double _lastOnMain;
    private static readonly int MainThread = Environment.CurrentManagedThreadId;

    public static void Mark(string what, bool gl = false)
    {
        if (!On) return;
        if (gl)
        {
            Raylib_cs.Rlgl.DrawRenderBatchActive();
            Rendering.RenderProfile.Finish();
        }
        double t = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        bool main = Environment.CurrentManagedThreadId == MainThread;
        double since = main || t_last > 0 ? t_last : Volatile.Read(ref _lastOnMain);
        Console.Error.WriteLine($"START {t,7:F0} ms (+{t - since,5:F0}) {what}{(main ? "" : $" (on \"{Thread.CurrentThread.Name}\")")}");
        t_last = t;
        if (main) Volatile.Write(ref _lastOnMain, t);
    }
}
