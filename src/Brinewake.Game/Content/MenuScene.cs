using System.Numerics;
using Brinewake.Engine;
using static Brinewake.Game.UiKit;

namespace Brinewake.Game;

/// <summary>The scene "menu": the title over the sea, the main panel, the level panel and the reset confirmation.</summary>
public static class MenuScene
{
    public const int LevelCount = 15;

    // The mission grid, in canvas units: five columns, rows with room for a tile and two lines of text.
    private const int Columns = 5;
    private const float TileSize = 96f;
    private const float ColumnPitch = 200f;
    private const float RowPitch = 150f;
    private const float FirstRowY = 120f;

    private static Vector2 TilePosition(int k) =>
        new((k % Columns - (Columns - 1) / 2f) * ColumnPitch, FirstRowY - k / Columns * RowPitch);

    public static void Build(Runtime rt)
    {
        AdsBuilder.Build(rt, banner: false);
        MusicBuilder.Build(rt, Music.MenuTheme);

        // ---- the sea behind the menu ----
        Backdrop(rt);

        // ---- interface ----
        var canvas = Canvas(rt, "Canvas");
        var root = canvas.Transform;
        var menu = Manager(rt);

        // Above the main panel's subtitle; the mission grid, which reaches higher, has a heading of its own.
        var title = Text(rt, "Title", root, "Brinewake", Top, new Vector2(0f, -30f), new Vector2(640f, 100f), 80, bold: true);
        SaveNoticeLine(rt, root, new Vector2(0f, -4f));
        // Main panel.
        var main = Stretched(rt, "MainMenu", root);
        Text(rt, "Subtitle", main.Transform, "A whale's life in the open sea", Top, new Vector2(0f, -140f), new Vector2(900f, 40f), 28);
        menu.MainMenu = main;
        HudBuilder.AddToMenu(rt, main.Transform);
        var levels = Stretched(rt, "LevelMenu", root);
        menu.LevelMenu = levels;
        var hideTitle = levels.GameObject.AddComponent<HiddenWhileShown>();
        hideTitle.panel = levels;
        hideTitle.target = title.GameObject;
        // The grid, its heading and the back button, shrunk to fit a window too low for them at a large interface size.
        var fit = levels.GameObject.AddComponent<FitStretched>();
        fit.canvas = canvas;
        fit.needs = new Vector2(Columns * ColumnPitch + 40f, 2f * 344f);
        var (upgrades, settings, confirm, question) = MainButtons(rt, root, main, menu);

        LevelPanel(rt, levels, menu);
        ResetQuestion(rt, question, confirm, menu);

        // The upgrade shop, over the whole menu: on a canvas of its own above the cross-promotion banner's.
        var shop = ShopBuilder.BuildScreen(rt, Canvas(rt, "ShopCanvas", sortOrder: 20).Transform);
        upgrades.OnClick.AddListener(shop.Open);

        CrossPromoBuilder.Build(rt);
        LinksBuilder.Build(rt, main.Transform);

        // Settings, over the whole menu; their button sits in the main panel's top right corner.
        settings.OnClick.AddListener(SettingsBuilder.Build(rt, root).Open);

        VersionBuilder.Build(rt, root);
        FramesPerSecond.AddTo(rt);

        var loading = Text(rt, "textLoading", root, "Loading...", Bottom, new Vector2(0f, 30f), new Vector2(400f, 40f), 28);
        loading.Enabled = false;
        menu.textLoading = loading.GameObject;

        // Last: a compact layout of all of it for an interface too large for this one.
        MenuLayout.Build(canvas, fit, fit.needs);
    }

