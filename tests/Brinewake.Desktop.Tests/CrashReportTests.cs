/*
 * Checks what is left on disk when the game faults. Each test works in a temporary folder of its
 * own, made in the constructor and deleted in Dispose. The first runs a real game inside
 * CrashReport.Guard, breaks it, then reads back the report, the message to the player and the
 * saved store. The others call TryWrite and RecentLogSink directly, for clashing names, a folder
 * that can't be written and the limit on kept lines.
 */
using Brinewake.Engine;

namespace Brinewake.Desktop.Tests;

public sealed class CrashReportTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the GUID gives each one a folder that no other
    /// test or run shares.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "brinewake-crash-" + Guid.NewGuid().ToString("N"));

    public CrashReportTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_fault_in_a_running_game_leaves_a_report_and_the_saved_progress_as_it_was()
    {
        // The log writes into the same sink that Guard is given below; that is how "menu ready,
        // gold saved" can reach the report.
        var recent = new RecentLogSink();
        var log = new Log(recent);
        var storePath = DataPaths.StorePath(_folder);
        byte[]? savedBytes = null;
        string? told = null;

        int exit = CrashReport.Guard(() =>
        {
            var store = PersistentStore.OpenFile(storePath, log);
            // Settings stay in memory, so the progress store is the only one here opened on a
            // file.
            var rt = new Runtime(new RuntimeOptions { Log = log, Store = store, Settings = PersistentStore.InMemory(), Seed = 1 });
            Brinewake.Game.GameScenes.Register(rt);
            rt.Scenes.Load(Brinewake.Game.GameScenes.Start);
            for (int i = 0; i < 30; i++) rt.Step(EngineTime.FixedDeltaTime);
            store.SetInt("GoldCurrent", 480);
            store.Save();
            // Taken after Save and before the unsaved change, so the later byte comparison also
            // catches a write made while the fault is handled.
            savedBytes = File.ReadAllBytes(storePath);
            log.Info("menu ready, gold saved");
            // The frame that breaks has changed progress it never saved.
            store.SetInt("GoldCurrent", 999);
            throw new InvalidOperationException("forced fault in the middle of a frame");
        }, _folder, recent, fileLog: null, tellPlayer: m => told = m);

        Assert.Equal(DesktopHost.ExitFailure, exit);
        var report = Assert.Single(Directory.GetFiles(_folder, "crash-*.txt"));
        Assert.Matches(@"crash-\d{8}-\d{6}\.txt$", report);
        var text = File.ReadAllText(report);
        // The test's own name is in neither the log line nor the exception's message, so finding
        // it shows that the stack trace was written.
        foreach (var part in new[] { "Version:  Brinewake " + BuildInfo.Describe, "System:   ", "Graphics: ", "menu ready, gold saved",
                     "forced fault in the middle of a frame", nameof(A_fault_in_a_running_game_leaves_a_report_and_the_saved_progress_as_it_was) })
            Assert.True(text.Contains(part, StringComparison.Ordinal), $"the report lacks \"{part}\":\n{text}");
        Assert.NotNull(told);
        Assert.Contains(report, told);

        // What was saved is on the disk byte for byte, loads, and the unsaved change did not leak in.
        Assert.Equal(savedBytes, File.ReadAllBytes(storePath));
        var reopened = PersistentStore.OpenFile(storePath, new Log(new MemoryLogSink()));
        Assert.Equal(480, reopened.GetInt("GoldCurrent"));
    }

    [Fact]
    public void Two_faults_in_one_second_keep_both_reports_and_an_unwritable_folder_falls_back_to_the_temporary_one()
    {
        // A fixed time makes both names predictable and forces the clash: the second report gets
        // the suffix -2.
        var when = new DateTime(2027, 1, 2, 16, 30, 5);
        var first = CrashReport.TryWrite(_folder, new InvalidOperationException("one"), Array.Empty<string>(), when);
        var second = CrashReport.TryWrite(_folder, new InvalidOperationException("two"), Array.Empty<string>(), when);
        Assert.Equal(Path.Combine(_folder, "crash-20270102-163005.txt"), first);
        Assert.Equal(Path.Combine(_folder, "crash-20270102-163005-2.txt"), second);
        Assert.Contains("one", File.ReadAllText(first!));

        // A data folder that is a file cannot take a report; the temporary folder does.
        var notAFolder = Path.Combine(_folder, "plain-file");
        File.WriteAllText(notAFolder, "");
        var elsewhere = CrashReport.TryWrite(notAFolder, new InvalidOperationException("three"), Array.Empty<string>(), when);
        Assert.NotNull(elsewhere);
        // This report lies outside _folder, where Dispose does not reach, so it is deleted here
        // even if the assertion fails.
        try { Assert.StartsWith(Path.GetTempPath(), elsewhere); }
        finally { File.Delete(elsewhere!); }
    }

    [Fact]
    public void The_recent_log_keeps_the_last_lines_oldest_first()
    {
        // Five lines into room for three: 1 and 2 drop out, leaving 3 at index 0 and 5 at index 2.
        var recent = new RecentLogSink(capacity: 3);
        var log = new Log(recent);
        Assert.Empty(recent.Lines());
        for (int i = 1; i <= 5; i++) log.Info($"line {i}");
        var lines = recent.Lines();
        Assert.Equal(3, lines.Length);
        Assert.EndsWith("[Info] line 3", lines[0]);
        Assert.EndsWith("[Info] line 5", lines[2]);
    }
}
