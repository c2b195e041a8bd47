/*
 * Runs the game through GameHost and checks what its screens say about gold, player level, mission
 * locks and the survival record. Known progress goes into an in-memory PersistentStore before the
 * host starts, because the game picks it up on the way into a scene. Frames are then stepped so
 * that labels, bars and banners can catch up, and the results are looked up by object name, with
 * TextOf reaching labels that are children of a line. The stored key names, HigestLevel among
 * them, have to match the game's spelling letter for letter.
 */
using System.Numerics;
using Brinewake.Engine;
using Brinewake.Game;

namespace Brinewake.Game.Tests;

/// <summary>Gold, player level, the level-up moment and survival's own score, as the player reads them.</summary>
public sealed class ProgressDisplayTests
{
    /// <summary>
    /// Looks the label up under its line, because part names such as PlayerLevel occur under more
    /// than one parent. A missing part or a part without a UIText throws here, so it cannot pass
    /// for an empty text.
    /// </summary>
    private static string TextOf(GameHost host, string line, string part) =>
        host.Object(line).Transform.Find(part)!.GameObject.GetComponent<UIText>()!.Text;

    [Fact]
    public void The_play_screen_shows_gold_and_level_and_a_level_up_shows_a_banner_with_a_sound()
    {
        var store = PersistentStore.InMemory();
        store.SetInt("GoldCurrent", 250);
        store.SetInt("GoldTotal", 90);
        store.SetInt("PlayerLevel", 4);
        var host = GameHost.StartGame(1, store).CalmSea();
        host.Step();
        Assert.Equal("250 gold", TextOf(host, "ProgressLine", "GoldAmount"));
        Assert.Equal("Level 4", TextOf(host, "ProgressLine", "PlayerLevel"));
        var bar = host.Object("ProgressLine").Transform.Find("LevelBarBack")!.Find("LevelBar")!;
        // The bar is scaled by the gold gathered towards the next level: 90 of the 187 that level
        // 4 needs, about 0.481 of its full width.
        Assert.Equal(90f / 187f, bar.LocalScale.X, 3);
        Assert.False(host.Runtime.Find("LevelUp") != null, "banner up before any level was gained");

        // The banner naming the mission holds the place first; the level-up waits until it has gone.
        var start = host.Runtime.Find(LevelUpNotice.StartBannerName);
        // Both gold counters rise by the 120: GoldCurrent goes from 250 to 370, while GoldTotal
        // passes the threshold and moves the level to 5.
        StaticData.AddGold(120); // 210 passes level 4's threshold of 187
        host.Step();
        // With no mission banner on screen there is nothing to wait for, and the level-up banner
        // must be there after the single step above.
        if (start != null)
        {
            Assert.Null(host.Runtime.Find("LevelUp"));
            Assert.True(host.StepUntil(() => !start.ActiveInHierarchy, 10f), "the mission banner stays up");
            // The waiting level-up gets one more frame after the mission banner has gone, since it
            // need not appear in the frame that hides it.
            host.Step();
        }
        Assert.Equal("370 gold", TextOf(host, "ProgressLine", "GoldAmount"));
        Assert.Equal("Level 5", TextOf(host, "ProgressLine", "PlayerLevel"));
        var banner = host.Object("LevelUp");
        Assert.Contains("You are now level 5", banner.Transform.Find("Detail")!.GameObject.GetComponent<UIText>()!.Text);
        Assert.Contains("soundLevelUp", host.Audio.Played);
        // The object was fetched while it was showing, so the same banner can be asked after four
        // seconds whether it has hidden itself.
        host.StepSeconds(4f);
        Assert.False(banner.ActiveSelf, "the banner stays up");
    }

    [Fact]
    public void A_level_gained_by_a_missions_reward_shows_on_the_win_screen_below_its_panel()
    {
        var store = PersistentStore.InMemory();
        store.SetInt("GoldCurrent", 0);
        // 60 plus the reward of 100 makes 160, which passes the first threshold of 100 once and
        // leaves 60 towards level 3.
        store.SetInt("GoldTotal", 60);
        store.SetInt("PlayerLevel", 1);
        // The mission being played must be the newest one unlocked, or winning it would pay no
        // reward and no level would be gained.
        store.SetInt("HigestLevel", 1);
        var host = GameHost.StartGame(1, store).CalmSea();
        host.Step();
        host.Player.WINWIN(); // the reward of 100 lifts level 1 (threshold 100) to 2
        host.Step();
        Assert.Equal(2, StaticData.PlayerLevel);
        var banner = host.Object("LevelUp");
        var panel = host.Object("screenWin").Transform.Find("Panel")!.GameObject.GetComponent<RectTransform>()!;
        // Screen Y grows downwards, so the banner is below the panel when its top edge is at or
        // past the panel's bottom edge.
        Assert.True(UiLayout.ScreenRect(banner.GetComponent<RectTransform>()!).Y >= UiLayout.ScreenRect(panel).YMax,
            "the banner overlaps the win panel");
        host.Step(60 * 4); // the end screen holds time still; the banner keeps its own time
        Assert.False(banner.ActiveSelf);
    }

