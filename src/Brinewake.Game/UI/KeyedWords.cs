using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>
/// A hint whose words name the player's keys: it makes them when it first needs them and again only
/// after a rebinding, so that no text is made while it shows.
/// </summary>
public abstract class KeyedWords : Component
{
    private GameSettings? _settings;
    private bool _keysStale = true;
    private readonly Action _markStale;

    protected KeyedWords() => _markStale = MarkStale;

    protected override void Awake()
    {
        _settings = GameSettings.For(Runtime);
        _settings.ControlsChanged += _markStale;
    }

    protected override void OnDestroy()
    {
        if (_settings != null) _settings.ControlsChanged -= _markStale;
    }

    private void MarkStale() => _keysStale = true;

    /// <summary>True the first time it is asked, then once after each rebinding: the words are to be made again.</summary>
    protected bool KeysChanged()
    {
        if (!_keysStale) return false;
        _keysStale = false;
        return true;
    }
}
