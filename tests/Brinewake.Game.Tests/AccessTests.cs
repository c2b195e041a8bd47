/*
 * Checks the settings that make the game easier to see, hear and control: interface size, colour
 * vision, captions, high contrast, toggles, dead zone, rebinding and pausing the tutorial. Most
 * tests follow one path: build a GameHost on the menu or in a calm game, change a value on
 * GameSettings.For(host.Runtime), feed keys, stick or pointer, step some frames, then read back
 * the screen, the input map or the game state. The order matters, since simulated input has to be
 * in place before the frame that reads it. The palette tests need no host: they turn colours into
 * CIELAB as a given eye would see them and compare distances. The layout tests measure rectangles
 * in window pixels at two window sizes and at the offered interface sizes.
 */
using System.Numerics;
using Brinewake.Engine;
using Brinewake.Game;

namespace Brinewake.Game.Tests;

/// <summary>
/// xUnit makes a new instance for each case, so what the cases share is static: the colour
/// matrices, the kinds, the radar's back colour and the list of play screen parts. The tests read
/// these and never write to them, and each test that needs a game builds a host of its own.
/// </summary>
public sealed class AccessTests
{
    /// <summary>
    /// Crosses both windows with the sizes in GameSettings.UiScales, so a size added there is
    /// tested in both layout theories without a change here. The windows have the same shape, and
    /// the larger is 1.5 times the smaller.
    /// </summary>
    public static TheoryData<int, int, int> WindowsAndScales()
    {
        var data = new TheoryData<int, int, int>();
        foreach (var (w, h) in new[] { (1280, 720), (1920, 1080) })
            foreach (int scale in GameSettings.UiScales)
                data.Add(w, h, scale);
        return data;
    }

    // A glyph of the game's font is at most about this share of its size wide, on average over a label.
    private const float GlyphWidth = 0.58f;

    /// <summary>
    /// Walks through the pages screenful by screenful and, at each stop, gathers the widgets in
    /// view before checking them for window bounds, text fit and overlap. Widths are estimated from
    /// GlyphWidth and not measured from the font, so a label that comes close to its limit can fail
    /// without being cut off on screen.
    /// </summary>
    [Theory]
    [MemberData(nameof(WindowsAndScales))]
    public void Every_page_of_the_settings_lays_out_inside_the_window_with_no_widget_over_another_and_every_label_fitting(int width, int height, int scale)
    {
        var host = new GameHost().Load(GameScenes.Menu);
        host.Input.ScreenWidth = width;
        host.Input.ScreenHeight = height;
        GameSettings.For(host.Runtime).UiScalePercent = scale;
        host.Step();
        host.Tap(Key.O);
        var screen = host.Component<SettingsScreen>("Settings");
        float usual = screen.canvas.UsualScaleFactor(width, height);
        float perUnit = screen.canvas.ScaleFactor(width, height);
        Assert.Equal(usual * scale / 100f, perUnit, 3); // the whole size asked for, at both windows
        // Also guards the loop below, which moves on by VisibleRows: with no visible rows it would
        // never end.
        Assert.True(screen.VisibleRows >= 3, $"{screen.VisibleRows} rows fit at {scale} % in {width}x{height}");

        for (int page = 0; page < screen.pages.Count; page++)
        {
            screen.ShowPage(page);
            var rows = screen.pages[page].Rows;
            // Scrolled through, so every row of the page is checked once in view.
            for (int first = 0; first < rows.Count; first += screen.VisibleRows)
            {
                // Turns the wheel until the wanted row is first, or the last full screenful is
                // reached. With 10 rows and 4 in view, first runs 0, 4, 8 while the screen should
                // stop at 0, 4 and 6. The guard ends the loop after 50 frames, so a list that does
                // not scroll fails at the assertion below instead of hanging.
                for (int guard = 0; guard < 50 && screen.FirstRow < Math.Min(first, rows.Count - screen.VisibleRows); guard++)
                {
                    host.Input.ScrollDelta = -1f; // the wheel turned towards the player
                    host.Step();
                }
                // A page shorter than the view gives a negative difference, so the expected first
                // row is held at 0.
                Assert.Equal(Math.Max(0, Math.Min(first, rows.Count - screen.VisibleRows)), screen.FirstRow);
                var widgets = new List<(string Name, Rect Rect, UIText? Text)>();
                // Measures the rectangle at the moment of the call, so the list is built anew at
                // each scroll position and after the scrolling is done. The text may be null; such
                // a widget is still checked for bounds and overlap.
                void Add(RectTransform r, UIText? text = null) => widgets.Add((r.GameObject.Name, UiLayout.ScreenRect(r), text));
                Add(screen.title, screen.title.GameObject.GetComponent<UIText>());
                Add(screen.close);
                Add(screen.message.GameObject.GetComponent<RectTransform>()!);
                Add(screen.scrollHint!.GameObject.GetComponent<RectTransform>()!);
                foreach (var p in screen.pages) Add(p.Tab.GameObject.GetComponent<RectTransform>()!, p.Tab.Transform.Find("Text")!.GameObject.GetComponent<UIText>());
                foreach (var row in rows)
                {
                    // Rows scrolled out of view are inactive and skipped here; their turn comes at
                    // another value of first.
                    if (!row.Rect.GameObject.ActiveSelf) continue;
                    // Everything the row holds: its label, its controls and their values, a heading's words.
                    foreach (var child in row.Rect.Transform.Children)
                    {
                        // The focus frame is left out because it marks a control in the same row,
                        // and would count as overlapping it.
                        if (child.GameObject.Name == "SettingsFocus" || !child.GameObject.ActiveSelf) continue;
                        // A label or heading carries its text itself, while a button holds it in a
                        // child named "Text". With neither, the text is null and the fit checks
                        // are passed over.
                        var text = child.GameObject.GetComponent<UIText>() ?? child.Find("Text")?.GameObject.GetComponent<UIText>();
                        Add(child.GameObject.GetComponent<RectTransform>()!, text);
                    }
                }
                // The rectangles were measured before this call, but text.Text is read after it,
                // so the fit is judged on the refreshed words.
                screen.Refresh();
                string where = $"on page {screen.pages[page].Name} at {scale} % in {width}x{height}";
                foreach (var (name, r, text) in widgets)
                {
                    Assert.True(r.X >= 0 && r.Y >= 0 && r.XMax <= width && r.YMax <= height, $"{name} {r} leaves the window {where}");
                    if (text == null || text.Text.Length == 0) continue;
                    // Font sizes are in canvas units, and perUnit turns them into window pixels.
                    // Ten letters of size 20 at 1.5 pixels a unit need about 10 * 20 * 0.58 * 1.5
                    // = 174 px. The checks below allow one pixel for rounding, and take a line to
                    // be 1.2 times the font size high.
                    float wide = text.Text.Length * text.FontSize * GlyphWidth * perUnit;
                    Assert.True(wide <= r.Width + 1f, $"\"{text.Text}\" needs about {wide:0} px in {name}'s {r.Width:0} {where}");
                    Assert.True(text.FontSize * 1.2f * perUnit <= r.Height + 1f, $"\"{text.Text}\" is taller than {name} {where}");
                }
                // Starting j after i compares each pair once and no widget with itself. Two
                // widgets with the same name are still told apart, since the list is walked by
                // index.
                for (int i = 0; i < widgets.Count; i++)
                    for (int j = i + 1; j < widgets.Count; j++)
                        Assert.False(widgets[i].Rect.Overlaps(widgets[j].Rect), $"{widgets[i].Name} {widgets[i].Rect} overlaps {widgets[j].Name} {widgets[j].Rect} {where}");
            }
        }
    }

