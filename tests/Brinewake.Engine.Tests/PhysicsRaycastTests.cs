/*
 * Checks the scene queries: single rays, rays that collect hits, and sphere overlaps. Tests place
 * colliders and query at once, mostly without a step, because queries must reflect the current
 * transforms and collider settings instead of the state at the last step. Corridor supplies the
 * shared row of boxes for the tests about order and filtering; the others build one shape or a
 * small hierarchy. Expected distances are measured from the ray's origin to the surface, not to
 * the object's centre.
 */
using System.Numerics;
using Brinewake.Engine;
using static Brinewake.Engine.Tests.PhysicsTestKit;

namespace Brinewake.Engine.Tests;

public class PhysicsRaycastTests
{
    // Three nodes along +Z, each a unit box, with the caster's own collider round the origin.
    private static Runtime Corridor()
    {
        var rt = NewRuntime();
        Box(rt, "self", Vector3.Zero, Vector3.One);
        Box(rt, "near", new Vector3(0, 0, 5), Vector3.One);
        Box(rt, "far", new Vector3(0, 0, 9), Vector3.One);
        Box(rt, "behind", new Vector3(0, 0, -5), Vector3.One);
        return rt;
    }

    /// <summary>
    /// The box "near" is centred at z = 5 with half size 0.5, so its face is at 4.5. The limit is
    /// inclusive: 4.5 still hits and 4.4 does not.
    /// </summary>
    [Theory]
    // max distance, expected object or "" for none; the ray starts inside "self", which is skipped
    [InlineData(float.PositiveInfinity, "near", 4.5f)]
    [InlineData(10f, "near", 4.5f)]
    [InlineData(4.5f, "near", 4.5f)]
    [InlineData(4.4f, "", 0f)]
    public void A_ray_reports_the_nearest_hit_within_its_length_and_skips_the_collider_it_starts_in(float maxDistance, string expected, float distance)
    {
        var rt = Corridor();
        // The direction has length 2 on purpose. Distance and limit must still come out in world
        // units, so the ray has to normalise it.
        bool hit = rt.Physics.Raycast(Vector3.Zero, new Vector3(0, 0, 2), out var h, maxDistance);
        Assert.True(hit == (expected != ""), $"max distance {maxDistance}: hit {hit} ({(hit ? h.Collider.Name : "-")})");
        if (!hit) return;
        Assert.Equal(expected, h.Collider.Name);
        Assert.True(MathF.Abs(h.Distance - distance) < 1e-4f, $"max distance {maxDistance}: distance {h.Distance}");
        Assert.True(Vector3.Distance(h.Point, new Vector3(0, 0, distance)) < 1e-4f, $"point {h.Point}");
        Assert.True(Vector3.Distance(h.Normal, -Vector3.UnitZ) < 1e-4f, $"normal {h.Normal}");
    }

