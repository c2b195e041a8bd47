using System.Collections;
using System.Collections.Concurrent;

namespace Brinewake.Engine;

/// <summary>
/// What a routine yields to wait. Besides these, a routine may yield null (the next frame), another
/// routine's <see cref="Routine"/> handle (until it ends) or an iterator (run nested, its first pass
/// at once). A wait holds no state of its own, so one instance can be yielded again and again, by
/// any number of routines, without allocating.
/// </summary>
public abstract class RoutineWait
{
    /// <summary>Called when a routine yields this wait: sets when it is due.</summary>
    internal abstract void Begin(RoutineRun r, EngineTime time);

    internal abstract bool Ready(RoutineRun r, EngineTime time);
}

/// <summary>Resumes on the first frame at which <see cref="Seconds"/> of scaled time have passed; holds while the time scale is 0.</summary>
public sealed class WaitSeconds : RoutineWait
{
    public WaitSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
    internal override void Begin(RoutineRun r, EngineTime time) => r.Due = time.TimeAsDouble + Seconds;
    internal override bool Ready(RoutineRun r, EngineTime time) => EngineTime.Reached(time.TimeAsDouble, r.Due);
}

/// <summary>Resumes once <see cref="Seconds"/> of unscaled time have passed, paused or not.</summary>
public sealed class WaitUnscaledSeconds : RoutineWait
{
    public WaitUnscaledSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
    internal override void Begin(RoutineRun r, EngineTime time) => r.Due = time.UnscaledTimeAsDouble + Seconds;
    internal override bool Ready(RoutineRun r, EngineTime time) => EngineTime.Reached(time.UnscaledTimeAsDouble, r.Due);
}

/// <summary>Resumes after <see cref="Frames"/> more frames (1, or less, is the same as yielding null).</summary>
public sealed class WaitFrames : RoutineWait
{
    public WaitFrames(int frames) => Frames = frames;
    public int Frames { get; }
    internal override void Begin(RoutineRun r, EngineTime time) => r.Due = time.FrameCount + Math.Max(1, Frames);
    internal override bool Ready(RoutineRun r, EngineTime time) => time.FrameCount >= r.Due;
}

/// <summary>
/// <see cref="WaitSeconds"/> with a length set before each yield, for a routine that waits a worked-out
/// time without making a wait each time. The length is read when it is yielded (the due time is kept
/// by the run), so one instance serves any number of runs, each setting it right before its yield.
/// </summary>
public sealed class WaitSecondsSet : RoutineWait
{
    public float Seconds;
    internal override void Begin(RoutineRun r, EngineTime time) => r.Due = time.TimeAsDouble + Seconds;
    internal override bool Ready(RoutineRun r, EngineTime time) => EngineTime.Reached(time.TimeAsDouble, r.Due);
}

/// <summary>Resumes on the first frame at which the condition holds (checked once per frame, from the next one).</summary>
public sealed class WaitUntil : RoutineWait
{
    private readonly Func<bool> _condition;
    public WaitUntil(Func<bool> condition) => _condition = condition;
    internal override void Begin(RoutineRun r, EngineTime time) { }
    internal override bool Ready(RoutineRun r, EngineTime time) => _condition();
}

/// <summary>Resumes on the first frame at which the condition no longer holds.</summary>
public sealed class WaitWhile : RoutineWait
{
    private readonly Func<bool> _condition;
    public WaitWhile(Func<bool> condition) => _condition = condition;
    internal override void Begin(RoutineRun r, EngineTime time) { }
    internal override bool Ready(RoutineRun r, EngineTime time) => !_condition();
}

/// <summary>Shared waits: the common durations are made once, so a routine that waits in a loop allocates nothing.</summary>
public static class Wait
{
    private const int CacheLimit = 1024;
    private static readonly ConcurrentDictionary<float, WaitSeconds> Scaled = new();
    private static readonly ConcurrentDictionary<float, WaitUnscaledSeconds> Unscaled = new();
    private static readonly ConcurrentDictionary<int, WaitFrames> FrameWaits = new();

    /// <summary>Yield null for the next frame; this names it.</summary>
    public static readonly object? NextFrame = null;

    public static WaitSeconds Seconds(float seconds) =>
        Scaled.TryGetValue(seconds, out var w) ? w : Scaled.Count < CacheLimit ? Scaled.GetOrAdd(seconds, s => new WaitSeconds(s)) : new WaitSeconds(seconds);

