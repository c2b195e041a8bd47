/*
 * Tests how renderers are assigned to the render group above them, when a merged speck may be
 * drawn in place of a group's parts, and how meshes are coarsened. The group tests build small
 * hierarchies in a test world through Part, and several read a group before and after a change, so
 * that an answer remembered from before it would show. The mesh tests need no world: they run
 * MeshSimplify.Clustered on built meshes and check counts, bounds, colours and indices.
 */
using System.Numerics;
using Brinewake.Engine;

namespace Brinewake.Engine.Tests;

public class RenderGroupTests
{
    private static MeshRenderer Part(Runtime rt, string name, Transform parent, Mesh mesh, Vector3 at)
    {
        var go = rt.CreateObject(name, parent);
        go.Transform.LocalPosition = at;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = new Material(Shader.Lit, Color.White);
        return r;
    }

    [Fact]
    public void A_group_holds_the_renderers_below_it_but_not_those_of_a_group_nested_in_it()
    {
        var rt = TestWorld.New();
        var box = new MeshBuilder().Box(Vector3.One, Color.White).Build();
        var root = rt.CreateObject("creature");
        var group = root.AddComponent<RenderGroup>();
        var body = Part(rt, "body", root.Transform, box, Vector3.Zero);
        // The tail hangs from the body, not from the root, so the group has to look deeper than
        // its direct children.
        var tail = Part(rt, "tail", body.Transform, box, new Vector3(0, 0, -3));
        var rider = rt.CreateObject("rider", root.Transform);
        var riderGroup = rider.AddComponent<RenderGroup>();
        var riderBody = Part(rt, "rider body", rider.Transform, box, Vector3.Zero);
        var loose = Part(rt, "loose", rt.CreateObject("elsewhere").Transform, box, Vector3.Zero);

        // Sorted by name, as the order of Renderers is not part of what is checked.
        Assert.Equal(new[] { body, tail }, group.Renderers.OrderBy(r => r.Name));
        Assert.Equal(new[] { riderBody }, riderGroup.Renderers);
        Assert.Same(group, RenderGroup.Of(tail));
        Assert.Same(riderGroup, RenderGroup.Of(riderBody));
        Assert.Null(RenderGroup.Of(loose));
    }

    [Fact]
    public void A_group_collects_again_after_its_hierarchy_changes_and_its_sphere_holds_every_part()
    {
        var rt = TestWorld.New();
        var box = new MeshBuilder().Box(new Vector3(2, 2, 2), Color.White).Build(); // half extents 1: corner at sqrt(3)
        var root = rt.CreateObject("creature", new Vector3(100, 0, 0));
        var group = root.AddComponent<RenderGroup>();
        // The margin must stay out of LocalRadius, which is expected to be the bare corner
        // distance below.
        group.Margin = 1f;
        Part(rt, "body", root.Transform, box, Vector3.Zero);
        Assert.Single(group.Renderers);
        Assert.Equal(MathF.Sqrt(3f), group.LocalRadius, 3);

        var far = Part(rt, "tail", root.Transform, box, new Vector3(0, 0, -5));
        Assert.Equal(2, group.Renderers.Count);
        // Distance to the part's centre plus its own radius: 5 + 1.732 = 6.732. The farthest
        // corner, (1, 1, -6), is only 6.164 away, so the sphere may be loose but not too small.
        Assert.Equal(5f + MathF.Sqrt(3f), group.LocalRadius, 3);

        far.Transform.SetParent(null);
        Assert.Single(group.Renderers);
        // The part has left the group already, so destroying it must not change the count again.
        rt.Destroy(far.GameObject);
        rt.Steps(1);
        Assert.Single(group.Renderers);
    }

    [Fact]
    public void A_renderers_group_follows_later_moves_between_groups_and_a_group_taken_away()
    {
        var rt = TestWorld.New();
        var box = new MeshBuilder().Box(Vector3.One, Color.White).Build();
        var a = rt.CreateObject("a").AddComponent<RenderGroup>();
        var b = rt.CreateObject("b").AddComponent<RenderGroup>();
        var part = Part(rt, "part", a.Transform, box, Vector3.Zero);
        // Reading the group before each move gives a remembered answer the chance to go stale.
        Assert.Same(a, part.Group);
        rt.Steps(1);

        part.Transform.SetParent(b.Transform);
        Assert.Same(b, part.Group);
        rt.Steps(1);

        // Only the component goes: the part still hangs below b's object, and has to lose its
        // group before the next step.
        rt.Destroy(b);
        Assert.Null(part.Group);
        part.Transform.SetParent(null);
        rt.Steps(1);
        Assert.Null(part.Group);
    }

    [Fact]
    public void Parts_made_and_placed_in_one_step_leave_every_other_renderers_group_as_it_was()
    {
        var rt = TestWorld.New();
        var box = new MeshBuilder().Box(Vector3.One, Color.White).Build();
        var group = rt.CreateObject("creature").AddComponent<RenderGroup>();
        var body = Part(rt, "body", group.Transform, box, Vector3.Zero);
        rt.Steps(1);
        // Read once so that the body's group is settled under the version noted next.
        _ = body.Group;
        int version = rt.HierarchyVersion;

        // What a template placed under a parent does: the object gets its parts, then its place.
        var spray = rt.CreateObject("spray");
        spray.AddComponent<MeshRenderer>().Mesh = box;
        Part(rt, "drop", spray.Transform, box, Vector3.Zero);
        spray.Transform.SetParent(group.Transform);
        // Placing new objects may not raise the version, yet the group's list still has to grow to
        // three: body, spray and drop.
        Assert.Equal(version, rt.HierarchyVersion);
        Assert.Same(group, body.Group);
        Assert.Equal(3, group.Renderers.Count);
    }

