using Brinewake.Engine;
using Raylib_cs;
using Texture2D = Raylib_cs.Texture2D;

namespace Brinewake.Desktop.UI;

/// <summary>
/// TrueType text rasterised at the exact pixel size it is drawn at (crisp at any window size), in the
/// DejaVu Sans faces built into the executable, so text looks and lays out the same on every machine
/// (the tutorial's icons are placed for these faces). raylib's pixel font only if a face cannot load.
/// </summary>
internal sealed unsafe class FontCache
{
    internal sealed class Face
    {
        public Font Font;
        public int PixelSize;
        public float LineHeight;
        /// <summary>Where a capital's ink starts and ends below the line's top: the band a label is centred on.</summary>
        public float InkTop, InkBottom;
        /// <summary>
        /// Indexed by code point, so it covers Latin-1 as well as ASCII; a slot stays 0 when the
        /// font has no such glyph.
        /// </summary>
        public readonly float[] AsciiAdvance = new float[256];
        public readonly Dictionary<int, float> OtherAdvance = new();
        /// <summary>
        /// 1 for a rasterised font; for the pixel font, the factor from its 10 px design size,
        /// which CopyMetrics applies.
        /// </summary>
        public float Scale = 1f;
        /// <summary>Extra pixels between glyphs (the pixel font needs one per design pixel).</summary>
        public float Spacing;
    }

    // Before Codepoints: static fields start in the order they are written.
    // Dashes, quotes, bullet, ellipsis, euro, arrows, star, tick and cross.
    private static readonly int[] Typographic =
        { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713, 0x2715 };

    private static readonly int[] Codepoints = BuildCodepoints();

    private readonly Dictionary<int, Face> _faces = new();
    private readonly byte[]? _regular;
    private readonly byte[]? _bold;
    private Face? _builtIn;
    private Texture2D _builtInTexture;

    public FontCache(Log log)
    {
        // Read ahead at the launch's start, else here.
        var read = Interlocked.Exchange(ref _readAhead, null);
        (_regular, _bold) = read != null ? read.Result : (Bundled(bold: false), Bundled(bold: true));
        if (_regular == null || _bold == null)
            log.Warning("The game's built-in font is missing from this build; using the pixel font.");
        _bold ??= _regular;
    }

    private static Task<(byte[]?, byte[]?)>? _readAhead;

    /// <summary>
    /// Starts reading the bundled faces (1.4 MB of the executable, 8-16 ms with emptied caches) on
    /// the thread pool, for the next cache made to take instead of reading them itself.
    /// </summary>
    public static void ReadAhead() =>
        Interlocked.CompareExchange(ref _readAhead, Task.Run(() => (Bundled(bold: false), Bundled(bold: true))), null);

    /// <summary>The bytes of the bundled face, or null when the build lacks it.</summary>
    public static byte[]? Bundled(bool bold)
    {
        using var s = typeof(FontCache).Assembly.GetManifestResourceStream(bold ? BoldResource : RegularResource);
        if (s == null) return null;
        var bytes = new byte[s.Length];
        s.ReadExactly(bytes);
        return bytes;
    }

    internal const string RegularResource = "Brinewake.Fonts.DejaVuSans.ttf";
    internal const string BoldResource = "Brinewake.Fonts.DejaVuSans-Bold.ttf";

    public Face Get(int pixelSize, bool bold)
    {
        pixelSize = Math.Clamp(pixelSize, 6, 256);
        int key = pixelSize * 2 + (bold ? 1 : 0);
        if (_faces.TryGetValue(key, out var f)) return f;
        var data = bold ? _bold : _regular;
        if (data == null) return _faces[key] = BuiltIn(pixelSize);
        return Add(key, pixelSize, Rasterise(data, pixelSize));
    }

    private readonly List<(int Key, int PixelSize, byte[] Data)> _wanted = new();
    private Raster[] _rasters = [];

