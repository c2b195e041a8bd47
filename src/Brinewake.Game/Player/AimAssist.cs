using System.Numerics;
using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>
/// Helps a bite land: when Bite is pressed with a creature in a narrow cone ahead and within reach,
/// the whale turns onto it and rises or sinks to its height over about a fifth of a second. If the
/// key is still held once the creature is in contact, that press bites, as the player meant it to.
/// A bite without the assist needs the exact depth and heading, which the view rarely shows.
/// </summary>
public sealed class AimAssist : Component, IUpdate
{
    public PlayerController player = null!;
    /// <summary>Half the cone's angle around the whale's heading, degrees.</summary>
    public float coneDegrees = 28f;
    /// <summary>From the whale's centre to the creature, world units.</summary>
    public float reach = 24f;
    /// <summary>How long the turn and the climb or dive take.</summary>
    public float seconds = 0.2f;
    /// <summary>The most the whale is lifted or lowered by one assist.</summary>
    public float maxClimb = 10f;

    private BotController[] _creatures = Array.Empty<BotController>();
    private BotController? _target;
    private float _t;
    private float _startYaw;
    private float _startY;
    private bool _biteWhenInReach;

    /// <summary>The creature the whale is being turned onto, while it is.</summary>
    public BotController? Target => _target;

    protected override void Start()
    {
        var all = Runtime.FindObjectsOfType<BotController>();
        int n = 0;
        foreach (var b in all) if (b.type != NPCType.fish) n++;
        _creatures = new BotController[n];
        n = 0;
        foreach (var b in all) if (b.type != NPCType.fish) _creatures[n++] = b;
    }

    public void Update()
    {
        var gm = player.gm;
        if (gm == null || gm.gameState != GameManager.GameState.Play || player.player == null)
        {
            _target = null;
            return;
        }
        if (Input.GetButtonDown(InputBindings.Attack) && GameSettings.For(Runtime).AimAssist && !player.jumping && player.eatf == 0f)
            Begin();
        if (_target == null) return;
        if (!Usable(_target) || player.jumping)
        {
            _target = null;
            return;
        }
        Steer();
    }

    private void Begin()
    {
        var whale = player.player.Transform;
        var here = whale.Position;
        var forward = Flat(whale.Forward);
        float cos = MathF.Cos(coneDegrees * MathUtil.Deg2Rad);
        BotController? best = null;
        float bestD = reach * reach;
        float bestWeighted = float.MaxValue;
        for (int i = 0; i < _creatures.Length; i++)
        {
            var b = _creatures[i];
            if (!Usable(b)) continue;
            var to = b.Transform.Position - here;
            float d = to.LengthSquared();
            if (d >= bestD || d < 1e-4f) continue;
            // Within the cone in three dimensions: ahead, and not far above or below the heading.
            if (Vector3.Dot(to, forward) < cos * MathF.Sqrt(d)) continue;
            // What the mission wants comes first, then other hunters; a wild whale only when alone.
            float weighted = d * Preference(b.type);
            if (weighted >= bestWeighted) continue;
            best = b;
            bestWeighted = weighted;
        }
        if (best == null) return;
        _target = best;
        _t = 0f;
        _startYaw = whale.EulerAngles.Y;
        _startY = here.Y;
        // A press that found nothing in contact waits for the turn to bring the creature in.
        _biteWhenInReach = !(player.attack != null && player.attack.Interactable);
    }

    private void Steer()
    {
        var whale = player.player.Transform;
        _t += Time.DeltaTime;
        float k = MathUtil.Clamp01(_t / seconds);
        // Smooth in and out, so the turn reads as the whale's own.
        float ease = k * k * (3f - 2f * k);
        var to = _target!.Transform.Position - whale.Position;
        float goalYaw = MathF.Atan2(to.X, to.Z) * MathUtil.Rad2Deg;
        float yaw = _startYaw + MathUtil.DeltaAngle(_startYaw, goalYaw) * ease;
        var e = whale.EulerAngles;
        whale.EulerAngles = new Vector3(e.X, yaw, e.Z);

        var slider = player.height_slider;
        float goalY = Math.Clamp(_target.Transform.Position.Y, _startY - maxClimb, _startY + maxClimb);
        if (slider != null) goalY = Math.Clamp(goalY, slider.MinValue, slider.MaxValue);
        var p = whale.Position;
        whale.Position = new Vector3(p.X, _startY + (goalY - _startY) * ease, p.Z);
        // The depth control holds the height the assist reached instead of pulling back to the old one.
        if (slider != null) slider.Value = whale.Position.Y;

        var attack = player.attack;
        if (_biteWhenInReach && attack != null && attack.IsInteractive && Input.GetButton(InputBindings.Attack)
            && player.attackf == 0f && player.eatf == 0f)
        {
            _biteWhenInReach = false;
            attack.OnClick.Invoke();
        }
        if (k >= 1f && !_biteWhenInReach) _target = null;
        // Held on a little past the turn for the contact to arrive, then let go.
        else if (_t >= seconds * 2.5f) _target = null;
    }

    private float Preference(NPCType type)
    {
        if (player.tasks != null && player.tasks.StillWanted(type) > 0) return 1f;
        return type == NPCType.whale ? 9f : 3f;
    }

    private static bool Usable(BotController b) =>
        b != null && !b.IsDestroyed && !b.GameObject.IsDestroyed && !b.isded && b.GameObject.ActiveInHierarchy;

    private static Vector3 Flat(Vector3 v)
    {
        var f = new Vector3(v.X, 0f, v.Z);
        return f.LengthSquared() > 1e-8f ? Vector3.Normalize(f) : Vector3.UnitZ;
    }
}
