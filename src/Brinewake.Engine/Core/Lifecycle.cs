namespace Brinewake.Engine;

/// <summary>
/// Drives the creation, enable, start, disable and removal callbacks. While a batch is open
/// (a scene being built, a template being instantiated) creation callbacks wait, so that every
/// object of the batch exists, with its values set, before the first of them wakes up.
/// </summary>
internal sealed class Lifecycle
{
    private readonly Runtime _rt;
    private readonly List<Component> _deferred = new();
    private readonly List<Component> _pendingStart = new();
    private int _batchDepth;

    public Lifecycle(Runtime rt) => _rt = rt;

    public void BeginBatch() => _batchDepth++;

    public void EndBatch()
    {
        if (--_batchDepth > 0) return;
        // Index loop: creation callbacks may add more components, which then join the list.
        for (int i = 0; i < _deferred.Count; i++)
        {
            var c = _deferred[i];
            c.Deferred = false;
            if (c.Removed) continue;
            Wake(c);
        }
        _deferred.Clear();
    }

    /// <summary>A component added, or on an object that became active: it wakes now, or when the open batch closes.</summary>
    public void WakeOrDefer(Component c)
    {
        if (_batchDepth > 0) Defer(c);
        else Wake(c);
    }

    private void Defer(Component c)
    {
        if (c.Deferred) return;
        c.Deferred = true;
        _deferred.Add(c);
    }

    private void Wake(Component c)
    {
        if (!c.GameObject.ActiveInHierarchy) return; // waits until its object is activated
        if (c.State == ComponentState.Created)
        {
            c.State = ComponentState.Awoken;
            _rt.Call(c, CallbackKind.Awake);
            if (c.Removed) return;
        }
        RefreshEnabled(c);
    }

    public void RefreshEnabled(Component c)
    {
        if (c.Removed) return;
        if (!c.Awoken)
        {
            if (c.GameObject.ActiveInHierarchy) WakeOrDefer(c);
            return;
        }
        bool want = c.IsActiveAndEnabled;
        if (want == c.EnabledCallbackState) return;
        if (want)
        {
            c.State = c.Started ? ComponentState.Running : ComponentState.Enabled;
            _rt.Call(c, CallbackKind.OnEnable);
            if (c.State == ComponentState.Enabled && !c.StartQueued)
            {
                c.StartQueued = true;
                _pendingStart.Add(c);
            }
        }
        else
        {
            c.State = c.Started ? ComponentState.Sleeping : ComponentState.Awoken;
            _rt.Call(c, CallbackKind.OnDisable);
        }
    }

    public void HierarchyActivationChanged(GameObject root, bool nowActive)
    {
        Visit(root, nowActive, true);
    }

    private void Visit(GameObject obj, bool nowActive, bool isRoot = false)
    {
        // A descendant that is itself inactive saw no change.
        if (!isRoot && !obj.ActiveSelf) return;
        if (!nowActive) _rt.Routines.StopAllForObject(obj);
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (nowActive) WakeOrDefer(c);
            else RefreshEnabled(c);
        }
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i].GameObject, nowActive);
    }

    /// <summary>Runs the start callbacks due before this frame's per-frame work.</summary>
    public void RunPendingStarts()
    {
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            c.StartQueued = false;
            if (c.State != ComponentState.Enabled) continue; // queued again when it is next enabled
            c.State = ComponentState.Running;
            _rt.Call(c, CallbackKind.Start);
        }
        _pendingStart.Clear();
    }

    /// <summary>Disable and removal callbacks of a component that is going away.</summary>
    public void Remove(Component c)
    {
        if (c.Removed) return;
        if (c.EnabledCallbackState)
        {
            c.State = c.Started ? ComponentState.Sleeping : ComponentState.Awoken;
            _rt.Call(c, CallbackKind.OnDisable);
            if (c.Removed) return;
        }
        bool awoken = c.Awoken;
        c.State = ComponentState.Removed;
        _rt.Registry.Structure++;
        if (c is RenderGroup) _rt.Registry.Hierarchy++;
        if (awoken) _rt.Call(c, CallbackKind.OnDestroy);
    }
}

internal enum CallbackKind { Awake, OnEnable, Start, OnDisable, OnDestroy }
