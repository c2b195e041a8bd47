using System.Numerics;
using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>A segmented health display that floats over a creature and turns towards the camera.</summary>
public sealed class HealthIndicator : Component, IUpdate
{
    /// <summary>Beyond this the segments are not drawn (nor turned): too small to read through the water.</summary>
    public const float ShowDistance = 70f;
    // Re-aim only when the facing is off by more than about a degree.
    private const float AimTolerance = 0.99996f;

    /// <summary>The object named "Camera", found when the indicator is created.</summary>
    public GameObject? p;
    public BotController? botc;
    /// <summary>Lit segments, index 0 first.</summary>
    public GameObject[] ind = Array.Empty<GameObject>();
    /// <summary>Unlit segments, one per lit segment.</summary>
    public GameObject[] indb = Array.Empty<GameObject>();
    /// <summary>The last fill value computed.</summary>
    public float proc;
    /// <summary>Parent of the segments, hidden while the camera is far away.</summary>
    public GameObject? segments;
    /// <summary>The segments' one mesh, coloured after which segments are lit.</summary>
    public Mesh? bar;
    private int _shown = -1;

    private int _shownHealth = int.MinValue, _shownMax = int.MinValue;

    // PERF: far out of sight an indicator looks again only every few frames, unless the camera has moved
    // CameraSlack since it last looked: a creature covers about two units in that time, so it is
    // back to every frame well before it could show. Part of the 20,000-creature step's figure (bench/README.md, "Twenty thousand creatures").
    private const int IdleFrames = 8;
    private const float FarSlack = 25f, CameraSlack = 20f;
    private bool _lookedAway;

    // The camera that draws the picture: the one whose distance decides what shows.
    protected override void Awake() => p = Runtime.FindWithTag(Camera.MainTag);

    public void Update()
    {
        // A recruited whale loses its creature component and with it the health to show.
        if (botc != null && botc.IsDestroyed) { GameObject.SetActive(false); return; }
        // A dead body has no health left to show; its segments would float over it until it is taken away.
        if (botc != null && botc.isded) { GameObject.SetActive(false); return; }
        // The segments change only with the health, which changes a few times in a creature's life.
        if (botc != null && (botc.healthCurrent != _shownHealth || botc.healthMax != _shownMax))
        {
            _shownHealth = botc.healthCurrent;
            _shownMax = botc.healthMax;
            // A creature without a maximum shows empty rather than dividing by zero.
            float fraction = botc.healthMax > 0 ? botc.healthCurrent / (float)botc.healthMax : 0f;
            float x = fraction * 10f - 0.1f;
            proc = x;
            // Nothing else switches the segments, so they only need setting when the count changes.
            int count = x <= 0f ? 0 : (int)MathF.Ceiling(x);
            if (count != _shown)
            {
                _shown = count;
                for (int i = 0; i < ind.Length; i++)
                {
                    bool lit = i < x;
                    ind[i].SetActive(lit);
                    if (i < indb.Length) indb[i].SetActive(!lit);
                }
                if (bar != null) HealthIndicatorModel.Paint(bar, ind);
            }
        }
        if (p == null || p.IsDestroyed) return;
        var eye = p.Transform.Position;
        var creature = Transform.Parent;
        if (creature != null && creature.Parent == null)
        {
            // The indicator hangs at a fixed offset from its creature, so one far beyond that offset
            // from the camera is out of sight without working out where it is exactly.
            var s = creature.LocalScale;
            float offset = Transform.LocalPosition.Length() * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
            float reach = ShowDistance + offset;
            var fromEye = creature.LocalPosition - eye;
            float far2 = fromEye.LengthSquared();
            if (far2 > reach * reach)
            {
                segments?.SetActive(false);
                if (far2 > (reach + FarSlack) * (reach + FarSlack))
                {
                    // The first wait is spread by place, so a crowd does not wake all in the same frame.
                    int idle = _lookedAway ? IdleFrames - 1 : (int)(MathF.Abs(fromEye.X * 7f + fromEye.Z * 13f) % IdleFrames);
                    _lookedAway = true;
                    DozeUpdates(idle, p.Transform, eye, CameraSlack);
                }
                return;
            }
        }
        var toCamera = eye - Transform.Position;
        float d2 = toCamera.LengthSquared();
        bool near = d2 <= ShowDistance * ShowDistance;
        segments?.SetActive(near);
        if (!near || d2 < 1e-8f) return;
        var look = MathUtil.LookRotation(toCamera, Vector3.UnitY);
        if (MathF.Abs(Quaternion.Dot(look, Transform.Rotation)) < AimTolerance) Transform.Rotation = look;
    }
}
