using System.Numerics;
using Brinewake.Engine;
using static Brinewake.Game.UiKit;

namespace Brinewake.Game;

/// <summary>
/// The play screen's word on what just happened: floating lines at kills and meals, the hit marker
/// and its sound when a bite lands, the marks of where damage came from, the hints that teach
/// eating, and the warning at the sea's edge.
/// </summary>
public static class FeedbackBuilder
{
    public const int Lines = 4;

    /// <summary>
    /// The marks of where damage came from, on <paramref name="g"/> early so that the bars and
    /// buttons stay drawn over them: a band, a chevron and a word at each edge, and the bracket that
    /// stands over the attacker. <see cref="Build"/> hands them the whale and the radar.
    /// </summary>
    public static DamageDirection DamageMarks(Runtime rt, Transform g, Transform view)
    {
        var direction = g.GameObject.AddComponent<DamageDirection>();
        direction.view = view;
        // Under a root that covers the screen, so that the pointer does not take the edges for HUD to avoid.
        var root = Stretched(rt, "DamageMarks", g).Transform;
        var clear = new Color(0.95f, 0.1f, 0.08f, 0f);
        direction.marks = new[]
        {
            // Left and right: tall bands, the word inside, clear of the radar above, the stick below and the height slider.
            EdgeMark(rt, root, "HitLeft", Left, new Vector2(0f, -20f), new Vector2(48f, 440f), 90f, new Vector2(32f, 0f),
                new Vector2(64f, -26f), TextAnchor.MiddleLeft, clear),
            EdgeMark(rt, root, "HitRight", Right, new Vector2(0f, -20f), new Vector2(48f, 440f), 270f, new Vector2(-32f, 0f),
                new Vector2(-112f, -26f), TextAnchor.MiddleRight, clear),
            // Top and bottom: wide bands; the top one's word under the mission line.
            EdgeMark(rt, root, "HitTop", Top, Vector2.Zero, new Vector2(480f, 44f), 0f, new Vector2(0f, -32f),
                new Vector2(0f, -92f), TextAnchor.MiddleCenter, clear),
            // At the bottom the word stays in the band, beside the chevron, below the lines over the stick.
            EdgeMark(rt, root, "HitBottom", Bottom, Vector2.Zero, new Vector2(560f, 44f), 180f, new Vector2(0f, 32f),
                new Vector2(44f, 22f), TextAnchor.MiddleLeft, clear),
        };
        var bracket = Image(rt, "AttackerMark", root, Center, Vector2.Zero, new Vector2(96f, 96f), clear, Sprites.AttackerMark);
        bracket.RaycastTarget = false;
        direction.attackerMark = bracket.GameObject.GetComponent<RectTransform>();
        direction.attackerImage = bracket;
        return direction;
    }

    private static DamageDirection.Mark EdgeMark(Runtime rt, Transform root, string name, Vector2 anchor, Vector2 at, Vector2 size, float turn,
        Vector2 shapeAt, Vector2 wordAt, TextAnchor align, Color clear)
    {
        var band = Image(rt, name, root, anchor, at, size, clear, corner: 20f);
        band.RaycastTarget = false;
        // The chevron and the word hang on the screen's edge, not the band, so they are placed from the edge
        // (the chevron's centre half its size in, so none of it is cut off).
        var shape = Image(rt, name + "Shape", root, anchor, at + shapeAt, new Vector2(64f, 64f), clear, Sprites.DamageChevron, pivot: Center);
        shape.RaycastTarget = false;
        shape.Transform.LocalEulerAngles = new Vector3(0f, 0f, turn);
        var word = Text(rt, name + "Word", root, "", anchor, wordAt, new Vector2(320f, 32f), 24, align, bold: true,
            pivot: align == TextAnchor.MiddleCenter ? Center : align == TextAnchor.MiddleLeft ? Left : Right);
        return new DamageDirection.Mark { band = band, shape = shape, word = word };
    }

