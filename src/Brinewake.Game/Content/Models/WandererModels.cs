/*
 * Builds two low-poly sea animals from code and animates them by turning two hinged side parts.
 * Each Build hangs a body under the given parent, adds a rig to it and stores the left and right
 * limb transforms in the rig's front-leg slots. The turtle plays a single clip, while the manta
 * runs a two-state controller. The samplers get only a rig and a time and keep no state of their
 * own, so the static clips and controller can serve all the animals at once.
 */
using System.Numerics;
using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>A sea turtle about 3 units long, nose to +Z; its front flippers stroke to the clip "swim".</summary>
public static class TurtleModel
{
    private static readonly Color Shell = new(0.36f, 0.42f, 0.24f);
    private static readonly Color ShellRim = new(0.52f, 0.48f, 0.3f);
    private static readonly Color Skin = new(0.55f, 0.6f, 0.45f);

    /// <summary>
    /// The length of 2.4 seconds must match the divisor in SampleSwim, or the loop would end in
    /// mid-stroke and jump.
    /// </summary>
    private static readonly AnimationClip Swim = AnimationClip.Rigged<ModelRig>(AI.SwimClip, 2.4f, SampleSwim);

    public static void Build(Runtime rt, Transform parent)
    {
        // The body object itself carries the rig and the animation, and the flippers are its
        // children, so moving the body takes them along.
        var model = ModelKit.Part(rt, "model", parent, BodyMesh(rt), Vector3.Zero, cullDistance: 250f);
        var rig = model.AddComponent<ModelRig>();
        // The offset puts the flipper's hinge at the shoulder, since the mesh has its root edge at
        // x = 0 and a roll turns about that point.
        rig.LegFrontLeft = ModelKit.Part(rt, "flipperL", model.Transform, FlipperMesh(rt, -1f), new Vector3(-0.75f, -0.05f, 0.55f), cullDistance: 250f).Transform;
        rig.LegFrontRight = ModelKit.Part(rt, "flipperR", model.Transform, FlipperMesh(rt, 1f), new Vector3(0.75f, -0.05f, 0.55f), cullDistance: 250f).Transform;
        var anim = model.AddComponent<Animation>();
        anim.AddClip(Swim);
        anim.CullOutOfView = true;
        anim.ModelRadius = 2f;
    }

    private static Mesh BodyMesh(Runtime rt) => ModelKit.Cached(rt, "turtle.body", () =>
    {
        var b = new MeshBuilder();
        b.Ellipsoid(new Vector3(0.95f, 0.42f, 1.25f), 10, 5, Shell, MeshBuilder.Place(new Vector3(0f, 0.08f, 0f)));
        // Slightly wider and longer than the shell but much flatter and set lower, so it stands
        // out as a lip round the shell's edge.
        b.Ellipsoid(new Vector3(1.0f, 0.14f, 1.3f), 10, 3, ShellRim, MeshBuilder.Place(new Vector3(0f, -0.1f, 0f)));
        b.Ellipsoid(new Vector3(0.3f, 0.24f, 0.42f), 6, 4, Skin, MeshBuilder.Place(new Vector3(0f, 0f, 1.45f)));
        // Hind flippers stay still; they steer.
        b.Fin(new Vector3(-0.5f, -0.1f, -0.9f), new Vector3(-0.95f, -0.15f, -1.45f), new Vector3(-0.3f, -0.1f, -1.25f), Skin);
        b.Fin(new Vector3(0.5f, -0.1f, -0.9f), new Vector3(0.95f, -0.15f, -1.45f), new Vector3(0.3f, -0.1f, -1.25f), Skin);
        return b.Build("turtle.body");
    });

    /// <summary>
    /// The side is -1 for left and 1 for right, and mirrors the blade in X. The cache key keeps
    /// only the sign, so calls with another magnitude would share a key despite their different
    /// shape.
    /// </summary>
    private static Mesh FlipperMesh(Runtime rt, float side) => ModelKit.Cached(rt, side < 0 ? "turtle.flipperL" : "turtle.flipperR", () =>
    {
        var b = new MeshBuilder();
        var root0 = new Vector3(0f, 0f, 0.2f);
        var root1 = new Vector3(0f, 0f, -0.2f);
        var tip = new Vector3(side * 1.3f, -0.1f, -0.45f);
        var mid = new Vector3(side * 0.7f, 0f, 0.1f);
        // Two triangles meet along the edge from mid to root1, which bends the blade back towards
        // its tip.
        b.Fin(root0, mid, root1, Skin);
        b.Fin(mid, tip, root1, Skin);
        return b.Build(side < 0 ? "turtle.flipperL" : "turtle.flipperR");
    });

    private static void SampleSwim(ModelRig rig, float t)
    {
        // A rig that lacks either flipper is left untouched, body bob included.
        if (rig.LegFrontLeft == null || rig.LegFrontRight == null) return;
        // One full sine per clip: at t = 0.6 s is 1, so the flippers stand at -35 and 35 degrees
        // and the body is 0.12 up; at t = 2.4 it is back at 0.
        float s = MathF.Sin(t / 2.4f * 2f * MathF.PI);
        rig.LegFrontLeft.LocalRotation = ModelKit.Roll(-35f * s);
        rig.LegFrontRight.LocalRotation = ModelKit.Roll(35f * s);
        rig.Model.LocalPosition = new Vector3(0f, 0.12f * s, 0f);
    }
}

