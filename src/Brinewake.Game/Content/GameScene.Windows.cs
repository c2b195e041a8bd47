/*
 * Builds the windows that open over the play screen, and the stat bars that Vitals puts on it.
 * Each window is created complete but inactive, and its references go to the GameManager, the
 * PlayerController or the InfoWindowToggle, which work with them during play. EndScreen supplies
 * the backdrop, panel and title that the pause, win and lose screens fill. Windows are children of
 * the same root, so the order in which Build calls these methods decides which one lies on top.
 * Where a button's target does not exist yet, the button is returned and Build connects it later.
 */
using System.Numerics;
using Brinewake.Engine;
using static Brinewake.Game.UiKit;

namespace Brinewake.Game;

// The game scene's windows: the whale-icon window with the mission, statistics and upgrades, and
// the pause, win and lose screens.
public static partial class GameScene
{
    // A dim backdrop over the whole play screen keeps its buttons and their keys out of reach while it is open.
    private static (RectTransform Window, InfoWindowToggle Toggle) InfoWindowFor(Runtime rt, Transform root, Transform g, GameObject gmObject,
        GameManager gm, PlayerController pc, UIButton infoButton)
    {
        var info = Stretched(rt, "InfoWindow", root);
        info.GameObject.AddComponent<UIImage>().Color = new Color(0f, 0.04f, 0.08f, 0.4f);
        info.GameObject.AddComponent<InfoWindow>();
        // Right of the bars and the gold line, so it never hides the numbers they show.
        var iw = Panel(rt, "InfoPanel", info.Transform, Left, new Vector2(310f, 0f), new Vector2(760f, 500f)).Transform;
        Text(rt, "Title", iw, "Your whale", TopLeft, new Vector2(24f, -14f), new Vector2(300f, 44f), 32, TextAnchor.MiddleLeft, bold: true);
        HudBuilder.AddProgressLine(rt, iw, TopRight, new Vector2(-24f, -24f), 300f);

        var missionPanel = Panel(rt, "MissionBox", iw, TopLeft, new Vector2(24f, -72f), new Vector2(712f, 110f), new Color(0.1f, 0.25f, 0.38f, 0.9f));
        // Both texts start empty; the MissionBox holds them, and pc.mission_box below gives the
        // controller its way to them.
        var missionBox = missionPanel.GameObject.AddComponent<MissionBox>();
        Text(rt, "MissionTitle", missionPanel.Transform, "Mission", TopLeft, new Vector2(16f, -8f), new Vector2(300f, 30f), 22, TextAnchor.MiddleLeft, AccentColor, bold: true);
        missionBox.task = Text(rt, "MissionText", missionPanel.Transform, "", TopLeft, new Vector2(16f, -40f), new Vector2(680f, 30f), 24, TextAnchor.MiddleLeft);
        missionBox.progress = Text(rt, "MissionProgress", missionPanel.Transform, "", TopLeft, new Vector2(16f, -72f), new Vector2(680f, 30f), 22, TextAnchor.MiddleLeft);
        // The same progress line under the mission on the play screen; survival has no count to reach.
        var hudProgress = g.GameObject.AddComponent<TextMirror>();
        // The mirror is on the play screen and not in the window, so its object stays active while
        // the window is closed.
        hudProgress.source = missionBox.progress;
        hudProgress.text = Text(rt, "HudProgress", g, "", Top, new Vector2(0f, -58f), new Vector2(640f, 24f), 18, color: new Color(0.85f, 0.93f, 1f));
        // Level 0 is survival, for which Build also adds the survival display. The text is hidden
        // and not left out, so the mirror still has a target.
        if (StaticData.MissionLevel == 0) hudProgress.text.GameObject.SetActive(false);
        pc.mission_box = missionBox;
        // Under the mission lines, on the canvas itself so it stays on the end screens too.
        SaveNoticeLine(rt, root, new Vector2(0f, -90f));

        var statistic = BuildStatistics(rt, iw);
        // Starts at (24, -72), the same corner as the mission box, so the two pages cover each
        // other and the toggle must show one at a time.
        var upgrades = ShopBuilder.Build(rt, iw, new Vector2(24f, -72f));
        var close = Button(rt, "CloseInfo", iw, "Close", Bottom, new Vector2(250f, 16f), new Vector2(180f, 56f));
        KeyHint(rt, close, "Tab");
        // Placed on the manager object because the window itself is inactive while closed. It is
        // added before the tabs, whose click actions are its methods.
        var infoToggle = gmObject.AddComponent<InfoWindowToggle>();
        infoToggle.window = info.GameObject;
        infoToggle.statistic = statistic;
        infoToggle.gm = gm;
        // The array holds the mission box alone; the statistics box reaches the toggle through its
        // own field, as a StatisticBox.
        infoToggle.statisticsPage = new[] { missionPanel.GameObject };
        infoToggle.upgrades = upgrades;
        infoToggle.statisticsTab = Button(rt, "StatisticsTab", iw, "Statistics", Bottom, new Vector2(-250f, 16f), new Vector2(180f, 56f),
            infoToggle.ShowStatistics, fontSize: 24);
        infoToggle.upgradesTab = Button(rt, "UpgradesButton", iw, "Upgrades", Bottom, new Vector2(-50f, 16f), new Vector2(180f, 56f),
            infoToggle.ShowUpgrades, fontSize: 24);
        // This hint is looked up in the input map, while the "Tab" on the close button is fixed
        // text that has to be edited by hand if that key changes.
        KeyHint(rt, infoToggle.upgradesTab, rt.Input.Map.KeyHint(InputBindings.Upgrades));
        // The whale button was made by CornerButtons before the toggle existed, so its action is
        // added here.
        infoButton.OnClick.AddListener(infoToggle.Open);
        close.OnClick.AddListener(infoToggle.Close);
        info.GameObject.SetActive(false);
        // Build passes the window to the tutorial, and takes the upgrades tab and the statistics
        // box from the toggle.
        return (info, infoToggle);
    }

