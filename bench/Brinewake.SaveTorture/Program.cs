/*
 * Decides from the first argument what this process is: a worker running a save loop, a single
 * start of the game, or the harness itself. WorkerRun launches this same assembly with "worker" or
 * "start", so these forms are tried before TortureOptions.Parse sees the arguments. As the harness
 * it runs Scenarios.RunAll and exits with 0 when every report passed, 1 when one has faults and 2
 * for bad options.
 */
namespace Brinewake.SaveTorture;

public static class Program
{
    public static int Main(string[] args)
    {
        // The arguments are the folder, the key, the number of saves and the lock mode, with an
        // optional mutant name after them.
        if (args.Length >= 1 && args[0] == "worker" && args.Length >= 5)
            return Worker.SaveLoop(args[1], args[2], int.Parse(args[3]), args[4] == "lock", args.Length >= 6 ? args[5] : null);
        if (args.Length == 2 && args[0] == "start") return Worker.StartGame(args[1]);

        var options = TortureOptions.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine($"Brinewake.SaveTorture: {error}");
            Console.Error.WriteLine(TortureOptions.Usage);
            return 2;
        }
        var reports = Scenarios.RunAll(options, Console.Out);
        Console.WriteLine();
        foreach (var r in reports) Console.WriteLine(r);
        return reports.All(r => r.Passed) ? 0 : 1;
    }
}

/// <summary>How much of each scenario to run; the defaults are the long form.</summary>
public sealed class TortureOptions
{
    public int Kills { get; init; } = 1000;
    public int HostileFiles { get; init; } = 800;
    public int CopyRounds { get; init; } = 20;
    public int Seed { get; init; } = 14;
    public bool Steps { get; init; } = true;
    public bool Faults { get; init; } = true;
    public string? WorkDir { get; init; }

    /// <summary>The form that runs in CI, in well under a minute.</summary>
    public static TortureOptions Short => new() { Kills = 25, HostileFiles = 40, CopyRounds = 3 };

    public const string Usage = "usage: Brinewake.SaveTorture [--short] [--kills N] [--hostile N] [--copies N] [--seed N] [--no-steps] [--no-faults] [--work DIR]";

    /// <summary>
    /// Applies the options from left to right, each giving a new object. --short replaces
    /// everything before it, so "--short --kills 5" makes 5 kills while "--kills 5 --short" makes
    /// 25. Returns null with a message in error on the first option it cannot use.
    /// </summary>
    public static TortureOptions? Parse(string[] args, out string? error)
    {
        error = null;
        var o = new TortureOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Reads the argument after the option and moves i past it, so the loop does not take
            // the number for an option. Zero is allowed, and as a count it turns the scenario off
            // in RunAll.
            int Next()
            {
                if (i + 1 < args.Length && int.TryParse(args[i + 1], out var v) && v >= 0) { i++; return v; }
                throw new FormatException($"{a} needs a count");
            }
            try
            {
                o = a switch
                {
                    "--short" => Short,
                    "--kills" => Copy(o, kills: Next()),
                    "--hostile" => Copy(o, hostile: Next()),
                    "--copies" => Copy(o, rounds: Next()),
                    "--seed" => Copy(o, seed: Next()),
                    "--no-steps" => Copy(o, steps: false),
                    "--no-faults" => Copy(o, faults: false),
                    "--work" when i + 1 < args.Length => Copy(o, work: args[++i]),
                    _ => throw new FormatException($"unknown option \"{a}\""),
                };
            }
            catch (FormatException e)
            {
                error = e.Message;
                return null;
            }
        }
        return o;
    }

    /// <summary>
    /// Options are init-only, so a change means a new object. Null keeps the old value, which is
    /// why --no-steps passes an explicit false.
    /// </summary>
    private static TortureOptions Copy(TortureOptions o, int? kills = null, int? hostile = null, int? rounds = null, int? seed = null,
        bool? steps = null, bool? faults = null, string? work = null) => new()
    {
        Kills = kills ?? o.Kills, HostileFiles = hostile ?? o.HostileFiles, CopyRounds = rounds ?? o.CopyRounds,
        Seed = seed ?? o.Seed, Steps = steps ?? o.Steps, Faults = faults ?? o.Faults, WorkDir = work ?? o.WorkDir,
    };
}
