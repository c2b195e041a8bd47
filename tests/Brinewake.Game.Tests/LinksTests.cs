/*
 * Checks which web addresses the menu's link buttons open. Menu builds a game with a chosen bundle
 * identifier and company name and loads the menu scene; the tests then mostly press buttons by
 * object name through GameHost.Press. The host's recording opener keeps the addresses in Opened,
 * in the order of the presses, and that list is compared with the expected one. Press reports only
 * that the button clicked, so a true result and an empty list together mean a click that opened
 * nothing.
 */
using Brinewake.Engine;
using Brinewake.Game;
using Quor.Utilites;

namespace Brinewake.Game.Tests;

public class LinksTests
{
    /// <summary>
    /// The identity goes in through AppInfo before the scene loads, and one frame runs before a
    /// test looks at the result. The defaults match the expected addresses below, so a test passes
    /// only the value it varies.
    /// </summary>
    private static GameHost Menu(string bundle = "com.brinewake.game", string company = "Brinewake")
    {
        var host = new GameHost(app: new AppInfo { BundleIdentifier = bundle, CompanyName = company });
        host.Load(GameScenes.Menu);
        host.Step();
        return host;
    }

    [Fact]
    public void Every_link_on_the_menu_opens_a_web_page_that_passes_the_policy()
    {
        var host = Menu();
        // This order must match the expected list below, since addresses are recorded as the
        // buttons are pressed. The equal count shows that no press opened two pages or none.
        var buttons = new[] { "PrivacyButton", "ShareButton", "PostButton", "MoreGamesButton", "StorePageButton" };
        foreach (var b in buttons) Assert.True(host.Press(b), b);
        Assert.Equal(buttons.Length, host.Urls.Opened.Count);
        Assert.All(host.Urls.Opened, u => Assert.True(UrlPolicy.IsAllowed(u), u));
        Assert.Equal(new[]
        {
            "https://brinewake.example/privacy",
            QuorSocialButtons.FacebookSharePage + StoreLinks.AppDetailsPage + "com.brinewake.game",
            QuorSocialButtons.VkSharePage + "url=" + StoreLinks.AppDetailsPage + "com.brinewake.game&title=Brinewake&description=A%20whale%27s%20life%20in%20the%20open%20sea",
            "https://store.brinewake.example/store/apps/developer?id=Brinewake",
            StoreLinks.AppDetailsPage + "com.brinewake.game",
        }, host.Urls.Opened);
    }

    /// <summary>
    /// A null page means an unknown account. "com.Brinewake.game" differs from the default bundle
    /// only in its capital B, so the match is case-sensitive; two different bundles share one page.
    /// </summary>
    [Theory]
    [InlineData("com.tidalworks.surf", "https://tidalworks.example/privacy-policy")]
    [InlineData("com.tidalpix.run", "https://tidalworks.example/privacy-policy")]
    [InlineData("com.Brinewake.game", null)]
    [InlineData("com.brin", null)]
    [InlineData("game", null)]
    public void The_privacy_page_follows_the_account_prefix_and_an_unknown_account_hides_the_button(string bundle, string? page)
    {
        var host = Menu(bundle);
        if (page == null)
        {
            // Press would throw here, because its lookup demands an active object, so the hidden
            // button is checked through Find instead.
            Assert.True(host.LogSink.Contains(LogLevel.Warning, QuorSocialButtons.UnknownAccount));
            Assert.Null(host.Runtime.Find("PrivacyButton"));
            return;
        }
        Assert.True(host.Press("PrivacyButton"));
        Assert.Equal(new[] { page }, host.Urls.Opened);
    }

