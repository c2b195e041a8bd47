/*
 * Checks on which frames routines get their passes. Each test builds its own runtime, starts
 * IEnumerator bodies on a Runner component and steps a known number of frames; the bodies note the
 * frame number of a pass, often in Runner.Passes, and the test compares the notes with exact
 * frames. The frame count is 0 until the first step, and starting a routine runs its first pass at
 * once. The default step is 1/60 s, which makes a 0.5 s wait 30 frames.
 */
using System.Collections;
using Brinewake.Engine;

namespace Brinewake.Engine.Tests;

public class RoutineTests
{
    /// <summary>Runs routines handed to it and notes the frame of every pass.</summary>
    private sealed class Runner : Component
    {
        /// <summary>
        /// Shared by the routines running on this component: two of them add two entries per frame.
        /// Clearing it between steps limits a check to the frames that follow.
        /// </summary>
        public readonly List<int> Passes = new();
        public int Blinks;

        public IEnumerator WaitThenMark(float seconds)
        {
            Passes.Add(Time.FrameCount);
            yield return new WaitSeconds(seconds);
            Passes.Add(Time.FrameCount);
        }

        public IEnumerator EveryFrame()
        {
            while (true)
            {
                Passes.Add(Time.FrameCount);
                yield return null;
            }
        }

        // Started by name: the engine binds the method itself.
        private IEnumerator Blink()
        {
            while (true)
            {
                Blinks++;
                yield return null;
            }
        }
    }

    private static Runner NewRunner(Runtime rt, string name = "runner") => rt.CreateObject(name).AddComponent<Runner>();

    /// <summary>
    /// The expected frame is the smallest n for which n frames add up to the wait, a frame counting
    /// for at most 1/3 s. With 0.25 s frames a 0.3 s wait gives 2, since 0.25 is short of it and
    /// 0.5 is not; with 0.4 s frames a 1 s wait gives 3, as 3 × 1/3 reaches 1.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 0.5f, 30)]
    [InlineData(1f / 60f, 1f, 60)]
    [InlineData(1f / 60f, 0.3f, 18)]
    [InlineData(1f / 60f, 0.01f, 1)]
    [InlineData(1f / 60f, 2.5f, 150)]
    [InlineData(1f / 30f, 0.5f, 15)]
    [InlineData(1f / 30f, 1f, 30)]
    [InlineData(1f / 30f, 0.3f, 9)]
    [InlineData(1f / 30f, 0.05f, 2)]
    [InlineData(0.1f, 0.5f, 5)]
    [InlineData(0.1f, 1f, 10)]
    [InlineData(0.1f, 0.3f, 3)]           // 3 × 0.1f falls a hair short of 0.3f in floats
    [InlineData(0.1f, 0.25f, 3)]
    [InlineData(1f / 7f, 0.5f, 4)]
    [InlineData(1f / 7f, 1f, 7)]
    [InlineData(1f / 7f, 0.3f, 3)]
    [InlineData(0.25f, 0.5f, 2)]
    [InlineData(0.25f, 1f, 4)]
    [InlineData(0.25f, 0.3f, 2)]
    [InlineData(0.25f, 0.75f, 3)]
    [InlineData(0.4f, 0.5f, 2)]           // 0.4 s frames count as 1/3 s
    [InlineData(0.4f, 1f, 3)]
    [InlineData(0.4f, 0.3f, 1)]
    [InlineData(1f / 60f, 0f, 1)]         // a zero wait still yields to the next frame
    public void A_scaled_wait_resumes_on_the_first_frame_at_which_the_time_since_it_began_reaches_it(float frameTime, float wait, int expectedFrame)
    {
        var rt = TestWorld.New();
        var runner = NewRunner(rt);
        runner.StartRoutine("wait", runner.WaitThenMark(wait));
        Assert.Equal(new[] { 0 }, runner.Passes); // the first pass ran at once

        // Three frames beyond the expected one let a late resume show up with its real frame
        // number in the message, apart from one that never comes.
        rt.Steps(expectedFrame + 3, frameTime);
        Assert.True(runner.Passes.Count == 2, $"frame time {frameTime}, wait {wait}: never resumed in {expectedFrame + 3} frames");
        Assert.True(runner.Passes[1] == expectedFrame, $"frame time {frameTime}, wait {wait}: resumed on frame {runner.Passes[1]}, expected {expectedFrame}");
    }

