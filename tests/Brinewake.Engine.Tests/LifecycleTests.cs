/*
 * Pins down when a component's callbacks run and when removals take effect. The typical test makes
 * a Runtime, adds Probe components that write "label:callback" lines into a shared Journal, acts
 * on the objects, steps frames and compares the journal entry by entry. What is done between
 * frames acts at once, while a removal asked for inside a frame or a GUI pass waits for the end of
 * a frame, so where each Step stands is part of what is tested. Separate classes cover removal
 * chains, delayed removals, the GUI pass and callbacks that throw.
 */
using Brinewake.Engine;

namespace Brinewake.Engine.Tests;

public class LifecycleTests
{
    /// <summary>
    /// The journal already holds the awake and enable entries when this returns, because adding a
    /// component to an active object runs both inside the call. Tests that care about later
    /// callbacks step once and clear the journal first.
    /// </summary>
    private static (Runtime rt, GameObject obj, Probe probe, Journal journal) ActiveProbe()
    {
        var rt = TestWorld.New();
        var journal = new Journal();
        var obj = rt.CreateObject("thing");
        // The journal has to be set in the initializer: Awake writes to it before AddComponent
        // returns.
        var probe = obj.AddComponent(new Probe { Journal = journal });
        return (rt, obj, probe, journal);
    }

    [Fact]
    public void Creation_and_enable_run_at_once_on_an_active_object_and_start_waits_for_the_next_frame()
    {
        var (rt, _, _, journal) = ActiveProbe();
        Assert.Equal(new[] { "p:awake", "p:enable" }, journal.Entries);

        rt.Step(TestWorld.Frame);
        Assert.Equal(new[] { "p:awake", "p:enable", "p:start", "p:update", "p:late" }, journal.Entries);
    }

    [Fact]
    public void Creation_runs_once_however_often_the_object_is_switched_off_and_on()
    {
        var (rt, obj, _, journal) = ActiveProbe();
        rt.Step(TestWorld.Frame);
        // One frame has already run, so the three rounds bring enable to 1 + 3 = 4, disable to 3
        // and update to 1 + 3 = 4. The step taken while the object is off adds nothing.
        for (int i = 0; i < 3; i++)
        {
            obj.SetActive(false);
            rt.Step(TestWorld.Frame);
            obj.SetActive(true);
            rt.Step(TestWorld.Frame);
        }
        Assert.Equal(1, journal.Entries.Count(e => e == "p:awake"));
        Assert.Equal(1, journal.Entries.Count(e => e == "p:start"));
        Assert.Equal(4, journal.Entries.Count(e => e == "p:enable"));
        Assert.Equal(3, journal.Entries.Count(e => e == "p:disable"));
        Assert.Equal(4, journal.Entries.Count(e => e == "p:update")); // none while switched off
    }

    [Fact]
    public void A_component_on_an_inactive_object_waits_until_the_object_is_activated()
    {
        var rt = TestWorld.New();
        var journal = new Journal();
        var obj = rt.CreateObject("sleeper");
        // Switching off must come before AddComponent. On an active object, awake and enable would
        // run inside that call and the journal would not stay empty.
        obj.SetActive(false);
        obj.AddComponent(new Probe { Journal = journal });
        rt.Steps(5);
        Assert.Empty(journal.Entries);

        obj.SetActive(true);
        Assert.Equal(new[] { "p:awake", "p:enable" }, journal.Entries);
        rt.Step(TestWorld.Frame);
        Assert.Equal(new[] { "p:awake", "p:enable", "p:start", "p:update", "p:late" }, journal.Entries);
    }

    private sealed class HidesItself : Probe
    {
        protected internal override void Awake()
        {
            // The base call writes the awake entry while the object is still active. Once the
            // object is off, the enable that normally follows Awake is held back until the object
            // is shown again.
            base.Awake();
            GameObject.SetActive(false); // a panel that starts hidden
        }
    }

