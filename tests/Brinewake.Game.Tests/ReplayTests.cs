/*
 * Checks that a recorded run of the game plays back to the same states. Record lets the autopilot
 * play a scene into memory, and the bytes are read back and replayed either without drawing or,
 * through Replay, at a chosen frame rate. Checkpoints in the recording are compared on the way,
 * and the first one that differs ends up in the outcome. ReplayChangeTests turns this round: it
 * alters a single input of a good recording and expects the replay to notice at the next
 * checkpoint.
 */
using Brinewake.Engine;
using Brinewake.Game;

namespace Brinewake.Game.Tests;

public sealed class ReplayTests
{
    /// <summary>A store as a player past the tutorial has it, with <paramref name="mission"/> the newest mission.</summary>
    private static PersistentStore Progress(int mission)
    {
        var store = PersistentStore.InMemory();
        store.SetInt("GoldCurrent", 150);
        store.SetInt("GoldTotal", 150);
        store.SetInt("PlayerLevel", 2);
        store.SetInt("HigestLevel", mission);
        store.SetInt("TutorialCompleted", 1);
        foreach (var k in new[] { "HealthLevel", "EnergyLevel", "HungerLevel", "O2Level" }) store.SetInt(k, 1);
        return store;
    }

    /// <summary>
    /// The autopilot plays <paramref name="mission"/> from the game scene for at most <paramref name="seconds"/>
    /// (or, drawn at 60, until the level is won), drawn at <paramref name="fps"/> frames a second through
    /// the fixed stepper, readied for drawing each frame as the window does; the recording in memory.
    /// </summary>
    internal static byte[] Record(int mission, float seconds, int fps = 60, int seed = 11, string scene = GameScenes.Game, Action<Runtime>? perFrame = null, bool stopAtWin = true, string? ads = null)
    {
        var host = new GameHost(seed: seed, store: Progress(mission));
        var rt = host.Runtime;
        // The first word of ads names the provider and is skipped; the rest are faults.
        // "simulated,fail-display" passes on fail-display, and "simulated" alone passes an empty
        // list.
        if (ads != null) rt.Ads = new SimulatedAdProvider(rt, SimulatedAdProvider.ParseFaults(ads.Split(',').AsSpan(1).ToArray())!.Value);
        Autopilot.Attach(rt);
        GameWorld.Of(rt).Progress.MissionLevel = mission;
        var file = new MemoryStream();
        // The recorder is attached before the scene is loaded, and is told the scene and the ads
        // so that a replay can set up the same run.
        var recorder = GameReplays.Record(rt, file, scene, ads);
        host.Load(scene);
        var stepper = new FixedStepper(rt);
        // An even count, so that two steps a picture at 30 end on it too.
        int steps = 2 * (int)(seconds * 30);
        while (rt.Time.FrameCount < steps)
        {
            stepper.Advance(1.0 / fps);
            rt.PrepareRender();
            perFrame?.Invoke(rt);
            // At 60 each picture makes one step. Runs at other rates ignore a win and go on to the
            // full step count.
            if (stopAtWin && fps == 60 && rt.Scenes.ActiveScene == GameScenes.Game && GameWorld.Of(rt).GameManager?.gameState == GameManager.GameState.Win) break;
        }
        recorder.Finish();
        Assert.Null(recorder.Problem);
        return file.ToArray();
    }

    /// <summary>Plays a recording back drawn at <paramref name="fps"/>, as the window would.</summary>
    private static ReplayOutcome Replay(byte[] file, int fps)
    {
        var (rt, player) = GameReplays.Prepare(Recording.Read(file), new ReplayServices { RethrowCallbackExceptions = true });
        var stepper = new FixedStepper(rt);
        // The guard turns a replay that never ends into a finished loop, and so into an outcome to
        // assert on instead of a test that hangs.
        for (int guard = 0; !player.Done && guard < 10_000_000; guard++)
        {
            stepper.Advance(1.0 / fps);
            rt.PrepareRender();
        }
        return GameReplays.Outcome(player, 0);
    }

    [Theory]
    [InlineData(1, 60f)]   // plankton
    [InlineData(2, 60f)]   // the orca
    [InlineData(3, 45f)]   // sharks, fought in the first minute
    public void A_recorded_mission_replays_with_every_checkpoint_matched(int mission, float seconds)
    {
        var file = Record(mission, seconds);
        var rec = Recording.Read(file);
        Assert.True(rec.Checkpoints > 0, "nothing was checked");
        var outcome = GameReplays.PlayHeadless(rec, new ReplayServices { RethrowCallbackExceptions = true });
        Assert.True(outcome.Matched, outcome.Summary);
        Assert.Equal(rec.Steps, outcome.Steps);
        // The summary counts one checkpoint more than rec.Checkpoints does.
        Assert.Equal($"replay: {rec.Checkpoints + 1} checkpoints matched", outcome.Summary);
    }

