using Brinewake.Engine;

namespace Brinewake.Engine.Tests;

public class RenderScaleTests
{
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0.75f, 0.75f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.1f, 0.5f)]      // below the floor: the view would be a smear
    [InlineData(2f, 1f)]          // never larger than the window
    [InlineData(float.NaN, 1f)]   // a broken settings value falls back to full size
    [InlineData(float.NegativeInfinity, 0.5f)]
    public void The_render_scale_stays_between_half_and_full_size(float asked, float kept)
    {
        var quality = new RenderQuality { RenderScale = asked };
        Assert.Equal(kept, quality.RenderScale);
    }

    [Fact]
    public void The_render_scale_outlives_a_scene_load()
    {
        var rt = TestWorld.New();
        rt.Scenes.Register("sea", _ => { });
        rt.RenderSettings.Quality.RenderScale = 0.6f;
        rt.Scenes.Load("sea");
        Assert.Equal(0.6f, rt.RenderSettings.Quality.RenderScale);
    }
}