    [Fact]
    public void An_object_hidden_in_its_scene_wakes_when_first_shown_and_one_that_hides_itself_gets_no_enable()
    {
        var rt = TestWorld.New();
        var journal = new Journal();
        GameObject hidden = null!, selfHiding = null!;
        rt.Scenes.Register("menu", r =>
        {
            hidden = r.CreateObject("LevelPanel");
            hidden.AddComponent(new Probe { Journal = journal, Label = "panel" });
            // While a scene is being built, wake-ups wait until the builder has returned, so
            // switching off after AddComponent still keeps the panel asleep. Outside a load the
            // same two lines would have logged awake and enable at once.
            hidden.SetActive(false);
            selfHiding = r.CreateObject("LoadingText");
            selfHiding.AddComponent(new HidesItself { Journal = journal, Label = "loading" });
        });
        rt.Scenes.Load("menu");
        rt.Steps(2);
        Assert.Equal(new[] { "loading:awake" }, journal.Entries);

        // The panel never woke, so showing it gives awake and then enable; the loading text woke
        // during the load and gets just its enable. In the frame that follows, each phase finishes
        // for both components before the next begins: both starts, both updates, then both late
        // updates.
        hidden.SetActive(true);
        selfHiding.SetActive(true);
        rt.Step(TestWorld.Frame);
        Assert.Equal(new[] { "loading:awake", "panel:awake", "panel:enable", "loading:enable", "panel:start", "loading:start", "panel:update", "loading:update", "panel:late", "loading:late" },
            journal.Entries);
    }

    [Fact]
    public void A_component_under_an_inactive_parent_waits_until_the_parent_is_activated()
    {
        var rt = TestWorld.New();
        var journal = new Journal();
        var parent = rt.CreateObject("parent");
        parent.SetActive(false);
        // The child's own switch stays on throughout. ActiveInHierarchy is false because of the
        // parent, and that effective state is what holds back the callbacks.
        var child = rt.CreateObject("child", parent.Transform);
        child.AddComponent(new Probe { Journal = journal });
        rt.Steps(2);
        Assert.Empty(journal.Entries);
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        rt.Step(TestWorld.Frame);
        Assert.Equal(new[] { "p:awake", "p:enable", "p:start", "p:update", "p:late" }, journal.Entries);
    }

    [Fact]
    public void Enable_and_disable_callbacks_fire_only_when_the_effective_state_changes()
    {
        var (rt, obj, probe, journal) = ActiveProbe();
        rt.Step(TestWorld.Frame);
        journal.Entries.Clear();

        // What counts is Enabled and the object's activity taken together. That combination flips
        // at four of these nine assignments, giving the four entries below. No frame is stepped in
        // between, so the callbacks have to run inside the assignments themselves.
        probe.Enabled = false;       // disable
        probe.Enabled = false;       // no change
        obj.SetActive(false);        // already off: nothing
        obj.SetActive(true);         // still disabled: nothing
        probe.Enabled = true;        // enable
        obj.SetActive(false);        // disable
        probe.Enabled = false;       // already off: nothing
        probe.Enabled = true;        // the object is inactive: nothing
        obj.SetActive(true);         // enable

        Assert.Equal(new[] { "p:disable", "p:enable", "p:disable", "p:enable" }, journal.Entries);
    }

    [Fact]
    public void A_disabled_component_is_created_but_starts_only_once_it_is_first_enabled()
    {
        var rt = TestWorld.New();
        var journal = new Journal();
        Probe probe = null!;
        rt.Scenes.Register("s", r =>
        {
            probe = r.CreateObject("thing").AddComponent(new Probe { Journal = journal });
            probe.Enabled = false; // a scene value: set before anything wakes up
        });
        rt.Scenes.Load("s");
        rt.Steps(3);
        // Awake depends on the object being active and not on Enabled, so it has run during the
        // load. Enable and start are the ones that wait for the component to be switched on.
        Assert.Equal(new[] { "p:awake" }, journal.Entries);

        probe.Enabled = true;
        rt.Step(TestWorld.Frame);
        Assert.Equal(new[] { "p:awake", "p:enable", "p:start", "p:update", "p:late" }, journal.Entries);
    }

