/*
 * Builds background fish in two forms, a school and a single fish, each as mesh parts under a
 * parent with a ModelRig and an Animation. The builders take their meshes from ModelKit.Cached
 * under keys made from the kind's name, then fill the rig's slots and set the default clip.
 * Playing a clip calls SampleSchool or SampleLone, which pose the rig from the clip time alone and
 * keep no state, so the static clips can serve many fish at once.
 */
using System.Numerics;
using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>
/// Small background fish, nose to +Z: a school (two shoals of fish in one mesh each, swaying out of
/// step) and a lone larger fish whose tail beats. Clip "swim" on both.
/// </summary>
public static class FishModel
{
    public const string Swim = "swim";

    /// <summary>
    /// Name goes into the mesh cache keys but colours and Size do not, so kinds that differ in
    /// these need different names. Size scales a fish modelled at unit size.
    /// </summary>
    public readonly record struct Kind(string Name, Color Back, Color Belly, float Size);

    public static readonly Kind Silver = new("silver", new Color(0.45f, 0.55f, 0.62f), new Color(0.86f, 0.9f, 0.92f), 2.2f);
    public static readonly Kind Yellow = new("yellow", new Color(0.95f, 0.78f, 0.18f), new Color(0.98f, 0.92f, 0.6f), 2.6f);
    public static readonly Kind Grouper = new("grouper", new Color(0.42f, 0.34f, 0.26f), new Color(0.76f, 0.66f, 0.5f), 5f);

    /// <summary>How far the fish of a school spread from its centre.</summary>
    public const float SchoolRadius = 5f;

    /// <summary>
    /// The lengths 4 and 0.8 are repeated as divisors in the sample methods; change both together,
    /// or the motion no longer completes whole cycles and jumps at the loop.
    /// </summary>
    private static readonly AnimationClip SchoolSwim = AnimationClip.Rigged<ModelRig>(Swim, 4f, SampleSchool);
    private static readonly AnimationClip LoneSwim = AnimationClip.Rigged<ModelRig>(Swim, 0.8f, SampleLone);

    /// <summary>A school of fish under <paramref name="parent"/>: two shoals that sway out of step.</summary>
    public static void BuildSchool(Runtime rt, Transform parent, Kind kind)
    {
        var model = rt.CreateObject("model", parent);
        var rig = model.AddComponent<ModelRig>();
        // The rig's Body and Tail slots hold the two shoals here, not parts of one fish, because
        // SampleSchool moves those two transforms independently.
        rig.Body = ModelKit.Part(rt, "shoal0", model.Transform, ShoalMesh(rt, kind, 0), Vector3.Zero, cullDistance: 180f).Transform;
        rig.Tail = ModelKit.Part(rt, "shoal1", model.Transform, ShoalMesh(rt, kind, 1), Vector3.Zero, cullDistance: 180f).Transform;
        var anim = model.AddComponent<Animation>();
        anim.CullOutOfView = true;
        anim.ModelRadius = SchoolRadius + 1f;
        anim.AddClip(SchoolSwim);
        anim.DefaultClip = Swim;
    }

    /// <summary>One larger fish with a beating tail.</summary>
    public static void BuildLone(Runtime rt, Transform parent, Kind kind)
    {
        var model = ModelKit.Part(rt, "model", parent, BodyMesh(rt, kind), Vector3.Zero, cullDistance: 200f);
        // The tail is a child of the body, so it follows the body's turns, and it hinges 0.55 of
        // the size behind the centre: 2.75 units for Grouper.
        var tail = ModelKit.Part(rt, "tail", model.Transform, TailMesh(rt, kind), new Vector3(0f, 0f, -0.55f * kind.Size), cullDistance: 200f);
        var rig = model.AddComponent<ModelRig>();
        rig.Body = model.Transform;
        rig.Tail = tail.Transform;
        var anim = model.AddComponent<Animation>();
        anim.CullOutOfView = true;
        anim.ModelRadius = 0.6f * kind.Size;
        anim.AddClip(LoneSwim);
        anim.DefaultClip = Swim;
    }

