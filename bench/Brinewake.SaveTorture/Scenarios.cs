/*
 * Tests whether acknowledged saves survive kills, failing system calls, bad files and a second
 * running copy. RunAll runs the enabled scenarios one after another and collects their reports. A
 * scenario starts workers through WorkerRun, reads the lines they print and then judges the
 * folder, for the kill and strace scenarios through Check, which compares the store with the last
 * acknowledged number. Whatever does not fit becomes a line in Report.Faults. Mutations reverses
 * this: it runs broken saves and expects faults.
 */
using System.Diagnostics;
using System.Text;
using Brinewake.Engine;

namespace Brinewake.SaveTorture;

/// <summary>What one scenario found.</summary>
public sealed class Report
{
    public Report(string name) => Name = name;
    public string Name { get; }
    public int Cases { get; set; }
    /// <summary>Acknowledged saves missing afterwards, damaged stores, starts that failed: each is a fault.</summary>
    public List<string> Faults { get; } = new();
    public List<string> Notes { get; } = new();
    public bool Skipped { get; set; }
    /// <summary>
    /// A skipped scenario has no faults and so counts as passed; only the text of ToString tells
    /// the two apart.
    /// </summary>
    public bool Passed => Faults.Count == 0;

    public override string ToString()
    {
        var sb = new StringBuilder();
        sb.Append(Skipped ? $"{Name}: skipped" : $"{Name}: {Cases} cases, {Faults.Count} faults");
        foreach (var n in Notes) sb.Append($"; {n}");
        // At most ten faults are spelled out; the count in the heading covers them all.
        foreach (var f in Faults.Take(10)) sb.Append($"\n  FAULT {f}");
        return sb.ToString();
    }
}

/// <summary>
/// The save reliability suite: real processes killed mid-save, killed or failed at single system
/// calls (strace), a table of damaged and hostile files, and two copies on one folder. Every check
/// is against what a worker printed as acknowledged before it died.
/// </summary>
public static class Scenarios
{
    /// <summary>
    /// The workers count their saves under this key, and Check reads it back together with its
    /// "_check" companion.
    /// </summary>
    private const string Key = "counter";
    private static readonly TimeSpan WorkerTimeout = TimeSpan.FromSeconds(60);

    /// <summary>
    /// A folder given by the caller is kept for inspection. A temporary one is deleted at the end,
    /// also when a scenario throws.
    /// </summary>
    public static List<Report> RunAll(TortureOptions o, TextWriter progress)
    {
        var root = o.WorkDir ?? Directory.CreateTempSubdirectory("brinewake-torture-").FullName;
        try
        {
            var reports = new List<Report>();
            // Prints each report as soon as its scenario ends, so a long run shows progress.
            void Run(Func<Report> scenario)
            {
                var r = scenario();
                progress.WriteLine(r);
                reports.Add(r);
            }
            if (o.Kills > 0) Run(() => Kills(Path.Combine(root, "kills"), o.Kills, o.Seed));
            if (o.Steps) Run(() => SyscallCrashes(Path.Combine(root, "steps")));
            if (o.Faults) Run(() => SyscallFaults(Path.Combine(root, "faults")));
            if (o.Faults) Run(() => Mutations(Path.Combine(root, "mutants")));
            if (o.HostileFiles > 0) Run(() => HostileFiles(Path.Combine(root, "hostile"), o.HostileFiles, o.Seed));
            if (o.CopyRounds > 0) Run(() => TwoCopies(Path.Combine(root, "copies"), o.CopyRounds));
            return reports;
        }
        finally
        {
            if (o.WorkDir == null) TryDeleteFolder(root);
        }
    }

    // ---- kills at random moments ----------------------------------------------------------------

    public static Report Kills(string dir, int kills, int seed)
    {
        var report = new Report("kills at random moments of a save loop");
        Directory.CreateDirectory(dir);
        // The seed repeats the sequence of delays, not the exact point of a save that a kill hits,
        // which still depends on the machine.
        var random = new Random(seed);
        int restored = 0, finished = 0, highest = 0;
        // The folder is not emptied between kills, so each worker starts from what the one before
        // it left behind.
        for (int k = 0; k < kills; k++)
        {
            using var w = WorkerRun.Start(null, "worker", dir, Key, "0", "lock");
            w.WaitForLine(l => l.StartsWith("ack", StringComparison.Ordinal), WorkerTimeout);
            // Some kills land before the loop gets going, most inside a save.
            Thread.Sleep(random.Next(0, 40));
            w.Kill();
            // Read only after Kill, which waits for the output readers. Read earlier, an
            // acknowledgement printed just before death could be missed, and Check would then find
            // the store too far ahead.
            int acked = w.LastAck();
            var check = Check(dir, acked, $"kill {k + 1}", report);
            if (check.FromBackup) restored++;
            if (check.Finished) finished++;
            highest = Math.Max(highest, acked);
            report.Cases++;
        }
        report.Notes.Add($"{highest} saves acknowledged in all; {finished} starts finished a save killed between its two renames; {restored} loaded the backup");
        return report;
    }

