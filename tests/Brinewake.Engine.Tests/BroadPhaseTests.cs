/*
 * Checks the physics world's pair finding against a brute-force search on seeded random scenes. A
 * test builds a scene, has the world fill a collider list and a pair list through BroadPhase or,
 * after a step, LastPairs, and hands that same collider list to Reference, which works out the
 * expected pairs from it. Describe turns both results into text, so a missing pair, an extra one,
 * a changed sequence or a swapped A and B shows as a difference. Reference reads the colliders as
 * they stand when it is called, so nothing may be moved between the find and the comparison.
 */
using System.Numerics;
using Brinewake.Engine;
using Xunit;

namespace Brinewake.Engine.Tests;

/// <summary>
/// The grid broad phase must hand the narrow phase exactly the pairs a sweep over every collider
/// would (bounds touching, with the contact margin, and able to interact), in the sweep's order, on
/// layouts that exercise its cases: crowds, far-flung worlds that fall back to hashing, colliders
/// too large for a cell, triggers without bodies, bodies with several colliders.
/// </summary>
public class BroadPhaseTests
{
    /// <summary>
    /// Build picks a scene by how these names begin, and their length goes into the random seed, so
    /// rewording one changes its scene even where the same case still matches.
    /// </summary>
    public static TheoryData<string> Layouts => new()
    {
        "dense crowd of kinematic creatures around moving bodies and triggers",
        "sparse world spread over a hundred thousand units",
        "large boxes among small spheres",
        "a large moving trigger over a crowd",
        "bodies with child colliders",
        "everything in one spot",
        "flat along each axis",
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void The_grid_finds_the_pairs_a_sweep_over_everything_finds_in_the_same_order(string layout)
    {
        for (int seed = 1; seed <= 6; seed++)
        {
            var rt = PhysicsTestKit.NewRuntime();
            // The seed mixes in the name's length: "everything in one spot" has 22 characters, so
            // its first run uses 7919 + 22 = 7941. A failure named by layout and seed can be
            // repeated exactly.
            Build(rt, layout, new Random(seed * 7919 + layout.Length));
            var order = new List<Collider>();
            var pairs = new List<(Collider A, Collider B)>();
            rt.Physics.BroadPhase(order, pairs);

            var expected = Reference(order);
            // Two empty lists would compare equal and prove nothing, so a layout other than the
            // sparse one has to yield at least one pair.
            Assert.True(expected.Count > 0 || layout.StartsWith("sparse"), $"{layout}, seed {seed}: the layout should make contacts");
            Assert.Equal(Describe(expected), Describe(pairs));
        }
    }

    [Fact]
    public void Kinematic_and_static_colliders_are_never_paired_with_each_other()
    {
        // The four spheres overlap one another, so only the pairing rules decide. a, b and the
        // wall give nothing among themselves, because none is a trigger or a moving body. The wall
        // and the sensor both lack a body, which leaves the sensor with a and with b.
        var rt = PhysicsTestKit.NewRuntime();
        var a = PhysicsTestKit.Sphere(rt, "a", Vector3.Zero, 1f);
        PhysicsTestKit.Body(a, kinematic: true);
        var b = PhysicsTestKit.Sphere(rt, "b", new Vector3(0.5f, 0, 0), 1f);
        PhysicsTestKit.Body(b, kinematic: true);
        PhysicsTestKit.Sphere(rt, "wall", new Vector3(-0.5f, 0, 0), 1f);
        var trigger = PhysicsTestKit.Sphere(rt, "sensor", new Vector3(0, 0.5f, 0), 1f, trigger: true);

        var order = new List<Collider>();
        var pairs = new List<(Collider A, Collider B)>();
        rt.Physics.BroadPhase(order, pairs);

        // Names are sorted inside each pair and then across pairs, so this test does not depend on
        // the order of the find.
        var names = pairs.Select(p => string.Join("+", new[] { p.A.Name, p.B.Name }.Order())).Order().ToList();
        Assert.Equal(new[] { "a+sensor", "b+sensor" }, names);
        Assert.Contains(order, c => c.GameObject == trigger);
    }

    [Fact]
    public void Pairs_follow_colliders_as_they_come_go_and_move()
    {
        var rt = PhysicsTestKit.NewRuntime();
        var random = new Random(5);
        var objects = new List<GameObject>();
        var order = new List<Collider>();
        var pairs = new List<(Collider A, Collider B)>();
        for (int round = 0; round < 40; round++)
        {
            // Each round adds six objects and destroys three, so the list grows from 3 after the
            // first round to 120 after the last.
            for (int k = 0; k < 6; k++)
            {
                var at = new Vector3(random.NextSingle() * 40f, random.NextSingle() * 8f, random.NextSingle() * 40f);
                var o = PhysicsTestKit.Sphere(rt, $"s{round}.{k}", at, 0.5f + random.NextSingle() * 2f, trigger: random.Next(4) == 0);
                // Half the spheres get a body on average, and two thirds of those are kinematic;
                // the rest stay static colliders or bodyless triggers.
                if (random.Next(2) == 0) PhysicsTestKit.Body(o, kinematic: random.Next(3) > 0);
                objects.Add(o);
            }
            for (int k = 0; k < 3 && objects.Count > 0; k++)
            {
                int victim = random.Next(objects.Count);
                rt.Destroy(objects[victim]);
                objects.RemoveAt(victim);
            }
            foreach (var o in objects) o.Transform.Position += new Vector3(random.NextSingle() - 0.5f, 0, random.NextSingle() - 0.5f) * 3f;
            // A deactivated object is not switched on again but stays in the list, so later rounds
            // still move it and may destroy it while inactive.
            if (random.Next(5) == 0 && objects.Count > 0) objects[random.Next(objects.Count)].SetActive(false);
            rt.Step(PhysicsTestKit.Dt);

            // The same two lists go in each round, so an entry left over from the round before
            // would show up as a mismatch.
            rt.Physics.BroadPhase(order, pairs);
            Assert.Equal(Describe(Reference(order)), Describe(pairs));
        }
    }

    /// <summary>
    /// Between steps that change no collider's part in the world, the pairs of colliders that did not
    /// move are kept and only what moved looks for partners. Held against every pair, step after step,
    /// as swimmers move, resting sensors are woken, a looker drifts through, one swimmer leaves for far
    /// away or for bounds that are not numbers and comes back, and some steps move nothing.
    /// </summary>
    [Theory]
    [InlineData("a dense sea", 60f, 700)]
    [InlineData("a sea spread over a hundred thousand units", 50_000f, 300)]
    [InlineData("a few in one spot", 2f, 40)]
    public void Pairs_kept_from_the_last_step_with_what_moved_looking_again_meet_every_pair(string sea, float spread, int count)
    {
        for (int seed = 1; seed <= 4; seed++)
        {
            var rt = PhysicsTestKit.NewRuntime();
            // Without gravity the bodies travel by the velocities given below instead of falling
            // out of the sea.
            rt.Physics.Gravity = Vector3.Zero;
            rt.Physics.KeepPairsFrom = 0; // a world this small would find every pair afresh
            var random = new Random(seed * 31 + count);
            float R(float lo, float hi) => lo + random.NextSingle() * (hi - lo);
            // In shoals, so that even a sea spread far and wide makes contacts.
            var shoals = new Vector3[Math.Max(1, count / 12)];
            for (int i = 0; i < shoals.Length; i++) shoals[i] = new Vector3(R(-spread, spread), 0, R(-spread, spread));
            Vector3 Somewhere() => shoals[random.Next(shoals.Length)] + new Vector3(R(-8, 8), R(-4, 4), R(-8, 8));
            var swimmers = new List<GameObject>();
            var sensors = new List<GameObject>();
            for (int i = 0; i < count; i++)
            {
                // Five kinds take turns: two kinematic swimmers, a bodyless sensor, a static rock,
                // and a trigger on a moving body. With 700 colliders that makes 280 swimmers and
                // 140 of each other kind.
                switch (i % 5)
                {
                    case 0:
                    case 1:
                    {
                        var o = i % 2 == 0
                            ? PhysicsTestKit.Sphere(rt, $"swimmer{i}", Somewhere(), R(0.5f, 3f))
                            : PhysicsTestKit.Box(rt, $"swimmer{i}", Somewhere(), new Vector3(R(1, 6), R(1, 3), R(1, 6)));
                        PhysicsTestKit.Body(o, kinematic: true);
                        swimmers.Add(o);
                        break;
                    }
                    case 2: sensors.Add(PhysicsTestKit.Sphere(rt, $"sensor{i}", Somewhere(), R(1f, 3.5f), trigger: true)); break;
                    case 3: PhysicsTestKit.Sphere(rt, $"rock{i}", Somewhere(), R(0.5f, 2f)); break;
                    // i % 35 == 4 picks 4, 39, 74 and so on, which also have i % 5 == 4 and so
                    // reach this case; 700 colliders give 20 sweepers.
                    default:
                    {
                        // A sensor on a body no step leaves alone, and the odd one wider than any cell.
                        var o = i % 35 == 4
                            ? PhysicsTestKit.Box(rt, $"sweeper{i}", Somewhere(), new Vector3(R(30, 60), 4, R(30, 60)), trigger: true)
                            : PhysicsTestKit.Sphere(rt, $"drifter{i}", Somewhere(), R(0.5f, 2f), trigger: true);
                        PhysicsTestKit.Body(o).Velocity = new Vector3(R(-1, 1), 0, R(-1, 1)) * 30f;
                        break;
                    }
                }
            }
            var order = new List<Collider>();
            var pairs = new List<(Collider A, Collider B)>();
            int kept = 0, met = 0;
            var wanderer = swimmers[0];
            var home = wanderer.Transform.Position;
            for (int step = 0; step < 60; step++)
            {
                // Goes into the failure message only. A later change in the same step overwrites
                // an earlier one, so the message names the last.
                string change = "swimmers moved";
                // The test moves nothing on steps 3, 10, 17 and so on, though drifters and
                // sweepers still have their velocity. Such a step also swallows the wanderer's
                // turn: its return at step 31 and its departure at 38 are skipped, so after step
                // 29 it is not brought home until step 42.
                if (step % 7 == 3) change = "nothing moved";
                else
                {
                    // About two swimmers in three move. Min scales the move to the sea: up to 3
                    // units along x and z in the wide ones, up to 2 in the one with spread 2.
                    foreach (var o in swimmers)
                        if (random.Next(3) > 0) o.Transform.Position += new Vector3(R(-1, 1), R(-0.2f, 0.2f), R(-1, 1)) * MathF.Min(spread, 3f);
                    if (random.Next(3) == 0) { sensors[random.Next(sensors.Count)].Transform.Position += new Vector3(R(-2, 2), 0, R(-2, 2)); change = "a sensor woken"; }
                    if (step % 11 == 5) { wanderer.Transform.Position = new Vector3(9e6f, 0, -9e6f); change = "a swimmer sent far away"; }
                    if (step % 11 == 7) { wanderer.Transform.Position = new Vector3(float.NaN, 0, 0); change = "a swimmer lost to NaN"; }
                    if (step % 11 == 9) { wanderer.Transform.Position = home; change = "a swimmer back home"; }
                    // The scale is not put back, so the wanderer keeps its new size when it
                    // returns home, until the next scaling.
                    if (step % 13 == 6) { wanderer.Transform.LocalScale = new Vector3(R(0.5f, 40f)); change = "a swimmer scaled"; }
                }
                rt.Step(PhysicsTestKit.Dt);
                if (rt.Physics.LastFindKept) kept++;
                // Reads the pairs the step itself found; a separate BroadPhase call would not test
                // what was kept from step to step.
                rt.Physics.LastPairs(order, pairs);
                var expected = Reference(order);
                met += expected.Count;
                Assert.True(Describe(expected) == Describe(pairs), $"{sea}, seed {seed}, step {step}, after \"{change}\":\n expected {Describe(expected)}\n found    {Describe(pairs)}");
            }
            // Equal pairs alone would also pass if every step searched afresh. The bound leaves
            // room for five steps that do, such as the first, which has no step before it.
            Assert.True(kept >= 55, $"{sea}, seed {seed}: the pairs should be kept from step to step ({kept} of 60)");
            Assert.True(met > 0, $"{sea}, seed {seed}: the sea should make pairs");
        }
    }

    /// <summary>
    /// Pairs kept between steps mean the full find runs only when the colliders are listed afresh;
    /// its arrays must not then grow by doubling with one collider more (2,000 colliders here: that
    /// allocated 128 kB in the step of a single new collider, 1.3 MB in a crowd of 20,000).
    /// </summary>
    [Fact]
    public void A_collider_added_to_a_large_world_costs_its_listing_step_no_large_allocation()
    {
        var rt = PhysicsTestKit.NewRuntime();
        rt.Physics.Gravity = Vector3.Zero;
        rt.Physics.KeepPairsFrom = 0;
        var random = new Random(3);
        for (int i = 0; i < 2000; i++)
        {
            var o = PhysicsTestKit.Sphere(rt, $"c{i}", new Vector3(random.NextSingle() * 200f, 0, random.NextSingle() * 200f), 1f, trigger: i % 4 == 0);
            if (i % 4 != 0) PhysicsTestKit.Body(o, kinematic: true);
        }
        // Lets buffers that grow on first use reach their size before anything is measured.
        rt.Steps(3);
        var late = PhysicsTestKit.Sphere(rt, "late", new Vector3(50, 0, 50), 1f, trigger: true);
        // Read after the new sphere is made, so only the step is counted, and only what it
        // allocates on this thread.
        long before = GC.GetAllocatedBytesForCurrentThread();
        rt.Step(PhysicsTestKit.Dt);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // In a 64-bit process a single new array with one reference for each of the 2,001
        // colliders would already take 16,008 bytes and break this limit.
        Assert.True(allocated < 16_000, $"the step that listed one collider more allocated {allocated} bytes");
        Assert.NotNull(late);
    }

    // ---- the reference: every pair, in sweep order, kept by the rules a step applies --------------

    private static List<(Collider A, Collider B)> Reference(List<Collider> order)
    {
        // Each box grows by half the contact offset on every side, so two boxes still count as
        // touching when the gap between them is up to one whole offset.
        var margin = new Vector3(PhysicsWorld.ContactOffset * 0.5f);
        var result = new List<(Collider, Collider)>();
        // With j starting after i, each pair is met once, A is the collider that comes first in
        // the list, and results are sorted by A's place and then by B's.
        for (int i = 0; i < order.Count; i++)
        for (int j = i + 1; j < order.Count; j++)
        {
            var a = order[i];
            var b = order[j];
            a.Bounds(out var amin, out var amax);
            b.Bounds(out var bmin, out var bmax);
            amin -= margin; amax += margin; bmin -= margin; bmax += margin;
            // A comparison with NaN is false, so an axis with NaN bounds never separates two boxes
            // and the other axes decide. Rewriting this as a positive overlap test would flip that
            // result for the wanderer lost to NaN.
            if (amax.X < bmin.X || bmax.X < amin.X || amax.Y < bmin.Y || bmax.Y < amin.Y || amax.Z < bmin.Z || bmax.Z < amin.Z) continue;
            var ba = Body(a);
            var bb = Body(b);
            if (ba == null && bb == null) continue;
            // Two missing bodies were dropped above, so equality here means both colliders belong
            // to one body, which does not collide with itself.
            if (ba == bb) continue;
            bool active = a.IsTrigger || b.IsTrigger || Moves(ba) || Moves(bb);
            if (!active) continue;
            result.Add((a, b));
        }
        return result;
    }

    /// <summary>
    /// A disabled or inactive body counts as none, which makes its collider static for the rules in
    /// Reference.
    /// </summary>
    private static Rigidbody? Body(Collider c)
    {
        var b = c.AttachedRigidbody;
        return b != null && b.IsActiveAndEnabled ? b : null;
    }

    private static bool Moves(Rigidbody? b) => b != null && !b.IsKinematic;

    /// <summary>
    /// The id tells apart colliders that share a name, as those on one object do.
    /// </summary>
    private static string Describe(List<(Collider A, Collider B)> pairs) =>
        $"{pairs.Count} pairs: " + string.Join(", ", pairs.Select(p => $"{p.A.Name}#{p.A.PhysicsId}+{p.B.Name}#{p.B.PhysicsId}"));

    // ---- layouts ------------------------------------------------------------------------------

    private static void Build(Runtime rt, string layout, Random random)
    {
        // Every value comes from the one generator in call order, so adding or moving a draw
        // reshapes everything built after it.
        float R(float lo, float hi) => lo + random.NextSingle() * (hi - lo);
        // The arguments are half extents: In(60, 10, 60) fills a space of 120 by 20 by 120 around
        // the origin.
        Vector3 In(float w, float h, float d) => new(R(-w, w), R(-h, h), R(-d, d));

        // The first matching prefix wins, and a name that matches none falls through to the flat
        // layout without an error.
        switch (layout)
        {
            case var l when l.StartsWith("dense"):
                for (int i = 0; i < 400; i++)
                {
                    var o = PhysicsTestKit.Sphere(rt, $"c{i}", In(60, 10, 60), R(1.5f, 3.2f), trigger: i % 4 == 0);
                    // Of 400 spheres, 100 are bodyless triggers, 257 are kinematic and 43 move
                    // freely, those whose index divides by 7 but not by 4.
                    if (i % 4 != 0) PhysicsTestKit.Body(o, kinematic: i % 7 != 0);
                }
                break;
            case var l when l.StartsWith("sparse"):
                for (int i = 0; i < 150; i++)
                {
                    var cluster = new Vector3(R(-1e5f, 1e5f), 0, R(-1e5f, 1e5f));
                    for (int k = 0; k < 3; k++)
                    {
                        var o = PhysicsTestKit.Sphere(rt, $"s{i}.{k}", cluster + In(2, 2, 2), R(0.5f, 2f), trigger: k == 0);
                        // Each cluster holds a bodyless trigger, a kinematic body and a moving
                        // one, so whichever two of them touch make a valid pair.
                        if (k > 0) PhysicsTestKit.Body(o, kinematic: k == 1);
                    }
                }
                break;
            case var l when l.StartsWith("large"):
                for (int i = 0; i < 6; i++)
                {
                    var box = PhysicsTestKit.Box(rt, $"box{i}", In(40, 5, 40), new Vector3(R(20, 90), R(1, 30), R(20, 90)), trigger: i == 0);
                    box.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(R(0, 3), R(0, 1), 0);
                    // Only boxes 1 and 4 get bodies, 1 kinematic and 4 moving. Box 0 is a bodyless
                    // trigger, and 2, 3 and 5 are static.
                    if (i % 3 == 1) PhysicsTestKit.Body(box, kinematic: i != 4);
                }
                for (int i = 0; i < 200; i++)
                {
                    var o = PhysicsTestKit.Sphere(rt, $"c{i}", In(50, 12, 50), R(0.5f, 2.5f), trigger: i % 5 == 0);
                    if (i % 3 != 0) PhysicsTestKit.Body(o, kinematic: i % 2 == 0);
                }
                break;
            case var l when l.StartsWith("a large moving"):
            {
                for (int i = 0; i < 250; i++)
                {
                    var o = PhysicsTestKit.Sphere(rt, $"c{i}", In(60, 6, 60), R(0.8f, 2.4f), trigger: i % 9 == 0);
                    if (i % 2 == 0) PhysicsTestKit.Body(o, kinematic: i % 6 != 0);
                    // The large movers come among the others, so both orders of index meet.
                    if (i == 120)
                    {
                        var sweep = PhysicsTestKit.Box(rt, "sweeper", new Vector3(5, 0, -3), new Vector3(70, 4, 25), trigger: true);
                        PhysicsTestKit.Body(sweep);
                        var wide = PhysicsTestKit.Sphere(rt, "wide", new Vector3(-10, 0, 10), 30f);
                        PhysicsTestKit.Body(wide);
                    }
                }
                break;
            }
            case var l when l.StartsWith("bodies"):
                for (int i = 0; i < 80; i++)
                {
                    var root = rt.CreateObject($"body{i}", In(30, 5, 30));
                    // The root's sphere and the three child boxes share this body, so their
                    // overlaps with one another must not appear as pairs.
                    PhysicsTestKit.Body(root, kinematic: i % 3 == 0);
                    root.AddComponent<SphereCollider>().Radius = R(0.5f, 1.5f);
                    for (int k = 0; k < 3; k++)
                    {
                        var part = rt.CreateObject($"part{i}.{k}", root.Transform);
                        part.Transform.LocalPosition = In(2, 2, 2);
                        var c = part.AddComponent<BoxCollider>();
                        c.Size = new Vector3(R(0.5f, 2f), R(0.5f, 2f), R(0.5f, 2f));
                        c.IsTrigger = k == 2 && i % 4 == 0;
                    }
                }
                for (int i = 0; i < 40; i++) PhysicsTestKit.Sphere(rt, $"loose{i}", In(30, 5, 30), R(0.5f, 2f), trigger: i % 2 == 0);
                break;
            case var l when l.StartsWith("everything"):
                // All 1,770 possible pairs overlap here, so position rules nothing out and only
                // the body and trigger rules do.
                for (int i = 0; i < 60; i++)
                {
                    var o = PhysicsTestKit.Sphere(rt, $"c{i}", new Vector3(3, 3, 3), 1f, trigger: i % 5 == 0);
                    if (i % 2 == 0) PhysicsTestKit.Body(o, kinematic: i % 4 == 0);
                }
                break;
            default:
                for (int axis = 0; axis < 3; axis++)
                for (int i = 0; i < 120; i++)
                {
                    // Each pass flattens one axis to zero and shifts its cloud by 500 along x.
                    // Centres reach 80 and radii 6, so the three clouds cannot touch one another.
                    var p = new Vector3(axis == 0 ? 0 : R(-80, 80), axis == 1 ? 0 : R(-80, 80), axis == 2 ? 0 : R(-80, 80)) + new Vector3(axis * 500, 0, 0);
                    var o = PhysicsTestKit.Sphere(rt, $"f{axis}.{i}", p, R(1f, 6f), trigger: i % 6 == 0);
                    if (i % 3 != 0) PhysicsTestKit.Body(o, kinematic: i % 2 == 0);
                }
                break;
        }
    }
}
