using Brinewake.Desktop.Rendering;
using Brinewake.Desktop.UI;
using Brinewake.Engine;
using Raylib_cs;

namespace Brinewake.Desktop;

/// <summary>Everything that draws a frame: the scene, the UI and the immediate-mode GUI, and the GPU copies they use.</summary>
internal sealed partial class HostView
{
    private readonly ShaderCache _shaders;
    private readonly GpuResources _gpu;
    private readonly FontCache _fonts;
    private readonly UiRenderer _ui;
    private readonly ImmediateGui _gui = new();
    private readonly ShaderWarmUp _warmUp;
    private readonly DynamicResolution _dynamic = new();
    private long _lastPresent;
    private int _lastWidth, _lastHeight;
    private int _frame, _previousLoadFrame;
    private bool _drawn;

    public HostView(Log log, SurfaceShaders shading, bool immediateUi = false)
    {
        _shaders = new ShaderCache(log, shading);
        _gpu = new GpuResources();
        Graphics = new HostGraphics(_shaders, log);
        Scene = new SceneRenderer(_shaders, _gpu, Graphics, log);
        _fonts = new FontCache(log);
        _ui = new UiRenderer(_fonts, _gpu, immediateUi);
        _warmUp = new ShaderWarmUp(_shaders);
    }

    public HostGraphics Graphics { get; }
    public SceneRenderer Scene { get; }

    /// <summary>
    /// Lets the GPU copies of a scene that was unloaded go, and gives the memory the old scene held
    /// back: a scene load is a pause the player expects, and without a compacting collection there
    /// the managed heap (large mesh arrays above all) grows with every load to a high-water mark.
    /// </summary>
    public void SceneLoaded()
    {
        // The first scene comes before the first frame: no old scene to give back, and the launch
        // is not made longer for nothing.
        if (_drawn)
        {
            // What the scene before last drew and the last one did not: kept at most 600 frames, so
            // quick loads in a row do not pile scenes up.
            _gpu.Collect(Math.Clamp(_frame - _previousLoadFrame, 1, 600));
            System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
            Platform.Native.TrimMalloc();
        }
        _previousLoadFrame = _frame;
        _dynamic.Settle();
    }

    /// <summary>Draws the frame into the back buffer; <see cref="Present"/> shows it.</summary>
    public void Draw(Runtime rt, int frame)
    {
        _frame = frame;
        _drawn = true;
        // The launch is over: its trace can reach the console now.
        if (frame == 2) StartTrace.Flush();
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        _gpu.BeginFrame(frame);
        Graphics.BeginFrame(frame);
        rt.PrepareRender();
        Raylib.BeginDrawing();
        // Programs built on demand join the warm-up when they are built before it reaches its end.
        if (frame == 2) Scene.PrepareProjectors();
        _warmUp.Step(frame, w, h);
        if (frame == 2) CodeWarmUp.Start(typeof(Runtime).Assembly, typeof(Brinewake.Game.GameScene).Assembly, typeof(HostView).Assembly);
        var quality = rt.RenderSettings.Quality;
        if (!quality.DynamicResolution) _dynamic.Reset();
        if (w != _lastWidth || h != _lastHeight) { _dynamic.Settle(); _lastWidth = w; _lastHeight = h; }
        Scene.DynamicScale = quality.DynamicResolution ? _dynamic.Scale : 1f;
        if (frame == 0) StartTrace.Mark("begin drawing", gl: true);
        Scene.Render(rt, w, h);
        if (frame == 0) StartTrace.Mark("3D", gl: true);
        DrawUi(rt);
        if (frame == 0) StartTrace.Mark("UI", gl: true);
    }

    /// <summary>The canvases and the immediate-mode GUI over whatever is in the back buffer.</summary>
    public void DrawUi(Runtime rt)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        _ui.DrawCanvases(rt, w, h);
        rt.RunGui(_gui);
        _ui.DrawLabels(_gui);
        _ui.EndFrame();
        _gui.Clear();
        RenderProfile.Mark(RenderPhase.Ui);
    }

    /// <summary>
    /// Sends what is batched to the driver and flushes it, so a software driver starts rasterising
    /// the frame on its threads now, while the main thread goes on (the next step); nothing waits.
    /// </summary>
    public void Submit()
    {
        Rlgl.DrawRenderBatchActive();
        Flush();
    }

    /// <summary>Shows the submitted frame: the swap waits for the driver to finish it.</summary>
    public void Present()
    {
        Raylib.SwapScreenBuffer();
        // From one shown frame to the next: what the player sees the frames take.
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        if (_lastPresent != 0) _dynamic.Frame(System.Diagnostics.Stopwatch.GetElapsedTime(_lastPresent, now).TotalSeconds);
        _lastPresent = now;
        Graphics.EndFrame();
        RenderProfile.Mark(RenderPhase.Present);
        RenderProfile.Frames++;
    }

    /// <summary>Frees every GPU resource, in the reverse order of their making.</summary>
    public void Unload()
    {
        Scene.Unload();
        Graphics.UnloadAll();
        _gpu.UnloadAll();
        _ui.UnloadAll();
        _fonts.UnloadAll();
        _shaders.UnloadAll();
    }

    private static bool _noFlush;

    private static void Flush()
    {
        if (_noFlush) return;
        try
        {
            if (OperatingSystem.IsWindows()) WindowsGlFlush();
            else GlFlush();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // The swap flushes too; the frame is only not started early.
            _noFlush = true;
        }
    }

    [System.Runtime.InteropServices.LibraryImport("libGL.so.1", EntryPoint = "glFlush")]
    private static partial void GlFlush();

    [System.Runtime.InteropServices.LibraryImport("opengl32.dll", EntryPoint = "glFlush")]
    private static partial void WindowsGlFlush();
}
