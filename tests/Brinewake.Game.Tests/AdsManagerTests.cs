/*
 * Plays the part of an advertisement provider against the game's advertisement manager, checking
 * when a full-screen advertisement stops the clock and mutes the sound, when the game is let go
 * again and what is loaded next. A test usually builds a host around a scripted provider, takes
 * the manager from its static Instance, asks for an advertisement and then raises the provider's
 * events by hand. Results are read back from the calls the provider recorded, counted by their
 * text, and from the host's clock, volume, log and scene objects. Because the mission level is
 * static too, tests that enter a level set it before they load the game scene.
 */
using Brinewake.Engine;
using Brinewake.Game;

namespace Brinewake.Game.Tests;

public class AdsManagerTests
{
    /// <summary>
    /// These must match the text the scripted provider records, command first and unit after it. If
    /// a spelling drifted, the count would stay at zero, and a check that expects zero would pass
    /// without proving anything.
    /// </summary>
    private const string ShowInterstitial = "ShowInterstitial " + AdsBuilder.InterstitialUnit;
    private const string ShowRewarded = "ShowRewardedAd " + AdsBuilder.RewardedUnit;
    private const string LoadInterstitial = "LoadInterstitial " + AdsBuilder.InterstitialUnit;
    private const string LoadRewarded = "LoadRewardedAd " + AdsBuilder.RewardedUnit;

    /// <summary>
    /// Loads the menu and runs one frame before reading the static Instance, so the manager
    /// returned belongs to this host's scene. Callers also rely on the provider having started by
    /// then with one load requested for each format, which is why later checks expect a total of 2
    /// after a single reload.
    /// </summary>
    internal static (GameHost host, QuorAdsManager ads) Menu(IAdProvider? provider, AppInfo? app = null)
    {
        var host = new GameHost(ads: provider, app: app);
        host.Load(GameScenes.Menu);
        host.Step();
        return (host, QuorAdsManager.Instance);
    }

    /// <summary>
    /// True when clock, engine audio and master volume are all held together. A false result says
    /// just that at least one of them was let go, so tests that care about the restored values
    /// compare the volume or time scale as well.
    /// </summary>
    private static bool Held(GameHost host) =>
        host.Runtime.Time.Suspended && host.Runtime.Audio.Suspended && host.Audio.MasterVolume == 0f;

    private static void Show(QuorAdsManager ads, AdFormat format)
    {
        if (format == AdFormat.Interstitial) ads.ShowInterstitial(null);
        else ads.ShowRewarded(null, null);
    }

    /// <summary>
    /// Both formats are ended in both ways, since an advertisement that fails to display has to
    /// free the game and trigger the next load just as a normal close does.
    /// </summary>
    [Theory]
    [InlineData(AdFormat.Interstitial, "hidden")]
    [InlineData(AdFormat.Interstitial, "failed to display")]
    [InlineData(AdFormat.Rewarded, "hidden")]
    [InlineData(AdFormat.Rewarded, "failed to display")]
    public void A_full_screen_advertisement_holds_sound_and_clock_until_it_is_closed_or_fails_then_loads_the_next(AdFormat format, string ending)
    {
        var provider = new ScriptedAdProvider();
        var (host, ads) = Menu(provider);
        // Neither value is the default of 1, so the check after the close can tell a restored
        // setting from one that was merely reset.
        host.Runtime.Audio.Volume = 0.6f;
        host.Runtime.Time.TimeScale = 0.5f;
        Show(ads, format);
        Assert.True(Held(host));
        double before = host.Runtime.Time.TimeAsDouble;
        host.Step(30);
        Assert.Equal(before, host.Runtime.Time.TimeAsDouble);

        string load = format == AdFormat.Interstitial ? LoadInterstitial : LoadRewarded;
        // Counted while the advertisement is still up, so the comparison below isolates the one
        // load caused by its ending from those requested at start.
        int loads = provider.Count(load);
        if (ending == "hidden") provider.Hidden(format); else provider.FailedToDisplay(format);
        // No frame is run between the provider's event and this check, so the hold must end inside
        // the event itself.
        Assert.False(Held(host));
        Assert.Equal((0.6f, 0.5f), (host.Audio.MasterVolume, host.Runtime.Time.TimeScale));
        Assert.Equal(loads + 1, provider.Count(load));
        host.Step();
        Assert.True(host.Runtime.Time.TimeAsDouble > before);
    }

