using System.Numerics;

namespace Brinewake.Engine;

/// <summary>What a runtime is built from; everything left null gets a headless default.</summary>
public sealed class RuntimeOptions
{
    public int? Seed { get; init; }
    public Log? Log { get; init; }
    public PersistentStore? Store { get; init; }
    /// <summary>The player's settings, a store of their own beside the progress, never mixed into it.</summary>
    public PersistentStore? Settings { get; init; }
    public IWindowControl? Window { get; init; }
    public IAudioBackend? Audio { get; init; }
    public IUrlOpener? Urls { get; init; }
    public IDownloader? Downloads { get; init; }
    public IAdProvider? Ads { get; init; }
    public AppInfo? App { get; init; }

    /// <summary>Tests set this so an exception in a callback fails the test instead of being logged.</summary>
    public bool RethrowCallbackExceptions { get; init; }
}

/// <summary>
/// One independent game world: its objects, clock, input, services and frame loop. The host reads
/// devices into <see cref="Input"/>, takes the fixed steps the elapsed time owes through a
/// <see cref="FixedStepper"/> (each one a <see cref="Step"/>), then draws the scene.
/// </summary>
public sealed class Runtime
{
    private readonly List<(GameObject obj, double due)> _delayedDestroys = new();
    private List<GameObject> _destroyQueue = new();
    private List<Component> _componentDestroyQueue = new();
    private List<GameObject> _objectScratch = new();
    private List<Component> _componentScratch = new();
    private bool _flushingDestroys;
    private readonly Queue<Action> _mainThreadQueue = new();
    private readonly bool _rethrow;
    private readonly int? _seed;
    private bool _inFrame;
    private bool _inGui;
    // Removals and scene loads asked for while a frame or the GUI pass runs wait for the end of a frame.
    internal bool InFrame => _inFrame || _inGui;

    internal readonly Registry Registry = new();
    internal readonly Lifecycle Lifecycle;
    internal readonly RoutineScheduler Routines;
    internal readonly Invoker Invoker;
    internal readonly Messenger Messages;
    internal readonly ViewCone View;

    [ThreadStatic] private static Runtime? t_current;

    /// <summary>
    /// The runtime that last stepped, ran its GUI, prepared a picture or loaded a scene on this
    /// thread; before any of that, the one made last on it. Only for names a game keeps static by
    /// design: everything else is handed its runtime.
    /// </summary>
    public static Runtime? Current => t_current;

    /// <summary>Makes this the <see cref="Current"/> runtime of the calling thread.</summary>
    public void MakeCurrent() => t_current = this;

    public Runtime(RuntimeOptions? options = null)
    {
        t_current = this;
        options ??= new RuntimeOptions();
        _rethrow = options.RethrowCallbackExceptions;
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler(this);
        Invoker = new Invoker(this);
        Messages = new Messenger(this);
        View = new ViewCone(this);
        Log = options.Log ?? new Log();
        _seed = options.Seed;
        Random = options.Seed is int seed ? new GameRandom(seed) : new GameRandom();
        Store = options.Store ?? PersistentStore.InMemory();
        Settings = options.Settings ?? PersistentStore.InMemory();
        Window = options.Window ?? new HeadlessWindow();
        Audio = new AudioSystem(options.Audio ?? new SilentAudioBackend());
        Urls = options.Urls ?? new RecordingUrlOpener();
        Downloads = options.Downloads ?? new OfflineDownloader();
        Ads = options.Ads ?? new NullAdProvider();
        App = options.App ?? new AppInfo();
        Physics = new PhysicsWorld(this);
        Scenes = new SceneManager(this);
        UI = new EventSystem(this);
        RenderSettings.Quality.FrameCounters = App.IsDevelopmentBuild;
    }