    // ---- colour vision ----

    // Machado, Oliveira and Fernandes (2009), full severity, on linear RGB.
    private static readonly Dictionary<ColourVision, float[]> Simulation = new()
    {
        [ColourVision.Usual] = new[] { 1f, 0f, 0f, 0f, 1f, 0f, 0f, 0f, 1f },
        [ColourVision.Deuteranopia] = new[] { 0.367322f, 0.860646f, -0.227968f, 0.280085f, 0.672501f, 0.047413f, -0.011820f, 0.042940f, 0.968881f },
        [ColourVision.Protanopia] = new[] { 0.152286f, 1.052583f, -0.204868f, 0.114503f, 0.786281f, 0.099216f, -0.003882f, -0.048116f, 1.051998f },
        [ColourVision.Tritanopia] = new[] { 1.255528f, -0.076749f, -0.178779f, -0.078411f, 0.930809f, 0.147602f, 0.004733f, 0.691367f, 0.303900f },
    };

    /// <summary>
    /// Undoes the sRGB curve, because the matrices in Simulation and the step to XYZ work on linear
    /// light. A channel of 0.5 becomes about 0.214; values up to 0.04045 lie on the straight part
    /// of the curve and are divided by 12.92.
    /// </summary>
    private static float Linear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);

    /// <summary>CIELAB of a colour as seen with <paramref name="vision"/>.</summary>
    private static Vector3 Seen(Color c, ColourVision vision)
    {
        // Nine numbers, row by row: the first three give the red that is seen, the next three the
        // green, the last three the blue.
        var m = Simulation[vision];
        float r = Linear(c.R), g = Linear(c.G), b = Linear(c.B);
        // The matrices can lead out of the 0 to 1 range, hence the clamp. Pure red seen with
        // deuteranopia gives R 0.367, G 0.280 and B -0.012, and the blue is held at 0. Alpha plays
        // no part.
        float R = Math.Clamp(m[0] * r + m[1] * g + m[2] * b, 0f, 1f);
        float G = Math.Clamp(m[3] * r + m[4] * g + m[5] * b, 0f, 1f);
        float B = Math.Clamp(m[6] * r + m[7] * g + m[8] * b, 0f, 1f);
        // Linear RGB to XYZ, divided by the white point so that white comes out near 1 on all
        // three axes, which gives L near 100 with a and b near 0.
        float x = (0.4124f * R + 0.3576f * G + 0.1805f * B) / 0.95047f;
        float y = 0.2126f * R + 0.7152f * G + 0.0722f * B;
        float z = (0.0193f * R + 0.1192f * G + 0.9505f * B) / 1.08883f;
        // The straight line near zero replaces the cube root, which is too steep there. For black,
        // F(0) is 16/116, so L is 116 * 16/116 - 16 = 0.
        static float F(float t) => t > 0.008856f ? MathF.Cbrt(t) : 7.787f * t + 16f / 116f;
        return new Vector3(116f * F(y) - 16f, 500f * (F(x) - F(y)), 200f * (F(y) - F(z)));
    }

    /// <summary>
    /// Compares the colours pair by pair and returns the smallest distance with the indices of its
    /// two colours, so that a failing test can name them. On a tie the first pair found stays.
    /// Fewer than two colours leave float.MaxValue with -1 and -1, which would pass a "far enough
    /// apart" check without testing anything.
    /// </summary>
    private static (float Distance, int A, int B) Closest(Color[] colours, ColourVision vision)
    {
        var best = (float.MaxValue, -1, -1);
        for (int i = 0; i < colours.Length; i++)
            for (int j = i + 1; j < colours.Length; j++)
            {
                float d = Vector3.Distance(Seen(colours[i], vision), Seen(colours[j], vision));
                if (d < best.Item1) best = (d, i, j);
            }
        return best;
    }

    /// <summary>
    /// Closest returns positions in the array it was given, and the tests use them to look up names
    /// here, so colours have to be converted in this same order.
    /// </summary>
    private static readonly NPCType[] Kinds = { NPCType.fish, NPCType.orca, NPCType.shark, NPCType.bear, NPCType.whale };
    private static readonly Color RadarBack = new(0.02f, 0.1f, 0.16f);

    /// <summary>
    /// The four modes that have a matrix in Simulation. A mode added here without one makes Seen
    /// throw on the lookup.
    /// </summary>
    public static TheoryData<ColourVision> Visions() => new(ColourVision.Usual, ColourVision.Deuteranopia, ColourVision.Protanopia, ColourVision.Tritanopia);

    /// <summary>
    /// Judges each palette through the eyes it is meant for: SignalPalette.For(vision) picks the
    /// colours and the same vision simulates them. The radar kinds must lie at least 40 apart, and
    /// the bars, the reach marks and the contrast with the radar's back at least 30.
    /// </summary>
    [Theory]
    [MemberData(nameof(Visions))]
    public void Each_colour_vision_sees_the_radar_kinds_the_bars_and_the_reach_marks_apart_in_its_own_palette(ColourVision vision)
    {
        var p = SignalPalette.For(vision);
        var kinds = Array.ConvertAll(Kinds, p.Kind);
        // The three names are declared here and assigned again for the bars and the reach marks.
        // There a and b are positions in the inline arrays, so "bars 0 and 2" means health and
        // hunger.
        var (d, a, b) = Closest(kinds, vision);
        Assert.True(d >= 40f, $"{Kinds[a]} and {Kinds[b]} are {d:0.0} apart for {vision}");
        foreach (var k in Kinds)
            Assert.True(Vector3.Distance(Seen(p.Kind(k), vision), Seen(RadarBack, vision)) >= 30f, $"{k} fades into the radar for {vision}");
        (d, a, b) = Closest(new[] { p.Health, p.Energy, p.Hunger, p.Oxygen }, vision);
        Assert.True(d >= 30f, $"bars {a} and {b} are {d:0.0} apart for {vision}");
        (d, a, b) = Closest(new[] { p.Bite, p.Eat, p.Befriend }, vision);
        Assert.True(d >= 30f, $"reach marks {a} and {b} are {d:0.0} apart for {vision}");

        // Every kind keeps a shape of its own, so colour is never the only sign.
        var shapes = new HashSet<Sprite>();
        // HashSet.Add returns false for a sprite that is already in the set, which is how a shape
        // used for two kinds is caught.
        foreach (var k in Kinds) Assert.True(shapes.Add(SignalPalette.KindShape(k)), $"{k} shares its shape");
    }

    /// <summary>
    /// The counterpart of the test above: the usual palette, seen with either of these two modes,
    /// must have a pair under 20 among the kinds and another among the bars. If the usual colours
    /// are changed so that they stay apart, this test fails although nothing is broken for the
    /// player.
    /// </summary>
    [Theory]
    [InlineData(ColourVision.Deuteranopia)]
    [InlineData(ColourVision.Protanopia)]
    public void The_usual_colours_run_together_for_red_green_blindness_which_is_why_the_modes_exist(ColourVision vision)
    {
        var usual = SignalPalette.For(ColourVision.Usual);
        Assert.True(Closest(Array.ConvertAll(Kinds, usual.Kind), vision).Distance < 20f);
        Assert.True(Closest(new[] { usual.Health, usual.Energy, usual.Hunger, usual.Oxygen }, vision).Distance < 20f);
    }

    /// <summary>
    /// Changes the mode in a running game and keeps hold of the same dot before and after, so it
    /// proves that existing objects are recoloured and not just those built later.
    /// </summary>
    [Fact]
    public void A_colour_vision_chosen_in_play_recolours_the_radar_dots_the_bars_the_flash_and_the_reach_marks_at_once()
    {
        var host = GameHost.StartGame(1).CalmSea();
        host.Step();
        var radar = host.Runtime.FindObjectOfType<Radar>()!;
        // The radar's bots and dots are parallel arrays, so the shark's index in plc also finds
        // its dot in gr.
        int shark = Array.FindIndex(radar.plc, b => b.type == NPCType.shark);
        // About 14 units from the whale on the level, near enough for its dot to show; the check
        // on alpha below relies on that.
        radar.plc[shark].Transform.Position = host.WhalePosition + new Vector3(10f, 0f, 10f);
        host.Step(10);
        var dot = radar.gr[shark].GetComponent<UIImage>()!;
        // Its hue; a kind the mission does not want is drawn dimmer, not in another colour.
        static (float, float, float) Hue(Color c) => (c.R, c.G, c.B);
        Assert.True(dot.Color.A > 0f);
        Assert.Equal(Hue(SignalPalette.For(ColourVision.Usual).Kind(NPCType.shark)), Hue(dot.Color));
        Assert.Same(Sprites.DotTriangle, dot.Sprite);

        GameSettings.For(host.Runtime).ColourVision = ColourVision.Deuteranopia;
        host.Step(10);
        var deut = SignalPalette.For(ColourVision.Deuteranopia);
        Assert.Equal(Hue(deut.Kind(NPCType.shark)), Hue(dot.Color));
        Assert.Equal(deut.Health, host.Player.barHealth.BarIndicator.GetComponent<UIImage>()!.Color);
        Assert.Equal(deut.Damage, host.Object("FadeRed").GetComponent<FadeRed>()!.color);
        var bite = host.Runtime.Find("ReachMarker")!.Transform.Find("bite")!.GameObject.GetComponent<MeshRenderer>()!;
        Assert.Equal(deut.Bite, bite.Material!.Color);
    }

    // ---- captions ----

    private static bool Captioned(GameHost host, string line)
    {
        // Compares the whole line, side mark and brackets included, so a caption with the wrong
        // side counts as missing.
        var captions = host.Runtime.FindObjectOfType<Captions>()!;
        foreach (var c in captions.Current) if (c == line) return true;
        return false;
    }

    /// <summary>
    /// One game carried through a chain of sounds, so the order matters: a bite with captions off,
    /// then on with a level up, a bite from the left, a harpoon from the right, low air and rain,
    /// and off again at the end. Each stage sets the scene so that the sound before it does not get
    /// in the way.
    /// </summary>
    [Fact]
    public void With_captions_on_each_sound_that_matters_shows_a_line_with_its_side_and_with_them_off_none_does()
    {
        var host = GameHost.StartGame(1).CalmSea();
        host.Step();
        var settings = GameSettings.For(host.Runtime);
        var view = host.Object("Camera").Transform;
        var whale = host.WhalePosition;
        // The camera's right with its height dropped and its length brought back to 1, so
        // distances along it are level and true even when the view is tilted.
        var right = Vector3.Normalize(new Vector3(view.Right.X, 0f, view.Right.Z));

        // Off: a bite says nothing.
        var sharks = host.Runtime.FindObjectsOfType<BotController>().FindAll(b => b.type == NPCType.shark);
        // Bite is not public, so it is reached by name. Renaming it still compiles, but GetMethod
        // then returns null and the test fails when it is invoked.
        var bite = typeof(BotController).GetMethod("Bite", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        sharks[0].Transform.Position = whale - right * 6f;
        bite.Invoke(sharks[0], null);
        host.Step();
        // Health is put back so that the first bite does not weigh on the later bite and the
        // harpoon's hit.
        host.Player.healthCurrent = 100;
        // An entry of Current with nothing to say holds an empty string, so silence is checked by
        // content and not by count.
        Assert.All(host.Runtime.FindObjectOfType<Captions>()!.Current, c => Assert.Equal("", c));

        settings.Captions = true;
        // Heard everywhere, so said without a side (it waits for the mission's banner to go first).
        StaticData.AddGold(500);
        Assert.True(host.StepUntil(() => Captioned(host, "Level up"), 15f), "no caption for the level up");

        // Frames have passed while waiting for the level up, so the whale's place and the view's
        // right are read again; old values could put the shark on another side.
        whale = host.WhalePosition;
        right = Vector3.Normalize(new Vector3(view.Right.X, 0f, view.Right.Z));
        sharks[0].Transform.Position = whale - right * 6f;
        bite.Invoke(sharks[0], null);
        host.Step();
        Assert.True(Captioned(host, "<< Shark bites (left)"), string.Join(" | ", host.Runtime.FindObjectOfType<Captions>()!.Current));
        // Current holds just the words; this checks that the strip showing them is switched on as
        // well.
        Assert.True(host.Object("Captions").Transform.GetChild(0).GameObject.ActiveSelf, "the caption's strip is hidden");

        // A boat off to the right fires, and its harpoon strikes from that side.
        var boat = host.Runtime.FindObjectsOfType<BotAttack>()[0];
        // The other boats are sent 5000 units away, so that the captions waited for below come
        // from the chosen boat and its side.
        foreach (var other in host.Runtime.FindObjectsOfType<BotAttack>())
            if (other != boat) other.Transform.Position = whale + new Vector3(0f, 0f, 5000f);
        // The circling is switched off first, or it would carry the boat away from the place it is
        // given on the next line.
        boat.GetComponent<CirclingSwimmer>()!.Enabled = false;
        boat.Transform.Position = host.WhalePosition + right * 40f;
        Assert.True(host.StepUntil(() => Captioned(host, "Harpoon fired (right) >>"), 5f), "no caption for the harpoon fired");
        Assert.True(host.StepUntil(() => Captioned(host, "Harpoon hit you (right) >>"), 3f), "no caption for the harpoon's hit");

        // The boat has done its part and goes out of reach, so that no further harpoon disturbs
        // the stage under water.
        boat.Transform.Position = whale + new Vector3(0f, 0f, 5000f);
        host.SetDepth(20f); // under water, where air runs out
        host.StepSeconds(2f);
        // Set low by hand instead of waiting for the air to run out. It comes after the two
        // seconds under water, so that the drop is seen while the whale is already down.
        host.Player.airCurrent = 10;
        Assert.True(host.StepUntil(() => Captioned(host, "Low air: swim up"), 2f), "no caption for low air");

        host.Runtime.FindObjectOfType<Env>()!.StartShower(30f);
        host.Step();
        Assert.True(Captioned(host, "Rain starts (above)"));


        // Each goes after a few seconds; turned off, all go at once.
        settings.Captions = false;
        host.Step();
        Assert.All(host.Runtime.FindObjectOfType<Captions>()!.Current, c => Assert.Equal("", c));
        Assert.False(host.Object("Captions").Transform.GetChild(0).GameObject.ActiveSelf);
    }

    /// <summary>
    /// Offsets are given in the view's own frame, so the expected side does not depend on where the
    /// camera looks at the start. The left and right cases also lie 1 unit ahead, so the larger
    /// sideways part has to win over the smaller forward part.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, "ahead")]
    [InlineData(0f, -10f, "behind")]
    [InlineData(-10f, 1f, "left")]
    [InlineData(10f, 1f, "right")]
    public void A_sound_is_placed_by_the_views_heading(float x, float z, string side)
    {
        var host = GameHost.StartGame(1).CalmSea();
        host.Step();
        var view = host.Object("Camera").Transform;
        var captions = host.Runtime.FindObjectOfType<Captions>()!;
        // Around the whale, in the view's frame: x to its right, z ahead of it.
        var r = Vector3.Normalize(new Vector3(view.Right.X, 0f, view.Right.Z));
        var f = Vector3.Normalize(new Vector3(view.Forward.X, 0f, view.Forward.Z));
        var p = host.WhalePosition + r * x + f * z;
        // The names in the cases are the enum's own in lower case, so renaming a side breaks this
        // test.
        Assert.Equal(side, captions.SideOf(p).ToString().ToLowerInvariant());
    }

    // ---- controls ----

    [Fact]
    public void In_toggle_mode_a_tap_holds_rise_or_dive_until_the_next_tap_while_a_trigger_still_acts_only_while_pulled()
    {
        var host = new GameHost().Load(GameScenes.Menu);
        var settings = GameSettings.For(host.Runtime);
        var map = host.Runtime.Input.Map;
        // The taps below walk the axis through its states: R gives 1, F gives 0, F again gives -1,
        // and F once more gives 0. Going from rise to dive thus takes two taps, with a stop
        // between them.
        settings.DepthToggle = true;
        host.Tap(Key.R);
        host.Step(30);
        Assert.Equal(1f, map.GetAxis(InputBindings.Depth));
        host.Tap(Key.F); // the other way lets go first
        Assert.Equal(0f, map.GetAxis(InputBindings.Depth));
        host.Tap(Key.F);
        host.Step(5);
        Assert.Equal(-1f, map.GetAxis(InputBindings.Depth));
        host.Tap(Key.F); // the same way again lets go too
        Assert.Equal(0f, map.GetAxis(InputBindings.Depth));

        // The same axis with the toggle still on: a trigger passes its own strength through, 0.8
        // here, and falls to 0 when let go instead of staying held.
        host.Input.GamepadConnected = true;
        host.Input.SetGamepadAxis(GamepadAxis.RightTrigger, 0.8f);
        host.Step();
        Assert.Equal(0.8f, map.GetAxis(InputBindings.Depth), 3);
        host.Input.SetGamepadAxis(GamepadAxis.RightTrigger, 0f);
        host.Step();
        Assert.Equal(0f, map.GetAxis(InputBindings.Depth));

        // Back to holding: a tap is a tap again.
        settings.DepthToggle = false;
        host.Tap(Key.R);
        Assert.Equal(0f, map.GetAxis(InputBindings.Depth));
        Assert.False(map.Find(InputBindings.Vertical)!.Toggle, "swimming forward toggles with rise and dive");
    }

    /// <summary>
    /// Past the dead zone the stick's value comes through as it is, not stretched to start from
    /// zero: with a zone of 35 %, 0.3 gives 0 but 0.4 gives 0.4. The first case sits above a zone
    /// of 20 %, and the last shows that a small zone lets a slight push of 0.08 through.
    /// </summary>
    [Theory]
    [InlineData(20, 0.25f, 0.25f)]
    [InlineData(35, 0.3f, 0f)]
    [InlineData(35, 0.4f, 0.4f)]
    [InlineData(5, 0.08f, 0.08f)]
    public void The_stick_dead_zone_is_the_players(int percent, float stick, float turn)
    {
        var host = new GameHost().Load(GameScenes.Menu);
        GameSettings.For(host.Runtime).DeadZonePercent = percent;
        host.SetStick(stick, 0f);
        host.Step();
        Assert.Equal(turn, host.Runtime.Input.Map.GetAxis(InputBindings.Horizontal), 3);
    }

    /// <summary>
    /// Goes through the refusals first and the successful binding last. A capture is opened by
    /// Capture, the pad is moved, and the next Step takes up the movement; Capturing is the waiting
    /// control's index, or -1 when none waits.
    /// </summary>
    [Fact]
    public void A_stick_moved_while_its_row_waits_is_bound_in_the_direction_it_was_moved_and_a_trigger_to_its_direction()
    {
        var host = new GameHost().Load(GameScenes.Menu);
        host.Step();
        host.Tap(Key.O);
        var screen = host.Component<SettingsScreen>("Settings");
        Assert.True(host.Press("TabKeys"));
        int swim = Array.FindIndex(GameSettings.Controls, c => c.Label == "Swim (stick)");
        host.Input.GamepadConnected = true;
        screen.Capture(swim, pad: true);
        host.Input.SetGamepadAxis(GamepadAxis.RightY, -0.9f); // pushed up: forward
        host.Step();
        // Back to rest, or the next capture would find the stick still pushed.
        host.Input.SetGamepadAxis(GamepadAxis.RightY, 0f);
        Assert.Equal(-1, screen.Capturing);
        Assert.Contains("is used by \"Look up, down (stick)\"", screen.message.Text);

        int look = Array.FindIndex(GameSettings.Controls, c => c.Label == "Look up, down (stick)");
        var settings = GameSettings.For(host.Runtime);
        // A direct Rebind to an axis that another control holds is refused too, and returns false
        // instead of throwing.
        Assert.True(settings.Rebind(GameSettings.Controls[look], InputBinding.Of(GamepadAxis.LeftX), out _) == false);
        screen.Capture(look, pad: true);
        host.Input.SetGamepadAxis(GamepadAxis.LeftTrigger, 0.9f); // a trigger is no stick: still waiting
        host.Step();
        Assert.Equal(look, screen.Capturing);
        host.Tap(Key.Escape);
        host.Input.SetGamepadAxis(GamepadAxis.LeftTrigger, 0f);

        // Free the right stick's Y from looking, then swim by it: pushed up reads forward.
        var map = host.Runtime.Input.Map;
        // With its bindings gone, looking no longer claims the stick's Y, so the capture refused
        // above now goes through.
        map.Find(InputBindings.LookY)!.Bindings.Clear();
        screen.Capture(swim, pad: true);
        host.Input.SetGamepadAxis(GamepadAxis.RightY, -0.9f);
        host.Step();
        Assert.Contains("is now Right stick Y", screen.message.Text);
        screen.Close();
        host.Step();
        // The stick reads -0.9 but the swim axis must be above 0.8, which shows that the direction
        // of the push was stored with the binding. The next check shows that the new binding took
        // the left stick's place and was not added beside it.
        Assert.True(map.GetAxis(InputBindings.Vertical) > 0.8f, $"swim {map.GetAxis(InputBindings.Vertical)}");
        Assert.DoesNotContain(InputBinding.Of(GamepadAxis.LeftY, -1f), map.Find(InputBindings.Vertical)!.Bindings);

        int dive = Array.FindIndex(GameSettings.Controls, c => c.Label == "Dive (trigger)");
        // The conflict check leaves out the control being bound, so giving it the trigger it
        // already has succeeds, while the trigger used for rising is refused and its owner is
        // handed back in conflict.
        Assert.True(settings.Rebind(GameSettings.Controls[dive], InputBinding.Trigger(GamepadAxis.LeftTrigger), out _), "a control may keep its own trigger");
        Assert.False(settings.Rebind(GameSettings.Controls[dive], InputBinding.Trigger(GamepadAxis.RightTrigger), out var conflict));
        Assert.Equal("Rise (trigger)", conflict?.Label);
    }

    // ---- a pause in the tutorial ----

    [Fact]
    public void Esc_in_the_tutorial_leaves_the_step_for_a_choice_and_going_on_brings_the_step_back_as_it_was()
    {
        // Follows one object, the whale icon, through the pauses: a tutorial step moves it under
        // the tutorial's transform, and leaving the step has to give it back. Its first parent is
        // kept in home for the check at the very end.
        var host = GameHost.StartGame(1, tutorial: true);
        var tutorial = host.Gm.tutorial!;
        host.Step();
        var icon = tutorial.whale_menu;
        var home = icon.Transform.Parent;
        for (int i = 0; i < 10; i++) host.Tap(Key.Enter); // to step 10, the whale icon lifted over the overlay
        Assert.Equal(10, tutorial.CurrentStep);

        host.Tap(Key.Escape);
        Assert.True(tutorial.IsPaused);
        Assert.True(host.Object("TutorialPause").ActiveSelf);
        Assert.Null(host.Runtime.Find("Popup"));
        // If the icon stayed under the tutorial during the pause, it would still be lifted out of
        // its own place while the step is left.
        Assert.NotSame(tutorial.Transform, icon.Transform.Parent); // given back while the step is left
        Assert.Equal(GameManager.GameState.Pause, host.Gm.gameState);
        host.Tap(Key.Enter); // "Go on" is framed first
        Assert.False(tutorial.IsPaused);
        Assert.Equal(10, tutorial.CurrentStep);
        Assert.Same(tutorial.Transform, icon.Transform.Parent);

        // The settings from the tutorial's pause, and back to it when they close.
        host.Tap(Key.Escape);
        Assert.True(host.Press("TutorialSettings"));
        var settings = host.Component<SettingsScreen>("Settings");
        Assert.True(settings.IsOpen);
        // Opening the settings removes the pause panel and does not just hide it, so it has to be
        // built again when they close; the checks after the next Esc prove that.
        Assert.Null(host.Runtime.Find("TutorialPause"));
        host.Tap(Key.Escape); // closes the settings only
        host.Step();
        Assert.True(tutorial.IsPaused);
        Assert.True(host.Object("TutorialPause").ActiveSelf);

        // Esc again goes on; Esc and then the skip ends it for good, and play begins.
        host.Tap(Key.Escape);
        Assert.False(tutorial.IsPaused);
        // Pauses once more; Right then moves the frame from "Go on" to the skip, and Enter chooses
        // it.
        host.Tap(Key.Escape);
        host.Tap(Key.Right);
        host.Tap(Key.Enter);
        Assert.False(tutorial.IsRunning);
        Assert.True(StaticData.TutorialCompleted);
        // The end of the tutorial has to reach the saved store as well as StaticData, since the
        // store is what a later start can read.
        Assert.Equal(1, host.Store.GetInt("TutorialCompleted"));
        Assert.Equal(GameManager.GameState.Play, host.Gm.gameState);
        Assert.Same(home, icon.Transform.Parent);
        Assert.Null(host.Runtime.Find("Tutorial"));
    }

    // ---- the play screen at each interface size ----

    private static readonly string[] HudParts =
    {
        "barHealth", "barEnergy", "barFood", "barAir", "ProgressLine", "RadarFrame", "MiniMap", "TEXTMISS", "MissionLine", "Clock",
        "InfoButton", "PauseButton", "HeightSlider", "SingleJoyBack", "AttackButton", "JumpButton", "btnFood", "btnPod", "Captions",
    };

    private static Dictionary<string, Rect> HudAt(int width, int height, int scale) => HudAt(width, height, scale, out _);

    /// <summary>
    /// Starts a new game for each call, so one size leaves nothing behind for the next. Window and
    /// scale are set before the Step, because the rectangles are read after the layout has taken
    /// them up. A part that is missing by name throws, so a renamed part cannot drop out of the
    /// check unseen.
    /// </summary>
    private static Dictionary<string, Rect> HudAt(int width, int height, int scale, out bool compact)
    {
        var host = GameHost.StartGame(1).CalmSea();
        host.Input.ScreenWidth = width;
        host.Input.ScreenHeight = height;
        GameSettings.For(host.Runtime).UiScalePercent = scale;
        host.Step();
        compact = host.Component<PlayScreenSwitch>("Canvas").Compact;
        var g = host.Object("screenGame").Transform;
        var rects = new Dictionary<string, Rect>();
        foreach (var name in HudParts)
        {
            var part = g.Find(name) ?? throw new InvalidOperationException($"no {name} on the play screen");
            rects[name] = UiLayout.ScreenRect(part.GameObject.GetComponent<RectTransform>()!);
        }
        return rects;
    }

    // Edges that meet are not an overlap, whatever the rounding.
    private static Rect Inner(Rect r) => new(r.X + 0.5f, r.Y + 0.5f, r.Width - 1f, r.Height - 1f);

    /// <summary>
    /// Takes the layout at 100 % in the same window as the measure for the other sizes. For the 100
    /// % case itself the comparisons have nothing new to find, and the check against the window's
    /// edges is the one that counts.
    /// </summary>
    [Theory]
    [MemberData(nameof(WindowsAndScales))]
    public void A_larger_interface_grows_the_play_screen_without_pushing_apart_parts_together_or_out_of_the_window(int width, int height, int scale)
    {
        var usual = HudAt(width, height, 100);
        var scaled = HudAt(width, height, scale, out bool compact);
        foreach (var (name, r) in scaled)
        {
            Assert.True(r.X >= -0.5f && r.Y >= -0.5f && r.XMax <= width + 0.5f && r.YMax <= height + 0.5f, $"{name} {r} leaves the {width}x{height} window at {scale} %");
            // The mission row between the corners narrows by design, to keep clear of them; the compact
            // layout, which takes over where the usual one has no room, makes the pictures smaller on purpose.
            if (scale > 100 && !compact && name is not ("TEXTMISS" or "MissionLine")) Assert.True(r.Width >= usual[name].Width - 0.5f, $"{name} shrank at {scale} %");
        }
        for (int i = 0; i < HudParts.Length; i++)
            for (int j = i + 1; j < HudParts.Length; j++)
            {
                string a = HudParts[i], b = HudParts[j];
                // Inner trims half a pixel from each side, so parts that share an edge at 100 end
                // at 99.5 and start at 100.5 and do not count as touching. A pair that overlaps at
                // 100 % is excused at the other sizes too.
                if (Inner(usual[a]).Overlaps(Inner(usual[b]))) continue; // laid out together on purpose
                Assert.False(Inner(scaled[a]).Overlaps(Inner(scaled[b])), $"{a} {scaled[a]} runs into {b} {scaled[b]} at {scale} % in {width}x{height}");
            }
    }

    /// <summary>
    /// The assertions follow the setting with no Step between, so the theme has to be applied as
    /// the property is set. The colours are noted first, because turning the mode off must give
    /// back exactly those.
    /// </summary>
    [Fact]
    public void High_contrast_makes_panels_near_opaque_and_text_outlined_white_and_turned_off_gives_back_the_usual_look()
    {
        var host = GameHost.StartGame(1).CalmSea();
        host.Step();
        var banner = host.Object("StartBanner").GetComponent<UIImage>()!;
        var task = host.Object("StartBanner").Transform.Find("Task")!.GameObject.GetComponent<UIText>()!;
        var title = host.Object("StartBanner").Transform.Find("Title")!.GameObject.GetComponent<UIText>()!;
        var (panel, text, accent) = (banner.Color, task.Color, title.Color);
        var settings = GameSettings.For(host.Runtime);

        settings.HighContrast = true;
        Assert.Equal(HighContrastTheme.PanelColor, banner.Color);
        // Plain text turns white but keeps its own alpha, so a text that is faded stays faded.
        Assert.Equal(new Color(1f, 1f, 1f, text.A), task.Color);
        Assert.True(task.Outline);
        // A coloured text keeps its hue, at full strength.
        Assert.Equal(1f, MathF.Max(title.Color.R, MathF.Max(title.Color.G, title.Color.B)), 3);
        Assert.True(title.Color.R > title.Color.B);
        // The settings, opened later, are themed too.
        host.Tap(Key.Escape);
        Assert.True(host.Press("SettingsButton"));
        Assert.Equal(new Color(1f, 1f, 1f, 1f), host.Component<UIText>("Title").Color);

        settings.HighContrast = false;
        Assert.Equal((panel, text, accent), (banner.Color, task.Color, title.Color));
    }

    /// <summary>
    /// One notch of the wheel moves the slider by wheelStep times the percentage: 250 moves it two
    /// and a half steps from 20, and 25 a quarter of a step.
    /// </summary>
    [Theory]
    [InlineData(100)]
    [InlineData(250)]
    [InlineData(25)]
    public void The_mouse_sensitivity_weighs_the_wheels_depth_step(int percent)
    {
        var host = GameHost.StartGame(1).CalmSea();
        host.Step();
        GameSettings.For(host.Runtime).MouseSensitivityPercent = percent;
        var slider = host.Player.height_slider;
        var control = host.Runtime.FindObjectOfType<HeightSliderControl>()!;
        slider.Value = 20f;
        host.Input.ScrollDelta = 1f;
        host.Step();
        Assert.Equal(20f + control.wheelStep * percent / 100f, slider.Value, 2);
    }

    /// <summary>
    /// Covers both ways to end the cruise that letting go of the stick starts in toggle mode. It
    /// begins with the mode off, where the same drag and release must stop the whale.
    /// </summary>
    [Fact]
    public void With_swimming_set_to_toggle_the_stick_let_go_forward_keeps_swimming_until_pressed_again_or_a_swim_key()
    {
        var host = GameHost.StartGame(1).CalmSea();
        host.Step();
        var map = host.Runtime.Input.Map;
        var pad = host.ScreenRect("SingleJoyBack");
        var stick = host.Runtime.FindObjectOfType<OnScreenJoystick>()!;

        // Held: let go, the whale stops.
        host.PointerDrag(pad.Center, pad.Center + new Vector2(pad.Width * 0.3f, -pad.Height));
        host.PointerRelease();
        host.Step();
        Assert.Equal(0f, map.GetAxis(InputBindings.Vertical));

        GameSettings.For(host.Runtime).SwimToggle = true;
        host.PointerDrag(pad.Center, pad.Center + new Vector2(pad.Width * 0.3f, -pad.Height));
        host.PointerRelease();
        host.Step(30);
        Assert.True(stick.Cruising);
        Assert.True(map.GetAxis(InputBindings.Vertical) > 0.8f, $"vertical {map.GetAxis(InputBindings.Vertical)}");
        Assert.Equal(0f, map.GetAxis(InputBindings.Horizontal)); // swimming on, not turning

        // A tap on the stick's middle ends it.
        host.PointerPress(pad.Center);
        host.Step();
        Assert.False(stick.Cruising);
        Assert.Equal(0f, map.GetAxis(InputBindings.Vertical));

        // So does a swim key, which then holds nothing of its own.
        host.PointerDrag(pad.Center, pad.Center + new Vector2(0f, -pad.Height));
        host.PointerRelease();
        Assert.True(stick.Cruising);
        // With toggling on, a tap on S could itself hold a backward swim. While cruising it has to
        // end the cruise and leave the axis at 0, not at -1.
        host.Tap(Key.S);
        host.Step();
        Assert.False(stick.Cruising);
        Assert.Equal(0f, map.GetAxis(InputBindings.Vertical));
    }

    /// <summary>
    /// Uses keys alone, so it depends on the order of the pages and rows: two PageDowns reach the
    /// page, and each Down goes to the next row. Adding or moving a row there shifts what the later
    /// taps change.
    /// </summary>
    [Fact]
    public void Left_and_right_step_a_choice_back_and_on_and_a_toggle_either_way()
    {
        var host = new GameHost().Load(GameScenes.Menu);
        host.Step();
        host.Tap(Key.O);
        var settings = GameSettings.For(host.Runtime);
        host.Tap(Key.PageDown);
        host.Tap(Key.PageDown); // Seeing, the frame still on the tabs
        host.Tap(Key.Down); // colour vision
        host.Tap(Key.Left);
        Assert.Equal(ColourVision.Tritanopia, settings.ColourVision); // round to the last
        host.Tap(Key.Right);
        Assert.Equal(ColourVision.Usual, settings.ColourVision);
        host.Tap(Key.Down); // interface size
        var steps = new List<int>();
        // The size starts at 100. Right gives 125, two Lefts go back through 100 to 75, and one
        // more Left wraps round from the smallest to the largest, 200.
        foreach (var key in new[] { Key.Right, Key.Left, Key.Left, Key.Left })
        {
            host.Tap(key);
            steps.Add(settings.UiScalePercent);
        }
        Assert.Equal(new[] { 125, 100, 75, 200 }, steps);
        Assert.Equal("200%", host.Object("Interface size").Transform.Find("Text")!.GameObject.GetComponent<UIText>()!.Text);
        host.Tap(Key.Down); // high contrast
        // A toggle has two states, so either arrow flips it: Left turns it on here and Right turns
        // it off.
        host.Tap(Key.Left);
        Assert.True(settings.HighContrast);
        host.Tap(Key.Right);
        Assert.False(settings.HighContrast);
    }
}
