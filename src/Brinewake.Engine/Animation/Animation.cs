namespace Brinewake.Engine;

public enum WrapMode { Once, Loop, PingPong, ClampForever }

/// <summary>
/// A clip: a length and a sampler that poses the object tree for a time in the clip. Our models are
/// procedural, so a clip is code (a tail beat, a roll) rather than keyframes.
/// </summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float length, Action<GameObject, float>? sample = null, WrapMode wrap = WrapMode.Loop)
    {
        Name = name;
        Length = length;
        Sample = sample;
        Wrap = wrap;
    }

    /// <summary>
    /// A clip whose sampler poses the model through one of its object's components (its rig, which
    /// holds the parts to move): the animation finds the rig once and keeps it, rather than the
    /// sampler looking it up on every pose. A model without one is not posed.
    /// </summary>
    public static AnimationClip Rigged<TRig>(string name, float length, Action<TRig, float> sample, WrapMode wrap = WrapMode.Loop)
        where TRig : Component =>
        new(name, length, null, wrap)
        {
            RigType = typeof(TRig),
            FindRig = static go => go.GetComponent<TRig>(),
            RigSample = (rig, t) => sample((TRig)rig, t),
        };

    public string Name { get; }
    public float Length { get; }
    public WrapMode Wrap { get; set; }
    /// <summary>Poses the root object for a time in seconds within 0..<see cref="Length"/>; null for a rigged clip.</summary>
    public Action<GameObject, float>? Sample { get; }

    internal Type? RigType { get; private init; }
    internal Func<GameObject, Component?>? FindRig { get; private init; }
    internal Action<Component, float>? RigSample { get; private init; }

    /// <summary>Poses <paramref name="go"/> at <paramref name="time"/> (already wrapped), through the rig kept in <paramref name="rig"/>.</summary>
    internal void Pose(GameObject go, float time, ref Component? rig)
    {
        if (RigSample == null)
        {
            Sample?.Invoke(go, time);
            return;
        }
        // Kept while it stays on the object; models with clips of other rigs look again.
        if (rig == null || rig.Removed || (rig.GetType() != RigType && !RigType!.IsInstanceOfType(rig))) rig = FindRig!(go);
        if (rig != null) RigSample(rig, time);
    }

    internal float WrapTime(float t)
    {
        if (Length <= 0f) return 0f;
        return Wrap switch
        {
            WrapMode.Loop => MathUtil.Repeat(t, Length),
            WrapMode.PingPong => MathUtil.PingPong(t, Length),
            _ => Math.Clamp(t, 0f, Length),
        };
    }
}

/// <summary>The playback state of one clip in an <see cref="Animation"/>.</summary>
public sealed class AnimationState
{
    private readonly Animation _owner;
    private readonly int _index;

    internal AnimationState(AnimationClip clip, Animation owner, int index)
    {
        Clip = clip;
        _owner = owner;
        _index = index;
    }

    public AnimationClip Clip { get; }
    public string Name => Clip.Name;
    public float Length => Clip.Length;

    // The clock lives in its animation's array of clocks, which the frame walks without visiting the
    // states; brought up to date first if the animation was passed by in the last frames.
    private ref ClipClock Clock
    {
        get
        {
            _owner.CatchUp();
            return ref _owner.Clocks[_index];
        }
    }

    /// <summary>Playback speed; 1 is normal, 0 holds the pose.</summary>
    public float Speed { get => Clock.Speed; set => Clock.Speed = value; }
    public float Time { get => Clock.Time; set => Clock.Time = value; }
    public bool Enabled { get => Clock.Enabled; set => Clock.Enabled = value; }
}

/// <summary>One clip's clock in an <see cref="Animation"/>: where it is, how fast it runs, whether it plays.</summary>
internal struct ClipClock
{
    public float Time;
    public float Speed;
    public bool Enabled;
}

/// <summary>
/// When a model that shows only in the picture is next posed: every frame up close, less often when
/// small on screen or out of view (see <see cref="ViewCone.PoseEvery"/>). Its clocks run every frame
/// regardless; only the posing waits for its turn.
/// </summary>
internal struct PoseTurns
{
    private int _due;
    private int _phase;
    private bool _phased;

