/*
 * Plays levels from start to finish through GameHost to check the rules of a run: starting vitals,
 * oxygen and drowning, win and loss, what carries over to the next level, pausing, ads and the
 * rating panel. The tests set a vital, report a kill or press a key or button, and then look at
 * the game state, the visible screen, the stored values and the number of scene loads. A change to
 * a vital is noticed on the next frame, so it needs a step, while a reported kill can win the
 * level within the call. The time scale is 0 after a loss and returns to 1 when play or the menu
 * starts.
 */
using Brinewake.Engine;

namespace Brinewake.Game.Tests;

public class GameFlowTests
{
    [Fact]
    public void The_first_level_starts_with_forty_eighty_forty_and_full_oxygen_and_its_bars_show_them_at_once()
    {
        var host = GameHost.StartGame(1);
        var p = host.Player;
        Assert.Equal((40, 80, 40, 100), (p.healthCurrent, p.energyCurrent, p.foodCurrent, p.airCurrent));
        Assert.Equal((0, 1, 40, 80, 40), (host.Gm.playerInfo.LevelCurrent, host.Gm.playerInfo.PLEVEL,
            host.Gm.playerInfo.PHEALTH, host.Gm.playerInfo.PENERGY, host.Gm.playerInfo.PFOOD));
        // The run's values from the set-up on, before any frame of play.
        Assert.Equal((40, 80, 40, 100), (p.barHealth.pcur, p.barEnergy.pcur, p.barFood.pcur, p.barAir.pcur));
        Assert.Equal((100, 100, 100, 100), (p.barHealth.pmax, p.barEnergy.pmax, p.barFood.pmax, p.barAir.pmax));
        // The same values are expected after a frame of play, so the first frame must not drain
        // anything yet.
        host.Step();
        Assert.Equal((40, 80, 40, 100), (p.barHealth.pcur, p.barEnergy.pcur, p.barFood.pcur, p.barAir.pcur));
        Assert.Equal(GameManager.GameState.Play, host.Gm.gameState);
        Assert.Equal(1f, host.Runtime.Time.TimeScale);
        Assert.Equal(GameScene.StartPoint2, host.WhalePosition); // level counter 0 is even
    }

    [Fact]
    public void Staying_under_water_drains_oxygen_then_health_until_the_whale_drowns()
    {
        var host = GameHost.StartGame(1).CalmSea();
        host.SetDepth(20f);
        // The whale needs time to sink, so the oxygen count starts once it is near the depth that
        // was set.
        Assert.True(host.StepUntil(() => host.WhalePosition.Y < 21f, 5f), $"whale stayed at {host.WhalePosition.Y}");
        int airBefore = host.Player.airCurrent;
        host.StepSeconds(10f);
        // Ten seconds at 0.4 s a unit cost 25 units, and the range allows two either way. Health
        // must stay at 40 while oxygen is left.
        Assert.InRange(host.Player.airCurrent, airBefore - 27, airBefore - 23); // one every 0.4 s
        Assert.Equal(40, host.Player.healthCurrent);

        // A full 100 units last 40 seconds and some are already gone, so the limit is long enough.
        Assert.True(host.StepUntil(() => host.Player.airCurrent == 0, 40f), $"oxygen {host.Player.airCurrent}");
        int health = host.Player.healthCurrent;
        host.Step(5);
        // Without oxygen, health falls by about one a frame, so the remaining 35 or so are gone in
        // under a second.
        Assert.InRange(health - host.Player.healthCurrent, 5, 6);
        Assert.True(host.StepUntil(() => host.Gm.gameState == GameManager.GameState.Lose, 5f));

        Assert.Equal(0f, host.Runtime.Time.TimeScale);
        Assert.True(host.Object("screenLose").ActiveInHierarchy);
        Assert.Null(host.Runtime.Find("screenGame"));
        Assert.True(host.Object("TextOOO").ActiveInHierarchy, "the drowned notice is shown");
        // A loss leaves 25 in each of the three stored vitals. A restart puts higher values in
        // their place.
        Assert.Equal((25, 25, 25), (host.Gm.playerInfo.PHEALTH, host.Gm.playerInfo.PENERGY, host.Gm.playerInfo.PFOOD));
        // Nothing changes after the loss.
        var frozen = (host.Player.healthCurrent, host.Player.airCurrent, host.Player.foodCurrent);
        host.StepSeconds(3f);
        Assert.Equal(frozen, (host.Player.healthCurrent, host.Player.airCurrent, host.Player.foodCurrent));
    }

