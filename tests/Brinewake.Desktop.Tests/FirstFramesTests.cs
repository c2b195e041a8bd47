using Brinewake.Desktop.UI;
using Brinewake.TestSupport;

namespace Brinewake.Desktop.Tests;

/// <summary>
/// The launch's first two frames draw the UI in one drawing state (glyphs straight from the faces'
/// pictures, shapes and pictures from a small sheet); they must look as the atlas's way draws them.
/// </summary>
public sealed class FirstFramesTests
{
    public static TheoryData<string> Scenes => new() { "menu", "game-swim" };

    // The render bench's item-by-item way never takes the first frames' path: it is the yardstick.
    // Its first measured frame after one warm-up frame is the launch's second, still drawn the
    // first frames' way (the menu's key hints fade; the play screen has bars, pictures and fills).
    [VirtualDisplayTheory]
    [MemberData(nameof(Scenes))]
    public async Task The_first_frames_look_as_the_atlas_draws_them(string scene)
    {
        var work = Directory.CreateTempSubdirectory("brinewake-first-");
        try
        {
            await using var display = await VirtualDisplay.Start();
            string[] args = ["--scene", scene, "--frames", "1", "--warmup", "1", "--size", "640x360", "--seed", "7"];
            var atlas = await BenchPicture.Take(display.Name, work.FullName, scene + "-atlas", $"{scene} drawn item by item", [.. args, "--ui", "immediate"]);
            var first = await BenchPicture.Take(display.Name, work.FullName, scene + "-first", $"{scene} in its second frame", args);
            var diff = PictureDifference.Of(atlas.Pixels, first.Pixels);
            Assert.True(diff.LooksTheSame, $"{scene}: {diff}");
        }
        finally
        {
            work.Delete(recursive: true);
        }
    }

    public static TheoryData<byte[], int, byte[], byte[]> Blends => new()
    {
        // Colour (premultiplied), coverage, the pixel before, after: what the GPU's premultiplied blend gives.
        { [255, 255, 255, 255], 255, [0, 0, 0, 0], [255, 255, 255, 255] },
        { [255, 255, 255, 255], 0, [10, 20, 30, 40], [10, 20, 30, 40] },
        // Half-covered white over nothing: half white, half opaque.
        { [255, 255, 255, 255], 128, [0, 0, 0, 0], [128, 128, 128, 128] },
        // The outline (black at 80 %) under full ink: the ink hides it.
        { [200, 100, 50, 255], 255, [0, 0, 0, 204], [200, 100, 50, 255] },
        // Ink at half coverage over the outline: the outline shows through by half.
        { [200, 100, 50, 255], 128, [0, 0, 0, 204], [100, 50, 25, 230] },
    };

    [Theory]
    [MemberData(nameof(Blends))]
    public void A_faded_text_s_picture_is_composed_as_the_GPU_blends_its_passes(byte[] color, int coverage, byte[] before, byte[] after)
    {
        var picture = (byte[])before.Clone();
        UiRenderer.ComposePixel(picture, 0, new Raylib_cs.Color(color[0], color[1], color[2], color[3]), coverage);
        Assert.Equal(after, picture);
    }
}
