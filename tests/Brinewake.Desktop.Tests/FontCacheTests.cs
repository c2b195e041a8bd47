using Brinewake.Desktop.UI;

namespace Brinewake.Desktop.Tests;

public class FontCacheTests
{
    [Theory]
    [InlineData(false, "DejaVu Sans")]
    [InlineData(true, "DejaVu Sans Bold")]
    public void Each_face_is_built_into_the_executable_and_is_the_DejaVu_face(bool bold, string family)
    {
        // Text must not depend on what the player's machine has installed.
        var bytes = FontCache.Bundled(bold);
        Assert.NotNull(bytes);
        // A TrueType file: version 1.0 outline tables, and the face's full name in its name table.
        Assert.Equal(new byte[] { 0, 1, 0, 0 }, bytes![..4]);
        Assert.Contains(family, FullNames(bytes));
    }

    [Fact]
    public void A_face_s_picture_becomes_premultiplied_RGBA_with_every_channel_its_coverage()
    {
        // Gray and alpha as raylib rasterises a face (white ink, alpha the coverage), and a gray
        // below white, as a picture of another kind would have it.
        byte[] grayAlpha = [255, 0, 255, 255, 255, 128, 255, 1, 128, 200];
        byte[] expected = [0, 0, 0, 0, 255, 255, 255, 255, 128, 128, 128, 128, 1, 1, 1, 1, 100, 100, 100, 200];
        Assert.Equal(expected, FontCache.PremultipliedPixels(grayAlpha));
    }

    // The name table's records, in the UTF-16 big-endian form Windows-platform records use.
    private static List<string> FullNames(byte[] ttf)
    {
        static int U16(byte[] b, int o) => b[o] << 8 | b[o + 1];
        static int U32(byte[] b, int o) => U16(b, o) << 16 | U16(b, o + 2);
        var names = new List<string>();
        int tables = U16(ttf, 4);
        for (int t = 0; t < tables; t++)
        {
            int rec = 12 + t * 16;
            if (System.Text.Encoding.ASCII.GetString(ttf, rec, 4) != "name") continue;
            int at = U32(ttf, rec + 8);
            int count = U16(ttf, at + 2), strings = at + U16(ttf, at + 4);
            for (int i = 0; i < count; i++)
            {
                int r = at + 6 + i * 12;
                if (U16(ttf, r) != 3 || U16(ttf, r + 6) != 4) continue; // Windows platform, full name
                names.Add(System.Text.Encoding.BigEndianUnicode.GetString(ttf, strings + U16(ttf, r + 10), U16(ttf, r + 8)));
            }
        }
        return names;
    }
}
