using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Brinewake.Desktop.UI;

/// <summary>
/// The canvases' quads in one vertex buffer, drawn by programs of the UI's own in one blend mode
/// (premultiplied). Plain shapes (texture <see cref="Flat"/>) go through a program that reads no
/// texture, which software GL fills at a third of the cost of a textured pixel; the rest through one
/// that reads the atlas. Quads are sorted into layers, flat and textured in turn, each drawn in one
/// call: a quad joins the earliest layer of its kind that keeps it above every earlier quad it
/// overlaps (tested on a coarse grid of the window), so the picture is what drawing them in order
/// gives. Pictures that carry straight alpha are flagged in their texture coordinate (u moved up by
/// <see cref="StraightU"/>) and premultiplied by the program, so they blend exactly as straight alpha
/// would without a change of blend mode.
/// </summary>
// PERF: the play screen drew ~155 items in ~40 draws and 14 changes of blend mode through raylib's
// immediate mode (about 20 native calls a quad); now one buffer upload and one draw.
internal sealed unsafe class UiBatch
{
    [StructLayout(LayoutKind.Sequential)]
    private struct Vertex
    {
        public float X, Y, U, V;
        public uint Color;
    }

    /// <summary>Added to u for a picture with straight alpha; real coordinates stay within 0..1.</summary>
    public const float StraightU = 2f;

    /// <summary>The "texture" of a plain shape: drawn in its vertex colour alone.</summary>
    public const uint Flat = 0;

    // The overlap grid's cells, in window pixels.
    private const int Cell = 16;

    // 16-bit indices: at most 16,384 quads a draw.
    private const int MaxQuads = 16384;

    internal const string VertexCode = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        flat out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // No branch: software GL would run both sides for every pixel. The colour is one a quad, so it
    // is not interpolated ("flat"): software GL then sets up and works out one less input a pixel.
    internal const string FragmentCode = """
        #version 330
        in vec2 fragTexCoord;
        flat in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            float straight = step(1.5, fragTexCoord.x);
            vec4 c = texture(texture0, vec2(fragTexCoord.x - 2.0 * straight, fragTexCoord.y)) * fragColor;
            finalColor = vec4(c.rgb * mix(1.0, c.a, straight), c.a);
        }
        """;

