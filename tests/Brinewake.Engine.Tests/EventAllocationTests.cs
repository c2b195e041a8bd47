using System.Collections;
using System.Numerics;
using Brinewake.Engine;
using static Brinewake.Engine.Tests.PhysicsTestKit;

namespace Brinewake.Engine.Tests;

/// <summary>The frames where something happens (a contact, a routine started) allocate nothing once warm.</summary>
[Collection(QuietCollection.Name)]
public sealed class EventAllocationTests
{
    [Fact]
    public void Collisions_reported_every_other_frame_allocate_nothing_once_warm()
    {
        var rt = NewRuntime();
        Box(rt, "floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var ball = Sphere(rt, "ball", new Vector3(0, 3f, 0));
        Body(ball);
        var bumper = ball.AddComponent<Bumper>();
        Steps(rt, 60);
        int heard = bumper.Heard;
        Assert.True(heard >= 20, $"only {heard} collisions in the warm-up");

        long bytes = FewestBytes(() => Steps(rt, 200));
        Assert.True(bumper.Heard - heard >= 3 * 90, $"{bumper.Heard - heard} collisions in 3 x 200 frames");
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void Starting_and_ending_routines_allocates_nothing_but_their_iterators_once_warm()
    {
        var rt = TestWorld.New();
        var starter = rt.CreateObject("starter").AddComponent<Starter>();
        rt.Steps(60);
        int startsBefore = starter.Starts;
        long bytes = FewestBytes(() => rt.Steps(300));
        int started = starter.Starts - startsBefore;
        Assert.True(started >= 3 * 290, $"{started} routines started in 3 x 300 frames");
        Assert.Equal(0, bytes);
    }

    [Theory]
    [InlineData("routine")]
    [InlineData("delayed call")]
    public void Components_starting_their_first_routine_or_delayed_call_allocate_nothing(string what)
    {
        // As a level in play does: creatures that first turn, die or burst long after the level was built.
        var rt = TestWorld.New();
        var firsts = new First[150];
        for (int i = 0; i < firsts.Length; i++)
        {
            firsts[i] = rt.CreateObject("first " + i).AddComponent<First>();
            firsts[i].Routine = what == "routine";
        }
        rt.Steps(5);
        int next = 0;
        long bytes = FewestBytes(() =>
        {
            for (int i = 0; i < 50; i++) firsts[next++].Go = true;
            rt.Steps(10);
        });
        Assert.All(firsts, f => Assert.Equal(1, f.Ended));
        Assert.Equal(0, bytes);
    }

    /// <summary>Starts one short routine (a kept body) or one delayed call when told to, and counts its end.</summary>
    private sealed class First : Component, IUpdate
    {
        public bool Go, Routine;
        public int Ended;
        private readonly Body _body;

        public First() => _body = new Body(this);

        public void Update()
        {
            if (!Go) return;
            Go = false;
            if (Routine) _body.Start(this, "first");
            else Invoke(nameof(End), 0.05f);
        }

        public void End() => Ended++;

        private sealed class Body : RoutineBody
        {
            private readonly First _owner;
            public Body(First owner) => _owner = owner;

            public override bool MoveNext()
            {
                if (State++ < 2) return true;
                _owner.End();
                return false;
            }
        }
    }

    /// <summary>
    /// The fewest bytes this thread allocates over three runs of <paramref name="frames"/>. An
    /// allocation per contact or per start shows in every run; a collection that another thread sets
    /// off mid-run retires this thread's allocation buffer, and its unused part then reads as
    /// allocated (5,720 bytes once in a full suite run), in one run only.
    /// </summary>
    private static long FewestBytes(Action frames)
    {
        long fewest = long.MaxValue;
        for (int run = 0; run < 3; run++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            frames();
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return fewest;
    }

    /// <summary>Drops the ball onto the floor every other frame and lifts it again, reading each contact.</summary>
    private sealed class Bumper : Component, IUpdate, ICollisionHandler
    {
        public int Heard;
        private float _sum;

        public void Update()
        {
            Transform.Position = Time.FrameCount % 2 == 0 ? new Vector3(0, 0.3f, 0) : new Vector3(0, 3f, 0);
            GetComponent<Rigidbody>()!.Velocity = Vector3.Zero;
        }

        public void OnCollisionEnter(Collision collision)
        {
            Heard++;
            var contacts = collision.Contacts;
            for (int i = 0; i < contacts.Length; i++) _sum += contacts[i].Separation;
            _sum += collision.Impulse.Y + collision.GameObject.Name.Length;
        }
    }

    /// <summary>
    /// Starts a short routine every frame through one reusable iterator (the game's own iterator methods
    /// allocate their iterator at the call: that is theirs, not the scheduler's).
    /// </summary>
    private sealed class Starter : Component, IUpdate
    {
        public int Starts;
        private readonly Blink[] _bodies = { new(), new(), new(), new() };

        public void Update()
        {
            var body = _bodies[Time.FrameCount % _bodies.Length];
            body.Reset();
            StartRoutine("blink", body);
            Starts++;
        }

        private sealed class Blink : IEnumerator
        {
            private int _step;
            public object? Current => null;
            public bool MoveNext() => ++_step <= 2;
            public void Reset() => _step = 0;
        }
    }
}
