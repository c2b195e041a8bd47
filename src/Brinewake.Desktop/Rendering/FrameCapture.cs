/*
 * Records each hook's call as a tagged Op in one ordered list, which Replay walks to issue the
 * calls again. Instance matrices and quad vertices sit in side lists, where an op marks its run
 * with Start and Count. Ops hold raylib handles and program references, not copies of meshes or
 * pixels, so those resources must still be alive at replay. Replay leaves the lists untouched, so
 * a capture can be replayed repeatedly until Clear.
 */
using System.Numerics;
using Raylib_cs;
using RlShader = Raylib_cs.Shader;
using Texture2D = Raylib_cs.Texture2D;

namespace Brinewake.Desktop.Rendering;

/// <summary>
/// One drawn frame's 3D work as the raylib calls it came down to (targets, clears, uniforms, mesh
/// draws with their state, the sky, particle quads, full-screen passes), for the benchmark to
/// replay with nothing of the engine or the host's drawing code in between. Recording happens only
/// while <see cref="Recording"/> is set; otherwise every hook is one null check.
/// </summary>
internal sealed unsafe class FrameCapture
{
    /// <summary>The capture being written this frame, if any.</summary>
    internal static FrameCapture? Recording;

    private enum Kind { Target, EndTarget, Clear, Begin3D, End3D, Uniform, Draw, DrawInstanced, Sky, Quads, Blit, ColorMask, ClearRect }

    /// <summary>Culling of a draw: none, back faces, or front faces (mirrored passes).</summary>
    internal enum Cull : byte { None, Back, Front }

    /// <summary>
    /// One recorded call. Kinds share the fields, and some change meaning: Loc holds the texture id
    /// for Quads, Blend means "to the screen" for Blit and "writes on" for ColorMask, and Start and
    /// Count are x and y for ClearRect.
    /// </summary>
    private struct Op
    {
        public Kind Kind;
        public RenderTexture2D Target;
        public Raylib_cs.Color Color;
        public Matrix4x4 A, B;
        public RlShader Shader;
        public int Loc;
        public Vector4 Value;
        public ShaderUniformDataType Type;
        public Raylib_cs.Mesh Mesh;
        public ShaderProgram? Program;
        public Texture2D Tex0, Tex1;
        public Cull Cull;
        public bool Blend, DepthWrite;
        public BlendMode BlendMode;
        public int Start, Count, Width, Height;
    }

    private struct QuadPoint
    {
        public Vector3 Position;
        public Vector2 Uv;
        public Raylib_cs.Color Color;
    }

    private readonly List<Op> _ops = new();
    private readonly List<Matrix4x4> _instances = new();
    private readonly List<QuadPoint> _quads = new();
    /// <summary>
    /// Current colour and UV, copied into each vertex as it is added, so one setting can serve
    /// several vertices.
    /// </summary>
    private Raylib_cs.Color _quadColor;
    private Vector2 _quadUv;

    /// <summary>
    /// Goes up by one per Draw or DrawInstanced call, however many instances it holds; sky, quads
    /// and blits are not counted.
    /// </summary>
    public int Draws { get; private set; }

    /// <summary>
    /// Empties the three lists together, because Start values in the ops index the other two.
    /// </summary>
    public void Clear()
    {
        _ops.Clear();
        _quads.Clear();
        _instances.Clear();
        Draws = 0;
    }

    // ---- recording (called by the renderers at the raylib calls they make) ----

    public void Target(RenderTexture2D target) => _ops.Add(new Op { Kind = Kind.Target, Target = target });
    public void EndTarget() => _ops.Add(new Op { Kind = Kind.EndTarget });
    public void ClearColor(Raylib_cs.Color c) => _ops.Add(new Op { Kind = Kind.Clear, Color = c });
    public void Begin3D(Matrix4x4 projRl, Matrix4x4 viewRl) => _ops.Add(new Op { Kind = Kind.Begin3D, A = projRl, B = viewRl });
    public void End3D() => _ops.Add(new Op { Kind = Kind.End3D });
    /// <summary>A clear of one square of the current target (pixels, origin top left).</summary>
    public void ClearRect(Raylib_cs.Color c, int x, int y, int w, int h) =>
        _ops.Add(new Op { Kind = Kind.ClearRect, Color = c, Start = x, Count = y, Width = w, Height = h });
    /// <summary>Colour writes on or off (off: a pass that lays depth only).</summary>
    public void ColorMask(bool on) => _ops.Add(new Op { Kind = Kind.ColorMask, Blend = on });

    public void Uniform(RlShader shader, int loc, Vector4 value, ShaderUniformDataType type) =>
        _ops.Add(new Op { Kind = Kind.Uniform, Shader = shader, Loc = loc, Value = value, Type = type });

