/*
 * Checks the batched UI drawing in three parts: where pictures go in the text atlas, which layer
 * each quad is given, and which cells of a large picture are kept. Most tests run on plain data:
 * they feed quads or pixels in, then read back places, layer numbers or cell runs. The play screen
 * test instead takes two pictures on a virtual display and compares them. The layer tests call
 * Begin with a window size, add quads, read LayerOf by the order of adding, and end with Clear.
 */
using Brinewake.Desktop.UI;
using Brinewake.TestSupport;

namespace Brinewake.Desktop.Tests;

/// <summary>
/// The canvases are drawn as one batch of quads through the UI's own program, pictures from a band
/// of the text atlas; they must look as they did drawn item by item through raylib's calls.
/// </summary>
public sealed class UiBatchingTests
{
    /// <summary>
    /// Fills the band until TryTakePicture refuses, comparing each new place with all earlier ones,
    /// then checks refusals by size and that starting over gives the first place again.
    /// </summary>
    [Fact]
    public void Pictures_take_places_in_the_band_that_never_overlap_and_say_when_it_is_full()
    {
        var atlas = new TextAtlas();
        var taken = new List<(int X, int Y, int W, int H)>();
        // Mixed sizes until the band is full; each place keeps a texel of border clear of the others.
        int[] sizes = [96, 64, 32, 128, 48, 7, 100];
        for (int i = 0; ; i++)
        {
            // Reading the height three entries further on pairs unlike sides, such as 96x128,
            // 64x48 and 32x7, so rows of uneven height have to be packed.
            int w = sizes[i % sizes.Length], h = sizes[(i + 3) % sizes.Length];
            if (!atlas.TryTakePicture(w, h, out int x, out int y)) break;
            // The place is the picture without its border, so x - 1 may be 0 and x + w + 1 may at
            // most reach the atlas size. The height is held to the picture band in the same way.
            Assert.InRange(x - 1, 0, TextAtlas.Size - w - 2);
            Assert.InRange(y - 1, 0, TextAtlas.PictureBand - h - 2);
            foreach (var t in taken)
                Assert.False(x - 1 < t.X + t.W + 1 && t.X - 1 < x + w + 1 && y - 1 < t.Y + t.H + 1 && t.Y - 1 < y + h + 1, $"{w}x{h} at {x},{y} overlaps {t}");
            taken.Add((x, y, w, h));
            // Ends the loop with a failure if the atlas never reports that it is full.
            Assert.True(taken.Count < 10_000);
        }
        Assert.True(taken.Count > 20, $"only {taken.Count} pictures fit");

        // The generation must change on starting over, because places handed out earlier are then
        // given out again: the next picture lands at 1,1, one texel in for its border.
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
        // 37 is odd, so the values repeat only after 256 bytes. The largest picture here has 80,
        // so every byte differs and a texel copied from the wrong place cannot match by chance.
        for (int i = 0; i < rgba.Length; i++) rgba[i] = (byte)(i * 37 + 11);
        var into = new byte[(width + 2) * (height + 2) * 4];
        TextAtlas.Bordered(width, height, rgba, into);
        for (int row = -1; row <= height; row++)
            for (int col = -1; col <= width; col++)
            {
                // Adding the size before the remainder keeps -1 from going negative: at width 5,
                // column -1 reads column 4 and column 5 reads column 0. At width 1 both borders
                // read the only column.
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
            // Both runs share scene, warm-up, size and seed, so the way the UI is drawn is the
            // only argument that differs.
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

/// <summary>The batch sorts quads into flat and textured layers; drawn layer by layer they must cover each other as drawn in order.</summary>
public sealed class UiBatchLayerTests
{
    /// <summary>
    /// Has to differ from UiBatch.Flat, because the texture is what tells the batch which kind of
    /// quad it gets.
    /// </summary>
    private const uint Atlas = 7;

    /// <summary>
    /// Adds an upright rectangle, its corners running top left, bottom left, bottom right, top
    /// right, each followed by a texture coordinate that has no bearing on layers.
    /// </summary>
    private static void Add(UiBatch batch, uint texture, float x, float y, float w, float h)
    {
        var c = new Raylib_cs.Color(255, 255, 255, 255);
        batch.Quad(texture, new(x, y), default, new(x, y + h), default, new(x + w, y + h), default, new(x + w, y), default, c);
    }

    /// <summary>
    /// Flat quads take even layers and textured ones odd, so a text over nothing starts at 1. In
    /// the fifth case the last text, from 15 to 55, covers part of the shape in layer 2 and so goes
    /// to 3, while the text before it meets only the shape in layer 0 and stays at 1. The width
    /// 3e20 is more than an int can hold; the shape at 600 must still be found to lie over that
    /// text.
    /// </summary>
    public static TheoryData<string, (bool Flat, float X, float Y, float W, float H)[], int[]> Cases => new()
    {
        { "a shape over a text over a shape climbs a layer each time", [(true, 10, 10, 100, 40), (false, 20, 20, 50, 10), (true, 30, 15, 10, 30)], [0, 1, 2] },
        { "what overlaps nothing of the other kind stays in the first layers", [(true, 10, 10, 100, 40), (false, 300, 20, 50, 10), (true, 500, 15, 10, 30), (false, 20, 20, 50, 10)], [0, 1, 0, 1] },
        { "a text first and a shape apart from it", [(false, 10, 10, 50, 10), (true, 200, 10, 50, 50)], [1, 0] },
        { "edges that touch share no pixel", [(false, 10, 10, 50, 10), (true, 60, 10, 50, 50), (true, 10, 20, 50, 5)], [1, 0, 0] },
        { "a text over a shape that lies over a text climbs above both", [(true, 0, 0, 100, 100), (false, 10, 10, 20, 20), (true, 12, 12, 5, 5), (false, 40, 40, 20, 20), (false, 15, 15, 40, 40)], [0, 1, 2, 1, 3] },
        { "neighbours in one grid cell that do not overlap", [(false, 2, 2, 5, 5), (true, 9, 9, 5, 5)], [1, 0] },
        { "a text reaching far past the window still holds a shape under it up", [(false, 100, 100, 3e20f, 10), (true, 600, 102, 20, 5)], [1, 2] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Quads_go_to_the_earliest_layer_that_keeps_the_order_where_they_overlap(string what, (bool Flat, float X, float Y, float W, float H)[] quads, int[] layers)
    {
        var batch = new UiBatch();
        batch.Begin(1280, 720);
        foreach (var q in quads) Add(batch, q.Flat ? UiBatch.Flat : Atlas, q.X, q.Y, q.W, q.H);
        // Nothing may be dropped here, or the indexes given to LayerOf would no longer match the
        // order of the case.
        Assert.Equal(quads.Length, batch.Waiting);
        Assert.True(layers.SequenceEqual(Enumerable.Range(0, quads.Length).Select(batch.LayerOf)), $"{what}: {string.Join(",", Enumerable.Range(0, quads.Length).Select(batch.LayerOf))}");
        batch.Clear();
    }

    [Fact]
    public void Random_quads_drawn_layer_by_layer_keep_every_overlapping_pair_in_order()
    {
        // The fixed seed gives the same 600 quads in each run, so a failure can be repeated.
        var random = new Random(5);
        var batch = new UiBatch();
        batch.Begin(640, 360);
        var boxes = new List<(bool Flat, float X0, float Y0, float X1, float Y1)>();
        for (int i = 0; i < 600; i++)
        {
            bool flat = random.Next(2) == 0;
            // Positions reach past all four window edges, so some quads are cut by an edge and
            // some can fall wholly outside.
            float x = random.NextSingle() * 700 - 30, y = random.NextSingle() * 400 - 20, w = 1 + random.NextSingle() * 90, h = 1 + random.NextSingle() * 40;
            Add(batch, flat ? UiBatch.Flat : Atlas, x, y, w, h);
            // Applies the rule the batch is expected to use for dropping quads, which keeps index
            // j in this list and in the batch pointing at the same quad.
            if (x + w > 0 && y + h > 0 && x < 640 && y < 360) boxes.Add((flat, x, y, x + w, y + h));
        }
        Assert.Equal(boxes.Count, batch.Waiting);
        for (int j = 0; j < boxes.Count; j++)
        {
            var b = boxes[j];
            // The lowest bit of a layer tells its kind: even is flat, odd is textured.
            Assert.Equal(b.Flat ? 0 : 1, batch.LayerOf(j) & 1);
            for (int i = 0; i < j; i++)
            {
                var a = boxes[i];
                // Strict comparisons, so boxes that only share an edge do not count as overlapping
                // and may take any order.
                if (!(a.X0 < b.X1 && b.X0 < a.X1 && a.Y0 < b.Y1 && b.Y0 < a.Y1)) continue;
                // Same layer: drawn in the order they came; otherwise the later one's layer must come after.
                Assert.True(batch.LayerOf(i) <= batch.LayerOf(j), $"quad {j} in layer {batch.LayerOf(j)} goes under quad {i} in layer {batch.LayerOf(i)}");
            }
        }
        batch.Clear();
    }

    [Fact]
    public void A_group_s_quads_share_the_layer_its_box_needs_and_what_comes_after_keeps_above_them()
    {
        // The group's box from 0 to 100 covers the text in layer 1, so both its quads go to layer
        // 2, even the corner that would fit in layer 0 alone. The later text starts at x = 95,
        // beyond the middle quad's edge at 90, and reaches layer 3 only because the box counts as
        // covered.
        var batch = new UiBatch();
        batch.Begin(640, 360);
        Add(batch, Atlas, 40, 40, 20, 20);                    // a text under the shape's middle only
        batch.BeginGroup(true, new(0, 0), new(100, 100));
        Add(batch, UiBatch.Flat, 0, 0, 10, 10);               // a corner, clear of the text itself
        Add(batch, UiBatch.Flat, 10, 0, 80, 100);             // the middle, over it
        batch.EndGroup();
        Add(batch, Atlas, 95, 95, 20, 20);                    // a text over the shape's box
        Add(batch, UiBatch.Flat, 300, 300, 10, 10);           // apart from everything
        Assert.Equal([1, 2, 2, 3, 0], Enumerable.Range(0, 5).Select(batch.LayerOf).ToArray());
        batch.Clear();
    }

    [Fact]
    public void A_text_s_clear_margin_does_not_hold_a_shape_up_and_what_lies_outside_the_window_is_dropped()
    {
        var batch = new UiBatch();
        batch.Begin(640, 360);
        var c = new Raylib_cs.Color(255, 255, 255, 255);
        // A text picture 100x40 whose glyphs fill only its middle 80x20.
        batch.Quad(Atlas, new(0, 0), default, new(0, 40), default, new(100, 40), default, new(100, 0), default, c, new(10, 10), new(90, 30));
        Add(batch, UiBatch.Flat, 0, 32, 100, 20);   // over the margin only
        Add(batch, UiBatch.Flat, 50, 25, 10, 10);   // over the glyphs
        Add(batch, UiBatch.Flat, -50, 10, 40, 40);  // left of the window
        Add(batch, UiBatch.Flat, 100, 400, 40, 40); // below it
        // The two quads outside the window take no index, so 0 to 2 are the text and the first two
        // shapes.
        Assert.Equal(3, batch.Waiting);
        Assert.Equal([1, 0, 2], Enumerable.Range(0, 3).Select(batch.LayerOf).ToArray());
        batch.Clear();
    }
}

/// <summary>Large pictures are cut to the cells that show anything; a cell left out must be one that draws nothing.</summary>
public sealed class PictureInkTests
{
    /// <summary>
    /// Receives the result of FindInk. Each run is three ints: the cell row, the first cell, and
    /// the cell after the last. A null array means the picture is drawn whole.
    /// </summary>
    private sealed class Runs : UiRenderer.IInkRuns
    {
        public int[]? Found;
        public int Count;
        public void Set(int[]? runs, int count, int cellsX, int cellsY) { Found = runs; Count = count; }

        /// <summary>
        /// Reads only the first Count runs, so later entries of the array are ignored. Found must
        /// not be null when Count is above zero.
        /// </summary>
        public bool Covers(int cellX, int cellY)
        {
            for (int i = 0; i < Count; i++)
                if (Found![3 * i] == cellY && Found[3 * i + 1] <= cellX && cellX < Found[3 * i + 2]) return true;
            return false;
        }
    }

    /// <summary>
    /// Builds a picture that is clear except where ink returns true; those texels are white with
    /// alpha 200.
    /// </summary>
    private static byte[] Paint(int w, int h, Func<int, int, bool> ink)
    {
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                if (ink(x, y)) { int i = (y * w + x) * 4; rgba[i] = rgba[i + 1] = rgba[i + 2] = 255; rgba[i + 3] = 200; }
        return rgba;
    }

    [Fact]
    public void A_ring_keeps_its_rim_and_drops_its_clear_middle_and_corners()
    {
        const int n = 96;
        // Distances are taken from texel centres to the picture's middle, giving a rim between
        // radius 41 and 48 that touches all four edges.
        var rgba = Paint(n, n, (x, y) => { float dx = x + 0.5f - n / 2f, dy = y + 0.5f - n / 2f, r = MathF.Sqrt(dx * dx + dy * dy); return r < 48f && r > 41f; });
        var runs = new Runs();
        UiRenderer.FindInk(runs, n, n, rgba);
        Assert.NotNull(runs.Found);
        // Every inked texel, and every texel next to one (filtering reaches it), lies in a kept cell.
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                bool near = false;
                // Neighbours wrap round to the opposite edge, as filtering reads them through the
                // repeated border.
                for (int dy = -1; dy <= 1; dy++)
                    for (int dx = -1; dx <= 1; dx++)
                        near |= rgba[(((y + dy + n) % n) * n + (x + dx + n) % n) * 4 + 3] != 0;
                if (near) Assert.True(runs.Covers(x / 8, y / 8), $"texel {x},{y} has ink near but its cell was dropped");
            }
        // Cell 6,6 holds texels 48 to 55, at most about 11 from the middle. The nearest texel of
        // cell 0,0 is about 57 away, outside the rim.
        Assert.False(runs.Covers(6, 6));
        Assert.False(runs.Covers(0, 0));
    }

    [Theory]
    [InlineData("a disc: only its corners are clear, not worth the quads")]
    [InlineData("ink on one edge reaches the opposite edge's cells through the wrap")]
    public void Pictures_that_gain_little_are_drawn_whole_and_wrapped_ink_is_kept(string what)
    {
        const int n = 64;
        var runs = new Runs();
        if (what.StartsWith("a disc"))
        {
            // Just the four corner cells of the 64 are clear here, and such a small saving must
            // give null.
            UiRenderer.FindInk(runs, n, n, Paint(n, n, (x, y) => (x - 31.5f) * (x - 31.5f) + (y - 31.5f) * (y - 31.5f) < 32f * 32f));
            Assert.Null(runs.Found);
        }
        else
        {
            // A thin column at x = 0: the cells at the right edge read it through the border.
            UiRenderer.FindInk(runs, n, n, Paint(n, n, (x, y) => x == 0));
            Assert.NotNull(runs.Found);
            // Column 63 has the inked column 0 as its neighbour through the wrap, so cell 7 is
            // kept beside cell 0. Cell 3, texels 24 to 31, touches no ink.
            for (int cy = 0; cy < 8; cy++)
            {
                Assert.True(runs.Covers(0, cy), what);
                Assert.True(runs.Covers(7, cy), what);
                Assert.False(runs.Covers(3, cy), what);
            }
        }
    }
}
