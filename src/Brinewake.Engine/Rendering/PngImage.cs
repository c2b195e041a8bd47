using System.Buffers.Binary;
using System.IO.Compression;

namespace Brinewake.Engine;

/// <summary>
/// Reads PNG pictures that come from outside (downloads) into textures: the size from the header
/// alone, so an oversized picture is refused before anything is inflated, and the pixels of
/// non-interlaced 8-bit grey, grey-alpha, RGB, RGBA and palette images, never inflating more than
/// the header's size needs. Every chunk's CRC is checked.
/// </summary>
public static class PngImage
{
    /// <summary>Whatever the caller allows, a picture is never held in more memory than this.</summary>
    public const long MaxPixelBytes = 256L * 1024 * 1024;

    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>The width and height in the header; false when the data does not start as a PNG.</summary>
    public static bool TryReadSize(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = height = 0;
        // 24 bytes reach just past the height: signature 8, chunk length 4, chunk type 4, width 4,
        // height 4.
        if (data.Length < 24 || !data[..8].SequenceEqual(Signature)) return false;
        if (BinaryPrimitives.ReadUInt32BigEndian(data[8..]) != 13 || !data.Slice(12, 4).SequenceEqual("IHDR"u8)) return false;
        uint w = BinaryPrimitives.ReadUInt32BigEndian(data[16..]);
        uint h = BinaryPrimitives.ReadUInt32BigEndian(data[20..]);
        // Values above int.MaxValue would turn negative in the casts below.
        if (w == 0 || h == 0 || w > int.MaxValue || h > int.MaxValue) return false;
        width = (int)w;
        height = (int)h;
        return true;
    }

    /// <summary>
    /// Decodes a picture no larger than <paramref name="maxWidth"/> by <paramref name="maxHeight"/>;
    /// null with a reason when it is not a PNG, too large, of a kind not read here, or damaged.
    /// </summary>
    public static Texture2D? Decode(byte[] data, string name, int maxWidth, int maxHeight, out string? error)
    {
        // Corrupt compressed data makes ZLibStream throw InvalidDataException; the filter turns
        // the listed kinds into a null result, and others reach the caller.
        try
        {
            return DecodeChecked(data, name, maxWidth, maxHeight, out error);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or ArgumentException)
        {
            error = $"damaged PNG ({e.Message})";
            return null;
        }
    }

