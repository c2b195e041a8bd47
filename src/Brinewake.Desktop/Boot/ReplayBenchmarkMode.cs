using System.Diagnostics;
using Brinewake.Desktop.Rendering;
using Brinewake.Engine;
using Raylib_cs;

namespace Brinewake.Desktop;

/// <summary>
/// The host against a bare raylib loop drawing the same frames, in one window: after the warm-up,
/// blocks of host frames (input, engine step, culling, sorting, the host's drawing) alternate with
/// blocks of bare frames that replay the 3D calls recorded on the last host frame before them
/// straight to raylib, with no engine step and none of the host's drawing code, then draw the same
/// UI. Alternating blocks in one process puts both under the same load and the same GPU state; each
/// host block is also compared with the bare block right after it, which replays that block's last
/// frame, so a load that changes over the run moves both sides of each pair alike.
/// </summary>
public sealed class ReplayBenchmarkMode : HostMode
{
    public const int DefaultBlockFrames = 60;

    private readonly int _blocks;
    private readonly List<double>[] _hostBlocks, _hostWithoutStepBlocks, _bareBlocks;
    private readonly WarmUp _warmUp;
    private readonly FrameCapture _capture = new();
    private readonly List<double> _host = new(), _bare = new();
    private double _stepMs, _periodStepMs;
    private int _stepFrames;
    private readonly List<double> _hostWithoutStep = new(), _inputAge = new();

    private readonly string? _screenshot;

    /// <param name="measuredFrames">Frames timed, each replayed by the host and by the bare loop.</param>
    /// <param name="warmupFrames">Frames drawn first and not timed.</param>
    /// <param name="screenshotPath">Where to save the last frame, a bare one, to see that the replay draws the host's picture.</param>
    /// <param name="blockFrames">Frames in each block of one kind (at least 4).</param>
    public ReplayBenchmarkMode(int measuredFrames, int warmupFrames, string? screenshotPath = null, int blockFrames = DefaultBlockFrames)
    {
        _screenshot = screenshotPath;
        BlockFrames = Math.Max(4, blockFrames);
        _blocks = Math.Max(1, (measuredFrames + BlockFrames - 1) / BlockFrames);
        _warmUp = new WarmUp(warmupFrames);
        _hostBlocks = MakeBlocks(_blocks, BlockFrames);
        _hostWithoutStepBlocks = MakeBlocks(_blocks, BlockFrames);
        _bareBlocks = MakeBlocks(_blocks, BlockFrames);
    }

    private static List<double>[] MakeBlocks(int blocks, int frames)
    {
        var b = new List<double>[blocks];
        for (int i = 0; i < blocks; i++) b[i] = new List<double>(frames);
        return b;
    }

    /// <summary>Frames in each block of host frames or of bare frames.</summary>
    public int BlockFrames { get; }
    public RunStats Host { get; } = new();
    public RunStats Bare { get; } = new();
    /// <summary>Draw calls a replayed frame makes (its mesh draws, projector draws included).</summary>
    public int ReplayedDraws { get; private set; }

    public override bool Uncapped => true;

    /// <summary>Run every frame in the loop's plain order (poll, step, draw, show), to see what stepping ahead hides.</summary>
    public bool PlainOrder { get; init; }

    public override bool StepsAhead => !PlainOrder;

    private int Total => _warmUp.Frames + 2 * _blocks * BlockFrames;

    private bool IsBare(int frame) => frame >= _warmUp.Frames && (frame - _warmUp.Frames) / BlockFrames % 2 == 1;

    private bool RecordsFor(int frame) => frame >= _warmUp.Frames - 1 && !IsBare(frame) && IsBare(frame + 1);

    internal override void Step(FixedStepper stepper, double elapsedSeconds, int frame)
    {
        _warmUp.BeforeFrame(frame);
        if (IsBare(frame)) return;
        long s0 = Stopwatch.GetTimestamp();
        stepper.StepOnce();
        double ms = Stopwatch.GetElapsedTime(s0).TotalMilliseconds;
        // Counted with the frame whose time it falls in: stepped ahead, the frame drawn before it.
        _periodStepMs += ms;
        if (_warmUp.Over(frame))
        {
            _stepMs += ms;
            _stepFrames++;
        }
    }

    private HostView? _view;