    [Fact]
    public void The_drawn_frame_rate_changes_nothing_in_the_recording_or_its_replay()
    {
        // The early stop is turned off here because the runs at 30 and 144 never use it. All three
        // then last 2400 steps and their final checkpoints can be compared.
        var at60 = Record(4, 40f, fps: 60, stopAtWin: false);
        var at30 = Record(4, 40f, fps: 30);
        var at144 = Record(4, 40f, fps: 144);
        var final60 = Recording.Read(at60).FinalCheckpoint!;
        Assert.Equal(final60, Recording.Read(at30).FinalCheckpoint);
        Assert.Equal(final60, Recording.Read(at144).FinalCheckpoint);
        // Recordings are crossed with other rates on purpose, so a replay can't match merely by
        // being drawn in the same rhythm as its recording.
        foreach (var (file, fps) in new[] { (at60, 30), (at60, 144), (at30, 60), (at144, 30), (at60, 60) })
        {
            var outcome = Replay(file, fps);
            Assert.True(outcome.Matched, $"drawn at {fps} fps: {outcome.Summary}");
        }
    }

    [Theory]
    [InlineData("simulated")]
    [InlineData("simulated,fail-display")]
    public void A_run_with_advertisements_replays_with_them(string ads)
    {
        var rec = Recording.Read(Record(1, 40f, scene: GameScenes.Menu, ads: ads, stopAtWin: false));
        Assert.Equal(ads, rec.Header.Texts[GameReplays.AdsKey]);
        var outcome = GameReplays.PlayHeadless(rec, new ReplayServices { RethrowCallbackExceptions = true });
        Assert.True(outcome.Matched, outcome.Summary);
    }

    [Fact]
    public void Repeated_replays_of_one_recording_match_every_time()
    {
        var rec = Recording.Read(Record(5, 30f));
        // The same Recording object is used three times, so a replay that changed it, or left
        // state behind, would show in a later run.
        for (int run = 0; run < 3; run++)
        {
            var outcome = GameReplays.PlayHeadless(rec);
            Assert.True(outcome.Matched, $"run {run + 1}: {outcome.Summary}");
        }
    }

    [Fact]
    public void A_recording_of_another_build_is_refused_with_both_versions_named()
    {
        var rec = Recording.Read(Record(1, 2f));
        // Only the version text is altered, and the refusal comes from Prepare, before any step is
        // played.
        rec.Header.GameVersion = "0.9.0+old";
        var e = Assert.Throws<ReplayFormatException>(() => GameReplays.Prepare(rec));
        Assert.Contains("made by Brinewake 0.9.0+old; this is " + GameReplays.GameVersion, e.Message);
    }

    [Fact]
    public void A_replay_never_writes_the_players_stores()
    {
        var rec = Recording.Read(Record(1, 20f, scene: GameScenes.Menu));
        var (rt, player) = GameReplays.Prepare(rec);
        while (!player.Done) rt.Step(EngineTime.FixedDeltaTime);
        Assert.True(player.Finished, player.Difference);
        // A store without a file path has no file to write to, so neither progress nor settings
        // can reach the player's disk.
        Assert.Null(rt.Store.FilePath);
        Assert.Null(rt.Settings.FilePath);
    }
}

public sealed class ReplayChangeTests
{
    /// <summary>
    /// Rounds a step up to a multiple of every by integer division: 421 gives 480 / 60 * 60 = 480,
    /// while 420 stays 420.
    /// </summary>
    private static int NextCheckpoint(int step, int every) => (step + every - 1) / every * every;

    [Fact]
    public void A_stick_turned_the_other_way_for_one_step_is_caught_at_the_next_checkpoint()
    {
        var rec = Recording.Read(ReplayTests.Record(3, 30f));
        int horizontal = Array.IndexOf(rec.Header.Actions, InputBindings.Horizontal);
        int flipped = 0;
        // The callback sees the inputs step by step, and flipped makes it change just the first
        // fitting one. Steps before 400 are left as they are, and so is a stick within 0.05 of the
        // middle, where turning the sign would hardly move the whale.
        var changed = rec.WithInput((step, input) =>
        {
            if (flipped != 0 || step < 400) return;
            float v = input.Sources[horizontal];
            if (MathF.Abs(v) < 0.05f) return;
            // The sign bit: one bit of the record.
            input.Sources[horizontal] = BitConverter.UInt32BitsToSingle(BitConverter.SingleToUInt32Bits(v) ^ 0x8000_0000u);
            flipped = step;
        });
        Assert.True(flipped > 0, "the whale never steered after step 400");
        var outcome = GameReplays.PlayHeadless(changed);
        Assert.False(outcome.Matched, "the change went unnoticed");
        Assert.StartsWith($"at step {NextCheckpoint(flipped, 60)} ", outcome.Difference);
        // The untouched recording still matches, so the difference came from the flipped bit, and
        // WithInput left rec as it was.
        Assert.True(GameReplays.PlayHeadless(rec).Matched, "the unchanged recording no longer matches");
    }

    [Fact]
    public void A_tap_that_was_never_made_is_caught_at_the_next_checkpoint()
    {
        var rec = Recording.Read(ReplayTests.Record(3, 30f));
        int info = Array.IndexOf(rec.Header.Actions, InputBindings.Info);
        // One step past the checkpoint at 420, so the change has 59 steps to show before the next
        // one at 480.
        const int At = 421;
        var changed = rec.WithInput((step, input) => { if (step == At) input.Edges[info] = true; });
        var outcome = GameReplays.PlayHeadless(changed);
        Assert.False(outcome.Matched);
        Assert.StartsWith($"at step {NextCheckpoint(At, 60)} ", outcome.Difference);
        Assert.Contains("game state is 1, the recording has 0", outcome.Difference);
    }
}