    private static (GameObject Screen, UIButton Settings) PauseScreen(Runtime rt, Transform root, GameManager gm)
    {
        var screenPause = EndScreen(rt, root, "screenPause", "Paused", 1080f, 540f);
        // Empty here; ControlsHelp gets the text to fill. Its box spans y -70 to 170, between the
        // title, which ends at 190, and the buttons, which start at -128.
        var controls = Text(rt, "Controls", screenPause.Transform, "", Center, new Vector2(0f, 50f), new Vector2(1020f, 240f), 22);
        controls.GameObject.AddComponent<ControlsHelp>().text = controls;
        // Five buttons 180 wide stand 200 apart from x -400 to 400, leaving gaps of 20. The outer
        // edges reach 490 either side, inside the panel's half width of 540, so a sixth would not
        // fit in this row.
        var resume = Button(rt, "ResumeButton", screenPause.Transform, "Resume", Center, new Vector2(-400f, -160f), new Vector2(180f, 64f), gm.Resume,
            color: AccentColor);
        Shortcut(rt, resume, InputBindings.Submit);
        Button(rt, "RestartButton", screenPause.Transform, "Restart", Center, new Vector2(-200f, -160f), new Vector2(180f, 64f), gm.LevelRestart);
        Button(rt, "MenuButton", screenPause.Transform, "Menu", Center, new Vector2(0f, -160f), new Vector2(180f, 64f), gm.LoadMenu);
        // Has no click action yet: the settings panel is built later and needs this screen, so
        // Build adds settings.Open to the returned button.
        var settingsButton = Button(rt, "SettingsButton", screenPause.Transform, "Settings", Center, new Vector2(200f, -160f), new Vector2(180f, 64f));
        Shortcut(rt, settingsButton, InputBindings.Settings);
        // Passing the method is enough at this point; Build assigns gm.rateUs after the end
        // screens are made.
        Button(rt, "RateButton", screenPause.Transform, "Rate us", Center, new Vector2(400f, -160f), new Vector2(180f, 64f), gm.ShowRateUs);
        gm.screenPause = screenPause;
        return (screenPause, settingsButton);
    }

