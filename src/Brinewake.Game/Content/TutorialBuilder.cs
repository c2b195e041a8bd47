using System.Numerics;
using Brinewake.Engine;
using static Brinewake.Game.UiKit;

namespace Brinewake.Game;

/// <summary>
/// The first-play tutorial over the whole interface (a dim overlay that takes every click, the
/// popup with its message, icons and key hints, the arrow), and the banner that opens each level.
/// </summary>
public static class TutorialBuilder
{
    private const float MessageLeft = 24f;
    private const float MessageTop = -14f;
    private const int MessageFont = 22;
    /// <summary>Middle of the message's first line below its top.</summary>
    private const float FirstLine = 14f;

    private static readonly Color HealthColor = new(0.86f, 0.2f, 0.22f);
    private static readonly Color EnergyColor = new(0.96f, 0.78f, 0.2f);
    private static readonly Color HungerColor = new(0.35f, 0.78f, 0.3f);
    private static readonly Color OxygenColor = new(0.3f, 0.8f, 0.95f);

    /// <summary>
    /// Builds the tutorial, inactive, as the last child of <paramref name="root"/> so that it lies over
    /// everything. <paramref name="whaleMenu"/> and <paramref name="upgrades"/> are the two controls it
    /// lifts above itself; <paramref name="window"/> is the whale window it closes at the end.
    /// </summary>
    public static TutorialController Build(Runtime rt, Transform root, RectTransform whaleMenu, RectTransform upgrades, RectTransform window)
    {
        var overlay = Stretched(rt, "Tutorial", root).GameObject;
        var tutorial = overlay.AddComponent<TutorialController>();
        tutorial.whale_menu = whaleMenu;
        tutorial.upgrages = upgrades;
        tutorial.window = window;

        // A press anywhere on the dim overlay goes on to the next step.
        var dim = Stretched(rt, "Clicker", overlay.Transform).GameObject;
        var dimImage = dim.AddComponent<UIImage>();
        dimImage.Color = new Color(0f, 0.04f, 0.08f, 0.35f);
        var clicker = dim.AddComponent<UIButton>();
        clicker.TargetGraphic = dimImage;
        // Switched off while a lifted control waits for its press, with the same dim.
        clicker.DisabledColor = Color.White;
        clicker.OnClick.AddListener(tutorial.OnClick);
        tutorial.clicker = clicker;

        // ---- the popup: the message, its icons, the keys of the step and how to go on ----
        var popup = Panel(rt, "Popup", overlay.Transform, Center, Vector2.Zero, new Vector2(880f, 124f), new Color(0.05f, 0.14f, 0.24f, 0.96f));
        popup.RaycastTarget = false;
        var p = popup.Transform;
        tutorial.popup = popup.GameObject.GetComponent<RectTransform>()!;
        tutorial.message = Text(rt, "Message", p, "", TopLeft, new Vector2(MessageLeft, MessageTop), new Vector2(832f, 84f), MessageFont, TextAnchor.UpperLeft);
        tutorial.controls_hint = Text(rt, "ControlsHint", p, "", BottomLeft, new Vector2(MessageLeft, 34f), new Vector2(832f, 22f), 17, TextAnchor.MiddleLeft, AccentColor);
        tutorial.continue_hint = Text(rt, "ContinueHint", p, "", BottomRight, new Vector2(-20f, 8f), new Vector2(330f, 22f), 16, TextAnchor.MiddleRight,
            new Color(0.8f, 0.88f, 0.95f));
        Text(rt, "PauseHint", p, "Esc: pause or skip", BottomLeft, new Vector2(MessageLeft, 8f), new Vector2(300f, 22f), 16, TextAnchor.MiddleLeft,
            new Color(0.8f, 0.88f, 0.95f));
        tutorial.controls_hints = new[]
        {
            "",
            // The whale has no way to swim back: the back key only stops it.
            "Keys: {Vertical+} forward, {Horizontal-} / {Horizontal+} turn, no swimming back      Gamepad: left stick",
            // On the desktop the right stick looks around; the triggers rise and dive.
            "Keys: {Depth+} up, {Depth-} down, or the mouse wheel      Gamepad: the triggers (the right stick looks around)",
            "Keys: {Attack}      Gamepad: {pad Attack}",
            "Key: {Jump}      Gamepad: {pad Jump}",
            "",
            // Hunger's step: the only place before play that says how a whale eats.
            "To eat: swim into a plankton cloud (a round dot on the radar), then {Eat} or the Eat button      Gamepad: {pad Eat}",
        };
        // The icons sit in the gaps the messages leave for them, on the first line.
        tutorial.icons = new[]
        {
            IconGroup(rt, p, "IconsOxygen", (105f, Sprites.Bubble, OxygenColor)),
            IconGroup(rt, p, "IconsVitals", (159f, Sprites.Heart, HealthColor), (357f, Sprites.Bolt, EnergyColor), (507f, Sprites.Fish, HungerColor)),
            IconGroup(rt, p, "IconsHealth", (23f, Sprites.Heart, HealthColor)),
            IconGroup(rt, p, "IconsEnergy", (29f, Sprites.Bolt, EnergyColor)),
            IconGroup(rt, p, "IconsGold", (355f, Sprites.Coin, Color.White)),
        };
        // Below the banner that names the mission (steps 0 to 10); under the whale window from step 11
        // on, where the messages are short and the popup slim: clear of the window, the bars and the clock.
        tutorial.popup_positions = new[] { new Vector2(0f, -20f), new Vector2(0f, -306f) };
        tutorial.popup_sizes = new[] { new Vector2(880f, 124f), new Vector2(880f, 96f) };

        // ---- the arrow: for each step the screen point it is placed from, its offset and its turn
        // (0 points up, 90 left, 180 down, 270 right) ----
        var arrow = Image(rt, "Arrow", overlay.Transform, Center, Vector2.Zero, new Vector2(36f, 48f), Color.White, Sprites.Arrow);
        arrow.RaycastTarget = false;
        tutorial.arrow = arrow.GameObject.GetComponent<RectTransform>()!;
        var none = (Center, Vector3.Zero);
        var placements = new (Vector2 Anchor, Vector3 Value)[]
        {
            none,
            // The stick and the slider are shown from their sides, clear of the popup in a narrower window.
            (BottomLeft, new Vector3(300f, 160f, 90f)),    // 1 the joystick, from its right
            (Right, new Vector3(-140f, 120f, 270f)),        // 2 the height slider, its upper part
            (BottomRight, new Vector3(-345f, 180f, 180f)), // 3 the bite button
            (BottomRight, new Vector3(-195f, 180f, 180f)), // 4 the leap button
            (TopLeft, new Vector3(336f, -131f, 90f)),      // 5 the oxygen bar
            (TopLeft, new Vector3(336f, -63f, 90f)),       // 6 health, energy and hunger
            (TopLeft, new Vector3(336f, -29f, 90f)),       // 7 health
            (TopLeft, new Vector3(336f, -63f, 90f)),       // 8 energy
            (TopLeft, new Vector3(152f, -164f, 90f)),      // 9 the gold on the line under the bars
            (TopRight, new Vector3(-152f, -112f, 0f)),     // 10 the whale icon
            none, none, none, none,
            (Left, new Vector3(760f, -206f, 90f)),         // 15 the upgrades button of the whale window, from its right
            none,
        };
        tutorial.arrow_values = Array.ConvertAll(placements, a => a.Value);
        tutorial.arrow_anchors = Array.ConvertAll(placements, a => a.Anchor);
        TutorialPause(rt, overlay.Transform, tutorial);
        overlay.SetActive(false);
        return tutorial;
    }

