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

    private static readonly AnimationClip Swim = AnimationClip.Rigged<WhaleRig>(SwimClip, 1f, PoseSwim, WrapMode.Loop);

    /// <summary>
    /// Builds the model under <paramref name="parent"/> and returns its <see cref="Animation"/>, which
    /// holds the "swim" clip and plays it. The root is named "whale_model".
    /// </summary>
    public static Animation Build(Runtime rt, Transform parent, Color back, Color belly, float size = 1f, bool detailed = false)
    {
        var root = rt.CreateObject("whale_model", parent);
        root.Transform.LocalScale = new Vector3(size);

        var meshes = MeshesFor(back, belly, detailed ? 20 : 12);
        ModelKit.Part(rt, "body", root.Transform, meshes[0], Vector3.Zero, Skin);
        var tail = ModelKit.Part(rt, "tail", root.Transform, meshes[1], new Vector3(0f, 0.1f, -3.6f), Skin);
        var flukes = ModelKit.Part(rt, "flukes", tail.Transform, meshes[2], new Vector3(0f, 0.05f, -2.9f), Fin);
        var finLeft = ModelKit.Part(rt, "fin_left", root.Transform, meshes[3], new Vector3(-1.45f, -0.75f, 2.2f), Fin);
        var finRight = ModelKit.Part(rt, "fin_right", root.Transform, meshes[4], new Vector3(1.45f, -0.75f, 2.2f), Fin);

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

    // Every whale of a colouring and detail shares its meshes; the size is the root's scale.
    private static readonly Dictionary<(Color, Color, int), Mesh[]> Cache = new();

    private static Mesh[] MeshesFor(Color back, Color belly, int around)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue((back, belly, around), out var m))
                Cache[(back, belly, around)] = m = new[] { ModelKit.WithLowDetail(BodyMesh(back, belly, around)), ModelKit.WithLowDetail(TailMesh(back, belly, around)), FlukesMesh(back, belly), FinMesh(back, -1f), FinMesh(back, 1f) };
            return m;
        }
    }

    private static void PoseSwim(WhaleRig rig, float t)
    {
        float phase = t * MathF.PI * 2f;
        // The flukes lag the tail stock a little, which reads as a flexible tail.
        rig.Tail.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.Sin(phase) * 14f * MathUtil.Deg2Rad);
        rig.Flukes.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.Sin(phase - 0.9f) * 22f * MathUtil.Deg2Rad);
        float fin = MathF.Sin(phase + 1.2f) * 8f * MathUtil.Deg2Rad;
        rig.FinLeft.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.35f + fin);
        rig.FinRight.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.35f - fin);
    }

    // Cross-sections of the body from the snout back to the root of the tail: z, half width,
    // half height, height of the centre. Broad head and shoulders, then a long taper, so from behind
    // the whale reads as a wedge that narrows towards the camera and ends in the flukes.
    private static readonly (float Z, float W, float H, float Y)[] BodySections =
    {
        (6.3f, 0.15f, 0.12f, -0.15f),
        (5.9f, 0.75f, 0.55f, -0.12f),
        (5.1f, 1.3f, 1.0f, -0.05f),
        (3.9f, 1.7f, 1.35f, 0.02f),
        (2.4f, 1.9f, 1.55f, 0.05f),
        (0.8f, 1.8f, 1.5f, 0.08f),
        (-0.8f, 1.45f, 1.3f, 0.12f),
        (-2.2f, 1.0f, 1.05f, 0.14f),
        (-3.3f, 0.68f, 0.82f, 0.12f),
        (-3.8f, 0.58f, 0.72f, 0.1f),
    };

    // The tail stock, in the tail's own space: flattened side to side, as a whale's is.
    private static readonly (float Z, float W, float H, float Y)[] TailSections =
    {
        (0.3f, 0.66f, 0.8f, 0.0f),
        (-0.8f, 0.52f, 0.7f, 0.0f),
        (-1.8f, 0.38f, 0.56f, 0.0f),
        (-2.6f, 0.27f, 0.38f, 0.0f),
        (-3.05f, 0.2f, 0.24f, 0.0f),
    };

    private static Mesh BodyMesh(Color back, Color belly, int around)
    {
        var b = new MeshBuilder();
        Loft(b, BodySections, around, back, belly, ridge: 0.12f);
        // Dorsal fin, a small wedge two thirds of the way back, so it shows from behind as well as from the side.
        var f0 = new Vector3(0f, 1.3f, -1.2f); var f1 = new Vector3(0f, 1.95f, -2.15f); var f2 = new Vector3(0f, 1.05f, -2.5f);
        var side = new Vector3(0.22f, 0f, 0f);
        Facing(b, f0 - side, f1, f2 - side, back, new Vector3(-1f, 0f, 0f));
        Facing(b, f0 + side, f1, f2 + side, back, new Vector3(1f, 0f, 0f));
        Facing(b, f2 - side, f1, f2 + side, back, new Vector3(0f, 0.3f, -1f));
        // Small dark eyes low on the head, behind the corner of the mouth.
        var eye = new Color(0.05f, 0.06f, 0.08f);
        b.Box(new Vector3(0.1f, 0.16f, 0.22f), eye, MeshBuilder.Place(new Vector3(1.52f, -0.28f, 4.25f), new Vector3(0f, 20f, 0f)));
        b.Box(new Vector3(0.1f, 0.16f, 0.22f), eye, MeshBuilder.Place(new Vector3(-1.52f, -0.28f, 4.25f), new Vector3(0f, -20f, 0f)));
        // Round where the body is round; the dorsal fin and the eyes keep their edges.
        return b.Build("whale_body").SmoothNormals(55f);
    }

    private static Mesh TailMesh(Color back, Color belly, int around)
    {
        var b = new MeshBuilder();
        Loft(b, TailSections, around, back, belly, ridge: 0.08f);
        return b.Build("whale_tail").SmoothNormals(55f);
    }

    private static Mesh FlukesMesh(Color back, Color belly)
    {
        // Broad flukes swept back to pointed tips with a notch between them: the shape that says
        // "whale" from behind. A dark upper and a pale lower face, a little apart.
        var b = new MeshBuilder();
        // The tips rise a little, so the flukes show as a shallow V from behind, not as a line.
        Vector3[] outline =
        {
            new(0f, 0f, 0.35f),          // root
            new(-1.3f, 0.04f, 0.15f),
            new(-2.7f, 0.16f, -0.6f),
            new(-3.6f, 0.32f, -1.75f),   // left tip
            new(-2.4f, 0.18f, -1.6f),
            new(-1.1f, 0.06f, -1.55f),
            new(0f, 0f, -1.0f),          // notch
            new(1.1f, 0.06f, -1.55f),
            new(2.4f, 0.18f, -1.6f),
            new(3.6f, 0.32f, -1.75f),    // right tip
            new(2.7f, 0.16f, -0.6f),
            new(1.3f, 0.04f, 0.15f),
        };
        var centre = new Vector3(0f, 0f, -0.55f);
        var up = new Vector3(0f, 0.05f, 0f);
        for (int i = 0; i < outline.Length; i++)
        {
            var a = outline[i]; var c = outline[(i + 1) % outline.Length];
            Facing(b, centre + up, a + up, c + up, back, Vector3.UnitY);
            Facing(b, centre - up, a - up, c - up, belly, -Vector3.UnitY);
        }
        return b.Build("whale_flukes");
    }

    private static Mesh FinMesh(Color back, float side)
    {
        // Long pectoral fins, a thin blade with a little thickness so they catch the light from above.
        var b = new MeshBuilder();
        var a = new Vector3(0f, 0f, 0.55f); var c = new Vector3(0f, 0f, -0.45f);
        var tip = new Vector3(side * 2.7f, -0.55f, -1.1f); var mid = new Vector3(side * 1.3f, -0.2f, -0.1f);
        var up = new Vector3(0f, 0.06f, 0f);
        Facing(b, a + up, mid + up, c + up, back, Vector3.UnitY);
        Facing(b, c + up, mid + up, tip + up, back, Vector3.UnitY);
        Facing(b, a - up, mid - up, c - up, back, -Vector3.UnitY);
        Facing(b, c - up, mid - up, tip - up, back, -Vector3.UnitY);
        return b.Build("whale_fin");
    }

    /// <summary>
    /// Skins a run of elliptic cross-sections (z, half width, half height, centre height), closed at
    /// both ends; the lower part of every ring is the belly colour. <paramref name="ridge"/> lifts the
    /// top of each ring into a low keel along the back.
    /// </summary>
    private static void Loft(MeshBuilder b, (float Z, float W, float H, float Y)[] sections, int around, Color back, Color belly, float ridge)
    {
        var rings = new Vector3[sections.Length][];
        for (int s = 0; s < sections.Length; s++)
        {
            var (z, w, h, y) = sections[s];
            var ring = rings[s] = new Vector3[around];
            for (int k = 0; k < around; k++)
            {
                float a = k * MathF.PI * 2f / around;
                float sx = MathF.Sin(a), cy = MathF.Cos(a);
                // A flatter belly, a fuller back.
                float hy = cy >= 0f ? h * (cy + ridge * MathF.Pow(cy, 6f)) : h * 0.88f * cy;
                ring[k] = new Vector3(w * sx, y + hy, z);
            }
        }
        for (int s = 0; s + 1 < sections.Length; s++)
        {
            var axis = new Vector3(0f, (sections[s].Y + sections[s + 1].Y) * 0.5f, (sections[s].Z + sections[s + 1].Z) * 0.5f);
            for (int k = 0; k < around; k++)
            {
                int k1 = (k + 1) % around;
                var p0 = rings[s][k]; var p1 = rings[s][k1]; var p2 = rings[s + 1][k1]; var p3 = rings[s + 1][k];
                var mid = (p0 + p1 + p2 + p3) * 0.25f;
                var color = mid.Y < axis.Y - 0.25f * MathF.Max(sections[s].H, sections[s + 1].H) ? belly : back;
                var outward = new Vector3(mid.X, mid.Y - axis.Y, 0f);
                Facing(b, p0, p1, p2, color, outward);
                Facing(b, p0, p2, p3, color, outward);
            }
        }
        // Caps: the snout and the tail end.
        Cap(b, rings[0], new Vector3(0f, sections[0].Y, sections[0].Z), back, Vector3.UnitZ);
        Cap(b, rings[^1], new Vector3(0f, sections[^1].Y, sections[^1].Z), back, -Vector3.UnitZ);
    }

    private static void Cap(MeshBuilder b, Vector3[] ring, Vector3 centre, Color color, Vector3 outward)
    {
        for (int k = 0; k < ring.Length; k++) Facing(b, centre, ring[k], ring[(k + 1) % ring.Length], color, outward);
    }

    /// <summary>A triangle wound so that its front faces <paramref name="outward"/>.</summary>
    private static void Facing(MeshBuilder b, Vector3 a, Vector3 c, Vector3 d, Color color, Vector3 outward)
    {
        if (Vector3.Dot(Vector3.Cross(c - a, d - a), outward) >= 0f) b.Triangle(a, c, d, color);
        else b.Triangle(a, d, c, color);
    }
}
