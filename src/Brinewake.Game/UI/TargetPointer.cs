using System.Numerics;
using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>
/// Points the way to the nearest creature the mission still wants: an arrow at the screen's edge
/// while it is out of view, a ring over it once it is in view, each with its distance, and "below"
/// or "above" when it lies mostly under or over the whale (a cloud passed over stays at the bottom
/// edge with a distance that no longer falls; only the word says to dive). The sea's fog hides a
/// creature well before the radar loses it, so the pointer is what takes a player from "somewhere
/// to the left" to the creature itself. Neither the arrow, the ring nor the distance sits on the
/// HUD or past the window's edge: a creature behind a button is pointed at from clear water.
/// </summary>
public sealed class TargetPointer : Component, ILateUpdate
{
    public TaskController tasks = null!;
    public Transform whale = null!;
    /// <summary>The whale's controller: once the creature touches the whale, the reach marker says the rest.</summary>
    public PlayerController? player;
    /// <summary>The HUD's blocks; when there are none, the rectangles of <see cref="avoid"/>.</summary>
    public HudKeepOut? keepOut;

    /// <summary>
    /// Points at the nearest plankton cloud instead, and only while the whale is hurt or hungry:
    /// eating is the only way back to health, and far out the radar shows no food at all.
    /// </summary>
    public bool food;
    /// <summary>Health at or below this share of its bar, or hunger at or below <see cref="lowFood"/>, wants food.</summary>
    public float lowHealth = 0.3f;
    public float lowFood = 0.25f;
    /// <summary>Another pointer's arrow that this one keeps clear of.</summary>
    public RectTransform? otherArrow;
    /// <summary>Lines over the sea that come and go (the bite line, the eating hint), kept clear of while they show.</summary>
    public RectTransform[] lines = Array.Empty<RectTransform>();
    private Rect[] _lineRects = Array.Empty<Rect>();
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
    /// <summary>Reference units kept between the distance's text and the window's edge.</summary>
    public float labelMargin = 6f;
    /// <summary>Frames between choices of the nearest creature.</summary>
    public int chooseEvery = 15;

    /// <summary>What the arrow keeps off: the bars, radar, buttons, stick, slider and the top line.</summary>
    public RectTransform[] avoid = Array.Empty<RectTransform>();
    /// <summary>The arrow's size in reference units, for keeping it off the HUD.</summary>
    public float arrowSize = 64f;
    /// <summary>The ring's size with a little room, for keeping it off the HUD.</summary>
    public Vector2 ringSize = new(52f, 52f);

    private Rect[] _avoidRects = Array.Empty<Rect>();
    private int _avoidFrames;
    private BotController[] _candidates = Array.Empty<BotController>();
    private BotController? _target;
    private int _frames;
    private static readonly string[] Metres = MakeMetres(600, "", "");
    private static readonly string[] MetresBelow = MakeMetres(600, "", " below");
    private static readonly string[] MetresAbove = MakeMetres(600, "", " above");
    private static readonly string[] FoodMetres = MakeMetres(600, "Food ", "");
    private static readonly string[] FoodMetresBelow = MakeMetres(600, "Food ", " below");
    private static readonly string[] FoodMetresAbove = MakeMetres(600, "Food ", " above");
    /// <summary>From this many metres above or below, the distance says how far up or down as well.</summary>
    public const int DepthShownFrom = 4;
    private const int MaxDepthShown = 40;
    private const int DepthSteps = 61; // up to 300 m
    private static readonly string[] WithDepth = MakeDepths("");
    private static readonly string[] FoodWithDepth = MakeDepths("Food ");

    /// <summary>The creature pointed at, if any.</summary>
    public BotController? Target => _target;

    protected override void Start()
    {
        var all = Runtime.FindObjectsOfType<BotController>();
        int n = 0;
        foreach (var b in all) if (Counts(b)) n++;
        _candidates = new BotController[n];
        n = 0;
        foreach (var b in all) if (Counts(b)) _candidates[n++] = b;
        Hide();
    }