    /// <summary>What Esc brings up over the tutorial: back to it, skip the rest, or the settings.</summary>
    private static void TutorialPause(Runtime rt, Transform overlay, TutorialController tutorial)
    {
        // Below the banner that names the mission, which stays in view.
        var panel = Panel(rt, "TutorialPause", overlay, Center, new Vector2(0f, -80f), new Vector2(700f, 250f), new Color(0.05f, 0.14f, 0.24f, 0.97f));
        var t = panel.Transform;
        Text(rt, "Title", t, "Tutorial paused", Top, new Vector2(0f, -14f), new Vector2(660f, 44f), 32, color: AccentColor, bold: true);
        Text(rt, "Question", t, "Go on with the tutorial, or skip the rest of it?", Top, new Vector2(0f, -66f), new Vector2(660f, 30f), 20);
        var focus = Image(rt, "TutorialPauseFocus", t, Bottom, Vector2.Zero, new Vector2(100f, 60f), new Color(1f, 0.82f, 0.3f), corner: 14f);
        focus.RaycastTarget = false;
        tutorial.resume_button = Button(rt, "TutorialResume", t, "Go on", Bottom, new Vector2(-220f, 30f), new Vector2(200f, 60f), tutorial.ResumeTutorial,
            color: AccentColor, fontSize: 24);
        tutorial.skip_button = Button(rt, "TutorialSkip", t, "Skip the rest", Bottom, new Vector2(0f, 30f), new Vector2(200f, 60f), tutorial.SkipRest, fontSize: 22);
        tutorial.settings_button = Button(rt, "TutorialSettings", t, "Settings", Bottom, new Vector2(220f, 30f), new Vector2(200f, 60f), tutorial.OpenSettings,
            fontSize: 22);
        KeyHint(rt, tutorial.resume_button, "Esc");
        tutorial.pause_focus = focus.GameObject.GetComponent<RectTransform>();
        tutorial.pause_panel = panel.GameObject;
        panel.GameObject.SetActive(false);
    }

    private static GameObject IconGroup(Runtime rt, Transform popup, string name, params (float X, Sprite Sprite, Color Color)[] icons)
    {
        var group = Stretched(rt, name, popup).GameObject;
        foreach (var (x, sprite, color) in icons)
        {
            var icon = Image(rt, "Icon", group.Transform, TopLeft, new Vector2(MessageLeft + x, MessageTop - FirstLine), new Vector2(26f, 26f), color, sprite,
                pivot: Center);
            icon.RaycastTarget = false;
        }
        group.SetActive(false);
        return group;
    }

    /// <summary>The banner that opens a level under the mission line: it names the mission, then rises away.</summary>
    public static void StartBanner(Runtime rt, Transform playScreen)
    {
        int mission = StaticData.MissionLevel;
        bool known = mission >= 0 && mission < StaticData.MissionTasks.Length;
        var banner = Panel(rt, "StartBanner", playScreen, Top, new Vector2(0f, -214f), new Vector2(620f, 84f), new Color(0.05f, 0.14f, 0.24f, 0.85f));
        banner.RaycastTarget = false;
        Text(rt, "Title", banner.Transform, mission == 0 ? "Survival" : "Mission " + mission, Top, new Vector2(0f, -6f), new Vector2(600f, 40f), 30,
            color: AccentColor, bold: true);
        Text(rt, "Task", banner.Transform, known ? StaticData.MissionTasks[mission].Text : "", Bottom, new Vector2(0f, 8f), new Vector2(600f, 30f), 20);
        banner.GameObject.AddComponent<TutorSc>();
    }
}