    public static WaitUnscaledSeconds UnscaledSeconds(float seconds) =>
        Unscaled.TryGetValue(seconds, out var w) ? w : Unscaled.Count < CacheLimit ? Unscaled.GetOrAdd(seconds, s => new WaitUnscaledSeconds(s)) : new WaitUnscaledSeconds(seconds);

    public static WaitFrames Frames(int frames) =>
        FrameWaits.TryGetValue(frames, out var w) ? w : FrameWaits.Count < CacheLimit ? FrameWaits.GetOrAdd(frames, f => new WaitFrames(f)) : new WaitFrames(frames);

    public static WaitUntil Until(Func<bool> condition) => new(condition);
    public static WaitWhile While(Func<bool> condition) => new(condition);
}

/// <summary>
/// A handle to one run of a resumable routine. The scheduler reuses the state behind ended runs (so
/// starting a routine allocates nothing but its iterator), and each handle carries the run's
/// generation: a stale handle stays stopped and can never stop another routine that reused the state.
/// Yielding a handle to wait for it boxes it; a default handle names no routine and is not running.
/// </summary>
public readonly struct Routine : IEquatable<Routine>
{
    private readonly RoutineRun? _run;
    private readonly int _generation;

    internal Routine(RoutineRun run)
    {
        _run = run;
        _generation = run.Generation;
        Owner = run.Owner;
        Name = run.Name;
    }

    /// <summary>A handle for a routine that was refused (its object inactive): never running.</summary>
    internal Routine(Component owner, string name)
    {
        _run = null;
        _generation = 0;
        Owner = owner;
        Name = name;
    }

    public Component Owner { get; }
    public string Name { get; }
    public bool IsRunning => Live != null;

    /// <summary>The run this handle stands for, while it is still that run and running.</summary>
    internal RoutineRun? Live => _run != null && _run.Generation == _generation && _run.IsRunning ? _run : null;

    public bool Equals(Routine other) => _run == other._run && _generation == other._generation && Owner == other.Owner && Name == other.Name;
    public override bool Equals(object? obj) => obj is Routine other && Equals(other);
    public override int GetHashCode() => HashCode.Combine(_run, _generation);
    public static bool operator ==(Routine a, Routine b) => a.Equals(b);
    public static bool operator !=(Routine a, Routine b) => !a.Equals(b);
}

/// <summary>The scheduler's state of one run; reused for a later run once this one has ended and left the list.</summary>
internal sealed class RoutineRun
{
    // The iterator running now, and the ones it was nested in (made only when a routine nests).
    internal IEnumerator? Top;
    internal Stack<IEnumerator>? Outer;
    internal object? Wait;    // null, a RoutineWait or another routine's (boxed) handle
    internal double Due;      // set by the wait: a time, or a frame number
    internal int LastPassFrame;
    internal Component Owner = null!;
    internal string Name = "";
    internal bool IsRunning;
    /// <summary>Moves on when the run ends, so handles to it read as stopped from then on.</summary>
    internal int Generation;
}

/// <summary>
/// Runs routines once per frame after the per-frame callbacks. A wait of S scaled seconds resumes on
/// the first frame at which the scaled time since the wait began reaches S, not a frame later.
/// </summary>
internal sealed class RoutineScheduler
{
    private readonly Runtime _rt;
    private readonly List<RoutineRun> _routines = new();
    private readonly Stack<RoutineRun> _free = new();
    // Components' lists of their live routines, handed back when a component's last routine ends.
    private readonly Stack<List<RoutineRun>> _freeLists = new();
    private int _stopped;

    /// <summary>Runs and lists made up front: a scene's routines start without making the scheduler's own state.</summary>
    internal const int Prepared = 128;

    public RoutineScheduler(Runtime rt)
    {
        _rt = rt;
        for (int i = 0; i < Prepared; i++)
        {
            _free.Push(new RoutineRun());
            _freeLists.Push(new List<RoutineRun>(2));
        }
    }

    public Routine Start(Component owner, string name, IEnumerator body)
    {
        if (owner.Removed || !owner.GameObject.ActiveInHierarchy)
        {
            // Deactivation stops an object's routines, so one started while it is inactive never runs.
            _rt.Log.WarningOnce($"routine {name} on inactive {owner.GameObject.Name}", $"Routine \"{name}\" not started: {owner.GameObject.Name} is inactive.");
            return new Routine(owner, name);
        }
        // PERF: the state of ended runs is reused (they leave the list in Compact), so a start
        // allocates nothing of the scheduler's; the handle's generation keeps stale handles harmless.
        var r = _free.Count > 0 ? _free.Pop() : new RoutineRun();
        r.Owner = owner;
        r.Name = name;
        r.Top = body;
        r.Wait = null;
        r.Due = 0;
        r.LastPassFrame = 0;
        r.IsRunning = true;
        var handle = new Routine(r);
        _routines.Add(r);
        (owner.RunningRoutines ??= _freeLists.Count > 0 ? _freeLists.Pop() : new List<RoutineRun>(2)).Add(r);
        Pass(r);
        return handle;
    }

