/*
 * Checks that what the physics world keeps between steps does not change its results. The main
 * test runs two Sea instances from the same seed, one of them forced to list its colliders again,
 * applies the same random change to both, steps both and compares their journals. The two must
 * draw random numbers in the same order, or they would become different worlds. The other tests
 * pin down single cases: a contact that starts or ends without movement, a body that becomes free
 * to move, and a level unloaded while time stands still.
 */
using System.Globalization;
using System.Numerics;
using Brinewake.Engine;
using Xunit;

namespace Brinewake.Engine.Tests;

/// <summary>
/// The physics world keeps its list of colliders from step to step and looks again only at the
/// bounds of roots that moved. Every change that leaves the world's structure alone (moves, turns,
/// scales, shapes, triggers, bodies switched or made kinematic, objects switched off and on) must
/// still show in the very next step: a world stepped this way is held against the same world made
/// to list its colliders afresh before every step.
/// </summary>
public class PhysicsKeptListTests
{
    [Fact]
    public void A_world_that_keeps_its_colliders_list_meets_what_a_world_listing_afresh_meets()
    {
        for (int seed = 1; seed <= 10; seed++)
        {
            var kept = new Sea(seed, listAfresh: false);
            var fresh = new Sea(seed, listAfresh: true);
            for (int step = 0; step < 150; step++)
            {
                string change = kept.Change();
                // Equal texts show that both worlds drew the same change; a mismatch here means
                // that the test's own random streams have drifted apart or the worlds' switches
                // differ.
                Assert.Equal(change, fresh.Change());
                kept.Step();
                fresh.Step();
                // The journals are compared whole after every step, so a failure names the first
                // step at which the worlds differ and the change just before it.
                Assert.True(fresh.Journal.Entries.SequenceEqual(kept.Journal.Entries),
                    $"seed {seed}, step {step}, after \"{change}\":\n kept:  {Last(kept.Journal)}\n fresh: {Last(fresh.Journal)}");
            }
            // Guards against an empty success: two worlds in which nothing touches would agree
            // too.
            Assert.True(kept.Journal.Entries.Count(e => e.Contains(" enter ") || e.Contains(" collide ")) > 10, $"seed {seed}: the sea should make contacts");
        }
    }

    [Theory]
    [InlineData("a trigger made solid")]
    [InlineData("a sphere grown")]
    [InlineData("a collider switched off")]
    [InlineData("an object switched off")]
    [InlineData("a body that stops detecting collisions")]
    [InlineData("a root scaled up")]
    public void A_change_without_a_move_ends_or_starts_a_contact_in_the_next_step(string change)
    {
        var rt = PhysicsTestKit.NewRuntime();
        // Both spheres have radius 1, so they touch below a distance of 2: at 1.5 they overlap
        // from the start, at 2.5 they are apart. Doubling the sensor by radius or by scale raises
        // the reach to 3, which covers the 2.5.
        bool apart = change is "a sphere grown" or "a root scaled up";
        var sensor = PhysicsTestKit.Sphere(rt, "sensor", Vector3.Zero, 1f, trigger: true);
        var swimmer = PhysicsTestKit.Sphere(rt, "swimmer", new Vector3(apart ? 2.5f : 1.5f, 0, 0), 1f);
        var body = PhysicsTestKit.Body(swimmer);
        var seen = PhysicsTestKit.Record(swimmer);
        rt.Steps(3);
        // Three steps yield a single enter, stamped with frame 1, because a lasting contact is not
        // reported again. Clearing the list afterwards leaves only what the change causes.
        Assert.Equal(apart ? Array.Empty<string>() : new[] { "enter sensor@1" }, seen.Events.ToArray());
        seen.Events.Clear();

        switch (change)
        {
            case "a trigger made solid": sensor.GetComponent<SphereCollider>()!.IsTrigger = false; break;
            case "a sphere grown": sensor.GetComponent<SphereCollider>()!.Radius = 2f; break;
            case "a collider switched off": sensor.GetComponent<SphereCollider>()!.Enabled = false; break;
            case "an object switched off": sensor.SetActive(false); break;
            case "a body that stops detecting collisions": body.DetectCollisions = false; break;
            case "a root scaled up": sensor.Transform.LocalScale = new Vector3(2f); break;
        }
        rt.Steps(1);
        int frame = rt.Time.FrameCount;
        string[] expected = change switch
        {
            "a trigger made solid" => new[] { $"exit sensor@{frame}", $"collide sensor@{frame}" },
            "a sphere grown" or "a root scaled up" => new[] { $"enter sensor@{frame}" },
            "a body that stops detecting collisions" => new[] { $"exit sensor@{frame}" },
            _ => Array.Empty<string>(), // a contact whose collider goes away ends without an exit
        };
        Assert.Equal(expected, seen.Events.ToArray());
        // Needed above all for the switched-off cases: they produce no event, so only the count
        // shows that the contact is gone.
        Assert.Equal(change is "a trigger made solid" or "a sphere grown" or "a root scaled up" ? 1 : 0, rt.Physics.ContactCount);
    }

