namespace Brinewake.Engine;

/// <summary>The frame clock of one runtime.</summary>
public sealed class EngineTime
{
    /// <summary>A stalled frame never counts for more than this, so nothing is launched through the world.</summary>
    public const float MaximumDeltaTime = 1f / 3f;
    public const float FixedDeltaTime = 1f / 60f;

    /// <summary>
    /// Float frame times summed in double land a hair below exact multiples; waits, delayed calls and
    /// delayed removals count a due time this close as reached, so 30 frames of 1/60 s make half a second.
    /// </summary>
    internal const double DueTolerance = 1e-5;

    /// <summary>The one due-time check of waits, delayed calls and delayed removals.</summary>
    internal static bool Reached(double now, double due) => now + DueTolerance >= due;

    private float _timeScale = 1f;

    /// <summary>Scaled frame time in seconds: 0 while the time scale is 0.</summary>
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the runtime started (kept in double so long sessions don't drift).</summary>
    public double TimeAsDouble { get; private set; }
    public float Time => (float)TimeAsDouble;
    public double UnscaledTimeAsDouble { get; private set; }
    public float UnscaledTime => (float)UnscaledTimeAsDouble;

    /// <summary>Game steps taken; every step is one frame of the game's logic.</summary>
    public int FrameCount { get; private set; }

    /// <summary>
    /// Where the drawn picture lies between the last two steps (0: the one before, 1: the last), set by
    /// the <see cref="FixedStepper"/>; the renderer blends each moved transform's two poses by it.
    /// </summary>
    public float InterpolationFactor { get; internal set; } = 1f;

    /// <summary>Real seconds the last drawn frame took (clamped like a step); frame counters read it, not the step.</summary>
    public float DrawnFrameTime { get; internal set; }

    /// <summary>Frames drawn since the runtime started, which is not the number of steps.</summary>
    public int DrawnFrameCount { get; internal set; }

    /// <summary>Frames per second the host aims for; 0 or less means uncapped.</summary>
    public int TargetFrameRate { get; set; } = -1;

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    /// <summary>
    /// Set while something outside the game holds the clock (a full-screen advertisement): scaled
    /// time stands still whatever <see cref="TimeScale"/> says, and the game's own time scale, which
    /// it may change meanwhile, is what applies again once the hold ends.
    /// </summary>
    public bool Suspended { get; set; }

    internal void Advance(float unscaledDelta)
    {
        if (float.IsNaN(unscaledDelta) || unscaledDelta < 0f) unscaledDelta = 0f;
        float clamped = MathF.Min(unscaledDelta, MaximumDeltaTime);
        UnscaledDeltaTime = clamped;
        DeltaTime = Suspended ? 0f : clamped * _timeScale;
        UnscaledTimeAsDouble += clamped;
        TimeAsDouble += DeltaTime;
        FrameCount++;
    }
}
