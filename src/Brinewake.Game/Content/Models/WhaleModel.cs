using System.Numerics;
using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>The posable parts of a whale model, so its clip moves them without looking anything up by name.</summary>
public sealed class WhaleRig : Component
{
    public Transform Tail = null!;
    public Transform Flukes = null!;
    public Transform FinLeft = null!;
    public Transform FinRight = null!;
}

/// <summary>
/// A low-poly whale facing +Z, about 12 units long at size 1: body, head, pectoral fins and a tail
/// with flukes. Its legacy clip "swim" beats the tail up and down once per second at speed 1, so the
/// clip's playback speed is the tail beat that players see.
/// </summary>
public static class WhaleModel
{
    public const string SwimClip = "swim";

    /// <summary>The player's whale: slate blue back, pale belly.</summary>
    public static readonly Color PlayerBack = new(0.23f, 0.33f, 0.47f);
    public static readonly Color PlayerBelly = new(0.82f, 0.85f, 0.86f);

    private static readonly Material Skin = new(Shader.Lit, Color.White);
    private static readonly Material Fin = new(Shader.Lit, Color.White) { DoubleSided = true };

    private static readonly AnimationClip Swim = new(SwimClip, 1f, PoseSwim, WrapMode.Loop);

    /// <summary>
    /// Builds the model under <paramref name="parent"/> and returns its <see cref="Animation"/>, which
    /// holds the "swim" clip and plays it. The root is named "whale_model".
    /// </summary>
    public static Animation Build(Runtime rt, Transform parent, Color back, Color belly, float size = 1f)
    {
        var root = rt.CreateObject("whale_model", parent);
        root.Transform.LocalScale = new Vector3(size);

        var meshes = MeshesFor(back, belly);
        var body = rt.CreateObject("body", root.Transform);
        AddRenderer(body, meshes[0], Skin);

        var tail = rt.CreateObject("tail", root.Transform);
        tail.Transform.LocalPosition = new Vector3(0f, 0.1f, -3.6f);
        AddRenderer(tail, meshes[1], Skin);

        var flukes = rt.CreateObject("flukes", tail.Transform);
        flukes.Transform.LocalPosition = new Vector3(0f, 0f, -2.9f);
        AddRenderer(flukes, meshes[2], Fin);

        var finLeft = rt.CreateObject("fin_left", root.Transform);
        finLeft.Transform.LocalPosition = new Vector3(-1.5f, -0.7f, 1.6f);
        AddRenderer(finLeft, meshes[3], Fin);
        var finRight = rt.CreateObject("fin_right", root.Transform);
        finRight.Transform.LocalPosition = new Vector3(1.5f, -0.7f, 1.6f);
        AddRenderer(finRight, meshes[4], Fin);

        var rig = root.AddComponent<WhaleRig>();
        rig.Tail = tail.Transform;
        rig.Flukes = flukes.Transform;
        rig.FinLeft = finLeft.Transform;
        rig.FinRight = finRight.Transform;

        var anim = root.AddComponent<Animation>();
        anim.AddClip(Swim);
        anim.DefaultClip = SwimClip;
        return anim;
    }

    // Every whale of a colouring shares its meshes; the size is the root's scale.
    private static readonly Dictionary<(Color, Color), Mesh[]> Cache = new();

    private static Mesh[] MeshesFor(Color back, Color belly)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue((back, belly), out var m))
                Cache[(back, belly)] = m = new[] { BodyMesh(back, belly), TailMesh(back, belly), FlukesMesh(back), FinMesh(back, -1f), FinMesh(back, 1f) };
            return m;
        }
    }

    private static void PoseSwim(GameObject root, float t)
    {
        var rig = root.GetComponent<WhaleRig>();
        if (rig == null) return;
        float phase = t * MathF.PI * 2f;
        // The flukes lag the tail stock a little, which reads as a flexible tail.
        rig.Tail.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.Sin(phase) * 14f * MathUtil.Deg2Rad);
        rig.Flukes.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.Sin(phase - 0.9f) * 22f * MathUtil.Deg2Rad);
        float fin = MathF.Sin(phase + 1.2f) * 8f * MathUtil.Deg2Rad;
        rig.FinLeft.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.35f + fin);
        rig.FinRight.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.35f - fin);
    }

    private static void AddRenderer(GameObject go, Mesh mesh, Material material)
    {
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
    }

    private static Mesh BodyMesh(Color back, Color belly)
    {
        var b = new MeshBuilder();
        // Long body, with a blunt head that rises a little towards the front.
        b.Ellipsoid(new Vector3(1.9f, 1.7f, 4.6f), 14, 9, back, MeshBuilder.Place(new Vector3(0f, 0f, 0.2f)));
        b.Ellipsoid(new Vector3(1.6f, 1.35f, 1.9f), 12, 7, back, MeshBuilder.Place(new Vector3(0f, 0.15f, 3.9f)));
        // Dorsal fin.
        var d0 = new Vector3(0f, 1.55f, -1.2f); var d1 = new Vector3(0f, 2.35f, -2.0f); var d2 = new Vector3(0f, 1.45f, -2.4f);
        b.Triangle(d0, d1, d2, back).Triangle(d0, d2, d1, back);
        return Bicolour(b.Build("whale_body"), back, belly, -0.35f);
    }

    private static Mesh TailMesh(Color back, Color belly)
    {
        var b = new MeshBuilder();
        b.Cylinder(1.15f, 0.35f, 3.2f, 10, back, MeshBuilder.Place(Vector3.Zero, new Vector3(-90f, 0f, 0f), new Vector3(1f, 1f, 0.85f)));
        return Bicolour(b.Build("whale_tail"), back, belly, -0.3f);
    }

    private static Mesh FlukesMesh(Color back)
    {
        var b = new MeshBuilder();
        var root = new Vector3(0f, 0f, 0.3f);
        var tipL = new Vector3(-2.6f, 0f, -1.2f); var notchL = new Vector3(-0.9f, 0f, -1.1f);
        var tipR = new Vector3(2.6f, 0f, -1.2f); var notchR = new Vector3(0.9f, 0f, -1.1f);
        var notch = new Vector3(0f, 0f, -0.5f);
        b.Triangle(root, notchL, tipL, back).Triangle(root, tipL, notchL, back);
        b.Triangle(root, notch, notchL, back).Triangle(root, notchL, notch, back);
        b.Triangle(root, tipR, notchR, back).Triangle(root, notchR, tipR, back);
        b.Triangle(root, notchR, notch, back).Triangle(root, notch, notchR, back);
        return b.Build("whale_flukes");
    }

    private static Mesh FinMesh(Color back, float side)
    {
        var b = new MeshBuilder();
        var a = new Vector3(0f, 0f, 0.6f); var c = new Vector3(0f, 0f, -0.5f); var tip = new Vector3(side * 2.4f, -0.5f, -0.9f);
        b.Triangle(a, tip, c, back).Triangle(a, c, tip, back);
        return b.Build("whale_fin");
    }

    // Recolours the triangles below a height as the belly.
    private static Mesh Bicolour(Mesh mesh, Color back, Color belly, float bellyBelow)
    {
        var v = mesh.Vertices;
        var colors = mesh.Colors ?? new Color[v.Length];
        var idx = mesh.Indices;
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            float cy = (v[idx[i]].Y + v[idx[i + 1]].Y + v[idx[i + 2]].Y) / 3f;
            var c = cy < bellyBelow ? belly : back;
            colors[idx[i]] = c; colors[idx[i + 1]] = c; colors[idx[i + 2]] = c;
        }
        mesh.Colors = colors;
        return mesh;
    }
}