    /// <summary>
    /// Spaces, "&amp;", "#" and "?" must be escaped, or they would split or cut the query: "Swim
    /// &amp; dive #1" becomes "Swim%20%26%20dive%20%231".
    /// </summary>
    [Theory]
    [InlineData("", "", "")]
    [InlineData("", "Swim & dive #1", "&description=Swim%20%26%20dive%20%231")]
    [InlineData("Whale?", "", "&title=Whale%3F")]
    public void The_second_share_link_adds_an_escaped_title_and_description_only_when_set(string title, string description, string tail)
    {
        var host = Menu();
        var social = host.Component<QuorSocialButtons>("Links");
        social.title = title;
        social.description = description;
        Assert.Equal(QuorSocialButtons.VkSharePage + "url=" + StoreLinks.AppDetailsPage + "com.brinewake.game" + tail, social.GetVkURL());
    }

    /// <summary>
    /// An inner space is ignored ("Brine wake" gives the id "Brinewake"), but a trailing one makes
    /// the company unknown. An unknown company opens nothing from the more-games button, yet its
    /// store button still opens the game's own page.
    /// </summary>
    [Theory]
    [InlineData("Brinewake", true, "https://store.brinewake.example/store/apps/developer?id=Brinewake")]
    [InlineData("Brine wake", true, "https://store.brinewake.example/store/apps/developer?id=Brinewake")]
    [InlineData("QSG", true, "https://store.brinewake.example/store/apps/developer?id=QSG")]
    [InlineData("Brinewake ", true, null)]
    [InlineData("Nobody", true, null)]
    [InlineData("Nobody", false, StoreLinks.AppDetailsPage + "com.brinewake.game")]
    [InlineData("TidalWorks", false, BtnUrl.SecondStoreAppPage + "com.brinewake.game")]
    public void A_link_button_opens_the_company_s_page_or_the_game_s_own(string company, bool moreGames, string? url)
    {
        var host = Menu(company: company);
        Assert.True(host.Press(moreGames ? "MoreGamesButton" : "StorePageButton"));
        Assert.Equal(url == null ? Array.Empty<string>() : new[] { url }, host.Urls.Opened);
    }

    [Fact]
    public void A_bundle_that_is_not_a_package_name_opens_no_store_page()
    {
        // The "&" and "=" would add a parameter to the address. The store button clicks but opens
        // nothing, while the share link still goes out with them escaped as %26 and %3D.
        var host = Menu(bundle: "com.brinew&x=1");
        Assert.True(host.Press("StorePageButton"));
        Assert.Empty(host.Urls.Opened);
        Assert.True(host.Press("ShareButton"));
        Assert.Equal(new[] { QuorSocialButtons.FacebookSharePage + StoreLinks.AppDetailsPage + "com.brinew%26x%3D1" }, host.Urls.Opened);
    }

    [Fact]
    public void The_rating_data_carries_the_game_s_identifiers_and_address()
    {
        var data = new RateUsData();
        Assert.Equal("com.brinewake.game", data.Get_Bundle_ID_Android());
        Assert.Equal("", data.Get_iD_iOS());
        Assert.Contains("@", data.Get_E_Mail());
        Assert.Equal(StoreLinks.AppPage(data.Get_Bundle_ID_Android()), data.StoreUrl);
    }

    [Theory]
    [InlineData("StorePageButton")]
    [InlineData("PrivacyButton")]
    [InlineData("MoreGamesButton")]
    public void A_link_that_cannot_open_says_so_on_screen_and_the_game_adds_no_log_line(string button)
    {
        var host = Menu();
        host.Urls.FailAll = true;
        // Counted after the menu has loaded, so that only lines added by the press can change the
        // result.
        int lines = host.LogSink.Entries.Count;
        Assert.True(host.Press(button));
        var notice = host.Object(ScreenNotice.ObjectName).GetComponent<ScreenNotice>()!;
        Assert.True(notice.panel.ActiveInHierarchy);
        Assert.Equal(Links.CouldNotOpen, notice.text.Text);
        Assert.Equal(lines, host.LogSink.Entries.Count);
        // Half a second beyond the notice's own time, so the check does not depend on the exact
        // frame in which the panel goes away.
        host.StepSeconds(notice.showSeconds + 0.5f);
        Assert.False(notice.panel.ActiveInHierarchy);
    }
}
