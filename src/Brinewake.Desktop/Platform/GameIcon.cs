using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using Raylib_cs;

namespace Brinewake.Desktop.Platform;

/// <summary>
/// The game's icon, drawn in code: a whale's tail rising from the sea against a pale sky, in a
/// rounded square. The window shows it; the release archives carry the same picture as a PNG, a
/// Windows .ico and a macOS .icns (made from this code and committed beside the release script).
/// </summary>
internal static class GameIcon
{
    /// <summary>The sizes the .ico holds (Windows picks one for each place it shows the icon).</summary>
    public static readonly int[] IcoSizes = { 16, 24, 32, 48, 64, 128, 256 };

    /// <summary>The picture as straight RGBA, <paramref name="size"/> pixels square, 4x4 samples a pixel (2x2 at 512 and over).</summary>
    public static byte[] Pixels(int size)
    {
        var rgba = new byte[size * size * 4];
        int ss = size >= 512 ? 2 : 4;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            var sum = Vector4.Zero;
            for (int sy = 0; sy < ss; sy++)
            for (int sx = 0; sx < ss; sx++)
            {
                // -1..1 across the icon, y growing downwards.
                float u = ((x + (sx + 0.5f) / ss) / size) * 2f - 1f;
                float v = ((y + (sy + 0.5f) / ss) / size) * 2f - 1f;
                sum += Sample(u, v);
            }
            sum /= ss * ss;
            int i = (y * size + x) * 4;
            // Colours were summed premultiplied; store them straight.
            float a = sum.W;
            rgba[i] = ToByte(a > 0 ? sum.X / a : 0);
            rgba[i + 1] = ToByte(a > 0 ? sum.Y / a : 0);
            rgba[i + 2] = ToByte(a > 0 ? sum.Z / a : 0);
            rgba[i + 3] = ToByte(a);
        }
        return rgba;
    }

    private static byte ToByte(float f) => (byte)Math.Clamp(MathF.Round(f * 255f), 0f, 255f);

    /// <summary>One sample, premultiplied RGBA.</summary>
    private static Vector4 Sample(float u, float v)
    {
        // The rounded square.
        const float half = 0.94f, corner = 0.34f;
        float qx = MathF.Max(MathF.Abs(u) - (half - corner), 0f), qy = MathF.Max(MathF.Abs(v) - (half - corner), 0f);
        if (qx * qx + qy * qy > corner * corner) return Vector4.Zero;

        float wave = 0.30f + 0.035f * MathF.Sin(u * 7.5f + 0.6f);
        Vector3 c;
        if (v < wave)
        {
            // Sky: pale at the horizon, deeper blue above.
            float t = Math.Clamp((v + 0.94f) / (wave + 0.94f), 0f, 1f);
            c = Vector3.Lerp(new Vector3(0.36f, 0.62f, 0.90f), new Vector3(0.80f, 0.91f, 0.97f), t);
        }
        else
        {
            float t = Math.Clamp((v - wave) / (0.94f - wave), 0f, 1f);
            c = Vector3.Lerp(new Vector3(0.10f, 0.42f, 0.66f), new Vector3(0.03f, 0.17f, 0.36f), t);
            // A bright line of foam where the tail leaves the water.
            if (v - wave < 0.035f && MathF.Abs(u) < 0.34f) c = Vector3.Lerp(c, new Vector3(0.92f, 0.97f, 1f), 0.85f);
        }
        if (InTail(u, v)) c = new Vector3(0.09f, 0.14f, 0.22f);
        return new Vector4(c, 1f);
    }

    /// <summary>The tail: a stock rising from the water, the two flukes spread above it with a notch between.</summary>
    private static bool InTail(float u, float v)
    {
        float wave = 0.30f + 0.035f * MathF.Sin(u * 7.5f + 0.6f);
        if (v > wave + 0.01f) return false;
        // The stock narrows as it rises, leaning a little.
        float stockTop = -0.40f, stockBottom = wave + 0.01f;
        if (v >= stockTop && v <= stockBottom)
        {
            float t = (v - stockTop) / (stockBottom - stockTop);
            float centre = 0.03f * t;
            float width = 0.05f + 0.09f * t * t;
            if (MathF.Abs(u - centre) < width) return true;
        }
        // Each fluke: an ellipse tilted up and out, its tip curling higher.
        for (int side = -1; side <= 1; side += 2)
        {
            float cx = side * 0.31f, cy = -0.42f;
            float angle = side * 0.42f;
            float du = u - cx, dv = v - cy;
            float ru = du * MathF.Cos(angle) - dv * MathF.Sin(angle);
            float rv = du * MathF.Sin(angle) + dv * MathF.Cos(angle);
            // Fuller near the middle, thinner towards the tip.
            float along = Math.Clamp(side * ru / 0.36f, -1f, 1f);
            float thickness = 0.13f - 0.05f * along;
            if ((ru * ru) / (0.36f * 0.36f) + (rv * rv) / (thickness * thickness) < 1f)
            {
                // The notch at the middle of the trailing edge.
                float nu = u, nv = v + 0.60f;
                return nu * nu + nv * nv > 0.11f * 0.11f;
            }
        }
        return false;
    }

    /// <summary>The picture as a PNG file.</summary>
    public static byte[] Png(int size) => EncodePng(Pixels(size), size);

    /// <summary>A Windows icon holding <see cref="IcoSizes"/>, each as a PNG (Windows Vista on reads those).</summary>
    public static byte[] Ico()
    {
        var images = Array.ConvertAll(IcoSizes, Png);
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write((ushort)0); w.Write((ushort)1); w.Write((ushort)images.Length);
        int offset = 6 + 16 * images.Length;
        for (int i = 0; i < images.Length; i++)
        {
            int s = IcoSizes[i];
            w.Write((byte)(s >= 256 ? 0 : s)); w.Write((byte)(s >= 256 ? 0 : s)); // 0 means 256
            w.Write((byte)0); w.Write((byte)0);
            w.Write((ushort)1); w.Write((ushort)32);
            w.Write(images[i].Length); w.Write(offset);
            offset += images[i].Length;
        }
        foreach (var png in images) w.Write(png);
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>A macOS icon set: 128, 256, 512 and 1024 pixel PNGs.</summary>
    public static byte[] Icns()
    {
        var entries = new (string Type, int Size)[] { ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024) };
        using var body = new MemoryStream();
        Span<byte> head = stackalloc byte[8];
        foreach (var (type, size) in entries)
        {
            var png = Png(size);
            System.Text.Encoding.ASCII.GetBytes(type, head);
            BinaryPrimitives.WriteInt32BigEndian(head[4..], png.Length + 8);
            body.Write(head);
            body.Write(png);
        }
        var file = new byte[8 + body.Length];
        System.Text.Encoding.ASCII.GetBytes("icns", file);
        BinaryPrimitives.WriteInt32BigEndian(file.AsSpan(4), file.Length);
        body.ToArray().CopyTo(file, 8);
        return file;
    }

    /// <summary>Gives the open window the icon (the taskbar, the title bar, the window switcher).</summary>
    public static unsafe void SetOnWindow()
    {
        const int size = 64;
        var pixels = Pixels(size);
        fixed (byte* p = pixels)
        {
            // The window library copies the pixels at once; this memory may go after the call.
            var image = new Image { Data = p, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetWindowIcon(image);
        }
    }

    private static byte[] EncodePng(byte[] rgba, int size)
    {
        // Each row starts with filter type 0 (none); the icon is small, so no filtering is needed.
        var raw = new byte[size * (size * 4 + 1)];
        for (int y = 0; y < size; y++) Buffer.BlockCopy(rgba, y * size * 4, raw, y * (size * 4 + 1) + 1, size * 4);
        using var zipped = new MemoryStream();
        using (var z = new ZLibStream(zipped, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(raw);

        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, size);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), size);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", zipped.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(four, data.Length);
        s.Write(four);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        uint crc = Crc32(typeBytes, data);
        BinaryPrimitives.WriteUInt32BigEndian(four, crc);
        s.Write(four);
    }

    private static uint Crc32(byte[] a, byte[] b)
    {
        uint c = 0xFFFFFFFF;
        foreach (var part in new[] { a, b })
            foreach (var x in part)
            {
                c ^= x;
                for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            }
        return c ^ 0xFFFFFFFF;
    }
}