    // ---- a crash or a failure at every system call of a save --------------------------------------

    // The calls a save makes, in order: write the temporary file (pwrite64), fsync it, rename the
    // previous save to the backup, rename the new one into place, fsync the folder.
    private static readonly string[] SaveCalls = { "pwrite64", "fsync", "rename" };

    /// <summary>
    /// For each kind of call, strace kills a worker at its n-th such call, with n rising until a
    /// worker gets all three saves done. By SaveCallPlan three saves make five renames, so n = 1 to
    /// 5 each hit one and n = 6 prints "ack 3" and ends the loop. The limit of 12 lies above the
    /// largest plan, six fsyncs.
    /// </summary>
    public static Report SyscallCrashes(string dir)
    {
        var report = new Report("a crash at every system call of three saves (strace)");
        if (!StraceWorks(report)) return report;
        foreach (var call in SaveCalls)
            for (int n = 1; n <= 12; n++)
            {
                var folder = Fresh(Path.Combine(dir, $"{call}-{n}"));
                // -f follows the worker's threads and child processes, since the save need not
                // happen on the first thread. The trace itself goes to /dev/null, because only the
                // injected signal matters here.
                using var w = WorkerRun.Start(new[] { "-f", "-qq", "-o", "/dev/null", "-e", $"trace={call}", "-e", $"inject={call}:signal=SIGKILL:when={n}" },
                    "worker", folder, Key, "3", "lock");
                w.WaitForExit(WorkerTimeout);
                bool finished = w.Lines.Contains("ack 3");
                // Comes before the break, so the run that got through is checked as well, although
                // it is not counted as a case.
                Check(folder, w.LastAck(), $"killed at {call} #{n}", report);
                if (finished) break; // fewer than n such calls in three saves: every one has been hit
                report.Cases++;
            }
        return report;
    }

    /// <summary>
    /// The calls <paramref name="saves"/> saves on a fresh folder make: each writes its temporary
    /// file once (pwrite64) and syncs it and then the folder (fsync twice); each but the first
    /// renames the save before it to the backup, and each renames its own into place.
    /// </summary>
    public static Dictionary<string, int> SaveCallPlan(int saves) => new()
    {
        ["pwrite64"] = saves, ["fsync"] = 2 * saves, ["rename"] = 2 * saves - 1,
    };

    /// <summary>
    /// Four saves plan 4 pwrite64, 8 fsync and 7 rename calls, so there are 19 injected failures
    /// per run.
    /// </summary>
    private const int FaultSaves = 4;