    // The fog and light of the sea, a whale circling in it, two floes and the camera.
    private static void Backdrop(Runtime rt)
    {
        rt.RenderSettings.Fog = true;
        rt.RenderSettings.FogMode = FogMode.Exponential;
        rt.RenderSettings.FogColor = new Color(0.55f, 0.7f, 0.8f);
        rt.RenderSettings.FogDensity = 0.006f;
        rt.RenderSettings.AmbientLight = new Color(0.38f, 0.43f, 0.5f);
        rt.RenderSettings.SkyTopColor = new Color(0.2f, 0.42f, 0.76f);
        rt.RenderSettings.SkyHorizonColor = new Color(0.7f, 0.82f, 0.9f);

        var env = rt.CreateObject(SceneryBuilder.RootName);
        var sun = rt.CreateObject("Sun", env.Transform);
        sun.Transform.EulerAngles = new Vector3(35f, 40f, 0f);
        var light = sun.AddComponent<Light>();
        light.Color = new Color(1f, 0.93f, 0.8f);
        rt.RenderSettings.Sun = light;

        SceneryBuilder.AddSea(rt, env.Transform, 1600f, 16).ReflectDistance = 150f;

        var swimmer = rt.CreateObject("MenuWhale", new Vector3(0f, GameScene.SeaLevel - 0.8f, 60f));
        WhaleModel.Build(rt, swimmer.Transform, WhaleModel.PlayerBack, WhaleModel.PlayerBelly, detailed: true);
        var circle = swimmer.AddComponent<CirclingSwimmer>();
        circle.center = new Vector3(0f, GameScene.SeaLevel - 0.8f, 60f);
        circle.radius = 26f;
        circle.bob = 0.5f;

        // Two floes frame the view, placed for a 4:3 screen and moved out to the sides of a wider one.
        var floes = new GameObject?[2];
        for (int i = 0; i < 2; i++)
        {
            float side = i == 0 ? -1f : 1f;
            var floe = rt.CreateObject(i == 0 ? "MenuFloeLeft" : "MenuFloeRight", new Vector3(side * 27f, GameScene.SeaLevel - 0.4f, 46f), env.Transform);
            floe.Transform.EulerAngles = new Vector3(0f, side * 25f, 0f);
            floe.Transform.LocalScale = new Vector3(1.7f);
            IceFloeModel.Build(rt, floe.Transform, i + 1);
            floes[i] = floe;
        }
        rt.CreateObject("FloeResizer").AddComponent<Resizer>().btn = floes;

        var cam = rt.CreateObject("Camera", new Vector3(0f, GameScene.SeaLevel + 9f, 0f));
        cam.Tag = Camera.MainTag;
        cam.AddComponent<Camera>().FarClip = 800f;
        cam.Transform.LookAt(new Vector3(0f, GameScene.SeaLevel, 60f));
    }

    private static MenuManager Manager(Runtime rt)
    {
        var managerObject = rt.CreateObject("MenuManager");
        var menu = managerObject.AddComponent<MenuManager>();
        menu.lvl_comlete = Sprites.LevelComplete;
        menu.lvl_unlock = Sprites.LevelUnlock;
        menu.lvl_lock = Sprites.LevelLock;
        menu.blocked = Sprites.Blocked;
        menu.star = new[] { Sprites.StarOff, Sprites.StarOn };
        return menu;
    }

    // Play, survival, upgrades, reset (with its question's backdrop and panel, filled in by ResetQuestion), settings and quit.
    private static (UIButton Upgrades, UIButton Settings, RectTransform Confirm, Transform Question) MainButtons(Runtime rt, Transform root,
        RectTransform main, MenuManager menu)
    {
        var play = Button(rt, "PlayButton", main.Transform, "Play", Center, new Vector2(0f, 20f), new Vector2(320f, 76f), () =>
        {
            menu.HidePanel(menu.MainMenu);
            menu.ShowPanel(menu.LevelMenu);
        }, color: AccentColor, fontSize: 34);
        Shortcut(rt, play, InputBindings.Submit);
        var survival = Button(rt, "SurvivalButton", main.Transform, "Survival", Center, new Vector2(0f, -66f), new Vector2(320f, 60f), menu.LoadSurvival);
        Shortcut(rt, survival, InputBindings.Survival);
        var upgrades = Button(rt, "UpgradesButton", main.Transform, "Upgrades", Center, new Vector2(0f, -136f), new Vector2(320f, 60f));
        Shortcut(rt, upgrades, InputBindings.Upgrades);
        Text(rt, "SurvivalBest", survival.Transform, rt.Store.HasKey(SurvivalRun.BestTimeKey) ? "Best " + SurvivalRun.BestText(rt.Store) : "", BottomLeft, new Vector2(10f, 4f),
            new Vector2(200f, 20f), 15, TextAnchor.MiddleLeft, new Color(1f, 1f, 1f, 0.75f));
        // The question covers the whole menu: a dark backdrop that takes the clicks, and an opaque panel.
        var confirm = Stretched(rt, "ResetConfirm", root);
        confirm.GameObject.AddComponent<UIImage>().Color = new Color(0f, 0.03f, 0.07f, 0.78f);
        var question = Panel(rt, "Panel", confirm.Transform, Center, Vector2.Zero, new Vector2(620f, 240f), new Color(0.08f, 0.2f, 0.32f, 1f)).Transform;
        Button(rt, "ResetButton", main.Transform, "Reset progress", Center, new Vector2(0f, -204f), new Vector2(320f, 52f),
            () => confirm.GameObject.SetActive(true), color: new Color(0.45f, 0.2f, 0.2f), fontSize: 24);
        var settings = Button(rt, "SettingsButton", main.Transform, "Settings", TopRight, new Vector2(-16f, -16f), new Vector2(170f, 56f), fontSize: 24);
        Shortcut(rt, settings, InputBindings.Settings);
        Button(rt, "QuitButton", main.Transform, "Quit", Center, new Vector2(0f, -264f), new Vector2(320f, 52f), rt.Quit, fontSize: 24);
        return (upgrades, settings, confirm, question);
    }