    [Fact]
    public void A_component_added_during_a_frame_gets_its_first_frame_callback_before_its_first_per_frame_call()
    {
        var rt = TestWorld.New();
        var journal = new Journal();
        var spawner = rt.CreateObject("spawner").AddComponent(new Probe { Journal = journal, Label = "a" });
        rt.Step(TestWorld.Frame);
        spawner.OnUpdate = p =>
        {
            p.GameObject.AddComponent(new Probe { Journal = journal, Label = "b" });
            // Clearing the hook makes it fire once; otherwise each later frame would add another
            // component and the second expected list would not hold.
            p.OnUpdate = null;
        };
        journal.Entries.Clear();

        rt.Step(TestWorld.Frame);
        // b wakes at once but does no per-frame work in the frame that made it, not even the late one.
        Assert.Equal(new[] { "a:update", "b:awake", "b:enable", "a:late" }, journal.Entries);

        journal.Entries.Clear();
        // The start owed to b is paid at the beginning of this frame, ahead of a's update, so no
        // component sees an update before its own start.
        rt.Step(TestWorld.Frame);
        Assert.Equal(new[] { "b:start", "a:update", "b:update", "a:late", "b:late" }, journal.Entries);
    }

    [Fact]
    public void Removing_an_object_runs_disable_then_the_removal_callback_once_and_stops_its_per_frame_work()
    {
        var (rt, obj, probe, journal) = ActiveProbe();
        rt.Step(TestWorld.Frame);
        journal.Entries.Clear();

        rt.Destroy(obj);
        // The first call has already removed the object, so this one meets a destroyed object and
        // must not add a second pair of entries. The two frames after it would reveal any update
        // still being delivered.
        rt.Destroy(obj);
        rt.Steps(2);
        Assert.Equal(new[] { "p:disable", "p:destroy" }, journal.Entries);
        Assert.True(obj.IsDestroyed);
        Assert.True(probe.IsDestroyed);
    }

    [Fact]
    public void A_removal_asked_for_during_a_frame_happens_at_its_end()
    {
        var rt = TestWorld.New();
        var journal = new Journal();
        var victim = rt.CreateObject("victim");
        victim.AddComponent(new Probe { Journal = journal, Label = "v" });
        var killer = rt.CreateObject("killer").AddComponent(new Probe { Journal = journal, Label = "k" });
        rt.Step(TestWorld.Frame);
        // The victim was created first, so it has already had its update when the killer's runs.
        // Its late update in the expected list is the real proof that it stays fully alive until
        // the frame ends.
        killer.OnUpdate = p => { p.Runtime.Destroy(victim); p.OnUpdate = null; };
        journal.Entries.Clear();

        rt.Step(TestWorld.Frame);
        Assert.Equal(new[] { "v:update", "k:update", "v:late", "k:late", "v:disable", "v:destroy" }, journal.Entries);
        Assert.Null(rt.Find("victim"));
    }

    [Fact]
    public void A_component_that_never_woke_gets_no_removal_callback()
    {
        var rt = TestWorld.New();
        var journal = new Journal();
        var obj = rt.CreateObject("sleeper");
        obj.SetActive(false);
        obj.AddComponent(new Probe { Journal = journal });
        // The removal callback is the counterpart of Awake: a component that never woke has
        // nothing to undo, so neither disable nor destroy is sent to it.
        rt.Destroy(obj);
        rt.Step(TestWorld.Frame);
        Assert.Empty(journal.Entries);
    }

