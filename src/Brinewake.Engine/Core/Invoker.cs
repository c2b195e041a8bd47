namespace Brinewake.Engine;

/// <summary>Delayed and repeated calls by name, run once per frame after the routines.</summary>
internal sealed class Invoker
{
    private const double TimeEpsilon = 1e-5;

    private sealed class Call
    {
        public required Component Owner;
        public required string Name;
        public required Action<Component> Action;
        public double Due;
        public float Rate; // below 0: once
        public bool Alive = true;
    }

    private readonly Runtime _rt;
    private readonly List<Call> _calls = new();
    private int _dead;

    public Invoker(Runtime rt) => _rt = rt;

    public void Schedule(Component owner, string name, Action<Component> action, float delay, float rate)
    {
        _calls.Add(new Call
        {
            Owner = owner, Name = name, Action = action,
            Due = _rt.Time.TimeAsDouble + Math.Max(0f, delay), Rate = rate,
        });
    }

    public void Cancel(Component owner, string? name)
    {
        foreach (var c in _calls)
            if (c.Alive && c.Owner == owner && (name == null || c.Name == name)) { c.Alive = false; _dead++; }
    }

    public bool IsPending(Component owner, string name)
    {
        foreach (var c in _calls)
            if (c.Alive && c.Owner == owner && c.Name == name) return true;
        return false;
    }

    public void CancelAllFor(GameObject obj)
    {
        foreach (var c in _calls)
            if (c.Alive && c.Owner.GameObject == obj) { c.Alive = false; _dead++; }
    }

    public void Tick()
    {
        double now = _rt.Time.TimeAsDouble;
        int count = _calls.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _calls[i];
            if (!c.Alive || now + TimeEpsilon < c.Due) continue;
            if (c.Owner.Removed) { c.Alive = false; _dead++; continue; }
            if (c.Rate < 0f) { c.Alive = false; _dead++; }
            else c.Due += c.Rate > 0f ? c.Rate : EngineTime.FixedDeltaTime;
            try { c.Action(c.Owner); }
            catch (Exception e) { _rt.ReportException(e, $"call \"{c.Name}\" of {c.Owner}"); }
        }
        if (_dead > 0)
        {
            int w = 0;
            for (int r = 0; r < _calls.Count; r++)
                if (_calls[r].Alive) _calls[w++] = _calls[r];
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
        if (!received) _rt.Log.Warning($"Message \"{message}\" to {target.Name} has no receiver.");
    }
}
