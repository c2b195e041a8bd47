using Raylib_cs;

namespace Brinewake.Desktop.UI;

// PERF: the play screen's UI went from 1.77-2.71 ms to 1.05-1.23 ms a frame with it (bench/README.md,
// "Twenty thousand creatures": UI of the game scene).
/// <summary>
/// One large picture holding every UI text's rendered picture side by side (rows of slots, filled
/// left to right), a white patch the untextured shapes draw from, and a band of the interface's
/// small pictures (copied in with straight alpha): texts, shapes and pictures then share one
/// texture, so the UI goes to the GPU in one draw. When the texts' part fills up it starts over,
/// and the texts render again as they are shown; the pictures' band starts over on its own.
/// </summary>
internal sealed unsafe class TextAtlas
{
    public const int Size = 2048;
    private const int WhiteSize = 8, Gap = 2;

    /// <summary>The pictures' band: the texture's first rows (the texts' slots end above them).</summary>
    public const int PictureBand = 256;

    /// <summary>The largest picture copied into the band; larger ones keep their own texture.</summary>
    public const int LargestPicture = 128;

    private RenderTexture2D _target;
    private bool _loaded;
    private int _x, _y, _rowHeight;

    /// <summary>Moves on at every start-over: a slot handed out under an earlier one is gone.</summary>
    public int Generation { get; private set; } = 1;

    public Texture2D Texture => _target.Texture;

    /// <summary>
    /// The white patch in texture coordinates, for <c>SetShapesTexture</c>: its middle, clear of the
    /// bilinear edge. A render target holds its rows bottom up, so the patch drawn at the top sits at the end.
    /// </summary>
    public static Rectangle White => new(2, Size - WhiteSize + 2, WhiteSize - 4, WhiteSize - 4);

    public void Load()
    {
        if (_loaded) return;
        _target = Raylib.LoadRenderTexture(Size, Size);
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(_target.Texture, TextureWrap.Clamp);
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(_target);
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
        Raylib.EndTextureMode();
        // The white patch is written, not drawn: software GL would build a drawing state for that
        // one rectangle at launch. A render target's rows run bottom up: the top is the last rows.
        var white = stackalloc byte[WhiteSize * WhiteSize * 4];
        new Span<byte>(white, WhiteSize * WhiteSize * 4).Fill(255);
        Raylib.UpdateTextureRec(_target.Texture, new Rectangle(0, Size - WhiteSize, WhiteSize, WhiteSize), white);
        _loaded = true;
        StartOver();
    }

    public RenderTexture2D Target => _target;

    /// <summary>A free slot of at least the size asked for; false when there is no room left (or it could never fit).</summary>
    public bool TryTake(int width, int height, out int x, out int y)
    {
        x = y = 0;
        if (width > Size || height > Size - WhiteSize - Gap - PictureBand) return false;
        if (_x + width > Size)
        {
            _y += _rowHeight + Gap;
            _x = 0;
            _rowHeight = 0;
        }
        if (_y + height > Size - PictureBand) return false;
        x = _x;
        y = _y;
        _x += width + Gap;
        _rowHeight = Math.Max(_rowHeight, height);
        return true;
    }

    /// <summary>Forgets every slot (the white patch stays).</summary>
    public void StartOver()
    {
        Generation++;
        _x = 0;
        _y = WhiteSize + Gap;
        _rowHeight = 0;
    }

    private int _picX, _picY, _picRow;

    /// <summary>Moves on when the pictures' band starts over: a picture placed under an earlier one is gone.</summary>
    public int PictureGeneration { get; private set; } = 1;

    /// <summary>
    /// Room in the pictures' band for a picture of the given size with a texel of border around it;
    /// (x, y) is where its first texel goes, counted in the texture's rows (v = y / Size). False when
    /// it is too large or the band is full (<see cref="StartPicturesOver"/> empties it).
    /// </summary>
    public bool TryTakePicture(int width, int height, out int x, out int y)
    {
        x = y = 0;
        if (width > LargestPicture || height > LargestPicture || width < 1 || height < 1) return false;
        int w = width + 2, h = height + 2;
        if (_picX + w > Size)
        {
            _picY += _picRow;
            _picX = 0;
            _picRow = 0;
        }
        if (_picY + h > PictureBand) return false;
        x = _picX + 1;
        y = _picY + 1;
        _picX += w;
        _picRow = Math.Max(_picRow, h);
        return true;
    }

    /// <summary>Forgets every picture in the band.</summary>
    public void StartPicturesOver()
    {
        PictureGeneration++;
        _picX = _picY = _picRow = 0;
    }

    /// <summary>
    /// Writes a picture (RGBA rows, top first) at (x, y) with its border: the border repeats the
    /// opposite edge, as a texture of its own wraps, so filtering at the edges reads what it read there.
    /// </summary>
    public void WritePicture(int x, int y, int width, int height, byte[] rgba)
    {
        int w = width + 2, h = height + 2;
        if (_scratch.Length < w * h * 4) _scratch = new byte[w * h * 4];
        Bordered(width, height, rgba, _scratch);
        fixed (byte* p = _scratch) Raylib.UpdateTextureRec(_target.Texture, new Rectangle(x - 1, y - 1, w, h), p);
    }

    /// <summary>The picture with a texel of border all round, each border texel the one a wrapping texture reads there.</summary>
    internal static void Bordered(int width, int height, ReadOnlySpan<byte> rgba, Span<byte> into)
    {
        int w = width + 2;
        for (int row = 0; row < height + 2; row++)
        {
            int sy = (row - 1 + height) % height;
            for (int col = 0; col < w; col++)
            {
                int sx = (col - 1 + width) % width;
                rgba.Slice((sy * width + sx) * 4, 4).CopyTo(into.Slice((row * w + col) * 4, 4));
            }
        }
    }

    private byte[] _scratch = [];

    public void Unload()
    {
        if (!_loaded) return;
        Raylib.UnloadRenderTexture(_target);
        _loaded = false;
        StartPicturesOver();
    }
}
