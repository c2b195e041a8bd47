/*
 * Exercises the narrow pair test directly, mostly without stepping the simulation. Build turns a
 * case name into two placed colliders, WorldShape.Of captures each one with its current transform,
 * and Shapes.Collide fills in normal, depth and point. Depth is positive for an overlap and
 * negative for a gap. Case names link the data rows to Build, and the order of the returned pair
 * decides the sign of the expected normal.
 */
using System.Numerics;
using Brinewake.Engine;
using static Brinewake.Engine.Tests.PhysicsTestKit;

namespace Brinewake.Engine.Tests;

/// <summary>The pair tests on their own: world shapes from transforms, normals from B towards A, depths and points.</summary>
public class PhysicsShapeTests
{
    /// <summary>
    /// The point lies midway between the two surfaces along the normal. For the two spheres the
    /// surfaces are at x = 0.5 and 0.3, so the depth is 0.2 and the point 0.4. With the centre
    /// inside a box, the depth is the way out through the nearest face plus the radius: 0.2 + 0.5 =
    /// 0.7.
    /// </summary>
    [Theory]
    // case, expected normal (B towards A), depth, contact point
    [InlineData("sphere a sphere", -1, 0, 0, 0.2f, 0.4f, 0, 0)]
    [InlineData("sphere scaled by its largest axis", -1, 0, 0, 0.2f, 0.9f, 0, 0)]
    [InlineData("sphere resting in a box top", 0, 1, 0, 0.1f, 0, 0.45f, 0)]
    [InlineData("sphere at the edge of a turned box", 1, 0, 0, 0.2071f, 0.6036f, 0, 0)]
    [InlineData("sphere centre inside a box", 0, 1, 0, 0.7f, 0, 0.15f, 0)]
    [InlineData("sphere against a stretched box", -1, 0, 0, 0.1f, 0.45f, 0, 0)]
    [InlineData("sphere over a capsule end", 0, 1, 0, 0.2f, 0, 1.4f, 0)]
    [InlineData("sphere over a stretched capsule", 0, 1, 0, 0.2f, 0, 1.9f, 0)]
    [InlineData("capsule lying on a box", 0, 1, 0, 0.1f, 0, 0.45f, 0)]
    [InlineData("capsule across a capsule", -1, 0, 0, 0.2f, 0.4f, 0, 0)]
    [InlineData("box on a box", 0, 1, 0, 0.2f, 0, 0.4f, 0)]
    [InlineData("box on its edge on a box", 0, 1, 0, 0.1071f, 0, 0.45f, 0)]
    public void A_pair_test_gives_the_normal_depth_and_point(string name, float nx, float ny, float nz, float depth, float px, float py, float pz)
    {
        var rt = NewRuntime();
        var (a, b) = Build(rt, name);
        var sa = WorldShape.Of(a);
        var sb = WorldShape.Of(b);
        Shapes.Collide(sa, sb, out var c);
        var n = new Vector3(nx, ny, nz);
        Assert.True(Vector3.Distance(c.Normal, n) < 1e-3f, $"{name}: normal {c.Normal}, expected {n}");
        Assert.True(MathF.Abs(c.Depth - depth) < 2e-3f, $"{name}: depth {c.Depth}, expected {depth}");
        var p = new Vector3(px, py, pz);
        // Looser than the other checks because some expected points are rounded: the box on its
        // edge has its midpoint at (0.5 + 0.3929) / 2 = 0.4464, listed as 0.45.
        Assert.True(Vector3.Distance(c.Point, p) < 0.01f, $"{name}: point {c.Point}, expected near {p}");

        // Swapping the sides turns the normal round and keeps the rest.
        Shapes.Collide(sb, sa, out var back);
        Assert.True(Vector3.Distance(back.Normal, -c.Normal) < 1e-3f && MathF.Abs(back.Depth - c.Depth) < 2e-3f, $"{name} swapped: {back.Normal}, {back.Depth}");
    }