    [Fact]
    public void Removing_one_component_leaves_the_others_on_its_object_running()
    {
        var rt = TestWorld.New();
        var journal = new Journal();
        var obj = rt.CreateObject("pair");
        var a = obj.AddComponent(new Probe { Journal = journal, Label = "a" });
        obj.AddComponent(new Probe { Journal = journal, Label = "b" });
        rt.Step(TestWorld.Frame);
        journal.Entries.Clear();

        // Removing a component between frames takes effect at once, which is why both of a's
        // entries come before b's update from the next frame.
        rt.Destroy(a);
        rt.Step(TestWorld.Frame);
        Assert.Equal(new[] { "a:disable", "a:destroy", "b:update", "b:late" }, journal.Entries);
        Assert.NotSame(a, obj.GetComponent<Probe>());
        Assert.False(obj.IsDestroyed);
    }

    [Fact]
    public void Removing_a_parent_removes_its_children_with_their_callbacks()
    {
        var rt = TestWorld.New();
        var journal = new Journal();
        var parent = rt.CreateObject("parent");
        parent.AddComponent(new Probe { Journal = journal, Label = "parent" });
        var child = rt.CreateObject("child", parent.Transform);
        child.AddComponent(new Probe { Journal = journal, Label = "child" });
        journal.Entries.Clear();

        rt.Destroy(parent);
        // Contains leaves open whether the child or the parent goes first; the test fixes just
        // that both get their callback, without a frame having to run.
        Assert.Contains("child:destroy", journal.Entries);
        Assert.Contains("parent:destroy", journal.Entries);
        Assert.True(child.IsDestroyed);
        Assert.Null(rt.Find("child"));
    }

    [Fact]
    public void Per_frame_work_still_runs_at_time_scale_zero_with_a_frame_time_of_zero()
    {
        var rt = TestWorld.New();
        var seen = new List<(float dt, float unscaled)>();
        var probe = rt.CreateObject("clock").AddComponent<Probe>();
        probe.OnUpdate = p => seen.Add((p.Time.DeltaTime, p.Time.UnscaledDeltaTime));
        rt.Time.TimeScale = 0f;
        rt.Steps(3);

        Assert.Equal(3, seen.Count);
        Assert.All(seen, s => Assert.Equal(0f, s.dt));
        Assert.All(seen, s => Assert.Equal(TestWorld.Frame, s.unscaled));
        // Game time adds up the scaled frame times, so three frames at scale zero leave it at
        // exactly 0, while FrameCount still goes up by one per frame.
        Assert.Equal(0.0, rt.Time.TimeAsDouble);
        Assert.Equal(3, rt.Time.FrameCount);
    }

    /// <summary>
    /// The limits of zero and a third of a second apply before the scale. A 5 second frame at scale
    /// 0.5 becomes 1/3 and then 1/6; scaling first would give 2.5 and then 1/3. Negative and NaN
    /// frame times count as zero, so game time can neither run backwards nor turn into NaN.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 1f, 1f / 60f)]
    [InlineData(0.25f, 0.5f, 0.125f)]
    [InlineData(1f, 1f, 1f / 3f)]       // a stalled frame counts for a third of a second at most
    [InlineData(5f, 0.5f, 1f / 6f)]
    [InlineData(-1f, 1f, 0f)]
    [InlineData(float.NaN, 1f, 0f)]
    public void The_frame_time_is_clamped_and_then_scaled(float frameTime, float timeScale, float expected)
    {
        var rt = TestWorld.New();
        rt.Time.TimeScale = timeScale;
        rt.Step(frameTime);
        Assert.True(MathF.Abs(rt.Time.DeltaTime - expected) < 1e-6f, $"frame {frameTime} at scale {timeScale}: delta {rt.Time.DeltaTime}, expected {expected}");
    }
}