    // The end screens sit above the red flash, which stays where it was when the level ended,
    // and their backdrop is dark enough that a frozen flash only tints the sea around the panel.
    private static void WinScreen(Runtime rt, Transform root, GameManager gm)
    {
        var screenWin = EndScreen(rt, root, "screenWin", "Mission complete!", 760f, 360f);
        int mission = StaticData.MissionLevel;
        // A level outside the task list gives an empty line instead of an index error. With 10
        // tasks, level 9 shows the last text and level 10 shows nothing.
        string missionText = mission >= 0 && mission < StaticData.MissionTasks.Length ? StaticData.MissionTasks[mission].Text : "";
        Text(rt, "MissionDone", screenWin.Transform, missionText, Center, new Vector2(0f, 72f),
            new Vector2(700f, 34f), 22, color: new Color(0.75f, 0.88f, 0.96f));
        // The label ends right of the centre line and the number starts just after it, with a gap between.
        Text(rt, "RewardLabel", screenWin.Transform, "Reward (gold):", Center, new Vector2(60f, 14f), new Vector2(320f, 44f), 28, TextAnchor.MiddleRight, pivot: Right);
        // Pivot Left puts the left edge at x 76, which is 16 past the label's right edge at 60, so
        // a longer number grows to the right and away from the label.
        gm.win_reward_text = Text(rt, "RewardText", screenWin.Transform, "", Center, new Vector2(76f, 14f), new Vector2(160f, 44f), 32, TextAnchor.MiddleLeft, AccentColor, bold: true, pivot: Left);
        var next = Button(rt, "NextLevelButton", screenWin.Transform, "Next level", Center, new Vector2(-120f, -100f), new Vector2(220f, 64f), gm.LevelNext,
            color: AccentColor);
        Shortcut(rt, next, InputBindings.Submit);
        gm.nextLevelButton = next.GameObject;
        var winMenu = Button(rt, "MenuButton", screenWin.Transform, "Menu", Center, new Vector2(120f, -100f), new Vector2(220f, 64f), gm.LoadMenu);
        Shortcut(rt, winMenu, InputBindings.Menu);
        // The manager and this component refer to the same Next level button. With it present,
        // Menu belongs at x 120; without it, at x 0 in the middle of the panel.
        var winMenuPlace = winMenu.GameObject.AddComponent<CentreWhenAlone>();
        winMenuPlace.self = winMenu.GameObject.GetComponent<RectTransform>()!;
        winMenuPlace.partner = next.GameObject;
        // Repeats the position given to the Menu button above; change both together, or the button
        // jumps from where it was laid out.
        winMenuPlace.besidePosition = new Vector2(120f, -100f);
        winMenuPlace.alonePosition = new Vector2(0f, -100f);
        gm.screenWin = screenWin;
    }

    private static GameObject LoseScreen(Runtime rt, Transform root, GameManager gm, PlayerController pc)
    {
        var screenLose = EndScreen(rt, root, "screenLose", "Your whale is lost", 760f, 360f);
        var drowned = Text(rt, "TextOOO", screenLose.Transform, "You drowned! Come up to the surface for air before your oxygen runs out.",
            Center, new Vector2(0f, 30f), new Vector2(680f, 70f), 22, color: new Color(0.6f, 0.88f, 1f));
        drowned.GameObject.SetActive(false);
        pc.TextOOO = drowned.GameObject;
        // Lies in exactly the same place as the drowning text, so at most one of the two may be
        // visible. Both start hidden, and LoseTip holds both, while the controller holds the
        // drowning text.
        var tip = Text(rt, "LoseTip", screenLose.Transform, "Your health ran out. Bite back when something attacks you, and eat plankton to heal.",
            Center, new Vector2(0f, 30f), new Vector2(680f, 70f), 22, color: new Color(0.75f, 0.88f, 0.96f));
        tip.GameObject.SetActive(false);
        var loseTip = screenLose.AddComponent<LoseTip>();
        loseTip.drowned = drowned.GameObject;
        loseTip.tip = tip.GameObject;
        var restart = Button(rt, "RestartButton", screenLose.Transform, "Restart", Center, new Vector2(-120f, -100f), new Vector2(220f, 64f), gm.LevelRestart,
            color: AccentColor);
        Shortcut(rt, restart, InputBindings.Restart);
        var loseMenu = Button(rt, "MenuButton", screenLose.Transform, "Menu", Center, new Vector2(120f, -100f), new Vector2(220f, 64f), gm.LoadMenu);
        Shortcut(rt, loseMenu, InputBindings.Menu);
        gm.screenLose = screenLose;
        // Returned because in survival Build hangs further parts on this screen.
        return screenLose;
    }

