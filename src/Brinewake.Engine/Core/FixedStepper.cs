namespace Brinewake.Engine;

/// <summary>
/// Advances a runtime in fixed steps of <see cref="EngineTime.FixedDeltaTime"/> whatever the
/// drawing rate: the real time of each drawn frame goes into an accumulator, whole steps come out,
/// at most <see cref="MaxStepsPerFrame"/> of them (a stall drops the rest of its debt instead of
/// spiralling), and what is left says how far the picture lies towards the next step.
/// </summary>
public sealed class FixedStepper
{
    /// <summary>Below a fifth of 60 frames a second drawn, the game slows down rather than falling behind for good.</summary>
    public const int MaxStepsPerFrame = 5;

    // A frame time a hair short of a step (1/60 in double against the float step) still counts as one.
    private const double Tolerance = 1e-6;
    private const double Step = EngineTime.FixedDeltaTime;

    private readonly Runtime _rt;
    private double _accumulator;

    public FixedStepper(Runtime rt) => _rt = rt;

    /// <summary>Steps taken for the last drawn frame.</summary>
    public int StepsLastFrame { get; private set; }

    /// <summary>Takes the steps that <paramref name="elapsedSeconds"/> of real time owe and returns how many ran.</summary>
    public int Advance(double elapsedSeconds)
    {
        if (!(elapsedSeconds > 0)) elapsedSeconds = 0; // NaN and a clock that went back count as nothing
        elapsedSeconds = Math.Min(elapsedSeconds, EngineTime.MaximumDeltaTime);
        DrawnFrame(elapsedSeconds);
        _accumulator += elapsedSeconds;
        int steps = 0;
        while (_accumulator + Tolerance >= Step && steps < MaxStepsPerFrame && !_rt.QuitRequested)
        {
            _rt.Step(EngineTime.FixedDeltaTime);
            _accumulator -= Step;
            steps++;
        }
        if (_accumulator + Tolerance >= Step) _accumulator = 0;
        if (_accumulator < 0) _accumulator = 0;
        _rt.Time.InterpolationFactor = (float)(_accumulator / Step);
        return StepsLastFrame = steps;
    }

    /// <summary>Exactly one step, drawn as it ends: runs whose pictures must not depend on the machine's speed.</summary>
    public void StepOnce()
    {
        DrawnFrame(Step);
        _rt.Step(EngineTime.FixedDeltaTime);
        _accumulator = 0;
        _rt.Time.InterpolationFactor = 1f;
        StepsLastFrame = 1;
    }

    private void DrawnFrame(double seconds)
    {
        _rt.Time.DrawnFrameTime = (float)seconds;
        _rt.Time.DrawnFrameCount++;
    }
}
