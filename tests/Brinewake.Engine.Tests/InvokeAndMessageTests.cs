/*
 * Methods called by name are tested in two forms: delayed calls, which run when game time reaches
 * their due moment, and messages, which run at once on the components of one object. The receiver
 * classes write down frame numbers, counts or arguments, and the tests compare these with values
 * worked out from delay and frame time. Receivers mix public and private methods, with and without
 * results, since all of these must be found by name.
 */
using Brinewake.Engine;

namespace Brinewake.Engine.Tests;

public class InvokeAndMessageTests
{
    private sealed class Caller : Component
    {
        /// <summary>
        /// The lists hold frame numbers rather than plain counts, so a call that runs early, late
        /// or twice can be told apart.
        /// </summary>
        public readonly List<int> Pings = new();
        public readonly List<int> Ticks = new();
        public readonly List<int> Echoes = new();
        public float EchoDelay = 0.5f;
        public int EchoesLeft;

        private void Ping() => Pings.Add(Time.FrameCount);
        public void Tick() => Ticks.Add(Time.FrameCount);

        // Does its work, then schedules itself again: the usual shape of a named delayed call.
        private void Echo()
        {
            Echoes.Add(Time.FrameCount);
            // Counts down before testing, so EchoesLeft = 4 gives four runs, the last of which
            // schedules nothing. The new call is made while the old one is still running, which
            // the scheduler has to cope with.
            if (--EchoesLeft > 0) Invoke(nameof(Echo), EchoDelay);
        }
    }

    private sealed class Eater : Component
    {
        public int Eaten;
        /// <summary>
        /// Arguments are kept as objects, so the test sees the type that arrived as well as the
        /// number.
        /// </summary>
        public readonly List<object?> Arguments = new();
        private void TryEat() => Eaten++;
        public void Hit(int damage) => Arguments.Add(damage);
    }

    private sealed class OtherEater : Component
    {
        public int Eaten;
        public void TryEat() => Eaten++;
    }

    /// <summary>Receivers and delayed calls whose methods return something (the result is dropped).</summary>
    private sealed class Answerer : Component
    {
        public int Eaten;
        public readonly List<int> Hits = new();
        public int Checks;
        public bool TryEat() { Eaten++; return true; }
        public int Hit(int damage) { Hits.Add(damage); return damage; }
        private bool Check() { Checks++; return false; }
    }

    private static Caller NewCaller(Runtime rt) => rt.CreateObject("caller").AddComponent<Caller>();

    /// <summary>
    /// The expected frame is the delay divided by the frame time, rounded up, and at least 1: 0.3 /
    /// 0.25 = 1.2 gives frame 2, and a zero delay gives frame 1. Where the division comes out even,
    /// as with 0.3 and 0.1, rounding errors in the summed time must not push the call to the next
    /// frame.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 0.5f, 30)]
    [InlineData(0.1f, 0.3f, 3)]
    [InlineData(1f / 7f, 1f, 7)]
    [InlineData(0.25f, 0.3f, 2)]
    [InlineData(0.4f, 1f, 3)]
    [InlineData(1f / 60f, 0f, 1)]
    public void A_delayed_call_runs_once_on_the_first_frame_that_reaches_its_delay(float frameTime, float delay, int expectedFrame)
    {
        var rt = TestWorld.New();
        var caller = NewCaller(rt);
        caller.Invoke("Ping", delay);
        Assert.True(caller.IsInvoking("Ping"));
        // The ten frames beyond the expected one would reveal a second run.
        rt.Steps(expectedFrame + 10, frameTime);
        Assert.True(caller.Pings.SequenceEqual(new[] { expectedFrame }),
            $"frame time {frameTime}, delay {delay}: ran on frames {string.Join(", ", caller.Pings)}, expected {expectedFrame}");
        Assert.False(caller.IsInvoking("Ping"));
    }