    /// <summary>
    /// Makes the faces of these sizes that are not made yet, their glyphs rasterised side by side on
    /// the thread pool (the menu's first frame wanted seven faces, 45-50 ms one after another with
    /// emptied caches, most of it the title's); only the upload is the calling thread's.
    /// </summary>
    public void Prepare(IReadOnlyList<(int PixelSize, bool Bold)> sizes)
    {
        _wanted.Clear();
        foreach (var (size, bold) in sizes)
        {
            int pixelSize = Math.Clamp(size, 6, 256);
            int key = pixelSize * 2 + (bold ? 1 : 0);
            var data = bold ? _bold : _regular;
            if (data == null || _faces.ContainsKey(key)) continue;
            bool listed = false;
            foreach (var w in _wanted) listed |= w.Key == key;
            if (!listed) _wanted.Add((key, pixelSize, data));
        }
        if (_wanted.Count == 0) return;
        if (_rasters.Length < _wanted.Count) _rasters = new Raster[_wanted.Count];
        if (_wanted.Count == 1) _rasters[0] = Rasterise(_wanted[0].Data, _wanted[0].PixelSize);
        else Parallel.For(0, _wanted.Count, i => _rasters[i] = Rasterise(_wanted[i].Data, _wanted[i].PixelSize));
        for (int i = 0; i < _wanted.Count; i++)
        {
            Add(_wanted[i].Key, _wanted[i].PixelSize, _rasters[i]);
            _rasters[i] = default;
        }
    }

    private Face Add(int key, int pixelSize, Raster raster)
    {
        var font = Upload(raster);
        var f = font is { } loaded ? Describe(loaded, pixelSize, 1f) : BuiltIn(pixelSize);
        _faces[key] = f;
        return f;
    }

    /// <summary>Glyph pictures' padding, as raylib's own TrueType loading leaves it.</summary>
    private const int GlyphPadding = 4;

    /// <summary>A face's glyphs and their picture, made off the GPU.</summary>
    private struct Raster
    {
        public Font Font;
        public byte[] Pixels;
        public int Width, Height;
        public bool Made;
    }

    /// <summary>
    /// The face rasterised at <paramref name="pixelSize"/>, its glyphs in one picture of colour
    /// premultiplied by coverage (white ink: every channel is the coverage). CPU work only (the
    /// TrueType rasteriser and the packing keep no shared state), so any thread may do it.
    /// </summary>
    private static Raster Rasterise(byte[] data, int pixelSize)
    {
        var font = new Font { BaseSize = pixelSize, GlyphCount = Codepoints.Length, GlyphPadding = GlyphPadding };
        fixed (int* cps = Codepoints)
        fixed (byte* bytes = data)
            font.Glyphs = Raylib.LoadFontData(bytes, data.Length, pixelSize, cps, Codepoints.Length, FontType.Default);
        if (font.Glyphs == null) return default;
        Rectangle* recs;
        var picture = Raylib.GenImageFontAtlas(font.Glyphs, &recs, font.GlyphCount, pixelSize, GlyphPadding, 0);
        font.Recs = recs;
        var raster = new Raster { Font = font, Width = picture.Width, Height = picture.Height, Made = true };
        raster.Pixels = PremultipliedPixels(new ReadOnlySpan<byte>(picture.Data, picture.Width * picture.Height * 2));
        Raylib.UnloadImage(picture);
        return raster;
    }

    /// <summary>
    /// A face's picture (white ink: gray and alpha) as premultiplied RGBA: every channel is the
    /// coverage. Written here: raylib's own conversion goes through floats and took 9-20 ms for the
    /// title's face, its premultiplying 3-5 more.
    /// </summary>
    internal static byte[] PremultipliedPixels(ReadOnlySpan<byte> grayAlpha)
    {
        int n = grayAlpha.Length / 2;
        var rgba = new byte[n * 4];
        for (int i = 0; i < n; i++)
        {
            byte a = (byte)((grayAlpha[2 * i] * grayAlpha[2 * i + 1] + 127) / 255);
            int at = 4 * i;
            rgba[at] = a; rgba[at + 1] = a; rgba[at + 2] = a; rgba[at + 3] = grayAlpha[2 * i + 1];
        }
        return rgba;
    }

