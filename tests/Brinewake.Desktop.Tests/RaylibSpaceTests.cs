/*
 * Checks the conversion from the game's left-handed world to OpenGL's by projecting known points
 * and looking at where they land. Camera builds the view and projection matrices that the
 * projecting tests share, and RaylibSpace.Project turns a point in game coordinates into
 * normalized device coordinates. The mirror test needs no camera and works on points already
 * converted by RaylibSpace.Point.
 */
using System.Numerics;
using Brinewake.Desktop.Rendering;
using Brinewake.Engine;

namespace Brinewake.Desktop.Tests;

/// <summary>The game's left-handed world must reach the screen unmirrored, from the right side, with GL's winding.</summary>
public class RaylibSpaceTests
{
    /// <summary>
    /// The depth range of 0.3 to 1000 has to enclose the points projected below, which lie up to
    /// 920 units away.
    /// </summary>
    private static (Matrix4x4 view, Matrix4x4 proj) Camera(Vector3 pos, Vector3 euler) =>
        (RaylibSpace.View(pos, MathUtil.FromEuler(euler)), RaylibSpace.Perspective(60f, 16f / 9f, 0.3f, 1000f));

    /// <summary>
    /// Angles are in degrees. In the pitch case the nose drops by 30, and 10 * tan 30 is 5.77, so a
    /// point 5.77 down and 10 ahead lies on the camera's axis.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3, string> Placements => new()
    {
        // camera euler, game point, expected NDC sign (x, y; 0 = near the centre), description
        { Vector3.Zero, new Vector3(0, 0, 10), new Vector3(0, 0, 0), "straight ahead" },
        { Vector3.Zero, new Vector3(3, 0, 10), new Vector3(1, 0, 0), "+X is to the right" },
        { Vector3.Zero, new Vector3(0, 3, 10), new Vector3(0, 1, 0), "+Y is up" },
        { new Vector3(0, 90, 0), new Vector3(10, 0, 0), new Vector3(0, 0, 0), "a positive yaw turns right, towards +X" },
        { new Vector3(0, 90, 0), new Vector3(10, 0, -3), new Vector3(1, 0, 0), "after turning right, -Z is on the right" },
        { new Vector3(30, 0, 0), new Vector3(0, -5.77f, 10), new Vector3(0, 0, 0), "a positive pitch lowers the nose" },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void A_game_point_lands_on_the_expected_side_of_the_screen(Vector3 cameraEuler, Vector3 point, Vector3 expectedSign, string what)
    {
        var (view, proj) = Camera(Vector3.Zero, cameraEuler);
        var ndc = RaylibSpace.Project(point, view, proj);
        Assert.True(ndc.Z > -1f && ndc.Z < 1f, $"{what}: {point} should be inside the depth range, got {ndc}");
        Assert.True(Matches(ndc.X, expectedSign.X), $"{what}: NDC x of {point} was {ndc.X}");
        Assert.True(Matches(ndc.Y, expectedSign.Y), $"{what}: NDC y of {point} was {ndc.Y}");
    }

    /// <summary>
    /// A sign of 0 accepts values within 0.02 of the centre. Otherwise the value must be more than
    /// 0.05 out on the right side, so a rounding error near the centre cannot pass for a direction.
    /// </summary>
    private static bool Matches(float v, float sign) => sign == 0 ? MathF.Abs(v) < 0.02f : MathF.Sign(v) == MathF.Sign(sign) && MathF.Abs(v) > 0.05f;

    [Fact]
    public void Depth_grows_with_distance_and_stays_in_gl_range()
    {
        var (view, proj) = Camera(new Vector3(0, 5, -20), new Vector3(0, 0, 0));
        // Both points lie on the camera's axis, 1 and 920 units ahead of it, so only their depth
        // differs.
        var near = RaylibSpace.Project(new Vector3(0, 5, -19), view, proj);
        var far = RaylibSpace.Project(new Vector3(0, 5, 900), view, proj);
        Assert.True(near.Z < far.Z, $"near {near.Z} should be less deep than far {far.Z}");
        Assert.InRange(near.Z, -1f, 1f);
        Assert.InRange(far.Z, -1f, 1f);
    }

    [Fact]
    public void A_front_face_as_uploaded_winds_counter_clockwise_on_screen()
    {
        // A box face built by the engine's mesh builder (clockwise seen from outside), facing the camera.
        var mesh = new MeshBuilder().Box(new Vector3(2, 2, 2), Color.White).Build();
        var (view, proj) = Camera(new Vector3(0, 0, -10), Vector3.Zero);
        int front = 0, back = 0;
        var idx = mesh.Indices;
        // Each run of three indices is one triangle.
        for (int t = 0; t < idx.Length; t += 3)
        {
            // Corners in the order the host uploads them.
            var a = RaylibSpace.Project(mesh.Vertices[idx[t + GpuResources.UploadCorner(0)]], view, proj);
            var b = RaylibSpace.Project(mesh.Vertices[idx[t + GpuResources.UploadCorner(1)]], view, proj);
            var c = RaylibSpace.Project(mesh.Vertices[idx[t + GpuResources.UploadCorner(2)]], view, proj);
            // Twice the signed area of the triangle, positive when it winds counter-clockwise with
            // y up: (0,0), (1,0), (0,1) gives 1 * 1 - 0 * 0 = 1.
            float area = (b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y);
            // A box face is flat, so the first corner's normal speaks for the whole triangle.
            var normal = mesh.Normals[idx[t]];
            // The camera sits at z = -10 and looks along +Z, so the face with normal -Z is the
            // near one. The four side faces match neither test and are skipped.
            if (normal.Z < -0.9f) { Assert.True(area > 0, "the face towards the camera must be counter-clockwise (front for GL)"); front++; }
            if (normal.Z > 0.9f) { Assert.True(area < 0, "the face away from the camera must be clockwise (culled)"); back++; }
        }
        // Two triangles make a face; the counts also prove that the checks inside the loop ran.
        Assert.Equal(2, front);
        Assert.Equal(2, back);
    }

    [Fact]
    public void The_mirror_about_the_sea_shows_a_point_above_at_its_depth_below()
    {
        // The mirror plane lies at y = 40, so a point 5 above it at 45 comes out 5 below at 35,
        // with x and z unchanged.
        var m = RaylibSpace.Mirror(Vector3.UnitY, new Vector3(0, 40, 0));
        var p = Vector3.Transform(RaylibSpace.Point(new Vector3(3, 45, 7)), m);
        Assert.Equal(RaylibSpace.Point(new Vector3(3, 35, 7)), p);
    }
}
