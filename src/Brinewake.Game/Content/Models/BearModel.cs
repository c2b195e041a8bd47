using System.Numerics;
using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>
/// A white bear on four legs, facing +Z with its feet at height 0. Its legacy clips show poses:
/// standing ("idle4Legs"), rearing back when hit ("4LegsGetHit"), lunging with its head
/// ("4LegsBiteAttack") and slumping down dead ("4LegsDeath").
/// </summary>
public static class BearModel
{
    // The clip names are the ones the creature's controller plays.
    public const string Idle = BotController.IdleClip;
    public const string GetHit = BotController.GetHitClip;
    public const string Bite = BotController.BiteClip;
    public const string Die = BotController.DeathClip;

    private static readonly Color Fur = new(0.93f, 0.92f, 0.86f);
    private static readonly Color Shade = new(0.80f, 0.78f, 0.72f);
    private static readonly Color Nose = new(0.06f, 0.06f, 0.07f);

    private static readonly AnimationClip IdleClip = AnimationClip.Rigged<ModelRig>(Idle, 2.0f, SampleIdle);
    private static readonly AnimationClip GetHitClip = AnimationClip.Rigged<ModelRig>(GetHit, 0.6f, SampleGetHit, WrapMode.Once);
    private static readonly AnimationClip BiteClip = AnimationClip.Rigged<ModelRig>(Bite, 0.5f, SampleBite, WrapMode.Once);
    private static readonly AnimationClip DieClip = AnimationClip.Rigged<ModelRig>(Die, 1.2f, SampleDie, WrapMode.ClampForever);

    /// <summary>Builds the model under <paramref name="parent"/> and returns the legacy animation component with the four clips.</summary>
    public static Animation Build(Runtime rt, Transform parent, out Transform headPoint)
    {
        var model = rt.CreateObject("model", parent);
        var body = ModelKit.Part(rt, "body", model.Transform, BodyMesh(rt), new Vector3(0, 1.55f, 0));
        var head = ModelKit.Part(rt, "headModel", body.Transform, HeadMesh(rt), new Vector3(0, 0.35f, 1.7f));
        var rig = model.AddComponent<ModelRig>();
        rig.Body = body.Transform;
        rig.Head = head.Transform;
        rig.BodyRest = body.Transform.LocalPosition;
        rig.HeadRest = head.Transform.LocalPosition;
        var leg = LegMesh(rt);
        rig.LegFrontLeft = ModelKit.Part(rt, "legFL", model.Transform, leg, new Vector3(-0.55f, 1.15f, 1.0f)).Transform;
        rig.LegFrontRight = ModelKit.Part(rt, "legFR", model.Transform, leg, new Vector3(0.55f, 1.15f, 1.0f)).Transform;
        rig.LegBackLeft = ModelKit.Part(rt, "legBL", model.Transform, leg, new Vector3(-0.55f, 1.15f, -1.0f)).Transform;
        rig.LegBackRight = ModelKit.Part(rt, "legBR", model.Transform, leg, new Vector3(0.55f, 1.15f, -1.0f)).Transform;

        var tip = rt.CreateObject("head", head.Transform);
        tip.Transform.LocalPosition = new Vector3(0, -0.1f, 0.9f);
        headPoint = tip.Transform;

        var anim = model.AddComponent<Animation>();
        // The mouth moves with the head, but a bear bites only within reach of the whale, and the
        // camera is never far from the whale: close to the camera every pose is kept.
        anim.CullOutOfView = true;
        // Posed less often only far beyond any bite (bench/README.md, "Posing a crowd").
        anim.ModelRadius = 3f;
        anim.AddClip(IdleClip);
        anim.AddClip(GetHitClip);
        anim.AddClip(BiteClip);
        anim.AddClip(DieClip);
        return anim;
    }

    private static Mesh BodyMesh(Runtime rt) => ModelKit.Cached(rt, "bear.body", () =>
    {
        var b = new MeshBuilder();
        b.Ellipsoid(new Vector3(0.85f, 0.8f, 1.6f), 8, 5, Fur);
        b.Sphere(0.25f, 5, 3, Shade, MeshBuilder.Place(new Vector3(0, 0.2f, -1.55f))); // tail stub
        return ModelKit.Tint(b.Build("bear.body"), c => c.Y < -0.45f ? Shade : null);
    });

