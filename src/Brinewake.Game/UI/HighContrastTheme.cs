using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>
/// The high-contrast interface: while the setting is on, every text of the scene's screens is drawn
/// outlined and in pure white (coloured texts keep their colour at full strength), and the
/// see-through dark panels become near-opaque black, so text stands out over the sea at any hour.
/// Applied to the whole scene when it starts and whenever the setting changes (never per frame);
/// turned off, what it changed goes back, unless something has recoloured it since.
/// </summary>
public sealed class HighContrastTheme : Component
{
    public static readonly Color PanelColor = new(0f, 0f, 0f, 0.94f);

    private readonly Dictionary<Graphic, (Color Colour, bool Outline, Color Themed)> _changed = new();
    private readonly List<UIText> _texts = new();
    private readonly List<UIImage> _images = new();
    private GameSettings _settings = null!;
    private Action? _onChange;
    private bool _applied;

    protected override void Start()
    {
        _settings = GameSettings.For(Runtime);
        _onChange ??= Follow;
        _settings.AccessChanged += _onChange;
        Follow();
    }

    protected override void OnDestroy()
    {
        if (_onChange != null && _settings != null) _settings.AccessChanged -= _onChange;
    }

    private void Follow()
    {
        if (_settings.HighContrast == _applied) return;
        if (_settings.HighContrast) Apply(); else Undo();
    }

    private void Apply()
    {
        _applied = true;
        _texts.Clear();
        Runtime.FindObjectsOfType(_texts, includeInactive: true);
        foreach (var t in _texts)
        {
            var themed = Strong(t.Color);
            _changed[t] = (t.Color, t.Outline, themed);
            t.Color = themed;
            t.Outline = true;
        }
        _images.Clear();
        Runtime.FindObjectsOfType(_images, includeInactive: true);
        foreach (var image in _images)
        {
            if (!IsPanel(image)) continue;
            _changed[image] = (image.Color, false, PanelColor);
            image.Color = PanelColor;
        }
    }

    private void Undo()
    {
        _applied = false;
        foreach (var (g, was) in _changed)
        {
            if (g.IsDestroyed || g.GameObject.IsDestroyed || g.Color != was.Themed) continue;
            g.Color = was.Colour;
            if (g is UIText t) t.Outline = was.Outline;
        }
        _changed.Clear();
    }

    /// <summary>A plain see-through dark rectangle behind other things: not a picture, not a button, not a hidden one.</summary>
    private static bool IsPanel(UIImage image)
    {
        if (image.Sprite != null || image.GetComponent<Selectable>() != null) return false;
        var c = image.Color;
        float light = 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;
        return c.A >= 0.3f && c.A < 0.94f && light < 0.25f;
    }

    /// <summary>Pale or greyish text goes pure white; a coloured one keeps its hue at full strength; the alpha stays.</summary>
    internal static Color Strong(Color c)
    {
        float max = MathF.Max(c.R, MathF.Max(c.G, c.B)), min = MathF.Min(c.R, MathF.Min(c.G, c.B));
        if (max <= 0f) return new Color(1f, 1f, 1f, c.A);
        float saturation = (max - min) / max;
        if (saturation < 0.35f) return new Color(1f, 1f, 1f, c.A);
        return new Color(c.R / max, c.G / max, c.B / max, c.A);
    }
}
