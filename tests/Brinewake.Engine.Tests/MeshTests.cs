/*
 * Checks the geometry that MeshBuilder produces and the values a Mesh derives from its arrays.
 * Triangles of closed shapes are tested against the centre of the bounds, and planes and boxes
 * against sizes worked out by hand.
 */
using System.Numerics;
using Brinewake.Engine;

namespace Brinewake.Engine.Tests;

public class MeshTests
{
    public static TheoryData<string> Primitives => new() { "box", "sphere", "ellipsoid", "cylinder", "cone", "placed box" };

    /// <summary>
    /// The names must match the Primitives list above. The last arm takes "placed box" and any
    /// unknown name, so a new primitive needs its own arm here or the test would check that box
    /// again.
    /// </summary>
    private static Mesh Build(string kind) => kind switch
    {
        "box" => new MeshBuilder().Box(new Vector3(2, 1, 3), Color.White).Build(),
        "sphere" => new MeshBuilder().Sphere(1.5f, 12, 8, Color.White).Build(),
        "ellipsoid" => new MeshBuilder().Ellipsoid(new Vector3(1, 0.5f, 3), 10, 6, Color.White).Build(),
        "cylinder" => new MeshBuilder().Cylinder(1f, 0.6f, 2f, 9, Color.White, MeshBuilder.Place(new Vector3(0, -1, 0))).Build(),
        "cone" => new MeshBuilder().Cylinder(1f, 0f, 2f, 9, Color.White, MeshBuilder.Place(new Vector3(0, -1, 0))).Build(),
        _ => new MeshBuilder().Box(Vector3.One, Color.White, MeshBuilder.Place(new Vector3(5, 0, 0), new Vector3(0, 45, 30))).Build(),
    };

    [Theory]
    [MemberData(nameof(Primitives))]
    public void Closed_primitives_face_outwards_with_matching_winding_and_normals(string kind)
    {
        var mesh = Build(kind);
        var centre = mesh.BoundsCenter;
        var v = mesh.Vertices;
        for (int t = 0; t < mesh.TriangleCount; t++)
        {
            int a = mesh.Indices[3 * t], b = mesh.Indices[3 * t + 1], c = mesh.Indices[3 * t + 2];
            var wound = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            var middle = (v[a] + v[b] + v[c]) / 3f;
            // These shapes are convex, so the line from the centre to a triangle's middle points
            // outwards, and a positive dot product means that the winding does too.
            Assert.True(Vector3.Dot(wound, middle - centre) > 0f, $"{kind}: triangle {t} is wound inwards");
            Assert.True(Vector3.Dot(mesh.Normals[a], middle - centre) > 0f, $"{kind}: triangle {t} has an inward normal");
        }
    }

    [Fact]
    public void A_plane_faces_up_and_its_bounds_cover_it()
    {
        var mesh = new MeshBuilder().Plane(10, 4, 3, Color.Blue).Build();
        // Three by three cells of two triangles each make 18.
        Assert.Equal(18, mesh.TriangleCount);
        Assert.All(mesh.Normals, n => Assert.True(Vector3.Distance(Vector3.UnitY, n) < 1e-5f, $"normal {n}"));
        Assert.Equal(new Vector3(5, 0, 2), mesh.BoundsExtents);
        Assert.Equal(Vector3.Zero, mesh.BoundsCenter);
    }

    [Fact]
    public void Changing_a_meshs_arrays_bumps_its_version_and_bounds()
    {
        var mesh = new MeshBuilder().Box(Vector3.One, Color.White).Build();
        int version = mesh.Version;
        for (int i = 0; i < mesh.Vertices.Length; i++) mesh.Vertices[i] *= 2f;
        // Writing into the vertex array does not update the bounds by itself; this call does. The
        // doubled unit box then has half sizes of 1 and a radius of sqrt(1 + 1 + 1).
        mesh.MarkChanged();
        Assert.True(mesh.Version > version);
        Assert.Equal(new Vector3(1, 1, 1), mesh.BoundsExtents);
        Assert.Equal(MathF.Sqrt(3f), mesh.BoundingRadius, 4);
    }
}
