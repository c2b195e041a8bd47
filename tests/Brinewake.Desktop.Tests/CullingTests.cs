using System.Numerics;
using Brinewake.Desktop.Rendering;
using Brinewake.Engine;

namespace Brinewake.Desktop.Tests;

public class CullingTests
{
    private const float TanY = 0.57735f; // 60 degrees vertical
    private const float TanX = TanY * 16f / 9f;

    [Theory]
    [InlineData(0f, 0f, 10f, 1f, true)]      // ahead
    [InlineData(0f, 0f, -10f, 1f, false)]    // behind
    [InlineData(0f, 0f, -0.5f, 1f, true)]    // behind but overlapping the eye
    [InlineData(30f, 0f, 10f, 1f, false)]    // far to the right
    [InlineData(30f, 0f, 10f, 20f, true)]    // far to the right but big enough to reach in
    [InlineData(0f, -8f, 10f, 1f, false)]    // below the view
    [InlineData(0f, 0f, 1200f, 10f, false)]  // beyond the far plane
    public void A_sphere_is_kept_only_when_it_touches_the_view(float x, float y, float z, float r, bool visible)
    {
        Assert.True(Culling.SphereInFrustum(new Vector3(x, y, z), r, TanX, TanY, 0.3f, 1000f) == visible,
            $"sphere at ({x}, {y}, {z}) radius {r} should be {(visible ? "kept" : "culled")}");
    }

    [Theory]
    [InlineData(FogMode.Exponential, 0.01f, 554f)]
    [InlineData(FogMode.ExponentialSquared, 0.01f, 235f)]
    public void Fog_hides_everything_beyond_where_it_reaches_full_strength(FogMode mode, float density, float expected)
    {
        var s = new RenderSettings { Fog = true, FogMode = mode, FogDensity = density };
        float d = Culling.FogVisibleDistance(s);
        Assert.InRange(d, expected * 0.99f, expected * 1.01f);
        // At that distance the fog leaves less than one colour step of the surface.
        float left = mode == FogMode.Exponential ? MathF.Exp(-density * d) : MathF.Exp(-(density * d) * (density * d));
        Assert.True(left <= 1f / 255f + 1e-5f, $"{mode}: {left} of the surface still shows at {d}");
    }

    [Fact]
    public void Without_fog_nothing_is_culled_by_distance()
    {
        Assert.True(float.IsPositiveInfinity(Culling.FogVisibleDistance(new RenderSettings { Fog = false })));
    }
}
