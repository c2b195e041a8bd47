using System.Diagnostics;
using Brinewake.Desktop.Audio;
using Brinewake.Desktop.Input;
using Brinewake.Desktop.Platform;
using Brinewake.Desktop.Rendering;
using Brinewake.Desktop.UI;
using Brinewake.Engine;
using Raylib_cs;

namespace Brinewake.Desktop;

/// <summary>Frame time statistics of a run, for the benchmark.</summary>
public sealed class RunStats
{
    public int Frames;
    public double MeanFrameMs;
    public double MedianFrameMs;
    public double MeanStepMs;
    public int Triangles;
    public int DrawCalls;
    public int ReflectedDraws;
    /// <summary>Managed bytes allocated per measured frame by the whole loop (engine, game and host).</summary>
    public double BytesPerFrame;
}

/// <summary>
/// The desktop program: opens the window, and every frame reads the devices into the engine's input,
/// steps the engine, then draws the scene, the UI and the immediate-mode GUI.
/// </summary>
public static class DesktopHost
{
    public const int ExitOk = 0, ExitFailure = 1, ExitBadOptions = 2, ExitBlankScreenshot = 3;

    /// <summary>Scenes the host itself offers (the demo and the benchmark scene).</summary>
    public static Action<Runtime>? ExtraScenes { get; set; }

    public static int Run(HostOptions o, RunStats? stats = null, int warmupFrames = 0)
    {
        var problem = Native.CheckDisplay() ?? GlCheck.Check();
        if (problem != null)
        {
            Console.Error.WriteLine($"Brinewake cannot start: {problem}.");
            return ExitFailure;
        }

        string dataDir;
        try
        {
            dataDir = o.DataDir != null ? Path.GetFullPath(o.DataDir) : DataPaths.DefaultDataDirectory();
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"Brinewake cannot start: the data folder cannot be used ({e.Message}).");
            return ExitFailure;
        }

        var log = new Log(new ConsoleLogSink());
        using var folderLock = DataFolderLock.TryAcquire(dataDir, out var lockProblem, out var otherCopy);
        FileLogSink? fileLog = null;
        try
        {
            // The log file belongs to the copy that owns the folder.
            if (!otherCopy) fileLog = new FileLogSink(DataPaths.LogPath(dataDir));
            if (fileLog != null) log.AddSink(fileLog);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The log file cannot be written ({e.Message}); logging to the console only.");
        }
        if (lockProblem != null) log.Warning(otherCopy ? $"{lockProblem}: this copy plays without saving." : $"{lockProblem}.");

