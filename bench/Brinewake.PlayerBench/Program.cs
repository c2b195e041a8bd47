/*
 * Runs one game per seed in this process and gathers, per mission, the seconds to a win, the
 * attempts and what led the player. Main creates a game through NewGame, then for each mission
 * calls PlayMission and, after a win, Shop, and finally turns the per-seed figures into two tables
 * of medians. Progress carries over from mission to mission through StaticData. That class and
 * GameManager.Instance are static, so the seeds have to run one after another.
 */
using System.Diagnostics;
using System.Globalization;
using Brinewake.Engine;
using Brinewake.Game;

namespace Brinewake.PlayerBench;

/// <summary>
/// How findable the sea is: a player that acts only on what the screen shows plays the missions in
/// order from a first start, over several seeds, and the time each mission took to win is printed.
/// Between missions it spends its gold on upgrades as the autopilot does (the least raised first).
/// Usage: [--seeds N] [--first M] [--last M] [--limit SECONDS]
/// </summary>
public static class Program
{
    /// <summary>
    /// Tied to the literal 60s below, which turn step counts into seconds; change them together.
    /// </summary>
    private const float FrameTime = 1f / 60f;
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    private static readonly StatType[] BuyOrder = { StatType.health, StatType.hunger, StatType.energy, StatType.o2 };

    public static int Main(string[] args)
    {
        int seeds = IntOption(args, "--seeds", 5);
        int first = IntOption(args, "--first", 1);
        int last = IntOption(args, "--last", StaticData.MissionTasks.Length - 1);
        // Counted in seconds of stepped play over all attempts at one mission, not per attempt.
        int limit = IntOption(args, "--limit", 300);
        // One line per creature's death in this mission, first seed: what the time since the last went to.
        int trace = IntOption(args, "--trace", 0);
        // The upper bound on last also protects the MissionTasks[m] lookup in the table.
        if (seeds < 1 || first < 1 || last < first || last >= StaticData.MissionTasks.Length || limit < 1)
        {
            Console.Error.WriteLine($"--seeds and --limit must be at least 1, and 1 <= --first <= --last <= {StaticData.MissionTasks.Length - 1}.");
            return 2;
        }
        Console.WriteLine(string.Create(Inv, $"player bench: {seeds} seeds, missions {first}-{last}, at most {limit} s of play each (game time; the clock runs only while playing)"));
        // Indexed by mission number directly, so row 0 stays unused.
        var times = new double[last + 1, seeds];
        var tries = new int[last + 1, seeds];
        var close = new double[last + 1, seeds];
        // Seconds of each mission by what led the player: sight, pointer, radar, search; and going up for air.
        var led = new double[last + 1, seeds, 7];
        long wall = Stopwatch.GetTimestamp();
        for (int s = 0; s < seeds; s++)
        {
            // Seeds depend only on s (11, 7930, 15849, ...), so the same options give the same set
            // of seeds.
            var (rt, player) = NewGame(seed: 11 + s * 7919);
            Console.Write(string.Create(Inv, $"seed {s + 1}:"));
            // Starts at 1 even when --first is higher: the earlier missions earn the gold and
            // upgrades the later ones are played with. --first only narrows what is printed.
            for (int m = 1; m <= last; m++)
            {
                // The player's counters run on through the whole game, so a mission's share is the
                // difference between before and after, lost attempts included.
                int closeBefore = player.CloseSteps;
                var ledBefore = Led(player);
                player.Trace = m == trace && s == 0;
                var (seconds, attempts) = PlayMission(rt, m, limit);
                if (player.Trace) { Console.WriteLine(); foreach (var line in player.TraceLines) Console.WriteLine("  " + line); player.TraceLines.Clear(); }
                close[m, s] = (player.CloseSteps - closeBefore) / 60.0;
                var ledAfter = Led(player);
                for (int k = 0; k < 7; k++) led[m, s, k] = (ledAfter[k] - ledBefore[k]) / 60.0;
                times[m, s] = seconds;
                tries[m, s] = attempts;
                // A win after 90 s on the second attempt at mission 3 prints as "m3 90(2)".
                if (m >= first) Console.Write(string.Create(Inv, $" m{m} {(double.IsNaN(seconds) ? "lost" : seconds.ToString("F0", Inv))}{(attempts > 1 ? $"({attempts})" : "")}"));
                // A mission not won ends this seed's game. Later missions are marked NaN here,
                // while their tries, close and led entries keep their initial zeros.
                if (double.IsNaN(seconds)) { for (int r = m + 1; r <= last; r++) times[r, s] = double.NaN; break; }
                Shop();
            }
            Console.WriteLine(string.Create(Inv, $"   [steps led by sight {player.SeenSteps}, the pointer {player.PointerSteps}, the radar {player.RadarSteps}, searching {player.SearchSteps}; within 15 units of a wanted one {player.CloseSteps}]"));
        }
        Console.WriteLine();
        Console.WriteLine("mission  median s  (min-max)   close s  tries  text   (close: seconds within 15 units of a wanted creature, fighting or eating rather than finding)");
        var medians = new List<double>();
        for (int m = first; m <= last; m++)
        {
            var row = new List<double>();
            var near = new List<double>();
            int t = 0;
            // Infinity sorts after every time, whereas NaN would sort first and pass for the
            // fastest. With 5 seeds the median is row[2], so three seeds without a win make it
            // "not won".
            for (int s = 0; s < seeds; s++) { row.Add(double.IsNaN(times[m, s]) ? double.PositiveInfinity : times[m, s]); near.Add(close[m, s]); t += tries[m, s]; }
            row.Sort();
            near.Sort();
            double med = row[row.Count / 2];
            if (m >= 2) medians.Add(med);
            Console.WriteLine(string.Create(Inv, $"{m,7}  {Show(med),8}  ({Show(row[0])}-{Show(row[^1])})  {near[near.Count / 2],7:F0}  {t,5}  {StaticData.MissionTasks[m].Text}"));
        }
        Console.WriteLine();
        Console.WriteLine("mission  seconds led by: sight  pointer  radar  search   going up for air  alongside, no bite  backing off   (medians over the seeds)");
        for (int m = first; m <= last; m++)
        {
            var cols = new double[7];
            for (int k = 0; k < 7; k++)
            {
                // Each column is sorted on its own, so the figures in one row may come from
                // different seeds and need not add up to a mission's time.
                var v = new List<double>();
                for (int s = 0; s < seeds; s++) v.Add(led[m, s, k]);
                v.Sort();
                cols[k] = v[v.Count / 2];
            }
            Console.WriteLine(string.Create(Inv, $"{m,7}  {cols[0],20:F0}  {cols[1],7:F0}  {cols[2],5:F0}  {cols[3],6:F0}  {cols[4],17:F0}  {cols[5],18:F0}  {cols[6],11:F0}"));
        }
        medians.Sort();
        if (medians.Count > 0) Console.WriteLine(string.Create(Inv, $"median of the missions' medians (2-{last}): {Show(medians[medians.Count / 2])} s; wall time {(Stopwatch.GetTimestamp() - wall) / (double)Stopwatch.Frequency:F0} s"));
        // Missions not won do not change the exit code; only bad options return 2.
        return 0;
    }

