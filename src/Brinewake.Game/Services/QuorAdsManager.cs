using System.Collections;
using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>
/// The one way the game shows interstitials, rewarded videos and a banner. It lives on an object
/// that survives scene loads, keeps both full-screen kinds loaded, holds the game's sound and clock
/// while a full-screen advertisement is up, and in development builds shows a placeholder panel
/// instead of any full-screen advertisement.
/// </summary>
public sealed class QuorAdsManager : Component
{
    /// <summary>First wait before a failed load is tried again; it doubles with every failure in a row, up to the cap.</summary>
    public const float RetryDelay = 3f;
    public const float RetryDelayCap = 60f;
    /// <summary>Seconds of real time a full-screen advertisement may go without a word before the game goes on by itself.</summary>
    public const float WatchdogSeconds = 60f;
    public const float BannerDelay = 2f;
    /// <summary>
    /// Seconds of real time an interstitial asked for while the provider is still starting may wait
    /// for it; later than that it would break into play rather than open the level.
    /// </summary>
    public const float StartupRequestSeconds = 5f;
    public const string InterstitialMessage = "Interstitial Ads";
    public const string RewardedMessage = "Rewarded Video Ads";

    // Scene settings. The key identifies the publisher's account: it is handed to the provider and never written anywhere.
    internal bool isNeedBanner;
    internal string interstitialUnitId = "";
    internal string rewardedUnitId = "";
    internal string bannerUnitId = "";
    internal AdBannerPosition bannerPosition = AdBannerPosition.BottomCenter;
    internal bool isUsedAdSdk;
    internal string sdkKey = "";

    /// <summary>The advertising manager of the game whose runtime is stepping; null until one wakes.</summary>
    public static QuorAdsManager Instance { get => GameWorld.Current.Ads!; set => GameWorld.Current.Ads = value; }

    public GameObject? adCanvasGO;
    public UIButton? fakeAdevertButton;
    public UIText? fakeAdevertText;

    // Field-like events: the compiler adds and removes subscribers with a compare-and-swap loop.
    public event Action? rewardComplited;
    public event Action? rewardUnComplited;
    public event Action? interstitialCompleted;

    private enum SdkState { NotStarted, Initialising, Initialised }

    private SdkState _sdk;
    private IAdProvider? _provider;
    private bool _subscribed;
    // The full-screen advertisement holding the game now, if any.
    private AdFormat? _showing;
    private int _interstitialFailures;
    private int _rewardedFailures;
    private bool _bannerWanted;
    private bool _bannerCreated;
    // Until the provider's first interstitial load is answered, a request waits for it (a launch
    // straight into a level asks before the provider is up); nothing is held while it waits.
    private bool _firstInterstitialAnswered;
    private bool _requestWaiting;
    private double _requestedAt;
    private int _requestedInScene;

    /// <summary>Whether a full-screen advertisement holds the game's sound and clock now.</summary>
    public bool IsShowingFullScreen => _showing != null;

    /// <summary>
    /// Whether an advertisement or the placeholder covers the game, up to and including the frame
    /// in which it is closed: the game's own keys wait until it is gone.
    /// </summary>
    public static bool CoversGame =>
        Instance != null && !Instance.IsDestroyed && (Instance._showing != null || (Instance.adCanvasGO?.ActiveSelf ?? false));

    protected override void Awake()
    {
        var world = GameWorld.Of(Runtime);
        if (world.Ads == null)
        {
            Runtime.SurviveSceneLoads(GameObject);
            world.Ads = this;
        }
        else if (world.Ads != this)
        {
            Destroy(GameObject);
            return;
        }

        fakeAdevertButton?.OnClick.AddListener(CloseFakeAd);
        adCanvasGO?.SetActive(false);
    }

    protected override void Start()
    {
        if (GameWorld.Of(Runtime).Ads != this || !isUsedAdSdk) return;
        InitAdSdk();
    }

    protected override void OnDestroy()
    {
        // A removed manager is no longer the live one: the next menu makes a new one.
        var world = GameWorld.Of(Runtime);
        if (world.Ads == this) world.Ads = null;
        if (_showing != null) EndShow();
        if (_subscribed && _provider != null) Unsubscribe(_provider);
    }

