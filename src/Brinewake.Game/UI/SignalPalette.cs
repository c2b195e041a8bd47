using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>The player's colour vision, for the colours of what carries meaning.</summary>
public enum ColourVision { Usual = 0, Deuteranopia = 1, Protanopia = 2, Tritanopia = 3 }

/// <summary>
/// Every colour that says something (the radar's kinds, the four bars, the reach marker, the damage
/// flash), one set per colour vision, so that each set stays apart for the eyes it is made for.
/// Shapes go with the kinds as well, so colour is never the only sign. Read it when colouring:
/// <see cref="Of"/> follows the player's setting.
/// </summary>
public sealed class SignalPalette
{
    public ColourVision Vision { get; }

    // Radar kinds, by NPCType: fish, orca, shark, bear, whale.
    private readonly Color[] _kinds;

    public Color Health { get; }
    public Color Energy { get; }
    public Color Hunger { get; }
    public Color Oxygen { get; }
    public Color Bite { get; }
    public Color Eat { get; }
    public Color Befriend { get; }
    /// <summary>The flash of a hurt whale and the marker of the side a bite came from.</summary>
    public Color Damage { get; }
    /// <summary>A mark for what the mission still asks for.</summary>
    public Color Wanted { get; }

    private SignalPalette(ColourVision vision, Color[] kinds, Color[] bars, Color[] reach, Color damage, Color wanted)
    {
        Vision = vision;
        _kinds = kinds;
        (Health, Energy, Hunger, Oxygen) = (bars[0], bars[1], bars[2], bars[3]);
        (Bite, Eat, Befriend) = (reach[0], reach[1], reach[2]);
        Damage = damage;
        Wanted = wanted;
    }

    private static Color Hex(uint rgb) => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, 1f);

    // Chosen by their distances under a simulation of each vision (see the palette's tests): each set
    // keeps its colours apart by lightness as well as hue for the eyes it is made for. Fish stay
    // yellowish and whales green or blue where that can be kept, so the usual meanings carry over.
    private static readonly SignalPalette[] Sets =
    {
        new(ColourVision.Usual,
            // The hunted kinds warm but apart (an orca must not read as a shark), food yellow, whales green.
            kinds: new[] { new Color(1f, 235f / 255f, 4f / 255f, 1f), Hex(0xFF9A1F), Hex(0xFF3030), Hex(0xC070FF), Hex(0x00FF00) },
            bars: new[] { new Color(0.85f, 0.2f, 0.2f), new Color(0.9f, 0.72f, 0.15f), new Color(0.3f, 0.72f, 0.25f), new Color(0.2f, 0.65f, 0.9f) },
            reach: new[] { new Color(1f, 0.3f, 0.22f), new Color(0.45f, 1f, 0.45f), new Color(0.5f, 0.75f, 1f) },
            damage: new Color(0.85f, 0f, 0f), wanted: Hex(0xFFFFFF)),
        new(ColourVision.Deuteranopia,
            kinds: new[] { Hex(0xFFEB04), Hex(0x8000FF), Hex(0xB05000), Hex(0xFFFFFF), Hex(0x40C0FF) },
            bars: new[] { Hex(0xD55E00), Hex(0xF0E442), Hex(0x7F7F7F), Hex(0x0072B2) },
            reach: new[] { Hex(0xD55E00), Hex(0xF0E442), Hex(0x56B4E9) },
            damage: new Color(1f, 0.55f, 0f), wanted: Hex(0xFFFFFF)),
        new(ColourVision.Protanopia,
            kinds: new[] { Hex(0xFFD0A0), Hex(0x8000FF), Hex(0xB05000), Hex(0xFF60C0), Hex(0x00FF00) },
            bars: new[] { Hex(0xB05000), Hex(0xF0E442), Hex(0x8A8A8A), Hex(0x0072B2) },
            reach: new[] { Hex(0xB05000), Hex(0xF0E442), Hex(0x56B4E9) },
            damage: new Color(1f, 0.6f, 0f), wanted: Hex(0xFFFFFF)),
        new(ColourVision.Tritanopia,
            kinds: new[] { Hex(0xFFB000), Hex(0xFF00FF), Hex(0xFF0000), Hex(0xFFFFFF), Hex(0x00FF00) },
            bars: new[] { Hex(0xFF0000), Hex(0xFFFFFF), Hex(0x009E73), Hex(0xCC79A7) },
            reach: new[] { Hex(0xFF0000), Hex(0x00FFFF), Hex(0xFF60C0) },
            damage: new Color(0.9f, 0f, 0.1f), wanted: Hex(0xFFFFFF)),
    };

    public static SignalPalette For(ColourVision vision) => Sets[(int)vision is >= 0 and < 4 ? (int)vision : 0];

    /// <summary>The palette of the player's colour vision setting.</summary>
    public static SignalPalette Of(Runtime rt) => For(GameSettings.For(rt).ColourVision);

    /// <summary>The colour of a creature's kind on the radar.</summary>
    public Color Kind(NPCType type) => _kinds[(int)type is >= 0 and < 5 ? (int)type : (int)NPCType.shark];

    /// <summary>
    /// The shape of a kind's radar dot, the same in every vision: a disc for food, a ring for a
    /// whale, a triangle for a shark, a diamond for an orca, a square for a bear.
    /// </summary>
    public static Sprite KindShape(NPCType type) => type switch
    {
        NPCType.fish => Sprites.Circle,
        NPCType.whale => Sprites.DotRing,
        NPCType.orca => Sprites.DotDiamond,
        NPCType.bear => Sprites.DotSquare,
        _ => Sprites.DotTriangle,
    };

    public static string VisionName(ColourVision v) => v switch
    {
        ColourVision.Deuteranopia => "Deuteranopia",
        ColourVision.Protanopia => "Protanopia",
        ColourVision.Tritanopia => "Tritanopia",
        _ => "Usual",
    };
}