    /// <summary>
    /// The order here must match the table's column headings, and the length the 7 used for led and
    /// its loops.
    /// </summary>
    private static int[] Led(ScreenPlayer p) => new[] { p.SeenSteps, p.PointerSteps, p.RadarSteps, p.SearchSteps, p.SurfaceSteps, p.AlongsideSteps, p.RetreatSteps };

    private static string Show(double s) => double.IsPositiveInfinity(s) ? "not won" : s.ToString("F0", Inv);

    private static (Runtime, ScreenPlayer) NewGame(int seed)
    {
        var store = PersistentStore.InMemory();
        store.SetInt("TutorialCompleted", 1);
        var rt = new Runtime(new RuntimeOptions { Seed = seed, Store = store, Log = new Log(new MemoryLogSink()) });
        GameScenes.Register(rt);
        rt.Scenes.Load(GameScenes.Menu);
        rt.Step(FrameTime);
        StaticData.TutorialCompleted = true;
        return (rt, new ScreenPlayer(rt));
    }

    /// <summary>Plays a mission until it is won; a lost level starts again. NaN when not won within the limit.</summary>
    private static (double seconds, int attempts) PlayMission(Runtime rt, int mission, int limitSeconds)
    {
        // steps is not reset between attempts: a loss after 2400 steps and a win 3000 steps later
        // give (90, 2). The single step right after each load is not counted.
        int steps = 0, attempts = 0, limit = limitSeconds * 60;
        while (steps < limit)
        {
            attempts++;
            StaticData.MissionLevel = mission;
            rt.Scenes.Load(GameScenes.Game);
            rt.Step(FrameTime);
            while (steps < limit)
            {
                rt.Step(FrameTime);
                // The looks (fog above or below the surface) are decided right before a picture is drawn.
                rt.PrepareRender();
                steps++;
                var state = GameManager.Instance.gameState;
                if (state == GameManager.GameState.Win) return (steps / 60.0, attempts);
                // Leaves only the inner loop, so the level is loaded again if any steps remain.
                if (state == GameManager.GameState.Lose) break;
            }
        }
        return (double.NaN, attempts);
    }

    private static void Shop()
    {
        // Buys one level per pass and looks again, since each purchase changes both gold and
        // levels. It ends when every stat is at its maximum or too dear.
        while (true)
        {
            StatType? best = null;
            int bestLevel = int.MaxValue;
            foreach (var stat in BuyOrder)
            {
                int level = StaticData.StatLevel(stat);
                if (level >= StaticData.MaxStatLevel || StaticData.GoldCurrent < StaticData.GetUpgradePrice(stat)) continue;
                // Strictly less, so a tie goes to the earlier stat in BuyOrder. With levels 2, 1,
                // 1, 3 and enough gold, hunger is bought first, then energy, then health.
                if (level < bestLevel) { best = stat; bestLevel = level; }
            }
            if (best == null) return;
            // Paid before the level is raised, so the price is read at the same level as in the
            // affordability check.
            StaticData.GoldCurrent -= StaticData.GetUpgradePrice(best.Value);
            StaticData.StatLevels![best.Value] = bestLevel + 1;
            StaticData.Save();
        }
    }

    private static int IntOption(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        // A missing name, a name with no value after it or a value that is not an integer silently
        // gives the fallback; if the name is repeated, only its first occurrence is read.
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, Inv, out int v) ? v : fallback;
    }
}