    public void LateUpdate()
    {
        if (food && !WantsFood()) { _target = null; Hide(); return; }
        if (_target == null || !Alive(_target) || !Wanted(_target) || ++_frames >= chooseEvery)
        {
            _frames = 0;
            _target = Nearest();
        }
        if (_target == null || whale == null || view == null) { Hide(); return; }

        var aim = _target.Transform.Position + new Vector3(0f, aimHeight, 0f);
        var to = _target.Transform.Position - whale.Position;
        float metres = to.Length();
        var p = ScreenPoint.Of(view, canvas, aim);
        var half = p.Half;
        if (++_avoidFrames >= 30 || _avoidRects.Length != avoid.Length) RefreshAvoided();
        // The lines come and go from frame to frame: looked at each frame, once.
        if (_lineRects.Length != lines.Length) _lineRects = new Rect[lines.Length];
        for (int i = 0; i < lines.Length; i++)
            _lineRects[i] = lines[i] != null && lines[i].GameObject.ActiveInHierarchy ? UiLayout.ScreenRect(lines[i]) : default;

        // Mostly under or over the whale: the way there is down or up before it is ahead.
        float flat = MathF.Sqrt(to.X * to.X + to.Z * to.Z);
        var table = -to.Y > flat ? (food ? FoodMetresBelow : MetresBelow) : to.Y > flat ? (food ? FoodMetresAbove : MetresAbove) : food ? FoodMetres : Metres;
        int step = Math.Clamp((int)(metres / 5f + 0.5f), 0, table.Length - 1);
        string text = table[step];
        // Ahead but well off the whale's depth: a player swims over a cloud 8 m down and it is
        // behind again, at the same distance, with nothing on screen to say why.
        int rise = (int)MathF.Round(to.Y);
        if (ReferenceEquals(table, Metres) || ReferenceEquals(table, FoodMetres))
            if (Math.Abs(rise) >= DepthShownFrom && step < DepthSteps && Math.Abs(rise) <= MaxDepthShown)
                text = (food ? FoodWithDepth : WithDepth)[(step * (MaxDepthShown + 1) + Math.Abs(rise)) * 2 + (rise < 0 ? 0 : 1)];
        if (!ReferenceEquals(distance.Text, text)) distance.Text = text;

        // Touching the whale: the reach marker over it says what to do.
        bool touching = player?.PTC?.colobj == _target.GameObject;
        bool ringFits = MathF.Abs(p.Position.X) <= half.X - ringSize.X * 0.5f && MathF.Abs(p.Position.Y) <= half.Y - ringSize.Y * 0.5f;
        if (p.InView && (touching || (ringFits && IsClear(p.Position, half, ringSize))))
        {
            Show(arrow, false);
            Show(ring, !touching);
            Show(label, !touching);
            if (touching) return;
            ring.AnchoredPosition = p.Position;
            // Under the ring, else over it, else beside it: off the HUD and inside the window.
            Align(TextAnchor.MiddleCenter);
            float side = label.SizeDelta.X * 0.5f + 30f;
            label.AnchoredPosition = PlaceLabel(p.Position, half, new Vector2(0f, -34f), new Vector2(0f, 34f), new Vector2(-side, 0f), new Vector2(side, 0f));
            return;
        }

        // Out of view, at the very edge, or hidden behind the HUD: the arrow near the edge, on the side to turn to.
        // Behind the camera the projection flips, so the direction comes from the view-space offset itself.
        var dir = p.InView ? p.Position / half : p.Direction;
        // Behind the camera the way there is a turn: the arrow goes to that side, level.
        if (!p.InFront) dir = new Vector2(dir.X >= 0f ? 1f : -1f, 0f);
        if (dir.LengthSquared() < 1e-8f) dir = Vector2.UnitX;
        var edge = Place(Vector2.Normalize(dir), half);
        Show(ring, false);
        Show(arrow, true);
        Show(label, true);
        arrow.AnchoredPosition = edge;
        // The picture points up; the tip keeps the true direction even where the arrow stands aside.
        float angle = MathF.Atan2(dir.Y, dir.X) * MathUtil.Rad2Deg - 90f;
        arrow.Transform.LocalEulerAngles = new Vector3(0f, 0f, angle);
        // The distance sits behind the arrow, towards the screen's middle, its text against the
        // arrow (a long "35 m, 4 m down" centred there would run across the arrow), else beside it.
        var d = Vector2.Normalize(dir);
        var size = label.SizeDelta;
        // Half the arrow's box turned on its corner, whichever way it points.
        float gap = arrow.SizeDelta.X * 0.72f + 4f;
        Vector2 inward;
        if (MathF.Abs(d.X) >= MathF.Abs(d.Y))
        {
            Align(d.X < 0f ? TextAnchor.MiddleLeft : TextAnchor.MiddleRight);
            inward = new Vector2(-MathF.Sign(d.X) * (gap + size.X * 0.5f), 0f);
        }
        else
        {
            Align(TextAnchor.MiddleCenter);
            inward = new Vector2(0f, -MathF.Sign(d.Y) * (gap + size.Y * 0.5f));
        }
        var over = new Vector2(0f, gap + size.Y * 0.5f);
        label.AnchoredPosition = PlaceLabel(edge, half, inward, over, -over, -inward);
    }

    private void Align(TextAnchor anchor)
    {
        if (distance.Alignment != anchor) distance.Alignment = anchor;
    }

    /// <summary>The first of the offsets from <paramref name="at"/> whose text keeps off the HUD, kept inside the window; else the first.</summary>
    private Vector2 PlaceLabel(Vector2 at, Vector2 half, Vector2 first, Vector2 second, Vector2 third, Vector2 fourth, Vector2? fifth = null)
    {
        var size = label.SizeDelta;
        var p = ClampLabel(at + first, half);
        if (IsClear(p, half, size)) return p;
        var q = ClampLabel(at + second, half);
        if (IsClear(q, half, size)) return q;
        q = ClampLabel(at + third, half);
        if (IsClear(q, half, size)) return q;
        q = ClampLabel(at + fourth, half);
        if (IsClear(q, half, size)) return q;
        if (fifth is { } f && IsClear(q = ClampLabel(at + f, half), half, size)) return q;
        return p;
    }