    private void InitAdSdk()
    {
        if (_sdk != SdkState.NotStarted) return;
        _sdk = SdkState.Initialising;
        _provider = Runtime.Ads;
        _provider.SetSdkKey(sdkKey);
        _provider.InitializeSdk(OnSdkInitialized);
    }

    private void OnSdkInitialized()
    {
        if (IsDestroyed || _sdk != SdkState.Initialising) return;
        _sdk = SdkState.Initialised;
        Subscribe(_provider!);
        InitializeInterstitial();
        InitializeRewarded();
        if (_bannerWanted) CreateBanner();
        // A provider may have one ready from an earlier run.
        ServeWaitingRequest();
    }

    private void Subscribe(IAdProvider p)
    {
        _subscribed = true;
        p.AdLoaded += OnLoaded;
        p.AdLoadFailed += OnLoadFailed;
        p.AdFailedToDisplay += OnFailedToDisplay;
        p.AdDisplayed += OnDisplayed;
        p.AdHidden += OnHidden;
        p.AdReceivedReward += OnReceivedReward;
    }

    private void Unsubscribe(IAdProvider p)
    {
        _subscribed = false;
        p.AdLoaded -= OnLoaded;
        p.AdLoadFailed -= OnLoadFailed;
        p.AdFailedToDisplay -= OnFailedToDisplay;
        p.AdDisplayed -= OnDisplayed;
        p.AdHidden -= OnHidden;
        p.AdReceivedReward -= OnReceivedReward;
    }

    private void InitializeInterstitial() => LoadInterstitial();
    private void InitializeRewarded() => LoadRewardedAd();

    public void LoadInterstitial()
    {
        if (_sdk == SdkState.Initialised) _provider!.LoadInterstitial(interstitialUnitId);
    }

    public void LoadRewardedAd()
    {
        if (_sdk == SdkState.Initialised) _provider!.LoadRewardedAd(rewardedUnitId);
    }

    // ---- provider events ----------------------------------------------------------------------

    private void OnLoaded(AdFormat format, string adUnitId)
    {
        if (format == AdFormat.Interstitial) OnInterstitialLoadedEvent();
        else if (format == AdFormat.Rewarded) OnRewardedAdLoadedEvent();
    }

    private void OnLoadFailed(AdFormat format, string adUnitId, int errorCode)
    {
        if (format == AdFormat.Interstitial) OnInterstitialFailedEvent(errorCode);
        else if (format == AdFormat.Rewarded) OnRewardedAdFailedEvent(errorCode);
    }

    private void OnFailedToDisplay(AdFormat format, string adUnitId, int errorCode)
    {
        if (format == AdFormat.Interstitial) InterstitialFailedToDisplayEvent();
        else if (format == AdFormat.Rewarded) OnRewardedAdFailedToDisplayEvent();
    }

    private void OnDisplayed(AdFormat format, string adUnitId)
    {
        if (format == AdFormat.Rewarded) OnRewardedAdDisplayedEvent();
    }

    private void OnHidden(AdFormat format, string adUnitId)
    {
        if (format == AdFormat.Interstitial) OnInterstitialDismissedEvent();
        else if (format == AdFormat.Rewarded) OnRewardedAdDismissedEvent();
    }

    /// <summary>
    /// The player closed the full-screen advertisement on screen. A provider that reports the close
    /// has already let go of the game; one that stays silent must not hold it frozen until the
    /// watchdog: the close itself counts as the dismissal.
    /// </summary>
    public void ClosedByPlayer(AdFormat format, string adUnitId)
    {
        if (_showing != format) return;
        Log.Info("The advertisement was closed with no word from its provider; the game goes on.");
        OnHidden(format, adUnitId);
    }

    private void OnReceivedReward(AdFormat format, string adUnitId, AdReward reward)
    {
        if (format == AdFormat.Rewarded) OnRewardedAdReceivedRewardEvent();
    }

    private void OnInterstitialLoadedEvent()
    {
        if (_interstitialFailures > 0) Log.Info($"Interstitial loaded after {_interstitialFailures} failed attempts.");
        _interstitialFailures = 0;
        _firstInterstitialAnswered = true;
        ServeWaitingRequest();
    }