    /// <summary>
    /// The hold and the game's own pause are independent. While an advertisement is up the game may
    /// change its time scale, and closing the advertisement must leave the latest value in force
    /// rather than the one from when it opened.
    /// </summary>
    [Fact]
    public void An_interstitial_on_the_win_screen_leaves_the_game_stopped_and_one_that_opens_a_level_lets_the_level_pause_behind_it()
    {
        var provider = new ScriptedAdProvider();
        var (host, _) = Menu(provider);
        StaticData.MissionLevel = 1;
        // Loading the game scene asks for the opening interstitial by itself; the test makes no
        // request of its own.
        host.Load(GameScenes.Game);
        // The level's own start set the time scale to 1 behind the opening advertisement.
        Assert.True(Held(host));
        // Pausing beneath the advertisement moves the time scale from 1 to 0. The close must
        // therefore leave 0, or the level would run on behind the pause screen.
        host.Gm.Pause();
        provider.Hidden(AdFormat.Interstitial);
        Assert.False(Held(host));
        Assert.Equal((GameManager.GameState.Pause, 0f), (host.Gm.gameState, host.Runtime.Time.TimeScale));

        host.Gm.Resume();
        host.Gm.Win();
        // The first showing opened the level and the second comes from Win, which is requested
        // without any call from the test.
        Assert.Equal(2, provider.Count(ShowInterstitial));
        provider.Hidden(AdFormat.Interstitial);
        Assert.Equal((GameManager.GameState.Win, 0f), (host.Gm.gameState, host.Runtime.Time.TimeScale));
        double t = host.Runtime.Time.TimeAsDouble;
        // Five seconds of frames pass, yet game time stays equal because the win screen's time
        // scale of 0 outlives the advertisement.
        host.StepSeconds(5f);
        Assert.Equal(t, host.Runtime.Time.TimeAsDouble);
    }

    /// <summary>
    /// The test compares these strings to choose its setup, so a renamed case would silently fall
    /// back to a provider that is started and loaded.
    /// </summary>
    public static TheoryData<string> Unready => new() { "no provider", "not started yet", "nothing loaded" };

    [Theory]
    [MemberData(nameof(Unready))]
    public void A_request_with_nothing_to_show_neither_mutes_nor_stops_the_game(string why)
    {
        // Each case takes away one condition and leaves the others met. For example, "not started
        // yet" has both formats ready but an initialisation that does not complete at once.
        bool loaded = why != "nothing loaded";
        var provider = new ScriptedAdProvider { InitialiseAtOnce = why != "not started yet", InterstitialReady = loaded, RewardedReady = loaded };
        var host = new GameHost(ads: why == "no provider" ? new NullAdProvider() : provider);
        StaticData.MissionLevel = 1;
        host.Load(GameScenes.Menu);
        // Even a scene that starts the provider without one.
        QuorAdsManager.Instance.isUsedAdSdk = true;
        host.Step();
        // One flag serves the completion, reward and close actions, since a request that shows
        // nothing may run none of them.
        bool ran = false;
        QuorAdsManager.Instance.ShowInterstitial(() => ran = true);
        QuorAdsManager.Instance.ShowRewarded(() => ran = true, () => ran = true);
        Assert.False(Held(host));
        Assert.False(ran);
        Assert.Equal(0, provider.Count(ShowInterstitial) + provider.Count(ShowRewarded));

        // The level's own opening request goes through the same unready provider, so a second of
        // play must pass with the clock at its normal rate.
        host.Load(GameScenes.Game);
        host.StepSeconds(1f);
        Assert.False(Held(host));
        Assert.Equal(1f, host.Runtime.Time.TimeScale);
    }