    [Theory]
    [InlineData(1f / 60f, 0.5f, 10)]
    [InlineData(0.1f, 0.3f, 7)]
    [InlineData(1f / 7f, 1f, 3)]
    [InlineData(0.25f, 0.75f, 1)]
    public void A_wait_begun_inside_a_frame_counts_from_that_frame(float frameTime, float wait, int startFrame)
    {
        var rt = TestWorld.New();
        var runner = NewRunner(rt);
        var starter = runner.GameObject.AddComponent<Probe>();
        starter.OnUpdate = p =>
        {
            if (p.Time.FrameCount == startFrame) runner.StartRoutine("wait", runner.WaitThenMark(wait));
        };
        // Works out the same frame count as the table above, in doubles. Rounding to four places
        // removes float noise before the ceiling: 0.3f / 0.1f is about 3.00000007, which would
        // otherwise become 4. With start frame 7 the passes are then on 7 and 10.
        int framesToWait = (int)Math.Ceiling(Math.Round(wait / Math.Min(frameTime, 1.0 / 3.0), 4));
        rt.Steps(startFrame + framesToWait + 3, frameTime);

        Assert.True(runner.Passes.SequenceEqual(new[] { startFrame, startFrame + framesToWait }),
            $"frame time {frameTime}, wait {wait} begun on frame {startFrame}: passes on frames {string.Join(", ", runner.Passes)}");
    }

    [Fact]
    public void A_wait_begins_when_it_is_yielded_not_when_the_routine_started()
    {
        var rt = TestWorld.New();
        var runner = NewRunner(rt);
        var frames = new List<int>();
        IEnumerator Body()
        {
            // Two null yields put the wait on frame 2. At 0.1 s a frame, 0.5 s is five frames,
            // hence 7; counted from the routine's start it would have been due on frame 5.
            yield return null;
            yield return null;
            frames.Add(runner.Time.FrameCount);
            yield return new WaitSeconds(0.5f);
            frames.Add(runner.Time.FrameCount);
        }
        runner.StartRoutine("body", Body());
        rt.Steps(20, 0.1f);
        Assert.Equal(new[] { 2, 7 }, frames);
    }

    [Fact]
    public void A_routine_started_during_a_frame_has_its_second_pass_on_the_next_frame()
    {
        var rt = TestWorld.New();
        var runner = NewRunner(rt);
        var starter = runner.GameObject.AddComponent<Probe>();
        starter.OnUpdate = p =>
        {
            if (p.Time.FrameCount == 3) runner.StartRoutine("each", runner.EveryFrame());
        };
        rt.Steps(6);
        // Frame 3 appears once: the pass made by the start uses up that frame, and the scheduler
        // does not give the routine another one in it.
        Assert.Equal(new[] { 3, 4, 5, 6 }, runner.Passes);
    }

    [Theory]
    [InlineData(0.5f, 60)]
    [InlineData(2f, 15)]
    public void Waits_follow_the_time_scale(float timeScale, int expectedFrame)
    {
        var rt = TestWorld.New();
        var runner = NewRunner(rt);
        rt.Time.TimeScale = timeScale;
        runner.StartRoutine("wait", runner.WaitThenMark(0.5f));
        rt.Steps(expectedFrame + 2);
        Assert.Equal(new[] { 0, expectedFrame }, runner.Passes);
    }

    [Fact]
    public void Time_scale_zero_holds_a_scaled_wait_but_not_an_unscaled_one()
    {
        var rt = TestWorld.New();
        var runner = NewRunner(rt);
        var unscaled = new List<int>();
        IEnumerator Unscaled()
        {
            yield return new WaitUnscaledSeconds(0.5f);
            unscaled.Add(runner.Time.FrameCount);
        }
        runner.StartRoutine("scaled", runner.WaitThenMark(0.5f));
        runner.StartRoutine("unscaled", Unscaled());
        // The scale drops to zero after both waits have begun, so it is a wait already in progress
        // that is held. The unscaled one still ends after 30 frames of 1/60 s.
        rt.Time.TimeScale = 0f;
        rt.Steps(100);
        Assert.Equal(new[] { 0 }, runner.Passes);
        Assert.Equal(new[] { 30 }, unscaled);

        rt.Time.TimeScale = 1f;
        rt.Steps(30);
        // The 100 frozen frames added nothing to the wait, so it needs its full 30 frames from
        // frame 100 on.
        Assert.Equal(new[] { 0, 130 }, runner.Passes);
    }