    // Fifteen missions in three rows, each tile with its mission written under it.
    private static void LevelPanel(Runtime rt, RectTransform levels, MenuManager menu)
    {
        // A dark pane under the grid: the mission texts are small, and the bright sky behind them washed them out.
        Panel(rt, "LevelBack", levels.Transform, Center, new Vector2(0f, -22f), new Vector2(Columns * ColumnPitch + 40f, 536f),
            new Color(0.03f, 0.1f, 0.17f, 0.72f)).RaycastTarget = false;
        var levelTitle = Text(rt, "LevelTitle", levels.Transform, "Choose a mission", Center, new Vector2(0f, 212f), new Vector2(700f, 50f), 34, bold: true);
        // The keyboard and the gamepad choose a mission with a frame behind the chosen tile.
        var highlight = Image(rt, "LevelHighlight", levels.Transform, Center, Vector2.Zero, new Vector2(TileSize + 16f, TileSize + 16f),
            new Color(1f, 1f, 1f, 0.9f), corner: 20f);
        highlight.RaycastTarget = false;
        var buttons = new GameObject[LevelCount];
        for (int k = 0; k < LevelCount; k++)
        {
            int mission = k + 1;
            var b = Button(rt, $"Level{mission}", levels.Transform, mission.ToString(), Center, TilePosition(k),
                new Vector2(TileSize, TileSize), () => menu.LoadLevel(mission),
                color: Color.White, sprite: Sprites.LevelLock, fontSize: 26);
            buttons[k] = b.GameObject;
            // The number sits in the tile's lower band, under its symbol.
            var number = b.Transform.Find("Text")!.GameObject.GetComponent<RectTransform>()!;
            number.Anchor(Bottom);
            number.Pivot = Bottom;
            number.AnchoredPosition = new Vector2(0f, 4f);
            number.SizeDelta = new Vector2(TileSize, 32f);
            // Two lines at most, inside the column, clear of the row below.
            Text(rt, "Mission", b.Transform, StaticData.MissionTasks[mission].Text, Top, new Vector2(0f, -TileSize - 4f),
                new Vector2(ColumnPitch - 14f, 42f), 16, TextAnchor.UpperCenter, new Color(0.92f, 0.97f, 1f));
        }
        menu.lvlButton = buttons;

        var navigator = levels.GameObject.AddComponent<GridNavigator>();
        navigator.panel = levels;
        navigator.buttons = Array.ConvertAll(buttons, b => b.GetComponent<UIButton>()!);
        navigator.columns = Columns;
        navigator.highlight = highlight.GameObject.GetComponent<RectTransform>()!;
        navigator.highlightImage = highlight;
        // A locked tile's line takes the title's place, where the eye already is.
        navigator.hint = Text(rt, "LevelHint", levels.Transform, "", Center, new Vector2(0f, 212f), new Vector2(1000f, 50f), 28,
            color: new Color(0.85f, 0.93f, 1f), bold: true);
        navigator.title = levelTitle.GameObject;
        navigator.lockedText = k => k == 0 ? "" : $"Mission {k + 1} is locked: win mission {k} to open it.";
        menu.levelNavigator = navigator;
        var back = Button(rt, "BackButton", levels.Transform, "Back", Center, new Vector2(0f, -318f), new Vector2(220f, 52f), () =>
        {
            menu.HidePanel(menu.LevelMenu);
            menu.ShowPanel(menu.MainMenu);
        });
        Shortcut(rt, back, InputBindings.Back);
    }

    // Reset asks first: it throws away every mission won and all the gold.
    private static void ResetQuestion(Runtime rt, Transform question, RectTransform confirm, MenuManager menu)
    {
        Text(rt, "Question", question, "Reset all progress?\nMissions, gold and upgrades will be lost.", Center, new Vector2(0f, 40f), new Vector2(560f, 100f), 26);
        Button(rt, "ConfirmReset", question, "Reset", Bottom, new Vector2(-110f, 24f), new Vector2(180f, 60f), () =>
        {
            menu.Reset();
            confirm.GameObject.SetActive(false);
        }, color: new Color(0.6f, 0.22f, 0.2f));
        var cancel = Button(rt, "CancelReset", question, "Cancel", Bottom, new Vector2(110f, 24f), new Vector2(180f, 60f),
            () => confirm.GameObject.SetActive(false));
        Shortcut(rt, cancel, InputBindings.Cancel);
        confirm.GameObject.SetActive(false);
    }
}
