using System.Numerics;
using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>
/// Shrinks a screen-wide panel about the window's middle when the canvas is too small for what it
/// holds (<see cref="needs"/>, centred), so a larger interface size never pushes its rows out of the
/// window or into each other; the panel itself still covers the whole window. Checked when the
/// window or the interface size changes.
/// </summary>
public sealed class FitStretched : Component, IUpdate
{
    public Canvas? canvas;
    /// <summary>Reference units the panel's content spans, centred on the window's middle.</summary>
    public Vector2 needs;
    public float margin = 8f;

    private int _width = -1, _height = -1;
    private float _scale = -1f;

    protected override void Start() => Fit();

    public void Update()
    {
        if (canvas == null) return;
        if (Input.ScreenWidth != _width || Input.ScreenHeight != _height || canvas.ScaleFactor(Input.ScreenWidth, Input.ScreenHeight) != _scale) Fit();
    }

    private void Fit()
    {
        _width = Input.ScreenWidth;
        _height = Input.ScreenHeight;
        var rect = GetComponent<RectTransform>();
        if (canvas == null || rect == null || _width <= 0 || _height <= 0 || needs.X <= 0f || needs.Y <= 0f) return;
        _scale = canvas.ScaleFactor(_width, _height);
        if (!(_scale > 0f)) return;
        var units = new Vector2(_width / _scale, _height / _scale);
        float k = Math.Clamp(MathF.Min((units.X - 2f * margin) / needs.X, (units.Y - 2f * margin) / needs.Y), 0.2f, 1f);
        // Larger by 1/k, then scaled by k: it still spans the window, and what it holds shrinks about the middle.
        var size = units * (1f / k - 1f);
        if (rect.SizeDelta != size) rect.SizeDelta = size;
        var scale = new Vector3(k, k, 1f);
        if (Transform.LocalScale != scale) Transform.LocalScale = scale;
    }
}

/// <summary>Hides an element while a panel that slides in (at its home, the anchored position zero) is shown.</summary>
public sealed class HiddenWhileShown : Component, ILateUpdate
{
    public RectTransform? panel;
    public GameObject? target;

    public void LateUpdate()
    {
        if (panel == null || target == null) return;
        bool show = panel.AnchoredPosition != Vector2.Zero;
        if (target.ActiveSelf != show) target.SetActive(show);
    }
}
