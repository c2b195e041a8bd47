using System.Numerics;
using Brinewake.Engine;
using static Brinewake.Game.UiKit;

namespace Brinewake.Game;

/// <summary>
/// The menu's compact layout, for an interface too large for the usual one: the title, the line of
/// gold and the buttons in one narrow column beside the links, and the mission grid tighter, its
/// back button beside the heading. The same switch as the play screen's chooses between them.
/// </summary>
public static class MenuLayout
{
    private static Placement P(Vector2 anchor, Vector2 position, Vector2 size, float scale = 1f, int font = 0, Vector2? pivot = null) => new()
    {
        AnchorMin = anchor, AnchorMax = anchor, Pivot = pivot ?? anchor, Position = position, Size = size, Scale = scale, Font = font,
    };

    private const float TileScale = 0.55f;

    /// <summary>Where the mission tiles stand in the compact grid: five columns, three rows, each tile's mission under it.</summary>
    public static Vector2 CompactTile(int k) => new((k % 5 - 2) * 118f, 78f - k / 5 * 84f);

    private static IEnumerable<(string Path, Placement Compact)> CompactPlaces()
    {
        yield return ("Title", P(Top, new Vector2(0f, -16f), new Vector2(360f, 50f), font: 44));
        yield return ("SaveNotice", P(Top, new Vector2(0f, -1f), new Vector2(344f, 15f), font: 12));
        yield return ("MainMenu/Subtitle", P(Top, new Vector2(0f, -68f), new Vector2(420f, 22f), font: 17));
        yield return ("MainMenu/ProgressLine", P(Top, new Vector2(0f, -94f), new Vector2(360f, 34f), 0.72f));
        yield return ("MainMenu/SettingsButton", P(TopRight, new Vector2(-8f, -8f), new Vector2(170f, 56f), 0.7f));
        yield return ("MainMenu/PlayButton", P(Center, new Vector2(0f, 30f), new Vector2(320f, 76f), 0.6f));
        yield return ("MainMenu/SurvivalButton", P(Center, new Vector2(0f, -16f), new Vector2(320f, 60f), 0.6f));
        yield return ("MainMenu/UpgradesButton", P(Center, new Vector2(0f, -56f), new Vector2(320f, 60f), 0.6f));
        yield return ("MainMenu/ResetButton", P(Center, new Vector2(0f, -94f), new Vector2(320f, 52f), 0.6f));
        yield return ("MainMenu/QuitButton", P(Center, new Vector2(0f, -130f), new Vector2(320f, 52f), 0.6f));
        yield return ("MainMenu/Links", P(BottomLeft, new Vector2(8f, 8f), Vector2.Zero, 0.55f));
        yield return (VersionBuilder.LabelName, P(BottomRight, new Vector2(-8f, 4f), new Vector2(160f, 18f), font: 12));
        yield return ("textLoading", P(Bottom, new Vector2(0f, 4f), new Vector2(300f, 26f), font: 20));

        yield return ("LevelMenu/LevelBack", P(Center, new Vector2(0f, -8f), new Vector2(610f, 300f)));
        yield return ("LevelMenu/LevelTitle", P(Center, new Vector2(36f, 122f), new Vector2(400f, 28f), font: 22));
        yield return ("LevelMenu/LevelHint", P(Center, new Vector2(36f, 122f), new Vector2(440f, 28f), font: 14));
        yield return ("LevelMenu/BackButton", P(Center, new Vector2(-250f, 122f), new Vector2(220f, 52f), 0.6f));
        yield return ("LevelMenu/LevelHighlight", P(Center, Vector2.Zero, new Vector2(62f, 62f)) with { SizeOnly = true });
        for (int k = 0; k < MenuScene.LevelCount; k++)
        {
            string tile = $"LevelMenu/Level{k + 1}";
            yield return (tile, P(Center, CompactTile(k), new Vector2(96f, 96f), TileScale));
            // Under a tile shrunk to 0.55: two lines 110 units wide and 11 high as seen.
            yield return (tile + "/Mission", P(Top, new Vector2(0f, -98f), new Vector2(200f, 50f), font: 20));
        }
    }

    public static void Build(Canvas canvas, FitStretched grid, Vector2 gridNeeds)
    {
        var root = canvas.Transform;
        var layout = canvas.GameObject.AddComponent<PlayScreenSwitch>();
        layout.canvas = canvas;
        layout.usualRoom = DefaultMinimumSize;
        layout.compactRoom = PlayScreenLayout.CompactRoom;
        layout.AddParts(root, CompactPlaces());
        // The compact grid is laid out for the compact room: it shrinks only in a window narrower than that.
        layout.changed = compact => grid.needs = compact ? new Vector2(620f, 330f) : gridNeeds;
    }
}
