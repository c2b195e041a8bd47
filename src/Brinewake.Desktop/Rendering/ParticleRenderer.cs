using System.Numerics;
using Brinewake.Engine;
using Raylib_cs;
using EColor = Brinewake.Engine.Color;
using Texture2D = Raylib_cs.Texture2D;

namespace Brinewake.Desktop.Rendering;

/// <summary>
/// Draws the live particles of every active particle system as camera-facing quads, one batch per
/// system, after the transparent surfaces: blended, depth-tested, not writing depth, faded by the fog.
/// </summary>
internal sealed class ParticleRenderer
{
    private readonly GpuResources _gpu;
    /// <summary>
    /// Made by Dot the first time a material without a texture needs it, and kept until Unload.
    /// </summary>
    private Texture2D _dot;
    private bool _hasDot;

    public ParticleRenderer(GpuResources gpu) => _gpu = gpu;

    public int Drawn { get; private set; }

    /// <param name="rt">The runtime whose particle systems are drawn.</param>
    /// <param name="camPosGame">Camera position in game space.</param>
    /// <param name="rightRl">Camera right axis in raylib space.</param>
    /// <param name="upRl">Camera up axis in raylib space.</param>
    /// <param name="fogColor">The fog's colour, as the scene's shaders take it.</param>
    /// <param name="fogParams">The fog's parameters, as the scene's shaders take them.</param>
    /// <param name="reach">Particles further than this from the camera are not drawn.</param>
    public void Draw(Runtime rt, Vector3 camPosGame, Vector3 rightRl, Vector3 upRl, Vector4 fogColor, Vector4 fogParams, float reach)
    {
        Drawn = 0;
        if (!rt.RenderSettings.Quality.Particles) return;
        var systems = rt.ComponentsOfType(typeof(ParticleSystem));
        if (systems.Count == 0) return;
        bool any = false;
        for (int s = 0; s < systems.Count; s++)
        {
            var ps = (ParticleSystem)systems[s];
            if (ps.ParticleCount == 0 || !ps.IsActiveAndEnabled) continue;
            if (!any)
            {
                any = true;
                // Batched geometry is drawn with the state in force at the flush, so earlier work
                // goes out before the state changes.
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableColorBlend();
                Rlgl.DisableDepthMask();
                Rlgl.DisableBackfaceCulling();
            }
            DrawSystem(ps, camPosGame, rightRl, upRl, fogColor, fogParams, reach);
        }
        if (!any) return;
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private void DrawSystem(ParticleSystem ps, Vector3 camPos, Vector3 right, Vector3 up, Vector4 fogColor, Vector4 fogParams, float reach)
    {
        var mat = ps.Material;
        var tint = mat != null ? mat.Color : EColor.White;
        if (mat != null && mat.HasProperty("_TintColor")) tint *= mat.GetColor("_TintColor");
        bool additive = mat != null && mat.GetFloat("_Additive") > 0.5f;
        Raylib.BeginBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
        var tex = mat?.MainTexture != null ? _gpu.Get(mat.MainTexture) : Dot();
        var fogRgb = new Vector3(fogColor.X, fogColor.Y, fogColor.Z);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        var capture = FrameCapture.Recording;
        capture?.BeginQuads(tex.Id, additive ? BlendMode.Additive : BlendMode.Alpha);
        var particles = ps.Particles;
        for (int i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            float dist = Vector3.Distance(p.Position, camPos);
            // Measured to the particle's centre, so a large particle disappears whole once its
            // centre passes the reach.
            if (dist > reach) continue;
            var c = ps.ColorAt(p) * tint;
            float fog = Fog(fogParams, dist);
            // Fog acts twice: the colour moves towards the fog's and the alpha shrinks. At fog
            // 0.25 a particle is three quarters fog colour and keeps a quarter of its alpha.
            var rgb = Vector3.Lerp(fogRgb, new Vector3(c.R, c.G, c.B), fog);
            float a = c.A * fog;
            // Alpha below about 1/255 would hardly change a pixel, so the quad is not worth its
            // fill.
            if (a < 0.004f) continue;
            float h = ps.SizeAt(p) * 0.5f;
            var centre = RaylibSpace.Point(p.Position);
            var r = right * h;
            var u = up * h;
            var color = new Raylib_cs.Color(GpuResources.ToByte(rgb.X), GpuResources.ToByte(rgb.Y), GpuResources.ToByte(rgb.Z), GpuResources.ToByte(a));
            Rlgl.Color4ub(color.R, color.G, color.B, color.A);
            capture?.QuadColor(color);
            // The corners run top left, bottom left, bottom right, top right, with V = 0 along the
            // top edge.
            Corner(capture, 0, 0, centre - r + u);
            Corner(capture, 0, 1, centre - r - u);
            Corner(capture, 1, 1, centre + r - u);
            Corner(capture, 1, 0, centre + r + u);
            Drawn++;
        }
        Rlgl.End();
        // Flushes here so that this system's quads are drawn with its own blend mode before the
        // next system sets another.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
    }

    private static void Corner(FrameCapture? capture, float u, float v, Vector3 p)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
        if (capture == null) return;
        capture.QuadUv(new Vector2(u, v));
        capture.QuadVertex(p);
    }

    /// <summary>The shaders' fog, on the CPU: how much of a particle shows through at a distance.</summary>
    private static float Fog(Vector4 p, float d)
    {
        // X is the mode: 0 none, 1 linear, 2 exponential, 3 exponential squared; Y is density, Z
        // start and W end. Linear fog from 50 to 150 gives (150 - 100) / 100 = 0.5 at distance
        // 100. The 1e-4 floor avoids a division by zero when start and end coincide.
        if (p.X < 0.5f) return 1f;
        if (p.X < 1.5f) return Math.Clamp((p.W - d) / MathF.Max(p.W - p.Z, 1e-4f), 0f, 1f);
        if (p.X < 2.5f) return MathF.Exp(-p.Y * d);
        float e = p.Y * d;
        return MathF.Exp(-e * e);
    }

    /// <summary>A soft round dot, the sprite of particles whose material has no texture.</summary>
    private Texture2D Dot()
    {
        if (_hasDot) return _dot;
        var img = Raylib.GenImageGradientRadial(32, 32, 0.2f, new Raylib_cs.Color(255, 255, 255, 255), new Raylib_cs.Color(255, 255, 255, 0));
        _dot = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(_dot, TextureFilter.Bilinear);
        _hasDot = true;
        return _dot;
    }

    public void Unload()
    {
        // Clearing the flag lets a later Draw build the dot again.
        if (_hasDot) Raylib.UnloadTexture(_dot);
        _hasDot = false;
    }
}
