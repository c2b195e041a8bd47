using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Brinewake.Desktop.UI;

/// <summary>
/// The canvases' quads in one vertex buffer, drawn by one program of the UI's own with one blend mode
/// (premultiplied): a run of quads goes to the GPU as one draw, split only where the texture changes.
/// Pictures that carry straight alpha are flagged in their texture coordinate (u moved up by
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

    // 16-bit indices: at most 16,384 quads a draw.
    private const int MaxQuads = 16384;

    private const string VertexCode = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // No branch: software GL would run both sides for every pixel.
    internal const string FragmentCode = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            float straight = step(1.5, fragTexCoord.x);
            vec4 c = texture(texture0, vec2(fragTexCoord.x - 2.0 * straight, fragTexCoord.y)) * fragColor;
            finalColor = vec4(c.rgb * mix(1.0, c.a, straight), c.a);
        }
        """;

    private Vertex[] _vertices = new Vertex[4 * 256];
    private int _quads;
    private uint _texture;
    private bool _loaded, _failed;
    private uint _vao, _vbo, _ebo;
    private int _gpuQuads;
    private Shader _shader;
    private int _mvpLoc;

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
        if (!Raylib.IsShaderValid(_shader) || _shader.Id == Rlgl.GetShaderIdDefault())
        {
            _failed = true;
            return;
        }
        _mvpLoc = Raylib.GetShaderLocation(_shader, "mvp");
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

    /// <summary>One quad, its corners in drawing order (raylib's: top left, bottom left, bottom right, top right for a rectangle).</summary>
    public void Quad(uint texture, Vector2 p0, Vector2 t0, Vector2 p1, Vector2 t1, Vector2 p2, Vector2 t2, Vector2 p3, Vector2 t3, Raylib_cs.Color color)
    {
        if (texture != _texture || _quads == MaxQuads)
        {
            Flush();
            _texture = texture;
        }
        int v = _quads * 4;
        if (v + 4 > _vertices.Length) Array.Resize(ref _vertices, _vertices.Length * 2);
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

    /// <summary>Draws what is waiting, after whatever raylib still holds, in premultiplied blending.</summary>
    public void Flush()
    {
        if (_quads == 0) return;
        // What raylib has batched was meant to come first.
        Rlgl.DrawRenderBatchActive();
        EnsureGpu(_quads);
        var mvp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        Rlgl.SetBlendMode(BlendMode.AlphaPremultiply);
        Rlgl.EnableShader(_shader.Id);
        Rlgl.SetUniformMatrix(_mvpLoc, mvp);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(_texture);
        Rlgl.EnableVertexArray(_vao);
        fixed (Vertex* p = _vertices) Rlgl.UpdateVertexBuffer(_vbo, p, _quads * 4 * sizeof(Vertex), 0);
        // Rotated and mirrored quads face either way; nothing of the UI is culled.
        Rlgl.DisableBackfaceCulling();
        Rlgl.DrawVertexArrayElements(0, _quads * 6, null);
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Draws++;
        _quads = 0;
    }

    public void Unload()
    {
        FreeGpu();
        if (_loaded) Raylib.UnloadShader(_shader);
        _loaded = false;
        _failed = false;
    }
}
