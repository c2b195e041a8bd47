using System.Numerics;
using Brinewake.Engine;
using static Brinewake.Game.UiKit;

namespace Brinewake.Game;

/// <summary>
/// What helps a player find what the mission asks for: the count per kind under the mission text,
/// with each kind's radar mark; rings round the radar dots of wanted creatures; and the pointer to
/// the nearest one. Built after the radar, whose dots it rings. Survival asks for nothing to find.
/// </summary>
public static class FindingBuilder
{
    public const float SlotPitch = 220f;

    public static void Build(GameSceneContext context)
    {
        var rt = context.Runtime;
        var pc = context.Player;
        var g = context.GameScreen;
        if (StaticData.MissionLevel == 0 || pc.tasks == null) return;
        var tasks = pc.tasks;

        // ---- the count per kind, in place of the single total ----
        rt.Find("HudProgress")?.SetActive(false);
        var line = Rect(rt, "MissionLine", g, Top, new Vector2(0f, -58f), new Vector2(640f, 24f));
        var mission = line.GameObject.AddComponent<MissionLine>();
        int kinds = 0;
        foreach (var kv in StaticData.GetMission().amount) if (kv.Value >= 1) kinds++;
        kinds = Math.Clamp(kinds, 1, 3);
        mission.slots = new GameObject[kinds];
        mission.counts = new UIText[kinds];
        mission.marks = new UIImage[kinds];
        for (int i = 0; i < kinds; i++)
        {
            float x = (i - (kinds - 1) / 2f) * SlotPitch;
            var slot = Rect(rt, "Kind" + i, line.Transform, Center, new Vector2(x, 0f), new Vector2(SlotPitch - 10f, 24f));
            var mark = Image(rt, "Mark", slot.Transform, Left, new Vector2(8f, 0f), new Vector2(18f, 18f), Color.White, Sprites.Circle);
            mark.RaycastTarget = false;
            // Wider than the slot: "Plankton clouds 19 / 20" is one line, and comes only alone.
            var count = Text(rt, "Count", slot.Transform, "", Left, new Vector2(32f, 0f), new Vector2(300f, 24f), 18,
                TextAnchor.MiddleLeft, bold: true);
            mission.slots[i] = slot.GameObject;
            mission.counts[i] = count;
            mission.marks[i] = mark;
        }
        mission.tasks = tasks;
        mission.slotPitch = SlotPitch;

        // ---- rings round the radar's dots of wanted creatures ----
        var radar = rt.FindObjectOfType<Radar>();
        if (radar != null)
        {
            var wanted = radar.GameObject.AddComponent<RadarWanted>();
            wanted.radar = radar;
            wanted.tasks = tasks;
            var dots = rt.FindAllWithTag("RE");
            wanted.rings = new GameObject[dots.Count];
            for (int i = 0; i < dots.Count; i++)
            {
                var size = dots[i].GetComponent<RectTransform>()!.SizeDelta * 1.9f;
                var ring = Image(rt, "Wanted", dots[i].Transform, Center, Vector2.Zero, size, new Color(1f, 1f, 1f, 0.9f), Sprites.Ring);
                ring.RaycastTarget = false;
                ring.GameObject.SetActive(false);
                wanted.rings[i] = ring.GameObject;
            }
        }

        // ---- the pointer to the nearest wanted creature ----
        var (pointerRoot, pointer) = Pointer(context, "TargetPointer", "", AccentColor, new Color(1f, 1f, 1f, 0.85f), Color.White);

        // ---- and to the nearest plankton cloud while the whale is hurt or hungry ----
        TargetPointer? foodPointer = null;
        if (!(StaticData.GetMission().amount.TryGetValue(NPCType.fish, out int clouds) && clouds > 0))
        {
            var green = new Color(0.55f, 1f, 0.55f);
            (_, foodPointer) = Pointer(context, "FoodPointer", "Food", green, new Color(0.55f, 1f, 0.55f, 0.85f), new Color(0.6f, 1f, 0.55f));
            foodPointer.food = true;
            foodPointer.otherArrow = pointer.arrow;
        }

        // Everything placed on the play screen so far (bars, radar, buttons, stick, slider, clock,
        // the mission lines) is kept clear; screen-wide layers are not places.
        var avoid = new List<RectTransform>();
        foreach (var child in g.Children)
        {
            var r = child.GameObject.GetComponent<RectTransform>();
            if (r == null || child == pointerRoot.Transform || r.AnchorMin != r.AnchorMax) continue;
            avoid.Add(r);
        }
        pointer.avoid = avoid.ToArray();
        if (foodPointer != null) foodPointer.avoid = pointer.avoid;
    }

    /// <summary>A pointer with its arrow, ring and distance, named from <paramref name="name"/> ("TargetPointer" keeps the plain names).</summary>
    private static (RectTransform Root, TargetPointer Pointer) Pointer(GameSceneContext context, string name, string prefix, Color text, Color ring, Color arrowTint)
    {
        var rt = context.Runtime;
        var g = context.GameScreen;
        var pointerRoot = Stretched(rt, name, g);
        var pointer = pointerRoot.GameObject.AddComponent<TargetPointer>();
        pointer.tasks = context.Player.tasks;
        pointer.whale = context.PlayerObject.Transform;
        pointer.player = context.Player;
        pointer.keepOut = context.KeepOut;
        pointer.view = rt.FindWithTag(Camera.MainTag)!.GetComponent<Camera>()!;
        pointer.canvas = g.GameObject.GetComponentInParent<Canvas>()!;
        // A plain arrow, head and shaft, with a dark rim: it reads one way only, on the sea and the sky.
        var arrowRect = Rect(rt, prefix + "PointerArrow", pointerRoot.Transform, Center, Vector2.Zero, new Vector2(58f, 58f));
        Image(rt, "Tip", arrowRect.Transform, Center, Vector2.Zero, new Vector2(40f, 54f), arrowTint, Sprites.Arrow).RaycastTarget = false;
        pointer.arrow = arrowRect;
        var ringImage = Image(rt, prefix + "PointerRing", pointerRoot.Transform, Center, Vector2.Zero, new Vector2(46f, 46f), ring, Sprites.Ring);
        ringImage.RaycastTarget = false;
        pointer.ring = ringImage.GameObject.GetComponent<RectTransform>()!;
        pointer.distance = Text(rt, prefix + "PointerDistance", pointerRoot.Transform, "", Center, Vector2.Zero, new Vector2(200f, 24f), 17,
            color: text, bold: true);
        pointer.label = pointer.distance.GameObject.GetComponent<RectTransform>()!;
        return (pointerRoot, pointer);
    }
}