    /// <summary>
    /// Counts the calls of a clean run against the plan, then lets each planned call fail once in a
    /// fresh folder of its own. A failure has to be reported by exactly one save, logged once,
    /// followed by a recovery line if a later save succeeds, and leave a store that passes Check.
    /// With a mutant, the workers get its name as an extra argument.
    /// </summary>
    public static Report SyscallFaults(string dir, string? mutant = null)
    {
        var report = new Report("failing writes, syncs and renames (strace error injection)" + (mutant != null ? $", {mutant}" : ""));
        if (!StraceWorks(report)) return report;
        var extra = mutant != null ? new[] { mutant } : Array.Empty<string>();
        var plan = SaveCallPlan(FaultSaves);

        // A save that skips a step (or adds one) shows in the count before anything is injected.
        var counted = CountCalls(Fresh(Path.Combine(dir, "count")), extra);
        foreach (var call in SaveCalls)
        {
            // A call that does not appear in the trace leaves made at 0. That is how skipped-write
            // shows, with 0 pwrite64 calls against 4, while no-folder-sync makes 4 fsync calls
            // against 8.
            counted.TryGetValue(call, out int made);
            if (made != plan[call]) report.Faults.Add($"{FaultSaves} saves made {made} {call} calls where they make {plan[call]}");
        }

        // ENOSPC is a full disk and EIO an input/output error.
        var errors = new Dictionary<string, string> { ["pwrite64"] = "ENOSPC", ["fsync"] = "EIO", ["rename"] = "EIO" };
        foreach (var call in SaveCalls)
            for (int n = 1; n <= plan[call]; n++)
            {
                var folder = Fresh(Path.Combine(dir, $"{call}-{n}"));
                // Four saves; the n-th such call fails once, then the disk works again.
                using var w = WorkerRun.Start(new[] { "-f", "-qq", "-o", "/dev/null", "-e", $"trace={call}", "-e", $"inject={call}:error={errors[call]}:when={n}" },
                    new[] { "worker", folder, Key, FaultSaves.ToString(System.Globalization.CultureInfo.InvariantCulture), "lock" }.Concat(extra).ToArray());
                w.WaitForExit(WorkerTimeout);
                report.Cases++;
                string what = $"{call} #{n} failing with {errors[call]}";
                var fails = w.Lines.Where(l => l.StartsWith("fail", StringComparison.Ordinal)).ToList();
                // Every planned call is one a save makes: its failure must be reported.
                if (fails.Count == 0) report.Faults.Add($"{what}: no save reported a failure");
                int logged = w.Errors.Count(l => l.Contains("Could not save", StringComparison.Ordinal));
                if (fails.Count > 0 && logged != 1) report.Faults.Add($"{what}: logged {logged} times");
                if (fails.Count > 1) report.Faults.Add($"{what}: {fails.Count} saves failed for one injected failure");
                // The number starts at index 5 of a "fail N" line: "fail 3" gives "3", and then
                // "ack 3" must not be there.
                foreach (var f in fails)
                    if (w.Lines.Contains("ack " + f[5..])) report.Faults.Add($"{what}: save {f[5..]} reported as both failed and saved");
                // The count is tested first because fails[^1] needs at least one entry. The
                // recovery line is demanded only if a save after the failed one was acknowledged.
                // Rename 7 belongs to the fourth and last save, so its failure asks for none.
                bool laterSave = fails.Count > 0 && w.LastAck() > int.Parse(fails[^1][5..], System.Globalization.CultureInfo.InvariantCulture);
                if (laterSave && !w.Errors.Any(l => l.Contains("again", StringComparison.Ordinal))) report.Faults.Add($"{what}: no line that saving works again");
                Check(folder, w.LastAck(), what, report);
            }
        return report;
    }

    /// <summary>How many of each save call a clean run of <see cref="FaultSaves"/> saves made, by strace's own record.</summary>
    private static Dictionary<string, int> CountCalls(string folder, string[] extra)
    {
        // The trace lies beside the worker's folder, not inside it, so it does not become one of
        // the files around the store.
        var trace = Path.Combine(folder, "..", Path.GetFileName(folder) + ".strace");
        using (var w = WorkerRun.Start(new[] { "-f", "-qq", "-o", trace, "-e", "trace=" + string.Join(",", SaveCalls) },
                   new[] { "worker", folder, Key, FaultSaves.ToString(System.Globalization.CultureInfo.InvariantCulture), "lock" }.Concat(extra).ToArray()))
            w.WaitForExit(WorkerTimeout);
        var counts = new Dictionary<string, int>();
        // Without a trace the counts stay empty, and the caller then reports every planned call as
        // missing.
        if (!File.Exists(trace)) return counts;
        foreach (var line in File.ReadLines(trace))
        {
            // "PID call(args) = result"; a call split across threads shows again as "<... call resumed>".
            if (line.Contains("resumed>", StringComparison.Ordinal)) continue;
            // With -f a line starts with the process id, as in "123 fsync(5) = 0", so the call
            // follows a space; otherwise it starts the line. Matching on that boundary and the
            // bracket keeps longer names that contain a call's name from being counted.
            foreach (var call in SaveCalls)
                if (line.Contains(" " + call + "(", StringComparison.Ordinal) || line.StartsWith(call + "(", StringComparison.Ordinal))
                    counts[call] = counts.GetValueOrDefault(call) + 1;
        }
        File.Delete(trace);
        return counts;
    }

    /// <summary>
    /// The harness checked: each deliberately broken save (<see cref="MutantFileSystem"/>) must make
    /// the fault scenario fail. A mutant that passes is a fault of the harness.
    /// </summary>
    public static Report Mutations(string dir)
    {
        var report = new Report("mutation checks: broken saves the harness must catch");
        // Checked here as well as in SyscallFaults, because a skipped report has no faults and
        // would read as a mutant that was not caught.
        if (!StraceWorks(report)) return report;
        foreach (var mutant in MutantFileSystem.All)
        {
            var found = SyscallFaults(Path.Combine(dir, mutant), mutant);
            report.Cases++;
            if (found.Passed) report.Faults.Add($"{mutant}: not caught ({found})");
            else report.Notes.Add($"{mutant} caught: {found.Faults.Count} faults, the first \"{found.Faults[0]}\"");
        }
        return report;
    }

