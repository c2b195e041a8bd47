using System.Numerics;
using Brinewake.Engine;
using static Brinewake.Game.UiKit;

namespace Brinewake.Game;

/// <summary>
/// What takes the whale to its quarry and back up for air: the aim that helps a bite land, the
/// line that says a bite is in reach, is waiting for contact, or why it missed; and the seconds of
/// air left on the oxygen bar.
/// </summary>
public static class ReachBuilder
{
    public static void Build(GameSceneContext context)
    {
        var rt = context.Runtime;
        var pc = context.Player;
        var g = context.GameScreen;

        // The bite's aim: a press with a creature ahead turns the whale onto it and bites at contact.
        var aim = pc.GameObject.AddComponent<AimAssist>();
        aim.player = pc;
        // The on-screen button too: a press with nothing in reach takes no click.
        context.AttackButton.GameObject.AddComponent<BiteButtonPress>().aim = aim;

        // Below the whale's tail, between the stick on the left and the action buttons on the right.
        // Under the captions' lines, which it would otherwise cover. Its middle lies halfway between
        // the stick and the Bite button, so it narrows clear of both as the interface grows.
        var back = Panel(rt, "BiteLine", g, Bottom, new Vector2(-65f, 96f), new Vector2(500f, 34f), new Color(0.02f, 0.08f, 0.14f, 0.62f));
        back.RaycastTarget = false;
        var words = Text(rt, "BiteLineText", back.Transform, "", Center, Vector2.Zero, new Vector2(494f, 34f), 18,
            color: new Color(1f, 0.9f, 0.78f), bold: true);
        var line = g.GameObject.AddComponent<BiteLine>();
        line.player = pc;
        line.aim = aim;
        line.line = back.GameObject;
        line.text = words;
        back.GameObject.SetActive(false);

        // The pointers keep off this line, the eating hint beside it and the warnings over the sea while they show.
        var lines = new List<RectTransform> { back.GameObject.GetComponent<RectTransform>()! };
        foreach (var name in new[] { "EatingHint", "HarpoonWarning", "SeaEdgeWarning" })
            if (g.Find(name)?.GameObject.GetComponent<RectTransform>() is { } strip) lines.Add(strip);
        var pointers = new List<TargetPointer>();
        g.GameObject.GetComponentsInChildren(pointers, true);
        foreach (var pointer in pointers) pointer.lines = lines.ToArray();

        // Seconds of air left, in the middle of the oxygen bar while under water.
        if (pc.barAir != null)
        {
            var seconds = Text(rt, "AirSeconds", pc.barAir.Transform, "", Center, new Vector2(20f, 0f), new Vector2(110f, 26f), 18, bold: true);
            var clock = pc.barAir.GameObject.AddComponent<AirClock>();
            clock.player = pc;
            clock.text = seconds;
            seconds.GameObject.SetActive(false);
        }
    }
}