    /// <summary>
    /// Makes one row of the play screen's bars; Vitals passes rows 0 to 3. Rows are 34 apart and 26
    /// high, so row 0 is centred at y -29 and row 3 at -131. With a width of 280 and its centre at
    /// x 160, a bar starts 20 from the left edge.
    /// </summary>
    private static Bar StatBar(Runtime rt, Transform parent, string name, string label, int row, Color color)
    {
        // Placed by its centre, so the low-air pulse grows evenly into the gaps around it and no further.
        var rect = Rect(rt, name, parent, TopLeft, new Vector2(160f, -29f - row * 34f), new Vector2(280f, 26f), pivot: Center);
        var back = Image(rt, "BarBack", rect.Transform, Left, Vector2.Zero, new Vector2(280f, 26f), new Color(0f, 0f, 0f, 0.5f), corner: 8f);
        // Created after the back so that it is drawn over it, and with the same size, so the bar
        // starts out full.
        var indicator = Image(rt, "BarIndicator", rect.Transform, Left, Vector2.Zero, new Vector2(280f, 26f), color, corner: 8f);
        Text(rt, "Label", rect.Transform, label, Left, new Vector2(10f, 0f), new Vector2(200f, 26f), 18, TextAnchor.MiddleLeft, bold: true);
        var bar = rect.GameObject.AddComponent<Bar>();
        bar.barColor = color;
        bar.BarIndicator = indicator.GameObject;
        bar.BarBack = back.GameObject;
        bar.pmax = 100;
        // A tenth larger at its peak: 8 units between the rows leave room for that, not for half again.
        bar.pulse = 0.1f;
        var value = rect.GameObject.AddComponent<BarValue>();
        value.bar = bar;
        value.text = Text(rt, "Value", rect.Transform, "", Right, new Vector2(-10f, 0f), new Vector2(80f, 26f), 18, TextAnchor.MiddleRight, bold: true);
        return bar;
    }

    /// <summary>
    /// Fills the space under the mission box, which ends at y -182: this panel runs from -196 to
    /// -416, and the tab buttons at the bottom of the 500 high window begin at -428. A taller panel
    /// would run into them.
    /// </summary>
    private static StatisticBox BuildStatistics(Runtime rt, Transform window)
    {
        var panel = Panel(rt, "StatisticBox", window, TopLeft, new Vector2(24f, -196f), new Vector2(712f, 220f), new Color(0.1f, 0.25f, 0.38f, 0.9f));
        var p = panel.Transform;
        var box = panel.GameObject.AddComponent<StatisticBox>();
        UIText Line(string name, int i) =>
            Text(rt, name, p, "", TopLeft, new Vector2(16f, -10f - i * 38f), new Vector2(300f, 34f), 22, TextAnchor.MiddleLeft);
        box.level = Line("LevelLine", 0);
        box.health = Line("HealthLine", 1);
        box.energy = Line("EnergyLine", 2);
        box.hunger = Line("HungerLine", 3);
        box.o2 = Line("OxygenLine", 4);

        Text(rt, "PodTitle", p, "Companions", TopLeft, new Vector2(340f, -10f), new Vector2(340f, 30f), 22, TextAnchor.MiddleLeft, AccentColor, bold: true);
        // The message and the three icons below start at the same point, so the box should show
        // one or the other. The babies' message and icons are paired in the same way.
        box.message_pod = Text(rt, "message_pod", p, "No companions yet. From level 5 male whales can join you.", TopLeft,
            new Vector2(340f, -44f), new Vector2(360f, 56f), 18, TextAnchor.UpperLeft);
        box.pod = Icons(rt, p, "pod", -44f, Sprites.WhaleIcon);
        Text(rt, "HerdTitle", p, "Babies", TopLeft, new Vector2(340f, -110f), new Vector2(340f, 30f), 22, TextAnchor.MiddleLeft, AccentColor, bold: true);
        box.message_herd = Text(rt, "message_herd", p, "No babies yet. From level 10 you can raise one with a female whale.", TopLeft,
            new Vector2(340f, -144f), new Vector2(360f, 56f), 18, TextAnchor.UpperLeft);
        box.herd = Icons(rt, p, "herd", -144f, Sprites.BabyIcon);
        return box;
    }

