/*
 * Builds PNG files in memory. Encode lays out raw pixels, filters each row and compresses the
 * result, and Build wraps that in the signature and the IHDR, IDAT and IEND chunks. Build does not
 * compare the pixel data with the stated size, which lets Bomb claim far more than it holds.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Brinewake.TestSupport;

/// <summary>Writes small PNG files for tests, each row with another of the five filters so that reading them exercises all of them.</summary>
public static class TestPng
{
    /// <summary>An RGBA (or, with <paramref name="rgb"/>, RGB) picture whose pixel (x, y) is <paramref name="colour"/>(x, y).</summary>
    public static byte[] Encode(int width, int height, Func<int, int, (byte r, byte g, byte b, byte a)> colour, bool rgb = false)
    {
        int channels = rgb ? 3 : 4, stride = width * channels;
        var raw = new byte[height * stride];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                var (r, g, b, a) = colour(x, y);
                int i = y * stride + x * channels;
                raw[i] = r; raw[i + 1] = g; raw[i + 2] = b;
                if (!rgb) raw[i + 3] = a;
            }
        // Each row gets one extra byte in front for its filter number.
        var filtered = new byte[height * (stride + 1)];
        for (int y = 0; y < height; y++)
        {
            // Filters cycle by row, so a picture needs at least five rows to use them all.
            int filter = y % 5, o = y * (stride + 1);
            filtered[o] = (byte)filter;
            for (int x = 0; x < stride; x++)
            {
                // The neighbours are the same channel of the pixel to the left, above, and above
                // left. Outside the picture they count as 0.
                int a = x >= channels ? raw[y * stride + x - channels] : 0;
                int b = y > 0 ? raw[(y - 1) * stride + x] : 0;
                int c = x >= channels && y > 0 ? raw[(y - 1) * stride + x - channels] : 0;
                int predictor = filter switch { 0 => 0, 1 => a, 2 => b, 3 => (a + b) >> 1, _ => Paeth(a, b, c) };
                // The cast keeps the difference modulo 256: 5 - 10 is stored as 251, and a reader
                // adding 10 gets 5 back.
                filtered[o + 1 + x] = (byte)(raw[y * stride + x] - predictor);
            }
        }
        return Build(width, height, rgb ? 2 : 6, Compress(filtered));
    }

    /// <summary>A header that claims <paramref name="width"/> by <paramref name="height"/> over a few bytes of pixels: a decompression bomb's shape.</summary>
    public static byte[] Bomb(int width, int height) => Build(width, height, 6, Compress(new byte[1024]));

    public static byte[] Compress(byte[] data)
    {
        using var ms = new MemoryStream();
        // The compressor must be closed before ToArray, as closing writes the last block and the
        // checksum; leaveOpen keeps the memory stream usable.
        using (var z = new ZLibStream(ms, CompressionLevel.Fastest, leaveOpen: true)) z.Write(data);
        return ms.ToArray();
    }

    public static byte[] Build(int width, int height, int colourType, byte[] idat)
    {
        using var ms = new MemoryStream();
        ms.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        // Eight bits per channel. The last three header bytes stay 0: standard compression and
        // filtering, no interlacing.
        ihdr[8] = 8;
        ihdr[9] = (byte)colourType;
        Chunk(ms, "IHDR", ihdr);
        Chunk(ms, "IDAT", idat);
        Chunk(ms, "IEND", []);
        return ms.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] body)
    {
        Span<byte> n = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(n, body.Length);
        s.Write(n);
        // Type and body share one array because the checksum covers both, but not the length.
        var typed = new byte[4 + body.Length];
        System.Text.Encoding.ASCII.GetBytes(type).CopyTo(typed, 0);
        body.CopyTo(typed, 4);
        s.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(n, Crc(typed));
        s.Write(n);
    }

    /// <summary>
    /// The standard CRC-32, bit by bit, starting from all ones and inverted at the end.
    /// </summary>
    private static uint Crc(byte[] data)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour closest to a + b - c, with ties going to a, then b. For a = 10, b =
        // 20, c = 15 the estimate is 15, so c wins.
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
