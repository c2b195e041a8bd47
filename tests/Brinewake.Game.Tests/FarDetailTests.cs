/*
 * Builds each kind of creature on a CreaturesStage and checks the cheaper meshes that can stand in
 * for it at a distance. One test follows the LowDetail links of each part's mesh from the full one
 * down. The other takes the single Speck of the creature's RenderGroup and compares it with the
 * parts merged into it, by triangles, extent and colour. Both run once for each name in Kinds,
 * which Make turns into a creature.
 */
using System.Numerics;
using Brinewake.Engine;
using Brinewake.Game;

namespace Brinewake.Game.Tests;

/// <summary>
/// The coarse copies far creatures draw: each step down must save enough to be worth it, stay
/// inside the model's own bounds (a copy that grows shows as a pop) and never vanish.
/// </summary>
public sealed class FarDetailTests
{
    public static TheoryData<string> Kinds => new() { "shark", "orca", "bear", "whale" };

    /// <summary>
    /// A name without an arm of its own falls through to the wild whale, so a kind added to Kinds
    /// needs an arm here or the whale is tested twice.
    /// </summary>
    private static GameObject Make(CreaturesStage s, string kind) => kind switch
    {
        "shark" => CreatureBodies.Shark(s.Rt, new Vector3(0, 20, 100), 0f, hostile: true).GameObject,
        "orca" => CreatureBodies.Orca(s.Rt, new Vector3(0, 20, 100), 0f, hostile: true).GameObject,
        "bear" => CreatureBodies.Bear(s.Rt, new Vector3(5, 0, 5), 30f, 40f, 0).GameObject,
        _ => CreatureBodies.WildWhale(s.Rt, new Vector3(0, 20, 100), 0f).GameObject,
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_step_down_a_creatures_detail_chain_saves_a_third_stays_in_bounds_and_keeps_a_shape(string kind)
    {
        var s = new CreaturesStage();
        var root = Make(s, kind);
        int deepest = 0;
        var renderers = new List<MeshRenderer>();
        root.GetComponentsInChildren(renderers);
        Assert.NotEmpty(renderers);
        foreach (var r in renderers)
        {
            var top = r.Mesh;
            if (top == null) continue;
            // The bounds are widened by a thousandth on each side, so rounding in a copy's
            // vertices does not count as growing.
            var min = top.BoundsCenter - top.BoundsExtents - new Vector3(1e-3f);
            var max = top.BoundsCenter + top.BoundsExtents + new Vector3(1e-3f);
            int depth = 0;
            // Walks the chain in pairs, so each copy is compared with the one just above it and
            // not with the full mesh. A mesh without a coarser copy leaves depth at 0.
            for (Mesh at = top, next = top.LowDetail!; next != null; at = next, next = next.LowDetail!)
            {
                depth++;
                Assert.True(next.TriangleCount > 0, $"{kind}: {next.Name} is empty");
                // A step may keep at most seven tenths: from 1000 triangles to 700, then 490, then
                // 343.
                Assert.True(next.TriangleCount <= at.TriangleCount * 7 / 10, $"{kind}: {next.Name} has {next.TriangleCount} triangles against {at.TriangleCount}");
                foreach (var v in next.Vertices)
                    Assert.True(Vector3.Clamp(v, min, max) == v, $"{kind}: {next.Name} reaches {v} outside {min}..{max}");
            }
            deepest = Math.Max(deepest, depth);
        }
        // The body, the biggest part, goes all the way down: a far crowd is mostly specks.
        Assert.Equal(3, deepest);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_creature_far_off_is_one_speck_of_its_lit_parts_with_fewer_triangles_inside_its_shape(string kind)
    {
        var s = new CreaturesStage();
        var root = Make(s, kind);
        // A second creature of the same kind shows that the speck is one shared mesh and is not
        // built for each creature.
        var twin = Make(s, kind);
        var group = root.GetComponent<RenderGroup>()!;
        var speck = group.Speck;
        Assert.NotNull(speck);
        Assert.Same(speck, twin.GetComponent<RenderGroup>()!.Speck);
        Assert.InRange(group.SpeckBelow, 0.01f, group.LowDetailBelow);

        // What the parts it stands for draw at the size where it takes over, and where they lie at rest.
        int steps = 0;
        // Counts how often the limit halves before the speck takes over. With limits of 0.2 and
        // 0.05, say, it passes 0.2 and 0.1 and gives 2. The factor 1.001 keeps rounding from
        // adding a step when the limit lands on SpeckBelow.
        for (float limit = group.LowDetailBelow; limit > group.SpeckBelow * 1.001f; limit *= 0.5f) steps++;
        Matrix4x4.Invert(root.Transform.LocalToWorld, out var toRoot);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        int partTriangles = 0, merged = 0;
        foreach (var r in group.Renderers)
        {
            // A part belongs in the speck exactly when it uses the lit shader and is opaque; a
            // mismatch either way fails.
            bool lit = ReferenceEquals(r.Material!.Shader, Shader.Lit) && !r.Material.IsTransparent;
            Assert.True(lit == r.InSpeck, $"{kind}: {r.Name} ({r.Material.Shader.Name}) merged {r.InSpeck}");
            if (!r.InSpeck) continue;
            merged++;
            var mesh = r.Mesh!;
            for (int i = 0; i < steps && mesh.LowDetail != null; i++) mesh = mesh.LowDetail;
            partTriangles += mesh.TriangleCount;
            // Goes from the part's space to the world and then into the root's space, so where the
            // creature stands does not matter.
            var rel = r.Transform.LocalToWorld * toRoot;
            foreach (var v in r.Mesh!.Vertices)
            {
                var p = Vector3.Transform(v, rel);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            // A mesh without vertex colours counts as white, which leaves the material's colour
            // alone to set the range.
            foreach (var c in r.Mesh.Colors ?? new[] { Color.White })
            {
                var rgb = new Vector3(c.R, c.G, c.B) * new Vector3(r.Material.Color.R, r.Material.Color.G, r.Material.Color.B);
                lo = Vector3.Min(lo, rgb);
                hi = Vector3.Max(hi, rgb);
            }
        }
        Assert.Equal(merged, group.SpeckParts);
        // Multiplying both sides avoids a rounded division: the speck may have at most 70 percent
        // of the triangles its parts would draw at that size.
        Assert.True(speck!.TriangleCount * 10 <= partTriangles * 7, $"{kind}: the speck has {speck.TriangleCount} triangles against the parts' {partTriangles}");
        for (var at = speck; at != null; at = at.LowDetail)
        {
            Assert.True(at.TriangleCount > 0, $"{kind}: {at.Name} is empty");
            Assert.All(at.Vertices, v => Assert.True(Vector3.Clamp(v, min - new Vector3(1e-3f), max + new Vector3(1e-3f)) == v, $"{kind}: {at.Name} reaches {v} outside {min}..{max}"));
            Assert.All(at.Colors!, c => Assert.True(Vector3.Clamp(new Vector3(c.R, c.G, c.B), lo - new Vector3(1e-3f), hi + new Vector3(1e-3f)) == new Vector3(c.R, c.G, c.B),
                $"{kind}: {at.Name} has colour {c}, not one of its parts' ({lo}..{hi})"));
        }
        Assert.NotNull(speck.LowDetail);
        Assert.True(speck.LowDetail!.TriangleCount <= speck.TriangleCount * 7 / 10, $"{kind}: the coarser speck has {speck.LowDetail.TriangleCount} against {speck.TriangleCount}");
    }
}
