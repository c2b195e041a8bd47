using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>
/// Gives the play screen's meaningful colours (the four bars, the damage flash and side markers,
/// the reach marker) those of the player's colour vision, at the start and whenever it changes.
/// The radar reads the palette itself at each refresh.
/// </summary>
public sealed class SignalColours : Component
{
    public PlayerController player = null!;
    public FadeRed? flash;
    public DamageDirection? sides;
    public ReachMarker? reach;

    private GameSettings? _settings;
    private Action? _changed;

    protected override void Start()
    {
        _settings = GameSettings.For(Runtime);
        _changed ??= Paint;
        _settings.AccessChanged += _changed;
        Paint();
    }

    protected override void OnDestroy()
    {
        if (_settings != null && _changed != null) _settings.AccessChanged -= _changed;
    }

    public void Paint()
    {
        var p = SignalPalette.Of(Runtime);
        Colour(player.barHealth, p.Health);
        Colour(player.barEnergy, p.Energy);
        Colour(player.barFood, p.Hunger);
        Colour(player.barAir, p.Oxygen);
        if (flash != null) flash.color = p.Damage;
        if (sides != null) sides.color = p.Damage;
        if (reach != null)
        {
            Tint(reach.bite, p.Bite);
            Tint(reach.eat, p.Eat);
            Tint(reach.befriend, p.Befriend);
        }
    }

    private static void Colour(Bar? bar, Color c)
    {
        if (bar == null) return;
        bar.barColor = c;
        var image = bar.BarIndicator?.GetComponent<UIImage>();
        if (image != null) image.Color = c;
    }

    private static void Tint(GameObject? arrow, Color c)
    {
        var r = arrow?.GetComponent<MeshRenderer>();
        if (r?.Material != null) r.Material.Color = c;
    }
}
