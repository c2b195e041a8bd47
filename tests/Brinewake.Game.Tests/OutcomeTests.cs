/*
 * Brings missions to a win and checks what the player is then paid and shown: the reward screen,
 * or the ending after the last mission. Win meets the goal by reporting tasks, without any hunting
 * in the sea. Progress lives in the static StaticData, so each test sets HigestLevel itself after
 * StartGame and before the win.
 */
using Brinewake.Engine;

namespace Brinewake.Game.Tests;

public class OutcomeTests
{
    private static void Win(GameHost host)
    {
        // Each kind is reported as many times as the mission asks, so a kind wanted three times
        // gets three reports; the state must be Win before a caller goes on.
        var mission = StaticData.GetMission();
        foreach (var kv in mission.amount)
            for (int i = 0; i < kv.Value; i++) host.Player.tasks.Report(kv.Key);
        Assert.Equal(GameManager.GameState.Win, host.Gm.gameState);
    }

    [Theory]
    [InlineData(3, 3, "100", false, 100)] // the newest mission: its first win pays
    [InlineData(3, 6, "0", true, 0)]      // won before: a replay pays nothing and says why
    [InlineData(15, 16, "0", true, 0)]    // the last mission, replayed
    public void The_win_screen_shows_what_the_win_paid(int mission, int highest, string shown, bool note, int paid)
    {
        var host = GameHost.StartGame(mission).CalmSea();
        StaticData.HigestLevel = highest;
        host.Step();
        int before = StaticData.GoldCurrent;
        Win(host);
        Assert.Equal(paid, StaticData.GoldCurrent - before);
        Assert.Equal(shown, host.Gm.win_reward_text!.Text);
        Assert.Equal(note, host.Gm.screenWin!.Transform.Find("RewardNote")!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Winning_the_last_mission_ends_the_game_with_the_totals_and_leads_to_the_menu()
    {
        var host = GameHost.StartGame(15).CalmSea();
        StaticData.HigestLevel = 15;
        StaticData.GoldTotal = 500;
        StaticData.PlayerLevel = 17;
        // Health at level 3 counts as two upgrades in the totals below, since the first level is
        // not a purchase.
        StaticData.StatLevels![StatType.health] = 3;
        host.Step();
        Win(host);
        host.Step();
        Assert.True(host.Object("screenEnding").ActiveSelf);
        Assert.False(host.Gm.screenWin!.ActiveSelf);
        var totals = host.Object("screenEnding").Transform.Find("Panel")!.Find("Totals")!.GameObject.GetComponent<UIText>()!.Text;
        // Sixteen levels passed (9,465 gold), 500 towards the next and this first win's reward.
        Assert.Equal("Gold gathered: 10065\nPlayer level: 17\nUpgrades bought: 2", totals);
        host.Tap(Key.Enter);
        host.Step(2);
        Assert.Equal(GameScenes.Menu, host.Runtime.Scenes.ActiveScene);
    }

    [Fact]
    public void A_mission_before_the_last_has_no_ending()
    {
        var host = GameHost.StartGame(14).CalmSea();
        StaticData.HigestLevel = 14;
        host.Step();
        Win(host);
        host.Step();
        // Nothing by that name may be found here, while the win screen stays up; after the last
        // mission it is the other way round.
        Assert.Null(host.Runtime.Find("screenEnding"));
        Assert.True(host.Gm.screenWin!.ActiveSelf);
    }
}