    /// <summary>A level launched straight, before the provider is up: its opening request finds nothing ready yet.</summary>
    private static (GameHost host, ScriptedAdProvider provider) LaunchedIntoALevel(bool tutorial = false)
    {
        // Both switches start off, so the caller decides which comes first: the end of
        // initialisation, through FinishInitialising, or an available interstitial, through
        // InterstitialReady.
        var provider = new ScriptedAdProvider { InitialiseAtOnce = false, InterstitialReady = false };
        var host = new GameHost(ads: provider, tutorial: tutorial);
        StaticData.MissionLevel = 1;
        host.Load(GameScenes.Game);
        host.Step();
        return (host, provider);
    }

    /// <summary>
    /// The two cases cover both orders in which the waiting request can be met: an interstitial
    /// already there when initialisation ends, or one that arrives some frames later through a load
    /// event.
    /// </summary>
    [Theory]
    [InlineData("loaded after the start")]
    [InlineData("ready as it starts")]
    public void A_level_launched_before_the_provider_is_up_gets_its_opening_interstitial_once_it_is_ready_and_keeps_the_tutorial_s_pause(string when)
    {
        var (host, provider) = LaunchedIntoALevel(tutorial: true);
        // Initialisation has been asked for once although it has not finished, so waiting must not
        // lead to a second start.
        Assert.Equal(1, provider.Count("InitializeSdk"));
        // Waiting holds nothing: the tutorial's own pause is all that stops the level.
        Assert.False(Held(host));
        Assert.True(host.Gm.tutorial!.IsRunning);

        if (when == "ready as it starts") provider.InterstitialReady = true;
        provider.FinishInitialising();
        // Twenty frames give the waiting request time to be noticed. In the "ready as it starts"
        // case it must have been shown by now; in the other case there is still nothing to show.
        host.Step(20);
        if (when == "loaded after the start")
        {
            Assert.Equal(0, provider.Count(ShowInterstitial));
            Assert.False(Held(host));
            // Readiness is set before the event, so it already holds if the manager asks about it
            // while handling the event. No frame follows before the count, so this event alone
            // must serve the waiting request.
            provider.InterstitialReady = true;
            provider.Loaded(AdFormat.Interstitial);
        }
        Assert.Equal(1, provider.Count(ShowInterstitial));
        Assert.True(Held(host));

        provider.Hidden(AdFormat.Interstitial);
        Assert.False(Held(host));
        // The tutorial had paused the level before the advertisement opened, so the close has to
        // hand back state Pause and time scale 0 instead of starting play.
        Assert.Equal((GameManager.GameState.Pause, 0f), (host.Gm.gameState, host.Runtime.Time.TimeScale));
        Assert.True(host.Gm.tutorial.IsRunning);
        // Served once: the next load is kept for the next moment that asks.
        provider.Loaded(AdFormat.Interstitial);
        host.Step(20);
        Assert.Equal(1, provider.Count(ShowInterstitial));
    }

    /// <summary>
    /// Each row is a way to lose the opening request, written as an action on the host or the
    /// provider. The last one steps half a second past StartupRequestSeconds, so the limit has
    /// surely run out.
    /// </summary>
    public static TheoryData<string, Action<GameHost, ScriptedAdProvider>> LostOpenings => new()
    {
        { "the first load fails", (_, p) => p.LoadFailed(AdFormat.Interstitial) },
        { "the level is left", (h, _) => { h.Gm.LoadMenu(); h.Step(2); } },
        { "it comes too late", (h, _) => h.StepSeconds(QuorAdsManager.StartupRequestSeconds + 0.5f) },
    };

