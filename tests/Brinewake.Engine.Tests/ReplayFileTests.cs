/*
 * Tests recording a run's input and playing it back to the same world, and the refusal of damaged
 * or foreign files. Recorded steps a seeded world with a driver and scripted input while
 * ReplayRecorder writes to a stream; Recording.Read parses the bytes; Play attaches a ReplayPlayer
 * to a fresh world and steps it until it is done. Swimmer holds the state that is compared, so
 * both worlds need the same seed and actions. The recorder has to be finished before its bytes are
 * read.
 */
using System.Numerics;
using Brinewake.Engine;

namespace Brinewake.Engine.Tests;

/// <summary>A small world that plays by its input: a swimmer that moves by an axis, turns back on a tap, and follows the pointer's press.</summary>
internal sealed class Swimmer : Component, IUpdate
{
    public float X, Y;
    public int Taps, Clicks;

    public void Update()
    {
        // X moves before the tap is read, so a turn in this step reverses the motion only from the
        // next one on.
        X += Input.GetAxis("Move") * Time.DeltaTime * (Taps % 2 == 0 ? 1f : -1f);
        if (Input.GetButtonDown("Turn")) Taps++;
        // The random draw makes Y depend on the seed and on the number of draws before it, so a
        // replay that goes astray there shows in the checkpoint.
        if (Input.PointerPressed) { Clicks++; Y = Input.PointerPosition.Y + Random.Range(0f, 1f); }
    }

    public static void Checkpoint(Runtime rt, Span<long> v)
    {
        var s = rt.FindObjectOfType<Swimmer>()!;
        // Floats go in as their raw bits, so a replay must match exactly, not within a tolerance.
        v[0] = BitConverter.SingleToInt32Bits(s.X);
        v[1] = BitConverter.SingleToInt32Bits(s.Y);
        v[2] = s.Taps;
        v[3] = s.Clicks;
    }

    /// <summary>
    /// The names follow the order in which Checkpoint fills its slots; reordering one side alone
    /// would put the wrong name on a difference.
    /// </summary>
    public static readonly string[] Fields = { "x", "y", "taps", "clicks" };
}

/// <summary>Plays the swimmer: a swinging axis, a tap now and then, a click, a window resized, a key held.</summary>
internal sealed class SwimmerDriver : IInputDriver
{
    private int _frame;
    public void Drive(InputMap map)
    {
        _frame++;
        map.Drive("Move", MathF.Sin(_frame * 0.05f));
        // Pressed for one frame in 37 and let go in the next, so that each press is a new one: 200
        // steps tap at 37, 74, 111, 148 and 185.
        map.Drive("Turn", _frame % 37 == 0 ? 1f : 0f);
    }
}

[Collection(QuietCollection.Name)]
public sealed class ReplayFileTests
{
    private static Runtime World(int seed = 3)
    {
        var rt = new Runtime(new RuntimeOptions { RethrowCallbackExceptions = true, Seed = seed });
        rt.Input.Map.Define("Move", InputBinding.Of(Key.D), InputBinding.Of(Key.A, -1f));
        rt.Input.Map.Define("Turn", InputBinding.Of(Key.Space));
        rt.CreateObject("swimmer").AddComponent<Swimmer>();
        return rt;
    }

    /// <summary>
    /// The seed equals the default of World, on which the random draws of both runs depend.
    /// </summary>
    private static ReplayHeader Header() => new() { GameVersion = "test", Seed = 3, Scene = "sea", CheckpointFields = Swimmer.Fields };

    /// <summary>200 steps of play, with a click at step 50 and the window resized at 120.</summary>
    private static byte[] Recorded(int steps = 200)
    {
        var rt = World();
        rt.Input.Map.AddDriver(new SwimmerDriver());
        var file = new MemoryStream();
        var rec = ReplayRecorder.Start(rt, Header(), file, Swimmer.Checkpoint);
        for (int i = 1; i <= steps; i++)
        {
            if (i == 50) rt.Input.PointerDown(new Vector2(10f, 20f));
            if (i == 52) rt.Input.PointerUp(new Vector2(11f, 20f));
            if (i == 120) rt.Input.ScreenWidth = 800;
            if (i == 140) rt.Input.PressKey(Key.D);
            rt.Step(TestWorld.Frame);
        }
        rec.Finish();
        Assert.Null(rec.Problem);
        return file.ToArray();
    }