    [Theory]
    [InlineData("made dynamic")]
    [InlineData("pushed while kinematic, then made dynamic")]
    [InlineData("switched off and on again")]
    [InlineData("its object switched off and on again")]
    public void A_body_the_step_left_alone_moves_again_from_the_step_after_it_can(string story)
    {
        var rt = PhysicsTestKit.NewRuntime();
        var o = PhysicsTestKit.Sphere(rt, "stone", new Vector3(0, 10, 0));
        // The two switched-off stories start with a dynamic body that is held still by a disabled
        // component or an inactive object; the others start kinematic.
        var body = PhysicsTestKit.Body(o, gravity: true, kinematic: story != "switched off and on again" && story != "its object switched off and on again");
        if (story == "switched off and on again") body.Enabled = false;
        if (story == "its object switched off and on again") o.SetActive(false);
        rt.Steps(3);
        // The force must not be stored: with mass 1, a force of 5000 kept until the release would
        // add 5000 * dt to the speed and fail the check below.
        if (story.StartsWith("pushed")) body.AddForce(new Vector3(0, 5000f, 0));
        rt.Steps(1);
        Assert.Equal(10f, o.Transform.Position.Y);

        if (story.Contains("dynamic")) body.IsKinematic = false;
        if (story == "switched off and on again") body.Enabled = true;
        if (story == "its object switched off and on again") o.SetActive(true);
        rt.Steps(1);

        // One step of gravity alone: a force given while kinematic acted on nothing and is gone.
        float dt = EngineTime.FixedDeltaTime, v = rt.Physics.Gravity.Y * dt;
        // Velocity is updated before position, so the first step already moves the stone by v *
        // dt. Both checks compare to 5 decimals and need the one frame to run exactly one physics
        // step.
        Assert.Equal(v, body.Velocity.Y, 5);
        Assert.Equal(10f + v * dt, o.Transform.Position.Y, 5);
    }

    [Fact]
    public void A_level_unloaded_while_paused_leaves_nothing_it_moved_held_by_the_physics_world()
    {
        var rt = PhysicsTestKit.NewRuntime();
        rt.Scenes.Register("sea", r => PhysicsTestKit.Sphere(r, "keeper", Vector3.Zero));
        rt.Scenes.Register("empty", _ => { });
        rt.Scenes.Load("sea");
        rt.Steps(2);
        var gone = MoveWhilePaused(rt);
        // No step runs between this load and the collection, so the unload itself has to let go of
        // the moved transform. The second collection takes what finalizers released after the
        // first.
        rt.Scenes.Load("empty");
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(gone.IsAlive, "a moved root of the unloaded level is still held");
        rt.Time.TimeScale = 1f;
        rt.Steps(2);
    }

    // Apart, so that no local of the test keeps the object alive.
    private static WeakReference MoveWhilePaused(Runtime rt)
    {
        rt.Time.TimeScale = 0f;
        var o = PhysicsTestKit.Sphere(rt, "drifter", Vector3.Zero);
        rt.Steps(1);
        o.Transform.Position = new Vector3(3f, 0, 0); // no physics step takes it while paused
        rt.Steps(1);
        return new WeakReference(o.Transform);
    }

    private static string Last(Journal j) => string.Join(" | ", j.Entries.Skip(Math.Max(0, j.Entries.Count - 6)));

    /// <summary>Thirty-odd colliders of every kind, some on bodies, some under a moving root, changed at random.</summary>
    private sealed class Sea
    {
        private readonly Runtime _rt = PhysicsTestKit.NewRuntime();
        /// <summary>
        /// Drawn from by the constructor and by Change. A draw that depended on _listAfresh would
        /// set the two worlds apart.
        /// </summary>
        private readonly Random _random;
        private readonly bool _listAfresh;
        private readonly List<GameObject> _objects = new();
        private readonly List<Collider> _colliders = new();
        private readonly List<Rigidbody> _bodies = new();
        public readonly Journal Journal = new();

