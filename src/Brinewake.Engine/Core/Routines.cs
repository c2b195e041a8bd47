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
    internal abstract void Begin(Routine r, EngineTime time);

    internal abstract bool Ready(Routine r, EngineTime time);
}

/// <summary>Resumes on the first frame at which <see cref="Seconds"/> of scaled time have passed; holds while the time scale is 0.</summary>
public sealed class WaitSeconds : RoutineWait
{
    public WaitSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
    internal override void Begin(Routine r, EngineTime time) => r.Due = time.TimeAsDouble + Seconds;
    internal override bool Ready(Routine r, EngineTime time) => EngineTime.Reached(time.TimeAsDouble, r.Due);
}

/// <summary>Resumes once <see cref="Seconds"/> of unscaled time have passed, paused or not.</summary>
public sealed class WaitUnscaledSeconds : RoutineWait
{
    public WaitUnscaledSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
    internal override void Begin(Routine r, EngineTime time) => r.Due = time.UnscaledTimeAsDouble + Seconds;
    internal override bool Ready(Routine r, EngineTime time) => EngineTime.Reached(time.UnscaledTimeAsDouble, r.Due);
}

/// <summary>Resumes after <see cref="Frames"/> more frames (1, or less, is the same as yielding null).</summary>
public sealed class WaitFrames : RoutineWait
{
    public WaitFrames(int frames) => Frames = frames;
    public int Frames { get; }
    internal override void Begin(Routine r, EngineTime time) => r.Due = time.FrameCount + Math.Max(1, Frames);
    internal override bool Ready(Routine r, EngineTime time) => time.FrameCount >= r.Due;
}

/// <summary>Resumes on the first frame at which the condition holds (checked once per frame, from the next one).</summary>
public sealed class WaitUntil : RoutineWait
{
    private readonly Func<bool> _condition;
    public WaitUntil(Func<bool> condition) => _condition = condition;
    internal override void Begin(Routine r, EngineTime time) { }
    internal override bool Ready(Routine r, EngineTime time) => _condition();
}

/// <summary>Resumes on the first frame at which the condition no longer holds.</summary>
public sealed class WaitWhile : RoutineWait
{
    private readonly Func<bool> _condition;
    public WaitWhile(Func<bool> condition) => _condition = condition;
    internal override void Begin(Routine r, EngineTime time) { }
    internal override bool Ready(Routine r, EngineTime time) => !_condition();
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

/// <summary>A running resumable routine. Handles are never reused, so a stale one cannot stop another routine.</summary>
public sealed class Routine
{
    // The iterator running now, and the ones it was nested in (made only when a routine nests),
    // so starting a routine costs its handle and its iterator and nothing more.
    internal IEnumerator? Top;
    internal Stack<IEnumerator>? Outer;
    internal object? Wait;    // null, a RoutineWait or another routine's handle
    internal double Due;      // set by the wait: a time, or a frame number
    internal int LastPassFrame;

    internal Routine(Component owner, string name)
    {
        Owner = owner;
        Name = name;
    }

    public Component Owner { get; }
    public string Name { get; }
    public bool IsRunning { get; internal set; } = true;
}

/// <summary>
/// Runs routines once per frame after the per-frame callbacks. A wait of S scaled seconds resumes on
/// the first frame at which the scaled time since the wait began reaches S, not a frame later.
/// </summary>
internal sealed class RoutineScheduler
{
    private readonly Runtime _rt;
    private readonly List<Routine> _routines = new();
    private int _stopped;

    public RoutineScheduler(Runtime rt) => _rt = rt;

    public Routine Start(Component owner, string name, IEnumerator body)
    {
        var r = new Routine(owner, name);
        if (owner.Removed || !owner.GameObject.ActiveInHierarchy)
        {
            // Deactivation stops an object's routines, so one started while it is inactive never runs.
            _rt.Log.WarningOnce($"routine {name} on inactive {owner.GameObject.Name}", $"Routine \"{name}\" not started: {owner.GameObject.Name} is inactive.");
            r.IsRunning = false;
            return r;
        }
        r.Top = body;
        _routines.Add(r);
        (owner.RunningRoutines ??= new List<Routine>(2)).Add(r);
        Pass(r);
        return r;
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
        if (routine.Owner == owner) Kill(routine);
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

    private void Kill(Routine r)
    {
        if (!r.IsRunning) return;
        r.IsRunning = false;
        r.Top = null;
        r.Outer?.Clear();
        r.Owner.RunningRoutines?.Remove(r);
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

    private bool Ready(Routine r)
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

    private void Pass(Routine r)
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
                case Routine other:
                    r.Wait = other;
                    break;
                default:
                    r.Wait = null;
                    LogUnknownYield(r, y);
                    break;
            }
            return;
        }
    }

    private void LogUnknownYield(Routine r, object y)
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
            if (_routines[i].IsRunning) _routines[w++] = _routines[i];
        _routines.RemoveRange(w, _routines.Count - w);
        _stopped = 0;
    }
}
