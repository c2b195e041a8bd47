/*
 * Plays missions 1 to 5 in one continuous game with a bot that works through input alone, once for
 * each seed. Each round steps the bot until the mission ends, checks the win, the gold and the
 * stored progress, then presses the next-level button, so a later mission starts from what the
 * earlier ones left behind.
 */
using Brinewake.Engine;
using Brinewake.Game;

namespace Brinewake.Game.Tests;

public sealed class EndToEndTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>
    /// The death handler indexes this table directly, so a kind without an entry would throw; that
    /// is why the whale stands here with 0.
    /// </summary>
    private static readonly Dictionary<NPCType, int> GoldFor = new()
    {
        [NPCType.fish] = 20, [NPCType.orca] = 45, [NPCType.shark] = 35, [NPCType.bear] = 60, [NPCType.whale] = 0,
    };

    [Theory]
    [InlineData(7)]
    [InlineData(3)]
    public void A_steering_bot_wins_missions_1_to_5_by_input_alone_and_is_paid_what_progression_promises(int seed)
    {
        var host = GameHost.StartGame(mission: 1, seed: seed);
        host.Step();
        var bot = new EndToEndBot(host);
        (int mission, NPCType kind)[] plan = { (1, NPCType.fish), (2, NPCType.orca), (3, NPCType.shark), (4, NPCType.fish), (5, NPCType.bear) };

        foreach (var (mission, kind) in plan)
        {
            Assert.Equal(mission, StaticData.MissionLevel);
            Assert.Equal(GameManager.GameState.Play, host.Gm.gameState);
            int goldBefore = StaticData.GoldCurrent;
            int creatureGold = 0;
            foreach (var b in host.Runtime.FindObjectsOfType<BotController>())
                b.OnDeath += t => creatureGold += GoldFor[t];

            int frames = 0;
            // The cap of 14,400 steps ends the run of a bot that gets nowhere; the Win check below
            // then fails with the state reached.
            while (host.Gm.gameState == GameManager.GameState.Play && frames < 60 * 240)
            {
                bot.Step(kind);
                frames++;
            }
            string where = $"seed {seed}, mission {mission} after {frames} frames, health {host.Player.healthCurrent}";
            output.WriteLine($"{where}, gold {StaticData.GoldCurrent}, player level {StaticData.PlayerLevel}");
            Assert.True(host.Gm.gameState == GameManager.GameState.Win, $"not won: {host.Gm.gameState} in {where}");
            Assert.True(host.Gm.screenWin!.ActiveSelf, where);
            Assert.Equal(mission + 1, StaticData.HigestLevel);
            // One fish killed in mission 1 would give 20 + 100 for the win.
            Assert.Equal(goldBefore + creatureGold + 100, StaticData.GoldCurrent);
            Assert.Equal(StaticData.GoldCurrent, host.Store.GetInt("GoldCurrent"));
            Assert.Equal(mission + 1, host.Store.GetInt("HigestLevel"));
            Assert.Equal(StaticData.PlayerLevel, host.Store.GetInt("PlayerLevel"));

            Assert.True(bot.Press("NextLevelButton"), $"no next-level button after {where}");
            host.Step();
        }
    }
}
