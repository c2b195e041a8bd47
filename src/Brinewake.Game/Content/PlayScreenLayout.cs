using System.Numerics;
using Brinewake.Engine;
using static Brinewake.Game.UiKit;

namespace Brinewake.Game;

/// <summary>
/// The play screen's blocks and its compact layout, put together once every part of the screen is
/// built: which parts make each block that the pointer and the floating texts keep off, and where
/// each part stands when the interface is too large for the usual layout.
/// </summary>
public static class PlayScreenLayout
{
    /// <summary>The play screen's parts by block; a part a mission does not have (survival's line) is skipped.</summary>
    public static readonly (HudZone Zone, string[] Parts)[] Zones =
    {
        (HudZone.Vitals, new[] { "barHealth", "barEnergy", "barFood", "barAir", "ProgressLine", "RadarFrame", "MiniMap" }),
        (HudZone.Corner, new[] { "Clock", "ClockShadow", "DayMark", "InfoButton", "PauseButton" }),
        (HudZone.Mission, new[] { "TEXTMISS", "MissionLine", "HudProgress", "SurvivalLine" }),
        (HudZone.LowAir, new[] { "LowAirHint" }),
        (HudZone.BiteLine, new[] { "BiteLine" }),
        (HudZone.Notice, new[] { "need_lvl_text" }),
        (HudZone.Slider, new[] { "HeightSlider", "HeightSlider/Handle", "HeightSlider/SurfaceLabel", "HeightSlider/DepthLabel" }),
        (HudZone.Stick, new[] { "SingleJoyBack" }),
        (HudZone.Actions, new[] { "AttackButton", "JumpButton", "btnFood", "btnPod", "btnBaby" }),
    };

    /// <summary>
    /// The room the usual layout needs in play: the mission row between the corners, and a height
    /// that keeps the radar off the stick and the level notice off the bars (about 111 % in a 16:9
    /// window).
    /// </summary>
    public static readonly Vector2 UsualRoom = new(1080f, 648f);
    /// <summary>
    /// The room it needs while the tutorial runs: the height of a 16:9 window at 100 % — the
    /// tutorial's popup between the banner and the stick, and the whale window with the popup under
    /// it, need all of it.
    /// </summary>
    public static readonly Vector2 TutorialRoom = new(1080f, 720f);
    /// <summary>Half of what the bite line leaves of the canvas's width: the stick on its left and the buttons on its right.</summary>
    private const float BiteLineClearance = 350f;
    private const int CompactMissionFont = 15;
    /// <summary>The room the compact layout needs: the interface at twice its size in a 16:9 window.</summary>
    public static readonly Vector2 CompactRoom = new(640f, 360f);

    // The compact layout, in a 640x360 canvas: the bars, gold line, radar and stick down the left;
    // the clock and the two buttons top right; the mission, its count, the low-air line and the
    // edge warning in a column between them; the slider on the right over the four action buttons;
    // the level notice, the harpoon warning and the captions between the stick and the buttons.
    private const float Column = 76f, ColumnWidth = 344f;
    private const float Lower = -18f, LowerWidth = 324f;

    private static Placement P(Vector2 anchor, Vector2 position, Vector2 size, float scale = 1f, int font = 0, Vector2? pivot = null) => new()
    {
        AnchorMin = anchor, AnchorMax = anchor, Pivot = pivot ?? anchor, Position = position, Size = size, Scale = scale, Font = font,
    };

