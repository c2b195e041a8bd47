using System.Numerics;
using Brinewake.Engine;
using static Brinewake.Game.UiKit;

namespace Brinewake.Game;

/// <summary>
/// The scene "game": the sea, the whale, the camera, the sounds and the play, pause, win and lose
/// screens. The creatures come from <see cref="AddCreatures"/>.
/// </summary>
public static partial class GameScene
{
    /// <summary>
    /// This one height goes to the player controller, the camera's seaSurface and the context,
    /// where the boats are placed on it and the fish take their depth range from it. The start
    /// points and SliderMax are separate numbers set half a unit below it, so raising the sea means
    /// changing those as well.
    /// </summary>
    public const float SeaLevel = 40f;
    /// <summary>
    /// The lower end of the height slider. It and SliderMax bound the heights the player can ask
    /// for, a span of 36.5 units.
    /// </summary>
    public const float SliderMin = 3f;
    /// <summary>Just under the surface: the whale breathes and can leap, and never floats above the water by itself.</summary>
    public const float SliderMax = 39.5f;

    /// <summary>
    /// Y equals SliderMax, so the slider, which starts from this Y, begins at the very top of its
    /// range. FishBuilder also depends on this point: it centres its fish on the midpoint of both
    /// starts, (30, 39.5, -20), and places one school ahead of each.
    /// </summary>
    public static readonly Vector3 StartPoint1 = new(0f, 39.5f, 0f);
    /// <summary>
    /// About 72 units from the first start. The boats' patrol centres are fixed numbers and are not
    /// worked out from the starts, so moving a start means checking KeepOffStarts by hand. The
    /// tightest case now is the centre (260, 150), 276 units from here, or 246 after the patrol
    /// radius of 30, against the required 190.
    /// </summary>
    public static readonly Vector3 StartPoint2 = new(60f, 39.5f, -40f);

    /// <summary>Creatures, their buttons and panels; supplied with the creatures.</summary>
    static partial void AddCreatures(GameSceneContext context);

    public static void Build(Runtime rt)
    {
        AdsBuilder.Build(rt, banner: true);
        MusicBuilder.Build(rt, Music.PlayTheme);

        // ---- the object "GameManager": scene flow, the player's whale, the mission tracker ----
        var (gmObject, gm, pc) = Manager(rt);

        // ---- scenery: the sea, its floor, the sun ----
        var scenery = SceneryBuilder.Build(rt);
        var env = scenery.Root;
        StartPoints(rt, env, pc);

        // ---- the whale, the camera that follows it, the frame counters ----
        var player = Whale(rt, gm, pc);
        var cameraObject = FollowingCamera(rt, player, pc);
        FrameCounters(rt);

        // ---- the look under water, the caustics, the whale's shadow and splash ----
        UnderwaterBuilder.Build(rt, scenery, cameraObject, player);
        player.AddComponent<optimizeLOD>();

        // ---- sounds ----
        var sounds = SceneSounds(rt);
        pc.on_hit = sounds["soundEnemyHit"];

        // ---- interface ----
        var canvas = Canvas(rt, "Canvas");
        var root = canvas.Transform;
        var redFlash = RedFlash(rt, root, gm, pc);
        pc.fader = redFlash.GameObject;

        var screenGame = Stretched(rt, "screenGame", root).GameObject;
        gm.screenGame = screenGame;
        var g = screenGame.Transform;
        var keepOut = screenGame.AddComponent<HudKeepOut>();
        DamageMarkers(rt, g, cameraObject.Transform);
        Vitals(rt, g, pc);
        var infoButton = CornerButtons(rt, g, gm);
        // The clock beside them, the light of the hour and the showers.
        var weather = WeatherBuilder.Build(rt, scenery, g);
        weather.pltr = player.Transform;
        weather.camtr = cameraObject.Transform;
        Joystick(rt, g, pc);
        pc.height_slider = HeightSlider(rt, g);
        var attackButton = ActionButtons(rt, g, pc);

        // ---- the whale-icon window: mission and statistics, and the upgrades ----
        var (info, infoToggle) = InfoWindowFor(rt, root, g, gmObject, gm, pc, infoButton);

        // ---- pause, win and lose screens ----
        var (screenPause, settingsButton) = PauseScreen(rt, root, gm);
        WinScreen(rt, root, gm);
        var screenLose = LoseScreen(rt, root, gm, pc);

        gm.rateUs = RateUsPanelFor(rt, root);
        var reach = HudBuilder.AddToGame(rt, root, g, pc, sounds["soundLevelUp"]);
        if (StaticData.MissionLevel == 0) HudBuilder.AddSurvival(rt, gmObject, g, screenLose.Transform);
        var settings = SettingsBuilder.Build(rt, root, screenPause);
        settingsButton.OnClick.AddListener(settings.Open);

        // ---- the first-play tutorial, over everything, and the banner that opens the level ----
        var tutorial = TutorialBuilder.Build(rt, root, infoButton.GameObject.GetComponent<RectTransform>()!,
            infoToggle.upgradesTab!.GameObject.GetComponent<RectTransform>()!, info);
        gm.tutorial = tutorial;
        tutorial.settings = settings;
        infoToggle.tutorial = tutorial;
        TutorialBuilder.StartBanner(rt, g);

        var context = new GameSceneContext
        {
            Runtime = rt,
            SeaLevel = SeaLevel,
            Scenery = env,
            Player = pc,
            Manager = gm,
            RedFlash = redFlash,
            PlayerObject = player,
            GameScreen = g,
            Statistics = infoToggle.statistic,
            AttackButton = attackButton,
            KeepOut = keepOut,
        };
        AddCreatures(context);
        // Last: the radar has a dot for every creature placed above.
        RadarBuilder.Build(context);
        FindingBuilder.Build(context);
        FeedbackBuilder.Build(context);
        ReachBuilder.Build(context);
        OutcomeBuilder.Build(context);
        // After the play screen is complete: it fits the rows and colours what is there.
        AccessBuilder.AddToGame(rt, g, pc, cameraObject.Transform, redFlash, reach);
        // Last of all: the blocks it keeps clear and the compact layout need every part in place.
        PlayScreenLayout.Build(rt, canvas, g, keepOut);
    }
}
