using System.Numerics;
using Raylib_cs;
using ETexture = Brinewake.Engine.Texture2D;

namespace Brinewake.Desktop.UI;

/// <summary>
/// The launch's first frames' stand-in for the text atlas: a small picture (written, never drawn
/// into) holding the white patch the shapes draw from and the interface's small pictures, with the
/// atlas's borders, filtering and clamping. The UI program then reads its texts' glyphs, its shapes
/// and its pictures from pictures of one kind, and software GL builds one drawing state for the
/// whole frame; the atlas (16 MB) and the state for drawing texts into it wait until the sheet goes.
/// </summary>
internal sealed unsafe class FirstFramesSheet
{
    public const int Size = 256;
    private const int WhiteSize = 8, Gap = 2;

    private Raylib_cs.Texture2D _texture;
    private bool _loaded;
    private int _x, _y, _row;
    private readonly Dictionary<ETexture, (int X, int Y, int Version)> _placed = new(ReferenceEqualityComparer.Instance);
    private byte[] _scratch = [];

    public uint TextureId
    {
        get
        {
            Load();
            return _texture.Id;
        }
    }

    /// <summary>The middle of the white patch, clear of the bilinear edge.</summary>
    public static Vector2 WhiteUv => new(WhiteSize / 2f / Size, WhiteSize / 2f / Size);

    private void Load()
    {
        if (_loaded) return;
        var pixels = new byte[Size * Size * 4];
        for (int row = 0; row < WhiteSize; row++)
            pixels.AsSpan(row * Size * 4, WhiteSize * 4).Fill(255);
        fixed (byte* p = pixels)
            _texture = Raylib.LoadTextureFromImage(new Image { Data = p, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        Raylib.SetTextureFilter(_texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(_texture, TextureWrap.Clamp);
        _x = WhiteSize + Gap;
        _y = 0;
        _row = WhiteSize;
        _loaded = true;
    }

    /// <summary>
    /// Where the picture is on the sheet (u, v, du, dv), copied in with straight alpha and a border
    /// as the atlas's band holds it; false when it is too large or the sheet is full.
    /// </summary>
    public bool TryPlace(ETexture t, out float u, out float v, out float du, out float dv)
    {
        u = v = du = dv = 0f;
        if (t.Width < 1 || t.Height < 1 || t.Width > TextAtlas.LargestPicture || t.Height > TextAtlas.LargestPicture || t.Pixels.Length < t.Width * t.Height * 4) return false;
        Load();
        if (!_placed.TryGetValue(t, out var at))
        {
            int w = t.Width + 2, h = t.Height + 2;
            if (_x + w > Size)
            {
                _y += _row + Gap;
                _x = 0;
                _row = 0;
            }
            if (_y + h > Size) return false;
            at = (_x + 1, _y + 1, -1);
            _x += w + Gap;
            _row = Math.Max(_row, h);
        }
        // Painted again while the sheet is in use: quads waiting show the picture as it was, so it
        // goes its own way (its own texture) rather than being written over under them.
        else if (at.Version != t.Version) return false;
        if (at.Version != t.Version)
        {
            int w = t.Width + 2, h = t.Height + 2;
            if (_scratch.Length < w * h * 4) _scratch = new byte[w * h * 4];
            TextAtlas.Bordered(t.Width, t.Height, t.Pixels, _scratch);
            fixed (byte* p = _scratch) Raylib.UpdateTextureRec(_texture, new Rectangle(at.X - 1, at.Y - 1, w, h), p);
            at.Version = t.Version;
        }
        _placed[t] = at;
        const float texel = 1f / Size;
        u = at.X * texel; v = at.Y * texel; du = t.Width * texel; dv = t.Height * texel;
        return true;
    }

    public void Unload()
    {
        if (!_loaded) return;
        Raylib.UnloadTexture(_texture);
        _placed.Clear();
        _loaded = false;
    }
}
