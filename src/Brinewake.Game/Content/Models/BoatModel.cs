using System.Numerics;
using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>
/// A whaling boat about 16 units long that sits with its waterline at its origin, bow to +Z: a red
/// and white hull, a wheelhouse, a mast and the harpoon gun on the foredeck.
/// </summary>
public static class BoatModel
{
    public const float Length = 16f;

    private static readonly Color HullRed = new(0.62f, 0.12f, 0.1f);
    private static readonly Color HullWhite = new(0.9f, 0.9f, 0.86f);
    private static readonly Color Deck = new(0.52f, 0.38f, 0.24f);
    private static readonly Color Cabin = new(0.94f, 0.94f, 0.9f);
    private static readonly Color Glass = new(0.18f, 0.26f, 0.32f);
    private static readonly Color Steel = new(0.3f, 0.32f, 0.35f);
    private static readonly Color Rail = new(0.8f, 0.8f, 0.78f);
    private static readonly Color Buoy = new(0.95f, 0.45f, 0.1f);

    public static void Build(Runtime rt, Transform parent) =>
        ModelKit.Part(rt, "model", parent, BoatMesh(rt), Vector3.Zero, cullDistance: 400f);

    public static int TriangleCount(Runtime rt) => BoatMesh(rt).Indices.Length / 3;

