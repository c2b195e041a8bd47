using Brinewake.Engine;
using Brinewake.Game;

namespace Quor.Utilites;

/// <summary>
/// The privacy-policy button and the two share buttons. Which publisher account the game belongs
/// to, and so which privacy page applies, follows from the first ten characters of its bundle identifier.
/// </summary>
public sealed class QuorSocialButtons : Component
{
    public const string ANDROID_URL_CONSTANT_PART = StoreLinks.AppDetailsPage;
    public const string UnknownAccount = "Quor.Utilites.QuorSocialButtons: Unknown account";
    public const string FacebookSharePage = "https://share.shorelink.example/sharer.php?u=";
    public const string VkSharePage = "https://post.reefnet.example/share.php?";
    public const int AccountPrefixLength = 10;

    /// <summary>The accounts' privacy pages by the first ten characters of a bundle identifier.</summary>
    public static readonly (string prefix, string url)[] PrivacyPages =
    {
        ("com.brinew", "https://brinewake.example/privacy"),
        ("com.bwgame", "https://brinewake.example/privacy"),
        ("com.tidalw", "https://tidalworks.example/privacy-policy"),
        ("com.tidalp", "https://tidalworks.example/privacy-policy"),
        ("com.kelpfo", "https://kelpforest.example/privacy"),
        ("com.reefsi", "https://reefside.example/legal/privacy"),
        ("com.saltsp", "https://saltspray.example/privacy.html"),
        ("com.gullwi", "https://gullwing.example/policy"),
    };

    public string title = "";
    public string description = "";
    public UIButton? facebookButton;
    public UIButton? vkButton;
    public UIButton? privacyButton;
    private string bundle = "";

    protected override void Start()
    {
        bundle = Runtime.App.BundleIdentifier;
        SetUpButton(privacyButton, GetPrivacyURL());
        SetUpButton(facebookButton, GetFacebookURL());
        SetUpButton(vkButton, GetVkURL());
    }

    /// <summary>Makes the button open <paramref name="address"/>; with no web address to open, the button is hidden instead.</summary>
    public static void SetUpButton(UIButton? button, string address)
    {
        if (button == null) return;
        if (!UrlPolicy.IsAllowed(address))
        {
            button.GameObject.SetActive(false);
            return;
        }
        var rt = button.Runtime;
        button.OnClick.AddListener(() =>
        {
            Links.Open(rt, address);
        });
    }

    public string GetPrivacyURL()
    {
        if (bundle.Length >= AccountPrefixLength)
        {
            var prefix = bundle[..AccountPrefixLength];
            foreach (var (p, url) in PrivacyPages)
                if (string.Equals(p, prefix, StringComparison.Ordinal)) return url;
        }
        Log.Warning(UnknownAccount);
        return "";
    }

    public string GetFacebookURL() => FacebookSharePage + StoreLinks.AppPage(bundle);

    public string GetVkURL()
    {
        var url = VkSharePage + "url=" + StoreLinks.AppPage(bundle);
        // Words of the scene's own choosing, but an "&" or "#" in them must not start another parameter.
        if (!string.IsNullOrEmpty(title)) url += "&title=" + Uri.EscapeDataString(title);
        if (!string.IsNullOrEmpty(description)) url += "&description=" + Uri.EscapeDataString(description);
        return url;
    }
}