    internal const string FlatFragmentCode = """
        #version 330
        flat in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;

    private Vertex[] _vertices = new Vertex[4 * 256], _sorted = new Vertex[4 * 256];
    private int[] _layerOf = new int[256];
    private int[] _layerCount = new int[8], _layerStart = new int[8];
    private int _quads, _layers, _textured;
    private uint _texture;
    private bool _loaded, _failed;
    private uint _vao, _vbo, _ebo;
    private int _gpuQuads;
    private Shader _shader, _flat;
    private int _mvpLoc, _flatMvpLoc;

    // Per grid cell, for each kind, the highest layer drawn there so far (-1: none) and the box
    // around all it drew there: a quad that misses the box is not held up by the cell.
    private struct Cell2
    {
        public int Stamp, Flat, Textured;
        public Vector2 FlatMin, FlatMax, TexturedMin, TexturedMax;
    }

    private Cell2[] _cells = [];
    private int _stamp = 1;
    private int _columns, _rows, _width = -1, _height = -1;

    /// <summary>Draws so far (for the bench and tests).</summary>
    public int Draws { get; private set; }

    /// <summary>False when the program could not be built: the caller draws through raylib instead.</summary>
    public bool Ready
    {
        get
        {
            if (!_loaded && !_failed) Load();
            return _loaded;
        }
    }

    private void Load()
    {
        _shader = Raylib.LoadShaderFromMemory(VertexCode, FragmentCode);
        _flat = Raylib.LoadShaderFromMemory(VertexCode, FlatFragmentCode);
        bool Valid(Shader s) => Raylib.IsShaderValid(s) && s.Id != Rlgl.GetShaderIdDefault();
        if (!Valid(_shader) || !Valid(_flat))
        {
            if (Valid(_shader)) Raylib.UnloadShader(_shader);
            if (Valid(_flat)) Raylib.UnloadShader(_flat);
            _failed = true;
            return;
        }
        _mvpLoc = Raylib.GetShaderLocation(_shader, "mvp");
        _flatMvpLoc = Raylib.GetShaderLocation(_flat, "mvp");
        _loaded = true;
    }

    private void EnsureGpu(int quads)
    {
        if (_vao != 0 && _gpuQuads >= quads) return;
        FreeGpu();
        _gpuQuads = Math.Max(quads, 256);
        var indices = new ushort[_gpuQuads * 6];
        for (int q = 0; q < _gpuQuads; q++)
        {
            int v = q * 4, i = q * 6;
            // Two triangles a quad, as raylib splits its own: 0-1-2 and 0-2-3.
            indices[i] = (ushort)v; indices[i + 1] = (ushort)(v + 1); indices[i + 2] = (ushort)(v + 2);
            indices[i + 3] = (ushort)v; indices[i + 4] = (ushort)(v + 2); indices[i + 5] = (ushort)(v + 3);
        }
        _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        _vbo = Rlgl.LoadVertexBuffer(null, _gpuQuads * 4 * sizeof(Vertex), true);
        const int glFloat = 0x1406, glUnsignedByte = 0x1401;
        Rlgl.SetVertexAttribute(0, 2, glFloat, false, sizeof(Vertex), 0);
        Rlgl.EnableVertexAttribute(0);
        Rlgl.SetVertexAttribute(1, 2, glFloat, false, sizeof(Vertex), 8);
        Rlgl.EnableVertexAttribute(1);
        Rlgl.SetVertexAttribute(3, 4, glUnsignedByte, true, sizeof(Vertex), 16);
        Rlgl.EnableVertexAttribute(3);
        fixed (ushort* p = indices) _ebo = Rlgl.LoadVertexBufferElement(p, indices.Length * sizeof(ushort), false);
        Rlgl.DisableVertexArray();
    }

    private void FreeGpu()
    {
        if (_vao == 0) return;
        Rlgl.UnloadVertexArray(_vao);
        Rlgl.UnloadVertexBuffer(_vbo);
        Rlgl.UnloadVertexBuffer(_ebo);
        _vao = _vbo = _ebo = 0;
        _gpuQuads = 0;
    }

    /// <summary>Starts a frame's canvases in a window of this size (the overlap grid's extent).</summary>
    public void Begin(int width, int height)
    {
        if (width == _width && height == _height) return;
        Flush();
        _width = Math.Max(1, width);
        _height = Math.Max(1, height);
        _columns = (_width + Cell - 1) / Cell;
        _rows = (_height + Cell - 1) / Cell;
        _cells = new Cell2[_columns * _rows];
    }

    /// <summary>
    /// One quad, its corners in drawing order (raylib's: top left, bottom left, bottom right, top
    /// right for a rectangle); <paramref name="texture"/> <see cref="Flat"/> for a plain shape.
    /// </summary>
    public void Quad(uint texture, Vector2 p0, Vector2 t0, Vector2 p1, Vector2 t1, Vector2 p2, Vector2 t2, Vector2 p3, Vector2 t3, Raylib_cs.Color color) =>
        Quad(texture, p0, t0, p1, t1, p2, t2, p3, t3, color, Vector2.Min(Vector2.Min(p0, p1), Vector2.Min(p2, p3)), Vector2.Max(Vector2.Max(p0, p1), Vector2.Max(p2, p3)));

    /// <summary>
    /// The same, where only the box from <paramref name="marksMin"/> to <paramref name="marksMax"/> can
    /// change a pixel (a text picture's glyphs: the rest of it is clear): the overlap test uses that box.
    /// </summary>
    public void Quad(uint texture, Vector2 p0, Vector2 t0, Vector2 p1, Vector2 t1, Vector2 p2, Vector2 t2, Vector2 p3, Vector2 t3, Raylib_cs.Color color, Vector2 marksMin, Vector2 marksMax)
    {
        float minX = marksMin.X, minY = marksMin.Y, maxX = marksMax.X, maxY = marksMax.Y;
        // Wholly outside the window (or NaN): no pixel to draw.
        if (!(maxX > 0f && maxY > 0f && minX < _width && minY < _height)) return;
        bool flat = texture == Flat;
        if (_quads == MaxQuads || (!flat && texture != _texture && _textured > 0))
        {
            // Layers share one texture: a picture of its own ends them, drawn in order first.
            Flush();
        }
        if (!flat)
        {
            _texture = texture;
            _textured++;
        }

        int layer = _group >= 0 && flat == _groupFlat ? _group : Place(flat, new Vector2(minX, minY), new Vector2(maxX, maxY));

        int q = _quads, v = q * 4;
        if (v + 4 > _vertices.Length) Array.Resize(ref _vertices, _vertices.Length * 2);
        if (q + 1 > _layerOf.Length) Array.Resize(ref _layerOf, _layerOf.Length * 2);
        if (layer >= _layerCount.Length)
        {
            Array.Resize(ref _layerCount, Math.Max(layer + 1, _layerCount.Length * 2));
            Array.Resize(ref _layerStart, _layerCount.Length);
        }
        _layerOf[q] = layer;
        _layerCount[layer]++;
        _layers = Math.Max(_layers, layer + 1);
        uint c = (uint)(color.R | color.G << 8 | color.B << 16 | color.A << 24);
        ref var a = ref _vertices[v];
        a.X = p0.X; a.Y = p0.Y; a.U = t0.X; a.V = t0.Y; a.Color = c;
        ref var b = ref _vertices[v + 1];
        b.X = p1.X; b.Y = p1.Y; b.U = t1.X; b.V = t1.Y; b.Color = c;
        ref var d = ref _vertices[v + 2];
        d.X = p2.X; d.Y = p2.Y; d.U = t2.X; d.V = t2.Y; d.Color = c;
        ref var e = ref _vertices[v + 3];
        e.X = p3.X; e.Y = p3.Y; e.U = t3.X; e.V = t3.Y; e.Color = c;
        _quads++;
    }

    /// <summary>The layer for a box of the given kind, with the grid's cells under it marked.</summary>
    private int Place(bool flat, Vector2 min, Vector2 max)
    {
        // The earliest layer of this kind above every other-kind layer under it, and not below a same-kind one.
        int c0 = Math.Max(0, (int)(min.X / Cell)), c1 = Math.Min(_columns - 1, (int)(max.X / Cell));
        int r0 = Math.Max(0, (int)(min.Y / Cell)), r1 = Math.Min(_rows - 1, (int)(max.Y / Cell));
        int layer = flat ? 0 : 1;
        for (int r = r0; r <= r1; r++)
            for (int i = r * _columns + c0, end = r * _columns + c1; i <= end; i++)
            {
                ref var cell = ref _cells[i];
                if (cell.Stamp != _stamp) continue;
                if (cell.Flat >= 0 && Overlap(min, max, cell.FlatMin, cell.FlatMax)) layer = Math.Max(layer, flat ? cell.Flat : cell.Flat + 1);
                if (cell.Textured >= 0 && Overlap(min, max, cell.TexturedMin, cell.TexturedMax)) layer = Math.Max(layer, flat ? cell.Textured + 1 : cell.Textured);
            }
        // Even layers are flat, odd ones textured.
        if ((layer & 1) != (flat ? 0 : 1)) layer++;
        for (int r = r0; r <= r1; r++)
            for (int i = r * _columns + c0, end = r * _columns + c1; i <= end; i++)
            {
                ref var cell = ref _cells[i];
                if (cell.Stamp != _stamp)
                {
                    cell.Stamp = _stamp;
                    cell.Flat = cell.Textured = -1;
                }
                if (flat)
                {
                    if (cell.Flat < 0) { cell.FlatMin = min; cell.FlatMax = max; }
                    else { cell.FlatMin = Vector2.Min(cell.FlatMin, min); cell.FlatMax = Vector2.Max(cell.FlatMax, max); }
                    cell.Flat = Math.Max(cell.Flat, layer);
                }
                else
                {
                    if (cell.Textured < 0) { cell.TexturedMin = min; cell.TexturedMax = max; }
                    else { cell.TexturedMin = Vector2.Min(cell.TexturedMin, min); cell.TexturedMax = Vector2.Max(cell.TexturedMax, max); }
                    cell.Textured = Math.Max(cell.Textured, layer);
                }
            }

        return layer;
    }

    private int _group = -1;
    private bool _groupFlat;

    /// <summary>
    /// The quads of one item that all lie within the box from <paramref name="min"/> to
    /// <paramref name="max"/> (a rounded shape's corners and middle): the layer is found once for the
    /// box, not quad by quad, until <see cref="EndGroup"/>.
    /// </summary>
    public void BeginGroup(bool flat, Vector2 min, Vector2 max)
    {
        _group = -1;
        if (!(max.X > 0f && max.Y > 0f && min.X < _width && min.Y < _height)) return;
        _groupFlat = flat;
        _group = Place(flat, min, max);
    }

    public void EndGroup() => _group = -1;

    // Boxes that share no pixel centre: touching edges do not overlap.
    private static bool Overlap(Vector2 aMin, Vector2 aMax, Vector2 bMin, Vector2 bMax) =>
        aMin.X < bMax.X && bMin.X < aMax.X && aMin.Y < bMax.Y && bMin.Y < aMax.Y;

    /// <summary>The layer a quad went to (for the tests), in the order the quads came.</summary>
    internal int LayerOf(int quad) => _layerOf[quad];

    /// <summary>Quads waiting to be drawn.</summary>
    internal int Waiting => _quads;

    /// <summary>Draws what is waiting, after whatever raylib still holds, layer by layer, in premultiplied blending.</summary>
    public void Flush()
    {
        if (_quads == 0) return;
        // What raylib has batched was meant to come first.
        Rlgl.DrawRenderBatchActive();
        EnsureGpu(_quads);
        SortIntoLayers();
        var mvp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        Rlgl.SetBlendMode(BlendMode.AlphaPremultiply);
        Rlgl.EnableVertexArray(_vao);
        fixed (Vertex* p = _sorted) Rlgl.UpdateVertexBuffer(_vbo, p, _quads * 4 * sizeof(Vertex), 0);
        // Rotated and mirrored quads face either way; nothing of the UI is culled.
        Rlgl.DisableBackfaceCulling();
        bool flatSet = false, texturedSet = false;
        for (int layer = 0; layer < _layers; layer++)
        {
            int n = _layerCount[layer];
            if (n == 0) continue;
            bool flat = (layer & 1) == 0;
            if (flat)
            {
                Rlgl.EnableShader(_flat.Id);
                if (!flatSet) Rlgl.SetUniformMatrix(_flatMvpLoc, mvp);
                flatSet = true;
            }
            else
            {
                Rlgl.EnableShader(_shader.Id);
                if (!texturedSet)
                {
                    Rlgl.SetUniformMatrix(_mvpLoc, mvp);
                    Rlgl.ActiveTextureSlot(0);
                    Rlgl.EnableTexture(_texture);
                }
                texturedSet = true;
            }
            Rlgl.DrawVertexArrayElements(_layerStart[layer] * 6, n * 6, null);
            Draws++;
        }
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableVertexArray();
        if (texturedSet) Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Clear();
    }

    // A stable counting sort of the waiting quads by layer.
    private void SortIntoLayers()
    {
        if (_sorted.Length < _vertices.Length) _sorted = new Vertex[_vertices.Length];
        int start = 0;
        for (int l = 0; l < _layers; l++)
        {
            _layerStart[l] = start;
            start += _layerCount[l];
        }
        var next = _layerStart.AsSpan(0, _layers);
        Span<int> at = _layers <= 64 ? stackalloc int[_layers] : new int[_layers];
        next.CopyTo(at);
        for (int q = 0; q < _quads; q++)
        {
            int to = at[_layerOf[q]]++;
            _vertices.AsSpan(q * 4, 4).CopyTo(_sorted.AsSpan(to * 4, 4));
        }
    }

    /// <summary>Forgets what is waiting, undrawn (also what the tests look at).</summary>
    internal void Clear()
    {
        Array.Clear(_layerCount, 0, _layers);
        _quads = 0;
        _layers = 0;
        _textured = 0;
        // A group's layer was found among what is now drawn: its later quads find their own.
        _group = -1;
        // Every cell reads as empty again.
        _stamp++;
    }

    public void Unload()
    {
        FreeGpu();
        if (_loaded)
        {
            Raylib.UnloadShader(_shader);
            Raylib.UnloadShader(_flat);
        }
        _loaded = false;
        _failed = false;
    }
}
