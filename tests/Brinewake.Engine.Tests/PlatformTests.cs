/*
 * Tests the services around the game: logging, the choice of data folder and the application
 * settings. A Log passes each line to the sinks it was built with, and the tests read the result
 * back from a memory sink, a file or a redirected console. The data folder is worked out from an
 * environment lookup and a home folder passed as arguments, so the machine's own settings play no
 * part. Settings are loaded from small JSON files written to a temporary folder.
 */
using Brinewake.Engine;

namespace Brinewake.Engine.Tests;

public class LogTests
{
    [Fact]
    public void The_memory_sink_keeps_every_entry_with_its_level_in_order()
    {
        var sink = new MemoryLogSink();
        var log = new Log(sink);
        log.Info("menu loaded");
        log.Warning("no receiver for TryEat");
        log.Error("scene \"gmae\" is not registered");

        Assert.Equal(new[] { LogLevel.Info, LogLevel.Warning, LogLevel.Error }, sink.Entries.Select(e => e.Level));
        // Contains needs level and text to match: the same text asked for under Error is not
        // found.
        Assert.True(sink.Contains(LogLevel.Warning, "TryEat"));
        Assert.False(sink.Contains(LogLevel.Error, "TryEat"));
        Assert.Equal(1, sink.Count(LogLevel.Error));
        sink.Clear();
        Assert.Empty(sink.Entries);
    }

    [Fact]
    public void The_file_sink_appends_one_line_per_entry_and_each_is_on_disk_at_once()
    {
        using var dir = new TempFolder();
        var path = dir.File(Path.Combine("logs", DataPaths.LogFileName));
        File.WriteAllText(dir.File("unrelated"), "");
        // Closed before the second sink opens, so two entries in the file prove that opening an
        // existing log appends instead of emptying it.
        using (var first = new FileLogSink(path))
            new Log(first).Info("first run");

        using var sink = new FileLogSink(path);
        var log = new Log(sink);
        // The reader below shares the file for ReadWrite because this sink still holds it open for
        // writing; a stricter mode could be refused.
        log.Warning("second run");
        // Read while the sink is still open, as after a crash.
        using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        var lines = reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        // Compared by ending, so what a line carries before the level is left open; the carriage
        // return goes because the split is on the newline alone.
        Assert.EndsWith("[Info] first run", lines[0].TrimEnd('\r'));
        Assert.EndsWith("[Warning] second run", lines[1].TrimEnd('\r'));
    }

    [Fact]
    public void A_log_grown_too_large_is_kept_as_the_previous_one_and_begun_afresh()
    {
        using var dir = new TempFolder();
        var path = dir.File(DataPaths.LogFileName);
        // 2000 bytes exceed the limit of 1000, so the sink moves this file to .1 over the older
        // one. The length of 2000 checked later tells the two apart.
        File.WriteAllText(path, new string('x', 2000));
        File.WriteAllText(path + ".1", "older still");
        using (var sink = new FileLogSink(path, maxBytes: 1000))
            new Log(sink).Info("fresh");
        Assert.EndsWith("[Info] fresh", File.ReadAllText(path).TrimEnd());
        Assert.Equal(2000, new FileInfo(path + ".1").Length);

        // The file now holds one short line, below the limit, so it stays in place and gains a
        // second.
        using (var sink = new FileLogSink(path, maxBytes: 1000))
            new Log(sink).Info("small enough to append to");
        Assert.Equal(2, File.ReadAllLines(path).Length);
    }

    [Fact]
    public void A_sink_that_fails_does_not_stop_the_others()
    {
        var sink = new MemoryLogSink();
        // The failing sink comes first, so its exception is raised before the memory sink gets its
        // turn.
        var log = new Log(new FailingSink(), sink);
        log.Error("still heard");
        Assert.True(sink.Contains(LogLevel.Error, "still heard"));
    }

    [Fact]
    public void Writing_to_a_closed_file_sink_is_ignored()
    {
        using var dir = new TempFolder();
        var fileSink = new FileLogSink(dir.File(DataPaths.LogFileName));
        var memory = new MemoryLogSink();
        var log = new Log(fileSink, memory);
        // Only the file sink is closed; the log still refers to it, so the call below must neither
        // throw nor keep the line from the memory sink.
        fileSink.Dispose();
        log.Info("after close");
        Assert.True(memory.Contains(LogLevel.Info, "after close"));
    }

    private sealed class FailingSink : ILogSink
    {
        public void Write(LogLevel level, string message) => throw new IOException("disk full");
    }

    [Fact]
    public void A_repeated_warning_is_written_once_per_cause_then_at_each_power_of_ten_and_counted_at_the_end()
    {
        var sink = new MemoryLogSink();
        var log = new Log(sink);
        // The first argument is the cause that is counted, the second the text. Of 250 calls the
        // 1st, 10th and 100th are written; the next would be the 1000th.
        for (int i = 0; i < 250; i++) log.WarningOnce("body below the floor", "A body fell below the sea floor.");
        log.WarningOnce("another cause", "Something else.");
        Assert.Equal(new[]
        {
            "A body fell below the sea floor.",
            "A body fell below the sea floor. (seen 10 times)",
            "A body fell below the sea floor. (seen 100 times)",
            "Something else.",
        }, sink.Entries.Select(e => e.Message));
        Assert.Equal(250, log.RepeatCount("body below the floor"));
        log.WriteRepeatCounts();
        Assert.Equal(("body below the floor: 250 times in this run.", LogLevel.Debug), (sink.Entries[^1].Message, sink.Entries[^1].Level));
        // Four lines from before plus one summary: the cause seen only once gets none.
        Assert.Equal(5, sink.Entries.Count);
    }