    /// <summary>
    /// All three extra objects lie in front of "near", with surfaces at z = 1.5, 2.5 and 3, so any
    /// of them would win if it weren't filtered out. Asking for triggers brings back only the mist,
    /// not the inactive or disabled box.
    /// </summary>
    [Fact]
    public void Triggers_inactive_and_disabled_colliders_are_passed_through_unless_triggers_are_asked_for()
    {
        var rt = Corridor();
        var mist = Sphere(rt, "mist", new Vector3(0, 0, 2), trigger: true);
        var ghost = Box(rt, "ghost", new Vector3(0, 0, 3), Vector3.One);
        ghost.SetActive(false);
        var off = Box(rt, "off", new Vector3(0, 0, 3.5f), Vector3.One);
        off.GetComponent<BoxCollider>()!.Enabled = false;

        Assert.True(rt.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var solid));
        Assert.Equal("near", solid.Collider.Name);
        Assert.True(rt.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var any, hitTriggers: true));
        Assert.Same(mist.GetComponent<SphereCollider>(), any.Collider);
        Assert.True(MathF.Abs(any.Distance - 1.5f) < 1e-4f, $"trigger hit at {any.Distance}");
    }

    [Fact]
    public void RaycastAll_lists_every_hit_nearest_first_and_OverlapSphere_finds_what_touches()
    {
        var rt = Corridor();
        var hits = new List<RaycastHit>();
        // This ray starts outside all four boxes, so "self" is listed here, unlike for a ray that
        // begins within it.
        int n = rt.Physics.RaycastAll(new Vector3(0, 0, -20), Vector3.UnitZ, hits);
        Assert.Equal(4, n);
        Assert.Equal(new[] { "behind", "self", "near", "far" }, hits.Select(h => h.Collider.Name));

        var found = new List<Collider>();
        // The facing sides of "near" and "far" are at z = 5.5 and 8.5, each 1.5 from the probe's
        // centre: a radius of 2.1 reaches both and 1.4 neither. The comparison is sensitive to
        // order.
        rt.Physics.OverlapSphere(new Vector3(0, 0, 7), 2.1f, found);
        Assert.Equal(new[] { "near", "far" }, found.Select(c => c.Name));
        // The same list is passed again while it still holds two entries, so an empty result also
        // proves that the query clears it first.
        rt.Physics.OverlapSphere(new Vector3(0, 0, 7), 1.4f, found);
        Assert.Empty(found);
    }

    /// <summary>
    /// Radii sit 0.1 either side of the true gap. Sphere and box end at z = 0.5, leaving 2.5 to the
    /// probe's centre; the capsule of height 3 ends at 1.5, leaving 1.5.
    /// </summary>
    [Theory]
    // shape at the origin, probe radius, whether a probe centred at (0, 0, 3) touches it
    [InlineData("sphere", 2.6f, true)]
    [InlineData("sphere", 2.4f, false)]
    [InlineData("box", 2.6f, true)]
    [InlineData("box", 2.4f, false)]
    [InlineData("capsule", 1.6f, true)]  // along Z, its cap reaches z = 1.5
    [InlineData("capsule", 1.4f, false)]
    public void OverlapSphere_measures_the_gap_to_each_kind_of_shape(string shape, float radius, bool touches)
    {
        var rt = NewRuntime();
        switch (shape)
        {
            case "sphere": Sphere(rt, shape, Vector3.Zero); break;
            case "box": Box(rt, shape, Vector3.Zero, Vector3.One); break;
            default:
                var capsule = rt.CreateObject(shape).AddComponent<CapsuleCollider>();
                capsule.Direction = 2;
                capsule.Height = 3f;
                break;
        }
        var found = new List<Collider>();
        rt.Physics.OverlapSphere(new Vector3(0, 0, 3), radius, found);
        Assert.True(touches == (found.Count == 1), $"{shape}, probe radius {radius}: found {found.Count}");
    }

    /// <summary>
    /// The box turned by 45 degrees shows an edge at z = -0.7071. At x = 0.2 its surface has
    /// receded to -0.5071, giving 10 - 0.5071 = 9.4929. Rays at x = 0 are avoided for it, as they
    /// would meet the edge, where two face normals compete. The scaled sphere takes its largest
    /// axis, so its radius is 2 even along Z.
    /// </summary>
    [Theory]
    // shape, ray start x, expected distance and normal for a ray from (x, 0, -10) along +Z
    [InlineData("sphere", 0f, 9f, 0, 0, -1)]
    [InlineData("turned box", 0.2f, 9.4929f, 0.7071f, 0, -0.7071f)]
    [InlineData("turned box", -0.2f, 9.4929f, -0.7071f, 0, -0.7071f)]
    [InlineData("capsule side", 0f, 9.5f, 0, 0, -1)]
    [InlineData("capsule end", 0f, 9f, 0, 0, -1)]
    [InlineData("scaled sphere", 0f, 8f, 0, 0, -1)]
    public void Rays_hit_each_shape_at_its_surface(string shape, float x, float distance, float nx, float ny, float nz)
    {
        var rt = NewRuntime();
        var o = rt.CreateObject(shape);
        // There is no default case: an unknown name leaves the object without a collider, and the
        // first ray assertion then fails with that name as its message.
        switch (shape)
        {
            case "sphere": o.AddComponent<SphereCollider>().Radius = 1f; break;
            case "scaled sphere": o.AddComponent<SphereCollider>().Radius = 1f; o.Transform.LocalScale = new Vector3(1, 2, 1); break;
            case "turned box": o.AddComponent<BoxCollider>(); o.Transform.Rotation = MathUtil.FromEuler(0, 45, 0); break;
            case "capsule side": o.AddComponent<CapsuleCollider>(); break; // upright, radius 0.5
            case "capsule end": o.AddComponent<CapsuleCollider>().Direction = 2; break; // lying along Z, tip at z = -1
        }
        Assert.True(rt.Physics.Raycast(new Vector3(x, 0, -10), Vector3.UnitZ, out var h), shape);
        Assert.True(MathF.Abs(h.Distance - distance) < 1e-3f, $"{shape}: distance {h.Distance}, expected {distance}");
        var n = new Vector3(nx, ny, nz);
        Assert.True(Vector3.Distance(h.Normal, n) < 1e-3f, $"{shape}: normal {h.Normal}, expected {n}");
        // x = 3 clears even the widest shape here, the scaled sphere of radius 2.
        Assert.False(rt.Physics.Raycast(new Vector3(3, 0, -10), Vector3.UnitZ, out _), $"{shape}: a ray passing beside it hits nothing");
    }

    /// <summary>
    /// The box "fresh" is created after the only step and must be found without another one. A zero
    /// direction can't be normalised, so it has to be answered with no hit.
    /// </summary>
    [Fact]
    public void A_ray_sees_objects_moved_or_made_since_the_last_step()
    {
        var rt = NewRuntime();
        var node = Box(rt, "node", new Vector3(0, 0, 50), Vector3.One);
        rt.Step(Dt);
        node.Transform.Position = new Vector3(0, 0, 5);
        Box(rt, "fresh", new Vector3(0, 0, 3), Vector3.One);
        Assert.True(rt.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var h, 10f));
        Assert.Equal("fresh", h.Collider.Name);
        Assert.False(rt.Physics.Raycast(Vector3.Zero, Vector3.Zero, out _), "a zero direction hits nothing");
    }

    /// <summary>
    /// Each change is made somewhere else: the parent's position, the collider's radius, the
    /// parent's scale. None is followed by a step, so world shapes kept between queries must notice
    /// all three. The surface moves from 5 - 0.5 to 5 - 2 and then, with the radius doubled to 4,
    /// to 5 - 4 = 1.
    /// </summary>
    [Fact]
    public void A_ray_sees_a_collider_carried_by_its_parent_and_a_changed_radius()
    {
        var rt = NewRuntime();
        var boat = rt.CreateObject("boat", new Vector3(0, 0, 50));
        var hull = Sphere(rt, "hull", Vector3.Zero);
        hull.Transform.SetParent(boat.Transform, false);
        Assert.False(rt.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 10f));

        boat.Transform.Position = new Vector3(0, 0, 5);
        Assert.True(rt.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var h, 10f));
        Assert.True(MathF.Abs(h.Distance - 4.5f) < 1e-4f, $"hull hit at {h.Distance}");

        hull.GetComponent<SphereCollider>()!.Radius = 2f;
        Assert.True(rt.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out h, 10f));
        Assert.True(MathF.Abs(h.Distance - 3f) < 1e-4f, $"grown hull hit at {h.Distance}");

        boat.Transform.LocalScale = new Vector3(2, 2, 2);
        Assert.True(rt.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out h, 10f));
        Assert.True(MathF.Abs(h.Distance - 1f) < 1e-4f, $"scaled hull hit at {h.Distance}");
    }
}
