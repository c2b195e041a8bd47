using System.Diagnostics;

namespace Brinewake.Desktop;

/// <summary>
/// With BRINEWAKE_START_TRACE=1, where the launch's time goes: each mark prints the time since the
/// process started and since the mark before to standard error (marks of drawing wait for the GL
/// driver first, so their share is their own). Off, a mark costs one test.
/// </summary>
internal static class StartTrace
{
    private static readonly bool On = Environment.GetEnvironmentVariable("BRINEWAKE_START_TRACE") == "1";
    private static double _last;

    public static void Mark(string what, bool gl = false)
    {
        if (!On) return;
        if (gl)
        {
            Raylib_cs.Rlgl.DrawRenderBatchActive();
            Rendering.RenderProfile.Finish();
        }
        double t = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        Console.Error.WriteLine($"START {t,7:F0} ms (+{t - _last,5:F0}) {what}");
        _last = t;
    }
}