    /// <summary>
    /// Whether to pose in this frame: false between turns and out of view. On a turn,
    /// <paramref name="wait"/> is the number of frames until the next one.
    /// </summary>
    public bool PoseNow(Runtime rt, Transform transform, float radius, out int wait)
    {
        wait = 0;
        int frame = rt.Time.FrameCount;
        if (frame < _due) return false;
        if (!_phased) { _phase = rt.View.NextPhase(); _phased = true; }
        int every = rt.View.PoseEvery(transform.Position, radius, out bool seen);
        _due = ViewCone.NextTurn(frame, every, _phase);
        wait = _due - frame - 1;
        return seen;
    }

    /// <summary>Takes the next frame's look, whatever the round says (on being switched on again).</summary>
    public void Reset() => _due = 0;
}

/// <summary>
/// What <see cref="Animation"/> and <see cref="Animator"/> share: a model posed only while it shows
/// (<see cref="CullOutOfView"/>) and, when small on screen, on turns of its own (<see cref="ModelRadius"/>),
/// its clocks run through the frames the late-update loop passed it by before anything reads or changes them.
/// </summary>
public abstract class CulledPoser : Component, ILateUpdate
{
    // The object's transform and runtime never change; kept so a frame does not go through the object.
    private Transform? _transform;
    private Runtime? _runtime;
    private bool _cull;
    private float _radius;
    private PoseTurns _turns;

    private protected CulledPoser() { }

    /// <summary>
    /// Poses the object only while the main camera could see it; its clocks (or state machine) run on
    /// regardless, so the pose it shows on coming into view is the one it would have had. For models
    /// whose pose nothing but the picture reads.
    /// </summary>
    public bool CullOutOfView
    {
        get => _cull;
        set { Wake(); _cull = value; }
    }

    /// <summary>
    /// How far the model reaches from its object, in world units; 0 for not given. A model culled out
    /// of view that has one is posed, beyond the camera's close surroundings, every second frame
    /// when small on screen and every fourth as a speck, and is looked at every eighth frame while
    /// out of view (each model on its own turn, so every frame poses its share of a crowd). Between
    /// its turns the frame passes it by; its clocks catch up before anything reads them.
    /// </summary>
    public float ModelRadius
    {
        get => _radius;
        set { Wake(); _radius = value; }
    }

    private protected Runtime KeptRuntime => _runtime ??= Runtime;

    protected internal override void OnEnable() => _turns.Reset();

    // Frames missed while switched off do not count; those missed before do.
    protected internal override void OnDisable() => Wake();

    public void LateUpdate()
    {
        CatchUp();
        var rt = KeptRuntime;
        bool pose = true;
        if (_cull)
        {
            var transform = _transform ??= Transform;
            if (_radius > 0f)
            {
                pose = _turns.PoseNow(rt, transform, _radius, out int wait);
                if (wait > 0) PassLateUpdates(wait);
            }
            else pose = rt.View.Sees(transform.Position);
        }
        Advance(rt.Time.DeltaTime, pose);
    }

    /// <summary>Runs the clocks through the frames the loop passed this by, unposed, as a frame between turns does.</summary>
    internal void CatchUp()
    {
        var rt = KeptRuntime;
        int missed = TakeMissedLateUpdates(rt);
        if (missed == 0) return;
        int last = rt.LastLateUpdateFor(LateUpdateSlot);
        for (int pass = last - missed + 1; pass <= last; pass++) Advance(rt.LateDelta(pass), pose: false);
    }

    /// <summary>Caught up, and run by the next frame (its look at the camera taken again).</summary>
    private void Wake()
    {
        CatchUp();
        EndPassingLateUpdates();
        _turns.Reset();
    }

    /// <summary>Runs the clocks on by <paramref name="dt"/>, posing the model when <paramref name="pose"/>.</summary>
    private protected abstract void Advance(float dt, bool pose);
}

/// <summary>Legacy clip playback: clips by name, one playing at a time, each with its own speed.</summary>
public sealed class Animation : CulledPoser
{
    // PERF: the clips' clocks sit side by side in one array beside the clips, so a frame reads one
    // array per animation rather than a list and a state object per clip (bench/README.md, "The crowd's hot state").
    private readonly List<AnimationState> _states = new();
    private AnimationClip[] _clips = new AnimationClip[2];
    internal ClipClock[] Clocks = new ClipClock[2];

