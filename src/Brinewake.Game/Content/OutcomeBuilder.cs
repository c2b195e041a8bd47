/*
 * Adds the end-of-level extras to a scene whose manager already has a win screen. Every such level
 * gets a hidden reward note, handed to the manager; the last mission also gets a hidden ending
 * screen, handed to a GameEnding component.
 */
using System.Numerics;
using Brinewake.Engine;
using static Brinewake.Game.UiKit;

namespace Brinewake.Game;

/// <summary>
/// What the end of a level says beyond the win and lose screens themselves: the note on a replayed
/// mission's win screen, and the ending after the last mission.
/// </summary>
public static class OutcomeBuilder
{
    public static void Build(GameSceneContext context)
    {
        var rt = context.Runtime;
        var gm = context.Manager;
        if (gm == null || gm.screenWin == null) return;
        // The ending becomes a sibling of the win screen, so it can show while that one is hidden.
        // The win screen must therefore have a parent.
        var root = gm.screenWin.Transform.Parent!;

        var note = Text(rt, "RewardNote", gm.screenWin.Transform, "Won before: the reward is paid for the first win only",
            Center, new Vector2(0f, -34f), new Vector2(700f, 28f), 18, color: new Color(0.75f, 0.88f, 0.96f));
        note.GameObject.SetActive(false);
        gm.win_reward_note = note.GameObject;

        // Leaves only after the note is made, since earlier missions need it too.
        if (!GameEnding.IsLastMission(StaticData.MissionLevel)) return;
        var screen = Stretched(rt, "screenEnding", root).GameObject;
        screen.AddComponent<UIImage>().Color = new Color(0f, 0.04f, 0.08f, 0.7f);
        var panel = Panel(rt, "Panel", screen.Transform, Center, Vector2.Zero, new Vector2(760f, 420f), new Color(0.05f, 0.12f, 0.2f, 0.95f)).Transform;
        Text(rt, "Title", panel, "The whole sea is yours", Top, new Vector2(0f, -24f), new Vector2(700f, 60f), 44, color: AccentColor, bold: true);
        // One entry of the task array is not counted: 11 entries would read "All 10 missions
        // done".
        Text(rt, "Detail", panel, "All " + (StaticData.MissionTasks.Length - 1) + " missions done. Survival waits in the menu.",
            Top, new Vector2(0f, -92f), new Vector2(700f, 34f), 22);
        var totals = Text(rt, "Totals", panel, "", Center, new Vector2(0f, -10f), new Vector2(600f, 120f), 26, bold: true);
        var menu = Button(rt, "MenuButton", panel, "Back to the menu", Bottom, new Vector2(0f, 28f), new Vector2(300f, 64f), gm.LoadMenu,
            color: AccentColor);
        Shortcut(rt, menu, InputBindings.Submit);
        KeyShortcut.Add(menu, InputBindings.Menu);
        screen.SetActive(false);

        // Sits on the root because the screen's own object has just been switched off.
        var ending = root.GameObject.AddComponent<GameEnding>();
        ending.gm = gm;
        ending.screen = screen;
        ending.totals = totals;
    }
}