    [Fact]
    public void Stopping_by_name_stops_only_that_components_routines_of_that_name()
    {
        var rt = TestWorld.New();
        var a = NewRunner(rt, "a");
        var b = NewRunner(rt, "b");
        // Both routines of a write into the same list, so if the stopped one still ran, the frames
        // would come in pairs: 3, 3, 4, 4.
        a.StartRoutine("fade", a.EveryFrame());
        a.StartRoutine("timer", a.EveryFrame());
        b.StartRoutine("fade", b.EveryFrame());
        rt.Steps(2);

        a.StopRoutine("fade");
        Assert.False(a.IsRoutineRunning("fade"));
        Assert.True(a.IsRoutineRunning("timer"));
        Assert.True(b.IsRoutineRunning("fade"));
        a.Passes.Clear();
        b.Passes.Clear();
        rt.Steps(2);
        Assert.Equal(new[] { 3, 4 }, a.Passes);   // the timer alone
        Assert.Equal(new[] { 3, 4 }, b.Passes);
    }

    [Fact]
    public void A_stale_handle_cannot_stop_a_newer_routine_of_the_same_name()
    {
        var rt = TestWorld.New();
        var runner = NewRunner(rt);
        var old = runner.StartRoutine("fade", runner.WaitThenMark(0.1f));
        rt.Steps(10);
        Assert.False(old.IsRunning);

        var fresh = runner.StartRoutine("fade", runner.EveryFrame());
        // A handle stands for one run and not for the name, so this call must do nothing: neither
        // end the new run nor throw.
        runner.StopRoutine(old);
        Assert.True(fresh.IsRunning);
        runner.StopRoutine(fresh);
        Assert.False(fresh.IsRunning);
        Assert.False(runner.IsRoutineRunning("fade"));
    }

    [Fact]
    public void A_handle_to_an_ended_run_stays_stopped_after_its_state_runs_another_routine()
    {
        // The scheduler reuses an ended run's state: neither stopping nor waiting on the old handle
        // may reach the routine that now runs in it, started on another object under another name.
        var rt = TestWorld.New();
        var a = NewRunner(rt, "a");
        var b = NewRunner(rt, "b");
        var old = a.StartRoutine("short", a.WaitThenMark(0.05f));
        rt.Steps(10);
        Assert.False(old.IsRunning);

        var other = b.StartRoutine("long", b.EveryFrame());
        int resumed = -1;
        IEnumerator Waiter()
        {
            // Waiting on a run that has already ended costs one frame and no more, which gives now
            // + 1 below. Were the wait tied to the reused state, it would follow the endless
            // routine on b and resumed would stay -1.
            yield return old;
            resumed = a.Time.FrameCount;
        }
        int now = rt.Time.FrameCount;
        a.StartRoutine("waiter", Waiter());
        a.StopRoutine(old);
        b.StopRoutine(old);
        rt.Steps(3);
        Assert.True(other.IsRunning, "a stale handle stopped the routine that reused its state");
        Assert.False(old.IsRunning);
        Assert.Equal(now + 1, resumed);
        Assert.NotEqual(old, other);
        Assert.False(default(Routine).IsRunning);
    }

    [Fact]
    public void A_routine_started_by_method_name_runs_and_stops_by_that_name()
    {
        var rt = TestWorld.New();
        var runner = NewRunner(rt);
        runner.StartRoutine("Blink");
        rt.Steps(3);
        Assert.Equal(4, runner.Blinks);
        runner.StopRoutine("Blink");
        rt.Steps(3);
        Assert.Equal(4, runner.Blinks);
        // An unknown method name fails in the call itself, with an exception, and not later in a
        // log entry.
        Assert.Throws<InvalidOperationException>(() => runner.StartRoutine("NoSuchRoutine"));
    }

