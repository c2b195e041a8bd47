/*
 * Lends out render targets and copies one into another, optionally through a shader pass, for the
 * image filters and the scene renderer. Each engine render texture carries its Target in HostData,
 * which is how Blit, Native and ReleaseTemporary get from the handle back to the raylib object.
 * GetTemporary reuses a free target of the same size or makes one, and EndFrame reclaims the pool.
 * BeginFrame must set the frame number first, because idle time is measured from it. The window
 * has its own Target outside the pool, marked IsScreen, which can be drawn to but not copied from.
 */
using Brinewake.Engine;
using Raylib_cs;
using Texture2D = Raylib_cs.Texture2D;
using ERenderTexture = Brinewake.Engine.RenderTexture;

namespace Brinewake.Desktop.Rendering;

/// <summary>
/// Render targets and full-screen passes for image filters. Targets come from a pool; any not
/// released by the end of the frame go back anyway, and ones idle for a while are freed.
/// </summary>
internal sealed class HostGraphics : IGraphics
{
    internal sealed class Target
    {
        public RenderTexture2D Rt;
        public bool IsScreen;
        public bool InUse;
        public int LastFrame;
        public ERenderTexture Handle = null!;
    }

    private readonly List<Target> _pool = new();
    private readonly ShaderCache _shaders;
    private readonly Log _log;
    private Target _screen;
    private int _frame;

    public HostGraphics(ShaderCache shaders, Log log)
    {
        _shaders = shaders;
        _log = log;
        _screen = new Target { IsScreen = true };
        _screen.Handle = new ERenderTexture(1, 1, _screen);
    }

    /// <summary>The window's back buffer as a destination.</summary>
    public ERenderTexture Screen(int width, int height)
    {
        // The screen handle is remade when the window size changes, but its Target stays the same
        // object, so an older handle still leads to the window.
        if (_screen.Handle.Width != width || _screen.Handle.Height != height)
            _screen.Handle = new ERenderTexture(width, height, _screen);
        return _screen.Handle;
    }

    public void BeginFrame(int frame) => _frame = frame;

    public ERenderTexture GetTemporary(int width, int height)
    {
        // A zero or negative size, as from a halved one-pixel target, becomes 1 so that a texture
        // can be made.
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        for (int i = 0; i < _pool.Count; i++)
        {
            var t = _pool[i];
            // The size must match exactly. The contents are whatever the last user left, so the
            // caller has to overwrite or clear them.
            if (!t.InUse && t.Handle.Width == width && t.Handle.Height == height)
            {
                t.InUse = true;
                t.LastFrame = _frame;
                return t.Handle;
            }
        }
        var rt = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(rt.Texture, TextureWrap.Clamp);
        var target = new Target { Rt = rt, InUse = true, LastFrame = _frame };
        target.Handle = new ERenderTexture(width, height, target);
        _pool.Add(target);
        return target.Handle;
    }

    public void ReleaseTemporary(ERenderTexture texture)
    {
        if (texture.HostData is Target t) t.InUse = false;
    }

    /// <summary>Returns every target to the pool and frees those idle for two seconds' worth of frames.</summary>
    public void EndFrame()
    {
        // Runs from the end so that RemoveAt does not shift entries still to be visited.
        for (int i = _pool.Count - 1; i >= 0; i--)
        {
            var t = _pool[i];
            t.InUse = false;
            // LastFrame is the frame the target was last handed out: one last taken in frame 10 is
            // freed at the end of frame 131, when the difference reaches 121.
            if (_frame - t.LastFrame > 120)
            {
                Raylib.UnloadRenderTexture(t.Rt);
                _pool.RemoveAt(i);
            }
        }
    }

    internal static RenderTexture2D Native(ERenderTexture t) => ((Target)t.HostData!).Rt;

    public void Blit(ERenderTexture source, ERenderTexture destination, Engine.Material? material = null, int pass = -1)
    {
        if (source.HostData is not Target src || destination.HostData is not Target dst || src.IsScreen)
        {
            _log.Warning("A filter tried to copy from the screen or to a target the host did not make; skipped.");
            return;
        }
        ShaderProgram? prog = null;
        if (material != null && pass >= 0) prog = _shaders.ScreenPass(material.Shader, pass);

        // Flushes what raylib has batched so far, so that it lands in the previous target with the
        // previous blending.
        Rlgl.DrawRenderBatchActive();
        if (!dst.IsScreen) Raylib.BeginTextureMode(dst.Rt);
        // A filter's result replaces the destination, so its alpha must not mix it with what was
        // there.
        Rlgl.DisableColorBlend();
        if (prog != null)
        {
            Raylib.BeginShaderMode(prog.Shader);
            prog.SetProperties(material!);
            prog.Set(prog.Resolution, new System.Numerics.Vector2(source.Width, source.Height));
        }
        DrawQuad(src.Rt.Texture, destination.Width, destination.Height);
        FrameCapture.Recording?.Blit(src.Rt.Texture, dst.Rt, dst.IsScreen, prog, destination.Width, destination.Height);
        if (prog != null) Raylib.EndShaderMode();
        // The quad is still in the batch unless ending the shader mode flushed it; it has to be
        // drawn before blending returns and the target is unbound.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        if (!dst.IsScreen) Raylib.EndTextureMode();
    }

    /// <summary>A textured quad over the whole target, keeping the picture upright (GL rows run bottom up).</summary>
    internal static void DrawQuad(Texture2D texture, int width, int height)
    {
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.Normal3f(0, 0, 1);
        // Texture row V = 1 is the top of a rendered picture, so it goes to y = 0, the top of the
        // screen in 2D coordinates.
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex2f(0, 0);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(0, height);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex2f(width, height);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex2f(width, 0);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void UnloadAll()
    {
        foreach (var t in _pool) Raylib.UnloadRenderTexture(t.Rt);
        _pool.Clear();
    }
}
