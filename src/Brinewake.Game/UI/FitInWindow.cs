using System.Numerics;
using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>
/// Shrinks a centred panel, all it holds with it, so that it keeps <see cref="margin"/> reference
/// units clear of the window's edges in a window narrower (or lower) than the panel was laid out
/// for, a 4:3 one for a panel made for 16:9; at its own size where it fits. Again when the window
/// changes size while the panel shows.
/// </summary>
public sealed class FitInWindow : Component, IUpdate
{
    public Canvas? canvas;
    public float margin = 20f;

    private int _width = -1, _height = -1;

    protected override void OnEnable() => Fit();

    public void Update()
    {
        if (Input.ScreenWidth != _width || Input.ScreenHeight != _height) Fit();
    }

    private void Fit()
    {
        _width = Input.ScreenWidth;
        _height = Input.ScreenHeight;
        var rect = GetComponent<RectTransform>();
        // A minimised window reports no size; keep the last fit.
        if (canvas == null || rect == null || _width <= 0 || _height <= 0) return;
        float perUnit = canvas.ScaleFactor(_width, _height);
        var size = rect.SizeDelta;
        if (!(perUnit > 0f) || size.X <= 0f || size.Y <= 0f) return;
        float room = MathF.Min((_width / perUnit - 2f * margin) / size.X, (_height / perUnit - 2f * margin) / size.Y);
        float k = Math.Clamp(room, 0.1f, 1f);
        if (Transform.LocalScale.X != k) Transform.LocalScale = new Vector3(k, k, 1f);
    }
}
