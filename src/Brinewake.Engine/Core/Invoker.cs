namespace Brinewake.Engine;

/// <summary>One delayed or repeated call. Alive exactly while it is in its owner's list.</summary>
internal sealed class PendingCall
{
    public Component Owner = null!;
    public string Name = "";
    public Action<Component> Action = null!;
    public double Due;
    public float Rate; // below 0: once
    public bool Alive;
}

/// <summary>Delayed and repeated calls by name, run once per frame after the routines.</summary>
internal sealed class Invoker
{
    private readonly Runtime _rt;
    private readonly List<PendingCall> _calls = new();
    // Finished calls are reused: a component that re-schedules itself every few frames allocates nothing.
    // Nothing outside this class holds a call, so reuse cannot cancel an unrelated one.
    private readonly Stack<PendingCall> _free = new();
    private int _dead;
    // The one-shot call whose method is running now: a call scheduled from inside it takes its place,
    // so the usual "do it, then schedule it again" pattern never grows the pool.
    private PendingCall? _firing;
    // Components' lists of their calls, handed back when a component's last call is gone.
    private readonly Stack<List<PendingCall>> _freeLists = new();

    /// <summary>Calls and lists made up front: a scene's first delayed calls make none of the invoker's own state.</summary>
    internal const int Prepared = 64;

    public Invoker(Runtime rt)
    {
        _rt = rt;
        for (int i = 0; i < Prepared; i++)
        {
            _free.Push(new PendingCall());
            _freeLists.Push(new List<PendingCall>(2));
        }
    }

    public void Schedule(Component owner, string name, Action<Component> action, float delay, float rate)
    {
        PendingCall call;
        if (_firing != null)
        {
            // Already in the list, at a place this frame's pass has left behind: it waits for the next frame.
            call = _firing;
            _firing = null;
            _dead--;
        }
        else
        {
            call = _free.Count > 0 ? _free.Pop() : new PendingCall();
            _calls.Add(call);
        }
        call.Owner = owner;
        call.Name = name;
        call.Action = action;
        call.Due = _rt.Time.TimeAsDouble + Math.Max(0f, delay);
        call.Rate = rate;
        call.Alive = true;
        (owner.PendingCalls ??= _freeLists.Count > 0 ? _freeLists.Pop() : new List<PendingCall>(2)).Add(call);
    }

    public void Cancel(Component owner, string? name)
    {
        var own = owner.PendingCalls;
        if (own == null) return;
        for (int i = own.Count - 1; i >= 0; i--)
            if (name == null || own[i].Name == name) Kill(own[i]);
    }

    public bool IsPending(Component owner, string name)
    {
        var own = owner.PendingCalls;
        if (own == null) return false;
        for (int i = 0; i < own.Count; i++)
            if (own[i].Name == name) return true;
        return false;
    }

    public void CancelAllFor(GameObject obj)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++) Cancel(comps[i], null);
    }

    private void Kill(PendingCall c)
    {
        if (!c.Alive) return;
        c.Alive = false;
        var own = c.Owner.PendingCalls;
        if (own != null && own.Remove(c) && own.Count == 0)
        {
            c.Owner.PendingCalls = null;
            _freeLists.Push(own);
        }
        _dead++;
    }

    public void Tick()
    {
        double now = _rt.Time.TimeAsDouble;
        int count = _calls.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _calls[i];
            if (!c.Alive || !EngineTime.Reached(now, c.Due)) continue;
            if (c.Owner.Removed) { Kill(c); continue; }
            var owner = c.Owner;
            var action = c.Action;
            if (c.Rate < 0f) { Kill(c); _firing = c; }
            else c.Due += c.Rate > 0f ? c.Rate : EngineTime.FixedDeltaTime;
            try { action(owner); }
            catch (Exception e) { _rt.ReportException(e, $"call \"{c.Name}\" of {owner}"); }
            finally { _firing = null; }
        }
        if (_dead > 0)
        {
            int w = 0;
            for (int r = 0; r < _calls.Count; r++)
            {
                var c = _calls[r];
                if (c.Alive) { _calls[w++] = c; continue; }
                c.Owner = null!;
                c.Action = null!;
                _free.Push(c);
            }
            _calls.RemoveRange(w, _calls.Count - w);
            _dead = 0;
        }
    }
}

/// <summary>Messages by name, delivered to the components of one active object.</summary>
internal sealed class Messenger
{
    private readonly Runtime _rt;
    public Messenger(Runtime rt) => _rt = rt;

    public void Send(GameObject target, string message, object? argument, bool hasArgument)
    {
        if (!target.ActiveInHierarchy) return;
        bool received = false;
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.Removed) continue;
            var m = NameBinding.GetMessage(c.GetType(), message, hasArgument);
            if (m == null) continue;
            received = true;
            try { m(c, argument); }
            catch (Exception e) { _rt.ReportException(e, $"message \"{message}\" to {c}"); }
        }
        if (!received) _rt.Log.WarningOnce($"message {message} to {target.Name}", $"Message \"{message}\" to {target.Name} has no receiver.");
    }
}
