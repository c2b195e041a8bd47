/*
 * Redraws visible meshes with a projector program, rejecting receivers on the CPU by bounding
 * spheres before any draw call. The program is compiled once, by Prepare or by the first Draw that
 * needs it, and its uniform locations are kept beside it. Draw leaves the GL state alone until a
 * projector has passed its early checks, then sets that projector's uniforms, walks the receivers
 * and restores the state after the last projector. Meshes and textures come from the shared
 * GpuResources, which also marks them as used this frame.
 */
using System.Numerics;
using Brinewake.Engine;
using Raylib_cs;
using EColor = Brinewake.Engine.Color;

namespace Brinewake.Desktop.Rendering;

/// <summary>
/// Draws each active projector's picture onto the receiving surfaces it reaches, after the opaque
/// surfaces: every receiver in its square is drawn once more with the projector's shader, blended
/// additively (caustics) or multiplied (blob shadows), not writing depth.
/// </summary>
internal sealed unsafe class ProjectorRenderer
{
    private readonly ShaderCache _shaders;
    private readonly GpuResources _gpu;
    private ShaderProgram? _program;
    private bool _tried;
    private int _pos, _right, _up, _forward, _params, _tint;

    public ProjectorRenderer(ShaderCache shaders, GpuResources gpu)
    {
        _shaders = shaders;
        _gpu = gpu;
    }

    public int Drawn { get; private set; }

    /// <summary>Builds the program ahead (behind the menu), so the shader warm-up reaches it before the first game frame draws a projector.</summary>
    public void Prepare() => Program();

    private ShaderProgram? Program()
    {
        // A null result is remembered too, so a program that could not be built is not tried again
        // every frame.
        if (_tried) return _program;
        _tried = true;
        _program = _shaders.CompileExtra("Projector", ShaderSources.MeshVertex, _shaders.Sources.Projector());
        if (_program != null)
        {
            _pos = _program.Loc("projPos"); _right = _program.Loc("projRight"); _up = _program.Loc("projUp");
            _forward = _program.Loc("projForward"); _params = _program.Loc("projParams"); _tint = _program.Loc("projTint");
        }
        return _program;
    }

    /// <summary>Draws every projector over the receivers among the frame's visible renderers.</summary>
    public void Draw(Runtime rt, ReadOnlySpan<SceneRenderer.Item> visible, Vector3 sunColor)
    {
        Drawn = 0;
        var projectors = rt.ComponentsOfType(typeof(Projector));
        if (projectors.Count == 0) return;
        bool shadows = rt.RenderSettings.Quality.Shadows;
        bool begun = false;
        for (int p = 0; p < projectors.Count; p++)
        {
            var pr = (Projector)projectors[p];
            if (!pr.IsActiveAndEnabled || (pr.IsShadow && !shadows)) continue;
            var tex = pr.Material?.GetTexture(Projector.TextureProperty);
            // A missing material also ends here, as its texture comes out null, so Material can be
            // read without a check below. Size must be positive because its reciprocal goes to the
            // shader.
            if (tex == null || pr.Size <= 0f) continue;
            var prog = Program();
            // Null can only turn up before the first state change, since Program gives the same
            // answer on every call; nothing needs restoring.
            if (prog == null) return;
            if (!begun)
            {
                begun = true;
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableColorBlend();
                Rlgl.DisableDepthMask();
            }
            var t = pr.Transform;
            var centre = t.Position;
            var forward = t.Forward;
            float half = pr.Size * 0.5f;
            EColor tint = pr.Material!.Color;
            var tintRgb = new Vector3(tint.R, tint.G, tint.B) * tint.A;
            if (pr.SunLit) tintRgb *= sunColor;
            // An additive tint shorter than 0.001 would add nothing visible. Under multiplied
            // blending a black tint is the darkest shadow, so it must still be drawn.
            if (tintRgb.LengthSquared() < 1e-6f && pr.Blend == ProjectorBlend.Additive) continue;
            prog.Set(_pos, RaylibSpace.Point(centre));
            prog.Set(_right, RaylibSpace.Point(t.Right));
            prog.Set(_up, RaylibSpace.Point(t.Up));
            prog.Set(_forward, RaylibSpace.Point(forward));
            prog.Set(_params, new Vector4(1f / pr.Size, pr.Range, MathF.Max(0.01f, pr.Tiling), pr.Blend == ProjectorBlend.Additive ? 1f : 0f));
            prog.Set(_tint, tintRgb);
            prog.Material.Maps[(int)MaterialMapIndex.Albedo].Texture = _gpu.Get(tex);
            Raylib.BeginBlendMode(pr.Blend == ProjectorBlend.Additive ? BlendMode.Additive : BlendMode.Multiplied);
            // The square it covers, as a sphere, against each receiver's bounds.
            var reachCentre = centre + forward * (pr.Range * 0.5f);
            // Half the diagonal of the Size by Size by Range box, so the sphere encloses all of
            // it: Size 4 and Range 10 give sqrt(8 + 25), about 5.7.
            float reach = MathF.Sqrt(2f * half * half + pr.Range * pr.Range * 0.25f);
            for (int i = 0; i < visible.Length; i++)
            {
                ref readonly var item = ref visible[i];
                var r = item.Renderer;
                if (!r.ReceiveProjectors) continue;
                var mesh = r.Mesh!;
                var c = Vector3.Transform(mesh.BoundsCenter, item.World);
                float rad = mesh.BoundsExtents.Length() * Culling.MaxScale(item.World);
                if (Vector3.DistanceSquared(c, reachCentre) > (reach + rad) * (reach + rad)) continue;
                if (!_gpu.TryGet(mesh, out var gpu)) continue;
                Raylib.DrawMesh(gpu, prog.Material, RaylibSpace.ToRaylib(RaylibSpace.Transform(item.World)));
                FrameCapture.Recording?.Draw(gpu, prog, RaylibSpace.ToRaylib(RaylibSpace.Transform(item.World)), FrameCapture.Cull.Back, true,
                    pr.Blend == ProjectorBlend.Additive ? BlendMode.Additive : BlendMode.Multiplied, false);
                Drawn++;
            }
            Raylib.EndBlendMode();
        }
        if (!begun) return;
        // EndBlendMode only returns to alpha blending, so blending itself and depth writes are put
        // back here, after the pending batch is flushed.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Rlgl.EnableDepthMask();
    }
}