    [Fact]
    public void The_whale_window_labels_the_level_counter_apart_from_the_player_level_and_shows_what_the_bars_show()
    {
        var store = PersistentStore.InMemory();
        // The player level of 10 and the level counter of 1 differ on purpose, so a label showing
        // the wrong one of the two cannot pass.
        store.SetInt("GoldCurrent", 40);
        store.SetInt("PlayerLevel", 10);
        store.SetInt("LevelCurrent", 1);
        var host = GameHost.StartGame(1, store).CalmSea();
        host.Step();
        // The bar caps its own number at pmax while the player's energy stays two above it. The
        // window has to repeat the bar's capped number, so a text written straight from
        // energyCurrent would fail.
        host.Player.energyCurrent = host.Player.barEnergy.pmax + 2; // a meal can carry it past the bar
        host.Step();
        Assert.True(host.Press("InfoButton"));
        Assert.Equal("Levels moved on: 1", host.Component<UIText>("LevelLine").Text);
        Assert.Equal($"Energy: {host.Player.barEnergy.pcur}", host.Component<UIText>("EnergyLine").Text);
        Assert.Equal(host.Player.barEnergy.pmax, host.Player.barEnergy.pcur);
        var window = host.Object("InfoPanel");
        var readout = window.Transform.Find("ProgressLine")!;
        Assert.Equal("Level 10", readout.Find("PlayerLevel")!.GameObject.GetComponent<UIText>()!.Text);
        // The open window leaves the bars' numbers and the gold line in sight.
        var windowRect = UiLayout.ScreenRect(window.GetComponent<RectTransform>()!);
        foreach (var name in new[] { "barHealth", "barEnergy", "barFood", "barAir" })
            Assert.False(windowRect.Overlaps(host.ScreenRect(name)), $"the window covers {name}");
        // The gold line is reached through screenGame because the open window has a ProgressLine
        // of its own, and a search by name alone could return either.
        Assert.False(windowRect.Overlaps(UiLayout.ScreenRect(host.Object("screenGame").Transform.Find("ProgressLine")!.GameObject.GetComponent<RectTransform>()!)));
    }

    [Fact]
    public void The_whale_windows_gold_and_level_are_written_in_the_frame_its_key_opens_it()
    {
        var store = PersistentStore.InMemory();
        store.SetInt("GoldCurrent", 245);
        store.SetInt("PlayerLevel", 4);
        var host = GameHost.StartGame(1, store).CalmSea();
        host.Step();
        // The key is down for exactly one step and no other step follows before the texts are
        // read. Labels filled in a frame later than the window's opening would still hold their
        // old text and fail.
        host.Hold(Key.Tab);
        host.Step(); // the picture drawn after this frame is the window's first
        host.Release(Key.Tab);
        var readout = host.Object("InfoPanel").Transform.Find("ProgressLine")!;
        Assert.Equal("245 gold", readout.Find("GoldAmount")!.GameObject.GetComponent<UIText>()!.Text);
        Assert.Equal("Level 4", readout.Find("PlayerLevel")!.GameObject.GetComponent<UIText>()!.Text);
    }

