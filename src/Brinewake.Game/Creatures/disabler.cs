using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>Hides its object five seconds after each time it is shown.</summary>
#pragma warning disable CS8981 // the scenes know this behaviour by its lower-case name
public sealed class disabler : Component
#pragma warning restore CS8981
{
    public const float ShowTime = 5f;

    private static readonly WaitSeconds Wait = new(ShowTime);

    // PERF: shown again and again in play; the routine is a kept body, not a new iterator each time.
    private readonly RoutinePool<Hide> _hides;

    public disabler() => _hides = new RoutinePool<Hide>(new Hide(this));

    protected override void OnEnable() => (_hides.Free() ?? _hides.Keep(new Hide(this))).Start(this, "hide");

    /// <summary>The routine "hide": waits <see cref="ShowTime"/> seconds, then hides the object.</summary>
    private sealed class Hide : RoutineBody
    {
        private readonly disabler _d;
        public Hide(disabler d) => _d = d;

        public override bool MoveNext()
        {
            if (State == 0)
            {
                State = 1;
                Current = Wait;
                return true;
            }
            _d.GameObject.SetActive(false);
            return false;
        }
    }
}

/// <summary>Keeps an interface element pinned to its parent's origin.</summary>
public sealed class CreateOnAwake : Component, IUpdate
{
    public void Update()
    {
        if (Transform.LocalPosition != System.Numerics.Vector3.Zero) Transform.LocalPosition = System.Numerics.Vector3.Zero;
    }
}