    public EngineTime Time { get; } = new();
    public InputState Input { get; } = new();
    public GameRandom Random { get; }
    public Log Log { get; }
    public PersistentStore Store { get; }
    public PersistentStore Settings { get; }
    public IWindowControl Window { get; }
    public AudioSystem Audio { get; }
    public IUrlOpener Urls { get; }
    public IDownloader Downloads { get; }

    /// <summary>
    /// The advertising provider; none by default. A host whose provider needs the runtime sets it
    /// here before the first scene loads.
    /// </summary>
    public IAdProvider Ads { get; set; }
    public AppInfo App { get; }
    public PhysicsWorld Physics { get; }
    public SceneManager Scenes { get; }
    public EventSystem UI { get; }
    public RenderSettings RenderSettings { get; internal set; } = new();

    /// <summary>Set by the host when it can run image filters and reflections; null when headless.</summary>
    public IGraphics? Graphics { get; set; }

    /// <summary>Number of callback exceptions caught and logged so far.</summary>
    public int CallbackExceptions { get; private set; }

    /// <summary>Asked by the game to end the program; the host quits after this frame.</summary>
    public bool QuitRequested { get; private set; }
    public void Quit() => QuitRequested = true;

    /// <summary>The host calls this once when the program ends: anything changed since the last frame reaches the disk.</summary>
    public void Shutdown()
    {
        Store.Save(); // no-op when nothing changed; unlike the frame's flush it does not wait out a failure
        Settings.Save();
        Log.WriteRepeatCounts();
    }

    public IReadOnlyList<GameObject> Objects => Registry.Objects;

    // ---- objects ------------------------------------------------------------------------------

    public GameObject CreateObject(string name, Transform? parent = null)
    {
        var obj = new GameObject(this, name, parent);
        Registry.AddObject(obj);
        return obj;
    }

    public GameObject CreateObject(string name, Vector3 position, Transform? parent = null)
    {
        var obj = CreateObject(name, parent);
        obj.Transform.LocalPosition = position;
        return obj;
    }