/// <summary>
/// A manta ray about 7 units across, nose to +Z, driven by a state machine: "Walk" flaps the wings,
/// "Idle" glides; the parameter "switch" moves between them (1 walk, 0 idle).
/// </summary>
public static class MantaModel
{
    public const string Idle = "Idle";

    private static readonly Color Back = new(0.16f, 0.18f, 0.22f);
    private static readonly Color Belly = new(0.88f, 0.88f, 0.86f);

    /// <summary>
    /// The parameter selects the state by exact value, so a value other than 0 or 1 matches neither
    /// transition. The state lengths, 3 and 6 seconds, must equal the divisors in the two samplers
    /// for the loops to close.
    /// </summary>
    private static readonly AnimatorController Controller = new AnimatorController()
        .State(AnimationClip.Rigged<ModelRig>(AI.WalkState, 3f, SampleFlap))
        .State(AnimationClip.Rigged<ModelRig>(Idle, 6f, SampleGlide))
        .Transition(AI.WalkState, Idle, (AI.SwitchParameter, ConditionMode.Equals, 0))
        .Transition(Idle, AI.WalkState, (AI.SwitchParameter, ConditionMode.Equals, 1));

    public static void Build(Runtime rt, Transform parent)
    {
        var model = ModelKit.Part(rt, "model", parent, BodyMesh(rt), Vector3.Zero, cullDistance: 250f);
        var rig = model.AddComponent<ModelRig>();
        rig.LegFrontLeft = ModelKit.Part(rt, "wingL", model.Transform, WingMesh(rt, -1f), new Vector3(-0.9f, 0f, 0f), cullDistance: 250f).Transform;
        rig.LegFrontRight = ModelKit.Part(rt, "wingR", model.Transform, WingMesh(rt, 1f), new Vector3(0.9f, 0f, 0f), cullDistance: 250f).Transform;
        var animator = model.AddComponent<Animator>();
        animator.Controller = Controller;
        animator.CullOutOfView = true;
        animator.ModelRadius = 3f;
    }

    private static Mesh BodyMesh(Runtime rt) => ModelKit.Cached(rt, "manta.body", () =>
    {
        var b = new MeshBuilder();
        b.Ellipsoid(new Vector3(1.0f, 0.35f, 1.6f), 10, 5, Back);
        // Head fins and a long thin tail.
        b.Fin(new Vector3(-0.45f, 0f, 1.4f), new Vector3(-0.55f, -0.1f, 2.2f), new Vector3(-0.25f, 0f, 1.5f), Back);
        // Mirroring in X reverses a triangle's winding, so the last two points trade places
        // against the left fin to restore it.
        b.Fin(new Vector3(0.45f, 0f, 1.4f), new Vector3(0.25f, 0f, 1.5f), new Vector3(0.55f, -0.1f, 2.2f), Back);
        b.Cylinder(0.06f, 0.01f, 3.2f, 4, Back, MeshBuilder.Place(new Vector3(0f, 0f, -1.4f), new Vector3(-90f, 0f, 0f)), caps: false);
        var mesh = b.Build("manta.body");
        return ModelKit.Tint(mesh, c => c.Y < -0.12f ? Belly : null);
    });

    private static Mesh WingMesh(Runtime rt, float side) => ModelKit.Cached(rt, side < 0 ? "manta.wingL" : "manta.wingR", () =>
    {
        var b = new MeshBuilder();
        var front = new Vector3(0f, 0f, 1.2f);
        var back = new Vector3(0f, 0f, -1.1f);
        // With the hinge 0.9 from the centre line, the tip lies 3.6 out on each side, which gives
        // a span of 7.2.
        var tip = new Vector3(side * 2.7f, 0f, -0.5f);
        var midFront = new Vector3(side * 1.4f, 0.08f, 0.5f);
        var midBack = new Vector3(side * 1.2f, 0.08f, -0.9f);
        // Two layers: the dark one above hides the pale one from above, and the other way round.
        foreach (var (c, y) in new[] { (Back, 0.02f), (Belly, -0.02f) })
        {
            // The offset keeps the layers 0.04 apart; in the same plane their colours would
            // flicker through each other.
            var o = new Vector3(0f, y, 0f);
            b.Fin(front + o, midFront + o, back + o, c);
            b.Fin(midFront + o, midBack + o, back + o, c);
            b.Fin(midFront + o, tip + o, midBack + o, c);
        }
        return b.Build(side < 0 ? "manta.wingL" : "manta.wingR");
    });

    private static void SampleFlap(ModelRig rig, float t) => Wings(rig, 28f * MathF.Sin(t / 3f * 2f * MathF.PI), 0.25f);

    private static void SampleGlide(ModelRig rig, float t) => Wings(rig, 6f * MathF.Sin(t / 6f * 2f * MathF.PI), 0.05f);

    private static void Wings(ModelRig rig, float angle, float bob)
    {
        if (rig.LegFrontLeft == null || rig.LegFrontRight == null) return;
        rig.LegFrontLeft.LocalRotation = ModelKit.Roll(angle);
        rig.LegFrontRight.LocalRotation = ModelKit.Roll(-angle);
        // Dividing by 28 ties the bob to the flap's full angle. At 28 degrees with bob 0.25 the
        // body sinks 0.25; a glide at its peak of 6 degrees with bob 0.05 moves it only about
        // 0.011. The minus sign moves the body against the wings' swing.
        rig.Model.LocalPosition = new Vector3(0f, -bob * angle / 28f, 0f);
    }
}
