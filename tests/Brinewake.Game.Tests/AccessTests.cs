using System.Numerics;
using Brinewake.Engine;
using Brinewake.Game;

namespace Brinewake.Game.Tests;

public sealed class AccessTests
{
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
        Assert.True(screen.VisibleRows >= 3, $"{screen.VisibleRows} rows fit at {scale} % in {width}x{height}");

        for (int page = 0; page < screen.pages.Count; page++)
        {
            screen.ShowPage(page);
            var rows = screen.pages[page].Rows;
            // Scrolled through, so every row of the page is checked once in view.
            for (int first = 0; first < rows.Count; first += screen.VisibleRows)
            {
                for (int guard = 0; guard < 50 && screen.FirstRow < Math.Min(first, rows.Count - screen.VisibleRows); guard++)
                {
                    host.Input.ScrollDelta = -1f; // the wheel turned towards the player
                    host.Step();
                }
                Assert.Equal(Math.Max(0, Math.Min(first, rows.Count - screen.VisibleRows)), screen.FirstRow);
                var widgets = new List<(string Name, Rect Rect, UIText? Text)>();
                void Add(RectTransform r, UIText? text = null) => widgets.Add((r.GameObject.Name, UiLayout.ScreenRect(r), text));
                Add(screen.title, screen.title.GameObject.GetComponent<UIText>());
                Add(screen.close);
                Add(screen.message.GameObject.GetComponent<RectTransform>()!);
                Add(screen.scrollHint!.GameObject.GetComponent<RectTransform>()!);
                foreach (var p in screen.pages) Add(p.Tab.GameObject.GetComponent<RectTransform>()!, p.Tab.Transform.Find("Text")!.GameObject.GetComponent<UIText>());
                foreach (var row in rows)
                {
                    if (!row.Rect.GameObject.ActiveSelf) continue;
                    Add(row.Label.GameObject.GetComponent<RectTransform>()!, row.Label);
                    foreach (var item in row.Items)
                        Add(item.Rect, item.Button?.Transform.Find("Text")?.GameObject.GetComponent<UIText>());
                    foreach (var child in row.Rect.Transform.Children)
                        if (child.GameObject.Name.EndsWith("Value")) Add(child.GameObject.GetComponent<RectTransform>()!);
                }
                screen.Refresh();
                string where = $"on page {screen.pages[page].Name} at {scale} % in {width}x{height}";
                foreach (var (name, r, text) in widgets)
                {
                    Assert.True(r.X >= 0 && r.Y >= 0 && r.XMax <= width && r.YMax <= height, $"{name} {r} leaves the window {where}");
                    if (text == null || text.Text.Length == 0) continue;
                    float wide = text.Text.Length * text.FontSize * GlyphWidth * perUnit;
                    Assert.True(wide <= r.Width + 1f, $"\"{text.Text}\" needs about {wide:0} px in {name}'s {r.Width:0} {where}");
                    Assert.True(text.FontSize * 1.2f * perUnit <= r.Height + 1f, $"\"{text.Text}\" is taller than {name} {where}");
                }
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

    private static float Linear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);

    /// <summary>CIELAB of a colour as seen with <paramref name="vision"/>.</summary>
    private static Vector3 Seen(Color c, ColourVision vision)
    {
        var m = Simulation[vision];
        float r = Linear(c.R), g = Linear(c.G), b = Linear(c.B);
        float R = Math.Clamp(m[0] * r + m[1] * g + m[2] * b, 0f, 1f);
        float G = Math.Clamp(m[3] * r + m[4] * g + m[5] * b, 0f, 1f);
        float B = Math.Clamp(m[6] * r + m[7] * g + m[8] * b, 0f, 1f);
        float x = (0.4124f * R + 0.3576f * G + 0.1805f * B) / 0.95047f;
        float y = 0.2126f * R + 0.7152f * G + 0.0722f * B;
        float z = (0.0193f * R + 0.1192f * G + 0.9505f * B) / 1.08883f;
        static float F(float t) => t > 0.008856f ? MathF.Cbrt(t) : 7.787f * t + 16f / 116f;
        return new Vector3(116f * F(y) - 16f, 500f * (F(x) - F(y)), 200f * (F(y) - F(z)));
    }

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

    private static readonly NPCType[] Kinds = { NPCType.fish, NPCType.orca, NPCType.shark, NPCType.bear, NPCType.whale };
    private static readonly Color RadarBack = new(0.02f, 0.1f, 0.16f);

    public static TheoryData<ColourVision> Visions() => new(ColourVision.Usual, ColourVision.Deuteranopia, ColourVision.Protanopia, ColourVision.Tritanopia);

    [Theory]
    [MemberData(nameof(Visions))]
    public void Each_colour_vision_sees_the_radar_kinds_the_bars_and_the_reach_marks_apart_in_its_own_palette(ColourVision vision)
    {
        var p = SignalPalette.For(vision);
        var kinds = Array.ConvertAll(Kinds, p.Kind);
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
        foreach (var k in Kinds) Assert.True(shapes.Add(SignalPalette.KindShape(k)), $"{k} shares its shape");
    }

    [Theory]
    [InlineData(ColourVision.Deuteranopia)]
    [InlineData(ColourVision.Protanopia)]
    public void The_usual_colours_run_together_for_red_green_blindness_which_is_why_the_modes_exist(ColourVision vision)
    {
        var usual = SignalPalette.For(ColourVision.Usual);
        Assert.True(Closest(Array.ConvertAll(Kinds, usual.Kind), vision).Distance < 20f);
        Assert.True(Closest(new[] { usual.Health, usual.Energy, usual.Hunger, usual.Oxygen }, vision).Distance < 20f);
    }

    [Fact]
    public void A_colour_vision_chosen_in_play_recolours_the_radar_dots_the_bars_the_flash_and_the_reach_marks_at_once()
    {
        var host = GameHost.StartGame(1).CalmSea();
        host.Step();
        var radar = host.Runtime.FindObjectOfType<Radar>()!;
        int shark = Array.FindIndex(radar.plc, b => b.type == NPCType.shark);
        radar.plc[shark].Transform.Position = host.WhalePosition + new Vector3(10f, 0f, 10f);
        host.Step(10);
        var dot = radar.gr[shark].GetComponent<UIImage>()!;
        Assert.Equal(SignalPalette.For(ColourVision.Usual).Kind(NPCType.shark), dot.Color);
        Assert.Same(Sprites.DotTriangle, dot.Sprite);

        GameSettings.For(host.Runtime).ColourVision = ColourVision.Deuteranopia;
        host.Step(10);
        var deut = SignalPalette.For(ColourVision.Deuteranopia);
        Assert.Equal(deut.Kind(NPCType.shark), dot.Color);
        Assert.Equal(deut.Health, host.Player.barHealth.BarIndicator.GetComponent<UIImage>()!.Color);
        Assert.Equal(deut.Damage, host.Object("FadeRed").GetComponent<FadeRed>()!.color);
        var bite = host.Runtime.Find("ReachMarker")!.Transform.Find("bite")!.GameObject.GetComponent<MeshRenderer>()!;
        Assert.Equal(deut.Bite, bite.Material!.Color);
    }
}