    [Fact]
    public void Survival_shows_time_and_kills_and_keeps_the_best_run_only_when_beaten()
    {
        // The store stays empty, so there is no earlier run and the best is shown as a dash.
        var store = PersistentStore.InMemory();
        // Mission 0 is survival.
        var host = GameHost.StartGame(0, store).CalmSea();
        host.Step();
        Assert.Equal("-", host.Component<UIText>("SurvivalBest").Text);
        Assert.Equal(MissionBox.SurvivalLine, host.Player.mission_box!.progress.Text);
        host.StepSeconds(65f);
        Assert.Equal("1:05", host.Component<UIText>("SurvivedTime").Text);
        // Takes the first shark found. If the level had none, the null would throw on the next
        // use, so the kill count below cannot pass without a kill.
        BotController? shark = null;
        foreach (var b in host.Runtime.FindObjectsOfType<BotController>()) if (b.type == NPCType.shark) { shark = b; break; }
        shark!.healthCurrent = 0;
        host.Step();
        Assert.Equal("1", host.Component<UIText>("SurvivalKills").Text);

        host.Player.healthCurrent = 0;
        // The loss, the saved record and the summary text are all expected within two frames of
        // the player's health reaching zero.
        host.Step(2);
        Assert.Equal(GameManager.GameState.Lose, host.Gm.gameState);
        // The time is stored in whole seconds, and the range leaves one second either way for the
        // frames stepped around the 65 seconds.
        Assert.InRange(store.GetInt(SurvivalRun.BestTimeKey), 64, 66);
        Assert.Equal(1, store.GetInt(SurvivalRun.BestKillsKey));
        Assert.Contains("A new best run!", host.Component<UIText>("SurvivalSummary").Text);

        // A shorter run leaves the record as it was and says what it was.
        host.Gm.LevelRestart();
        host.Step();
        Assert.StartsWith("1:05", host.Component<UIText>("SurvivalBest").Text);
        host.StepSeconds(10f);
        // This run ends after about 10 seconds with no kill, worse than the record on both counts,
        // so both stored values must stay as they were.
        host.Player.healthCurrent = 0;
        host.Step(2);
        Assert.Equal(1, store.GetInt(SurvivalRun.BestKillsKey));
        Assert.InRange(store.GetInt(SurvivalRun.BestTimeKey), 64, 66);
        // The text is compared only up to 1:0, which fits each of the 64 to 66 seconds allowed
        // above.
        Assert.Contains("Best run: 1:0", host.Component<UIText>("SurvivalSummary").Text);
    }

    [Fact]
    public void The_menu_shows_gold_level_and_the_best_survival_run()
    {
        var store = PersistentStore.InMemory();
        store.SetInt("GoldCurrent", 1234);
        store.SetInt("PlayerLevel", 7);
        // The time is kept in seconds and shown as minutes and seconds: 250 is 4 times 60 plus 10,
        // hence 4:10.
        store.SetInt(SurvivalRun.BestTimeKey, 250);
        store.SetInt(SurvivalRun.BestKillsKey, 6);
        var host = new GameHost(store: store).Load(GameScenes.Menu);
        host.Step();
        Assert.Equal("1234 gold", TextOf(host, "ProgressLine", "GoldAmount"));
        Assert.Equal("Level 7", TextOf(host, "ProgressLine", "PlayerLevel"));
        Assert.Equal("Best 4:10 (6 kills)", host.Component<UIText>("SurvivalBest").Text);
    }

    [Fact]
    public void A_locked_mission_under_the_menu_frame_says_what_opens_it_and_the_reset_question_covers_the_menu()
    {
        var store = PersistentStore.InMemory();
        store.SetInt("GoldCurrent", 0);
        // Missions 1 and 2 are open. The choice starts on mission 2, so its hint is empty and one
        // step to the right reaches the first locked one.
        store.SetInt("HigestLevel", 2);
        var host = new GameHost(store: store).Load(GameScenes.Menu);
        host.Step();
        host.Tap(Key.Enter); // Play
        host.Step();
        var hint = host.Runtime.Find("LevelHint")!.GetComponent<UIText>()!;
        Assert.Equal("", hint.Text);
        host.Tap(Key.Right); // to mission 3, locked
        Assert.Equal("Mission 3 is locked: win mission 2 to open it.", hint.Text);
        // A title that is absent and one that is merely inactive both count as hidden.
        Assert.False(host.Runtime.Find("LevelTitle")?.ActiveSelf ?? false, "the title shows under the hint");
        // Enter on a locked mission must start nothing, so the menu is still the active scene
        // afterwards.
        host.Tap(Key.Enter);
        Assert.Equal(GameScenes.Menu, host.Runtime.Scenes.ActiveScene);
        host.Tap(Key.Left);
        Assert.Equal("", hint.Text);

        // Leaves the mission choice, bringing back the menu page that holds the reset button.
        host.Tap(Key.Escape);
        Assert.True(host.Press("ResetButton"));
        // Press reports whether the click reached the button, so false here means that the
        // question on top kept it from the survival button. The scene check that follows confirms
        // that no game was started.
        Assert.False(host.Press("SurvivalButton"), "a button behind the reset question took the click");
        Assert.Equal(GameScenes.Menu, host.Runtime.Scenes.ActiveScene);
        Assert.True(host.Press("CancelReset"));
        Assert.Null(host.Runtime.Find("ResetConfirm"));
    }
}
