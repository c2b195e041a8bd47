using System.Numerics;
using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>
/// Named parts of a procedural model, so clip samplers can pose them without looking anything up
/// by name every frame. Each model fills the slots it has.
/// </summary>
public sealed class ModelRig : Component
{
    public Transform? Body;
    public Transform? Head;
    public Transform? Tail;
    public Transform? LegFrontLeft, LegFrontRight, LegBackLeft, LegBackRight;

    /// <summary>Rest poses, so a clip writes absolute poses and never drifts.</summary>
    public Vector3 BodyRest, HeadRest;

    private Transform? _model;

    /// <summary>The transform of the rig's own object (the model's root), kept so a pose does not go through the object.</summary>
    public Transform Model => _model ??= Transform;
}

/// <summary>Shared helpers for the creature models: parts with renderers, vertex tints, shared materials.</summary>
internal static class ModelKit
{
    // PERF: meshes are built once per world and shared by every creature of a kind: building a
    // crowd of 20,000 takes under a second on it (bench/README.md, "Twenty thousand creatures").
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Runtime, Dictionary<string, Mesh>> Meshes = new();

    /// <param name="rt">The world the mesh belongs to.</param>
    /// <param name="key">The mesh's name, one per kind of part.</param>
    /// <param name="build">Makes the mesh the first time it is asked for.</param>
    /// <param name="lowDetail">Whether to give it a coarse copy; a cloud of loose specks merges into sheets, so it keeps its one shape.</param>
    public static Mesh Cached(Runtime rt, string key, Func<Mesh> build, bool lowDetail = true)
    {
        var table = Meshes.GetOrCreateValue(rt);
        if (!table.TryGetValue(key, out var mesh)) table[key] = mesh = lowDetail ? WithLowDetail(build()) : build();
        return mesh;
    }

    /// <summary>
    /// Gives a model's mesh coarse copies for when it shows small (far off, in the fog): one for a
    /// small model, a coarser one below that, and a last one for a speck a few pixels across, each
    /// only where it saves enough over the one before.
    /// </summary>
    public static Mesh WithLowDetail(Mesh mesh)
    {
        var last = mesh;
        foreach (int cells in LowDetailCells)
        {
            var next = MeshSimplify.Clustered(mesh, cells);
            if (next.TriangleCount == 0 || next.TriangleCount > last.TriangleCount * 7 / 10) break;
            last.LowDetail = next;
            last = next;
        }
        return mesh;
    }

    // Cells across the longest side for each step down; a crowd of thousands is mostly far specks,
    // so the last step is what most of it draws.
    private static readonly int[] LowDetailCells = { 5, 3, 2 };

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Runtime, Dictionary<string, Mesh?>> Specks = new();

    /// <summary>
    /// Below this share of the view's height a creature draws as its speck: under about 72 px at 720
    /// lines, where its parts already draw their second coarse copies and a tail's swing moves a few
    /// pixels; below half of that, the speck's own coarser copy.
    /// </summary>
    public const float SpeckBelow = 0.1f;

    // Cells across the whole model's longest side for its speck: fine enough that a bear keeps its
    // legs, coarse enough to save a third of what the parts draw at that size (a bear's two thirds).
    private const int SpeckCells = 4;

    /// <summary>
    /// Merges the lit opaque parts of the model under <paramref name="root"/> (its group), at rest, into
    /// one coarse mesh that stands in for them when the model shows tiny (<see cref="RenderGroup.Speck"/>).
    /// Every model of one <paramref name="key"/> must be built alike: the first one's mesh is shared.
    /// </summary>
    public static void AddSpeck(Runtime rt, GameObject root, string key)
    {
        var group = root.GetComponent<RenderGroup>();
        if (group == null) return;
        var parts = group.Renderers;
        var table = Specks.GetOrCreateValue(rt);
        if (!table.TryGetValue(key, out var speck)) table[key] = speck = BuildSpeck(root.Transform, parts, key);
        if (speck == null) return;
        int merged = 0;
        for (int i = 0; i < parts.Count; i++)
            if (Mergeable(parts[i]))
            {
                parts[i].SpeckMesh = parts[i].Mesh;
                merged++;
            }
        group.Speck = speck;
        group.SpeckMaterial = Opaque;
        group.SpeckParts = merged;
        group.SpeckBelow = SpeckBelow;
    }

    /// <summary>What a speck can show: a lit opaque surface in one untextured material, nothing drawn onto it.</summary>
    private static bool Mergeable(MeshRenderer r)
    {
        var m = r.Material;
        return r.Mesh is { TriangleCount: > 0 } && m != null && ReferenceEquals(m.Shader, Shader.Lit) && !m.IsTransparent
            && m.MainTexture == null && m.ClipBelow == null && r.SharedMaterials!.Length == 1 && !r.ReceiveProjectors && r.Reflected
            && !r.DrawAfterFilters && r.CullDistance <= 0f;
    }

