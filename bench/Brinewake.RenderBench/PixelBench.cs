/*
 * Measures what a fragment program costs per pixel by timing frames in which stacked layers of it
 * cover the window, for the surface shaders and the underwater blur. Run opens the window, builds
 * textures and shaders, lists the cases, then has Measure time an empty frame and each case in
 * turn, round after round. Each timing then loses the empty frame's time, is divided by the pixels
 * drawn and is set against a flat-coloured program drawn the same way. The window must be open
 * before meshes, textures or shaders are loaded, and the two flat cases must stand ahead of those
 * compared with them.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Brinewake.Desktop.Rendering;
using Brinewake.Engine;
using Raylib_cs;
using EColor = Brinewake.Engine.Color;
using Shader = Raylib_cs.Shader;
using static Brinewake.RenderBench.Uniforms;

namespace Brinewake.RenderBench;

/// <summary>
/// What each surface program costs per pixel, alone: the window filled with the sea plane (or a
/// full-screen pass) several times a frame, blended so software GL cannot drop the covered layers,
/// depth test off so none is skipped. The frame time less that of the same layers drawn flat,
/// divided by the pixels shaded, is the program's own cost per pixel. Usage:
/// pixels [--size WxH] [--layers N] [--frames N] [--rounds N] [--shading reference|tuned|both].
/// </summary>
internal static unsafe class PixelBench
{
    /// <summary>
    /// Name is more than a label: Run finds the two flat cases by it, and Measure places the plane
    /// by whether it contains "water", so a rename can change a figure. Under puts the eye below
    /// the sea, Screen draws full-screen quads instead of the plane, and Uniforms runs inside each
    /// timed frame.
    /// </summary>
    private sealed record Case(string Name, Shader Shader, bool Under, bool Screen, Action<Shader> Uniforms);

    /// <summary>
    /// Returns 1 when the display check reports a problem, otherwise 0. Layers, frames and rounds
    /// must be at least 1, which Program.Int sees to: zero layers would divide by zero, and zero
    /// frames would leave Measure no time to return.
    /// </summary>
    public static int Run(int width, int height, int layers, int frames, int rounds, string shading)
    {
        if (HostDrawing.CheckDisplay() is string problem) { Console.Error.WriteLine(problem); return 1; }
        HostDrawing.TuneMalloc();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(width, height, "Brinewake pixel bench");
        Raylib.SetTargetFPS(0);

        var plane = HostDrawing.UploadMesh(new MeshBuilder().Plane(2400f, 2400f, 24, EColor.White).Build("sea"));
        var source = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(source.Texture, TextureFilter.Bilinear);
        var reflection = Raylib.LoadRenderTexture(width / 2, height / 2);
        Raylib.SetTextureFilter(reflection.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(reflection.Texture, TextureWrap.Clamp);
        // Something to sample that is not one colour.
        Raylib.BeginTextureMode(reflection);
        Raylib.ClearBackground(new Raylib_cs.Color(90, 140, 170, 255));
        // The remainders keep each centre inside the half-size texture: at width 1280, circle 18
        // has x = 666 % 640 = 26.
        for (int i = 0; i < 40; i++) Raylib.DrawCircle(i * 37 % (width / 2), i * 53 % (height / 2), 30, new Raylib_cs.Color(200, 210, 220, 255));
        Raylib.EndTextureMode();

        // Any other word, a misspelt one included, runs both sets.
        var sets = shading switch
        {
            "reference" => new[] { ("reference", SurfaceShaders.Reference) },
            "tuned" => new[] { ("tuned", SurfaceShaders.Tuned) },
            _ => new[] { ("reference", SurfaceShaders.Reference), ("tuned", SurfaceShaders.Tuned) },
        };

        // A constant colour leaves just the vertex work, fill and blending, which the other
        // programs pay as well, so its cost can be taken off theirs.
        var flat = Raylib.LoadShaderFromMemory(ShaderSources.MeshVertex, "#version 330\nin vec4 fragColor;\nout vec4 finalColor;\nvoid main() { finalColor = vec4(0.3, 0.5, 0.6, 0.6); }\n");
        var flatScreen = Raylib.LoadShaderFromMemory(ShaderSources.ScreenVertex, "#version 330\nin vec2 fragTexCoord;\nout vec4 finalColor;\nvoid main() { finalColor = vec4(0.3, 0.5, 0.6, 0.6); }\n");
        var blur = Raylib.LoadShaderFromMemory(ShaderSources.ScreenVertex, Brinewake.Game.UnderwaterEffect.BlurFragment);
        var material = Raylib.LoadMaterialDefault();

        // Light, fog and sea as the game scene sets them at noon.
        var sunDir = Vector3.Normalize(new Vector3(0.3f, -0.77f, -0.55f));
        // The eye height, 12 above or 8 below, has to match the one Measure builds its view from.
        // fogCurve is computed from the same vector as fogParams, so the two must be set together.
        void Frame(Shader s, bool under)
        {
            Set(s, "viewPos", new Vector3(0, under ? -8f : 12f, 0));
            Set(s, "fogColor", new Vector4(0.36f, 0.55f, 0.66f, 1f));
            var fog = under ? new Vector4(3f, 0.02f, 0f, 300f) : new Vector4(2f, 0.009f, 0f, 300f);
            Set(s, "fogParams", fog);
            Set(s, "fogCurve", ShaderSources.FogCurve(fog));
            // As a plane this gives 1 at any point, so nothing is cut away.
            Set(s, "clipPlane", new Vector4(0, 0, 0, 1));
            Set(s, "sunDir", sunDir);
            Set(s, "sunColor", new Vector3(1.1f, 1.05f, 0.97f));
            Set(s, "ambient", new Vector3(0.36f, 0.42f, 0.48f));
            Set(s, "twoSided", 0f);
            Set(s, "seaParams", under ? Vector4.Zero : new Vector4(20f, 0.03f, 1f, 0f));
            Set(s, "seaColor", new Vector3(0.05f, 0.2f, 0.35f));
        }
        void Water(Shader s, bool under)
        {
            Frame(s, under);
            Set(s, "screenSize", new Vector2(width, height));
            Set(s, "time", 12.5f);
            Set(s, "hasReflection", 1f);
            Set(s, "underside", under ? 1f : 0f);
            Set(s, "skyColor", new Vector3(0.3f, 0.5f, 0.7f));
            Set(s, "waterParams", new Vector4(1f, 0.025f, 1f, 0.15f));
            Set(s, "waterLight", new Vector4(1f, 0.35f, 0.92f, 0f));
        }

        var cases = new List<Case>
        {
            new("flat (floor)", flat, false, false, _ => { }),
            new("flat pass (floor)", flatScreen, false, true, _ => { }),
            new("underwater blur pass", blur, false, true, s =>
            {
                Set(s, "resolution", new Vector2(width, height));
                Set(s, "offsets", new Vector4(0, 1, 0, 0));
                Set(s, "_DepthColor", new Vector4(0.086f, 0.216f, 0.714f, 1f));
                Set(s, "_UnderwaterColorFade", 0.125f);
            }),
        };
        foreach (var (name, set) in sets)
        {
            // Compiles a separate program for each case, so values set for one view or clip plane
            // are not left over in another case.
            Shader C(string fs, bool texture1 = false)
            {
                var s = Raylib.LoadShaderFromMemory(ShaderSources.MeshVertex, fs);
                // DrawMesh binds a material's maps to the samplers listed in Locs. This ties the
                // metalness map, where Measure puts the reflection texture, to texture1.
                if (texture1) s.Locs[(int)ShaderLocationIndex.MapMetalness] = Raylib.GetShaderLocation(s, "texture1");
                return s;
            }
            cases.Add(new($"{name} water, from above", C(set.Water(false, false), true), false, false, s => Water(s, false)));
            cases.Add(new($"{name} water plain, from above", C(set.Water(true, false), true), false, false, s => Water(s, false)));
            cases.Add(new($"{name} water plain, from below", C(set.Water(true, true), true), true, false, s => Water(s, true)));
            cases.Add(new($"{name} lit, fogged, under the sea", C(set.Lit(false, false)), false, false, s => Frame(s, false)));
            cases.Add(new($"{name} lit textured, fogged", C(set.Lit(false, true)), false, false, s => Frame(s, false)));
            // The two overrides must follow Frame, which writes the same uniforms. The plane gives
            // y + 100, or 92 at the height of -8 where this case is drawn, so the clip test is
            // paid for while no pixel is lost.
            cases.Add(new($"{name} lit, clipped (reflection)", C(set.Lit(true, false)), false, false, s => { Frame(s, false); Set(s, "seaParams", Vector4.Zero); Set(s, "clipPlane", new Vector4(0, 1, 0, 100)); }));
            cases.Add(new($"{name} unlit, fogged, under the sea", C(set.Unlit(false, false)), false, false, s => Frame(s, false)));
            cases.Add(new($"{name} lit, fogged, under water", C(set.Lit(false, false)), true, false, s => Frame(s, true)));
        }

        // Rounds over every case in turn, each case's fastest frame of all rounds: on a shared machine
        // the least disturbed frame is the nearest to what the pixels themselves cost.
        var best = new double[cases.Count + 1];
        Array.Fill(best, double.MaxValue);
        for (int round = 0; round < rounds; round++)
            for (int i = 0; i <= cases.Count; i++)
                best[i] = Math.Min(best[i], Measure(i == 0 ? null : cases[i - 1], frames, layers, width, height, plane, material, source, reflection));
        double empty = best[0];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"PIXELS {width}x{height}, {layers} layers a frame, the fastest of {rounds} x {frames} frames; empty frame {empty:F2} ms"));
        double floor = 0, floorScreen = 0;
        for (int i = 0; i < cases.Count; i++)
        {
            var c = cases[i];
            double ms = best[i + 1];
            // Milliseconds over the empty frame, in nanoseconds, per pixel drawn. At 1280x720 with
            // 4 layers, 3,686,400 pixels are shaded, so 12 ms against an empty 2 ms gives 2.71 ns.
            // The cast comes first so that the product is not worked out in int, where it could
            // overflow.
            double perPixelNs = (ms - empty) * 1e6 / ((double)layers * width * height);
            // The floors are picked up as the list is walked, so a case placed ahead of its flat
            // one would be compared with 0. The flat cases themselves show 0 over flat.
            if (c.Name == "flat (floor)") floor = perPixelNs;
            if (c.Name == "flat pass (floor)") floorScreen = perPixelNs;
            double own = perPixelNs - (c.Screen ? floorScreen : floor);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"PIXEL {c.Name,-40} {ms,8:F2} ms/frame {perPixelNs,7:F2} ns/px, {own,7:F2} ns/px over flat"));
        }
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>
    /// Draws frames of one case, or of nothing but the clear when c is null, and returns the
    /// shortest in milliseconds. A frame runs from one EndDrawing to the next, so setting uniforms
    /// and presenting are counted in it.
    /// </summary>
    private static double Measure(Case? c, int frames, int layers, int width, int height, Raylib_cs.Mesh plane, Raylib_cs.Material material, RenderTexture2D source, RenderTexture2D reflection)
    {
        var times = new List<double>(frames);
        var sw = Stopwatch.StartNew();
        long last = 0;
        // These frames are drawn but not kept, so first-use work in the driver stays out of the
        // figures.
        const int warm = 10;
        for (int f = 0; f < frames + warm; f++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(20, 40, 60, 255));
            if (c != null)
            {
                c.Uniforms(c.Shader);
                if (c.Screen)
                {
                    Raylib.BeginShaderMode(c.Shader);
                    for (int k = 0; k < layers; k++) HostDrawing.DrawScreenQuad(source.Texture, width, height);
                    Raylib.EndShaderMode();
                }
                else
                {
                    // Looking 40 degrees down at the sea (or up at it from below): the plane fills the view.
                    float eye = c.Under ? -8f : 12f;
                    // With a 60 degree view pitched 40 degrees, the edge nearest the horizon still
                    // looks 10 degrees below it (above it, from below), so its rays meet the plane
                    // and no sky is left uncovered.
                    var pitch = Quaternion.CreateFromAxisAngle(Vector3.UnitX, (c.Under ? -40f : 40f) * MathF.PI / 180f);
                    Raylib.BeginMode3D(new Camera3D(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
                    // BeginMode3D loads matrices from the camera it is given, so the real
                    // projection and view have to be set after it.
                    Rlgl.SetMatrixProjection(RaylibSpace.ToRaylib(RaylibSpace.Perspective(60f, width / (float)height, 0.3f, 1000f)));
                    Rlgl.SetMatrixModelView(RaylibSpace.ToRaylib(RaylibSpace.View(new Vector3(0, eye, 0), pitch)));
                    // Also after BeginMode3D, which turns the depth test on.
                    Rlgl.DisableDepthTest();
                    Rlgl.DisableBackfaceCulling();
                    material.Shader = c.Shader;
                    // Alpha 153 of 255 is 0.6, the same as the flat programs write.
                    material.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color(26, 92, 128, 153);
                    material.Maps[(int)MaterialMapIndex.Albedo].Texture = reflection.Texture;
                    material.Maps[(int)MaterialMapIndex.Metalness].Texture = reflection.Texture;
                    // The sea at the surface, the lit surfaces 20 below it (seen through it).
                    var model = c.Name.Contains("water", StringComparison.Ordinal) ? Matrix4x4.Identity : Matrix4x4.CreateTranslation(0, c.Under ? 4f : -8f, 0);
                    for (int k = 0; k < layers; k++) Raylib.DrawMesh(plane, material, RaylibSpace.ToRaylib(model));
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.EnableDepthTest();
                    Rlgl.EnableBackfaceCulling();
                    Raylib.EndMode3D();
                }
            }
            Raylib.EndDrawing();
            long now = sw.ElapsedTicks;
            if (f >= warm) times.Add((now - last) * 1000.0 / Stopwatch.Frequency);
            last = now;
        }
        times.Sort();
        return times[0];
    }
}