    [Fact]
    public void Surfacing_refills_oxygen_one_unit_a_frame()
    {
        var host = GameHost.StartGame(1).CalmSea();
        host.SetDepth(20f);
        host.StepSeconds(12f);
        int low = host.Player.airCurrent;
        Assert.True(low < 90, $"oxygen {low}");
        host.SetDepth(GameScene.SliderMax);
        Assert.True(host.StepUntil(() => host.WhalePosition.Y >= GameScene.SeaLevel - 2f, 5f));
        host.Step(1);
        int first = host.Player.airCurrent;
        host.Step(10);
        // From a reading of 60, ten frames must give 70. The Min covers a reading so close to full
        // that the cap of 100 is reached on the way.
        Assert.Equal(Math.Min(100, first + 10), host.Player.airCurrent);
        host.StepSeconds(3f);
        Assert.Equal(100, host.Player.airCurrent);
    }

    [Fact]
    public void A_restart_after_a_loss_stores_fifty_seventy_five_fifty_and_starts_with_them()
    {
        var host = GameHost.StartGame(1);
        host.Player.healthCurrent = 0;
        host.Step();
        Assert.Equal(GameManager.GameState.Lose, host.Gm.gameState);
        Assert.True(host.Press("RestartButton"), "restart button did not click");
        Assert.Equal((50, 75, 50), (host.Store.GetInt("PHEALTH"), host.Store.GetInt("PENERGY"), host.Store.GetInt("PFOOD")));
        Assert.Equal(GameScenes.Game, host.Runtime.Scenes.ActiveScene);
        // StartGame makes the first load and the restart the second. Checking the store as well as
        // the new player shows that the values were both saved and read back.
        Assert.Equal(2, host.Runtime.Scenes.LoadCount);
        Assert.Equal((50, 75, 50), (host.Player.healthCurrent, host.Player.energyCurrent, host.Player.foodCurrent));
        Assert.Equal(GameManager.GameState.Play, host.Gm.gameState);
        Assert.Equal(1f, host.Runtime.Time.TimeScale);
    }

    [Fact]
    public void The_rise_key_pressed_on_the_lose_screen_leaves_it_up_and_Enter_restarts()
    {
        var host = GameHost.StartGame(1);
        // Oxygen is emptied along with health so that this loss counts as a drowning, the case in
        // which the player is likely to be pressing R.
        host.Player.airCurrent = 0;
        host.Player.healthCurrent = 0;
        host.Step();
        Assert.Equal(GameManager.GameState.Lose, host.Gm.gameState);
        // A drowning player is told to press R to rise; pressing it as the screen opens must not restart.
        host.Tap(Key.R);
        host.Step(5);
        Assert.Equal(GameManager.GameState.Lose, host.Gm.gameState);
        Assert.Equal(1, host.Runtime.Scenes.LoadCount);
        Assert.True(host.Object("screenLose").ActiveInHierarchy);

        host.Tap(Key.Enter);
        host.Step(2);
        Assert.Equal(2, host.Runtime.Scenes.LoadCount);
        Assert.Equal(GameManager.GameState.Play, host.Gm.gameState);
    }

    [Fact]
    public void A_loss_with_oxygen_left_does_not_show_the_drowned_notice()
    {
        var host = GameHost.StartGame(1);
        // Below zero on purpose: damage can carry health past 0, and the loss must not wait for an
        // exact 0. Oxygen is still full, so the drowned notice has no cause to appear.
        host.Player.healthCurrent = -3;
        host.Step();
        Assert.Equal(GameManager.GameState.Lose, host.Gm.gameState);
        Assert.Null(host.Runtime.Find("TextOOO"));
    }

    [Fact]
    public void The_next_level_action_advances_the_level_counter_and_the_mission()
    {
        var host = GameHost.StartGame(1);
        host.Player.healthCurrent = 80;
        host.Player.energyCurrent = 60;
        host.Player.foodCurrent = 30;
        host.Step();
        // Mission 1 is won by a single fish, and the state is read straight after the report, with
        // no frame between.
        host.Player.tasks.Report(NPCType.fish);
        Assert.Equal(GameManager.GameState.Win, host.Gm.gameState);
        Assert.Equal("100", host.Gm.win_reward_text!.Text);
        Assert.Equal((2, 100), (StaticData.HigestLevel, StaticData.GoldCurrent));
        Assert.Contains("soundWin", host.Audio.Played);

        Assert.True(host.Press("NextLevelButton"), "next level did not click");
        Assert.Equal(1, host.Store.GetInt("LevelCurrent"));
        // MissionLevel is static, so it outlives the scene load and tells the new level which
        // mission to run. It is a separate count from LevelCurrent, which is 1 here.
        Assert.Equal(2, StaticData.MissionLevel);
        // Each vital is carried over but raised to a minimum of 50, 75 and 50: health 80 stays,
        // energy 60 becomes 75 and food 30 becomes 50.
        Assert.Equal((80, 75, 50), (host.Store.GetInt("PHEALTH"), host.Store.GetInt("PENERGY"), host.Store.GetInt("PFOOD")));
        Assert.Equal("Kill the orca", host.Player.TEXTMISS!.Text);
        Assert.Equal(GameScene.StartPoint1, host.WhalePosition); // level counter 1 is odd
    }

