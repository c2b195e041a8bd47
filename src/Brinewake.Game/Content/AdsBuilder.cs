using System.Numerics;
using Brinewake.Engine;
using static Brinewake.Game.UiKit;

namespace Brinewake.Game;

/// <summary>The advertising manager and its placeholder panel, the same in every scene that holds them.</summary>
public static class AdsBuilder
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
        ads.isNeedBanner = true;
        ads.bannerPosition = AdBannerPosition.BottomCenter;

        var canvas = Canvas(rt, "AdCanvas", AdCanvasSortOrder);
        canvas.Transform.SetParent(go.Transform, false);
        var shade = canvas.GameObject.AddComponent<UIImage>();
        shade.Color = new Color(0.02f, 0.05f, 0.09f, 0.94f);
        var root = canvas.Transform;
        Panel(rt, "FakeAdFrame", root, Center, Vector2.Zero, new Vector2(720f, 380f), new Color(0.12f, 0.28f, 0.42f, 1f));
        Text(rt, "FakeAdLabel", root, "Advertisement placeholder (development build)", Center, new Vector2(0f, 130f),
            new Vector2(680f, 36f), 22, color: new Color(1f, 1f, 1f, 0.7f));
        ads.fakeAdevertText = Text(rt, "FakeMessageText", root, "", Center, new Vector2(0f, 30f), new Vector2(680f, 90f), 44, bold: true);
        var close = Button(rt, "CloseButton", root, "Close", Center, new Vector2(0f, -110f), new Vector2(220f, 64f), color: AccentColor);
        Shortcut(rt, close, "Esc", Key.Escape, Key.Enter, GamepadButton.East);
        ads.adCanvasGO = canvas.GameObject;
        ads.fakeAdevertButton = close;

        rt.CreateObject("AdBannerRequest").AddComponent<AdBannerRequest>().show = banner;
        return ads;
    }
}

/// <summary>Asks for the banner, or for it to go away, when its scene starts.</summary>
public sealed class AdBannerRequest : Component
{
    public bool show;

    protected override void Start()
    {
        var ads = QuorAdsManager.Instance;
        if (ads == null) return;
        if (show) ads.ShowBanner();
        else ads.HideBanner();
    }
}
