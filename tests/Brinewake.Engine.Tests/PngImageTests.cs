/*
 * Checks the PNG reader by encoding small pictures, decoding them and comparing pixels, and then
 * by giving it bad files. A refusal has to come back as a null texture plus a reason, not as an
 * exception, so the tests look for a fragment of the error text. Damaged files are made by
 * changing a single byte of a good one.
 */
using Brinewake.Engine;

namespace Brinewake.Engine.Tests;

public class PngImageTests
{
    /// <summary>
    /// Each channel varies differently with x and y, so swapped channels, rows or columns show up.
    /// The casts wrap: x = 7, y = 0 gives a red of 259, stored as 3.
    /// </summary>
    private static (byte, byte, byte, byte) Pattern(int x, int y) => ((byte)(x * 37 + y), (byte)(y * 53), (byte)(x ^ y * 7), (byte)(255 - x * 3));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_row_filter_reads_back_to_the_pixels_written(bool rgb)
    {
        var png = TestPng.Encode(13, 11, Pattern, rgb);
        Assert.True(PngImage.TryReadSize(png, out int w, out int h));
        Assert.Equal((13, 11), (w, h));
        var tex = PngImage.Decode(png, "t", 2048, 1024, out var error);
        Assert.Null(error);
        for (int y = 0; y < 11; y++)
            for (int x = 0; x < 13; x++)
            {
                var (r, g, b, a) = Pattern(x, y);
                int i = (y * 13 + x) * 4;
                // An RGB file carries no alpha, so the decoder has to fill in 255.
                var expected = (r, g, b, rgb ? (byte)255 : a);
                Assert.True(expected == (tex!.Pixels[i], tex.Pixels[i + 1], tex.Pixels[i + 2], tex.Pixels[i + 3]), $"pixel {x},{y}");
            }
    }

    public static TheoryData<string, byte[], string> Refused => new()
    {
        { "larger than allowed", TestPng.Encode(30, 10, Pattern), "larger than" },
        { "a bomb: a huge header over a few bytes", TestPng.Bomb(60000, 60000), "larger than" },
        { "pixels that end early", TestPng.Build(20, 10, 6, TestPng.Compress(new byte[100])), "end early" },
        { "not inflatable", TestPng.Build(4, 4, 6, new byte[] { 1, 2, 3, 4, 5 }), "damaged" },
        { "not a PNG", "GIF89a and more bytes than that"u8.ToArray(), "not a PNG" },
        { "16-bit", Sixteen(), "not read here" },
    };

    private static byte[] Sixteen()
    {
        var png = TestPng.Encode(2, 2, Pattern);
        // Byte 24 is the header's bit depth: 8 signature bytes, 4 of length, 4 of type, then 4
        // each for width and height.
        png[24] = 16;
        return png;
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_picture_that_cannot_be_shown_is_refused_with_a_reason(string what, byte[] png, string reason)
    {
        // The limit of 20 by 20 is what refuses the 30 by 10 picture.
        var tex = PngImage.Decode(png, what, 20, 20, out var error);
        Assert.Null(tex);
        Assert.Contains(reason, error);
    }

    [Theory]
    [InlineData("a pixel byte of the image data", "IDAT")]
    [InlineData("the header's own check", "IHDR")]
    [InlineData("the end chunk's check", "IEND")]
    public void A_picture_damaged_on_the_way_fails_its_chunk_check_and_is_not_shown(string what, string chunk)
    {
        var png = TestPng.Encode(8, 8, Pattern);
        int at = IndexOf(png, chunk);
        // A chunk's big-endian length stands in the four bytes before its type. For IEND it is 0,
        // so the flip lands at + 7, the last CRC byte.
        int idatLength = (png[at - 4] << 24) | (png[at - 3] << 16) | (png[at - 2] << 8) | png[at - 1];
        // Inside the body for the data, else the last byte of the chunk's CRC.
        int flip = chunk == "IDAT" ? at + 4 + idatLength / 2 : at + 4 + idatLength + 3;
        png[flip] ^= 0x10;
        var tex = PngImage.Decode(png, what, 20, 20, out var error);
        Assert.Null(tex);
        Assert.Contains($"the {chunk} chunk fails its check", error);
    }

    [Fact]
    public void The_chunk_check_is_the_standard_crc32()
    {
        Assert.Equal(0xCBF43926u, Crc32.Of("123456789"u8));
        Assert.Equal(0u, Crc32.Of(ReadOnlySpan<byte>.Empty));
    }

    private static int IndexOf(byte[] data, string type)
    {
        var t = System.Text.Encoding.ASCII.GetBytes(type);
        for (int i = 0; i + 4 <= data.Length; i++)
            if (data.AsSpan(i, 4).SequenceEqual(t)) return i;
        throw new InvalidOperationException(type);
    }
}
