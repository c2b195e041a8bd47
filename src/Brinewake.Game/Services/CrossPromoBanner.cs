using System.Collections;
using System.Globalization;
using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>
/// A banner for another of the publisher's games: downloads the publisher's list, picks one game at
/// random, downloads its picture, shows it, and opens that game's store page when tapped. What comes
/// from the server is checked on the way: its size, its addresses, its package names, its picture.
/// </summary>
public class CrossPromoBanner : Component
{
    /// <summary>One promoted game, as a line of the list gives it.</summary>
    public sealed record CrossGame(string img, string bundle, string iosId)
    {
        /// <summary>The game's store page.</summary>
        public string GetUrl() => StoreLinks.AppPage(bundle);
    }

    public const string PlatformName = "android";
    public const float DefaultDelay = 0.15f;
    public const int MaxListBytes = 64 * 1024;
    public const int MaxPictureBytes = 2 * 1024 * 1024;
    public const int MaxPictureWidth = 2048, MaxPictureHeight = 1024;

    public bool showOnStart;
    public bool onceShow;
    public float delay;
    public bool removeThisApp;
    /// <summary>Address of the list, with {0} for the company part of the bundle identifier and {1} for the platform.</summary>
    public string bannerServerURL = "";
    protected internal string? bannerAppURL;
    public UIImage? uiBannerImg;
    public List<CrossGame> tempBase = new();

    private DownloadResult? _answer;

    public Canvas? CanvasBanner => GetComponentInParent<Canvas>();

    protected override void Start()
    {
        bool allowed = true;
        if (CrossPromoData.isCrossShowed) allowed = !onceShow;
        else if (onceShow) CrossPromoData.isCrossShowed = true;
        if (showOnStart && allowed) Show();
        else delay = -1f;
    }

    public void Show()
    {
        StopRoutine("ShowBanner");
        StartRoutine("ShowBanner", ShowBanner());
    }

    private IEnumerator ShowBanner()
    {
        yield return Wait.Seconds(delay > 0f ? delay : DefaultDelay);

        string? address = ListAddress();
        if (address == null) yield break;
        _answer = null;
        Runtime.Download(address, MaxListBytes, Answered);
        while (_answer == null) yield return Wait.NextFrame;
        var list = _answer;
        if (!list.Succeeded)
        {
            Log.Info($"No cross-promotion list: {list.Error}.");
            yield break;
        }
        string text = list.Text;
        if (text.Length == 0) yield break;
        Init(text);
        if (tempBase.Count == 0) yield break;

        // Its own stream: the list arrives when the network says, and play's numbers must not wait on it.
        var game = tempBase[Runtime.NewRandomStream(6201).Range(0, tempBase.Count)];
        _answer = null;
        Runtime.Download(game.img, MaxPictureBytes, Answered);
        while (_answer == null) yield return Wait.NextFrame;
        var picture = _answer;
        if (!picture.Succeeded)
        {
            Log.Info($"No cross-promotion picture: {picture.Error}.");
            yield break;
        }
        var texture = PngImage.Decode(picture.Data!, "cross-promo " + game.bundle, MaxPictureWidth, MaxPictureHeight, out var error);
        if (texture == null)
        {
            Log.Warning($"Cross-promotion picture refused: {error}.");
            yield break;
        }
        // A banner is an opaque picture: what the file says about transparency is dropped.
        var px = texture.Pixels;
        for (int i = 3; i < px.Length; i += 4) px[i] = 255;
        texture.Apply();
        if (uiBannerImg != null) uiBannerImg.Sprite = new Sprite("cross-promo " + game.bundle, texture);
        var canvas = CanvasBanner;
        if (canvas != null) canvas.Enabled = true;
        bannerAppURL = game.GetUrl();
    }

    // An answer that arrives once the banner's scene is gone finds nobody to give it to.
    private void Answered(DownloadResult result)
    {
        if (!IsDestroyed) _answer = result;
    }

    /// <summary>The list's address; null (and nothing asked of any server) when none is set or it is not a web address.</summary>
    private string? ListAddress()
    {
        if (string.IsNullOrWhiteSpace(bannerServerURL)) return null;
        string address;
        try
        {
            address = string.Format(CultureInfo.InvariantCulture, bannerServerURL, Uri.EscapeDataString(GetCompanyName()), PlatformName);
        }
        catch (FormatException)
        {
            Log.Warning("The cross-promotion list's address pattern is not a valid format string.");
            return null;
        }
        if (UrlPolicy.IsAllowed(address)) return address;
        Log.Warning($"The cross-promotion list's address \"{address}\" is not a web address.");
        return null;
    }

    /// <summary>Opens the game on the banner and hides the banner for the rest of the scene.</summary>
    public void BtnBanner()
    {
        if (string.IsNullOrEmpty(bannerAppURL)) return;
        if (Links.Open(Runtime, bannerAppURL)) Log.Info("OPEN " + bannerAppURL);
        var canvas = CanvasBanner;
        if (canvas != null) canvas.Enabled = false;
    }

    /// <summary>
    /// Reads the list: one game a line, fields split by ";" or ",". Lines with fewer than two fields,
    /// a picture that is not a web address or a malformed package name are left out.
    /// </summary>
    public void Init(string text)
    {
        tempBase = new List<CrossGame>();
        foreach (var line in text.Split('\r', '\n'))
        {
            if (line.Length == 0) continue;
            var fields = line.Split(';', ',');
            if (fields.Length < 2) continue;
            if (!UrlPolicy.IsAllowed(fields[0]) || !StoreLinks.IsValidBundle(fields[1])) continue;
            tempBase.Add(new CrossGame(fields[0], fields[1], fields.Length > 2 ? fields[2] : ""));
        }
        RemoveThis();
    }

    public void RemoveThis()
    {
        if (!removeThisApp) return;
        string self = Runtime.App.BundleIdentifier.ToLowerInvariant();
        int i = tempBase.FindIndex(g => g.bundle == self);
        if (i >= 0) tempBase.RemoveAt(i);
    }

    /// <summary>The company part of a bundle identifier such as "com.company.game"; empty when it has none.</summary>
    public string GetCompanyName()
    {
        var parts = Runtime.App.BundleIdentifier.Split('.');
        return parts.Length > 1 ? parts[1] : "";
    }
}
