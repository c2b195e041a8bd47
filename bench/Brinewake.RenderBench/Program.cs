/*
 * Runs the render benchmarks from the command line: Main reads the options, puts the shared ones
 * into static fields here and in GameDrive, and hands over to the mode named by the first
 * argument. Host and Replay run the real host and print its statistics, Bare.Run draws the bench
 * picture with its own raylib calls, and Both starts the program again as child processes and
 * reads their RESULT lines back. Report writes that line, so its format ties the modes together.
 * The static fields must be set before a mode starts, because the modes read options from them.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Brinewake.Desktop;
using Brinewake.Desktop.Rendering;
using Brinewake.Engine;
using Raylib_cs;
using EColor = Brinewake.Engine.Color;
using Shader = Raylib_cs.Shader;
using static Brinewake.RenderBench.Uniforms;
using Texture2D = Raylib_cs.Texture2D;

namespace Brinewake.RenderBench;

/// <summary>
/// Frame time of the host drawing the "bench" scene (the sea with its reflection, 200 lit fogged
/// meshes of 480 triangles, a two-pass filter, a title) against a bare raylib loop drawing the same
/// picture with no engine in between. Usage: host|bare|both [--frames N] [--warmup N] [--scene NAME [--screenshot FILE] (host only;
/// the game's scenes, "game-swim" / "game-dive", the game scene under scripted input, and "menu-to-game";
/// or --replay FILE, a recorded run played one step a frame, so the figure is of real play)].
/// "both" runs each in its own process, three times, and prints the medians and the ratio.
/// </summary>
public static class Program
{
    /// <summary>
    /// Set by Main and read by Replay, which passes it to the benchmark mode and marks the SUMMARY
    /// line with it.
    /// </summary>
    private static bool _plainOrder;

    /// <summary>
    /// The mode has to be the first argument: with an option in its place the switch falls to the
    /// usage text and returns 2. The other exit codes come from the mode that ran.
    /// </summary>
    public static int Main(string[] args)
    {
        string mode = args.Length > 0 ? args[0] : "both";
        _args = args;
        // The pixel modes read --frames again with a default of 20, so 600 holds for the host,
        // bare, both and replay modes.
        int frames = Int(args, "--frames", 600);
        int warmup = Int(args, "--warmup", 60);
        // 0 is the game scene as it is, with no crowd added (it used to fall back to 1,000 unnoticed).
        GameDrive.CrowdSize = Int(args, "--creatures", GameDrive.CrowdSize, least: 0);
        GameDrive.Dynamic = args.Contains("--dynamic");
        // The loop's plain order (show, poll, step, draw) instead of stepping while the frame before is rasterised.
        _plainOrder = args.Contains("--plain-order");
        // A comma-separated list: "rain,,shadows" adds two names, as empty entries are dropped.
        // Without --off nothing is added.
        foreach (var effect in (Str(args, "--off") ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries)) GameDrive.Off.Add(effect);
        GameDrive.SwitchEvery = Int(args, "--every", GameDrive.SwitchEvery);
        GameDrive.Loads = Int(args, "--loads", GameDrive.Loads);
        switch (mode)
        {
            case "host": return Host(frames, warmup, Str(args, "--scene") ?? DemoScene.BenchName, Str(args, "--screenshot"), Str(args, "--graph"), Str(args, "--replay"));
            case "bare": return Bare.Run(frames, warmup, Str(args, "--screenshot"));
            case "both": return Both(frames, warmup);
            case "pixels":
            {
                // Size has already printed the reason when it returns a negative width, so just
                // the usage exit code is left to give.
                var (pw, ph) = Size(Str(args, "--size") ?? "1280x720");
                return pw < 0 ? 2 : PixelBench.Run(pw, ph, Int(args, "--layers", 4), Int(args, "--frames", 20), Int(args, "--rounds", 3), Str(args, "--shading") ?? "both");
            }
            case "uipixels":
            {
                var (pw, ph) = Size(Str(args, "--size") ?? "1280x720");
                return pw < 0 ? 2 : UiPixelBench.Run(pw, ph, Int(args, "--layers", 4), Int(args, "--frames", 20), Int(args, "--rounds", 3));
            }
            case "replay": return Replay(frames, warmup, Str(args, "--scene") ?? GameDrive.Swim, Str(args, "--size"), Str(args, "--screenshot"), Str(args, "--graph"));
            default:
                Console.Error.WriteLine("usage: host|bare|both|replay|pixels|uipixels [--shading reference|tuned|both] [--frames N] [--warmup N] [--scene NAME] [--replay FILE.bwreplay (host)] [--size WxH] [--creatures N] [--render-scale S] [--dynamic] [--plain-order (replay)] [--block N (replay; frames in each host or bare block, 60)] [--graph FILE.svg] [--off reflections,filters,particles,shadows,rain,caustics]");
                return 2;
        }
    }

    /// <summary>
    /// Kept so that Host, Replay and RenderScale can look up options that Main does not hand them
    /// as parameters. Main fills it before it calls any of them.
    /// </summary>
    private static string[] _args = Array.Empty<string>();

    /// <summary>
    /// Reads "1280x720" as (1280, 720). A capital X, a missing half or a size under 320x200 prints
    /// a message and gives (-1, -1), so callers test the width for a negative value.
    /// </summary>
    private static (int, int) Size(string size)
    {
        var parts = size.Split('x');
        if (parts.Length == 2 && int.TryParse(parts[0], out int w) && int.TryParse(parts[1], out int h) && w >= 320 && h >= 200) return (w, h);
        Console.Error.WriteLine($"--size wants WIDTHxHEIGHT, at least 320x200, not \"{size}\".");
        return (-1, -1);
    }

    /// <summary>The 3D view's share of the window (--render-scale, 0.5 to 1), as the quality setting takes it.</summary>
    private static float RenderScale() =>
        Str(_args, "--render-scale") is string v && float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : 1f;

    /// <summary>
    /// Takes the argument after the first occurrence of the name. A missing, unreadable or too
    /// small value gives the fallback without a message: "--frames 0" still means 600, while
    /// "--creatures 0" counts because its least is 0.
    /// </summary>
    private static int Int(string[] args, string name, int fallback, int least = 1)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) && v >= least ? v : fallback;
    }

    /// <summary>
    /// Returns whatever follows the name, even another option: "--screenshot --graph" yields
    /// "--graph". A name at the very end yields null.
    /// </summary>
    private static string? Str(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// <summary>
    /// Runs the desktop host on a scene or a recorded run and prints what the benchmark mode
    /// gathered. Returns 2 for a bad size or too short a recording, 5 for a recording that cannot
    /// be read, and the host's own code when that is not 0.
    /// </summary>
    private static int Host(int frames, int warmup, string sceneName, string? screenshot = null, string? graph = null, string? replay = null)
    {
        if (replay != null)
        {
            // Real play as the workload: the recorded run, one step a frame, as far as it goes.
            int steps;
            try { steps = Recording.Load(replay).Steps; }
            catch (ReplayFormatException e)
            {
                Console.Error.WriteLine($"{replay} cannot be replayed: {e.Message}.");
                return 5;
            }
            if (steps <= warmup + 1)
            {
                Console.Error.WriteLine($"{replay} has {steps} steps, not enough for {warmup} warm-up frames and a measured one.");
                return 2;
            }
            // Keeps the run inside the recording, with one step to spare. With 60 warm-up frames,
            // 500 steps allow 439 measured frames and 62 steps allow one, while 61 have been
            // turned away above.
            frames = Math.Min(frames, steps - warmup - 1);
            // From here on the name is a label for the report and the graph: with a replay, the
            // options below carry the path and no scene.
            sceneName = "replay " + Path.GetFileName(replay);
        }
        var data = Directory.CreateTempSubdirectory("brinewake-bench");
        var bench = new BenchmarkMode(frames, warmup, screenshot);
        var stats = bench.Stats;
        // Has to be set before the host runs, since the phase figures printed below are gathered
        // while it draws.
        RenderProfile.Enabled = Environment.GetEnvironmentVariable("BRINEWAKE_PROFILE") == "1";
        float renderScale = RenderScale();
        var options = replay != null ? new HostOptions { ReplayPath = replay, DataDir = data.FullName } : new HostOptions { Scene = sceneName, DataDir = data.FullName };
        // --size WxH: another window size; --shading reference: the surfaces drawn with the plainly written programs (the picture test's yardstick).
        if (Str(_args, "--size") is string size)
        {
            var (w, h) = Size(size);
            if (w < 0) return 2;
            options = options with { Width = w, Height = h, SizeGiven = true };
        }
        // A seed that is not a whole number is passed over, and the option keeps its default.
        if (Str(_args, "--seed") is string seed && int.TryParse(seed, out int s)) options = options with { Seed = s };
        if (Str(_args, "--shading") == "reference") options = options with { Shading = SurfaceShaders.Reference };
        if (Str(_args, "--ui") == "immediate") options = options with { ImmediateUi = true };
        // The callback registers the bench and game scenes, so that the scene named in the options
        // can be found, and applies the quality settings.
        int rc = DesktopHost.Run(options, bench, rt =>
        {
            DemoScene.Register(rt);
            GameDrive.Register(rt);
            rt.RenderSettings.Quality.RenderScale = renderScale;
            rt.RenderSettings.Quality.DynamicResolution = GameDrive.Dynamic;
        });
        data.Delete(true);
        // A failed run prints no RESULT line, so its figures cannot be mistaken for a measurement.
        if (rc != 0) return rc;
        // For this scene the exit code is the result: 1 when memory grew, 0 when it did not. No
        // timings are printed.
        if (sceneName == GameDrive.SceneLoads) return GameDrive.MemoryGrew ? 1 : 0;
        if (RenderProfile.Enabled)
        {
            foreach (var phase in Enum.GetValues<RenderPhase>())
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"PHASE {phase.ToString().ToLowerInvariant()} {RenderProfile.MeanMs(phase):F2} ms (cpu {RenderProfile.MeanCpuMs(phase):F2} ms over all threads, {RenderProfile.MeanMainCpuMs(phase):F2} ms of it the main thread's)"));
        }
        // The bench scene is labelled plain "host", and other scenes carry their name, as in
        // "host:game-swim".
        Report(sceneName == DemoScene.BenchName ? "host" : $"host:{sceneName}", stats.MeanFrameMs, stats.MedianFrameMs, stats.DrawCalls, stats.ReflectedDraws, stats.Triangles, stats.MeanStepMs);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ALLOC {stats.BytesPerFrame:F0} bytes per frame"));
        Console.WriteLine($"CULL groups in view {stats.GroupsInView}, in low detail {stats.GroupsLowDetail}, as specks {stats.GroupsAsSpecks}, renderers tested {stats.RenderersTested}, 3D view at {stats.LastScale:F2} of the window");
        if (graph != null)
        {
            FrameGraph.Write(graph, $"host, scene \"{sceneName}\": frame time and the game step within it", ("frame", stats.FrameTimes), ("game step", stats.StepTimes));
            Console.WriteLine($"GRAPH {Path.GetFullPath(graph)}");
        }
        return 0;
    }

    /// <summary>
    /// A game scene drawn by the host in blocks of frames, alternating in the same window with a
    /// bare raylib replay of the 3D calls the host made on the frame before each bare block.
    /// </summary>
    private static int Replay(int frames, int warmup, string sceneName, string? size, string? screenshot, string? graph)
    {
        // The size used when none is given. TryParse overwrites both values, but a size that fails
        // the test returns before they are used.
        int w = 1280, h = 720;
        if (size != null)
        {
            var parts = size.Split('x');
            if (parts.Length != 2 || !int.TryParse(parts[0], out w) || !int.TryParse(parts[1], out h) || w < 320 || h < 200)
            {
                Console.Error.WriteLine($"--size wants WIDTHxHEIGHT, at least 320x200, not \"{size}\".");
                return 2;
            }
        }
        var data = Directory.CreateTempSubdirectory("brinewake-bench");
        // A block is at least 4 frames long: a smaller --block falls back to the default length.
        var mode = new ReplayBenchmarkMode(frames, warmup, screenshot, Int(_args, "--block", ReplayBenchmarkMode.DefaultBlockFrames, least: 4)) { PlainOrder = _plainOrder };
        RenderProfile.Enabled = Environment.GetEnvironmentVariable("BRINEWAKE_PROFILE") == "1";
        float renderScale = RenderScale();
        int rc = DesktopHost.Run(new HostOptions { Scene = sceneName, DataDir = data.FullName, Width = w, Height = h, SizeGiven = true }, mode, rt =>
        {
            DemoScene.Register(rt);
            GameDrive.Register(rt);
            rt.RenderSettings.Quality.RenderScale = renderScale;
            rt.RenderSettings.Quality.DynamicResolution = GameDrive.Dynamic;
        });
        data.Delete(true);
        if (rc != 0) return rc;
        var host = mode.Host;
        var bare = mode.Bare;
        // The label carries scene and size, since both change the workload and figures from
        // different sizes do not compare.
        Report($"host:{sceneName}@{w}x{h}", host.MeanFrameMs, host.MedianFrameMs, host.DrawCalls, host.ReflectedDraws, host.Triangles, host.MeanStepMs);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"CULL groups in view {host.GroupsInView}, in low detail {host.GroupsLowDetail}, as specks {host.GroupsAsSpecks}, renderers tested {host.RenderersTested}, gathering {host.GatherMs:F2} ms a frame, 3D view at {host.LastScale:F2} of the window"));
        // The bare blocks repeat the host's 3D calls, so the host's triangle count stands for
        // both. Reflected draws and step time are given as 0 here.
        Report($"bare:{sceneName}@{w}x{h}", bare.MeanFrameMs, bare.MedianFrameMs, bare.DrawCalls, 0, host.Triangles, 0);
        // The frame rate here comes from the median, while the RESULT lines take it from the mean,
        // so the two can differ for one run. A host median of 8 ms against a bare 6.4 ms prints as
        // 1.250.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"SUMMARY {sceneName} {w}x{h}{(_plainOrder ? " plain order" : "")}: host {host.MedianFrameMs:F2} ms ({1000 / host.MedianFrameMs:F1} fps), bare {bare.MedianFrameMs:F2} ms, host/bare = {host.MedianFrameMs / bare.MedianFrameMs:F3} (medians; means {host.MeanFrameMs:F2} / {bare.MeanFrameMs:F2} = {host.MeanFrameMs / bare.MeanFrameMs:F3}); without the game step host {host.MedianWithoutStepMs:F2} ms, host/bare = {host.MedianWithoutStepMs / bare.MedianFrameMs:F3}"));
        // Each ratio here belongs to neighbouring blocks showing the same frames, so a slowdown of
        // the machine over the run weighs on it less than on the overall medians.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"PAIRS {host.Pairs} pairs of {mode.BlockFrames}-frame blocks, each host block against the bare block replaying it: host/bare median {host.PairRatio:F3} (lowest {host.PairRatioLow:F3}, highest {host.PairRatioHigh:F3}); without the game step {host.PairRatioWithoutStep:F3}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"INPUT host frames shown {host.MedianInputAgeMs:F2} ms after the poll their step read (median)"));
        if (graph != null)
        {
            FrameGraph.Write(graph, $"\"{sceneName}\" at {w}x{h}: host frames and bare replay frames, alternating blocks of {mode.BlockFrames}", ("host", host.FrameTimes), ("bare replay", bare.FrameTimes));
            Console.WriteLine($"GRAPH {Path.GetFullPath(graph)}");
        }
        return 0;
    }

    /// <summary>
    /// Both finds this line by its "RESULT " start and cuts the mean out of the "mean_ms=" word, so
    /// neither may change here alone. The invariant culture keeps the decimal point that the parser
    /// expects. A mean of 8 ms gives fps=125.0.
    /// </summary>
    internal static void Report(string what, double mean, double median, int draws, int reflected, int triangles, double stepMs) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"RESULT {what} mean_ms={mean:F2} median_ms={median:F2} fps={1000.0 / mean:F1} draws={draws} reflected={reflected} triangles={triangles} step_ms={stepMs:F3}"));

    /// <summary>
    /// Runs each mode three times in fresh processes and compares the medians of their mean frame
    /// times. Frames and warm-up are the options passed on, so the children use defaults for the
    /// rest. One failed run ends the whole comparison with 1.
    /// </summary>
    private static int Both(int frames, int warmup)
    {
        var self = Environment.ProcessPath!;
        var dll = typeof(Program).Assembly.Location;
        var results = new Dictionary<string, List<double>> { ["host"] = new(), ["bare"] = new() };
        var lines = new Dictionary<string, string>();
        for (int run = 0; run < 3; run++)
        {
            // Taking turns, instead of three runs of one mode and then three of the other, spreads
            // a slow drift of the machine over both.
            foreach (var mode in new[] { "bare", "host" })
            {
                var psi = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
                // Started through the dotnet command, the process path is that of dotnet itself,
                // which needs the assembly as its first argument. A native launcher already knows
                // it.
                if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(dll);
                psi.ArgumentList.Add(mode);
                psi.ArgumentList.Add("--frames"); psi.ArgumentList.Add(frames.ToString(CultureInfo.InvariantCulture));
                psi.ArgumentList.Add("--warmup"); psi.ArgumentList.Add(warmup.ToString(CultureInfo.InvariantCulture));
                using var p = Process.Start(psi)!;
                // The output is read to its end before the wait: a child blocked on a full pipe
                // would never exit. Errors are not redirected, so they show on this console.
                string output = p.StandardOutput.ReadToEnd();
                p.WaitForExit();
                var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("RESULT ", StringComparison.Ordinal));
                if (p.ExitCode != 0 || line == null)
                {
                    Console.Error.WriteLine($"{mode} run failed (exit {p.ExitCode}).");
                    return 1;
                }
                Console.WriteLine(line);
                lines[mode] = line;
                // "mean_ms=" is 8 characters long, so [8..] leaves the number.
                var mean = line.Split(' ').First(t => t.StartsWith("mean_ms=", StringComparison.Ordinal))[8..];
                results[mode].Add(double.Parse(mean, CultureInfo.InvariantCulture));
            }
        }
        // Sorts the list in place and takes the middle: means of 8.1, 7.9 and 9.4 give 8.1. An
        // even count would give the upper of the two middle values.
        double Median(List<double> l) { l.Sort(); return l[l.Count / 2]; }
        double h = Median(results["host"]), b = Median(results["bare"]);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"SUMMARY host {h:F2} ms ({1000 / h:F1} fps), bare {b:F2} ms ({1000 / b:F1} fps), host/bare = {h / b:F3}"));
        return 0;
    }
}

/// <summary>The same picture drawn straight through raylib: precomputed meshes and matrices, no scene, no engine.</summary>
internal static unsafe class Bare
{
    /// <summary>
    /// Draws the bench scene in a fixed 1280x720 window, in the order reflection, main view,
    /// filter, text, and reports through Program.Report. Returns 1 when the display check fails.
    /// Frames must be at least 1, or there is no time to average.
    /// </summary>
    public static int Run(int frames, int warmup, string? screenshot)
    {
        if (HostDrawing.CheckDisplay() is string problem) { Console.Error.WriteLine(problem); return 1; }
        HostDrawing.TuneMalloc();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        const int W = 1280, H = 720;
        Raylib.InitWindow(W, H, "Brinewake bare bench");
        Raylib.SetTargetFPS(0);

        var lit = Raylib.LoadShaderFromMemory(ShaderSources.MeshVertex, ShaderSources.LitFragment(false, false));
        var litClip = Raylib.LoadShaderFromMemory(ShaderSources.MeshVertex, ShaderSources.LitFragment(true, false));
        var water = Raylib.LoadShaderFromMemory(ShaderSources.MeshVertex, ShaderSources.WaterFragment());
        var sky = Raylib.LoadShaderFromMemory(ShaderSources.SkyVertex, ShaderSources.SkyFragment);
        var filter = Raylib.LoadShaderFromMemory(ShaderSources.ScreenVertex, Brinewake.Game.UnderwaterEffect.BlurFragment);
        // Ties the metalness map, slot 1 of the material, to the sampler texture1, so that the
        // reflection put into Maps[1] below reaches the water program.
        water.Locs[(int)ShaderLocationIndex.MapMetalness] = Raylib.GetShaderLocation(water, "texture1");

        // Each material has its own maps, so the colours set for the clipped, lit and water draws
        // do not overwrite one another.
        var litMat = Raylib.LoadMaterialDefault(); litMat.Shader = lit;
        var clipMat = Raylib.LoadMaterialDefault(); clipMat.Shader = litClip;
        var waterMat = Raylib.LoadMaterialDefault(); waterMat.Shader = water;
        var skyMat = Raylib.LoadMaterialDefault(); skyMat.Shader = sky;
        var skyGrid = HostDrawing.SkyMesh();

        var creature = HostDrawing.UploadMesh(DemoScene.BenchMesh());
        var sea = HostDrawing.UploadMesh(new MeshBuilder().Plane(1200f, 1200f, 12, EColor.White).Build("sea"));
        var colors = new[] { new EColor(0.8f, 0.5f, 0.3f), new EColor(0.4f, 0.6f, 0.8f), new EColor(0.6f, 0.7f, 0.4f) };
        int n = DemoScene.Look.BenchMeshes;
        // Positions stay fixed and are worked out once, while the spinning creatures need new
        // model matrices each frame. The arrays are allocated here so that the timed loop reuses
        // them, and reflectedIdx has room for the case where all n are reflected.
        var positions = new Vector3[n];
        for (int i = 0; i < n; i++) positions[i] = DemoScene.BenchPosition(i);
        var models = new Matrix4x4[n];
        var reflectedIdx = new int[n];

        var refl = Raylib.LoadRenderTexture(W / 2, H / 2);
        var scene = Raylib.LoadRenderTexture(W, H);
        var temp = Raylib.LoadRenderTexture(W / 2, H / 2);
        foreach (var t in new[] { refl.Texture, scene.Texture, temp.Texture }) Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        // The host's own face, so both draw the same glyphs.
        var fontBytes = HostDrawing.FontData(bold: true);
        var font = fontBytes != null ? Raylib.LoadFontFromMemory(".ttf", fontBytes, 40, null!, 0) : Raylib.GetFontDefault();
        var small = fontBytes != null ? Raylib.LoadFontFromMemory(".ttf", fontBytes, 18, null!, 0) : Raylib.GetFontDefault();

        // Camera, light and fog, as the scene sets them.
        var camPos = DemoScene.Look.CameraPosition;
        // The camera is worked out in the engine's space, and RaylibSpace converts what is handed
        // to raylib. Culling stays in the engine's space.
        var camRot = MathUtil.LookRotation(DemoScene.Look.CameraTarget - camPos);
        var view = RaylibSpace.View(camPos, camRot);
        var proj = RaylibSpace.Perspective(60f, W / (float)H, 0.3f, 600f);
        var sunFwd = Vector3.Transform(Vector3.UnitZ, MathUtil.FromEuler(DemoScene.Look.SunEuler));
        var sunDir = Vector3.Normalize(RaylibSpace.Point(sunFwd));
        var sunColor = new Vector3(DemoScene.Look.SunColor.R, DemoScene.Look.SunColor.G, DemoScene.Look.SunColor.B);
        var fog = DemoScene.Look.Fog;
        var fogColor = new Vector4(fog.R, fog.G, fog.B, 1);
        var fogParams = new Vector4(2, DemoScene.Look.FogDensity, 0, 300);
        var ambient = new Vector3(DemoScene.Look.Ambient.R, DemoScene.Look.Ambient.G, DemoScene.Look.Ambient.B);
        // The sky colour the sea mirrors where the reflection shows none, as the host mixes it.
        var waterSky = Vector3.Lerp(new Vector3(fog.R, fog.G, fog.B), new Vector3(DemoScene.Look.SkyTop.R, DemoScene.Look.SkyTop.G, DemoScene.Look.SkyTop.B), 0.35f);
        var mirror = RaylibSpace.Mirror(Vector3.UnitY, Vector3.Zero);
        // The same reflection in the sea at height 0 as mirror, but in the engine's space, where
        // the culling test runs.
        var gameMirror = Matrix4x4.CreateReflection(new Plane(Vector3.UnitY, 0));
        var eye = RaylibSpace.Point(camPos);
        var mirroredEye = Vector3.Transform(eye, mirror);
        // Half the 60 degree view is 30 degrees, so tanY is 0.577, and at 1280x720 tanX is 1.026.
        // They must follow the angle given to Perspective, or culling and the sky would disagree
        // with the picture.
        float tanY = MathF.Tan(MathF.PI / 6f), tanX = tanY * W / H;
        var invRot = Quaternion.Conjugate(camRot);
        // Turning a creature does not change this length, so one radius serves them all on each
        // frame.
        float radius = DemoScene.BenchMesh().BoundsExtents.Length();

        // Sets what the lit, clipped and water programs share. Uniforms belong to a program, so it
        // is called once for each, with the eye and clip plane of the pass being drawn.
        void Frame(Shader s, Vector3 viewPos, Vector4 clip)
        {
            Set(s, "viewPos", viewPos); Set(s, "fogColor", fogColor); Set(s, "fogParams", fogParams); Set(s, "fogCurve", ShaderSources.FogCurve(fogParams)); Set(s, "clipPlane", clip);
            Set(s, "sunDir", sunDir); Set(s, "sunColor", sunColor); Set(s, "ambient", ambient); Set(s, "twoSided", 0f);
        }

        // The sky after the opaque surfaces, at the far plane behind the depth test (as the host does).
        void Sky(bool mirrored, Matrix4x4 v)
        {
            var right = RaylibSpace.Point(Vector3.Transform(Vector3.UnitX, camRot));
            var up = RaylibSpace.Point(Vector3.Transform(Vector3.UnitY, camRot));
            var fwd = RaylibSpace.Point(Vector3.Transform(Vector3.UnitZ, camRot));
            // The axes are directions, so they are reflected without the matrix's translation.
            if (mirrored) { right = Vector3.TransformNormal(right, mirror); up = Vector3.TransformNormal(up, mirror); fwd = Vector3.TransformNormal(fwd, mirror); }
            Rlgl.SetMatrixProjection(Matrix4x4.Identity);
            Rlgl.SetMatrixModelView(Matrix4x4.Identity);
            Rlgl.DisableDepthMask();
            Rlgl.DisableBackfaceCulling();
            Set(sky, "camRight", right); Set(sky, "camUp", up); Set(sky, "camForward", fwd);
            Set(sky, "tanHalf", new Vector2(tanX, tanY)); Set(sky, "horizonColor", new Vector3(fog.R, fog.G, fog.B));
            Set(sky, "skyHorizon", new Vector3(DemoScene.Look.SkyHorizon.R, DemoScene.Look.SkyHorizon.G, DemoScene.Look.SkyHorizon.B));
            Set(sky, "skyTop", new Vector3(DemoScene.Look.SkyTop.R, DemoScene.Look.SkyTop.G, DemoScene.Look.SkyTop.B));
            Set(sky, "sunDir", sunDir); Set(sky, "sunColor", sunColor);
            Raylib.DrawMesh(skyGrid, skyMat, Matrix4x4.Identity);
            Rlgl.SetMatrixProjection(RaylibSpace.ToRaylib(proj));
            Rlgl.SetMatrixModelView(RaylibSpace.ToRaylib(v));
            Rlgl.EnableBackfaceCulling();
            Rlgl.EnableDepthMask();
        }

        // Must be paired with End3D. The matrices follow BeginMode3D because that call loads its
        // own, and blending is off because the whole 3D picture is drawn opaque.
        void Begin3D(Matrix4x4 v)
        {
            Raylib.BeginMode3D(new Camera3D(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
            Rlgl.SetMatrixProjection(RaylibSpace.ToRaylib(proj));
            Rlgl.SetMatrixModelView(RaylibSpace.ToRaylib(v));
            Rlgl.DisableColorBlend();
        }

        void End3D() { Rlgl.EnableColorBlend(); Raylib.EndMode3D(); }

        // Filters src, which is w by h, onto the current target at toW by toH. The batch is
        // flushed before blending goes off, so that earlier drawing keeps its own state, and again
        // before it comes back on, so that the quad is copied and not mixed in.
        void Blit(Texture2D src, int w, int h, int toW, int toH, Vector4 offsets)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            Raylib.BeginShaderMode(filter);
            Set(filter, "_DepthColor", new Vector4(0.086f, 0.216f, 0.714f, 1f));
            Set(filter, "_UnderwaterColorFade", 0.125f);
            Set(filter, "offsets", offsets);
            Set(filter, "resolution", new Vector2(w, h));
            HostDrawing.DrawScreenQuad(src, toW, toH);
            Raylib.EndShaderMode();
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }

        var times = new List<double>(frames);
        var sw = Stopwatch.StartNew();
        long last = sw.ElapsedTicks;
        int reflectedCount = 0;
        float time = 0;
        for (int f = 0; f < frames + warmup; f++)
        {
            // A fixed step and not the clock, so a given frame shows the same poses however fast
            // the machine is: frame 60 is one second in.
            time += 1f / 60f;
            reflectedCount = 0;
            for (int i = 0; i < n; i++)
            {
                var m = Matrix4x4.CreateFromQuaternion(MathUtil.FromEuler(DemoScene.BenchEuler(i, time))) * Matrix4x4.CreateTranslation(positions[i]);
                models[i] = RaylibSpace.ToRaylib(RaylibSpace.Transform(m));
                // The reach of the reflection is measured from the real creature to its nearest
                // side: with a radius of 3, one 52 away passes a limit of 50, as 52 - 3 = 49.
                float d = Vector3.Distance(positions[i], camPos);
                // The creature's mirror image as the camera sees it: reflected in the sea, moved
                // relative to the camera, then turned by the inverse of its rotation. The frustum
                // test wants it in that space.
                var local = Vector3.Transform(Vector3.Transform(positions[i], gameMirror) - camPos, invRot);
                if (d - radius <= DemoScene.Look.ReflectDistance && Culling.SphereInFrustum(local, radius, tanX, tanY, 0.3f, 600f)) reflectedIdx[reflectedCount++] = i;
            }

            Raylib.BeginDrawing();
            Raylib.BeginTextureMode(refl);
            Raylib.ClearBackground(HostDrawing.ToRaylib(fog));
            // With row vectors the left matrix acts first, so the world is mirrored and then
            // viewed by the ordinary camera.
            Begin3D(mirror * view);
            // Mirroring reverses the winding of triangles, so front faces are culled here to leave
            // the visible sides. Culling goes back to back faces (1) before the main view.
            Rlgl.SetCullFace(0);
            // The plane gives y - 0.07: a point at 0.5 is kept and one at the sea surface is cut,
            // so parts below the water stay out of the reflection.
            Frame(litClip, mirroredEye, new Vector4(0, 1, 0, -0.07f));
            for (int k = 0; k < reflectedCount; k++)
            {
                int i = reflectedIdx[k];
                // The colour follows the creature's own index and not its place in the list, so
                // that the reflection matches the creature drawn later.
                clipMat.Maps[0].Color = HostDrawing.ToRaylib(colors[i % 3]);
                Raylib.DrawMesh(creature, clipMat, models[i]);
            }
            Sky(true, mirror * view);
            Rlgl.SetCullFace(1);
            End3D();
            Raylib.EndTextureMode();

            Raylib.BeginTextureMode(scene);
            Raylib.ClearBackground(HostDrawing.ToRaylib(fog));
            Begin3D(view);
            // The clip plane gives 1 at any point, so the main view cuts nothing.
            Frame(water, eye, new Vector4(0, 0, 0, 1));
            Frame(lit, eye, new Vector4(0, 0, 0, 1));
            Set(water, "screenSize", new Vector2(W, H)); Set(water, "time", time); Set(water, "hasReflection", 1f); Set(water, "underside", 0f);
            Set(water, "skyColor", waterSky); Set(water, "waterParams", new Vector4(1f, 0.025f, 1f, 0.15f));
            waterMat.Maps[0].Color = HostDrawing.ToRaylib(DemoScene.Look.Sea);
            // The reflection pass must have ended by now, as its texture is read by this draw.
            waterMat.Maps[1].Texture = refl.Texture;
            Raylib.DrawMesh(sea, waterMat, Matrix4x4.Identity);
            for (int i = 0; i < n; i++)
            {
                litMat.Maps[0].Color = HostDrawing.ToRaylib(colors[i % 3]);
                Raylib.DrawMesh(creature, litMat, models[i]);
            }
            Sky(false, view);
            End3D();
            Raylib.EndTextureMode();

            Raylib.BeginTextureMode(temp);
            // The filter runs in two passes: across while halving the size, then down while
            // filling the window. The second has to come after EndTextureMode, which makes the
            // window the target again.
            Blit(scene.Texture, W, H, W / 2, H / 2, new Vector4(1, 0, 0, 0));
            Raylib.EndTextureMode();
            Blit(temp.Texture, W / 2, H / 2, W, H, new Vector4(0, 1, 0, 0));

            // The title with its outline, and a frame counter label.
            const string title = "Brinewake host benchmark";
            var size = Raylib.MeasureTextEx(font, title, 40, 0);
            // Rounded so that the centred title starts on a whole pixel and its glyphs stay sharp.
            var at = new Vector2(MathF.Round((W - size.X) / 2), 20);
            // Eight copies, 2 pixels out in each direction, form the outline, with the centre
            // skipped. They go first so that the white title covers them.
            for (int dx = -1; dx <= 1; dx++)
                for (int dy = -1; dy <= 1; dy++)
                    if (dx != 0 || dy != 0) Raylib.DrawTextEx(font, title, at + new Vector2(dx * 2, dy * 2), 40, 0, new Raylib_cs.Color(0, 0, 0, 204));
            Raylib.DrawTextEx(font, title, at, 40, 0, new Raylib_cs.Color(255, 255, 255, 255));
            // Fixed text: it stands in the picture for a counter and does not show the measured
            // rate.
            Raylib.DrawTextEx(small, "60 fps", new Vector2(12, 10), 18, 0, new Raylib_cs.Color(255, 255, 255, 255));
            if (screenshot != null && f == frames + warmup - 1)
            {
                // The title and label may still wait in raylib's batch, so they are flushed before
                // the screen is read. The read comes before EndDrawing, which swaps the buffers.
                Rlgl.DrawRenderBatchActive();
                var shot = Raylib.LoadImageFromScreen();
                Raylib.ExportImage(shot, Path.GetFullPath(screenshot));
                Raylib.UnloadImage(shot);
            }
            Raylib.EndDrawing();

            long now = sw.ElapsedTicks;
            // A frame runs from one EndDrawing to the next, so the matrices and culling above are
            // part of it. Warm-up frames move last along but are not kept.
            if (f >= warmup) times.Add((now - last) * 1000.0 / Stopwatch.Frequency);
            last = now;
        }

        double mean = times.Average();
        // The mean does not depend on order, but the median needs the sorted list: of 600 times it
        // is the one at index 300.
        times.Sort();
        // Counts the creatures, the sea and the last frame's reflected creatures, and leaves out
        // sky, filter and text. With 200 creatures and 50 reflected that is 251 draws, and at 480
        // triangles each, 120,000 plus the sea's.
        Program.Report("bare", mean, times[times.Count / 2], n + 1 + reflectedCount, reflectedCount, (n + reflectedCount) * creature.TriangleCount + sea.TriangleCount, 0);
        Raylib.CloseWindow();
        return 0;
    }
}