    private static Mesh BoatMesh(Runtime rt) => ModelKit.Cached(rt, "boat", () =>
    {
        var b = new MeshBuilder();
        Hull(b);

        // Deck planking, two tones in strips.
        const float deckY = 1.5f;
        for (int i = 0; i < 8; i++)
        {
            float z0 = -7.6f + i * 1.6f, z1 = z0 + 1.6f;
            float w0 = HalfWidth(z0) - 0.15f, w1 = HalfWidth(z1) - 0.15f;
            var c = i % 2 == 0 ? Deck : new Color(0.48f, 0.35f, 0.22f);
            Face(b, new Vector3(-w0, deckY, z0), new Vector3(w0, deckY, z0), new Vector3(w1, deckY, z1), new Vector3(-w1, deckY, z1), c, Vector3.UnitY);
        }
        // The pointed bow of the deck.
        float wb = HalfWidth(5.2f) - 0.15f;
        b.Triangle(new Vector3(-wb, deckY, 5.2f), new Vector3(0, deckY, 7.7f), new Vector3(wb, deckY, 5.2f), Deck);

        // Wheelhouse with windows and a roof.
        b.Box(new Vector3(3.6f, 2.4f, 3.6f), Cabin, MeshBuilder.Place(new Vector3(0, deckY + 1.2f, -2.4f)));
        b.Box(new Vector3(4.0f, 0.25f, 4.0f), HullRed, MeshBuilder.Place(new Vector3(0, deckY + 2.5f, -2.4f)));
        for (int i = 0; i < 3; i++)
        {
            b.Box(new Vector3(0.8f, 0.7f, 0.06f), Glass, MeshBuilder.Place(new Vector3(-1.1f + i * 1.1f, deckY + 1.7f, -0.58f)));
            b.Box(new Vector3(0.06f, 0.7f, 0.8f), Glass, MeshBuilder.Place(new Vector3(1.82f, deckY + 1.7f, -3.2f + i * 1.0f)));
            b.Box(new Vector3(0.06f, 0.7f, 0.8f), Glass, MeshBuilder.Place(new Vector3(-1.82f, deckY + 1.7f, -3.2f + i * 1.0f)));
        }
        // Funnel and radar.
        b.Cylinder(0.45f, 0.4f, 1.8f, 10, Steel, MeshBuilder.Place(new Vector3(0, deckY + 2.6f, -3.4f)));
        b.Box(new Vector3(1.4f, 0.12f, 0.25f), Steel, MeshBuilder.Place(new Vector3(0, deckY + 3.1f, -1.6f)));
        b.Cylinder(0.06f, 0.06f, 0.5f, 6, Steel, MeshBuilder.Place(new Vector3(0, deckY + 2.6f, -1.6f)));

        // Mast with a crow's nest and a yard.
        b.Cylinder(0.16f, 0.1f, 8.5f, 8, Steel, MeshBuilder.Place(new Vector3(0, deckY, 1.2f)));
        b.Cylinder(0.6f, 0.6f, 0.7f, 10, HullWhite, MeshBuilder.Place(new Vector3(0, deckY + 6.2f, 1.2f)));
        b.Box(new Vector3(4.2f, 0.12f, 0.12f), Steel, MeshBuilder.Place(new Vector3(0, deckY + 4.4f, 1.2f)));

        // The harpoon gun on its pedestal at the bow, with a shield.
        b.Cylinder(0.45f, 0.3f, 1.0f, 10, Steel, MeshBuilder.Place(new Vector3(0, deckY, 5.4f)));
        b.Cylinder(0.13f, 0.1f, 2.4f, 8, Steel, MeshBuilder.Place(new Vector3(0, deckY + 1.1f, 5.0f), new Vector3(80f, 0, 0)));
        b.Box(new Vector3(1.1f, 0.8f, 0.1f), Steel, MeshBuilder.Place(new Vector3(0, deckY + 1.35f, 5.5f), new Vector3(-10f, 0, 0)));
        b.Cylinder(0.05f, 0f, 0.5f, 6, Rail, MeshBuilder.Place(new Vector3(0, deckY + 1.5f, 7.4f), new Vector3(80f, 0, 0)));

        // Rails along both sides: posts and a top bar.
        for (int side = -1; side <= 1; side += 2)
        {
            for (int i = 0; i < 9; i++)
            {
                float z = -7.3f + i * 1.5f;
                float x = side * (HalfWidth(z) - 0.1f);
                b.Cylinder(0.05f, 0.05f, 0.9f, 4, Rail, MeshBuilder.Place(new Vector3(x, deckY, z)), caps: false);
            }
            for (int i = 0; i < 8; i++)
            {
                float z0 = -7.3f + i * 1.5f, z1 = z0 + 1.5f;
                var p0 = new Vector3(side * (HalfWidth(z0) - 0.1f), deckY + 0.9f, z0);
                var p1 = new Vector3(side * (HalfWidth(z1) - 0.1f), deckY + 0.9f, z1);
                var mid = (p0 + p1) * 0.5f;
                float len = Vector3.Distance(p0, p1);
                float yaw = MathF.Atan2(p1.X - p0.X, p1.Z - p0.Z) * MathUtil.Rad2Deg;
                b.Box(new Vector3(0.08f, 0.08f, len), Rail, MeshBuilder.Place(mid, new Vector3(0, yaw, 0)));
            }
            // A lifebuoy on the wheelhouse side.
            b.Cylinder(0.45f, 0.45f, 0.15f, 10, Buoy, MeshBuilder.Place(new Vector3(side * 1.9f, deckY + 1.0f, -1.6f), new Vector3(0, 0, 90f)));
        }

        // Ropes coiled on the afterdeck and a winch.
        b.Cylinder(0.5f, 0.5f, 0.3f, 10, new Color(0.8f, 0.72f, 0.5f), MeshBuilder.Place(new Vector3(-1.2f, deckY, -6.3f)));
        b.Box(new Vector3(1.2f, 0.7f, 0.8f), Steel, MeshBuilder.Place(new Vector3(1.1f, deckY + 0.35f, -6.2f)));
        return b.Build("boat");
    });

    // Half the hull's width at the deck along its length: full amidships, narrowing to a point at the bow.
    private static float HalfWidth(float z) => z <= 2f ? 2.4f : 2.4f * MathF.Sqrt(MathUtil.Clamp01((7.8f - z) / 5.8f));