    [Fact]
    public void A_routine_that_stops_itself_by_name_never_resumes()
    {
        var rt = TestWorld.New();
        var runner = NewRunner(rt);
        int after = 0;
        IEnumerator Body()
        {
            yield return null;
            // The call comes from inside the routine's own pass, which an iterator cannot break
            // off: it runs on to the next yield, so after reaches 1. Another resume would make it
            // 2.
            runner.StopRoutine("self");
            after++;
            yield return null;
            after++;
        }
        runner.StartRoutine("self", Body());
        rt.Steps(4);
        Assert.Equal(1, after); // it finishes the pass it is in, and never resumes

        Assert.False(runner.IsRoutineRunning("self"));
    }

    [Fact]
    public void Deactivating_an_object_stops_every_routine_of_it_and_its_children_for_good()
    {
        var rt = TestWorld.New();
        var parent = NewRunner(rt, "parent");
        var child = rt.CreateObject("child", parent.Transform).AddComponent<Runner>();
        parent.StartRoutine("a", parent.EveryFrame());
        // 0.1 s is six frames, so b is still in the middle of its wait when the object is
        // deactivated after two.
        parent.StartRoutine("b", parent.WaitThenMark(0.1f));
        child.StartRoutine("c", child.EveryFrame());
        rt.Steps(2);

        parent.GameObject.SetActive(false);
        Assert.False(parent.IsRoutineRunning("a"));
        Assert.False(parent.IsRoutineRunning("b"));
        Assert.False(child.IsRoutineRunning("c"));
        parent.GameObject.SetActive(true);
        parent.Passes.Clear();
        child.Passes.Clear();
        // Ten frames go well past the point where b's wait would have ended, so a wait merely put
        // on hold would show here.
        rt.Steps(10);
        Assert.Empty(parent.Passes);
        Assert.Empty(child.Passes);

        parent.StartRoutine("a", parent.EveryFrame()); // and it can be started again
        Assert.True(parent.IsRoutineRunning("a"));
    }

    [Fact]
    public void Removing_an_object_or_a_component_stops_its_routines()
    {
        var rt = TestWorld.New();
        var gone = NewRunner(rt, "gone");
        var obj = rt.CreateObject("pair");
        var removed = obj.AddComponent<Runner>();
        // Two components of one type on one object, with routines of one name, show that a removal
        // is tied to the component and not to the object or the name.
        var kept = obj.AddComponent<Runner>();
        gone.StartRoutine("r", gone.EveryFrame());
        removed.StartRoutine("r", removed.EveryFrame());
        kept.StartRoutine("r", kept.EveryFrame());

        rt.Destroy(gone.GameObject);
        rt.Destroy(removed);
        rt.Steps(2);
        Assert.Equal(new[] { 0 }, gone.Passes);
        Assert.Equal(new[] { 0 }, removed.Passes);
        Assert.Equal(new[] { 0, 1, 2 }, kept.Passes);
    }

    [Fact]
    public void A_routine_on_an_inactive_object_does_not_start_and_says_so()
    {
        var rt = TestWorld.New(out var log);
        var runner = NewRunner(rt);
        runner.GameObject.SetActive(false);
        // The caller still gets a handle, to a run that is not running, and no first pass is made.
        // Starting on an inactive object is a warning and not an exception.
        var handle = runner.StartRoutine("r", runner.EveryFrame());
        rt.Steps(2);
        Assert.False(handle.IsRunning);
        Assert.Empty(runner.Passes);
        Assert.True(log.Contains(LogLevel.Warning, "\"r\""), "no warning naming the routine");
    }

    [Fact]
    public void A_nested_routine_runs_its_first_pass_at_once_and_the_outer_one_carries_on_when_it_ends()
    {
        var rt = TestWorld.New();
        var runner = NewRunner(rt);
        var journal = new Journal();
        IEnumerator Inner()
        {
            journal.Add($"inner {runner.Time.FrameCount}");
            yield return null;
            journal.Add($"inner {runner.Time.FrameCount}");
        }
        IEnumerator Outer()
        {
            journal.Add($"outer {runner.Time.FrameCount}");
            // Yielding an enumerator runs it as part of this routine, its first pass within the
            // same frame. When it ends on frame 1 the outer body goes on in that frame too, so
            // nesting costs no frames of its own.
            yield return Inner();
            journal.Add($"outer {runner.Time.FrameCount}");
        }
        runner.StartRoutine("outer", Outer());
        rt.Steps(3);
        Assert.Equal(new[] { "outer 0", "inner 0", "inner 1", "outer 1" }, journal.Entries);
    }

