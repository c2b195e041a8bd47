using System.Numerics;
using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>
/// When the whale is bitten by something out of view, a red marker lights at the edge of the
/// screen on the side the bite came from, so the player knows which way to turn and bite back.
/// Creatures bite only from beside the whale, so the nearest hostile one close by is the biter.
/// </summary>
public sealed class DamageDirection : Component, IUpdate
{
    public UIImage left = null!;
    public UIImage right = null!;
    public Transform view = null!;
    /// <summary>Within this angle of the view's heading the biter is in sight and no marker shows.</summary>
    public float inSightAngle = 35f;
    public float showSeconds = 0.9f;
    public float searchRadius = 25f;
    public Color color = new(0.95f, 0.1f, 0.08f);

    private BotController[] _creatures = System.Array.Empty<BotController>();
    private int _lastHealth = int.MinValue;
    private float _leftTime, _rightTime;

    protected override void Start()
    {
        var all = Runtime.FindObjectsOfType<BotController>();
        int n = 0;
        foreach (var b in all) if (b.type != NPCType.fish) n++;
        _creatures = new BotController[n];
        n = 0;
        foreach (var b in all) if (b.type != NPCType.fish) _creatures[n++] = b;
        Show(left, 0f);
        Show(right, 0f);
    }

    public void Update()
    {
        var gm = GameManager.Instance;
        var pc = PlayerController.Instance;
        if (gm == null || pc == null || pc.player == null || gm.gameState != GameManager.GameState.Play) return;

        int health = pc.healthCurrent;
        if (_lastHealth != int.MinValue && health < _lastHealth) Mark(pc.player.Transform.Position);
        _lastHealth = health;

        float dt = Time.DeltaTime;
        if (_leftTime > 0f) { _leftTime -= dt; Show(left, _leftTime / showSeconds); }
        if (_rightTime > 0f) { _rightTime -= dt; Show(right, _rightTime / showSeconds); }
    }

    private void Mark(Vector3 whale)
    {
        BotController? biter = null;
        float best = searchRadius * searchRadius;
        for (int i = 0; i < _creatures.Length; i++)
        {
            var b = _creatures[i];
            if (b == null || b.GameObject.IsDestroyed || b.isded || !b.agressive || !b.IsActiveAndEnabled) continue;
            float d = Vector3.DistanceSquared(b.Transform.Position, whale);
            if (d < best) { best = d; biter = b; }
        }
        if (biter == null) return;
        // The player's colour vision decides the red, as for the flash.
        color = SignalPalette.Of(Runtime).Damage;

        var to = biter.Transform.Position - view.Position;
        var forward = view.Forward;
        float yawTo = MathF.Atan2(to.X, to.Z) * MathUtil.Rad2Deg;
        float yawView = MathF.Atan2(forward.X, forward.Z) * MathUtil.Rad2Deg;
        float delta = MathUtil.DeltaAngle(yawView, yawTo);
        if (MathF.Abs(delta) <= inSightAngle) return;
        // Positive yaw turns right; a biter straight behind lights both sides.
        if (delta > 0f || MathF.Abs(delta) > 160f) _rightTime = showSeconds;
        if (delta < 0f || MathF.Abs(delta) > 160f) _leftTime = showSeconds;
    }

    private void Show(UIImage marker, float strength)
    {
        float a = 0.55f * MathUtil.Clamp01(strength);
        if (marker.Color.A != a) marker.Color = new Color(color.R, color.G, color.B, a);
    }
}
