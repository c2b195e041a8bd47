/*
 * Builds the advertising objects in code: a manager with its placeholder panel for a scene, and
 * the simulated provider's screen that outlives scene loads. Build fills the manager's settings
 * and hands it the widgets it needs, then leaves a small request object behind. When that object
 * starts, it looks up the current manager and has the banner shown or hidden. The simulated screen
 * is assembled inside a batch, wired to its provider and close button, and returned with banner
 * and advertisement switched off.
 */
using System.Numerics;
using Brinewake.Engine;
using static Brinewake.Game.UiKit;

namespace Brinewake.Game;

/// <summary>The advertising manager and its placeholder panel, the same in every scene that holds them.</summary>
public static partial class AdsBuilder
{
    public const string InterstitialUnit = "brinewake-interstitial";
    public const string RewardedUnit = "brinewake-rewarded";
    public const string BannerUnit = "brinewake-banner";

    /// <summary>Above every scene's own interface.</summary>
    public const int AdCanvasSortOrder = 100;

    /// <summary>
    /// Adds the manager (before the scene's own objects, so it is there when they wake) and says
    /// whether this scene wants the banner.
    /// </summary>
    public static QuorAdsManager Build(Runtime rt, bool banner)
    {
        var go = rt.CreateObject("QuorAdsManager");
        var ads = go.AddComponent<QuorAdsManager>();
        // Without a provider there is nothing to start.
        ads.isUsedAdSdk = rt.Ads is not NullAdProvider;
        ads.sdkKey = rt.App.AdSdkKey;
        ads.interstitialUnitId = InterstitialUnit;
        ads.rewardedUnitId = RewardedUnit;
        ads.bannerUnitId = BannerUnit;
        // Set whatever the banner argument says; the scene's own wish travels only through the
        // AdBannerRequest created at the end.
        ads.isNeedBanner = true;
        ads.bannerPosition = AdBannerPosition.BottomCenter;

        // The manager's object carries no canvas of its own, so this one stays a root canvas under
        // it and its sort order still counts.
        var canvas = Canvas(rt, "AdCanvas", AdCanvasSortOrder);
        canvas.Transform.SetParent(go.Transform, false);
        var shade = canvas.GameObject.AddComponent<UIImage>();
        shade.Color = new Color(0.02f, 0.05f, 0.09f, 0.94f);
        var root = canvas.Transform;
        // Sibling order is draw order, so the frame must be created before the texts and the
        // button that lie on it.
        Panel(rt, "FakeAdFrame", root, Center, Vector2.Zero, new Vector2(720f, 380f), new Color(0.12f, 0.28f, 0.42f, 1f));
        Text(rt, "FakeAdLabel", root, "Advertisement placeholder (development build)", Center, new Vector2(0f, 130f),
            new Vector2(680f, 36f), 22, color: new Color(1f, 1f, 1f, 0.7f));
        ads.fakeAdevertText = Text(rt, "FakeMessageText", root, "", Center, new Vector2(0f, 30f), new Vector2(680f, 90f), 44, bold: true);
        var close = Button(rt, "CloseButton", root, "Close", Center, new Vector2(0f, -110f), new Vector2(220f, 64f), color: AccentColor);
        Shortcut(rt, close, InputBindings.Dismiss);
        // No click listener is added here and the canvas is not switched off; the manager gets
        // both references to work with.
        ads.adCanvasGO = canvas.GameObject;
        ads.fakeAdevertButton = close;

        // The flag is set after the component is added, so this relies on Start running later than
        // this statement.
        rt.CreateObject("AdBannerRequest").AddComponent<AdBannerRequest>().show = banner;
        return ads;
    }
}

public static partial class AdsBuilder
{
    /// <summary>Over the placeholder panel and everything else.</summary>
    public const int SimulatedSortOrder = 200;
    /// <summary>
    /// In reference units: at a canvas scale factor of 1.5 the banner covers 480 by 75 window
    /// pixels.
    /// </summary>
    public static readonly Vector2 BannerSize = new(320f, 50f);

    /// <summary>The simulated provider's screen: a full-screen advertisement and a banner, both hidden, kept across scene loads.</summary>
    internal static SimulatedAdScreen BuildSimulatedScreen(Runtime rt, SimulatedAdProvider provider)
    {
        // The finally block ends the batch even when building throws, so no begun batch is left
        // open.
        rt.BeginBatch();
        try { return SimulatedScreen(rt, provider); }
        finally { rt.EndBatch(); }
    }

