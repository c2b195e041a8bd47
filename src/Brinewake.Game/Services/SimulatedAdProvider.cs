using System.Collections;
using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>How the simulated provider misbehaves, to try the game's side of every outcome.</summary>
[Flags]
public enum SimulatedAdFaults
{
    None = 0,
    /// <summary>Every load fails.</summary>
    FailLoads = 1,
    /// <summary>Every show fails to display.</summary>
    FailDisplay = 2,
    /// <summary>An advertisement closed by the player reports nothing, as a provider that hangs.</summary>
    NeverAnswer = 4,
}

/// <summary>
/// An advertising provider with no network: full-screen advertisements are a panel over the game
/// with a close button, the banner a strip at its place on the screen. Its events come on the main
/// thread, from routines of its own screen object, which outlives scene loads.
/// </summary>
public sealed class SimulatedAdProvider : IAdProvider
{
    public const float InitialiseSeconds = 0.3f;
    public const float LoadSeconds = 0.5f;
    /// <summary>How long a rewarded video must play before it grants its reward.</summary>
    public const float RewardSeconds = 5f;
    public const int ErrorNoFill = 2, ErrorDisplay = 3;

    private readonly Runtime _rt;
    private SimulatedAdScreen? _screen;
    private bool _interstitialLoaded, _rewardedLoaded;

    public SimulatedAdProvider(Runtime runtime, SimulatedAdFaults faults = SimulatedAdFaults.None)
    {
        _rt = runtime;
        Faults = faults;
    }

    public SimulatedAdFaults Faults { get; set; }

    /// <summary>Parses the names "fail-load", "fail-display" and "no-answer", comma-separated; null for an unknown one.</summary>
    public static SimulatedAdFaults? ParseFaults(IEnumerable<string> names)
    {
        var f = SimulatedAdFaults.None;
        foreach (var n in names)
        {
            switch (n)
            {
                case "fail-load": f |= SimulatedAdFaults.FailLoads; break;
                case "fail-display": f |= SimulatedAdFaults.FailDisplay; break;
                case "no-answer": f |= SimulatedAdFaults.NeverAnswer; break;
                default: return null;
            }
        }
        return f;
    }

    private SimulatedAdScreen Screen
    {
        get
        {
            if (_screen == null || _screen.IsDestroyed) _screen = AdsBuilder.BuildSimulatedScreen(_rt, this);
            return _screen;
        }
    }

    public void SetSdkKey(string sdkKey) { }

    public void InitializeSdk(Action initialized) => Screen.After(InitialiseSeconds, initialized);

    public void LoadInterstitial(string adUnitId) => Screen.After(LoadSeconds, () => Loaded(AdFormat.Interstitial, adUnitId));
    public void LoadRewardedAd(string adUnitId) => Screen.After(LoadSeconds, () => Loaded(AdFormat.Rewarded, adUnitId));

    private void Loaded(AdFormat format, string unit)
    {
        if ((Faults & SimulatedAdFaults.FailLoads) != 0)
        {
            AdLoadFailed?.Invoke(format, unit, ErrorNoFill);
            return;
        }
        if (format == AdFormat.Interstitial) _interstitialLoaded = true; else _rewardedLoaded = true;
        AdLoaded?.Invoke(format, unit);
    }

    public bool IsInterstitialReady(string adUnitId) => _interstitialLoaded;
    public bool IsRewardedAdReady(string adUnitId) => _rewardedLoaded;

    public void ShowInterstitial(string adUnitId) => Show(AdFormat.Interstitial, adUnitId, ref _interstitialLoaded);
    public void ShowRewardedAd(string adUnitId) => Show(AdFormat.Rewarded, adUnitId, ref _rewardedLoaded);

    private void Show(AdFormat format, string unit, ref bool loaded)
    {
        if (!loaded || (Faults & SimulatedAdFaults.FailDisplay) != 0 || Screen.IsShowing)
        {
            Screen.After(0f, () => AdFailedToDisplay?.Invoke(format, unit, ErrorDisplay));
            return;
        }
        loaded = false;
        Screen.Open(format, unit);
        AdDisplayed?.Invoke(format, unit);
    }

    // Called by the screen.
    internal void Rewarded(string unit) => AdReceivedReward?.Invoke(AdFormat.Rewarded, unit, new AdReward("pearls", 10));