    /// <summary>
    /// Makes a row of three hidden icons and returns them from left to right, at x 340, 450 and
    /// 560. The last ends at 656, inside the 712 wide panel. The array has a fixed length, so
    /// whoever shows a count must stop at three.
    /// </summary>
    private static GameObject[] Icons(Runtime rt, Transform parent, string prefix, float y, Sprite sprite)
    {
        var icons = new GameObject[3];
        for (int i = 0; i < 3; i++)
        {
            var icon = Image(rt, $"{prefix}{i}", parent, TopLeft, new Vector2(340f + i * 110f, y), new Vector2(96f, 48f), Color.White, sprite);
            icon.RaycastTarget = false;
            icon.GameObject.SetActive(false);
            icons[i] = icon.GameObject;
        }
        return icons;
    }

    /// <summary>
    /// Callers add their texts and buttons to the returned screen, not to the panel. Both have the
    /// same centre, so positions count from the middle of the panel, and what is added later is
    /// drawn over it.
    /// </summary>
    private static GameObject EndScreen(Runtime rt, Transform root, string name, string title, float width, float height)
    {
        var screen = Stretched(rt, name, root).GameObject;
        screen.AddComponent<UIImage>().Color = new Color(0f, 0.04f, 0.08f, 0.62f);
        Panel(rt, "Panel", screen.Transform, Center, Vector2.Zero, new Vector2(width, height), new Color(0.05f, 0.12f, 0.2f, 0.92f));
        // Keeps the title's top edge 20 below the panel's top at any height: for 360 its centre is
        // at 130, for 540 at 220.
        Text(rt, "Title", screen.Transform, title, Center, new Vector2(0f, height / 2f - 50f), new Vector2(width - 60f, 60f), 44, bold: true);
        screen.SetActive(false);
        return screen;
    }

    /// <summary>
    /// Build calls this after the pause, win and lose screens, which puts the dialog above them on
    /// the shared root.
    /// </summary>
    private static RateUsPanel RateUsPanelFor(Runtime rt, Transform root)
    {
        // Over the pause screen like a dialog: a backdrop that takes the clicks (and so the buttons'
        // keys) of the screen beneath, and an opaque panel.
        var screen = Stretched(rt, "RateUs", root);
        screen.GameObject.AddComponent<UIImage>().Color = new Color(0f, 0.03f, 0.07f, 0.6f);
        var panel = Panel(rt, "Panel", screen.Transform, Center, Vector2.Zero, new Vector2(620f, 300f), new Color(0.08f, 0.2f, 0.32f, 1f));
        // Added before the buttons because their labels are read from its data.
        var rate = screen.GameObject.AddComponent<RateUsPanel>();
        // Escaping keeps the identifier a single path segment; a space in it, for example, becomes
        // %20.
        rate.data.StoreUrl = "https://store.brinewake.example/app/" + Uri.EscapeDataString(rt.App.BundleIdentifier);
        rate.title = Text(rt, "Title", panel.Transform, "", Top, new Vector2(0f, -20f), new Vector2(560f, 44f), 30, bold: true);
        rate.message = Text(rt, "Message", panel.Transform, "", Center, new Vector2(0f, 20f), new Vector2(560f, 90f), 22);
        // Neither button gets a click action here; both are handed to the RateUsPanel.
        rate.rateButton = Button(rt, "RateNowButton", panel.Transform, rate.data.RateLabel, Bottom, new Vector2(-110f, 24f), new Vector2(180f, 60f), color: AccentColor);
        rate.laterButton = Button(rt, "LaterButton", panel.Transform, rate.data.LaterLabel, Bottom, new Vector2(110f, 24f), new Vector2(180f, 60f));
        screen.GameObject.SetActive(false);
        return rate;
    }
}
