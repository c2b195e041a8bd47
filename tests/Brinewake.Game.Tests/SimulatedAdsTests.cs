/*
 * Plays the game against a simulated advertisement provider and checks that an advertisement holds
 * the game while it is up and then gives it back unchanged. Level goes through the menu into
 * mission 1, and entering the level brings up the first interstitial, so a test begins with it on
 * screen unless the chosen fault prevents that. AdUp looks for the advertisement's object in the
 * scene, while Held reads the clock's suspension, which is separate from the game state and the
 * time scale. Tests that need another advertisement close this one first.
 */
using System.Numerics;
using Brinewake.Engine;
using Brinewake.Game;

namespace Brinewake.Game.Tests;

public class SimulatedAdsTests
{
    /// <summary>A player who starts in the menu, with the simulated provider, and plays mission 1.</summary>
    private static (GameHost host, SimulatedAdProvider ads) Level(SimulatedAdFaults faults = SimulatedAdFaults.None)
    {
        var host = new GameHost();
        // The provider takes the host's runtime, so the host comes first; it is installed before
        // the menu loads, so both scenes run against it.
        var ads = new SimulatedAdProvider(host.Runtime, faults);
        host.Runtime.Ads = ads;
        host.Load(GameScenes.Menu);
        host.StepSeconds(1f);
        StaticData.MissionLevel = 1;
        host.Load(GameScenes.Game);
        host.Step();
        host.CalmSea();
        host.Player.foodCurrent = 1000;
        return (host, ads);
    }

    private static bool AdUp(GameHost host) => host.Runtime.Find("SimulatedAd") != null;
    private static bool Held(GameHost host) => host.Runtime.Time.Suspended;

    [Theory]
    [InlineData("start")]
    [InlineData("win")]
    [InlineData("lose")]
    [InlineData("paused under it")]
    public void A_player_closes_the_interstitial_and_finds_the_game_as_it_was(string when)
    {
        // The "start" case uses the interstitial that Level leaves up; the others close it and
        // bring up a new one.
        var (host, _) = Level();
        if (when != "start")
        {
            host.Tap(Key.Escape);
            host.StepSeconds(1f);
            Assert.False(AdUp(host));
            // Winning and losing show an interstitial by themselves; the last case pauses first
            // and asks the manager for one, so the pause has to survive the closing.
            if (when == "win") host.Gm.Win();
            else if (when == "lose") host.Gm.Lose();
            else { host.Gm.Pause(); QuorAdsManager.Instance.ShowInterstitial(null); }
            host.Step();
        }
        Assert.True(AdUp(host));
        Assert.True(Held(host));
        // Read while the advertisement is up: the hold works through Suspended and leaves these
        // two alone, so they must be the same after closing.
        var state = host.Gm.gameState;
        float scale = host.Runtime.Time.TimeScale;

        host.Tap(Key.Escape);
        Assert.False(AdUp(host));
        Assert.False(Held(host));
        // The key that closed the advertisement did not reach the pause button beneath it.
        Assert.Equal((state, scale), (host.Gm.gameState, host.Runtime.Time.TimeScale));
        double t = host.Runtime.Time.TimeAsDouble;
        host.StepSeconds(1f);
        // Compares two booleans: in play the clock must move again, and in a paused game it must
        // still stand although the hold is gone.
        Assert.Equal(state == GameManager.GameState.Play, host.Runtime.Time.TimeAsDouble > t);
    }

    [Fact]
    public void Loads_that_fail_show_nothing_and_the_level_plays_on()
    {
        var (host, _) = Level(SimulatedAdFaults.FailLoads);
        Assert.False(AdUp(host));
        Assert.False(Held(host));
        Assert.True(host.LogSink.Contains(LogLevel.Warning, "Interstitial could not be loaded"));
        double t = host.Runtime.Time.TimeAsDouble;
        host.StepSeconds(1f);
        Assert.True(host.Runtime.Time.TimeAsDouble > t);
    }

