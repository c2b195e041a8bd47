using System.Numerics;
using System.Runtime.CompilerServices;
using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>
/// Captions for the sounds that matter, for players who cannot hear them: a short line near the
/// bottom of the play screen naming the sound and the side it came from ("Harpoon fired (left)"),
/// a few at a time, each for a few seconds. Shown only when the player turned captions on.
/// </summary>
public sealed class Captions : Component, IUpdate
{
    private static readonly ConditionalWeakTable<Runtime, Captions> Shown = new();

    /// <summary>The lines, the newest at index 0 (the lowest).</summary>
    public UIText[] lines = Array.Empty<UIText>();
    public float showSeconds = 3f;
    /// <summary>Within this angle of the view's heading a sound is "ahead"; beyond 180 minus it, "behind".</summary>
    public float aheadAngle = 30f;

    private float[] _left = Array.Empty<float>();
    private string[] _texts = Array.Empty<string>();
    private GameSettings _settings = null!;
    /// <summary>The view the sides are told from, and the whale that hears; set by the builder.</summary>
    public Transform? view, whale;

    protected override void Awake()
    {
        _settings = GameSettings.For(Runtime);
        _left = new float[lines.Length];
        _texts = new string[lines.Length];
        for (int i = 0; i < lines.Length; i++) { _texts[i] = ""; lines[i].Text = ""; }
        Shown.AddOrUpdate(Runtime, this);
    }

    /// <summary>Captions a sound heard from <paramref name="from"/> (or everywhere, when null), if captions are on.</summary>
    public static void Say(Runtime rt, string what, Vector3? from)
    {
        if (!Shown.TryGetValue(rt, out var c) || c.GameObject.IsDestroyed || !c._settings.Captions) return;
        c.Add(what, from is Vector3 p ? c.SideOf(p) : Side.Around);
    }

    /// <summary>Captions a sound from a named side (rain falls from above).</summary>
    public static void Say(Runtime rt, string what, Side side)
    {
        if (!Shown.TryGetValue(rt, out var c) || c.GameObject.IsDestroyed || !c._settings.Captions) return;
        c.Add(what, side);
    }

    public enum Side { Around, Ahead, Behind, Left, Right, Above }

    /// <summary>
    /// Where a point lies for the player: ahead, behind, left or right of the whale as the view
    /// faces (the player hears as the whale, looking the way the screen looks).
    /// </summary>
    public Side SideOf(Vector3 point)
    {
        if (view == null) return Side.Around;
        var from = whale != null && !whale.GameObject.IsDestroyed ? whale.Position : view.Position;
        var to = point - from;
        var forward = view.Forward;
        if (to.X * to.X + to.Z * to.Z < 1e-4f) return Side.Around;
        float yawTo = MathF.Atan2(to.X, to.Z) * MathUtil.Rad2Deg;
        float yawView = MathF.Atan2(forward.X, forward.Z) * MathUtil.Rad2Deg;
        float delta = MathUtil.DeltaAngle(yawView, yawTo);
        if (MathF.Abs(delta) <= aheadAngle) return Side.Ahead;
        if (MathF.Abs(delta) >= 180f - aheadAngle) return Side.Behind;
        // A positive yaw turns right.
        return delta > 0f ? Side.Right : Side.Left;
    }

    /// <summary>The line for a sound: arrows and a word for the side, so the side reads at a glance.</summary>
    public static string Line(string what, Side side) => side switch
    {
        Side.Left => "<< " + what + " (left)",
        Side.Right => what + " (right) >>",
        Side.Ahead => what + " (ahead)",
        Side.Behind => what + " (behind)",
        Side.Above => what + " (above)",
        _ => what,
    };

    private void Add(string what, Side side)
    {
        if (lines.Length == 0) return;
        var text = Line(what, side);
        // The same sound again keeps its line and its place, so a gun firing every second does not fill the list.
        for (int i = 0; i < _texts.Length; i++)
            if (_texts[i] == text) { _left[i] = showSeconds; return; }
        for (int i = lines.Length - 1; i > 0; i--)
        {
            _texts[i] = _texts[i - 1];
            _left[i] = _left[i - 1];
        }
        _texts[0] = text;
        _left[0] = showSeconds;
        Show();
    }

    public void Update()
    {
        float dt = Time.UnscaledDeltaTime;
        bool changed = false;
        for (int i = 0; i < _left.Length; i++)
        {
            if (_left[i] <= 0f) continue;
            _left[i] -= dt;
            if (_left[i] <= 0f) { _texts[i] = ""; changed = true; }
        }
        if (!_settings.Captions)
        {
            for (int i = 0; i < _texts.Length; i++)
                if (_texts[i].Length > 0) { _texts[i] = ""; _left[i] = 0f; changed = true; }
        }
        if (changed) Show();
    }

    private void Show()
    {
        for (int i = 0; i < lines.Length; i++)
        {
            if (lines[i].Text != _texts[i]) lines[i].Text = _texts[i];
            var go = lines[i].GameObject.Transform.Parent?.GameObject;
            bool on = _texts[i].Length > 0;
            if (go != null && go.ActiveSelf != on) go.SetActive(on);
        }
    }

    /// <summary>The lines shown now, newest first (for tests and the bench).</summary>
    public IReadOnlyList<string> Current => _texts;
}