    // Stops and lookups go through the owner's own list, so they cost what that component runs,
    // not what the whole world runs (a scene unload stops every routine of every object).

    public void Stop(Component owner, string name)
    {
        var own = owner.RunningRoutines;
        if (own == null) return;
        for (int i = own.Count - 1; i >= 0; i--)
            if (own[i].Name == name) Kill(own[i]);
    }

    public void Stop(Component owner, Routine routine)
    {
        if (routine.Owner == owner && routine.Live is { } run) Kill(run);
    }

    public void StopAll(Component owner)
    {
        var own = owner.RunningRoutines;
        if (own == null) return;
        while (own.Count > 0) Kill(own[^1]);
    }

    public void StopAllForObject(GameObject obj)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++) StopAll(comps[i]);
    }

    public bool IsRunning(Component owner, string name)
    {
        var own = owner.RunningRoutines;
        if (own == null) return false;
        for (int i = 0; i < own.Count; i++)
            if (own[i].Name == name) return true;
        return false;
    }

    private void Kill(RoutineRun r)
    {
        if (!r.IsRunning) return;
        r.IsRunning = false;
        r.Generation++;
        r.Top = null;
        r.Wait = null;
        r.Outer?.Clear();
        var own = r.Owner.RunningRoutines;
        if (own != null && own.Remove(r) && own.Count == 0)
        {
            r.Owner.RunningRoutines = null;
            _freeLists.Push(own);
        }
        _stopped++;
    }

    public void Tick()
    {
        int count = _routines.Count; // routines started during this pass wait for the next frame
        int frame = _rt.Time.FrameCount;
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (!r.IsRunning || r.LastPassFrame == frame) continue;
            if (!Ready(r)) continue;
            Pass(r);
        }
        if (_stopped > 0) Compact();
    }

    private bool Ready(RoutineRun r)
    {
        switch (r.Wait)
        {
            case null: return true;
            case RoutineWait w:
                try { return w.Ready(r, _rt.Time); }
                catch (Exception e)
                {
                    _rt.ReportException(e, $"wait of routine \"{r.Name}\" of {r.Owner}");
                    Kill(r);
                    return false;
                }
            default: return !((Routine)r.Wait).IsRunning;
        }
    }

    private void Pass(RoutineRun r)
    {
        r.LastPassFrame = _rt.Time.FrameCount;
        while (r.IsRunning)
        {
            var top = r.Top!;
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                _rt.ReportException(e, $"routine \"{r.Name}\" of {r.Owner}");
                Kill(r);
                return;
            }
            if (!r.IsRunning) return; // stopped itself
            if (!more)
            {
                if (r.Outer == null || r.Outer.Count == 0) { Kill(r); return; }
                r.Top = r.Outer.Pop();
                continue; // the outer routine carries on in the same pass
            }
            var y = top.Current;
            if (y is IEnumerator nested)
            {
                (r.Outer ??= new Stack<IEnumerator>(2)).Push(top);
                r.Top = nested;
                continue; // a nested routine's first pass runs at once
            }
            switch (y)
            {
                case null:
                    r.Wait = null;
                    break;
                case RoutineWait w:
                    r.Wait = w;
                    w.Begin(r, _rt.Time);
                    break;
                case Routine:
                    r.Wait = y; // already boxed by the yield: kept as it is
                    break;
                default:
                    r.Wait = null;
                    LogUnknownYield(r, y);
                    break;
            }
            return;
        }
    }

    private void LogUnknownYield(RoutineRun r, object y)
    {
        // Once per routine and type: a loop yielding it every frame must not fill the log.
        string cause = $"routine \"{r.Name}\" of {r.Owner.GetType().Name} yields {y.GetType().Name}";
        if (_rt.Log.Repeat(cause) == 1)
            _rt.Log.Error($"Routine \"{r.Name}\" of {r.Owner} yielded a {y.GetType().Name}, which is not a wait; it resumes on the next frame.");
    }

    private void Compact()
    {
        int w = 0;
        for (int i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (r.IsRunning) _routines[w++] = r;
            else { r.Owner = null!; r.Name = ""; _free.Push(r); }
        }
        _routines.RemoveRange(w, _routines.Count - w);
        _stopped = 0;
    }
}
