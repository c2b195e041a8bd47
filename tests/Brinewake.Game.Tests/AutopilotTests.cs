/*
 * Plays the fifteen missions in a row with the autopilot at the controls and audits the progress
 * after each win. One host and one in-memory store last for the whole run, so gold, levels and
 * stat purchases carry over from mission to mission. The test keeps its own count of gold earned
 * and spent, then compares it with StaticData and with what was saved.
 */
using Brinewake.Engine;
using Brinewake.Game;
using Xunit.Abstractions;

namespace Brinewake.Game.Tests;

public sealed class AutopilotTests
{
    private readonly ITestOutputHelper _output;
    public AutopilotTests(ITestOutputHelper output) => _output = output;

    /// <summary>
    /// Gold expected for a kill, by creature type. It is kept apart from the game's own payout so
    /// that the balance check is independent; a wild whale earns nothing.
    /// </summary>
    private static readonly Dictionary<NPCType, int> GoldFor = new()
    {
        { NPCType.fish, 20 }, { NPCType.orca, 45 }, { NPCType.shark, 35 }, { NPCType.bear, 60 }, { NPCType.whale, 0 },
    };

    /// <summary>Gold the levels from <paramref name="from"/> up to <paramref name="to"/> of one stat cost.</summary>
    private static int Spent(int from, int to)
    {
        int gold = 0;
        // Leaving a level costs 100 + 100 * level, so going from 1 to 3 costs 200 + 300 = 500.
        // Equal levels cost 0.
        for (int level = from; level < to; level++) gold += 100 + 100 * level;
        return gold;
    }

    [Fact]
    public void The_autopilot_wins_every_mission_from_a_fresh_store_by_input_alone()
    {
        const float MissionMinutes = 8f;
        var store = PersistentStore.InMemory();
        var host = new GameHost(store: store, tutorial: true).Load(GameScenes.Menu);
        var pilot = Autopilot.Attach(host.Runtime);
        var stats = new[] { StatType.health, StatType.energy, StatType.hunger, StatType.o2 };
        double totalMinutes = 0;

        for (int mission = 1; mission <= 15; mission++)
        {
            // Play is required as well as the scene, because after a win the game scene can still
            // be active with the old state.
            Assert.True(host.StepUntil(() => host.Runtime.Scenes.ActiveScene == GameScenes.Game && host.Gm.gameState == GameManager.GameState.Play, 5f),
                $"mission {mission} did not start: scene {host.Runtime.Scenes.ActiveScene}");
            Assert.Equal(mission, StaticData.MissionLevel);
            int goldAtStart = StaticData.GoldCurrent;
            // Gold and levels are read at the same moment, so a purchase made later shows up in
            // both sides of the balance.
            var levelsAtStart = Array.ConvertAll(stats, StaticData.StatLevel);
            int creatureGold = 0;
            // The handler adds to this mission's own creatureGold, which starts from zero on each
            // pass of the loop.
            foreach (var b in host.Runtime.FindObjectsOfType<BotController>()) b.OnDeath += t => creatureGold += GoldFor[t];

            // Eight minutes at 60 frames a second is 28,800 frames.
            int frames = 0, limit = (int)(MissionMinutes * 60 * 60);
            while (host.Gm.gameState != GameManager.GameState.Win && frames < limit)
            {
                host.Step();
                frames++;
            }
            totalMinutes += frames / 3600.0;
            int spent = 0;
            for (int i = 0; i < stats.Length; i++) spent += Spent(levelsAtStart[i], StaticData.StatLevel(stats[i]));
            string where = $"mission {mission} after {frames / 60f:F0} s: health {host.Player.healthCurrent}, state {host.Gm.gameState}, " +
                           $"gold {StaticData.GoldCurrent}, level {StaticData.PlayerLevel}, spent {spent}";
            _output.WriteLine(where);
            Assert.True(host.Gm.gameState == GameManager.GameState.Win, $"not won within {MissionMinutes} minutes: {where}");
            Assert.Equal(mission + 1, StaticData.HigestLevel);
            // The 100 is the reward for winning. Starting with 500, killing two sharks (70) and
            // spending 200 must leave 470.
            Assert.Equal(goldAtStart + creatureGold + 100 - spent, StaticData.GoldCurrent);
            Assert.Equal(StaticData.GoldCurrent, store.GetInt("GoldCurrent"));
            Assert.Equal(mission + 1, store.GetInt("HigestLevel"));
            Assert.Equal(StaticData.PlayerLevel, store.GetInt("PlayerLevel"));
            Assert.Equal(StaticData.StatLevel(StatType.health), store.GetInt("HealthLevel"));
        }

        Assert.True(host.StepUntil(() => pilot.Finished, 5f), "the autopilot did not come back to the menu after the last mission");
        Assert.Equal(GameScenes.Menu, host.Runtime.Scenes.ActiveScene);
        Assert.True(StaticData.StatLevel(StatType.health) > 1, "nothing was bought in fifteen missions");
        Assert.True(StaticData.TutorialCompleted);
        _output.WriteLine($"all fifteen in {totalMinutes:F1} minutes of game time");
    }
}