    /// <summary>
    /// The rasterised face on the GPU, filtered and clamped as the text atlas is: glyphs, atlas
    /// texts and plain shapes then draw in one blend mode from pictures of one kind, which software
    /// GL builds a single drawing state for. Null when the face could not be read.
    /// </summary>
    private static Font? Upload(Raster raster)
    {
        if (!raster.Made) return null;
        var font = raster.Font;
        fixed (byte* p = raster.Pixels)
            font.Texture = Raylib.LoadTextureFromImage(new Image { Data = p, Width = raster.Width, Height = raster.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(font.Texture, TextureWrap.Clamp);
        if (!Raylib.IsFontValid(font))
        {
            Raylib.UnloadFont(font);
            return null;
        }
        return font;
    }

    /// <summary>A GPU picture of <paramref name="image"/> (gray and alpha, as fonts come) as RGBA, premultiplied, bilinear and clamped.</summary>
    private static Texture2D Premultiplied(Image image)
    {
        var copy = Raylib.ImageCopy(image);
        Raylib.ImageFormat(&copy, PixelFormat.UncompressedR8G8B8A8);
        Raylib.ImageAlphaPremultiply(&copy);
        var texture = Raylib.LoadTextureFromImage(copy);
        Raylib.UnloadImage(copy);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    private Face BuiltIn(int pixelSize)
    {
        if (_builtIn == null)
        {
            // raylib's own pixel font, with a premultiplied copy of its picture of our own (raylib unloads the font itself).
            var font = Raylib.GetFontDefault();
            var image = Raylib.LoadImageFromTexture(font.Texture);
            font.Texture = Premultiplied(image);
            Raylib.UnloadImage(image);
            _builtInTexture = font.Texture;
            _builtIn = Describe(font, 10, 1f);
        }
        // The pixel font scales from its 10 px design size; its metrics scale with it.
        return new Face { Font = _builtIn.Font, PixelSize = pixelSize, LineHeight = pixelSize * 1.2f, Scale = pixelSize / 10f, Spacing = pixelSize / 10f }.CopyMetrics(_builtIn);
    }

    private static Face Describe(Font font, int pixelSize, float scale)
    {
        var f = new Face { Font = font, PixelSize = pixelSize, LineHeight = MathF.Ceiling(pixelSize * 1.17f), Scale = scale };
        // Stands when the font has no 'H': the ink band is then the full line, from 0 to
        // LineHeight.
        f.InkBottom = f.LineHeight;
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            // A glyph that carries no advance is stepped by the width of its rectangle in the font
            // texture.
            float adv = g.AdvanceX != 0 ? g.AdvanceX : font.Recs[i].Width;
            if (g.Value >= 0 && g.Value < 256) f.AsciiAdvance[g.Value] = adv;
            else f.OtherAdvance[g.Value] = adv;
            // Cap height to baseline, so descenders do not pull a label upwards.
            if (g.Value == 'H') { f.InkTop = g.OffsetY; f.InkBottom = g.OffsetY + font.Recs[i].Height; }
        }
        return f;
    }

    /// <summary>
    /// Yields 95 printable ASCII, 96 Latin-1 and 16 typographic code points, 207 in all, skipping
    /// the control codes 127 to 159. A character outside the list gets no glyph, and UiRenderer
    /// advances by the width of '?' for it.
    /// </summary>
    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange(Typographic);
        return list.ToArray();
    }

    public void UnloadAll()
    {
        foreach (var f in _faces.Values)
            if (f.Font.Texture.Id != _builtInTexture.Id) Raylib.UnloadFont(f.Font);
        _faces.Clear();
        if (_builtIn != null) Raylib.UnloadTexture(_builtInTexture);
        _builtIn = null;
        _builtInTexture = default;
    }
}

internal static class FaceExtensions
{
    /// <summary>
    /// Reads f.Scale, so that must be set first: at Scale 2 an advance of 6 becomes 12. LineHeight
    /// and Spacing stay as the caller set them.
    /// </summary>
    public static FontCache.Face CopyMetrics(this FontCache.Face f, FontCache.Face from)
    {
        f.InkTop = from.InkTop * f.Scale;
        f.InkBottom = from.InkBottom * f.Scale;
        for (int i = 0; i < 256; i++) f.AsciiAdvance[i] = from.AsciiAdvance[i] * f.Scale;
        foreach (var kv in from.OtherAdvance) f.OtherAdvance[kv.Key] = kv.Value * f.Scale;
        return f;
    }
}