    // Five fish per shoal at fixed places, so every school of a kind looks alike and costs one draw per shoal.
    private static Mesh ShoalMesh(Runtime rt, Kind kind, int shoal) => ModelKit.Cached(rt, $"fish.{kind.Name}.shoal{shoal}", () =>
    {
        // The fixed seed, 31 or 32 by shoal, makes the layout repeatable. Each fish draws x, y, z,
        // size, yaw and shade in that order, so adding or moving a draw rearranges the fish after
        // it.
        var random = new Random(31 + shoal);
        var b = new MeshBuilder();
        for (int i = 0; i < 5; i++)
        {
            var at = new Vector3(
                (random.NextSingle() * 2f - 1f) * SchoolRadius,
                (random.NextSingle() * 2f - 1f) * SchoolRadius * 0.45f,
                (random.NextSingle() * 2f - 1f) * SchoolRadius);
            // Between 0.8 and 1.2 times the kind's size, so 1.76 to 2.64 for Silver.
            float s = kind.Size * (0.8f + random.NextSingle() * 0.4f);
            float yaw = (random.NextSingle() - 0.5f) * 24f;
            // Shades between back and belly, so the school glints as it turns.
            var shade = Color.Lerp(kind.Back, kind.Belly, random.NextSingle() * 0.6f);
            Fish(b, shade, MeshBuilder.Place(at, new Vector3(0f, yaw, 0f), new Vector3(s)), withTail: true);
        }
        return b.Build($"fish.{kind.Name}.shoal{shoal}");
    });

    private static Mesh BodyMesh(Runtime rt, Kind kind) => ModelKit.Cached(rt, $"fish.{kind.Name}.body", () =>
    {
        var b = new MeshBuilder();
        Fish(b, kind.Back, MeshBuilder.Place(Vector3.Zero, default, new Vector3(kind.Size)), withTail: false);
        // A dorsal fin.
        b.Fin(new Vector3(0f, 0.2f, 0.2f) * kind.Size, new Vector3(0f, 0.42f, -0.15f) * kind.Size, new Vector3(0f, 0.2f, -0.35f) * kind.Size, kind.Back);
        // The belly colour starts a little under the middle, below y -0.2 for Grouper at size 5.
        return ModelKit.Tint(b.Build($"fish.{kind.Name}.body"), c => c.Y < -0.04f * kind.Size ? kind.Belly : null);
    });

    private static Mesh TailMesh(Runtime rt, Kind kind) => ModelKit.Cached(rt, $"fish.{kind.Name}.tail", () =>
    {
        var b = new MeshBuilder();
        float s = kind.Size;
        // The fin's root lies at the mesh origin, so rotating the tail's transform swings it about
        // the point where it joins the body.
        b.Fin(Vector3.Zero, new Vector3(0f, 0.28f, -0.38f) * s, new Vector3(0f, -0.28f, -0.38f) * s, kind.Back);
        return b.Build($"fish.{kind.Name}.tail");
    });

    private static void Fish(MeshBuilder b, Color colour, Matrix4x4 place, bool withTail)
    {
        b.Ellipsoid(new Vector3(0.1f, 0.17f, 0.45f), 5, 3, colour, place);
        if (!withTail) return;
        // The fin's corners are moved by the same matrix as the ellipsoid, which keeps the tail
        // attached at any place, yaw and scale.
        b.Fin(Vector3.Transform(new Vector3(0f, 0f, -0.4f), place), Vector3.Transform(new Vector3(0f, 0.16f, -0.62f), place),
            Vector3.Transform(new Vector3(0f, -0.16f, -0.62f), place), colour);
    }

    private static void SampleSchool(ModelRig rig, float t)
    {
        if (rig.Body == null || rig.Tail == null) return;
        float a = t / 4f * 2f * MathF.PI;
        // Using only whole multiples of a closes the loop. At t = 1, a is a quarter turn and this
        // shoal is at x 0.35, while the other, shifted by 2 radians, is near 0.15.
        rig.Body.LocalPosition = new Vector3(0.35f * MathF.Sin(a), 0.15f * MathF.Sin(2f * a), 0f);
        rig.Body.LocalRotation = ModelKit.Yaw(6f * MathF.Sin(a + 0.7f));
        rig.Tail.LocalPosition = new Vector3(-0.35f * MathF.Sin(a + 2f), 0.15f * MathF.Sin(2f * a + 1f), 0.25f * MathF.Sin(a));
        rig.Tail.LocalRotation = ModelKit.Yaw(-6f * MathF.Sin(a + 2.4f));
    }

    private static void SampleLone(ModelRig rig, float t)
    {
        if (rig.Tail == null) return;
        float s = MathF.Sin(t / 0.8f * 2f * MathF.PI);
        // At t = 0.2 the tail is at 30 degrees and the model at -5, so the body recoils slightly
        // against each beat.
        rig.Tail.LocalRotation = ModelKit.Yaw(30f * s);
        rig.Model.LocalRotation = ModelKit.Yaw(-5f * s);
    }
}
