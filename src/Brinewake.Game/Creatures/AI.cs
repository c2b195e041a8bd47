using System.Collections;
using System.Numerics;
using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>
/// A background swimmer: straight ahead at <see cref="speed"/> and, every <see cref="direct_time"/>
/// seconds, a slow turnaround of 180 degrees to the right while it swims on, keeping its swimming
/// clip or state machine running. It also knows its place on the waypoint network.
/// </summary>
public sealed class AI : Component, IUpdate
{
    public const string SwimClip = "swim";
    public const string WalkState = "Walk";
    public const string SwitchParameter = "switch";

    /// <summary>Degrees a turnaround turns per second of game time: 0.1 a frame at 60 frames a second.</summary>
    public const float TurnDegreesPerSecond = 6f;

    /// <summary>When set, a stopped swimmer sets "switch" to 0.</summary>
    public string Action = "Idle_Combat_Shoulders";
    /// <summary>When set, a swimmer moving at speed 2 sets "switch" to 1.</summary>
    public string Walk = "Move_Walk225";
    /// <summary>Forward speed in units per second.</summary>
    public float speed = 0.04f;
    public GameObject? curNode;
    public GameObject? preNode;
    private GameObject? newNode;
    /// <summary>Drive the state machine's "switch" parameter.</summary>
    public bool doesAnimations = true;
    /// <summary>Keep the clip "swim" playing (when <see cref="male"/> is false).</summary>
    public bool animanim;
    /// <summary>Swims with a state machine, started in state "Walk".</summary>
    public bool male;
    private Animator? animator;
    /// <summary>Seconds of straight swimming between two turnarounds.</summary>
    public float direct_time = 20f;
    private float direct_time_cur;
    private bool rotating;

    private Animation? _clips;
    private readonly List<GameObject> _nodes = new();
    private bool _warnedNoNode, _warnedNoNeighbours;

    /// <summary>A turnaround is under way.</summary>
    public bool Rotating => rotating;

    protected override void Awake() => FindAnimations();

    protected override void Start() => FindAnimations();

    private void FindAnimations()
    {
        animator = GetComponentInChildren<Animator>();
        _clips = GetComponentInChildren<Animation>();
        if (male) animator?.Play(WalkState);
    }

    public void Update()
    {
        // Asking the clip to play every frame would start it over every frame and freeze it on its first pose.
        if (animanim && !male && _clips != null && !_clips.IsPlaying(SwimClip)) _clips.Play(SwimClip);

        if (doesAnimations && animator != null)
        {
            if (speed == 2f && !string.IsNullOrEmpty(Walk)) animator.SetInteger(SwitchParameter, 1);
            else if (speed == 0f && !string.IsNullOrEmpty(Action)) animator.SetInteger(SwitchParameter, 0);
        }

        float dt = Time.DeltaTime;
        Transform.Place(Transform.Place() + Vector3.Transform(Vector3.UnitZ, Transform.Heading()) * (speed * dt));

        if (rotating) return;
        direct_time_cur += dt;
        if (direct_time_cur > direct_time)
        {
            direct_time_cur = 0f;
            (_turns.Free() ?? _turns.Keep(new Turnaround(this))).Start(this, nameof(rotate180));
        }
    }

    // PERF: every swimmer turns every 20 s; the turn is a kept body, not a new iterator each time.
    private readonly RoutinePool<Turnaround> _turns;

    public AI() => _turns = new RoutinePool<Turnaround>(new Turnaround(this));

    // A deactivation stops the turn's routine with it; without this the swimmer would never turn again.
    protected override void OnDisable() => rotating = false;

    /// <summary>The routine "rotate180" for a start by name: a body of its own.</summary>
    private Turnaround rotate180() => new(this);

    /// <summary>A turnaround of 180 degrees to the right in game time; one at a time.</summary>
    private sealed class Turnaround : RoutineBody
    {
        private readonly AI _ai;
        private Quaternion _start;
        private float _turned;
        public Turnaround(AI ai) => _ai = ai;

        public override bool MoveNext()
        {
            var ai = _ai;
            if (State == 0)
            {
                if (ai.rotating) return false; // one turnaround at a time
                ai.rotating = true;
                _start = ai.Transform.Heading();
                _turned = 0f;
                State = 1;
            }
            // In game time, so a paused game holds the turn; the last step lands on 180 exactly.
            _turned = MathF.Min(180f, _turned + TurnDegreesPerSecond * ai.Time.DeltaTime);
            ai.Transform.Heading(_start * ModelKit.Yaw(_turned));
            if (_turned >= 180f)
            {
                ai.rotating = false;
                return false;
            }
            Current = null;
            return true;
        }
    }

    /// <summary>The nearest object tagged "Node" (the earliest of equals), or this swimmer's own object when there is none.</summary>
    public GameObject FindStartNode()
    {
        Runtime.FindAllWithTag(Waypoint.NodeTag, _nodes);
        var here = Transform.Position;
        GameObject best = GameObject;
        float bestDistance = float.PositiveInfinity;
        for (int i = 0; i < _nodes.Count; i++)
        {
            float d = Vector3.DistanceSquared(_nodes[i].Transform.Position, here);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = _nodes[i];
            }
        }
        _nodes.Clear();
        return best;
    }

    /// <summary>Remembers the current node as the one left and picks its forward neighbour; the current node stays.</summary>
    public GameObject? FindNewNode()
    {
        preNode = curNode;
        newNode = null;
        if (curNode == null)
        {
            if (!_warnedNoNode) Log.Warning($"{Name} has no current node to move on from.");
            _warnedNoNode = true;
            return null;
        }
        var slots = curNode.GetComponent<Waypoint>()?.possibleNodes;
        if (slots == null || slots.Length == 0 || slots[0] == null)
        {
            if (!_warnedNoNeighbours) Log.Warning($"Node {curNode.Name} has no forward neighbour for {Name}.");
            _warnedNoNeighbours = true;
            return null;
        }
        newNode = slots[0];
        return newNode;
    }

    /// <summary>A pause: stops for 3 to 11 whole seconds, then swims on at speed 2.</summary>
    public IEnumerator DoAction()
    {
        speed = 0f;
        yield return new WaitSeconds(Random.Range(3, 12));
        speed = 2f;
    }
}