    /// <summary>
    /// Reuses the overlapping cases and pulls them apart by their own result, so a wrong normal or
    /// a depth that is too small can leave them overlapping.
    /// </summary>
    [Theory]
    [InlineData("sphere a sphere", 0.3f)]
    [InlineData("sphere resting in a box top", 0.2f)]
    [InlineData("capsule lying on a box", 0.2f)]
    [InlineData("box on a box", 0.3f)]
    [InlineData("capsule across a capsule", 0.3f)]
    public void Shapes_drawn_apart_report_no_overlap(string name, float extra)
    {
        var rt = NewRuntime();
        var (a, b) = Build(rt, name);
        Shapes.Collide(WorldShape.Of(a), WorldShape.Of(b), out var c);
        // The normal points from b to a, so moving a along it by the depth just closes the
        // overlap, and the extra opens a gap. The shapes are then built again, as the earlier ones
        // describe the old position.
        a.Transform.Position += c.Normal * (c.Depth + extra);
        Shapes.Collide(WorldShape.Of(a), WorldShape.Of(b), out var apart);
        Assert.True(apart.Depth < 0f, $"{name} moved {extra} clear: depth {apart.Depth}");
    }

    /// <summary>
    /// The edges run along z and x, so the only axis that separates the boxes is their cross
    /// product, y. Along a face normal of a, the centres are about 1.0 apart while the half extents
    /// add up to about 1.35, so testing face axes alone would report a hit.
    /// </summary>
    [Theory]
    // gap between two crossing box edges, where every face axis still overlaps
    [InlineData(0.005f)]
    [InlineData(0.05f)]
    public void Boxes_apart_only_across_their_edges_do_not_touch(float gap)
    {
        var rt = NewRuntime();
        var a = Box(rt, "a", Vector3.Zero, Vector3.One);
        a.Transform.Rotation = MathUtil.FromEuler(0, 0, 45); // top edge along z at y = 0.7071
        var b = Box(rt, "b", new Vector3(0, 2 * 0.70710678f + gap, 0), Vector3.One);
        b.Transform.Rotation = MathUtil.FromEuler(45, 0, 0); // bottom edge along x, 0.7071 below its centre
        Shapes.Collide(WorldShape.Of(a.GetComponent<Collider>()!), WorldShape.Of(b.GetComponent<Collider>()!), out var c);
        // The depth must be negative but not exceed the real gap, apart from a small tolerance.
        Assert.True(c.Depth < 0f && c.Depth > -gap - 1e-3f, $"gap {gap}: depth {c.Depth}");

        var onA = Record(a);
        // Repeats the check through a full step: as a trigger, a would report an overlap without
        // pushing b. The body on b has no gravity, so the gap stays as it was.
        a.GetComponent<Collider>()!.IsTrigger = true;
        Body(b);
        rt.Step(Dt);
        Assert.Empty(onA.Events);
    }

