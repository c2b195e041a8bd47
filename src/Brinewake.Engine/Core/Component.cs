using System.Collections;
using System.Numerics;

namespace Brinewake.Engine;

/// <summary>
/// Base of every behaviour attached to a <see cref="GameObject"/>.
/// Lifecycle, in order: <see cref="Awake"/> once, when the object is first active;
/// <see cref="OnEnable"/> each time it becomes active and enabled; <see cref="Start"/> once,
/// before its first per-frame call; per-frame work through <see cref="IUpdate"/> and
/// <see cref="ILateUpdate"/>; <see cref="OnDisable"/> when it stops being active and enabled;
/// <see cref="OnDestroy"/> when it is removed (only if it was awoken).
/// Enable and disable callbacks fire only when the effective state changes. Where a component is
/// in that order is one value, <see cref="State"/>.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    private ComponentState _state;

    internal ComponentState State
    {
        get => _state;
        set
        {
            _state = value;
            // The update loop reads who runs from its own dense list, not from each component.
            if (UpdateSlot >= 0) GameObject.Runtime.Registry.Updaters.SetRunning(UpdateSlot, value == ComponentState.Running && !_updatesPaused);
            if (LateUpdateSlot >= 0) GameObject.Runtime.Registry.LateUpdaters.SetRunning(LateUpdateSlot, value == ComponentState.Running);
        }
    }
    internal bool StartQueued; // in the lifecycle's pending-start list
    internal bool Deferred;    // in the open batch's wake-up list
    internal List<RoutineRun>? RunningRoutines;   // this component's live routines
    internal List<PendingCall>? PendingCalls;  // this component's live delayed and repeated calls
    // Places in the registry's lists: one per type from its own up to Component, and the per-frame lists.
    internal int[]? TypeSlots;
    internal int UpdateSlot = -1, LateUpdateSlot = -1, GuiSlot = -1, PreRenderSlot = -1;

    internal bool Awoken => State is not (ComponentState.Created or ComponentState.Removed);
    internal bool Started => State is ComponentState.Running or ComponentState.Sleeping;
    internal bool Removed => State == ComponentState.Removed;
    /// <summary>Whether OnEnable ran last (rather than OnDisable, or neither yet).</summary>
    internal bool EnabledCallbackState => State is ComponentState.Enabled or ComponentState.Running;

    public GameObject GameObject { get; internal set; } = null!;
    public Transform Transform => GameObject.Transform;
    public Runtime Runtime => GameObject.Runtime;

    /// <summary>Shortcuts to the runtime's services, so component code reads like the game's logic.</summary>
    public EngineTime Time => GameObject.Runtime.Time;
    public GameRandom Random => GameObject.Runtime.Random;
    public InputState Input => GameObject.Runtime.Input;
    public Log Log => GameObject.Runtime.Log;

    public string Name => GameObject.Name;
    public string Tag { get => GameObject.Tag; set => GameObject.Tag = value; }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            GameObject?.Runtime.Lifecycle.RefreshEnabled(this);
        }
    }

    /// <summary>True when the component is enabled and its object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !Removed && GameObject.ActiveInHierarchy;

    /// <summary>
    /// <see cref="IsActiveAndEnabled"/> as the lifecycle last saw it (it updates this on every change of
    /// the flag, the object's or an ancestor's activation, re-parenting and removal): the frame loop
    /// reads it instead of walking the hierarchy for each of thousands of components.
    /// </summary>
    internal bool ActiveForFrame => EnabledCallbackState;

    /// <summary>True once the component (or its object) has been removed at the end of a frame.</summary>
    public bool IsDestroyed => Removed;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => GameObject.AddComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    // ---- routines -------------------------------------------------------------------------

    /// <summary>Starts a routine under a name; its first pass runs at once.</summary>
    public Routine StartRoutine(string name, IEnumerator routine) => Runtime.Routines.Start(this, name, routine);

    /// <summary>Starts the parameterless iterator method of this component called <paramref name="methodName"/>.</summary>
    public Routine StartRoutine(string methodName) => Runtime.Routines.Start(this, methodName, NameBinding.GetRoutine(GetType(), methodName)(this));

    /// <summary>Stops every routine of this component started under <paramref name="name"/>.</summary>
    public void StopRoutine(string name) => Runtime.Routines.Stop(this, name);

    /// <summary>Stops the one routine behind a handle; a handle of a routine that already ended stops nothing.</summary>
    public void StopRoutine(Routine routine) => Runtime.Routines.Stop(this, routine);

    public void StopAllRoutines() => Runtime.Routines.StopAll(this);

    public bool IsRoutineRunning(string name) => Runtime.Routines.IsRunning(this, name);

    /// <summary>
    /// Skips this component's next <paramref name="updates"/> per-frame updates, as long as
    /// <paramref name="watch"/> stays within <paramref name="radius"/> of <paramref name="center"/>
    /// (and is not removed): the frame loop then passes it by without visiting it. Updates it misses
    /// while switched off do not count. For components far from anything that could change them.
    /// </summary>
    protected void DozeUpdates(int updates, Transform watch, Vector3 center, float radius)
    {
        if (UpdateSlot < 0 || updates <= 0) return;
        Runtime.Registry.Updaters.Doze(UpdateSlot, updates, watch, center, radius * radius);
    }

    /// <summary>
    /// Has the late-update loop pass this component by, unvisited, for its next <paramref name="frames"/>
    /// late updates (at most seven). For components that catch up on what they missed
    /// (<see cref="TakeMissedLateUpdates"/>) before anything else reads or changes them.
    /// </summary>
    internal void PassLateUpdates(int frames)
    {
        if (LateUpdateSlot < 0 || !GameObject.Runtime.PassByLateUpdates) return;
        GameObject.Runtime.Registry.LateUpdaters.PassBy(LateUpdateSlot, Math.Clamp(frames, 0, Runtime.MissedLateUpdatesKept));
    }

    /// <summary>Stops passing this component by: its next late update runs.</summary>
    internal void EndPassingLateUpdates()
    {
        if (LateUpdateSlot >= 0) GameObject.Runtime.Registry.LateUpdaters.PassBy(LateUpdateSlot, 0);
    }

    /// <summary>
    /// How many late updates the loop passed this component by since it last ran (or last asked),
    /// the latest of them <see cref="Runtime.LastLateUpdateFor"/>; they count as caught up from now.
    /// </summary>
    internal int TakeMissedLateUpdates(Runtime rt) =>
        LateUpdateSlot < 0 ? 0 : rt.Registry.LateUpdaters.TakeMissed(LateUpdateSlot);

    private bool _updatesPaused;

    /// <summary>Left out of the update loop by <see cref="PauseUpdates"/>.</summary>
    internal bool UpdatesPaused => _updatesPaused;

    /// <summary>
    /// Leaves this component out of the per-frame updates until <see cref="ResumeUpdates"/>, whatever
    /// else happens to it (switched off and on, its object moved): for one whose update has nothing
    /// to do until something it can tell about changes. The frame loop passes it by unvisited; its
    /// late updates, routines and calls go on.
    /// </summary>
    protected void PauseUpdates()
    {
        if (_updatesPaused) return;
        _updatesPaused = true;
        if (UpdateSlot >= 0) Runtime.Registry.Updaters.SetRunning(UpdateSlot, false);
    }

    /// <summary>Back in the per-frame updates from the next pass of the loop over this component.</summary>
    protected void ResumeUpdates()
    {
        if (!_updatesPaused) return;
        _updatesPaused = false;
        if (UpdateSlot >= 0) Runtime.Registry.Updaters.SetRunning(UpdateSlot, State == ComponentState.Running);
    }

    // ---- delayed and repeated calls ---------------------------------------------------------

    /// <summary>Calls the parameterless method <paramref name="methodName"/> after <paramref name="delay"/> scaled seconds.</summary>
    public void Invoke(string methodName, float delay) =>
        Runtime.Invoker.Schedule(this, methodName, NameBinding.GetAction(GetType(), methodName), delay, -1f);

    /// <summary>Calls <paramref name="methodName"/> after <paramref name="delay"/> seconds and then every <paramref name="rate"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float delay, float rate) =>
        Runtime.Invoker.Schedule(this, methodName, NameBinding.GetAction(GetType(), methodName), delay, rate);

    public void CancelInvoke(string methodName) => Runtime.Invoker.Cancel(this, methodName);
    public void CancelInvoke() => Runtime.Invoker.Cancel(this, null);
    public bool IsInvoking(string methodName) => Runtime.Invoker.IsPending(this, methodName);

    // ---- object helpers ---------------------------------------------------------------------

    public void Destroy(GameObject target, float delay = 0f) => Runtime.Destroy(target, delay);
    public void Destroy(Component target) => Runtime.Destroy(target);

    public GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Runtime.Instantiate(template, position, rotation, parent);

    public override string ToString() => $"{GetType().Name} on {GameObject?.Name}";
}

