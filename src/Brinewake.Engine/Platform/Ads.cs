namespace Brinewake.Engine;

/// <summary>The three kinds of advertisement a provider serves.</summary>
public enum AdFormat
{
    Interstitial,
    Rewarded,
    Banner,
}

/// <summary>Where a provider places its banner on the screen.</summary>
public enum AdBannerPosition
{
    TopLeft,
    TopCenter,
    TopRight,
    Centered,
    BottomLeft,
    BottomCenter,
    BottomRight,
}

/// <summary>What a rewarded advertisement grants.</summary>
public readonly record struct AdReward(string Label, int Amount);

/// <summary>
/// An advertising provider, addressed by ad-unit identifier. Every event is raised on the main
/// thread (a provider working on other threads hands its events over through <see cref="Runtime.Post"/>).
/// After every show request the provider raises either <see cref="AdHidden"/> or
/// <see cref="AdFailedToDisplay"/> for it.
/// </summary>
public interface IAdProvider
{
    void SetSdkKey(string sdkKey);

    /// <summary>Starts the provider; <paramref name="initialized"/> runs once it is ready for loads.</summary>
    void InitializeSdk(Action initialized);

    void LoadInterstitial(string adUnitId);
    void ShowInterstitial(string adUnitId);
    bool IsInterstitialReady(string adUnitId);

    void LoadRewardedAd(string adUnitId);
    void ShowRewardedAd(string adUnitId);
    bool IsRewardedAdReady(string adUnitId);

    void CreateBanner(string adUnitId, AdBannerPosition position);
    void ShowBanner(string adUnitId);
    void DestroyBanner(string adUnitId);

    event Action<AdFormat, string>? AdLoaded;
    /// <summary>Unit and the provider's error code.</summary>
    event Action<AdFormat, string, int>? AdLoadFailed;
    /// <summary>Unit and the provider's error code.</summary>
    event Action<AdFormat, string, int>? AdFailedToDisplay;
    event Action<AdFormat, string>? AdDisplayed;
    event Action<AdFormat, string>? AdHidden;
    event Action<AdFormat, string, AdReward>? AdReceivedReward;
}

/// <summary>
/// No advertising at all, the default: it starts, but nothing ever loads, so no advertisement is
/// ever ready and nothing goes over the network.
/// </summary>
public sealed class NullAdProvider : IAdProvider
{
    /// <summary>The error code of a load that cannot be served.</summary>
    public const int NoFill = 204;

    public void SetSdkKey(string sdkKey) { }
    public void InitializeSdk(Action initialized) => initialized();

    public void LoadInterstitial(string adUnitId) => AdLoadFailed?.Invoke(AdFormat.Interstitial, adUnitId, NoFill);
    public void ShowInterstitial(string adUnitId) => AdFailedToDisplay?.Invoke(AdFormat.Interstitial, adUnitId, NoFill);
    public bool IsInterstitialReady(string adUnitId) => false;

    public void LoadRewardedAd(string adUnitId) => AdLoadFailed?.Invoke(AdFormat.Rewarded, adUnitId, NoFill);
    public void ShowRewardedAd(string adUnitId) => AdFailedToDisplay?.Invoke(AdFormat.Rewarded, adUnitId, NoFill);
    public bool IsRewardedAdReady(string adUnitId) => false;

    public void CreateBanner(string adUnitId, AdBannerPosition position) { }
    public void ShowBanner(string adUnitId) { }
    public void DestroyBanner(string adUnitId) { }

    public event Action<AdFormat, string>? AdLoaded { add { } remove { } }
    public event Action<AdFormat, string, int>? AdLoadFailed;
    public event Action<AdFormat, string, int>? AdFailedToDisplay;
    public event Action<AdFormat, string>? AdDisplayed { add { } remove { } }
    public event Action<AdFormat, string>? AdHidden { add { } remove { } }
    public event Action<AdFormat, string, AdReward>? AdReceivedReward { add { } remove { } }
}