    private void OnInterstitialFailedEvent(int errorCode)
    {
        // The retry comes seconds later, too late for the moment that asked.
        _firstInterstitialAnswered = true;
        _requestWaiting = false;
        RetryLater("retryInterstitial", "Interstitial", errorCode, ref _interstitialFailures, LoadInterstitial);
    }

    private void InterstitialFailedToDisplayEvent()
    {
        EndShow(AdFormat.Interstitial);
        LoadInterstitial();
    }

    private void OnInterstitialDismissedEvent()
    {
        interstitialCompleted?.Invoke();
        EndShow(AdFormat.Interstitial);
        LoadInterstitial();
    }

    private void OnRewardedAdLoadedEvent()
    {
        if (_rewardedFailures > 0) Log.Info($"Rewarded video loaded after {_rewardedFailures} failed attempts.");
        _rewardedFailures = 0;
    }

    private void OnRewardedAdFailedEvent(int errorCode) =>
        RetryLater("retryRewarded", "Rewarded video", errorCode, ref _rewardedFailures, LoadRewardedAd);

    private void OnRewardedAdFailedToDisplayEvent()
    {
        EndShow(AdFormat.Rewarded);
        LoadRewardedAd();
    }

    private void OnRewardedAdDisplayedEvent() { }

    private void OnRewardedAdDismissedEvent()
    {
        rewardUnComplited?.Invoke();
        EndShow(AdFormat.Rewarded);
        LoadRewardedAd();
    }

    // The video goes on to its close, which restores the game and loads the next one.
    private void OnRewardedAdReceivedRewardEvent() => rewardComplited?.Invoke();

    /// <summary>
    /// Loads again after a wait in real time (an end screen stops game time), longer with every
    /// failure in a row; only the first failure of a run is logged.
    /// </summary>
    private void RetryLater(string routine, string what, int errorCode, ref int failures, Action load)
    {
        if (failures == 0) Log.Warning($"{what} could not be loaded (error {errorCode}); trying again in the background.");
        float delay = MathF.Min(RetryDelay * MathF.Pow(2f, MathF.Min(failures, 10)), RetryDelayCap);
        failures++;
        StopRoutine(routine);
        StartRoutine(routine, LoadAfter(delay, load));
    }

    private static IEnumerator LoadAfter(float seconds, Action load)
    {
        yield return Wait.UnscaledSeconds(seconds);
        load();
    }

    // ---- full-screen advertisements -----------------------------------------------------------

    public static bool IsAvailableRewarded => Instance != null && Instance.IsAvailableRewardedAds;
    public bool IsAvailableRewardedAds => _sdk == SdkState.Initialised && _provider!.IsRewardedAdReady(rewardedUnitId);

    public static bool IsAvailableInterstitial => Instance != null && Instance.IsAvailableInterstitialAds;
    public bool IsAvailableInterstitialAds => _sdk == SdkState.Initialised && _provider!.IsInterstitialReady(interstitialUnitId);

    /// <summary>Shows an interstitial; <paramref name="interstitialCompleted"/> runs when it is closed.</summary>
    public void ShowInterstitial(Action? interstitialCompleted)
    {
        this.interstitialCompleted = interstitialCompleted;
        if (Runtime.App.IsDevelopmentBuild)
        {
            interstitialCompleted?.Invoke();
            ShowFakeAd(InterstitialMessage);
            return;
        }
        // Nothing to show is no reason to freeze the game waiting for an answer that may never come.
        if (!IsAvailableInterstitialAds)
        {
            if (IsStartingUp) Remember();
            return;
        }
        _requestWaiting = false;
        if (BeginShow(AdFormat.Interstitial)) _provider!.ShowInterstitial(interstitialUnitId);
    }

    /// <summary>Whether the provider is on its way to a first interstitial: starting, or loading it.</summary>
    private bool IsStartingUp => isUsedAdSdk && Instance == this && !_firstInterstitialAnswered;

    private void Remember()
    {
        _requestWaiting = true;
        _requestedAt = Time.UnscaledTimeAsDouble;
        _requestedInScene = Runtime.Scenes.Generation;
    }

