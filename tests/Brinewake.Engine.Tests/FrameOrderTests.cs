/*
 * Journals written by small probe components pin down the order of work inside one frame. A test
 * builds a world, steps it, and compares the journal with the expected sequence of stages. The
 * probes share the test's journal, handed over in the object initializer, so entries from
 * different objects land in one list in the order they happened. Entries from the starting frame
 * are cleared or skipped before the comparison.
 */
using System.Collections;
using System.Numerics;
using Brinewake.Engine;

namespace Brinewake.Engine.Tests;

public class FrameOrderTests
{
    /// <summary>Records, at each stage of a frame, the stage, whether this frame's key press is seen and where the body is.</summary>
    private sealed class StageProbe : Component, IUpdate, ILateUpdate
    {
        public Journal Journal = new();
        public Rigidbody Body = null!;
        public bool RequestLoad;

        /// <summary>
        /// Key state and position are read when the stage runs, so each entry shows what that stage
        /// could see. F3 gives fixed text such as z=1.000, which the tests compare literally.
        /// </summary>
        private string Seen(string stage) => $"{stage} key={Input.GetKeyDown(Key.Space)} z={Body.Transform.Position.Z:F3}";

        protected internal override void Start()
        {
            StartRoutine("watch", Watch());
        }

        public void Update()
        {
            Journal.Add(Seen("update"));
            // Scheduled anew in each update with no delay, so the call comes due later in the same
            // frame and gives one "delayed" entry per frame.
            Invoke(nameof(Delayed), 0f);
            if (RequestLoad)
            {
                // Both requests are made during update, yet their journal entries must come after
                // late update. "doomed" has to exist here, since the result of Find is used
                // without a null check.
                Runtime.Destroy(Runtime.Find("doomed")!);
                Runtime.Scenes.Load("next");
            }
        }

        public void LateUpdate() => Journal.Add(Seen("late"));

        private IEnumerator Watch()
        {
            while (true)
            {
                // The yield comes before the entry, so reaching it for the first time writes
                // nothing; each later resume writes one line.
                yield return null;
                Journal.Add(Seen("routine"));
            }
        }

        private void Delayed() => Journal.Add(Seen("delayed"));
    }

    private sealed class TriggerProbe : Component, ITriggerHandler
    {
        public Journal Journal = new();
        public void OnTriggerEnter(Collider other) => Journal.Add($"trigger enter {other.Name}");
        public void OnTriggerExit(Collider other) { }
    }

    private sealed class RemovalProbe : Component
    {
        public Journal Journal = new();
        protected internal override void OnDestroy() => Journal.Add("removal");
    }

    [Fact]
    public void A_frame_runs_input_update_routines_delayed_calls_physics_late_update_removals_and_then_the_scene_load()
    {
        var rt = TestWorld.New();
        var journal = new Journal();
        StageProbe stages = null!;
        rt.Scenes.Register("first", r =>
        {
            var mover = r.CreateObject("mover");
            var body = mover.AddComponent<Rigidbody>();
            body.UseGravity = false;
            body.Velocity = new Vector3(0, 0, 60f); // one unit per physics step
            mover.AddComponent<SphereCollider>().Radius = 0.25f;
            // The mover reaches this trigger in the second frame's physics step (z 1 to 2).
            var gate = r.CreateObject("gate", new Vector3(0, 0, 2f));
            // The two radii add up to 0.5. After the first frame the mover is at z 1, a whole unit
            // from the gate, so nothing touches; at z 2 the centres coincide and the enter is
            // reported.
            gate.AddComponent<SphereCollider>().Also(c => { c.Radius = 0.25f; c.IsTrigger = true; });
            gate.AddComponent(new TriggerProbe { Journal = journal });
            stages = r.CreateObject("stages").AddComponent(new StageProbe { Journal = journal, Body = body });
            r.CreateObject("doomed").AddComponent(new RemovalProbe { Journal = journal });
        });
        rt.Scenes.Register("next", r =>
        {
            journal.Add("scene load");
            r.CreateObject("new");
        });
        // The step after this call builds the scene and already moves the body to z 1, so stages
        // is assigned by the time it is used below.
        rt.Scenes.Load("first");
        rt.Step(TestWorld.Frame);           // starts, first physics step
        journal.Entries.Clear();

        // Set only after the first frame, so that the destroy and the load both fall in the frame
        // being recorded.
        stages.RequestLoad = true;
        rt.Input.PressKey(Key.Space);       // the host writes input before the step
        rt.Step(TestWorld.Frame);

        Assert.Equal(new[]
        {
            "update key=True z=1.000",
            "routine key=True z=1.000",
            "delayed key=True z=1.000",     // physics has not moved the body yet...
            "trigger enter mover",          // ...it moves and reports contacts...
            "late key=True z=2.000",        // ...and late update sees where it went in this frame
            "removal",                      // the load comes last
            "scene load",
        }, journal.Entries);
        Assert.False(rt.Input.GetKeyDown(Key.Space)); // the press lasted that one frame
        Assert.NotNull(rt.Find("new"));
        // Everything the first scene created is expected to go with the load, not only the object
        // destroyed by hand.
        Assert.Null(rt.Find("stages"));
    }

    [Fact]
    public void Posted_callbacks_run_at_the_start_of_the_next_frame_before_per_frame_work()
    {
        var rt = TestWorld.New();
        var journal = new Journal();
        var probe = rt.CreateObject("p").AddComponent(new Probe { Journal = journal });
        rt.Step(TestWorld.Frame);
        journal.Entries.Clear();

        // Posting from another thread and joining it makes sure the callback is queued before the
        // next line looks. The journal must still be empty then: posting does not run the
        // callback, the next step does.
        var worker = new Thread(() => rt.Post(() => journal.Add("downloaded")));
        worker.Start();
        worker.Join();
        Assert.Empty(journal.Entries);
        rt.Step(TestWorld.Frame);
        Assert.Equal(new[] { "downloaded", "p:update", "p:late" }, journal.Entries);
    }

    [Fact]
    public void Physics_moves_bodies_after_the_frames_delayed_calls_and_before_late_update()
    {
        var rt = TestWorld.New();
        var journal = new Journal();
        var mover = rt.CreateObject("mover");
        var body = mover.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.Velocity = new Vector3(0, 0, 60f);
        rt.CreateObject("stages").AddComponent(new StageProbe { Journal = journal, Body = body });
        rt.Steps(3);
        // Three frames at 60 units per second and one sixtieth of a second each give z 3; the last
        // argument compares to three decimals.
        Assert.Equal(3f, body.Transform.Position.Z, 3);
        // Every stage of frame 3 before physics saw the position left by frame 2; late update sees frame 3's.
        Assert.Equal(new[] { "update key=False z=2.000", "routine key=False z=2.000", "delayed key=False z=2.000", "late key=False z=3.000" },
            journal.Entries.Skip(journal.Entries.Count - 4));
    }
}

internal static class Fluent
{
    /// <summary>
    /// Runs an action on a value and hands the value back, so a component can be configured within
    /// the expression that adds it. A struct would reach the action as a copy, and changes to it
    /// would be lost.
    /// </summary>
    public static T Also<T>(this T value, Action<T> action)
    {
        action(value);
        return value;
    }
}