    [Theory]
    [InlineData("all shown", true)]
    [InlineData("tail object inactive", false)]
    [InlineData("tail renderer disabled", false)]
    [InlineData("tail faded by the camera", false)]
    [InlineData("tail given another mesh", false)]
    [InlineData("a part joined later, not merged", true)]
    [InlineData("health bar hidden, not merged", true)]
    public void A_speck_stands_in_only_while_every_part_merged_into_it_is_drawn_as_it_was_merged(string change, bool standsIn)
    {
        var rt = TestWorld.New();
        var box = new MeshBuilder().Box(Vector3.One, Color.White).Build();
        var root = rt.CreateObject("creature");
        var group = root.AddComponent<RenderGroup>();
        var body = Part(rt, "body", root.Transform, box, Vector3.Zero);
        var tail = Part(rt, "tail", body.Transform, box, new Vector3(0, 0, -3));
        // The bar gets no SpeckMesh and is left out of SpeckParts, which makes it a part the speck
        // does not cover.
        var bar = Part(rt, "health bar", root.Transform, box, new Vector3(0, 3, 0));
        body.SpeckMesh = body.Mesh;
        tail.SpeckMesh = tail.Mesh;
        group.Speck = box;
        group.SpeckMaterial = body.Material;
        group.SpeckParts = 2;
        rt.Steps(1);

        // "all shown" matches no case and leaves the group as it was merged.
        switch (change)
        {
            case "tail object inactive": tail.GameObject.SetActive(false); break;
            case "tail renderer disabled": tail.Enabled = false; break;
            case "tail faded by the camera": tail.Fade = 0.5f; break;
            // SpeckMesh still holds the old box, so the mesh now drawn differs from the one
            // merged.
            case "tail given another mesh": tail.Mesh = new MeshBuilder().Box(Vector3.One * 2f, Color.White).Build(); break;
            case "a part joined later, not merged": Part(rt, "spray", root.Transform, box, Vector3.Zero); break;
            case "health bar hidden, not merged": bar.GameObject.SetActive(false); break;
        }
        rt.Steps(1);

        Assert.Equal(standsIn, group.SpeckStandsIn(out var lead));
        // Either merged part may lead; the lead is not checked when the speck does not stand in.
        if (standsIn) Assert.True(ReferenceEquals(lead, body) || ReferenceEquals(lead, tail), $"{change}: the lead is {lead?.Name}");
    }
}

public class MeshSimplifyTests
{
    private static Mesh Body() => new MeshBuilder().Ellipsoid(new Vector3(1f, 1.1f, 3.3f), 10, 8, new Color(0.4f, 0.5f, 0.6f)).Build().SmoothNormals(50f);

    [Fact]
    public void A_coarse_copy_has_fewer_triangles_within_the_same_bounds_and_keeps_the_colour()
    {
        var mesh = Body();
        var low = MeshSimplify.Clustered(mesh, 5);
        Assert.InRange(low.TriangleCount, 8, mesh.TriangleCount * 7 / 10);
        // The slack of 1e-4 takes up float rounding in the positions and the bounds.
        var min = mesh.BoundsCenter - mesh.BoundsExtents - new Vector3(1e-4f);
        var max = mesh.BoundsCenter + mesh.BoundsExtents + new Vector3(1e-4f);
        // Clamp returns the vertex unchanged only when it lies within the bounds on each axis.
        Assert.All(low.Vertices, v => Assert.True(Vector3.Clamp(v, min, max) == v, $"vertex {v} outside the original bounds"));
        Assert.All(low.Colors!, c => Assert.Equal(0.5f, c.G, 3));
        Assert.All(low.Indices, i => Assert.InRange(i, 0, low.Vertices.Length - 1));
        // Still a body seen from every side: its extent keeps most of the original's.
        Assert.True(low.BoundsExtents.Z > mesh.BoundsExtents.Z * 0.7f, $"extent {low.BoundsExtents}");
    }

    [Fact]
    public void The_two_sides_of_a_thin_fin_both_stay()
    {
        var b = new MeshBuilder();
        var a = new Vector3(0, 0, 0); var c = new Vector3(0, 2, -1); var d = new Vector3(0, 0, -2);
        // Both triangles use the same three corners in opposite winding, so dropping duplicates by
        // corners alone would leave one side.
        b.Triangle(a, c, d, Color.White).Triangle(a, d, c, Color.White);
        var low = MeshSimplify.Clustered(b.Build(), 3);
        Assert.Equal(2, low.TriangleCount);
    }

    [Fact]
    public void Detail_smaller_than_a_cell_goes_and_an_empty_mesh_stays_empty()
    {
        var b = new MeshBuilder().Box(new Vector3(4, 4, 4), Color.White);
        b.Box(new Vector3(0.05f, 0.05f, 0.05f), Color.Black, MeshBuilder.Place(new Vector3(2.1f, 0.3f, 0.3f))); // an eye
        var mesh = b.Build();
        var low = MeshSimplify.Clustered(mesh, 4);
        Assert.True(low.TriangleCount < mesh.TriangleCount);
        // The eye is black (R 0) and the box white (R 1); above 0.5 a merged vertex may be tinted
        // but not taken over by the eye.
        Assert.All(low.Colors!, col => Assert.True(col.R > 0.5f, "the eye's black is gone"));
        Assert.Equal(0, MeshSimplify.Clustered(new Mesh()).TriangleCount);
    }
}
