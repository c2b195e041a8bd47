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
    public float lineSeconds = 2f;
    public float riseSpeed = 36f;
    public float hitSeconds = 0.35f;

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

    /// <summary>The line a death of this kind shows.</summary>
    public static string LineFor(NPCType type, bool target)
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
        // Off screen the line stands over the whale, where the player is looking.
        var at = p.InView ? Vector2.Clamp(p.Position, -p.Half + new Vector2(180f, 60f), p.Half - new Vector2(180f, 120f)) : new Vector2(0f, 90f);
        lines[i].Text = text;
        lines[i].Color = colour;
        _colours[i] = colour;
        _rects[i].AnchoredPosition = at;
        _left[i] = lineSeconds;
        lines[i].GameObject.SetActive(true);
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
            _rects[i].AnchoredPosition += new Vector2(0f, riseSpeed * dt);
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