/// <summary>Where a component is in its lifecycle; it moves only along the documented order.</summary>
internal enum ComponentState : byte
{
    /// <summary>Added; its creation callback waits for its object to be active (or for the open batch to close).</summary>
    Created,
    /// <summary>Awoken, not active and enabled, never started.</summary>
    Awoken,
    /// <summary>Enabled, its start callback due before its first per-frame call.</summary>
    Enabled,
    /// <summary>Started, active and enabled: gets its per-frame calls.</summary>
    Running,
    /// <summary>Started, then disabled or deactivated.</summary>
    Sleeping,
    Removed,
}

/// <summary>Per-frame work. Cached when the component is added, so the frame loop only visits implementers.</summary>
public interface IUpdate { void Update(); }

/// <summary>Per-frame work after every <see cref="IUpdate"/> of the frame.</summary>
public interface ILateUpdate { void LateUpdate(); }

/// <summary>Trigger contacts. Called on components of both objects involved.</summary>
public interface ITriggerHandler
{
    void OnTriggerEnter(Collider other);
    void OnTriggerExit(Collider other);
}

/// <summary>Solid contacts.</summary>
public interface ICollisionHandler { void OnCollisionEnter(Collision collision); }

/// <summary>
/// Called once per drawn frame right before the scene is drawn, after every step of the frame, with
/// the camera that is about to draw it: looks that depend on where the camera ended up are decided here.
/// </summary>
public interface IPreRender { void OnPreRender(Camera camera); }

/// <summary>Immediate-mode GUI, drawn by the host over the scene each frame.</summary>
public interface IGuiHandler { void OnGUI(ImmediateGui gui); }
