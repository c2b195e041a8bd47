using System.Diagnostics;
using System.Runtime.InteropServices;
using Brinewake.Engine;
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
    private static readonly double[] CpuTotals = new double[Totals.Length];
    private static readonly double[] MainTotals = new double[Totals.Length];
    private static long _last, _lastCpu, _lastMain;

    public static bool Enabled { get; set; }

    /// <summary>Frames timed since the last <see cref="Reset"/>.</summary>
    public static int Frames { get; internal set; }

    /// <summary>Mean milliseconds per frame spent in <paramref name="phase"/>.</summary>
    public static double MeanMs(RenderPhase phase) => Totals[(int)phase] / Math.Max(1, Frames);

    /// <summary>
    /// Mean CPU milliseconds per frame the whole process (the main thread and the software
    /// rasteriser's threads) spent in <paramref name="phase"/>: the phase's work, which on a busy
    /// machine swings far less than its wall time, where the threads also wait for a core.
    /// </summary>
    public static double MeanCpuMs(RenderPhase phase) => CpuTotals[(int)phase] / Math.Max(1, Frames);

    /// <summary>Mean CPU milliseconds per frame of the main thread alone in <paramref name="phase"/> (what the game's own code and the driver's submission cost there).</summary>
    public static double MeanMainCpuMs(RenderPhase phase) => MainTotals[(int)phase] / Math.Max(1, Frames);

    internal static void Start()
    {
        if (!Enabled) return;
        _last = Stopwatch.GetTimestamp();
        _lastCpu = CpuClock.ProcessNs();
        _lastMain = CpuClock.ThreadNs();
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
        long cpu = CpuClock.ProcessNs(), main = CpuClock.ThreadNs();
        CpuTotals[(int)phase] += (cpu - _lastCpu) / 1e6;
        MainTotals[(int)phase] += (main - _lastMain) / 1e6;
        _lastCpu = cpu;
        _lastMain = main;
    }

    public static void Reset()
    {
        Array.Clear(Totals);
        Array.Clear(CpuTotals);
        Array.Clear(MainTotals);
        Frames = 0;
    }

    [LibraryImport("libGL.so.1")] private static partial void glFinish();
    internal static void Finish() => glFinish();
}
