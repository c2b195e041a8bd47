using System.Numerics;
using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>
/// Keeps a top-centre element (the mission text, the per-kind line) within the room its row leaves
/// between the corners' columns, which a larger interface size narrows: the box narrows, and a text
/// on it takes a smaller size when its words would no longer fit on one line. Checked when the
/// window or the interface size changes, not every frame's worth of work.
/// </summary>
public sealed class FitBetweenCorners : Component, IUpdate
{
    /// <summary>Reference units the corners take on each side of the row.</summary>
    public const float Clearance = 344f;
    public float clearance = Clearance;
    public float widest = 640f;
    public Canvas? canvas;
    public UIText? text;
    /// <summary>A glyph's width over its size, on average, for bold text: a little generous, so a line fits.</summary>
    public float glyphWidth = 0.6f;
    /// <summary>Lines the text may take before it takes a smaller size (its box is that tall).</summary>
    public int lines = 1;

    private int _width = -1, _height = -1, _size = -1;
    private float _scale = -1f;
    private string? _text;

    public void Update()
    {
        int w = Input.ScreenWidth, h = Input.ScreenHeight;
        if (canvas == null || w <= 0 || h <= 0) return;
        float scale = canvas.ScaleFactor(w, h);
        if (w == _width && h == _height && scale == _scale && (text == null || ReferenceEquals(text.Text, _text))) return;
        _width = w;
        _height = h;
        _scale = scale;
        var rect = GetComponent<RectTransform>();
        if (rect == null) return;
        float room = MathF.Min(widest, w / scale - 2f * clearance);
        if (rect.SizeDelta.X != room) rect.SizeDelta = new Vector2(room, rect.SizeDelta.Y);
        if (text == null) return;
        if (_size < 0) _size = text.FontSize;
        _text = text.Text;
        int size = _size;
        float needs = _text.Length * _size * glyphWidth;
        float across = room * Math.Max(1, lines);
        if (needs > across && needs > 0f) size = Math.Max(12, (int)(_size * across / needs));
        if (text.FontSize != size) text.FontSize = size;
    }
}