    [Fact]
    public void The_last_mission_offers_the_menu_and_no_next_level()
    {
        var host = GameHost.StartGame(15);
        StaticData.HigestLevel = 15;
        host.Step();
        // Twenty reports are enough to complete the mission, and any that come after the win must
        // leave the state alone.
        for (int i = 0; i < 20; i++) host.Player.tasks.Report(NPCType.fish);
        Assert.Equal(GameManager.GameState.Win, host.Gm.gameState);
        Assert.Equal(16, StaticData.HigestLevel);
        Assert.Null(host.Runtime.Find("NextLevelButton"));
        host.Step();
        // Looked up under screenWin because the lose screen has a button of the same name. The
        // step before it gives the screen a frame to centre the button that stands alone.
        var menu = host.Gm.screenWin!.Transform.Find("MenuButton")!.GameObject.GetComponent<RectTransform>()!;
        Assert.True(menu.AnchoredPosition.X == 0f, $"the lone menu button stands at {menu.AnchoredPosition}");
        // With no mission after 15, the call must leave the level as it is and go to the menu.
        host.Gm.LevelNext(); // even when called anyway
        Assert.Equal(15, StaticData.MissionLevel);
        Assert.Equal(GameScenes.Menu, host.Runtime.Scenes.ActiveScene);
    }

    [Fact]
    public void The_menu_button_of_an_end_screen_writes_param_level_and_returns_to_the_menu()
    {
        var host = GameHost.StartGame(1);
        host.Player.healthCurrent = 0;
        host.Step();
        Assert.True(host.Press("MenuButton"));
        Assert.Equal(GameScenes.Menu, host.Runtime.Scenes.ActiveScene);
        // The fallback of -1 tells a stored 0 from a key that was not written.
        Assert.Equal(0, host.Store.GetInt("param_level", -1));
        Assert.Equal(1f, host.Runtime.Time.TimeScale);
    }

    [Fact]
    public void An_unknown_state_name_only_logs_a_warning()
    {
        var host = GameHost.StartGame(1);
        // No state goes by this lower-case name, so the game must play on with its time scale
        // unchanged.
        host.Gm.ChangeState("pause");
        Assert.Equal(GameManager.GameState.Play, host.Gm.gameState);
        Assert.Equal(1f, host.Runtime.Time.TimeScale);
        Assert.True(host.LogSink.Contains(LogLevel.Warning, "STATE NOT FOUND!"));
    }

    [Theory]
    [InlineData("button")]
    [InlineData("escape")]
    [InlineData("focus")]
    public void Pausing_holds_every_vital_and_resuming_plays_on(string how)
    {
        var host = GameHost.StartGame(1).CalmSea();
        host.SetDepth(20f);
        host.StepSeconds(3f);
        switch (how)
        {
            case "button": Assert.True(host.Press("PauseButton")); break;
            case "escape": host.Tap(Key.Escape); break;
            // Focus is lost for one frame and then returns. The game must still be paused
            // afterwards, so regaining focus does not resume it.
            default: host.Input.SetFocus(false); host.Step(); host.Input.SetFocus(true); break;
        }
        Assert.Equal(GameManager.GameState.Pause, host.Gm.gameState);
        Assert.True(host.Object("screenPause").ActiveInHierarchy);
        var held = (host.Player.airCurrent, host.WhalePosition);
        host.StepSeconds(5f);
        // Five seconds of play under water would cost about 12 units of oxygen and could move the
        // whale, so equal values show that both stood still.
        Assert.Equal(held, (host.Player.airCurrent, host.WhalePosition));

        if (how == "escape") host.Tap(Key.Escape); else Assert.True(host.Press("ResumeButton"));
        Assert.Equal(GameManager.GameState.Play, host.Gm.gameState);
        Assert.Null(host.Runtime.Find("screenPause"));
        host.StepSeconds(2f);
        Assert.True(host.Player.airCurrent < held.airCurrent);
    }