    public void Draw(Raylib_cs.Mesh mesh, ShaderProgram program, Matrix4x4 modelRl, Cull cull, bool blend, BlendMode blendMode, bool depthWrite)
    {
        // Draws with the same program share these maps, so the colour and two textures are copied
        // now; a later draw may overwrite them before replay.
        var maps = program.Material.Maps;
        _ops.Add(new Op
        {
            Kind = Kind.Draw, Mesh = mesh, Program = program, A = modelRl, Cull = cull, Blend = blend, BlendMode = blendMode, DepthWrite = depthWrite,
            Color = maps[(int)MaterialMapIndex.Albedo].Color,
            Tex0 = maps[(int)MaterialMapIndex.Albedo].Texture,
            Tex1 = maps[(int)MaterialMapIndex.Metalness].Texture,
        });
        Draws++;
    }

    /// <summary>Copies of one mesh in one call, each at its own model matrix.</summary>
    public void DrawInstanced(Raylib_cs.Mesh mesh, ShaderProgram program, ReadOnlySpan<Matrix4x4> modelsRl, Cull cull, bool blend, BlendMode blendMode, bool depthWrite)
    {
        // Draw takes the material snapshot and raises Draws once; its op is then turned into an
        // instanced one. Op is a struct, so the indexer yields a copy that has to be stored back.
        Draw(mesh, program, default, cull, blend, blendMode, depthWrite);
        var op = _ops[^1];
        op.Kind = Kind.DrawInstanced;
        // Taken before the matrices are appended: with 3 already stored and 5 passed in, Start is
        // 3 and Count is 5, covering indices 3 to 7.
        op.Start = _instances.Count;
        op.Count = modelsRl.Length;
        _ops[^1] = op;
        foreach (var m in modelsRl) _instances.Add(m);
    }

    /// <summary>The sky grid, drawn with identity matrices; the pass's own matrices come back after it.</summary>
    public void Sky(Raylib_cs.Mesh grid, ShaderProgram program, Matrix4x4 projRl, Matrix4x4 viewRl) =>
        _ops.Add(new Op { Kind = Kind.Sky, Mesh = grid, Program = program, A = projRl, B = viewRl });

    /// <summary>
    /// Count starts at zero and grows with each QuadVertex; the texture id is cast back to uint at
    /// replay.
    /// </summary>
    public void BeginQuads(uint textureId, BlendMode mode) =>
        _ops.Add(new Op { Kind = Kind.Quads, Start = _quads.Count, Loc = (int)textureId, BlendMode = mode });

    public void QuadColor(Raylib_cs.Color c) => _quadColor = c;
    public void QuadUv(Vector2 uv) => _quadUv = uv;

    /// <summary>
    /// Raises the count of the last op, so no other op may be recorded between BeginQuads and its
    /// final vertex.
    /// </summary>
    public void QuadVertex(Vector3 p)
    {
        _quads.Add(new QuadPoint { Position = p, Uv = _quadUv, Color = _quadColor });
        var op = _ops[^1];
        op.Count++;
        _ops[^1] = op;
    }

    public void Blit(Texture2D source, RenderTexture2D destination, bool toScreen, ShaderProgram? program, int width, int height) =>
        _ops.Add(new Op { Kind = Kind.Blit, Tex0 = source, Target = destination, Blend = toScreen, Program = program, Width = width, Height = height });

    // ---- replay ----

