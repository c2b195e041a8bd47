using System.Numerics;
using Brinewake.Engine;
using static Brinewake.Game.UiKit;

namespace Brinewake.Game;

/// <summary>
/// The play screen's word on what just happened: floating lines at kills and meals, the hit marker
/// and its sound when a bite lands, and the warning at the sea's edge.
/// </summary>
public static class FeedbackBuilder
{
    public const int Lines = 4;

    public static void Build(GameSceneContext context)
    {
        var rt = context.Runtime;
        var pc = context.Player;
        var g = context.GameScreen;
        if (pc.tasks == null) return;

        var root = Stretched(rt, "Feedback", g);
        var feedback = root.GameObject.AddComponent<PlayFeedback>();
        feedback.player = pc;
        feedback.tasks = pc.tasks;
        feedback.view = rt.FindWithTag(Camera.MainTag)!.GetComponent<Camera>()!;
        feedback.canvas = g.GameObject.GetComponentInParent<Canvas>()!;
        feedback.lines = new UIText[Lines];
        for (int i = 0; i < Lines; i++)
            feedback.lines[i] = Text(rt, "FloatingText", root.Transform, "", Center, Vector2.Zero, new Vector2(520f, 34f), 24, bold: true);

        var hit = Image(rt, "HitMarker", root.Transform, Center, Vector2.Zero, new Vector2(54f, 54f), new Color(1f, 0.96f, 0.85f, 1f), Sprites.HitMarker);
        hit.RaycastTarget = false;
        feedback.hitMarker = hit.GameObject.GetComponent<RectTransform>()!;
        feedback.hitImage = hit;

        // The sea's edge: a warning as the whale nears it, and no further out.
        var edgeText = Text(rt, "SeaEdgeWarning", g, SeaBounds.WarningText, Top, new Vector2(0f, -172f), new Vector2(900f, 36f), 26,
            color: new Color(1f, 0.8f, 0.45f), bold: true);
        var bounds = pc.GameObject.AddComponent<SeaBounds>();
        bounds.whale = context.PlayerObject.Transform;
        bounds.warning = edgeText.GameObject;

        var sound = rt.CreateObject("soundBiteHit").AddComponent<AudioSource>();
        sound.Clip = Sounds.Get("soundBiteHit");
        feedback.hitSound = sound;
    }
}
