using System.Numerics;
using Brinewake.Engine;
using static Brinewake.Game.UiKit;

namespace Brinewake.Game;

/// <summary>The cross-promotion banner: its own canvas, hidden until a picture has arrived, at the menu's top right under Settings.</summary>
public static class CrossPromoBuilder
{
    public static readonly Vector2 BannerSize = new(240f, 120f);

    public static CrossPromoBanner Build(Runtime rt)
    {
        var canvas = Canvas(rt, "CanvasBanner", sortOrder: 10);
        // Under the menu's Settings button (56 high at the corner), which it would otherwise cover.
        var image = Image(rt, "CrossPromoImage", canvas.Transform, TopRight, new Vector2(-16f, -88f), BannerSize, Color.White, corner: 10f);
        var banner = image.GameObject.AddComponent<CrossPromoBanner>();
        banner.uiBannerImg = image;
        // No address, no request: a build that has none configured asks nothing of any server.
        banner.bannerServerURL = rt.App.CrossPromoListUrl;
        banner.showOnStart = true;
        banner.onceShow = true;
        banner.removeThisApp = true;
        banner.delay = 1f;
        var button = image.GameObject.AddComponent<UIButton>();
        button.TargetGraphic = image;
        button.OnClick.AddListener(banner.BtnBanner);
        canvas.Enabled = false;
        return banner;
    }
}