    [Fact]
    public void A_display_failure_lets_go_of_the_game_on_the_next_frame()
    {
        // Level steps a frame after loading the scene, so the failure has already been reported
        // and handled here.
        var (host, _) = Level(SimulatedAdFaults.FailDisplay);
        Assert.False(AdUp(host));
        Assert.False(Held(host));
        Assert.Equal(1f, host.Runtime.Time.TimeScale);
    }

    [Fact]
    public void Closing_an_advertisement_whose_provider_never_answers_ends_the_hold_at_once()
    {
        var (host, _) = Level(SimulatedAdFaults.NeverAnswer);
        Assert.True(Held(host));
        host.Tap(Key.Escape);
        Assert.False(AdUp(host));
        Assert.False(Held(host));
        Assert.Equal((GameManager.GameState.Play, 1f), (host.Gm.gameState, host.Runtime.Time.TimeScale));
        // Pause works again straight away.
        host.Tap(Key.P);
        Assert.Equal(GameManager.GameState.Pause, host.Gm.gameState);
        Assert.Single(host.LogSink.Entries, e => e.Message.Contains("no word from its provider"));
    }

    [Fact]
    public void An_advertisement_that_never_reports_and_is_never_closed_is_outlasted_by_the_watchdog()
    {
        var (host, _) = Level(SimulatedAdFaults.NeverAnswer);
        Assert.True(AdUp(host));
        // No key is pressed; StepUntil returns true only if the hold ends within the watchdog's
        // time plus a second.
        Assert.True(host.StepUntil(() => !Held(host), QuorAdsManager.WatchdogSeconds + 1f));
        Assert.Equal((GameManager.GameState.Play, 1f), (host.Gm.gameState, host.Runtime.Time.TimeScale));
    }

    [Fact]
    public void A_rewarded_video_grants_its_reward_after_five_seconds_of_watching_and_not_before()
    {
        var (host, _) = Level();
        host.Tap(Key.Escape);
        host.StepSeconds(1f);
        var events = new List<string>();
        QuorAdsManager.Instance.ShowRewarded(() => events.Add("reward"), () => events.Add("closed"));
        Assert.True(AdUp(host));
        // Stops half a second short of the reward, then steps one second to land half a second
        // past it: 4.5 and 5.5 seconds for a reward at five.
        host.StepSeconds(SimulatedAdProvider.RewardSeconds - 0.5f);
        Assert.Empty(events);
        host.StepSeconds(1f);
        Assert.Equal(new[] { "reward" }, events);
        Assert.Equal(SimulatedAdScreen.RewardGranted, host.Component<UIText>("AdReward").Text);
        Assert.True(host.Press("SimulatedAdClose"));
        host.Step();
        Assert.Equal(new[] { "reward", "closed" }, events);

        host.StepSeconds(1f);
        events.Clear();
        QuorAdsManager.Instance.ShowRewarded(() => events.Add("reward"), () => events.Add("closed"));
        // Closed after two seconds, then stepped well past the reward time, so a reward that came
        // late would show up in the list.
        host.StepSeconds(2f);
        host.Tap(Key.Escape);
        host.StepSeconds(SimulatedAdProvider.RewardSeconds);
        Assert.Equal(new[] { "closed" }, events);
    }

    [Fact]
    public void The_banner_sits_at_the_bottom_centre_of_the_play_screen_and_leaves_with_the_menu()
    {
        var (host, _) = Level();
        host.Tap(Key.Escape);
        host.StepSeconds(QuorAdsManager.BannerDelay + 0.1f);
        var rect = host.ScreenRect("SimulatedBanner");
        // On a 1280 by 720 screen this is x 480, y 670, with y counted from the top.
        Assert.Equal(new Rect(640f - 160f, 720f - 50f, 320f, 50f), rect);
        host.Gm.LoadMenu();
        host.Step(2);
        Assert.Null(host.Runtime.Find("SimulatedBanner"));
    }
}