    /// <summary>Compact placements by path under the canvas; a size of zero keeps the element's own.</summary>
    private static IEnumerable<(string Path, Placement Compact)> CompactPlaces()
    {
        string[] bars = { "barHealth", "barEnergy", "barFood", "barAir" };
        for (int row = 0; row < bars.Length; row++)
        {
            string b = "screenGame/" + bars[row];
            yield return (b, P(TopLeft, new Vector2(112f, -17f - row * 25f), new Vector2(200f, 22f), pivot: Center));
            yield return (b + "/BarBack", P(Left, Vector2.Zero, new Vector2(200f, 22f)));
            yield return (b + "/BarIndicator", P(Left, Vector2.Zero, new Vector2(200f, 22f)) with { SizeOnly = true });
            yield return (b + "/Label", P(Left, new Vector2(8f, 0f), new Vector2(120f, 22f), font: 16));
            yield return (b + "/Value", P(Right, new Vector2(-8f, 0f), new Vector2(60f, 22f), font: 16));
            yield return (b + "/AirSeconds", P(Center, new Vector2(14f, 0f), new Vector2(64f, 22f), font: 15));
        }
        yield return ("screenGame/ProgressLine", P(TopLeft, new Vector2(12f, -106f), new Vector2(200f, 26f)));
        yield return ("screenGame/ProgressLine/Coin", P(Left, new Vector2(2f, 0f), new Vector2(20f, 20f)));
        yield return ("screenGame/ProgressLine/GoldAmount", P(Left, new Vector2(26f, 0f), new Vector2(90f, 26f), font: 18));
        yield return ("screenGame/ProgressLine/PlayerLevel", P(TopRight, new Vector2(0f, 2f), new Vector2(100f, 22f), font: 18));
        yield return ("screenGame/ProgressLine/LevelBarBack", P(BottomRight, new Vector2(0f, -2f), new Vector2(100f, 5f)));
        yield return ("screenGame/ProgressLine/LevelBarBack/LevelBar", P(Left, Vector2.Zero, new Vector2(100f, 5f)) with { SizeOnly = true });
        yield return ("screenGame/RadarFrame", P(TopLeft, new Vector2(12f, -136f), new Vector2(RadarBuilder.RadarSize, RadarBuilder.RadarSize), 0.625f));
        yield return ("screenGame/MiniMap", P(TopLeft, new Vector2(106f, -136f), new Vector2(RadarBuilder.MapSize, RadarBuilder.MapSize), 0.7f));
        yield return ("screenGame/SingleJoyBack", P(BottomLeft, new Vector2(12f, 8f), new Vector2(240f, 240f), 0.5f));

        yield return ("screenGame/PauseButton", P(TopRight, new Vector2(-8f, -6f), new Vector2(72f, 56f), 0.8f));
        yield return ("screenGame/InfoButton", P(TopRight, new Vector2(-72f, -6f), new Vector2(96f, 56f), 0.8f));
        yield return ("screenGame/Clock", P(TopRight, new Vector2(-150f, -6f), new Vector2(96f, 45f), font: 26));
        yield return ("screenGame/ClockShadow", P(TopRight, new Vector2(-148f, -8f), new Vector2(96f, 45f), font: 26));
        yield return ("screenGame/DayMark", P(TopRight, new Vector2(-248f, -16f), new Vector2(24f, 24f)));

        // The mission on one line (the longest, 37 letters, fits at this size), its count under it.
        yield return ("screenGame/TEXTMISS", P(Top, new Vector2(Column, -52f), new Vector2(ColumnWidth, 22f), font: CompactMissionFont));
        yield return ("screenGame/MissionLine", P(Top, new Vector2(Column, -76f), new Vector2(ColumnWidth, 22f)));
        for (int i = 0; i < 3; i++)
        {
            string k = "screenGame/MissionLine/Kind" + i;
            yield return (k, P(Center, Vector2.Zero, new Vector2(104f, 22f)));
            yield return (k + "/Mark", P(Left, new Vector2(4f, 0f), new Vector2(16f, 16f)));
            yield return (k + "/Count", P(Left, new Vector2(24f, 0f), new Vector2(200f, 22f), font: 14));
        }
        yield return ("screenGame/HudProgress", P(Top, new Vector2(Column, -76f), new Vector2(ColumnWidth, 22f), font: 16));
        yield return ("screenGame/SurvivalLine", P(Top, new Vector2(Column, -76f), new Vector2(660f, 24f), 0.52f));
        yield return ("screenGame/LowAirHint", P(Top, new Vector2(Column, -102f), new Vector2(ColumnWidth, 46f), font: 19));
        yield return ("screenGame/SeaEdgeWarning", P(Top, new Vector2(Column, -152f), new Vector2(ColumnWidth, 36f), font: 15));
        yield return ("screenGame/BiteLine", P(Top, new Vector2(Column, -192f), new Vector2(ColumnWidth, 24f)));
        yield return ("screenGame/BiteLine/BiteLineText", P(Center, Vector2.Zero, new Vector2(ColumnWidth - 6f, 24f), font: 15));
        yield return ("screenGame/StartBanner", P(Top, new Vector2(Column, -102f), new Vector2(620f, 84f), 0.55f));
        yield return ("LevelUp", P(Top, new Vector2(Column, -102f), new Vector2(620f, 68f), 0.55f));
        yield return ("SaveNotice", P(Top, new Vector2(Column, -152f), new Vector2(ColumnWidth, 25f), font: 15));

        yield return ("screenGame/need_lvl_text", P(Bottom, new Vector2(Lower, 104f), new Vector2(LowerWidth, 34f), font: 14));
        yield return ("screenGame/HarpoonWarning", P(Bottom, new Vector2(Lower, 66f), new Vector2(LowerWidth, 36f)));
        yield return ("screenGame/HarpoonWarning/HarpoonWarningText", P(Center, Vector2.Zero, new Vector2(LowerWidth, 36f), font: 15));
        yield return ("screenGame/Captions", P(Bottom, new Vector2(Lower, 2f), new Vector2(380f, AccessBuilder.CaptionLines * 34f), 0.6f));

        yield return ("screenGame/HeightSlider", P(Right, new Vector2(-16f, 35f), new Vector2(40f, 90f)));
        yield return ("screenGame/HeightSlider/Handle", P(Bottom, Vector2.Zero, new Vector2(54f, 28f)) with { SizeOnly = true });
        yield return ("screenGame/HeightSlider/SurfaceLabel", P(Top, new Vector2(0f, 48f), new Vector2(70f, 20f), font: 14));
        yield return ("screenGame/HeightSlider/DepthLabel", P(Bottom, new Vector2(0f, -26f), new Vector2(70f, 20f), font: 14));
        yield return ("screenGame/JumpButton", P(BottomRight, new Vector2(-8f, 8f), new Vector2(130f, 90f), 0.6f));
        yield return ("screenGame/AttackButton", P(BottomRight, new Vector2(-90f, 8f), new Vector2(130f, 90f), 0.6f));
        yield return ("screenGame/btnFood", P(BottomRight, new Vector2(-90f, 66f), new Vector2(130f, 90f), 0.6f));
        yield return ("screenGame/btnPod", P(BottomRight, new Vector2(-8f, 66f), new Vector2(130f, 90f), 0.6f));
        yield return ("screenGame/btnBaby", P(BottomRight, new Vector2(-8f, 66f), new Vector2(130f, 90f), 0.6f));
        // The marks of where damage came from, at the edges, each with its chevron and its word.
        const string marks = "screenGame/DamageMarks/";
        yield return (marks + "HitLeft", P(Left, new Vector2(0f, -10f), new Vector2(28f, 240f)));
        yield return (marks + "HitLeftShape", P(Left, new Vector2(20f, -10f), new Vector2(40f, 40f), pivot: Center));
        // The words out in the sea: on the left below the radar's right side, clear of it and of the stick; on the right
        // left of the slider, under the low-air line.
        yield return (marks + "HitLeftWord", P(Left, new Vector2(136f, -66f), new Vector2(200f, 24f), font: 16));
        yield return (marks + "HitRight", P(Right, new Vector2(0f, -10f), new Vector2(28f, 240f)));
        yield return (marks + "HitRightShape", P(Right, new Vector2(-20f, -10f), new Vector2(40f, 40f), pivot: Center));
        yield return (marks + "HitRightWord", P(Right, new Vector2(-64f, 20f), new Vector2(200f, 24f), font: 16));
        yield return (marks + "HitTop", P(Top, Vector2.Zero, new Vector2(300f, 28f)));
        yield return (marks + "HitTopShape", P(Top, new Vector2(0f, -20f), new Vector2(40f, 40f), pivot: Center));
        yield return (marks + "HitTopWord", P(Top, new Vector2(0f, -56f), new Vector2(200f, 24f), font: 16, pivot: Center));
        yield return (marks + "HitBottom", P(Bottom, Vector2.Zero, new Vector2(340f, 28f)));
        yield return (marks + "HitBottomShape", P(Bottom, new Vector2(0f, 20f), new Vector2(40f, 40f), pivot: Center));
        yield return (marks + "HitBottomWord", P(Bottom, new Vector2(28f, 14f), new Vector2(140f, 24f), font: 16, pivot: Left));
        yield return (marks + "AttackerMark", P(Center, Vector2.Zero, new Vector2(64f, 64f)) with { SizeOnly = true });
        // The eating line in the column (the line itself moves off the blocks among its compact places); the floating lines smaller.
        yield return ("screenGame/EatingHint", P(Bottom, new Vector2(Column, 118f), new Vector2(ColumnWidth, 26f)) with { SizeOnly = true });
        yield return ("screenGame/EatingHint/EatingHintText", P(Center, Vector2.Zero, new Vector2(ColumnWidth - 6f, 26f), font: 13));

        // The pause screen: its buttons in two rows at their own size; the list of controls gives way
        // to a line that says where every control is listed (the settings' Keys page).
        yield return ("screenPause/Panel", P(Center, Vector2.Zero, new Vector2(620f, 340f)));
        yield return ("screenPause/Title", P(Center, new Vector2(0f, 124f), new Vector2(560f, 50f), font: 40));
        yield return ("screenPause/ResumeButton", P(Center, new Vector2(-200f, 0f), new Vector2(180f, 64f)));
        yield return ("screenPause/RestartButton", P(Center, new Vector2(0f, 0f), new Vector2(180f, 64f)));
        yield return ("screenPause/MenuButton", P(Center, new Vector2(200f, 0f), new Vector2(180f, 64f)));
        yield return ("screenPause/SettingsButton", P(Center, new Vector2(-100f, -84f), new Vector2(180f, 64f)));
        yield return ("screenPause/RateButton", P(Center, new Vector2(100f, -84f), new Vector2(180f, 64f)));
        // The end screens a little smaller, their buttons higher, the level-up banner under them.
        foreach (var end in new[] { "screenWin", "screenLose" })
        {
            yield return (end + "/Panel", P(Center, new Vector2(0f, 20f), new Vector2(620f, 290f)));
            yield return (end + "/Title", P(Center, new Vector2(0f, 124f), new Vector2(560f, 50f), font: 36));
            yield return (end + "/MenuButton", P(Center, new Vector2(120f, -80f), new Vector2(220f, 64f)));
        }
        yield return ("screenWin/MissionDone", P(Center, new Vector2(0f, 74f), new Vector2(580f, 30f), font: 20));
        yield return ("screenWin/RewardLabel", P(Center, new Vector2(60f, 20f), new Vector2(320f, 44f), font: 26, pivot: Right));
        yield return ("screenWin/RewardText", P(Center, new Vector2(76f, 20f), new Vector2(160f, 44f), font: 30, pivot: Left));
        yield return ("screenWin/NextLevelButton", P(Center, new Vector2(-120f, -80f), new Vector2(220f, 64f)));
        yield return ("screenLose/TextOOO", P(Center, new Vector2(0f, 34f), new Vector2(580f, 70f), font: 20));
        yield return ("screenLose/LoseTip", P(Center, new Vector2(0f, 34f), new Vector2(580f, 70f), font: 20));
        yield return ("screenLose/SurvivalSummary", P(Center, new Vector2(0f, 82f), new Vector2(580f, 30f), font: 18));
        yield return ("screenLose/RestartButton", P(Center, new Vector2(-120f, -80f), new Vector2(220f, 64f)));

        // The whale window in the middle, shrunk with its backdrop; its panel a little high, for the tutorial's popup below it.
        yield return ("InfoWindow/InfoPanel", P(Center, new Vector2(0f, 55f), new Vector2(760f, 500f)));
        yield return ("Tutorial/Popup", P(Center, Vector2.Zero, new Vector2(880f, 124f), 0.55f));
        yield return ("Tutorial/TutorialPause", P(Center, new Vector2(Column, -60f), new Vector2(700f, 250f), 0.6f));
    }