    /// <summary>Issues the recorded calls again, straight to raylib. Call inside BeginDrawing.</summary>
    public void Replay()
    {
        // The state last set, so that draws issue state calls only on a change. 255 and -1 match
        // no recorded value, which forces the next draw to set everything.
        Cull cull = (Cull)255;
        int blend = -1, depth = -1;
        for (int i = 0; i < _ops.Count; i++)
        {
            var op = _ops[i];
            switch (op.Kind)
            {
                case Kind.Target: Raylib.BeginTextureMode(op.Target); break;
                case Kind.EndTarget: Raylib.EndTextureMode(); break;
                case Kind.Clear: Raylib.ClearBackground(op.Color); break;
                case Kind.Begin3D:
                    // BeginMode3D sets up raylib's 3D state, but this camera's matrices are
                    // replaced at once by the recorded ones.
                    Raylib.BeginMode3D(new Camera3D(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
                    Rlgl.SetMatrixProjection(op.A);
                    Rlgl.SetMatrixModelView(op.B);
                    cull = (Cull)255; blend = -1; depth = -1;
                    break;
                case Kind.End3D:
                    // Undoes whatever the last draw left set; a depth mask left off, for one,
                    // would stop a later clear from clearing depth.
                    Rlgl.EnableColorBlend();
                    Rlgl.EnableDepthMask();
                    Rlgl.EnableBackfaceCulling();
                    Rlgl.SetCullFace(1);
                    Raylib.EndBlendMode();
                    Raylib.EndMode3D();
                    break;
                case Kind.Uniform:
                    // The call needs an address, hence the local; the type decides how much of the
                    // four components is read.
                    var v = op.Value;
                    Raylib.SetShaderValue(op.Shader, op.Loc, &v, op.Type);
                    break;
                case Kind.Draw:
                case Kind.DrawInstanced:
                    if (op.Cull != cull)
                    {
                        cull = op.Cull;
                        if (cull == Cull.None) Rlgl.DisableBackfaceCulling();
                        else { Rlgl.EnableBackfaceCulling(); Rlgl.SetCullFace(cull == Cull.Front ? 0 : 1); }
                    }
                    // Opaque draws share -2 whatever their BlendMode, while blended ones use the
                    // mode's own number, so consecutive opaque draws cause no blend call.
                    int b = op.Blend ? (int)op.BlendMode : -2;
                    if (b != blend)
                    {
                        blend = b;
                        if (op.Blend) { Rlgl.EnableColorBlend(); Raylib.BeginBlendMode(op.BlendMode); }
                        else { Raylib.EndBlendMode(); Rlgl.DisableColorBlend(); }
                    }
                    int d = op.DepthWrite ? 1 : 0;
                    if (d != depth)
                    {
                        depth = d;
                        if (op.DepthWrite) Rlgl.EnableDepthMask(); else Rlgl.DisableDepthMask();
                    }
                    // Writes the snapshot back into the live material, where DrawMesh reads its
                    // colour and textures. The material keeps these values after the replay.
                    var maps = op.Program!.Material.Maps;
                    maps[(int)MaterialMapIndex.Albedo].Color = op.Color;
                    maps[(int)MaterialMapIndex.Albedo].Texture = op.Tex0;
                    maps[(int)MaterialMapIndex.Metalness].Texture = op.Tex1;
                    if (op.Kind == Kind.Draw) Raylib.DrawMesh(op.Mesh, op.Program.Material, op.A);
                    else
                    {
                        // The span looks straight into the list's storage without copying, so
                        // _instances must not grow while it is in use; fixed pins the storage for
                        // the native call.
                        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_instances).Slice(op.Start, op.Count);
                        fixed (Matrix4x4* m = span) Raylib.DrawMeshInstanced(op.Mesh, op.Program.Material, m, op.Count);
                    }
                    break;
                case Kind.Sky:
                    // Vertices still queued must be drawn before the matrices change, or they
                    // would come out under the sky's identity matrices.
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.SetMatrixProjection(Matrix4x4.Identity);
                    Rlgl.SetMatrixModelView(Matrix4x4.Identity);
                    // The host draws the sky opaque, between the opaque and the blended surfaces.
                    Raylib.EndBlendMode();
                    Rlgl.DisableColorBlend();
                    Rlgl.DisableDepthMask();
                    Rlgl.DisableBackfaceCulling();
                    Raylib.DrawMesh(op.Mesh, op.Program!.Material, Matrix4x4.Identity);
                    Rlgl.SetMatrixProjection(op.A);
                    Rlgl.SetMatrixModelView(op.B);
                    // Blending was just turned off, which is what -2 stands for, so an opaque draw
                    // next needs no blend call. Culling and depth writes are marked unknown, so
                    // the next draw sets them afresh.
                    cull = (Cull)255; depth = -1; blend = -2;
                    break;
                case Kind.Quads:
                    // Sends earlier vertices under their own state; the flush after End does the
                    // same for these quads. Depth writes are off so the quads do not hide each
                    // other, and culling is off so they show from either side.
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.EnableColorBlend();
                    Raylib.BeginBlendMode(op.BlendMode);
                    Rlgl.DisableDepthMask();
                    Rlgl.DisableBackfaceCulling();
                    Rlgl.SetTexture((uint)op.Loc);
                    Rlgl.Begin(DrawMode.Quads);
                    for (int q = op.Start; q < op.Start + op.Count; q++)
                    {
                        var qv = _quads[q];
                        Rlgl.Color4ub(qv.Color.R, qv.Color.G, qv.Color.B, qv.Color.A);
                        Rlgl.TexCoord2f(qv.Uv.X, qv.Uv.Y);
                        Rlgl.Vertex3f(qv.Position.X, qv.Position.Y, qv.Position.Z);
                    }
                    Rlgl.End();
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.SetTexture(0);
                    cull = (Cull)255; blend = -1; depth = -1;
                    break;
                case Kind.ClearRect:
                    Raylib.BeginScissorMode(op.Start, op.Count, op.Width, op.Height);
                    Raylib.ClearBackground(op.Color);
                    Raylib.EndScissorMode();
                    break;
                case Kind.ColorMask:
                    // Queued vertices belong to the old mask, so they are drawn before it changes.
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.ColorMask(op.Blend, op.Blend, op.Blend, op.Blend);
                    break;
                case Kind.Blit:
                    Rlgl.DrawRenderBatchActive();
                    if (!op.Blend) Raylib.BeginTextureMode(op.Target);
                    // With blending off the pass overwrites the destination instead of mixing with
                    // it; the flush below draws the quad before blending comes back on.
                    Rlgl.DisableColorBlend();
                    if (op.Program != null) Raylib.BeginShaderMode(op.Program.Shader);
                    HostGraphics.DrawQuad(op.Tex0, op.Width, op.Height);
                    if (op.Program != null) Raylib.EndShaderMode();
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.EnableColorBlend();
                    if (!op.Blend) Raylib.EndTextureMode();
                    break;
            }
        }
    }
}
