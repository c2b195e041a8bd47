using System.Collections;

namespace Brinewake.Engine;

/// <summary>Yield this from a routine to resume once <see cref="Seconds"/> of scaled time have passed.</summary>
public sealed class WaitSeconds
{
    public WaitSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Yield this to resume once <see cref="Seconds"/> of unscaled time have passed.</summary>
public sealed class WaitUnscaledSeconds
{
    public WaitUnscaledSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Yield this to resume after <see cref="Frames"/> more frames (1 is the same as yielding null).</summary>
public sealed class WaitFrames
{
    public WaitFrames(int frames) => Frames = frames;
    public int Frames { get; }
}

/// <summary>A running resumable routine. Handles are never reused, so a stale one cannot stop another routine.</summary>
public sealed class Routine
{
    // The iterator running now, and the ones it was nested in (made only when a routine nests),
    // so starting a routine costs its handle and its iterator and nothing more.
    internal IEnumerator? Top;
    internal Stack<IEnumerator>? Outer;
    internal object? Wait;
    internal double WaitStart;
    internal int WaitUntilFrame;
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
            _rt.Log.Warning($"Routine \"{name}\" not started: {owner.GameObject.Name} is inactive.");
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
            case null:
                return true;
            case WaitSeconds ws:
                return _rt.Time.TimeAsDouble - r.WaitStart + EngineTime.DueTolerance >= ws.Seconds;
            case WaitUnscaledSeconds wu:
                return _rt.Time.UnscaledTimeAsDouble - r.WaitStart + EngineTime.DueTolerance >= wu.Seconds;
            case WaitFrames:
                return _rt.Time.FrameCount >= r.WaitUntilFrame;
            case Routine other:
                return !other.IsRunning;
            default:
                return true;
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
            r.Wait = y;
            switch (y)
            {
                case WaitSeconds:
                    r.WaitStart = _rt.Time.TimeAsDouble;
                    break;
                case WaitUnscaledSeconds:
                    r.WaitStart = _rt.Time.UnscaledTimeAsDouble;
                    break;
                case WaitFrames wf:
                    r.WaitUntilFrame = _rt.Time.FrameCount + Math.Max(1, wf.Frames);
                    break;
            }
            return;
        }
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