    /// <summary>
    /// Shows the interstitial a request is waiting for, once, if it is ready now; a request that waited
    /// too long, or whose scene is gone, is dropped.
    /// </summary>
    private void ServeWaitingRequest()
    {
        if (!_requestWaiting || !IsAvailableInterstitialAds) return;
        _requestWaiting = false;
        if (Runtime.Scenes.Generation != _requestedInScene || Time.UnscaledTimeAsDouble - _requestedAt > StartupRequestSeconds) return;
        if (BeginShow(AdFormat.Interstitial)) _provider!.ShowInterstitial(interstitialUnitId);
    }

    /// <summary>Shows a rewarded video: the first action runs when the reward is granted, the second when it is closed.</summary>
    public void ShowRewarded(Action? rewardCompleted, Action? rewardUnCompleted)
    {
        rewardComplited = rewardCompleted;
        rewardUnComplited = rewardUnCompleted;
        if (Runtime.App.IsDevelopmentBuild)
        {
            rewardCompleted?.Invoke();
            ShowFakeAd(RewardedMessage);
            return;
        }
        if (!IsAvailableRewardedAds) return;
        if (BeginShow(AdFormat.Rewarded)) _provider!.ShowRewardedAd(rewardedUnitId);
    }

    /// <summary>
    /// Holds the game's sound and clock for a full-screen advertisement; false while one already
    /// shows, which goes on holding them (its replaced action is all a second request changes).
    /// </summary>
    private bool BeginShow(AdFormat format)
    {
        if (_showing != null) return false;
        _showing = format;
        Runtime.Audio.Suspended = true;
        Time.Suspended = true;
        StartRoutine("watchdog", Watchdog());
        return true;
    }

    private void EndShow(AdFormat format)
    {
        if (_showing == format) EndShow();
    }

    // The game gets back the volume and time scale it has now: what it had when the advertisement
    // began, or what it chose meanwhile (a level that opened its tutorial behind the advertisement stays paused).
    private void EndShow()
    {
        _showing = null;
        StopRoutine("watchdog");
        Runtime.Audio.Suspended = false;
        Time.Suspended = false;
    }

    private IEnumerator Watchdog()
    {
        yield return Wait.UnscaledSeconds(WatchdogSeconds);
        if (_showing is not AdFormat format) yield break;
        Log.Warning($"No word from the advertisement for {WatchdogSeconds:0} s; the game goes on.");
        EndShow();
        if (format == AdFormat.Interstitial) LoadInterstitial();
        else LoadRewardedAd();
    }

    // ---- placeholder panel --------------------------------------------------------------------

    public void ShowFakeAd(string message)
    {
        if (adCanvasGO == null) return;
        StopRoutine("closeFakeAd");
        adCanvasGO.SetActive(true);
        if (fakeAdevertText != null) fakeAdevertText.Text = message;
    }

    /// <summary>
    /// Hides the panel at the start of the next frame: the key that closed it must not also reach
    /// the screen under it in the same frame.
    /// </summary>
    public void CloseFakeAd()
    {
        if (adCanvasGO == null || !adCanvasGO.ActiveSelf || IsRoutineRunning("closeFakeAd")) return;
        StartRoutine("closeFakeAd", HideNextFrame(adCanvasGO));
    }

    internal static IEnumerator HideNextFrame(GameObject panel)
    {
        yield return Wait.NextFrame;
        panel.SetActive(false);
    }

    // ---- banner -------------------------------------------------------------------------------

    /// <summary>Shows the banner two seconds from now, once; nothing when the scene wants no banner.</summary>
    public void ShowBanner()
    {
        if (!isNeedBanner || _bannerCreated || IsRoutineRunning("banner")) return;
        StartRoutine("banner", LoadAfter(BannerDelay, CreateBanner));
    }

    public void CreateBanner()
    {
        if (_bannerCreated) return;
        if (_sdk != SdkState.Initialised)
        {
            // Made as soon as the provider is up.
            _bannerWanted = true;
            return;
        }
        _bannerWanted = false;
        _bannerCreated = true;
        _provider!.CreateBanner(bannerUnitId, bannerPosition);
        _provider.ShowBanner(bannerUnitId);
    }

    /// <summary>Removes the banner, and cancels one still waiting to be made.</summary>
    public void HideBanner()
    {
        StopRoutine("banner");
        _bannerWanted = false;
        if (!_bannerCreated) return;
        _bannerCreated = false;
        _provider!.DestroyBanner(bannerUnitId);
    }

}
