/*
 * Stands in for an advertising SDK with no timing of its own: requests are only logged in Calls,
 * and callbacks and events run synchronously, when the test calls a method such as Loaded or
 * Reward or has set a flag that answers at once. Loading does not change readiness, which comes
 * from the two Ready fields alone.
 */
using Brinewake.Engine;

namespace Brinewake.TestSupport;

/// <summary>An advertising provider the test drives: it records what it is asked and raises the events the test tells it to.</summary>
public sealed class ScriptedAdProvider : IAdProvider
{
    public List<string> Calls { get; } = new();
    public bool InterstitialReady = true;
    public bool RewardedReady = true;
    /// <summary>Closes every full-screen advertisement at once, as a player who dismisses it straight away.</summary>
    public bool CloseAtOnce;
    /// <summary>Answers the start at once; otherwise <see cref="FinishInitialising"/> does.</summary>
    public bool InitialiseAtOnce = true;
    private Action? _initialized;

    public string? Key { get; private set; }
    /// <summary>
    /// Matches the whole entry, so calls that take an ad unit must be counted with it, as in
    /// "LoadInterstitial abc".
    /// </summary>
    public int Count(string call) => Calls.FindAll(c => c == call).Count;

    /// <summary>
    /// The key is kept out of the log entry, so the call can be counted without knowing it.
    /// </summary>
    public void SetSdkKey(string sdkKey) { Key = sdkKey; Calls.Add("SetSdkKey"); }
    public void InitializeSdk(Action initialized)
    {
        Calls.Add("InitializeSdk");
        // Stored before the check below, since FinishInitialising invokes this field.
        _initialized = initialized;
        if (InitialiseAtOnce) FinishInitialising();
    }

    /// <summary>
    /// Does nothing before InitializeSdk, and runs the callback again on each further call.
    /// </summary>
    public void FinishInitialising() => _initialized?.Invoke();

    public void LoadInterstitial(string adUnitId) => Calls.Add("LoadInterstitial " + adUnitId);
    public void ShowInterstitial(string adUnitId)
    {
        Calls.Add("ShowInterstitial " + adUnitId);
        // Raised inside the Show call, so the caller's hidden handler runs before Show returns. No
        // displayed or reward event comes first.
        if (CloseAtOnce) Hidden(AdFormat.Interstitial);
    }
    public bool IsInterstitialReady(string adUnitId) => InterstitialReady;

    public void LoadRewardedAd(string adUnitId) => Calls.Add("LoadRewardedAd " + adUnitId);
    public void ShowRewardedAd(string adUnitId)
    {
        Calls.Add("ShowRewardedAd " + adUnitId);
        if (CloseAtOnce) Hidden(AdFormat.Rewarded);
    }
    public bool IsRewardedAdReady(string adUnitId) => RewardedReady;

    public void CreateBanner(string adUnitId, AdBannerPosition position) => Calls.Add($"CreateBanner {adUnitId} {position}");
    public void ShowBanner(string adUnitId) => Calls.Add("ShowBanner " + adUnitId);
    public void DestroyBanner(string adUnitId) => Calls.Add("DestroyBanner " + adUnitId);

    public event Action<AdFormat, string>? AdLoaded;
    public event Action<AdFormat, string, int>? AdLoadFailed;
    public event Action<AdFormat, string, int>? AdFailedToDisplay;
    public event Action<AdFormat, string>? AdDisplayed;
    public event Action<AdFormat, string>? AdHidden;
    public event Action<AdFormat, string, AdReward>? AdReceivedReward;

    /// <summary>
    /// These methods pass the fixed id "unit", whatever ad unit was loaded or shown.
    /// </summary>
    public void Loaded(AdFormat f) => AdLoaded?.Invoke(f, "unit");
    public void LoadFailed(AdFormat f, int code = 3) => AdLoadFailed?.Invoke(f, "unit", code);
    public void FailedToDisplay(AdFormat f) => AdFailedToDisplay?.Invoke(f, "unit", 5);
    public void Displayed(AdFormat f) => AdDisplayed?.Invoke(f, "unit");
    public void Hidden(AdFormat f) => AdHidden?.Invoke(f, "unit");
    public void Reward(AdFormat f) => AdReceivedReward?.Invoke(f, "unit", new AdReward("coins", 10));
}
