namespace Brinewake.Desktop.Tests;

public class FrameLoopTests
{
    /// <summary>A host on a made-up clock that writes down what the loop asks of it.</summary>
    private sealed class FakeHost : ILoopHost
    {
        public readonly List<string> Events = new();
        public double StepSeconds = 0.002, DrawSeconds = 0.004, PresentSeconds = 0.003;
        public int Cap;
        public int LastFrame = int.MaxValue;
        public int EndAfter = int.MaxValue;
        public int CloseAtStep = int.MaxValue;
        public readonly List<double> Waits = new();
        public readonly List<double> FrameMs = new();

        public double Now { get; private set; }
        public int FrameCap => Cap;

        public bool PollAndStep(int frame)
        {
            Events.Add($"poll {frame}");
            if (frame >= CloseAtStep) return false;
            Now += StepSeconds;
            Events.Add($"step {frame}");
            return true;
        }

        public void Draw(int frame) { Now += DrawSeconds; Events.Add($"draw {frame}"); }
        public void Submit() => Events.Add("submit");
        public void BeforePresent(int frame) => Events.Add($"before {frame}");
        public bool IsLast(int frame) => frame >= LastFrame;
        public void Present(int frame) { Now += PresentSeconds; Events.Add($"present {frame}"); }
        public void Wait(double seconds) { Now += seconds; Waits.Add(seconds); Events.Add("wait"); }

        public readonly List<double> InputAgeMs = new();

        public bool AfterFrame(int frame, double frameMs, double inputAgeMs)
        {
            FrameMs.Add(frameMs);
            InputAgeMs.Add(inputAgeMs);
            Events.Add($"after {frame}");
            return frame < EndAfter && frame < LastFrame;
        }

        public int IndexOf(string e)
        {
            int i = Events.IndexOf(e);
            Assert.True(i >= 0, $"\"{e}\" never happened: {string.Join(", ", Events)}");
            return i;
        }
    }