    [Theory]
    [MemberData(nameof(LostOpenings))]
    public void An_opening_interstitial_that_cannot_open_its_level_is_dropped_and_never_holds_the_game(string why, Action<GameHost, ScriptedAdProvider> happen)
    {
        var (host, provider) = LaunchedIntoALevel();
        provider.FinishInitialising();
        happen(host, provider);
        // An interstitial now becomes available after the request was lost. Were the request still
        // remembered, this load event would show it in the middle of play.
        provider.InterstitialReady = true;
        provider.Loaded(AdFormat.Interstitial);
        host.Step(20);
        // The row's name is passed as the failure message, which Assert.Equal has no parameter
        // for.
        Assert.True(provider.Count(ShowInterstitial) == 0, why);
        Assert.False(Held(host));
        Assert.Equal(1f, host.Runtime.Time.TimeScale);
        double t = host.Runtime.Time.TimeAsDouble;
        host.Step();
        Assert.True(host.Runtime.Time.TimeAsDouble > t);
        // Asked again now, it shows at once.
        QuorAdsManager.Instance.ShowInterstitial(null);
        // Dropping the opening request must not block later ones, and this one is served without
        // running a frame.
        Assert.Equal(1, provider.Count(ShowInterstitial));
    }

    [Fact]
    public void A_second_request_while_one_shows_only_replaces_the_action_and_one_close_ends_the_hold()
    {
        var provider = new ScriptedAdProvider();
        var (host, ads) = Menu(provider);
        var ran = new List<string>();
        // This subscriber is displaced along with the first action: a request replaces whatever
        // interstitialCompleted held, so the final list contains "second" alone.
        ads.interstitialCompleted += () => ran.Add("subscriber");
        ads.ShowInterstitial(() => ran.Add("first"));
        // Set during the hold, so the close must keep 0 even though the time scale was different
        // when the advertisement opened.
        host.Runtime.Time.TimeScale = 0f;
        ads.ShowInterstitial(() => ran.Add("second"));
        Assert.Equal(1, provider.Count(ShowInterstitial));
        provider.Hidden(AdFormat.Interstitial);
        Assert.Equal(new[] { "second" }, ran);
        Assert.False(Held(host));
        Assert.Equal(0f, host.Runtime.Time.TimeScale);
    }

    [Fact]
    public void An_advertisement_that_never_answers_lets_the_game_go_on_after_the_watchdog_in_real_time()
    {
        var provider = new ScriptedAdProvider();
        var (host, ads) = Menu(provider);
        // With game time stopped, just a watchdog that counts real time can fire.
        host.Runtime.Time.TimeScale = 0f;
        ads.ShowRewarded(null, null);
        // The two steps bracket the limit: half a second short of it the game is still held, and
        // half a second beyond it the game is free.
        host.StepSeconds(QuorAdsManager.WatchdogSeconds - 0.5f);
        Assert.True(Held(host));
        host.StepSeconds(1f);
        Assert.False(Held(host));
        Assert.True(host.LogSink.Contains(LogLevel.Warning, "No word from the advertisement"));
        // One load dates from the start and the second from the watchdog's release, so the next
        // request has something to show without waiting for the lost close.
        Assert.Equal(2, provider.Count(LoadRewarded));
        // A late close changes nothing more than a reload.
        provider.Hidden(AdFormat.Rewarded);
        Assert.False(Held(host));
        ads.ShowRewarded(null, null);
        Assert.True(Held(host));
    }

