using System.Numerics;
using Brinewake.Engine;
using static Brinewake.Game.UiKit;

namespace Brinewake.Game;

/// <summary>
/// What the play screen adds for players who see, hear or move differently: the captions' lines
/// above the action buttons, and the colours of what carries meaning kept to the player's colour
/// vision.
/// </summary>
public static class AccessBuilder
{
    public const int CaptionLines = 3;

    public static void AddToGame(Runtime rt, Transform playScreen, PlayerController player, Transform view, FadeRed redFlash, ReachMarker reach)
    {
        // Between the joystick and the action buttons, clear of both at every interface size.
        var box = Rect(rt, "Captions", playScreen, Bottom, new Vector2(-65f, 150f), new Vector2(380f, CaptionLines * 34f));
        var captions = box.GameObject.AddComponent<Captions>();
        captions.view = view;
        captions.whale = player.player.Transform;
        captions.lines = new UIText[CaptionLines];
        for (int i = 0; i < CaptionLines; i++)
        {
            // Each on a dark strip of its own, so it reads over the sea at any hour.
            var strip = Panel(rt, "CaptionLine", box.Transform, Bottom, new Vector2(0f, i * 34f), new Vector2(380f, 30f), new Color(0f, 0f, 0f, 0.72f));
            strip.RaycastTarget = false;
            captions.lines[i] = Text(rt, "Caption", strip.Transform, "", Center, Vector2.Zero, new Vector2(368f, 30f), 20, bold: true);
            strip.GameObject.SetActive(false);
        }

        // The row between the bars and the clock narrows as the interface grows: its texts keep to it.
        var canvas = playScreen.GameObject.GetComponentInParent<Canvas>();
        foreach (var name in new[] { "TEXTMISS", "MissionLine", "HudProgress" })
        {
            var part = playScreen.Find(name);
            if (part == null) continue;
            var fit = part.GameObject.AddComponent<FitBetweenCorners>();
            fit.canvas = canvas;
            fit.text = part.GameObject.GetComponent<UIText>();
        }

        var colours = playScreen.GameObject.AddComponent<SignalColours>();
        colours.player = player;
        colours.flash = redFlash;
        colours.sides = playScreen.GameObject.GetComponent<DamageDirection>();
        colours.reach = reach;
    }
}