    [Fact]
    public void A_level_asks_for_an_interstitial_at_its_start_every_240_seconds_of_play_and_at_its_end()
    {
        var ads = new ScriptedAdProvider { CloseAtOnce = true };
        var (host, _) = AdsManagerTests.Menu(ads);
        StaticData.MissionLevel = 1;
        host.Load(GameScenes.Game);
        host.CalmSea();
        // Ten times the bar's maximum, so that hunger does not end the level during the four
        // minutes of play below.
        host.Player.foodCurrent = 1000;
        const string show = "ShowInterstitial " + AdsBuilder.InterstitialUnit;
        Assert.Equal(1, ads.Count(show));
        // Runs a few frames past the interval, so that rounding in the summed frame times cannot
        // leave it just short. The count goes from 1 at the start to 2 here and to 3 at the loss.
        host.StepSeconds(GameManager.InterstitialIntervalSeconds + 0.05f);
        Assert.Equal(2, ads.Count(show));
        host.Player.healthCurrent = 0;
        host.Step();
        Assert.Equal(3, ads.Count(show));
    }

    [Fact]
    public void The_rating_panel_opens_the_store_page()
    {
        var host = GameHost.StartGame(1);
        host.Tap(Key.Escape);
        Assert.True(host.Press("RateButton"));
        Assert.True(host.Object("RateUs").ActiveInHierarchy);
        Assert.True(host.Press("RateNowButton"));
        Assert.Single(host.Urls.Opened);
        Assert.StartsWith("https://", host.Urls.Opened[0]);
        Assert.Null(host.Runtime.Find("RateUs"));
    }

    [Fact]
    public void Esc_over_the_rating_panel_closes_it_and_keeps_the_game_paused()
    {
        var host = GameHost.StartGame(1);
        host.Tap(Key.Escape);
        Assert.True(host.Press("RateButton"));
        // Esc acts on the topmost layer: this press closes the panel, and the next one, with the
        // pause screen on top, resumes the game.
        host.Tap(Key.Escape);
        Assert.Null(host.Runtime.Find("RateUs"));
        Assert.Equal(GameManager.GameState.Pause, host.Gm.gameState);
        Assert.True(host.Object("screenPause").ActiveInHierarchy);
        host.Tap(Key.Escape);
        Assert.Equal(GameManager.GameState.Play, host.Gm.gameState);
    }

    [Fact]
    public void The_pause_screen_under_the_rating_panel_takes_neither_its_keys_nor_clicks()
    {
        var host = GameHost.StartGame(1);
        host.Tap(Key.Escape);
        Assert.True(host.Press("RateButton"));
        host.Tap(Key.Enter);
        // Press reports whether the click was taken. It must be false here, although the pause
        // screen is still up behind the panel.
        Assert.False(host.Press("ResumeButton"));
        Assert.Equal(GameManager.GameState.Pause, host.Gm.gameState);
        Assert.True(host.Object("RateUs").ActiveInHierarchy);
    }

    [Fact]
    public void The_level_star_is_stored_only_when_better()
    {
        var host = GameHost.StartGame(1);
        // The star is stored under a key made from this counter, so level counter 3 gives "lvl3".
        host.Gm.playerInfo.LevelCurrent = 3;
        host.Gm.StoreLevelStar(2);
        Assert.Equal(2, host.Store.GetInt("lvl3"));
        // The first star for a level is stored without this log line, which has appeared by the
        // time the better result replaces it.
        Assert.False(host.LogSink.Contains(LogLevel.Info, "saved stars: "));
        host.Gm.StoreLevelStar(1);
        // A result of 1 must not lower the 2 already held.
        Assert.Equal(2, host.Gm.LevelStar);
        host.Gm.StoreLevelStar(3);
        Assert.Equal(3, host.Store.GetInt("lvl3"));
        Assert.True(host.LogSink.Contains(LogLevel.Info, "saved stars: "));
    }

    [Fact]
    public void Keys_of_the_play_screen_do_nothing_under_the_pause_screen()
    {
        var host = GameHost.StartGame(1).CalmSea();
        host.Step();
        // Makes sure that the jump button could be used, so that the ignored Space below is due to
        // the pause. The same key after resuming has to work.
        Assert.True(host.Player.jump!.Interactable);
        host.Tap(Key.Escape);
        host.Tap(Key.Space);
        Assert.False(host.Player.jumping);
        Assert.Equal(GameManager.GameState.Pause, host.Gm.gameState);
        host.Tap(Key.Escape);
        host.Tap(Key.Space);
        Assert.True(host.Player.jumping);
    }

    [Fact]
    public void Enter_on_the_lose_screen_restarts_the_level()
    {
        // Oxygen is full here, unlike in the drowning case above, so Enter has to restart after
        // either kind of loss.
        var host = GameHost.StartGame(1).CalmSea();
        host.Player.healthCurrent = 0;
        host.Step();
        host.Tap(Key.Enter);
        Assert.Equal(2, host.Runtime.Scenes.LoadCount);
        Assert.Equal(GameManager.GameState.Play, host.Gm.gameState);
    }
}
