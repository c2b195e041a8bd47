/*
 * Covers recorded runs from the command line to playback: the options that name a recording, the
 * folder that keeps recent ones, and the controls of a replay. The folder test works on real files
 * in a temporary directory and passes in the start times, so names and order do not depend on the
 * clock.
 */
using Brinewake.Engine;

namespace Brinewake.Desktop.Tests;

public sealed class RunRecordingsTests
{
    [Fact]
    public void Recordings_and_replays_parse_with_their_files()
    {
        var rec = HostOptions.Parse(new[] { "--autopilot", "--record", "five.bwreplay" }, out var e1);
        Assert.Null(e1);
        Assert.Equal("five.bwreplay", rec!.RecordPath);
        var replay = HostOptions.Parse(new[] { "--replay=run.bwreplay", "--headless" }, out var e2);
        Assert.Null(e2);
        Assert.Equal("run.bwreplay", replay!.ReplayPath);
        Assert.True(replay.Headless);
    }

    [Fact]
    public void The_last_five_runs_are_kept_and_nothing_else_is_touched()
    {
        var data = Directory.CreateTempSubdirectory("brinewake-runs");
        try
        {
            var log = new Log(new MemoryLogSink());
            var folder = RunRecordings.Folder(data.FullName);
            Directory.CreateDirectory(folder);
            var mine = Path.Combine(folder, "my-best-run.bwreplay");
            File.WriteAllText(mine, "kept");
            var start = new DateTime(2027, 1, 2, 10, 0, 0);
            var made = new List<string>();
            for (int i = 0; i < 8; i++)
            {
                // Next only returns a path, and the file appears when the test writes it. For five
                // to remain after the eighth write, that call to Next must leave four.
                var path = RunRecordings.Next(data.FullName, start.AddMinutes(i), log);
                File.WriteAllText(path, "run");
                made.Add(path);
            }
            // Indexes 3 to 7 are the last five of eight, oldest first. The player's own file is
            // neither listed nor counted.
            Assert.Equal(made.GetRange(3, 5), RunRecordings.Existing(folder));
            Assert.True(File.Exists(mine));

            // Two runs started within one second get names of their own.
            var again = RunRecordings.Next(data.FullName, start.AddMinutes(7), log);
            Assert.NotEqual(made[^1], again);
            Assert.EndsWith("-2" + ReplayFile.Extension, again);
        }
        finally
        {
            data.Delete(true);
        }
    }
}

public sealed class ReplayModeTests
{
    [Fact]
    public void The_replays_speed_runs_from_a_quarter_to_eight_times_and_pausing_toggles()
    {
        var mode = new ReplayMode("run.bwreplay");
        Assert.Equal(1f, mode.Speed);
        // Ten presses are more than the range needs, so the speed must stop at its limit and stay
        // there.
        for (int i = 0; i < 10; i++) mode.Controls(pause: false, faster: true, slower: false, stop: false);
        Assert.Equal(8f, mode.Speed);
        for (int i = 0; i < 10; i++) mode.Controls(pause: false, faster: false, slower: true, stop: false);
        Assert.Equal(0.25f, mode.Speed);
        mode.Controls(pause: true, faster: false, slower: false, stop: false);
        Assert.True(mode.Paused);
        // A second call with pause set resumes, so the flag means a press and not a held state.
        mode.Controls(pause: true, faster: false, slower: false, stop: false);
        Assert.False(mode.Paused);
        Assert.False(mode.ReadsDevices);
    }
}