    [Fact]
    public void Uncapped_the_next_step_runs_between_a_frames_submit_and_its_present_and_none_after_the_last_frame()
    {
        var host = new FakeHost { LastFrame = 3 };
        int drawn = FrameLoop.Run(host, new FramePacing());
        Assert.Equal(4, drawn);
        Assert.Equal(
            "poll 0, step 0, draw 0, submit, before 0, poll 1, step 1, present 0, after 0, " +
            "draw 1, submit, before 1, poll 2, step 2, present 1, after 1, " +
            "draw 2, submit, before 2, poll 3, step 3, present 2, after 2, " +
            "draw 3, submit, before 3, present 3, after 3",
            string.Join(", ", host.Events));
        Assert.Empty(host.Waits);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Each_frame_is_drawn_after_its_own_step_and_before_the_next_and_each_step_runs_once(bool capped)
    {
        // Capped at 60 with frames of 9 ms the loop keeps the plain order; uncapped it steps ahead.
        var host = new FakeHost { Cap = capped ? 60 : 0, LastFrame = 49 };
        int drawn = FrameLoop.Run(host, new FramePacing());
        Assert.Equal(50, drawn);
        for (int f = 0; f < 50; f++)
        {
            Assert.Single(host.Events, $"step {f}");
            Assert.Single(host.Events, $"draw {f}");
            Assert.True(host.IndexOf($"step {f}") < host.IndexOf($"draw {f}"));
            if (f > 0) Assert.True(host.IndexOf($"draw {f - 1}") < host.IndexOf($"step {f}"));
            // The picture of frame f is shown before frame f+1 is drawn.
            if (f < 49) Assert.True(host.IndexOf($"present {f}") < host.IndexOf($"draw {f + 1}"));
        }
        Assert.DoesNotContain("step 50", host.Events);
        // How old the input a frame's step read is when the frame is shown: its step, draw and present
        // in the plain order (9 ms); stepping ahead also the frame before's present and the next step
        // run before this one's present (2 + 3 + 4 + 2 + 3 ms) - the price of the overlap.
        Assert.All(host.InputAgeMs.Skip(1).SkipLast(1), age => Assert.Equal(capped ? 9.0 : 14.0, age, 6));
        if (capped)
        {
            // Plain order: shown, the cap's wait, then the poll and the step.
            Assert.True(host.IndexOf("present 10") < host.IndexOf("step 11"));
            // (The first frame's step came before the loop's clock started.)
            Assert.All(host.Waits.Skip(1), w => Assert.Equal(1 / 60.0 - 0.009, w, 6));
            // Frames follow the cap: each one's time from the last is the period.
            Assert.All(host.FrameMs.Skip(1), ms => Assert.Equal(1000 / 60.0, ms, 6));
        }
    }

    [Fact]
    public void A_window_closed_at_the_step_ahead_still_shows_the_frame_drawn_and_draws_no_more()
    {
        var host = new FakeHost { CloseAtStep = 3 };
        int drawn = FrameLoop.Run(host, new FramePacing());
        Assert.Equal(3, drawn);
        Assert.DoesNotContain("step 3", host.Events);
        Assert.DoesNotContain("draw 3", host.Events);
        Assert.Equal("present 2, after 2", string.Join(", ", host.Events.TakeLast(2)));
    }

    [Fact]
    public void A_run_that_ends_on_what_happened_ends_after_the_frame_shown_and_a_window_closed_at_once_draws_nothing()
    {
        // A mode that cannot know its last frame ahead (play, a replay) ends in AfterFrame: the step
        // run ahead for the frame that does not come is the only one not drawn.
        var host = new FakeHost { EndAfter = 4 };
        Assert.Equal(5, FrameLoop.Run(host, new FramePacing()));
        Assert.Equal("after 4", host.Events[^1]);
        Assert.DoesNotContain("draw 5", host.Events);

        var closed = new FakeHost { CloseAtStep = 0 };
        Assert.Equal(0, FrameLoop.Run(closed, new FramePacing()));
        Assert.Equal(new[] { "poll 0" }, closed.Events);
    }

    [Fact]
    public void Frames_that_miss_the_cap_step_ahead_and_go_back_to_the_plain_order_once_there_is_room()
    {
        // 60 fps: 16.7 ms. Slow frames (8 + 6 + 5 = 19 ms) miss; stepping ahead does not wait.
        var host = new FakeHost { Cap = 60, StepSeconds = 0.006, DrawSeconds = 0.008, PresentSeconds = 0.005, LastFrame = 100 };
        var pacing = new FramePacing();
        // Run the loop frame by frame through the ending rule: 20 slow frames then 60 quick ones.
        var ahead = new List<bool>();
        host.EndAfter = 79;
        var watch = new WatchingHost(host, pacing, ahead, frame => { if (frame == 20) { host.StepSeconds = 0.001; host.DrawSeconds = 0.003; host.PresentSeconds = 0.002; } });
        FrameLoop.Run(watch, pacing);
        Assert.Equal(80, ahead.Count);
        // Frame 0 (its step came before the loop's clock) is on time; frames 1 and 2 miss: ahead from 3
        // until the quick frames from 20 on have had room for 30 frames in a row.
        Assert.All(ahead.Take(3), Assert.False);
        Assert.All(ahead.Skip(3).Take(17 + FramePacing.RoomyFramesToGoBack), Assert.True);
        Assert.All(ahead.Skip(20 + FramePacing.RoomyFramesToGoBack), Assert.False);
    }

    /// <summary>Passes through to a host and notes, per frame drawn, whether the loop stepped ahead.</summary>
    private sealed class WatchingHost(FakeHost inner, FramePacing pacing, List<bool> ahead, Action<int> beforeDraw) : ILoopHost
    {
        public double Now => inner.Now;
        public int FrameCap => inner.FrameCap;
        public bool PollAndStep(int frame) => inner.PollAndStep(frame);
        public void Draw(int frame) { beforeDraw(frame); inner.Draw(frame); }
        public void Submit() => inner.Submit();
        public void BeforePresent(int frame) { ahead.Add(pacing.StepAhead); inner.BeforePresent(frame); }
        public bool IsLast(int frame) => inner.IsLast(frame);
        public void Present(int frame) => inner.Present(frame);
        public void Wait(double seconds) => inner.Wait(seconds);
        public bool AfterFrame(int frame, double frameMs, double inputAgeMs) => inner.AfterFrame(frame, frameMs, inputAgeMs);
    }

    [Theory]
    // cap, busy ms of each frame shown, step ahead ms, expected StepAhead after each frame
    [InlineData(60, new[] { 20.0, 10.0, 20.0, 20.0 }, 4.0, new[] { false, false, false, true })] // one miss is not enough; two in a row
    [InlineData(60, new[] { 16.0, 16.5, 16.6 }, 4.0, new[] { false, false, false })]             // under the period is on time
    [InlineData(60, new[] { 30.0, 30.0, 30.0 }, 1.0, new[] { false, false, false })]             // a 1 ms step is not worth an older input
    [InlineData(0, new[] { 5.0, 50.0 }, 0.0, new[] { true, true })]                                 // uncapped always steps ahead
    public void Pacing_steps_ahead_only_after_frames_in_a_row_miss_the_cap_with_a_step_worth_hiding(int cap, double[] busyMs, double stepMs, bool[] expected)
    {
        var pacing = new FramePacing();
        pacing.SetCap(cap);
        for (int i = 0; i < busyMs.Length; i++)
        {
            pacing.Shown(busyMs[i] / 1000, stepMs / 1000);
            Assert.True(expected[i] == pacing.StepAhead, $"after frame {i} ({busyMs[i]} ms)");
        }
    }

    [Fact]
    public void Pacing_goes_back_only_where_the_plain_order_would_keep_the_cap_and_a_new_cap_starts_over()
    {
        var pacing = new FramePacing();
        pacing.SetCap(60);
        pacing.Shown(0.020, 0.004);
        pacing.Shown(0.020, 0.004);
        Assert.True(pacing.StepAhead);
        // 12 ms frames whose 4 ms step ran ahead: 16 ms in the plain order, over 85 % of the period: stay ahead.
        for (int i = 0; i < 100; i++) pacing.Shown(0.012, 0.004);
        Assert.True(pacing.StepAhead);
        // 10 ms with a 2 ms step: room; one frame without room in the middle starts the count over.
        for (int i = 0; i < FramePacing.RoomyFramesToGoBack - 1; i++) pacing.Shown(0.010, 0.002);
        pacing.Shown(0.016, 0.002);
        for (int i = 0; i < FramePacing.RoomyFramesToGoBack - 1; i++) pacing.Shown(0.010, 0.002);
        Assert.True(pacing.StepAhead);
        pacing.Shown(0.010, 0.002);
        Assert.False(pacing.StepAhead);

        // Frames that still miss the cap but whose step has become small (0.5 ms) go back too.
        pacing.Shown(0.030, 0.004);
        pacing.Shown(0.030, 0.004);
        Assert.True(pacing.StepAhead);
        for (int i = 0; i < FramePacing.RoomyFramesToGoBack; i++) pacing.Shown(0.030, 0.0005);
        Assert.False(pacing.StepAhead);

        Assert.Equal(1 / 60.0 - 0.010, pacing.Wait(0.010), 9);
        Assert.Equal(0, pacing.Wait(0.020));
        pacing.SetCap(0);
        Assert.True(pacing.StepAhead);
        Assert.Equal(0, pacing.Wait(0.001));
        pacing.SetCap(30);
        Assert.False(pacing.StepAhead);

        // Held to the plain order (the bench's comparison), neither uncapped nor missed frames step ahead.
        var plain = new FramePacing(mayStepAhead: false);
        Assert.False(plain.StepAhead);
        plain.SetCap(60);
        for (int i = 0; i < 5; i++) plain.Shown(0.040, 0.010);
        Assert.False(plain.StepAhead);
        plain.SetCap(0);
        Assert.False(plain.StepAhead);
    }
}

public class ReplayPairTests
{
    [Theory]
    // host blocks, bare blocks (each block's frames), expected median ratio, lowest, highest, pairs
    // A load that doubles and doubles again over the run moves both sides of each pair alike: every pair reads 1.1.
    [InlineData("11 11 11|22 22 22|44 44 44", "10 10 10|20 20 20|40 40 40", 1.1, 1.1, 1.1, 3)]
    // One pair's block lost every frame (a bare block whose frames all carried a step): it is left out.
    [InlineData("10 12 11|30 30", "10 10 10|", 1.1, 1.1, 1.1, 1)]
    // An even count takes the mean of the middle two; lowest and highest are the extreme pairs.
    [InlineData("10|12|15|20", "10|10|10|10", 1.35, 1.0, 2.0, 4)]
    public void Each_host_block_is_compared_with_the_bare_block_that_replays_it(string host, string bare, double median, double low, double high, int pairs)
    {
        static List<double>[] Blocks(string s) => s.Split('|').Select(b => b.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(double.Parse).ToList()).ToArray();
        var r = ReplayBenchmarkMode.PairRatios(Blocks(host), Blocks(bare));
        Assert.Equal(pairs, r.Pairs);
        Assert.Equal(median, r.Median, 6);
        Assert.Equal(low, r.Low, 6);
        Assert.Equal(high, r.High, 6);
    }
}