    /// <summary>The whale window's room with the tutorial's popup under it.</summary>
    private static readonly Vector2 WhaleWindowWithPopup = new(760f, 610f);

    /// <summary>Windows that shrink to fit in the compact layout, by their panel's size (and room kept below it).</summary>
    private static readonly (string Path, Vector2 Needs)[] Windows =
    {
        ("screenPause", new Vector2(620f, 340f)),
        // The level-up banner comes under the end screens' panels.
        ("screenWin", new Vector2(620f, 330f)),
        ("screenLose", new Vector2(620f, 330f)),
        ("RateUs", new Vector2(620f, 300f)),
        ("InfoWindow", WhaleWindowWithPopup),
    };

    // The tutorial's popup for each step in the compact layout: below the mission's banner, low
    // between the stick and the slider; a little higher while the arrow shows the leap button from
    // above; under the whale window once that is open.
    private static readonly Vector2 PopupLow = new(62f, -78f), PopupMid = new(62f, -6f);

    public static void Build(Runtime rt, Canvas canvas, Transform playScreen, HudKeepOut keepOut)
    {
        foreach (var (zone, parts) in Zones)
            foreach (var name in parts)
                keepOut.Add(zone, playScreen.Find(name)?.GameObject.GetComponent<RectTransform>());
        // The captions' strips, each only while it holds a line.
        var captions = playScreen.Find("Captions");
        if (captions != null)
            foreach (var strip in captions.Children)
                keepOut.Add(HudZone.Captions, strip.GameObject.GetComponent<RectTransform>());

        var root = canvas.Transform;
        var layout = canvas.GameObject.AddComponent<PlayScreenSwitch>();
        layout.canvas = canvas;
        layout.usualRoom = UsualRoom;
        layout.compactRoom = CompactRoom;
        layout.tutorialRoom = TutorialRoom;
        canvas.MinimumSize = UsualRoom;
        layout.AddParts(root, CompactPlaces());
        foreach (var (path, needs) in Windows)
        {
            var rect = root.Find(path)?.GameObject.GetComponent<RectTransform>();
            if (rect != null) layout.windows.Add((rect, needs));
        }
        // The two-line warnings under the mission keep to the row between the corners too (the bars and the gold line stand beside them).
        foreach (var name in new[] { "LowAirHint", "need_lvl_text" })
        {
            var part = playScreen.Find(name);
            if (part == null || part.GameObject.GetComponent<FitBetweenCorners>() != null) continue;
            var fitLines = part.GameObject.AddComponent<FitBetweenCorners>();
            fitLines.canvas = canvas;
            fitLines.text = part.GameObject.GetComponent<UIText>();
            fitLines.widest = part.GameObject.GetComponent<RectTransform>()!.SizeDelta.X;
            fitLines.lines = 2;
        }
        // The bite line between the stick and the Bite button: narrower (and its text smaller only if it
        // no longer fits) in a canvas under 1280 units wide.
        if (playScreen.Find("BiteLine") is { } biteLine && biteLine.GameObject.GetComponent<FitBetweenCorners>() == null)
        {
            var back = biteLine.GameObject.AddComponent<FitBetweenCorners>();
            back.canvas = canvas;
            back.clearance = BiteLineClearance;
            back.widest = biteLine.GameObject.GetComponent<RectTransform>()!.SizeDelta.X;
            if (biteLine.Find("BiteLineText") is { } words)
            {
                var fitWords = words.GameObject.AddComponent<FitBetweenCorners>();
                fitWords.canvas = canvas;
                fitWords.clearance = BiteLineClearance + 3f;
                fitWords.text = words.GameObject.GetComponent<UIText>();
                fitWords.widest = words.GameObject.GetComponent<RectTransform>()!.SizeDelta.X;
                layout.usualOnly.Add(fitWords);
            }
            layout.usualOnly.Add(back);
        }
        if (playScreen.Find("TEXTMISS")?.GameObject.GetComponent<FitBetweenCorners>() is { } missionRow)
        {
            layout.row = missionRow;
            layout.rowFont = missionRow.text?.FontSize ?? 0;
            // The compact mission text, smaller against its usual size than the buttons, decides when the compact layout shows more.
            if (layout.rowFont > 0) layout.compactShrink = MathF.Min(layout.compactShrink, CompactMissionFont / (float)layout.rowFont);
        }
        foreach (var name in new[] { "TEXTMISS", "MissionLine", "HudProgress", "LowAirHint", "need_lvl_text" })
            if (playScreen.Find(name)?.GameObject.GetComponent<FitBetweenCorners>() is { } fit) layout.usualOnly.Add(fit);
        if (root.Find("screenPause") is { } pause && pause.Find("Controls")?.GameObject.GetComponent<UIText>() is { } controls)
        {
            layout.usualOnly.Add(controls);
            var where = Text(rt, "ControlsWhere", pause, "Every control and its keys: Settings, on the Keys page", Center, new Vector2(0f, 64f),
                new Vector2(580f, 50f), 20, color: new Color(0.85f, 0.93f, 1f));
            where.Enabled = false;
            layout.compactOnly.Add(where);
        }
        var winMenu = root.Find("screenWin/MenuButton")?.GameObject.GetComponent<CentreWhenAlone>();
        var winBeside = winMenu?.besidePosition ?? Vector2.Zero;
        var winAlone = winMenu?.alonePosition ?? Vector2.Zero;

        var mission = playScreen.Find("MissionLine")?.GameObject.GetComponent<MissionLine>();
        float usualPitch = mission?.slotPitch ?? FindingBuilder.SlotPitch;
        var banner = playScreen.Find("StartBanner")?.GameObject.GetComponent<TutorSc>();
        var bannerRect = banner?.GameObject.GetComponent<RectTransform>();
        var bannerHome = bannerRect?.AnchoredPosition ?? Vector2.Zero;
        var levelUp = root.GameObject.GetComponent<LevelUpNotice>();
        var levelUpHome = levelUp?.playPosition ?? Vector2.Zero;
        var levelUpEnd = levelUp?.endScreenPosition ?? Vector2.Zero;
        var tutorial = root.Find("Tutorial")?.GameObject.GetComponent<TutorialController>();
        layout.tutorial = tutorial;
        var usualTutorial = tutorial == null ? default
            : (tutorial.popup_positions, tutorial.popup_sizes, tutorial.arrow_values, tutorial.arrow_anchors);
        var info = root.Find("InfoWindow")?.GameObject.GetComponent<RectTransform>();
        WhaleWindowFit? infoFit = null;
        if (info != null && info.Transform.Find("InfoPanel")?.GameObject.GetComponent<RectTransform>() is { } infoPanel)
        {
            infoFit = info.GameObject.AddComponent<WhaleWindowFit>();
            infoFit.layout = layout;
            infoFit.panel = infoPanel;
            infoFit.tutorial = tutorial;
            infoFit.needs = new Vector2(760f, 500f);
            infoFit.needsWithPopup = WhaleWindowWithPopup;
            infoFit.raised = new Vector2(0f, 55f);
        }
        if (playScreen.GameObject.GetComponent<EatingHint>() is { } eating) eating.layout = layout;
        var floating = playScreen.Find("Feedback")?.GameObject.GetComponent<PlayFeedback>();
        if (floating != null)
            foreach (var line in floating.lines)
                if (line.GameObject.GetComponent<RectTransform>() is { } r)
                    layout.parts.Add((r, Placement.Of(r) with { SizeOnly = true }, Placement.Of(r) with { SizeOnly = true, Size = new Vector2(420f, 24f), Font = 15 }));

        layout.changed = compact =>
        {
            if (infoFit != null && info!.GameObject.ActiveSelf) infoFit.Fit();
            if (winMenu != null)
            {
                // The win screen's menu button stands beside "Next level", or alone in the middle.
                winMenu.besidePosition = compact ? new Vector2(120f, -80f) : winBeside;
                winMenu.alonePosition = compact ? new Vector2(0f, -80f) : winAlone;
            }
            if (mission != null)
            {
                // In the usual layout the slots share the row the corners leave, as the mission's text does.
                var window = rt.Input;
                float across = window.ScreenWidth / MathF.Max(1e-3f, canvas.ScaleFactor(window.ScreenWidth, window.ScreenHeight));
                if (compact) mission.Relayout(114f);
                else mission.Relayout(usualPitch, across - 2f * FitBetweenCorners.Clearance);
            }
            var home = compact ? new Vector2(Column, -102f) : bannerHome;
            // Lifting as it fades, it would run into the mission's count just above it in the compact column.
            if (banner != null && !banner.IsDestroyed) banner.MoveHome(home, compact ? 0f : TutorSc.Lift);
            if (levelUp != null)
            {
                levelUp.playPosition = compact ? new Vector2(Column, -102f) : levelUpHome;
                levelUp.endScreenPosition = compact ? new Vector2(0f, 4f) : levelUpEnd;
            }
            if (tutorial == null || tutorial.IsDestroyed) return;
            if (!compact)
            {
                tutorial.Relayout(usualTutorial.popup_positions, usualTutorial.popup_sizes, usualTutorial.arrow_values, usualTutorial.arrow_anchors);
                return;
            }
            float k = info != null ? PlayScreenSwitch.ScaleOf(info) : 1f;
            var input = rt.Input;
            float units = input.ScreenHeight / MathF.Max(1e-3f, canvas.ScaleFactor(input.ScreenWidth, input.ScreenHeight));
            tutorial.Relayout(CompactPopups(units), usualTutorial.popup_sizes, CompactArrows(k), CompactArrowAnchors);
        };
    }