    private static ReplayPlayer Play(Recording rec)
    {
        var rt = World();
        var player = ReplayPlayer.Attach(rt, rec, Swimmer.Checkpoint);
        // The bound turns a player that never finishes into a failed assertion instead of a hang.
        for (int i = 0; i < 10_000 && !player.Done; i++) rt.Step(TestWorld.Frame);
        return player;
    }

    [Fact]
    public void A_recording_plays_back_to_the_same_world_with_every_checkpoint_matched()
    {
        var rec = Recording.Read(Recorded());
        Assert.Equal(200, rec.Steps);
        // Checkpoints come 60 steps apart, at 60, 120 and 180; the final one, taken at the end,
        // makes the four matched below.
        Assert.Equal(3, rec.Checkpoints);
        var player = Play(rec);
        Assert.True(player.Finished, player.Difference);
        Assert.Equal(4, player.Matched);
        Assert.Equal("sea", rec.Header.Scene);
        Assert.Equal(new[] { "Move", "Turn" }, rec.Header.Actions);
    }

    [Fact]
    public void A_replay_ignores_the_devices_of_the_machine_it_plays_on()
    {
        var rec = Recording.Read(Recorded());
        var rt = World();
        var player = ReplayPlayer.Attach(rt, rec, Swimmer.Checkpoint);
        rt.Input.PressKey(Key.A);
        rt.Input.Map.AddDriver(new SwimmerDriver());
        // The pointer is put down before each step, so a device that leaks through would change
        // Clicks and Y.
        while (!player.Done) { rt.Input.PointerDown(new Vector2(300f, 300f)); rt.Step(TestWorld.Frame); }
        Assert.True(player.Finished, player.Difference);
    }

    [Fact]
    public void A_changed_input_is_caught_at_the_next_checkpoint_and_named()
    {
        var rec = Recording.Read(Recorded());
        // Edges[1] is Turn, the second action in the header. The play taps at 37, 74 and 111, so
        // an extra tap at step 70 makes four instead of three by step 120. The checkpoint at 60
        // still matches, and the click at step 50 is untouched.
        var changed = rec.WithInput((step, input) => { if (step == 70) input.Edges[1] = true; });
        var player = Play(changed);
        Assert.True(player.Failed);
        Assert.Equal(120, player.DifferenceStep);
        Assert.StartsWith("at step 120 (0:02.00 of play):", player.Difference);
        Assert.Contains("taps is", player.Difference);
        Assert.DoesNotContain("clicks", player.Difference);
    }

    [Fact]
    public void Every_cut_of_a_recording_is_refused_as_such()
    {
        var file = Recorded();
        for (int n = 0; n < file.Length; n++)
        {
            var e = Assert.Throws<ReplayFormatException>(() => Recording.Read(file[..n]));
            // An empty file is the one exception: it is refused as not being a replay at all.
            Assert.True(e.Message.Contains("cut short", StringComparison.Ordinal) || n == 0, $"cut at {n} of {file.Length}: {e.Message}");
        }
    }

    [Fact]
    public void Every_single_flipped_bit_is_refused()
    {
        var file = Recorded();
        for (int i = 0; i < file.Length; i++)
        {
            for (int bit = 0; bit < 8; bit++)
            {
                // A new copy for each bit keeps the damage to exactly one bit.
                var damaged = (byte[])file.Clone();
                damaged[i] ^= (byte)(1 << bit);
                Assert.Throws<ReplayFormatException>(() => Recording.Read(damaged));
            }
        }
    }

