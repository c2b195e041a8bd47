/*
 * Follows the menu's promotion banner from its list download to the tap that opens a store page.
 * Menu loads the scene over a fake downloader; after a delay the banner requests the list, then
 * the picture, and only then enables its canvas. CrossPromoData.isCrossShowed records that the one
 * showing a run is spent, so it outlasts a menu reload. HeldDownloader keeps answers back for the
 * case where the menu is gone first.
 */
using Brinewake.Engine;
using Brinewake.Game;

namespace Brinewake.Game.Tests;

public class CrossPromoTests
{
    /// <summary>
    /// Filled in, this gives ListUrl: {0} becomes brinewake, the second part of the bundle
    /// identifier, and {1} becomes android.
    /// </summary>
    private const string Pattern = "https://promo.example/{0}/{1}.txt";
    private const string ListUrl = "https://promo.example/brinewake/android.txt";
    private const string PictureUrl = "https://promo.example/kelp.png";

    /// <summary>
    /// Colours vary by column and row so that single pixels can be checked: (2, 1) has green 1 * 60
    /// = 60. The alpha of 90 is deliberately not opaque.
    /// </summary>
    private static readonly byte[] Picture = TestPng.Encode(8, 4, (x, y) => ((byte)(x * 30), (byte)(y * 60), 200, 90));

    /// <summary>A downloader whose answers wait until the test lets them go.</summary>
    private sealed class HeldDownloader : IDownloader
    {
        /// <summary>
        /// Requests are only recorded; nothing is answered until a test calls the stored callback
        /// itself.
        /// </summary>
        public readonly List<(string url, Action<DownloadResult> done)> Waiting = new();
        public void Download(string url, int maxBytes, Action<DownloadResult> done) => Waiting.Add((url, done));
    }

    /// <summary>
    /// A null pattern becomes an empty address, meaning no list is configured. Nothing is requested
    /// during loading, so a test can still replace a response before it steps.
    /// </summary>
    private static (GameHost host, FakeDownloader web) Menu(string list, string? pattern = Pattern)
    {
        var web = new FakeDownloader();
        web.Responses[ListUrl] = System.Text.Encoding.UTF8.GetBytes(list);
        web.Responses[PictureUrl] = Picture;
        var host = new GameHost(app: new AppInfo { CrossPromoListUrl = pattern ?? "" }, downloads: web);
        host.Load(GameScenes.Menu);
        return (host, web);
    }

    private static bool Shown(GameHost host) => host.Component<Canvas>("CanvasBanner").Enabled;

    [Fact]
    public void The_banner_shows_a_listed_game_s_picture_and_a_tap_opens_its_store_page_and_hides_it()
    {
        var (host, web) = Menu($"{PictureUrl};com.other.kelp;123\r\n");
        // The request comes about a second after the menu starts: none by 0.9 s, and both list and
        // picture by 1.2 s.
        host.StepSeconds(0.9f);
        Assert.Empty(web.Requested);
        host.StepSeconds(0.3f);
        Assert.Equal(new[] { ListUrl, PictureUrl }, web.Requested);
        Assert.True(Shown(host));
        var sprite = host.Component<UIImage>("CrossPromoImage").Sprite!;
        Assert.Equal((8, 4), (sprite.Texture.Width, sprite.Texture.Height));
        // This also checks the row order: an upside-down picture would give row 2 here, with green
        // 120.
        Assert.Equal(60, sprite.Texture.GetPixel(2, 1).G * 255, 1);
        // The source alpha was 90, so the texture must have been made opaque.
        Assert.Equal(1f, sprite.Texture.GetPixel(2, 1).A);

        Assert.True(host.Press("CrossPromoImage"));
        Assert.Equal(new[] { StoreLinks.AppDetailsPage + "com.other.kelp" }, host.Urls.Opened);
        Assert.True(host.LogSink.Contains(LogLevel.Info, "OPEN " + StoreLinks.AppDetailsPage + "com.other.kelp"));
        Assert.False(Shown(host));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(1920, 1080)]
    public void A_shown_banner_leaves_the_menus_buttons_to_click(int width, int height)
    {
        var (host, _) = Menu($"{PictureUrl};com.other.kelp;123\r\n");
        host.Input.ScreenWidth = width;
        host.Input.ScreenHeight = height;
        host.StepSeconds(1.3f);
        Assert.True(Shown(host));
        var banner = host.ScreenRect("CrossPromoImage");
        foreach (var name in new[] { "SettingsButton", "PlayButton", "SurvivalButton", "UpgradesButton" })
            Assert.False(banner.Overlaps(host.ScreenRect(name)), $"{width}x{height}: the banner {banner} covers {name} {host.ScreenRect(name)}");
        // The press must reach the settings button; an opened address would mean that the banner
        // took it.
        Assert.True(host.Press("SettingsButton"));
        Assert.Empty(host.Urls.Opened);
    }

