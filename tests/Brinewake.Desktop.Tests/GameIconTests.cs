/*
 * Compares the committed PNG, ICO and ICNS files with what GameIcon draws now. The container tests
 * walk each file's own directory or chunks, cut out every embedded PNG and pass it to
 * AssertPicture, which decodes it and compares it pixel for pixel with GameIcon.Pixels at that
 * size. When the environment variable is set, the static constructor rewrites the files before any
 * test reads them. A last test checks the drawing's alpha without any file.
 */
using System.Buffers.Binary;
using Brinewake.Desktop.Platform;
using Brinewake.Engine;

namespace Brinewake.Desktop.Tests;

/// <summary>
/// The archives' icon files are committed (the Windows build needs its .ico before anything runs);
/// they must show what the window shows. After changing the drawing, run these tests once with
/// BRINEWAKE_WRITE_ICONS=1 to write the files afresh.
/// </summary>
public class GameIconTests
{
    /// <summary>
    /// Static field initialisers run before the static constructor's body, so the path is ready
    /// when the files are written there.
    /// </summary>
    private static readonly string Folder = Path.Combine(RepoRoot(), "release", "icons");

    static GameIconTests()
    {
        if (Environment.GetEnvironmentVariable("BRINEWAKE_WRITE_ICONS") != "1") return;
        File.WriteAllBytes(Path.Combine(Folder, "brinewake.png"), GameIcon.Png(256));
        File.WriteAllBytes(Path.Combine(Folder, "brinewake.ico"), GameIcon.Ico());
        File.WriteAllBytes(Path.Combine(Folder, "brinewake.icns"), GameIcon.Icns());
    }

    [Fact]
    public void The_linux_icon_is_the_window_icon_at_256_pixels()
    {
        AssertPicture(File.ReadAllBytes(Path.Combine(Folder, "brinewake.png")), 256, "brinewake.png");
    }

    [Fact]
    public void The_windows_icon_holds_every_size_each_the_window_icon_drawn_at_that_size()
    {
        var ico = File.ReadAllBytes(Path.Combine(Folder, "brinewake.ico"));
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2)));
        int count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
        var sizes = new List<int>();
        for (int i = 0; i < count; i++)
        {
            // The directory follows a 6-byte header, 16 bytes an entry: entry 2 starts at 38. The
            // size is one byte, so 256 is stored as 0; the picture's length is at 8 and its offset
            // from the file's start at 12.
            var entry = ico.AsSpan(6 + i * 16);
            int size = entry[0] == 0 ? 256 : entry[0];
            int length = BinaryPrimitives.ReadInt32LittleEndian(entry[8..]), offset = BinaryPrimitives.ReadInt32LittleEndian(entry[12..]);
            AssertPicture(ico.AsSpan(offset, length).ToArray(), size, $"brinewake.ico at {size}");
            sizes.Add(size);
        }
        Assert.Equal(GameIcon.IcoSizes, sizes);
    }

    [Fact]
    public void The_mac_icon_set_holds_128_to_1024_pixels()
    {
        var icns = File.ReadAllBytes(Path.Combine(Folder, "brinewake.icns"));
        Assert.Equal("icns", System.Text.Encoding.ASCII.GetString(icns, 0, 4));
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        var sizes = new List<int>();
        // Chunks start after the 8-byte file header. Each has a 4-byte type and a big-endian
        // length that counts its own 8 header bytes, hence length - 8 for the picture but the full
        // length to reach the next chunk.
        for (int at = 8; at < icns.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
            var png = icns.AsSpan(at + 8, length - 8).ToArray();
            // The size comes from the PNG itself, not from the chunk's type; AssertPicture then
            // requires the height to equal this width.
            Assert.True(PngImage.TryReadSize(png, out int w, out _));
            AssertPicture(png, w, $"brinewake.icns at {w}");
            sizes.Add(w);
            at += length;
        }
        Assert.Equal(new[] { 128, 256, 512, 1024 }, sizes);
    }

    [Fact]
    public void The_icon_is_opaque_inside_and_clear_at_the_rounded_corners()
    {
        var p = GameIcon.Pixels(64);
        // Four bytes a pixel, row by row, alpha last: (32, 2) is pixel 160, so its alpha is byte
        // 643.
        byte Alpha(int x, int y) => p[(y * 64 + x) * 4 + 3];
        Assert.Equal(0, Alpha(0, 0));
        Assert.Equal(0, Alpha(63, 63));
        Assert.Equal(255, Alpha(32, 32));
        Assert.Equal(255, Alpha(32, 2));
    }

    private static void AssertPicture(byte[] png, int size, string what)
    {
        var decoded = PngImage.Decode(png, what, 4096, 4096, out var error);
        Assert.True(decoded != null, $"{what}: {error}");
        Assert.Equal((size, size), (decoded!.Width, decoded.Height));
        // Pixels are compared rather than PNG bytes, so a file compressed differently still passes
        // if it shows the same picture.
        Assert.True(GameIcon.Pixels(size).AsSpan().SequenceEqual(decoded.Pixels),
            $"{what} is not what the code draws: run the tests with BRINEWAKE_WRITE_ICONS=1 to write it afresh");
    }

    private static string RepoRoot()
    {
        // Climbs from the test binaries' folder to the first one holding the solution file, so the
        // depth of the build output doesn't matter.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Brinewake.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("the repository's root is not above the tests' folder");
    }
}