    [Fact]
    public void Failed_loads_are_tried_again_in_real_time_ever_more_slowly_and_logged_once_per_streak()
    {
        var provider = new ScriptedAdProvider();
        var (host, _) = Menu(provider);
        host.Runtime.Time.TimeScale = 0f;
        int Loads() => provider.Count(LoadInterstitial);
        int Warnings() => host.LogSink.Entries.Count(e => e.Message.StartsWith("Interstitial could not be loaded"));

        // The wait doubles from 3 seconds with each failure in a row and stops at 60: after 48 it
        // would be 96, so the sixth and seventh waits are both 60.
        var expectedWaits = new[] { 3f, 6f, 12f, 24f, 48f, 60f, 60f };
        foreach (float wait in expectedWaits)
        {
            int loads = Loads();
            provider.LoadFailed(AdFormat.Interstitial);
            // Each wait is tested to a tenth of a second on either side. For the first, nothing
            // may happen by 2.9 s and exactly one reload must have come by 3.1 s.
            host.StepSeconds(wait - 0.1f);
            Assert.True(loads == Loads(), $"reloaded before {wait} s");
            host.StepSeconds(0.2f);
            Assert.True(loads + 1 == Loads(), $"not reloaded after {wait} s");
        }
        // Seven failures in a row have produced a single warning.
        Assert.Equal(1, Warnings());

        // A successful load ends the streak, so the next failure warns again and waits 3 seconds
        // rather than 60.
        provider.Loaded(AdFormat.Interstitial);
        provider.LoadFailed(AdFormat.Interstitial);
        Assert.Equal(2, Warnings());
        int before = Loads();
        host.StepSeconds(3.1f);
        Assert.Equal(before + 1, Loads());
        // The rewarded video keeps its own count.
        provider.LoadFailed(AdFormat.Rewarded);
        // Had the formats shared a count, this first rewarded failure would wait longer than 3
        // seconds after the interstitial's failures.
        host.StepSeconds(3.1f);
        Assert.Equal(2, provider.Count(LoadRewarded));
    }

    [Fact]
    public void The_reward_only_rewards_and_the_close_that_follows_restores_and_reloads_once()
    {
        var provider = new ScriptedAdProvider();
        var (host, ads) = Menu(provider);
        var ran = new List<string>();
        ads.ShowRewarded(() => ran.Add("reward"), () => ran.Add("closed"));
        provider.Displayed(AdFormat.Rewarded);
        provider.Reward(AdFormat.Rewarded);
        Assert.Equal(new[] { "reward" }, ran);
        // Earning the reward leaves the advertisement on screen, so the game must stay held and no
        // reload may start until the close.
        Assert.True(Held(host));
        Assert.Equal(1, provider.Count(LoadRewarded));
        provider.Hidden(AdFormat.Rewarded);
        Assert.Equal(new[] { "reward", "closed" }, ran);
        Assert.False(Held(host));
        Assert.Equal(2, provider.Count(LoadRewarded));
        // An interstitial's events do not end a rewarded video's hold.
        ads.ShowRewarded(null, null);
        // A close of the other format arrives while the rewarded video is showing; acting on it
        // would start the game beneath the video.
        provider.Hidden(AdFormat.Interstitial);
        Assert.True(Held(host));
    }

    /// <summary>
    /// Covers the banner's delay from request to creation, which runs in real time, and the rule
    /// that repeated calls neither create nor destroy a banner twice.
    /// </summary>
    [Fact]
    public void The_banner_comes_two_seconds_after_the_request_once_and_hiding_it_cancels_one_still_waiting()
    {
        var provider = new ScriptedAdProvider();
        var (host, ads) = Menu(provider);
        int Created() => provider.Count($"CreateBanner {AdsBuilder.BannerUnit} BottomCenter");

        ads.isNeedBanner = false;
        ads.ShowBanner();
        host.StepSeconds(3f);
        Assert.Equal(0, Created());

        ads.isNeedBanner = true;
        ads.ShowBanner();
        host.StepSeconds(1f);
        // Hidden one second into the two-second delay. The three seconds that follow would be
        // ample for the banner to appear if the pending request had survived.
        ads.HideBanner();
        host.StepSeconds(3f);
        Assert.Equal(0, Created());

        host.Runtime.Time.TimeScale = 0f;
        ads.ShowBanner();
        // The steps add up to 1.9 and then 2.1 seconds, either side of the delay, while the time
        // scale is 0.
        host.StepSeconds(1.9f);
        Assert.Equal(0, Created());
        host.StepSeconds(0.2f);
        // The banner is already up, so this request must create nothing even after its own delay
        // would have passed.
        ads.ShowBanner();
        host.StepSeconds(3f);
        Assert.Equal(1, Created());
        Assert.Equal(1, provider.Count("ShowBanner " + AdsBuilder.BannerUnit));
        ads.HideBanner();
        ads.HideBanner();
        Assert.Equal(1, provider.Count("DestroyBanner " + AdsBuilder.BannerUnit));
    }