    internal override bool DrawInstead(HostView view, Runtime rt, int frame)
    {
        _view = view;
        if (RecordsFor(frame))
        {
            _capture.Clear();
            FrameCapture.Recording = _capture;
        }
        if (!IsBare(frame)) return false;
        Raylib.BeginDrawing();
        _capture.Replay();
        view.DrawUi(rt);
        return true;
    }

    internal override void BeforePresent(int frame, Log log)
    {
        if (RecordsFor(frame))
        {
            FrameCapture.Recording = null;
            ReplayedDraws = _capture.Draws;
        }
        if (frame == _warmUp.Frames - 1) _view?.Scene.ResetCullTiming();
        if (frame == Total - 1 && _screenshot != null) ExitCode = SmokeMode.Screenshot(_screenshot, log);
    }

    internal override bool IsLast(int frame) => frame == Total - 1;

    internal override void Shown(int frame, double inputAgeMs)
    {
        if (_warmUp.Over(frame) && !IsBare(frame) && !RecordsFor(frame)) _inputAge.Add(inputAgeMs);
    }

    internal override bool AfterFrame(int frame, double frameMs)
    {
        double stepMs = _periodStepMs;
        _periodStepMs = 0;
        // The recording frame does more than a host frame; it is left out of both. So is a bare frame
        // that carried the next block's first host step (stepped ahead, it runs while the bare frame
        // is rasterised): the bare replay steps nothing.
        if (_warmUp.Over(frame) && !RecordsFor(frame))
        {
            int pair = (frame - _warmUp.Frames) / BlockFrames / 2;
            if (IsBare(frame))
            {
                if (stepMs == 0)
                {
                    _bare.Add(frameMs);
                    _bareBlocks[pair].Add(frameMs);
                }
            }
            else
            {
                _host.Add(frameMs);
                // The host's own cost is its frame less the step that ran in it.
                _hostWithoutStep.Add(frameMs - stepMs);
                _hostBlocks[pair].Add(frameMs);
                _hostWithoutStepBlocks[pair].Add(frameMs - stepMs);
            }
        }
        return frame + 1 < Total;
    }

    internal override void Finish(Runtime rt, HostView view, int frames)
    {
        FrameCapture.Recording = null;
        Fill(Host, _host);
        Fill(Bare, _bare);
        Host.MeanStepMs = _stepFrames > 0 ? _stepMs / _stepFrames : 0;
        _hostWithoutStep.Sort();
        Host.MedianWithoutStepMs = _hostWithoutStep.Count > 0 ? _hostWithoutStep[_hostWithoutStep.Count / 2] : 0;
        Host.MedianInputAgeMs = _inputAge.Count > 0 ? Median(_inputAge) : 0;
        Host.Triangles = view.Scene.TrianglesDrawn;
        Host.DrawCalls = view.Scene.DrawCalls;
        Host.ReflectedDraws = view.Scene.ReflectedDraws;
        view.Scene.CopyCullFigures(Host);
        Bare.DrawCalls = ReplayedDraws;
        (Host.PairRatio, Host.PairRatioLow, Host.PairRatioHigh, Host.Pairs) = PairRatios(_hostBlocks, _bareBlocks);
        (Host.PairRatioWithoutStep, _, _, _) = PairRatios(_hostWithoutStepBlocks, _bareBlocks);
    }

    /// <summary>Each pair's host median over its bare median: the median ratio, the lowest, the highest and the pairs counted.</summary>
    internal static (double Median, double Low, double High, int Pairs) PairRatios(IReadOnlyList<List<double>> host, IReadOnlyList<List<double>> bare)
    {
        var ratios = new List<double>();
        for (int i = 0; i < Math.Min(host.Count, bare.Count); i++)
        {
            if (host[i].Count == 0 || bare[i].Count == 0) continue;
            ratios.Add(Median(host[i]) / Median(bare[i]));
        }
        if (ratios.Count == 0) return (0, 0, 0, 0);
        ratios.Sort();
        return (Median(ratios), ratios[0], ratios[^1], ratios.Count);
    }

    private static double Median(List<double> values)
    {
        var sorted = new List<double>(values);
        sorted.Sort();
        int n = sorted.Count;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }

    private static void Fill(RunStats s, List<double> ms)
    {
        int n = ms.Count;
        s.Frames = n;
        s.FrameTimes = ms.ToArray();
        if (n == 0) return;
        double sum = 0;
        for (int i = 0; i < n; i++) sum += ms[i];
        s.MeanFrameMs = sum / n;
        ms.Sort();
        s.MedianFrameMs = ms[n / 2];
    }
}