        try
        {
            return RunLogged(o, log, dataDir, stats, warmupFrames, otherCopy ? OtherCopyProblem : null);
        }
        catch (Exception e)
        {
            // One line for the player; the whole story goes to the log file.
            Console.Error.WriteLine($"Brinewake stopped: {e.Message}");
            fileLog?.Write(LogLevel.Error, e.ToString());
            return ExitFailure;
        }
        finally
        {
            fileLog?.Dispose();
        }
    }

    private const string OtherCopyProblem = "another copy of the game is using this save folder";

    private static int RunLogged(HostOptions o, Log log, string dataDir, RunStats? stats, int warmupFrames, string? readOnlyBecause)
    {
        var app = AppInfo.Load(Path.Combine(AppContext.BaseDirectory, "brinewake.settings.json"), log);
        var store = PersistentStore.OpenFile(DataPaths.StorePath(dataDir), log, readOnlyBecause);
        Native.TuneMalloc();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);

        var audio = RaylibAudioBackend.Open(log);
        var rt = new Runtime(new RuntimeOptions
        {
            Log = log, Store = store, Audio = audio, Urls = new SystemUrlOpener(log), App = app,
            Downloads = new HttpDownloader(),
        });
        AdsOption.Apply(o.Ads, rt);
        Brinewake.Game.GameScenes.Register(rt);
        ExtraScenes?.Invoke(rt);
        var start = o.Scene ?? (rt.Scenes.IsRegistered(Brinewake.Game.GameScenes.Menu) ? Brinewake.Game.GameScenes.Menu : Demo.DemoScene.Name);
        if (!rt.Scenes.IsRegistered(start))
        {
            Console.Error.WriteLine($"Brinewake: unknown scene \"{start}\" (known: {string.Join(", ", rt.Scenes.Names)}).");
            (audio as RaylibAudioBackend)?.Close();
            return ExitBadOptions;
        }

        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(o.Width, o.Height, app.ProductName);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Brinewake cannot start: the window (OpenGL 3.3) could not be created.");
            (audio as RaylibAudioBackend)?.Close();
            return ExitFailure;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 200);

        var shaders = new ShaderCache(log);
        var gpu = new GpuResources();
        var graphics = new HostGraphics(shaders, log);
        var scene = new SceneRenderer(shaders, gpu, graphics, log);
        var fonts = new FontCache(log);
        var ui = new UiRenderer(fonts, gpu);
        using var clicks = Platform.X11ClickWatcher.TryOpen();
        var input = new InputMapper(clicks);
        var gui = new ImmediateGui();
        rt.Graphics = graphics;
        rt.Scenes.SceneLoaded += _ => gpu.Collect(600);

        rt.Scenes.Load(start);

        bool smoke = o.SmokeFrames > 0;
        bool uncapped = o.Uncapped;
        int fps = -1;
        int frame = 0;
        int exit = ExitOk;
        var times = stats != null ? new List<double>(Math.Max(16, o.SmokeFrames)) : null;
        double stepTotal = 0;
        var clock = Stopwatch.StartNew();
        long last = clock.ElapsedTicks;
        var stepper = new FixedStepper(rt);
        double lastStepSeconds = 0;
        bool firstFrameLogged = false;
        long allocStart = 0;

        // A terminal's Ctrl+C or a logout ends the run like closing the window: the progress is saved.
        bool signalled = false;
        using var sigint = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, c => { c.Cancel = true; signalled = true; });
        using var sigterm = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, c => { c.Cancel = true; signalled = true; });

        while (true)
        {
            if (Raylib.WindowShouldClose() || Volatile.Read(ref signalled)) break;
            if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleBorderlessWindowed();

            int want = uncapped ? 0 : Math.Max(0, rt.Time.TargetFrameRate);
            if (want != fps) { Raylib.SetTargetFPS(want); fps = want; }

            input.Read(rt.Input);
            double nowSeconds = clock.Elapsed.TotalSeconds;
            double elapsed = nowSeconds - lastStepSeconds;
            lastStepSeconds = nowSeconds;
            if (frame == warmupFrames)
            {
                RenderProfile.Reset();
                allocStart = GC.GetAllocatedBytesForCurrentThread();
            }
            RenderProfile.Start();
            long s0 = Stopwatch.GetTimestamp();
            // Smoke runs take one step per picture so their pictures do not depend on the machine's speed;
            // the first frame steps once so that nothing is drawn before the scene has started.
            if (smoke || frame == 0) stepper.StepOnce();
            else stepper.Advance(elapsed);
            RenderProfile.Mark(0);
            long s1 = Stopwatch.GetTimestamp();
            if (frame >= warmupFrames) stepTotal += (s1 - s0) * 1000.0 / Stopwatch.Frequency;
            if (rt.QuitRequested) break;

            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            gpu.BeginFrame(frame);
            graphics.BeginFrame(frame);
            rt.PrepareRender();
            Raylib.BeginDrawing();
            scene.Render(rt, w, h);
            ui.DrawCanvases(rt, w, h);
            rt.RunGui(gui);
            ui.DrawLabels(gui);
            ui.EndFrame();
            gui.Clear();
            RenderProfile.Mark(4);

            if (smoke && frame == o.SmokeFrames - 1)
                exit = Screenshot(o.ScreenshotPath, log);
            Raylib.EndDrawing();
            graphics.EndFrame();
            RenderProfile.Mark(5);
            RenderProfile.Frames++;

            long now = clock.ElapsedTicks;
            double ms = (now - last) * 1000.0 / Stopwatch.Frequency;
            last = now;
            if (!firstFrameLogged)
            {
                firstFrameLogged = true;
                double sinceLaunch = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
                log.Info($"First frame of \"{start}\" {sinceLaunch:F0} ms after launch.");
            }
            if (times != null && frame >= warmupFrames) times.Add(ms);

            frame++;
            if (smoke && frame >= o.SmokeFrames) break;
        }

        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocStart;
        double ran = clock.Elapsed.TotalSeconds;
        if (ran > 0)
            log.Info($"Drew {frame} frames in {ran:F1} s ({frame / ran:F1} a second); the game took {rt.Time.FrameCount} steps ({rt.Time.FrameCount / ran:F1} a second).");
        rt.Shutdown(); // writes only what changed since the last frame
        if (stats != null && times != null)
        {
            stats.BytesPerFrame = times.Count > 0 ? allocated / (double)times.Count : 0;
            stats.Frames = times.Count;
            stats.MeanFrameMs = times.Count > 0 ? times.Average() : 0;
            times.Sort();
            stats.MedianFrameMs = times.Count > 0 ? times[times.Count / 2] : 0;
            stats.MeanStepMs = times.Count > 0 ? stepTotal / times.Count : 0;
            stats.Triangles = scene.TrianglesDrawn;
            stats.DrawCalls = scene.DrawCalls;
            stats.ReflectedDraws = scene.ReflectedDraws;
        }

        rt.Graphics = null;
        scene.Unload();
        graphics.UnloadAll();
        gpu.UnloadAll();
        ui.UnloadAll();
        fonts.UnloadAll();
        shaders.UnloadAll();
        (audio as RaylibAudioBackend)?.Close();
        Raylib.CloseWindow();
        return exit;
    }

    /// <summary>
    /// Checks the last smoke frame and saves it as a PNG when asked: a picture of one colour means
    /// nothing was drawn and fails the run.
    /// </summary>
    private static unsafe int Screenshot(string? path, Log log)
    {
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        try
        {
            string? full = null;
            if (path != null)
            {
                full = Path.GetFullPath(path);
                var dir = Path.GetDirectoryName(full);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                if (!Raylib.ExportImage(img, full))
                {
                    Console.Error.WriteLine($"Brinewake: the screenshot could not be written to {full}.");
                    return ExitFailure;
                }
            }
            if (IsSingleColour(img))
            {
                Console.Error.WriteLine($"Brinewake: the last smoke frame{(full != null ? $" ({full})" : "")} is a single colour; nothing was drawn.");
                return ExitBlankScreenshot;
            }
            if (full != null) log.Info($"Screenshot written to {full}.");
            return ExitOk;
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    private static unsafe bool IsSingleColour(Image img)
    {
        if (img.Format != PixelFormat.UncompressedR8G8B8A8 || img.Data == null) return false;
        return IsSingleColour(new ReadOnlySpan<uint>(img.Data, img.Width * img.Height));
    }

    /// <summary>Whether every RGBA pixel has the same colour (alpha aside: the screen has none).</summary>
    internal static bool IsSingleColour(ReadOnlySpan<uint> rgba)
    {
        if (rgba.Length == 0) return true;
        uint first = rgba[0] & 0x00FFFFFF;
        for (int i = 1; i < rgba.Length; i++)
            if ((rgba[i] & 0x00FFFFFF) != first) return false;
        return true;
    }
}
