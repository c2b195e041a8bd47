using System.Numerics;
using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>A drifting cloud of glowing specks about 6 units across, slowly turning.</summary>
public static class PlanktonModel
{
    private static readonly AnimationClip Drift = new("drift", 12f, SampleDrift);

    public static void Build(Runtime rt, Transform parent)
    {
        var model = ModelKit.Part(rt, "model", parent, CloudMesh(rt), Vector3.Zero, ModelKit.Cloud, 260f);
        var anim = model.AddComponent<Animation>();
        anim.CullOutOfView = true;
        anim.ModelRadius = 3.5f;
        anim.AddClip(Drift);
        anim.DefaultClip = Drift.Name;
    }

    private static Mesh CloudMesh(Runtime rt) => ModelKit.Cached(rt, "plankton.cloud", () =>
    {
        // Far off, fewer and larger specks of the same cloud read the same and cost a fraction.
        var cloud = Specks(50, 1f, "plankton.cloud");
        cloud.LowDetail = Specks(20, 1.3f, "plankton.cloud.low");
        cloud.LowDetail.LowDetail = Specks(8, 1.7f, "plankton.cloud.lower");
        return cloud;
    }, lowDetail: false);

    /// <summary>The first <paramref name="count"/> specks of the cloud, each <paramref name="grow"/> times its size.</summary>
    private static Mesh Specks(int count, float grow, string name)
    {
        // A fixed seed: every cloud has the same shape, turned differently by its placement.
        var random = new Random(7);
        var b = new MeshBuilder();
        for (int i = 0; i < count; i++)
        {
            Vector3 p;
            do p = new Vector3(random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1);
            while (p.LengthSquared() > 1f);
            p *= new Vector3(3.0f, 1.8f, 3.0f);
            float s = (0.16f + random.NextSingle() * 0.2f) * grow;
            var tint = new Color(0.55f + random.NextSingle() * 0.3f, 0.9f + random.NextSingle() * 0.1f, 0.6f + random.NextSingle() * 0.35f);
            // A small tetrahedron per speck.
            var a = p + new Vector3(0, s, 0);
            var c = p + new Vector3(s, -s * 0.6f, -s * 0.6f);
            var d = p + new Vector3(-s, -s * 0.6f, -s * 0.6f);
            var e = p + new Vector3(0, -s * 0.6f, s);
            b.Triangle(a, c, d, tint).Triangle(a, e, c, tint).Triangle(a, d, e, tint).Triangle(c, e, d, tint);
        }
        return b.Build(name);
    }

    private static void SampleDrift(GameObject go, float t)
    {
        float k = t / 12f * 2f * MathF.PI;
        go.Transform.LocalRotation = ModelKit.Yaw(t * 30f);
        go.Transform.LocalPosition = new Vector3(0, 0.4f * MathF.Sin(k * 2f), 0);
    }
}

/// <summary>A flat, irregular slab of ice floating at the surface: a bear's platform.</summary>
public static class IceFloeModel
{
    private static readonly Color Top = new(0.93f, 0.97f, 1.0f);
    private static readonly Color Side = new(0.62f, 0.80f, 0.92f);

    /// <summary>Builds a floe whose top lies 0.6 units above the root of <paramref name="parent"/>.</summary>
    public static GameObject Build(Runtime rt, Transform parent, int variant)
    {
        return ModelKit.Part(rt, "icefloe", parent, Mesh(rt, variant & 3), Vector3.Zero);
    }

    private static Mesh Mesh(Runtime rt, int variant) => ModelKit.Cached(rt, "icefloe." + variant, () =>
    {
        var random = new Random(100 + variant);
        const int n = 9;
        var b = new MeshBuilder();
        var rim = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            float a = i * 2f * MathF.PI / n;
            float r = 4.2f + random.NextSingle() * 2.2f;
            rim[i] = new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
        }
        var up = new Vector3(0, 0.6f, 0);
        var down = new Vector3(0, -1.4f, 0);
        for (int i = 0; i < n; i++)
        {
            var p = rim[i];
            var q = rim[(i + 1) % n];
            // Clockwise seen from above is counter-clockwise in x-z as built here, so the top runs centre, q, p.
            b.Triangle(up, q + up, p + up, Top);
            b.Quad(p + up, q + up, q * 0.8f + down, p * 0.8f + down, Side);
            b.Triangle(down, p * 0.8f + down, q * 0.8f + down, Side);
        }
        var mesh = b.Build("icefloe");
        mesh.RecalculateBounds();
        return mesh;
    });
}
