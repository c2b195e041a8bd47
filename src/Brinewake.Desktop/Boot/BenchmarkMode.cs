using System.Diagnostics;
using Brinewake.Engine;

namespace Brinewake.Desktop;

/// <summary>Frame time statistics of a run, for the benchmark.</summary>
public sealed class RunStats
{
    public int Frames;
    public double MeanFrameMs;
    public double MedianFrameMs;
    public double MeanStepMs;
    public int Triangles;
    public int DrawCalls;
    public int ReflectedDraws;
    /// <summary>Last frame: creature groups in view, of them drawn in low detail, and renderers tested one by one.</summary>
    public int GroupsInView, GroupsLowDetail, GroupsAsSpecks, RenderersTested;
    /// <summary>Mean time a frame spent finding what is visible (the main camera's gathering), in ms.</summary>
    public double GatherMs;
    /// <summary>Median of each host frame's time less its game step's: the host's own cost, which a bare replay is compared with.</summary>
    public double MedianWithoutStepMs;
    /// <summary>Median age of the input a host frame's step read when the frame was shown (from its poll to the swap's end).</summary>
    public double MedianInputAgeMs;
    /// <summary>
    /// Replay bench: the median over block pairs of a host block's median over the bare block's that
    /// replays it (with and without the step), the lowest and highest pair, and the pairs counted.
    /// </summary>
    public double PairRatio, PairRatioWithoutStep, PairRatioLow, PairRatioHigh;
    public int Pairs;
    /// <summary>The share of the window the 3D view was drawn at in the last frame.</summary>
    public float LastScale = 1f;
    /// <summary>Managed bytes allocated per measured frame by the whole loop (engine, game and host).</summary>
    public double BytesPerFrame;
    /// <summary>Each measured frame's time, and the game step's share of it, in the order they were drawn.</summary>
    public double[] FrameTimes = Array.Empty<double>();
    public double[] StepTimes = Array.Empty<double>();
}

/// <summary>
/// A measured run: warm-up frames, then measured frames, one game step each, drawn as fast as the
/// machine can; the figures land in <see cref="Stats"/>. A screenshot of the last frame is taken
/// when asked.
/// </summary>
public sealed class BenchmarkMode : HostMode
{
    private readonly int _measured;
    private readonly string? _screenshot;
    private readonly WarmUp _warmUp;
    private readonly List<double> _frameMs;
    private readonly List<double> _stepTimes;
    private double _stepMs;
    private double _frameStepMs;

    public BenchmarkMode(int measuredFrames, int warmupFrames, string? screenshotPath = null)
    {
        _measured = Math.Max(1, measuredFrames);
        _warmUp = new WarmUp(warmupFrames);
        _screenshot = screenshotPath;
        _frameMs = new List<double>(_measured);
        _stepTimes = new List<double>(_measured);
    }

    public RunStats Stats { get; } = new();

    public override bool Uncapped => true;

    private int Total => _warmUp.Frames + _measured;

    internal override void Step(FixedStepper stepper, double elapsedSeconds, int frame)
    {
        _warmUp.BeforeFrame(frame);
        long s0 = Stopwatch.GetTimestamp();
        stepper.StepOnce();
        double ms = Stopwatch.GetElapsedTime(s0).TotalMilliseconds;
        // Counted with the frame whose time it falls in: stepped ahead, that is the frame before.
        _frameStepMs += ms;
        if (_warmUp.Over(frame)) _stepMs += ms;
    }

    internal override bool IsLast(int frame) => frame == Total - 1;

    internal override void BeforePresent(int frame, Log log)
    {
        if (frame == Total - 1) ExitCode = SmokeMode.Screenshot(_screenshot, log);
    }

    internal override bool AfterFrame(int frame, double frameMs)
    {
        if (_warmUp.Over(frame))
        {
            _frameMs.Add(frameMs);
            _stepTimes.Add(_frameStepMs);
        }
        _frameStepMs = 0;
        return frame + 1 < Total;
    }

    internal override void Finish(Runtime rt, HostView view, int frames)
    {
        long allocated = GC.GetAllocatedBytesForCurrentThread() - _warmUp.AllocatedAtEnd;
        int n = _frameMs.Count;
        Stats.Frames = n;
        Stats.BytesPerFrame = n > 0 ? allocated / (double)n : 0;
        Stats.MeanStepMs = n > 0 ? _stepMs / n : 0;
        Stats.FrameTimes = _frameMs.ToArray();
        Stats.StepTimes = _stepTimes.ToArray();
        if (n > 0)
        {
            double sum = 0;
            for (int i = 0; i < n; i++) sum += _frameMs[i];
            Stats.MeanFrameMs = sum / n;
            _frameMs.Sort();
            Stats.MedianFrameMs = _frameMs[n / 2];
        }
        Stats.Triangles = view.Scene.TrianglesDrawn;
        Stats.DrawCalls = view.Scene.DrawCalls;
        Stats.ReflectedDraws = view.Scene.ReflectedDraws;
        view.Scene.CopyCullFigures(Stats);
    }
}
