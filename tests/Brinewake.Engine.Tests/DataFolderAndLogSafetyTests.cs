/*
 * Covers two guards around files: the lock that gives a data folder one holder at a time, and a
 * log that must survive sinks that fail. TryAcquire reports failure by returning null with a
 * problem text, and its last out value tells a held folder from one that can't be locked.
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

            // Asked while the first lock is still held; leaving the block releases it, which the
            // last acquire relies on.
            var second = DataFolderLock.TryAcquire(_dir.Path, out problem, out other);
            Assert.Null(second);
            Assert.True(other);
            Assert.Contains("Another copy", problem);
        }
        using var again = DataFolderLock.TryAcquire(_dir.Path, out _, out var stillHeld);
        Assert.NotNull(again);
        Assert.False(stillHeld);
    }

    [Fact]
    public void A_folder_that_cannot_hold_a_lock_file_is_not_taken_for_another_copy()
    {
        // This folder is never created, so there is nowhere to put a lock file.
        var missing = _dir.File("not-made");
        var held = DataFolderLock.TryAcquire(missing, out var problem, out var other);
        Assert.Null(held);
        Assert.False(other);
        Assert.Contains("cannot be locked", problem);
    }

    private sealed class BrokenSink : ILogSink
    {
        /// <summary>
        /// This exception type doesn't derive from IOException, so a log that caught only I/O
        /// errors would let it escape.
        /// </summary>
        public void Write(LogLevel level, string message) => throw new UnauthorizedAccessException("Bad file descriptor");
    }

    [Fact]
    public void A_sink_that_throws_loses_its_line_and_the_other_sinks_still_get_it()
    {
        var memory = new MemoryLogSink();
        // The failing sink comes first, so its exception must not end the delivery to the second.
        var log = new Log(new BrokenSink(), memory);
        log.Error("still here");
        Assert.True(memory.Contains(LogLevel.Error, "still here"));
    }

    [Fact]
    public void A_log_file_on_a_full_disk_neither_throws_while_logging_nor_when_it_closes()
    {
        if (!File.Exists("/dev/full")) return; // Linux's always-full device
        var sink = new FileLogSink("/dev/full");
        var log = new Log(sink);
        log.Info(new string('x', 10_000));
        log.Warning("more");
        sink.Dispose();
        // Closing twice and logging after closing must not throw; the test has no asserts and
        // passes by reaching its end.
        sink.Dispose();
        log.Info("after closing");
    }
}
