using System.Numerics;
using Brinewake.Engine;
using static Brinewake.Game.UiKit;

namespace Brinewake.Game;

/// <summary>
/// The play screen's progress readouts: gold and player level under the bars, the level-up banner,
/// and the marker over the creature within reach.
/// </summary>
public static class HudBuilder
{
    public static readonly Color GoldColor = new(1f, 0.82f, 0.3f);

    /// <summary>Everything the game scene shows about progress and reach.</summary>
    /// <summary>Adds the play screen's readouts; returns the reach marker, which others colour.</summary>
    public static ReachMarker AddToGame(Runtime rt, Transform canvasRoot, Transform playScreen, PlayerController player, AudioSource levelUpSound)
    {
        // Gold and level, just under the four bars.
        AddProgressLine(rt, playScreen, TopLeft, new Vector2(20f, -150f), 280f);

        LevelUpBanner(rt, canvasRoot, levelUpSound);
        return AddReachMarker(rt, player);
    }

    /// <summary>
    /// Survival's line under the mission text (time survived, kills, the best run) in place of a
    /// count that is never reached, and the run's summary on the lose screen.
    /// </summary>
    public static SurvivalRun AddSurvival(Runtime rt, GameObject manager, Transform playScreen, Transform loseScreen)
    {
        var run = manager.AddComponent<SurvivalRun>();
        var line = Rect(rt, "SurvivalLine", playScreen, Top, new Vector2(0f, -58f), new Vector2(660f, 24f)).Transform;
        var colour = new Color(0.85f, 0.93f, 1f);
        UIText Pair(string word, float centre, string name)
        {
            Text(rt, word, line, word, Center, new Vector2(centre - 4f, 0f), new Vector2(120f, 24f), 18, TextAnchor.MiddleRight, colour, pivot: Right);
            return Text(rt, name, line, "", Center, new Vector2(centre + 4f, 0f), new Vector2(130f, 24f), 18, TextAnchor.MiddleLeft, colour, bold: true, pivot: Left);
        }
        run.time = Pair("Survived", -200f, "SurvivedTime");
        run.kills = Pair("Kills", -10f, "SurvivalKills");
        run.best = Pair("Best", 170f, "SurvivalBest");
        run.summary = Text(rt, "SurvivalSummary", loseScreen, "", Center, new Vector2(0f, 80f), new Vector2(700f, 30f), 20,
            color: GoldColor, bold: true);
        run.summary.GameObject.SetActive(false);
        return run;
    }

    /// <summary>The menu's line of gold and level, for a player choosing what to play next.</summary>
    public static void AddToMenu(Runtime rt, Transform panel)
    {
        var line = Rect(rt, "ProgressLine", panel, Top, new Vector2(0f, -196f), new Vector2(360f, 34f));
        Panel(rt, "Back", line.Transform, Center, Vector2.Zero, new Vector2(380f, 42f), new Color(0.05f, 0.12f, 0.2f, 0.6f)).RaycastTarget = false;
        ProgressLine(rt, line.Transform, 360f);
    }

    /// <summary>A line of gold and level placed at an anchor of <paramref name="parent"/>.</summary>
    public static ProgressReadout AddProgressLine(Runtime rt, Transform parent, Vector2 anchor, Vector2 position, float width)
    {
        var line = Rect(rt, "ProgressLine", parent, anchor, position, new Vector2(width, 28f));
        return ProgressLine(rt, line.Transform, width);
    }

    /// <summary>A coin and the gold on the left, the level on the right over a thin bar filling towards the next level.</summary>
    private static ProgressReadout ProgressLine(Runtime rt, Transform line, float width)
    {
        var readout = line.GameObject.AddComponent<ProgressReadout>();
        Image(rt, "Coin", line, Left, new Vector2(2f, 0f), new Vector2(22f, 22f), Color.White, Sprites.Coin).RaycastTarget = false;
        readout.gold = Text(rt, "GoldAmount", line, "", Left, new Vector2(28f, 0f), new Vector2(width * 0.45f, 28f), 20,
            TextAnchor.MiddleLeft, GoldColor, bold: true);
        float barWidth = width * 0.5f;
        readout.level = Text(rt, "PlayerLevel", line, "", TopRight, new Vector2(0f, 2f), new Vector2(barWidth, 24f), 20,
            TextAnchor.MiddleRight, bold: true);
        var back = Image(rt, "LevelBarBack", line, BottomRight, new Vector2(0f, -2f), new Vector2(barWidth, 5f), new Color(0f, 0f, 0f, 0.5f), corner: 2f);
        back.RaycastTarget = false;
        var fill = Image(rt, "LevelBar", back.Transform, Left, Vector2.Zero, new Vector2(barWidth, 5f), GoldColor, corner: 2f);
        fill.RaycastTarget = false;
        readout.toNextLevel = fill.GameObject.GetComponent<RectTransform>();
        return readout;
    }

    private static void LevelUpBanner(Runtime rt, Transform root, AudioSource sound)
    {
        var banner = Panel(rt, "LevelUp", root, Top, new Vector2(0f, -214f), new Vector2(620f, 68f), new Color(0.05f, 0.12f, 0.2f, 0.88f));
        banner.RaycastTarget = false;
        Text(rt, "Title", banner.Transform, "Level up!", Top, new Vector2(0f, -2f), new Vector2(600f, 38f), 30, color: GoldColor, bold: true);
        var detail = Text(rt, "Detail", banner.Transform, "", Bottom, new Vector2(0f, 4f), new Vector2(600f, 26f), 18);
        var notice = root.GameObject.AddComponent<LevelUpNotice>();
        notice.banner = banner.GameObject;
        notice.detail = detail;
        notice.sound = sound;
        notice.bannerRect = banner.GameObject.GetComponent<RectTransform>()!;
        banner.GameObject.SetActive(false);
    }

    private static ReachMarker AddReachMarker(Runtime rt, PlayerController player)
    {
        var marker = rt.CreateObject("ReachMarker");
        var reach = marker.AddComponent<ReachMarker>();
        reach.player = player;
        reach.bite = Arrow(rt, marker.Transform, "bite", new Color(1f, 0.3f, 0.22f));
        reach.eat = Arrow(rt, marker.Transform, "eat", new Color(0.45f, 1f, 0.45f));
        reach.befriend = Arrow(rt, marker.Transform, "befriend", new Color(0.5f, 0.75f, 1f));
        return reach;
    }

    /// <summary>A bright arrow pointing down at the creature, unlit so it reads through the water's fog.</summary>
    private static GameObject Arrow(Runtime rt, Transform parent, string name, Color color)
    {
        // White, coloured by its own material, so a colour vision setting can recolour it.
        var mesh = ModelKit.Cached(rt, "reach.arrow", () => new MeshBuilder()
            .Cylinder(0f, 0.9f, 1.6f, 4, Color.White)
            .Box(new Vector3(0.5f, 1.1f, 0.5f), Color.White, MeshBuilder.Place(new Vector3(0f, 2.1f, 0f)))
            .Build("reach.arrow"));
        var go = ModelKit.Part(rt, name, parent, mesh, Vector3.Zero, new Material(ModelKit.Flat) { Color = color });
        go.GetComponent<MeshRenderer>()!.Reflected = false;
        go.SetActive(false);
        return go;
    }
}