    [Fact]
    public void A_repeated_call_keeps_its_cadence_without_drifting()
    {
        var rt = TestWorld.New();
        var caller = NewCaller(rt);
        // At 60 frames per second the first delay is 6 frames and the interval 15, hence 6, 21, 36
        // and 51.
        caller.InvokeRepeating("Tick", 0.1f, 0.25f);
        rt.Steps(60);
        Assert.Equal(new[] { 6, 21, 36, 51 }, caller.Ticks);

        // Together with the first 60 this makes 6000 frames. An interval counted from the frame
        // that ran the call, instead of from the due time, could add up small errors until the
        // count is off.
        rt.Steps(60 * 99);
        Assert.Equal(400, caller.Ticks.Count); // 100 s: 0.1, 0.35, ... 99.85
    }

    [Fact]
    public void Cancelling_by_name_cancels_only_that_name()
    {
        var rt = TestWorld.New();
        var caller = NewCaller(rt);
        caller.Invoke("Ping", 0.1f);
        caller.InvokeRepeating("Tick", 0.1f, 0.1f);
        caller.CancelInvoke("Ping");
        Assert.False(caller.IsInvoking("Ping"));
        Assert.True(caller.IsInvoking("Tick"));
        // Thirty frames are 0.5 seconds, with ticks due on frames 6, 12, 18, 24 and 30; the fifth
        // falls on the very last frame.
        rt.Steps(30);
        Assert.Empty(caller.Pings);
        Assert.Equal(5, caller.Ticks.Count);

        caller.CancelInvoke("Tick");
        rt.Steps(30);
        Assert.Equal(5, caller.Ticks.Count);
    }

    [Fact]
    public void Cancelling_everything_and_removing_the_component_stop_pending_calls()
    {
        var rt = TestWorld.New();
        var a = NewCaller(rt);
        var b = NewCaller(rt);
        a.Invoke("Ping", 0.1f);
        a.InvokeRepeating("Tick", 0.1f, 0.1f);
        b.InvokeRepeating("Tick", 0.1f, 0.1f);
        // Without a name the cancel covers both of a's calls. The other caller is never cancelled:
        // destroying its object has to be enough.
        a.CancelInvoke();
        rt.Destroy(b.GameObject);
        rt.Steps(30);
        Assert.Empty(a.Pings);
        Assert.Empty(a.Ticks);
        Assert.Empty(b.Ticks);
    }

    [Fact]
    public void A_call_that_schedules_itself_again_runs_at_each_delay_and_can_still_be_cancelled()
    {
        var rt = TestWorld.New();
        var caller = NewCaller(rt);
        // Far more than the test uses up, so after 91 frames a fourth echo is still pending and
        // there is something left to cancel.
        caller.EchoesLeft = 100;
        caller.Invoke("Echo", 0.5f);
        rt.Steps(91);
        Assert.Equal(new[] { 30, 60, 90 }, caller.Echoes);
        Assert.True(caller.IsInvoking("Echo"));

        caller.CancelInvoke("Echo");
        // Runs past frame 120, where the next echo would have come.
        rt.Steps(60);
        Assert.Equal(new[] { 30, 60, 90 }, caller.Echoes);
    }

    [Fact]
    public void Many_self_scheduling_calls_firing_in_the_same_frames_keep_their_own_owners_and_names()
    {
        var rt = TestWorld.New();
        var callers = new List<Caller>();
        for (int i = 0; i < 8; i++)
        {
            var c = NewCaller(rt);
            c.EchoesLeft = 4;
            // The delays cycle through 0.1, 0.2 and 0.3 seconds, that is 6, 12 and 18 frames.
            // Frame 12 is the crowded one: echoes of two groups and all the pings fall due
            // together, while the echoes add new calls.
            c.EchoDelay = 0.1f * (i % 3 + 1);
            c.Invoke("Echo", c.EchoDelay);
            c.Invoke("Ping", 0.2f);
            callers.Add(c);
        }
        // The slowest group finishes its fourth echo on frame 72, so the rest of the run would
        // show any echo too many.
        rt.Steps(120);
        foreach (var c in callers)
        {
            int step = (int)MathF.Round(c.EchoDelay * 60f);
            Assert.True(c.Echoes.SequenceEqual(new[] { step, 2 * step, 3 * step, 4 * step }),
                $"echo every {c.EchoDelay} s ran on frames {string.Join(", ", c.Echoes)}");
            Assert.Equal(new[] { 12 }, c.Pings);
        }
    }

