using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>
/// Tells the player to come up while the whale's air runs low under water. Once the air is gone
/// the whale loses health every frame and is lost within a second, so the hint comes well before
/// the red warning flash does.
/// </summary>
public sealed class LowAirHint : Component, IUpdate
{
    public GameObject hint = null!;
    public UIText text = null!;
    /// <summary>The hint's words, with {key} for the first key that rises now.</summary>
    public string template = "";
    /// <summary>Air at or below which the hint shows while the whale is under water.</summary>
    public int threshold = 40;

    private GameSettings? _settings;
    // The keys are named when the hint shows, and named again only after a rebinding.
    private bool _keysStale = true;

    protected override void Awake()
    {
        _settings = GameSettings.For(Runtime);
        _settings.ControlsChanged += MarkStale;
    }

    protected override void OnDestroy()
    {
        if (_settings != null) _settings.ControlsChanged -= MarkStale;
    }

    private void MarkStale() => _keysStale = true;

    // One key keeps the line short enough to stay clear of the gold line beside it.
    private static string RiseKey(InputMap map)
    {
        var depth = map.Find(InputBindings.Depth);
        if (depth == null) return "-";
        foreach (var b in depth.Bindings)
            if (b.Source == BindingSource.Key && b.Scale > 0f) return InputMap.KeyLabel(b.Key);
        return "-";
    }

    public void Update()
    {
        var gm = GameManager.Instance;
        var pc = PlayerController.Instance;
        if (gm == null || pc == null || pc.player == null) return;
        bool show = gm.gameState == GameManager.GameState.Play
                    && pc.airCurrent <= threshold
                    && pc.player.Transform.Position.Y < pc.h - 2f;
        if (show && _keysStale)
        {
            text.Text = template.Replace("{key}", RiseKey(Input.Map), StringComparison.Ordinal);
            _keysStale = false;
        }
        if (hint.ActiveSelf != show) hint.SetActive(show);
    }
}
