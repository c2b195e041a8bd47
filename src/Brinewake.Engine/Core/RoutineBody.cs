using System.Collections;

namespace Brinewake.Engine;

/// <summary>
/// A routine written as an object that runs again and again: an iterator method makes a new
/// iterator at every call, this is made once (with its component) and restarted once its last run
/// has ended, so a routine started in play allocates nothing. <see cref="MoveNext"/> is the body:
/// it resumes at <see cref="State"/>, sets <see cref="Current"/> to what it yields and returns
/// false when done, as an iterator's does.
/// </summary>
public abstract class RoutineBody : IEnumerator
{
    private Routine _run;
    private bool _starting;

    /// <summary>Where the body resumes: 0 at a start.</summary>
    protected int State;

    public object? Current { get; protected set; }

    /// <summary>True while the run this body last started goes on (stopped and ended runs are over).</summary>
    public bool IsRunning => _starting || _run.IsRunning;

    public abstract bool MoveNext();

    public void Reset()
    {
        State = 0;
        Current = null;
    }

    /// <summary>Starts this body from its beginning as routine <paramref name="name"/> of <paramref name="owner"/>.</summary>
    public Routine Start(Component owner, string name)
    {
        if (IsRunning) throw new InvalidOperationException($"Routine \"{name}\" of {owner} is still running this body; take a free one from its pool.");
        Reset();
        _starting = true;
        try { _run = owner.StartRoutine(name, this); }
        finally { _starting = false; }
        return _run;
    }
}

/// <summary>
/// The bodies of one routine of one component: a start takes a body whose last run has ended; a new
/// one is made only while every kept one still runs (starts that overlap), so the pool settles at
/// the most runs ever at once and play allocates nothing more.
/// </summary>
public sealed class RoutinePool<T> where T : RoutineBody
{
    private readonly List<T> _bodies = new(1);

    /// <summary>A pool holding <paramref name="first"/>, made with the component so the first start allocates nothing.</summary>
    public RoutinePool(T first) => _bodies.Add(first);

    public int Count => _bodies.Count;

    /// <summary>A body free to start, or null when every kept one is running (then <see cref="Keep"/> a new one).</summary>
    public T? Free()
    {
        for (int i = 0; i < _bodies.Count; i++)
            if (!_bodies[i].IsRunning) return _bodies[i];
        return null;
    }

    public T Keep(T body)
    {
        _bodies.Add(body);
        return body;
    }
}
