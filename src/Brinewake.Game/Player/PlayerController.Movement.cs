using System.Numerics;
using Brinewake.Engine;

namespace Brinewake.Game;

// Swimming: turning and forward speed from the joystick, depth from the height slider, the pitch
// that follows, gravity above the surface and the leap out of the water.
public sealed partial class PlayerController
{
    private Rigidbody? _body;
    /// <summary>The stick's invisible pad ("SingleJoyBack"), handed over by the scene builder.</summary>
    public UIImage? JoystickBack;
    private float jumpTimer;
    private Vector3 jumpStartPos;
    private Vector3 jumpOffset;

    /// <summary>
    /// A missing body is looked up again at each use, so callers must handle null.
    /// </summary>
    private Rigidbody? Body => _body ??= player.GetComponent<Rigidbody>();

    /// <summary>Pitch of the whale model in 0..360 degrees: small values nose down, values near 360 nose up.</summary>
    private float Pitch => whale.Transform.EulerAngles.X;

    public void ChangeWhaleHeight()
    {
        float dt = Time.DeltaTime;
        float y = player.Transform.Position.Y;
        float v = height_slider.Value;
        float pitch = Pitch;
        // Within half a unit of the slider depth the whale stops moving and levels out, which
        // keeps it from jittering around the target.
        if (v - 0.5f < y && y < v + 0.5f)
        {
            if (pitch < -1f || pitch > 1f)
            {
                var forward = whale.Transform.Forward;
                var flat = new Vector3(forward.X, 0f, forward.Z);
                // A forward vector pointing straight up or down leaves no heading to level
                // towards.
                if (flat.LengthSquared() > 1e-8f)
                {
                    var level = MathUtil.LookRotation(flat, Vector3.UnitY);
                    whale.Transform.Rotation = Quaternion.Slerp(whale.Transform.Rotation, level, MathUtil.Clamp01(dt * 5f));
                }
            }
            return;
        }
        // With y 35, v 30 and dt 0.02 the step is -0.2, and a turnSpeed of 2 tilts the nose down
        // by 0.4 degrees. Tilting stops near the surface and beyond 10 degrees either way.
        float step = y > v ? dt * -10f : dt * 10f;
        if (y < h - 2f && (pitch < 10f || pitch > 350f))
            whale.Transform.Rotate(new Vector3(-(step * turnSpeed), 0f, 0f));
        player.Transform.Translate(new Vector3(0f, step, 0f));
    }

    public void AnimUpdate()
    {
        float dt = Time.DeltaTime;
        eatf -= dt;
        if (eatf < 0f) eatf = 0f;
        attackf -= dt;
        if (attackf < 0f)
        {
            attackf = 0f;
            switch ((Motion)animstate)
            {
                case Motion.Idle: SetClipSpeed(0.2f); break;
                case Motion.Swimming: SetClipSpeed(1.0f); break;
                case Motion.Attacking: SetClipSpeed(1.5f); break;
            }
        }
        else
        {
            animstate = (int)Motion.Attacking;
            SetClipSpeed(1.5f);
        }
    }

    private void SetClipSpeed(float speed)
    {
        if (anim == null) return;
        var states = anim.States;
        for (int i = 0; i < states.Count; i++) states[i].Speed = speed;
    }

    public void RotatePlayer()
    {
        if (eatf == 0f && attackf == 0f) animstate = (int)Motion.Idle;
        player.Transform.Rotate(new Vector3(0f, gm.JoyPos.X * turnSpeed * 0.9f, 0f));
    }

    /// <summary>
    /// Nudges the pitch back once it is 10 degrees or more off level, 0.22 degrees a call at
    /// turnSpeed 2; 350 counts as 10 degrees nose up.
    /// </summary>
    private void CorrectPitch()
    {
        float pitch = Pitch;
        if (pitch >= 10f && pitch <= 180f) whale.Transform.Rotate(new Vector3(turnSpeed * -0.11f, 0f, 0f));
        else if (pitch > 180f && pitch <= 350f) whale.Transform.Rotate(new Vector3(turnSpeed * 0.11f, 0f, 0f));
    }

    private void HideJoystickBackground()
    {
        // The joystick's own backdrop stays invisible; only its ring and knob show.
        if (JoystickBack != null) JoystickBack.Color = new Color(1f, 1f, 1f, 0f);
    }

    private void ApplyGravity()
    {
        if (jumping) return;
        var body = Body;
        if (player.Transform.Position.Y > h)
        {
            if (body != null) body.UseGravity = true;
        }
        else if (body != null)
        {
            body.UseGravity = false;
        }
    }

    private void SwimForward(float dt)
    {
        if (eatf != 0f || attackf != 0f || gm.JoyPos.Y <= 0f) return;
        animstate = (int)Motion.Swimming;
        runSpeed = (energyCurrent / 17f + 4f) * (gm.JoyPos.Y * 4f);
        player.Transform.Translate(Transform.Forward * runSpeed * dt);
    }

    public void PlayerJump()
    {
        // The button stays available in the air (it only looks at the height); a second press
        // mid-leap would start a new leap from the top of this one and carry the whale ever higher.
        if (jumping) return;
        var body = Body;
        if (body != null) body.IsKinematic = true;
        jumping = true;
        (_leaps.Free() ?? _leaps.Keep(new Leap(this))).Start(this, "jump_timer");
    }

    // PERF: the leap's routine is a kept body; a leap only starts once the last has landed (jumping).
    private readonly RoutinePool<Leap> _leaps;

    public PlayerController() => _leaps = new RoutinePool<Leap>(new Leap(this));
    private Vector3 _leapHeading;

    /// <summary>The routine "jump_timer": the leap along its curves for 1.5 s of game time, then the whale falls free.</summary>
    private sealed class Leap : RoutineBody
    {
        private readonly PlayerController _pc;
        public Leap(PlayerController pc) => _pc = pc;

        public override bool MoveNext()
        {
            var pc = _pc;
            var player = pc.player;
            if (State == 0)
            {
                pc.jumpTimer = 0f;
                pc.jumpStartPos = player.Transform.Position;
                pc.jumpOffset = Vector3.Zero;
                // The leap carries the whale the way it faces, level with the sea: along world +Z alone it
                // leapt sideways or backwards whenever it was not heading north.
                pc._leapHeading = pc.LeapHeading();
                State = 1;
            }
            var heading = pc._leapHeading;
            if (pc.jumpTimer < 1.5f)
            {
                float along = pc.jumpTraectoryX.Evaluate(pc.jumpTimer);
                pc.jumpOffset = new Vector3(heading.X * along, pc.jumpTraectoryY.Evaluate(pc.jumpTimer), heading.Z * along);
                player.Transform.Position = pc.jumpStartPos + pc.jumpOffset;
                var e = player.Transform.EulerAngles;
                player.Transform.EulerAngles = new Vector3(pc.jumpTraectoryRot.Evaluate(pc.jumpTimer), e.Y, e.Z);
                pc.jumpTimer += pc.Time.DeltaTime;
                Current = null;
                return true;
            }
            var body = pc.Body;
            if (body != null)
            {
                body.IsKinematic = false;
                body.Velocity = heading * 20f;
            }
            pc.jumping = false;
            return false;
        }
    }

    /// <summary>The whale's heading on the sea's plane, as a unit vector.</summary>
    private Vector3 LeapHeading()
    {
        var f = player.Transform.Forward;
        var flat = new Vector3(f.X, 0f, f.Z);
        return flat.LengthSquared() > 1e-8f ? Vector3.Normalize(flat) : Vector3.UnitZ;
    }
}
