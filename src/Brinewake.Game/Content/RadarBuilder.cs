using System.Numerics;
using Brinewake.Engine;
using static Brinewake.Game.UiKit;

namespace Brinewake.Game;

/// <summary>
/// The radar and the minimap, top left on the play screen under the bars and the gold line: a round
/// heading-up radar with a dot for every creature of the level, and beside it the sea from above
/// with the whale's marker.
/// </summary>
public static class RadarBuilder
{
    public const float RadarSize = 144f;
    /// <summary>How far the radar sees, in world units.</summary>
    public const float Range = 200f;
    public const float MapSize = 62f;
    private static readonly Vector2 RadarCorner = new(20f, -190f);

    public static void Build(GameSceneContext context)
    {
        var rt = context.Runtime;
        var g = context.GameScreen;

        // ---- radar ----
        var frame = Image(rt, "RadarFrame", g, TopLeft, RadarCorner, new Vector2(RadarSize, RadarSize), new Color(0.02f, 0.1f, 0.16f, 0.6f), Sprites.Circle);
        frame.RaycastTarget = false;
        var f = frame.Transform;
        Image(rt, "RadarRim", f, Center, Vector2.Zero, new Vector2(RadarSize, RadarSize), new Color(0.6f, 0.85f, 1f, 0.55f), Sprites.Ring).RaycastTarget = false;
        Image(rt, "RadarHalf", f, Center, Vector2.Zero, new Vector2(RadarSize / 2f, RadarSize / 2f), new Color(0.6f, 0.85f, 1f, 0.25f), Sprites.Ring).RaycastTarget = false;

        // One panel unit is six world units; the panel is scaled so that the radar's range just fits inside the rim.
        var panel = Rect(rt, "Radar", f, Center, Vector2.Zero, new Vector2(RadarSize, RadarSize));
        float scale = (RadarSize / 2f - 5f) / (Range / 6f);
        panel.LocalScale = new Vector3(scale, scale, 1f);
        var radar = panel.GameObject.AddComponent<Radar>();
        radar.pltr = context.PlayerObject.Transform;
        radar.dist = Range * Range;
        int creatures = rt.FindObjectsOfType<BotController>(includeInactive: true).Count;
        // Large enough for the kinds' shapes to read.
        float dot = 9f / scale;
        for (int i = 0; i < creatures; i++)
        {
            var image = Image(rt, "RadarDot", panel.Transform, Center, Vector2.Zero, new Vector2(dot, dot), new Color(1f, 1f, 1f, 0f), Sprites.Circle);
            image.RaycastTarget = false;
            image.GameObject.Tag = "RE";
        }
        // The whale itself, at the centre, always pointing up: the radar turns, not the whale.
        Image(rt, "RadarHeading", f, Center, Vector2.Zero, new Vector2(16f, 16f), Color.White, Sprites.Heading).RaycastTarget = false;

        // ---- minimap ----
        var map = Image(rt, "MiniMap", g, TopLeft, RadarCorner + new Vector2(RadarSize + 4f, 0f), new Vector2(MapSize, MapSize), Color.White, Sprites.SeaChart);
        map.RaycastTarget = false;
        var marker = Image(rt, "MapMarker", map.Transform, Center, Vector2.Zero, new Vector2(8f, 8f), AccentColor, Sprites.Circle);
        marker.RaycastTarget = false;
        var mapScript = map.GameObject.AddComponent<MapScript>();
        mapScript.borders = map.GameObject.GetComponent<RectTransform>();
        mapScript.handler = marker.GameObject.GetComponent<RectTransform>();
        mapScript.player = context.PlayerObject.Transform;
        mapScript.map_centre = Vector2.Zero;
        // The marker moves at 1/1.7 of the map's scale, so the map spans the sea divided by that:
        // the sea's edge then falls on the picture's edge.
        mapScript.map_size = new Vector2(SceneryBuilder.SeaSize / mapScript.magic_number.X, SceneryBuilder.SeaSize / mapScript.magic_number.Y);
    }
}