    /// <summary>
    /// Returns false after marking the report as skipped, so a caller only has to return it. The
    /// path tested is the one WorkerRun.Start launches.
    /// </summary>
    private static bool StraceWorks(Report report)
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/usr/bin/strace"))
        {
            report.Skipped = true;
            report.Notes.Add("strace is not installed (apt-get install strace); the in-process fault tests cover the same steps");
            return false;
        }
        return true;
    }

    // ---- damaged and hostile files ---------------------------------------------------------------

    private static readonly (string Key, int Value)[] GoodProgress =
    {
        ("GoldCurrent", 300), ("GoldTotal", 20), ("PlayerLevel", 3), ("HigestLevel", 4), ("TutorialCompleted", 1),
        ("HealthLevel", 2), ("EnergyLevel", 1), ("HungerLevel", 1), ("O2Level", 1), ("LevelCurrent", 5), ("PHEALTH", 60),
    };

    /// <summary>
    /// One hostile case: what it does to the folder after two good saves (gold 300, then 350), given
    /// the store's path. <see cref="After"/> checks the folder once the game has run (null: fine).
    /// </summary>
    private sealed record Hostile(string Name, Action<string> Damage, bool MayLoadMain = false, bool Wellformed = false, Func<string, string?>? After = null);

    /// <summary>
    /// Gives each case a folder with two good saves, damages it, starts the game there and judges
    /// the one "started" line it prints. Cases run side by side on the thread pool, and each cleans
    /// up its own folder.
    /// </summary>
    public static Report HostileFiles(string dir, int count, int seed)
    {
        var report = new Report("damaged and hostile files: the game starts");
        var cases = HostileCases(count, seed);
        // Half the processors, but at least two: 8 processors allow 4 games at once. The slot is
        // taken before the task is created, so the loop itself waits when all are busy.
        var sem = new SemaphoreSlim(Math.Max(2, Environment.ProcessorCount / 2));
        var tasks = new List<Task>();
        int fromBackup = 0;
        // Guards the fault list and fromBackup, which the tasks share. The case count needs no
        // lock, since only the launching loop changes it.
        var gate = new object();
        for (int i = 0; i < cases.Count; i++)
        {
            var c = cases[i];
            // Declared inside the loop, so each task captures its own case and folder.
            var folder = Fresh(Path.Combine(dir, $"case-{i}"));
            sem.Wait();
            tasks.Add(Task.Run(() =>
            {
                try
                {
                    WriteGoodSaves(folder);
                    c.Damage(Path.Combine(folder, DataPaths.StoreFileName));
                    using var w = WorkerRun.Start(null, "start", folder);
                    w.WaitForExit(WorkerTimeout);
                    var line = w.Lines.FirstOrDefault(l => l.StartsWith("started", StringComparison.Ordinal));
                    lock (gate)
                    {
                        // A game that hangs is covered too: WaitForExit kills it after the
                        // timeout, and a killed process does not exit with 0.
                        if (line == null || w.ExitCode != 0)
                        {
                            report.Faults.Add($"{c.Name}: the game did not start (exit {w.ExitCode}): {string.Join(" | ", w.Errors.TakeLast(3))}");
                            return;
                        }
                        bool backup = line.Contains("backup=True"), aside = line.Contains("aside=True");
                        // Gold tells the two saves apart: 350 is in the file itself and 300 in the
                        // backup.
                        bool main = line.Contains("gold=350 highest=4") && !backup;
                        if (backup) fromBackup++;
                        // Whatever was found, the game saves again, and that save loads back.
                        if (!line.Contains("saved=True reads=True")) report.Faults.Add($"{c.Name}: the save after the start was not written or does not load back: {line}");
                        if (c.After?.Invoke(folder) is { } after) report.Faults.Add($"{c.Name}: {after}");
                        // An error-free start must then fit its case. A well-formed file has to be
                        // loaded without using the backup or setting anything aside. If the backup
                        // was used, the damaged file must be kept aside and the first save's gold
                        // of 300 be there. Otherwise the file itself is accepted only where
                        // MayLoadMain allows it and its gold of 350 is intact.
                        if (!line.Contains("errors=0")) report.Faults.Add($"{c.Name}: {line}");
                        else if (c.Wellformed) { if (backup || aside) report.Faults.Add($"{c.Name}: a well-formed file was taken for damage: {line}"); }
                        else if (backup && !(aside && line.Contains("gold=300 highest=4"))) report.Faults.Add($"{c.Name}: {line}");
                        else if (!backup && !(c.MayLoadMain && main)) report.Faults.Add($"{c.Name}: the backup was not used: {line}");
                    }
                }
                finally
                {
                    // Runs on the early return and on exceptions too; a slot that was not given
                    // back could leave the loop waiting for good.
                    sem.Release();
                    TryDeleteFolder(folder);
                }
            }));
            report.Cases++;
        }
        // All tasks must be done before fromBackup is read without the lock. An exception from a
        // task surfaces here.
        Task.WaitAll(tasks.ToArray());
        report.Notes.Add($"{fromBackup} loaded the backup and kept the damaged file aside, {report.Cases - fromBackup} loaded the file itself (well-formed values that break play, or a flip in white space)");
        return report;
    }

    /// <summary>
    /// The second save turns the first into the backup, so afterwards the store holds gold 350 and
    /// the .bak file gold 300. The rest of the progress is the same in both.
    /// </summary>
    private static void WriteGoodSaves(string folder)
    {
        var store = PersistentStore.OpenFile(Path.Combine(folder, DataPaths.StoreFileName), new Log());
        foreach (var (k, v) in GoodProgress) store.SetInt(k, v);
        store.Save();
        store.SetInt("GoldCurrent", 350);
        store.Save();
    }

    /// <summary>
    /// Puts the hand-written cases first and fills up to count with generated ones. The table has
    /// 31 entries on Linux and 25 elsewhere, so the short form's 40 adds 9 generated cases on
    /// Linux, and a count below the table's size cuts it short.
    /// </summary>
    private static List<Hostile> HostileCases(int count, int seed)
    {
        var fixedCases = new List<Hostile>
        {
            new("empty", p => File.WriteAllBytes(p, Array.Empty<byte>())),
            new("zeros", p => File.WriteAllBytes(p, new byte[4096])),
            new("null", p => File.WriteAllText(p, "null")),
            new("an array", p => File.WriteAllText(p, "[1, 2, 3]")),
            new("a text value", p => File.WriteAllText(p, "{\"GoldCurrent\": \"lots\"}")),
            new("a fraction", p => File.WriteAllText(p, "{\"GoldCurrent\": 1.5}")),
            new("a nested object", p => File.WriteAllText(p, "{\"GoldCurrent\": {\"a\": 1}}")),
            new("beyond the int range", p => File.WriteAllText(p, "{\"GoldCurrent\": 99999999999}")),
            new("a key twice", p => File.WriteAllText(p, "{\"GoldCurrent\": 1, \"GoldCurrent\": 2}")),
            new("a wrong integrity check", p => File.WriteAllText(p, "{\"#integrity\": 1, \"GoldCurrent\": 900}")),
            new("2 MB", p => File.WriteAllText(p, "{\"GoldCurrent\": 1" + new string(' ', 2 << 20) + "}")),
            new("100 MB", p => { using var f = File.Create(p); f.SetLength(100L << 20); }),
            new("a folder", p => { File.Delete(p); Directory.CreateDirectory(p); }),
        };
        if (OperatingSystem.IsLinux())
        {
            // The device has no end, so a load that read until the end of the file would not
            // return.
            fixedCases.Add(new("a link to an endless device", p => { File.Delete(p); File.CreateSymbolicLink(p, "/dev/zero"); }));
            fixedCases.Add(new("a link to a random device", p => { File.Delete(p); File.CreateSymbolicLink(p, "/dev/urandom"); }));
            // Opening a pipe for reading normally blocks until a writer appears, so a plain open
            // would hang the start.
            fixedCases.Add(new("a named pipe", p => { File.Delete(p); Mkfifo(p); }));
            // The folder's other files: the game must start, keep saving and touch nothing through them.
            fixedCases.Add(new("a named pipe as the log", p => Mkfifo(Sibling(p, DataPaths.LogFileName)), MayLoadMain: true, Wellformed: true));
            fixedCases.Add(new("the log a link to another file", p => LinkToBystander(p, DataPaths.LogFileName), MayLoadMain: true, Wellformed: true,
                After: BystanderUntouched));
            // The second good save has already made a backup, and a link can only be created under
            // a free name.
            fixedCases.Add(new("the backup a link to another file", p => { File.Delete(p + ".bak"); LinkToBystander(p, DataPaths.StoreFileName + ".bak"); },
                MayLoadMain: true, Wellformed: true, After: BystanderUntouched));
        }
        fixedCases.Add(new("a folder in place of the backup", p => { File.Delete(p + ".bak"); Directory.CreateDirectory(p + ".bak"); }, MayLoadMain: true, Wellformed: true));
        fixedCases.Add(new("a folder in place of the lock file", p => Directory.CreateDirectory(Sibling(p, DataFolderLock.FileName)), MayLoadMain: true, Wellformed: true));
        fixedCases.Add(new("a folder in place of the log", p => Directory.CreateDirectory(Sibling(p, DataPaths.LogFileName)), MayLoadMain: true, Wellformed: true));
        // Loads at just under 1 MB written compact, so the indented save would not: the save must still load back.
        fixedCases.Add(new("a store just under 1 MB", p => File.WriteAllText(p, NearlyFull()), MayLoadMain: true, Wellformed: true));
        // Values that are well-formed but would break play; written without a check, as an older game did.
        foreach (var (k, v) in new[] { ("HigestLevel", 0), ("HigestLevel", -3), ("HigestLevel", int.MaxValue), ("HealthLevel", int.MaxValue),
                                       ("EnergyLevel", int.MinValue), ("GoldCurrent", int.MaxValue), ("PlayerLevel", -1), ("PHEALTH", int.MinValue) })
            fixedCases.Add(new($"out of range: {k} {v}", p => File.WriteAllText(p, $"{{\"{k}\": {v}, \"GoldTotal\": 1}}"), Wellformed: true));

        // The cases are generated on this one thread, so the same seed and count give the same
        // list.
        var random = new Random(seed);
        var cases = new List<Hostile>(fixedCases.Take(count));
        for (int i = cases.Count; i < count; i++)
        {
            int kind = i % 3;
            // The closures reduce the position by the file's length, which is known only once the
            // saves are written; the % 1000 in the name is just a label. For a file of 300 bytes,
            // 5000 means position 200.
            int at = random.Next(1 << 20), bit = random.Next(8);
            switch (kind)
            {
                // The remainder is below the length, so at least one byte is cut off, and a
                // remainder of 0 leaves an empty file.
                case 0: cases.Add(new($"truncated at {at % 1000}", p => { var b = File.ReadAllBytes(p); File.WriteAllBytes(p, b[..(at % b.Length)]); })); break;
                // A flip in white space leaves the values as they were, so loading the file itself
                // is allowed here.
                case 1: cases.Add(new($"bit {bit} of byte {at % 1000} flipped", p => { var b = File.ReadAllBytes(p); b[at % b.Length] ^= (byte)(1 << bit); File.WriteAllBytes(p, b); }, MayLoadMain: true)); break;
                default:
                    int len = 1 + random.Next(600);
                    // Filled now and not inside the closure, which runs on a pool thread: Random
                    // is not thread-safe, and the order of the draws would no longer be fixed.
                    var junk = new byte[len];
                    random.NextBytes(junk);
                    cases.Add(new($"{len} random bytes", p => File.WriteAllBytes(p, junk)));
                    break;
            }
        }
        return cases;
    }

    private static string Sibling(string storePath, string name) => Path.Combine(Path.GetDirectoryName(storePath)!, name);

    private const string BystanderName = "not-the-games.txt", BystanderText = "someone else's file\n";

    /// <summary>
    /// Writes a file the game does not own and puts a link to it under the given name, which must
    /// still be free. BystanderUntouched later compares the text.
    /// </summary>
    private static void LinkToBystander(string storePath, string name)
    {
        var bystander = Sibling(storePath, BystanderName);
        File.WriteAllText(bystander, BystanderText);
        File.CreateSymbolicLink(Sibling(storePath, name), bystander);
    }

    /// <summary>
    /// Takes the folder, not the store's path, and returns null when the file is still there with
    /// its text unchanged, as After expects.
    /// </summary>
    private static string? BystanderUntouched(string folder)
    {
        var bystander = Path.Combine(folder, BystanderName);
        if (!File.Exists(bystander)) return "the file a link pointed at is gone";
        return File.ReadAllText(bystander) == BystanderText ? null : "the file a link pointed at was written through it";
    }

    /// <summary>
    /// Waits for the command to end, so the pipe exists before the game is started.
    /// </summary>
    private static void Mkfifo(string path)
    {
        using var mk = Process.Start("mkfifo", path)!;
        mk.WaitForExit();
    }

    /// <summary>The good progress (gold 350) and enough filler keys to come to about 0.95 MB, written compact and without a check.</summary>
    private static string NearlyFull()
    {
        var sb = new StringBuilder("{");
        foreach (var (k, v) in GoodProgress) sb.Append('"').Append(k).Append("\":").Append(k == "GoldCurrent" ? 350 : v).Append(',');
        // An entry such as "k000000":1, takes 12 bytes, so 80,000 of them come to 960,000.
        for (int i = 0; i < 80_000; i++) sb.Append("\"k").Append(i.ToString("D6", System.Globalization.CultureInfo.InvariantCulture)).Append("\":1,");
        // Drops the comma after the last entry, which JSON does not allow.
        sb.Length--;
        return sb.Append('}').ToString();
    }

    // ---- two copies on one folder ----------------------------------------------------------------

    public static Report TwoCopies(string dir, int rounds)
    {
        var report = new Report("two copies on one folder");
        // Only counted for the note: losing saves without the lock is the comparison, not a fault.
        int withoutLockLost = 0;
        for (int r = 0; r < rounds; r++)
        {
            // Locked; locked with a folder where the lock file goes (the file cannot be opened); not locked.
            foreach (var mode in new[] { "lock", "lock-file-a-folder", "nolock" })
            {
                bool locked = mode != "nolock";
                var folder = Fresh(Path.Combine(dir, $"round-{r}-{mode}"));
                if (mode == "lock-file-a-folder") Directory.CreateDirectory(Path.Combine(folder, DataFolderLock.FileName));
                using var a = WorkerRun.Start(null, "worker", folder, "copyA", "0", locked ? "lock" : "nolock");
                // The second copy starts only when the first has said what it got, so it is
                // settled which of them finds the folder taken.
                a.WaitForLine(l => l == "ready" || l == "readonly", WorkerTimeout);
                using var b = WorkerRun.Start(null, "worker", folder, "copyB", "0", locked ? "lock" : "nolock");
                b.WaitForLine(l => l.StartsWith("ack", StringComparison.Ordinal) || l == "readonly", WorkerTimeout);
                // Leaves both copies running side by side for a while, so that their saves can
                // collide.
                Thread.Sleep(300);
                a.Kill();
                b.Kill();
                var store = PersistentStore.OpenFile(Path.Combine(folder, DataPaths.StoreFileName), new Log());
                // Each copy counts under its own key, so a store below a copy's last acknowledged
                // number has lost that copy's save. If A acknowledged 12 and the store holds 9 for
                // it, the round is lost.
                bool lost = store.GetInt("copyA") < a.LastAck() || store.GetInt("copyB") < b.LastAck();
                if (locked)
                {
                    report.Cases++;
                    string round = $"round {r + 1} ({mode})";
                    if (lost) report.Faults.Add($"{round}: A acknowledged {a.LastAck()}, B {b.LastAck()}; the folder holds {store.GetInt("copyA")} and {store.GetInt("copyB")}");
                    // Without this a lock that kept both copies from saving would pass, since
                    // nothing acknowledged means nothing lost.
                    if (a.LastAck() == 0) report.Faults.Add($"{round}: the first copy saved nothing");
                    if (!b.Lines.Contains("readonly")) report.Faults.Add($"{round}: the second copy did not know the folder was taken");
                    if (b.LastAck() != 0) report.Faults.Add($"{round}: the second copy acknowledged a save");
                }
                else if (lost) withoutLockLost++;
                TryDeleteFolder(folder);
            }
        }
        report.Notes.Add($"{rounds} rounds locked and {rounds} with a folder in place of the lock file; for comparison, without the folder lock {withoutLockLost} of {rounds} rounds lost acknowledged saves");
        return report;
    }

    // ---- shared checks ---------------------------------------------------------------------------

    private readonly record struct Loaded(bool FromBackup, bool Finished);

    /// <summary>Opens the folder as the next start would and checks it against the last acknowledged save.</summary>
    private static Loaded Check(string folder, int acknowledged, string what, Report report)
    {
        // Keeps the messages of the load, because an interrupted save that was finished is
        // recognised only by its warning.
        var sink = new MemoryLogSink();
        var store = PersistentStore.OpenFile(Path.Combine(folder, DataPaths.StoreFileName), new Log(sink));
        int value = store.GetInt(Key);
        if (store.DamagedFileKeptAs != null) report.Faults.Add($"{what}: the store was damaged ({store.DamagedFileKeptAs})");
        // A worker can die after its save is complete but before it prints the acknowledgement, so
        // the store may be one ahead. With 7 acknowledged, 7 and 8 are fine, 6 is a lost save and
        // 9 is beyond the one in flight.
        if (value < acknowledged) report.Faults.Add($"{what}: {acknowledged} was acknowledged, the store holds {value}");
        // The companion value must be seven times the counter plus three, 38 for a counter of 5.
        // Any other value means the two come from different saves. A counter of 0 is let through,
        // as there may be no save yet.
        if (value > 0 && store.GetInt(Key + "_check") != value * 7 + 3) report.Faults.Add($"{what}: the file mixes two saves ({value})");
        if (value > acknowledged + 1) report.Faults.Add($"{what}: the store holds {value}, beyond the save in flight ({acknowledged + 1})");
        return new Loaded(store.LoadedFromBackup, sink.Contains(LogLevel.Warning, "was interrupted just before its end"));
    }

    /// <summary>
    /// Empties the folder first, so remains of an earlier run in a kept work folder cannot pass for
    /// this run's saves.
    /// </summary>
    private static string Fresh(string folder)
    {
        TryDeleteFolder(folder);
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>
    /// A folder that cannot be deleted stays where it is; input/output and access errors are
    /// swallowed so that cleaning up does not end a scenario.
    /// </summary>
    private static void TryDeleteFolder(string folder)
    {
        try { if (Directory.Exists(folder)) Directory.Delete(folder, true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}

/// <summary>A worker process, optionally under strace, with its output lines collected as they come.</summary>
internal sealed class WorkerRun : IDisposable
{
    private readonly Process _process;
    /// <summary>
    /// Each list is also the lock that guards it, shared between its reader thread and the callers.
    /// </summary>
    private readonly List<string> _lines = new();
    private readonly List<string> _errors = new();
    private readonly Thread _out, _err;

    private WorkerRun(Process p)
    {
        _process = p;
        // Each stream has its own reader, because a worker blocks once a pipe nobody reads is
        // full. Background threads do not keep the harness alive.
        _out = new Thread(() => Pump(p.StandardOutput, _lines)) { IsBackground = true };
        _err = new Thread(() => Pump(p.StandardError, _errors)) { IsBackground = true };
        _out.Start();
        _err.Start();
    }

    /// <summary>
    /// Starts this assembly again through "dotnet exec", where Program.Main takes args. With strace
    /// options, strace is the process started and the worker runs beneath it.
    /// </summary>
    public static WorkerRun Start(string[]? strace, params string[] args)
    {
        // An unset or empty variable falls back to the dotnet found on the PATH.
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var psi = new ProcessStartInfo(strace != null ? "/usr/bin/strace" : dotnet)
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        if (strace != null)
        {
            foreach (var s in strace) psi.ArgumentList.Add(s);
            // Ends strace's own options, so what follows is taken as the command to run.
            psi.ArgumentList.Add("--");
            psi.ArgumentList.Add(dotnet);
        }
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(typeof(Worker).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return new WorkerRun(Process.Start(psi)!);
    }

    private static void Pump(StreamReader reader, List<string> into)
    {
        string? line;
        // Runs until the stream closes. The pulse wakes WaitForLine as soon as a line arrives.
        while ((line = reader.ReadLine()) != null)
            lock (into) { into.Add(line); Monitor.PulseAll(into); }
    }

    /// <summary>
    /// Hands out a copy, so a caller can go through it while the reader is still adding lines.
    /// </summary>
    public IReadOnlyList<string> Lines { get { lock (_lines) return _lines.ToArray(); } }
    public IReadOnlyList<string> Errors { get { lock (_errors) return _errors.ToArray(); } }
    /// <summary>
    /// Gives -1 while the process is still running, which a caller testing for 0 treats as a
    /// failure.
    /// </summary>
    public int ExitCode => _process.HasExited ? _process.ExitCode : -1;

    /// <summary>
    /// Looks at all the lines so far, so a match printed before the call counts too. Returns false
    /// when the time is up or no more lines can come.
    /// </summary>
    public bool WaitForLine(Func<string, bool> match, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        lock (_lines)
        {
            while (!_lines.Any(match))
            {
                var left = until - DateTime.UtcNow;
                // An exited process may still have lines waiting in the pipe, so the reader must
                // have ended as well before the wait is given up.
                if (left <= TimeSpan.Zero || _process.HasExited && !_out.IsAlive) return false;
                // Waits at most 50 ms at a time, because the end of the process sends no pulse and
                // has to be noticed by looking again. The lock is released meanwhile, so the
                // reader can add lines.
                Monitor.Wait(_lines, TimeSpan.FromMilliseconds(Math.Min(50, left.TotalMilliseconds)));
            }
            return true;
        }
    }

    public void Kill()
    {
        // The whole tree has to go, since under strace the worker is a child of the process held
        // here.
        try { _process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        WaitForExit(TimeSpan.FromSeconds(30));
    }

    public void WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout)) Kill();
        // The process can end before its last lines are read. Joining the readers, for up to ten
        // seconds each, lets callers find the full output in Lines and Errors.
        _out.Join(TimeSpan.FromSeconds(10));
        _err.Join(TimeSpan.FromSeconds(10));
    }

    /// <summary>The number of the last save the worker printed as written, 0 for none.</summary>
    public int LastAck()
    {
        // Takes the highest number, and skips lines whose rest is not a number.
        int last = 0;
        foreach (var l in Lines)
            if (l.StartsWith("ack ", StringComparison.Ordinal) && int.TryParse(l.AsSpan(4), out var n)) last = Math.Max(last, n);
        return last;
    }

    public void Dispose()
    {
        // Reached with the process still running when a scenario leaves early, for example through
        // an exception, so no worker is left behind.
        if (!_process.HasExited) Kill();
        _process.Dispose();
    }
}
