/*
 * Assembles an orca from two meshes, cached per Runtime, which ModelKit.BodyWithTail turns into a
 * body object with the tail as its child. One static controller serves every orca: its clip works
 * out the whole pose from the time it is given, so no animation state is kept here.
 */
using System.Numerics;
using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>A black-and-white orca about 8 units long with a tall dorsal fin; its flukes beat up and down.</summary>
public static class OrcaModel
{
    private static readonly Color Black = new(0.07f, 0.08f, 0.10f);
    private static readonly Color White = new(0.92f, 0.93f, 0.94f);

    private static readonly AnimatorController Controller = new AnimatorController()
        .State(AnimationClip.Rigged<ModelRig>("swim", 1.3f, SampleSwim));

    public static Animator Build(Runtime rt, Transform parent) =>
        ModelKit.BodyWithTail(rt, parent, BodyMesh(rt), TailMesh(rt), new Vector3(0, 0.15f, -3.3f), Controller, radius: 5f);

    private static Mesh BodyMesh(Runtime rt) => ModelKit.Cached(rt, "orca.body", () =>
    {
        var b = new MeshBuilder();
        b.Ellipsoid(new Vector3(1.3f, 1.35f, 3.8f), 8, 6, Black);
        b.Fin(new Vector3(0, 1.1f, 0.5f), new Vector3(0, 3.6f, -0.4f), new Vector3(0, 1.1f, -0.9f), Black); // tall dorsal
        // Built black, but the tint below turns both side fins white: their centroids lie near Y
        // -0.87, under its belly limit of -0.55.
        b.Fin(new Vector3(1.0f, -0.6f, 1.4f), new Vector3(2.3f, -1.3f, 0.5f), new Vector3(1.0f, -0.7f, 0.4f), Black);
        b.Fin(new Vector3(-1.0f, -0.6f, 1.4f), new Vector3(-2.3f, -1.3f, 0.5f), new Vector3(-1.0f, -0.7f, 0.4f), Black);
        var mesh = b.Build("orca.body").SmoothNormals(50f);
        // White belly and the eye patches behind the eyes.
        return ModelKit.Tint(mesh, c =>
            c.Y < -0.55f ? White :
            c.Z > 1.6f && c.Z < 2.9f && c.Y > 0.05f && c.Y < 0.75f && MathF.Abs(c.X) > 0.55f ? White : null);
    });

    private static Mesh TailMesh(Runtime rt) => ModelKit.Cached(rt, "orca.tail", () =>
    {
        var b = new MeshBuilder();
        b.Cylinder(0.55f, 0.2f, 1.4f, 6, Black, MeshBuilder.Place(Vector3.Zero, new Vector3(-90, 0, 0)), caps: false);
        b.Fin(new Vector3(0, 0, -1.3f), new Vector3(1.9f, 0, -2.3f), new Vector3(0.3f, 0, -2.0f), Black); // flukes
        b.Fin(new Vector3(0, 0, -1.3f), new Vector3(-1.9f, 0, -2.3f), new Vector3(-0.3f, 0, -2.0f), Black);
        return b.Build("orca.tail");
    });

    private static void SampleSwim(ModelRig rig, float t)
    {
        if (rig.Tail == null) return;
        // Dividing by the clip length of 1.3 fits one full sine into the clip, so its last pose
        // meets its first; change both together. At t = 0.325, s is 1: the tail pitches 22 degrees
        // and the body -3.
        float s = MathF.Sin(t / 1.3f * 2f * MathF.PI);
        rig.Tail.LocalRotation = ModelKit.Pitch(22f * s);
        rig.Model.LocalRotation = ModelKit.Pitch(-3f * s);
    }
}
