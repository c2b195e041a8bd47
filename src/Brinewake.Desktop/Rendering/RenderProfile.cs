using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Brinewake.Desktop.Rendering;

/// <summary>
/// Optional per-phase frame timing for the benchmark: each mark waits for the GL driver to finish
/// (which slows the frame a little), so it is off unless a benchmark turns it on.
/// </summary>
internal static partial class RenderProfile
{
    public static bool Enabled;
    public static readonly string[] Phases = { "step", "reflection", "scene", "filters", "ui", "present" };
    public static readonly double[] TotalMs = new double[Phases.Length];
    public static int Frames;
    private static long _last;

    public static void Start()
    {
        if (!Enabled) return;
        _last = Stopwatch.GetTimestamp();
    }

    public static void Mark(int phase)
    {
        if (!Enabled) return;
        Rlgl.DrawRenderBatchActive();
        glFinish();
        long now = Stopwatch.GetTimestamp();
        TotalMs[phase] += (now - _last) * 1000.0 / Stopwatch.Frequency;
        _last = now;
    }

    public static void Reset()
    {
        Array.Clear(TotalMs);
        Frames = 0;
    }

    [LibraryImport("libGL.so.1")] private static partial void glFinish();
}