    public static TheoryData<string, byte[], string> OtherFiles()
    {
        var v2 = Recorded(10);
        // Byte 8 holds the format number. Nothing else is changed to suit it, so the version has
        // to be reported ahead of any failed check.
        v2[8] = 2;
        var trailing = Recorded(10).Concat(new byte[] { 1, 2, 3 }).ToArray();
        return new TheoryData<string, byte[], string>
        {
            { "an empty file", Array.Empty<byte>(), "not a Brinewake replay" },
            { "a text", "hello, whale"u8.ToArray(), "not a Brinewake replay" },
            { "a picture", new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13 }, "not a Brinewake replay" },
            { "a save", """{"GoldCurrent":100}"""u8.ToArray(), "not a Brinewake replay" },
            { "another format version", v2, "replay format 2; this build of the game reads format 1" },
            { "bytes after its end", trailing, "something follows its end" },
        };
    }

    [Theory]
    [MemberData(nameof(OtherFiles))]
    public void Another_file_is_refused_with_a_reason(string what, byte[] bytes, string reason)
    {
        var e = Assert.Throws<ReplayFormatException>(() => Recording.Read(bytes));
        Assert.True(e.Message.Contains(reason, StringComparison.Ordinal), $"{what}: {e.Message}");
    }

    [Fact]
    public void Files_that_cannot_be_recordings_are_refused_unread()
    {
        var dir = Directory.CreateTempSubdirectory("brinewake-replay");
        try
        {
            Assert.Contains("there is no file", Assert.Throws<ReplayFormatException>(() => Recording.Load(Path.Combine(dir.FullName, "none.bwreplay"))).Message);
            var big = Path.Combine(dir.FullName, "big.bwreplay");
            // SetLength gives the size without writing contents, and the block closes the file
            // before it is loaded.
            using (var f = File.Create(big)) f.SetLength(ReplayFile.MaxFileBytes + 1);
            Assert.Contains("larger than any recording", Assert.Throws<ReplayFormatException>(() => Recording.Load(big)).Message);
            Assert.Contains("is a folder", Assert.Throws<ReplayFormatException>(() => Recording.Load(dir.FullName)).Message);
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public void A_failing_disk_stops_the_recording_with_a_warning_and_play_goes_on()
    {
        var rt = World();
        var log = new MemoryLogSink();
        rt = new Runtime(new RuntimeOptions { Seed = 3, Log = new Log(log), RethrowCallbackExceptions = true });
        rt.Input.Map.Define("Move", InputBinding.Of(Key.D));
        rt.CreateObject("swimmer").AddComponent<Swimmer>();
        var disk = new FailingStream { FailAfter = 100 };
        var rec = ReplayRecorder.Start(rt, Header(), disk, Swimmer.Checkpoint);
        rt.Input.Map.AddDriver(new SwimmerDriver());
        rt.Steps(2000);
        rec.Finish();
        Assert.NotNull(rec.Problem);
        Assert.Equal(2000, rt.Time.FrameCount);
        // One warning for the whole run: the recorder must not complain again at later steps after
        // the failure.
        Assert.Single(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("recording stopped", StringComparison.Ordinal));
    }

    [Fact]
    public void Recording_a_step_allocates_nothing_once_warm()
    {
        var rt = World();
        rt.Input.Map.AddDriver(new SwimmerDriver());
        var rec = ReplayRecorder.Start(rt, Header(), Stream.Null, Swimmer.Checkpoint);
        // The first 1300 steps warm things up; the 1200 measured ones include 20 checkpoints, so
        // those must not allocate either. Stream.Null keeps a growing buffer out of the count.
        rt.Steps(1300);
        long before = GC.GetAllocatedBytesForCurrentThread();
        rt.Steps(1200);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        rec.Finish();
    }

    [Fact]
    public void A_run_whose_world_cannot_be_read_at_its_end_still_leaves_a_playable_recording()
    {
        var rt = World();
        rt.Input.Map.AddDriver(new SwimmerDriver());
        var file = new MemoryStream();
        bool broken = false;
        var rec = ReplayRecorder.Start(rt, Header(), file, (w, v) =>
        {
            if (broken) throw new InvalidOperationException("the world is in pieces");
            Swimmer.Checkpoint(w, v);
        });
        rt.Steps(150);
        // The reader fails only from here, so the checkpoints at 60 and 120 are good and just the
        // final one is missing; the replay must still finish, with two matched.
        broken = true;
        rec.Finish();
        var read = Recording.Read(file.ToArray());
        Assert.Null(read.FinalCheckpoint);
        var player = Play(read);
        Assert.True(player.Finished, player.Difference);
        Assert.Equal(2, player.Matched);
    }

    [Fact]
    public void Playing_a_step_back_allocates_nothing()
    {
        var rec = Recording.Read(Recorded(2000));
        var rt = World();
        var player = ReplayPlayer.Attach(rt, rec, Swimmer.Checkpoint);
        rt.Steps(200);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // 200 + 1700 = 1900 steps stay short of the 2000 recorded, so reaching the end is not part
        // of the measure; hence the check of Failed, not Finished.
        rt.Steps(1700);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.False(player.Failed, player.Difference);
    }

    private sealed class FailingStream : Stream
    {
        public int FailAfter;
        private long _written;
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => _written;
        public override long Position { get => _written; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));
        public override void Write(ReadOnlySpan<byte> buffer)
        {
            // A write that would pass the limit is refused whole: with 96 bytes written and a
            // limit of 100, 5 more throw and the count stays at 96.
            if (_written + buffer.Length > FailAfter) throw new IOException("No space left on device");
            _written += buffer.Length;
        }
    }
}