    [Fact]
    public void The_game_scene_asks_for_the_banner_and_the_menu_sends_it_away()
    {
        var provider = new ScriptedAdProvider();
        var (host, _) = Menu(provider);
        StaticData.MissionLevel = 1;
        host.Load(GameScenes.Game);
        // The opening interstitial is closed first, so the banner's delay is checked with the
        // level running.
        provider.Hidden(AdFormat.Interstitial);
        host.StepSeconds(2.1f);
        Assert.Equal(1, provider.Count($"CreateBanner {AdsBuilder.BannerUnit} BottomCenter"));
        host.Gm.LoadMenu();
        host.Step(2);
        Assert.Equal(1, provider.Count("DestroyBanner " + AdsBuilder.BannerUnit));
    }

    /// <summary>
    /// The placeholder leaves sound and clock alone and makes no show request to the provider, even
    /// though one is connected and ready.
    /// </summary>
    [Fact]
    public void In_a_development_build_the_placeholder_panel_stands_in_without_touching_time()
    {
        var provider = new ScriptedAdProvider();
        var (host, ads) = Menu(provider, new AppInfo { IsDevelopmentBuild = true });
        ads.ShowInterstitial(null);
        Assert.True(host.Object("AdCanvas").ActiveInHierarchy);
        Assert.Equal(QuorAdsManager.InterstitialMessage, host.Component<UIText>("FakeMessageText").Text);
        Assert.False(Held(host));
        Assert.True(host.Press("CloseButton"));
        // The panel is looked for after one more frame, which gives its removal time to take
        // effect.
        host.Step();
        Assert.Null(host.Runtime.Find("AdCanvas"));

        var ran = new List<string>();
        ads.ShowRewarded(() => ran.Add("reward"), () => ran.Add("closed"));
        // With the placeholder the reward is given as soon as it opens. Dismissing it with Escape
        // then removes the panel without running the close action, so the list keeps its single
        // entry.
        Assert.Equal(new[] { "reward" }, ran);
        Assert.Equal(QuorAdsManager.RewardedMessage, host.Component<UIText>("FakeMessageText").Text);
        host.Tap(Key.Escape);
        Assert.Null(host.Runtime.Find("AdCanvas"));
        Assert.Equal(new[] { "reward" }, ran);
        Assert.Equal(0, provider.Count(ShowInterstitial) + provider.Count(ShowRewarded));
    }

    /// <summary>
    /// Both scenes contain a manager. The first must outlive the load with its provider session,
    /// and the newcomer must go before it starts the provider again or takes over Instance.
    /// </summary>
    [Fact]
    public void The_first_manager_survives_scene_loads_and_a_later_scene_s_copy_removes_itself()
    {
        var provider = new ScriptedAdProvider();
        var (host, first) = Menu(provider);
        StaticData.MissionLevel = 1;
        host.Load(GameScenes.Game);
        host.Step();
        Assert.Same(first, QuorAdsManager.Instance);
        Assert.Single(host.Runtime.FindObjectsOfType<QuorAdsManager>());
        Assert.False(first.IsDestroyed);
        // Started once, with the key from the build's settings.
        Assert.Equal(1, provider.Count("InitializeSdk"));
        // The game scene's opening request reached the surviving manager.
        Assert.Equal(1, provider.Count(ShowInterstitial));
    }
}
