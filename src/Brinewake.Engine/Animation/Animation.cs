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

    public string Name { get; }
    public float Length { get; }
    public WrapMode Wrap { get; set; }
    /// <summary>Poses the root object for a time in seconds within 0..<see cref="Length"/>.</summary>
    public Action<GameObject, float>? Sample { get; }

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
    internal AnimationState(AnimationClip clip) => Clip = clip;

    public AnimationClip Clip { get; }
    public string Name => Clip.Name;
    public float Length => Clip.Length;
    /// <summary>Playback speed; 1 is normal, 0 holds the pose.</summary>
    public float Speed { get; set; } = 1f;
    public float Time { get; set; }
    public bool Enabled { get; set; }
}

/// <summary>Legacy clip playback: clips by name, one playing at a time, each with its own speed.</summary>
public sealed class Animation : Component, ILateUpdate
{
    private readonly List<AnimationState> _states = new();

    /// <summary>Clip played when the component is enabled, if any.</summary>
    public string? DefaultClip { get; set; }

    /// <summary>
    /// Poses the object only while the main camera could see it; the clips' time runs on regardless,
    /// so the pose it shows on coming into view is the one it would have had. For models whose pose
    /// nothing but the picture reads.
    /// </summary>
    public bool CullOutOfView { get; set; }

    // The last state whose pose was skipped out of view, to be shown when it comes back.
    private AnimationState? _unposed;

    public AnimationState? this[string name]
    {
        get
        {
            foreach (var s in _states) if (s.Name == name) return s;
            return null;
        }
    }

    public IReadOnlyList<AnimationState> States => _states;

    public AnimationState? Playing
    {
        get
        {
            foreach (var s in _states) if (s.Enabled) return s;
            return null;
        }
    }

    public void AddClip(AnimationClip clip)
    {
        if (this[clip.Name] == null) _states.Add(new AnimationState(clip));
    }

    protected internal override void OnEnable()
    {
        if (DefaultClip != null && Playing == null) Play(DefaultClip);
    }

    /// <summary>Plays a clip from its start, stopping the others; false (and a warning) when there is no such clip.</summary>
    public bool Play(string name)
    {
        var target = this[name];
        if (target == null)
        {
            Log.WarningOnce($"animation {name} on {GameObject.Name}", $"Animation \"{name}\" not found on {GameObject.Name}.");
            return false;
        }
        foreach (var s in _states) s.Enabled = false;
        target.Enabled = true;
        target.Time = 0f;
        Apply(target);
        return true;
    }

    /// <summary>Plays a clip unless it is already playing.</summary>
    public bool CrossFade(string name)
    {
        var target = this[name];
        if (target != null && target.Enabled) return true;
        return Play(name);
    }

    public bool IsPlaying(string name)
    {
        var s = this[name];
        return s != null && s.Enabled;
    }

    public void Stop()
    {
        foreach (var s in _states) s.Enabled = false;
    }

    public void LateUpdate()
    {
        bool seen = !CullOutOfView || Runtime.View.Sees(Transform.Position);
        for (int i = 0; i < _states.Count; i++)
        {
            var s = _states[i];
            if (!s.Enabled) continue;
            s.Time += Time.DeltaTime * s.Speed;
            bool ended = s.Clip.Wrap == WrapMode.Once && s.Time >= s.Length;
            if (ended) s.Time = s.Length;
            if (seen) Apply(s);
            else _unposed = s;
            if (ended) s.Enabled = false;
        }
        if (seen && _unposed != null)
        {
            // A clip that ended out of view leaves its last pose, as it would have in view.
            if (Playing == null) Apply(_unposed);
            _unposed = null;
        }
    }

    private void Apply(AnimationState s)
    {
        _unposed = null;
        s.Clip.Sample?.Invoke(GameObject, s.Clip.WrapTime(s.Time));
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
public sealed class Animator : Component, ILateUpdate
{
    private readonly Dictionary<string, int> _ints = new();
    private AnimatorController? _controller;

    /// <summary>The state machine; setting one enters its default state unless the current state is one of its own.</summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            // Game code usually assigns the controller after adding the component (after its creation callback).
            if (value != null && !value.States.ContainsKey(CurrentState))
            {
                CurrentState = value.DefaultState;
                StateTime = 0f;
            }
        }
    }
    public float Speed { get; set; } = 1f;
    public string CurrentState { get; private set; } = "";
    public float StateTime { get; private set; }

    /// <summary>
    /// Poses the object only while the main camera could see it; the state machine and its clock
    /// run on regardless, so the pose it shows on coming into view is the one it would have had.
    /// </summary>
    public bool CullOutOfView { get; set; }

    // The clip of the current state, looked up once per change of state rather than every frame.
    private AnimationClip? _clip;
    private string? _clipState;
    private AnimatorController? _clipController;
    private int _clipStates;

    public void SetInteger(string name, int value) => _ints[name] = value;
    public int GetInteger(string name) => _ints.TryGetValue(name, out var v) ? v : 0;

    /// <summary>Jumps to a state and starts it from the beginning.</summary>
    public void Play(string state)
    {
        if (Controller == null || !Controller.States.ContainsKey(state))
        {
            Log.WarningOnce($"animator state {state} on {GameObject.Name}", $"Animator state \"{state}\" not found on {GameObject.Name}.");
            return;
        }
        CurrentState = state;
        StateTime = 0f;
    }

    public bool IsInState(string state) => CurrentState == state;

    public void LateUpdate()
    {
        if (Controller == null) return;
        var transitions = Controller.Transitions;
        for (int i = 0; i < transitions.Count; i++)
        {
            var t = transitions[i];
            if (t.To == CurrentState || (t.From != null && t.From != CurrentState)) continue;
            if (!Holds(t)) continue;
            CurrentState = t.To;
            StateTime = 0f;
            break;
        }
        if (!ReferenceEquals(_clipState, CurrentState) || _clipController != Controller || _clipStates != Controller.States.Count)
        {
            _clip = Controller.States.TryGetValue(CurrentState, out var found) ? found : null;
            _clipState = CurrentState;
            _clipController = Controller;
            _clipStates = Controller.States.Count;
        }
        var clip = _clip;
        if (clip == null) return;
        StateTime += Time.DeltaTime * Speed;
        if (CullOutOfView && !Runtime.View.Sees(Transform.Position)) return;
        clip.Sample?.Invoke(GameObject, clip.WrapTime(StateTime));
    }

    private bool Holds(AnimatorTransition t)
    {
        foreach (var (p, mode, value) in t.Conditions)
        {
            int v = GetInteger(p);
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