    /// <summary>Keeps the distance's text wholly inside the window.</summary>
    private Vector2 ClampLabel(Vector2 at, Vector2 half)
    {
        var room = half - label.SizeDelta * 0.5f - new Vector2(labelMargin, labelMargin);
        room = Vector2.Max(room, Vector2.Zero);
        return Vector2.Clamp(at, -room, room);
    }

    /// <summary>
    /// Where the arrow stands for a direction: on an oval inside the screen's edges (its corners are
    /// the HUD's), turned a little either way when that spot would cover a control or a readout.
    /// </summary>
    private Vector2 Place(Vector2 dir, Vector2 half)
    {
        var axes = Vector2.Max(half - new Vector2(edgeMargin * 2f, edgeMargin * 1.5f), new Vector2(10f, 10f));
        var size = new Vector2(arrowSize, arrowSize);
        var first = OnOval(dir, axes);
        if (IsClear(first, half, size)) return first;
        // Nearest to the true direction first: a small turn, and inwards along it, before a larger turn.
        for (int step = 0; step <= 4; step++)
        {
            for (int side = -1; side <= 1; side += 2)
            {
                if (step == 0 && side > 0) continue;
                float a = side * step * 6f * MathUtil.Deg2Rad;
                var (sin, cos) = MathF.SinCos(a);
                var turned = new Vector2(dir.X * cos - dir.Y * sin, dir.X * sin + dir.Y * cos);
                var at = OnOval(turned, axes);
                for (float inward = 1f; inward > 0.5f; inward -= 0.15f)
                    if (IsClear(at * inward, half, size)) return at * inward;
            }
        }
        return first;
    }

    private static Vector2 OnOval(Vector2 dir, Vector2 axes)
    {
        float t = 1f / MathF.Sqrt(dir.X * dir.X / (axes.X * axes.X) + dir.Y * dir.Y / (axes.Y * axes.Y));
        return dir * t;
    }

    /// <summary>The HUD's rectangles in window pixels, looked up now and then (they move only with the window's size).</summary>
    private void RefreshAvoided()
    {
        _avoidFrames = 0;
        if (_avoidRects.Length != avoid.Length) _avoidRects = new Rect[avoid.Length];
        for (int i = 0; i < avoid.Length; i++)
            _avoidRects[i] = avoid[i] != null && avoid[i].GameObject.ActiveInHierarchy ? UiLayout.ScreenRect(avoid[i]) : default;
    }

    /// <summary>Whether a box of <paramref name="size"/> reference units centred at <paramref name="at"/> keeps off the HUD.</summary>
    private bool IsClear(Vector2 at, Vector2 half, Vector2 size)
    {
        var input = Runtime.Input;
        float w = Math.Max(1, input.ScreenWidth), h = Math.Max(1, input.ScreenHeight);
        float s = w / (2f * half.X);
        var box = new Rect(w / 2f + at.X * s - size.X * s / 2f, h / 2f - at.Y * s - size.Y * s / 2f, size.X * s, size.Y * s);
        if (otherArrow != null && otherArrow.GameObject.ActiveInHierarchy && UiLayout.ScreenRect(otherArrow).Overlaps(box)) return false;
        for (int i = 0; i < _lineRects.Length; i++)
            if (_lineRects[i].Width > 0f && _lineRects[i].Overlaps(box)) return false;
        if (keepOut != null) return !keepOut.Overlaps(box);
        for (int i = 0; i < _avoidRects.Length; i++)
        {
            var r = _avoidRects[i];
            if (r.Width > 0f && r.Overlaps(box)) return false;
        }
        return true;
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
            if (!Alive(b) || !Wanted(b)) continue;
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

    private bool Counts(BotController b) => food ? b.type == NPCType.fish : tasks.Asks(b.type);

    private bool Wanted(BotController b) => food || tasks.StillWanted(b.type) > 0;

    private bool WantsFood()
    {
        var pc = player;
        if (pc == null) return false;
        float health = pc.barHealth != null ? pc.barHealth.pmax : 100f;
        float hunger = pc.barFood != null ? pc.barFood.pmax : 100f;
        return pc.healthCurrent <= health * lowHealth || pc.foodCurrent <= hunger * lowFood;
    }

    // "25 m, 8 m down" and "25 m, 6 m up", for every 5 m step and metre of height.
    private static string[] MakeDepths(string what)
    {
        var a = new string[DepthSteps * (MaxDepthShown + 1) * 2];
        for (int i = 0; i < DepthSteps; i++)
            for (int m = 0; m <= MaxDepthShown; m++)
            {
                a[(i * (MaxDepthShown + 1) + m) * 2] = what + (i * 5) + " m, " + m + " m down";
                a[(i * (MaxDepthShown + 1) + m) * 2 + 1] = what + (i * 5) + " m, " + m + " m up";
            }
        return a;
    }

    private static string[] MakeMetres(int n, string what, string where)
    {
        var a = new string[n];
        for (int i = 0; i < n; i++) a[i] = what + (i * 5) + " m" + where;
        return a;
    }
}
