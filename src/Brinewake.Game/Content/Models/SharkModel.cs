/*
 * Assembles a shark from a body mesh and a tail mesh, cached per Runtime, and has
 * ModelKit.BodyWithTail join them and attach the animator. The controller, shared by every shark,
 * holds a swimming and a dying clip. Both samplers overwrite the same two rotations, on tail and
 * body, from time alone, so neither clip leaves a trace in the other's pose.
 */
using System.Numerics;
using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>A grey shark about 7 units long with a beating tail; animator states "swim" and "Death".</summary>
public static class SharkModel
{
    public const string Swim = "swim";
    public const string Death = "Death";

    private static readonly Color Back = new(0.36f, 0.42f, 0.50f);
    private static readonly Color Belly = new(0.86f, 0.87f, 0.88f);
    private static readonly Color Eye = new(0.05f, 0.05f, 0.06f);

    /// <summary>
    /// The lengths 1.0 and 1.5 are repeated in the samplers' formulas and must change with them.
    /// Death clamps, so the shark holds its final pose instead of starting over.
    /// </summary>
    private static readonly AnimatorController Controller = new AnimatorController()
        .State(AnimationClip.Rigged<ModelRig>(Swim, 1.0f, SampleSwim))
        .State(AnimationClip.Rigged<ModelRig>(Death, 1.5f, SampleDeath, WrapMode.ClampForever));

    /// <summary>Builds the model under <paramref name="parent"/>; returns its animator.</summary>
    public static Animator Build(Runtime rt, Transform parent) =>
        ModelKit.BodyWithTail(rt, parent, BodyMesh(rt), TailMesh(rt), new Vector3(0, 0.1f, -2.9f), Controller, radius: 4.5f);

    private static Mesh BodyMesh(Runtime rt) => ModelKit.Cached(rt, "shark.body", () =>
    {
        var b = new MeshBuilder();
        b.Ellipsoid(new Vector3(0.95f, 1.05f, 3.3f), 8, 6, Back);
        // Pointed snout.
        b.Cylinder(0.55f, 0.05f, 1.2f, 6, Back, MeshBuilder.Place(new Vector3(0, -0.1f, 3.0f), new Vector3(90, 0, 0)), caps: false);
        b.Fin(new Vector3(0, 0.9f, 0.6f), new Vector3(0, 2.5f, -0.6f), new Vector3(0, 0.9f, -1.1f), Back);        // dorsal
        b.Fin(new Vector3(0.7f, -0.4f, 1.1f), new Vector3(2.4f, -1.1f, -0.4f), new Vector3(0.7f, -0.45f, -0.2f), Back);   // pectorals
        b.Fin(new Vector3(-0.7f, -0.4f, 1.1f), new Vector3(-2.4f, -1.1f, -0.4f), new Vector3(-0.7f, -0.45f, -0.2f), Back);
        b.Box(new Vector3(0.12f, 0.16f, 0.16f), Eye, MeshBuilder.Place(new Vector3(0.62f, 0.25f, 2.35f)));
        b.Box(new Vector3(0.12f, 0.16f, 0.16f), Eye, MeshBuilder.Place(new Vector3(-0.62f, 0.25f, 2.35f)));
        var mesh = b.Build("shark.body").SmoothNormals(50f);
        // Tinting inside the cached builder colours the mesh before its coarse copies are made
        // from it. The X limit keeps the pectorals grey: their centroids are low enough, at Y
        // -0.65, but lie 1.27 out.
        return ModelKit.Tint(mesh, c => c.Y < -0.35f && MathF.Abs(c.X) < 1.0f ? Belly : null);
    });

    private static Mesh TailMesh(Runtime rt) => ModelKit.Cached(rt, "shark.tail", () =>
    {
        var b = new MeshBuilder();
        b.Cylinder(0.45f, 0.15f, 1.3f, 6, Back, MeshBuilder.Place(Vector3.Zero, new Vector3(-90, 0, 0)), caps: false);
        b.Fin(new Vector3(0, 0.1f, -1.2f), new Vector3(0, 2.2f, -2.4f), new Vector3(0, 0.1f, -1.9f), Back);   // upper lobe
        b.Fin(new Vector3(0, -0.1f, -1.2f), new Vector3(0, -1.3f, -2.1f), new Vector3(0, -0.1f, -1.8f), Back); // lower lobe
        return b.Build("shark.tail");
    });

    private static void SampleSwim(ModelRig rig, float t)
    {
        if (rig.Tail == null) return;
        float s = MathF.Sin(t * 2f * MathF.PI);
        // The tail hangs under the body, so the body's opposite turn subtracts from it: at t =
        // 0.25 the tail yaws 28 degrees locally, 24 relative to the creature.
        rig.Tail.LocalRotation = ModelKit.Yaw(28f * s);
        rig.Model.LocalRotation = ModelKit.Yaw(-4f * s);
    }

    private static void SampleDeath(ModelRig rig, float t)
    {
        if (rig.Tail == null) return;
        // The last twitches die away and the jaw end sinks a little.
        float fade = 1f - MathUtil.Clamp01(t / 1.5f);
        // Halfway, at t = 0.75, fade is 0.5 and the tail stands near 8 degrees; from 1.5 on it is
        // straight and the body stays pitched 12 degrees nose down.
        rig.Tail.LocalRotation = ModelKit.Yaw(35f * fade * MathF.Sin(t * 9f));
        rig.Model.LocalRotation = ModelKit.Pitch(12f * (1f - fade));
    }
}