    [Fact]
    public void Developer_lines_stay_out_of_the_players_log_file_and_console_but_reach_memory()
    {
        var path = Path.Combine(Path.GetTempPath(), "brinewake-debuglog-" + Guid.NewGuid().ToString("N") + ".log");
        var memory = new MemoryLogSink();
        var console = new StringWriter();
        // Console.Out belongs to the whole process, so it is put back in the finally block even
        // when an assertion fails.
        var oldOut = Console.Out;
        try
        {
            Console.SetOut(console);
            using (var file = new FileLogSink(path))
            {
                var log = new Log(file, memory, new ConsoleLogSink());
                log.Debug("Radar dots: 86");
                log.DebugOnce("fish collision", "Collision");
                log.DebugOnce("fish collision", "Collision");
                log.WriteRepeatCounts();
                log.Info("The game started.");
            }
            var written = File.ReadAllText(path);
            Assert.DoesNotContain("Radar dots", written);
            Assert.DoesNotContain("Collision", written);
            Assert.DoesNotContain("times in this run", written);
            Assert.Contains("The game started.", written);
            // Other tests may write to the console meanwhile; only these lines are looked for.
            Assert.Contains("The game started.", console.ToString());
            Assert.DoesNotContain("Radar dots", console.ToString());
            Assert.DoesNotContain("Collision", console.ToString());
            // The three are the radar line, the first of the two collision lines and the repeat
            // count for that cause.
            Assert.Equal(3, memory.Entries.Count(e => e.Level == LogLevel.Debug));
        }
        finally
        {
            Console.SetOut(oldOut);
            File.Delete(path);
        }
    }
}

public class DataPathsTests
{
    [LinuxFact]
    public void The_data_folder_follows_XDG_DATA_HOME_when_it_is_an_absolute_path()
    {
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = "/srv/users/ann/data" };
        Assert.Equal("/srv/users/ann/data/brinewake", DataPaths.DefaultDataDirectory(k => env.GetValueOrDefault(k), "/home/ann"));
    }

    [LinuxTheory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("relative/data")] // relative values are invalid and ignored
    public void Without_a_usable_XDG_DATA_HOME_the_data_folder_is_under_the_home_folder(string? xdg)
    {
        // Null, empty and relative values all lead to the same fallback, .local/share under the
        // home folder passed in.
        Assert.Equal("/home/ann/.local/share/brinewake", DataPaths.DefaultDataDirectory(_ => xdg, "/home/ann"));
    }

    [Fact]
    public void The_store_and_the_log_sit_side_by_side_in_the_data_folder()
    {
        Assert.Equal(Path.Combine("d", "store.json"), DataPaths.StorePath("d"));
        Assert.Equal(Path.Combine("d", "brinewake.log"), DataPaths.LogPath("d"));
    }
}

public class AppInfoTests
{
    [Fact]
    public void Without_a_settings_file_the_defaults_apply()
    {
        using var dir = new TempFolder();
        var sink = new MemoryLogSink();
        // A missing file is an ordinary case: the defaults come back and nothing is logged.
        var info = AppInfo.Load(dir.File("app.json"), new Log(sink));
        Assert.Equal("com.brinewake.game", info.BundleIdentifier);
        Assert.Equal("Brinewake", info.CompanyName);
        Assert.False(info.IsDevelopmentBuild);
        Assert.Empty(sink.Entries);
    }

    [Fact]
    public void The_settings_file_overrides_what_it_names_and_leaves_the_rest()
    {
        using var dir = new TempFolder();
        // Keys are in camel case. The {0} must come through untouched, and settings not named here
        // keep their defaults.
        File.WriteAllText(dir.File("app.json"), "{ \"companyName\": \"Tidewater\", \"isDevelopmentBuild\": true, \"crossPromoListUrl\": \"https://p.example/{0}\" }");
        var info = AppInfo.Load(dir.File("app.json"), new Log());
        Assert.Equal("Tidewater", info.CompanyName);
        Assert.True(info.IsDevelopmentBuild);
        Assert.Equal("https://p.example/{0}", info.CrossPromoListUrl);
        Assert.Equal("", info.AdSdkKey);
        Assert.Equal("com.brinewake.game", info.BundleIdentifier);
    }

    [Theory]
    [InlineData("{ \"companyName\": ")]
    [InlineData("not json")]
    [InlineData("{ \"isDevelopmentBuild\": \"perhaps\" }")]
    [InlineData("{ \"adSdkKey\": \"Kx7-secret_key\", \"isDevelopmentBuild\": \"perhaps\" }")]
    [InlineData("{ \"adSdkKey\": \"Kx7-secret_key }")]
    public void A_broken_settings_file_gives_the_defaults_and_a_warning(string contents)
    {
        using var dir = new TempFolder();
        // The cases are a cut-off object, plain text, a value of the wrong type, the same after a
        // valid key, and a string that is never closed.
        File.WriteAllText(dir.File("app.json"), contents);
        var sink = new MemoryLogSink();
        var info = AppInfo.Load(dir.File("app.json"), new Log(sink));
        Assert.Equal("Brinewake", info.CompanyName);
        Assert.True(sink.Contains(LogLevel.Warning, "app.json"), $"no warning for {contents}");
        // The advertising key is a secret: not even a broken file's warning shows it.
        Assert.DoesNotContain(sink.Entries, e => e.Message.Contains("secret", StringComparison.Ordinal));
    }

    [Fact]
    public void A_runtime_without_settings_has_the_default_application_info()
    {
        var rt = TestWorld.New();
        Assert.Equal("com.brinewake.game", rt.App.BundleIdentifier);
        Assert.False(rt.App.IsDevelopmentBuild);
    }
}
