using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Brinewake.Desktop.Rendering;

/// <summary>The parts of a frame the render profile times, in the order a frame runs them.</summary>
public enum RenderPhase { Step, Reflection, Scene, Filters, Ui, Present }

/// <summary>
/// Optional per-phase frame timing for the benchmark: each mark waits for the GL driver to finish
/// (which slows the frame a little), so it is off unless a benchmark turns it on.
/// </summary>
public static partial class RenderProfile
{
    private static readonly double[] Totals = new double[Enum.GetValues<RenderPhase>().Length];
    private static long _last;

    public static bool Enabled { get; set; }

    /// <summary>Frames timed since the last <see cref="Reset"/>.</summary>
    public static int Frames { get; internal set; }

    /// <summary>Mean milliseconds per frame spent in <paramref name="phase"/>.</summary>
    public static double MeanMs(RenderPhase phase) => Totals[(int)phase] / Math.Max(1, Frames);

    internal static void Start()
    {
        if (!Enabled) return;
        _last = Stopwatch.GetTimestamp();
    }

    /// <summary>The time since the previous mark goes to <paramref name="phase"/>, which has just ended.</summary>
    internal static void Mark(RenderPhase phase)
    {
        if (!Enabled) return;
        Rlgl.DrawRenderBatchActive();
        glFinish();
        long now = Stopwatch.GetTimestamp();
        Totals[(int)phase] += (now - _last) * 1000.0 / Stopwatch.Frequency;
        _last = now;
    }

    public static void Reset()
    {
        Array.Clear(Totals);
        Frames = 0;
    }

    [LibraryImport("libGL.so.1")] private static partial void glFinish();
    internal static void Finish() => glFinish();
}
