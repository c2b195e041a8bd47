namespace Brinewake.Desktop.Tests;

/// <summary>The smoke run fails on a blank picture; only a picture with something drawn may pass.</summary>
public class ScreenshotCheckTests
{
    private static uint[] Pixels(int n, uint colour) => Enumerable.Repeat(colour, n).ToArray();

    [Fact]
    public void A_picture_of_one_colour_counts_as_blank_whatever_its_alpha()
    {
        var px = Pixels(1280 * 4, 0xFF336699);
        px[100] = 0x00336699;
        Assert.True(SmokeMode.IsSingleColour(px));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(777)]
    [InlineData(1280 * 4 - 1)]
    public void One_different_pixel_anywhere_means_something_was_drawn(int where)
    {
        var px = Pixels(1280 * 4, 0xFF000000);
        px[where] = 0xFF010000;
        Assert.False(SmokeMode.IsSingleColour(px), $"pixel {where} differs");
    }
}