    /// <summary>Clip played when the component is enabled, if any.</summary>
    public string? DefaultClip { get; set; }

    // The rig that rigged clips pose through, found once.
    private Component? _rig;

    // The last clip whose pose was skipped out of view, to be shown when it comes back; -1 for none.
    private int _unposed = -1;

    public AnimationState? this[string name]
    {
        get
        {
            int i = IndexOf(name);
            return i < 0 ? null : _states[i];
        }
    }

    private int IndexOf(string name)
    {
        for (int i = 0; i < _states.Count; i++) if (_clips[i].Name == name) return i;
        return -1;
    }

    public IReadOnlyList<AnimationState> States => _states;

    public AnimationState? Playing
    {
        get
        {
            CatchUp();
            int i = PlayingIndex();
            return i < 0 ? null : _states[i];
        }
    }

    private int PlayingIndex()
    {
        for (int i = 0; i < _states.Count; i++) if (Clocks[i].Enabled) return i;
        return -1;
    }

    public void AddClip(AnimationClip clip)
    {
        CatchUp();
        if (IndexOf(clip.Name) >= 0) return;
        int n = _states.Count;
        if (n == _clips.Length)
        {
            Array.Resize(ref _clips, n * 2);
            Array.Resize(ref Clocks, n * 2);
        }
        _clips[n] = clip;
        Clocks[n] = new ClipClock { Speed = 1f };
        _states.Add(new AnimationState(clip, this, n));
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (DefaultClip != null && PlayingIndex() < 0) Play(DefaultClip);
    }

    /// <summary>Plays a clip from its start, stopping the others; false (and a warning) when there is no such clip.</summary>
    public bool Play(string name)
    {
        CatchUp();
        int target = IndexOf(name);
        if (target < 0)
        {
            Log.WarningOnce($"animation {name} on {GameObject.Name}", $"Animation \"{name}\" not found on {GameObject.Name}.");
            return false;
        }
        for (int i = 0; i < _states.Count; i++) Clocks[i].Enabled = false;
        Clocks[target].Enabled = true;
        Clocks[target].Time = 0f;
        Apply(target);
        return true;
    }

    /// <summary>Plays a clip unless it is already playing.</summary>
    public bool CrossFade(string name)
    {
        CatchUp();
        int target = IndexOf(name);
        if (target >= 0 && Clocks[target].Enabled) return true;
        return Play(name);
    }

    public bool IsPlaying(string name)
    {
        CatchUp();
        int i = IndexOf(name);
        return i >= 0 && Clocks[i].Enabled;
    }

    public void Stop()
    {
        CatchUp();
        for (int i = 0; i < _states.Count; i++) Clocks[i].Enabled = false;
    }

    private protected override void Advance(float dt, bool seen)
    {
        // Indexed afresh after each pose: a clip's sampler may play another clip or add one.
        for (int i = 0; i < _states.Count; i++)
        {
            if (!Clocks[i].Enabled) continue;
            var clip = _clips[i];
            float time = Clocks[i].Time + dt * Clocks[i].Speed;
            bool ended = clip.Wrap == WrapMode.Once && time >= clip.Length;
            if (ended) time = clip.Length;
            Clocks[i].Time = time;
            if (seen) Apply(i);
            else _unposed = i;
            if (ended) Clocks[i].Enabled = false;
        }
        if (seen && _unposed >= 0)
        {
            // A clip that ended out of view leaves its last pose, as it would have in view.
            if (PlayingIndex() < 0) Apply(_unposed);
            _unposed = -1;
        }
    }

    private void Apply(int i)
    {
        _unposed = -1;
        var clip = _clips[i];
        clip.Pose(GameObject, clip.WrapTime(Clocks[i].Time), ref _rig);
    }
}

public enum ConditionMode { Equals, NotEqual, Greater, Less }

/// <summary>A move from one state (or any, when <see cref="From"/> is null) to another when every condition holds.</summary>
public sealed class AnimatorTransition
{
    public AnimatorTransition(string? from, string to, params (string Parameter, ConditionMode Mode, int Value)[] conditions)
    {
        From = from;
        To = to;
        Conditions = conditions;
    }