    private static SimulatedAdScreen SimulatedScreen(Runtime rt, SimulatedAdProvider provider)
    {
        var canvas = Canvas(rt, "SimulatedAds", SimulatedSortOrder);
        rt.SurviveSceneLoads(canvas.GameObject);
        var screen = canvas.GameObject.AddComponent<SimulatedAdScreen>();
        screen.provider = provider;
        var root = canvas.Transform;

        // Under the full-screen advertisement, which covers it.
        var banner = Image(rt, "SimulatedBanner", root, Bottom, Vector2.Zero, BannerSize, new Color(0.2f, 0.55f, 0.45f, 1f));
        Text(rt, "BannerTag", banner.Transform, "Ad", Left, new Vector2(6f, 0f), new Vector2(40f, 24f), 16, color: new Color(1f, 0.9f, 0.5f));
        // Shifted 14 right of the middle to leave room for the tag: 270 wide inside 320, the box
        // runs from 39 to 309.
        Text(rt, "BannerText", banner.Transform, "Kelp Crunch: snack of the seas", Center, new Vector2(14f, 0f),
            new Vector2(270f, 40f), 16, bold: true);
        screen.banner = banner.GameObject;
        screen.bannerRect = banner.GameObject.GetComponent<RectTransform>()!;
        // Banner and advertisement are switched off separately while the canvas stays active, so
        // either can be shown without the other.
        banner.GameObject.SetActive(false);
        var panel = Stretched(rt, "SimulatedAd", root);
        panel.GameObject.AddComponent<UIImage>().Color = new Color(0.97f, 0.93f, 0.82f, 1f);
        var p = panel.Transform;
        Text(rt, "AdTag", p, "Advertisement", TopLeft, new Vector2(24f, -18f), new Vector2(300f, 34f), 22, TextAnchor.MiddleLeft,
            new Color(0.35f, 0.3f, 0.25f), outline: false);
        screen.kindText = Text(rt, "AdKind", p, "", TopRight, new Vector2(-24f, -18f), new Vector2(300f, 34f), 22, TextAnchor.MiddleRight,
            new Color(0.35f, 0.3f, 0.25f), outline: false);
        // Siblings again, so the picture comes before its texts. Centred at 70 and 260 high, it
        // spans -60 to 200, which holds the headline (55 to 145) and slogan (5 to 55); the reward
        // line at -110 falls below it.
        Image(rt, "AdPicture", p, Center, new Vector2(0f, 70f), new Vector2(560f, 260f), new Color(0.2f, 0.55f, 0.45f), corner: 30f);
        Text(rt, "AdHeadline", p, "Kelp Crunch", Center, new Vector2(0f, 100f), new Vector2(540f, 90f), 64, bold: true);
        Text(rt, "AdSlogan", p, "The snack of the seven seas", Center, new Vector2(0f, 30f), new Vector2(540f, 50f), 30);
        screen.rewardText = Text(rt, "AdReward", p, "", Center, new Vector2(0f, -110f), new Vector2(600f, 40f), 26,
            color: new Color(0.3f, 0.25f, 0.2f), outline: false);
        screen.closeButton = Button(rt, "SimulatedAdClose", p, "Close", TopRight, new Vector2(-24f, -64f), new Vector2(150f, 56f),
            color: new Color(0.25f, 0.22f, 0.2f));
        screen.closeButton.OnClick.AddListener(screen.Close);
        Shortcut(rt, screen.closeButton, InputBindings.Dismiss);
        screen.panel = panel.GameObject;
        panel.GameObject.SetActive(false);

        return screen;
    }
}

/// <summary>Asks for the banner, or for it to go away, when its scene starts.</summary>
public sealed class AdBannerRequest : Component
{
    public bool show;

    protected override void Start()
    {
        // Without a manager the request is simply dropped. Hiding is asked for explicitly because
        // a banner can outlive the scene that showed it.
        var ads = QuorAdsManager.Instance;
        if (ads == null) return;
        if (show) ads.ShowBanner();
        else ads.HideBanner();
    }
}
