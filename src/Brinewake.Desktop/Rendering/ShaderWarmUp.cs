using System.Diagnostics;
using System.Numerics;
using Brinewake.Engine;
using Raylib_cs;
using EColor = Brinewake.Engine.Color;

namespace Brinewake.Desktop.Rendering;

/// <summary>
/// Software GL builds a program's machine code for each drawing state at the first draw in that
/// state: with an empty shader cache the first game frame paid about 100 ms for it. From the third
/// frame after launch (the menu and its 3D view are on screen by then), each built-in mesh program
/// draws a speck once in every state the scene draws in (opaque, double-sided, blended, added,
/// multiplied as the projectors' shadows are), into an offscreen target and into the back buffer
/// before the frame clears it; programs not built yet are built here in turn. A frame spends about
/// <see cref="BudgetMs"/> on it (one state at least): with an empty shader cache the menu answers a
/// few times a second meanwhile instead of stopping for seconds, and the warm-up still ends before
/// a quick player's first level (less of it per frame left the first game frame to build the rest).
/// </summary>
internal sealed unsafe class ShaderWarmUp
{
    private const double BudgetMs = 150;
    private const int States = 8;
    private readonly ShaderCache _shaders;
    private int _next = -1, _state;
    private bool _done;
    private Raylib_cs.Mesh _speck;
    private RenderTexture2D _target, _picture;
    private Raylib_cs.Texture2D _texture;

    public ShaderWarmUp(ShaderCache shaders) => _shaders = shaders;

    /// <summary>Runs right after BeginDrawing, before the frame clears the back buffer.</summary>
    public void Step(int frame, int width, int height)
    {
        if (_done || frame < 2) return;
        var programs = _shaders.All;
        if (_next < 0)
        {
            _speck = GpuResources.Upload(Speck());
            _target = Raylib.LoadRenderTexture(16, 16);
            // The scene samples render targets (the reflection, text pictures) with bilinear filtering.
            _picture = Raylib.LoadRenderTexture(16, 16);
            Raylib.SetTextureFilter(_picture.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(_picture.Texture, TextureWrap.Clamp);
            // And the game's own pictures (the projectors' too), made as GpuResources makes them: repeating.
            var pixels = stackalloc byte[4 * 4 * 4];
            _texture = Raylib.LoadTextureFromImage(new Image { Data = pixels, Width = 4, Height = 4, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
            Raylib.SetTextureFilter(_texture, TextureFilter.Bilinear);
            _next = 0;
        }
        long start = Stopwatch.GetTimestamp();
        do
        {
            if (_next >= programs.Count)
            {
                // Every built program is warm: build the next one, or stop when none is left.
                if (_shaders.PrepareNext()) continue;
                Finish();
                return;
            }
            var p = programs[_next];
            if (p.Valid)
            {
                Raylib.BeginTextureMode(_target);
                DrawState(p, _state);
                Raylib.EndTextureMode();
                DrawState(p, _state);
            }
            if (++_state == States)
            {
                _state = 0;
                _next++;
            }
        }
        while (Stopwatch.GetElapsedTime(start).TotalMilliseconds < BudgetMs);
    }

    private void Finish()
    {
        Raylib.UnloadRenderTexture(_target);
        Raylib.UnloadRenderTexture(_picture);
        Raylib.UnloadTexture(_texture);
        Raylib.UnloadMesh(_speck);
        _done = true;
        StartTrace.Mark($"shader warm-up done: {_shaders.All.Count} programs");
    }

    private void DrawState(ShaderProgram p, int state)
    {
        Raylib.BeginMode3D(new Camera3D(new Vector3(0, 0, 3), Vector3.Zero, Vector3.UnitY, 60f, CameraProjection.Perspective));
        {
            bool blended = state >= 2, twoSided = (state & 1) == 1;
            if (twoSided) Rlgl.DisableBackfaceCulling();
            if (blended)
            {
                Rlgl.EnableColorBlend();
                Rlgl.DisableDepthMask();
                Raylib.BeginBlendMode(state >= 6 ? BlendMode.Multiplied : state >= 4 ? BlendMode.Additive : BlendMode.Alpha);
            }
            else Rlgl.DisableColorBlend();
            Draw(p, p.Material);
            // And with pictures bound where the scene binds them.
            var material = p.Material;
            var albedo = material.Maps[(int)MaterialMapIndex.Albedo].Texture;
            var second = material.Maps[(int)MaterialMapIndex.Metalness].Texture;
            material.Maps[(int)MaterialMapIndex.Albedo].Texture = _picture.Texture;
            material.Maps[(int)MaterialMapIndex.Metalness].Texture = _picture.Texture;
            Draw(p, material);
            material.Maps[(int)MaterialMapIndex.Albedo].Texture = _texture;
            Draw(p, material);
            material.Maps[(int)MaterialMapIndex.Albedo].Texture = albedo;
            material.Maps[(int)MaterialMapIndex.Metalness].Texture = second;
            Rlgl.DrawRenderBatchActive();
            if (blended)
            {
                Raylib.EndBlendMode();
                Rlgl.EnableDepthMask();
            }
            Rlgl.EnableColorBlend();
            if (twoSided) Rlgl.EnableBackfaceCulling();
        }
        Raylib.EndMode3D();
    }

    private void Draw(ShaderProgram p, Raylib_cs.Material material)
    {
        if (!p.Instanced) { Raylib.DrawMesh(_speck, material, Matrix4x4.Identity); return; }
        var one = Matrix4x4.Identity;
        Raylib.DrawMeshInstanced(_speck, material, &one, 1);
    }

    // A triangle a few pixels across, with every vertex attribute the scene's meshes carry.
    private static Engine.Mesh Speck()
    {
        var b = new MeshBuilder();
        b.Triangle(new Vector3(0, 0, 0), new Vector3(0.01f, 0, 0), new Vector3(0, 0.01f, 0), EColor.White);
        return b.Build("warm-up speck");
    }
}
