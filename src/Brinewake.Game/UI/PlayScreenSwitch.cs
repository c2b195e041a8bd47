using System.Numerics;
using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>Where and how large one element stands in a layout of the play screen.</summary>
public struct Placement
{
    public Vector2 AnchorMin, AnchorMax, Pivot, Position, Size;
    public float Scale;
    /// <summary>The text's size; 0 where the element has no text of its own.</summary>
    public int Font;
    /// <summary>Only the size (and text size) change: something else places or scales the element (a slider's handle, a bar's fill).</summary>
    public bool SizeOnly;

    public static Placement Of(RectTransform r)
    {
        var text = r.GameObject.GetComponent<UIText>();
        var bar = r.GameObject.GetComponent<Bar>();
        return new Placement
        {
            AnchorMin = r.AnchorMin,
            AnchorMax = r.AnchorMax,
            Pivot = r.Pivot,
            Position = r.AnchoredPosition,
            Size = r.SizeDelta,
            Scale = bar != null ? bar.restScale : r.Transform.LocalScale.X,
            Font = text?.FontSize ?? 0,
        };
    }

    public readonly void ApplyTo(RectTransform r)
    {
        if (!SizeOnly)
        {
            r.AnchorMin = AnchorMin;
            r.AnchorMax = AnchorMax;
            r.Pivot = Pivot;
            r.AnchoredPosition = Position;
        }
        r.SizeDelta = Size;
        // A bar's pulse scales it from its resting scale.
        var bar = r.GameObject.GetComponent<Bar>();
        if (bar != null) bar.restScale = Scale;
        if (!SizeOnly && (bar == null || !bar.faiding))
        {
            var s = new Vector3(Scale, Scale, 1f);
            if (r.Transform.LocalScale != s) r.Transform.LocalScale = s;
        }
        if (Font > 0 && r.GameObject.GetComponent<UIText>() is { } text && text.FontSize != Font) text.FontSize = Font;
    }
}

/// <summary>
/// Chooses between the play screen's two layouts as the window and the interface size change: the
/// usual one while it shows the interface as large as it can (at the size asked for, or as far as
/// its room allows), else the compact one, which needs much less room (tighter bars, a smaller
/// radar, stick, slider and buttons, the lines in a column) and so lets the interface grow to its
/// largest size. The windows over the play screen (pause,
/// end screens, the whale window) shrink to fit in the compact layout. Checked when the window or
/// the interface size changes, not otherwise.
/// </summary>
public sealed class PlayScreenSwitch : Component, IUpdate
{
    public Canvas canvas = null!;
    /// <summary>Reference units the usual layout needs, and the compact one.</summary>
    public Vector2 usualRoom, compactRoom;
    /// <summary>The room the usual layout needs while <see cref="tutorial"/> runs (zero: as in play).</summary>
    public Vector2 tutorialRoom;
    public TutorialController? tutorial;
    /// <summary>
    /// The mission's line between the corners and its usual text size: the usual layout grows only as
    /// far as that line still fits at no less than its size at 100 %.
    /// </summary>
    public FitBetweenCorners? row;
    public int rowFont;
    /// <summary>The size of the compact layout's smallest controls (the action buttons) against their usual size.</summary>
    public float compactShrink = 0.6f;

    /// <summary>The elements that move, each with its usual and its compact placement.</summary>
    public readonly List<(RectTransform Rect, Placement Usual, Placement Compact)> parts = new();
    /// <summary>Windows that shrink as one (their backdrop still covers the screen) and the panel size each needs.</summary>
    public readonly List<(RectTransform Screen, Vector2 Needs)> windows = new();
    /// <summary>Components that keep the usual layout's rows and are off in the compact one.</summary>
    public readonly List<Component> usualOnly = new();
    /// <summary>Components on only in the compact layout.</summary>
    public readonly List<Component> compactOnly = new();
    /// <summary>Called after each change of layout, with true for the compact one.</summary>
    public Action<bool>? changed;

    private int _width = -1, _height = -1;
    private float _wanted = -1f;
    private float _windowScale = -1f;
    private bool _tutorial;
    private string? _rowText;

    /// <summary>The room the usual layout needs now: wider than <see cref="usualRoom"/> while the mission's line is long.</summary>
    public Vector2 UsualRoomNow { get; private set; }

    /// <summary>
    /// Adds the elements found under <paramref name="root"/> by path, each with its compact placement
    /// (a zero size keeps the element's own); an element a screen does not have is skipped.
    /// </summary>
    public void AddParts(Transform root, IEnumerable<(string Path, Placement Compact)> places)
    {
        foreach (var (path, compact) in places)
        {
            var rect = root.Find(path)?.GameObject.GetComponent<RectTransform>();
            if (rect == null) continue;
            var place = compact;
            if (place.Size == Vector2.Zero) place.Size = rect.SizeDelta;
            var usual = Placement.Of(rect);
            usual.SizeOnly = place.SizeOnly;
            parts.Add((rect, usual, place));
        }
    }

    private Vector2 RoomFor(string? rowText)
    {
        if (row == null || string.IsNullOrEmpty(rowText) || rowFont <= 0) return usualRoom;
        float line = MathF.Min(row.widest, rowText.Length * rowFont * row.glyphWidth);
        // A unit to spare, so the line's own fit never finds it a hair too long.
        return new Vector2(MathF.Max(usualRoom.X, 2f * row.clearance + line + 1f), usualRoom.Y);
    }

    /// <summary>True while the compact layout is in use.</summary>
    public bool Compact { get; private set; }

    /// <summary>The most any window is shrunk now (1: as built).</summary>
    public float WindowScale => _windowScale < 0f ? 1f : _windowScale;

    protected override void Start() => Check();