    [Fact]
    public void Delayed_calls_wait_while_the_time_scale_is_zero()
    {
        var rt = TestWorld.New();
        var caller = NewCaller(rt);
        caller.Invoke("Ping", 0.5f);
        rt.Time.TimeScale = 0f;
        // These frames count in FrameCount but add no game time. The call therefore needs its full
        // 30 frames afterwards and runs on frame 130.
        rt.Steps(100);
        Assert.Empty(caller.Pings);
        rt.Time.TimeScale = 1f;
        rt.Steps(30);
        Assert.Equal(new[] { 130 }, caller.Pings);
    }

    [Fact]
    public void Scheduling_a_method_that_does_not_exist_fails_at_once_with_its_name()
    {
        var rt = TestWorld.New();
        var caller = NewCaller(rt);
        // The misspelt name must be reported by Invoke itself, where the caller can be found, and
        // not a second later when the call comes due.
        var e = Assert.Throws<InvalidOperationException>(() => caller.Invoke("Pnig", 1f));
        Assert.Contains("Pnig", e.Message);
    }

    [Fact]
    public void A_message_reaches_every_component_of_the_one_object_that_has_the_method()
    {
        var rt = TestWorld.New();
        var target = rt.CreateObject("food");
        var eater = target.AddComponent<Eater>();
        var other = target.AddComponent<OtherEater>();
        target.AddComponent<Caller>();                     // no such method: skipped quietly
        var child = rt.CreateObject("child", target.Transform).AddComponent<Eater>();
        // Has the same name as the target, to show that a message goes to the one object it is
        // sent on and not to others that share its name.
        var elsewhere = rt.CreateObject("food").AddComponent<Eater>();

        // Delivery happens inside the call: the counts are checked without stepping a frame.
        target.SendMessage("TryEat");
        Assert.Equal(1, eater.Eaten);
        Assert.Equal(1, other.Eaten);
        Assert.Equal(0, child.Eaten);
        Assert.Equal(0, elsewhere.Eaten);
    }

    [Fact]
    public void Methods_with_a_result_receive_messages_and_delayed_calls_too()
    {
        var rt = TestWorld.New();
        var answerer = rt.CreateObject("plankton").AddComponent<Answerer>();
        answerer.GameObject.SendMessage("TryEat");
        answerer.GameObject.SendMessage("Hit", 12);
        answerer.InvokeRepeating("Check", 0f, 0.5f);
        // The first check runs on frame 1 and the second half a second later, so 31 frames hold
        // exactly two; a third is not due until about one second.
        rt.Steps(31);
        Assert.Equal(1, answerer.Eaten);
        Assert.Equal(new[] { 12 }, answerer.Hits);
        Assert.Equal(2, answerer.Checks);
    }

    [Fact]
    public void A_message_can_carry_one_argument()
    {
        var rt = TestWorld.New();
        var eater = rt.CreateObject("shark").AddComponent<Eater>();
        eater.GameObject.SendMessage("Hit", 25);
        Assert.Equal(new object?[] { 25 }, eater.Arguments);
    }

    [Fact]
    public void A_message_to_an_inactive_object_is_not_delivered()
    {
        var rt = TestWorld.New();
        var eater = rt.CreateObject("food").AddComponent<Eater>();
        eater.GameObject.SetActive(false);
        eater.GameObject.SendMessage("TryEat");
        Assert.Equal(0, eater.Eaten);
    }

    [Fact]
    public void A_message_nobody_receives_is_logged_as_a_warning()
    {
        // The receiver below has named methods, but none called TryEat, so the message finds a
        // component and still goes undelivered.
        var rt = TestWorld.New(out var log);
        var obj = rt.CreateObject("rock");
        obj.AddComponent<Caller>();
        obj.SendMessage("TryEat");
        Assert.True(log.Contains(LogLevel.Warning, "TryEat"), "no warning naming the message");
    }
}