    private static Texture2D? DecodeChecked(byte[] data, string name, int maxWidth, int maxHeight, out string? error)
    {
        if (!TryReadSize(data, out int width, out int height)) { error = "not a PNG picture"; return null; }
        if (width > maxWidth || height > maxHeight) { error = $"{width}x{height} is larger than {maxWidth}x{maxHeight}"; return null; }
        int bitDepth = data[24], colourType = data[25], interlace = data[28];
        int channels = colourType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        if (bitDepth != 8 || channels == 0 || data[26] != 0 || data[27] != 0 || interlace != 0)
        {
            error = $"PNG of a kind not read here (bit depth {bitDepth}, colour type {colourType}, interlace {interlace})";
            return null;
        }

        byte[]? palette = null, alpha = null;
        using var compressed = new MemoryStream();
        int at = 8;
        while (at + 12 <= data.Length)
        {
            uint length = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at));
            if (length > data.Length - at - 12) { error = "damaged PNG (a chunk runs past the end)"; return null; }
            var type = data.AsSpan(at + 4, 4);
            var body = data.AsSpan(at + 8, (int)length);
            // Every chunk carries a CRC of its type and body: a picture damaged on the way is refused, not shown.
            if (Crc32.Of(data.AsSpan(at + 4, 4 + (int)length)) != BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at + 8 + (int)length)))
            {
                error = $"damaged PNG (the {System.Text.Encoding.ASCII.GetString(type)} chunk fails its check)";
                return null;
            }
            if (type.SequenceEqual("IDAT"u8)) compressed.Write(body);
            else if (type.SequenceEqual("PLTE"u8)) palette = body.ToArray();
            else if (type.SequenceEqual("tRNS"u8)) alpha = body.ToArray();
            else if (type.SequenceEqual("IEND"u8)) break;
            at += 12 + (int)length;
        }
        if (colourType == 3 && (palette == null || palette.Length % 3 != 0)) { error = "damaged PNG (no palette)"; return null; }

        long size = (long)height * ((long)width * channels + 1);
        if ((long)width * height * 4 > MaxPixelBytes || size > MaxPixelBytes) { error = $"{width}x{height} is too large to hold"; return null; }
        int stride = width * channels;
        var rows = new byte[size];
        compressed.Position = 0;
        using (var z = new ZLibStream(compressed, CompressionMode.Decompress))
        {
            int read = 0;
            while (read < rows.Length)
            {
                int n = z.Read(rows, read, rows.Length - read);
                if (n == 0) break;
                read += n;
            }
            if (read < rows.Length) { error = "damaged PNG (the pixels end early)"; return null; }
        }

        if (!Unfilter(rows, height, stride, channels)) { error = "damaged PNG (unknown row filter)"; return null; }

        var tex = new Texture2D(name, width, height);
        var px = tex.Pixels;
        for (int y = 0; y < height; y++)
        {
            int src = y * (stride + 1) + 1, dst = y * width * 4;
            for (int x = 0; x < width; x++, dst += 4)
            {
                switch (colourType)
                {
                    case 0: px[dst] = px[dst + 1] = px[dst + 2] = rows[src]; px[dst + 3] = 255; src += 1; break;
                    case 4: px[dst] = px[dst + 1] = px[dst + 2] = rows[src]; px[dst + 3] = rows[src + 1]; src += 2; break;
                    case 2: px[dst] = rows[src]; px[dst + 1] = rows[src + 1]; px[dst + 2] = rows[src + 2]; px[dst + 3] = 255; src += 3; break;
                    case 6: Buffer.BlockCopy(rows, src, px, dst, 4); src += 4; break;
                    default:
                        int i = rows[src++];
                        if (i * 3 + 2 >= palette!.Length) { error = "damaged PNG (colour outside the palette)"; return null; }
                        px[dst] = palette[i * 3]; px[dst + 1] = palette[i * 3 + 1]; px[dst + 2] = palette[i * 3 + 2];
                        px[dst + 3] = alpha != null && i < alpha.Length ? alpha[i] : (byte)255;
                        break;
                }
            }
        }
        tex.Apply();
        error = null;
        return tex;
    }

    /// <summary>Undoes the per-row filters in place; each row keeps its leading filter byte.</summary>
    private static bool Unfilter(byte[] rows, int height, int stride, int bpp)
    {
        for (int y = 0; y < height; y++)
        {
            // On row 0 prev is negative, so it is used only when y > 0.
            int row = y * (stride + 1) + 1, prev = row - (stride + 1);
            byte filter = rows[row - 1];
            for (int x = 0; x < stride; x++)
            {
                // Left, above and above-left neighbours, one whole pixel apart and 0 outside the
                // picture. Going top down and left to right means they are already restored.
                int a = x >= bpp ? rows[row + x - bpp] : 0;
                int b = y > 0 ? rows[prev + x] : 0;
                int c = x >= bpp && y > 0 ? rows[prev + x - bpp] : 0;
                int add = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) >> 1,
                    4 => Paeth(a, b, c),
                    _ => -1,
                };
                // Valid predictions are never negative, so -1 can only mean an unknown filter.
                if (add < 0) return false;
                // The cast wraps modulo 256, as the filters require: 200 + 100 gives 44.
                rows[row + x] = (byte)(rows[row + x] + add);
            }
        }
        return true;
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, ties going to a, then b. For 10, 20, 12 the
    /// estimate is 18, the distances 8, 2, 6, and the result 20. Changing the tie order would
    /// corrupt pixels.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
