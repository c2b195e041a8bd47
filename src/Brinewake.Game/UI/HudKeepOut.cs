using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>The play screen's blocks that a pointer, a marker or a floating text should keep off.</summary>
public enum HudZone
{
    /// <summary>The four bars, the gold and level line, the radar and the minimap.</summary>
    Vitals,
    /// <summary>The clock, the whale-icon button and the pause button.</summary>
    Corner,
    /// <summary>The mission's text and the count under it (or survival's line).</summary>
    Mission,
    /// <summary>"Air is running out!", while it shows.</summary>
    LowAir,
    /// <summary>A line under the mission that comes and goes (the level a companion needs).</summary>
    Notice,
    /// <summary>The line that says a bite is in reach or why it missed, while it shows.</summary>
    BiteLine,
    /// <summary>The height slider with its handle and its two labels.</summary>
    Slider,
    /// <summary>The on-screen stick.</summary>
    Stick,
    /// <summary>Bite, Leap, Eat, Recruit and Baby.</summary>
    Actions,
    /// <summary>The captions' lines.</summary>
    Captions,
}

/// <summary>
/// Where the play screen's blocks are, in window pixels (origin top left, Y down, as
/// <see cref="UiLayout.ScreenRect"/>), for whatever is placed over the sea: the edge pointer and the
/// floating texts read it to stay off the bars, the buttons and the lines. Each zone is the bounding
/// box of its parts that show now; a zone with none showing is empty and overlaps nothing. The
/// boxes follow the window's size, the interface size and the layout in use (normal or compact),
/// and are worked out at most once a frame, when asked.
/// </summary>
public sealed class HudKeepOut : Component
{
    public const int ZoneCount = (int)HudZone.Captions + 1;

    private readonly RectTransform[][] _parts = new RectTransform[ZoneCount][];
    private readonly Rect[] _rects = new Rect[ZoneCount];
    private int _frame = -1, _width = -1, _height = -1;

    public HudKeepOut()
    {
        for (int i = 0; i < ZoneCount; i++) _parts[i] = Array.Empty<RectTransform>();
    }

    /// <summary>Counts <paramref name="part"/> into <paramref name="zone"/> (at build time; a missing part is skipped).</summary>
    public void Add(HudZone zone, RectTransform? part)
    {
        if (part == null) return;
        ref var list = ref _parts[(int)zone];
        Array.Resize(ref list, list.Length + 1);
        list[^1] = part;
        _frame = -1;
    }

    /// <summary>The parts counted into <paramref name="zone"/>.</summary>
    public IReadOnlyList<RectTransform> Parts(HudZone zone) => _parts[(int)zone];

    /// <summary>The zone's box in window pixels; empty (zero size) while none of its parts shows.</summary>
    public Rect Zone(HudZone zone)
    {
        Refresh();
        return _rects[(int)zone];
    }

    /// <summary>Whether a box in window pixels covers any zone that shows.</summary>
    public bool Overlaps(Rect box) => Overlaps(box, out _);

    /// <summary>Whether a box in window pixels covers a zone that shows, and the first such zone.</summary>
    public bool Overlaps(Rect box, out HudZone zone)
    {
        Refresh();
        for (int i = 0; i < ZoneCount; i++)
        {
            var r = _rects[i];
            if (r.Width > 0f && r.Height > 0f && r.Overlaps(box)) { zone = (HudZone)i; return true; }
        }
        zone = default;
        return false;
    }

    private void Refresh()
    {
        var input = Runtime.Input;
        int frame = Time.FrameCount;
        if (frame == _frame && input.ScreenWidth == _width && input.ScreenHeight == _height) return;
        _frame = frame;
        _width = input.ScreenWidth;
        _height = input.ScreenHeight;
        for (int z = 0; z < ZoneCount; z++)
        {
            var parts = _parts[z];
            bool any = false;
            float x0 = 0f, y0 = 0f, x1 = 0f, y1 = 0f;
            for (int i = 0; i < parts.Length; i++)
            {
                var p = parts[i];
                if (p == null || p.IsDestroyed || !p.GameObject.ActiveInHierarchy) continue;
                var r = UiLayout.ScreenRect(p);
                if (r.Width <= 0f || r.Height <= 0f) continue;
                if (!any) { x0 = r.X; y0 = r.Y; x1 = r.XMax; y1 = r.YMax; any = true; continue; }
                x0 = MathF.Min(x0, r.X);
                y0 = MathF.Min(y0, r.Y);
                x1 = MathF.Max(x1, r.XMax);
                y1 = MathF.Max(y1, r.YMax);
            }
            _rects[z] = any ? new Rect(x0, y0, x1 - x0, y1 - y0) : default;
        }
    }
}
