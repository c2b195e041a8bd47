/*
 * Exercises solid contacts in the engine's physics: who hears of a hit, what the contact record
 * holds, how overlapping bodies are pushed apart and what becomes of their velocity. Each test
 * builds its own runtime with the kit's helpers, adds a recorder where it needs events, runs some
 * frames and then reads transforms, velocities or recorded copies. The theory on overlapping
 * bodies is fed by a table of shape names, which Shape turns into colliders and Depth measures
 * before and after a step. Tests share no state, so each rests on the numbers written in it.
 */
using System.Numerics;
using Brinewake.Engine;
using static Brinewake.Engine.Tests.PhysicsTestKit;

namespace Brinewake.Engine.Tests;

public class PhysicsCollisionTests
{
    private static bool Near(Vector3 a, Vector3 b, float tol) => Vector3.Distance(a, b) <= tol;

    [Fact]
    public void A_falling_sphere_hits_a_static_box_once_with_contact_normal_point_and_impulse_on_both_sides()
    {
        var rt = NewRuntime();
        var floor = Box(rt, "floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10)); // top face at y = 0
        // The radius defaults to 0.5, so the ball's bottom starts at y = 1.1 and falls 1.1 units
        // before it touches. X and Z are off centre so that a contact point reported at the
        // floor's centre would fail.
        var ball = Sphere(rt, "ball", new Vector3(1, 1.6f, 2));
        var body = Body(ball, gravity: true, mass: 2f);
        var onBall = Record(ball);
        var onFloor = Record(floor);

        Steps(rt, 90);

        Assert.Single(onBall.Collisions);
        Assert.Single(onFloor.Collisions);
        var hit = onBall.Collisions[0];
        Assert.Same(floor.GetComponent<BoxCollider>(), hit.Collider);
        var contact = Assert.Single(hit.Contacts);
        Assert.True(Near(contact.Normal, Vector3.UnitY, 1e-4f), $"ball's normal {contact.Normal}");
        Assert.True(Near(contact.Point, new Vector3(1, 0, 2), 0.05f), $"contact point {contact.Point}");
        Assert.True(contact.Separation < 0f, $"separation {contact.Separation}");
        Assert.Same(ball.GetComponent<SphereCollider>(), contact.ThisCollider);
        // The ball came down at about 4.6 units a second: the floor rises at it in the ball's frame.
        Assert.True(hit.RelativeVelocity.Y > 4f && MathF.Abs(hit.RelativeVelocity.X) < 1e-4f, $"relative velocity {hit.RelativeVelocity}");
        // What the ball put into the floor points down and at least stops 2 kg at that speed.
        Assert.True(hit.Impulse.Y < -2f * 4f && Near(new Vector3(hit.Impulse.X, 0, hit.Impulse.Z), Vector3.Zero, 1e-4f), $"ball's impulse {hit.Impulse}");

        var back = onFloor.Collisions[0];
        Assert.Same(ball.GetComponent<SphereCollider>(), back.Collider);
        Assert.True(Near(back.Contacts[0].Normal, -Vector3.UnitY, 1e-4f), $"floor's normal {back.Contacts[0].Normal}");
        Assert.True(Near(back.Impulse, -hit.Impulse, 1e-3f), $"floor's impulse {back.Impulse} vs ball's {hit.Impulse}");

        // Resting on it since: no sinking, no bounce.
        Assert.True(MathF.Abs(body.Position.Y - 0.5f) < 0.01f, $"ball rests at y {body.Position.Y}");
        Assert.True(MathF.Abs(body.Velocity.Y) < 0.2f, $"ball's velocity {body.Velocity}");
    }

    [Fact]
    public void Collision_enter_reaches_the_body_object_above_a_child_collider()
    {
        var rt = NewRuntime();
        Box(rt, "rock", new Vector3(0, -0.5f, 0), new Vector3(4, 1, 4));
        var fish = rt.CreateObject("fish", new Vector3(0, 0.6f, 0));
        Body(fish, gravity: true);
        var onFish = Record(fish);
        var shell = Sphere(rt, "shell", Vector3.Zero);
        // The collider sits on the child and the body on the parent. With false the shell keeps
        // its local position of zero, so it rides at the fish's centre and its bottom starts 0.1
        // above the rock.
        shell.Transform.SetParent(fish.Transform, false);
        var onShell = Record(shell);
        Steps(rt, 20);
        Assert.Single(onFish.Collisions);
        Assert.Equal("rock", onFish.Collisions[0].GameObject.Name);
        // Event texts carry the frame number, so equality also proves that parent and child heard
        // the hit in the same frame.
        Assert.Equal(onFish.Events, onShell.Events);
        var onBody = onFish.Collisions[0];
        var onPart = onShell.Collisions[0];
        Assert.Same(onBody.Collider, onPart.Collider);
        Assert.Equal(onBody.Contacts, onPart.Contacts);
        Assert.Equal(onBody.Impulse, onPart.Impulse);
    }

    [Fact]
    public void Contacts_reported_in_one_step_each_keep_their_own_values_when_copied()
    {
        // The record handed to a handler is refilled for the next contact: what a handler copies stays its own.
        var rt = NewRuntime();
        var floor = Box(rt, "floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        // The balls fall from the same height and land in the same step, which is what makes the
        // record pass through several contacts at once. The distinct x values tell afterwards
        // whose contact each copy holds.
        var xs = new[] { -6f, 0f, 5f };
        var balls = new ContactRecorder[xs.Length];
        for (int i = 0; i < xs.Length; i++)
        {
            var ball = Sphere(rt, $"ball{i}", new Vector3(xs[i], 1.6f, 0));
            Body(ball, gravity: true);
            balls[i] = Record(ball);
        }
        var onFloor = Record(floor);
        Steps(rt, 90);

        Assert.Equal(xs.Length, onFloor.Collisions.Count);
        for (int i = 0; i < xs.Length; i++)
        {
            var hit = Assert.Single(balls[i].Collisions);
            Assert.Equal("floor", hit.GameObject.Name);
            Assert.True(MathF.Abs(hit.Contacts[0].Point.X - xs[i]) < 0.05f, $"ball{i} kept the contact at {hit.Contacts[0].Point}");
            Assert.Equal($"ball{i}", hit.Contacts[0].ThisCollider.Name);
        }
        // Sorted by name, so the order in which the floor heard of the balls does not matter.
        var sides = onFloor.Collisions.Select(c => c.GameObject.Name).OrderBy(n => n);
        Assert.Equal(new[] { "ball0", "ball1", "ball2" }, sides);
    }

    [Fact]
    public void A_handler_that_keeps_the_record_itself_sees_it_emptied_after_its_callback()
    {
        var rt = NewRuntime();
        Box(rt, "floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var ball = Sphere(rt, "ball", new Vector3(0, 1.6f, 0));
        Body(ball, gravity: true);
        var keeper = ball.AddComponent<RecordKeeper>();
        Steps(rt, 90);
        Assert.NotNull(keeper.Heard);
        Assert.Equal("floor", keeper.NameThen);
        // Not the floor any more: a kept record cannot pass stale values off as a later contact's.
        Assert.Null(keeper.Heard!.Collider);
    }

    private sealed class RecordKeeper : Component, ICollisionHandler
    {
        /// <summary>
        /// Holds the reference itself, not a copy, so reading it after the callback shows what the
        /// engine did to the record.
        /// </summary>
        public Collision? Heard;
        public string? NameThen;

        public void OnCollisionEnter(Collision collision)
        {
            Heard = collision;
            // Read during the callback, while the record still describes the hit; the test
            // compares it with what Heard holds later.
            NameThen = collision.GameObject.Name;
        }
    }

    /// <summary>
    /// Rows are the two kinds, then the x and y offset of the second shape; the test adds z = 0.1
    /// to each. A row must overlap by more than 0.05 at the start or the test rejects it.
    /// </summary>
    public static TheoryData<string, string, float, float> OverlappingPairs => new()
    {
        { "sphere", "sphere", 0.7f, 0.1f },
        { "sphere", "box", 0.8f, 0.2f },
        { "sphere", "turnedBox", 0.6f, 0.3f },
        { "sphere", "capsule", 0.6f, -0.4f },
        { "capsule", "capsule", 0.7f, 0.5f },
        { "capsuleX", "capsule", 0.5f, 0.2f },
        { "capsule", "box", 0.8f, 0.3f },
        { "capsuleX", "turnedBox", 0.4f, 0.6f },
        { "box", "box", 0.7f, 0.2f },
        { "turnedBox", "box", 0.9f, 0.1f },
        { "turnedBox", "turnedBox", 0.5f, 0.8f },
    };

    [Theory]
    [MemberData(nameof(OverlappingPairs))]
    public void Separation_leaves_two_overlapping_bodies_apart(string kindA, string kindB, float dx, float dy)
    {
        var rt = NewRuntime();
        var a = Shape(rt, "a", kindA, Vector3.Zero);
        var b = Shape(rt, "b", kindB, new Vector3(dx, dy, 0.1f));
        // Both bodies are dynamic with gravity off and no velocity set, so any movement in the
        // step comes from separation.
        Body(a);
        Body(b);
        // Checked first so that a row that never overlapped cannot pass by having nothing to
        // separate.
        float before = Depth(a, b);
        Assert.True(before > 0.05f, $"{kindA} vs {kindB} at ({dx}, {dy}) should start overlapping, depth {before}");
        rt.Step(Dt);
        float after = Depth(a, b);
        Assert.True(after <= 1e-3f, $"{kindA} vs {kindB} at ({dx}, {dy}): depth {before} before, {after} after a step");
        Assert.NotEqual(Vector3.Zero, a.Transform.Position); // both were pushed
        Assert.NotEqual(new Vector3(dx, dy, 0.1f), b.Transform.Position);
    }

    [Theory]
    // masses, then how far each of two spheres overlapping by 0.4 moves
    [InlineData(1f, 1f, 0.2f, 0.2f)]
    [InlineData(1f, 3f, 0.3f, 0.1f)]
    [InlineData(4f, 1f, 0.08f, 0.32f)]
    public void Separation_is_shared_by_inverse_mass(float massA, float massB, float moveA, float moveB)
    {
        var rt = NewRuntime();
        var a = Sphere(rt, "a", Vector3.Zero);
        // Two radii of 0.5 with centres 0.6 apart overlap by 0.4. Each sphere takes the share its
        // inverse mass has in the sum: for masses 1 and 3 that is 1 / (1 + 1/3) = 3/4 for a, so a
        // moves 0.3 and b moves 0.1.
        var b = Sphere(rt, "b", new Vector3(0.6f, 0, 0));
        Body(a, mass: massA);
        Body(b, mass: massB);
        rt.Step(Dt);
        float da = -a.Transform.Position.X, db = b.Transform.Position.X - 0.6f;
        Assert.True(MathF.Abs(da - moveA) < 1e-4f && MathF.Abs(db - moveB) < 1e-4f, $"masses {massA}/{massB}: moved {da} and {db}, expected {moveA} and {moveB}");
    }

    [Fact]
    public void Kinematic_bodies_and_static_colliders_are_never_pushed()
    {
        var rt = NewRuntime();
        var wall = Box(rt, "wall", Vector3.Zero, Vector3.One);
        var boat = Box(rt, "boat", new Vector3(0, 3, 0), Vector3.One);
        Body(boat, kinematic: true);
        // The wall's and the boat's faces are at x = 0.5, and a sphere of radius 0.5 at 0.8
        // reaches in by 0.2. Since the other side cannot yield, each fish takes the whole push and
        // ends at x = 1.
        var fishA = Sphere(rt, "fishA", new Vector3(0.8f, 0, 0));
        Body(fishA);
        var fishB = Sphere(rt, "fishB", new Vector3(0.8f, 3, 0));
        Body(fishB);
        // A kinematic body inside a static collider: neither can be pushed, so nothing happens.
        var crane = Sphere(rt, "crane", new Vector3(-0.2f, 0, 0));
        Body(crane, kinematic: true);
        var onCrane = Record(crane);

        rt.Step(Dt);

        Assert.Equal(Vector3.Zero, wall.Transform.Position);
        Assert.Equal(new Vector3(0, 3, 0), boat.Transform.Position);
        Assert.Equal(new Vector3(-0.2f, 0, 0), crane.Transform.Position);
        Assert.True(MathF.Abs(fishA.Transform.Position.X - 1f) < 1e-4f, $"fish against the wall at {fishA.Transform.Position}");
        Assert.True(MathF.Abs(fishB.Transform.Position.X - 1f) < 1e-4f, $"fish against the boat at {fishB.Transform.Position}");
        Assert.Empty(onCrane.Events);
    }

    [Fact]
    public void Hitting_a_wall_removes_only_the_approaching_velocity()
    {
        var rt = NewRuntime();
        Box(rt, "wall", new Vector3(2, 0, 0), new Vector3(1, 10, 10)); // face at x = 1.5
        var ball = Sphere(rt, "ball", new Vector3(0.9f, 0, 0));
        var body = Body(ball);
        // The ball's edge starts 0.1 short of the wall. Only X leads into the face, so it drops to
        // zero while the sliding Z of 2 must survive; the centre ends one radius from the face, at
        // x = 1.
        body.Velocity = new Vector3(6, 0, 2);
        Steps(rt, 3);
        Assert.True(MathF.Abs(body.Velocity.X) < 1e-4f && MathF.Abs(body.Velocity.Z - 2f) < 1e-4f, $"velocity after the wall {body.Velocity}");
        Assert.True(MathF.Abs(ball.Transform.Position.X - 1f) < 1e-3f, $"ball at {ball.Transform.Position}");
    }

    [Fact]
    public void A_resting_contact_reports_once_and_a_new_touch_after_parting_reports_again()
    {
        var rt = NewRuntime();
        Box(rt, "floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var ball = Sphere(rt, "ball", new Vector3(0, 0.55f, 0));
        var body = Body(ball, gravity: true);
        var onBall = Record(ball);
        Steps(rt, 30);
        Assert.Single(onBall.Collisions);
        // Sent upwards by hand, the ball leaves the floor, so the earlier contact ends. The 120
        // steps give it time to come down again and count as a second hit.
        body.Velocity = new Vector3(0, 5, 0);
        Steps(rt, 120);
        Assert.Equal(2, onBall.Collisions.Count);
    }

    /// <summary>
    /// Builds one named kind for the table above. An unknown name throws, so a misspelt row cannot
    /// go on with an object that has no collider.
    /// </summary>
    private static GameObject Shape(Runtime rt, string name, string kind, Vector3 at)
    {
        var o = rt.CreateObject(name, at);
        switch (kind)
        {
            case "sphere": o.AddComponent<SphereCollider>(); break;
            case "box": o.AddComponent<BoxCollider>(); break;
            case "turnedBox":
                o.AddComponent<BoxCollider>();
                o.Transform.Rotation = MathUtil.FromEuler(20, 35, 10);
                break;
            case "capsule": o.AddComponent<CapsuleCollider>().Radius = 0.4f; break;
            case "capsuleX":
            {
                var c = o.AddComponent<CapsuleCollider>();
                c.Radius = 0.3f;
                c.Direction = 0;
                break;
            }
            default: throw new ArgumentException(kind);
        }
        return o;
    }

    /// <summary>
    /// Runs the shape test directly, without stepping the physics world, on the current placement
    /// of both objects. The return value of Collide is dropped, so callers judge by c.Depth even
    /// when the shapes are apart.
    /// </summary>
    private static float Depth(GameObject a, GameObject b)
    {
        Shapes.Collide(WorldShape.Of(a.GetComponent<Collider>()!), WorldShape.Of(b.GetComponent<Collider>()!), out var c);
        return c.Depth;
    }
}
