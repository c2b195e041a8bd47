using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>A cooldown over a button: the button ignores presses while the overlay drains from full to empty.</summary>
public sealed class OverlayTimer : Component
{
    public UIImage img = null!;
    public float time;
    public UIButton refered_button = null!;

    private float t;
    private float fill;
    // PERF: the cooldown runs at every press, so its routine is a kept body, not a new iterator each time.
    private readonly RoutinePool<Timer> _timers;

    public OverlayTimer() => _timers = new RoutinePool<Timer>(new Timer(this));

    public void Show()
    {
        GameObject.SetActive(true);
        img.FillAmount = 1f;
        refered_button.Enabled = false;
        if (refered_button.GameObject.ActiveInHierarchy)
            (_timers.Free() ?? _timers.Keep(new Timer(this))).Start(this, "timer");
    }

    /// <summary>The routine "timer": drains the overlay one frame at a time, then hides it and frees the button.</summary>
    private sealed class Timer : RoutineBody
    {
        private readonly OverlayTimer _o;
        public Timer(OverlayTimer owner) => _o = owner;

        public override bool MoveNext()
        {
            var o = _o;
            if (State == 0)
            {
                o.t = o.time;
                o.fill = 1f;
                State = 1;
            }
            else
            {
                float dt = o.Time.DeltaTime;
                o.t -= dt;
                o.fill -= o.time > 0f ? dt / o.time : 1f;
                o.img.FillAmount = o.fill;
            }
            if (o.t > 0f)
            {
                Current = null;
                return true;
            }
            o.GameObject.SetActive(false);
            o.refered_button.Enabled = true;
            return false;
        }
    }
}