    private static Vector2[] CompactPopups(float canvasHeight)
    {
        // Under the whale window: at the bottom edge, the slim popup shrunk as the others.
        var under = new Vector2(0f, -(canvasHeight / 2f - 8f - 96f * 0.55f / 2f));
        var at = new Vector2[TutorialController.StepCount];
        for (int i = 0; i < at.Length; i++) at[i] = i == 4 ? PopupMid : i <= 10 ? PopupLow : under;
        return at;
    }

    private static readonly Vector2[] CompactArrowAnchors =
    {
        Center, BottomLeft, Right, BottomRight, BottomRight, TopLeft, TopLeft, TopLeft, TopLeft, TopLeft, TopRight,
        Center, Center, Center, Center, Center, Center,
    };

    // Each beside the control it shows, as the compact placements above put them (0 points up, 90 left, 180 down, 270 right).
    private static Vector3[] CompactArrows(float windowScale) => new[]
    {
        Vector3.Zero,
        new Vector3(158f, 40f, 90f),    // 1 the stick, from its right, below the popup
        new Vector3(-82f, 70f, 270f),   // 2 the height slider, from its left, above the popup
        new Vector3(-194f, 35f, 270f),  // 3 the bite button, from its left
        new Vector3(-47f, 88f, 180f),   // 4 the leap button, from above
        new Vector3(236f, -92f, 90f),   // 5 the oxygen bar
        new Vector3(236f, -42f, 90f),   // 6 health, energy and hunger
        new Vector3(236f, -19f, 90f),   // 7 health
        new Vector3(236f, -42f, 90f),   // 8 energy
        new Vector3(140f, -119f, 90f),  // 9 the gold
        new Vector3(-110f, -77f, 0f),   // 10 the whale icon, from below
        Vector3.Zero, Vector3.Zero, Vector3.Zero, Vector3.Zero,
        // 15 the upgrades button, from its right: the button's right edge is 40 right of the panel's
        // middle and its centre 206 below it, in the shrunk window.
        new Vector3(40f * windowScale + 26f, (55f - 206f) * windowScale, 90f),
        Vector3.Zero,
    };
}
