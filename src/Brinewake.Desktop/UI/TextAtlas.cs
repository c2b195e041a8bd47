using Raylib_cs;

namespace Brinewake.Desktop.UI;

// PERF: the play screen's UI went from 1.77-2.71 ms to 1.05-1.23 ms a frame with it (bench/README.md,
// "Twenty thousand creatures": UI of the game scene).
/// <summary>
/// One large picture holding every UI text's rendered picture side by side (rows of slots, filled
/// left to right), plus a white patch the untextured shapes draw from: texts and shapes then share
/// one texture and one blend mode, so the UI goes to the GPU in a handful of batches instead of two
/// or more per text. When it fills up it starts over, and the texts render again as they are shown.
/// </summary>
internal sealed unsafe class TextAtlas
{
    public const int Size = 2048;
    private const int WhiteSize = 8, Gap = 2;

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
        if (width > Size || height > Size - WhiteSize - Gap) return false;
        if (_x + width > Size)
        {
            _y += _rowHeight + Gap;
            _x = 0;
            _rowHeight = 0;
        }
        if (_y + height > Size) return false;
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

    public void Unload()
    {
        if (!_loaded) return;
        Raylib.UnloadRenderTexture(_target);
        _loaded = false;
    }
}
