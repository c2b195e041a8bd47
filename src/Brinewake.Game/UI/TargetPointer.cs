using System.Numerics;
using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>
/// Points the way to the nearest creature the mission still wants: an arrow at the screen's edge
/// while it is out of view, a ring over it once it is in view, each with its distance. The sea's
/// fog hides a creature well before the radar loses it, so the pointer is what takes a player from
/// "somewhere to the left" to the creature itself.
/// </summary>
public sealed class TargetPointer : Component, ILateUpdate
{
    public TaskController tasks = null!;
    public Transform whale = null!;
    public Camera view = null!;
    public Canvas canvas = null!;
    /// <summary>The edge arrow; its picture points up.</summary>
    public RectTransform arrow = null!;
    /// <summary>The ring over a creature in view.</summary>
    public RectTransform ring = null!;
    public RectTransform label = null!;
    public UIText distance = null!;
    /// <summary>Reference units kept clear between the arrow and the screen's edge.</summary>
    public float edgeMargin = 64f;
    /// <summary>Height over the creature's root that the pointer aims at.</summary>
    public float aimHeight = 2f;
    /// <summary>Closer than this the reach marker says enough and the ring steps aside.</summary>
    public float ringHideDistance = 14f;
    /// <summary>Frames between choices of the nearest creature.</summary>
    public int chooseEvery = 15;

    private BotController[] _candidates = Array.Empty<BotController>();
    private BotController? _target;
    private int _frames;
    private static readonly string[] Metres = MakeMetres(600);

    /// <summary>The creature pointed at, if any.</summary>
    public BotController? Target => _target;

    protected override void Start()
    {
        var all = Runtime.FindObjectsOfType<BotController>();
        int n = 0;
        foreach (var b in all) if (tasks.Asks(b.type)) n++;
        _candidates = new BotController[n];
        n = 0;
        foreach (var b in all) if (tasks.Asks(b.type)) _candidates[n++] = b;
        Hide();
    }

    public void LateUpdate()
    {
        if (_target == null || !Alive(_target) || tasks.StillWanted(_target.type) == 0 || ++_frames >= chooseEvery)
        {
            _frames = 0;
            _target = Nearest();
        }
        if (_target == null || whale == null || view == null) { Hide(); return; }

        var aim = _target.Transform.Position + new Vector3(0f, aimHeight, 0f);
        float metres = Vector3.Distance(whale.Position, _target.Transform.Position);
        var p = ScreenPoint.Of(view, canvas, aim);
        var half = p.Half;

        string text = Metres[Math.Clamp((int)(metres / 5f + 0.5f), 0, Metres.Length - 1)];
        if (!ReferenceEquals(distance.Text, text)) distance.Text = text;

        if (p.InView)
        {
            // In view: a ring over it, unless it is close enough for the reach marker.
            Show(arrow, false);
            bool far = metres > ringHideDistance;
            Show(ring, far);
            Show(label, far);
            if (!far) return;
            ring.AnchoredPosition = p.Position;
            label.AnchoredPosition = p.Position + new Vector2(0f, -34f);
            return;
        }

        // Out of view: the arrow on the edge, on the side to turn to. Behind the camera the
        // projection flips, so the direction comes from the view-space offset itself.
        var dir = p.Direction;
        if (!p.InFront && MathF.Abs(dir.X) < 1e-3f) dir.X = 1f;
        if (dir.LengthSquared() < 1e-8f) dir = Vector2.UnitX;
        var box = Vector2.Max(half - new Vector2(edgeMargin, edgeMargin), new Vector2(10f, 10f));
        float k = MathF.Min(box.X / MathF.Max(MathF.Abs(dir.X), 1e-6f), box.Y / MathF.Max(MathF.Abs(dir.Y), 1e-6f));
        var edge = dir * k;
        Show(ring, false);
        Show(arrow, true);
        Show(label, true);
        arrow.AnchoredPosition = edge;
        float angle = MathF.Atan2(dir.Y, dir.X) * MathUtil.Rad2Deg - 90f;
        arrow.Transform.LocalEulerAngles = new Vector3(0f, 0f, angle);
        // The distance sits inside the arrow, towards the screen's middle.
        var inward = Vector2.Normalize(dir) * -44f;
        label.AnchoredPosition = edge + inward;
    }

    private BotController? Nearest()
    {
        if (whale == null) return null;
        var here = whale.Position;
        BotController? best = null;
        float bestD = float.MaxValue;
        for (int i = 0; i < _candidates.Length; i++)
        {
            var b = _candidates[i];
            if (!Alive(b) || tasks.StillWanted(b.type) == 0) continue;
            float d = Vector3.DistanceSquared(b.Transform.Position, here);
            if (d < bestD) { bestD = d; best = b; }
        }
        return best;
    }

    private static bool Alive(BotController b) =>
        b != null && !b.IsDestroyed && !b.GameObject.IsDestroyed && !b.isded && b.GameObject.ActiveInHierarchy;

    private void Hide()
    {
        Show(arrow, false);
        Show(ring, false);
        Show(label, false);
    }

    private static void Show(RectTransform r, bool on)
    {
        if (r.GameObject.ActiveSelf != on) r.GameObject.SetActive(on);
    }

    private static string[] MakeMetres(int n)
    {
        var a = new string[n];
        for (int i = 0; i < n; i++) a[i] = (i * 5) + " m";
        return a;
    }
}
