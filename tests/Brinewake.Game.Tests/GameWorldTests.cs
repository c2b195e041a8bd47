using Brinewake.Engine;

namespace Brinewake.Game.Tests;

/// <summary>Each runtime is a game of its own: nothing of one reaches another, on one thread or two.</summary>
public class GameWorldTests
{
    private sealed record Played(int Gold, int StoredGold, int Mission, bool OwnManager, bool OwnPlayer, int Frames);

    // One game on its own thread: a mission of its own, gold through the designed names each frame,
    // every frame in step with the other thread so both really run at once.
    private static Played Play(int mission, int goldPerFrame, Barrier together, int frames)
    {
        GameHost host;
        int stepped = 0;
        try
        {
            host = GameHost.StartGame(mission);
            StaticData.GoldCurrent = 0;
            for (int i = 0; i < frames; i++)
            {
                together.SignalAndWait();
                host.Step();
                StaticData.GoldCurrent += goldPerFrame;
                StaticData.Save();
                stepped++;
            }
        }
        finally
        {
            // A thread that fails must not leave the other waiting for it.
            together.RemoveParticipant();
        }
        var world = host.World;
        return new Played(StaticData.GoldCurrent, host.Store.GetInt("GoldCurrent"), StaticData.MissionLevel,
            GameManager.Instance == world.GameManager && world.GameManager != null,
            PlayerController.Instance == world.Player && world.Player != null, stepped);
    }

    [Fact]
    public void Two_games_stepping_side_by_side_on_two_threads_keep_their_own_progress_and_managers()
    {
        const int frames = 240;
        using var together = new Barrier(2);
        var results = new Played?[2];
        var errors = new Exception?[2];
        var threads = new[]
        {
            new Thread(() => errors[0] = Record.Exception(() => results[0] = Play(3, 2, together, frames))),
            new Thread(() => errors[1] = Record.Exception(() => results[1] = Play(7, 5, together, frames))),
        };
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();

        Assert.Equal(new Exception?[2], errors);
        Assert.Equal(new Played(2 * frames, 2 * frames, 3, true, true, frames), results[0]);
        Assert.Equal(new Played(5 * frames, 5 * frames, 7, true, true, frames), results[1]);
    }

    [Fact]
    public void A_new_game_on_the_same_thread_starts_fresh_whatever_the_last_one_did()
    {
        var first = GameHost.StartGame(mission: 4);
        first.Step(10);
        StaticData.AddGold(5000);
        StaticData.HigestLevel = 9;
        CrossPromoData.isCrossShowed = true;
        var firstManager = GameManager.Instance;
        Assert.NotNull(firstManager);

        var second = new GameHost();
        Assert.Multiple(
            () => Assert.Null(second.World.GameManager),
            () => Assert.Null(second.World.Player),
            () => Assert.Null(second.World.Ads),
            () => Assert.False(CrossPromoData.isCrossShowed),
            () => Assert.Equal(1, StaticData.MissionLevel),
            () => Assert.Equal(1, StaticData.HigestLevel));
        second.Load(GameScenes.Game);
        Assert.Equal(0, StaticData.GoldCurrent);
        Assert.NotSame(firstManager, GameManager.Instance);

        // The first game is untouched, and stepping it makes its names current again.
        first.Step();
        Assert.Equal((9, 5000, true), (StaticData.HigestLevel, StaticData.GoldCurrent, CrossPromoData.isCrossShowed));
        Assert.Same(firstManager, GameManager.Instance);
    }

    [Fact]
    public void A_warning_given_once_per_game_is_given_again_by_the_next_game()
    {
        // Both stores hold a mission number out of range; each game says so once.
        for (int game = 0; game < 2; game++)
        {
            var store = PersistentStore.InMemory();
            store.SetInt("GoldCurrent", 0);
            store.SetInt("HigestLevel", 0);
            var host = new GameHost(store: store);
            host.Load(GameScenes.Menu);
            host.Step(3);
            Assert.Equal(1, host.LogSink.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("HigestLevel", StringComparison.Ordinal)));
        }
    }

    [Fact]
    public void The_designed_names_read_outside_any_runtime_fail_with_a_clear_error()
    {
        Exception? error = null;
        var thread = new Thread(() => error = Record.Exception(() => StaticData.GoldCurrent));
        thread.Start();
        thread.Join();
        Assert.IsType<InvalidOperationException>(error);
        Assert.Contains("No runtime", error!.Message, StringComparison.Ordinal);
    }
}
