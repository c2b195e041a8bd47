using System.Numerics;
using Brinewake.Engine;
using Brinewake.Game;

namespace Brinewake.Game.Tests;

[Collection(GameStatics.Name)]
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
}