public class RemovalChainTests
{
    /// <summary>Takes another object with it when it goes.</summary>
    private sealed class Linked : Component
    {
        public GameObject? Partner;
        public Journal Journal = new();
        protected internal override void OnDestroy()
        {
            Journal.Add($"{Name} removed");
            // This asks for a removal while another is being carried out, which is the case under
            // test. The journal entry is written first, so the entries follow the order of the
            // chain.
            if (Partner != null) Runtime.Destroy(Partner);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_removal_callback_that_removes_further_objects_removes_the_whole_chain(bool duringAFrame)
    {
        var rt = TestWorld.New();
        var journal = new Journal();
        var objects = new List<GameObject>();
        // All four objects must exist before the components are added, because each link refers to
        // the object after it. The last one gets no partner, which ends the chain.
        for (int i = 0; i < 4; i++) objects.Add(rt.CreateObject($"link{i}"));
        for (int i = 0; i < 4; i++)
            objects[i].AddComponent(new Linked { Journal = journal, Partner = i < 3 ? objects[i + 1] : null });
        var bystander = rt.CreateObject("bystander");

        if (duringAFrame)
        {
            var trigger = rt.CreateObject("trigger").AddComponent<Probe>();
            // Here the first removal is queued until the frame ends, and the removals it sets off
            // must be finished in the same pass, since just one frame is stepped before the
            // checks.
            trigger.OnUpdate = p => { p.Runtime.Destroy(objects[0]); p.OnUpdate = null; };
            rt.Step(TestWorld.Frame);
        }
        else
        {
            rt.Destroy(objects[0]);
        }

        Assert.Equal(new[] { "link0 removed", "link1 removed", "link2 removed", "link3 removed" }, journal.Entries);
        Assert.All(objects, o => Assert.True(o.IsDestroyed, $"{o.Name} survived (during a frame: {duringAFrame})"));
        Assert.False(bystander.IsDestroyed);
    }
}

public class DelayedRemovalTests
{
    /// <summary>
    /// The expected frame is the delay divided by the frame time: 0.5 / (1/60) = 30, 0.3 / 0.1 = 3
    /// and 25 / 0.25 = 100. Neither 1/60 nor 0.1 is exact in binary, so the rows also check that
    /// rounding in the summed time does not shift the removal by a frame. Each frame time stays
    /// below the clamp of a third of a second.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 0.5f, 30)]
    [InlineData(0.1f, 0.3f, 3)]
    [InlineData(0.25f, 25f, 100)]
    public void A_delayed_removal_happens_at_the_end_of_the_first_frame_that_reaches_its_delay(float frameTime, float delay, int expectedFrame)
    {
        var rt = TestWorld.New();
        var body = rt.CreateObject("dead shark");
        rt.Destroy(body, delay);
        // Stopping one frame short catches a removal that comes too early; the single step after
        // it catches one that comes too late.
        rt.Steps(expectedFrame - 1, frameTime);
        Assert.False(body.IsDestroyed, $"frame time {frameTime}, delay {delay}: removed before frame {expectedFrame}");
        rt.Step(frameTime);
        Assert.True(body.IsDestroyed, $"frame time {frameTime}, delay {delay}: still there after frame {expectedFrame}");
    }

    [Fact]
    public void A_delayed_removal_waits_while_the_time_scale_is_zero()
    {
        var rt = TestWorld.New();
        var body = rt.CreateObject("dead bear");
        rt.Destroy(body, 1f);
        rt.Time.TimeScale = 0f;
        // The delay is measured in scaled game time, so these frames bring the removal no closer
        // and the 60 frames after them have to cover the whole second.
        rt.Steps(120);
        Assert.False(body.IsDestroyed);
        rt.Time.TimeScale = 1f;
        rt.Steps(60);
        Assert.True(body.IsDestroyed);
    }

    [Fact]
    public void An_object_removed_before_its_delayed_removal_is_not_removed_twice()
    {
        var rt = TestWorld.New();
        var journal = new Journal();
        var body = rt.CreateObject("orca");
        body.AddComponent(new Probe { Journal = journal });
        rt.Destroy(body, 0.5f);
        rt.Destroy(body);
        // Enough frames to pass the half second, so the delayed request falls due on an object
        // that is already gone and has to be dropped quietly.
        rt.Steps(40);
        Assert.Equal(1, journal.Entries.Count(e => e == "p:destroy"));
    }
}

public class GuiPassTests
{
    /// <summary>Draws a label and, on request, removes an object or loads a scene from the GUI pass.</summary>
    private sealed class Hud : Component, IGuiHandler
    {
        public GameObject? RemoveOnGui;
        public string? LoadOnGui;
        public void OnGUI(ImmediateGui gui)
        {
            gui.Label(new Rect(0, 0, 100, 20), "FPS 60");
            // Each request is cleared once it is made, so a further GUI pass would not repeat it.
            if (RemoveOnGui != null) { Runtime.Destroy(RemoveOnGui); RemoveOnGui = null; }
            if (LoadOnGui != null) { Runtime.Scenes.Load(LoadOnGui); LoadOnGui = null; }
        }
    }