    private static Mesh? BuildSpeck(Transform root, IReadOnlyList<MeshRenderer> parts, string key)
    {
        Matrix4x4.Invert(root.LocalToWorld, out var toRoot);
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var colors = new List<Color>();
        var indices = new List<int>();
        foreach (var r in parts)
        {
            if (!Mergeable(r)) continue;
            var mesh = r.Mesh!;
            var m = r.Material!;
            var rel = r.Transform.LocalToWorld * toRoot;
            var v = mesh.Vertices;
            var n = mesh.Normals;
            var col = mesh.Colors;
            // Both sides of a two-sided part, each its own way out.
            for (int side = 0; side < (m.DoubleSided ? 2 : 1); side++)
            {
                int at = vertices.Count;
                float facing = side == 0 ? 1f : -1f;
                for (int i = 0; i < v.Length; i++)
                {
                    vertices.Add(Vector3.Transform(v[i], rel));
                    var normal = i < n.Length ? Vector3.TransformNormal(n[i], rel) : Vector3.UnitY;
                    normals.Add(normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) * facing : Vector3.UnitY);
                    var c = col != null && i < col.Length ? col[i] : Color.White;
                    colors.Add(new Color(c.R * m.Color.R, c.G * m.Color.G, c.B * m.Color.B, 1f));
                }
                var idx = mesh.Indices;
                for (int t = 0; t + 2 < idx.Length; t += 3)
                {
                    indices.Add(at + idx[t]);
                    indices.Add(at + (side == 0 ? idx[t + 1] : idx[t + 2]));
                    indices.Add(at + (side == 0 ? idx[t + 2] : idx[t + 1]));
                }
            }
        }
        if (indices.Count == 0) return null;
        var whole = new Mesh(key + ".speck") { Vertices = vertices.ToArray(), Normals = normals.ToArray(), Colors = colors.ToArray(), Indices = indices.ToArray() };
        var speck = MeshSimplify.Clustered(whole, SpeckCells);
        if (speck.TriangleCount == 0) return null;
        // One coarser copy for the smaller half, the first of the coarser grids that saves enough.
        for (int cells = SpeckCells - 1; cells >= 2; cells--)
        {
            var coarser = MeshSimplify.Clustered(whole, cells);
            if (coarser.TriangleCount == 0 || coarser.TriangleCount > speck.TriangleCount * 7 / 10) continue;
            speck.LowDetail = coarser;
            break;
        }
        return speck;
    }

    /// <summary>Lit, vertex-coloured, opaque: what most creature parts use.</summary>
    public static readonly Material Opaque = new(Shader.Lit, Color.White);

    /// <summary>Unlit and double-sided, for the floating health segments.</summary>
    public static readonly Material Flat = new(Shader.Unlit, Color.White) { DoubleSided = true };

    /// <summary>A soft translucent material for plankton clouds.</summary>
    public static readonly Material Cloud = new(Shader.Unlit, new Color(1f, 1f, 1f, 0.8f))
    {
        RenderQueue = RenderQueue.Transparent,
        DoubleSided = true,
    };

    public static GameObject Part(Runtime rt, string name, Transform parent, Mesh mesh, Vector3 localPosition,
        Material? material = null, float cullDistance = 0f)
    {
        var go = rt.CreateObject(name, parent);
        go.Transform.LocalPosition = localPosition;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material ?? Opaque;
        r.CullDistance = cullDistance;
        return go;
    }

    /// <summary>
    /// A body with a tail that swings behind it, rigged and driven by <paramref name="controller"/>:
    /// the shape shared by the shark and the orca.
    /// </summary>
    public static Animator BodyWithTail(Runtime rt, Transform parent, Mesh body, Mesh tail, Vector3 tailPosition, AnimatorController controller, float radius)
    {
        var model = Part(rt, "model", parent, body, Vector3.Zero);
        var tailPart = Part(rt, "tail", model.Transform, tail, tailPosition);
        var rig = model.AddComponent<ModelRig>();
        rig.Body = model.Transform;
        rig.Tail = tailPart.Transform;
        var animator = model.AddComponent<Animator>();
        animator.Controller = controller;
        // PERF: only the picture reads a tail's swing (the bite point and collider hang on the creature
        // itself), so it is posed only in view; animation is 15 % of the 20,000-creature step (bench/README.md, "Twenty thousand creatures").
        animator.CullOutOfView = true;
        // Far off, the swing is posed less often (bench/README.md, "Posing a crowd").
        animator.ModelRadius = radius;
        return animator;
    }

    /// <summary>Recolours whole triangles by a rule on their centroid; null keeps the colour.</summary>
    public static Mesh Tint(Mesh mesh, Func<Vector3, Color?> rule)
    {
        var v = mesh.Vertices;
        var idx = mesh.Indices;
        var colors = mesh.Colors ?? new Color[v.Length];
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            var centroid = (v[idx[t]] + v[idx[t + 1]] + v[idx[t + 2]]) / 3f;
            var c = rule(centroid);
            if (c is not Color col) continue;
            colors[idx[t]] = col; colors[idx[t + 1]] = col; colors[idx[t + 2]] = col;
        }
        mesh.Colors = colors;
        return mesh;
    }

    /// <summary>A flat fin: a triangle seen from both sides.</summary>
    public static MeshBuilder Fin(this MeshBuilder b, Vector3 a, Vector3 c, Vector3 d, Color color)
    {
        b.Triangle(a, c, d, color);
        b.Triangle(a, d, c, color);
        return b;
    }

    /// <summary>Rotation about the local X axis (pitch) in degrees.</summary>
    public static Quaternion Pitch(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * MathUtil.Deg2Rad);
    public static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathUtil.Deg2Rad);
    public static Quaternion Roll(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathUtil.Deg2Rad);
}