    private static Mesh HeadMesh(Runtime rt) => ModelKit.Cached(rt, "bear.head", () =>
    {
        var b = new MeshBuilder();
        b.Ellipsoid(new Vector3(0.45f, 0.42f, 0.55f), 7, 4, Fur);
        b.Box(new Vector3(0.38f, 0.3f, 0.45f), Fur, MeshBuilder.Place(new Vector3(0, -0.1f, 0.6f)));  // snout
        b.Box(new Vector3(0.14f, 0.1f, 0.06f), Nose, MeshBuilder.Place(new Vector3(0, -0.02f, 0.84f)));
        b.Box(new Vector3(0.18f, 0.18f, 0.08f), Shade, MeshBuilder.Place(new Vector3(0.3f, 0.4f, -0.05f)));  // ears
        b.Box(new Vector3(0.18f, 0.18f, 0.08f), Shade, MeshBuilder.Place(new Vector3(-0.3f, 0.4f, -0.05f)));
        b.Box(new Vector3(0.07f, 0.07f, 0.04f), Nose, MeshBuilder.Place(new Vector3(0.2f, 0.15f, 0.42f)));  // eyes
        b.Box(new Vector3(0.07f, 0.07f, 0.04f), Nose, MeshBuilder.Place(new Vector3(-0.2f, 0.15f, 0.42f)));
        return b.Build("bear.head");
    });

    // Pivot at the hip, hanging down to the feet.
    private static Mesh LegMesh(Runtime rt) => ModelKit.Cached(rt, "bear.leg", () =>
    {
        var b = new MeshBuilder();
        b.Box(new Vector3(0.42f, 1.15f, 0.45f), Fur, MeshBuilder.Place(new Vector3(0, -0.57f, 0)));
        b.Box(new Vector3(0.46f, 0.14f, 0.55f), Shade, MeshBuilder.Place(new Vector3(0, -1.1f, 0.05f)));
        return b.Build("bear.leg");
    });

    private static void Pose(ModelRig rig, float bodyPitch, float bodyLift, float headPitch, float headReach, float frontLegs, float backLegs)
    {
        if (rig.Body == null || rig.Head == null) return;
        rig.Body.LocalPosition = rig.BodyRest + new Vector3(0, bodyLift, 0);
        rig.Body.LocalRotation = ModelKit.Pitch(bodyPitch);
        rig.Head.LocalPosition = rig.HeadRest + new Vector3(0, 0, headReach);
        rig.Head.LocalRotation = ModelKit.Pitch(headPitch);
        var front = ModelKit.Pitch(frontLegs);
        var back = ModelKit.Pitch(backLegs);
        rig.LegFrontLeft!.LocalRotation = front;
        rig.LegFrontRight!.LocalRotation = front;
        rig.LegBackLeft!.LocalRotation = back;
        rig.LegBackRight!.LocalRotation = back;
    }

    private static void SampleIdle(ModelRig rig, float t)
    {
        float breathe = MathF.Sin(t * MathF.PI); // one slow breath per clip
        Pose(rig, 0f, 0.04f * breathe, 4f * breathe, 0f, 0f, 0f);
    }

    private static void SampleGetHit(ModelRig rig, float t)
    {
        float k = MathF.Sin(MathUtil.Clamp01(t / 0.6f) * MathF.PI); // out and back
        Pose(rig, -22f * k, 0.25f * k, -25f * k, -0.15f * k, -30f * k, 10f * k);
    }

    private static void SampleBite(ModelRig rig, float t)
    {
        float k = MathF.Sin(MathUtil.Clamp01(t / 0.5f) * MathF.PI);
        Pose(rig, 10f * k, -0.1f * k, 28f * k, 0.45f * k, 18f * k, -6f * k);
    }

    private static void SampleDie(ModelRig rig, float t)
    {
        float k = MathUtil.Clamp01(t / 1.2f);
        k = k * k * (3f - 2f * k);
        // Legs splay out, the body sinks onto the ice and the head drops.
        Pose(rig, 6f * k, -0.95f * k, 30f * k, 0.1f * k, -70f * k, 70f * k);
    }
}