    public static void Build(GameSceneContext context)
    {
        var rt = context.Runtime;
        var pc = context.Player;
        var g = context.GameScreen;
        HandDamageMarks(context);
        if (pc.tasks == null) return;

        // Survival asks for nothing to find, so nothing rings the radar; its food is still drawn
        // smaller than the hunters, as in the missions.
        var radar = rt.FindObjectOfType<Radar>();
        if (radar != null && radar.GameObject.GetComponent<RadarWanted>() == null)
        {
            radar.GameObject.AddComponent<RadarWanted>().radar = radar;
        }

        var root = Stretched(rt, "Feedback", g);
        var feedback = root.GameObject.AddComponent<PlayFeedback>();
        feedback.player = pc;
        feedback.tasks = pc.tasks;
        feedback.view = rt.FindWithTag(Camera.MainTag)!.GetComponent<Camera>()!;
        feedback.canvas = g.GameObject.GetComponentInParent<Canvas>()!;
        feedback.lines = new UIText[Lines];
        // Large and bold with their outline: they are read at a glance, over sky or sea.
        for (int i = 0; i < Lines; i++)
            feedback.lines[i] = Text(rt, "FloatingText", root.Transform, "", Center, Vector2.Zero, new Vector2(720f, 42f), 30, bold: true);
        feedback.keepOut = context.KeepOut;
        if (g.Find("StartBanner")?.GameObject.GetComponent<RectTransform>() is { } banner) feedback.avoid = new[] { banner };

        var hit = Image(rt, "HitMarker", root.Transform, Center, Vector2.Zero, new Vector2(54f, 54f), new Color(1f, 0.96f, 0.85f, 1f), Sprites.HitMarker);
        hit.RaycastTarget = false;
        feedback.hitMarker = hit.GameObject.GetComponent<RectTransform>()!;
        feedback.hitImage = hit;

        // The sea's edge: a warning as the whale nears it, and no further out.
        var edgeText = Text(rt, "SeaEdgeWarning", g, SeaBounds.WarningText, Top, new Vector2(0f, -200f), new Vector2(620f, 36f), 24,
            color: new Color(1f, 0.8f, 0.45f), bold: true);
        var bounds = pc.GameObject.AddComponent<SeaBounds>();
        bounds.whale = context.PlayerObject.Transform;
        bounds.warning = edgeText.GameObject;

        var sound = rt.CreateObject("soundBiteHit").AddComponent<AudioSource>();
        sound.Clip = Sounds.Get("soundBiteHit");
        feedback.hitSound = sound;

        // Eating taught where it happens: under the whale between the stick and the buttons, or, where
        // they leave no room (a narrow window, a large interface, the captions up), over it.
        var eatBack = Panel(rt, "EatingHint", g, Bottom, new Vector2(-30f, 136f), new Vector2(540f, 34f), new Color(0.02f, 0.08f, 0.14f, 0.62f));
        eatBack.RaycastTarget = false;
        var eatWords = Text(rt, "EatingHintText", eatBack.Transform, "", Center, Vector2.Zero, new Vector2(534f, 34f), 18,
            color: new Color(0.75f, 1f, 0.7f), bold: true);
        var eating = g.GameObject.AddComponent<EatingHint>();
        eating.player = pc;
        eating.tasks = pc.tasks;
        eating.whale = context.PlayerObject.Transform;
        eating.line = eatBack.GameObject;
        eating.text = eatWords;
        eating.keepOut = context.KeepOut;
        eating.place = eatBack.GameObject.GetComponent<RectTransform>();

        // Over the bite's line, else over the captions, else over the whale.
        eating.places = new[] { new Vector2(-30f, 136f), new Vector2(-30f, 262f), new Vector2(60f, 420f), new Vector2(60f, 330f), new Vector2(60f, 250f) };
        eating.compactPlaces = new[] { new Vector2(76f, 118f), new Vector2(76f, 226f) };
    }

    // The damage marks were made before the radar; they follow the whale, and ring the attacker's dot.
    private static void HandDamageMarks(GameSceneContext context)
    {
        var rt = context.Runtime;
        var direction = context.GameScreen.GameObject.GetComponent<DamageDirection>();
        if (direction == null) return;
        direction.player = context.Player;
        direction.camera = rt.FindWithTag(Camera.MainTag)?.GetComponent<Camera>();
        direction.canvas = context.GameScreen.GameObject.GetComponentInParent<Canvas>();
        var radar = rt.FindObjectOfType<Radar>();
        // The radar takes up its dots when the scene starts; its builder has made them already.
        var dots = rt.FindAllWithTag("RE");
        if (radar == null || dots.Count == 0) return;
        direction.radar = radar;
        var dot = dots[0].GetComponent<RectTransform>()!.SizeDelta;
        // In a holder without a picture of its own, so that what reads the radar's dots skips it.
        var holder = Rect(rt, "RadarAttacker", radar.Transform, Center, Vector2.Zero, dot);
        var ring = Image(rt, "Ring", holder.Transform, Center, Vector2.Zero, dot * 2.6f, new Color(1f, 0f, 0f, 0f), Sprites.Ring);
        ring.RaycastTarget = false;
        direction.radarMark = holder;
        direction.radarImage = ring;
    }
}
