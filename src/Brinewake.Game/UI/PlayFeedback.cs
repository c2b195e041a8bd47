using System.Numerics;
using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>
/// Says what just happened where it happened: a floating line at every kill and meal ("+45 gold,
/// orca", with "not a mission target" when the mission does not count the kind), and a hit marker
/// with its own sound when a bite of the whale lands. Texts are made when something happens, never
/// per frame; the marks only move and fade.
/// </summary>
public sealed class PlayFeedback : Component, IUpdate
{
    public const string NotTarget = "not a mission target";

    public PlayerController player = null!;
    public TaskController tasks = null!;
    public Camera view = null!;
    public Canvas canvas = null!;
    /// <summary>The floating lines, reused oldest first.</summary>
    public UIText[] lines = Array.Empty<UIText>();
    public RectTransform hitMarker = null!;
    public UIImage hitImage = null!;
    public AudioSource? hitSound;
    public Color goldColor = new(1f, 0.82f, 0.3f);
    public Color offTargetColor = new(1f, 0.62f, 0.45f);
    /// <summary>How long a floating line stays: at full strength for the first 60 %, then fading.</summary>
    public float lineSeconds = 2.4f;
    /// <summary>Reference units a second the lines drift up.</summary>
    public float riseSpeed = 16f;
    public float hitSeconds = 0.35f;
    /// <summary>The play screen's blocks the lines keep off; without it they go where they are put.</summary>
    public HudKeepOut? keepOut;
    /// <summary>Panels over the sea the lines keep off while they show.</summary>
    public RectTransform[] avoid = Array.Empty<RectTransform>();

    private float[] _left = Array.Empty<float>();
    private RectTransform[] _rects = Array.Empty<RectTransform>();
    private Color[] _colours = Array.Empty<Color>();
    private int _next;
    private float _hitLeft;
    private Color _hitColour = Color.White;

    protected override void Start()
    {
        _left = new float[lines.Length];
        _colours = new Color[lines.Length];
        _rects = new RectTransform[lines.Length];
        for (int i = 0; i < lines.Length; i++)
        {
            _rects[i] = lines[i].GameObject.GetComponent<RectTransform>()!;
            lines[i].GameObject.SetActive(false);
        }
        hitMarker.GameObject.SetActive(false);
        _hitColour = hitImage.Color;
        foreach (var bot in Runtime.FindObjectsOfType<BotController>())
        {
            var b = bot;
            b.OnDeath += type => Died(b, type);
        }
        player.BiteLanded += Landed;
    }

    protected override void OnDestroy()
    {
        if (player != null) player.BiteLanded -= Landed;
    }

    // PERF: the ten lines a death can show, made once, so a kill makes no text.
    private static readonly string[] Lines = MakeLines();

    private static string[] MakeLines()
    {
        var lines = new string[2 * ((int)NPCType.whale + 1)];
        for (int t = 0; t <= (int)NPCType.whale; t++)
        {
            lines[2 * t] = MakeLine((NPCType)t, false);
            lines[2 * t + 1] = MakeLine((NPCType)t, true);
        }
        return lines;
    }

    /// <summary>The line a death of this kind shows.</summary>
    public static string LineFor(NPCType type, bool target) =>
        type >= NPCType.fish && type <= NPCType.whale ? Lines[2 * (int)type + (target ? 1 : 0)] : MakeLine(type, target);

    private static string MakeLine(NPCType type, bool target)
    {
        int gold = BotController.GoldFor(type);
        string what = gold > 0 ? "+" + gold + " gold, " + MissionLine.OneName(type) : MissionLine.OneName(type);
        return target ? what : what + " - " + NotTarget;
    }

    private void Died(BotController bot, NPCType type)
    {
        bool target = tasks.Asks(type);
        var at = bot != null && !bot.GameObject.IsDestroyed ? bot.Transform.Position + new Vector3(0f, 4f, 0f) : player.player.Transform.Position;
        Float(LineFor(type, target), target ? goldColor : offTargetColor, at);
    }

    private void Float(string text, Color colour, Vector3 world)
    {
        if (lines.Length == 0) return;
        int i = _next;
        _next = (_next + 1) % lines.Length;
        var p = ScreenPoint.Of(view, canvas, world);
        lines[i].Text = text;
        lines[i].Color = colour;
        _colours[i] = colour;
        float step = MathF.Max(lines[i].FontSize * 1.4f, _rects[i].SizeDelta.Y + 2f);
        // In the open sea just over the whale, toward the side it happened on: the whale sits in the
        // middle of the view and the HUD round the edges, and a line on the creature itself lands
        // on the whale's body or under a button. A line still up keeps its place; the new one
        // takes the nearest free row.
        float x = p.InFront ? Math.Clamp(p.Position.X, -p.Half.X * 0.2f, p.Half.X * 0.2f) : 0f;
        var at = new Vector2(x, p.Half.Y * 0.16f);
        _rects[i].AnchoredPosition = at;
        _left[i] = lineSeconds;
        lines[i].GameObject.SetActive(true);
        KeepClear(i, step);
    }