    [Fact]
    public void Removals_and_loads_asked_for_while_the_gui_draws_wait_for_the_end_of_the_next_frame()
    {
        var rt = TestWorld.New();
        rt.Scenes.Register("game", r => r.CreateObject("GameManager"));
        var hud = rt.CreateObject("hud").AddComponent<Hud>();
        // Loading "game" would otherwise remove the hud together with the rest of the old scene.
        rt.SurviveSceneLoads(hud.GameObject);
        var other = rt.CreateObject("other").AddComponent<Hud>(); // a second handler after the removed one
        var gui = new ImmediateGui();

        hud.RemoveOnGui = other.GameObject;
        hud.LoadOnGui = "game";
        // No frame is running here, yet the removal must not act at once as it does elsewhere
        // between frames: the second handler still has to draw its label in this pass, which gives
        // one label from each of the two.
        rt.RunGui(gui);
        Assert.Equal(2, gui.Labels.Count);       // the pass reached every handler
        Assert.False(other.GameObject.IsDestroyed);
        Assert.Null(rt.Find("GameManager"));

        rt.Step(TestWorld.Frame);
        Assert.True(other.GameObject.IsDestroyed);
        Assert.NotNull(rt.Find("GameManager"));
    }
}

public class CallbackFailureTests
{
    private sealed class Broken : Component, IUpdate
    {
        public int Calls;
        public void Update()
        {
            // Counted before the throw, so Calls shows that the component goes on being called
            // after it has failed.
            Calls++;
            throw new InvalidOperationException("broken every frame");
        }
    }

    [Fact]
    public void A_failing_callback_is_logged_a_few_times_then_only_counted_and_the_rest_of_the_frame_goes_on()
    {
        var sink = new MemoryLogSink();
        // Made by hand because a runtime from TestWorld.New rethrows callback exceptions, which
        // would end the first step instead of logging the failure.
        var rt = new Runtime(new RuntimeOptions { Seed = 1, Log = new Log(sink) });
        var broken = rt.CreateObject("broken").AddComponent<Broken>();
        // Created after the broken component, so each of its updates has to come after an
        // exception in the same frame.
        var healthy = rt.CreateObject("healthy").AddComponent<Probe>();
        int updates = 0;
        healthy.OnUpdate = _ => updates++;

        rt.Steps(100);
        Assert.Equal(100, broken.Calls);
        Assert.Equal(100, updates);
        // The counter goes on for each of the 100 failures, while error entries stop at the limit
        // and a warning says that the exception keeps coming.
        Assert.Equal(100, rt.CallbackExceptions);
        Assert.Equal(Runtime.RepeatedExceptionLogLimit, sink.Count(LogLevel.Error));
        Assert.True(sink.Contains(LogLevel.Warning, "keeps coming"));
    }

    [Fact]
    public void With_rethrowing_on_a_failing_callback_fails_the_step_with_the_place_in_the_message()
    {
        var rt = TestWorld.New();
        rt.CreateObject("broken").AddComponent<Broken>();
        var e = Assert.Throws<CallbackException>(() => rt.Step(TestWorld.Frame));
        Assert.Contains("broken", e.Message);
        // The callback's own exception is kept as the inner one, so its type and stack trace are
        // not lost in the wrapping.
        Assert.IsType<InvalidOperationException>(e.InnerException);
    }
}