    [Fact]
    public void A_banner_allowed_once_a_run_shows_on_the_first_menu_and_never_again()
    {
        var (host, web) = Menu($"{PictureUrl},com.other.kelp");
        host.StepSeconds(1.2f);
        Assert.True(Shown(host));
        host.Load(GameScenes.Menu);
        // Three seconds is well past the delay, and the request count stays at the first menu's
        // two, so the second menu does not even fetch the list.
        host.StepSeconds(3f);
        Assert.False(Shown(host));
        Assert.Equal(2, web.Requested.Count);
    }

    /// <summary>
    /// Each row pairs a list text with the expected "bundle|iosId" entries. Fields split on ; or ,
    /// and extra ones are ignored; blank or short lines, addresses that are not http or https, and
    /// malformed bundles are dropped. In the last row the running game appears twice and only its
    /// first line goes, while the spelling with a capital letter counts as another game.
    /// </summary>
    public static TheoryData<string, string[]> Lists => new()
    {
        { "https://a.example/1.png;com.one.a;77\r\nhttp://b.example/2.png,com.two.b\r\n", new[] { "com.one.a|77", "com.two.b|" } },
        { "\n\r\nhttps://a.example/1.png;com.one.a,x,y\r", new[] { "com.one.a|x" } },
        { "https://a.example/1.png\r\njustone\r\n", Array.Empty<string>() },
        { "file:///etc/passwd;com.one.a\r\njavascript:alert(1);com.two.b\r\n", Array.Empty<string>() },
        { "https://a.example/1.png;com.one.a&x=1\r\nhttps://a.example/1.png;../../x\r\nhttps://a.example/1.png;com..b\r\nhttps://a.example/1.png;1com.b\r\n", Array.Empty<string>() },
        { "https://a.example/1.png;com.brinewake.game\r\nhttps://a.example/1.png;com.Brinewake.game\r\nhttps://a.example/1.png;com.brinewake.game", new[] { "com.Brinewake.game|", "com.brinewake.game|" } },
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void The_list_keeps_well_formed_lines_in_order_and_drops_the_running_game_once(string text, string[] games)
    {
        // Without a pattern the menu downloads nothing, so tempBase holds only what Init parses
        // from the given text.
        var (host, _) = Menu("", pattern: null);
        var banner = host.Component<CrossPromoBanner>("CrossPromoImage");
        banner.Init(text);
        Assert.Equal(games, banner.tempBase.ConvertAll(g => g.bundle + "|" + g.iosId));
    }

    [Theory]
    [InlineData("none configured")]
    [InlineData("only this game")]
    [InlineData("picture too large")]
    [InlineData("picture not a PNG")]
    [InlineData("list missing")]
    [InlineData("pattern broken")]
    [InlineData("pattern not web")]
    public void Nothing_is_shown_when_there_is_nothing_good_to_show(string why)
    {
        string list = why == "only this game" ? $"{PictureUrl};com.brinewake.game" : $"{PictureUrl};com.other.kelp";
        string? pattern = why switch
        {
            "none configured" => null,
            "pattern broken" => "https://promo.example/{0}/{5}{.txt",
            "pattern not web" => "file:///{0}/{1}.txt",
            "list missing" => "https://elsewhere.example/{0}.txt",
            _ => Pattern,
        };
        var (host, web) = Menu(list, pattern);
        // The replacement is in place before the delay ends, so the banner receives it as its
        // first picture answer.
        if (why == "picture too large") web.Responses[PictureUrl] = TestPng.Bomb(4096, 4096);
        if (why == "picture not a PNG") web.Responses[PictureUrl] = "<html>nothing</html>"u8.ToArray();
        host.StepSeconds(2f);
        Assert.False(Shown(host));
        // An empty, unformattable or non-web pattern must stop before any request. A list naming
        // only this game stops after the list itself, with no picture fetched.
        if (why is "none configured" or "pattern broken" or "pattern not web") Assert.Empty(web.Requested);
        if (why == "only this game") Assert.Equal(new[] { ListUrl }, web.Requested);
    }

    [Fact]
    public void An_answer_that_comes_after_the_menu_is_gone_is_ignored()
    {
        var web = new HeldDownloader();
        var host = new GameHost(app: new AppInfo { CrossPromoListUrl = Pattern }, downloads: web);
        host.Load(GameScenes.Menu);
        host.StepSeconds(1.2f);
        var (url, done) = Assert.Single(web.Waiting);
        Assert.Equal(ListUrl, url);
        StaticData.MissionLevel = 1;
        host.Load(GameScenes.Game);
        host.Step();
        // The late answer is a valid list that would normally lead to a picture request. The count
        // of waiting requests staying at one shows that it was dropped.
        done(new DownloadResult(url, System.Text.Encoding.UTF8.GetBytes($"{PictureUrl};com.other.kelp"), null));
        host.StepSeconds(1f);
        Assert.Single(web.Waiting);
        Assert.Null(host.Runtime.Find("CanvasBanner"));
    }

    /// <summary>
    /// An identifier without a dot has no second part and gives an empty name, not an error.
    /// </summary>
    [Theory]
    [InlineData("com.brinewake.game", "brinewake")]
    [InlineData("brinewake", "")]
    [InlineData("com.a", "a")]
    public void The_company_is_the_second_part_of_the_bundle_identifier(string bundle, string company)
    {
        var host = new GameHost(app: new AppInfo { BundleIdentifier = bundle });
        host.Load(GameScenes.Menu);
        Assert.Equal(company, host.Component<CrossPromoBanner>("CrossPromoImage").GetCompanyName());
    }

    /// <summary>
    /// With onceShow on, the spent flag blocks the banner, and the flag ends up set even when
    /// showOnStart is off and nothing appears. With onceShow off, a spent flag is ignored and an
    /// unset one stays unset.
    /// </summary>
    [Theory]
    [InlineData(true, true, false, true, true)]
    [InlineData(true, true, true, false, true)]
    [InlineData(true, false, false, false, true)]
    [InlineData(false, true, true, true, true)]
    [InlineData(false, false, false, false, false)]
    public void Start_shows_the_banner_unless_its_one_showing_a_run_is_spent(bool onceShow, bool showOnStart, bool spent, bool shows, bool spentAfter)
    {
        var (host, web) = Menu($"{PictureUrl};com.other.kelp");
        // These values are set after loading but before the first step, so the banner's start
        // already sees them.
        CrossPromoData.isCrossShowed = spent;
        var banner = host.Component<CrossPromoBanner>("CrossPromoImage");
        banner.onceShow = onceShow;
        banner.showOnStart = showOnStart;
        banner.delay = 0f;
        // Even with a delay of 0 the first request does not come at once: nothing by 0.14 s, and
        // the banner is up by 0.19 s when it is allowed.
        host.StepSeconds(0.14f);
        Assert.Empty(web.Requested);
        host.StepSeconds(0.05f);
        Assert.Equal(shows, Shown(host));
        Assert.Equal(spentAfter, CrossPromoData.isCrossShowed);
        // A banner that is not to be shown is left with a delay of -1.
        if (!shows) Assert.Equal(-1f, banner.delay);
    }
}