    public string? From { get; }
    public string To { get; }
    public (string Parameter, ConditionMode Mode, int Value)[] Conditions { get; }
}

/// <summary>A state machine definition: states with clips, transitions on integer parameters.</summary>
public sealed class AnimatorController
{
    public Dictionary<string, AnimationClip> States { get; } = new();
    public List<AnimatorTransition> Transitions { get; } = new();
    public string DefaultState { get; set; } = "";

    public AnimatorController State(AnimationClip clip)
    {
        States[clip.Name] = clip;
        if (DefaultState == "") DefaultState = clip.Name;
        return this;
    }

    public AnimatorController Transition(string? from, string to, params (string, ConditionMode, int)[] conditions)
    {
        Transitions.Add(new AnimatorTransition(from, to, conditions));
        return this;
    }
}

/// <summary>Runs an <see cref="AnimatorController"/>: plays states, follows transitions on integer parameters.</summary>
public sealed class Animator : CulledPoser
{
    private readonly Dictionary<string, int> _ints = new();
    private AnimatorController? _controller;
    private float _speed = 1f;
    private string _state = "";
    private float _time;

    // Everything a frame reads or changes is brought up to date first, in case the loop passed the
    // animator by in the last frames (see ModelRadius).

    /// <summary>The state machine; setting one enters its default state unless the current state is one of its own.</summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            CatchUp();
            _controller = value;
            // Game code usually assigns the controller after adding the component (after its creation callback).
            if (value != null && !value.States.ContainsKey(_state))
            {
                _state = value.DefaultState;
                _time = 0f;
            }
        }
    }
    public float Speed
    {
        get => _speed;
        set { CatchUp(); _speed = value; }
    }
    public string CurrentState
    {
        get { CatchUp(); return _state; }
    }
    public float StateTime
    {
        get { CatchUp(); return _time; }
    }

    // The clip of the current state, looked up once per change of state rather than every frame.
    private AnimationClip? _clip;
    private string? _clipState;
    private AnimatorController? _clipController;
    private int _clipStates;
    private Component? _rig;

    public void SetInteger(string name, int value)
    {
        CatchUp();
        _ints[name] = value;
    }

    public int GetInteger(string name) => _ints.TryGetValue(name, out var v) ? v : 0;

    /// <summary>Jumps to a state and starts it from the beginning.</summary>
    public void Play(string state)
    {
        CatchUp();
        if (_controller == null || !_controller.States.ContainsKey(state))
        {
            Log.WarningOnce($"animator state {state} on {GameObject.Name}", $"Animator state \"{state}\" not found on {GameObject.Name}.");
            return;
        }
        _state = state;
        _time = 0f;
    }

    public bool IsInState(string state) => CurrentState == state;

    private protected override void Advance(float dt, bool pose)
    {
        var controller = _controller;
        if (controller == null) return;
        var transitions = controller.Transitions;
        for (int i = 0; i < transitions.Count; i++)
        {
            var t = transitions[i];
            if (t.To == _state || (t.From != null && t.From != _state)) continue;
            if (!Holds(t)) continue;
            _state = t.To;
            _time = 0f;
            break;
        }
        if (!ReferenceEquals(_clipState, _state) || _clipController != controller || _clipStates != controller.States.Count)
        {
            _clip = controller.States.TryGetValue(_state, out var found) ? found : null;
            _clipState = _state;
            _clipController = controller;
            _clipStates = controller.States.Count;
        }
        var clip = _clip;
        if (clip == null) return;
        _time += dt * _speed;
        if (pose) clip.Pose(GameObject, clip.WrapTime(_time), ref _rig);
    }

    private bool Holds(AnimatorTransition t)
    {
        foreach (var (p, mode, value) in t.Conditions)
        {
            int v = _ints.TryGetValue(p, out var got) ? got : 0;
            bool ok = mode switch
            {
                ConditionMode.Equals => v == value,
                ConditionMode.NotEqual => v != value,
                ConditionMode.Greater => v > value,
                _ => v < value,
            };
            if (!ok) return false;
        }
        return true;
    }
}