    public void Update() => Check();

    private void Check()
    {
        int w = Input.ScreenWidth, h = Input.ScreenHeight;
        float wanted = Runtime.UI.InterfaceScale;
        bool teaching = tutorial != null && !tutorial.IsDestroyed && tutorial.IsRunning;
        string? rowText = row != null && !row.IsDestroyed ? row.text?.Text : null;
        if (w == _width && h == _height && wanted == _wanted && teaching == _tutorial && ReferenceEquals(rowText, _rowText)) return;
        _width = w;
        _height = h;
        _wanted = wanted;
        _tutorial = teaching;
        _rowText = rowText;
        UsualRoomNow = RoomFor(rowText);
        // A minimised window reports no size: keep what there is.
        if (w <= 0 || h <= 0 || canvas == null) return;
        // Which layout depends on the room in play only, so the end of the tutorial does not swap it.
        bool compact = PrefersCompact(w, h, wanted);
        var room = UsualRoomNow;
        if (teaching && tutorialRoom.X > 0f) room = Vector2.Max(room, tutorialRoom);
        canvas.MinimumSize = compact ? compactRoom : room;
        if (compact != Compact || _windowScale < 0f)
        {
            Compact = compact;
            foreach (var (rect, usual, small) in parts)
                if (rect != null && !rect.IsDestroyed) (compact ? small : usual).ApplyTo(rect);
            foreach (var c in usualOnly)
                if (c != null && !c.IsDestroyed) c.Enabled = !compact;
            foreach (var c in compactOnly)
                if (c != null && !c.IsDestroyed) c.Enabled = compact;
        }
        // Rows that fit between the corners take the new width now, not only once they next show.
        if (!compact)
            foreach (var c in usualOnly)
                if (c is FitBetweenCorners fit && !fit.IsDestroyed) fit.Update();
        FitWindows(w, h);
        changed?.Invoke(compact);
    }

    /// <summary>Another room for a window to fit (the whale window leaves room below it only for the tutorial's popup).</summary>
    public void SetNeeds(RectTransform screen, Vector2 needs)
    {
        for (int i = 0; i < windows.Count; i++)
        {
            if (windows[i].Screen != screen || windows[i].Needs == needs) continue;
            windows[i] = (screen, needs);
            if (_width > 0 && _height > 0 && canvas != null) FitWindows(_width, _height);
        }
    }

    /// <summary>Whether the usual layout has its room at the interface size asked for.</summary>
    public bool Holds(int w, int h, float wanted)
    {
        float asked = canvas.UsualScaleFactor(w, h) * Math.Max(1f, wanted);
        var usual = UsualRoomNow == Vector2.Zero ? usualRoom : UsualRoomNow;
        return asked <= MathF.Min(w / usual.X, h / usual.Y) * 1.0001f;
    }

    /// <summary>
    /// Whether the compact layout shows the interface larger than the usual one can: where the usual
    /// layout has no room for the size asked for it stops growing at its room, and the compact one,
    /// whose smallest controls are <see cref="compactShrink"/> of their usual size, is only worth it
    /// once even those come out larger than that (the play screen at 16:9: at 200 %).
    /// </summary>
    public bool PrefersCompact(int w, int h, float wanted)
    {
        if (Holds(w, h, wanted)) return false;
        float asked = canvas.UsualScaleFactor(w, h) * Math.Max(1f, wanted);
        var usual = UsualRoomNow == Vector2.Zero ? usualRoom : UsualRoomNow;
        float room = MathF.Max(canvas.UsualScaleFactor(w, h), MathF.Min(w / usual.X, h / usual.Y));
        return asked * compactShrink >= room;
    }

    private void FitWindows(int w, int h)
    {
        float perUnit = canvas.ScaleFactor(w, h);
        var units = new Vector2(w / perUnit, h / perUnit);
        _windowScale = 1f;
        foreach (var (screen, needs) in windows)
        {
            if (screen == null || screen.IsDestroyed) continue;
            float k = Compact ? Math.Clamp(MathF.Min((units.X - 20f) / needs.X, (units.Y - 20f) / needs.Y), 0.2f, 1f) : 1f;
            _windowScale = MathF.Min(_windowScale, k);
            // Larger by 1/k, then scaled by k: the backdrop still covers the window, and what it holds shrinks about the middle.
            var size = units * (1f / k - 1f);
            if (screen.SizeDelta != size) screen.SizeDelta = size;
            var scale = new Vector3(k, k, 1f);
            if (screen.Transform.LocalScale != scale) screen.Transform.LocalScale = scale;
        }
    }

    /// <summary>How much <paramref name="screen"/> is shrunk now (1: as built).</summary>
    public static float ScaleOf(RectTransform screen) => screen.Transform.LocalScale.X;
}

/// <summary>
/// Fits the whale window as it opens: in the compact layout it stands a little high with room below
/// for the tutorial's popup while the tutorial runs, and in the middle, larger, the rest of the time.
/// </summary>
public sealed class WhaleWindowFit : Component
{
    public PlayScreenSwitch layout = null!;
    public RectTransform panel = null!;
    public TutorialController? tutorial;
    public Vector2 needs, needsWithPopup;
    public Vector2 raised;

    protected override void OnEnable() => Fit();

    public void Fit()
    {
        if (layout == null || panel == null) return;
        bool popup = tutorial != null && !tutorial.IsDestroyed && tutorial.IsRunning;
        var rect = GetComponent<RectTransform>();
        if (rect != null) layout.SetNeeds(rect, popup ? needsWithPopup : needs);
        if (!layout.Compact) return;
        var at = popup ? raised : Vector2.Zero;
        if (panel.AnchoredPosition != at) panel.AnchoredPosition = at;
    }
}