    /// <summary>
    /// Returns the pair in the order the data expects: the normal points from the second collider
    /// to the first. Unless scaled, spheres have radius 0.5. An unknown name throws instead of
    /// yielding an empty pair.
    /// </summary>
    private static (Collider a, Collider b) Build(Runtime rt, string name)
    {
        switch (name)
        {
            case "sphere a sphere":
                return (Sphere(rt, "a", Vector3.Zero).GetComponent<Collider>()!, Sphere(rt, "b", new Vector3(0.8f, 0, 0)).GetComponent<Collider>()!);
            case "sphere scaled by its largest axis":
            {
                var a = Sphere(rt, "a", Vector3.Zero);
                // Uneven scale: a sphere can't become an ellipsoid here, so the largest factor
                // applies and 0.5 * 2 gives the radius of 1.
                a.Transform.LocalScale = new Vector3(2, 1, 1); // radius 1
                return (a.GetComponent<Collider>()!, Sphere(rt, "b", new Vector3(1.3f, 0, 0)).GetComponent<Collider>()!);
            }
            case "sphere resting in a box top":
                return (Sphere(rt, "a", new Vector3(0, 0.9f, 0)).GetComponent<Collider>()!, Box(rt, "b", Vector3.Zero, Vector3.One).GetComponent<Collider>()!);
            case "sphere at the edge of a turned box":
            {
                var b = Box(rt, "b", Vector3.Zero, Vector3.One);
                b.Transform.Rotation = MathUtil.FromEuler(0, 45, 0); // an edge points along +x at 0.7071
                return (Sphere(rt, "a", new Vector3(1f, 0, 0)).GetComponent<Collider>()!, b.GetComponent<Collider>()!);
            }
            case "sphere centre inside a box":
                return (Sphere(rt, "a", new Vector3(0, 0.3f, 0)).GetComponent<Collider>()!, Box(rt, "b", Vector3.Zero, Vector3.One).GetComponent<Collider>()!);
            case "sphere against a stretched box":
            {
                var b = Box(rt, "b", new Vector3(1.4f, 0, 0), Vector3.One);
                b.Transform.LocalScale = new Vector3(2, 1, 1); // near face at x = 0.4
                return (Sphere(rt, "a", Vector3.Zero).GetComponent<Collider>()!, b.GetComponent<Collider>()!);
            }
            case "sphere over a capsule end":
                return (Sphere(rt, "a", new Vector3(0, 1.8f, 0)).GetComponent<Collider>()!, Capsule(rt, "b", Vector3.Zero, 1, 3f).GetComponent<Collider>()!);
            case "sphere over a stretched capsule":
            {
                var b = Capsule(rt, "b", Vector3.Zero, 1, 2f);
                // Scale along the capsule's axis lengthens it without widening it: the radius
                // stays 0.5, so the tip is at y = 2 and overlaps the sphere's underside at 1.8 by
                // 0.2.
                b.Transform.LocalScale = new Vector3(1, 2, 1); // height 4: cap centres at +-1.5
                return (Sphere(rt, "a", new Vector3(0, 2.3f, 0)).GetComponent<Collider>()!, b.GetComponent<Collider>()!);
            }
            case "capsule lying on a box":
                return (Capsule(rt, "a", new Vector3(0, 0.9f, 0), 0, 3f).GetComponent<Collider>()!, Box(rt, "b", Vector3.Zero, new Vector3(4, 1, 4)).GetComponent<Collider>()!);
            case "capsule across a capsule":
                // One capsule stands along Y and the other lies along Z, so their axes cross at a
                // distance of 0.8 and the depth is 1 - 0.8 = 0.2.
                return (Capsule(rt, "a", Vector3.Zero, 1, 3f).GetComponent<Collider>()!, Capsule(rt, "b", new Vector3(0.8f, 0, 0), 2, 3f).GetComponent<Collider>()!);
            case "box on a box":
                return (Box(rt, "a", new Vector3(0, 0.8f, 0), Vector3.One).GetComponent<Collider>()!, Box(rt, "b", Vector3.Zero, new Vector3(4, 1, 4)).GetComponent<Collider>()!);
            case "box on its edge on a box":
            {
                var a = Box(rt, "a", new Vector3(0, 1.1f, 0), Vector3.One);
                a.Transform.Rotation = MathUtil.FromEuler(0, 0, 45); // lowest edge at y = 0.3929
                return (a.GetComponent<Collider>()!, Box(rt, "b", Vector3.Zero, new Vector3(4, 1, 4)).GetComponent<Collider>()!);
            }
            default: throw new ArgumentException(name);
        }
    }

    /// <summary>
    /// Direction picks the local axis, 0 for X, 1 for Y and 2 for Z. Height runs from tip to tip
    /// including the caps, so a height of 3 puts the tips at 1.5 and the cap centres at 1.
    /// </summary>
    private static GameObject Capsule(Runtime rt, string name, Vector3 at, int direction, float height)
    {
        var o = rt.CreateObject(name, at);
        var c = o.AddComponent<CapsuleCollider>();
        c.Direction = direction;
        c.Height = height;
        c.Radius = 0.5f;
        return o;
    }
}
