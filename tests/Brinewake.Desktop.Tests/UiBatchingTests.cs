using Brinewake.Desktop.UI;
using Brinewake.TestSupport;

namespace Brinewake.Desktop.Tests;

/// <summary>
/// The canvases are drawn as one batch of quads through the UI's own program, pictures from a band
/// of the text atlas; they must look as they did drawn item by item through raylib's calls.
/// </summary>
public sealed class UiBatchingTests
{
    [Fact]
    public void Pictures_take_places_in_the_band_that_never_overlap_and_say_when_it_is_full()
    {
        var atlas = new TextAtlas();
        var taken = new List<(int X, int Y, int W, int H)>();
        // Mixed sizes until the band is full; each place keeps a texel of border clear of the others.
        int[] sizes = [96, 64, 32, 128, 48, 7, 100];
        for (int i = 0; ; i++)
        {
            int w = sizes[i % sizes.Length], h = sizes[(i + 3) % sizes.Length];
            if (!atlas.TryTakePicture(w, h, out int x, out int y)) break;
            Assert.InRange(x - 1, 0, TextAtlas.Size - w - 2);
            Assert.InRange(y - 1, 0, TextAtlas.PictureBand - h - 2);
            foreach (var t in taken)
                Assert.False(x - 1 < t.X + t.W + 1 && t.X - 1 < x + w + 1 && y - 1 < t.Y + t.H + 1 && t.Y - 1 < y + h + 1, $"{w}x{h} at {x},{y} overlaps {t}");
            taken.Add((x, y, w, h));
            Assert.True(taken.Count < 10_000);
        }
        Assert.True(taken.Count > 20, $"only {taken.Count} pictures fit");

        int generation = atlas.PictureGeneration;
        Assert.False(atlas.TryTakePicture(TextAtlas.LargestPicture + 1, 8, out _, out _));
        Assert.False(atlas.TryTakePicture(8, 0, out _, out _));
        atlas.StartPicturesOver();
        Assert.NotEqual(generation, atlas.PictureGeneration);
        Assert.True(atlas.TryTakePicture(96, 96, out int x0, out int y0));
        Assert.Equal((1, 1), (x0, y0));
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 2)]
    [InlineData(5, 4)]
    public void A_picture_s_border_repeats_the_opposite_edge_as_a_wrapping_texture_reads_it(int width, int height)
    {
        var rgba = new byte[width * height * 4];
        for (int i = 0; i < rgba.Length; i++) rgba[i] = (byte)(i * 37 + 11);
        var into = new byte[(width + 2) * (height + 2) * 4];
        TextAtlas.Bordered(width, height, rgba, into);
        for (int row = -1; row <= height; row++)
            for (int col = -1; col <= width; col++)
            {
                int sx = (col + width) % width, sy = (row + height) % height;
                for (int c = 0; c < 4; c++)
                    Assert.Equal(rgba[(sy * width + sx) * 4 + c], into[((row + 1) * (width + 2) + col + 1) * 4 + c]);
            }
    }

    public static TheoryData<string> Scenes => new() { "game-swim", "game-dive" };

    [VirtualDisplayTheory]
    [MemberData(nameof(Scenes))]
    public async Task The_batched_play_screen_looks_as_it_did_drawn_item_by_item(string scene)
    {
        var work = Directory.CreateTempSubdirectory("brinewake-ui-");
        try
        {
            await using var display = await VirtualDisplay.Start();
            string[] args = ["--scene", scene, "--frames", "1", "--warmup", "90", "--size", "640x360", "--seed", "7"];
            var immediate = await BenchPicture.Take(display.Name, work.FullName, scene + "-immediate", $"{scene} drawn item by item", [.. args, "--ui", "immediate"]);
            var batched = await BenchPicture.Take(display.Name, work.FullName, scene + "-batched", $"{scene} drawn in one batch", args);
            var diff = PictureDifference.Of(immediate.Pixels, batched.Pixels);
            Assert.True(diff.LooksTheSame, $"{scene}: {diff}");
        }
        finally
        {
            work.Delete(recursive: true);
        }
    }
}
