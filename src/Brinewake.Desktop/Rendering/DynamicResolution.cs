namespace Brinewake.Desktop.Rendering;

/// <summary>
/// The 3D view's share of the window, moved by how the frames keep their time: when most of the
/// last quarter second's frames missed the budget it steps down (toward 0.5), and after a stretch
/// with no misses it tries one step up. A step up that brings the misses back is undone at once,
/// and the wait before the next try doubles (up to half a minute), so a machine at its limit does
/// not pump between two sizes; a step up that holds brings the wait back to its start.
/// With the frame rate capped a frame that keeps its time shows no room, so climbing back is such
/// a try; drawing uncapped, the frame time itself shows the room.
/// </summary>
internal sealed class DynamicResolution
{
    public const float MinScale = 0.5f;
    /// <summary>Each step changes the view's width and height by this factor (about a fifth of its pixels).</summary>
    public const float Step = 0.9f;
    private const float MissFactor = 1.15f;
    private const int Window = 15, MissesToDrop = 8;
    private const int SettleFrames = 20;
    private const int FirstClimbWait = 120, LongestClimbWait = 1800;

    private readonly float _budget;
    private readonly bool[] _missed = new bool[Window];
    private int _at, _misses, _seen;
    private int _settle;
    private int _calm;           // frames in a row without a miss
    private int _climbWait = FirstClimbWait;
    private int _sinceClimb = -1; // frames since a step up, while it is on trial

    public DynamicResolution(float budgetSeconds = 1f / 60f) => _budget = budgetSeconds;

    /// <summary>The current share, from <see cref="MinScale"/> to 1.</summary>
    public float Scale { get; private set; } = 1f;

    /// <summary>Forget the frames so far (a scene load, a resize, the setting turned on): their times say nothing of what comes.</summary>
    public void Settle()
    {
        Array.Clear(_missed);
        _misses = 0;
        _seen = 0;
        _calm = 0;
        _settle = SettleFrames;
    }

    /// <summary>Back to full size, as when the setting is turned off.</summary>
    public void Reset()
    {
        Scale = 1f;
        _climbWait = FirstClimbWait;
        _sinceClimb = -1;
        Settle();
    }

    /// <summary>One drawn frame took <paramref name="seconds"/> from the start of the last one.</summary>
    public void Frame(double seconds)
    {
        // A frame a quarter second long is a load or a stall, not the drawing's pace.
        if (seconds > 0.25 || seconds <= 0) return;
        if (_settle > 0) { _settle--; return; }
        bool miss = seconds > _budget * MissFactor;
        if (_seen == Window && _missed[_at]) _misses--;
        _missed[_at] = miss;
        if (miss) _misses++;
        _at = (_at + 1) % Window;
        if (_seen < Window) _seen++;
        _calm = miss ? 0 : _calm + 1;

        if (_sinceClimb >= 0)
        {
            _sinceClimb++;
            if (_misses >= MissesToDrop / 2 && _sinceClimb <= Window * 2)
            {
                // The step up did not hold: back down, and wait longer before the next try.
                Scale = MathF.Max(MinScale, Scale * Step);
                _climbWait = Math.Min(LongestClimbWait, _climbWait * 2);
                _sinceClimb = -1;
                Settle();
                return;
            }
            if (_sinceClimb > Window * 2)
            {
                _sinceClimb = -1;
                _climbWait = FirstClimbWait;
            }
        }

        if (_seen == Window && _misses >= MissesToDrop && Scale > MinScale)
        {
            Scale = MathF.Max(MinScale, Scale * Step);
            _sinceClimb = -1;
            Settle();
            return;
        }
        if (_calm >= _climbWait && Scale < 1f)
        {
            Scale = MathF.Min(1f, Scale / Step);
            if (Scale > 0.995f) Scale = 1f;
            _sinceClimb = 0;
            Settle();
        }
    }
}