    internal void Closed(AdFormat format, string unit)
    {
        if ((Faults & SimulatedAdFaults.NeverAnswer) != 0) return;
        AdHidden?.Invoke(format, unit);
    }

    public void CreateBanner(string adUnitId, AdBannerPosition position) => Screen.PlaceBanner(position);
    public void ShowBanner(string adUnitId) => Screen.SetBannerShown(true);
    public void DestroyBanner(string adUnitId) => Screen.SetBannerShown(false);

    public event Action<AdFormat, string>? AdLoaded;
    public event Action<AdFormat, string, int>? AdLoadFailed;
    public event Action<AdFormat, string, int>? AdFailedToDisplay;
    public event Action<AdFormat, string>? AdDisplayed;
    public event Action<AdFormat, string>? AdHidden;
    public event Action<AdFormat, string, AdReward>? AdReceivedReward;
}

/// <summary>The simulated provider's screen: the full-screen advertisement, the banner and the provider's timers.</summary>
public sealed class SimulatedAdScreen : Component
{
    public const string RewardCountdown = "Reward in {0} s";
    private static readonly System.Text.CompositeFormat RewardCountdownFormat = System.Text.CompositeFormat.Parse(RewardCountdown);
    public const string RewardGranted = "Reward granted: close to collect";

    internal SimulatedAdProvider provider = null!;
    public GameObject panel = null!;
    public UIText kindText = null!;
    public UIText rewardText = null!;
    public UIButton closeButton = null!;
    public GameObject banner = null!;
    public RectTransform bannerRect = null!;

    private AdFormat _format;
    private string _unit = "";

    public bool IsShowing => panel.ActiveSelf;

    internal void After(float seconds, Action action) => StartRoutine("after", Later(seconds, action));

    private static IEnumerator Later(float seconds, Action action)
    {
        yield return seconds > 0f ? Wait.UnscaledSeconds(seconds) : Wait.NextFrame;
        action();
    }

    internal void Open(AdFormat format, string unit)
    {
        _format = format;
        _unit = unit;
        panel.SetActive(true);
        kindText.Text = format == AdFormat.Rewarded ? "Rewarded video" : "Interstitial";
        rewardText.Text = "";
        if (format == AdFormat.Rewarded) StartRoutine("reward", Countdown());
    }

    private IEnumerator Countdown()
    {
        for (int left = (int)SimulatedAdProvider.RewardSeconds; left > 0; left--)
        {
            rewardText.Text = string.Format(null, RewardCountdownFormat, left);
            yield return Wait.UnscaledSeconds(1f);
        }
        rewardText.Text = RewardGranted;
        provider.Rewarded(_unit);
    }

    /// <summary>Closes at the start of the next frame, so the key that closed it does not also act on the game beneath.</summary>
    public void Close()
    {
        if (!IsShowing || IsRoutineRunning("close")) return;
        StopRoutine("reward");
        StartRoutine("close", Closing());
    }

    private IEnumerator Closing()
    {
        yield return Wait.NextFrame;
        panel.SetActive(false);
        provider.Closed(_format, _unit);
        // The close is the player's own act on the game's screen, whatever the provider says after it.
        GameWorld.Of(Runtime).Ads?.ClosedByPlayer(_format, _unit);
    }

    internal void PlaceBanner(AdBannerPosition position)
    {
        var anchor = position switch
        {
            AdBannerPosition.TopLeft => new System.Numerics.Vector2(0f, 1f),
            AdBannerPosition.TopCenter => new System.Numerics.Vector2(0.5f, 1f),
            AdBannerPosition.TopRight => new System.Numerics.Vector2(1f, 1f),
            AdBannerPosition.Centered => new System.Numerics.Vector2(0.5f, 0.5f),
            AdBannerPosition.BottomLeft => new System.Numerics.Vector2(0f, 0f),
            AdBannerPosition.BottomRight => new System.Numerics.Vector2(1f, 0f),
            _ => new System.Numerics.Vector2(0.5f, 0f),
        };
        bannerRect.Anchor(anchor);
        bannerRect.Pivot = anchor;
        bannerRect.AnchoredPosition = System.Numerics.Vector2.Zero;
    }

    internal void SetBannerShown(bool shown) => banner.SetActive(shown);
}
