using Brinewake.Engine;

namespace Brinewake.Game.Tests;

public class LogVolumeTests
{
    /// <summary>What a line costs in the log file: its text and the time stamp and level around it.</summary>
    private static long FileBytes(MemoryLogSink sink)
    {
        long n = 0;
        foreach (var (level, message) in sink.Entries) n += message.Length + 27 + level.ToString().Length;
        return n;
    }

    [Fact]
    public void Ten_minutes_of_play_write_under_ten_kilobytes_of_log()
    {
        var store = PersistentStore.InMemory();
        store.SetInt("TutorialCompleted", 1);
        var host = GameHost.StartGame(mission: 0, store: store);
        host.Hold(Key.W);
        const int seconds = 600;
        for (int i = 0; i < seconds * 60; i++)
        {
            int frameOfSecond = i % 60, second = i / 60;
            if (frameOfSecond == 0)
            {
                // Weave, dive and come up to breathe, as a player would; stay alive so the level goes on.
                bool right = second % 8 < 2, left = second % 8 is >= 4 and < 6;
                if (right) host.Hold(Key.D); else host.Release(Key.D);
                if (left) host.Hold(Key.A); else host.Release(Key.A);
                host.SetDepth(second % 30 < 15 ? 18f : 40f);
                if (host.Player.healthCurrent < 60) host.Player.healthCurrent = 100;
                if (second % 6 == 0) host.Hold(Key.Space);
                if (second % 5 == 0) host.Hold(Key.K);
                if (second % 7 == 0) host.Hold(Key.E);
                // Out of the water now and then (a leap that ends in the air): the whale falls back in.
                if (second % 15 == 10)
                {
                    var p = host.WhalePosition;
                    host.Player.player.Transform.Position = p with { Y = host.Player.h + 6f };
                }
            }
            else if (frameOfSecond == 2)
            {
                host.Release(Key.Space);
                host.Release(Key.K);
                host.Release(Key.E);
            }
            host.Step();
        }
        Assert.Equal(GameManager.GameState.Play, host.Gm.gameState);
        long bytes = FileBytes(host.LogSink);
        Assert.True(bytes < 10 * 1024, $"{bytes} bytes of log in {seconds} s of play:\n{string.Join("\n", host.LogSink.Entries.Select(e => e.Message).Take(40))}");
    }
}