    /// <summary>Builds a fresh copy of a template at a world position and rotation, optionally under a parent (keeping the world position).</summary>
    public GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        Lifecycle.BeginBatch();
        try
        {
            var root = CreateObject(template.Name);
            template.Build(root);
            root.Transform.Position = position;
            root.Transform.Rotation = rotation;
            if (parent != null) root.Transform.SetParent(parent, true);
            return root;
        }
        finally
        {
            Lifecycle.EndBatch();
        }
    }

    public GameObject Instantiate(Template template) => Instantiate(template, Vector3.Zero, Quaternion.Identity);

    /// <summary>Removes an object and its children at the end of this frame (or after a delay in scaled seconds).</summary>
    public void Destroy(GameObject obj, float delay = 0f)
    {
        if (obj.IsDestroyed || obj.DestroyQueued) return;
        if (delay > 0f) { _delayedDestroys.Add((obj, Time.TimeAsDouble + delay)); return; }
        obj.DestroyQueued = true;
        _destroyQueue.Add(obj);
        if (!InFrame) FlushDestroys();
    }

    /// <summary>Removes one component at the end of this frame.</summary>
    public void Destroy(Component component)
    {
        if (component.Removed) return;
        _componentDestroyQueue.Add(component);
        if (!InFrame) FlushDestroys();
    }

    /// <summary>Keeps a root object (and its children) alive across scene loads.</summary>
    public void SurviveSceneLoads(GameObject obj)
    {
        var root = obj.Transform.Root.GameObject;
        root.SurvivesSceneLoad = true;
    }

    // ---- finds (active objects only, indexed) -------------------------------------------------

    public GameObject? Find(string name) => Registry.FindByName(name);
    public GameObject? FindWithTag(string tag) => Registry.FindByTag(tag);
    public void FindAllWithTag(string tag, List<GameObject> results) => Registry.FindAllByTag(tag, results);

    public List<GameObject> FindAllWithTag(string tag)
    {
        var list = new List<GameObject>();
        Registry.FindAllByTag(tag, list);
        return list;
    }

    public T? FindObjectOfType<T>() where T : Component => Registry.FindByType<T>();
    public void FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : Component => Registry.FindAllByType(results, includeInactive);

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : Component
    {
        var list = new List<T>();
        Registry.FindAllByType(list, includeInactive);
        return list;
    }

    /// <summary>Every live component of a type (active or not); for renderers and systems. Do not keep or modify.</summary>
    public IReadOnlyList<Component> ComponentsOfType(Type type) => Registry.AllOfType(type);

    /// <summary>Moves on whenever a component is added or removed or an object changes parent: lists built from the hierarchy are stale once it has.</summary>
    public int StructureVersion => Registry.Structure;

    /// <summary>Moves on only when an object changes parent or a render group comes or goes (see <see cref="MeshRenderer.Group"/>).</summary>
    public int HierarchyVersion => Registry.Hierarchy;

    /// <summary>Opens a batch: objects created inside wake up together when it closes.</summary>
    public void BeginBatch() => Lifecycle.BeginBatch();
    public void EndBatch() => Lifecycle.EndBatch();

    /// <summary>Runs an action on the main thread at the start of the next frame (for downloads and other callbacks).</summary>
    public void Post(Action action)
    {
        lock (_mainThreadQueue) _mainThreadQueue.Enqueue(action);
    }

    /// <summary>
    /// Downloads at most <paramref name="maxBytes"/> from <paramref name="url"/>; <paramref name="done"/>
    /// runs on the main thread at the start of a later frame, whichever thread the download ends on.
    /// </summary>
    public void Download(string url, int maxBytes, Action<DownloadResult> done) =>
        Downloads.Download(url, maxBytes, r => Post(() => done(r)));

    // ---- the frame ----------------------------------------------------------------------------

    /// <summary>
    /// One frame, in this order:
    /// <list type="number">
    /// <item>input: the clock advances, posted callbacks run, the devices are mapped to named axes and buttons;</item>
    /// <item>UI events: presses, drags and clicks (an on-screen stick dragged now overrides the keys in this frame);</item>
    /// <item>pending starts;</item>
    /// <item>update;</item>
    /// <item>routines, then delayed calls;</item>
    /// <item>physics and its contact callbacks;</item>
    /// <item>late update: cameras and followers see where physics left everything in this frame;</item>
    /// <item>audio, with the listener where the camera now is;</item>
    /// <item>end of frame: removals, input edges cleared, a requested scene load, the store flush.</item>
    /// </list>
    /// Input comes first so a key seen in a frame acts in that frame; late update comes after physics
    /// so nothing is drawn a frame behind where it is.
    /// </summary>
    public void Step(float unscaledDeltaTime)
    {
        t_current = this;
        _inFrame = true;
        try
        {
            Time.Advance(unscaledDeltaTime);
            DrainMainThreadQueue();
            if (Player != null) Player.BeforeSample();
            else Input.Map.Sample(Input);
            Recorder?.AfterSample();
            UI.ProcessInput();
            Lifecycle.RunPendingStarts();
            RunUpdate();
            Routines.Tick();
            Invoker.Tick();
            Physics.Advance(Time.DeltaTime);
            RunLateUpdate();
            Audio.Tick(Time.UnscaledDeltaTime);
        }
        finally
        {
            _inFrame = false;
        }

        EndOfFrame();
        Recorder?.AfterStep();
        Player?.AfterStep();
    }

    /// <summary>The run's recording, while one is made (see <see cref="ReplayRecorder"/>).</summary>
    public ReplayRecorder? Recorder { get; internal set; }

    /// <summary>The recording this runtime plays in place of its devices, if any (see <see cref="ReplayPlayer"/>).</summary>
    public ReplayPlayer? Player { get; internal set; }

    /// <summary>The seed the random numbers were started from; null when unseeded.</summary>
    public int? Seed => _seed;

    private void RunUpdate()
    {
        var updaters = Registry.Updaters;
        int n = updaters.Count;
        bool ahead = n >= Prefetch.From;
        for (int i = 0; i < n; i++)
        {
            if (ahead) FetchAheadAwake(updaters, i, n);
            // Who runs and who dozes are read from the list's own arrays: a dozing component is passed by unvisited.
            if (!updaters.IsRunning(i)) continue;
            ref var doze = ref updaters.DozeAt(i);
            if (doze.Left > 0)
            {
                var watch = doze.Watch!;
                if (!watch.GameObject.IsDestroyed && (watch.Position - doze.Center).LengthSquared() < doze.RadiusSquared)
                {
                    doze.Left--;
                    continue;
                }
                doze = default;
            }
            var u = updaters[i];
            if (u == null) continue;
            var c = (Component)u;
            if (c.State != ComponentState.Running) continue;
            try { u.Update(); }
            catch (Exception e) { ReportException(e, $"update of {c}"); }
        }
    }

    // ---- the late-update loop's passing by ----------------------------------------------------
    // PERF: a far creature's animation is posed every 2nd or 4th frame; in between the loop passes
    // it by without visiting it, and it catches its clocks up from the time steps kept here when it
    // next runs or is asked anything (bench/README.md, "Posing a crowd").

    /// <summary>The most late updates a component may be passed by in a row: the time steps of as many are kept.</summary>
    internal const int MissedLateUpdatesKept = 7;
    private readonly float[] _lateDeltas = new float[MissedLateUpdatesKept + 1];
    private int _latePass;
    // The slot the late-update loop is at while it runs; past the end of the list otherwise.
    private int _lateCursor = int.MaxValue;

    /// <summary>Off, the late-update loop visits every component every frame (tests hold the two ways side by side).</summary>
    internal bool PassByLateUpdates = true;

    /// <summary>The number of the latest late update the component in <paramref name="slot"/> of the late list was due in, run or passed by.</summary>
    internal int LastLateUpdateFor(int slot) => slot < _lateCursor ? _latePass : _latePass - 1;

    /// <summary>The time step of late update number <paramref name="pass"/>, one of the last <see cref="MissedLateUpdatesKept"/>.</summary>
    internal float LateDelta(int pass) => _lateDeltas[pass & MissedLateUpdatesKept];

    private void RunLateUpdate()
    {
        var late = Registry.LateUpdaters;
        int n = late.Count;
        bool ahead = n >= Prefetch.From;
        int pass = ++_latePass;
        _lateDeltas[pass & MissedLateUpdatesKept] = Time.DeltaTime;
        try
        {
            for (int i = 0; i < n; i++)
            {
                if (ahead) FetchAheadLate(late, i, n);
                // Who runs and who is passed by are read from the list's own arrays, not from each component.
                if (!late.IsRunning(i)) continue;
                ref var passing = ref late.PassAt(i);
                if (passing.Left > 0)
                {
                    passing.Left--;
                    passing.Missed++;
                    continue;
                }
                var u = late[i];
                if (u == null) continue;
                var c = (Component)u;
                if (c.State != ComponentState.Running) continue;
                _lateCursor = i;
                try { u.LateUpdate(); }
                catch (Exception e) { ReportException(e, $"late update of {c}"); }
            }
        }
        finally
        {
            _lateCursor = int.MaxValue;
        }
    }

    // Three steps ahead of the loop, each reading only what the one before had fetched: the
    // component, then its object, then its transform, which nearly every per-frame call touches.
    // Those the loop will pass by are not fetched.
    private static void FetchAheadLate(SlotList<ILateUpdate> list, int i, int n)
    {
        if (i + 12 < n && list.PassAt(i + 12).Left == 0) Prefetch.Lines(list[i + 12], 2);
        if (i + 8 < n && list.PassAt(i + 8).Left == 0 && list[i + 8] is Component c) Prefetch.Lines(c.GameObject, 1);
        if (i + 4 < n && list.PassAt(i + 4).Left == 0 && list[i + 4] is Component d) Prefetch.Lines(d.GameObject.Transform, 4);
    }

    // The same, passing by those that doze through this frame as long as nothing wakes them, and
    // those paused or switched off: reading their objects to fetch ahead would cost what skipping them saves.
    private static void FetchAheadAwake(SlotList<IUpdate> list, int i, int n)
    {
        if (i + 12 < n && Awake(list, i + 12)) Prefetch.Lines(list[i + 12], 2);
        if (i + 8 < n && Awake(list, i + 8) && list[i + 8] is Component c) Prefetch.Lines(c.GameObject, 1);
        if (i + 4 < n && Awake(list, i + 4) && list[i + 4] is Component d) Prefetch.Lines(d.GameObject.Transform, 4);
    }

    private static bool Awake(SlotList<IUpdate> list, int i) => list.IsRunning(i) && list.DozeAt(i).Left <= 1;

    private void EndOfFrame()
    {
        if (_delayedDestroys.Count > 0)
        {
            double now = Time.TimeAsDouble;
            for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
            {
                var (obj, due) = _delayedDestroys[i];
                if (obj.IsDestroyed) { _delayedDestroys.RemoveAt(i); continue; }
                if (!EngineTime.Reached(now, due)) continue;
                _delayedDestroys.RemoveAt(i);
                if (!obj.DestroyQueued) { obj.DestroyQueued = true; _destroyQueue.Add(obj); }
            }
        }
        FlushDestroys();
        Registry.Compact();
        Input.EndFrame();
        Scenes.RunPendingLoad();
        // Last, so that what removal callbacks and a newly loaded scene wrote is on disk with the rest.
        Store.FlushIfDirty();
    }

    private void FlushDestroys()
    {
        // A removal asked for by a removal callback joins the loop already running.
        if (_flushingDestroys) return;
        _flushingDestroys = true;
        try
        {
            // Removal callbacks may queue more removals; keep going until none are left. The queues
            // are swapped with scratch lists rather than copied, so removals allocate nothing.
            while (_destroyQueue.Count > 0 || _componentDestroyQueue.Count > 0)
            {
                if (_componentDestroyQueue.Count > 0)
                {
                    (_componentDestroyQueue, _componentScratch) = (_componentScratch, _componentDestroyQueue);
                    for (int i = 0; i < _componentScratch.Count; i++) RemoveComponent(_componentScratch[i]);
                    _componentScratch.Clear();
                }
                if (_destroyQueue.Count > 0)
                {
                    (_destroyQueue, _objectScratch) = (_objectScratch, _destroyQueue);
                    for (int i = 0; i < _objectScratch.Count; i++) RemoveTree(_objectScratch[i], true);
                    _objectScratch.Clear();
                }
            }
        }
        finally
        {
            _flushingDestroys = false;
        }
    }

    private void RemoveComponent(Component c)
    {
        if (c.Removed) return;
        Routines.StopAll(c);
        Invoker.Cancel(c, null);
        Retire(c);
        c.GameObject.DetachComponent(c);
    }

    /// <summary>Disable and removal callbacks, then out of the indexes, the physics contacts and the audio.</summary>
    private void Retire(Component c)
    {
        Lifecycle.Remove(c);
        Registry.RemoveComponent(c);
        Physics.ComponentRemoved(c);
        Audio.ComponentRemoved(c);
    }

    internal void RemoveTree(GameObject obj, bool detach)
    {
        if (obj.IsDestroyed) return;
        var children = obj.Transform.Children;
        for (int i = children.Count - 1; i >= 0; i--) RemoveTree(children[i].GameObject, false);
        Routines.StopAllForObject(obj);
        Invoker.CancelAllFor(obj);
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (!comps[i].Removed) Retire(comps[i]);
        obj.IsDestroyed = true;
        Registry.RemoveObject(obj);
        if (detach) obj.Transform.DetachFromParentForRemoval();
    }

    private void DrainMainThreadQueue()
    {
        while (true)
        {
            Action? a;
            lock (_mainThreadQueue)
            {
                if (_mainThreadQueue.Count == 0) return;
                a = _mainThreadQueue.Dequeue();
            }
            try { a(); }
            catch (Exception e) { ReportException(e, "posted callback"); }
        }
    }

    /// <summary>
    /// The host calls this once per drawn frame, after the frame's steps and right before it draws:
    /// every active <see cref="IPreRender"/> sees the main camera where it will be drawn from.
    /// </summary>
    public void PrepareRender()
    {
        t_current = this;
        var cam = Camera.Main(this);
        if (cam == null || !cam.IsActiveAndEnabled) return;
        var handlers = Registry.PreRenderers;
        _inGui = true;
        try
        {
            for (int i = 0; i < handlers.Count; i++)
            {
                var h = handlers[i];
                if (h == null || !((Component)h).IsActiveAndEnabled) continue;
                try { h.OnPreRender(cam); }
                catch (Exception e) { ReportException(e, $"pre-render of {h}"); }
            }
        }
        finally
        {
            _inGui = false;
        }
        FlushDestroys();
    }

    /// <summary>
    /// A random stream of its own for looks (weather, particles): drawing from it never shifts the
    /// gameplay stream. Reproducible when the runtime was seeded, so tests see the same weather.
    /// </summary>
    public GameRandom NewRandomStream(int salt) =>
        _seed is int seed ? new GameRandom(unchecked(seed * 7919 + salt * 104729 + 17)) : new GameRandom();

    /// <summary>Draws the immediate-mode GUI of every active handler into <paramref name="gui"/>; the host calls it while drawing.</summary>
    public void RunGui(ImmediateGui gui)
    {
        t_current = this;
        var handlers = Registry.GuiHandlers;
        _inGui = true;
        try
        {
            for (int i = 0; i < handlers.Count; i++)
            {
                var h = handlers[i];
                if (h == null || !((Component)h).IsActiveAndEnabled) continue;
                try { h.OnGUI(gui); }
                catch (Exception e) { ReportException(e, $"GUI of {h}"); }
            }
        }
        finally
        {
            _inGui = false;
        }
    }

    internal void Call(Component c, CallbackKind kind)
    {
        try
        {
            switch (kind)
            {
                case CallbackKind.Awake: c.Awake(); break;
                case CallbackKind.OnEnable: c.OnEnable(); break;
                case CallbackKind.Start: c.Start(); break;
                case CallbackKind.OnDisable: c.OnDisable(); break;
                case CallbackKind.OnDestroy: c.OnDestroy(); break;
            }
        }
        catch (Exception e)
        {
            ReportException(e, $"{kind} of {c}");
        }
    }

    /// <summary>How often the same failure (place and exception type) is logged in full before it is only counted.</summary>
    public const int RepeatedExceptionLogLimit = 5;

    private readonly Dictionary<(string, Type), int> _exceptionRepeats = new();

    internal void ReportException(Exception e, string where)
    {
        CallbackExceptions++;
        // A callback that fails every frame would otherwise write 60 stack traces a second to the log.
        var key = (where, e.GetType());
        _exceptionRepeats.TryGetValue(key, out int seen);
        _exceptionRepeats[key] = ++seen;
        if (seen <= RepeatedExceptionLogLimit) Log.Error($"Exception in {where}: {e}");
        if (seen == RepeatedExceptionLogLimit) Log.Warning($"The exception in {where} keeps coming; further ones are counted but not logged.");
        if (_rethrow) throw new CallbackException($"Exception in {where}: {e.Message}", e);
    }
}

public sealed class CallbackException : Exception
{
    public CallbackException(string message, Exception inner) : base(message, inner) { }
}