        public Sea(int seed, bool listAfresh)
        {
            _random = new Random(seed);
            _listAfresh = listAfresh;
            _rt.Physics.Gravity = Vector3.Zero;
            // The kept world also keeps its pairs from step to step, as a large one does.
            _rt.Physics.KeepPairsFrom = 0;
            // 28 objects with one collider each: the index modulo 3 gives 10 spheres, 9 boxes and
            // 9 capsules. On average a quarter are triggers and two thirds get a body, half of
            // those kinematic.
            for (int i = 0; i < 28; i++)
            {
                var o = _rt.CreateObject($"o{i}", Somewhere());
                Collider c = (i % 3) switch
                {
                    0 => o.AddComponent<SphereCollider>(),
                    1 => o.AddComponent<BoxCollider>(),
                    _ => o.AddComponent<CapsuleCollider>(),
                };
                c.IsTrigger = _random.Next(4) == 0;
                if (c is SphereCollider s) s.Radius = 0.6f + 1.4f * _random.NextSingle();
                if (c is BoxCollider b) b.Size = new Vector3(1f + _random.NextSingle() * 2f, 1f, 1.5f);
                if (c is CapsuleCollider cap) { cap.Direction = 2; cap.Height = 3f; cap.Radius = 0.7f; }
                if (_random.Next(3) > 0)
                {
                    var body = PhysicsTestKit.Body(o, kinematic: _random.Next(2) == 0);
                    body.Velocity = new Vector3(_random.NextSingle() - 0.5f, 0, _random.NextSingle() - 0.5f) * 6f;
                    _bodies.Add(body);
                }
                var probe = o.AddComponent<ContactJournal>();
                probe.Journal = Journal;
                // A few hang under another object, so they move when it moves.
                if (i > 3 && i % 5 == 0) o.Transform.SetParent(_objects[i - 3].Transform, true);
                // Appended in index order, so _objects[i - 3] above is already there. Indexes 5,
                // 10, 15, 20 and 25 go under 2, 7, 12, 17 and 22, which have no parent themselves,
                // so no chain is deeper than two.
                _objects.Add(o);
                _colliders.Add(c);
            }
        }

        private Vector3 Somewhere() => new(_random.NextSingle() * 16f, _random.NextSingle() * 3f, _random.NextSingle() * 16f);

        /// <summary>
        /// Applies one random change and returns a text that names it, with the new state for
        /// switches. The kind and all three targets are drawn before the switch, whatever the case
        /// uses; a draw of 12 falls to the default, so some steps run unchanged. The lists must not
        /// be empty.
        /// </summary>
        public string Change()
        {
            int what = _random.Next(13);
            var o = _objects[_random.Next(_objects.Count)];
            var c = _colliders[_random.Next(_colliders.Count)];
            var b = _bodies[_random.Next(_bodies.Count)];
            switch (what)
            {
                case 0: o.Transform.Position = Somewhere(); return $"{o.Name} moved";
                case 1: o.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(_random.NextSingle() * 6f, 0.3f, 0f); return $"{o.Name} turned";
                case 2: o.Transform.LocalScale = new Vector3(0.5f + _random.NextSingle()); return $"{o.Name} scaled";
                case 3: c.IsTrigger = !c.IsTrigger; return $"{c.Name} trigger {c.IsTrigger}";
                case 4:
                    if (c is SphereCollider s) s.Radius = 0.5f + _random.NextSingle() * 2f;
                    else c.Center = new Vector3(_random.NextSingle(), 0, 0);
                    return $"{c.Name} reshaped";
                case 5: c.Enabled = !c.Enabled; return $"{c.Name} collider enabled {c.Enabled}";
                case 6: o.SetActive(!o.ActiveSelf); return $"{o.Name} active {o.ActiveSelf}";
                case 7: b.DetectCollisions = !b.DetectCollisions; return $"{b.Name} detects {b.DetectCollisions}";
                case 8: b.IsKinematic = !b.IsKinematic; return $"{b.Name} kinematic {b.IsKinematic}";
                case 9: b.Enabled = !b.Enabled; return $"{b.Name} body enabled {b.Enabled}";
                case 10: b.AddForce(new Vector3(_random.NextSingle() - 0.5f, 0, 0) * 200f); return $"{b.Name} pushed";
                case 11: b.Velocity = new Vector3(_random.NextSingle() - 0.5f, 0, _random.NextSingle() - 0.5f) * 8f; return $"{b.Name} sped";
                default: return "nothing";
            }
        }

        /// <summary>
        /// The nudge has no collider and writes to a journal of its own, so it touches nothing and
        /// leaves no line in the shared one. Positions are written after the step in round-trip
        /// form, so the comparison catches a difference in the last digit.
        /// </summary>
        public void Step()
        {
            // Any component added moves the world's structure on, which makes it list every collider again.
            if (_listAfresh) _rt.CreateObject("nudge").AddComponent<ContactJournal>().Journal = new Journal();
            _rt.Step(TestWorld.Frame);
            foreach (var o in _objects)
            {
                var p = o.Transform.Position;
                Journal.Add(string.Create(CultureInfo.InvariantCulture, $"{_rt.Time.FrameCount} {o.Name} at {p.X:R},{p.Y:R},{p.Z:R}"));
            }
        }
    }

    private sealed class ContactJournal : Component, ITriggerHandler, ICollisionHandler
    {
        /// <summary>
        /// The sea replaces this with its shared journal right after adding the component, which
        /// puts the events of its objects in one sequence.
        /// </summary>
        public Journal Journal = new();
        public void OnTriggerEnter(Collider other) => Journal.Add($"{Time.FrameCount} {Name} enter {other.Name}");
        public void OnTriggerExit(Collider other) => Journal.Add($"{Time.FrameCount} {Name} exit {other.Name}");
        public void OnCollisionEnter(Collision collision) =>
            Journal.Add(string.Create(CultureInfo.InvariantCulture, $"{Time.FrameCount} {Name} collide {collision.GameObject.Name} {collision.Impulse.X:R}"));
    }
}
