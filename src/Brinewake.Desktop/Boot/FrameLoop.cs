namespace Brinewake.Desktop;

/// <summary>What the frame loop drives: the window, the game's step, the drawing and the present.</summary>
internal interface ILoopHost
{
    /// <summary>Seconds on the loop's clock.</summary>
    double Now { get; }

    /// <summary>The frame rate the game asks for; 0 for as fast as the machine can.</summary>
    int FrameCap { get; }

    /// <summary>
    /// Lets the window follow the game's requests (fullscreen, size), polls the devices and, unless the
    /// window is closing, reads them and steps the game for <paramref name="frame"/>; false ends the
    /// run (the window closes, a signal came, the game quit).
    /// </summary>
    bool PollAndStep(int frame);

    /// <summary>Draws <paramref name="frame"/> into the back buffer.</summary>
    void Draw(int frame);

    /// <summary>Hands the drawn frame to the driver, which starts on it without being waited for.</summary>
    void Submit();

    /// <summary>The frame is drawn and submitted, not yet shown (a screenshot reads it here).</summary>
    void BeforePresent(int frame);

    /// <summary>Whether nothing is stepped after <paramref name="frame"/> unless the run goes on after all.</summary>
    bool IsLast(int frame);

    /// <summary>Shows the frame: waits for the driver to finish it and swaps the buffers.</summary>
    void Present(int frame);

    /// <summary>Waits <paramref name="seconds"/> (the frame-rate cap).</summary>
    void Wait(double seconds);

    /// <summary>
    /// After the frame is shown, with the time from the last shown frame's end to this one's and the
    /// age of the input its step read when it was shown (from the start of that step's poll); false ends the run.
    /// </summary>
    bool AfterFrame(int frame, double frameMs, double inputAgeMs);
}

/// <summary>
/// The host's loop. A software driver rasterises a submitted frame on its own threads while the main
/// thread, in the plain order (show, poll, step, draw), would sit waiting in the swap. Stepping ahead,
/// the loop submits frame n, then polls the devices and runs frame n+1's step while frame n is
/// rasterised, and only then swaps: the step hides behind the rasteriser. The poll that feeds a step
/// still comes right before it, and the immediate GUI drawn in frame n+1 reads the same polled state
/// as that step. <see cref="FramePacing"/> decides per frame which order runs.
/// </summary>
internal static class FrameLoop
{
    /// <summary>Runs frames until the host ends the run; returns the number of frames drawn.</summary>
    public static int Run(ILoopHost host, FramePacing pacing)
    {
        pacing.SetCap(host.FrameCap);
        // When the poll that fed each frame's step began: this frame's and the next's.
        double polledFor = host.Now, polledNext = 0, plainStep = 0;
        if (!host.PollAndStep(0)) return 0;
        int frame = 0;
        double lastEnd = 0, waitEnded = host.Now;
        while (true)
        {
            host.Draw(frame);
            host.Submit();
            host.BeforePresent(frame);
            bool ahead = pacing.StepAhead && !host.IsLast(frame);
            bool go = true;
            double stepSeconds = plainStep;
            if (ahead)
            {
                double s0 = polledNext = host.Now;
                go = host.PollAndStep(frame + 1);
                stepSeconds = host.Now - s0;
            }
            host.Present(frame);
            double shown = host.Now;
            double busy = shown - waitEnded;
            double wait = pacing.Wait(busy);
            if (wait > 0) host.Wait(wait);
            waitEnded = wait > 0 ? host.Now : shown;
            bool more = host.AfterFrame(frame, (waitEnded - lastEnd) * 1000.0, (shown - polledFor) * 1000.0);
            lastEnd = waitEnded;
            pacing.Shown(busy, stepSeconds);
            frame++;
            if (!more || !go) break;
            pacing.SetCap(host.FrameCap);
            if (ahead)
            {
                polledFor = polledNext;
                plainStep = 0;
            }
            else
            {
                polledFor = host.Now;
                if (!host.PollAndStep(frame)) break;
                plainStep = host.Now - polledFor;
            }
        }
        return frame;
    }
}

/// <summary>
/// Which order the loop runs a frame in, and how long a capped frame waits. Stepping ahead polls the
/// input before the frame before it is shown, so a step's input is older by that frame's remaining
/// rasterising when it is seen; it buys frames only where frames cannot keep the cap. Uncapped, the
/// loop always steps ahead; capped, it steps ahead after frames miss the cap with a step big enough
/// to be worth hiding (a small step buys a fraction of a millisecond and would cost the input a
/// swap's wait), and goes back to the plain order (show, wait for the cap, poll, step: the freshest
/// input) once the plain order would keep the cap again with room to spare or the step has become
/// small, so it does not flip back and forth on one slow frame.
/// </summary>
internal sealed class FramePacing
{
    /// <summary>Frames in a row that miss the cap before the loop steps ahead.</summary>
    public const int MissesToStepAhead = 2;

    /// <summary>Frames in a row with room before the loop goes back to the plain order.</summary>
    public const int RoomyFramesToGoBack = 30;

    /// <summary>A stepped-ahead frame has room when its time plus its step stays under this share of the cap's period.</summary>
    public const double RoomShare = 0.85;

    /// <summary>The step's share of the cap's period from which missed frames step ahead; under half of it, they go back.</summary>
    public const double StepShare = 0.125;

    private readonly bool _mayStepAhead;
    private double _period;
    private int _misses, _roomy;

    /// <param name="mayStepAhead">False keeps the plain order in every frame.</param>
    public FramePacing(bool mayStepAhead = true)
    {
        _mayStepAhead = mayStepAhead;
        StepAhead = mayStepAhead;
    }

    /// <summary>Seconds a frame may take at the cap; 0 uncapped.</summary>
    public double Period => _period;

    /// <summary>Whether the coming frame's successor is stepped while the coming frame is rasterised.</summary>
    public bool StepAhead { get; private set; }

    public void SetCap(int framesPerSecond)
    {
        double period = framesPerSecond > 0 ? 1.0 / framesPerSecond : 0;
        if (period == _period) return;
        _period = period;
        _misses = _roomy = 0;
        // A new cap starts in the plain order; frames that miss it move to stepping ahead.
        StepAhead = period == 0 && _mayStepAhead;
    }

    /// <summary>How long a frame that has been busy <paramref name="busySeconds"/> since the last wait waits for the cap.</summary>
    public double Wait(double busySeconds) =>
        _period > 0 && busySeconds < _period ? _period - busySeconds : 0;

    /// <summary>
    /// A frame was shown after <paramref name="busySeconds"/> of work since the last wait, of which
    /// <paramref name="stepSeconds"/> went to a step (the next frame's, stepped ahead; this one's in the plain order).
    /// </summary>
    public void Shown(double busySeconds, double stepSeconds)
    {
        if (_period == 0 || !_mayStepAhead) return;
        if (!StepAhead)
        {
            _misses = busySeconds >= _period && stepSeconds >= StepShare * _period ? _misses + 1 : 0;
            if (_misses < MissesToStepAhead) return;
            StepAhead = true;
            _roomy = 0;
        }
        else
        {
            // The plain order would add at most the step to this frame's time.
            bool room = busySeconds + stepSeconds < RoomShare * _period || stepSeconds < StepShare / 2 * _period;
            _roomy = room ? _roomy + 1 : 0;
            if (_roomy < RoomyFramesToGoBack) return;
            StepAhead = false;
            _misses = 0;
        }
    }
}
