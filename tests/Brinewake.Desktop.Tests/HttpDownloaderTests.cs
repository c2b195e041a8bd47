/*
 * Runs the real downloader against a web server on this machine, first alone and then behind the
 * menu's cross-promotion banner. The Get helpers turn the callback download into a blocking call,
 * and the tests check its size, time, redirect and address limits by the text of the error.
 * NetworkAddresses.IsPublic is also checked directly, address by address. For the banner, Menu
 * builds a runtime whose list address points at the server, and Shown steps it until the banner's
 * routine ends. Routes must be served before the download or the menu starts, and the server's
 * record of requests shows how far each attempt got.
 */
using System.Net;
using Brinewake.Desktop.Platform;
using Brinewake.Engine;
using Brinewake.Game;

namespace Brinewake.Desktop.Tests;

// The cross-promotion banner keeps run-wide state, as do the game's statics: one at a time.
[Collection("web")]
public sealed class HttpDownloaderTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each starts with its own
    /// server and an empty list of requests.
    /// </summary>
    private readonly LocalWebServer _web = new();
    /// <summary>
    /// Kept well under the ten seconds that Get and Shown wait, so a stalled download reports its
    /// own timeout before the test gives up.
    /// </summary>
    private static readonly TimeSpan ShortTimeout = TimeSpan.FromSeconds(1.5);

    public void Dispose() => _web.Dispose();

    // The test server is on this machine, which downloads reach only with the testing setting.
    private static DownloadResult Get(string url, int maxBytes = 64 * 1024) => Get(new HttpDownloader(ShortTimeout, allowLocalAddresses: true), url, maxBytes);

    /// <summary>
    /// Takes over the downloader and disposes it. The result is written before the event is set, so
    /// the waiting thread sees it once Wait returns. Locals are disposed in reverse order, so the
    /// downloader goes before the event its callback uses.
    /// </summary>
    private static DownloadResult Get(HttpDownloader downloader, string url, int maxBytes = 64 * 1024)
    {
        using var done = new ManualResetEventSlim();
        DownloadResult? result = null;
        using var _ = downloader;
        downloader.Download(url, maxBytes, r => { result = r; done.Set(); });
        Assert.True(done.Wait(TimeSpan.FromSeconds(10)), $"no answer for {url}");
        return result!;
    }

    [Fact]
    public void A_body_within_its_limit_arrives_also_through_three_redirects()
    {
        _web.Serve("/list.txt", "one;com.a.b");
        _web.Redirect("/r1", "/r2");
        _web.Redirect("/r2", _web.Url("/r3"));
        _web.Redirect("/r3", "/list.txt");
        foreach (var path in new[] { "/list.txt", "/r1" })
        {
            // The body is exactly 11 bytes, so a limit of 11 must still let it through. Starting
            // at /r1 takes three redirects, the most allowed: /r1 to /r2, /r2 to /r3, /r3 to
            // /list.txt.
            var r = Get(_web.Url(path), maxBytes: 11);
            Assert.True(r.Succeeded, $"{path}: {r.Error}");
            Assert.Equal("one;com.a.b", r.Text);
        }
    }

    [Theory]
    [InlineData("/big.txt", "longer than")]
    [InlineData("/unsized", "longer than")]
    [InlineData("/slow", "no complete answer")]
    [InlineData("/to-file", "redirect to a file address")]
    [InlineData("/loop", "more than 3 redirects")]
    [InlineData("/missing", "answered 404")]
    public void A_download_that_breaks_a_limit_fails_with_a_reason(string path, string reason)
    {
        // 65,537 bytes, one more than the default limit of Get.
        _web.Serve("/big.txt", new string('x', 64 * 1024 + 1));
        _web.ServeUnsized("/unsized", 3 * 1024 * 1024);
        _web.ServeSlowly("/slow", TimeSpan.FromMilliseconds(200));
        _web.Redirect("/to-file", "file:///etc/passwd");
        // Redirects to itself, so only the limit on redirects can end it.
        _web.Redirect("/loop", "/loop");
        var r = Get(_web.Url(path));
        Assert.False(r.Succeeded);
        Assert.True(r.Error!.Contains(reason, StringComparison.Ordinal), $"{path}: {r.Error}");
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("not a url")]
    public void Only_web_addresses_are_fetched(string url) => Assert.Equal("not a web address", Get(url).Error);

    [Theory]
    [InlineData("loopback by number", "127.0.0.1")]
    [InlineData("loopback by name", "localhost")]
    [InlineData("IPv6 loopback", "[::1]")]
    public void Without_the_testing_setting_this_machine_is_not_reached_by_number_or_by_name(string what, string host)
    {
        _web.Serve("/list.txt", "one;com.a.b");
        // Only the host changes; the port and path still lead to a list that would be served, so
        // the address is the one thing left to refuse.
        var url = _web.Url("/list.txt").Replace("127.0.0.1", host, StringComparison.Ordinal);
        var r = Get(new HttpDownloader(ShortTimeout), url);
        Assert.False(r.Succeeded, what);
        Assert.Contains("local or private network address", r.Error);
        // An error alone would not prove enough: the refusal must come before any request reaches
        // the server.
        Assert.Empty(_web.Requested);
    }

    [Fact]
    public void A_redirect_to_a_refused_address_is_not_followed_even_on_another_port()
    {
        // Only the test server's own address may be reached; the redirect points at another.
        _web.Serve("/list.txt", "one;com.a.b");
        _web.Redirect("/away", "http://127.0.0.2:9/secret");
        _web.Redirect("/home", "/list.txt");
        var onlyServer = (IPAddress a) => a.Equals(IPAddress.Loopback);
        Assert.True(Get(new HttpDownloader(ShortTimeout, onlyServer), _web.Url("/home")).Succeeded);
        var r = Get(new HttpDownloader(ShortTimeout, onlyServer), _web.Url("/away"));
        Assert.False(r.Succeeded);
        Assert.Contains("127.0.0.2 is a local or private network address", r.Error);
    }

    [Theory]
    [InlineData("127.0.0.1", false)]
    [InlineData("127.255.0.9", false)]
    [InlineData("0.0.0.0", false)]
    [InlineData("10.1.2.3", false)]
    [InlineData("172.16.0.1", false)]
    [InlineData("172.31.255.255", false)]
    [InlineData("172.32.0.1", true)]
    [InlineData("192.168.1.10", false)]
    [InlineData("169.254.169.254", false)]
    [InlineData("100.64.0.1", false)]
    [InlineData("100.128.0.1", true)]
    [InlineData("224.0.0.1", false)]
    [InlineData("255.255.255.255", false)]
    [InlineData("8.8.8.8", true)]
    [InlineData("93.184.216.34", true)]
    [InlineData("::1", false)]
    [InlineData("::", false)]
    [InlineData("fe80::1", false)]
    [InlineData("fd12:3456::1", false)]
    [InlineData("ff02::1", false)]
    [InlineData("::ffff:127.0.0.1", false)]
    [InlineData("::ffff:10.0.0.1", false)]
    [InlineData("::ffff:8.8.8.8", true)]
    [InlineData("2002:c0a8:0101::1", false)]
    [InlineData("64:ff9b::7f00:1", false)]
    [InlineData("2606:4700::1111", true)]
    public void Only_public_addresses_may_be_reached(string address, bool reachable) =>
        Assert.Equal(reachable, NetworkAddresses.IsPublic(IPAddress.Parse(address)));

    /// <summary>The menu of a game whose settings point the cross-promotion list at the local server.</summary>
    private Runtime Menu()
    {
        // The two placeholders in the list address are filled in before the request; the tests
        // serve the result as /brinewake/android.txt.
        var rt = new Runtime(new RuntimeOptions
        {
            Downloads = new HttpDownloader(ShortTimeout, allowLocalAddresses: true),
            App = new AppInfo { CrossPromoListUrl = _web.Url("/{0}/{1}.txt") },
            RethrowCallbackExceptions = true,
        });
        GameScenes.Register(rt);
        rt.Scenes.Load(GameScenes.Menu);
        return rt;
    }

    /// <summary>Steps in real time until the banner's routine has ended; whether it showed the banner.</summary>
    private static bool Shown(Runtime rt)
    {
        var canvas = rt.Find("CanvasBanner")!.GetComponent<Canvas>()!;
        var banner = rt.Find("CrossPromoImage")!.GetComponent<CrossPromoBanner>()!;
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        // One step comes before the first look at the routine, so the loop does not judge a scene
        // that has never been stepped.
        rt.Step(1f / 60f);
        while (banner.IsRoutineRunning("ShowBanner"))
        {
            Assert.True(DateTime.UtcNow < until, "the banner's routine never ended");
            // Downloads take real time while each step only advances the game by a sixtieth of a
            // second, so the loop yields to them between steps.
            Thread.Sleep(5);
            rt.Step(1f / 60f);
        }
        return canvas.Enabled;
    }

    [Fact]
    public void The_menu_shows_the_banner_from_a_real_list_and_picture()
    {
        _web.Serve("/brinewake/android.txt", $"{_web.Url("/kelp.png")};com.other.kelp\r\n");
        _web.Serve("/kelp.png", TestPng.Encode(64, 32, (x, y) => (200, (byte)x, (byte)y, 255)), "image/png");
        var rt = Menu();
        Assert.True(Shown(rt));
        var sprite = rt.Find("CrossPromoImage")!.GetComponent<UIImage>()!.Sprite!;
        Assert.Equal((64, 32), (sprite.Texture.Width, sprite.Texture.Height));
        // The order and the count both matter: the list first, then the picture it names, each
        // requested once.
        Assert.Equal(new[] { "/brinewake/android.txt", "/kelp.png" }, _web.Requested);
    }

    [Theory]
    [InlineData("oversized list")]
    [InlineData("oversized picture")]
    [InlineData("bomb picture")]
    [InlineData("slow list")]
    [InlineData("list redirected to a file")]
    [InlineData("hostile bundle")]
    public void A_hostile_or_broken_server_shows_nothing_and_throws_nothing(string how)
    {
        // Each hostile line names a picture that exists, so only the malformed bundle after the
        // semicolon can rule it out.
        string list = how == "hostile bundle"
            ? $"{_web.Url("/kelp.png")};com.x\"><script>\r\n{_web.Url("/kelp.png")};com.a.b&id=evil\r\n{_web.Url("/kelp.png")};javascript:alert(1)\r\n"
            : $"{_web.Url("/kelp.png")};com.other.kelp\r\n";
        const string path = "/brinewake/android.txt";
        switch (how)
        {
            // The valid line comes first and the padding after it, so using the part that arrived
            // before the limit would wrongly show a banner.
            case "oversized list": _web.Serve(path, list + new string('#', 64 * 1024)); break;
            case "slow list": _web.ServeSlowly(path, TimeSpan.FromMilliseconds(200)); break;
            case "list redirected to a file": _web.Redirect(path, "file:///etc/passwd"); break;
            default: _web.Serve(path, list); break;
        }
        if (how == "oversized picture") _web.ServeUnsized("/kelp.png", 3 * 1024 * 1024);
        else if (how == "bomb picture") _web.Serve("/kelp.png", TestPng.Bomb(50000, 50000), "image/png");
        else _web.Serve("/kelp.png", TestPng.Encode(4, 4, (x, y) => (1, 2, 3, 255)), "image/png");

        var rt = Menu();
        Assert.False(Shown(rt));
        Assert.Equal(0, rt.CallbackExceptions);
        // When the list is at fault, the picture must not even be requested. The two picture cases
        // are left out because there the request is expected.
        if (how is "hostile bundle" or "oversized list" or "slow list" or "list redirected to a file")
            Assert.DoesNotContain("/kelp.png", _web.Requested);
    }
}