    // Off the HUD: where it was put, else the middle or a little to either side (a narrow or compact
    // screen leaves its free column off the middle), a step higher or lower at a time. Where nothing
    // is clear it stays where it was put.
    private void KeepClear(int i, float step)
    {
        var r = _rects[i];
        var put = r.AnchoredPosition;
        if (!Blocked(i)) return;
        float half = canvas != null ? ScreenPoint.Of(view, canvas, view.Transform.Position + view.Transform.Forward).Half.X : 640f;
        for (int row = 0; row < Rows.Length; row++)
        {
            for (int across = 0; across < Across.Length; across++)
            {
                r.AnchoredPosition = new Vector2(Across[across] * half, put.Y + Rows[row] * step);
                if (!Blocked(i)) return;
            }
            if (InGap(i, put.Y + Rows[row] * step)) return;
        }
        r.AnchoredPosition = put;
    }

    // A larger interface narrows the canvas, and a long line may then fit only in the gap between
    // the bars' block and the height slider: try it flush with either side.
    private bool InGap(int i, float y)
    {
        if (keepOut == null) return false;
        var r = _rects[i];
        r.AnchoredPosition = new Vector2(0f, y);
        var box = TextBox(i);
        float perUnit = r.SizeDelta.X > 0f ? UiLayout.ScreenRect(r).Width / r.SizeDelta.X : 0f;
        if (!(perUnit > 0f)) return false;
        var left = keepOut.Zone(HudZone.Vitals);
        if (left.Width > 0f)
        {
            r.AnchoredPosition = new Vector2((left.XMax + 2f - box.X) / perUnit, y);
            if (!Blocked(i)) return true;
        }
        var right = keepOut.Zone(HudZone.Slider);
        if (right.Width > 0f)
        {
            r.AnchoredPosition = new Vector2((right.X - 2f - box.XMax) / perUnit, y);
            if (!Blocked(i)) return true;
        }
        return false;
    }

    // On the HUD, on a panel that comes and goes over the sea (the banner that names the mission),
    // or on another line.
    private bool Blocked(int i)
    {
        var box = TextBox(i);
        if (keepOut != null && keepOut.Overlaps(box)) return true;
        foreach (var a in avoid)
            if (a != null && !a.IsDestroyed && a.GameObject.ActiveInHierarchy && UiLayout.ScreenRect(a).Overlaps(box)) return true;
        for (int k = 0; k < lines.Length; k++)
            if (k != i && _left[k] > 0f && TextBox(k).Overlaps(box)) return true;
        return false;
    }

    private static readonly float[] Across = { 0f, 0.2f, -0.2f, 0.3f, -0.3f };
    // Rows in steps from where it was put: over the whale first, on it last.
    private static readonly int[] Rows = { 0, 1, 2, 3, -1, -2, -3 };

    /// <summary>The window-pixel box the glyphs of line <paramref name="i"/> take (its rectangle is wider than its words).</summary>
    public Rect TextBox(int i)
    {
        var box = UiLayout.ScreenRect(_rects[i]);
        var size = _rects[i].SizeDelta;
        float words = MathF.Min(size.X, lines[i].Text.Length * lines[i].FontSize * 0.6f);
        float k = size.X > 0f ? words / size.X : 1f;
        float w = box.Width * k;
        return new Rect(box.Center.X - w / 2f, box.Y, w, box.Height);
    }

    private void Landed(BotController bot)
    {
        hitSound?.Play();
        var p = ScreenPoint.Of(view, canvas, bot.Transform.Position + new Vector3(0f, 1f, 0f));
        hitMarker.AnchoredPosition = p.InView ? p.Position : Vector2.Zero;
        hitMarker.GameObject.SetActive(true);
        _hitLeft = hitSeconds;
    }

    public void Update()
    {
        float dt = Time.UnscaledDeltaTime;
        for (int i = 0; i < _left.Length; i++)
        {
            if (_left[i] <= 0f) continue;
            _left[i] -= dt;
            if (_left[i] <= 0f) { lines[i].GameObject.SetActive(false); continue; }
            // Drifting up, but never into the HUD.
            var was = _rects[i].AnchoredPosition;
            _rects[i].AnchoredPosition = was + new Vector2(0f, riseSpeed * dt * lines[i].FontSize / 30f);
            if (Blocked(i)) _rects[i].AnchoredPosition = was;
            float a = MathUtil.Clamp01(_left[i] / (lineSeconds * 0.4f));
            var c = _colours[i];
            lines[i].Color = new Color(c.R, c.G, c.B, a);
        }
        if (_hitLeft <= 0f) return;
        _hitLeft -= dt;
        if (_hitLeft <= 0f) { hitMarker.GameObject.SetActive(false); return; }
        float t = _hitLeft / hitSeconds;
        // A pop: it starts large and settles while it fades.
        float s = 1f + 0.5f * t;
        hitMarker.LocalScale = new Vector3(s, s, 1f);
        hitImage.Color = new Color(_hitColour.R, _hitColour.G, _hitColour.B, MathUtil.Clamp01(t * 1.5f));
    }
}