    [Fact]
    public void A_routine_can_wait_for_another_routine_to_finish()
    {
        var rt = TestWorld.New();
        var runner = NewRunner(rt);
        var first = runner.StartRoutine("first", runner.WaitThenMark(0.5f));
        int resumed = -1;
        IEnumerator Second()
        {
            yield return first;
            resumed = runner.Time.FrameCount;
        }
        runner.StartRoutine("second", Second());
        rt.Steps(40);
        // The first routine's wait ends on frame 30, and the second goes on in that same frame.
        Assert.Equal(30, resumed);
    }

    [Fact]
    public void A_failing_routine_is_logged_and_stopped_while_the_others_go_on()
    {
        var log = new MemoryLogSink();
        var rt = new Runtime(new RuntimeOptions { Seed = 1, Log = new Log(log) });
        var runner = NewRunner(rt);
        IEnumerator Failing()
        {
            // The yield moves the failure out of the StartRoutine call and into the scheduler's
            // own pass on frame 1.
            yield return null;
            throw new InvalidOperationException("boom");
        }
        runner.StartRoutine("failing", Failing());
        runner.StartRoutine("fine", runner.EveryFrame());
        rt.Steps(3);
        Assert.False(runner.IsRoutineRunning("failing"));
        Assert.Equal(new[] { 0, 1, 2, 3 }, runner.Passes);
        Assert.True(log.Contains(LogLevel.Error, "boom"));
        Assert.Equal(1, rt.CallbackExceptions);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_condition_wait_resumes_on_the_first_frame_at_which_it_is_met(bool until)
    {
        var rt = TestWorld.New();
        var runner = NewRunner(rt);
        bool open = false;
        int resumed = -1;
        IEnumerator Gate()
        {
            yield return until ? Wait.Until(() => open) : Wait.While(() => !open);
            resumed = runner.Time.FrameCount;
        }
        runner.StartRoutine("gate", Gate());
        rt.Steps(5);
        Assert.Equal(-1, resumed);
        // The flag changes between frames 5 and 6, so 6 is the first frame on which the condition
        // can be seen to hold.
        open = true;
        rt.Step(TestWorld.Frame);
        Assert.Equal(6, resumed);
    }

    [Fact]
    public void One_wait_yielded_by_two_routines_at_different_times_keeps_each_ones_due_time()
    {
        var rt = TestWorld.New();
        var runner = NewRunner(rt);
        var half = Wait.Seconds(0.5f);
        // Equal lengths share one wait object, so the due time has to be kept with each routine.
        // Kept in the object, b's start on frame 10 would move a's resume from 30 to 40.
        Assert.Same(half, Wait.Seconds(0.5f));
        var resumed = new List<string>();
        IEnumerator Waiter(string name)
        {
            yield return half;
            resumed.Add($"{name} {runner.Time.FrameCount}");
        }
        runner.StartRoutine("a", Waiter("a"));
        rt.Steps(10);
        runner.StartRoutine("b", Waiter("b"));
        rt.Steps(40);
        Assert.Equal(new[] { "a 30", "b 40" }, resumed);
    }

    [Fact]
    public void A_value_that_is_not_a_wait_is_an_error_in_the_log_once_and_waits_one_frame()
    {
        var rt = TestWorld.New(out var log);
        var runner = NewRunner(rt);
        IEnumerator Confused()
        {
            while (true)
            {
                runner.Passes.Add(runner.Time.FrameCount);
                yield return 0.5f; // meant as seconds
            }
        }
        runner.StartRoutine("confused", Confused());
        rt.Steps(3);
        Assert.Equal(new[] { 0, 1, 2, 3 }, runner.Passes);
        // Four passes yield the wrong value but one error is logged, so a routine that does this
        // in a loop does not flood the log. The entry names the routine and the type of the value,
        // Single being the runtime's name for float.
        Assert.Equal(1, log.Count(LogLevel.Error));
        Assert.True(log.Contains(LogLevel.Error, "\"confused\""), string.Join(" | ", log.Entries));
        Assert.True(log.Contains(LogLevel.Error, "Single"), string.Join(" | ", log.Entries));
    }
}
