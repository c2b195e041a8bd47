/*
 * Tests the lock that lets one holder at a time into a data folder, and log sinks whose target
 * fails or is not a plain file. The lock tests take the folder with DataFolderLock.TryAcquire, try
 * again while it is held, and after disposal take it once more through AcquireSoon. The log tests
 * give Log or FileLogSink a sink that throws, a full device, or a path that must be refused. xUnit
 * makes a new instance for each case, so each works in its own _dir.
 */
using Brinewake.Engine;

namespace Brinewake.Engine.Tests;

public sealed class DataFolderAndLogSafetyTests : IDisposable
{
    private readonly TempFolder _dir = new();
    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Only_one_holder_of_a_data_folder_at_a_time_and_the_folder_is_free_again_when_it_lets_go()
    {
        using (var first = DataFolderLock.TryAcquire(_dir.Path, out var problem, out var other))
        {
            Assert.NotNull(first);
            Assert.Null(problem);
            Assert.False(other);

            var second = DataFolderLock.TryAcquire(_dir.Path, out problem, out other);
            Assert.Null(second);
            Assert.True(other);
            Assert.Contains("Another copy", problem);
        }
        using var again = AcquireSoon(_dir.Path, out var stillHeld);
        Assert.NotNull(again);
        Assert.False(stillHeld);
    }

    [Fact]
    public void A_folder_that_cannot_hold_a_lock_file_is_not_taken_for_another_copy()
    {
        // This folder is never created, so no lock file can be made in it. Both failures return
        // null; only the flag and the message tell this one from a folder in use.
        var missing = _dir.File("not-made");
        var held = DataFolderLock.TryAcquire(missing, out var problem, out var other);
        Assert.Null(held);
        Assert.False(other);
        Assert.Contains("cannot be locked", problem);
    }

    [Fact]
    public void A_lock_file_that_cannot_be_opened_still_keeps_a_second_copy_out()
    {
        if (OperatingSystem.IsWindows()) return; // the folder itself cannot be locked there; such a folder is not saved to
        // A folder where the lock file goes: the file can never be opened.
        Directory.CreateDirectory(Path.Combine(_dir.Path, DataFolderLock.FileName));
        using (var first = DataFolderLock.TryAcquire(_dir.Path, out var problem, out var other))
        {
            Assert.True(first != null, problem);
            Assert.False(other);
            var second = DataFolderLock.TryAcquire(_dir.Path, out problem, out other);
            Assert.Null(second);
            Assert.True(other, problem);
            Assert.Contains("Another copy", problem);
        }
        using var again = AcquireSoon(_dir.Path, out var stillHeld);
        Assert.NotNull(again);
        Assert.False(stillHeld);
        again!.Dispose();
        again.Dispose(); // twice is harmless
    }

    /// <summary>
    /// The lock once let go: other tests start processes all the while, and a child forked in the
    /// instant before its exec shares the descriptor (and so the lock) until the exec closes it.
    /// </summary>
    private static DataFolderLock? AcquireSoon(string folder, out bool heldByAnother)
    {
        for (int attempt = 0; ; attempt++)
        {
            var taken = DataFolderLock.TryAcquire(folder, out _, out heldByAnother);
            // Retries only while another holder is reported; any other failure returns at once.
            // Attempts run from 0 to 50, so it gives up after 50 sleeps of 20 ms, about a second.
            if (taken != null || !heldByAnother || attempt == 50) return taken;
            Thread.Sleep(20);
        }
    }

    private sealed class BrokenSink : ILogSink
    {
        public void Write(LogLevel level, string message) => throw new UnauthorizedAccessException("Bad file descriptor");
    }

    [Fact]
    public void A_sink_that_throws_loses_its_line_and_the_other_sinks_still_get_it()
    {
        var memory = new MemoryLogSink();
        // The broken sink is listed first, so an exception that ended the round of sinks would
        // keep the line from the memory sink.
        var log = new Log(new BrokenSink(), memory);
        log.Error("still here");
        Assert.True(memory.Contains(LogLevel.Error, "still here"));
    }

    [Fact]
    public void A_log_file_on_a_full_disk_neither_throws_while_logging_nor_when_it_closes()
    {
        if (!File.Exists("/dev/full")) return; // Linux's always-full device
        // The log opens only plain files, so the full device comes in as a stream.
        var sink = new FileLogSink(new FileStream("/dev/full", FileMode.Open, FileAccess.Write), "/dev/full");
        var log = new Log(sink);
        // Longer than FileStream's default buffer of 4,096 bytes, so the text cannot simply wait
        // there until closing.
        log.Info(new string('x', 10_000));
        log.Warning("more");
        sink.Dispose();
        // Closing twice and logging afterwards must also pass quietly. There are no asserts: any
        // exception fails the test.
        sink.Dispose();
        log.Info("after closing");
    }

    public static TheoryData<string> NotPlainLogs => new() { "named pipe", "link to a file", "link to a device", "dangling link", "folder" };

    [LinuxTheory]
    [MemberData(nameof(NotPlainLogs))]
    public async Task A_log_that_is_not_a_plain_file_is_refused_at_once_and_nothing_is_written_through_it(string kind)
    {
        var log = _dir.File("brinewake.log");
        var other = _dir.File("someone-elses-file");
        // Proves at the end that a link was not followed, since a write through it would change
        // this text.
        File.WriteAllText(other, "keep me");
        switch (kind)
        {
            case "named pipe": Mkfifo(log); break;
            case "link to a file": File.CreateSymbolicLink(log, other); break;
            case "link to a device": File.CreateSymbolicLink(log, "/dev/null"); break;
            case "dangling link": File.CreateSymbolicLink(log, _dir.File("nowhere")); break;
            case "folder": Directory.CreateDirectory(log); break;
        }
        // A pipe with no reader used to block the open for ever: give it a bounded wait.
        var opening = Task.Run(() => new FileLogSink(log));
        // WhenAny does not rethrow the failure of the task that finished, so the refusal can be
        // read from opening.Exception below. Had the open succeeded, that would be null and the
        // type check would fail.
        var first = await Task.WhenAny(opening, Task.Delay(TimeSpan.FromSeconds(20)));
        Assert.True(first == opening, $"{kind}: opening the log hung");
        var e = Assert.IsAssignableFrom<IOException>(opening.Exception?.InnerException);
        Assert.Contains("not a plain file", e.Message);
        Assert.Equal("keep me", File.ReadAllText(other));
        // Opening a dangling link in a mode that creates files would make its target, even if
        // nothing were then written.
        Assert.False(File.Exists(_dir.File("nowhere")), $"{kind}: the link's target was made");
    }

    [Fact]
    public void A_plain_log_file_is_appended_to_after_what_it_held()
    {
        var path = _dir.File("brinewake.log");
        File.WriteAllText(path, "earlier run\n");
        using (var sink = new FileLogSink(path)) sink.Write(LogLevel.Info, "this run");
        using (var sink = new FileLogSink(path)) sink.Write(LogLevel.Warning, "next run");
        var lines = File.ReadAllLines(path);
        Assert.Equal("earlier run", lines[0]);
        // EndsWith leaves open what the sink puts before the level.
        Assert.EndsWith("[Info] this run", lines[1]);
        Assert.EndsWith("[Warning] next run", lines[2]);
        Assert.Equal(3, lines.Length);
    }

    internal static void Mkfifo(string path)
    {
        using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("mkfifo", new[] { path }) { UseShellExecute = false })!;
        p.WaitForExit();
        // A failed mkfifo stops the test here, before a missing pipe could be mistaken for a fault
        // in the log.
        Assert.Equal(0, p.ExitCode);
    }
}