    private static void Hull(MeshBuilder b)
    {
        // Cross-sections from the stern (z -8) to the bow (z 7.8); each is deck edge, chine, keel.
        const int sections = 14;
        const float deckY = 1.5f;
        Vector3[] prev = Section(-8f);
        var stern = prev;
        for (int i = 1; i <= sections; i++)
        {
            float z = -8f + 15.8f * i / sections;
            var next = Section(z);
            for (int k = 0; k < 4; k++)
            {
                // Red below the waterline band, white above it.
                var colour = k == 0 || k == 3 ? HullWhite : HullRed;
                var centre = new Vector3(0, 0.3f, (prev[k].Z + next[k].Z) * 0.5f);
                var outward = (prev[k] + prev[k + 1] + next[k] + next[k + 1]) * 0.25f - centre;
                Face(b, prev[k], prev[k + 1], next[k + 1], next[k], colour, outward);
            }
            prev = next;
        }
        // The flat transom at the stern.
        for (int k = 0; k < 4; k++)
            FaceTriangle(b, new Vector3(0, deckY, -8f), stern[k], stern[k + 1], HullWhite, -Vector3.UnitZ);

        Vector3[] Section(float z)
        {
            float w = HalfWidth(z);
            float keel = -1.3f * MathF.Sqrt(MathUtil.Clamp01((7.9f - z) / 3f)) * MathUtil.Clamp01((z + 9f) / 2f);
            float chineY = 0.55f;
            return new[]
            {
                new Vector3(-w, deckY, z),
                new Vector3(-w * 0.92f, chineY, z),
                new Vector3(0, keel, z),
                new Vector3(w * 0.92f, chineY, z),
                new Vector3(w, deckY, z),
            };
        }
    }

    /// <summary>A quad facing <paramref name="outward"/>, whichever way its corners were listed.</summary>
    private static void Face(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Color c, Vector3 outward)
    {
        var n = Vector3.Cross(p1 - p0, p2 - p0);
        if (Vector3.Dot(n, outward) >= 0f) b.Quad(p0, p1, p2, p3, c);
        else b.Quad(p3, p2, p1, p0, c);
    }

    private static void FaceTriangle(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Color c, Vector3 outward)
    {
        var n = Vector3.Cross(p1 - p0, p2 - p0);
        if (Vector3.Dot(n, outward) >= 0f) b.Triangle(p0, p1, p2, c);
        else b.Triangle(p2, p1, p0, c);
    }
}

/// <summary>A harpoon about 5 units long pointing to +Z: a shaft and a barbed head, large enough to be seen coming.</summary>
public static class HarpoonModel
{
    private static readonly Color Shaft = new(0.55f, 0.45f, 0.32f);
    private static readonly Color Head = new(0.72f, 0.74f, 0.78f);

    public static void Build(Runtime rt, Transform parent) =>
        ModelKit.Part(rt, "model", parent, HarpoonMesh(rt), Vector3.Zero, cullDistance: 300f).Transform.LocalScale = new Vector3(1.8f);

    private static Mesh HarpoonMesh(Runtime rt) => ModelKit.Cached(rt, "harpoon", () =>
    {
        var b = new MeshBuilder();
        b.Cylinder(0.07f, 0.07f, 2.6f, 5, Shaft, MeshBuilder.Place(new Vector3(0, 0, -1.5f), new Vector3(90f, 0, 0)));
        b.Cylinder(0.16f, 0f, 0.6f, 6, Head, MeshBuilder.Place(new Vector3(0, 0, 1.1f), new Vector3(90f, 0, 0)));
        b.Fin(new Vector3(0, 0, 1.2f), new Vector3(0.32f, 0, 0.85f), new Vector3(0, 0, 1.0f), Head);
        b.Fin(new Vector3(0, 0, 1.2f), new Vector3(-0.32f, 0, 0.85f), new Vector3(0, 0, 1.0f), Head);
        return b.Build("harpoon");
    });
}
